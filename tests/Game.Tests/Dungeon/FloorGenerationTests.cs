/*
 * Drives a real offline world through FloorRig and checks what the dungeon manager leaves behind
 * after a build. Floors are built over many frames, so a test asks for a floor, runs frames until
 * the manager's count of finished floors reaches the wanted number, and only then reads rooms,
 * doors and counters. FloorRig.Offline has already finished one floor, which is why a requested
 * floor is waited for as number 2. The manager is looked up anew through FloorRig.Dm after a world
 * is set up, because a later rig replaces the earlier one.
 */
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The floor event, floor generation, numbering, teardown and the floor counters.</summary>
public class FloorGenerationTests
{
    /// <summary>A fresh world that builds the first floor and then the given one from the given seed, as every peer does.</summary>
    static (string floor, RoomRig rig) Build(int floor, int seed)
    {
        var rig = FloorRig.Offline();
        // The last argument counts floors from 0 while the tests count from 1, so floor 3 is
        // passed as 2 and CurrentFloor then reads 2.
        FloorRig.Dm.GoToDungeon(seed, false, true, floor - 1);
        FloorRig.WaitForFloor(rig, 2);
        // The floor is flattened to text here because the next Build replaces the world; two
        // floors can then be compared as plain strings.
        return (FloorRig.Describe(FloorRig.Dm), rig);
    }

