namespace Delvers.Game;

/// <summary>One emitter template: which clip, how its volume and pitch are drawn, its cooldown and output.</summary>
public sealed class SoundEmitterSettings
{
    /// <summary>The template's name, as the manager's template list gives it.</summary>
    public string template = "";
    public Sounds id;
    /// <summary>The clip's resource name (a sound description in content/).</summary>
    public string clip = "";
    public float volume = 1f;
    public bool loop;
    /// <summary>0: heard alike everywhere; 1: attenuated and panned by distance.</summary>
    public float spatialBlend;
    public bool randomizePitch;
    public float minPitch = 1f;
    public float maxPitch = 1f;
    public bool randomizeVolume;
    public float minVolume = 0.5f;
    public float maxVolume = 0.5f;
    public float cooldown = 0.1f;
}

/// <summary>The sound manager's designer data: the emitter templates, the id-to-template list and the groups. Resource "SoundLibrary".</summary>
public sealed class SoundLibrary : IDataAsset
{
    public const string ResourceName = "SoundLibrary";

    public List<SoundEmitterSettings> emitters = new();
    public SoundManager.SoundPrefabList soundEntityPrefabs = new();
    public List<SoundGroup> soundGroups = new();

    public void OnBeforeStore() => soundEntityPrefabs?.OnBeforeStore();

    public void OnAfterLoad()
    {
        emitters ??= new();
        soundGroups ??= new();
        soundEntityPrefabs ??= new();
        soundEntityPrefabs.OnAfterLoad();
    }

    /// <summary>Registers one template per emitter entry (an entry without a name is skipped with a logged line).</summary>
    public void RegisterTemplates()
    {
        foreach (var e in emitters)
        {
            if (e == null) continue;
            if (string.IsNullOrEmpty(e.template)) { Log.Warning($"{ResourceName}: an emitter of {e.id} has no template name."); continue; }
            var s = e;
            Templates.Register(s.template, root => BuildEmitter(root, s));
        }
    }

    /// <summary>An emitter object: an audio source with the clip and its settings, and the emitter component.</summary>
    public static void BuildEmitter(GameObject root, SoundEmitterSettings s)
    {
        var source = root.AddComponent<SoundSource>();
        source.Clip = string.IsNullOrEmpty(s.clip) ? null : SoundClips.Load(s.clip);
        source.Volume = s.volume;
        source.Loop = s.loop;
        source.SpatialBlend = s.spatialBlend;
        source.Group = Delvers.SoundGroup.Effects;
        var e = root.AddComponent<SoundEntity>();
        e.id = s.id;
        e.randomizePitch = s.randomizePitch;
        e.minPitch = s.minPitch;
        e.maxPitch = s.maxPitch;
        e.randomizeVolume = s.randomizeVolume;
        e.minVolume = s.minVolume;
        e.maxVolume = s.maxVolume;
        e.cooldown = s.cooldown;
    }
}
