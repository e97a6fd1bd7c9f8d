using System.Globalization;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The options menu and the owner of the stored options. The stored options are read and applied once at start;
/// the menu's controls apply each change at once into an edited copy, Apply stores the copy in the settings file,
/// and Back (or "UICancel") puts the stored options back.
/// </summary>
public sealed partial class OptionsMenuHandler : DynamicMenu
{
    public const string TemplateName = "Options Menu";
    public const string RESOLUTION_FORMAT = "{0} x {1} / {2}Hz";
    public static readonly string[] WindowModeNames = { "WINDOWED", "FULL SCREEN" };
    public static readonly string[] FrameLimitNames = { "OFF", "DISPLAY", "CUSTOM" };

    static Settings? settings, temporarySettings;

    /// <summary>What the file holds (or the defaults), read at start and replaced by Apply only.</summary>
    public static Settings StoredSettings => settings ??= ReadSettings();
    /// <summary>The copy the controls edit.</summary>
    public static Settings TemporarySettings => temporarySettings ??= StoredSettings.Clone();

    /// <summary>A new world reads the options again from its own per-user data.</summary>
    internal static void ForgetSettings() => settings = temporarySettings = null;

    public UiDropdown? resolutionDropdown, qualityDropdown, fullscreenToggle, vsyncToggle, analyticsToggle;
    /// <summary>The analytics choice being edited; it is stored with Apply, like the rest.</summary>
    bool analyticsChoice;
    public static readonly string[] AnalyticsNames = { "OFF", "ON (THIS COMPUTER ONLY)" };
    public UiText? frameCapLabel;
    public UiSlider? frameCapSlider, masterVolumeSlider, musicVolumeSlider, sfxVolumeSlider;
    public UiButton? backButton, applyButton;
    readonly List<ScreenMode> resolutions = new();

    public static void RegisterTemplate()
    {
        if (!Templates.Contains(TemplateName)) Templates.Register(TemplateName, Build);
    }

    /// <summary>Start-up, before the first scene: the stored options are read and put in force, all of them.</summary>
    public static void OnBeforeSceneLoadRuntimeMethod()
    {
        settings = ReadSettings();
        temporarySettings = settings.Clone();
        Apply(settings, null);
        RegisterTemplate();
    }

    /// <summary>Puts options in force; with <paramref name="before"/>, only those that differ from it.</summary>
    static void Apply(Settings s, Settings? before)
    {
        var cur = Screen.CurrentResolution;
        if (before == null ? (cur.Width != s.resolutionWidth || cur.Height != s.resolutionHeight || Screen.FullScreen != s.fullScreen)
                           : (before.resolutionWidth != s.resolutionWidth || before.resolutionHeight != s.resolutionHeight || before.fullScreen != s.fullScreen))
            Screen.SetResolution(s.resolutionWidth, s.resolutionHeight, s.fullScreen);
        if (before == null || before.quality != s.quality) QualitySettings.SetQualityLevel(s.quality);
        if (before == null || before.frameLimitMode != s.frameLimitMode || before.customFrameLimit != s.customFrameLimit) ApplyFrameLimit(s);
        if (before == null || before.masterVolume != s.masterVolume) SoundMixer.SetFloat(SoundMixer.MasterParameter, VolumeToDecibels(s.masterVolume));
        if (before == null || before.musicVolume != s.musicVolume) SoundMixer.SetFloat(SoundMixer.MusicParameter, VolumeToDecibels(s.musicVolume));
        if (before == null || before.sfxVolume != s.sfxVolume) SoundMixer.SetFloat(SoundMixer.EffectsParameter, VolumeToDecibels(s.sfxVolume));
    }

    static void ApplyFrameLimit(Settings s)
    {
        var mode = (FrameLimitMode)s.frameLimitMode;
        Screen.SetVSyncCount(mode == FrameLimitMode.Display ? 1 : 0);
        // Synced to the display, the frame rate still stops at the monitor's rate where the driver gives no sync.
        Screen.SetTargetFrameRate(mode switch
        {
            FrameLimitMode.Custom => (int)MathF.Round(s.customFrameLimit),
            FrameLimitMode.Display => Screen.Monitor.RefreshRate,
            _ => -1,
        });
    }

