/*
 * Checks the loading screen's fades, picture choice and dotted caption, and how the intro hands
 * over to the main menu. The constructor resets the engine; a test then builds a screen with Build
 * or registers scenes, calls the object under test and advances host before reading alphas, text
 * or the active scene. PlayingMusic adds a running menu track for the test that needs music to
 * stop. Time moves only through host, so an assertion placed before a step sees just what the call
 * did at once.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class SceneFlowTests
{
    /// <summary>
    /// A step is 0.02 s, so RunSeconds(0.3f) covers 15 frames. xUnit creates a new instance of the
    /// class for each test, so the host is not carried over.
    /// </summary>
    readonly HeadlessHost host = new(0.02f);

    public SceneFlowTests() => Engine.Reset();

    /// <summary>
    /// The registered lambda runs during Instantiate and hands its component out through made,
    /// which is therefore set on return. Both layers start at alpha 0, so a later 1 has to come
    /// from a fade.
    /// </summary>
    static LoadingScreenManager Build(int pictures)
    {
        LoadingScreenManager? made = null;
        Templates.Register("Loading Screen", root =>
        {
            var black = new GameObject("Black", root.Transform).AddComponent<UiGroup>();
            var image = new GameObject("Image", root.Transform).AddComponent<UiGroup>();
            black.Alpha = 0f; image.Alpha = 0f;
            var text = new GameObject("Text", root.Transform).AddComponent<UiText>();
            text.Value = "Loading";
            var splash = new GameObject("Splash", root.Transform).AddComponent<UiImage>();
            var lsm = root.AddComponent<LoadingScreenManager>();
            lsm.blackScreen = black; lsm.loadingImage = image; lsm.loadingText = text; lsm.splashHolder = splash;
            for (int i = 0; i < pictures; i++) lsm.splashScreens.Add("Splash " + i);
            lsm.dotGap = 0.2f;
            made = lsm;
        });
        Templates.Instantiate("Loading Screen");
        return made!;
    }

    [Fact]
    public void FadingInReseedsStopsMusicOnceAndNeverRepeatsThePicture()
    {
        var music = PlayingMusic();
        var lsm = Build(3);
        var track = music.Current!;
        int seedBefore = lsm.Seed;

        lsm.Fade(true, 0.5f, 0f);
        // The unchecked sum lets a seed of int.MaxValue wrap round instead of throwing where
        // overflow checks are on.
        Assert.Equal(unchecked(seedBefore + 1), lsm.Seed);
        Assert.NotEqual(0, lsm.ShownPicture);           // the first showing never uses picture 0
        Assert.Equal("Splash " + lsm.ShownPicture, lsm.splashHolder!.Sprite);

        // Draws after the fade follow from the screen's own seed: replay its picture draws, then compare.
        float next = Random.Value;
        Random.InitState(lsm.Seed);
        // A draw of 0 is rejected and repeated, so the number of draws varies with the seed. The
        // loop has to use up the same number before the next values can match.
        while (Random.Range(0, 3) == 0) { }
        Assert.Equal(Random.Value, next);

        // 0.3 s outlasts the 0.2 s music fade but not the 0.5 s screen fade, so the second Fade
        // below meets one still in progress.
        host.RunSeconds(0.3f);
        Assert.False(track.IsPlaying);                  // the music faded out and stopped
        music.Play(MusicManager.MusicPlayList.Menu);
        int picture = lsm.ShownPicture;
        lsm.Fade(true, 0.5f, 0f);                       // still fading: no second stop, same picture
        host.RunSeconds(0.1f);
        Assert.True(track.IsPlaying);
        Assert.Equal(picture, lsm.ShownPicture);

        host.RunSeconds(0.9f);
        Assert.Equal(1f, lsm.blackScreen!.Alpha);
        Assert.Equal(1f, lsm.loadingImage!.Alpha);
    }

    /// <summary>A music manager playing a menu track that fades in 0.2 s.</summary>
    static MusicManager PlayingMusic()
    {
        // Names link the pieces: the playlist entry "Menu" leads to the settings named "Menu",
        // whose clip is the registered silence. At 30 s and looping, the clip cannot end by itself
        // within the test.
        SoundClips.Register(SoundClip.Silence("clip Menu", 30f));
        var lib = new MusicLibrary { menuMusics = new() { new MusicManager.MusicData { name = "Menu" } }, fadeDuration = 0.2f };
        lib.tracks.Add(new MusicTrackSettings { name = "Menu", clip = "clip Menu", volume = 0.6f, loop = true });
        Resources.Register(MusicLibrary.ResourceName, lib);
        Resources.Register(SoundLibrary.ResourceName, new SoundLibrary());
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        var mm = MusicManager.GetManager()!;
        mm.Play(MusicManager.MusicPlayList.Menu);
        return mm;
    }

    [Fact]
    public void FadingOutResetsTheCaptionAtOnceAndTakesThePictureFirst()
    {
        var lsm = Build(2);
        lsm.Fade(true, 0f, 0f);
        host.Run(2);
        Assert.Equal(1f, lsm.blackScreen!.Alpha);
        host.RunSeconds(0.5f);
        // With a dot gap of 0.2 s the caption has gained dots by now; the prefix check accepts
        // one, two or three of them.
        Assert.StartsWith("Loading.", lsm.loadingText!.Value);

        lsm.Fade(false, 0.5f, 0f);
        // No frame has run since Fade, so the caption is reset inside the call itself.
        Assert.Equal("Loading", lsm.loadingText.Value);
        host.RunSeconds(0.3f);
        Assert.True(lsm.loadingImage!.Alpha < 1f);
        Assert.Equal(1f, lsm.blackScreen.Alpha);        // the black layer waits for the picture
        host.RunSeconds(1f);
        Assert.Equal(0f, lsm.loadingImage.Alpha);
        Assert.Equal(0f, lsm.blackScreen.Alpha);
    }

    [Fact]
    public void AnImmediateFadeOutHidesBothLayersInTheNextFrame()
    {
        var lsm = Build(1);
        lsm.Fade(true, 0f, 0f);
        host.Run(2);
        lsm.Fade(false, 0f, 0f);
        Assert.Equal(1f, lsm.blackScreen!.Alpha);
        host.Step();
        Assert.Equal(0f, lsm.blackScreen.Alpha);
        Assert.Equal(0f, lsm.loadingImage!.Alpha);
    }

    [Fact]
    public void DotsCountUpToThreeThenStartAgain()
    {
        var lsm = Build(1);
        lsm.Fade(true, 0f, 0f);
        var seen = new List<string>();
        // Sixty frames are 1.2 s. At one change per 0.2 s the sixth text is due after 1.0 s, which
        // leaves some frames to spare. A text is stored only when it differs from the last one.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            if (seen.Count == 0 || seen[^1] != lsm.loadingText!.Value) seen.Add(lsm.loadingText!.Value);
        }
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading." }, seen.Take(6));
    }

    [Fact]
    public void TheIntroHoldsTheMenuUntilItsFadeEndsAndAKeyBeforePreparingDoesNothing()
    {
        var devices = new ScriptedDevices();
        InputMapping.UseDevices(devices);
        InputMapping.Install();
        bool menuBuilt = false;
        Scenes.Register("Intro", 1, () =>
        {
            var go = new GameObject("Intro");
            var vp = go.AddComponent<VideoPlayer>();
            // A 10 s clip cannot run out in the roughly 1.4 s this test plays, so the key press is
            // what ends the intro.
            vp.Clip = new VideoClip("Intro", 10f, _ => new VideoFrame());
            go.AddComponent<IntroVideoManager>();
        });
        Scenes.Register("MainMenu", 2, () => menuBuilt = true);
        Scenes.Load("Intro");
        host.Step();
        var intro = GameObject.FindObjectOfType<IntroVideoManager>()!;
        Assert.Null(intro.PendingLoad);

        host.Run(3);
        Assert.NotNull(intro.PendingLoad);
        devices.Press(Key.Space);
        host.Step();
        devices.Release(Key.Space);
        Assert.True(intro.Ended);
        // The menu is still missing 0.8 s after the key and must be built by 1.3 s, which brackets
        // the length of the fade without fixing it to a frame.
        host.RunSeconds(0.8f);
        Assert.False(menuBuilt);                        // still fading out
        host.RunSeconds(0.5f);
        Assert.True(menuBuilt);
        Assert.Equal("MainMenu", Scenes.ActiveScene.Name);
    }
}
