/*
 * Takes a lobby slot from its network creation to the player's departure. OnNetworkInstantiate
 * claims the slot given in the creation data; a spawn buffered by BufferSpawn then waits in
 * OnLateFrame until the master, or a device outside any room, may create the unit. SpawnPlayer
 * passes this view's id along with the unit, and SetUnit ties the unit back to the record.
 * Readiness travels separately, by RPC from the owner to the other peers. A disconnecting unit
 * removes the record, and a destroyed record disconnects its unit.
 */
using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The networked record of one occupied slot, owned by the device whose controller holds it and kept across scene
/// loads: the slot's presentation data, the controller, readiness, and the link to the slot's player unit, which the
/// master spawns for it.
/// </summary>
public sealed class LobbyPlayer : NetworkedBehaviour
{
    public const string TemplateName = "LobbyPlayer";

    /// <summary>
    /// Stays NoSlot until a slot has been claimed; OnFirstFrame relies on that to ignore a record
    /// that got none.
    /// </summary>
    byte slot = RoomManager.NoSlot;
    string unitName = "";
    Rgba color;
    PlayerUnit? myUnit;
    Material? playerMat;
    Material? gunMat;
    Vector3 startPos;
    Sounds[] hurtSounds = Array.Empty<Sounds>();
    public Sounds disconnectSound = Sounds.Null;
    bool destroying;
    int controllerId = -1;
    bool applicationIsQuitting;
    bool waitingToSpawn;
    /// <summary>
    /// Set once the owner's readiness has arrived by RPC, so SyncReadiness need not ask for it.
    /// </summary>
    bool synced;
    bool isReady;

    public byte Slot => slot;
    public string UnitName => unitName;
    public Rgba Color => color;
    public Vector3 StartPos => startPos;
    public PlayerUnit? MyUnit => myUnit.Exists() ? myUnit : null;
    public bool IsReady => isReady;
    public bool Synced => synced;
    public bool WaitingToSpawn => waitingToSpawn;

    public static void RegisterTemplate() =>
        Templates.Register(TemplateName, g =>
        {
            g.AddComponent<NetworkView>();
            g.AddComponent<LobbyPlayer>();
        });

    protected override void OnCreate() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void OnApplicationQuit() => applicationIsQuitting = true;

