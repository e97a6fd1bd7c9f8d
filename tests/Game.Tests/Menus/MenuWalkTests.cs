using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The real menus driven by the keyboard player's keys only, as a player would walk them.</summary>
public class MenuWalkTests
{
    readonly MenuRig rig = new(gameScenes: true);

    void Tap(Key k, int settle = 2)
    {
        rig.Tap(k);
        rig.Host.Run(settle);
    }

    string Selected => UiEvents.Current?.Selected?.Name ?? "(none)";

    [Fact]
    public void KeysWalkFromTheTitleToOptionsAndBackToALocalGameAndBackAndQuit()
    {
        // the real start: the first scene, the intro skipped with a key, the title
        Scenes.Load(GameScenes.Bootstrap);
        rig.Run(() => GameObject.FindObjectOfType<IntroVideoManager>()?.PendingLoad != null, 30);
        rig.Host.RunSeconds(0.5f);
        Tap(Key.F5);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 90);
        rig.Host.Run(3);
        var title = MainMenuManager.GetManager()!;
        Assert.Equal("PLAY LOCALLY", Selected);      // a control is selected from the start

        // to the options: change the window mode and the music, apply
        Tap(Key.Down); Tap(Key.Down);
        Assert.Equal("OPTIONS", Selected);
        Tap(Key.Enter, 3);
        var options = GameObject.FindObjectOfType<OptionsMenuHandler>()!;
        Assert.Same(options, DynamicMenuManager.Instance.Top);
        Assert.False(title.GameObject.ActiveSelf);
        Assert.Same(options.resolutionDropdown!.GameObject, UiEvents.Current!.Selected);
        Tap(Key.Down);
        Assert.Same(options.fullscreenToggle!.GameObject, UiEvents.Current!.Selected);
        Tap(Key.Enter); Tap(Key.Down); Tap(Key.Enter);
        Assert.True(Screen.FullScreen);
        Assert.Same(options.fullscreenToggle!.GameObject, UiEvents.Current!.Selected);
        Tap(Key.Down); Tap(Key.Down); Tap(Key.Down); Tap(Key.Down);
        Assert.Same(options.musicVolumeSlider!.GameObject, UiEvents.Current!.Selected);
        for (int i = 0; i < 4; i++) Tap(Key.Left);
        Assert.Equal(80f, options.musicVolumeSlider.Value);
        Assert.True(SoundMixer.GetFloat(SoundMixer.MusicParameter, out float db) && MathF.Abs(db - 20f * MathF.Log10(0.8f)) < 0.01f);
        Tap(Key.Down); Tap(Key.Down);
        Assert.Same(options.applyButton!.GameObject, UiEvents.Current!.Selected);
        Tap(Key.Enter, 3);
        Assert.Same(title, DynamicMenuManager.Instance.Top);
        Assert.True(title.GameObject.ActiveSelf);
        var stored = OptionsMenuHandler.Settings.Parse(File.ReadAllText(OptionsMenuHandler.SettingsPath), "test")!;
        Assert.True(stored.fullScreen);
        Assert.Equal(80f, stored.musicVolume);

        // the options again, a change, then cancel: put back as stored
        Tap(Key.Enter, 3);
        Assert.Same(options, DynamicMenuManager.Instance.Top);
        Tap(Key.Down); Tap(Key.Enter); Tap(Key.Up); Tap(Key.Enter);
        Assert.False(Screen.FullScreen);
        Tap(Key.Escape, 3);
        Assert.True(Screen.FullScreen);
        Assert.Same(title, DynamicMenuManager.Instance.Top);

        // a local game and back
        Tap(Key.Up); Tap(Key.Up);
        Assert.Equal("PLAY LOCALLY", Selected);
        Tap(Key.Enter);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && DungeonManager.GetManager() is { InitialDungeonGenerated: true }, 1200);
        Tap(Key.Enter);
        rig.Run(() => PlayerManager.GetManager()?.GetPlayerCount() == 1);
        rig.Host.Run(3);
        Tap(Key.Escape, 3);
        var pause = GameObject.FindObjectOfType<PauseMenuHandler>()!;
        Assert.Same(pause, DynamicMenuManager.Instance.Top);
        Assert.False(pause.removePlayerButton!.GameObject.ActiveSelf);   // offline: no player list, no visibility
        Assert.False(pause.matchmakingButton!.GameObject.ActiveSelf);
        // the keyboard player has a mouse: nothing is preselected, and the first direction picks the first entry
        Tap(Key.Down);
        Tap(Key.Down); Tap(Key.Down);
        Assert.Same(pause.optionsButton!.GameObject, UiEvents.Current!.Selected);
        Tap(Key.Enter, 3);
        Assert.Same(options, DynamicMenuManager.Instance.Top);
        Assert.False(pause.GameObject.ActiveSelf);
        Tap(Key.Escape, 3);
        Assert.Same(pause, DynamicMenuManager.Instance.Top);
        Tap(Key.Down); Tap(Key.Down);
        Assert.Same(pause.quitGameButton!.GameObject, UiEvents.Current!.Selected);
        Tap(Key.Enter);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 600);
        rig.Host.Run(3);

        // and out of the game through the question
        Assert.Equal(1, DynamicMenuManager.Instance.GetMenuCount());
        Tap(Key.Escape);
        Assert.Equal(MainMenuManager.QuitQuestion, StupidConfirmationWindow.Message);
        Tap(Key.Right); Tap(Key.Enter);
        Assert.True(Engine.QuitRequested);
    }
}
