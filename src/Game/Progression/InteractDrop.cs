using System.Numerics;

namespace Delvers.Game;

/// <summary>Landed drops. Here: the table of ground positions taken by drops, which a new floor empties.</summary>
public static class InteractDrop
{
    static readonly HashSet<Vector3> occupiedPositions = new();

    public static IReadOnlyCollection<Vector3> OccupiedPositions => occupiedPositions;

    public static void ClearOccupiedPositions() => occupiedPositions.Clear();
}
