/*
 * Checks how key and pad presses become queued controllers, local players and cancel steps, and
 * how the cursor follows input, by driving a simulated host from the main menu. xUnit builds a new
 * class instance for each test case, so each gets its own MenuRig. A press counts once the host
 * steps, which is why tests go through Tap or TapPad and only then read the result. The queue,
 * dialog, cursor and network are reached through static members, so no test holds a handler of its
 * own to inspect.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

public class GlobalInputHandlerTests
{
    readonly MenuRig rig = new();

    /// <summary>
    /// The smallest possible DynamicMenu: it adds nothing, so the tests see only what the menu
    /// stack itself does with a second menu.
    /// </summary>
    sealed class PauseMenu : DynamicMenu { }

    void TapPad(int pad, PadButton b)
    {
        // Held for one step and released over another, so a later tap of the same button is a new
        // press and not a continued hold.
        rig.Devices.Press(pad, b);
        rig.Host.Step();
        rig.Devices.Release(pad, b);
        rig.Host.Step();
    }

    /// <summary>This device in another device's online room, in "Dungeon": a slot request's answer travels, so queued controllers wait.</summary>
    RoomClient InSomeoneElsesDungeon()
    {
        rig.BootToMainMenu();
        // The other client owns the room, so this device joins as a guest. A request then has to
        // reach the host and come back, which leaves the queue filled long enough to be read.
        var host = rig.PublicRoom("host", 1);
        Matchmaker.ConnectToRoomService();
        // Each stage needs the one before: joining needs a ready connection, and the scene is
        // loaded only once the room is entered, so that its slot requests have a room to go to.
        rig.Run(() => Network.IsConnectedAndReady);
        Network.JoinRoom(host.CurrentRoom!.Name);
        rig.Run(() => Network.InRoom);
        Scenes.Load(GameScenes.Dungeon);
        rig.Host.Run(2);
        return host;
    }

    /// <summary>
    /// Four presses give two queue entries and two requests, because a controller still waiting is
    /// neither appended nor asked for again. Once 0 is taken out, its next press puts it behind 1,
    /// so the order becomes 1, 0.
    /// </summary>
    [Fact]
    public void JoinGameQueuesEachControllerOnceInPressingOrderAndAsksForOneSlotEach()
    {
        var host = InSomeoneElsesDungeon();
        int requests = 0;
        // Counted where the messages arrive, at the host, so a request that was made but not sent
        // would not count. That is also why three more steps run before the number is checked.
        host.EventReceived += (code, _, _) => { if (code == RoomManager.MsgType.RoomTryAddPlayer) requests++; };
        rig.Devices.ConnectGamepad(0);
        rig.Host.Step();

        rig.Tap(Key.Enter);                        // keyboard: input player 0
        TapPad(0, PadButton.South);                // the first gamepad: input player 1
        rig.Tap(Key.Space);                        // player 0 again, still queued
        TapPad(0, PadButton.Start);
        Assert.Equal(new[] { 0, 1 }, GlobalInputHandler.GetQueuedControllers());
        rig.Host.Run(3);
        Assert.Equal(2, requests);

        // Taking the next controller does two things at once: it removes the front entry and marks
        // that input player as playing.
        Assert.Equal(0, GlobalInputHandler.GetNextQueuedController());
        Assert.True(InputMapping.GetPlayer(0)!.IsPlaying);
        Assert.Equal(new[] { 1 }, GlobalInputHandler.GetQueuedControllers());
        rig.Tap(Key.Enter);                        // out of the queue: may queue again
        Assert.Equal(new[] { 1, 0 }, GlobalInputHandler.GetQueuedControllers());
    }

    // The lobby gathers local players: one per controller, published as "count", and menu input is kept to them.
    [Fact]
    public void TheLobbyMakesOneLocalPlayerPerControllerAndGoingBackForgetsThem()
    {
        rig.BootToMainMenu();
        rig.Devices.ConnectGamepad(0);
        var lobby = MultiplayerMenuHandler.GetManager()!;
        rig.Tap(Key.Enter);                        // the lobby is not open: nobody joins
        Assert.Equal(0, RoomManager.GetLocalPlayerCount());

        MainMenuManager.GetManager()!.PlayOnline();
        rig.Run(() => Network.IsConnectedAndReady);
        rig.Tap(Key.Enter);
        TapPad(0, PadButton.South);
        Assert.Equal(2, RoomManager.GetLocalPlayerCount());
        Assert.Equal(2, lobby.LocalPlayerCount);
        Assert.Equal(2, Network.LocalPlayer.CustomProperties["count"]);
        Assert.True(UiEvents.Current!.InputModule!.OnlyPlayingPlayers);
        // The open lobby turns the presses into local players itself, so none of them may also
        // remain as a waiting slot request.
        Assert.Empty(GlobalInputHandler.GetQueuedControllers());

        // Going back has to lift the input restriction along with the players: while it is on, a
        // player who is not playing cannot cancel.
        lobby.GoBack();
        Assert.Equal(0, RoomManager.GetLocalPlayerCount());
        Assert.False(UiEvents.Current!.InputModule!.OnlyPlayingPlayers);
    }

    // A request answered on the spot that did not take the controller leaves nothing queued behind: in the title
    // menu while it does not wait for players, outside any room (the intro's key skip), and offline.
    [Theory]
    [InlineData("menu")]
    [InlineData("no room")]
    [InlineData("offline")]
    public void ARequestAnsweredOnTheSpotLeavesNoStaleController(string where)
    {
        rig.BootToMainMenu();
        // "menu" needs no setup, as the rig is already in the title. The other two both load the
        // dungeon and differ only in whether a room exists.
        if (where == "no room")
        {
            Scenes.Load(GameScenes.Dungeon);
            rig.Host.Run(2);
        }
        else if (where == "offline")
        {
            Network.OfflineMode = true;
            Network.CreateRoom(null);
            Scenes.Load(GameScenes.Dungeon);
            rig.Host.Run(2);
            // Without a room this case would silently repeat "no room".
            Assert.True(Network.InRoom);
        }
        rig.Tap(Key.Enter);
        Assert.DoesNotContain(0, GlobalInputHandler.GetQueuedControllers());
    }

    [Fact]
    public void TheTitleMenuStartsWithAnEmptyQueue()
    {
        rig.BootToMainMenu();
        // Filling the queue appends its input unchecked, so 2 appears twice, unlike a key press,
        // which skips a controller already waiting.
        GlobalInputHandler.FillControllerQueue(new[] { 2, 2, 3 });
        Assert.Equal(new[] { 2, 2, 3 }, GlobalInputHandler.GetQueuedControllers());   // appended again, as asked
        // The title is loaded over itself: it is the scene load that empties the queue, not a
        // change to a different scene.
        Scenes.Load(GameScenes.MainMenu);
        rig.Host.Run(2);
        Assert.Empty(GlobalInputHandler.GetQueuedControllers());
    }

    /// <summary>
    /// One cancel removes one layer. The first answers the dialog and leaves both menus on the
    /// stack; the second takes the top menu off and shows the title again. A closed menu is only
    /// deactivated, so showing it again returns the same object.
    /// </summary>
    [Fact]
    public void CancelClosesTheDialogFirstThenTheTopMenu()
    {
        rig.BootToMainMenu();
        var title = MainMenuManager.GetManager()!;
        Assert.Same(title, DynamicMenuManager.Instance.Top);
        Templates.Register("Pause Menu", g => g.AddComponent<PauseMenu>());
        var menu = DynamicMenuManager.Instance.ShowMenu("Pause Menu")!;
        rig.Host.Step();
        Assert.Equal(2, DynamicMenuManager.Instance.GetMenuCount());
        Assert.False(title.GameObject.ActiveSelf);           // only the top menu is shown
        var answers = new List<StupidConfirmationWindow.DialogInteraction>();
        StupidConfirmationWindow.Show("Leave?", answers.Add);

        rig.Tap(Key.Escape);
        Assert.Equal(new[] { StupidConfirmationWindow.DialogInteraction.CanceledAndClosed }, answers);
        Assert.False(StupidConfirmationWindow.IsOpen);
        Assert.Equal(2, DynamicMenuManager.Instance.GetMenuCount());

        rig.Tap(Key.Escape);
        Assert.Equal(1, DynamicMenuManager.Instance.GetMenuCount());
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.True(title.GameObject.ActiveSelf);

        // Shown again: the same object, back on the stack.
        Assert.Same(menu, DynamicMenuManager.Instance.ShowMenu("Pause Menu"));
        Assert.Equal(2, DynamicMenuManager.Instance.GetMenuCount());
    }

    // "UICancel" in the title steps back: the search's dialog cancels the search, then the lobby closes, then the
    // quit question comes, and only its QUIT answer leaves the game (the room left on the way).
    [Fact]
    public void CancelInTheTitleMenuLeavesTheSearchThenTheLobbyThenAsksToQuit()
    {
        rig.BootToMainMenu();
        var lobby = MultiplayerMenuHandler.GetManager()!;
        MainMenuManager.GetManager()!.PlayOnline();
        rig.Run(() => Network.IsConnectedAndReady);
        // Gives the lobby a local player, so that the count of 0 after it closes shows that the
        // player was really removed.
        rig.Tap(Key.Enter);
        lobby.FindGame();
        var mm = Matchmaker.Instance!;
        Assert.True(mm.IsSearching);
        Assert.Equal(MultiplayerMenuHandler.FindingGameText, StupidConfirmationWindow.Message);

        // Cancelling the search closes its dialog but keeps the lobby open, so the player can
        // search again without rejoining.
        rig.Tap(Key.Escape);
        Assert.False(mm.IsSearching);
        Assert.False(StupidConfirmationWindow.IsOpen);
        Assert.True(lobby.IsOpen);

        rig.Tap(Key.Escape);
        Assert.False(lobby.IsOpen);
        Assert.Equal(0, RoomManager.GetLocalPlayerCount());
        Assert.True(MainMenuManager.GetManager()!.GameObject.ActiveSelf);

        rig.Tap(Key.Escape);
        Assert.Equal(MainMenuManager.QuitQuestion, StupidConfirmationWindow.Message);
        rig.Tap(Key.Escape);                       // the question is cancelled, the game goes on
        Assert.False(StupidConfirmationWindow.IsOpen);
        Assert.False(Engine.QuitRequested);

        rig.Tap(Key.Escape);
        rig.Tap(Key.Right);                        // from STAY to QUIT
        rig.Tap(Key.Enter);
        Assert.True(Engine.QuitRequested);
        Engine.Quit();
        Assert.Equal(ClientState.Disconnected, Network.State);
        // The server learns of the disconnection when it is polled, so its peer count is read only
        // after this.
        rig.Server.Poll();
        Assert.Equal(0, rig.Server.PeerCount);
    }

    [Fact]
    public void AMenuTemplateWithoutAMenuIsRefused()
    {
        rig.BootToMainMenu();
        Templates.Register("Not A Menu", g => g.AddComponent<UiGroup>());
        // The title is itself on the stack, so the refusal is measured against this count and not
        // against zero.
        int before = DynamicMenuManager.Instance.GetMenuCount();
        Assert.Null(DynamicMenuManager.Instance.ShowMenu("Not A Menu"));
        Assert.True(rig.Logged("[DynamicMenuManager] Prefab 'Not A Menu' doesn't contain DynamicMenu component."));
        // One more step gives any leftover of the refused object the chance to reach the stack
        // before the counts are compared.
        rig.Host.Step();
        Assert.Equal(before, DynamicMenuManager.Instance.GetMenuCount());
    }

    // Who may cancel: the UI module's restriction to playing players, and the player's own "UI" map.
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, false)]
    public void CancelNeedsAnAcceptingModuleOrAPlayingPlayerAndAnEnabledUiMap(bool onlyPlaying, bool playing, bool uiMap, bool cancels)
    {
        rig.BootToMainMenu();
        // The rows follow uiMap && (!onlyPlaying || playing). For example true, false, true fails
        // on the restriction, while false, true, false fails because a disabled "UI" map blocks
        // even a playing player.
        UiEvents.Current!.InputModule!.OnlyPlayingPlayers = onlyPlaying;
        var p = InputMapping.GetPlayer(0)!;
        p.IsPlaying = playing;
        p.SetCategoryEnabled("UI", uiMap);
        StupidConfirmationWindow.Show("Sure?", _ => { });
        rig.Tap(Key.Escape);
        Assert.Equal(cancels, !StupidConfirmationWindow.IsOpen);
        // In the rows where the cancel is refused the dialog is still open, and its state is
        // static, so it is closed here by hand.
        StupidConfirmationWindow.CloseAll();
    }

    [Fact]
    public void TheCursorHidesForAnIdleMouseWhileAGamepadLeadsAndShowsAgainWhenTheMouseMoves()
    {
        rig.BootToMainMenu();
        rig.Devices.ConnectGamepad(0);
        rig.Devices.MousePosition = new Vector2(100, 100);
        // The new position is itself a mouse movement, so it is taken in before the idle time
        // starts.
        rig.Host.Run(2);
        Assert.True(CursorModel.Visible);          // keyboard and mouse lead

        TapPad(0, PadButton.DPadUp);
        // Hiding takes both conditions: the pad was the last device used, and the mouse has stayed
        // still for a while.
        rig.Host.RunSeconds(2f);
        Assert.Equal(ControllerKind.Joystick, InputMapping.LastActiveControllerKind);
        Assert.False(CursorModel.Visible);
        Assert.Null(CursorModel.Texture);
        Assert.Equal(CursorMode.Software, CursorModel.Mode);

        // A movement of 40 pixels is enough to bring the cursor back within a single step.
        rig.Devices.MousePosition = new Vector2(140, 100);
        rig.Host.Step();
        Assert.True(CursorModel.Visible);
    }

    [Fact]
    public void APlayingFirstPlayerGetsTheCrosshairUnlessAMenuIsOpen()
    {
        rig.BootToMainMenu();
        Scenes.Load(GameScenes.Dungeon);
        rig.Host.Run(2);
        Templates.Register("Pause Menu", g => g.AddComponent<PauseMenu>());
        InputMapping.GetPlayer(0)!.IsPlaying = true;
        rig.Host.Step();
        Assert.True(CursorModel.Visible);
        Assert.Same(CursorTexture.Crosshair, CursorModel.Texture);
        // The hot spot is the middle of the texture, so the crosshair's centre, not its corner,
        // marks the point aimed at.
        Assert.Equal(new Vector2(CursorTexture.Crosshair.Width / 2f, CursorTexture.Crosshair.Height / 2f), CursorModel.HotSpot);

        // An open menu outranks the playing player: the crosshair gives way to the default cursor,
        // whose hot spot returns to the corner.
        DynamicMenuManager.Instance.ShowMenu("Pause Menu");
        rig.Host.Step();
        Assert.Null(CursorModel.Texture);
        Assert.Equal(Vector2.Zero, CursorModel.HotSpot);
        Assert.True(CursorModel.Visible);

        // The setting takes effect on the next step, so it can be switched while the game runs.
        GlobalInputHandler.GetHandler()!.useHardwareCursor = true;
        rig.Host.Step();
        Assert.Equal(CursorMode.Hardware, CursorModel.Mode);
    }

    [Fact]
    public void OnlyOneHandlerLivesAndItOutlivesSceneLoads()
    {
        rig.BootToMainMenu();
        var first = GlobalInputHandler.GetHandler();
        Assert.NotNull(first);
        // The second handler must not replace the first as GetHandler's result, and after the load
        // and two steps only one component may be left.
        new GameObject("Copy").AddComponent<GlobalInputHandler>();
        Scenes.Load(GameScenes.Dungeon);
        rig.Host.Run(2);
        Assert.Same(first, GlobalInputHandler.GetHandler());
        Assert.Single(GameObject.FindObjectsOfType<GlobalInputHandler>());
    }
}
