using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.InteractionRig;

namespace Delvers.Tests;

/// <summary>Death with a revive point, revival by a teammate's hold, and what leaving does to the dead count.</summary>
public class ReviveTests
{
    [Fact]
    public void APeersDownedUnitIsRevivedByTheMastersPlayerHoldingInteractOnItsRevivePoint()
    {
        var (rig, b, _) = Online();
        var mine = Network.Instantiate(PlayerUnit.TemplateName, new Vector3(1.2f, 0f, 0f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        int id = b.Instantiate(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<PlayerUnit>() != null);
        var downed = Network.GetView(id)!.GetComponent<PlayerUnit>()!;
        rig.Frames(3);
        mine.SetHitpoints(70f);

        // the owner's hit takes the unit to 0
        b.GetView(id)!.Rpc("RpcTakeDamage", CallTarget.Others, 100f, 0f, true, 0, Array.Empty<int>());
        rig.Run(() => downed.IsDead);
        Assert.True(rig.Logged($"'{downed.GameObject.Name}' is ded."));
        var point = downed.Resser!;
        Assert.NotNull(point);
        Assert.Same(downed, point.Target);
        Assert.Same(downed.Transform, point.Transform.Parent);
        Assert.False(downed.Interactor!.InteractionAllowed);          // the downed unit cannot use its own point
        Assert.Equal(1, CombatManager.GetManager()!.DeadPlayers());
        var bPoint = b.GetView(point.ViewId);
        rig.Run(() => b.GetView(point.ViewId) != null);

        // not usable for a second
        var holder = mine.Interactor!;
        Choose(rig);
        Assert.Null(holder.Target);
        Assert.False(holder.StartInteract());
        // a second of game time, which the death's slow-down stretches
        rig.Run(() => point.CanInteract());
        Choose(rig);
        Assert.Same(point, holder.Target);
        Assert.True(holder.StartInteract());
        rig.Run(() => !downed.IsDead, 300);
        Assert.Equal(70f, downed.GetHitpoints());                     // the holder's hit points
        Assert.True(downed.Interactor.InteractionAllowed);
        Assert.Equal(0, CombatManager.GetManager()!.DeadPlayers());
        Assert.False(holder.IsInteracting());

        // the peer heard the master's winner, and the point is gone everywhere
        var echo = b.GetView(point.ViewId)?.GetComponent<ActivateEcho>();
        rig.Run(() => b.GetView(point.ViewId) == null);
        Assert.False(point.Exists());
        Assert.Null(downed.Resser);
        _ = echo; _ = bPoint;
    }

    // a downed unit whose owner takes it away: the master takes its revive point off every peer as well
    [Fact]
    public void WhenAPeersDownedUnitGoesTheMasterTakesItsRevivePointAwayEverywhere()
    {
        var (rig, b, _) = Online();
        int id = b.Instantiate(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<PlayerUnit>() != null);
        var downed = Network.GetView(id)!.GetComponent<PlayerUnit>()!;
        rig.Frames(3);
        b.GetView(id)!.Rpc("RpcTakeDamage", CallTarget.Others, 100f, 0f, true, 0, Array.Empty<int>());
        rig.Run(() => downed.IsDead && downed.Resser != null);
        int point = downed.Resser!.ViewId;
        rig.Run(() => b.GetView(point) != null);

        b.Destroy(b.GetView(id)!);
        rig.Run(() => !downed.Exists());
        rig.Run(() => b.GetView(point) == null, 120);
        Assert.Null(Network.GetView(point));
    }

    static RessInteract Point(PlayerUnit downed)
    {
        var go = Network.InstantiateForRoom(InteractionTemplates.RevivePointName, downed.Transform.Position, Quaternion.Identity, 0, new object?[] { downed.ViewId })!;
        return go.GetComponent<RessInteract>()!;
    }

    [Theory]
    // holders' hit points, whether the winner still counts, percentage, expected
    [InlineData(new float[] { 30f, 70f }, true, 0f, 70f)]
    [InlineData(new float[] { 30f, 70f }, false, 50f, 100f)]       // 50 % of 200, whoever held
    [InlineData(new float[0], true, 0f, 40f)]                       // the stop overtook the activation: the winner counts
    [InlineData(new float[0], false, 0f, 1f)]                       // nobody known here: not revived at 0
    public void TheRevivalTakesTheBestHoldersHitPointsOrAShareOfTheMaximum(float[] holders, bool winnerKnown, float percent, float expected)
    {
        var rig = new PlayerRig();
        var downed = rig.Spawn(-1, Vector3.Zero);
        downed.maxHitpoints = 200f;
        downed.SetHitpoints(0f);
        downed.Die();
        var point = downed.Resser!;
        point.usePercentage = percent > 0f;
        point.hpPercent = percent;
        rig.Run(() => point.CanInteract());
        var mates = holders.Select((hp, i) =>
        {
            var u = rig.Spawn(-1, new Vector3(i == 0 ? 1.5f : -1.5f, 0f, 0f));
            u.SetHitpoints(hp);
            return u;
        }).ToList();
        rig.Frames(Interactor.framesPerCheck + 1);
        foreach (var m in mates) Assert.True(m.Interactor!.StartInteract(), $"{m.Interactor.Target} {m.Transform.Position} {m.Interactor.CanInteract()} {point.CanInteract()} {point.Transform.Position}");
        Interactor? winner = null;
        if (winnerKnown)
        {
            var w = mates.LastOrDefault() ?? rig.Spawn(-1, new Vector3(3f, 0f, 0f));
            if (mates.Count == 0) w.SetHitpoints(40f);
            winner = w.Interactor;
        }
        point.Activate(winner);
        Assert.False(downed.IsDead);
        Assert.Equal(expected, downed.GetHitpoints());
    }

    [Theory]
    // alive when leaving, in a fight, expected dead count after the unit is gone
    [InlineData(true, false, 0)]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 0)]
    public void LeavingNeverTakesTheDeadCountBelowTheTruth(bool alive, bool fighting, int expected)
    {
        var rig = new PlayerRig();
        var stays = rig.Spawn(-1, new Vector3(3f, 0f, 0f));
        var leaves = rig.Spawn(-1, Vector3.Zero);
        var cm = CombatManager.GetManager()!;
        if (fighting) cm.SetClientCombat();
        if (!alive) leaves.Die();
        leaves.Disconnect();
        // a fight counts a living leaver as dead; a dead one is not counted twice; outside a fight nobody is
        Assert.Equal(alive && !fighting ? 0 : 1, cm.DeadPlayers());
        if (fighting) cm.EndCombat();
        Network.Destroy(leaves.GameObject);
        rig.Frames(90);
        Assert.False(leaves.Exists());
        Assert.Equal(expected, cm.DeadPlayers());
        _ = stays;
    }
}

