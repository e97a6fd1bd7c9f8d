using System.Numerics;

namespace Delvers;

public struct UiPadding
{
    public float Left, Right, Top, Bottom;
    public UiPadding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public static UiPadding All(float p) => new(p, p, p, p);
}

/// <summary>Sizes a layout group gives a child instead of its own rectangle's.</summary>
public sealed class UiLayoutElement : Behaviour
{
    /// <summary>Negative for "use the rectangle's size".</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Places the active children of its object. Layout runs in every UI pass; <see cref="UiLayout.Rebuild"/>
/// runs it at once for code that reads positions in the same frame.
/// </summary>
public abstract class UiLayoutGroup : Behaviour
{
    public UiPadding Padding { get; set; }
    public float Spacing { get; set; }
    public UiAlignment ChildAlignment { get; set; } = UiAlignment.UpperLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    protected override void OnCreate()
    {
        UiSystem.Install();
        GameObject.Rect();
    }

    // kept by each group from pass to pass: layout runs every frame. A group's sizing asks its children's groups,
    // never itself, so one list a group is enough.
    readonly List<UiTransform> layoutChildren = new();

    internal List<UiTransform> LayoutChildren()
    {
        var list = layoutChildren;
        list.Clear();
        foreach (var t in Transform.children)
        {
            if (!t.GameObject.ActiveSelf) continue;
            var rt = t.GameObject.GetComponent<UiTransform>();
            if (rt == null) continue;
            var le = t.GameObject.GetComponent<UiLayoutElement>();
            if (le is { Enabled: true, IgnoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    internal abstract Vector2 Preferred();
    internal abstract void Apply();

    /// <summary>Puts a child with its top-left corner at (x, y) below the parent's top-left corner, in units.</summary>
    protected static void Place(UiTransform child, float x, float y, float w, float h)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * w, -(y + (1 - child.Pivot.Y) * h));
    }

    protected float AlignOffset(float free, bool horizontal)
    {
        int a = (int)ChildAlignment;
        int k = horizontal ? a % 3 : a / 3;
        return MathF.Max(0, free) * k * 0.5f;
    }
}

public abstract class UiLinearLayout : UiLayoutGroup
{
    protected abstract bool IsVertical { get; }
    readonly List<Vector2> sizes = new();

    internal override Vector2 Preferred()
    {
        var kids = LayoutChildren();
        float main = 0, cross = 0;
        foreach (var k in kids)
        {
            var p = UiLayout.PreferredSize(k);
            main += IsVertical ? p.Y : p.X;
            cross = MathF.Max(cross, IsVertical ? p.X : p.Y);
        }
        if (kids.Count > 1) main += Spacing * (kids.Count - 1);
        return IsVertical
            ? new Vector2(cross + Padding.Left + Padding.Right, main + Padding.Top + Padding.Bottom)
            : new Vector2(main + Padding.Left + Padding.Right, cross + Padding.Top + Padding.Bottom);
    }

    internal override void Apply()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var size = GameObject.Rect().Size;
        float innerW = size.X - Padding.Left - Padding.Right, innerH = size.Y - Padding.Top - Padding.Bottom;
        var sizes = this.sizes;
        sizes.Clear();
        // summed in double and rounded once, as the sizes always were
        double sum = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var p = UiLayout.PreferredSize(kids[i]);
            sizes.Add(p);
            sum += IsVertical ? p.Y : p.X;
        }
        float used = (float)sum + Spacing * (kids.Count - 1);
        float mainInner = IsVertical ? innerH : innerW;
        bool expandMain = IsVertical ? ChildForceExpandHeight && ChildControlHeight : ChildForceExpandWidth && ChildControlWidth;
        float extra = expandMain ? MathF.Max(0, mainInner - used) / kids.Count : 0;
        float pos = AlignOffset(mainInner - used - extra * kids.Count, !IsVertical);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var s = sizes[i];
            float w = ChildControlWidth ? (IsVertical ? (ChildForceExpandWidth ? innerW : MathF.Min(s.X, innerW)) : s.X + extra) : k.SizeDelta.X;
            float h = ChildControlHeight ? (IsVertical ? s.Y + extra : (ChildForceExpandHeight ? innerH : MathF.Min(s.Y, innerH))) : k.SizeDelta.Y;
            if (IsVertical)
            {
                float x = Padding.Left + AlignOffset(innerW - w, true);
                Place(k, x, Padding.Top + pos, w, h);
                pos += h + Spacing;
            }
            else
            {
                float y = Padding.Top + AlignOffset(innerH - h, false);
                Place(k, Padding.Left + pos, y, w, h);
                pos += w + Spacing;
            }
        }
    }
}

