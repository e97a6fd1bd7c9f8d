/*
 * Takes two client processes through one named room on a real server, then checks their exit
 * codes, their closing words and the server's log.
 */
using Xunit;

namespace Delvers.Tests;

/// <summary>The room server and two client processes over real UDP on 127.0.0.1.</summary>
[Collection(nameof(NetEndToEndTests))]
public class NetEndToEndTests
{
    [Fact]
    public void TwoClientProcessesMeetThroughTheRoomServerOverUdp()
    {
        var probe = Processes.Built("tests/NetProbe", "Delvers.NetProbe");
        var (srv, port) = Processes.StartRoomServer();
        using var _ = srv;

        // Eight hex digits of a new GUID, as in e2e-1a2b3c4d, give each run its own room name,
        // which the server's log must later quote.
        string room = "e2e-" + Guid.NewGuid().ToString("N")[..8];
        using var master = new Processes.Proc(probe, $"master {port} {room}");
        Assert.True(master.WaitFor("master in room", TimeSpan.FromSeconds(20)), master.Output);
        using var joiner = new Processes.Proc(probe, $"joiner {port} {room}");

        Assert.True(joiner.Process.WaitForExit(40_000), joiner.Output);
        Assert.True(master.Process.WaitForExit(20_000), master.Output);
        Assert.Equal(0, joiner.Process.ExitCode);
        Assert.Equal(0, master.Process.ExitCode);
        Assert.Contains("JOINER OK", joiner.Output);
        Assert.Contains("MASTER OK", master.Output);
        // The server may log the closing after the clients have exited, so this waits up to 5 s
        // instead of reading once.
        Assert.True(srv.WaitFor("closed", TimeSpan.FromSeconds(5)), srv.Output);
        Assert.Contains($"room \"{room}\" created", srv.Output);
        Assert.Contains("joined", srv.Output);
        Assert.Contains("left", srv.Output);
        Assert.False(srv.Process.HasExited);
    }
}
