/*
 * Sets the options menu's controls and reads the effect back from Screen, SoundMixer, Analytics
 * and the settings file. Open boots to the main menu, opens the options and returns the handler on
 * top of the menu stack; the tests then change control values and press Back or Apply. Static
 * state holds the results, so the order of steps within a test matters: later checks read what
 * earlier steps left behind.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>The options menu's controls: applied at once, stored by Apply, put back by Back.</summary>
public class OptionsMenuTests
{
    readonly MenuRig rig = new();

    /// <summary>
    /// The three frames let the menu come up before its controls are used. The cast fails here if
    /// another menu is on top, so no test goes on with the wrong one.
    /// </summary>
    OptionsMenuHandler Open()
    {
        rig.BootToMainMenu();
        MainMenuManager.GetManager()!.OpenOptions();
        rig.Host.Run(3);
        return (OptionsMenuHandler)DynamicMenuManager.Instance.Top!;
    }

    [Fact]
    public void FrameLimitModesShowTheCapRowOnlyForCustomAndCapAsTheyShould()
    {
        var o = Open();
        var capRow = o.frameCapSlider!.Transform.Parent!.GameObject;
        Assert.False(capRow.ActiveSelf);                          // stored: Display
        o.vsyncToggle!.Value = (int)OptionsMenuHandler.FrameLimitMode.Custom;
        Assert.True(capRow.ActiveSelf);
        // Custom turns vsync off and puts the cap in force at once, here 150, before the slider
        // has been touched.
        Assert.Equal((0, 150), (Screen.VSyncCount, Screen.TargetFrameRate));
        o.frameCapSlider.Value = 87.6f;
        // The slider's 87.6 is rounded to a whole 88 in the temporary settings and on the screen
        // alike.
        Assert.Equal(88f, OptionsMenuHandler.TemporarySettings.customFrameLimit);
        Assert.Equal(88, Screen.TargetFrameRate);
        o.vsyncToggle.Value = (int)OptionsMenuHandler.FrameLimitMode.Display;
        Assert.False(capRow.ActiveSelf);
        Assert.Equal((1, Screen.Monitor.RefreshRate), (Screen.VSyncCount, Screen.TargetFrameRate));
        o.vsyncToggle.Value = (int)OptionsMenuHandler.FrameLimitMode.Disabled;
        Assert.Equal((0, -1), (Screen.VSyncCount, Screen.TargetFrameRate));
    }

    [Fact]
    public void BackPutsTheStoredOptionsBackAndApplyKeepsAndWritesThem()
    {
        var o = Open();
        var before = (Screen.Width, Screen.Height);
        var other = Screen.Resolutions.First(m => (m.Width, m.Height) != before);
        o.resolutionDropdown!.Value = Screen.Resolutions.ToList().IndexOf(other);
        o.sfxVolumeSlider!.Value = 20f;
        o.analyticsToggle!.Value = 1;
        Assert.Equal((other.Width, other.Height), (Screen.Width, Screen.Height));
        o.backButton!.Press();
        Assert.Equal(before, (Screen.Width, Screen.Height));
        Assert.False(Analytics.Enabled);                          // analytics stay off until applied
        // The stored 100 percent is 0 dB. The slider's 20 would have left about -14 dB, so an
        // exact 0 shows that Back reached the mixer too.
        Assert.True(SoundMixer.GetFloat(SoundMixer.EffectsParameter, out float sfx) && sfx == 0f);
        Assert.False(File.Exists(OptionsMenuHandler.SettingsPath));
        Assert.IsType<MainMenuManager>(DynamicMenuManager.Instance.Top);

        MainMenuManager.GetManager()!.OpenOptions();
        rig.Host.Run(3);
        Assert.Equal(100f, o.sfxVolumeSlider.Value);              // the controls show what is stored
        Assert.Equal(0, o.analyticsToggle.Value);
        o.resolutionDropdown.Value = Screen.Resolutions.ToList().IndexOf(other);
        o.analyticsToggle.Value = 1;
        o.applyButton!.Press();
        Assert.True(Analytics.Enabled);
        Assert.Equal((other.Width, other.Height), (Screen.Width, Screen.Height));
        // ReadSettings goes to the file and StoredSettings is the copy in memory; Apply has to
        // bring both up to date.
        Assert.Equal(other.Width, OptionsMenuHandler.ReadSettings().resolutionWidth);
        Assert.Equal(other.Width, OptionsMenuHandler.StoredSettings.resolutionWidth);
    }

    [Fact]
    public void CancelWithAnOpenListClosesTheListFirst()
    {
        var o = Open();
        rig.Tap(Key.Enter);                                       // opens the selected resolution list
        Assert.True(o.resolutionDropdown!.IsExpanded);
        rig.Tap(Key.Escape);
        Assert.False(o.resolutionDropdown.IsExpanded);
        // The first Escape is used up by the list, so the menu is still on top and a second one is
        // needed to leave.
        Assert.Same(o, DynamicMenuManager.Instance.Top);
        rig.Tap(Key.Escape);
        Assert.IsType<MainMenuManager>(DynamicMenuManager.Instance.Top);
    }

    [Fact]
    public void AWindowedSizeNeverExceedsTheMonitor()
    {
        Screen.UseBackend(new HeadlessScreen(1280, 720));
        Assert.DoesNotContain(Screen.Resolutions, m => m.Width > 1280 || m.Height > 720);
        // Only the height is too large for this monitor: 800 is cut to 720 while the width stays
        // at 1280.
        Screen.SetResolution(1280, 800, false);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }
}
