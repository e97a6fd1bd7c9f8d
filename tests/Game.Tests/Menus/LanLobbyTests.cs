/*
 * Runs the local-network lobby on this machine alone, with its addresses pointed at loopback
 * before each test. The tests open the lobby from the title, step the host until a search, answer
 * or join shows, then read LanLobby, its menu and the LanSockets counters. Where a second device
 * is needed, a LanAnswerer or LanSearcher plays it, and the test must poll it, since host steps do
 * not drive it.
 */
using System.Net;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The local-network lobby on loopback: nothing listens until a player opens it; a found room is joined
/// through the address its answer came from; a host answers once its room stands.</summary>
public class LanLobbyTests : IDisposable
{
    readonly MenuRig rig;
    /// <summary>
    /// A loopback target where no test puts an answerer, so a search finds nothing until a test
    /// points it elsewhere.
    /// </summary>
    static readonly IPEndPoint NoOne = new(IPAddress.Loopback, 9);

    public LanLobbyTests()
    {
        rig = new MenuRig();
        GameWorld.Current.Addresses.HostAddress = IPAddress.Loopback;
        GameWorld.Current.Addresses.SearchAddress = IPAddress.Loopback;
        // Port 0 lets the system pick a free port, so tests do not collide with a port in use; the
        // real one is read back from AnswerPort.
        GameWorld.Current.Addresses.DiscoveryPort = 0;
        GameWorld.Current.Addresses.DiscoveryTarget = NoOne;
        GameWorld.Current.Addresses.ServerOverride = null;
    }

    public void Dispose()
    {
        // The manager exists only after a lobby was opened, hence the null check. Stopping the
        // search releases its socket.
        LanLobby.GetManager()?.StopSearch();
        GameWorld.Current.Addresses.ServerOverride = null;
    }

    LanLobbyMenu OpenLobby()
    {
        // Needs the title to be loaded already. The two steps let the menu come up before it is
        // fetched.
        MainMenuManager.GetManager()!.OpenLocalNetwork();
        rig.Host.Run(2);
        return LanLobbyMenu.GetManager()!;
    }

    [Fact]
    public void TheGamesStartUpAndItsMenusOpenNoDiscoverySocketUntilTheLobbyOpensAndBackClosesIt()
    {
        var full = new MenuRig(gameScenes: true);
        // Opened is a running total and Open the number open now. Both are static, so the test
        // compares with these starting values: one more of each while searching, and Open back to
        // its start after leaving.
        int before = LanSockets.Opened, open = LanSockets.Open;
        Scenes.Load(GameScenes.Bootstrap);
        full.Run(() => GameObject.FindObjectOfType<IntroVideoManager>()?.PendingLoad != null, 30);
        full.Host.RunSeconds(0.5f);
        full.Tap(Key.F5);
        full.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 90);
        full.Host.RunSeconds(1f);
        // Visits options, credits and online play in turn, since none of them may create the
        // lobby's manager or open a socket.
        var title = MainMenuManager.GetManager()!;
        title.OpenOptions();
        full.Host.Run(3);
        DynamicMenuManager.Instance.Cancel();
        title.OpenCredits();
        full.Host.Run(3);
        DynamicMenuManager.Instance.Top!.GoBack();
        title.PlayOnline();
        full.Host.RunSeconds(1f);
        MultiplayerMenuHandler.GetManager()!.Back();
        full.Host.Run(3);
        Assert.Null(LanLobby.GetManager());
        Assert.Equal(before, LanSockets.Opened);

