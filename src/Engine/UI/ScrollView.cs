/*
 * Scrolls a content rectangle by moving its anchored position, and marks the clipping object with
 * a UiMask, which holds no logic itself. Wheel steps and scrollbar changes both end in the
 * normalised position setters, which measure the screen rectangles, shift the content and then
 * call Changed to update the bars and fire OnValueChanged. No scroll position is stored: the
 * getters work it out from where the content is now.
 */
using System.Numerics;

namespace Delvers;

/// <summary>Cuts drawing of everything below its object to its rectangle.</summary>
public sealed class UiMask : Behaviour
{
}

/// <summary>
/// A viewport over a larger content rectangle. The vertical normalised position is 1 with the content's top at
/// the viewport's top and 0 with its bottom at the viewport's bottom; the horizontal one is 0 at the left.
/// </summary>
public sealed class UiScrollView : Behaviour
{
    UiTransform? viewport;
    UiScrollbar? verticalBar, horizontalBar;

    public UiTransform? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Pixels moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public UiTransform Viewport
    {
        get => viewport ?? GameObject.Rect();
        set
        {
            viewport = value;
            if (value.GameObject.GetComponent<UiMask>() == null) value.GameObject.AddComponent<UiMask>();
        }
    }

    public UiScrollbar? VerticalScrollbar
    {
        get => verticalBar;
        // The listener stays on a bar that is later replaced, so it checks that its bar is still
        // the current one before it scrolls.
        set { verticalBar = value; value?.OnValueChanged.AddListener(v => { if (verticalBar == value) VerticalNormalizedPosition = v; }); SyncBars(); }
    }

    public UiScrollbar? HorizontalScrollbar
    {
        get => horizontalBar;
        set { horizontalBar = value; value?.OnValueChanged.AddListener(v => { if (horizontalBar == value) HorizontalNormalizedPosition = v; }); SyncBars(); }
    }

    protected override void OnCreate()
    {
        UiSystem.Install();
        GameObject.Rect();
        if (GameObject.GetComponent<UiMask>() == null) GameObject.AddComponent<UiMask>();
    }

    (Rect view, Rect content, float sx, float sy) Rects()
    {
        var v = Viewport.ScreenRect;
        var c = Content!.ScreenRect;
        var parent = Content.ParentUi;
        var scale = parent != null ? parent.ScreenFrame().scale : Vector2.One;
        // Callers check Content for null first. The scale turns screen distances into the
        // content's own units, and a zero scale becomes 1 because the setters divide by it.
        return (v, c, scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 1f;
            var (v, c, _, _) = Rects();
            float range = c.Height - v.Height;
            // Content no taller than the viewport has nothing to scroll and reads as 1, the top;
            // this also avoids dividing by zero.
            return range <= 0.001f ? 1f : 1f - (c.YMax - v.YMax) / range;
        }
        set
        {
            if (Content == null || float.IsNaN(value)) return;
            var (v, c, _, sy) = Rects();
            float range = MathF.Max(0f, c.Height - v.Height);
            float target = (1f - Math.Clamp(value, 0f, 1f)) * range;
            // The distance the content's top must still rise above the viewport's top. With
            // content 500 high, a viewport of 200 and value 0.75, the target is 0.25 * 300 = 75.
            float delta = target - (c.YMax - v.YMax);
            if (MathF.Abs(delta) < 1e-4f) return;
            Content.AnchoredPosition += new Vector2(0, delta / sy);
            Changed();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0f;
            var (v, c, _, _) = Rects();
            float range = c.Width - v.Width;
            return range <= 0.001f ? 0f : (v.X - c.X) / range;
        }
        set
        {
            if (Content == null || float.IsNaN(value)) return;
            var (v, c, sx, _) = Rects();
            float range = MathF.Max(0f, c.Width - v.Width);
            float target = Math.Clamp(value, 0f, 1f) * range;
            float delta = target - (v.X - c.X);
            if (MathF.Abs(delta) < 1e-4f) return;
            // Subtracted, unlike the vertical case, because showing more of the right side means
            // moving the content left.
            Content.AnchoredPosition -= new Vector2(delta / sx, 0);
            Changed();
        }
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    void Changed()
    {
        SyncBars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    void SyncBars()
    {
        if (Content == null) return;
        // Set without notifying, otherwise the bar's listener would call back into the position
        // setter.
        verticalBar?.SetValueWithoutNotify(VerticalNormalizedPosition);
        horizontalBar?.SetValueWithoutNotify(HorizontalNormalizedPosition);
    }

    /// <summary>The wheel moved over the viewport.</summary>
    internal void Scroll(Vector2 wheel)
    {
        if (Content == null) return;
        var (v, c, _, _) = Rects();
        // Dividing by the scroll range turns pixels into a normalised step: 40 over a range of 300
        // is about 0.133. The height test keeps the divisor above zero, and the setter clamps at
        // the ends.
        if (Vertical && wheel.Y != 0 && c.Height > v.Height)
            VerticalNormalizedPosition += wheel.Y * ScrollSensitivity / (c.Height - v.Height);
        if (Horizontal && wheel.X != 0 && c.Width > v.Width)
            HorizontalNormalizedPosition += wheel.X * ScrollSensitivity / (c.Width - v.Width);
    }
}
