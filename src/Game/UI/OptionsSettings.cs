/*
 * Holds the options as data and moves them to and from the settings file, for the menu half of the
 * class. At start ReadSettings fetches the text and Parse turns it into a Settings object, falling
 * back to defaults field by field or as a whole; a bad file is logged and does not throw. The menu
 * then edits a clone, compares it through SameAs on Back, and on Apply sends it through ToJson to
 * be written. A new option has to be added to the field list, SameAs, ToJson and Parse alike.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Delvers.Game;

public sealed partial class OptionsMenuHandler
{
    public const string SettingsFileName = "settings.json";
    /// <summary>
    /// Bounds both the menu's slider and the value read from the file, so a stored cap fits the
    /// slider.
    /// </summary>
    public const int FrameCapMin = 30, FrameCapMax = 240;

    /// <summary>
    /// The numbers are stored in the file and double as indices into the frame limit dropdown, so
    /// they must keep their values and match the order of FrameLimitNames.
    /// </summary>
    public enum FrameLimitMode { Disabled = 0, Display = 1, Custom = 2 }

    /// <summary>The player's options as the settings file holds them, in the file's field order.</summary>
    public sealed class Settings
    {
        /// <summary>
        /// The initialisers run for each new object, so the defaults for size, refresh rate and
        /// window mode are those of the screen at that moment.
        /// </summary>
        public int resolutionWidth = Screen.Width;
        public int resolutionHeight = Screen.Height;
        public int resolutionRefreshRate = Screen.Monitor.RefreshRate;
        public bool fullScreen = Screen.FullScreen;
        public int quality;
        public int frameLimitMode = (int)FrameLimitMode.Display;
        public float customFrameLimit = 150f;
        public float masterVolume = 50f;
        public float musicVolume = 100f;
        public float sfxVolume = 100f;
        public int antialiasing;

        /// <summary>
        /// A shallow copy is enough while the fields are plain values; a list or other mutable
        /// object added here would be shared between the stored and the edited options.
        /// </summary>
        public Settings Clone() => (Settings)MemberwiseClone();

        /// <summary>
        /// Back puts the stored options in force only when this is false, so a field left out here
        /// could keep its edited effect after Back. Floats are compared exactly, which holds for
        /// untouched clones.
        /// </summary>
        public bool SameAs(Settings o) =>
            resolutionWidth == o.resolutionWidth && resolutionHeight == o.resolutionHeight && resolutionRefreshRate == o.resolutionRefreshRate
            && fullScreen == o.fullScreen && quality == o.quality && frameLimitMode == o.frameLimitMode && customFrameLimit == o.customFrameLimit
            && masterVolume == o.masterVolume && musicVolume == o.musicVolume && sfxVolume == o.sfxVolume && antialiasing == o.antialiasing;

        /// <summary>Pretty-printed JSON, one field a line, numbers in the invariant culture.</summary>
        public string ToJson()
        {
            using var ms = new MemoryStream();
            // The inner block disposes the writer, which flushes it into the stream; read any
            // earlier, the text could be cut short.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                // The field names are the file's keys, so renaming a field makes its value in
                // existing files an unknown field, and the default takes its place.
                w.WriteNumber(nameof(resolutionWidth), resolutionWidth);
                w.WriteNumber(nameof(resolutionHeight), resolutionHeight);
                w.WriteNumber(nameof(resolutionRefreshRate), resolutionRefreshRate);
                w.WriteBoolean(nameof(fullScreen), fullScreen);
                w.WriteNumber(nameof(quality), quality);
                w.WriteNumber(nameof(frameLimitMode), frameLimitMode);
                w.WriteNumber(nameof(customFrameLimit), customFrameLimit);
                w.WriteNumber(nameof(masterVolume), masterVolume);
                w.WriteNumber(nameof(musicVolume), musicVolume);
                w.WriteNumber(nameof(sfxVolume), sfxVolume);
                w.WriteNumber(nameof(antialiasing), antialiasing);
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        /// <summary>
        /// Reads a file's text. A missing field keeps its default; a field of the wrong kind or out of its range is
        /// logged and takes its default (volumes and the frame cap are cut into their range instead). Null when the
        /// text is no JSON object at all.
        /// </summary>
        public static Settings? Parse(string text, string source)
        {
            JsonDocument doc;
            // Comments and trailing commas are accepted in a file, but ToJson writes neither, so
            // they are gone after the next Apply.
            try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
            catch (JsonException e)
            {
                Log.Warning($"{source} is not valid JSON ({e.Message}); the default options are used and the file is left as it is until the options are applied.");
                return null;
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"{source} holds no JSON object; the default options are used and the file is left as it is until the options are applied.");
                    return null;
                }
                // Starts from the defaults and overwrites what the file gives. The fallback passed
                // on below is the value held so far; when a name comes twice, the later valid one
                // wins.
                var s = new Settings();
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case nameof(resolutionWidth): s.resolutionWidth = Int(p, s.resolutionWidth, 320, 16384, source); break;
                        case nameof(resolutionHeight): s.resolutionHeight = Int(p, s.resolutionHeight, 200, 16384, source); break;
                        case nameof(resolutionRefreshRate): s.resolutionRefreshRate = Int(p, s.resolutionRefreshRate, 1, 1000, source); break;
                        case nameof(fullScreen):
                            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) s.fullScreen = p.Value.GetBoolean();
                            else Bad(source, p, "true or false");
                            break;
                        // The upper bound follows the quality levels available now: with three
                        // names, 0 to 2 are accepted.
                        case nameof(quality): s.quality = Int(p, s.quality, 0, QualitySettings.Names.Length - 1, source); break;
                        case nameof(frameLimitMode): s.frameLimitMode = Int(p, s.frameLimitMode, 0, 2, source); break;
                        case nameof(customFrameLimit): s.customFrameLimit = Float(p, s.customFrameLimit, FrameCapMin, FrameCapMax, source); break;
                        case nameof(masterVolume): s.masterVolume = Float(p, s.masterVolume, 0, 100, source); break;
                        case nameof(musicVolume): s.musicVolume = Float(p, s.musicVolume, 0, 100, source); break;
                        case nameof(sfxVolume): s.sfxVolume = Float(p, s.sfxVolume, 0, 100, source); break;
                        case nameof(antialiasing): s.antialiasing = Int(p, s.antialiasing, 0, 16, source); break;
                        // Names must match exactly, case included. An ignored field is not kept
                        // and disappears from the file with the next Apply.
                        default: Log.Warning($"{source}: unknown field \"{p.Name}\" ignored."); break;
                    }
                }
                return s;
            }
        }

        /// <summary>
        /// The raw text shows the value as it stands in the file, so a string appears with its
        /// quotes.
        /// </summary>
        static void Bad(string source, JsonProperty p, string want) =>
            Log.Warning($"{source}: \"{p.Name}\" is {p.Value.GetRawText()}, not {want}; its default is used.");

        static int Int(JsonProperty p, int fallback, int min, int max, string source)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 or for 3000000000, which does not fit an int.
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) { Bad(source, p, "a whole number"); return fallback; }
            // Out of range means the fallback, not the nearest bound: a width of 100 gives the
            // default width and not 320.
            if (v < min || v > max) { Bad(source, p, $"within {min} to {max}"); return fallback; }
            return v;
        }

        static float Float(JsonProperty p, float fallback, float min, float max, string source)
        {
            // A number too large for a double may be read as infinity, which the finite test turns
            // away.
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out double d) || !double.IsFinite(d)) { Bad(source, p, "a number"); return fallback; }
            // A finite double can still become infinite as a float; it then counts as above max
            // and is clamped, so 1e300 as a volume gives 100.
            float v = (float)d;
            if (v < min || v > max)
            {
                // A master volume of 130 becomes 100, and a frame cap of 10 becomes 30.
                float c = Math.Clamp(v, min, max);
                Log.Warning($"{source}: \"{p.Name}\" is {p.Value.GetRawText()}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; {c.ToString(CultureInfo.InvariantCulture)} is used.");
                return c;
            }
            return v;
        }
    }

    public static string SettingsPath => UserData.PathOf(SettingsFileName);

    /// <summary>The stored options: the file's, or the defaults (logged) when it is missing or broken.</summary>
    public static Settings ReadSettings()
    {
        string path = SettingsPath;
        string? text = UserData.ReadAllText(path);
        if (text == null)
        {
            Log.Info($"No options stored at {path} yet; the defaults are used.");
            return new Settings();
        }
        // Parse has logged the reason when it returns null. The file is only read here, so a
        // broken one stays on disk until WriteSettings replaces it.
        return Settings.Parse(text, path) ?? new Settings();
    }

    /// <summary>Replaces the settings file whole (a temporary file renamed over it).</summary>
    public static bool WriteSettings(Settings s) => UserData.WriteAllTextAtomic(SettingsPath, s.ToJson());

    /// <summary>The decibels of a volume slider (0 to 100): 20 log10(v / 100), and silent at 0.5 and below.</summary>
    public static float VolumeToDecibels(float v) => v / 100f > 0.005f ? 20f * MathF.Log10(v / 100f) : SoundMixer.SilentDecibels;
}
