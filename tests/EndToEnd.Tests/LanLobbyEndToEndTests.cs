using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Delvers.Tests;

/// <summary>Two headless game processes on 127.0.0.1 and no room server of ours: one hosts through the
/// local-network lobby, the other finds it there and joins, and both end in the same room.</summary>
public class LanLobbyEndToEndTests
{
    static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [Fact]
    public void ADeviceFindsAnotherThroughTheLocalNetworkLobbyAndBothMeetInItsRoom()
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        int discovery = FreeUdpPort();
        const string common = "--report-when-players 2 --settle 2 --linger 3 --frames 4800";

        using var host = new Processes.Proc(game, $"--name HOST --lan-host {discovery} {common}");
        Assert.True(host.WaitFor("Local network: answering for", TimeSpan.FromSeconds(60)), host.Output);
        using var joiner = new Processes.Proc(game, $"--name JOINER --lan-join {discovery} {common}");

        Assert.True(joiner.Process.WaitForExit(90_000), "the joiner did not finish:\n" + joiner.Output);
        Assert.True(host.Process.WaitForExit(30_000), "the host did not finish:\n" + host.Output);
        var rh = Processes.LastReport(host);
        var rj = Processes.LastReport(joiner);
        string both = $"host: {rh}\njoiner: {rj}\n--- host ---\n{host.Output}\n--- joiner ---\n{joiner.Output}";
        foreach (var r in new[] { rh, rj })
        {
            Assert.True(r.GetProperty("scene").GetString() == "Dungeon", both);
            Assert.True(r.GetProperty("players").GetInt32() == 2, both);
        }
        Assert.Equal(rh.GetProperty("room").GetString(), rj.GetProperty("room").GetString());
        Assert.True(rh.GetProperty("master").GetBoolean(), both);
        Assert.False(rj.GetProperty("master").GetBoolean(), both);
        // the joiner went to the address the answer came from, and the host's own server took it in
        var hosted = System.Text.RegularExpressions.Regex.Match(host.Output, @"hosting a room server on 127\.0\.0\.1:(\d+)");
        Assert.True(hosted.Success, both);
        Assert.Contains("found at 127.0.0.1", joiner.Output);
        Assert.Contains($"\" at 127.0.0.1:{hosted.Groups[1].Value}.", joiner.Output);
        Assert.Contains("Local room server:", host.Output);
        foreach (var p in new[] { host, joiner }) Assert.Contains("datagrams beyond loopback 0", p.Output);
    }

    [Fact]
    public void NoSceneACheckCanStartOpensADiscoverySocketButTheLobbysOwnAndNoneSendsBeyondLoopback()
    {
        var desktop = Processes.Built("src/Desktop", "Delvers.Desktop");
        using var audit = new Processes.Proc(desktop, "--discovery-audit 30");
        Assert.True(audit.Process.WaitForExit(120_000), "the audit did not finish:\n" + audit.Output);
        Assert.True(audit.Process.ExitCode == 0, audit.Output);
        Assert.Contains("discovery audit passed", audit.Output);
        // the game's own start-up and title, and every check scene, ran
        foreach (var scene in new[] { "Bootstrap", "Intro", "MainMenu", "Dungeon", "PlayerList", "Fight" })
            Assert.Contains($"ok   {scene}: discovery sockets opened 0, datagrams beyond loopback 0", audit.Output);
        Assert.DoesNotContain("stopped:", audit.Output);
        // the lobby's scene is counted too: the count would see a socket
        Assert.Matches(@"ok   LanLobby: discovery sockets opened [1-9]\d*, datagrams beyond loopback 0", audit.Output);
    }
}
