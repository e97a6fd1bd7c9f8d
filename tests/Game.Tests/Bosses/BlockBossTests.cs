/*
 * Plays the block boss's fight offline, from the party entering the arena to the boss's death, and
 * checks the phase choice and the settings on their own. Fighting builds the boss floor through
 * BossRig, walks the party in and runs frames until the opening Shuffle; fight tests go on from
 * there by forcing a phase or hitting a block, then run the rig until the boss reaches the state
 * they wait for. Damage goes in through the blocks, which pass it to the boss while they are
 * vulnerable. The choice and settings tests need no rig: they call BlockBoss.ChoosePhase and
 * BlockBossData.Check directly.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using Phase = Delvers.Game.BlockBoss.BlockBossPhase;

namespace Delvers.Tests;

/// <summary>The block boss's fight on the first theme's last floor, offline.</summary>
public class BlockBossTests
{
    /// <summary>
    /// Returns with the opening Shuffle already under way, so a test that wants another phase has
    /// to ask for it with ChangePhase and wait.
    /// </summary>
    static (RoomRig rig, BlockBossEvent e, BlockBoss boss) Fighting(int players = 1)
    {
        var (rig, e, boss) = BossRig.BossFloor(players);
        BossRig.WalkIn(rig, e);
        rig.Run(() => boss.CurrentPhase == Phase.Shuffle, 900);
        return (rig, e, boss);
    }

    /// <summary>
    /// Length on the ground plane. Height is left out so that a block high in a stack counts as no
    /// farther away than the one below it.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// The source matters: the unit's own damage multiplier is applied to the damage given here.
    /// </summary>
    static Attack Shot(PlayerUnit by, float damage) => new() { attackType = AttackType.SingleTarget, damage = damage, source = by };

    [Fact]
    public void TheBossFloorEndsInTheBossRoomAndAnArenaReportBeforeTheFightIsUnderWayStillWakesTheBoss()
    {
        var (rig, e, boss) = BossRig.BossFloor(players: 1);
        Assert.Equal(8, boss.blocks!.Length);
        Assert.All(boss.blocks, b => Assert.True(b.Exists()));
        // Distinct view ids, because the blocks are told apart by them over the network.
        Assert.Equal(8, boss.blocks.Select(b => b.ViewId).Distinct().Count());
        Assert.False(e.GetComponentInChildren<Goal>(true)!.GameObject.ActiveSelf);

        // the party stands in the arena at once: its report comes before the room's fight has started the event
        var arena = e.GetComponentInChildren<BossArenaChecker>(true)!;
        BossRig.WalkIn(rig, e);
        // The arena checker removes itself once it has reported, so its absence shows that the
        // report was made while the event was still inactive.
        rig.Run(() => !arena.Exists());
        Assert.False(e.active);
        Assert.False(e.IntroStarted);
        rig.Run(() => e.active);
        Assert.True(e.IntroStarted);
        Assert.All(e.arenaColliders, c => Assert.True(c.ActiveSelf));
        rig.Run(() => boss.CurrentPhase == Phase.Shuffle, 900);
        Assert.True(boss.Active);
        // 1200 hit points scaled by 0.4 for a party of one: 480.
        Assert.Equal(1200f * 0.4f, boss.MaxHitpoints, 3);
        Assert.All(boss.blocks, b => Assert.Equal(Layers.Enemy, b.GameObject.Layer));

        // the rest of the HUD is faded away for the fight, but the boss bar and its name are seen
        var hud = UIManager.GetManager()!;
        // The effective alpha takes in the groups above an element, so the bar must be seen even
        // though the HUD around it is faded.
        rig.Run(() => UiGroup.EffectiveAlpha(hud.bossHealthbar!.GameObject) > 0.99f, 120);
        Assert.Equal(BlockBossEvent.BossName, hud.bossName!.Value);
        Assert.Equal(1f, UiGroup.EffectiveAlpha(hud.bossName.GameObject), 2);
        Assert.True(UiGroup.EffectiveAlpha(hud.floorNumber!.GameObject) < 0.01f);
    }

    static readonly Phase S = Phase.Shuffle, U = Phase.UShape, T = Phase.Totem, B = Phase.BigBox;

    /// <summary>
    /// In the second row a ratio of 0.5 is below both 60 and 55 percent; Big Box stands first, so
    /// it is chosen and joins the pool, and Totem has to wait. In the third, 0.7 is still above 60
    /// percent, so the pool decides, and as it holds nothing but the current phase that phase runs
    /// again and the count goes from 3 to 4, beyond the limit of 1.
    /// </summary>
    public static IEnumerable<object[]> Choices() => new[]
    {
        // forced, hp ratio, restrictions (phase, percent), pool, current, repeats -> next, pool after, repeats after
        new object[] { S, 1f, new[] { (S, 100f) }, new[] { U, T }, Phase.None, 0, S, new[] { U, T }, 0 },         // forced, even when restricted
        new object[] { Phase.None, 0.5f, new[] { (B, 60f), (T, 55f) }, new[] { S, U }, S, 1, B, new[] { S, U, B }, 1 },  // first threshold, repeats kept
        new object[] { Phase.None, 0.7f, new[] { (B, 60f) }, new[] { U }, U, 3, U, new[] { U }, 4 },                // not crossed; a pool of one runs again
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ThePhaseChoiceTakesAForcedPhaseThenAThresholdThenThePool(Phase forced, float ratio, (Phase, float)[] limits, Phase[] pool, Phase current,
        int repeats, Phase expected, Phase[] poolAfter, int repeatsAfter)
    {
        var restrictions = limits.Select(l => new BlockBoss.PhaseRestriction { phase = l.Item1, hpPercentageToAdd = l.Item2 }).ToArray();
        var list = pool.ToList();
        // A fixed seed keeps a choice that falls to the pool the same from run to run.
        Random.InitState(3);
        // The last argument is how many times in a row a phase may be repeated. The pool and the
        // repeat count are changed by the call, so both are compared afterwards.
        Assert.Equal(expected, BlockBoss.ChoosePhase(forced, ratio, restrictions, list, current, ref repeats, 1));
        Assert.Equal(poolAfter, list);
        Assert.Equal(repeatsAfter, repeats);
    }

    [Fact]
    public void TwoThresholdsCrossedByOneHitAreTakenOneAChangeInTheirOrderAndThePoolNeverRunsAPhaseThreeTimes()
    {
        var restrictions = new[] { new BlockBoss.PhaseRestriction { phase = B, hpPercentageToAdd = 60f }, new BlockBoss.PhaseRestriction { phase = T, hpPercentageToAdd = 50f } };
        var pool = new List<Phase> { S, U };
        int repeats = 0;
        // A ratio of 0.2 is below both thresholds at once. This call takes Big Box, the first in
        // the array, and the next one passes it over for Totem; both end up in the pool in that
        // order.
        Assert.Equal(B, BlockBoss.ChoosePhase(Phase.None, 0.2f, restrictions, pool, S, ref repeats, 1));
        Assert.Equal(T, BlockBoss.ChoosePhase(Phase.None, 0.2f, restrictions, pool, B, ref repeats, 1));
        Assert.Equal(new[] { S, U, B, T }, pool);

        var two = new List<Phase> { S, U };
        var run = new List<Phase> { S };
        repeats = 0;
        Random.InitState(11);
        // The last phase chosen is passed in as the current one and the repeat count carries over
        // by reference, as in a real fight. With full hit points and no restrictions the pool
        // alone decides.
        for (int i = 0; i < 400; i++) run.Add(BlockBoss.ChoosePhase(Phase.None, 1f, Array.Empty<BlockBoss.PhaseRestriction>(), two, run[^1], ref repeats, 1));
        // A limit of one repeat allows S, S but not S, S, S.
        for (int i = 2; i < run.Count; i++) Assert.False(run[i] == run[i - 1] && run[i] == run[i - 2], $"a third {run[i]} in a row at {i}");
        // Pairs each phase with the one after it. Without this check a choice that never repeated
        // at all would pass too.
        Assert.Contains(run.Zip(run.Skip(1)), p => p.First == p.Second);   // twice in a row does happen
    }

    [Theory]
    [InlineData(Phase.Shuffle)]
    [InlineData(Phase.UShape)]
    [InlineData(Phase.Totem)]
    [InlineData(Phase.BigBox)]
    public void EachPhaseRunsItsTimelineAndThenTheMasterChoosesTheNext(Phase phase)
    {
        var (rig, _, boss) = Fighting();
        var data = Resources.Load<BlockBossData>(BlockBossData.ResourceName)!;
        // The expected length comes from the loaded settings, so retuning the content doesn't
        // break the test. For Big Box one more turn is added, since the cube may be in the middle
        // of a turn when the phase's time is up.
        float duration = phase switch
        {
            Phase.Shuffle => data.shuffleSettings.phaseTotalDuration,
            Phase.UShape => data.uShapeSettings.phaseTotalDuration,
            Phase.Totem => data.totemSettings.phaseTotalDuration,
            _ => data.bigBoxSettings.phaseTotalDuration + data.bigBoxSettings.turnDuration,
        };
        boss.ChangePhase(phase);
        rig.Run(() => boss.CurrentPhase == phase, 600);
        float start = Time.Now;
        var blocks = boss.blocks!;
        int slams = 0;
        var everLaunched = new HashSet<int>();
        bool aimShown = false, oneTotemOnly = true;
        var cubeMoves = new List<Vector3>();
        var cube = boss.bigBoxSpots!;
        var lastCube = cube.Position;
        int frames = 0;
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        // The starting distance of the nearest block to the player, against which the totems' walk
        // is measured at the end.
        float startGap = blocks.Min(b => Flat(b.Transform.Position - unit.Transform.Position)), closest = startGap;
        // The condition doubles as a probe: it runs every frame, records what it sees in the
        // variables above, and ends the run when the boss goes into its transition.
        rig.Run(() =>
        {
            frames++;
            // A block that is not kinematic is being moved by physics, which here means it has
            // been launched.
            for (int i = 0; i < blocks.Length; i++)
                if (blocks[i].Rigidbody is { IsKinematic: false }) everLaunched.Add(i);
            aimShown |= boss.uShapeSpots!.GetChild(5).Find(BossTemplates.AimLineName)!.GameObject.ActiveSelf;
            // The first two frames are skipped to let the phase set its vulnerable blocks. The
            // phase is checked again because the last sample is taken when the transition has
            // already begun.
            if (phase == Phase.Totem && frames > 2 && boss.CurrentPhase == Phase.Totem)
            {
                // A totem is two blocks, so two vulnerable blocks mean a single open totem.
                oneTotemOnly &= blocks.Count(b => b.vulnerable) == 2;
                closest = MathF.Min(closest, blocks.Min(b => Flat(b.Transform.Position - unit.Transform.Position)));
            }
            // The largest number seen in one frame is kept, because a slam may be gone again by
            // the time the phase ends.
            if (phase == Phase.BigBox) slams = Math.Max(slams, GameObject.FindObjectsOfType<Positional>().Count);
            // Records a new position only after more than 0.01 of movement, so rounding noise in a
            // cube at rest doesn't count as a move.
            if (phase == Phase.BigBox && Vector3.Distance(cube.Position, lastCube) > 0.01f && boss.CurrentPhase == Phase.BigBox) { cubeMoves.Add(cube.Position); lastCube = cube.Position; }
            return boss.CurrentPhase == Phase.Transition;
        }, 60 * 40);
        float took = Time.Now - start;
        // The wait ends on a whole frame and the phase may finish a move first, so the window is
        // wider above the planned length than below it.
        Assert.InRange(took, duration - 0.5f, duration + 2f);
        switch (phase)
        {
            case Phase.Shuffle:
                // Six of the eight blocks are launched in the course of the phase; 6 and 7 stay
                // out of it.
                Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, everLaunched.OrderBy(i => i));
                Assert.All(blocks, b => Assert.True(b.Rigidbody!.IsKinematic));
                break;
            case Phase.UShape:
                Assert.True(aimShown);
                Assert.False(boss.uShapeSpots!.GetChild(5).Find(BossTemplates.AimLineName)!.GameObject.ActiveSelf);
                break;
            case Phase.Totem:
                Assert.True(oneTotemOnly, "one totem at a time is vulnerable");
                Assert.True(closest < startGap - 1f, $"the totems walk after the player: {startGap} to {closest}");
                // The phase must leave its eight spots as children in their numbered order, since
                // spots are looked up by child index and a later run would otherwise start from a
                // mixed-up layout.
                Assert.Equal(8, boss.totemSpots!.ChildCount);
                for (int i = 0; i < 8; i++) Assert.EndsWith(" " + i, boss.totemSpots.GetChild(i).GameObject.Name);
                break;
            case Phase.BigBox:
                Assert.NotEmpty(cubeMoves);
                Assert.True(slams > 0, "the cube leaves its slam where it lands");
                break;
        }
        // In the other phases no block may ever be handed over to physics.
        if (phase != Phase.Shuffle) Assert.Empty(everLaunched);
    }

    [Fact]
    public void AHitOnAVulnerableBlockReachesTheBossAndOneOnAnotherChangesNothing()
    {
        var (rig, _, boss) = Fighting();
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        var blocks = boss.blocks!;
        var open = blocks.First(b => b.vulnerable);
        var shut = blocks.First(b => !b.vulnerable);
        float hp = boss.GetHitpoints();
        // The closed block reports the hit as refused, and the next line shows that the boss lost
        // nothing either.
        Assert.False(shut.Inflict(Shot(unit, 30f), true, Array.Empty<int>()));
        Assert.Equal(hp, boss.GetHitpoints());
        open.Inflict(Shot(unit, 30f), true, Array.Empty<int>());
        Assert.True(boss.GetHitpoints() < hp);
        // The boss loses the shot's 30 times the unit's damage multiplier, not the bare 30.
        Assert.Equal(hp - 30f * unit.UnitUpgrades.damageMultiplier, boss.GetHitpoints(), 3);
        Assert.Equal(hp - boss.GetHitpoints(), CombatTextManager.Instance.HoldingTexts[open].damage, 3);   // the boss's loss, on the block hit
        Assert.False(CombatTextManager.Instance.HoldingTexts.ContainsKey(boss));
        Assert.Equal(open.MaxHitpoints, open.GetHitpoints());   // the block itself takes nothing
    }

    [Fact]
    public void KilledDuringTheShuffleTheBlocksLandTheDeathPlaysOutAndTheFloorsDepthRisesOnce()
    {
        var (rig, e, boss) = Fighting();
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        // A copy of the array, so the eight blocks can still be checked one by one after the death
        // has destroyed most of them.
        var blocks = boss.blocks!.ToArray();
        // Waits for a block in flight, since the point is a kill at a moment when physics has hold
        // of one.
        rig.Run(() => blocks.Any(b => b.Rigidbody is { IsKinematic: false }), 600);
        int depth = FloorRig.Dm.CurrentFloorDepth;
        var open = blocks.First(b => b.vulnerable);
        open.Inflict(Shot(unit, boss.MaxHitpoints * 10f), true, Array.Empty<int>());
        // Dying starts with the hit itself, while IsDead comes only when the death phase has
        // played out. No frame runs before the checks below, so the blocks must be stopped and
        // closed within the same call.
        Assert.True(boss.IsDying);
        Assert.False(boss.IsDead);
        Assert.All(blocks, b => Assert.True(b.Rigidbody!.IsKinematic));
        Assert.All(blocks, b => Assert.False(b.vulnerable || b.shocking));
        rig.Run(() => boss.CurrentPhase == Phase.Death, 600);
        rig.Run(() => boss.IsDead, 60 * 10);
        // The first block is the one that outlives the death; the other seven are destroyed.
        Assert.Equal(7, blocks.Count(b => !b.Exists()));
        Assert.True(blocks[0].Exists());
        rig.Run(() => !e.active);
        rig.Run(() => !CombatManager.GetManager()!.InCombat(), 300);
        // Extra frames after the fight is over, so that a second rise of the depth would have time
        // to show in the exact comparison below.
        rig.Frames(120);
        Assert.Equal(depth + 1, FloorRig.Dm.CurrentFloorDepth);
        Assert.True(e.GetComponentInChildren<Goal>(true)!.GameObject.ActiveSelf);
        Assert.Contains(e.eventName, AnalyticsManager.Instance.BossesKilled);
        Assert.False(e.arenaColliders[0].ActiveSelf);
    }

    [Theory]
    [InlineData(Phase.UShape)]
    [InlineData(Phase.Totem)]
    [InlineData(Phase.BigBox)]
    public void APlayerWhoLeavesMidPhaseIsDroppedFromItsTargetsAndThePhaseEndsAsPlanned(Phase phase)
    {
        var (rig, _, boss) = Fighting(players: 2);
        boss.ChangePhase(phase);
        rig.Run(() => boss.CurrentPhase == phase, 600);
        // Lets the phase get well under way with both players present before one of them goes.
        rig.Frames(90);
        var gone = PlayerManager.GetManager()!.GetPlayers()[1];
        GameObject.Destroy(gone.GameObject);
        // Counted before another frame runs, so only exceptions logged after the player has gone
        // make a difference.
        int errors = rig.Logs.Count(l => l.Contains("Exception"));
        rig.Run(() => boss.CurrentPhase == Phase.Transition, 60 * 30);
        Assert.Equal(errors, rig.Logs.Count(l => l.Contains("Exception")));
    }

    [Theory]
    [InlineData("transitionDuration")]
    [InlineData("shuffleSettings.rotationAccelerationDuration")]
    [InlineData("shuffleSettings.phaseTotalDuration")]
    [InlineData("uShapeSettings.switchDuration")]
    [InlineData("uShapeSettings.turboDuration")]
    [InlineData("totemSettings.vulnerableSwitchTime")]
    [InlineData("bigBoxSettings.turnDuration")]
    public void ADurationThatIsDividedByMustBeAboveZero(string field)
    {
        var d = new BlockBossData();
        // Eight spots for the start and for every layout make the settings pass the check, so the
        // complaint at the end can come only from the one field that is spoilt.
        d.startSpots = Enumerable.Range(0, 8).Select(_ => new BlockBossData.Spot()).ToList();
        foreach (var (_, l) in d.Layouts()) l.spots = Enumerable.Range(0, 8).Select(_ => new BlockBossData.Spot()).ToList();
        Assert.Empty(d.Check());
        // There is no default case: a field added to the test data needs its own case here, or the
        // settings stay valid and the last check fails.
        switch (field)
        {
            case "transitionDuration": d.transitionDuration = 0f; break;
            case "shuffleSettings.rotationAccelerationDuration": d.shuffleSettings.rotationAccelerationDuration = 0f; break;
            case "shuffleSettings.phaseTotalDuration": d.shuffleSettings.phaseTotalDuration = 0f; break;
            case "uShapeSettings.switchDuration": d.uShapeSettings.switchDuration = 0f; break;
            // NaN is the awkward value: a test for "zero or less" is false for it, so the check
            // has to ask whether the duration is above zero.
            case "uShapeSettings.turboDuration": d.uShapeSettings.turboDuration = float.NaN; break;
            case "totemSettings.vulnerableSwitchTime": d.totemSettings.vulnerableSwitchTime = -1f; break;
            case "bigBoxSettings.turnDuration": d.bigBoxSettings.turnDuration = 0f; break;
        }
        // The space after the name keeps a longer field name with the same beginning from
        // matching.
        Assert.Contains(d.Check(), p => p.StartsWith(field + " "));
    }
}
