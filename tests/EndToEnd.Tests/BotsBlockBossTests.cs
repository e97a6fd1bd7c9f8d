/*
 * Plays the same seeded two-bot run twice and asks that the boss floor's record hash come out the
 * same. Fight drives a run through LocalRun.Play, watches it from the per-frame callback, then
 * checks that the boss fell and that its floor was recorded. BossFloor picks the record to
 * compare, and Where describes the scene for a failure message. The scene is still read after Play
 * returns.
 */
using Delvers.Bots;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>Two bots on one machine fight the block boss on the first theme's last floor and beat it.</summary>
public class BotsBlockBossTests
{
    [Fact]
    public void TwoBotsDodgeTheBlockBossAndShootItsVulnerableBlocksUntilItFallsAndTheFloorsRecordHoldsItsPhases()
    {
        var first = Fight();
        var again = Fight();
        Assert.Equal(BossFloor(first).Hash, BossFloor(again).Hash);
    }

    /// <summary>
    /// The message that calls this is built before the assertion looks at its condition, so it runs
    /// on a pass too and must cope with a scene without a manager, boss room or players.
    /// </summary>
    static string Where()
    {
        var ev = DungeonManager.GetManager()?.GetDungeonRoot()?.GetComponentInChildren<BlockBossEvent>(true);
        if (ev == null) return "no boss room";
        var units = PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();
        return $"walls {string.Join(",", ev.arenaColliders.Select(c => c.ActiveSelf))} doors {string.Join(",", DungeonManager.GetManager()!.doors.Values.Select(d => d.id + (d.IsOpen ? "o" : "c")))} units {string.Join(" ", units.Select(u => ev.Transform.InverseTransformPoint(u.Transform.Position)))} room {string.Join(" ", units.Select(u => DungeonManager.GetManager()!.rooms.Values.FirstOrDefault(r => r.insiders.Contains(u))?.id))}";
    }

    /// <summary>
    /// Fight has already asserted that such a record exists, so Last finds one; the name reaches
    /// the text through the recorder's room lines.
    /// </summary>
    static FloorRecord BossFloor(RunResult run) => run.Floors.Last(f => f.Text.Contains("Mines Boss Room"));

    static RunResult Fight()
    {
        BlockBoss? seen = null;
        bool fought = false, dodged = false, shot = false;
        var run = LocalRun.Play(11, 2, 2, 60 * 60 * 7, (frame, party) =>
        {
            // Kept from the first frame a boss's encounter has started, so its death and phases
            // can be read after the run. The flags below only ever turn on, as what a bot is doing
            // changes from frame to frame.
            seen ??= GameObject.FindObjectsOfType<BlockBoss>().FirstOrDefault(b => b.EncounterStarted);
            fought |= seen != null;
            dodged |= party.Any(b => b.Doing == "dodging the boss");
            shot |= party.Any(b => b.Doing == "shooting the boss");
            return false;
        }, floor: (77, 0), firstFloor: 1);
        var dm = DungeonManager.GetManager();
        var ev = dm?.GetDungeonRoot()?.GetComponentInChildren<BlockBossEvent>(true);
        string where = $"floor {dm?.CurrentFloor} room {dm?.GetCurrentRoom()?.Name} event active {ev?.active} intro {ev?.IntroStarted} bound {ev?.bossInstance?.Bound} arena {ev?.GetComponentInChildren<BossArenaChecker>(true) != null} units {string.Join(" ", PlayerManager.GetManager()?.GetPlayers().Select(u => u.Transform.Position - (ev?.Transform.Position ?? default)) ?? Array.Empty<System.Numerics.Vector3>())}";
        Assert.True(fought, $"the bots never started the boss's fight in {run.Frames} frames; last: {run.LastDoing}; {where}");
        Assert.True(dodged && shot, $"dodged {dodged}, shot {shot}; last: {run.LastDoing}");
        Assert.True(seen!.IsDead, $"the boss stands at {seen.GetHitpoints()} of {seen.MaxHitpoints} after {run.Frames} frames in {seen.CurrentPhase}; phases {string.Join(",", seen.phaseHistory)}; last: {run.LastDoing}");
        // The text check at the end needs this too: phases are joined by commas, so "Shuffle,"
        // appears only when another phase follows it.
        Assert.True(seen.phaseHistory.Count >= 2);
        Assert.True(run.Floors.Any(f => f.Text.Contains("Mines Boss Room")), $"the party did not leave the boss floor in {run.Frames} frames; last: {run.LastDoing}; floors {run.FloorsEntered}{Bot.AtThePortal()}; {Where()}");
        // the party left through the portal: the boss floor's record holds the fight and the phases every peer played
        Assert.True(BossFloor(run).Text.Contains(" boss beaten phases Shuffle,"), string.Join("\n---\n", run.Floors.Select(f => string.Join("\n", f.Text.Split((char)10).Where(l => l.StartsWith("floor") || l.StartsWith("fight") || l.StartsWith("done") || l.Contains("Boss"))))));
        return run;
    }
}
