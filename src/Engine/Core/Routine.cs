using System.Collections;

namespace Delvers;

/// <summary>A running routine: an iterator started on a component and stepped once a frame by what it yields.</summary>
public sealed class Routine
{
    // the running iterator and those it was nested in: most routines nest at most once, so two are held inline and
    // only deeper nesting takes an array
    IEnumerator? top, below;
    IEnumerator[]? deeper;
    int deeperCount;
    internal object? waitingOn;
    internal int yieldFrame;
    internal float resumeAt;
    internal int physicsStepsAtYield;
    Routine? awaitedBy;     // the routine that yielded this one's handle and resumes when it ends

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
    }

    /// <summary>Stops the routine, and with it a routine it is waiting on.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        top = below = null;
        if (deeper != null) Array.Clear(deeper, 0, deeperCount);
        deeperCount = 0;
        Owner.routines?.Remove(this);
        awaitedBy = null;
        if (waitingOn is Routine inner && inner.awaitedBy == this) inner.Stop();
    }

    // Ran to its end: a routine that yielded this one resumes in the same step.
    void End()
    {
        var outer = awaitedBy;
        awaitedBy = null;
        Stop();
        if (outer != null && !outer.IsDone && outer.waitingOn == this)
        {
            outer.waitingOn = null;
            outer.Step();
        }
    }

    /// <summary>Runs until the next yield that waits. Returns false once the routine has ended.</summary>
    internal bool Step()
    {
        while (!IsDone)
        {
            var top = this.top!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine on {Owner} failed: {e}");
                Stop();
                return false;
            }
            if (IsDone) return false;
            if (!moved)
            {
                Pop();
                if (this.top == null) { End(); return false; }
                continue;   // the outer routine resumes in the same step
            }
            object? y = top.Current;
            if (y is IEnumerator inner) { Push(inner); continue; }
            if (y is Routine other)
            {
                if (other.IsDone || other == this) continue;
                other.awaitedBy = this;
            }
            waitingOn = y;
            yieldFrame = Time.FrameCount;
            physicsStepsAtYield = World.PhysicsStepCount;
            if (y is WaitInstruction w) w.Begin(this);
            return true;
        }
        return false;
    }

    void Push(IEnumerator e)
    {
        if (below != null)
        {
            deeper ??= new IEnumerator[4];
            if (deeperCount == deeper.Length) Array.Resize(ref deeper, deeperCount * 2);
            deeper[deeperCount++] = below;
        }
        below = top;
        top = e;
    }

    void Pop()
    {
        top = below;
        if (deeperCount > 0)
        {
            below = deeper![--deeperCount];
            deeper[deeperCount] = null!;
        }
        else below = null;
    }

    internal bool Ready()
    {
        switch (waitingOn)
        {
            case null: return Time.FrameCount > yieldFrame;
            case WaitInstruction w: return w.Ready(this);
            case AsyncOperation op: return op.IsDone;
            case Routine other: return other.IsDone;
            default: return Time.FrameCount > yieldFrame;
        }
    }

    internal bool WaitsForPhysicsStep => waitingOn is PhysicsStepWait;
}

/// <summary>What a routine can yield, besides null (next frame), an async operation, a routine or a nested iterator. Instances may be cached and reused.</summary>
public abstract class WaitInstruction
{
    internal virtual void Begin(Routine r) { }
    internal abstract bool Ready(Routine r);
}

public static class Wait
{
    /// <summary>Resumes on the first frame at or past the given game time; zero still waits one frame.</summary>
    public static WaitInstruction Seconds(float seconds)
    {
        // a wait keeps nothing of its own once begun (the routine holds the time), so one instance serves every
        // wait of the same length; lengths are mostly a few designer numbers, and past the cap a wait is made anew
        var cache = secondsCache ??= new Dictionary<float, WaitInstruction>();
        if (cache.TryGetValue(seconds, out var w)) return w;
        w = new SecondsWait(seconds, false);
        if (cache.Count < SecondsCacheSize) cache[seconds] = w;
        return w;
    }

    const int SecondsCacheSize = 512;
    [ThreadStatic] static Dictionary<float, WaitInstruction>? secondsCache;

    /// <summary>As <see cref="Seconds"/>, on unscaled time.</summary>
    public static WaitInstruction Realtime(float seconds) => new SecondsWait(seconds, true);
    /// <summary>Resumes in the first frame after the yield in which the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, false);
    /// <summary>Resumes right after the next physics step.</summary>
    public static readonly WaitInstruction PhysicsStep = new PhysicsStepWait();
}

sealed class SecondsWait(float seconds, bool realtime) : WaitInstruction
{
    internal override void Begin(Routine r) => r.resumeAt = (realtime ? Time.UnscaledTime : Time.Now) + seconds;
    internal override bool Ready(Routine r) => Time.FrameCount > r.yieldFrame && (realtime ? Time.UnscaledTime : Time.Now) >= r.resumeAt;
}

sealed class ConditionWait(Func<bool> condition, bool until) : WaitInstruction
{
    internal override bool Ready(Routine r) => Time.FrameCount > r.yieldFrame && condition() == until;
}

sealed class PhysicsStepWait : WaitInstruction
{
    internal override bool Ready(Routine r) => World.InPhysicsStep && World.PhysicsStepCount > r.physicsStepsAtYield;
}

/// <summary>Work that finishes later (a scene load, a resource load); a routine can yield it.</summary>
public class AsyncOperation
{
    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }
    /// <summary>For loads that can be held: while false the result is not put in place.</summary>
    public bool AllowActivation { get; set; } = true;
    public event Action<AsyncOperation>? Completed;

    protected internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>A timed call made with <see cref="Component.Invoke(Action, float)"/>.</summary>
public sealed class TimedInvoke
{
    internal Component owner = null!;
    internal Action action = null!;
    internal float at;
    internal float interval;
    public bool IsCancelled { get; private set; }
    public bool IsDone { get; internal set; }
    public void Cancel() => IsCancelled = true;
}
