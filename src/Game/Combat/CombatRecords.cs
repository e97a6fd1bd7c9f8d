using Delvers.Net;

namespace Delvers.Game;

/// <summary>The sides of a fight. A combatant keeps its team as a plain int, so any other value is a side of its own.</summary>
public enum Teams
{
    /// <summary>No side; as a team filter, no team is excluded.</summary>
    Teamless = -1,
    Player = 0,
    Enemy = 1,
    Environment = 2,
}

/// <summary>What produced a hit, one bit per kind. Only <see cref="DoT"/> changes how a hit is applied.</summary>
[Flags]
public enum AttackType
{
    None = 0,
    SingleTarget = 1,
    AoE = 2,
    DoT = 4,
    Hitbox = 8,
}

/// <summary>Team tests compare the ints directly: same value, same side.</summary>
public static class TeamRules
{
    /// <summary>The free-for-all team of a player unit: one side per roster index.</summary>
    public const int FreeForAllBase = 1000;

    public static bool SameTeam(int a, int b) => a == b;

    /// <summary>Whether a hit of this type takes along the source's on-inflict conditions (damage over time does not).</summary>
    public static bool CarriesOnInflictConditions(this AttackType type) => ((int)type & (int)AttackType.DoT) == 0;
}

/// <summary>One hit, passed by value. The statuses array is shared with whoever built the record.</summary>
public struct Attack
{
    public AttackType attackType;
    /// <summary>Hit points before the source's and target's multipliers.</summary>
    public float damage;
    /// <summary>What launched the hit; carried along, never read by the combat code.</summary>
    public string? launcher;
    /// <summary>The unit credited with the hit; a hit needs one.</summary>
    public Unit? source;
    /// <summary>Put on the target after the hit; may be empty or absent.</summary>
    public Status[]? statuses;
    /// <summary>Fraction of the scaled damage returned to the source as a heal.</summary>
    public float lifeSteal;
}

/// <summary>One heal, passed by value.</summary>
public struct Heal
{
    public float amount;
    public string? launcher;
    public Unit? source;
}

/// <summary>
/// A named timed effect on a combatant, and the form in which designers author them. Passed and stored by value:
/// a combatant that keeps one keeps its own copy, so designer arrays are never changed.
/// </summary>
public struct Status
{
    /// <summary>Key: a status of a live name replaces the live one.</summary>
    public string name;
    /// <summary>No timer; ends only when removed by name.</summary>
    public bool isInfinite;
    /// <summary>Seconds until removal; ignored when infinite. A finite status of duration 0 is not valid.</summary>
    public float duration;
    public bool preventShoot;
    public bool preventInteract;
    public bool preventSkill;
    /// <summary>Fraction added to movement speed: -0.3 slows by 30 %, -1 stops.</summary>
    public float moveModifierAmount;
    /// <summary>The same for turn speed; below -1 is not valid.</summary>
    public float angleModifierAmount;
    /// <summary>Both modifiers fade linearly to nothing over the duration.</summary>
    public bool fadeSpeedChange;
    /// <summary>Game time at which the status was set.</summary>
    public float timeApplied;
    /// <summary>Neither moves nor takes knockback.</summary>
    public bool immobile;
    /// <summary>Adds up with other stacking statuses instead of competing with the non-stacking ones.</summary>
    public bool stackingMovementModifier;

    /// <summary>Why the record would be refused by a combatant, or none when it is fine.</summary>
    public readonly string? Fault()
    {
        if (!isInfinite && duration == 0f) return $"status \"{name}\" is finite with duration 0";
        if (angleModifierAmount < -1f) return $"status \"{name}\" has a turn modifier {angleModifierAmount} below -1";
        return null;
    }
}

/// <summary>An infinite status that a condition or area effect put on a combatant and takes off by name when it ends.</summary>
public record struct StatusTargeted
{
    public string statusName;
    public CombatObject? target;

    public StatusTargeted(string statusName, CombatObject? target)
    {
        this.statusName = statusName;
        this.target = target;
    }
}
