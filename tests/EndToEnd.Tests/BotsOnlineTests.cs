using Delvers.Bots;
using System.Text.Json;
using Delvers.Game;
using Xunit;
using Xunit.Abstractions;

namespace Delvers.Tests;

/// <summary>The room server and two game processes with a bot each, on 127.0.0.1: the joiner comes during the master's first fight.</summary>
[Collection(nameof(BotsOnlineTests))]
public class BotsOnlineTests : OnlineBotRuns
{
    public BotsOnlineTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    public void TwoPeersWithABotEachClearTheFirstFloorTogetherAndAgreeOnItsHash()
    {
        using var run = Play(null);
        KeepLogsIfFailing(run, () => AssertAgree(run.A, run.B));
        SayWhenTheJoinerCame(run);
        SayCopiesNearOwners(run, window: 0.25);
    }
}

/// <summary>As above, through a relay that delays and drops datagrams.</summary>
[Collection(nameof(BotsOnlineLossyLineTests))]
public class BotsOnlineLossyLineTests : OnlineBotRuns
{
    public BotsOnlineLossyLineTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    public void OverADelayingLossyLineTheRunStillClearsTheFloorAndTheHashesAgree()
    {
        LossyRelay? relay = null;
        using var run = Play(port => (relay = new LossyRelay(port, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(20), 0.03, seed: 7)).Port);
        using var _ = relay;
        output.WriteLine($"relay: {relay!.Passed} datagrams passed, {relay.Dropped} dropped");
        Assert.True(relay.Dropped > 0, "the relay dropped nothing");
        KeepLogsIfFailing(run, () => AssertAgree(run.A, run.B));
        SayWhenTheJoinerCame(run);
        // a copy runs a round trip and a stream message behind its owner
        var share = SayCopiesNearOwners(run, window: 0.6);
        Assert.True(share > 0.8, $"copies stood within the snap distance only {share:P0} of the time");
    }
}

// The master goes two seconds into the first fight that both units stand in, on whichever floor that is; the other
// peer plays on until it has entered a floor as master. Each in a collection of its own: a lone bot's play after the
// take-over makes these the longest runs.

/// <summary>Two game processes with a bot each, as above: the master leaves during a fight.</summary>
[Collection(nameof(BotsMasterLeavesTests))]
public class BotsMasterLeavesTests : OnlineBotRuns
{
    public BotsMasterLeavesTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    public void WhenTheMasterLeavesDuringAFightTheOtherPeerTakesOverAndReachesTheNextFloor() => TakeOver("leaving", "--leave-during-fight 2");
}

/// <summary>As above, but the master vanishes with no word to the server, which finds out by the link's timeout.</summary>
[Collection(nameof(BotsMasterVanishesTests))]
public class BotsMasterVanishesTests : OnlineBotRuns
{
    public BotsMasterVanishesTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    public void WhenTheMasterVanishesDuringAFightTheOtherPeerTakesOverAndReachesTheNextFloor() => TakeOver("vanishing", "--leave-during-fight 2 --vanish");
}

/// <summary>A run of the room server and two game processes with a bot each, and what the tests say of it.</summary>
public abstract class OnlineBotRuns
{
    // generous for a machine under heavy load: a run takes about a minute when the machine is idle
    static readonly TimeSpan MasterInRoom = TimeSpan.FromSeconds(120), JoinerDone = TimeSpan.FromSeconds(480), MasterDone = TimeSpan.FromSeconds(90);

    protected readonly ITestOutputHelper output;
    protected OnlineBotRuns(ITestOutputHelper output) => this.output = output;

    // the vanished master is found gone by its link's silence: a short timeout, not the default 10 s
    const string ServerArgs = "--link-timeout 3000";

    private protected void TakeOver(string how, string masterArgs)
    {
        using var run = Play(null, masterArgs: masterArgs, joinerArgs: "--take-over", serverArgs: ServerArgs);
        KeepLogsIfFailing(run, () =>
        {
            Assert.True(run.A.Output.Contains($"GameProbe: {how} during the fight as master"), "A did not leave during a fight:\n" + Tail(run.A.Output));
            var rb = Processes.LastReport(run.B);
            string said = $"B: {rb}\n--- B's log ---\n{Tail(run.B.Output)}";
            Assert.True(rb.GetProperty("master").GetBoolean(), said);
            Assert.Equal(1, rb.GetProperty("players").GetInt32());
            Assert.True(rb.GetProperty("masterFrom").ValueKind == JsonValueKind.Number, said);
            // floors entered over the whole run: a lone bot may meet a game over, and the floors after it count too
            Assert.True(rb.GetProperty("floorsEntered").GetInt32() > rb.GetProperty("masterFrom").GetInt32(), said);
            Assert.NotEmpty(rb.GetProperty("floorHashes").EnumerateArray());
        });
        SayWhenTheJoinerCame(run);
    }

