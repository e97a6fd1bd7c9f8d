using System.Globalization;
using System.Text;

namespace Delvers;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

public enum SweepKind { Linear, Exponential }

/// <summary>Attack, decay, sustain level and release, in seconds (release is at the end of the layer's duration).</summary>
public sealed class Envelope
{
    public float Attack = 0.005f;
    public float Decay = 0.05f;
    public float Sustain = 0.7f;
    public float Release = 0.05f;

    public float At(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = 1f + (Sustain - 1f) * ((t - Attack) / Decay);
        else level = Sustain;
        float toEnd = duration - t;
        if (Release > 0f && toEnd < Release) level *= toEnd / Release;
        return level;
    }
}

/// <summary>One voice of a sound: a waveform whose pitch sweeps from <see cref="Frequency"/> to <see cref="FrequencyEnd"/>, shaped by an envelope, with optional noise mixed in.</summary>
public sealed class SoundLayer
{
    public Waveform Wave = Waveform.Sine;
    public float Frequency = 440f;
    /// <summary>The pitch at the end of the layer; the start pitch when unset.</summary>
    public float? FrequencyEnd;
    public SweepKind Sweep = SweepKind.Exponential;
    /// <summary>Square waves: the share of a period spent high.</summary>
    public float Duty = 0.5f;
    public float Volume = 1f;
    /// <summary>Seconds from the start of the sound.</summary>
    public float Start;
    /// <summary>Seconds; the sound's duration when unset.</summary>
    public float? Duration;
    public Envelope Envelope = new();
    /// <summary>0..1 share of white noise mixed into the wave.</summary>
    public float Noise;
    public float VibratoRate;
    /// <summary>Semitones.</summary>
    public float VibratoDepth;
}

/// <summary>A short sound effect made of layers. Stored in content/ as JSON.</summary>
public sealed class SoundDescription
{
    public int SampleRate = 22050;
    public float Duration = 0.25f;
    public float Volume = 0.8f;
    public bool Loop;
    /// <summary>Seeds the noise; when 0 the seed comes from the description itself.</summary>
    public int Seed;
    public List<SoundLayer> Layers = new();
}

/// <summary>One line of a music piece: an instrument and a note pattern.</summary>
public sealed class MusicTrack
{
    public SoundLayer Instrument = new() { Wave = Waveform.Square, Volume = 0.3f };
    /// <summary>Notes separated by spaces: "C4", "F#3", "Bb5", "r" for a rest; ":n" gives the length in beats (default 1), e.g. "E4:0.5".</summary>
    public string Notes = "";
    /// <summary>Repeat the pattern this many times.</summary>
    public int Repeat = 1;
}

/// <summary>Music from note patterns, synthesised into one clip played as a stream.</summary>
public sealed class MusicDescription
{
    public int SampleRate = 22050;
    public float Tempo = 120f;
    public float Volume = 0.6f;
    public bool Loop = true;
    public int Seed;
    public List<MusicTrack> Tracks = new();
}

/// <summary>
/// Turns descriptions into samples. The same description always gives the same samples: noise comes from a
/// private generator seeded from the description, never from the global one.
/// </summary>
public static class SoundSynth
{
    public const float MaxSeconds = 600f;

    public static SoundClip Synthesize(SoundDescription d, string name = "")
    {
        int rate = Math.Clamp(d.SampleRate, 4000, 96000);
        float duration = Math.Clamp(float.IsFinite(d.Duration) ? d.Duration : 0f, 0f, MaxSeconds);
        var samples = new float[(int)(duration * rate)];
        var rng = new RandomGenerator(d.Seed != 0 ? d.Seed : SeedOf(d));
        foreach (var layer in d.Layers ?? new())
        {
            if (layer == null) continue;
            float len = layer.Duration ?? (duration - layer.Start);
            RenderLayer(samples, rate, layer, layer.Frequency, layer.FrequencyEnd ?? layer.Frequency, layer.Start, len, layer.Volume * d.Volume, rng);
        }
        Clip(samples);
        return new SoundClip(name, rate, samples, isMusic: false, loopHint: d.Loop);
    }

    public static SoundClip Synthesize(MusicDescription m, string name = "")
    {
        int rate = Math.Clamp(m.SampleRate, 4000, 96000);
        float beat = 60f / Math.Clamp(float.IsFinite(m.Tempo) ? m.Tempo : 120f, 20f, 400f);
        var parsed = (m.Tracks ?? new()).Where(t => t?.Instrument != null).Select(t => (t, notes: ParseNotes(t.Notes))).ToList();
        float beats = parsed.Count == 0 ? 0f : parsed.Max(p => p.notes.Sum(n => n.beats) * Math.Max(1, p.t.Repeat));
        float seconds = Math.Min(beats * beat, MaxSeconds);
        var samples = new float[(int)(seconds * rate)];
        var rng = new RandomGenerator(m.Seed != 0 ? m.Seed : SeedOf(m));
        foreach (var (track, notes) in parsed)
        {
            float at = 0f;
            for (int r = 0; r < Math.Max(1, track.Repeat); r++)
                foreach (var (freq, beatsLong) in notes)
                {
                    float len = beatsLong * beat;
                    if (freq > 0f)
                        RenderLayer(samples, rate, track.Instrument, freq, freq, at, len, track.Instrument.Volume * m.Volume, rng);
                    at += len;
                }
        }
        Clip(samples);
        return new SoundClip(name, rate, samples, isMusic: true, loopHint: m.Loop);
    }

