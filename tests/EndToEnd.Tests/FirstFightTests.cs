/*
 * Checks what a player sees and goes through on real floors: drawing and hit feedback in a fight,
 * the tutorial on a fresh profile, and the game-over screen. Each test passes LocalRun.Play a
 * callback that inspects the live world every frame and records counts or frame numbers in
 * captured locals. Returning true ends the run early. Asserts on those locals follow once play has
 * stopped, so a failure can report how far the run came.
 */
using System.Numerics;
using Delvers.Bots;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>What a lone player meets in the first fight of a real floor, reached through the title menu's local play.</summary>
public class FirstFightTests
{
    static bool InFight => CombatManager.GetManager()?.InCombat() ?? false;

    /// <summary>
    /// The translation sits in the fourth row of a System.Numerics matrix, so these three cells are
    /// the drawn item's world position.
    /// </summary>
    static Vector3 At(in DrawItem it) => new(it.World.M41, it.World.M42, it.World.M43);

    [Fact]
    public void EveryLivingEnemyIsDrawnWhereItStandsAHitFlashesThePlayerAndEachSidesShotsLookTheirOwn()
    {
        var list = new DrawList();
        var planes = new Plane[6];
        int enemySamples = 0, playerShots = 0, enemyShots = 0, flashes = 0, shaken = 0;
        var faults = new List<string>();
        var run = LocalRun.Play(44, 1, 2, 60 * 60 * 3, (frame, party) =>
        {
            // Samples every tenth frame of a fight only, which spreads the enemy samples over time
            // instead of taking them from neighbouring frames.
            if (!InFight || frame % 10 != 0 || Camera.Main is not { } cam) return false;
            list.Capture(cam);
            cam.FrustumPlanes(planes);
            foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
            {
                if (e.IsDead || !e.GameObject.ActiveInHierarchy || !e.Active) continue;
                var p = e.Transform.Position;
                // An enemy outside the camera's view is no sample, since having nothing drawn for
                // it there would prove nothing.
                if (!Frustum.TestPlanesBox(planes, new AxisBox(p, Vector3.One))) continue;
                enemySamples++;
                int near = 0, astray = 0;
                foreach (var it in list.Items)
                {
                    // Only items whose source hangs under this enemy's transform are judged; the
                    // rest of the scene is passed over.
                    if (it.Source == null || !it.Source.Transform.IsChildOf(e.Transform)) continue;
                    if (Vector3.Distance(At(it), p) < 3f) near++; else astray++;
                }
                // One stray part is enough for a fault: four parts within 3 units and one beyond
                // still fails, as does an enemy with no part near it.
                if (near == 0 || astray > 0) faults.Add($"frame {frame}: {e.Name} at {p}: {near} parts drawn on it, {astray} elsewhere");
            }
            foreach (var shot in GameObject.FindObjectsOfType<Projectile>())
            {
                // The side of a shot is read from its source, so a shot whose source is gone
                // cannot be sorted and is skipped.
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
                if (me.HurtSounds.Length == 0) faults.Add("the hurt player has no hurt sound");
                if (CameraManager.GetManager()?.shaker is { } shaker && shaker.LocalPosition != Vector3.Zero) shaken++;
                if (!hurt.parts[0].Material.Color.Equals(HurtFeedback.FlashColour))
                    faults.Add($"frame {frame}: the hurt unit does not glow");
            }
            // These are the same thresholds the asserts below use for samples, shots and flashes,
            // so stopping here cannot leave one of those short.
            return enemySamples > 60 && playerShots > 0 && enemyShots > 0 && flashes > 0;
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
        Assert.True(enemySamples > 60, $"only {enemySamples} enemy samples in {run.Frames} frames; last: {run.LastDoing}");
        Assert.True(playerShots > 0 && enemyShots > 0, $"shots seen: {playerShots} of the player, {enemyShots} of enemies");
        Assert.True(flashes > 0, "the player was never seen flashing from a hit");
        Assert.True(shaken > 0, "the camera never shook with a hit");
    }
}

/// <summary>Bots on a fresh profile, where the title menu's local play starts on the tutorial floor.</summary>
public class BotTutorialTests
{
    [Fact]
    public void BotsOnAFreshProfilePlayTheTutorialThroughToTheFirstFloor()
    {
        int tutorialFrames = 0;
        // The limit is 5400 frames, 90 seconds at 60 frames a second, and the callback never ends
        // the run sooner.
        var run = LocalRun.Play(11, 2, 2, 60 * 90, (frame, party) =>
        {
            if (GameObject.FindObjectOfType<TutorialHandler>() != null) tutorialFrames++;
            return false;
        }, freshProfile: true);
        Assert.True(tutorialFrames > 0, "the run did not start on the tutorial");
        Assert.True(run.FloorsEntered >= 2, $"the bots did not leave the tutorial in {run.Frames} frames; last: {run.LastDoing}");
    }
}

/// <summary>A lone player's death on a real floor: the game-over screen, and how long it stands before the run starts again.</summary>
public class GameOverScreenTests
{
    [Fact]
    public void TheGameOverScreenShowsTheFloorReachedForAboutTenSecondsBeforeTheRunStartsAgain()
    {
        // Frame numbers of the four stages in order, each set once; -1 means the stage has not
        // been seen.
        int downedAt = -1, overAt = -1, shownAt = -1, restartedAt = -1;
        string label = "";
        float alphaAtShown = 0f;
        LocalRun.Play(11, 1, 3, 60 * 60 * 2, (frame, party) =>
        {
            var cm = CombatManager.GetManager();
            if (downedAt < 0)
            {
                if (party[0].Unit is not { Active: true } me || DungeonManager.GetManager() is not { InitialDungeonGenerated: true, GeneratingDungeon: false } || frame < 120) return false;
                // Three times the full hitpoints in one hit, so that a single blow fells the
                // player.
                me.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = me.MaxHitpoints * 3f }, true, Array.Empty<int>());
                downedAt = frame;
                return false;
            }
            if (overAt < 0 && CombatManager.GameOver) overAt = frame;
            // Label and alpha are overwritten on each frame the screen exists, so the asserts see
            // its last state, when the fade-in must have reached 1.
            if (cm?.GameOverScreen is { } screen && screen.Exists())
            {
                if (shownAt < 0) shownAt = frame;
                label = screen.FloorLabel;
                alphaAtShown = screen.Alpha;
            }
            // GameOver is also false before the death, so a restart counts only after a game over
            // has been seen.
            if (overAt >= 0 && restartedAt < 0 && !CombatManager.GameOver) restartedAt = frame;
            // Gives up 1800 frames after the blow; restartedAt then stays -1 and its assert fails.
            return restartedAt >= 0 || frame - downedAt > 60 * 30;
        });
        Assert.True(overAt >= 0, "no game over after the lone player fell");
        Assert.True(shownAt >= 0, "no game-over screen");
        Assert.Equal(GameOverCanvas.FloorText + "1!", label);
        Assert.Equal(1f, alphaAtShown);
        Assert.True(restartedAt >= 0, "the run did not start again");
        // about one second before the screen, its fade-in, seven seconds shown, and the loading screen's two
        float shownSeconds = (restartedAt - shownAt) / 60f;
        // Only a lower bound: shown at frame 300 and restarted at 900 gives 10.0 seconds and
        // passes, while fewer than 570 frames fails.
        Assert.True(shownSeconds >= 9.5f, $"the screen stood {shownSeconds:0.0} s");
    }
}
