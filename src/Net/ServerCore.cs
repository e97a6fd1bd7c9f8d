using System.Diagnostics;

namespace Delvers.Net;

/// <summary>The room server's limits. Everything the server keeps is bounded by these; a sender over a limit is refused
/// with a logged line (at most one a second per peer) and the room goes on.</summary>
public sealed class ServerSettings
{
    /// <summary>Messages a peer may send per second (a burst of twice this is allowed); the rest are dropped.</summary>
    public int MaxMessagesPerSecond { get; set; } = 3000;
    public int MaxMessageBytes { get; set; } = WireLimits.MaxMessageBytes;
    /// <summary>View ids handed out at a time; a request may ask for up to ten blocks at once.</summary>
    public int ViewIdBlock { get; set; } = 100;
    /// <summary>View ids handed to one peer and not yet used by its creations; requests beyond are refused.</summary>
    public int MaxViewIdsPerPeer { get; set; } = 2000;
    public int MaxRoomsPerLobby { get; set; } = 10_000;
    /// <summary>Cached events, buffered calls, creations and destroys of scene views a room keeps.</summary>
    public int MaxCacheEntries { get; set; } = 20_000;
    /// <summary>Bytes of those cache entries a room keeps (each entry's message, plus a fixed cost per entry).</summary>
    public int MaxCacheBytes { get; set; } = 1 << 20;
    /// <summary>Encoded bytes of a room's custom properties.</summary>
    public int MaxRoomPropertyBytes { get; set; } = 8 * 1024;
    /// <summary>Encoded bytes of one player's custom properties.</summary>
    public int MaxPlayerPropertyBytes { get; set; } = 2 * 1024;
    /// <summary>Scene views whose ownership was transferred, per room.</summary>
    public int MaxSceneOwners { get; set; } = 4096;
}

/// <summary>The room server: lobbies and rooms, matchmaking, the master and its hand-over, the two caches in one room-wide order,
/// view ids, relaying and the network clock. Every operation goes through one authorisation table (see the rules part).
/// Instance-based; <see cref="Poll"/> runs on one thread.</summary>
public sealed partial class RoomServerCore : IDisposable
{
    /// <summary>View ids below this are the scene's: fixed per scene, the same on every peer. Handed-out ids start here.</summary>
    public const int FirstHandedViewId = 100_000;
    /// <summary>What a cache entry costs beyond its message bytes.</summary>
    internal const int CacheEntryOverhead = 64;

    sealed class IdBlock
    {
        public int Start, Count, Used;
        public ulong[] Bits = Array.Empty<ulong>();
        public bool Contains(int id) => id >= Start && id - Start < Count;
    }

    sealed class Peer
    {
        public int Id;
        public bool Welcomed;
        public string Version = "", Nick = "", UserId = "", Address = "";
        public Room? Room;
        public int Actor;
        public Properties Props = new();
        public HashSet<byte> Groups = new();
        public readonly List<IdBlock> Blocks = new();
        public int UnspentIds;
        public double Tokens;
        public double TokensAt;
        public double WarnedAt = -10;
        public double ComplainedAt = -10;
        public long Unsaid;              // refusals and malformed messages not logged since the last line
        public long ForgedEntries;       // stream entries dropped since the last warning
        public double ForgedWarnedAt = -10;

        /// <summary>What identifies the peer in a log line: its link, name and user id (shortened).</summary>
        public string Link()
        {
            var s = $"peer {Id} ({Address}";
            if (Nick.Length > 0) s += $", \"{Nick}\"";
            if (UserId.Length > 0) s += $", user {(UserId.Length > 8 ? UserId[..8] : UserId)}";
            return s + ")";
        }

        public override string ToString() => Room != null ? $"{Link()} as actor {Actor}" : Link();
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
        public int NextViewId = FirstHandedViewId;
        public readonly List<CacheEntry> Cache = new();
        public long CacheBytes;
        public readonly Dictionary<int, Creation> Creations = new();
        /// <summary>Owners given by transfer to views the server did not create (scene views).</summary>
        public readonly Dictionary<int, int> SceneOwners = new();

