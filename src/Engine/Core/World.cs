/*
 * Holds the process-wide lists of objects and components and drives their hooks, routines, timed
 * calls and destruction. A component enters through AddComponent, which files it by hook mask; it
 * is created at once or when the outermost construction scope ends, then gets its first frame, and
 * the per-frame passes skip it until that has happened. Destruction is normally queued and carried
 * out by ProcessDestroyQueue, which runs the closing hooks and marks things destroyed. Compact
 * later drops the marked entries from the lists, so loops in between must test the destroyed
 * flags. The state is static and unlocked, so calls have to come from one thread.
 */
using System.Numerics;
using System.Collections;

namespace Delvers;

/// <summary>The one world of this process: every live object and component, and the hook lists the loop walks.</summary>
internal static class World
{
    static int nextInstanceId;
    static readonly List<GameObject> objects = new();
    static readonly List<Component> components = new();
    /// <summary>
    /// One list per hook, so a pass visits only components that have it; a component with several
    /// hooks sits in several lists.
    /// </summary>
    static readonly List<Component> frameList = new(), lateList = new(), physicsList = new(), guiList = new();
    /// <summary>
    /// Components still owed their first frame. A disabled one stays here until it is enabled or
    /// destroyed.
    /// </summary>
    static readonly List<Component> pendingFirstFrame = new();
    static readonly List<Routine> routines = new();
    static readonly List<TimedInvoke> invokes = new();
    static readonly List<object> destroyQueue = new();
    /// <summary>
    /// The time is absolute, on the Time.Now clock.
    /// </summary>
    static readonly List<(object target, float at)> delayedDestroys = new();
    /// <summary>
    /// Set by each destruction, so Compact costs nothing while nothing has died.
    /// </summary>
    static bool listsDirty;

    // Construction scope: hooks of components added while building a template wait until the tree stands.
    static int constructionDepth;
    static readonly List<Component> pendingCreate = new();
    internal static bool BuildingPrototype;

    internal static bool InPhysicsStep;
    internal static int PhysicsStepCount;

    /// <summary>
    /// The first id is 1. Clear leaves the counter alone, so ids handed out before it are not
    /// reused.
    /// </summary>
    internal static int NextInstanceId() => ++nextInstanceId;

    internal static void RegisterObject(GameObject go)
    {
        // Prototypes stay out of the world's lists and the scene roots, so no pass or query here
        // reaches them.
        if (go.IsPrototype) return;
        objects.Add(go);
        Scenes.AddRoot(go);
    }

