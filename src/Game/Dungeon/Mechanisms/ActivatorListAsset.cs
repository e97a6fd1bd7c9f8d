using System.Text.Json;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>A switch template as an activator row names it: written and read as the template's name alone.</summary>
[JsonConverter(typeof(SwitchTemplate.Converter))]
public sealed class SwitchTemplate : INamedSettings
{
    public string Name { get; set; } = "";
    /// <summary>The template carries no id: the row's id is the one mechanisms' creation data carry.</summary>
    public int Id => 0;
    public bool IsReference { get => false; set { } }

    public sealed class Converter : JsonConverter<SwitchTemplate>
    {
        public override SwitchTemplate? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : new SwitchTemplate { Name = reader.GetString() ?? "" };

        public override void Write(Utf8JsonWriter writer, SwitchTemplate value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }
}

/// <summary>
/// "ActivatorList": the switch templates by the ids that mechanisms' creation data carry. Each row's settings name a
/// registered switch template.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ActivatorListAsset : SettingsListAsset<SwitchTemplate>
{
    public IReadOnlyList<SettingsEntry<SwitchTemplate>> allActivators { get => entries; init => Entries = value; }

    public override string ResourceName => ConstantHolder.activatorListName;
    protected override bool SettingsCarryIds => false;

    /// <summary>The list as the game plays with it: none when it is missing or failed its check.</summary>
    public static ActivatorListAsset? Load() => LoadUsable<ActivatorListAsset>(ConstantHolder.activatorListName);

    /// <summary>The switch template of the first row with that id; none when the list is missing or no row has it. Loads the list on each call.</summary>
    public static new string? GetSettings(int id) => Load() is { } list && list.FindSettings(id) is { } s ? s.Name : null;

    /// <summary>The list index of the first row naming that template, or -1.</summary>
    public int GetIndexOf(string template)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].settings?.Name == template) return i;
        return -1;
    }

    /// <summary>The id of the first row naming that template, or 0.</summary>
    public int IdOf(string template) => GetIndexOf(template) is var i and >= 0 ? entries[i].id : 0;

    protected override void CheckSettings(SwitchTemplate s, Dictionary<string, SwitchTemplate> byName, LoadProblems problems)
    {
        if (string.IsNullOrWhiteSpace(s.Name)) problems.Add("names no switch template");
    }
}
