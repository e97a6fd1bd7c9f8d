using System.Text.Json;
using Delvers.Bots;
using Xunit;
using Xunit.Abstractions;

namespace Delvers.Tests;

/// <summary>
/// The room server and two game processes with two bots each, from the first floor past the block boss into the
/// Lab, straight and through a relay that delays and drops; the two sessions play side by side.
/// </summary>
[Collection(nameof(BotsOnlineWholeRunTests))]
public class BotsOnlineWholeRunTests
{
    // both processes: two bots each, on until the party stands on the third floor (the first of the Lab); one of the
    // joiner's bots lets some votes run out
    const string Args = "--bots 2 --until-floor 3 --frames 40000";
    // the joiner stays a while past its report: it may build the floor it reports on seconds before the master,
    // whose own report would then find the room without it
    const string JoinerArgs = "--idle-voter --linger 30";

    readonly ITestOutputHelper output;
    public BotsOnlineWholeRunTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void TwoPeersWithTwoBotsEachBeatTheBlockBossTogetherStraightAndOverALossyLineAndAgreeOnEveryFloor()
    {
        LossyRelay? relay = null;
        var straight = Task.Run(() => BotsOnlineTests.Play(null, extraArgs: Args, joinerArgs: JoinerArgs));
        var lossy = Task.Run(() => BotsOnlineTests.Play(port => (relay = new LossyRelay(port, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(20), 0.03, seed: 11)).Port,
            extraArgs: Args, joinerArgs: JoinerArgs));
        try
        {
            Task.WaitAll(straight, lossy);
        }
        catch (AggregateException e)
        {
            throw new Xunit.Sdk.XunitException(string.Join("\n---\n", e.InnerExceptions.Select(x => x.Message)));
        }
        finally
        {
            if (straight.IsCompletedSuccessfully) straight.Result.Dispose();
            if (lossy.IsCompletedSuccessfully) lossy.Result.Dispose();
            relay?.Dispose();
        }
        output.WriteLine($"relay: {relay!.Passed} datagrams passed, {relay.Dropped} dropped");
        Assert.True(relay.Dropped > 0, "the relay dropped nothing");
        foreach (var (name, run) in new[] { ("straight", straight.Result), ("lossy", lossy.Result) })
        {
            var ra = Processes.LastReport(run.A);
            var rb = Processes.LastReport(run.B);
            string both = $"{name}:\nA: {ra}\nB: {rb}";
            string logs = SaveLogs(run);
            Assert.True(ra.GetProperty("master").GetBoolean(), both);
            // B went before A's report: what either said of it is in their logs
            Assert.True(ra.GetProperty("players").GetInt32() == 2, $"{name}: A's room held {ra.GetProperty("players")} at its report; the peers' whole logs: {logs}");
            var fa = Records(ra);
            var fb = Records(rb);
            output.WriteLine($"{name}: {fa.Count} floors recorded, {rb.GetProperty("votesSkipped")} votes let run out; B's last: {string.Join("; ", rb.GetProperty("bots").EnumerateArray())}");
            Assert.True(fa.Count >= 2, both);
            // the party beat the boss together and left its floor
            Assert.Contains(fa, f => f.Text.Contains("Mines Boss Room") && f.Text.Contains(" boss beaten phases "));
            string? diff = RunRecorder.FirstDifference(fa, fb, "A", "B");
            Assert.True(diff == null, $"{name}: {diff}\nthe peers' whole logs: {logs}\n{both}");
        }
    }

    static string SaveLogs(BotsOnlineTests.Run run)
    {
        string dir = Path.Combine(Path.GetTempPath(), "delvers-bots-wholerun-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        foreach (var (name, p) in new[] { ("A", run.A), ("B", run.B), ("server", run.Server) }) File.WriteAllText(Path.Combine(dir, name + ".log"), p.Output);
        return dir;
    }

    static List<FloorRecord> Records(JsonElement report) =>
        report.GetProperty("floorTexts").EnumerateArray().Select(t => RunRecorder.FromText(t.GetString()!)).ToList();
}
