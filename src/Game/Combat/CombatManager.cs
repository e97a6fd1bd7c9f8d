using System.Collections;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The dungeon scene's networked fight controller, controlled by the master, which streams whether a fight runs and
/// how many players are dead. Here: the fight state the room relies on (synced, in combat), the start of a fight
/// from event 10 and the late joiner's boss set-up.
/// </summary>
public sealed class CombatManager : NetworkedBehaviour
{
    public delegate void CombatDelegate();

    static CombatManager? cm;
    static bool gameOver;

    public event CombatDelegate? onCombatStart;
    public event CombatDelegate? onCombatEnd;

    bool canGameover = true;
    int deadPlayers;
    bool inCombat;
    bool preCombatting;
    bool synced;

    public static CombatManager? GetManager() => cm.Exists() ? cm : null;

    public bool Synced => synced;
    public static bool GameOver => gameOver;
    public bool CanGameover { get => canGameover; set => canGameover = value; }
    public bool InCombat() => inCombat;
    public int DeadPlayers() => deadPlayers;

    protected override void OnCreate()
    {
        cm = this;
        gameOver = false;
        AvHooks.InCombat = static () => GetManager()?.InCombat() ?? false;
        if (Network.IsMasterClient || !Network.InRoom) synced = true;
    }

    public override void OnMasterChanged(NetPlayer newMaster)
    {
        if (newMaster.IsLocal) synced = true;
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(inCombat);
            stream.Write(deadPlayers);
            return;
        }
        bool streamed = stream.Read<bool>();
        int dead = stream.Read<int>();
        if (!preCombatting) inCombat = streamed;
        deadPlayers = dead;
        synced = true;
    }

    /// <summary>Event 10 reached this peer: the fight starts here.</summary>
    public void EventCombat(bool consumeEncounter) => StartRoutine(StartCombat(consumeEncounter));

    public void SetClientCombat()
    {
        if (inCombat) return;
        inCombat = true;
        preCombatting = true;
    }

    IEnumerator StartCombat(bool consumeEncounter)
    {
        inCombat = true;
        preCombatting = false;
        while (!GrandManager.Instance.Initialized) yield return null;
        while (!RoomManager.JoiningPreparationsReady() && DungeonManager.GetManager() is not { InitialDungeonGenerated: true }) yield return null;
        _ = consumeEncounter;
        AnalyticsManager.Instance.CombatStarted();
        onCombatStart?.Invoke();
    }

    /// <summary>Master: the fight is over.</summary>
    public void EndCombat()
    {
        if (!(Network.IsMasterClient || !Network.InRoom) || !inCombat) return;
        inCombat = false;
        onCombatEnd?.Invoke();
    }

    /// <summary>A late joiner's set-up of a running boss fight, once its first floor is built.</summary>
    public IEnumerator BossHotJoinDelay()
    {
        while (!RoomManager.JoiningPreparationsReady() && DungeonManager.GetManager() is not { InitialDungeonGenerated: true }) yield return null;
        BossHotJoined = true;
    }

    /// <summary>The boss set-up ran (the boss encounters hook in here).</summary>
    public bool BossHotJoined { get; private set; }

    protected override void OnDestroyed()
    {
        if (cm == this) { cm = null; AvHooks.InCombat = null; }
        if (Network.IsMasterClient && Network.InRoom)
            Network.RaiseEvent(RoomManager.MsgType.StartCombat, null, new EventOptions { CachingOption = EventCache.RemoveFromRoomCache });
    }
}
