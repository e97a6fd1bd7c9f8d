/*
 * Pins the numbers that seeded generators give and the count of draws each Random call takes,
 * since peers sharing a seed stay in step only while both hold. Random is shared static state, so
 * the tests that use it call InitState first. The ends of a range are too rare to wait for, so
 * StateGiving works back from a wanted output to a generator state, and the small helpers below
 * pass that state to NextRange.
 */
using Xunit;

namespace Delvers.Tests;

public class RandomTests
{
    [Fact]
    public void TheAlgorithmIsXoshiro128StarStar()
    {
        // The published reference outputs for the state {1, 2, 3, 4}.
        var x = new Xoshiro128(1, 2, 3, 4);
        var outputs = Enumerable.Range(0, 6).Select(_ => x.NextUInt()).ToArray();
        // The first value can be followed by hand from s1 = 2: 2 * 5 = 10, rotated left by 7 is
        // 1280, times 9 is 11520.
        Assert.Equal(new uint[] { 11520, 0, 5927040, 70819200, 2031721883, 1637235492 }, outputs);
    }

    // Every peer draws these from these seeds; if one of them changes, peers of different builds disagree.
    [Fact]
    public void SeededSequencesArePinned()
    {
        Random.InitState(12345);
        Assert.Equal(new[] { 0.12076164f, 0.102548964f, 0.98554724f, 0.87494445f, 0.91712433f, 0.31075522f },
            Enumerable.Range(0, 6).Select(_ => Random.Value).ToArray());

        Random.InitState(12345);
        // With the same seed as above, each integer is the matching Value times 100, rounded down:
        // 0.12076 gives 12.
        Assert.Equal(new[] { 12, 10, 98, 87, 91, 31 }, Enumerable.Range(0, 6).Select(_ => Random.Range(0, 100)).ToArray());

        Random.InitState(-7);
        // This span is 2^32 - 1, too wide for a signed int, so the range arithmetic must not
        // overflow there.
        Assert.Equal(new[] { 1958190981, -598457732, -684574052, -653162372 },
            Enumerable.Range(0, 4).Select(_ => Random.Range(int.MinValue, int.MaxValue)).ToArray());

        Random.InitState(3);
        Assert.Equal(new[] { 4.511694f, 3.778192f, 1.235383f, 7.200136f },
            Enumerable.Range(0, 4).Select(_ => Random.Range(-2.5f, 7.25f)).ToArray());

        var g = new RandomGenerator(99);
        Assert.Equal(new[] { 0.048409941331668205, 0.213921642820458, 0.6797935410159551 },
            Enumerable.Range(0, 3).Select(_ => g.NextDouble()).ToArray());
    }

    [Fact]
    public void EveryCallTakesTheDrawsItSays()
    {
        // A call's draw count is what peers agree on: check each against plain Value draws from the same seed.
        (string name, Action call, int draws)[] cases =
        {
            ("Value", () => _ = Random.Value, 1),
            ("Range(int)", () => Random.Range(0, 10), 1),
            ("Range(int) empty", () => Random.Range(5, 5), 1),
            ("Range(int) reversed", () => Random.Range(5, 2), 1),
            ("Range(float)", () => Random.Range(0f, 1f), 1),
            ("InsideUnitCircle", () => _ = Random.InsideUnitCircle, 2),
            ("OnUnitSphere", () => _ = Random.OnUnitSphere, 2),
            ("Rotation", () => _ = Random.Rotation, 3),
        };
        // Skips the stated number of draws and notes the next value, then reseeds, makes the call
        // and expects that same value. One draw too many or too few shifts the sequence. Empty and
        // reversed ranges must still use up their draw.
        foreach (var (name, call, draws) in cases)
        {
            Random.InitState(77);
            for (int i = 0; i < draws; i++) _ = Random.Value;
            float expected = Random.Value;
            Random.InitState(77);
            call();
            Assert.True(expected == Random.Value, name);
        }
    }

    [Fact]
    public void IntRangeEnds()
    {
        Random.InitState(1);
        Assert.Equal(5, Random.Range(5, 5));
        // A max below min acts as an empty range and gives min.
        Assert.Equal(5, Random.Range(5, -3));
        Assert.Equal(int.MinValue, Random.Range(int.MinValue, int.MinValue + 1));

        // The top draw maps to the last value below max, the bottom one to min, over the full int range too.
        Assert.Equal(int.MaxValue - 1, RangeFromState(uint.MaxValue, int.MinValue, int.MaxValue));
        Assert.Equal(int.MinValue, RangeFromState(0, int.MinValue, int.MaxValue));
        // The max is exclusive, so -1 to 1 holds only -1 and 0, and the top draw gives 0.
        Assert.Equal(0, RangeFromState(uint.MaxValue, -1, 1));
        Assert.Equal(-1, RangeFromState(0, -1, 1));

        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++) seen.Add(Random.Range(-1, 2));
        Assert.Equal(new[] { -1, 0, 1 }, seen.Order());
    }

    [Fact]
    public void FloatRangeIncludesBothEndsExactly()
    {
        // Float ranges include max, and scaling then adding min can round to a neighbouring float,
        // so equality is exact.
        Assert.Equal(0.7f, FloatFromTopDraw(0.1f, 0.7f));
        Assert.Equal(7.25f, FloatFromTopDraw(-2.5f, 7.25f));
        Assert.Equal(1f, FloatFromTopDraw(1f, 1f));
        Assert.Equal(0.1f, FloatFromBottomDraw(0.1f, 0.7f));

        Random.InitState(5);
        for (int i = 0; i < 10000; i++)
        {
            float v = Random.Value, r = Random.Range(0.3f, 0.9f);
            Assert.InRange(v, 0f, 1f);
            Assert.InRange(r, 0.3f, 0.9f);
        }
    }

    // A state whose next output is the given value: xoshiro128** returns rotl(s1 * 5, 7) * 9, which is invertible.
    static Xoshiro128 StateGiving(uint output)
    {
        uint inv9 = ModInverse(9), inv5 = ModInverse(5);
        // Undoes the output steps in reverse order. For 11520: times the inverse of 9 is 1280,
        // rotated right by 7 is 10, times the inverse of 5 is 2.
        uint s1 = unchecked(System.Numerics.BitOperations.RotateRight(output * inv9, 7) * inv5);
        // Only s1 shapes the next output. The other words are nonzero so that the state is not all
        // zero when s1 is, a state xoshiro cannot leave.
        var x = new Xoshiro128(1, s1, 3, 4);
        return x;
    }

    /// <summary>
    /// The argument must be odd, as even numbers have no inverse modulo 2^32.
    /// </summary>
    static uint ModInverse(uint a)
    {
        uint x = a;   // Newton's iteration for the inverse modulo 2^32
        // For odd a the starting guess is right in its low 3 bits, and each round doubles that: 6,
        // 12, 24, 48, so five rounds cover 32 bits.
        for (int i = 0; i < 5; i++) x = unchecked(x * (2 - a * x));
        return x;
    }

    static int RangeFromState(uint output, int min, int max)
    {
        var x = StateGiving(output);
        // Checks the inversion on a second generator, because drawing from x would move it past
        // the wanted output.
        Assert.Equal(output, StateGiving(output).NextUInt());
        return x.NextRange(min, max);
    }

    static float FloatFromTopDraw(float min, float max) => StateGiving(uint.MaxValue).NextRange(min, max);
    static float FloatFromBottomDraw(float min, float max) => StateGiving(0).NextRange(min, max);
}
