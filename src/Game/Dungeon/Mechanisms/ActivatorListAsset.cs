using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// "ActivatorList": the switch templates by the ids that mechanisms' creation data carry. Each row's settings name a
/// registered switch template.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ActivatorListAsset : IDataAsset
{
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class ActivatorSetting
    {
        /// <summary>The switch template's name.</summary>
        public string settings = "";
        public bool exclude;
        public int id;
    }

    public List<ActivatorSetting> allActivators = new();
    public int highestUsedId;

    /// <summary>The switch template of the first row with that id; none when the list is missing or no row has it. Loads the list on each call.</summary>
    public static string? GetSettings(int id)
    {
        var list = Resources.Load<ActivatorListAsset>(ConstantHolder.activatorListName);
        if (list == null) return null;
        foreach (var row in list.allActivators)
            if (row.id == id) return row.settings;
        return null;
    }

    /// <summary>The list index of the first row naming that template, or -1.</summary>
    public int GetIndexOf(string template)
    {
        for (int i = 0; i < allActivators.Count; i++)
            if (allActivators[i].settings == template) return i;
        return -1;
    }

    public void OnAfterLoad()
    {
        allActivators ??= new();
        var problems = new List<string>();
        var seen = new HashSet<int>();
        for (int i = 0; i < allActivators.Count; i++)
        {
            var row = allActivators[i];
            if (row == null || string.IsNullOrWhiteSpace(row.settings)) { problems.Add($"allActivators[{i}] names no switch template"); continue; }
            if (row.id <= 0) problems.Add($"allActivators[{i}] (\"{row.settings}\") has id {row.id}; ids start at 1");
            else if (!seen.Add(row.id)) problems.Add($"allActivators[{i}] (\"{row.settings}\") repeats id {row.id}");
            if (row.id > highestUsedId) problems.Add($"allActivators[{i}] (\"{row.settings}\") id {row.id} is above highestUsedId {highestUsedId}");
        }
        if (problems.Count > 0)
        {
            allActivators.Clear();
            throw new InvalidDataException(string.Join("; ", problems));
        }
    }
}
