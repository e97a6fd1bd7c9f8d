using System.Globalization;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// An upgrade: a named list of effects, applied and removed in list order, with how long a level-up pick lasts, its
/// card text and its icon. One asset a file, loaded by its name; shared and never changed in play.
/// </summary>
public sealed class Upgrade : IDataAsset, INamedSettings, CombatManager.IEnemyUpgrade
{
    public enum DurationType { None = 0, Time = 1, EncounterCount = 2 }

    /// <summary>The title; the vote card shows it in upper case.</summary>
    public string upgradeName = "";
    /// <summary>The card text, with numbered places {0}, {1}... filled from <see cref="values"/>.</summary>
    public string descriptionFormat = "";
    public List<UpgradeEffect> upgradeEffects = new();
    public DurationType durationType;
    /// <summary>Seconds for Time; fights for EncounterCount (rounded half to even).</summary>
    public float duration;
    /// <summary>The icon's sprite name, or none.</summary>
    public string? upgradeIcon;
    public List<float> values = new();

    [JsonIgnore] internal bool isReference;

    string INamedSettings.Name { get => upgradeName; set => upgradeName = value; }
    int INamedSettings.Id => 0;
    bool INamedSettings.IsReference { get => isReference; set => isReference = value; }

    /// <summary>The effects as held; callers do not change the list.</summary>
    public IReadOnlyList<UpgradeEffect> GetUpgradeEffects() => upgradeEffects;

    [JsonIgnore] public bool HasIcon => !string.IsNullOrEmpty(upgradeIcon);

    /// <summary>Fights an encounter-count upgrade lasts.</summary>
    [JsonIgnore] public int EncounterDuration => (int)Math.Round(duration, MidpointRounding.ToEven);

    /// <summary>The card text: the format with its places filled, or the format as it stands without values.</summary>
    [JsonIgnore]
    public string Description
    {
        get
        {
            if (values.Count == 0) return descriptionFormat;
            var args = new object[values.Count];
            for (int i = 0; i < values.Count; i++) args[i] = values[i];
            try { return string.Format(CultureInfo.InvariantCulture, descriptionFormat, args); }
            catch (FormatException)
            {
                Log.Error($"[Upgrade] \"{upgradeName}\": its description does not fit its {values.Count} values.");
                return descriptionFormat;
            }
        }
    }

    /// <summary>Every effect into the global sets, in list order.</summary>
    public void ApplyUpgrade()
    {
        var um = UpgradeManager.GetManager();
        foreach (var e in upgradeEffects) e.ApplyUpgradeEffect(um);
    }

    /// <summary>Every effect out of the global sets, in list order.</summary>
    public void RemoveUpgrade()
    {
        foreach (var e in upgradeEffects) e.RemoveUpgradeEffect();
    }

    /// <summary>Faults of its values: NaN, a missing effect, a negative duration, a description its values do not fill.</summary>
    public void OnAfterLoad()
    {
        upgradeEffects ??= new();
        values ??= new();
        descriptionFormat ??= "";
        var problems = new LoadProblems();
        for (int i = 0; i < upgradeEffects.Count; i++)
        {
            problems.Where = $"effect {i}";
            if (upgradeEffects[i] == null) problems.Add("no effect");
            else LoadChecks.NoNaN(upgradeEffects[i], problems);
        }
        problems.Where = "";
        if (!float.IsFinite(duration) || duration < 0f) problems.Add($"duration {duration} must be 0 or more");
        if (durationType is < DurationType.None or > DurationType.EncounterCount) problems.Add($"duration type {(int)durationType} is not one");
        for (int i = 0; i < values.Count; i++)
            if (!float.IsFinite(values[i])) problems.Add($"values[{i}] is not a number");
        if (values.Count > 0)
        {
            try { _ = string.Format(CultureInfo.InvariantCulture, descriptionFormat, values.Select(v => (object)v).ToArray()); }
            catch (FormatException) { problems.Add($"the description has a place beyond its {values.Count} values"); }
        }
        problems.ThrowIfAny();
    }

    public override string ToString() => upgradeName;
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
