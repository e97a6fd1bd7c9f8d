using System.Text.Json;
using Delvers.Bots;
using Delvers.Game;
using Xunit;
using Xunit.Abstractions;

namespace Delvers.Tests;

/// <summary>
/// Four bots on one machine from a first start: the tutorial, the Mines floors, the block boss, and into the Lab,
/// voting at each level (one of them lets some votes run out), taking pickups, starting again after a game over;
/// another process given the seeds plays the same runs and records the same floors.
/// </summary>
public class BotsWholeRunTests
{
    static readonly int[] Seeds = { 11, 22 };
    // the longest seed so far, with a game over and the floors again, took about 32000 frames
    const int FrameLimit = 60 * 60 * 20;

    readonly ITestOutputHelper output;
    public BotsWholeRunTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void FourBotsPlayFromTheTutorialPastTheBlockBossIntoTheLabAndAnotherProcessRecordsTheSameFloors()
    {
        using var probe = new Processes.Proc(Processes.Built("tests/GameProbe", "Delvers.GameProbe"),
            $"--bot-run {string.Join(",", Seeds)} --bots 4 --fresh-profile --idle-voter --until-theme Lab --frames {FrameLimit}");
        var here = Seeds.Select(seed => LocalRun.Play(seed, 4, int.MaxValue, FrameLimit, (_, party) => LocalRun.PartyStandsIn(Theme.Lab, party),
            freshProfile: true, idleVoter: true)).ToList();
        foreach (var r in here)
        {
            string said = $"seed {r.Seed}: {r.Frames} frames, {r.FloorsEntered} floors, {r.GameOvers} game overs; last: {r.LastDoing}\n"
                + string.Join("\n", r.Floors.Select(f => f.Text.Split('\n')[0]));
            output.WriteLine(said.Split('\n')[0] + $", level {r.Level}, {r.ChipsCollected} chips, {r.PickupsTaken} pickups, {r.VotesSkipped} votes let run out");
            Assert.True(r.Frames < FrameLimit, "the party never stood in the Lab: " + said);
            Assert.StartsWith("floor -1 ", r.Floors[0].Text);                      // the run began on the tutorial
            var boss = r.Floors.LastOrDefault(f => f.Text.Contains("Mines Boss Room"));
            Assert.True(boss != null && boss.Text.Contains(" boss beaten phases "), said);
            // the party levelled and voted at each level on the way
            Assert.True(r.Level >= 2, said);
            Assert.Contains(r.Floors, f => f.Text.Contains("\nvote level "));
        }
        Assert.True(here.Sum(r => r.PickupsTaken) > 0, "no pickup was taken in any run");
        Assert.True(here.Sum(r => r.VotesSkipped) > 0, "the idle voter let no vote run out");

        Assert.True(probe.Process.WaitForExit(300_000), "the probe did not finish:\n" + probe.Output);
        var there = Processes.LastReport(probe).GetProperty("botRuns").EnumerateArray().ToList();
        Assert.Equal(Seeds.Length, there.Count);
        for (int i = 0; i < Seeds.Length; i++)
        {
            string? diff = RunRecorder.FirstDifference(here[i].Floors, Records(there[i]), "here", "there");
            Assert.True(diff == null, $"seed {Seeds[i]}: {diff}");
        }
    }

    internal static List<FloorRecord> Records(JsonElement run) =>
        run.GetProperty("floorTexts").EnumerateArray().Select(t => RunRecorder.FromText(t.GetString()!)).ToList();

    [Fact]
    public void ADesyncNamesTheFirstFloorAndLineThatDiffer()
    {
        static FloorRecord F(string text) => RunRecorder.FromText(text);
        var a = new[] { F("floor 0 theme Mines\nroom 1\n"), F("floor 1 theme Mines\nroom 1 a\nfight room 2 won enemies Rat#7\n") };
        var b = new[] { F("floor 0 theme Mines\nroom 1\n"), F("floor 1 theme Mines\nroom 1 a\nfight room 2 won enemies Rat#8\n") };
        Assert.Null(RunRecorder.FirstDifference(a, a));
        string? d = RunRecorder.FirstDifference(a, b, "A", "B");
        Assert.NotNull(d);
        Assert.Contains("floor record 2 (floor 1) differs at line 3", d);
        Assert.Contains("A: fight room 2 won enemies Rat#7", d);
        Assert.Contains("B: fight room 2 won enemies Rat#8", d);
        // one run went a floor further: the floors both have agree
        Assert.Contains("A recorded 2 floors, B 1", RunRecorder.FirstDifference(a, b.Take(1).ToList(), "A", "B"));
        // a record cut short
        Assert.Contains("B: (no more lines)", RunRecorder.FirstDifference(a, new[] { a[0], F("floor 1 theme Mines\nroom 1 a") }, "A", "B"));
    }
}
