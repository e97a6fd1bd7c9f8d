using System.Numerics;

namespace Delvers;

/// <summary>Something with an opacity a fade can drive (canvas groups, images, materials' alpha...).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

public enum LoopKind
{
    /// <summary>Every leg runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Legs alternate forwards and backwards; an even number of legs ends at the start value.</summary>
    Yoyo,
}

/// <summary>
/// A running change of a value over time; the handle returned by <see cref="Tweens"/>. It steps in the frame's
/// advance stage on game time (or real time when unscaled) and ends, is killed, or is dropped when the object it is bound to is gone.
/// </summary>
public abstract class Tween
{
    float elapsed;          // seconds since the delay ran out
    float delayLeft;
    bool begun;
    Action? onComplete, onStep, onKill;

    public float Duration { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    /// <summary>Legs to run; -1 runs for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopKind LoopKind { get; private set; }
    public bool Unscaled { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>False once it has completed or been killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>A component, object or other target; the tween is dropped when a bound component or object stops existing.</summary>
    public object? Target { get; private set; }
    /// <summary>Seconds run, including completed legs.</summary>
    public float Elapsed => elapsed;

    protected Tween(float duration, object? target)
    {
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        Target = target;
        TweenModule.Add(this);
    }

    public Tween WithEase(Ease ease) { Ease = ease; return this; }
    public Tween WithLoops(int loops, LoopKind kind = LoopKind.Restart) { Loops = loops < 0 ? -1 : Math.Max(1, loops); LoopKind = kind; return this; }
    public Tween WithDelay(float seconds) { delayLeft = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f; return this; }
    /// <summary>Run on real time, unaffected by the time scale.</summary>
    public Tween OnUnscaledTime(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween BoundTo(object? target) { Target = target; return this; }
    /// <summary>Called once when the last leg ends (not on a plain kill).</summary>
    public Tween WhenDone(Action action) { onComplete += action; return this; }
    /// <summary>Called after every step that changed the value.</summary>
    public Tween WhenStepped(Action action) { onStep += action; return this; }
    public Tween WhenKilled(Action action) { onKill += action; return this; }

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Finish(); return; }
        IsActive = false;
        End();
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end value and completes (an endless loop ends at its current leg's end).</summary>
    public void Complete() { if (IsActive) Finish(); }

    void Finish()
    {
        if (!begun) { begun = true; Begin(); }
        int legs = Loops < 0 ? CurrentLeg + 1 : Loops;
        bool backwards = LoopKind == LoopKind.Yoyo && (legs - 1) % 2 == 1;
        Apply(Easing.Evaluate(Ease, backwards ? 0f : 1f));
        IsActive = false;
        IsComplete = true;
        End();
        onStep?.Invoke();
        try { onComplete?.Invoke(); }
        finally { onKill?.Invoke(); }
    }

    int CurrentLeg => Duration <= 0f ? 0 : (int)(elapsed / Duration);

    internal bool TargetGone => Target switch
    {
        Component c => !c.Exists(),
        GameObject g => !g.Exists(),
        _ => false,
    };

    /// <summary>Advances by <paramref name="dt"/> seconds; false once finished.</summary>
    internal void Step(float dt)
    {
        if (!IsActive || IsPaused) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!begun) { begun = true; Begin(); }
        elapsed += dt;
        if (Duration <= 0f) { Finish(); return; }
        int leg = (int)(elapsed / Duration);
        if (Loops >= 0 && leg >= Loops) { Finish(); return; }
        float p = (elapsed - leg * Duration) / Duration;
        if (LoopKind == LoopKind.Yoyo && leg % 2 == 1) p = 1f - p;
        Apply(Easing.Evaluate(Ease, p));
        onStep?.Invoke();
    }

    /// <summary>Takes the start value (after the delay).</summary>
    protected abstract void Begin();
    /// <summary>Sets the value at eased progress (0 start, 1 end; may overshoot for back and elastic).</summary>
    protected abstract void Apply(float eased);
    /// <summary>After completion or kill.</summary>
    protected virtual void End() { }
}

/// <summary>A tween of a value reached through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    T from = default!;
    bool fixedFrom;

    public T EndValue { get; }
    public T StartValue => from;

    internal ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp, object? target)
        : base(duration, target)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        EndValue = to;
    }

    /// <summary>Starts from this value instead of the target's current one.</summary>
    public ValueTween<T> From(T value) { from = value; fixedFrom = true; return this; }

    protected override void Begin() { if (!fixedFrom) from = getter(); }
    protected override void Apply(float eased) => setter(lerp(from, EndValue, eased));
}

/// <summary>Starting points for tweens and the camera shake.</summary>
public static class Tweens
{
    static float LerpF(float a, float b, float t) => a + (b - a) * t;
    static Vector3 LerpV(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        new(getter, setter, to, duration, LerpF, target);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target = null) =>
        new(getter, setter, to, duration, LerpV, target);

    /// <summary>Fades an alpha target to <paramref name="to"/>. A new fade does not stop one already running on the same target.</summary>
    public static ValueTween<float> Fade(IFadeable target, float to, float duration) =>
        To(() => target.Alpha, a => target.Alpha = a, to, duration, target);

    public static ValueTween<Vector3> MoveLocal(Transform t, Vector3 to, float duration) =>
        To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    public static ValueTween<float> MoveLocalX(Transform t, float to, float duration) =>
        To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, to, duration, t);

    public static ValueTween<float> MoveLocalY(Transform t, float to, float duration) =>
        To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, to, duration, t);

    public static ValueTween<float> MoveLocalZ(Transform t, float to, float duration) =>
        To(() => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, to, duration, t);

    public static ValueTween<Vector3> Move(Transform t, Vector3 to, float duration) =>
        To(() => t.Position, v => t.Position = v, to, duration, t);

    public static ValueTween<Vector3> ScaleLocal(Transform t, Vector3 to, float duration) =>
        To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    public static ValueTween<Vector3> ScaleLocal(Transform t, float to, float duration) => ScaleLocal(t, new Vector3(to), duration);

    /// <summary>
    /// Shakes a transform's local position: <paramref name="vibrato"/> steps over <paramref name="duration"/>, each at most
    /// <paramref name="strength"/> units away, each step's direction turned up to <paramref name="randomness"/> degrees from the
    /// reverse of the last; with <paramref name="fadeOut"/> the steps shrink towards the end. Shakes on one transform add up,
    /// and each returns its share to zero when it ends or is killed.
    /// </summary>
    public static ShakeTween Shake(Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(t, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; kill the handle to cancel.</summary>
    public static Tween Delay(float seconds, Action action, object? target = null)
    {
        float dummy = 0f;
        var t = To(() => dummy, v => dummy = v, 1f, seconds, target);
        t.WhenDone(action);
        return t;
    }

    /// <summary>Kills a handle (none is fine).</summary>
    public static void Kill(Tween? tween, bool complete = false) => tween?.Kill(complete);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillAll(object target, bool complete = false) => TweenModule.KillTarget(target, complete);

    public static int ActiveCount => TweenModule.Count;
}
