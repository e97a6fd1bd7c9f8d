using System.Text.Json;
using Xunit;

namespace Delvers.Tests;

/// <summary>The room server and two headless game processes on 127.0.0.1: the start-up road and the room protocol.</summary>
[Collection(nameof(RoomEndToEndTests))]
public class RoomEndToEndTests
{
    [Fact]
    public void ASecondDeviceMatchmakesIntoTheFirstsRoomAndBothEndWithTheSameSlotsAndRoster()
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer();
        using var _ = srv;
        string common = $"--server 127.0.0.1:{port} --play-online --join-game-after 0.3 --find-game --report-when-players 2 --settle 3 --linger 5 --frames 4800";

        // A finds no room and, once its wanted slot count reaches 0, creates a public room of its own.
        using var a = new Processes.Proc(game, "--name A " + common);
        Assert.True(srv.WaitFor("as actor 1", TimeSpan.FromSeconds(40)), srv.Output + "\n--- A ---\n" + a.Output);
        // B's search relaxes from 3 taken slots to 1 and finds A's room.
        using var b = new Processes.Proc(game, "--name B " + common);

        Assert.True(b.Process.WaitForExit(70_000), "B did not finish:\n" + b.Output);
        Assert.True(a.Process.WaitForExit(30_000), "A did not finish:\n" + a.Output);
        var ra = Processes.LastReport(a);
        var rb = Processes.LastReport(b);
        string both = $"A: {ra}\nB: {rb}";

        foreach (var r in new[] { ra, rb })
        {
            Assert.True(r.GetProperty("scene").GetString() == "Dungeon", both);
            Assert.Equal(2, r.GetProperty("players").GetInt32());
        }
        Assert.Equal(ra.GetProperty("room").GetString(), rb.GetProperty("room").GetString());
        Assert.True(ra.GetProperty("master").GetBoolean(), both);
        Assert.False(rb.GetProperty("master").GetBoolean(), both);

        // The same occupied slots, owned by the same actors, and the same roster, on both devices.
        static string Slots(JsonElement r) => string.Join(",", r.GetProperty("slots").EnumerateArray().Select(s =>
            s.ValueKind == JsonValueKind.Null ? "-" : $"{s.GetProperty("slot").GetInt32()}:{s.GetProperty("owner").GetInt32()}:{s.GetProperty("viewId").GetInt32()}:{s.GetProperty("reserved").GetBoolean()}"));
        Assert.Equal(Slots(ra), Slots(rb));
        var owners = ra.GetProperty("slots").EnumerateArray().Where(s => s.ValueKind != JsonValueKind.Null).Select(s => s.GetProperty("owner").GetInt32()).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 1, 2 }, owners);
        Assert.Equal(ra.GetProperty("roster").ToString(), rb.GetProperty("roster").ToString());
        Assert.Equal(2, ra.GetProperty("roster").GetArrayLength());

        Assert.Contains("joined", srv.Output);
    }
}
