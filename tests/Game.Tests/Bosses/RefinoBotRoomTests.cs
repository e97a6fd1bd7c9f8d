using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The refinery robot in an online room: a peer that joins mid-fight, who may send what, and a master who leaves.</summary>
public class RefinoBotRoomTests
{
    /// <summary>The robot's floor the bare master runs, and the number of its robot room on it.</summary>
    const int FloorSeed = 91, RobotRoomId = 7;

    static object?[] FloorEvent(RoomClient by, int floor, int seed) => new object?[] { seed, false, -1, floor, true, by.NetworkTime };

    sealed class Joined
    {
        public RoomRig Rig = null!;
        public RoomClient Master = null!;
        public NetworkView BossView = null!;
        public FixedStream BossStream = null!;
        public RefinoBotBossEvent Event = null!;
        public RefinoUnit Boss = null!;
    }

    /// <summary>A bare master running the robot's fight, awake and swaying, on the second theme's last floor; the game joins it.</summary>
    static Joined JoinerSide()
    {
        var j = new Joined { Rig = new RoomRig() };
        var rig = j.Rig;
        var (m, _, pool) = rig.Peer("m", count: 1);
        pool.Extras["Inert"] = go => go.AddComponent<FixedStream>();
        pool.Extras[RefinoUnit.TemplateName] = go => go.AddComponent<FixedStream>();
        j.Master = m;
        m.CreateRoom("r", new RoomOptions { MaxPlayers = 4, CustomRoomPropertiesForLobby = new[] { "c" } });
        rig.Run(() => m.InRoom);
        m.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCacheGlobal });
        m.RaiseEvent(RoomManager.MsgType.GenerateDungeon, FloorEvent(m, 3, FloorSeed), new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        var lobby = m.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { (byte)1 })!;
        int lobbyId = lobby.GetComponent<NetworkView>()!.ViewId;
        var unit = m.InstantiateForRoom(PlayerUnit.TemplateName, new Vector3(4f, 0f, 7f), Quaternion.Identity, 0, new object?[] { lobbyId })!;
        int unitId = unit.GetComponent<NetworkView>()!.ViewId;
        var combat = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        combat.Values = new object?[] { true, 0 };
        var roster = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        roster.Values = new object?[] { new[] { unitId } };
        var floors = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;

        var bossGo = m.InstantiateForRoom(RefinoUnit.TemplateName, new Vector3(0f, 9f, 0f), Quaternion.Identity, 0, null)!;
        j.BossView = bossGo.GetComponent<NetworkView>()!;
        j.BossStream = bossGo.GetComponent<FixedStream>()!;
        m.RaiseEvent(RoomManager.MsgType.StartCombat, new object?[] { false }, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        m.RaiseEvent(RoomManager.MsgType.BossHotJoin, null, BossEventHandler.BossHotJoinREO);

        RoomManager.SetWaitingForPlayers(true, 0);
        RoomRig.PressJoin(3);
        rig.ConnectGame();
        rig.Game.JoinRoom("r");
        rig.Run(() => rig.Game.InRoom && m.PlayerList.Length == 2);
        var joiner = m.OtherPlayers.Single();
        m.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 2 }, new EventOptions { TargetActors = new[] { joiner.ActorNumber } });
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && DungeonManager.GetManager() != null && CombatManager.GetManager() != null, 900);
        // the master's floor state: the party stands in the robot's room, which is open
        floors.Values = new object?[] { FloorSeed, new[] { RobotRoomId }, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<float>(), RobotRoomId, 0, 0 };
        floors.View.ViewId = DungeonManager.GetManager()!.ViewId;
        rig.Run(() => DungeonManager.GetManager()!.InitialDungeonGenerated, 60 * 30);
        j.Event = DungeonManager.GetManager()!.GetDungeonRoot()!.GetComponentInChildren<RefinoBotBossEvent>(true)!;
        Assert.Equal(RobotRoomId, j.Event.GetComponent<DungeonRoom>()!.id);
        // the robot is awake: 1,500 of its points left, swaying about its centre in the room
        var centre = j.Event.Transform.Position + new Vector3(0f, 0f, 6f);
        j.BossStream.Values = new object?[] { 1500f, centre, 4f, true };
        combat.View.ViewId = CombatManager.GetManager()!.ViewId;
        roster.View.ViewId = PlayerManager.GetManager()!.ViewId;
        rig.Run(() => RoomManager.ParkedCount == 0, 900);
        rig.Run(() => m.Views.Any(v => v.TemplateName == LobbyPlayer.TemplateName && v.OwnerActor == joiner.ActorNumber));
        var gameLobby = m.Views.First(v => v.TemplateName == LobbyPlayer.TemplateName && v.OwnerActor == joiner.ActorNumber);
        var gameUnit = m.InstantiateForRoom(PlayerUnit.TemplateName, j.Event.Transform.Position + new Vector3(0f, 0f, -5f), Quaternion.Identity, 0, new object?[] { gameLobby.ViewId })!;
        var gameUnitView = gameUnit.GetComponent<NetworkView>()!;
        gameUnitView.TransferOwnership(joiner.ActorNumber);
        roster.Values = new object?[] { new[] { unitId, gameUnitView.ViewId } };
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 2 && Network.GetView(gameUnitView.ViewId) is { IsMine: true }, 900);
        rig.Run(() => j.Event.bossInstance is { Bound: true }, 900);
        j.Boss = j.Event.bossInstance!;
        return j;
    }

    [Fact]
    public void APeerJoiningMidFightIsSetUpOnceTheRobotBindsTakesTheMastersSetsAndRefusesOtherPeersShotsAndAFreshMasterWinsOnce()
    {
        var j = JoinerSide();
        var rig = j.Rig;
        var boss = j.Boss;
        // the set-up waited for the robot, which binds after this peer was ready
        rig.Run(() => j.Event.active, 600);
        Assert.True(boss.ModelShown);
        rig.Run(() => boss.GetHitpoints() == 1500f && boss.synced);
        Assert.True(Vector3.Distance(boss.startPosition, boss.Transform.Position) < 0.01f);
        Assert.False(boss.Active);

        // the first finished set reaches a peer that missed the waking: it takes the master's phase and set and wakes
        j.BossView.Rpc("RpcAbilitiesDone", CallTarget.Others, 1, 1);
        rig.Run(() => boss.Active, 120);
        Assert.Equal((1, 1), (boss.phaseIndex, boss.abilityIndex));
        Assert.True(boss.useZone);
        // out-of-range phases and sets are refused
        j.BossView.Rpc("RpcAbilitiesDone", CallTarget.Others, 9, 0);
        j.BossView.Rpc("RpcAbilitiesDone", CallTarget.Others, 0, 7);
        j.BossView.Rpc("RpcShoot", CallTarget.Others, Vector3.Zero, Vector3.UnitZ, 5, 0.5f);
        rig.Frames(20);
        Assert.Equal((1, 1), (boss.phaseIndex, boss.abilityIndex));
        Assert.DoesNotContain(boss.shots, s => s.cannon == 5);

        // a peer that is not the master may not shoot, end sets or wake the robot
        var (other, _, otherPool) = rig.Peer("x");
        otherPool.Extras[RefinoUnit.TemplateName] = go => go.AddComponent<FixedStream>();
        other.JoinRoom("r");
        rig.Run(() => other.InRoom && other.Views.Any(v => v.TemplateName == RefinoUnit.TemplateName));
        var otherView = other.Views.Single(v => v.TemplateName == RefinoUnit.TemplateName);
        int shotsBefore = boss.shots.Count;
        otherView.Rpc("RpcShoot", CallTarget.Others, boss.Transform.Position, Vector3.UnitZ, 2, 0.5f);
        otherView.Rpc("RpcAbilitiesDone", CallTarget.Others, 0, 2);
        otherView.Rpc("RpcActivation", CallTarget.Others);
        rig.Frames(20);
        Assert.Equal(shotsBefore, boss.shots.Count);
        Assert.Equal((1, 1), (boss.phaseIndex, boss.abilityIndex));
        other.LeaveRoom();

        // the master leaves: this peer fights on as master and ends the fight once
        int depth = DungeonManager.GetManager()!.CurrentFloorDepth;
        j.Master.LeaveRoom();
        rig.Run(() => rig.Game.IsMasterClient);
        foreach (var p in PlayerManager.GetManager()!.GetPlayers()) { p.maxHitpoints = 1e9f; p.SetHitpoints(1e9f); }
        int setsBefore = boss.triggers.Count(t => t.StartsWith("Fill_"));
        rig.Run(() => boss.triggers.Count(t => t.StartsWith("Fill_")) > setsBefore, 60 * 15);
        boss.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = boss.MaxHitpoints * 2f }, false, Array.Empty<int>());
        rig.Run(() => !j.Event.active, 60 * 10);
        rig.Frames(60);
        Assert.Equal(1, j.Event.Completions);
        Assert.Equal(depth + 1, DungeonManager.GetManager()!.CurrentFloorDepth);
        Assert.NotNull(boss.BonusLoot);
    }
}
