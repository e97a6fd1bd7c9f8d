using System.Numerics;

namespace Delvers;

// The step: integration, sliding and the push-apart, on the world's arrays of moving shapes and bodies.
internal sealed partial class PhysicsWorld
{
    // The step reads what it needs of the moving shapes and the bodies from the world's own arrays, each in one place:
    // chasing the objects, scattered over the heap, cost more than the work on them.
    [Flags]
    enum ShapeFlags : byte { Trigger = 1, OnBody = 2, Edited = 4, OnDynamic = 8 }
    // OnBody: on its body's own object, so it shares the body's transform; Edited: its size or centre changed since
    // its shape was worked out; OnDynamic: its body is dynamic.

    // What the pair search, the push-apart and a move read of a round shape, in its first 80 bytes (the pair search
    // what it needs of the body too, which it visits in no order of the bodies); a box's axes after, 128 in all.
    struct StepCollider
    {
        public int Uid;
        public int Mask;    // the layers that meet the collider's
        public int Body;    // index into bodies; -1 from its body's leaving to the next sync
        public int BodyUid;     // its body's uid, 0 for none
        public int GridSlot;    // its slot's number in the moving grid while filed there
        public ShapeFlags Flags;
        public WorldShape Shape;
    }

    struct StepBody
    {
        public PhysicsBody.StepState State;     // the body's own while it is registered
        public Vector3 Position;
        public int First, Count;    // its colliders, as indices into moving, at stepBodyColliders[First..] (made each step)
        public int Id;              // its uid
        public int SettleStamp;     // the push-apart pass that last found this body overlapping
        public int Version;         // its transform's version after the step last moved it
        public bool Moved;
        public bool OffBody;        // has colliders on other objects than its own
        public bool Late;           // listed for the write-back after the push-apart
    }

    StepCollider[] moving = new StepCollider[64];
    MovingMeta[] movingMeta = new MovingMeta[64];
    int movingCount;
    StepBody[] bodies = new StepBody[64];
    // Each body's transform, so the step reaches it without going through the body's object.
    Transform[] bodyTransforms = new Transform[64];
    PhysicsBody[] bodyOwners = new PhysicsBody[64];
    int bodyCount;
    int[] stepBodyColliders = new int[64];
    // The solid colliders of dynamic bodies (indices into moving), in the order of the bodies and their colliders:
    // the push-apart visits these and not every body (most moving bodies are shots that carry only a trigger).
    int[] settleColliders = new int[64];
    int settleCount;
    // Moving solids not on dynamic bodies (kinematic ones, and ones whose body left): the only moving shapes a slide
    // can meet. Without any, a slide asks the static grids alone, and not the moving grid's cells crowded with shots.
    int movingBlockers;

    internal int BodyCount => bodyCount;

    /// <summary>A body's state as it is now: the world's while the body is registered, else its own.</summary>
    internal ref PhysicsBody.StepState StateOf(PhysicsBody b)
    {
        if (bodyIds.Find(b.id, out int i)) return ref bodies[i].State;
        return ref b.state;
    }

    // A moving candidate's entry may move as the step moves colliders; its place in the moving set does not.
    Collider OwnerOf(in CollisionGrid.Candidate cand) =>
        (cand.Flags & CollisionGrid.EntryFlags.Moving) == 0 ? staticGrid.Owner(cand)
        : cand.C ?? (cand.Index >= 0 ? movingMeta[cand.Index].Owner : movingGrid.Owner(cand));

