using System.Numerics;
using System.Reflection;

namespace Delvers.Net;

public sealed partial class RoomClient
{
    // ---- remote calls ----

    internal void SendRpc(NetworkView view, string method, CallTarget target, NetPlayer? player, object?[] args)
    {
        // The call goes out before the local handler runs, so what the handler sends or destroys in turn
        // reaches the others after it, and a handler that destroys its own object cannot cancel the call.
        if (BeginRpc(view, method, target, player))
        {
            try { w.WriteValue(args); EndRpc(view); }
            catch (ArgumentException e) { Log.Error($"Network: call \"{method}\" not sent: {e.Message}"); }
        }
        if (RunsHere(target, player)) InvokeHandlers(view, method, args, LocalInfo(view), check: null);
    }

    // The typed calls write their arguments without boxing them; a call that also runs here writes them once more, to a
    // buffer of its own, and its handlers read them as a received call's: no boxing, no reflection call.
    internal void SendRpc<T1>(NetworkView view, string method, CallTarget target, NetPlayer? player, T1 a)
    {
        if (BeginRpc(view, method, target, player))
        {
            try { w.BeginValues(1); w.WriteValue(a); EndRpc(view); }
            catch (ArgumentException e) { Log.Error($"Network: call \"{method}\" not sent: {e.Message}"); }
        }
        if (!RunsHere(target, player)) return;
        var lw = RentLocal();
        try { lw.BeginValues(1); lw.WriteValue(a); }
        catch (ArgumentException) { ReturnLocal(lw); InvokeHandlers(view, method, new object?[] { a }, LocalInfo(view), check: null); return; }
        RunLocal(view, method, lw);
    }

    internal void SendRpc<T1, T2>(NetworkView view, string method, CallTarget target, NetPlayer? player, T1 a, T2 b)
    {
        if (BeginRpc(view, method, target, player))
        {
            try { w.BeginValues(2); w.WriteValue(a); w.WriteValue(b); EndRpc(view); }
            catch (ArgumentException e) { Log.Error($"Network: call \"{method}\" not sent: {e.Message}"); }
        }
        if (!RunsHere(target, player)) return;
        var lw = RentLocal();
        try { lw.BeginValues(2); lw.WriteValue(a); lw.WriteValue(b); }
        catch (ArgumentException) { ReturnLocal(lw); InvokeHandlers(view, method, new object?[] { a, b }, LocalInfo(view), check: null); return; }
        RunLocal(view, method, lw);
    }

    internal void SendRpc<T1, T2, T3>(NetworkView view, string method, CallTarget target, NetPlayer? player, T1 a, T2 b, T3 c)
    {
        if (BeginRpc(view, method, target, player))
        {
            try { w.BeginValues(3); w.WriteValue(a); w.WriteValue(b); w.WriteValue(c); EndRpc(view); }
            catch (ArgumentException e) { Log.Error($"Network: call \"{method}\" not sent: {e.Message}"); }
        }
        if (!RunsHere(target, player)) return;
        var lw = RentLocal();
        try { lw.BeginValues(3); lw.WriteValue(a); lw.WriteValue(b); lw.WriteValue(c); }
        catch (ArgumentException) { ReturnLocal(lw); InvokeHandlers(view, method, new object?[] { a, b, c }, LocalInfo(view), check: null); return; }
        RunLocal(view, method, lw);
    }

    internal void SendRpc<T1, T2, T3, T4>(NetworkView view, string method, CallTarget target, NetPlayer? player, T1 a, T2 b, T3 c, T4 d)
    {
        if (BeginRpc(view, method, target, player))
        {
            try { w.BeginValues(4); w.WriteValue(a); w.WriteValue(b); w.WriteValue(c); w.WriteValue(d); EndRpc(view); }
            catch (ArgumentException e) { Log.Error($"Network: call \"{method}\" not sent: {e.Message}"); }
        }
        if (!RunsHere(target, player)) return;
        var lw = RentLocal();
        try { lw.BeginValues(4); lw.WriteValue(a); lw.WriteValue(b); lw.WriteValue(c); lw.WriteValue(d); }
        catch (ArgumentException) { ReturnLocal(lw); InvokeHandlers(view, method, new object?[] { a, b, c, d }, LocalInfo(view), check: null); return; }
        RunLocal(view, method, lw);
    }

