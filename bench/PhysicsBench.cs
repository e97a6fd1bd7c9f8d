using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Delvers.Bench;

[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class PhysicsBench
{
    PhysicsBody[] movers = Array.Empty<PhysicsBody>();
    Vector3[] rayOrigins = Array.Empty<Vector3>(), rayDirs = Array.Empty<Vector3>();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var rng = new RandomGenerator(7);
        float R() => (float)rng.NextDouble();
        // 2,000 static boxes over a 100 x 100 area.
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("box") { Layer = Layers.Level };
            go.Transform.Position = new Vector3(R() * 100 - 50, 0.5f, R() * 100 - 50);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f + R(), 1, 0.5f + R());
        }
        var list = new List<PhysicsBody>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("unit") { Layer = Layers.Player };
            go.Transform.Position = new Vector3(R() * 100 - 50, 1.2f, R() * 100 - 50);
            var b = go.AddComponent<PhysicsBody>();
            b.UseGravity = false; b.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
            go.AddComponent<CapsuleCollider>();
            list.Add(b);
        }
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("shot") { Layer = Layers.Enemy };
            go.Transform.Position = new Vector3(R() * 100 - 50, 1f, R() * 100 - 50);
            var b = go.AddComponent<PhysicsBody>();
            b.UseGravity = false;
            var c = go.AddComponent<SphereCollider>();
            c.Radius = 0.3f; c.IsTrigger = true;
            list.Add(b);
        }
        movers = list.ToArray();
        for (int i = 0; i < movers.Length; i++)
        {
            float a = R() * MathF.PI * 2;
            movers[i].Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (i < 200 ? 5f : 15f);
        }
        rayOrigins = new Vector3[10_000]; rayDirs = new Vector3[10_000];
        for (int i = 0; i < rayOrigins.Length; i++)
        {
            rayOrigins[i] = new Vector3(R() * 100 - 50, 0.5f, R() * 100 - 50);
            float a = R() * MathF.PI * 2;
            rayDirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        GameLoop.Step(0.02f);
    }

    /// <summary>One step of 200 moving capsules, 500 moving trigger spheres and 2,000 static boxes.</summary>
    [Benchmark]
    public void Step()
    {
        for (int i = 0; i < movers.Length; i++)
        {
            var v = movers[i].Velocity;
            if (v.LengthSquared() < 1f) movers[i].Velocity = new Vector3(3, 0, 3);
            var p = movers[i].Transform.Position;
            if (MathF.Abs(p.X) > 50 || MathF.Abs(p.Z) > 50) movers[i].Transform.Position = new Vector3(0, p.Y, 0);
        }
        GameLoop.Step(0.02f);
    }

    [Benchmark]
    public int RayCasts10000()
    {
        int hits = 0;
        for (int i = 0; i < rayOrigins.Length; i++)
            if (Physics.Raycast(rayOrigins[i], rayDirs[i], out _, 20f, Layers.Mask("Level"))) hits++;
        return hits;
    }
}
