using System.Numerics;
using System.Text;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>
/// The dungeon state stream and a late joiner's catch-up, and who may send the floor's messages. The game plays the
/// master in one world; a fresh world then joins a room whose bare master replays that floor's event and stream.
/// </summary>
public class CatchUpTests
{
    sealed record MasterFloor(int Seed, object?[] Stream, string State, int Depth);

    /// <summary>What a peer's floor looks like after play: rooms done or fogged, doors open, the queue, room and depth.</summary>
    static string State(DungeonManager dm)
    {
        var sb = new StringBuilder();
        foreach (var (id, r) in dm.rooms.OrderBy(p => p.Key)) sb.Append($"r{id}:{(r.isDone ? "done" : "")}{(r.inFog ? "fog" : "")} ");
        foreach (var (id, d) in dm.doors.OrderBy(p => p.Key)) sb.Append($"d{id}:{(d.IsOpen ? "open" : "shut")} ");
        sb.Append("entering ").Append(string.Join(",", DungeonManager.GetManager()!.CurrentDoors.Select(d => d.id).OrderBy(i => i)));
        sb.Append(" queue ").Append(string.Join(",", EncounterManager.GetManager()!.ChosenEncounters.Select(e => e?.name ?? "-")));
        sb.Append(" room ").Append(dm.currentRoomId);
        return sb.ToString();
    }

    static string RoomsAndDoors(string state) => state[..state.IndexOf(" entering", StringComparison.Ordinal)];

    public enum NextFight { Unopened, Running, Won }

    /// <summary>
    /// The game as master: the party wins the first fight and opens the door of the next room; without going in, or
    /// it fights there too and the stream is taken while that fight runs or just after it is won.
    /// </summary>
    static MasterFloor PlayAsMaster(NextFight nextFight = NextFight.Unopened)
    {
        var rig = FloorRig.Offline(players: 2);
        var dm = FloorRig.Dm;
        var cm = CombatManager.GetManager()!;
        var (_, room) = RoomTests.WayToAFight();
        RoomTests.OpenInto(room);
        FloorRig.MoveParty(room.Transform.Position);
        rig.Run(() => room.startedCombat);
        RoomTests.WinFight(rig, room);
        var (next, nextRoom) = RoomTests.WayToAFight();
        next.InteractOpen();
        Assert.False(nextRoom.isDone);
        if (nextFight != NextFight.Unopened)
        {
            FloorRig.MoveParty(nextRoom.Transform.Position);
            rig.Run(() => nextRoom.startedCombat && EncounterManager.GetManager()!.ConsumedCount == 2);
            if (nextFight == NextFight.Won) RoomTests.WinFight(rig, nextRoom);
        }
        var stream = new object?[]
        {
            0, dm.openRooms.ToArray(), dm.doneRooms.ToArray(), dm.openDoors.ToArray(),
            DungeonManager.GetManager()!.CurrentDoors.Select(d => d.id).ToArray(), Array.Empty<float>(), dm.currentRoomId, dm.CurrentFloorDepth,
            EncounterManager.GetManager()!.ConsumedCount,
        };
        return new MasterFloor(dm.LastSeed, stream, State(dm), dm.CurrentFloorDepth);
    }

    internal sealed class Joining
    {
        public RoomRig Rig = null!;
        public RoomClient Master = null!;
        public FixedStream Floors = null!, Combat = null!, Roster = null!;
    }

