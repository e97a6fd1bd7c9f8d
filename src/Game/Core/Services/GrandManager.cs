using System.Collections;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// Starts the dungeon scene's managers when the room says so (event 9), so that a peer joining a running room sets
/// them up only once the room's state has reached it and the master decides the first floor exactly once.
/// </summary>
public sealed class GrandManager : NetworkedBehaviour
{
    static GrandManager? _instance;
    bool initialized;
    public readonly List<GameObject> localManagers = new();

    /// <summary>The scene's grand manager, found or made (a made one is kept across scene loads).</summary>
    public static GrandManager Instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            var all = GameObject.FindObjectsOfType<GrandManager>(true);
            if (all.Count > 1)
            {
                Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                _instance = all[0];
                return _instance;
            }
            if (all.Count == 0)
            {
                var go = new GameObject("(singleton) " + typeof(GrandManager).FullName);
                var made = go.AddComponent<GrandManager>();
                GameObject.DontDestroyOnLoad(go);
                _instance = made;
                Log.Info($"[Singleton] An instance of {typeof(GrandManager)} is needed in the scene, so '{go.Name}' was created with DontDestroyOnLoad.");
                return made;
            }
            _instance = all[0];
            Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
            return _instance;
        }
    }

    public bool Initialized => initialized;

    protected override void OnCreate()
    {
        if (!_instance.Exists()) _instance = this;
    }

    public void AddRuntimeManager(GameObject manager)
    {
        if (!localManagers.Contains(manager)) localManagers.Add(manager);
    }

    protected override void OnFirstFrame() => StartRoutine(FirstFrame());

    IEnumerator FirstFrame()
    {
        Network.IsIncomingQueueRunning = true;
        if (Network.OfflineMode)
        {
            Network.DeliverLocally(RoomManager.MsgType.InitializeDungeon, null, 0);
            yield break;
        }
        if (!Network.IsMasterClient) yield break;
        RoomEvents.InitializeDungeon.RemoveFromCache();
        // kept in the room-wide cache: one tied to this master would leave with it, and a peer joining after a
        // master change would never start its managers
        RoomEvents.InitializeDungeon.Raise(
            new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCacheGlobal });
    }

    public void InitializeDungeon() => RpcInitialize();

    /// <summary>A local call: every manager of this object in component order, then the listed manager objects.</summary>
    public void RpcInitialize()
    {
        initialized = true;
        foreach (var c in GameObject.Components.ToArray())
            if (c is IManager m && c.Exists()) Run(m);
        foreach (var go in localManagers.ToArray())
        {
            if (!go.Exists()) continue;
            var m = go.GetComponent<IManager>();
            if (m != null) Run(m);
        }
    }

    static void Run(IManager m)
    {
        try { m.Initialize(); }
        catch (Exception e) { Log.Error($"{m}: Initialize: {e}"); }
    }
}
