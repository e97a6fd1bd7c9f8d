using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>The joining gate, the parking of network objects that arrive before it opens, and their redelivery.</summary>
public sealed partial class RoomManager
{
    sealed class EarlyObject
    {
        public GameObject Object = null!;
        public MessageInfo Info;
        public bool WasPersistent;
    }

    public const string StorageName = "Object storage";

    // in parking order, until their redelivery
    readonly List<EarlyObject> earlyObjects = new();
    // what was redelivered, so an object is parked at most once; weakly, as a strong hold on an object gone with its
    // floor keeps that whole floor alive through its parents
    readonly ConditionalWeakTable<GameObject, object> redelivered = new();
    GameObject? earlyObjectStorageTransform;
    Routine? lateInitialize;

    /// <summary>True once this peer can set up network-created objects: in the dungeon, its first floor built and the fight state received.</summary>
    public static bool JoiningPreparationsReady()
    {
        if (InScene(GameScenes.MainMenu)) return false;
        var dm = DungeonManager.GetManager();
        if (dm == null || !dm.InitialDungeonGenerated) return false;
        var cm = CombatManager.GetManager();
        return cm != null && cm.Synced;
    }

    /// <summary>Parks an object that arrived before the gate opened; it is redelivered with the same message information.</summary>
    public static void StoreObject(GameObject? go, MessageInfo info)
    {
        var rm = Instance;
        if (rm == null || !go.Exists()) return;
        if (rm.earlyObjects.Any(e => e.Object == go) || rm.redelivered.TryGetValue(go!, out _)) return;
        if (!rm.earlyObjectStorageTransform.Exists())
        {
            rm.earlyObjectStorageTransform = new GameObject(StorageName);
            rm.earlyObjectStorageTransform.SetActive(false);
            rm.earlyObjectStorageTransform.Transform.SetParent(rm.Transform, false);
        }
        rm.earlyObjects.Add(new EarlyObject
        {
            Object = go!,
            Info = new MessageInfo(info.Sender, info.SenderActor, info.Timestamp, info.View),
            WasPersistent = go!.Transform.Root.GameObject.Scene.Name == "DontDestroyOnLoad",
        });
        go.Transform.SetParent(rm.earlyObjectStorageTransform!.Transform, true);
        rm.EnsureRedelivery();
    }

    /// <summary>After the first start-up of this stay (a reload of the dungeon after game over), objects parked while
    /// the new floor or fight state was on its way are set free once the gate opens again.</summary>
    void EnsureRedelivery()
    {
        if (!initialized || InScene(GameScenes.MainMenu) || lateInitialize is { IsRunning: true }) return;
        if (earlyObjects.Count == 0) return;
        lateInitialize = StartRoutine(Redeliver(moveCamera: false));
    }

    /// <summary>Objects parked and not yet redelivered.</summary>
    public static int ParkedCount => Instance?.earlyObjects.Count(e => e.Object.Exists()) ?? 0;

    public static bool IsParked(GameObject go) => Instance?.earlyObjects.Any(e => e.Object == go) ?? false;

    public bool Initialized => initialized;

    public void Initialize()
    {
        if (initialized)
        {
            EnsureRedelivery();
            return;
        }
        initialized = true;
        lateInitialize = StartRoutine(LateInitialize());
        if (Network.IsMasterClient || Network.OfflineMode) StartRoutine(AddLocalPlayers());
    }

    IEnumerator LateInitialize() => Redeliver(moveCamera: true);

    IEnumerator Redeliver(bool moveCamera)
    {
        while (!JoiningPreparationsReady()) yield return null;
        foreach (var e in earlyObjects.ToArray())
        {
            earlyObjects.Remove(e);
            if (!e.Object.Exists()) continue;
            var go = e.Object;
            redelivered.AddOrUpdate(go, e);
            go.Transform.SetParent(null, true);
            if (!e.WasPersistent) Scenes.MoveToActiveScene(go);
            foreach (var c in go.Components.ToArray())
            {
                if (c is not NetworkedBehaviour b || !b.Exists()) continue;
                try { b.OnNetworkInstantiate(e.Info); }
                catch (Exception ex) { Log.Error($"{b}: OnNetworkInstantiate after parking: {ex}"); }
            }
        }
        yield return null;
        if (!moveCamera) yield break;
        var units = PlayerManager.GetManager()?.GetPlayers();
        if (PlayerManager.GetManager() is { } pm && pm.GetPlayerCount() > 0 && units is { Length: > 0 })
        {
            var sum = Vector3.Zero;
            foreach (var u in units) sum += u.Transform.Position;
            var target = sum / units.Length;
            CameraManager.GetManager()?.LookAt(target);
        }
    }

    void DiscardParkedObjects()
    {
        foreach (var e in earlyObjects)
            if (e.Object.Exists()) Destroy(e.Object);
        earlyObjects.Clear();
    }
}
