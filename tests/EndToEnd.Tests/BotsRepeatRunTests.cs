using System.Text.Json;
using Xunit;

namespace Delvers.Tests;

/// <summary>
/// A world reset leaves nothing of a run behind: two runs played one after the other in one process record what
/// the same two runs record each in a fresh process of its own.
/// </summary>
[Collection(nameof(BotsRepeatRunTests))]
public class BotsRepeatRunTests
{
    [Fact]
    public void TwoRunsInOneProcessRecordWhatTheyRecordInTwoProcesses()
    {
        string probe = Processes.Built("tests/GameProbe", "Delvers.GameProbe");
        // the second run of the shared process starts where the first one left the world
        using var both = new Processes.Proc(probe, "--bot-run 33,11");
        using var first = new Processes.Proc(probe, "--bot-run 33");
        using var second = new Processes.Proc(probe, "--bot-run 11");
        var alone = new[] { first, second }.Select(Report).ToList();
        var together = Report(both);
        Assert.Equal(2, together.Count);
        for (int i = 0; i < 2; i++)
        {
            var (shared, own) = (together[i], alone[i][0]);
            Assert.Equal(own.GetProperty("seed").GetInt32(), shared.GetProperty("seed").GetInt32());
            Assert.True(own.GetProperty("floors").GetInt32() >= 2, $"seed {own.GetProperty("seed")}: the bots did not reach floor 2; last: {own.GetProperty("last")}");
            foreach (var what in new[] { "hashes", "frames", "chips", "pickups", "level" })
                Assert.True(own.GetProperty(what).GetRawText() == shared.GetProperty(what).GetRawText(),
                    $"seed {own.GetProperty("seed")}, {what}: alone {own.GetProperty(what).GetRawText()}, after another run {shared.GetProperty(what).GetRawText()}");
        }
    }

    static List<JsonElement> Report(Processes.Proc p)
    {
        Assert.True(p.Process.WaitForExit(180_000), "the probe did not finish:\n" + p.Output);
        return Processes.LastReport(p).GetProperty("botRuns").EnumerateArray().ToList();
    }
}
