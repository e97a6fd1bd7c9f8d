using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>A server that never answers: the connection routine gives up, and the menus must not hang behind it.</summary>
public class ConnectionFailureTests
{
    sealed class SilentTransport : IClientTransport
    {
        public int Connects;
        public void Connect(string host, int port) => Connects++;
        public void Send(byte[] message, bool reliable) { }
        public bool TryReceive(out TransportEvent e) { e = default; return false; }
        public void Poll() { }
        public void Flush() { }
        public void Disconnect() { }
        public int RoundTripMs => 0;
        public void Dispose() { }
    }

    readonly MenuRig rig = new();
    readonly SilentTransport silent = new();

    public ConnectionFailureTests()
    {
        Network.UseClient(new RoomClient(() => silent));
        rig.BootToMainMenu();
    }

    // "Play online" with no server: the status line counts the tries, and when the tenth gives up a dialog says
    // so and names the server, rather than leaving only "not connected".
    [Fact]
    public void PlayOnlineTriesTenTimesThreeSecondsApartThenSaysTheConnectionFailed()
    {
        var mm = Matchmaker.Instance!;
        MainMenuManager.GetManager()!.PlayOnline();
        Assert.True(mm.IsConnecting);
        rig.Host.RunSeconds(4f);
        Assert.Contains("connecting (try 3 of 10)", MainMenuManager.GetManager()!.Status());
        rig.Host.RunSeconds(22f);
        Assert.True(mm.IsConnecting);
        Assert.False(StupidConfirmationWindow.IsOpen);
        rig.Host.RunSeconds(2f);
        Assert.False(mm.IsConnecting);
        Assert.Equal(10, silent.Connects);
        Assert.True(StupidConfirmationWindow.IsOpen);
        Assert.StartsWith("CONNECTION FAILED", StupidConfirmationWindow.Message);
        Assert.Contains("127.0.0.1:27350", StupidConfirmationWindow.Message);
        Assert.Equal(ClientState.Disconnected, Network.State);
        Assert.Single(rig.Logs, l => l.Contains("did not answer"));
    }

    [Fact]
    public void ASearchWithoutAConnectionEndsAndSaysSo()
    {
        var mm = Matchmaker.Instance!;
        Matchmaker.JoinGame(1);
        Assert.True(mm.IsSearching);
        rig.Run(() => !mm.IsSearching, 40 * 60);
        Assert.True(StupidConfirmationWindow.IsOpen);
        Assert.StartsWith("CONNECTION FAILED", StupidConfirmationWindow.Message);
        Assert.Equal(ClientState.Disconnected, Network.State);
        Assert.Equal(0, mm.RandomJoinsAsked);
    }

    [Fact]
    public void ACreationWithoutAConnectionFreesTheMenuAndHidesTheLoadingScreen()
    {
        var mm = Matchmaker.Instance!;
        var menu = MainMenuManager.GetManager()!;
        Matchmaker.CreateGame(false, 1, null);
        Assert.True(menu.used);
        rig.Host.RunSeconds(2f);
        Assert.True(LoadingScreenManager.GetManager()!.Visible);

        rig.Run(() => !mm.IsCreating, 40 * 60);
        rig.Host.Step();
        Assert.Single(rig.Logs, l => l.Contains("did not answer"));   // the creation and its connection say it once
        Assert.False(menu.used);
        Assert.False(LoadingScreenManager.GetManager()!.Visible);
        Assert.True(StupidConfirmationWindow.IsOpen);

        // The menu works again: playing locally still reaches the dungeon.
        StupidConfirmationWindow.Cancel();
        menu.PlayLocally();
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon, 180);
    }
}
