/*
 * Checks the angle, rotation and interpolation helpers in Maths by applying them to known axes and
 * comparing the results with values worked out by hand. The expected vectors fix the axes as right
 * +x, up +y and forward +z, with angles in degrees unless a call converts them. Results that carry
 * float rounding go through AssertNear, imported from LifecycleTests, or a small angle limit.
 * Rotations are compared by what they do, because several Euler triples can name the same one. The
 * tests share no state, so their order does not matter.
 */
using System.Numerics;
using Xunit;
using static Delvers.Tests.LifecycleTests;

namespace Delvers.Tests;

public class MathsTests
{
    [Fact]
    public void PositiveAnglesTurnForwardTowardsRightAndDown()
    {
        AssertNear(new(1, 0, 0), Maths.AngleAxis(90, Maths.Up).Rotate(Maths.Forward));
        // sin 30 is 0.5 and cos 30 is 0.866, so a yaw of 30 must carry forward from +z part of the
        // way to +x.
        AssertNear(new(MathF.Sin(30 * Maths.Deg2Rad), 0, MathF.Cos(30 * Maths.Deg2Rad)), Maths.Euler(0, 30, 0).Rotate(Maths.Forward));
        AssertNear(new(0, -1, 0), Maths.Euler(90, 0, 0).Rotate(Maths.Forward));   // positive pitch looks down
        AssertNear(new(-1, 0, 0), Maths.Euler(0, 0, 90).Rotate(Maths.Up));        // positive roll tips up towards -x
        // Pins the handedness: with the operands swapped, the cross product would give left.
        AssertNear(Maths.Right, Vector3.Cross(Maths.Up, Maths.Forward));
    }

    [Fact]
    public void EulerComposesRollThenPitchThenYawAboutWorldAxes()
    {
        var q = Maths.Euler(20, 40, 60);
        // A quaternion product applies its rightmost factor first, so this rolls by 60, then
        // pitches by 20, then yaws by 40.
        var composed = Maths.AngleAxis(40, Maths.Up) * Maths.AngleAxis(20, Maths.Right) * Maths.AngleAxis(60, Maths.Forward);
        Assert.True(Maths.Angle(q, composed) < 1e-3f);
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // Nests the same three turns one by one, so this check does not lean on the order of
        // quaternion multiplication.
        var stepwise = Maths.AngleAxis(40, Maths.Up).Rotate(Maths.AngleAxis(20, Maths.Right).Rotate(Maths.AngleAxis(60, Maths.Forward).Rotate(v)));
        AssertNear(stepwise, q.Rotate(v));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(80, 359, 270)]
    [InlineData(300, 90, 180)]
    [InlineData(0, 180, 0)]
    public void EulerAnglesInvertsEulerWithinZeroTo360(float x, float y, float z)
    {
        var e = Maths.Euler(x, y, z).EulerAngles();
        // The triple itself can come back only because each pitch here lies within 90 degrees of
        // level, counting 300 as -60.
        AssertNear(new(x, y, z), e, 1e-2f);
        // A tiny negative angle wrapped by adding 360 can round to 360f itself, which this bound
        // rejects.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
    }

    /// <summary>
    /// The angles that come back may differ from the inputs, so only the rotations are compared:
    /// -30 returns as 330, and (120, 0, 0) turns things just as (60, 180, 180) does.
    /// </summary>
    [Theory]
    [InlineData(-30, -45, -10)]
    [InlineData(90, 30, 0)]     // straight down: yaw and roll share an axis; the rotation still round-trips
    [InlineData(270, 10, 40)]   // straight up
    [InlineData(120, 0, 0)]     // past vertical: another triple names the same rotation
    [InlineData(89.9f, 30, 40)] // nearly straight down
    [InlineData(-89.97f, 200, 10)]
    public void EulerAnglesNamesTheSameRotation(float x, float y, float z)
    {
        var q = Maths.Euler(x, y, z);
        var e = q.EulerAngles();
        AssertSameRotation(q, Maths.Euler(e), 1e-3f);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
    }

