using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// One kind of ground area effect. Designer data, shared and never changed at run time. A new asset hits the other
/// teams and not its own.
/// </summary>
public sealed record PositionalSettings : IDataAsset, INamedSettings
{
    // one asset is one asset: two of equal values stay apart as keys, and a copy made with `with` is a new one
    public bool Equals(PositionalSettings? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => GetType().ToString();

    public struct TickSettings
    {
        /// <summary>Seconds between bursts; the first comes one gap after application.</summary>
        public float tickGap;
        public Status[]? statusesOnTick;
        [JsonConverter(typeof(SettingsReferenceArrayConverter<ConditionSettings>))]
        public ConditionSettings[]? conditionsOnTick;
        public float damageOnTick;
        public float healOnTick;
        public float knockbackOnTick;
        public string? tickParticlePrefab;
        public Sounds[]? tickSounds;
    }

    public struct OnEnterSettings
    {
        public float damageOnEnter;
        public float healOnEnter;
        public Status[]? statusesOnEnter;
        [JsonConverter(typeof(SettingsReferenceArrayConverter<ConditionSettings>))]
        public ConditionSettings[]? conditionsOnEnter;
        /// <summary>Away from the area's centre.</summary>
        public float knockbackOnEnter;
        /// <summary>Seconds after leaving during which re-entering does nothing.</summary>
        public float reEnterMercyTime;
    }

    public struct InteractRemovableSettings
    {
        public float holdAmount;
        public float interactionRange;
        public string? interactionText;
        public float indicatorHeight;
    }

    string nameRead = "";
    /// <summary>The asset's name, by which other settings refer to it.</summary>
    public string name { get => nameRead; init => nameRead = value; }
    /// <summary>Equals the id of its entry in the positional list.</summary>
    public int id { get; init; }
    /// <summary>Network template created for every instance.</summary>
    public string? positionalPrefab { get; init; }
    /// <summary>Base radius before the source's size multipliers.</summary>
    public float radius { get; init; }
    public bool isInfinite { get; init; }
    public float duration { get; init; }
    public Status[]? statusesOnApply { get; init; }
    ConditionSettings[]? conditionsOnApplyRead;
    [JsonConverter(typeof(SettingsReferenceArrayConverter<ConditionSettings>))]
    public ConditionSettings[]? conditionsOnApply { get => conditionsOnApplyRead; init => conditionsOnApplyRead = value; }
    public float damageOnApply { get; init; }
    public float healOnApply { get; init; }
    public float applyingDelay { get; init; }
    public float knockbackOnApply { get; init; }
    public bool hitsTeam { get; init; }
    public bool hitsEnemies { get; init; } = true;
    /// <summary>When false the source itself is left out of every burst.</summary>
    public bool canHitItselfIfHitsTeam { get; init; }
    /// <summary>Knockback reaches every combatant whatever the team filters say.</summary>
    public bool knocbackHitsEveryone { get; init; }
    /// <summary>Read by the enemy ability that places area effects: its farthest placement from the caster.</summary>
    public float maxDistance { get; init; }
    /// <summary>Radius of the random scatter onto the navigation mesh; 0 places the effect exactly.</summary>
    public float scatterAmount { get; init; }
    /// <summary>Attached to the source and moves with it.</summary>
    public bool setAsChild { get; init; }
    /// <summary>No duration: lasts while the source lives and until its ability or owner ends it.</summary>
    public bool channeled { get; init; }
    public bool ticks { get; init; }
    TickSettings tickSettingsRead;
    public TickSettings tickSettings { get => tickSettingsRead; init => tickSettingsRead = value; }
    public bool doesOnEnter { get; init; }
    OnEnterSettings onEnterSettingsRead;
    public OnEnterSettings onEnterSettings { get => onEnterSettingsRead; init => onEnterSettingsRead = value; }
    public bool interactRemovable { get; init; }
    public InteractRemovableSettings interactRemovableSettings { get; init; }
    public bool murderRemovable { get; init; }
    public bool summonedAsChild { get; init; }
    public string? murderRemovablePrefab { get; init; }
    public string? applyParticlePrefab { get; init; }
    public string? unloopingDelayParticlePrefab { get; init; }
    public string? loopingDelayParticlePrefab { get; init; }
    public string? constantParticlePrefab { get; init; }
    public string? positionalHitParticlePrefab { get; init; }
    public Sounds[]? applySounds { get; init; }
    public Sounds[]? delayLoopSounds { get; init; }
    public Sounds[]? delayUnloopSounds { get; init; }
    public SpecialSettings? specialSettings { get; init; }

    [JsonIgnore] internal bool isReference;

    string INamedSettings.Name { get => name; set => nameRead = value; }
    int INamedSettings.Id => id;
    bool INamedSettings.IsReference { get => isReference; set => isReference = value; }

    public void Check(LoadProblems problems)
    {
        problems.CheckStatuses(statusesOnApply, nameof(statusesOnApply));
        problems.CheckStatuses(tickSettings.statusesOnTick, "tickSettings.statusesOnTick");
        problems.CheckStatuses(onEnterSettings.statusesOnEnter, "onEnterSettings.statusesOnEnter");
        problems.AtLeast(radius, 0f, nameof(radius));
        if (!isInfinite && !channeled) problems.Above(duration, 0f, nameof(duration));
        problems.AtLeast(applyingDelay, 0f, nameof(applyingDelay));
        problems.AtLeast(maxDistance, 0f, nameof(maxDistance));
        problems.AtLeast(scatterAmount, 0f, nameof(scatterAmount));
        if (ticks) problems.Above(tickSettings.tickGap, 0f, "tickSettings.tickGap");
        if (doesOnEnter) problems.AtLeast(onEnterSettings.reEnterMercyTime, 0f, "onEnterSettings.reEnterMercyTime");
        if (interactRemovable)
        {
            problems.AtLeast(interactRemovableSettings.holdAmount, 0f, "interactRemovableSettings.holdAmount");
            problems.AtLeast(interactRemovableSettings.interactionRange, 0f, "interactRemovableSettings.interactionRange");
        }
        specialSettings?.Check(problems);
    }

    /// <summary>Puts the named conditions in place of the stand-ins read from names.</summary>
    public void ResolveReferences(Func<string, ConditionSettings?> findCondition, LoadProblems problems)
    {
        conditionsOnApplyRead = SettingsLists.Resolve(conditionsOnApply, findCondition, nameof(conditionsOnApply), problems);
        tickSettingsRead.conditionsOnTick = SettingsLists.Resolve(tickSettings.conditionsOnTick, findCondition, "tickSettings.conditionsOnTick", problems);
        onEnterSettingsRead.conditionsOnEnter = SettingsLists.Resolve(onEnterSettings.conditionsOnEnter, findCondition, "onEnterSettings.conditionsOnEnter", problems);
    }

    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        Check(problems);
        ResolveReferences(n => CombatData.ConditionList?.GetSettings(n), problems);
        problems.ThrowIfAny();
    }
}

/// <summary>One entry of the positional list. <see cref="exclude"/> is for the designers' tools; lookups ignore it.</summary>
/// <summary>Every area effect with its id. Loaded by the name "PositionalList"; its conditions come from "ConditionList".</summary>
public sealed class PositionalListAsset : SettingsListAsset<PositionalSettings>
{
    public IReadOnlyList<SettingsEntry<PositionalSettings>> allPositionals { get => entries; init => Entries = value; }

    public override string ResourceName => ConstantHolder.positionalListName;

    /// <summary>The shared list's settings of that id; logs nothing.</summary>
    public static PositionalSettings? Find(int id) => CombatData.PositionalList?.GetSettings(id);

    /// <summary>As <see cref="Find"/>, for a set-up that cannot go on without the settings: a miss is logged.</summary>
    public static PositionalSettings? FindOrReport(int id)
    {
        var s = Find(id);
        if (s == null) Log.Error("Could not find positional settings with id: " + id);
        return s;
    }

    protected override void CheckSettings(PositionalSettings s, Dictionary<string, PositionalSettings> _, LoadProblems problems)
    {
        s.Check(problems);
        s.ResolveReferences(n => CombatData.ConditionList?.GetSettings(n), problems);
    }
}
