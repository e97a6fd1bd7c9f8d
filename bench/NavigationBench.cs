using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Delvers.Bench;

[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class NavigationBench
{
    NavSurface surface = null!;
    readonly NavPath path = new();
    Vector3[] from = Array.Empty<Vector3>(), to = Array.Empty<Vector3>();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var room = new GameObject("room");
        var floor = new GameObject("floor", room.Transform) { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var rng = new RandomGenerator(3);
        float R() => (float)rng.NextDouble();
        for (int i = 0; i < 20; i++)
        {
            var o = new GameObject("obstacle", room.Transform) { Layer = Layers.Level };
            o.Transform.Position = new Vector3(R() * 26 - 13, 1, R() * 26 - 13);
            o.Transform.Rotation = Maths.Euler(0, R() * 90, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1 + R() * 2, 2, 1 + R() * 2);
        }
        surface = room.AddComponent<NavSurface>();
        surface.Build();
        from = new Vector3[1000]; to = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            from[i] = new Vector3(R() * 28 - 14, 0, R() * 28 - 14);
            to[i] = new Vector3(R() * 28 - 14, 0, R() * 28 - 14);
        }
    }

    /// <summary>The surface of a 30 x 30 room with 20 obstacles.</summary>
    [Benchmark]
    public int BuildSurface()
    {
        surface.Build();
        return surface.PolygonCount;
    }

    [Benchmark]
    public int PathQueries1000()
    {
        int ok = 0;
        for (int i = 0; i < from.Length; i++)
            if (NavMesh.CalculatePath(from[i], to[i], path) && path.Status == NavPathStatus.Complete) ok++;
        return ok;
    }
}
