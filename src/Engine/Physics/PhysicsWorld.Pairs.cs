using System.Numerics;

namespace Delvers;

// Pairs in touch: found after each step, told to their sides as begin, stay and end.
internal sealed partial class PhysicsWorld
{
    // A pair of colliders in touch: what the pair search and the dispatch read each step, in one array (slots), so
    // neither visits an object for a pair nobody listens to; its colliders and contact records lie apart (PairEnds).
    struct PairState
    {
        public long Key;
        public int UidA, UidB, Stamp;
        public Vector3 Point, Normal; // normal from b towards a
        public float Separation;
        public bool Contact, IsNew, Dead;
        // Its colliders' slots in shapeIds, whose listens say who takes its callbacks.
        public int SlotA, SlotB;
    }

    // A struct, so a pair slot made when more pairs than ever before are found allocates nothing.
    struct PairEnds
    {
        public Collider a, b;
        // Made on the first contact told: most pairs are trigger overlaps, which never need them.
        public Contact? forA, forB;
    }

    // the slots outlive scenes: a free slot holding its colliders would keep their objects (and whole floors) alive
    void ReleasePair(int slot)
    {
        ref var e = ref pairEnds[slot];
        e.a = e.b = null!;
        e.forA?.Clear();
        e.forB?.Clear();
        freePairs.Push(slot);
    }

    readonly List<int> pairs = new();   // slots, in the order pairs were found
    readonly PairTable pairIndex = new();
    readonly Stack<int> freePairs = new();
    PairState[] pairData = new PairState[256];
    PairEnds[] pairEnds = new PairEnds[256];
    int pairSlots;
    int pairStamp;
    // Colliders leave the world only through Unregister, which counts them: while the count is what it was when every
    // listed pair was last seen alive, they all still are, and the dispatch need not look at both colliders of each.
    int unregistrations, pairsCheckedAt = -1;

    void FindPairs()
    {
        pairStamp++;
        WorldShape scratch = default;
        var pad = new Vector3(ContactOffset);
        // Visited patch by patch of the world, not in registration order: neighbours in space then read the same cells
        // of both grids while those are still in the cache, which a large level's grids outgrow. The pairs found new
        // are put back in the order a visit in registration order finds them.
        // What the search asks of each shape lies in the visit's order (see VisitOrder); its whole record is read only
        // for a shape with candidates, most having none.
        var finders = VisitOrder(movingCount);
        newPairs.Clear();
        newSlots.Clear();
        for (int v = 0; v < movingCount; v++)
        {
            ref readonly var f = ref finders[v];
            int i = f.Index;
            // A pair of moving colliders is found once, from its lower uid. The entry's flags say what the collider would
            // (the sync at the start of the step brought them up to date).
            var cands = GatherStep(f.Min - pad, f.Max + pad, new CollisionGrid.Filter(0, f.BodyUid, CollisionGrid.EntryFlags.Moving, f.Uid, f.Mask));
            if (cands.Length == 0) continue;
            ref var me = ref moving[i];
            bool trigger = (me.Flags & ShapeFlags.Trigger) != 0;
            foreach (ref readonly var cand in cands)
            {
                bool otherMoving = (cand.Flags & CollisionGrid.EntryFlags.Moving) != 0;
                if (cand.Uid < me.Uid && otherMoving) continue;
                ref readonly var os = ref ShapeOf(cand, ref scratch);
                if (trigger || (cand.Flags & CollisionGrid.EntryFlags.Trigger) != 0)
                {
                    if (!Geometry.BoundsOverlap(me.Shape, os)) continue;
                    float sep = Geometry.Separation(me.Shape, os, out _, out _);
                    if (sep < 0f) Touch(i, movingMeta[i].Owner, me.Uid, cand, false, default, default, sep);
                }
                else
                {
                    bool dynamicSide = (me.Flags & ShapeFlags.OnDynamic) != 0 || ((cand.Flags & CollisionGrid.EntryFlags.Dynamic) != 0 && otherMoving);
                    if (!dynamicSide || !Geometry.BoundsOverlap(me.Shape, os, ContactOffset)) continue;
                    float sep = Geometry.Separation(me.Shape, os, out var n, out var p);
                    if (sep < ContactOffset) Touch(i, movingMeta[i].Owner, me.Uid, cand, true, p, n, sep);
                }
            }
        }
        if (newPairs.Count == 0) return;
        newPairs.Sort();
        foreach (long k in newPairs) pairs.Add(newSlots[(int)(uint)k]);
    }

