using System.Text.Json.Serialization;

namespace Delvers.Game;

public sealed partial class UpgradeManager
{
    /// <summary>The upgrades a vote for a level in the range draws two from.</summary>
    public sealed class UpgradeGroup
    {
        public Range levelRange;
        [JsonConverter(typeof(UpgradeNameListConverter))]
        public List<Upgrade> upgrades = new();
    }

    /// <summary>The level-up groups, first match wins.</summary>
    public sealed class UpgradeTypeWrapper
    {
        public List<UpgradeGroup> upgradeGroups = new();

        /// <summary>The upgrades of the first group whose range holds the level; none when no group does.</summary>
        public List<Upgrade>? GetUpgrades(int currentUpgradeCount)
        {
            foreach (var g in upgradeGroups)
                if (g != null && g.levelRange.min <= currentUpgradeCount && currentUpgradeCount <= g.levelRange.max) return g.upgrades;
            return null;
        }

        /// <summary>The upgrade of a level's group at that place, or none when either is out of range.</summary>
        public Upgrade? GetUpgrade(int level, int index) =>
            GetUpgrades(level) is { } list && index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>An applied level-up upgrade that runs out after a number of fights.</summary>
    public sealed class EncounterDurationContainer
    {
        public Upgrade First;
        /// <summary>Fights left.</summary>
        public int Second;
        /// <summary>Where it came from: its vote's level index and its place in that group, so it can be streamed.</summary>
        public int levelIndex, upgradeIndex;

        public EncounterDurationContainer(Upgrade upgrade, int duration)
        {
            First = upgrade;
            Second = duration;
        }
    }

    /// <summary>An applied level-up upgrade that runs out after a time.</summary>
    public sealed class TimedExpiry
    {
        public Upgrade upgrade;
        public float remaining;
        public int levelIndex, upgradeIndex;

        public TimedExpiry(Upgrade upgrade, float remaining)
        {
            this.upgrade = upgrade;
            this.remaining = remaining;
        }
    }
}

/// <summary>
/// The upgrade manager's designer data, "Upgrade Manager": the level-up groups (each of two or more upgrades, since
/// a vote draws two different ones), the result rule, the sounds and the explosion upgrades.
/// </summary>
public sealed class UpgradeManagerSettings : IDataAsset
{
    public List<UpgradeManager.UpgradeGroup> upgradeGroups = new();
    public bool votesAreWeights;
    public bool showDebugButton;
    public Sounds voteMoveSound = Sounds.UI_Click_Subtle_mono;
    public Sounds voteLockSound = Sounds.UI_Click_Tap_Knock_Subtle_Darker_mono;
    public Sounds voteRouletteSound = Sounds.Click_6;
    public Sounds upgradeChooseSound = Sounds.Ui_selest1;
    public Sounds floorUpgrade = Sounds.OpenUI;
    public List<ProjectileSettings.ExplosionSettings> explosionSettingsUpgrades = new();

    /// <summary>A group of fewer than two upgrades would draw its second card forever: it is refused, with the others kept.</summary>
    public void OnAfterLoad()
    {
        upgradeGroups ??= new();
        explosionSettingsUpgrades ??= new();
        var problems = new LoadProblems();
        var kept = new List<UpgradeManager.UpgradeGroup>();
        for (int i = 0; i < upgradeGroups.Count; i++)
        {
            var g = upgradeGroups[i];
            problems.Where = $"upgradeGroups[{i}]";
            if (g == null) { problems.Add("no group"); continue; }
            g.upgrades ??= new();
            int before = problems.All.Count;
            if (!float.IsFinite(g.levelRange.min) || !float.IsFinite(g.levelRange.max) || g.levelRange.max < g.levelRange.min)
                problems.Add($"level range {g.levelRange.min}..{g.levelRange.max} is not one");
            for (int k = 0; k < g.upgrades.Count; k++)
                if (g.upgrades[k] is not { isReference: false }) problems.Add($"upgrades[{k}] \"{g.upgrades[k]?.upgradeName}\" is not an upgrade");
            g.upgrades.RemoveAll(u => u is not { isReference: false });
            if (g.upgrades.Count < 2) problems.Add($"{g.upgrades.Count} upgrades; a vote needs two different ones");
            if (problems.All.Count == before) kept.Add(g);
        }
        problems.Where = "";
        for (int i = 0; i < explosionSettingsUpgrades.Count; i++)
            if (!(explosionSettingsUpgrades[i].explosionRadius >= 0f) || !float.IsFinite(explosionSettingsUpgrades[i].explosionDamage))
                problems.Add($"explosionSettingsUpgrades[{i}] has a bad radius or damage");
        upgradeGroups = kept;
        problems.ThrowIfAny();
    }
}

/// <summary>Reads a list of upgrade names as the upgrades of those names; a missing one stays a stand-in for the check to report.</summary>
public sealed class UpgradeNameListConverter : JsonConverter<List<Upgrade>>
{
    public override List<Upgrade>? Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
    {
        if (reader.TokenType != System.Text.Json.JsonTokenType.StartArray) throw new System.Text.Json.JsonException("upgrades are a list of names.");
        var list = new List<Upgrade>();
        while (reader.Read() && reader.TokenType != System.Text.Json.JsonTokenType.EndArray)
        {
            if (reader.TokenType != System.Text.Json.JsonTokenType.String) throw new System.Text.Json.JsonException("an upgrade is written as its name.");
            string name = reader.GetString() ?? "";
            list.Add(Resources.Load<Upgrade>(name) ?? new Upgrade { upgradeName = name, isReference = true });
        }
        return list;
    }

    public override void Write(System.Text.Json.Utf8JsonWriter writer, List<Upgrade> value, System.Text.Json.JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var u in value) writer.WriteStringValue(u.upgradeName);
        writer.WriteEndArray();
    }
}
