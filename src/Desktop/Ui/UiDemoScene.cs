/*
 * Builds one fixed menu screen out of UI objects and parks the mouse at a known place while that
 * screen is the active scene. The static Build makes the whole object tree once and shares no
 * object with the layer instance, whose BeforeFrame recognises the scene only by SceneName. Work
 * that needs live objects is left to small behaviours that Build attaches: one opens the dropdown
 * and selects a button on its first frame, one recolours each button's label as the selection
 * moves, and one draws the debug window.
 */
using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// The "UiDemo" scene: a menu screen with a title (U+2739 and coloured runs), buttons with one selected, a
/// slider, an open dropdown, a filled bar, a debug window and the crosshair cursor. Used by the rendered check
/// (scripts/ui-screenshot-check.sh), which looks for its colours in known places.
/// </summary>
public sealed class UiDemoScene : IDesktopLayer
{
    public const string SceneName = "UiDemo";
    /// <summary>Where the demo parks the mouse (raylib pixels, top-left origin) so the crosshair has a known place.</summary>
    public static readonly Vector2 CursorAt = new(1100, 650);
    /// <summary>
    /// Consecutive frames seen with this scene active; any other active scene sets it back to zero.
    /// </summary>
    int framesInScene;

    public int Order => 900;

    public void Start() { }

    public void BeforeFrame()
    {
        // The reset on leaving makes the mouse park again each time the scene is entered.
        if (Scenes.ActiveScene.Name != SceneName) { framesInScene = 0; return; }
        // The count is tested before it goes up, so 0, 1 and 2 park the mouse; from the fourth
        // frame on it moves freely.
        if (framesInScene++ < 3) Raylib.SetMousePosition((int)CursorAt.X, (int)CursorAt.Y);
    }

    /// <summary>
    /// Nothing is drawn from the layer itself, as the screen consists of the scene objects that
    /// Build creates.
    /// </summary>
    public void Draw3D() { }
    public void Draw2D() { }
    public void Stop() { }

    static readonly Vector4 Background = Colour.Rgba(0.12f, 0.13f, 0.19f);
    static readonly Vector4 ButtonNormal = Colour.Rgba(0.25f, 0.30f, 0.42f);
    static readonly Vector4 ButtonSelected = Colour.Rgba(1f, 0.80f, 0.20f);
    static readonly Vector4 SliderFill = Colour.Rgba(0.25f, 0.75f, 0.38f);

    public static void Build()
    {
        var canvas = new GameObject("Menu Canvas").AddComponent<Canvas>();
        var events = new GameObject("UI Events");
        var ev = events.AddComponent<UiEvents>();
        events.AddComponent<UiInputModule>();

        var bg = Ui.Create<UiImage>("Background", canvas.Transform);
        bg.RectTransform.Stretch();
        bg.Color = Background;
        // The image is stretched over the whole canvas, so it is kept out of pointer hit tests.
        bg.RaycastTarget = false;

        var title = Ui.Create<UiText>("Title", canvas.Transform);
        TopLeft(title.RectTransform, 140, 30, 1000, 90);
        title.FontSize = 56;
        title.Alignment = UiAlignment.MiddleCenter;
        // Each colour tag covers only its own run, so "Delvers" keeps the text's own colour. The
        // U+2739 signs need the TrueType font, since UiFont's fallback has no such glyph.
        title.Value = "<color=#40E0FFFF>\u2739</color> Delvers <color=#FF4040FF>Options</color> <color=#40E0FFFF>\u2739</color>";

        var column = Ui.Create<UiVerticalLayout>("Buttons", canvas.Transform);
        // Three buttons of 64 and two gaps of 20 take 232 of the 260 height; a fourth button would
        // need 316 and a taller column.
        TopLeft(column.Rect(), 80, 170, 360, 260);
        column.Spacing = 20;
        UiButton? options = null;
        foreach (var name in new[] { "Play", "Options", "Quit" })
        {
            var b = Ui.Create<UiButton>(name, column.Transform);
            b.RectTransform.SizeDelta = new Vector2(360, 64);
            var img = b.GameObject.AddComponent<UiImage>();
            b.TargetGraphic = img;
            var colours = UiColorBlock.Default;
            colours.Normal = ButtonNormal;
            // Derived from the normal colour, a fifth brighter, so a change to ButtonNormal
            // carries over to the highlight.
            colours.Highlighted = ButtonNormal * 1.2f;
            colours.Selected = ButtonSelected;
            b.Colors = colours;
            var label = Ui.Create<UiText>("Label", b.RectTransform);
            label.RectTransform.Stretch();
            label.Value = name;
            label.FontSize = 30;
            label.Alignment = UiAlignment.MiddleCenter;
            b.GameObject.AddComponent<SelectedLabelInk>().Label = label;
            // Kept for the selection below, which relies on this name being in the array; without
            // it options would stay null.
            if (name == "Options") options = b;
        }

        var sliderLabel = Ui.Create<UiText>("Music Label", canvas.Transform);
        TopLeft(sliderLabel.RectTransform, 560, 150, 500, 40);
        sliderLabel.FontSize = 26;

        var slider = Ui.Create<UiSlider>("Music", canvas.Transform);
        TopLeft(slider.RectTransform, 560, 200, 500, 28);
        slider.GameObject.AddComponent<UiImage>().Color = Colour.Rgba(0.06f, 0.06f, 0.08f);
        slider.TargetGraphic = slider.GetComponent<UiImage>();
        var fill = Ui.Create<UiImage>("Fill", slider.RectTransform);
        fill.Color = SliderFill;
        fill.RectTransform.Pivot = Vector2.Zero;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handle = Ui.Create<UiImage>("Handle", slider.RectTransform);
        handle.RectTransform.SizeDelta = new Vector2(18, 12);
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The range is set before the value, so that 60 is judged against a maximum of 100 and not
        // against the default one.
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.Value = 60;
        // The listener is added only after the value is set, so the first text has to be written
        // by hand; later changes go through the listener.
        sliderLabel.Value = MusicLabel(slider.Value);
        slider.OnValueChanged.AddListener(v => sliderLabel.Value = MusicLabel(v));

        var qualityLabel = Ui.Create<UiText>("Quality Label", canvas.Transform);
        TopLeft(qualityLabel.RectTransform, 560, 250, 500, 40);
        qualityLabel.FontSize = 26;
        qualityLabel.Value = "Quality";

        var dropdown = Ui.Create<UiDropdown>("Quality", canvas.Transform);
        TopLeft(dropdown.RectTransform, 560, 300, 500, 48);
        dropdown.GameObject.AddComponent<UiImage>().Color = Colour.Rgba(0.2f, 0.22f, 0.3f);
        dropdown.TargetGraphic = dropdown.GetComponent<UiImage>();
        var caption = Ui.Create<UiText>("Caption", dropdown.RectTransform);
        caption.RectTransform.Stretch(14, 0, 14, 0);
        caption.FontSize = 26;
        caption.Alignment = UiAlignment.MiddleLeft;
        dropdown.Caption = caption;
        dropdown.ItemFontSize = 24;
        dropdown.AddOptions(new[] { "Low", "Medium", "High", "Ultra" });
        // An index into the options just added, so they have to come first; 1 shows "Medium".
        dropdown.Value = 1;

        var bar = Ui.Create<UiImage>("Health", canvas.Transform);
        TopLeft(bar.RectTransform, 80, 720, 360, 24);
        bar.Color = Colour.Rgba(0.85f, 0.2f, 0.2f);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.7f;

        ev.Select(options!.GameObject);
        new GameObject("Debug Window").AddComponent<DemoDebugWindow>();
        var opener = new GameObject("Opener").AddComponent<DemoOpener>();
        opener.Dropdown = dropdown;
        opener.Selected = options;

        var tex = CursorTexture.Crosshair;
        // The hotspot is the middle of the texture, so the crosshair's centre marks the mouse
        // position and not its top-left corner.
        CursorModel.SetCursor(tex, new Vector2(tex.Width * 0.5f, tex.Height * 0.5f), CursorMode.Software);
        CursorModel.Visible = true;
    }

