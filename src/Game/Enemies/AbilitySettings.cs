using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>One timed phase of an ability: its length, the owner's move and turn factors, its telegraph and sounds.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class PhaseSettings
{
    public float duration = 1f;
    public float moveSpeedMultiplier;
    public float angleSpeedMultiplier;
    /// <summary>Effect template played on the phase's holder, or none.</summary>
    public string? particlePrefab;
    public Sounds[] phaseStartSounds = Array.Empty<Sounds>();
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
public abstract class AbilitySettings
{
    public struct RepeatSettings
    {
        public int repeatAmountMin;
        public int repeatAmountMax;
        public float repeatStartupDuration;
        public float repeatActiveDuration;
        public float repeatRecoveryDuration;
    }

    public string abilityName = "";
    public int fitness = 50;
    public bool suicideOnRecovery;
    public bool usabilityRestrictsAbility;
    public float abilityCooldown;
    public float additionalGlobalCooldown;
    public bool repeat;
    public RepeatSettings repeatSettings;
    public PhaseSettings startupPhaseSettings = new();
    public PhaseSettings activePhaseSettings = new();
    public PhaseSettings recoveryPhaseSettings = new();
    public float useGapWhileInActive;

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

public sealed class SummonAbilitySettings : AbilitySettings
{
    public struct EnemySetting
    {
        /// <summary>Enemy template name.</summary>
        public string enemy;
        public Range count;
    }

    public const int maximumSummons = 20;
    public List<EnemySetting> enemiesToSummon = new();
    public float activationDelay;
    public float summonScatterRadius;
    public float minimumScatterAmount;
    public string? summonParticle;
    public Sounds[] summonSounds = Array.Empty<Sounds>();
    public bool summonsDropLoot;
    public bool summonsOnTarget;
    public bool summonsDieOnOwnerDie;
    public bool hasMaximumSummons = true;

    public override void Check(LoadProblems problems)
    {
        base.Check(problems);
        if (enemiesToSummon.Count == 0) problems.Add($"{abilityName}: summons nothing");
        if (!IsEffect(summonParticle)) problems.Add($"{abilityName}: summon particle \"{summonParticle}\" is no effect template");
        foreach (var e in enemiesToSummon)
            if (string.IsNullOrEmpty(e.enemy) || e.count.max < e.count.min) problems.Add($"{abilityName}: summon entry \"{e.enemy}\" {e.count}");
    }
}

public sealed class ProjectileAbilitySettings : AbilitySettings
{
    /// <summary>Ids in the projectile list, launched together by one shot.</summary>
    public int[] projectiles = Array.Empty<int>();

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

public sealed class PositionalAbilitySettings : AbilitySettings
{
    /// <summary>Id in the area-effect list.</summary>
    public int positional;
    public bool useStartupAsDelay;

    public override void CheckReferences(LoadProblems problems)
    {
        if (Positional.GetSettings(positional) == null) problems.Add($"{abilityName}: area effect id {positional} is not listed");
    }
}

public sealed class ConditionAbilitySettings : AbilitySettings
{
    /// <summary>Id in the condition list.</summary>
    public int condition;
    public bool castsOnSelf;
    public bool dontCastOnOne;
    public bool useStartupAsDelay;

    public override void CheckReferences(LoadProblems problems)
    {
        if (Condition.GetSettings(condition) == null) problems.Add($"{abilityName}: condition id {condition} is not listed");
    }
}

public sealed class HitboxAbilitySettings : AbilitySettings
{
    public struct ChargeSettings
    {
        public bool chargeEndsOnPlayerHit;
        public float chargeAcceleration;
    }

    public float damage;
    public float knockbackAmount;
    public Status[] statusesOnHit = Array.Empty<Status>();
    /// <summary>Ids in the condition list made on each hit target.</summary>
    public int[] conditionsOnHit = Array.Empty<int>();
    public float[] hitboxClearTimes = Array.Empty<float>();
    public float constantClearRate;
    public string? hitParticlePrefab;
    public float hitParticleSize = 1f;
    public float hitParticleTargetToBoxRatio;
    public string? useParticlePrefab;
    public float useParticleSize = 1f;
    public Sounds[] hitSounds = Array.Empty<Sounds>();
    public Sounds[] useSounds = Array.Empty<Sounds>();
    public bool hitsTeam;
    public bool hitsEnemies = true;
    public float hitboxActivationDelay;
    public bool charges;
    public ChargeSettings chargeSettings;
    /// <summary>The trigger box in front of the enemy: its centre and size in the enemy's frame.</summary>
    public System.Numerics.Vector3 hitboxCenter = new(0f, 1f, 1f);
    public System.Numerics.Vector3 hitboxSize = new(1.5f, 2f, 1.5f);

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
