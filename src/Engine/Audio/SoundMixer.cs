namespace Delvers;

/// <summary>Where a source's output is routed. Every group goes through the master.</summary>
public enum SoundGroup { Master, Music, Effects }

/// <summary>
/// Group volumes exposed as named parameters in decibels: "masterVol", "musicVol", "sfxVol".
/// Gain = 10^(dB/20); -80 dB and below is silent.
/// </summary>
public static class SoundMixer
{
    public const string MasterParameter = "masterVol";
    public const string MusicParameter = "musicVol";
    public const string EffectsParameter = "sfxVol";
    public const float SilentDecibels = -80f;
    public const float MaxDecibels = 20f;

    static float masterDb, musicDb, effectsDb;

    public static float DecibelsToGain(float db) => !(db > SilentDecibels) ? 0f : MathF.Pow(10f, MathF.Min(db, MaxDecibels) / 20f);

    public static float GainToDecibels(float gain) => gain <= 0.0001f ? SilentDecibels : MathF.Max(SilentDecibels, 20f * MathF.Log10(gain));

    /// <summary>Sets an exposed parameter; false (logged) for an unknown name or a value that is not a number.</summary>
    public static bool SetFloat(string name, float decibels)
    {
        if (float.IsNaN(decibels)) { Log.Warning($"Mixer parameter \"{name}\" set to NaN; ignored."); return false; }
        decibels = Math.Clamp(decibels, SilentDecibels, MaxDecibels);
        switch (name)
        {
            case MasterParameter: masterDb = decibels; return true;
            case MusicParameter: musicDb = decibels; return true;
            case EffectsParameter: effectsDb = decibels; return true;
            default: Log.Warning($"Mixer has no exposed parameter \"{name}\"."); return false;
        }
    }

    public static bool GetFloat(string name, out float decibels)
    {
        switch (name)
        {
            case MasterParameter: decibels = masterDb; return true;
            case MusicParameter: decibels = musicDb; return true;
            case EffectsParameter: decibels = effectsDb; return true;
            default: decibels = 0f; return false;
        }
    }

    /// <summary>The gain a group's sources get: the group's own times the master's.</summary>
    public static float GroupGain(SoundGroup group)
    {
        float master = DecibelsToGain(masterDb);
        return group switch
        {
            SoundGroup.Music => master * DecibelsToGain(musicDb),
            SoundGroup.Effects => master * DecibelsToGain(effectsDb),
            _ => master,
        };
    }

    internal static void Reset() => masterDb = musicDb = effectsDb = 0f;
}
