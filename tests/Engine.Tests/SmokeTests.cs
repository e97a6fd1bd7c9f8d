/*
 * Checks two timing rules that scripts depend on, the order of a behaviour's callbacks and the
 * moment a routine's body runs, by logging from inside those bodies and comparing the log after a
 * known number of frames.
 */
using System.Collections;
using Xunit;

namespace Delvers.Tests;

public class SmokeTests
{
    sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        protected override void OnCreate() => calls.Add("create");
        protected override void OnEnabled() => calls.Add("enable");
        protected override void OnFirstFrame() => calls.Add("first");
        protected override void OnFrame() => calls.Add("frame");
        protected override void OnLateFrame() => calls.Add("late");
        protected override void OnPhysicsStep() => calls.Add("step");
        protected override void OnDisabled() => calls.Add("disable");
        protected override void OnDestroyed() => calls.Add("destroy");
    }

    [Fact]
    public void LifecycleRunsInOrder()
    {
        Engine.Reset();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        GameLoop.Step(0.02f);
        // Destruction is deferred: the next Step still gives the object its step, frame and late
        // calls, and only then disable and destroy.
        GameObject.Destroy(go);
        GameLoop.Step(0.02f);
        Assert.Equal(new[] { "create", "enable", "first", "step", "frame", "late", "step", "frame", "late", "disable", "destroy" }, r.calls);
        Assert.False(go.Exists());
    }

    sealed class Runner : Behaviour
    {
        public readonly List<int> log = new();
        public IEnumerator Body()
        {
            log.Add(Time.FrameCount);
            yield return Wait.Seconds(0);
            log.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void RoutineFirstStepIsSynchronous()
    {
        Engine.Reset();
        var r = new GameObject().AddComponent<Runner>();
        // StartRoutine runs the body up to its first yield before returning, so 0 is logged with
        // no frame run. Wait.Seconds(0) still hands control back to the loop, so the second entry
        // is 1.
        r.StartRoutine(r.Body());
        Assert.Equal(new[] { 0 }, r.log);
        new HeadlessHost().Run(2);
        Assert.Equal(new[] { 0, 1 }, r.log);
    }
}
