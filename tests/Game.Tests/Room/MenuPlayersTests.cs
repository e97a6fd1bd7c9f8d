/*
 * Checks how queued controllers become local players in the main menu, and how that party is
 * counted, limited and sent searching for a game. RoomManager holds the ordered list of controller
 * ids, GlobalInputHandler the queue it draws from, and the network player carries the party's
 * size. These are static, so each test builds a new RoomRig before touching them.
 */
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Local players gathered in the main menu.</summary>
public class MenuPlayersTests
{
    [Fact]
    public void WhileWaitingEveryNewControllerBecomesALocalPlayerInPressingOrder()
    {
        var rig = new RoomRig();
        RoomManager.SetWaitingForPlayers(true, 0);
        foreach (int c in new[] { 2, 0, 3 }) RoomRig.PressJoin(c);
        Assert.Equal(new[] { 2, 0, 3 }, RoomManager.LocalPlayers);
        Assert.Equal(3, RoomManager.GetLocalPlayerCount());
        Assert.Equal(3, Network.LocalPlayer.GetPlayerCount());
        Assert.True(InputMapping.GetPlayer(0)!.IsPlaying);

        // a local player pressing again, with nobody else queued: the queue is emptied, nobody is added
        GlobalInputHandler.FillControllerQueue(new[] { 0 });
        RoomManager.TryAddPlayer(0);
        Assert.Empty(GlobalInputHandler.GetQueuedControllers());
        Assert.Equal(3, RoomManager.GetLocalPlayerCount());

        RoomManager.LocalPlayerLeave(0);
        // Removing a player from the middle keeps the pressing order of the others: 2, 0, 3
        // becomes 2, 3.
        Assert.Equal(new[] { 2, 3 }, RoomManager.LocalPlayers);
        Assert.False(InputMapping.GetPlayer(0)!.IsPlaying);
        Assert.Equal(2, Network.LocalPlayer.GetPlayerCount());

        RoomManager.ClearPlayers();
        Assert.Empty(RoomManager.LocalPlayers);
        _ = rig;
    }

    [Fact]
    public void WaitingStartsOnlyAfterItsDelayAndThenEmptiesTheQueue()
    {
        var rig = new RoomRig();
        RoomManager.SetWaitingForPlayers(false, 0);
        RoomRig.PressJoin(1);
        Assert.Empty(RoomManager.LocalPlayers);
        RoomManager.SetWaitingForPlayers(true, 2f);
        rig.Host.RunSeconds(1.9f);
        Assert.False(RoomManager.IsWaitingForPlayers);
        // At 1.9 of 2 seconds the early press is still queued. The next 0.2 seconds pass the
        // delay, and the start of waiting drops it.
        Assert.Equal(new[] { 1 }, GlobalInputHandler.GetQueuedControllers());
        rig.Host.RunSeconds(0.2f);
        Assert.True(RoomManager.IsWaitingForPlayers);
        Assert.Empty(GlobalInputHandler.GetQueuedControllers());
    }

    [Fact]
    public void TheAllowedCountTakesQueuedControllersOnlyInTheMainMenu()
    {
        var rig = new RoomRig();
        GlobalInputHandler.FillControllerQueue(new[] { 1, 2, 3 });
        RoomManager.SetAllowedLocalPlayerCount(2);
        Assert.Equal(new[] { 1, 2 }, RoomManager.LocalPlayers);
        Assert.Equal(2, Network.LocalPlayer.GetPlayerCount());
        // The count is a limit on the whole party, not a number to add: two players are already
        // in, so controller 3 stays queued.
        RoomManager.SetAllowedLocalPlayerCount(2);
        Assert.Equal(new[] { 3 }, GlobalInputHandler.GetQueuedControllers());

        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        rig.Frames(3);
        RoomManager.SetAllowedLocalPlayerCount(4);
        // Controller 3 was left in the queue and the limit now allows four, yet the party stays at
        // two because the dungeon is the active scene.
        Assert.Equal(2, RoomManager.GetLocalPlayerCount());
    }

    [Fact]
    public void TheDelayedSearchStartsAfterOneAndAHalfSecondsForTheLocalParty()
    {
        var rig = new RoomRig();
        rig.ConnectGame();
        RoomManager.SetWaitingForPlayers(true, 0);
        RoomRig.PressJoin(0);
        RoomRig.PressJoin(1);
        var mm = Matchmaker.Instance!;

        rig.Room.StartRoutine(rig.Room.FindGameDelayed());
        // The two runs bracket the 1.5 second delay: no search at 1.4 seconds, a running one at
        // 1.6.
        rig.Host.RunSeconds(1.4f);
        Assert.False(mm.IsSearching);
        rig.Host.RunSeconds(0.2f);
        Assert.True(mm.IsSearching);
        rig.Run(() => mm.RandomJoinsAsked > 0);
        Assert.Equal(2, mm.WantedCount);   // a party of two wants rooms with two slots taken
    }
}
