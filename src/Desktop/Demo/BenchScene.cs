/*
 * Builds a fixed drawing load: a fogged floor under one sun, a grid of props that share six
 * materials, and ten particle systems already at full strength. Everything is made in one call to
 * Build, and the random choices come from a seeded generator, so runs can be compared with each
 * other.
 */
using System.Numerics;

namespace Delvers.Desktop;

/// <summary>2,000 mixed primitives and 3,000 live particles, for the drawing benchmark (--bench-draw).</summary>
public static class BenchScene
{
    public const string Name = "BenchDraw";

    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = 0.015f;
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 30f, -45f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 5f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Transform.Rotation = Maths.Euler(50f, -30f, 0f);
        ShapeRenderer.Create(PrimitiveShape.Plane, Vector3.Zero, new Vector3(120f, 1f, 120f), new Rgba(0.4f, 0.42f, 0.38f), "Floor");

        // The seed fixes the sequence of draws, so adding or reordering a Range call below changes
        // the materials and angles of the props after it.
        var rng = new RandomGenerator(7);
        var palette = new[] { new Rgba(0.85f, 0.2f, 0.15f), new Rgba(0.2f, 0.4f, 0.9f), new Rgba(0.2f, 0.75f, 0.3f), new Rgba(0.95f, 0.8f, 0.2f), new Rgba(0.7f, 0.3f, 0.8f), new Rgba(0.9f, 0.9f, 0.9f) };
        var shapes = new[] { PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder };
        // Shared materials per colour, as props made from one template would share theirs.
        var mats = palette.Select(c => new Material(c)).ToArray();
        for (int i = 0; i < 2000; i++)
        {
            // Fifty columns by forty rows, two units apart: prop 0 stands at x -49, z -10 and prop
            // 1999 at x 49, z 68.
            int gx = i % 50, gz = i / 50;
            var r = ShapeRenderer.Create(shapes[i % shapes.Length], new Vector3(-49f + gx * 2f, 0.6f, -10f + gz * 2f), Vector3.One * 0.8f, palette[0], "Prop " + i);
            // Replaces the colour given at creation, which is only a placeholder.
            r.SharedMaterial = mats[rng.Range(0, mats.Length)];
            r.Transform.Rotation = Maths.Euler(0f, rng.Range(0f, 360f), 0f);
        }
        for (int s = 0; s < 10; s++)
        {
            var go = new GameObject("Particles " + s);
            go.Transform.Position = new Vector3(-36f + s * 8f, 3f, 10f);
            var ps = go.AddComponent<ParticleSystem>();
            // At 150 a second for 2 seconds about 300 are alive in each system, below this cap,
            // which makes 3,000 over the ten.
            ps.MaxParticles = 400;
            ps.StartLifetime = 2f;
            ps.RateOverTime = 150f;
            ps.StartSpeed = new MinMaxCurve(0.5f, 2f);
            ps.StartSize = 0.3f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 2f;
            ps.StartColor = new MinMaxGradient(new Rgba(1f, 0.8f, 0.2f), new Rgba(1f, 0.3f, 0.1f));
            // Runs one whole lifetime ahead, so births and deaths already balance in the first
            // frame drawn.
            ps.Simulate(2f, true, true);
            ps.Play();
        }
    }
}
