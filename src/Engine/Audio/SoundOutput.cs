namespace Delvers;

/// <summary>One play of a clip as the output sees it. The engine owns the clock; the output follows it.</summary>
public sealed class SoundVoice
{
    static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public SoundClip Clip { get; }
    public SoundGroup Group { get; internal set; }
    /// <summary>Everything multiplied: volume, mixer, distance.</summary>
    public float Gain { get; internal set; }
    /// <summary>-1 left to 1 right.</summary>
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    public bool Loop { get; internal set; }
    /// <summary>Seconds into the clip, as the engine counts them.</summary>
    public float Position { get; internal set; }
    public bool Paused { get; internal set; }
    public bool Started { get; internal set; }
    /// <summary>Anything the output keeps for this play (a sound alias, a stream).</summary>
    public object? OutputData { get; set; }

    internal SoundVoice(SoundClip clip) => Clip = clip;

    /// <summary>Made ready for another play of its clip, after the output stopped it.</summary>
    internal void Restart()
    {
        Position = 0f;
        Paused = false;
        Started = false;
        OutputData = null;
    }

    public override string ToString() => $"voice {Id}: {Clip.Name} at {Position:0.###} s, gain {Gain:0.###}";
}

/// <summary>Where voices sound. The headless output does nothing; Desktop's plays through the audio device.</summary>
public interface ISoundOutput
{
    /// <summary>Begin sounding at <see cref="SoundVoice.Position"/>.</summary>
    void Start(SoundVoice voice);
    void Stop(SoundVoice voice);
    void Pause(SoundVoice voice);
    void Resume(SoundVoice voice);
    /// <summary>Gain, pan or pitch may have changed. Called every frame for each live voice.</summary>
    void Update(SoundVoice voice);
    /// <summary>After all voices of a frame: feed streams.</summary>
    void EndFrame();
}

/// <summary>Plays nothing; playback is still tracked by the engine.</summary>
public sealed class HeadlessSoundOutput : ISoundOutput
{
    public int Starts { get; private set; }
    public int Stops { get; private set; }
    public void Start(SoundVoice voice) => Starts++;
    public void Stop(SoundVoice voice) => Stops++;
    public void Pause(SoundVoice voice) { }
    public void Resume(SoundVoice voice) { }
    public void Update(SoundVoice voice) { }
    public void EndFrame() { }
}
