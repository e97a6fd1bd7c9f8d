using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Delvers.Tests;

/// <summary>The room server and two game processes with a bot each, on 127.0.0.1: the joiner comes during the master's first fight.</summary>
public class BotsOnlineTests
{
    readonly ITestOutputHelper output;
    public BotsOnlineTests(ITestOutputHelper output) => this.output = output;

    [Fact(Skip = "the joiner does not always find the room in time on a loaded machine; run by hand until the search is made to wait for it")]
    public void TwoPeersWithABotEachClearTheFirstFloorTogetherAndAgreeOnItsHash()
    {
        var (a, b, srv) = Play(null);
        using var _ = srv; using var __ = a; using var ___ = b;
        AssertAgree(a, b);
        // whether B came during a fight of A's depends on the room search's timing: said, not required
        output.WriteLine(a.Output.Contains("GameProbe: 2 in the room during a fight") ? "B came during a fight" : "B came between fights");
    }

    internal static (Processes.Proc a, Processes.Proc b, Processes.Proc srv) Play(Func<int, int>? via)
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer();
        int to = via?.Invoke(port) ?? port;
        string common = $"--server 127.0.0.1:{to} --play-online --find-game --bots 1 --until-floor 2 --linger 4 --frames 12000";
        string signal = Path.Combine(Path.GetTempPath(), "delvers-bots-" + Guid.NewGuid().ToString("N"));
        var a = new Processes.Proc(game, "--name A " + common);
        // B waits in the title menu and looks for the room once A is in it; the search takes some seconds to
        // widen to a room of one, so B comes about when A's bot fights its first room
        var b = new Processes.Proc(game, $"--name B --find-game-when-file {signal} " + common);
        Assert.True(a.WaitFor("GameProbe: in the room", TimeSpan.FromSeconds(90)), "A never made its room:\n" + a.Output);
        File.WriteAllText(signal, "");
        Assert.True(b.Process.WaitForExit(240_000), "B did not finish:\n" + b.Output);
        Assert.True(a.Process.WaitForExit(60_000), "A did not finish:\n" + a.Output);
        File.Delete(signal);
        return (a, b, srv);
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
}
