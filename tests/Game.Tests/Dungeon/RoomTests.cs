using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Rooms, doors and the exit portal, played by a local party of two in an offline room.</summary>
public class RoomTests
{
    static RoomRig Party(int players = 2)
    {
        var rig = FloorRig.Offline(players);
        rig.Run(() => FloorRig.Dm.doors.Values.All(d => d.myDoorInteract != null));
        return rig;
    }

    /// <summary>The first door out of the start room and the room behind it.</summary>
    static (Door door, DungeonRoom room) FirstWay()
    {
        var door = FloorRig.Dm.doors[1];
        return (door, door.myRooms.Single(r => r.id != 1));
    }

    /// <summary>Opens the way room by room through empty ones until a closed door leads from a done room into a fight.</summary>
    /// <summary>Runs the room's fight to its end: each enemy that comes in is struck down at once.</summary>
    internal static void WinFight(RoomRig rig, DungeonRoom room)
    {
        var cm = CombatManager.GetManager()!;
        // the whole encounter comes in first: the fight's opening, and its spawns
        rig.Frames((int)((DungeonRoom.preDuration + DungeonRoom.spawnDuration + DungeonRoom.postDuration) * 60f) + 30);
        rig.Run(() =>
        {
            foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
                if (!e.IsDead && e.GameObject.ActiveInHierarchy)
                    e.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = e.MaxHitpoints * 2f }, false, Array.Empty<int>());
            return !cm.InCombat() && room.isDone;
        }, 900);
    }

    internal static (Door door, DungeonRoom room) WayToAFight()
    {
        var dm = FloorRig.Dm;
        for (int guard = 0; guard < 50; guard++)
        {
            var fight = dm.doors.Values.FirstOrDefault(d => !d.IsOpen && d.myRooms.Any(r => r.isDone)
                && d.myRooms.Any(r => !r.isDone && r.EncounterType == EncounterType.Combat && r.SetEncounters.Length == 0));
            if (fight != null) return (fight, fight.myRooms.First(r => !r.isDone));
            var empty = dm.doors.Values.First(d => !d.IsOpen && d.myRooms.Any(r => r.isDone) && d.myRooms.Any(r => !r.isDone));
            empty.InteractOpen();
            // a puzzle room on the way counts as won: its fight is not what these tests look at
            foreach (var r in empty.myRooms)
                if (!r.isDone && r.EncounterType == EncounterType.Event)
                {
                    r.MarkDone();
                    if (!dm.doneRooms.Contains(r.id)) dm.doneRooms.Add(r.id);
                }
        }
        throw new InvalidOperationException("no fight on this floor");
    }

    /// <summary>The first unit holds interact on the door it stands at until the door opens.</summary>
    internal static void HoldInteract(RoomRig rig, Door door)
    {
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        var interactor = unit.GetComponent<Interactor>()!;
        rig.Run(() => interactor.Target == door.myDoorInteract);
        Assert.True(interactor.StartInteract());
        rig.Run(() => door.IsOpen);
        Assert.Null(door.myDoorInteract!.Receivers.FirstOrDefault(r => r.Target == door.myDoorInteract));
    }

    /// <summary>Opens the door from a done room into the room.</summary>
    internal static Door OpenInto(DungeonRoom room)
    {
        var door = FloorRig.Dm.doors.Values.First(d => d.myRooms.Contains(room) && d.myRooms.Any(r => r.isDone));
        door.InteractOpen();
        return door;
    }

    [Fact]
    public void APartyAtADoorNextToADoneRoomOpensItAndTheRoomBehindTakesTheQueuesHead()
    {
        var rig = Party();
        var (door, room) = FirstWay();
        var queue = EncounterManager.GetManager()!;
        var head = queue.GetEncounter();
        Assert.False(door.myDoorInteract!.CanInteract());

        FloorRig.MoveParty(door.Transform.Position, door.Transform.Forward);
        rig.Frames(3);
        Assert.Equal(2, door.NearCount);                   // one count a unit
        Assert.True(door.myDoorInteract!.CanInteract());
        HoldInteract(rig, door);

        Assert.False(room.inFog);
        Assert.True(room.GameObject.ActiveSelf);
        Assert.Contains(door, DungeonManager.GetManager()!.CurrentDoors);
        Assert.Contains(door.id, FloorRig.Dm.openDoors);
        Assert.Contains(room.id, FloorRig.Dm.openRooms);
        if (room.EncounterType == EncounterType.Combat)
        {
            Assert.Same(head, room.chosenEncounter);
            Assert.Same(head, queue.GetEncounter());       // peeked, not taken
        }
        rig.Run(() => door.OpenAmount == 1f && !door.myCollider!.Enabled);
    }

    [Fact]
    public void AFightStartsOnlyWithEveryLobbyPlayerInsideAndReadyAndARoomWithoutEnemiesIsWonAtOnce()
    {
        var rig = Party();
        var dm = FloorRig.Dm;
        var cm = CombatManager.GetManager()!;
        var queue = EncounterManager.GetManager()!;
        var (door, room) = WayToAFight();
        int queued = queue.ChosenEncounters.Count;
        OpenInto(room);
        Assert.False(room.isDone);
        var units = PlayerManager.GetManager()!.GetPlayers();
        var inside = room.Transform.Position;

        units[0].Transform.Position = inside;
        rig.Frames(10);
        Assert.Empty(DoorPointer.Instance!.arrowPositions);           // no arrows on a new floor before a fight ends
        Assert.Single(room.insiders);
        Assert.False(room.startedCombat);
        Assert.False(cm.InCombat());

        // everyone inside, but one lobby player is not ready: still no fight
        LobbyPlayer.SetMyPlayersReady(false);
        units[1].Transform.Position = inside + new Vector3(1.6f, 0f, 0f);
        rig.Frames(10);
        Assert.Equal(2, room.insiders.Count);
        Assert.False(room.startedCombat);

        LobbyPlayer.SetMyPlayersReady(true);
        rig.Frames(3);
        Assert.True(room.startedCombat);
        Assert.True(cm.InCombat());
        Assert.Equal(room.id, dm.currentRoomId);
        Assert.Equal(queued - 1, queue.ChosenEncounters.Count);        // the fight took the queue's head
        Assert.All(dm.doors.Values, d => Assert.False(d.IsOpen));      // the floor shut around it
        Assert.All(dm.rooms.Values.Where(r => r != room), r => Assert.True(r.inFog));

        // the fight is won, the room is done and its doors open
        WinFight(rig, room);
        Assert.Equal(1, dm.CurrentFloorDepth);
        Assert.Equal(1, queue.ConsumedCount);                          // winning takes no second entry
        Assert.Contains(room.id, dm.doneRooms);
        Assert.True(door.IsOpen);
        Assert.Null(door.myDoorInteract);                              // open for good: its interactor went
        Assert.False(room.inFog);
        rig.Frames(2);
        Assert.NotEmpty(DoorPointer.Instance!.arrowPositions);        // now they point to the closed doors
    }

    [Fact]
    public void DuringAFightAUnitInTheRoomsDoorwayIsPutBackInsideAndOneAgainstAWallOrFarOffIsNot()
    {
        var rig = Party();
        var (door, room) = WayToAFight();
        OpenInto(room);
        var units = PlayerManager.GetManager()!.GetPlayers();
        FloorRig.MoveParty(room.Transform.Position);
        rig.Run(() => room.startedCombat, 60);
        var (min, max) = room.Box!.Bounds;
        bool Inside(Vector3 p) => p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z;

        // stepped back through the closing door: on the far side of its line, in the start room's fog
        var toRoom = room.Transform.Position - door.Transform.Position;
        // a door sits in a wall along x or z: straight through it
        var inward = MathF.Abs(toRoom.X) > MathF.Abs(toRoom.Z) ? new Vector3(MathF.Sign(toRoom.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(toRoom.Z));
        var outside = door.Transform.Position - inward * 0.4f;
        units[1].Transform.Position = outside;
        rig.Frames(2);
        Assert.True(Inside(units[1].Transform.Position), $"left in the doorway at {units[1].Transform.Position}");
        Assert.True(Vector3.Distance(outside, units[1].Transform.Position) < 2f, "put just inside, not across the room");

        // one against a side wall stands on the box's edge and is left there; one far away is not pulled across the floor
        var side = new Vector3(inward.Z, 0f, -inward.X);
        var wall = room.Transform.Position + side * (Vector3.Dot(max - min, new Vector3(MathF.Abs(side.X), 0f, MathF.Abs(side.Z))) * 0.5f + 0.05f);
        var far = room.Transform.Position + inward * 40f;
        units[0].Transform.Position = wall;
        units[1].Transform.Position = far;
        room.StepOwnUnitsInside();
        Assert.Equal(wall, units[0].Transform.Position);
        Assert.Equal(far, units[1].Transform.Position);
    }

    [Fact]
    public void ARoomCountsItsEnemiesDownIsDoneWithTheLastAndADyingBolstererStrengthensTheRest()
    {
        var rig = Party();
        Dummy.RegisterTemplate();
        var dm = FloorRig.Dm;
        var cm = CombatManager.GetManager()!;
        var (_, room) = WayToAFight();
        OpenInto(room);
        FloorRig.MoveParty(room.Transform.Position);
        rig.Run(() => cm.InCombat());
        var enemies = new[] { CombatRig.Spawn(), CombatRig.Spawn() };
        foreach (var e in enemies) room.AddEnemy(e);
        // the room's own encounter comes in as well: strike it down, so these two are all that is left
        rig.Frames((int)((DungeonRoom.preDuration + DungeonRoom.spawnDuration + DungeonRoom.postDuration) * 60f) + 30);
        foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
            if (!e.IsDead && Array.IndexOf(enemies, (object)e) < 0)
                e.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = e.MaxHitpoints * 2f }, false, Array.Empty<int>());
        rig.Frames(2);
        Assert.Equal(2, room.enemyCount);
        enemies[0].LocalUnitUpgrades.bolsters = 1;
        enemies[0].LocalUnitUpgrades.bolsterDamageMultiplier = 1.5f;

        rig.Frames(200);                                   // past the fight's opening: enemies are in, so it goes on
        Assert.True(cm.InCombat());
        enemies[0].Die();
        Assert.Equal(1, room.enemyCount);
        Assert.Equal(1.5f, enemies[1].UnitUpgrades.damageMultiplier, 4);
        rig.Frames(90);
        Assert.False(room.isDone);
        enemies[1].Die();
        rig.Run(() => room.isDone && !cm.InCombat());
        Assert.Equal(1, dm.CurrentFloorDepth);
    }

    [Fact]
    public void AUnitWithTwoCollidersCountsOnceAndAReservedSlotHoldsTheFight()
    {
        var rig = Party(players: 1);
        var (door, room) = FirstWay();
        door.InteractOpen();
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        var second = new GameObject("Hands", unit.Transform);
        second.AddComponent<SphereCollider>().Radius = 0.3f;
        // a second slot reserved for a player who has no unit yet
        rig.Room.ReserveSlots(1);
        Assert.Equal(2, RoomManager.GetLobbyPlayerCount(true));

        unit.Transform.Position = room.Transform.Position;
        rig.Frames(10);
        Assert.Single(room.insiders);
        Assert.False(room.startedCombat);
    }

    [Theory]
    [InlineData("out of view")]
    [InlineData("unusable")]
    public void AUnitStillInTheDoorwayWhenTheDoorIsUsableAgainCanOpenIt(string how)
    {
        var rig = Party(players: 1);
        var (door, _) = FirstWay();
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        unit.Transform.Position = door.Transform.Position;
        var interactor = unit.GetComponent<Interactor>()!;
        rig.Run(() => interactor.Target == door.myDoorInteract);
        // the door leaves every camera's view a moment (the camera swinging to another player) or is unusable a moment
        var proxy = door.myDoorInteract!.visibilityProxy;
        if (how == "out of view") { Assert.NotNull(proxy); proxy!.OnBecameInvisible(); }
        else door.myDoorInteract.SetCanInteract(false);
        rig.Frames(Interactor.framesPerCheck + 1);
        if (how == "out of view")
        {
            Assert.False(door.myDoorInteract.CanInteract());
            proxy!.OnBecameVisible();
        }
        rig.Frames(Interactor.framesPerCheck + 1);
        Assert.Equal(1, door.NearCount);                           // it never left the doorway
        HoldInteract(rig, door);
    }

    [Fact]
    public void ARoomThePartyOpenedStaysOpenWhenAPlayerStepsBackOutOrAlongTheWall()
    {
        var rig = Party(players: 1);
        var (door, room) = WayToAFight();
        Assert.Equal(1, door.id);                                  // on this floor the start room opens into a fight
        var unit = PlayerManager.GetManager()!.GetPlayers()[0];
        unit.Transform.Position = door.Transform.Position;
        HoldInteract(rig, door);
        rig.Room.ReserveSlots(1);                                  // so stepping in starts no fight
        // walking in: still at the door, already in the room; then on into it
        unit.Transform.Position = door.Transform.Position + (room.Transform.Position - door.Transform.Position) * (1.5f / Vector3.Distance(room.Transform.Position, door.Transform.Position));
        rig.Frames(5);
        unit.Transform.Position = room.Transform.Position;
        rig.Frames(5);
        Assert.Single(room.insiders);

        // back out into the start room, then along the wall beside the door, out of its reach
        unit.Transform.Position = FloorRig.Dm.rooms[1].Transform.Position;
        rig.Frames(5);
        unit.Transform.Position = door.Transform.Position + door.Transform.Right * 4f - (room.Transform.Position - door.Transform.Position) * 0.1f;
        rig.Frames(5);
        Assert.False(room.inFog);
        Assert.True(door.IsOpen);
        Assert.Contains(door, DungeonManager.GetManager()!.CurrentDoors);
        Assert.True(room.GameObject.ActiveSelf);
    }

    [Fact]
    public void ThePortalTakesACompletePartyToTheNextFloor()
    {
        var rig = Party();
        var dm = FloorRig.Dm;
        var goalRoom = dm.rooms.Values.Single(r => r.spawnGoal);
        goalRoom.MarkDone();               // an empty room, done when the party opened it
        goalRoom.SetFog(false);
        var goal = goalRoom.GetComponentInChildren<Goal>()!;
        var units = PlayerManager.GetManager()!.GetPlayers();
        var first = dm.rooms.Values.ToList();

        units[0].Transform.Position = goal.Transform.Position;
        rig.Frames(10);
        Assert.Single(goal.playersInGoal);
        Assert.False(goal.returning);
        units[0].Transform.Position = dm.rooms[1].Transform.Position;   // one walks out again: dropped
        rig.Frames(5);
        Assert.Empty(goal.playersInGoal);

        FloorRig.MoveParty(goal.Transform.Position);
        rig.Frames(5);
        Assert.True(goal.returning, $"in goal {goal.playersInGoal.Count} lobby {RoomManager.GetLobbyPlayerCount(true)} ready {RoomManager.EveryOneIsReady} active {goal.GameObject.ActiveInHierarchy}");
        Assert.True(dm.GeneratingDungeon);
        FloorRig.WaitForFloor(rig, 2);
        Assert.Equal(1, dm.CurrentFloor);
        Assert.All(first, r => Assert.False(r.Exists()));
        Assert.NotEmpty(dm.rooms);
        Assert.Equal(Theme.Mines, dm.CurrentTheme);                      // floors 1 and 2 are the Mines
    }
}
