using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The game-over screen: a dark veil with a panel saying "GAME OVER" and the floor the party fell on. The fight
/// manager makes it at game over, writes the floor into its label and fades it in; the scene reload takes it away.
/// </summary>
public sealed class GameOverCanvas : Behaviour
{
    public const string ResourceName = "Game Over Canvas";
    public const string Title = "GAME OVER";
    public const string FloorText = "You fell on floor ";
    public static readonly Vector4 VeilColour = Colour.Rgba(0.08f, 0f, 0f, 0.8f);
    public static readonly Vector4 PanelColour = Colour.Rgba(0.45f, 0.05f, 0.05f);

    public UiGroup? group;
    public UiText? floorLabel;

    /// <summary>The whole screen's opacity.</summary>
    public float Alpha
    {
        get => group?.Alpha ?? 1f;
        set { if (group != null) group.Alpha = value; }
    }

    /// <summary>The label's text: its lead-in, then whatever the game appended.</summary>
    public string FloorLabel => floorLabel?.Value ?? "";

    /// <summary>Adds the floor number, counted from one, to the label.</summary>
    public void ShowFloor(int floorNumber)
    {
        if (floorLabel != null) floorLabel.Value += floorNumber + "!";
    }

    public static void RegisterTemplate() => Templates.Register(ResourceName, Build);

    // the floor label is the second child of the second child, as the game over screen has always been laid out
    static void Build(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 900;   // above the HUD, below the loading screen that follows it
        root.Rect();
        var group = root.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;

        var veil = Ui.Create<UiImage>("Veil", canvas.Transform);
        veil.RectTransform.Stretch();
        veil.Color = VeilColour;
        veil.RaycastTarget = false;

        var panel = Ui.Create<UiImage>("Panel", canvas.Transform);
        panel.RectTransform.SizeDelta = new Vector2(640f, 260f);
        panel.Color = PanelColour;
        panel.RaycastTarget = false;
        var title = MenuWidgets.Text(panel.RectTransform, "Title", Title, new Vector2(0f, 45f), new Vector2(600f, 110f), 96f);
        title.Color = Colour.White;
        var floor = MenuWidgets.Text(panel.RectTransform, "Floor", FloorText, new Vector2(0f, -70f), new Vector2(600f, 60f), 40f);
        floor.Color = Colour.Rgba(1f, 0.85f, 0.4f);

        var screen = root.AddComponent<GameOverCanvas>();
        screen.group = group;
        screen.floorLabel = floor;
    }
}
