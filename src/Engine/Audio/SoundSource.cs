using System.Numerics;

namespace Delvers;

public enum SoundRolloff { Linear, Logarithmic }

/// <summary>
/// Plays a clip from its object's place (or a followed transform's). Playback runs on real time, as sound does;
/// a delayed start counts real seconds too. Disabling the source stops it.
/// </summary>
public sealed class SoundSource : Behaviour
{
    float volume = 1f;
    float pitch = 1f;
    float spatialBlend;
    float delay;
    float time;
    bool scheduled;      // Play or PlayDelayed called and not stopped
    bool paused;
    internal SoundVoice? voice;
    internal readonly List<SoundVoice> oneShots = new();

    public SoundClip? Clip { get; set; }
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Maths.Clamp01(value) : volume; }
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : pitch; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>0: heard the same everywhere; 1: fully attenuated and panned by distance to the listener.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsFinite(value) ? Maths.Clamp01(value) : spatialBlend; }
    public float MinDistance { get; set; } = 5f;
    public float MaxDistance { get; set; } = 60f;
    public SoundRolloff Rolloff { get; set; } = SoundRolloff.Linear;
    public SoundGroup Group { get; set; } = SoundGroup.Effects;
    /// <summary>When set and existing, the sound comes from there instead of this object.</summary>
    public Transform? Follow { get; set; }

    /// <summary>True from Play until the clip ends or Stop, also while waiting out a delay; false while paused.</summary>
    public bool IsPlaying => scheduled && !paused;
    public bool IsPaused => scheduled && paused;

    /// <summary>Seconds into the clip. Setting it while playing jumps there.</summary>
    public float Time
    {
        get => time;
        set
        {
            float len = Clip?.Length ?? 0f;
            time = float.IsFinite(value) ? Math.Clamp(value, 0f, len) : 0f;
            if (voice is { Started: true } v)
            {
                SoundModule.Output.Stop(v);
                v.Position = time;
                v.Started = false;
                v.OutputData = null;
            }
            else if (voice != null) voice.Position = time;
        }
    }

    // Also from a sibling's creation hook, before this source's own enable has run.
    bool CanPlay => this.Exists() && Enabled && GameObject.ActiveInHierarchy && !GameObject.IsPrototype;

    public Vector3 SoundPosition => Follow.Exists() ? Follow!.Position : Transform.Position;

    protected override void OnCreate() => SoundModule.Register(this);
    protected override void OnDisabled() => StopAll();
    protected override void OnDestroyed() { StopAll(); SoundModule.Unregister(this); }

    /// <summary>Plays the clip from the start (or from <see cref="Time"/> after a pause-free stop).</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        EndVoice();
        if (Clip == null) { Log.Warning($"{this}: no clip to play."); return; }
        if (!CanPlay) { Log.Warning($"{this}: a disabled or inactive source cannot play."); return; }
        scheduled = true;
        paused = false;
        time = 0f;
        delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        if (delay <= 0f) voice = NewVoice(Clip, 0f);
    }

    /// <summary>Plays a clip once beside whatever this source plays, with the source's settings times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay) return;
        var v = NewVoice(clip, 0f);
        v.Loop = false;
        oneShotScales[v] = Maths.Clamp01(volumeScale);
        oneShots.Add(v);
    }
    internal readonly Dictionary<SoundVoice, float> oneShotScales = new();

    public void Stop()
    {
        EndVoice();
        scheduled = false;
        paused = false;
        time = 0f;
        delay = 0f;
    }

    /// <summary>Holds the play where it is; <see cref="Resume"/> continues from there.</summary>
    public void Pause()
    {
        if (!scheduled || paused) return;
        paused = true;
        if (voice != null)
        {
            voice.Paused = true;
            if (voice.Started) SoundModule.Output.Pause(voice);
        }
    }

    /// <summary>Continues a paused play at its position; starts a stopped source from its time.</summary>
    public void Resume()
    {
        if (scheduled && paused)
        {
            paused = false;
            if (voice != null)
            {
                voice.Paused = false;
                if (voice.Started) SoundModule.Output.Resume(voice);
            }
            return;
        }
        if (!scheduled && Clip != null && CanPlay)
        {
            scheduled = true;
            voice = NewVoice(Clip, time);
        }
    }

    SoundVoice NewVoice(SoundClip clip, float at)
    {
        // a pooled emitter plays the same clip again and again: its ended voice serves the next play
        SoundVoice v;
        if (ended != null && ended.Clip == clip) { v = ended; v.Restart(); }
        else v = new SoundVoice(clip);
        ended = null;
        v.Position = at; v.Loop = Loop; v.Group = Group; v.Pitch = pitch;
        Refresh(v, 1f);
        return v;
    }

    // the main voice after its play ended and the output let it go
    SoundVoice? ended;

    void EndVoice()
    {
        if (voice != null)
        {
            if (voice.Started) SoundModule.Output.Stop(voice);
            ended = voice;
            voice = null;
        }
    }

    void StopAll()
    {
        Stop();
        foreach (var v in oneShots) if (v.Started) SoundModule.Output.Stop(v);
        oneShots.Clear();
        oneShotScales.Clear();
    }

    internal void Refresh(SoundVoice v, float scale)
    {
        var (att, pan) = SoundSpatial.Evaluate(SoundPosition, SoundListener.Active, spatialBlend, MinDistance, MaxDistance, Rolloff);
        v.Gain = Mute ? 0f : volume * scale * SoundMixer.GroupGain(Group) * att;
        v.Pan = pan;
        v.Pitch = pitch;
        v.Group = Group;
        v.Loop = v != voice ? false : Loop;
    }

    /// <summary>The module's per-frame step: delays, clocks, ends.</summary>
    internal void Tick(float dt, ISoundOutput output)
    {
        if (scheduled && !paused)
        {
            if (voice == null && Clip != null)
            {
                delay -= dt;
                if (delay <= 0f) { voice = NewVoice(Clip, 0f); dt = -delay; }
            }
            if (voice != null)
            {
                if (!voice.Started) { Refresh(voice, 1f); output.Start(voice); voice.Started = true; }
                else
                {
                    voice.Position += dt * MathF.Max(0f, pitch);
                    float len = voice.Clip.Length;
                    if (voice.Position >= len)
                    {
                        if (Loop && len > 0f) voice.Position %= len;
                        else { output.Stop(voice); ended = voice; voice = null; scheduled = false; time = 0f; }
                    }
                    if (voice != null) { Refresh(voice, 1f); output.Update(voice); }
                }
                if (voice != null) time = voice.Position;
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (!v.Started) { Refresh(v, oneShotScales[v]); output.Start(v); v.Started = true; continue; }
            v.Position += dt * MathF.Max(0f, pitch);
            if (v.Position >= v.Clip.Length) { output.Stop(v); oneShots.RemoveAt(i); oneShotScales.Remove(v); continue; }
            Refresh(v, oneShotScales[v]);
            output.Update(v);
        }
    }
}

