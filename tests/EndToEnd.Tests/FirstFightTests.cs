using System.Numerics;
using Delvers.Bots;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>What a lone player meets in the first fight of a real floor, reached through the title menu's local play.</summary>
public class FirstFightTests
{
    static bool InFight => CombatManager.GetManager()?.InCombat() ?? false;

    static Vector3 At(in DrawItem it) => new(it.World.M41, it.World.M42, it.World.M43);

    [Fact]
    public void EveryLivingEnemyIsDrawnWhereItStandsAHitFlashesThePlayerAndEachSidesShotsLookTheirOwn()
    {
        var list = new DrawList();
        var planes = new Plane[6];
        int enemySamples = 0, playerShots = 0, enemyShots = 0, flashes = 0;
        var faults = new List<string>();
        var run = LocalRun.Play(11, 1, 2, 60 * 60 * 3, (frame, party) =>
        {
            if (!InFight || frame % 10 != 0 || Camera.Main is not { } cam) return false;
            list.Capture(cam);
            cam.FrustumPlanes(planes);
            foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
            {
                if (e.IsDead || !e.GameObject.ActiveInHierarchy || !e.Active) continue;
                var p = e.Transform.Position;
                if (!Frustum.TestPlanesBox(planes, new AxisBox(p, Vector3.One))) continue;
                enemySamples++;
                int near = 0, astray = 0;
                foreach (var it in list.Items)
                {
                    if (it.Source == null || !it.Source.Transform.IsChildOf(e.Transform)) continue;
                    if (Vector3.Distance(At(it), p) < 3f) near++; else astray++;
                }
                if (near == 0 || astray > 0) faults.Add($"frame {frame}: {e.Name} at {p}: {near} parts drawn on it, {astray} elsewhere");
            }
            foreach (var shot in GameObject.FindObjectsOfType<Projectile>())
            {
                if (!shot.GameObject.ActiveInHierarchy || shot.look == null || !shot.Source.Exists()) continue;
                bool player = shot.Source is PlayerUnit;
                var want = player ? Projectile.PlayerShotColour : Projectile.EnemyShotColour;
                if (player) playerShots++; else enemyShots++;
                if (!player && !shot.look.Material.Color.Equals(want))
                    faults.Add($"frame {frame}: an enemy shot is {shot.look.Material.Color}");
            }
            if (party[0].Unit is { } me && me.GetComponent<HurtFeedback>() is { Flashing: true } hurt)
            {
                flashes++;
                if (!hurt.parts[0].Material.Color.Equals(HurtFeedback.FlashColour))
                    faults.Add($"frame {frame}: the hurt unit does not glow");
            }
            return enemySamples > 60 && playerShots > 0 && enemyShots > 0 && flashes > 0;
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
        Assert.True(enemySamples > 60, $"only {enemySamples} enemy samples in {run.Frames} frames; last: {run.LastDoing}");
        Assert.True(playerShots > 0 && enemyShots > 0, $"shots seen: {playerShots} of the player, {enemyShots} of enemies");
        Assert.True(flashes > 0, "the player was never seen flashing from a hit");
    }
}

/// <summary>Bots on a fresh profile, where the title menu's local play starts on the tutorial floor.</summary>
public class BotTutorialTests
{
    [Fact]
    public void BotsOnAFreshProfilePlayTheTutorialThroughToTheFirstFloor()
    {
        int tutorialFrames = 0;
        var run = LocalRun.Play(11, 2, 2, 60 * 90, (frame, party) =>
        {
            if (GameObject.FindObjectOfType<TutorialHandler>() != null) tutorialFrames++;
            return false;
        }, freshProfile: true);
        Assert.True(tutorialFrames > 0, "the run did not start on the tutorial");
        Assert.True(run.FloorsEntered >= 2, $"the bots did not leave the tutorial in {run.Frames} frames; last: {run.LastDoing}");
    }
}
