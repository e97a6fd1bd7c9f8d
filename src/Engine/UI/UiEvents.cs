/*
 * Turns mouse and player input into UI selection, hover, press and click events. UiSystem rebuilds
 * the hit list once a frame and passes it to Process on the current instance, which drops an
 * inactive selection, then handles the pointer, then the players. Hover and press state lives
 * between frames, because exit, drag and click depend on what an earlier frame found. Pointer
 * presses and directional moves both change the selection through Select, which sends the
 * notifications, while Submit and Cancel act on whatever is selected when they run.
 */
using System.Numerics;

namespace Delvers;

/// <summary>Which input players feed UI navigation: only those playing, or all.</summary>
public sealed class UiInputModule : Behaviour
{
    public bool OnlyPlayingPlayers { get; set; }

    public const string HorizontalAction = "UIHorizontal";
    public const string VerticalAction = "UIVertical";
    public const string SubmitAction = "UISubmit";
    public const string CancelAction = "UICancel";

    public bool Accepts(InputPlayer player) => !OnlyPlayingPlayers || player.IsPlaying;
}

/// <summary>
/// The current selection and the dispatch of navigation, submit, cancel and pointer input to the UI, once a
/// frame in the input stage. The most recently enabled one is <see cref="Current"/>.
/// </summary>
public sealed class UiEvents : Behaviour
{
    /// <summary>
    /// Enabled instances, the latest at the end. Disabling the last one hands input back to the one
    /// enabled before it.
    /// </summary>
    static readonly List<UiEvents> stack = new();
    GameObject? selected;
    GameObject? hoverObject;
    /// <summary>
    /// Set on the left press and cleared on release, so the control keeps receiving drags after the
    /// pointer has left it.
    /// </summary>
    UiSelectable? pressedSelectable;
    GameObject? pressedObject;
    /// <summary>
    /// The direction acted on last, or null once the input falls below the threshold, which lets
    /// the same direction move again at once.
    /// </summary>
    MoveDirection? heldDirection;
    /// <summary>
    /// Measured in Time.UnscaledTime, so key repeat ignores time scaling.
    /// </summary>
    float nextRepeat;

    public static UiEvents? Current => stack.Count > 0 ? stack[^1] : null;

    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatRate { get; set; } = 0.1f;
    /// <summary>Axis deflection that counts as a direction.</summary>
    public float MoveThreshold { get; set; } = 0.5f;

    public GameObject? Selected => selected.Exists() ? selected : null;
    public UiSelectable? SelectedSelectable => Selected?.GetComponent<UiSelectable>();
    public GameObject? Hovered => hoverObject.Exists() ? hoverObject : null;
    /// <summary>
    /// Looked up on the same object. With none there, players are not filtered at all.
    /// </summary>
    public UiInputModule? InputModule => GameObject.GetComponent<UiInputModule>();

    protected override void OnCreate() => UiSystem.Install();
    /// <summary>
    /// Removing first keeps a single entry per instance and moves a re-enabled one to the end.
    /// </summary>
    protected override void OnEnabled() { stack.Remove(this); stack.Add(this); }
    protected override void OnDisabled() => stack.Remove(this);
    protected override void OnDestroyed() => stack.Remove(this);

    /// <summary>Changes the selection, telling the old object it was deselected and the new one it was selected.</summary>
    public void Select(GameObject? go, int playerId = -1)
    {
        if (!go.Exists()) go = null;
        // Read through the property, so a destroyed object counts as no selection and is sent no
        // deselect.
        var old = Selected;
        if (old == go) return;
        // Stored before either notification, so handlers that read Selected already see the new
        // object.
        selected = go;
        if (old != null) UiNotify.Send<IUiDeselectHandler>(old, new UiEventData { Target = old, PlayerId = playerId }, static (h, d) => h.OnUiDeselect(d));
        // The deselect handler may itself have called Select. That inner call has then notified
        // its own target, so the select event for this one is skipped.
        if (go != null && selected == go) UiNotify.Send<IUiSelectHandler>(go, new UiEventData { Target = go, PlayerId = playerId }, static (h, d) => h.OnUiSelect(d));
    }

