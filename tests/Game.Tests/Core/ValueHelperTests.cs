/*
 * Covers the small value types and helpers: ranges, shuffling, random picks, pairs, the
 * duplicate-key comparer and the serializable dictionary. Tests of random helpers seed the global
 * generator, call the helper, then compare the next Random.Value with a replay, so the number of
 * draws is checked as well as the result. The dictionary tests either go through Resources or fill
 * keys and values by hand and call OnAfterLoad, which rebuilds the entries from the two lists.
 */
using System.Numerics;
using System.Runtime.Serialization;
using Delvers.Game;
using Xunit;
using Range = Delvers.Game.Range;

namespace Delvers.Tests;

public class ValueHelperTests
{
    /// <summary>The value the global generator gives after <paramref name="draws"/> draws from <paramref name="seed"/>.</summary>
    static float ValueAfter(int seed, int draws)
    {
        Random.InitState(seed);
        // Range(0, 1) can only return 0, but it still advances the generator by one draw.
        for (int i = 0; i < draws; i++) Random.Range(0, 1);
        return Random.Value;
    }

    /// <summary>
    /// Bounds are cut towards zero before the draw: -0.5 becomes 0 and 2.9 becomes 2, giving 0 and
    /// 1, or 0 to 2 when inclusive. Equal bounds return that value even when the upper one is
    /// exclusive.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, true, new[] { 2 })]
    [InlineData(0f, 1f, false, new[] { 0 })]
    [InlineData(1f, 3f, false, new[] { 1, 2 })]
    [InlineData(1f, 3f, true, new[] { 1, 2, 3 })]
    [InlineData(-0.5f, 2.9f, false, new[] { 0, 1 })]
    [InlineData(-0.5f, 2.9f, true, new[] { 0, 1, 2 })]
    [InlineData(2f, 2f, false, new[] { 2 })]
    public void GetRandomIntTruncatesBoundsAndTakesOneDraw(float min, float max, bool inclusive, int[] expected)
    {
        Engine.Reset();
        var r = new Range(min, max);
        Random.InitState(11);
        var seen = new SortedSet<int>();
        // The sorted set drops repeats and lists results in ascending order, as the expected
        // arrays do. With the fixed seed, 300 draws have to hit every allowed value.
        for (int i = 0; i < 300; i++) seen.Add(r.GetRandomInt(inclusive));
        Assert.Equal(expected, seen);

        Random.InitState(5);
        r.GetRandomInt(inclusive);
        // Read this before calling ValueAfter, which reseeds the same global generator. The draw
        // count is checked even where only one result is possible, as with bounds 2 and 2.
        float next = Random.Value;
        Assert.Equal(ValueAfter(5, 1), next);
    }

    [Fact]
    public void GetRandomFloatStaysInsideAndTakesOneDraw()
    {
        Engine.Reset();
        var r = new Range(-2f, 3f);
        Random.InitState(3);
        for (int i = 0; i < 500; i++) Assert.True(r.Surrounds(r.GetRandomFloat()));
        Random.InitState(5);
        r.GetRandomFloat();
        float next = Random.Value;
        Assert.Equal(ValueAfter(5, 1), next);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(10f, true)]
    [InlineData(7.5f, true)]
    [InlineData(10.0001f, false)]
    [InlineData(4.9999f, false)]
    public void SurroundsIncludesBothBounds(float value, bool expected)
    {
        var r = new Range(5, 10);
        Assert.Equal(expected, r.Surrounds(value));
        // Only 5 and 10 are whole and get tried as int. A cast would turn 10.0001 into 10, which
        // lies inside, and contradict the expected false.
        if (value == MathF.Floor(value)) Assert.Equal(expected, r.Surrounds((int)value));
    }

    [Fact]
    public void RangeConvertsToAndFromVector2()
    {
        Vector2 v = new Range(1.5f, 4f);
        Assert.Equal(new Vector2(1.5f, 4f), v);
        Range back = new Vector2(-1f, 2f);
        Assert.Equal((-1f, 2f), (back.min, back.max));
    }

    /// <summary>
    /// Lists of zero or one item take no draw. A list of three draws with bound 3, then 2, each
    /// time swapping the drawn index with the last open position.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(10)]
    public void ShuffleTakesCountMinusOneDrawsFromCountDownToTwo(int count)
    {
        Engine.Reset();
        var list = Enumerable.Range(0, count).ToList();
        Random.InitState(77);
        list.Shuffle();
        float next = Random.Value;

        // The same swaps made by hand with upper bounds count .. 2.
        var expected = Enumerable.Range(0, count).ToArray();
        Random.InitState(77);
        for (int n = count; n > 1; n--)
        {
            int k = Random.Range(0, n);
            (expected[k], expected[n - 1]) = (expected[n - 1], expected[k]);
        }
        Assert.Equal(expected, list);
        // Math.Max covers the empty list, where count - 1 would be -1.
        Assert.Equal(ValueAfter(77, Math.Max(0, count - 1)), next);
    }

    [Fact]
    public void ShuffleWithTheSameSeedGivesTheSameOrderOnArraysAndLists()
    {
        // Both runs start from equal contents and the same seed, so a difference could only come
        // from the collection type.
        Engine.Reset();
        var a = Enumerable.Range(0, 20).Select(i => (byte)i).ToList();
        var b = Enumerable.Range(0, 20).Select(i => (byte)i).ToArray();
        Random.InitState(1234);
        a.Shuffle();
        Random.InitState(1234);
        b.Shuffle();
        Assert.Equal(b, a);
        // Guards against a shuffle that does nothing, which would pass the equality check above.
        Assert.NotEqual(Enumerable.Range(0, 20).Select(i => (byte)i), a);
    }

