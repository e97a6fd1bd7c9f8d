using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The player character, one per occupied lobby slot: created by the master as the room-owned object "Player" and
/// handed to the slot owner's device. The owner's copy simulates and streams its state; the other copies follow the
/// stream and the remote calls. This half: creation and parking, binding to its lobby player, the per-frame step
/// with the remote interpolation, the state stream, the combined upgrade set and the teardown. Movement and dash,
/// and aiming and shooting, are in their own halves.
/// </summary>
public sealed partial class PlayerUnit : Unit, IPartyMember
{
    public const string TemplateName = "Player";

    public const float pushAmount = 0.7f;
    public const float enemyPushAmountMultiplier = 5f;
    public const float offCombatSprintMultiplier = 1.5f;
    public const float friendHoming = 1.2f;
    public const float friendHomeAngle = 90f;
    public const float aimAssistAngle = 20f;
    public const float autoAimAngle = 20f;
    public const float autoAimTurn = 20f;
    public const float aimAssistAngleSpeedMultiplier = 0.1f;
    public const float playerSpawnGap = 0.3f;
    public const float skillDelay = 0.0825f;
    public const float aimArrowMaxDistance = 15f;
    public const bool raycastAimArrow = false;
    /// <summary>A remote copy farther than this from the streamed position jumps there (squared: 36).</summary>
    public const float snapDistance = 6f;

    public delegate void PlayerDelegate(PlayerUnit unit);

    public event PlayerDelegate? OnPlayerDisconnect;
    public event PlayerDelegate? OnPlayerDestroyed;

    PhysicsBody? rigidbody;
    Vector3 startScale, targetScale, prevScale;
    bool syncWeaponToGive;
    bool firstWeapon = true;
    float cooldown;
    bool hasMouse;
    public Transform? gunTip;
    public float backWalkPercentage = 70f;
    public float ressInvulnerable = 2f;
    public Curve aimAssistLerp = Curve.Linear(0f, 0f, 1f, 1f);
    public ProtoDashSettings protoDashSettings = new();
    public string? levelUpParticlePrefab;
    public Renderer[] partsToColor = Array.Empty<Renderer>();
    public Renderer? playerIndicator, aimArrow;
    public Renderer? playerRenderer, gunRenderer;
    AnimationController? anim;
    Sounds[] hurtSounds = Array.Empty<Sounds>();
    Material? playerMat, gunMat;
    Vector3 lastPosition;
    Vector3 networkKnockback;
    Vector3? networkVelocity, networkPosition;
    Quaternion? networkRotation;
    bool pvp;
    bool disconnected;
    float ressInvuTimer;
    int networkWeaponId;
    bool networkDisconnected;
    bool ownerActive = true;
    bool started;

    public LobbyPlayer? LobbyPlayer { get; set; }
    public new bool IsDead { get => isDead; set => isDead = value; }
    public bool Disconnected => disconnected;
    public Material? PlayerMaterial => playerMat;
    public Material? GunMaterial => gunMat;
    public Sounds[] HurtSounds => hurtSounds;
    public PhysicsBody? Body => rigidbody;
    public float Cooldown { get => cooldown; set => cooldown = value; }
    public bool FirstWeapon { get => firstWeapon; set => firstWeapon = value; }
    public bool SyncWeaponToGive { get => syncWeaponToGive; set => syncWeaponToGive = value; }
    public bool HasMouse => hasMouse;
    public bool Pvp => pvp;
    public bool OwnerActive => ownerActive;
    /// <summary>A copy that is not the owner's has had the owner's state at least once (it follows it from then on).</summary>
    public bool StreamReceived => networkPosition.HasValue && networkVelocity.HasValue && networkRotation.HasValue;
    public float RessInvulnerableTimer { get => ressInvuTimer; set => ressInvuTimer = value; }
    public AnimationController? GetAnimator() => anim;
    public void SetMouse(bool mouse) => hasMouse = mouse;
    public void SetHitpoints(float value) => hitpoints = value;

    /// <summary>Set by the owner's copy and by the stream: whether the owner's unit is in play.</summary>
    public override bool Active { get => base.Active && ownerActive; set => base.Active = value; }

    bool IPartyMember.TakesPart => Active && !IsDead;

    /// <summary>The unit's own set plus the one all players share, rebuilt only when either changes.</summary>
    public override UpgradeManager.UnitUpgrades UnitUpgrades => CombinedWith(UpgradeManager.globalPlayerUpgrades);

    public override bool IsUntargetable() => base.IsUntargetable() || ressInvuTimer > 0f;

    public PlayerUnit()
    {
        maxHitpoints = 100f;
        team = (int)Teams.Player;
    }

    // ---- creation and binding ----

