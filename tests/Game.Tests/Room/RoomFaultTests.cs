/*
 * Runs the game as master of room "r" in a RoomRig and lets bare clients send it calls, events and
 * objects, some of which it has to refuse. Tests that need a player in the dungeon start from
 * MasterWithOnePlayer and only then add peers through Joined, since a peer can join only once the
 * room exists. Nothing arrives at once: Run pumps frames until a condition holds, while Frames
 * gives an unwanted effect time to show before a test checks that it did not. Outcomes are read
 * from the game's state, the peers' logs and the rig's log lines.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>What other peers must not be able to do to the room, and the room's own leaks.</summary>
public class RoomFaultTests
{
    /// <summary>
    /// Waits for both the slot and the unit, since callers go on to read Occupied[0] and the player
    /// list without checking them.
    /// </summary>
    static RoomRig MasterWithOnePlayer()
    {
        var rig = new RoomRig();
        rig.GameCreatesRoomAndEntersDungeon();
        RoomRig.PressJoin(0);
        rig.Run(() => RoomRig.Occupied.Count == 1 && PlayerManager.GetManager()!.GetPlayerCount() == 1);
        return rig;
    }

    /// <summary>
    /// Event 3 carries the peer's slots as a byte array and arrives for a count of 0 too, so the
    /// wait ends either way. Only callers that pass a count of 1 read slots[0].
    /// </summary>
    static (RoomClient peer, PeerLog log, byte[] slots) Joined(RoomRig rig, string nick, int count)
    {
        var (p, log, _) = rig.Peer(nick, count);
        p.JoinRoom("r");
        rig.Run(() => p.InRoom && log.Codes.Contains(3));
        var slots = (byte[])log.Events.First(e => e.code == 3).content!;
        return (p, log, slots);
    }

    [Fact]
    public void ReadinessIsTakenOnlyFromTheLobbyPlayersOwner()
    {
        var rig = MasterWithOnePlayer();
        var (b, _, slots) = Joined(rig, "b", 1);
        var lobby = b.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { slots[0] })!;
        int id = lobby.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => RoomRig.Slots[slots[0]]?.ViewId == id);
        var copy = RoomRig.Slots[slots[0]]!;
        Assert.False(copy.IsReady);
        Assert.False(RoomManager.EveryOneIsReady);

        var (c, _, _) = Joined(rig, "c", 0);
        // c calls through its own copy of the view, so that copy has to arrive first.
        rig.Run(() => c.GetView(id) != null);
        c.GetView(id)!.Rpc("RpcSetReadiness", CallTarget.Others, true);
        rig.Frames(5);
        Assert.False(copy.IsReady);
        Assert.True(rig.Logged("\"RpcSetReadiness\""));

        // The same call from the owner goes through, which shows that the refusal above depended
        // on the sender and not on the call.
        b.GetView(id)!.Rpc("RpcSetReadiness", CallTarget.Others, true);
        rig.Run(() => copy.IsReady);
        Assert.True(copy.Synced);
        Assert.True(RoomManager.EveryOneIsReady);
    }

    [Fact]
    public void ALobbyPlayerCannotTakeAnotherPeersSlotOrOneThatDoesNotExist()
    {
        var rig = MasterWithOnePlayer();
        var (b, _, bSlots) = Joined(rig, "b", 1);
        var (c, _, cSlots) = Joined(rig, "c", 1);
        var own = RoomRig.Occupied[0];

        // c claims the master's slot and b's reserved slot, and one past the end
        var intruders = new[] { own.Slot, bSlots[0], (byte)9 }
            .Select(s => c.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { s })!.GetComponent<NetworkView>()!.ViewId)
            .ToList();
        rig.Frames(5);
        Assert.Same(own, RoomRig.Slots[own.Slot]);
        Assert.True(own.Exists());
        Assert.Equal(RoomManager.ReservedSlotName, RoomRig.Slots[bSlots[0]]!.Name);
        Assert.True(rig.Logged("is held by"));
        Assert.True(rig.Logged("is reserved for actor"));
        Assert.True(rig.Logged("asks for slot 9"));
        // the master removes the intruders for everyone
        rig.Run(() => intruders.All(i => c.GetView(i) == null && Network.GetView(i) == null));

        // its own reservation it may take
        c.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { cSlots[0] });
        // The pattern is false while the entry is null, so the wait runs on until a lobby player
        // with that slot number sits there.
        rig.Run(() => RoomRig.Slots[cSlots[0]] is { Slot: var s } && s == cSlots[0]);
        Assert.Equal(c.LocalActor, RoomRig.Slots[cSlots[0]]!.View.OwnerActor);
    }

    [Fact]
    public void DungeonEventsFromAPeerThatIsNotTheMasterAreDropped()
    {
        var rig = MasterWithOnePlayer();
        var (b, _, _) = Joined(rig, "b", 0);
        // Read before the events go out, to compare with the seed after b's GenerateDungeon has
        // arrived.
        var seed = DungeonManager.GetManager()!.LastSeed;
        var toMaster = new EventOptions { Receivers = EventReceivers.MasterClient };
        b.RaiseEvent(RoomManager.MsgType.RoomNotEnoughSlots, null, toMaster);
        b.RaiseEvent(RoomManager.MsgType.GenerateDungeon, new object?[] { 5, false, -1, 0, true, 1e9 }, toMaster);
        b.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, toMaster);
        b.RaiseEvent(RoomManager.MsgType.BossHotJoin, null, toMaster);
        rig.Frames(5);
        Assert.True(rig.Game.InRoom);
        Assert.Equal(seed, DungeonManager.GetManager()!.LastSeed);
        Assert.Equal(0, rig.Room.PendingDelayedCalls);
        Assert.True(rig.Logged("event 9 from actor"));
    }

    [Fact]
    public void APeerJoiningAfterTheMasterLeftStillGetsEventNine()
    {
        var rig = MasterWithOnePlayer();
        var (b, _, _) = Joined(rig, "b", 0);
        // The game leaves and b becomes master, but b is a bare client that raises nothing here.
        // What c receives on joining therefore cannot come from the new master's game code.
        Network.LeaveRoom();
        rig.Run(() => b.IsMasterClient);

        var (c, cLog, _) = rig.Peer("c");
        c.JoinRoom("r");
        rig.Run(() => c.InRoom);
        rig.Frames(3);
        Assert.Contains(RoomManager.MsgType.InitializeDungeon, cLog.Codes);
        Assert.Contains(RoomManager.MsgType.GenerateDungeon, cLog.Codes);
    }

    [Fact]
    public void AControllerLeftQueuedInTheMenuDoesNotTakeASlotMeantForALocalPlayer()
    {
        var rig = new RoomRig();
        RoomManager.SetWaitingForPlayers(false, 0);
        RoomRig.PressJoin(1);                       // not waiting: dropped, but 1 stays queued
        Assert.Empty(RoomManager.LocalPlayers);
        Assert.Equal(new[] { 1 }, GlobalInputHandler.GetQueuedControllers());
        RoomRig.PressJoin(1);                       // still queued: cannot ask again
        RoomManager.SetAllowedLocalPlayerCount(0);

        // Turning the waiting on empties the queue, so the stale press of controller 1 is gone and
        // only 2, pressed after this, becomes a local player.
        RoomManager.SetWaitingForPlayers(true, 0);
        Assert.Empty(GlobalInputHandler.GetQueuedControllers());
        RoomRig.PressJoin(2);
        Assert.Equal(new[] { 2 }, RoomManager.LocalPlayers);
        Assert.Equal(1, Network.LocalPlayer.GetPlayerCount());
        RoomManager.SetWaitingForPlayers(false, 0);
        RoomRig.PressJoin(1);                       // queued again while not waiting

        rig.GameCreatesRoomAndEntersDungeon();
        rig.Run(() => RoomRig.Occupied.Count == 1);
        // Controller 1 is queued and 2 is in LocalPlayers when the dungeon loads; the one slot has
        // to go to 2.
        Assert.Equal(2, RoomRig.Occupied[0].GetControllerId());
        Assert.False(InputMapping.GetPlayer(1)!.IsPlaying);
    }

    [Fact]
    public void AJoinersHealthFollowsTheWeakestLivingTeammateAndItsSpawnTheLastLivingOne()
    {
        var rig = MasterWithOnePlayer();
        RoomRig.PressJoin(1);
        RoomRig.PressJoin(2);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 3);
        var units = PlayerManager.GetManager()!.GetPlayers();
        var dm = DungeonManager.GetManager()!;
        dm.bonusDepth = 10 - dm.rooms.Count + dm.emptyRoomCount;   // ten rooms count towards the depth
        dm.CurrentFloorDepth = 3;                   // normalised 0.3
        units[0].SetHealthPercentage(0.8f);
        units[1].SetHealthPercentage(0.5f);
        units[1].Transform.Position = new Vector3(2f, 3f, 5f);
        units[2].IsDead = true;                     // a dead teammate neither lowers the share nor is a spawn point
        units[2].SetHitpoints(0f);

        // The fourth player presses only after its teammates' health, positions and the depth are
        // set, because its own health and spawn are worked out from them.
        RoomRig.PressJoin(3);
        rig.Run(() => RoomRig.Occupied.Count == 4 && RoomRig.Occupied.All(l => l.MyUnit != null));
        var joiner = RoomRig.Occupied.Single(l => l.GetControllerId() == 3).MyUnit!;
        // 0.7 lies between the living teammates' 0.5 and 0.8, so it is a plain copy of neither.
        Assert.Equal(0.7f, joiner.GetHitpoints() / joiner.MaxHitpoints, 3);
        // x and z come from units[1], the last one alive in the list, while the height is 0 and
        // not that unit's 3.
        Assert.Equal(new Vector3(2f, 0f, 5f), joiner.Transform.Position);
    }
}
