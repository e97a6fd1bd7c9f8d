/*
 * Runs the game as the master of an online room and lets bare peers join, ask for slots, create
 * lobby players and leave, checking what the master answers, counts and spawns. Tests start from
 * MasterWithOnePlayer, which leaves the master in the dungeon with one of the four slots taken,
 * then add peers through the rig. RoomManager and RoomRig.Slots show the game's own view, while a
 * peer's view is read from its PeerLog, its player list or RoomC. Messages need frames to travel,
 * so a step that depends on the other side is waited for with rig.Run before it is asserted.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The game as the room's master, with bare peers joining and leaving against the room server.</summary>
public class MasterRoomTests
{
    static RoomRig MasterWithOnePlayer() => MasterWithOnePlayer(out _);

    /// <summary>
    /// The log is attached after the room and dungeon are up but before the join press, so it is
    /// certain to hold the request and the grant that the press causes.
    /// </summary>
    static RoomRig MasterWithOnePlayer(out PeerLog own)
    {
        var rig = new RoomRig();
        rig.GameCreatesRoomAndEntersDungeon();
        own = new PeerLog(rig.Game);
        RoomRig.PressJoin(0);
        // Both conditions matter: the slot is taken first and the unit reaches the roster later,
        // and callers read MyUnit without waiting again.
        rig.Run(() => RoomRig.Occupied.Count == 1 && PlayerManager.GetManager()!.GetPlayerCount() == 1);
        return rig;
    }

    /// <summary>
    /// Returns as soon as the peer itself is in the room. The master may not have answered yet, so
    /// callers wait separately for event 3 (slots reserved) or event 2 (refused).
    /// </summary>
    static RoomClient Join(RoomRig rig, RoomClient peer, string room = "r")
    {
        peer.JoinRoom(room);
        rig.Run(() => peer.InRoom);
        return peer;
    }

    [Fact]
    public void EventNineComesBackThroughTheRoomAndTheMastersOwnRequestTakesTheRoomPath()
    {
        var rig = MasterWithOnePlayer(out var own);
        // The request (event 4) and its grant (event 6) both came back to the master through the room.
        Assert.Equal(new byte[] { RoomManager.MsgType.RoomTryAddPlayer, RoomManager.MsgType.RoomAddPlayerSuccess },
            own.Codes.Where(c => c is RoomManager.MsgType.RoomTryAddPlayer or RoomManager.MsgType.RoomAddPlayerSuccess).ToArray());
        Assert.Equal(1, rig.RoomC(rig.Game));
        var lp = RoomRig.Occupied[0];
        Assert.Equal(rig.Game.LocalActor, lp.View.OwnerActor);
        var unit = lp.MyUnit!;
        // The master spawns the unit as a room object and yet gives it the actor of its lobby
        // player as owner, so both properties are checked.
        Assert.True(unit.View.IsRoomObject);
        Assert.Equal(rig.Game.LocalActor, unit.View.OwnerActor);
        Assert.Equal(180f, unit.Transform.Rotation.EulerAngles().Y, 2);
    }

    [Fact]
    public void AJoinerReservesItsSlotsReceivesTheCachedEventsInOrderAndItsLobbyPlayersTakeThem()
    {
        var rig = MasterWithOnePlayer();
        var (peer, log, _) = rig.Peer("b", count: 2);
        Join(rig, peer);
        rig.Run(() => log.Codes.Contains(RoomManager.MsgType.RoomSlotReserveSuccess));

        // the cached dungeon events came first, in the order the master raised them
        Assert.Equal(new byte[] { 9, 7, 3 }, log.Codes.Take(3).ToArray());
        // Event 3 carries one slot byte for each player the peer asked for with its "count", here
        // two. They must differ from each other and from the slot the master's own player holds.
        var slots = (byte[])log.Events.First(e => e.code == 3).content!;
        Assert.Equal(2, slots.Length);
        Assert.Equal(2, slots.Distinct().Count());
        Assert.DoesNotContain(RoomRig.Occupied[0].Slot, slots);
        // With true the count includes reservations: 1 own player + 2 placeholders = 3. With false
        // it takes real lobby players only, which leaves 1.
        Assert.Equal(3, RoomManager.GetLobbyPlayerCount(true));
        Assert.Equal(1, RoomManager.GetLobbyPlayerCount(false));
        Assert.Equal(RoomManager.ReservedSlotName, RoomRig.Slots[slots[0]]!.Name);
        // The figure published to the room includes reservations too, so the peer reads 3 before
        // it has created any lobby player.
        rig.Run(() => rig.RoomC(peer) == 3);

        // the joiner creates its lobby players: they replace the placeholders and the master spawns their units
        foreach (var s in slots) peer.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { s });
        rig.Run(() => RoomRig.Occupied.Count == 3);
        // Still 3, because each arriving lobby player takes over the slot of its placeholder.
        // Adding them beside the placeholders would give 5.
        Assert.Equal(3, RoomManager.GetLobbyPlayerCount(true));
        Assert.DoesNotContain(GameObject.FindObjectsOfType<LobbyPlayer>(true), l => l.Name == RoomManager.ReservedSlotName);
        rig.Run(() => RoomRig.Occupied.All(l => l.MyUnit != null) && PlayerManager.GetManager()!.GetPlayerCount() == 3);
        foreach (var s in slots)
        {
            var unit = RoomRig.Slots[s]!.MyUnit!;
            Assert.Equal(peer.LocalActor, unit.View.OwnerActor);
            // The peer's copy of the unit arrives some frames later, so the view may still be null
            // here; the wait ends once the peer sees itself as the owner.
            rig.Run(() => peer.GetView(unit.ViewId)?.OwnerActor == peer.LocalActor);
        }
    }

    [Fact]
    public void AFullRoomAnswersEventTwo()
    {
        var rig = MasterWithOnePlayer();
        var (b, bLog, _) = rig.Peer("b", count: 3);
        Join(rig, b);
        rig.Run(() => bLog.Codes.Contains(3));
        // One own player and three reservations fill all four slots, so the next joiner must be
        // refused even though b has created no lobby player yet.
        Assert.Equal(0, RoomManager.GetFreeSlotCount());

        var (c, cLog, _) = rig.Peer("c", count: 1);
        Join(rig, c);
        rig.Run(() => cLog.Codes.Contains(RoomManager.MsgType.RoomNotEnoughSlots));
        // A refused joiner gets no reservation event, and the total staying at 4 shows that the
        // refusal left no placeholder behind.
        Assert.DoesNotContain((byte)3, cLog.Codes);
        Assert.Equal(4, RoomManager.GetLobbyPlayerCount(true));
    }

    [Fact]
    public void AClosedRoomAnswersEventTwo()
    {
        var rig = MasterWithOnePlayer();
        rig.Game.CurrentRoom!.IsOpen = false;
        rig.Frames(2);
        var (b, bLog, _) = rig.Peer("b", count: 1);
        // a closed room cannot be joined by name either; open it for the join, close it before the master sees it
        rig.Game.CurrentRoom!.IsOpen = true;
        rig.Frames(2);
        b.JoinRoom("r");
        // No frame runs between the join call and this line, so the master comes to handle the
        // newcomer with the room already closed.
        rig.Game.CurrentRoom!.IsOpen = false;
        // Either answer ends the wait, so a wrongly granted reservation fails at the assertion
        // below instead of using up the wait.
        rig.Run(() => bLog.Codes.Contains(RoomManager.MsgType.RoomNotEnoughSlots) || bLog.Codes.Contains(3));
        Assert.Contains(RoomManager.MsgType.RoomNotEnoughSlots, bLog.Codes);
        Assert.Equal(1, RoomManager.GetLobbyPlayerCount(true));
    }

    [Fact]
    public void APeerThatLeavesFreesItsSlotsAndCIsRepublished()
    {
        var rig = MasterWithOnePlayer();
        var (b, bLog, _) = rig.Peer("b", count: 1);
        Join(rig, b);
        rig.Run(() => bLog.Codes.Contains(3));
        var slot = ((byte[])bLog.Events.First(e => e.code == 3).content!)[0];
        b.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { slot });
        rig.Run(() => RoomRig.Occupied.Count == 2 && RoomRig.Slots[slot]!.MyUnit != null);

        // The watcher asks for no slots, so it does not change the sum: 1 for the master + 1 for b
        // = 2, and 1 again once b has left.
        var (watcher, _, _) = rig.Peer("w");
        Join(rig, watcher);
        rig.Run(() => rig.RoomC(watcher) == 2);

        b.LeaveRoom();
        rig.Run(() => RoomRig.Occupied.Count == 1);
        Assert.Null(RoomRig.Slots[slot]);
        rig.Run(() => rig.RoomC(watcher) == 1);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        Assert.Equal(GameScenes.Dungeon, Scenes.ActiveScene.Name);  // the master keeps its own player
    }

    [Fact]
    public void AReservationWhoseJoinerLeavesBeforeItsLobbyPlayersArriveIsFreed()
    {
        var rig = MasterWithOnePlayer();
        var (b, bLog, _) = rig.Peer("b", count: 2);
        Join(rig, b);
        rig.Run(() => bLog.Codes.Contains(3));
        // 1 + 2 reserved = 3. The peer leaves without creating a lobby player, so the master has
        // only its placeholders to clear for that actor.
        Assert.Equal(3, RoomManager.GetLobbyPlayerCount(true));

        b.LeaveRoom();
        rig.Run(() => RoomManager.GetLobbyPlayerCount(true) == 1);
        Assert.Equal(3, RoomManager.GetFreeSlotCount());
        rig.Run(() => rig.RoomC(rig.Game) == 1);
        rig.Frames(2);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<LobbyPlayer>(true), l => l.Name == RoomManager.ReservedSlotName);
    }

    [Fact]
    public void SlotRequestsOfPeersAreGrantedWithPlaceholdersAndRefusedWhenFull()
    {
        var rig = MasterWithOnePlayer();
        var (b, bLog, _) = rig.Peer("b");
        Join(rig, b);
        rig.Run(() => bLog.Codes.Contains(3));
        Assert.Empty((byte[])bLog.Events.First(e => e.code == 3).content!);   // "count" 0: an empty reservation

        var ask = new EventOptions { Receivers = EventReceivers.MasterClient };
        // Four requests meet three free slots, so three are granted with event 6 and the last is
        // refused with event 5.
        for (int i = 0; i < 4; i++) b.RaiseEvent(RoomManager.MsgType.RoomTryAddPlayer, null, ask);
        rig.Run(() => bLog.Codes.Contains(RoomManager.MsgType.RoomAddPlayerFailed));
        var granted = bLog.Events.Where(e => e.code == 6).Select(e => (byte)e.content!).ToList();
        Assert.Equal(3, granted.Count);
        Assert.Equal(3, granted.Distinct().Count());
        // The refusal carries the actor number of the peer that asked, unlike a grant, whose
        // content is the slot byte.
        Assert.Equal(b.LocalActor, bLog.Events.First(e => e.code == 5).content);
        Assert.Equal(4, RoomManager.GetLobbyPlayerCount(true));
        // The peer never creates lobby players for its grants, so all three slots are held by
        // placeholders and only the master's player counts as real.
        Assert.Equal(1, RoomManager.GetLobbyPlayerCount(false));
        rig.Run(() => rig.RoomC(b) == 4);
    }

    [Fact]
    public void QuittingLeavesTheRoomAtOnceWithoutTheFade()
    {
        var rig = MasterWithOnePlayer();
        var (b, _, _) = rig.Peer("b");
        Join(rig, b);
        rig.Run(() => b.PlayerList.Length == 2);

        Engine.Quit();
        // No frame is run after Quit, so the room must be left inside the call itself. The other
        // peer only learns of it over the following frames.
        Assert.False(rig.Game.InRoom);
        rig.Run(() => b.PlayerList.Length == 1);
    }

    [Fact]
    public void APeerLeavingWhileItsLobbyPlayerStillWaitsForAUnitFreesTheSlot()
    {
        var rig = MasterWithOnePlayer();
        CombatManager.GetManager()!.EventCombat(false);   // units of newcomers wait for the fight's end
        rig.Frames(2);
        var (b, bLog, _) = rig.Peer("b", count: 1);
        Join(rig, b);
        rig.Run(() => bLog.Codes.Contains(3));
        var slot = ((byte[])bLog.Events.First(e => e.code == 3).content!)[0];
        b.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { slot });
        rig.Run(() => RoomRig.Occupied.Count == 2);
        rig.Frames(5);
        // The fight holds the unit back, so the peer leaves with a lobby player but no unit, and
        // freeing the slot cannot depend on a unit going away.
        Assert.Null(RoomRig.Slots[slot]!.MyUnit);

        b.LeaveRoom();
        rig.Run(() => RoomManager.GetLobbyPlayerCount(true) == 1);
        Assert.Null(RoomRig.Slots[slot]);
        Assert.Equal(3, RoomManager.GetFreeSlotCount());
        rig.Run(() => rig.RoomC(rig.Game) == 1);
        // A return to the main menu would come only after a delay, so a check made at once would
        // miss it.
        rig.Frames(90);
        Assert.Equal(GameScenes.Dungeon, Scenes.ActiveScene.Name);
    }
}
