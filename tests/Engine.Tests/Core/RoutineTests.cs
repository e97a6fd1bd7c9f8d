/*
 * Pins down when a routine's steps run relative to engine frames, and what ends a routine early.
 * Tests reset the engine, build a Host on a new object, start an iterator on it and then advance
 * frames through HeadlessHost or GameLoop.Step. The iterators write entries such as "0@0" (step,
 * then frame number) into a list, so comparing lists checks both order and timing. The reset has
 * to come first, because frame count, time scale and live objects are global and the expected
 * frame numbers count from zero.
 */
using System.Collections;
using Xunit;

namespace Delvers.Tests;

public class RoutineTests
{
    sealed class Host : Behaviour
    {
        public readonly List<string> log = new();
    }

    static Host NewHost(string name = "host")
    {
        return new GameObject(name).AddComponent<Host>();
    }

    /// <summary>
    /// Logs its index before yielding and "end" once the loop is over, so an entry's frame number
    /// tells when the routine was resumed. With a null wait and count 2 the result is 0@0, 1@1,
    /// end@2. The same wait object is yielded on each pass, so a count above 1 also reuses it.
    /// </summary>
    static IEnumerator Steps(List<string> log, object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{i}@{Time.FrameCount}");
            yield return wait;
        }
        log.Add($"end@{Time.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCall()
    {
        Engine.Reset();
        var h = NewHost();
        var r = h.StartRoutine(Steps(h.log, null));
        // No frame has run yet, so this entry can only come from StartRoutine itself driving the
        // body up to its first yield.
        Assert.Equal(new[] { "0@0" }, h.log);
        Assert.True(r!.IsRunning);
        new HeadlessHost().Run(3);
        Assert.Equal(new[] { "0@0", "1@1", "end@2" }, h.log);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(0f, 1)]        // zero still waits one frame
    [InlineData(0.125f, 2)]    // the first frame at or past the time (frames of 1/16 s)
    [InlineData(0.126f, 3)]
    public void WaitSecondsResumesOnTheFirstFrameAtOrPastTheTime(float seconds, int frame)
    {
        Engine.Reset();
        var h = NewHost();
        h.StartRoutine(Steps(h.log, Wait.Seconds(seconds), 1));
        // 0.0625 is a power of two, so frame times add up without rounding: two frames make
        // exactly 0.125. A wait of 0.126 is missed by that hair and ends on the third frame, at
        // 0.1875.
        new HeadlessHost(0.0625f).Run(6);
        Assert.Equal(new[] { "0@0", $"end@{frame}" }, h.log);
    }

    [Fact]
    public void WaitSecondsUsesScaledTimeAndRealtimeDoesNot()
    {
        Engine.Reset();
        var h = NewHost();
        // At half scale a frame of 0.0625 s adds only 0.03125 s of game time, so the scaled wait
        // of 0.125 s needs four frames while the realtime one needs two.
        Time.TimeScale = 0.5f;
        h.StartRoutine(Steps(h.log, Wait.Seconds(0.125f), 1));
        var real = new List<string>();
        h.StartRoutine(Steps(real, Wait.Realtime(0.125f), 1));
        new HeadlessHost(0.0625f).Run(4);
        Assert.Equal(new[] { "0@0", "end@4" }, h.log);
        Assert.Equal(new[] { "0@0", "end@2" }, real);
    }

    [Fact]
    public void WaitUntilIsFirstTestedInTheFrameAfterTheYield()
    {
        Engine.Reset();
        var h = NewHost();
        var tests = new List<int>();
        // The condition holds from the outset, so the only delay left to measure is the one the
        // yield itself imposes. Recording the frame inside the condition shows when it was
        // evaluated, not just when the routine resumed.
        h.StartRoutine(Steps(h.log, Wait.Until(() => { tests.Add(Time.FrameCount); return true; }), 1));
        Assert.Empty(tests);
        GameLoop.Step(0.02f);
        Assert.Equal(new[] { 1 }, tests);
        Assert.Equal(new[] { "0@0", "end@1" }, h.log);
    }

    [Fact]
    public void WaitWhileHoldsUntilTheConditionFails()
    {
        Engine.Reset();
        var h = NewHost();
        bool hold = true;
        h.StartRoutine(Steps(h.log, Wait.While(() => hold), 1));
        // Three frames pass with the condition true and add nothing to the log; it turns false
        // before the fourth, which is why the end is stamped 4.
        new HeadlessHost().Run(3);
        Assert.Single(h.log);
        hold = false;
        GameLoop.Step(0.02f);
        Assert.Equal(new[] { "0@0", "end@4" }, h.log);
    }

    [Fact]
    public void WaitPhysicsStepResumesInsideTheNextStep()
    {
        Engine.Reset();
        var h = NewHost();
        var seen = new List<(int frame, float dt)>();
        IEnumerator Body()
        {
            yield return Wait.PhysicsStep;
            // DeltaTime is recorded along with the frame because it tells the two kinds of resume
            // apart: inside a physics step it reads the fixed step, in an ordinary frame it would
            // read 0.01 here.
            seen.Add((Time.FrameCount, Time.DeltaTime));
        }
        h.StartRoutine(Body());
        GameLoop.Step(0.01f);   // no step due yet
        Assert.Empty(seen);
        // The second 0.01 brings the accumulated time to the default step of 0.02, so a step falls
        // due within frame 2.
        GameLoop.Step(0.01f);
        Assert.Equal(new[] { (2, Time.FixedDeltaTime) }, seen);
    }

    [Fact]
    public void NestedRoutinesRunToTheirEndAndTheOuterResumesInTheSameStep()
    {
        Engine.Reset();
        var h = NewHost();
        IEnumerator Inner(string name)
        {
            h.log.Add($"{name}@{Time.FrameCount}");
            yield return null;
            h.log.Add($"{name} done@{Time.FrameCount}");
        }
        // Covers both ways to wait for another routine: yielding a bare iterator, and yielding the
        // handle of one that was started separately. Neither costs an extra frame. The first inner
        // ends in frame 1, and in that same frame the outer resumes and starts the second, which
        // ends in frame 2.
        IEnumerator Outer()
        {
            yield return Inner("iterator");
            h.log.Add($"outer after iterator@{Time.FrameCount}");
            yield return h.StartRoutine(Inner("handle"));
            h.log.Add($"outer after handle@{Time.FrameCount}");
        }
        h.StartRoutine(Outer());
        new HeadlessHost().Run(3);
        Assert.Equal(new[]
        {
            "iterator@0", "iterator done@1", "outer after iterator@1",
            "handle@1", "handle done@2", "outer after handle@2",
        }, h.log);
    }

    [Fact]
    public void DeeplyNestedIteratorsUnwindInOrderAndEachResumesItsOuterInTheSameStep()
    {
        Engine.Reset();
        var h = NewHost();
        IEnumerator Level(int depth)
        {
            h.log.Add($"in {depth}@{Time.FrameCount}");
            // Only the deepest level waits for a frame; the other eight wait for their child. The
            // whole chain therefore enters within the start call and unwinds within frame 1, and a
            // frame lost per level would show in the stamps.
            if (depth < 9) yield return Level(depth + 1);
            else yield return null;
            h.log.Add($"out {depth}@{Time.FrameCount}");
        }
        var r = h.StartRoutine(Level(1));
        new HeadlessHost().Run(2);
        // Entries run 1 to 9 at frame 0, exits 9 to 1 at frame 1.
        var expected = Enumerable.Range(1, 9).Select(d => $"in {d}@0")
            .Concat(Enumerable.Range(1, 9).Reverse().Select(d => $"out {d}@1"));
        Assert.Equal(expected, h.log);
        Assert.True(r!.IsDone);
    }

    [Fact]
    public void RoutinesWaitingTheSameLengthEachCountFromTheirOwnYield()
    {
        Engine.Reset();
        var a = NewHost("a");
        var b = NewHost("b");
        var host = new HeadlessHost(0.0625f);
        a.StartRoutine(Steps(a.log, Wait.Seconds(0.125f), 1));
        // One frame between the two starts puts b's yield at frame 1, so its two-frame wait ends
        // at 3 while a's ends at 2. Equal lengths must not lead to a shared deadline.
        host.Run(1);
        b.StartRoutine(Steps(b.log, Wait.Seconds(0.125f), 1));
        host.Run(5);
        Assert.Equal(new[] { "0@0", "end@2" }, a.log);
        Assert.Equal(new[] { "0@1", "end@3" }, b.log);
    }

    [Fact]
    public void StoppingTheOuterRoutineStopsTheInner()
    {
        Engine.Reset();
        var h = NewHost();
        // Has no end of its own, so nothing but a stop can silence it.
        IEnumerator Inner(string name) { while (true) { h.log.Add(name); yield return null; } }
        IEnumerator ViaIterator() { yield return Inner("iterator"); }
        IEnumerator ViaHandle() { yield return h.StartRoutine(Inner("handle")); }

        var a = h.StartRoutine(ViaIterator());
        var b = h.StartRoutine(ViaHandle());
        GameLoop.Step(0.02f);
        // Two entries from the start calls and two from the single frame.
        Assert.Equal(4, h.log.Count);
        // One routine is stopped through its component and the other through its handle, since
        // both routes have to reach the inner routine. Clearing the log afterwards makes any later
        // entry proof of a survivor.
        h.StopRoutine(a);
        b!.Stop();
        h.log.Clear();
        new HeadlessHost().Run(3);
        Assert.Empty(h.log);
        // Inner("handle") was started as a routine in its own right, so the count would stay above
        // zero if only its outer had been removed.
        Assert.Equal(0, Engine.RoutineCount);
    }

    [Fact]
    public void RoutinesStopWhenTheObjectIsDeactivatedOrDestroyed()
    {
        Engine.Reset();
        var parent = new GameObject("parent");
        var h = new GameObject("child", parent.Transform).AddComponent<Host>();
        // A count of 100 keeps the natural end far beyond the frames run here, so IsDone can only
        // mean the routine was stopped.
        var r1 = h.StartRoutine(Steps(h.log, null, 100))!;
        parent.SetActive(false);   // deactivated through its parent
        Assert.True(r1.IsDone);
        parent.SetActive(true);
        new HeadlessHost().Run(2);
        Assert.Single(h.log);   // not resumed by reactivation

        var r2 = h.StartRoutine(Steps(h.log, null, 100))!;
        GameObject.Destroy(parent);
        GameLoop.Step(0.02f);
        Assert.True(r2.IsDone);
        // Taken after the step that carries out the destruction, so the comparison covers only the
        // frames that follow it.
        int count = h.log.Count;
        new HeadlessHost().Run(2);
        Assert.Equal(count, h.log.Count);
    }

    [Fact]
    public void StartOnAnInactiveObjectLogsAndDoesNothing()
    {
        Engine.Reset();
        var logs = new LogCapture();
        var h = NewHost();
        h.GameObject.SetActive(false);
        // The body isn't run even to its first yield: the caller gets null in place of a handle,
        // and the log stays empty.
        Assert.Null(h.StartRoutine(Steps(h.log, null)));
        Assert.Empty(h.log);
        Assert.Single(logs.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void StopAllStopsEveryRoutineOfTheComponent()
    {
        Engine.Reset();
        var h = NewHost();
        var a = h.StartRoutine(Steps(h.log, null, 10))!;
        var b = h.StartRoutine(Steps(h.log, Wait.Seconds(1), 10))!;
        h.StopAllRoutines();
        Assert.True(a.IsDone && b.IsDone);
        new HeadlessHost().Run(2);
        // The two entries are the first steps that ran inside the start calls; neither routine
        // adds another.
        Assert.Equal(2, h.log.Count);
    }

    [Fact]
    public void TimedInvocationFiresOnInactiveObjectsAndIsDroppedByDestroyOrCancel()
    {
        Engine.Reset();
        var fired = new List<string>();
        var a = NewHost("a");
        var b = NewHost("b");
        var c = NewHost("c");
        // With frames of 0.02 s, two frames reach 0.04 and the third 0.06, so a delay of 0.05 s
        // falls due on the third. Deactivating a leaves its call pending, unlike a routine, which
        // stops.
        a.Invoke(() => fired.Add("a"), 0.05f);
        b.Invoke<string>(s => fired.Add(s), "b", 0.05f);
        var cancelled = c.Invoke(() => fired.Add("c"), 0.05f);
        a.GameObject.SetActive(false);
        GameObject.Destroy(b.GameObject);
        cancelled.Cancel();
        var host = new HeadlessHost(0.02f);
        host.Run(2);
        Assert.Empty(fired);
        host.Run(1);
        Assert.Equal(new[] { "a" }, fired);
        // The extra frames show that a's call isn't repeated and that those of b and c were
        // dropped and not merely late.
        host.Run(5);
        Assert.Equal(new[] { "a" }, fired);
    }
}
