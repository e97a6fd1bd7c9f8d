using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The lobby's own operations: the search's dialog, making a game, joining a friend's room by its code.</summary>
public class LobbyTests
{
    readonly MenuRig rig = new();

    MultiplayerMenuHandler Lobby(bool withPlayer = true)
    {
        rig.BootToMainMenu();
        MainMenuManager.GetManager()!.PlayOnline();
        rig.Run(() => Network.IsConnectedAndReady);
        rig.Host.Run(2);
        if (withPlayer) rig.Tap(Key.Enter);
        return MultiplayerMenuHandler.GetManager()!;
    }

    [Fact]
    public void TheSearchShowsADialogWhoseCancelStopsItAndWaitsForPlayersAgain()
    {
        var lobby = Lobby();
        Assert.Same(lobby.findGameButton!.GameObject, UiEvents.Current!.Selected);   // selected once someone joined
        rig.Tap(Key.Enter);
        Assert.True(Matchmaker.Instance!.IsSearching);
        Assert.Equal(MultiplayerMenuHandler.FindingGameText, StupidConfirmationWindow.Message);
        Assert.False(RoomManager.IsWaitingForPlayers);
        rig.Tap(Key.Enter);                                      // its CANCEL button
        Assert.False(Matchmaker.Instance!.IsSearching);
        Assert.False(StupidConfirmationWindow.IsOpen);
        Assert.True(RoomManager.IsWaitingForPlayers);
        Assert.True(lobby.IsOpen);
    }

    // The question used to end in "CREATE GAME FAILED" whatever the answer: YES makes a public room, NO a private
    // one; only with nobody gathered does it fail.
    [Theory]
    [InlineData(true, false, "")]
    [InlineData(true, true, "")]
    [InlineData(false, true, MultiplayerMenuHandler.CreateGameFailedText)]
    public void TheCreateGameQuestionMakesAPublicOrAPrivateRoom(bool withPlayer, bool yes, string failure)
    {
        var lobby = Lobby(withPlayer);
        lobby.CreateGame();
        Assert.Equal(MultiplayerMenuHandler.CreateGameQuestion, StupidConfirmationWindow.Message);
        var q = StupidConfirmationWindow.Top!;
        (yes ? q.leftButton : q.rightButton)!.Press();
        if (failure.Length > 0)
        {
            Assert.Equal(failure, StupidConfirmationWindow.Message);
            Assert.Equal(1, StupidConfirmationWindow.OpenCount);
            return;
        }
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon, 600);
        Assert.True(Network.IsMasterClient);
        Assert.Equal(yes, Network.CurrentRoom!.IsVisible);
    }

    [Fact]
    public void AFriendsPrivateRoomIsJoinedByTheCodeTypedInTheLobby()
    {
        var friend = rig.Other("friend");
        friend.CreateRoom(null, new RoomOptions { MaxPlayers = 4, IsVisible = false });
        rig.Run(() => friend.InRoom);
        var lobby = Lobby();
        UiEvents.Current!.Select(lobby.roomCodeField!.GameObject);
        rig.Devices.Type(friend.CurrentRoom!.Name);
        rig.Host.Step();
        Assert.Equal(friend.CurrentRoom.Name, lobby.roomCodeField.Text);
        rig.Tap(Key.Backspace);                                  // edits the field: the lobby stays open
        Assert.True(lobby.IsOpen);
        rig.Devices.Type(friend.CurrentRoom.Name[^1..]);
        rig.Host.Step();
        lobby.inviteFriendsButton!.Press();
        Assert.Equal(MultiplayerMenuHandler.StartingGameText, StupidConfirmationWindow.Message);
        rig.Run(() => Network.InRoom, 300);
        Assert.Equal(friend.CurrentRoom.Name, Network.CurrentRoom!.Name);
        rig.Host.RunSeconds(1.2f);
        Assert.False(StupidConfirmationWindow.IsOpen);
    }

    // Leaving the "STARTING GAME" dialog used to leave the look-ups running, which still joined the room later.
    [Fact]
    public void ExitingTheStartingDialogStopsTheJoin()
    {
        var friend = rig.Other("friend");
        friend.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        rig.Run(() => friend.InRoom);
        var lobby = Lobby();
        Network.Disconnect();                                    // the join has to connect first
        lobby.JoinFriendsGame(friend.CurrentRoom!.Name);
        StupidConfirmationWindow.Top!.leftButton!.Press();       // EXIT LOBBY
        Assert.False(StupidConfirmationWindow.IsOpen);
        rig.Host.RunSeconds(5f);
        Assert.False(Network.InRoom);
        Assert.False(lobby.IsJoiningFriend);
    }

    [Fact]
    public void ACodeOfNoRoomGivesUpAfterItsLookUpsWithADialog()
    {
        var lobby = Lobby();
        lobby.JoinFriendsGame("room-none");
        rig.Host.RunSeconds(10f);
        Assert.Equal(MultiplayerMenuHandler.StartingGameText, StupidConfirmationWindow.Message);
        rig.Host.RunSeconds(11f);
        Assert.StartsWith(MultiplayerMenuHandler.RoomNotFoundText, StupidConfirmationWindow.Message);
        Assert.Equal(1, StupidConfirmationWindow.OpenCount);     // the starting dialog closed once, nothing else with it
        Assert.False(Network.InRoom);
    }
}
