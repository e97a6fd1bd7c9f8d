using System.Numerics;

namespace Delvers;

public enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A collider's shape in world space. Spheres and capsules are a core point or segment (A..B) grown by Radius; boxes are oriented.</summary>
internal struct WorldShape
{
    // What every test of a sphere or capsule reads lies in the first 56 bytes, the bounds among them; a box reads on.
    public ShapeKind Kind;
    public float Radius;
    public Vector3 A, B;          // sphere: A == B; capsule: segment ends; box: A is the centre
    public Vector3 Min, Max;      // bounds
    public Vector3 Half;          // box half extents
    public Vector3 Ax, Ay, Az;    // box axes

    public static WorldShape Sphere(Vector3 c, float r)
    {
        var s = new WorldShape { Kind = ShapeKind.Sphere, A = c, B = c, Radius = MathF.Max(0f, r) };
        s.UpdateBounds();
        return s;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        var s = new WorldShape { Kind = ShapeKind.Capsule, A = a, B = b, Radius = MathF.Max(0f, r) };
        s.UpdateBounds();
        return s;
    }

    public static WorldShape Box(Vector3 c, Vector3 half, Quaternion rot)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, A = c, B = c, Half = Vector3.Abs(half) };
        s.Ax = Vector3.Transform(Vector3.UnitX, rot);
        s.Ay = Vector3.Transform(Vector3.UnitY, rot);
        s.Az = Vector3.Transform(Vector3.UnitZ, rot);
        s.UpdateBounds();
        return s;
    }

    /// <summary>As <see cref="Box"/> with no turn, field for field, without turning the axes.</summary>
    public static WorldShape UnturnedBox(Vector3 c, Vector3 half) => new()
    {
        Kind = ShapeKind.Box, A = c, B = c, Half = half,
        Ax = Vector3.UnitX, Ay = Vector3.UnitY, Az = Vector3.UnitZ,
        Min = c - half, Max = c + half,
    };

    public void UpdateBounds()
    {
        if (Kind == ShapeKind.Box)
        {
            var e = new Vector3(
                MathF.Abs(Ax.X) * Half.X + MathF.Abs(Ay.X) * Half.Y + MathF.Abs(Az.X) * Half.Z,
                MathF.Abs(Ax.Y) * Half.X + MathF.Abs(Ay.Y) * Half.Y + MathF.Abs(Az.Y) * Half.Z,
                MathF.Abs(Ax.Z) * Half.X + MathF.Abs(Ay.Z) * Half.Y + MathF.Abs(Az.Z) * Half.Z);
            Min = A - e; Max = A + e;
        }
        else
        {
            var r = new Vector3(Radius);
            Min = Vector3.Min(A, B) - r; Max = Vector3.Max(A, B) + r;
        }
    }

    public void Translate(Vector3 d)
    {
        A += d; B += d; Min += d; Max += d;
    }

    public readonly Vector3 Centre => Kind == ShapeKind.Box ? A : (A + B) * 0.5f;

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - A;
        return new Vector3(Vector3.Dot(d, Ax), Vector3.Dot(d, Ay), Vector3.Dot(d, Az));
    }

    public readonly Vector3 ToWorldDir(Vector3 l) => Ax * l.X + Ay * l.Y + Az * l.Z;
    public readonly Vector3 ToWorld(Vector3 l) => A + ToWorldDir(l);
    public readonly Vector3 Axis(int i) => i == 0 ? Ax : i == 1 ? Ay : Az;
}

/// <summary>Exact shape tests: separations, ray and sweep times of impact.</summary>
internal static class Geometry
{
    const float Eps = 1e-7f;

