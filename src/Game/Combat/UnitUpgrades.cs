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
    /// <summary>How fast enemy cooldowns run down.</summary>
    public float enemyCooldownMultiplier = 1f;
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
}
