namespace Delvers.Game;

/// <summary>
/// The input watcher of every scene: "Join Game" queues a controller and asks the room for a slot, "UICancel"
/// cancels the open dialog or the top menu, and the cursor is set each frame. It owns the queue of controllers
/// waiting for a place, oldest first.
/// </summary>
public sealed class GlobalInputHandler : Behaviour
{
    static GlobalInputHandler? gih;
    readonly Queue<int> controllerQueue = new();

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

    public static void ClearControllerQueue() => GetHandler()?.controllerQueue.Clear();

    /// <summary>Appends the ids in order; ids already queued are appended again.</summary>
    public static void FillControllerQueue(IEnumerable<int> ids)
    {
        var h = GetHandler();
        if (h == null) return;
        foreach (int id in ids)
        {
            Log.Info(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            h.controllerQueue.Enqueue(id);
        }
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
