using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The one persistent object that stands for the party's room on this device: the four lobby slots, the raised
/// room events, this device's local players and their slot requests, the parking of early network objects and
/// the leaving of the room.
/// </summary>
public sealed partial class RoomManager : NetworkedBehaviour, IManager
{
    /// <summary>Codes of the raised room events.</summary>
    public static class MsgType
    {
        public const byte LobbyAddPlayerFailed = 1;
        public const byte RoomNotEnoughSlots = 2;
        public const byte RoomSlotReserveSuccess = 3;
        public const byte RoomTryAddPlayer = 4;
        public const byte RoomAddPlayerFailed = 5;
        public const byte RoomAddPlayerSuccess = 6;
        public const byte GenerateDungeon = 7;
        public const byte VoteUpgrade = 8;
        public const byte InitializeDungeon = 9;
        public const byte StartCombat = 10;
        public const byte BossHotJoin = 11;
    }

    /// <summary>The presentation data of one slot.</summary>
    public sealed class SlotData
    {
        public string name = "";
        public Rgba playerColor;
        public Material? playerMat;
        public Material? gunMat;
        public Vector3 startPos;
        public Sounds[] hurtSounds = Array.Empty<Sounds>();
        public string headSprite = "";

        public SlotData Copy() => new()
        {
            name = name, playerColor = playerColor, playerMat = playerMat, gunMat = gunMat,
            startPos = startPos, hurtSounds = (Sounds[])hurtSounds.Clone(), headSprite = headSprite,
        };
    }

    public const byte NoSlot = 255;
    public const string ObjectName = "Room Manager";
    public const string ReservedSlotName = "LobbyPlayer(ReservedSlot)";

    static RoomManager? _lobby;

    bool applicationIsQuitting;
    bool initialized;
    readonly List<int> offlinePlayers = new();
    public string lobbyPlayerPrefab = LobbyPlayer.TemplateName;
    LobbyPlayer?[] lobbySlots = Array.Empty<LobbyPlayer?>();
    public SlotData[] slotData = DefaultSlotData();
    readonly List<Routine> delayedCalls = new();
    int highestFloor = -1;
    bool everyOneIsReady;
    bool isWaitingForPlayers;
    bool canLeave;
    bool configured;
    // the reserving actor of each placeholder, so a reservation goes with its peer
    readonly Dictionary<int, int> reservedFor = new();

    public static RoomManager? Instance => _lobby.Exists() ? _lobby : null;

    /// <summary>Makes the room manager when there is none yet (the first scene calls it).</summary>
    public static RoomManager Ensure()
    {
        if (Instance is { } rm) return rm;
        var found = GameObject.FindObjectOfType<RoomManager>();
        if (found != null) return found;
        return new GameObject(ObjectName).AddComponent<RoomManager>();
    }

    static SlotData[] DefaultSlotData() => new[]
    {
        new SlotData { name = "Red", playerColor = new Rgba(0.9f, 0.2f, 0.2f), startPos = new Vector3(-1.5f, 0f, 1.5f), hurtSounds = new[] { Sounds.Player_1_Hurt_Sound } },
        new SlotData { name = "Blue", playerColor = new Rgba(0.2f, 0.45f, 0.95f), startPos = new Vector3(1.5f, 0f, 1.5f), hurtSounds = new[] { Sounds.Player_2_Hurt_Sound } },
        new SlotData { name = "Green", playerColor = new Rgba(0.25f, 0.8f, 0.3f), startPos = new Vector3(-1.5f, 0f, -1.5f), hurtSounds = new[] { Sounds.Player_3_Hurt_Sound } },
        new SlotData { name = "Yellow", playerColor = new Rgba(0.95f, 0.85f, 0.2f), startPos = new Vector3(1.5f, 0f, -1.5f), hurtSounds = new[] { Sounds.Player_1_Hurt_Sound } },
    };

    // ---- life across scenes ----

    protected override void OnCreate()
    {
        if (_lobby.Exists() && _lobby != this)
        {
            Destroy(GameObject);
            return;
        }
        _lobby = this;
        GameObject.DontDestroyOnLoad(GameObject);
        if (lobbySlots.Length == 0) lobbySlots = new LobbyPlayer?[ConstantHolder.maxPlayerCount];
    }

    protected override void OnFirstFrame()
    {
        if (_lobby != this || configured) return;
        configured = true;
        Network.CleanUpLeaversObjects = true;
        Network.Pool = MasterPoolerSource.Instance;
        RoomEvents.DeclareSenders();
        Network.EventReceived += OnEvent;
        Scenes.ActiveSceneChanged += OnActiveSceneChanged;
    }

