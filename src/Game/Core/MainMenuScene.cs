/*
 * Builds the menu screen's object tree in code: a title canvas with background, buttons and status
 * line, and a second canvas holding the lobby box. Build creates the manager and handler objects
 * before the buttons, because the click listeners bind to those instances. It then hands them the
 * objects they work with: the lobby panel and the status text. The scene keeps no state of its own
 * beyond the button names.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>The title and multiplayer menus: plain buttons and a status line.</summary>
public static class MainMenuScene
{
    /// <summary>
    /// The order matters: Build places each name by its index and wires its action by the same
    /// number, so moving a name without its listener gives the button another one's action.
    /// </summary>
    public static readonly string[] ButtonNames = { "Play locally", "Play online", "Find game", "Cancel", "Quit" };

    public static void Build()
    {
        var canvas = new GameObject("Main Menu Canvas").AddComponent<Canvas>();
        var events = new GameObject("UI Events");
        events.AddComponent<UiEvents>();
        events.AddComponent<UiInputModule>();

        var bg = Ui.Create<UiImage>("Background", canvas.Transform);
        bg.RectTransform.Stretch();
        bg.Color = Colour.Rgba(0.08f, 0.09f, 0.13f);
        // Stretched over the whole canvas, the image would otherwise be a target for the pointer
        // everywhere.
        bg.RaycastTarget = false;

        var root = canvas.Rect();
        MenuWidgets.Text(root, "Title", "DELVERS", new Vector2(0, 260), new Vector2(900, 120), 84).Color = Colour.Rgba(0.95f, 0.85f, 0.6f);

        var menu = new GameObject("Main Menu").AddComponent<MainMenuManager>();
        var lobby = new GameObject("Multiplayer Menu").AddComponent<MultiplayerMenuHandler>();
        new GameObject("Matchmaker").AddComponent<Matchmaker>();

        var buttons = new UiButton[ButtonNames.Length];
        // A step of 76 leaves 12 units between buttons 64 high: index 0 sits at y 130, index 4 at
        // 130 - 4 * 76 = -174.
        for (int i = 0; i < ButtonNames.Length; i++)
            buttons[i] = MenuWidgets.Button(root, ButtonNames[i], new Vector2(0, 130 - i * 76), new Vector2(360, 64));
        // "Join Game" and submit share keys: a clicked button stays unselected, so a later press of Enter joins a
        // player without pressing the button again.
        foreach (var b in buttons) b.OnClick.AddListener(() => UiEvents.Current?.ClearSelection());
        buttons[0].OnClick.AddListener(menu.PlayLocally);
        buttons[1].OnClick.AddListener(menu.PlayOnline);
        buttons[2].OnClick.AddListener(lobby.FindGame);
        buttons[3].OnClick.AddListener(lobby.CancelFindGame);
        buttons[4].OnClick.AddListener(menu.Quit);

        lobby.panel = LobbyPanel(lobby);

        var status = MenuWidgets.Text(root, "Status", "", new Vector2(0, -300), new Vector2(1200, 90), 26);
        status.Color = Colour.Rgba(0.8f, 0.85f, 0.9f);
        menu.statusText = status;
    }

    /// <summary>The lobby over the title's buttons; the status line below stays in sight and says who has joined.</summary>
    static GameObject LobbyPanel(MultiplayerMenuHandler lobby)
    {
        var canvas = new GameObject("Multiplayer Menu Canvas").AddComponent<Canvas>();
        // Lifts this canvas above the title canvas, which keeps its default order.
        canvas.SortOrder = 10;
        var box = Ui.Create<UiImage>("Box", canvas.Transform);
        box.RectTransform.AnchoredPosition = new Vector2(0, -10);
        box.RectTransform.SizeDelta = new Vector2(640, 420);
        box.Color = Colour.Rgba(0.12f, 0.14f, 0.2f);
        MenuWidgets.Text(box.RectTransform, "Title", MultiplayerMenuHandler.TitleText, new Vector2(0, 140), new Vector2(600, 80), 56).Color = Colour.Rgba(0.95f, 0.85f, 0.6f);
        var find = MenuWidgets.Button(box.RectTransform, MultiplayerMenuHandler.FindGameText, new Vector2(0, 10), new Vector2(360, 64));
        var back = MenuWidgets.Button(box.RectTransform, MultiplayerMenuHandler.BackText, new Vector2(0, -80), new Vector2(360, 64));
        foreach (var b in new[] { find, back }) b.OnClick.AddListener(() => UiEvents.Current?.ClearSelection());
        // The same handler as the title's "Find game" button, so a change to it affects both.
        find.OnClick.AddListener(lobby.FindGame);
        back.OnClick.AddListener(lobby.Back);
        // Hidden once its children are in place; deactivating the canvas object hides the whole
        // box with it.
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}
