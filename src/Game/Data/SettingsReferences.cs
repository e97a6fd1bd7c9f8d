using System.Text.Json;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>Designer settings that other settings refer to by name.</summary>
public interface INamedSettings
{
    string Name { get; set; }
    int Id { get; }
    /// <summary>A stand-in read from a name; the list that loads it puts the real settings in its place.</summary>
    bool IsReference { get; set; }
}

/// <summary>Writes a reference to other settings as their name and reads it back as a stand-in to be resolved.</summary>
public sealed class SettingsReferenceConverter<T> : JsonConverter<T> where T : class, INamedSettings, new()
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"a reference to {typeof(T).Name} is written as its name.");
        return new T { Name = reader.GetString() ?? "", IsReference = true };
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
}

/// <summary>An array of references to other settings, each written as a name.</summary>
public sealed class SettingsReferenceArrayConverter<T> : JsonConverter<T[]> where T : class, INamedSettings, new()
{
    public override T[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"references to {typeof(T).Name} are written as an array of names.");
        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"a reference to {typeof(T).Name} is written as its name.");
            list.Add(new T { Name = reader.GetString() ?? "", IsReference = true });
        }
        return list.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var v in value)
        {
            if (v == null) writer.WriteNullValue();
            else writer.WriteStringValue(v.Name);
        }
        writer.WriteEndArray();
    }
}

/// <summary>What a list asset's load check gathers: every fault found, then one report carrying them all.</summary>
public sealed class LoadProblems
{
    readonly List<string> problems = new();
    public string Where { get; set; } = "";

    public IReadOnlyList<string> All => problems;

    public void Add(string problem) => problems.Add(Where.Length > 0 ? Where + ": " + problem : problem);

    public void CheckStatuses(Status[]? statuses, string field)
    {
        if (statuses == null) return;
        foreach (var s in statuses)
            if (s.Fault() is { } f) Add($"{field}: {f}");
    }

    public bool Any => problems.Count > 0;

    /// <summary>The faults as one error the loader reports with the asset's name, keeping the asset as the check left it.</summary>
    public InvalidDataException Kept(string? what = null) =>
        new((string.IsNullOrEmpty(what) ? "" : what + ": ") + string.Join("; ", problems));

    /// <summary>The faults as one error after which the loader leaves the asset unset.</summary>
    public AssetLoadException Unset(string entry = "") => new(entry, string.Join("; ", problems));

    /// <summary>Ends a load check whose faults leave the asset as the check left it.</summary>
    public void ThrowIfAny(string? what = null)
    {
        if (Any) throw Kept(what);
    }

    /// <summary>Ends a load check whose faults leave the asset unset.</summary>
    public void ThrowUnsetIfAny(string entry = "")
    {
        if (Any) throw Unset(entry);
    }
}

/// <summary>Shared parts of the settings lists' load checks.</summary>
public static class SettingsLists
{
    /// <summary>
    /// Checks each entry (settings present, listed under their own id, each id and name used once, no id above the
    /// highest handed out) and returns the settings by name, the first of a repeated name kept. A repeated id and an id
    /// above the highest are reported too and also put in <paramref name="entryNotes"/>, which the list's faults leave
    /// out: lookups find the first entry of an id whatever follows it, so such an entry spoils only itself. The later
    /// entries of a repeated id go to <paramref name="dropped"/> and are left out of the lookups by name.
    /// </summary>
    public static Dictionary<string, T> CheckEntries<T>(IReadOnlyList<(T? settings, int id)> entries, int highestUsedId, LoadProblems problems,
        HashSet<string>? entryNotes = null, HashSet<int>? dropped = null, bool settingsCarryIds = true)
        where T : class, INamedSettings
    {
        void Note(string note)
        {
            problems.Add(note);
            entryNotes?.Add(problems.All[^1]);
        }
        var byName = new Dictionary<string, T>(StringComparer.Ordinal);
        var firstOfId = new Dictionary<int, int>();
        for (int i = 0; i < entries.Count; i++)
        {
            var (settings, id) = entries[i];
            problems.Where = settings == null ? $"entry {i} (id {id})" : $"entry {i} (\"{settings.Name}\", id {id})";
            if (id > highestUsedId) Note($"id {id} is above the highest used id {highestUsedId}");
            if (firstOfId.TryGetValue(id, out int first))
            {
                Note($"id {id} is already used by entry {first}, which is the one found");
                dropped?.Add(i);
                continue;
            }
            firstOfId[id] = i;
            if (settings == null)
            {
                problems.Add("no settings");
                continue;
            }
            if (settingsCarryIds && settings.Id != id) problems.Add($"the settings carry id {settings.Id}");
            if (!byName.TryAdd(settings.Name, settings)) problems.Add($"the name \"{settings.Name}\" is already used");
        }
        problems.Where = "";
        return byName;
    }

    /// <summary>The settings a stand-in names, or none (reported) when no list holds them.</summary>
    public static T? Resolve<T>(T? reference, Func<string, T?> find, string field, LoadProblems problems) where T : class, INamedSettings
    {
        if (reference == null || !reference.IsReference) return reference;
        var found = find(reference.Name);
        if (found == null) problems.Add($"{field}: \"{reference.Name}\" is not listed");
        return found;
    }

    /// <summary>The array with each stand-in replaced; names that no list holds are reported and left out.</summary>
    public static T[]? Resolve<T>(T[]? references, Func<string, T?> find, string field, LoadProblems problems) where T : class, INamedSettings
    {
        if (references == null) return null;
        var result = new List<T>(references.Length);
        foreach (var r in references)
            if (Resolve(r, find, field, problems) is { } s) result.Add(s);
        return result.ToArray();
    }
}

/// <summary>
/// The shared lists by name. The resource cache keeps each loaded list, so a lookup costs a dictionary read; a list
/// registered later (or a missing one that appears) is seen at the next lookup, and a list that failed its check is
/// never played with.
/// </summary>
public static class CombatData
{
    public static ProjectileListAsset? ProjectileList => SettingsListAsset<ProjectileSettings>.LoadUsable<ProjectileListAsset>(ConstantHolder.projectileListName);
    public static ConditionListAsset? ConditionList => SettingsListAsset<ConditionSettings>.LoadUsable<ConditionListAsset>(ConstantHolder.conditionListName);
    public static PositionalListAsset? PositionalList => SettingsListAsset<PositionalSettings>.LoadUsable<PositionalListAsset>(ConstantHolder.positionalListName);
    public static WeaponListAsset? WeaponList => SettingsListAsset<WeaponSettings>.LoadUsable<WeaponListAsset>(ConstantHolder.weaponListName);
}
