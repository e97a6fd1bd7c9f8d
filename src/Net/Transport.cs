using System.Collections.Concurrent;

namespace Delvers.Net;

public enum TransportEventKind : byte { Connected, Data, Disconnected }

/// <summary>A link event; <paramref name="ArrivalTicks"/> is the Stopwatch time it reached the socket (0 when not taken);
/// <paramref name="Reliable"/> says whether the data came on the reliable channel.</summary>
public readonly record struct TransportEvent(TransportEventKind Kind, int Peer, byte[]? Data, long ArrivalTicks = 0, bool Reliable = true);

/// <summary>A client's link to a room server. Received messages are queued for the main thread, in arrival order, streams included.</summary>
public interface IClientTransport : IDisposable
{
    void Connect(string host, int port);
    /// <summary>Reliable ordered for room traffic, unreliable sequenced for streams.</summary>
    void Send(byte[] message, bool reliable);
    /// <summary>Sends bytes the caller keeps: the link copies what it needs before it returns.</summary>
    void Send(ReadOnlySpan<byte> message, bool reliable) => Send(message.ToArray(), reliable);
    bool TryReceive(out TransportEvent e);
    /// <summary>Pumps the link (reads the socket's events).</summary>
    void Poll();
    /// <summary>Pushes queued outgoing packets now.</summary>
    void Flush();
    void Disconnect();
    int RoundTripMs { get; }
    /// <summary>Whether a message sent may still be on its way when the link closes (a socket); an in-process link
    /// has delivered it already.</summary>
    bool Delayed => false;
}

/// <summary>A server's side of the links to its peers.</summary>
public interface IServerTransport : IDisposable
{
    void Send(int peer, byte[] message, bool reliable);
    /// <summary>Sends bytes the caller goes on to reuse (a relay written once for each room): the link has copied them
    /// when this returns.</summary>
    void Send(int peer, ReadOnlySpan<byte> message, bool reliable) => Send(peer, message.ToArray(), reliable);
    /// <summary>Hands back a received message's bytes once the server is done with them; the link may fill them again
    /// with a later message of the same length.</summary>
    void Recycle(byte[] data) { }
    bool TryReceive(out TransportEvent e);
    void Poll();
    void Flush();
    void Disconnect(int peer);
    /// <summary>What identifies the peer's link in a log line (its address).</summary>
    string Describe(int peer);
}

/// <summary>Links clients and a server inside one process, without sockets. Delivery is in order and lossless.</summary>
public sealed class MemoryHub
{
    internal readonly MemoryServerTransport server;
    readonly ConcurrentDictionary<int, MemoryClientTransport> clients = new();
    int nextPeer;

    public MemoryHub() => server = new MemoryServerTransport(this);

    public IServerTransport Server => server;

    public MemoryClientTransport CreateClient() => new(this);

    internal int Attach(MemoryClientTransport c)
    {
        int id = Interlocked.Increment(ref nextPeer);
        clients[id] = c;
        server.Enqueue(new TransportEvent(TransportEventKind.Connected, id, null));
        return id;
    }

    internal void Detach(int id)
    {
        if (clients.TryRemove(id, out _))
            server.Enqueue(new TransportEvent(TransportEventKind.Disconnected, id, null));
    }

    internal void ToClient(int id, byte[] data, bool reliable)
    {
        if (clients.TryGetValue(id, out var c)) c.Enqueue(new TransportEvent(TransportEventKind.Data, 0, data, 0, reliable));
    }

    internal void DropClient(int id)
    {
        if (clients.TryRemove(id, out var c))
        {
            c.Enqueue(new TransportEvent(TransportEventKind.Disconnected, 0, null));
            server.Enqueue(new TransportEvent(TransportEventKind.Disconnected, id, null));
        }
    }

    /// <summary>Delivers raw bytes to the server as if a peer had sent them (tests of bad input).</summary>
    public void InjectToServer(int peer, byte[] data) => server.Enqueue(new TransportEvent(TransportEventKind.Data, peer, data));
}

public sealed class MemoryServerTransport : IServerTransport
{
    readonly MemoryHub hub;
    readonly ConcurrentQueue<TransportEvent> incoming = new();
    /// <summary>When set, every enqueued event is handed over at once (offline rooms run synchronously).</summary>
    internal Action<TransportEvent>? immediate;

    internal MemoryServerTransport(MemoryHub hub) => this.hub = hub;

    internal void Enqueue(TransportEvent e)
    {
        if (immediate != null) immediate(e);
        else incoming.Enqueue(e);
    }

    public void Send(int peer, byte[] message, bool reliable) => hub.ToClient(peer, message, reliable);
    public bool TryReceive(out TransportEvent e) => incoming.TryDequeue(out e);
    public void Poll() { }
    public void Flush() { }
    public void Disconnect(int peer) => hub.DropClient(peer);
    public string Describe(int peer) => $"in-process link {peer}";
    public void Dispose() { }
}

public sealed class MemoryClientTransport : IClientTransport
{
    readonly MemoryHub hub;
    readonly ConcurrentQueue<TransportEvent> incoming = new();
    int id;

    internal MemoryClientTransport(MemoryHub hub) => this.hub = hub;

    public int PeerId => id;
    public int RoundTripMs => 0;

    internal void Enqueue(TransportEvent e) => incoming.Enqueue(e);

    public void Connect(string host, int port)
    {
        if (id != 0) return;
        incoming.Enqueue(new TransportEvent(TransportEventKind.Connected, 0, null));
        id = hub.Attach(this);
    }

    public void Send(byte[] message, bool reliable)
    {
        if (id != 0) hub.server.Enqueue(new TransportEvent(TransportEventKind.Data, id, message, 0, reliable));
    }

    /// <summary>Delivers raw bytes to this client as if the server had sent them (tests of bad input).</summary>
    public void Inject(byte[] data) => incoming.Enqueue(new TransportEvent(TransportEventKind.Data, 0, data));

    public bool TryReceive(out TransportEvent e) => incoming.TryDequeue(out e);
    public void Poll() { }
    public void Flush() { }

    public void Disconnect()
    {
        if (id == 0) return;
        hub.Detach(id);
        id = 0;
        incoming.Enqueue(new TransportEvent(TransportEventKind.Disconnected, 0, null));
    }

    public void Dispose() => Disconnect();
}
