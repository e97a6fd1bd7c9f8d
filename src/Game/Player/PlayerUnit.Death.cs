using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Death, revival and teleports: a downed unit stays where it fell with a revive point, and comes back when revived.</summary>
public sealed partial class PlayerUnit
{
    public const float ressDelay = 3f;

    RessInteract? resser;
    Interactor? interactor;
    public string resserPrefab = InteractionTemplates.RevivePointName;
    public Sounds reviveSound = Sounds.Null;
    public Sounds teleInSound = Sounds.Null, teleOutSound = Sounds.Null;
    public string? ressParticle = "Level Up", teleInParticle = "CharacterSpawn Teleport", teleOutParticle = "CharacterSpawn Teleport";
    public string? deathParticle = "Death Burst";
    // whether this unit is among the combat manager's dead players, so a later teardown takes back only what was counted
    bool countedDead;

    public RessInteract? Resser => resser.Exists() ? resser : null;
    public bool CountedDead => countedDead;
    public Interactor? Interactor => interactor.Exists() ? interactor : interactor = GetComponent<Interactor>();

    /// <summary>A revive point announces itself to the unit it rides on.</summary>
    public void SetResser(RessInteract point) => resser = point;

    /// <summary>Every peer shows a hit on the unit; its own player also feels it in the camera.</summary>
    public override void DamageTaken()
    {
        base.DamageTaken();
        if (!isDead) GetComponent<HurtFeedback>()?.Hurt(View.IsMine);
    }

    /// <summary>Replaces the base death: the unit stays a combatant where it fell and keeps its hit points.</summary>
    public override void Die()
    {
        if (isDead) return;
        isDead = true;
        GetComponentInChildren<AnimationController>(true)?.SetTrigger("Dead");
        // lying on its side until revived, so a downed player reads as down
        if (model != null) model.LocalRotation = Maths.Euler(0f, 0f, 90f);
        Interactor?.SetCanInteract(false);
        if (!pvp)
        {
            if (resser.Exists()) resser!.SetCanInteract(true, 1f);
            playerIndicator?.GameObject.SetActive(false);
        }
        aimArrow?.GameObject.SetActive(false);
        CountDead(true);
        Log.Info($"'{GameObject.Name}' is ded.");
        if (IsMaster)
        {
            if (pvp)
            {
                if (Network.InRoom) Rpc(nameof(RpcRessDelay), CallTarget.All, ressDelay);
                else RpcRessDelay(ressDelay);
            }
            else if (!resser.Exists())
            {
                var go = Network.InstantiateForRoom(resserPrefab, Transform.Position, Quaternion.Identity, 0, new object?[] { ViewId });
                var point = go?.GetComponent<RessInteract>();
                if (point != null) resser = point;
            }
        }
        RaiseOnDeath();
        VibrationManager.Vibrate(this, 0.7f, 0.7f, 0.5f);
        CameraManager.ShakeCamera(0.3f, 1f, 16, 90f, true);
        PlayEffect(deathParticle, ColliderSize(), null, Transform.Position);
        if (deathSounds.Length > 0)
            SoundManager.Play(this, deathSounds[Random.Range(0, deathSounds.Length)], Transform.Position);
    }

    /// <summary>A one-shot effect in the unit's colour; nothing when its template is not registered here.</summary>
    void PlayEffect(string? template, float size, Transform? follow, Vector3 offset)
    {
        if (string.IsNullOrEmpty(template) || !Templates.Contains(template!)) return;
        ParticleHandler.MakeParticle(template!, color, size, follow, offset, Transform.Forward)?.PlayOneShot();
    }

    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    void CountDead(bool actuallyKilled)
    {
        var cm = CombatManager.GetManager();
        if (cm == null || countedDead) return;
        cm.KillPlayer(actuallyKilled);
        countedDead = true;
    }

    /// <summary>Takes this unit out of the dead count once, when it was counted.</summary>
    void UncountDead()
    {
        if (!countedDead) return;
        countedDead = false;
        if (IsMaster) CombatManager.GetManager()?.ReduceDeadPlayerCount();
    }