    /// <summary>
    /// Rounds to a whole number and formats it without regard to the machine's culture, so 60 gives
    /// "60" in its own coloured run everywhere.
    /// </summary>
    static string MusicLabel(float value) =>
        "Music volume  <color=#FFD040FF>" + ((int)MathF.Round(value)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "</color>";

    /// <summary>Dark text on the selected button's bright face, white on the others, following the selection.</summary>
    sealed class SelectedLabelInk : Behaviour
    {
        static readonly Vector4 OnSelected = Colour.Rgba(0.1f, 0.1f, 0.1f), Normal = Colour.White;
        public UiText? Label;
        UiSelectable? button;

        protected override void OnFrame()
        {
            // Looked up on the first frame that needs it and then kept; while nothing is found,
            // the lookup is tried again each frame.
            button ??= GetComponent<UiSelectable>();
            if (Label == null || button == null) return;
            var want = button.IsSelected ? OnSelected : Normal;
            // Written only when it differs, so an unchanged selection leaves the label untouched.
            if (Label.Color != want) Label.Color = want;
        }
    }

    /// <summary>Places a rect by its top-left corner measured from the canvas's top-left, y down (easier to read as a screen layout).</summary>
    static void TopLeft(UiTransform rt, float x, float y, float w, float h)
    {
        // Both anchors sit on the parent's top-left corner, where y is 1 because the layout's y
        // runs upwards. As the anchors coincide, SizeDelta is the plain width and height.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // The sign turns a downward distance into the layout's upward y: the title's (140, 30)
        // becomes (140, -30).
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
    }

    /// <summary>Opens the dropdown once the scene's objects are live (a scene's objects start after it is built).</summary>
    sealed class DemoOpener : Behaviour
    {
        public UiDropdown? Dropdown;
        public UiSelectable? Selected;

        protected override void OnFirstFrame()
        {
            // Select comes last so that the button ends up selected, whatever opening the dropdown
            // does to the selection.
            Dropdown?.Show();
            Selected?.Select();
        }
    }

    sealed class DemoDebugWindow : Behaviour
    {
        Rect rect = new(1060, 20, 200, 90);
        bool toggle = true;

        protected override void OnDrawGui()
        {
            // The returned rect is stored and passed in again on the next frame, so a position
            // changed by the call is kept; toggle carries its state over in the same way.
            rect = DebugGui.Window(0, rect, _ =>
            {
                // Positions count from the window's own corner: 6 + 188 leaves a margin of 6 in
                // the width of 200. The button's result is not used, so a press has no effect
                // here.
                DebugGui.Button(new Rect(6, 24, 188, 24), "Level up");
                toggle = DebugGui.Toggle(new Rect(6, 56, 188, 24), toggle, "Moving aims");
            }, "Debug Tools");
        }
    }
}
