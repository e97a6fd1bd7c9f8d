using System.Globalization;
using System.Numerics;

namespace Delvers;

/// <summary>
/// Colours are <see cref="Vector4"/> (r, g, b, a in 0..1, as the other engine layers use them); these are the
/// helpers. Multiplying two colours is the component-wise product.
/// </summary>
public static class Colour
{
    public static Vector4 White => new(1, 1, 1, 1);
    public static Vector4 Black => new(0, 0, 0, 1);
    public static Vector4 Clear => new(0, 0, 0, 0);
    public static Vector4 Red => new(1, 0, 0, 1);
    public static Vector4 Green => new(0, 1, 0, 1);
    public static Vector4 Blue => new(0, 0, 1, 1);
    public static Vector4 Yellow => new(1, 0.92f, 0.016f, 1);
    public static Vector4 Grey => new(0.5f, 0.5f, 0.5f, 1);

    public static Vector4 Rgba(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    public static Vector4 WithAlpha(this Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Vector4 colour)
    {
        colour = White;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        foreach (char ch in text) if (!char.IsAsciiHexDigit(ch)) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (text.Length == 6) v = (v << 8) | 0xFF;
        colour = new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Vector4 Hex(string text) => TryParseHex(text, out var c) ? c : White;

    /// <summary>Channels as bytes, clamped and rounded.</summary>
    public static (byte r, byte g, byte b, byte a) ToBytes(Vector4 c)
    {
        static byte ToByte(float x) => (byte)Math.Clamp((int)MathF.Round(x * 255f), 0, 255);
        return (ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
    }
}
