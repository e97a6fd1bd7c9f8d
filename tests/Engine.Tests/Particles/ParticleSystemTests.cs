/*
 * Checks a particle system by stepping the engine in frames of 0.05 s and looking at how many
 * particles live, where they are and what colour they have. Each test resets the engine, builds
 * its systems through Make, advances them with Run, GameLoop.Step or the system's own Simulate,
 * and reads the particles back. The expected counts rest on Make's defaults, a lifetime of 1 s and
 * no steady emission, wherever a test's setup does not replace them.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class ParticleSystemTests
{
    const float Frame = 0.05f;

    /// <summary>
    /// Setup runs last, when the component is already on its object, so what it sets overrides the
    /// defaults here. With the rate left at 0 only bursts emit. The fixed seed makes two systems
    /// with the same setup draw alike.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem>? setup = null, GameObject? parent = null)
    {
        var go = new GameObject("Particles", parent?.Transform);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RandomSeed = 42;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 1f;
        ps.RateOverTime = 0f;
        setup?.Invoke(ps);
        return ps;
    }

    static void Run(float seconds)
    {
        // Rounded because a quotient of two floats can land just under a whole number, and the
        // cast alone would then drop a frame: 0.55 s must give 11 frames.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) GameLoop.Step(Frame);
    }

    [Fact]
    public void BurstParticlesLiveTheirLifetimeThenDie()
    {
        Engine.Reset();
        var ps = Make(p =>
        {
            p.Duration = 2f;
            p.Looping = false;
            p.Bursts.Add(new Burst(0f, 30));
            p.Bursts.Add(new Burst(0.5f, 10));
        });
        // This step fires the burst at time 0 and puts the clock at 0.05 s. The runs below
        // therefore end at 0.55, 1.05, 1.6 and 2.1 s: after the second burst, after the first
        // one's death, after the second one's death at 1.5 s, and after the 2 s cycle.
        GameLoop.Step(Frame);
        Assert.True(ps.IsPlaying);
        Assert.Equal(30, ps.ParticleCount);
        Run(0.5f);
        Assert.Equal(40, ps.ParticleCount);
        Run(0.5f);                       // the first burst is 1 s old: gone
        Assert.Equal(10, ps.ParticleCount);
        Run(0.55f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);       // the cycle runs to its end
        Run(0.5f);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
        Assert.All(new[] { ps.StartLifetime.Constant }, l => Assert.Equal(1f, l));
    }

    // The quality levels thin every effect's particles; a burst keeps at least one, so no effect disappears.
    [Theory]
    // level, of a burst of 30, of a burst of 1, of 100 a second over half a second
    [InlineData(0, 30, 1, 50)]
    [InlineData(1, 18, 1, 30)]
    [InlineData(2, 9, 1, 15)]
    public void LowerQualityLevelsEmitFewerParticlesButEveryBurstShows(int level, int ofThirty, int ofOne, int ofRate)
    {
        Engine.Reset();
        // The expected counts are shares of 1, 0.6 and 0.3 for levels 0, 1 and 2: a burst of 30
        // gives 30, 18 and 9, and 100 a second over half a second gives 50, 30 and 15.
        QualitySettings.SetQualityLevel(level);
        var thirty = Make(p => { p.Looping = false; p.Bursts.Add(new Burst(0f, 30)); });
        var one = Make(p => { p.Looping = false; p.Bursts.Add(new Burst(0f, 1)); });
        var rate = Make(p => p.RateOverTime = 100f);
        Run(0.5f);
        Assert.Equal(ofThirty, thirty.ParticleCount);
        Assert.Equal(ofOne, one.ParticleCount);
        // The rate adds up frame by frame in floats, so the last particle may not have come out
        // yet when the count is taken; the range lets one be short.
        Assert.InRange(rate.ParticleCount, ofRate - 1, ofRate);
        Engine.Reset();
    }

    [Theory]
    // rate, duration, looping, seconds, expected count
    [InlineData(20f, 10f, true, 0.5f, 10)]
    [InlineData(20f, 10f, true, 1.5f, 20)]   // a lifetime of 1 s caps the live count at rate x lifetime
    [InlineData(20f, 0.5f, false, 1.0f, 10)] // a one-shot of half a second emits for half a second only
    [InlineData(20f, 0.5f, true, 1.5f, 20)]  // looping goes on emitting
    public void RateOverTimeEmitsSteadily(float rate, float duration, bool looping, float seconds, int expected)
    {
        Engine.Reset();
        var ps = Make(p => { p.RateOverTime = rate; p.Duration = duration; p.Looping = looping; });
        // At 20 a second one particle falls due per frame. In the one-shot row the count comes at
        // 1 s, just as the first particle reaches its lifetime, so it may be 9 or 10.
        Run(seconds);
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void LoopingBurstsFireEveryCycle()
    {
        Engine.Reset();
        // The lifetime of 0.3 s is shorter than the 1 s cycle, so the count is back at 0 before
        // the next burst and a rise between two frames can only be a new burst.
        var ps = Make(p => { p.Duration = 1f; p.StartLifetime = 0.3f; p.Bursts.Add(new Burst(0f, 5)); });
        int bursts = 0, last = 0;
        for (int i = 0; i < 55; i++)
        {
            GameLoop.Step(Frame);
            if (ps.ParticleCount > last) bursts++;
            last = ps.ParticleCount;
        }
        Assert.Equal(3, bursts);         // at 0, 1 and 2 s of 2.75 s
    }

    [Fact]
    public void StopClearAndPlayControlTheSystemAndItsChildren()
    {
        Engine.Reset();
        var root = Make(p => p.RateOverTime = 50f);
        var child = Make(p => p.RateOverTime = 50f, root.GameObject);
        Assert.Single(root.Children(), child);
        Run(0.5f);
        Assert.True(root.ParticleCount > 10 && child.ParticleCount > 10);

        root.Stop();
        Assert.False(root.IsPlaying || child.IsPlaying);
        Assert.False(root.IsEmitting);
        int held = child.ParticleCount;
        Run(0.2f);
        Assert.Equal(held, child.ParticleCount);   // a stopped system only moves when advanced
        // Two seconds outlast the 1 s lifetime, so the particles held since the stop all age out,
        // the child's too.
        root.Simulate(2f);
        Assert.Equal(0, root.ParticleCount);
        Assert.Equal(0, child.ParticleCount);      // advanced with it, nothing new emitted

        root.Play();
        Run(0.2f);
        Assert.True(root.IsPlaying && child.IsPlaying && root.ParticleCount > 0);
        root.Stop(true, StopBehavior.StopEmittingAndClear);
        Assert.Equal(0, root.ParticleCount + child.ParticleCount);

        root.Play(withChildren: false);
        Run(0.2f);
        Assert.True(root.ParticleCount > 0);
        Assert.Equal(0, child.ParticleCount);
        root.Clear();
        Assert.Equal(0, root.ParticleCount);
    }

    [Fact]
    public void SimulateAheadWithRestartStartsFromNothing()
    {
        Engine.Reset();
        // A lifetime of 5 s keeps the particles of the first Simulate alive through the second.
        // Without the restart the count would be about 20 and the time 2 s, not 10 and 1 s.
        var ps = Make(p => { p.RateOverTime = 10f; p.PlayOnAwake = false; p.StartLifetime = 5f; });
        ps.Simulate(1f, true, restart: true);
        Assert.InRange(ps.ParticleCount, 9, 10);
        Assert.Equal(1f, ps.Time, 3);
        ps.Simulate(1f, true, restart: true);
        Assert.InRange(ps.ParticleCount, 9, 10);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void ShapeRadiusBoundsTheSpawnPoints()
    {
        Engine.Reset();
        var ps = Make(p =>
        {
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 2f;
            // At speed 0 the particles stay where they spawned, and in world space their positions
            // compare directly with the transform's. The move to x = 10 comes before the first
            // step, so the burst spawns there.
            p.StartSpeed = 0f;
            p.SimulationSpace = SimulationSpace.World;
            p.Bursts.Add(new Burst(0f, 200));
        });
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        GameLoop.Step(Frame);
        var parts = ps.GetParticles();
        Assert.Equal(200, parts.Length);
        Assert.All(parts, p => Assert.True(Vector3.Distance(p.Position, ps.Transform.Position) <= 2.0001f));
        Assert.Contains(parts, p => Vector3.Distance(p.Position, ps.Transform.Position) > 1.5f);
    }

    [Fact]
    public void StartColourKinds()
    {
        Engine.Reset();
        var red = Make(p => { p.StartColor = Rgba.Red; p.Bursts.Add(new Burst(0f, 20)); });
        var two = Make(p => { p.StartColor = new MinMaxGradient(Rgba.Black, Rgba.White); p.Bursts.Add(new Burst(0f, 50)); });
        GameLoop.Step(Frame);
        Assert.All(red.GetParticles(), p => Assert.Equal(new Rgba32(255, 0, 0, 255), p.StartColor));
        var greys = two.GetParticles().Select(p => p.StartColor.R).Distinct().Count();
        // Equal channels show that one random place between black and white serves red, green and
        // blue together; many distinct greys show that it differs from particle to particle.
        Assert.True(greys > 10);
        Assert.All(two.GetParticles(), p => Assert.True(p.StartColor.R == p.StartColor.G && p.StartColor.G == p.StartColor.B));
    }

    [Fact]
    public void ColourOverLifetimeFollowsTheParticleAge()
    {
        Engine.Reset();
        var ps = Make(p =>
        {
            p.StartColor = new Rgba(1f, 1f, 1f, 1f);
            p.StartLifetime = 2f;
            p.Bursts.Add(new Burst(0f, 1));
            p.ColorOverLifetimeEnabled = true;
            p.ColorOverLifetime = new Gradient(
                new[] { new GradientColorKey(Rgba.Red, 0f), new GradientColorKey(Rgba.Blue, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        });
        // Half a second of a 2 s lifetime is an age of 0.25, so red has fallen to 0.75, blue has
        // risen to 0.25 and alpha is 0.75. The white start colour leaves the gradient's values as
        // they are.
        ps.Simulate(0.5f, restart: true);
        var p = ps.GetParticles()[0];
        Assert.Equal(0.25f, p.NormalizedAge, 3);
        var c = ps.CurrentColor(p);
        Assert.Equal(0.75f, c.R, 3);
        Assert.Equal(0.25f, c.B, 3);
        Assert.Equal(0.75f, c.A, 3);

        // Two gradients: each particle keeps its own place between them for its whole life.
        ps.ColorOverLifetime = new MinMaxGradient(Gradient.Between(Rgba.Black, Rgba.Black), Gradient.Between(Rgba.White, Rgba.White));
        // Both gradients are constant over the lifetime, black and white, so the colour depends on
        // the particle's RandomValue alone and must be the same half a second later.
        var a = ps.CurrentColor(p);
        ps.Simulate(0.5f);
        var b = ps.CurrentColor(ps.GetParticles()[0]);
        Assert.Equal(p.RandomValue, a.R, 3);
        Assert.Equal(a, b);
    }

    [Fact]
    public void LiveStartColoursCanBeRewritten()
    {
        Engine.Reset();
        var ps = Make(p => { p.StartColor = Rgba.Red; p.Bursts.Add(new Burst(0f, 8)); });
        GameLoop.Step(Frame);
        // The buffer is larger than the burst, so the returned count, not the buffer's length,
        // says how many entries are particles, and it is passed on to SetParticles.
        var buffer = new Particle[16];
        int n = ps.GetParticles(buffer);
        Assert.Equal(8, n);
        for (int i = 0; i < n; i++) buffer[i].StartColor = new Rgba32(0, 0, 255, 128);
        ps.SetParticles(buffer, n);
        Assert.All(ps.GetParticles(), p => Assert.Equal(new Rgba32(0, 0, 255, 128), p.StartColor));
        Assert.Equal(new Rgba(0f, 0f, 1f, 128f / 255f), ps.CurrentColor(ps.GetParticles()[0]));
    }

    [Fact]
    public void ParticlesNeverDrawFromTheGlobalGenerator()
    {
        Engine.Reset();
        Random.InitState(1234);
        var before = Random.State;
        // The setup turns on many sources of chance at once: the automatic seed, colour, lifetime,
        // rate, cone, burst size and burst probability. Any draw from the global generator would
        // change its state.
        var ps = Make(p =>
        {
            p.UseAutoRandomSeed = true;
            p.StartColor = MinMaxGradient.Random(Gradient.Between(Rgba.Red, Rgba.Blue));
            p.StartLifetime = new MinMaxCurve(0.5f, 1f);
            p.RateOverTime = new MinMaxCurve(10f, 40f);
            p.Shape = ParticleShape.Cone;
            p.Bursts.Add(new Burst(0f, 5, 10) { Probability = 0.5f });
        });
        Run(1f);
        Assert.True(ps.ParticleCount > 0);
        Assert.Equal(before, Random.State);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        Engine.Reset();
        // Both systems keep Make's seed and stand at the same place, so their particles must match
        // one by one and in the same order.
        var a = Make(p => { p.RateOverTime = 30f; p.StartSpeed = new MinMaxCurve(1f, 3f); p.Shape = ParticleShape.Sphere; });
        var b = Make(p => { p.RateOverTime = 30f; p.StartSpeed = new MinMaxCurve(1f, 3f); p.Shape = ParticleShape.Sphere; });
        Run(0.5f);
        Assert.Equal(a.GetParticles().Select(p => p.Position), b.GetParticles().Select(p => p.Position));
    }
}