    /// <summary>
    /// False outside a room, so a game without a network treats each record as this device's own.
    /// </summary>
    bool OwnedByOther => NetClient.InRoom && View.OwnerActor != NetClient.LocalActor;

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        // In the main menu another device's record is handed to RoomManager with its message and
        // claims no slot here.
        if (OwnedByOther && Scenes.ActiveScene.Name == GameScenes.MainMenu)
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        var data = View.InstantiationData;
        if (data is not { Length: > 0 }) return;
        if (data[0] is not byte s)
        {
            Log.Warning($"LobbyPlayer: creation data item 0 must be the slot byte, got {data[0]?.GetType().Name ?? "none"}; no slot taken.");
            return;
        }
        if (!RoomManager.SetLobbySlot(s, this))
        {
            // a slot this peer cannot give it; the master removes the intruder for everyone
            if (NetClient.IsMasterClient && !View.IsOwnedHere) Network.Destroy(GameObject);
            return;
        }
        var d = RoomManager.GetData(s);
        unitName = d.name;
        color = d.playerColor;
        playerMat = d.playerMat;
        gunMat = d.gunMat;
        startPos = d.startPos;
        hurtSounds = d.hurtSounds;
        slot = s;
        if (OwnedByOther) StartRoutine(SyncReadiness());
    }

    protected override void OnFirstFrame()
    {
        if (slot == RoomManager.NoSlot) return;
        if (Scenes.ActiveScene.Name == GameScenes.Dungeon && (NetClient.IsMasterClient || !NetClient.InRoom)) BufferSpawn();
    }

    public void SetControllerId(int id) => controllerId = id;
    public int GetControllerId() => controllerId;

    /// <summary>
    /// Does nothing while a living unit object is bound, so repeated calls cannot queue a second
    /// one.
    /// </summary>
    public void BufferSpawn()
    {
        if (!MyUnit.Exists()) waitingToSpawn = true;
    }

    protected override void OnLateFrame()
    {
        // The flag stays set while any condition below fails, so a player who arrives during
        // combat is spawned once it ends.
        if (!waitingToSpawn || !(NetClient.IsMasterClient || !NetClient.InRoom)) return;
        if (!RoomManager.JoiningPreparationsReady()) return;
        if (DungeonManager.GetManager() is not { } dm || !dm.CanSpawn()) return;
        if (CombatManager.GetManager() is { } cm && cm.InCombat()) return;
        SpawnPlayer();
    }

    public void SpawnPlayer()
    {
        // Cleared before the creation, so a creation that returns null is not tried again on the
        // next frame.
        waitingToSpawn = false;
        var position = startPos;
        var dm = DungeonManager.GetManager();
        // Once a floor is under way the unit starts beside a living teammate, the last one in the
        // list; with none alive it keeps the slot's start position.
        if (dm != null && dm.CurrentFloorDepth > 0 && dm.CurrentFloor >= 0)
            foreach (var unit in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
                if (!unit.IsDead) position = VectorUtility.Flat(unit.Transform.Position);
        var pool = Network.Pool;
        // The pool is set aside for this one creation, and the finally block puts it back even if
        // the creation throws.
        Network.Pool = null;
        GameObject? go;
        try { go = Network.InstantiateForRoom(PlayerUnit.TemplateName, position, Maths.Euler(0f, 180f, 0f), 0, new object?[] { ViewId }); }
        finally { Network.Pool = pool; }
        if (go == null) return;
        var view = go.GetComponent<NetworkView>();
        // The creating peer may not be the player's device, so the unit is handed to whoever owns
        // this record.
        if (view != null && View.OwnerActor != 0) view.TransferOwnership(View.OwnerActor);
    }

    /// <summary>Binds the slot's unit on this peer: controller (owner only), starting health, looks, disconnect notice.</summary>
    public void SetUnit(PlayerUnit playerUnit)
    {
        myUnit = playerUnit;
        if (!OwnedByOther && controllerId >= 0)
        {
            playerUnit.GetComponent<CharacterInputHandler>()?.SetControllerId(controllerId);
            InputMapping.GetPlayer(controllerId)?.SetCategoryEnabled("Default", true);
        }
        float percentage = 1f;
        var dm = DungeonManager.GetManager();
        if (dm != null)
        {
            float fraction = 1f;
            if (dm.CurrentFloorDepth >= 1 && dm.CurrentFloor >= 0)
                foreach (var unit in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
                {
                    // the weakest living teammate: a dead one (or one without hit points) would start the joiner at nothing
                    if (unit == playerUnit || unit.IsDead || unit.MaxHitpoints <= 0f) continue;
                    fraction = MathF.Min(fraction, unit.GetHitpoints() / unit.MaxHitpoints);
                }
            // The joiner gets the weakest teammate's share, but no less than the depth allows:
            // with teammates at 0.8 and 0.5, depth 0.3 gives max(0.5, 0.7) = 0.7 and depth 0.8
            // gives max(0.5, 0.2) = 0.5.
            percentage = MathF.Max(fraction, 1f - dm.NormalizedFloorDepth);
        }
        playerUnit.SetHealthPercentage(percentage);
        playerUnit.Init(unitName, color, playerMat, gunMat, playerUnit.Transform.Position, hurtSounds);
        // Removing the handler first keeps a second SetUnit with the same unit from subscribing
        // twice.
        playerUnit.OnPlayerDisconnect -= PlayerDisconnected;
        playerUnit.OnPlayerDisconnect += PlayerDisconnected;
    }

    // ---- readiness ----

    public static void SetMyPlayersReady(bool ready)
    {
        foreach (var lp in RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>())
        {
            if (lp == null || !lp.Exists() || !lp.View.IsMine) continue;
            lp.isReady = ready;
            // Without a view id there is nothing to address the call to; peers fetch the value
            // later through SyncReadiness.
            if (lp.ViewId > 0) lp.Rpc(nameof(RpcSetReadiness), CallTarget.Others, lp.isReady);
        }
        RoomManager.CheckIfAllReady();
    }

    [Rpc(From.Owner)]
    void RpcSetReadiness(bool ready)
    {
        isReady = ready;
        synced = true;
        RoomManager.CheckIfAllReady();
    }

    /// <summary>
    /// Asks the owner for a readiness set before this peer had the record; the request waits for a
    /// view id and is dropped if the value has come meanwhile.
    /// </summary>
    IEnumerator SyncReadiness()
    {
        RoomManager.CheckIfAllReady();
        while (ViewId <= 0) yield return null;
        if (OwnedByOther && !synced && View.Owner is { } owner) Rpc(nameof(RpcRequestReadiness), owner);
    }

    /// <summary>
    /// Open to any sender because the asker does not own the record; only the owner answers, and
    /// only to the asker.
    /// </summary>
    [Rpc(From.Any)]
    void RpcRequestReadiness(MessageInfo info)
    {
        if (OwnedByOther || info.Sender == null) return;
        Rpc(nameof(RpcSetReadiness), info.Sender, isReady);
    }

    // ---- leaving ----

    void PlayerDisconnected(PlayerUnit pu)
    {
        SoundManager.Play(this, disconnectSound, Vector3.Zero);
        RoomManager.RemoveLobbyPlayer(this);
        if (!destroying && this.Exists() && (View.IsMine || NetClient.IsMasterClient)) Network.Destroy(GameObject);
        // Of these four categories only Assignment stays on, which also undoes the Default that
        // SetUnit enabled; -1 means no controller to release.
        if (!applicationIsQuitting && controllerId != -1)
        {
            var player = InputMapping.GetPlayer(controllerId);
            if (player != null)
            {
                player.SetCategoryEnabled("Assignment", true);
                player.SetCategoryEnabled("Default", false);
                player.SetCategoryEnabled("UI", false);
                player.SetCategoryEnabled("Voting", false);
                player.IsPlaying = false;
            }
        }
    }

    protected override void OnDestroyed()
    {
        // Set before the unit is disconnected, so a PlayerDisconnected that follows does not
        // destroy this object over the network again.
        destroying = true;
        if (myUnit.Exists()) UIManager.GetManager()?.DestroyPlayer(myUnit);
        if (myUnit.Exists()) myUnit!.Disconnect();
    }
}
