/*
 * Exercises what a unit does with hits, heals, time and upgrades. The tests build an offline room
 * with the rig, spawn dummies into it and act on them directly, mostly through Inflict and Heal.
 * Results are read back from hit points, from the dummy's own counters and from the multipliers
 * the unit reports. Where time matters, the rig steps frames; the remaining steps take effect
 * inside the call, so the order of the statements is part of the test. Hit points start at 100,
 * which makes the expected numbers readable as plain subtraction.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>Hit points, heals, regeneration and death, on the master of an offline room.</summary>
public class CombatObjectTests
{
    /// <summary>
    /// Inflict returns whether the target is dead after the hit, not whether this hit killed it:
    /// false for 0 and 30 damage, true for the lethal 500 and true again for a hit on the corpse.
    /// </summary>
    [Fact]
    public void HitsAreClampedAnnouncedAndKillOnceWithTheirStatusesLast()
    {
        var rig = Offline();
        var src = Spawn(Teams.Player);
        var t = Spawn();
        int raised = 0;
        // Counts the event separately from Dummy.Deaths, which counts calls to Die made while the
        // unit was still alive.
        t.OnDeath += _ => raised++;
        rig.Frames(2);

        Assert.False(t.Inflict(Hit(0f, src), true, Array.Empty<int>()));
        Assert.Equal(1, t.Damaged);                      // a hit of 0 is announced all the same
        Assert.Equal(100f, t.GetHitpoints());

        // The status rides on a hit that does not kill, and Immobile is true with no frame in
        // between, so statuses are applied inside Inflict.
        var snare = new Status { name = "snare", duration = 1f, immobile = true };
        Assert.False(t.Inflict(Hit(30f, src, AttackType.SingleTarget, snare), true, Array.Empty<int>()));
        Assert.Equal(70f, t.GetHitpoints());
        Assert.True(t.Immobile());

        Assert.True(t.Inflict(Hit(500f, src), true, Array.Empty<int>()));
        Assert.True(t.IsDead);
        Assert.Equal(0f, t.GetHitpoints());              // death sets 0 after the clamp to -1
        Assert.Equal(1, t.Deaths);
        Assert.Equal(1, raised);

        // a dead combatant still takes hits, and dies no second time
        Assert.True(t.Inflict(Hit(5f, src), true, Array.Empty<int>()));
        // The dead unit stood at 0; 0 − 5 is clamped to −1, and as no second death follows,
        // nothing sets it back to 0.
        Assert.Equal(-1f, t.GetHitpoints());
        Assert.Equal(3 + 1, t.Damaged);
        Assert.Equal(1, raised);
        // IsDead is still set, so the dummy does not count this direct call and Deaths stays at 1.
        t.Die();
        Assert.Equal(1, t.Deaths);
    }

    [Fact]
    public void SourceMultipliersLifestealAndDamageTaken()
    {
        var rig = Offline();
        var src = Spawn(Teams.Player);
        var t = Spawn();
        rig.Frames(2);
        // Starting below the maximum leaves room for the stolen life to show; at 100 the heal
        // would be cut off.
        src.SetHp(50f);
        src.LocalUnitUpgrades.damageMultiplier = 2f;
        src.LocalUnitUpgrades.lifestealMultiplier = 1.25f;
        t.LocalUnitUpgrades.damageTakenMultiplier = 0.5f;

        // Hit builds attacks with a lifeSteal of 0, so the share is set on this local value, which
        // is then reused for three hits.
        var a = Hit(10f, src);
        a.lifeSteal = 0.25f;
        t.Inflict(a, false, Array.Empty<int>());
        // 10 × 0.5 taken × 2 outgoing = 10; lifesteal 10 × (0.25 + 1.25 − 1) = 5
        Assert.Equal(90f, t.GetHitpoints());
        Assert.Equal(55f, src.GetHitpoints());

        // a unit that hits itself never steals life
        src.Inflict(a, false, Array.Empty<int>());
        // The halving of damage taken belongs to t, not to src, so the full 20 lands here: 55 − 20
        // = 35.
        Assert.Equal(35f, src.GetHitpoints());          // 10 × 2 outgoing, no steal back

        // a lifesteal sum of 1 or less heals nothing
        src.LocalUnitUpgrades.lifestealMultiplier = 0.75f;
        // The sum is 0.25 + 0.75 − 1 = 0, so the source keeps the 35 it had before this hit.
        t.Inflict(a, false, Array.Empty<int>());
        Assert.Equal(35f, src.GetHitpoints());          // 10 × 2 outgoing, no steal back
    }

    /// <summary>
    /// The overheal of 1000 is cut at MaxHitpoints. That maximum is computed with the unit's
    /// multiplier, 100 × 1.5 = 150, so it follows an upgrade at once. The last heal comes after Die
    /// and must leave the 0 in place.
    /// </summary>
    [Fact]
    public void HealsStopAtTheMaximumAndNeverReachTheDead()
    {
        var rig = Offline();
        var u = Spawn();
        rig.Frames(1);
        u.SetHp(40f);
        u.Heal(new Heal { amount = 25f });
        Assert.Equal(65f, u.GetHitpoints());
        u.Heal(new Heal { amount = 1000f });
        Assert.Equal(100f, u.GetHitpoints());
        u.LocalUnitUpgrades.hitpointMultiplier = 1.5f;
        Assert.Equal(150f, u.MaxHitpoints);
        u.Die();
        u.Heal(new Heal { amount = 50f });
        Assert.Equal(0f, u.GetHitpoints());
    }

    /// <summary>
    /// The unit goes from 100 to 50 and climbs in steps of 10 until it reaches 80 percent of its
    /// maximum, which is 80 here. Frames are counted at 60 to the second, so 30 frames are half a
    /// second.
    /// </summary>
    [Fact]
    public void RegenerationWaitsForItsGapsAndStopsAtTheTarget()
    {
        var rig = Offline();
        var u = Spawn();
        u.regenerates = true;
        u.regenerationSettings = new CombatObject.RegenerationSettings { amountPerTick = 10f, tickInterval = 0.5f, damageDelay = 1f, targetHealthPercent = 80f };
        rig.Frames(2);
        // The hit starts the one second delay; the unit is its own source, so no second combatant
        // is needed.
        u.Inflict(Hit(50f, u, AttackType.DoT), false, Array.Empty<int>());
        Assert.Equal(50f, u.GetHitpoints());
        rig.Frames(30);                                  // 0.5 s: still inside the damage delay
        Assert.Equal(50f, u.GetHitpoints());
        rig.Frames(40);                                  // past 1 s: one tick, then one per half second
        // A range rather than one value, because the exact frame of the ticks is not what is
        // tested: 60 is one tick, 70 is two.
        Assert.InRange(u.GetHitpoints(), 60f, 70f);
        // Four seconds have room for about eight ticks, or 80 points, far more than the missing 10
        // to 20, so stopping at 80 is due to the target.
        rig.Frames(240);
        Assert.Equal(80f, u.GetHitpoints());             // never past the target
    }

    [Fact]
    public void AHitWithoutASourceIsPlainDamage()
    {
        var rig = Offline();
        var t = Spawn();
        rig.Frames(1);
        // With a null source there are no outgoing multipliers to read and nobody to heal, so 100
        // − 12 = 88.
        t.Inflict(Hit(12f, null), false, Array.Empty<int>());
        Assert.Equal(88f, t.GetHitpoints());
    }

    /// <summary>
    /// Both bounds are shares of maximum hit points. At or above maxHp the modifier is 1, at or
    /// below minHp it is the full one, and between them it moves in a straight line. Without the
    /// upgrade, and for a dead unit, it is 1.
    /// </summary>
    [Fact]
    public void EnrageEasesBetweenItsBoundsAndIsOneWhenOff()
    {
        var rig = Offline();
        var u = Spawn();
        rig.Frames(1);
        Assert.Equal(1f, u.GetEnrageDamage());
        Assert.Equal(1f, u.GetEnrageSize());
        u.LocalUnitUpgrades.enrageUpgraded = true;
        u.LocalUnitUpgrades.enrageSettings = new UpgradeManager.UnitUpgrades.EnrageSettings { minHp = 0.2f, maxHp = 0.6f, minDamageModifier = 2f, minSizeModifier = 1.5f };
        u.SetHp(100f);
        Assert.Equal(1f, u.GetEnrageDamage(), 4);
        // The position between the bounds is (0.4 − 0.2) / (0.6 − 0.2) = 0.5.
        u.SetHp(40f);                                    // halfway: 2 + (1 − 2) × 0.5
        Assert.Equal(1.5f, u.GetEnrageDamage(), 4);
        u.SetHp(10f);
        Assert.Equal(2f, u.GetEnrageDamage(), 4);
        Assert.Equal(1.5f, u.GetEnrageSize(), 4);
        u.Die();
        // Zero hit points lie below the lower bound, where a living unit would get 2; death is
        // what makes this 1.
        Assert.Equal(1f, u.GetEnrageDamage(), 4);
    }

    /// <summary>
    /// Expected sizes use the x and z scales, 1 and 2. Sphere and capsule give twice the radius
    /// times the larger one, 2 × 0.75 × 2 = 3. The box covers 2 × 1 by 1 × 2 on the ground, and its
    /// diagonal is √8 ≈ 2.828. Without a collider the result is 2, the larger scale itself.
    /// </summary>
    [Theory]
    [InlineData("none", 2f)]
    [InlineData("sphere", 3f)]
    [InlineData("capsule", 3f)]
    [InlineData("box", 2.8284271f)]
    public void TheFootprintFollowsTheColliderAndTheGroundScale(string kind, float size)
    {
        Offline();
        var u = Spawn();
        // The height scale of 5 is larger than the others, so a size that took it into account
        // would miss the expected values.
        u.Transform.LocalScale = new Vector3(1f, 5f, 2f);
        switch (kind)
        {
            case "sphere": u.GameObject.AddComponent<SphereCollider>().Radius = 0.75f; break;
            case "capsule": u.GameObject.AddComponent<CapsuleCollider>().Radius = 0.75f; break;
            case "box": var b = u.GameObject.AddComponent<BoxCollider>(); b.Size = new Vector3(2f, 1f, 1f); b.Center = new Vector3(0f, 1f, 0f); break;
        }
        Assert.Equal(size, u.ColliderSize(), 4);
        // The offset is the box's centre as set, not multiplied by the height scale of 5.
        Assert.Equal(kind == "box" ? new Vector3(0f, 1f, 0f) : Vector3.Zero, u.CenterTransformOffset());
    }

    [Fact]
    public void AShownHitAddsToTheTargetsNumberInTheSourcesColourWhileItHolds()
    {
        var rig = Offline();
        var source = Spawn(Teams.Player);
        var target = Spawn();
        // the dummy has no health frame: the numbers show in a canvas of its own
        new GameObject("Canvas", target.Transform).AddComponent<Canvas>();
        // No frame passes between the hits, so the first number is still held when the second
        // arrives and 5 + 3 = 8 ends up in one text.
        target.Inflict(Hit(5f, source), true, Array.Empty<int>());
        target.Inflict(Hit(3f, source), true, Array.Empty<int>());
        target.Inflict(Hit(50f, source), false, Array.Empty<int>());      // not shown
        var n = CombatTextManager.Instance.HoldingTexts[target];
        Assert.Equal(8f, n.damage);
        Assert.Equal(source.Color.ToVector4(), n.Color);
        // Running just past the hold time drops the entry, after which a new hit could no longer
        // add to this number.
        rig.Host.RunSeconds(PooledCombatText.holdDuration + 0.1f);
        Assert.False(CombatTextManager.Instance.HoldingTexts.ContainsKey(target));
    }
}
