using System.Globalization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The title menu: play locally (an offline room) or online (connect, then the lobby), the options, the credits,
/// or quit after a question. Once a room is being made the menu is used and its play and quit actions do nothing.
/// Its first control is selected from the start, so keys and pads work at once.
/// </summary>
public sealed class MainMenuManager : DynamicMenu
{
    public const string QuitQuestion = "ARE YOU SURE YOU WANT TO QUIT THE GAME?";
    static MainMenuManager? instance;

    public UiGroup? playerJoinPopup;
    public string optionsPrefab = OptionsMenuHandler.TemplateName;
    public string creditsPrefab = CreditsManager.MenuTemplateName;
    public StupidConfirmationWindow? quitPopup;
    /// <summary>Set once a room is being made; the play actions then do nothing.</summary>
    public bool used;
    public UiText? statusText;
    string lastProblem = "";

    public static MainMenuManager? GetManager() => instance.Exists() ? instance : null;

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this) { Destroy(GameObject); return; }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (InputMapping.IsReady)
            foreach (var p in InputMapping.Players) p.SetAllMapsEnabled(true);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        RoomManager.SetWaitingForPlayers(false, 0f);
        // No request of this device is under way in the title menu: a controller still queued from an earlier
        // scene would otherwise take the next slot in place of whoever presses "Join Game" then.
        GlobalInputHandler.ClearControllerQueue();
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Menu);
        var lsm = LoadingScreenManager.GetManager();
        if (lsm != null && lsm.Visible) lsm.Fade(false, 0.5f, 0f);
    }

    public void SetUsed() => used = true;

    public void PlayLocally()
    {
        if (used) return;
        // players who have not cleared the tutorial yet start on it
        GameWorld.Current.TutorialRequested = DungeonManager.TutorialNotCleared;
        Network.Disconnect();
        Network.OfflineMode = true;
        Matchmaker.CreateGame(true, 0, null);
    }

    public void PlayOnline()
    {
        if (used) return;
        GameWorld.Current.TutorialRequested = false;
        Network.OfflineMode = false;
        Matchmaker.ConnectToRoomService();
        MultiplayerMenuHandler.GetManager()?.Open();
    }

    /// <summary>The local-network lobby: the search for games on this network starts as it opens.</summary>
    public void OpenLocalNetwork()
    {
        if (used) return;
        LanLobbyMenu.RegisterTemplate();
        DynamicMenuManager.Instance.ShowMenu(LanLobbyMenu.TemplateName);
    }

    public void OpenOptions()
    {
        OptionsMenuHandler.RegisterTemplate();
        DynamicMenuManager.Instance.ShowMenu(optionsPrefab);
    }

    public void OpenCredits()
    {
        CreditsManager.RegisterTemplates();
        DynamicMenuManager.Instance.ShowMenu(creditsPrefab);
    }

    /// <summary>Asks whether to leave the game; one question at a time, and none once a game is being made.</summary>
    public void Quit()
    {
        if (used || quitPopup is { IsShown: true }) return;
        quitPopup = StupidConfirmationWindow.ShowOptionDialog(0.5f, 0.5f, QuitQuestion, "STAY", "QUIT", (w, r) =>
        {
            if (r == StupidConfirmationWindow.DialogInteraction.CanceledAndClosed) return;
            w.Close();
            if (r == StupidConfirmationWindow.DialogInteraction.RightButton) QuitNow();
        });
    }

    /// <summary>Leaves the game: the window closes after this frame and the room, if any, is left on the way out.</summary>
    public void QuitNow()
    {
        Log.Info("Quitting from the title menu.");
        AnalyticsManager.Instance.ExitGame();
        Delvers.Engine.RequestQuit();
    }

    public override void Cancel() => Quit();
    public override void GoBack() => Quit();

    /// <summary>The service could not be reached: the menu is usable again, and a dialog says why.</summary>
    public static void ConnectionFailed(string message)
    {
        var m = GetManager();
        if (m != null)
        {
            m.used = false;
            m.lastProblem = message;
        }
        MultiplayerMenuHandler.GetManager()?.SearchEnded();
        StupidConfirmationWindow.Show("CONNECTION FAILED\n" + message, _ => { });
    }

    protected override void OnFrame()
    {
        base.OnFrame();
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