    static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static bool BoundsOverlap(in WorldShape a, in WorldShape b, float margin = 0f) =>
        a.Min.X <= b.Max.X + margin && a.Max.X + margin >= b.Min.X &&
        a.Min.Y <= b.Max.Y + margin && a.Max.Y + margin >= b.Min.Y &&
        a.Min.Z <= b.Max.Z + margin && a.Max.Z + margin >= b.Min.Z;

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Eps) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        l = Vector3.Clamp(l, -box.Half, box.Half);
        return box.ToWorld(l);
    }

    /// <summary>
    /// Signed distance between two shapes (negative when they overlap, by the depth), the normal pointing from b towards a,
    /// and a point on b's surface where they meet. Box against box is the separating-axis bound, exact for faces.
    /// </summary>
    public static float Separation(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box)
        {
            ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
            var d = ca - cb;
            float len = d.Length();
            normal = len > 1e-6f ? d / len : FallbackNormal(a.Centre - b.Centre);
            point = cb + normal * b.Radius;
            return len - a.Radius - b.Radius;
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b, out normal, out point);
        if (b.Kind == ShapeKind.Box)
        {
            float s = SegmentBox(a.A, a.B, b, out normal, out point);
            return s - a.Radius;
        }
        {
            // a is the box: find it from b's side and turn round.
            float s = SegmentBox(b.A, b.B, a, out var nb, out var pa);
            normal = -nb;
            point = pa + nb * (s - b.Radius);
            return s - b.Radius;
        }
    }

    static Vector3 FallbackNormal(Vector3 d)
    {
        float l = d.Length();
        return l > 1e-6f ? d / l : Vector3.UnitY;
    }

    /// <summary>Distance from a segment to a box (negative inside, by the depth along the box's nearest face), the normal from the box to the segment, and the point on the box.</summary>
    static float SegmentBox(Vector3 p, Vector3 q, in WorldShape box, out Vector3 normal, out Vector3 point)
    {
        if (p == q) return PointBox(p, box, out normal, out point);
        var lp = box.ToLocal(p);
        var lq = box.ToLocal(q);
        var h = box.Half;
        if (SegmentHitsBoxLocal(lp, lq, h)) return OutOfBox(lp, lq, box, out normal, out point);
        // Outside: alternate between the nearest point on the box and on the segment; this converges for convex sets.
        var seg = lq - lp;
        float len2 = seg.LengthSquared();
        float t = len2 > Eps ? Math.Clamp(Vector3.Dot(-lp, seg) / len2, 0f, 1f) : 0f;
        Vector3 sp = lp + seg * t, bp = Vector3.Clamp(sp, -h, h);
        for (int i = 0; i < 12 && len2 > Eps; i++)
        {
            float nt = Math.Clamp(Vector3.Dot(bp - lp, seg) / len2, 0f, 1f);
            var nsp = lp + seg * nt;
            var nbp = Vector3.Clamp(nsp, -h, h);
            bool done = MathF.Abs(nt - t) < 1e-6f;
            t = nt; sp = nsp; bp = nbp;
            if (done) break;
        }
        // The ends can be nearer when the alternation stalls on an edge.
        foreach (var e in stackalloc[] { lp, lq })
        {
            var eb = Vector3.Clamp(e, -h, h);
            if ((e - eb).LengthSquared() < (sp - bp).LengthSquared()) { sp = e; bp = eb; }
        }
        return FromBox(sp, bp, box, out normal, out point);
    }

    /// <summary>A segment (local p to q) inside the box: out along the face that needs the least travel.</summary>
    static float OutOfBox(Vector3 lp, Vector3 lq, in WorldShape box, out Vector3 normal, out Vector3 point)
    {
        var h = box.Half;
        float best = float.MaxValue; int axis = 0; float sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float lo = MathF.Min(Comp(lp, i), Comp(lq, i)), hi = MathF.Max(Comp(lp, i), Comp(lq, i)), hh = Comp(h, i);
            float up = hh - lo, down = hi + hh;
            if (up < best) { best = up; axis = i; sign = 1f; }
            if (down < best) { best = down; axis = i; sign = -1f; }
        }
        normal = box.Axis(axis) * sign;
        // The deepest segment point, moved onto that face.
        var deep = sign > 0 ? (Comp(lp, axis) < Comp(lq, axis) ? lp : lq) : (Comp(lp, axis) > Comp(lq, axis) ? lp : lq);
        var face = Vector3.Clamp(deep, -h, h);
        if (axis == 0) face.X = sign * h.X; else if (axis == 1) face.Y = sign * h.Y; else face.Z = sign * h.Z;
        point = box.ToWorld(face);
        return -best;
    }

    /// <summary>The distance between a local point outside the box and the box's point nearest it, with its normal.</summary>
    static float FromBox(Vector3 sp, Vector3 bp, in WorldShape box, out Vector3 normal, out Vector3 point)
    {
        var dl = sp - bp;
        float dist = dl.Length();
        normal = dist > 1e-7f ? box.ToWorldDir(dl / dist) : box.Ay;
        point = box.ToWorld(bp);
        return dist;
    }

    /// <summary>As <see cref="SegmentBox"/> for a segment that is a point (a sphere's core), without walking it.</summary>
    static float PointBox(Vector3 p, in WorldShape box, out Vector3 normal, out Vector3 point)
    {
        var lp = box.ToLocal(p);
        var h = box.Half;
        if (!(lp.X < -h.X || lp.X > h.X || lp.Y < -h.Y || lp.Y > h.Y || lp.Z < -h.Z || lp.Z > h.Z)) return OutOfBox(lp, lp, box, out normal, out point);
        return FromBox(lp, Vector3.Clamp(lp, -h, h), box, out normal, out point);
    }

    static bool SegmentHitsBoxLocal(Vector3 p, Vector3 q, Vector3 h)
    {
        float t0 = 0f, t1 = 1f;
        var d = q - p;
        for (int i = 0; i < 3; i++)
        {
            float o = Comp(p, i), v = Comp(d, i), hh = Comp(h, i);
            if (MathF.Abs(v) < Eps)
            {
                if (o < -hh || o > hh) return false;
                continue;
            }
            float a = (-hh - o) / v, b = (hh - o) / v;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    static float BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        var d = a.A - b.A;
        float best = float.NegativeInfinity, bestScore = float.NegativeInfinity;
        Vector3 bestAxis = Vector3.UnitY;
        for (int k = 0; k < 15; k++)
        {
            Vector3 L;
            float bias = 1f;
            if (k < 3) L = a.Axis(k);
            else if (k < 6) L = b.Axis(k - 3);
            else
            {
                L = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                float l = L.Length();
                if (l < 1e-4f) continue;
                L /= l;
                bias = 1.05f; // prefer faces when an edge pair is about as good
            }
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.Ax, L)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.Ay, L)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.Az, L));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.Ax, L)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.Ay, L)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.Az, L));
            float c = Vector3.Dot(d, L);
            float sep = MathF.Abs(c) - ra - rb;
            float score = sep < 0 ? sep * bias : sep;
            if (score > bestScore)
            {
                bestScore = score;
                best = sep;
                bestAxis = c >= 0 ? L : -L;
            }
        }
        normal = bestAxis;
        point = ClosestOnBox(b, a.A);
        return best;
    }

    // ---- rays ----

    /// <summary>Ray (unit direction) against a shape grown by <paramref name="grow"/>. False when the ray starts inside or misses.</summary>
    public static bool Ray(Vector3 o, Vector3 dir, float maxT, in WorldShape s, float grow, out float t, out Vector3 normal) =>
        Ray(o, dir, maxT, s, grow, false, out t, out normal);

    /// <summary>As above; <paramref name="beat"/>: only a hit before <paramref name="maxT"/> is wanted, one there is not.</summary>
    static bool Ray(Vector3 o, Vector3 dir, float maxT, in WorldShape s, float grow, bool beat, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (s.Kind == ShapeKind.Box)
        {
            if (!RayRoundedBox(o, dir, s, grow, maxT, beat, out t)) return false;
            if (t > maxT) return false;
            var p = s.ToLocal(o + dir * t);
            var q = Vector3.Clamp(p, -s.Half, s.Half);
            var n = p - q;
            if (n.LengthSquared() < 1e-12f)
            {
                // On the face: pick the axis the point sits on.
                var r = new Vector3(MathF.Abs(p.X) / MathF.Max(s.Half.X, 1e-6f), MathF.Abs(p.Y) / MathF.Max(s.Half.Y, 1e-6f), MathF.Abs(p.Z) / MathF.Max(s.Half.Z, 1e-6f));
                n = r.X >= r.Y && r.X >= r.Z ? new Vector3(MathF.Sign(p.X), 0, 0) : r.Y >= r.Z ? new Vector3(0, MathF.Sign(p.Y), 0) : new Vector3(0, 0, MathF.Sign(p.Z));
            }
            normal = Vector3.Normalize(s.ToWorldDir(n));
            return true;
        }
        float r0 = s.Radius + grow;
        if ((o - ClosestOnSegment(s.A, s.B, o)).LengthSquared() < r0 * r0) return false;
        if (!RayCapsule(o, dir, s.A, s.B, r0, out t) || t > maxT) return false;
        var hp = o + dir * t;
        normal = FallbackNormal(hp - ClosestOnSegment(s.A, s.B, hp));
        return true;
    }

    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d), cc = oc.LengthSquared() - r * r;
        t = 0;
        if (cc > 0 && b > 0) return false;
        float h = b * b - cc;
        if (h < 0) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(h));
        return true;
    }

    /// <summary>Entry time of a ray (origin outside) into a capsule: the nearest of its cylinder side and its two end spheres.</summary>
    static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        bool hit = false; t = float.MaxValue;
        if (RaySphere(o, d, a, r, out float ta)) { hit = true; t = ta; }
        if ((b - a).LengthSquared() > Eps)
        {
            if (RaySphere(o, d, b, r, out float tb) && tb < t) { hit = true; t = tb; }
            var ba = b - a; var oa = o - a;
            float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float A = baba - bard * bard, B = baba * rdoa - baoa * bard, C = baba * oaoa - baoa * baoa - r * r * baba;
            if (A > 1e-9f)
            {
                float h = B * B - A * C;
                if (h >= 0)
                {
                    float tc = (-B - MathF.Sqrt(h)) / A;
                    float y = baoa + tc * bard;
                    if (tc >= 0 && y > 0 && y < baba && tc < t) { hit = true; t = tc; }
                }
            }
        }
        return hit;
    }

    static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 h, out float t)
    {
        float t0 = 0f, t1 = float.MaxValue;
        t = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(o, i), di = Comp(d, i), hi = Comp(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float a = (-hi - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        t = t0;
        return true;
    }

    /// <summary>
    /// A ray against a box grown by <paramref name="r"/> with rounded edges: three face-grown boxes and twelve edge capsules.
    /// False as well when the ray cannot reach the shape within <paramref name="maxT"/>.
    /// </summary>
    static bool RayRoundedBox(Vector3 o, Vector3 d, in WorldShape box, float r, float maxT, bool beat, out float t)
    {
        var lo = box.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(d, box.Ax), Vector3.Dot(d, box.Ay), Vector3.Dot(d, box.Az));
        var h = box.Half;
        var inner = Vector3.Clamp(lo, -h, h);
        t = 0;
        if ((lo - inner).LengthSquared() < r * r || (r == 0 && lo == inner)) return false; // starts inside
        if (r <= 0f) return RayBoxLocal(lo, ld, h, out t);
        // Quick reject: the fully grown box holds the rounded one, so it must be hit, and within reach (with room for
        // rounding in the edge capsule test).
        // A ray that must beat a hit at maxT cannot when it reaches even the grown box no sooner: the rounded box lies inside.
        if (!RayBoxLocal(lo, ld, h + new Vector3(r), out float grown) || grown > maxT + 1e-4f * (1f + maxT) || (beat && grown >= maxT)) return false;
        bool hit = false; t = float.MaxValue;
        if (RayBoxLocal(lo, ld, h + new Vector3(r, 0, 0), out float tx) && tx < t) { hit = true; t = tx; }
        if (RayBoxLocal(lo, ld, h + new Vector3(0, r, 0), out float ty) && ty < t) { hit = true; t = ty; }
        if (RayBoxLocal(lo, ld, h + new Vector3(0, 0, r), out float tz) && tz < t) { hit = true; t = tz; }
        // A face hit inside the face's own extent is final; only corner regions need the edge capsules.
        if (hit)
        {
            var hp = lo + ld * t;
            var ex = Vector3.Abs(hp) - h;
            int outside = (ex.X > 1e-5f ? 1 : 0) + (ex.Y > 1e-5f ? 1 : 0) + (ex.Z > 1e-5f ? 1 : 0);
            float far = MathF.Max(ex.X, MathF.Max(ex.Y, ex.Z));
            if (outside == 1 && far >= r - 1e-4f) return true;
        }
        // An edge capsule lies inside the infinite cylinder round its edge line, so a ray line that passes the edge
        // farther than r (with room for rounding in the capsule test) cannot hit it.
        float reach = r * r * 1.001f + 1e-5f * (lo.LengthSquared() + h.LengthSquared() + r * r + 1f);
        for (int axis = 0; axis < 3; axis++)
            for (int s1 = -1; s1 <= 1; s1 += 2)
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    Vector3 a, b;
                    float u1, u2, w1, w2;
                    if (axis == 0) { a = new(-h.X, s1 * h.Y, s2 * h.Z); b = new(h.X, s1 * h.Y, s2 * h.Z); u1 = lo.Y - a.Y; u2 = lo.Z - a.Z; w1 = ld.Y; w2 = ld.Z; }
                    else if (axis == 1) { a = new(s1 * h.X, -h.Y, s2 * h.Z); b = new(s1 * h.X, h.Y, s2 * h.Z); u1 = lo.X - a.X; u2 = lo.Z - a.Z; w1 = ld.X; w2 = ld.Z; }
                    else { a = new(s1 * h.X, s2 * h.Y, -h.Z); b = new(s1 * h.X, s2 * h.Y, h.Z); u1 = lo.X - a.X; u2 = lo.Y - a.Y; w1 = ld.X; w2 = ld.Y; }
                    if (LinePassesFarther(u1, u2, w1, w2, reach)) continue;
                    if (RayCapsule(lo, ld, a, b, r, out float tc) && tc < t) { hit = true; t = tc; }
                }
        return hit;
    }

    /// <summary>Whether a line through offset (u1, u2) with direction (w1, w2), across an edge, stays farther than sqrt(reach2) from it.</summary>
    static bool LinePassesFarther(float u1, float u2, float w1, float w2, float reach2)
    {
        float ww = w1 * w1 + w2 * w2;
        if (ww == 0f) return u1 * u1 + u2 * u2 > reach2;
        float cross = u1 * w2 - u2 * w1;
        return cross * cross > reach2 * ww;
    }

    // ---- sweeps ----

    /// <summary>
    /// Moving shape <paramref name="m"/> along unit <paramref name="dir"/> up to <paramref name="maxT"/> against <paramref name="s"/>:
    /// time of impact, the normal on s towards the mover and the point of contact. False on a miss or when they overlap at the start.
    /// </summary>
    public static bool Sweep(in WorldShape m, Vector3 dir, float maxT, in WorldShape s, out float t, out Vector3 normal, out Vector3 point) =>
        Sweep(m, dir, maxT, s, out t, out normal, out point, out _, out _);

    /// <summary>
    /// As above; a capsule mover also hands back the separation at the start (and its normal) that the sweep measured
    /// first, NaN for other movers, so a caller that needs it after a miss does not measure it again.
    /// </summary>
    public static bool Sweep(in WorldShape m, Vector3 dir, float maxT, in WorldShape s, out float t, out Vector3 normal, out Vector3 point,
        out float startSeparation, out Vector3 startNormal)
    {
        t = 0; normal = default; point = default;
        startSeparation = float.NaN; startNormal = default;
        if (m.Kind == ShapeKind.Sphere)
        {
            if (!Ray(m.A, dir, maxT, s, m.Radius, out t, out normal)) return false;
            point = m.A + dir * t - normal * m.Radius;
            return true;
        }
        if (m.Kind == ShapeKind.Capsule)
        {
            startSeparation = Separation(m, s, out startNormal, out var startPoint);
            // Farther apart than the move is long (with room for rounding), nothing can be met on the way.
            if (!(startSeparation >= -StartOverlap && startSeparation <= maxT + FarMargin)) return false;
            if (s.Kind == ShapeKind.Box && StaysBeyond(m, dir, maxT, startNormal, startPoint)) return false;
            return SampleRays(m, dir, maxT, s, out t, out normal, out point);
        }
        // Box mover.
        if (s.Kind == ShapeKind.Box) return SweepBoxBox(m, dir, maxT, s, out t, out normal, out point);
        // Round target: sweep it backwards into the box.
        if (!SweepSampled(s, -dir, maxT, m, out t, out var nBack, out var pBack)) return false;
        normal = -nBack;
        point = pBack + dir * t;
        return true;
    }

    /// <summary>Sweeps the spheres of a round shape (a capsule is covered by spheres at most a radius apart) against a target.</summary>
    static bool SweepSampled(in WorldShape m, Vector3 dir, float maxT, in WorldShape s, out float t, out Vector3 normal, out Vector3 point)
    {
        t = float.MaxValue; normal = default; point = default;
        if (Separation(m, s, out _, out _) < -StartOverlap) return false;
        return SampleRays(m, dir, maxT, s, out t, out normal, out point);
    }

    /// <summary>
    /// Whether a capsule moving along <paramref name="dir"/> up to <paramref name="maxT"/> stays out of a box, by the box's
    /// supporting plane through <paramref name="p"/> (the box's point nearest the capsule's core) with normal
    /// <paramref name="n"/>: the box lies behind it, so a capsule whose core stays farther in front than its radius never
    /// meets it. Most boxes near a sliding or turning body are settled here without casting rays.
    /// </summary>
    static bool StaysBeyond(in WorldShape m, Vector3 dir, float maxT, Vector3 n, Vector3 p)
    {
        float nearest = MathF.Min(Vector3.Dot(m.A - p, n), Vector3.Dot(m.B - p, n));
        return nearest + maxT * MathF.Min(0f, Vector3.Dot(dir, n)) > m.Radius + BeyondMargin;
    }

    static bool SampleRays(in WorldShape m, Vector3 dir, float maxT, in WorldShape s, out float t, out Vector3 normal, out Vector3 point)
    {
        t = float.MaxValue; normal = default; point = default;
        var seg = m.B - m.A;
        float len = seg.Length();
        int n = m.Kind == ShapeKind.Sphere || len < 1e-6f ? 1 : 1 + (int)MathF.Ceiling(len / MathF.Max(m.Radius, 0.05f));
        if (n > 33) n = 33;
        bool hit = false;
        for (int i = 0; i < n; i++)
        {
            var c = n == 1 ? m.A : m.A + seg * (i / (float)(n - 1));
            // Only a nearer hit counts, so each ray need reach no farther than the nearest so far.
            if (Ray(c, dir, MathF.Min(maxT, t), s, m.Radius, hit, out float ti, out var ni) && ti < t)
            {
                hit = true; t = ti; normal = ni; point = c + dir * ti - ni * m.Radius;
            }
        }
        return hit;
    }

    // Deeper than this at the start, a sweep reports no hit and leaves the overlap to the push-out.
    const float StartOverlap = 1e-4f;
    const float FarMargin = 0.01f;
    // Room for rounding in the rays' tests, far above it at the coordinates of a level.
    const float BeyondMargin = 1e-3f;

    static bool SweepBoxBox(in WorldShape a, Vector3 dir, float maxT, in WorldShape b, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0; normal = default; point = default;
        var D = dir * maxT;
        var d = a.A - b.A;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        Vector3 enterAxis = Vector3.UnitY;
        for (int k = 0; k < 15; k++)
        {
            Vector3 L;
            if (k < 3) L = a.Axis(k);
            else if (k < 6) L = b.Axis(k - 3);
            else
            {
                L = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                float l = L.Length();
                if (l < 1e-4f) continue;
                L /= l;
            }
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.Ax, L)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.Ay, L)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.Az, L));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.Ax, L)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.Ay, L)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.Az, L));
            float r = ra + rb, c = Vector3.Dot(d, L), v = Vector3.Dot(D, L);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(c) > r) return false;
                continue;
            }
            float t0 = (-r - c) / v, t1 = (r - c) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) { enter = t0; enterAxis = (c + v * t0) >= 0 ? L : -L; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        if (enter < 0f || enter > 1f) return false; // overlapping at the start, or too far
        t = enter * maxT;
        normal = enterAxis;
        var moved = a;
        moved.Translate(dir * t);
        point = ClosestOnBox(b, moved.A);
        return true;
    }

    /// <summary>Whether two shapes overlap (touching does not count).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b) => BoundsOverlap(a, b) && Separation(a, b, out _, out _) < 0f;
}
