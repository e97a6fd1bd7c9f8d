using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// One fight a room can hold, read from content/ by name (content/Dungeon/Encounters). Shape of the file:
/// <code>
/// { "lootWeight": 1, "chipWeight": 1, "normalizedFloorDepth": false,
///   "occurrenceSettings": { "floorDepth": { "min": 1, "max": 99 } },        // 1-based queue positions
///   "enemySettings": { "enemies": [ { "enemy": "TEMPLATE", "count": { "min": 1, "max": 2 } } ] },
///   "scaling": {
///     "playerScaling": { "enabled": true, "twoPlayers": { "enemies": [..] }, "threePlayers": {..}, "fourPlayers": {..} },
///     "floorScaling": { "enabled": true, "settings": [ { "range": { "min": 3, "max": 5 }, "enemies": [..] } ] },
///     "floorDepthScaling": { "enabled": false, "settings": [] } } }
/// </code>
/// Enemies are named by their network template; the rooms' spawning resolves them when a fight brings them in.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class Encounter : IDataAsset
{
    // A member the file leaves out or writes as null reads as its empty default, so nothing needs filling in after
    // the load and every member stays as the file gave it.

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class EnemySetting
    {
        public string enemy { get; init; } = "";
        public Range count { get; init; } = new(1, 1);
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class EnemySettings
    {
        readonly IReadOnlyList<EnemySetting>? list;
        public IReadOnlyList<EnemySetting> enemies { get => list ?? Array.Empty<EnemySetting>(); init => list = value?.ToArray(); }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class OccurrenceSettings
    {
        public Range floorDepth { get; init; } = new(1, 999);
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class PlayerScalingSettings
    {
        readonly EnemySettings? two, three, four;
        public bool enabled { get; init; }
        public EnemySettings twoPlayers { get => two ?? None; init => two = value; }
        public EnemySettings threePlayers { get => three ?? None; init => three = value; }
        public EnemySettings fourPlayers { get => four ?? None; init => four = value; }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class ProgressScalingSetting
    {
        readonly IReadOnlyList<EnemySetting>? list;
        public Range range { get; init; }
        public IReadOnlyList<EnemySetting> enemies { get => list ?? Array.Empty<EnemySetting>(); init => list = value?.ToArray(); }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class ProgressScalingSettings
    {
        readonly IReadOnlyList<ProgressScalingSetting>? rows;
        public bool enabled { get; init; }
        public IReadOnlyList<ProgressScalingSetting> settings { get => rows ?? Array.Empty<ProgressScalingSetting>(); init => rows = value?.ToArray(); }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class ScalingSettings
    {
        static readonly PlayerScalingSettings NoPlayerScaling = new();
        static readonly ProgressScalingSettings NoProgressScaling = new();
        readonly PlayerScalingSettings? players;
        readonly ProgressScalingSettings? floors, depths;
        public PlayerScalingSettings playerScaling { get => players ?? NoPlayerScaling; init => players = value; }
        public ProgressScalingSettings floorScaling { get => floors ?? NoProgressScaling; init => floors = value; }
        public ProgressScalingSettings floorDepthScaling { get => depths ?? NoProgressScaling; init => depths = value; }
    }

    static readonly EnemySettings None = new();
    static readonly OccurrenceSettings AnyDepth = new();
    static readonly ScalingSettings NoScaling = new();

    readonly OccurrenceSettings? occurrence;
    readonly EnemySettings? enemyRows;
    readonly ScalingSettings? scalingRows;

    string loadedName = "";

    /// <summary>The resource name, set when loaded.</summary>
    [JsonIgnore] public string name { get => loadedName; init => loadedName = value; }
    public float lootWeight { get; init; } = 1f;
    public float chipWeight { get; init; } = 1f;
    public bool normalizedFloorDepth { get; init; }
    public OccurrenceSettings occurrenceSettings { get => occurrence ?? AnyDepth; init => occurrence = value; }
    public EnemySettings enemySettings { get => enemyRows ?? None; init => enemyRows = value; }
    public ScalingSettings scaling { get => scalingRows ?? NoScaling; init => scalingRows = value; }

    public static Encounter? Load(string name) => NamedAssets.Load<Encounter>(name, static (e, n) => e.loadedName = n);

    void IDataAsset.OnAfterLoad()
    {
        var problems = new LoadProblems();
        if (!float.IsFinite(lootWeight) || lootWeight < 0f) problems.Add($"lootWeight {lootWeight} must be 0 or more");
        if (!float.IsFinite(chipWeight) || chipWeight < 0f) problems.Add($"chipWeight {chipWeight} must be 0 or more");
        CheckRange("occurrenceSettings.floorDepth", occurrenceSettings.floorDepth, problems);
        CheckEnemies("enemySettings.enemies", enemySettings.enemies, problems);
        var ps = scaling.playerScaling;
        CheckEnemies("playerScaling.twoPlayers", ps.twoPlayers.enemies, problems);
        CheckEnemies("playerScaling.threePlayers", ps.threePlayers.enemies, problems);
        CheckEnemies("playerScaling.fourPlayers", ps.fourPlayers.enemies, problems);
        CheckRows("floorScaling", scaling.floorScaling, problems);
        CheckRows("floorDepthScaling", scaling.floorDepthScaling, problems);
        problems.ThrowIfAny("encounter");
    }

    static void CheckRows(string what, ProgressScalingSettings s, LoadProblems problems)
    {
        for (int i = 0; i < s.settings.Count; i++)
        {
            if (s.settings[i] == null) { problems.Add($"{what}.settings[{i}] is empty"); continue; }
            CheckRange($"{what}.settings[{i}].range", s.settings[i].range, problems);
            CheckEnemies($"{what}.settings[{i}].enemies", s.settings[i].enemies, problems);
        }
    }

    static void CheckEnemies(string what, IReadOnlyList<EnemySetting> list, LoadProblems problems)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null || string.IsNullOrWhiteSpace(e.enemy)) { problems.Add($"{what}[{i}] names no enemy"); continue; }
            if (e.count.min < 0f) problems.Add($"{what}[{i}] (\"{e.enemy}\") has a count below 0");
            CheckRange($"{what}[{i}].count", e.count, problems);
        }
    }

    static void CheckRange(string what, Range r, LoadProblems problems)
    {
        if (!float.IsFinite(r.min) || !float.IsFinite(r.max)) problems.Add($"{what} is not a number");
        else if (r.max < r.min) problems.Add($"{what} {r} ends below its start");
    }

    public override string ToString() => name;
}

/// <summary>
/// A pool of encounters for a floor, read from content/Dungeon/Encounter Groups: parallel lists of encounter names and
/// weights, of which the first <c>size</c> are drawn, and an optional floor-wide upgrade named by its asset.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class EncounterGroup : IDataAsset
{
    [JsonIgnore] public string name = "";
    /// <summary>The upgrade applied for the whole floor, by name, or none.</summary>
    public string? upgrade;
    public int size;
    [JsonPropertyName("encounters")] public List<string> encounterNames = new();
    public List<float> weights = new();
    [JsonIgnore] public List<Encounter?> encounters = new();

    [JsonIgnore] public int Size => size;
    [JsonIgnore] public IReadOnlyList<Encounter?> Encounters => encounters;
    [JsonIgnore] public IReadOnlyList<float> Weights => weights;
    /// <summary>The floor-wide upgrade the name gives, or none.</summary>
    [JsonIgnore] public Upgrade? Upgrade { get; private set; }

    public static EncounterGroup? Load(string name) => NamedAssets.Load<EncounterGroup>(name, static (g, n) => g.name = n);

    void IDataAsset.OnAfterLoad()
    {
        encounterNames ??= new();
        weights ??= new();
        var problems = new LoadProblems();
        if (encounterNames.Count != weights.Count) problems.Add($"{encounterNames.Count} encounters but {weights.Count} weights");
        if (size < 0 || size > Math.Min(encounterNames.Count, weights.Count)) problems.Add($"size {size} is outside 0..{Math.Min(encounterNames.Count, weights.Count)}");
        for (int i = 0; i < weights.Count; i++)
            if (!float.IsFinite(weights[i]) || weights[i] < 0f) problems.Add($"weights[{i}] {weights[i]} must be 0 or more");
        encounters = new List<Encounter?>(encounterNames.Count);
        for (int i = 0; i < encounterNames.Count; i++)
        {
            var e = string.IsNullOrWhiteSpace(encounterNames[i]) ? null : Encounter.Load(encounterNames[i]);
            if (e == null) problems.Add($"encounters[{i}] \"{encounterNames[i]}\" is not an encounter");
            encounters.Add(e);
        }
        if (!string.IsNullOrWhiteSpace(upgrade))
        {
            Upgrade = Resources.Load<Upgrade>(upgrade);
            if (Upgrade == null) problems.Add($"upgrade \"{upgrade}\" is not an upgrade");
        }
        if (problems.Any)
        {
            size = 0;
            throw problems.Kept("encounter group");
        }
    }

    public override string ToString() => name;
}

/// <summary>Loads a designer asset by resource name and tells it its name, which its file does not repeat.</summary>
public static class NamedAssets
{
    public static T? Load<T>(string name, Action<T, string> setName) where T : class
    {
        var asset = Resources.Load<T>(name);
        if (asset != null) setName(asset, name);
        return asset;
    }
}
