using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Death, revival and teleports: a downed unit stays where it fell with a revive point, and comes back when revived.</summary>
public sealed partial class PlayerUnit
{
    public const float ressDelay = 3f;

    RessInteract? resser;
    public string resserPrefab = InteractionTemplates.RevivePointName;
    public Sounds reviveSound = Sounds.Null;
    // whether this unit is among the combat manager's dead players, so a later teardown takes back only what was counted
    bool countedDead;

    public RessInteract? Resser => resser.Exists() ? resser : null;
    public bool CountedDead => countedDead;
    public Interactor? Interactor => GetComponent<Interactor>();

    bool FreeForAll => false;

    /// <summary>A revive point announces itself to the unit it rides on.</summary>
    public void SetResser(RessInteract point) => resser = point;

    /// <summary>Replaces the base death: the unit stays a combatant where it fell and keeps its hit points.</summary>
    public override void Die()
    {
        if (isDead) return;
        isDead = true;
        GetComponentInChildren<AnimationController>(true)?.SetTrigger("Dead");
        Interactor?.SetCanInteract(false);
        if (!FreeForAll && resser.Exists()) resser!.SetCanInteract(true, 1f);
        CountDead(true);
        Log.Info($"'{GameObject.Name}' is ded.");
        if (IsMaster)
        {
            if (FreeForAll)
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
        CameraManager.ShakeCamera(0.3f, 1f, 16, 90f, true);
        if (deathSounds.Length > 0)
            SoundManager.Play(this, deathSounds[Random.Range(0, deathSounds.Length)], Transform.Position);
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
        UncountDead();
        anim?.SetBool("Dead", false);
    }
}
