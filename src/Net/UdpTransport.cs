using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Delvers.Net;

internal static class Udp
{
    public const string Key = "delvers-room";
    public const byte ReliableChannel = 0;
    public const byte StreamChannel = 1;

    /// <summary>How long a link hears nothing from the other end before it counts it gone.</summary>
    public static readonly TimeSpan DefaultLinkTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Two of the library's keep-alive pings (one a second): a quiet but living link is never timed out.</summary>
    public static readonly TimeSpan ShortestLinkTimeout = TimeSpan.FromSeconds(2);

    public static NetManager Manager(EventBasedNetListener listener) => Configure(new NetManager(listener), null);

    public static T Configure<T>(T m, TimeSpan? linkTimeout) where T : NetManager
    {
        var timeout = linkTimeout ?? DefaultLinkTimeout;
        if (timeout < ShortestLinkTimeout) throw new ArgumentOutOfRangeException(nameof(linkTimeout), $"a link timeout under {ShortestLinkTimeout.TotalSeconds} s would drop quiet links");
        m.ChannelsCount = 2;
        m.AutoRecycle = true;
        m.DisconnectTimeout = (int)timeout.TotalMilliseconds;
        m.UpdateTime = 15;
        return m;
    }
}

/// <summary>A manager whose sockets can be waited on, for a loop that reads and writes its socket itself, and that
/// listens on exactly the addresses it is given.</summary>
internal sealed class DrivenManager : NetManager
{
    public DrivenManager(EventBasedNetListener listener) : base(listener) { }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_udpSocketv6")]
    static extern ref Socket? V6(LiteNetManager manager);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_bufferEndPointv4")]
    static extern ref IPEndPoint? ReadEndPoint4(LiteNetManager manager);

    /// <summary>The sockets the manager reads: one of each family asked for (an IPv6-only manager holds one).</summary>
    public Socket? Socket4 => _udpSocketv4;
    public Socket? Socket6 => V6(this) is { } s && s != _udpSocketv4 ? s : null;

    /// <summary>Listens on <paramref name="v4"/> and <paramref name="v6"/> (either may be none) and nowhere else. The
    /// library always opens an IPv4 socket: without an IPv4 address it is opened on loopback for the moment of the start,
    /// closed, and the IPv6 socket read in its place. The IPv6 socket leaves the all-nodes group the library joins, and
    /// the IPv4 one sends no broadcasts: a server answers its clients, nothing more.</summary>
    public bool StartOn(IPAddress? v4, IPAddress? v6, int port)
    {
        if (v4 == null && v6 == null) throw new ArgumentException("no address to bind");
        IPv6Enabled = v6 != null;
        if (!StartInManualMode(v4 ?? IPAddress.Loopback, v6 ?? IPAddress.IPv6Loopback, port)) return false;
        var six = V6(this);
        if (v6 != null && six == null) { Stop(); return false; }
        if (v4 == null)
        {
            _udpSocketv4.Close();
            _udpSocketv4 = six!;
            ReadEndPoint4(this) = new IPEndPoint(IPAddress.IPv6Any, 0);
        }
        else
        {
            try { _udpSocketv4.EnableBroadcast = false; }
            catch (SocketException) { }
        }
        if (six != null)
        {
            try { six.SetSocketOption(SocketOptionLevel.IPv6, SocketOptionName.DropMembership, new IPv6MulticastOption(IPAddress.Parse("ff02::1"))); }
            catch (SocketException) { }   // not a member: nothing to leave
        }
        return true;
    }
}

/// <summary>A client's UDP link (LiteNetLib): reliable ordered for room traffic, unreliable sequenced for streams.
/// Events are read on the main thread in <see cref="Poll"/>; <see cref="Flush"/> sends at once. A driven link has no
/// threads of its own: its socket is read and written only in <see cref="Poll"/> and <see cref="Flush"/>, so one thread
/// can drive thousands of links (the load generator does).</summary>
public sealed class UdpClientTransport : IClientTransport
{
    readonly EventBasedNetListener listener = new();
    readonly DrivenManager manager;
    readonly Queue<TransportEvent> incoming = new();
    readonly bool driven;
    long lastUpdate;
    NetPeer? server;

