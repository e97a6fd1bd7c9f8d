using System.Numerics;

namespace Delvers.Desktop;

/// <summary>Conversions between engine values and Raylib's.</summary>
public static class RayConvert
{
    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public static Raylib_cs.Color ToRay(this Rgba c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    public static Raylib_cs.Color ToRay(this Rgba32 c) => new(c.R, c.G, c.B, c.A);
    public static Rgba FromRay(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>An engine world matrix (row-vector, left-handed) as Raylib wants it: z mirrored on both sides, then transposed to its column order.</summary>
    public static Matrix4x4 ToRayMatrix(in Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    /// <summary>A direction with z mirrored.</summary>
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>Engine screen point (origin bottom-left, y up) to Raylib's (origin top-left, y down).</summary>
    public static Vector2 ScreenToRay(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);
}
