/*
 * Keeps a list of option names and a chosen index, and builds the pop-up list from scratch each
 * time it opens. Show creates a child object with its own canvas and one UiDropdownItem per
 * option; submitting or clicking an item calls back through Owner to Pick, which closes the list
 * and then sets Value. The static Open holds the one expanded dropdown, so showing another closes
 * it first. Hide tears the list down and may hand selection back to the dropdown; EndOfFrame
 * carries out closes that were put off.
 */
using System.Numerics;

namespace Delvers;

/// <summary>
/// A list of options with one chosen. Submit or a click opens the list below it (drawn on top of its canvas);
/// while open, navigation stays among its items, submit picks one, cancel or a click outside closes it.
/// </summary>
public sealed class UiDropdown : UiSelectable
{
    readonly List<string> options = new();
    /// <summary>
    /// Stays within 0..Count-1, or 0 with no options: Set clamps it, ClearOptions zeroes it and
    /// AddOptions only lengthens the list.
    /// </summary>
    int value;
    /// <summary>
    /// Root of the pop-up; null means closed, which is what IsExpanded tests.
    /// </summary>
    UiTransform? list;
    readonly List<UiDropdownItem> items = new();

    /// <summary>The open dropdown, which takes navigation while it is open.</summary>
    public static UiDropdown? Open { get; private set; }

    public UiText? Caption { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();
    public float ItemHeight { get; set; }
    public Vector4 ListColor { get; set; } = new(0.12f, 0.12f, 0.14f, 0.98f);
    public Vector4 ItemColor { get; set; } = new(0.2f, 0.2f, 0.24f, 1f);
    public Vector4 ItemTextColor { get; set; } = Colour.White;
    /// <summary>The item of the current value.</summary>
    public Vector4 CurrentItemColor { get; set; } = new(0.3f, 0.34f, 0.5f, 1f);
    public float ItemFontSize { get; set; } = 20f;
    /// <summary>
    /// State tints multiply the row's image colour, so factors above 1 brighten it: 1.3 takes a red
    /// of 0.2 to 0.26.
    /// </summary>
    public UiColorBlock ItemColors { get; set; } = new()
    {
        Normal = Colour.White,
        Highlighted = Colour.Rgba(1.3f, 1.3f, 1.3f),
        Pressed = Colour.Rgba(0.8f, 0.8f, 0.8f),
        Selected = Colour.Rgba(1.6f, 1.4f, 0.6f),
        Disabled = Colour.Rgba(0.6f, 0.6f, 0.6f, 0.5f),
    };

    public IReadOnlyList<string> Options => options;
    public bool IsExpanded => list != null;
    internal IReadOnlyList<UiDropdownItem> Items => items;

    public void ClearOptions()
    {
        options.Clear();
        // Assigned directly rather than through Set, so listeners are not told of this reset.
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> names)
    {
        options.AddRange(names);
        RefreshShownValue();
    }

    /// <summary>The chosen index, clamped to the options; listeners hear only a change.</summary>
    public int Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is split off because
        // Math.Clamp throws when the maximum (-1 here) is below the minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == value) { RefreshShownValue(); return; }
        // Value and caption are updated before listeners run, so a listener that reads them sees
        // the new choice.
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (Caption != null) Caption.Value = value < options.Count ? options[value] : "";
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable() || options.Count == 0) return;
        // Must come before this list is selected, since the other dropdown's Hide can move
        // selection to itself.
        if (Open != null && Open != this) Open.Hide();
        float h = ItemHeight > 0 ? ItemHeight : RectTransform.Size.Y;
        list = Ui.Create("Dropdown List", RectTransform);
        // Anchored to the dropdown's bottom edge with the pivot at its own top, the list hangs
        // downward at the same width; three options of height 30 make it 90 high.
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = new Vector2(0.5f, 1f);
        list.AnchoredPosition = Vector2.Zero;
        list.SizeDelta = new Vector2(0, h * options.Count);
        var canvas = list.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 30000;
        list.GameObject.AddComponent<UiImage>().Color = ListColor;
        items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var it = Ui.Create("Item " + i, list);
            it.AnchorMin = new Vector2(0, 1);
            it.AnchorMax = new Vector2(1, 1);
            it.Pivot = new Vector2(0.5f, 1f);
            // Rows step down from the list's top: with h = 30 they sit at 0, -30 and -60, each 28
            // high, which leaves a gap of 2.
            it.AnchoredPosition = new Vector2(0, -i * h);
            it.SizeDelta = new Vector2(-4, h - 2);
            var img = it.GameObject.AddComponent<UiImage>();
            img.Color = i == value ? CurrentItemColor : ItemColor;
            var item = it.GameObject.AddComponent<UiDropdownItem>();
            item.Owner = this;
            item.Index = i;
            item.TargetGraphic = img;
            item.Colors = ItemColors;
            var label = Ui.Create<UiText>("Label", it);
            label.RectTransform.Stretch(8, 0, 8, 0);
            label.Value = options[i];
            label.Color = ItemTextColor;
            label.FontSize = ItemFontSize;
            label.Alignment = UiAlignment.MiddleLeft;
            label.Wrap = false;
            items.Add(item);
        }
        Open = this;
        // Selecting the current row makes navigation start from the chosen option.
        if (UiEvents.Current is { } ev && value < items.Count) ev.Select(items[value].GameObject);
    }

    public void Hide()
    {
        // Cancels any pending request, so a list reopened in the same frame is not closed by an
        // old one.
        hideLater = false;
        if (list == null) return;
        var l = list;
        // Cleared before the object is deactivated and destroyed, so a nested call to Hide returns
        // early and IsExpanded already reads false.
        list = null;
        items.Clear();
        if (Open == this) Open = null;
        var ev = UiEvents.Current;
        // Selection returns to the dropdown if nothing was selected or a row was; a selection made
        // elsewhere is kept.
        bool reselect = ev != null && (ev.Selected == null || ev.Selected.Transform.IsChildOf(l.Transform));
        l.GameObject.SetActive(false);
        GameObject.Destroy(l.GameObject);
        if (reselect && IsInteractable()) ev!.Select(GameObject);
    }

    bool hideLater;

    /// <summary>Closes the list when the frame ends.</summary>
    public void HideAtEndOfFrame() => hideLater = IsExpanded;

    internal static void EndOfFrame()
    {
        if (Open is { hideLater: true } o) { o.hideLater = false; o.Hide(); }
    }

    internal void Pick(int index)
    {
        // Closing first means OnValueChanged listeners run with the list gone. Picking the current
        // option closes the list without notifying.
        Hide();
        Value = index;
    }

    internal override void HandleSubmit(UiEventData data) { if (IsExpanded) Hide(); else Show(); }
    internal override void HandleClick(UiEventData data) { if (IsExpanded) Hide(); else Show(); }

    protected override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    /// <summary>
    /// Drops only the static reference; the list object itself is not destroyed here.
    /// </summary>
    internal static void ResetAll() => Open = null;
}

/// <summary>One entry of an open dropdown's list.</summary>
public sealed class UiDropdownItem : UiSelectable
{
    /// <summary>
    /// Show fills in Owner and Index after adding the component; until then a submit or click does
    /// nothing.
    /// </summary>
    public UiDropdown? Owner { get; internal set; }
    public int Index { get; internal set; }

    internal override void HandleSubmit(UiEventData data) => Owner?.Pick(Index);
    internal override void HandleClick(UiEventData data) => Owner?.Pick(Index);
}
