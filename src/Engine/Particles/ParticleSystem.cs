using System.Numerics;

namespace Delvers;

/// <summary>
/// Particles simulated by the engine (so game code can count and recolour them headless) and drawn by Desktop as
/// camera-facing quads through the <see cref="ParticleRenderer"/> on the same object. A system advances only while
/// playing; a stopped one keeps its particles where they are until it is advanced (<see cref="Simulate"/>), cleared or played again.
/// Randomness comes from the system's own generator, never the global one.
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] particles = new Particle[16];
    int count;
    RandomGenerator rng = new(1);
    float time;
    float delayLeft;
    float emitAccumulator;
    int cycle;
    int[] burstFired = Array.Empty<int>();
    bool playing;
    bool emitting;
    bool started;
    bool seeded;
    bool awakePending;
    uint randomSeed;

    // ---- main ----
    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public MinMaxCurve StartLifetime { get; set; } = 5f;
    public MinMaxCurve StartSpeed { get; set; } = 5f;
    public MinMaxCurve StartSize { get; set; } = 1f;
    public MinMaxCurve StartRotation { get; set; } = 0f;
    public MinMaxGradient StartColor { get; set; } = Rgba.White;
    /// <summary>Multiplies world gravity (0, -9.81, 0).</summary>
    public float GravityModifier { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public float SimulationSpeed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public int MaxParticles { get; set; } = 1000;

    // ---- emission ----
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles a second while emitting (picked once a frame between two values when given two).</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;
    public List<Burst> Bursts { get; } = new();

    // ---- shape ----
    public bool ShapeEnabled { get; set; } = true;
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>0 emits from the surface, 1 from the whole volume.</summary>
    public float ShapeRadiusThickness { get; set; } = 1f;
    public float ConeAngle { get; set; } = 25f;

    // ---- over lifetime ----
    public bool ColorOverLifetimeEnabled { get; set; }
    public MinMaxGradient ColorOverLifetime { get; set; } = new Gradient();
    public bool SizeOverLifetimeEnabled { get; set; }
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>When true (default) the first play picks a seed from the engine's particle seed source.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    public uint RandomSeed
    {
        get => randomSeed;
        set { randomSeed = value; UseAutoRandomSeed = false; Reseed(); }
    }

    // ---- state ----
    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting;
    public bool IsStopped => !playing && count == 0;
    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>The particle systems on this object's descendants (inactive ones included), depth-first.</summary>
    public List<ParticleSystem> Children() =>
        GameObject.GetComponentsInChildren<ParticleSystem>(true).Where(p => p != this).ToList();

    IEnumerable<ParticleSystem> WithChildren(bool withChildren) =>
        withChildren ? GameObject.GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    protected override void OnCreate()
    {
        ParticleModule.Ensure();
        if (GameObject.GetComponent<ParticleRenderer>() == null) GameObject.AddComponent<ParticleRenderer>();
    }

    protected override void OnEnabled()
    {
        ParticleModule.systems.Add(this);
        // Deferred to the first advance so that settings made right after creation apply.
        awakePending = !started;
    }

    protected override void OnDisabled() => ParticleModule.systems.RemoveLast(this);

    void Reseed()
    {
        if (UseAutoRandomSeed && !seeded) randomSeed = ParticleModule.NextSeed();
        rng = new RandomGenerator(unchecked((int)randomSeed));
        seeded = true;
    }

    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        foreach (var p in WithChildren(true)) p.PlaySelf();
    }

    void PlaySelf()
    {
        awakePending = false;
        if (!seeded) Reseed();
        started = true;
        if (playing && emitting) return;
        if (!playing && !emitting) Restart();
        playing = true;
        emitting = true;
    }

    void Restart()
    {
        time = 0f;
        cycle = 0;
        emitAccumulator = 0f;
        delayLeft = StartDelay;
        if (burstFired.Length == Bursts.Count) Array.Clear(burstFired);
        else burstFired = new int[Bursts.Count];
    }

    /// <summary>Stops emitting; with <see cref="StopBehavior.StopEmittingAndClear"/> the particles go at once.</summary>
    public void Stop(bool withChildren = true, StopBehavior behavior = StopBehavior.StopEmitting)
    {
        // the system alone without a list: effects stop theirs one by one, many a frame
        if (!withChildren) { StopSelf(behavior); return; }
        foreach (var p in WithChildren(true)) p.StopSelf(behavior);
    }

    void StopSelf(StopBehavior behavior)
    {
        playing = false;
        emitting = false;
        if (behavior == StopBehavior.StopEmittingAndClear) count = 0;
    }

    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { count = 0; return; }
        foreach (var p in WithChildren(true)) p.count = 0;
    }

    /// <summary>True while emitting or while any particle of it (or of its children) lives.</summary>
    public bool IsAlive(bool withChildren = true) =>
        !withChildren ? IsEmitting || count > 0 : WithChildren(true).Any(p => p.IsEmitting || p.count > 0);

    /// <summary>
    /// Advances by <paramref name="seconds"/>, playing or not (in steps of at most 1/30 s). With <paramref name="restart"/>
    /// the system starts again from time 0 with no particles first. The play state is unchanged, except that a restart arms emission.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = false)
    {
        // the system alone without a list: a fading effect advances its systems one by one, every frame
        if (!withChildren) { SimulateSelf(seconds, restart); return; }
        foreach (var p in WithChildren(true)) p.SimulateSelf(seconds, restart);
    }

    void SimulateSelf(float seconds, bool restart)
    {
        if (!seeded) Reseed();
        if (restart)
        {
            count = 0;
            Restart();
            emitting = true;
            started = true;
        }
        float left = MathF.Max(0f, seconds);
        while (left > 1e-6f)
        {
            float dt = MathF.Min(left, 1f / 30f);
            Step(dt);
            left -= dt;
        }
    }

    /// <summary>Spawns particles now, as the shape and start values say.</summary>
    public void Emit(int n)
    {
        if (!seeded) Reseed();
        for (int i = 0; i < n; i++) Spawn(0f);
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    public Particle[] GetParticles()
    {
        var r = new Particle[count];
        Array.Copy(particles, r, count);
        return r;
    }

    /// <summary>Replaces the live particles with the first <paramref name="n"/> of the buffer.</summary>
    public void SetParticles(Particle[] buffer, int n)
    {
        n = Math.Clamp(n, 0, buffer.Length);
        if (particles.Length < n) particles = new Particle[n];
        Array.Copy(buffer, particles, n);
        count = n;
    }

    internal ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    /// <summary>The particle's colour now: its start colour times the colour over lifetime.</summary>
    public Rgba CurrentColor(in Particle p)
    {
        Rgba c = p.StartColor;
        if (ColorOverLifetimeEnabled) c *= ColorOverLifetime.Evaluate(p.NormalizedAge, p.RandomValue);
        return c;
    }

    public float CurrentSize(in Particle p) =>
        SizeOverLifetimeEnabled ? p.StartSize * Maths.LerpUnclamped(SizeOverLifetimeStart, SizeOverLifetimeEnd, p.NormalizedAge) : p.StartSize;

    /// <summary>A particle's position in the world.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == SimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>One frame of the module: playing systems advance by the frame's time.</summary>
    internal void Advance()
    {
        if (awakePending)
        {
            awakePending = false;
            if (PlayOnAwake && !started) PlaySelf();
        }
        if (!playing) return;
        float dt = (UseUnscaledTime ? Delvers.Time.UnscaledDeltaTime : Delvers.Time.DeltaTime) * SimulationSpeed;
        if (dt > 0f) Step(dt);
    }

    void Step(float dt)
    {
        // Age and move the live particles.
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }

        if (!emitting) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }

        float duration = MathF.Max(Duration, 0.0001f);
        float from = time, to = time + dt;
        EmitBetween(from, MathF.Min(to, duration), dt);
        if (to >= duration)
        {
            if (Looping)
            {
                // Wrap into the next cycle; bursts fire again there.
                while (to >= duration)
                {
                    to -= duration;
                    cycle++;
                    Array.Clear(burstFired);
                    EmitBetween(0f, MathF.Min(to, duration), 0f);
                }
                time = to;
            }
            else
            {
                time = duration;
                emitting = false;
            }
        }
        else time = to;
        if (!emitting && count == 0 && !Looping) playing = false;
    }

    void EmitBetween(float from, float to, float rateSeconds)
    {
        if (!EmissionEnabled) return;
        float density = QualitySettings.ParticleDensity;
        if (burstFired.Length != Bursts.Count) Array.Resize(ref burstFired, Bursts.Count);
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (burstFired[b] < cycles)
            {
                float at = burst.Time + burstFired[b] * MathF.Max(burst.Interval, 0f);
                if (at > to || (at >= MathF.Max(Duration, 0.0001f) && burstFired[b] > 0)) break;
                burstFired[b]++;
                if (burst.Probability < 1f && rng.Value > burst.Probability) continue;
                int n = (int)MathF.Round(burst.Count.Evaluate(rng.Value));
                // a lower quality thins a burst but never empties it, so every effect still shows
                if (density < 1f && n > 0) n = Math.Max(1, (int)MathF.Round(n * density));
                for (int i = 0; i < n; i++) Spawn(MathF.Max(0f, to - at));
            }
        }
        if (rateSeconds > 0f)
        {
            float rate = RateOverTime.Mode == CurveMode.Constant ? RateOverTime.Max : RateOverTime.Evaluate(rng.Value);
            rate = MathF.Max(0f, rate) * density;
            emitAccumulator += rate * rateSeconds;
            while (emitAccumulator >= 1f)
            {
                emitAccumulator -= 1f;
                // The particle was due this long before the end of the step.
                Spawn(rate > 0f ? MathF.Min(rateSeconds, emitAccumulator / rate) : 0f);
            }
        }
    }

    /// <summary>Adds a particle born <paramref name="age"/> seconds ago (within the step being simulated).</summary>
    void Spawn(float age)
    {
        if (count >= MaxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(MaxParticles, 16)));
        ShapePoint(out var local, out var dir);
        float speed = StartSpeed.Evaluate(rng.Value);
        var p = new Particle
        {
            Position = local,
            Velocity = dir * speed,
            StartLifetime = StartLifetime.Evaluate(rng.Value),
            StartSize = StartSize.Evaluate(rng.Value),
            Rotation = StartRotation.Evaluate(rng.Value),
            RandomValue = (float)rng.NextDouble(),
        };
        p.RemainingLifetime = p.StartLifetime - age;
        p.Position += p.Velocity * age;
        float cycleT = Maths.Clamp01(time / MathF.Max(Duration, 0.0001f));
        p.StartColor = StartColor.Kind switch
        {
            GradientKind.Color or GradientKind.Gradient => StartColor.Evaluate(cycleT),
            _ => StartColor.Evaluate(cycleT, rng.Value),
        };
        if (p.RemainingLifetime <= 0f) return;
        if (SimulationSpace == SimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity);
        }
        particles[count++] = p;
    }

    void ShapePoint(out Vector3 point, out Vector3 direction)
    {
        if (!ShapeEnabled || Shape == ParticleShape.Point)
        {
            point = Vector3.Zero;
            direction = Maths.Forward;
            return;
        }
        float r = ShapeRadius * (1f - ShapeRadiusThickness * rng.Value);
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var d = rng.OnUnitSphere;
                if (Shape == ParticleShape.Hemisphere && d.Z < 0) d.Z = -d.Z;
                point = d * r;
                direction = d;
                return;
            }
            case ParticleShape.Circle:
            {
                float a = rng.Value * MathF.PI * 2f;
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                point = d * r;
                direction = d;
                return;
            }
            default:
            {
                // Cone along +z: a point on the base disc, leaving at up to the cone angle outwards.
                float a = rng.Value * MathF.PI * 2f;
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                float frac = ShapeRadius <= 0f ? 0f : r / ShapeRadius;
                point = radial * r;
                float tilt = ConeAngle * Maths.Deg2Rad * frac;
                direction = Vector3.Normalize(Maths.Forward * MathF.Cos(tilt) + radial * MathF.Sin(tilt));
                return;
            }
        }
    }
}

