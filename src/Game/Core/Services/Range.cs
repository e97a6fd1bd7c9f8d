using System.Numerics;

namespace Delvers.Game;

/// <summary>An editor-set pair of bounds. Nothing enforces min &lt;= max. Each draw takes exactly one value from the global generator.</summary>
public struct Range
{
    public float min;
    public float max;

    public Range(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A float in [min, max], both ends possible. One draw.</summary>
    public readonly float GetRandomFloat() => Random.Range(min, max);

    /// <summary>An int in [trunc(min), trunc(max)), or up to trunc(max) itself when <paramref name="inclusiveMax"/>. One draw; the low bound when the interval is empty.</summary>
    public readonly int GetRandomInt(bool inclusiveMax)
    {
        int lo = (int)min;
        int hi = (int)max + (inclusiveMax ? 1 : 0);
        return Random.Range(lo, hi);
    }

    public readonly bool Surrounds(float value) => min <= value && value <= max;

    public readonly bool Surrounds(int value) => Surrounds((float)value);

    public static implicit operator Vector2(Range r) => new(r.min, r.max);

    public static implicit operator Range(Vector2 v) => new(v.X, v.Y);

    public override readonly string ToString() => $"[{min}, {max}]";
}
