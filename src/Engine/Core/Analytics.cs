using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Delvers;

/// <summary>
/// Where analytics events go: a JSON line each in "analytics.jsonl" in the per-user data directory. Nothing leaves the
/// machine, and nothing is written until the player turns analytics on (the stored preference <see cref="EnabledKey"/>).
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";
    public const string EnabledKey = "AnalyticsEnabled";

    public static bool Enabled => Preferences.GetInt(EnabledKey, 0) != 0;

    public static void SetEnabled(bool on) => Preferences.SetInt(EnabledKey, on ? 1 : 0);

    /// <summary>Appends one event with its parameters in their order; false (and nothing written) while analytics are off.</summary>
    public static bool Send(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        if (!Enabled) return false;
        string line = ToLine(eventName, parameters);
        string path = UserData.PathOf(FileName);
        try
        {
            Directory.CreateDirectory(UserData.Directory);
            File.AppendAllText(path, line + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the analytics event \"{eventName}\" to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>{"event": name, "time": UTC ISO time, "parameters": {name: value, ...}} with the parameters in order.</summary>
    public static string ToLine(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            w.WriteStartObject("parameters");
            foreach (var (name, value) in parameters)
            {
                switch (value)
                {
                    case null: w.WriteNull(name); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    case int i: w.WriteNumber(name, i); break;
                    case long l: w.WriteNumber(name, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
                    default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
