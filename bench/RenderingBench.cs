using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Delvers.Bench;

/// <summary>
/// The engine side of a drawn frame with 2,000 mixed primitives and 3,000 live particles: the world step (particles
/// advance, trails sample, visibility) and the capture of the main camera's draw list. The window side is measured
/// by `Delvers.Desktop --bench-draw` under Xvfb (see bench/DRAWING.md).
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class RenderingBench
{
    Camera camera = null!;
    readonly DrawList list = new();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 30f, -45f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 5f));
        camera = camGo.AddComponent<Camera>();
        var shapes = new[] { PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder };
        var mats = new[] { new Material(Rgba.Red), new Material(Rgba.Green), new Material(Rgba.Blue) };
        for (int i = 0; i < 2000; i++)
        {
            var r = ShapeRenderer.Create(shapes[i % 4], new Vector3(-49f + i % 50 * 2f, 0.6f, -10f + i / 50 * 2f), Vector3.One * 0.8f, Rgba.White);
            r.SharedMaterial = mats[i % 3];
        }
        for (int s = 0; s < 10; s++)
        {
            var ps = new GameObject("Particles " + s).AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(-36f + s * 8f, 3f, 10f);
            ps.MaxParticles = 400;
            ps.StartLifetime = 2f;
            ps.RateOverTime = 150f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 2f;
            ps.Simulate(2f, true, true);
            ps.Play();
        }
        GameLoop.Step(1f / 60f);
    }

    [Benchmark]
    public void WorldStep() => GameLoop.Step(1f / 60f);

    [Benchmark]
    public int CaptureDrawList()
    {
        list.Capture(camera);
        return list.Items.Count + list.Particles.Count;
    }
}