    // Compares what the rotations do to the axes (quaternion angle helpers round small angles to zero).
    static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance)
    {
        // Rotated axes also match when the quaternions are q and -q, which are the same rotation
        // with different components.
        foreach (var axis in new[] { Maths.Forward, Maths.Up, Maths.Right })
            AssertNear(expected.Rotate(axis), actual.Rotate(axis), tolerance);
    }

    /// <summary>
    /// A zero vector has no direction, and dividing by its length would give NaN, so each helper
    /// must return a defined value instead.
    /// </summary>
    [Fact]
    public void ZeroVectorsGiveZeroOrIdentity()
    {
        Assert.Equal(Vector3.Zero, Vector3.Zero.Normalized());
        Assert.Equal(Vector2.Zero, Vector2.Zero.Normalized());
        Assert.Equal(Quaternion.Identity, Maths.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Maths.AngleAxis(45, Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Maths.FromToRotation(Vector3.Zero, Maths.Up));
        Assert.Equal(0f, Maths.Angle(Vector3.Zero, Maths.Up));
        // With no direction to turn from, only the length is mixed: halfway from 0 to 4 is 2.
        AssertNear(new(0, 0, 2), Maths.Slerp(Vector3.Zero, new(0, 0, 4), 0.5f));
    }

    [Fact]
    public void LookRotationPointsForwardWithUpAsClose()
    {
        foreach (var f in new Vector3[] { new(1, 0, 0), new(0, 0, -1), new(1, 2, 3), new(-0.2f, -1, 0.1f) })
        {
            var q = Maths.LookRotation(f);
            AssertNear(Vector3.Normalize(f), q.Rotate(Maths.Forward));
            var right = q.Rotate(Maths.Right);
            // A level right means no roll, but an upside-down view has that too, so the next check
            // on up rules it out.
            Assert.True(MathF.Abs(right.Y) < 1e-5f, "right stays level");
            Assert.True(q.Rotate(Maths.Up).Y > 0, "up stays up");
        }
        Assert.True(Maths.Angle(Maths.Euler(0, 90, 0), Maths.LookRotation(new(1, 0, 0))) < 1e-3f);
        // This direction climbs by 30 degrees, which is a pitch of -30 because positive pitch
        // looks down.
        Assert.True(Maths.Angle(Maths.Euler(-30, 0, 0), Maths.LookRotation(new(0, MathF.Sin(30 * Maths.Deg2Rad), MathF.Cos(30 * Maths.Deg2Rad)))) < 1e-2f);

        // Straight up or down: forward is met and right stays +x, as a pure pitch would give.
        AssertNear(Maths.Up, Maths.LookRotation(Maths.Up).Rotate(Maths.Forward));
        AssertNear(Maths.Right, Maths.LookRotation(Maths.Up).Rotate(Maths.Right));
        AssertNear(Maths.Right, Maths.LookRotation(Maths.Down).Rotate(Maths.Right));

        // With a given up: the camera rolled onto its side.
        var side = Maths.LookRotation(Maths.Forward, Maths.Right);
        AssertNear(Maths.Right, side.Rotate(Maths.Up));
    }

    [Fact]
    public void AnglesAndSignedAngles()
    {
        Assert.Equal(90f, Maths.SignedAngle(Maths.Forward, Maths.Right, Maths.Up), 3);
        // The sign flips when the target moves to the other side, and again when the axis is
        // reversed.
        Assert.Equal(-90f, Maths.SignedAngle(Maths.Forward, Maths.Left, Maths.Up), 3);
        Assert.Equal(-90f, Maths.SignedAngle(Maths.Forward, Maths.Right, Maths.Down), 3);
        Assert.Equal(180f, Maths.Angle(Maths.Forward, Maths.Back), 3);
        Assert.Equal(45f, Maths.Angle(new(1, 0, 1), Maths.Forward), 3);
        // A positive signed angle is the turn AngleAxis makes for the same angle.
        var to = Maths.AngleAxis(37, Maths.Up).Rotate(Maths.Forward);
        Assert.Equal(37f, Maths.SignedAngle(Maths.Forward, to, Maths.Up), 3);
        // 200 - 10 is 190, and the shorter way round is 190 - 360 = -170.
        Assert.Equal(-170f, Maths.DeltaAngle(10, 200), 3);
        // Exactly half a turn comes back as +180, not -180.
        Assert.Equal(180f, Maths.DeltaAngle(0, 180), 3);
    }

    [Fact]
    public void LerpsMovesAndRounding()
    {
        Assert.Equal(10f, Maths.Lerp(0, 10, 2));
        Assert.Equal(20f, Maths.LerpUnclamped(0, 10, 2));
        Assert.Equal(3f, Maths.MoveTowards(0, 10, 3));
        Assert.Equal(10f, Maths.MoveTowards(9, 10, 3));
        AssertNear(new(0, 0, 1), Maths.MoveTowards(Vector3.Zero, new(0, 0, 5), 1));
        // Halves go to the even neighbour, so 1.5 and 2.5 both give 2.
        Assert.Equal(new[] { 0, 2, 2, -2 }, new[] { 0.5f, 1.5f, 2.5f, -2.5f }.Select(Maths.RoundToInt));
        var turned = Maths.RotateTowards(Maths.Forward, Maths.Right, 45 * Maths.Deg2Rad, 0);
        AssertNear(Vector3.Normalize(new(1, 0, 1)), turned);
        // Direction and length are mixed separately: 45 degrees is halfway through the turn, and
        // 1.5 is halfway between lengths 1 and 2.
        AssertNear(Vector3.Normalize(new(1, 0, 1)) * 1.5f, Maths.Slerp(Maths.Forward, Maths.Right * 2, 0.5f));
    }

    [Fact]
    public void SmoothDampArrivesWithoutOvershoot()
    {
        float v = 0f, x = 0f;
        float max = 0f;
        // The velocity in v must carry over from call to call. 200 steps of 0.02 make 4 seconds,
        // over 13 times the smoothing time of 0.3.
        for (int i = 0; i < 200; i++) { x = Maths.SmoothDamp(x, 10f, ref v, 0.3f, 0.02f); max = MathF.Max(max, x); }
        Assert.InRange(max, 0f, 10f);
        Assert.Equal(10f, x, 2);
    }
}
