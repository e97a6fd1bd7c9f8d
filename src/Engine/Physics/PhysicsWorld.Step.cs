using System.Numerics;

namespace Delvers;

// The step: integration, sliding and the push-apart, on the step's own arrays.
internal sealed partial class PhysicsWorld
{
    // The step works on copies of what it reads of the moving colliders and their bodies, laid out in registration
    // order when the set of either changes; their positions go back to the transforms at its end. Chasing the objects,
    // scattered over the heap, cost more than the work on them. A moving collider's shape and a body's state stay in
    // the step's arrays between steps (ShapeOf, StateOf): writing them back reached every moving object each step.
    [Flags]
    enum StepFlags : byte { Trigger = 1, Active = 2, BodyActive = 4, OnBody = 8 }

    // What the pair search and the push-apart read of a round shape first, in 72 bytes; a box's axes, the version and the grid slot after.
    struct StepCollider
    {
        public int Uid;
        public int Mask;    // the layers that meet the collider's
        public int Body;    // index into stepBodies
        public StepFlags Flags;     // OnBody: on its body's own object, so it shares the body's transform
        public WorldShape Shape;
        public int Version; // the transform version the shape stands for
        public int GridSlot;    // its slot's number in the moving grid when laid out
    }

    struct StepBody
    {
        public PhysicsBody.StepState State;     // the body's own, kept here while it is laid out (StateOf)
        public Vector3 Position, Freeze;
        public int First, Count;    // its colliders, as indices into stepColliders, at stepBodyColliders[First..]
        public int Id;
        public int SettleStamp;     // the push-apart pass that last found this body overlapping
        public int Version;         // its transform's version after the step last moved it
        public bool Active, Dynamic, Moved;
        public bool OffBody;        // has colliders on other objects than its own
        public bool Late;           // listed for the write-back after the push-apart
    }

    StepCollider[] stepColliders = new StepCollider[64];
    StepBody[] stepBodies = new StepBody[64];
    // Each body's transform, so the step reaches it without going through the body's object.
    Transform[] stepTransforms = new Transform[64];
    int laidBodies;
    int[] stepBodyColliders = new int[64];
    // The solid colliders of dynamic bodies (indices into stepColliders), in the order of the bodies and their colliders:
    // the push-apart visits these and not every body (most moving bodies are shots that carry only a trigger).
    int[] settleColliders = new int[64];
    int settleCount;
    // From a structural sync's start to its new layout: the colliders hold their shapes, the arrays are being laid anew.
    bool relayingOut;

    /// <summary>A body's state as it is now: in the step's arrays while the body is laid out there.</summary>
    internal ref PhysicsBody.StepState StateOf(PhysicsBody b)
    {
        if (b.stepIndex >= 0) return ref stepBodies[b.stepIndex].State;
        return ref b.state;
    }

    // Gives a body its state back from the step's arrays, before they are laid anew or it leaves them.
    void TakeBack(PhysicsBody b)
    {
        if (b.stepIndex < 0) return;
        b.state = stepBodies[b.stepIndex].State;
        b.stepIndex = -1;
    }

    /// <summary>Whether the collider's shape lives in the step's arrays.</summary>
    bool LaidOut(Collider c) => !relayingOut && c.moving && c.stepIndex >= 0;

    void CopyBack(Collider c, int i)
    {
        c.shape = stepColliders[i].Shape;
        c.cachedVersion = ShapeCurrent(c) ? c.Transform.Version : stepColliders[i].Version;
    }

    /// <summary>Follows a moving collider's shape worked out anew between steps into the step's arrays.</summary>
    internal void ShapeChanged(Collider c)
    {
        if (!LaidOut(c)) return;
        ref var m = ref stepColliders[c.stepIndex];
        m.Shape = c.shape;
        m.Version = c.cachedVersion;
    }

    /// <summary>A collider's shape as physics sees it now: a moving collider's is in the step's arrays.</summary>
    internal ref WorldShape ShapeOf(Collider c)
    {
        if (LaidOut(c)) return ref stepColliders[c.stepIndex].Shape;
        return ref c.shape;
    }

