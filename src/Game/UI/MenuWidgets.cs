/*
 * Builds the menus' controls out of engine components and keeps their sounds, value texts and
 * label colours in step with them. A menu scales its canvas, makes a box, then adds rows; a row
 * puts the label on its left and is passed on to the dropdown or slider builder, which fills the
 * right. The builders keep no state between calls: they return the new component, and the caller
 * adds options, values and listeners. The behaviours at the end sit on the control's own object,
 * because they look the slider up there or receive that object's UI events.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>Plain building blocks of the menus, each control with the menu sounds.</summary>
public static class MenuWidgets
{
    public static readonly Vector4 ButtonColour = Colour.Rgba(0.25f, 0.30f, 0.42f);
    public static readonly Vector4 SelectedColour = Colour.Rgba(0.9f, 0.7f, 0.2f);
    public static readonly Vector4 TitleColour = Colour.Rgba(0.95f, 0.85f, 0.6f);
    public static readonly Vector4 PanelColour = Colour.Rgba(0.18f, 0.2f, 0.28f);

    /// <summary>Lays a menu canvas out for 1280 x 800 and scales it with the window's height, so a smaller or
    /// resized window shows all of it.</summary>
    public static Canvas Scale(Canvas canvas)
    {
        canvas.ReferenceResolution = new Vector2(1280, 800);
        // With 1 the height alone decides the scale: a window 1080 high gives 1080 / 800 = 1.35,
        // however wide it is.
        canvas.MatchWidthOrHeight = 1f;
        return canvas;
    }

    /// <summary>
    /// One set of state colours shared by buttons, dropdowns and sliders. The factors multiply all
    /// four components; the highlight's red, for example, is 0.25 x 1.3 = 0.325, and a press
    /// darkens the selected red from 0.9 to 0.72.
    /// </summary>
    static UiColorBlock Colours()
    {
        var colours = UiColorBlock.Default;
        colours.Normal = ButtonColour;
        colours.Highlighted = ButtonColour * 1.3f;
        colours.Selected = SelectedColour;
        colours.Pressed = SelectedColour * 0.8f;
        return colours;
    }

    /// <summary>A shade dimming the whole canvas and a box in its middle, for a dialog or a menu over play.</summary>
    public static UiImage ShadedBox(Canvas canvas, Vector2 size)
    {
        // The shade goes in before the box, so it comes first among the canvas's children and the
        // box follows it.
        var shade = Ui.Create<UiImage>("Shade", canvas.Transform);
        shade.RectTransform.Stretch();
        shade.Color = Colour.Rgba(0f, 0f, 0f, 0.6f);
        var box = Ui.Create<UiImage>("Box", canvas.Transform);
        box.RectTransform.SizeDelta = size;
        box.Color = PanelColour;
        return box;
    }

    /// <summary>
    /// The label serves both as the object's name and as its text. Position shifts the button from
    /// its anchor in the parent: the options menu's two buttons, 260 wide at x -150 and 150, are
    /// left with 300 - 260 = 40 between them.
    /// </summary>
    public static UiButton Button(UiTransform parent, string label, Vector2 position, Vector2 size)
    {
        var b = Ui.Create<UiButton>(label, parent);
        b.RectTransform.AnchoredPosition = position;
        b.RectTransform.SizeDelta = size;
        var img = b.GameObject.AddComponent<UiImage>();
        img.Color = Colour.White;
        // The image itself is set to white; the button takes it as the graphic its state colours
        // act on.
        b.TargetGraphic = img;
        b.Colors = Colours();
        var text = Ui.Create<UiText>("Label", b.RectTransform);
        text.RectTransform.Stretch();
        text.Alignment = UiAlignment.MiddleCenter;
        text.FontSize = 28;
        text.Value = label;
        b.GameObject.AddComponent<UISoundProxy>();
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

    /// <summary>A row of the options list: a label on the left, the control's place on the right.</summary>
    public static UiTransform Row(UiTransform parent, string label, out UiText labelText, float height = 56)
    {
        var row = Ui.Create("Row " + label, parent);
        row.SizeDelta = new Vector2(760, height);
        var el = row.GameObject.AddComponent<UiLayoutElement>();
        // The height is given here as well as in SizeDelta because a layout that controls its
        // children's height, as the options list does, goes by the preferred height.
        el.PreferredHeight = height;
        labelText = Ui.Create<UiText>("Label", row);
        labelText.RectTransform.AnchorMin = new Vector2(0, 0);
        // The label ends at 45% of the row and the control starts at 47%: in a row 760 wide, at
        // 342 and 357.2.
        labelText.RectTransform.AnchorMax = new Vector2(0.45f, 1);
        labelText.RectTransform.SizeDelta = Vector2.Zero;
        labelText.Alignment = UiAlignment.MiddleLeft;
        labelText.FontSize = 26;
        labelText.Value = label;
        return row;
    }

    /// <summary>
    /// Anchors the control by fractions of its row, so it follows the row's size, and the zero
    /// SizeDelta adds nothing to them. A row 56 high gives a control 0.8 x 56 = 44.8 high.
    /// </summary>
    static UiTransform ControlPlace(UiTransform row, string name)
    {
        var t = Ui.Create(name, row);
        t.AnchorMin = new Vector2(0.47f, 0.1f);
        t.AnchorMax = new Vector2(1f, 0.9f);
        t.SizeDelta = Vector2.Zero;
        return t;
    }

    /// <summary>
    /// Expects a transform made by Row. The dropdown comes back without options, which the caller
    /// adds along with its listener. The components share the place's object, so the caller can
    /// attach a label handler to the returned control's GameObject.
    /// </summary>
    public static UiDropdown Dropdown(UiTransform row)
    {
        var place = ControlPlace(row, "Dropdown");
        var d = place.GameObject.AddComponent<UiDropdown>();
        var img = place.GameObject.AddComponent<UiImage>();
        img.Color = Colour.White;
        d.TargetGraphic = img;
        d.Colors = Colours();
        var caption = Ui.Create<UiText>("Caption", place);
        caption.RectTransform.Stretch(12, 0, 12, 0);
        caption.Alignment = UiAlignment.MiddleLeft;
        caption.FontSize = 24;
        d.Caption = caption;
        d.ItemFontSize = 22;
        place.GameObject.AddComponent<UISoundProxy>();
        return d;
    }

    /// <summary>A slider with its value written beside it.</summary>
    public static UiSlider Slider(UiTransform row, float min, float max, bool wholeNumbers, float step)
    {
        var place = ControlPlace(row, "Slider");
        // Pulls the right edge in from 1 to 0.86, which leaves the strip from 0.88 on for the
        // value text.
        place.AnchorMax = new Vector2(0.86f, 0.9f);
        var s = place.GameObject.AddComponent<UiSlider>();
        var back = place.GameObject.AddComponent<UiImage>();
        back.Color = Colour.White;
        s.TargetGraphic = back;
        s.Colors = Colours();
        var fill = Ui.Create<UiImage>("Fill", place);
        fill.Color = Colour.Rgba(0.55f, 0.75f, 0.95f);
        // The fill lies over the background image, so it must not catch the pointer in the
        // slider's stead.
        fill.RaycastTarget = false;
        var fr = fill.RectTransform;
        fr.SizeDelta = new Vector2(0, -16);
        s.FillRect = fr;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        // Turns a step in the slider's own units into a share of its range: 5 over 0 to 100 is
        // 0.05, 10 over 30 to 240 about 0.048. The floor of 1 keeps an empty range from dividing
        // by zero.
        s.StepFraction = step / MathF.Max(1f, max - min);
        var value = Ui.Create<UiText>("Value", row);
        value.RectTransform.AnchorMin = new Vector2(0.88f, 0);
        value.RectTransform.AnchorMax = new Vector2(1f, 1);
        value.RectTransform.SizeDelta = Vector2.Zero;
        value.Alignment = UiAlignment.MiddleRight;
        value.FontSize = 24;
        var field = place.GameObject.AddComponent<SliderValueField>();
        field.text = value;
        field.valueMultiplier = 1f;
        // Must come after the slider is added: the proxy looks it up as it is created, and without
        // it would stay silent on value changes and sound on presses.
        place.GameObject.AddComponent<UISoundProxy>();
        return s;
    }
}

/// <summary>The menu sounds of a control: highlight on hover or selection, submit on a press (not on a slider),
/// and a tick as a slider's value changes. A control may name its own sound in place of the menus' default.</summary>
public sealed class UISoundProxy : Behaviour, IUiSelectHandler, IUiPointerEnterHandler, IUiSubmitHandler, IUiPointerClickHandler
{
    /// <summary>
    /// A flag set while its sound is still Null2 silences that event, since Play drops the null
    /// ids.
    /// </summary>
    public bool overrideDefaultHighlightSound, overrideDefaultSubmitSound, overrideDefaultSliderSound;
    public Sounds highlightSound = Sounds.Null2, submitSound = Sounds.Null2, sliderSound = Sounds.Null2;
    public UiSlider? slider;

    protected override void OnCreate()
    {
        slider = GameObject.GetComponent<UiSlider>();
        // The flag and the sound are read at each change, so they may be set after the control is
        // built.
        slider?.OnValueChanged.AddListener(_ => Play(overrideDefaultSliderSound ? sliderSound : DynamicMenuManager.GetSliderValueChangeSound()));
    }

    public void OnUiSelect(UiEventData data) => Highlight();
    public void OnUiPointerEnter(UiEventData data) => Highlight();
    public void OnUiSubmit(UiEventData data) => Submit();
    public void OnUiPointerClick(UiEventData data) => Submit();

    void Highlight() => Play(overrideDefaultHighlightSound ? highlightSound : DynamicMenuManager.GetHilightSound());

    void Submit()
    {
        if (slider != null) return;
        Play(overrideDefaultSubmitSound ? submitSound : DynamicMenuManager.GetSubmitSound());
    }

    void Play(Sounds id)
    {
        if (id == Sounds.Null2 || id == Sounds.Null) return;
        SoundManager.Play(this, id, Vector3.Zero, null, 0f);
    }
}

/// <summary>Writes a slider's value, times a multiplier, into a text beside it.</summary>
public sealed class SliderValueField : Behaviour
{
    public UiText? text;
    public float valueMultiplier = 1f;

    /// <summary>
    /// Waits for the first frame because the builder sets the text and the range only after adding
    /// components; the first write then shows the value the slider has by that time.
    /// </summary>
    protected override void OnFirstFrame()
    {
        var s = GameObject.GetComponent<UiSlider>();
        if (s == null) return;
        s.OnValueChanged.AddListener(Write);
        Write(s.Value);
    }

    /// <summary>Writes the slider's value again (after it was set without notice).</summary>
    public void Refresh()
    {
        // Setting a value without notice skips the listener, so the options menu calls this after
        // filling its sliders. The slider is looked up afresh, which lets it work before the first
        // frame too.
        if (GameObject.GetComponent<UiSlider>() is { } s) Write(s.Value);
    }

    void Write(float v)
    {
        // At most one decimal, and none for whole values: 50 reads "50" and 33.333 reads "33.3".
        // The invariant culture keeps the point in every language.
        if (text != null) text.Value = (v * valueMultiplier).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Colours an option row's label while its control is selected.</summary>
public sealed class OptionLabelHandler : Behaviour, IUiSelectHandler, IUiDeselectHandler, IUiSubmitHandler
{
    public UiText? label;
    /// <summary>
    /// The options menu also reads normalColor to give the label its first colour, before any event
    /// has come.
    /// </summary>
    public Vector4 normalColor = Colour.Rgba(0.85f, 0.87f, 0.92f), hilightedColor = MenuWidgets.SelectedColour;

    public void OnUiSelect(UiEventData data) { if (label != null) label.Color = hilightedColor; }
    public void OnUiSubmit(UiEventData data) { if (label != null) label.Color = hilightedColor; }
    public void OnUiDeselect(UiEventData data) { if (label != null) label.Color = normalColor; }
}
