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

    /// <summary>The set's overload for this kind.</summary>
    protected abstract void ApplyTo(UpgradeManager.UpgradeSettings set);
    protected abstract void RemoveFrom(UpgradeManager.UpgradeSettings set);

    /// <summary>Whether the type reaches the unit sets (every bit within the unit mask); kinds without a type always do.</summary>
    protected virtual bool ReachesUnits => true;
    /// <summary>Whether the type reaches the party set instead.</summary>
    protected virtual bool ReachesParty => false;

    /// <summary>Puts the effect into the global sets: the players' and the enemies' by its sides, or the party's.</summary>
    public virtual void ApplyUpgradeEffect(UpgradeManager? upgradeManager)
    {
        upgradeManager?.StoreUpgradeEffect(this);
        Route(apply: true);
    }

    /// <summary>Takes the effect out of the global sets again.</summary>
    public virtual void RemoveUpgradeEffect() => Route(apply: false);

    void Route(bool apply)
    {
        if (ReachesUnits)
        {
            if (affectsPlayers)
            {
                var set = UpgradeManager.globalPlayerUpgrades;
                if (apply) { ApplyTo(set); AfterPlayersApplied(); }
                else RemoveFrom(set);
            }
            if (affectsEnemies)
            {
                if (apply) ApplyTo(UpgradeManager.globalEnemyUpgrades);
                else RemoveFrom(UpgradeManager.globalEnemyUpgrades);
            }
        }
        else if (ReachesParty)
        {
            if (apply) ApplyTo(UpgradeManager.globalManagerUpgrades);
            else RemoveFrom(UpgradeManager.globalManagerUpgrades);
        }
    }

    /// <summary>What follows an apply to the players' set (a heal, a crystal re-base).</summary>
    protected virtual void AfterPlayersApplied() { }

    /// <summary>Applies the effect to one unit's own set when the unit is of a side it affects.</summary>
    public void ApplyUpgradeEffect(Unit unit)
    {
        bool side = (unit.Team == (int)Teams.Player && affectsPlayers) || (unit.Team == (int)Teams.Enemy && affectsEnemies);
        if (side && ReachesUnits) ApplyTo(unit.LocalUnitUpgrades);
    }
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

    protected override bool ReachesUnits => (upgradeType & UNIT_UPGRADES) == upgradeType;
    protected override bool ReachesParty => (upgradeType & MANAGER_UPGRADES) == upgradeType;
    protected override void ApplyTo(UpgradeManager.UpgradeSettings set) => set.ApplyUpgrade(this);
    protected override void RemoveFrom(UpgradeManager.UpgradeSettings set) => set.RemoveUpgrade(this);

    /// <summary>More hit points fill every player to the new maximum; a new crystal effectiveness re-bases their crystals.</summary>
    protected override void AfterPlayersApplied()
    {
        if (upgradeType is not (Type.Hitpoints or Type.DamageCrystalEffectiveness)) return;
        foreach (var pu in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (!pu.Exists()) continue;
            if (upgradeType == Type.Hitpoints) pu.Heal(new Heal { amount = pu.MaxHitpoints });
            else pu.ApplyCrystalUpgrade();
        }
    }
}

/// <summary>Adds to a count, or names an explosion upgrade.</summary>
public sealed class IntegerUpgradeEffect : UpgradeEffect
{
    [Flags]
    public enum Type { None = 0, Bounce = 1, Penetration = 2, ShotgunShots = 4, ExplosionUpgradeId = 8 }

    public Type upgradeType;
    public int amount;

    protected override bool ReachesUnits => ((int)upgradeType & 15) == (int)upgradeType;
    protected override void ApplyTo(UpgradeManager.UpgradeSettings set) => set.ApplyUpgrade(this);
    protected override void RemoveFrom(UpgradeManager.UpgradeSettings set) => set.RemoveUpgrade(this);
}

/// <summary>A condition carried by every hit of the unit.</summary>
public sealed class ConditionUpgradeEffect : UpgradeEffect
{
    public enum Type { None = 0, OnInflict = 1 }

    public Type upgradeType;
    [System.Text.Json.Serialization.JsonConverter(typeof(SettingsReferenceConverter<ConditionSettings>))]
    public ConditionSettings? condition;

