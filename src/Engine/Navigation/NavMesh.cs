using System.Numerics;

namespace Delvers;

public enum NavPathStatus { Complete, Partial, Invalid }

public struct NavHit
{
    public bool Hit;
    public Vector3 Position;
    public float Distance;
}

/// <summary>A path's corners from start to end.</summary>
public sealed class NavPath
{
    public readonly List<Vector3> Corners = new();
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public void Clear() { Corners.Clear(); Status = NavPathStatus.Invalid; }

    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < Corners.Count; i++) l += Vector3.Distance(Corners[i - 1], Corners[i]);
            return l;
        }
    }
}

public sealed class NavTriangulation
{
    public Vector3[] Vertices { get; init; } = Array.Empty<Vector3>();
    /// <summary>Three indices a triangle, clockwise seen from above.</summary>
    public int[] Indices { get; init; } = Array.Empty<int>();
}

/// <summary>Queries over every present navigation surface.</summary>
public static class NavMesh
{
    sealed class Module : EngineModule
    {
        public override int Order => 100;
        protected internal override void Advance() => NavAgent.AdvanceAll(Time.DeltaTime);
        protected internal override void Reset()
        {
            surfaces.Clear(); obstacles.Clear(); NavAgent.agents.Clear();
        }
    }

    static bool moduleAdded;
    internal static readonly List<NavSurface> surfaces = new();
    internal static readonly List<NavObstacle> obstacles = new();
    internal static int version;

    internal static void Ensure()
    {
        if (moduleAdded) return;
        moduleAdded = true;
        GameLoop.AddModule(new Module());
    }

    internal static void Add(NavSurface s) { Ensure(); if (!surfaces.Contains(s)) surfaces.Add(s); version++; }
    internal static void Remove(NavSurface s) { if (surfaces.Remove(s)) version++; }

    /// <summary>Marks for rebuilding the built surfaces a blocker with these bounds can change.</summary>
    internal static void ObstaclesChanged(Vector3 min, Vector3 max)
    {
        Ensure();
        foreach (var s in surfaces) if (s.IsBuilt && s.Affected(min, max)) s.dirty = true;
    }

    static void Refresh()
    {
        foreach (var s in surfaces) s.EnsureBuilt();
    }

    /// <summary>The nearest point of any present surface within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 position, out NavHit hit, float maxDistance)
    {
        hit = default;
        if (!Nearest(position, out var s, out int poly, out var p)) return false;
        float d = Vector3.Distance(p, position);
        if (d > maxDistance) return false;
        hit = new NavHit { Hit = true, Position = p, Distance = d };
        _ = s; _ = poly;
        return true;
    }

    internal static bool Nearest(Vector3 position, out NavSurface surface, out int poly, out Vector3 point, NavSurface? only = null)
    {
        Refresh();
        surface = null!; poly = -1; point = default;
        float best = float.MaxValue;
        int bestOrder = int.MaxValue;
        // Surfaces whose cells hold the point answer from a few cells around it; the others are looked at only when
        // their extent comes nearer than the best so far. Ties go to the earlier surface, then the lower polygon.
        for (int pass = 0; pass < 2; pass++)
            for (int k = 0; k < surfaces.Count; k++)
            {
                var s = surfaces[k];
                if (only != null && s != only) continue;
                bool inside = NearestByCells(s, position, out int i, out float d);
                if (inside != (pass == 0)) continue;
                if (!inside && (GapSquared(s, position) > best || !NearestByScan(s, position, out i, out d))) continue;
                if (d < best || (d == best && k < bestOrder)) { best = d; bestOrder = k; surface = s; poly = i; }
            }
        if (poly >= 0) point = surface.polys[poly].Closest(position);
        return poly >= 0;
    }

    /// <summary>Squared flat distance from the point to a surface's cell grid (0 inside it; unbounded before a build).</summary>
    static float GapSquared(NavSurface s, Vector3 p)
    {
        if (s.cellsX == 0) return s.polys.Count == 0 ? float.PositiveInfinity : 0f;
        float x1 = s.originX + s.cellsX * s.cellSize, z1 = s.originZ + s.cellsZ * s.cellSize;
        float dx = MathF.Max(0f, MathF.Max(s.originX - p.X, p.X - x1)), dz = MathF.Max(0f, MathF.Max(s.originZ - p.Z, p.Z - z1));
        return dx * dx + dz * dz;
    }

    static void Consider(List<NavPoly> ps, int i, Vector3 position, ref int found, ref float best)
    {
        float d = Vector3.DistanceSquared(ps[i].Closest(position), position);
        if (d < best || (d == best && i < found)) { best = d; found = i; }
    }

