/*
 * Checks how the vibration manager merges timed rumble requests for a unit and sends the result to
 * its motors every frame. Boot makes a manager and a unit whose Motors component records what it
 * is sent; tests then call VibrationManager.Vibrate, step the host and read the record. The
 * manager is a singleton found through the engine, so Engine.Reset must come before another one is
 * set up.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class VibrationTests
{
    sealed class Motors : Behaviour, IVibrationTarget
    {
        public readonly List<(float, float)> sent = new();
        /// <summary>
        /// Before anything is sent this is (-1, -1), so silence can't be mistaken for motors driven
        /// to rest at (0, 0).
        /// </summary>
        public (float, float) Last => sent.Count == 0 ? (-1f, -1f) : sent[^1];
        public void SetVibration(float left, float right) => sent.Add((left, right));
    }

    static (VibrationManager, Motors, HeadlessHost) Boot(bool enabled)
    {
        Engine.Reset();
        var scene = new GameObject("Rumble").AddComponent<VibrationManager>();
        scene.disableVibrations = !enabled;
        var unit = new GameObject("Player").AddComponent<Motors>();
        return (scene, unit, new HeadlessHost(0.1f));
    }

    [Fact]
    public void RequestsMergePerMotorAndExpireOnGameTime()
    {
        var (m, unit, host) = Boot(enabled: true);
        Assert.Same(m, VibrationManager.Instance);
        host.Step();
        VibrationManager.Vibrate(unit, 0.3f, 0.3f, 1f);
        VibrationManager.Vibrate(unit, 1f, 0f, 0.5f);
        host.Step();
        // The left motor gets its 1 from the second request, while the right keeps 0.3 from the
        // first although the second asks 0 for it.
        Assert.Equal((1f, 0.3f), unit.Last);
        host.Run(5);                                  // 0.6 s: the strong one is over
        Assert.Equal((0.3f, 0.3f), unit.Last);

        Time.TimeScale = 0f;                          // game time stands still: nothing expires
        host.Run(30);
        Assert.Equal((0.3f, 0.3f), unit.Last);
        Time.TimeScale = 1f;
        // 0.6 s had passed before the pause, so 6 more frames of 0.1 s bring the longer request to
        // 1.2 s, past its 1 s.
        host.Run(6);
        Assert.Equal((0f, 0f), unit.Last);
        Assert.Empty(m.vibrations);
        host.Step();
        Assert.Equal((0f, 0f), unit.Last);            // still driven to rest every frame

        // Duration 0 asked after this frame's update is never applied.
        VibrationManager.Vibrate(unit, 0.5f, 0.5f, 0f);
        host.Step();
        Assert.Equal((0f, 0f), unit.Last);
        Assert.Empty(m.vibrations);
    }

    [Fact]
    public void RumbleIsOffByDefaultAndAManagerIsMadeWhenNoSceneHasOne()
    {
        var (m, unit, host) = Boot(enabled: false);
        VibrationManager.Vibrate(unit, 1f, 1f, 5f);
        host.Run(3);
        Assert.Empty(unit.sent);
        Assert.Empty(m.vibrations);

        Engine.Reset();
        var lines = new List<string>();
        Log.Line += (_, l) => lines.Add(l);
        var made = VibrationManager.Instance;
        Assert.Equal("(singleton) Delvers.Game.VibrationManager", made.Name);
        Assert.True(made.disableVibrations);
        Assert.Contains(lines, l => l.StartsWith("[Singleton] "));
        new GameObject("Second").AddComponent<VibrationManager>();
        Assert.Same(made, VibrationManager.Instance);

        // Two in the loaded scenes: the error alone, and one of them is used.
        Engine.Reset();
        new GameObject("A").AddComponent<VibrationManager>();
        new GameObject("B").AddComponent<VibrationManager>();
        lines.Clear();
        // Subscribed again because the reset dropped the earlier handler. Had that one survived,
        // the line would be listed twice and the exact comparison below would fail.
        Log.Line += (_, l) => lines.Add(l);
        Assert.NotNull(VibrationManager.Instance);
        Assert.Equal(new[] { "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it." }, lines);
    }

    [Fact]
    public void AGoneHandlerIsDroppedInsteadOfDriven()
    {
        var (m, unit, host) = Boot(enabled: true);
        VibrationManager.Vibrate(unit, 1f, 1f, 10f);
        host.Step();
        GameObject.Destroy(unit.GameObject);
        // The request still had most of its 10 s to run, so it is the loss of the handler that
        // removes it.
        host.Run(2);
        Assert.Empty(m.playerVibrations);
        Assert.Empty(m.vibrations);

        // A unit without a handler (another peer's) asks for nothing.
        VibrationManager.Vibrate(new GameObject("Bare").Transform, 1f, 1f, 1f);
        Assert.Empty(m.vibrations);
    }
}
