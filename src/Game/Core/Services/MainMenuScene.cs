/*
 * Assembles the title scene from code: a backdrop canvas with title and status line, a canvas of
 * title buttons, and the lobby on a third canvas above them. Build creates the widgets first, then
 * adds MainMenuManager and connects each button to one of its methods. LobbyMenu does the same for
 * MultiplayerMenuHandler, which receives its widgets through fields. MainMenuStatus copies the
 * manager's status text to the backdrop on each frame.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>The title and multiplayer menus over a backdrop with the title and a status line.</summary>
public static class MainMenuScene
{
    /// <summary>
    /// The order matters: Build connects the buttons by index, and gives the last entry a place of
    /// its own outside the column. A new or moved name needs its listener index changed too.
    /// </summary>
    public static readonly string[] ButtonNames = { "PLAY LOCALLY", "PLAY ONLINE", "OPTIONS", "CREDITS", "QUIT", LanButtonName };
    public const string LanButtonName = "LOCAL NETWORK";

    public static void Build()
    {
        OptionsMenuHandler.RegisterTemplate();
        CreditsManager.RegisterTemplates();
        StupidConfirmationWindow.RegisterTemplate();
        var canvas = MenuWidgets.Scale(new GameObject("Main Menu Canvas").AddComponent<Canvas>());
        var events = new GameObject("UI Events");
        events.AddComponent<UiEvents>();
        events.AddComponent<UiInputModule>();

        var bg = Ui.Create<UiImage>("Background", canvas.Transform);
        bg.RectTransform.Stretch();
        bg.Color = Colour.Rgba(0.08f, 0.09f, 0.13f);
        // The backdrop fills the screen, so it must not take pointer hits meant for the buttons.
        bg.RaycastTarget = false;

        var root = canvas.Rect();
        MenuWidgets.Text(root, "Title", "DELVERS", new Vector2(0, 260), new Vector2(900, 120), 84).Color = MenuWidgets.TitleColour;
        var status = MenuWidgets.Text(root, "Status", "", new Vector2(0, -300), new Vector2(1200, 90), 26);
        status.Color = Colour.Rgba(0.8f, 0.85f, 0.9f);

        // The title menu's buttons live on its own object, so the stack hides them while another menu is on top.
        var menuCanvas = MenuWidgets.Scale(new GameObject("Main Menu").AddComponent<Canvas>());
        // Below the lobby's 10, so that the lobby is drawn over the title buttons.
        menuCanvas.SortOrder = 5;
        var menuRoot = menuCanvas.Rect();
        var buttons = new UiButton[ButtonNames.Length];
        // Stops before the last name, which is placed separately. The rows lie at y = 130, 54,
        // -22, -98 and -174; a step of 76 with buttons 64 high leaves gaps of 12.
        for (int i = 0; i < ButtonNames.Length - 1; i++)
            buttons[i] = MenuWidgets.Button(menuRoot, ButtonNames[i], new Vector2(0, 130 - i * 76), new Vector2(360, 64));
        // beside online play, to its right
        buttons[^1] = MenuWidgets.Button(menuRoot, LanButtonName, new Vector2(340, 54), new Vector2(280, 64));

        var lobby = LobbyMenu();
        var menu = menuCanvas.GameObject.AddComponent<MainMenuManager>();
        menu.statusText = status;
        menu.firstSelected = buttons[0];
        buttons[0].OnClick.AddListener(menu.PlayLocally);
        buttons[1].OnClick.AddListener(menu.PlayOnline);
        buttons[2].OnClick.AddListener(menu.OpenOptions);
        buttons[3].OnClick.AddListener(menu.OpenCredits);
        buttons[4].OnClick.AddListener(menu.Quit);
        buttons[5].OnClick.AddListener(menu.OpenLocalNetwork);
        // Sits on the status text's own object, under the backdrop canvas, so it goes on updating
        // while the title menu's object is hidden.
        status.GameObject.AddComponent<MainMenuStatus>().text = status;
        // On an object of its own, so hiding a menu's object does not switch it off.
        new GameObject("Matchmaker").AddComponent<Matchmaker>();
        _ = lobby;
    }

    /// <summary>The lobby, over the title; the status line below stays in sight and says who has joined.</summary>
    static MultiplayerMenuHandler LobbyMenu()
    {
        var go = new GameObject("Multiplayer Menu");
        var canvas = MenuWidgets.Scale(go.AddComponent<Canvas>());
        canvas.SortOrder = 10;
        go.AddComponent<UiGroup>();
        var box = Ui.Create<UiImage>("Box", canvas.Transform);
        box.RectTransform.AnchoredPosition = new Vector2(0, -10);
        box.RectTransform.SizeDelta = new Vector2(680, 500);
        box.Color = Colour.Rgba(0.12f, 0.14f, 0.2f);
        // The widgets below are children of the box and placed relative to it, so moving the box
        // moves the whole lobby.
        var panel = box.RectTransform;
        MenuWidgets.Text(panel, "Title", MultiplayerMenuHandler.TitleText, new Vector2(0, 190), new Vector2(600, 80), 56).Color = MenuWidgets.TitleColour;
        var find = MenuWidgets.Button(panel, MultiplayerMenuHandler.FindGameText, new Vector2(0, 100), new Vector2(400, 60));
        var create = MenuWidgets.Button(panel, MultiplayerMenuHandler.CreateGameText, new Vector2(0, 28), new Vector2(400, 60));
        MenuWidgets.Text(panel, "Code Label", "FRIEND'S ROOM CODE", new Vector2(0, -38), new Vector2(600, 36), 24).Color = Colour.Rgba(0.8f, 0.85f, 0.9f);
        // The code field and the join button share the row at y = -86; change their positions and
        // widths together or they will overlap.
        var field = RoomCodeField(panel, new Vector2(-90, -86), new Vector2(360, 56));
        var join = MenuWidgets.Button(panel, MultiplayerMenuHandler.JoinRoomText, new Vector2(190, -86), new Vector2(180, 56));
        var back = MenuWidgets.Button(panel, MultiplayerMenuHandler.BackText, new Vector2(0, -180), new Vector2(400, 60));

        var lobby = go.AddComponent<MultiplayerMenuHandler>();
        lobby.findGameButton = find;
        lobby.createGameButton = create;
        // Despite the field's name, this is the button that joins the room whose code was typed.
        lobby.inviteFriendsButton = join;
        lobby.backButton = back;
        lobby.roomCodeField = field;
        lobby.firstSelected = find;
        return lobby;
    }

    /// <summary>
    /// Builds the input field from an image and two texts, which have to be handed to it: the image
    /// as its target graphic, one text for what is typed, the other as the hint.
    /// </summary>
    static UiInputField RoomCodeField(UiTransform parent, Vector2 at, Vector2 size)
    {
        var f = Ui.Create<UiInputField>("Room Code", parent);
        f.RectTransform.AnchoredPosition = at;
        f.RectTransform.SizeDelta = size;
        var img = f.GameObject.AddComponent<UiImage>();
        // The image itself is plain white; the dark look comes from the state colours set below,
        // which apply to it as the target graphic.
        img.Color = Colour.White;
        f.TargetGraphic = img;
        // Three states get their own colour and the rest keep the defaults. The block is assigned
        // back to the field once it is complete.
        var colours = UiColorBlock.Default;
        colours.Normal = Colour.Rgba(0.08f, 0.09f, 0.13f);
        colours.Highlighted = Colour.Rgba(0.14f, 0.16f, 0.22f);
        colours.Selected = Colour.Rgba(0.2f, 0.18f, 0.1f);
        f.Colors = colours;
        var text = Ui.Create<UiText>("Text", f.RectTransform);
        text.RectTransform.Stretch(12, 0, 12, 0);
        text.Alignment = UiAlignment.MiddleLeft;
        text.FontSize = 24;
        f.TextComponent = text;
        var hint = Ui.Create<UiText>("Placeholder", f.RectTransform);
        // Same insets and alignment as the typed text, so the code appears where the hint stood.
        hint.RectTransform.Stretch(12, 0, 12, 0);
        hint.Alignment = UiAlignment.MiddleLeft;
        hint.FontSize = 22;
        hint.Color = Colour.Rgba(0.55f, 0.58f, 0.65f);
        hint.Value = "type the code";
        f.Placeholder = hint;
        f.CharacterLimit = 48;
        // Lets through visible ASCII only, from ! (33) to ~ (126). Spaces, line breaks and letters
        // such as é (233) are refused.
        f.Accept = c => c > ' ' && c < 127;
        f.GameObject.AddComponent<UISoundProxy>();
        return f;
    }
}

/// <summary>Keeps the title's status line up to date, whichever menu is on top.</summary>
public sealed class MainMenuStatus : Behaviour
{
    public UiText? text;

    protected override void OnFrame()
    {
        // Without a manager the line keeps its last text, so this may run before one exists or
        // after it has gone.
        if (text != null && MainMenuManager.GetManager() is { } m) text.Value = m.Status();
    }
}
