using System.Diagnostics;
using System.Numerics;

namespace Delvers.Net;

public sealed class ServerSettings
{
    /// <summary>Reliable messages a peer may send per second (a burst of twice this is allowed); the rest are dropped.</summary>
    public int MaxMessagesPerSecond { get; set; } = 3000;
    public int MaxMessageBytes { get; set; } = WireLimits.MaxMessageBytes;
    public int ViewIdBlock { get; set; } = 100;
    public int MaxRoomsPerLobby { get; set; } = 10_000;
    /// <summary>Cached events, buffered calls, creations and destroys of scene views a room keeps; more are refused.</summary>
    public int MaxCacheEntries { get; set; } = 20_000;
}

/// <summary>The room server: lobbies and rooms, matchmaking, the master and its hand-over, the two caches in one room-wide order,
/// view ids, relaying and the network clock. Instance-based; <see cref="Poll"/> runs on one thread.</summary>
public sealed class RoomServerCore : IDisposable
{
    sealed class Peer
    {
        public int Id;
        public bool Welcomed;
        public string Version = "", Nick = "", UserId = "";
        public Room? Room;
        public int Actor;
        public Properties Props = new();
        public HashSet<byte> Groups = new();
        public double Tokens;
        public double TokensAt;
        public double WarnedAt = -10;
        public long ForgedEntries;       // stream entries dropped since the last warning
        public double ForgedWarnedAt = -10;
    }

    sealed class Room
    {
        public string Name = "", Lobby = "", Version = "";
        public RoomOptions Options = new();
        public Properties Props = new();
        public string[] ExpectedUsers = Array.Empty<string>();
        public readonly List<Peer> Players = new();
        public Peer? Master;
        public int NextActor = 1;
        public int NextViewId = 100_000;
        public readonly List<CacheEntry> Cache = new();
        public readonly Dictionary<int, Creation> Creations = new();
        /// <summary>Owners given by transfer to views the server did not create (scene views).</summary>
        public readonly Dictionary<int, int> SceneOwners = new();

        public bool IsFull(Peer joiner)
        {
            if (Options.MaxPlayers == 0) return false;
            int reserved = ExpectedUsers.Count(u => u != joiner.UserId && Players.All(p => p.UserId != u));
            return Players.Count + reserved >= Options.MaxPlayers;
        }
    }

    enum CacheKind : byte { Event, Rpc, Creation, Destroy }

    sealed class CacheEntry
    {
        public CacheKind Kind;
        public int Sender;
        public bool Global;
        public byte Code;
        public int ViewId;
        public RelayFlags Flags;
        public double Time;
        public byte[] Payload = Array.Empty<byte>(); // the client's message after its opcode
        public Op Out;
    }

    sealed class Creation
    {
        public int ViewId, Creator, Owner;
        public bool RoomObject;
        public byte Group;
        public CacheEntry Entry = null!;
    }

    readonly IServerTransport transport;
    readonly ServerSettings settings;
    readonly Dictionary<int, Peer> peers = new();
    readonly Dictionary<(string version, string lobby), List<Room>> lobbies = new();
    readonly Dictionary<(string version, string name), Room> roomsByName = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly NetWriter w = new(1024);
    int roomCounter;

    public Action<string> Info { get; set; } = Log.Info;
    public Action<string> Warn { get; set; } = Log.Warning;

    public RoomServerCore(IServerTransport transport, ServerSettings? settings = null)
    {
        this.transport = transport;
        this.settings = settings ?? new ServerSettings();
    }

    /// <summary>The network clock, in seconds.</summary>
    public double Now => clock.Elapsed.TotalSeconds;
    public int RoomCount => roomsByName.Count;
    public int PeerCount => peers.Count;
    public long MalformedCount { get; private set; }
    public long RelayedCount { get; private set; }
    /// <summary>State stream entries dropped because their writer does not control the view.</summary>
    public long ForgedStreamEntryCount { get; private set; }

    public IServerTransport Transport => transport;

    /// <summary>Handles every queued transport event.</summary>
    public void Poll()
    {
        transport.Poll();
        while (transport.TryReceive(out var e)) Handle(e);
    }

    public void Flush() => transport.Flush();

