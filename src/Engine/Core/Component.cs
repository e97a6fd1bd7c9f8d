using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Delvers;

/// <summary>The base of everything that sits on a <see cref="GameObject"/>. Hooks run only while the component is enabled and its object is active in the hierarchy.</summary>
public abstract class Component
{
    static int nextHash;
    // Sets and dictionaries keyed by components and objects iterate by creation order since the world's last reset,
    // the same in every process, rather than by the runtime's per-object hash: runs that must repeat depend on it.
    readonly int hash = NextHash();

    internal static int NextHash() => Interlocked.Increment(ref nextHash);
    internal static void ResetHashes() => nextHash = 0;

    GameObject? gameObject;
    bool enabled = true;

    internal bool created;          // OnCreate has run (never on prototypes)
    internal bool enabledState;     // OnEnabled was the last of OnEnabled/OnDisabled to run
    internal bool firstFrameDone;
    internal bool destroyed;
    internal bool pendingDestroy;
    internal HookMask hooks;
    internal List<Routine>? routines;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not on an object");
    internal GameObject? GameObjectOrNull => gameObject;
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public sealed override int GetHashCode() => hash;
    public sealed override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>Whether the component takes part. Setting it runs OnEnabled or OnDisabled when that changes what runs.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || this is Transform) return;
            enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledState;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        hooks = HookTable.For(GetType());
    }

    internal void RefreshEnabledState()
    {
        var go = gameObject;
        bool should = created && !destroyed && enabled && go != null && go.ActiveInHierarchy && !go.IsPrototype;
        if (should == enabledState) return;
        enabledState = should;
        if (should) World.Call(this, HookMask.None, static c => c.RunOnEnabled());
        else
        {
            World.Call(this, HookMask.None, static c => c.RunOnDisabled());
        }
    }

    // ---- lifecycle hooks ----
    protected virtual void OnCreate() { }
    internal void RunOnCreate() => OnCreate();
    protected virtual void OnEnabled() { }
    internal void RunOnEnabled() => OnEnabled();
    protected virtual void OnFirstFrame() { }
    internal void RunOnFirstFrame() => OnFirstFrame();
    protected virtual void OnFrame() { }
    internal void RunOnFrame() => OnFrame();
    protected virtual void OnLateFrame() { }
    internal void RunOnLateFrame() => OnLateFrame();
    protected virtual void OnPhysicsStep() { }
    internal void RunOnPhysicsStep() => OnPhysicsStep();
    protected virtual void OnDisabled() { }
    internal void RunOnDisabled() => OnDisabled();
    protected virtual void OnDestroyed() { }
    internal void RunOnDestroyed() => OnDestroyed();
    protected virtual void OnApplicationQuit() { }
    internal void RunOnApplicationQuit() => OnApplicationQuit();
    protected virtual void OnDrawGui() { }
    internal void RunOnDrawGui() => OnDrawGui();

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    // ---- routines ----

    /// <summary>Starts a routine on this component; its first step runs before this returns. Refused (logged, null) on an inactive object.</summary>
    public Routine? StartRoutine(IEnumerator routine) => World.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, also while the object is inactive; dropped on destroy or cancel.</summary>
    public TimedInvoke Invoke(Action action, float delay) => World.AddInvoke(this, action, delay, -1f);
    public TimedInvoke Invoke<T>(Action<T> action, T argument, float delay) => World.AddInvoke(this, () => action(argument), delay, -1f);
    public TimedInvoke InvokeRepeating(Action action, float delay, float interval) => World.AddInvoke(this, action, delay, MathF.Max(interval, 0.0001f));
    public void CancelInvokes() => World.CancelInvokes(this);

    // ---- object helpers for subclasses ----
    public static void Destroy(GameObject? gameObject, float delay = 0f) => GameObject.Destroy(gameObject, delay);
    public static void Destroy(Component? component, float delay = 0f) => GameObject.Destroy(component, delay);
    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Instantiate(template, position, rotation, parent);

    public override string ToString() => gameObject == null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}

/// <summary>The base of game behaviours.</summary>
public abstract class Behaviour : Component
{
}

public static class ExistenceExtensions
{
    /// <summary>False for null and for an object that has been destroyed.</summary>
    public static bool Exists(this GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;

    /// <summary>False for null and for a component that, or whose object, has been destroyed.</summary>
    public static bool Exists(this Component? component) =>
        component is not null && !component.destroyed && component.GameObjectOrNull is { IsDestroyed: false };
}

[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    DrawGui = 8,
    Quit = 16,
}

internal static class HookTable
{
    static readonly ConcurrentDictionary<Type, HookMask> cache = new();

    public static HookMask For(Type type) => cache.GetOrAdd(type, static t =>
    {
        HookMask m = HookMask.None;
        if (Overrides(t, "OnFrame")) m |= HookMask.Frame;
        if (Overrides(t, "OnLateFrame")) m |= HookMask.LateFrame;
        if (Overrides(t, "OnPhysicsStep")) m |= HookMask.PhysicsStep;
        if (Overrides(t, "OnDrawGui")) m |= HookMask.DrawGui;
        if (Overrides(t, "OnApplicationQuit")) m |= HookMask.Quit;
        return m;
    });

    static bool Overrides(Type t, string name)
    {
        for (Type? k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            var mi = k.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
