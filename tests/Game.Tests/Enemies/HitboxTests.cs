/*
 * Measures melee and charge abilities by their effects: hit points lost, length of the active
 * phase and where the enemy ends up. A cooldown of 100 s limits the enemy to one use per test, so
 * the numbers belong to a single attack. Charger builds the charging enemy and ActiveLength times
 * its run; players and walls must be in place before Charger is called, because it starts the
 * fight.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

/// <summary>Melee volumes hit once per clearing; charges run straight until the phase ends, a wall, or a hit.</summary>
public class HitboxTests
{
    /// <summary>
    /// The first touch always counts, and each clearing lets the same target be hit again.
    /// Clearings at 0.3 and 0.6 give 1 + 2 = 3 hits, and a rate of 0.4 gives hits at about 0, 0.4
    /// and 0.8 s, so the player loses 15 hit points in both cases.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f, 1)]
    [InlineData(new[] { 0.3f, 0.6f }, 0f, 3)]
    [InlineData(new float[0], 0.4f, 3)]   // constant clearing every 0.4 s of a 1 s active phase
    public void ATargetStandingInTheVolumeIsHitOncePerClearing(float[] clearTimes, float rate, int hits)
    {
        var rig = Arena(1);
        var m = Melee("Sweep", 0.1f, 1f, 0.1f, damage: 5f) with
        {
            hitboxClearTimes = clearTimes,
            constantClearRate = rate,
            abilityCooldown = 100f,
        };
        var kind = Kind(d => d with { abilities = [m], speed = 0f });
        var p = Players[0];
        Fight(rig);
        // The enemy cannot move, so it is placed 1.2 units from the player and turned to face it.
        var e = Enemy(kind, p.Transform.Position + new Vector3(0f, 0f, 1.2f));
        e.Transform.Rotation = Maths.LookRotation(-Vector3.UnitZ);
        float hp = p.GetHitpoints();
        rig.Frames(150);
        Assert.Equal(hp - 5f * hits, p.GetHitpoints(), 3);
    }

    static (EnemyUnit e, HitboxAbility a) Charger(RoomRig rig, bool endsOnHit = false, bool hitsTeam = false)
    {
        var c = Melee("Rush", 0.1f, 1.5f, 0.3f) with
        {
            charges = true,
            activePhaseSettings = Phase(1.5f) with { moveSpeedMultiplier = 1.5f },
            chargeSettings = new HitboxAbilitySettings.ChargeSettings { chargeAcceleration = 100f, chargeEndsOnPlayerHit = endsOnHit },
            hitsTeam = hitsTeam,
            hitboxCenter = new Vector3(0f, 0.8f, 1f),   // reaches into the floor
            abilityCooldown = 100f,
        };
        var kind = Kind(d => d with { abilities = [c], speed = 2f });
        Fight(rig);
        var e = Enemy(kind, new Vector3(0f, 0f, 2f));
        return (e, (HitboxAbility)e.Abilities[0]);
    }

    /// <summary>
    /// Phase 1 is the active phase and phase 2 the recovery. Call this before the active phase
    /// begins: if it is already running, the time that has passed is missing from the result.
    /// </summary>
    static float ActiveLength(RoomRig rig, Ability a)
    {
        rig.Run(() => a.LogicPhase == 1);
        float t = Time.Now;
        rig.Run(() => a.LogicPhase == 2);
        return Time.Now - t;
    }

    [Fact]
    public void AChargeRunsItsWholeActivePhaseOverTheFloorAndEndsAtAWall()
    {
        var rig = Arena(1);
        Players[0].Transform.Position = new Vector3(0f, 0f, 14f);
        var (e, a) = Charger(rig);
        // the floor under the run is touched all along and ends nothing
        Assert.InRange(ActiveLength(rig, a), 1.45f, 1.6f);
        Assert.Equal(0f, e.Charge);

        // A new arena means new players, so the player has to be moved out of the way again.
        var rig2 = Arena(1);
        Players[0].Transform.Position = new Vector3(0f, 0f, 14f);
        Wall(new Vector3(0f, 1f, 6f), new Vector3(10f, 3f, 0.5f));
        var (e2, a2) = Charger(rig2);
        // The upper bound lies below the full 1.5 s, so a charge that merely ran out of time
        // cannot pass.
        Assert.InRange(ActiveLength(rig2, a2), 0.1f, 1.2f);
        Assert.True(e2.Transform.Position.Z < 6f, $"the charge went through the wall to {e2.Transform.Position}");
        Assert.True(a2.SkipToRecoveryFlag);
        Assert.Equal(0f, e2.Charge);
        // Half a second or so later the enemy must still be on its side, so no leftover charge
        // carries it through.
        rig2.Frames(30);
        Assert.True(e2.Transform.Position.Z < 6f);
    }

    /// <summary>
    /// The limit of 1.3 s is again short of the full 1.5 s, and the skip flag confirms that the hit
    /// ended the charge.
    /// </summary>
    [Fact]
    public void AChargeThatEndsOnAHitStopsAtTheFirstPlayerItMeets()
    {
        var rig = Arena(1);
        var p = Players[0];
        p.Transform.Position = new Vector3(0f, 0f, 6f);
        var (e, a) = Charger(rig, endsOnHit: true);
        float hp = p.GetHitpoints();
        Assert.InRange(ActiveLength(rig, a), 0.1f, 1.3f);
        Assert.True(p.GetHitpoints() < hp);
        Assert.True(a.SkipToRecoveryFlag);
    }
}
