using System.Numerics;

namespace Delvers;

/// <summary>
/// Runs the screen UI headless: layout and event dispatch in the input stage, and the flat draw list that
/// Desktop renders (and tests read).
/// </summary>
public static class UiSystem
{
    internal readonly record struct Hit(UiGraphic Graphic, Rect Rect, Rect? Clip);

    static readonly List<Hit> hits = new();
    // Reused every frame, so a still screen allocates nothing.
    static readonly List<UiSelectable> selectableBuffer = new();
    static readonly List<Canvas> canvasBuffer = new(), roots = new();
    static readonly Dictionary<UiGraphic, Vector4> tints = new();
    static bool layingOut;

    /// <summary>The window size in pixels; Desktop keeps it current.</summary>
    public static Vector2 ScreenSize { get; set; } = new(1280, 800);

    /// <summary>World point to screen pixels (bottom-left origin) with view depth in z through the main camera; none behind it or without one. World-space canvases are placed by it.</summary>
    public static Vector3? WorldToScreen(Vector3 world)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var p = cam.WorldToScreenPoint(world);
        return p.Z <= 0f ? null : p;
    }

    public static ITextMeasurer TextMeasurer { get; set; } = new FixedAdvanceMeasurer();

    public static void Install() => GameLoop.AddModule(Module.Instance);

    /// <summary>Refreshes control visuals and runs every layout group, parents first.</summary>
    public static void UpdateLayout()
    {
        // Over copies: refreshing and laying out may add or remove controls and canvases (or, rarely, lay out again inside).
        if (layingOut)
        {
            foreach (var s in UiSelectable.all.ToArray()) s.Refresh();
            foreach (var c in Canvas.enabledCanvases.ToArray())
                if (c.IsRoot) UiLayout.Visit(c.Transform);
            return;
        }
        layingOut = true;
        try
        {
            selectableBuffer.Clear(); selectableBuffer.AddRange(UiSelectable.all);
            foreach (var s in selectableBuffer) s.Refresh();
            canvasBuffer.Clear(); canvasBuffer.AddRange(Canvas.enabledCanvases);
            foreach (var c in canvasBuffer)
                if (c.IsRoot) UiLayout.Visit(c.Transform);
        }
        finally
        {
            layingOut = false;
            selectableBuffer.Clear(); canvasBuffer.Clear();
        }
    }

    /// <summary>Lays out and lists what every enabled canvas draws, in draw order.</summary>
    public static UiDrawList BuildDrawList() => BuildDrawList(new UiDrawList());

    /// <summary>As <see cref="BuildDrawList()"/>, into a list of the caller's (cleared first). Commands are reused from frame to frame.</summary>
    public static UiDrawList BuildDrawList(UiDrawList list)
    {
        list.Clear();
        hits.Clear();
        UpdateLayout();
        Collect(list, hits, true);
        return list;
    }

    static void Collect(UiDrawList list, List<Hit> hitList, bool emit)
    {
        tints.Clear();
        foreach (var s in UiSelectable.all)
            if (s.TargetGraphic != null && s.Exists()) tints[s.TargetGraphic] = s.StateTint;

        // By sort order, keeping the canvases' own order among equals (an insertion sort is stable).
        roots.Clear();
        foreach (var c in Canvas.enabledCanvases)
        {
            if (!(c.Exists() && c.IsActiveAndEnabled && (c.IsRoot || c.OverrideSorting))) continue;
            int at = roots.Count;
            while (at > 0 && roots[at - 1].SortOrder > c.SortOrder) at--;
            roots.Insert(at, c);
        }
        foreach (var canvas in roots)
        {
            Rect? clip = null;
            if (!canvas.IsRoot)
                for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
                    if (t.GameObject.GetComponent<UiMask>() is { Enabled: true } m && t.GameObject.GetComponent<UiTransform>() is { } mr)
                        clip = clip is { } c0 ? Rect.Intersect(c0, mr.ScreenRect) : mr.ScreenRect;
            Visit(canvas.Transform, clip, list, hitList, tints, true, emit);
        }
        roots.Clear();
        tints.Clear();
    }

    static void Visit(Transform t, Rect? clip, UiDrawList list, List<Hit> hitList, Dictionary<UiGraphic, Vector4> tints, bool isRoot, bool emit)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() is { OverrideSorting: true, Enabled: true }) return;
        var rt = go.GetComponent<UiTransform>();
        if (rt == null) return;
        Rect screen = rt.ScreenRect;
        if (float.IsNaN(screen.X)) return;
        float scale = MathF.Abs(rt.ScreenFrame().scale.Y);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiGraphic g || !g.Enabled) continue;
            var (alpha, _, blocks) = UiGroup.Combine(go);
            var tint = tints.TryGetValue(g, out var st) ? st : Colour.White;
            tint.W *= alpha;
            if (emit && tint.W > 0f) g.Emit(list, screen, tint, clip, scale);
            if (g.RaycastTarget && blocks) hitList.Add(new Hit(g, screen, clip));
        }
        if (go.GetComponent<UiMask>() is { Enabled: true }) clip = clip is { } c1 ? Rect.Intersect(c1, screen) : screen;
        foreach (var child in t.children) Visit(child, clip, list, hitList, tints, false, emit);
    }

    /// <summary>The topmost raycast-target graphic under a screen point, from the last pass.</summary>
    public static UiGraphic? GraphicAt(Vector2 screen)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].Rect.Contains(screen) && (hits[i].Clip is not { } c || c.Contains(screen))) return hits[i].Graphic;
        return null;
    }

    static void Frame()
    {
        // Only what the pointer can hit is needed here; drawing builds its own list later in the frame.
        hits.Clear();
        UpdateLayout();
        Collect(null!, hits, false);
        UiEvents.Current?.Process(hits);
    }

    static void ResetAll()
    {
        hits.Clear();
        Canvas.ResetAll();
        UiSelectable.all.Clear();
        UiDropdown.ResetAll();
        UiEvents.ResetAll();
        UiSprites.Reset();
    }

    sealed class Module : EngineModule
    {
        public static readonly Module Instance = new();
        // After the input layer samples devices in the same stage.
        public override int Order => 100;
        protected internal override void Input() => Frame();
        protected internal override void EndOfFrame() => UiDropdown.EndOfFrame();
        protected internal override void Reset() => ResetAll();
    }
}
