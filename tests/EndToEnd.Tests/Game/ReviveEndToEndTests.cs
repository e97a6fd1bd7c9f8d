/*
 * Downs B's unit, has A revive it, and checks that both devices end with the same view of that
 * unit. The two runs differ only in name and role: A gets the reviving switch, B the one that
 * downs its own unit. Log lines show that the downing, the holding and the return took place, and
 * the final reports are then compared.
 */
using System.Text.Json;
using Xunit;

namespace Delvers.Tests;

/// <summary>The room server and two headless game processes: a downed player on the joining device revived by the master's player.</summary>
[Collection(nameof(ReviveEndToEndTests))]
public class ReviveEndToEndTests
{
    [Fact]
    public void AJoinersDownedPlayerIsRevivedByTheMastersPlayerHoldingInteractAndBothAgreeOnItsHitPoints()
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer();
        using var _ = srv;
        string common = $"--server 127.0.0.1:{port} --play-online --join-game-after 0.3 --find-game --report-when-players 2 --settle 2 --linger 4 --frames 6000";

        using var a = new Processes.Proc(game, "--name A --revive-downed " + common);
        Assert.True(srv.WaitFor("as actor 1", TimeSpan.FromSeconds(40)), srv.Output + "\n--- A ---\n" + a.Output);
        using var b = new Processes.Proc(game, "--name B --down-own-after 3 " + common);

        Assert.True(b.Process.WaitForExit(90_000), "B did not finish:\n" + b.Output);
        Assert.True(a.Process.WaitForExit(30_000), "A did not finish:\n" + a.Output);
        string logs = "--- A ---\n" + a.Output + "\n--- B ---\n" + b.Output;
        // The end state alone would not do: a unit that was never downed also reports as alive
        // with hit points left.
        Assert.Contains("a test hit downs this device's unit", b.Output);
        Assert.Contains("holding interact on the revive point", a.Output);
        Assert.True(b.Output.Contains("this device's unit is back"), logs);

        var ra = Processes.LastReport(a);
        var rb = Processes.LastReport(b);
        // B's unit, as each device sees it
        static (int id, float hp, bool dead) Downed(JsonElement r, bool mine) => r.GetProperty("units").EnumerateArray()
            .Where(u => u.GetProperty("mine").GetBoolean() == mine)
            .Select(u => (u.GetProperty("viewId").GetInt32(), u.GetProperty("hp").GetSingle(), u.GetProperty("dead").GetBoolean())).Single();
        // The same unit is B's own in B's report and the other one in A's. Single throws unless
        // exactly one unit matches, so a missing or extra unit fails here.
        var onB = Downed(rb, mine: true);
        var onA = Downed(ra, mine: false);
        string both = $"A: {ra}\nB: {rb}";
        Assert.Equal(onB.id, onA.id);
        Assert.False(onB.dead, both);
        Assert.False(onA.dead, both);
        Assert.True(onB.hp > 0f, both);
        // Compared without tolerance, so 30 against 29.5 fails.
        Assert.Equal(onB.hp, onA.hp);
    }
}
