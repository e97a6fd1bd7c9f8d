namespace Delvers;

/// <summary>
/// A one-line text field: while selected it takes the typed characters (up to <see cref="CharacterLimit"/>),
/// Backspace removes the last one. Left and right stay with the field while it is selected, since letters that
/// type also steer; up and down leave it unless a character was typed in the same frame.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    string text = "";

    public UiText? TextComponent { get; set; }
    public UiText? Placeholder { get; set; }
    public int CharacterLimit { get; set; } = 40;
    /// <summary>Which characters are kept; all but control characters when none.</summary>
    public Func<char, bool>? Accept { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => text;
        set
        {
            string v = value ?? "";
            if (v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == text) return;
            text = v;
            Refresh();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Whether the field is selected and holds text, so a Backspace edits it rather than leaving a menu.</summary>
    public bool Editing => IsSelected && (text.Length > 0 || erasedFrame == Time.FrameCount);

    int erasedFrame = -1;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame()
    {
        if (!IsSelected || !IsInteractable()) return;
        string typed = InputMapping.TypedText;
        string next = text;
        foreach (char c in typed)
            if (!char.IsControl(c) && (Accept == null || Accept(c)) && next.Length < CharacterLimit) next += c;
        if (InputMapping.GetKeyDown(Key.Backspace) && next.Length > 0) { next = next[..^1]; erasedFrame = Time.FrameCount; }
        Text = next;
    }

    internal override bool HandleMove(MoveDirection direction) =>
        direction is MoveDirection.Left or MoveDirection.Right || InputMapping.TypedText.Length > 0;

    internal override void HandleSubmit(UiEventData data) => OnSubmit.Invoke(text);

    internal override void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }
}
