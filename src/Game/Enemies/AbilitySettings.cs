using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>One timed phase of an ability: its length, the owner's move and turn factors, its telegraph and sounds.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record PhaseSettings
{
    // one phase is one phase: abilities key their effects by it, and two phases of equal values are two
    public bool Equals(PhaseSettings? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => GetType().ToString();

    public float duration { get; init; } = 1f;
    public float moveSpeedMultiplier { get; init; }
    public float angleSpeedMultiplier { get; init; }
    /// <summary>Effect template played on the phase's holder, or none.</summary>
    public string? particlePrefab { get; init; }
    public Sounds[] phaseStartSounds { get; init; } = Array.Empty<Sounds>();
}

/// <summary>
/// The settings of an enemy attack: cooldowns, the three phases and the repeats. Each kind adds its own fields; in
/// the enemy files the kind is named first, as "kind".
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(SummonAbilitySettings), "Summon")]
[JsonDerivedType(typeof(ProjectileAbilitySettings), "Projectile")]
[JsonDerivedType(typeof(PositionalAbilitySettings), "Area")]
[JsonDerivedType(typeof(ConditionAbilitySettings), "Condition")]
[JsonDerivedType(typeof(HitboxAbilitySettings), "Hitbox")]
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public abstract record AbilitySettings
{
    // told apart by identity, as the enemy's abilities are; a copy made with `with` is a new one
    public virtual bool Equals(AbilitySettings? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public sealed override string ToString() => GetType().ToString();

    public struct RepeatSettings
    {
        public int repeatAmountMin;
        public int repeatAmountMax;
        public float repeatStartupDuration;
        public float repeatActiveDuration;
        public float repeatRecoveryDuration;
    }

    public string abilityName { get; init; } = "";
    public int fitness { get; init; } = 50;
    public bool suicideOnRecovery { get; init; }
    public bool usabilityRestrictsAbility { get; init; }
    public float abilityCooldown { get; init; }
    public float additionalGlobalCooldown { get; init; }
    public bool repeat { get; init; }
    public RepeatSettings repeatSettings { get; init; }
    public PhaseSettings startupPhaseSettings { get; init; } = new();
    public PhaseSettings activePhaseSettings { get; init; } = new();
    public PhaseSettings recoveryPhaseSettings { get; init; } = new();
    public float useGapWhileInActive { get; init; }

    /// <summary>The ids this ability names in the combat lists that no list holds; checked when its enemy is first built.</summary>
    public virtual void CheckReferences(LoadProblems problems) { }

    /// <summary>An effect template, registered already or listed in the effect library that start-up registers.</summary>
    public static bool IsEffect(string? name) => string.IsNullOrEmpty(name) || Templates.Contains(name)
        || Resources.Load<EffectLibrary>(EffectLibrary.ResourceName)?.effects.Any(e => e.name == name) == true;

    /// <summary>The settings' faults, each one line; the kinds add theirs.</summary>
    public virtual void Check(LoadProblems problems)
    {
        if (string.IsNullOrEmpty(abilityName)) problems.Add("an ability has no abilityName");
        foreach (var (ps, n) in new[] { (startupPhaseSettings, "startup"), (activePhaseSettings, "active"), (recoveryPhaseSettings, "recovery") })
        {
            if (ps == null) { problems.Add($"{abilityName}: no {n} phase"); continue; }
            if (ps.duration < 0f || float.IsNaN(ps.duration)) problems.Add($"{abilityName}: the {n} phase lasts {ps.duration}");
            if (!string.IsNullOrEmpty(ps.particlePrefab) && !IsEffect(ps.particlePrefab))
                problems.Add($"{abilityName}: the {n} phase's particle \"{ps.particlePrefab}\" is no effect template");
        }
        if (repeat && repeatSettings.repeatAmountMax < repeatSettings.repeatAmountMin)
            problems.Add($"{abilityName}: repeats from {repeatSettings.repeatAmountMin} to {repeatSettings.repeatAmountMax}");
        if (fitness < 0) problems.Add($"{abilityName}: fitness {fitness} is negative");
    }
}

public sealed record SummonAbilitySettings : AbilitySettings
{
    public struct EnemySetting
    {
        /// <summary>Enemy template name.</summary>
        public string enemy;
        public Range count;
    }

    public const int maximumSummons = 20;
    EnemySetting[]? enemiesToSummonRead;
    public IReadOnlyList<EnemySetting> enemiesToSummon { get => enemiesToSummonRead ?? Array.Empty<EnemySetting>(); init => enemiesToSummonRead = value?.ToArray(); }
    public float activationDelay { get; init; }
    public float summonScatterRadius { get; init; }
    public float minimumScatterAmount { get; init; }
    public string? summonParticle { get; init; }
    public Sounds[] summonSounds { get; init; } = Array.Empty<Sounds>();
    public bool summonsDropLoot { get; init; }
    public bool summonsOnTarget { get; init; }
    public bool summonsDieOnOwnerDie { get; init; }
    public bool hasMaximumSummons { get; init; } = true;

    public override void Check(LoadProblems problems)
    {
        base.Check(problems);
        if (enemiesToSummon.Count == 0) problems.Add($"{abilityName}: summons nothing");
        if (!IsEffect(summonParticle)) problems.Add($"{abilityName}: summon particle \"{summonParticle}\" is no effect template");
        foreach (var e in enemiesToSummon)
            if (string.IsNullOrEmpty(e.enemy) || e.count.max < e.count.min) problems.Add($"{abilityName}: summon entry \"{e.enemy}\" {e.count}");
    }
}

public sealed record ProjectileAbilitySettings : AbilitySettings
{
    /// <summary>Ids in the projectile list, launched together by one shot.</summary>
    public int[] projectiles { get; init; } = Array.Empty<int>();

    public override void Check(LoadProblems problems)
    {
        base.Check(problems);
        if (projectiles.Length == 0) problems.Add($"{abilityName}: fires no projectile");
    }

    public override void CheckReferences(LoadProblems problems)
    {
        foreach (int id in projectiles)
            if (ProjectileListAsset.Find(id) == null) problems.Add($"{abilityName}: projectile id {id} is not listed");
    }
}

public sealed record PositionalAbilitySettings : AbilitySettings
{
    /// <summary>Id in the area-effect list.</summary>
    public int positional { get; init; }
    public bool useStartupAsDelay { get; init; }

    public override void CheckReferences(LoadProblems problems)
    {
        if (Positional.GetSettings(positional) == null) problems.Add($"{abilityName}: area effect id {positional} is not listed");
    }
}

public sealed record ConditionAbilitySettings : AbilitySettings
{
    /// <summary>Id in the condition list.</summary>
    public int condition { get; init; }
    public bool castsOnSelf { get; init; }
    public bool dontCastOnOne { get; init; }
    public bool useStartupAsDelay { get; init; }

    public override void CheckReferences(LoadProblems problems)
    {
        if (Condition.GetSettings(condition) == null) problems.Add($"{abilityName}: condition id {condition} is not listed");
    }
}

public sealed record HitboxAbilitySettings : AbilitySettings
{
    public struct ChargeSettings
    {
        public bool chargeEndsOnPlayerHit;
        public float chargeAcceleration;
    }

    public float damage { get; init; }
    public float knockbackAmount { get; init; }
    public Status[] statusesOnHit { get; init; } = Array.Empty<Status>();
    /// <summary>Ids in the condition list made on each hit target.</summary>
    public int[] conditionsOnHit { get; init; } = Array.Empty<int>();
    public float[] hitboxClearTimes { get; init; } = Array.Empty<float>();
    public float constantClearRate { get; init; }
    public string? hitParticlePrefab { get; init; }
    public float hitParticleSize { get; init; } = 1f;
    public float hitParticleTargetToBoxRatio { get; init; }
    public string? useParticlePrefab { get; init; }
    public float useParticleSize { get; init; } = 1f;
    public Sounds[] hitSounds { get; init; } = Array.Empty<Sounds>();
    public Sounds[] useSounds { get; init; } = Array.Empty<Sounds>();
    public bool hitsTeam { get; init; }
    public bool hitsEnemies { get; init; } = true;
    public float hitboxActivationDelay { get; init; }
    public bool charges { get; init; }
    public ChargeSettings chargeSettings { get; init; }
    /// <summary>The trigger box in front of the enemy: its centre and size in the enemy's frame.</summary>
    public System.Numerics.Vector3 hitboxCenter { get; init; } = new(0f, 1f, 1f);
    public System.Numerics.Vector3 hitboxSize { get; init; } = new(1.5f, 2f, 1.5f);

    public override void Check(LoadProblems problems)
    {
        base.Check(problems);
        if (!IsEffect(hitParticlePrefab) || !IsEffect(useParticlePrefab)) problems.Add($"{abilityName}: an effect named is no effect template");
        foreach (var s in statusesOnHit)
            if (s.Fault() is { } f) problems.Add($"{abilityName}: {f}");
    }

    public override void CheckReferences(LoadProblems problems)
    {
        foreach (int id in conditionsOnHit)
            if (Condition.GetSettings(id) == null) problems.Add($"{abilityName}: condition id {id} is not listed");
    }
}