    [Fact]
    public void GetRandomPicksTheDrawnIndexWithOneDraw()
    {
        Engine.Reset();
        var list = new List<string> { "a", "b", "c", "d" };
        Random.InitState(9);
        string picked = list.GetRandom();
        float next = Random.Value;
        Random.InitState(9);
        // Repeats the draw with the list's length as the exclusive upper bound; the generator then
        // stands where GetRandom left it, ready for the next check.
        Assert.Equal(list[Random.Range(0, 4)], picked);
        Assert.Equal(Random.Value, next);
    }

    [Fact]
    public void PairIsSharedByItsHolders()
    {
        var p = new Pair<string, int>("upgrade", 3);
        // Assigning a Pair copies the reference, so lowering Second through holder also shows
        // through p.
        var holder = p;
        holder.Second--;
        Assert.Equal(2, p.Second);
        var empty = new Pair<string?, int>();
        Assert.Null(empty.First);
        Assert.Equal(0, empty.Second);
    }

    [Fact]
    public void SortedListWithDuplicateKeyComparerWalksNewestEqualKeyFirst()
    {
        // The comparer answers 1 for equal keys. The list's binary search then takes the stored 5
        // as larger than the new one and puts B before A. As 0 never comes back for equal keys,
        // key lookups such as ContainsKey find nothing; walk the values instead.
        var list = new SortedList<int, string>(new DuplicateKeyComparer<int>());
        list.Add(3, "3");
        list.Add(5, "A");
        list.Add(5, "B");
        list.Add(1, "1");
        Assert.Equal(new[] { "1", "3", "B", "A" }, list.Values);
        Assert.False(list.ContainsKey(5));

        var floats = new DuplicateKeyComparer<float>();
        Assert.Equal(1, floats.Compare(0.5f, 0.5f));
        Assert.True(floats.Compare(0.25f, 0.5f) < 0);
        Assert.True(floats.Compare(0.75f, 0.5f) > 0);
    }

    // ---- serializable dictionary ----

    public sealed class RangeMapAsset : IDataAsset
    {
        public string label = "";
        public SerializableDictionary<string, Range> map = new();
        public void OnBeforeStore() => map.OnBeforeSave();
        public void OnAfterLoad() => map.OnAfterLoad();
    }

    [Fact]
    public void DictionarySavesAndLoadsBackItsEntries()
    {
        Engine.Reset();
        var d = new SerializableDictionary<string, Range> { ["near"] = new(0, 2), ["mid"] = new(2, 6), ["far"] = new(6, 20) };
        string json = Resources.ToJson(d, "Map");
        // ToJson fills the lists of the source dictionary itself, in the order the entries were
        // added.
        Assert.Equal(new[] { "near", "mid", "far" }, d.keys);
        var back = Resources.FromJson<SerializableDictionary<string, Range>>(json, "Map")!;
        Assert.Equal(3, back.Count);
        Assert.Equal(6f, back["mid"].max);
        Assert.Equal(20f, back["far"].max);
    }

    [Fact]
    public void LengthMismatchRaisesTheLoadErrorAndLeavesTheDictionaryEmpty()
    {
        // The entry "old" shows that earlier contents are gone even when the load fails on the
        // length check.
        var d = new SerializableDictionary<string, int> { ["old"] = 1 };
        d.keys.AddRange(new[] { "a", "b", "c" });
        d.values.AddRange(new[] { 1, 2 });
        var e = Assert.Throws<SerializationException>(d.OnAfterLoad);
        Assert.Equal("there are 3 keys and 2 values after deserialization. Make sure that both key and value types are serializable.", e.Message);
        Assert.Empty(d);
    }

    [Fact]
    public void NullKeysAreDroppedAndARepeatedKeyStopsTheLoadThere()
    {
        var d = new SerializableDictionary<string, int>();
        // The null key is dropped together with its value 2, so "b" still pairs with 3.
        d.keys.AddRange(new[] { "a", null!, "b" });
        d.values.AddRange(new[] { 1, 2, 3 });
        d.OnAfterLoad();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 3 }, d);

        d.keys.Clear(); d.values.Clear();
        d.keys.AddRange(new[] { "a", "b", "a", "c" });
        d.values.AddRange(new[] { 1, 2, 3, 4 });
        // The load throws at the second "a". Entries before it stay, the first value 1 is not
        // overwritten by 3, and "c" is never reached.
        Assert.Throws<ArgumentException>(d.OnAfterLoad);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, d);
    }

    [Fact]
    public void AnAssetHoldingABrokenDictionaryIsKeptAndTheErrorLoggedWithItsName()
    {
        Engine.Reset();
        var lines = new List<string>();
        Log.Line += (_, line) => lines.Add(line);
        const string json = """
            { "label": "restrictor", "map": { "keys": ["x", "y", "z"], "values": [ { "min": 1, "max": 2 }, { "min": 3, "max": 4 } ] } }
            """;
        // Unlike a direct OnAfterLoad call, FromJson does not let the exception out: it logs the
        // error with the asset's name and returns the asset with its label read and its map empty.
        var asset = Resources.FromJson<RangeMapAsset>(json, "Broken Restrictor");
        Assert.NotNull(asset);
        Assert.Equal("restrictor", asset!.label);
        Assert.Empty(asset.map);
        Assert.Contains(lines, l => l.Contains("Broken Restrictor") &&
            l.Contains("there are 3 keys and 2 values after deserialization. Make sure that both key and value types are serializable."));

        var good = Resources.FromJson<RangeMapAsset>("""{ "map": { "keys": ["x", null], "values": [ { "min": 1, "max": 2 }, { "min": 3, "max": 4 } ] } }""", "Good");
        Assert.Equal(2f, good!.map["x"].max);
        Assert.Single(good.map);
    }
}
