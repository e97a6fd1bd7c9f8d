/*
 * Checks how loud a sound comes out and where it is panned, how its playback runs over frames, and
 * how clips are made from descriptions and notes. The mixer and spatial tests mostly call static
 * functions directly; one test joins source, listener, mixer and a followed object and reads the
 * resulting voice. The playback tests step frames of 0.1 s and count starts and stops on a
 * headless output. Engine, mixer and sound module are shared static state, so tests that use them
 * reset the engine first and then set up listener, output and source.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class SoundMixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20), so -20 gives 0.1 and about -6.02 gives a half. At -80 and below it is
    /// exactly 0, not the 0.0001 the formula gives.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsToGain(float db, float gain) => Assert.Equal(gain, SoundMixer.DecibelsToGain(db), 4);

    [Fact]
    public void GroupsMultiplyWithTheMasterAndUnknownNamesAreRefused()
    {
        Engine.Reset();
        // The module is set up between two resets, so the second one runs with it in place.
        SoundModule.Ensure();
        Engine.Reset();
        Assert.True(SoundMixer.SetFloat("musicVol", -80f));
        Assert.True(SoundMixer.SetFloat("masterVol", -6.0206f));
        // Music is silent whatever the master is, while Effects, still at 0 dB, shows the master's
        // half alone.
        Assert.Equal(0f, SoundMixer.GroupGain(SoundGroup.Music));
        Assert.Equal(0.5f, SoundMixer.GroupGain(SoundGroup.Effects), 4);
        // Reads back the decibels as they were set, not the gain worked out from them.
        Assert.True(SoundMixer.GetFloat("musicVol", out float db));
        Assert.Equal(-80f, db);
        Assert.False(SoundMixer.SetFloat("voiceVol", 0f));
        // "sfxVol" is a known name, so here it is the value that is refused.
        Assert.False(SoundMixer.SetFloat("sfxVol", float.NaN));
        Engine.Reset();
        // A gain of 1 needs both group and master back at 0 dB, so this covers the two levels set
        // above.
        Assert.Equal(1f, SoundMixer.GroupGain(SoundGroup.Music));
    }
}

public class SoundSpatialTests
{
    /// <summary>
    /// Yaw is in degrees; at 0 the listener faces +z with +x on its right.
    /// </summary>
    static SoundListener Listener(Vector3 at, float yaw)
    {
        var go = new GameObject("ears");
        go.Transform.Position = at;
        go.Transform.Rotation = Maths.Euler(0f, yaw, 0f);
        return go.AddComponent<SoundListener>();
    }

    // listener, yaw, source, blend -> gain, pan (linear rolloff, min 5, max 60)
    [Theory]
    [InlineData(0f, 0f, 3f, 0f, 0f, 1f, 1f, 1f)]          // inside min distance, to the right
    [InlineData(0f, 0f, -3f, 0f, 0f, 1f, 1f, -1f)]        // to the left
    [InlineData(0f, 0f, 0f, 0f, 32.5f, 1f, 0.5f, 0f)]     // half way, straight ahead
    [InlineData(0f, 0f, 0f, 0f, 80f, 1f, 0f, 0f)]         // beyond max distance
    [InlineData(0f, 0f, 0f, 0f, 32.5f, 0.5f, 0.75f, 0f)]  // half spatial
    [InlineData(0f, 0f, 3f, 0f, 0f, 0.5f, 1f, 0.5f)]      // half spatial pans half
    [InlineData(0f, 90f, 0f, 0f, -3f, 1f, 1f, 1f)]        // facing +x, -z is on the right
    [InlineData(10f, 0f, 10f, 0f, 32.5f, 1f, 0.5f, 0f)]   // distance counts from the listener
    [InlineData(0f, 0f, 3f, 0f, 3f, 0f, 1f, 0f)]          // 2D source
    public void AttenuationAndPanAgainstTheListener(float lx, float yaw, float sx, float sy, float sz, float blend, float gain, float pan)
    {
        Engine.Reset();
        var listener = Listener(new Vector3(lx, 0f, 0f), yaw);
        // Linear gain is (60 - d) / (60 - 5) between the two distances: 27.5 / 55 = 0.5 at 32.5.
        // Blend mixes that with the full gain of a 2D source, so 0.5 at half blend becomes 0.75,
        // and it scales the pan the same way.
        var (g, p) = SoundSpatial.Evaluate(new Vector3(sx, sy, sz), listener, blend, 5f, 60f, SoundRolloff.Linear);
        Assert.Equal(gain, g, 4);
        Assert.Equal(pan, p, 4);
    }

    [Fact]
    public void LogarithmicRolloffAndNoListener()
    {
        // Logarithmic gain is the min distance over the distance, here 1 / 4.
        Assert.Equal(0.25f, SoundSpatial.Attenuation(4f, 1f, 100f, SoundRolloff.Logarithmic), 5);
        Assert.Equal(1f, SoundSpatial.Attenuation(0.5f, 1f, 100f, SoundRolloff.Logarithmic));
        // Past the max distance the gain is cut to 0, where the ratio alone would leave about
        // 0.01.
        Assert.Equal(0f, SoundSpatial.Attenuation(101f, 1f, 100f, SoundRolloff.Logarithmic));
        // With no listener the source plays as 2D: full gain and centred, though 50 units would
        // otherwise leave about 0.18.
        Assert.Equal((1f, 0f), SoundSpatial.Evaluate(new Vector3(50f, 0f, 0f), null, 1f, 5f, 60f, SoundRolloff.Linear));
    }

    [Fact]
    public void VoiceGainCombinesVolumeMixerAndDistance()
    {
        Engine.Reset();
        // The returned listener is not needed: the sound module finds it in the scene.
        Listener(Vector3.Zero, 0f);
        var go = new GameObject("gun");
        go.Transform.Position = new Vector3(-32.5f, 0f, 0f);
        var src = go.AddComponent<SoundSource>();
        src.Clip = SoundClip.Silence("s", 1f);
        src.Volume = 0.5f;
        src.SpatialBlend = 1f;
        SoundMixer.SetFloat("sfxVol", -6.0206f);
        src.Play();
        GameLoop.Step(0.1f);
        var v = Assert.Single(SoundModule.Voices);
        // Volume, mixer group and distance each give a half: 32.5 is midway between 5 and 60.
        Assert.Equal(0.5f * 0.5f * 0.5f, v.Gain, 4);
        Assert.Equal(-1f, v.Pan, 4);

        var target = new GameObject("runner");
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        // The voice already playing moves to the target. 5 units is still within the min distance,
        // so only volume and mixer count: 0.5 * 0.5.
        src.Follow = target.Transform;
        GameLoop.Step(0.1f);
        Assert.Equal(0.25f, v.Gain, 4);
        Assert.Equal(1f, v.Pan, 4);

        GameObject.Destroy(target);                 // a followed object that is gone: back to the source's own place
        // The destroy takes effect at the end of this step, so it takes a second one for the voice
        // to be placed without the target.
        GameLoop.Step(0.1f);
        GameLoop.Step(0.1f);
        Assert.Equal(0.125f, v.Gain, 4);
        Assert.Equal(-1f, v.Pan, 4);
    }
}

public class SoundPlaybackTests
{
    static (SoundSource src, HeadlessSoundOutput output) Make(float clipSeconds)
    {
        Engine.Reset();
        var output = new HeadlessSoundOutput();
        // Set after the reset and before anything plays, so the output sees each start and stop.
        SoundModule.Output = output;
        var src = new GameObject("src").AddComponent<SoundSource>();
        src.Clip = SoundClip.Silence("clip", clipSeconds);
        return (src, output);
    }

    [Fact]
    public void PlaysForTheClipLengthOnRealTime()
    {
        var (src, output) = Make(0.5f);
        Time.TimeScale = 0f;                        // sound ignores the time scale
        src.Pitch = 1f;
        src.Play();
        Assert.True(src.IsPlaying);
        var host = new HeadlessHost(0.1f);
        host.Run(3);                                // started in frame 1, then 0.2 s
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 4);
        // Seven frames in all are 0.6 s after the start, past the 0.5 s clip: the voice ends by
        // itself and is stopped once.
        host.Run(4);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, output.Starts);
        Assert.Equal(1, output.Stops);
        Assert.Empty(SoundModule.Voices);
    }

    [Fact]
    public void PauseAndResumeContinueWhereItWas()
    {
        var (src, _) = Make(1f);
        var host = new HeadlessHost(0.1f);
        src.Play();
        host.Run(4);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        // The ten paused frames add nothing to the 0.3 s played.
        host.Run(10);
        Assert.Equal(0.3f, src.Time, 4);
        src.Resume();
        // Both frames count after a resume; only a fresh start spends its first frame at 0.
        host.Run(2);
        Assert.Equal(0.5f, src.Time, 4);
        // Unlike a pause, a stop goes back to the beginning.
        src.Stop();
        Assert.Equal(0f, src.Time);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void DelayPitchAndLoop()
    {
        var (src, output) = Make(0.4f);
        var host = new HeadlessHost(0.1f);
        src.PlayDelayed(0.25f);
        // A sound still waiting for its delay counts as playing, though the output has not started
        // it.
        Assert.True(src.IsPlaying);
        // 0.2 s is short of the 0.25 s delay; the third frame passes it.
        host.Run(2);
        Assert.Equal(0, output.Starts);
        host.Step();
        Assert.Equal(1, output.Starts);

        src.Stop();
        src.Pitch = 2f;
        src.Play();
        host.Run(3);                                // start, then 0.2 s at twice the speed
        Assert.False(src.IsPlaying);

        src.Pitch = 1f;
        src.Loop = true;
        src.Play();
        host.Run(7);                                // start + 0.6 s: wrapped once
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 4);
    }

    [Fact]
    public void OneShotsOverlapAndDisablingStopsEverything()
    {
        var (src, output) = Make(1f);
        var host = new HeadlessHost(0.1f);
        // Each one-shot has a voice of its own beside the main one, so three sound together.
        src.PlayOneShot(src.Clip, 0.5f);
        src.PlayOneShot(src.Clip, 1f);
        src.Play();
        host.Step();
        Assert.Equal(3, SoundModule.Voices.Count());
        // Stops the voices at once, without waiting for a frame.
        src.Enabled = false;
        Assert.Empty(SoundModule.Voices);
        Assert.Equal(3, output.Stops);
        src.Enabled = true;
        src.Clip = null;
        src.Play();                                 // logged, nothing plays
        Assert.False(src.IsPlaying);
    }
}

public class SoundSynthTests
{
    [Fact]
    public void ADescriptionSynthesisedTwiceIsTheSame()
    {
        Engine.Reset();
        var d = Resources.Load<SoundDescription>("TestZap");
        Assert.NotNull(d);
        // Gives the global generator a known state, so that a single draw from it would show in
        // the comparison below.
        Delvers.Random.InitState(7);
        var before = Delvers.Random.State;
        var a = SoundSynth.Synthesize(d!, "a");
        // The second copy goes through JSON and back, so the text must hold all that shapes the
        // sound.
        var b = SoundSynth.Synthesize(Resources.FromJson<SoundDescription>(Resources.ToJson(d!, "x"), "x")!, "b");
        Assert.Equal(before, Delvers.Random.State);   // noise never draws from the global generator
        // 0.3 s at 22050 samples a second is 6615 samples.
        Assert.Equal((int)(0.3f * 22050), a.SampleCount);
        Assert.Equal(a.Samples, b.Samples);
        Assert.Contains(a.Samples, s => MathF.Abs(s) > 0.1f);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));

        d!.Seed = 99;                               // another noise seed changes the noise only
        var c = SoundSynth.Synthesize(d, "c");
        Assert.NotEqual(a.Samples, c.Samples);
    }

    [Fact]
    public void ClipsLoadByNameOnceAndMusicFromNotes()
    {
        Engine.Reset();
        var zap = SoundClips.Load("TestZap");
        Assert.NotNull(zap);
        // The second load hands back the same clip object instead of making it again.
        Assert.Same(zap, SoundClips.Load("TestZap"));
        Assert.False(zap!.IsMusic);

        var tune = SoundClips.Load("TestTune");
        Assert.NotNull(tune);
        Assert.True(tune!.IsMusic);
        Assert.True(tune.LoopHint);
        Assert.Equal(18f * 60f / 140f, tune.Length, 2);   // the longer track: 9 beats twice
        Assert.Equal(tune.Samples, SoundClips.Load("TestTune")!.Samples);

        Assert.Null(SoundClips.Load("NoSuchSound"));
    }

    /// <summary>
    /// A4 is 440 Hz and a semitone is a factor of 2^(1/12), so C4 lies nine semitones lower and C
    /// sharp equals D flat. A rest is 0; -1 marks a name that cannot be read, as H is no note here
    /// and C lacks its octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.6256f)]
    [InlineData("C#4", 277.1826f)]
    [InlineData("Db4", 277.1826f)]
    [InlineData("r", 0f)]
    [InlineData("H4", -1f)]
    [InlineData("C", -1f)]
    public void NoteNames(string note, float hz) => Assert.Equal(hz, SoundSynth.NoteFrequency(note), 2);

    [Fact]
    public void BadNotesAreRestsAndLengthsParse()
    {
        // "Q9" keeps its place as a silent beat, so later notes are not moved forward. A length
        // that is missing or not a number counts as 1.
        var notes = SoundSynth.ParseNotes("C4:0.5 Q9 E4:2 G4:x");
        Assert.Equal(new[] { 0.5f, 1f, 2f, 1f }, notes.Select(n => n.beats));
        Assert.Equal(0f, notes[1].freq);
    }
}
