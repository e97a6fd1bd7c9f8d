using Delvers.Bots;
using Xunit;
using Xunit.Abstractions;

namespace Delvers.Tests;

// The master goes during the refinery robot's fight and during the final boss's, cleanly or by vanishing, and a peer
// comes during the robot's: as the block boss's cases, each run started on the boss's own floor. Each test in a
// collection of its own, so that they run side by side; each holds its own server on a free port and its own files.

static class LaterBossFloors
{
    // the robot's floor (0-based 3) and the final boss's (5), each built from this seed; the party starts with the
    // level, upgrades and weapons a run has there
    public const string Robot = "--floor-seed 4401 --first-floor 3";
    public const string Final = "--floor-seed 77 --first-floor 5";
    // the final floor takes about four minutes of play to its credits. The bodies' hit points are set for the whole
    // party: the master plays one bot and the other peer three, who can still beat it alone
    public const string FinalArgs = "--bots 3 --until-floor 2 --until-credits 3 --frames 36000";
    public const string OneBot = "--bots 1";
    // the same for the robot, whose floor takes about two minutes
    public const string RobotArgs = "--bots 3 --until-floor 2 --frames 30000";
    // the final floor's wall time: about four minutes on a quiet machine, over ten on one loaded with other runs
    public static readonly TimeSpan FinalDone = TimeSpan.FromSeconds(900);
}

/// <summary>The master leaves five seconds into the refinery robot's fight; the other peer wins it and goes on.</summary>
[Collection(nameof(BotsOnlineRobotLeavesTests))]
public class BotsOnlineRobotLeavesTests
{
    readonly ITestOutputHelper output;
    public BotsOnlineRobotLeavesTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void WhenTheMasterLeavesDuringTheRobotsFightTheOtherPeerBeatsItAndEntersTheNextFloorAsMaster() =>
        BotsOnlineFaultTests.MasterGoes(output, "robot", "leaving", LaterBossFloors.Robot, seconds: 5, LaterBossFloors.RobotArgs, masterArgs: LaterBossFloors.OneBot);
}

/// <summary>As above, the master vanishing with no word to the server.</summary>
[Collection(nameof(BotsOnlineRobotVanishesTests))]
public class BotsOnlineRobotVanishesTests
{
    readonly ITestOutputHelper output;
    public BotsOnlineRobotVanishesTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void WhenTheMasterVanishesDuringTheRobotsFightTheOtherPeerBeatsItAndEntersTheNextFloorAsMaster() =>
        BotsOnlineFaultTests.MasterGoes(output, "robot", "vanishing", LaterBossFloors.Robot, seconds: 5, LaterBossFloors.RobotArgs, masterArgs: LaterBossFloors.OneBot);
}

/// <summary>The master leaves five seconds into the final boss's fight; the other peer wins it and the credits roll.</summary>
[Collection(nameof(BotsOnlineFinalBossLeavesTests))]
public class BotsOnlineFinalBossLeavesTests
{
    readonly ITestOutputHelper output;
    public BotsOnlineFinalBossLeavesTests(ITestOutputHelper output) => this.output = output;

    // the take-over holds and the head-started bots win the fight; the fight that once stood still now and then (no
    // enemy in sight on the new master) has not since every peer holds the master's maximum for the bodies
    [Fact]
    public void WhenTheMasterLeavesDuringTheFinalFightTheOtherPeerWinsItAndTheCreditsRoll() =>
        BotsOnlineFaultTests.MasterGoes(output, "final", "leaving", LaterBossFloors.Final, seconds: 5, LaterBossFloors.FinalArgs, LaterBossFloors.FinalDone, masterArgs: LaterBossFloors.OneBot);
}

/// <summary>As above, the master vanishing with no word to the server.</summary>
[Collection(nameof(BotsOnlineFinalBossVanishesTests))]
public class BotsOnlineFinalBossVanishesTests
{
    readonly ITestOutputHelper output;
    public BotsOnlineFinalBossVanishesTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void WhenTheMasterVanishesDuringTheFinalFightTheOtherPeerWinsItAndTheCreditsRoll() =>
        BotsOnlineFaultTests.MasterGoes(output, "final", "vanishing", LaterBossFloors.Final, seconds: 5, LaterBossFloors.FinalArgs, LaterBossFloors.FinalDone, masterArgs: LaterBossFloors.OneBot);
}

/// <summary>A peer comes during the refinery robot's fight and plays on with the master to the next floor.</summary>
[Collection(nameof(BotsOnlineRobotLateJoinTests))]
public class BotsOnlineRobotLateJoinTests
{
    readonly ITestOutputHelper output;
    public BotsOnlineRobotLateJoinTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void APeerThatComesDuringTheRobotsFightPlaysOnWithTheMasterAndTheyAgree() =>
        // the robot's floor ends as its fight does: the floor after it is the first B's units surely play through
        BotsOnlineLateJoinTests.Comes(output, "robot", LaterBossFloors.Robot, "Lab Boss Room", untilFloor: 3, minutes: 12);
}

