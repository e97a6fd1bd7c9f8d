/*
 * Checks the pause menu's player list and room visibility with a second peer in the room, made by
 * rig.Other. In the first test this device is the master and "friend" joins it; in the second this
 * device is a guest in a room created by "host". Both open the pause menu, go on to the list
 * through its button and read the rows. Changes travel between peers, so the tests step frames
 * until the other side has them.
 */
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The pause menu online: the player list and the room's visibility.</summary>
public class PlayerListTests
{
    readonly MenuRig rig = new(gameScenes: true);

    /// <summary>This device, master of its own matchmade room in the dungeon with two players (keyboard and a pad), and a friend joined.</summary>
    RoomClient MasterWithAFriend()
    {
        Scenes.Load(GameScenes.Bootstrap);
        // The key that skips the intro is pressed only after the next scene's load is pending, so
        // there is something to hand over to.
        rig.Run(() => GameObject.FindObjectOfType<IntroVideoManager>()?.PendingLoad != null, 30);
        rig.Host.RunSeconds(0.5f);
        rig.Tap(Key.F5);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 90);
        rig.Host.Step();
        MainMenuManager.GetManager()!.PlayOnline();
        rig.Run(() => Network.IsConnectedAndReady, 300);
        rig.Devices.ConnectGamepad(0);
        rig.Tap(Key.Enter);
        rig.Devices.Press(0, PadButton.South);
        rig.Host.Step();
        rig.Devices.Release(0, PadButton.South);
        rig.Host.Step();
        Assert.Equal(2, RoomManager.GetLocalPlayerCount());
        MultiplayerMenuHandler.GetManager()!.FindGame();
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && DungeonManager.GetManager() is { InitialDungeonGenerated: true }, 1500);
        // Distinct counts units, not list entries, so one unit listed twice does not pass for two.
        rig.Run(() => PlayerManager.GetManager()?.GetPlayers().Distinct().Count() == 2, 600);
        var friend = rig.Other("friend");
        friend.JoinRoom(Network.CurrentRoom!.Name);
        // PlayerList counts devices in the room. It reaches 2 with the friend, although this
        // device alone brings two units.
        rig.Run(() => Network.PlayerList.Length == 2, 300);
        rig.Host.Run(3);
        return friend;
    }

    [Fact]
    public void TheMasterSeesEveryPlayerWithHeadsAndRemovesAnotherButNotItself()
    {
        var friend = MasterWithAFriend();
        rig.Tap(Key.Escape);
        rig.Host.Run(2);
        var pause = (PauseMenuHandler)DynamicMenuManager.Instance.Top!;
        Assert.True(pause.removePlayerButton!.GameObject.ActiveSelf);
        Assert.True(pause.matchmakingButton!.IsInteractable());
        Assert.Contains(Network.CurrentRoom!.Name, pause.roomText!.Value);   // the code friends join by

        pause.removePlayerButton.Press();
        rig.Host.Run(2);
        var list = (PlayerListMenu)DynamicMenuManager.Instance.Top!;
        Assert.Equal(2, list.players.Count);
        // Rows are picked by whose they are, so the test does not depend on their order in the
        // list.
        var mine = list.players.Single(r => r.roomPlayer!.IsLocal);
        var theirs = list.players.Single(r => !r.roomPlayer!.IsLocal);
        Assert.Equal(2, mine.playerHeadSlots.Count(h => h.GameObject.ActiveSelf));   // a head for each of its units
        var face = mine.playerHeadSlots[0].Transform.GetChild(0).GameObject.GetComponent<UiImage>()!;
        // The three channels add up to 0 only for plain black, so any other sum shows that a
        // colour was set.
        Assert.NotEqual(0f, face.Color.X + face.Color.Y + face.Color.Z);   // in its slot's colour
        // The friend is in the room but has brought no units, so its row stands without a head.
        Assert.Equal(0, theirs.playerHeadSlots.Count(h => h.GameObject.ActiveSelf));
        Assert.StartsWith("friend", theirs.playerNameField!.Value);
        Assert.False(mine.removePlayerButton!.IsInteractable());
        Assert.True(theirs.removePlayerButton!.IsInteractable());

        theirs.removePlayerButton.Press();
        // The friend has to learn of its removal over the network. Waiting on its own InRoom
        // proves that it left, and the list must then drop its row by itself.
        rig.Run(() => !friend.InRoom, 120);
        rig.Host.Run(2);
        Assert.Single(list.players);

        list.backButton!.Press();
        rig.Host.Run(2);
        Assert.Same(pause, DynamicMenuManager.Instance.Top);
        // Leaving the list clears its rows, so a later opening does not add to old ones.
        Assert.Empty(list.players);

        pause.matchmakingButton.Press();                 // private: off the matchmaking, still joined by code
        // The matchmaking button only asks; the room changes when the window's right button is
        // pressed.
        StupidConfirmationWindow.Top!.rightButton!.Press();
        Assert.False(Network.CurrentRoom!.IsVisible);
    }

    // Any peer could make the room public again: only the master may.
    [Fact]
    public void APeerThatIsNotTheMasterCannotChangeTheRoomOrRemoveAnyone()
    {
        Scenes.Load(GameScenes.Bootstrap);
        rig.Run(() => GameObject.FindObjectOfType<IntroVideoManager>()?.PendingLoad != null, 30);
        rig.Host.RunSeconds(0.5f);
        rig.Tap(Key.F5);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 90);
        var host = rig.Other("host");
        // The room is created without a name of the caller's, so the guest takes it from
        // host.CurrentRoom below. It starts hidden, so a change let through by mistake would show
        // as IsVisible being true.
        host.CreateRoom(null, new RoomOptions { MaxPlayers = 4, IsVisible = false });
        rig.Run(() => host.InRoom);
        Matchmaker.ConnectToRoomService();
        rig.Run(() => Network.IsConnectedAndReady);
        Network.JoinRoom(host.CurrentRoom!.Name);
        rig.Run(() => Network.InRoom);
        Scenes.Load(GameScenes.Dungeon);
        rig.Host.Run(3);

        // No local player has joined on this device, so the menu is shown by its template name and
        // not by a pause key.
        var pause = (PauseMenuHandler)DynamicMenuManager.Instance.ShowMenu(PauseMenuHandler.TemplateName)!;
        rig.Host.Run(2);
        Assert.True(pause.matchmakingButton!.GameObject.ActiveSelf);
        Assert.False(pause.matchmakingButton.IsInteractable());
        // Both methods are called directly, past the disabled button: they must refuse a guest
        // themselves, without even opening the confirmation window.
        pause.Visibility();
        pause.SetRoomVisible(true);
        Assert.False(StupidConfirmationWindow.IsOpen);
        Assert.False(Network.CurrentRoom!.IsVisible);

        pause.removePlayerButton!.Press();
        rig.Host.Run(2);
        var list = (PlayerListMenu)DynamicMenuManager.Instance.Top!;
        Assert.Equal(2, list.players.Count);
        // A guest may remove nobody, itself included, so the button is off in both rows.
        Assert.All(list.players, r => Assert.False(r.removePlayerButton!.IsInteractable()));
        Assert.Contains(list.players, r => r.playerNameField!.Value.Contains("(HOST)"));
    }
}