    internal void SendRpc<T1, T2, T3, T4, T5>(NetworkView view, string method, CallTarget target, NetPlayer? player, T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        if (BeginRpc(view, method, target, player))
        {
            try { w.BeginValues(5); w.WriteValue(a); w.WriteValue(b); w.WriteValue(c); w.WriteValue(d); w.WriteValue(e); EndRpc(view); }
            catch (ArgumentException x) { Log.Error($"Network: call \"{method}\" not sent: {x.Message}"); }
        }
        if (!RunsHere(target, player)) return;
        var lw = RentLocal();
        try { lw.BeginValues(5); lw.WriteValue(a); lw.WriteValue(b); lw.WriteValue(c); lw.WriteValue(d); lw.WriteValue(e); }
        catch (ArgumentException) { ReturnLocal(lw); InvokeHandlers(view, method, new object?[] { a, b, c, d, e }, LocalInfo(view), check: null); return; }
        RunLocal(view, method, lw);
    }

    MessageInfo LocalInfo(NetworkView view) => new(LocalPlayer, LocalActor, NetworkTime, view);

    // a stack: a handler run here may make another call that runs here
    readonly Stack<NetWriter> localWriters = new();
    readonly Stack<NetReader> localReaders = new();

    NetWriter RentLocal()
    {
        var lw = localWriters.Count > 0 ? localWriters.Pop() : new NetWriter(64);
        lw.Clear();
        return lw;
    }

    void ReturnLocal(NetWriter lw)
    {
        lw.Clear();
        localWriters.Push(lw);
    }

    void RunLocal(NetworkView view, string method, NetWriter lw)
    {
        var r = localReaders.Count > 0 ? localReaders.Pop() : new NetReader(Array.Empty<byte>());
        try
        {
            r.Reset(lw.Buffer, 0, lw.Length);
            r.ReadByte();
            int count = r.ReadCount(WireLimits.MaxArrayLength);
            InvokeHandlers(view, method, new WireArguments(r, r.Position, count), LocalInfo(view), check: null);
        }
        finally
        {
            r.Reset(Array.Empty<byte>(), 0, 0);
            localReaders.Push(r);
            ReturnLocal(lw);
        }
    }

    bool RunsHere(CallTarget target, NetPlayer? player) =>
        target is CallTarget.All or CallTarget.AllBuffered
        || (target == CallTarget.MasterClient && (IsMasterClient || !InRoom))
        || (player != null && player.ActorNumber == LocalActor);

    /// <summary>Writes a call's head (view, method, target) when the call goes out at all; its arguments follow.</summary>
    bool BeginRpc(NetworkView view, string method, CallTarget target, NetPlayer? player)
    {
        if (!InRoom) return false;
        if (view.ViewId <= 0) { Log.Warning($"Network: call \"{method}\" on \"{view.Name}\" not sent: the view has no id."); return false; }
        if (player != null && player.ActorNumber == LocalActor) return false;
        if (target == CallTarget.MasterClient && IsMasterClient) return false;
        if (CurrentRoom!.PlayerCount <= 1 && target != CallTarget.AllBuffered && target != CallTarget.OthersBuffered) return false;
        w.Clear();
        w.WriteByte((byte)Op.Rpc);
        // the method as its short id; by name when this object has another handler of the same id, or none of that name
        ushort id = RpcHandlers.WireId(view, method);
        CallHead.Write(w, view.ViewId, id, method, player != null ? CallHead.ToPlayer : (byte)target, player?.ActorNumber ?? 0);
        return true;
    }

    void EndRpc(NetworkView view)
    {
        w.WriteByte(view.Group);
        SendNow(w.Span, true);
    }

