/*
 * Checks how TimeManager slows game time and restores it, following the scale and the fixed step
 * frame by frame. ChangeTime takes a target scale, a hold and an ease-out length; an ease-in of
 * 0.2 s comes first. Record steps the host and collects both values after each frame, and
 * StepCounter shows how many physics steps really ran. The constructor creates the manager and
 * runs one frame before a test begins, because the base step is recorded then.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class TimeManagerTests
{
    const float Frame = 0.02f;
    readonly HeadlessHost host = new(Frame);

    sealed class StepCounter : Behaviour
    {
        public int steps;
        protected override void OnPhysicsStep() => steps++;
    }

    public TimeManagerTests()
    {
        Engine.Reset();
        _ = TimeManager.Instance;
        host.Step();   // the manager records the base step on its first frame
    }

    /// <summary>
    /// The callback runs before the step with the same index, so a change made at index 5 first
    /// shows in entry 5 of the list.
    /// </summary>
    List<(float scale, float step)> Record(int frames, Action<int>? perFrame = null)
    {
        var list = new List<(float, float)>();
        for (int i = 0; i < frames; i++)
        {
            perFrame?.Invoke(i);
            host.Step();
            list.Add((Time.TimeScale, Time.FixedDeltaTime));
        }
        return list;
    }

    [Fact]
    public void ASlowDownEasesInHoldsAndEasesOutOnRealTime()
    {
        var counter = new GameObject("Counter").AddComponent<StepCounter>();
        host.Step();
        TimeManager.Instance.ChangeTime(0.1f, 1f, 0.5f);
        int stepsBefore = counter.steps;
        var frames = Record(120);
        var scales = frames.Select(f => f.scale).ToArray();

        // Ease in over 0.2 s (10 frames) along 3x² − 2x³: half way at p = 0.5.
        Assert.Equal(1f + (0.1f - 1f) * 0.5f, scales[4], 3);
        // Entry 1 is the second frame: p = 0.04 / 0.2 = 0.2, the blend is 0.104 and the scale
        // about 0.906.
        Assert.Equal(1f + (0.1f - 1f) * MathUtility.BezierBlend(0.2f), scales[1], 3);
        for (int i = 1; i < 10; i++) Assert.True(scales[i] <= scales[i - 1]);

        // Hold at exactly 0.1 for about a second, the fixed step scaled with it.
        int bottom = scales.Count(s => s == 0.1f);
        Assert.InRange(bottom, 49, 52);
        int firstBottom = Array.IndexOf(scales, 0.1f);
        Assert.InRange(firstBottom, 8, 10);
        Assert.Equal(0.1f * Time.BaseFixedDeltaTime, frames[firstBottom + 20].step, 6);

        // Ease out over 0.5 s, then the slot is freed and all is back to normal.
        int lastBottom = Array.LastIndexOf(scales, 0.1f);
        for (int i = lastBottom + 1; i < lastBottom + 25; i++) Assert.True(scales[i] >= scales[i - 1]);
        int back = Array.FindIndex(scales, lastBottom, s => s == 1f);
        Assert.InRange((back - lastBottom) * Frame, 0.46f, 0.54f);
        // The whole course is 0.2 + 1 + 0.5 = 1.7 s, or 85 frames.
        Assert.InRange((back + 1) * Frame, 1.66f, 1.78f);
        Assert.Empty(TimeManager.Instance.Modifiers);
        Assert.Equal(Time.BaseFixedDeltaTime, Time.FixedDeltaTime);

        // Physics keeps one step per real frame throughout.
        Assert.InRange(counter.steps - stepsBefore, 118, 121);
    }

    [Fact]
    public void OverlappingModifiersActAsTheSmallestAndFreedSlotsAreReused()
    {
        var tm = TimeManager.Instance;
        tm.ChangeTime(0.1f, 1f, 0.5f);
        // The second modifier starts at 0.1 s and holds from 0.3 s to 3.3 s. The record ends at
        // 2.8 s, after the first is gone at about 1.7 s but while the second still holds.
        var frames = Record(140, i => { if (i == 5) tm.ChangeTime(0.5f, 3f, 1f); });
        Assert.Equal(new[] { 1 }, tm.Modifiers.Keys);          // the first ended, slot 0 is free
        Assert.Equal(0.5f, frames[^1].scale);
        Assert.Equal(0.5f * Time.BaseFixedDeltaTime, frames[^1].step, 6);
        Assert.All(frames.Skip(20), f => Assert.True(f.scale <= 0.5f));

        tm.ChangeTime(0.3f, 1f, 1f);
        // The new modifier takes the free key 0. Keys are sorted because a dictionary promises no
        // order.
        Assert.Equal(new[] { 0, 1 }, tm.Modifiers.Keys.Order());
        host.Run(15);
        Assert.Equal(0.3f, Time.TimeScale);
    }

    [Fact]
    public void ModifiersAboveOneNeverSpeedTheGameUp()
    {
        TimeManager.Instance.ChangeTime(2f, 1f, 1f);
        // Its full course is 2.2 s, or 110 frames, so 150 frames cover easing, hold and return.
        Assert.All(Record(150), f => Assert.Equal((1f, Time.BaseFixedDeltaTime), f));
    }

    [Fact]
    public void ANegativeModifierStandsTheGameStillForItsHoldThenRestoresIt()
    {
        var counter = new GameObject("Counter").AddComponent<StepCounter>();
        host.Step();
        TimeManager.Instance.ChangeTime(-1f, 1f, 1f);
        int at20 = 0, at40 = 0;
        var frames = Record(140, i => { if (i == 20) at20 = counter.steps; if (i == 40) at40 = counter.steps; });
        Assert.Equal((0f, 0f), frames[30]);
        Assert.Equal(at20, at40);   // no physics while the game stands still
        // Only the hold counts as zero. Easing towards -1 and clamping would add about 5 zero
        // frames going in and 25 coming out.
        Assert.InRange(frames.Count(f => f.scale == 0f), 49, 52);
        Assert.Equal((1f, Time.BaseFixedDeltaTime), frames[^1]);
        Assert.Empty(TimeManager.Instance.Modifiers);
    }

    [Fact]
    public void ASceneLoadMidSlowDownLeavesNormalTimeAndAnUnshrunkBase()
    {
        Scenes.Register("Next", 1, () => { });
        var first = TimeManager.Instance;
        first.ChangeTime(0.1f, 1f, 0.5f);
        host.Run(20);
        Assert.Equal(0.1f, Time.TimeScale);
        Scenes.Load("Next");
        host.Step();
        Assert.False(first.Exists());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Time.BaseFixedDeltaTime, Time.FixedDeltaTime);

        var second = TimeManager.Instance;
        Assert.NotSame(first, second);
        second.ChangeTime(0.5f, 1f, 0.5f);
        host.Run(30);
        Assert.Equal(0.5f, Time.TimeScale);
        // Had the new manager taken the slowed step as its base, this would be 0.05 of the normal
        // step instead of 0.5.
        Assert.Equal(0.5f * Time.BaseFixedDeltaTime, Time.FixedDeltaTime, 6);
    }
}