    /// <summary>
    /// Whether the collider's shape stands where its transform does now: worked out at the transform's version, or, on
    /// its body's own object, moved there by the step (which then notes the version on the body alone).
    /// </summary>
    bool ShapeCurrent(Collider c)
    {
        int v = c.Transform.Version;
        if (!LaidOut(c)) return v == c.cachedVersion;
        ref var m = ref stepColliders[c.stepIndex];
        return v == m.Version || ((m.Flags & StepFlags.OnBody) != 0 && v == stepBodies[m.Body].Version);
    }

    // A moving candidate's entry may move as the step moves colliders; its place in the step's arrays does not.
    Collider OwnerOf(in CollisionGrid.Candidate cand) =>
        (cand.Flags & CollisionGrid.EntryFlags.Moving) == 0 ? staticGrid.Owner(cand)
        : cand.C ?? (cand.Index >= 0 ? movingColliders[cand.Index] : movingGrid.Owner(cand));

    ref readonly WorldShape ShapeOf(in CollisionGrid.Candidate cand, ref WorldShape scratch)
    {
        if ((cand.Flags & CollisionGrid.EntryFlags.Moving) != 0) return ref stepColliders[cand.Index].Shape;
        if (cand.Index >= 0) return ref staticGrid.ShapeAt(cand.Index, ref scratch);
        return ref OwnerOf(cand).shape;
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    /// <summary>Places the moving colliders and the bodies in the step's arrays, after the set of either changed.</summary>
    void LayOutStep()
    {
        int n = movingColliders.Count;
        Grow(ref stepColliders, n);
        Grow(ref stepBodyColliders, n);
        Grow(ref settleColliders, n);
        for (int i = 0; i < n; i++)
        {
            var c = movingColliders[i];
            if (c.stepIndex != i) { c.stepIndex = i; movingGrid.SetIndex(c); }
            ref var m = ref stepColliders[i];
            m.Shape = c.shape;
            m.Version = c.cachedVersion;
            m.Uid = c.uid;
            m.GridSlot = c.movingSlot;
        }
        // every state back in its body first: a body's new place may be another's old one
        foreach (var b in bodies) TakeBack(b);
        Grow(ref stepBodies, bodies.Count);
        Grow(ref stepTransforms, bodies.Count);
        // bodies gone since the last layout must not be kept alive by the array
        if (laidBodies > bodies.Count) Array.Clear(stepTransforms, bodies.Count, laidBodies - bodies.Count);
        laidBodies = bodies.Count;
        int k = 0;
        settleCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            stepTransforms[i] = b.Transform;
            ref var sb = ref stepBodies[i];
            sb = default;
            sb.State = b.state;
            b.stepIndex = i;
            sb.Id = b.id;
            sb.First = k;
            // Registered objects are enabled, and enabling, kinds, triggers and layers all change the layout: what the
            // step reads of them holds until the next.
            sb.Active = b.IsActiveAndEnabled;
            sb.Dynamic = b.Kind == BodyKind.Dynamic;
            foreach (var c in b.colliders)
            {
                if (!c.moving) continue;
                ref var m = ref stepColliders[c.stepIndex];
                m.Body = i;
                m.Mask = Layers.CollisionMask(c.layer);
                bool onBody = c.Transform == b.Transform;
                m.Flags = (c.IsTrigger ? StepFlags.Trigger : 0) | (c.IsActiveAndEnabled ? StepFlags.Active : 0)
                    | (sb.Active ? StepFlags.BodyActive : 0) | (onBody ? StepFlags.OnBody : 0);
                if (!onBody) sb.OffBody = true;
                stepBodyColliders[k++] = c.stepIndex;
                if (b.Kind == BodyKind.Dynamic && !c.IsTrigger) settleColliders[settleCount++] = c.stepIndex;
            }
            sb.Count = k - sb.First;
        }
        relayingOut = false;
    }

