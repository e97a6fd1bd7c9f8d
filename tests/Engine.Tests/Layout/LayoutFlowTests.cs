/*
 * Exercises floor generation from a flow: the main path and its branches, the objects placed in
 * the world, tiles and doors built from templates, and the errors that bad flows or content files
 * give. A test sets up a generator through NewGenerator, calls Generate, then reads CurrentLayout
 * on success or LastError on failure. Tiles, templates, log handlers and the content folder are
 * reached through static members, so each test calls Engine.Reset before it registers or builds
 * anything. Tests that need special tiles make them with Tile and name them in flows with Choose;
 * the others load flows by name.
 */
using Xunit;

namespace Delvers.Tests;

public class LayoutFlowTests
{
    /// <summary>
    /// The range given here, not the flow's own Length, bounds the main path: the "length" case
    /// below passes 1 to 1 with a flow whose range is 5 to 6 and still expects a length error. Call
    /// it after Engine.Reset, since it adds an object to the current world.
    /// </summary>
    static LayoutGenerator NewGenerator(LayoutFlow? flow, int min, int max, int seed)
    {
        var g = new GameObject("Layout").AddComponent<LayoutGenerator>();
        g.Flow = flow;
        g.Length = new IntRange(min, max);
        g.Seed = seed;
        return g;
    }

    /// <summary>
    /// Registers the tile under its name, because a TileChoice holds only a name and the generator
    /// has to find the tile by it. Each offset counts cells along its side from 0, so a side 3 wide
    /// takes 0 to 2. The tile is returned so that a caller can still set its Template.
    /// </summary>
    static LayoutTile Tile(string name, int w, int d, params (TileSide side, int offset)[] doors)
    {
        var t = new LayoutTile { Name = name, Width = w, Depth = d, Doorways = doors.Select(x => new DoorwaySocket(x.side, x.offset)).ToList() };
        Resources.Register(name, t);
        return t;
    }

    /// <summary>
    /// Names are not looked up here, so an unregistered one such as "Nowhere" shows up only when
    /// Generate runs.
    /// </summary>
    static List<TileChoice> Choose(params string[] names) => names.Select(n => new TileChoice(n)).ToList();

