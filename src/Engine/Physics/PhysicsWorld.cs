using System.Numerics;

namespace Delvers;

// The physics world, in four files by stage:
//   PhysicsWorld.cs          registry: colliders and bodies coming and going, and the sync of shapes with transforms;
//   PhysicsWorld.Step.cs     the step's arrays, integration, slide and push-apart;
//   PhysicsWorld.Pairs.cs    pairs in touch and their callbacks;
//   PhysicsWorld.Queries.cs  the broad phase as queries and the step ask it (CollisionGrid.cs is the grid itself).
//
// Who owns what:
//   colliders        every registered collider (swap-removed, so in no set order); a static collider's shape is its own
//                    (Collider.shape), filed in staticGrid, which is rebuilt and packed whenever a static one changes;
//   movingColliders  the colliders on kinematic and dynamic bodies, in the order of colliders, laid out as stepColliders:
//                    while laid out, a moving collider's shape lives there (ShapeOf), filed in movingGrid;
//   bodies           every registered body, in registration order, laid out as stepBodies: while laid out, a body's
//                    state lives there (StateOf) and the body's own copy is stale;
//   pairData/pairEnds  pair slots, listed in pairs in the order found, keyed by the pair's uids in pairIndex.
//
// A step: Sync (shapes follow moved transforms; a change of the set of colliders or bodies lays the step's arrays out
// anew), then each body in order is integrated (kinematic moves, dynamic gravity, forces and slide) and written back
// to its transform, two push-apart passes over dynamic solids, the late write-backs, FindPairs, and Dispatch.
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
    internal readonly List<Collider> colliders = new();
    internal readonly List<PhysicsBody> bodies = new();
    readonly CollisionGrid staticGrid, movingGrid;
    bool staticDirty = true, structureDirty = true, bodiesStale = true;
    // What the moving grid's entries copy of their colliders (trigger, body, body kind) may have changed: colliders and
    // shots coming and going change the structure, not that, so the sync need not refresh every moving entry for them.
    bool flagsDirty = true;
    int syncedVersion = int.MinValue;
    // Ids from one source over worlds, so a collider or body kept over a reset never shares one with a newcomer.
    static int nextUid, nextBodyId;
    int stamp;
    Vector3 worldMin, worldMax;

    readonly List<CollisionGrid.Candidate> stepCandidates = new();
    // The moving colliders in registration order, refreshed whenever the set of colliders or bodies changes; the order
    // of the step's arrays.
    readonly List<Collider> movingColliders = new();
    internal readonly List<Collider> queryCandidates = new();

    internal Vector3 Gravity = new(0f, -9.81f, 0f);

    PhysicsWorld()
    {
        staticGrid = new CollisionGrid(this, false);
        movingGrid = new CollisionGrid(this, true);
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

    // What the components keep of this world goes back to them: each body its state, each collider no grid slot, so
    // one that outlives the world starts afresh in the next.
    void Release()
    {
        foreach (var b in bodies) TakeBack(b);
        foreach (var c in colliders) c.stepIndex = -1;
        staticGrid.Clear(); movingGrid.Clear();
        ForgetMoved();
    }

    internal void MarkPairsStale() { structureDirty = flagsDirty = true; listenSerial++; }

    /// <summary>A registered collider's size or centre changed: the next sync works its shape out anew, as for a move.</summary>
    internal void ShapeEdited(Collider c)
    {
        if (!c.registered || !Patchable) { MarkPairsStale(); return; }
        TransformMoved(c.Transform);
        patched = true;
    }

    /// <summary>The grids keep each collider's layer, so a change of an object's layer reaches them.</summary>
    internal static void OnLayerChanged(GameObject go) => Current.LayerChanged(go);

    void LayerChanged(GameObject go)
    {
        foreach (var comp in go.components)
        {
            if (comp is not Collider { registered: true } c) continue;
            c.layer = go.Layer;
            if (c.staticSlot.Count > 0) staticDirty = true;
            movingGrid.RefreshFlags(c);
            structureDirty = true;
        }
    }
    internal void OnBodyChanged() { bodiesStale = true; structureDirty = flagsDirty = true; listenSerial++; }

    internal void Register(Collider c)
    {
        Ensure();
        if (c.registered) return;
        c.registered = true;
        listenSerial++;
        c.layer = c.Layer;
        c.Transform.physicsColliders++;
        c.uid = ++nextUid;
        c.listIndex = colliders.Count;
        c.stepIndex = -1;   // placed at the next layout (a world reset leaves the old place behind)
        c.shapeDirty = true;
        colliders.Add(c);
        var body = c.GetComponentInParent<PhysicsBody>(true);
        c.body = body != null && body.registered ? body : null;
        if (c.body != null && !c.body.colliders.Contains(c)) c.body.colliders.Add(c);
        // Only a static collider changes the static grid: shots and units coming and going leave it as it is.
        c.moving = c.body != null && c.body.Kind != BodyKind.Static;
        if (c.moving && TryLayOutNewCollider(c))
        {
            // the next sync works out its shape and files it, as it does for a collider that moved
            TransformMoved(c.Transform);
            return;
        }
        if (!c.moving) staticDirty = true;
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        listenSerial++;
        unregistrations++;
        c.Transform.physicsColliders--;
        int i = c.listIndex;
        int last = colliders.Count - 1;
        // Taking out a moving collider whose place the last collider takes (itself or another moving one) changes the
        // moving colliders' order as swapping the last of them into its place does: the step's arrays follow.
        bool patch = Patchable && LaidOut(c) && i >= 0 && i <= last && colliders[i] == c
            && (i == last || (LaidOut(colliders[last]) && colliders[last].stepIndex == movingColliders.Count - 1));
        int stepIndex = c.stepIndex;
        if (i >= 0 && i <= last && colliders[i] == c)
        {
            colliders[i] = colliders[last];
            colliders[i].listIndex = i;
            colliders.RemoveAt(last);
        }
        c.listIndex = -1;
        if (LaidOut(c)) CopyBack(c, c.stepIndex);
        c.stepIndex = -1;
        if (c.staticSlot.Count > 0) staticDirty = true;
        staticGrid.Remove(c);
        movingGrid.Remove(c);
        c.body?.colliders.Remove(c);
        c.body = null;
        if (patch) TakeOutCollider(stepIndex);
        else structureDirty = true;
    }

    internal void Register(PhysicsBody b)
    {
        Ensure();
        if (b.registered) return;
        b.registered = true;
        if (b.id == 0) b.id = ++nextBodyId;
        bodies.Add(b);
        if (TryLayOutNewBody(b)) { listenSerial++; return; }
        OnBodyChanged();
    }

    internal void Unregister(PhysicsBody b)
    {
        if (!b.registered) return;
        b.registered = false;
        int at = b.stepIndex;
        TakeBack(b);
        bodies.Remove(b);
        if (Patchable && at >= 0) { MarkBodyGone(at); listenSerial++; return; }
        OnBodyChanged();
    }

    /// <summary>Brings shapes and the broad phase up to date with the transforms. Cheap when nothing moved.</summary>
    internal void Sync()
    {
        int gv = Transform.GlobalVersion;
        if (gv == syncedVersion && !structureDirty && !patched) return;
        if (patched && !structureDirty) FinishPatches();
        // a body taken out by a patch before a full layout: colliders left on it find their bodies anew
        else if (goneBodies > 0) bodiesStale = flagsDirty = true;
        patched = false;
        if (bodiesStale)
        {
            foreach (var b in bodies) b.colliders.Clear();
            foreach (var c in colliders)
            {
                var body = c.GetComponentInParent<PhysicsBody>(true);
                c.body = body != null && body.registered ? body : null;
                c.body?.colliders.Add(c);
            }
            bodiesStale = false;
        }
        if (!structureDirty) { SyncMoved(); return; }
        ForgetMoved();
        bool first = true;
        bool structural = structureDirty, refreshFlags = flagsDirty;
        if (structural)
        {
            // The step's arrays hold the moving shapes; they go back to the colliders while the arrays are laid anew.
            for (int i = 0; i < movingColliders.Count; i++)
                if (LaidOut(movingColliders[i]) && movingColliders[i].stepIndex == i) CopyBack(movingColliders[i], i);
            relayingOut = true;
            movingColliders.Clear();
        }
        foreach (var c in colliders)
        {
            bool mv = c.body != null && c.body.Kind != BodyKind.Static;
            if (mv != c.moving)
            {
                c.moving = mv; staticDirty = true;
                if (!mv) { movingGrid.Remove(c); c.stepIndex = -1; }
            }
            if (c.shapeDirty || !ShapeCurrent(c))
            {
                c.UpdateShape();
                if (!c.moving) staticDirty = true;
                else movingGrid.Update(c);
            }
            if (c.moving && !movingGrid.Holds(c)) movingGrid.Insert(c);
            else if (refreshFlags && c.moving) movingGrid.RefreshFlags(c);
            if (structural && c.moving) movingColliders.Add(c);
            ref var cs = ref ShapeOf(c);
            if (first) { worldMin = cs.Min; worldMax = cs.Max; first = false; }
            else { worldMin = Vector3.Min(worldMin, cs.Min); worldMax = Vector3.Max(worldMax, cs.Max); }
        }
        if (structural) { LayOutStep(); goneBodies = 0; settleStale = false; }
        RebuildStaticGridIfDirty();
        syncedVersion = Transform.GlobalVersion;
        structureDirty = flagsDirty = false;
        boundsStale = false;
    }

    void RebuildStaticGridIfDirty()
    {
        if (!staticDirty) return;
        staticGrid.Clear();
        foreach (var c in colliders) if (!c.moving) staticGrid.Insert(c);
        staticGrid.Pack();
        movingGrid.ShareCells(staticGrid);
        staticDirty = false;
    }

    // Transforms carrying colliders that moved since the last sync, each once (see Transform.MarkDirty).
    readonly List<Transform> movedTransforms = new();
    readonly List<Collider> movedColliders = new();
    static int movedSerial = 1;     // over worlds, as transforms keep the last they saw
    bool boundsStale;

    internal static void OnTransformMoved(Transform t) => Current.TransformMoved(t);

    void TransformMoved(Transform t)
    {
        if (t.physicsMovedSerial == movedSerial) return;
        t.physicsMovedSerial = movedSerial;
        movedTransforms.Add(t);
    }

    void ForgetMoved()
    {
        movedTransforms.Clear();
        movedSerial++;
    }

    /// <summary>
    /// The sync when only transforms changed: the colliders on moved transforms, in the order of the full pass (so the
    /// moving grid sees the same updates in the same order), instead of every collider in the world.
    /// </summary>
    void SyncMoved()
    {
        var work = movedColliders;
        work.Clear();
        foreach (var t in movedTransforms)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider { registered: true, listIndex: >= 0 } c && c.listIndex < colliders.Count && colliders[c.listIndex] == c) work.Add(c);
        }
        ForgetMoved();
        if (work.Count > 1) work.Sort(static (a, b) => a.listIndex.CompareTo(b.listIndex));
        foreach (var c in work)
        {
            if (!c.shapeDirty && ShapeCurrent(c)) continue;
            c.UpdateShape();
            if (!c.moving) staticDirty = true;
            else movingGrid.Update(c);
            if (c.moving && !movingGrid.Holds(c))
            {
                movingGrid.Insert(c);
                if (LaidOut(c)) stepColliders[c.stepIndex].GridSlot = c.movingSlot;
            }
        }
        work.Clear();
        boundsStale = true;
        RebuildStaticGridIfDirty();
        syncedVersion = Transform.GlobalVersion;
    }
}
