/*
 * Drives animation graphs through a controller frame by frame and checks which state it is in and
 * how far through that state it has got. AttackGraph builds a small state machine, Make resets the
 * engine and puts a controller for a graph on a new object, and AssertState compares the current
 * state's name and normalized time. A test sets triggers or floats, runs a number of frames on the
 * host and compares the result with elapsed time over clip length. Make resets the engine, so it
 * has to run before a test creates objects of its own.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class AnimationControllerTests
{
    /// <summary>
    /// Expected times are counted in these frames: 0.05 s is one eighth of a 0.4 s clip and one
    /// tenth of a 0.5 s one.
    /// </summary>
    const float Frame = 0.05f;

    // idle -> begin startup -> startup loop -> end startup -> recovery -> idle, "Return" from anywhere, "Skip Loop" past the loop
    static AnimationGraph AttackGraph()
    {
        var g = new AnimationGraph("Enemy")
            .Trigger("Attack").Trigger("Next State").Trigger("Skip Loop").Trigger("Return")
            .Float("Startup Speed", 1f).Bool("Dead");
        // Added first, and the state the tests find the controller in before any trigger is set.
        var idle = g.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        // The parameter multiplies the state's own speed of 1, so "Startup Speed" at 2 plays the
        // 0.4 s clip in 0.2 s.
        var begin = g.AddState("Begin Startup", new AnimationClip("Begin Startup", 0.4f)).WithSpeed(1f, "Startup Speed");
        var loop = g.AddState("Startup Loop", new AnimationClip("Startup Loop", 0.5f, loop: true));
        var end = g.AddState("End Startup", new AnimationClip("End Startup", 0.4f)).WithSpeed(1f, "Startup Speed");
        var recovery = g.AddState("Recovery", new AnimationClip("Recovery", 0.5f));
        g.AddState("Death", new AnimationClip("Death", 2f));
        idle.To(begin).When("Attack");
        // Exit time is in normalized time: 1 is the end of the clip, whatever its length.
        begin.To(loop).AfterExitTime(1f);
        begin.To(end).When("Skip Loop");
        loop.To(end).When("Next State");
        end.To(recovery).AfterExitTime(1f);
        recovery.To(idle).AfterExitTime(1f);
        g.AddAnyStateTransition(idle).When("Return");
        return g;
    }

    static (AnimationController c, HeadlessHost host) Make(AnimationGraph g)
    {
        Engine.Reset();
        var go = new GameObject("unit");
        var c = go.AddComponent<AnimationController>();
        c.Graph = g;
        return (c, new HeadlessHost(Frame));
    }

    /// <summary>
    /// Compared to three decimals, since the time is a sum of float frames.
    /// </summary>
    static void AssertState(AnimationController c, string name, float normalized)
    {
        var s = c.GetCurrentState();
        Assert.Equal(name, s.Name);
        Assert.Equal(normalized, s.NormalizedTime, 3);
    }

    [Fact]
    public void GraphWalksItsStatesOnTriggersAndExitTimes()
    {
        var (c, host) = Make(AttackGraph());
        // The first frame already counts: four frames are 0.2 s of the 1 s clip.
        host.Run(4);
        AssertState(c, "Idle", 0.2f);

        c.SetTrigger("Attack");
        // One step both takes the transition and advances the new state by the whole frame.
        host.Step();
        AssertState(c, "Begin Startup", 0.05f / 0.4f);
        Assert.False(c.GetBool("Attack"));          // the transition used the trigger up

        host.Run(9);                                // 0.5 s in: 0.1 s past the 0.4 s clip, carried into the loop
        AssertState(c, "Startup Loop", 0.1f / 0.5f);
        host.Run(10);                               // the loop keeps counting past 1
        AssertState(c, "Startup Loop", 0.6f / 0.5f);

        c.SetTrigger("Next State");
        host.Step();
        AssertState(c, "End Startup", 0.05f / 0.4f);
        // With the step before, eight frames make exactly 0.4 s, so Recovery begins with nothing
        // carried over.
        host.Run(7);
        AssertState(c, "Recovery", 0f);
        // Ten frames are the whole 0.5 s of Recovery, which again leaves no remainder for Idle.
        host.Run(10);
        AssertState(c, "Idle", 0f);
    }

    [Fact]
    public void SpeedParameterScalesTheStateAndReturnLeavesFromAnywhere()
    {
        var (c, host) = Make(AttackGraph());
        c.SetFloat("Startup Speed", 2f);
        Assert.Equal(2f, c.GetFloat("Startup Speed"));
        c.SetTrigger("Attack");
        // Two frames at double speed cover 0.2 s of the 0.4 s clip, half of it.
        host.Run(2);
        AssertState(c, "Begin Startup", 2 * 0.1f / 0.4f);
        // This transition has no exit time, so it leaves Begin Startup half way and passes the
        // loop by.
        c.SetTrigger("Skip Loop");
        host.Step();
        AssertState(c, "End Startup", 2 * 0.05f / 0.4f);
        c.SetTrigger("Return");
        host.Step();
        AssertState(c, "Idle", 0.05f);
        host.Step();                                // "Return" does not fire again into the state it is in
        AssertState(c, "Idle", 0.1f);
    }

    [Fact]
    public void OverrideClipChangesThatObjectsStateLengthOnly()
    {
        var shared = AttackGraph();
        var (c, host) = Make(shared);
        // Created after Make, whose reset comes first; both controllers use the same graph object.
        var other = new GameObject("other").AddComponent<AnimationController>();
        other.Graph = shared;

        var own = c.MakeOwnCopy()!;
        var list = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        own.GetOverrides(list);
        // The list gets one pair for each slot, and SetOverride only changes a pair that is there,
        // so the count stays the same below.
        Assert.Equal(own.OverrideCount, list.Count);
        Assert.True(list.SetOverride("Begin Startup", new AnimationClip("Long Windup", 0.8f)));
        Assert.False(list.SetOverride("No Such Slot", new AnimationClip("Stray", 5f)));   // written nowhere
        Assert.Equal(own.OverrideCount, list.Count);
        own.ApplyOverrides(list);

        Assert.Equal(0.8f, c.ClipLength("Begin Startup"));
        Assert.Equal(0.4f, other.ClipLength("Begin Startup"));

        c.SetTrigger("Attack");
        other.SetTrigger("Attack");
        // The other controller left its 0.4 s clip after eight frames, while this one is at three
        // quarters of 0.8 s.
        host.Run(12);                               // 0.6 s
        AssertState(c, "Begin Startup", 0.6f / 0.8f);
        Assert.Equal("Startup Loop", other.GetCurrentState().Name);
        // 17 frames are 0.85 s, 0.05 s past the longer clip.
        host.Run(5);
        AssertState(c, "Startup Loop", 0.05f / 0.5f);
    }

    [Fact]
    public void PlayAtNormalisedTimeAndRunningBackwards()
    {
        var g = new AnimationGraph("Door").Float("Speed", 1f);
        g.AddState("Door", new AnimationClip("Door", 1f)).WithSpeed(1f, "Speed");
        var (c, host) = Make(g);

        // The last argument is the normalized time to start from, and it can be read back before
        // any frame has run.
        c.Play("Door", 0, 1f);
        AssertState(c, "Door", 1f);
        c.SetFloat("Speed", -1f);
        // Ten frames at speed -1 take 0.5 s off the 1 s clip.
        host.Run(10);
        AssertState(c, "Door", 0.5f);
        // 22 frames backwards are 1.1 s, so the time ends near -0.1 rather than stopping at 0.
        host.Run(12);
        Assert.True(c.GetCurrentState().NormalizedTime < 0f);   // finished backwards

        c.SetFloat("Speed", 1f);
        c.Play("Door", 0, 0f);
        host.Run(22);
        Assert.True(c.GetCurrentState().NormalizedTime > 1f);   // not clamped when done

        c.Enabled = false;
        float held = c.GetCurrentState().NormalizedTime;
        host.Run(5);
        Assert.Equal(held, c.GetCurrentState().NormalizedTime);
    }

    [Fact]
    public void ClipCurvesPoseTheNamedChildren()
    {
        // Each path names a child from the controller's object down, and the rotation keys are
        // Euler angles in degrees.
        var wave = new AnimationClip("Wave", 1f, loop: false,
            new ClipCurve("Body/Arm", ClipProperty.LocalPosition, new ClipKey(0f, Vector3.Zero), new ClipKey(1f, new Vector3(0f, 2f, 0f))),
            new ClipCurve("Body/Arm", ClipProperty.LocalRotation, new ClipKey(0f, Vector3.Zero), new ClipKey(1f, new Vector3(0f, 90f, 0f))));
        var g = new AnimationGraph();
        g.AddState("Wave", wave);
        var (c, host) = Make(g);
        // The children are made after the graph is assigned, so the curves must still find them by
        // path afterwards.
        var body = new GameObject("Body", c.Transform);
        var arm = new GameObject("Arm", body.Transform);

        // 0.5 s is half way between the keys: height 1 of 2 and 45 of 90 degrees.
        host.Run(10);
        Assert.Equal(1f, arm.Transform.LocalPosition.Y, 4);
        Assert.Equal(45f, arm.Transform.LocalRotation.EulerAngles().Y, 2);
        host.Run(20);
        Assert.Equal(2f, arm.Transform.LocalPosition.Y, 4);     // held at the end
    }

    [Fact]
    public void ParametersByHashAndUnknownNamesLoggedOnce()
    {
        var (c, _) = Make(AttackGraph());
        int dead = AnimationController.NameToHash("Dead");
        // Set by hash and read by name: both must reach the same parameter.
        c.SetBool(dead, true);
        Assert.True(c.GetBool("Dead"));
        Assert.Equal(AnimationController.NameToHash("Dead"), dead);

        var lines = new List<string>();
        Log.Line += (_, m) => lines.Add(m);
        c.SetTrigger("Nope");
        c.SetTrigger("Nope");
        // An unknown float reads as 0. Two sets and this read use the name, yet only one line may
        // mention it.
        Assert.Equal(0f, c.GetFloat("Nope"));
        Assert.Single(lines, l => l.Contains("\"Nope\""));
        // An unknown state is refused and the controller stays where it was.
        c.Play("Missing");
        Assert.Equal("Idle", c.GetCurrentState().Name);
    }
}
