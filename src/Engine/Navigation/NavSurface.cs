using System.Numerics;

namespace Delvers;

/// <summary>A convex piece of a surface: an axis-aligned rectangle of walkable cells at the surface's height.</summary>
internal sealed class NavPoly
{
    public float MinX, MinZ, MaxX, MaxZ, Y;
    public readonly List<(int to, Vector3 a, Vector3 b)> Links = new();
    public Vector3 Centre => new((MinX + MaxX) * 0.5f, Y, (MinZ + MaxZ) * 0.5f);

    public Vector3 Closest(Vector3 p) => new(Math.Clamp(p.X, MinX, MaxX), Y, Math.Clamp(p.Z, MinZ, MaxZ));
    public bool ContainsFlat(Vector3 p, float eps = 1e-4f) => p.X >= MinX - eps && p.X <= MaxX + eps && p.Z >= MinZ - eps && p.Z <= MaxZ + eps;
}

/// <summary>
/// A walkable surface built at run time from the floor colliders under this object, less the walls under it and the
/// enabled <see cref="NavObstacle"/>s over it, grown by the agent radius. Present while this object is active; gone once destroyed.
/// </summary>
public sealed class NavSurface : Behaviour
{
    public float CellSize { get; set; } = 0.25f;
    /// <summary>Walls and obstacles are grown by this much, so agents of this radius keep clear of them.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    /// <summary>Only blockers reaching into this band above the floor count.</summary>
    public float AgentHeight { get; set; } = 2f;
    public int FloorMask { get; set; } = 1 << Layers.Floor;
    public int BlockMask { get; set; } = (1 << Layers.Level) | (1 << Layers.Wall);

    readonly List<(Vector3 min, Vector3 max)> extraAreas = new();
    internal readonly List<NavPoly> polys = new();
    internal bool dirty;
    public bool IsBuilt { get; private set; }
    public int PolygonCount => polys.Count;

    // The cell grid of the last build: which polygon owns each cell (-1 for none), for lookups by position.
    internal int[] cellPoly = Array.Empty<int>();
    internal int cellsX, cellsZ;
    internal float originX, originZ, cellSize = 1f;
    // What the last build covered: obstacles outside it leave this surface alone.
    internal bool hasExtent;
    internal float extentMinX, extentMinZ, extentMaxX, extentMaxZ, bandLow, bandHigh;

    /// <summary>Adds a walkable rectangle (its top at max.Y) besides the floor colliders.</summary>
    public void AddArea(Vector3 min, Vector3 max) => extraAreas.Add((Vector3.Min(min, max), Vector3.Max(min, max)));

    protected override void OnEnabled() => NavMesh.Add(this);
    protected override void OnDisabled() => NavMesh.Remove(this);

    /// <summary>Whether a blocker with these bounds can change this surface.</summary>
    internal bool Affected(Vector3 min, Vector3 max) =>
        !hasExtent || (max.Y > bandLow && min.Y < bandHigh && max.X > extentMinX && min.X < extentMaxX && max.Z > extentMinZ && min.Z < extentMaxZ);

    /// <summary>Builds (or rebuilds) the surface now.</summary>
    public void Build()
    {
        polys.Clear();
        dirty = false;
        IsBuilt = true;
        hasExtent = false;
        cellsX = cellsZ = 0;
        float cs = MathF.Max(0.01f, CellSize);

        var floors = new List<(float minX, float minZ, float maxX, float maxZ, float y)>();
        foreach (var c in GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || !Layers.InMask(c.Layer, FloorMask)) continue;
            var (mn, mx) = c.Bounds;
            floors.Add((mn.X, mn.Z, mx.X, mx.Z, mx.Y));
        }
        foreach (var (mn, mx) in extraAreas) floors.Add((mn.X, mn.Z, mx.X, mx.Z, mx.Y));
        if (floors.Count == 0) { Log.Warning($"Navigation surface \"{Name}\" has no floor to build on."); return; }