    // ---- patching the layout ----
    // A body or collider coming or going in the common way (a shot: its body, then the colliders on it; gone together)
    // patches the step's arrays so that they hold what a new layout would, in the same places: the next sync then
    // only works out the new shapes, as for colliders that moved, instead of a pass over every collider and body.
    // Anything else (a static collider, a kind, trigger or layer change, a body taking over colliders) lays them out anew.

    bool patched;       // the arrays were patched since the last sync
    int goneBodies;     // bodies taken out, whose entries (Id 0) the next sync drops
    bool settleStale;   // a dynamic solid left: the push-apart's list is made again at the next sync
    int[] bodyRemap = new int[64];
    readonly List<Collider> underBody = new();

    bool Patchable => !structureDirty && !relayingOut;

    static void GrowKeep<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    /// <summary>Lays a body just registered out last, as a new layout would, when no registered collider is under it yet.</summary>
    bool TryLayOutNewBody(PhysicsBody b)
    {
        if (!Patchable) return false;
        b.GameObject.GetComponentsInChildren(true, underBody);
        bool owns = false;
        foreach (var c in underBody) if (c.registered) { owns = true; break; }
        underBody.Clear();
        if (owns) return false;
        int i = laidBodies++;
        GrowKeep(ref stepBodies, laidBodies);
        GrowKeep(ref stepTransforms, laidBodies);
        stepTransforms[i] = b.Transform;
        ref var sb = ref stepBodies[i];
        sb = default;
        sb.State = b.state;
        b.stepIndex = i;
        sb.Id = b.id;
        sb.First = movingColliders.Count;
        sb.Active = b.IsActiveAndEnabled;
        sb.Dynamic = sb.State.Kind == BodyKind.Dynamic;
        patched = true;
        return true;
    }

    /// <summary>Lays a moving collider just registered out last, when its body is the last laid out (so its colliders are last).</summary>
    bool TryLayOutNewCollider(Collider c)
    {
        if (!Patchable) return false;
        var b = c.body!;
        int bi = b.stepIndex;
        if (bi < 0 || bi != laidBodies - 1 || stepBodies[bi].First + stepBodies[bi].Count != movingColliders.Count) return false;
        int n = movingColliders.Count;
        GrowKeep(ref stepColliders, n + 1);
        GrowKeep(ref stepBodyColliders, n + 1);
        GrowKeep(ref settleColliders, n + 1);
        movingColliders.Add(c);
        c.stepIndex = n;
        ref var sb = ref stepBodies[bi];
        ref var m = ref stepColliders[n];
        m.Shape = c.shape;
        m.Version = c.cachedVersion;
        m.Uid = c.uid;
        m.GridSlot = c.movingSlot;
        m.Body = bi;
        m.Mask = Layers.CollisionMask(c.layer);
        bool onBody = c.Transform == stepTransforms[bi];
        m.Flags = (c.IsTrigger ? StepFlags.Trigger : 0) | (c.IsActiveAndEnabled ? StepFlags.Active : 0)
            | (sb.Active ? StepFlags.BodyActive : 0) | (onBody ? StepFlags.OnBody : 0);
        if (!onBody) sb.OffBody = true;
        stepBodyColliders[n] = n;
        sb.Count++;
        if (sb.Dynamic && !c.IsTrigger && !settleStale) settleColliders[settleCount++] = n;
        patched = true;
        return true;
    }

