using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// One kind of condition: a timed effect cast on a combatant. Designer data, shared and never changed at run time.
/// Templates, effects, the guardian and the upgrade are named; other conditions are referred to by name.
/// </summary>
public sealed class ConditionSettings : IDataAsset, INamedSettings
{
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

    /// <summary>The asset's name, by which other settings refer to it.</summary>
    public string name = "";
    /// <summary>Equals the id of its entry in the condition list; the value sent over the network.</summary>
    public int id;
    /// <summary>Network template created for every instance.</summary>
    public string? conditionPrefab;
    public bool isInfinite;
    /// <summary>Seconds from application; a refresh restarts it.</summary>
    public float conditionDuration;
    public Status[]? statusesOnApply;
    [JsonConverter(typeof(SettingsReferenceArrayConverter<ConditionSettings>))]
    public ConditionSettings[]? conditionsOnApply;
    /// <summary>The hit at application is dealt even when this is 0.</summary>
    public float damageOnApply;
    public float healOnApply;
    /// <summary>Telegraph time before application; also the default delay of a refresh.</summary>
    public float applyingDelay;
    /// <summary>Every cast makes a new instance; otherwise casting again refreshes the live one.</summary>
    public bool stacks;
    /// <summary>Upgrade, by name, whose float effects the target holds while the condition is applied.</summary>
    [JsonConverter(typeof(UpgradeReferenceConverter))]
    public Upgrade? temporaryUpgrade;
    public bool ticks;
    public TickSettings tickSettings;
    public bool interactRemovable;
    public InteractRemovableSettings interactRemovableSettings;
    public bool murderRemovable;
    public bool summonedAsChild;
    /// <summary>Guardian enemy template.</summary>
    public string? murderRemovablePrefab;
    public string? applyParticlePrefab;
    public string? unloopingDelayParticlePrefab;
    public string? loopingDelayParticlePrefab;
    public string? constantParticlePrefab;
    public bool constantParticleOnUnitTop;
    public float constantParticleYOffset;
    public string? endParticlePrefab;
    public Sounds[]? applySounds;
    public Sounds[]? delayLoopSounds;
    public Sounds[]? delayUnloopSounds;
    public Sounds[]? endSounds;
    public SpecialSettings? specialSettings;

    [JsonIgnore] internal bool isReference;

    string INamedSettings.Name { get => name; set => name = value; }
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
        conditionsOnApply = SettingsLists.Resolve(conditionsOnApply, find, nameof(conditionsOnApply), problems);
        tickSettings.conditionsOnTick = SettingsLists.Resolve(tickSettings.conditionsOnTick, find, "tickSettings.conditionsOnTick", problems);
        temporaryUpgrade = SettingsLists.Resolve(temporaryUpgrade, n => Resources.Load<Upgrade>(n), nameof(temporaryUpgrade), problems);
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
