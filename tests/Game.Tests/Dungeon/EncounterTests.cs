/*
 * Exercises the choice of a floor's encounters from groups built in code, and the checks made when
 * encounter data is read from JSON. The queue tests build a manager in a freshly reset engine,
 * call ChangeEncounterGroup to pick a group for a floor, and only then ChooseEncounters to fill
 * the queue from it. Loading reports its problems through the log, so bad text must yield a line
 * naming the asset, and the shipped data must yield nothing but Info lines.
 */
using Delvers.Game;
using Xunit;
using Range = Delvers.Game.Range;

namespace Delvers.Tests;

/// <summary>The floor's encounter group draw, its seeded queue and the load checks of the encounter data.</summary>
public class EncounterTests
{
    /// <summary>
    /// The default range of 1 to 99 spans every position queued here, so only an encounter given
    /// narrower bounds is held back by it.
    /// </summary>
    static Encounter E(string name, float from = 1, float to = 99) =>
        new() { name = name, occurrenceSettings = new Encounter.OccurrenceSettings { floorDepth = new Range(from, to) } };

    /// <summary>
    /// Splits the pairs into two parallel lists, so weights[i] belongs to encounters[i]. The size
    /// is passed separately and may be smaller than the list, which keeps the trailing entries out
    /// of the draw.
    /// </summary>
    static EncounterGroup G(string name, int size, params (Encounter e, float w)[] entries) => new()
    {
        name = name, size = size,
        encounters = entries.Select(x => (Encounter?)x.e).ToList(),
        weights = entries.Select(x => x.w).ToList(),
    };

    static EncounterManager Manager(params EncounterManager.EncounterGroupSet[] sets)
    {
        Engine.Reset();
        Log.ToConsole = false;
        var m = new GameObject("Encounters").AddComponent<EncounterManager>();
        m.encounterGroupSets = sets.ToList();
        return m;
    }

    /// <summary>
    /// Both bounds are inclusive, so Set(2, 2) serves floor 2 alone; the manager tries its sets in
    /// the order they were passed to it.
    /// </summary>
    static EncounterManager.EncounterGroupSet Set(float from, float to, params (EncounterGroup g, float w)[] groups) => new()
    {
        floorRange = new Range(from, to),
        encounterGroupWeights = groups.Select(x => new EncounterManager.EncounterGroupWeight { groupName = x.g.name, encounterGroup = x.g, weight = x.w }).ToList(),
    };

    [Fact]
    public void TheQueueNeverRepeatsAnEncounterAtOnceKeepsOccurrenceRangesAndLeavesLaterEntriesOut()
    {
        var a = E("A"); var b = E("B"); var late = E("Late", 3, 5); var never = E("Never");
        // Size 3 covers a, b and late; never sits fourth, so even its weight of 100 must not get
        // it drawn.
        var group = G("g", 3, (a, 5f), (b, 1f), (late, 50f), (never, 100f));
        var m = Manager(Set(1, 1, (group, 1f)));
        m.ChangeEncounterGroup(1, 7);
        Assert.Same(group, m.CurrentEncounterGroup);
        for (int seed = 0; seed < 40; seed++)
        {
            m.ChooseEncounters(8, seed);
            var q = m.ChosenEncounters.ToList();
            Assert.Equal(8, q.Count);
            for (int i = 1; i < q.Count; i++) Assert.NotSame(q[i - 1], q[i]);
            // Positions count from 1, so the range 3 to 5 allows late only at indexes 2, 3 and 4.
            for (int i = 0; i < q.Count; i++)
                if (q[i] == late) Assert.InRange(i + 1, 3, 5);
            Assert.DoesNotContain(never, q);
        }
        m.ChooseEncounters(8, 3);
        var again = m.ChosenEncounters.ToList();
        m.ChooseEncounters(8, 3);
        Assert.Equal(again, m.ChosenEncounters.ToList());                 // seeded
    }

    [Fact]
    public void APositionNothingFitsGetsAnEmptyEntryAfterWhichAnyMayFollow()
    {
        // Fits position 1 alone, so the second and third positions find no candidate and hold null
        // rather than shortening the queue.
        var only = E("Only", 1, 1);
        var m = Manager(Set(1, 1, (G("g", 1, (only, 1f)), 1f)));
        m.ChangeEncounterGroup(1, 1);
        m.ChooseEncounters(3, 1);
        Assert.Equal(new Encounter?[] { only, null, null }, m.ChosenEncounters.ToArray());
        Assert.Same(only, m.GetEncounter());
        m.ConsumeEncounter();
        // Null here is the empty second entry, not an exhausted queue; it still takes a
        // ConsumeEncounter call to pass it.
        Assert.Null(m.GetEncounter());
        Assert.Equal(1, m.ConsumedCount);
        // Two entries remain for three calls, so the last call finds nothing and the count stops
        // at 3 instead of reaching 4.
        m.ConsumeEncounter(); m.ConsumeEncounter(); m.ConsumeEncounter();  // an exhausted queue stays empty
        Assert.Empty(m.ChosenEncounters);
        Assert.Equal(3, m.ConsumedCount);
    }

    [Fact]
    public void TheGroupDrawSkipsTheCurrentGroupFallsThroughToLaterSetsAndOtherwiseKeepsIt()
    {
        var first = G("first", 1, (E("x"), 1f));
        var second = G("second", 1, (E("y"), 1f));
        // Floor 2 lies in both sets and floor 1 only in the first, so which group floor 2 gets
        // depends on the group that is current when it is drawn.
        var m = Manager(Set(1, 3, (first, 1f)), Set(2, 2, (second, 1f)));
        m.ChangeEncounterGroup(1, 5);
        Assert.Same(first, m.CurrentEncounterGroup);
        m.ChangeEncounterGroup(2, 5);                                      // the only entry of the first set is current
        Assert.Same(second, m.CurrentEncounterGroup);
        m.ChangeEncounterGroup(9, 5);                                      // no set holds floor 9
        Assert.Same(second, m.CurrentEncounterGroup);
        m.ChangeEncounterGroup(2, 5);
        Assert.Same(first, m.CurrentEncounterGroup);
    }