    [Theory]
    [InlineData(1, 77, Theme.Mines)]
    [InlineData(2, -31337, Theme.Mines)]
    [InlineData(3, 5, Theme.Lab)]
    [InlineData(4, 123456789, Theme.Lab)]
    [InlineData(5, 42, Theme.Palace)]
    [InlineData(6, int.MinValue, Theme.Palace)]
    public void OneSeedGivesEveryPeerTheSameFloorAndAnotherSeedAnother(int floor, int seed, Theme theme)
    {
        var (first, _) = Build(floor, seed);
        // These checks must come before the second Build, which sets up another world.
        var dm = FloorRig.Dm;
        Assert.Equal(theme, dm.CurrentTheme);
        Assert.Equal(floor - 1, dm.CurrentFloor);
        // ids run from 1 without gaps; every door sits between rooms of this floor
        Assert.Equal(Enumerable.Range(1, dm.rooms.Count), dm.rooms.Keys.OrderBy(k => k));
        Assert.Equal(Enumerable.Range(1, dm.doors.Count), dm.doors.Keys.OrderBy(k => k));
        Assert.All(dm.rooms, p => Assert.Equal(p.Key, p.Value.id));
        Assert.All(dm.doors.Values, d => Assert.InRange(d.myRooms.Count, 1, 2));
        Assert.Equal(dm.randomEncounterRooms, EncounterManager.GetManager()!.ChosenEncounters.Count);
        Assert.True(dm.rooms[1].isDone);                     // the start room
        Assert.All(dm.rooms.Values.Where(r => r.id != 1), r => Assert.True(r.inFog));

        var (again, _) = Build(floor, seed);
        Assert.Equal(first, again);
        var (other, _) = Build(floor, seed + 1);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void ANeighbourIsNumberedWithItsNeighboursTurnAndADoorOnceAtItsFirstRoom()
    {
        Build(1, 2024);
        var dm = FloorRig.Dm;
        var graph = dm.currentDungeon!.ConnectionGraph;
        // walking the graph in order, each room is followed by its neighbours not numbered yet
        var expected = new List<DungeonRoom>();
        // If the first node A has neighbours B and C, they take ids 1, 2 and 3, even when C comes
        // much later in the node list. When B's turn comes, only its neighbours without an id are
        // added.
        foreach (var node in graph.Nodes)
        {
            var room = node.Tile!.GetComponent<DungeonRoom>()!;
            if (!expected.Contains(room)) expected.Add(room);
            foreach (var a in room.adjacentRooms) if (!expected.Contains(a)) expected.Add(a);
        }
        Assert.Equal(expected, dm.rooms.OrderBy(p => p.Key).Select(p => p.Value));
        Assert.Equal(graph.Connections.Count, dm.doors.Count);
        // Together with the count above, this shows that no two connections share a door: a shared
        // one would make the distinct count smaller.
        Assert.Equal(graph.Connections.Select(c => c.DoorObject!.GetComponent<Door>()!).Distinct().Count(), dm.doors.Count);
    }

    [Fact]
    public void TheNextFloorTearsTheOldOneDownAndRaisesTheFloorNumber()
    {
        var rig = FloorRig.Offline(players: 1);
        var dm = FloorRig.Dm;
        var oldRoot = dm.GetDungeonRoot()!;
        var oldRooms = dm.rooms.Values.ToList();
        var oldDoors = dm.doors.Values.ToList();
        // Clearing the fog puts room 2 among the open rooms, so the emptiness checked after the
        // call is not there from the start.
        dm.rooms[2].SetFog(false);
        Assert.Contains(2, dm.openRooms);

        dm.GotoNextDungeon(99, true, false);
        // No frame has run since the call, so the open rooms are emptied at once, while the build
        // itself is still under way.
        Assert.Empty(dm.openRooms);
        Assert.True(dm.GeneratingDungeon);
        FloorRig.WaitForFloor(rig, 2);
        Assert.False(oldRoot.Exists());
        Assert.All(oldRooms, r => Assert.False(r.Exists()));
        Assert.All(oldDoors, d => Assert.False(d.Exists()));
        var root = dm.GetDungeonRoot()!;
        Assert.Equal("Dungeon Root", root.Name);
        Assert.All(dm.rooms.Values, r => Assert.True(r.Transform.IsChildOf(root)));
        Assert.All(GameObject.FindObjectsOfType<DungeonRoom>(true), r => Assert.Contains(r, dm.rooms.Values));
        Assert.Equal(1, dm.CurrentFloor);
        Assert.Equal(0, dm.CurrentFloorDepth);
        // The log counts floors from 1 and CurrentFloor from 0: index 0 is logged as floor 1, and
        // the new index 1 as floor#2.
        Assert.True(rig.Logged("Cleared floor 1 @"));
        Assert.True(rig.Logged("Generating floor#2 with seed 99"));
        // the unit was put at its slot's start and comes back after the new floor
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        Assert.Equal(RoomRig.Occupied[0].StartPos, unit.Transform.Position);
        // The unit may still be inactive when the floor is finished, so frames run until it is
        // active again.
        rig.Run(() => unit.Active);
    }

    [Fact]
    public void NoFrameOfFloorBuildingRunsOverTheBudget()
    {
        var rig = FloorRig.Offline();
        Assert.InRange(FloorRig.Dm.LongestBuildSliceMs, 0.0, 250.0);   // a loose bound for a loaded test machine; the benchmark holds the 50 ms aim
        _ = rig;
    }

    [Theory]
    [InlineData(8, 10, 0.5f, 2, 5, 6, 3)]
    [InlineData(2, 4, 0f, 2, 2, 2, 0)]
    [InlineData(6, 8, 1f, 2, 6, 8, 0)]
    [InlineData(6, 8, 0f, 2, 4, 4, 2)]
    [InlineData(4, 4, 0.5f, 3, 4, 4, 0)]
    public void TheCatchUpShortensTheMainPathButKeepsItsMinimum(int min, int max, float curve, int minimum, int lo, int hi, int bonus)
    {
        // In these rows the bonus equals what the lower bound lost: 8 to 10 at curve 0.5 becomes 5
        // to 6 with bonus 3. Curve 1 leaves the range as it was, and a lower bound already at the
        // minimum stays there with bonus 0.
        var length = DungeonManager.CatchUpLength(new IntRange(min, max), curve, minimum, out int got);
        Assert.Equal(new IntRange(lo, hi), length);
        Assert.Equal(bonus, got);
    }

    [Fact]
    public void TheNormalisedDepthCountsRoomsLessEmptyOnesPlusTheCatchUpsBonus()
    {
        FloorRig.Offline();
        var dm = FloorRig.Dm;
        dm.bonusDepth = 2;
        dm.CurrentFloorDepth = 2;
        // The bonus enlarges only the divisor. With 10 rooms, 1 of them empty, depth 2 would give
        // 2 / (10 + 2 - 1), about 0.18.
        Assert.Equal(2f / (dm.rooms.Count + 2 - dm.emptyRoomCount), dm.NormalizedFloorDepth, 5);
        dm.IncrementFloor();
        Assert.Equal(0f, dm.NormalizedFloorDepth);
    }

    [Fact]
    public void AFloorEventIsOrderedByTheServicesStampAndAMalformedOneIsLoggedAndDropped()
    {
        var rig = FloorRig.Offline();
        var dm = FloorRig.Dm;
        // Taken before the events, so the final check can tell one finished build from two.
        int built = dm.FloorsGenerated;
        double now = Network.Time;
        // a far-future time written in the content neither freezes later floors nor counts
        dm.OnEventCall(RoomManager.MsgType.GenerateDungeon, new object?[] { 5, false, -1, 0, true, 1e12 }, 0, now + 1);
        dm.OnEventCall(RoomManager.MsgType.GenerateDungeon, new object?[] { 6, false, -1, 0, true, 0.0 }, 0, now + 1);   // the same delivery again
        dm.OnEventCall(RoomManager.MsgType.GenerateDungeon, new object?[] { 7, false, -1, 0, true, 0.0 }, 0, now + 0.5); // older
        Assert.Equal(5, dm.LastSeed);
        // A newer stamp is accepted even though the floor of seed 5 is still being built, since no
        // frame has run in between.
        dm.OnEventCall(RoomManager.MsgType.GenerateDungeon, new object?[] { 8, false, -1, 0, true, 0.0 }, 0, now + 2);
        Assert.Equal(8, dm.LastSeed);
        // Both malformed events carry newer stamps than seed 8, so it is their content, too short
        // or null, that gets them dropped.
        dm.OnEventCall(RoomManager.MsgType.GenerateDungeon, new object?[] { 9, false }, 3, now + 3);
        dm.OnEventCall(RoomManager.MsgType.GenerateDungeon, null, 3, now + 4);
        Assert.Equal(8, dm.LastSeed);
        Assert.True(rig.Logged("the floor event from actor 3 needs"));
        FloorRig.WaitForFloor(rig, built + 1);
        Assert.Equal(built + 1, dm.FloorsGenerated);                       // the stopped build never finished
    }
}
