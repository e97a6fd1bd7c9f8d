using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The multiplayer (lobby) menu: gathers this device's local players while it is open, starts and cancels the
/// search for a game, makes a game of its own, and joins a friend's room by the room's code.
/// </summary>
public sealed class MultiplayerMenuHandler : DynamicMenu
{
    public const string CreateGameFailedText = "CREATE GAME FAILED - NO PLAYERS";
    public const string CreateGameQuestion = "USE MATCHMAKING TO AUTOMATICALLY FIND MORE PLAYERS";
    public const string FindGameNoPlayersText = "NO PLAYERS YET\nPress Join Game (Enter, or A on a controller) first.";
    public const string AssignmentCategory = "Assignment";
    public const string TitleText = "PLAY ONLINE";
    public const string FindGameText = "FIND GAME";
    public const string CreateGameText = "CREATE GAME";
    public const string JoinRoomText = "JOIN ROOM";
    public const string BackText = "BACK";
    public const string JoinHintText = "PRESS ENTER / A TO JOIN";
    public const string FindHintText = "PRESS FIND GAME TO SEARCH";
    public const string FindingGameText = "FINDING GAME...";
    public const string StartingGameText = "STARTING GAME";
    public const string ConnectionFailedText = "CONNECTION TO GAME SERVERS FAILED";
    public const string RoomNotFoundText = "NO ROOM FOUND WITH THAT CODE";
    public const float DialogX = 0.342f;
    public const int JoinRetries = 20;

    static MultiplayerMenuHandler? instance;

    public static MultiplayerMenuHandler? GetManager() => instance.Exists() ? instance : null;