    static bool NearestByScan(NavSurface s, Vector3 position, out int found, out float best)
    {
        found = -1; best = float.MaxValue;
        var ps = s.polys;
        for (int i = 0; i < ps.Count; i++) Consider(ps, i, position, ref found, ref best);
        return found >= 0;
    }

    /// <summary>
    /// The nearest polygon (lowest index on a tie) found by looking at rings of cells around the point: a ring k cells out
    /// holds nothing nearer than k - 1 cells, so the search stops once that exceeds the best found. False when the point is
    /// off the grid or the nearest polygon is farther than a few cells; the caller then scans every polygon.
    /// </summary>
    static bool NearestByCells(NavSurface s, Vector3 position, out int found, out float best)
    {
        found = -1; best = float.MaxValue;
        int nx = s.cellsX, nz = s.cellsZ;
        if (nx == 0 || s.polys.Count == 0) return false;
        float cs = s.cellSize;
        float fx = (position.X - s.originX) / cs, fz = (position.Z - s.originZ) / cs;
        if (!(fx >= 0f && fz >= 0f && fx < nx && fz < nz)) return false;
        int cx = (int)fx, cz = (int)fz;
        var cells = s.cellPoly;
        var ps = s.polys;
        const int MaxRing = 8;
        for (int k = 0; k <= MaxRing; k++)
        {
            float reach = (k - 1) * cs;
            if (found >= 0 && reach > 0f && reach * reach > best) return true;
            int xa = cx - k, xb = cx + k, za = cz - k, zb = cz + k;
            for (int x = Math.Max(0, xa); x <= Math.Min(nx - 1, xb); x++)
            {
                bool edgeX = x == xa || x == xb;
                for (int z = Math.Max(0, za); z <= Math.Min(nz - 1, zb); z++)
                {
                    if (!edgeX && z != za && z != zb) { z = zb - 1; continue; }
                    int i = cells[x * nz + z];
                    if (i >= 0) Consider(ps, i, position, ref found, ref best);
                }
            }
        }
        float last = MaxRing * cs;
        return found >= 0 && last * last > best;
    }

    /// <summary>
    /// A path from <paramref name="from"/> (within 2 units of a surface) towards <paramref name="to"/>. Complete when it reaches
    /// the point of the start's surface nearest the goal and that point is within 0.5 of it; Partial when it ends short; Invalid without a start.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (!Nearest(from, out var s, out int startPoly, out var start) || Vector3.Distance(start, from) > 2f) return false;
        Nearest(to, out _, out int goalPoly, out var goal, s);
        bool reachesGoalArea = Vector3.Distance(goal, to) <= 0.5f;

        var polys = s.polys;
        int n = polys.Count;
        if (g.Length < n)
        {
            int size = Math.Max(n, g.Length * 2);
            g = new float[size]; parent = new int[size]; entry = new Vector3[size]; seen = new int[size];
        }
        // Entries are valid only where seen[] holds this search's stamp, so nothing is cleared between searches.
        const int Closed = 1 << 30;
        int stamp = ++searchStamp;
        if (stamp >= Closed) { Array.Clear(seen); searchStamp = stamp = 1; }
        var open = Open;
        open.Clear();
        Visit(startPoly, stamp, 0f, -1, start);
        open.Enqueue(startPoly, Vector3.Distance(start, goal));
        int reached = -1;
        int closestPoly = startPoly;
        float closestD = Vector3.Distance(polys[startPoly].Closest(goal), goal);
        while (open.Count > 0)
        {
            int cur = open.Dequeue();
            if (seen[cur] == (stamp | Closed)) continue;
            seen[cur] = stamp | Closed;
            if (cur == goalPoly) { reached = cur; break; }
            float cd = Vector3.Distance(polys[cur].Closest(goal), goal);
            if (cd < closestD) { closestD = cd; closestPoly = cur; }
            foreach (var (to2, a, b) in polys[cur].Links)
            {
                int state = seen[to2];
                if (state == (stamp | Closed)) continue;
                var mid = ClosestOnPortal(a, b, entry[cur]);
                float ng = g[cur] + Vector3.Distance(entry[cur], mid);
                if (state == stamp && ng >= g[to2]) continue;
                Visit(to2, stamp, ng, cur, mid);
                open.Enqueue(to2, ng + Vector3.Distance(mid, goal));
            }
        }
        bool complete = reached >= 0;
        int last = complete ? reached : closestPoly;
        var end = complete ? goal : polys[last].Closest(goal);

