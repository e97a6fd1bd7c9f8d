/*
 * Keeps typed key/value settings in memory and mirrors them to one JSON file. The first access
 * through Data reads the file into a Store, and later reads are answered from that object. Each
 * setter changes the Store and then calls Save, which rewrites the whole file, so several changes
 * in a row cost several writes.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Delvers;

/// <summary>
/// Stored preference keys in "preferences.json" in the per-user data directory. A broken file gives the
/// defaults with a logged line and is left as it is until the next write.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    sealed class Store
    {
        public Dictionary<string, int> ints = new();
        public Dictionary<string, float> floats = new();
        public Dictionary<string, string> strings = new();
    }

    static Store? store;

    /// <summary>
    /// A failed or missing read also leaves a Store here, an empty one, so the file is not tried
    /// again until Reset clears the field.
    /// </summary>
    static Store Data => store ??= Read();

    static Store Read()
    {
        string path = UserData.PathOf(FileName);
        if (!File.Exists(path))
        {
            Log.Info($"No preferences file at {path}; using defaults.");
            return new Store();
        }
        string? text = UserData.ReadAllText(path);   // logs when unreadable
        if (text == null) return new Store();
        try
        {
            // A file holding the JSON literal null or an array ends up here too, and the throw
            // sends it to the same catch as malformed text.
            var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            var s = new Store();
            // One bad entry drops the whole file: 1.5 under "ints" or a null value throws, and the
            // partly filled store is discarded. An absent section just stays empty.
            if (node["ints"] is JsonObject i) foreach (var kv in i) s.ints[kv.Key] = kv.Value!.GetValue<int>();
            if (node["floats"] is JsonObject f) foreach (var kv in f) s.floats[kv.Key] = kv.Value!.GetValue<float>();
            if (node["strings"] is JsonObject st) foreach (var kv in st) s.strings[kv.Key] = kv.Value!.GetValue<string>();
            return s;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            Log.Warning($"Preferences file {path} is broken ({e.Message}); using defaults.");
            return new Store();
        }
    }

    /// <summary>
    /// The three types are separate key spaces: after SetInt("x", 3), GetFloat("x") still returns
    /// its default, while HasKey("x") is true.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Data.ints.TryGetValue(key, out var v) ? v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Data.floats.TryGetValue(key, out var v) ? v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Data.strings.TryGetValue(key, out var v) ? v : defaultValue;
    public static bool HasKey(string key) => Data.ints.ContainsKey(key) || Data.floats.ContainsKey(key) || Data.strings.ContainsKey(key);

    public static void SetInt(string key, int value) { Data.ints[key] = value; Save(); }
    public static void SetFloat(string key, float value) { Data.floats[key] = value; Save(); }
    public static void SetString(string key, string value) { Data.strings[key] = value; Save(); }

    public static void DeleteKey(string key)
    {
        // The single | matters: || would stop at the first successful removal and leave the same
        // key in the other dictionaries.
        bool any = Data.ints.Remove(key) | Data.floats.Remove(key) | Data.strings.Remove(key);
        if (any) Save();
    }

    public static void DeleteAll()
    {
        // Assigned directly rather than through Data, so the old file is not read before Save
        // overwrites it.
        store = new Store();
        Save();
    }

    public static void Save()
    {
        // Ordinal key order makes the text depend only on the contents, not on the order keys were
        // set.
        var o = new JsonObject
        {
            ["ints"] = new JsonObject(Data.ints.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
            ["floats"] = new JsonObject(Data.floats.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
            ["strings"] = new JsonObject(Data.strings.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
        };
        UserData.WriteAllTextAtomic(UserData.PathOf(FileName), o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Forgets what was read, so the next access reads the file again.</summary>
    internal static void Reset() => store = null;

    /// <summary>
    /// The invariant culture gives 1.5 as "1.5" even where the system writes a decimal comma.
    /// </summary>
    internal static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);
}
