using Delvers.Bots;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>Four bots on one machine play the second theme's last floor and beat the refinery robot at its end.</summary>
public class BotsRefinoBotTests
{
    [Fact]
    public void FourBotsDodgeTheRobotsZonesAndShootItDownAndTheFloorsRecordHoldsItsAttackSets()
    {
        RefinoUnit? robot = null;
        bool dodged = false;
        int zones = 0;
        var run = LocalRun.Play(11, 4, 2, 60 * 60 * 6, (frame, party) =>
        {
            robot ??= GameObject.FindObjectsOfType<RefinoUnit>().FirstOrDefault(r => r.RpcActivated);
            if (robot == null) return false;
            zones = Math.Max(zones, robot.ZonesMade);
            dodged |= party.Any(b => b.Doing == "dodging");
            return false;
        }, floor: (4401, -1), firstFloor: 3);
        Assert.True(robot != null, $"the robot never woke in {run.Frames} frames; last: {run.LastDoing}");
        Assert.True(robot!.IsDead, $"the robot stands at {robot.GetHitpoints()} of {robot.MaxHitpoints} after {run.Frames} frames; last: {run.LastDoing}");
        Assert.True(zones > 0 && dodged, $"zones {zones}, dodged {dodged}");
        // the party left through the portal the win opens: the floor's record holds the sets every peer played
        var floor = run.Floors.LastOrDefault(f => f.Text.Contains("Lab Boss Room"));
        Assert.True(floor != null, $"the party did not leave the robot's floor in {run.Frames} frames; last: {run.LastDoing}{Bot.AtThePortal()}");
        Assert.Contains(" robot beaten sets 0:0", floor!.Text);
    }
}
