using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Delvers.Bench;

/// <summary>
/// One physics step of 200 moving capsules, 500 moving trigger spheres and 2,000 static boxes over a 100 x 100 area,
/// times Scale at the same density (the area grows with the bodies). Bodies leaving the area come back on the other side,
/// and a unit the walls stop sets off another way.
/// </summary>
[Config(typeof(AimConfig))]
public class PhysicsBench
{
    [Params(1, 2, 4)]
    public int Scale { get; set; } = 1;

    PhysicsBody[] movers = Array.Empty<PhysicsBody>();
    float[] speeds = Array.Empty<float>();
    RandomGenerator turns = new(11);
    Vector3[] rayOrigins = Array.Empty<Vector3>(), rayDirs = Array.Empty<Vector3>();
    float half;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var rng = new RandomGenerator(7);
        float R() => (float)rng.NextDouble();
        half = 50f * MathF.Sqrt(Scale);
        float Across() => (R() * 2f - 1f) * half;
        for (int i = 0; i < 2000 * Scale; i++)
        {
            var go = new GameObject("box") { Layer = Layers.Level };
            go.Transform.Position = new Vector3(Across(), 0.5f, Across());
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f + R(), 1, 0.5f + R());
        }
        var list = new List<PhysicsBody>();
        for (int i = 0; i < 200 * Scale; i++)
        {
            var go = new GameObject("unit") { Layer = Layers.Player };
            go.Transform.Position = new Vector3(Across(), 1.2f, Across());
            var b = go.AddComponent<PhysicsBody>();
            b.UseGravity = false; b.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
            go.AddComponent<CapsuleCollider>();
            list.Add(b);
        }
        int units = list.Count;
        for (int i = 0; i < 500 * Scale; i++)
        {
            var go = new GameObject("shot") { Layer = Layers.Enemy };
            go.Transform.Position = new Vector3(Across(), 1f, Across());
            var b = go.AddComponent<PhysicsBody>();
            b.UseGravity = false;
            var c = go.AddComponent<SphereCollider>();
            c.Radius = 0.3f; c.IsTrigger = true;
            list.Add(b);
        }
        movers = list.ToArray();
        speeds = new float[movers.Length];
        for (int i = 0; i < movers.Length; i++)
        {
            float a = R() * MathF.PI * 2;
            speeds[i] = i < units ? 5f : 15f;
            movers[i].Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * speeds[i];
        }
        turns = new RandomGenerator(11);
        rayOrigins = new Vector3[10_000]; rayDirs = new Vector3[10_000];
        for (int i = 0; i < rayOrigins.Length; i++)
        {
            rayOrigins[i] = new Vector3(Across(), 0.5f, Across());
            float a = R() * MathF.PI * 2;
            rayDirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        // Let the starting overlaps settle, so the figure is of the steady state.
        for (int i = 0; i < 200; i++) Step();
    }

    [Benchmark]
    [Aim("under 1 ms at Scale 1; within 2.2x of it at 2, 4.5x at 4")]
    public void Step()
    {
        float span = 2f * half;
        for (int i = 0; i < movers.Length; i++)
        {
            var m = movers[i];
            // A unit the walls have stopped sets off another way, as one steered round them would: given one fixed way
            // every stopped unit pushed on into its pocket for good, most of them after a few seconds.
            if (m.Velocity.LengthSquared() < 1f)
            {
                float a = (float)turns.NextDouble() * MathF.PI * 2;
                m.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * speeds[i];
            }
            var p = m.Transform.Position;
            float x = p.X < -half ? p.X + span : p.X > half ? p.X - span : p.X;
            float z = p.Z < -half ? p.Z + span : p.Z > half ? p.Z - span : p.Z;
            if (x != p.X || z != p.Z) m.Transform.Position = new Vector3(x, p.Y, z);
        }
        GameLoop.Step(0.02f);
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
}