    // Pairs found new this step: the finder's index in the high half, the place in newSlots in the low half.
    readonly List<long> newPairs = new();
    readonly List<int> newSlots = new();
    int[] visitPatch = new int[64], patchStart = new int[64];
    const int MaxPatches = 64;

    /// <summary>What the pair search asks the grids with for one moving shape, and where its record is.</summary>
    struct Finder
    {
        public Vector3 Min, Max;
        public int Uid, BodyUid, Mask, Index;
    }

    Finder[] visitFinders = new Finder[64];

    static Finder FinderOf(in StepCollider m, int i) =>
        new() { Min = m.Shape.Min, Max = m.Shape.Max, Uid = m.Uid, BodyUid = m.BodyUid, Mask = m.Mask, Index = i };

    /// <summary>
    /// The moving shapes as the pair search visits them: sorted by the patch of the world their bounds start in
    /// (columns of patches of at least 8 m, at most 64 a side, over where the moving shapes are), in the order of the
    /// moving set within a patch. Made in passes over the moving set in its own order, so the search then reads a small
    /// array front to back and not the shapes' records all over the set.
    /// </summary>
    Finder[] VisitOrder(int n)
    {
        Grow(ref visitFinders, n);
        var visit = visitFinders;
        float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            ref readonly var s = ref moving[i].Shape;
            x0 = MathF.Min(x0, s.Min.X); z0 = MathF.Min(z0, s.Min.Z);
            x1 = MathF.Max(x1, s.Min.X); z1 = MathF.Max(z1, s.Min.Z);
        }
        float size = MathF.Max(8f, MathF.Max(x1 - x0, z1 - z0) / MaxPatches);
        if (n < 2 || !float.IsFinite(size) || !float.IsFinite(x0) || !float.IsFinite(z0))
        {
            for (int i = 0; i < n; i++) visit[i] = FinderOf(moving[i], i);
            return visit;
        }
        float inv = 1f / size;
        int across = Math.Clamp((int)((x1 - x0) * inv) + 1, 1, MaxPatches);
        int deep = Math.Clamp((int)((z1 - z0) * inv) + 1, 1, MaxPatches);
        int patches = across * deep;
        Grow(ref visitPatch, n);
        Grow(ref patchStart, patches + 1);
        Array.Clear(patchStart, 0, patches + 1);
        for (int i = 0; i < n; i++)
        {
            ref readonly var s = ref moving[i].Shape;
            // outside the level's bounds (or not a number) goes to the nearest edge patch
            int px = Math.Clamp((int)((s.Min.X - x0) * inv), 0, across - 1);
            int pz = Math.Clamp((int)((s.Min.Z - z0) * inv), 0, deep - 1);
            int k = px * deep + pz;
            visitPatch[i] = k;
            patchStart[k + 1]++;
        }
        for (int k = 0; k < patches; k++) patchStart[k + 1] += patchStart[k];
        for (int i = 0; i < n; i++) visit[patchStart[visitPatch[i]]++] = FinderOf(moving[i], i);
        return visit;
    }

    // The kinds of pairs' callbacks a collider takes, kept per collider in listens by its id's slot.
    const byte ListensOverlap = 1, ListensContact = 2;

    byte[] listens = new byte[64];

    // What the collider takes now: overlaps if it is a trigger whose object (or its body's) takes them, contacts if
    // its object or its body's takes them.
    byte ListenOf(Collider c)
    {
        listenWorkings++;
        return (byte)((c.IsTrigger && Takes(c, GameObject.Handlers.Overlap) ? ListensOverlap : 0)
        | (Takes(c, GameObject.Handlers.Contact) ? ListensContact : 0));
    }

    // How many times a collider's listens were worked out: for checks that a change elsewhere works out none.
    internal int listenWorkings;

    /// <summary>Works out again what a registered collider takes, after its trigger flag, its body or its or its body's object's handlers changed.</summary>
    void Relisten(Collider c)
    {
        if (shapeIds.Find(c.id, out _)) listens[c.id.Slot] = ListenOf(c);
    }

    /// <summary>A component that takes pairs' callbacks came to or left the object.</summary>
    internal static void OnHandlersChanged(GameObject go) => Current.HandlersChanged(go);

    void HandlersChanged(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c) Relisten(c);
            // the colliders under a body take what its object takes
            else if (comps[i] is PhysicsBody b && bodyIds.Find(b.id, out _))
                foreach (var bc in b.colliders) Relisten(bc);
        }
    }

    // The id slot of a candidate's collider, from the set or grid that holds it where it can.
    int IdSlotOf(in CollisionGrid.Candidate cand, Collider owner) =>
        cand.Index < 0 ? owner.id.Slot
        : (cand.Flags & CollisionGrid.EntryFlags.Moving) != 0 ? movingMeta[cand.Index].Slot
        : staticGrid.IdSlotAt(cand.Index);

    void Touch(int finder, Collider c, int uidC, in CollisionGrid.Candidate other, bool contact, Vector3 point, Vector3 normal, float sep)
    {
        // Keep the pair's sides in a fixed order: lower uid first.
        int uidO = other.Uid;
        bool swap = uidO < uidC;
        int ua = swap ? uidO : uidC, ub = swap ? uidC : uidO;
        if (swap) normal = -normal;
        long key = ((long)ua << 32) | (uint)ub;
        if (!pairIndex.TryGetValue(key, out int slot))
        {
            // the other side's object is reached only for a pair found new
            var o = OwnerOf(other);
            Collider a = swap ? o : c, b = swap ? c : o;
            if (freePairs.Count > 0) slot = freePairs.Pop();
            else
            {
                slot = pairSlots++;
                if (slot == pairData.Length) { Array.Resize(ref pairData, slot * 2); Array.Resize(ref pairEnds, slot * 2); }
            }
            ref var ends = ref pairEnds[slot];
            ends.a = a; ends.b = b;
            int slotC = movingMeta[finder].Slot, slotO = IdSlotOf(other, o);
            pairData[slot] = new PairState { Key = key, UidA = ua, UidB = ub, IsNew = true, Contact = contact,
                SlotA = swap ? slotO : slotC, SlotB = swap ? slotC : slotO };
            newPairs.Add(((long)finder << 32) | (uint)newSlots.Count);
            newSlots.Add(slot);
            pairIndex.Add(key, slot);
        }
        ref var p = ref pairData[slot];
        p.Contact = contact;
        p.Stamp = pairStamp;
        p.Point = point; p.Normal = normal; p.Separation = sep;
    }

    bool Alive(int slot)
    {
        if (unregistrations == pairsCheckedAt) return true;
        ref var p = ref pairData[slot];
        var e = pairEnds[slot];
        // a collider's uid is its registration's, and goes with it
        return e.a.id.Uid == p.UidA && e.b.id.Uid == p.UidB;
    }

    enum Phase { Begin, Stay, End }

    void Dispatch()
    {
        int n = pairs.Count, w = 0, unregistered = unregistrations;
        released.Clear();
        for (int i = 0; i < n; i++)
        {
            int slot = pairs[i];
            ref var p = ref pairData[slot];
            if (!p.Dead)
            {
                if (!Alive(slot)) p.Dead = true;
                else
                {
                    Phase phase;
                    if (p.Stamp == pairStamp) { phase = p.IsNew ? Phase.Begin : Phase.Stay; p.IsNew = false; }
                    else { phase = Phase.End; p.Dead = true; }
                    if (!Quiet(slot))
                    {
                        if (p.Contact) DeliverContact(slot, phase);
                        else DeliverOverlap(slot, phase);
                    }
                }
            }
            // Ended and forgotten pairs are dropped in the same pass, keeping the order of the rest (their slots are
            // freed after every callback, as the contacts given to them are cleared then).
            if (pairData[slot].Dead || !Alive(slot)) { pairIndex.Remove(pairData[slot].Key); released.Add(slot); }
            else pairs[w++] = slot;
        }
        // A collider that left in a later pair's callback ends an earlier pair kept above.
        if (unregistrations != unregistered)
        {
            int k = 0;
            for (int i = 0; i < w; i++)
            {
                int slot = pairs[i];
                if (!Alive(slot)) { pairIndex.Remove(pairData[slot].Key); released.Add(slot); continue; }
                pairs[k++] = slot;
            }
            w = k;
        }
        pairs.RemoveRange(w, pairs.Count - w);
        foreach (int slot in released) ReleasePair(slot);
        released.Clear();
        pairsCheckedAt = unregistrations;
    }

    readonly List<int> released = new();

    /// <summary>
    /// Whether the pair's callbacks would reach nobody, from what its colliders take as kept by their slots (a pair's
    /// are alive here): the dispatch then need not visit its objects.
    /// </summary>
    bool Quiet(int slot)
    {
        ref readonly var p = ref pairData[slot];
        return ((listens[p.SlotA] | listens[p.SlotB]) & (p.Contact ? ListensContact : ListensOverlap)) == 0;
    }

    /// <summary>Whether the collider's object, or its body's, takes callbacks of the kind.</summary>
    static bool Takes(Collider c, GameObject.Handlers kind)
    {
        var go = c.GameObject;
        if (go.TakesAny(kind)) return true;
        var bodyObject = c.body?.GameObject;
        return bodyObject != null && bodyObject != go && bodyObject.TakesAny(kind);
    }

    void DeliverOverlap(int slot, Phase phase)
    {
        var e = pairEnds[slot];
        if (e.a.IsTrigger) SendOverlap(e.a, e.b, phase);
        if (!Alive(slot) && phase != Phase.End) return;
        if (e.b.IsTrigger) SendOverlap(e.b, e.a, phase);
    }

    static void SendOverlap(Collider self, Collider other, Phase phase)
    {
        var go = self.GameObject;
        SendOverlapTo(go, other, phase);
        var bodyObject = self.body?.GameObject;
        if (bodyObject != null && bodyObject != go) SendOverlapTo(bodyObject, other, phase);
    }

    static void SendOverlapTo(GameObject go, Collider other, Phase phase)
    {
        if (!go.TakesAny(GameObject.Handlers.Overlap)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IOverlapHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Begin: h.OnOverlapBegin(other); break;
                    case Phase.Stay: h.OnOverlapStay(other); break;
                    default: h.OnOverlapEnd(other); break;
                }
            }
            catch (Exception e) { Log.Error($"{comps[i]}: {e}"); }
        }
    }

    void DeliverContact(int slot, Phase phase)
    {
        ref var ends = ref pairEnds[slot];
        ends.forA ??= new Contact();
        ends.forB ??= new Contact();
        // a copy: the callbacks below may register colliders, and the array may be replaced under a reference into it
        var e = ends;
        ref readonly var p = ref pairData[slot];
        var va = BodyOf(e.a)?.Velocity ?? Vector3.Zero;
        var vb = BodyOf(e.b)?.Velocity ?? Vector3.Zero;
        e.forA.Set(e.a, e.b, p.Point, p.Normal, p.Separation, va - vb);
        e.forB.Set(e.b, e.a, p.Point, -p.Normal, p.Separation, vb - va);
        SendContact(e.a, e.forA, phase);
        if (!Alive(slot) && phase != Phase.End) return;
        SendContact(e.b, e.forB, phase);
    }

    static void SendContact(Collider self, Contact contact, Phase phase)
    {
        var go = self.GameObject;
        SendContactTo(go, contact, phase);
        var bodyObject = self.body?.GameObject;
        if (bodyObject != null && bodyObject != go) SendContactTo(bodyObject, contact, phase);
    }

    static void SendContactTo(GameObject go, Contact contact, Phase phase)
    {
        if (!go.TakesAny(GameObject.Handlers.Contact)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IContactHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Begin: h.OnContactBegin(contact); break;
                    case Phase.Stay: h.OnContactStay(contact); break;
                    default: h.OnContactEnd(contact); break;
                }
            }
            catch (Exception e) { Log.Error($"{comps[i]}: {e}"); }
        }
    }
}
