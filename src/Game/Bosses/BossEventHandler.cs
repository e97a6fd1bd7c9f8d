using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The event of a boss room: its fight's active state, its hook into game over, the announcement of a running fight
/// to peers that join later (event 11, kept in the room's cache while the fight runs), a late joiner's set-up and the
/// completion that raises the floor's depth. The boss rooms' own handlers derive from it.
/// </summary>
public class BossEventHandler : EventHandler
{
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
        if (IsMaster && Network.InRoom) Network.RaiseEvent(RoomManager.MsgType.BossHotJoin, null, BossHotJoinREO);
    }

    static void RemoveAnnouncement()
    {
        if (Network.InRoom && Network.IsMasterClient)
            Network.RaiseEvent(RoomManager.MsgType.BossHotJoin, null, new EventOptions { CachingOption = EventCache.RemoveFromRoomCache });
    }
}