    ref readonly WorldShape ShapeOf(in CollisionGrid.Candidate cand, ref WorldShape scratch)
    {
        if ((cand.Flags & CollisionGrid.EntryFlags.Moving) != 0) return ref moving[cand.Index].Shape;
        if (cand.Index >= 0) return ref staticGrid.ShapeAt(cand.Index, ref scratch);
        return ref ShapeOf(OwnerOf(cand));
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    // Any change to the sets or the bodies makes the lists below again at the next step.
    bool listsStale = true;

    /// <summary>
    /// Each body's moving colliders, in the order of the moving set, and the push-apart's list: made in a few passes
    /// over the moving shapes at the first step after a change, so no change of a body or collider has to patch them.
    /// </summary>
    void ListBodies()
    {
        if (!listsStale) return;
        listsStale = false;
        Grow(ref stepBodyColliders, movingCount);
        Grow(ref settleColliders, movingCount);
        for (int i = 0; i < bodyCount; i++) { bodies[i].Count = 0; bodies[i].OffBody = false; }
        for (int i = 0; i < movingCount; i++)
        {
            ref var m = ref moving[i];
            if (m.Body < 0) continue;
            ref var sb = ref bodies[m.Body];
            sb.Count++;
            if ((m.Flags & ShapeFlags.OnBody) == 0) sb.OffBody = true;
        }
        int k = 0;
        for (int i = 0; i < bodyCount; i++) { bodies[i].First = k; k += bodies[i].Count; bodies[i].Count = 0; }
        for (int i = 0; i < movingCount; i++)
        {
            int bi = moving[i].Body;
            if (bi < 0) continue;
            ref var sb = ref bodies[bi];
            stepBodyColliders[sb.First + sb.Count++] = i;
        }
        movingBlockers = 0;
        for (int i = 0; i < movingCount; i++)
            if ((moving[i].Flags & (ShapeFlags.Trigger | ShapeFlags.OnDynamic)) == 0) movingBlockers++;
        settleCount = 0;
        for (int bi = 0; bi < bodyCount; bi++)
        {
            ref var sb = ref bodies[bi];
            if (sb.State.Kind != BodyKind.Dynamic) continue;
            foreach (int ci in CollidersOf(sb))
                if ((moving[ci].Flags & ShapeFlags.Trigger) == 0) settleColliders[settleCount++] = ci;
        }
    }

    void Step(float dt)
    {
        Sync();
        if (dt <= 0f) return;
        ListBodies();
        // The step moves transforms whose shapes already stand where it moved them: it need not hear of each.
        ownMoves = true;
        try
        {
            // (left over only by a step that threw)
            foreach (int i in lateBodies) if (i < bodyCount) bodies[i].Late = false;
            lateBodies.Clear();
            for (int i = 0; i < bodyCount; i++)
            {
                Integrate(i, dt);
                ref var sb = ref bodies[i];
                if (!sb.Moved) continue;
                // A body that no other transform hangs on is written back at once, while its objects are still at hand,
                // and not in a pass of its own over every body; the push-apart's few moves are written after it.
                var t = bodyTransforms[i];
                if (t.Parent == null && !t.HasChildren) WriteBack(i);
                else WriteLate(i);
            }
            // A second pass settles what the first pushed into something else. Only bodies that overlapped something in the
            // first can overlap anything now (the rest have not moved since their pairs were found clear), so it visits those.
            settlePass++;
            if (Depenetrate(false)) Depenetrate(true);
            // in the order of the bodies, as a pass over all of them would
            if (lateBodies.Count > 1) lateBodies.Sort();
            foreach (int i in lateBodies) { bodies[i].Late = false; WriteBack(i); }
            lateBodies.Clear();
        }
        finally { ownMoves = false; }
        ForgetMoved();
        boundsStale = true;
        FindPairs();
        // the scratch list would hold the step's last candidates (and their objects, floors and all) until the next use
        stepCandidates.Clear();
        slideCandidates.Clear();
        Dispatch();
    }

    readonly List<int> lateBodies = new();
    bool ownMoves;  // while the step itself moves bodies' transforms

    void WriteLate(int bi)
    {
        ref var sb = ref bodies[bi];
        if (sb.Late) return;
        sb.Late = true;
        lateBodies.Add(bi);
    }

    static Vector3 FreezeMask(BodyConstraints c) => new(
        (c & BodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (c & BodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (c & BodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    void Integrate(int bi, float dt)
    {
        ref var sb = ref bodies[bi];
        // the body's object is read only for a move asked of it
        ref var b = ref sb.State;
        if (b.Kind == BodyKind.Static) { b.HasMove = b.HasMoveRotation = false; b.Force = default; return; }
        var t = bodyTransforms[bi];
        var pos = t.Position;
        sb.Position = pos;
        bool rotated = false;
        if (b.Kind == BodyKind.Kinematic)
        {
            if (b.HasMoveRotation) { t.Rotation = bodyOwners[bi].moveRotation; rotated = true; }
            if (rotated) RefreshColliders(bi);
            if (b.HasMove) MoveBy(bi, bodyOwners[bi].movePosition - pos);
            b.HasMove = b.HasMoveRotation = false;
            b.Force = default;
            return;
        }
        // Dynamic.
        var v = b.Velocity;
        if (b.UseGravity) v += Gravity * dt;
        if (b.Force != Vector3.Zero) { v += b.Force * (dt / MathF.Max(b.Mass, 1e-4f)); b.Force = default; }
        var freeze = FreezeMask(b.Constraints);
        v *= freeze;

        var w = b.AngularVelocity;
        if ((b.Constraints & BodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((b.Constraints & BodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((b.Constraints & BodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        b.AngularVelocity = w;
        if (b.HasMoveRotation) { t.Rotation = bodyOwners[bi].moveRotation; rotated = true; }
        else if (w.LengthSquared() > 1e-12f)
        {
            float ang = w.Length() * dt;
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), ang) * t.Rotation);
            rotated = true;
        }
        if (rotated) RefreshColliders(bi);

        var disp = b.HasMove ? (bodyOwners[bi].movePosition - pos) * freeze : v * dt;
        b.HasMove = b.HasMoveRotation = false;
        MoveAndSlide(bi, disp, ref v, Math.Clamp(b.Restitution, 0f, 1f));
        b.Velocity = v;
    }

    ReadOnlySpan<int> CollidersOf(in StepBody sb) => stepBodyColliders.AsSpan(sb.First, sb.Count);

    void RefreshColliders(int bi)
    {
        foreach (int ci in CollidersOf(bodies[bi]))
        {
            Reshape(ci);
            movingGrid.Update(movingMeta[ci].Owner, moving[ci].GridSlot, moving[ci].Shape);
        }
    }

    void MoveBy(int bi, Vector3 d)
    {
        if (d == Vector3.Zero) return;
        ref var sb = ref bodies[bi];
        sb.Position += d;
        sb.Moved = true;
        foreach (int ci in CollidersOf(sb))
        {
            ref var m = ref moving[ci];
            m.Shape.Translate(d);
            movingGrid.Update(movingMeta[ci].Owner, m.GridSlot, m.Shape);
        }
    }

    bool HasSolid(int bi)
    {
        foreach (int ci in CollidersOf(bodies[bi]))
            if ((moving[ci].Flags & ShapeFlags.Trigger) == 0) return true;
        return false;
    }

    void MoveAndSlide(int bi, Vector3 disp, ref Vector3 v, float e)
    {
        if (!HasSolid(bi)) { MoveBy(bi, disp); return; }
        int bodyId = bodies[bi].Id;
        var colliders = CollidersOf(bodies[bi]);
        // Each slide is no longer than what is left of the move, so what the first could meet, in reach of the whole
        // move in any direction, holds what every later one can: the broad phase is asked once.
        float reach = disp.Length() + Skin;
        slideCandidates.Clear();
        Grow(ref slideRanges, colliders.Length + 1);
        for (int k = 0; k < colliders.Length; k++)
        {
            ref var me = ref moving[colliders[k]];
            slideRanges[k] = slideCandidates.Count;
            if ((me.Flags & ShapeFlags.Trigger) != 0) continue;
            // Triggers never block, dynamic bodies push each other afterwards, and layers that do not meet are left out.
            GatherStep(me.Shape.Min - new Vector3(reach), me.Shape.Max + new Vector3(reach), slideCandidates,
                new CollisionGrid.Filter(CollisionGrid.EntryFlags.Trigger | CollisionGrid.EntryFlags.Dynamic, bodyId, layers: me.Mask),
                movingBlockers > 0);
        }
        slideRanges[colliders.Length] = slideCandidates.Count;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(slideCandidates);
        WorldShape scratch = default;
        for (int iter = 0; iter < 4; iter++)
        {
            float len = disp.Length();
            if (len < 1e-7f) break;
            var dir = disp / len;
            float best = float.MaxValue;
            Vector3 n = default;
            bool hit = false;
            for (int k = 0; k < colliders.Length; k++)
            {
                ref var me = ref moving[colliders[k]];
                if ((me.Flags & ShapeFlags.Trigger) != 0) continue;
                ref var s = ref me.Shape;
                var min = Vector3.Min(s.Min, s.Min + disp) - new Vector3(Skin);
                var max = Vector3.Max(s.Max, s.Max + disp) + new Vector3(Skin);
                foreach (ref readonly var cand in all[slideRanges[k]..slideRanges[k + 1]])
                {
                    ref readonly var os = ref ShapeOf(cand, ref scratch);
                    if (os.Max.X < min.X || os.Min.X > max.X || os.Max.Y < min.Y || os.Min.Y > max.Y || os.Max.Z < min.Z || os.Min.Z > max.Z) continue;
                    // Ground no higher than the feet never stops a level or rising move: the edge where two floor
                    // pieces meet is walked over, not into.
                    if (os.Max.Y <= s.Min.Y + Skin && dir.Y >= -1e-3f) continue;
                    if (Geometry.Sweep(s, dir, len, os, out float ti, out var ni, out _, out float startSep, out var startN))
                    {
                        // A touch at the start that the move leaves or slides along does not stop it.
                        if (ti <= Skin && Vector3.Dot(dir, ni) >= -1e-3f) continue;
                        if (ti < best) { best = ti; n = ni; hit = true; }
                    }
                    else if (Geometry.BoundsOverlap(s, os, Skin))
                    {
                        if (float.IsNaN(startSep)) startSep = Geometry.Separation(s, os, out startN, out _);
                        // Already inside and moving deeper: hold here, the push-out follows.
                        if (startSep < 0f && Vector3.Dot(dir, startN) < 0f) { best = 0f; n = startN; hit = true; }
                    }
                }
            }
            if (!hit) { MoveBy(bi, disp); break; }
            float move = MathF.Max(0f, best - Skin / MathF.Max(0.2f, -Vector3.Dot(dir, n)));
            MoveBy(bi, dir * move);
            var freeze = FreezeMask(bodies[bi].State.Constraints);
            float vn = Vector3.Dot(v, n);
            if (vn < 0f) v -= (1f + e) * vn * n;
            v *= freeze;
            var rest = dir * (len - move);
            float rn = Vector3.Dot(rest, n);
            if (rn < 0f) rest -= (1f + e) * rn * n;
            disp = rest * freeze;
        }
    }

    readonly List<CollisionGrid.Candidate> slideCandidates = new();
    int[] slideRanges = new int[8];

    int settlePass;

    /// <summary>
    /// Pushes dynamic bodies out of what they overlap; true when anything overlapped. The second pass visits only the
    /// bodies the first found overlapping, and their pairs with the others.
    /// </summary>
    bool Depenetrate(bool second)
    {
        bool pushed = false;
        WorldShape scratch = default;
        for (int j = 0; j < settleCount; j++)
        {
            ref var me = ref moving[settleColliders[j]];
            int bi = me.Body;
            ref var sb = ref bodies[bi];
            if (second && sb.SettleStamp != settlePass) continue;
            // A pair of dynamic bodies is settled once, from its lower uid (in the second pass, from the side it visits).
            var filter = second
                ? new CollisionGrid.Filter(CollisionGrid.EntryFlags.Trigger, sb.Id, layers: me.Mask)
                : new CollisionGrid.Filter(CollisionGrid.EntryFlags.Trigger, sb.Id, CollisionGrid.EntryFlags.Dynamic, me.Uid, me.Mask);
            var cands = GatherStep(me.Shape.Min, me.Shape.Max, filter);
            foreach (ref readonly var cand in cands)
            {
                bool isMoving = (cand.Flags & CollisionGrid.EntryFlags.Moving) != 0;
                bool otherDynamic = (cand.Flags & CollisionGrid.EntryFlags.Dynamic) != 0;
                int ob = otherDynamic ? moving[cand.Index].Body : -1;
                if (otherDynamic && cand.Uid < me.Uid && (!second || bodies[ob].SettleStamp == settlePass)) continue;
                ref readonly var os = ref ShapeOf(cand, ref scratch);
                if (!Geometry.BoundsOverlap(me.Shape, os)) continue;
                float sep = Geometry.Separation(me.Shape, os, out var n, out _);
                if (sep >= 0f) continue;
                // A static collider's object is read only when it is met (what is registered is nearly always enabled):
                // reading every near one reached all over a large level's heap.
                if (!isMoving && !OwnerOf(cand).IsActiveAndEnabled) continue;
                float depth = -sep + Skin * 0.2f;
                pushed = true;
                if (!second) sb.SettleStamp = settlePass;
                if (otherDynamic)
                {
                    ref var other = ref bodies[ob];
                    if (!second) other.SettleStamp = settlePass;
                    float ma = MathF.Max(sb.State.Mass, 1e-4f), mb = MathF.Max(other.State.Mass, 1e-4f);
                    float wa = mb / (ma + mb);
                    MoveBy(bi, n * (depth * wa) * FreezeMask(sb.State.Constraints));
                    MoveBy(ob, -n * (depth * (1f - wa)) * FreezeMask(other.State.Constraints));
                    WriteLate(bi); WriteLate(ob);
                }
                else
                {
                    MoveBy(bi, n * depth * FreezeMask(sb.State.Constraints));
                    float vn = Vector3.Dot(sb.State.Velocity, n);
                    if (vn < 0f) sb.State.Velocity -= vn * n;
                    WriteLate(bi);
                }
            }
        }
        return pushed;
    }

    // Leaves the body's step flags clear for the next step.
    void WriteBack(int bi)
    {
        ref var sb = ref bodies[bi];
        if (!sb.Moved) return;
        sb.Moved = false;
        var t = bodyTransforms[bi];
        t.Position = sb.Position;
        // the shapes already stand where the move put them
        sb.Version = t.Version;
        if (!sb.OffBody) return;
        foreach (int ci in CollidersOf(sb))
            if ((moving[ci].Flags & ShapeFlags.OnBody) == 0) movingMeta[ci].Version = movingMeta[ci].Owner.Transform.Version;
    }
}
