/*
 * Checks how particle effects are recoloured, scaled, attached to a carrier, stopped and given
 * back to their pool. Apart from the pure colour test, each test calls Boot, which resets the
 * engine and returns a host that steps 0.05 s at a time. It then takes instances from
 * ParticleHandler.MakeParticle, mostly of a template built by Fixture. Boot has to come first,
 * because the templates and the pool are static state shared between tests. Effects advance only
 * when the host is stepped, so the times expected below are really counts of steps.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class EffectTests
{
    /// <summary>
    /// Orange has a hue of 30 degrees. Blue lies 240 degrees from red, so a shift from red to blue
    /// takes orange to 270 degrees, which is (0.5, 0, 1). The alpha of 0.75 shows whether the shift
    /// left alpha alone.
    /// </summary>
    static readonly Rgba Orange = new(1f, 0.5f, 0f, 0.75f);
    static readonly Rgba Blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Compares each channel with a tolerance, because a trip through hue and back leaves small
    /// float errors that an exact comparison would reject.
    /// </summary>
    static void Near(Rgba expected, Rgba actual, float eps = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < eps && MathF.Abs(expected.G - actual.G) < eps &&
                    MathF.Abs(expected.B - actual.B) < eps && MathF.Abs(expected.A - actual.A) < eps, $"{expected} vs {actual}");
    }

    /// <summary>An effect: a system in orange with a gradient over lifetime, a grey sibling left as authored, a trail and a light.</summary>
    static Template Fixture(string name = "Test Effect", float lifetimeMin = 0.5f, float lifetimeMax = 1.5f, float trail = 0.5f, bool light = true)
    {
        return Templates.Register(name, root =>
        {
            var handler = root.AddComponent<ParticleHandler>();
            // The order of the children matters: the tests read the sparks as
            // GetParticles(false)[0] and the smoke as [1].
            var sparks = new GameObject("Sparks", root.Transform).AddComponent<ParticleSystem>();
            sparks.GameObject.AddComponent<ParticleRenderer>();
            sparks.PlayOnAwake = false;
            sparks.Looping = false;
            sparks.Duration = 0.2f;
            sparks.StartLifetime = new MinMaxCurve(lifetimeMin, lifetimeMax);
            sparks.StartSpeed = 0f;
            // With no steady emission and one burst at time 0, the count is exactly 20 until the
            // shortest lifetime runs out.
            sparks.RateOverTime = 0f;
            sparks.Bursts.Add(new Burst(0f, 20));
            sparks.StartColor = Orange;
            sparks.ColorOverLifetimeEnabled = true;
            // Colour keys must shift with the effect and alpha keys must not, so the two kinds
            // fade over different values that a test can tell apart.
            sparks.ColorOverLifetime = new Gradient(new[] { new GradientColorKey(Rgba.Red, 0f), new GradientColorKey(Orange, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
            var keep = new GameObject("Smoke", root.Transform) { Tag = Colorizer.DontColorTag }.AddComponent<ParticleSystem>();
            keep.PlayOnAwake = false;
            keep.StartColor = Orange;
            keep.StartLifetime = lifetimeMin;
            // Smoke emits nothing, so no particle of its own can delay the return to the pool; the
            // tests look only at its colour.
            keep.RateOverTime = 0f;
            // A renderer with no particle system beside it, which the effect's first run is
            // expected to switch off.
            new GameObject("Glow", root.Transform).AddComponent<ParticleRenderer>();
            // A trail of 0 leaves the component out, so that only the particles and the fade
            // decide when the effect may return.
            if (trail > 0f)
            {
                var tr = new GameObject("Trail", root.Transform).AddComponent<TrailRenderer>();
                tr.Time = trail;
                tr.WidthMultiplier = 0.2f;
                tr.ColorGradient = Gradient.Between(Orange, Rgba.Red);
            }
            if (light)
            {
                var l = new GameObject("Light", root.Transform).AddComponent<Light>();
                l.Range = 4f;
                l.Color = Orange;
            }
            handler.alwaysClear = new[] { keep };
        });
    }

    static HeadlessHost Boot()
    {
        Engine.Reset();
        // Registers the game's own templates after the reset; "CharacterSpawn Teleport" and the
        // shipped effects are later made from them by name.
        AvTemplates.Register();
        return new HeadlessHost(0.05f);
    }

    [Fact]
    public void HueShiftsFollowTheTable()
    {
        // The arguments are the old base colour, the new one and the colour to shift, which moves
        // by the hue difference of the first two.
        Near(new Rgba(0.5f, 0f, 1f, 0.75f), Colorizer.Colorize(Rgba.Red, Blue, Orange));
        // White, grey and black have no hue to shift towards, so the colour comes back as it was.
        Near(Orange, Colorizer.Colorize(Rgba.Red, Rgba.White, Orange));
        Near(Orange, Colorizer.Colorize(Rgba.Red, Rgba.Grey, Orange));
        Near(Orange, Colorizer.Colorize(new Rgba(0.5f, 0f, 0f), Rgba.Black, Orange));
        // A hue sum of exactly 1 is red again.
        Near(new Rgba(1f, 0f, 0f, 1f), Colorizer.Colorize(Rgba.Red, Rgba.Cyan, Rgba.Cyan));
        // Going back from blue to red restores the authored colour; values above 1 stay.
        Near(Orange, Colorizer.Colorize(Blue, Rgba.Red, Colorizer.Colorize(Rgba.Red, Blue, Orange)));
        // Orange at twice the brightness: the hue goes from 30 to 270 degrees and the value of 2
        // is kept, not clamped to 1.
        Near(new Rgba(1f, 0f, 2f, 1f), Colorizer.Colorize(Rgba.Red, Blue, new Rgba(2f, 1f, 0f, 1f)));
    }

    [Fact]
    public void AnEffectIsRecolouredToThePlayersColourExceptWhatIsTaggedToStay()
    {
        var host = Boot();
        var t = Fixture();
        var fx = ParticleHandler.MakeParticle(t.Prototype, Blue, 1f, null, new Vector3(1, 0, 1), Maths.Forward)!;
        var sparks = fx.GetParticles(false)[0];
        var smoke = fx.GetParticles(false)[1];
        // The template is authored in red, so asking for blue shifts every untagged part by 240
        // degrees, alpha unchanged.
        Near(new Rgba(0.5f, 0f, 1f, 0.75f), sparks.StartColor.Color);
        var keys = sparks.ColorOverLifetime.Gradient!.ColorKeys;
        Near(Blue, keys[0].Color);
        Near(new Rgba(0.5f, 0f, 1f, 0.75f), keys[1].Color);
        Assert.Equal(0f, sparks.ColorOverLifetime.Gradient.AlphaKeys[1].Alpha);
        Near(Orange, smoke.StartColor.Color);
        Near(new Rgba(0.5f, 0f, 1f, 0.75f), fx.GetTrails(false)[0].ColorGradient.ColorKeys[0].Color);
        Near(new Rgba(0.5f, 0f, 1f, 0.75f), fx.GetLights(false)[0].Color);
        Assert.Equal(Blue, fx.myColor);

        // Live particles are recoloured too, in 8 bits a channel.
        fx.Play();
        // The burst comes out during a step, so without one there would be no live particles to
        // recolour.
        host.Step();
        // Going back to red first makes red the base of the next shift. The orange written into
        // the particles by hand then counts as an authored colour, and blue takes it to (128, 0,
        // 255).
        fx.Colorize(Rgba.Red);
        var ps = sparks.GetParticles();
        for (int i = 0; i < ps.Length; i++) ps[i].StartColor = new Rgba32(255, 128, 0, 255);
        sparks.SetParticles(ps, ps.Length);
        fx.Colorize(Blue);
        Assert.All(sparks.GetParticles(), p => Assert.Equal(new Rgba32(128, 0, 255, 255), p.StartColor));

        // Made again after a return, in the colour it already has: nothing changes; in red, the authored colours come back.
        fx.Stop(true);
        // One second lets the cleared effect wait out its fade and its 0.5 s trail, after which it
        // is inactive in the pool and can be handed out again.
        host.Run(20);
        Assert.False(fx.GameObject.ActiveSelf);
        var again = ParticleHandler.MakeParticle(t.Prototype, Blue, 1f, null, Vector3.Zero, Maths.Forward)!;
        Assert.Same(fx, again);
        Near(new Rgba(0.5f, 0f, 1f, 0.75f), sparks.StartColor.Color);
        // The first instance is still in use, so this call has to make a second one; the count
        // includes inactive objects.
        ParticleHandler.MakeParticle(t.Prototype, Rgba.Red, 1f, null, Vector3.Zero, Maths.Forward);
        Assert.Equal(2, MasterPooler.Instance.Root.GetComponentsInChildren<ParticleHandler>(true).Count);
        again.Colorize(Rgba.Red);
        Near(Orange, sparks.StartColor.Color);
    }

    [Fact]
    public void AStoppedEffectReturnsToThePoolOnlyOnceItsLastParticleIsGone()
    {
        var host = Boot();
        var t = Fixture(lifetimeMin: 0.5f, lifetimeMax: 1.5f, trail: 0f);
        var fx = ParticleHandler.MakeParticle(t.Prototype, Rgba.White, 1f, null, Vector3.Zero, Maths.Forward)!;
        fx.Play();
        host.Run(2);
        var sparks = fx.GetParticles(false)[0];
        Assert.Equal(20, sparks.ParticleCount);
        // Stop(false) ends emission but lets live particles finish, so the return has to wait for
        // the longest lived of the 20.
        fx.Stop(false);
        float stoppedAt = Time.Now;
        float returnedAt = -1f;
        for (int i = 0; i < 60 && returnedAt < 0f; i++)
        {
            host.Step();
            // While the effect is still active, either particles remain or the 0.33 s fade is
            // running; the extra 0.051 s allows for one step and rounding.
            if (!fx.GameObject.ActiveSelf) returnedAt = Time.Now;
            else Assert.True(sparks.ParticleCount > 0 || Time.Now <= stoppedAt + 0.33f + 0.051f);
        }
        // The longest of 20 lifetimes between 0.5 and 1.5 s decides. The particles are up to two
        // steps old at the stop, which takes 0.1 s off, and the return is noticed on a whole step.
        Assert.InRange(returnedAt - stoppedAt, 1.0f, 1.6f);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.False(fx.stopped);                          // reset when given back

        // With a 0.5 s trail and short particles, not before 0.5 s; without one, not before 0.33 s.
        foreach (var (trail, least) in new[] { (0.5f, 0.5f), (0f, 0.33f) })
        {
            // The trail length is part of the name, so the two templates are registered
            // separately. Particles of 0.05 s are gone almost at once, which leaves the trail or
            // the fade as the longest wait.
            var quick = Fixture("Quick " + trail, 0.05f, 0.05f, trail, light: false);
            var q = ParticleHandler.MakeParticle(quick.Prototype, Rgba.White, 1f, null, Vector3.Zero, Maths.Forward)!;
            q.Play();
            host.Step();
            q.Stop(false);
            float at = Time.Now;
            host.RunUntil(() => !q.GameObject.ActiveSelf, 100);
            // The 0.11 s of slack covers two steps and rounding.
            Assert.InRange(Time.Now - at, least, least + 0.11f);
        }

        // Stop(true) clears at once and still waits out the fade.
        var c = ParticleHandler.MakeParticle(t.Prototype, Rgba.White, 1f, null, Vector3.Zero, Maths.Forward)!;
        c.Play();
        host.Run(2);
        c.Stop(true);
        Assert.Equal(0, c.GetParticles(false)[0].ParticleCount);
        // Five steps are 0.25 s, still inside the 0.33 s fade; three more make 0.4 s, which is
        // past it.
        host.Run(5);
        Assert.True(c.GameObject.ActiveSelf);
        host.Run(3);
        Assert.False(c.GameObject.ActiveSelf);
    }

    [Fact]
    public void AOneShotStopsAfterItsLongestLifetimeOrAfterOneFrame()
    {
        var host = Boot();
        var t = Fixture(lifetimeMin: 0.2f, lifetimeMax: 0.4f, trail: 0f);
        var fx = ParticleHandler.MakeParticle(t.Prototype, Rgba.White, 1f, null, Vector3.Zero, Maths.Forward)!;
        Assert.Equal(0.4f, fx.lifetimeMax);
        fx.PlayOneShot();
        // Seven steps are 0.35 s, short of the 0.4 s lifetime; two more make 0.45 s, so the effect
        // must have stopped itself by then.
        host.Run(7);
        Assert.False(fx.stopped);
        host.Run(2);
        Assert.True(fx.stopped);
        host.RunUntil(() => !fx.GameObject.ActiveSelf, 40);
        Assert.False(fx.GameObject.ActiveSelf);

        // With a lifetime of 0 the stop still waits for the next frame and does not happen inside
        // PlayOneShot.
        var none = Fixture("Instant", 0f, 0f, 0f, light: false);
        var i = ParticleHandler.MakeParticle(none.Prototype, Rgba.White, 1f, null, Vector3.Zero, Maths.Forward)!;
        i.PlayOneShot();
        Assert.False(i.stopped);
        host.Step();
        Assert.True(i.stopped);
        // The cast picks the overload that takes a prototype, since a bare null would also fit the
        // one that takes a name.
        Assert.Null(ParticleHandler.MakeParticle((GameObject?)null, Rgba.White, 1f, null, Vector3.Zero, Maths.Forward));
    }

    [Fact]
    public void SizeScalesLightsAndTrailsFromTheirAuthoredValuesWhateverTheLastFade()
    {
        var host = Boot();
        var t = Fixture(trail: 0.5f);
        var fx = ParticleHandler.MakeParticle(t.Prototype, Rgba.White, 1f, null, Vector3.Zero, Maths.Forward)!;
        fx.Play();
        host.Step();
        fx.Stop(false);
        host.Run(3);                                        // part way through the light fade
        Assert.True(fx.GetLights(false)[0].Range < 4f);
        // The effect goes back to the pool with its light dimmed by the fade, which is the state
        // the next use must not build on.
        host.RunUntil(() => !fx.GameObject.ActiveSelf, 200);
        host.Step();

        var big = ParticleHandler.MakeParticle(t.Prototype, Rgba.White, 2f, null, Vector3.Zero, Maths.Forward)!;
        Assert.Same(fx, big);
        // Size 2 doubles the authored values: range 4 to 8, trail time 0.5 to 1 and width 0.2 to
        // 0.4. Scaling the faded range would give less than 8.
        Assert.Equal(8f, big.GetLights(false)[0].Range, 4);
        Assert.Equal(1f, big.GetTrails(false)[0].Time, 4);
        Assert.Equal(0.4f, big.GetTrails(false)[0].WidthMultiplier, 4);
        Assert.Equal(new Vector3(2f), big.Transform.LocalScale);
        big.Stop(true);
        // The trail now lasts 1 s, so 30 steps, or 1.5 s, are needed before the effect is back in
        // the pool.
        host.Run(30);
        var small = ParticleHandler.MakeParticle(t.Prototype, Rgba.White, 1f, null, Vector3.Zero, Maths.Forward)!;
        // Size 1 must give the authored values again, not half or double of what the last use
        // left.
        Assert.Equal(4f, small.GetLights(false)[0].Range, 4);
        Assert.Equal(0.5f, small.GetTrails(false)[0].Time, 4);
        Assert.Equal(0.5f, small.trailTime, 4);
    }

    [Fact]
    public void AFollowingEffectKeepsItsOffsetAndGrowsWithItsCarrier()
    {
        var host = Boot();
        var t = Fixture(trail: 0.5f);
        var carrier = new GameObject("Carrier");
        carrier.Transform.Position = new Vector3(5, 0, 0);
        carrier.Transform.Rotation = Maths.Euler(0, 90, 0);
        var fx = ParticleHandler.MakeParticle(t.Prototype, Rgba.White, 1f, carrier.Transform, new Vector3(1, 0, 0), new Vector3(1, 0, 0))!;
        // The offset and direction are in world axes: (5, 0, 0) plus (1, 0, 0) is (6, 0, 0)
        // although the carrier is turned by 90 degrees.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), fx.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Maths.Right, fx.Transform.Forward) < 1e-4f);

        carrier.Transform.Rotation = Maths.Euler(0, 180, 0);   // the effect turns with it
        carrier.Transform.Position = new Vector3(0, 0, 3);
        host.Step();
        // The offset lay along the carrier's forward axis. After the turn to 180 degrees that axis
        // is (0, 0, -1), so the effect sits at (0, 0, 3 - 1).
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), fx.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Maths.Back, fx.Transform.Forward) < 1e-4f);

        carrier.Transform.LocalScale = new Vector3(2f);
        host.Step();
        Assert.Equal(new Vector3(2f), fx.Transform.LocalScale);
        Assert.Equal(1f, fx.GetTrails(false)[0].Time, 4);
        Assert.Equal(8f, fx.GetLights(false)[0].Range, 4);
        host.Step();
        Assert.Equal(1f, fx.GetTrails(false)[0].Time, 4);    // adapted once, not every frame

        // Once its carrier is inactive the effect must let go of it on the next step.
        carrier.SetActive(false);
        host.Step();
        Assert.Null(fx.follow);
    }

    [Fact]
    public void AnUprightEffectStaysLevelWhereverItIs()
    {
        var host = Boot();
        var t = Fixture(light: false, trail: 0f);
        // Tried at the origin and away from it, so a direction wrongly worked out from the
        // position would show.
        foreach (var at in new[] { Vector3.Zero, new Vector3(30, 2, -12) })
        {
            var down = Vector3.Normalize(new Vector3(1, -2, 1));
            var fx = ParticleHandler.MakeParticle(t.Prototype, Rgba.White, 1f, null, at, down, forceWorldUp: true)!;
            host.Step();
            Assert.True(Vector3.Distance(Maths.Up, fx.Transform.Up) < 1e-4f);
            // The downward part of (1, -2, 1) is dropped and the rest normalised, leaving a level
            // heading.
            Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), fx.Transform.Forward) < 1e-4f);
            fx.Stop(true);
        }
    }

    [Fact]
    public void TheFirstRunMakesEffectsCheap()
    {
        var host = Boot();
        var t = Fixture();
        var fx = ParticleHandler.MakeParticle(t.Prototype, Rgba.White, 1f, null, Vector3.Zero, Maths.Forward)!;
        host.Step();
        // These changes are made on the first step, so they are checked only after one.
        Assert.False(fx.Transform.Find("Glow")!.GameObject.ActiveSelf);
        Assert.False(fx.Transform.Find("Light")!.GameObject.ActiveSelf);
        var r = fx.Transform.Find("Sparks")!.GameObject.GetComponent<ParticleRenderer>()!;
        Assert.Equal(ParticleHandler.MobileMaterialName, r.GetMaterial(0).Name);
        Assert.False(r.CastShadows || r.ReceiveShadows || r.UseProbes);

        // The spawn effect is the exception: its light stays on where the fixture's was switched
        // off.
        var spawn = ParticleHandler.MakeParticle("CharacterSpawn Teleport", Blue, 1f, null, Vector3.Zero, Maths.Forward)!;
        spawn.Play();
        host.Step();
        Assert.True(spawn.GetLights(false)[0].GameObject.ActiveSelf);
        Assert.True(spawn.GetLights(false)[0].Enabled);
    }

    [Fact]
    public void TheShippedEffectTemplatesAreAuthoredInRed()
    {
        var host = Boot();
        var lib = Resources.Load<EffectLibrary>(EffectLibrary.ResourceName)!;
        foreach (var name in new[] { "Hit Spark", "Muzzle Flash", "Enemy Spawn", "CharacterSpawn Teleport", "Death Burst", "Level Up", "Explosion" })
            Assert.Contains(lib.effects, e => e.name == name);
        foreach (var e in lib.effects)
        {
            var fx = ParticleHandler.MakeParticle(e.name, Rgba.Red, 1f, null, Vector3.Zero, Maths.Forward)!;
            foreach (var ps in fx.GetParticles(false).Where(p => !p.CompareTag(Colorizer.DontColorTag)))
            {
                Rgba.RgbToHsv(ps.StartColor.Color, out float h, out float s, out _);
                // Hue wraps round, so red lies near 0 and near 1; orange at 30 degrees is 0.083
                // and passes. Nearly grey colours are let through because their hue means nothing.
                Assert.True(s < 0.05f || h < 0.1f || h > 0.9f, $"{e.name}: start hue {h}");
            }
            fx.PlayOneShot();
        }
        // All the effects run at the same time, and 4 s must be enough for each to end; the search
        // below counts active objects only.
        host.Run(80);
        Assert.Empty(MasterPooler.Instance.Root.GetComponentsInChildren<ParticleHandler>(false));
    }
}