    /// <summary>A bare master with the floor's cached event and its streams; the game joins with one local player.</summary>
    internal static Joining JoinRoomOf(int seed, object?[] floorStream, bool fightRunning = false, int floor = 0)
    {
        var j = new Joining { Rig = new RoomRig() };
        var (m, _, pool) = j.Rig.Peer("m", count: 1);
        pool.Extras["Inert"] = go => go.AddComponent<FixedStream>();
        j.Master = m;
        m.CreateRoom("r", new RoomOptions { MaxPlayers = 4, CustomRoomPropertiesForLobby = new[] { "c" } });
        j.Rig.Run(() => m.InRoom);
        m.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCacheGlobal });
        m.RaiseEvent(RoomManager.MsgType.GenerateDungeon, new object?[] { seed, false, -1, floor, true, m.NetworkTime }, DungeonManager.DungeonGenerationREO);
        if (fightRunning) m.RaiseEvent(RoomManager.MsgType.StartCombat, new object?[] { true }, CombatManager.StartCombatREO);
        FixedStream Stream(params object?[] values)
        {
            var s = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
            s.Values = values;
            return s;
        }
        j.Combat = Stream(false, 0);
        j.Roster = Stream(Array.Empty<int>());
        j.Floors = Stream(floorStream);

        RoomManager.SetWaitingForPlayers(true, 0);
        RoomRig.PressJoin(3);
        j.Rig.ConnectGame();
        j.Rig.Game.JoinRoom("r");
        j.Rig.Run(() => j.Rig.Game.InRoom && m.PlayerList.Length == 2);
        m.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 2 }, new EventOptions { TargetActors = new[] { m.OtherPlayers[0].ActorNumber } });
        j.Rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && DungeonManager.GetManager() != null && CombatManager.GetManager() != null);
        j.Floors.View.ViewId = DungeonManager.GetManager()!.ViewId;
        j.Combat.View.ViewId = CombatManager.GetManager()!.ViewId;
        j.Roster.View.ViewId = PlayerManager.GetManager()!.ViewId;
        return j;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]   // a boss room raised the depth without taking a queue entry
    public void ALateJoinersCatchUpEqualsTheMastersFloorAndItsQueueEndsWhereTheMastersDoes(int depthWithoutEncounter)
    {
        var master = PlayAsMaster();
        var stream = (object?[])master.Stream.Clone();
        stream[7] = master.Depth + depthWithoutEncounter;

        var j = JoinRoomOf(master.Seed, stream);
        j.Rig.Run(() => DungeonManager.GetManager()!.InitialDungeonGenerated, 900);
        var dm = DungeonManager.GetManager()!;
        Assert.Equal(master.State, State(dm));
        Assert.Equal(master.Depth + depthWithoutEncounter, dm.CurrentFloorDepth);
        Assert.True(j.Rig.Logged("Open doors: "));
        Assert.Empty(dm.openDoors);                      // the lists served the catch-up once
    }

    [Theory]
    [InlineData(NextFight.Running)]
    [InlineData(NextFight.Won)]       // the fight ended while the joiner still built the floor: its start stays delivered
    public void AJoinerThatReceivesTheRunningFightsStartEndsWithTheMastersQueue(NextFight nextFight)
    {
        var master = PlayAsMaster(nextFight);
        var queue = EncounterManager.GetManager()!.ChosenEncounters.Select(e => e?.name ?? "-").ToArray();

        var j = JoinRoomOf(master.Seed, master.Stream, fightRunning: true);
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true }, 900);
        j.Rig.Frames(30);                  // the delivered fight start has run its routine by now
        Assert.Equal(queue, EncounterManager.GetManager()!.ChosenEncounters.Select(e => e?.name ?? "-").ToArray());
    }

    [Fact]
    public void AFightWhoseEndAJoinerNeverGotEndsThereOnceTheMastersStreamSaysItIsOver()
    {
        var master = PlayAsMaster(NextFight.Won);
        // the start from the room's cache; its end went out before the join, and the master's stream of no fight
        // comes only once the fight has started here
        var j = JoinRoomOf(master.Seed, master.Stream, fightRunning: true);
        j.Combat.Values = Array.Empty<object?>();
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } && CombatManager.GetManager()!.InCombat(), 900);
        j.Rig.Frames(5);
        j.Combat.Values = new object?[] { false, 0 };
        j.Rig.Frames((int)(CombatManager.EarlyStartGrace * 60) + 90);
        Assert.False(CombatManager.GetManager()!.InCombat());
        Assert.Equal(RoomsAndDoors(master.State), RoomsAndDoors(State(DungeonManager.GetManager()!)));
        Assert.True(j.Rig.Logged("its end never reached this peer"));
    }

    [Fact]
    public void AJoinerDoesNotStartACachedFightTheMastersLaterStreamShowsOverAndKeepsTheDoorsThePartyOpenedSince()
    {
        // the party won the fight and opened the next room's door: the catch-up opens it, and the cached start of
        // the won fight must not shut it again
        var master = PlayAsMaster(NextFight.Unopened);
        var j = JoinRoomOf(master.Seed, master.Stream, fightRunning: true);
        // the master's state from here on is written seconds after the fight's start
        var since = System.Diagnostics.Stopwatch.StartNew();
        double ahead = j.Rig.Server.Now + 5.0;
        j.Rig.Server.Clock = () => ahead + since.Elapsed.TotalSeconds;
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 900);
        j.Rig.Frames((int)(CombatManager.EarlyStartGrace * 60) + 90);
        Assert.False(CombatManager.GetManager()!.InCombat());
        Assert.Equal(RoomsAndDoors(master.State), RoomsAndDoors(State(DungeonManager.GetManager()!)));
        Assert.True(j.Rig.Logged("it does not start here"));
        Assert.False(j.Rig.Logged("its end never reached this peer"));
    }

    [Fact]
    public void ADoorTheMasterOpensWhileAJoinerStillBuildsItsFloorOpensThereOnceItsInteractorIsBound()
    {
        var master = PlayAsMaster();
        int doorId = FloorRig.Dm.doors.Values.First(d => !d.IsOpen && d.myRooms.Any(r => r.isDone)).id;
        var j = JoinRoomOf(master.Seed, master.Stream);
        // the door's interactor and its activation reach the joiner before its floor stands, after the stream it
        // catches up from was written
        var interactor = j.Master.InstantiateForRoom(DungeonTemplates.DoorInteractName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { doorId })!;
        interactor.GetComponent<NetworkView>()!.Rpc(nameof(DoorInteract.RpcActivate), CallTarget.Others, 0);
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 900);
        j.Rig.Frames(10);
        var door = DungeonManager.GetManager()!.doors[doorId];
        lock (j.Rig.Logs) Assert.True(door.IsOpen, string.Join("\n", j.Rig.Logs.Where(l => l.Contains("Network") || l.Contains("Door"))));
    }

    [Fact]
    public void ADoorWhoseInteractorTheMasterRetiresWhileAJoinerHasItParkedStillOpensThere()
    {
        var master = PlayAsMaster();
        var door0 = FloorRig.Dm.doors.Values.First(d => !d.IsOpen && d.myRooms.Any(r => r.isDone));
        int doorId = door0.id;
        int roomId = door0.myRooms.First(r => !r.isDone).id;
        var j = JoinRoomOf(master.Seed, master.Stream);
        // the activation reaches the parked interactor; the master then destroys it, as it does once the door stands
        // open between done rooms, before this peer sets its parked objects up
        var interactor = j.Master.InstantiateForRoom(DungeonTemplates.DoorInteractName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { doorId })!;
        interactor.GetComponent<NetworkView>()!.Rpc(nameof(DoorInteract.RpcActivate), CallTarget.Others, 0);
        j.Master.Destroy(interactor);
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 900);
        j.Rig.Frames(10);
        var dm = DungeonManager.GetManager()!;
        Assert.True(dm.doors[doorId].IsOpen);
        Assert.False(dm.rooms[roomId].inFog);                   // the room behind it was opened for the party
    }

    // the master opens a door once its fight is over; a peer hears that fight's end later and runs its second after
    // that, so the opening may come while the fight still runs here
    [Fact]
    public void ADoorTheMasterOpensWhileThisPeerStillEndsTheFightBeforeOpensTheRoomBehindIt()
    {
        var master = PlayAsMaster();
        var j = JoinRoomOf(master.Seed, master.Stream);
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 900);
        j.Rig.Frames(10);
        var dm = DungeonManager.GetManager()!;
        var door = dm.doors.Values.First(d => !d.IsOpen && d.myRooms.Any(r => r.isDone) && d.myRooms.Any(r => !r.isDone));
        var behind = door.myRooms.First(r => !r.isDone);
        Assert.True(behind.inFog);
        var cm = CombatManager.GetManager()!;
        cm.EventCombat(false);
        j.Rig.Frames(5);
        cm.RpcEndCombat(true);
        j.Rig.Frames(5);
        Assert.True(cm.InCombat());
        var interactor = j.Master.InstantiateForRoom(DungeonTemplates.DoorInteractName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { door.id })!;
        j.Rig.Run(() => Network.GetView(interactor.GetComponent<NetworkView>()!.ViewId) != null);
        interactor.GetComponent<NetworkView>()!.Rpc(nameof(DoorInteract.RpcActivate), CallTarget.Others, 0);
        j.Rig.Run(() => door.IsOpen);
        Assert.True(cm.InCombat());
        Assert.False(behind.inFog);
    }

    // the master's state stream travels apart from its calls: a state written just before a fight's start can come
    // after it, naming the room the party came from, and the fight's opening and end would then act on that room
    [Fact]
    public void AStateTheMasterWroteBeforeItsFightStartLeavesThatFightsRoomAloneWhenItComesAfter()
    {
        var master = PlayAsMaster();
        var j = JoinRoomOf(master.Seed, master.Stream);
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 900);
        var dm = DungeonManager.GetManager()!;
        int before = (int)master.Stream[6]!;
        Assert.Equal(before, dm.currentRoomId);
        int fightRoom = dm.rooms.Keys.First(k => k != before);
        var after = (object?[])master.Stream.Clone();
        after[6] = fightRoom;
        j.Floors.Values = after;
        double sent = j.Master.NetworkTime;
        CombatManagerTests.BareView(j.Master, CombatManager.GetManager()!.ViewId).Rpc(nameof(CombatManager.RpcStartCombat), CallTarget.Others, fightRoom, 7);
        j.Rig.Run(() => dm.currentRoomId == fightRoom);

        void Feed(object?[] values, double at)
        {
            var s = new StateStream();
            typeof(StateStream).GetMethod("BeginRead", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(s, new object[] { values });
            dm.OnSerializeState(s, new MessageInfo(null, 0, at, null));
        }
        Feed(master.Stream, sent - 0.05);
        Assert.Equal(fightRoom, dm.currentRoomId);
        // a state the master wrote after its start is its own word on the room
        Feed(master.Stream, sent + 0.05);
        Assert.Equal(before, dm.currentRoomId);
    }

    [Fact]
    public void OnlyTheMastersFloorEventAndFightStartCountAndACacheRemovalIsNeverHandled()
    {
        var master = PlayAsMaster();
        var j = JoinRoomOf(master.Seed, master.Stream);
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 900);
        var dm = DungeonManager.GetManager()!;
        var cm = CombatManager.GetManager()!;
        int built = dm.FloorsGenerated;

        var (other, _, _) = j.Rig.Peer("x");
        other.JoinRoom("r");
        j.Rig.Run(() => other.InRoom);
        other.RaiseEvent(RoomManager.MsgType.GenerateDungeon, new object?[] { 1, true, -1, 5, true, 1e12 }, new EventOptions { Receivers = EventReceivers.Others });
        var fake = other.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!;
        var view = fake.GetComponent<NetworkView>()!;
        int ownId = view.ViewId;
        view.ViewId = cm.ViewId;
        view.Rpc(nameof(CombatManager.RpcStartCombat), CallTarget.Others, 2, 7);
        j.Rig.Frames(10);
        view.ViewId = ownId;
        Assert.True(j.Rig.Logged("event 7 from actor"));
        Assert.True(j.Rig.Logged("call \"RpcStartCombat\""));
        Assert.Equal(built, dm.FloorsGenerated);
        Assert.False(dm.GeneratingDungeon);
        Assert.Equal(master.Stream[6], dm.currentRoomId);

        // the master's removal of the cached floor event reaches nobody's handler; its next floor event does
        j.Master.RaiseEvent(RoomManager.MsgType.GenerateDungeon, null, new EventOptions { CachingOption = EventCache.RemoveFromRoomCache });
        j.Rig.Frames(10);
        Assert.False(j.Rig.Logged("the floor event from actor"));
        Assert.False(dm.GeneratingDungeon);
        j.Master.RaiseEvent(RoomManager.MsgType.GenerateDungeon, new object?[] { 321, true, -1, 0, true, 0.0 }, DungeonManager.DungeonGenerationREO);
        j.Rig.Run(() => dm.FloorsGenerated == built + 1, 900);
        Assert.Equal(321, dm.LastSeed);
        Assert.Equal(1, dm.CurrentFloor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFightThisPeerStartsAheadOfTheMasterIsCalledOffUnlessTheMastersStartComes(bool masterStarts)
    {
        var master = PlayAsMaster();   // the next room's door stands open, its fight not begun
        var j = JoinRoomOf(master.Seed, master.Stream);
        j.Rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 900);
        var dm = DungeonManager.GetManager()!;
        var cm = CombatManager.GetManager()!;
        j.Rig.Frames(5);
        string before = State(dm);
        var room = dm.rooms.Values.Single(r => !r.isDone && !r.inFog);

        // this peer's copies of the party stand in the room: it shuts the floor ahead of the master
        room.StartCombat();
        Assert.True(cm.InCombat());
        string shut = State(dm);
        Assert.NotEqual(before, shut);
        if (masterStarts)
        {
            j.Combat.Values = new object?[] { true, 0 };
            j.Master.RaiseEvent(RoomManager.MsgType.StartCombat, new object?[] { false }, CombatManager.StartCombatREO);
        }
        j.Rig.Frames((int)(CombatManager.EarlyStartGrace * 60) + 30);

        Assert.Equal(masterStarts, cm.InCombat());
        Assert.Equal(masterStarts, room.startedCombat);
        if (masterStarts) Assert.Equal(RoomsAndDoors(shut), RoomsAndDoors(State(dm)));   // the fight's own start took the entry doors since
        else Assert.Equal(before, State(dm));
        Assert.Equal(!masterStarts, j.Rig.Logged("called off"));
    }
}