/// <summary>Draws a particle system's particles as camera-facing quads (or small shapes) in its material's colour and "_MainTex".</summary>
public sealed class ParticleRenderer : Renderer
{
    ParticleSystem? system;

    /// <summary><see cref="PrimitiveShape.Plane"/> (default) draws camera-facing quads; other shapes draw small meshes.</summary>
    public PrimitiveShape ParticleShape { get; set; } = PrimitiveShape.Plane;

    public ParticleSystem? System => system.Exists() ? system : system = GameObject.GetComponent<ParticleSystem>();

    public ParticleRenderer()
    {
        SharedMaterial = new Material("Particle", "Particle") { RenderQueue = 3000 };
    }

    public override AxisBox LocalBounds
    {
        get
        {
            var s = System;
            if (s == null || s.ParticleCount == 0) return new AxisBox(Vector3.Zero, Vector3.One * 0.01f);
            var inv = s.SimulationSpace == SimulationSpace.World && Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var m) ? m : Matrix4x4.Identity;
            var live = s.Live;
            var b = new AxisBox { Center = Vector3.Transform(live[0].Position, inv) };
            float size = 0f;
            foreach (ref readonly var p in live)
            {
                b.Encapsulate(Vector3.Transform(p.Position, inv));
                size = MathF.Max(size, p.StartSize);
            }
            b.Extents += Vector3.One * size * 0.5f;
            return b;
        }
    }
}

/// <summary>Advances every playing particle system at stage 8 of the frame.</summary>
public sealed class ParticleModule : EngineModule
{
    static ParticleModule? instance;
    internal static readonly List<ParticleSystem> systems = new();
    static RandomGenerator seedSource = new(0x5EED);

    public override int Order => 100;

    /// <summary>Registers the module with the loop once.</summary>
    public static void Ensure()
    {
        if (instance != null) return;
        instance = new ParticleModule();
        GameLoop.AddModule(instance);
    }

    internal static uint NextSeed() => seedSource.NextUInt();

    public static IReadOnlyList<ParticleSystem> Systems => systems;

    protected internal override void Advance()
    {
        // A copy, kept between frames: a system's hooks may enable or disable others.
        int n = systems.Count;
        if (snapshot.Length < n) snapshot = new ParticleSystem[Math.Max(n, snapshot.Length * 2)];
        systems.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var s = snapshot[i];
            snapshot[i] = null!;
            if (s.Exists()) s.Advance();
        }
    }

    static ParticleSystem[] snapshot = Array.Empty<ParticleSystem>();

    protected internal override void Reset()
    {
        systems.Clear();
        seedSource = new RandomGenerator(0x5EED);
    }
}
