using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// A trap's slot: the trap may stand at a place of its own, and its shots may start from another. Both travel with the
/// creation, so every peer's copy stands and shoots alike.
/// </summary>
public sealed class AbilityActivateableSpawner : ActivateableSpawner
{
    public Transform? activateablePosition;
    public Transform? abilitySource;
    /// <summary>The source moves with the trap (it is always carried as the trap's own child).</summary>
    public bool sourceAsChild;

    protected override (Vector3 position, Quaternion rotation) CreationPose() =>
        activateablePosition.Exists() ? (activateablePosition!.Position, activateablePosition.Rotation) : base.CreationPose();

    protected override object? KindData() =>
        abilitySource.Exists() ? new object?[] { abilitySource!.Position, abilitySource.Rotation } : null;
}