        float y = floors[0].y;
        float x0 = floors.Min(f => f.minX), z0 = floors.Min(f => f.minZ), x1 = floors.Max(f => f.maxX), z1 = floors.Max(f => f.maxZ);
        foreach (var f in floors) y = MathF.Max(y, f.y);
        int nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cs - 1e-4f)), nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cs - 1e-4f));

        // Blockers: (shape, grown) footprints on x and z.
        var blockers = new List<WorldShape>();
        float bandLo = y + 0.05f, bandHi = y + AgentHeight;
        foreach (var c in GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || !Layers.InMask(c.Layer, BlockMask)) continue;
            var s = c.ComputeShape();
            if (s.Max.Y > bandLo && s.Min.Y < bandHi) blockers.Add(s);
        }
        foreach (var o in NavMesh.obstacles)
        {
            var s = o.Shape();
            if (s.Max.Y > bandLo && s.Min.Y < bandHi && s.Max.X > x0 && s.Min.X < x1 && s.Max.Z > z0 && s.Min.Z < z1) blockers.Add(s);
        }
        hasExtent = true;
        extentMinX = x0; extentMinZ = z0; extentMaxX = x1; extentMaxZ = z1; bandLow = bandLo; bandHigh = bandHi;

        // Cells are indexed ix * nz + iz. A cell is walkable when its centre lies on a floor and no grown blocker covers it;
        // each floor and blocker visits only the cells its bounds reach (a cell wider, so the exact test decides at the edges).
        var free = new bool[nx * nz];
        float r = AgentRadius;
        float midY = y + AgentHeight * 0.5f;
        foreach (var f in floors)
        {
            CellRange(f.minX, f.maxX, x0, cs, nx, out int ax, out int bx);
            CellRange(f.minZ, f.maxZ, z0, cs, nz, out int az, out int bz);
            for (int ix = ax; ix <= bx; ix++)
            {
                float px = x0 + (ix + 0.5f) * cs;
                if (!(px >= f.minX && px <= f.maxX)) continue;
                for (int iz = az; iz <= bz; iz++)
                {
                    float pz = z0 + (iz + 0.5f) * cs;
                    if (pz >= f.minZ && pz <= f.maxZ) free[ix * nz + iz] = true;
                }
            }
        }
        foreach (var s in blockers)
        {
            // A box grown along its own axes reaches at most r * sqrt(3) past its bounds.
            float reach = r * 1.75f;
            CellRange(s.Min.X - reach, s.Max.X + reach, x0, cs, nx, out int ax, out int bx);
            CellRange(s.Min.Z - reach, s.Max.Z + reach, z0, cs, nz, out int az, out int bz);
            for (int ix = ax; ix <= bx; ix++)
                for (int iz = az; iz <= bz; iz++)
                {
                    int k = ix * nz + iz;
                    if (free[k] && Blocks(s, x0 + (ix + 0.5f) * cs, z0 + (iz + 0.5f) * cs, midY, r)) free[k] = false;
                }
        }

        // Merge free cells into rectangles: widest run first, then as many rows as the run allows.
        var owner = new int[nx * nz];
        Array.Fill(owner, -1);
        var rects = new List<(int ax, int az, int bx, int bz)>();
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                if (!free[ix * nz + iz] || owner[ix * nz + iz] >= 0) continue;
                int ex = ix;
                while (ex + 1 < nx && free[(ex + 1) * nz + iz] && owner[(ex + 1) * nz + iz] < 0) ex++;
                int ez = iz;
                while (ez + 1 < nz)
                {
                    bool ok = true;
                    for (int k = ix; k <= ex && ok; k++) ok = free[k * nz + ez + 1] && owner[k * nz + ez + 1] < 0;
                    if (!ok) break;
                    ez++;
                }
                int id = rects.Count;
                for (int a = ix; a <= ex; a++) for (int b = iz; b <= ez; b++) owner[a * nz + b] = id;
                rects.Add((ix, iz, ex + 1, ez + 1));
            }
        foreach (var (ax, az, bx, bz) in rects)
            polys.Add(new NavPoly { MinX = x0 + ax * cs, MinZ = z0 + az * cs, MaxX = x0 + bx * cs, MaxZ = z0 + bz * cs, Y = y });

        // Neighbours share part of an edge; that shared part is the portal. Each rectangle looks across its far x and far z
        // edges only, so every pair is met once; pairs are linked in index order, so link order does not hang on the walk.
        var pairs = new List<(int i, int j, bool acrossX)>();
        for (int i = 0; i < rects.Count; i++)
        {
            var A = rects[i];
            if (A.bx < nx)
                for (int z = A.az, last = -1; z < A.bz; z++)
                {
                    int j = owner[A.bx * nz + z];
                    if (j >= 0 && j != last) pairs.Add((Math.Min(i, j), Math.Max(i, j), true));
                    last = j;
                }
            if (A.bz < nz)
                for (int x = A.ax, last = -1; x < A.bx; x++)
                {
                    int j = owner[x * nz + A.bz];
                    if (j >= 0 && j != last) pairs.Add((Math.Min(i, j), Math.Max(i, j), false));
                    last = j;
                }
        }
        pairs.Sort(static (p, q) => p.i != q.i ? p.i.CompareTo(q.i) : p.j.CompareTo(q.j));
        foreach (var (i, j, acrossX) in pairs)
        {
            var A = rects[i]; var B = rects[j];
            if (acrossX)
            {
                int lo = Math.Max(A.az, B.az), hi = Math.Min(A.bz, B.bz);
                float ex = x0 + (A.bx == B.ax ? A.bx : A.ax) * cs;
                Link(i, j, new Vector3(ex, y, z0 + lo * cs), new Vector3(ex, y, z0 + hi * cs));
            }
            else
            {
                int lo = Math.Max(A.ax, B.ax), hi = Math.Min(A.bx, B.bx);
                float ez = z0 + (A.bz == B.az ? A.bz : A.az) * cs;
                Link(i, j, new Vector3(x0 + lo * cs, y, ez), new Vector3(x0 + hi * cs, y, ez));
            }
        }
        cellPoly = owner;
        cellsX = nx; cellsZ = nz; originX = x0; originZ = z0; cellSize = cs;
        NavMesh.version++;
    }

    /// <summary>The cells whose centres may lie in [lo, hi], one cell wider each side, clamped to the grid.</summary>
    static void CellRange(float lo, float hi, float origin, float cs, int n, out int a, out int b)
    {
        a = Math.Max(0, (int)MathF.Floor((lo - origin) / cs - 0.5f) - 1);
        b = Math.Min(n - 1, (int)MathF.Ceiling((hi - origin) / cs - 0.5f) + 1);
    }

    void Link(int i, int j, Vector3 a, Vector3 b)
    {
        polys[i].Links.Add((j, a, b));
        polys[j].Links.Add((i, a, b));
    }

    static bool Blocks(in WorldShape s, float x, float z, float midY, float r)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var l = s.ToLocal(new Vector3(x, Math.Clamp(midY, s.Min.Y, s.Max.Y), z));
            // Grow along the box's own flat axes (square corners).
            return MathF.Abs(l.X) <= s.Half.X + r && MathF.Abs(l.Z) <= s.Half.Z + r && MathF.Abs(l.Y) <= s.Half.Y + r;
        }
        var c = Geometry.ClosestOnSegment(s.A, s.B, new Vector3(x, midY, z));
        float dx = x - c.X, dz = z - c.Z, rr = s.Radius + r;
        return dx * dx + dz * dz <= rr * rr;
    }

    internal void EnsureBuilt()
    {
        if (dirty) Build();
    }
}

