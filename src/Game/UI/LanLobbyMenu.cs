/*
 * Shows the state held by LanLobby and passes the player's choices back to it, keeping no network
 * state of its own. Build lays out the widgets once and wires their clicks; enabling the menu
 * starts the search, and disabling it stops it. In between, Refresh runs every frame and copies
 * the lobby's games, status and problem into the widgets. It also records in shown which game
 * stands on which button, and JoinListed reads that record to turn a click into a join.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The local-network lobby screen: while it is open this device looks for games on the local network and lists
/// them, one button each to join; HOST GAME makes a room the others can find. Leaving the screen stops the search.
/// </summary>
public sealed class LanLobbyMenu : DynamicMenu
{
    public const string TemplateName = "Local Network Menu";
    public const string TitleText = "LOCAL NETWORK";
    public const string HostText = "HOST GAME";
    public const string BackText = "BACK";
    public const int ListedGames = 4;

    static LanLobbyMenu? instance;
    public static LanLobbyMenu? GetManager() => instance.Exists() ? instance : null;

    public UiButton? hostButton, backButton;
    public readonly UiButton[] gameButtons = new UiButton[ListedGames];
    public UiText? statusText, problemText;
    /// <summary>
    /// Slot i holds the game last written on gameButtons[i], or null for a hidden row, so a click
    /// joins the game the player saw there.
    /// </summary>
    readonly Net.LanGame?[] shown = new Net.LanGame?[ListedGames];

    public bool IsOpen => GameObject.ActiveSelf;

    public static void RegisterTemplate()
    {
        // The check lets callers register before each opening, as the title menu does.
        if (!Templates.Contains(TemplateName)) Templates.Register(TemplateName, Build);
    }

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this) { Destroy(GameObject); return; }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        // A duplicate destroyed by OnCreate also ends here; without the comparison it would clear
        // the reference to the menu that stays.
        if (instance == this) instance = null;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        LanLobby.Get().StartSearch();
        Refresh();
    }

    protected override void OnDisabled()
    {
        // the search ends with the screen; a host goes on answering, a join under way goes on
        LanLobby.GetManager()?.StopSearch();
    }

    public void HostGame() => LanLobby.Get().Host();

    public void JoinListed(int i)
    {
        // With two games listed, index 2 finds null and index 4 fails the range test; both do
        // nothing.
        if (i >= 0 && i < ListedGames && shown[i] is { } g) LanLobby.Get().Join(g);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        Refresh();
    }

    void Refresh()
    {
        var lobby = LanLobby.GetManager();
        var games = lobby?.Games ?? Array.Empty<Net.LanGame>();
        // False when there is no lobby yet, so hosting stays possible. While busy, the join and
        // host buttons stay visible but can't be pressed; the back button is left alone.
        bool busy = lobby is { Hosting: true } or { Joining: true };
        for (int i = 0; i < ListedGames; i++)
        {
            var b = gameButtons[i];
            // Set before the button check, so a row without a button still gets its current game.
            // Games past the fourth are not listed.
            shown[i] = i < games.Count ? games[i] : null;
            if (!b.Exists()) continue;
            b.GameObject.SetActive(shown[i] != null);
            b.Interactable = !busy;
            if (shown[i] is { } g && b.GetComponentInChildren<UiText>() is { } label)
                label.Value = $"JOIN {g.RoomName}  AT {g.From}";
        }
        if (hostButton != null) hostButton.Interactable = !busy;
        if (statusText != null) statusText.Value = lobby?.Status ?? "";
        if (problemText != null) problemText.Value = lobby?.Problem ?? "";
    }

    static void Build(GameObject root)
    {
        var canvas = MenuWidgets.Scale(root.AddComponent<Canvas>());
        canvas.SortOrder = 10;
        var box = Ui.Create<UiImage>("Box", canvas.Transform);
        box.RectTransform.AnchoredPosition = new Vector2(0, 20);
        box.RectTransform.SizeDelta = new Vector2(720, 540);
        box.Color = Colour.Rgba(0.12f, 0.14f, 0.2f);
        var panel = box.RectTransform;
        MenuWidgets.Text(panel, "Title", TitleText, new Vector2(0, 215), new Vector2(640, 70), 52).Color = MenuWidgets.TitleColour;
        var status = MenuWidgets.Text(panel, "Lan Status", "", new Vector2(0, 160), new Vector2(680, 36), 24);
        status.Color = Colour.Rgba(0.8f, 0.85f, 0.9f);
        status.RichText = false;
        var menu = root.AddComponent<LanLobbyMenu>();
        for (int i = 0; i < ListedGames; i++)
        {
            // A for loop's lambdas share one i, which ends at 4; without this copy each button
            // would pass 4, which JoinListed ignores.
            int at = i;
            // Rows sit at 100, 38, -24 and -86, leaving 8 units between them. A fifth would land
            // at -148, over the problem line at -150.
            var b = MenuWidgets.Button(panel, "Game " + (i + 1), new Vector2(0, 100 - i * 62), new Vector2(640, 54));
            // a room's name comes from the network: shown as it stands, never read as markup
            if (b.GetComponentInChildren<UiText>() is { } label) { label.FontSize = 24; label.RichText = false; }
            b.OnClick.AddListener(() => menu.JoinListed(at));
            b.GameObject.SetActive(false);
            menu.gameButtons[i] = b;
        }
        var problem = MenuWidgets.Text(panel, "Lan Problem", "", new Vector2(0, -150), new Vector2(680, 36), 24);
        problem.Color = Colour.Rgba(0.95f, 0.45f, 0.4f);
        var host = MenuWidgets.Button(panel, HostText, new Vector2(-170, -210), new Vector2(300, 60));
        var back = MenuWidgets.Button(panel, BackText, new Vector2(170, -210), new Vector2(300, 60));
        host.OnClick.AddListener(menu.HostGame);
        back.OnClick.AddListener(menu.GoBack);
        menu.hostButton = host;
        menu.backButton = back;
        menu.statusText = status;
        menu.problemText = problem;
        // The host button is active from the start, whereas the game rows stay hidden until a game
        // is found.
        menu.firstSelected = host;
    }
}
