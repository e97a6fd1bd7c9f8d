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

    /// <summary>Adds a walkable rectangle (its top at max.Y) besides the floor colliders.</summary>
    public void AddArea(Vector3 min, Vector3 max) => extraAreas.Add((Vector3.Min(min, max), Vector3.Max(min, max)));

    protected override void OnEnabled() => NavMesh.Add(this);
    protected override void OnDisabled() => NavMesh.Remove(this);

    /// <summary>Builds (or rebuilds) the surface now.</summary>
    public void Build()
    {
        polys.Clear();
        dirty = false;
        IsBuilt = true;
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

        var free = new bool[nx, nz];
        float r = AgentRadius;
        float midY = y + AgentHeight * 0.5f;
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                float px = x0 + (ix + 0.5f) * cs, pz = z0 + (iz + 0.5f) * cs;
                bool onFloor = false;
                foreach (var f in floors)
                    if (px >= f.minX && px <= f.maxX && pz >= f.minZ && pz <= f.maxZ) { onFloor = true; break; }
                if (!onFloor) continue;
                bool blocked = false;
                foreach (var s in blockers)
                    if (Blocks(s, px, pz, midY, r)) { blocked = true; break; }
                free[ix, iz] = !blocked;
            }

        // Merge free cells into rectangles: widest run first, then as many rows as the run allows.
        var used = new bool[nx, nz];
        var rects = new List<(int ax, int az, int bx, int bz)>();
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                if (!free[ix, iz] || used[ix, iz]) continue;
                int ex = ix;
                while (ex + 1 < nx && free[ex + 1, iz] && !used[ex + 1, iz]) ex++;
                int ez = iz;
                while (ez + 1 < nz)
                {
                    bool ok = true;
                    for (int k = ix; k <= ex && ok; k++) ok = free[k, ez + 1] && !used[k, ez + 1];
                    if (!ok) break;
                    ez++;
                }
                for (int a = ix; a <= ex; a++) for (int b = iz; b <= ez; b++) used[a, b] = true;
                rects.Add((ix, iz, ex + 1, ez + 1));
            }
        foreach (var (ax, az, bx, bz) in rects)
            polys.Add(new NavPoly { MinX = x0 + ax * cs, MinZ = z0 + az * cs, MaxX = x0 + bx * cs, MaxZ = z0 + bz * cs, Y = y });
        // Neighbours share part of an edge; that shared part is the portal.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var A = rects[i]; var B = rects[j];
                if (A.bx == B.ax || B.bx == A.ax)
                {
                    int lo = Math.Max(A.az, B.az), hi = Math.Min(A.bz, B.bz);
                    if (hi <= lo) continue;
                    float ex = x0 + (A.bx == B.ax ? A.bx : A.ax) * cs;
                    Link(i, j, new Vector3(ex, y, z0 + lo * cs), new Vector3(ex, y, z0 + hi * cs));
                }
                else if (A.bz == B.az || B.bz == A.az)
                {
                    int lo = Math.Max(A.ax, B.ax), hi = Math.Min(A.bx, B.bx);
                    if (hi <= lo) continue;
                    float ez = z0 + (A.bz == B.az ? A.bz : A.az) * cs;
                    Link(i, j, new Vector3(x0 + lo * cs, y, ez), new Vector3(x0 + hi * cs, y, ez));
                }
            }
        NavMesh.version++;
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
    public Vector3 Center { get => center; set { center = value; NavMesh.ObstaclesChanged(); } }
    public Vector3 Size { get => size; set { size = value; NavMesh.ObstaclesChanged(); } }

    internal WorldShape Shape() => WorldShape.Box(Transform.TransformPoint(center), Vector3.Abs(size * Transform.LossyScale) * 0.5f, Transform.Rotation);

    protected override void OnEnabled() { NavMesh.obstacles.Add(this); NavMesh.ObstaclesChanged(); }
    protected override void OnDisabled() { NavMesh.obstacles.Remove(this); NavMesh.ObstaclesChanged(); }
}
