using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>An upgrade: a named list of effects, applied and removed in list order. One asset a file, loaded by its name.</summary>
public sealed class Upgrade : IDataAsset, INamedSettings
{
    public string upgradeName = "";
    public List<UpgradeEffect> upgradeEffects = new();

    [JsonIgnore] internal bool isReference;

    string INamedSettings.Name { get => upgradeName; set => upgradeName = value; }
    int INamedSettings.Id => 0;
    bool INamedSettings.IsReference { get => isReference; set => isReference = value; }

    /// <summary>The effects as held; callers do not change the list.</summary>
    public IReadOnlyList<UpgradeEffect> GetUpgradeEffects() => upgradeEffects;

    /// <summary>Faults of its values: NaN or a missing effect.</summary>
    public void OnAfterLoad()
    {
        upgradeEffects ??= new();
        var problems = new LoadProblems();
        for (int i = 0; i < upgradeEffects.Count; i++)
        {
            problems.Where = $"effect {i}";
            if (upgradeEffects[i] == null) problems.Add("no effect");
            else LoadChecks.NoNaN(upgradeEffects[i], problems);
        }
        problems.Where = "";
        problems.ThrowIfAny();
    }
}

/// <summary>Writes an upgrade reference as the upgrade's name and reads it back from the resource of that name.</summary>
public sealed class UpgradeReferenceConverter : JsonConverter<Upgrade>
{
    public override Upgrade? Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
    {
        if (reader.TokenType != System.Text.Json.JsonTokenType.String)
            throw new System.Text.Json.JsonException("an upgrade is written as its name.");
        return new Upgrade { upgradeName = reader.GetString() ?? "", isReference = true };
    }

    public override void Write(System.Text.Json.Utf8JsonWriter writer, Upgrade value, System.Text.Json.JsonSerializerOptions options) =>
        writer.WriteStringValue(value.upgradeName);
}
