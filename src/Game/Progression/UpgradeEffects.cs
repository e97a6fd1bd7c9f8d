namespace Delvers.Game;

/// <summary>
/// One effect of an upgrade: what it changes and on which side. The sets make the change
/// (<see cref="UpgradeManager.UpgradeSettings"/>). Written with its kind first.
/// </summary>
[System.Text.Json.Serialization.JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[System.Text.Json.Serialization.JsonDerivedType(typeof(FloatUpgradeEffect), "float")]
[System.Text.Json.Serialization.JsonDerivedType(typeof(IntegerUpgradeEffect), "integer")]
[System.Text.Json.Serialization.JsonDerivedType(typeof(ConditionUpgradeEffect), "condition")]
[System.Text.Json.Serialization.JsonDerivedType(typeof(PositionalUpgradeEffect), "positional")]
[System.Text.Json.Serialization.JsonDerivedType(typeof(SpecialProjectileUpgradeEffect), "specialProjectile")]
[System.Text.Json.Serialization.JsonDerivedType(typeof(RegenerationUpgradeEffect), "regeneration")]
[System.Text.Json.Serialization.JsonDerivedType(typeof(EnrageUpgradeEffect), "enrage")]
[System.Text.Json.Serialization.JsonDerivedType(typeof(BolsterUpgradeEffect), "bolster")]
public abstract class UpgradeEffect
{
    public bool affectsPlayers;
    public bool affectsEnemies;
}

/// <summary>Scales one stat by a percentage (the fan angle by degrees).</summary>
public sealed class FloatUpgradeEffect : UpgradeEffect
{
    [Flags]
    public enum Type
    {
        None = 0,
        Damage = 1,
        Hitpoints = 2,
        Spread = 4,
        Knockback = 8,
        Recoil = 16,
        RateOfFire = 32,
        MovementSpeed = 64,
        Experience = 128,
        Lifesteal = 256,
        UnitSize = 512,
        EnemyCount = 1024,
        LootCount = 2048,
        LootQuality = 4096,
        DamageTaken = 8192,
        ProjectileSize = 16384,
        ProjectileSpeed = 32768,
        ShotgunFanAngle = 65536,
        EnemyCooldown = 131072,
        PositionalSize = 262144,
        AngleSpeed = 524288,
        ProjectileExplosionSize = 1048576,
        DamageCrystalEffectiveness = 2097152,
    }

    public const Type UNIT_UPGRADES = (Type)0x3FE37F;
    public const Type MANAGER_UPGRADES = (Type)0x1C80;

    public Type upgradeType;
    public float amount;
}

/// <summary>Adds to a count, or names an explosion upgrade.</summary>
public sealed class IntegerUpgradeEffect : UpgradeEffect
{
    [Flags]
    public enum Type { None = 0, Bounce = 1, Penetration = 2, ShotgunShots = 4, ExplosionUpgradeId = 8 }

    public Type upgradeType;
    public int amount;
}

/// <summary>A condition carried by every hit of the unit.</summary>
public sealed class ConditionUpgradeEffect : UpgradeEffect
{
    public enum Type { None = 0, OnInflict = 1 }

    public Type upgradeType;
    [System.Text.Json.Serialization.JsonConverter(typeof(SettingsReferenceConverter<ConditionSettings>))]
    public ConditionSettings? condition;
}

/// <summary>An area effect made when its trigger fires.</summary>
public sealed class PositionalUpgradeEffect : UpgradeEffect
{
    public enum Type { None = 0, OnDeath = 1, OnTouch = 2, OnDamaged = 3, OnMove = 4, Timed = 5 }

    public Type upgradeType;
    [System.Text.Json.Serialization.JsonConverter(typeof(SettingsReferenceConverter<PositionalSettings>))]
    public PositionalSettings? positional;
}

/// <summary>Turns the unit's shots into a special projectile kind.</summary>
public sealed class SpecialProjectileUpgradeEffect : UpgradeEffect
{
    public enum Type { None = 0, Chakram = 1, Homer = 2, Twinblade = 3 }

    public Type upgradeType;
}

public sealed class RegenerationUpgradeEffect : UpgradeEffect
{
    public CombatObject.RegenerationSettings regenerationSettings;
}

/// <summary>Percentages: the damage and size bonus at the low health mark, and the two health marks.</summary>
public sealed class EnrageUpgradeEffect : UpgradeEffect
{
    public float damageAmountAtMin;
    public float sizeAmontAtMin;
    public float minHealthAmount;
    public float maxHealthAmount;
}

/// <summary>Percentages given to the living units of the side when one of them dies.</summary>
public sealed class BolsterUpgradeEffect : UpgradeEffect
{
    public float damageBoost;
    public float sizeBoost;
}