    /// <summary>The named condition from the shared list, looked up at first use (lists and upgrades name each other).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public ConditionSettings? Condition
    {
        get
        {
            if (condition is { isReference: true } r)
            {
                var found = CombatData.ConditionList?.GetSettings(r.name);
                if (found == null) Log.Error($"[Upgrade] condition \"{r.name}\" is not listed.");
                else condition = found;
            }
            return condition is { isReference: false } c ? c : null;
        }
    }

    protected override bool ReachesUnits => ((int)upgradeType & 1) == (int)upgradeType;
    protected override void ApplyTo(UpgradeManager.UpgradeSettings set) => set.ApplyUpgrade(this);
    protected override void RemoveFrom(UpgradeManager.UpgradeSettings set) => set.RemoveUpgrade(this);
}

/// <summary>An area effect made when its trigger fires.</summary>
public sealed class PositionalUpgradeEffect : UpgradeEffect
{
    public enum Type { None = 0, OnDeath = 1, OnTouch = 2, OnDamaged = 3, OnMove = 4, Timed = 5 }

    public Type upgradeType;
    [System.Text.Json.Serialization.JsonConverter(typeof(SettingsReferenceConverter<PositionalSettings>))]
    public PositionalSettings? positional;

    /// <summary>The named area effect from the shared list, looked up at first use.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public PositionalSettings? Positional
    {
        get
        {
            if (positional is { isReference: true } r)
            {
                var found = CombatData.PositionalList?.GetSettings(r.name);
                if (found == null) Log.Error($"[Upgrade] area effect \"{r.name}\" is not listed.");
                else positional = found;
            }
            return positional is { isReference: false } p ? p : null;
        }
    }

    protected override bool ReachesUnits => ((int)upgradeType & 7) == (int)upgradeType;
    protected override void ApplyTo(UpgradeManager.UpgradeSettings set) => set.ApplyUpgrade(this);
    protected override void RemoveFrom(UpgradeManager.UpgradeSettings set) => set.RemoveUpgrade(this);
}

/// <summary>Turns the unit's shots into a special projectile kind.</summary>
public sealed class SpecialProjectileUpgradeEffect : UpgradeEffect
{
    public enum Type { None = 0, Chakram = 1, Homer = 2, Twinblade = 3 }

    public Type upgradeType;

    protected override bool ReachesUnits => ((int)upgradeType & 3) == (int)upgradeType;
    protected override void ApplyTo(UpgradeManager.UpgradeSettings set) => set.ApplyUpgrade(this);
    protected override void RemoveFrom(UpgradeManager.UpgradeSettings set) => set.RemoveUpgrade(this);

    /// <summary>As the other kinds, without telling the manager first.</summary>
    public override void ApplyUpgradeEffect(UpgradeManager? upgradeManager) => base.ApplyUpgradeEffect((UpgradeManager?)null);
}

public sealed class RegenerationUpgradeEffect : UpgradeEffect
{
    public CombatObject.RegenerationSettings regenerationSettings;
    protected override void ApplyTo(UpgradeManager.UpgradeSettings set) => set.ApplyUpgrade(this);
    protected override void RemoveFrom(UpgradeManager.UpgradeSettings set) => set.RemoveUpgrade(this);
}

/// <summary>Percentages: the damage and size bonus at the low health mark, and the two health marks.</summary>
public sealed class EnrageUpgradeEffect : UpgradeEffect
{
    public float damageAmountAtMin;
    public float sizeAmontAtMin;
    public float minHealthAmount;
    public float maxHealthAmount;
    protected override void ApplyTo(UpgradeManager.UpgradeSettings set) => set.ApplyUpgrade(this);
    protected override void RemoveFrom(UpgradeManager.UpgradeSettings set) => set.RemoveUpgrade(this);
}

/// <summary>Percentages given to the living units of the side when one of them dies.</summary>
public sealed class BolsterUpgradeEffect : UpgradeEffect
{
    public float damageBoost;
    public float sizeBoost;
    protected override void ApplyTo(UpgradeManager.UpgradeSettings set) => set.ApplyUpgrade(this);
    protected override void RemoveFrom(UpgradeManager.UpgradeSettings set) => set.RemoveUpgrade(this);
}
