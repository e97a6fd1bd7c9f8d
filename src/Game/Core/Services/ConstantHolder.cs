namespace Delvers.Game;

/// <summary>Fixed numbers and resource names shared across the game; set once, never changed at run time.</summary>
public static class ConstantHolder
{
    /// <summary>Height above the ground plane at which shots start and fly and aim rays are cast.</summary>
    public static readonly float projectileHeight = 1.0f;
    /// <summary>Height above a unit's ground position that the party camera frames.</summary>
    public static readonly float unitCenterHeight = 1.5f;
    /// <summary>Height above the ground plane at which ground area effects are placed.</summary>
    public static readonly float positionalHeight = 0.05f;
    /// <summary>Lobby slots and players per room.</summary>
    public static readonly int maxPlayerCount = 4;
    /// <summary>A voter leans only while the absolute "Vote" axis exceeds this.</summary>
    public static readonly float votingInputHorizontalDeadzone = 0.75f;
    /// <summary>Largest distance searched for the nearest navigation-mesh point when placing spawns and area effects.</summary>
    public static readonly int navmeshQueryRange = 1;
    /// <summary>Factor on a unit's knockback velocity when it is reflected off a wall.</summary>
    public static readonly float bounceDiminish = 0.6f;
    /// <summary>Seconds after which the camera drops a point of interest.</summary>
    public static readonly float poiRemoveDelay = 1.5f;
    /// <summary>Degrees added to every weapon's spread when a volley fans out.</summary>
    public static readonly float minimumSpread = 3.0f;
    public static readonly string activatorListName = "ActivatorList";
    public static readonly string conditionListName = "ConditionList";
    public static readonly string projectileListName = "ProjectileList";
    public static readonly string positionalListName = "PositionalList";
    public static readonly string weaponListName = "WeaponList";
    /// <summary>Added to half the summed collider sizes of an enemy and its target to give its stopping distance.</summary>
    public static readonly float additionalNavMeshAgentStoppingDistance = 0.15f;
}