/// <summary>A shape that carves the navigation surfaces it stands on while it is enabled.</summary>
public sealed class NavObstacle : Behaviour
{
    Vector3 center, size = Vector3.One;
    public Vector3 Center { get => center; set { center = value; Changed(); } }
    public Vector3 Size { get => size; set { size = value; Changed(); } }

    // The bounds this obstacle last carved with, so a change also frees the surfaces it used to cover.
    bool carved;
    Vector3 carvedMin, carvedMax;

    internal WorldShape Shape() => WorldShape.Box(Transform.TransformPoint(center), Vector3.Abs(size * Transform.LossyScale) * 0.5f, Transform.Rotation);

    void Changed()
    {
        if (!IsActiveAndEnabled) return;
        var s = Shape();
        if (carved) NavMesh.ObstaclesChanged(carvedMin, carvedMax);
        NavMesh.ObstaclesChanged(s.Min, s.Max);
        carved = true; carvedMin = s.Min; carvedMax = s.Max;
    }

    protected override void OnEnabled() { NavMesh.obstacles.Add(this); Changed(); }

    protected override void OnDisabled()
    {
        NavMesh.obstacles.Remove(this);
        if (carved) NavMesh.ObstaclesChanged(carvedMin, carvedMax);
        carved = false;
    }
}