    /// <param name="linkTimeout">How long the link waits on a silent server before it counts it gone (10 s unless given; 2 s at least).</param>
    public UdpClientTransport(bool driven = false, TimeSpan? linkTimeout = null)
    {
        this.driven = driven;
        manager = Udp.Configure(new DrivenManager(listener), linkTimeout);
        listener.PeerConnectedEvent += p => incoming.Enqueue(new TransportEvent(TransportEventKind.Connected, 0, null));
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            var cause = info.Reason switch
            {
                DisconnectReason.Timeout => DisconnectCause.Timeout,
                DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequest,
                DisconnectReason.RemoteConnectionClose => DisconnectCause.Kicked,
                _ => DisconnectCause.ServerUnreachable,
            };
            incoming.Enqueue(new TransportEvent(TransportEventKind.Disconnected, 0, new[] { (byte)cause }));
            server = null;
        };
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            var data = reader.GetRemainingBytes();
            incoming.Enqueue(new TransportEvent(TransportEventKind.Data, 0, data, 0, method is not (DeliveryMethod.Unreliable or DeliveryMethod.Sequenced)));
        };
    }

    /// <summary>The IPv4 socket once connecting, for a thread that waits on many driven links at once.</summary>
    internal Socket? Socket => manager.IsRunning ? manager.Socket4 : null;

    public int RoundTripMs => server?.Ping * 2 ?? 0;
    public bool Delayed => true;

    public void Connect(string host, int port)
    {
        if (!manager.IsRunning)
        {
            if (driven) manager.StartInManualMode(0);
            else manager.Start();
            lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        server = manager.Connect(host, port, Udp.Key);
    }

    /// <summary>A driven link's socket work: what arrived, timers and resends, and what waits to go.</summary>
    void Update()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float ms = (float)((now - lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        lastUpdate = now;
        manager.ManualUpdate(ms);
    }

    public void Send(byte[] message, bool reliable) => Send(message.AsSpan(), reliable);

    public void Send(ReadOnlySpan<byte> message, bool reliable)
    {
        var s = server;
        if (s == null || s.ConnectionState != ConnectionState.Connected) return;
        if (reliable) s.Send(message, Udp.ReliableChannel, DeliveryMethod.ReliableOrdered);
        else if (message.Length <= s.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)) s.Send(message, Udp.StreamChannel, DeliveryMethod.Sequenced);
        else s.Send(message, Udp.ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    public bool TryReceive(out TransportEvent e) => incoming.TryDequeue(out e);

    public void Poll()
    {
        if (!manager.IsRunning) return;
        if (driven) Update();
        manager.PollEvents();
    }

    public void Flush()
    {
        if (!manager.IsRunning) return;
        if (driven) Update();
        else manager.TriggerUpdate();
    }

    public void Disconnect()
    {
        server?.Disconnect();
        server = null;
        if (manager.IsRunning) { Flush(); manager.Stop(); }
    }

    public void Dispose() => Disconnect();
}

/// <summary>Waits on many driven client links at once: a thread that drives them sleeps until some have something to read
/// or its next write is due, and then reads only those, instead of spinning over them all.</summary>
public sealed class DrivenLinks
{
    readonly List<Socket> sockets = new(), ready = new();
    readonly Dictionary<Socket, int> tags = new();

    /// <summary>Adds a link under a tag of the caller's; it must be connecting (its socket open).</summary>
    public void Add(UdpClientTransport link, int tag)
    {
        if (link.Socket is not { } s) return;
        sockets.Add(s);
        tags[s] = tag;
    }

    /// <summary>Waits until a link has a datagram to read, or for <paramref name="most"/> (under a millisecond: not at
    /// all), and fills <paramref name="readable"/> with the tags of those that have.</summary>
    public void Wait(TimeSpan most, List<int> readable)
    {
        readable.Clear();
        if (sockets.Count == 0) { Thread.Sleep(most); return; }
        ready.Clear();
        ready.AddRange(sockets);
        try { Socket.Select(ready, null, null, (int)Math.Max(0, most.TotalMicroseconds)); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
        foreach (var s in ready) readable.Add(tags[s]);
    }
}

/// <summary>The server's UDP side (LiteNetLib). Binds 127.0.0.1 unless told otherwise; port 0 picks a free one.
/// It listens only where it is told: one IPv4 or one IPv6 address, or one of each given as "IPv4,IPv6".
/// The link has no threads of its own: the server's loop reads the socket in <see cref="Poll"/> and writes everything
/// queued, with the link's timers and resends, in <see cref="Flush"/>. A relay thus leaves in the pass that read its
/// message, with no hand-over to a library thread that may sleep its update interval or wait for a core.</summary>
public sealed class UdpServerTransport : IServerTransport
{
    readonly EventBasedNetListener listener = new();
    readonly DrivenManager manager;
    long lastUpdate;
    readonly ConcurrentQueue<TransportEvent> incoming = new();
    readonly ConcurrentDictionary<int, NetPeer> peers = new();
    readonly int maxPeers;
    // Every stream message would otherwise be a fresh array: the server hands them back once handled.
    readonly ExactLengthPool received = new();

    /// <param name="linkTimeout">How long a peer's link may be silent before the peer counts as gone (10 s unless given; 2 s at least).</param>
    public UdpServerTransport(string bindAddress = "127.0.0.1", int port = Regions.DefaultPort, int maxPeers = 4096, TimeSpan? linkTimeout = null)
    {
        this.maxPeers = maxPeers;
        var (v4, v6) = ParseBind(bindAddress);
        manager = Udp.Configure(new DrivenManager(listener), linkTimeout);
        // Relays to thousands of peers wait in packets until the pass's flush sends them: a pool too small for that
        // makes a new packet for each relay past it.
        manager.PacketPoolSize = 8192;
        // sends straight to the system with each link's address kept ready, not through a managed socket call that
        // writes the address out again for each of tens of thousands of datagrams a second
        manager.UseNativeSockets = true;
        // a pass reads at most this many datagrams a socket, so a flood cannot hold back the sends of the pass
        manager.MaxPacketPerManualReceive = 1024;
        listener.ConnectionRequestEvent += request =>
        {
            if (peers.Count >= this.maxPeers) request.Reject();
            else request.AcceptIfKey(Udp.Key);
        };
        listener.PeerConnectedEvent += p =>
        {
            peers[p.Id] = p;
            incoming.Enqueue(new TransportEvent(TransportEventKind.Connected, p.Id, null));
        };
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            peers.TryRemove(p.Id, out _);
            incoming.Enqueue(new TransportEvent(TransportEventKind.Disconnected, p.Id, null));
        };
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            long arrival = System.Diagnostics.Stopwatch.GetTimestamp();
            var bytes = reader.GetRemainingBytesSpan();
            var data = received.Rent(bytes.Length);
            bytes.CopyTo(data);
            bool reliable = method is not (DeliveryMethod.Unreliable or DeliveryMethod.Sequenced);
            // its acknowledgement goes with the next flush, not the next walk
            if (reliable) MarkReliable(p);
            incoming.Enqueue(new TransportEvent(TransportEventKind.Data, p.Id, data, arrival, reliable));
        };
        bool ok = manager.StartOn(v4, v6, port);
        // without an IPv4 address and with a free port asked for, the port the IPv4 socket found may be taken for IPv6
        for (int tries = 0; !ok && port == 0 && v4 == null && tries < 10; tries++) ok = manager.StartOn(v4, v6, port);
        if (!ok) throw new InvalidOperationException($"cannot bind {bindAddress}:{port}");
        lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>One IPv4 address, one IPv6 address, or "IPv4,IPv6" for both.</summary>
    internal static (IPAddress? v4, IPAddress? v6) ParseBind(string bind)
    {
        IPAddress? v4 = null, v6 = null;
        foreach (var part in bind.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPAddress.TryParse(part.Trim('[', ']'), out var a)) throw new ArgumentException($"\"{part}\" is not an IP address");
            if (a.AddressFamily == AddressFamily.InterNetworkV6)
            {
                if (v6 != null) throw new ArgumentException("one IPv6 address at most");
                v6 = a;
            }
            else
            {
                if (v4 != null) throw new ArgumentException("one IPv4 address at most");
                v4 = a;
            }
        }
        if (v4 == null && v6 == null) throw new ArgumentException("no address to bind");
        return (v4, v6);
    }

    public int Port => manager.LocalPort;

    public void Send(int peer, byte[] message, bool reliable) => Send(peer, (ReadOnlySpan<byte>)message, reliable);

    public void Send(int peer, ReadOnlySpan<byte> message, bool reliable)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        if (!reliable && message.Length <= p.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
        {
            p.Send(message, Udp.StreamChannel, DeliveryMethod.Sequenced);
            MarkDue(p);
            return;
        }
        p.Send(message, Udp.ReliableChannel, DeliveryMethod.ReliableOrdered);
        MarkReliable(p);
    }

    // The links that have something to send (or an acknowledgement to give) since the last flush, each once.
    readonly List<NetPeer> due = new();
    readonly HashSet<int> dueIds = new();
    // Links given reliable traffic (or owing its acknowledgement) lately, with when: between the walks of every link they
    // are updated every few milliseconds, so a lost reliable packet is sent again in its time, until they settle.
    readonly List<NetPeer> settling = new();
    // by the link itself: the library hands a departed link's id to the next
    readonly Dictionary<NetPeer, long> reliableAt = new(ReferenceEqualityComparer.Instance);
    long lastWalk, lastSettle, flushClock;

    void MarkDue(NetPeer p)
    {
        if (dueIds.Add(p.Id)) due.Add(p);
    }

    void MarkReliable(NetPeer p)
    {
        MarkDue(p);
        if (!reliableAt.ContainsKey(p)) settling.Add(p);
        reliableAt[p] = flushClock;
    }

    /// <summary>How often a flush walks every link (timers, pings, time-outs, the path's size); the flushes between update
    /// only the links given something and those with reliable traffic lately. Far below the links' ping interval and
    /// time-out; resends are timed by the links' own clocks, whichever flush sends them.</summary>
    internal TimeSpan WalkEvery { get; set; } = TimeSpan.FromMilliseconds(50);
    /// <summary>How often the links with reliable traffic lately are updated between walks.</summary>
    internal static readonly TimeSpan SettleEvery = TimeSpan.FromMilliseconds(5);
    /// <summary>How long after its last reliable traffic a link is updated with those.</summary>
    internal static readonly TimeSpan SettleFor = TimeSpan.FromSeconds(1);

    /// <summary>Links updated between walks because of reliable traffic lately (for the tests).</summary>
    internal int Settling => settling.Count;

    /// <summary>Whether a flush can send for one link alone; without it every flush walks every link.</summary>
    internal static bool SendsPerLink { get; } = LinkUpdate.Works();

    public void Recycle(byte[] data) => received.Return(data);

    public bool TryReceive(out TransportEvent e) => incoming.TryDequeue(out e);

    /// <summary>Reads what waits on the socket: connections, messages and drops are queued for <see cref="TryReceive"/>.</summary>
    public void Poll()
    {
        if (manager.IsRunning) manager.PollEvents();
    }

    /// <summary>Sends what was queued for every peer, acknowledges, resends and times out.</summary>
    public void Flush()
    {
        if (!manager.IsRunning) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        flushClock = now;
        long f = System.Diagnostics.Stopwatch.Frequency;
        if (!SendsPerLink || now - lastWalk >= (long)(WalkEvery.TotalSeconds * f))
        {
            float ms = (float)((now - lastUpdate) * 1000.0 / f);
            lastUpdate = lastWalk = lastSettle = now;
            manager.ManualUpdate(ms);
        }
        else
        {
            // Walking two thousand idle links costs more than sending a pass's relays: send for the links given something,
            // with no time passing for them (the next walk counts it; resends go by the links' own clocks).
            foreach (var p in due) LinkUpdate.Run(p, 0f);
            if (now - lastSettle >= (long)(SettleEvery.TotalSeconds * f))
            {
                lastSettle = now;
                foreach (var p in settling) if (!dueIds.Contains(p.Id)) LinkUpdate.Run(p, 0f);
            }
        }
        due.Clear();
        dueIds.Clear();
        Settle(now, (long)(SettleFor.TotalSeconds * f));
    }

    void Settle(long now, long quiet)
    {
        for (int i = settling.Count - 1; i >= 0; i--)
        {
            var p = settling[i];
            if (now - reliableAt[p] <= quiet && p.ConnectionState == ConnectionState.Connected) continue;
            reliableAt.Remove(p);
            settling[i] = settling[^1];
            settling.RemoveAt(settling.Count - 1);
        }
    }

    readonly List<Socket> waitOn = new(2);

    /// <summary>Waits until a datagram is there to read on any of the sockets, or the time is up.</summary>
    public void Wait(TimeSpan most)
    {
        var four = manager.Socket4;
        var six = manager.Socket6;
        if (four == null && six == null) { Thread.Sleep(most); return; }
        int micros = (int)Math.Max(0, most.TotalMicroseconds);
        try
        {
            if (six == null) { four!.Poll(micros, SelectMode.SelectRead); return; }
            waitOn.Clear();
            if (four != null) waitOn.Add(four);
            waitOn.Add(six);
            Socket.Select(waitOn, null, null, micros);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { Thread.Sleep(most); }
    }

    /// <summary>The local end points of the sockets the server listens on.</summary>
    internal IEnumerable<IPEndPoint> Bound()
    {
        if (manager.Socket4?.LocalEndPoint is IPEndPoint a) yield return a;
        if (manager.Socket6?.LocalEndPoint is IPEndPoint b) yield return b;
    }

    public void Disconnect(int peer)
    {
        if (peers.TryGetValue(peer, out var p)) p.Disconnect();
    }

    public string Describe(int peer) => peers.TryGetValue(peer, out var p) ? ((IPEndPoint)p).ToString() : $"link {peer}";

    public void Dispose() => manager.Stop();
}

/// <summary>One link's own update (its queued packets sent, acknowledgements given, timers moved by the time given):
/// what the manager's walk does for each link, for a server that sends for a few of thousands of links at a time. The
/// library keeps it internal; where this build of it lacks it, <see cref="Works"/> says so and flushes walk.</summary>
internal static class LinkUpdate
{
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void Run(LiteNetPeer peer, float deltaMs);

    public static bool Works()
    {
        try
        {
            // bound on first use: a missing method throws here, not in the middle of a flush
            var m = typeof(LiteNetPeer).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(float)]);
            return m != null && m.ReturnType == typeof(void);
        }
        catch (System.Reflection.AmbiguousMatchException) { return false; }
    }
}