    public void ClearSelection() => Select(null);

    internal static void ResetAll() => stack.Clear();

    internal void Process(IReadOnlyList<UiSystem.Hit> hits)
    {
        if (selected != null && (!selected.Exists() || !selected.ActiveInHierarchy)) Select(null);
        ProcessPointer(hits);
        ProcessPlayers();
    }

    // ---- pointer ----

    void ProcessPointer(IReadOnlyList<UiSystem.Hit> hits)
    {
        var pos = InputMapping.MousePosition;
        UiSystem.Hit? top = null;
        // Hits are in draw order, so searching from the end finds the topmost graphic first. A
        // point outside the hit's clip rectangle passes through to what lies below.
        if (InputMapping.MousePresent)
            for (int i = hits.Count - 1; i >= 0; i--)
                if (hits[i].Rect.Contains(pos) && (hits[i].Clip is not { } c || c.Contains(pos))) { top = hits[i]; break; }

        var sel = top?.Graphic.GetComponentInParent<UiSelectable>();
        // Hover follows the control rather than the graphic, so moving between two graphics of one
        // button raises no exit and enter.
        var obj = sel != null ? sel.GameObject : top?.Graphic.GameObject;
        if (obj != Hovered)
        {
            var old = Hovered;
            if (old != null)
            {
                if (old.GetComponent<UiSelectable>() is { } os) os.hovered = false;
                UiNotify.Send<IUiPointerExitHandler>(old, new UiEventData { Target = old, Position = pos }, static (h, d) => h.OnUiPointerExit(d));
            }
            // Changed between the two events: exit handlers still read the old object from
            // Hovered, enter handlers the new one.
            hoverObject = obj;
            if (obj != null)
            {
                if (sel != null) sel.hovered = true;
                UiNotify.Send<IUiPointerEnterHandler>(obj, new UiEventData { Target = obj, Position = pos }, static (h, d) => h.OnUiPointerEnter(d));
            }
        }

        if (InputMapping.GetMouseButtonDown(PointerButton.Left))
        {
            var open = UiDropdown.Open;
            // A press outside the open list closes it, including a press on nothing.
            if (open != null && (obj == null || (!obj.Transform.IsChildOf(open.Transform))))
                open.Hide();
            pressedObject = obj;
            pressedSelectable = sel;
            var data = new UiEventData { Target = obj, Position = pos, Button = PointerButton.Left };
            if (sel != null && sel.IsInteractable())
            {
                sel.pressed = true;
                Select(sel.GameObject);
                sel.HandlePointerDown(data);
            }
            else if (obj == null || sel == null) { /* a click on nothing keeps the selection */ }
            if (obj != null) UiNotify.Send<IUiPointerDownHandler>(obj, data, static (h, d) => h.OnUiPointerDown(d));
        }
        else if (InputMapping.GetMouseButton(PointerButton.Left))
        {
            if (pressedSelectable.Exists() && pressedSelectable!.pressed) pressedSelectable.HandleDrag(pos);
        }
        // A separate test rather than another else, so a press and release reported in the same
        // frame still make a click.
        if (InputMapping.GetMouseButtonUp(PointerButton.Left))
        {
            var data = new UiEventData { Target = obj, Position = pos, Button = PointerButton.Left };
            var pressedObj = pressedObject;
            var pressedSel = pressedSelectable;
            // Cleared before any handler runs; the locals carry the press through the rest of the
            // release.
            pressedObject = null;
            pressedSelectable = null;
            if (pressedSel.Exists()) pressedSel!.pressed = false;
            if (pressedObj.Exists()) UiNotify.Send<IUiPointerUpHandler>(pressedObj, data, static (h, d) => h.OnUiPointerUp(d));
            // A click needs press and release on the same object. Releasing elsewhere sends only
            // the pointer up, to the object that was pressed.
            if (pressedObj != null && pressedObj == obj)
            {
                UiNotify.Send<IUiPointerClickHandler>(obj, data, static (h, d) => h.OnUiPointerClick(d));
                if (pressedSel.Exists() && pressedSel!.IsInteractable()) pressedSel.HandleClick(data);
            }
        }

        var wheel = InputMapping.MouseWheel;
        if (wheel != Vector2.Zero && top != null)
            top.Value.Graphic.GetComponentInParent<UiScrollView>()?.Scroll(wheel);
    }

