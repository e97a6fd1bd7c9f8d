/*
 * Checks how frame length, time scale and the fixed step together decide game time and the number
 * of physics steps. A StepCounter counts the steps and keeps the time values seen inside the
 * latest one, while the tests feed in frames of known length. Time settings are global, so tests
 * begin with a reset.
 */
using Xunit;

namespace Delvers.Tests;

public class TimeTests
{
    sealed class StepCounter : Behaviour
    {
        public int steps;
        public float stepDelta, stepTime;
        /// <summary>
        /// Reads the clock inside the hook because DeltaTime holds the fixed step only there; after
        /// the frame it holds the frame's own length.
        /// </summary>
        protected override void OnPhysicsStep() { steps++; stepDelta = Time.DeltaTime; stepTime = Time.Now; }
    }

    [Fact]
    public void TimeScaleZeroRunsNoPhysicsStepAndStopsGameTime()
    {
        Engine.Reset();
        var c = new GameObject().AddComponent<StepCounter>();
        Time.TimeScale = 0f;
        new HeadlessHost(0.05f).Run(10);
        Assert.Equal(0, c.steps);
        Assert.Equal(0f, Time.Now);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.UnscaledTime, 4);
        Assert.Equal(10, Time.FrameCount);

        Time.TimeScale = 1f;
        // The scale is back at 1, so the zero step alone accounts for the missing steps.
        Time.FixedDeltaTime = 0f;   // a zero step runs none either
        new HeadlessHost(0.05f).Run(3);
        Assert.Equal(0, c.steps);
    }

    [Fact]
    public void PhysicsStepsAreDueByScaledTimeAndSeeTheStep()
    {
        Engine.Reset();
        var c = new GameObject().AddComponent<StepCounter>();
        new HeadlessHost(0.05f).Run(4);   // 0.2 s: ten steps of 0.02
        Assert.Equal(10, c.steps);
        Assert.Equal(0.02f, c.stepDelta);
        Assert.Equal(0.2f, c.stepTime, 4);

        // Slow motion as the game does it: scale and step together, the same steps per real second.
        Time.TimeScale = 0.1f;
        Time.FixedDeltaTime = 0.1f * Time.BaseFixedDeltaTime;
        // Four frames of 0.05 s at scale 0.1 give 0.02 s of game time, which is ten steps of 0.002
        // on top of the earlier ten.
        new HeadlessHost(0.05f).Run(4);
        Assert.Equal(20, c.steps);
        Assert.Equal(0.002f, c.stepDelta, 6);
    }

    [Fact]
    public void ALongFrameIsClampedInScaledTimeOnly()
    {
        Engine.Reset();
        var c = new GameObject().AddComponent<StepCounter>();
        GameLoop.Step(3f);   // a long load
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime);
        Assert.Equal(0.1f, Time.Now, 5);
        Assert.Equal(3f, Time.UnscaledDeltaTime);
        Assert.Equal(3f, Time.UnscaledTime);
        // The 3 s frame counts as 0.1 s of game time, hence 0.1 / 0.02 = 5 steps and not 150.
        Assert.Equal(5, c.steps);

        Time.TimeScale = 0.5f;
        GameLoop.Step(0.1f);   // not clamped: scaled 0.05
        Assert.Equal(0.05f, Time.DeltaTime, 6);
    }

    [Fact]
    public void NegativeOrNaNSettingsAreRefusedWithALogLine()
    {
        Engine.Reset();
        var logs = new LogCapture();
        Time.TimeScale = -1f;
        Time.FixedDeltaTime = float.NaN;
        // A refused value leaves the previous setting in force, here the defaults.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(2, logs.Count);
    }
}
