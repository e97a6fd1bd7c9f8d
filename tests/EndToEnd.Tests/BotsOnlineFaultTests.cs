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

    internal static void MasterGoes(ITestOutputHelper output, string moment, string how)
    {
        string masterArgs = $"{BossFloor} --leave-during {moment} {(moment == "boss" ? 2 : 0)}" + (how == "vanishing" ? " --vanish" : "");
        using var run = BotsOnlineTests.Play(null, masterArgs: masterArgs, joinerArgs: "--take-over", extraArgs: Args);
        var rb = Processes.LastReport(run.B);
        string said = $"B: {rb}\n--- A's log ---\n{Tail(run.A.Output)}\n--- B's log ---\n{Tail(run.B.Output, 200)}";
        Assert.True(run.A.Output.Contains($"GameProbe: {how} during the {moment} as master"), "A did not go at the moment:\n" + Tail(run.A.Output));
        Assert.True(rb.GetProperty("master").GetBoolean(), said);
        Assert.Equal(1, rb.GetProperty("players").GetInt32());
        Assert.True(rb.GetProperty("masterFrom").ValueKind == JsonValueKind.Number, said);
        // a floor entered as master: the floor after the boss's, or the first one again after a game over
        Assert.True(rb.GetProperty("floorsEntered").GetInt32() > rb.GetProperty("masterFrom").GetInt32(), said);
        // every level the party reached has had its vote, the one running when the master went included
        int level = rb.GetProperty("level").GetInt32(), applied = rb.GetProperty("levelUpgradesApplied").GetInt32();
        output.WriteLine($"B: level {level}, {applied} level-up upgrades, floors entered {rb.GetProperty("floorsEntered")}, master from {rb.GetProperty("masterFrom")}");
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