    void OnRpc(NetReader r, int sender, NetPlayer? senderPlayer, RelayFlags flags, double time)
    {
        var (viewId, id, method, _, _) = CallHead.Read(r);
        // the arguments are checked whole here, and read typed for each handler below
        int argsAt = r.Position;
        if ((Tag)r.ReadByte() != Tag.ObjectArray) throw new MalformedMessageException("call arguments expected");
        int count = r.ReadCount(WireLimits.MaxArrayLength);
        for (int i = 0; i < count; i++) r.SkipValue();
        int argsEnd = r.Position;
        var view = GetView(viewId);
        if (view == null) { PeerLog.Warning("call for unknown view", $"Network: call \"{method ?? $"#{id}"}\" for unknown view {viewId} dropped."); return; }
        method ??= RpcHandlers.NameOf(view, id);
        if (method == null) { PeerLog.Warning("call of unknown id", $"Network: \"{view.Name}\" has no remote call handler of id {id}."); return; }
        r.Seek(argsAt);
        r.ReadByte();
        r.ReadCount(WireLimits.MaxArrayLength);
        var info = new MessageInfo(senderPlayer, sender, time, view);
        CurrentMessage = info;
        InvokeHandlers(view, method, new WireArguments(r, r.Position, count), info, (sender, flags));
        r.Seek(argsEnd);
    }

    bool Allowed(From from, NetworkView? view, int sender, RelayFlags flags)
    {
        bool wasMaster = (flags & RelayFlags.SenderWasMaster) != 0;
        switch (from)
        {
            case From.Any: return true;
            case From.Master: return wasMaster;
            default:
                if (view == null) return wasMaster;
                // a replay is judged by who controlled the view when the server took the call, not by its owner now
                if ((flags & RelayFlags.FromCache) != 0) return (flags & RelayFlags.SenderWasController) != 0;
                if (view.OwnerActor != 0 && IsActive(view.OwnerActor)) return sender == view.OwnerActor;
                return wasMaster || (view.OwnerActor != 0 && sender == view.OwnerActor);
        }
    }

    // a received call's trouble is another peer's doing and goes through the bounded log; a local call's is this peer's own
    void Warn(bool received, string kind, string line) { if (received) PeerLog.Warning(kind, line); else Log.Warning(line); }
    void Fail(bool received, string kind, string line) { if (received) PeerLog.Error(kind, line); else Log.Error(line); }

    internal void InvokeHandlers(NetworkView view, string method, object?[] args, MessageInfo info, (int sender, RelayFlags flags)? check) =>
        InvokeHandlers(view, method, new BoxedArguments(args), info, check);

    /// <summary>A call's arguments as its handlers take them.</summary>
    interface ICallArguments
    {
        /// <summary>Runs the handler; false with the reason when its parameters do not take these arguments.</summary>
        bool Invoke(RpcHandler h, NetworkedBehaviour b, MessageInfo info, out string why);
    }

    /// <summary>Arguments already built, as a local run has them.</summary>
    readonly struct BoxedArguments(object?[] args) : ICallArguments
    {
        public bool Invoke(RpcHandler h, NetworkedBehaviour b, MessageInfo info, out string why)
        {
            if (!h.TryBind(args, info, out var bound, out why)) return false;
            try { h.Method.Invoke(b, bound); }
            catch (TargetInvocationException e) when (e.InnerException != null) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException); }
            return true;
        }
    }

    /// <summary>Arguments still on the wire: each handler reads them into its own parameters.</summary>
    readonly struct WireArguments(NetReader r, int at, int count) : ICallArguments
    {
        public bool Invoke(RpcHandler h, NetworkedBehaviour b, MessageInfo info, out string why)
        {
            int n = h.Parameters.Length - (h.WantsInfo ? 1 : 0);
            if (count != n) { why = $"{count} arguments for {n} parameters"; return false; }
            r.Seek(at);
            try { h.Invoker(b, r, info); }
            catch (CallArgumentException e) { why = e.Message; return false; }
            why = "";
            return true;
        }
    }

