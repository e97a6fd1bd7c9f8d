using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The pause menu opened by a player's "Pause": continue, disconnect the player who opened it, quit every local
/// player, the options, and online the player list and the room's visibility (the master's to change). The game
/// runs on while it is open; only this device's players stop steering.
/// </summary>
public sealed class PauseMenuHandler : DynamicMenu
{
    public const string TemplateName = "Pause Menu";
    public const string ResumeText = "CONTINUE";
    public const string DisconnectText = "DISCONNECT";
    public const string PlayersText = "PLAYERS";
    public const string VisibilityText = "ROOM VISIBILITY";
    public const string OptionsText = "OPTIONS";
    public const string QuitText = "QUIT GAME";
    public const string VisibilityQuestion = "MAKE THE GAME PUBLIC OR PRIVATE";

    public UiButton? continueButton, disconnectButton, removePlayerButton, matchmakingButton, optionsButton, quitGameButton;
    public string optionsMenuPrefab = OptionsMenuHandler.TemplateName;
    public string removePlayerMenuPrefab = PlayerListMenu.TemplateName;
    public Sounds openSound = Sounds.Ui_selest1, closeSound = Sounds.Click_Back_1;
    public UiText? roomText;

    public static void RegisterTemplate()
    {
        if (!Templates.Contains(TemplateName)) Templates.Register(TemplateName, Build);
        OptionsMenuHandler.RegisterTemplate();
        PlayerListMenu.RegisterTemplate();
        StupidConfirmationWindow.RegisterTemplate();
    }

    protected override void OnCreate()
    {
        continueButton?.OnClick.AddListener(GoBack);
        disconnectButton?.OnClick.AddListener(Disconnect);
        quitGameButton?.OnClick.AddListener(QuitGame);
        optionsButton?.OnClick.AddListener(() => DynamicMenuManager.Instance.ShowMenu(optionsMenuPrefab));
        bool online = !Network.OfflineMode;
        removePlayerButton?.GameObject.SetActive(online);
        matchmakingButton?.GameObject.SetActive(online);
        removePlayerButton?.OnClick.AddListener(() => DynamicMenuManager.Instance.ShowMenu(removePlayerMenuPrefab));
        matchmakingButton?.OnClick.AddListener(Visibility);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // the master may change between openings: only the master may hide or show the room
        if (matchmakingButton != null) matchmakingButton.Interactable = Network.IsMasterClient;
        if (roomText != null)
            roomText.Value = !Network.OfflineMode && Network.CurrentRoom is { } room
                ? $"ROOM CODE: {room.Name}   ({(room.IsVisible ? "PUBLIC" : "PRIVATE")})" : "";
        SoundManager.Play(this, openSound, Vector3.Zero);
    }

    /// <summary>Closes the menu and gives this device's playing players their controls back.</summary>
    public override void GoBack()
    {
        base.GoBack();
        SoundManager.Play(this, closeSound, Vector3.Zero);
        foreach (var unit in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (!unit.Exists() || !unit.IsMine) continue;
            var input = unit.GetComponent<CharacterInputHandler>()?.InputPlayer;
            if (input == null || !input.IsPlaying) continue;
            input.SetCategoryEnabled("Default", true);
            input.SetCategoryEnabled(GlobalInputHandler.UiCategory, false);
        }
    }

    /// <summary>The player who opened the menu (the one whose menu input is on) leaves; the others play on.</summary>
    public void Disconnect()
    {
        foreach (var unit in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (!unit.Exists() || !unit.IsMine) continue;
            var input = unit.GetComponent<CharacterInputHandler>()?.InputPlayer;
            if (input != null && UiMapEnabled(input)) unit.Disconnect();
        }
        GoBack();
    }

    /// <summary>Every player of this device leaves; the last one leaving takes the device back to the title.</summary>
    public void QuitGame()
    {
        foreach (var unit in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
            if (unit.Exists() && unit.IsMine) unit.Disconnect();
        GoBack();
    }

    /// <summary>The master makes the room public (matchmaking may fill it) or private (joined by its code only).</summary>
    public void Visibility()
    {
        if (!Network.IsMasterClient) { Log.Warning("Only the room's master may change its visibility."); return; }
        StupidConfirmationWindow.ShowOptionDialog(0.5f, 0.5f, VisibilityQuestion, "PUBLIC", "PRIVATE", (w, r) =>
        {
            if (r == StupidConfirmationWindow.DialogInteraction.CanceledAndClosed) return;
            w.Close();
            SetRoomVisible(r == StupidConfirmationWindow.DialogInteraction.LeftButton);
        });
    }

    public void SetRoomVisible(bool visible)
    {
        if (!Network.IsMasterClient || Network.CurrentRoom is not { } room) return;
        room.IsVisible = visible;
        Log.Info($"Room {room.Name} is now {(visible ? "public" : "private")}.");
        if (roomText != null) roomText.Value = $"ROOM CODE: {room.Name}   ({(visible ? "PUBLIC" : "PRIVATE")})";
    }

    static void Build(GameObject root)
    {
        var menu = root.AddComponent<PauseMenuHandler>();
        // The dungeon has no UI events of its own: the menu brings them, for its open time only.
        root.AddComponent<UiEvents>();
        root.AddComponent<UiInputModule>().OnlyPlayingPlayers = true;
        var canvas = MenuWidgets.Scale(root.AddComponent<Canvas>());
        canvas.SortOrder = 400;
        var box = MenuWidgets.ShadedBox(canvas, new Vector2(520, 640));
        MenuWidgets.Text(box.RectTransform, "Title", "PAUSED", new Vector2(0, 270), new Vector2(440, 70), 48).Color = MenuWidgets.TitleColour;
        var list = Ui.Create("Entries", box.RectTransform);
        list.AnchoredPosition = new Vector2(0, -20);
        list.SizeDelta = new Vector2(380, 460);
        var layout = list.GameObject.AddComponent<UiVerticalLayout>();
        layout.Spacing = 12;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        UiButton Entry(string label)
        {
            var b = MenuWidgets.Button(list, label, Vector2.Zero, new Vector2(380, 60));
            b.GameObject.AddComponent<UiLayoutElement>().PreferredHeight = 60;
            return b;
        }
        menu.continueButton = Entry(ResumeText);
        menu.disconnectButton = Entry(DisconnectText);
        menu.removePlayerButton = Entry(PlayersText);
        menu.matchmakingButton = Entry(VisibilityText);
        menu.optionsButton = Entry(OptionsText);
        menu.quitGameButton = Entry(QuitText);
        var room = MenuWidgets.Text(box.RectTransform, "Room", "", new Vector2(0, -295), new Vector2(500, 36), 20);
        room.Color = Colour.Rgba(0.8f, 0.85f, 0.9f);
        menu.roomText = room;
        menu.firstSelected = menu.continueButton;
    }
}
