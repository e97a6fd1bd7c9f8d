/*
 * Builds a showcase world in code: lights, fog and sky, moving primitives, a two-material mesh,
 * sparks, an orb with a trail, and a second camera that renders a minimap. Build runs once and
 * sets up the objects; afterwards DemoMover and DemoOrbit move theirs from the clock. The minimap
 * camera draws into the texture held in Minimap, which DemoOverlay puts on the screen. Material
 * tags decide the flat colours seen there, so they have to match the replacement colouring set at
 * the end of Build.
 */
using System.Collections;
using System.Numerics;

namespace Delvers.Desktop;

/// <summary>A small scene that shows what the drawing can do until the game's scenes arrive.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Rgba FloorColor = new(0.42f, 0.45f, 0.40f);
    public static readonly Rgba MinimapFloor = new(0.1f, 0.55f, 0.25f);
    public static readonly Rgba MinimapProps = new(0.95f, 0.95f, 0.95f);
    public static readonly Rgba MinimapBackground = new(0.05f, 0.05f, 0.12f);
    /// <summary>
    /// Used for both the fog and the sky material, so that the two stay matched when it changes.
    /// </summary>
    public static readonly Rgba FogColor = new(0.62f, 0.68f, 0.78f);

    /// <summary>The minimap's picture, shown by the overlay in a corner.</summary>
    public static RenderTexture? Minimap { get; private set; }

    /// <summary>A square pyramid, apex up, base at y = 0: the sides in submesh 0, the base in submesh 1.</summary>
    static Mesh Pyramid()
    {
        // Each triangle adds its own three vertices and shares none, so RecalculateNormals gives
        // flat faces with hard edges. The four sides and two base halves make 18 vertices.
        var verts = new List<Vector3>();
        var sides = new List<int>();
        var bottom = new List<int>();
        var apex = new Vector3(0f, 1f, 0f);
        // The outward vector only tells which side is the front: if the winding faces the other
        // way, b and c are swapped, so callers may pass the corners in either order.
        void Tri(List<int> into, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            // Clockwise seen from the front in our frame: (b - a) x (c - a) points out.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
            into.Add(verts.Count); verts.Add(a);
            into.Add(verts.Count); verts.Add(b);
            into.Add(verts.Count); verts.Add(c);
        }
        var corners = new[] { new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(-0.5f, 0f, 0.5f) };
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % 4];
            // The middle of the base edge serves as the outward direction, because the pyramid is
            // centred on the y axis. For corners 0 and 1 it is (0, 0, -0.5); the cross product is
            // (0, -0.5, 1), the dot product -0.5, and so the two are swapped.
            Tri(sides, apex, a, b, (a + b) * 0.5f);
        }
        Tri(bottom, corners[0], corners[1], corners[2], -Vector3.UnitY);
        Tri(bottom, corners[0], corners[2], corners[3], -Vector3.UnitY);
        var mesh = new Mesh { Name = "Pyramid", Vertices = verts.ToArray() };
        mesh.SetSubmesh(0, sides.ToArray());
        mesh.SetSubmesh(1, bottom.ToArray());
        // Comes after both submeshes are set, since the normals are worked out from their
        // triangles.
        mesh.RecalculateNormals();
        return mesh;
    }

    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Rgba(0.45f, 0.5f, 0.6f);
        RenderSettings.AmbientEquatorColor = new Rgba(0.3f, 0.3f, 0.32f);
        RenderSettings.AmbientGroundColor = new Rgba(0.12f, 0.1f, 0.1f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = FogColor;
        // With the camera at z -13, fog that is full at 48 units hides the floor from about z 35
        // on, so its far edge at z 60 doesn't show.
        RenderSettings.FogStartDistance = 12f;
        RenderSettings.FogEndDistance = 48f;
        RenderSettings.Skybox = RenderSettings.CreateSkyMaterial(new Rgba(0.3f, 0.45f, 0.75f), FogColor, new Rgba(0.3f, 0.28f, 0.26f));
        RenderSettings.Skybox.SetFloat("_Rotation", 20f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 6f, -13f);
        // Has to follow the position, from which the direction is worked out.
        camGo.Transform.LookAt(new Vector3(0f, 1f, 3f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 200f;

        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = Maths.Euler(50f, -30f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = new Rgba(1f, 0.95f, 0.85f);
        sun.Intensity = 0.9f;

        var lampGo = new GameObject("Lamp");
        lampGo.Transform.Position = new Vector3(-3f, 2.5f, 1f);
        var lamp = lampGo.AddComponent<Light>();
        lamp.Color = new Rgba(1f, 0.6f, 0.2f);
        lamp.Intensity = 1.5f;
        lamp.Range = 8f;

        // A wide floor that runs into the fog.
        var floor = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, -0.1f, 20f), new Vector3(60f, 0.2f, 80f), FloorColor, "Floor");
        // The minimap's colouring looks at this tag; it is what gives the floor MinimapFloor and
        // not the colour of the props.
        floor.SharedMaterial!.SetTag("RenderType", "Floor");

        var props = new GameObject("Props");
        // The list must be complete before the mover's first frame, because it notes one resting
        // position for each item then and goes by index from there on.
        var mover = props.AddComponent<DemoMover>();
        mover.Items.Add(ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(-4.5f, 0.75f, 2f), new Vector3(1.5f, 1.5f, 1.5f), new Rgba(0.85f, 0.15f, 0.12f), "Red box", props.Transform));
        mover.Items.Add(ShapeRenderer.Create(PrimitiveShape.Sphere, new Vector3(-1.5f, 1f, 2f), new Vector3(2f, 2f, 2f), new Rgba(0.15f, 0.35f, 0.9f), "Blue sphere", props.Transform));
        mover.Items.Add(ShapeRenderer.Create(PrimitiveShape.Capsule, new Vector3(1.5f, 1f, 2f), Vector3.One, new Rgba(0.2f, 0.75f, 0.25f), "Green capsule", props.Transform));
        mover.Items.Add(ShapeRenderer.Create(PrimitiveShape.Cylinder, new Vector3(4.5f, 0.75f, 2f), new Vector3(1.2f, 0.75f, 1.2f), new Rgba(0.95f, 0.8f, 0.15f), "Yellow cylinder", props.Transform));
        var glow = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, 0.5f, 7f), Vector3.One, new Rgba(0.2f, 0.05f, 0.3f), "Glowing box", props.Transform);
        glow.Material.SetColor(Material.EmissionProperty, new Rgba(0.7f, 0.1f, 1f));
        mover.Items.Add(glow);
        // The pillars aren't given to the mover, so they stand still. They alternate between z 18
        // and z 24, about 31 and 37 units in front of the camera, where the linear fog covers them
        // by different amounts.
        for (int i = 0; i < 6; i++)
            ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(-10f + i * 4f, 1.5f, 18f + (i % 2) * 6f), new Vector3(1.2f, 3f, 1.2f), new Rgba(0.55f, 0.5f, 0.45f), "Pillar " + i, props.Transform);

        // A small mesh with two material slots, and a textured crate.
        var pyramidGo = new GameObject("Pyramid", props.Transform);
        pyramidGo.Transform.Position = new Vector3(-8f, 0f, 6f);
        pyramidGo.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var pyramid = pyramidGo.AddComponent<ShapeRenderer>();
        pyramid.Shape = PrimitiveShape.Mesh;
        pyramid.Mesh = Pyramid();
        // The order follows the submeshes of Pyramid: the first material is for the sides, the
        // second for the base.
        pyramid.SharedMaterials = new Material?[] { new Material(new Rgba(0.9f, 0.55f, 0.2f)), new Material(new Rgba(0.2f, 0.2f, 0.2f)) };
        var crate = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(7.5f, 0.75f, 6f), Vector3.One * 1.5f, Rgba.White, "Crate", props.Transform);
        crate.SharedMaterial!.MainTexture = new Texture("Checker", 64, 64, (x, y) =>
            ((int)(x * 4) + (int)(y * 4)) % 2 == 0 ? new Rgba(0.9f, 0.85f, 0.7f) : new Rgba(0.45f, 0.3f, 0.15f));

        // A burst of sparks that repeats.
        var sparksGo = new GameObject("Sparks");
        sparksGo.Transform.Position = new Vector3(3f, 2.5f, -2f);
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        sparks.Duration = 1.2f;
        sparks.Looping = true;
        sparks.StartLifetime = new MinMaxCurve(0.8f, 1.2f);
        sparks.StartSpeed = new MinMaxCurve(1.5f, 3.5f);
        sparks.StartSize = new MinMaxCurve(0.15f, 0.3f);
        sparks.StartColor = new MinMaxGradient(new Rgba(1f, 0.9f, 0.3f), new Rgba(1f, 0.45f, 0.1f));
        sparks.GravityModifier = 0.4f;
        sparks.SimulationSpace = SimulationSpace.World;
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.2f;
        // With no steady rate, the burst of 80 at the start of each 1.2 second loop is the only
        // source. Sparks live 1.2 seconds at most, so one burst is gone by the time the next
        // comes.
        sparks.RateOverTime = 0f;
        sparks.Bursts.Add(new Burst(0f, 80));
        sparks.ColorOverLifetimeEnabled = true;
        // Opacity stays full for the first 60% of a spark's life and then falls to zero, so sparks
        // fade out and don't vanish at once.
        sparks.ColorOverLifetime = new Gradient(
            new[] { new GradientColorKey(Rgba.White, 0f), new GradientColorKey(new Rgba(1f, 0.5f, 0.3f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });

        // Something circling with a trail behind it.
        var orbGo = new GameObject("Orb");
        orbGo.Transform.Position = new Vector3(0f, 3.5f, 2f);
        orbGo.Transform.LocalScale = Vector3.One * 0.4f;
        var orb = orbGo.AddComponent<ShapeRenderer>();
        orb.Shape = PrimitiveShape.Sphere;
        // Unlit keeps the orb at its exact colour, which is also the colour its trail starts with
        // before fading to a transparent blue.
        orb.SharedMaterial = new Material(new Rgba(0.2f, 1f, 1f)) { Shader = "Unlit" };
        var trail = orbGo.AddComponent<TrailRenderer>();
        trail.Time = 1.2f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0.05f;
        trail.ColorGradient = Gradient.Between(new Rgba(0.2f, 1f, 1f, 1f), new Rgba(0.2f, 0.4f, 1f, 0f));
        orbGo.AddComponent<DemoOrbit>();

        // The minimap: a camera high above, drawing flat colours by each material's "RenderType" into a texture.
        var mapGo = new GameObject("Minimap Camera");
        mapGo.Transform.Position = new Vector3(0f, 40f, 4f);
        // A quarter turn about x points the camera straight down.
        mapGo.Transform.Rotation = Maths.Euler(90f, 0f, 0f);
        var map = mapGo.AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 14f;
        map.ClearFlags = CameraClear.SolidColor;
        map.BackgroundColor = MinimapBackground;
        map.Depth = -1f;
        // The size equals DemoOverlay.MapSize, so the overlay shows the picture at one texel per
        // pixel; change the two together.
        Minimap = new RenderTexture(256, 256, "Minimap");
        map.TargetTexture = Minimap;
        // The second argument names the tag to look up, and the two Set calls give the flat colour
        // for each of its values.
        map.SetReplacementColoring(new ReplacementColoring { Name = "Minimap" }.Set("Floor", MinimapFloor).Set("Opaque", MinimapProps), "RenderType");
    }
}

