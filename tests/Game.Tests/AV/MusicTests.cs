/*
 * Checks how MusicManager chooses tracks from its playlists, fades between them and pauses or
 * resumes them. Boot resets the engine, registers a small library of silent clips and returns the
 * manager; tests that need time to pass then step a HeadlessHost. Play raises the manager's seed
 * by one, seeds the global Random with it and draws an entry, so a test can repeat the same draws
 * and compare the generator's state. Previous holds the name last drawn and Current the track now
 * playing, and the two can differ.
 */
using Delvers.Game;
using Xunit;
using static Delvers.Game.MusicManager;

namespace Delvers.Tests;

public class MusicTests
{
    static List<MusicData> Names(params string[] names) => names.Select(n => new MusicData { name = n }).ToList();

    static MusicManager Boot(float fade = 1f)
    {
        Engine.Reset();
        var lib = new MusicLibrary
        {
            dungeonMusics = new[]
            {
                new MusicSet { floorRange = new Delvers.Game.Range(0, 2), musics = Names("D1", "D2", "D3") },
                new MusicSet { floorRange = new Delvers.Game.Range(3, 9), musics = Names("Deep") },
            },
            menuMusics = Names("Menu"),
            refinoMusics = Names("Missing"),
            fadeDuration = fade,
        };
        // "Missing" is in the Refino list but gets no track here, and the Rubix list is left
        // unset; the refusal test relies on both.
        foreach (var n in new[] { "D1", "D2", "D3", "Deep", "Menu" })
        {
            SoundClips.Register(SoundClip.Silence("clip " + n, 30f));
            lib.tracks.Add(new MusicTrackSettings { name = n, clip = "clip " + n, volume = 0.6f, loop = true });
        }
        // The libraries are registered before EnsureManagers, so they are in place when the music
        // manager is made.
        Resources.Register(MusicLibrary.ResourceName, lib);
        Resources.Register(SoundLibrary.ResourceName, new SoundLibrary());
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        // Floors count from 0, so this one falls in the first set, 0 to 2, which has three tracks
        // to choose from.
        AvStandIns.OnFloor(0);
        return MusicManager.GetManager()!;
    }

    [Fact]
    public void TwoWorldsSeededAlikeChooseTheSameDungeonTrackAndLeaveTheGeneratorAlike()
    {
        var picks = new List<string[]>();
        var states = new List<(uint, uint, uint, uint)>();
        for (int world = 0; world < 2; world++)
        {
            var mm = Boot();
            Random.InitState(1000 + world);       // what came before differs; the seed decides
            mm.SetSeed(41);
            var seq = new List<string>();
            for (int i = 0; i < 6; i++)
            {
                mm.Play(MusicPlayList.Dungeon);
                seq.Add(mm.Previous);
                // The state after the first play is kept, because with no previous track to avoid
                // that play makes exactly one draw.
                if (i == 0) states.Add(Random.State);
            }
            picks.Add(seq.ToArray());
            // Six plays raise the seed from 41 to 47, one for each play.
            Assert.Equal(47, mm.Seed);
        }
        Assert.Equal(picks[0], picks[1]);
        Assert.Equal(states[0], states[1]);
        for (int i = 1; i < 6; i++) Assert.NotEqual(picks[0][i - 1], picks[0][i]);

        // The generator was seeded with the new seed and advanced by the draws made.
        Random.InitState(42);
        // The upper bound is exclusive, so the draw is 0, 1 or 2, an index into the three tracks.
        int first = Random.Range(0, 3);
        Assert.Equal(new[] { "D1", "D2", "D3" }[first], picks[0][0]);
        Assert.Equal(Random.State, states[0]);
    }

    [Fact]
    public void APreviousTrackIsRedrawnAtMostAThousandTimesAndAOneTrackListOnce()
    {
        var mm = Boot();
        mm.SetSeed(10);
        mm.Play(MusicPlayList.Menu);                    // one entry: one draw, from seed 11
        Assert.Equal("Menu", mm.Previous);
        var after = Random.State;
        // Seed 10 was raised to 11 by the play, so one draw from 11 must leave the same state.
        Random.InitState(11);
        _ = Random.Range(0, 1);
        Assert.Equal(Random.State, after);

        mm.menuMusics = Names("Menu", "Menu");          // every draw repeats the previous track
        mm.Play(MusicPlayList.Menu);
        Assert.Equal("Menu", mm.Previous);
        after = Random.State;
        Random.InitState(12);
        // The limit counts every draw, the first included: after 1000 the repeated track is
        // accepted. A limit off by one would leave a different state.
        for (int i = 0; i < 1000; i++) _ = Random.Range(0, 2);
        Assert.Equal(Random.State, after);
    }

