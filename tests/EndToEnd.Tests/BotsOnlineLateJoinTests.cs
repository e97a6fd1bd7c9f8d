using Delvers.Bots;
using Xunit;
using Xunit.Abstractions;

namespace Delvers.Tests;

/// <summary>
/// A peer with two bots plays the block boss's floor alone; another peer with two bots comes in at a hard moment (the
/// boss's fight, a vote) and the two play on to the next floor together, recording the same floors.
/// </summary>
[Collection(nameof(BotsOnlineLateJoinTests))]
public class BotsOnlineLateJoinTests
{
    readonly ITestOutputHelper output;
    public BotsOnlineLateJoinTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData("boss")]
    [InlineData("vote")]
    public void APeerThatComesDuringTheMomentPlaysOnWithTheMasterAndTheyAgree(string moment) => Comes(output, moment, "--floor-seed 77 --first-floor 1", "Mines Boss Room");

    /// <param name="floor">The master's arguments for the floor the run starts on.</param>
    /// <param name="bossRoom">The name of the floor's boss room in its record.</param>
    /// <param name="untilFloor">The floor both peers play to, counted from the boss's.</param>
    /// <param name="minutes">How long B may take (eight minutes unless told); its frames are as many seconds of play.</param>
    internal static void Comes(ITestOutputHelper output, string moment, string floor, string bossRoom, int untilFloor = 2, double minutes = 8)
    {
        var limit = TimeSpan.FromMinutes(minutes);
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer();
        string signal = Path.Combine(Path.GetTempPath(), "delvers-bots-" + Guid.NewGuid().ToString("N"));
        string common = $"--server 127.0.0.1:{port} --play-online --find-game --bots 2 --until-floor {untilFloor} --linger 4 --frames {Math.Max(30000, (int)(limit.TotalSeconds * 60))}";
        // the master's last bot lets some votes run out: the vote screen stays up long enough for the search
        using var a = new Processes.Proc(game, $"--name A {floor} --signal-when {moment} {signal} --idle-voter {common}");
        // B stays a while past its report: it may build the floor it reports on seconds before the master, whose
        // own report would then find the room without it
        using var b = new Processes.Proc(game, $"--name B --find-game-when-file {signal} --keep-searching {common} --linger 30");
        using var _ = srv;
        try
        {
            Assert.True(b.Process.WaitForExit(limit + TimeSpan.FromSeconds(60)), "B did not finish:\n" + Tail(b.Output));
            Assert.True(a.Process.WaitForExit(TimeSpan.FromSeconds(90)), "A did not finish:\n" + Tail(a.Output));
            a.Process.WaitForExit();
            b.Process.WaitForExit();
        }
        finally { File.Delete(signal); }
        var ra = Processes.LastReport(a);
        var rb = Processes.LastReport(b);
        string both = $"A: {ra}\nB: {rb}\n--- A ---\n{Tail(a.Output)}\n--- B ---\n{Tail(b.Output)}";
        Assert.True(a.Output.Contains($"GameProbe: signalled at the {moment}"), both);
        // whether B was in before the moment ended depends on the search's seconds: said, not required
        foreach (var line in a.Output.Split('\n').Where(l => l.Contains("GameProbe: ") && !l.Contains("trace")).Take(12)) output.WriteLine("A: " + line.Trim());
        foreach (var line in b.Output.Split('\n').Where(l => l.Contains("GameProbe: in the room")).Take(2)) output.WriteLine("B: " + line.Trim());
        Assert.True(ra.GetProperty("master").GetBoolean(), both);
        Assert.Equal(2, ra.GetProperty("players").GetInt32());
        var fa = ra.GetProperty("floorTexts").EnumerateArray().Select(t => RunRecorder.FromText(t.GetString()!)).ToList();
        var fb = rb.GetProperty("floorTexts").EnumerateArray().Select(t => RunRecorder.FromText(t.GetString()!)).ToList();
        // a joiner's units come in once the fight is over: a party that falls to the boss first leaves B no floor of
        // its own before the run ends, said and checked by its reason
        if (fb.Count == 0)
        {
            Assert.True(b.Output.Contains("left out: none of this peer's units stood in it") && a.Output.Contains("Game over"), both);
            output.WriteLine("B: the party fell before B's units stood on the boss's floor; no floor of both to compare");
            return;
        }
        // the floor A played alone before the boss's was built is no floor of B's
        fa = fa.SkipWhile(f => FirstLine(f) != FirstLine(fb[0])).ToList();
        // B records the boss's floor once its units stood in it; a party that fell before they came starts again,
        // and the floors after are the ones both shared
        if (!fb.Any(f => f.Text.Contains(bossRoom)))
        {
            // a fight that lasts until the party leaves by the portal it opens leaves B's units no time on that floor
            Assert.True(b.Output.Contains("left out: none of this peer's units stood in it"), both);
            output.WriteLine(a.Output.Contains("Game over") ? "B: the party fell before B's units stood on the boss's floor" : "B: the party left the boss's floor before B's units stood in it");
        }
        // the music aside: A built floors before B came (the one the probe replaced by the seeded floor among them),
        // and each track is drawn as the one after the last this peer played
        string? diff = RunRecorder.FirstDifference(fa.Select(OnlineBotRuns.NoMusic).ToList(), fb.Select(OnlineBotRuns.NoMusic).ToList(), "A", "B");
        Assert.True(diff == null, $"{diff}\n{both}");
    }

    static string FirstLine(FloorRecord f) => f.Text.Split('\n')[0];

    static string Tail(string s, int lines = 60) => string.Join('\n', s.Split('\n').TakeLast(lines));
}
