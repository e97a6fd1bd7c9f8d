using System.Numerics;

namespace Delvers;

/// <summary>
/// Uniformly distributed points on a triangulated walkable surface: a triangle drawn by its share of the area, then a
/// point drawn evenly inside it. Draws take their random numbers from the caller, so a caller can keep its own sequence;
/// after <see cref="CalculateTriangulation()"/> a draw allocates nothing and costs a binary search.
/// </summary>
public sealed class RandomNavMeshPoint
{
    NavTriangulation nav = new();
    // running sums of the triangles' areas, so a draw finds its triangle by bisection
    float[] cumulative = Array.Empty<float>();
    int triangles;
    NavPath? path;

    public NavTriangulation Triangulation => nav;
    public float TotalArea { get; private set; }
    public int TriangleCount => triangles;

    /// <summary>Takes the triangles of every present surface.</summary>
    public void CalculateTriangulation() => Use(NavMesh.CalculateTriangulation());

    /// <summary>Takes the triangles of one surface only.</summary>
    public void CalculateTriangulation(NavSurface surface) => Use(NavMesh.CalculateTriangulation(surface));

    /// <summary>Takes a triangulation as it stands; a trailing part of a triangle and indices out of range leave it out.</summary>
    public void Use(NavTriangulation triangulation)
    {
        nav = triangulation;
        int n = nav.Indices.Length / 3;
        if (cumulative.Length < n) cumulative = new float[n];
        triangles = n;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            sum += GetTriangleArea(i);
            cumulative[i] = sum;
        }
        TotalArea = sum;
    }

    /// <summary>The triangle's area; 0 for a triangle that names a vertex the triangulation does not have.</summary>
    public float GetTriangleArea(int idx)
    {
        if (!Corners(idx, out var p0, out var p1, out var p2)) return 0f;
        // half the cross product's length: exact where side lengths and square roots lose slivers
        return Vector3.Cross(p1 - p0, p2 - p0).Length() * 0.5f;
    }

    /// <summary>
    /// The triangle a draw r in [0, 1] falls on, each triangle taking its share of the total area in index order;
    /// 0 for a triangulation without triangles or without area.
    /// </summary>
    public int GetRandomTriangle(float r)
    {
        if (triangles == 0 || !(TotalArea > 0f)) return 0;
        // the target is kept above 0, so a triangle without area is never the answer
        float target = Math.Clamp(r, 0f, 1f) * TotalArea;
        if (target <= 0f) target = float.Epsilon;
        int lo = 0, hi = triangles - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] >= target) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>
    /// The point of triangle idx for draws u and w in [0, 1]: P0 + u(P1 - P0) + w(P2 - P1) covers the parallelogram on
    /// the triangle's first two sides; the half beyond the triangle (w &gt; u) is folded back through the midpoint of P0 and P2.
    /// </summary>
    public Vector3 GetRandomPointOnTriangle(int idx, float u, float w)
    {
        if (!Corners(idx, out var p0, out var p1, out var p2)) return Vector3.Zero;
        u = Math.Clamp(u, 0f, 1f);
        w = Math.Clamp(w, 0f, 1f);
        var x = p0 + u * (p1 - p0) + w * (p2 - p1);
        return w <= u ? x : p0 + p2 - x;
    }

    /// <summary>An area-weighted uniform point of the whole triangulation from three draws in [0, 1]; false without area.</summary>
    public bool TryGetRandomPoint(float r, float u, float w, out Vector3 point)
    {
        point = Vector3.Zero;
        if (!(TotalArea > 0f)) return false;
        point = GetRandomPointOnTriangle(GetRandomTriangle(r), u, w);
        return true;
    }

    public bool TryGetRandomPoint(RandomGenerator random, out Vector3 point) =>
        TryGetRandomPoint(random.Value, random.Value, random.Value, out point);

    /// <summary>
    /// The triangle a draw r in [0, 1] falls on among those a complete path leads to from the start (to their first
    /// corner), by area; -1 when none is reached. One path search a triangle: for rare use.
    /// </summary>
    public int GetRandomConnectedTriangle(Vector3 start, float r)
    {
        path ??= new NavPath();
        float sum = 0f;
        for (int i = 0; i < triangles; i++) if (Reachable(start, i)) sum += GetTriangleArea(i);
        if (!(sum > 0f)) return -1;
        float target = MathF.Max(float.Epsilon, Math.Clamp(r, 0f, 1f) * sum);
        int last = -1;
        for (int i = 0; i < triangles; i++)
        {
            float a = GetTriangleArea(i);
            if (a <= 0f || !Reachable(start, i)) continue;
            last = i;
            target -= a;
            if (target <= 0f) return i;
        }
        return last;
    }

    /// <summary>A uniform point of the part reachable from the start, from three draws in [0, 1]; false when nothing is reached.</summary>
    public bool TryGetConnectedPoint(Vector3 start, float r, float u, float w, out Vector3 point)
    {
        point = Vector3.Zero;
        int t = GetRandomConnectedTriangle(start, r);
        if (t < 0) return false;
        point = GetRandomPointOnTriangle(t, u, w);
        return true;
    }

    bool Reachable(Vector3 start, int idx)
    {
        var first = nav.Vertices[nav.Indices[idx * 3]];
        return NavMesh.CalculatePath(start, first, path!) && path!.Status == NavPathStatus.Complete;
    }

    bool Corners(int idx, out Vector3 p0, out Vector3 p1, out Vector3 p2)
    {
        p0 = p1 = p2 = default;
        if (idx < 0 || idx >= triangles) return false;
        var v = nav.Vertices;
        var ix = nav.Indices;
        int a = ix[idx * 3], b = ix[idx * 3 + 1], c = ix[idx * 3 + 2];
        if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) return false;
        p0 = v[a]; p1 = v[b]; p2 = v[c];
        return true;
    }
}
