using System.Reflection;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>One entry of a settings list: the settings and the id they are listed under. <see cref="exclude"/> is for the designers' tools; lookups ignore it.</summary>
public readonly struct SettingsEntry<T> where T : class, INamedSettings
{
    public T? settings { get; init; }
    public bool exclude { get; init; }
    public int id { get; init; }
}

/// <summary>
/// A list of designer settings by id, loaded by a fixed name. Lookups take the first entry that matches. The load
/// check reports each fault on its own line naming the file and the entry; a list with faults counts as unset, so
/// play goes on without it rather than with half its data. A repeated id or one above the highest handed out is
/// reported too, but spoils only its own entry: the first entry of an id is kept and the later ones are left out.
/// </summary>
public abstract class SettingsListAsset<T> : IDataAsset where T : class, INamedSettings
{
    /// <summary>The entries as loaded; the list never changes after its load.</summary>
    [JsonIgnore] public IReadOnlyList<SettingsEntry<T>> entries { get; private set; } = Array.Empty<SettingsEntry<T>>();
    /// <summary>Highest id handed out so far; for the designers' editing.</summary>
    public int highestUsedId { get; init; }

    /// <summary>For the lists' own members: what is read or built is copied, so no one keeps a handle to change it through.</summary>
    protected IReadOnlyList<SettingsEntry<T>> Entries { init => entries = value?.ToArray() ?? Array.Empty<SettingsEntry<T>>(); }

    /// <summary>The resource name the list is loaded by.</summary>
    [JsonIgnore] public abstract string ResourceName { get; }
    /// <summary>Every fault the last load check found, each naming its entry.</summary>
    [JsonIgnore] public IReadOnlyList<string> LoadFaults { get; private set; } = Array.Empty<string>();
    [JsonIgnore] public bool Usable => LoadFaults.Count == 0;
    /// <summary>What the last load check reported of single entries (a repeated id, an id above the highest) that leaves the list usable.</summary>
    [JsonIgnore] public IReadOnlyList<string> EntryNotes { get; private set; } = Array.Empty<string>();

    // entries that repeat an earlier entry's id: never found
    readonly HashSet<int> dropped = new();

    /// <summary>The settings of the first entry with that id, exclusion ignored; none when no entry has it.</summary>
    public T? GetSettings(int id) => FindSettings(id);

    protected T? FindSettings(int id)
    {
        // by index: the list comes as an interface, whose enumerator would be a new object at every look-up
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].id == id) return entries[i].settings;
        return null;
    }

    /// <summary>The settings of the first entry of that name, or none.</summary>
    public T? GetSettings(string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].settings is { } s && s.Name == name && !dropped.Contains(i)) return s;
        return null;
    }

    /// <summary>Position of the first entry holding exactly these settings, or -1.</summary>
    public int GetIndexOf(T? settings)
    {
        for (int i = 0; i < entries.Count; i++)
            if (ReferenceEquals(entries[i].settings, settings)) return i;
        return -1;
    }

    /// <summary>Whether the settings carry their own id, which must then be the entry's.</summary>
    protected virtual bool SettingsCarryIds => true;

    /// <summary>Checks one entry's settings and resolves their references; <paramref name="byName"/> holds this list's settings.</summary>
    protected abstract void CheckSettings(T settings, Dictionary<string, T> byName, LoadProblems problems);

    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        var notes = new HashSet<string>();
        dropped.Clear();
        var byName = SettingsLists.CheckEntries(entries.Select(e => (e.settings, e.id)).ToList(), highestUsedId, problems, notes, dropped, SettingsCarryIds);
        for (int i = 0; i < entries.Count; i++)
        {
            var s = entries[i].settings;
            if (s == null) continue;
            problems.Where = $"entry {i} (\"{s.Name}\", id {entries[i].id})";
            int before = problems.All.Count;
            LoadChecks.NoNaN(s, problems);
            CheckSettings(s, byName, problems);
            // a left-out entry's own faults are told to the designers but never played with
            if (dropped.Contains(i))
                for (int k = before; k < problems.All.Count; k++) notes.Add(problems.All[k]);
        }
        problems.Where = "";
        LoadFaults = problems.All.Where(f => !notes.Contains(f)).ToArray();
        EntryNotes = problems.All.Where(notes.Contains).ToArray();
        foreach (var f in problems.All) Log.Error($"{ResourceName}.json: {f}");
    }

    /// <summary>The list loaded by its name, or none when it is missing or failed its check.</summary>
    public static TList? LoadUsable<TList>(string name) where TList : SettingsListAsset<T>
    {
        var list = Resources.Load<TList>(name);
        return list != null && list.Usable ? list : null;
    }
}

/// <summary>Range checks shared by the settings' load checks. Every comparison is written so that NaN fails it.</summary>
public static class LoadChecks
{
    public static void AtLeast(this LoadProblems p, float value, float min, string field)
    {
        if (!(value >= min)) p.Add($"{field} is {value}, below {min}");
    }

    public static void Above(this LoadProblems p, float value, float min, string field)
    {
        if (!(value > min)) p.Add($"{field} is {value}, must be above {min}");
    }

    public static void AtLeast(this LoadProblems p, int value, int min, string field)
    {
        if (value < min) p.Add($"{field} is {value}, below {min}");
    }

    /// <summary>Reports every NaN among the settings' numbers, nested records and arrays included; other settings they name are checked on their own.</summary>
    public static void NoNaN(object settings, LoadProblems problems) => Walk(settings, "", problems, 0);

    // the designer's members: public fields, and the public properties the loader sets
    static IEnumerable<(MemberInfo member, Type type, object? value)> Members(object value)
    {
        foreach (var f in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsDefined(typeof(JsonIgnoreAttribute))) yield return (f, f.FieldType, f.GetValue(value));
        foreach (var p in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !p.IsDefined(typeof(JsonIgnoreAttribute)))
                yield return (p, p.PropertyType, p.GetValue(value));
    }

    static void Walk(object value, string path, LoadProblems problems, int depth)
    {
        if (depth > 6) return;
        foreach (var (f, type, v) in Members(value))
        {
            string name = path.Length == 0 ? f.Name : path + "." + f.Name;
            switch (v)
            {
                case null: break;
                case float x when float.IsNaN(x): problems.Add($"{name} is NaN"); break;
                case System.Numerics.Vector3 x when float.IsNaN(x.X) || float.IsNaN(x.Y) || float.IsNaN(x.Z): problems.Add($"{name} is NaN"); break;
                case float[] xs when xs.Any(float.IsNaN): problems.Add($"{name} holds NaN"); break;
                case INamedSettings: break;
                case string: break;
                case Array a when a.GetType().GetElementType() is { IsValueType: true, IsPrimitive: false, IsEnum: false }:
                    for (int i = 0; i < a.Length; i++) Walk(a.GetValue(i)!, $"{name}[{i}]", problems, depth + 1);
                    break;
                case SpecialSettings: Walk(v, name, problems, depth + 1); break;
                default:
                    if (type.IsValueType && !type.IsPrimitive && !type.IsEnum) Walk(v, name, problems, depth + 1);
                    break;
            }
        }
    }
}
