/*
 * Turns engine voices into raylib playback along two paths chosen in Start: a pooled sound alias
 * or a hand-fed audio stream. The record made there sits in the voice's OutputData; Apply, Stop,
 * Pause and Resume pick their raylib calls by its type and make none when it is null. Streams keep
 * sounding only while EndFrame comes often enough to refill them. Loaded clips are cached on the
 * clip and listed here, so Dispose can release them.
 */
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// Plays the engine's voices through raylib. Short effects play as aliases of one loaded sound per clip, so many
/// plays of a clip overlap; music, loops and plays that start part-way are fed through an audio stream of our own
/// from the clip's samples, which gives exact looping, pausing and resuming at a position.
/// </summary>
internal sealed unsafe class RaylibSoundOutput : ISoundOutput, IDisposable
{
    /// <summary>
    /// Samples per refill; chunk and raylib's stream buffers both take their size from it. At 48000
    /// Hz it lasts about 85 ms.
    /// </summary>
    const int StreamFrames = 4096;

    sealed class ClipData
    {
        public Sound Sound;
        public bool Valid;
        // stopped plays' aliases, each in its record, for the next plays of the clip
        public readonly Stack<AliasVoice> FreeAliases = new();
    }

    sealed class StreamVoice
    {
        public AudioStream Stream;
        public int Cursor;          // next sample of the clip to feed
        public bool Ended;
        public bool Paused;
    }

    sealed class AliasVoice
    {
        public Sound Alias;
        public ClipData Owner = null!;
    }

    readonly List<(SoundVoice voice, StreamVoice data)> streams = new();
    readonly List<ClipData> clips = new();
    readonly HashSet<string> failed = new(StringComparer.Ordinal);
    readonly float[] chunk = new float[StreamFrames];

    public void Start(SoundVoice voice)
    {
        bool streamed = voice.Clip.IsMusic || voice.Loop || voice.Position > 0.01f;
        if (streamed) StartStream(voice);
        else StartAlias(voice);
    }

    void StartAlias(SoundVoice voice)
    {
        var data = ClipOf(voice.Clip);
        if (data == null) return;
        var av = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : new AliasVoice { Alias = Raylib.LoadSoundAlias(data.Sound), Owner = data };
        voice.OutputData = av;
        // A reused alias still carries the last play's volume, pan and pitch, so this must run
        // before PlaySound.
        Apply(voice);
        Raylib.PlaySound(av.Alias);
    }

    void StartStream(SoundVoice voice)
    {
        if (voice.Clip.SampleCount == 0) return;
        // A global raylib default, read when a stream is loaded, so it has to be set before
        // LoadAudioStream.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        var stream = Raylib.LoadAudioStream((uint)voice.Clip.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream)) { Fail(voice.Clip.Name, "stream"); return; }
        // The clamp keeps the cursor on a real sample: 1.5 s at 44100 Hz gives 66150, and a
        // position past the end gives the last sample.
        var sv = new StreamVoice
        {
            Stream = stream,
            Cursor = Math.Clamp((int)(voice.Position * voice.Clip.SampleRate), 0, voice.Clip.SampleCount - 1),
        };
        voice.OutputData = sv;
        streams.Add((voice, sv));
        // A raylib stream has two sub-buffers; both are filled before play begins.
        Feed(voice, sv);
        Feed(voice, sv);
        Apply(voice);
        Raylib.PlayAudioStream(stream);
    }

    ClipData? ClipOf(SoundClip clip)
    {
        // A record counts only if it is listed here: one left on the clip by another output would
        // hold a sound this one never loaded. An invalid record gives null without a second try at
        // loading.
        if (clip.OutputData is ClipData known && clips.Contains(known)) return known.Valid ? known : null;
        var d = new ClipData();
        clip.OutputData = d;
        clips.Add(d);
        if (clip.SampleCount == 0) return null;
        var wave = new Wave
        {
            SampleCount = (uint)clip.SampleCount,   // frames: the clip is mono
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 32,
            Channels = 1,
        };
        int bytes = clip.SampleCount * sizeof(float);
        // UnloadWave frees this block, so it must come from raylib's allocator. The sound keeps
        // its own copy, which lets the wave go straight after loading.
        wave.Data = Raylib.MemAlloc((uint)bytes);
        fixed (float* src = clip.Samples) Buffer.MemoryCopy(src, wave.Data, bytes, bytes);
        d.Sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        d.Valid = Raylib.IsSoundValid(d.Sound);
        if (!d.Valid) Fail(clip.Name, "sound");
        return d.Valid ? d : null;
    }