    protected override void OnDestroyed()
    {
        if (_lobby != this) return;
        _lobby = null;
        Network.EventReceived -= OnEvent;
        Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
    }

    protected override void OnApplicationQuit()
    {
        applicationIsQuitting = true;
        // Every own lobby player goes with the application, but this object may be torn down before them and
        // their leave test would then find no room manager: leave now, without the fade, and close the link so
        // the server and the other peers see this device go at once instead of after a time-out.
        if (_lobby != this) return;
        LeaveRoom();
        Network.Disconnect();
    }

    public override void OnRoomJoined()
    {
        if (_lobby == this) RoomEvents.DeclareSenders();
    }

    void OnActiveSceneChanged(Scene from, Scene to)
    {
        // a parked object that went with the old scene is dropped: its entry would hold the whole old floor through
        // its parents, and a destroyed object is never parked again
        earlyObjects.RemoveAll(e => !e.Object.Exists());
        if (to.Name == GameScenes.Dungeon)
        {
            GrandManager.Instance.AddRuntimeManager(GameObject);
            Network.IsIncomingQueueRunning = true;
            // What is still queued was queued in the menu and has no slot request behind it; left there, it would
            // be paired with the next slot granted here, ahead of the controller that asked for it.
            GlobalInputHandler.ClearControllerQueue();
        }
        else if (to.Name == GameScenes.MainMenu)
        {
            foreach (var lp in lobbySlots)
                if (lp.Exists()) Destroy(lp!.GameObject);
            lobbySlots = new LobbyPlayer?[ConstantHolder.maxPlayerCount];
            reservedFor.Clear();
            ClearPlayers();
            initialized = false;
        }
    }

    static bool InScene(string name) => Scenes.ActiveScene.Name == name;

    // ---- slots ----

    public static LobbyPlayer?[]? GetLobbySlots() => Instance?.lobbySlots;

    public static int GetLobbySlotCount() => Instance?.lobbySlots.Length ?? 0;

    public static int GetLobbyPlayerCount(bool includeReserved)
    {
        var rm = Instance;
        if (rm == null) return 0;
        int n = 0;
        foreach (var lp in rm.lobbySlots)
            if (lp != null && (includeReserved || lp.Slot != NoSlot)) n++;
        return n;
    }

    public static int GetFreeSlotCount()
    {
        var rm = Instance;
        if (rm == null) return 0;
        int n = 0;
        foreach (var lp in rm.lobbySlots) if (lp == null) n++;
        return n;
    }

    /// <summary>A random empty slot, 255 when none. Always shuffles all four candidates on the global generator.</summary>
    public static byte FindSlot()
    {
        var rm = Instance;
        var candidates = new List<int>();
        for (int i = 0; i < ConstantHolder.maxPlayerCount; i++) candidates.Add(i);
        candidates.Shuffle();
        if (rm == null) return NoSlot;
        foreach (int c in candidates)
            if (c < rm.lobbySlots.Length && rm.lobbySlots[c] == null) return (byte)c;
        return NoSlot;
    }

    /// <summary>Master: reserves up to <paramref name="count"/> slots for <paramref name="actor"/>, in reservation order.</summary>
    public byte[] ReserveSlots(int count, int actor = 0)
    {
        var result = new List<byte>();
        for (int i = 0; i < count; i++)
        {
            byte slot = FindSlot();
            if (slot == NoSlot) continue;
            PutPlaceholder(slot, actor);
            result.Add(slot);
        }
        return result.ToArray();
    }

    void PutPlaceholder(byte slot, int actor)
    {
        var go = Templates.Instantiate(lobbyPlayerPrefab);
        if (go == null) return;
        go.Name = ReservedSlotName;
        go.SetActive(false);
        lobbySlots[slot] = go.GetComponent<LobbyPlayer>();
        reservedFor[slot] = actor;
    }

    static bool IsPlaceholder(LobbyPlayer? lp) => lp != null && lp.Slot == NoSlot;

