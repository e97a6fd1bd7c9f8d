using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The dungeon scene's owner of the floors. The master announces each floor's seed with the floor event (7), cached in
/// the room for peers who join later; every peer handles it alike and builds the same floor from the seed: the same
/// tiles, room and door numbers and encounter queue. The master streams what the party has changed since (open and
/// done rooms, open doors, the current room and depth) so a late joiner can catch up once.
/// </summary>
public sealed partial class DungeonManager : NetworkedBehaviour, IManager, IFloorState
{
    /// <summary>One row of the floor table.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class DungeonFlowSettings
    {
        /// <summary>The 1-based floors the row serves, both ends included.</summary>
        public Range floor;
        public string dungeonFlowName = "";
        [JsonPropertyName("themeSettings")] public string? themeSettingsName;
        [JsonIgnore] public ThemeSettings? themeSettings;
        /// <summary>Main-path rooms, start and goal included.</summary>
        public IntRange length = new(4, 6);
    }

    static DungeonManager? dm;
    /// <summary>
    /// Milliseconds after which long loops hand the rest to the next frame: half the 50 ms a frame may take, as the
    /// step that runs over it and the rest of the frame come on top.
    /// </summary>
    public const float stopWatchTime = 25f;
    /// <summary>The floor event stays in the room for its whole life, for peers who join later.</summary>
    public static readonly EventOptions DungeonGenerationREO = new() { CachingOption = EventCache.AddToRoomCacheGlobal, Receivers = EventReceivers.Others };

    // scene data
    public LayoutGenerator? dungeon;
    public string doorInteractorPrefab = DungeonTemplates.DoorInteractName;
    public string ceilingBlockerPrefab = DungeonTemplates.CeilingBlockerName;
    public UiText? depthText;
    public bool useCatchup;
    public int catchUpMinimumEncounters = 2;
    public Curve catchupCurve = Curve.Linear(0f, 1f, 1f, 1f);
    public List<DungeonFlowSettings> dungeonFlowSettings = new();
    public bool doTutorial;

    // run-time state
    int currentFloor;
    int currentFloorDepth;
    public int currentRoomId;
    public readonly Dictionary<int, DungeonRoom> rooms = new();
    public readonly Dictionary<int, Door> doors = new();
    public int randomEncounterRooms;
    public int emptyRoomCount;
    public int bonusDepth;
    public List<int> openRooms = new();
    public List<int> doneRooms = new();
    public List<int> openDoors = new();
    public readonly List<Door> networkCurrentDoors = new();
    readonly HashSet<Door> currentDoors = new();

    /// <summary>The doors the party is entering the next room through; shared by every room and streamed to late joiners.</summary>
    public IReadOnlyCollection<Door> CurrentDoors => currentDoors;

    /// <summary>The party opened a door into a room: it enters through it.</summary>
    public void EnterThrough(Door door) => currentDoors.Add(door);

    /// <summary>The party left a room again without fighting: its doors are no longer its way in.</summary>
    public void StopEnteringThrough(Door door) => currentDoors.Remove(door);

    /// <summary>The party is inside (the fight started) or the floor is going away.</summary>
    public void ClearCurrentDoors() => currentDoors.Clear();
    public List<float> propHitpoints = new();
    public int seed;
    bool synced;
    bool initialDungeonGenerated;
    bool generatingDungeon;
    bool canSpawn;
    Routine? dungeonGenerationRoutine;
    double? dungeonCreateTime;
    public GeneratedLayout? currentDungeon;
    public GameObject? tutorial;
    readonly Stopwatch yieldTimer = new();
    // the master's count of entries taken from this floor's queue, as last streamed
    int networkTakenEncounters;
    bool subscribed;

    public static DungeonManager? GetManager() => dm.Exists() ? dm : null;