    /// <summary>
    /// Walks by index, so the caller may create objects while enumerating; those are visited too.
    /// Compact must not run meanwhile, because removals shift later objects down and some would be
    /// skipped.
    /// </summary>
    internal static IEnumerable<GameObject> LiveObjects()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var g = objects[i];
            if (!g.IsDestroyed) yield return g;
        }
    }

    /// <summary>
    /// Includes components that are disabled or not yet created; only destroyed ones are left out.
    /// </summary>
    internal static IEnumerable<Component> LiveComponents()
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed) yield return c;
        }
    }

    internal static int RootIndex(Transform t) => t.GameObject.Scene.RootIndex(t.GameObject);

    internal static Component AddComponent(GameObject go, Component c)
    {
        // Checked before anything changes, so a refused component is neither attached nor listed.
        if (go.IsDestroyed) throw new InvalidOperationException($"\"{go.Name}\" has been destroyed");
        c.Attach(go);
        go.components.Add(c);
        go.ComponentsChanged(c);
        // A prototype's component is attached to its object but gets no hooks and enters no world
        // list.
        if (go.IsPrototype) return c;
        components.Add(c);
        if ((c.hooks & HookMask.Frame) != 0) frameList.Add(c);
        if ((c.hooks & HookMask.LateFrame) != 0) lateList.Add(c);
        if ((c.hooks & HookMask.PhysicsStep) != 0) physicsList.Add(c);
        if ((c.hooks & HookMask.DrawGui) != 0) guiList.Add(c);
        pendingFirstFrame.Add(c);
        if (constructionDepth > 0) pendingCreate.Add(c);
        else Create(c);
        return c;
    }

    /// <summary>
    /// The created flag goes up before the hook because DestroyNow and DestroyComponentNow run
    /// OnDestroyed only for created components. The hook may destroy its own component, hence the
    /// check before enabling.
    /// </summary>
    static void Create(Component c)
    {
        c.created = true;
        Call(c, HookMask.None, static x => x.RunOnCreate());
        if (!c.destroyed) c.RefreshEnabledState();
    }

    internal static void BeginConstruction() => constructionDepth++;

    internal static void EndConstruction()
    {
        // Scopes nest, and only the outermost end releases the hooks: after two begins, the first
        // end takes the depth from 2 to 1 and returns, the second reaches 0 and goes on.
        if (--constructionDepth > 0) return;
        // Copied and cleared first, because a hook may open a construction scope of its own and
        // fill the list again. The depth is already 0, so components that hooks add directly are
        // created at once.
        var list = pendingCreate.ToArray();
        pendingCreate.Clear();
        foreach (var c in list)
        {
            if (c.destroyed) continue;
            c.created = true;
            Call(c, HookMask.None, static x => x.RunOnCreate());
        }
        // A second pass, so every component of the tree has had its creation hook before the first
        // one is enabled.
        foreach (var c in list)
            if (!c.destroyed) c.RefreshEnabledState();
    }

    /// <summary>Runs a hook and logs what it throws, so one faulty component never stops the frame.</summary>
    internal static void Call(Component c, HookMask _, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c}: {e}"); }
    }

    // ---- activation ----

    // Lists reused across activations (pools toggle objects often); a stack, because hooks may activate others.
    static readonly Stack<List<GameObject>> changedLists = new();

    /// <summary>
    /// Brings the active flags of a whole subtree up to date, then refreshes the components of just
    /// those objects whose flag changed. A hook that activates something else re-enters here and
    /// takes another list from the stack.
    /// </summary>
    internal static void RefreshActive(GameObject go)
    {
        var changed = changedLists.Count > 0 ? changedLists.Pop() : new List<GameObject>();
        try
        {
            // All flags settle before any hook runs, so a hook never sees a half-updated subtree.
            UpdateActiveFlags(go, changed);
            foreach (var g in changed)
            {
                if (!g.activeInHierarchy) StopRoutines(g);
                // By index: a hook may add components, which run their own hooks when added; none are removed before the frame ends.
                for (int i = 0; i < g.components.Count; i++) g.components[i].RefreshEnabledState();
            }
        }
        finally
        {
            // Emptied before going back, so the pooled list does not keep objects alive. The
            // finally block returns it even when something throws.
            changed.Clear();
            changedLists.Push(changed);
        }
    }

    /// <summary>
    /// An object is active when it is no prototype, is active itself and has an active parent. The
    /// flag is written before the children are visited because they read it: switching off a root
    /// turns off a child whose ActiveSelf is still true.
    /// </summary>
    static void UpdateActiveFlags(GameObject go, List<GameObject> changed)
    {
        var parent = go.Transform.Parent;
        bool now = !go.IsPrototype && go.ActiveSelf && (parent == null || parent.GameObject.activeInHierarchy);
        if (now != go.activeInHierarchy)
        {
            go.activeInHierarchy = now;
            changed.Add(go);
        }
        foreach (var child in go.Transform.children)
            UpdateActiveFlags(child.GameObject, changed);
    }

    internal static void OnReparented(GameObject go, Transform? oldParent)
    {
        // The scene's bookkeeping comes first, then the flags, since the new parent may be active
        // where the old one was not.
        Scenes.OnReparented(go, oldParent);
        if (!go.IsPrototype) RefreshActive(go);
    }

    static void StopRoutines(GameObject g)
    {
        foreach (var c in g.components)
            if (c.routines is { Count: > 0 }) c.StopAllRoutines();
    }

    // ---- first frame and per-frame hooks ----

    internal static void RunFirstFrames()
    {
        if (pendingFirstFrame.Count == 0) return;
        // The count is fixed up front, so components added by these hooks wait for the next call.
        int n = pendingFirstFrame.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = pendingFirstFrame[i];
            if (c.destroyed) { any = true; continue; }
            // Stays in the list and is tried again on the next call.
            if (!c.enabledState) continue;
            // Set before the hook, so a component whose hook throws is still done and joins the
            // per-frame passes.
            c.firstFrameDone = true;
            any = true;
            Call(c, HookMask.None, static x => x.RunOnFirstFrame());
        }
        if (any) pendingFirstFrame.RemoveAll(static c => c.firstFrameDone || c.destroyed);
    }

    internal static void RunFrame() => RunList(frameList, static c => c.RunOnFrame());
    internal static void RunLateFrame() => RunList(lateList, static c => c.RunOnLateFrame());
    internal static void RunPhysicsHooks() => RunList(physicsList, static c => c.RunOnPhysicsStep());
    internal static void RunDrawGui() => RunList(guiList, static c => c.RunOnDrawGui());

    /// <summary>
    /// Calls the hook in order of addition. Components added during the pass wait for the next one,
    /// and the loop relies on the list not shrinking, so Compact belongs between passes and not
    /// inside a hook.
    /// </summary>
    static void RunList(List<Component> list, Action<Component> hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.enabledState || !c.firstFrameDone || c.destroyed) continue;
            try { hook(c); }
            catch (Exception e) { Log.Error($"{c}: {e}"); }
        }
    }

    // ---- routines and timed calls ----

    internal static Routine? StartRoutine(Component owner, IEnumerator body)
    {
        // A null body gives null silently, while an inactive or missing owner is also logged.
        if (body == null) return null;
        if (!owner.Exists() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Cannot start a routine on \"{(owner.GameObjectOrNull?.Name ?? "?")}\": the object is inactive.");
            return null;
        }
        var r = new Routine(owner, body);
        (owner.routines ??= new List<Routine>()).Add(r);
        // Listed before its first step, so StopRoutines finds it if the body deactivates its own
        // object. That step runs right here, so the routine handed back may already be finished.
        routines.Add(r);
        r.Step();
        return r;
    }

    internal static void RunRoutines()
    {
        // Routines started during the pass have already had their first step and wait for the next
        // pass.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.WaitsForPhysicsStep) continue;
            if (r.Ready()) r.Step();
        }
        // Also clears out routines that finished in RunPhysicsRoutines, which removes nothing
        // itself.
        routines.RemoveAll(static r => r.IsDone);
    }

    internal static void RunPhysicsRoutines()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.WaitsForPhysicsStep && r.Ready()) r.Step();
        }
    }

    internal static TimedInvoke AddInvoke(Component owner, Action action, float delay, float interval)
    {
        // A negative delay counts as 0. An interval of 0 or less means the call runs once: at time
        // 10 with delay 2 it falls due at 12 and is then done.
        var t = new TimedInvoke { owner = owner, action = action, at = Time.Now + MathF.Max(0f, delay), interval = interval };
        invokes.Add(t);
        return t;
    }

    internal static void CancelInvokes(Component owner)
    {
        foreach (var t in invokes)
            if (t.owner == owner) t.Cancel();
    }

    internal static void RunInvokes()
    {
        int n = invokes.Count;
        // Read once, so calls and delayed destructions in this pass are judged by the same time.
        float now = Time.Now;
        for (int i = 0; i < n; i++)
        {
            var t = invokes[i];
            if (t.IsCancelled || t.IsDone) continue;
            if (!t.owner.Exists()) { t.Cancel(); continue; }
            if (now < t.at) continue;
            // Counts on from the due time, not from now, so lateness does not add up: due at 1.0
            // with interval 0.5 and run at 1.2, the next is due at 1.5. A call several intervals
            // behind still runs only once per pass. Moving on before the action keeps the schedule
            // intact when it throws.
            if (t.interval > 0f) t.at += t.interval;
            else t.IsDone = true;
            try { t.action(); }
            catch (Exception e) { Log.Error($"Timed call on {t.owner} failed: {e}"); }
        }
        invokes.RemoveAll(static t => t.IsCancelled || t.IsDone);

        if (delayedDestroys.Count > 0)
        {
            // Backwards, so removing an entry does not shift those still to be visited.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (now < delayedDestroys[i].at) continue;
                var target = delayedDestroys[i].target;
                delayedDestroys.RemoveAt(i);
                if (target is GameObject g) QueueDestroy(g);
                else if (target is Component c) QueueDestroy(c);
            }
        }
    }

    // ---- destruction ----

    internal static void QueueDestroy(GameObject go)
    {
        // The pending flag keeps an object from being queued twice.
        if (go.PendingDestroy || go.IsDestroyed) return;
        go.PendingDestroy = true;
        destroyQueue.Add(go);
    }

    internal static void QueueDestroy(Component c)
    {
        if (c.pendingDestroy || c.destroyed) return;
        c.pendingDestroy = true;
        destroyQueue.Add(c);
    }

    internal static void DestroyLater(object target, float delay) => delayedDestroys.Add((target, Time.Now + delay));

    internal static void ProcessDestroyQueue()
    {
        int guard = 0;
        // Hooks may queue more destructions, so each round takes a copy and empties the queue for
        // the next. After 64 rounds the rest stays queued for the next call, so hooks that keep
        // queueing cannot hang the loop.
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is GameObject g) DestroyNow(g, true);
                else if (item is Component c) DestroyComponentNow(c, true);
            }
        }
    }

    /// <summary>Destroys an object tree at once: OnDisabled and OnDestroyed (when <paramref name="hooks"/>), then it stops existing.</summary>
    internal static void DestroyNow(GameObject go, bool hooks)
    {
        if (go.IsDestroyed) return;
        var tree = new List<GameObject>();
        Collect(go, tree);
        // Marks the whole tree before any hook runs, so a hook that queues one of its objects
        // again has no effect.
        foreach (var g in tree) g.PendingDestroy = true;
        if (hooks)
        {
            // All OnDisabled hooks of the tree run before the first OnDestroyed. The component
            // lists are copied because hooks may add to them.
            foreach (var g in tree)
                foreach (var c in g.components.ToArray())
                    if (c.enabledState) { c.enabledState = false; Call(c, HookMask.None, static x => x.RunOnDisabled()); }
            // Components whose creation hook never ran get no OnDestroyed.
            foreach (var g in tree)
                foreach (var c in g.components.ToArray())
                    if (c.created && !c.destroyed) Call(c, HookMask.None, static x => x.RunOnDestroyed());
        }
        // Marked only after all hooks, so that hooks still find every object of the tree
        // undestroyed by this call.
        foreach (var g in tree)
        {
            StopRoutines(g);
            foreach (var c in g.components) { c.destroyed = true; c.enabledState = false; }
            g.IsDestroyed = true;
            g.activeInHierarchy = false;
        }
        Scenes.RemoveRoot(go);
        // poses first: cutting a parent first would move its children
        var poses = new (Vector3, Quaternion, Vector3)[tree.Count];
        for (int i = 0; i < tree.Count; i++) { var t = tree[i].Transform; poses[i] = (t.Position, t.Rotation, t.LossyScale); }
        for (int i = 0; i < tree.Count; i++) tree[i].Transform.CutFromDestroyedTree(poses[i].Item1, poses[i].Item2, poses[i].Item3);
        listsDirty = true;
    }

    /// <summary>
    /// Lists each parent before its children, which sets the order of the hooks in DestroyNow.
    /// </summary>
    static void Collect(GameObject go, List<GameObject> tree)
    {
        tree.Add(go);
        foreach (var c in go.Transform.children) Collect(c.GameObject, tree);
    }

    /// <summary>
    /// Unlike DestroyNow, this takes the component out of its object's own list, since the object
    /// lives on. The hooks run before the removal and so still find the component attached.
    /// </summary>
    static void DestroyComponentNow(Component c, bool hooks)
    {
        if (c.destroyed) return;
        if (hooks)
        {
            if (c.enabledState) { c.enabledState = false; Call(c, HookMask.None, static x => x.RunOnDisabled()); }
            if (c.created) Call(c, HookMask.None, static x => x.RunOnDestroyed());
        }
        c.StopAllRoutines();
        c.destroyed = true;
        if (c.GameObjectOrNull is { } owner) { owner.components.Remove(c); owner.ComponentsChanged(c); }
        listsDirty = true;
    }

    /// <summary>
    /// Keeps the order of what remains, and with it the hook order. Routines and timed calls are
    /// not handled here; their own passes drop them.
    /// </summary>
    internal static void Compact()
    {
        if (!listsDirty) return;
        listsDirty = false;
        objects.RemoveAll(static g => g.IsDestroyed);
        components.RemoveAll(static c => c.destroyed);
        frameList.RemoveAll(static c => c.destroyed);
        lateList.RemoveAll(static c => c.destroyed);
        physicsList.RemoveAll(static c => c.destroyed);
        guiList.RemoveAll(static c => c.destroyed);
        pendingFirstFrame.RemoveAll(static c => c.destroyed);
    }

    internal static void QuitAll()
    {
        // Every quit hook runs before anything is destroyed. Both loops walk copies, because hooks
        // may create or destroy.
        foreach (var c in components.ToArray())
            if (!c.destroyed && (c.hooks & HookMask.Quit) != 0) Call(c, HookMask.None, static x => x.RunOnApplicationQuit());
        // Only objects without a parent are picked, as DestroyNow takes their children along.
        foreach (var g in objects.ToArray())
            if (!g.IsDestroyed && g.Transform.Parent == null) DestroyNow(g, true);
        Compact();
    }

    internal static void Clear()
    {
        // Runs no hooks, unlike QuitAll; the flags tell whoever still holds a reference that the
        // object is gone.
        foreach (var g in objects) { g.IsDestroyed = true; foreach (var c in g.components) c.destroyed = true; }
        objects.Clear(); components.Clear();
        Component.ResetHashes();
        frameList.Clear(); lateList.Clear(); physicsList.Clear(); guiList.Clear();
        pendingFirstFrame.Clear(); routines.Clear(); invokes.Clear(); destroyQueue.Clear(); delayedDestroys.Clear();
        pendingCreate.Clear(); constructionDepth = 0; BuildingPrototype = false;
        InPhysicsStep = false; PhysicsStepCount = 0; listsDirty = false;
    }

    /// <summary>
    /// Counts destroyed objects too until Compact has run.
    /// </summary>
    internal static int ObjectCount => objects.Count;
    /// <summary>
    /// Includes finished routines until the next RunRoutines.
    /// </summary>
    internal static int RoutineCount => routines.Count;
}
