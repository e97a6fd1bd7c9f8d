/*
 * Checks that a floor depends only on its flow, length range and seed, and that its geometry holds
 * together. Generate builds a floor in a reset world, and Describe writes its graph out as text
 * for comparing with one built in slices or in a used world. RunProbe repeats the work in a second
 * process and compares hashes. A wider run over many seeds tests overlap, reachability, doors and
 * doorways, with Reach and Inside as helpers.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class LayoutTests
{
    static readonly string[] ContentFlows = { "Mines Flow", "Lab Flow", "Palace Flow", "Tutorial Flow" };

    static LayoutGenerator NewGenerator(string? flowName = null)
    {
        var g = new GameObject("Layout").AddComponent<LayoutGenerator>();
        if (flowName != null) g.SetFlow(flowName);
        return g;
    }

    /// <summary>
    /// Resets the engine first, so the floor from an earlier call loses its world. Describe or hash
    /// one floor before asking for the next.
    /// </summary>
    static ConnectionGraph Generate(string flowName, int min, int max, int seed)
    {
        Engine.Reset();
        var g = NewGenerator(flowName);
        g.Length = new IntRange(min, max);
        g.Seed = seed;
        Assert.True(g.Generate(), g.LastError);
        Assert.False(g.IsGenerating);
        return g.CurrentLayout!.ConnectionGraph;
    }

    /// <summary>Everything peers must agree on, written out, so a difference shows where it is.</summary>
    static List<string> Describe(ConnectionGraph graph)
    {
        var lines = new List<string>();
        foreach (var n in graph.Nodes)
        {
            // Nodes, doorways and connections are written in list order, so a floor with the same
            // parts in another order also counts as different.
            lines.Add($"node {n.Index} {n.Asset!.Name} {n.Role} b{n.Branch} at {n.CellX},{n.CellZ} {n.CellsWide}x{n.CellsDeep} t{n.Turns} " +
                      $"{n.Tile!.Transform.Position} conns [{string.Join(",", n.Connections.Select(c => c.Index))}]");
            foreach (var d in n.Doorways)
                lines.Add($"  doorway {d.Socket} {d.Position} {d.Forward} connected {d.IsConnected}");
        }
        foreach (var c in graph.Connections)
            lines.Add($"conn {c.Index} {c.FirstNode.Index}:{c.FirstDoorway.Socket} - {c.SecondNode.Index}:{c.SecondDoorway.Socket} door {c.DoorObject!.Name} {c.DoorObject.Transform.Position}");
        return lines;
    }

    /// <summary>
    /// Runs with one object per slice, with two, and with the generator's own slice size.
    /// </summary>
    [Theory]
    [InlineData("Mines Flow", 1)]
    [InlineData("Palace Flow", 2)]
    [InlineData("Lab Flow", LayoutGenerator.ObjectsPerSlice)]
    public void AFloorBuiltInSlicesIsTheFloorBuiltAtOnce(string flow, int perSlice)
    {
        // Turned into text at once, because the reset below clears the world this floor stands in.
        var whole = Describe(Generate(flow, 6, 8, 777));

        Engine.Reset();
        var g = NewGenerator(flow);
        g.Length = new IntRange(6, 8);
        g.Seed = 777;
        // The work is done as the enumerator is advanced, so each MoveNext builds the next slice.
        var slices = g.GenerateInSlices(perSlice);
        int frames = 0;
        while (slices.MoveNext())
        {
            Assert.True(g.IsGenerating);
            // the world runs between slices, as it does under a routine
            GameLoop.Step(1f / 60f);
            frames++;
        }
        Assert.False(g.IsGenerating);
        Assert.Null(g.LastError);
        // Guards the test itself: a build finished in a single slice would prove nothing about
        // slicing.
        Assert.True(frames > 1);
        Assert.Equal(whole, Describe(g.CurrentLayout!.ConnectionGraph));
    }

    [Fact]
    public void SameFlowLengthAndSeedGiveTheSameGraphTwice()
    {
        var first = Generate("Mines Flow", 6, 8, 4242);
        var a = Describe(first);
        ulong hashA = first.ComputeHash();

        // Again in a world that has already been used, with the global generator in another state.
        Engine.Reset();
        // Extra objects and another global random state would change the result if generation drew
        // on either.
        for (int i = 0; i < 10; i++) new GameObject("noise");
        Random.InitState(99);
        var g = NewGenerator("Mines Flow");
        g.Length = new IntRange(6, 8);
        g.Seed = 4242;
        Assert.True(g.Generate());
        var second = g.CurrentLayout!.ConnectionGraph;
        Assert.Equal(a, Describe(second));
        Assert.Equal(hashA, second.ComputeHash());

        // And again on the same generator, rebuilding over its own previous floor.
        Assert.True(g.Generate());
        // The seed and length set above still hold, so the rebuild must give the same hash.
        Assert.Equal(hashA, g.CurrentLayout!.ConnectionGraph.ComputeHash());

        // A different seed gives a different floor.
        Assert.NotEqual(hashA, Generate("Mines Flow", 6, 8, 4243).ComputeHash());
    }

    [Fact]
    public void SameFlowLengthAndSeedGiveTheSameGraphInAnotherProcess()
    {
        // Covers a negative seed, the largest int, a fixed length and the shortest path.
        var cases = new (string flow, int min, int max, int seed)[]
        {
            ("Mines Flow", 6, 8, 1), ("Lab Flow", 7, 9, -77), ("Palace Flow", 12, 12, int.MaxValue), ("Palace Flow", 2, 2, 5),
        };
        // The probe takes one flow and range with any number of seeds, so cases are grouped to
        // start one process per range. These four cases all differ in flow or range, which makes
        // four runs.
        foreach (var group in cases.GroupBy(c => (c.flow, c.min, c.max)))
        {
            var seeds = group.Select(c => c.seed).ToArray();
            var local = seeds.Select(s => LayoutProbe.Hash(group.Key.flow, group.Key.min, group.Key.max, s)).ToArray();
            // Without this, both sides failing with the same error text would compare as equal.
            Assert.DoesNotContain(local, h => h.StartsWith("error", StringComparison.Ordinal));
            var remote = RunProbe(group.Key.flow, group.Key.min, group.Key.max, seeds);
            Assert.Equal(local, remote);
        }
    }

    static string[] RunProbe(string flow, int min, int max, int[] seeds)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Delvers.LayoutProbe.dll");
        Assert.True(File.Exists(dll), "the probe is built beside the tests: " + dll);
        // Redirected output needs UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        // Arguments go in one by one, so the space in a name like "Mines Flow" needs no quoting.
        psi.ArgumentList.Add(flow);
        psi.ArgumentList.Add(min.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(max.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (int s in seeds) psi.ArgumentList.Add(s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end. Reading them in
        // turn could hang both processes once the probe filled the pipe nobody was reading.
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the probe did not finish");
        Assert.True(p.ExitCode == 0, "probe failed: " + stderr.Result);
        // The probe prints one hash per line in the order of the seeds. Trimming also drops the
        // carriage return of Windows line ends.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Pairs every flow with every seed, 4 x 14 = 56 cases, including zero, negative seeds and both
    /// ends of the int range.
    /// </summary>
    public static IEnumerable<object[]> SeedTable()
    {
        int[] seeds = { 0, 1, 2, 3, 17, 123, 999, 31337, -1, -500000, int.MinValue, int.MaxValue, 20240601, 7777777 };
        foreach (var flow in ContentFlows)
            foreach (var s in seeds) yield return new object[] { flow, s };
    }

    [Theory]
    [MemberData(nameof(SeedTable))]
    public void TilesNeverOverlapAndEveryNodeIsReachable(string flowName, int seed)
    {
        Engine.Reset();
        var g = NewGenerator(flowName);
        g.Seed = seed;
        Assert.True(g.Generate(), g.LastError);
        var graph = g.CurrentLayout!.ConnectionGraph;
        var nodes = graph.Nodes;

        for (int i = 0; i < nodes.Count; i++)
        {
            Assert.Equal(i, nodes[i].Index);
            // Starts at i + 1 so that each pair is compared once and no tile is compared with
            // itself.
            for (int j = i + 1; j < nodes.Count; j++)
            {
                var (a, b) = (nodes[i], nodes[j]);
                // The comparisons are strict, so tiles that only share an edge pass: with one at
                // cell 0 three wide and the next at cell 3, 3 < 3 is false and there is no
                // overlap.
                bool overlap = a.CellX < b.CellX + b.CellsWide && b.CellX < a.CellX + a.CellsWide
                            && a.CellZ < b.CellZ + b.CellsDeep && b.CellZ < a.CellZ + a.CellsDeep;
                Assert.False(overlap, $"tiles {a} and {b} overlap");
            }
        }

        // Reachable from the start through connections.
        var seen = Reach(nodes[0]);
        Assert.Equal(nodes.Count, seen.Count);
        // A connected graph of n nodes with n - 1 connections has no loop, so this count together
        // with the reach check above proves a tree.
        Assert.Equal(nodes.Count - 1, graph.Connections.Count); // a tree: no loops, nothing left out

        foreach (var c in graph.Connections)
        {
            Assert.NotNull(c.DoorObject);
            Assert.Same(c.DoorObject, c.FirstDoorway.DoorObject);
            Assert.Same(c.DoorObject, c.SecondDoorway.DoorObject);
            Assert.Same(c.FirstNode.Tile, c.FirstDoorway.Tile);
            Assert.Same(c.SecondNode.Tile, c.SecondDoorway.Tile);
            // The two doorways face each other at one place.
            Assert.True(Vector3.Distance(c.FirstDoorway.Position, c.SecondDoorway.Position) < 1e-3f);
            // Opposite unit vectors have a dot product of -1; the margin leaves room for rounding
            // after turns.
            Assert.True(Vector3.Dot(c.FirstDoorway.Forward, c.SecondDoorway.Forward) < -0.999f);
        }

        foreach (var n in nodes)
        {
            Assert.Same(n.Tile, n.Tile!.GetComponent<PlacedTile>()!.GameObject);
            Assert.True(n.Tile.Transform.IsChildOf(g.Root!));
            Assert.Equal(0f, n.Tile.Transform.Position.Y);
            foreach (var d in n.Doorways)
            {
                // Forward points out of the tile: a start zone 4 back is inside, a step ahead is outside.
                Assert.True(Inside(n, d.Position - d.Forward * 4f), $"{n} doorway {d.Socket}: 4 units back is not inside");
                Assert.False(Inside(n, d.Position + d.Forward * 0.5f), $"{n} doorway {d.Socket}: ahead is not outside");
                // A doorway has a wall exactly when nothing is connected to it, so no opening
                // leads off the floor.
                Assert.Equal(d.IsConnected, d.Wall == null);
                if (!d.IsConnected) Assert.Equal("Wall", d.Wall!.GetComponent<LayoutBox>()!.LayerName);
            }
            Assert.Contains(n.Tile.GetComponentsInChildren<LayoutBox>(), b => b.Kind == LayoutBoxKind.Floor);
        }
    }

    /// <summary>
    /// Bounds is flat, so its Y is compared with the world's Z. The comparisons are strict, which
    /// puts a point right on the edge outside.
    /// </summary>
    static bool Inside(GraphNode n, Vector3 p)
    {
        var (min, max) = n.Bounds;
        return p.X > min.X && p.X < max.X && p.Z > min.Y && p.Z < max.Y;
    }

    /// <summary>
    /// Breadth-first walk. Add returns false for a node already seen, so each node is queued once
    /// and the walk would end even on a graph with loops.
    /// </summary>
    static HashSet<GraphNode> Reach(GraphNode start)
    {
        var seen = new HashSet<GraphNode> { start };
        var queue = new Queue<GraphNode>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            foreach (var c in n.Connections)
            {
                var other = c.Other(n);
                if (seen.Add(other)) queue.Enqueue(other);
            }
        }
        return seen;
    }
}
