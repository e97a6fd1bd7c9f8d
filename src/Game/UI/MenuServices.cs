using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The multiplayer (lobby) menu: gathers this device's local players while it is open and starts and cancels the
/// search for a game.
/// </summary>
public sealed class MultiplayerMenuHandler : Behaviour
{
    public const string CreateGameFailedText = "CREATE GAME FAILED - NO PLAYERS";
    public const string FindGameNoPlayersText = "NO PLAYERS YET\nPress Join Game (Enter, or A on a controller) first.";
    public const string AssignmentCategory = "Assignment";
    public const string TitleText = "PLAY ONLINE";
    public const string FindGameText = "FIND GAME";
    public const string BackText = "BACK";
    public const string JoinHintText = "PRESS ENTER / A TO JOIN";
    public const string FindHintText = "PRESS FIND GAME TO SEARCH";
    public const string FindingGameText = "FINDING GAME...";

    static MultiplayerMenuHandler? instance;

    public static MultiplayerMenuHandler? GetManager() => instance.Exists() ? instance : null;

    /// <summary>Shown while the menu is open; none for a menu without a picture.</summary>
    public GameObject? panel;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public int LocalPlayerCount { get; private set; }
    public bool IsOpen { get; private set; }

    /// <summary>Restricts UI input to playing players exactly while local players are registered.</summary>
    public void SetLocalPlayerCount(int count)
    {
        LocalPlayerCount = count;
        var module = UiEvents.Current?.InputModule;
        if (module != null) module.OnlyPlayingPlayers = count > 0;
        RefreshSlots();
    }

    /// <summary>The lobby's slot pictures; this plain menu shows the count in the main menu's status line instead.</summary>
    void RefreshSlots() { }

    public bool RequestLocalPlayer(int count) => false;
    public bool IsOnlineLobby() => false;
    public void SetRegion(string? region) { }

    /// <summary>Opens the lobby: local players are gathered by "Join Game" from now on.</summary>
    public void Open()
    {
        IsOpen = true;
        if (panel.Exists()) panel!.SetActive(true);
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
            if (!IsOpen) MainMenuManager.instance?.PlayOnline();
            StupidConfirmationWindow.Show(FindGameNoPlayersText, _ => { });
            return;
        }
        RoomManager.SetWaitingForPlayers(false, 0f);
        Matchmaker.JoinGame(count);
    }

    public void CancelFindGame()
    {
        Matchmaker.CancelJoinGame();
        RoomManager.SetWaitingForPlayers(true, 0f);
    }

    /// <summary>One step back: out of the search, else out of the lobby.</summary>
    public void Back()
    {
        if (Matchmaker.Instance is { IsSearching: true }) CancelFindGame();
        else GoBack();
    }

    public void GoBack()
    {
        RoomManager.ClearPlayers();
        RoomManager.SetWaitingForPlayers(false, 0f);
        IsOpen = false;
        if (panel.Exists()) panel!.SetActive(false);
    }

    public void JoinFriendGame()
    {
        RoomManager.SetWaitingForPlayers(false, 0f);
        if (!Network.IsConnected) Matchmaker.ConnectToRoomService();
    }

    /// <summary>The create-game dialog's answer.</summary>
    public void CreateGameDialogCallback(StupidConfirmationWindow.Result result)
    {
        if (result == StupidConfirmationWindow.Result.CanceledAndClosed) return;
        StupidConfirmationWindow.Close();
        foreach (var p in InputMapping.Players)
            if (p.IsPlaying) p.SetCategoryEnabled(AssignmentCategory, false);
        if (result != StupidConfirmationWindow.Result.Confirmed) return;
        int count = RoomManager.GetLocalPlayerCount();
        if (count <= 0) StupidConfirmationWindow.Show(CreateGameFailedText, _ => { });
        else Matchmaker.CreateGame(false, count, null);
    }
}

/// <summary>A menu screen on the menu stack; cancelling closes it unless a subclass says otherwise.</summary>
public class DynamicMenu : Behaviour
{
    /// <summary>Runs when the screen opens: this device's players stop steering their units while it is open.</summary>
    public virtual void Initialize()
    {
        foreach (var unit in GameObject.FindObjectsOfType<PlayerUnit>())
            if (unit.IsMine) unit.GetComponent<CharacterInputHandler>()?.InputPlayer?.SetCategoryEnabled("Default", false);
    }

    public virtual void Cancel() => DynamicMenuManager.Instance.Close(this);
}

/// <summary>The persistent stack of open menus.</summary>
public sealed class DynamicMenuManager : Behaviour
{
    static DynamicMenuManager? instance;
    readonly List<DynamicMenu> menus = new();
    readonly Dictionary<string, DynamicMenu> made = new();

