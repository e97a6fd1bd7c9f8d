namespace Delvers.Net;

/// <summary>The base of the game's networked classes: a network view, owner, remote calls, a state stream and the service's callbacks.</summary>
public abstract class NetworkedBehaviour : Behaviour
{
    NetworkView? view;

    protected NetworkedBehaviour() => NetRegistry.Add(this);

    /// <summary>The object's network view (added when the object has none).</summary>
    public NetworkView View
    {
        get
        {
            if (view != null && (view.Exists() || !this.Exists())) return view;
            view = GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
            view.ForgetObserved();
            return view;
        }
    }

    internal RoomClient ClientOrDefault
    {
        get
        {
            var v = view.Exists() ? view : GetComponent<NetworkView>();
            return v?.ClientOrNull ?? Network.Client;
        }
    }

    public RoomClient NetClient => ClientOrDefault;
    public int ViewId => View.ViewId;
    public bool IsMine => View.IsMine;
    public NetPlayer? Owner => View.Owner;
    public bool IsRoomObject => View.IsRoomObject;
    public int InstantiationId => View.InstantiationId;
    public object?[]? InstantiationData => View.InstantiationData;

    /// <summary>Calls a handler by name on this object's peers; to all, the local handler runs at once, inside this call.</summary>
    public void Rpc(string method, CallTarget target, params object?[] args) => View.Rpc(method, target, args);
    public void Rpc(string method, NetPlayer player, params object?[] args) => View.Rpc(method, player, args);
    /// <summary>Typed calls of up to five arguments: the arguments are written without boxing.</summary>
    public void Rpc<T1>(string method, CallTarget target, T1 a) => View.Rpc(method, target, a);
    public void Rpc<T1, T2>(string method, CallTarget target, T1 a, T2 b) => View.Rpc(method, target, a, b);
    public void Rpc<T1, T2, T3>(string method, CallTarget target, T1 a, T2 b, T3 c) => View.Rpc(method, target, a, b, c);
    public void Rpc<T1, T2, T3, T4>(string method, CallTarget target, T1 a, T2 b, T3 c, T4 d) => View.Rpc(method, target, a, b, c, d);
    public void Rpc<T1, T2, T3, T4, T5>(string method, CallTarget target, T1 a, T2 b, T3 c, T4 d, T5 e) => View.Rpc(method, target, a, b, c, d, e);

    /// <summary>After network creation, on every peer (on the creator inside the create call).</summary>
    public virtual void OnNetworkInstantiate(MessageInfo info) { }
    /// <summary>The state stream: the controlling peer writes, the others read, fields in a fixed order.</summary>
    public virtual void OnSerializeState(StateStream stream, MessageInfo info) { }

    public virtual void OnMasterChanged(NetPlayer newMaster) { }
    public virtual void OnPeerConnected(NetPlayer player) { }
    public virtual void OnPeerDisconnected(NetPlayer player) { }
    public virtual void OnConnected() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnRoomCreated() { }
    public virtual void OnRoomCreateFailed(short code, string message) { }
    public virtual void OnRoomJoined() { }
    public virtual void OnRoomJoinFailed(short code, string message) { }
    public virtual void OnRandomJoinFailed(short code, string message) { }
    public virtual void OnRoomLeft() { }
    public virtual void OnRoomPropertiesChanged(Properties changes) { }
    public virtual void OnPlayerPropertiesChanged(NetPlayer player, Properties changes) { }
    public virtual void OnFriendsUpdated(List<FriendInfo> friends) { }
    /// <summary>The server refused the connection for its user limit (never raised by our own server).</summary>
    public virtual void OnPeerLimitReached() { }
}

/// <summary>Thrown when a reader asks for one type and the stream holds another; the message is then ignored.</summary>
public sealed class StreamReadException : Exception
{
    public StreamReadException(string message) : base(message) { }
}

/// <summary>A state stream being written (by the controlling peer) or read (by the others).</summary>
public sealed class StateStream
{
    readonly List<object?> values = new();
    IReadOnlyList<object?> reading = Array.Empty<object?>();
    int next;

    public bool IsWriting { get; private set; } = true;
    public bool IsReading => !IsWriting;
    public int Count => IsWriting ? values.Count : reading.Count;
    internal IReadOnlyList<object?> Values => values;

    internal void BeginWrite() { IsWriting = true; values.Clear(); }
    internal void BeginRead(IReadOnlyList<object?> v) { IsWriting = false; reading = v; next = 0; }

    public void Write(object? value) => values.Add(value);

    /// <summary>The next value; none once the stream is used up.</summary>
    public object? ReadNext() => next < reading.Count ? reading[next++] : null;
    public bool HasMore => !IsWriting && next < reading.Count;

    /// <summary>The next value as exactly <typeparamref name="T"/>.</summary>
    public T Read<T>()
    {
        if (next >= reading.Count) throw new StreamReadException($"the stream ends before a {typeof(T).Name}");
        var v = reading[next++];
        if (v is T t) return t;
        if (v == null && default(T) == null) return default!;
        throw new StreamReadException($"expected a {typeof(T).Name}, got a {v?.GetType().Name ?? "none"}");
    }

    /// <summary>Writes or reads one field, by the stream's direction.</summary>
    public void Serialize<T>(ref T value)
    {
        if (IsWriting) values.Add(value);
        else value = Read<T>();
    }
}