    void Fail(string clip, string what)
    {
        if (failed.Add(clip)) Log.Warning($"Sound \"{clip}\": the audio device refused its {what}; it stays silent.");
    }

    /// <summary>
    /// Sends one full chunk from the cursor on. A looping clip of 1000 samples goes in four times
    /// plus 96 samples, leaving the cursor at 96. A one-shot of 6000 gives 4096, then 1904 padded
    /// with 2192 of silence, and is marked ended. The end is noticed only when more samples are
    /// wanted, so a one-shot of exactly 4096 ends on a second, silent chunk.
    /// </summary>
    void Feed(SoundVoice voice, StreamVoice sv)
    {
        var samples = voice.Clip.Samples;
        int n = 0;
        while (n < StreamFrames)
        {
            if (sv.Cursor >= samples.Length)
            {
                if (voice.Loop && samples.Length > 0) sv.Cursor = 0;
                else { sv.Ended = true; break; }
            }
            int take = Math.Min(StreamFrames - n, samples.Length - sv.Cursor);
            Array.Copy(samples, sv.Cursor, chunk, n, take);
            sv.Cursor += take;
            n += take;
        }
        if (n < StreamFrames) Array.Clear(chunk, n, StreamFrames - n);
        fixed (float* p = chunk) Raylib.UpdateAudioStream(sv.Stream, p, StreamFrames);
    }

    static float RaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);   // raylib 5.5: 1 is left, 0 right

    void Apply(SoundVoice v)
    {
        float pitch = Math.Max(0.05f, v.Pitch);
        switch (v.OutputData)
        {
            case AliasVoice a:
                Raylib.SetSoundVolume(a.Alias, v.Gain);
                Raylib.SetSoundPan(a.Alias, RaylibPan(v.Pan));
                Raylib.SetSoundPitch(a.Alias, pitch);
                break;
            case StreamVoice s:
                Raylib.SetAudioStreamVolume(s.Stream, v.Gain);
                Raylib.SetAudioStreamPan(s.Stream, RaylibPan(v.Pan));
                Raylib.SetAudioStreamPitch(s.Stream, pitch);
                break;
        }
    }

    public void Stop(SoundVoice voice)
    {
        switch (voice.OutputData)
        {
            case AliasVoice a:
                Raylib.StopSound(a.Alias);
                // The alias goes back still loaded; clearing OutputData below keeps this voice
                // from touching it once another voice has taken it.
                a.Owner.FreeAliases.Push(a);
                break;
            case StreamVoice s:
                Raylib.StopAudioStream(s.Stream);
                Raylib.UnloadAudioStream(s.Stream);
                streams.RemoveAll(x => x.data == s);
                break;
        }
        voice.OutputData = null;
    }

    public void Pause(SoundVoice voice)
    {
        if (voice.OutputData is AliasVoice a) Raylib.PauseSound(a.Alias);
        else if (voice.OutputData is StreamVoice s) { s.Paused = true; Raylib.PauseAudioStream(s.Stream); }
    }

    public void Resume(SoundVoice voice)
    {
        if (voice.OutputData is AliasVoice a) Raylib.ResumeSound(a.Alias);
        else if (voice.OutputData is StreamVoice s) { s.Paused = false; Raylib.ResumeAudioStream(s.Stream); }
    }

    public void Update(SoundVoice voice) => Apply(voice);

    public void EndFrame()
    {
        foreach (var (voice, sv) in streams)
        {
            if (sv.Paused || sv.Ended) continue;
            while (!sv.Ended && Raylib.IsAudioStreamProcessed(sv.Stream)) Feed(voice, sv);
        }
    }

    public void Dispose()
    {
        foreach (var (_, sv) in streams) Raylib.UnloadAudioStream(sv.Stream);
        streams.Clear();
        // Pooled aliases share their sound's sample data, so they are unloaded before it.
        foreach (var d in clips)
        {
            while (d.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(d.FreeAliases.Pop().Alias);
            if (d.Valid) Raylib.UnloadSound(d.Sound);
        }
        clips.Clear();
    }
}
