using System.Numerics;

namespace Delvers;

/// <summary>
/// A ribbon left behind by a moving object: points older than <see cref="Time"/> seconds fade out of it.
/// Colour and width run along the ribbon from the head (0) to the tail (1).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    internal readonly List<(Vector3 point, float time)> points = new();

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Time { get; set; } = 0.5f;
    public float WidthMultiplier { get; set; } = 1f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Gradient ColorGradient { get; set; } = new();
    /// <summary>A new point is added once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;
    /// <summary>While false no points are added; the trail still shortens.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => points.Count;
    public Vector3 GetPosition(int index) => points[index].point;

    /// <summary>Removes every point at once.</summary>
    public void Clear() => points.Clear();

    public float WidthAt(float t) => Maths.LerpUnclamped(StartWidth, EndWidth, Maths.Clamp01(t)) * WidthMultiplier;

    public override AxisBox LocalBounds
    {
        get
        {
            if (points.Count == 0) return default;
            var inv = Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var m) ? m : Matrix4x4.Identity;
            var b = new AxisBox { Center = Vector3.Transform(points[0].point, inv) };
            foreach (var p in points) b.Encapsulate(Vector3.Transform(p.point, inv));
            return b;
        }
    }

    /// <summary>Once a frame, after late-frame moves: adds the head point and drops the expired ones.</summary>
    internal void Sample(float now)
    {
        while (points.Count > 0 && now - points[0].time > Time) points.RemoveAt(0);
        if (!Emitting) return;
        var head = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].point, head) >= MinVertexDistance) points.Add((head, now));
        else points[^1] = (points[^1].point, points[^1].time);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        points.Clear();
    }
}

/// <summary>A polyline through given points, in world space or the object's space.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float WidthMultiplier { get; set; } = 1f;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Gradient ColorGradient { get; set; } = new();

    public int PositionCount
    {
        get => positions.Length;
        set => Array.Resize(ref positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 p) { if (index >= 0 && index < positions.Length) positions[index] = p; }
    public Vector3 GetPosition(int index) => positions[index];
    public void SetPositions(IReadOnlyList<Vector3> ps) { positions = ps.ToArray(); }

    public float WidthAt(float t) => Maths.LerpUnclamped(StartWidth, EndWidth, Maths.Clamp01(t)) * WidthMultiplier;

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        if (UseWorldSpace) return (Vector3[])positions.Clone();
        var m = Transform.LocalToWorldMatrix;
        return positions.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    public override AxisBox LocalBounds
    {
        get
        {
            if (positions.Length == 0) return default;
            var pts = positions;
            if (UseWorldSpace && Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) pts = positions.Select(p => Vector3.Transform(p, inv)).ToArray();
            var b = new AxisBox { Center = pts[0] };
            foreach (var p in pts) b.Encapsulate(p);
            return b;
        }
    }
}
