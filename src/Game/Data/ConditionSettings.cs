using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// One kind of condition: a timed effect cast on a combatant. Designer data, shared and never changed at run time.
/// Templates, effects, the guardian and the upgrade are named; other conditions are referred to by name.
/// </summary>
public sealed record ConditionSettings : IDataAsset, INamedSettings
{
    // one asset is one asset: two of equal values stay apart as keys, and a copy made with `with` is a new one
    public bool Equals(ConditionSettings? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => GetType().ToString();

    public struct TickSettings
    {
        /// <summary>Seconds between ticks; the first comes one gap after application.</summary>
        public float tickGap;
        public float damageOnTick;
        public float healOnTick;
        public Status[]? statusesOnTick;
        [JsonConverter(typeof(SettingsReferenceArrayConverter<ConditionSettings>))]
        public ConditionSettings[]? conditionsOnTick;
        /// <summary>Each tick is a sphere burst around the target instead of a direct hit.</summary>
        public bool ticksAsExplosion;
        public TickExplosionSettings tickExplosionSettings;
        public string? tickParticlePrefab;
        public Sounds[]? tickSounds;
    }

    public struct TickExplosionSettings
    {
        public bool explosionExcludesTarget;
        public float explosionRadius;
        public bool explosionHitsTeam;
        public bool explosionHitsEnemies;
        public bool explosionKnockbacksEveryone;
        public float explosionKnockback;
        public string? explosionHitParticlePrefab;
    }

    public struct InteractRemovableSettings
    {
        /// <summary>Seconds interact must be held.</summary>
        public float holdAmount;
        /// <summary>Ground-plane reach of the remover.</summary>
        public float interactionRange;
        public string? interactionText;
        public bool targetCanRemoveFromItself;
        public float indicatorHeight;
    }

    string nameRead = "";
    /// <summary>The asset's name, by which other settings refer to it.</summary>
    public string name { get => nameRead; init => nameRead = value; }
    /// <summary>Equals the id of its entry in the condition list; the value sent over the network.</summary>
    public int id { get; init; }
    /// <summary>Network template created for every instance.</summary>
    public string? conditionPrefab { get; init; }
    public bool isInfinite { get; init; }
    /// <summary>Seconds from application; a refresh restarts it.</summary>
    public float conditionDuration { get; init; }
    public Status[]? statusesOnApply { get; init; }
    ConditionSettings[]? conditionsOnApplyRead;
    [JsonConverter(typeof(SettingsReferenceArrayConverter<ConditionSettings>))]
    public ConditionSettings[]? conditionsOnApply { get => conditionsOnApplyRead; init => conditionsOnApplyRead = value; }
    /// <summary>The hit at application is dealt even when this is 0.</summary>
    public float damageOnApply { get; init; }
    public float healOnApply { get; init; }
    /// <summary>Telegraph time before application; also the default delay of a refresh.</summary>
    public float applyingDelay { get; init; }
    /// <summary>Every cast makes a new instance; otherwise casting again refreshes the live one.</summary>
    public bool stacks { get; init; }
    Upgrade? temporaryUpgradeRead;
    /// <summary>Upgrade, by name, whose float effects the target holds while the condition is applied.</summary>
    [JsonConverter(typeof(UpgradeReferenceConverter))]
    public Upgrade? temporaryUpgrade { get => temporaryUpgradeRead; init => temporaryUpgradeRead = value; }
    public bool ticks { get; init; }
    TickSettings tickSettingsRead;
    public TickSettings tickSettings { get => tickSettingsRead; init => tickSettingsRead = value; }
    public bool interactRemovable { get; init; }
    public InteractRemovableSettings interactRemovableSettings { get; init; }
    public bool murderRemovable { get; init; }
    public bool summonedAsChild { get; init; }
    /// <summary>Guardian enemy template.</summary>
    public string? murderRemovablePrefab { get; init; }
    public string? applyParticlePrefab { get; init; }
    public string? unloopingDelayParticlePrefab { get; init; }
    public string? loopingDelayParticlePrefab { get; init; }
    public string? constantParticlePrefab { get; init; }
    public bool constantParticleOnUnitTop { get; init; }
    public float constantParticleYOffset { get; init; }
    public string? endParticlePrefab { get; init; }
    public Sounds[]? applySounds { get; init; }
    public Sounds[]? delayLoopSounds { get; init; }
    public Sounds[]? delayUnloopSounds { get; init; }
    public Sounds[]? endSounds { get; init; }
    public SpecialSettings? specialSettings { get; init; }

    [JsonIgnore] internal bool isReference;

    string INamedSettings.Name { get => name; set => nameRead = value; }
    int INamedSettings.Id => id;
    bool INamedSettings.IsReference { get => isReference; set => isReference = value; }

    /// <summary>Faults of the asset's own values.</summary>
    public void Check(LoadProblems problems)
    {
        problems.CheckStatuses(statusesOnApply, nameof(statusesOnApply));
        problems.CheckStatuses(tickSettings.statusesOnTick, "tickSettings.statusesOnTick");
        if (!isInfinite) problems.Above(conditionDuration, 0f, nameof(conditionDuration));
        problems.AtLeast(applyingDelay, 0f, nameof(applyingDelay));
        if (ticks) problems.Above(tickSettings.tickGap, 0f, "tickSettings.tickGap");
        if (ticks && tickSettings.ticksAsExplosion) problems.AtLeast(tickSettings.tickExplosionSettings.explosionRadius, 0f, "tickSettings.tickExplosionSettings.explosionRadius");
        if (interactRemovable)
        {
            problems.AtLeast(interactRemovableSettings.holdAmount, 0f, "interactRemovableSettings.holdAmount");
            problems.AtLeast(interactRemovableSettings.interactionRange, 0f, "interactRemovableSettings.interactionRange");
        }
        specialSettings?.Check(problems);
    }

    /// <summary>Puts the named conditions in place of the stand-ins read from names.</summary>
    public void ResolveReferences(Func<string, ConditionSettings?> find, LoadProblems problems)
    {
        conditionsOnApplyRead = SettingsLists.Resolve(conditionsOnApply, find, nameof(conditionsOnApply), problems);
        tickSettingsRead.conditionsOnTick = SettingsLists.Resolve(tickSettings.conditionsOnTick, find, "tickSettings.conditionsOnTick", problems);
        temporaryUpgradeRead = SettingsLists.Resolve(temporaryUpgrade, n => Resources.Load<Upgrade>(n), nameof(temporaryUpgrade), problems);
    }

    /// <summary>Loaded alone, references go through the shared condition list.</summary>
    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        Check(problems);
        ResolveReferences(n => CombatData.ConditionList?.GetSettings(n), problems);
        problems.ThrowIfAny();
    }
}

/// <summary>One entry of the condition list. <see cref="exclude"/> is for the designers' tools; lookups ignore it.</summary>
/// <summary>Every condition with its id. Loaded by the name "ConditionList".</summary>
public sealed class ConditionListAsset : SettingsListAsset<ConditionSettings>
{
    public IReadOnlyList<SettingsEntry<ConditionSettings>> allConditions { get => entries; init => Entries = value; }

    public override string ResourceName => ConstantHolder.conditionListName;

    /// <summary>The shared list's settings of that id; logs nothing.</summary>
    public static ConditionSettings? Find(int id) => CombatData.ConditionList?.GetSettings(id);

    /// <summary>As <see cref="Find"/>, for a set-up that cannot go on without the settings: a miss is logged.</summary>
    public static ConditionSettings? FindOrReport(int id)
    {
        var s = Find(id);
        if (s == null) Log.Error("Could not find condition settings with id: " + id);
        return s;
    }

    protected override void CheckSettings(ConditionSettings s, Dictionary<string, ConditionSettings> byName, LoadProblems problems)
    {
        s.Check(problems);
        s.ResolveReferences(n => byName.GetValueOrDefault(n), problems);
    }
}
