using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The event of a boss room: its fight's active state, its hook into game over, the announcement of a running fight
/// to peers that join later (event 11, kept in the room's cache while the fight runs), a late joiner's set-up and the
/// completion that raises the floor's depth. The boss rooms' own handlers derive from it.
/// </summary>
public class BossEventHandler : EventHandler
{
    /// <summary>A box of a boss room's tile, as its settings give it (metres from the room's centre).</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Piece
    {
        public Vector3 position;
        public Vector3 size = Vector3.One;
    }

    /// <summary>The trigger every player must stand in for the fight.</summary>
    public const string ArenaName = "Boss Arena";

    /// <summary>Says so when a room's arena has no size.</summary>
    protected static void CheckArena(Piece? arena, string room, string boss, List<string> problems)
    {
        if (arena == null || !(arena.size.X > 0f && arena.size.Y > 0f && arena.size.Z > 0f)) problems.Add($"{room} {boss} arena needs a size above 0");
    }

    /// <summary>The arena's trigger on the room, standing on its floor, which reports the party standing in it.</summary>
    protected static GameObject AddArena(GameObject room, Piece piece)
    {
        var arena = new GameObject(ArenaName, room.Transform);
        arena.Transform.LocalPosition = piece.position;
        var box = arena.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = piece.size;
        box.Center = new Vector3(0f, piece.size.Y * 0.5f, 0f);
        arena.AddComponent<BossArenaChecker>();
        return arena;
    }

    /// <summary>The master announces the fight when the room's fight starts.</summary>
    public bool raiseEventAtStartEvent = true;
    /// <summary>The master announces the fight when every player stands in the arena.</summary>
    public bool raiseEventAtPlayersInArena;

    /// <summary>Every announcement of a running fight: kept in the room for its lifetime, for the other peers only.</summary>
    public static readonly EventOptions BossHotJoinREO = new() { CachingOption = EventCache.AddToRoomCacheGlobal, Receivers = EventReceivers.Others };

    CombatManager? gameOverHook;

    protected static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    /// <summary>Whether a late joiner's set-up can run yet (a handler whose boss binds later says no until it has).</summary>
    public virtual bool ReadyForHotJoin => true;

    public override void StartEvent()
    {
        base.StartEvent();
        HookGameOver();
        if (raiseEventAtStartEvent) Announce();
    }

    /// <summary>Every player stands in the arena (every peer, once a floor).</summary>
    public virtual void PlayersInArena()
    {
        if (raiseEventAtPlayersInArena) Announce();
    }

    /// <summary>A peer told of the running fight by event 11 joins it.</summary>
    public virtual void HotJoinSetup()
    {
        active = true;
        HookGameOver();
    }

    /// <summary>The boss is beaten (every peer, once).</summary>
    public override void Complete()
    {
        AnalyticsManager.Instance.KilledBoss(eventName);
        if (DungeonManager.GetManager() is { } dm) dm.CurrentFloorDepth = dm.CurrentFloorDepth + 1;
        RemoveAnnouncement();
        UnhookGameOver();
        base.Complete();
    }

    void GameOver()
    {
        AnalyticsManager.Instance.DiedToBoss(eventName);
        RemoveAnnouncement();
    }

    protected override void OnDestroyed()
    {
        UnhookGameOver();
        RemoveAnnouncement();
    }

    void HookGameOver()
    {
        if (gameOverHook != null || CombatManager.GetManager() is not { } cm) return;
        gameOverHook = cm;
        cm.OnGameOver += GameOver;
    }

    void UnhookGameOver()
    {
        if (gameOverHook != null) gameOverHook.OnGameOver -= GameOver;
        gameOverHook = null;
    }

    static void Announce()
    {
        if (IsMaster && Network.InRoom) RoomEvents.BossHotJoin.Raise(BossHotJoinREO);
    }

    static void RemoveAnnouncement()
    {
        if (Network.InRoom && Network.IsMasterClient)
            RoomEvents.BossHotJoin.RemoveFromCache();
    }
}
