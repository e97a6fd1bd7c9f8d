using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// One kind of projectile. Designer data, shared by every projectile made from it and never changed at run time.
/// Templates and effects are named; split children and conditions are referred to by name.
/// </summary>
public sealed record ProjectileSettings : IDataAsset, INamedSettings
{
    // one asset is one asset: two of equal values stay apart as keys, and a copy made with `with` is a new one
    public bool Equals(ProjectileSettings? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => GetType().ToString();

    /// <summary>How one quantity moves over a projectile's flight.</summary>
    public struct ScalingSettings
    {
        public bool useScaling;
        /// <summary>Seconds of projectile time before the change begins.</summary>
        public float scaleDelay;
        /// <summary>The value reached: absolute, not a factor (for size, the scale factor).</summary>
        public float targetAmount;
        /// <summary>Seconds of projectile time over which the value moves from the base to the target.</summary>
        public float scaleDuration;

        /// <summary>
        /// The base until the delay, then linear to the target over the duration, then the target. A duration of 0
        /// steps to the target once the delay has passed.
        /// </summary>
        public readonly float GetScaledAmount(float age, float baseAmount)
        {
            if (!useScaling) return baseAmount;
            float since = age - scaleDelay;
            float t = scaleDuration > 0f ? Math.Clamp(since / scaleDuration, 0f, 1f) : since >= 0f ? 1f : 0f;
            return baseAmount + (targetAmount - baseAmount) * t;
        }
    }

    /// <summary>The nine quantities that may change over a flight.</summary>
    public struct Scalings
    {
        public ScalingSettings speedScaling;
        public ScalingSettings damageScaling;
        public ScalingSettings healScaling;
        public ScalingSettings knockbackScaling;
        /// <summary>From a scale of 1.</summary>
        public ScalingSettings sizeScaling;
        public ScalingSettings explosionDamageScaling;
        public ScalingSettings explosionHealScaling;
        public ScalingSettings explosionSizeScaling;
        public ScalingSettings explosionKnockbackScaling;
    }

    /// <summary>A projectile's explosion; also the form in which explosion upgrades are held.</summary>
    public struct ExplosionSettings
    {
        public bool explodesOnHit;
        public bool explodesOnDeath;
        public float explosionDamage;
        public float explosionHeal;
        public Status[]? statusesOnExplosion;
        [JsonConverter(typeof(SettingsReferenceArrayConverter<ConditionSettings>))]
        public ConditionSettings[]? conditionsOnExplosion;
        public float explosionKnockbackAmount;
        public float explosionRadius;
        public string? explosionParticlePrefab;
        public string? explosionHitParticlePrefab;
        public Sounds[]? explosionSounds;

        /// <summary>Puts the named conditions in place of the stand-ins read from names.</summary>
        public void ResolveReferences(Func<string, ConditionSettings?> findCondition, LoadProblems problems, string field = "explosionSettings")
        {
            conditionsOnExplosion = SettingsLists.Resolve(conditionsOnExplosion, findCondition, field + ".conditionsOnExplosion", problems);
        }
    }

    public struct SplitSettings
    {
        public bool splitsOnHit;
        public bool splitsOnDeath;
        /// <summary>The children cannot hit the combatant whose hit caused the split.</summary>
        public bool splitsMissParentsHit;
        /// <summary>Among all children of one split, each combatant is hit at most once.</summary>
        public bool splitsHitSameTargetOnce;
        public int splitAmount;
        public bool even360Spread;
        public float splitAngle;
        public float splitAngleOffsetFromDirection;
        /// <summary>The children's settings; required when the projectile splits.</summary>
        [JsonConverter(typeof(SettingsReferenceConverter<ProjectileSettings>))]
        public ProjectileSettings? splitPrefab;
        public string? splitParticlePrefab;
        public float splitParticleSize;
        /// <summary>Carried with the settings; nothing reads it.</summary>
        public float splitGap;
        public Sounds[]? splitSounds;
    }

    public struct MissileSettings
    {
        public bool missilesOnHit;
        public bool missilesOnDeath;
        /// <summary>At most this many, one per target.</summary>
        public int missileAmount;
        public float missileSpeed;
        public float missileTargetRadius;
        public float missileSize;
        public string? missileParticle;
    }

    string nameRead = "";
    /// <summary>The asset's name, by which other settings refer to it.</summary>
    public string name { get => nameRead; init => nameRead = value; }
    /// <summary>The id of its entry in the projectile list; the key a projectile is set up by.</summary>
    public int id { get; init; }
    /// <summary>Pooled template taken for each projectile; its projectile component decides the flight.</summary>
    public string? projectilePrefab { get; init; }
    public float hitDamage { get; init; }
    public float hitHeal { get; init; }
    public float baseSpeed { get; init; }
    public float knockbackAmount { get; init; }
    /// <summary>Read from the first settings of a volley only.</summary>
    public float recoilAmount { get; init; }
    public float recoilSnareDuration { get; init; }
    /// <summary>Lifetime in seconds on the projectile's own clock.</summary>
    public float duration { get; init; } = 5f;
    /// <summary>Seconds after launch during which no combatant is hit.</summary>
    public float activeDelay { get; init; }
    public float spreadAngle { get; init; }
    public int maxBounceCount { get; init; }
    public int unitPenetrations { get; init; }
    public int shots { get; init; } = 1;
    public float shotgunFanAngle { get; init; }
    public float angleOffsetFromDirection { get; init; }
    public float colliderRadius { get; init; } = 0.5f;
    public float triggerRadius { get; init; } = 0.5f;
    public Status[]? statusesOnHit { get; init; }
    ConditionSettings[]? conditionsOnHitRead;
    [JsonConverter(typeof(SettingsReferenceArrayConverter<ConditionSettings>))]
    public ConditionSettings[]? conditionsOnHit { get => conditionsOnHitRead; init => conditionsOnHitRead = value; }
    public bool penetratesWalls { get; init; }
    public bool canMultihitSame { get; init; }
    public float multihitInterval { get; init; }
    /// <summary>Given to the shooter once per launch; a nameless record gives nothing.</summary>
    public Status selfStatus { get; init; }
    public Scalings scalings { get; init; }
    public bool sticksOnFinalHit { get; init; }
    public float stickDuration { get; init; }
    public bool explodes { get; init; }
    ExplosionSettings explosionSettingsRead;
    public ExplosionSettings explosionSettings { get => explosionSettingsRead; init => explosionSettingsRead = value; }
    public bool splits { get; init; }
    SplitSettings splitSettingsRead;
    public SplitSettings splitSettings { get => splitSettingsRead; init => splitSettingsRead = value; }
    public bool makesMissiles { get; init; }
    public MissileSettings missileSettings { get; init; }
    public string? constantCollidableParticlePrefab { get; init; }
    public string? constantTriggerParticlePrefab { get; init; }
    public string? hitParticlePrefab { get; init; }
    public float hitParticleMultiplier { get; init; } = 1f;
    /// <summary>Muzzle effect, played by the shooters.</summary>
    public string? shootParticlePrefab { get; init; }
    public Sounds[]? hitSounds { get; init; }
    public Sounds[]? shootSounds { get; init; }
    public Sounds[]? bounceSounds { get; init; }
    public bool hitsTeam { get; init; }
    public bool hitsEnemies { get; init; } = true;
    public bool knockbackHitsEveryone { get; init; }
    /// <summary>Must be of the kind that matches the template's projectile component.</summary>
    public SpecialSettings? specialSettings { get; init; }

    [JsonIgnore] internal bool isReference;

    // names and ids a shot takes from its settings, made once per value instead of once per shot or hit
    string? namesOf;
    string objectName = "", snareName = "";
    ConditionSettings[]? idsOf;
    int[] conditionIdsOnHit = Array.Empty<int>();

    /// <summary>The name of a projectile's object in flight: "NAME projectile".</summary>
    public string ObjectName { get { Names(); return objectName; } }
    /// <summary>The name of the recoil snare a volley of these gives its shooter: "NAME Snare".</summary>
    public string SnareName { get { Names(); return snareName; } }

    void Names()
    {
        if (ReferenceEquals(namesOf, name)) return;
        objectName = string.Format("{0} projectile", name);
        snareName = name + " Snare";
        namesOf = name;
    }

    /// <summary>The ids of <see cref="conditionsOnHit"/>, in order; shared, not to be changed.</summary>
    public int[] ConditionIdsOnHit
    {
        get
        {
            var c = conditionsOnHit;
            if (c == null || c.Length == 0) return Array.Empty<int>();
            if (!ReferenceEquals(idsOf, c) || conditionIdsOnHit.Length != c.Length)
            {
                var ids = new int[c.Length];
                for (int i = 0; i < c.Length; i++) ids[i] = c[i].id;
                conditionIdsOnHit = ids;
                idsOf = c;
            }
            return conditionIdsOnHit;
        }
    }

    string INamedSettings.Name { get => name; set => nameRead = value; }
    int INamedSettings.Id => id;
    bool INamedSettings.IsReference { get => isReference; set => isReference = value; }

    /// <summary>Faults of the asset's own values; references are checked once resolved.</summary>
    public void Check(LoadProblems problems)
    {
        problems.CheckStatuses(statusesOnHit, nameof(statusesOnHit));
        problems.CheckStatuses(explosionSettings.statusesOnExplosion, "explosionSettings.statusesOnExplosion");
        if (!string.IsNullOrEmpty(selfStatus.name) && selfStatus.Fault() is { } f) problems.Add($"selfStatus: {f}");
        problems.Above(duration, 0f, nameof(duration));
        problems.AtLeast(baseSpeed, 0f, nameof(baseSpeed));
        problems.AtLeast(activeDelay, 0f, nameof(activeDelay));
        problems.AtLeast(colliderRadius, 0f, nameof(colliderRadius));
        problems.AtLeast(triggerRadius, 0f, nameof(triggerRadius));
        problems.AtLeast(shots, 0, nameof(shots));
        problems.AtLeast(maxBounceCount, 0, nameof(maxBounceCount));
        problems.AtLeast(unitPenetrations, 0, nameof(unitPenetrations));
        problems.AtLeast(multihitInterval, 0f, nameof(multihitInterval));
        problems.AtLeast(recoilSnareDuration, 0f, nameof(recoilSnareDuration));
        problems.AtLeast(stickDuration, 0f, nameof(stickDuration));
        if (explodes) problems.AtLeast(explosionSettings.explosionRadius, 0f, "explosionSettings.explosionRadius");
        if (splits) problems.AtLeast(splitSettings.splitAmount, 1, "splitSettings.splitAmount");
        if (makesMissiles)
        {
            problems.AtLeast(missileSettings.missileAmount, 1, "missileSettings.missileAmount");
            problems.Above(missileSettings.missileTargetRadius, 0f, "missileSettings.missileTargetRadius");
            problems.Above(missileSettings.missileSpeed, 0f, "missileSettings.missileSpeed");
        }
        specialSettings?.Check(problems);
    }

    /// <summary>Puts the named settings in place of the stand-ins read from names, then checks what needs them.</summary>
    public void ResolveReferences(Func<string, ProjectileSettings?> findProjectile, Func<string, ConditionSettings?> findCondition, LoadProblems problems)
    {
        conditionsOnHitRead = SettingsLists.Resolve(conditionsOnHit, findCondition, nameof(conditionsOnHit), problems);
        explosionSettingsRead.ResolveReferences(findCondition, problems);
        splitSettingsRead.splitPrefab = SettingsLists.Resolve(splitSettings.splitPrefab, findProjectile, "splitSettings.splitPrefab", problems);
        if (splits && splitSettings.splitPrefab == null) problems.Add("splits without splitSettings.splitPrefab");
    }

    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        Check(problems);
        ResolveReferences(n => CombatData.ProjectileList?.GetSettings(n), n => CombatData.ConditionList?.GetSettings(n), problems);
        problems.ThrowIfAny();
    }
}

/// <summary>
/// Every projectile kind with its id. Loaded by the name "ProjectileList"; each peer looks its settings up here
/// itself, since projectile ids never travel. Conditions come from "ConditionList".
/// </summary>
public sealed class ProjectileListAsset : SettingsListAsset<ProjectileSettings>
{
    public IReadOnlyList<SettingsEntry<ProjectileSettings>> allProjectiles { get => entries; init => Entries = value; }

    public override string ResourceName => ConstantHolder.projectileListName;

    /// <summary>The shared list's settings of that id; logs nothing.</summary>
    public static ProjectileSettings? Find(int id) => CombatData.ProjectileList?.GetSettings(id);

    /// <summary>As <see cref="Find"/>, for a set-up that cannot go on without the settings: a miss is logged.</summary>
    public static ProjectileSettings? FindOrReport(int id)
    {
        var s = Find(id);
        if (s == null) Log.Error("Could not find projectile settings with id: " + id);
        return s;
    }

    protected override void CheckSettings(ProjectileSettings s, Dictionary<string, ProjectileSettings> byName, LoadProblems problems)
    {
        s.Check(problems);
        s.ResolveReferences(n => byName.GetValueOrDefault(n), n => CombatData.ConditionList?.GetSettings(n), problems);
    }
}
