using System.Collections;

namespace Delvers.Game;

/// <summary>
/// Owns the global time scale: the smallest of 1 and every active modifier, so modifiers only ever slow the game.
/// The fixed physics step is scaled alike, so physics keeps stepping as often per real second.
/// Each modifier eases in, holds and eases out in real time.
/// </summary>
public sealed class TimeManager : Behaviour
{
    static TimeManager? instance;

    readonly Dictionary<int, float> modifiers = new();
    readonly Queue<int> freeIndices = new();
    readonly float easeInDuration;
    float fixedDelta;
    bool fixedDeltaRecorded;

    public TimeManager() => easeInDuration = 0.2f;

    /// <summary>The manager; when none exists, an object "Time Manager" that lives with the current scene.</summary>
    public static TimeManager Instance
    {
        get
        {
            if (!instance.Exists())
            {
                var made = new GameObject("Time Manager").AddComponent<TimeManager>();
                // Inside a scene or template build the creation hook runs later; the accessor must still answer now.
                if (!instance.Exists()) instance = made;
            }
            return instance!;
        }
    }

    /// <summary>The time scale this manager sets now.</summary>
    public float CurrentScale
    {
        get
        {
            float s = 1f;
            foreach (var v in modifiers.Values)
                if (v < s) s = v;
            return s;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // A zero step would stop physics for good once taken as the base.
        fixedDelta = Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : Time.BaseFixedDeltaTime;
        fixedDeltaRecorded = true;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        float s = CurrentScale;
        Time.TimeScale = s;
        Time.FixedDeltaTime = s * fixedDelta;
    }

    protected override void OnDestroyed()
    {
        // Leaving the scene mid slow-down must not leave the game slowed, nor hand the next manager a shrunken base step.
        if (instance == this)
        {
            Time.TimeScale = 1f;
            if (fixedDeltaRecorded) Time.FixedDeltaTime = fixedDelta;
        }
        base.OnDestroyed();
    }

    /// <summary>Starts one slow-down to <paramref name="modifier"/> (0 when negative) that holds <paramref name="duration"/> and eases back over <paramref name="fadeDuration"/>, in real seconds.</summary>
    public void ChangeTime(float modifier, float duration, float fadeDuration)
    {
        if (modifier < 0f) modifier = 0f;
        StartRoutine(SlowDown(modifier, duration, fadeDuration));
    }

    IEnumerator SlowDown(float m, float duration, float fadeDuration)
    {
        int slot = freeIndices.Count > 0 ? freeIndices.Dequeue() : modifiers.Count;
        modifiers[slot] = 1f;
        float p = 0f;
        while (p < 1f)
        {
            p += Time.UnscaledDeltaTime / easeInDuration;
            modifiers[slot] = p >= 1f ? m : Maths.Lerp(1f, m, MathUtility.BezierBlend(p));
            yield return null;
        }
        p = 0f;
        while (p < 1f)
        {
            p += Time.UnscaledDeltaTime / duration;
            yield return null;
        }
        p = 0f;
        while (p < 1f)
        {
            p += Time.UnscaledDeltaTime / fadeDuration;
            modifiers[slot] = Maths.Lerp(m, 1f, MathUtility.BezierBlend(p));
            yield return null;
        }
        modifiers.Remove(slot);
        freeIndices.Enqueue(slot);
    }

    /// <summary>The slots in use, for tests and debug views.</summary>
    internal IReadOnlyDictionary<int, float> Modifiers => modifiers;
}
