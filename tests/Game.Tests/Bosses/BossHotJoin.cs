using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>
/// A bare master (a test peer) running a boss room's fight on the boss's floor, which the game joins mid-fight: the
/// master's fight, roster and floor state (the party in the open boss room) stand in streams that take the game's
/// managers' view ids, and the master spawns the game's unit in the boss room and hands it over, as it does every
/// joiner's. The boss's own bodies and their state come from the test.
/// </summary>
public sealed class BossHotJoin<TEvent> where TEvent : Component
{
    public RoomRig Rig { get; } = new();
    public RoomClient Master { get; }
    /// <summary>The boss room's handler on the game's floor.</summary>
    public TEvent Event { get; private set; } = null!;
    /// <summary>The first boss body the test spawned, and its stream.</summary>
    public NetworkView BossView { get; private set; } = null!;
    public FixedStream BossStream { get; private set; } = null!;

    public delegate void Step(BossHotJoin<TEvent> j);

    /// <param name="floor">The floor's index (0 the first) and its seed; the boss room is room <paramref name="roomId"/> on it.</param>
    /// <param name="spawnBoss">Spawns the boss's bodies (<see cref="SpawnBoss"/>) before the fight is announced.</param>
    /// <param name="joined">Runs once the game is in the room, before the master reserves its slot.</param>
    /// <param name="floorBuilt">Runs once the game's floor is built, before the fight and roster streams are bound.</param>
    public BossHotJoin(int floor, int seed, int roomId, string[] bossTemplates, Step spawnBoss, Step? joined = null, Step? floorBuilt = null)
    {
        var rig = Rig;
        var (m, _, pool) = rig.Peer("m", count: 1);
        Master = m;
        pool.Extras["Inert"] = go => go.AddComponent<FixedStream>();
        foreach (var t in bossTemplates) pool.Extras[t] = go => go.AddComponent<FixedStream>();
        m.CreateRoom("r", new RoomOptions { MaxPlayers = 4, CustomRoomPropertiesForLobby = new[] { "c" } });
        rig.Run(() => m.InRoom);
        m.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCacheGlobal });
        m.RaiseEvent(RoomManager.MsgType.GenerateDungeon, new object?[] { seed, false, -1, floor, true, m.NetworkTime }, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        var lobby = m.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { (byte)1 })!;
        int lobbyId = lobby.GetComponent<NetworkView>()!.ViewId;
        var unit = m.InstantiateForRoom(PlayerUnit.TemplateName, new Vector3(4f, 0f, 7f), Quaternion.Identity, 0, new object?[] { lobbyId })!;
        int unitId = unit.GetComponent<NetworkView>()!.ViewId;
        var combat = Inert(true, 0);
        var roster = Inert(new[] { unitId });
        // the master's floor state: the party stands in the boss room, which is open
        var floors = Inert(seed, new[] { roomId }, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<float>(), roomId, 0, 0);
        spawnBoss(this);
        m.RaiseEvent(RoomManager.MsgType.StartCombat, new object?[] { false }, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        m.RaiseEvent(RoomManager.MsgType.BossHotJoin, null, BossEventHandler.BossHotJoinREO);

        RoomManager.SetWaitingForPlayers(true, 0);
        RoomRig.PressJoin(3);
        rig.ConnectGame();
        rig.Game.JoinRoom("r");
        rig.Run(() => rig.Game.InRoom && m.PlayerList.Length == 2);
        joined?.Invoke(this);
        var joiner = m.OtherPlayers.Single();
        m.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 2 }, new EventOptions { TargetActors = new[] { joiner.ActorNumber } });
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && DungeonManager.GetManager() != null && CombatManager.GetManager() != null, 900);
        floors.View.ViewId = DungeonManager.GetManager()!.ViewId;
        rig.Run(() => DungeonManager.GetManager()!.InitialDungeonGenerated, 60 * 30);
        Event = DungeonManager.GetManager()!.GetDungeonRoot()!.GetComponentInChildren<TEvent>(true)!;
        Assert.NotNull(Event);
        Assert.Equal(roomId, Event.GetComponent<DungeonRoom>()!.id);
        floorBuilt?.Invoke(this);
        combat.View.ViewId = CombatManager.GetManager()!.ViewId;
        roster.View.ViewId = PlayerManager.GetManager()!.ViewId;
        rig.Run(() => RoomManager.ParkedCount == 0, 900);
        rig.Run(() => m.Views.Any(v => v.TemplateName == LobbyPlayer.TemplateName && v.OwnerActor == joiner.ActorNumber));
        var gameLobby = m.Views.First(v => v.TemplateName == LobbyPlayer.TemplateName && v.OwnerActor == joiner.ActorNumber);
        var gameUnit = m.InstantiateForRoom(PlayerUnit.TemplateName, Event.Transform.Position + new Vector3(0f, 0f, -5f), Quaternion.Identity, 0, new object?[] { gameLobby.ViewId })!;
        var gameUnitView = gameUnit.GetComponent<NetworkView>()!;
        gameUnitView.TransferOwnership(joiner.ActorNumber);
        roster.Values = new object?[] { new[] { unitId, gameUnitView.ViewId } };
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 2 && Network.GetView(gameUnitView.ViewId) is { IsMine: true }, 900);
    }

    /// <summary>A stream of the master's that takes a manager's view id later, holding these values.</summary>
    FixedStream Inert(params object?[] values)
    {
        var s = Master.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        s.Values = values;
        return s;
    }

    /// <summary>A boss body of the master's, its stream holding <paramref name="values"/>; the first is <see cref="BossView"/>.</summary>
    public FixedStream SpawnBoss(string template, Vector3 at, object?[]? data, params object?[] values)
    {
        var go = Master.InstantiateForRoom(template, at, Quaternion.Identity, 0, data)!;
        var stream = go.GetComponent<FixedStream>()!;
        if (values.Length > 0) stream.Values = values;
        if (BossView == null) { BossView = go.GetComponent<NetworkView>()!; BossStream = stream; }
        return stream;
    }
}
