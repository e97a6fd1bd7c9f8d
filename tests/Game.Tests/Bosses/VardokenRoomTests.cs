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
        var rig = new RoomRig();
        rig.GameCreatesRoomAndEntersDungeon();
        RoomRig.PressJoin(0);
        rig.Run(() => PlayerManager.GetManager()?.GetPlayerCount() == 1 && RoomManager.EveryOneIsReady && PlayerManager.GetManager()!.GetPlayers().All(u => u.Active), 900);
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

    static object?[] FloorEvent(RoomClient by, int floor, int seed) => new object?[] { seed, false, -1, floor, true, by.NetworkTime };

    [Fact]
    public void AJoinerIsSetUpOnceBothBodiesBindAndAfterTheMasterLeavesWinsTheFightAndReopensTheRoom()
    {
        var rig = new RoomRig();
        var (m, _, pool) = rig.Peer("m", count: 1);
        pool.Extras["Inert"] = go => go.AddComponent<FixedStream>();
        pool.Extras[VardokenUnitSit.TemplateName] = go => go.AddComponent<FixedStream>();
        pool.Extras[VardokenUnitStand.TemplateName] = go => go.AddComponent<FixedStream>();
        m.CreateRoom("r", new RoomOptions { MaxPlayers = 4, CustomRoomPropertiesForLobby = new[] { "c" } });
        rig.Run(() => m.InRoom);
        m.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCacheGlobal });
        m.RaiseEvent(RoomManager.MsgType.GenerateDungeon, FloorEvent(m, 5, FloorSeed), new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        var lobby = m.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { (byte)1 })!;
        int lobbyId = lobby.GetComponent<NetworkView>()!.ViewId;
        var unit = m.InstantiateForRoom(PlayerUnit.TemplateName, new Vector3(4f, 0f, 7f), Quaternion.Identity, 0, new object?[] { lobbyId })!;
        int unitId = unit.GetComponent<NetworkView>()!.ViewId;
        var combat = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        combat.Values = new object?[] { true, 0 };
        var roster = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        roster.Values = new object?[] { new[] { unitId } };
        var floors = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        floors.Values = new object?[] { FloorSeed, new[] { FinalRoomId }, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<float>(), FinalRoomId, 0, 0 };
        var sitGo = m.InstantiateForRoom(VardokenUnitSit.TemplateName, Vector3.Zero, Quaternion.Identity, 0, null)!;
        sitGo.GetComponent<FixedStream>()!.Values = new object?[] { 2000f };
        var standGo = m.InstantiateForRoom(VardokenUnitStand.TemplateName, new Vector3(0f, 20f, 0f), Quaternion.Identity, 0, null)!;
        standGo.GetComponent<FixedStream>()!.Values = new object?[] { 3500f };
        m.RaiseEvent(RoomManager.MsgType.StartCombat, new object?[] { false }, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        m.RaiseEvent(RoomManager.MsgType.BossHotJoin, null, BossEventHandler.BossHotJoinREO);

        RoomManager.SetWaitingForPlayers(true, 0);
        RoomRig.PressJoin(3);
        rig.ConnectGame();
        rig.Game.JoinRoom("r");
        rig.Run(() => rig.Game.InRoom && m.PlayerList.Length == 2);
        // the master closes the room for its fight once this peer is in, as a master who started the fight would
        m.CurrentRoom!.IsOpen = false;
        m.CurrentRoom.IsVisible = false;
        m.CurrentRoom.SetCustomProperties(new Properties { [VardokenEventHandler.ClosedByFightKey] = true });
        var joiner = m.OtherPlayers.Single();
        m.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 2 }, new EventOptions { TargetActors = new[] { joiner.ActorNumber } });
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && DungeonManager.GetManager() != null && CombatManager.GetManager() != null, 900);
        floors.View.ViewId = DungeonManager.GetManager()!.ViewId;
        rig.Run(() => DungeonManager.GetManager()!.InitialDungeonGenerated, 60 * 30);
        combat.View.ViewId = CombatManager.GetManager()!.ViewId;
        roster.View.ViewId = PlayerManager.GetManager()!.ViewId;
        rig.Run(() => RoomManager.ParkedCount == 0, 900);
        var e = DungeonManager.GetManager()!.GetDungeonRoot()!.GetComponentInChildren<VardokenEventHandler>(true)!;
        Assert.Equal(FinalRoomId, e.GetComponent<DungeonRoom>()!.id);
        rig.Run(() => m.Views.Any(v => v.TemplateName == LobbyPlayer.TemplateName && v.OwnerActor == joiner.ActorNumber));
        var gameLobby = m.Views.First(v => v.TemplateName == LobbyPlayer.TemplateName && v.OwnerActor == joiner.ActorNumber);
        var gameUnit = m.InstantiateForRoom(PlayerUnit.TemplateName, e.Transform.Position + new Vector3(0f, 0f, -5f), Quaternion.Identity, 0, new object?[] { gameLobby.ViewId })!;
        var gameUnitView = gameUnit.GetComponent<NetworkView>()!;
        gameUnitView.TransferOwnership(joiner.ActorNumber);
        roster.Values = new object?[] { new[] { unitId, gameUnitView.ViewId } };
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 2 && Network.GetView(gameUnitView.ViewId) is { IsMine: true }, 900);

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
        m.CurrentRoom.IsOpen = true;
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
        sitGo.GetComponent<NetworkView>()!.Rpc("RpcHandleFireballPositions", CallTarget.Others, 987654);
        rig.Run(() => line.sideA != places.sideA);
        other.LeaveRoom();

        // the master's spot summons hold the standing body's shield; this peer links each one as it arrives
        int standView = standGo.GetComponent<NetworkView>()!.ViewId;
        int spotOrder = stand.GetAbilityOrder(stand.GetComponent<VardokenSpotSummonAbility>());
        var wardViews = Enumerable.Range(0, 2).Select(i => m.InstantiateForRoom("Vardoken Ward", e.Transform.Position + new Vector3(6f * i - 3f, 0f, 4f), Quaternion.Identity, 0,
            new object?[] { FinalRoomId, false, -1, 0f, SpawnType.Summon, standView, spotOrder, false })!.GetComponent<NetworkView>()!.ViewId).ToArray();
        standGo.GetComponent<NetworkView>()!.Rpc("RpcSetShield", CallTarget.Others, true);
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

    static void Hit(CombatObject c, float damage) =>
        c.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = damage }, false, Array.Empty<int>());
}
