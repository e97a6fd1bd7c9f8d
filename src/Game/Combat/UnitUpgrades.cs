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
