using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Delvers.Bench;

/// <summary>
/// One physics step of 200 moving capsules, 500 moving trigger spheres and 2,000 static boxes over a 100 x 100 area,
/// times Scale at the same density: the area is Scale tiles of one layout (1 x 1, 2 x 1, 2 x 2), so what grows is the
/// number of bodies and not the luck of a layout (one random layout's pockets and crowds change the work per body by
/// more than a tenth). Bodies are registered across the tiles in turn, so neighbours in the lists are far apart in the
/// world. Bodies leaving the area come back on the other side, and a unit the walls or the others stop sets off
/// another way.
/// </summary>
[Config(typeof(AimConfig))]
public class PhysicsBench
{
    [Params(1, 2, 4)]
    public int Scale { get; set; } = 1;

    const float Tile = 100f, Dt = 0.02f;

    PhysicsBody[] movers = Array.Empty<PhysicsBody>();
    Transform[] moverTransforms = Array.Empty<Transform>();     // kept, as a game's own code keeps what it moves
    float[] speeds = Array.Empty<float>();
    Vector3[] last = Array.Empty<Vector3>();
    RandomGenerator turns = new(11);
    Vector3[] rayOrigins = Array.Empty<Vector3>(), rayDirs = Array.Empty<Vector3>();
    float halfX, halfZ;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var rng = new RandomGenerator(7);
        float R() => (float)rng.NextDouble();
        float InTile() => (R() - 0.5f) * Tile;
        int tilesX = Scale >= 2 ? 2 : 1, tilesZ = Scale / tilesX;
        halfX = tilesX * Tile / 2; halfZ = tilesZ * Tile / 2;
        var tiles = new Vector3[tilesX * tilesZ];
        for (int t = 0; t < tiles.Length; t++)
            tiles[t] = new Vector3(((t % tilesX) + 0.5f) * Tile - halfX, 0, ((t / tilesX) + 0.5f) * Tile - halfZ);