    void InvokeHandlers<TArgs>(NetworkView view, string method, TArgs args, MessageInfo info, (int sender, RelayFlags flags)? check) where TArgs : struct, ICallArguments
    {
        // a snapshot: a handler that adds or removes a component changes neither this call nor the handlers after it
        var components = view.GameObject.Components;
        int count = components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, count));
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = components[i];
            bool found = false;
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not NetworkedBehaviour b || !b.Exists()) continue;
                var h = RpcHandlers.Find(b.GetType(), method);
                if (h == null) continue;
                found = true;
                if (check is { } k && !Allowed(h.From, view, k.sender, k.flags))
                {
                    PeerLog.Warning("call refused", $"Network: call \"{method}\" on \"{view.Name}\" from actor {k.sender} dropped: only {h.From} may send it.");
                    return;
                }
                string why;
                try
                {
                    bool taken;
                    // what the handler logs of a received call is another peer's doing: bounded per handler
                    using (check != null ? Log.Limited(PeerLog, h.LogKind) : default) taken = args.Invoke(h, b, info, out why);
                    if (!taken)
                    {
                        Warn(check != null, "call arguments", $"Network: call \"{method}\" on \"{view.Name}\" ignored: {why}.");
                        return;
                    }
                }
                catch (Exception e) when (e is not MalformedMessageException) { Fail(check != null, "call handler failed", $"{b}: {method}: {e}"); }
            }
            if (!found) Warn(check != null, "call without handler", $"Network: \"{view.Name}\" has no remote call handler \"{method}\".");
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    /// <summary>Removes buffered calls: by player (kind 0), interest group (1) or view (2).</summary>
    public void RemoveCachedCalls(int actor) => SendRemoveRpcs(0, actor);
    public void RemoveCachedCallsOfGroup(byte group) => SendRemoveRpcs(1, group);
    public void RemoveBufferedRpcsOfView(int viewId) => SendRemoveRpcs(2, viewId);

    void SendRemoveRpcs(byte kind, int value)
    {
        if (!InRoom) return;
        w.Clear(); w.WriteByte((byte)Op.RemoveRpcs); w.WriteByte(kind); w.WriteInt(value);
        SendNow(w.Span, true);
    }

    // ---- raised events ----

    /// <summary>Raises a room event. A receiver set that includes the sender brings its copy back through the server, in room order.</summary>
    public bool RaiseEvent(byte code, object? content, EventOptions? options = null, bool reliable = true)
    {
        options ??= EventOptions.Default;
        if (!InRoom) { Log.Warning($"Network: event {code} not raised: not in a room."); return false; }
        w.Clear();
        w.WriteByte((byte)Op.Event);
        w.WriteByte(code);
        w.WriteByte((byte)options.Receivers);
        w.WriteValue(options.TargetActors);
        w.WriteByte((byte)options.CachingOption);
        try { w.WriteValue(options.CachingOption == EventCache.RemoveFromRoomCache ? null : content); }
        catch (ArgumentException e) { Log.Error($"Network: event {code} not raised: {e.Message}"); return false; }
        w.WriteByte(options.InterestGroup);
        // cache operations change what joiners get: they always travel reliably
        SendNow(w.Span, reliable || options.CachingOption != EventCache.DoNotCache);
        return true;
    }

    /// <summary>Hands an event straight to every subscriber, inside this call, with no message sent (the game's local hand-offs; sender 0).</summary>
    public void DeliverLocally(byte code, object? content, int sender = 0)
    {
        var previous = CurrentMessage;
        CurrentMessage = new MessageInfo(null, sender, NetworkTime, null);
        try
        {
            var handlers = EventReceived;
            if (handlers == null) return;
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<byte, object?, int>)d)(code, content, sender); }
                catch (Exception e) { Log.Error($"Network: event {code} handler: {e}"); }
            }
        }
        finally { CurrentMessage = previous; }
    }

    static readonly string[] EventLogKinds = Enumerable.Range(0, 256).Select(c => $"event {c}").ToArray();

    void OnEvent(NetReader r, int sender, NetPlayer? senderPlayer, RelayFlags flags, double time)
    {
        byte code = r.ReadByte();
        r.ReadByte(); r.SkipValue();
        var caching = (EventCache)r.ReadByte();
        if (caching == EventCache.RemoveFromRoomCache) return; // never delivered
        if (!TryGetSender(code, out var from))
        {
            // fail closed: a code no handler declared is nobody's to send (one line per code: at most 256 ever)
            if (undeclaredWarned.Add(code)) Log.Warning($"Network: event {code} from actor {sender} dropped: no handler declared who may send it.");
            return;
        }
        if (!Allowed(from, null, sender, flags))
        {
            PeerLog.Warning("event refused", $"Network: event {code} from actor {sender} dropped: only {from} may send it.");
            return;
        }
        // the content is built only for a code and sender that may send it
        var content = r.ReadValue();
        CurrentMessage = new MessageInfo(senderPlayer, sender, time, null);
        var handlers = EventReceived;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                using (Log.Limited(PeerLog, EventLogKinds[code])) ((Action<byte, object?, int>)d)(code, content, sender);
            }
            catch (Exception e) { PeerLog.Error("event handler failed", $"Network: event {code} handler: {e}"); }
        }
    }

    // ---- creation ----

    /// <summary>Creates a player-owned object on every peer. Returns it at once; OnNetworkInstantiate has run inside this call.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Create(template, position, rotation, group, data, roomObject: false);

    /// <summary>Master only: creates a room-owned object, controlled by whoever is master.</summary>
    public GameObject? InstantiateForRoom(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!IsMasterClient) { Log.Error($"Network: only the master creates room objects (\"{template}\")."); return null; }
        return Create(template, position, rotation, group, data, roomObject: true);
    }

    GameObject? Create(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        if (!InRoom) { Log.Error($"Network: \"{template}\" not created: not in a room."); return null; }
        if (!Templates.Contains(template)) { Log.Error($"Network: no template named \"{template}\"."); return null; }
        w.Clear();
        int id = AllocateViewId();
        if (id == 0) return null;
        w.Clear();
        w.WriteByte((byte)Op.Instantiate);
        w.WriteInt(id); w.WriteString(template); w.WriteVector3(position); w.WriteQuaternion(rotation);
        w.WriteByte(group); w.WriteBool(roomObject);
        try { w.WriteValue(data); }
        catch (ArgumentException e) { Log.Error($"Network: \"{template}\" not created: {e.Message}"); return null; }
        var message = w.ToArray();
        var info = new MessageInfo(LocalPlayer, LocalActor, NetworkTime, null);
        var go = Build(template, position, rotation, id, roomObject ? 0 : LocalActor, LocalActor, roomObject, group, data, info);
        if (go == null) return null;
        SendNow(message, true);
        return go;
    }

    GameObject? Build(string template, Vector3 position, Quaternion rotation, int viewId, int owner, int creator, bool roomObject, byte group, object?[]? data, MessageInfo info)
    {
        GameObject? go;
        try { go = Pool != null ? Pool.Instantiate(template, position, rotation) : Templates.Instantiate(template, position, rotation); }
        catch (Exception e) { Log.Error($"Network: creating \"{template}\" failed: {e}"); return null; }
        if (go == null) { Log.Error($"Network: the pool gave nothing for \"{template}\"."); return null; }
        var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
        view.Bind(this);
        view.OwnerActor = owner;
        view.CreatorActor = creator;
        view.IsRoomObject = roomObject;
        view.Group = group;
        view.InstantiationData = data;
        view.InstantiationId = viewId;
        view.TemplateName = template;
        view.ViewId = viewId;
        var full = info.WithView(view);
        view.InstantiationInfo = full;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not NetworkedBehaviour b) continue;
            try { b.OnNetworkInstantiate(full); }
            catch (Exception e) { Log.Error($"{b}: OnNetworkInstantiate: {e}"); }
        }
        return go;
    }

    void OnRemoteInstantiate(NetReader r, int sender, NetPlayer? senderPlayer, double time)
    {
        int owner = r.ReadInt();
        int viewId = r.ReadInt();
        string template = r.ReadString();
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        byte group = r.ReadByte();
        bool roomObject = r.ReadBool();
        var raw = r.ReadValue();
        if (raw != null && raw is not object?[]) throw new MalformedMessageException("creation data must be an object array");
        if (GetView(viewId) != null) { PeerLog.Warning("creation id in use", $"Network: creation of \"{template}\" as view {viewId} ignored: the id is in use."); return; }
        // with a scene id the room is the creator: it stays when its maker leaves
        int creator = viewId < RoomServerCore.FirstHandedViewId ? 0 : sender;
        if (!Templates.Contains(template)) { PeerLog.Warning("creation of unknown template", $"Network: creation of unknown template \"{template}\" dropped."); return; }
        var info = new MessageInfo(senderPlayer, sender, time, null);
        CurrentMessage = info;
        using (Log.Limited(PeerLog, "creation")) Build(template, pos, rot, viewId, owner, creator, roomObject, group, (object?[]?)raw, info);
    }

    // ---- destruction ----

    /// <summary>Destroys a networked object on every peer: its controller or the master may; anything else is refused with a log line.</summary>
    public void Destroy(GameObject? go)
    {
        if (!go.Exists()) return;
        var view = go!.GetComponent<NetworkView>();
        if (view == null || view.ViewId == 0) { Destroy0(go); return; }
        Destroy(view);
    }

    void Destroy0(GameObject go)
    {
        if (Pool != null) Pool.Destroy(go); else GameObject.Destroy(go);
    }

    public void Destroy(NetworkView view)
    {
        if (!view.Exists()) return;
        if (!InRoom) { DestroyLocal(view); return; }
        if (!view.IsMine && !IsMasterClient)
        {
            Log.Warning($"Network: destroy of \"{view.Name}\" (view {view.ViewId}) refused: neither its controller nor the master.");
            return;
        }
        int id = view.ViewId;
        DestroyLocal(view);
        // a view that never got an id exists on this peer only: there is nothing to tell the room
        if (id == 0) return;
        w.Clear(); w.WriteByte((byte)Op.Destroy); w.WriteInt(id);
        SendNow(w.Span, true);
    }

    /// <summary>Master only: destroys every object the player created (room objects excepted).</summary>
    public void DestroyPlayerObjects(int actor)
    {
        if (!IsMasterClient) { Log.Warning("Network: only the master destroys another player's objects."); return; }
        foreach (var v in views.Values.ToList())
            if (v.InstantiationId > 0 && v.CreatorActor == actor && !v.IsRoomObject) DestroyLocal(v);
        w.Clear(); w.WriteByte((byte)Op.DestroyPlayerObjects); w.WriteInt(actor);
        SendNow(w.Span, true);
    }

    void DestroyLocal(NetworkView view)
    {
        int id = view.ViewId;
        if (id != 0) Unregister(view, id);
        view.ReleaseId();
        if (view.GameObjectExists) Destroy0(view.GameObject);
    }

    /// <summary>The master tells the server its scene's view ids went to fresh objects, so cached destroys of the old ones go.</summary>
    internal void SceneViewsHanded(int first, int count)
    {
        if (!IsMasterClient || count <= 0) return;
        w.Clear(); w.WriteByte((byte)Op.SceneViews); w.WriteInt(first); w.WriteInt(count);
        SendNow(w.Span, true);
    }

    // ---- ownership ----

    internal void Transfer(NetworkView view, int newOwner)
    {
        if (InRoom && !view.IsMine && !IsMasterClient)
        {
            Log.Warning($"Network: ownership of \"{view.Name}\" not transferred: neither its controller nor the master.");
            return;
        }
        view.OwnerActor = newOwner;
        if (!InRoom || view.ViewId == 0) return;
        w.Clear(); w.WriteByte((byte)Op.Transfer); w.WriteInt(view.ViewId); w.WriteInt(newOwner);
        SendNow(w.Span, true);
    }

    // ---- streams ----

    const int StreamPacketBytes = 1100;

    /// <summary>One interest group's stream message being filled.</summary>
    sealed class StreamBatch
    {
        public readonly NetWriter Body = new(StreamPacketBytes + 64);
        public int Count;
        public int LastViewId;
    }

    // kept between writes and reads, so the 10 Hz streams do not allocate their working state each time
    readonly StateStream writing = new(), reading = new();
    readonly NetWriter entry = new(128), packet = new(StreamPacketBytes + 64);
    readonly Dictionary<byte, StreamBatch> batches = new();
    readonly List<int> streamOrder = new();
    readonly List<object?> readValues = new();

    // stream ticks so far; an unchanged stream is left out for at most a second of them
    long streamTick;

    /// <summary>Stream writes so far, sent or all left out (for the traffic benchmarks).</summary>
    internal long StreamTicks => streamTick;

    /// <summary>Writes the streams of every view controlled here, inactive objects included, and sends them unreliable sequenced.
    /// A view whose written values are the bytes it sent last is left out, for up to a second of ticks (loss and late
    /// writes still converge); <paramref name="full"/> sends every one (a peer joined).</summary>
    public void WriteStreams(bool full = false)
    {
        if (!InRoom || CurrentRoom!.PlayerCount <= 1) return;
        foreach (var b in batches.Values) { b.Body.Clear(); b.Count = 0; b.LastViewId = 0; }
        double now = NetworkTime;
        long tick = ++streamTick;
        int refresh = Math.Max(1, StreamRate);
        streamOrder.Clear();
        foreach (var id in views.Keys) streamOrder.Add(id);
        streamOrder.Sort();
        foreach (int viewId in streamOrder)
        {
            if (!views.TryGetValue(viewId, out var v) || !v.Exists() || !v.IsMine) continue;
            var observed = v.Observed();
            if (observed.Count == 0) continue;
            writing.BeginWrite();
            var info = new MessageInfo(LocalPlayer, LocalActor, now, v);
            foreach (var b in observed)
            {
                try { b.OnSerializeState(writing, info); }
                catch (Exception e) { Log.Error($"{b}: OnSerializeState: {e}"); }
            }
            if (writing.Count == 0) continue;
            entry.Clear();
            try { foreach (var x in writing.Values) entry.WriteValue(x); }
            catch (ArgumentException e) { Log.Error($"Network: stream of \"{v.Name}\" not sent: {e.Message}"); continue; }
            if (full) v.ForgetSentStream();
            if (v.StreamUnchanged(entry.Span, tick, refresh)) continue;
            if (!batches.TryGetValue(v.Group, out var batch)) batches[v.Group] = batch = new StreamBatch();
            if (batch.Count > 0 && batch.Body.Length + entry.Length + 10 > StreamPacketBytes)
            {
                SendStreamBatch(v.Group, batch);
                batch.Body.Clear();
                batch.Count = 0;
                batch.LastViewId = 0;
            }
            StreamEntry.WriteHead(batch.Body, ref batch.LastViewId, viewId, entry.Length);
            batch.Body.WriteBytes(entry.Span);
            batch.Count++;
        }
        foreach (var (group, batch) in batches)
            if (batch.Count > 0) SendStreamBatch(group, batch);
    }

    void SendStreamBatch(byte group, StreamBatch batch)
    {
        packet.Clear();
        packet.WriteByte((byte)Op.Stream);
        packet.WriteCount(batch.Count);
        packet.WriteByte(group);
        packet.WriteBytes(batch.Body.Span);
        StreamBytesSent += packet.Length;
        SendNow(packet.Span, false);
    }

    /// <summary>Bytes of state streams sent so far.</summary>
    public long StreamBytesSent { get; private set; }

    void OnStream(NetReader r, int sender, NetPlayer? senderPlayer, double time)
    {
        int n = r.ReadCount(1024);
        r.ReadByte();
        int lastViewId = 0;
        for (int i = 0; i < n; i++)
        {
            var (viewId, len) = StreamEntry.ReadHead(r, ref lastViewId);
            int end = r.Position + len;
            var view = GetView(viewId);
            // unknown view: dropped; a stale writer after a hand-over: dropped
            if (view == null || view.ControllerActor != sender) { r.Skip(len); continue; }
            // another peer writes it now: when it comes back here, its first write goes out whole
            view.ForgetSentStream();
            readValues.Clear();
            while (r.Position < end) readValues.Add(r.ReadValue());
            if (r.Position != end) throw new MalformedMessageException("stream entry values run past the entry");
            reading.BeginRead(readValues);
            var info = new MessageInfo(senderPlayer, sender, time, view);
            CurrentMessage = info;
            using var limited = Log.Limited(PeerLog, "stream");
            foreach (var b in view.Observed())
            {
                try { b.OnSerializeState(reading, info); }
                catch (StreamReadException e) { Log.Warning($"Network: stream of \"{view.Name}\" ignored: {e.Message}"); break; }
                catch (Exception e) { Log.Error($"{b}: OnSerializeState: {e}"); break; }
            }
        }
    }
}

