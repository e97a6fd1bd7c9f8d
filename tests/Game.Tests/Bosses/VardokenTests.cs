using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The final boss's fight on the last floor, offline: its two bodies, the fake death and the end of the run.</summary>
public class VardokenTests
{
    public static (VardokenEventHandler room, VardokenUnitSit sit, VardokenUnitStand stand) ToFinalFloor(RoomRig rig)
    {
        var handler = BossRig.ToBossRoom<VardokenEventHandler>(rig, 6);
        return (handler, handler.bossInstanceSit!, handler.bossInstanceStand!);
    }

    public static void WalkIn(VardokenEventHandler e) => BossRig.WalkIn(e, -2f);

    static void Hit(CombatObject c, float damage) =>
        c.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = damage }, false, Array.Empty<int>());

    static void Tough()
    {
        foreach (var p in PlayerManager.GetManager()!.GetPlayers()) { p.maxHitpoints = 1e9f; p.SetHitpoints(1e9f); }
    }

    [Fact]
    public void TheSeatedBodysPhaseChangeWaitsForItsRunningAbilityToEnd()
    {
        var rig = FloorRig.Offline(1);
        var (e, sit, _) = ToFinalFloor(rig);
        Tough();
        WalkIn(e);
        rig.Run(() => e.active && sit.Active && sit.CurrentAbility != null, 60 * 20);
        var running = sit.CurrentAbility;
        Hit(sit, sit.MaxHitpoints * 0.6f);
        int waited = 0;
        while (sit.CurrentAbility == running && waited++ < 60 * 20)
        {
            Assert.Equal(0, sit.PhaseChanges);
            rig.Frames(1);
        }
        Assert.Null(sit.CurrentAbility);
        rig.Run(() => sit.PhaseChanges == 1, 2);
    }

    [Fact]
    public void TheSeatedBodyChangesPhaseOnceThenHandsOverAndTheStandingBodyFakesItsDeathBeforeTheRealOneEndsTheRun()
    {
        var rig = FloorRig.Offline(2);
        var (e, sit, stand) = ToFinalFloor(rig);
        Assert.Equal("Vardoken", e.eventName);
        Assert.False(stand.ModelShown);
        Tough();
        WalkIn(e);
        rig.Run(() => e.active && sit.Active, 60 * 10);

        // the phase change comes once, however many hits follow under the threshold
        Hit(sit, sit.MaxHitpoints * 0.6f);
        rig.Run(() => sit.PhaseChanges == 1, 30);
        Assert.True(e.p2ed);
        Assert.True(sit.shielded);
        Hit(sit, 10f);
        Assert.Equal(0.4f * sit.MaxHitpoints, sit.GetHitpoints(), 1);   // the change's shield held the hit
        rig.Run(() => !sit.shielded, 60 * 9);
        // it glided to the middle of its arc about the centre with the change, and sways on the arc from then on
        rig.Run(() => sit.Floating, 60);
        var centre = e.centerPosition!.Position;
        var seen = new List<Vector3>();
        rig.Run(() => { seen.Add(sit.Transform.Position); return seen.Count > 300; }, 400);
        Assert.All(seen, p => Assert.Equal(sit.floatRadius, VectorUtility.Flat(p - centre).Length(), 2));
        Assert.True(seen.Max(p => Vector3.Distance(p, seen[0])) > 0.5f, "the body never swayed");
        Hit(sit, sit.MaxHitpoints * 0.1f);
        rig.Frames(5);
        Assert.Equal(1, sit.PhaseChanges);

        // the hand-over: the standing body drops to the arena's centre and wakes
        Hit(sit, sit.MaxHitpoints);
        Assert.True(sit.IsDead);
        rig.Run(() => stand.Active, 60 * 14);
        Assert.True(stand.ModelShown);
        Assert.True(Vector3.Distance(stand.Transform.Position, e.centerPosition!.Position) < 0.01f);
        Assert.True(sit.Fallen);
        Assert.True(stand.meleePortal!.ActiveSelf);
        // it ties the two players together, and its fake death unties them
        var pair = PlayerManager.GetManager()!.GetPlayers();
        rig.Run(() => pair.All(p => p.Tethers.Count == 1), 60 * 5);
        Assert.Contains(VardokenTetherAbility.Tetherings, t => new[] { t.targetOne, t.targetTwo }.Except(pair).Count() == 0);

        // the first death is a fake: the credits roll once and the body rises again with a share of its hit points
        Hit(stand, stand.MaxHitpoints * 2f);
        Assert.False(stand.IsDead);
        Assert.True(stand.FakingOut);
        Assert.True(e.active);
        rig.Run(() => pair.All(p => p.Tethers.Count == 0), 10);
        rig.Run(() => CreditsManager.GetManager() is { crediting: true }, 60 * 4);
        Assert.False(CreditsManager.GetManager()!.loops);
        Hit(stand, 10f);
        rig.Run(() => !stand.FakingOut, 60 * 17);
        Assert.Equal(0.4f * stand.MaxHitpoints, stand.GetHitpoints(), 1);
        Assert.True(stand.Active);

        // the real death: no game over from here, then the credits loop and everyone fights everyone
        Hit(stand, stand.MaxHitpoints * 2f);
        Assert.True(stand.IsDead);
        rig.Frames(2);
        Assert.False(e.active);
        Assert.False(CombatManager.GetManager()!.CanGameover);
        rig.Run(() => e.credits, 60 * 13);
        Assert.True(CreditsManager.GetManager() is { crediting: true, loops: true });
        var players = PlayerManager.GetManager()!.GetPlayers();
        Assert.Equal(new[] { 1000, 1001 }, players.Select(p => p.Team));
        Assert.All(players, p => Assert.True(p.Pvp));
        Assert.False(stand.meleePortal.ActiveSelf);

        // every player down at once: no game over follows (in the free-for-all they come back after a while)
        int gameOvers = 0;
        CombatManager.GetManager()!.OnGameOver += () => gameOvers++;
        foreach (var p in players) p.Die();
        Assert.All(players, p => Assert.True(p.IsDead));
        rig.Frames(60 * 5);
        Assert.Equal(0, gameOvers);
        Assert.Equal(GameScenes.Dungeon, Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AnArenaReportWhileTheSeatedBodyIsStillParkedWaitsForItInsteadOfFailing()
    {
        var rig = FloorRig.Offline(1);
        var (e, sit, _) = ToFinalFloor(rig);
        Tough();
        // as on a peer whose seated body is still parked
        e.bossInstanceSit = null;
        e.PlayersInArena();
        rig.Frames(5);
        Assert.False(sit.Active);
        e.bossInstanceSit = sit;
        WalkIn(e);
        rig.Run(() => e.active && sit.Active, 60 * 10);
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(3, 1)]
    [InlineData(1, 0)]
    public void TheTetherTiesDisjointPairsAndClearingEndsTetherTheSetNeverHeld(int players, int pairs)
    {
        var rig = FloorRig.Offline(players);
        var (_, _, stand) = ToFinalFloor(rig);
        var roster = PlayerManager.GetManager()!.GetPlayers();
        VardokenTetherAbility.ClearTethers();
        stand.GetComponent<VardokenTetherAbility>()!.Pair(roster);
        rig.Frames(2);
        Assert.Equal(pairs, VardokenTetherAbility.Tetherings.Count);
        Assert.Equal(pairs * 2, roster.Count(p => p.Tethers.Count == 1));
        Assert.DoesNotContain(roster, p => p.Tethers.Count > 1);

        // a tether an earlier master made (this peer's set never held it) ends with the rest
        if (players == 3)
        {
            var free = roster.Where(p => p.Tethers.Count == 0).ToArray();
            free[0].GiveTether(roster.First(p => p != free[0]), 5f, float.PositiveInfinity);
            rig.Frames(2);
        }
        VardokenTetherAbility.ClearTethers();
        rig.Frames(2);
        Assert.Empty(VardokenTetherAbility.Tetherings);
        Assert.All(roster, p => Assert.Empty(p.Tethers));
    }

    [Theory]
    [InlineData("phaseChangeDuration", "phaseChangeDuration must be above 0")]
    [InlineData("fakeOutDuration", "fakeOutDuration must be 3 or more")]
    [InlineData("phaseChangePercent", "phaseChangePercent must be between 0 and 100")]
    [InlineData("tetherCooldown", "tetherCooldown must be above 0")]
    [InlineData("tetherDuration", "tetherDuration must be above 0")]
    public void DesignerDurationsOfZeroAreRefusedAtLoad(string field, string expected)
    {
        var d = new VardokenData();
        Assert.Empty(d.Check());
        typeof(VardokenData).GetField(field)!.SetValue(d, 0f);
        Assert.Contains(d.Check(), p => p.StartsWith(expected));
    }
}