    static void RenderLayer(float[] samples, int rate, SoundLayer layer, float f0, float f1, float start, float length, float volume, RandomGenerator rng)
    {
        if (!(length > 0f) || !float.IsFinite(start)) return;
        f0 = Math.Clamp(float.IsFinite(f0) ? f0 : 440f, 1f, rate / 2f);
        f1 = Math.Clamp(float.IsFinite(f1) ? f1 : f0, 1f, rate / 2f);
        int first = Math.Max(0, (int)(start * rate));
        int count = (int)(length * rate);
        int end = Math.Min(samples.Length, first + count);
        double phase = 0;
        float noise = Maths.Clamp01(layer.Noise);
        var env = layer.Envelope ?? DefaultEnvelope;
        float held = 0f;           // noise at a rate tied to the pitch, so noisy layers still sound pitched
        double heldPhase = 1;
        for (int i = first; i < end; i++)
        {
            float t = (float)(i - first) / rate;
            float u = length > 0f ? t / length : 0f;
            float f = layer.Sweep == SweepKind.Linear ? f0 + (f1 - f0) * u : f0 * MathF.Pow(f1 / f0, u);
            if (layer.VibratoRate > 0f && layer.VibratoDepth != 0f)
                f *= MathF.Pow(2f, layer.VibratoDepth / 12f * MathF.Sin(2f * MathF.PI * layer.VibratoRate * t));
            phase += f / rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float wave = layer.Wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < Maths.Clamp(layer.Duty, 0.01f, 0.99f) ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f,
                _ => 0f,
            };
            if (layer.Wave == Waveform.Noise || noise > 0f)
            {
                heldPhase += layer.Wave == Waveform.Noise ? f / rate * 2.0 : 1.0;
                if (heldPhase >= 1) { heldPhase -= Math.Floor(heldPhase); held = rng.Value * 2f - 1f; }
                wave = layer.Wave == Waveform.Noise ? held : wave * (1f - noise) + held * noise;
            }
            samples[i] += wave * volume * env.At(t, length);
        }
    }

    static readonly Envelope DefaultEnvelope = new();

    static void Clip(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
    }

    static readonly string[] names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    /// <summary>(frequency, beats) per token; a rest has frequency 0. Bad tokens are logged and count as rests.</summary>
    public static List<(float freq, float beats)> ParseNotes(string? pattern)
    {
        var list = new List<(float, float)>();
        foreach (var raw in (pattern ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            string tok = raw, len = "1";
            int colon = raw.IndexOf(':');
            if (colon >= 0) { tok = raw[..colon]; len = raw[(colon + 1)..]; }
            if (!float.TryParse(len, NumberStyles.Float, CultureInfo.InvariantCulture, out float beats) || !(beats > 0f)) beats = 1f;
            float freq = NoteFrequency(tok);
            if (freq < 0f) { Log.Warning($"Music note \"{raw}\" is not a note; played as a rest."); freq = 0f; }
            list.Add((freq, beats));
        }
        return list;
    }

    /// <summary>Equal temperament with A4 = 440 Hz; 0 for a rest ("r", "-"), -1 when unreadable.</summary>
    public static float NoteFrequency(string token)
    {
        if (token is "r" or "R" or "-" or "_") return 0f;
        if (token.Length < 2) return -1f;
        int letter = "CDEFGAB".IndexOf(char.ToUpperInvariant(token[0]));
        if (letter < 0) return -1f;
        int semitone = new[] { 0, 2, 4, 5, 7, 9, 11 }[letter];
        int i = 1;
        while (i < token.Length && (token[i] == '#' || token[i] == 'b')) { semitone += token[i] == '#' ? 1 : -1; i++; }
        if (!int.TryParse(token.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9) return -1f;
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    internal static string NoteName(int midi) => names[((midi % 12) + 12) % 12] + (midi / 12 - 1).ToString(CultureInfo.InvariantCulture);

    static int SeedOf(SoundDescription d)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{d.SampleRate}|{d.Duration:R}|{d.Volume:R}|");
        foreach (var l in d.Layers ?? new()) if (l != null) AppendLayer(sb, l);
        return Fnv(sb.ToString());
    }

    static int SeedOf(MusicDescription m)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{m.SampleRate}|{m.Tempo:R}|{m.Volume:R}|");
        foreach (var t in m.Tracks ?? new()) { if (t == null) continue; if (t.Instrument != null) AppendLayer(sb, t.Instrument); sb.Append(t.Notes).Append('|').Append(t.Repeat); }
        return Fnv(sb.ToString());
    }

    static void AppendLayer(StringBuilder sb, SoundLayer l) =>
        sb.Append(CultureInfo.InvariantCulture,
            $"{l.Wave}|{l.Frequency:R}|{l.FrequencyEnd:R}|{l.Sweep}|{l.Duty:R}|{l.Volume:R}|{l.Start:R}|{l.Duration:R}|{l.Noise:R}|{l.VibratoRate:R}|{l.VibratoDepth:R}|" +
            $"{l.Envelope?.Attack:R}|{l.Envelope?.Decay:R}|{l.Envelope?.Sustain:R}|{l.Envelope?.Release:R};");

    static int Fnv(string s)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in s) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }
}