/// <summary>Remote call handlers by type and method name.</summary>
internal sealed class RpcHandler
{
    public MethodInfo Method = null!;
    public From From;
    public Type[] Parameters = Array.Empty<Type>();
    public bool WantsInfo;
    CallInvoker? invoker;
    string? logKind;

    /// <summary>The kind its received calls' log lines are bounded under.</summary>
    public string LogKind => logKind ??= "call " + Method.Name;

    /// <summary>The typed invoker of received calls, built on the first one.</summary>
    public CallInvoker Invoker => invoker ??= CallArguments.Build(Method, Parameters, WantsInfo);

    public bool TryBind(object?[] args, MessageInfo info, out object?[] bound, out string why)
    {
        bound = Array.Empty<object?>();
        int n = Parameters.Length - (WantsInfo ? 1 : 0);
        if (args.Length != n) { why = $"{args.Length} arguments for {n} parameters"; return false; }
        bound = new object?[Parameters.Length];
        for (int i = 0; i < n; i++)
        {
            var t = Parameters[i];
            var a = args[i];
            if (a == null)
            {
                if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) { why = $"argument {i} is none for a {t.Name}"; return false; }
            }
            else if (t != typeof(object) && a.GetType() != t && Nullable.GetUnderlyingType(t) != a.GetType())
            {
                why = $"argument {i} is a {a.GetType().Name}, the handler takes a {t.Name}";
                return false;
            }
            bound[i] = a;
        }
        if (WantsInfo) bound[^1] = info;
        why = "";
        return true;
    }
}

