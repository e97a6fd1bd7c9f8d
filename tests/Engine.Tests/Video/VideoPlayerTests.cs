/*
 * Runs a VideoPlayer in a headless host that advances 0.1 s a frame, and checks preparing,
 * playing, looping, skipping and the events it raises. Make builds the player and logs each event
 * together with its frame number, so the expected texts also fix the timing.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class VideoPlayerTests
{
    /// <summary>
    /// The red channel equals the clip time, so a test can read from the picture which moment was
    /// drawn.
    /// </summary>
    static VideoClip Intro(SoundClip? sound = null) => new("Intro", 1f, t =>
        new VideoFrame { Background = new Vector4(t, 0f, 0f, 1f) }
            .Add(VideoShape.Circle(new Vector2(0.5f, 0.5f), 0.1f + 0.1f * t, Vector4.One)))
    { Sound = sound };

    static (VideoPlayer p, List<string> events, HeadlessHost host) Make(VideoClip clip)
    {
        // The reset comes before the host starts, so frame numbers in the log count from the start
        // of each test.
        Engine.Reset();
        var go = new GameObject("intro");
        go.AddComponent<SoundSource>();
        var p = go.AddComponent<VideoPlayer>();
        p.Clip = clip;
        var events = new List<string>();
        p.Prepared += _ => events.Add($"prepared {Time.FrameCount}");
        p.Finished += _ => events.Add($"finished {Time.FrameCount}");
        return (p, events, new HeadlessHost(0.1f));
    }

    [Fact]
    public void PreparesPlaysEndsAndReportsOnce()
    {
        var sound = SoundClip.Silence("intro sound", 1f);
        var (p, events, host) = Make(Intro(sound));
        var op = p.Prepare();
        Assert.False(p.IsPrepared);
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(p.IsPrepared);
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "prepared 1" }, events);

        p.Play();
        var src = p.GetComponent<SoundSource>()!;
        Assert.Same(sound, src.Clip);
        Assert.True(src.IsPlaying);
        host.Run(5);
        Assert.Equal(0.5f, p.Time, 4);
        Assert.Equal(0.5f, p.CurrentFrame!.Background.X, 4);
        // Frame 1 prepared the clip, and ten frames of 0.1 s then play its one second, so the end
        // falls on frame 11.
        host.Run(5);
        Assert.False(p.IsPlaying);
        Assert.Equal(new[] { "prepared 1", "finished 11" }, events);
        Assert.False(src.IsPlaying);
        host.Run(5);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void SkippingEndsAtOnceAndPlayPreparesFirst()
    {
        var (p, events, host) = Make(Intro());
        p.Play();                                   // not prepared yet: prepares, then plays
        Assert.False(p.IsPlaying);
        host.Step();
        Assert.True(p.IsPlaying);
        host.Run(3);
        // The end is reported inside the call, still in frame 4, and the time jumps to the clip's
        // full length.
        p.Skip();
        Assert.False(p.IsPlaying);
        Assert.Equal(1f, p.Time);
        Assert.Equal(new[] { "prepared 1", "finished 4" }, events);
        p.Skip();                                   // a second skip changes nothing
        Assert.Equal(2, events.Count);
        p.CameraAlpha = 3f;
        Assert.Equal(1f, p.CameraAlpha);
    }

    [Fact]
    public void LoopingReportsEachPassAndABrokenPictureShowsBlack()
    {
        var (p, events, host) = Make(new VideoClip("Bad", 0.5f, t => t > 0.2f ? throw new InvalidOperationException("boom") : new VideoFrame()));
        p.IsLooping = true;
        p.Play();
        // The first of these frames prepares the clip, which leaves 11 frames, 1.1 s, of playing.
        host.Run(12);
        Assert.True(p.IsPlaying);
        Assert.Equal(2, events.Count(e => e.StartsWith("finished")));   // 1.1 s played: passes end at 0.5 and 1.0
        // Now 1.4 s have played, 0.4 s into the third pass, where the painter throws. The player
        // has to supply a frame without shapes.
        host.Run(3);
        Assert.Empty(p.CurrentFrame!.Shapes);
    }
}