    /// <summary>
    /// Takes the moving collider at <paramref name="j"/> out of the step's arrays; the last moving collider, if another,
    /// takes its place (as it took its place among all colliders).
    /// </summary>
    void TakeOutCollider(int j)
    {
        int last = movingColliders.Count - 1;
        // out of its body's list, the later bodies' lists moving down one
        int bi = stepColliders[j].Body;
        ref var sb = ref stepBodies[bi];
        int end = sb.First + sb.Count, p = sb.First;
        while (p < end && stepBodyColliders[p] != j) p++;
        Array.Copy(stepBodyColliders, p + 1, stepBodyColliders, p, last - p);
        sb.Count--;
        for (int k = bi + 1; k < laidBodies; k++) stepBodies[k].First--;
        if (j != last)
        {
            var moved = movingColliders[last];
            stepColliders[j] = stepColliders[last];
            movingColliders[j] = moved;
            moved.stepIndex = j;
            movingGrid.SetIndex(moved);
            ref var ob = ref stepBodies[stepColliders[j].Body];
            for (int q = ob.First, qe = ob.First + ob.Count; q < qe; q++)
                if (stepBodyColliders[q] == last) { stepBodyColliders[q] = j; break; }
        }
        movingColliders.RemoveAt(last);
        stepColliders[last] = default;
        settleStale = true;
        patched = true;
    }

    /// <summary>Marks a body taken out; the next sync drops its entry once no collider is left on it.</summary>
    void MarkBodyGone(int i)
    {
        stepBodies[i].Id = 0;
        goneBodies++;
        patched = true;
    }

    /// <summary>The rest of the patches, at the sync: gone bodies' entries dropped, the push-apart's list made again.</summary>
    void FinishPatches()
    {
        if (goneBodies > 0)
        {
            for (int i = 0; i < laidBodies; i++)
                if (stepBodies[i].Id == 0 && stepBodies[i].Count > 0)
                {
                    // a body gone from under colliders that stay: they find their bodies anew and the arrays are laid out
                    bodiesStale = structureDirty = flagsDirty = true;
                    return;
                }
            Grow(ref bodyRemap, laidBodies);
            int w = 0;
            for (int i = 0; i < laidBodies; i++)
            {
                if (stepBodies[i].Id == 0) continue;
                if (w != i)
                {
                    stepBodies[w] = stepBodies[i];
                    stepTransforms[w] = stepTransforms[i];
                    bodies[w].stepIndex = w;
                }
                bodyRemap[i] = w++;
            }
            Array.Clear(stepTransforms, w, laidBodies - w);
            laidBodies = w;
            for (int ci = 0; ci < movingColliders.Count; ci++) stepColliders[ci].Body = bodyRemap[stepColliders[ci].Body];
            goneBodies = 0;
        }
        if (settleStale)
        {
            settleCount = 0;
            for (int bi = 0; bi < laidBodies; bi++)
            {
                ref var sb = ref stepBodies[bi];
                if (!sb.Dynamic) continue;
                foreach (int ci in CollidersOf(sb))
                    if ((stepColliders[ci].Flags & StepFlags.Trigger) == 0) settleColliders[settleCount++] = ci;
            }
            settleStale = false;
        }
    }

