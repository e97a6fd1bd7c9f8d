using System.Numerics;

namespace Delvers;

public enum AvoidanceKind { None = 0, Low = 1, Medium = 2, Good = 3, High = 4 }

/// <summary>
/// Walks its object over the navigation surfaces. Enabling it binds it to the nearest surface point (within
/// <see cref="BindDistance"/>); off every surface it stays put, reports <see cref="IsOnNavMesh"/> false and tries again each frame.
/// With <see cref="DrivesBody"/> off (a peer that does not own the unit) it follows the position set from outside and never moves the object.
/// </summary>
public sealed class NavAgent : Behaviour
{
    internal static readonly List<NavAgent> agents = new();

    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees a second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float Acceleration { get; set; } = 8f;
    public bool AutoBraking { get; set; } = true;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>Height of the object's origin above the surface.</summary>
    public float BaseOffset { get; set; }
    public AvoidanceKind Avoidance { get; set; } = AvoidanceKind.High;
    /// <summary>0..99; lower is more important and gives way less.</summary>
    public int AvoidancePriority { get; set; } = 50;
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    public bool DrivesBody { get; set; } = true;
    public bool IsStopped { get; set; }
    public float BindDistance { get; set; } = 1f;

    public Vector3 Velocity { get => velocity; set => velocity = new Vector3(value.X, 0f, value.Z); }
    public bool IsOnNavMesh => onMesh && surface != null && surface.IsActiveAndEnabled;
    public Vector3 Destination => destination;
    public bool HasPath => hasPath;
    public NavPathStatus PathStatus => path.Status;
    public NavPath Path => path;
    /// <summary>The simulated position (the object's, unless position updates are off).</summary>
    public Vector3 NextPosition => position + new Vector3(0, BaseOffset, 0);

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath || path.Corners.Count == 0) return 0f;
            float d = Flat(path.Corners[corner] - position).Length();
            for (int i = corner + 1; i < path.Corners.Count; i++) d += Flat(path.Corners[i] - path.Corners[i - 1]).Length();
            return d;
        }
    }

    Vector3 velocity, destination, position, lastSeen;
    bool onMesh, hasPath;
    int corner;
    NavSurface? surface;
    readonly NavPath path = new();
    Vector3 desired;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void OnEnabled()
    {
        NavMesh.Ensure();
        agents.Add(this);
        onMesh = false;
        lastSeen = Transform.Position;
        TryBind();
    }

    protected override void OnDisabled()
    {
        agents.Remove(this);
        onMesh = false; hasPath = false; velocity = Vector3.Zero;
        path.Clear();
    }

    bool TryBind()
    {
        if (!DrivesBody) return false;
        var p = Transform.Position - new Vector3(0, BaseOffset, 0);
        if (!NavMesh.Nearest(p, out var s, out _, out var q) || Vector3.Distance(p, q) > BindDistance) return false;
        surface = s; onMesh = true; position = q;
        if (UpdatePosition) Transform.Position = q + new Vector3(0, BaseOffset, 0);
        if (hasPath) Repath();
        return true;
    }

    /// <summary>Sets the goal (projected onto the surface); false while off the surface.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        if (!DrivesBody) { hasPath = true; return true; }
        if (!IsOnNavMesh && !TryBind()) return false;
        hasPath = true;
        Repath();
        return true;
    }

    void Repath()
    {
        if (!NavMesh.CalculatePath(position, destination, path)) { hasPath = false; return; }
        corner = path.Corners.Count > 1 ? 1 : 0;
    }

    public void ResetPath() { hasPath = false; path.Clear(); }

    /// <summary>Moves the agent at once to the nearest surface point of <paramref name="p"/>.</summary>
    public bool Warp(Vector3 p)
    {
        Transform.Position = p;
        onMesh = false;
        return TryBind();
    }

    // the agents of this advance (the list may change under it) and whether each takes part in separation, kept between frames
    static NavAgent[] snapshot = Array.Empty<NavAgent>();
    static bool[] separating = Array.Empty<bool>();

    internal static void AdvanceAll(float dt)
    {
        if (dt <= 0f || agents.Count == 0) return;
        int n = agents.Count;
        if (snapshot.Length < n)
        {
            snapshot = new NavAgent[Math.Max(n, snapshot.Length * 2)];
            separating = new bool[snapshot.Length];
        }
        agents.CopyTo(snapshot);
        var list = snapshot.AsSpan(0, n);
        foreach (var a in list) a.Steer(dt);
        foreach (var a in list) a.Avoid(list, dt);
        foreach (var a in list) a.Move(dt);
        Separate(list, separating);
        foreach (var a in list) a.Write(dt);
        list.Clear();
    }

    bool Simulating => DrivesBody && IsOnNavMesh;

    void Steer(float dt)
    {
        if (!DrivesBody)
        {
            // Follow the position set from outside; report the motion seen.
            var now = Transform.Position;
            velocity = Flat(now - lastSeen) / dt;
            lastSeen = now;
            position = now - new Vector3(0, BaseOffset, 0);
            return;
        }
        if (!IsOnNavMesh && !TryBind()) { desired = Vector3.Zero; return; }
        if (UpdatePosition)
        {
            // Something else (a knockback) may have moved the object: start from where it is, kept on the surface.
            var p = Transform.Position - new Vector3(0, BaseOffset, 0);
            if (Vector3.DistanceSquared(p, position) > 1e-10f) position = ClampToSurface(p);
        }
        desired = Vector3.Zero;
        if (!hasPath || IsStopped || path.Corners.Count == 0) return;
        while (corner < path.Corners.Count - 1 && Flat(path.Corners[corner] - position).Length() < 0.05f) corner++;
        float remaining = RemainingDistance;
        if (remaining <= StoppingDistance + 1e-3f) return;
        var to = Flat(path.Corners[corner] - position);
        float len = to.Length();
        if (len < 1e-6f) return;
        float speed = Speed;
        if (AutoBraking && Acceleration > 0f)
            speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
        desired = to / len * speed;
    }

    void Avoid(ReadOnlySpan<NavAgent> all, float dt)
    {
        if (!Simulating || Avoidance == AvoidanceKind.None || desired == Vector3.Zero) return;
        var steer = Vector3.Zero;
        foreach (var o in all)
        {
            // the distance first: most others are far, and it is the cheaper test
            if (o == this) continue;
            var d = Flat(o.position - position);
            if (d.LengthSquared() > 36f || !o.IsActiveAndEnabled) continue;
            float reach = Radius + o.Radius + 0.2f;
            var vr = desired - o.velocity;
            float vr2 = vr.LengthSquared();
            if (vr2 < 1e-6f) continue;
            float tc = Vector3.Dot(d, vr) / vr2;
            if (tc <= 0f || tc > 2f) continue;
            var miss = d - vr * tc;      // where the other will be, relative to us, at the closest approach
            float m = miss.Length();
            if (m >= reach) continue;
            Vector3 away = m > 1e-3f ? -miss / m : new Vector3(desired.Z, 0, -desired.X) / desired.Length();
            float share = o.Avoidance == AvoidanceKind.None || !o.Simulating ? 1f : AvoidancePriority / (float)Math.Max(1, AvoidancePriority + o.AvoidancePriority);
            steer += away * ((reach - m) / reach) * Speed * 2f * share * (1f - tc / 2.5f);
        }
        if (steer != Vector3.Zero)
        {
            desired += steer;
            if (desired.Length() > Speed) desired = desired / desired.Length() * Speed;
        }
    }

    void Move(float dt)
    {
        if (!Simulating) return;
        velocity = Maths.MoveTowards(velocity, desired, MathF.Max(0f, Acceleration) * dt);
        var step = velocity * dt;
        // Arrive exactly at the stopping point instead of creeping towards it.
        if (hasPath && !IsStopped && path.Corners.Count > 0 && corner == path.Corners.Count - 1)
        {
            float left = RemainingDistance - StoppingDistance;
            if (left >= 0f && step.Length() >= left)
            {
                var to = Flat(path.Corners[corner] - position);
                if (to.Length() > 1e-6f) step = to / to.Length() * left;
                velocity = Vector3.Zero;
            }
        }
        position = ClampToSurface(position + step);
    }

    Vector3 ClampToSurface(Vector3 p)
    {
        if (surface == null) return p;
        if (NavMesh.Nearest(p, out _, out _, out var q, surface)) return q;
        return p;
    }

    static void Separate(ReadOnlySpan<NavAgent> all, bool[] takesPart)
    {
        // whether an agent takes part does not change as agents are pushed apart: worked out once, not per pair
        for (int i = 0; i < all.Length; i++) takesPart[i] = all[i].Simulating && all[i].Avoidance != AvoidanceKind.None;
        for (int i = 0; i < all.Length; i++)
            for (int j = i + 1; j < all.Length; j++)
            {
                bool am = takesPart[i], bm = takesPart[j];
                if (!am && !bm) continue;
                var a = all[i]; var b = all[j];
                var d = Flat(b.position - a.position);
                float need = a.Radius + b.Radius;
                // a pair clearly apart is passed over without the root; near the edge the exact test decides, as before
                if (d.LengthSquared() > need * need * 1.001f + 1e-6f) continue;
                float dist = d.Length();
                if (dist >= need) continue;
                var n = dist > 1e-5f ? d / dist : new Vector3(1, 0, 0);
                float overlap = need - dist;
                float wa = !bm ? 1f : !am ? 0f : a.AvoidancePriority / (float)Math.Max(1, a.AvoidancePriority + b.AvoidancePriority);
                if (am) a.position = a.ClampToSurface(a.position - n * overlap * wa);
                if (bm) b.position = b.ClampToSurface(b.position + n * overlap * (1f - wa));
            }
    }

    void Write(float dt)
    {
        if (!Simulating) return;
        if (UpdatePosition) Transform.Position = position + new Vector3(0, BaseOffset, 0);
        if (UpdateRotation && velocity.LengthSquared() > 1e-4f)
        {
            var want = Maths.LookRotation(velocity);
            Transform.Rotation = Maths.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
        }
        lastSeen = Transform.Position;
    }
}
