using System.Globalization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The title menu: play locally (an offline room) or online (connect, then the lobby's search), or quit. Once a
/// room is being made the menu is used and its play actions do nothing. "UICancel" steps back: out of the
/// search, out of the lobby, and from the title itself out of the game.
/// </summary>
public sealed class MainMenuManager : Behaviour
{
    public static MainMenuManager? instance;

    /// <summary>Set once a room is being made; the play actions then do nothing.</summary>
    public bool used;
    public UiText? statusText;
    string lastProblem = "";

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        RoomManager.SetWaitingForPlayers(false, 0f);
        // No request of this device is under way in the title menu: a controller still queued from an earlier
        // scene would otherwise take the next slot in place of whoever presses "Join Game" then.
        GlobalInputHandler.ClearControllerQueue();
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Menu);
        var lsm = LoadingScreenManager.GetManager();
        if (lsm != null && lsm.Visible) lsm.Fade(false, 0.5f, 0f);
    }

    public void PlayLocally()
    {
        if (used) return;
        // players who have not cleared the tutorial yet start on it
        DungeonManager.TutorialRequested = DungeonManager.TutorialNotCleared;
        Network.Disconnect();
        Network.OfflineMode = true;
        Matchmaker.CreateGame(true, 0, null);
    }

    public void PlayOnline()
    {
        if (used) return;
        DungeonManager.TutorialRequested = false;
        Network.OfflineMode = false;
        Matchmaker.ConnectToRoomService();
        MultiplayerMenuHandler.GetManager()?.Open();
    }

    /// <summary>Leaves the game: the window closes after this frame and the room, if any, is left on the way out.</summary>
    public void Quit()
    {
        Log.Info("Quitting from the title menu.");
        Delvers.Engine.RequestQuit();
    }

    /// <summary>"UICancel" in the title menu when no dialog or menu screen took it: one step back.</summary>
    public void Back()
    {
        var lobby = MultiplayerMenuHandler.GetManager();
        if (lobby != null && (lobby.IsOpen || Matchmaker.Instance is { IsSearching: true })) lobby.Back();
        else if (!used) Quit();
    }

    /// <summary>The service could not be reached: the menu is usable again, and a dialog says why.</summary>
    public static void ConnectionFailed(string message)
    {
        var m = instance.Exists() ? instance : null;
        if (m != null)
        {
            m.used = false;
            m.lastProblem = message;
        }
        StupidConfirmationWindow.Show("CONNECTION FAILED\n" + message, _ => { });
    }

    protected override void OnFrame()
    {
        // a failure the player has since got past (the service answers now) is no longer news
        if (lastProblem.Length > 0 && !Network.OfflineMode && Network.IsConnectedAndReady) lastProblem = "";
        if (statusText != null) statusText.Value = Status();
    }

    /// <summary>One line on where this device stands, for the plain menu.</summary>
    public string Status()
    {
        var mm = Matchmaker.Instance;
        string net = Network.OfflineMode ? "offline" : Network.State switch
        {
            ClientState.Disconnected => "not connected",
            ClientState.Connecting => mm is { ConnectionAttempt: > 0 } ? $"connecting (try {mm.ConnectionAttempt} of {Matchmaker.ConnectionAttempts})..." : "connecting...",
            ClientState.ConnectedToServer => "connected",
            ClientState.Joining => "joining a room...",
            ClientState.InRoom => "in a room",
            ClientState.Leaving => "leaving the room...",
            _ => Network.State.ToString(),
        };
        string line = $"Network: {net}   Local players: {RoomManager.GetLocalPlayerCount()}";
        if (mm != null && mm.IsSearching) line += "   " + MultiplayerMenuHandler.FindingGameText + string.Create(CultureInfo.InvariantCulture, $" {(int)mm.SearchSeconds} s");
        else if (mm != null && mm.IsCreating) line += "   CREATING GAME...";
        if (MultiplayerMenuHandler.GetManager() is { IsOpen: true } && !(mm?.IsSearching ?? false))
            line += "   " + (RoomManager.GetLocalPlayerCount() > 0 ? MultiplayerMenuHandler.FindHintText : MultiplayerMenuHandler.JoinHintText);
        if (lastProblem.Length > 0) line += "\n" + lastProblem.Split('\n')[0];
        return line;
    }
}
