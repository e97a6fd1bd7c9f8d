/*
 * Fills the engine's global state with objects, a routine, a template, a scene, time settings and
 * a log listener, runs three frames, then checks that Engine.Reset clears it all.
 */
using System.Collections;
using Xunit;

namespace Delvers.Tests;

public class ResetTests
{
    sealed class Host : Behaviour
    {
        /// <summary>
        /// Never finishes by itself, so a routine count of zero must come from the reset.
        /// </summary>
        public IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void ResetReturnsTheWorldToItsFirstState()
    {
        Engine.Reset();
        var host = new GameObject("host").AddComponent<Host>();
        host.StartRoutine(host.Forever());
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        Templates.Register("T", _ => { });
        Scenes.Register("S", 0, () => new GameObject("in scene"));
        Scenes.Load("S");
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.01f;
        new HeadlessHost().Run(3);
        // Added after the run, so that a line logged during those frames cannot throw here.
        Log.Line += (_, _) => throw new InvalidOperationException("a listener from before the reset");

        Engine.Reset();
        Assert.Equal(0, Engine.ObjectCount);
        Assert.Equal(0, Engine.RoutineCount);
        Assert.False(host.Exists());
        Assert.False(keeper.Exists());
        Assert.False(Templates.Contains("T"));
        Assert.False(Scenes.IsRegistered("S"));
        Assert.Equal("", Scenes.ActiveScene.Name);
        Assert.Equal((1f, 0.02f, 0, 0f, 0f), (Time.TimeScale, Time.FixedDeltaTime, Time.FrameCount, Time.Now, Time.UnscaledTime));
        Log.Warning("no listener left to throw");

        // Physics steps are counted from zero again: a leftover accumulator would step early.
        var counter = new GameObject().AddComponent<StepCount>();
        // Just under the default step of 0.02, so nothing is due from an empty accumulator, while
        // a leftover of 0.001 would trigger a step.
        GameLoop.Step(0.019f);
        Assert.Equal(0, counter.steps);
    }

    sealed class StepCount : Behaviour
    {
        public int steps;
        protected override void OnPhysicsStep() => steps++;
    }
}
