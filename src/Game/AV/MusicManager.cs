using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// The persistent music player: picks a track of a playlist with a seeded draw that avoids the previous track,
/// makes each track once, and cross-fades between them on game time. Music is local to each peer.
/// </summary>
public sealed class MusicManager : Behaviour
{
    public enum MusicPlayList
    {
        None = 0,
        Dungeon = 1,
        Menu = 2,
        Refino = 3,
        Rubix = 4,
        Vardoken = 5,
        Credit = 6,
    }

    /// <summary>A track by the resource name of its template.</summary>
    public sealed class MusicData
    {
        public string name = "";
        /// <summary>Used only while the data is edited; <see cref="TakeTemplateNames"/> turns it into the name.</summary>
        [JsonIgnore] public Template? template;
    }

    /// <summary>The dungeon tracks of a range of floors (floor numbers counted from 1; the tutorial is 0).</summary>
    public struct MusicSet
    {
        public Range floorRange;
        public List<MusicData> musics;
    }

    static MusicManager? mm;

    public MusicSet[]? dungeonMusics;
    public List<MusicData>? menuMusics;
    public List<MusicData>? refinoMusics;
    public List<MusicData>? rubixMusics;
    public List<MusicData>? vardokenMusics;
    public List<MusicData>? creditMusics;
    public float fadeDuration = 2f;
    SoundSource? current;
    int seed;
    string previous = "";
    readonly Dictionary<string, SoundSource> instantiatedMusics = new(StringComparer.Ordinal);
    readonly Dictionary<SoundSource, Routine?> activeRoutines = new();
    readonly Dictionary<SoundSource, float> maxVolumes = new();

    public static MusicManager? GetManager() => mm.Exists() ? mm : null;

    public SoundSource? Current => current;
    public int Seed => seed;
    public string Previous => previous;
    public IReadOnlyDictionary<string, SoundSource> InstantiatedMusics => instantiatedMusics;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (mm.Exists() && mm != this)
        {
            Destroy(GameObject);
            return;
        }
        mm = this;
        seed = Random.Range(int.MinValue, int.MaxValue);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public void SetSeed(int seed) => this.seed = seed;

    /// <summary>Chooses a track of the playlist and cross-fades to it; with <paramref name="unpause"/> a paused track resumes where it was.</summary>
    public void Play(MusicPlayList playList, bool unpause = false)
    {
        List<MusicData>? list;
        switch (playList)
        {
            case MusicPlayList.Dungeon:
                if (dungeonMusics == null || AvSources.CurrentFloor is not { } floor) return;
                float f = floor + 1;
                list = null;
                bool found = false;
                foreach (var set in dungeonMusics)
                {
                    if (set.floorRange.min <= f && f <= set.floorRange.max) { list = set.musics; found = true; break; }
                }
                if (!found) return;
                break;
            case MusicPlayList.Menu: list = menuMusics; break;
            case MusicPlayList.Refino: list = refinoMusics; break;
            case MusicPlayList.Rubix: list = rubixMusics; break;
            case MusicPlayList.Vardoken: list = vardokenMusics; break;
            case MusicPlayList.Credit: list = creditMusics; break;
            default: return;
        }
        if (list == null) return;

        seed = unchecked(seed + 1);
        Random.InitState(seed);

        string name = "";
        int k = 0;
        do
        {
            if (list.Count >= 1) name = list[Random.Range(0, list.Count)]?.name ?? "";
            k = list.Count <= 1 ? 1001 : k + 1;
        } while (k < 1000 && list.Count >= 2 && name == previous);

        if (string.IsNullOrEmpty(name)) return;
        previous = name;

        if (!instantiatedMusics.TryGetValue(name, out var track) || !track.Exists())
        {
            var template = Templates.Get(name);
            if (template == null) return;
            var copy = Templates.Instantiate(template, Transform.Position, Quaternion.Identity, Transform);
            track = copy.GetComponent<SoundSource>()!;
            if (track == null) return;
            instantiatedMusics[name] = track;
        }
        PlayMusic(track, fadeDuration, unpause);
    }

    /// <summary>Fades the current track out; at the end it is paused when <paramref name="unpause"/> is true, else stopped.</summary>
    public void StopCurrent(bool unpause)
    {
        if (current == null) return;
        var audio = current;
        if (activeRoutines.TryGetValue(audio, out var running) && running != null) running.Stop();
        activeRoutines[audio] = StartRoutine(StopRoutine(audio, fadeDuration, unpause));
    }