    [Rpc(From.Master)]
    public void RpcRessDelay(float delay)
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(RessDelayRoutine(delay));
    }

    IEnumerator RessDelayRoutine(float delay)
    {
        yield return Waiter.Wait(delay);
        Resurrect(MaxHitpoints);
    }

    /// <summary>Revives a dead unit with <paramref name="hp"/> hit points on this peer; the revive point goes.</summary>
    public void Resurrect(float hp)
    {
        if (!isDead) return;
        if (resser.Exists() && (IsMaster || resser!.View.IsMine))
        {
            var r = resser!;
            r.StopUsers();
            r.SetUsed();
            r.SetCanInteract(false);
            Network.Destroy(r.GameObject);
            resser = null;
        }
        hitpoints = MathF.Min(MaxHitpoints, hp);
        SoundManager.Play(this, reviveSound, Transform.Position);
        VibrationManager.Vibrate(this, 1f, 1f, 1f);
        RpcResurrect();
    }

    /// <summary>The local part of a revival; not a network message.</summary>
    public void RpcResurrect()
    {
        if (!isDead || Disconnected) return;
        isDead = false;
        var anim = GetComponentInChildren<AnimationController>(true);
        if (anim != null) anim.Enabled = true;
        Interactor?.SetCanInteract(true);
        playerIndicator?.GameObject.SetActive(true);
        ressInvuTimer = ressInvulnerable;
        aimArrow?.GameObject.SetActive(true);
        UncountDead();
        PlayEffect(ressParticle, 1f, Transform, CenterTransformOffset());
        anim?.ResetTrigger("Dead");
        anim?.Play("Idle");
        if (model != null) model.LocalRotation = Quaternion.Identity;
    }

    // ---- activation and teleports ----

    public override void Activate()
    {
        base.Activate();
        model?.GameObject.SetActive(true);
        ActivatePower();
        if (View.IsMine) SendNetworkActive(true);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
        model?.GameObject.SetActive(false);
        DeactivatePower();
        if (View.IsMine) SendNetworkActive(false);
    }

    void SendNetworkActive(bool active)
    {
        if (Network.InRoom && ViewId > 0) Rpc(nameof(RpcSetNetworkActive), CallTarget.All, active);
        else RpcSetNetworkActive(active);
    }

    public void TeleportIn(float delay)
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(TeleIn(delay));
    }

    public void TeleportOut(float delay)
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(TeleOut(delay));
    }

    /// <summary>Waits for the roster, its turn (0.3 s a place) and its ready lobby player, then comes in.</summary>
    IEnumerator TeleIn(float delay)
    {
        if (delay > 0f) yield return Waiter.Wait(delay);
        while (PlayerManager.GetManager() == null) yield return null;
        int i = PlayerManager.GetManager()!.GetPlayerIndex(this);
        if (i > 0) yield return Waiter.Wait(i * playerSpawnGap);
        while (!LobbyPlayer.Exists() || !LobbyPlayer!.IsReady) yield return null;
        Activate();
        PlayEffect(teleInParticle, ColliderSize(), null, Transform.Position);
        SoundManager.Play(this, teleInSound, Transform.Position);
    }

    IEnumerator TeleOut(float delay)
    {
        if (delay > 0f) yield return Waiter.Wait(delay);
        while (PlayerManager.GetManager() == null) yield return null;
        Deactivate();
        PlayEffect(teleOutParticle, ColliderSize(), null, Transform.Position);
        SoundManager.Play(this, teleOutSound, Transform.Position);
    }

    /// <summary>On the owner: joins the first unit of the roster when that is another unit.</summary>
    public void Teleport()
    {
        if (!View.IsMine) return;
        var first = PlayerManager.GetManager()?.GetPlayers().FirstOrDefault();
        if (first.Exists() && first != this) Transform.Position = first!.Transform.Position;
    }

    // ---- leaving ----

    /// <summary>The player of this unit has left: its revive point goes, it counts as dead in a fight, its tethers end.</summary>
    public void Disconnect()
    {
        if (disconnected) return;
        OnPlayerDisconnect?.Invoke(this);
        if (resser.Exists() && resser!.View.IsMine)
        {
            resser.StopUsers();
            resser.SetUsed();
            resser.SetCanInteract(false);
            Network.Destroy(resser.GameObject);
            resser = null;
        }
        disconnected = true;
        if (GameObject.ActiveInHierarchy) StartRoutine(TeleOut(0f));
        if (!isDead && CombatManager.GetManager() is { } cm && cm.InCombat()) CountDead(false);
        isDead = true;
        RemoveTethersOnLeave();
        PlayerManager.RemovePlayer(GameObject);
    }

    public override void OnPeerDisconnected(NetPlayer peer)
    {
        if (View.OwnerActor == 0 || View.OwnerActor == peer.ActorNumber) Disconnect();
    }
}
