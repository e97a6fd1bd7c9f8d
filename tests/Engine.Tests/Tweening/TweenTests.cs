/*
 * Drives tweens through a headless loop with fixed frames of 0.05 s, so that a frame count stands
 * for an exact time: 20 frames are one second. Tests that need frames first call Host, which
 * resets the engine before it builds the loop. They then start tweens through Tweens, adjust them
 * with chained calls and advance them with Run or Step. The returned handle reports a tween's
 * state and can end it early.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class TweenTests
{
    sealed class Panel : IFadeable { public float Alpha { get; set; } = 1f; }

    static HeadlessHost Host() { Engine.Reset(); return new HeadlessHost(0.05f); }

    /// <summary>
    /// The expected value is 10 times the eased progress, and progress is frames x 0.05 over a
    /// duration of 1 s. For InOutSine, 15 frames give 0.75 and (1 - cos(0.75 pi)) / 2 = 0.85355. At
    /// 30 frames the tween is past its end and the value must hold at 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 5, 2.5f)]
    [InlineData(Ease.Linear, 15, 7.5f)]
    [InlineData(Ease.OutQuad, 5, 4.375f)]         // 1 - 0.75^2
    [InlineData(Ease.OutQuad, 10, 7.5f)]
    [InlineData(Ease.InOutSine, 5, 1.4644661f)]      // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InOutSine, 15, 8.5355339f)]
    [InlineData(Ease.OutQuad, 20, 10f)]
    [InlineData(Ease.OutQuad, 30, 10f)]
    public void ValueAtSetTimes(Ease ease, int frames, float expected)
    {
        var host = Host();
        float v = 0f;
        Tweens.To(() => v, x => v = x, 10f, 1f).WithEase(ease);
        host.Run(frames);
        Assert.Equal(expected, v, 3);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            // Both ends are compared without a tolerance, because a tween has to land on its
            // target. The check at 0.999 catches a curve that gets to 1 only by a jump at the end.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.Equal(1f, Easing.Evaluate(e, 0.999f), 1);
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f) > 1f);          // overshoots
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        // Halfway through, the curve is in its second arc: 7.5625 x (0.5 - 1.5 / 2.75)^2 + 0.75 =
        // 0.765625.
        Assert.Equal(0.765625f, Easing.Evaluate(Ease.OutBounce, 0.5f), 4);
    }

    [Fact]
    public void YoyoLegsEndAtTheStartAndCompleteOnce()
    {
        var host = Host();
        var panel = new Panel();
        int done = 0;
        // WithLoops counts legs, not round trips: 4 legs of 0.25 s take 5 frames each, 20 in all.
        // After 7 frames the value is 0.8 + 0.2 x (0.1 / 0.25) = 0.88.
        var t = Tweens.Fade(panel, 0.8f, 0.25f).WithEase(Ease.Linear).WithLoops(4, LoopKind.Yoyo).WhenDone(() => done++);
        // 1 -> 0.8 -> 1 -> 0.8 -> 1
        host.Run(5);
        Assert.Equal(0.8f, panel.Alpha, 3);
        host.Run(2);
        Assert.Equal(0.88f, panel.Alpha, 3);      // going back, 0.1 s into the second leg
        host.Run(13);
        Assert.Equal(1f, panel.Alpha, 4);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        host.Run(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillByHandleStopsWithoutCompleting()
    {
        var host = Host();
        var go = new GameObject("card");
        int done = 0;
        var t = Tweens.MoveLocalX(go.Transform, 10f, 1f).WithEase(Ease.Linear).WhenDone(() => done++);
        host.Run(4);
        t.Kill();
        host.Run(10);
        // Four frames are 0.2 s, so X had reached 10 x 0.2 = 2. Kill leaves the target where it
        // is, without rewinding it or calling WhenDone.
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0, done);
        Tweens.Kill(t);                                  // again, and a null handle, are fine
        Tweens.Kill(null);

        var s = Tweens.ScaleLocal(go.Transform, 3f, 1f).WhenDone(() => done++);
        // No frame runs after this tween starts, so the final scale and the callback must both
        // come from Kill itself.
        s.Kill(complete: true);
        Assert.Equal(new Vector3(3f), go.Transform.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void UnscaledTimeDelayAndDestroyedTargets()
    {
        var host = Host();
        Time.TimeScale = 0f;
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, x => scaled = x, 1f, 1f).WithEase(Ease.Linear);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 1f).WithEase(Ease.Linear).OnUnscaledTime();
        host.Run(10);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);

        Time.TimeScale = 1f;
        float delayed = 0f;
        // The delay uses up the first 10 frames, so only the 10 after them move the value, to 0.5.
        Tweens.To(() => delayed, x => delayed = x, 1f, 1f).WithEase(Ease.Linear).WithDelay(0.5f);
        host.Run(10);
        Assert.Equal(0f, delayed, 4);
        host.Run(10);
        Assert.Equal(0.5f, delayed, 4);

        var go = new GameObject("gone");
        var moving = Tweens.MoveLocal(go.Transform, Vector3.One, 1f);
        // The tween has to end by itself once its target is gone; nothing here calls Kill.
        GameObject.Destroy(go);
        host.Run(2);
        Assert.False(moving.IsActive);
    }

    [Fact]
    public void ShakesAddUpAndEndAtRest()
    {
        var host = Host();
        Delvers.Random.InitState(3);
        var seq = Delvers.Random.State;
        var cam = new GameObject("cam");
        cam.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        var a = Tweens.Shake(cam.Transform, 0.5f, 1f, 16, 90f, fadeOut: true);
        var b = Tweens.Shake(cam.Transform, 1f, 3f, 10, 90f, fadeOut: false);
        float largest = 0f;
        // Nine frames are 0.45 s, just inside the shorter shake's 0.5 s, so both are running
        // throughout. Their offsets add, and the sum can't be longer than the two strengths
        // together, 1 + 3 = 4.
        for (int i = 0; i < 9; i++)
        {
            host.Step();
            var offset = cam.Transform.LocalPosition - new Vector3(1f, 2f, 3f);
            Assert.True((offset - (a.Offset + b.Offset)).Length() < 1e-5f);
            Assert.True(offset.Length() <= 4f + 1e-4f);
            largest = MathF.Max(largest, offset.Length());
        }
        Assert.True(largest > 0.1f);

        // A move made during a shake must survive it. A shake that restored a position saved at
        // its start would end at (1, 2, 3); taking away only its own offset gives (6, 2, 3).
        cam.Transform.LocalPosition += new Vector3(5f, 0f, 0f);   // the rig moves it meanwhile
        host.Run(20);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.Equal(new Vector3(6f, 2f, 3f), cam.Transform.LocalPosition);
        Assert.Equal(seq, Delvers.Random.State);                   // the global generator was not touched

        var c = Tweens.Shake(cam.Transform, 1f, 2f);
        host.Run(3);
        c.Kill();
        host.Step();
        Assert.Equal(new Vector3(6f, 2f, 3f), cam.Transform.LocalPosition);
    }

    [Fact]
    public void ShakeAtTheOriginEndsAtExactZero()
    {
        var host = Host();
        var cam = new GameObject("shaker");
        Tweens.Shake(cam.Transform, 0.3f, 1f, 16, 90f, true);
        // The shake lasts 6 frames, so 3 frames land in the middle of it and 5 more run past its
        // end. The final comparison has no tolerance: not even a rounding remainder may stay
        // behind.
        host.Run(3);
        Assert.NotEqual(Vector3.Zero, cam.Transform.LocalPosition);
        host.Run(5);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
    }
}
