/*
 * Plays two game processes through two floors on one room server and compares what each reports
 * about them. A enters first and opens a door, so B has to build a floor whose state has already
 * changed. Each report carries a snapshot from before the portal and one from the end, and the
 * test matches A with B in both.
 */
using System.Text.Json;
using Xunit;

namespace Delvers.Tests;

/// <summary>The room server and two headless game processes on 127.0.0.1: the same floors on both devices.</summary>
[Collection(nameof(FloorEndToEndTests))]
public class FloorEndToEndTests
{
    [Fact]
    public void AJoinerBuildsTheMastersFloorCatchesUpOnItAndBothWalkThroughThePortalToTheSameSecondFloor()
    {
        var game = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        var (srv, port) = Processes.StartRoomServer();
        // Declared before the game processes and so disposed after them: when an assert fails, the
        // games are killed first and the server last.
        using var _ = srv;
        string common = $"--server 127.0.0.1:{port} --play-online --join-game-after 0.3 --find-game --report-when-players 2 --settle 3 --walk-to-portal-after 1 --linger 8 --frames 9000";

        // A makes the room and its first floor and opens a door before B comes
        using var a = new Processes.Proc(game, "--name A --open-doors 1 " + common);
        // Starting B only after A is actor 1 keeps A the room's maker and master, which the checks
        // rely on.
        Assert.True(srv.WaitFor("as actor 1", TimeSpan.FromSeconds(40)), srv.Output + "\n--- A ---\n" + a.Output);
        using var b = new Processes.Proc(game, "--name B " + common);

        Assert.True(b.Process.WaitForExit(120_000), "B did not finish:\n" + b.Output);
        Assert.True(a.Process.WaitForExit(60_000), "A did not finish:\n" + a.Output);
        var ra = Processes.LastReport(a);
        var rb = Processes.LastReport(b);
        string both = $"A: {ra}\nB: {rb}";
        Assert.True(ra.GetProperty("master").GetBoolean(), both);

        var beforeA = ra.GetProperty("dungeonBefore");
        var beforeB = rb.GetProperty("dungeonBefore");
        // Reading a property of a value that is not an object throws, so the kind is checked first
        // and a missing snapshot fails with both reports shown.
        Assert.True(beforeA.ValueKind == JsonValueKind.Object && beforeB.ValueKind == JsonValueKind.Object, both);
        Assert.Equal(0, beforeA.GetProperty("floor").GetInt32());
        Assert.Equal(beforeA.GetProperty("hash").GetString(), beforeB.GetProperty("hash").GetString());
        Assert.Equal(beforeA.GetProperty("states").GetString(), beforeB.GetProperty("states").GetString());
        Assert.Contains("O", beforeA.GetProperty("states").GetString());          // the door A opened before B came
        Assert.Equal(beforeA.GetProperty("queue").GetInt32(), beforeB.GetProperty("queue").GetInt32());

        var afterA = ra.GetProperty("dungeon");
        var afterB = rb.GetProperty("dungeon");
        Assert.Equal(1, afterA.GetProperty("floor").GetInt32());
        Assert.Equal(1, afterB.GetProperty("floor").GetInt32());
        Assert.Equal(afterA.GetProperty("hash").GetString(), afterB.GetProperty("hash").GetString());
        // Guards the equalities around it: a hash that stayed the same from floor to floor would
        // satisfy them without showing a new floor.
        Assert.NotEqual(beforeA.GetProperty("hash").GetString(), afterA.GetProperty("hash").GetString());
        Assert.Equal(afterA.GetProperty("states").GetString(), afterB.GetProperty("states").GetString());
        Assert.Equal(afterA.GetProperty("queue").GetInt32(), afterB.GetProperty("queue").GetInt32());
    }
}
