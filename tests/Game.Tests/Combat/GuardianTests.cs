/*
 * Covers the link between an effect and the enemy that guards it, for conditions on a unit and for
 * areas on the ground. Each test registers its effect settings, has an enemy caster make the
 * effect, waits until it is applied and only then reads its guardian from MurderRemover. From
 * there either the guardian is killed or the effect runs out, and the other side is checked. The
 * two effects differ in the second case: a condition takes its guardian along, while an area
 * leaves it standing.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>Conditions and area effects guarded by an enemy: killing the guardian ends them, and their end settles the guardian.</summary>
public class GuardianTests
{
    static string GuardianKind() => EnemyRig.Kind(d => d);

    /// <summary>
    /// With infinite set, the half second does not end the condition, so its end can be put down to
    /// the guardian's death; without it the condition runs out by itself.
    /// </summary>
    static ConditionSettings Guarded(string guardian, bool attach, bool infinite) => new()
    {
        name = "Shackled", id = 31, conditionDuration = 0.5f, isInfinite = infinite,
        murderRemovable = true, summonedAsChild = attach, murderRemovablePrefab = guardian,
    };

    static PositionalSettings GuardedArea(string guardian, bool attach, bool infinite) => new()
    {
        name = "Warded Ground", id = 32, radius = 2f, duration = 0.5f, isInfinite = infinite,
        murderRemovable = true, summonedAsChild = attach, murderRemovablePrefab = guardian,
    };

    /// <summary>
    /// Replaces the registered list of areas, so it has to run before an area of these kinds is
    /// made. Each entry repeats the id of its settings.
    /// </summary>
    static void UseAreas(params PositionalSettings[] kinds)
    {
        var list = new PositionalListAsset { allPositionals = kinds.Select(k => new SettingsEntry<PositionalSettings> { settings = k, id = k.id }).ToList() };
        Resources.Register(ConstantHolder.positionalListName, list);
    }

    /// <summary>
    /// An ended effect may be switched off for reuse instead of destroyed, so existing is not
    /// enough: it must also be active.
    /// </summary>
    static bool Live(Behaviour b) => b.GameObject.Exists() && b.GameObject.ActiveInHierarchy;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillingTheGuardianEndsTheCondition(bool attach)
    {
        var rig = EnemyRig.Arena();
        EnemyRig.Fight(rig);
        var kind = Guarded(GuardianKind(), attach, infinite: true);
        ConditionTests.UseConditions(kind);
        var caster = Spawn(Teams.Enemy);
        var target = EnemyRig.Players[0];

        var c = Condition.MakeCondition(kind, target, caster, false, 0f)!;
        rig.Run(() => c.Applied, 10);
        var guardian = c.MurderRemover;
        Assert.NotNull(guardian);
        Assert.Equal(SpawnType.MurderRemovable, guardian!.InstantiationData![4]);
        // The guardian's instantiation data carries its spawn type in slot 4 and the view id of
        // the condition it guards in slot 5.
        Assert.Equal(c.ViewId, guardian.InstantiationData[5]);
        // Comparing with the flag checks both cases: parented to the condition when attached, not
        // parented to it otherwise.
        Assert.Equal(attach, guardian.Transform.Parent == c.Transform);
        if (attach) Assert.Null(guardian.NavMeshAgent);    // an attached guardian rides along instead of walking

        rig.Frames(30);
        Assert.True(c.Applied);                             // an infinite condition waits for its guardian
        guardian.Die();
        rig.Frames(2);
        Assert.False(Live(c));
        Assert.Null(target.CheckRefreshableCondition(kind));
        Assert.NotEqual(c.Transform, guardian.Transform.Parent);   // the body does not go back to the pool with it
    }

    [Fact]
    public void AConditionThatEndsOtherwiseTakesItsGuardianWithIt()
    {
        var rig = EnemyRig.Arena();
        EnemyRig.Fight(rig);
        var kind = Guarded(GuardianKind(), attach: false, infinite: false);
        ConditionTests.UseConditions(kind);
        var c = Condition.MakeCondition(kind, EnemyRig.Players[0], Spawn(Teams.Enemy), false, 0f)!;
        rig.Run(() => c.Applied, 10);
        // Kept in a local because the condition has dropped its own reference by the time the
        // guardian's death is checked.
        var guardian = c.MurderRemover!;
        Assert.False(guardian.IsDead);

        rig.Run(() => !Live(c), 60);
        Assert.True(guardian.IsDead);
        Assert.Null(c.MurderRemover);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillingTheGuardianEndsTheAreaEffectAndAGuardianOutlivesAnAreaThatEndsOtherwise(bool attach)
    {
        var rig = EnemyRig.Arena();
        EnemyRig.Fight(rig);
        string guardianKind = GuardianKind();
        var lasting = GuardedArea(guardianKind, attach, infinite: true);
        // A copy with its own id, so that both areas can stand in one list.
        var brief = GuardedArea(guardianKind, attach, infinite: false) with { id = 33 };
        UseAreas(lasting, brief);
        var caster = Spawn(Teams.Enemy);

        var a = Positional.MakePositional(lasting, caster, new Vector3(4f, 0f, 0f), false, 0f)!;
        rig.Run(() => a.Applied, 10);
        var first = a.MurderRemover!;
        Assert.NotNull(first);
        Assert.Equal(attach, first.Transform.Parent == a.Transform);
        rig.Frames(30);
        Assert.False(a.Ended);
        first.Die();
        rig.Run(() => a.Ended, 10);

        var b = Positional.MakePositional(brief, caster, new Vector3(-4f, 0f, 0f), false, 0f)!;
        rig.Run(() => b.Applied, 10);
        var second = b.MurderRemover!;
        // Taken while the area still runs, to compare with where the guardian stands once it is
        // released.
        var place = second.Transform.Position;
        rig.Run(() => b.Ended, 60);
        rig.Frames(2);
        Assert.True(second.GameObject.Exists() && !second.IsDead);   // the guardian stays
        Assert.NotEqual(b.Transform, second.Transform.Parent);
        if (attach) Assert.Equal(place, second.Transform.Position);   // let go where it stood
        Assert.Null(b.MurderRemover);
    }
}
