/*
 * Covers the settings file from text to effect. Parse turns text into Settings and logs what it
 * could not take, ReadSettings falls back to the defaults when the file is missing or broken, and
 * WriteSettings stores one field a line. OnBeforeSceneLoadRuntimeMethod then puts the stored
 * values in force on Screen, QualitySettings and SoundMixer. Tests that check for an effect first
 * set those to something else, so that a value left over from before cannot pass.
 */
using Delvers.Game;
using Xunit;
using S = Delvers.Game.OptionsMenuHandler.Settings;

namespace Delvers.Tests;

/// <summary>The settings file: read at start and put in force whole, written by Apply only.</summary>
public class SettingsFileTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each InlineData row runs with a rig of its
    /// own.
    /// </summary>
    readonly MenuRig rig = new();

    /// <summary>
    /// Gives a field as text so that one theory can compare ints, bools and floats. Floats use the
    /// invariant culture, or 87.5 would read "87,5" under some system languages. An unknown name
    /// throws, so a mistyped row fails.
    /// </summary>
    static string Field(S s, string name) => name switch
    {
        "resolutionWidth" => s.resolutionWidth.ToString(), "resolutionHeight" => s.resolutionHeight.ToString(),
        "resolutionRefreshRate" => s.resolutionRefreshRate.ToString(), "fullScreen" => s.fullScreen.ToString(),
        "quality" => s.quality.ToString(), "frameLimitMode" => s.frameLimitMode.ToString(),
        "customFrameLimit" => s.customFrameLimit.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "masterVolume" => s.masterVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "musicVolume" => s.musicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "sfxVolume" => s.sfxVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "antialiasing" => s.antialiasing.ToString(), _ => throw new ArgumentException(name),
    };

    // One field of an otherwise good file; what is read, and whether a line says why a value was not taken.
    [Theory]
    [InlineData("resolutionWidth", "1600", "1600", false)]
    [InlineData("resolutionWidth", "0", "1280", true)]
    [InlineData("resolutionHeight", "99999", "800", true)]
    [InlineData("resolutionRefreshRate", "0", "60", true)]
    [InlineData("fullScreen", "true", "True", false)]
    [InlineData("fullScreen", "\"yes\"", "False", true)]
    [InlineData("quality", "2", "2", false)]
    [InlineData("quality", "3", "0", true)]
    [InlineData("quality", "1.5", "0", true)]
    [InlineData("frameLimitMode", "2", "2", false)]
    [InlineData("frameLimitMode", "-1", "1", true)]
    [InlineData("customFrameLimit", "87.5", "87.5", false)]
    [InlineData("customFrameLimit", "1000", "240", true)]
    [InlineData("customFrameLimit", "5", "30", true)]
    [InlineData("masterVolume", "-3", "0", true)]
    [InlineData("musicVolume", "150", "100", true)]
    [InlineData("musicVolume", "42.25", "42.25", false)]
    [InlineData("sfxVolume", "\"loud\"", "100", true)]
    [InlineData("antialiasing", "-1", "0", true)]
    [InlineData("unknownField", "1", "", true)]
    public void EachFieldIsReadInItsRangeOrTakesItsDefault(string field, string raw, string expected, bool logged)
    {
        // The tested field's good value is overwritten below, so the 1280 expected for a width of
        // 0 comes from Parse and not from this text.
        var good = new S { resolutionWidth = 1280, resolutionHeight = 800, resolutionRefreshRate = 60 }.ToJson();
        // A known field has its value replaced up to the next comma or line end, so "quality": 0
        // becomes "quality": 3. An unknown one is put in as a new first entry right after the
        // opening brace.
        string text = good.Contains($"\"{field}\"")
            ? System.Text.RegularExpressions.Regex.Replace(good, $"\"{field}\": [^,\\n]+", $"\"{field}\": {raw}")
            : good.Replace("{", "{\n  \"" + field + "\": " + raw + ",");
        rig.Logs.Clear();
        // Bad values are handled in two ways. The frame cap and the volumes move to the nearest
        // limit: 1000 gives 240, 5 gives 30, -3 gives 0. Sizes and choices take their default: a
        // height of 99999 gives 800, quality 3 gives 0. A value of the wrong type takes the
        // default as well.
        var s = S.Parse(text, "settings.json")!;
        Assert.NotNull(s);
        // The unknown field has nothing to read back; its row checks that the rest still parses
        // and that a line is logged.
        if (expected.Length > 0) Assert.Equal(expected, Field(s, field));
        Assert.Equal(logged, rig.Logged("settings.json"));
    }

    [Theory]
    [InlineData(null)]                  // missing
    [InlineData("{ \"musicVolume\": ")] // cut short
    [InlineData("[1, 2]")]              // no object
    [InlineData("")]
    public void AMissingOrBrokenFileGivesTheDefaultsWithALineAndIsLeftAlone(string? text)
    {
        string path = OptionsMenuHandler.SettingsPath;
        // The null row writes nothing, so the file is missing. For the others the folder is made
        // first, since WriteAllText does not create it.
        if (text != null) { Directory.CreateDirectory(Path.GetDirectoryName(path)!); File.WriteAllText(path, text); }
        var s = OptionsMenuHandler.ReadSettings();
        Assert.True(s.SameAs(new S()));
        Assert.True(rig.Logged(path));
        // The start-up path reads the same bad file and must not replace it with defaults, so the
        // player's text survives.
        OptionsMenuHandler.OnBeforeSceneLoadRuntimeMethod();
        Assert.Equal(text, File.Exists(path) ? File.ReadAllText(path) : null);   // not written until Apply
    }

    [Fact]
    public void TheFileHoldsTheFieldsInOrderOneALineAndReadsBackTheSame()
    {
        var s = new S { resolutionWidth = 1600, resolutionHeight = 900, fullScreen = true, quality = 2, frameLimitMode = 2, customFrameLimit = 88, masterVolume = 42.5f, musicVolume = 0, sfxVolume = 100, antialiasing = 2 };
        Assert.True(OptionsMenuHandler.WriteSettings(s));
        var lines = File.ReadAllLines(OptionsMenuHandler.SettingsPath);
        Assert.Equal(new[] { "resolutionWidth", "resolutionHeight", "resolutionRefreshRate", "fullScreen", "quality", "frameLimitMode", "customFrameLimit", "masterVolume", "musicVolume", "sfxVolume", "antialiasing" },
            lines.Skip(1).Take(11).Select(l => l.Trim().Split('"')[1]));
        Assert.Contains("\"masterVolume\": 42.5,", lines[8]);
        Assert.Contains("\"customFrameLimit\": 88,", lines[7]);
        // A ".tmp" file beside the settings would mean that the write had not been finished.
        Assert.False(File.Exists(OptionsMenuHandler.SettingsPath + ".tmp"));
        Assert.True(OptionsMenuHandler.ReadSettings().SameAs(s));
    }

    // Stored values reach the screen and the mixer at start, also those that equal a control's first entry or
    // the mixer's own value, which the menu's listeners would never fire for.
    [Fact]
    public void EveryStoredValueIsInForceAtStartIncludingThoseEqualToADefault()
    {
        // Size, full screen, music and quality are set away from what the file will hold, so each
        // check below needs a real change.
        Screen.SetResolution(1920, 1080, true);
        SoundMixer.SetFloat(SoundMixer.MusicParameter, -30f);
        var first = Screen.Resolutions[0];
        OptionsMenuHandler.WriteSettings(new S { resolutionWidth = first.Width, resolutionHeight = first.Height, fullScreen = false, quality = 0, frameLimitMode = 0, musicVolume = 100, masterVolume = 50, sfxVolume = 0 });
        QualitySettings.SetQualityLevel(2);

        OptionsMenuHandler.OnBeforeSceneLoadRuntimeMethod();
        Assert.Equal((first.Width, first.Height, false), (Screen.Width, Screen.Height, Screen.FullScreen));
        Assert.Equal(0, QualitySettings.Level);
        // Mode 0 has neither vsync nor a cap, which Screen shows as 0 and -1.
        Assert.Equal((0, -1), (Screen.VSyncCount, Screen.TargetFrameRate));
        Assert.True(SoundMixer.GetFloat(SoundMixer.MusicParameter, out float music) && music == 0f);
        // Half volume is 20 * log10(0.5), about -6.0206 dB; the small tolerance takes up float
        // rounding.
        Assert.True(SoundMixer.GetFloat(SoundMixer.MasterParameter, out float master) && MathF.Abs(master - -6.0206f) < 0.001f);
        Assert.True(SoundMixer.GetFloat(SoundMixer.EffectsParameter, out float sfx) && sfx == SoundMixer.SilentDecibels);
    }

    /// <summary>
    /// The curve is 20 * log10(slider / 100): 10 gives 20 * log10(0.1) = -20 and 0.6 gives -44.437.
    /// At 0.5 the formula would still give about -46, but the cut-off to -80 applies there, and it
    /// also keeps 0 away from the logarithm.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(50f, -6.0206f)]
    [InlineData(10f, -20f)]
    [InlineData(0.6f, -44.437f)]
    [InlineData(0.5f, -80f)]    // half a percent and below is silence
    [InlineData(0f, -80f)]
    public void VolumeSlidersGiveDecibels(float slider, float db) =>
        Assert.Equal(db, OptionsMenuHandler.VolumeToDecibels(slider), 2);
}
