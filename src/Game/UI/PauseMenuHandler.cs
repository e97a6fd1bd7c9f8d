using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The pause menu opened by a player's "Pause": resume, or quit every local player back to the title (the device
/// leaves the room once none of its players is left). The game runs on while it is open; only this device's
/// players stop steering.
/// </summary>
public sealed class PauseMenuHandler : DynamicMenu
{
    public const string TemplateName = "Pause Menu";
    public const string ResumeText = "RESUME";
    public const string QuitText = "QUIT TO TITLE";

    public UiButton? continueButton, quitGameButton;

    public static void RegisterTemplate() => Templates.Register(TemplateName, Build);

    static void Build(GameObject root)
    {
        var menu = root.AddComponent<PauseMenuHandler>();
        // The dungeon has no UI events of its own: the menu brings them, for its open time only.
        root.AddComponent<UiEvents>();
        root.AddComponent<UiInputModule>().OnlyPlayingPlayers = true;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 400;
        var box = MenuWidgets.ShadedBox(canvas, new Vector2(480, 320));
        MenuWidgets.Text(box.RectTransform, "Title", "PAUSED", new Vector2(0, 100), new Vector2(440, 70), 48).Color = Colour.Rgba(0.95f, 0.85f, 0.6f);
        menu.continueButton = MenuWidgets.Button(box.RectTransform, ResumeText, new Vector2(0, 0), new Vector2(360, 64));
        menu.quitGameButton = MenuWidgets.Button(box.RectTransform, QuitText, new Vector2(0, -90), new Vector2(360, 64));
        menu.continueButton.OnClick.AddListener(menu.GoBack);
        menu.quitGameButton.OnClick.AddListener(menu.QuitGame);
    }

    public override void Initialize()
    {
        base.Initialize();
        // A pad or the keys can answer at once; a mouse click works without a selection.
        if (continueButton != null) GameObject.GetComponent<UiEvents>()?.Select(continueButton.GameObject);
    }

    public override void Cancel() => GoBack();

    /// <summary>Closes the menu and gives this device's playing players their controls back.</summary>
    public void GoBack()
    {
        DynamicMenuManager.Instance.Close(this);
        foreach (var unit in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (!unit.Exists() || !unit.IsMine) continue;
            var input = unit.GetComponent<CharacterInputHandler>()?.InputPlayer;
            if (input == null || !input.IsPlaying) continue;
            input.SetCategoryEnabled("Default", true);
            input.SetCategoryEnabled(GlobalInputHandler.UiCategory, false);
        }
    }

    /// <summary>Every player of this device leaves; the last one leaving takes the device back to the title.</summary>
    public void QuitGame()
    {
        foreach (var unit in GameObject.FindObjectsOfType<PlayerUnit>())
            if (unit.IsMine) unit.Disconnect();
        GoBack();
    }
}
