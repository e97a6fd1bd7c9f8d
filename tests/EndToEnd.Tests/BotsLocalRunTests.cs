using Delvers.Bots;
using Xunit;

namespace Delvers.Tests;

/// <summary>Two bots on one machine play the first floor to its end, and another process given the seeds plays the same run.</summary>
public class BotsLocalRunTests
{
    static readonly int[] Seeds = { 11, 22, 33 };
    // a floor takes the bots under 3000 frames (50 s of play) on every seed tried; this leaves room
    const int FrameLimit = 60 * 60 * 3;

    [Fact]
    public void TwoBotsClearTheFirstFloorAndEnterTheSecondAndAnotherProcessRecordsTheSameHashes()
    {
        using var probe = new Processes.Proc(Processes.Built("tests/GameProbe", "Delvers.GameProbe"), "--bot-run " + string.Join(",", Seeds));
        var here = Seeds.Select(seed => LocalRun.Play(seed, 2, 2, FrameLimit)).ToList();
        foreach (var r in here)
        {
            Assert.True(r.FloorsEntered >= 2, $"seed {r.Seed}: the bots did not reach floor 2 in {r.Frames} frames; last: {r.LastDoing}");
            Assert.True(r.FightsWon >= 1, $"seed {r.Seed}: no fight won");
            Assert.Single(r.Floors);
        }
        Assert.Equal(Seeds.Length, here.Select(r => r.Floors[0].Hash).Distinct().Count());   // each seed its own floor

        Assert.True(probe.Process.WaitForExit(120_000), "the probe did not finish:\n" + probe.Output);
        var there = Processes.LastReport(probe).GetProperty("botRuns").EnumerateArray().ToList();
        Assert.Equal(Seeds.Length, there.Count);
        for (int i = 0; i < Seeds.Length; i++)
        {
            Assert.Equal(Seeds[i], there[i].GetProperty("seed").GetInt32());
            var hashes = there[i].GetProperty("hashes").EnumerateArray().Select(h => h.GetString()).ToList();
            Assert.True(here[i].Floors.Select(f => f.Hash).SequenceEqual(hashes),
                $"seed {Seeds[i]}: here {string.Join(",", here[i].Floors.Select(f => f.Hash))} in {here[i].Frames} frames, there {string.Join(",", hashes)} in {there[i].GetProperty("frames")} frames\n{here[i].Floors[0].Text}");
        }
    }
}
