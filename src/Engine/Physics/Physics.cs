/*
 * Answers rays, shape casts and overlap tests against the current physics world. The query methods
 * only build a WorldShape, a ray being a sphere of radius zero, and pass it to Cast or Overlap.
 * Those two bring the world up to date, gather candidates by bounds, filter them with Accept and
 * then run the exact geometry test. The static buffers here and the world's candidate list are
 * shared by all queries, so one query must finish before another starts, and callers get copies or
 * fill a list of their own.
 */
using System.Numerics;

namespace Delvers;

/// <summary>World queries and settings. Casts skip colliders they start inside; triggers are left out unless asked for.</summary>
public static class Physics
{
    static readonly List<Collider> overlapBuffer = new();
    /// <summary>
    /// Cast only appends to this list, so each user has to clear it first.
    /// </summary>
    static readonly List<RayHit> hitBuffer = new();

    public static Vector3 Gravity { get => PhysicsWorld.Current.Gravity; set => PhysicsWorld.Current.Gravity = value; }

    /// <summary>Every enabled collider, in no set order (for drawing and tools).</summary>
    public static IReadOnlyList<Collider> Colliders => PhysicsWorld.Current.colliders;

    /// <summary>Makes queries see transforms changed since the last step (done by every query anyway).</summary>
    public static void SyncTransforms() { PhysicsWorld.Ensure(); PhysicsWorld.Current.Sync(); }

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false) =>
        Cast(WorldShape.Sphere(origin, 0f), direction, maxDistance, layerMask, includeTriggers, null, out hit);

    /// <summary>
    /// Costs as much as the overload that returns the hit: the nearest hit is still searched for,
    /// then dropped.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false)
    {
        hitBuffer.Clear();
        Cast(WorldShape.Sphere(origin, 0f), direction, maxDistance, layerMask, includeTriggers, hitBuffer, out _);
        // A copy, since the next query that collects hits overwrites the buffer.
        return hitBuffer.ToArray();
    }

    // ---- sphere casts ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false) =>
        Cast(WorldShape.Sphere(origin, radius), direction, maxDistance, layerMask, includeTriggers, null, out hit);

    public static RayHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false)
    {
        hitBuffer.Clear();
        Cast(WorldShape.Sphere(origin, radius), direction, maxDistance, layerMask, includeTriggers, hitBuffer, out _);
        return hitBuffer.ToArray();
    }

    /// <summary>
    /// The direction may have any length; Cast normalises it, so maxDistance is in world units and
    /// not in multiples of the direction.
    /// </summary>
    public static bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false) =>
        Cast(WorldShape.Capsule(point0, point1, radius), direction, maxDistance, layerMask, includeTriggers, null, out hit);

    // ---- box casts ----

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RayHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false) =>
        Cast(WorldShape.Box(center, halfExtents, orientation), direction, maxDistance, layerMask, includeTriggers, null, out hit);

    /// <summary>
    /// An axis-aligned box with no distance limit, against all layers but not triggers.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RayHit hit) =>
        BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    public static RayHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false)
    {
        hitBuffer.Clear();
        Cast(WorldShape.Box(center, halfExtents, orientation), direction, maxDistance, layerMask, includeTriggers, hitBuffer, out _);
        return hitBuffer.ToArray();
    }

    // ---- overlaps (results in collider creation order) ----

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything, bool includeTriggers = false)
    {
        Overlap(WorldShape.Sphere(center, radius), layerMask, includeTriggers, overlapBuffer);
        return overlapBuffer.ToArray();
    }

    /// <summary>
    /// Clears the given list, fills it and returns the new count, so a caller that keeps its list
    /// avoids an array per query.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything, bool includeTriggers = false) =>
        Overlap(WorldShape.Sphere(center, radius), layerMask, includeTriggers, results);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Layers.Everything, bool includeTriggers = false)
    {
        Overlap(WorldShape.Capsule(point0, point1, radius), layerMask, includeTriggers, overlapBuffer);
        return overlapBuffer.ToArray();
    }

    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = Layers.Everything, bool includeTriggers = false) =>
        Overlap(WorldShape.Capsule(point0, point1, radius), layerMask, includeTriggers, results);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.Everything, bool includeTriggers = false)
    {
        Overlap(WorldShape.Box(center, halfExtents, orientation), layerMask, includeTriggers, overlapBuffer);
        return overlapBuffer.ToArray();
    }

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = Layers.Everything, bool includeTriggers = false) =>
        Overlap(WorldShape.Box(center, halfExtents, orientation), layerMask, includeTriggers, results);

    /// <summary>
    /// Collects and sorts the whole overlap before comparing the count with zero; it does not stop
    /// at the first collider found.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.Everything, bool includeTriggers = false) =>
        Overlap(WorldShape.Sphere(center, radius), layerMask, includeTriggers, overlapBuffer) > 0;

    // ---- the work ----

    static bool Accept(Collider c, int mask, bool triggers) =>
        c.registered && (triggers || !c.IsTrigger) && Layers.InMask(c.Layer, mask);

    /// <summary>
    /// Replaces the contents of results with the accepted colliders that overlap q, and returns how
    /// many there are.
    /// </summary>
    static int Overlap(in WorldShape q, int mask, bool triggers, List<Collider> results)
    {
        results.Clear();
        PhysicsWorld.Ensure();
        var world = PhysicsWorld.Current;
        world.Sync();
        var cands = world.queryCandidates;
        cands.Clear();
        // Gathering goes by bounding box only, so a candidate may still miss the shape itself; the
        // exact test below decides.
        world.Gather(q.Min, q.Max, cands);
        foreach (var c in cands)
            if (Accept(c, mask, triggers) && Geometry.Overlap(q, world.ShapeOf(c))) results.Add(c);
        // Emptied again so that the world's list does not hold on to colliders between queries.
        cands.Clear();
        if (results.Count > 1) results.Sort(static (a, b) => a.sequence.CompareTo(b.sequence));
        return results.Count;
    }

    /// <summary>
    /// Finds the nearest hit along the path. With a list in all, it also appends one hit for each
    /// accepted candidate the sweep meets and sorts them by distance; with null it may stop early.
    /// </summary>
    static bool Cast(in WorldShape m, Vector3 direction, float maxDistance, int mask, bool triggers, List<RayHit>? all, out RayHit nearest)
    {
        nearest = default;
        float dl = direction.Length();
        // Written as a negated comparison so that a NaN length is refused along with a zero one.
        // An infinite maxDistance passes, and so does zero, which gives a single pass of no
        // length.
        if (!(dl > 1e-9f) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var dir = direction / dl;
        PhysicsWorld.Ensure();
        var world = PhysicsWorld.Current;
        world.Sync();
        if (world.colliders.Count == 0) return false;

        // Nothing lies beyond the world's bounds: clip the path there.
        var (wmin, wmax) = world.WorldBounds;
        // Growing the world's bounds by the shape's half size lets the clip treat the shape as a
        // point at its centre. A sphere of radius 0.5 turns world bounds of 0 to 10 into -0.51 to
        // 10.51.
        var ext = (m.Max - m.Min) * 0.5f + new Vector3(0.01f);
        if (!ExitDistance(m.Centre, dir, wmin - ext, wmax + ext, out float exit)) return false;
        // The exit distance keeps the loop finite when maxDistance is infinite.
        float length = MathF.Min(maxDistance, exit);
        if (length < 0f) return false;

        var cands = world.queryCandidates;
        cands.Clear();
        // One stamp serves the whole cast, so a collider reaching into several chunks can be
        // recognised as already gathered.
        int st = world.NextStamp();
        float best = float.MaxValue;
        bool found = false;
        const float chunk = CollisionGrid.CellSize;
        for (float s0 = 0f; ; s0 += chunk)
        {
            float s1 = MathF.Min(length, s0 + chunk);
            int from = cands.Count;
            // The motion is straight, so the box around the shape's bounds at both ends of the
            // chunk covers everything between them.
            var min = Vector3.Min(m.Min + dir * s0, m.Min + dir * s1);
            var max = Vector3.Max(m.Max + dir * s0, m.Max + dir * s1);
            world.Gather(min, max, st, cands);
            for (int i = from; i < cands.Count; i++)
            {
                var c = cands[i];
                if (!Accept(c, mask, triggers)) continue;
                // Sweeps the full length and not just this chunk, as a candidate is tested only in
                // the pass that gathered it. The hit may therefore lie beyond s1.
                if (!Geometry.Sweep(m, dir, length, world.ShapeOf(c), out float t, out var n, out var p)) continue;
                var h = new RayHit { Collider = c, Point = p, Normal = n, Distance = t };
                all?.Add(h);
                if (t < best) { best = t; nearest = h; found = true; }
            }
            if (s1 >= length) break;
            // A hit beyond s1 could still be beaten by a collider not gathered yet. With a hit at
            // 1.4 chunks found in the first pass, the second pass must run, as it may find one at
            // 1.2.
            if (all == null && found && best <= s1) break;
        }
        cands.Clear();
        if (all != null && all.Count > 1) all.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return found;
    }

    /// <summary>
    /// Intersects the ray with the box one axis at a time, keeping the span t0 to t1 that is inside
    /// on all axes so far. From x = 2 along +X with bounds -0.51 to 10.51, a is -2.51 and b is
    /// 8.51, so the exit is 8.51.
    /// </summary>
    static bool ExitDistance(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float exit)
    {
        // Starting at 0 and not at minus infinity makes a box wholly behind the origin count as
        // missed.
        float t0 = 0f, t1 = float.MaxValue;
        exit = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // Parallel to this axis there is nothing to divide by: the origin is either outside
            // the slab for good, or the axis sets no limit.
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            // A negative direction component meets the high side first, so the two are swapped
            // into entry and exit.
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        exit = t1;
        return true;
    }
}