        title.OpenLocalNetwork();
        full.Host.Run(2);
        var lobby = LanLobby.GetManager()!;
        Assert.True(lobby.Searching);
        Assert.Equal((before + 1, open + 1), (LanSockets.Opened, LanSockets.Open));
        LanLobbyMenu.GetManager()!.GoBack();
        full.Host.Step();
        Assert.False(lobby.Searching);
        Assert.Equal(open, LanSockets.Open);
        Assert.Equal(0, LanSockets.SentBeyondLoopback);
    }

    [Fact]
    public void KeysReachTheLobbyFromTheTitleAndEscapeLeavesIt()
    {
        rig.BootToMainMenu();
        rig.Host.Run(3);
        rig.Tap(Key.Down);
        rig.Tap(Key.Right);
        // Checks the selection before Enter, so a changed button layout fails here and not at some
        // later, less clear step.
        Assert.Equal(MainMenuScene.LanButtonName, UiEvents.Current?.Selected?.Name);
        rig.Tap(Key.Enter);
        rig.Host.Run(3);
        var menu = LanLobbyMenu.GetManager()!;
        Assert.Same(menu, DynamicMenuManager.Instance.Top);
        Assert.True(LanLobby.GetManager()!.Searching);
        Assert.Equal(LanLobbyMenu.HostText, UiEvents.Current?.Selected?.Name);
        rig.Tap(Key.Escape);
        rig.Host.Run(2);
        Assert.False(menu.IsOpen);
        Assert.False(LanLobby.GetManager()!.Searching);
        Assert.Same(MainMenuManager.GetManager(), DynamicMenuManager.Instance.Top);
    }

    [Fact]
    public void AFoundRoomIsListedAndJoinedThroughTheRoomServerAtTheAddressItsAnswerCameFrom()
    {
        rig.BootToMainMenu();
        var friend = rig.Other("friend");
        // An invisible room is left out of random matchmaking, so the join depends on the name
        // carried by the answer.
        friend.CreateRoom(null, new RoomOptions { MaxPlayers = 4, IsVisible = false, PublishUserId = true });
        rig.Run(() => friend.InRoom);
        string room = friend.CurrentRoom!.Name;
        // the friend's device answers on loopback; the lobby asks there
        using var answerer = new LanAnswerer(new IPEndPoint(IPAddress.Loopback, 0), 4567, room);
        // Set before the lobby opens, because opening starts the search.
        GameWorld.Current.Addresses.DiscoveryTarget = new IPEndPoint(IPAddress.Loopback, answerer.Port);
        var menu = OpenLobby();
        Assert.Contains("LOOKING", menu.statusText!.Value);
        rig.Run(() =>
        {
            answerer.Poll(Time.UnscaledTime);
            return menu.gameButtons[0].GameObject.ActiveSelf;
        }, 300);
        Assert.Equal("1 GAME FOUND", menu.statusText!.Value);
        Assert.Equal($"JOIN {room}  AT 127.0.0.1", menu.gameButtons[0].GetComponentInChildren<UiText>()!.Value);
        Assert.False(menu.gameButtons[1].GameObject.ActiveSelf);

        menu.gameButtons[0].Press();
        rig.Host.Step();
        Assert.Equal(("127.0.0.1", 4567), GameWorld.Current.Addresses.ServerOverride);
        Assert.False(LanLobby.GetManager()!.Searching);
        Assert.True(MainMenuManager.GetManager()!.used);
        rig.Run(() => Network.InRoom && Network.CurrentRoom!.Name == room, 600);
        Assert.Equal(1, RoomManager.GetLocalPlayerCount());
    }

    [Fact]
    public void AHostAnswersOnceItsRoomStandsAndStopsWhenBackAtTheTitle()
    {
        rig.BootToMainMenu();
        OpenLobby().hostButton!.Press();
        var lobby = LanLobby.GetManager()!;
        Assert.True(lobby.Hosting);
        // AnswerPort stays 0 until the room stands, so waiting for it avoids searching too early.
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && lobby.AnswerPort != 0, 900);
        Assert.True(Network.IsMasterClient);
        Assert.Equal("HOSTING " + Network.CurrentRoom!.Name, lobby.Status);

        using var searcher = new LanSearcher(new IPEndPoint(IPAddress.Loopback, lobby.AnswerPort), IPAddress.Loopback);
        rig.Run(() => { searcher.Poll(Time.UnscaledTime); return searcher.Games.Count > 0; }, 300);
        var g = searcher.Games[0];
        Assert.Equal(Network.CurrentRoom!.Name, g.RoomName);
        Assert.Equal(IPAddress.Loopback, g.From);
        Assert.Equal(GameWorld.Current.Addresses.ServerOverride!.Value.Port, g.Port);

        // This count includes the searcher's own socket, which stays open until the method ends,
        // so only the host's may close: open - 1.
        int open = LanSockets.Open;
        Network.LeaveRoom();
        Scenes.Load(GameScenes.MainMenu);
        rig.Host.Run(3);
        Assert.False(lobby.Hosting);
        Assert.Equal(0, lobby.AnswerPort);
        Assert.Equal(open - 1, LanSockets.Open);
        Assert.Null(GameWorld.Current.Addresses.ServerOverride);
    }

    [Fact]
    public void AJoinThatFindsNoServerSaysSoAndTheMenuIsUsableAgain()
    {
        rig.BootToMainMenu();
        var menu = OpenLobby();
        // no answer came from this game: the lobby is handed a found game directly, as an answer would list it
        var lobby = LanLobby.GetManager()!;
        // A UDP client replaces the rig's, so the join really has to wait for a server that never
        // answers. It must be in place before Join connects.
        Network.UseClient(new RoomClient(new UdpClientTransport()) { NickName = "me" });
        Assert.True(lobby.Join(new LanGame(IPAddress.Loopback, 9, "gone", 0)));
        rig.Run(() => !lobby.Joining, 60 * 15);
        Assert.Contains("DID NOT ANSWER", lobby.Problem);
        Assert.False(MainMenuManager.GetManager()!.used);
        // A failed join resumes the search, whereas a join under way stops it.
        Assert.True(lobby.Searching);
        // The menu copies the lobby's problem into its text during a step.
        rig.Host.Step();
        Assert.Contains("DID NOT ANSWER", menu.problemText!.Value);
    }
}
