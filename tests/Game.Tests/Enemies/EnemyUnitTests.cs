/*
 * Checks how a spawned enemy sets itself up and behaves at the edges of its rules. The tests
 * register a throwaway kind, spawn it, advance frames and then read the unit's public state. Order
 * matters: combat is started before an enemy that has to act is spawned, because one that arrives
 * earlier stays inactive. The relay test differs from the rest, running against an online room
 * with a second client, so that calls can come from someone who does not control the enemy.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

/// <summary>Set-up from the creation data, health by party size, the ability choice and the relay's sender rule.</summary>
public class EnemyUnitTests
{
    /// <summary>
    /// A kind with 100 hit points gets 40 for one player and 30 more for each further one, so three
    /// players meet exactly the defined 100 and four meet 130. No fight is started, since health is
    /// settled at set-up whether or not the enemy is activated.
    /// </summary>
    [Theory]
    [InlineData(1, 40f)]
    [InlineData(2, 70f)]
    [InlineData(3, 100f)]
    [InlineData(4, 130f)]
    public void HitPointsScaleWithTheParty(int players, float expected)
    {
        var rig = Arena(players);
        var kind = Kind(d => d with { abilities = [Melee("A")], hitpoints = 100f });
        var e = Enemy(kind, Vector3.Zero);
        rig.Frames(2);
        Assert.Equal(expected, e.MaxHitpoints, 3);
        Assert.Equal(expected, e.GetHitpoints(), 3);
    }

    /// <summary>
    /// Both abilities keep the same default fitness, so only their place in the list can decide.
    /// The order of 1 is the zero-based index of "Second", which ties the choice to the list
    /// position and not to the name.
    /// </summary>
    [Fact]
    public void UnderPriorityTheLaterOfTwoEqualAbilitiesIsTriedFirst()
    {
        var rig = Arena(1);
        var kind = Kind(d => d with { abilities = [Melee("First"), Melee("Second")], speed = 0f });
        Fight(rig);
        var e = Enemy(kind, Vector3.Zero);
        rig.Run(() => e.CurrentAbility != null);
        Assert.Equal("Second", e.CurrentAbility!.AbilityName);
        Assert.Equal(1, e.GetAbilityOrder(e.CurrentAbility));
    }

    /// <summary>
    /// The set of used names must equal exactly "Some", so the test fails if "Zero" is ever drawn
    /// and also if the enemy never attacks. The second enemy, whose only ability has fitness 0, is
    /// checked on every one of the 300 frames, because a brief use would be missed by a check at
    /// the end.
    /// </summary>
    [Fact]
    public void WeightedRandomNeverDrawsAFitnessZeroAbilityAndAllZeroUsesNone()
    {
        var rig = Arena(1);
        var zero = Melee("Zero") with { fitness = 0 };
        var some = Melee("Some") with { fitness = 10 };
        // Without the global cooldown the enemy chooses more often, which gives a wrong draw more
        // chances to show within the 300 frames.
        var kind = Kind(d => d with { abilities = [zero, some], abilitySystem = AbilitySystem.WeightedRandom, speed = 0f, abilityGlobalCooldown = 0f });
        var allZero = Melee("Zero") with { fitness = 0 };
        var none = Kind(d => d with { abilities = [allZero], abilitySystem = AbilitySystem.WeightedRandom });
        Fight(rig);
        var e = Enemy(kind, Vector3.Zero);
        var idle = Enemy(none, new Vector3(3f, 0f, 0f));
        var used = new HashSet<string>();
        for (int i = 0; i < 300; i++)
        {
            rig.Frames(1);
            if (e.CurrentAbility != null) used.Add(e.CurrentAbility.AbilityName);
            Assert.Null(idle.CurrentAbility);
        }
        Assert.Equal(new[] { "Some" }, used);
    }

    /// <summary>
    /// Looking at the choice alone would not be enough, as "Plain" might simply have won it.
    /// Finding the other ability in RestrictedAbilities shows that it was taken out before the
    /// choice was made.
    /// </summary>
    [Fact]
    public void AnAbilityThatRestrictsByUsabilityIsLeftOutWhenNoLivingTargetCanTakeIt()
    {
        var rig = Arena(1);
        var picky = Melee("Picky") with
        {
            usabilityRestrictsAbility = true,
            fitness = 10,
        };
        var plain = Melee("Plain") with { fitness = 20 };
        var kind = Kind(d => d with { abilities = [picky, plain], speed = 0f });
        Fight(rig);
        var e = Enemy(kind, Vector3.Zero);
        e.Abilities[0].CooldownTimer = 50f;   // the picky one cannot be used on anyone now
        rig.Run(() => e.CurrentAbility != null);
        Assert.Equal("Plain", e.CurrentAbility!.AbilityName);
        Assert.Contains(e.Abilities[0], e.RestrictedAbilities);
    }

    /// <summary>
    /// Two enemies are spawned but the room's count may rise by only one, so the enemy with the
    /// unknown room must not be counted anywhere near it. That enemy still becomes active: a
    /// missing room is logged and costs it its parent, not its part in the fight.
    /// </summary>
    [Fact]
    public void AnEnemyJoinsItsRoomAndOneWhoseRoomIsMissingStaysAtTheRootAndStillFights()
    {
        var rig = Arena(1);
        // The search includes inactive objects because the arena has switched the generated
        // dungeon off, rooms and all.
        var room = GameObject.FindObjectsOfType<DungeonRoom>(true).First(r => r.encounterType == EncounterType.Combat);
        DungeonManager.GetManager()!.currentRoomId = room.id;
        int before = room.enemyCount;
        var kind = Kind(d => d with { abilities = [Melee("A")] });
        Fight(rig);
        var inRoom = Enemy(kind, Vector3.Zero, room: room.id);
        var lost = Enemy(kind, new Vector3(2f, 0f, 0f), room: 4242);
        rig.Frames(3);
        Assert.Same(room.Transform, inRoom.Transform.Parent);
        Assert.Equal(before + 1, room.enemyCount);
        Assert.Null(lost.Transform.Parent);
        Assert.True(rig.Logged("no room 4242"));
        Assert.True(lost.Active);
    }

    /// <summary>
    /// Activation is decided when the enemy arrives: the early one stays inactive although combat
    /// starts right after it and 30 frames pass. The second arrives during combat but carries 0.0
    /// where 0f is expected, and the value is refused by type even though the number is the same.
    /// The item number in the message counts from zero.
    /// </summary>
    [Fact]
    public void AnEnemyThatArrivesOutsideAFightIsNeverActivatedAndMalformedDataStopsTheSetUp()
    {
        var rig = Arena(1);
        var kind = Kind(d => d with { abilities = [Melee("A")] });
        var early = Enemy(kind, Vector3.Zero);
        Fight(rig);
        var bad = Spawner.Spawn(kind, new Vector3(2f, 0f, 0f), Quaternion.Identity, 0f, 0f, false, new object?[] { 1, true, -1, 0.0, SpawnType.Encounter })!;
        rig.Frames(30);
        Assert.False(early.Active);
        Assert.False(bad.Active);                       // the delay is a double, not a float
        Assert.True(rig.Logged("creation data item 3 must be a float"));
    }

    /// <summary>
    /// Spawning with null creation data is the same as asking for the current room, no delay and an
    /// encounter spawn; the view then holds those filled-in defaults. The summon passes a full set
    /// of eight items, but without a summoner its last one has no effect on shrinkOnDeath.
    /// </summary>
    [Fact]
    public void ADefaultSpawnActivatesAtOnceAndASummonThatDropsNoLootShrinksAway()
    {
        var rig = Arena(1);
        var kind = Kind(d => d with { abilities = [Melee("A")] });
        Fight(rig);
        var plain = Spawner.Spawn(kind, Vector3.Zero, Quaternion.Identity, 0f, 0f, false, null)!;
        var summon = Spawner.Spawn(kind, new Vector3(3f, 0f, 0f), Quaternion.Identity, 0f, 0f, false,
            new object?[] { -1, false, -1, 0f, SpawnType.Summon, -1, -1, false })!;
        rig.Frames(2);
        Assert.True(plain.Active);
        Assert.Equal(new object?[] { DungeonManager.GetManager()!.currentRoomId, false, -1, 0f, SpawnType.Encounter }, plain.View.InstantiationData);
        // a summoner id of -1 ends the set-up before the loot flag
        Assert.False(summon.shrinkOnDeath);
    }

    /// <summary>
    /// Hiding and shrinking are both played by a routine, and a routine cannot start on an inactive
    /// object. The body must therefore be removed directly, within two frames and without the
    /// routine error in the log. The second enemy dies the same way while active, as a control that
    /// the shortcut is not taken for bodies in view.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ADeathThatComesWhileTheBodyIsSwitchedOffCleansItUpAtOnce(bool hide, bool shrink)
    {
        var rig = Arena(1);
        var kind = Kind(d => d with { abilities = [Melee("A")], hideModelOnDeath = hide, shrinkOnDeath = shrink });
        Fight(rig);
        var e = Enemy(kind, Vector3.Zero);
        var lit = Enemy(kind, new Vector3(3f, 0f, 0f));
        rig.Frames(2);
        e.GameObject.SetActive(false);
        e.Die();
        lit.Die();
        rig.Frames(2);
        Assert.False(rig.Logged("Cannot start a routine"));
        Assert.False(e.GameObject.Exists());
        Assert.True(lit.GameObject.Exists());    // a body in view still shows its death first
    }

    [Fact]
    public void OnlyTheEnemysControllerMayRelayItsCalls()
    {
        var (rig, b, pool) = CombatRig.Online();
        var kind = Kind(d => d with { abilities = [Melee("A", 5f, 1f, 1f)], speed = 0f });
        // The peer's bare copy needs a NetworkView, or the peer could neither find the enemy by
        // its id nor send calls through it.
        pool.Extras[kind] = go => go.AddComponent<NetworkView>();
        CombatManager.GetManager()!.EventCombat(false);
        rig.Frames(2);
        var e = Enemy(kind, new Vector3(0f, 0f, 20f));
        rig.Run(() => b.GetView(e.ViewId) != null);
        var hb = ((HitboxAbility)e.Abilities[0]).hitboxCollider!;
        foreach (var (call, args) in new (string, object?[])[]
        {
            ("RpcToggleHitbox", new object?[] { 0, true }),
            ("RpcSetCurrentAbility", new object?[] { 0 }),
            ("RpcPlayFluff", new object?[] { 0, 0 }),
            ("RpcStopCharge", new object?[] { 0 }),
            ("RpcShootProjectile", new object?[] { 0, Vector3.Zero, Vector3.UnitZ, Vector3.Zero, 0.5f }),
        })
            b.GetView(e.ViewId)!.Rpc(call, CallTarget.All, args);
        rig.Frames(10);
        // Each of these values would have changed had a call been obeyed: the hitbox from
        // RpcToggleHitbox, the current ability from RpcSetCurrentAbility, the skip flag from
        // RpcStopCharge and the fluff phase from RpcPlayFluff.
        Assert.False(hb.On);
        Assert.Null(e.CurrentAbility);
        Assert.False(e.Abilities[0].SkipToRecoveryFlag);
        Assert.Equal(-1, e.Abilities[0].FluffPhase);

        // This is the control for the checks above: the same toggle works when the enemy's
        // controller makes it, so the hitbox stayed off because of who was calling.
        e.ToggleHitbox(e.Abilities[0], true);          // the master's own relay
        Assert.True(hb.On);
    }
}
