/*
 * Checks the vector and math helpers against results that can be worked out by hand. Near compares
 * by distance, for results that carry rounding, while Assert.Equal is kept for exact values and
 * single numbers with a set precision. The cases run from ground-plane conversions and signed
 * angles through lines, circles and smooth paths to blends and trajectories. The helpers are
 * called as static functions on plain values, so no engine reset or host is needed.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class VectorMathTests
{
    /// <summary>
    /// The tolerance limits the length of the difference, not each component, and the message shows
    /// both vectors on failure.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void GroundPlaneConversions()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 0, 3), VectorUtility.Flat(v));
        Assert.Equal(new Vector2(1, 3), VectorUtility.WithoutY(v));
        Assert.Equal(new Vector3(1, 0, 3), VectorUtility.ToFlatVector3(new Vector2(1, 3)));
        // Unscale divides component by component: 1/2, 2/2 and 3/-3.
        Assert.Equal(new Vector3(0.5f, 1, -1), VectorUtility.Unscale(v, new Vector3(2, 2, -3)));
    }

    /// <summary>
    /// Angles beyond 90 degrees are mirrored about the side axis and keep their sign: 120 becomes
    /// 180 - 120 = 60 and -135 becomes -45. Exactly 90 or -90 is left alone.
    /// </summary>
    [Theory]
    [InlineData(120f, 60f)]
    [InlineData(-135f, -45f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, -90f)]
    [InlineData(30f, 30f)]
    [InlineData(180f, 0f)]
    public void Angle90FoldsIntoTheFrontHalf(float angle, float expected) => Assert.Equal(expected, VectorUtility.Angle90(angle));

    [Fact]
    public void AngleReferenceUpIsSignedByTheTurnAndNegativeWhenUndecided()
    {
        // The sign follows the y part of the cross product from the first to the second vector: x
        // to z gives -y, hence -90, and z to x gives +90.
        Assert.Equal(-90f, VectorUtility.AngleReferenceUp(Vector3.UnitX, Vector3.UnitZ), 4);
        Assert.Equal(90f, VectorUtility.AngleReferenceUp(Vector3.UnitZ, Vector3.UnitX), 4);
        float same = VectorUtility.AngleReferenceUp(Vector3.UnitZ, Vector3.UnitZ);
        Assert.Equal(0f, same);
        // 0 and -0 compare as equal, so the sign needs its own check. Parallel and opposite
        // vectors have no turning side and take the negative sign, hence also -180 below.
        Assert.True(float.IsNegative(same));
        Assert.Equal(0f, VectorUtility.AngleReferenceUp(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(-180f, VectorUtility.AngleReferenceUp(Vector3.UnitZ, -Vector3.UnitZ), 3);
        // A positive yaw turns forward towards +x, which the reference angle calls positive.
        Assert.Equal(45f, VectorUtility.AngleReferenceUp(Vector3.UnitZ, Maths.Euler(0, 45, 0).Rotate(Vector3.UnitZ)), 3);
    }

    [Fact]
    public void LinesIntersectUnlessParallel()
    {
        Near(new Vector2(1, 0), VectorUtility.Intersect(new(-3, 0), new(5, 0), new(1, -1), new(1, 1))!.Value);
        // The crossing (2, 2) lies past the end of the first pair, so both pairs stand for endless
        // lines. The lines are y = x and x + y = 4.
        Near(new Vector2(2, 2), VectorUtility.Intersect(new(0, 0), new(1, 1), new(0, 4), new(4, 0))!.Value);
        Assert.Null(VectorUtility.Intersect(new(0, 0), new(1, 0), new(0, 1), new(1, 1)));
        // Two equal points give no direction, which is answered with null like the parallel case.
        Assert.Null(VectorUtility.Intersect(new(0, 0), new(0, 0), new(0, 1), new(1, 1)));
    }

    [Fact]
    public void NearestPointsOnLinesAndSegments()
    {
        var a = new Vector3(1, 0, 1);
        var b = new Vector3(5, 0, 1);
        // The infinite line's point as an offset from its start, also beyond the ends.
        Near(new Vector3(2, 0, 0), VectorUtility.NearestPoint(a, b, new Vector3(3, 4, 7)));
        Near(new Vector3(-3, 0, 0), VectorUtility.NearestPoint(a, b, new Vector3(-2, 0, 0)));
        // The segment's point in world coordinates, clamped to the ends.
        Near(new Vector3(3, 0, 1), VectorUtility.NearestPointStrict(a, b, new Vector3(3, 4, 7)));
        // Clamped results must equal the end points exactly, so no tolerance is used.
        Assert.Equal(a, VectorUtility.NearestPointStrict(a, b, new Vector3(-2, 0, 0)));
        Assert.Equal(b, VectorUtility.NearestPointStrict(a, b, new Vector3(9, 0, 0)));
    }

    [Fact]
    public void CircleIntersectGivesTwoOneOrNoPoints()
    {
        var two = VectorUtility.CircleIntersect(new(-2, 0), new(2, 0), Vector2.Zero, 1);
        Assert.Equal(2, two.Count);
        Near(new Vector2(-1, 0), two[0]);
        Near(new Vector2(1, 0), two[1]);
        // From the other side, the point nearer the start comes first; points beyond the segment count.
        var reversed = VectorUtility.CircleIntersect(new(5, 0), new(4, 0), Vector2.Zero, 1);
        Near(new Vector2(1, 0), reversed[0]);
        Near(new Vector2(-1, 0), reversed[1]);
        var tangent = VectorUtility.CircleIntersect(new(-2, 1), new(2, 1), Vector2.Zero, 1);
        Assert.Single(tangent);
        Near(new Vector2(0, 1), tangent[0]);
        Assert.Empty(VectorUtility.CircleIntersect(new(-2, 2), new(2, 2), Vector2.Zero, 1));
    }

    [Fact]
    public void PathInterpolationPassesThroughEveryNode()
    {
        var line = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0) };
        // Progress is spread evenly over segments, not length: 0.25 of two segments is half of the
        // first.
        Near(new Vector3(0.5f, 0, 0), VectorUtility.InterpolatePointOnPath(line, 0.25f));
        Near(new Vector3(2, 0, 0), VectorUtility.InterpolatePointOnPath(line, 1f));

        var bend = new[] { Vector3.Zero, new Vector3(2, 0, 1), new Vector3(3, 0, 4), new Vector3(6, 0, 4) };
        for (int k = 0; k < bend.Length; k++)
            Near(bend[k], VectorUtility.InterpolatePointOnPath(bend, k / 3f), 1e-4f);
        var cr = VectorUtility.NodesToCrNodes(bend);
        Assert.Equal(6, cr.Length);
        // One helper node is added at each end by mirroring the neighbour: 0 - (2, 0, 1) in front,
        // and (6, 0, 4) + (3, 0, 0) behind. Four nodes thus become six.
        Assert.Equal(new Vector3(-2, 0, -1), cr[0]);
        Assert.Equal(new Vector3(9, 0, 4), cr[5]);
        // Past the ends the last segments extrapolate.
        Assert.True(VectorUtility.InterpolatePointOnPath(line, 1.5f).X > 2.5f);
    }

    [Fact]
    public void AClosedPathWrapsSoItsStartAndEndTangentsMatch()
    {
        var square = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1), Vector3.Zero };
        var cr = VectorUtility.NodesToCrNodes(square);
        // Because the first and last nodes are equal, the helpers come from the far side of the
        // loop instead of a mirror: the next-to-last node in front and the second node behind.
        Assert.Equal(square[3], cr[0]);
        Assert.Equal(square[1], cr[^1]);
        const float h = 1e-3f;
        // Slopes are taken by a small step forward from the start and backward from the end, since
        // the curve is used only within 0 to 1. They are approximations, which is why the
        // tolerance is as wide as 0.05.
        Vector3 start = (VectorUtility.InterpolateCrSpline(cr, h) - VectorUtility.InterpolateCrSpline(cr, 0f)) / h;
        Vector3 end = (VectorUtility.InterpolateCrSpline(cr, 1f) - VectorUtility.InterpolateCrSpline(cr, 1f - h)) / h;
        Near(start, end, 0.05f);
    }

    /// <summary>
    /// The curve is 3x² − 2x³ with x limited to 0..1: 0.25 gives 0.1875 − 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void BezierBlend(float x, float expected) => Assert.Equal(expected, MathUtility.BezierBlend(x), 6);

    /// <summary>
    /// Half way the result is the square root of 0.75; inputs outside 0..1 give the end values 0
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.8660254f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    public void CircularBlend(float x, float expected) => Assert.Equal(expected, MathUtility.CircularBlend(x), 6);

    [Fact]
    public void TrajectoriesLandWhereAsked()
    {
        const float g = 9.81f;
        Assert.Equal(9.81f, MathUtility.Gravity);
        // On flat ground the reach is at most speed² / g, here about 10.2 for speed 10 and 2.5 for
        // speed 5. Targets beyond it have no angle, which is reported as NaN rather than an
        // exception.
        Assert.True(float.IsNaN(MathUtility.TrajectoryAngle(10f, 100f)));
        Assert.True(float.IsNaN(MathUtility.TrajectoryAngle(5f, 20f, 0f)));

        // The vertical speed brings a shot from height h down at distance d.
        float v = 8f, d = 12f, h = 1f;
        // The flight takes 12 / 8 = 1.5 s, in which gravity pulls the shot down about 11.04.
        // Starting 1 above the target, it needs about 10.04 / 1.5 = 6.69 upwards.
        float vy = MathUtility.TrajectoryVerticalSpeed(v, d, h);
        float t = d / v;
        Assert.Equal(0f, h + vy * t - 0.5f * g * t * t, 4);
        Assert.Equal(MathUtility.TrajectoryVerticalSpeed(v, d, 0f), MathUtility.TrajectoryVerticalSpeed(v, d), 5);

        // The low angle reaches distance d on flat ground; the high angle from the other overload lands the same way.
        float s = 20f;
        // Angles come back in degrees and are converted for the sine. Here sin(2a) = 12 · 9.81 /
        // 400 = 0.294, which gives about 8.6 degrees for the low shot and 81.4 for the high one.
        float low = MathUtility.TrajectoryAngle(s, d) * Maths.Deg2Rad;
        Assert.Equal(d, s * s * MathF.Sin(2f * low) / g, 3);
        float high = MathUtility.TrajectoryAngle(s, d, 0f) * Maths.Deg2Rad;
        // Both angles reach the same distance, so the range check alone could not tell them apart;
        // the high one must exceed 45 degrees.
        Assert.True(high > MathF.PI / 4f);
        Assert.Equal(d, s * s * MathF.Sin(2f * high) / g, 2);
    }
}
