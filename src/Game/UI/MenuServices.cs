namespace Delvers.Game;

/// <summary>The multiplayer (lobby) menu.</summary>
public sealed class MultiplayerMenuHandler : Behaviour
{
    static MultiplayerMenuHandler? instance;

    public static MultiplayerMenuHandler? GetManager() => instance.Exists() ? instance : null;

    protected override void OnCreate() => instance = this;

    public int LocalPlayerCount { get; private set; }

    /// <summary>Restricts UI input to playing players exactly while local players are registered.</summary>
    public void SetLocalPlayerCount(int count)
    {
        LocalPlayerCount = count;
        var module = GameObject.FindObjectOfType<UiInputModule>();
        if (module != null) module.OnlyPlayingPlayers = count > 0;
    }

    public bool RequestLocalPlayer(int count) => false;
    public bool IsOnlineLobby() => false;
    public void SetRegion(string? region) { }
}

/// <summary>The persistent stack of open menus.</summary>
public sealed class DynamicMenuManager : Behaviour
{
    static DynamicMenuManager? instance;
    readonly List<GameObject> menus = new();

    public static DynamicMenuManager Instance
    {
        get
        {
            if (instance.Exists()) return instance!;
            var go = new GameObject("(singleton) " + typeof(DynamicMenuManager).FullName);
            instance = go.AddComponent<DynamicMenuManager>();
            GameObject.DontDestroyOnLoad(go);
            return instance;
        }
    }

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this) { Destroy(GameObject); return; }
        instance = this;
    }

    public int GetMenuCount()
    {
        menus.RemoveAll(m => !m.Exists());
        return menus.Count;
    }

    /// <summary>Cancels the top menu, when there is one.</summary>
    public void Cancel()
    {
        if (GetMenuCount() == 0) return;
        var top = menus[^1];
        menus.RemoveAt(menus.Count - 1);
        top.SetActive(false);
    }

    public void Push(GameObject menu) { if (!menus.Contains(menu)) menus.Add(menu); }
}

/// <summary>The confirmation dialog.</summary>
public static class StupidConfirmationWindow
{
    public enum Result { Confirmed, Cancelled, CanceledAndClosed }

    static Action<Result>? open;

    public static bool IsOpen => open != null;

    public static void Show(Action<Result> callback) => open = callback;

    /// <summary>Cancels and closes the open dialog; false when none is open.</summary>
    public static bool Cancel()
    {
        var cb = open;
        if (cb == null) return false;
        open = null;
        cb(Result.CanceledAndClosed);
        return true;
    }
}
