using System.Text.Json;
using Xunit;

namespace Delvers.Tests;

/// <summary>Two game processes on 127.0.0.1 over the room server, each playing its own unit.</summary>
[Collection(nameof(PlayerEndToEndTests))]
public class PlayerEndToEndTests
{
    [Fact]
    public void EachPeersUnitMovesAndFiresOnTheOtherWithinTheSnapDistanceAndAForgedVolleyIsDropped()
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer();
        using var _ = srv;
        string common = $"--server 127.0.0.1:{port} --play-online --join-game-after 0.3 --find-game --play-unit --report-when-players 2 --settle 12 --linger 4 --frames 6000";

        using var a = new Processes.Proc(game, "--name A " + common);
        Assert.True(srv.WaitFor("as actor 1", TimeSpan.FromSeconds(40)), srv.Output + "\n--- A ---\n" + a.Output);
        using var b = new Processes.Proc(game, "--name B --forge-activate-after 6 " + common);

        Assert.True(b.Process.WaitForExit(90_000), "B did not finish:\n" + b.Output);
        Assert.True(a.Process.WaitForExit(30_000), "A did not finish:\n" + a.Output);
        var ra = Processes.LastReport(a);
        var rb = Processes.LastReport(b);
        string both = $"A: {ra}\n\nB: {rb}";

        foreach (var (me, other) in new[] { (ra, rb), (rb, ra) })
        {
            Assert.True(me.GetProperty("scene").GetString() == "Dungeon", both);
            var units = me.GetProperty("playedUnits").EnumerateArray().ToList();
            Assert.Equal(2, units.Count);
            Assert.All(units, u => Assert.True(u.GetProperty("active").GetBoolean(), both));
            Assert.All(units, u => Assert.True(u.GetProperty("weapon").GetInt32() > 0, both));
            int mine = units.Single(u => u.GetProperty("mine").GetBoolean()).GetProperty("view").GetInt32();
            int theirs = units.Single(u => !u.GetProperty("mine").GetBoolean()).GetProperty("view").GetInt32();

            // the other peer's unit fired here
            Assert.True(me.GetProperty("remoteFlights").TryGetProperty(theirs.ToString(System.Globalization.CultureInfo.InvariantCulture), out var flights) && flights.GetInt32() > 3, both);

            // its copy here walked while in play and following the stream, and stayed within 6 units of where its owner had it at the same room time
            var copy = UnitTracks.Samples(me).Where(s => s.View == theirs && s.Active).ToList();
            var own = UnitTracks.Samples(other).Where(s => s.View == theirs && s.Mine).ToList();
            Assert.True(copy.Count > 20 && own.Count > 20, both);
            float travel = copy.Max(s => MathF.Abs(s.X - copy[0].X) + MathF.Abs(s.Z - copy[0].Z));
            Assert.True(travel > 3f, $"the copy of {theirs} barely moved ({travel})\n{both}");
            int compared = 0;
            float worst = 0f;
            string at = "";
            // until its first stream arrives a copy stands where it was made, however far its owner has walked
            int firstStream = copy.FindIndex(s => s.X != copy[0].X || s.Z != copy[0].Z);
            foreach (var s in copy.Skip(Math.Max(0, firstStream)))
            {
                if (UnitTracks.DistanceToOwner(own, s.T, s.X, s.Z) is not { } d) continue;
                compared++;
                if (d > worst) { worst = d; at = $"at {s.T:0.000}: copy ({s.X:0.00}, {s.Z:0.00})"; }
            }
            Assert.True(compared > 20, both);
            Assert.True(worst < 6f, $"the copy of {theirs} strayed {worst} from its owner's recent track {at}\n{both}");
            Assert.NotEqual(mine, theirs);
        }

        // B's volley call for A's unit reached A and was dropped there
        Assert.True(rb.GetProperty("forged").GetBoolean(), both);
        Assert.Matches("call \"CmdActivate\" on \"[^\"]*\" from actor 2 dropped: only Owner may send it", a.Output);
    }
}
