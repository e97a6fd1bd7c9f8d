using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The final boss in an online room: nobody joins while it fights, unless the room was closed before.</summary>
public class VardokenRoomTests
{
    static (RoomRig rig, VardokenEventHandler e) MasterOnFinalFloor()
    {
        var rig = BossRig.OnlineMaster();
        var (e, _, _) = VardokenTests.ToFinalFloor(rig);
        return (rig, e);
    }

    static bool TryJoin(RoomRig rig, string nick)
    {
        var (peer, _, _) = rig.Peer(nick);
        int fails = 0;
        peer.RoomJoinFailed += (_, _) => fails++;
        peer.JoinRoom("r");
        rig.Run(() => peer.InRoom || fails > 0);
        bool joined = peer.InRoom;
        if (joined) peer.LeaveRoom();
        rig.Frames(5);
        return joined;
    }

    [Fact]
    public void TheMasterClosesAndHidesTheRoomWhileTheFinalFightRunsAndOpensItWhenTheRoomIsTornDown()
    {
        var (rig, e) = MasterOnFinalFloor();
        Assert.True(TryJoin(rig, "early"));
        VardokenTests.WalkIn(e);
        rig.Run(() => e.active, 600);
        var room = Network.CurrentRoom!;
        rig.Run(() => !room.IsOpen && !room.IsVisible);
        Assert.True(e.reEnableJoining);
        Assert.False(TryJoin(rig, "refused"));

        // the floor goes: the room is open and listed again
        int floors = FloorRig.Dm.FloorsGenerated;
        FloorRig.Dm.SkipToFloor(7);
        FloorRig.WaitForFloor(rig, floors + 1);
        rig.Run(() => room.IsOpen && room.IsVisible);
        Assert.True(TryJoin(rig, "after"));
    }

    [Fact]
    public void ARoomClosedBeforeTheFightIsLeftClosed()
    {
        var (rig, e) = MasterOnFinalFloor();
        var room = Network.CurrentRoom!;
        room.IsOpen = false;
        rig.Frames(5);
        VardokenTests.WalkIn(e);
        rig.Run(() => e.active, 600);
        Assert.False(e.reEnableJoining);
        Assert.True(room.IsVisible);
        int floors = FloorRig.Dm.FloorsGenerated;
        FloorRig.Dm.SkipToFloor(7);
        FloorRig.WaitForFloor(rig, floors + 1);
        rig.Frames(10);
        Assert.False(room.IsOpen);
        Assert.False(TryJoin(rig, "still refused"));
    }
}

/// <summary>The final fight run by a bare master that the game joins mid-fight, and that then leaves.</summary>
public class VardokenHandOverTests
{
    const int FloorSeed = 93, FinalRoomId = 8;

