using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// One pooled sound emitter beside its audio source: draws its own volume and pitch, waits its delay, plays once
/// (or loops until stopped), can follow an object, and goes back to its id's pool when done.
/// </summary>
public sealed class SoundEntity : Behaviour
{
    /// <summary>The component that asked for the current play; none when played without one.</summary>
    public Component? Conductor { get; set; }

    public Sounds id;
    public bool randomizePitch;
    public float minPitch = 1f;
    public float maxPitch = 1f;
    public bool randomizeVolume;
    public float minVolume = 0.5f;
    public float maxVolume = 0.5f;
    public float cooldown = 0.1f;

    public float unscaledPitch;
    SoundSource? audioSource;
    Vector3 location;
    Transform? follow;
    float duration;
    bool loops;
    bool fading;
    float startVolume;
    bool waitingForDelay;

    public SoundSource? AudioSource => audioSource;
    /// <summary>Seconds of life left for the current play.</summary>
    public float Duration => duration;
    public bool Loops => loops;
    public bool Fading => fading;
    public Transform? Follow => follow;

    /// <summary>Prepares and starts one play (called by the manager only).</summary>
    internal void SetUp(Component? conductor, Vector3 location, Transform? follow, float delay)
    {
        Conductor = conductor;
        this.location = location;
        this.follow = follow;
        if (follow == null) Transform.Position = location;
        audioSource ??= GetComponent<SoundSource>();
        if (audioSource == null)
        {
            Log.Error($"{Name}: a sound emitter needs an audio source.");
            return;
        }
        startVolume = audioSource.Volume;
        if (randomizeVolume) audioSource.Volume = Random.Range(minVolume, maxVolume);
        unscaledPitch = Random.Range(minPitch, maxPitch);
        if (randomizePitch) audioSource.Pitch = unscaledPitch;

        float length = audioSource.Clip?.Length ?? 0f;
        float pitch = unscaledPitch != 0f ? unscaledPitch : 1f;
        duration = length / pitch + delay;
        // a play without delay starts here: no routine to make for the many hit sounds
        if (delay > 0f) StartRoutine(PlaySound(delay));
        else if (audioSource.Clip != null) audioSource.Play();
        if (audioSource.Loop) loops = true;
    }

    IEnumerator PlaySound(float delay)
    {
        waitingForDelay = true;
        yield return Waiter.Wait(delay);
        waitingForDelay = false;
        if (audioSource.Exists() && audioSource!.Clip != null) audioSource.Play();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (loops)
        {
            // nobody is left to stop a loop whose conductor has gone, and it would keep that object alive
            if (Conductor != null && !Conductor.Exists()) OnStop();
            return;
        }
        // The delay is waited on game time, so that part of the life is counted on game time too; a slowed game
        // would otherwise end the play before its clip had started.
        duration -= waitingForDelay ? Time.DeltaTime : Time.UnscaledDeltaTime;
        if (duration <= 0f) OnStop();
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (follow == null) return;
        if (!follow.Exists()) { follow = null; return; }
        Transform.Position = follow.Position + Vector3.Transform(location * follow.LocalScale, follow.Rotation);
    }

    /// <summary>Starts a fade; a stop without one while the clip plays ends at once, without a routine (walking enemies stop often).</summary>
    internal void BeginFade(float duration)
    {
        if (fading) return;
        if (duration <= 0f && audioSource != null && audioSource.IsPlaying)
        {
            fading = true;
            OnStop();
            return;
        }
        StartRoutine(Fade(duration));
    }

    /// <summary>Fades the volume to 0 over <paramref name="duration"/> seconds of game time, then stops; a second request is ignored.</summary>
    public IEnumerator Fade(float duration)
    {
        if (fading) yield break;
        fading = true;
        if (audioSource == null || !audioSource.IsPlaying) yield return null;
        if (duration <= 0f)
        {
            OnStop();
            yield break;
        }
        float p = 0f;
        while (true)
        {
            p += Time.DeltaTime / duration;
            if (audioSource != null) audioSource.Volume = startVolume + (0f - startVolume) * MathF.Min(p, 1f);
            yield return null;
            if (p >= 1f)
            {
                if (audioSource != null) audioSource.Volume = 0f;
                OnStop();
                yield break;
            }
        }
    }

    /// <summary>Stops everything the emitter does and files it back in its id's pool.</summary>
    public void OnStop()
    {
        StopAllRoutines();
        waitingForDelay = false;
        audioSource?.Stop();
        GameObject.SetActive(false);
        // the pool outlives floors: an idle emitter holding what it played for would keep that object's floor alive
        Conductor = null;
        follow = null;
        SoundManager.AddToPool(this, id);
        fading = false;
        if (audioSource != null) audioSource.Volume = startVolume;
    }
}
