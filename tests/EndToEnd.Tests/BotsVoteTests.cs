/*
 * Runs two bots through a local game and grants one level from the per-frame callback, which then
 * watches the vote that follows. The callback hands its findings to the asserts through captured
 * locals, and these are checked only after play ends. It returns false on every path, so it never
 * stops the run itself and the bots can play on to the next floor.
 */
using Delvers.Bots;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>Bots on the vote screen: each leans and locks through its own pad, and the run plays on.</summary>
public class BotsVoteTests
{
    [Fact]
    public void TwoBotsLockTheirVotesThroughTheirPadsTheVoteEndsAndTheRunRecordsIt()
    {
        int askedAt = -1, endedAt = -1;
        // Holds vote indices, so a vote that stays locked over many frames still counts once.
        var locked = new HashSet<int>();
        var run = LocalRun.Play(33, 2, 2, 60 * 60 * 4, (frame, party) =>
        {
            if (UpgradeManager.GetManager() is not { } um || DungeonManager.GetManager() is not { InitialDungeonGenerated: true, GeneratingDungeon: false }) return false;
            if (askedAt < 0)
            {
                // a level, between fights once both bots stand on the floor
                if (frame < 120 || party.Any(b => b.Unit == null) || (CombatManager.GetManager()?.InCombat() ?? false) || !RoomManager.EveryOneIsReady) return false;
                askedAt = frame;
                um.OnLevelUp(2);
                Assert.True(um.IsChoosingUpgrade);
                return false;
            }
            // The absolute value makes a lock towards either sign count.
            for (int i = 0; i < um.votes.Count; i++)
                if (Math.Abs(um.votes[i]) == UpgradeManager.Voter.lockMultiplier) locked.Add(i);
            if (endedAt < 0 && um.IsVoteEnded) endedAt = frame;
            return false;
        });
        Assert.True(askedAt >= 0, "no level was given; last: " + run.LastDoing);
        Assert.True(locked.Count == 2, $"locked {locked.Count}, asked at {askedAt}, ended at {endedAt}, frames {run.Frames}, floors {run.FloorsEntered}; last: {run.LastDoing}");
        // At 60 frames a second this allows 960 frames: a vote asked for at frame 300 must end
        // before frame 1260.
        Assert.True(endedAt > 0 && endedAt - askedAt < 60 * (6 + 10), $"the vote ended at frame {endedAt}, asked at {askedAt}");
        Assert.True(run.FloorsEntered >= 2, $"the bots did not play on to floor 2; last: {run.LastDoing}");
        Assert.Contains("vote level 0 side", run.Floors[0].Text);
        Assert.Contains("upgrades level 1 0:", run.Floors[0].Text);
    }
}
