using System.Numerics;
using Delvers.Net;
namespace Delvers.Game;

/// <summary>
/// The input watcher of every scene: "Join Game" queues a controller and asks the room for a slot, "UICancel"
/// cancels the open dialog or the top menu,
/// and the cursor is set each frame. It owns the queue of controllers
/// waiting for a place, oldest first.
/// </summary>
public sealed class GlobalInputHandler : Behaviour
{
    public const string JoinAction = "Join Game";
    public const string CancelAction = "UICancel";
    public const string UiCategory = "UI";

    public CursorTexture? crosshair = CursorTexture.Crosshair;
    static GlobalInputHandler? gih;
    readonly Queue<int> controllerQueue = new();
    public bool useHardwareCursor;

    public static GlobalInputHandler? GetHandler() => gih.Exists() ? gih : null;

    protected override void OnCreate()
    {
        if (gih.Exists() && gih != this)
        {
            Destroy(GameObject);
            return;
        }
        gih = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroyed()
    {
        if (gih == this) gih = null;
    }

    protected override void OnFrame()
    {
        if (!InputMapping.IsReady) return;
        var players = InputMapping.Players;
        var module = UiEvents.Current?.InputModule;
        for (int id = 0; id < players.Count; id++)
        {
            var p = players[id];
            if (((module != null && !module.OnlyPlayingPlayers) || p.IsPlaying) && UiMapEnabled(p) && p.GetButtonDown(CancelAction))
            {
                // a Backspace in a text field that holds text edits it
                if (UiEvents.Current?.SelectedSelectable is UiInputField { Editing: true }) { }
                else if (StupidConfirmationWindow.Cancel()) { /* the dialog took it */ }
                else if (DynamicMenuManager.Instance.GetMenuCount() > 0) DynamicMenuManager.Instance.Cancel();
            }
            if (p.GetButtonDown(JoinAction) && !controllerQueue.Contains(id))
            {
                controllerQueue.Enqueue(id);
                RoomManager.TryAddPlayer(0);
                // A request answered on the spot (offline, in the main menu, outside a room) that did not take this
                // controller was dropped or refused: leaving it queued would block its later presses and hand the
                // next granted slot to it instead of to whoever pressed then.
                if (!AnswerTravels()) Remove(id);
            }
        }
    }

    /// <summary>Whether the room's answer to a request of this device comes later, over the network.</summary>
    static bool AnswerTravels() =>
        Network.InRoom && !Network.OfflineMode && Scenes.ActiveScene.Name != GameScenes.MainMenu;

    void Remove(int id)
    {
        if (!controllerQueue.Contains(id)) return;
        var rest = controllerQueue.Where(q => q != id).ToArray();
        controllerQueue.Clear();
        foreach (int q in rest) controllerQueue.Enqueue(q);
    }

    static bool UiMapEnabled(InputPlayer p)
    {
        // One "UI" map per input player is expected; it is the first of its category.
        // by index: the maps are an interface over a list, whose enumerator would be a new object every frame
        var maps = p.Maps;
        for (int i = 0; i < maps.Count; i++)
            if (maps[i].Category == UiCategory) return maps[i].Enabled;
        return false;
    }

    protected override void OnLateFrame()
    {
        if (!InputMapping.IsReady)
        {
            CursorModel.SetCursor(null, Vector2.Zero, CursorMode.Hardware);
            CursorModel.Visible = true;
            return;
        }
        var mode = useHardwareCursor ? CursorMode.Hardware : CursorMode.Software;
        var first = InputMapping.GetPlayer(0);
        if (first == null || !first.IsPlaying)
        {
            CursorModel.SetCursor(null, Vector2.Zero, mode);
            CursorModel.Visible = InputMapping.LastActiveControllerKind != ControllerKind.Joystick
                || MathF.Min(InputMapping.GetMouseIdleTime(0), InputMapping.GetMouseIdleTime(1)) < 1f;
            return;
        }
        CursorModel.Visible = true;
        if (DynamicMenuManager.Instance.GetMenuCount() > 0 || crosshair == null)
            CursorModel.SetCursor(null, Vector2.Zero, mode);
        else
            CursorModel.SetCursor(crosshair, new Vector2(crosshair.Width * 0.5f, crosshair.Height * 0.5f), mode);
    }

    public static void ClearControllerQueue() => GetHandler()?.controllerQueue.Clear();

    /// <summary>Appends the ids in order; ids already queued are appended again.</summary>
    public static void FillControllerQueue(IEnumerable<int> ids)
    {
        var h = GetHandler();
        if (h == null) return;
        foreach (int id in ids) h.controllerQueue.Enqueue(id);
    }

    /// <summary>The oldest queued controller, now marked as playing; -1 when none waits.</summary>
    public static int GetNextQueuedController()
    {
        var h = GetHandler();
        if (h == null || h.controllerQueue.Count == 0) return -1;
        int id = h.controllerQueue.Dequeue();
        var player = InputMapping.GetPlayer(id);
        if (player != null) player.IsPlaying = true;
        return id;
    }

    public static int[] GetQueuedControllers() => GetHandler()?.controllerQueue.ToArray() ?? Array.Empty<int>();
}
