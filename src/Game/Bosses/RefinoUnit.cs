/*
 * Runs a boss from room binding to loot. Once instantiated, it waits for the dungeon's event
 * handler and gives itself to it; the model stays hidden until activation. Activate on the master
 * sets the shared synced flag and calls RpcActivation on every peer, which records the sway centre
 * and loads the phase's cooldowns. From then on OnFrame runs the cooldowns and computes the
 * position locally. Die ends the abilities, starts the eye's fall and, on the master, ties the
 * loot to the end of combat.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The refinery robot: a machine hanging over its arena that sways and fires three cannons. It does not walk or stream
/// its place; every peer plays the same attack sets from the master's two calls, and only the master shoots, picks the
/// next set and drops the ground zones. At its death the eye falls, bounces and releases the bonus loot.
/// </summary>
public sealed partial class RefinoUnit : EnemyUnit
{
    public const string TemplateName = "Refino Bot Boss";

    // ---- editor-set (from content)

    public Transform? lootEye;
    public Range chipRange, lootRange;
    public Sounds eyeBounceSound = Sounds.Refino_Bot_Eye_Bounce_Sound;

    // ---- run time

    public float swayTimer;
    public Vector3 startPosition;
    /// <summary>
    /// Set by the master on activation and carried in the serialized state, so a peer that missed
    /// the call still learns that the fight has begun.
    /// </summary>
    public bool synced;
    /// <summary>
    /// Local to this peer and not serialized: it records that RpcActivation ran here, which synced
    /// alone cannot tell.
    /// </summary>
    bool rpcActivated;
    Routine? abilityRoutine, eyeRoutine;

    /// <summary>
    /// Outside a room the local game counts as the master.
    /// </summary>
    static bool IsMasterHere => !Network.InRoom || Network.IsMasterClient;

    public bool RpcActivated => rpcActivated;
    public bool Bound { get; private set; }
    public bool EyeResting { get; private set; }
    public int EyeBounces { get; private set; }
    public RefinoBotBossEvent? Handler { get; private set; }

    public override UpgradeManager.UnitUpgrades UnitUpgrades => localUnitUpgrades;

    /// <summary>The colour of its shot effects.</summary>
    public void SetColor(Rgba c) => color = c;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!synced) model?.GameObject.SetActive(false);
        if (lootEye != null) lootEye.GameObject.SetActive(false);
    }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        // While joining preparations are unfinished the object is only stored, so neither the base
        // setup nor the handler binding starts on this pass.
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        base.OnNetworkInstantiate(info);
        StartRoutine(SettingBossInstance());
    }

    IEnumerator SettingBossInstance()
    {
        while (DungeonManager.GetManager()?.GetDungeonRoot() == null) yield return null;
        RefinoBotBossEvent? handler = null;
        // The dungeon root can be present before its handler is, so the search repeats once a
        // frame; Bound stays false until the handler has received this unit.
        while (handler == null)
        {
            handler = DungeonManager.GetManager()?.GetDungeonRoot()?.GetComponentInChildren<RefinoBotBossEvent>(true);
            if (handler == null) yield return null;
        }
        if (!handler.Exists()) yield break;
        Handler = handler;
        handler.SetBossInstance(this);
        Bound = true;
    }

    /// <summary>The robot's own party-size scale: a lone player meets a smaller robot, a full party a bigger one.</summary>
    public static float ScaleFor(int players) => players switch { 1 => 0.75f, 3 => 1.4f, 4 => 1.8f, _ => 1f };

    public override void PlayerHealthScaling()
    {
        // Multiplies in place, so calling this twice would scale twice. Without a player manager
        // the count is 0 and the factor 1. Current hitpoints are refilled afterwards to match the
        // new maximum.
        maxHitpoints *= ScaleFor(PlayerManager.GetManager()?.GetPlayerCount() ?? 0);
        hitpoints = MaxHitpoints;
    }

    public override void SetStatus(Status[] statuses) { }
    public override void TurnToTarget(float angleSpeed) { }
    public override void Move() { }
    public override void SerializeTransform(StateStream stream, MessageInfo info) { }
    public override void DeserializeTransform(StateStream stream, MessageInfo info) { }
    /// <summary>
    /// The transform methods are empty because OnFrame derives the position from startPosition and
    /// swayTimer, the two values that OnSerializeState sends instead.
    /// </summary>
    public override void NetworkTransformSync() { }
    public override void UseAbilities() { }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        if (stream.IsWriting)
        {
            stream.Write(startPosition);
            stream.Write(swayTimer);
            stream.Write(synced);
            return;
        }
        // Reads must keep the order and types of the writes above, after the base's own data.
        startPosition = stream.Read<Vector3>();
        swayTimer = stream.Read<float>();
        synced = stream.Read<bool>();
        // Shows the model to a peer that got the state without the activation call; a dead robot
        // stays hidden.
        if (synced && model != null && !model.GameObject.ActiveSelf && !isDead) model.GameObject.SetActive(true);
    }

    public bool ModelShown => model != null && model.GameObject.ActiveSelf;

    public void ShowModel()
    {
        if (model != null && !model.GameObject.ActiveSelf) model.GameObject.SetActive(true);
    }

    // ---- activation and sway

    public override void Activate()
    {
        base.Activate();
        if (IsMasterHere && !synced)
        {
            synced = true;
            Rpc(nameof(RpcActivation), CallTarget.All);
        }
    }

    [Rpc(From.Master)]
    public void RpcActivation()
    {
        // A repeated call must do nothing: it would take the current swayed position as the new
        // startPosition and reset the cooldowns.
        if (rpcActivated || isDead) return;
        var phase = CurrentPhase;
        abilityCooldown = phase?.abilityGap ?? 0f;
        if (grapeShoulder != null) grapePreForward = grapeShoulder.Forward;
        if (seekerShoulder != null) seekerPreForward = seekerShoulder.Forward;
        positionalCooldown = phase?.zoneGap ?? 0f;
        useZone = phase?.useZone ?? false;
        FillTriggers();
        ChooseZoneTarget();
        startPosition = Transform.Position;
        ShowModel();
        // Calls the base version, since this class's Activate is the one that sends the call to
        // all peers.
        if (!Active) base.Activate();
        rpcActivated = true;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Active && !isDead)
        {
            HandleCooldowns();
            swayTimer += Time.DeltaTime;
            // The offset is taken from the fixed start, so no error builds up, and it is zero at
            // swayTimer 0, so the sway begins without a jump. It reaches 1.25 sideways over about
            // 25 seconds and 1 vertically over about 19; at swayTimer 6.28 it is 1.25 right and
            // 0.87 up.
            Transform.Position = startPosition + Maths.Right * (MathF.Sin(swayTimer * 0.25f) * 1.25f) + Maths.Up * MathF.Sin(swayTimer / 3f);
        }
        else if (synced && !Active && !isDead && Network.InRoom && Network.IsMasterClient)
        {
            // a new master finds the robot idle (it joined before the activation reached it): it wakes and attacks at once
            if (!rpcActivated) RpcActivation();
            base.Activate();
            // Must follow RpcActivation, which sets this cooldown to the phase's gap.
            abilityCooldown = 0f;
        }
    }

    public override void DamageTaken()
    {
        base.DamageTaken();
        if (MaxHitpoints > 0f) UIManager.GetManager()?.SetBossBarFill(hitpoints / MaxHitpoints);
    }

    // ---- death and the eye

    public override void Die()
    {
        if (isDead) return;
        StopRoutine(abilityRoutine);
        abilityRoutine = null;
        usingAbility = false;
        SetCharging(-1);
        eyeRoutine = StartRoutine(EyeDropRoutine());
        shutEmission = false;
        base.Die();
        CameraManager.ShakeCamera(3f, 3f, 10, 90f, true);
        SoundManager.Play(this, Sounds.Refino_Bot_Death_Sound, Transform.Position);
        // Keeping the manager in lootHook prevents a second subscription and lets the later
        // removal reach the same instance.
        if (IsMasterHere && CombatManager.GetManager() is { } cm && lootHook == null)
        {
            lootHook = cm;
            cm.onCombatEnd += ReleaseLoot;
        }
    }

    CombatManager? lootHook;

    /// <summary>The bonus loot comes out once, at the end of the fight.</summary>
    void ReleaseLoot()
    {
        // Unsubscribes before dropping, so a later combat end cannot release the loot again.
        if (lootHook != null) lootHook.onCombatEnd -= ReleaseLoot;
        lootHook = null;
        GetComponent<LootDropper>()?.InstantiateChosenLoots();
    }

    public LootDropper? Dropper => GetComponent<LootDropper>();
    /// <summary>The bonus loot's counts as the master drew them at the eye drop.</summary>
    public (int chips, int items)? BonusLoot { get; private set; }

    Vector3 ParentGround
    {
        get
        {
            var p = Transform.Parent?.Position ?? Transform.Position;
            return new Vector3(p.X, 0f, p.Z);
        }
    }

    /// <summary>Where the eye rests at last: below the handler, three metres back.</summary>
    public Vector3 EyeGround => ParentGround - Maths.Forward * 3f;

    IEnumerator EyeDropRoutine()
    {
        yield return Waiter.Wait(3f);
        var ground = ParentGround;
        Transform.Position = new Vector3(ground.X, Transform.Position.Y, ground.Z) - Maths.Forward * 3f;
        model?.GameObject.SetActive(false);
        // Only the master draws the counts, so BonusLoot stays null on other peers.
        if (IsMasterHere && GetComponent<LootDropper>() is { } dropper && LootManager.GetManager() is { } lm)
        {
            BonusLoot = (chipRange.GetRandomInt(true), lootRange.GetRandomInt(true));
            dropper.SetLoot(lm.ChooseBonusLoot(Transform.Position, BonusLoot.Value.chips, BonusLoot.Value.items));
        }
        var eye = lootEye;
        if (eye == null) yield break;
        // The eye leaves the robot's hierarchy here, which is why OnDestroyed has to destroy it
        // separately.
        eye.SetParent(Transform.Parent, true);
        eye.GameObject.SetActive(true);
        var g = EyeGround;
        var s = new Vector3(ground.X, eye.Position.Y, ground.Z);
        eye.Position = s;
        EyeBounces = 0;
        while (true)
        {
            float progress = 0f;
            while (progress < 1f)
            {
                progress = MathF.Min(1f, progress + Time.DeltaTime * 2f);
                // Squaring progress makes the fall speed up and, run backwards below, the rise
                // slow down. Each takes about half a second.
                eye.Position = Vector3.Lerp(s, g, progress * progress);
                yield return null;
            }
            // The next peak is half as high, above the parent's ground point again. An eye
            // starting at height 8 rises to 4, 2 and 1, then rests at its fourth landing.
            s = new Vector3(ground.X, s.Y * 0.5f, ground.Z);
            SoundManager.Play(this, eyeBounceSound, s);
            EyeBounces++;
            if (EyeBounces >= 4)
            {
                eye.Position = g;
                EyeResting = true;
                yield break;
            }
            while (progress > 0f)
            {
                progress = MathF.Max(0f, progress - Time.DeltaTime * 2f);
                eye.Position = Vector3.Lerp(s, g, progress * progress);
                yield return null;
            }
            eye.Position = s;
        }
    }

    protected override void OnDestroyed()
    {
        // Drops the subscription if the robot goes before combat ends, so the event does not call
        // a destroyed unit.
        if (lootHook != null) lootHook.onCombatEnd -= ReleaseLoot;
        lootHook = null;
        if (lootEye != null && lootEye.Parent != Transform && lootEye.GameObject.Exists()) Destroy(lootEye.GameObject);
        base.OnDestroyed();
    }
}