    protected override void OnCreate()
    {
        // The monitor's sizes, and the stored one when it is none of them (a size the player dragged the window to).
        resolutions.Clear();
        resolutions.AddRange(Screen.Resolutions);
        var stored = StoredSettings;
        if (!resolutions.Any(m => m.Width == stored.resolutionWidth && m.Height == stored.resolutionHeight))
            resolutions.Add(new ScreenMode(stored.resolutionWidth, stored.resolutionHeight, stored.resolutionRefreshRate));
        resolutionDropdown!.ClearOptions();
        resolutionDropdown.AddOptions(resolutions.Select(m => Format(m.Width, m.Height, m.RefreshRate)));
        qualityDropdown!.ClearOptions();
        qualityDropdown.AddOptions(QualitySettings.Names.Select(n => n.ToUpperInvariant()));
        fullscreenToggle!.ClearOptions();
        fullscreenToggle.AddOptions(WindowModeNames);
        vsyncToggle!.ClearOptions();
        vsyncToggle.AddOptions(FrameLimitNames);
        analyticsToggle?.ClearOptions();
        analyticsToggle?.AddOptions(AnalyticsNames);
        analyticsToggle?.OnValueChanged.AddListener(i => analyticsChoice = i == 1);

        resolutionDropdown.OnValueChanged.AddListener(OnResolution);
        qualityDropdown.OnValueChanged.AddListener(i => { TemporarySettings.quality = i; QualitySettings.SetQualityLevel(i); });
        fullscreenToggle.OnValueChanged.AddListener(OnWindowMode);
        vsyncToggle.OnValueChanged.AddListener(OnFrameLimitMode);
        frameCapSlider!.OnValueChanged.AddListener(OnFrameCap);
        masterVolumeSlider!.OnValueChanged.AddListener(v => OnVolume(v, SoundMixer.MasterParameter, x => TemporarySettings.masterVolume = x));
        musicVolumeSlider!.OnValueChanged.AddListener(v => OnVolume(v, SoundMixer.MusicParameter, x => TemporarySettings.musicVolume = x));
        sfxVolumeSlider!.OnValueChanged.AddListener(v => OnVolume(v, SoundMixer.EffectsParameter, x => TemporarySettings.sfxVolume = x));
        backButton!.OnClick.AddListener(GoBack);
        applyButton!.OnClick.AddListener(ApplySettings);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    static string Format(int w, int h, int hz) => string.Format(CultureInfo.InvariantCulture, RESOLUTION_FORMAT, w, h, hz);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        temporarySettings = StoredSettings.Clone();
        analyticsChoice = Analytics.Enabled;
        ShowValues(StoredSettings);
    }

    /// <summary>The controls show the options without applying them again: what they show is what is in force.</summary>
    void ShowValues(Settings s)
    {
        int r = FindResolution(s.resolutionWidth, s.resolutionHeight);
        resolutionDropdown?.SetValueWithoutNotify(r < 0 ? 0 : r);
        qualityDropdown?.SetValueWithoutNotify(s.quality);
        fullscreenToggle?.SetValueWithoutNotify(s.fullScreen ? 1 : 0);
        vsyncToggle?.SetValueWithoutNotify(s.frameLimitMode);
        frameCapSlider?.SetValueWithoutNotify(s.customFrameLimit);
        masterVolumeSlider?.SetValueWithoutNotify(s.masterVolume);
        musicVolumeSlider?.SetValueWithoutNotify(s.musicVolume);
        sfxVolumeSlider?.SetValueWithoutNotify(s.sfxVolume);
        analyticsToggle?.SetValueWithoutNotify(Analytics.Enabled ? 1 : 0);
        ShowFrameCap(s.frameLimitMode == (int)FrameLimitMode.Custom);
        foreach (var f in GameObject.GetComponentsInChildren<SliderValueField>(true)) f.Refresh();
    }

    int FindResolution(int w, int h) => resolutions.FindLastIndex(m => m.Width == w && m.Height == h);

    /// <summary>The index of the entry that reads as the given size and rate, or -1.</summary>
    public int FindResolutionFromDropdown(UiDropdown dropdown, int width, int height, int refreshRate)
    {
        string want = Format(width, height, refreshRate);
        for (int i = 0; i < dropdown.Options.Count; i++)
            if (dropdown.Options[i] == want) return i;
        return -1;
    }

    void ShowFrameCap(bool show)
    {
        if (frameCapLabel != null) frameCapLabel.GameObject.Transform.Parent!.GameObject.SetActive(show);
    }

    void OnResolution(int i)
    {
        if (i < 0 || i >= resolutions.Count) return;
        var m = resolutions[i];
        Screen.SetResolution(m.Width, m.Height, Screen.FullScreen);
        var t = TemporarySettings;
        t.resolutionWidth = m.Width;
        t.resolutionHeight = m.Height;
        t.resolutionRefreshRate = m.RefreshRate;
        t.fullScreen = Screen.FullScreen;
    }

    void OnWindowMode(int v)
    {
        var t = TemporarySettings;
        t.fullScreen = v == 1;
        Screen.SetResolution(t.resolutionWidth, t.resolutionHeight, t.fullScreen);
    }

