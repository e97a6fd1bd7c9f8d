/*
 * Exercises loot tables built from inline JSON, then the loot and encounter content that Resources
 * loads by name. Content faults are expected as log lines, so the fault tests call Problems()
 * first and search its list after loading. The draw tests seed Random before GetRandomContent,
 * which makes the row drawn repeatable. The last two tests walk the loaded assets themselves, with
 * NeverDrawn giving the reasons an encounter entry would be unreachable.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>Loot tables and the shipped loot content: weighted draws, load faults, every floor covered, and encounters that can be drawn.</summary>
public class LootContentTests
{
    /// <summary>
    /// The returned list stays live: the handler goes on adding to it after the method returns, so
    /// call this before the load under test and read the list afterwards.
    /// </summary>
    static List<string> Problems()
    {
        Engine.Reset();
        Log.ToConsole = false;
        var lines = new List<string>();
        Log.Line += (level, l) => { if (level != LogLevel.Info) lines.Add(l); };
        return lines;
    }

    /// <summary>
    /// The weights sum to 4, so the first row owns values up to 1/4 and the third row the rest; the
    /// row of weight 0 has no width between them. A value near 1 must still land on the last row.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 10)]       // weights 1, 0, 3: the first row up to a quarter
    [InlineData(0.26f, 30)]
    [InlineData(1f, 30)]
    public void AValueDrawFollowsTheWeightsAndARowOfWeight0IsNeverDrawn(float v, int expected)
    {
        var t = Resources.FromJson<BaseLootTable>("{ \"kind\": \"crystal\", \"size\": 3, \"loots\": [10, 20, 30], \"weights\": [1, 0, 3] }", "T") as CrystalLootTable;
        Assert.NotNull(t);
        // find a seed whose first value is v's side of the boundary
        for (int seed = 0; seed < 100000; seed++)
        {
            Random.InitState(seed);
            float x = Random.Value;
            // Being near v is not enough: for v = 0.25, a value of 0.255 is within 0.01 but
            // belongs to the third row, so the seed must also fall on v's side of 0.25.
            if (MathF.Abs(x - v) > 0.01f || (v <= 0.25f) != (x <= 0.25f)) continue;
            // Reading Random.Value used up the first number, so the seed is set again to make the
            // draw start from that same x.
            Random.InitState(seed);
            Assert.Equal(expected, t!.GetRandomContent());
            return;
        }
        Assert.Fail("no seed found");
    }

    [Fact]
    public void WithAllWeights0TheFirstRowComesBackAndAnEmptyTableGivesTheDefault()
    {
        // With a weight sum of 0 no row has a share, and the draw is expected to fall back to row
        // 0 (5) rather than to the default 0.
        var zero = (HealthLootTable)Resources.FromJson<BaseLootTable>("{ \"kind\": \"health\", \"size\": 2, \"loots\": [5, 9], \"weights\": [0, 0] }", "Z")!;
        Random.InitState(3);
        Assert.Equal(5f, zero.GetRandomContent());
        var empty = (HealthLootTable)Resources.FromJson<BaseLootTable>("{ \"kind\": \"health\", \"size\": 0, \"loots\": [], \"weights\": [] }", "E")!;
        Assert.Equal(0f, empty.GetRandomContent());
    }

    [Theory]
    [InlineData("{ \"kind\": \"crystal\", \"size\": 2, \"loots\": [1, 2], \"weights\": [1] }", "there are 2 keys and 1 values after deserialization")]
    [InlineData("{ \"kind\": \"weapon\", \"size\": 1, \"loots\": [\"Nope\"], \"weights\": [1] }", "loots[0] \"Nope\" is not in WeaponList")]
    [InlineData("{ \"kind\": \"weapon\", \"size\": 0, \"loots\": [], \"weights\": [] }", "a weapon table needs at least one row")]
    [InlineData("{ \"kind\": \"health\", \"size\": 3, \"loots\": [1], \"weights\": [1] }", "size 3 is more than the 1 rows")]
    [InlineData("{ \"kind\": \"health\", \"size\": 1, \"loots\": [1], \"weights\": [-1] }", "weights[0] -1 must be 0 or more")]
    public void ABadTableIsReportedByNameAndKeepsNoRows(string json, string problem)
    {
        var lines = Problems();
        var t = Resources.FromJson<BaseLootTable>(json, "Bad Table");
        // One line must hold both the name given to FromJson and the problem, so a fault logged
        // without its table's name fails.
        Assert.Contains(lines, l => l.Contains("\"Bad Table\"") && l.Contains(problem));
        Random.InitState(1);
        if (t is HealthLootTable h) Assert.Empty(h.lootterinos);
        if (t is CrystalLootTable c) Assert.Empty(c.lootterinos);
        if (t is WeaponLootTable w) Assert.Null(w.GetRandomContent());
    }

    [Fact]
    public void ASettingsEntryNamingAMissingOrWrongKindOfTableIsReported()
    {
        var lines = Problems();
        // One entry carries two faults, a table of the wrong kind and a name that resolves to
        // nothing, so reporting has to go on past the first.
        Resources.FromJson<LootSettings>("{ \"floorLoots\": [ { \"floors\": { \"min\": 1, \"max\": 1 }, \"weaponLootTables\": [ { \"table\": \"Small Heals\", \"weight\": 1 } ], \"healthLootTables\": [ { \"table\": \"Gone\", \"weight\": 1 } ] } ] }", "Bad Loot");
        Assert.Contains(lines, l => l.Contains("\"Bad Loot\"") && l.Contains("floorLoots[0]: weaponLootTables[0] \"Small Heals\" is a HealthLootTable, not a WeaponLootTable"));
        Assert.Contains(lines, l => l.Contains("\"Bad Loot\"") && l.Contains("healthLootTables[0] \"Gone\" is not a loot table"));
    }

    [Fact]
    public void TheShippedLootCoversEveryFloorAndDeeperFloorsGiveRarerWeapons()
    {
        var lines = Problems();
        var s = Resources.Load<LootSettings>(LootManager.SettingsResource)!;
        Assert.NotNull(s);
        Assert.Empty(lines);
        // Starts below tier 0 so that floor 0 passes; after the loop it holds the mean of floor
        // 40.
        float previous = -1f;
        for (int floor = 0; floor <= 40; floor++)
        {
            var fl = s.floorLoots.FirstOrDefault(f => f.floors.Surrounds(floor));
            Assert.True(fl.floors.max >= floor, $"no loot for floor {floor}");
            // Chips and weapons need a minimum above 0, so each floor is sure of some; healths and
            // crystals need only a maximum above 0 and may come to none.
            Assert.True(fl.chips.min > 0 && fl.weapons.min > 0 && fl.healths.max > 0 && fl.crystals.max > 0, $"floor {floor} lacks a kind");
            // the weighted mean tier of the floor's weapons never falls with depth
            float sum = 0f, weight = 0f;
            foreach (var c in fl.weaponLootTables)
            {
                var t = (WeaponLootTable)c.lootTable!;
                float rows = t.lootterinos.Sum(r => r.Second);
                // Dividing by the table's row total makes each table count by its own weight,
                // however its rows are scaled. A table of weight 2 with rows of weight 1 at tier 0
                // and 3 at tier 2 adds 2 x 3/4 x 2 = 3 to sum and 2 to weight, a mean of 1.5.
                foreach (var r in t.lootterinos) { sum += c.weight * r.Second / rows * (int)r.First.tier; weight += c.weight * r.Second / rows; }
            }
            float mean = sum / weight;
            Assert.True(mean >= previous, $"floor {floor}: mean tier {mean} below {previous}");
            previous = mean;
        }
        Assert.True(previous >= 3f);    // the deepest floors give epic weapons and better
    }

    /// <summary>An entry that lies past the group's size, weighs nothing, or whose queue positions no floor reaches is never drawn.</summary>
    static IEnumerable<string> NeverDrawn(EncounterGroup g)
    {
        for (int i = 0; i < g.encounterNames.Count; i++)
        {
            if (i >= g.Size) yield return $"{g.name}: \"{g.encounterNames[i]}\" lies past size {g.Size}";
            else if (!(g.weights[i] > 0f)) yield return $"{g.name}: \"{g.encounterNames[i]}\" weighs nothing";
            else if (g.encounters[i] is { } e && e.occurrenceSettings.floorDepth.max < 1) yield return $"{g.name}: \"{g.encounterNames[i]}\" has no queue position";
        }
    }

    [Fact]
    public void EveryEncounterOfEveryShippedGroupCanBeDrawn()
    {
        Problems();
        var sets = Resources.Load<EncounterManager.EncounterGroupSets>(EncounterManager.SetsResource)!;
        var groups = sets.sets.SelectMany(s => s.encounterGroupWeights).Select(w => w.encounterGroup!).Distinct().ToList();
        // Without this, an empty list of groups would let the next check pass having looked at
        // nothing.
        Assert.NotEmpty(groups);
        Assert.Empty(groups.SelectMany(NeverDrawn));
        // the check itself: a group cut short by its size is caught
        var cut = Resources.FromJson<EncounterGroup>("{ \"size\": 1, \"encounters\": [\"Mines Rats\", \"Mines Drillers\"], \"weights\": [3, 1] }", "Cut")!;
        cut.name = "Cut";
        // Size 1 keeps index 0 and cuts index 1. The size is tested before the weight, so an entry
        // yields one reason at most.
        Assert.Equal(new[] { "Cut: \"Mines Drillers\" lies past size 1" }, NeverDrawn(cut));
    }
}