        public bool IsFull(Peer joiner)
        {
            if (Options.MaxPlayers == 0) return false;
            int reserved = ExpectedUsers.Count(u => u != joiner.UserId && Players.All(p => p.UserId != u));
            return Players.Count + reserved >= Options.MaxPlayers;
        }

        public Peer? Member(int actor)
        {
            foreach (var x in Players) if (x.Actor == actor) return x;
            return null;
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
        public int Cost => Payload.Length + CacheEntryOverhead;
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

    /// <summary>The clock the room keeps time by; the wall clock unless set (an offline room follows its game's clock).</summary>
    public Func<double>? Clock { get; set; }
    readonly NetWriter w = new(1024);
    readonly NetWriter measure = new(256);
    long roomCounter;

    public Action<string> Info { get; set; } = Log.Info;
    public Action<string> Warn { get; set; } = Log.Warning;

    public RoomServerCore(IServerTransport transport, ServerSettings? settings = null)
    {
        this.transport = transport;
        this.settings = settings ?? new ServerSettings();
        rules = BuildRules();
    }

    /// <summary>The network clock, in seconds.</summary>
    public double Now => Clock?.Invoke() ?? clock.Elapsed.TotalSeconds;
    public int RoomCount => roomsByName.Count;
    public int PeerCount => peers.Count;
    public ServerSettings Settings => settings;
    public long MalformedCount { get; private set; }
    public long RelayedCount { get; private set; }
    /// <summary>Operations the table refused (a rule's check failed, or the operation has no row).</summary>
    public long RefusedCount { get; private set; }
    /// <summary>Of those, operations without a row.</summary>
    public long UnlistedCount { get; private set; }
    /// <summary>State stream entries dropped because their writer does not control the view.</summary>
    public long ForgedStreamEntryCount { get; private set; }
    /// <summary>Bytes of every room's cache entries.</summary>
    public long CacheBytes => roomsByName.Values.Sum(r => r.CacheBytes);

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
                peers[e.Peer] = new Peer { Id = e.Peer, Address = transport.Describe(e.Peer), Tokens = settings.MaxMessagesPerSecond * 2, TokensAt = Now };
                break;
            case TransportEventKind.Disconnected:
                if (peers.Remove(e.Peer, out var gone))
                {
                    if (gone.Room != null) LeaveRoom(gone, "disconnected");
                }
                break;
            case TransportEventKind.Data:
                if (e.Data == null) return;
                // Handlers copy what they keep: the bytes go back to the link for a later message.
                if (peers.TryGetValue(e.Peer, out var p)) HandleMessage(p, e.Data, e.Reliable);
                transport.Recycle(e.Data);
                break;
        }
    }

    /// <summary>Logs a peer's misdeed, one line a second per peer at most, with the count of those not logged.</summary>
    void Complain(Peer p, string line)
    {
        double now = Now;
        if (now - p.ComplainedAt < 1) { p.Unsaid++; return; }
        p.ComplainedAt = now;
        string more = p.Unsaid > 0 ? $" (and {p.Unsaid} more since the last line)" : "";
        p.Unsaid = 0;
        Warn($"Room server: {line}{more}");
    }

