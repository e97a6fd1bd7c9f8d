/*
 * Drives the final boss through a simulated room and checks what its abilities leave behind:
 * fireballs, summons, shield and turning. Most tests reach the last floor through
 * VardokenTests.ToFinalFloor, raise the players' hit points, walk them in, and let rig.Run or
 * rig.Frames advance the game until an ability reaches the phase under test. LogicPhase is the
 * common clock: 0 is the startup, 1 the active phase, 2 what follows it, and -1 means not in use.
 * SeatedBodyAwake and Standing do the set-up for the two bodies. The last tests leave the arena
 * and check the boss's data, edited one fault at a time.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The final boss's own abilities, offline: the fireball line, its summons and rollers, the spot summons' shield and the sweep.</summary>
public class VardokenAbilityTests
{
    /// <summary>
    /// Goes through Inflict instead of setting hit points, so a shield or an immunity can hold the
    /// damage back. The shield and roller tests depend on that.
    /// </summary>
    static void Hit(CombatObject c, float damage) =>
        c.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = damage }, false, Array.Empty<int>());

    /// <summary>The party walked into the final arena, tough enough to stand the fight, and the seated body awake: the room and its fireball line.</summary>
    static (VardokenEventHandler e, VardokenFireballLineAbility line) SeatedBodyAwake(RoomRig rig)
    {
        // The order matters: the players must be tough before they walk in, because the fight
        // starts from the walk. The wait asks for both the event and the body, since the line is
        // only used by an awake body.
        var (e, sit, _) = VardokenTests.ToFinalFloor(rig);
        Tough();
        VardokenTests.WalkIn(e);
        rig.Run(() => e.active && sit.Active, 60 * 10);
        return (e, sit.GetComponent<VardokenFireballLineAbility>()!);
    }

    /// <summary>
    /// Reaches the players the manager lists at the moment of the call, so it has to run after the
    /// rig has put them in the room.
    /// </summary>
    static void Tough()
    {
        foreach (var p in PlayerManager.GetManager()!.GetPlayers()) { p.maxHitpoints = 1e9f; p.SetHitpoints(1e9f); }
    }

    static PlayerUnit[] Players => PlayerManager.GetManager()!.GetPlayers();

    /// <summary>
    /// Leaves out units that are dead but still present as objects, so a count taken from it is of
    /// living ones only.
    /// </summary>
    static List<EnemyUnit> Living(string name) =>
        GameObject.FindObjectsOfType<EnemyUnit>().Where(u => u.enemyName == name && !u.IsDead).ToList();

    /// <summary>The party in the arena and the seated body beaten: the standing body fights.</summary>
    static (RoomRig rig, VardokenEventHandler e, VardokenUnitStand stand) Standing(int players = 2)
    {
        var rig = FloorRig.Offline(players);
        var (e, sit, stand) = VardokenTests.ToFinalFloor(rig);
        Tough();
        VardokenTests.WalkIn(e);
        rig.Run(() => e.active && sit.Active, 60 * 10);
        // One hit far above the seated body's hit points beats it outright, so the tests need not
        // play through its fight. The standing body wakes only some time later, hence the long
        // wait below.
        Hit(sit, 1e7f);
        rig.Run(() => stand.Active, 60 * 14);
        return (rig, e, stand);
    }

    [Theory]
    [InlineData(false, "B0.0 A0.0 B0.1 A0.1 B0.2 A0.2 B1.0 A1.0 B1.1")]
    [InlineData(true, "A0.0 B0.1 A0.1 B0.2 A0.2 B1.0 A1.0 B1.1 A1.1")]
    public void TheLineAlternatesSidesFireballByFireballAndAPlaceAdvancesAfterEachSideAFireball(bool firstA, string expected)
    {
        var rig = FloorRig.Offline(1);
        var (_, sit, _) = VardokenTests.ToFinalFloor(rig);
        var line = sit.GetComponent<VardokenFireballLineAbility>()!;
        line.fireballsPerLine = 3;
        line.RoomCenter = Vector3.Zero;
        line.PrepareLines(new Vector3(0f, 4f, 10f));
        // Set after PrepareLines, which resets the line and place counters but leaves the side
        // alone; the end of this test relies on the same rule.
        line.sideA = firstA;
        var seen = new List<string>();
        var places = new Dictionary<string, Vector3>();
        for (int i = 0; i < 9; i++)
        {
            // The tag is read before HandleFireballPosition, which moves the counters on. Passing
            // null there moves them without a fireball to place.
            string tag = $"{(line.sideA ? "A" : "B")}{line.lineIndex}.{line.positionIndex}";
            seen.Add(tag);
            places[tag] = line.GetSummonPosition();
            line.HandleFireballPosition(null);
        }
        Assert.Equal(expected, string.Join(" ", seen));
        // the zigzag shifts the second line of each side only
        Assert.Equal(line.zigzagLines ? 2f : 0f, line.secondLineModifier);

        // the two sides' first lines face each other across the centre, each ball opposite its partner
        var a = places["A0.1"];
        // Both starting sides visit A0.1 and B0.1, while B0.0 is missing when A starts, so place 1
        // is the one compared.
        var b = places["B0.1"];
        Assert.Equal(0f, (a + b).X, 3);
        Assert.Equal(a.Z, b.Z, 3);
        // The gap is measured from the centre to one side: with a gap of 3 the sides would stand
        // at X 3 and -3, 6 apart. The second line lies one gapBetweenLines further out.
        Assert.Equal(line.gapBetweenSides, MathF.Abs(a.X), 3);
        var a1 = places[firstA ? "A1.1" : "A1.0"];
        Assert.Equal(line.gapBetweenSides + line.gapBetweenLines, MathF.Abs(a1.X), 3);

        // a new use starts again from the first place of the first line, on the side it came to
        bool side = line.sideA;
        line.PrepareLines(new Vector3(0f, 4f, 10f));
        Assert.Equal((0, 0, 0f, side), (line.lineIndex, line.positionIndex, line.secondLineModifier, line.sideA));
    }

    [Fact]
    public void EveryFireballOfAUseWaitsForTheActivePhaseToEndThenFliesAndTheSidesDieInPairsWhereTheyMeet()
    {
        var rig = FloorRig.Offline(2);
        var (e, line) = SeatedBodyAwake(rig);
        rig.Run(() => line.LogicPhase == 1, 60 * 10);
        // Collected frame by frame because the fireballs appear one after another during the
        // phase. The checks in the loop cover the earlier ones again each time, so one that left
        // too soon would be caught.
        var fireballs = new List<VardokenFireballUnit>();
        while (line.LogicPhase == 1)
        {
            foreach (var f in GameObject.FindObjectsOfType<VardokenFireballUnit>())
                if (!fireballs.Contains(f)) fireballs.Add(f);
            // made early or late, none flies while the phase lasts
            Assert.All(fireballs, f => Assert.False(f.Active));
            Assert.All(fireballs, f => Assert.True(f.lane!.ActiveSelf));
            rig.Frames(1);
        }
        // A last look, for a fireball made in the very frame that ended the phase, when the loop
        // no longer runs.
        foreach (var f in GameObject.FindObjectsOfType<VardokenFireballUnit>())
            if (!fireballs.Contains(f)) fireballs.Add(f);
        Assert.Equal(20, fireballs.Count);
        Assert.Equal(10, fireballs.Count(f => f.SideA));
        Assert.Equal(fireballs.Count, line.SummonedUnits.Count);

        // they start together
        rig.Run(() => fireballs.Any(f => f.Active), 120);
        // The wait ends as soon as one fireball is active; one more frame lets the others of the
        // same start follow before they are checked together.
        rig.Frames(1);
        Assert.All(fireballs, f => Assert.True(f.Active));
        Assert.All(fireballs, f => Assert.False(f.lane!.ActiveSelf));
        var start = fireballs.ToDictionary(f => f, f => f.Transform.Position);

        // the sides meet in the middle: each side-A death takes one side-B fireball with it
        rig.Run(() => fireballs.Count(f => f.IsDead) >= 10, 60 * 3);
        int deadA = fireballs.Count(f => f.IsDead && f.SideA), deadB = fireballs.Count(f => f.IsDead && !f.SideA);
        Assert.Equal(deadA, deadB);
        foreach (var f in fireballs.Where(f => f.IsDead))
        {
            // straight along its own line, never steered
            var flown = f.Transform.Position - start[f];
            // For two unit vectors the length of the cross product is the sine of the angle
            // between them, so 0.05 allows a drift of about 3 degrees.
            Assert.True(Vector3.Cross(Vector3.Normalize(VectorUtility.Flat(flown)), f.Transform.Forward).Length() < 0.05f);
        }
        // none flies for ever
        rig.Run(() => fireballs.All(f => !f.Exists() || f.IsDead), 60 * 5);
    }

    [Fact]
    public void AFireballBurnsWhoStandsInItsLaneAndSparesWhoStandsClear()
    {
        var rig = FloorRig.Offline(2);
        var (e, line) = SeatedBodyAwake(rig);
        rig.Run(() => line.LogicPhase == 2, 60 * 10);
        // Picks a fireball still waiting to fly, so that the spot 1.5 ahead of it is on the path
        // it has yet to cover.
        var first = line.SummonedUnits.OfType<VardokenFireballUnit>().First(f => !f.Active);
        var inLane = Players[0];
        var clear = Players[1];
        inLane.Transform.Position = VectorUtility.Flat(first.Transform.Position + first.Transform.Forward * 1.5f);
        clear.Transform.Position = e.centerPosition!.Position + new Vector3(0f, 0f, -7.5f);
        // tough, but not so that a burn is lost in the rounding
        foreach (var p in Players) p.SetHitpoints(1000f);
        float hp0 = inLane.GetHitpoints(), hp1 = clear.GetHitpoints();
        rig.Run(() => line.SummonedUnits.All(f => f.IsDead), 60 * 5);
        Assert.True(inLane.GetHitpoints() < hp0);
        Assert.Equal(hp1, clear.GetHitpoints());
    }

    [Fact]
    public void SpotSummonsHoldTheShieldUntilTheLastOfThemDies()
    {
        var (rig, e, stand) = Standing();
        var wards = stand.GetComponent<VardokenSpotSummonAbility>()!;
        Assert.Equal(6, e.summonSpots.Length);
        // Waits for the body's own ability to end before forcing a use, so the two do not overlap.
        rig.Run(() => stand.CurrentAbility == null, 60 * 5);
        Assert.True(wards.TryUse(Players[0]));
        // Three living summons are not enough: while the active phase lasts more may come, and the
        // list taken next must be the full set.
        rig.Run(() => stand.LivingSpotSummons >= 3 && wards.LogicPhase != 1, 60 * 5);
        var summoned = wards.SummonedUnits.ToList();
        Assert.Equal(summoned.Count, stand.LivingSpotSummons);
        // each on a spot of its own: the spare spots stay free
        var at = summoned.Select(u => e.summonSpots.Single(s => VectorUtility.Flat(s.Position - u.Transform.Position).Length() < 0.5f)).ToList();
        Assert.Equal(summoned.Count, at.Distinct().Count());
        Assert.True(stand.shielded);
        Assert.True(stand.shieldModel!.ActiveSelf);

        float hp = stand.GetHitpoints();
        Hit(stand, 50f);
        Assert.Equal(hp, stand.GetHitpoints());
        // Spares the first summon, so one is left to hold the shield. The three frames after it
        // give a shield that drops too early time to show.
        foreach (var u in summoned.Skip(1)) Hit(u, 1e6f);
        rig.Frames(3);
        Assert.True(stand.shielded);
        Hit(summoned[0], 1e6f);
        rig.Frames(1);
        Assert.False(stand.shielded);
        Hit(stand, 50f);
        Assert.Equal(hp - 50f, stand.GetHitpoints(), 1);
        // The flag falls within a frame of the last death; the shield's model is given one more
        // frame to follow it.
        rig.Frames(1);
        Assert.False(stand.shieldModel.ActiveSelf);
    }

    [Fact]
    public void SummonsThatDiedLeaveTheRecordSoTheCapNeverStopsTheBossForGood()
    {
        var rig = FloorRig.Offline(1);
        var (_, _, stand) = VardokenTests.ToFinalFloor(rig);
        var pattern = stand.GetComponent<VardokenPatternSummonAbility>()!;
        var imps = Enumerable.Range(0, SummonAbilitySettings.maximumSummons)
            .Select(i => Spawner.Spawn("Vardoken Imp", stand.Transform.Position + new Vector3(i, 0f, 5f), Quaternion.Identity, 0f, 0f, false, null)!).ToList();
        // Fills the record to the cap by hand, without using the ability. No frame runs between
        // the five deaths and the second CanUse, so the dead must be dropped from the count
        // without waiting for an update.
        foreach (var u in imps) pattern.AddSummonedUnit(u);
        Assert.False(pattern.CanUse(Players[0]));
        foreach (var u in imps.Take(5)) u.Die();
        Assert.True(pattern.CanUse(Players[0]));
        Assert.Equal(SummonAbilitySettings.maximumSummons - 5, pattern.SummonedUnits.Count);
    }

    [Fact]
    public void ARollerTakesNoHitsAndTurnsToALivingPlayerTheFrameItsOwnFalls()
    {
        var (rig, e, stand) = Standing();
        var radius = stand.GetComponent<VardokenRadiusSummonAbility>()!;
        // Cut down to one roller so that Single below has exactly one to find.
        radius.SetSettings(WithEnemies((SummonAbilitySettings)radius.Settings, "Vardoken Roller", 1));
        Assert.True(radius.TryUse(Players[0]));
        rig.Run(() => radius.SummonedUnits.OfType<RollerUnit>().Any(), 60 * 5);
        var roller = radius.SummonedUnits.OfType<RollerUnit>().Single();
        // on the rim, behind the centre as seen from its target
        Assert.Equal(radius.roomRadius, VectorUtility.Flat(roller.Transform.Position - e.centerPosition!.Position).Length(), 0);
        rig.Frames(2);
        Assert.Equal((int)Teams.Environment, roller.Team);
        Assert.Contains(roller.GetTarget(), Players);
        Assert.False(roller.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = 1e6f }, false, Array.Empty<int>()));
        Assert.False(roller.IsDead);

        var chased = (PlayerUnit)roller.GetTarget()!;
        chased.Die();
        rig.Frames(1);
        // Single relies on the party of two that Standing makes by default: with one down, just
        // one other player can be the new target.
        Assert.Same(Players.Single(p => p != chased), roller.GetTarget());
    }

    public static TheoryData<string> Placements => new() { "no pattern for the band", "pattern with more summons than spots", "more summons than spots", "radius without a target" };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PlacementsWithoutAPlaceStillSummonWithoutFailing(string kase)
    {
        var rig = FloorRig.Offline(1);
        var (e, _, stand) = VardokenTests.ToFinalFloor(rig);
        Tough();
        VardokenTests.WalkIn(e);
        rig.Run(() => e.active, 60 * 10);
        var centre = e.centerPosition!.Position;
        var pattern = stand.GetComponent<VardokenPatternSummonAbility>()!;
        var spots = stand.GetComponent<VardokenSpotSummonAbility>()!;
        var radius = stand.GetComponent<VardokenRadiusSummonAbility>()!;
        SummonAbility use = pattern;
        int expected = 0;
        string kind = "Vardoken Imp";
        switch (kase)
        {
            case "no pattern for the band":
                // The standing body is at full hit points, so a limit of 10 shuts out every
                // pattern and nothing is expected to appear.
                pattern.patterns = pattern.patterns.Select(p => new VardokenPatternSummonAbility.PatternData(10f, p.summoned, p.spots)).ToArray();
                break;
            case "pattern with more summons than spots":
                // A limit above 100 is what admits a pattern at full hit points. Keeping that one
                // alone fixes the choice; the 5 imps expected are more than its three spots.
                var three = pattern.patterns.First(p => p.hpBelow > 100f && p.spots.Length == 3);
                pattern.patterns = new[] { three };
                pattern.SetSettings(WithEnemies((SummonAbilitySettings)pattern.Settings, kind, 2));
                expected = 5;
                break;
            case "more summons than spots":
                // Two spots for four imps: the two without a spot are left out, not stacked on a
                // taken one.
                spots.GiveSpots(e.summonSpots.Take(2).ToArray());
                spots.SetSettings(WithEnemies((SummonAbilitySettings)spots.Settings, kind, 4));
                use = spots;
                expected = 2;
                break;
            case "radius without a target":
                radius.SetSettings(WithEnemies((SummonAbilitySettings)radius.Settings, kind, 2));
                use = radius;
                expected = 2;
                break;
        }
        // Imps already in the room are set aside, and Look keeps the first position seen of a new
        // one, because it may walk off its place before the use ends.
        var before = Living(kind).ToHashSet();
        var placed = new Dictionary<EnemyUnit, Vector3>();
        void Look()
        {
            foreach (var u in Living(kind))
                if (!before.Contains(u) && !placed.ContainsKey(u)) placed[u] = u.Transform.Position;
        }
        Assert.True(use.TryUse(null));
        // The active phase is awaited first, so that the idle state awaited next is the end of
        // this use and not the state before it.
        rig.Run(() => { Look(); return use.LogicPhase == 1; }, 60 * 5);
        rig.Run(() => { Look(); return use.LogicPhase == -1 && !use.IsUsing; }, 60 * 10);
        Assert.Equal(expected, placed.Count);
        if (use == radius)
            Assert.All(placed.Values, at => Assert.Equal(radius.roomRadius, VectorUtility.Flat(at - centre).Length(), 0));
        if (use == spots)
            Assert.All(placed.Values, at => Assert.Contains(e.summonSpots.Take(2), s => VectorUtility.Flat(s.Position - at).Length() < 0.5f));
    }

    /// <summary>
    /// Builds new settings and leaves the ones passed in as they were. A range from n to n fixes
    /// the count at n. Members not named here fall back to their defaults, so a new setting that
    /// matters to a use must be copied too.
    /// </summary>
    static SummonAbilitySettings WithEnemies(SummonAbilitySettings s, string enemy, int n) => new()
    {
        abilityName = s.abilityName,
        abilityCooldown = s.abilityCooldown,
        startupPhaseSettings = s.startupPhaseSettings,
        activePhaseSettings = s.activePhaseSettings,
        recoveryPhaseSettings = s.recoveryPhaseSettings,
        useGapWhileInActive = s.useGapWhileInActive,
        enemiesToSummon = [new SummonAbilitySettings.EnemySetting { enemy = enemy, count = new Delvers.Game.Range(n, n) }],
    };

    [Fact]
    public void TheSweepTurnsItsOwnerOneWayThroughTheActivePhaseAndDrawsTheWayAgainAtEachUse()
    {
        var (rig, _, stand) = Standing();
        var sweep = stand.GetComponent<VardokenRotatingHitboxAbility>()!;
        var ways = new HashSet<int>();
        for (int use = 0; use < 8 && ways.Count < 2; use++)
        {
            // the body's own choice, with nothing else ready
            foreach (var a in stand.Abilities) a.CooldownTimer = 1000f;
            sweep.CooldownTimer = 0f;
            rig.Run(() => sweep.LogicPhase == 0, 60 * 10);
            rig.Frames(1);
            Assert.True(sweep.warning!.ActiveSelf);
            rig.Run(() => sweep.LogicPhase == 1, 60 * 3);
            float turned = 0f;
            var last = stand.Transform.Forward;
            while (sweep.LogicPhase == 1)
            {
                rig.Frames(1);
                float step = Maths.SignedAngle(last, stand.Transform.Forward, Maths.Up);
                last = stand.Transform.Forward;
                // The first step that turns is accepted either way, since the sum is still 0; from
                // then on the sign of a step must match the sign of the sum.
                if (step != 0f) Assert.True(MathF.Sign(step) == MathF.Sign(turned) || turned == 0f, "the sweep changed its way");
                turned += step;
            }
            // Adding up frame steps measures turns beyond 180, which one angle from start to end
            // could not. The tolerance is 0.05 s of turning: at speed 100 for 3 s, 300 give or
            // take 5.
            Assert.Equal(sweep.rotatingSpeed * sweep.Settings.activePhaseSettings.duration, MathF.Abs(turned), sweep.rotatingSpeed * 0.05f);
            ways.Add(MathF.Sign(turned) > 0 ? 1 : -1);
            rig.Run(() => !sweep.IsUsing, 60 * 3);
            // The warning must be gone before the next round, or its check there could pass on the
            // old one.
            rig.Run(() => !sweep.warning.ActiveSelf, 10);
        }
        Assert.Equal(2, ways.Count);
    }

    /// <summary>
    /// Writing the data out and reading it back gives a separate copy, so the faults put into it do
    /// not reach the loaded object.
    /// </summary>
    static VardokenData Shipped() =>
        System.Text.Json.JsonSerializer.Deserialize<VardokenData>(
            System.Text.Json.JsonSerializer.Serialize(Resources.Load<VardokenData>(VardokenData.ResourceName)!, Resources.JsonOptions), Resources.JsonOptions)!;

    /// <summary>
    /// The first text of a pair must match a case in the test's switch. Without one the data stays
    /// valid, Check reports nothing and the test fails.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "line startup 0", "fireballLine: the startup phase must last above 0" },
        { "sweep active 0", "spin: the active phase must last above 0" },
        { "sweep speed 0", "spin.rotatingSpeed must be above 0" },
        { "flight 0", "fireball.flightTime must be above 0" },
        { "wards cooldown 0", "spotSummon: abilityCooldown must be above 0" },
        { "no full-bar pattern", "patternSummon: no pattern is allowed at full hit points" },
        { "unknown minion", "patternSummon.patterns[0]: \"Nobody\" is no minion of this file" },
        { "still fireball", "a fireball must fly" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheShippedFinalBossLoadsAndItsFaultsAreNamedByEntry(string fault, string expected)
    {
        var d = Shipped();
        // The untouched data must pass first, so that a problem found later can only come from the
        // edit.
        Assert.Empty(d.Check());
        switch (fault)
        {
            case "line startup 0": d.fireballLine!.settings = d.fireballLine.settings with { startupPhaseSettings = d.fireballLine.settings.startupPhaseSettings with { duration = 0f } }; break;
            case "sweep active 0": d.spin!.settings = d.spin.settings with { activePhaseSettings = d.spin.settings.activePhaseSettings with { duration = 0f } }; break;
            case "sweep speed 0": d.spin!.rotatingSpeed = 0f; break;
            case "flight 0": d.fireball.flightTime = 0f; break;
            case "wards cooldown 0": d.spotSummon!.settings = d.spotSummon.settings with { abilityCooldown = 0f }; break;
            // The limit is exclusive: at 100 % a pattern with hpBelow 100 is not allowed, so
            // setting them all to 100 leaves none for a full bar.
            case "no full-bar pattern": foreach (var p in d.patternSummon!.patterns) p.hpBelow = 100f; break;
            case "unknown minion": d.patternSummon!.patterns[0].summoned = "Nobody"; break;
            // The fireball's speed belongs to the minion it is made from, found by template name.
            // The with expression makes a changed copy, which has to be put back into the list to
            // count.
            case "still fireball": { int i = d.minions.FindIndex(m => m.name == d.fireball.template); d.minions[i] = d.minions[i] with { speed = 0f }; break; }
        }
        Assert.Contains(d.Check(), p => p.StartsWith(expected) || p.Contains(expected));
    }

    /// <summary>
    /// The key is misspelt on purpose. By default System.Text.Json skips unknown members, which
    /// would leave a designer's typing error unnoticed and the default value in force;
    /// Resources.JsonOptions has to refuse it.
    /// </summary>
    [Fact]
    public void AnUnknownMemberInTheBossFileIsRefused() =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() =>
            System.Text.Json.JsonSerializer.Deserialize<VardokenData>("{\"fireballLine\": {\"fireballsPerLne\": 3}}", Resources.JsonOptions));
}
