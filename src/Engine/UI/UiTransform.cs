using System.Numerics;

namespace Delvers;

/// <summary>
/// The rectangle of a screen-UI object, beside its <see cref="Transform"/>. Units are canvas units, y up.
/// The pivot's position is <see cref="AnchoredPosition"/> from the anchor reference point (the point between the
/// anchors picked by the pivot) inside the parent's rectangle; the size is the anchors' span of the parent plus
/// <see cref="SizeDelta"/>. The object's local scale scales it about the pivot.
/// </summary>
public sealed class UiTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 LocalScale
    {
        get { var s = Transform.LocalScale; return new(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>Sets both anchors at once.</summary>
    public Vector2 Anchor { set { AnchorMin = value; AnchorMax = value; } }

    /// <summary>Stretches over the whole parent, with insets from its edges (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left - (left + right) * Pivot.X, bottom - (bottom + top) * Pivot.Y);
    }

    public float LocalX
    {
        get => Transform.LocalPosition.X;
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value, p.Y, p.Z); }
    }

    public UiTransform? ParentUi => Transform.Parent?.GameObject.GetComponent<UiTransform>();

    /// <summary>The canvas at the root of this object's UI tree, or none.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
                if (t.GameObject.GetComponent<UiTransform>() == null) break;
            }
            return found;
        }
    }

    bool IsRootCanvas(out Canvas? canvas)
    {
        canvas = GameObject.GetComponent<Canvas>();
        return canvas != null && ParentUi == null;
    }

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsRootCanvas(out var c))
                return c!.RenderMode == CanvasRenderMode.ScreenOverlay ? UiSystem.ScreenSize / c.ScaleFactor : SizeDelta;
            var parent = ParentUi;
            var ps = parent?.Size ?? UiSystem.ScreenSize;
            return (AnchorMax - AnchorMin) * ps + SizeDelta;
        }
    }

    /// <summary>The rectangle in this object's own units, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot * s, s);
        }
    }

    /// <summary>The screen position of the pivot and the screen pixels per unit of this object.</summary>
    internal (Vector2 origin, Vector2 scale) ScreenFrame()
    {
        if (IsRootCanvas(out var c))
        {
            if (c!.RenderMode == CanvasRenderMode.ScreenOverlay)
                return (Pivot * UiSystem.ScreenSize, new Vector2(c.ScaleFactor));
            var p0 = UiSystem.WorldToScreen(Transform.Position);
            if (p0 == null) return (new Vector2(float.NaN), Vector2.One);
            // Pixels per canvas unit where the canvas is: one unit along its own x, projected (so it shrinks with distance).
            var p1 = UiSystem.WorldToScreen(Transform.TransformPoint(Vector3.UnitX));
            float perUnit = p1.HasValue ? Vector2.Distance(new Vector2(p1.Value.X, p1.Value.Y), new Vector2(p0.Value.X, p0.Value.Y)) : 1f;
            return (new Vector2(p0.Value.X, p0.Value.Y), new Vector2(perUnit * c.WorldPixelsPerUnit));
        }
        var parent = ParentUi;
        if (parent == null) return (AnchoredPosition, LocalScale);
        var (po, psc) = parent.ScreenFrame();
        var pr = parent.Rect;
        var anchorRef = pr.Min + pr.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
        return (po + (anchorRef + AnchoredPosition) * psc, psc * LocalScale);
    }

    /// <summary>The rectangle in screen pixels (origin bottom left, y up).</summary>
    public Rect ScreenRect
    {
        get
        {
            var (o, s) = ScreenFrame();
            var r = Rect;
            var a = o + r.Min * s;
            var b = o + r.Max * s;
            return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>A point in this object's units (pivot origin) to screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var (o, s) = ScreenFrame();
        return o + local * s;
    }

    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var (o, s) = ScreenFrame();
        return new Vector2(s.X == 0 ? 0 : (screen.X - o.X) / s.X, s.Y == 0 ? 0 : (screen.Y - o.Y) / s.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>Screen pixels per unit of this object (its scale and its parents', and the canvas's).</summary>
    public Vector2 ScreenScale => ScreenFrame().scale;

    /// <summary>The pivot's place in screen pixels. Setting it moves the anchored position to put the pivot there.</summary>
    public Vector2 ScreenPosition
    {
        get => ScreenFrame().origin;
        set
        {
            var parent = ParentUi;
            if (parent == null) { AnchoredPosition = value; return; }
            var (po, psc) = parent.ScreenFrame();
            var pr = parent.Rect;
            var anchorRef = pr.Min + pr.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
            var local = new Vector2(psc.X == 0 ? 0 : (value.X - po.X) / psc.X, psc.Y == 0 ? 0 : (value.Y - po.Y) / psc.Y);
            AnchoredPosition = local - anchorRef;
        }
    }

    /// <summary>Moves under another UI parent, keeping the pivot's place and the size on screen when asked.</summary>
    public void SetParent(UiTransform? parent, bool keepScreenPlace = true)
    {
        var pos = ScreenPosition;
        var scale = ScreenScale;
        var size = Size;
        Transform.SetParent(parent?.Transform, false);
        if (!keepScreenPlace) return;
        var newParentScale = ParentUi?.ScreenScale ?? Vector2.One;
        LocalScale = new Vector2(newParentScale.X == 0 ? 1 : scale.X / newParentScale.X, newParentScale.Y == 0 ? 1 : scale.Y / newParentScale.Y);
        var span = (AnchorMax - AnchorMin) * (ParentUi?.Size ?? UiSystem.ScreenSize);
        SizeDelta = size - span;
        ScreenPosition = pos;
    }
}

/// <summary>Makes UI objects: a game object with a <see cref="UiTransform"/> under a parent.</summary>
public static class Ui
{
    public static UiTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<UiTransform>();
    }

    public static UiTransform Create(string name, UiTransform parent) => Create(name, parent.Transform);

    public static T Create<T>(string name, Transform? parent = null) where T : Component, new()
    {
        var rt = Create(name, parent);
        return rt.GameObject.GetComponent<T>() ?? rt.GameObject.AddComponent<T>();
    }

    public static T Create<T>(string name, UiTransform parent) where T : Component, new() => Create<T>(name, parent.Transform);

    /// <summary>The object's rect transform, added when missing.</summary>
    public static UiTransform Rect(this GameObject go) => go.GetComponent<UiTransform>() ?? go.AddComponent<UiTransform>();
    public static UiTransform Rect(this Component c) => c.GameObject.Rect();
}
