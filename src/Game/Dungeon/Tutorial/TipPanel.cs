/*
 * Builds the tip canvas in code and hands its panel, join prompt and resting places to the
 * TipManager. Build runs first and draws each picture through Picture, which gives a draw method
 * one container for keyboard shapes and one for pad shapes. Those methods compose glyphs from
 * plain rectangles, circles and labels, with later shapes lying over earlier ones. ShowVariant is
 * called afterwards, when the device is first set or changes, and finds the containers by name.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The tip panel's pictures, drawn from plain shapes: key caps and a mouse for the keyboard, sticks, buttons and
/// triggers for pads. Every picture holds a "Keys" and a "Pad" variant where the controls differ.
/// </summary>
public static class TipPanel
{
    public const string KeysVariant = "Keys";
    public const string PadVariant = "Pad";

    public static readonly Vector4 PanelColour = Colour.Rgba(0.09f, 0.11f, 0.16f, 0.94f);
    public static readonly Vector4 EdgeColour = Colour.Rgba(0.95f, 0.72f, 0.25f);
    public static readonly Vector4 CapColour = Colour.Rgba(0.93f, 0.92f, 0.87f);
    public static readonly Vector4 CapEdgeColour = Colour.Rgba(0.35f, 0.36f, 0.42f);
    public static readonly Vector4 InkColour = Colour.Rgba(0.1f, 0.1f, 0.13f);
    public static readonly Vector4 LitColour = Colour.Rgba(1f, 0.55f, 0.15f);
    public static readonly Vector4 StickColour = Colour.Rgba(0.25f, 0.27f, 0.33f);
    public static readonly Vector4 SouthColour = Colour.Rgba(0.3f, 0.8f, 0.35f);
    public static readonly Vector4 WestColour = Colour.Rgba(0.25f, 0.5f, 0.95f);
    public static readonly Vector4 CrystalColour = Colour.Rgba(0.35f, 0.95f, 0.95f);
    public static readonly Vector4 PortalColour = Colour.Rgba(0.6f, 0.3f, 0.95f);

    public static readonly Vector2 PanelSize = new(560f, 200f);

    /// <summary>Gives the manager its canvas, panel, pictures (in tip order) and join prompt.</summary>
    public static void Build(TipManager tm)
    {
        var canvas = new GameObject("Tip Canvas", tm.Transform).AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 800f);
        canvas.SortOrder = 5;
        var root = canvas.GameObject.Rect();

        var panel = Ui.Create("Tip Panel", root);
        panel.Anchor = new Vector2(0.5f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.SizeDelta = PanelSize;
        tm.tipVisual = panel;
        tm.lowAnchor = new Vector2(0f, -14f);
        // The panel hangs by its top edge from the top of the canvas, so lifting it by its own
        // height plus 40 (200 + 40 = 240) leaves its lower edge 40 units out of view.
        tm.hiAnchor = new Vector2(0f, PanelSize.Y + 40f);
        panel.AnchoredPosition = tm.hiAnchor;

        // TipManager finds a picture by using the tip's number as child index, so these calls must
        // keep the order of the Tip enum: DamageCrystal is 4 and its picture is the fifth child.
        // Any other child of the panel has to come after them.
        Picture(panel, "MOVE", Move);
        Picture(panel, "SHOOT", Shoot);
        Picture(panel, "DASH", Dash);
        Picture(panel, "INTERACT", Interact);
        Picture(panel, "DAMAGE THE CRYSTAL", Crystal);
        Picture(panel, "REACH THE PORTAL", Portal);

        var join = Ui.Create("Join Tip", root);
        join.Anchor = new Vector2(0.5f, 1f);
        join.Pivot = new Vector2(0.5f, 1f);
        join.SizeDelta = new Vector2(460f, 110f);
        // Kept apart from the prompt's own position because the manager bobs the prompt around
        // this point each frame.
        tm.joinAnchor = new Vector2(0f, -24f);
        join.AnchoredPosition = tm.joinAnchor;
        tm.joinTip = join.GameObject.AddComponent<UiGroup>();
        // Starting visible also holds the tips back, since the manager drops no panel until this
        // alpha has faded to 0.
        tm.joinTip.Alpha = 1f;
        Box(join, "Back", Vector2.Zero, join.SizeDelta, PanelColour, EdgeColour);
        // Both variants start active and overlap; the manager's forced ShowDevice call after Build
        // leaves the right one showing.
        var keys = Variant(join, KeysVariant);
        Label(keys, "PRESS", new Vector2(-150f, 0f), 30f, CapColour);
        KeyCap(keys, "ENTER", new Vector2(-20f, 0f), new Vector2(120f, 56f));
        Label(keys, "TO JOIN", new Vector2(140f, 0f), 30f, CapColour);
        var pad = Variant(join, PadVariant);
        Label(pad, "PRESS", new Vector2(-120f, 0f), 30f, CapColour);
        Button(pad, "A", new Vector2(-20f, 0f), SouthColour);
        Label(pad, "TO JOIN", new Vector2(110f, 0f), 30f, CapColour);
    }

    /// <summary>How small, and how far apart, the two variants stand when both are shown.</summary>
    public const float BothScale = 0.6f, BothOffset = 135f;

    /// <summary>Shows the variant for the device below a picture (both, smaller and side by side, for both kinds); pictures without variants are left alone.</summary>
    public static void ShowVariant(Transform picture, TipManager.ControlDevice device)
    {
        bool both = device == TipManager.ControlDevice.Both;
        for (int i = 0; i < picture.ChildCount; i++)
        {
            var child = picture.GetChild(i).GameObject;
            bool keys = child.Name == KeysVariant;
            // Backs and captions are skipped by name, so no other direct child of a picture may be
            // called Keys or Pad.
            if (!keys && child.Name != PadVariant) continue;
            child.SetActive(both || device == (keys ? TipManager.ControlDevice.KeyboardMouse : TipManager.ControlDevice.Pad));
            var rect = child.Rect();
            // Scale and place are written in the single case too, which undoes an earlier switch
            // to both. Side by side, the shoot picture's keyboard half ends at 200 * 0.6 - 135 =
            // -15 and its pad half begins at -130 * 0.6 + 135 = 57, so they do not meet.
            rect.LocalScale = Vector2.One * (both ? BothScale : 1f);
            rect.AnchoredPosition = new Vector2(both ? (keys ? -BothOffset : BothOffset) : 0f, both ? -20f : 0f);
        }
    }

    /// <summary>
    /// Adds one hidden picture as the panel's next child; the manager's Swap turns it on when its
    /// tip comes up. Positions are measured from the picture's centre.
    /// </summary>
    static void Picture(UiTransform panel, string caption, Action<UiTransform, UiTransform> draw)
    {
        var p = Ui.Create(caption, panel);
        p.Stretch();
        Box(p, "Back", Vector2.Zero, PanelSize, PanelColour, EdgeColour);
        Label(p, caption, new Vector2(0f, 66f), 34f, EdgeColour);
        draw(Variant(p, KeysVariant), Variant(p, PadVariant));
        p.GameObject.SetActive(false);
    }

    static UiTransform Variant(UiTransform parent, string name)
    {
        var v = Ui.Create(name, parent);
        v.Stretch();
        return v;
    }

    /// <summary>
    /// Keys stand 60 apart and are 54 wide, which leaves gaps of 6.
    /// </summary>
    static void Move(UiTransform keys, UiTransform pad)
    {
        KeyCap(keys, "W", new Vector2(0f, 12f), new Vector2(54f, 54f));
        KeyCap(keys, "A", new Vector2(-60f, -48f), new Vector2(54f, 54f));
        KeyCap(keys, "S", new Vector2(0f, -48f), new Vector2(54f, 54f));
        KeyCap(keys, "D", new Vector2(60f, -48f), new Vector2(54f, 54f));
        Stick(pad, "L", new Vector2(0f, -20f));
    }

    static void Shoot(UiTransform keys, UiTransform pad)
    {
        Mouse(keys, new Vector2(-70f, -22f));
        // The width of 220 makes the text box run from -20 to 200, clear of the mouse, whose right
        // edge is at -32.
        Label(keys, "AIM AND CLICK", new Vector2(90f, -22f), 24f, CapColour, 220f);
        Stick(pad, "R", new Vector2(-80f, -20f));
        Label(pad, "AIM", new Vector2(-80f, -82f), 20f, CapColour);
        Trigger(pad, "RT", new Vector2(80f, -14f));
        Label(pad, "FIRE", new Vector2(80f, -82f), 20f, CapColour);
    }

    static void Dash(UiTransform keys, UiTransform pad)
    {
        KeyCap(keys, "SPACE", new Vector2(0f, -22f), new Vector2(260f, 56f));
        Button(pad, "A", new Vector2(0f, -22f), SouthColour);
    }

    static void Interact(UiTransform keys, UiTransform pad)
    {
        KeyCap(keys, "E", new Vector2(0f, -22f), new Vector2(64f, 64f));
        Button(pad, "X", new Vector2(0f, -22f), WestColour);
    }

    static void Crystal(UiTransform keys, UiTransform pad)
    {
        // The gem is the same for both devices but is drawn into each variant, because only the
        // chosen variant is shown.
        foreach (var v in new[] { keys, pad }) Gem(v, new Vector2(-90f, -22f));
        Mouse(keys, new Vector2(60f, -22f));
        Trigger(pad, "RT", new Vector2(60f, -18f));
    }

    static void Portal(UiTransform keys, UiTransform pad)
    {
        // Nothing here depends on the device, yet both variants need the portal or one kind of
        // player would see only the caption.
        foreach (var v in new[] { keys, pad })
        {
            Circle(v, "Ring", new Vector2(0f, -22f), 104f, PortalColour);
            Circle(v, "Inside", new Vector2(0f, -22f), 70f, Colour.Rgba(0.12f, 0.05f, 0.2f));
            Circle(v, "Glow", new Vector2(0f, -22f), 34f, Colour.Rgba(0.85f, 0.7f, 1f));
        }
    }

    // ---- glyphs

    static UiImage Rect(UiTransform parent, string name, Vector2 at, Vector2 size, Vector4 colour)
    {
        var img = Ui.Create<UiImage>(name, parent.Transform);
        img.RectTransform.AnchoredPosition = at;
        img.RectTransform.SizeDelta = size;
        img.Color = colour;
        // Keeps the shapes from catching the pointer.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// The border is a full-size rectangle under a fill 8 smaller each way, so 4 units of edge show
    /// on every side.
    /// </summary>
    static void Box(UiTransform parent, string name, Vector2 at, Vector2 size, Vector4 fill, Vector4 edge)
    {
        Rect(parent, name + " Edge", at, size, edge);
        Rect(parent, name, at, size - new Vector2(8f, 8f), fill);
    }

    static UiText Label(UiTransform parent, string text, Vector2 at, float size, Vector4 colour, float width = 300f)
    {
        var t = MenuWidgets.Text(parent, text, text, at, new Vector2(width, size * 1.4f), size);
        t.Color = colour;
        return t;
    }

    static void Circle(UiTransform parent, string name, Vector2 at, float diameter, Vector4 colour)
    {
        var img = Rect(parent, name, at, new Vector2(diameter, diameter), colour);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial;
        img.FillAmount = 1f;
    }

    /// <summary>
    /// The cap is shorter than its edge and raised by 3, leaving 2 units above and 8 below, which
    /// gives the key its depth. Text is half the key's height up to 30: 27 on a 54 key, 30 on a 64
    /// one.
    /// </summary>
    static void KeyCap(UiTransform parent, string label, Vector2 at, Vector2 size)
    {
        Rect(parent, label + " Key Edge", at, size, CapEdgeColour);
        Rect(parent, label + " Key", at + new Vector2(0f, 3f), size - new Vector2(8f, 10f), CapColour);
        Label(parent, label, at + new Vector2(0f, 3f), MathF.Min(30f, size.Y * 0.5f), InkColour, size.X);
    }

    static void Mouse(UiTransform parent, Vector2 at)
    {
        Rect(parent, "Mouse Edge", at, new Vector2(76f, 108f), CapEdgeColour);
        // The body reaches up to 26 and the buttons start at 22, so they must be drawn after it to
        // cover the overlap. The left button is lit as the one to press.
        Rect(parent, "Mouse", at + new Vector2(0f, -12f), new Vector2(68f, 76f), CapColour);
        Rect(parent, "Left Button", at + new Vector2(-18f, 36f), new Vector2(32f, 28f), LitColour);
        Rect(parent, "Right Button", at + new Vector2(18f, 36f), new Vector2(32f, 28f), CapColour);
    }

    static void Stick(UiTransform parent, string label, Vector2 at)
    {
        Circle(parent, label + " Stick Base", at, 100f, CapEdgeColour);
        // Ticks run from 35 to 49 units out, between the stick's radius of 31 and the base's 50.
        // Those above and below have X of 0 and are tall; the side ones are wide.
        foreach (var d in new[] { new Vector2(0f, 1f), new Vector2(0f, -1f), new Vector2(1f, 0f), new Vector2(-1f, 0f) })
            Rect(parent, label + " Stick Tick", at + d * 42f, d.X == 0f ? new Vector2(8f, 14f) : new Vector2(14f, 8f), CapColour);
        Circle(parent, label + " Stick", at, 62f, StickColour);
        Label(parent, label, at, 30f, CapColour, 60f);
    }

    static void Button(UiTransform parent, string label, Vector2 at, Vector4 colour)
    {
        Circle(parent, label + " Button Edge", at, 78f, CapEdgeColour);
        Circle(parent, label + " Button", at, 66f, colour);
        Label(parent, label, at, 34f, CapColour, 66f);
    }

    /// <summary>
    /// The raised face leaves 3 units of edge above and 11 below.
    /// </summary>
    static void Trigger(UiTransform parent, string label, Vector2 at)
    {
        Rect(parent, label + " Trigger Edge", at, new Vector2(84f, 70f), CapEdgeColour);
        Rect(parent, label + " Trigger", at + new Vector2(0f, 4f), new Vector2(74f, 56f), LitColour);
        Label(parent, label, at + new Vector2(0f, 4f), 28f, InkColour, 74f);
    }

    static void Gem(UiTransform parent, Vector2 at)
    {
        for (int i = 0; i < 5; i++)
        {
            // Five touching strips narrow away from the middle one: widths 20, 42, 64, 42, 20, for
            // a gem 80 high.
            float w = 64f - MathF.Abs(i - 2) * 22f;
            Rect(parent, "Crystal", at + new Vector2(0f, (i - 2) * 16f), new Vector2(w, 16f), CrystalColour);
        }
    }
}