    /// <summary>Stores a network-created lobby player in its slot, destroying the placeholder or stale occupant it replaces.
    /// Refuses (false) a slot out of range or one held by another live lobby player.</summary>
    public static bool SetLobbySlot(byte slot, LobbyPlayer lobbyPlayer)
    {
        var rm = Instance;
        if (rm == null) return false;
        if (slot >= rm.lobbySlots.Length)
        {
            Log.Warning($"RoomManager: lobby player \"{lobbyPlayer.Name}\" asks for slot {slot}, which does not exist; ignored.");
            return false;
        }
        var current = rm.lobbySlots[slot];
        if (current != null && current != lobbyPlayer)
        {
            if (current.Exists() && !IsPlaceholder(current))
            {
                Log.Warning($"RoomManager: slot {slot} is held by \"{current.Name}\"; lobby player \"{lobbyPlayer.Name}\" of actor {lobbyPlayer.View.OwnerActor} is refused.");
                return false;
            }
            if (IsPlaceholder(current) && rm.reservedFor.TryGetValue(slot, out int actor) && actor != 0
                && Network.InRoom && lobbyPlayer.View.OwnerActor != actor)
            {
                Log.Warning($"RoomManager: slot {slot} is reserved for actor {actor}; lobby player of actor {lobbyPlayer.View.OwnerActor} is refused.");
                return false;
            }
            if (current.Exists()) Destroy(current.GameObject);
        }
        rm.lobbySlots[slot] = lobbyPlayer;
        rm.reservedFor.Remove(slot);
        return true;
    }

    public static SlotData GetData(int slot)
    {
        var rm = Instance;
        if (rm == null || slot < 0 || slot >= rm.slotData.Length) return new SlotData();
        return rm.slotData[slot].Copy();
    }

    public static byte GetSlotOfPlayerUnit(PlayerUnit? player)
    {
        var rm = Instance;
        if (rm == null || player == null) return NoSlot;
        for (int i = 0; i < rm.lobbySlots.Length; i++)
            if (rm.lobbySlots[i] is { } lp && lp.MyUnit == player) return (byte)i;
        return NoSlot;
    }

    /// <summary>Publishes "c", the non-empty slots. Only the master's view holds the pending reservations, so only the master writes it.</summary>
    public static void UpdateRoomPlayerCount()
    {
        var rm = Instance;
        if (rm == null || !Network.InRoom || Network.CurrentRoom == null) return;
        if (!Network.IsMasterClient) return;
        Network.CurrentRoom.SetCustomProperties(new Properties { ["c"] = GetLobbyPlayerCount(true) });
    }

    public static int GetPreviousHighestFloor() => Instance?.highestFloor ?? -1;

    public static void SetHighestFloor(int floor)
    {
        if (Instance is { } rm) rm.highestFloor = floor;
    }

    public static bool EveryOneIsReady => Instance?.everyOneIsReady ?? false;

    public static bool CanLeave => Instance?.canLeave ?? false;

    // ---- a peer arrives (master) ----

    public override void OnPeerConnected(NetPlayer newPlayer)
    {
        if (_lobby != this || !Network.IsMasterClient) return;
        int count = newPlayer.GetPlayerCount();
        var to = new EventOptions { TargetActors = new[] { newPlayer.ActorNumber } };
        bool open = Network.CurrentRoom?.IsOpen ?? false;
        if (count >= 0 && GetFreeSlotCount() >= count && open)
        {
            var slots = ReserveSlots(count, newPlayer.ActorNumber);
            RoomEvents.RoomSlotReserveSuccess.Raise(slots, to);
            UpdateRoomPlayerCount();
        }
        else
        {
            RoomEvents.RoomNotEnoughSlots.Raise(to);
        }
    }

    public override void OnMasterChanged(NetPlayer newMaster)
    {
        if (_lobby != this || !newMaster.IsLocal) return;
        // the old master's reservations left with it; publish what this peer sees
        UpdateRoomPlayerCount();
    }

    // ---- raised events ----

    /// <summary>Routes a raised room event by its declaration (<see cref="RoomEvents"/>); content of another shape is
    /// logged and dropped. Local hand-offs come in here too, with sender 0.</summary>
    public void OnEvent(byte eventCode, object? content, int senderId)
    {
        var e = RoomEvents.Of(eventCode);
        if (e == null)
        {
            Log.Warning($"RoomManager: event {eventCode} from actor {senderId} is no room event; ignored.");
            return;
        }
        if (!e.Handle(this, content, senderId))
            Log.Error($"RoomManager: event {eventCode} needs {e.Shape} (from actor {senderId}, got {content?.GetType().Name ?? "none"}); ignored.");
    }

    internal void OnNotEnoughSlots()
    {
        LeaveRoom();
        foreach (var r in delayedCalls) StopRoutine(r);
        delayedCalls.Clear();
        DiscardParkedObjects();
        Matchmaker.SetRoomSlotReserveSuccess(false);
    }

