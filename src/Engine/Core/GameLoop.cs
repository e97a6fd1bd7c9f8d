namespace Delvers;

/// <summary>
/// A layer of the engine that takes part in the frame (input, network, physics, animation, drawing...).
/// Modules stay registered across <see cref="Engine.Reset"/>, which calls their <see cref="Reset"/>.
/// </summary>
public abstract class EngineModule
{
    /// <summary>Lower runs first within a stage.</summary>
    public virtual int Order => 0;
    /// <summary>1. Devices are sampled and UI events dispatched.</summary>
    protected internal virtual void Input() { }
    /// <summary>2. Incoming network messages are dispatched.</summary>
    protected internal virtual void Network() { }
    /// <summary>4. Inside each physics step, after the components' OnPhysicsStep.</summary>
    protected internal virtual void PhysicsStep(float step) { }
    /// <summary>8. Animation, tweens, navigation agents and particles advance.</summary>
    protected internal virtual void Advance() { }
    /// <summary>10. Around the components' OnDrawGui.</summary>
    protected internal virtual void BeforeGui() { }
    protected internal virtual void AfterGui() { }
    /// <summary>11. Streams are written and outgoing messages flushed.</summary>
    protected internal virtual void Flush() { }
    /// <summary>12. After destroyed objects are gone and a scene load has taken effect.</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>Return to the first state.</summary>
    protected internal virtual void Reset() { }
}

/// <summary>One frame of the world, the same for the window, the headless host and tests.</summary>
public static class GameLoop
{
    static readonly List<EngineModule> modules = new();
    static EngineModule[] ordered = Array.Empty<EngineModule>();
    static float accumulator;

    public static void AddModule(EngineModule module)
    {
        if (modules.Contains(module)) return;
        modules.Add(module);
        ordered = modules.OrderBy(m => m.Order).ToArray();
    }

    public static T? GetModule<T>() where T : EngineModule => modules.OfType<T>().FirstOrDefault();

    internal static IReadOnlyList<EngineModule> Modules => ordered;

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public static void Step(float frameSeconds)
    {
        if (float.IsNaN(frameSeconds) || frameSeconds < 0) frameSeconds = 0;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = frameSeconds;
        Time.UnscaledTime += frameSeconds;
        // The scaled delta is what is clamped; unscaled time always counts the whole frame.
        float scaled = MathF.Min(frameSeconds * Time.TimeScale, Time.MaximumDeltaTime);
        Time.FrameDeltaTime = scaled;
        Time.FrameTime += scaled;

        var mods = ordered;
        foreach (var m in mods) Guard(m, static x => x.Input());
        foreach (var m in mods) Guard(m, static x => x.Network());

        World.RunFirstFrames();

        float step = Time.FixedDeltaTime;
        if (Time.TimeScale > 0f && step > 0f)
        {
            accumulator += scaled;
            // A small tolerance so float sums of equal frames do not skip a due step.
            while (accumulator >= step - 1e-6f)
            {
                accumulator -= step;
                Time.FixedTime += step;
                World.InPhysicsStep = true;
                World.PhysicsStepCount++;
                try
                {
                    World.RunPhysicsHooks();
                    for (int i = 0; i < mods.Length; i++) GuardPhysicsStep(mods[i], step);
                    World.RunPhysicsRoutines();
                }
                finally { World.InPhysicsStep = false; }
            }
        }
        else accumulator = 0f;

        World.RunFirstFrames();
        World.RunFrame();
        World.RunRoutines();
        World.RunInvokes();
        foreach (var m in mods) Guard(m, static x => x.Advance());
        World.RunLateFrame();
        foreach (var m in mods) Guard(m, static x => x.BeforeGui());
        World.RunDrawGui();
        foreach (var m in mods) Guard(m, static x => x.AfterGui());
        foreach (var m in mods) Guard(m, static x => x.Flush());

        World.ProcessDestroyQueue();
        World.Compact();
        Scenes.ProcessPendingLoad();
        foreach (var m in mods) Guard(m, static x => x.EndOfFrame());
    }

    static void Guard(EngineModule m, Action<EngineModule> a)
    {
        try { a(m); }
        catch (Exception e) { Log.Error($"{m.GetType().Name}: {e}"); }
    }

    // Not through Guard: a lambda capturing the step would allocate every frame.
    static void GuardPhysicsStep(EngineModule m, float step)
    {
        try { m.PhysicsStep(step); }
        catch (Exception e) { Log.Error($"{m.GetType().Name}: {e}"); }
    }

    internal static void Reset() => accumulator = 0f;
}

/// <summary>The world as a whole: reset between tests, quit at the end.</summary>
public static class Engine
{
    /// <summary>Set by a host that asked to close; the window or runner stops after the frame.</summary>
    public static bool QuitRequested { get; private set; }
    public static bool IsQuitting { get; private set; }

    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the application-quit hook on every object, then destroys everything with its hooks.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        World.QuitAll();
    }

    /// <summary>Returns the world to its first state: no objects, scenes, templates or assets; time at zero; the generator reseeded.</summary>
    public static void Reset()
    {
        World.Clear();
        Scenes.Reset();
        Templates.Reset();
        Resources.Reset();
        Preferences.Reset();
        Screen.Reset();
        QualitySettings.Reset();
        Time.Reset();
        Random.Reset();
        GameLoop.Reset();
        Log.ResetListeners();
        QuitRequested = false;
        IsQuitting = false;
        foreach (var m in GameLoop.Modules)
        {
            try { m.Reset(); }
            catch (Exception e) { Log.Error($"{m.GetType().Name}: {e}"); }
        }
    }

    public static int ObjectCount => World.ObjectCount;
    public static int RoutineCount => World.RoutineCount;
}

/// <summary>Steps the world with a fixed frame time: no window, no devices, no drawing. Used by tests and servers.</summary>
public sealed class HeadlessHost
{
    public float FrameSeconds { get; }

    public HeadlessHost(float frameSeconds = 1f / 60f) => FrameSeconds = frameSeconds;

    public void Step() => GameLoop.Step(FrameSeconds);

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(FrameSeconds);
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Run(frames);
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            GameLoop.Step(FrameSeconds);
        }
        return condition();
    }
}