public sealed class UiVerticalLayout : UiLinearLayout { protected override bool IsVertical => true; }
public sealed class UiHorizontalLayout : UiLinearLayout { protected override bool IsVertical => false; }

/// <summary>Cells of one size, filled row by row from the top left.</summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    /// <summary>0 or less: as many columns as fit the width.</summary>
    public int FixedColumnCount { get; set; }

    int Columns(float innerW, int count)
    {
        if (FixedColumnCount > 0) return FixedColumnCount;
        int c = (int)MathF.Floor((innerW + CellSpacing.X + 0.001f) / (CellSize.X + CellSpacing.X));
        return Math.Clamp(c, 1, Math.Max(1, count));
    }

    internal override Vector2 Preferred()
    {
        var kids = LayoutChildren();
        float innerW = GameObject.Rect().Size.X - Padding.Left - Padding.Right;
        int cols = Columns(innerW, kids.Count);
        int rows = kids.Count == 0 ? 0 : (kids.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, kids.Count);
        return new Vector2(
            Padding.Left + Padding.Right + usedCols * CellSize.X + Math.Max(0, usedCols - 1) * CellSpacing.X,
            Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
    }

    internal override void Apply()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var size = GameObject.Rect().Size;
        float innerW = size.X - Padding.Left - Padding.Right, innerH = size.Y - Padding.Top - Padding.Bottom;
        int cols = Columns(innerW, kids.Count);
        int rows = (kids.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, kids.Count);
        float gridW = usedCols * CellSize.X + (usedCols - 1) * CellSpacing.X;
        float gridH = rows * CellSize.Y + (rows - 1) * CellSpacing.Y;
        float ox = Padding.Left + AlignOffset(innerW - gridW, true), oy = Padding.Top + AlignOffset(innerH - gridH, false);
        for (int i = 0; i < kids.Count; i++)
        {
            int r = i / cols, c = i % cols;
            Place(kids[i], ox + c * (CellSize.X + CellSpacing.X), oy + r * (CellSize.Y + CellSpacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to the preferred size of its layout group (scroll contents use it).</summary>
public sealed class UiSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    internal void Apply()
    {
        var rt = GameObject.Rect();
        var group = GameObject.GetComponent<UiLayoutGroup>();
        if (group is not { Enabled: true }) return;
        var p = group.Preferred();
        var s = rt.SizeDelta;
        var span = rt.ParentUi?.Size ?? UiSystem.ScreenSize;
        if (HorizontalFit == FitMode.PreferredSize) s.X = p.X - (rt.AnchorMax.X - rt.AnchorMin.X) * span.X;
        if (VerticalFit == FitMode.PreferredSize) s.Y = p.Y - (rt.AnchorMax.Y - rt.AnchorMin.Y) * span.Y;
        rt.SizeDelta = s;
    }
}

public static class UiLayout
{
    /// <summary>What a layout group sizes a child to: its layout element's preferred sizes, else its group's, else its rectangle's.</summary>
    public static Vector2 PreferredSize(UiTransform rt)
    {
        var size = rt.SizeDelta;
        var group = rt.GameObject.GetComponent<UiLayoutGroup>();
        if (group is { Enabled: true }) size = group.Preferred();
        var le = rt.GameObject.GetComponent<UiLayoutElement>();
        if (le is { Enabled: true })
        {
            if (le.PreferredWidth >= 0) size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) size.Y = le.PreferredHeight;
        }
        return size;
    }

    /// <summary>Runs the layout groups and size fitters at and below <paramref name="root"/> now, parents first.</summary>
    public static void Rebuild(UiTransform root)
    {
        if (!root.GameObject.ActiveInHierarchy) return;
        Visit(root.Transform);
    }

    /// <summary>Layout runs in every UI pass anyway; kept for code that asks for a rebuild next pass.</summary>
    public static void MarkForRebuild(UiTransform root) { _ = root; }

    internal static void Visit(Transform t)
    {
        var go = t.GameObject;
        var fitter = go.GetComponent<UiSizeFitter>();
        if (fitter is { Enabled: true }) fitter.Apply();
        var group = go.GetComponent<UiLayoutGroup>();
        if (group is { Enabled: true }) group.Apply();
        foreach (var c in t.children)
            if (c.GameObject.ActiveSelf) Visit(c);
    }
}
