/*
 * Runs a room server and two game processes, A and then B, through one fight and compares the JSON
 * reports they print. A has to be in the room as actor 1 before B starts, because the checks
 * expect A to be master and hold B's enemies against A's. Reports are read only after both
 * processes have exited, so each describes a finished run.
 */
using System.Text.Json;
using Xunit;

namespace Delvers.Tests;

/// <summary>The room server and two headless game processes on 127.0.0.1 fighting one room's encounter together.</summary>
[Collection(nameof(FightEndToEndTests))]
public class FightEndToEndTests
{
    /// <summary>
    /// Takes the last standard output line that opens with a brace, so log lines and earlier JSON
    /// are passed over. With no such line the test fails showing the combined output.
    /// </summary>
    static JsonElement LastReport(Processes.Proc p)
    {
        var line = p.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.TrimStart().StartsWith('{'));
        Assert.True(line != null, "no report from the game:\n" + p.Output);
        return JsonDocument.Parse(line!).RootElement;
    }

    [Fact]
    public void ARoomsFightBringsTheSameEnemiesToBothPeersTheJoinersCopiesFollowAndTheFightEndsOnBoth()
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer();
        using var _ = srv;
        string common = $"--server 127.0.0.1:{port} --play-online --join-game-after 0.3 --find-game --report-when-players 2 --settle 3 --linger 4 --fight --frames 6000";
        using var a = new Processes.Proc(game, "--name A " + common);
        Assert.True(srv.WaitFor("as actor 1", TimeSpan.FromSeconds(40)), srv.Output + "\n--- A ---\n" + a.Output);
        using var b = new Processes.Proc(game, "--name B " + common);
        // B gets up to 100 s; A's 30 s are counted from B's exit, not from A's start.
        Assert.True(b.Process.WaitForExit(100_000), "B did not finish:\n" + b.Output);
        Assert.True(a.Process.WaitForExit(30_000), "A did not finish:\n" + a.Output);
        var ra = LastReport(a);
        var rb = LastReport(b);
        string both = $"A: {ra}\nB: {rb}";

        Assert.True(ra.GetProperty("master").GetBoolean(), both);
        Assert.Equal(ra.GetProperty("fightRoom").GetInt32(), rb.GetProperty("fightRoom").GetInt32());
        var ea = ra.GetProperty("enemies").EnumerateArray().ToList();
        var eb = rb.GetProperty("enemies").EnumerateArray().ToList();
        Assert.NotEmpty(ea);
        // the same enemies under the same view ids, of the same kinds
        Assert.Equal(ea.Select(e => $"{e.GetProperty("viewId").GetInt32()}:{e.GetProperty("kind").GetString()}"),
                     eb.Select(e => $"{e.GetProperty("viewId").GetInt32()}:{e.GetProperty("kind").GetString()}"));
        // noted at the same network time, the joiner's copies stand close to the master's
        for (int i = 0; i < ea.Count; i++)
        {
            // Pairing by index holds because the check above proved equal count and order. Height
            // is left out: offsets of 1.2 and 1.5 give about 1.92 and pass, 1.5 and 1.5 about 2.12
            // and fail.
            float dx = ea[i].GetProperty("x").GetSingle() - eb[i].GetProperty("x").GetSingle();
            float dz = ea[i].GetProperty("z").GetSingle() - eb[i].GetProperty("z").GetSingle();
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) < 2f, $"enemy {i} is {MathF.Sqrt(dx * dx + dz * dz)} m apart\n" + both);
        }
        // the last death ends the fight on both
        Assert.False(ra.GetProperty("inCombat").GetBoolean(), both);
        Assert.False(rb.GetProperty("inCombat").GetBoolean(), both);
        Assert.Equal(0, ra.GetProperty("roomEnemyCount").GetInt32());
    }
}
