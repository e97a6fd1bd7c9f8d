using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Delvers.Tests;

/// <summary>
/// The master goes at a hard moment of the block boss's floor (during a vote, during the boss's fight, from the exit
/// portal), cleanly or by vanishing; the other peer takes the room over and plays on to a floor of its own as master,
/// with no level's vote lost. Each moment in a class (and collection) of its own, so that they run side by side.
/// </summary>
[Collection(nameof(BotsOnlineFaultTests))]
public class BotsOnlineFaultTests
{
    // two bots a peer on the block boss's floor, built from this seed as the first floor of the run
    const string Args = "--bots 2 --until-floor 2 --frames 30000";
    const string BossFloor = "--floor-seed 77 --first-floor 1";

    readonly ITestOutputHelper output;
    public BotsOnlineFaultTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData("leaving")]
    [InlineData("vanishing")]
    public void WhenTheMasterGoesDuringAVoteTheOtherPeerTakesOverAndPlaysOnWithNoVoteLost(string how) => MasterGoes(output, "vote", how);

    /// <param name="floor">The probe's arguments for the floor the run starts on (the block boss's unless told).</param>
    /// <param name="seconds">How long into the moment the master goes.</param>
    /// <param name="masterArgs">The master's own arguments, past the common ones.</param>
    /// <param name="joinerArgs">The other peer's own.</param>
    internal static void MasterGoes(ITestOutputHelper output, string moment, string how, string floor = BossFloor, int seconds = -1, string args = Args, TimeSpan? joinerDone = null, string masterArgs = "", string joinerArgs = "")
    {
        if (seconds < 0) seconds = moment == "boss" ? 2 : 0;
        masterArgs = $"{floor} --leave-during {moment} {seconds}" + (how == "vanishing" ? " --vanish" : "") + " " + masterArgs;
        using var run = BotsOnlineTests.Play(null, masterArgs: masterArgs, joinerArgs: "--take-over " + joinerArgs, extraArgs: args, joinerDone: joinerDone);
        try { Check(output, run, moment, how); }
        catch
        {
            // a failed run's whole logs, for reading after CI: who fell, to what
            string dir = Path.Combine(Path.GetTempPath(), $"delvers-bots-{moment}-{how}-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            foreach (var (name, p) in new[] { ("A", run.A), ("B", run.B), ("server", run.Server) }) File.WriteAllText(Path.Combine(dir, name + ".log"), p.Output);
            output.WriteLine("the peers' whole logs: " + dir);
            throw;
        }
    }

    static void Check(ITestOutputHelper output, BotsOnlineTests.Run run, string moment, string how)
    {
        var rb = Processes.LastReport(run.B);
        string said = $"B: {rb}\n--- A's log ---\n{Tail(run.A.Output)}\n--- B's log ---\n{Tail(run.B.Output, 200)}";
        Assert.True(run.A.Output.Contains($"GameProbe: {how} during the {moment} as master"), "A did not go at the moment:\n" + Tail(run.A.Output));
        Assert.True(rb.GetProperty("master").GetBoolean(), said);
        Assert.Equal(1, rb.GetProperty("players").GetInt32());
        Assert.True(rb.GetProperty("masterFrom").ValueKind == JsonValueKind.Number, said);
        int level = rb.GetProperty("level").GetInt32(), applied = rb.GetProperty("levelUpgradesApplied").GetInt32();
        output.WriteLine($"B: level {level}, {applied} level-up upgrades, floors entered {rb.GetProperty("floorsEntered")}, master from {rb.GetProperty("masterFrom")}");
        if (moment == "final")
        {
            // the new master's party won the fight and the credits rolled, closing the final floor's record (which
            // leaves out the fight: the party changed during it). The final fight never ends the room's combat, so a
            // level reached in it waits for good
            Assert.True(rb.GetProperty("credits").GetBoolean(), "the credits did not roll on B\n" + said);
            Assert.Contains("final boss", rb.GetProperty("bossesBeaten").EnumerateArray().Select(b => b.GetString()));
            Assert.Contains("\ncredits free-for-all teams ", BotsWholeRunTests.Records(rb)[^1].Text);
            return;
        }
        if (moment == "robot")
            Assert.True(rb.GetProperty("bossesBeaten").EnumerateArray().Any(b => b.GetString() == "robot"), "the robot did not fall on B\n" + said);
        // a floor entered as master: the floor after the boss's, or the first one again after a game over
        Assert.True(rb.GetProperty("floorsEntered").GetInt32() > rb.GetProperty("masterFrom").GetInt32(), said);
        // every level the party reached has had its vote, the one running when the master went included
        Assert.True(applied == level - 1, $"level {level} with {applied} level-up upgrades\n{said}");
    }

    static string Tail(string s, int lines = 60) => string.Join('\n', s.Split('\n').TakeLast(lines));
}

/// <summary>As above: the master goes two seconds into the block boss's fight.</summary>
[Collection(nameof(BotsOnlineBossFaultTests))]
public class BotsOnlineBossFaultTests
{
    readonly ITestOutputHelper output;
    public BotsOnlineBossFaultTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData("leaving")]
    [InlineData("vanishing")]
    public void WhenTheMasterGoesDuringTheBossFightTheOtherPeerTakesOverAndPlaysOnWithNoVoteLost(string how) => BotsOnlineFaultTests.MasterGoes(output, "boss", how);
}

/// <summary>As above: the master goes as one of its units stands in the exit portal.</summary>
[Collection(nameof(BotsOnlinePortalFaultTests))]
public class BotsOnlinePortalFaultTests
{
    readonly ITestOutputHelper output;
    public BotsOnlinePortalFaultTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData("leaving")]
    [InlineData("vanishing")]
    public void WhenTheMasterGoesFromTheExitPortalTheOtherPeerTakesOverAndPlaysOnWithNoVoteLost(string how) => BotsOnlineFaultTests.MasterGoes(output, "portal", how);
}