    [Theory]
    [InlineData("Mines Flow", 2, 2)]
    [InlineData("Palace Flow", 2, 2)]
    [InlineData("Lab Flow", 3, 3)]
    [InlineData("Mines Flow", 3, 6)]
    [InlineData("Palace Flow", 8, 10)]
    [InlineData("Lab Flow", 12, 12)]
    [InlineData("Mines Flow", 20, 25)]
    public void MainPathLengthStaysInRange(string flowName, int min, int max)
    {
        // Gathers the path lengths seen over the 12 seeds, so the check after the loop can tell a
        // varying length from one stuck at a single value.
        var lengths = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            // Resetting inside the loop keeps one seed's floor out of the world in which the next
            // is built.
            Engine.Reset();
            var g = NewGenerator(LayoutFlow.Load(flowName), min, max, seed * 7919);
            Assert.True(g.Generate(), g.LastError);
            var nodes = g.CurrentLayout!.ConnectionGraph.Nodes;
            var path = nodes.Where(n => n.IsOnMainPath).ToList();
            Assert.InRange(path.Count, min, max);
            // The stored length must agree with the number of nodes flagged as main path, which is
            // counted separately here.
            Assert.Equal(path.Count, g.CurrentLayout.MainPathLength);
            lengths.Add(path.Count);

            // The path comes first, start to goal, each room joined to the one before it.
            Assert.Equal(NodeRole.Start, nodes[0].Role);
            Assert.Equal(NodeRole.Goal, nodes[path.Count - 1].Role);
            for (int i = 0; i < path.Count; i++)
            {
                Assert.Same(path[i], nodes[i]);
                if (i > 0)
                {
                    // A room's connection 0 is the one it was joined by: FirstNode is the earlier
                    // room and SecondNode the newer one. The branch test below relies on the same
                    // order.
                    var back = nodes[i].Connections[0];
                    Assert.Same(nodes[i - 1], back.FirstNode);
                    Assert.Same(nodes[i], back.SecondNode);
                }
            }
            if (path.Count == 2) Assert.Equal(2, nodes.Count); // no room between start and goal, so no branches
        }
        // A fixed range such as 2 to 2 can give only one length, so it is left out of this check.
        if (max > min) Assert.True(lengths.Count > 1, "the length range was not used");
    }

    [Theory]
    [InlineData("Mines Flow")]
    [InlineData("Lab Flow")]
    [InlineData("Palace Flow")]
    public void BranchesGrowFromThePathAndEndInCaps(string flowName)
    {
        for (int seed = 100; seed < 115; seed++)
        {
            Engine.Reset();
            var flow = LayoutFlow.Load(flowName)!;
            var g = NewGenerator(flow, flow.Length.Min, flow.Length.Max, seed);
            Assert.True(g.Generate(), g.LastError);
            var nodes = g.CurrentLayout!.ConnectionGraph.Nodes;
            // GroupBy keeps the source order inside each group, so a branch's rooms stay in graph
            // order. The chain check below needs that, as it compares each room with the one
            // before it.
            var branches = nodes.Where(n => !n.IsOnMainPath).GroupBy(n => n.Branch).ToList();
            Assert.InRange(branches.Count, flow.BranchCount.Min, flow.BranchCount.Max);
            var capNames = flow.CapTiles.Select(c => c.Tile).ToHashSet();
            foreach (var b in branches)
            {
                var rooms = b.ToList();
                Assert.InRange(rooms.Count, flow.BranchDepth.Min, flow.BranchDepth.Max);
                // A chain from a room between start and goal out to its cap.
                var root = rooms[0].Connections[0].FirstNode;
                // Role Path rules out the start, the goal and rooms of other branches as a place
                // to grow from.
                Assert.True(root.Role == NodeRole.Path, $"branch {b.Key} grows from {root}");
                for (int i = 0; i < rooms.Count; i++)
                {
                    bool last = i == rooms.Count - 1;
                    Assert.Equal(last ? NodeRole.BranchCap : NodeRole.Branch, rooms[i].Role);
                    // An inner room has two connections, back and onward, and the cap has only the
                    // one back, so a branch never forks. In a branch one room deep that room is
                    // the cap, and its single connection leads to the main path.
                    Assert.Equal(last ? 1 : 2, rooms[i].Connections.Count);
                    if (i > 0) Assert.Same(rooms[i - 1], rooms[i].Connections[0].FirstNode);
                }
                Assert.Contains(rooms[^1].Asset!.Name, capNames);
            }
            Assert.Single(nodes, n => n.Role == NodeRole.Goal);
            Assert.Single(nodes, n => n.Role == NodeRole.Start);
        }
    }

    [Fact]
    public void GenerationLeavesTheGlobalGeneratorAlone()
    {
        Engine.Reset();
        Random.InitState(1234);
        // Taken after seeding and compared after Generate: a single draw from the global generator
        // would move its state on and break the equality.
        var before = Random.State;
        var g = NewGenerator(LayoutFlow.Load("Palace Flow"), 10, 12, 77);
        Assert.True(g.Generate());
        Assert.Equal(before, Random.State);
    }

    [Fact]
    public void RootIsReplaceableAndHoldsTheTilesAndDoors()
    {
        Engine.Reset();
        var g = NewGenerator(LayoutFlow.Load("Mines Flow"), 5, 5, 3);
        Assert.True(g.Generate());
        // No root was assigned, so this is the one the generator made for itself.
        var first = g.Root!;
        Assert.Equal("Dungeon Root", first.GameObject.Name);
        // Collected before the second Generate, after which CurrentLayout describes the new floor.
        var oldTiles = g.CurrentLayout!.ConnectionGraph.Nodes.Select(n => n.Tile!).ToList();

        // Has the same name as the old root on purpose of the check: the parents are compared by
        // reference, so a lookup by name could not pass unnoticed.
        var fresh = new GameObject("Dungeon Root").Transform;
        g.Root = fresh;
        Assert.True(g.Generate());
        var graph = g.CurrentLayout!.ConnectionGraph;
        Assert.All(graph.Nodes, n => Assert.Same(fresh, n.Tile!.Transform.Parent));
        Assert.All(graph.Connections, c => Assert.Same(fresh, c.DoorObject!.Transform.Parent));
        // The old floor is the owner's to tear down: it stays where it was.
        new HeadlessHost().Step();
        // Checked after a step, so that a destroy still waiting for the end of a frame would have
        // taken effect by now.
        Assert.All(oldTiles, t => { Assert.True(t.Exists()); Assert.Same(first, t.Transform.Parent); });

        // Generating again on the same root replaces what the generator built there.
        var previous = graph.Nodes.Select(n => n.Tile!).ToList();
        Assert.True(g.Generate());
        // Destroyed objects go when a frame is run, so the old tiles are looked at only after this
        // step.
        new HeadlessHost().Step();
        Assert.All(previous, t => Assert.False(t.Exists()));
        // The root holds one child for each tile and one for each connection's door. Five rooms in
        // a chain give 5 + 4 = 9 children, and 9 - 4 = 5 matches the nodes; anything left from the
        // previous floor would raise the count.
        Assert.Equal(g.CurrentLayout!.ConnectionGraph.Nodes.Count, fresh.ChildCount - g.CurrentLayout.ConnectionGraph.Connections.Count);
    }

    [Fact]
    public void ContentTemplatesBuildTheTilesAndDoors()
    {
        Engine.Reset();
        // The counter is static and outlives a test, so it starts from zero here.
        roomBuilds = 0;
        Templates.Register("Fixture Room", go => { go.AddComponent<Marker>(); roomBuilds++; });
        Templates.Register("Fixture Door", go => go.AddComponent<Marker>());
        Tile("Fixture Start", 3, 3, (TileSide.North, 1)).Template = "Fixture Room";
        Tile("Fixture Goal", 3, 3, (TileSide.South, 1)).Template = "Fixture Room";
        // PathTiles can stay empty because a length of 2 to 2 uses only a start and a goal.
        var flow = new LayoutFlow { Name = "Fixture", StartTiles = Choose("Fixture Start"), GoalTiles = Choose("Fixture Goal"), DoorTemplate = "Fixture Door" };
        var g = NewGenerator(flow, 2, 2, 1);
        Assert.True(g.Generate(), g.LastError);
        var graph = g.CurrentLayout!.ConnectionGraph;
        Assert.All(graph.Nodes, n => Assert.NotNull(n.Tile!.GetComponent<Marker>()));
        Assert.NotNull(graph.Connections[0].DoorObject!.GetComponent<Marker>());
        Assert.Equal("Fixture Door", graph.Connections[0].DoorObject!.Name);
        // One run of the room template for each of the two placed tiles.
        Assert.Equal(2, roomBuilds);
    }

    static int roomBuilds;
    /// <summary>
    /// Does nothing itself; finding it on an object proves that a template ran on that object.
    /// </summary>
    sealed class Marker : Component { }

    /// <summary>
    /// The second value is the key that the test's switch acts on, and null there means that no
    /// flow is set at all.
    /// </summary>
    public static IEnumerable<object[]> ImpossibleFlows()
    {
        // name, flow builder, words the error must hold
        yield return new object[] { "no flow", null!, "no layout flow" };
        yield return new object[] { "path tile with one doorway", "dead-end", "needs 2" };
        yield return new object[] { "missing tile", "missing", "\"Nowhere\" was not found" };
        yield return new object[] { "branches with no room for them", "no-room", "attempts" };
        yield return new object[] { "bad length", "length", "length" };
        yield return new object[] { "bad weight", "weight", "weight" };
    }

    [Theory]
    [MemberData(nameof(ImpossibleFlows))]
    public void AnImpossibleFlowReportsAClearError(string caseName, string? kind, string expected)
    {
        Engine.Reset();
        var errors = new List<string>();
        // Keeps only Error lines, so other log levels cannot upset the single-line check at the
        // end.
        Log.Line += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Tile("Room", 3, 3, (TileSide.North, 1), (TileSide.South, 1));
        Tile("Corridor", 1, 3, (TileSide.North, 0), (TileSide.South, 0));
        Tile("End", 3, 3, (TileSide.South, 1));
        // The base flow, which the switch then changes for each case. MaxAttempts keeps the
        // retries low, as the no-room case fails only once its attempts are used up.
        LayoutFlow? flow = kind == null ? null : new LayoutFlow
        {
            Name = caseName, Length = new IntRange(5, 6),
            StartTiles = Choose("End"), PathTiles = Choose("Room"), GoalTiles = Choose("End"), MaxAttempts = 25,
        };
        int min = 5, max = 6;
        switch (kind)
        {
            // A path room needs one doorway in and one out, and "End" has a single doorway.
            case "dead-end": flow!.PathTiles = Choose("End"); break;
            case "missing": flow!.GoalTiles = Choose("Nowhere"); break;
            case "no-room":
                // Corridors have no doorway to spare, so no branch can grow.
                flow!.PathTiles = Choose("Corridor"); flow.BranchCount = new IntRange(1, 1); flow.CapTiles = Choose("End"); break;
            // The shortest path is a start and a goal, so a length of 1 is refused.
            case "length": min = 1; max = 1; break;
            case "weight": flow!.PathTiles[0].Weight = 0; break;
        }
        var g = NewGenerator(flow, min, max, 5);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(g.Generate());
        Assert.True(clock.ElapsedMilliseconds < 5000, "gave up too slowly");
        Assert.False(g.IsGenerating);
        // A failed run still leaves a CurrentLayout to read, but its graph is empty and the root
        // has no children: nothing half built stays behind.
        Assert.False(g.CurrentLayout!.Succeeded);
        Assert.Contains(expected, g.LastError);
        Assert.Empty(g.CurrentLayout.ConnectionGraph.Nodes);
        Assert.Equal(0, g.Root!.ChildCount);
        // A failure is logged exactly once, however many attempts were made, and carries the same
        // detail as LastError.
        var line = Assert.Single(errors);
        Assert.Contains("cannot be laid out", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void BadContentIsReportedWhenLoaded()
    {
        Engine.Reset();
        var dir = Directory.CreateTempSubdirectory("layout-content");
        try
        {
            // Offset 5 lies past a side 3 cells wide, and the flow below has a minimum of 4 above
            // its maximum of 2.
            File.WriteAllText(Path.Combine(dir.FullName, "Broken Tile.json"), """{ "width": 3, "depth": 3, "doorways": [ { "side": "North", "offset": 5 } ] }""");
            File.WriteAllText(Path.Combine(dir.FullName, "Broken Flow.json"), """{ "length": { "min": 4, "max": 2 }, "startTiles": [ { "tile": "A" } ], "goalTiles": [ { "tile": "A" } ] }""");
            Resources.ContentDirectory = dir.FullName;
            var errors = new List<string>();
            Log.Line += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
            // Bad content is still returned, not thrown on or replaced by null; the fault is
            // reported only through the log.
            Assert.NotNull(Resources.Load<LayoutTile>("Broken Tile"));
            Assert.NotNull(LayoutFlow.Load("Broken Flow"));
            // Assert.Collection also fixes the number and order of the errors, so the tile must be
            // loaded before the flow.
            Assert.Collection(errors,
                e => Assert.Contains("\"Broken Tile\" (Broken Tile.json): layout tile: doorway 0 (North 5) is off the edge", e),
                e => Assert.Contains("\"Broken Flow\" (Broken Flow.json): layout flow: length [4, 2] ends below its start", e));
        }
        finally
        {
            // The folder setting is static, so it is cleared even when an assert fails, and before
            // the folder it names is deleted.
            Resources.ContentDirectory = null!;
            dir.Delete(true);
        }
    }

    [Fact]
    public void EveryContentTileAndFlowIsValid()
    {
        Engine.Reset();
        string root = Path.Combine(Resources.ContentDirectory, "Layout");
        var tiles = Directory.GetFiles(Path.Combine(root, "Tiles"), "*.json");
        var flows = Directory.GetFiles(Path.Combine(root, "Flows"), "*.json");
        Assert.NotEmpty(tiles);
        // An exact count, so adding or removing a flow file means changing this number.
        Assert.Equal(7, flows.Length);
        foreach (var f in tiles)
        {
            var t = Resources.Load<LayoutTile>(Path.GetFileNameWithoutExtension(f));
            Assert.NotNull(t);
            // Validate gives null when it finds no problem, and otherwise something to report.
            Assert.Null(t!.Validate());
            Assert.Equal(Path.GetFileNameWithoutExtension(f), t.Name);
        }
        foreach (var f in flows)
        {
            var flow = LayoutFlow.Load(Path.GetFileNameWithoutExtension(f));
            Assert.NotNull(flow);
            Assert.Null(flow!.Validate());
        }
    }
}
