using System.Numerics;

namespace Delvers.Game;

/// <summary>The title and multiplayer menus: plain buttons and a status line.</summary>
public static class MainMenuScene
{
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
        bg.RaycastTarget = false;

        var root = canvas.Rect();
        MenuWidgets.Text(root, "Title", "DELVERS", new Vector2(0, 260), new Vector2(900, 120), 84).Color = Colour.Rgba(0.95f, 0.85f, 0.6f);

        var menu = new GameObject("Main Menu").AddComponent<MainMenuManager>();
        var lobby = new GameObject("Multiplayer Menu").AddComponent<MultiplayerMenuHandler>();
        new GameObject("Matchmaker").AddComponent<Matchmaker>();

        var buttons = new UiButton[ButtonNames.Length];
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

        var status = MenuWidgets.Text(root, "Status", "", new Vector2(0, -300), new Vector2(1200, 90), 26);
        status.Color = Colour.Rgba(0.8f, 0.85f, 0.9f);
        menu.statusText = status;
    }
}
