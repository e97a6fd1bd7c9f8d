using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The player character, one per occupied lobby slot: created by the master as the room-owned object "Player" and
/// handed to the slot owner's device. Here: creation and parking, binding to its lobby player, the roster, the
/// starting health and the disconnection that frees the slot.
/// </summary>
public sealed partial class PlayerUnit : Unit
{
    public const string TemplateName = "Player";

    public delegate void PlayerDelegate(PlayerUnit unit);

    public event PlayerDelegate? OnPlayerDisconnect;
    public event PlayerDelegate? OnPlayerDestroyed;

    bool disconnected;
    Material? playerMat;
    Material? gunMat;
    Sounds[] hurtSounds = Array.Empty<Sounds>();

    public LobbyPlayer? LobbyPlayer { get; private set; }
    public new bool IsDead { get => isDead; set => isDead = value; }
    public bool Disconnected => disconnected;
    public Material? PlayerMaterial => playerMat;
    public Material? GunMaterial => gunMat;
    public Sounds[] HurtSounds => hurtSounds;

    public void SetHitpoints(float value) => hitpoints = value;

    public static void RegisterTemplate()
    {
        AvHooks.UnitActive = u => u is PlayerUnit pu ? pu.Exists() && pu.Active && !pu.IsDead : u.Exists() && u.GameObject.ActiveInHierarchy;
        Templates.Register(TemplateName, g =>
        {
            g.AddComponent<NetworkView>();
            g.AddComponent<PlayerUnit>();
            g.AddComponent<CharacterInputHandler>();
            // A plain body in the slot's colour until the character model arrives.
            ShapeRenderer.Create(PrimitiveShape.Capsule, new System.Numerics.Vector3(0f, 1f, 0f), new System.Numerics.Vector3(0.8f, 0.5f, 0.8f), Rgba.White, "Body", g.Transform);
        });
    }

    public PlayerUnit()
    {
        maxHitpoints = 100f;
        team = (int)Teams.Player;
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
        var lp = Network.GetView(viewId)?.GetComponent<LobbyPlayer>();
        if (lp == null) return;
        LobbyPlayer = lp;
        lp.SetUnit(this);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        CmdAddSelf();
    }

    /// <summary>The master lists the unit; the others learn it from the roster's stream.</summary>
    public void CmdAddSelf()
    {
        if (Network.IsMasterClient || !Network.InRoom) PlayerManager.AddPlayer(GameObject);
    }

    public void SetHealthPercentage(float percentage) => hitpoints = Maths.Clamp01(percentage) * MaxHitpoints;

    public void Init(string name, Rgba color, Material? playerMat, Material? gunMat, System.Numerics.Vector3 startPos, Sounds[] hurtSounds)
    {
        GameObject.Name = name;
        unitName = name;
        this.color = color;
        if (GetComponentInChildren<ShapeRenderer>(true) is { } body) body.Material.Color = color;
        this.playerMat = playerMat;
        this.gunMat = gunMat;
        Transform.Position = startPos;
        this.hurtSounds = hurtSounds;
    }

    /// <summary>The player of this unit has left: the lobby player frees the slot; the owner removes the unit once no fight runs.</summary>
    public void Disconnect()
    {
        if (disconnected) return;
        OnPlayerDisconnect?.Invoke(this);
        disconnected = true;
        Active = false;
        isDead = true;
        PlayerManager.RemovePlayer(GameObject);
    }

    public override void OnPeerDisconnected(NetPlayer peer)
    {
        if (View.OwnerActor == 0 || View.OwnerActor == peer.ActorNumber) Disconnect();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!disconnected || !View.IsMine) return;
        if (CombatManager.GetManager() is { } cm && cm.InCombat()) return;
        Network.Destroy(GameObject);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnPlayerDestroyed?.Invoke(this);
        StopAllRoutines();
        PlayerManager.RemovePlayer(GameObject);
    }
}
