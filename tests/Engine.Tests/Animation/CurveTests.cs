/*
 * Checks the values a curve gives at chosen times, for straight lines, eased and automatic
 * tangents, and no keys at all.
 */
using Xunit;

namespace Delvers.Tests;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void LinearCurveIsAStraightLineHeldAtTheEnds(float t, float v) =>
        Assert.Equal(v, Curve.Linear(0f, 0f, 1f, 10f).Evaluate(t), 4);

    [Fact]
    public void FlatTangentsEaseAndAutoTangentsPassThroughKeys()
    {
        var ease = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // 3t² - 2t³ at 0.25 is 0.1875 - 0.03125.
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 4);     // smoothstep

        // The keys are out of time order on purpose: the checks on bump hold only if they are put
        // in order.
        var bump = Resources.FromJson<Curve>("""{ "keys": [ { "time": 2, "value": 0 }, { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] }""", "bump")!;
        var rise = Resources.FromJson<Curve>("""{ "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 }, { "time": 2, "value": 2 } ] }""", "rise")!;
        Assert.Equal(1f, rise.Evaluate(1f), 4);
        // Between flat tangents the value at 1.1 would be about 1.028, below the limit; a slope of
        // 1 gives 1.1.
        Assert.True(rise.Evaluate(1.1f) > 1.05f);                     // the middle key got a smooth slope, not a flat one
        Assert.Equal(1f, bump.Evaluate(1f), 4);
        Assert.True(bump.Evaluate(0.5f) > 0.4f && bump.Evaluate(0.5f) < 1f);
        Assert.Equal(bump.Evaluate(0.5f), bump.Evaluate(1.5f), 4);
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }
}