    [Fact]
    public void TracksCrossFadeOverGameTimeAndStopWhenFadedOut()
    {
        var mm = Boot(fade: 1f);
        var host = new HeadlessHost(0.05f);
        // At half speed the 1 s fade takes 40 steps instead of 20, which shows that it follows
        // game time.
        Time.TimeScale = 0.5f;
        mm.Play(MusicPlayList.Menu);
        var menu = mm.InstantiatedMusics["Menu"];
        Assert.Same(menu, mm.Current);
        Assert.Equal(mm.Transform, menu.Transform.Parent);
        Assert.True(menu.IsPlaying);
        host.Run(20);                                   // 1 s real, 0.5 s game: half way
        // Half of the track's own volume of 0.6 is 0.3; the range leaves room for a step either
        // way.
        Assert.InRange(menu.Volume, 0.25f, 0.35f);
        host.Run(21);
        Assert.Equal(0.6f, menu.Volume, 4);

        Time.TimeScale = 1f;
        mm.Play(MusicPlayList.Dungeon);
        var dungeon = mm.Current!;
        Assert.NotSame(menu, dungeon);
        // Both tracks move together: after 0.5 s the old one has fallen to about 0.3 and the new
        // one has risen to it.
        host.Run(10);
        Assert.InRange(menu.Volume, 0.25f, 0.35f);
        Assert.InRange(dungeon.Volume, 0.25f, 0.35f);
        Assert.True(menu.IsPlaying);
        // With the ten steps before, this makes 1.05 s, just past the fade, and only then does the
        // old track stop.
        host.Run(11);
        Assert.False(menu.IsPlaying);
        Assert.Equal(0f, menu.Volume);
        Assert.Equal(0.6f, dungeon.Volume, 4);
    }

    [Fact]
    public void AOneTrackListChosenAgainKeepsPlayingAndAPausedTrackResumesWhereItWas()
    {
        var mm = Boot(fade: 0.5f);
        var host = new HeadlessHost(0.05f);
        // Floor 4 lies in the range 3 to 9, whose only track is "Deep".
        AvStandIns.OnFloor(4);      // floor 5: the one-track set
        mm.Play(MusicPlayList.Dungeon);
        var deep = mm.Current!;
        host.Run(40);
        float at = deep.Time;
        Assert.True(at > 1.5f);
        mm.Play(MusicPlayList.Dungeon);
        Assert.Same(deep, mm.Current);
        host.Run(20);
        Assert.True(deep.Time > at);                    // not restarted
        Assert.Equal(0.6f, deep.Volume, 4);

        mm.StopCurrent(true);
        // Current is cleared at once, while the track itself fades for 0.5 s more before it
        // pauses.
        Assert.Null(mm.Current);
        host.Run(20);
        Assert.True(deep.IsPaused);
        float paused = deep.Time;
        // Another second passes while paused, so a track that kept running would be well outside
        // the range checked below.
        host.Run(20);
        mm.Play(MusicPlayList.Dungeon, true);
        host.Step();
        Assert.True(deep.IsPlaying);
        Assert.InRange(deep.Time, paused, paused + 0.1f);

        mm.StopCurrent(true);
        host.Run(20);
        // Passing false starts the paused track from the beginning, where true went on from the
        // old position.
        mm.Play(MusicPlayList.Dungeon, false);
        host.Step();
        Assert.InRange(deep.Time, 0f, 0.1f);
    }

    [Fact]
    public void TheTutorialUsesTheSetHoldingZeroAndRefusalsKeepTheCurrentTrack()
    {
        var mm = Boot();
        AvStandIns.OnFloor(-1);
        mm.Play(MusicPlayList.Dungeon);
        Assert.StartsWith("D", mm.Previous);
        var playing = mm.Current;

        AvStandIns.OnFloor(20);     // outside every range
        // The seed serves as the witness: a play refused before the draw must not raise it, or
        // worlds seeded alike would drift apart.
        int seed = mm.Seed;
        mm.Play(MusicPlayList.Dungeon);
        Assert.Equal(seed, mm.Seed);
        mm.Play(MusicPlayList.None);
        mm.Play(MusicPlayList.Rubix);                   // unset list
        Assert.Equal(seed, mm.Seed);
        mm.Play(MusicPlayList.Refino);                  // names a track with no template
        // Here the draw is made and remembered, but with no track to start the one playing goes
        // on.
        Assert.Equal("Missing", mm.Previous);
        Assert.Same(playing, mm.Current);

        GameObject.Destroy(GameObject.FindObjectOfType<AvStandIns.Floor>()!.GameObject);   // no floor manager
        // Destroy takes effect at the end of a frame, so a step is needed before the floor is
        // really gone.
        new HeadlessHost(0.05f).Step();
        mm.Play(MusicPlayList.Dungeon);
        Assert.Same(playing, mm.Current);
    }

    [Fact]
    public void TheShippedPlaylistsAreDistinctTracksThatLoad()
    {
        Engine.Reset();
        var lib = Resources.Load<MusicLibrary>(MusicLibrary.ResourceName)!;
        Assert.NotNull(lib);
        var lists = lib.dungeonMusics!.SelectMany(s => s.musics)
            .Concat(lib.menuMusics!).Concat(lib.refinoMusics!).Concat(lib.rubixMusics!).Concat(lib.vardokenMusics!).Concat(lib.creditMusics!)
            .Select(m => m.name).ToList();
        Assert.Equal(lists.Count, lists.Distinct().Count());
        Assert.Contains(lib.dungeonMusics!, s => s.floorRange.Surrounds(0f));
        var clips = new HashSet<int>();
        foreach (var name in lists)
        {
            // Single throws unless exactly one track has this name, so missing and doubled entries
            // both fail.
            var t = lib.tracks.Single(x => x.name == name);
            var clip = SoundClips.Load(t.clip)!;
            Assert.True(clip.Length > 10f, name);
            Assert.True(clip.IsMusic);
            // Folds the first 88200 samples into one hash. The set drops equal hashes, so the
            // final count falls short if two names load the same sound.
            clips.Add(clip.Samples.Take(22050 * 4).Aggregate(17, (h, s) => h * 31 + s.GetHashCode()));
        }
        Assert.Equal(lists.Count, clips.Count);
    }
}