    /// <summary>
    /// Size may not exceed the number of encounters, hence 0..1 for a single entry. The last row
    /// uses a member name the type does not have, which is reported as invalid instead of being
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("{ \"size\": 1, \"encounters\": [\"Nope\"], \"weights\": [1] }", "encounters[0] \"Nope\" is not an encounter")]
    [InlineData("{ \"size\": 3, \"encounters\": [\"Mines Rats\"], \"weights\": [1] }", "size 3 is outside 0..1")]
    [InlineData("{ \"size\": 1, \"encounters\": [\"Mines Rats\"], \"weights\": [1, 2] }", "1 encounters but 2 weights")]
    [InlineData("{ \"size\": 1, \"encounters\": [\"Mines Rats\"], \"weights\": [-1] }", "weights[0] -1 must be 0 or more")]
    [InlineData("{ \"size\": 1, \"encounter\": [] }", "is not valid")]
    public void ABadGroupIsReportedWithItsNameAndWhatIsWrong(string json, string problem)
    {
        var g = LoadReporting<EncounterGroup>(json, "Bad Group", problem);
        Assert.True(g == null || g.Size == 0);                             // nothing of it is drawn
    }

    /// <summary>Loads an asset from text in a fresh world and checks the logged problem names the asset and the fault.</summary>
    static T? LoadReporting<T>(string json, string name, string problem) where T : class
    {
        Engine.Reset();
        Log.ToConsole = false;
        var lines = new List<string>();
        // Attached before the parse, since the problems are logged while FromJson runs; name and
        // problem must stand in the same line.
        Log.Line += (_, l) => lines.Add(l);
        var asset = Resources.FromJson<T>(json, name);
        Assert.Contains(lines, l => l.Contains($"\"{name}\"") && l.Contains(problem));
        return asset;
    }

    [Theory]
    [InlineData("{ \"enemySettings\": { \"enemies\": [ { \"enemy\": \"\", \"count\": { \"min\": 1, \"max\": 1 } } ] } }", "enemySettings.enemies[0] names no enemy")]
    [InlineData("{ \"occurrenceSettings\": { \"floorDepth\": { \"min\": 5, \"max\": 2 } } }", "floorDepth [5, 2] ends below its start")]
    [InlineData("{ \"lootWeight\": -2 }", "lootWeight -2 must be 0 or more")]
    [InlineData("{ \"scaling\": { \"floorScaling\": { \"enabled\": true, \"settings\": [ { \"range\": { \"min\": 1, \"max\": 2 }, \"enemies\": [ { \"enemy\": \"A\", \"count\": { \"min\": 3, \"max\": 1 } } ] } ] } } }", "count [3, 1] ends below its start")]
    [InlineData("{ \"lootWeigth\": 1 }", "is not valid")]
    public void ABadEncounterIsReportedWithItsNameAndWhatIsWrong(string json, string problem) =>
        LoadReporting<Encounter>(json, "Bad Encounter", problem);

    [Fact]
    public void MembersWrittenAsNullReadAsEmpty()
    {
        Engine.Reset();
        Log.ToConsole = false;
        var e = Resources.FromJson<Encounter>("""
            { "occurrenceSettings": null, "enemySettings": { "enemies": null },
              "scaling": { "playerScaling": { "enabled": true, "twoPlayers": null }, "floorScaling": null, "floorDepthScaling": { "settings": null } } }
            """, "Nulls")!;
        Assert.Empty(e.enemySettings.enemies);
        Assert.Empty(e.scaling.playerScaling.twoPlayers.enemies);
        Assert.Empty(e.scaling.floorScaling.settings);
        Assert.Empty(e.scaling.floorDepthScaling.settings);
        // A null occurrenceSettings ends up with the wide range 1 to 999, so the encounter is not
        // shut out of the floors.
        Assert.Equal(new Range(1, 999), e.occurrenceSettings.floorDepth);
        Assert.Empty(DungeonRoom.GenerateEnemies(e, 1, 1, 0f));
    }

    [Fact]
    public void TheShippedFloorDataLoadsWithoutAProblem()
    {
        Engine.Reset();
        Log.ToConsole = false;
        var lines = new List<string>();
        // Attached before the first load so that a problem in any of the three resources is
        // caught; the check for no lines comes last for the same reason.
        Log.Line += (level, l) => { if (level != LogLevel.Info) lines.Add(l); };
        var table = Resources.Load<DungeonFloorTable>(DungeonFloorTable.ResourceName)!;
        // the themes come in this order (the first theme's last floor is its boss floor, a row of its own)
        Assert.Equal(new[] { Theme.Mines, Theme.Lab, Theme.Palace }, table.dungeonFlowSettings.Select(r => r.themeSettings!.theme).Distinct().Take(3));
        var sets = Resources.Load<EncounterManager.EncounterGroupSets>(EncounterManager.SetsResource)!;
        Assert.All(sets.sets, s => Assert.All(s.encounterGroupWeights, w => Assert.NotNull(w.encounterGroup)));
        Assert.NotEmpty(Resources.Load<DungeonTemplates.RoomTiles>(DungeonTemplates.RoomTilesResource)!.rooms);
        Assert.Empty(lines);
    }
}
