using System.Diagnostics;

namespace Delvers;

/// <summary>Game time. Scaled time drives gameplay; unscaled time is the frame's real length.</summary>
public static class Time
{
    public const float BaseFixedDeltaTime = 0.02f;

    /// <summary>A frame's scaled delta never exceeds this, so a long load does not replay a burst of physics steps.</summary>
    public const float MaximumDeltaTime = 0.1f;

    static float timeScale = 1f;
    static float fixedDeltaTime = BaseFixedDeltaTime;
    static readonly Stopwatch wall = Stopwatch.StartNew();

    /// <summary>Scaled game time in seconds; inside a physics step, the step's time.</summary>
    public static float Now => World.InPhysicsStep ? FixedTime : FrameTime;
    /// <summary>Scaled delta of this frame; inside a physics step, the step.</summary>
    public static float DeltaTime => World.InPhysicsStep ? fixedDeltaTime : FrameDeltaTime;
    public static float UnscaledTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    /// <summary>Real seconds since the world started, as the loop counts them (deterministic under the headless host).</summary>
    public static float RealtimeSinceStartup => UnscaledTime;
    /// <summary>The machine's clock, for per-frame work budgets only.</summary>
    public static double WallClockSeconds => wall.Elapsed.TotalSeconds;

    internal static float FrameTime;
    internal static float FrameDeltaTime;

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) { Log.Warning("Time scale must be a number >= 0, got " + value); return; }
            timeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (float.IsNaN(value) || value < 0) { Log.Warning("Fixed step must be a number >= 0, got " + value); return; }
            fixedDeltaTime = value;
        }
    }

    internal static void Reset()
    {
        timeScale = 1f;
        fixedDeltaTime = BaseFixedDeltaTime;
        UnscaledTime = UnscaledDeltaTime = FixedTime = FrameTime = FrameDeltaTime = 0f;
        FrameCount = 0;
    }
}