        for (int i = 0; i < 2000; i++)
        {
            var at = new Vector3(InTile(), 0.5f, InTile());
            var size = new Vector3(0.5f + R(), 1, 0.5f + R());
            foreach (var tile in tiles)
            {
                var go = new GameObject("box") { Layer = Layers.Level };
                go.Transform.Position = at + tile;
                go.AddComponent<BoxCollider>().Size = size;
            }
        }
        var list = new List<PhysicsBody>();
        var speedOf = new List<float>();
        Vector3 Way() { float a = R() * MathF.PI * 2; return new Vector3(MathF.Cos(a), 0, MathF.Sin(a)); }
        // Bodies of one kind, each once in every tile, going the same way there.
        void Movers(int count, string name, int layer, float y, float speed, Action<GameObject, PhysicsBody> fit)
        {
            for (int i = 0; i < count; i++)
            {
                var at = new Vector3(InTile(), y, InTile());
                var way = Way() * speed;
                foreach (var tile in tiles)
                {
                    var go = new GameObject(name) { Layer = layer };
                    go.Transform.Position = at + tile;
                    var b = go.AddComponent<PhysicsBody>();
                    b.UseGravity = false;
                    b.Velocity = way;
                    fit(go, b);
                    list.Add(b); speedOf.Add(speed);
                }
            }
        }
        Movers(200, "unit", Layers.Player, 1.2f, 5f, (go, b) =>
        {
            b.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
            go.AddComponent<CapsuleCollider>();
        });
        Movers(500, "shot", Layers.Enemy, 1f, 15f, (go, _) =>
        {
            var c = go.AddComponent<SphereCollider>();
            c.Radius = 0.3f; c.IsTrigger = true;
        });
        movers = list.ToArray();
        moverTransforms = movers.Select(m => m.Transform).ToArray();
        speeds = speedOf.ToArray();
        last = movers.Select(m => m.Transform.Position).ToArray();
        turns = new RandomGenerator(11);
        rayOrigins = new Vector3[10_000]; rayDirs = new Vector3[10_000];
        for (int i = 0; i < rayOrigins.Length; i++)
        {
            rayOrigins[i] = new Vector3((R() * 2f - 1f) * halfX, 0.5f, (R() * 2f - 1f) * halfZ);
            rayDirs[i] = Way();
        }
        // Let the starting overlaps settle, so the figure is of the steady state.
        for (int i = 0; i < 200; i++) Step();
    }

    [Benchmark]
    [Aim("under 0.5 ms at Scale 1; within 2.2x of it at 2, 4.5x at 4")]
    public void Step()
    {
        float spanX = 2f * halfX, spanZ = 2f * halfZ;
        for (int i = 0; i < movers.Length; i++)
        {
            var m = movers[i];
            var t = moverTransforms[i];
            // A unit stopped, or kept to less than half its stride, sets off another way, as one steered round would:
            // given one fixed way, stopped units pushed on into their pockets for good, and units that met head on
            // (pushing apart leaves their velocities as they were) stood pushing in a crowd that grew all run long.
            var p = t.Position;
            float stride = speeds[i] * Dt;
            if (m.Velocity.LengthSquared() < 1f || Vector3.DistanceSquared(p, last[i]) < 0.25f * stride * stride)
            {
                float a = (float)turns.NextDouble() * MathF.PI * 2;
                m.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * speeds[i];
            }
            float x = p.X < -halfX ? p.X + spanX : p.X > halfX ? p.X - spanX : p.X;
            float z = p.Z < -halfZ ? p.Z + spanZ : p.Z > halfZ ? p.Z - spanZ : p.Z;
            if (x != p.X || z != p.Z) t.Position = new Vector3(x, p.Y, z);
            last[i] = new Vector3(x, p.Y, z);
        }
        GameLoop.Step(Dt);
    }

    [Benchmark]
    [Aim("(reference, no aim)")]
    public int RayCasts10000()
    {
        int hits = 0, levelMask = Layers.Mask("Level");
        for (int i = 0; i < rayOrigins.Length; i++)
            if (Physics.Raycast(rayOrigins[i], rayDirs[i], out _, 20f, levelMask)) hits++;
        return hits;
    }

    /// <summary>
    /// The step at Scale 1, 2 and 4 in turn, each round building each world afresh and timing its steps after a
    /// warm-up; each scale's growth is its median over Scale 1's of the same round, taken seconds apart, so a slow
    /// minute of the host moves both sides of a ratio instead of one. Prints each round, then the medians over rounds.
    /// </summary>
    public static int RunGrowth(int rounds)
    {
        int[] scales = { 1, 2, 4 };
        var medians = new double[rounds, scales.Length];
        // Each step's processor time besides its wall time: a step the host took the core from in the middle is slow
        // on the wall clock alone, so on a crowded host this figure moves less from round to round.
        var cpuMedians = new double[rounds, scales.Length];
        bool cpu = ThreadClock.Available;
        Console.WriteLine($"load at the start: {Load()}");
        // Uncounted: until the step's code is compiled at its final tier the first round's Scale 1 would be slow,
        // and every ratio of that round flattered.
        var warm = new PhysicsBench { Scale = 1 };
        warm.Setup();
        for (int i = 0; i < 3000; i++) warm.Step();
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < scales.Length; k++)
            {
                var bench = new PhysicsBench { Scale = scales[k] };
                bench.Setup();
                for (int i = 0; i < 300; i++) bench.Step();
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                var times = new double[2400 / scales[k]];
                var cpuTimes = new double[times.Length];
                for (int i = 0; i < times.Length; i++)
                {
                    double c0 = cpu ? ThreadClock.Ms() : 0;
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    bench.Step();
                    times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    cpuTimes[i] = cpu ? ThreadClock.Ms() - c0 : 0;
                }
                medians[r, k] = Median(times);
                cpuMedians[r, k] = Median(cpuTimes);
            }
            Console.WriteLine($"round {r + 1}: " + string.Join("   ", scales.Select((s, k) =>
                $"Scale {s} {medians[r, k]:0.000} ms" + (k == 0 ? "" : $" ({medians[r, k] / medians[r, 0]:0.00}x)"))) +
                (cpu ? "   processor " + string.Join(" ", scales.Select((s, k) => $"{cpuMedians[r, k]:0.000}" + (k == 0 ? "" : $" ({cpuMedians[r, k] / cpuMedians[r, 0]:0.00}x)"))) : ""));
        }
        double Over(Func<int, double> f) => Median(Enumerable.Range(0, rounds).Select(f).ToArray());
        // The fastest round of each scale as well: other work on a shared host only ever slows a round down.
        double Fastest(int k) => Enumerable.Range(0, rounds).Min(r => medians[r, k]);
        Console.WriteLine($"load at the end: {Load()}");
        Console.WriteLine($"Scale 1: median {Over(r => medians[r, 0]):0.000} ms a step, fastest round {Fastest(0):0.000} ms (aim under 0.5 ms)");
        string[] aims = { "", "within 2.2x", "within 4.5x" };
        for (int k = 1; k < scales.Length; k++)
            Console.WriteLine($"Scale {scales[k]}: median {Over(r => medians[r, k]):0.000} ms, {Over(r => medians[r, k] / medians[r, 0]):0.00}x of Scale 1 " +
                $"(median of the rounds' ratios); fastest round {Fastest(k):0.000} ms, {Fastest(k) / Fastest(0):0.00}x (aim {aims[k]})" +
                (cpu ? $"; processor time {Over(r => cpuMedians[r, k] / cpuMedians[r, 0]):0.00}x" : ""));
        return 0;
    }

    /// <summary>
    /// Sets up one scale and runs a given number of steps untimed, then prints a checksum of every body's place and
    /// velocity: two builds that print the same figure stepped the world alike, and the cache simulation takes the
    /// difference of two step counts as the cost of the steps alone.
    /// </summary>
    public static int RunSteps(int scale, int steps)
    {
        var bench = new PhysicsBench { Scale = scale };
        bench.Setup();
        for (int i = 0; i < steps; i++) bench.Step();
        double sum = 0;
        for (int i = 0; i < bench.movers.Length; i++)
        {
            var m = bench.movers[i];
            var p = m.Transform.Position;
            sum += (p.X * 1.000001 + p.Y * 0.5 + p.Z * 0.999 + m.Velocity.X * 0.25 + m.Velocity.Z * 0.125) * (1 + i % 7);
        }
        Console.WriteLine($"checksum {sum:R} after {steps} steps at Scale {scale}");
        return 0;
    }

    // The host's load averages (1, 5 and 15 minutes, running and all tasks), where the system tells them: on a shared
    // machine the figures above mean little without them.
    static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    static double Median(double[] values)
    {
        var v = (double[])values.Clone();
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