    void Step(float dt)
    {
        Sync();
        if (dt <= 0f) return;
        // (left over only by a step that threw)
        foreach (int i in lateBodies) if (i < bodies.Count) stepBodies[i].Late = false;
        lateBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            Integrate(i, dt);
            ref var sb = ref stepBodies[i];
            if (!sb.Moved) continue;
            // A body that no other transform hangs on is written back at once, while its objects are still at hand,
            // and not in a pass of its own over every body; the push-apart's few moves are written after it.
            var t = stepTransforms[i];
            if (t.Parent == null && !t.HasChildren) WriteBack(i);
            else WriteLate(i);
        }
        // A second pass settles what the first pushed into something else. Only bodies that overlapped something in the
        // first can overlap anything now (the rest have not moved since their pairs were found clear), so it visits those.
        settlePass++;
        if (Depenetrate(false)) Depenetrate(true);
        // in the order of the bodies, as a pass over all of them would
        if (lateBodies.Count > 1) lateBodies.Sort();
        foreach (int i in lateBodies) { stepBodies[i].Late = false; WriteBack(i); }
        lateBodies.Clear();
        syncedVersion = Transform.GlobalVersion;
        // The write-back moved transforms whose shapes are already where they belong.
        ForgetMoved();
        boundsStale = true;
        FindPairs();
        // the scratch list would hold the step's last candidates (and their objects, floors and all) until the next use
        stepCandidates.Clear();
        slideCandidates.Clear();
        Dispatch();
    }

    readonly List<int> lateBodies = new();

    void WriteLate(int bi)
    {
        ref var sb = ref stepBodies[bi];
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
        ref var sb = ref stepBodies[bi];
        // the body's state, which lives here while it is laid out: the body's object is read only for a move asked of it
        ref var b = ref sb.State;
        if (b.Kind == BodyKind.Static || !sb.Active) { b.HasMove = b.HasMoveRotation = false; b.Force = default; return; }
        var t = stepTransforms[bi];
        var pos = t.Position;
        sb.Position = pos;
        bool rotated = false;
        if (b.Kind == BodyKind.Kinematic)
        {
            if (b.HasMoveRotation) { t.Rotation = bodies[bi].moveRotation; rotated = true; }
            if (rotated) RefreshColliders(bi);
            if (b.HasMove) MoveBy(bi, bodies[bi].movePosition - pos);
            b.HasMove = b.HasMoveRotation = false;
            b.Force = default;
            return;
        }
        // Dynamic.
        var v = b.Velocity;
        if (b.UseGravity) v += Gravity * dt;
        if (b.Force != Vector3.Zero) { v += b.Force * (dt / MathF.Max(b.Mass, 1e-4f)); b.Force = default; }
        var freeze = FreezeMask(b.Constraints);
        sb.Freeze = freeze;
        v *= freeze;

        var w = b.AngularVelocity;
        if ((b.Constraints & BodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((b.Constraints & BodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((b.Constraints & BodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        b.AngularVelocity = w;
        if (b.HasMoveRotation) { t.Rotation = bodies[bi].moveRotation; rotated = true; }
        else if (w.LengthSquared() > 1e-12f)
        {
            float ang = w.Length() * dt;
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), ang) * t.Rotation);
            rotated = true;
        }
        if (rotated) RefreshColliders(bi);

        var disp = b.HasMove ? (bodies[bi].movePosition - pos) * freeze : v * dt;
        b.HasMove = b.HasMoveRotation = false;
        MoveAndSlide(bi, disp, ref v, Math.Clamp(b.Restitution, 0f, 1f));
        b.Velocity = v;
    }

    ReadOnlySpan<int> CollidersOf(in StepBody sb) => stepBodyColliders.AsSpan(sb.First, sb.Count);

    void RefreshColliders(int bi)
    {
        foreach (int ci in CollidersOf(stepBodies[bi]))
        {
            var c = movingColliders[ci];
            c.UpdateShape();    // which brings the step's copy along
            movingGrid.Update(c);
        }
    }

    void MoveBy(int bi, Vector3 d)
    {
        if (d == Vector3.Zero) return;
        ref var sb = ref stepBodies[bi];
        sb.Position += d;
        sb.Moved = true;
        foreach (int ci in CollidersOf(sb))
        {
            ref var m = ref stepColliders[ci];
            m.Shape.Translate(d);
            movingGrid.Update(movingColliders[ci], m.GridSlot, m.Shape);
        }
    }

    bool HasSolid(int bi)
    {
        foreach (int ci in CollidersOf(stepBodies[bi]))
            if ((stepColliders[ci].Flags & (StepFlags.Trigger | StepFlags.Active)) == StepFlags.Active) return true;
        return false;
    }

    void MoveAndSlide(int bi, Vector3 disp, ref Vector3 v, float e)
    {
        if (!HasSolid(bi)) { MoveBy(bi, disp); return; }
        int bodyId = stepBodies[bi].Id;
        var colliders = CollidersOf(stepBodies[bi]);
        // Each slide is no longer than what is left of the move, so what the first could meet, in reach of the whole
        // move in any direction, holds what every later one can: the broad phase is asked once.
        float reach = disp.Length() + Skin;
        slideCandidates.Clear();
        Grow(ref slideRanges, colliders.Length + 1);
        for (int k = 0; k < colliders.Length; k++)
        {
            ref var me = ref stepColliders[colliders[k]];
            slideRanges[k] = slideCandidates.Count;
            if ((me.Flags & StepFlags.Trigger) != 0) continue;
            // Triggers never block, dynamic bodies push each other afterwards, and layers that do not meet are left out.
            GatherStep(me.Shape.Min - new Vector3(reach), me.Shape.Max + new Vector3(reach), slideCandidates,
                new CollisionGrid.Filter(CollisionGrid.EntryFlags.Trigger | CollisionGrid.EntryFlags.Dynamic, bodyId, layers: me.Mask));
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
                ref var me = ref stepColliders[colliders[k]];
                if ((me.Flags & StepFlags.Trigger) != 0) continue;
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
            var freeze = stepBodies[bi].Freeze;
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
            ref var me = ref stepColliders[settleColliders[j]];
            int bi = me.Body;
            ref var sb = ref stepBodies[bi];
            if (!sb.Active) continue;
            if (second && sb.SettleStamp != settlePass) continue;
            // A pair of dynamic bodies is settled once, from its lower uid (in the second pass, from the side it visits).
            var filter = second
                ? new CollisionGrid.Filter(CollisionGrid.EntryFlags.Trigger, sb.Id, layers: me.Mask)
                : new CollisionGrid.Filter(CollisionGrid.EntryFlags.Trigger, sb.Id, CollisionGrid.EntryFlags.Dynamic, me.Uid, me.Mask);
            var cands = GatherStep(me.Shape.Min, me.Shape.Max, filter);
            foreach (ref readonly var cand in cands)
            {
                bool moving = (cand.Flags & CollisionGrid.EntryFlags.Moving) != 0;
                var of = moving ? stepColliders[cand.Index].Flags : 0;
                if (moving && (of & StepFlags.Active) == 0) continue;
                bool otherDynamic = (cand.Flags & CollisionGrid.EntryFlags.Dynamic) != 0 && (of & StepFlags.BodyActive) != 0;
                int ob = otherDynamic ? stepColliders[cand.Index].Body : -1;
                if (otherDynamic && cand.Uid < me.Uid && (!second || stepBodies[ob].SettleStamp == settlePass)) continue;
                ref readonly var os = ref ShapeOf(cand, ref scratch);
                if (!Geometry.BoundsOverlap(me.Shape, os)) continue;
                float sep = Geometry.Separation(me.Shape, os, out var n, out _);
                if (sep >= 0f) continue;
                // A static collider's object is read only when it is met (what is registered is nearly always enabled):
                // reading every near one reached all over a large level's heap.
                if (!moving && !OwnerOf(cand).IsActiveAndEnabled) continue;
                float depth = -sep + Skin * 0.2f;
                pushed = true;
                if (!second) sb.SettleStamp = settlePass;
                if (otherDynamic)
                {
                    ref var other = ref stepBodies[ob];
                    if (!second) other.SettleStamp = settlePass;
                    float ma = MathF.Max(sb.State.Mass, 1e-4f), mb = MathF.Max(other.State.Mass, 1e-4f);
                    float wa = mb / (ma + mb);
                    MoveBy(bi, n * (depth * wa) * sb.Freeze);
                    MoveBy(ob, -n * (depth * (1f - wa)) * other.Freeze);
                    WriteLate(bi); WriteLate(ob);
                }
                else
                {
                    MoveBy(bi, n * depth * sb.Freeze);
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
        ref var sb = ref stepBodies[bi];
        if (!sb.Moved) return;
        sb.Moved = false;
        var t = stepTransforms[bi];
        t.Position = sb.Position;
        // the shapes already stand where the move put them
        sb.Version = t.Version;
        if (!sb.OffBody) return;
        foreach (int ci in CollidersOf(sb))
            if ((stepColliders[ci].Flags & StepFlags.OnBody) == 0) stepColliders[ci].Version = movingColliders[ci].Transform.Version;
    }
}