    void PlayMusic(SoundSource target, float fadeDuration, bool unpause)
    {
        StopCurrent(false);
        current = target;
        if (!activeRoutines.ContainsKey(target))
        {
            activeRoutines[target] = null;
            maxVolumes[target] = target.Volume;
        }
        if (activeRoutines[target] is { } running) running.Stop();
        activeRoutines[target] = null;
        activeRoutines[target] = StartRoutine(PlayRoutine(target, fadeDuration, unpause));
    }

    IEnumerator PlayRoutine(SoundSource audio, float fadeDuration, bool unpause)
    {
        float target = maxVolumes[audio];
        float start;
        if (audio.IsPlaying) start = audio.Volume;
        else
        {
            audio.Volume = 0f;
            if (unpause) audio.Resume();
            else audio.Play();
            start = 0f;
        }
        float p = 0f;
        while (true)
        {
            p += Step(fadeDuration);
            audio.Volume = start + (target - start) * MathF.Min(p, 1f);
            yield return null;
            if (p >= 1f) break;
        }
        activeRoutines[audio] = null;
    }

    IEnumerator StopRoutine(SoundSource audio, float fadeDuration, bool pause)
    {
        float start = audio.Volume;
        current = null;
        float p = 0f;
        while (true)
        {
            p += Step(fadeDuration);
            audio.Volume = start * (1f - MathF.Min(p, 1f));
            yield return null;
            if (p >= 1f) break;
        }
        if (pause) audio.Pause();
        else audio.Stop();
        activeRoutines[audio] = null;
    }

    static float Step(float fadeDuration) => fadeDuration > 0f ? Time.DeltaTime / fadeDuration : 1f;

    /// <summary>Takes the designer data of the playlists.</summary>
    public void Configure(MusicLibrary? library)
    {
        if (library == null) return;
        dungeonMusics = library.dungeonMusics;
        menuMusics = library.menuMusics;
        refinoMusics = library.refinoMusics;
        rubixMusics = library.rubixMusics;
        vardokenMusics = library.vardokenMusics;
        creditMusics = library.creditMusics;
        fadeDuration = library.fadeDuration;
    }

    /// <summary>While editing: every entry that holds a template takes its name, and the reference is cleared.</summary>
    public void TakeTemplateNames()
    {
        void Take(IEnumerable<MusicData>? list)
        {
            if (list == null) return;
            foreach (var d in list)
                if (d?.template != null) { d.name = d.template.Name; d.template = null; }
        }
        if (dungeonMusics != null) foreach (var s in dungeonMusics) Take(s.musics);
        Take(menuMusics); Take(refinoMusics); Take(rubixMusics); Take(vardokenMusics); Take(creditMusics);
    }
}

/// <summary>One music track template: the note-pattern clip it plays, its full volume and whether it loops.</summary>
public sealed class MusicTrackSettings
{
    public string name = "";
    public string clip = "";
    public float volume = 0.7f;
    public bool loop = true;
}

/// <summary>The music manager's designer data and its track templates. Resource "MusicLibrary".</summary>
public sealed class MusicLibrary : IDataAsset
{
    public const string ResourceName = "MusicLibrary";

    public MusicManager.MusicSet[]? dungeonMusics;
    public List<MusicManager.MusicData>? menuMusics;
    public List<MusicManager.MusicData>? refinoMusics;
    public List<MusicManager.MusicData>? rubixMusics;
    public List<MusicManager.MusicData>? vardokenMusics;
    public List<MusicManager.MusicData>? creditMusics;
    public float fadeDuration = 2f;
    public List<MusicTrackSettings> tracks = new();

    public void OnAfterLoad()
    {
        tracks ??= new();
        var problems = new LoadProblems();
        if (!(fadeDuration >= 0f)) problems.Add($"fadeDuration {fadeDuration} must be 0 or more.");
        problems.ThrowIfAny();
    }

    /// <summary>Registers one template per track: an object with an audio source on the music group.</summary>
    public void RegisterTemplates()
    {
        foreach (var t in tracks)
        {
            if (t == null || string.IsNullOrEmpty(t.name)) continue;
            var s = t;
            Templates.Register(s.name, root =>
            {
                var source = root.AddComponent<SoundSource>();
                source.Clip = string.IsNullOrEmpty(s.clip) ? null : SoundClips.Load(s.clip);
                source.Volume = s.volume;
                source.Loop = s.loop;
                source.Group = Delvers.SoundGroup.Music;
            });
        }
    }
}