/// <summary>
/// The final fight shuts the room to matchmaking and the won run's credits keep it shut until the floor is torn down:
/// a peer that looks for a game from the fight's start through the credits finds none, and the master's party plays
/// the run out alone.
/// </summary>
[Collection(nameof(BotsOnlineFinalBossClosedRoomTests))]
public class BotsOnlineFinalBossClosedRoomTests
{
    readonly ITestOutputHelper output;
    public BotsOnlineFinalBossClosedRoomTests(ITestOutputHelper output) => this.output = output;

    // the room stayed shut in every run
    [Fact]
    public void APeerLookingForAGameDuringTheFinalFightAndTheCreditsIsNotLetInAndTheRunEndsWithTheCredits()
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer();
        string tmp = Path.Combine(Path.GetTempPath(), "delvers-bots-" + Guid.NewGuid().ToString("N"));
        string signal = tmp + "-signal", stop = tmp + "-stop";
        string common = $"--server 127.0.0.1:{port} --play-online --find-game --linger 2";
        // A plays ten seconds into the credits with three bots; B, whose one bot would fit the room were it open,
        // searches from the fight's first moment until A is done
        using var a = new Processes.Proc(game, $"--name A {LaterBossFloors.Final} --bots 3 --signal-when final {signal} --until-floor 2 --until-credits 10 --frames 36000 {common}");
        using var b = new Processes.Proc(game, $"--name B --bots 1 --find-game-when-file {signal} --keep-searching --stop-when-file {stop} --frames 60000 {common}");
        using var _ = srv;
        try
        {
            Assert.True(a.Process.WaitForExit(LaterBossFloors.FinalDone), "A did not finish:\n" + Tail(a.Output));
            File.WriteAllText(stop, "");
            Assert.True(b.Process.WaitForExit(TimeSpan.FromSeconds(60)), "B did not stop:\n" + Tail(b.Output));
            a.Process.WaitForExit();
            b.Process.WaitForExit();
        }
        finally { File.Delete(signal); File.Delete(stop); }
        try { Check(a, b); }
        catch
        {
            // the whole logs, for reading after CI: who fell, to what
            string dir = tmp + "-logs";
            Directory.CreateDirectory(dir);
            foreach (var (name, p) in new[] { ("A", a), ("B", b), ("server", srv) }) File.WriteAllText(Path.Combine(dir, name + ".log"), p.Output);
            output.WriteLine("the peers' whole logs: " + dir);
            throw;
        }
    }

    void Check(Processes.Proc a, Processes.Proc b)
    {
        var ra = Processes.LastReport(a);
        var rb = Processes.LastReport(b);
        string both = $"A: {ra}\nB: {rb}\n--- A ---\n{Tail(a.Output)}\n--- B ---\n{Tail(b.Output)}";
        Assert.True(a.Output.Contains("GameProbe: signalled at the final"), both);
        int searches = b.Output.Split('\n').Count(l => l.Contains("Room search: no room found"));
        output.WriteLine($"B searched again {searches} time(s) while A's final fight and credits ran");
        Assert.False(b.Output.Contains("GameProbe: in the room"), "B got into a room\n" + both);
        Assert.True(searches > 0, "B's search never ran\n" + both);
        Assert.True(ra.GetProperty("master").GetBoolean(), both);
        Assert.Equal(1, ra.GetProperty("players").GetInt32());
        Assert.True(ra.GetProperty("credits").GetBoolean(), "the credits did not roll\n" + both);
        Assert.False(ra.GetProperty("roomOpen").GetBoolean(), both);
        Assert.False(ra.GetProperty("roomVisible").GetBoolean(), both);
        var last = BotsWholeRunTests.Records(ra)[^1].Text;
        Assert.Contains(" final boss phase changes 1 seated beaten fake death yes standing beaten", last);
        Assert.Contains("\ncredits free-for-all teams 1000,1001,1002\n", last);
    }

    static string Tail(string s, int lines = 60) => string.Join('\n', s.Split('\n').TakeLast(lines));
}

