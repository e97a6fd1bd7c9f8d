using System.Numerics;

namespace Delvers;

// The physics world, in four files by stage:
//   PhysicsWorld.cs          registry: ids, colliders and bodies coming and going, the two sets of shapes, the sync;
//   PhysicsWorld.Step.cs     the records the step works on, integration, slide and push-apart;
//   PhysicsWorld.Pairs.cs    pairs in touch and their callbacks;
//   PhysicsWorld.Queries.cs  the broad phase as queries and the step ask it (CollisionGrid.cs is the grid itself).
//
// Who owns what (each piece of state has one owner):
//   colliders          every registered collider, swap-removed: the order both sets of shapes keep;
//   moving/movingMeta  the shapes of colliders on kinematic and dynamic bodies, in the order of colliders, filed in
//                      movingGrid;
//   statics            the other shapes, in no set order: triggers without a body filed one by one in looseGrid
//                      (zones and pickups come and go in play), the rest in staticGrid in the order of colliders,
//                      rebuilt and packed after any change to one of them;
//   bodies             every registered body's state, in registration order; bodyTransforms and bodyOwners beside it;
//   shapeIds/bodyIds   a collider's or body's id (slot and uid) to its place; an id whose uid the slot no longer
//                      holds is stale and finds nothing;
//   pairData/pairEnds  pair slots, listed in pairs in the order found, keyed by the pair's uids in pairIndex;
//   listens            what each registered collider takes of pairs' callbacks, by its id's slot: worked out when it
//                      registers and again only when its trigger flag, its body or its or its body's object's handlers
//                      change (Relisten), so a pair reads it and not its objects;
//   visitFinders       scratch of the pair search: what it asks the grids for each moving shape, in its visit order.
// A component holds its id alone while registered; a body out of the world keeps its state in its own object.
// SetMoving is the one way a shape goes from one set to the other.
//
// A step: Sync (colliders whose body left find another, moved transforms' shapes are worked out in the order of
// colliders, a loose trigger refiled alone, the static grid rebuilt if one of its shapes changed), the bodies' lists of
// colliders (and whether any moving solid can block a slide), then each body
// in order is integrated (kinematic moves, dynamic gravity, forces and slide) and written back to its transform, two
// push-apart passes over dynamic solids, the late write-backs, FindPairs, and Dispatch.
internal sealed partial class PhysicsWorld
{
    internal const float Skin = 0.005f;
    internal const float ContactOffset = 0.02f;

    sealed class Module : EngineModule
    {
        public override int Order => 0;
        protected internal override void PhysicsStep(float step) => Current.Step(step);
        protected internal override void Reset() => Renew();
    }

    /// <summary>The world's physics; an engine reset replaces it with a new one.</summary>
    internal static PhysicsWorld Current { get; private set; } = new();

    static bool moduleAdded;
    // Uids from one source over worlds, so an id kept from an earlier world or registration never finds a newcomer.
    static int nextUid;

    internal readonly List<Collider> colliders = new();
    readonly CollisionGrid staticGrid, movingGrid, looseGrid;
    readonly IdTable shapeIds = new(), bodyIds = new();
    // The static grid is rebuilt once for a batch of changes (a floor's thousands of shapes) at the next sync.
    bool staticDirty;
    int stamp;

    readonly List<CollisionGrid.Candidate> stepCandidates = new();
    internal readonly List<Collider> queryCandidates = new();

    internal Vector3 Gravity = new(0f, -9.81f, 0f);

    PhysicsWorld()
    {
        staticGrid = new CollisionGrid(this, false);
        movingGrid = new CollisionGrid(this, true);
        looseGrid = new CollisionGrid(this, false, loose: true);
    }

    internal static void Ensure()
    {
        if (moduleAdded) return;
        moduleAdded = true;
        GameLoop.AddModule(new Module());
    }

    static void Renew()
    {
        Current.Release();
        Current = new PhysicsWorld();
        Layers.Reset();
    }

