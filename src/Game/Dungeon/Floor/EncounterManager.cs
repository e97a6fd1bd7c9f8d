using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// Which fights a floor holds: per floor it draws the encounter group from the floor seed, then fills a queue with one
/// encounter per random-encounter room. Rooms take the queue's head when the party opens them, so fights come in the
/// order rooms are entered. Every peer draws alike from the same seed; nothing here goes over the network.
/// </summary>
public sealed class EncounterManager : Behaviour
{
    public const string SetsResource = "Encounter Group Sets";

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class EncounterGroupWeight
    {
        [JsonPropertyName("encounterGroup")] public string groupName = "";
        public float weight = 1f;
        [JsonIgnore] public EncounterGroup? encounterGroup;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class EncounterGroupSet
    {
        public Range floorRange;
        public List<EncounterGroupWeight> encounterGroupWeights = new();
    }

    /// <summary>The floor table of encounter groups, read from content/Dungeon.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class EncounterGroupSets : IDataAsset
    {
        public List<EncounterGroupSet> sets = new();

        void IDataAsset.OnAfterLoad()
        {
            sets ??= new();
            var problems = new LoadProblems();
            for (int i = 0; i < sets.Count; i++)
            {
                var s = sets[i];
                if (s == null) { problems.Add($"sets[{i}] is empty"); continue; }
                if (s.floorRange.max < s.floorRange.min) problems.Add($"sets[{i}].floorRange {s.floorRange} ends below its start");
                s.encounterGroupWeights ??= new();
                for (int j = 0; j < s.encounterGroupWeights.Count; j++)
                {
                    var w = s.encounterGroupWeights[j];
                    if (w == null) { problems.Add($"sets[{i}].encounterGroupWeights[{j}] is empty"); continue; }
                    if (!float.IsFinite(w.weight) || w.weight < 0f) problems.Add($"sets[{i}].encounterGroupWeights[{j}] weight {w.weight} must be 0 or more");
                    w.encounterGroup = string.IsNullOrWhiteSpace(w.groupName) ? null : EncounterGroup.Load(w.groupName);
                    if (w.encounterGroup == null) problems.Add($"sets[{i}].encounterGroupWeights[{j}] \"{w.groupName}\" is not an encounter group");
                }
            }
            problems.ThrowIfAny("encounter group sets");
        }
    }

    static EncounterManager? instance;

    public List<EncounterGroupSet> encounterGroupSets = new();
    EncounterGroup? currentEncounterGroup;
    readonly Queue<Encounter?> chosenEncounters = new();

    public static EncounterManager? GetManager() => instance.Exists() ? instance : null;

    public EncounterGroup? CurrentEncounterGroup => currentEncounterGroup;
    /// <summary>The floor's remaining random encounters in fight order (entries may be empty).</summary>
    public IReadOnlyCollection<Encounter?> ChosenEncounters => chosenEncounters;
    /// <summary>How many encounters were taken from this floor's queue.</summary>
    public int ConsumedCount { get; private set; }

    protected override void OnCreate()
    {
        instance = this;
        if (encounterGroupSets.Count == 0 && Resources.Load<EncounterGroupSets>(SetsResource) is { } loaded)
            encounterGroupSets = loaded.sets;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The floor generation's group change (1-based floor). A group that stays is removed and applied again.</summary>
    public void ChangeEncounterGroup(int floor, int seed)
    {
        var previous = currentEncounterGroup;
        ChooseEncounterGroup(floor, seed);
        // a group that stays is taken off and put on again, so its upgrade is never held twice
        previous?.Upgrade?.RemoveUpgrade();
        if (currentEncounterGroup?.Upgrade is { } upgrade)
            foreach (var e in upgrade.GetUpgradeEffects()) e.ApplyUpgradeEffect(UpgradeManager.GetManager());
    }

    public void ChooseEncounterGroup(int floor, int seed)
    {
        Random.InitState(seed);
        var candidates = new List<EncounterGroupWeight>();
        foreach (var set in encounterGroupSets)
        {
            if (set == null || !set.floorRange.Surrounds(floor) || set.encounterGroupWeights.Count == 0) continue;
            candidates.Clear();
            float sum = 0f;
            foreach (var w in set.encounterGroupWeights)
            {
                if (w?.encounterGroup == null || w.encounterGroup == currentEncounterGroup || !(w.weight > 0f)) continue;
                candidates.Add(w);
                sum += w.weight;
            }
            float r = Random.Range(0f, sum);
            float total = 0f;
            foreach (var c in candidates)
            {
                total += c.weight;
                if (total > r)
                {
                    currentEncounterGroup = c.encounterGroup;
                    return;
                }
            }
        }
    }

    /// <summary>Fills the floor's queue with <paramref name="encounterCount"/> entries drawn from the current group.</summary>
    public void ChooseEncounters(int encounterCount, int seed)
    {
        Random.InitState(seed);
        chosenEncounters.Clear();
        ConsumedCount = 0;
        float chipTotal = 0f, lootTotal = 0f;
        Encounter? previous = null;
        var group = currentEncounterGroup;
        var candidates = new List<int>();
        while (chosenEncounters.Count < encounterCount && group != null && group.encounters.Count > 0)
        {
            int p = chosenEncounters.Count + 1;
            candidates.Clear();
            float sum = 0f;
            int size = Math.Min(group.size, Math.Min(group.encounters.Count, group.weights.Count));
            for (int i = 0; i < size; i++)
            {
                var e = group.encounters[i];
                if (e == null || (previous != null && e == previous) || !e.occurrenceSettings.floorDepth.Surrounds(p) || !(group.weights[i] > 0f)) continue;
                candidates.Add(i);
                sum += group.weights[i];
            }
            if (sum == 0f)
            {
                chosenEncounters.Enqueue(null);
                previous = null;
                continue;
            }
            float r = Random.Range(0f, sum);
            float total = 0f;
            foreach (int i in candidates)
            {
                total += group.weights[i];
                if (total <= r) continue;
                var pick = group.encounters[i]!;
                chosenEncounters.Enqueue(pick);
                previous = pick;
                chipTotal += pick.chipWeight;
                lootTotal += pick.lootWeight;
                break;
            }
        }
        if (chosenEncounters.Count > 0) LootManager.GetManager()?.AddTotalWeight(chipTotal, lootTotal);
    }

    /// <summary>The queue's head without taking it; none when the queue is empty.</summary>
    public Encounter? GetEncounter() => chosenEncounters.Count > 0 ? chosenEncounters.Peek() : null;

    /// <summary>Takes the queue's head (a random-encounter fight started, or its room was done on opening).</summary>
    public void ConsumeEncounter()
    {
        if (chosenEncounters.Count == 0) return;
        var e = chosenEncounters.Dequeue();
        ConsumedCount++;
        LootManager.GetManager()?.SetEncounter(e);
    }
}