    public static DynamicMenuManager Instance
    {
        get
        {
            if (instance.Exists()) return instance!;
            var go = new GameObject("(singleton) " + typeof(DynamicMenuManager).FullName);
            var m = go.AddComponent<DynamicMenuManager>();
            // Inside a scene build the creation hook runs later; the accessor must still answer now.
            if (!instance.Exists()) instance = m;
            GameObject.DontDestroyOnLoad(go);
            return instance!;
        }
    }

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this) { Destroy(GameObject); return; }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public int GetMenuCount()
    {
        menus.RemoveAll(m => !m.Exists() || !m.GameObject.ActiveInHierarchy);
        return menus.Count;
    }

    /// <summary>Cancels the top menu, when there is one.</summary>
    public void Cancel()
    {
        if (GetMenuCount() == 0) return;
        menus[^1].Cancel();
    }

    /// <summary>Opens the menu of a template: one instance per template, made again when the earlier one is gone.</summary>
    public DynamicMenu? ShowMenu(string templateName)
    {
        var template = Templates.Get(templateName);
        if (template == null || template.Prototype.GetComponent<DynamicMenu>() == null)
        {
            Log.Error($"[DynamicMenuManager] Prefab '{templateName}' doesn't contain DynamicMenu component.");
            return null;
        }
        if (!made.TryGetValue(templateName, out var menu) || !menu.Exists())
        {
            var go = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity, Transform);
            menu = go.GetComponent<DynamicMenu>()!;
            made[templateName] = menu;
        }
        else menu.GameObject.SetActive(true);
        Push(menu);
        menu.Initialize();
        return menu;
    }

    /// <summary>Puts an open menu on top of the stack.</summary>
    public void Push(DynamicMenu menu)
    {
        menus.Remove(menu);
        menus.Add(menu);
    }

    /// <summary>Takes a menu off the stack and hides it.</summary>
    public void Close(DynamicMenu menu)
    {
        menus.Remove(menu);
        if (menu.Exists()) menu.GameObject.SetActive(false);
    }
}

/// <summary>The confirmation dialog: one at a time, with a message and an answer callback.</summary>
public static class StupidConfirmationWindow
{
    public enum Result { Confirmed, Cancelled, CanceledAndClosed }

    static Action<Result>? open;
    static GameObject? shown;

    // The dialog lives as long as its picture: a world reset or a scene's end takes the open dialog with it.
    public static bool IsOpen => open != null && shown.Exists();
    public static string Message => IsOpen ? message : "";
    static string message = "";

    /// <summary>Opens the dialog (replacing one already open) and shows its message with an OK button.</summary>
    public static void Show(string message, Action<Result> callback)
    {
        Close();
        open = callback;
        StupidConfirmationWindow.message = message ?? "";
        shown = BuildPicture(StupidConfirmationWindow.message);
    }

    /// <summary>The dialog's own answer: calls the callback, then closes.</summary>
    public static void Answer(Result result)
    {
        var cb = open;
        if (cb == null || !IsOpen) return;
        cb(result);
        if (open == cb) Close();
    }

    /// <summary>Cancels and closes the open dialog; false when none is open.</summary>
    public static bool Cancel()
    {
        var cb = open;
        if (cb == null || !IsOpen) { open = null; return false; }
        cb(Result.CanceledAndClosed);
        if (open == cb) Close();
        return true;
    }

    public static void Close()
    {
        open = null;
        message = "";
        if (shown.Exists()) GameObject.Destroy(shown);
        shown = null;
    }

    static GameObject BuildPicture(string message)
    {
        var canvas = new GameObject("Confirmation Window").AddComponent<Canvas>();
        canvas.SortOrder = 500;
        var box = MenuWidgets.ShadedBox(canvas, new Vector2(640, 220));
        var text = Ui.Create<UiText>("Message", box.RectTransform);
        text.RectTransform.Stretch(20, 80, 20, 20);
        text.Alignment = UiAlignment.MiddleCenter;
        text.FontSize = 28;
        text.Value = message;
        var ok = MenuWidgets.Button(box.RectTransform, "OK", new Vector2(0, -70), new Vector2(200, 56));
        ok.OnClick.AddListener(() => Answer(Result.Confirmed));
        return canvas.GameObject;
    }
}

/// <summary>Plain building blocks of the menus.</summary>
public static class MenuWidgets
{
    public static readonly Vector4 ButtonColour = Colour.Rgba(0.25f, 0.30f, 0.42f);

    /// <summary>A shade dimming the whole canvas and a box in its middle, for a dialog or a menu over play.</summary>
    public static UiImage ShadedBox(Canvas canvas, Vector2 size)
    {
        var shade = Ui.Create<UiImage>("Shade", canvas.Transform);
        shade.RectTransform.Stretch();
        shade.Color = Colour.Rgba(0f, 0f, 0f, 0.6f);
        var box = Ui.Create<UiImage>("Box", canvas.Transform);
        box.RectTransform.SizeDelta = size;
        box.Color = Colour.Rgba(0.18f, 0.2f, 0.28f);
        return box;
    }

    public static UiButton Button(UiTransform parent, string label, Vector2 position, Vector2 size)
    {
        var b = Ui.Create<UiButton>(label, parent);
        b.RectTransform.AnchoredPosition = position;
        b.RectTransform.SizeDelta = size;
        var img = b.GameObject.AddComponent<UiImage>();
        img.Color = Colour.White;
        b.TargetGraphic = img;
        var colours = UiColorBlock.Default;
        colours.Normal = ButtonColour;
        colours.Highlighted = ButtonColour * 1.3f;
        colours.Selected = Colour.Rgba(0.9f, 0.7f, 0.2f);
        b.Colors = colours;
        var text = Ui.Create<UiText>("Label", b.RectTransform);
        text.RectTransform.Stretch();
        text.Alignment = UiAlignment.MiddleCenter;
        text.FontSize = 28;
        text.Value = label;
        return b;
    }

    public static UiText Text(UiTransform parent, string name, string value, Vector2 position, Vector2 size, float fontSize)
    {
        var t = Ui.Create<UiText>(name, parent);
        t.RectTransform.AnchoredPosition = position;
        t.RectTransform.SizeDelta = size;
        t.Alignment = UiAlignment.MiddleCenter;
        t.FontSize = fontSize;
        t.Value = value;
        return t;
    }
}