/// <summary>Bobs and turns the demo's primitives with a routine.</summary>
public sealed class DemoMover : Behaviour
{
    public readonly List<ShapeRenderer> Items = new();

    /// <summary>
    /// The routine waits for the first frame, by which time Build has filled Items.
    /// </summary>
    protected override void OnFirstFrame() => StartRoutine(Move());

    IEnumerator Move()
    {
        // Each frame's place is worked out from these resting positions and not from the last
        // place, so the bobbing doesn't drift.
        var bases = Items.Select(i => i.Transform.Position).ToArray();
        while (true)
        {
            float t = Time.Now;
            for (int i = 0; i < Items.Count; i++)
            {
                // A destroyed item is skipped but stays in the list, which keeps the indices in
                // step with bases.
                if (!Items[i].Exists()) continue;
                var tr = Items[i].Transform;
                // Adding i shifts each item's wave by one radian, so neighbours don't bob
                // together; the swing is 0.35 units up and down.
                tr.Position = bases[i] + new Vector3(0f, 0.35f * MathF.Sin(t * 1.6f + i), 0f);
                // At 40 degrees a second a full turn takes 9 seconds, and each item starts 25
                // degrees ahead of the one before.
                tr.Rotation = Maths.Euler(0f, t * 40f + i * 25f, 0f);
            }
            // Hands control back until the next frame; without it the endless loop would stall the
            // game.
            yield return null;
        }
    }
}

/// <summary>Circles the orb so its trail shows.</summary>
public sealed class DemoOrbit : Behaviour
{
    protected override void OnFrame()
    {
        // Time.Now sets the angle directly, so the path is the same at any frame rate. At 1.8
        // radians a second a lap takes about 3.5 seconds, and the trail's 1.2 seconds cover about
        // a third of it.
        float t = Time.Now * 1.8f;
        // An ellipse around z 2, 4 units to each side in x and 3 in z, while the height swings
        // between 3 and 4 twice a lap.
        Transform.Position = new Vector3(MathF.Sin(t) * 4f, 3.5f + 0.5f * MathF.Sin(t * 2f), 2f + MathF.Cos(t) * 3f);
    }
}
