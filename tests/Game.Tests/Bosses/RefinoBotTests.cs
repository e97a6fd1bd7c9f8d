/*
 * Plays the robot's fight offline from the intro to the win, and checks its set selection and its
 * data on their own. ToRobotFloor reaches the room, WalkIn brings the party in, and Awake chains
 * both and waits until the robot has woken. The timed tests compare Time.Now or the robot's
 * recorded shot times with windows in seconds, whose slack allows for waits that end on a frame
 * boundary. Some tests write the robot's phase, set and cooldown directly, to reach a late part of
 * the fight without playing up to it.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The refinery robot's fight on the second theme's last floor, offline.</summary>
public class RefinoBotTests
{
    /// <summary>
    /// The handler's bossInstance can be read at once because ToBossRoom returns only after the
    /// handler reports ReadyForHotJoin.
    /// </summary>
    public static (RefinoBotBossEvent room, RefinoUnit boss) ToRobotFloor(RoomRig rig)
    {
        var handler = BossRig.ToBossRoom<RefinoBotBossEvent>(rig, 4);
        return (handler, handler.bossInstance!);
    }

    /// <summary>
    /// A negative distance puts the party on the other side of the room's centre along z, 3 from
    /// it.
    /// </summary>
    public static void WalkIn(RefinoBotBossEvent e) => BossRig.WalkIn(e, -3f);

    static (RoomRig rig, RefinoBotBossEvent e, RefinoUnit boss) Awake(int players = 1)
    {
        var rig = FloorRig.Offline(players);
        var (e, boss) = ToRobotFloor(rig);
        WalkIn(e);
        rig.Run(() => boss.RpcActivated, 60 * 20);
        return (rig, e, boss);
    }

    /// <summary>
    /// Only the threshold and the number of sets matter to these tests, so every set gets the same
    /// content.
    /// </summary>
    static RefinoUnit.PhaseSettings P(float above, int sets) => new()
    {
        hpPercentageAbove = above,
        abilities = Enumerable.Range(0, sets).Select(_ => new RefinoUnit.AbilityUsage { grapes = true }).ToList(),
    };

    [Theory]
    // hit points %, current phase and set -> next phase and set, over phases [66 (3 sets), 33 (2 sets), 0 (1 set)]
    [InlineData(100f, 0, 0, 0, 1)]   // same phase: the next set
    [InlineData(70f, 0, 2, 0, 0)]    // the last set wraps
    [InlineData(50f, 0, 1, 1, 0)]    // a lower phase starts at its first set
    [InlineData(33f, 1, 0, 1, 1)]    // at the threshold the phase still holds
    [InlineData(32.9f, 1, 1, 2, 0)]
    [InlineData(0f, 2, 0, 2, 0)]     // a phase of one set repeats it
    public void TheNextSetComesFromTheFirstPhaseWhoseThresholdIsAtOrBelowTheHitPoints(float percent, int phase, int set, int nextPhase, int nextSet)
    {
        // Thresholds run from high to low, and the first one at or below the hit points wins: at
        // 50, 66 is too high and 33 fits, giving phase 1. That differs from phase 0, so the set
        // restarts at 0.
        var phases = new[] { P(66f, 3), P(33f, 2), P(0f, 1) };
        Assert.Equal((nextPhase, nextSet), RefinoUnit.NextSet(phases, percent, phase, set));
    }

    /// <summary>
    /// At 10 percent the only threshold, 50, is out of reach. Set 1 is the last of two, so an
    /// ordinary step would wrap to 0; the expected (0, 1) shows that nothing moved.
    /// </summary>
    [Fact]
    public void WithNoPhaseAtOrBelowTheHitPointsTheSetStays() =>
        Assert.Equal((0, 1), RefinoUnit.NextSet(new[] { P(50f, 2) }, 10f, 0, 1));

    [Theory]
    [InlineData("zoneGap", "zoneGap must be above 0")]
    [InlineData("gaps", "together above 0")]
    [InlineData("last", "hold down to hpPercentageAbove 0")]
    [InlineData("sets", "at least one set")]
    [InlineData("turn", "shoulderRotationSpeed must be above 0")]
    public void DesignerNumbersThatWouldStallOrSpinTheFightAreRefusedAtLoad(string fault, string expected)
    {
        var d = Resources.Load<RefinoBotData>(RefinoBotData.ResourceName)!;
        Assert.Empty(d.Check());
        // A round trip through JSON gives a separate copy, so the faults below never touch the
        // loaded data, which has just passed its own check.
        var json = System.Text.Json.JsonSerializer.Serialize(d, Resources.JsonOptions);
        var copy = System.Text.Json.JsonSerializer.Deserialize<RefinoBotData>(json, Resources.JsonOptions)!;
        switch (fault)
        {
            case "zoneGap": copy.phases[1].zoneGap = 0f; break;
            // Both numbers go to 0 because the rule is on their sum; either one above 0 would
            // satisfy it.
            case "gaps": copy.phases[0].abilityGap = 0f; copy.phases[0].globalCooldown = 0f; break;
            // Leaves no phase for hit points under 10 percent, the case in which NextSet stays
            // where it is.
            case "last": copy.phases[^1].hpPercentageAbove = 10f; break;
            case "sets": copy.phases[0].abilities.Clear(); break;
            case "turn": copy.shoulderRotationSpeed = 0f; break;
        }
        // Looks for one matching message among those returned, so a fault may raise others as
        // well.
        Assert.Contains(copy.Check(), p => p.Contains(expected));
    }

    [Fact]
    public void TheSecondThemesLastFloorEndsInTheRobotsRoomWhereTheIntroLowersItAndWakesIt()
    {
        var rig = FloorRig.Offline(1);
        var (e, boss) = ToRobotFloor(rig);
        Assert.Equal("Refino Bot", e.eventName);
        Assert.False(boss.ModelShown);
        // Height before the intro, to set against the drop to about 0 checked after the waking.
        Assert.True(boss.Transform.Position.Y > 5f);
        Assert.False(e.GetComponentInChildren<Goal>(true)!.GameObject.ActiveSelf);
        Assert.All(e.temporarySheets, s => Assert.False(s.ActiveSelf));

        WalkIn(e);
        rig.Run(() => e.active, 600);
        // Taken as soon as the event turns active, so the 11.3 to 11.8 seconds below cover the
        // intro and not the walk in.
        float start = Time.Now;
        Assert.All(e.temporarySheets, s => Assert.True(s.ActiveSelf));
        rig.Run(() => boss.RpcActivated, 60 * 20);
        float woke = Time.Now;
        Assert.InRange(woke - start, 11.3f, 11.8f);
        Assert.True(boss.ModelShown);
        Assert.True(boss.Active);
        Assert.InRange(boss.Transform.Position.Y, -0.1f, 0.1f);
        // the first set comes one gap after the waking; phase one's first set is the left cannon alone
        rig.Run(() => boss.shots.Count > 0, 60 * 10);
        Assert.Equal(0, boss.shots[0].cannon);
        // The 2.5 is the gap after waking, and cannonPre the wind-up before the shot leaves.
        Assert.InRange(boss.shots[0].time - woke, 2.5f + RefinoUnit.cannonPre - 0.1f, 2.5f + RefinoUnit.cannonPre + 0.1f);
        // one living player: both shoulders aim at them
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        Assert.Same(unit, boss.targetGrape);
        Assert.Same(unit, boss.targetSeeker);
        Assert.Same(unit, boss.targetZone);
    }

    [Fact]
    public void ASetOfAllThreeCannonsFiresLeftRightThenThreeWavesOnTheFastTimings()
    {
        var (rig, _, boss) = Awake();
        // the lowest phase, whose first set fires all three
        boss.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = boss.MaxHitpoints * 0.8f }, false, Array.Empty<int>());
        // Written after the hit, so that the choice of phase and set does not depend on what the
        // damage did. The short cooldown brings the set on soon, and clearing shots drops those of
        // earlier sets.
        boss.phaseIndex = 2;
        boss.abilityIndex = 0;
        boss.abilityCooldown = 0.5f;
        boss.shots.Clear();
        var me = PlayerManager.GetManager()!.GetPlayers()[0];
        // Refills the player at each poll so the barrage cannot end the fight. Five shots alone
        // are not enough: SetDoneAt must also pass SetStartedAt, or the finishing time checked
        // below would be stale.
        rig.Run(() => { me.SetHealthPercentage(1f); return boss.shots.Count == 5 && boss.SetDoneAt > boss.SetStartedAt; }, 60 * 15);
        Assert.Equal(new[] { 0, 1, 2, 2, 2 }, boss.shots.Select(s => s.cannon));
        float t0 = boss.SetStartedAt;
        var at = boss.shots.Select(s => s.time - t0).ToArray();
        // Each entry adds to the one before: the right cannon waits for the left's cannonPost and
        // its own fast wind-up, and the first wave for a second cannonPost and the stomach's.
        float[] expected =
        {
            RefinoUnit.cannonPre,
            RefinoUnit.cannonPre + RefinoUnit.cannonPost + RefinoUnit.cannonFastPre,
            RefinoUnit.cannonPre + 2 * RefinoUnit.cannonPost + RefinoUnit.cannonFastPre + RefinoUnit.stomachFastPre,
        };
        // Waves two and three follow at one and two stomachGaps. Late frames add up over the
        // waits, so the upper slack below grows from 0.06 seconds for the first shot to 0.18 for
        // the fifth.
        expected = expected.Concat(new[] { expected[2] + RefinoUnit.stomachGap, expected[2] + 2 * RefinoUnit.stomachGap }).ToArray();
        // each wait ends on the frame after its time
        for (int i = 0; i < 5; i++) Assert.InRange(at[i], expected[i] - 0.02f, expected[i] + 0.03f * (i + 2));
        Assert.InRange(boss.SetDoneAt - t0, 7.91f - 0.02f, 7.91f + 0.25f);
        // phase three drops zones under the player
        Assert.True(boss.useZone);
        // the player stands the barrage
        rig.Run(() => { me.SetHealthPercentage(1f); return boss.ZonesMade > 0; }, 60 * 20);
    }

    [Fact]
    public void TheRobotTakesNoStatusesFromAHitNorFromASingleSetting()
    {
        var rig = FloorRig.Offline(1);
        var (_, boss) = ToRobotFloor(rig);
        var me = PlayerManager.GetManager()!.GetPlayers()[0];
        // Carries preventShoot too, so CanShoot at the end gives a second sign, besides the empty
        // list, that nothing took hold.
        var slow = new Status { name = "slow", duration = 5f, moveModifierAmount = -0.5f, preventShoot = true };
        // a hit sets its statuses one at a time; a shot sets its self-status the same way
        boss.Inflict(CombatRig.Hit(1f, me, AttackType.SingleTarget, slow), false, Array.Empty<int>());
        boss.SetStatus(in slow);
        boss.SetStatus(new[] { slow });
        Assert.Empty(boss.Statuses);
        Assert.True(boss.CanShoot());
    }

    [Fact]
    public void TheDeathDropsTheEyeWhichBouncesFourTimesAndTheWinRunsOnceWithItsBonusLoot()
    {
        var (rig, e, boss) = Awake();
        int depth = FloorRig.Dm.CurrentFloorDepth;
        // Stamped before the blow, with no frame in between, so both windows below count from the
        // death itself.
        float died = Time.Now;
        // Twice the maximum kills from full health, and death is checked at once, without running
        // a frame.
        boss.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = boss.MaxHitpoints * 2f }, false, Array.Empty<int>());
        Assert.True(boss.IsDead);
        Assert.False(boss.usingAbility);
        rig.Run(() => boss.BonusLoot != null, 60 * 4);
        Assert.InRange(Time.Now - died, 2.9f, 3.2f);
        Assert.InRange(boss.BonusLoot!.Value.chips, 10, 14);
        Assert.InRange(boss.BonusLoot.Value.items, 2, 3);
        Assert.False(boss.ModelShown);
        rig.Run(() => boss.EyeResting, 60 * 6);
        // Also counted from the death, not from the loot about 3 seconds in.
        Assert.InRange(Time.Now - died, 6.3f, 6.8f);
        Assert.Equal(4, boss.EyeBounces);
        Assert.True(Vector3.Distance(boss.lootEye!.Position, boss.EyeGround) < 0.01f);
        rig.Run(() => !e.active, 60 * 4);
        // Two more seconds' worth of frames at 60 a second, in which a repeated win would raise
        // Completions or the depth.
        rig.Frames(120);
        Assert.Equal(1, e.Completions);
        Assert.Equal(depth + 1, FloorRig.Dm.CurrentFloorDepth);
        Assert.Equal(1, boss.Dropper!.Releases);
        Assert.All(e.temporarySheets, s => Assert.False(s.ActiveSelf));
        rig.Run(() => e.GetComponentInChildren<Goal>(true)!.GameObject.ActiveSelf, 120);
        // a second completion, as a stray call would make, changes nothing
        e.Complete();
        // Still one above the starting depth: Complete on a fight already won must not skip
        // another floor.
        Assert.Equal(depth + 1, FloorRig.Dm.CurrentFloorDepth);
    }
}