    void OnFrameLimitMode(int v)
    {
        var t = TemporarySettings;
        t.frameLimitMode = Math.Clamp(v, 0, 2);
        ApplyFrameLimit(t);
        ShowFrameCap(t.frameLimitMode == (int)FrameLimitMode.Custom);
    }

    void OnFrameCap(float f)
    {
        var t = TemporarySettings;
        t.customFrameLimit = MathF.Round(f);
        if (t.frameLimitMode == (int)FrameLimitMode.Custom) ApplyFrameLimit(t);
    }

    static void OnVolume(float v, string parameter, Action<float> store)
    {
        store(v);
        SoundMixer.SetFloat(parameter, VolumeToDecibels(v));
    }

    /// <summary>The apply button: the edited options are stored and written, and the menu closes.</summary>
    public void ApplySettings()
    {
        var t = TemporarySettings;
        if (!WriteSettings(t)) Log.Warning("The options are in force but could not be stored; they last until the game ends.");
        else Log.Info("Options stored in " + SettingsPath);
        settings = t.Clone();
        if (analyticsChoice != Analytics.Enabled) Analytics.SetEnabled(analyticsChoice);
        base.GoBack();
    }

    /// <summary>Back: whatever was changed is put back as stored, then the menu closes.</summary>
    public override void GoBack()
    {
        var t = TemporarySettings;
        if (!t.SameAs(StoredSettings)) Apply(StoredSettings, t);
        temporarySettings = StoredSettings.Clone();
        ShowValues(StoredSettings);
        base.GoBack();
    }

    /// <summary>"UICancel" closes an open list first; only then the menu.</summary>
    public override void Cancel()
    {
        if (UiDropdown.Open is { } open && open.Exists() && open.Transform.IsChildOf(Transform)) return;
        base.Cancel();
    }

    static void Build(GameObject root)
    {
        root.AddComponent<UiEvents>();
        root.AddComponent<UiInputModule>();
        var canvas = MenuWidgets.Scale(root.AddComponent<Canvas>());
        canvas.SortOrder = 450;
        var menu = root.AddComponent<OptionsMenuHandler>();
        var box = MenuWidgets.ShadedBox(canvas, new Vector2(860, 700));
        var panel = box.RectTransform;
        MenuWidgets.Text(panel, "Title", "OPTIONS", new Vector2(0, 300), new Vector2(600, 70), 52).Color = MenuWidgets.TitleColour;

        var list = Ui.Create("Option Rows", panel);
        list.AnchoredPosition = new Vector2(0, 10);
        list.SizeDelta = new Vector2(760, 500);
        var layout = list.GameObject.AddComponent<UiVerticalLayout>();
        layout.Spacing = 6;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;

        UiDropdown DropRow(string label)
        {
            var row = MenuWidgets.Row(list, label, out var text);
            var d = MenuWidgets.Dropdown(row);
            Labelled(d.GameObject, text);
            return d;
        }
        // keys and pads step the volumes by 5 and the cap by 10; a drag sets any value
        UiSlider SliderRow(string label, float min, float max, float step, out UiText text)
        {
            var row = MenuWidgets.Row(list, label, out text);
            var s = MenuWidgets.Slider(row, min, max, false, step);
            Labelled(s.GameObject, text);
            return s;
        }

        menu.resolutionDropdown = DropRow("RESOLUTION");
        menu.fullscreenToggle = DropRow("WINDOW MODE");
        menu.qualityDropdown = DropRow("QUALITY");
        menu.vsyncToggle = DropRow("FRAME LIMIT");
        menu.frameCapSlider = SliderRow("FRAME CAP", FrameCapMin, FrameCapMax, 10, out var capLabel);
        menu.frameCapLabel = capLabel;
        menu.masterVolumeSlider = SliderRow("MASTER VOLUME", 0, 100, 5, out _);
        menu.musicVolumeSlider = SliderRow("MUSIC VOLUME", 0, 100, 5, out _);
        menu.sfxVolumeSlider = SliderRow("EFFECTS VOLUME", 0, 100, 5, out _);
        menu.analyticsToggle = DropRow("ANALYTICS");

        menu.backButton = MenuWidgets.Button(panel, "BACK", new Vector2(-150, -290), new Vector2(260, 60));
        menu.applyButton = MenuWidgets.Button(panel, "APPLY", new Vector2(150, -290), new Vector2(260, 60));
        menu.firstSelected = menu.resolutionDropdown;
    }

    static void Labelled(GameObject control, UiText label)
    {
        var h = control.AddComponent<OptionLabelHandler>();
        h.label = label;
        label.Color = h.normalColor;
    }
}
