using System.Numerics;

namespace Delvers;

/// <summary>What a clip curve drives on its child transform.</summary>
public enum ClipProperty { LocalPosition, LocalRotation, LocalScale }

/// <summary>One keyframe of a clip curve: a time in seconds and a value (for rotations, Euler angles in degrees).</summary>
public readonly record struct ClipKey(float Time, Vector3 Value);

/// <summary>Drives one property of the child at <see cref="Path"/> ("" is the animated object itself), linear between keys.</summary>
public sealed class ClipCurve
{
    public string Path { get; }
    public ClipProperty Property { get; }
    public IReadOnlyList<ClipKey> Keys { get; }

    public ClipCurve(string path, ClipProperty property, params ClipKey[] keys)
    {
        Path = path ?? "";
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Vector3 Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return Property == ClipProperty.LocalScale ? Vector3.One : Vector3.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1]; var b = keys[i];
                float span = b.Time - a.Time;
                float t = span <= 0f ? 1f : (time - a.Time) / span;
                return Vector3.Lerp(a.Value, b.Value, t);
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>An animation: a length in seconds and, optionally, curves that pose the children of a primitive model.</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipCurve> Curves { get; }

    public AnimationClip(string name, float length, bool loop = false, params ClipCurve[] curves)
    {
        Name = name ?? "";
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        Loop = loop;
        Curves = curves;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