/// <summary>Arrays of exact lengths handed from the socket's thread to the server loop and back. Small messages only, and
/// at most <see cref="Budget"/> bytes of them kept: a room's streams are all of one length, and a burst of them may be
/// waiting for the server loop at once.</summary>
internal sealed class ExactLengthPool
{
    public const int MaxLength = 2048, Budget = 4 << 20;
    readonly ConcurrentQueue<byte[]>?[] free = new ConcurrentQueue<byte[]>?[MaxLength + 1];
    long kept;

    public byte[] Rent(int length)
    {
        if (length == 0) return Array.Empty<byte>();
        if (length <= MaxLength && free[length] is { } q && q.TryDequeue(out var a))
        {
            Interlocked.Add(ref kept, -length);
            return a;
        }
        return new byte[length];
    }

    public void Return(byte[] a)
    {
        int n = a.Length;
        if (n == 0 || n > MaxLength) return;
        if (Interlocked.Add(ref kept, n) > Budget) { Interlocked.Add(ref kept, -n); return; }
        var q = Volatile.Read(ref free[n]);
        if (q == null)
        {
            Interlocked.CompareExchange(ref free[n], new ConcurrentQueue<byte[]>(), null);
            q = free[n]!;
        }
        q.Enqueue(a);
    }
}
