namespace Delvers;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    internal int RootIndex(GameObject go) => roots.IndexOf(go);
    public override string ToString() => Name;
}

/// <summary>Scene loading by name or build index. A load takes effect at the end of the frame it was asked in.</summary>
public static class Scenes
{
    sealed record Definition(string Name, int BuildIndex, Action Build);

    static readonly List<Definition> definitions = new();
    static Scene active = new("", -1);
    static readonly Scene persistent = new("DontDestroyOnLoad", -1);
    static SceneLoad? pending;

    /// <summary>Fires after the new scene's objects have run OnCreate and before their OnFirstFrame: (previous, next).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    public static Scene ActiveScene => active;
    public static int SceneCountInBuild => definitions.Count == 0 ? 0 : definitions.Max(d => d.BuildIndex) + 1;

    /// <summary>Registers a scene builder. The builder makes the scene's objects; it runs inside the load.</summary>
    public static void Register(string name, int buildIndex, Action build)
    {
        definitions.RemoveAll(d => d.Name == name || d.BuildIndex == buildIndex);
        definitions.Add(new Definition(name, buildIndex, build));
    }

    public static string? NameOf(int buildIndex) => definitions.FirstOrDefault(d => d.BuildIndex == buildIndex)?.Name;

    public static bool IsRegistered(string name) => definitions.Any(d => d.Name == name);

    public static SceneLoad? Load(string name) => Request(definitions.FirstOrDefault(d => d.Name == name), name, true);
    public static SceneLoad? Load(int buildIndex) => Request(definitions.FirstOrDefault(d => d.BuildIndex == buildIndex), "#" + buildIndex, true);

    /// <summary>Loads in the background; set <see cref="AsyncOperation.AllowActivation"/> false to hold the switch.</summary>
    public static SceneLoad? LoadAsync(string name) => Request(definitions.FirstOrDefault(d => d.Name == name), name, false);
    public static SceneLoad? LoadAsync(int buildIndex) => Request(definitions.FirstOrDefault(d => d.BuildIndex == buildIndex), "#" + buildIndex, false);

    static SceneLoad? Request(Definition? def, string asked, bool immediate)
    {
        if (def == null)
        {
            Log.Error($"Scene \"{asked}\" is not registered.");
            return null;
        }
        var op = new SceneLoad(def.Name, def.BuildIndex, immediate);
        if (pending != null && !pending.IsDone) Log.Warning($"Scene load \"{pending.SceneName}\" replaced by \"{def.Name}\".");
        pending = op;
        return op;
    }

    /// <summary>End of frame: puts a requested load in place unless it is held.</summary>
    internal static void ProcessPendingLoad()
    {
        var op = pending;
        if (op == null) return;
        if (!op.immediate)
        {
            // A background load takes one frame to be ready, then waits for activation.
            if (!op.ready) { op.ready = true; op.Progress = 0.9f; return; }
            if (!op.AllowActivation) return;
        }
        pending = null;
        Activate(Find(op.SceneName)!);
        op.Finish();
    }

    // A loop, not a lambda: a lambda capturing the request would allocate in every frame's end-of-frame check.
    static Definition? Find(string name)
    {
        foreach (var d in definitions)
            if (d.Name == name) return d;
        return null;
    }

    static void Activate(Definition def)
    {
        var previous = active;
        // Passes, because an OnDestroyed may make objects, which join the scene being unloaded.
        for (int pass = 0; pass < 8 && previous.roots.Count > 0; pass++)
            foreach (var root in previous.roots.ToArray())
                World.DestroyNow(root, true);
        previous.IsLoaded = false;
        active = new Scene(def.Name, def.BuildIndex);
        World.BeginConstruction();
        try { def.Build(); }
        catch (Exception e) { Log.Error($"Building scene \"{def.Name}\" failed: {e}"); }
        finally { World.EndConstruction(); }
        try { ActiveSceneChanged?.Invoke(previous, active); }
        catch (Exception e) { Log.Error("Scene change listener failed: " + e); }
        World.Compact();
    }

    internal static void AddRoot(GameObject go)
    {
        go.scene = active;
        active.roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        go.scene?.roots.Remove(go);
    }

    internal static void OnReparented(GameObject go, Transform? oldParent)
    {
        if (go.IsPrototype) return;
        if (go.Transform.Parent == null)
        {
            // Became a root: it joins the scene it was in through its old parent.
            var s = oldParent?.Root.GameObject.scene ?? go.scene ?? active;
            go.scene?.roots.Remove(go);
            go.scene = s;
            if (!s.roots.Contains(go)) s.roots.Add(go);
        }
        else if (oldParent == null)
        {
            go.scene?.roots.Remove(go);
            go.scene = null;
        }
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.scene == persistent) return;
        root.scene?.roots.Remove(root);
        root.scene = persistent;
        persistent.roots.Add(root);
    }

    /// <summary>Makes a root object (for example one kept across loads) a root of the active scene, so it goes with that scene.</summary>
    public static void MoveToActiveScene(GameObject root)
    {
        if (root.Transform.Parent != null) { Log.Error($"\"{root.Name}\" is not a root object; it stays where it is."); return; }
        if (root.scene == active) return;
        root.scene?.roots.Remove(root);
        root.scene = active;
        if (!active.roots.Contains(root)) active.roots.Add(root);
    }

    internal static bool IsPersistent(GameObject go) => go.Transform.Root.GameObject.scene == persistent;

    internal static void Reset()
    {
        definitions.Clear();
        active = new Scene("", -1);
        persistent.roots.Clear();
        pending = null;
        ActiveSceneChanged = null;
    }
}

/// <summary>A scene load in progress.</summary>
public sealed class SceneLoad : AsyncOperation
{
    internal readonly bool immediate;
    internal bool ready;
    public string SceneName { get; }
    public int BuildIndex { get; }

    internal SceneLoad(string name, int buildIndex, bool immediate)
    {
        SceneName = name;
        BuildIndex = buildIndex;
        this.immediate = immediate;
    }
}
