/*
 * Checks the modifier sets that change a unit's combat numbers. The first two facts use bare sets
 * with no world: effects are applied and removed, then the + operator merges a unit's set with its
 * side's. The last two run in an offline rig, where a player's UnitUpgrades is the merge of
 * LocalUnitUpgrades and UpgradeManager.globalPlayerUpgrades, and where ids placed in a unit's set
 * make Positional objects when their trigger occurs. The rig has to be made before units are
 * spawned, since they are created in its room.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;
using Sets = Delvers.Game.UpgradeManager.UnitUpgrades;

namespace Delvers.Tests;

/// <summary>Modifier sets: applying and removing, combining a unit's set with its side's, and the area effects units make from them.</summary>
public class UpgradeSetTests
{
    /// <summary>
    /// For the multiplier types amount is a percentage, so 10 gives a factor of 1.1; for
    /// ShotgunFanAngle it is added as it stands.
    /// </summary>
    static FloatUpgradeEffect F(FloatUpgradeEffect.Type t, float amount) => new() { upgradeType = t, amount = amount };

    [Fact]
    public void ApplyingAndRemovingChangeTheFieldsAndAlwaysTheVersion()
    {
        var s = new Sets();
        // Equal upgrades in one set compound: 1 × 1.1 × 1.1 = 1.21. One removal takes one factor
        // out and leaves 1.1.
        s.ApplyUpgrade(F(FloatUpgradeEffect.Type.Damage, 10f));
        s.ApplyUpgrade(F(FloatUpgradeEffect.Type.Damage, 10f));
        Assert.Equal(1.21f, s.damageMultiplier, 4);
        s.RemoveUpgrade(F(FloatUpgradeEffect.Type.Damage, 10f));
        Assert.Equal(1.1f, s.damageMultiplier, 4);
        s.ApplyUpgrade(F(FloatUpgradeEffect.Type.ShotgunFanAngle, 15f));
        Assert.Equal(15f, s.bonusShotGunFanAngle);

        // The version counts calls, not changes: neither of the next two effects alters a field,
        // yet it rises by two.
        int v = s.version;
        s.ApplyUpgrade(F(FloatUpgradeEffect.Type.Experience, 50f));                        // a party type: no unit field
        s.ApplyUpgrade(F(FloatUpgradeEffect.Type.Damage | FloatUpgradeEffect.Type.Spread, 50f));   // several bits: nothing
        Assert.Equal(v + 2, s.version);
        Assert.Equal(1.1f, s.damageMultiplier, 4);
        Assert.Equal(1f, s.spreadMultiplier);

        // The field holds one id with no history. After 2, then 1, then the removal of 1, it goes
        // to -1, the value of a fresh set, and the earlier 2 does not come back.
        s.ApplyUpgrade(new IntegerUpgradeEffect { upgradeType = IntegerUpgradeEffect.Type.ExplosionUpgradeId, amount = 2 });
        s.ApplyUpgrade(new IntegerUpgradeEffect { upgradeType = IntegerUpgradeEffect.Type.ExplosionUpgradeId, amount = 1 });
        s.RemoveUpgrade(new IntegerUpgradeEffect { upgradeType = IntegerUpgradeEffect.Type.ExplosionUpgradeId, amount = 1 });
        Assert.Equal(-1, s.explosionSettingUpgradeId);
        var pool = new PositionalSettings { id = 4 };
        s.ApplyUpgrade(new PositionalUpgradeEffect { upgradeType = PositionalUpgradeEffect.Type.Timed, positional = pool });
        s.ApplyUpgrade(new PositionalUpgradeEffect { upgradeType = PositionalUpgradeEffect.Type.Timed, positional = pool });
        s.RemoveUpgrade(new PositionalUpgradeEffect { upgradeType = PositionalUpgradeEffect.Type.Timed, positional = pool });
        Assert.Empty(s.timedPositionals);                                                    // a set: one removal takes it out
        // Both boosts are percentages on top of 1: 50 gives 1.5 and 20 gives 1.2, while bolsters
        // counts the effect itself.
        s.ApplyUpgrade(new BolsterUpgradeEffect { damageBoost = 50f, sizeBoost = 20f });
        Assert.Equal((1, 1.5f, 1.2f), (s.bolsters, s.bolsterDamageMultiplier, s.bolsterSizeMultiplier));

        // The party set takes its own types only: LootCount at 100 % doubles to 2, and Damage, a
        // unit type, leaves the other multipliers at 1.
        var party = new UpgradeManager.ManagerUpgrades();
        party.ApplyUpgrade(F(FloatUpgradeEffect.Type.LootCount, 100f));
        party.ApplyUpgrade(F(FloatUpgradeEffect.Type.Damage, 100f));
        Assert.Equal((2f, 1f, 1f), (party.lootCountMultiplier, party.experienceMultiplier, party.enemyCountMultiplier));
    }

    [Fact]
    public void CombiningAddsBonusesUnitesIdsAndPrefersTheUnitsOwnKinds()
    {
        // Merging two fresh sets has to give a fresh set. A plain sum of the multipliers would
        // give 2 here.
        var neutral = new Sets() + new Sets();
        Assert.Equal((1f, 1f, 0, -1), (neutral.damageMultiplier, neutral.rateOfFireMultiplier, neutral.bonusBounces, neutral.explosionSettingUpgradeId));
        Assert.Equal(SpecialProjectileUpgradeEffect.Type.None, neutral.specialProjectileType);

        // Both sets name a special kind, which tests who wins; only the global one has an
        // explosion id, which tests that -1 on the unit's side falls back to it.
        var local = new Sets { damageMultiplier = 1.2f, bonusBounces = 1, specialProjectileType = SpecialProjectileUpgradeEffect.Type.Homer, onInflictConditions = { 1 } };
        var global = new Sets { damageMultiplier = 1.5f, bonusBounces = 2, specialProjectileType = SpecialProjectileUpgradeEffect.Type.Chakram, explosionSettingUpgradeId = 3, onInflictConditions = { 2 } };
        // Only the side's set regenerates, so the merge has to carry over both the flag and the
        // settings that go with it.
        global.regenerationUpgraded = true;
        global.regenerationSettings.amountPerTick = 4f;
        var c = local + global;
        Assert.Equal(1.7f, c.damageMultiplier, 4);                  // +20 % and +50 % give +70 %
        Assert.Equal(3, c.bonusBounces);
        Assert.Equal(SpecialProjectileUpgradeEffect.Type.Homer, c.specialProjectileType);
        Assert.Equal(3, c.explosionSettingUpgradeId);
        Assert.Equal(new[] { 1, 2 }, c.onInflictConditions.OrderBy(i => i));
        Assert.True(c.regenerationUpgraded);
        Assert.Equal(4f, c.regenerationSettings.amountPerTick);
    }

    [Fact]
    public void APlayerSeesItsSetWithThePlayersSetRebuiltOnlyWhenEitherChanges()
    {
        var rig = Offline();
        var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        var enemy = Spawn();
        // The merged set is kept between reads and replaced once a source set changes, so code
        // that holds on to the old object misses later upgrades; read the property again.
        var first = pu.UnitUpgrades;
        Assert.Same(first, pu.UnitUpgrades);
        UpgradeManager.globalPlayerUpgrades.ApplyUpgrade(F(FloatUpgradeEffect.Type.Damage, 50f));
        Assert.NotSame(first, pu.UnitUpgrades);
        Assert.Equal(1.5f, pu.UnitUpgrades.damageMultiplier, 4);
        // Across the two sets the bonuses add: 1 + 0.5 + 0.2 = 1.7. Within one set they would
        // multiply to 1.8.
        pu.LocalUnitUpgrades.ApplyUpgrade(F(FloatUpgradeEffect.Type.Damage, 20f));
        Assert.Equal(1.7f, pu.UnitUpgrades.damageMultiplier, 4);
        Assert.Same(pu.UnitUpgrades, pu.UnitUpgrades);
        Assert.Equal(1f, enemy.UnitUpgrades.damageMultiplier);      // other units see their own set alone
        _ = rig;
    }

    /// <summary>Each trigger of an upgrade's area effects, on an active unit on the master.</summary>
    [Theory]
    [InlineData("timed")]
    [InlineData("touch")]
    [InlineData("move")]
    [InlineData("damaged")]
    [InlineData("death")]
    public void AnActiveUnitMakesItsUpgradesAreaEffectsAtTheirTriggers(string trigger)
    {
        var rig = Offline();
        var pool = CombatData.PositionalList!.allPositionals[0].settings!;
        var u = Spawn(Teams.Player);
        u.GameObject.Layer = Layers.Player;
        u.AddComponent<SphereCollider>().Radius = 0.5f;
        var up = u.LocalUnitUpgrades;
        // One id set is filled per case, so an area made later can come only from the trigger
        // under test.
        var ids = trigger switch
        {
            "timed" => up.timedPositionals,
            "touch" => up.onTouchPositionals,
            "move" => up.onMovePositionals,
            "damaged" => up.onDamagedPositionals,
            _ => up.onDeathPositionals,
        };
        ids.Add(pool.id);
        var mate = Spawn(Teams.Player);
        mate.GameObject.Layer = Layers.Player;
        mate.AddComponent<SphereCollider>().Radius = 0.5f;            // a teammate touching: no touch effect
        u.Activate();
        // the timed effect has just fired; the others are past their cooldowns
        up.timedTime = Time.Now;
        up.touchTime = up.hitTime = -1000f;
        // Three frames beside a teammate and with no trigger must make nothing; this is the
        // baseline for the final count.
        rig.Frames(3);
        int Made() => GameObject.FindObjectsOfType<Positional>().Count(p => p.Source == u);
        int before = Made();
        Assert.Equal(0, before);

        switch (trigger)
        {
            // One gap plus 0.1 s from the timer's reset covers one firing; a second would need two
            // whole gaps.
            case "timed": rig.Host.RunSeconds(UpgradeManager.GetManager()!.positionalTimeGap + 0.1f); break;
            case "touch":
                // The foe is set up as the teammate was, except for team and layer, so its side is
                // what sets off the effect.
                var foe = Spawn(Teams.Enemy);
                foe.GameObject.Layer = Layers.Enemy;
                foe.AddComponent<SphereCollider>().Radius = 0.5f;
                rig.Frames(3);
                break;
            case "move": u.Transform.Position += new Vector3(0.2f, 0f, 0f); rig.Frames(2); break;
            // This is the same call as in the death case, with 1 damage in place of 1000; the size
            // of the hit picks the trigger.
            case "damaged": u.Inflict(Hit(1f, Spawn(Teams.Enemy)), false, Array.Empty<int>()); rig.Frames(2); break;
            default: u.Inflict(Hit(1000f, Spawn(Teams.Enemy)), false, Array.Empty<int>()); rig.Frames(2); break;
        }
        // Exactly one more: a trigger that repeated over the frames just run would fail here.
        Assert.Equal(before + 1, Made());
    }
}
