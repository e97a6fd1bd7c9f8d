/*
 * Checks the sound manager's pooled emitters: cooldown, pitch and volume, fades, delays, following
 * a target, and the library of templates behind them. Most tests call Boot, which resets the
 * engine, registers a small library of silent clips and returns a HeadlessHost; they then
 * alternate SoundManager.Play or Stop with host.Step or Run and look at the emitter they were
 * handed. The engine, SoundManager.Instance, Random and Time.TimeScale are shared static state, so
 * a test has to start from Engine.Reset, directly or through Boot, before it plays anything. The
 * last tests skip Boot and read broken JSON or the shipped content instead.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>
/// Frame counts in these tests are worked out from Boot's default frame of 1/16 s. That length, the
/// 0.25 s cooldown and the 0.5 s and 1 s clips are exact in binary floating point, so "exactly at
/// the end" can be tested: 4 frames are the cooldown, 8 the short clip. A length such as 0.1 s
/// would blur those edges.
/// </summary>
public class SoundTests
{
    const Sounds Plain = Sounds.Chakram;          // 0.5 s clip, no draws but the pitch
    const Sounds Loud = Sounds.Electric_1;        // draws its volume too
    const Sounds Looping = Sounds.Flamethrower;
    const Sounds Unlisted = Sounds.Voodoo;
    /// <summary>
    /// Its key is in the prefab list but no emitter settings carry it, which makes it a different
    /// case from Unlisted, whose key is missing altogether.
    /// </summary>
    const Sounds Blank = Sounds.Envenomer;        // listed with an empty template

    /// <summary>
    /// Gives a test a distinct component to pass as the conductor, the first argument of Play and
    /// Stop.
    /// </summary>
    sealed class Asker : Behaviour { }

    /// <summary>A small library with exact clip lengths, registered in place of the content one.</summary>
    static HeadlessHost Boot(float frame = 0.0625f)
    {
        // Reset comes first because it clears the engine that the lines below fill. The library
        // has to be registered before EnsureManagers, so that a manager made there finds this
        // library under the resource name.
        Engine.Reset();
        SoundClips.Register(SoundClip.Silence("t_half", 0.5f));
        SoundClips.Register(SoundClip.Silence("t_loop", 1f));
        var lib = new SoundLibrary
        {
            emitters =
            {
                new SoundEmitterSettings { template = "T Plain", id = Plain, clip = "t_half", cooldown = 0.25f, volume = 0.8f },
                new SoundEmitterSettings { template = "T Loud", id = Loud, clip = "t_half", randomizeVolume = true, minVolume = 0.2f, maxVolume = 0.4f,
                    randomizePitch = true, minPitch = 0.9f, maxPitch = 1.1f, volume = 1f },
                new SoundEmitterSettings { template = "T Loop", id = Looping, clip = "t_loop", loop = true },
                new SoundEmitterSettings { template = "T Plain Again", id = Plain, clip = "t_half", cooldown = 5f },
            },
            soundGroups = { new Delvers.Game.SoundGroup { groupedAudioEntities = { Plain, Loud } }, new Delvers.Game.SoundGroup() },
        };
        // The two lists are parallel: a key and its template name share an index, so both need the
        // same length. Plain is listed twice on purpose, with a 0.25 s cooldown in the first
        // template and 5 s in the second, to show which entry wins.
        lib.soundEntityPrefabs.keys.AddRange(new[] { (int)Plain, (int)Loud, (int)Looping, (int)Blank, (int)Plain });
        lib.soundEntityPrefabs.values.AddRange(new[] { "T Plain", "T Loud", "T Loop", "", "T Plain Again" });
        // Filling the lists by hand skips the loading step, so the call that turns them into the
        // lookup map is made here.
        lib.OnAfterLoad();
        Resources.Register(SoundLibrary.ResourceName, lib);
        // An empty music library takes the place of the content one, as no music is under test.
        Resources.Register(MusicLibrary.ResourceName, new MusicLibrary());
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        return new HeadlessHost(frame);
    }

    static (uint, uint, uint, uint) StateAfterDraws(int seed, int draws)
    {
        Random.InitState(seed);
        for (int i = 0; i < draws; i++) _ = Random.Value;
        return Random.State;
    }

    [Fact]
    public void APlayInsideTheCooldownIsRefusedAndOneExactlyAtItsEndPlaysFromThePooledEmitter()
    {
        var host = Boot();
        host.Step();
        var first = SoundManager.Play(null, Plain, new Vector3(1, 0, 2));
        Assert.NotNull(first);
        Assert.Equal(new Vector3(1, 0, 2), first!.Transform.Position);
        Assert.Equal(SoundManager.Instance!.playingTransform, first.Transform.Parent);
        // No frame has passed since the first play, so this one is refused at a time difference of
        // zero.
        Assert.Null(SoundManager.Play(null, Plain, Vector3.Zero));
        host.Step();                                             // a frame later: still inside 0.25 s
        Assert.Null(SoundManager.Play(null, Plain, Vector3.Zero));
        // With the step above this makes 8 frames of 1/16 s, which is the whole 0.5 s clip.
        host.Run(7);                                             // 0.5 s of clip has run out: back in the pool
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(SoundManager.Instance.poolTransform, first.Transform.Parent);
        // The pool is kept per sound id, and the idle emitter is the next one it will hand out.
        Assert.Same(first, SoundManager.Instance.soundEntityPool[Plain].Peek());

        var again = SoundManager.Play(null, Plain, Vector3.Zero);
        Assert.Same(first, again);
        Assert.True(again!.GameObject.ActiveSelf);
        // The cooldown stays that of the first emitter ever used for the id, whatever later templates say.
        Assert.Equal(0.25f, SoundManager.Instance.cooldowns[Plain]);
        host.Run(4);                                             // exactly use time + cooldown
        Assert.NotNull(SoundManager.Play(null, Plain, Vector3.Zero));
        // The emitter restarted 4 frames ago has 0.25 s of clip left, so the play above could not
        // reuse it and a second one was made. Passing true counts inactive emitters too, so a
        // needless extra one in the pool would show.
        Assert.Equal(2, SoundManager.Instance.GetComponentsInChildren<SoundEntity>(true).Count);
    }

    [Fact]
    public void EveryAcceptedPlayDrawsThePitchAndTheVolumeOnlyWhenItIsRandomised()
    {
        Boot();
        Random.InitState(77);
        var plain = SoundManager.Play(null, Plain, Vector3.Zero)!;
        Assert.Equal(StateAfterDraws(77, 1), Random.State);
        // Plain sets no randomizePitch, so its source stays at the neutral pitch of 1.
        Assert.Equal(1f, plain.AudioSource!.Pitch);              // a pitch not randomised is drawn but not applied

        Random.InitState(78);
        var loud = SoundManager.Play(null, Loud, Vector3.Zero)!;
        Assert.Equal(StateAfterDraws(78, 2), Random.State);
        Assert.InRange(loud.AudioSource!.Volume, 0.2f, 0.4f);
        Assert.InRange(loud.AudioSource.Pitch, 0.9f, 1.1f);
        // The emitter remembers the pitch it drew, apart from the source's current one; at the
        // normal time scale the two agree.
        Assert.Equal(loud.unscaledPitch, loud.AudioSource.Pitch);

        Random.InitState(79);
        Assert.Null(SoundManager.Play(null, Loud, Vector3.Zero));   // refused: no draw
        Assert.Equal(StateAfterDraws(79, 0), Random.State);
    }

    [Fact]
    public void NoSoundIdsMissingEntriesAndGroupsPlayNothingOrOneMember()
    {
        var host = Boot();
        // Taken before the first call, to show further down that a refused play leaves no
        // half-made emitter behind.
        int objects = Engine.ObjectCount;
        var errors = new List<string>();
        Log.Line += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Random.InitState(5);
        Assert.Null(SoundManager.Play(null, Sounds.Null, Vector3.Zero));
        Assert.Null(SoundManager.Play(null, Sounds.Null2, Vector3.Zero));
        Assert.Null(SoundManager.Play(null, SoundGroupId.Null, Vector3.Zero));
        Assert.Equal(StateAfterDraws(5, 0), Random.State);
        Assert.Empty(errors);

        Assert.Null(SoundManager.Play(null, Blank, Vector3.Zero));      // empty template: no log
        Assert.Empty(errors);
        Assert.Null(SoundManager.Play(null, Unlisted, Vector3.Zero));
        Assert.Equal(new[] { "Trying to play sounds with nonexisting id" }, errors);
        Assert.Equal(objects, Engine.ObjectCount);

        var seen = new HashSet<Sounds>();
        // A round of 5 frames is 0.3125 s, longer than Plain's 0.25 s cooldown, so Plain can be
        // picked again in the next round. A member still cooling down gives null, hence the check;
        // 30 rounds are plenty for both members to turn up.
        for (int i = 0; i < 30; i++)
        {
            var e = SoundManager.Play(null, SoundGroupId.Dog, Vector3.Zero);
            if (e != null) seen.Add(e.id);
            host.Run(5);
        }
        Assert.Equal(new HashSet<Sounds> { Plain, Loud }, seen);

        // A group with no members plays nothing.
        SoundManager.Instance!.soundGroups[0].groupedAudioEntities.Clear();
        Assert.Null(SoundManager.Play(null, SoundGroupId.Dog, Vector3.Zero));
    }

    [Fact]
    public void StopFadesOnlyForItsConductorAndRestoresTheSourceVolume()
    {
        var host = Boot();
        var owner = new GameObject("Owner").AddComponent<Asker>();
        var other = new GameObject("Other").AddComponent<Asker>();
        var loop = SoundManager.Play(owner, Looping, Vector3.Zero)!;
        host.Run(40);                                           // 5 s: a loop never ends by itself
        Assert.True(loop.GameObject.ActiveSelf);
        Assert.True(loop.AudioSource!.IsPlaying);

        // The loop was started by owner, so a stop that names another conductor must not even
        // begin a fade.
        SoundManager.Stop(other, loop, 0.5f);
        host.Step();
        Assert.False(loop.Fading);

        SoundManager.Stop(owner, loop, 0.5f);
        Assert.True(loop.Fading);
        SoundManager.Stop(owner, loop, 0f);                     // a second stop while fading is ignored
        // One frame is 1/16 s of a 0.5 s fade. Had the second stop, with its fade of 0, been
        // obeyed, the emitter would be idle by now.
        host.Step();
        Assert.True(loop.GameObject.ActiveSelf);
        Assert.InRange(loop.AudioSource.Volume, 0.01f, 0.99f);
        // Together with the step above this makes 11 frames, and the fade needs 8.
        host.Run(10);
        Assert.False(loop.GameObject.ActiveSelf);
        // The emitter goes back to the pool with its source at full volume; otherwise the next
        // play from the pool would start at the level where this fade ended.
        Assert.Equal(1f, loop.AudioSource.Volume);

        // Drawn volume is undone when the emitter stops.
        var loud = SoundManager.Play(null, Loud, Vector3.Zero)!;
        // The drawn volume lies between 0.2 and 0.4, so it can't be 1 by chance.
        Assert.NotEqual(1f, loud.AudioSource!.Volume);
        // 10 frames are 0.625 s. Even at the lowest pitch of 0.9 the clip lasts only 0.5 / 0.9,
        // about 0.56 s.
        host.Run(10);
        Assert.False(loud.GameObject.ActiveSelf);
        Assert.Equal(1f, loud.AudioSource.Volume);

        // A stale handle (the emitter is idle in the pool) does nothing.
        SoundManager.Stop(null, loud, 0f);
        Assert.False(loud.Fading);
    }

    [Fact]
    public void ADelayWaitsGameTimeAndAFadeThatEndsFirstCancelsTheStart()
    {
        var host = Boot();
        // The fourth argument is the target to follow, none here, and the fifth the delay in
        // seconds.
        var delayed = SoundManager.Play(null, Plain, Vector3.Zero, null, 0.5f)!;
        Assert.Equal(1f, delayed.Duration);                     // 0.5 s clip + 0.5 s delay
        // 7 frames are 0.4375 s, one short of the 0.5 s delay; the next frame reaches it and the
        // clip starts.
        host.Run(7);
        Assert.False(delayed.AudioSource!.IsPlaying);
        host.Run(1);
        Assert.True(delayed.AudioSource.IsPlaying);

        // Brings the total to 18 frames, or 1.125 s, past the Duration of 1 s, so the first play
        // is over before the next one begins.
        host.Run(10);
        var cancelled = SoundManager.Play(null, Plain, Vector3.Zero, null, 2f)!;
        // The fade takes 4 frames and the delay 32, so the fade ends while the clip is still
        // waiting to start.
        SoundManager.Stop(null, cancelled, 0.25f);
        host.Run(20);
        // After 20 frames, 1.25 s, the emitter is idle although its delay alone would run to 2 s:
        // it was the stop that ended it.
        Assert.False(cancelled.GameObject.ActiveSelf);
        Assert.Equal(0, SoundModule.Voices.Count(v => v.Clip.Name == "t_half"));
    }

    [Fact]
    public void ADelayedPlayInASlowedGameStillStartsItsClip()
    {
        var host = Boot();
        // Set after Boot, because Boot resets the engine. A frame is still 1/16 s of real time but
        // now only 1/160 s of game time, so the 0.1 s delay takes 16 frames.
        Time.TimeScale = 0.1f;
        var delayed = SoundManager.Play(null, Plain, Vector3.Zero, null, 0.1f)!;
        host.Run(17);                                           // about 1 s of real time, 0.1 s of game time
        // An end counted in real time from the call to Play would fall at 0.1 + 0.5 = 0.6 s,
        // before the clip has begun at about 1 s. The emitter must still be active here.
        Assert.True(delayed.GameObject.ActiveSelf);
        Assert.True(delayed.AudioSource!.IsPlaying);
        // Makes 26 frames, about 1.6 s of real time: enough for the 0.5 s clip that began near
        // frame 16. Game time stands at only 0.16 s, so an end counted on that clock would still
        // be far off.
        host.Run(9);                                            // the clip runs on real time
        Assert.False(delayed.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheCooldownAndTheFadeRunOnGameTime()
    {
        var host = Boot();                                      // frames of 1/16 s real
        Time.TimeScale = 0.5f;
        Assert.NotNull(SoundManager.Play(null, Plain, Vector3.Zero));
        host.Run(4);                                            // 0.25 s real is only 0.125 s of game time
        Assert.Null(SoundManager.Play(null, Plain, Vector3.Zero));
        host.Run(4);                                            // 0.25 s of game time
        Assert.NotNull(SoundManager.Play(null, Plain, Vector3.Zero));

        var loop = SoundManager.Play(null, Looping, Vector3.Zero)!;
        // At half speed a frame is 1/32 s of game time, so this 0.25 s fade takes 8 frames. On
        // real time it would be over after 4, before the check at 6 frames.
        SoundManager.Stop(null, loop, 0.25f);
        host.Run(6);                                            // 0.1875 s of game time: still fading
        Assert.True(loop.GameObject.ActiveSelf);
        Assert.True(loop.Fading);
        host.Run(4);
        Assert.False(loop.GameObject.ActiveSelf);
    }

    [Fact]
    public void AFollowingEmitterTracksItsTargetAndStaysWhereItWasWhenTheTargetIsGone()
    {
        var host = Boot();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(10, 0, 0);
        target.Transform.Rotation = Maths.Euler(0, 90, 0);
        target.Transform.LocalScale = new Vector3(2, 2, 2);
        // With a target, the position is an offset in the target's own space. (0, 0, 1) is scaled
        // by 2 to (0, 0, 2), turned 90 degrees about Y to (2, 0, 0) and added to (10, 0, 0), which
        // gives the (12, 0, 0) expected below.
        var e = SoundManager.Play(null, Looping, new Vector3(0, 0, 1), target.Transform)!;
        host.Step();
        // Compared with a tolerance because the rotation goes through rounded sines and cosines.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), e.Transform.Position) < 1e-4f);
        target.Transform.Position = new Vector3(0, 0, 5);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(2, 0, 5), e.Transform.Position) < 1e-4f);
        GameObject.Destroy(target);
        // The target is gone: the emitter keeps its last position and the loop plays on, as this
        // play had no conductor to lose.
        host.Run(3);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 5), e.Transform.Position) < 1e-4f);
        Assert.True(e.AudioSource!.IsPlaying);
    }

    // a loop whose conductor goes without stopping it (a prop's fuse when its floor is torn down) stops by itself
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnIdleEmitterInThePoolLetsGoOfWhatItPlayedFor(bool stoppedByItsConductor)
    {
        var host = Boot();
        var (emitter, played) = PlayForATargetThatGoes(host, stoppedByItsConductor);
        // 0.625 s, enough for the 0.2 s fade of the stopped case and for the other case to notice
        // that its conductor has gone.
        host.Run(10);
        Assert.False(emitter.GameObject.ActiveSelf);
        // Collecting again after the finalizers have run also frees what those finalizers were
        // still holding. The emitter itself stays referenced by this method, so a reference it
        // kept to its owner or target would hold that object alive and fail the check.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.All(played, w => Assert.False(w.IsAlive));
    }

    // out of the test's frame, which a debug build keeps alive to its end
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (SoundEntity, WeakReference[]) PlayForATargetThatGoes(HeadlessHost host, bool stop)
    {
        var owner = new GameObject("Owner").AddComponent<Asker>();
        var target = new GameObject("Target");
        var e = SoundManager.Play(owner, Looping, Vector3.Zero, target.Transform)!;
        host.Step();
        // The conductor is destroyed straight after this, with the fade still to run, so the
        // emitter has to finish it without its owner.
        if (stop) SoundManager.Stop(owner, e, 0.2f);
        GameObject.Destroy(owner.GameObject);
        GameObject.Destroy(target);
        return (e, new[] { new WeakReference(owner), new WeakReference(target) });
    }

    [Fact]
    public void TheTemplateListChecksItsListsWhenLoadedAndKeepsTheFirstOfRepeatedKeys()
    {
        Engine.Reset();
        var errors = new List<string>();
        Log.Line += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // Three keys against two values can't be paired, so the map stays empty and the error
        // names the resource, instead of the first two pairs being kept.
        var bad = Resources.FromJson<SoundLibrary>("{\"soundEntityPrefabs\": {\"keys\": [1, 2, 3], \"values\": [\"a\", \"b\"]}}", "Broken")!;
        Assert.Equal(0, bad.soundEntityPrefabs.Count);
        Assert.Contains("Resource \"Broken\": there are 3 keys and 2 values after deserialization. Make sure that both key and value types are serializable.", errors);

        var good = Resources.FromJson<SoundLibrary>("{\"soundEntityPrefabs\": {\"keys\": [5, 1, 5], \"values\": [\"x\", \"y\", \"z\"]}}", "Good")!;
        // The keys come out in ascending order, not in the file's order of 5, 1, 5.
        Assert.Equal(new[] { 1, 5 }, good.soundEntityPrefabs.Map.Keys);
        Assert.Equal("x", good.soundEntityPrefabs.Map[5]);
        // Storing rebuilds the lists from the map, so the repeated 5 and its value "z" are gone
        // afterwards.
        good.OnBeforeStore();
        Assert.Equal(new[] { 1, 5 }, good.soundEntityPrefabs.keys);
    }

    [Fact]
    public void TheIdValuesAndTheShippedLibraryCoverEveryId()
    {
        // The numbers are the keys of soundEntityPrefabs, so inserting or removing an id that
        // shifts the later ones would make stored keys point at other sounds. These samples are
        // spread over the range to catch such a shift.
        Assert.Equal(1, (int)Sounds.BLASTER_Complex_Wave_Distortion_Small_stereo);
        Assert.Equal(15, (int)Sounds.EXPLOSION_Medium_Sharp_with_Echo_stereo);
        Assert.Equal(17, (int)Sounds.FIREARM_Assault_Rifle_Model_01_Fire_Single_RR1_stereo);
        Assert.Equal(44, (int)Sounds.Impact2_B);
        Assert.Equal(239, (int)Sounds.Refino_Bot_Awaken_Sound);
        Assert.Equal(330, (int)Sounds.Vardoken_Jump_Onto_Platform_Sound);
        Assert.Equal(377, (int)Sounds.Refino_Bot_Eye_Bounce_Sound);
        Assert.Equal(372, Enum.GetValues<Sounds>().Length);

        Engine.Reset();
        // Nothing is registered under the name after the reset, so this loads the library from
        // content.
        var lib = Resources.Load<SoundLibrary>(SoundLibrary.ResourceName);
        Assert.NotNull(lib);
        foreach (var id in Enum.GetValues<Sounds>().Where(s => (int)s > 0))
        {
            Assert.True(lib!.soundEntityPrefabs.TryGetValue((int)id, out var template), id.ToString());
            // Single throws unless exactly one emitter has this template name, so a missing or a
            // repeated template fails here.
            var e = lib.emitters.Single(x => x.template == template);
            Assert.Equal(id, e.id);
            Assert.NotNull(SoundClips.Load(e.clip));
        }
    }

    [Fact]
    public void TheShippedManagerPlaysAGroupMemberFromContent()
    {
        Engine.Reset();
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        // Without Boot's small library the manager works from the shipped one; Dog is the group at
        // index 0.
        var e = SoundManager.Play(null, SoundGroupId.Dog, Vector3.Zero);
        Assert.NotNull(e);
        Assert.Contains(e!.id, SoundManager.Instance!.soundGroups[0].groupedAudioEntities);
        Assert.True(e.AudioSource!.Clip!.Length > 0f);
        new HeadlessHost().Step();
        Assert.True(e.AudioSource.IsPlaying);
    }
}
