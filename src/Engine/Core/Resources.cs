using System.Text.Json;
using System.Text.Json.Serialization;

namespace Delvers;

/// <summary>Checks a data asset may run before it is stored and after it is loaded. An error raised there is logged with the asset's name.</summary>
public interface IDataAsset
{
    /// <summary>Runs before the asset is written. By default it runs <see cref="OnBeforeSave"/>, the other name code uses for it.</summary>
    void OnBeforeStore() => OnBeforeSave();
    void OnBeforeSave() { }
    void OnAfterLoad() { }
}

/// <summary>
/// A fault that makes a data asset unusable. Thrown from a load check (<see cref="IDataAsset.OnAfterLoad"/>), it is
/// logged as one line with the asset's file and <see cref="Entry"/>, and the asset is left unset.
/// </summary>
public sealed class AssetLoadException : Exception
{
    /// <summary>Where in the asset: an entry, a field or a JSON path.</summary>
    public string Entry { get; }
    public string Problem { get; }

    public AssetLoadException(string entry, string problem) : base(entry.Length > 0 ? entry + ": " + problem : problem)
    {
        Entry = entry;
        Problem = problem;
    }
}

/// <summary>
/// Data assets loaded by name from content/ (JSON, one file an asset), and templates' prototypes. Designer data
/// fail loudly: a member the asset's type does not have, a number that is not finite (NaN, Infinity) or malformed
/// JSON is a load error, one logged line naming the file and the JSON path, and the asset is left unset.
/// </summary>
public static class Resources
{
    static readonly Dictionary<(string, Type), object?> cache = new();
    static readonly Dictionary<string, object> registered = new(StringComparer.Ordinal);
    static Dictionary<string, string>? index;
    static string? contentDirectory;

    public static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = true,
            // A misspelt member would otherwise be dropped in silence and its default used.
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            // No named floating-point literals: "NaN" and "Infinity" are refused as numbers.
            NumberHandling = JsonNumberHandling.Strict,
        };
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        o.Converters.Add(new Vector3JsonConverter());
        o.Converters.Add(new Vector2JsonConverter());
        o.Converters.Add(new QuaternionJsonConverter());
        o.Converters.Add(new FiniteSingleJsonConverter());
        o.Converters.Add(new FiniteDoubleJsonConverter());
        return o;
    }

    /// <summary>Where assets are read from: the content folder beside the program, or the nearest one above it.</summary>
    public static string ContentDirectory
    {
        get => contentDirectory ??= FindContent();
        set { contentDirectory = value; index = null; cache.Clear(); }
    }

    static string FindContent()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return beside;
    }

    /// <summary>Makes an asset made in code loadable by name, as if it were a file.</summary>
    public static void Register(string name, object asset)
    {
        registered[name] = asset;
        foreach (var key in cache.Keys.Where(k => k.Item1 == name).ToList()) cache.Remove(key);
    }

    /// <summary>The asset of that name and type, cached; none (with a logged line) when missing or unreadable. For GameObject, a template's prototype.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (typeof(T) == typeof(GameObject))
        {
            var t = Templates.Get(name);
            if (t == null) { Log.Warning($"Resource \"{name}\" not found."); return null; }
            return t.Prototype as T;
        }
        if (typeof(Component).IsAssignableFrom(typeof(T)) && Templates.Get(name) is { } template)
        {
            // A component type asks for that component on the template's prototype.
            var c = template.Prototype.GetComponent<T>();
            if (c == null) Log.Warning($"Template \"{name}\" has no {typeof(T).Name}.");
            return c;
        }
        if (registered.TryGetValue(name, out var reg))
        {
            if (reg is T typed) return typed;
            Log.Warning($"Resource \"{name}\" is a {reg.GetType().Name}, not a {typeof(T).Name}.");
            return null;
        }
        if (cache.TryGetValue((name, typeof(T)), out var cached)) return (T?)cached;
        var asset = LoadFile<T>(name);
        cache[(name, typeof(T))] = asset;
        return asset;
    }

    public static bool Exists(string name) => registered.ContainsKey(name) || Index().ContainsKey(name) || Templates.Contains(name);

    /// <summary>Loads over a frame; yield the request in a routine, then read <see cref="ResourceRequest.Asset"/>.</summary>
    public static ResourceRequest LoadAsync<T>(string name) where T : class
    {
        var req = new ResourceRequest();
        req.Asset = Load<T>(name);
        req.Complete();
        return req;
    }

    static T? LoadFile<T>(string name) where T : class
    {
        if (!Index().TryGetValue(name, out var path))
        {
            Log.Warning($"Resource \"{name}\" not found.");
            return null;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource \"{name}\" could not be read: {e.Message}");
            return null;
        }
        return FromJson<T>(text, name, Path.GetRelativePath(ContentDirectory, path));
    }

    /// <summary>
    /// Reads an asset from JSON text and runs its after-load check. A load error (see the class) gives none and one
    /// logged line; another fault the check raises is logged and the asset kept as the check left it.
    /// </summary>
    public static T? FromJson<T>(string json, string name, string? file = null) where T : class
    {
        string what = file == null ? $"Resource \"{name}\"" : $"Resource \"{name}\" ({file})";
        T? asset;
        try { asset = JsonSerializer.Deserialize<T>(json, JsonOptions); }
        catch (JsonException e)
        {
            Log.Error($"{what} is not valid at {e.Path ?? "$"}{Line(e)}: {Reason(e)}");
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"{what} is not valid: {OneLine(e.Message)}");
            return null;
        }
        if (asset is IDataAsset d)
        {
            try { d.OnAfterLoad(); }
            catch (AssetLoadException e)
            {
                Log.Error($"{what}: {OneLine(e.Message)}; it is left unset.");
                return null;
            }
            catch (Exception e) { Log.Error($"{what}: {OneLine(e.Message)}"); }
        }
        return asset;
    }

    static string Line(JsonException e) => e.LineNumber is { } n ? $" (line {n + 1})" : "";

    /// <summary>The serializer's message without the position it repeats.</summary>
    static string Reason(JsonException e)
    {
        string m = OneLine(e.Message);
        int at = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (at < 0) at = m.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return at > 0 ? m[..at] : m;
    }

    static string OneLine(string s) => s.ReplaceLineEndings(" ");

    /// <summary>Writes an asset as JSON after its before-store check.</summary>
    public static string ToJson(object asset, string name)
    {
        if (asset is IDataAsset d)
        {
            try { d.OnBeforeStore(); }
            catch (Exception e) { Log.Error($"Resource \"{name}\": {e.Message}"); }
        }
        return JsonSerializer.Serialize(asset, asset.GetType(), JsonOptions);
    }

    static Dictionary<string, string> Index()
    {
        if (index != null) return index;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string root = ContentDirectory;
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                string key = Path.GetFileNameWithoutExtension(file);
                if (!map.TryAdd(key, file)) Log.Warning($"Two resources are named \"{key}\"; using {map[key]}.");
            }
        }
        return index = map;
    }

    internal static void Reset()
    {
        cache.Clear();
        registered.Clear();
        index = null;
    }
}

public sealed class ResourceRequest : AsyncOperation
{
    public object? Asset { get; internal set; }
    internal void Complete() => Finish();
}