    // What the components keep of this world goes back to them: each body its state, and no component an id, so one
    // that outlives the world joins the next afresh when enabled again.
    void Release()
    {
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodyOwners[i];
            b.state = bodies[i].State;
            b.id = default;
            b.colliders.Clear();
        }
        foreach (var c in colliders) { c.id = default; c.Transform.physicsColliders--; }
        staticGrid.Clear(); movingGrid.Clear(); looseGrid.Clear();
        ForgetMoved();
    }

    // ---- ids and the two sets ----

    /// <summary>A collider's or body's registration: a slot in its world's table and the uid it was given.</summary>
    internal readonly record struct PhysicsId(int Slot, int Uid)
    {
        public bool IsNone => Uid == 0;
    }

    /// <summary>Slots for ids, each holding the uid it was last given and the place of what it names.</summary>
    sealed class IdTable
    {
        struct Entry { public int Uid, Place; }

        Entry[] slots = new Entry[64];
        int top;
        readonly Stack<int> free = new();

        public PhysicsId Add(int uid, int place)
        {
            if (!free.TryPop(out int slot))
            {
                if (top == slots.Length) Array.Resize(ref slots, top * 2);
                slot = top++;
            }
            slots[slot] = new Entry { Uid = uid, Place = place };
            return new PhysicsId(slot, uid);
        }

        public bool Find(PhysicsId id, out int place)
        {
            var a = slots;
            if ((uint)id.Slot < (uint)a.Length)
            {
                ref readonly var e = ref a[id.Slot];
                // a freed slot holds uid 0, which no id names
                if (e.Uid == id.Uid && id.Uid != 0) { place = e.Place; return true; }
            }
            place = 0;
            return false;
        }

        public void Place(int slot, int place) => slots[slot].Place = place;

        public void Free(int slot) { slots[slot] = default; free.Push(slot); }
    }

    // A shape's place in shapeIds: a moving shape's index, or the complement of a static one's.
    static int MovingPlace(int i) => i;
    static int StaticPlace(int i) => ~i;

    /// <summary>What the static set keeps of a shape.</summary>
    struct StaticShape
    {
        public WorldShape Shape;
        public int Version;     // the transform version the shape stands for
        public int Uid, Slot, Order, Layer;
        public PhysicsBody? Body;   // a static body's, or none
        public ShapeFlags Flags;
    }

    /// <summary>What the moving set keeps of a shape beside what the step reads (StepCollider).</summary>
    struct MovingMeta
    {
        public Collider Owner;
        public int Slot, Order, Layer;
        public int Version;     // the transform version the shape stands for
    }

    StaticShape[] statics = new StaticShape[64];
    Collider[] staticOwners = new Collider[64];
    int staticCount;

    /// <summary>Where a registered collider's shape is: true and its index in the moving set, or false and its index among the statics.</summary>
    bool Locate(Collider c, out int i)
    {
        if (!shapeIds.Find(c.id, out int place)) { i = -1; return false; }
        if (place >= 0) { i = place; return true; }
        i = ~place;
        return false;
    }

    internal bool IsRegistered(Collider c) => shapeIds.Find(c.id, out _);

    internal int OrderOf(Collider c) => Locate(c, out int i) ? movingMeta[i].Order : i >= 0 ? statics[i].Order : -1;

    /// <summary>A collider's shape as physics sees it now.</summary>
    internal ref WorldShape ShapeOf(Collider c)
    {
        if (Locate(c, out int i)) return ref moving[i].Shape;
        if (i < 0) throw new InvalidOperationException($"{c}: not in the physics world");
        return ref statics[i].Shape;
    }

    /// <summary>The body the collider moves with, as physics sees it.</summary>
    internal PhysicsBody? BodyOf(Collider c)
    {
        if (Locate(c, out int i)) return moving[i].Body >= 0 ? bodyOwners[moving[i].Body] : null;
        return i >= 0 ? statics[i].Body : null;
    }

    /// <summary>What a grid entry copies of its collider.</summary>
    internal void EntryOf(Collider c, out CollisionGrid.EntryFlags flags, out int body, out int uid, out int layer, out int index)
    {
        if (Locate(c, out int i))
        {
            ref var m = ref moving[i];
            flags = CollisionGrid.EntryFlags.Moving | ((m.Flags & ShapeFlags.Trigger) != 0 ? CollisionGrid.EntryFlags.Trigger : 0)
                | ((m.Flags & ShapeFlags.OnDynamic) != 0 ? CollisionGrid.EntryFlags.Dynamic : 0);
            body = m.BodyUid;
            uid = m.Uid; layer = movingMeta[i].Layer; index = i;
            return;
        }
        ref var s = ref statics[i];
        flags = (s.Flags & ShapeFlags.Trigger) != 0 ? CollisionGrid.EntryFlags.Trigger : 0;
        body = s.Body?.id.Uid ?? 0;
        uid = s.Uid; layer = s.Layer; index = -1;
    }

    // Both sets keep the order of colliders. A new shape comes last in it, and so last in its set; one taken out has
    // the last collider take its place there, which moves that one within its own set.

    void InsertMoving(int at, in StepCollider rec, in MovingMeta meta)
    {
        GrowKeep(ref moving, movingCount + 1);
        GrowKeep(ref movingMeta, movingCount + 1);
        if (at < movingCount)
        {
            Array.Copy(moving, at, moving, at + 1, movingCount - at);
            Array.Copy(movingMeta, at, movingMeta, at + 1, movingCount - at);
        }
        movingCount++;
        moving[at] = rec;
        movingMeta[at] = meta;
        Replaced(at, movingCount);
    }

    void RemoveMoving(int at)
    {
        movingCount--;
        Array.Copy(moving, at + 1, moving, at, movingCount - at);
        Array.Copy(movingMeta, at + 1, movingMeta, at, movingCount - at);
        moving[movingCount] = default;
        movingMeta[movingCount] = default;
        Replaced(at, movingCount);
    }

    // Moving shapes from..to-1 have new places: their ids and grid entries follow.
    void Replaced(int from, int to)
    {
        listsStale = true;
        for (int i = from; i < to; i++)
        {
            shapeIds.Place(movingMeta[i].Slot, MovingPlace(i));
            movingGrid.SetIndex(movingMeta[i].Owner, i);
        }
    }

    // The static set keeps no order: its grid is filed in the order of colliders when rebuilt, and a floor's thousands
    // of shapes leaving one by one would otherwise move the rest down each time.
    void AddStatic(in StaticShape rec, Collider owner)
    {
        GrowKeep(ref statics, staticCount + 1);
        GrowKeep(ref staticOwners, staticCount + 1);
        statics[staticCount] = rec;
        staticOwners[staticCount] = owner;
        shapeIds.Place(rec.Slot, StaticPlace(staticCount));
        staticCount++;
    }

    void RemoveStatic(int at)
    {
        staticCount--;
        if (at < staticCount)
        {
            statics[at] = statics[staticCount];
            staticOwners[at] = staticOwners[staticCount];
            shapeIds.Place(statics[at].Slot, StaticPlace(at));
        }
        statics[staticCount] = default;
        staticOwners[staticCount] = null!;
    }

    // Where a shape of the given order goes in a set kept in the order of colliders.
    int MovingInsertAt(int order)
    {
        int lo = 0, hi = movingCount;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (movingMeta[mid].Order < order) lo = mid + 1; else hi = mid; }
        return lo;
    }

    /// <summary>
    /// Puts the collider's shape in the moving set or the static one, with what that set keeps of it, and files it in
    /// that set's grid; false when it is there already.
    /// </summary>
    bool SetMoving(Collider c, bool toMoving, PhysicsBody? body)
    {
        bool isMoving = Locate(c, out int i);
        if (i < 0 || isMoving == toMoving) return false;
        if (toMoving)
        {
            var s = statics[i];
            UnfileStatic(c);
            RemoveStatic(i);
            var rec = new StepCollider { Uid = s.Uid, Shape = s.Shape, GridSlot = -1, Body = -1, Flags = s.Flags };
            int at = MovingInsertAt(s.Order);
            InsertMoving(at, rec, new MovingMeta { Owner = c, Slot = s.Slot, Order = s.Order, Layer = s.Layer, Version = s.Version });
            AttachMoving(at, body);
            movingGrid.Insert(c);
            moving[at].GridSlot = c.movingSlot;
        }
        else
        {
            var m = moving[i];
            var meta = movingMeta[i];
            movingGrid.Remove(c);
            RemoveMoving(i);
            var rec = new StaticShape { Shape = m.Shape, Version = meta.Version, Uid = m.Uid, Slot = meta.Slot, Order = meta.Order, Layer = meta.Layer, Body = body, Flags = m.Flags & ~(ShapeFlags.OnBody | ShapeFlags.OnDynamic) };
            AddStatic(rec, c);
            FileStatic(c, staticCount - 1);
        }
        boundsStale = true;
        return true;
    }

    // A static shape without a body that is a trigger goes to the loose grid, filed and taken out alone; the rest are
    // the level's, in the packed grid rebuilt for a batch of changes.
    bool IsLoose(in StaticShape s) => (s.Flags & ShapeFlags.Trigger) != 0 && s.Body == null;

    /// <summary>Files a static shape, as it now stands, in the grid that takes it, out of the other.</summary>
    void FileStatic(Collider c, int i)
    {
        ref var s = ref statics[i];
        if (IsLoose(s))
        {
            if (c.staticSlot.Count > 0) { staticGrid.Remove(c); staticDirty = true; }
            if (looseGrid.Holds(c)) looseGrid.Update(c, s.Shape);
            else looseGrid.Insert(c);
        }
        else
        {
            looseGrid.Remove(c);
            staticDirty = true;
        }
        boundsStale = true;
    }

    // Takes a static shape out of whichever grid holds it.
    void UnfileStatic(Collider c)
    {
        if (looseGrid.Holds(c)) looseGrid.Remove(c);
        else if (c.staticSlot.Count > 0) { staticGrid.Remove(c); staticDirty = true; }
    }

    // What a moving shape keeps of its body: its index, the layers that meet its own, whether it is on the body's object.
    void AttachMoving(int i, PhysicsBody? body)
    {
        listsStale = true;
        ref var m = ref moving[i];
        var c = movingMeta[i].Owner;
        m.Mask = Layers.CollisionMask(movingMeta[i].Layer);
        m.Body = body != null && bodyIds.Find(body.id, out int bi) ? bi : -1;
        m.BodyUid = m.Body >= 0 ? bodies[m.Body].Id : 0;
        bool onBody = m.Body >= 0 && c.Transform == bodyTransforms[m.Body];
        bool dynamic = m.Body >= 0 && bodies[m.Body].State.Kind == BodyKind.Dynamic;
        m.Flags = (m.Flags & ~(ShapeFlags.OnBody | ShapeFlags.OnDynamic)) | (onBody ? ShapeFlags.OnBody : 0) | (dynamic ? ShapeFlags.OnDynamic : 0);
    }

    // The body a collider's object or a parent holds nearest, when it is in this world.
    PhysicsBody? BodyLookup(Collider c)
    {
        var b = c.GetComponentInParent<PhysicsBody>(true);
        return b != null && bodyIds.Find(b.id, out _) ? b : null;
    }

    // ---- colliders ----

    internal void Register(Collider c)
    {
        Ensure();
        if (IsRegistered(c)) return;
        int uid = ++nextUid;
        int order = colliders.Count;
        colliders.Add(c);
        c.Transform.physicsColliders++;
        var body = BodyLookup(c);
        int layer = c.GameObject.Layer;
        var flags = (c.IsTrigger ? ShapeFlags.Trigger : 0) | ShapeFlags.Edited;
        if (body != null && body.Kind != BodyKind.Static)
        {
            c.id = shapeIds.Add(uid, MovingPlace(movingCount));
            InsertMoving(movingCount, new StepCollider { Uid = uid, Flags = flags, GridSlot = -1 },
                new MovingMeta { Owner = c, Slot = c.id.Slot, Order = order, Layer = layer, Version = int.MinValue });
            AttachMoving(movingCount - 1, body);
        }
        else
        {
            c.id = shapeIds.Add(uid, StaticPlace(staticCount));
            AddStatic(new StaticShape { Uid = uid, Slot = c.id.Slot, Order = order, Layer = layer, Body = body, Flags = flags, Version = int.MinValue }, c);
        }
        body?.colliders.Add(c);
        // no pair holds it yet, so no pair's answer changes
        GrowKeep(ref listens, c.id.Slot + 1);
        listens[c.id.Slot] = ListenOf(c);
        // the next sync works out its shape and files it, as it does for a collider that moved
        TransformMoved(c.Transform);
    }

    internal void Unregister(Collider c)
    {
        bool wasMoving = Locate(c, out int at);
        if (at < 0) return;
        unregistrations++;
        c.Transform.physicsColliders--;
        int order = wasMoving ? movingMeta[at].Order : statics[at].Order;
        BodyOf(c)?.colliders.Remove(c);
        if (wasMoving) movingGrid.Remove(c);
        else UnfileStatic(c);
        shapeIds.Free(c.id.Slot);
        c.id = default;
        // The last collider takes this one's place in the order: within one set that is its place there too.
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[order] = moved;
        colliders.RemoveAt(last);
        if (moved == c) { if (wasMoving) RemoveMoving(at); else RemoveStatic(at); }
        else if (Locate(moved, out int mi) == wasMoving)
        {
            if (wasMoving)
            {
                moving[at] = moving[mi]; movingMeta[at] = movingMeta[mi]; movingMeta[at].Order = order;
                RemoveMoving(mi);
                Replaced(at, at + 1);
            }
            else
            {
                RemoveStatic(at);
                Locate(moved, out mi);
                statics[mi].Order = order;
            }
        }
        else
        {
            if (wasMoving) RemoveMoving(at); else RemoveStatic(at);
            // the other set: the moved one goes from its end to where its new order puts it
            if (mi >= 0 && !wasMoving)
            {
                var rec = moving[mi]; var meta = movingMeta[mi];
                meta.Order = order;
                RemoveMoving(mi);
                InsertMoving(MovingInsertAt(order), rec, meta);
            }
            else statics[mi].Order = order;
        }
        boundsStale = true;
    }

    /// <summary>A registered collider's size or centre changed: the next sync works its shape out anew, as for a move.</summary>
    internal void ShapeEdited(Collider c)
    {
        bool isMoving = Locate(c, out int i);
        if (i < 0) return;
        if (isMoving) moving[i].Flags |= ShapeFlags.Edited; else statics[i].Flags |= ShapeFlags.Edited;
        TransformMoved(c.Transform);
    }

    internal void TriggerChanged(Collider c)
    {
        bool isMoving = Locate(c, out int i);
        if (i < 0) return;
        listsStale = true;
        var t = c.IsTrigger ? ShapeFlags.Trigger : 0;
        if (isMoving) { moving[i].Flags = (moving[i].Flags & ~ShapeFlags.Trigger) | t; movingGrid.RefreshFlags(c); }
        else
        {
            statics[i].Flags = (statics[i].Flags & ~ShapeFlags.Trigger) | t;
            // one not yet worked out is filed by the sync
            if (c.staticSlot.Count > 0 || looseGrid.Holds(c)) FileStatic(c, i);
        }
        Relisten(c);
    }

    /// <summary>The grids and the step keep each collider's layer, so a change of an object's layer reaches them.</summary>
    internal static void OnLayerChanged(GameObject go) => Current.LayerChanged(go);

    void LayerChanged(GameObject go)
    {
        foreach (var comp in go.components)
        {
            if (comp is not Collider c) continue;
            bool isMoving = Locate(c, out int i);
            if (i < 0) continue;
            if (isMoving)
            {
                movingMeta[i].Layer = go.Layer;
                moving[i].Mask = Layers.CollisionMask(go.Layer);
                movingGrid.RefreshFlags(c);
            }
            else
            {
                statics[i].Layer = go.Layer;
                if (looseGrid.Holds(c)) looseGrid.RefreshFlags(c);
                else if (c.staticSlot.Count > 0) staticDirty = true;
            }
        }
    }

    /// <summary>Which layers meet changed: every moving shape's mask follows.</summary>
    internal void CollisionsChanged()
    {
        for (int i = 0; i < movingCount; i++) moving[i].Mask = Layers.CollisionMask(movingMeta[i].Layer);
    }

    // ---- bodies ----

    internal void Register(PhysicsBody b)
    {
        Ensure();
        if (bodyIds.Find(b.id, out _)) return;
        listsStale = true;
        int i = bodyCount++;
        GrowKeep(ref bodies, bodyCount);
        GrowKeep(ref bodyTransforms, bodyCount);
        GrowKeep(ref bodyOwners, bodyCount);
        int uid = ++nextUid;
        b.id = bodyIds.Add(uid, i);
        bodies[i] = new StepBody { State = b.state, Id = uid };
        bodyTransforms[i] = b.Transform;
        bodyOwners[i] = b;
        // Colliders already registered under it whose nearest body it is now move with it.
        b.GameObject.GetComponentsInChildren(true, underBody);
        foreach (var c in underBody)
            if (IsRegistered(c) && BodyLookup(c) == b) Rehome(c, b);
        underBody.Clear();
    }

    internal void Unregister(PhysicsBody b)
    {
        if (!bodyIds.Find(b.id, out int at)) return;
        listsStale = true;
        b.state = bodies[at].State;
        // Its colliders find their bodies at the next sync: most leave with it (a shot's body, then its colliders),
        // and one that goes static and then leaves would rebuild the static grid for nothing.
        foreach (var c in b.colliders)
        {
            bool isMoving = Locate(c, out int i);
            if (isMoving) { moving[i].Body = -1; moving[i].BodyUid = 0; moving[i].Flags &= ~(ShapeFlags.OnBody | ShapeFlags.OnDynamic); }
            else if (i >= 0) statics[i].Body = null;
            Relisten(c);
            homeless.Add((c, c.id.Uid));
        }
        b.colliders.Clear();
        bodyIds.Free(b.id.Slot);
        b.id = default;
        // the later bodies move down one, keeping their order
        bodyCount--;
        Array.Copy(bodies, at + 1, bodies, at, bodyCount - at);
        Array.Copy(bodyTransforms, at + 1, bodyTransforms, at, bodyCount - at);
        Array.Copy(bodyOwners, at + 1, bodyOwners, at, bodyCount - at);
        bodies[bodyCount] = default;
        bodyTransforms[bodyCount] = null!;
        bodyOwners[bodyCount] = null!;
        for (int i = at; i < bodyCount; i++) bodyIds.Place(bodyOwners[i].id.Slot, i);
        for (int i = 0; i < movingCount; i++) if (moving[i].Body > at) moving[i].Body--;
    }

    /// <summary>A registered body's kind changed: its colliders' shapes go to the set the kind puts them in.</summary>
    internal void KindChanged(PhysicsBody b)
    {
        if (!bodyIds.Find(b.id, out _)) return;
        listsStale = true;
        bool mv = b.Kind != BodyKind.Static;
        foreach (var c in b.colliders)
            if (!SetMoving(c, mv, b) && mv && Locate(c, out int i)) { AttachMoving(i, b); movingGrid.RefreshFlags(c); }
    }

    // Colliders whose body left, with the uid they had then, until the next sync finds them another.
    readonly List<(Collider c, int uid)> homeless = new();
    readonly List<Collider> underBody = new();

    // The collider moves with the given body (or none) from now: its shape goes to the set that puts it in.
    void Rehome(Collider c, PhysicsBody? body)
    {
        var old = BodyOf(c);
        if (old != body) { old?.colliders.Remove(c); body?.colliders.Add(c); }
        SetMoving(c, body != null && body.Kind != BodyKind.Static, body);
        if (Locate(c, out int i)) { AttachMoving(i, body); movingGrid.RefreshFlags(c); }
        else
        {
            statics[i].Body = body;
            if (c.staticSlot.Count > 0 || looseGrid.Holds(c)) FileStatic(c, i);
        }
        Relisten(c);
    }

    // ---- the sync ----

    /// <summary>Brings shapes and the broad phase up to date with the transforms. Cheap when nothing moved.</summary>
    internal void Sync()
    {
        if (homeless.Count > 0)
        {
            foreach (var (c, uid) in homeless)
                if (c.id.Uid == uid && IsRegistered(c) && BodyOf(c) == null) Rehome(c, BodyLookup(c));
            homeless.Clear();
        }
        if (movedTransforms.Count > 0) SyncMoved();
        if (staticDirty) RebuildStaticGrid();
    }

    // How many times the level's grid was rebuilt: for checks that a change elsewhere leaves it alone.
    internal int staticRebuilds;

    void RebuildStaticGrid()
    {
        staticRebuilds++;
        staticGrid.Clear();
        foreach (var c in colliders) if (!Locate(c, out int i) && !IsLoose(statics[i])) staticGrid.Insert(c);
        staticGrid.Pack();
        movingGrid.ShareCells(staticGrid);
        staticDirty = false;
        boundsStale = true;
    }

    // Transforms carrying colliders that moved since the last sync, each once (see Transform.MarkDirty).
    readonly List<Transform> movedTransforms = new();
    readonly List<Collider> movedColliders = new();
    static int movedSerial = 1;     // over worlds, as transforms keep the last they saw

    internal static void OnTransformMoved(Transform t) => Current.TransformMoved(t);

    void TransformMoved(Transform t)
    {
        if (ownMoves || t.physicsMovedSerial == movedSerial) return;
        t.physicsMovedSerial = movedSerial;
        movedTransforms.Add(t);
    }

    void ForgetMoved()
    {
        movedTransforms.Clear();
        movedSerial++;
    }

    /// <summary>
    /// The colliders on moved transforms, in the order of colliders (so the moving grid sees its updates in one order
    /// however the moves came), get their shapes worked out anew where they no longer stand where their transforms do.
    /// </summary>
    void SyncMoved()
    {
        var work = movedColliders;
        work.Clear();
        foreach (var t in movedTransforms)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c && IsRegistered(c)) work.Add(c);
        }
        ForgetMoved();
        if (work.Count > 1) work.Sort(static (a, b) => Current.OrderOf(a).CompareTo(Current.OrderOf(b)));
        foreach (var c in work)
        {
            if (Locate(c, out int i))
            {
                if (!Stale(i)) continue;
                Reshape(i);
                if (movingGrid.Holds(c)) movingGrid.Update(c, moving[i].GridSlot, moving[i].Shape);
                else { movingGrid.Insert(c); moving[i].GridSlot = c.movingSlot; }
            }
            else
            {
                ref var s = ref statics[i];
                if ((s.Flags & ShapeFlags.Edited) == 0 && s.Version == c.Transform.Version) continue;
                s.Shape = c.ComputeShape();
                s.Version = c.Transform.Version;
                s.Flags &= ~ShapeFlags.Edited;
                FileStatic(c, i);
            }
        }
        work.Clear();
        boundsStale = true;
    }

    /// <summary>
    /// Whether a moving shape no longer stands where its transform does: edited, or worked out at another version of
    /// it and, on its body's own object, not moved there by the step (which notes the version on the body alone).
    /// </summary>
    bool Stale(int i)
    {
        ref var m = ref moving[i];
        if ((m.Flags & ShapeFlags.Edited) != 0) return true;
        int v = movingMeta[i].Owner.Transform.Version;
        return v != movingMeta[i].Version && ((m.Flags & ShapeFlags.OnBody) == 0 || m.Body < 0 || v != bodies[m.Body].Version);
    }

    // A moving shape worked out from its transform.
    void Reshape(int i)
    {
        ref var m = ref moving[i];
        var c = movingMeta[i].Owner;
        m.Shape = c.ComputeShape();
        movingMeta[i].Version = c.Transform.Version;
        m.Flags &= ~ShapeFlags.Edited;
    }

    /// <summary>Whether an id still names a registered collider (a stale one names nothing).</summary>
    internal bool HoldsShape(PhysicsId id) => shapeIds.Find(id, out _);

    /// <summary>
    /// The first way the registry's arrays disagree with each other, or null: the sets in the order of colliders, each
    /// id finding its own record, each moving shape's body holding it. For checks after a run of changes.
    /// </summary>
    internal string? Inconsistency()
    {
        int moves = 0, stills = 0;
        for (int o = 0; o < colliders.Count; o++)
        {
            var c = colliders[o];
            bool isMoving = Locate(c, out int i);
            if (i < 0) return $"{c} is listed but its id finds nothing";
            if (isMoving)
            {
                if (i != moves++ || movingMeta[i].Owner != c || movingMeta[i].Order != o) return $"{c}: moving place {i}, order {movingMeta[i].Order}, listed {o}";
                if (moving[i].Uid != c.id.Uid) return $"{c}: moving record of another uid";
                int b = moving[i].Body;
                if (b < 0 || b >= bodyCount || !bodyOwners[b].colliders.Contains(c)) return $"{c}: moving without its body";
                if (bodyOwners[b].Kind == BodyKind.Static) return $"{c}: moving on a static body";
                if (moving[i].BodyUid != bodies[b].Id || ((moving[i].Flags & ShapeFlags.OnDynamic) != 0) != (bodyOwners[b].Kind == BodyKind.Dynamic))
                    return $"{c}: keeps another body's uid or kind";
                if (homeless.Count == 0 && !movingGrid.EntriesAgree(c)) return $"{c}: its grid entries copy another state of it";
            }
            else
            {
                stills++;
                if (staticOwners[i] != c || statics[i].Order != o) return $"{c}: static place {i}, order {statics[i].Order}, listed {o}";
                if (statics[i].Uid != c.id.Uid) return $"{c}: static record of another uid";
                if (statics[i].Body is { } sb && sb.Kind != BodyKind.Static && homeless.Count == 0) return $"{c}: static on a moving body";
                if (looseGrid.Holds(c) && (!IsLoose(statics[i]) || c.staticSlot.Count > 0)) return $"{c}: in the loose grid as {statics[i].Flags}, body {statics[i].Body}";
            }
        }
        if (moves != movingCount || stills != staticCount) return $"sets hold {movingCount} and {staticCount}, listed {moves} and {stills}";
        if (!listsStale)
        {
            // the bodies' lists as the last step left them must be what they would be made from the sets now
            var kept = (bodies.AsSpan(0, bodyCount).ToArray().Select(x => (x.First, x.Count, x.OffBody)).ToList(),
                stepBodyColliders.AsSpan(0, movingCount).ToArray(), settleColliders.AsSpan(0, settleCount).ToArray());
            int keptBlockers = movingBlockers;
            listsStale = true;
            ListBodies();
            if (keptBlockers != movingBlockers) return $"{keptBlockers} moving blockers kept, {movingBlockers} now";
            if (!kept.Item1.SequenceEqual(bodies.AsSpan(0, bodyCount).ToArray().Select(x => (x.First, x.Count, x.OffBody)))
                || !kept.Item2.AsSpan().SequenceEqual(stepBodyColliders.AsSpan(0, movingCount))
                || !kept.Item3.AsSpan().SequenceEqual(settleColliders.AsSpan(0, settleCount)))
                return "the bodies' lists are stale";
        }
        for (int i = 0; i < bodyCount; i++)
            if (!bodyIds.Find(bodyOwners[i].id, out int at) || at != i || bodies[i].Id != bodyOwners[i].id.Uid) return $"{bodyOwners[i]}: body place {at}, is at {i}";
        return null;
    }

    static void GrowKeep<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }
}
