/*
 * Puts questions straight to the restrictors and, in the last test, watches the enemy act on the
 * answers. One makes an enemy without starting a fight, so it stays inactive and cannot move or
 * attack while a restrictor is examined. Allows then asks the restrictor about a single player and
 * the enemy's first ability.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.EnemyRig;
using GRange = Delvers.Game.Range;

namespace Delvers.Tests;

/// <summary>The four restrictors at their edges, and what the enemy's choice makes of them.</summary>
public class RestrictorTests
{
    /// <summary>
    /// The ability and zero speed are set before f runs, so f can add a restriction for "A" or
    /// override either of them.
    /// </summary>
    static (RoomRig rig, EnemyUnit e, PlayerUnit p) One(Func<EnemyDefinition, EnemyDefinition> f)
    {
        var rig = Arena(1);
        var kind = Kind(d => f(d with { abilities = [Melee("A")], speed = 0f }));
        var e = Enemy(kind, Vector3.Zero);
        rig.Frames(2);
        return (rig, e, Players[0]);
    }

    static bool Allows(Restrictor r, EnemyUnit e, PlayerUnit p) => r.Refresh(new CombatObject[] { p })[e.Abilities[0]].Contains(p);

    /// <summary>
    /// Both bounds are exclusive: with a range of 0 to 5, distances 0 and 5 are refused while 0.01
    /// and 4.99 pass. The player is placed relative to the enemy's own position, so the height it
    /// spawned at does not add to the distance.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(4.99f, true)]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    public void ARangeAllowsOnlyStrictlyInsideItsBounds(float distance, bool allowed)
    {
        var (_, e, p) = One(d => d with { rangeRestrictions = new Dictionary<string, GRange> { ["A"] = new GRange(0f, 5f) } });
        p.Transform.Position = e.Transform.Position + new Vector3(0f, 0f, distance);
        Assert.Equal(allowed, Allows(e.GetComponent<RangeRestrictor>()!, e, p));
    }

    /// <summary>
    /// The health looked at is the enemy's own. Damage is worked out from MaxHitpoints because
    /// party scaling lowers the defined 100 to 40 for one player: a fraction of 0.49 means 20.4
    /// damage, leaving 19.6, just under half.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1f, true)]
    [InlineData(0.49f, false)]
    public void AHealthRangeIncludesBothEnds(float fraction, bool allowed)
    {
        var (_, e, p) = One(d => d with { healthRestrictions = new Dictionary<string, GRange> { ["A"] = new GRange(0.5f, 1f) }, hitpoints = 100f });
        e.Inflict(new Attack { damage = e.MaxHitpoints * (1f - fraction), attackType = AttackType.SingleTarget }, false, Array.Empty<int>());
        Assert.Equal(allowed, Allows(e.GetComponent<HealthRestrictor>()!, e, p));
    }

    /// <summary>
    /// Equal ends make the random draw certain to be 3 s. The time runs from creation and not from
    /// activation, as no fight is ever started here.
    /// </summary>
    [Fact]
    public void AnInitialCooldownHoldsTheAbilityForItsDrawnTimeFromCreation()
    {
        var rig = Arena(1);
        var kind = Kind(d => d with { abilities = [Melee("A")], initialCooldowns = new Dictionary<string, GRange> { ["A"] = new GRange(3f, 3f) } });
        float created = Time.Now;
        var e = Enemy(kind, Vector3.Zero);
        var r = e.GetComponent<InitialCdRestrictor>()!;
        Assert.Equal(created + 3f, r.ReleaseTime(e.Abilities[0]), 3);
        rig.Run(() => Time.Now >= created + 2.9f);
        Assert.False(Allows(r, e, Players[0]));
        rig.Run(() => Time.Now >= created + 3f);
        Assert.True(Allows(r, e, Players[0]));
    }

    [Fact]
    public void LineOfSightIsBlockedByAWallOnTheWayNotByOneBeyondItsRangeAndIsRefreshedFiveTimesASecond()
    {
        var (rig, e, p) = One(d => d with { lineOfSight = new Dictionary<string, LosRestrictor.LosParameters> { ["A"] = new LosRestrictor.LosParameters { width = 0.5f, maxRange = 6f } } });
        var los = e.GetComponent<LosRestrictor>()!;
        p.Transform.Position = new Vector3(0f, 0f, 10f);
        var beyond = Wall(new Vector3(0f, 1f, 8f), new Vector3(4f, 3f, 0.3f));
        rig.Frames(15);
        Assert.True(Allows(los, e, p));          // the only wall stands between its range and the target

        var between = Wall(new Vector3(0f, 1f, 3f), new Vector3(4f, 3f, 0.3f));
        // Physics is told of the new wall at once, so the unchanged answer below can only come
        // from the restrictor's stored result and not from a collider that has yet to register.
        Physics.SyncTransforms();
        Assert.True(Allows(los, e, p));          // asked again within 0.2 s: the last answer stands
        rig.Frames(15);
        Assert.False(Allows(los, e, p));
        _ = beyond; _ = between;
    }

    /// <summary>
    /// The player stands more than 8 units away and the enemy cannot move, so "Near", limited to 1
    /// unit, stays out of reach. "Far" has no entry in the same restrictor and must remain free to
    /// be chosen.
    /// </summary>
    [Fact]
    public void ARestrictorThatAllowsNoTargetKeepsItsAbilityOutOfTheChoiceAndOneThatNamesNoneLimitsNothing()
    {
        var rig = Arena(1);
        var kind = Kind(d => d with { abilities = [Melee("Near"), Melee("Far")], rangeRestrictions = new Dictionary<string, GRange> { ["Near"] = new GRange(0f, 1f) }, speed = 0f });
        Fight(rig);
        var e = Enemy(kind, new Vector3(0f, 0f, 0f));
        rig.Run(() => e.CurrentAbility != null);
        Assert.Equal("Far", e.CurrentAbility!.AbilityName);
        Assert.Contains(e.RestrictedAbilities, a => a.AbilityName == "Near");
    }
}
