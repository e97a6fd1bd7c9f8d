using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The game joining a running room whose master is a bare peer played by the test.</summary>
public class JoinerRoomTests
{
    sealed class Running
    {
        public RoomRig Rig = null!;
        public RoomClient Master = null!;
        public PeerLog MasterLog = null!;
        public int MasterLobbyId, MasterUnitId;
        public FixedStream CombatState = null!, Roster = null!, Floors = null!;
    }

    const byte MasterSlot = 1;
    static readonly Vector3 MasterUnitAt = new(4f, 0f, 7f);

    static object?[] FloorEvent(RoomClient by, int floor = 0, int seed = 77) => new object?[] { seed, false, -1, floor, true, by.NetworkTime };

    /// <summary>A bare master in the dungeon with one lobby player and its unit; the game waits in the main menu with one local player.</summary>
    static Running RunningRoom()
    {
        var r = new Running { Rig = new RoomRig() };
        var (m, mLog, pool) = r.Rig.Peer("m", count: 1);
        pool.Extras["Inert"] = go => go.AddComponent<FixedStream>();
        r.Master = m; r.MasterLog = mLog;
        m.CreateRoom("r", new RoomOptions { MaxPlayers = 4, CustomRoomPropertiesForLobby = new[] { "c" } });
        r.Rig.Run(() => m.InRoom);
        m.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCacheGlobal });
        m.RaiseEvent(RoomManager.MsgType.GenerateDungeon, FloorEvent(m), new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        var lobby = m.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { MasterSlot })!;
        r.MasterLobbyId = lobby.GetComponent<NetworkView>()!.ViewId;
        var unit = m.InstantiateForRoom(PlayerUnit.TemplateName, MasterUnitAt, Quaternion.Identity, 0, new object?[] { r.MasterLobbyId })!;
        r.MasterUnitId = unit.GetComponent<NetworkView>()!.ViewId;
        r.CombatState = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        r.CombatState.Values = new object?[] { false, 0 };
        r.Roster = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        r.Roster.Values = new object?[] { new[] { r.MasterUnitId } };
        r.Floors = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        r.Floors.Values = new object?[] { 0, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<float>(), 1, 0, 0 };

        RoomManager.SetWaitingForPlayers(true, 0);
        RoomRig.PressJoin(3);
        Assert.Equal(new[] { 3 }, RoomManager.LocalPlayers);
        r.Rig.ConnectGame();
        Assert.Equal(1, Network.LocalPlayer.GetPlayerCount());
        return r;
    }

    static NetPlayer JoinGame(Running r)
    {
        r.Rig.Game.JoinRoom("r");
        r.Rig.Run(() => r.Rig.Game.InRoom && r.Master.PlayerList.Length == 2);
        var joiner = r.Master.OtherPlayers.Single();
        Assert.Equal(1, joiner.GetPlayerCount());   // "count" travelled with the join
        return joiner;
    }

    /// <summary>The bare master's streams for the dungeon's fixed scene views, once the game has built the scene.</summary>
    static void StreamManagers(Running r)
    {
        StreamFloors(r);
        r.CombatState.View.ViewId = CombatManager.GetManager()!.ViewId;
        r.Roster.View.ViewId = PlayerManager.GetManager()!.ViewId;
    }

    /// <summary>The floors' stream, which a joiner's first floor waits for to catch up.</summary>
    static void StreamFloors(Running r) => r.Floors.View.ViewId = DungeonManager.GetManager()!.ViewId;

    [Fact]
    public void AJoinerParksEarlyObjectsLoadsTheDungeonAndRedeliversThemInOrder()
    {
        var r = RunningRoom();
        var joiner = JoinGame(r);
        r.Rig.Frames(3);

        // still in the main menu: the master's lobby player and unit are parked, the cached events held back
        Assert.Equal(GameScenes.MainMenu, Scenes.ActiveScene.Name);
        Assert.Equal(2, RoomManager.ParkedCount);
        var storage = r.Rig.Room.Transform.Find(RoomManager.StorageName)!.GameObject;
        Assert.False(storage.ActiveSelf);
        Assert.Equal(2, r.Rig.Room.PendingDelayedCalls);
        Assert.Empty(RoomRig.Occupied);

        r.Master.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 2 }, new EventOptions { TargetActors = new[] { joiner.ActorNumber } });
        r.Rig.Run(() => Matchmaker.JoinSuccess);
        Assert.Equal(GameScenes.MainMenu, Scenes.ActiveScene.Name);   // the fade first, then the load
        r.Rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon);
        var own = RoomRig.Slots[2]!;
        Assert.Equal(3, own.GetControllerId());
        Assert.Equal(r.Rig.Game.LocalActor, own.View.OwnerActor);
        r.Rig.Run(() => r.Master.Views.Any(v => v.TemplateName == LobbyPlayer.TemplateName && v.OwnerActor == joiner.ActorNumber));
        Assert.Equal((byte)2, r.Master.Views.First(v => v.OwnerActor == joiner.ActorNumber).InstantiationData![0]);

        // managers start from the held event 9; the floor from the held event 7; the gate waits for the fight state
        StreamFloors(r);
        r.Rig.Run(() => GrandManager.Instance.Initialized && DungeonManager.GetManager()!.InitialDungeonGenerated);
        Assert.Equal(77, DungeonManager.GetManager()!.LastSeed);
        Assert.False(RoomManager.JoiningPreparationsReady());
        Assert.Equal(2, RoomManager.ParkedCount);
        // the dungeon's party camera, built here as its template would build it
        var rig = new GameObject("Party Camera");
        new CameraRigSettings().Build(rig);
        var camera = rig.GetComponent<CameraManager>()!;

        StreamManagers(r);
        r.Rig.Run(() => RoomManager.ParkedCount == 0);
        var masters = RoomRig.Slots[MasterSlot]!;
        Assert.Equal(r.MasterLobbyId, masters.ViewId);
        var unit = masters.MyUnit!;
        Assert.Equal(r.MasterUnitId, unit.ViewId);
        Assert.Equal(GameScenes.Dungeon, unit.GameObject.Scene.Name);           // a unit goes with the scene
        Assert.Equal("DontDestroyOnLoad", masters.GameObject.Scene.Name);        // a lobby player persists
        Assert.Equal(RoomManager.GetData(MasterSlot).name, unit.UnitName);
        Assert.Equal(new[] { r.MasterUnitId }, PlayerManager.GetManager()!.PlayerViewIds);
        // the redelivery points the party camera at the units it found
        r.Rig.Run(() => camera.LastLookAt == unit.Transform.Position);
        Assert.Equal(0, r.Rig.Room.PendingDelayedCalls);
    }

    [Fact]
    public void EventTwoLeavesTheRoomAndDropsEverythingReceivedForIt()
    {
        var r = RunningRoom();
        var joiner = JoinGame(r);
        r.Rig.Frames(3);
        Assert.Equal(2, RoomManager.ParkedCount);
        var parked = GameObject.FindObjectsOfType<LobbyPlayer>(true).Where(l => l.ViewId == r.MasterLobbyId).ToList();
        Assert.Single(parked);

        r.Master.RaiseEvent(RoomManager.MsgType.RoomNotEnoughSlots, null, new EventOptions { TargetActors = new[] { joiner.ActorNumber } });
        r.Rig.Run(() => !r.Rig.Game.InRoom);
        Assert.False(Matchmaker.JoinSuccess);
        Assert.Equal(0, RoomManager.ParkedCount);
        Assert.Equal(0, r.Rig.Room.PendingDelayedCalls);
        r.Rig.Frames(2);
        Assert.False(parked[0].Exists());

        // a later visit to the dungeon does not run the dropped events
        Scenes.Load(GameScenes.Dungeon);
        r.Rig.Frames(5);
        Assert.False(GrandManager.Instance.Initialized);
        Assert.NotEqual(77, DungeonManager.GetManager()!.LastSeed);
    }

    [Fact]
    public void RoomAnswersAreTakenOnlyFromTheMasterAndSlotBytesOnlyInRange()
    {
        var r = RunningRoom();
        var joiner = JoinGame(r);
        var (other, _, _) = r.Rig.Peer("x");
        other.JoinRoom("r");
        r.Rig.Run(() => other.InRoom);
        var toJoiner = new EventOptions { TargetActors = new[] { joiner.ActorNumber } };

        other.RaiseEvent(RoomManager.MsgType.RoomNotEnoughSlots, null, toJoiner);
        other.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 0 }, toJoiner);
        other.RaiseEvent(RoomManager.MsgType.RoomAddPlayerSuccess, (byte)0, toJoiner);
        r.Rig.Frames(5);
        Assert.True(r.Rig.Game.InRoom);
        Assert.True(r.Rig.Logged("event 2 from actor"));
        Assert.False(Matchmaker.JoinSuccess);
        Assert.Empty(RoomRig.Occupied);

        // from the master, but out of range or of the wrong shape
        r.Master.RaiseEvent(RoomManager.MsgType.RoomAddPlayerSuccess, (byte)9, toJoiner);
        r.Master.RaiseEvent(RoomManager.MsgType.RoomAddPlayerSuccess, 1, toJoiner);
        r.Master.RaiseEvent(RoomManager.MsgType.StartCombat, new object?[] { 3 }, toJoiner);
        r.Rig.Frames(5);
        Assert.True(r.Rig.Logged("grants slot 9, which does not exist"));
        Assert.True(r.Rig.Logged("event 6 needs a slot byte"));
        Assert.True(r.Rig.Logged("event 10 needs"));
        Assert.Empty(RoomRig.Occupied);

        r.Master.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 200, 0, 0 }, toJoiner);
        r.Rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon);
        Assert.Single(RoomRig.Occupied);
        Assert.Same(RoomRig.Slots[0], RoomRig.Occupied[0]);
    }

    [Fact]
    public void UnitsParkedDuringAGameOverReloadAreStillSetUp()
    {
        var r = RunningRoom();
        var joiner = JoinGame(r);
        r.Master.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 2 }, new EventOptions { TargetActors = new[] { joiner.ActorNumber } });
        r.Rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && CombatManager.GetManager() != null);
        StreamManagers(r);
        r.Rig.Run(() => RoomManager.ParkedCount == 0 && RoomRig.Slots[MasterSlot]?.MyUnit != null);

        // the restart: every peer reloads the dungeon; the master raises 9 and 7 again and spawns the units anew
        r.CombatState.View.ViewId = 0;
        Scenes.Load(GameScenes.Dungeon);
        r.Rig.Frames(2);
        Assert.Null(RoomRig.Slots[MasterSlot]!.MyUnit);
        r.Master.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { CachingOption = EventCache.RemoveFromRoomCache });
        r.Master.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCacheGlobal });
        r.Master.RaiseEvent(RoomManager.MsgType.GenerateDungeon, FloorEvent(r.Master), new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        var again = r.Master.InstantiateForRoom(PlayerUnit.TemplateName, MasterUnitAt, Quaternion.Identity, 0, new object?[] { r.MasterLobbyId })!;
        r.Rig.Run(() => RoomManager.ParkedCount == 1);

        StreamManagers(r);
        r.Rig.Run(() => RoomManager.ParkedCount == 0);
        Assert.Equal(again.GetComponent<NetworkView>()!.ViewId, RoomRig.Slots[MasterSlot]!.MyUnit!.ViewId);
        Assert.Single(RoomRig.Occupied, l => l.View.IsOwnedHere);   // the reload asked for no new slot
    }

    /// <summary>The game joins, its first floor stands, and the master calls the game over; gives the floor's manager.</summary>
    static DungeonManager GameOverOnTheFirstFloor(Running r)
    {
        var joiner = JoinGame(r);
        r.Master.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 2 }, new EventOptions { TargetActors = new[] { joiner.ActorNumber } });
        r.Rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && CombatManager.GetManager() != null);
        StreamManagers(r);
        r.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false });
        r.CombatState.View.Rpc("RpcRestart", CallTarget.All);
        r.Rig.Run(() => CombatManager.GameOver);
        return DungeonManager.GetManager()!;
    }

    [Fact]
    public void AFloorTheMasterStartsBeforeThisPeerHasReloadedAfterAGameOverIsBuiltInTheNewScene()
    {
        var r = RunningRoom();
        // the master's own restart runs ahead of this peer's by the link's delay, so its reloaded scene raises 9
        // and the new floor while this peer still shows the game-over screen of the old one
        var before = GameOverOnTheFirstFloor(r);
        r.CombatState.View.ViewId = 0;
        r.Master.RaiseEvent(RoomManager.MsgType.GenerateDungeon, null, new EventOptions { CachingOption = EventCache.RemoveFromRoomCache });
        r.Master.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { CachingOption = EventCache.RemoveFromRoomCache });
        r.Master.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCacheGlobal });
        r.Master.RaiseEvent(RoomManager.MsgType.GenerateDungeon, FloorEvent(r.Master, seed: 88), new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        r.Rig.Frames(30);
        Assert.Same(before, DungeonManager.GetManager());   // still the old scene, behind the game-over screen

        // the new scene builds the new floor; the old one, gone with the reload, must not have taken it
        r.Rig.Run(() => DungeonManager.GetManager() is { } dm && dm != before, 60 * 30);
        StreamManagers(r);
        r.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 60 * 15);
        Assert.Equal(88, DungeonManager.GetManager()!.LastSeed);
        Assert.False(CombatManager.GameOver);
    }

    [Fact]
    public void AMasterWhoLeavesDuringTheGameOverLeavesThisPeerToStartTheNewFloor()
    {
        var r = RunningRoom();
        var before = GameOverOnTheFirstFloor(r);
        r.Master.LeaveRoom();
        r.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } dm && dm != before, 60 * 40);
        Assert.True(r.Rig.Game.IsMasterClient);
        Assert.Equal(1, DungeonManager.GetManager()!.FloorsGenerated);
    }

    [Fact]
    public void OnlyTheMasterPublishesCAndANewMasterPublishesItsOwnView()
    {
        var r = RunningRoom();
        r.Master.CurrentRoom!.SetCustomProperties(new Properties { ["c"] = 2 });
        var joiner = JoinGame(r);
        r.Master.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 2 }, new EventOptions { TargetActors = new[] { joiner.ActorNumber } });
        r.Rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && CombatManager.GetManager() != null);
        StreamManagers(r);
        r.Rig.Run(() => RoomManager.ParkedCount == 0 && RoomRig.Occupied.Count == 2);

        RoomManager.UpdateRoomPlayerCount();        // this peer's view holds no reservations: it must not overwrite
        r.Rig.Frames(3);
        Assert.Equal(2, r.Rig.RoomC(r.Master));

        // the master leaves: its lobby player and unit go, the slot is freed, and the new master publishes
        r.Master.LeaveRoom();
        r.Rig.Run(() => r.Rig.Game.IsMasterClient && RoomRig.Occupied.Count == 1);
        Assert.Same(RoomRig.Slots[2], RoomRig.Occupied[0]);
        r.Rig.Run(() => r.Rig.RoomC(r.Rig.Game) == 1);
        r.Rig.Frames(90);
        Assert.Equal(GameScenes.Dungeon, Scenes.ActiveScene.Name);    // its own player is left
    }
}
