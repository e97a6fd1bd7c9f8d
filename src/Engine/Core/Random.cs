using System.Numerics;

namespace Delvers;

/// <summary>
/// The one global generator every peer shares. The algorithm is xoshiro128** (Blackman and Vigna),
/// seeded through splitmix32, so a seed gives the same sequence on every machine. Draw counts are part of
/// what peers agree on: every member here takes exactly one draw unless its comment says otherwise.
/// Engine layers never draw from it; they own a <see cref="RandomGenerator"/>.
/// </summary>
public static class Random
{
    static Xoshiro128 state = Xoshiro128.FromEntropy();

    public static void InitState(int seed) => state = new Xoshiro128(seed);

    /// <summary>The raw state, so a caller can save and restore the sequence.</summary>
    public static (uint, uint, uint, uint) State
    {
        get => (state.s0, state.s1, state.s2, state.s3);
        set => state = new Xoshiro128(value.Item1, value.Item2, value.Item3, value.Item4);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => state.NextInclusive01();

    /// <summary>An int in [min, max); min when max &lt;= min. Works over the whole int range.</summary>
    public static int Range(int min, int max) => state.NextRange(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => state.NextRange(min, max);

    /// <summary>A point in the unit disc: two draws.</summary>
    public static Vector2 InsideUnitCircle => state.InsideUnitCircle();

    /// <summary>A point on the unit sphere: two draws.</summary>
    public static Vector3 OnUnitSphere => state.OnUnitSphere();

    /// <summary>A point in the unit ball: three draws.</summary>
    public static Vector3 InsideUnitSphere => state.InsideUnitSphere();

    /// <summary>A uniformly random rotation: three draws.</summary>
    public static Quaternion Rotation => state.Rotation();

    internal static void Reset() => state = Xoshiro128.FromEntropy();
}

/// <summary>A generator object of its own, for code that must not disturb the global sequence.</summary>
public sealed class RandomGenerator
{
    Xoshiro128 state;

    public RandomGenerator() => state = Xoshiro128.FromEntropy();
    public RandomGenerator(int seed) => state = new Xoshiro128(seed);

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => state.NextDouble();
    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => state.NextInclusive01();
    /// <summary>An int in [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int max) => state.NextRange(min, max);
    public float Range(float min, float max) => state.NextRange(min, max);
    public int Next() => (int)(state.NextUInt() >> 1);
    public uint NextUInt() => state.NextUInt();
    public Vector2 InsideUnitCircle => state.InsideUnitCircle();
    public Vector3 OnUnitSphere => state.OnUnitSphere();
    public Vector3 InsideUnitSphere => state.InsideUnitSphere();
    public Quaternion Rotation => state.Rotation();
}

internal struct Xoshiro128
{
    internal uint s0, s1, s2, s3;

    public Xoshiro128(int seed)
    {
        uint x = unchecked((uint)seed);
        s0 = SplitMix32(ref x); s1 = SplitMix32(ref x); s2 = SplitMix32(ref x); s3 = SplitMix32(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    public Xoshiro128(uint a, uint b, uint c, uint d)
    {
        s0 = a; s1 = b; s2 = c; s3 = d;
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    public static Xoshiro128 FromEntropy() => new(System.Random.Shared.Next(int.MinValue, int.MaxValue));

    static uint SplitMix32(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
            s2 ^= t;
            s3 = BitOperations.RotateLeft(s3, 11);
            return result;
        }
    }

    // 24 bits over 2^24 - 1 steps, so both 0 and 1 come out, exactly representable as floats.
    public float NextInclusive01() => (NextUInt() >> 8) / 16777215f;

    public double NextDouble() => (NextUIntPair() >> 11) * (1.0 / 9007199254740992.0);

    ulong NextUIntPair() => ((ulong)NextUInt() << 32) | NextUInt();

    public int NextRange(int min, int max)
    {
        if (max <= min) { NextUInt(); return min; }
        ulong span = (ulong)((long)max - min);
        ulong offset = (NextUInt() * span) >> 32;
        return (int)(min + (long)offset);
    }

    // Both ends come out exactly, and rounding never leaves the interval: callers compare against the ends.
    public float NextRange(float min, float max)
    {
        float u = NextInclusive01();
        if (u >= 1f) return max;
        float r = min + (max - min) * u;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return r < lo ? lo : r > hi ? hi : r;
    }

    public Vector2 InsideUnitCircle()
    {
        float angle = NextInclusive01() * 2f * MathF.PI;
        float r = MathF.Sqrt(NextInclusive01());
        return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
    }

    public Vector3 OnUnitSphere()
    {
        float z = NextInclusive01() * 2f - 1f;
        float angle = NextInclusive01() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    public Vector3 InsideUnitSphere()
    {
        Vector3 dir = OnUnitSphere();
        return dir * MathF.Cbrt(NextInclusive01());
    }

    public Quaternion Rotation()
    {
        // Shoemake's uniform rotation from three draws.
        float u1 = NextInclusive01(), u2 = NextInclusive01() * 2f * MathF.PI, u3 = NextInclusive01() * 2f * MathF.PI;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
    }
}