/// <summary>Coming back by itself in the free-for-all, and teleporting in by roster place.</summary>
public class TeleportAndFreeForAllTests
{
    [Fact]
    public void InTheFreeForAllADownedUnitComesBackAtFullHealthThreeSecondsLaterWithoutARevivePoint()
    {
        var rig = new PlayerRig();
        var pu = rig.Spawn(-1, Vector3.Zero);
        pu.TogglePVP(1000);
        pu.SetHitpoints(0f);
        pu.Die();
        Assert.Null(pu.Resser);
        float diedAt = Time.Now;
        rig.Run(() => !pu.IsDead, 2000);
        Assert.InRange(Time.Now - diedAt, 3f, 3.1f);
        Assert.Equal(pu.MaxHitpoints, pu.GetHitpoints());
    }

    [Fact]
    public void UnitsTeleportInOneAfterTheOtherByTheirRosterPlace()
    {
        var rig = new RoomRig(online: false);
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        rig.Frames(3);
        RoomRig.PressJoin(0);
        RoomRig.PressJoin(1);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 2);
        var units = PlayerManager.GetManager()!.GetPlayers();
        rig.Run(() => units.All(u => u.Active));
        foreach (var u in units) u.TeleportOut(0f);
        rig.Frames(2);
        Assert.All(units, u => Assert.False(u.Active));
        foreach (var u in units) u.TeleportIn(0f);
        var cameIn = new float[2];
        rig.Run(() =>
        {
            for (int i = 0; i < 2; i++) if (cameIn[i] == 0f && units[i].Active) cameIn[i] = Time.Now;
            return cameIn.All(t => t > 0f);
        });
        Assert.InRange(cameIn[1] - cameIn[0], 0.28f, 0.34f);
    }
}
