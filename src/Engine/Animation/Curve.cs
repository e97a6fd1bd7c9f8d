namespace Delvers;

/// <summary>A key of a <see cref="Curve"/>: a time, a value and the slopes arriving and leaving (smooth when not given).</summary>
public struct CurveKey
{
    public float Time;
    public float Value;
    public float? InTangent;
    public float? OutTangent;

    public CurveKey(float time, float value, float? inTangent = null, float? outTangent = null)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }
}

/// <summary>
/// A designer curve: cubic Hermite between keys, held flat before the first and after the last key.
/// Keys whose tangents are not given get smooth ones from their neighbours (flat at the ends).
/// Stored in content/ as a list of keys.
/// </summary>
public sealed class Curve : IDataAsset
{
    public List<CurveKey> Keys = new();

    public Curve() { }
    public Curve(params CurveKey[] keys) { Keys = keys.ToList(); OnAfterLoad(); }

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0, 0f, 0f), new CurveKey(t1, v1, 0f, 0f));

    public void OnAfterLoad()
    {
        Keys ??= new();
        Keys.RemoveAll(k => !float.IsFinite(k.Time) || !float.IsFinite(k.Value));
        Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys == null || keys.Count == 0) return 0f;
        if (keys.Count == 1 || float.IsNaN(time) || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float m0 = Out(i - 1) * dt, m1 = In(i) * dt;
        float t = (time - a.Time) / dt, t2 = t * t, t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.Value + (t3 - 2f * t2 + t) * m0 + (-2f * t3 + 3f * t2) * b.Value + (t3 - t2) * m1;
    }

    float In(int i) => Keys[i].InTangent is { } v && float.IsFinite(v) ? v : Auto(i);
    float Out(int i) => Keys[i].OutTangent is { } v && float.IsFinite(v) ? v : Auto(i);

    float Auto(int i)
    {
        if (i == 0 || i == Keys.Count - 1) return 0f;
        var p = Keys[i - 1];
        var n = Keys[i + 1];
        return n.Time == p.Time ? 0f : (n.Value - p.Value) / (n.Time - p.Time);
    }
}