    public int CurrentFloor { get => currentFloor; set => currentFloor = value; }
    public int CurrentFloorDepth
    {
        get => currentFloorDepth;
        set
        {
            currentFloorDepth = value;
            NormalizedFloorDepth = value / (float)Math.Max(1, rooms.Count + bonusDepth - emptyRoomCount);
        }
    }
    public float NormalizedFloorDepth { get; private set; }
    public Theme CurrentTheme { get; private set; }
    public ThemeSettings? CurrentThemeSettings { get; private set; }
    public float GameStartTime { get; private set; }
    public bool GeneratingDungeon { get => generatingDungeon; set => generatingDungeon = value; }
    public bool InitialDungeonGenerated => initialDungeonGenerated;
    public bool Synced => synced;
    /// <summary>The seed of the last floor event handled.</summary>
    public int LastSeed { get; private set; }
    /// <summary>Floors generated on this peer since the scene started.</summary>
    public int FloorsGenerated { get; private set; }
    /// <summary>The longest slice of floor building in one frame, in milliseconds, since the last floor event.</summary>
    public double LongestBuildSliceMs { get; private set; }

    public bool CanSpawn() => canSpawn;

    protected override void OnCreate()
    {
        dm = this;
        if (dungeonFlowSettings.Count == 0 && Resources.Load<DungeonFloorTable>(DungeonFloorTable.ResourceName) is { } table)
        {
            dungeonFlowSettings = table.dungeonFlowSettings;
            useCatchup = table.useCatchup;
            catchUpMinimumEncounters = table.catchUpMinimumEncounters;
            catchupCurve = table.catchupCurve;
            doTutorial = table.doTutorial;
        }
        if (!dungeon.Exists())
        {
            dungeon = GetComponentInChildren<LayoutGenerator>(true);
            if (dungeon == null)
            {
                var go = new GameObject("Dungeon", Transform);
                dungeon = go.AddComponent<LayoutGenerator>();
            }
        }
    }

    protected override void OnFirstFrame()
    {
        Subscribe();
        if (Network.IsMasterClient || !Network.InRoom) synced = true;
    }

    void Subscribe()
    {
        if (subscribed || CombatManager.GetManager() is not { } cm) return;
        subscribed = true;
        cm.onCombatStart += PrepareCombat;
        cm.onCombatEnd += WinCombat;
    }