    internal void OnSlotsReserved(byte[] raw)
    {
        var slots = new List<byte>();
        foreach (byte s in raw)
        {
            if (s >= ConstantHolder.maxPlayerCount || slots.Contains(s)) { Log.Warning($"RoomManager: reserved slot {s} is out of range or repeated; skipped."); continue; }
            slots.Add(s);
        }
        Matchmaker.SetRoomSlotReserveSuccess(true);
        StartRoutine(DelayedJoinGame(slots.ToArray()));
    }

    internal void OnSlotGranted(byte slot)
    {
        if (slot >= ConstantHolder.maxPlayerCount)
        {
            Log.Error($"RoomManager: event 6 grants slot {slot}, which does not exist; ignored.");
            return;
        }
        InstantiatePlayerPrefabs(slot);
    }

    internal void OnFloorEvent(FloorEvent floor)
    {
        double sentAt = Network.CurrentMessage?.Timestamp ?? Network.Time;
        if (InScene(GameScenes.Dungeon)) DungeonManager.GetManager()?.OnFloorEvent(floor, sentAt);
        else Delay(DelayedDungeonGenerate(floor, sentAt));
    }

    internal void OnInitializeDungeon()
    {
        if (InScene(GameScenes.MainMenu)) Delay(DelayedInitialization());
        else GrandManager.Instance.InitializeDungeon();
    }

    internal void OnStartCombat(bool consume) => Delay(DelayedStartCombat(consume, Network.CurrentMessage?.Timestamp ?? double.NaN));

    internal void OnBossHotJoin() => Delay(DelayedBossHotJoin());

    void Delay(IEnumerator routine)
    {
        delayedCalls.RemoveAll(r => !r.IsRunning);
        var r = StartRoutine(routine);
        if (r is { IsRunning: true }) delayedCalls.Add(r);
    }

    /// <summary>Routines holding back raised events (for tests and the window's state line).</summary>
    public int PendingDelayedCalls => delayedCalls.Count(r => r.IsRunning);

    IEnumerator DelayedDungeonGenerate(FloorEvent floor, double sentTime)
    {
        while (!InScene(GameScenes.Dungeon)) yield return null;
        while (DungeonManager.GetManager() is { GeneratingDungeon: true }) yield return null;
        DungeonManager.GetManager()?.OnFloorEvent(floor, sentTime);
    }

    IEnumerator DelayedInitialization()
    {
        while (!InScene(GameScenes.Dungeon)) yield return null;
        GrandManager.Instance.InitializeDungeon();
    }

    IEnumerator DelayedStartCombat(bool consumeEncounter, double sentAt)
    {
        while (!InScene(GameScenes.Dungeon)) yield return null;
        CombatManager.GetManager()?.EventCombat(consumeEncounter, sentAt);
    }

    IEnumerator DelayedBossHotJoin()
    {
        while (!InScene(GameScenes.Dungeon)) yield return null;
        var cm = CombatManager.GetManager();
        if (cm != null) cm.StartRoutine(cm.BossHotJoinDelay());
    }

    IEnumerator DelayedJoinGame(byte[] slots)
    {
        LoadingScreenManager.GetManager()?.Fade(true, 0.5f, 0f);
        yield return Waiter.Wait(1f);
        // only the local players are waiting for these slots: a controller left queued in the menu must not take one
        GlobalInputHandler.ClearControllerQueue();
        GlobalInputHandler.FillControllerQueue(offlinePlayers.ToArray());
        foreach (byte slot in slots) InstantiatePlayerPrefabs(slot);
        Network.LoadScene(GameScenes.Dungeon);
    }
}

/// <summary>The player property "count": a room member's number of local players.</summary>
public static class PlayerCountExtensions
{
    public const string Key = "count";

    public static void SetPlayerCount(this NetPlayer player, int playerCount) =>
        player.SetCustomProperties(new Properties { [Key] = playerCount });

    public static int GetPlayerCount(this NetPlayer player) =>
        player.CustomProperties.TryGetValue(Key, out var v) && v is int n ? n : 0;
}

/// <summary>The process-wide pool as the room service's object source.</summary>
public sealed class MasterPoolerSource : INetworkPool
{
    public static readonly MasterPoolerSource Instance = new();
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) => MasterPooler.Instance.Instantiate(templateName, position, rotation);
    public void Destroy(GameObject gameObject) => MasterPooler.Instance.Destroy(gameObject);
}
