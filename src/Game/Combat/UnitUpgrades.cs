namespace Delvers.Game;

/// <summary>
/// A unit's modifier set: the multipliers the combat code reads, the ids of the effects its upgrades add, and the
/// timers of those effects. Neutral when new. The upgrade manager combines and versions these sets.
/// </summary>
public sealed class UnitUpgrades
{
    public float damageMultiplier = 1f;
    public float damageTakenMultiplier = 1f;
    public float hitpointMultiplier = 1f;
    public float lifestealMultiplier = 1f;
    public float knockbackMultiplier = 1f;
    public float movementSpeedMultiplier = 1f;
    public float angleSpeedMultiplier = 1f;

    // what projectiles and volleys read
    public float recoilMultiplier = 1f;
    public float spreadMultiplier = 1f;
    public float unitSizeMultiplier = 1f;
    public float projectileSizeMultiplier = 1f;
    public float projectileSpeedMultiplier = 1f;
    public float projectileExplosionSizeMultiplier = 1f;
    public float damageCrystalEffectivenessMultiplier = 1f;
    /// <summary>The crystal effectiveness in force when a player unit's crystal factor was last re-based.</summary>
    public float prevCrystalEffect = 1f;
    /// <summary>Degrees added to a volley's fan.</summary>
    public float bonusShotGunFanAngle;
    public int bonusBounces;
    public int bonusPenetrations;
    public int bonusShotgunShots;
    /// <summary>The special projectile kind of the upgrades: 0 none, 1 chakram, 2 homer, 3 twin blade.</summary>
    public int specialProjectileType;
    /// <summary>-1 when the unit has no explosion upgrade.</summary>
    public int explosionSettingUpgradeId = -1;

    /// <summary>Condition ids every non-over-time hit of this unit carries to its target.</summary>
    public int[] onInflictConditions = Array.Empty<int>();

    public bool regenerationUpgraded;
    public CombatObject.RegenerationSettings regenerationSettings;

    public bool enrageUpgraded;
    public EnrageSettings enrageSettings;

    /// <summary>Hit-point fractions between which the enrage factors ease from their minimum to 1.</summary>
    public struct EnrageSettings
    {
        public float minHp;
        public float maxHp;
        public float minDamageModifier;
        public float minSizeModifier;
    }

    // The area-effect upgrades' timers; always kept on the unit's own set.
    public float timedTime;
    public float touchTime;
    public float hitTime;
    public float travelAmount;
    public System.Numerics.Vector3 lastPos;

    /// <summary>Raised by whoever changes the set, so cached combinations know to rebuild.</summary>
    public int version;

    /// <summary>A new set: a unit's own set <paramref name="a"/> with its side's shared set <paramref name="b"/>. Multipliers
    /// add their changes (a + b - 1), bonuses add, id sets unite; kinds and settings are a's unless a has none.</summary>
    public static UnitUpgrades operator +(UnitUpgrades a, UnitUpgrades b)
    {
        static float M(float x, float y) => x + y - 1f;
        return new UnitUpgrades
        {
            damageMultiplier = M(a.damageMultiplier, b.damageMultiplier),
            damageTakenMultiplier = M(a.damageTakenMultiplier, b.damageTakenMultiplier),
            hitpointMultiplier = M(a.hitpointMultiplier, b.hitpointMultiplier),
            lifestealMultiplier = M(a.lifestealMultiplier, b.lifestealMultiplier),
            knockbackMultiplier = M(a.knockbackMultiplier, b.knockbackMultiplier),
            movementSpeedMultiplier = M(a.movementSpeedMultiplier, b.movementSpeedMultiplier),
            angleSpeedMultiplier = M(a.angleSpeedMultiplier, b.angleSpeedMultiplier),
            recoilMultiplier = M(a.recoilMultiplier, b.recoilMultiplier),
            spreadMultiplier = M(a.spreadMultiplier, b.spreadMultiplier),
            unitSizeMultiplier = M(a.unitSizeMultiplier, b.unitSizeMultiplier),
            projectileSizeMultiplier = M(a.projectileSizeMultiplier, b.projectileSizeMultiplier),
            projectileSpeedMultiplier = M(a.projectileSpeedMultiplier, b.projectileSpeedMultiplier),
            projectileExplosionSizeMultiplier = M(a.projectileExplosionSizeMultiplier, b.projectileExplosionSizeMultiplier),
            damageCrystalEffectivenessMultiplier = M(a.damageCrystalEffectivenessMultiplier, b.damageCrystalEffectivenessMultiplier),
            prevCrystalEffect = a.prevCrystalEffect,
            bonusShotGunFanAngle = a.bonusShotGunFanAngle + b.bonusShotGunFanAngle,
            bonusBounces = a.bonusBounces + b.bonusBounces,
            bonusPenetrations = a.bonusPenetrations + b.bonusPenetrations,
            bonusShotgunShots = a.bonusShotgunShots + b.bonusShotgunShots,
            specialProjectileType = a.specialProjectileType != 0 ? a.specialProjectileType : b.specialProjectileType,
            explosionSettingUpgradeId = a.explosionSettingUpgradeId != -1 ? a.explosionSettingUpgradeId : b.explosionSettingUpgradeId,
            onInflictConditions = a.onInflictConditions.Union(b.onInflictConditions).ToArray(),
            regenerationUpgraded = a.regenerationUpgraded || b.regenerationUpgraded,
            regenerationSettings = a.regenerationUpgraded ? a.regenerationSettings : b.regenerationSettings,
            enrageUpgraded = a.enrageUpgraded || b.enrageUpgraded,
            enrageSettings = a.enrageUpgraded ? a.enrageSettings : b.enrageSettings,
            timedTime = a.timedTime,
            touchTime = a.touchTime,
            hitTime = a.hitTime,
            travelAmount = a.travelAmount,
            lastPos = a.lastPos,
        };
    }
}
