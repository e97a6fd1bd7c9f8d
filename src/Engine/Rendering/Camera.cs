using System.Numerics;

namespace Delvers;

/// <summary>The size in pixels of the window the main camera draws into. Desktop keeps it current; headless it stays 1280x800.</summary>
public static class ScreenSize
{
    public const int DefaultWidth = 1280, DefaultHeight = 800;
    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    public static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset() => Set(DefaultWidth, DefaultHeight);
}

public enum CameraClear { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>A ray: origin and unit direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = direction.Normalized(); }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>
/// A colouring that replaces each object's material when a camera draws with it: each renderer's material tag
/// (named by the camera's replacement tag, e.g. "RenderType") picks a flat colour; objects whose tag value has no colour are not drawn.
/// </summary>
public sealed class ReplacementColoring
{
    public string Name { get; set; } = "Replacement";
    public Dictionary<string, Rgba> Colors { get; } = new(StringComparer.Ordinal);
    public ReplacementColoring Set(string tagValue, Rgba color) { Colors[tagValue] = color; return this; }
    public bool TryGet(string tagValue, out Rgba color) => Colors.TryGetValue(tagValue, out color);
}

/// <summary>
/// A view of the world. Looks along its object's forward (+z) with +y up. Screen points have their origin at
/// the bottom left with y up, in pixels of <see cref="PixelWidth"/> x <see cref="PixelHeight"/>; viewport points
/// run from (0, 0) bottom left to (1, 1) top right; the z of a screen or viewport point is the depth along forward.
/// </summary>
public sealed class Camera : Behaviour
{
    float? aspect;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;
    public Rgba BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Cameras draw in increasing depth; the main view is usually the lowest.</summary>
    public float Depth { get; set; }
    /// <summary>Layers drawn (bit n for layer n).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Kept for game code that sets it; our drawing has no high dynamic range pass.</summary>
    public bool AllowHdr { get; set; }
    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public ReplacementColoring? Replacement { get; private set; }
    public string ReplacementTag { get; private set; } = "";

    public void SetReplacementColoring(ReplacementColoring coloring, string tagName)
    {
        Replacement = coloring;
        ReplacementTag = tagName;
    }

    public void ResetReplacementColoring() { Replacement = null; ReplacementTag = ""; }

    public int PixelWidth => TargetTexture?.Width ?? ScreenSize.Width;
    public int PixelHeight => TargetTexture?.Height ?? ScreenSize.Height;

    /// <summary>Width over height; follows the target size unless set.</summary>
    public float Aspect
    {
        get => aspect ?? (float)PixelWidth / PixelHeight;
        set => aspect = value > 0 ? value : null;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderingModule.cameras)
                if (c.IsActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderingModule.cameras.Where(c => c.IsActiveAndEnabled).ToList();

    protected override void OnCreate() => RenderingModule.Ensure();
    protected override void OnEnabled() => RenderingModule.cameras.Add(this);
    protected override void OnDisabled() => RenderingModule.cameras.Remove(this);

    float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * Maths.Deg2Rad);

    /// <summary>World to camera space: x right, y up, z forward (the depth).</summary>
    public Vector3 WorldToCamera(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
    public Vector3 CameraToWorld(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    /// <summary>(x, y) in [0, 1] across the view, z the depth along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToCamera(world);
        float hx, hy;
        if (Orthographic) { hy = OrthographicSize; hx = hy * Aspect; }
        else
        {
            float d = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
            hy = d * TanHalfFov; hx = hy * Aspect;
        }
        return new Vector3(0.5f + 0.5f * v.X / hx, 0.5f + 0.5f * v.Y / hy, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float depth = viewport.Z;
        float hy = Orthographic ? OrthographicSize : depth * TanHalfFov;
        float hx = hy * Aspect;
        var local = new Vector3((viewport.X * 2f - 1f) * hx, (viewport.Y * 2f - 1f) * hy, depth);
        return CameraToWorld(local);
    }

    /// <summary>Pixels from the bottom left, z the depth along forward (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * PixelWidth, vp.Y * PixelHeight, vp.Z);
    }

    /// <summary>The world point at the pixel (x, y from the bottom left) and depth z along forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 vp) => new(vp.X * PixelWidth, vp.Y * PixelHeight, vp.Z);

    /// <summary>The ray from the near plane through the viewport point (origin bottom left).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The six planes of the view in the order left, right, bottom, top, near, far, normals pointing inwards.</summary>
    public Plane[] FrustumPlanes()
    {
        var planes = new Plane[6];
        FrustumPlanes(planes);
        return planes;
    }

    public void FrustumPlanes(Span<Plane> planes)
    {
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        var right = Vector3.Transform(Maths.Right, rot);
        var up = Vector3.Transform(Maths.Up, rot);
        var fwd = Vector3.Transform(Maths.Forward, rot);
        if (Orthographic)
        {
            float hy = OrthographicSize, hx = hy * Aspect;
            planes[0] = Through(right, pos - right * hx);
            planes[1] = Through(-right, pos + right * hx);
            planes[2] = Through(up, pos - up * hy);
            planes[3] = Through(-up, pos + up * hy);
        }
        else
        {
            float ty = TanHalfFov, tx = ty * Aspect;
            planes[0] = Through(Vector3.Normalize(right + fwd * tx), pos);
            planes[1] = Through(Vector3.Normalize(-right + fwd * tx), pos);
            planes[2] = Through(Vector3.Normalize(up + fwd * ty), pos);
            planes[3] = Through(Vector3.Normalize(-up + fwd * ty), pos);
        }
        planes[4] = Through(fwd, pos + fwd * NearClipPlane);
        planes[5] = Through(-fwd, pos + fwd * FarClipPlane);
    }

    static Plane Through(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));
}

/// <summary>Tests against sets of planes that point inwards (inside where the signed distance is >= 0).</summary>
public static class Frustum
{
    /// <summary>True when the box is inside or crosses every plane (so possibly seen), false when wholly outside one.</summary>
    public static bool TestPlanesBox(ReadOnlySpan<Plane> planes, AxisBox box)
    {
        foreach (var p in planes)
        {
            var n = p.Normal;
            // The corner farthest along the normal: if even it is outside, the whole box is.
            var c = new Vector3(
                box.Center.X + (n.X >= 0 ? box.Extents.X : -box.Extents.X),
                box.Center.Y + (n.Y >= 0 ? box.Extents.Y : -box.Extents.Y),
                box.Center.Z + (n.Z >= 0 ? box.Extents.Z : -box.Extents.Z));
            if (Vector3.Dot(n, c) + p.D < 0f) return false;
        }
        return true;
    }

    public static bool TestPlanesPoint(ReadOnlySpan<Plane> planes, Vector3 point)
    {
        foreach (var p in planes)
            if (Vector3.Dot(p.Normal, point) + p.D < 0f) return false;
        return true;
    }

    /// <summary>Distance along the ray to the plane, or false when parallel or behind.</summary>
    public static bool Raycast(Plane plane, Ray ray, out float distance)
    {
        float denom = Vector3.Dot(plane.Normal, ray.Direction);
        float num = -(Vector3.Dot(plane.Normal, ray.Origin) + plane.D);
        if (MathF.Abs(denom) < 1e-7f) { distance = 0f; return false; }
        distance = num / denom;
        return distance > 0f;
    }
}
