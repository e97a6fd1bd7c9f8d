/*
 * Checks what reaches the draw list from a scene: fog and ambient settings, shapes, particles,
 * lines and trails, with materials resolved and unseen objects left out. Tests that draw start
 * from SceneCamera, add objects, step the game loop where something has to simulate, then call
 * Capture and read the list. Others cover visibility reports, per-renderer material copies, trail
 * lifetime and gradients. Render settings are static, so they must be set after the reset that
 * SceneCamera performs, or they are lost.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class RenderingTests
{
    /// <summary>
    /// Resets the engine, then puts a main camera 10 behind the world origin, looking along +z.
    /// Things at the origin are in view and things at z = -30 are behind it; call this before
    /// creating anything else.
    /// </summary>
    static Camera SceneCamera()
    {
        Engine.Reset();
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void FogAndAmbientReachTheDrawList()
    {
        var cam = SceneCamera();
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Rgba(0.1f, 0.2f, 0.3f);
        RenderSettings.AmbientEquatorColor = new Rgba(0.4f, 0.5f, 0.6f);
        RenderSettings.AmbientGroundColor = new Rgba(0.7f, 0.8f, 0.9f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Rgba(0.5f, 0.6f, 0.7f);
        RenderSettings.FogStartDistance = 5f;
        RenderSettings.FogEndDistance = 25f;
        RenderSettings.FogDensity = 0.03f;
        // The list takes its sky rotation and exposure from these two material properties.
        RenderSettings.Skybox!.SetFloat("_Rotation", 45f);
        RenderSettings.Skybox.SetFloat("_Exposure", 1.5f);
        ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Rgba.Red);
        GameLoop.Step(1f / 60f);

        var list = new DrawList();
        list.Capture(cam);
        Assert.True(list.Fog);
        Assert.Equal(FogMode.Linear, list.FogMode);
        Assert.Equal(new Rgba(0.5f, 0.6f, 0.7f), list.FogColor);
        Assert.Equal((5f, 25f, 0.03f), (list.FogStart, list.FogEnd, list.FogDensity));
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f), list.AmbientSky);
        Assert.Equal(new Rgba(0.4f, 0.5f, 0.6f), list.AmbientEquator);
        Assert.Equal(new Rgba(0.7f, 0.8f, 0.9f), list.AmbientGround);
        Assert.Equal((45f, 1.5f), (list.SkyRotation, list.SkyExposure));
        Assert.Single(list.Items);
        Assert.Equal(Rgba.Red, list.Items[0].Color);

        RenderSettings.Fog = false;
        RenderSettings.AmbientMode = AmbientMode.Flat;
        // The same list is captured again, so old values must be overwritten, not kept from the
        // first pass.
        list.Capture(cam);
        Assert.False(list.Fog);
        // Flat mode uses one colour all round, so sky and ground must match even though the
        // trilight colours set above differ.
        Assert.Equal(list.AmbientSky, list.AmbientGround);

        // Reset brings back the defaults.
        Engine.Reset();
        Assert.False(RenderSettings.Fog);
    }

    /// <summary>
    /// The amount runs from 0 for no fog to 1 for full fog. Linear at 15 is (15 - 5) / (25 - 5) =
    /// 0.5, and distances outside 5 to 25 are clamped. With density 0.03 at 10, exponential is 1 -
    /// e^-0.3 and squared is 1 - e^-0.09.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 15f, 0.5f)]
    [InlineData(FogMode.Linear, 2f, 0f)]
    [InlineData(FogMode.Linear, 40f, 1f)]
    [InlineData(FogMode.Exponential, 10f, 0.2591818f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.0860688f)]
    public void FogAmountFollowsTheMode(FogMode mode, float distance, float expected)
    {
        Engine.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogStartDistance = 5f;
        RenderSettings.FogEndDistance = 25f;
        RenderSettings.FogDensity = 0.03f;
        Assert.Equal(expected, RenderSettings.FogAmount(distance), 4);
        // The settings are static and would otherwise carry over into whatever runs next.
        RenderSettings.Reset();
    }

    [Fact]
    public void DrawListLeavesOutWhatTheCameraCannotSeeAndResolvesMaterials()
    {
        var cam = SceneCamera();
        var seen = ShapeRenderer.Create(PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, Rgba.Green);
        seen.Material.SetColor(Material.EmissionProperty, new Rgba(2f, 0f, 0f));
        seen.Material.SetFloat(Material.AlphaProperty, 0.5f);
        ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, 0f, -30f), Vector3.One, Rgba.Blue);          // behind
        var hidden = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(1f, 0f, 0f), Vector3.One, Rgba.Blue);
        hidden.GameObject.Layer = 5;
        // This mask has every bit set but the one for layer 5. The hidden box stands well inside
        // the view, so the mask alone keeps it out.
        cam.CullingMask = ~(1 << 5);
        var list = new DrawList();
        list.Capture(cam);
        var item = Assert.Single(list.Items);
        Assert.Equal(PrimitiveShape.Sphere, item.Shape);
        // The material's alpha property ends up in the alpha of the drawn colour, and a value
        // below 1 marks the item transparent.
        Assert.Equal(new Rgba(0f, 1f, 0f, 0.5f), item.Color);
        // Emission may go above 1 and must arrive unclamped.
        Assert.Equal(new Rgba(2f, 0f, 0f), item.Emission);
        Assert.True(item.Transparent);
    }

    [Fact]
    public void ReplacementColoringPicksByTheRenderTypeTag()
    {
        var cam = SceneCamera();
        var floor = ShapeRenderer.Create(PrimitiveShape.Plane, Vector3.Zero, Vector3.One * 4f, Rgba.Grey);
        // Tagging one shape's shared material must not touch the others: the red box has to stay
        // "Opaque" after the ghost is tagged.
        floor.SharedMaterial!.SetTag("RenderType", "Floor");
        ShapeRenderer.Create(PrimitiveShape.Box, Vector3.UnitX, Vector3.One, Rgba.Red);                   // "Opaque"
        var ghost = ShapeRenderer.Create(PrimitiveShape.Box, -Vector3.UnitX, Vector3.One, Rgba.Red);
        ghost.SharedMaterial!.SetTag("RenderType", "Transparent");
        // A square target gives the capture an aspect of 1, whatever the shape of the screen.
        cam.TargetTexture = new RenderTexture(128, 128, "Minimap");
        Assert.Same(cam.TargetTexture, RenderTexture.Find("Minimap"));
        // Each tag value is looked up in this table. "Transparent" has no entry, so the ghost is
        // not drawn at all.
        cam.SetReplacementColoring(new ReplacementColoring().Set("Floor", Rgba.Green).Set("Opaque", Rgba.White), "RenderType");
        var list = new DrawList();
        list.Capture(cam);
        Assert.True(list.Replaced);
        Assert.Same(cam.TargetTexture, list.Target);
        Assert.Equal(1f, list.Aspect);
        // Two colours in order of creation, floor then box; the comparison fails if the ghost
        // appears or the order changes.
        Assert.Equal(new[] { Rgba.Green, Rgba.White }, list.Items.Select(i => i.Color));
        Assert.All(list.Items, i => Assert.True(i.Unlit));
        Engine.Reset();
        // A reset also empties the lookup of render textures by name.
        Assert.Null(RenderTexture.Find("Minimap"));
    }

    /// <summary>
    /// Records the visibility calls in the order they arrive, so a test can check for repeats as
    /// well as for missing calls.
    /// </summary>
    sealed class VisibilityLog : Behaviour, IVisibilityHandler
    {
        public readonly List<string> log = new();
        public void OnBecameVisible() => log.Add("visible");
        public void OnBecameInvisible() => log.Add("invisible");
    }

    [Fact]
    public void RenderersReportComingIntoAndLeavingView()
    {
        var cam = SceneCamera();
        var r = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, 0f, -30f), Vector3.One, Rgba.Red);
        var log = r.GameObject.AddComponent<VisibilityLog>();
        // Visibility changes are reported during a step, so each change below is followed by one
        // before the log can show it.
        GameLoop.Step(1f / 60f);
        Assert.False(r.IsVisible);
        Assert.Empty(log.log);               // starting unseen is not news
        r.Transform.Position = Vector3.Zero;
        GameLoop.Step(1f / 60f);
        Assert.True(r.IsVisible);
        GameLoop.Step(1f / 60f);             // no repeat while it stays in view
        cam.Enabled = false;                 // no camera sees it any more
        GameLoop.Step(1f / 60f);
        Assert.False(r.IsVisible);
        cam.Enabled = true;
        GameLoop.Step(1f / 60f);
        // No step follows, so the last "invisible" has to come from the deactivation itself.
        r.GameObject.SetActive(false);       // hidden objects leave the view
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, log.log);
    }

    [Fact]
    public void ARendererNobodyHearsAboutAnswersWhenAskedAndReportsOnceWatched()
    {
        var cam = SceneCamera();
        var r = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Rgba.Red);
        GameLoop.Step(1f / 60f);
        Assert.True(r.IsVisible);
        // Nothing is listening yet and no step follows the move, so the answer below cannot come
        // from the last pass.
        r.Transform.Position = new Vector3(0f, 0f, -30f);
        Assert.False(r.IsVisible);           // asked between passes, it answers for now
        int events = 0;
        // Subscribed while the box is out of view, so the first event is due when it comes back,
        // not on subscribing.
        r.BecameVisible += _ => events++;
        GameLoop.Step(1f / 60f);
        r.Transform.Position = Vector3.Zero;
        GameLoop.Step(1f / 60f);
        Assert.Equal(1, events);
        // a handler that comes to a renderer long in view hears of its next change, not of its being in view
        var log = r.GameObject.AddComponent<VisibilityLog>();
        // This step takes note of the new handler with the box already in view; a "visible" logged
        // here would break the expected list.
        GameLoop.Step(1f / 60f);
        cam.Enabled = false;
        GameLoop.Step(1f / 60f);
        Assert.False(r.IsVisible);
        Assert.Equal(new[] { "invisible" }, log.log);
        // nor does a handler that is gone hear any more
        Component.Destroy(log);
        GameLoop.Step(1f / 60f);
        cam.Enabled = true;
        GameLoop.Step(1f / 60f);
        Assert.Equal(new[] { "invisible" }, log.log);
        // One event came when the box moved back to the origin, the other when the camera was
        // switched on again. The log missed the second because it had been destroyed.
        Assert.Equal(2, events);
    }

    [Fact]
    public void MaterialsArePerInstanceCopies()
    {
        Engine.Reset();
        var shared = new Material(Rgba.Red);
        shared.EnableKeyword("GLOW");
        var a = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Rgba.White);
        var b = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Rgba.White);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy of the shared one, so the change stays
        // with a. SharedMaterial is the way to change what several renderers use.
        a.Material.SetColor(Material.EmissionProperty, Rgba.Blue);
        Assert.Equal(Rgba.Blue, a.Material.GetColor(Material.EmissionProperty));
        Assert.Equal(Rgba.Black, b.Material.GetColor(Material.EmissionProperty));
        Assert.Equal(Rgba.Black, shared.GetColor(Material.EmissionProperty));
        // The copy carries over keywords as well as colours.
        Assert.True(a.Material.IsKeywordEnabled("GLOW"));
        // The copy is made once and then kept; a fresh one on each read would lose earlier
        // changes.
        Assert.Same(a.Material, a.Material);
        Assert.True(shared.HasProperty("_EmissionColor") && shared.HasProperty("_Alpha") && shared.HasProperty("_MainTex"));
        // The set of properties depends on the material: rotation and exposure belong to the
        // skybox.
        Assert.False(shared.HasProperty("_Rotation"));
        Assert.True(RenderSettings.Skybox!.HasProperty("_Rotation") && RenderSettings.Skybox.HasProperty("_Exposure"));
        // A second slot gets its own copy.
        var second = new Material(Rgba.Green);
        a.SharedMaterials = new Material?[] { shared, second };
        Assert.Equal(2, a.MaterialCount);
        // The change goes to the copy in slot 1, and GetMaterial(1) must read that same copy back.
        a.Materials[1].Color = Rgba.Yellow;
        Assert.Equal(Rgba.Green, second.Color);
        Assert.Equal(Rgba.Yellow, a.GetMaterial(1).Color);
    }

    [Fact]
    public void TrailsKeepTheirTimeAndClear()
    {
        Engine.Reset();
        var go = new GameObject("Trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.ColorGradient = Gradient.Between(Rgba.White, Rgba.Clear);
        // 60 steps of 0.02 make 1.2 seconds, more than twice the trail's time, so the early points
        // must have expired.
        for (int i = 0; i < 60; i++)
        {
            go.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            GameLoop.Step(0.02f);
        }
        // Points from the last half second only: 25 or 26 of them.
        Assert.InRange(trail.PositionCount, 25, 27);
        // Points run from oldest to newest, so the last one is the final position, 59 * 0.1 = 5.9.
        Assert.Equal(5.9f, trail.GetPosition(trail.PositionCount - 1).X, 4);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void ParticlesLinesAndTrailsReachTheDrawList()
    {
        var cam = SceneCamera();
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        ps.RandomSeed = 3;
        // With no steady emission the burst of 12 is the sole source, which makes the count exact.
        // Zero speed keeps the particles at the origin, in view.
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.StartSize = 0.5f;
        ps.StartColor = Rgba.Yellow;
        ps.Bursts.Add(new Burst(0f, 12));
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-1f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 0f, 0f) });
        line.StartWidth = 0.2f;
        line.EndWidth = 0.1f;
        var mover = new GameObject("Mover");
        var trail = mover.AddComponent<TrailRenderer>();
        for (int i = 0; i < 5; i++)
        {
            mover.Transform.Position = new Vector3(i * 0.5f, 0f, 0f);
            GameLoop.Step(1f / 60f);
        }
        var list = new DrawList();
        list.Capture(cam);
        Assert.Equal(12, list.Particles.Count);
        // Particle colours pass through 8 bits a channel, so the expected colour takes the same
        // trip to get the same rounding.
        Assert.All(list.Particles, p => Assert.Equal((Rgba)(Rgba32)Rgba.Yellow, p.Color));
        Assert.Equal(2, list.StripCount);
        // Only the first StripCount entries of Strips are read. The line is told from the trail by
        // its three points.
        var lineStrip = list.Strips.Take(list.StripCount).Single(s => s.Points.Count == 3);
        // Width blends from start to end along the line; the middle point is halfway, giving 0.15.
        Assert.Equal(new[] { 0.2f, 0.15f, 0.1f }, lineStrip.Widths);
        var trailStrip = list.Strips.Take(list.StripCount).Single(s => s != lineStrip);
        // The order is the reverse of GetPosition on the trail itself. The head is the last place
        // moved to, 4 * 0.5 = 2.
        Assert.Equal(new Vector3(2f, 0f, 0f), trailStrip.Points[0]);   // head first

        // As small shapes instead of quads.
        ps.GetComponent<ParticleRenderer>()!.ParticleShape = PrimitiveShape.Sphere;
        // The shape setting moves the same 12 particles from the particle list to the ordinary
        // items, and the recapture must empty the former.
        list.Capture(cam);
        Assert.Empty(list.Particles);
        Assert.Equal(12, list.Items.Count(i => i.Shape == PrimitiveShape.Sphere));
    }

    [Fact]
    public void GradientsBlendColourAndAlphaKeysApart()
    {
        var g = new Gradient(
            new[] { new GradientColorKey(Rgba.Red, 0f), new GradientColorKey(Rgba.Blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f) });
        Assert.Equal(new Rgba(0.5f, 0f, 0.5f, 1f), g.Evaluate(0.5f));
        // Colour is three quarters of the way from red to blue, while alpha is halfway between its
        // own keys at 0.5 and 1.
        Assert.Equal(new Rgba(0.25f, 0f, 0.75f, 0.5f), g.Evaluate(0.75f));
        // Times outside the keys hold the nearest end key and do not extrapolate.
        Assert.Equal(Rgba.Red, g.Evaluate(-1f));
        Assert.Equal(new Rgba(0f, 0f, 1f, 0f), g.Evaluate(2f));
        Rgba32 c = new Rgba(1f, 0.5f, 0.25f, 1f);
        // Channels are scaled by 255 and rounded, not cut off: 127.5 becomes 128 and 63.75 becomes
        // 64.
        Assert.Equal(new Rgba32(255, 128, 64, 255), c);
    }
}