    protected override void OnCreate()
    {
        base.OnCreate();
        team = (int)Teams.Player;
        rigidbody = GetComponent<PhysicsBody>();
        if (rigidbody != null) rigidbody.UseGravity = false;
        anim = GetComponentInChildren<AnimationController>(true);
        model = Transform.Find("Model");
        startScale = Transform.LocalScale;
        if (GetComponent<Collider>() is CapsuleCollider c) startHeight = c.Height * startScale.Y;
        targetScale = prevScale = startScale;
        lastPosition = Transform.Position;
    }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        var data = View.InstantiationData;
        if (data is not { Length: > 0 }) return;
        if (data[0] is not int viewId)
        {
            Log.Warning($"PlayerUnit: creation data item 0 must be the lobby player's view id, got {data[0]?.GetType().Name ?? "none"}.");
            return;
        }
        // a redelivery after parking, or a second creation message, binds only once
        if (LobbyPlayer.Exists()) return;
        var lp = viewId > 0 ? Network.GetView(viewId)?.GetComponent<LobbyPlayer>() : null;
        if (lp == null)
        {
            Log.Warning($"PlayerUnit: no lobby player with view id {viewId}; the unit stays unbound.");
            return;
        }
        LobbyPlayer = lp;
        lp.SetUnit(this);
    }

    public void SetHealthPercentage(float percentage) => hitpoints = Maths.Clamp01(percentage) * MaxHitpoints;

    public void Init(string name, Rgba color, Material? playerMat, Material? gunMat, Vector3 startPos, Sounds[] hurtSounds)
    {
        GameObject.Name = name;
        unitName = name;
        this.color = color;
        this.playerMat = playerMat;
        this.gunMat = gunMat;
        if (playerMat != null && playerRenderer != null) playerRenderer.Material = playerMat;
        if (gunMat != null && gunRenderer != null) gunRenderer.Material = gunMat;
        Transform.Position = startPos;
        lastPosition = startPos;
        this.hurtSounds = hurtSounds;
        foreach (var r in partsToColor) Tint(r, color);
        Tint(playerIndicator, color);
        Tint(aimArrow, color);
    }

    static void Tint(Renderer? r, Rgba color)
    {
        if (r == null) return;
        var m = r.Material;
        m.Color = Colorizer.Colorize(TintReference, color, m.Color);
        if (m.HasProperty(Material.EmissionProperty))
            m.SetColor(Material.EmissionProperty, Colorizer.Colorize(TintReference, color, m.GetColor(Material.EmissionProperty)));
    }

    protected override void OnFirstFrame()
    {
        // hidden until the unit is activated; hidden first, since the start hook may activate it at once. A unit
        // activated before its first frame keeps its model.
        if (!Active) model?.GameObject.SetActive(false);
        base.OnFirstFrame();
        UIManager.GetManager()?.AddPlayer(this);
    }

    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        if (started) return;
        started = true;
        CmdAddSelf();
        StartRoutine(TeleIn(0f));
        WeaponManager.GetManager()?.ObtainStartingWeapon(this, RoomManager.GetSlotOfPlayerUnit(this));
    }

    /// <summary>The master lists the unit; the others learn it from the roster's stream.</summary>
    public void CmdAddSelf()
    {
        if (Network.IsMasterClient || !Network.InRoom) PlayerManager.AddPlayer(GameObject);
    }

    [Rpc(From.Owner)]
    public void RpcSetNetworkActive(bool active) => ownerActive = active;

    public void TogglePVP(int newTeam)
    {
        team = newTeam;
        pvp = true;
    }

    public void LevelUp()
    {
        VibrationManager.Vibrate(this, 0.5f, 0.5f, 0.5f);
        if (!string.IsNullOrEmpty(levelUpParticlePrefab))
            ParticleHandler.MakeParticle(levelUpParticlePrefab, color, ColliderSize(), Transform, Vector3.Zero, Transform.Forward)?.PlayOneShot();
    }

    public void ShowReload(string text) { }

    // ---- the frame ----

    protected override void OnFrame()
    {
        SmoothModel();
        if (!View.IsMine && Active && networkVelocity is { } nv && networkPosition is { } np && networkRotation is { } nr)
            FollowStream(nv, np, nr);
        // a copy its owner took out of play (out through the exit portal, say) stands where the owner last had it
        // rather than where its smoothing had got to: this peer's triggers then count it where the owner's did
        else if (!View.IsMine && !ownerActive && networkPosition is { } last)
            Transform.LocalPosition = last;
        if (!isSkilling)
        {
            base.OnFrame();
            HandleUnitOverlap();
            if (View.IsMine && tryInteract) StartInteract();
            FaceInteraction();
        }
        SyncWeaponId();
        float dt = Time.DeltaTime;
        if (cooldown > 0f) cooldown -= dt;
        if (ressInvuTimer > 0f) ressInvuTimer -= dt;
        TrackDamage();
        FollowCrystalEffectiveness();
        SpinOrbit();
        AimAssist(Transform.Forward);
        if (View.IsMine)
        {
            if (disconnected && (CombatManager.GetManager() is not { } cm || !cm.InCombat())) Network.Destroy(GameObject);
        }
        else if (!disconnected && networkDisconnected) Disconnect();
    }

    /// <summary>The model trails the body a little, so steps and snaps read smoothly.</summary>
    void SmoothModel()
    {
        if (model != null)
        {
            float u = Time.UnscaledDeltaTime;
            model.Position = Maths.Lerp(model.Position, lastPosition + Maths.Up, u * 40f);
            model.LocalPosition = Maths.Lerp(model.LocalPosition, Maths.Up, u * 20f);
        }
        lastPosition = Transform.Position;
    }

    void FollowStream(Vector3 velocity, Vector3 position, Quaternion rotation)
    {
        if (syncWeaponToGive && weaponSettingsId != networkWeaponId) OnWeaponChange(networkWeaponId);
        float dt = Time.DeltaTime;
        var local = Transform.LocalPosition;
        if (Vector3.DistanceSquared(local, position) > snapDistance * snapDistance)
            Transform.LocalPosition = position;
        else if (isSkilling)
            Transform.LocalPosition = Maths.MoveTowards(local, position, dt * protoDashSettings.distance / protoDashSettings.travelTime);
        else
        {
            if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
            Vector3 drive;
            if (velocity.LengthSquared() < 0.0025f)
            {
                Transform.LocalPosition = Maths.MoveTowards(local, position, dt * 3.5f);
                drive = Maths.ClampMagnitude(position - Transform.LocalPosition, 1f) * 3.5f;
            }
            else
            {
                float h = FriendHoming(position - local);
                Transform.LocalPosition = Maths.MoveTowards(local, position, h * GetSpeed() * dt);
                drive = Maths.ClampMagnitude(position - Transform.LocalPosition, 1f) * GetSpeed();
            }
            UpdateAnimator(Maths.Lerp(drive, velocity, 0.7f));
        }
        knockbackVector = Maths.Lerp(knockbackVector, networkKnockback, 0.75f);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(Transform.LocalRotation, rotation, Maths.Clamp01(dt * 10f)));
    }

    /// <summary>1.2 when a roster unit lies within 90 degrees of the direction, else 1. The roster holds this unit too.</summary>
    float FriendHoming(Vector3 direction)
    {
        var pm = PlayerManager.GetManager();
        if (pm == null) return 1f;
        var ids = pm.PlayerViewIds;
        var own = Transform.Position;
        for (int i = 0; i < ids.Count; i++)
        {
            var unit = Network.GetView(ids[i])?.GetComponent<PlayerUnit>();
            if (!unit.Exists()) continue;
            if (Maths.Angle(direction, unit!.Transform.Position - own) < friendHomeAngle) return friendHoming;
        }
        return 1f;
    }

    // ---- the state stream ----

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        if (stream.IsWriting)
        {
            stream.Write(weaponSettingsId);
            stream.Write(disconnected);
            stream.Write(knockbackVector);
            stream.Write(rigidbody?.Velocity ?? Vector3.Zero);
            stream.Write(Transform.LocalPosition);
            stream.Write(Transform.LocalRotation);
            return;
        }
        int weaponId = stream.Read<int>();
        bool disc = stream.Read<bool>();
        var knock = stream.Read<Vector3>();
        var vel = stream.Read<Vector3>();
        var pos = stream.Read<Vector3>();
        var rot = stream.Read<Quaternion>();
        if (!Finite(knock) || !Finite(vel) || !Finite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || rot.LengthSquared() < 1e-6f)
        {
            Log.Warning($"{Name}: a state message with values that are not numbers was ignored ({info}).");
            return;
        }
        networkWeaponId = weaponId;
        networkDisconnected = disc;
        networkKnockback = knock;
        networkVelocity = vel;
        networkPosition = pos;
        networkRotation = Quaternion.Normalize(rot);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- teardown ----

    /// <summary>
    /// The revive point outlives its unit's copy only as the master decides: for a unit owned elsewhere the master
    /// takes the point away on every peer (and out of what joiners are sent); elsewhere it is let go of, to stay until then.
    /// </summary>
    void ReleaseResser()
    {
        if (!resser.Exists()) return;
        var point = resser!;
        resser = null;
        if (Network.InRoom && Network.IsMasterClient && !View.IsMine) Network.Destroy(point.GameObject);
        else point.Transform.SetParent(null, true);
    }

    protected override void OnDestroyed()
    {
        OnPlayerDestroyed?.Invoke(this);
        StopAllRoutines();
        DeactivatePower();
        ClearTetherVisuals();
        // only what was counted is taken back: a living player who left outside a fight was never counted
        UncountDead();
        PlayerManager.RemovePlayer(GameObject);
        ReleaseResser();
        // a destroyed unit is no target any more (the base teardown's destruction notice is not raised)
        CombatManager.GetManager()?.RemoveCombatant(this);
    }
}