    public UiButton? createGameButton, findGameButton, inviteFriendsButton, backButton;
    public UiInputField? roomCodeField;
    public UiGroup? canvasGroup;
    StupidConfirmationWindow? findingDialog, startingDialog;
    bool friendJoinCancelled;
    Routine? friendJoin;

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this) { Destroy(GameObject); return; }
        instance = this;
        createGameButton?.OnClick.AddListener(CreateGame);
        findGameButton?.OnClick.AddListener(FindGame);
        inviteFriendsButton?.OnClick.AddListener(JoinFriendsRoom);
        backButton?.OnClick.AddListener(Back);
        roomCodeField?.OnSubmit.AddListener(_ => JoinFriendsRoom());
        canvasGroup = GameObject.GetComponent<UiGroup>();
        GameObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public int LocalPlayerCount { get; private set; }
    public bool IsOpen => GameObject.ActiveSelf;
    public bool IsJoiningFriend => friendJoin != null && !friendJoinCancelled;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (canvasGroup != null) { canvasGroup.Alpha = 1f; canvasGroup.Interactable = true; }
        RefreshButtons();
    }

    // Enter and A also join a player here: nothing is selected until someone has joined, so the first press joins
    // without pressing a button as well; the find button is selected once there is someone to search for.
    protected override IEnumerator Initialize()
    {
        DynamicMenuManager.Instance.AddMenu(this);
        Log.Info("Lobby opened; last active controller: " + InputMapping.LastActiveControllerKind);
        yield return null;
        if (LocalPlayerCount > 0 && findGameButton.Exists() && InputMapping.LastActiveControllerKind != ControllerKind.Mouse)
            UiEvents.Current?.Select(findGameButton!.GameObject);
        else UiEvents.Current?.ClearSelection();
    }

    // Until someone has joined, Enter and A join; a control chosen by a direction would take the same press.
    protected override bool PicksFirstOnDirection => LocalPlayerCount > 0;

    /// <summary>Restricts UI input to playing players exactly while local players are registered.</summary>
    public void SetLocalPlayerCount(int count)
    {
        int before = LocalPlayerCount;
        LocalPlayerCount = count;
        var module = UiEvents.Current?.InputModule;
        if (module != null) module.OnlyPlayingPlayers = count > 0;
        RefreshButtons();
        if (before == 0 && count > 0 && IsOpen && findGameButton.Exists() && UiEvents.Current is { Selected: null } ev)
            ev.Select(findGameButton!.GameObject);
    }

    /// <summary>Searching and making a game need a player; joining a friend takes the players gathered so far, or one.</summary>
    void RefreshButtons()
    {
        if (findGameButton != null) findGameButton.Interactable = true;
        if (createGameButton != null) createGameButton.Interactable = true;
    }

    public bool RequestLocalPlayer(int count) => false;
    public bool IsOnlineLobby() => false;
    public void SetRegion(string? region) { }
    public void InviteFriends() { }

    /// <summary>Opens the lobby over the title menu: local players are gathered by "Join Game" from now on.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        RoomManager.SetWaitingForPlayers(true, 0f);
    }

    /// <summary>Searches for the gathered local players; with none gathered it says how to join instead, since a
    /// party of none would make a room that no search finds.</summary>
    public void FindGame()
    {
        int count = RoomManager.GetLocalPlayerCount();
        if (count <= 0)
        {
            // Players are gathered in the open lobby only.
            if (!IsOpen) MainMenuManager.GetManager()?.PlayOnline();
            StupidConfirmationWindow.Show(FindGameNoPlayersText, _ => { });
            return;
        }
        RoomManager.SetWaitingForPlayers(false, 0f);
        Matchmaker.JoinGame(count);
        findingDialog?.Close();
        findingDialog = StupidConfirmationWindow.ShowDialog(DialogX, 0.5f, FindingGameText, "CANCEL", (w, r) =>
        {
            CancelFindGame();
            if (r != StupidConfirmationWindow.DialogInteraction.CanceledAndClosed) w.Close();
        });
    }

    public void CancelFindGame()
    {
        Matchmaker.CancelJoinGame();
        RoomManager.SetWaitingForPlayers(true, 0f);
        findingDialog?.Close();
        findingDialog = null;
    }

    /// <summary>The search or the friend join ended without a room (the service is out of reach): their dialogs close.</summary>
    public void SearchEnded()
    {
        findingDialog?.Close();
        findingDialog = null;
        startingDialog?.Close();
        startingDialog = null;
    }

    /// <summary>One step back: out of the search, else out of the lobby.</summary>
    public void Back()
    {
        if (Matchmaker.Instance is { IsSearching: true }) CancelFindGame();
        else GoBack();
    }

    public override void Cancel() => Back();

    public override void GoBack()
    {
        LeaveLobby();
        base.GoBack();
        if (canvasGroup != null) { canvasGroup.Alpha = 0f; canvasGroup.Interactable = false; }
        RoomManager.ClearPlayers();
        RoomManager.SetWaitingForPlayers(false, 0f);
    }

    /// <summary>Stops a friend join under way; it joins no room after this.</summary>
    public void LeaveLobby()
    {
        friendJoinCancelled = true;
        startingDialog?.Close();
        startingDialog = null;
    }

    /// <summary>The create-game question: YES makes a room that matchmaking fills, NO a room for the code alone.</summary>
    public void CreateGame()
    {
        StupidConfirmationWindow.ShowOptionDialog(DialogX, 0.5f, CreateGameQuestion, "YES", "NO", CreateGameDialogCallback);
    }

    public void CreateGameDialogCallback(StupidConfirmationWindow window, StupidConfirmationWindow.DialogInteraction result)
    {
        if (result == StupidConfirmationWindow.DialogInteraction.CanceledAndClosed) return;
        window.Close();
        int count = RoomManager.GetLocalPlayerCount();
        if (count <= 0)
        {
            StupidConfirmationWindow.ShowDialog(DialogX, 0.5f, CreateGameFailedText, "OK", (w, r) => { if (r != StupidConfirmationWindow.DialogInteraction.CanceledAndClosed) w.Close(); });
            return;
        }
        foreach (var p in InputMapping.Players)
            if (p.IsPlaying) p.SetCategoryEnabled(AssignmentCategory, false);
        RoomManager.SetWaitingForPlayers(false, 0f);
        Matchmaker.CreateGame(result == StupidConfirmationWindow.DialogInteraction.LeftButton, count, null);
    }

    /// <summary>Joins the room whose code is in the field.</summary>
    public void JoinFriendsRoom()
    {
        string code = (roomCodeField?.Text ?? "").Trim();
        if (code.Length == 0)
        {
            if (roomCodeField.Exists()) UiEvents.Current?.Select(roomCodeField!.GameObject);
            return;
        }
        JoinFriendsGame(code);
    }

    /// <summary>Joins a friend's room by its code (shown in the friend's player list), with the players gathered here
    /// (or the keyboard's when none joined yet).</summary>
    public void JoinFriendsGame(string roomCode)
    {
        if (IsJoiningFriend) return;
        if (RoomManager.GetLocalPlayerCount() == 0)
        {
            GlobalInputHandler.FillControllerQueue(new[] { 0 });
            RoomManager.SetAllowedLocalPlayerCount(1);
        }
        friendJoinCancelled = false;
        friendJoin = StartRoutine(JoinFriendRoutine(roomCode));
    }

    IEnumerator JoinFriendRoutine(string roomCode)
    {
        RoomManager.SetWaitingForPlayers(false, 0f);
        startingDialog = StupidConfirmationWindow.ShowDialog(DialogX, 0.5f, StartingGameText, "EXIT LOBBY", (w, r) =>
        {
            if (r != StupidConfirmationWindow.DialogInteraction.CanceledAndClosed) w.Close();
            LeaveLobby();
        });
        try
        {
            if (!Network.IsConnectedAndReady)
            {
                Network.OfflineMode = false;
                Matchmaker.ConnectToRoomService();
                float start = Time.Now;
                while (!Network.IsConnectedAndReady && Time.Now - start < 20f && !friendJoinCancelled) yield return null;
                if (friendJoinCancelled) yield break;
                if (!Network.IsConnectedAndReady)
                {
                    startingDialog?.Close();
                    StupidConfirmationWindow.ShowDialog(DialogX, 0.5f, ConnectionFailedText, "OK", (w, r) => { if (r != StupidConfirmationWindow.DialogInteraction.CanceledAndClosed) w.Close(); });
                    yield break;
                }
            }
            for (int i = 0; i < JoinRetries && !Network.InRoom && !friendJoinCancelled; i++)
            {
                if (Network.State != ClientState.Joining) Network.JoinRoom(roomCode);
                yield return Wait.Realtime(1f);
            }
            if (friendJoinCancelled)
            {
                // a join asked before the exit may still land: the room is left again
                while (Network.State == ClientState.Joining) yield return null;
                if (Network.InRoom) Network.LeaveRoom();
                yield break;
            }
            bool joined = Network.InRoom;
            startingDialog?.Close();
            if (!joined && !friendJoinCancelled)
            {
                RoomManager.SetWaitingForPlayers(true, 0f);
                StupidConfirmationWindow.ShowDialog(DialogX, 0.5f, RoomNotFoundText + "\n" + roomCode, "OK", (w, r) => { if (r != StupidConfirmationWindow.DialogInteraction.CanceledAndClosed) w.Close(); });
            }
        }
        finally
        {
            startingDialog = null;
            friendJoin = null;
        }
    }
}
