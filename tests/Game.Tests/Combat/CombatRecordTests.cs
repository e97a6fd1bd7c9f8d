/*
 * Checks the plain values of combat: attack types, teams, attacks, statuses and heals. No room or
 * frame loop is needed, as the tests build values in place and compare them. What they pin down is
 * what the rest of combat builds on: numeric enum values, copying by value with shared arrays,
 * defaults of unset fields, and which statuses are reported as faulty.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class CombatRecordTests
{
    /// <summary>
    /// The last two rows use raw numbers to show that a single bit decides. 11 is 8 + 2 + 1 and
    /// passes; 12 is 8 + 4 and does not, so the bit that matters is 4, whatever else is set.
    /// </summary>
    [Theory]
    [InlineData(AttackType.None, true)]
    [InlineData(AttackType.SingleTarget, true)]
    [InlineData(AttackType.AoE, true)]
    [InlineData(AttackType.Hitbox, true)]
    [InlineData(AttackType.DoT, false)]
    [InlineData(AttackType.DoT | AttackType.AoE, false)]
    [InlineData((AttackType)12, false)]
    [InlineData((AttackType)11, true)]
    public void OnlyTheDamageOverTimeBitKeepsOnInflictConditionsAway(AttackType type, bool carries) =>
        Assert.Equal(carries, type.CarriesOnInflictConditions());

    [Fact]
    public void EnumsKeepTheirValuesAndTeamsAreBareInts()
    {
        // Enum.GetValues sorts by unsigned value, which puts −1 last, so Order is needed to
        // compare with the ascending list.
        Assert.Equal(new[] { -1, 0, 1, 2 }, Enum.GetValues<Teams>().Select(t => (int)t).Order());
        Assert.Equal(new[] { 0, 1, 2, 4, 8 }, Enum.GetValues<AttackType>().Select(t => (int)t).Order());
        // The literal 1002 also pins the base to 1000. Two free-for-all numbers are on the same
        // team when they are equal and on different ones otherwise.
        Assert.True(TeamRules.SameTeam(TeamRules.FreeForAllBase + 2, 1002));
        Assert.False(TeamRules.SameTeam(TeamRules.FreeForAllBase + 1, TeamRules.FreeForAllBase + 2));
        Assert.False(TeamRules.SameTeam((int)Teams.Player, (int)Teams.Enemy));
    }

    [Fact]
    public void RecordsAreCopiedByValueWhileTheirArraysAreShared()
    {
        var designer = new[] { new Status { name = "Slow", duration = 2f, moveModifierAmount = -0.3f } };
        var attack = new Attack { attackType = AttackType.SingleTarget, damage = 5f, statuses = designer };
        var copy = attack;
        // The assignment copied the record, so this change stays in the copy, but the statuses
        // field still refers to the same array.
        copy.damage = 9f;
        Assert.Equal(5f, attack.damage);
        Assert.Same(designer, copy.statuses);

        // A combatant keeps its own stamped copy; the designer's record is left as it was.
        var kept = attack.statuses![0];
        // Reading an element out of the array made another copy, so stamping it does not reach the
        // designer's entry.
        kept.timeApplied = 12f;
        Assert.Equal(0f, designer[0].timeApplied);

        // Fields left out stay at their defaults, so code that reads an attack has to expect null
        // for statuses and source.
        var bare = new Attack { damage = 1f };
        Assert.Null(bare.statuses);
        Assert.Null(bare.source);
        Assert.Equal(0f, bare.lifeSteal);
        Assert.Equal(default, new Heal().amount);

        Assert.Equal(new StatusTargeted("Rooted", null), new StatusTargeted("Rooted", null));
        Assert.NotEqual(new StatusTargeted("Rooted", null), new StatusTargeted("Slowed", null));
    }

    /// <summary>
    /// Zero is refused as a duration for a finite status, while −1 passes and an infinite one may
    /// leave it at 0. An angle modifier may go down to −1 inclusive; −1.01 is already too low.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, "finite with duration 0")]
    [InlineData(true, 0f, 0f, null)]
    [InlineData(false, 0.1f, -1f, null)]
    [InlineData(true, 5f, -1.01f, "below -1")]
    [InlineData(false, -1f, 0f, null)]
    public void AStatusNamesTheFaultThatACombatantWouldRefuse(bool infinite, float duration, float angle, string? fault)
    {
        var s = new Status { name = "X", isInfinite = infinite, duration = duration, angleModifierAmount = angle };
        if (fault == null) Assert.Null(s.Fault());
        else Assert.Contains(fault, s.Fault());
    }
}