internal static class RpcHandlers
{
    sealed class TypeHandlers
    {
        public readonly Dictionary<string, RpcHandler> ByName = new(StringComparer.Ordinal);
        /// <summary>Names by short id; null where two of this type's handlers share one.</summary>
        public readonly Dictionary<ushort, string?> ById = new();
    }

    // by type, every handler it declares: names from the wire are looked up, never added
    static readonly Dictionary<Type, TypeHandlers> byType = new();

    public static RpcHandler? Find(Type type, string name) => Of(type).ByName.GetValueOrDefault(name);

    /// <summary>A handler name's short id on the wire, the same on every peer of a build; 0 means the name follows.</summary>
    public static ushort IdOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        ushort id = (ushort)(h ^ (h >> 16));
        return id == 0 ? (ushort)1 : id;
    }

    /// <summary>The id a call to the view goes out with: the name's short id, or 0 when on this object it would be ambiguous
    /// (another handler of the same id) or names no handler here (the receiver's log then names it).</summary>
    public static ushort WireId(NetworkView view, string method)
    {
        ushort id = IdOf(method);
        bool declared = false;
        var components = view.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not NetworkedBehaviour b) continue;
            if (!Of(b.GetType()).ById.TryGetValue(id, out var name)) continue;
            if (name != method) return 0;
            declared = true;
        }
        return declared ? id : (ushort)0;
    }

    /// <summary>The handler name a short id stands for on this object, or null.</summary>
    public static string? NameOf(NetworkView view, ushort id)
    {
        var components = view.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is NetworkedBehaviour b && Of(b.GetType()).ById.TryGetValue(id, out var name) && name != null) return name;
        return null;
    }

    static TypeHandlers Of(Type type)
    {
        lock (byType)
        {
            if (byType.TryGetValue(type, out var map)) return map;
            map = new TypeHandlers();
            for (var t = type; t != null && t != typeof(NetworkedBehaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var attr = m.GetCustomAttribute<RpcAttribute>(true);
                    if (attr == null || map.ByName.ContainsKey(m.Name)) continue; // the most derived declaration wins
                    var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                    map.ByName[m.Name] = new RpcHandler { Method = m, From = attr.From, Parameters = ps, WantsInfo = ps.Length > 0 && ps[^1] == typeof(MessageInfo) };
                    ushort id = IdOf(m.Name);
                    map.ById[id] = map.ById.ContainsKey(id) ? null : m.Name;
                }
            }
            byType[type] = map;
            return map;
        }
    }
}
