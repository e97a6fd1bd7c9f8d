/*
 * Carries colours between float channels, bytes, hex text, HSV and JSON, and samples gradients
 * built from them. Rgba is the hub: Rgba32 blends by converting to it and back, hex text is parsed
 * into an Rgba32 and then widened, and the JSON converter tries the hex parser for strings. Float
 * arithmetic leaves channels unclamped, while going through Rgba32 limits them to [0, 1] in 256
 * steps. Gradient keeps its two key lists sorted and never empty, and its evaluation relies on
 * both.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Delvers;

/// <summary>
/// A colour with float channels; values above 1 are allowed (emission, HDR tints). Named apart from Raylib's
/// Color so that Desktop code, which uses both, stays unambiguous. Converts to and from Vector4.
/// </summary>
[JsonConverter(typeof(RgbaJsonConverter))]
public struct Rgba : IEquatable<Rgba>
{
    public float R, G, B, A;

    /// <summary>
    /// Leaving alpha out gives an opaque colour, but default(Rgba) skips this constructor and
    /// equals Clear.
    /// </summary>
    public Rgba(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Rgba White => new(1, 1, 1, 1);
    public static Rgba Black => new(0, 0, 0, 1);
    public static Rgba Clear => new(0, 0, 0, 0);
    public static Rgba Red => new(1, 0, 0, 1);
    public static Rgba Green => new(0, 1, 0, 1);
    public static Rgba Blue => new(0, 0, 1, 1);
    public static Rgba Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Rgba Cyan => new(0, 1, 1, 1);
    public static Rgba Magenta => new(1, 0, 1, 1);
    public static Rgba Grey => new(0.5f, 0.5f, 0.5f, 1);

    public static Rgba Lerp(Rgba a, Rgba b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));
    /// <summary>
    /// A t outside [0, 1] extrapolates, so channels can go negative or above 1: from 0 to 1 at t =
    /// 1.5 gives 1.5.
    /// </summary>
    public static Rgba LerpUnclamped(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour, so doubling an opaque colour's brightness also gives
    /// alpha 2; follow with WithAlpha where opacity must stay.
    /// </summary>
    public static Rgba operator *(Rgba a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Rgba operator *(float s, Rgba a) => a * s;
    public static Rgba operator +(Rgba a, Rgba b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Rgba operator -(Rgba a, Rgba b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);
    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);

    public readonly Rgba WithAlpha(float a) => new(R, G, B, a);
    public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));
    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static Rgba FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Standard RGB to HSV; hue in [0, 1), a grey has hue 0.</summary>
    public static void RgbToHsv(Rgba c, out float h, out float s, out float v)
    {
        // Alpha plays no part here, and HsvToRgb returns alpha 1, so a round trip loses it.
        float max = c.MaxColorComponent, min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max <= 0f ? 0f : d / max;
        // Must come before the hue step, which divides by d.
        if (d <= 0f) { h = 0f; return; }
        // Each branch gives the hue in sixths of the circle, offset by which channel is largest: 0
        // for red, 2 for green, 4 for blue. Between red and magenta this one is negative: (1, 0,
        // 0.5) gives -0.5, then -0.083 after the division by 6, and wraps to 0.917.
        if (max == c.R) h = (c.G - c.B) / d % 6f;
        else if (max == c.G) h = (c.B - c.R) / d + 2f;
        else h = (c.R - c.G) / d + 4f;
        h /= 6f;
        if (h < 0f) h += 1f;
        // Adding 1 to a tiny negative hue can round to exactly 1, which would break the [0, 1)
        // range.
        if (h >= 1f) h -= 1f;
    }

    /// <summary>Standard HSV to RGB; with <paramref name="hdr"/> values above 1 are kept, otherwise clamped to [0, 1].</summary>
    public static Rgba HsvToRgb(float h, float s, float v, bool hdr = true)
    {
        // Wraps any hue into one turn, so -0.25 becomes 0.75.
        h -= MathF.Floor(h);
        float c = v * s;
        float hp = h * 6f;
        // The middle channel rises and falls across each pair of sectors. For h = 0.25, s = v = 1:
        // hp = 1.5, c = 1 and x = 0.5, so case 1 gives (0.5, 1, 0).
        float x = c * (1f - MathF.Abs(hp % 2f - 1f));
        float r, g, b;
        switch ((int)hp)
        {
            case 0: r = c; g = x; b = 0; break;
            case 1: r = x; g = c; b = 0; break;
            case 2: r = 0; g = c; b = x; break;
            case 3: r = 0; g = x; b = c; break;
            case 4: r = x; g = 0; b = c; break;
            // Sector 5, and also 6, which appears when wrapping a tiny negative hue rounds to 1; x
            // is 0 there, so the result is red, as at hue 0.
            default: r = c; g = 0; b = x; break;
        }
        float m = v - c;
        var col = new Rgba(r + m, g + m, b + m, 1f);
        if (!hdr) col = new Rgba(Maths.Clamp01(col.R), Maths.Clamp01(col.G), Maths.Clamp01(col.B), 1f);
        return col;
    }

    /// <summary>
    /// Exact comparison with no tolerance: colours that differ by a rounding error are unequal.
    /// </summary>
    public readonly bool Equals(Rgba o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Rgba c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    public static implicit operator Rgba(Rgba32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    // The screen UI keeps its colours as Vector4 (r, g, b, a): the two convert freely.
    public static implicit operator Vector4(Rgba c) => c.ToVector4();
    public static implicit operator Rgba(Vector4 v) => FromVector4(v);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHtml(string text, out Rgba color)
    {
        // Callers get white, not a transparent colour, when parsing fails.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        // The leading '#' is optional, so "FF8000" parses as well.
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Moves six digits into the RRGGBBAA layout with full alpha: FF8000 becomes FF8000FF, so
        // the shifts below serve both lengths.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Rgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>Designer data writes colours as "#RRGGBB(AA)", [r, g, b(, a)] or {"r":.., "g":.., "b":.., "a":..}; alpha defaults to 1.</summary>
internal sealed class RgbaJsonConverter : JsonConverter<Rgba>
{
    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString() ?? "";
            return Rgba.TryParseHtml(text, out var c) ? c : throw new JsonException($"\"{text}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        var f = JsonFloats.Read(ref reader, "rgba", 4, 3);
        return new Rgba(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Writes floats instead of hex, so channels above 1 and fine steps survive saving.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Rgba c, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("r", c.R); writer.WriteNumber("g", c.G); writer.WriteNumber("b", c.B); writer.WriteNumber("a", c.A);
        writer.WriteEndObject();
    }
}

/// <summary>A colour with 8 bits a channel.</summary>
public struct Rgba32 : IEquatable<Rgba32>
{
    public byte R, G, B, A;

    public Rgba32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    /// <summary>
    /// Clamping first means HDR brightness is lost: 2.5 gives 255, the same as 1. A channel of 0.5
    /// gives 127.5, which rounds to 128.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(Maths.Clamp01(f) * 255f), 0, 255);

    public static implicit operator Rgba32(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Rgba32 Lerp(Rgba32 a, Rgba32 b, float t) => Rgba.Lerp(a, b, t);

    public readonly bool Equals(Rgba32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Rgba32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Rgba32 a, Rgba32 b) => a.Equals(b);
    public static bool operator !=(Rgba32 a, Rgba32 b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}

public struct GradientColorKey
{
    /// <summary>
    /// Alpha here has no effect on Gradient.Evaluate, which takes opacity from the alpha keys.
    /// </summary>
    public Rgba Color;
    public float Time;
    public GradientColorKey(Rgba color, float time) { Color = color; Time = time; }
}

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;
    public GradientAlphaKey(float alpha, float time) { Alpha = alpha; Time = time; }
}

public enum GradientMode { Blend, Fixed }

/// <summary>Colour keys and alpha keys over [0, 1], evaluated separately and blended linearly (or held with <see cref="GradientMode.Fixed"/>).</summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = { new(Rgba.White, 0f), new(Rgba.White, 1f) };
    GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A gradient from one colour (with its alpha) to another.</summary>
    public static Gradient Between(Rgba from, Rgba to) =>
        new(new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
            new[] { new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f) });

    /// <summary>Copies of the keys, sorted by time; assign them back through <see cref="SetKeys"/> or the setters.</summary>
    public GradientColorKey[] ColorKeys { get => (GradientColorKey[])colorKeys.Clone(); set => SetKeys(value, alphaKeys); }
    public GradientAlphaKey[] AlphaKeys { get => (GradientAlphaKey[])alphaKeys.Clone(); set => SetKeys(colorKeys, value); }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        // Null or empty input becomes a single white key, as evaluation reads the first key
        // unconditionally. The sort is stable and makes a new array: keys sharing a time keep
        // their given order, which makes a hard step there, and later edits to the caller's array
        // don't reach the gradient.
        colorKeys = colors is { Length: > 0 } ? colors.OrderBy(k => k.Time).ToArray() : new[] { new GradientColorKey(Rgba.White, 0f) };
        alphaKeys = alphas is { Length: > 0 } ? alphas.OrderBy(k => k.Time).ToArray() : new[] { new GradientAlphaKey(1f, 0f) };
    }

    /// <summary>
    /// SetKeys builds new arrays, so SetKeyColor on the copy leaves this gradient alone.
    /// </summary>
    public Gradient Copy() => new(colorKeys, alphaKeys) { Mode = Mode };

    public int ColorKeyCount => colorKeys.Length;
    /// <summary>
    /// The index follows time order, not the order the keys were passed in.
    /// </summary>
    public Rgba GetKeyColor(int index) => colorKeys[index].Color;
    /// <summary>Changes one colour key's colour in place; its time, and so the order, stays.</summary>
    public void SetKeyColor(int index, Rgba color) => colorKeys[index].Color = color;

    public Rgba Evaluate(float t)
    {
        t = Maths.Clamp01(t);
        var c = EvaluateColor(t);
        c.A = EvaluateAlpha(t);
        return c;
    }

    Rgba EvaluateColor(float t)
    {
        var k = colorKeys;
        // Holds the first colour before its key, and ensures that the loop has a previous key
        // earlier than t.
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            // Fixed takes the key at or after t, not the one before: with red at 0, green at 0.5
            // and blue at 1, t = 0.2 gives green and t = 0.6 gives blue.
            if (Mode == GradientMode.Fixed) return k[i].Color;
            float span = k[i].Time - k[i - 1].Time;
            return span <= 0f ? k[i].Color : Rgba.LerpUnclamped(k[i - 1].Color, k[i].Color, (t - k[i - 1].Time) / span);
        }
        return k[^1].Color;
    }

    /// <summary>
    /// Walks the alpha keys by the same rules as the colours, though their times and count may
    /// differ: alpha 1 at 0.25 and 0 at 0.75 gives 1 up to 0.25, 0.5 at t = 0.5 and 0 from 0.75 on.
    /// </summary>
    float EvaluateAlpha(float t)
    {
        var k = alphaKeys;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            if (Mode == GradientMode.Fixed) return k[i].Alpha;
            float span = k[i].Time - k[i - 1].Time;
            return span <= 0f ? k[i].Alpha : Maths.LerpUnclamped(k[i - 1].Alpha, k[i].Alpha, (t - k[i - 1].Time) / span);
        }
        return k[^1].Alpha;
    }
}
