using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Delvers.Bench;

/// <summary>
/// A square room of Size x Size units with one obstacle for every 45 square units, its surface built at the default
/// quarter-unit cells; path queries across the room and over 3 units (to goals a path reaches); one obstacle switched
/// on and off in a corner of a second room beside it; random points drawn on the room's surface by area.
/// </summary>
[Config(typeof(AimConfig))]
public class NavigationBench
{
    [Params(30, 60, 90)]
    public int Size { get; set; } = 30;

    NavSurface surface = null!, neighbour = null!;
    NavObstacle obstacle = null!;
    readonly NavPath path = new();
    readonly RandomNavMeshPoint points = new();
    readonly RandomGenerator draws = new(7);
    Vector3[] from = Array.Empty<Vector3>(), to = Array.Empty<Vector3>(), near = Array.Empty<Vector3>();

    static GameObject Room(string name, Vector3 centre, float size)
    {
        var room = new GameObject(name);
        var floor = new GameObject("floor", room.Transform) { Layer = Layers.Floor };
        floor.Transform.Position = centre + new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return room;
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        float half = Size / 2f;
        var room = Room("room", Vector3.Zero, Size);
        var rng = new RandomGenerator(3);
        float R() => (float)rng.NextDouble();
        int obstacles = Size * Size / 45;
        for (int i = 0; i < obstacles; i++)
        {
            var o = new GameObject("obstacle", room.Transform) { Layer = Layers.Level };
            o.Transform.Position = new Vector3((R() * 2 - 1) * (half - 2), 1, (R() * 2 - 1) * (half - 2));
            o.Transform.Rotation = Maths.Euler(0, R() * 90, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1 + R() * 2, 2, 1 + R() * 2);
        }
        surface = room.AddComponent<NavSurface>();
        surface.Build();

        var next = Room("next room", new Vector3(Size + 10, 0, 0), 20);
        neighbour = next.AddComponent<NavSurface>();
        neighbour.Build();
        var o2 = new GameObject("door block");
        o2.Transform.Position = new Vector3(Size + 10 + 8, 1, 8);
        obstacle = o2.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(2, 2, 2);
        obstacle.Enabled = false;

        from = new Vector3[1000]; to = new Vector3[1000]; near = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            from[i] = new Vector3((R() * 2 - 1) * (half - 1), 0, (R() * 2 - 1) * (half - 1));
            to[i] = new Vector3((R() * 2 - 1) * (half - 1), 0, (R() * 2 - 1) * (half - 1));
        }
        // Short paths are ones that exist: a goal walled off from the start makes any search cover its whole side.
        for (int i = 0; i < 1000; i++)
            for (int tries = 0; tries < 50; tries++)
            {
                float a = R() * MathF.PI * 2;
                near[i] = from[i] + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 3f;
                if (NavMesh.CalculatePath(from[i], near[i], path) && path.Status == NavPathStatus.Complete) break;
            }
        PathQueries1000();
        ShortPathQueries1000();
        points.CalculateTriangulation(surface);
        RandomPoints1000();
    }

    [Benchmark]
    [Aim("under 20 ms at Size 60")]
    public int BuildSurface()
    {
        surface.Build();
        return surface.PolygonCount;
    }

    [Benchmark]
    [Aim("allocates nothing")]
    public int PathQueries1000()
    {
        int ok = 0;
        for (int i = 0; i < from.Length; i++)
            if (NavMesh.CalculatePath(from[i], to[i], path) && path.Status == NavPathStatus.Complete) ok++;
        return ok;
    }

    [Benchmark]
    [Aim("allocates nothing; about the same at every Size")]
    public int ShortPathQueries1000()
    {
        int ok = 0;
        for (int i = 0; i < from.Length; i++)
            if (NavMesh.CalculatePath(from[i], near[i], path) && path.Status == NavPathStatus.Complete) ok++;
        return ok;
    }

    /// <summary>Switches the obstacle in the second room on and off, and asks each room for a path after each switch.</summary>
    [Benchmark]
    [Aim("rebuilds only the second room: small and the same at every Size")]
    public int SwitchObstacle()
    {
        int ok = 0;
        for (int i = 0; i < 2; i++)
        {
            obstacle.Enabled = !obstacle.Enabled;
            if (NavMesh.CalculatePath(new Vector3(Size + 2, 0, -8), new Vector3(Size + 18, 0, 8), path)) ok++;
            if (NavMesh.CalculatePath(from[0], near[0], path)) ok++;
        }
        return ok;
    }

    /// <summary>What an event pays once at its start: the room's triangles and their areas.</summary>
    [Benchmark]
    [Aim("under 1 ms at Size 60")]
    public int TriangulateSurface()
    {
        points.CalculateTriangulation(surface);
        return points.TriangleCount;
    }

    [Benchmark]
    [Aim("allocates nothing; grows with the log of the triangle count only")]
    public float RandomPoints1000()
    {
        float sum = 0f;
        for (int i = 0; i < 1000; i++)
            if (points.TryGetRandomPoint(draws, out var p)) sum += p.X;
        return sum;
    }
}