    [Fact]
    public void AJoinerIsSetUpOnceBothBodiesBindAndAfterTheMasterLeavesWinsTheFightAndReopensTheRoom()
    {
        var j = new BossHotJoin<VardokenEventHandler>(5, FloorSeed, FinalRoomId, new[] { VardokenUnitSit.TemplateName, VardokenUnitStand.TemplateName },
            j =>
            {
                // hit points, then the maximum the master scaled for its party
                j.SpawnBoss(VardokenUnitSit.TemplateName, Vector3.Zero, null, 2000f, 2100f);
                j.SpawnBoss(VardokenUnitStand.TemplateName, new Vector3(0f, 20f, 0f), null, 3500f, 3500f);
            },
            joined: j =>
            {
                // the master closes the room for its fight once this peer is in, as a master who started the fight would
                var closed = j.Master.CurrentRoom!;
                closed.IsOpen = false;
                closed.IsVisible = false;
                closed.SetCustomProperties(new Properties { [VardokenEventHandler.ClosedByFightKey] = true });
            });
        var rig = j.Rig;
        var m = j.Master;
        var e = j.Event;

        // the set-up waited for both bodies, which bind after this peer was ready
        rig.Run(() => e.active, 900);
        var sit = e.bossInstanceSit!;
        var stand = e.bossInstanceStand!;
        rig.Run(() => sit.GetHitpoints() == 2000f);
        Assert.True(sit.Active);
        Assert.False(stand.ModelShown);
        Assert.False(Network.CurrentRoom!.IsOpen);

        // calls only the master may send are dropped from another peer
        var (other, _, otherPool) = rig.Peer("x");
        otherPool.Extras[VardokenUnitSit.TemplateName] = go => go.AddComponent<FixedStream>();
        otherPool.Extras[VardokenUnitStand.TemplateName] = go => go.AddComponent<FixedStream>();
        m.CurrentRoom!.IsOpen = true;
        rig.Frames(3);
        other.JoinRoom("r");
        rig.Run(() => other.InRoom && other.Views.Any(v => v.TemplateName == VardokenUnitSit.TemplateName));
        m.CurrentRoom.IsOpen = false;
        var otherSit = other.Views.Single(v => v.TemplateName == VardokenUnitSit.TemplateName);
        otherSit.Rpc("RpcPhaseOneToTwo", CallTarget.Others);
        otherSit.Rpc("RpcSetShield", CallTarget.Others, true);
        var line = sit.GetComponent<VardokenFireballLineAbility>()!;
        var places = (line.sideA, line.lineIndex, line.positionIndex);
        otherSit.Rpc("RpcHandleFireballPositions", CallTarget.Others, 1);
        otherSit.Rpc("RpcPrepareSummons", CallTarget.Others, Vector3.One);
        rig.Frames(20);
        Assert.Equal(0, sit.PhaseChanges);
        Assert.False(sit.shielded);
        Assert.Equal(places, (line.sideA, line.lineIndex, line.positionIndex));
        // the master's call naming no fireball here still moves the line on, in step with the master's
        var masterSit = m.Views.Single(v => v.TemplateName == VardokenUnitSit.TemplateName);
        var masterStand = m.Views.Single(v => v.TemplateName == VardokenUnitStand.TemplateName);
        masterSit.Rpc("RpcHandleFireballPositions", CallTarget.Others, 987654);
        rig.Run(() => line.sideA != places.sideA);
        other.LeaveRoom();

        // the master's spot summons hold the standing body's shield; this peer links each one as it arrives
        int standView = masterStand.ViewId;
        int spotOrder = stand.GetAbilityOrder(stand.GetComponent<VardokenSpotSummonAbility>());
        var wardViews = Enumerable.Range(0, 2).Select(i => m.InstantiateForRoom("Vardoken Ward", e.Transform.Position + new Vector3(6f * i - 3f, 0f, 4f), Quaternion.Identity, 0,
            new object?[] { FinalRoomId, false, -1, 0f, SpawnType.Summon, standView, spotOrder, false })!.GetComponent<NetworkView>()!.ViewId).ToArray();
        masterStand.Rpc("RpcSetShield", CallTarget.Others, true);
        rig.Run(() => stand.LivingSpotSummons == 2 && stand.shielded);

        // the master leaves mid-fight: this peer wins it
        m.LeaveRoom();
        rig.Run(() => rig.Game.IsMasterClient);
        foreach (var p in PlayerManager.GetManager()!.GetPlayers()) { p.maxHitpoints = 1e9f; p.SetHitpoints(1e9f); }
        // the last of the old master's spot summons to die lowers the shield here
        var wards = wardViews.Select(id => Network.GetView(id)!.GetComponent<EnemyUnit>()!).ToArray();
        Hit(wards[0], 1e6f);
        rig.Frames(3);
        Assert.True(stand.shielded);
        Hit(wards[1], 1e6f);
        rig.Run(() => !stand.shielded, 5);
        Hit(sit, 1500f);
        rig.Run(() => sit.PhaseChanges == 1, 30);
        rig.Run(() => !sit.shielded, 60 * 9);
        Hit(sit, 1e6f);
        rig.Run(() => stand.Active, 60 * 14);
        Hit(stand, 1e6f);
        Assert.True(stand.FakingOut);
        rig.Run(() => !stand.FakingOut, 60 * 19);
        Hit(stand, 1e6f);
        rig.Run(() => e.credits, 60 * 13);
        Assert.False(CombatManager.GetManager()!.CanGameover);

        // the room the old master closed opens when this master's floor goes
        int floorsBefore = FloorRig.Dm.FloorsGenerated;
        FloorRig.Dm.SkipToFloor(7);
        FloorRig.WaitForFloor(rig, floorsBefore + 1);
        rig.Run(() => Network.CurrentRoom!.IsOpen && Network.CurrentRoom.IsVisible);
    }

    [Fact]
    public void AJoinerHoldsTheMastersMaximumForBothBodiesAndAsMasterChangesTheSeatedBodyAtHalfOfIt()
    {
        var data = Resources.Load<VardokenData>(VardokenData.ResourceName)!;
        // the master built the bodies for a party of four; this peer counts a party of two
        float sitMax = data.sitHitpoints * 1.3f, standMax = data.standHitpoints * 1.3f;
        var j = new BossHotJoin<VardokenEventHandler>(5, FloorSeed, FinalRoomId, new[] { VardokenUnitSit.TemplateName, VardokenUnitStand.TemplateName },
            j =>
            {
                j.SpawnBoss(VardokenUnitSit.TemplateName, Vector3.Zero, null, sitMax, sitMax);
                j.SpawnBoss(VardokenUnitStand.TemplateName, new Vector3(0f, 20f, 0f), null, standMax, standMax);
            });
        var rig = j.Rig;
        var e = j.Event;
        rig.Run(() => e.active, 900);
        var sit = e.bossInstanceSit!;
        var stand = e.bossInstanceStand!;
        rig.Run(() => sit.GetHitpoints() == sitMax);
        Assert.Equal(2, PlayerManager.GetManager()!.GetPlayerCount());
        Assert.Equal(sitMax, sit.MaxHitpoints, 3);
        Assert.Equal(standMax, stand.MaxHitpoints, 3);

        // master now: 45 % of the master's maximum left is past the change, though well above half of this peer's own
        j.Master.LeaveRoom();
        rig.Run(() => rig.Game.IsMasterClient);
        Hit(sit, sitMax * 0.55f);
        rig.Run(() => sit.PhaseChanges == 1, 30);
        Assert.Equal(sitMax, sit.MaxHitpoints, 3);
    }

    static void Hit(CombatObject c, float damage) =>
        c.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = damage }, false, Array.Empty<int>());
}
