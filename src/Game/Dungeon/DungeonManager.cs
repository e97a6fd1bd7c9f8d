using System.Collections;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The dungeon scene's owner of the floors: the master announces each floor's seed with the floor event (7), every
/// peer builds the same floor from it. Floor building itself comes with the floors; until then a floor event still
/// runs the generation's frame and readiness steps, so the first floor counts as generated and the joining gate opens.
/// </summary>
public sealed class DungeonManager : Behaviour, IManager
{
    static DungeonManager? dm;

    public bool doTutorial;
    public int currentRoomId;
    int currentFloorDepth;
    double? dungeonCreateTime;
    Routine? dungeonGenerationRoutine;

    /// <summary>Builds a floor from (seed, floor); the floors wire themselves in. Without one the floor is ready at once.</summary>
    public static Func<int, int, IEnumerator>? FloorBuilder { get; set; }

    public static DungeonManager? GetManager() => dm.Exists() ? dm : null;

    public bool GeneratingDungeon { get; private set; }
    public bool InitialDungeonGenerated { get; private set; }
    public int CurrentFloor { get; set; }
    public float NormalizedFloorDepth { get; private set; }
    public float GameStartTime { get; private set; }
    /// <summary>Rooms on the current floor, for the normalised depth.</summary>
    public int EffectiveRoomCount { get; set; } = 1;
    public int LastSeed { get; private set; }

    public int CurrentFloorDepth
    {
        get => currentFloorDepth;
        set
        {
            currentFloorDepth = value;
            NormalizedFloorDepth = value / (float)Math.Max(1, EffectiveRoomCount);
        }
    }

    public bool CanSpawn() => !GeneratingDungeon;

    protected override void OnCreate()
    {
        dm = this;
        AvHooks.CurrentFloor = static () => GetManager()?.CurrentFloor ?? 0;
    }

    protected override void OnDestroyed()
    {
        if (dm == this) { dm = null; AvHooks.CurrentFloor = null; }
    }

    public void Initialize()
    {
        GameStartTime = Time.Now;
        if (!(Network.IsMasterClient || Network.OfflineMode)) return;
        if (doTutorial) CurrentFloor = -1;
        int seed = Random.Range(int.MinValue, int.MaxValue);
        var data = new object?[] { seed, false, RoomManager.GetPreviousHighestFloor(), CurrentFloor, true, Network.Time };
        if (Network.InRoom)
            Network.RaiseEvent(RoomManager.MsgType.GenerateDungeon, data, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        Network.DeliverLocally(RoomManager.MsgType.GenerateDungeon, data, 0);
    }

    /// <summary>The floor event, reached through the room manager.</summary>
    public void OnEventCall(byte eventCode, object? content, int senderId)
    {
        if (eventCode != RoomManager.MsgType.GenerateDungeon) return;
        if (content is not object?[] { Length: >= 6 } d || d[0] is not int seed || d[1] is not bool incrementFloor
            || d[2] is not int previousHighest || d[3] is not int floor || d[4] is not bool skipFloorUpgrade || d[5] is not double sent)
        {
            Log.Error("DungeonManager: the floor event needs {int seed, bool, int, int floor, bool, double time}; ignored.");
            return;
        }
        if (dungeonCreateTime is { } last && sent <= last) return;
        if (dungeonGenerationRoutine is { IsRunning: true }) StopRoutine(dungeonGenerationRoutine);
        RoomManager.SetHighestFloor(previousHighest);
        CurrentFloor = floor;
        dungeonCreateTime = sent;
        _ = incrementFloor; _ = skipFloorUpgrade;
        LastSeed = seed;
        dungeonGenerationRoutine = StartRoutine(GenerateDungeon(seed, floor));
    }

    IEnumerator GenerateDungeon(int seed, int floor)
    {
        GeneratingDungeon = true;
        LobbyPlayer.SetMyPlayersReady(false);
        if (FloorBuilder != null) yield return FloorBuilder(seed, floor);
        else yield return null;
        CurrentFloorDepth = 0;
        GeneratingDungeon = false;
        InitialDungeonGenerated = true;
        LobbyPlayer.SetMyPlayersReady(true);
        if (Network.IsMasterClient || !Network.InRoom) BufferSpawns();
        while (!RoomManager.EveryOneIsReady) yield return null;
        if (Network.IsMasterClient || !Network.InRoom) UpgradeManager.GetManager()?.AttemptLevelUp();
    }

    /// <summary>Master: every lobby player without a unit asks to be spawned.</summary>
    public void BufferSpawns()
    {
        foreach (var lp in RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>())
            if (lp != null && lp.Exists() && lp.Slot != RoomManager.NoSlot) lp.BufferSpawn();
    }
}