    internal sealed record Run(Processes.Proc A, Processes.Proc B, Processes.Proc Server) : IDisposable
    {
        public void Dispose() { B.Dispose(); A.Dispose(); Server.Dispose(); }
    }

    /// <param name="via">Given the server's port, the port the peers should use instead.</param>
    /// <param name="extraArgs">Both peers' arguments after the common ones, which they override.</param>
    /// <param name="masterArgs">The master's own, after those: they override both.</param>
    /// <param name="joinerDone">How long the joiner may take to its report (the long limit above unless told).</param>
    internal static Run Play(Func<int, int>? via, string masterArgs = "", string joinerArgs = "", string serverArgs = "", string extraArgs = "", TimeSpan? joinerDone = null)
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer(serverArgs);
        int to = via?.Invoke(port) ?? port;
        string common = $"--server 127.0.0.1:{to} --play-online --find-game --bots 1 --until-floor 2 --linger 4 --frames 15000 {extraArgs}";
        string signal = Path.Combine(Path.GetTempPath(), "delvers-bots-" + Guid.NewGuid().ToString("N"));
        // A's bot stands still on the first floor until B sets off; B waits in the title menu and then looks for the
        // room, searching again until it finds it rather than making a room of its own. The search takes some seconds
        // to widen to a room of one, about as long as A's bot takes to reach its first fight and be in it
        var a = new Processes.Proc(game, $"--name A --hold-bots-until-file {signal} {common} {masterArgs}");
        var b = new Processes.Proc(game, $"--name B --find-game-when-file {signal} --keep-searching {common} {joinerArgs}");
        var run = new Run(a, b, srv);
        try
        {
            Assert.True(a.WaitFor("GameProbe: in the room", MasterInRoom), "A never made its room:\n" + a.Output);
            Assert.True(a.WaitFor("GameProbe: the bots wait", MasterInRoom), "A's floor never stood:\n" + Tail(a.Output));
            File.WriteAllText(signal, "");
            Assert.True(b.Process.WaitForExit(joinerDone ?? JoinerDone), "B did not finish:\n" + Tail(b.Output));
            Assert.True(a.Process.WaitForExit(MasterDone), "A did not finish:\n" + Tail(a.Output));
            a.Process.WaitForExit();   // the last of its output
            b.Process.WaitForExit();
        }
        catch (Exception e)
        {
            string logs = SaveLogs(run);
            run.Dispose();
            throw new Xunit.Sdk.XunitException($"{e.Message}\nthe peers' whole logs: {logs}");
        }
        finally { File.Delete(signal); }
        return run;
    }

    internal static (JsonElement a, JsonElement b) AssertAgree(Processes.Proc pa, Processes.Proc pb)
    {
        var ra = Processes.LastReport(pa);
        var rb = Processes.LastReport(pb);
        string both = $"A: {ra}\nB: {rb}";
        Assert.True(ra.GetProperty("master").GetBoolean(), both);
        Assert.Equal(2, ra.GetProperty("players").GetInt32());
        foreach (var r in new[] { ra, rb }) Assert.True(r.GetProperty("dungeon").GetProperty("floors").GetInt32() >= 2, both);
        var ha = ra.GetProperty("floorHashes").EnumerateArray().Select(h => h.GetString()).ToList();
        var hb = rb.GetProperty("floorHashes").EnumerateArray().Select(h => h.GetString()).ToList();
        Assert.NotEmpty(ha);
        Assert.True(ha.SequenceEqual(hb), both);
        return (ra, rb);
    }

    /// <summary>
    /// Each floor B recorded is recorded alike by A: a floor A stood on alone (while it waited for B, or one B's units
    /// never stood in) is no floor of B's.
    /// </summary>
    /// <param name="withoutMusic">
    /// Leaves each floor's music line out: each track is drawn from the shared music seed as the one after the last,
    /// so a master that built a floor more than B (one the probe replaced by a seeded floor) may play another track.
    /// </param>
    internal static (JsonElement a, JsonElement b) SameFloorsSinceTheJoinerCame(Run run, bool withoutMusic = false)
    {
        var ra = Processes.LastReport(run.A);
        var rb = Processes.LastReport(run.B);
        string both = $"A: {ra}\nB: {rb}";
        Assert.True(ra.GetProperty("master").GetBoolean(), both);
        Assert.Equal(2, ra.GetProperty("players").GetInt32());
        var fa = BotsWholeRunTests.Records(ra);
        var fb = BotsWholeRunTests.Records(rb);
        Assert.True(fb.Count > 0, "B recorded no floor\n" + both);
        // A's record of each of B's floors, by its first line (the floor and its layout), in order
        var paired = new List<FloorRecord>();
        int from = 0;
        foreach (var f in fb)
        {
            string first = f.Text.Split('\n')[0];
            int at = fa.FindIndex(from, x => x.Text.Split('\n')[0] == first);
            Assert.True(at >= 0, $"A has no record of B's floor \"{first}\"\n{both}");
            paired.Add(fa[at]);
            from = at + 1;
        }
        if (withoutMusic) { paired = paired.Select(NoMusic).ToList(); fb = fb.Select(NoMusic).ToList(); }
        string? diff = RunRecorder.FirstDifference(paired, fb, "A", "B");
        Assert.True(diff == null, $"{diff}\n{both}");
        return (ra, rb);
    }

    /// <summary>A floor's record without its music line (see <see cref="SameFloorsSinceTheJoinerCame"/>).</summary>
    internal static FloorRecord NoMusic(FloorRecord f) => RunRecorder.FromText(string.Join('\n', f.Text.Split('\n').Where(l => !l.StartsWith("music ", StringComparison.Ordinal))));

    /// <summary>Whether B came during a fight of A's depends on the machine's timing: said, not required.</summary>
    private protected void SayWhenTheJoinerCame(Run run)
    {
        output.WriteLine(run.A.Output.Contains("GameProbe: 2 in the room during a fight") ? "B came during a fight" : "B came between fights");
        foreach (var line in run.A.Output.Split('\n').Where(l => l.Contains("GameProbe: in the room") || l.Contains("GameProbe: a fight")).Take(6))
            output.WriteLine("A: " + line.Trim());
        foreach (var line in run.B.Output.Split('\n').Where(l => l.Contains("GameProbe: in the room") || l.Contains("Room search:")))
            output.WriteLine("B: " + line.Trim());
    }

    /// <summary>Prints, and returns, the share of samples in which a copy stood within the snap distance of its owner.</summary>
    private protected double SayCopiesNearOwners(Run run, double window)
    {
        var ra = Processes.LastReport(run.A);
        var rb = Processes.LastReport(run.B);
        int within = 0, compared = 0;
        foreach (var (here, there) in new[] { (ra, rb), (rb, ra) })
        {
            var (w, c) = UnitTracks.CopiesNearOwners(here, there, PlayerUnit.snapDistance, window);
            within += w;
            compared += c;
        }
        Assert.True(compared > 50, $"only {compared} samples of copies to compare");
        double share = (double)within / compared;
        output.WriteLine($"copies within {PlayerUnit.snapDistance} of their owners: {share:P1} of {compared} samples");
        return share;
    }

    /// <summary>A failed run's whole logs go to files, named in the test's output, for reading after CI.</summary>
    private protected void KeepLogsIfFailing(Run run, Action asserts)
    {
        try { asserts(); }
        catch
        {
            output.WriteLine("the peers' whole logs: " + SaveLogs(run));
            throw;
        }
    }

    static string SaveLogs(Run run)
    {
        string dir = Path.Combine(Path.GetTempPath(), "delvers-bots-online-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(dir);
        foreach (var (name, p) in new[] { ("A", run.A), ("B", run.B), ("server", run.Server) }) File.WriteAllText(Path.Combine(dir, name + ".log"), p.Output);
        return dir;
    }

    protected static string Tail(string s, int lines = 80) => string.Join('\n', s.Split('\n').TakeLast(lines));
}