/// <summary>
/// The joiner's last bot never votes: each vote of a first floor runs out its timer on both peers, the draw decides
/// it, and the two play on to the next floor with the same votes and upgrades.
/// </summary>
[Collection(nameof(BotsOnlineIdleVoterTests))]
public class BotsOnlineIdleVoterTests : OnlineBotRuns
{
    public BotsOnlineIdleVoterTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    public void AVoterWhoNeverVotesLetsEachVoteRunOutItsTimerAndBothPeersApplyTheSameUpgrades()
    {
        // a first floor with a level on it, and no boss
        using var run = Play(null, masterArgs: "--floor-seed -1501028149", joinerArgs: "--never-votes", extraArgs: "--bots 2 --until-floor 2 --frames 30000");
        KeepLogsIfFailing(run, () =>
        {
            var (ra, rb) = SameFloorsSinceTheJoinerCame(run, withoutMusic: true);
            string both = $"A: {ra}\nB: {rb}";
            var seconds = rb.GetProperty("voteSeconds").EnumerateArray().Select(v => v.GetSingle()).ToList();
            output.WriteLine($"B's votes took {string.Join(", ", seconds.Select(s => s.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))} s");
            Assert.True(rb.GetProperty("votesIdled").GetInt32() > 0, "no vote ran while B's voter idled\n" + both);
            // the timer, less the screen's slack: a vote the idle voter was part of is never decided early
            Assert.All(seconds, s => Assert.True(s >= Game.UpgradeManager.VoteSeconds - 1f, $"a vote ended after {s} s\n{both}"));
            Assert.Contains(BotsWholeRunTests.Records(ra), f => f.Text.Contains("\nvote level "));
        });
    }
}

/// <summary>
/// Four bots in two processes fall on their first floor together; after the game over the master builds floor 1 of
/// a seed a soak once stalled on (the party never got into its second room), and both peers play it, its second room
/// included, to the next floor and record it alike.
/// </summary>
[Collection(nameof(BotsOnlineGameOverTests))]
public class BotsOnlineGameOverTests
{
    const int Seed = -1501028149;
    readonly ITestOutputHelper output;
    public BotsOnlineGameOverTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void AfterAGameOverFourBotsOnTwoPeersPlayTheSeededFirstFloorToTheNextAndRecordItAlike()
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer();
        string tmp = Path.Combine(Path.GetTempPath(), "delvers-bots-" + Guid.NewGuid().ToString("N"));
        string signal = tmp + "-signal", stop = tmp + "-stop";
        string common = $"--server 127.0.0.1:{port} --play-online --find-game --bots 2 --game-over-with 4 --linger 4 --frames 30000";
        // A reports once the floor after the seeded one stands; B plays on until A is done, so that its record of the
        // seeded floor is whole whichever floors its reloaded scene saw first
        using var a = new Processes.Proc(game, $"--name A --hold-bots-until-file {signal} --floor-seed {Seed} --until-floor 2 {common}");
        using var b = new Processes.Proc(game, $"--name B --find-game-when-file {signal} --keep-searching --stop-when-file {stop} {common}");
        using var _ = srv;
        try
        {
            Assert.True(a.WaitFor("GameProbe: the bots wait", TimeSpan.FromSeconds(120)), "A's floor never stood:\n" + Tail(a.Output));
            File.WriteAllText(signal, "");
            Assert.True(a.Process.WaitForExit(TimeSpan.FromSeconds(480)), "A did not finish:\n" + Tail(a.Output) + "\n--- B ---\n" + Tail(b.Output));
            File.WriteAllText(stop, "");
            Assert.True(b.Process.WaitForExit(TimeSpan.FromSeconds(60)), "B did not stop:\n" + Tail(b.Output));
            a.Process.WaitForExit();
            b.Process.WaitForExit();
        }
        finally { File.Delete(signal); File.Delete(stop); }
        var ra = Processes.LastReport(a);
        var rb = Processes.LastReport(b);
        string both = $"A: {ra}\nB: {rb}\n--- A ---\n{Tail(a.Output)}\n--- B ---\n{Tail(b.Output)}";
        foreach (var p in new[] { a, b }) Assert.True(p.Output.Contains("Game over"), both);
        Assert.Contains($"GameProbe: the master asks for floor 1 of seed {Seed}", a.Output);
        // A's last first floor is the seeded one: it reported as the next stood
        var seededA = BotsWholeRunTests.Records(ra).Last(f => f.Text.StartsWith("floor 0 ", StringComparison.Ordinal));
        string first = seededA.Text.Split('\n')[0];
        var seededB = BotsWholeRunTests.Records(rb).FirstOrDefault(f => f.Text.Split('\n')[0] == first);
        Assert.True(seededB != null, $"B has no record of \"{first}\"\n{both}");
        Assert.Contains("\nfight room 2 won", seededA.Text);
        // the music line aside: each Play draws the next track from the shared music seed, and the master built one
        // floor more than B (the one the probe replaced by the seeded floor), so its track differs
        static FloorRecord NoMusic(FloorRecord f) => RunRecorder.FromText(string.Join('\n', f.Text.Split('\n').Where(l => !l.StartsWith("music ", StringComparison.Ordinal))));
        string? diff = RunRecorder.FirstDifference(new[] { NoMusic(seededA) }, new[] { NoMusic(seededB!) }, "A", "B");
        Assert.True(diff == null, $"{diff}\n{both}");
        output.WriteLine($"both recorded {first}; A reached floor {ra.GetProperty("dungeon").GetProperty("floor")}");
    }

    static string Tail(string s, int lines = 60) => string.Join('\n', s.Split('\n').TakeLast(lines));
}