    public override void OnMasterChanged(NetPlayer newMaster)
    {
        if (newMaster.IsLocal) synced = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed && CombatManager.GetManager() is { } cm)
        {
            cm.onCombatStart -= PrepareCombat;
            cm.onCombatEnd -= WinCombat;
        }
        if (dm == this) dm = null;
    }

    static bool IsMaster => Network.IsMasterClient || !Network.InRoom;

    // ---- the floor event

    /// <summary>The start of the dungeon scene (event 9): the master decides the first floor.</summary>
    public void Initialize()
    {
        AnalyticsManager.Instance.DungeonStarted();
        GameStartTime = Time.Now;
        if (!(Network.IsMasterClient || Network.OfflineMode || !Network.InRoom)) return;
        if (StartsWithTutorial()) CurrentFloor = -1;
        int first = Random.Range(int.MinValue, int.MaxValue);
        RaiseFloorEvent(new FloorEvent(first, false, RoomManager.GetPreviousHighestFloor(), CurrentFloor, true));
    }

    /// <summary>Master: a new floor for every peer.</summary>
    public void GoToDungeon(int seed, bool incrementFloor, bool skipFloorUpgrade, int floor)
    {
        if (!IsMaster) return;
        doneRooms.Clear();
        openDoors.Clear();
        openRooms.Clear();
        propHitpoints.Clear();
        // the previous floor's event leaves the room's cache: a joiner gets only the newest
        if (Network.InRoom) RoomEvents.GenerateDungeon.RemoveFromCache();
        RaiseFloorEvent(new FloorEvent(seed, incrementFloor, RoomManager.GetPreviousHighestFloor(), floor, skipFloorUpgrade));
    }

    static void RaiseFloorEvent(FloorEvent floor)
    {
        var data = RoomEvents.GenerateDungeon.Write(floor);
        if (Network.InRoom) Network.RaiseEvent(RoomManager.MsgType.GenerateDungeon, data, DungeonGenerationREO);
        Network.DeliverLocally(RoomManager.MsgType.GenerateDungeon, data, 0);
    }

    public void GotoNextDungeon(int seed, bool incrementFloor, bool skipFloorUpgrade)
    {
        Log.Info("Generate Next Dugneon");
        GoToDungeon(seed, incrementFloor, skipFloorUpgrade, CurrentFloor);
    }

    public void SkipToFloor(int floor) => GoToDungeon(Random.Range(int.MinValue, int.MaxValue), true, true, floor - 2);

    /// <summary>The floor event as it arrives: its send time is the room service's stamp of the message.</summary>
    public void OnEventCall(byte eventCode, object? content, int senderId) =>
        OnEventCall(eventCode, content, senderId, Network.CurrentMessage?.Timestamp ?? Network.Time);

    /// <summary>
    /// The floor event with the send time the service stamped on it. The time written in the content is not used:
    /// a sender could write any time there and freeze or reorder the floors.
    /// </summary>
    public void OnEventCall(byte eventCode, object? content, int senderId, double sentTime)
    {
        if (eventCode != RoomManager.MsgType.GenerateDungeon) return;
        if (!RoomEvents.GenerateDungeon.TryRead(content, out var e))
        {
            Log.Error($"DungeonManager: the floor event from actor {senderId} needs {RoomEvents.GenerateDungeon.Shape}; ignored.");
            return;
        }
        OnFloorEvent(e, sentTime);
    }

    /// <summary>The floor event, read: a floor not later than the last one handled is ignored.</summary>
    public void OnFloorEvent(FloorEvent e, double sentTime)
    {
        if (dungeonCreateTime is { } last && sentTime <= last) return;
        if (dungeonGenerationRoutine is { IsRunning: true }) StopRoutine(dungeonGenerationRoutine);
        RoomManager.SetHighestFloor(e.PreviousHighest);
        CurrentFloor = e.Floor;
        dungeonCreateTime = sentTime;
        LastSeed = e.Seed;
        LongestBuildSliceMs = 0;
        dungeonGenerationRoutine = StartRoutine(GenerateDungeon(false, e.Seed, e.IncrementFloor, RoomManager.GetPreviousHighestFloor(), CurrentFloor, e.SkipFloorUpgrade));
    }

    // ---- generation

    IEnumerator GenerateDungeon(bool nextDungeon, int floorSeed, bool incrementFloor, int previousHighestFloor, int floor, bool skipFloorUpgrade)
    {
        _ = nextDungeon;
        LobbyPlayer.SetMyPlayersReady(false);
        if (IsMaster)
        {
            if (Network.InRoom) Network.FlushOutgoing();
            currentRoomId = 1;
        }
        generatingDungeon = true;
        // traffic about the new floor waits until its rooms and doors exist; offline there is nobody else to wait for
        bool pause = Network.InRoom && !Network.OfflineMode;
        if (pause) Network.IsIncomingQueueRunning = false;
        canSpawn = false;
        // the doors being entered belong to the floor that is going away
        currentDoors.Clear();

        if (incrementFloor)
        {
            IncrementFloor();
            floor++;
        }
        EncounterManager.GetManager()?.ChangeEncounterGroup(floor + 1, floorSeed);
        var floorUpgrade = EncounterManager.GetManager()?.CurrentEncounterGroup?.Upgrade;
        if (!skipFloorUpgrade && initialDungeonGenerated && floorUpgrade != null && UpgradeManager.GetManager() is { } upgrades)
            yield return upgrades.DisplayFloorUpgrade(floorUpgrade);

        LoadingScreenManager.GetManager()?.Fade(true, 0.5f, 0f);
        yield return Waiter.Wait(1.25f);

        MusicManager.GetManager()?.SetSeed(floorSeed);
        UpgradeManager.GetManager()?.FloorChange(floorUpgrade?.upgradeName, 0f);
        // the tutorial corridor is built where the dungeon's root may not stand yet: it goes with its floor here
        if (tutorial.Exists()) Destroy(tutorial!);
        tutorial = null;
        TipManager.GetManager()?.HideTip();

        var roster = PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();
        if (initialDungeonGenerated)
        {
            CurrentFloorDepth = 0;
            foreach (var unit in roster)
            {
                unit.Deactivate();
                unit.Resurrect(unit.MaxHitpoints);
            }
        }

        CameraManager.GetManager()?.SetFollowPlayers(false);
        var start = Vector3.Zero;
        foreach (var lp in RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>())
        {
            if (lp == null || !lp.Exists() || lp.MyUnit is not { } unit) continue;
            unit.Transform.Position = lp.StartPos;
            start += lp.StartPos;
        }
        if (roster.Length > 0) start /= roster.Length;
        yield return Waiter.Wait(0.75f);

        if (initialDungeonGenerated)
        {
            yield return NukeOldDungeon();
            DestructiblePropManager.GetManager()?.ClearOldProps();
            DoorPointer.ResetDoors();
            CombatTextManager.Instance.ClearPool();
        }

        yield return ChooseFlow(floor, previousHighestFloor);
        if (floor < 0)
        {
            var template = Templates.Contains(TutorialName) ? Templates.Instantiate(TutorialName, Vector3.Zero, Quaternion.Identity, GetDungeonRoot()) : null;
            tutorial = template;
            if (dungeonFlowSettings.Count > 0 && dungeonFlowSettings[0].themeSettings is { } ts) SetThemeSettings(ts);
        }
        else
        {
            dungeon!.Seed = floorSeed;
            Log.Info("Generating floor#" + (CurrentFloor + 1) + " with seed " + floorSeed);
            AnalyticsManager.Instance.LevelStarted(CurrentFloor + 1);
            // a few of the layout's objects a frame, each frame's part timed as a slice of the build; a run that must
            // repeat frame for frame builds it in the one frame, as its other slices do
            for (var layout = dungeon.GenerateInSlices(GameWorld.Current.SliceBuildsByWallClock ? LayoutGenerator.ObjectsPerSlice : int.MaxValue); ;)
            {
                var slice = Stopwatch.StartNew();
                bool more = layout.MoveNext();
                NoteSlice(slice);
                if (!more) break;
                yield return null;
            }
            UIManager.GetManager()?.FadeExpUI(0f, 1f);
            UIManager.GetManager()?.FadeFloorUI(0f, 1f);
            while (dungeon.IsGenerating) yield return null;
            currentDungeon = dungeon.CurrentLayout;
            LootManager.GetManager()?.ClearLoots();
            yield return ConnectObjects(floorSeed);
        }

        yield return ChooseMechanisms(floorSeed);

        EncounterManager.GetManager()?.ChooseEncounters(randomEncounterRooms, floorSeed);
        if (pause) Network.IsIncomingQueueRunning = true;
        yield return null;

        if (!IsMaster && !initialDungeonGenerated)
        {
            yield return SyncRoomStates();
            CurrentFloor = floor;
        }
        yield return null;

        var camera = CameraManager.GetManager();
        if (CurrentFloorDepth == 0 && !(CombatManager.GetManager()?.InCombat() ?? false)) camera?.LookAt(VectorUtility.Flat(start));
        camera?.SetFollowPlayers(true);
        LootManager.GetManager()?.SetFloorLootAmounts(floorSeed, floor + 1);
        initialDungeonGenerated = true;
        OpenEarlyDoors();
        FloorsGenerated++;
        if (depthText != null) depthText.Value = (CurrentFloor + 1).ToString(CultureInfo.InvariantCulture);
        if (IsMaster) BufferSpawns();
        foreach (var unit in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>()) unit.TeleportIn(1.75f);
        LoadingScreenManager.GetManager()?.Fade(false, 0.5f, 0f);
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Dungeon, false);
        yield return Waiter.Wait(1.5f);

        canSpawn = true;
        LobbyPlayer.SetMyPlayersReady(true);
        generatingDungeon = false;
        if (floor >= 0)
        {
            yield return Waiter.Wait(0.5f);
            ShowInteractTip();
        }

        while (!RoomManager.EveryOneIsReady) yield return null;
        if (IsMaster) UpgradeManager.GetManager()?.AttemptLevelUpUpgrade();
        dungeonGenerationRoutine = null;
    }

    public const string TutorialName = "Tutorial";

    /// <summary>The first table row that serves the floor gives the flow, length and theme; the catch-up may shorten it.</summary>
    IEnumerator ChooseFlow(int floor, int previousHighestFloor)
    {
        foreach (var row in dungeonFlowSettings)
        {
            if (row == null || !row.floor.Surrounds(floor + 1)) continue;
            var request = Resources.LoadAsync<LayoutFlow>(row.dungeonFlowName);
            yield return request;
            var flow = request.Asset as LayoutFlow;
            if (flow != null && string.IsNullOrEmpty(flow.Name)) flow.Name = row.dungeonFlowName;
            dungeon!.Flow = flow;
            dungeon.Length = MainPathLength(row.length, floor, previousHighestFloor, out bonusDepth);
            if (row.themeSettings != null) SetThemeSettings(row.themeSettings);
            yield break;
        }
    }

    /// <summary>The row's length, or the catch-up's shorter one below the previous run's highest floor.</summary>
    public IntRange MainPathLength(IntRange length, int floor, int previousHighestFloor, out int bonus)
    {
        bonus = 0;
        if (!(floor < previousHighestFloor && useCatchup)) return length;
        float t = Maths.Clamp01((floor + 1f) / (previousHighestFloor + 1f));
        return CatchUpLength(length, catchupCurve.Evaluate(t), catchUpMinimumEncounters, out bonus);
    }

    /// <summary>The main path shortened to <paramref name="f"/> of its span between start and goal, keeping at least <paramref name="minimum"/> rooms there.</summary>
    public static IntRange CatchUpLength(IntRange length, float f, int minimum, out int bonus)
    {
        int d = Math.Min(minimum, Math.Max(0, length.Min - 2));
        int lo = Math.Max(d, (int)Math.Round(f * (length.Min - 2), MidpointRounding.ToEven));
        int hi = Math.Max(d, (int)Math.Round(f * (length.Max - 2), MidpointRounding.ToEven));
        bonus = length.Min - (lo + 2);
        return new IntRange(lo + 2, hi + 2);
    }

    public void SetThemeSettings(ThemeSettings ts)
    {
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = ts.skyColor;
        RenderSettings.AmbientEquatorColor = ts.equatorColor;
        RenderSettings.AmbientGroundColor = ts.groundColor;
        RenderSettings.Fog = ts.fog;
        var camera = CameraManager.GetManager();
        if (ts.fog)
        {
            RenderSettings.FogColor = ts.fogSettings.fogColor;
            RenderSettings.FogMode = ts.fogSettings.fogMode;
            if (ts.fogSettings.fogMode == FogMode.Linear)
            {
                RenderSettings.FogStartDistance = ts.fogSettings.fogStartDistance;
                RenderSettings.FogEndDistance = ts.fogSettings.fogEndDistance;
                camera?.SetLinearFog(ts.fogSettings.fogStartDistance, ts.fogSettings.fogEndDistance);
            }
            else
            {
                RenderSettings.FogDensity = ts.fogSettings.fogDensity;
                camera?.SetExponentialFog(ts.fogSettings.fogDensity);
            }
        }
        else camera?.TurnOffFogScaling();
        CurrentTheme = ts.theme;
        CurrentThemeSettings = ts;
        if (camera?.GetCamera() is { } view) view.AllowHdr = ts.allowHDR;
    }

    public void IncrementFloor()
    {
        CurrentFloor++;
        CurrentFloorDepth = 0;
        var span = TimeSpan.FromSeconds(Math.Max(0f, Time.Now - GameStartTime));
        string at = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", (int)span.TotalHours, span.Minutes, span.Seconds, span.Milliseconds);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Cleared floor {0} @{1}", CurrentFloor, at));
    }

    public void IncrementFloorDepth() => CurrentFloorDepth++;

    /// <summary>A random-encounter room is finished (fought, or done on opening): the depth rises with the queue entry it took.</summary>
    public void SettleEncounterRoom() => IncrementFloorDepth();

    /// <summary>Master: every lobby player without a unit asks to be spawned.</summary>
    public void BufferSpawns()
    {
        foreach (var lp in RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>())
            if (lp != null && lp.Exists() && lp.Slot != RoomManager.NoSlot) lp.BufferSpawn();
    }

    /// <summary>The budget of long loops: true (and the timer starts again) once it is spent.</summary>
    public bool ShouldSkipFrame()
    {
        if (!GameWorld.Current.SliceBuildsByWallClock) return false;
        double ms = yieldTimer.Elapsed.TotalMilliseconds;
        if (ms > LongestBuildSliceMs) LongestBuildSliceMs = ms;
        if (ms < stopWatchTime) return false;
        yieldTimer.Restart();
        return true;
    }

    void NoteSlice(Stopwatch s)
    {
        if (s.Elapsed.TotalMilliseconds > LongestBuildSliceMs) LongestBuildSliceMs = s.Elapsed.TotalMilliseconds;
    }

    public Transform? GetDungeonRoot() => dungeon.Exists() && dungeon!.Root.Exists() ? dungeon.Root : null;

    public DungeonRoom? GetRoom(int id) => rooms.TryGetValue(id, out var r) && r.Exists() ? r : null;
    public DungeonRoom? GetCurrentRoom() => GetRoom(currentRoomId);
    public Door? GetDoor(int id) => doors.TryGetValue(id, out var d) && d.Exists() ? d : null;
    public void SetCurrentDungeonRoom(int roomId) => currentRoomId = roomId;

    // ---- teardown and assembly

    /// <summary>Removes the previous floor: a fresh root for the next, the old one's network objects destroyed by the master.</summary>
    public IEnumerator NukeOldDungeon()
    {
        yieldTimer.Restart();
        var oldRoot = dungeon.Exists() ? dungeon!.Root : null;
        if (dungeon.Exists()) dungeon!.Root = new GameObject("Dungeon Root", dungeon.Transform).Transform;
        rooms.Clear();
        doors.Clear();
        // the doors the party was entering through belong to the old floor
        currentDoors.Clear();
        InteractDrop.ClearOccupiedPositions();
        if (oldRoot.Exists()) oldRoot!.GameObject.SetActive(false);
        yield return null;

        if (oldRoot.Exists())
        {
            yieldTimer.Restart();
            foreach (var view in oldRoot!.GetComponentsInChildren<NetworkView>(true))
            {
                if (!view.Exists() || view.InstantiationId <= 0) continue;
                if (IsMaster && Network.InRoom)
                {
                    var pool = Network.Pool;
                    Network.Pool = null;
                    try { Network.Destroy(view); }
                    finally { Network.Pool = pool; }
                }
                else if (!IsMaster)
                {
                    view.Transform.SetParent(null);
                    view.GameObject.SetActive(false);
                }
                if (ShouldSkipFrame()) yield return null;
            }
            if (oldRoot.Exists()) Destroy(oldRoot.GameObject);
        }
    }

    /// <summary>Numbers the placed tiles' rooms and doors from 1 in graph order and prepares them.</summary>
    public IEnumerator ConnectObjects(int s)
    {
        yieldTimer.Restart();
        var graph = currentDungeon?.ConnectionGraph;
        int roomCounter = 1, doorCounter = 1;
        emptyRoomCount = 0;
        randomEncounterRooms = 0;
        Random.InitState(s);
        if (graph != null)
        {
            foreach (var node in graph.Nodes)
            {
                if (!node.Tile.Exists()) continue;
                var room = node.Tile!.GetComponent<DungeonRoom>();
                if (room == null)
                {
                    if (ShouldSkipFrame()) yield return null;
                    continue;
                }
                room.SetConnections(node);
                foreach (var doorway in room.myDoorways)
                {
                    var door = doorway.DoorObject != null ? doorway.DoorObject.GetComponent<Door>() : null;
                    if (door == null || doors.ContainsValue(door)) continue;
                    doors[doorCounter] = door;
                    door.id = doorCounter;
                    if (IsMaster && Templates.Contains(doorInteractorPrefab))
                        Network.InstantiateForRoom(doorInteractorPrefab, Vector3.Zero, Quaternion.Identity, 0, new object?[] { doorCounter });
                    doorCounter++;
                    if (ShouldSkipFrame()) yield return null;
                }
                // ids start at 1, so a room not numbered yet (id 0) is never in the map
                if (!rooms.ContainsKey(room.id))
                {
                    s++;
                    PrepareRoom(room, ref roomCounter, s);
                }
                foreach (var adjacent in room.adjacentRooms)
                {
                    if (rooms.ContainsKey(adjacent.id)) continue;
                    s++;
                    PrepareRoom(adjacent, ref roomCounter, s);
                }
                if (ShouldSkipFrame()) yield return null;
            }
        }

        foreach (var room in rooms.Values.ToArray())
        {
            room.Initialize();
            yield return FurnishRoom(room, s);
            room.SetFog(!room.isDone);
            if (ShouldSkipFrame()) yield return null;
        }
        foreach (var door in doors.Values.ToArray())
        {
            door.Initialize();
            if (ShouldSkipFrame()) yield return null;
        }
        CurrentFloorDepth = currentFloorDepth;
    }

    /// <summary>The room's props, drawn from the floor's theme; every room starts from the same seed.</summary>
    IEnumerator FurnishRoom(DungeonRoom room, int propSeed)
    {
        if (DestructiblePropManager.GetManager() is not { } props) yield break;
        var spawners = room.GetComponentsInChildren<DestructiblePropSpawner>();
        if (spawners.Count == 0) yield break;
        yield return props.SpawnDestructibleProps(CurrentTheme, propSeed, spawners, DestructiblePropManager.FurnishingBudgetMs);
    }

    public void PrepareRoom(DungeonRoom room, ref int roomId, int roomSeed)
    {
        Random.InitState(roomSeed);
        switch (room.EncounterType)
        {
            case EncounterType.None: emptyRoomCount++; break;
            case EncounterType.Combat:
                if (room.SetEncounters.Length > 0) room.ChooseSetEncounter();
                else randomEncounterRooms++;
                break;
        }
        rooms[roomId] = room;
        room.id = roomId;
        roomId++;
    }

    // ---- fight start and end on the floor

    void PrepareCombat()
    {
        ClearEarlyStart();
        RpcStartCombatInRoom(currentRoomId);
    }

    public void RpcStartCombatInRoom(int id)
    {
        GetRoom(id)?.PrecombatStuff();
        CloseOtherRooms(id);
    }

    void WinCombat() => RpcWinCombatInRoom(currentRoomId);

    public void RpcWinCombatInRoom(int id)
    {
        if (GetRoom(id) is not { } room) return;
        if (IsMaster && !doneRooms.Contains(id)) doneRooms.Add(id);
        room.MarkDone();
        CameraManager.GetManager()?.RemovePointOfInterest(room.Transform, ConstantHolder.poiRemoveDelay);
        OpenDoneDoors();
        foreach (var r in rooms.Values)
            if (r.Exists() && r.isDone) r.SetFog(false);
    }

    /// <summary>Every door whose rooms are all done opens (a branch-cap door refreshes its look).</summary>
    public void OpenDoneDoors()
    {
        foreach (var door in doors.Values.ToArray())
            if (door.Exists()) door.OpenIfAdjacentRoomsDone();
    }

    // what this peer shut when its own copies of the party started a fight ahead of the master
    readonly List<Door> shutEarly = new();
    readonly List<DungeonRoom> foggedEarly = new();
    DungeonRoom? startedEarly;
    int roomBeforeEarly;

    /// <summary>
    /// Not the master: this peer's copies of the party stand in a room, so the floor shuts around it ahead of the
    /// master's start; what was open is noted, to open again should that start not come.
    /// </summary>
    public void CloseOtherRoomsEarly(DungeonRoom room)
    {
        ClearEarlyStart();
        foreach (var door in doors.Values)
            if (door.Exists() && door.IsOpen) shutEarly.Add(door);
        foreach (var r in rooms.Values)
            if (r != room && r.Exists() && !r.inFog) foggedEarly.Add(r);
        startedEarly = room;
        roomBeforeEarly = currentRoomId;
        currentRoomId = room.id;
        CloseOtherRooms(room.id);
    }

    /// <summary>The master never started the fight this peer started early: the rooms and doors open as they were and the room may start again.</summary>
    public void ReopenAfterEarlyStart()
    {
        foreach (var r in foggedEarly)
            if (r.Exists()) r.SetFog(false);
        foreach (var door in shutEarly)
            if (door.Exists()) door.Open(true);
        if (startedEarly.Exists())
        {
            startedEarly!.startedCombat = false;
            CameraManager.GetManager()?.RemovePointOfInterest(startedEarly.Transform);
            currentRoomId = roomBeforeEarly;
        }
        ClearEarlyStart();
    }

    void ClearEarlyStart()
    {
        shutEarly.Clear();
        foggedEarly.Clear();
        startedEarly = null;
    }

    /// <summary>A fight shuts the floor around its room: every door closes, every other room goes into fog.</summary>
    public void CloseOtherRooms(int id)
    {
        foreach (var door in doors.Values.ToArray())
            if (door.Exists()) door.Open(false);
        foreach (var (rid, room) in rooms.ToArray())
            if (rid != id && room.Exists()) room.SetFog(true);
    }
}