        var chain = Chain;
        chain.Clear();
        for (int p = last; p >= 0; p = parent[p]) chain.Add(p);
        chain.Reverse();
        StringPull(s, chain, start, end, path.Corners);
        path.Status = complete && reachesGoalArea ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    // Search state, reused by every query (queries run on the game thread only).
    static float[] g = Array.Empty<float>();
    static int[] parent = Array.Empty<int>(), seen = Array.Empty<int>();
    static Vector3[] entry = Array.Empty<Vector3>();
    static int searchStamp;
    static readonly PriorityQueue<int, float> Open = new();
    static readonly List<int> Chain = new();
    static readonly List<Vector3> Left = new(), Right = new();

    static void Visit(int poly, int stamp, float cost, int from, Vector3 at)
    {
        seen[poly] = stamp; g[poly] = cost; parent[poly] = from; entry[poly] = at;
    }

    static Vector3 ClosestOnPortal(Vector3 a, Vector3 b, Vector3 p)
    {
        // Keep off the very ends so paths do not graze corners.
        var c = Geometry.ClosestOnSegment(a, b, p);
        return c;
    }

    static float Area2(Vector3 a, Vector3 b, Vector3 c)
    {
        float ax = b.X - a.X, az = b.Z - a.Z, bx = c.X - a.X, bz = c.Z - a.Z;
        return bx * az - ax * bz;
    }

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>The shortest path through the chain's portals (the funnel).</summary>
    static void StringPull(NavSurface s, List<int> chain, Vector3 start, Vector3 end, List<Vector3> pts)
    {
        var left = Left; var right = Right;
        left.Clear(); right.Clear();
        left.Add(start); right.Add(start);
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            var from = s.polys[chain[i]];
            Vector3 a = default, b = default;
            foreach (var (to, pa, pb) in from.Links) if (to == chain[i + 1]) { a = pa; b = pb; break; }
            var c = from.Centre;
            if (Area2(c, a, b) >= 0) { left.Add(a); right.Add(b); }
            else { left.Add(b); right.Add(a); }
        }
        left.Add(end); right.Add(end);

        pts.Add(start);
        Vector3 apex = start, pl = start, pr = start;
        int apexIndex = 0, li = 0, ri = 0;
        for (int i = 1; i < left.Count; i++)
        {
            var l = left[i]; var r = right[i];
            if (Area2(apex, pr, r) <= 0f)
            {
                if (Same(apex, pr) || Area2(apex, pl, r) > 0f) { pr = r; ri = i; }
                else
                {
                    if (!Same(pts[^1], pl)) pts.Add(pl);
                    apex = pl; apexIndex = li; pr = apex; ri = apexIndex;
                    i = apexIndex; continue;
                }
            }
            if (Area2(apex, pl, l) >= 0f)
            {
                if (Same(apex, pl) || Area2(apex, pr, l) < 0f) { pl = l; li = i; }
                else
                {
                    if (!Same(pts[^1], pr)) pts.Add(pr);
                    apex = pr; apexIndex = ri; pl = apex; li = apexIndex;
                    i = apexIndex; continue;
                }
            }
        }
        if (!Same(pts[^1], end)) pts.Add(end);
    }

    /// <summary>The triangles of every present surface, or of the one surface given.</summary>
    public static NavTriangulation CalculateTriangulation(NavSurface? only = null)
    {
        Refresh();
        var v = new List<Vector3>();
        var idx = new List<int>();
        foreach (var s in surfaces)
        {
            if (only != null && s != only) continue;
            foreach (var p in s.polys)
            {
                int b = v.Count;
                v.Add(new Vector3(p.MinX, p.Y, p.MinZ));
                v.Add(new Vector3(p.MinX, p.Y, p.MaxZ));
                v.Add(new Vector3(p.MaxX, p.Y, p.MaxZ));
                v.Add(new Vector3(p.MaxX, p.Y, p.MinZ));
                idx.Add(b); idx.Add(b + 1); idx.Add(b + 2);
                idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
            }
        }
        return new NavTriangulation { Vertices = v.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>Whether a point lies on a present surface (within a small height tolerance).</summary>
    public static bool IsOnSurface(Vector3 p, float heightTolerance = 0.1f)
    {
        Refresh();
        foreach (var s in surfaces)
            foreach (var poly in s.polys)
                if (poly.ContainsFlat(p) && MathF.Abs(p.Y - poly.Y) <= heightTolerance) return true;
        return false;
    }
}