    internal void Handle(TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
                peers[e.Peer] = new Peer { Id = e.Peer, Tokens = settings.MaxMessagesPerSecond * 2, TokensAt = Now };
                break;
            case TransportEventKind.Disconnected:
                if (peers.Remove(e.Peer, out var gone))
                {
                    if (gone.Room != null) LeaveRoom(gone, "disconnected");
                }
                break;
            case TransportEventKind.Data:
                if (!peers.TryGetValue(e.Peer, out var p) || e.Data == null) return;
                HandleMessage(p, e.Data);
                break;
        }
    }

    void Malformed(Peer p, string why)
    {
        MalformedCount++;
        Warn($"Room server: dropped a malformed message from peer {p.Id}: {why}");
    }

    bool TakeToken(Peer p)
    {
        double now = Now;
        double rate = settings.MaxMessagesPerSecond;
        p.Tokens = Math.Min(rate * 2, p.Tokens + (now - p.TokensAt) * rate);
        p.TokensAt = now;
        if (p.Tokens >= 1) { p.Tokens -= 1; return true; }
        if (now - p.WarnedAt > 1)
        {
            p.WarnedAt = now;
            Warn($"Room server: peer {p.Id} sends faster than {settings.MaxMessagesPerSecond} messages a second; dropping the excess");
        }
        return false;
    }

    void HandleMessage(Peer p, byte[] data)
    {
        if (data.Length == 0 || data.Length > settings.MaxMessageBytes) { Malformed(p, $"size {data.Length}"); return; }
        var op = (Op)data[0];
        if (!TakeToken(p)) return;
        var r = new NetReader(data, 1, data.Length - 1);
        try
        {
            if (!p.Welcomed && op != Op.Hello) throw new MalformedMessageException($"{op} before hello");
            switch (op)
            {
                case Op.Hello: OnHello(p, r); break;
                case Op.Ping: OnPing(p, r); break;
                case Op.FindFriends: OnFindFriends(p, r); break;
                case Op.CreateRoom: OnCreate(p, r); break;
                case Op.JoinRoom: OnJoin(p, r); break;
                case Op.JoinRandom: OnJoinRandom(p, r); break;
                default:
                    if (p.Room == null)
                    {
                        if (op == Op.LeaveRoom) { Send(p, Msg(Op.Left)); return; }
                        if (!Enum.IsDefined(op)) throw new MalformedMessageException($"unknown opcode {(byte)op}");
                        return; // late traffic for a room just left
                    }
                    InRoom(p, p.Room, op, r, data);
                    break;
            }
        }
        catch (MalformedMessageException ex) { Malformed(p, ex.Message); }
        catch (ArgumentException ex) { Malformed(p, ex.Message); }
    }

    void InRoom(Peer p, Room room, Op op, NetReader r, byte[] data)
    {
        switch (op)
        {
            case Op.LeaveRoom: LeaveRoom(p, "left"); Send(p, Msg(Op.Left)); break;
            case Op.SetRoomProps:
                {
                    var changes = ReadProps(r);
                    room.Props.Merge(changes);
                    foreach (var kv in changes) if (kv.Value != null) room.Options.CustomRoomProperties[kv.Key] = kv.Value; else room.Options.CustomRoomProperties.Remove(kv.Key);
                    w.Clear(); w.WriteByte((byte)Op.RoomProps); w.WriteInt(p.Actor); w.WriteValue(changes);
                    Broadcast(room, w.ToArray(), null);
                    break;
                }
            case Op.SetPlayerProps:
                {
                    int actor = r.ReadInt();
                    var changes = ReadProps(r);
                    var target = room.Players.FirstOrDefault(x => x.Actor == actor);
                    if (target == null) return;
                    target.Props.Merge(changes);
                    w.Clear(); w.WriteByte((byte)Op.PlayerProps); w.WriteInt(actor); w.WriteValue(changes);
                    Broadcast(room, w.ToArray(), null);
                    break;
                }
            case Op.SetRoomFlags:
                {
                    bool open = r.ReadBool(), visible = r.ReadBool();
                    room.Options.IsOpen = open; room.Options.IsVisible = visible;
                    w.Clear(); w.WriteByte((byte)Op.RoomFlags); w.WriteBool(open); w.WriteBool(visible);
                    Broadcast(room, w.ToArray(), null);
                    break;
                }
            case Op.RequestViewIds:
                {
                    int n = Math.Clamp(r.ReadInt(), 1, 1000);
                    SendViewIds(p, room, n);
                    break;
                }
            case Op.SetGroups:
                {
                    int nd = r.ReadCount(256);
                    for (int i = 0; i < nd; i++) { byte g = r.ReadByte(); if (g == 0) p.Groups.Clear(); else p.Groups.Remove(g); }
                    int ne = r.ReadCount(256);
                    for (int i = 0; i < ne; i++) { byte g = r.ReadByte(); if (g != 0) p.Groups.Add(g); }
                    break;
                }
            case Op.Rpc: OnRpc(p, room, r, data); break;
            case Op.Event: OnEvent(p, room, r, data); break;
            case Op.Instantiate: OnInstantiate(p, room, r, data); break;
            case Op.Destroy: OnDestroy(p, room, r.ReadInt(), true); break;
            case Op.DestroyPlayerObjects:
                {
                    int actor = r.ReadInt();
                    if (p != room.Master) { Refuse(p, "only the master destroys another player's objects"); return; }
                    foreach (var c in room.Creations.Values.Where(c => c.Creator == actor && !c.RoomObject).ToList())
                        DestroyCreation(room, c, p.Actor, null);
                    break;
                }
            case Op.Transfer:
                {
                    int viewId = r.ReadInt(), newOwner = r.ReadInt();
                    room.Creations.TryGetValue(viewId, out var c);
                    int controller = c == null ? SceneController(room, viewId) : Controller(room, c);
                    if (p != room.Master && p.Actor != controller) { Refuse(p, $"ownership of view {viewId} is not this peer's to give"); return; }
                    if (c != null) c.Owner = newOwner;
                    else if (newOwner != 0) room.SceneOwners[viewId] = newOwner;
                    else room.SceneOwners.Remove(viewId);
                    w.Clear(); w.WriteByte((byte)Op.TransferOut); w.WriteInt(p.Actor); w.WriteInt(viewId); w.WriteInt(newOwner);
                    Broadcast(room, w.ToArray(), p);
                    break;
                }
            case Op.Stream: OnStream(p, room, r, data); break;
            case Op.SceneViews:
                {
                    int first = r.ReadInt(), count = r.ReadInt();
                    if (p != room.Master || count <= 0) return; // only the master's scene is the room's
                    // the ids were handed to fresh objects: what was cached of their former holders no longer applies
                    long end = (long)first + count;
                    room.Cache.RemoveAll(e => e.Kind == CacheKind.Destroy && e.ViewId >= first && e.ViewId < end);
                    foreach (var id in room.SceneOwners.Keys.Where(id => id >= first && id < end).ToList()) room.SceneOwners.Remove(id);
                    break;
                }
            case Op.RemoveRpcs:
                {
                    byte kind = r.ReadByte(); int value = r.ReadInt();
                    if (kind == 0 && value != p.Actor && p != room.Master) { Refuse(p, "only the master removes another player's buffered calls"); return; }
                    room.Cache.RemoveAll(e => e.Kind == CacheKind.Rpc && (kind == 0 ? e.Sender == value : kind == 1 ? GroupOf(e) == value : e.ViewId == value));
                    break;
                }
            case Op.SetMaster:
                {
                    int actor = r.ReadInt();
                    var target = room.Players.FirstOrDefault(x => x.Actor == actor);
                    if (p != room.Master || target == null) { Refuse(p, "only the master hands over the master role"); return; }
                    SetMaster(room, target);
                    break;
                }
            case Op.Kick:
                {
                    int actor = r.ReadInt();
                    var target = room.Players.FirstOrDefault(x => x.Actor == actor);
                    if (p != room.Master || target == null || target == p) { Refuse(p, "only the master closes another player's connection"); return; }
                    LeaveRoom(target, "closed by the master");
                    w.Clear(); w.WriteByte((byte)Op.Left); w.WriteByte((byte)DisconnectCause.Kicked);
                    Send(target, w.ToArray());
                    break;
                }
            default: throw new MalformedMessageException($"unknown opcode {(byte)op}");
        }
    }

    static int GroupOf(CacheEntry e) => e.Payload.Length > 0 ? e.Payload[^1] : 0;

    static Properties ReadProps(NetReader r) =>
        r.ReadValue() as Properties ?? throw new MalformedMessageException("properties expected");

    byte[] Msg(Op op) => new[] { (byte)op };

    void Send(Peer p, byte[] m, bool reliable = true) => transport.Send(p.Id, m, reliable);

    void Broadcast(Room room, byte[] m, Peer? except, byte group = 0, bool reliable = true)
    {
        foreach (var x in room.Players)
        {
            if (x == except) continue;
            if (group != 0 && !x.Groups.Contains(group)) continue;
            transport.Send(x.Id, m, reliable);
        }
        RelayedCount++;
    }

    void Refuse(Peer p, string why)
    {
        Warn($"Room server: refused peer {p.Id} (actor {p.Actor}): {why}");
        w.Clear(); w.WriteByte((byte)Op.Refused); w.WriteString(why);
        Send(p, w.ToArray());
    }

    // ---- connection ----

    void OnHello(Peer p, NetReader r)
    {
        p.Version = r.ReadString();
        p.Nick = r.ReadString();
        p.UserId = r.ReadString();
        if (p.UserId.Length == 0) p.UserId = Guid.NewGuid().ToString("N");
        p.Welcomed = true;
        w.Clear(); w.WriteByte((byte)Op.Welcome); w.WriteString(p.UserId); w.WriteDouble(Now);
        Send(p, w.ToArray());
    }

    void OnPing(Peer p, NetReader r)
    {
        double sent = r.ReadDouble();
        w.Clear(); w.WriteByte((byte)Op.Pong); w.WriteDouble(sent); w.WriteDouble(Now);
        Send(p, w.ToArray());
    }

    void OnFindFriends(Peer p, NetReader r)
    {
        int n = r.ReadCount(512);
        var ids = new string[n];
        for (int i = 0; i < n; i++) ids[i] = r.ReadString();
        w.Clear(); w.WriteByte((byte)Op.FriendList); w.WriteCount(n);
        foreach (var id in ids)
        {
            var f = peers.Values.FirstOrDefault(x => x.Welcomed && x.UserId == id);
            w.WriteString(id); w.WriteBool(f != null); w.WriteString(f?.Room?.Name ?? "");
        }
        Send(p, w.ToArray());
    }

    // ---- rooms and matchmaking ----

    Properties ReadJoinCommon(NetReader r, Peer p)
    {
        p.Nick = r.ReadString();
        return ReadProps(r);
    }

    void OnCreate(Peer p, NetReader r)
    {
        var playerProps = ReadJoinCommon(r, p);
        string name = r.ReadString();
        string lobby = r.ReadString();
        var o = new RoomOptions
        {
            MaxPlayers = r.ReadByte(),
            IsOpen = r.ReadBool(),
            IsVisible = r.ReadBool(),
            PublishUserId = r.ReadBool(),
            CustomRoomProperties = ReadProps(r),
        };
        int nl = r.ReadCount(64);
        var lobbyKeys = new string[nl];
        for (int i = 0; i < nl; i++) lobbyKeys[i] = r.ReadString();
        o.CustomRoomPropertiesForLobby = lobbyKeys;
        int ne = r.ReadCount(64);
        var expected = new string[ne];
        for (int i = 0; i < ne; i++) expected[i] = r.ReadString();
        if (p.Room != null) { JoinFailed(p, JoinKind.Create, JoinErrors.NotAllowed, "already in a room"); return; }
        if (name.Length == 0) name = $"room-{++roomCounter}-{Guid.NewGuid().ToString("N")[..6]}";
        if (roomsByName.ContainsKey((p.Version, name))) { JoinFailed(p, JoinKind.Create, JoinErrors.RoomNameTaken, "a room of that name exists"); return; }
        var key = (p.Version, lobby);
        if (!lobbies.TryGetValue(key, out var list)) lobbies[key] = list = new List<Room>();
        if (list.Count >= settings.MaxRoomsPerLobby) { JoinFailed(p, JoinKind.Create, JoinErrors.NotAllowed, "too many rooms"); return; }
        var room = new Room { Name = name, Lobby = lobby, Version = p.Version, Options = o, Props = new Properties(o.CustomRoomProperties), ExpectedUsers = expected };
        list.Add(room);
        roomsByName[(p.Version, name)] = room;
        Info($"Room server: room \"{name}\" created by peer {p.Id} ({p.Nick}) in lobby \"{lobby}\", version \"{p.Version}\", max {o.MaxPlayers}");
        Enter(p, room, playerProps, created: true);
    }

    void OnJoin(Peer p, NetReader r)
    {
        var playerProps = ReadJoinCommon(r, p);
        string name = r.ReadString();
        if (p.Room != null) { JoinFailed(p, JoinKind.Join, JoinErrors.NotAllowed, "already in a room"); return; }
        if (!roomsByName.TryGetValue((p.Version, name), out var room)) { JoinFailed(p, JoinKind.Join, JoinErrors.RoomNotFound, "no such room"); return; }
        if (!room.Options.IsOpen) { JoinFailed(p, JoinKind.Join, JoinErrors.RoomClosed, "the room is closed"); return; }
        if (room.IsFull(p)) { JoinFailed(p, JoinKind.Join, JoinErrors.RoomFull, "the room is full"); return; }
        Enter(p, room, playerProps, created: false);
    }

    void OnJoinRandom(Peer p, NetReader r)
    {
        var playerProps = ReadJoinCommon(r, p);
        var expected = ReadProps(r);
        byte maxPlayers = r.ReadByte();
        string lobby = r.ReadString();
        if (p.Room != null) { JoinFailed(p, JoinKind.Random, JoinErrors.NotAllowed, "already in a room"); return; }
        Room? found = null;
        if (lobbies.TryGetValue((p.Version, lobby), out var list))
        {
            foreach (var room in list)
            {
                if (!room.Options.IsOpen || !room.Options.IsVisible || room.IsFull(p)) continue;
                if (maxPlayers != 0 && room.Options.MaxPlayers != maxPlayers) continue;
                bool match = true;
                foreach (var kv in expected)
                {
                    if (!room.Options.CustomRoomPropertiesForLobby.Contains(kv.Key) || !room.Props.TryGetValue(kv.Key, out var v) || !Properties.ValueEquals(v, kv.Value))
                    { match = false; break; }
                }
                if (match) { found = room; break; }
            }
        }
        if (found == null) { JoinFailed(p, JoinKind.Random, JoinErrors.NoMatchingRoom, "no match found"); return; }
        Enter(p, found, playerProps, created: false);
    }

    void JoinFailed(Peer p, JoinKind kind, short code, string message)
    {
        w.Clear(); w.WriteByte((byte)Op.JoinFailed); w.WriteByte((byte)kind); w.WriteShort(code); w.WriteString(message);
        Send(p, w.ToArray());
    }

    void WritePlayer(Peer x, Room room)
    {
        w.WriteInt(x.Actor); w.WriteString(x.Nick); w.WriteString(room.Options.PublishUserId ? x.UserId : ""); w.WriteValue(x.Props);
    }

    void Enter(Peer p, Room room, Properties playerProps, bool created)
    {
        p.Room = room;
        p.Actor = room.NextActor++;
        p.Props = playerProps;
        p.Groups.Clear();
        room.Players.Add(p);
        room.Master ??= p;
        Info($"Room server: peer {p.Id} ({p.Nick}) joined \"{room.Name}\" as actor {p.Actor}; {room.Players.Count} in the room");

        w.Clear();
        w.WriteByte((byte)Op.Joined);
        w.WriteBool(created);
        w.WriteString(room.Name);
        w.WriteInt(p.Actor);
        w.WriteInt(room.Master.Actor);
        w.WriteByte(room.Options.MaxPlayers); w.WriteBool(room.Options.IsOpen); w.WriteBool(room.Options.IsVisible);
        w.WriteValue(room.Props);
        w.WriteCount(room.Players.Count);
        foreach (var x in room.Players) WritePlayer(x, room);
        w.WriteDouble(Now);
        Send(p, w.ToArray());
        SendViewIds(p, room, settings.ViewIdBlock);

        // the caches, in room order, before any live traffic
        foreach (var e in room.Cache) Send(p, CacheMessage(room, e));

        w.Clear(); w.WriteByte((byte)Op.PeerEntered); WritePlayer(p, room);
        Broadcast(room, w.ToArray(), p);
    }

    void SendViewIds(Peer p, Room room, int n)
    {
        w.Clear(); w.WriteByte((byte)Op.ViewIds); w.WriteInt(room.NextViewId); w.WriteInt(n);
        room.NextViewId += n;
        Send(p, w.ToArray());
    }

    void SetMaster(Room room, Peer m)
    {
        room.Master = m;
        Info($"Room server: actor {m.Actor} is now the master of \"{room.Name}\"");
        w.Clear(); w.WriteByte((byte)Op.MasterChanged); w.WriteInt(m.Actor);
        Broadcast(room, w.ToArray(), null);
    }

    void LeaveRoom(Peer p, string why)
    {
        var room = p.Room;
        if (room == null) return;
        room.Players.Remove(p);
        p.Room = null;
        Info($"Room server: actor {p.Actor} ({p.Nick}) left \"{room.Name}\" ({why}); {room.Players.Count} remain");
        if (room.Players.Count == 0)
        {
            roomsByName.Remove((room.Version, room.Name));
            if (lobbies.TryGetValue((room.Version, room.Lobby), out var list)) list.Remove(room);
            Info($"Room server: room \"{room.Name}\" closed");
            return;
        }
        // sender-tied entries go with their sender; what it created (not room objects) is destroyed
        room.Cache.RemoveAll(e => e.Sender == p.Actor && !e.Global);
        foreach (var c in room.Creations.Values.Where(c => c.Creator == p.Actor && !c.RoomObject).ToList())
        {
            room.Creations.Remove(c.ViewId);
            room.Cache.RemoveAll(e => e.ViewId == c.ViewId);
        }
        foreach (var c in room.Creations.Values) if (c.Owner == p.Actor && c.RoomObject) c.Owner = 0;
        foreach (var kv in room.SceneOwners.Where(kv => kv.Value == p.Actor).ToList()) room.SceneOwners.Remove(kv.Key);
        int newMaster = 0;
        if (room.Master == p)
        {
            room.Master = room.Players.OrderBy(x => x.Actor).First();
            newMaster = room.Master.Actor;
            Info($"Room server: actor {newMaster} is now the master of \"{room.Name}\"");
        }
        w.Clear(); w.WriteByte((byte)Op.PeerLeft); w.WriteInt(p.Actor); w.WriteInt(newMaster);
        Broadcast(room, w.ToArray(), null);
    }

    // ---- room traffic ----

    RelayFlags FlagsOf(Room room, Peer p) => room.Master == p ? RelayFlags.SenderWasMaster : RelayFlags.None;

    byte[] Relay(Op op, int sender, RelayFlags flags, double time, byte[] data, int from, int count, int? owner = null)
    {
        w.Clear();
        w.WriteByte((byte)op); w.WriteInt(sender); w.WriteByte((byte)flags); w.WriteDouble(time);
        if (owner != null) w.WriteInt(owner.Value);
        w.WriteBytes(data.AsSpan(from, count));
        return w.ToArray();
    }

    byte[] CacheMessage(Room room, CacheEntry e)
    {
        int? owner = null;
        if (e.Kind == CacheKind.Creation && room.Creations.TryGetValue(e.ViewId, out var c)) owner = c.Owner;
        if (e.Kind == CacheKind.Destroy)
        {
            w.Clear(); w.WriteByte((byte)Op.DestroyOut); w.WriteInt(e.Sender); w.WriteInt(e.ViewId);
            return w.ToArray();
        }
        return Relay(e.Out, e.Sender, e.Flags | RelayFlags.FromCache, e.Time, e.Payload, 0, e.Payload.Length, owner);
    }

    void OnRpc(Peer p, Room room, NetReader r, byte[] data)
    {
        int start = r.Position;
        int viewId = r.ReadInt();
        r.ReadString();
        var target = (CallTarget)r.ReadByte();
        int targetActor = r.ReadInt();
        r.SkipValue();
        byte group = r.ReadByte();
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes");
        double now = Now;
        var flags = FlagsOf(room, p);
        var m = Relay(Op.RpcOut, p.Actor, flags, now, data, start, data.Length - start);
        switch (target)
        {
            case CallTarget.All: case CallTarget.Others: Broadcast(room, m, p, group); break;
            case CallTarget.AllBuffered: case CallTarget.OthersBuffered:
                if (CacheFull(p, room)) return;
                if (Controls(room, p, viewId)) { flags |= RelayFlags.SenderWasController; m = Relay(Op.RpcOut, p.Actor, flags, now, data, start, data.Length - start); }
                room.Cache.Add(new CacheEntry { Kind = CacheKind.Rpc, Sender = p.Actor, ViewId = viewId, Flags = flags, Time = now, Payload = data[start..], Out = Op.RpcOut });
                Broadcast(room, m, p, group);
                break;
            case CallTarget.MasterClient:
                if (room.Master != null && room.Master != p) Send(room.Master, m);
                break;
            case (CallTarget)3:
                var to = room.Players.FirstOrDefault(x => x.Actor == targetActor);
                if (to != null && to != p) Send(to, m);
                break;
            default: throw new MalformedMessageException($"bad call target {(byte)target}");
        }
    }

    void OnEvent(Peer p, Room room, NetReader r, byte[] data)
    {
        int start = r.Position;
        byte code = r.ReadByte();
        var receivers = (EventReceivers)r.ReadByte();
        var targets = r.ReadValue();
        var caching = (EventCache)r.ReadByte();
        r.SkipValue();
        byte group = r.ReadByte();
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes");
        if (targets != null && targets is not int[]) throw new MalformedMessageException("target actors must be an int array");
        if ((byte)receivers > 2 || (byte)caching > 3) throw new MalformedMessageException("bad event options");
        double now = Now;
        var flags = FlagsOf(room, p);
        if (caching == EventCache.RemoveFromRoomCache)
        {
            bool master = room.Master == p;
            room.Cache.RemoveAll(e => e.Kind == CacheKind.Event && e.Code == code && ((!e.Global && e.Sender == p.Actor) || (e.Global && master)));
            return; // never delivered
        }
        if (caching != EventCache.DoNotCache && CacheFull(p, room)) return;
        if (caching != EventCache.DoNotCache)
            room.Cache.Add(new CacheEntry { Kind = CacheKind.Event, Sender = p.Actor, Global = caching == EventCache.AddToRoomCacheGlobal, Code = code, Flags = flags, Time = now, Payload = data[start..], Out = Op.EventOut });
        var m = Relay(Op.EventOut, p.Actor, flags, now, data, start, data.Length - start);
        if (targets is int[] actors)
        {
            foreach (var x in room.Players) if (actors.Contains(x.Actor)) Send(x, m);
            RelayedCount++;
            return;
        }
        switch (receivers)
        {
            case EventReceivers.Others: Broadcast(room, m, p, group); break;
            case EventReceivers.All: Broadcast(room, m, null, group); break;
            case EventReceivers.MasterClient: if (room.Master != null) Send(room.Master, m); break;
        }
    }

    bool CacheFull(Peer p, Room room)
    {
        if (room.Cache.Count < settings.MaxCacheEntries) return false;
        Refuse(p, $"the room's cache holds {settings.MaxCacheEntries} entries already");
        return true;
    }

    int Controller(Room room, Creation c) => ControllerOf(room, c.Owner);

    int SceneController(Room room, int viewId) => ControllerOf(room, room.SceneOwners.GetValueOrDefault(viewId));

    static int ControllerOf(Room room, int owner) =>
        owner != 0 && room.Players.Any(x => x.Actor == owner) ? owner : room.Master?.Actor ?? 0;

    bool Controls(Room room, Peer p, int viewId) =>
        p.Actor == (room.Creations.TryGetValue(viewId, out var c) ? Controller(room, c) : SceneController(room, viewId));

    /// <summary>Whether the peer may write the view's stream: its controller. For a view the server did not create the master
    /// may too: a scene load hands the same id to a fresh, ownerless object without the server seeing it.</summary>
    bool MayWrite(Room room, Peer p, int viewId) => Controls(room, p, viewId) || (p == room.Master && !room.Creations.ContainsKey(viewId));

    void OnInstantiate(Peer p, Room room, NetReader r, byte[] data)
    {
        int start = r.Position;
        int viewId = r.ReadInt();
        r.ReadString();
        r.ReadVector3(); r.ReadQuaternion();
        byte group = r.ReadByte();
        bool roomObject = r.ReadBool();
        r.SkipValue();
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes");
        if (roomObject && room.Master != p) { Refuse(p, "only the master creates room objects"); return; }
        if (viewId <= 0 || room.Creations.ContainsKey(viewId)) { Refuse(p, $"view id {viewId} is taken"); return; }
        if (CacheFull(p, room)) return;
        double now = Now;
        var flags = FlagsOf(room, p);
        var entry = new CacheEntry { Kind = CacheKind.Creation, Sender = p.Actor, Global = roomObject, ViewId = viewId, Flags = flags, Time = now, Payload = data[start..], Out = Op.InstantiateOut };
        int owner = roomObject ? 0 : p.Actor;
        room.Creations[viewId] = new Creation { ViewId = viewId, Creator = p.Actor, Owner = owner, RoomObject = roomObject, Group = group, Entry = entry };
        room.Cache.Add(entry);
        Broadcast(room, Relay(Op.InstantiateOut, p.Actor, flags, now, data, start, data.Length - start, owner), p, group);
    }

    void OnDestroy(Peer p, Room room, int viewId, bool check)
    {
        if (room.Creations.TryGetValue(viewId, out var c))
        {
            if (check && p != room.Master && Controller(room, c) != p.Actor) { Refuse(p, $"view {viewId} is neither this peer's nor may it destroy it"); return; }
            DestroyCreation(room, c, p.Actor, p);
            return;
        }
        if (check && p != room.Master && SceneController(room, viewId) != p.Actor) { Refuse(p, $"only the master or its owner destroys view {viewId}"); return; }
        // a scene view: cached (room-global), so a joiner's copy of the scene loses the object too, after what preceded it;
        // an earlier destroy of the same id was of a former holder of the id, and buffered calls to it are moot
        room.Cache.RemoveAll(e => e.ViewId == viewId && e.Kind is CacheKind.Destroy or CacheKind.Rpc);
        room.SceneOwners.Remove(viewId);
        if (viewId > 0 && !CacheFull(p, room))
            room.Cache.Add(new CacheEntry { Kind = CacheKind.Destroy, Sender = p.Actor, Global = true, ViewId = viewId, Flags = FlagsOf(room, p), Time = Now, Out = Op.DestroyOut });
        w.Clear(); w.WriteByte((byte)Op.DestroyOut); w.WriteInt(p.Actor); w.WriteInt(viewId);
        Broadcast(room, w.ToArray(), p);
    }

    void DestroyCreation(Room room, Creation c, int by, Peer? except)
    {
        room.Creations.Remove(c.ViewId);
        room.Cache.RemoveAll(e => e.ViewId == c.ViewId && e.Kind != CacheKind.Event);
        w.Clear(); w.WriteByte((byte)Op.DestroyOut); w.WriteInt(by); w.WriteInt(c.ViewId);
        Broadcast(room, w.ToArray(), except);
    }

    readonly List<(int from, int to)> keptEntries = new();

    void OnStream(Peer p, Room room, NetReader r, byte[] data)
    {
        int start = r.Position;
        int n = r.ReadCount(1024);
        byte group = r.ReadByte();
        keptEntries.Clear();
        for (int i = 0; i < n; i++)
        {
            int from = r.Position;
            int viewId = r.ReadInt();
            int len = r.ReadCount(WireLimits.MaxMessageBytes);
            if (len > r.Remaining) throw new MalformedMessageException("stream entry longer than the message");
            r.ReadBytes(len);
            if (MayWrite(room, p, viewId)) keptEntries.Add((from, r.Position));
        }
        if (!r.AtEnd) throw new MalformedMessageException("trailing bytes");
        if (keptEntries.Count < n) Forged(p, n - keptEntries.Count);
        if (keptEntries.Count == 0) return;
        byte[] m;
        if (keptEntries.Count == n) m = Relay(Op.StreamOut, p.Actor, FlagsOf(room, p), Now, data, start, data.Length - start);
        else
        {
            w.Clear();
            w.WriteByte((byte)Op.StreamOut); w.WriteInt(p.Actor); w.WriteByte((byte)FlagsOf(room, p)); w.WriteDouble(Now);
            w.WriteCount(keptEntries.Count); w.WriteByte(group);
            foreach (var (from, to) in keptEntries) w.WriteBytes(data.AsSpan(from, to - from));
            m = w.ToArray();
        }
        Broadcast(room, m, p, group, reliable: false);
    }

    /// <summary>Counts stream entries for views the writer does not control; one warning a second at most, with the count.</summary>
    void Forged(Peer p, int dropped)
    {
        ForgedStreamEntryCount += dropped;
        p.ForgedEntries += dropped;
        double now = Now;
        if (now - p.ForgedWarnedAt <= 1) return;
        p.ForgedWarnedAt = now;
        Warn($"Room server: dropped {p.ForgedEntries} state stream entries from actor {p.Actor} for views it does not control");
        p.ForgedEntries = 0;
    }

    public void Dispose() => transport.Dispose();
}
