using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// A modal question: a message with one or two buttons. Windows are pooled for their scene and kept on a stack,
/// so "UICancel" closes the newest first. A click calls the window's callback, which closes the window itself;
/// a cancel calls it with <see cref="DialogInteraction.CanceledAndClosed"/> and closes it.
/// </summary>
public sealed class StupidConfirmationWindow : Behaviour
{
    public enum DialogInteraction { LeftButton = 0, RightButton = 1, CanceledAndClosed = 2 }

    public const string TemplateName = "ConfirmationWindow";

    public UiText? messageText;
    public UiButton? leftButton, rightButton;
    public UiTransform? dialogWindow;
    public Action<StupidConfirmationWindow, DialogInteraction>? action;
    public GameObject? previouslySelected;

    static readonly List<StupidConfirmationWindow> existingDialogWindows = new();
    static readonly List<StupidConfirmationWindow> dialogStack = new();

    /// <summary>Whether this window is open (shown and on the stack).</summary>
    public bool IsShown => this.Exists() && dialogStack.Contains(this);

    /// <summary>Whether any dialog is open.</summary>
    public static bool IsOpen { get { Prune(); return dialogStack.Count > 0; } }

    /// <summary>The newest open dialog's message, or "".</summary>
    public static string Message { get { Prune(); return dialogStack.Count > 0 ? dialogStack[^1].messageText?.Value ?? "" : ""; } }

    public static StupidConfirmationWindow? Top { get { Prune(); return dialogStack.Count > 0 ? dialogStack[^1] : null; } }
    public static int OpenCount { get { Prune(); return dialogStack.Count; } }
    public static int PoolSize { get { Prune(); return existingDialogWindows.Count; } }

    public static void RegisterTemplate()
    {
        if (!Templates.Contains(TemplateName)) Templates.Register(TemplateName, Build);
    }

    // Windows belong to their scene: those a scene change (or a world reset) destroyed leave the pool and the stack.
    static void Prune()
    {
        existingDialogWindows.RemoveAll(w => !w.Exists());
        dialogStack.RemoveAll(w => !w.Exists());
    }

    /// <summary>A two-button question; an empty right text shows the left button alone.</summary>
    public static StupidConfirmationWindow ShowOptionDialog(float xPos, float yPos, string message, string leftButtonText, string? rightButtonText,
        Action<StupidConfirmationWindow, DialogInteraction> callback)
    {
        RegisterTemplate();
        Prune();
        var window = existingDialogWindows.FirstOrDefault(w => !w.GameObject.ActiveSelf);
        if (window == null)
        {
            var go = Templates.Instantiate(TemplateName)!;
            window = go.GetComponent<StupidConfirmationWindow>()!;
            existingDialogWindows.Add(window);
        }
        if (window.messageText != null) window.messageText.Value = message ?? "";
        if (window.dialogWindow != null)
        {
            window.dialogWindow.AnchorMin = new Vector2(xPos, yPos);
            window.dialogWindow.AnchorMax = new Vector2(xPos, yPos);
        }
        bool two = !string.IsNullOrEmpty(rightButtonText);
        SetLabel(window.leftButton, leftButtonText);
        window.leftButton!.GameObject.SetActive(true);
        window.leftButton.RectTransform.AnchoredPosition = new Vector2(two ? -130 : 0, -70);
        if (two)
        {
            SetLabel(window.rightButton, rightButtonText!);
            window.rightButton!.GameObject.SetActive(true);
        }
        else window.rightButton!.GameObject.SetActive(false);
        // A dialog is modal: the selection moves between its own buttons only.
        window.leftButton.Navigation = UiNavigationMode.Explicit;
        window.leftButton.SelectOnRight = two ? window.rightButton : null;
        window.rightButton.Navigation = UiNavigationMode.Explicit;
        window.rightButton.SelectOnLeft = window.leftButton;
        window.action = callback;
        window.GameObject.SetActive(true);
        window.previouslySelected = UiEvents.Current?.Selected;
        UiEvents.Current?.Select(window.leftButton.GameObject);
        dialogStack.Add(window);
        return window;
    }

    public static StupidConfirmationWindow ShowDialog(float xPos, float yPos, string message, string buttonText,
        Action<StupidConfirmationWindow, DialogInteraction> callback) =>
        ShowOptionDialog(xPos, yPos, message, buttonText, null, callback);

    /// <summary>A centred notice with an OK button that closes it; the callback hears the answer.</summary>
    public static StupidConfirmationWindow Show(string message, Action<DialogInteraction> callback) =>
        ShowDialog(0.5f, 0.5f, message, "OK", (w, r) =>
        {
            if (r != DialogInteraction.CanceledAndClosed) w.Close();
            callback(r);
        });

    /// <summary>Cancels the newest dialog; false when none is open.</summary>
    public static bool Cancel()
    {
        Prune();
        if (dialogStack.Count == 0) return false;
        var top = dialogStack[^1];
        top.action?.Invoke(top, DialogInteraction.CanceledAndClosed);
        top.Close();
        return true;
    }

    /// <summary>Closes every open dialog without calling back (a test's or a scene's clean-up).</summary>
    public static void CloseAll()
    {
        Prune();
        foreach (var w in dialogStack.ToArray()) w.Close();
    }

    /// <summary>Hides this window and takes it (and only it) off the stack; a second call does nothing.</summary>
    public void Close()
    {
        if (!dialogStack.Remove(this)) return;
        if (this.Exists()) GameObject.SetActive(false);
        if (previouslySelected.Exists() && previouslySelected!.ActiveInHierarchy) UiEvents.Current?.Select(previouslySelected);
        previouslySelected = null;
    }

    protected override void OnCreate()
    {
        // wired once, for every later showing of this pooled window (at once: a window shown now answers now)
        leftButton?.OnClick.AddListener(() => action?.Invoke(this, DialogInteraction.LeftButton));
        rightButton?.OnClick.AddListener(() => action?.Invoke(this, DialogInteraction.RightButton));
        GameObject.SetActive(false);
    }

    static void SetLabel(UiButton? b, string text)
    {
        var t = b?.GameObject.GetComponentInChildren<UiText>(true);
        if (t != null) t.Value = text;
    }

    static void Build(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 500;
        MenuWidgets.Scale(canvas);
        var w = root.AddComponent<StupidConfirmationWindow>();
        var box = MenuWidgets.ShadedBox(canvas, new Vector2(640, 240));
        w.dialogWindow = box.RectTransform;
        var text = Ui.Create<UiText>("Message", box.RectTransform);
        text.RectTransform.Stretch(20, 20, 20, 90);
        text.Alignment = UiAlignment.MiddleCenter;
        text.FontSize = 28;
        w.messageText = text;
        w.leftButton = MenuWidgets.Button(box.RectTransform, "OK", new Vector2(-130, -70), new Vector2(240, 56));
        w.rightButton = MenuWidgets.Button(box.RectTransform, "NO", new Vector2(130, -70), new Vector2(240, 56));
    }
}
