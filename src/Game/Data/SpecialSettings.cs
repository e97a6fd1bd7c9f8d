using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// Parameters of a special projectile kind; the condition and area-effect settings carry one too. Written with its
/// kind first ("kind": "homer", "chakram", "turner", "twinBlade" or "jumper").
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(HomerSettings), "homer")]
[JsonDerivedType(typeof(ChakramSettings), "chakram")]
[JsonDerivedType(typeof(TurnerSettings), "turner")]
[JsonDerivedType(typeof(TwinBladeSettings), "twinBlade")]
[JsonDerivedType(typeof(JumperSettings), "jumper")]
public abstract class SpecialSettings : IDataAsset
{
    public string name { get; init; } = "";

    public virtual void Check(LoadProblems problems) { }
}

/// <summary>Seeks a target in a cone ahead and turns towards it, ever faster.</summary>
public class HomerSettings : SpecialSettings
{
    /// <summary>Degrees per second per second added to the turn speed.</summary>
    public float angleAcceleration { get; init; }
    /// <summary>Turn speed at launch, degrees per second.</summary>
    public float baseAngleSpeed { get; init; }
    /// <summary>Full width in degrees of the cone in which targets are sought.</summary>
    public float targetAcquiringAngleCheck { get; init; }
    public float targetAcquiringRange { get; init; }

    public override void Check(LoadProblems problems)
    {
        problems.AtLeast(targetAcquiringRange, 0f, "specialSettings.targetAcquiringRange");
        problems.AtLeast(targetAcquiringAngleCheck, 0f, "specialSettings.targetAcquiringAngleCheck");
    }
}

/// <summary>Flies out, slows to a stop after its distance and comes back to its shooter.</summary>
public class ChakramSettings : SpecialSettings
{
    public float targetDistance { get; init; }
    public float bounceDestroyAngle { get; init; } = 130f;
    public float returningTurnAnglePerSecond { get; init; }
    public float targetAngleSpeed { get; init; }
    public float targetReturnSpeed { get; init; }
    public bool refreshTargetsOnTargetDistance { get; init; }
    public bool refreshTargetsOnWallHit { get; init; }

    // the outward deceleration divides by the distance
    public override void Check(LoadProblems problems) => problems.Above(targetDistance, 0f, "specialSettings.targetDistance");
}

/// <summary>Curves steadily, ever faster; positive turns clockwise seen from above.</summary>
public class TurnerSettings : SpecialSettings
{
    public float angleAcceleration { get; init; }
    public float baseAngleSpeed { get; init; }
}

/// <summary>Two blades that part to either side of the aim and weave across it.</summary>
public class TwinBladeSettings : SpecialSettings
{
    public float angleAtPoints { get; init; }
    public float crossAmounts { get; init; }
    public bool useCrossDistance { get; init; }
    public float crossDistance { get; init; }
    public float crossDuration { get; init; }
    public bool endsAtFinalCross { get; init; }

    public override void Check(LoadProblems problems)
    {
        if (!(angleAtPoints > 0f && angleAtPoints < 90f)) problems.Add($"specialSettings.angleAtPoints is {angleAtPoints}, must lie between 0 and 90");
        if (useCrossDistance) problems.Above(crossDistance, 0f, "specialSettings.crossDistance");
        else problems.Above(crossDuration, 0f, "specialSettings.crossDuration");
        problems.AtLeast(crossAmounts, 0f, "specialSettings.crossAmounts");
    }
}

/// <summary>A kind with no behaviour of its own.</summary>
public class JumperSettings : SpecialSettings { }
