using System.Numerics;
using System.Runtime.Serialization;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>A designer-made set of sounds one of which is played at random.</summary>
public sealed class SoundGroup
{
    public List<Sounds> groupedAudioEntities = new();

    /// <summary>A uniformly drawn member (one draw from the global generator); <see cref="Sounds.Null"/> for an empty group, without a draw.</summary>
    public Sounds GetRandomEntity()
    {
        if (groupedAudioEntities == null || groupedAudioEntities.Count == 0) return Sounds.Null;
        return groupedAudioEntities[Random.Range(0, groupedAudioEntities.Count)];
    }
}

/// <summary>
/// The one persistent player of sound effects. Plays are local; each id has its own pool of emitters and a
/// cooldown that drops repeats before any other work.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Emitter template names by sound id, kept in ascending key order; stored as two parallel lists.</summary>
    public sealed class SoundPrefabList : IDataAsset
    {
        public List<int> keys = new();
        public List<string> values = new();
        readonly SortedDictionary<int, string> map = new();

        [JsonIgnore] public IReadOnlyDictionary<int, string> Map => map;
        [JsonIgnore] public int Count => map.Count;

        public bool TryGetValue(int key, out string template) => map.TryGetValue(key, out template!);

        public void Set(int key, string template) => map[key] = template ?? "";

        public void OnBeforeStore()
        {
            keys.Clear();
            values.Clear();
            foreach (var (k, v) in map)
            {
                keys.Add(k);
                values.Add(v);
            }
        }

        /// <summary>Rebuilds the map from the lists; the first of repeated keys wins. Lists of unequal length leave it empty.</summary>
        public void OnAfterLoad()
        {
            map.Clear();
            keys ??= new();
            values ??= new();
            if (keys.Count != values.Count)
                throw new SerializationException(string.Format(
                    "there are {0} keys and {1} values after deserialization. Make sure that both key and value types are serializable.",
                    keys.Count, values.Count));
            for (int i = 0; i < keys.Count; i++) map.TryAdd(keys[i], values[i] ?? "");
        }
    }

    public SoundPrefabList soundEntityPrefabs = new();
    public List<SoundGroup> soundGroups = new();
    public Transform? playingTransform;
    public Transform? poolTransform;
    public readonly Dictionary<Sounds, Stack<SoundEntity>> soundEntityPool = new();
    public readonly Dictionary<Sounds, float> cooldowns = new();
    public readonly Dictionary<Sounds, float> useTimes = new();

    static SoundManager? sm;

    /// <summary>The live manager, or none.</summary>
    public static SoundManager? Instance => sm.Exists() ? sm : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (sm.Exists() && sm != this)
        {
            Destroy(GameObject);
            return;
        }
        sm = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Plays one sound; the emitter that plays, or none (no id, no manager, inside the id's cooldown, no template).</summary>
    public static SoundEntity? Play(Component? conductor, Sounds id, Vector3 location = default, Transform? follow = null, float delay = 0f)
    {
        if (id == Sounds.Null || id == Sounds.Null2 || !sm.Exists()) return null;
        var m = sm!;
        float now = Time.Now;
        if (m.cooldowns.TryGetValue(id, out float cd) && now < cd + m.useTimes[id]) return null;
        if (!m.soundEntityPool.TryGetValue(id, out var stack)) m.soundEntityPool[id] = stack = new Stack<SoundEntity>();

        SoundEntity? entity = null;
        while (stack.Count > 0 && entity == null)
        {
            var top = stack.Pop();
            if (top.Exists()) entity = top;   // an emitter lost with a world reset is never handed out
        }
        if (entity != null) entity.GameObject.SetActive(true);
        else
        {
            if (!m.soundEntityPrefabs.TryGetValue((int)id, out var templateName))
            {
                Log.Error("Trying to play sounds with nonexisting id");
                return null;
            }
            if (string.IsNullOrEmpty(templateName)) return null;
            var go = Templates.Instantiate(templateName, location, Quaternion.Identity, m.playingTransform);
            entity = go?.GetComponent<SoundEntity>();
            if (entity == null)
            {
                if (go != null) { Log.Error($"Sound template \"{templateName}\" has no sound emitter."); Destroy(go); }
                return null;
            }
        }

        entity.SetUp(conductor, location, follow, delay);
        entity.Transform.SetParent(m.playingTransform, true);
        m.cooldowns.TryAdd(id, entity.cooldown);
        m.useTimes[id] = now;
        return entity;
    }

    /// <summary>Plays a random member of a sound group through the id form.</summary>
    public static SoundEntity? Play(Component? conductor, SoundGroupId id, Vector3 location = default, Transform? follow = null, float delay = 0f)
    {
        if (id == SoundGroupId.Null || !sm.Exists()) return null;
        var groups = sm!.soundGroups;
        int index = (int)id;
        if (groups == null || index < 0 || index >= groups.Count || groups[index] == null)
        {
            Log.Error($"There is no sound group {id}.");
            return null;
        }
        return Play(conductor, groups[index].GetRandomEntity(), location, follow, delay);
    }

    /// <summary>Fades the emitter out and gives it back; only the conductor that started the play (or anyone, when it had none) may.</summary>
    public static void Stop(Component? conductor, SoundEntity? entity, float duration)
    {
        if (!entity.Exists()) return;
        if (entity!.Conductor != null && !ReferenceEquals(entity.Conductor, conductor)) return;
        if (!entity.GameObject.ActiveInHierarchy) return;
        entity.BeginFade(duration);
    }

    /// <summary>Files an idle emitter under its id.</summary>
    public static void AddToPool(SoundEntity entity, Sounds id)
    {
        if (!sm.Exists()) return;
        var m = sm!;
        if (!m.soundEntityPool.TryGetValue(id, out var stack)) m.soundEntityPool[id] = stack = new Stack<SoundEntity>();
        stack.Push(entity);
        entity.Transform.SetParent(m.poolTransform, true);
    }

    /// <summary>Takes the designer data: the template list and the groups.</summary>
    public void Configure(SoundLibrary? library)
    {
        if (library == null) return;
        soundEntityPrefabs = library.soundEntityPrefabs ?? new SoundPrefabList();
        soundGroups = library.soundGroups ?? new List<SoundGroup>();
    }
}
