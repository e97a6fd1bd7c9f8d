using System.Reflection;

namespace Delvers.Net;

/// <summary>The network identity of one object: view id, owner, creator, creation data. One per object.</summary>
public sealed class NetworkView : Component
{
    RoomClient? client;
    int viewId;
    List<NetworkedBehaviour>? observed;
    int observedCount = -1;

    internal void Bind(RoomClient c)
    {
        if (client == c) return;
        if (client != null && viewId != 0) client.Unregister(this, viewId);
        client = c;
        if (viewId != 0) c.Register(this, viewId);
    }

    /// <summary>The client this view belongs to (the game's one client unless bound otherwise).</summary>
    public RoomClient Client => client ??= Network.Client;
    internal RoomClient? ClientOrNull => client;

    /// <summary>0 (or -1) means none: such a view gets no traffic.</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (value == viewId) return;
            var c = Client;
            if (viewId > 0) c.Unregister(this, viewId);
            viewId = value;
            ForgetSentStream();
            if (viewId > 0) c.Register(this, viewId);
        }
    }

    internal void ReleaseId() { viewId = 0; ForgetSentStream(); }

    // what this peer last sent of the view's stream, and at which stream tick: an unchanged stream waits for the refresh
    byte[] sentStream = Array.Empty<byte>();
    int sentStreamLength = -1;
    long sentStreamTick;

    /// <summary>Whether <paramref name="entry"/> is what went out last, less than <paramref name="refreshTicks"/> ticks ago;
    /// when not, it is what went out now.</summary>
    internal bool StreamUnchanged(ReadOnlySpan<byte> entry, long tick, int refreshTicks)
    {
        if (sentStreamLength == entry.Length && tick - sentStreamTick < refreshTicks && entry.SequenceEqual(sentStream.AsSpan(0, sentStreamLength)))
            return true;
        if (sentStream.Length < entry.Length) sentStream = new byte[Math.Max(entry.Length, 32)];
        entry.CopyTo(sentStream);
        sentStreamLength = entry.Length;
        sentStreamTick = tick;
        return false;
    }

    /// <summary>The next write goes out whatever it holds (another peer wrote the view meanwhile, or the id changed).</summary>
    internal void ForgetSentStream() => sentStreamLength = -1;
    internal bool GameObjectExists => GameObjectOrNullPublic.Exists();
    GameObject? GameObjectOrNullPublic => this.Exists() ? GameObject : null;

    /// <summary>The owning actor; 0 for room objects.</summary>
    public int OwnerActor { get; internal set; }
    public int CreatorActor { get; internal set; }
    /// <summary>Created as a room object; kept through transfers.</summary>
    public bool IsRoomObject { get; internal set; }
    /// <summary>Above 0 for network-created objects.</summary>
    public int InstantiationId { get; internal set; }
    public object?[]? InstantiationData { get; internal set; }
    /// <summary>The creation's message information, kept for replay after parking.</summary>
    public MessageInfo? InstantiationInfo { get; internal set; }
    public string TemplateName { get; internal set; } = "";
    public byte Group { get; set; }

    public NetPlayer? Owner => OwnerActor == 0 ? null : Client.GetPlayer(OwnerActor);
    /// <summary>The owner is still in the room.</summary>
    public bool IsOwnerActive => OwnerActor != 0 && Client.IsActive(OwnerActor);
    /// <summary>The peer that controls the object: its owner, or the master when it has no active owner.</summary>
    public int ControllerActor => IsOwnerActive ? OwnerActor : Client.MasterActor;

    /// <summary>Controlled here: owned by this peer, or without an active owner while this peer is master. Outside a room everything is local.</summary>
    public bool IsMine
    {
        get
        {
            var c = Client;
            if (!c.InRoom) return true;
            return ControllerActor == c.LocalActor;
        }
    }

    /// <summary>Owned by this peer itself (no master rule).</summary>
    public bool IsOwnedHere => Client.InRoom && OwnerActor == Client.LocalActor;

    public void Rpc(string method, CallTarget target, params object?[] args) => Client.SendRpc(this, method, target, null, args ?? new object?[] { null });
    public void Rpc(string method, NetPlayer player, params object?[] args) => Client.SendRpc(this, method, CallTarget.Others, player, args ?? new object?[] { null });
    public void Rpc<T1>(string method, CallTarget target, T1 a) => Client.SendRpc(this, method, target, null, a);
    public void Rpc<T1, T2>(string method, CallTarget target, T1 a, T2 b) => Client.SendRpc(this, method, target, null, a, b);
    public void Rpc<T1, T2, T3>(string method, CallTarget target, T1 a, T2 b, T3 c) => Client.SendRpc(this, method, target, null, a, b, c);
    public void Rpc<T1, T2, T3, T4>(string method, CallTarget target, T1 a, T2 b, T3 c, T4 d) => Client.SendRpc(this, method, target, null, a, b, c, d);
    public void Rpc<T1, T2, T3, T4, T5>(string method, CallTarget target, T1 a, T2 b, T3 c, T4 d, T5 e) => Client.SendRpc(this, method, target, null, a, b, c, d, e);

    public void TransferOwnership(int actor) => Client.Transfer(this, actor);
    public void TransferOwnership(NetPlayer player) => Client.Transfer(this, player.ActorNumber);

    public static NetworkView? Find(int viewId) => Network.Client.GetView(viewId);

    /// <summary>The components whose state streams: networked behaviours that write a stream, in component order.</summary>
    internal List<NetworkedBehaviour> Observed()
    {
        if (observed != null && observedCount == GameObject.Components.Count && AllExist(observed)) return observed;
        observed = new List<NetworkedBehaviour>();
        observedCount = GameObject.Components.Count;
        foreach (var c in GameObject.Components)
            if (c is NetworkedBehaviour b && StreamWriters.Writes(b.GetType())) observed.Add(b);
        return observed;
    }

    static bool AllExist(List<NetworkedBehaviour> list)
    {
        foreach (var b in list) if (!b.Exists()) return false;
        return true;
    }

    internal void ForgetObserved() => observed = null;

    protected override void OnDestroyed()
    {
        if (viewId > 0) client?.Unregister(this, viewId);
        viewId = 0;
    }

    /// <summary>Gives scene views fixed ids in build order, the same on every peer: scene build index x 1000 + 1, 2, ...</summary>
    public static void AssignSceneViewIds(Scene scene, RoomClient? client = null)
    {
        var list = new List<NetworkView>();
        foreach (var root in scene.RootObjects.ToArray())
        {
            if (!root.Exists()) continue;
            foreach (var b in root.GetComponentsInChildren<NetworkedBehaviour>(true)) { var v = b.View; if (!list.Contains(v)) list.Add(v); }
            foreach (var v in root.GetComponentsInChildren<NetworkView>(true)) if (!list.Contains(v)) list.Add(v);
        }
        int first = Math.Max(0, scene.BuildIndex) * 1000 + 1, next = first;
        RoomClient? handedBy = null;
        foreach (var v in list.OrderBy(v => v.GameObject.InstanceId))
        {
            if (v.InstantiationId > 0 || v.ViewId != 0) continue;
            if (client != null) v.Bind(client);
            v.ViewId = next++;
            handedBy ??= v.Client;
        }
        handedBy?.SceneViewsHanded(first, next - first);
    }
}

