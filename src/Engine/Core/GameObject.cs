using System.Numerics;

namespace Delvers;

/// <summary>An object in the world: a name, tag, layer, active flag, a <see cref="Transform"/> and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene? scene;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    int layer;

    public int Layer
    {
        get => layer;
        set { if (layer == value) return; layer = value; PhysicsWorld.OnLayerChanged(this); }
    }
    public Transform Transform { get; }
    public int InstanceId { get; }

    readonly int hash = Component.NextHash();

    // creation order, as for components
    public override int GetHashCode() => hash;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public bool IsPrototype { get; internal set; }
    /// <summary>The template this object was built from, if it is a template's root.</summary>
    public Template? Template { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }
    internal bool persistent;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        InstanceId = World.NextInstanceId();
        IsPrototype = World.BuildingPrototype;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Transform.created = true;
        activeInHierarchy = !IsPrototype;
        World.RegisterObject(this);
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    // Which pair and visibility callbacks the components take, worked out on first use after a component comes or
    // goes: the physics step asks for every pair and the visibility pass for every renderer, and most objects take none.
    [Flags]
    internal enum Handlers : byte { Known = 1, Overlap = 2, Contact = 4, Visibility = 8 }
    Handlers handlers;

    internal void ComponentsChanged(Component c)
    {
        handlers = 0;
        // physics keeps what each collider takes of pairs' callbacks
        if (c is IOverlapHandler or IContactHandler) PhysicsWorld.OnHandlersChanged(this);
        if (listedRenderers > 0) RenderingModule.RewatchOn(this);
    }

    // Enabled renderers on this object, so a change of its components tells them whether they are still watched.
    internal int listedRenderers;

    internal bool TakesAny(Handlers kind)
    {
        if (handlers == 0)
        {
            var h = Handlers.Known;
            foreach (var c in components)
            {
                if (c is IOverlapHandler) h |= Handlers.Overlap;
                if (c is IContactHandler) h |= Handlers.Contact;
                if (c is IVisibilityHandler) h |= Handlers.Visibility;
            }
            handlers = h;
        }
        return (handlers & kind) != 0;
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public Scene Scene => Transform.Root.GameObject.scene ?? Scenes.ActiveScene;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        World.RefreshActive(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type + " is not a component type");
        return World.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>All components of a type on this object, in the order they were added.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>The first component of a type on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            foreach (var c in t.GameObject.components)
                if (c is T x && !c.destroyed) list.Add(x);
        }
        return list;
    }

    /// <summary>The first component of a type on this object or below it, depth-first pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsPrototype) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, added to the caller's list.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => CollectInChildren(results, includeInactive);

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsPrototype) return;
        foreach (var c in components)
            if (c is T x && !c.destroyed) list.Add(x);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    // ---- world-wide ----

    /// <summary>Destroys the object and its children at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(GameObject? gameObject, float delay = 0f)
    {
        if (gameObject == null || gameObject.IsDestroyed) return;
        if (delay > 0f) World.DestroyLater(gameObject, delay);
        else World.QueueDestroy(gameObject);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.destroyed) return;
        if (component is Transform) { Log.Error("A transform cannot be destroyed; destroy its object instead."); return; }
        if (delay > 0f) World.DestroyLater(component, delay);
        else World.QueueDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        if (gameObject.IsPrototype) return;
        var root = gameObject.Transform.Root.GameObject;
        if (root != gameObject) Log.Warning($"DontDestroyOnLoad works on root objects; keeping the root of \"{gameObject.Name}\".");
        Scenes.MoveToPersistent(root);
    }

    /// <summary>The first active object with this name (a path "a/b" walks children), prototypes excluded.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            foreach (var root in World.LiveObjects())
                if (root.Transform.Parent == null && root.ActiveInHierarchy && root.Name == parts[0])
                {
                    var t = root.Transform.Find(parts[1]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in World.LiveObjects())
            if (go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in World.LiveObjects())
            if (go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    public static List<GameObject> FindGameObjectsWithTag(string tag) =>
        World.LiveObjects().Where(g => g.ActiveInHierarchy && g.Tag == tag).ToList();

    /// <summary>The first loaded component of a type (prototypes excluded), in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in World.LiveComponents())
            if (c is T t && (includeInactive || c.GameObject.ActiveInHierarchy)) return t;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in World.LiveComponents())
            if (c is T t && (includeInactive || c.GameObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Instantiate(template, position, rotation, parent);

    public override string ToString() => Name;
}