    // ---- navigation from input players ----

    void ProcessPlayers()
    {
        var module = InputModule;
        float bestMag = 0;
        Vector2 move = Vector2.Zero;
        int movePlayer = -1, submitPlayer = -1, cancelPlayer = -1;
        foreach (var p in InputMapping.Players)
        {
            if (module != null && !module.Accepts(p)) continue;
            var v = new Vector2(p.GetAxis(UiInputModule.HorizontalAction), p.GetAxis(UiInputModule.VerticalAction));
            float m = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));
            // The strict comparison leaves a tie with the earlier player, and one player's whole
            // vector is used instead of a mix.
            if (m > bestMag) { bestMag = m; move = v; movePlayer = p.Id; }
            // The first player in list order to press wins; other presses in the same frame are
            // dropped.
            if (submitPlayer < 0 && p.GetButtonDown(UiInputModule.SubmitAction)) submitPlayer = p.Id;
            if (cancelPlayer < 0 && p.GetButtonDown(UiInputModule.CancelAction)) cancelPlayer = p.Id;
        }

        MoveDirection? dir = null;
        // The larger axis decides and an exact diagonal goes vertical: (0.6, 0.6) gives Up, (0.7,
        // -0.6) gives Right.
        if (bestMag >= MoveThreshold)
            dir = MathF.Abs(move.X) > MathF.Abs(move.Y) ? (move.X > 0 ? MoveDirection.Right : MoveDirection.Left) : (move.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
        float now = Time.UnscaledTime;
        // A new direction moves at once, then repeats. With the default delay and rate, one first
        // held at 2.0 s moves at 2.0, about 2.5, then about every 0.1 s. The next time is counted
        // from now, so a slow frame causes one move and no burst to catch up.
        if (dir == null) heldDirection = null;
        else if (dir != heldDirection) { heldDirection = dir; nextRepeat = now + RepeatDelay; Move(dir.Value, movePlayer); }
        else if (now >= nextRepeat - 1e-5f) { nextRepeat = now + RepeatRate; Move(dir.Value, movePlayer); }

        // Runs after the move, so a submit in the same frame goes to the newly selected object.
        if (submitPlayer >= 0) Submit(submitPlayer);
        if (cancelPlayer >= 0) Cancel(cancelPlayer);
    }

    /// <summary>Moves the selection (or steps the selected control) one step in a direction.</summary>
    public void Move(MoveDirection direction, int playerId = -1)
    {
        var sel = SelectedSelectable;
        if (sel == null || !sel.IsInteractable()) return;
        // True means the control used the direction itself, so the selection stays put.
        if (sel.HandleMove(direction)) return;
        var open = UiDropdown.Open;
        // While a dropdown is open, its items are the candidates passed to the search; otherwise
        // null is passed.
        var among = open != null ? (IEnumerable<UiSelectable>)open.Items : null;
        var next = sel.FindSelectable(direction, among);
        if (next != null) Select(next.GameObject, playerId);
    }

    public void Submit(int playerId = -1)
    {
        var go = Selected;
        if (go == null) return;
        var data = new UiEventData { Target = go, PlayerId = playerId };
        var sel = go.GetComponent<UiSelectable>();
        // A control that is not interactable blocks the submit handlers too, while an object
        // without a selectable still receives them.
        if (sel != null && !sel.IsInteractable()) return;
        UiNotify.Send<IUiSubmitHandler>(go, data, static (h, d) => h.OnUiSubmit(d));
        sel?.HandleSubmit(data);
    }

    public void Cancel(int playerId = -1)
    {
        // Closed at the end of the frame, so code reading the cancel this frame still sees the list open.
        if (UiDropdown.Open is { } open) { open.HideAtEndOfFrame(); return; }
        var go = Selected;
        if (go == null) return;
        UiNotify.Send<IUiCancelHandler>(go, new UiEventData { Target = go, PlayerId = playerId }, static (h, d) => h.OnUiCancel(d));
    }
}