internal static class StreamWriters
{
    static readonly Dictionary<Type, bool> cache = new();

    public static bool Writes(Type t)
    {
        if (cache.TryGetValue(t, out var b)) return b;
        var m = t.GetMethod(nameof(NetworkedBehaviour.OnSerializeState), BindingFlags.Instance | BindingFlags.Public, new[] { typeof(StateStream), typeof(MessageInfo) });
        b = m != null && m.DeclaringType != typeof(NetworkedBehaviour);
        cache[t] = b;
        return b;
    }
}

/// <summary>Every constructed networked behaviour, so service callbacks reach them without a scan of the world.</summary>
internal static class NetRegistry
{
    static readonly List<WeakReference<NetworkedBehaviour>> list = new();
    static int sinceCompact;

    public static void Add(NetworkedBehaviour b)
    {
        if (++sinceCompact > 256) Compact();
        list.Add(new WeakReference<NetworkedBehaviour>(b));
    }

    static void Compact()
    {
        sinceCompact = 0;
        list.RemoveAll(w => !w.TryGetTarget(out var b) || !b.Exists());
    }

    public static List<NetworkedBehaviour> Snapshot()
    {
        var r = new List<NetworkedBehaviour>(list.Count);
        foreach (var w in list) if (w.TryGetTarget(out var b)) r.Add(b);
        return r;
    }

    public static void Clear() => list.Clear();
}
