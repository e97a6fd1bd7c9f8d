namespace Delvers;

/// <summary>Mono 32-bit float samples at a sample rate; made by the synthesiser from a description in content/.</summary>
public sealed class SoundClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    /// <summary>A long piece played as a stream (music) rather than loaded as one sound.</summary>
    public bool IsMusic { get; }
    /// <summary>The description's own loop wish; a source's Loop decides.</summary>
    public bool LoopHint { get; }

    public SoundClip(string name, int sampleRate, float[] samples, bool isMusic = false, bool loopHint = false)
    {
        Name = name ?? "";
        SampleRate = sampleRate > 0 ? sampleRate : 22050;
        Samples = samples ?? Array.Empty<float>();
        IsMusic = isMusic;
        LoopHint = loopHint;
    }

    public int SampleCount => Samples.Length;
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Backend data (a loaded sound) kept by the output that plays this clip.</summary>
    public object? OutputData { get; set; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    /// <summary>A silent clip of that length, for tests and placeholders.</summary>
    public static SoundClip Silence(string name, float seconds, int sampleRate = 22050) =>
        new(name, sampleRate, new float[Math.Max(0, (int)MathF.Round(seconds * sampleRate))]);
}

/// <summary>Clips by resource name: a sound description or a music description in content/, synthesised once and kept.</summary>
public static class SoundClips
{
    static readonly Dictionary<string, SoundClip?> cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, SoundClip> registered = new(StringComparer.Ordinal);

    /// <summary>Makes a clip made in code loadable by name.</summary>
    public static void Register(SoundClip clip) { SoundModule.Ensure(); registered[clip.Name] = clip; }

    /// <summary>The clip of that name; none (logged by the resource loader) when no description exists or it is broken.</summary>
    public static SoundClip? Load(string name)
    {
        SoundModule.Ensure();
        if (registered.TryGetValue(name, out var r)) return r;
        if (cache.TryGetValue(name, out var c)) return c;
        SoundClip? clip = null;
        var probe = Resources.Load<SoundAssetHeader>(name);
        if (probe != null)
        {
            try
            {
                if (probe.Tracks != null) clip = Resources.Load<MusicDescription>(name) is { } m ? SoundSynth.Synthesize(m, name) : null;
                else clip = Resources.Load<SoundDescription>(name) is { } d ? SoundSynth.Synthesize(d, name) : null;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Log.Error($"Sound \"{name}\" could not be made: {e.Message}");
                clip = null;
            }
        }
        cache[name] = clip;
        return clip;
    }

    internal static void Reset() { cache.Clear(); registered.Clear(); }

    // Only to tell music from effects before reading the whole description: the rest of the file is for the full read.
    [System.Text.Json.Serialization.JsonUnmappedMemberHandling(System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip)]
    internal sealed class SoundAssetHeader { public List<object>? Tracks; }
}
