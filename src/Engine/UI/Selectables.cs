/*
 * Provides the controls that can hold the selection: button, toggle, slider and scrollbar, over a
 * base class that handles registration, state and navigation. Enabled controls sit in one static
 * list, which FindSelectable searches for the neighbour in a direction. Input arrives through the
 * virtual Handle methods, and each control turns it into a change of its own value or a click.
 * Value setters store the new value before they fire their event, so listeners read the current
 * value, and a repeated equal value fires nothing.
 */
using System.Numerics;

namespace Delvers;

/// <summary>Tints a selectable's target graphic by state.</summary>
public struct UiColorBlock
{
    public Vector4 Normal, Highlighted, Pressed, Selected, Disabled;

    public static UiColorBlock Default => new()
    {
        Normal = Colour.White,
        Highlighted = Colour.Rgba(0.96f, 0.96f, 0.96f),
        Pressed = Colour.Rgba(0.78f, 0.78f, 0.78f),
        Selected = Colour.Rgba(0.96f, 0.96f, 0.96f),
        Disabled = Colour.Rgba(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

public enum UiSelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum UiNavigationMode { None, Automatic, Explicit }
public enum MoveDirection { Left, Up, Right, Down }

/// <summary>
/// A control the selection can rest on. Navigation picks, in the pressed direction, the nearest interactable
/// selectable that is drawn (active, enabled, on an enabled canvas, its groups interactable).
/// </summary>
public abstract class UiSelectable : Behaviour
{
    /// <summary>
    /// Holds the enabled selectables, added in OnEnabled and removed in OnDisabled. FindSelectable
    /// enumerates it directly, so nothing called in that loop may enable or disable a control, or
    /// the enumeration throws.
    /// </summary>
    internal static readonly List<UiSelectable> all = new();
    internal bool hovered, pressed;

    public bool Interactable { get; set; } = true;
    public UiGraphic? TargetGraphic { get; set; }
    public UiColorBlock Colors { get; set; } = UiColorBlock.Default;
    public UiNavigationMode Navigation { get; set; } = UiNavigationMode.Automatic;
    public UiSelectable? SelectOnUp { get; set; }
    public UiSelectable? SelectOnDown { get; set; }
    public UiSelectable? SelectOnLeft { get; set; }
    public UiSelectable? SelectOnRight { get; set; }

    public UiTransform RectTransform => GameObject.Rect();

    protected override void OnCreate()
    {
        UiSystem.Install();
        if (GameObject.GetComponent<UiTransform>() == null) GameObject.AddComponent<UiTransform>();
        // Keeps a graphic that is already assigned and otherwise takes the object's own image, if
        // it has one.
        TargetGraphic ??= GameObject.GetComponent<UiImage>();
    }

    protected override void OnEnabled()
    {
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnDisabled()
    {
        all.Remove(this);
        hovered = pressed = false;
        // Gives up the selection so that it does not rest on a disabled control. The hover and
        // press flags are cleared above for the same reason: they would still be set on
        // re-enabling.
        if (UiEvents.Current is { } ev && ev.Selected == GameObject) ev.Select(null);
    }

    protected override void OnDestroyed() => all.Remove(this);

    /// <summary>Can take the selection and input now.</summary>
    public bool IsInteractable() =>
        Interactable && this.Exists() && IsActiveAndEnabled && UiGroup.IsInteractable(GameObject) && IsOnEnabledCanvas();

    internal bool IsOnEnabledCanvas()
    {
        var c = RectTransform.RootCanvas;
        return c != null && c.IsActiveAndEnabled;
    }

    public bool IsSelected => UiEvents.Current?.Selected == GameObject;

    public UiSelectionState State
    {
        // The order decides which state wins. Disabled beats everything, and Pressed needs the
        // pointer to be over the control, so a selected control that is held while the pointer
        // moves off it shows Selected.
        get
        {
            if (!IsInteractable()) return UiSelectionState.Disabled;
            if (pressed && hovered) return UiSelectionState.Pressed;
            if (IsSelected) return UiSelectionState.Selected;
            if (hovered) return UiSelectionState.Highlighted;
            return UiSelectionState.Normal;
        }
    }

    internal Vector4 StateTint => State switch
    {
        UiSelectionState.Highlighted => Colors.Highlighted,
        UiSelectionState.Pressed => Colors.Pressed,
        UiSelectionState.Selected => Colors.Selected,
        UiSelectionState.Disabled => Colors.Disabled,
        _ => Colors.Normal,
    };

    /// <summary>Makes this the current selection of the current event system.</summary>
    public void Select() => UiEvents.Current?.Select(GameObject);

    /// <summary>A direction came in while selected; true when the control used it (a slider steps).</summary>
    internal virtual bool HandleMove(MoveDirection direction) => false;
    internal virtual void HandleSubmit(UiEventData data) { }
    internal virtual void HandleClick(UiEventData data) { }
    internal virtual void HandlePointerDown(UiEventData data) { }
    internal virtual void HandleDrag(Vector2 screen) { }
    internal virtual void Refresh() { }

    /// <summary>The selectable the direction leads to, or none.</summary>
    public UiSelectable? FindSelectable(MoveDirection direction, IEnumerable<UiSelectable>? among = null)
    {
        // None removes a control from automatic navigation both as a start and, in the loop below,
        // as a target. An explicit link can still lead to it.
        if (Navigation == UiNavigationMode.None) return null;
        if (Navigation == UiNavigationMode.Explicit)
        {
            var e = direction switch { MoveDirection.Up => SelectOnUp, MoveDirection.Down => SelectOnDown, MoveDirection.Left => SelectOnLeft, _ => SelectOnRight };
            // An explicit link that is unset or not interactable gives null; there is no fall back
            // to the automatic search, and the among argument is not used.
            return e != null && e.IsInteractable() ? e : null;
        }
        var dir = direction switch { MoveDirection.Up => Vector2.UnitY, MoveDirection.Down => -Vector2.UnitY, MoveDirection.Left => -Vector2.UnitX, _ => Vector2.UnitX };
        var here = RectTransform.ScreenRect;
        // Start from the edge of this control that faces the direction, so wide controls find neighbours fairly.
        var from = here.Center + dir * new Vector2(here.Width, here.Height) * 0.5f;
        UiSelectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in among ?? all)
        {
            if (s == this || s.Navigation == UiNavigationMode.None || !s.IsInteractable()) continue;
            var c = s.RectTransform.ScreenRect.Center;
            var v = c - from;
            float d = Vector2.Dot(dir, v);
            // Skips controls level with or behind the starting edge. It also keeps out a zero
            // vector, which would divide by zero in the score.
            if (d <= 0f) continue;
            // This equals the cosine of the angle divided by the distance, so near and straight
            // ahead wins. Going right, a centre at (100, 0) scores 100 / 10000 = 0.01 and one at
            // (100, 100) scores 100 / 20000 = 0.005. On a tie the earlier one stays.
            float score = d / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

public sealed class UiButton : UiSelectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Presses the button as a click or submit would.</summary>
    public void Press()
    {
        // Submit and click both come through here, so this one check keeps a disabled button from
        // firing.
        if (IsInteractable()) OnClick.Invoke();
    }

    internal override void HandleSubmit(UiEventData data) => Press();
    internal override void HandleClick(UiEventData data) => Press();
}

public sealed class UiToggle : UiSelectable
{
    bool isOn;
    public UiGraphic? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Setting it fires the listeners only when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Refresh();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Refreshes even when the value is unchanged, which also brings a newly assigned checkmark
    /// into line.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) { isOn = value; Refresh(); }

    internal override void HandleSubmit(UiEventData data) { if (IsInteractable()) IsOn = !IsOn; }
    internal override void HandleClick(UiEventData data) { if (IsInteractable()) IsOn = !IsOn; }
    internal override void Refresh() { if (Checkmark != null) Checkmark.Enabled = isOn; }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value in a range, shown by a fill and a handle; steps with left and right (or up and down when vertical).</summary>
public sealed class UiSlider : UiSelectable
{
    float min, max = 1f, value;
    bool wholeNumbers;

    public UiTransform? FillRect { get; set; }
    public UiTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged { get; } = new();
    /// <summary>The step of one move when the values are not whole numbers, as a fraction of the range.</summary>
    public float StepFraction { get; set; } = 0.1f;

    /// <summary>
    /// Changing a bound or the rounding puts the current value through Set again, which may change
    /// it and notify. Set the range before the value: with the default 0..1, a Value of 5 is stored
    /// as 1, and raising MaxValue to 10 afterwards leaves it at 1.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    /// <summary>Clamped to the range (and rounded with whole numbers); listeners hear only a change.</summary>
    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A range with min above max works
        // too: from 10 to 0, the value 7 gives -3 / -10 = 0.3.
        get => max == min ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = min;
        // The bounds are sorted first because Math.Clamp throws when the lower one exceeds the
        // upper.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.ToEven);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Still refreshes, because a new bound can move the fill while the value stays: 5 is half
        // of 0..10 but a quarter of 0..20.
        if (v == value) { Refresh(); return; }
        value = v;
        Refresh();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public float StepSize => wholeNumbers ? 1f : (max - min) * StepFraction;

    internal override bool HandleMove(MoveDirection d)
    {
        if (!IsInteractable()) return false;
        bool along = Horizontal ? d is MoveDirection.Left or MoveDirection.Right : d is MoveDirection.Up or MoveDirection.Down;
        // A direction across the slider is not used, so the caller can treat it as navigation.
        if (!along) return false;
        float sign = d is MoveDirection.Right or MoveDirection.Up ? 1f : -1f;
        // Makes the handle follow the key: on a RightToLeft slider over 0..1, Right lowers the
        // value by 0.1, which moves the handle to the right.
        if (Reversed) sign = -sign;
        Value = value + sign * StepSize * MathF.Sign(max - min == 0 ? 1 : max - min);
        // Also true at the end of the range, where the value no longer changes, so the slider
        // still claims the direction.
        return true;
    }

    /// <summary>
    /// A press is handled as a drag to the same point, so the value jumps there at once.
    /// </summary>
    internal override void HandlePointerDown(UiEventData data) => HandleDrag(data.Position);

    internal override void HandleDrag(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var r = RectTransform.ScreenRect;
        // The pointer's fraction along the control: x 150 on a slider starting at 100 and 200 wide
        // gives 0.25, or 0.75 once reversed. Positions beyond the ends go outside 0..1 and are
        // clamped by NormalizedValue.
        float t = Horizontal ? (r.Width <= 0 ? 0 : (screen.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (screen.Y - r.Y) / r.Height);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    internal override void Refresh()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            // The fill grows from the end where the value is lowest. At t = 0.3 it spans anchors 0
            // to 0.3, or 0.7 to 1 when reversed.
            if (Reversed) { if (axis == 0) amin.X = 1 - t; else amin.Y = 1 - t; }
            else { if (axis == 0) amax.X = t; else amax.Y = t; }
            FillRect.AnchorMin = amin;
            FillRect.AnchorMax = amax;
        }
        if (HandleRect != null)
        {
            float at = Reversed ? 1 - t : t;
            // Both anchors share one point along the slider's axis, so the handle keeps its own
            // length there, while across the axis they span the full 0 to 1.
            HandleRect.AnchorMin = axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
            HandleRect.AnchorMax = axis == 0 ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }
}

/// <summary>A bar whose value (0..1) a scroll view follows.</summary>
public sealed class UiScrollbar : UiSelectable
{
    float value;
    public bool Vertical { get; set; } = true;
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            // Stopping on an equal value keeps a listener that writes the same value back from
            // looping.
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Used by the scroll view to show its position; it clamps like Value but fires no event, so
    /// the view is not told to scroll again.
    /// </summary>
    public void SetValueWithoutNotify(float v) => value = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    internal override bool HandleMove(MoveDirection d)
    {
        if (!IsInteractable()) return false;
        // The pattern covers both directions, so Vertical applies to Up and Down alike. Up raises
        // the value because 1 is the top of a vertical scroll view. The move counts as used even
        // when the value is already at its limit.
        if (Vertical && d is MoveDirection.Up or MoveDirection.Down) { Value += d == MoveDirection.Up ? 0.1f : -0.1f; return true; }
        if (!Vertical && d is MoveDirection.Left or MoveDirection.Right) { Value += d == MoveDirection.Right ? 0.1f : -0.1f; return true; }
        return false;
    }
}
