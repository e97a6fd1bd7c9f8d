/*
 * Runs one client's side of the room protocol: connecting, joining and leaving rooms, mirroring
 * the room's players and properties, holding granted view ids and estimating the server's clock.
 * Each frame Dispatch polls the link, queues its events and passes them through HandleOne to
 * HandleMessage, which updates state and raises callbacks; Flush then sends pings and state
 * streams. Requests are built in one shared writer and sent at once, and their results arrive
 * later as messages. Offline, an in-process server answers inside the request and
 * TakeOfflineReplies picks out the awaited reply. State sets the order of calls: connect, then
 * create or join, then the calls that need a room.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;

namespace Delvers.Net;

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    readonly RoomClient client;
    /// <summary>
    /// Keyed by actor number and sorted, which is what gives Players and PlayerList their order. A
    /// player entering under a number already present replaces the old entry.
    /// </summary>
    internal readonly SortedDictionary<int, NetPlayer> players = new();

    internal Room(RoomClient client, string name) { this.client = client; Name = name; }

    public string Name { get; }
    public byte MaxPlayers { get; internal set; }
    /// <summary>
    /// Message handlers write these fields directly. Going through the public setters instead would
    /// send the received flags straight back to the server.
    /// </summary>
    internal bool isOpen = true, isVisible = true;
    public Properties CustomProperties { get; } = new();
    public int PlayerCount => players.Count;
    /// <summary>Members in actor order.</summary>
    public IReadOnlyCollection<NetPlayer> Players => players.Values;

    /// <summary>
    /// The local value changes before the send because SendRoomFlags reads both flags from the
    /// room: a change to one always carries the current value of the other. Outside a room nothing
    /// is sent.
    /// </summary>
    public bool IsOpen { get => isOpen; set { isOpen = value; client.SendRoomFlags(); } }
    public bool IsVisible { get => isVisible; set { isVisible = value; client.SendRoomFlags(); } }

    public NetPlayer? GetPlayer(int actor) => players.TryGetValue(actor, out var p) ? p : null;
    /// <summary>
    /// Only sends the changes; CustomProperties is merged when a RoomProps message is handled, so a
    /// read right after this call can still show the old values.
    /// </summary>
    public void SetCustomProperties(Properties changes) => client.SetRoomProperties(changes);
    public override string ToString() => Name;
}

/// <summary>One client of the room service: connection, room, views, calls, events, creation, streams, clock.
/// Instance-based; the game reaches its one client through <see cref="Network"/>.</summary>
public sealed partial class RoomClient : IDisposable
{
    /// <summary>
    /// Clients of this process, added by the constructor and removed by Dispose; an undisposed
    /// client stays referenced here.
    /// </summary>
    static readonly List<RoomClient> all = new();
    internal static IReadOnlyList<RoomClient> All => all;

    IClientTransport? transport;
    readonly Func<IClientTransport>? transportFactory;
    /// <summary>
    /// Events taken from the link but not yet handled. They pile up here while
    /// IsIncomingQueueRunning is false, and Disconnect throws them away.
    /// </summary>
    readonly Queue<TransportEvent> incoming = new();
    readonly Dictionary<int, NetworkView> views = new();
    /// <summary>
    /// Ids granted by the server and not yet used. Emptied on joining and on clearing a room, so an
    /// id granted in one room is not spent in the next.
    /// </summary>
    readonly Queue<int> viewIds = new();
    readonly Dictionary<byte, From> eventSenders = new();
    readonly HashSet<byte> undeclaredWarned = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Shared by the requests below: each clears it, fills it and sends it. Finish and send one
    /// message before starting another, or the second overwrites the first.
    /// </summary>
    readonly NetWriter w = new(512);
    /// <summary>
    /// True from a request for ids until a ViewIds block arrives or a room is joined, so repeated
    /// AllocateViewId calls do not send a request each.
    /// </summary>
    bool requestedIds;
    bool disposed;

    // offline: a room server inside the process, driven synchronously
    RoomServerCore? offlineServer;
    bool offline;

    /// <summary>
    /// Makes no connection yet. Actor number 0 marks the local player as outside a room, and
    /// without a factory Connect uses a UDP link.
    /// </summary>
    public RoomClient(Func<IClientTransport>? transportFactory = null)
    {
        this.transportFactory = transportFactory;
        LocalPlayer = new NetPlayer(this, 0);
        all.Add(this);
    }

    /// <summary>A client over one given link (tests: a <see cref="MemoryHub"/> client).</summary>
    public RoomClient(IClientTransport transport) : this(() => transport) { }

    // ---- state ----

    public ClientState State { get; private set; } = ClientState.Disconnected;
    /// <summary>
    /// Stays true while a join or leave is in progress; IsConnectedAndReady is false then, so it is
    /// the one to test before a new request.
    /// </summary>
    public bool IsConnected => State != ClientState.Disconnected && State != ClientState.Connecting;
    public bool IsConnectedAndReady => State is ClientState.ConnectedToServer or ClientState.InRoom;
    /// <summary>
    /// Turns false as soon as LeaveRoom sets Leaving, although CurrentRoom stays until the server's
    /// Left is handled. Sending therefore stops at once while arriving room messages are still
    /// processed.
    /// </summary>
    public bool InRoom => State == ClientState.InRoom && CurrentRoom != null;
    public Room? CurrentRoom { get; private set; }
    public NetPlayer LocalPlayer { get; private set; }
    public int LocalActor { get; private set; }
    public int MasterActor { get; private set; }
    public bool IsMasterClient => InRoom && MasterActor == LocalActor;
    public NetPlayer? MasterClient => CurrentRoom?.GetPlayer(MasterActor);
    /// <summary>
    /// Builds a new array on each read, so a caller can loop over it while players come and go.
    /// Outside a room it is empty, not null.
    /// </summary>
    public NetPlayer[] PlayerList => CurrentRoom?.players.Values.ToArray() ?? Array.Empty<NetPlayer>();
    public NetPlayer[] OtherPlayers => PlayerList.Where(p => p.ActorNumber != LocalActor).ToArray();
    public string GameVersion { get; private set; } = "";
    public string NickName { get => LocalPlayer.NickName; set => LocalPlayer.NickName = value ?? ""; }
    public string UserId { get; set; } = "";
    public string? CurrentRegion { get; private set; }
    /// <summary>
    /// Switching on connects to the in-process server before the setter returns; switching off
    /// leaves the client disconnected until Connect is called. Setting the current value again does
    /// nothing.
    /// </summary>
    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (offline == value) return;
            if (State != ClientState.Disconnected) Disconnect();
            offline = value;
            // the clock changes with the mode: what was measured against the other one no longer holds
            offset = 0; lastTime = 0;
            // Has to follow the clock reset, because the Welcome handled inside this call sets the
            // new offset.
            if (offline) ConnectOffline();
        }
    }

    /// <summary>The object source of network creation and destruction; null builds from templates and destroys outright.</summary>
    public INetworkPool? Pool { get; set; } = TemplatePool.Instance;
    /// <summary>A leaving player's created objects are destroyed on every peer.</summary>
    public bool CleanUpLeaversObjects { get; set; } = true;
    /// <summary>State streams per second.</summary>
    public int StreamRate { get; set; } = 10;
    /// <summary>While false, received messages wait in the queue, in order.</summary>
    public bool IsIncomingQueueRunning { get; set; } = true;
    public int IncomingQueueLength => incoming.Count;

    /// <summary>The message being dispatched, for handlers that want its sender and send time.</summary>
    public MessageInfo? CurrentMessage { get; private set; }

    // ---- callbacks ----
    public event Action? Connected;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? RoomCreated;
    public event Action<short, string>? RoomCreateFailed;
    public event Action? RoomJoined;
    public event Action<short, string>? RoomJoinFailed;
    public event Action<short, string>? RandomJoinFailed;
    public event Action? RoomLeft;
    public event Action<NetPlayer>? PeerEntered;
    public event Action<NetPlayer>? PeerLeft;
    public event Action<NetPlayer>? MasterChanged;
    public event Action<Properties>? RoomPropertiesChanged;
    public event Action<NetPlayer, Properties>? PlayerPropertiesChanged;
    public event Action<List<FriendInfo>>? FriendsUpdated;
    /// <summary>Raised events: (code, content, sender actor). Several subscribers may listen.</summary>
    public event Action<byte, object?, int>? EventReceived;

    public List<FriendInfo> FriendList { get; private set; } = new();

    // ---- time ----

    double offset;        // server time - local time
    /// <summary>
    /// Round trip in seconds that a Pong must roughly match before it may move offset. The huge
    /// start value lets the first Pong through.
    /// </summary>
    double bestRtt = double.MaxValue;
    double lastTime;
    /// <summary>
    /// Measured in the time passed to Flush, not in Local. Starting at -10 makes the first ping due
    /// at once even if that time begins at 0.
    /// </summary>
    double lastPingAt = -10;
    int rttMs;

    // offline, the room and this client keep the game's own clock, so an offline run repeats frame for frame
    // whatever the machine's load
    double Local => offline ? OfflineClock() : clock.Elapsed.TotalSeconds;

    static double OfflineClock() => Time.UnscaledTime;

    /// <summary>The room's network clock in seconds: shared by every peer, monotonic.</summary>
    public double NetworkTime
    {
        get
        {
            double t = Local + offset;
            // A Pong can move offset back. If 12.40 was already returned and the new estimate
            // gives 12.37, readers keep getting 12.40 until the estimate passes it.
            if (t < lastTime) t = lastTime;
            lastTime = t;
            return t;
        }
    }

    /// <summary>The last measured round trip to the server in milliseconds.</summary>
    public int RoundTripTime => rttMs;

    /// <summary>Message bytes handed to the link and taken from it since this client was made (without the link's own headers).</summary>
    public long BytesSent { get; private set; }
    /// <summary>
    /// Counted in HandleOne, so messages still waiting in a paused queue are not included yet.
    /// </summary>
    public long BytesReceived { get; private set; }

    // ---- connection ----

    /// <summary>Connects to a server; the version keeps players of different builds apart.</summary>
    public bool Connect(string gameVersion, string host, int port)
    {
        if (offline) { Log.Warning("Network: connect ignored in offline mode."); return false; }
        if (State != ClientState.Disconnected) return false;
        GameVersion = gameVersion;
        CurrentRegion = null;
        transport?.Dispose();
        transport = transportFactory != null ? transportFactory() : new UdpClientTransport();
        // The rest of the handshake runs through Dispatch: the link's Connected event makes
        // HandleOne send Hello, and the server's Welcome sets ConnectedToServer. A true result
        // means only that the attempt has begun.
        State = ClientState.Connecting;
        try { transport.Connect(host, port); }
        catch (Exception e)
        {
            Log.Error($"Network: cannot connect to {host}:{port}: {e.Message}");
            // No Disconnected callback is raised for a failure here; the caller learns of it from
            // the false result.
            State = ClientState.Disconnected;
            return false;
        }
        return true;
    }

    public bool ConnectInRegion(string gameVersion, string region)
    {
        var r = Regions.Find(region);
        if (r == null) { Log.Error($"Network: no region named \"{region}\"."); return false; }
        bool ok = Connect(gameVersion, r.Host, r.Port);
        // Must come after Connect, which sets CurrentRegion to null.
        CurrentRegion = r.Code;
        return ok;
    }

    /// <summary>Connects with the default region of content/Regions.json.</summary>
    public bool ConnectWithSettings(string gameVersion)
    {
        // Switching OfflineMode on has already made the connection, so there is nothing left to
        // do.
        if (offline) return true;
        return ConnectInRegion(gameVersion, Regions.Default.Code);
    }

    /// <summary>
    /// The server's handler is wired up before the client connects, since events reach it
    /// synchronously. TakeOfflineReplies then handles Connected, which sends Hello, and on its next
    /// round the Welcome that answers it, all before this method returns.
    /// </summary>
    void ConnectOffline()
    {
        var hub = new MemoryHub();
        // The server reads the same clock as Local does offline, so both sides count the same time
        // and no pings are needed.
        offlineServer = new RoomServerCore(hub.Server) { Info = _ => { }, Warn = Log.Warning, Clock = OfflineClock };
        ((MemoryServerTransport)hub.Server).immediate = e => offlineServer.Handle(e);
        transport = hub.CreateClient();
        GameVersion = "offline";
        State = ClientState.Connecting;
        transport.Connect("", 0);
        TakeOfflineReplies(Op.Welcome);
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        bool inRoom = InRoom;
        // Sent directly and not through LeaveRoom, so this path raises the disconnect callbacks
        // without a RoomLeft before them; ClearRoom does the local part of leaving.
        if (inRoom) SendNow(new[] { (byte)Op.LeaveRoom }, true);
        if (inRoom || State == ClientState.Leaving)
        {
            transport?.Flush();
            AwaitLeft();
        }
        if (inRoom) ClearRoom();
        transport?.Disconnect();
        transport?.Dispose();
        transport = null;
        incoming.Clear();
        State = ClientState.Disconnected;
        offlineServer = null;
        // Raised last, when the link is gone and State is Disconnected, so a handler sees a
        // finished disconnect and may call Connect again.
        RaiseCallback(b => b.OnDisconnected(DisconnectCause.ClientRequest));
        Disconnected?.Invoke(DisconnectCause.ClientRequest);
    }

    /// <summary>Longest wait on a closing link for the server to confirm a leave.</summary>
    const double LeaveGraceSeconds = 0.5;

    /// <summary>Over a socket, closing the link at once can overtake the leave still queued, and the room then sees
    /// a drop instead of a leave: wait, briefly, for the server's answer. What else arrives meanwhile is dropped with
    /// the link.</summary>
    void AwaitLeft()
    {
        // A link that does not report Delayed needs no wait. For the others this blocks the
        // calling thread for up to LeaveGraceSeconds.
        if (transport is not { Delayed: true } link) return;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < LeaveGraceSeconds)
        {
            try { link.Poll(); }
            catch (Exception e) { Log.Error($"Network: {e.Message}"); return; }
            while (link.TryReceive(out var e))
            {
                if (e.Kind == TransportEventKind.Disconnected) return;
                if (e.Data is { Length: > 0 } d && d[0] == (byte)Op.Left) return;
            }
            // The frame's own Flush does not run during this loop, so outgoing packets, the leave
            // among them, have to be pushed from here.
            link.Flush();
            Thread.Sleep(1);
        }
    }

    // ---- rooms ----

    public bool CreateRoom(string? name, RoomOptions? options = null, string lobby = "", string[]? expectedUsers = null)
    {
        // Only the settled connected state may start a join, which also rejects a second request
        // while one is pending. True means the request went out; the outcome comes as RoomCreated
        // and RoomJoined, or as RoomCreateFailed.
        if (State != ClientState.ConnectedToServer) { Log.Error($"Network: cannot create a room while {State}."); return false; }
        options ??= new RoomOptions();
        // The fields carry no names or tags, so their order is the message format and a change
        // here needs the same change in the reader. A null name or lobby goes out as an empty
        // string.
        w.Clear(); w.WriteByte((byte)Op.CreateRoom);
        WriteJoinCommon();
        w.WriteString(name ?? ""); w.WriteString(lobby ?? "");
        w.WriteByte(options.MaxPlayers); w.WriteBool(options.IsOpen); w.WriteBool(options.IsVisible); w.WriteBool(options.PublishUserId);
        w.WriteValue(options.CustomRoomProperties);
        w.WriteCount(options.CustomRoomPropertiesForLobby.Length); foreach (var k in options.CustomRoomPropertiesForLobby) w.WriteString(k);
        var ex = expectedUsers ?? Array.Empty<string>();
        w.WriteCount(ex.Length); foreach (var u in ex) w.WriteString(u);
        return SendControl();
    }

    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToServer) { Log.Error($"Network: cannot join a room while {State}."); return false; }
        w.Clear(); w.WriteByte((byte)Op.JoinRoom); WriteJoinCommon(); w.WriteString(name);
        return SendControl();
    }

    /// <summary>Joins an open, visible room whose lobby-visible properties equal <paramref name="expected"/>; 0 players means any size.</summary>
    public bool JoinRandomRoom(Properties? expected = null, byte maxPlayers = 0, string lobby = "")
    {
        if (State != ClientState.ConnectedToServer) { Log.Error($"Network: cannot join a room while {State}."); return false; }
        w.Clear(); w.WriteByte((byte)Op.JoinRandom); WriteJoinCommon();
        w.WriteValue(expected ?? new Properties()); w.WriteByte(maxPlayers); w.WriteString(lobby ?? "");
        return SendControl();
    }

    /// <summary>
    /// Properties set outside a room are merged only locally by SetPlayerProperties; this is how
    /// they and the nickname reach the server. It has to come right after the opcode in the three
    /// join requests.
    /// </summary>
    void WriteJoinCommon()
    {
        w.WriteString(LocalPlayer.NickName);
        w.WriteValue(LocalPlayer.CustomProperties);
    }

    bool SendControl()
    {
        // Set before the replies are taken: offline, the answer is handled inside this method and
        // sets InRoom or ConnectedToServer, which a later assignment would overwrite.
        State = ClientState.Joining;
        SendNow(w.Span, true);
        // ViewIds is awaited too, so that ids sent along with an offline join are ready for
        // objects created right after it.
        if (offline) TakeOfflineReplies(Op.Joined, Op.JoinFailed, Op.ViewIds);
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        // From here InRoom is false, but the room, its players and its objects stay until Left
        // arrives and ClearRoom runs.
        State = ClientState.Leaving;
        SendNow(new[] { (byte)Op.LeaveRoom }, true);
        if (offline) TakeOfflineReplies(Op.Left);
        return true;
    }

    /// <summary>
    /// Needs a connection but no room. The answer arrives as a FriendList message, which replaces
    /// FriendList as a whole.
    /// </summary>
    public void FindFriends(string[] userIds)
    {
        if (!IsConnected) return;
        w.Clear(); w.WriteByte((byte)Op.FindFriends); w.WriteCount(userIds.Length);
        foreach (var u in userIds) w.WriteString(u);
        SendNow(w.Span, true);
    }

    internal void SetRoomProperties(Properties changes)
    {
        if (!InRoom) return;
        w.Clear(); w.WriteByte((byte)Op.SetRoomProps); w.WriteValue(changes);
        SendNow(w.Span, true);
    }

    internal void SetPlayerProperties(NetPlayer p, Properties changes)
    {
        // Without a room there is no server copy to update: the local player's changes are kept
        // for the next join and another player's are ignored. In a room the merge waits for the
        // PlayerProps message.
        if (!InRoom)
        {
            if (p == LocalPlayer) p.CustomProperties.Merge(changes);
            return;
        }
        w.Clear(); w.WriteByte((byte)Op.SetPlayerProps); w.WriteInt(p.ActorNumber); w.WriteValue(changes);
        SendNow(w.Span, true);
    }

    internal void SendRoomFlags()
    {
        if (!InRoom || CurrentRoom == null) return;
        w.Clear(); w.WriteByte((byte)Op.SetRoomFlags); w.WriteBool(CurrentRoom.isOpen); w.WriteBool(CurrentRoom.isVisible);
        SendNow(w.Span, true);
    }

    /// <summary>
    /// Sends a request only; MasterActor changes when MasterChanged or PeerLeft is handled, so
    /// IsMasterClient stays true until then.
    /// </summary>
    public void SetMasterClient(NetPlayer p)
    {
        if (!IsMasterClient) { Log.Warning("Network: only the master hands over the master role."); return; }
        w.Clear(); w.WriteByte((byte)Op.SetMaster); w.WriteInt(p.ActorNumber);
        SendNow(w.Span, true);
    }

    /// <summary>Master only: removes a player from the room.</summary>
    public void KickPlayer(NetPlayer p)
    {
        if (!IsMasterClient) { Log.Warning("Network: only the master closes another player's connection."); return; }
        w.Clear(); w.WriteByte((byte)Op.Kick); w.WriteInt(p.ActorNumber);
        SendNow(w.Span, true);
    }

    public void SetListenGroups(byte[]? disable, byte[]? enable)
    {
        if (!InRoom) return;
        w.Clear(); w.WriteByte((byte)Op.SetGroups);
        // Null and an empty array are sent alike, as a count of 0. The groups to disable come
        // first in the message.
        var d = disable ?? Array.Empty<byte>(); var en = enable ?? Array.Empty<byte>();
        w.WriteCount(d.Length); w.WriteBytes(d);
        w.WriteCount(en.Length); w.WriteBytes(en);
        SendNow(w.Span, true);
    }

    public NetPlayer? GetPlayer(int actor) => CurrentRoom?.GetPlayer(actor);

    // ---- sending ----

    // the link copies the bytes before it returns, so the writer's buffer is handed over as it stands
    void SendNow(ReadOnlySpan<byte> m, bool reliable)
    {
        // Without a link the message is dropped without a log line and is not counted in
        // BytesSent.
        if (transport == null) return;
        BytesSent += m.Length;
        try { transport.Send(m, reliable); }
        catch (Exception e) { Log.Error($"Network: send failed: {e.Message}"); }
    }

    /// <summary>Pushes queued outgoing packets now.</summary>
    public void FlushOutgoing() => transport?.Flush();

    // ---- the frame ----

    /// <summary>Network stage: reads the link and dispatches queued messages in arrival order, the pause tested before each.</summary>
    public void Dispatch()
    {
        if (transport == null) return;
        // A failed poll is logged and the frame goes on, so events the link already holds are
        // still drained and handled.
        try { transport.Poll(); } catch (Exception e) { Log.Error($"Network: {e.Message}"); }
        Drain();
        // Both conditions are tested again after each message, because a handler can change them.
        // If the second of three messages pauses the queue, the third waits; if it calls
        // Disconnect, the queue is empty and the loop ends.
        while (incoming.Count > 0 && IsIncomingQueueRunning)
            HandleOne(incoming.Dequeue());
        // Uses the field and not PeerLog, so no limiter is created just to be flushed.
        peerLog?.Flush();
    }

    void Drain()
    {
        if (transport == null) return;
        while (transport.TryReceive(out var e)) incoming.Enqueue(e);
    }

    /// <summary>Offline, the room answers inside the request: this takes out only the awaited replies, in order, and leaves
    /// everything else queued for the dispatch step, so no other traffic is delivered inside a game call.</summary>
    void TakeOfflineReplies(Op first, Op second = 0, Op third = 0)
    {
        // Connected always counts as a reply, because handling it sends the Hello that brings the
        // Welcome. A second or third of 0 means that slot is unused.
        bool IsReply(in TransportEvent e) =>
            e.Kind == TransportEventKind.Connected
            || (e.Data is { Length: > 0 } d && (d[0] == (byte)first || (second != 0 && d[0] == (byte)second) || (third != 0 && d[0] == (byte)third)));
        // Handling one reply can bring in another, so each round drains and searches afresh until
        // none is found. The limit ends the loop if replies never stop.
        for (int guard = 0; guard < 100; guard++)
        {
            Drain();
            TransportEvent? reply = null;
            int n = incoming.Count;
            // One full turn of the queue removes the first match and keeps the order of the rest.
            // With A, Joined, B, ViewIds waiting, the first round takes Joined and leaves A, B,
            // ViewIds; the second takes ViewIds and leaves A, B.
            for (int i = 0; i < n; i++)
            {
                var e = incoming.Dequeue();
                if (reply == null && IsReply(e)) reply = e;
                else incoming.Enqueue(e);
            }
            if (reply == null) return;
            // Handled even while IsIncomingQueueRunning is false, since the request that caused it
            // is waiting for the result.
            HandleOne(reply.Value);
        }
    }

    /// <summary>Flush stage: writes state streams when due and pushes outgoing packets.</summary>
    public void Flush(double now)
    {
        if (InRoom)
        {
            // The ping carries the local send time, which the Pong brings back for measuring the
            // round trip. Offline both sides share one clock, so there is nothing to measure.
            if (now - lastPingAt >= 1.0 && !offline)
            {
                lastPingAt = now;
                w.Clear(); w.WriteByte((byte)Op.Ping); w.WriteDouble(Local);
                SendNow(w.Span, true);
            }
            // A StreamRate of 10 gives 0.1 s, and 0 or less counts as 1. The 1e-6 below lets a
            // frame through whose elapsed time rounds to just under the interval, such as
            // 0.0999999.
            double interval = 1.0 / Math.Max(1, StreamRate);
            if (forceStreams || now - lastStreamAt >= interval - 1e-6)
            {
                lastStreamAt = now;
                // Copied and cleared before writing, so a request for full streams made during
                // WriteStreams is kept for the next Flush.
                bool full = forceStreams;
                forceStreams = false;
                WriteStreams(full);
            }
        }
        transport?.Flush();
    }

    double lastStreamAt = -1;
    /// <summary>
    /// Set on joining and when a peer enters; the next Flush then writes full streams without
    /// waiting for the interval.
    /// </summary>
    bool forceStreams;

    void HandleOne(TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
                w.Clear(); w.WriteByte((byte)Op.Hello); w.WriteString(GameVersion); w.WriteString(LocalPlayer.NickName); w.WriteString(UserId);
                SendNow(w.Span, true);
                return;
            case TransportEventKind.Disconnected:
                {
                    bool was = State != ClientState.Disconnected;
                    // Has to run before State changes, because InRoom depends on State.
                    if (InRoom) ClearRoom();
                    State = ClientState.Disconnected;
                    transport?.Dispose();
                    transport = null;
                    if (was)
                    {
                        Log.Warning("Network: disconnected from the server.");
                        // The first data byte, when there is one, is the cause; an event without
                        // data is reported as ServerUnreachable.
                        var cause = e.Data is { Length: > 0 } d ? (DisconnectCause)d[0] : DisconnectCause.ServerUnreachable;
                        RaiseCallback(b => b.OnDisconnected(cause));
                        Disconnected?.Invoke(cause);
                    }
                    return;
                }
        }
        var data = e.Data;
        if (data == null || data.Length == 0) return;
        BytesReceived += data.Length;
        // An exception costs only this message, and the queue goes on with the next. The finally
        // block makes CurrentMessage null again, so it does not outlive the handling of its
        // message.
        try { HandleMessage(data); }
        catch (MalformedMessageException ex) { PeerLog.Warning("malformed", $"Network: dropped a malformed message ({data[0]}): {ex.Message}"); }
        catch (InvalidCastException ex) { PeerLog.Warning("wrong shape", $"Network: dropped a message of the wrong shape: {ex.Message}"); }
        catch (Exception ex) { PeerLog.Error("handling failed", $"Network: handling a message failed: {ex}"); }
        finally { CurrentMessage = null; }
    }

    LogLimiter? peerLog;

    /// <summary>The log of what other peers' traffic causes (malformed, refused or unknown messages): a few lines of
    /// each kind a second and then a count, so a peer sending bad traffic without end fills no log. The game's
    /// handlers of received messages write through it too.</summary>
    public LogLimiter PeerLog => peerLog ??= new LogLimiter(() => Local);

    // one reader for the messages of the dispatch; a message handled inside another's handler (offline replies) gets its own
    readonly NetReader messageReader = new(Array.Empty<byte>());
    bool readerInUse;

    void HandleMessage(byte[] data)
    {
        // Happens offline when a callback makes a request, such as AllocateViewId, whose reply is
        // handled at once. A separate reader keeps the outer message's read position intact.
        if (readerInUse) { HandleMessage(data, new NetReader(data, 1, data.Length - 1)); return; }
        readerInUse = true;
        try
        {
            // Starts at 1 because byte 0 is the opcode.
            messageReader.Reset(data, 1, data.Length - 1);
            HandleMessage(data, messageReader);
        }
        finally
        {
            readerInUse = false;
            messageReader.Reset(Array.Empty<byte>(), 0, 0);
        }
    }

    /// <summary>
    /// Works in three stages: messages that are valid without a room, room messages from the server
    /// itself, and relayed messages that begin with sender, flags and time. A new opcode belongs in
    /// the stage whose layout it has, since the relay header is read before the last switch.
    /// </summary>
    void HandleMessage(byte[] data, NetReader r)
    {
        var op = (Op)data[0];
        switch (op)
        {
            case Op.Welcome:
                {
                    UserId = r.ReadString();
                    double serverTime = r.ReadDouble();
                    // Takes no account of the message's travel time; the Pongs received in a room
                    // refine the estimate.
                    offset = serverTime - Local;
                    // Set before the callbacks, so that a Connected handler can create or join a
                    // room at once.
                    State = ClientState.ConnectedToServer;
                    RaiseCallback(b => b.OnConnected());
                    Connected?.Invoke();
                    return;
                }
            case Op.Pong:
                {
                    double sent = r.ReadDouble(), server = r.ReadDouble();
                    double now = Local, rtt = Math.Max(0, now - sent);
                    rttMs = (int)Math.Round(rtt * 1000);
                    // Lets the accepted round trip grow with each Pong, so the clock can adapt
                    // when the path becomes slower: a best of 40 ms accepts up to 42.5 ms next
                    // time. Min turns the infinity that the start value produces back into
                    // MaxValue.
                    bestRtt = Math.Min(bestRtt * 1.05 + 0.0005, double.MaxValue);
                    // Assumes the answer took half the round trip. Sent at 10.000, received at
                    // 10.080 with server time 50.040: rtt is 0.080 and offset is 50.040 + 0.040 -
                    // 10.080 = 40.000. Slower Pongs are ignored because a delay on one leg would
                    // spoil that assumption.
                    if (rtt <= bestRtt) { bestRtt = rtt; offset = server + rtt / 2 - now; }
                    return;
                }
            case Op.Joined: OnJoined(r); return;
            case Op.JoinFailed:
                {
                    var kind = (JoinKind)r.ReadByte(); short code = r.ReadShort(); string msg = r.ReadString();
                    // Set before the callbacks, so a failure handler can try another room straight
                    // away.
                    State = ClientState.ConnectedToServer;
                    // No match for a random join is a search step, reported by whoever searches; the rest are faults.
                    if (kind != JoinKind.Random || code != JoinErrors.NoMatchingRoom) Log.Warning($"Network: {kind} failed: {msg} ({code})");
                    switch (kind)
                    {
                        case JoinKind.Create: RaiseCallback(b => b.OnRoomCreateFailed(code, msg)); RoomCreateFailed?.Invoke(code, msg); break;
                        case JoinKind.Join: RaiseCallback(b => b.OnRoomJoinFailed(code, msg)); RoomJoinFailed?.Invoke(code, msg); break;
                        default: RaiseCallback(b => b.OnRandomJoinFailed(code, msg)); RandomJoinFailed?.Invoke(code, msg); break;
                    }
                    return;
                }
            case Op.Left:
                {
                    // The cause byte is optional; a message that ends here is an ordinary leave.
                    var cause = r.AtEnd ? DisconnectCause.None : (DisconnectCause)r.ReadByte();
                    // With no room there is nothing to clear and no callback is raised; only a
                    // pending Leaving is ended.
                    if (CurrentRoom == null) { if (State == ClientState.Leaving) State = ClientState.ConnectedToServer; return; }
                    ClearRoom();
                    State = ClientState.ConnectedToServer;
                    if (cause == DisconnectCause.Kicked) Log.Warning("Network: the master closed this connection to the room.");
                    RaiseCallback(b => b.OnRoomLeft());
                    RoomLeft?.Invoke();
                    return;
                }
            case Op.FriendList:
                {
                    int n = r.ReadCount(512);
                    var list = new List<FriendInfo>(n);
                    for (int i = 0; i < n; i++)
                    {
                        string id = r.ReadString(); bool online = r.ReadBool(); string inRoom = r.ReadString();
                        list.Add(new FriendInfo { UserId = id, IsOnline = online, IsInRoom = inRoom.Length > 0, Room = inRoom });
                    }
                    FriendList = list;
                    RaiseCallback(b => b.OnFriendsUpdated(list));
                    FriendsUpdated?.Invoke(list);
                    return;
                }
            case Op.Refused:
                Log.Warning($"Network: the server refused: {r.ReadString()}");
                return;
        }
        if (CurrentRoom == null) return; // room traffic after leaving
        var room = CurrentRoom;
        switch (op)
        {
            case Op.ViewIds:
                {
                    int start = r.ReadInt(), n = r.ReadInt();
                    // Checked before the loop, so that a wrong count cannot fill the queue.
                    if (n < 0 || n > 100_000) throw new MalformedMessageException("bad view id block");
                    // The block is a run of consecutive ids: start 1001 with n 3 queues 1001, 1002
                    // and 1003.
                    for (int i = 0; i < n; i++) viewIds.Enqueue(start + i);
                    requestedIds = false;
                    return;
                }
            case Op.PeerEntered:
                {
                    var p = ReadPlayer(r);
                    room.players[p.ActorNumber] = p;
                    forceStreams = true; // the joiner gets a state message from every owner
                    RaiseCallback(b => b.OnPeerConnected(p));
                    PeerEntered?.Invoke(p);
                    return;
                }
            // C# evaluates arguments from left to right, so the leaver's number is read first and
            // the new master's second.
            case Op.PeerLeft: OnPeerLeft(r.ReadInt(), r.ReadInt()); return;
            case Op.MasterChanged:
                {
                    int m = r.ReadInt();
                    // OnPeerLeft may already have made the same change, and the callbacks should
                    // not run twice for it.
                    if (m == MasterActor) return;
                    MasterActor = m;
                    var mp = room.GetPlayer(m);
                    if (mp != null) { RaiseCallback(b => b.OnMasterChanged(mp)); MasterChanged?.Invoke(mp); }
                    return;
                }
            case Op.RoomProps:
                {
                    // Read only to move past this field; the properties follow it.
                    r.ReadInt();
                    var changes = r.ReadValue() as Properties ?? throw new MalformedMessageException("properties expected");
                    room.CustomProperties.Merge(changes);
                    RaiseCallback(b => b.OnRoomPropertiesChanged(changes));
                    RoomPropertiesChanged?.Invoke(changes);
                    return;
                }
            case Op.PlayerProps:
                {
                    int actor = r.ReadInt();
                    var changes = r.ReadValue() as Properties ?? throw new MalformedMessageException("properties expected");
                    var p = room.GetPlayer(actor);
                    if (p == null) return;
                    p.CustomProperties.Merge(changes);
                    RaiseCallback(b => b.OnPlayerPropertiesChanged(p, changes));
                    PlayerPropertiesChanged?.Invoke(p, changes);
                    return;
                }
            case Op.RoomFlags:
                room.isOpen = r.ReadBool(); room.isVisible = r.ReadBool();
                return;
            case Op.DestroyOut:
                {
                    int by = r.ReadInt(), viewId = r.ReadInt();
                    var v = GetView(viewId);
                    if (v != null) DestroyLocal(v);
                    _ = by;
                    return;
                }
            case Op.TransferOut:
                {
                    int by = r.ReadInt(), viewId = r.ReadInt(), owner = r.ReadInt();
                    var v = GetView(viewId);
                    if (v != null) { v.OwnerActor = owner; _ = by; }
                    return;
                }
        }
        // relayed room traffic: sender, flags, server time
        int sender = r.ReadInt();
        var flags = (RelayFlags)r.ReadByte();
        double time = r.ReadDouble();
        // Null when the sender is not in the player list, which is why the handlers also get the
        // plain actor number.
        var senderPlayer = room.GetPlayer(sender);
        switch (op)
        {
            case Op.RpcOut: OnRpc(r, sender, senderPlayer, flags, time); return;
            case Op.EventOut: OnEvent(r, sender, senderPlayer, flags, time); return;
            case Op.InstantiateOut: OnRemoteInstantiate(r, sender, senderPlayer, time); return;
            case Op.StreamOut: OnStream(r, sender, senderPlayer, time); return;
        }
        // Reached only in a room; without one, an unknown opcode is dropped by the CurrentRoom
        // test above.
        throw new MalformedMessageException($"unknown opcode {(byte)op}");
    }

    NetPlayer ReadPlayer(NetReader r)
    {
        int actor = r.ReadInt();
        // The initializer runs in written order, which has to match the message: nickname, then
        // user id.
        var p = new NetPlayer(this, actor) { NickName = r.ReadString(), UserId = r.ReadString() };
        var props = r.ReadValue() as Properties ?? throw new MalformedMessageException("properties expected");
        p.CustomProperties.Merge(props);
        return p;
    }

    /// <summary>
    /// Reads the whole message before it replaces LocalPlayer, CurrentRoom and the actor numbers,
    /// so a malformed one throws and leaves those as they were.
    /// </summary>
    void OnJoined(NetReader r)
    {
        bool created = r.ReadBool();
        var room = new Room(this, r.ReadString());
        int actor = r.ReadInt();
        int master = r.ReadInt();
        room.MaxPlayers = r.ReadByte(); room.isOpen = r.ReadBool(); room.isVisible = r.ReadBool();
        room.CustomProperties.Merge(r.ReadValue() as Properties ?? throw new MalformedMessageException("properties expected"));
        int n = r.ReadCount(1024);
        var list = new List<NetPlayer>();
        for (int i = 0; i < n; i++) list.Add(ReadPlayer(r));
        double serverTime = r.ReadDouble();
        // Only fills in a missing estimate; an offset already set by Welcome or a Pong is kept.
        if (offset == 0) offset = serverTime - Local;
        // the local player object is kept (its properties travelled with the join)
        var local = LocalPlayer;
        var me = list.First(p => p.ActorNumber == actor);
        var fresh = new NetPlayer(this, actor) { NickName = me.NickName, UserId = me.UserId.Length > 0 ? me.UserId : UserId };
        fresh.CustomProperties.Merge(me.CustomProperties);
        // LocalPlayer is now a different object with the new actor number, so a reference taken
        // before the join no longer points to the local player.
        LocalPlayer = fresh;
        // Puts the same object in the room's list as in LocalPlayer, so that property changes
        // received for this actor show up in both.
        foreach (var p in list) room.players[p.ActorNumber] = p.ActorNumber == actor ? fresh : p;
        LocalActor = actor;
        MasterActor = master;
        CurrentRoom = room;
        State = ClientState.InRoom;
        viewIds.Clear();
        requestedIds = false;
        lastStreamAt = -1;
        forceStreams = true;
        _ = local;
        // The creator gets RoomCreated and then RoomJoined. Both come after the state is complete,
        // so handlers can already use the room.
        if (created) { RaiseCallback(b => b.OnRoomCreated()); RoomCreated?.Invoke(); }
        RaiseCallback(b => b.OnRoomJoined());
        RoomJoined?.Invoke();
    }

    /// <summary>
    /// Does only the local cleanup; the callers set State and raise the callbacks.
    /// </summary>
    void ClearRoom()
    {
        // network-created objects go with the room; scene views keep their fixed ids
        foreach (var v in views.Values.ToList())
            if (v.InstantiationId > 0) DestroyLocal(v);
        // The nickname and properties move to a new player with actor number 0, ready for the next
        // join.
        var keepNick = LocalPlayer.NickName;
        var keepProps = new Properties(LocalPlayer.CustomProperties);
        LocalPlayer = new NetPlayer(this, 0) { NickName = keepNick };
        LocalPlayer.CustomProperties.Merge(keepProps);
        CurrentRoom = null;
        LocalActor = 0;
        MasterActor = 0;
        viewIds.Clear();
    }

    /// <summary>
    /// The player list, the objects and the master are updated before the callbacks, so handlers
    /// see the room as it is without the leaver.
    /// </summary>
    void OnPeerLeft(int actor, int newMaster)
    {
        var room = CurrentRoom!;
        var p = room.GetPlayer(actor);
        room.players.Remove(actor);
        if (p != null) p.IsInRoom = false;
        // Loops over a copy, because destroying a view can change the dictionary.
        foreach (var v in views.Values.ToList())
        {
            // Destroys what the leaver created unless it is a room object. Room objects survive,
            // and those the leaver owned get owner 0, meaning no player owns them.
            if (v.InstantiationId > 0 && v.CreatorActor == actor && !v.IsRoomObject && CleanUpLeaversObjects) DestroyLocal(v);
            else if (v.IsRoomObject && v.OwnerActor == actor) v.OwnerActor = 0;
        }
        // A newMaster of 0 means the master did not change; the callbacks below are skipped too.
        if (newMaster != 0) MasterActor = newMaster;
        if (p != null) { RaiseCallback(b => b.OnPeerDisconnected(p)); PeerLeft?.Invoke(p); }
        if (newMaster != 0)
        {
            var mp = room.GetPlayer(newMaster);
            if (mp != null) { RaiseCallback(b => b.OnMasterChanged(mp)); MasterChanged?.Invoke(mp); }
        }
    }

    // ---- callbacks to the networked behaviours ----

    internal void RaiseCallback(Action<NetworkedBehaviour> call)
    {
        foreach (var b in NetRegistry.Snapshot())
        {
            // Several clients can live in one process, so a behaviour is called only by the client
            // it belongs to. Destroyed objects and prototypes are passed over.
            if (!b.Exists() || b.GameObject.IsPrototype || b.ClientOrDefault != this) continue;
            // One behaviour's exception is logged and the remaining ones are still called.
            try { call(b); }
            catch (Exception e) { Log.Error($"{b}: {e}"); }
        }
    }

    // ---- views ----

    public NetworkView? GetView(int viewId) => viewId != 0 && views.TryGetValue(viewId, out var v) && v.Exists() ? v : null;
    /// <summary>
    /// This is the dictionary's live collection, not a copy: registering a new view while looping
    /// over it breaks the loop. Unlike GetView, it does not test whether a view still exists.
    /// </summary>
    public IEnumerable<NetworkView> Views => views.Values;

    internal void Register(NetworkView v, int id)
    {
        if (views.TryGetValue(id, out var other) && other != v && other.Exists())
            PeerLog.Warning("view id taken over", $"Network: view id {id} of \"{other.Name}\" is taken over by \"{v.Name}\".");
        // The latest registration wins; the warning above is only for a different view that still
        // exists.
        views[id] = v;
    }

    internal void Unregister(NetworkView v, int id)
    {
        // Removes the id only if it still belongs to this view. Otherwise a view whose id was
        // taken over would remove its successor when it unregisters.
        if (views.TryGetValue(id, out var cur) && cur == v) views.Remove(id);
    }

    /// <summary>A fresh view id handed out by the server (0 when none are left).</summary>
    public int AllocateViewId()
    {
        if (!InRoom) { Log.Error("Network: view ids are handed out in a room only."); return 0; }
        // Asks for 100 more once fewer than 50 are left, so the remaining ids cover calls made
        // before the answer arrives. Offline the answer is taken at once.
        if (viewIds.Count < 50 && !requestedIds)
        {
            requestedIds = true;
            w.Clear(); w.WriteByte((byte)Op.RequestViewIds); w.WriteInt(100);
            SendNow(w.Span, true);
            if (offline) TakeOfflineReplies(Op.ViewIds);
        }
        if (viewIds.Count == 0) { Log.Error("Network: no view ids left; the server has not answered yet."); return 0; }
        return viewIds.Dequeue();
    }

    /// <summary>The peer that controls objects without an active owner.</summary>
    internal bool IsActive(int actor) => CurrentRoom?.GetPlayer(actor) != null;

    /// <summary>Says who may send an event code to this client. Codes no one declared are dropped on arrival.</summary>
    public void DeclareEvent(byte code, From from) => eventSenders[code] = from;

    /// <summary>
    /// One slot for each byte value, with null for an undeclared code. Shared by all clients of the
    /// process, hence the lock around each access.
    /// </summary>
    static readonly From?[] codeSenders = new From?[256];

    /// <summary>Says who may send an event code to every client of this process (the game's own codes are the same for all);
    /// a client's own declaration of the code holds over it.</summary>
    public static void DeclareEventForAll(byte code, From from)
    {
        lock (codeSenders) codeSenders[code] = from;
    }

    /// <summary>
    /// This client's own declaration is tried first, then the one for the whole process. On false,
    /// from holds only the default value and must not be used.
    /// </summary>
    internal bool TryGetSender(byte code, out From from)
    {
        if (eventSenders.TryGetValue(code, out from)) return true;
        From? any;
        lock (codeSenders) any = codeSenders[code];
        from = any.GetValueOrDefault();
        return any.HasValue;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Unlike Disconnect, this sends no leave and raises no callbacks. A failing disconnect is
        // swallowed so that the link is still disposed and the client still leaves the list.
        try { if (State != ClientState.Disconnected) { transport?.Disconnect(); } } catch { }
        transport?.Dispose();
        transport = null;
        State = ClientState.Disconnected;
        all.Remove(this);
    }
}
