using System.Text.Json;
using Delvers.Bots;
using Delvers.Game;
using Xunit;
using Xunit.Abstractions;

namespace Delvers.Tests;

/// <summary>
/// Four bots on one machine from a first start to the end of a won run: the tutorial, the Mines floors and the block
/// boss, the Lab and the refinery robot, the Palace and the final boss, its credits and free-for-all, after which each
/// bot leaves through the pause menu and the game stands at the title. They vote at each level (one of them lets some
/// votes run out), take pickups and start again after a game over. Each seed is played by two processes at once,
/// which record the same floors; the runs only start processes, so they go beside the other collections.
/// </summary>
[Collection(nameof(BotsWholeRunTests))]
public class BotsWholeRunTests
{
    static readonly int[] Seeds = { 11, 22 };
    // a run without a game over takes about 100000 frames (28 minutes of play); a game over plays floors again
    const int FrameLimit = 60 * 60 * 45;
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(24);

    readonly ITestOutputHelper output;
    public BotsWholeRunTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void FourBotsPlayFromTheTutorialThroughEveryBossToTheCreditsAndTheTitleAndASecondProcessRecordsTheSameFloors()
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        string args = $"--bots 4 --fresh-profile --idle-voter --until-end --frames {FrameLimit}";
        var procs = Seeds.SelectMany(seed => new[] { new Processes.Proc(game, $"--bot-run {seed} {args}"), new Processes.Proc(game, $"--bot-run {seed} {args}") }).ToList();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            foreach (var p in procs)
                Assert.True(p.Process.WaitForExit((int)Math.Max(1000, (Limit - clock.Elapsed).TotalMilliseconds)), "a run did not finish:\n" + Tail(p.Output));
            output.WriteLine($"the four runs took {clock.Elapsed.TotalSeconds:0} s");
            var runs = procs.Select(p => Processes.LastReport(p).GetProperty("botRuns")[0]).ToList();
            for (int i = 0; i < Seeds.Length; i++)
            {
                var (here, there) = (runs[2 * i], runs[2 * i + 1]);
                var floors = Records(here);
                string said = $"seed {Seeds[i]}: {here.GetProperty("frames")} frames, {here.GetProperty("floors")} floors, {here.GetProperty("gameOvers")} game overs, "
                    + $"level {here.GetProperty("level")}, {here.GetProperty("pickups")} pickups, {here.GetProperty("votesSkipped")} votes let run out; last: {here.GetProperty("last")}";
                output.WriteLine(said);
                said += "\n" + string.Join("\n", floors.Select(f => f.Text.Split('\n')[0]));
                Assert.True(here.GetProperty("creditsRolled").GetBoolean(), "the credits never rolled: " + said);
                Assert.True(here.GetProperty("endedAtTitle").GetBoolean(), "the bots did not leave for the title: " + said);
                Assert.StartsWith("floor -1 ", floors[0].Text);                      // the run began on the tutorial
                // every boss beaten on the way, the last with its phase change, its fake death and its real one
                Assert.Contains(floors, f => f.Text.Contains("Mines Boss Room") && f.Text.Contains(" boss beaten phases "));
                Assert.Contains(floors, f => f.Text.Contains(" robot beaten sets 0:0"));
                var last = floors[^1].Text;
                Assert.Contains(" final boss phase changes 1 seated beaten fake death yes standing beaten", last);
                Assert.Contains("\ncredits free-for-all teams 1000,1001,1002,1003\n", last);
                // the party levelled and voted on the way, one voter letting some votes run out
                Assert.True(here.GetProperty("level").GetInt32() >= 3, said);
                Assert.Contains(floors, f => f.Text.Contains("\nvote level "));
                Assert.True(here.GetProperty("votesSkipped").GetInt32() > 0, "the idle voter let no vote run out: " + said);
                Assert.True(here.GetProperty("pickups").GetInt32() > 0, "no pickup was taken: " + said);

                string? diff = RunRecorder.FirstDifference(floors, Records(there), "one", "the other");
                Assert.True(diff == null, $"seed {Seeds[i]}: {diff}");
            }
        }
        finally
        {
            foreach (var p in procs) p.Dispose();
        }
    }

    static string Tail(string s) => s.Length > 4000 ? s[^4000..] : s;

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