    void Malformed(Peer p, string why)
    {
        MalformedCount++;
        Complain(p, $"dropped a malformed message from {p}: {why}");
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
            Warn($"Room server: {p} sends faster than {settings.MaxMessagesPerSecond} messages a second; dropping the excess");
        }
        return false;
    }

    /// <summary>A property table, built only once its bytes are known to fit <paramref name="limit"/>: null when they do
    /// not, and nothing of it is made (its structure is checked in place).</summary>
    static Properties? ReadProps(NetReader r, int limit)
    {
        int start = r.Position;
        r.SkipValue();
        if (r.Position - start > limit) return null;
        r.Seek(start);
        return r.ReadValue() as Properties ?? throw new MalformedMessageException("properties expected");
    }

    /// <summary>The bytes a property table takes on the wire, which is what the limits count.</summary>
    int SizeOf(Properties props)
    {
        measure.Clear();
        measure.WriteValue(props);
        return measure.Length;
    }

    static byte[] Msg(Op op) => new[] { (byte)op };

    void Send(Peer p, byte[] m, bool reliable = true) => transport.Send(p.Id, m, reliable);

    void Broadcast(Room room, ReadOnlySpan<byte> m, Peer? except, byte group = 0, bool reliable = true)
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
        RefusedCount++;
        Complain(p, $"refused {p}: {why}");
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

    /// <summary>The joiner's name and player properties; null (refused, answered) when they are over the limit.</summary>
    Properties? ReadJoinCommon(NetReader r, Peer p, JoinKind kind)
    {
        p.Nick = r.ReadString();
        var props = ReadProps(r, settings.MaxPlayerPropertyBytes);
        if (props != null && SizeOf(props) <= settings.MaxPlayerPropertyBytes) return props;
        JoinRefused(p, kind, $"player properties over {settings.MaxPlayerPropertyBytes} bytes");
        return null;
    }

    void JoinRefused(Peer p, JoinKind kind, string why)
    {
        RefusedCount++;
        Complain(p, $"refused {p}: {why}");
        JoinFailed(p, kind, JoinErrors.NotAllowed, why);
    }

    void OnCreate(Peer p, NetReader r)
    {
        var playerProps = ReadJoinCommon(r, p, JoinKind.Create);
        if (playerProps == null) return;
        string name = r.ReadString();
        string lobby = r.ReadString();
        var o = new RoomOptions
        {
            MaxPlayers = r.ReadByte(),
            IsOpen = r.ReadBool(),
            IsVisible = r.ReadBool(),
            PublishUserId = r.ReadBool(),
        };
        var roomProps = ReadProps(r, settings.MaxRoomPropertyBytes);
        if (roomProps == null || SizeOf(roomProps) > settings.MaxRoomPropertyBytes)
        {
            JoinRefused(p, JoinKind.Create, $"room properties over {settings.MaxRoomPropertyBytes} bytes");
            return;
        }
        o.CustomRoomProperties = roomProps;
        int nl = r.ReadCount(64);
        var lobbyKeys = new string[nl];
        for (int i = 0; i < nl; i++) lobbyKeys[i] = r.ReadString();
        o.CustomRoomPropertiesForLobby = lobbyKeys;
        int ne = r.ReadCount(64);
        var expected = new string[ne];
        for (int i = 0; i < ne; i++) expected[i] = r.ReadString();
        if (name.Length == 0) name = $"room-{++roomCounter}-{Guid.NewGuid().ToString("N")[..6]}";
        if (roomsByName.ContainsKey((p.Version, name))) { JoinFailed(p, JoinKind.Create, JoinErrors.RoomNameTaken, "a room of that name exists"); return; }
        var key = (p.Version, lobby);
        lobbies.TryGetValue(key, out var list);
        if (list != null && list.Count >= settings.MaxRoomsPerLobby) { JoinFailed(p, JoinKind.Create, JoinErrors.NotAllowed, "too many rooms"); return; }
        if (list == null) lobbies[key] = list = new List<Room>();
        var room = new Room { Name = name, Lobby = lobby, Version = p.Version, Options = o, Props = o.CustomRoomProperties, ExpectedUsers = expected };
        list.Add(room);
        roomsByName[(p.Version, name)] = room;
        Info($"Room server: room \"{name}\" created by {p} in lobby \"{lobby}\", version \"{p.Version}\", max {o.MaxPlayers}");
        Enter(p, room, playerProps, created: true);
    }

    void OnJoin(Peer p, NetReader r)
    {
        var playerProps = ReadJoinCommon(r, p, JoinKind.Join);
        if (playerProps == null) return;
        string name = r.ReadString();
        if (!roomsByName.TryGetValue((p.Version, name), out var room)) { JoinFailed(p, JoinKind.Join, JoinErrors.RoomNotFound, "no such room"); return; }
        if (!room.Options.IsOpen) { JoinFailed(p, JoinKind.Join, JoinErrors.RoomClosed, "the room is closed"); return; }
        if (room.IsFull(p) || room.NextActor == int.MaxValue) { JoinFailed(p, JoinKind.Join, JoinErrors.RoomFull, "the room is full"); return; }
        Enter(p, room, playerProps, created: false);
    }

    void OnJoinRandom(Peer p, NetReader r)
    {
        var playerProps = ReadJoinCommon(r, p, JoinKind.Random);
        if (playerProps == null) return;
        // what is asked for can match only properties a room may hold
        var expected = ReadProps(r, settings.MaxRoomPropertyBytes);
        if (expected == null) { JoinRefused(p, JoinKind.Random, $"expected properties over {settings.MaxRoomPropertyBytes} bytes"); return; }
        byte maxPlayers = r.ReadByte();
        string lobby = r.ReadString();
        Room? found = null;
        if (lobbies.TryGetValue((p.Version, lobby), out var list))
        {
            foreach (var room in list)
            {
                if (!room.Options.IsOpen || !room.Options.IsVisible || room.IsFull(p) || room.NextActor == int.MaxValue) continue;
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
        p.Blocks.Clear();
        p.UnspentIds = 0;
        room.Players.Add(p);
        room.Master ??= p;
        Info($"Room server: {p.Link()} joined \"{room.Name}\" as actor {p.Actor}; {room.Players.Count} in the room");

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
        HandViewIds(p, room, settings.ViewIdBlock);

        // the caches, in room order, before any live traffic; then who owns the scene views now
        foreach (var e in room.Cache) Send(p, CacheMessage(room, e));
        foreach (var (viewId, owner) in room.SceneOwners)
        {
            w.Clear(); w.WriteByte((byte)Op.TransferOut); w.WriteInt(0); w.WriteInt(viewId); w.WriteInt(owner);
            Send(p, w.ToArray());
        }

        w.Clear(); w.WriteByte((byte)Op.PeerEntered); WritePlayer(p, room);
        Broadcast(room, w.ToArray(), p);
    }

    /// <summary>Hands a block of view ids to the peer: within its budget of unspent ids and the room's id space, or refused.</summary>
    void HandViewIds(Peer p, Room room, int n)
    {
        if (p.UnspentIds + n > settings.MaxViewIdsPerPeer) { Refuse(p, $"more than {settings.MaxViewIdsPerPeer} unused view ids asked for"); return; }
        if (room.NextViewId > int.MaxValue - n) { Refuse(p, "the room's view ids are used up"); return; }
        var block = new IdBlock { Start = room.NextViewId, Count = n, Bits = new ulong[(n + 63) / 64] };
        room.NextViewId += n;
        p.Blocks.Add(block);
        p.UnspentIds += n;
        w.Clear(); w.WriteByte((byte)Op.ViewIds); w.WriteInt(block.Start); w.WriteInt(n);
        Send(p, w.ToArray());
    }

    /// <summary>Spends a view id of a block handed to this peer; false when it was not handed to it or is spent already.</summary>
    static bool SpendViewId(Peer p, int viewId)
    {
        for (int i = 0; i < p.Blocks.Count; i++)
        {
            var b = p.Blocks[i];
            if (!b.Contains(viewId)) continue;
            int k = viewId - b.Start;
            ulong bit = 1UL << (k & 63);
            if ((b.Bits[k >> 6] & bit) != 0) return false;
            b.Bits[k >> 6] |= bit;
            p.UnspentIds--;
            if (++b.Used == b.Count) p.Blocks.RemoveAt(i);
            return true;
        }
        return false;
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
        p.Blocks.Clear();
        p.UnspentIds = 0;
        Info($"Room server: {p} left \"{room.Name}\" ({why}); {room.Players.Count} remain");
        if (room.Players.Count == 0)
        {
            roomsByName.Remove((room.Version, room.Name));
            var key = (room.Version, room.Lobby);
            if (lobbies.TryGetValue(key, out var list) && list.Remove(room) && list.Count == 0) lobbies.Remove(key);
            Info($"Room server: room \"{room.Name}\" closed");
            return;
        }
        // sender-tied entries go with their sender; what it created (not room objects) is destroyed
        RemoveCache(room, e => e.Sender == p.Actor && !e.Global);
        foreach (var c in room.Creations.Values.Where(c => c.Creator == p.Actor && !c.RoomObject).ToList())
        {
            room.Creations.Remove(c.ViewId);
            RemoveCache(room, e => e.ViewId == c.ViewId);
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

    // ---- the caches ----

    /// <summary>Whether one more entry of <paramref name="bytes"/> fits the room's cache; refused with a line when not.</summary>
    bool CacheFits(Peer p, Room room, int bytes)
    {
        if (room.Cache.Count >= settings.MaxCacheEntries) { Refuse(p, $"the room's cache holds {settings.MaxCacheEntries} entries already"); return false; }
        if (room.CacheBytes + bytes + CacheEntryOverhead > settings.MaxCacheBytes) { Refuse(p, $"the room's cache would pass {settings.MaxCacheBytes} bytes"); return false; }
        return true;
    }

    static void AddCache(Room room, CacheEntry e)
    {
        room.Cache.Add(e);
        room.CacheBytes += e.Cost;
    }

    static void RemoveCache(Room room, Predicate<CacheEntry> match) =>
        room.Cache.RemoveAll(e =>
        {
            if (!match(e)) return false;
            room.CacheBytes -= e.Cost;
            return true;
        });

    // ---- room traffic ----

    RelayFlags FlagsOf(Room room, Peer p) => room.Master == p ? RelayFlags.SenderWasMaster : RelayFlags.None;

    byte[] Relay(Op op, int sender, RelayFlags flags, double time, byte[] data, int from, int count, int? owner = null)
    {
        RelayHeader(op, sender, flags, time);
        if (owner != null) w.WriteInt(owner.Value);
        w.WriteBytes(data.AsSpan(from, count));
        return w.ToArray();
    }

    /// <summary>Starts a relayed message in the server's buffer: who sent it, how, and when.</summary>
    void RelayHeader(Op op, int sender, RelayFlags flags, double time)
    {
        w.Clear();
        w.WriteByte((byte)op); w.WriteInt(sender); w.WriteByte((byte)flags); w.WriteDouble(time);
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

    int Controller(Room room, Creation c) => ControllerOf(room, c.Owner);

    int SceneController(Room room, int viewId) => ControllerOf(room, room.SceneOwners.GetValueOrDefault(viewId));

    static int ControllerOf(Room room, int owner) =>
        owner != 0 && room.Member(owner) != null ? owner : room.Master?.Actor ?? 0;

    bool Controls(Room room, Peer p, int viewId) =>
        p.Actor == (room.Creations.TryGetValue(viewId, out var c) ? Controller(room, c) : SceneController(room, viewId));

    /// <summary>Whether the peer may write the view's stream: its controller. For a view the server did not create the master
    /// may too: a scene load hands the same id to a fresh, ownerless object without the server seeing it.</summary>
    bool MayWrite(Room room, Peer p, int viewId) => Controls(room, p, viewId) || (p == room.Master && !room.Creations.ContainsKey(viewId));

    void DestroyCreation(Room room, Creation c, int by, Peer? except)
    {
        room.Creations.Remove(c.ViewId);
        RemoveCache(room, e => e.ViewId == c.ViewId && e.Kind != CacheKind.Event);
        w.Clear(); w.WriteByte((byte)Op.DestroyOut); w.WriteInt(by); w.WriteInt(c.ViewId);
        Broadcast(room, w.ToArray(), except);
    }

    /// <summary>Counts stream entries for views the writer does not control; one warning a second at most, with the count.</summary>
    void Forged(Peer p, int dropped)
    {
        ForgedStreamEntryCount += dropped;
        p.ForgedEntries += dropped;
        double now = Now;
        if (now - p.ForgedWarnedAt <= 1) return;
        p.ForgedWarnedAt = now;
        Warn($"Room server: dropped {p.ForgedEntries} state stream entries from {p} for views it does not control");
        p.ForgedEntries = 0;
    }

    public void Dispose() => transport.Dispose();
}
