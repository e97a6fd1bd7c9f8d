/*
 * Plays without a server: an offline room is created, the dungeon is loaded, and controllers join,
 * play and leave there. EnterOffline brings each test to the point where the first floor stands
 * and nobody has joined. From there a press of join should lead to a slot, a lobby player, a unit
 * and a roster entry, and a disconnect should undo them. The managers and slots are reached
 * through static members, so scene loads and waits must come before the reads that depend on them.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Playing locally: an offline room, the dungeon's managers, and local players joining there.</summary>
public class OfflineRoomTests
{
    static RoomRig EnterOffline(bool partyCamera = false)
    {
        var rig = new RoomRig(online: false);
        // The camera template has to be registered before the scene loads, since the dungeon
        // builds and starts its party camera from it.
        if (partyCamera) AvTemplates.Register();
        Network.OfflineMode = true;
        Assert.True(Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 }));
        // Offline there is nothing to wait for: the room is joined and this peer is its master as
        // soon as CreateRoom returns.
        Assert.True(Network.InRoom && Network.IsMasterClient);
        Scenes.Load(GameScenes.Dungeon);
        rig.Frames(3);
        // The pattern also fails on a null manager, so the wait covers the time before the scene
        // has one as well as the building of the floor.
        rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false });
        return rig;
    }

    [Fact]
    public void PlayingLocallyStartsEveryManagerInTheDungeonsFirstFrames()
    {
        var rig = EnterOffline();
        Assert.Equal(GameScenes.Dungeon, Scenes.ActiveScene.Name);
        Assert.True(GrandManager.Instance.Initialized);
        Assert.True(rig.Room.Initialized);
        var dm = DungeonManager.GetManager()!;
        Assert.True(dm.InitialDungeonGenerated);
        Assert.False(dm.GeneratingDungeon);
        Assert.True(CombatManager.GetManager()!.Synced);
        // This peer is the master, so the joining gate opens without streams from anyone else.
        Assert.True(RoomManager.JoiningPreparationsReady());
        Assert.Contains(rig.Room.GameObject, GrandManager.Instance.localManagers);
        Assert.Contains(PlayerManager.GetManager()!.GameObject, GrandManager.Instance.localManagers);
        Assert.Equal(0, RoomManager.GetLobbyPlayerCount(true));
    }

    [Fact]
    public void JoinGameInTheDungeonGivesASlotALobbyPlayerAUnitAndARosterEntry()
    {
        var rig = EnterOffline();
        Assert.True(UIManager.GetManager()!.JoinPromptShown);
        RoomRig.PressJoin(2);
        RoomRig.PressJoin(0);

        var occupied = RoomRig.Occupied;
        Assert.Equal(2, occupied.Count);
        // Slots are picked at random, so the order of the occupied ones need not follow the
        // presses; the ids are sorted before comparing.
        Assert.Equal(new[] { 0, 2 }, occupied.Select(l => l.GetControllerId()).OrderBy(i => i));
        Assert.Empty(GlobalInputHandler.GetQueuedControllers());
        Assert.True(InputMapping.GetPlayer(0)!.IsPlaying);
        // Joining switches the controller's "Assignment" category off; "Default" is checked
        // further down, once the unit exists.
        Assert.False(InputMapping.GetPlayer(0)!.IsCategoryEnabled("Assignment"));
        Assert.All(occupied, l => Assert.True(l.IsReady));
        Assert.True(RoomManager.EveryOneIsReady);

        // Units and their roster entries come after the lobby players, so MyUnit is only read once
        // both are counted.
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 2);
        Assert.False(UIManager.GetManager()!.JoinPromptShown);
        var units = PlayerManager.GetManager()!.GetPlayers();
        Assert.Equal(2, units.Length);
        foreach (var lp in occupied)
        {
            var unit = lp.MyUnit!;
            Assert.NotNull(unit);
            Assert.Same(lp, unit.LobbyPlayer);
            var data = RoomManager.GetData(lp.Slot);
            Assert.Equal(data.name, unit.UnitName);
            Assert.Equal(data.playerColor, unit.Color);
            Assert.Equal(data.startPos, unit.Transform.Position);
            Assert.Equal(unit.MaxHitpoints, unit.GetHitpoints());
            Assert.Equal(lp.GetControllerId(), unit.GetComponent<CharacterInputHandler>()!.ControllerId);
            Assert.True(InputMapping.GetPlayer(lp.GetControllerId())!.IsCategoryEnabled("Default"));
            // The lookup is checked in the other direction too, from the unit back to the slot
            // that its name, colour and start position came from.
            Assert.Equal(lp.Slot, RoomManager.GetSlotOfPlayerUnit(unit));
        }
    }

    [Fact]
    public void AFifthPlayerIsRefusedAndTheQueueEmptied()
    {
        var rig = EnterOffline();
        for (int i = 0; i < 4; i++) RoomRig.PressJoin(i);
        Assert.Equal(4, RoomRig.Occupied.Count);
        Assert.Equal(4, RoomRig.Occupied.Select(l => l.Slot).Distinct().Count());

        GlobalInputHandler.FillControllerQueue(new[] { 5 });
        // The queue is filled directly and the add called by hand, to see its result. A full room
        // gives false, logs the reason and still empties the queue, so the refused controller does
        // not stay queued.
        Assert.False(rig.Room.InternalTryAddPlayer(0));
        Assert.True(rig.Logged("Room has no space for more players"));
        Assert.Empty(GlobalInputHandler.GetQueuedControllers());
        Assert.Equal(4, RoomRig.Occupied.Count);
    }

    [Fact]
    public void TheLastLocalPlayerLeavingReturnsToTheMainMenuWithEmptySlots()
    {
        var rig = EnterOffline();
        RoomRig.PressJoin(0);
        RoomRig.PressJoin(1);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 2);
        var first = RoomRig.Occupied[0];
        // Read before the disconnect, because the lobby player is destroyed with it and the input
        // checks below still need the id.
        int controller = first.GetControllerId();

        first.MyUnit!.Disconnect();
        rig.Frames(3);
        Assert.Single(RoomRig.Occupied);
        Assert.False(first.Exists());
        var input = InputMapping.GetPlayer(controller)!;
        Assert.True(input.IsCategoryEnabled("Assignment"));
        Assert.False(input.IsCategoryEnabled("Default"));
        Assert.False(input.IsPlaying);
        Assert.Equal(1, PlayerManager.GetManager()!.GetPlayerCount());
        // Leaving for the menu takes a while, so ninety frames are run to show that it does not
        // start while one local player remains.
        rig.Frames(90);
        Assert.Equal(GameScenes.Dungeon, Scenes.ActiveScene.Name);  // one own player is left: the device stays

        RoomRig.Occupied[0].MyUnit!.Disconnect();
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 200);
        Assert.False(Network.InRoom);
        // The four slots themselves remain after the return to the menu; only their occupants are
        // gone.
        Assert.Equal(4, RoomManager.GetLobbySlotCount());
        Assert.Equal(0, RoomManager.GetLobbyPlayerCount(true));
        Assert.False(rig.Room.Initialized);
    }

    [Fact]
    public void EventNineOutsideTheMainMenuInitialisesAtOnceAndAReloadDoesNotRequestSlotsAgain()
    {
        var rig = EnterOffline();
        RoomRig.PressJoin(0);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        var lp = RoomRig.Occupied[0];

        // the game-over restart reloads the dungeon: the lobby player keeps its slot and gets a new unit
        Scenes.Load(GameScenes.Dungeon);
        // The old scene's roster also held one player, so without these frames the wait below
        // could pass before the reload has taken effect.
        rig.Frames(2);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        Assert.Single(RoomRig.Occupied);
        // The same lobby player object must survive the reload. A second slot request would show
        // up as another occupied slot.
        Assert.Same(lp, RoomRig.Occupied[0]);
        Assert.NotNull(lp.MyUnit);
        Assert.Equal(1, RoomManager.GetLobbyPlayerCount(true));
    }

    [Fact]
    public void SlotChoiceShufflesAllFourCandidatesOnTheGlobalGenerator()
    {
        var rig = EnterOffline();
        Random.InitState(1234);
        // Nobody has joined, so all four slots are candidates. The draw made right after FindSlot
        // records where it left the generator.
        byte slot = RoomManager.FindSlot();
        float next = Random.Value;

        Random.InitState(1234);
        var expected = new List<int> { 0, 1, 2, 3 };
        expected.Shuffle();
        Assert.Equal(expected[0], slot);
        // From the same seed, a plain shuffle of 0 to 3 must give the same first entry and the
        // same following draw, which shows that FindSlot moves the generator on exactly as far as
        // one full shuffle.
        Assert.Equal(Random.Value, next);
        _ = rig;
    }

    [Fact]
    public void WithThePartyCameraRegisteredTheDungeonStartsItAndTheStatusLineShowsTheRoom()
    {
        var rig = EnterOffline(partyCamera: true);
        var camera = CameraManager.GetManager();
        Assert.NotNull(camera);
        Assert.Contains(camera!.GameObject, GrandManager.Instance.localManagers);
        RoomRig.PressJoin(0);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        var status = RoomManager.StatusText();
        // The slot, and with it the player's name, is random, so only the fixed start and end of
        // the line are compared literally and the name is looked up.
        Assert.StartsWith("Dungeon | offline room | slots", status);
        Assert.Contains(RoomRig.Occupied[0].UnitName + "+*", status);
        // The player who joined in the dungeon counts as local, as one gathered in the menu does online.
        Assert.EndsWith("local 1 | roster 1", status);
        Assert.Equal(1, RoomManager.GetLocalPlayerCount());
        // The camera's roster source must list the one unit as well, in step with the local and
        // roster counts of the status line.
        Assert.Single(AvSources.Roster!);
    }
}
