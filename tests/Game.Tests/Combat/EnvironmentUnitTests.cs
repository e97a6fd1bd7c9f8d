/*
 * Exercises the environment unit, the unit decayer, delayed activation and the player unit's own
 * damage handling. Each test builds its own rig, spawns units into it and steps frames by hand, so
 * frame counts stand in for elapsed time. Four tests run offline; the last has a second peer
 * create the room, so that a unit is already there when the game joins.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>The immune environment unit, the unit decayer, and the player unit as a unit.</summary>
public class EnvironmentUnitTests
{
    [Fact]
    public void TheEnvironmentUnitIsImmuneAndActivatesOnceThePropManagerExists()
    {
        var rig = Offline();
        var pm = DestructiblePropManager.GetManager()!;
        pm.GameObject.SetActive(false);
        GameObject.Destroy(pm.GameObject);                // a scene without a prop manager, until one is made
        rig.Frames(1);
        {
            var env = Network.InstantiateForRoom(EnvironmentUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<EnvironmentUnit>()!;
            Assert.Equal((int)Teams.Environment, env.Team);
            var player = Spawn(Teams.Player);
            rig.Frames(5);
            Assert.False(env.GetActiveState());
            Assert.False(env.Inflict(Hit(50f, player), true, Array.Empty<int>()));
            Assert.False(env.Inflict(Hit(50f, env), true, Array.Empty<int>()));
            // Inflict also returns false for a hit that lands without killing, so the untouched
            // hit points are what prove the immunity.
            Assert.Equal(env.MaxHitpoints, env.GetHitpoints());

            var made = new GameObject("Props").AddComponent<DestructiblePropManager>();
            rig.Frames(2);
            // The manager made late must adopt the unit already in the scene, not hold another
            // one.
            Assert.Same(env, made.EnviroUnit);
            Assert.True(env.GetActiveState());
        }
    }

    [Fact]
    public void TheDecayerTicksOnlyWhileItsUnitIsActiveAndStealsNothing()
    {
        var rig = Offline();
        var u = Spawn();
        // A tick that stole life at this multiplier would give back more than the 2 it takes, and
        // the exact totals below would not come out.
        u.LocalUnitUpgrades.lifestealMultiplier = 3f;
        u.LocalUnitUpgrades.onInflictConditions = new() { 4 };
        var decay = u.GameObject.AddComponent<UnitDecayer>();
        decay.damage = 2f;
        decay.tickGap = 0f;
        rig.Frames(10);
        Assert.Equal(100f, u.GetHitpoints());             // inactive: never ticks

        u.Activate();
        rig.Frames(10);                                   // gap 0: one tick a frame
        // Ten ticks of 2 take 100 down to 80.
        Assert.Equal(80f, u.GetHitpoints());

        decay.tickGap = 0.5f;
        rig.Frames(60);
        // From 80, the range allows one to three ticks of 2, as the moment of the first tick
        // within the gap is not pinned down.
        Assert.InRange(u.GetHitpoints(), 74f, 78f);
        u.Deactivate();
        float hp = u.GetHitpoints();
        rig.Frames(60);
        Assert.Equal(hp, u.GetHitpoints());
    }

    [Fact]
    public void AnActivationAfterADelayWaitsForIt()
    {
        var rig = Offline();
        var u = Spawn();
        u.Activate(0.5f);
        // The two waits bracket the half second: 20 frames fall short of it, 40 in all go past it.
        rig.Frames(20);
        Assert.False(u.Active);
        rig.Frames(20);
        Assert.True(u.Active);
    }

    [Fact]
    public void ThePlayerUnitIsAUnitOfThePlayersStartingFull()
    {
        var rig = Offline();
        var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        var enemy = Spawn();
        rig.Frames(3);
        Assert.IsAssignableFrom<Unit>(pu);
        Assert.Equal((int)Teams.Player, pu.Team);
        Assert.Equal(100f, pu.GetHitpoints());
        Assert.True(pu.ControlledHere);
        // The result tells whether the hit killed: 100 - 30 leaves 70 and gives false, then 80
        // against 70 gives true.
        Assert.False(pu.Inflict(Hit(30f, enemy), true, Array.Empty<int>()));
        Assert.Equal(70f, pu.GetHitpoints());
        Assert.True(pu.Inflict(Hit(80f, enemy), true, Array.Empty<int>()));
        Assert.True(pu.IsDead);                           // its own hit message decides its death
        pu.IsDead = false;                                // the room's setter stays
        Assert.False(pu.IsDead);
    }

    [Fact]
    public void AnEnvironmentUnitArrivingWhileThisPeerJoinsIsParked()
    {
        var rig = new RoomRig();
        EnvironmentUnit.RegisterTemplate();
        {
            var (m, _, _) = rig.Peer("m");
            m.CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
            rig.Run(() => m.InRoom);
            // Made before the game joins, so the unit reaches it as part of the room's existing
            // state; the view id then finds the game's own copy.
            var env = m.InstantiateForRoom(EnvironmentUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!;
            int id = env.GetComponent<NetworkView>()!.ViewId;
            rig.ConnectGame();
            rig.Game.JoinRoom("r");
            rig.Run(() => Network.GetView(id)?.GetComponent<EnvironmentUnit>() != null);
            rig.Frames(5);
            var mine = Network.GetView(id)!.GetComponent<EnvironmentUnit>()!;
            Assert.True(RoomManager.ParkedCount >= 1);   // still in the main menu: parked, not started
            Assert.False(mine.GetActiveState());
        }
    }
}
