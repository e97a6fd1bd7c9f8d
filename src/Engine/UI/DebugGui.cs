using System.Numerics;

namespace Delvers;

/// <summary>
/// An immediate-mode GUI for debug windows, called from OnDrawGui. Rectangles are in GUI pixels: origin at the
/// top left of the window, y down (inside <see cref="Window"/>, relative to the window). It reads the mouse of
/// the input layer, so tests click its buttons with scripted devices; what it draws goes to <see cref="Commands"/>
/// in screen pixels (bottom-left origin) for Desktop.
/// </summary>
public static class DebugGui
{
    static readonly UiDrawList commands = new();
    static readonly Stack<Vector2> offsets = new();
    static int nextId;
    static int activeId = -1, focusId = -1;
    static readonly Dictionary<int, Vector2> dragStart = new();
    static Vector2 dragMouse;
    static float autoY;
    const float AutoX = 10, AutoWidth = 180, AutoHeight = 22, AutoGap = 4;

    public static float FontSize { get; set; } = 14f;
    public static Vector4 BoxColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.85f);
    public static Vector4 ButtonColor { get; set; } = new(0.3f, 0.3f, 0.35f, 1f);
    public static Vector4 HoverColor { get; set; } = new(0.4f, 0.4f, 0.48f, 1f);
    public static Vector4 ActiveColor { get; set; } = new(0.22f, 0.22f, 0.26f, 1f);
    public static Vector4 TextColor { get; set; } = Colour.White;

    /// <summary>What the last GUI pass drew, in draw order.</summary>
    public static UiDrawList Commands => commands;

    /// <summary>The pointer in GUI pixels (top-left origin).</summary>
    public static Vector2 Pointer => new(InputMapping.MousePosition.X, UiSystem.ScreenSize.Y - InputMapping.MousePosition.Y);

    public static void Install() => GameLoop.AddModule(Module.Instance);

    static Rect Abs(Rect r)
    {
        var o = offsets.Count > 0 ? offsets.Peek() : Vector2.Zero;
        return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height);
    }

    static Rect ToScreen(Rect gui) => new(gui.X, UiSystem.ScreenSize.Y - gui.Y - gui.Height, gui.Width, gui.Height);

    static void Fill(Rect gui, Vector4 c) => commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = ToScreen(gui), Color = c });

    static void Text(Rect gui, string text, UiAlignment align)
    {
        var runs = TextMarkup.Parse(text ?? "", TextColor);
        foreach (var line in TextLayout.Layout(runs, ToScreen(gui), FontSize, align, false, 1f, UiSystem.TextMeasurer))
            commands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = line.Rect, Color = line.Color, Text = line.Text, FontSize = FontSize, Clip = ToScreen(gui) });
    }

    static bool Inside(Rect abs) => InputMapping.MousePresent && abs.Contains(Pointer);

    public static void Label(Rect rect, string text) { Install(); Text(Abs(rect), text, UiAlignment.MiddleLeft); }

    public static void Box(Rect rect, string text = "")
    {
        Install();
        var a = Abs(rect);
        Fill(a, BoxColor);
        if (!string.IsNullOrEmpty(text)) Text(new Rect(a.X, a.Y, a.Width, FontSize * 1.4f), text, UiAlignment.UpperCenter);
    }

    /// <summary>True once per click: pressed and released over the button.</summary>
    public static bool Button(Rect rect, string text)
    {
        Install();
        int id = nextId++;
        var a = Abs(rect);
        bool over = Inside(a);
        bool clicked = false;
        if (over && InputMapping.GetMouseButtonDown(PointerButton.Left)) activeId = id;
        if (activeId == id && InputMapping.GetMouseButtonUp(PointerButton.Left))
        {
            clicked = over;
            activeId = -1;
        }
        Fill(a, activeId == id && over ? ActiveColor : over ? HoverColor : ButtonColor);
        Text(a, text, UiAlignment.MiddleCenter);
        return clicked;
    }

    /// <summary>A check box with a label; returns the new state.</summary>
    public static bool Toggle(Rect rect, bool value, string text)
    {
        Install();
        int id = nextId++;
        var a = Abs(rect);
        bool over = Inside(a);
        if (over && InputMapping.GetMouseButtonDown(PointerButton.Left)) activeId = id;
        if (activeId == id && InputMapping.GetMouseButtonUp(PointerButton.Left))
        {
            if (over) value = !value;
            activeId = -1;
        }
        float s = MathF.Min(a.Height, 16f);
        var box = new Rect(a.X, a.Y + (a.Height - s) * 0.5f, s, s);
        Fill(box, over ? HoverColor : ButtonColor);
        if (value) Fill(new Rect(box.X + 3, box.Y + 3, s - 6, s - 6), TextColor);
        Text(new Rect(a.X + s + 4, a.Y, a.Width - s - 4, a.Height), text, UiAlignment.MiddleLeft);
        return value;
    }

    /// <summary>A one-line text field; a click focuses it, typed characters go in up to <paramref name="maxLength"/>.</summary>
    public static string TextField(Rect rect, string text, int maxLength = int.MaxValue)
    {
        Install();
        int id = nextId++;
        var a = Abs(rect);
        text ??= "";
        if (InputMapping.GetMouseButtonDown(PointerButton.Left)) focusId = Inside(a) ? id : (focusId == id ? -1 : focusId);
        if (focusId == id)
        {
            foreach (char c in InputMapping.TypedText)
                if (!char.IsControl(c) && text.Length < maxLength) text += c;
            if (InputMapping.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        }
        Fill(a, focusId == id ? HoverColor : ActiveColor);
        Text(new Rect(a.X + 3, a.Y, a.Width - 6, a.Height), text + (focusId == id ? "|" : ""), UiAlignment.MiddleLeft);
        return text;
    }

    /// <summary>A window with a title bar (drag it to move); <paramref name="content"/> draws inside with coordinates relative to the window. Returns the rectangle after dragging.</summary>
    public static Rect Window(int id, Rect rect, Action<int> content, string title)
    {
        Install();
        int ctl = nextId++;
        var a = Abs(rect);
        var titleBar = new Rect(a.X, a.Y, a.Width, 18);
        if (Inside(titleBar) && InputMapping.GetMouseButtonDown(PointerButton.Left))
        {
            activeId = ctl;
            dragStart[ctl] = rect.Position;
            dragMouse = Pointer;
        }
        if (activeId == ctl)
        {
            if (InputMapping.GetMouseButton(PointerButton.Left) && dragStart.TryGetValue(ctl, out var start))
                rect.Position = start + (Pointer - dragMouse);
            else activeId = -1;
            a = Abs(rect);
        }
        Fill(a, BoxColor);
        Text(new Rect(a.X, a.Y, a.Width, 18), title, UiAlignment.MiddleCenter);
        offsets.Push(a.Position);
        try { content(id); }
        catch (Exception e) { Log.Error($"Debug window {id}: {e}"); }
        finally { offsets.Pop(); }
        return rect;
    }

    /// <summary>The next row of the automatic column at the top left, for controls given no rectangle.</summary>
    static Rect NextAuto()
    {
        var r = new Rect(AutoX, autoY, AutoWidth, AutoHeight);
        autoY += AutoHeight + AutoGap;
        return r;
    }

    public static bool Button(string text) => Button(NextAuto(), text);
    public static void Label(string text) => Label(NextAuto(), text);
    public static bool Toggle(bool value, string text) => Toggle(NextAuto(), value, text);

    static void Begin()
    {
        autoY = 10;
        commands.Clear();
        offsets.Clear();
        nextId = 0;
    }

    static void End()
    {
        if (!InputMapping.GetMouseButton(PointerButton.Left) && !InputMapping.GetMouseButtonUp(PointerButton.Left)) activeId = -1;
    }

    sealed class Module : EngineModule
    {
        public static readonly Module Instance = new();
        protected internal override void BeforeGui() => Begin();
        protected internal override void AfterGui() => End();
        protected internal override void Reset()
        {
            commands.Clear();
            offsets.Clear();
            activeId = focusId = -1;
            dragStart.Clear();
        }
    }
}
