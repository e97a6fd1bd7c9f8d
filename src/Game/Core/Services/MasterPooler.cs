using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The one process-wide object pool, for local short-lived objects and as the network object source.
/// Only templates whose root carries an <see cref="IPooledObject"/> are pooled; others are created and destroyed.
/// An object given back during a frame is not handed out again in that frame.
/// </summary>
public sealed class MasterPooler : INetworkObjectPool
{
    static MasterPooler? _instance;

    public static MasterPooler Instance => _instance ??= new MasterPooler();

    readonly Dictionary<string, GameObject> networkTemplateCache = new(StringComparer.Ordinal);
    readonly Dictionary<int, List<GameObject>> objectPools = new();
    GameObject? rootTransform;
    GameObject? defaultChild;
    readonly Dictionary<int, GameObject> poolTransforms = new();
    readonly HashSet<GameObject> evenFrameReturnSet = new();
    int evenFrame;
    readonly HashSet<GameObject> oddFrameReturnSet = new();
    int oddFrame;

    readonly List<IPooledObject> pooledScratch = new();

    MasterPooler()
    {
        GameLoop.AddModule(new ResetModule());
    }

    /// <summary>The pool's root object, made again after a scene load destroyed it.</summary>
    public GameObject Root
    {
        get
        {
            CreateRootTransform();
            return rootTransform!;
        }
    }

    /// <summary>An active instance of the template. A reused one keeps its parent and pose; callers place it.</summary>
    public GameObject? GetPooledObject(GameObject? template) => GetPooledObject(template, Vector3.Zero, Quaternion.Identity);

    public GameObject? GetPooledObject(Template? template) => GetPooledObject(template?.Prototype);

    GameObject? GetPooledObject(GameObject? template, Vector3 position, Quaternion rotation)
    {
        UpdateFrameReturnSets(Time.FrameCount);
        CreateRootTransform();
        if (template?.Template is not { } builder)
        {
            Log.Error($"The pool cannot make \"{template?.Name ?? "null"}\": it is not a template.");
            return null;
        }
        var proto = builder.Prototype;
        if (proto.GetComponent<IPooledObject>() == null)
            return Templates.Instantiate(builder, position, rotation);

        int id = proto.InstanceId;
        if (!objectPools.TryGetValue(id, out var set)) objectPools[id] = set = new List<GameObject>();

        int f = Time.FrameCount;
        for (int i = 0; i < set.Count; i++)
        {
            var candidate = set[i];
            if (!candidate.Exists())
            {
                // Dead entries (a scene load took them) are never handed out; drop them as they are met.
                set.RemoveAt(i--);
                continue;
            }
            if (candidate.ActiveSelf || FrameReturnSetContains(candidate, f)) continue;
            candidate.SetActive(true);
            return candidate;
        }

        var instance = Templates.Instantiate(builder, position, rotation, PoolParentFor(proto).Transform);
        instance.SetActive(true);
        set.Add(instance);
        return instance;
    }

    /// <summary>Gives an object back, or destroys it when it is not poolable. Also the network destroy.</summary>
    public void Destroy(GameObject? gameObject)
    {
        UpdateFrameReturnSets(Time.FrameCount);
        if (!gameObject.Exists()) return;
        var go = gameObject!;
        go.GetComponents(pooledScratch);
        if (pooledScratch.Count == 0)
        {
            GameObject.Destroy(go);
            return;
        }
        // a copy: a return hook may give back other objects through this list
        int count = pooledScratch.Count;
        var pooled = System.Buffers.ArrayPool<IPooledObject>.Shared.Rent(count);
        pooledScratch.CopyTo(pooled);
        try
        {
            CreateRootTransform();
            if (!IsBelowRoot(go)) go.Transform.SetParent(defaultChild!.Transform, true);
            go.SetActive(false);
            FrameReturnSetAdd(go, Time.FrameCount);
            for (int i = 0; i < count; i++)
            {
                var p = pooled[i];
                try { p.OnReturnToPool(); }
                catch (Exception e) { Log.Error($"{p}: returning to the pool failed: {e}"); }
            }
        }
        finally
        {
            Array.Clear(pooled, 0, count);
            System.Buffers.ArrayPool<IPooledObject>.Shared.Return(pooled);
        }
    }

    /// <summary>The network create: an active instance at the pose. Names resolve only through the template registry; an unknown one gives none.</summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!networkTemplateCache.TryGetValue(templateName, out var template) || !template.Exists())
        {
            var t = Templates.Get(templateName);
            if (t == null)
            {
                Log.Error($"Could not find network template: \"{templateName}\"");
                return null;
            }
            networkTemplateCache[templateName] = template = t.Prototype;
        }
        var instance = GetPooledObject(template, position, rotation);
        if (instance == null) return null;
        instance.Transform.Position = position;
        instance.Transform.Rotation = rotation;
        return instance;
    }

    /// <summary>The template's parent under the root, or "Other" when the template is unset or has none yet.</summary>
    public GameObject GivePoolParent(GameObject? template)
    {
        CreateRootTransform();
        var proto = template?.Template?.Prototype;
        if (proto != null && poolTransforms.TryGetValue(proto.InstanceId, out var parent) && parent.Exists()) return parent;
        return defaultChild!;
    }

    GameObject PoolParentFor(GameObject proto)
    {
        // A scene load destroys the parents with the root; make them again as the root is made again.
        if (poolTransforms.TryGetValue(proto.InstanceId, out var parent) && parent.Exists()) return parent;
        parent = new GameObject(proto.Name, rootTransform!.Transform);
        poolTransforms[proto.InstanceId] = parent;
        return parent;
    }

    void CreateRootTransform()
    {
        if (rootTransform.Exists() && defaultChild.Exists()) return;
        if (!rootTransform.Exists()) rootTransform = new GameObject("Master Pool Root");
        defaultChild = new GameObject("Other", rootTransform!.Transform);
    }

    bool IsBelowRoot(GameObject go)
    {
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject == rootTransform) return true;
        return false;
    }

    void UpdateFrameReturnSets(int frameCount)
    {
        if ((frameCount & 1) != 0)
        {
            if (frameCount != oddFrame) oddFrameReturnSet.Clear();
            evenFrameReturnSet.Clear();
            oddFrame = frameCount;
        }
        else
        {
            if (frameCount != evenFrame) evenFrameReturnSet.Clear();
            oddFrameReturnSet.Clear();
            evenFrame = frameCount;
        }
    }

    bool FrameReturnSetContains(GameObject go, int frameCount) =>
        ((frameCount & 1) != 0 ? oddFrameReturnSet : evenFrameReturnSet).Contains(go);

    void FrameReturnSetAdd(GameObject go, int frameCount) =>
        ((frameCount & 1) != 0 ? oddFrameReturnSet : evenFrameReturnSet).Add(go);

    void ResetState()
    {
        networkTemplateCache.Clear();
        objectPools.Clear();
        poolTransforms.Clear();
        evenFrameReturnSet.Clear();
        oddFrameReturnSet.Clear();
        evenFrame = oddFrame = 0;
        rootTransform = defaultChild = null;
    }

    /// <summary>A world reset takes every object and template, so the pool forgets them too.</summary>
    sealed class ResetModule : EngineModule
    {
        protected override void Reset() => _instance?.ResetState();
    }
}
