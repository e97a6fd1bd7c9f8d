using System.Numerics;

namespace Delvers;

public enum CurveMode { Constant, TwoConstants }

/// <summary>A value that is one constant or picked between two.</summary>
public struct MinMaxCurve
{
    public CurveMode Mode;
    public float Min;
    public float Max;

    public MinMaxCurve(float constant) { Mode = CurveMode.Constant; Min = Max = constant; }
    public MinMaxCurve(float min, float max) { Mode = CurveMode.TwoConstants; Min = min; Max = max; }

    /// <summary>The constant, or the larger of the two.</summary>
    public readonly float Constant => Mode == CurveMode.Constant ? Max : MathF.Max(Min, Max);
    public readonly float Evaluate(float lerp) => Mode == CurveMode.Constant ? Max : Min + (Max - Min) * lerp;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
    public override readonly string ToString() => Mode == CurveMode.Constant ? $"{Max}" : $"[{Min}, {Max}]";
}

public enum GradientKind { Color, Gradient, TwoColors, TwoGradients, RandomColor }

/// <summary>
/// A colour source of one of five kinds: a colour, a gradient, a pick between two colours, a pick between two
/// gradients, or a random point of a gradient. The gradients are shared by reference: write the value back after changing them.
/// </summary>
public struct MinMaxGradient
{
    public GradientKind Kind;
    public Rgba Color;
    public Rgba ColorMin;
    public Rgba ColorMax;
    public Gradient? Gradient;
    public Gradient? GradientMin;
    public Gradient? GradientMax;

    public MinMaxGradient(Rgba color) : this() { Kind = GradientKind.Color; Color = color; ColorMax = color; ColorMin = color; }
    public MinMaxGradient(Gradient gradient) : this() { Kind = GradientKind.Gradient; Gradient = gradient; GradientMax = gradient; }
    public MinMaxGradient(Rgba min, Rgba max) : this() { Kind = GradientKind.TwoColors; ColorMin = min; ColorMax = max; Color = max; }
    public MinMaxGradient(Gradient min, Gradient max) : this() { Kind = GradientKind.TwoGradients; GradientMin = min; GradientMax = max; Gradient = max; }

    public static MinMaxGradient Random(Gradient gradient) => new(gradient) { Kind = GradientKind.RandomColor };

    public static implicit operator MinMaxGradient(Rgba c) => new(c);
    public static implicit operator MinMaxGradient(Gradient g) => new(g);

    /// <summary>The colour at <paramref name="t"/> in [0, 1] (time along a gradient) and <paramref name="lerp"/> in [0, 1] (the pick between two).</summary>
    public readonly Rgba Evaluate(float t, float lerp = 1f) => Kind switch
    {
        GradientKind.Color => Color,
        GradientKind.Gradient => (Gradient ?? GradientMax)?.Evaluate(t) ?? Rgba.White,
        GradientKind.TwoColors => Rgba.LerpUnclamped(ColorMin, ColorMax, lerp),
        GradientKind.TwoGradients => Rgba.LerpUnclamped(
            (GradientMin ?? GradientMax)?.Evaluate(t) ?? Rgba.White, (GradientMax ?? GradientMin)?.Evaluate(t) ?? Rgba.White, lerp),
        _ => (Gradient ?? GradientMax)?.Evaluate(lerp) ?? Rgba.White,
    };
}

/// <summary>One emission at a time in each cycle of a system.</summary>
public struct Burst
{
    public float Time;
    public MinMaxCurve Count;
    /// <summary>How often the burst repeats within a cycle (at least 1).</summary>
    public int Cycles;
    public float Interval;
    /// <summary>Chance in [0, 1] that each repeat fires.</summary>
    public float Probability;

    public Burst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time; Count = count; Cycles = cycles; Interval = interval; Probability = 1f;
    }

    public Burst(float time, int minCount, int maxCount) : this(time, 0) { Count = new MinMaxCurve(minCount, maxCount); }
}

public enum ParticleShape { Sphere, Hemisphere, Cone, Circle, Point }
public enum SimulationSpace { Local, World }
public enum StopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A live particle, as read and written through <see cref="ParticleSystem.GetParticles"/>.</summary>
public struct Particle
{
    /// <summary>In the system's simulation space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartSize;
    public float Rotation;
    public Rgba32 StartColor;
    public float StartLifetime;
    public float RemainingLifetime;
    /// <summary>A fixed random value in [0, 1) for this particle (picks between two colours or gradients over its life).</summary>
    public float RandomValue;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0f ? 1f : Maths.Clamp01(1f - RemainingLifetime / StartLifetime);
}
