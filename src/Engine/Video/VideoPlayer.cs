namespace Delvers;

/// <summary>
/// Plays a <see cref="VideoClip"/> over the camera with an alpha, on real time. Preparing takes a frame and then
/// raises <see cref="Prepared"/>; the end (or a skip) raises <see cref="Finished"/> once per pass.
/// The clip's sound plays through <see cref="SoundOutput"/> (the object's sound source unless set).
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    enum Phase { Idle, Preparing, Prepared }

    static readonly List<VideoPlayer> live = new();

    Phase phase;
    bool playing;
    bool playWhenPrepared;
    float time;
    VideoClip? clip;
    float cameraAlpha = 1f;
    AsyncOperationSource? prepareOp;

    public VideoClip? Clip
    {
        get => clip;
        set { if (clip == value) return; Stop(); clip = value; phase = Phase.Idle; }
    }

    public bool IsLooping { get; set; }
    /// <summary>How opaque the picture is over the camera's own, 0 to 1.</summary>
    public float CameraAlpha { get => cameraAlpha; set => cameraAlpha = float.IsFinite(value) ? Maths.Clamp01(value) : cameraAlpha; }
    public SoundSource? SoundOutput { get; set; }
    public bool IsPrepared => phase == Phase.Prepared;
    public bool IsPlaying => playing;
    public float Time => time;
    public float Length => clip?.Length ?? 0f;

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? Finished;

    /// <summary>Players that have a clip and are active, in creation order (Desktop draws the last one that plays).</summary>
    public static IReadOnlyList<VideoPlayer> Live => live;

    /// <summary>The picture now shown, or none when nothing is playing or paused mid-way.</summary>
    public VideoFrame? CurrentFrame => clip != null && phase == Phase.Prepared && (playing || time > 0f) ? clip.PictureAt(time) : null;

    protected override void OnCreate() { VideoModule.Ensure(); live.Add(this); }
    protected override void OnDestroyed() { live.Remove(this); StopSound(); }
    protected override void OnDisabled() { if (playing) Pause(); }

    /// <summary>Starts preparing; the returned operation finishes (and <see cref="Prepared"/> fires) in a later frame.</summary>
    public AsyncOperation Prepare()
    {
        prepareOp ??= new AsyncOperationSource();
        if (clip == null) { Log.Warning($"{this}: no video clip to prepare."); return prepareOp; }
        if (phase == Phase.Idle) phase = Phase.Preparing;
        return prepareOp;
    }

    /// <summary>Plays from the current time, preparing first when needed.</summary>
    public void Play()
    {
        if (clip == null) { Log.Warning($"{this}: no video clip to play."); return; }
        if (phase != Phase.Prepared) { playWhenPrepared = true; Prepare(); return; }
        if (playing) return;
        playing = true;
        var src = Source;
        if (clip.Sound != null && src != null)
        {
            if (src.Clip == clip.Sound && src.IsPaused) src.Resume();
            else { src.Clip = clip.Sound; src.Loop = IsLooping; src.Play(); src.Time = Math.Min(time, clip.Sound.Length); }
        }
    }

    public void Pause()
    {
        playing = false;
        playWhenPrepared = false;
        Source?.Pause();
    }

    /// <summary>Stops and returns to the start; stays prepared.</summary>
    public void Stop()
    {
        playing = false;
        playWhenPrepared = false;
        time = 0f;
        StopSound();
    }

    /// <summary>Jumps to the end: the video finishes and says so.</summary>
    public void Skip()
    {
        if (clip == null || !playing) return;
        time = clip.Length;
        EndPass();
    }

    SoundSource? Source => SoundOutput.Exists() ? SoundOutput : (this.Exists() ? GetComponent<SoundSource>() : null);

    void StopSound()
    {
        var src = Source;
        if (src != null && clip?.Sound != null && src.Clip == clip.Sound) src.Stop();
    }

    void EndPass()
    {
        if (IsLooping && clip!.Length > 0f)
        {
            time %= clip.Length;
            Finished?.Invoke(this);
            return;
        }
        playing = false;
        StopSound();
        Finished?.Invoke(this);
    }

    internal void Tick(float dt)
    {
        if (phase == Phase.Preparing && clip != null)
        {
            phase = Phase.Prepared;
            prepareOp?.Done();
            prepareOp = null;
            Prepared?.Invoke(this);
            if (playWhenPrepared) { playWhenPrepared = false; Play(); }
            return;   // playing starts counting in the next frame
        }
        if (!playing || clip == null) return;
        time += dt;
        if (time >= clip.Length) { if (!IsLooping) time = clip.Length; EndPass(); }
    }

    internal static void Reset() => live.Clear();

    sealed class AsyncOperationSource : AsyncOperation
    {
        public void Done() => Finish();
    }
}

/// <summary>Steps video players in the frame's advance stage.</summary>
public sealed class VideoModule : EngineModule
{
    static readonly VideoModule instance = new();

    public static void Ensure() => GameLoop.AddModule(instance);

    protected internal override void Advance()
    {
        float dt = Time.UnscaledDeltaTime;
        foreach (var p in VideoPlayer.Live.ToArray())
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Tick(dt); }
            catch (Exception e) { Log.Error($"{p}: {e}"); }
        }
    }

    protected internal override void Reset() => VideoPlayer.Reset();
}