/// <summary>Distance attenuation and pan against a listener.</summary>
public static class SoundSpatial
{
    /// <summary>Gain for a distance: 1 inside <paramref name="min"/>, 0 beyond <paramref name="max"/>.</summary>
    public static float Attenuation(float distance, float min, float max, SoundRolloff rolloff)
    {
        min = MathF.Max(0.0001f, min);
        if (max < min) max = min;
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return rolloff == SoundRolloff.Linear ? 1f - (distance - min) / (max - min) : min / distance;
    }

    /// <summary>(gain, pan) of a source at <paramref name="position"/>; without a listener a source is heard flat and centred.</summary>
    public static (float gain, float pan) Evaluate(Vector3 position, SoundListener? listener, float blend, float min, float max, SoundRolloff rolloff)
    {
        if (listener == null || blend <= 0f) return (1f, 0f);
        var lt = listener.Transform;
        Vector3 offset = position - lt.Position;
        float d = offset.Length();
        float att = Attenuation(d, min, max, rolloff);
        float pan = 0f;
        if (d > 1e-5f)
        {
            Vector3 local = Vector3.Transform(offset, Quaternion.Inverse(lt.Rotation));
            pan = Math.Clamp(local.X / d, -1f, 1f);
        }
        return (1f + (att - 1f) * blend, pan * blend);
    }
}

/// <summary>Steps every source after the frame's scripts (positions are final then) and hands the voices to the output.</summary>
public sealed class SoundModule : EngineModule
{
    static readonly SoundModule instance = new();
    static ISoundOutput output = new HeadlessSoundOutput();
    readonly List<SoundSource> sources = new();

    public static SoundModule Instance => instance;

    /// <summary>The output voices go to; headless unless Desktop sets its own.</summary>
    public static ISoundOutput Output
    {
        get => output;
        set => output = value ?? new HeadlessSoundOutput();
    }

    public static void Ensure() => GameLoop.AddModule(instance);

    internal static void Register(SoundSource s) { Ensure(); instance.sources.Add(s); }
    internal static void Unregister(SoundSource s) => instance.sources.Remove(s);

    /// <summary>Every voice now sounding or about to (for debug views and tests).</summary>
    public static IEnumerable<SoundVoice> Voices =>
        instance.sources.SelectMany(s => s.voice == null ? s.oneShots : s.oneShots.Prepend(s.voice));

    protected internal override void Flush()
    {
        float dt = Time.UnscaledDeltaTime;
        // a copy, kept between frames: a source's tick may add or remove sources
        int n = sources.Count;
        if (snapshot.Length < n) snapshot = new SoundSource[Math.Max(n, snapshot.Length * 2)];
        sources.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var s = snapshot[i];
            snapshot[i] = null!;
            if (!s.Exists()) continue;
            try { s.Tick(dt, output); }
            catch (Exception e) { Log.Error($"{s}: {e}"); }
        }
        output.EndFrame();
    }

    SoundSource[] snapshot = Array.Empty<SoundSource>();

    protected internal override void Reset()
    {
        foreach (var v in Voices.ToList()) if (v.Started) output.Stop(v);
        sources.Clear();
        SoundMixer.Reset();
        SoundListener.Reset();
        SoundClips.Reset();
    }
}
