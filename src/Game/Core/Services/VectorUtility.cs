using System.Numerics;

namespace Delvers.Game;

/// <summary>Ground-plane geometry (y is up; play happens on x–z), nearest points, intersections and a Catmull-Rom path. Degrees.</summary>
public static class VectorUtility
{
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public static Vector2 WithoutY(Vector3 v) => new(v.X, v.Z);

    public static Vector3 ToFlatVector3(Vector2 v) => new(v.X, 0f, v.Y);

    public static Vector3 Unscale(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);

    /// <summary>Folds a signed angle into [−90, 90].</summary>
    public static float Angle90(float angle)
    {
        if (angle > 90f) return 180f - angle;
        if (angle < -90f) return -(angle + 180f);
        return angle;
    }

    /// <summary>The unsigned angle from start to end, negative unless end · (reference × start) &gt; 0.</summary>
    public static float AngleReference(Vector3 start, Vector3 end, Vector3 reference)
    {
        float angle = Maths.Angle(start, end);
        return Vector3.Dot(end, Vector3.Cross(reference, start)) > 0f ? angle : -angle;
    }

    public static float AngleReferenceUp(Vector3 start, Vector3 end) => AngleReference(start, end, Vector3.UnitY);

    /// <summary>Where two infinite lines in the plane meet; none when they are parallel or degenerate.</summary>
    public static Vector2? Intersect(Vector2 line1a, Vector2 line1b, Vector2 line2a, Vector2 line2b)
    {
        float x1 = line1a.X, y1 = line1a.Y, x2 = line1b.X, y2 = line1b.Y;
        float x3 = line2a.X, y3 = line2a.Y, x4 = line2b.X, y4 = line2b.Y;
        float a1 = y2 - y1, b1 = x1 - x2, a2 = y4 - y3, b2 = x3 - x4;
        float det = a1 * b2 - b1 * a2;
        if (det == 0f) return null;
        float c1 = x1 * a1 + y1 * b1, c2 = x3 * a2 + y3 * b2;
        return new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det);
    }

    /// <summary>The nearest point of the infinite line, as an offset from <paramref name="lineStart"/>.</summary>
    public static Vector3 NearestPoint(Vector3 lineStart, Vector3 lineEnd, Vector3 point) =>
        Maths.Project(point - lineStart, lineEnd - lineStart);

    /// <summary>The nearest point of the segment, in world coordinates. The ends must differ.</summary>
    public static Vector3 NearestPointStrict(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        float len = Vector3.Distance(lineStart, lineEnd);
        Vector3 dir = (lineEnd - lineStart) / len;
        float t = Vector3.Dot(dir, point - lineStart);
        if (t <= 0f) return lineStart;
        if (len <= t) return lineEnd;
        return lineStart + dir * t;
    }

    /// <summary>Where the infinite line through start and end meets the circle: 0, 1 or 2 points, the one nearer start (towards end) first.</summary>
    public static List<Vector2> CircleIntersect(Vector2 start, Vector2 end, Vector2 center, float radius)
    {
        var result = new List<Vector2>(2);
        Vector2 d = end - start, f = center - start;
        float a = Vector2.Dot(d, d);
        float b = Vector2.Dot(d, f) / a;
        float disc = b * b - (Vector2.Dot(f, f) - radius * radius) / a;
        if (disc < 0f) return result;
        float s = MathF.Sqrt(disc);
        result.Add(start + d * (b - s));
        if (disc != 0f) result.Add(start + d * (b + s));
        return result;
    }

    /// <summary>The nodes with a guide node at each end: wrapped for a closed path, mirrored otherwise.</summary>
    public static Vector3[] NodesToCrNodes(IReadOnlyList<Vector3> nodes)
    {
        int n = nodes.Count;
        var cr = new Vector3[n + 2];
        for (int i = 0; i < n; i++) cr[i + 1] = nodes[i];
        if (Vector3.DistanceSquared(nodes[0], nodes[n - 1]) < 9.9999994e-11f)
        {
            cr[0] = nodes[n - 2];
            cr[n + 1] = nodes[1];
        }
        else
        {
            cr[0] = 2f * nodes[0] - nodes[1];
            cr[n + 1] = 2f * nodes[n - 1] - nodes[n - 2];
        }
        return cr;
    }

    /// <summary>The point at <paramref name="t"/> on the Catmull-Rom curve through guided nodes; t outside [0, 1] extrapolates the end segments.</summary>
    public static Vector3 InterpolateCrSpline(IReadOnlyList<Vector3> crNodes, float t)
    {
        int segments = crNodes.Count - 3;
        float tt = segments * t;
        int i = Maths.Clamp((int)MathF.Floor(tt), 0, crNodes.Count - 4);
        float u = tt - i;
        Vector3 p0 = crNodes[i], p1 = crNodes[i + 1], p2 = crNodes[i + 2], p3 = crNodes[i + 3];
        return 0.5f * ((-p0 + 3f * p1 - 3f * p2 + p3) * (u * u * u)
                     + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (u * u)
                     + (-p0 + p2) * u
                     + 2f * p1);
    }

    /// <summary>The point at <paramref name="t"/> on a smooth path through at least two nodes.</summary>
    public static Vector3 InterpolatePointOnPath(IReadOnlyList<Vector3> nodes, float t) =>
        InterpolateCrSpline(NodesToCrNodes(nodes), t);
}
