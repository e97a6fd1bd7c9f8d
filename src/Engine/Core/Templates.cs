using System.Numerics;

namespace Delvers;

/// <summary>A named builder of an object tree. Its prototype is built once, runs no hooks and stays outside every scene.</summary>
public sealed class Template
{
    internal readonly Action<GameObject> build;
    GameObject? prototype;

    public string Name { get; }

    internal Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>The template's prototype, built on first use: read its components and children without making an instance.</summary>
    public GameObject Prototype
    {
        get
        {
            if (prototype != null && !prototype.IsDestroyed) return prototype;
            bool was = World.BuildingPrototype;
            World.BuildingPrototype = true;
            try
            {
                var root = new GameObject(Name) { Template = this };
                try { build(root); }
                catch (Exception e) { Log.Error($"Building the prototype of template \"{Name}\" failed: {e}"); }
                prototype = root;
            }
            finally { World.BuildingPrototype = was; }
            return prototype;
        }
    }

    internal GameObject Build(Vector3 position, Quaternion rotation, Transform? parent)
    {
        World.BeginConstruction();
        GameObject root;
        try
        {
            // Built at the origin, as the prototype is, then put in place: builders place parts in the root's
            // space, so an instance looks like its prototype wherever it is made. A builder that places the root
            // itself keeps that place, as it always has.
            root = new GameObject(Name) { Template = this };
            try { build(root); }
            catch (Exception e) { Log.Error($"Building template \"{Name}\" failed: {e}"); }
            var t = root.Transform;
            if (t.LocalPosition != Vector3.Zero) position = t.Position;
            if (t.LocalRotation != Quaternion.Identity) rotation = t.Rotation;
            if (parent != null) t.SetParent(parent, false);
            t.Position = position;
            t.Rotation = rotation;
        }
        finally { World.EndConstruction(); }
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>The registry of templates by name. Network creation resolves names only here.</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);

    public static Template Register(string name, Action<GameObject> build)
    {
        var t = new Template(name, build);
        byName[name] = t;
        return t;
    }

    public static Template? Get(string name) => byName.TryGetValue(name, out var t) ? t : null;
    public static bool Contains(string name) => byName.ContainsKey(name);

    /// <summary>
    /// For a data asset's load check: the template <paramref name="name"/> must be registered (an empty name passes
    /// when <paramref name="optional"/>); otherwise a load error for <paramref name="entry"/>, and the asset is left
    /// unset. Templates register at start-up, so assets that name them load after it.
    /// </summary>
    public static void Require(string? name, string entry, bool optional = true)
    {
        if (string.IsNullOrEmpty(name))
        {
            if (optional) return;
            throw new AssetLoadException(entry, "names no template");
        }
        if (!byName.ContainsKey(name)) throw new AssetLoadException(entry, $"template \"{name}\" is not registered");
    }
    public static IEnumerable<string> Names => byName.Keys;

    /// <summary>Builds a fresh instance; none (with a logged line) for an unknown name.</summary>
    public static GameObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var t = Get(name);
        if (t == null)
        {
            Log.Error($"No template named \"{name}\".");
            return null;
        }
        return t.Build(position, rotation, parent);
    }

    public static GameObject? Instantiate(string name) => Instantiate(name, Vector3.Zero, Quaternion.Identity);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Build(position, rotation, parent);

    internal static void Reset() => byName.Clear();
}
