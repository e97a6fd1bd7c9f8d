using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Delvers.Tests;

/// <summary>
/// A UDP relay on 127.0.0.1 in front of one server port, for a bad line: every datagram, either way, is held for a
/// delay with some jitter (so some arrive out of order) and a share of them is dropped. Each client address gets a
/// socket of its own toward the server, so the server sees one peer per client as it would without the relay.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    readonly Socket front;
    readonly IPEndPoint server;
    readonly TimeSpan delay, jitter;
    readonly double drop;
    readonly System.Random random;
    readonly Dictionary<IPEndPoint, Socket> backs = new();
    readonly PriorityQueue<(Socket via, byte[] data, IPEndPoint to), long> due = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly CancellationTokenSource stop = new();
    readonly List<Thread> threads = new();
    long passed, dropped;

    public LossyRelay(int serverPort, TimeSpan delay, TimeSpan jitter, double drop, int seed = 1)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        this.delay = delay;
        this.jitter = jitter;
        this.drop = drop;
        random = new System.Random(seed);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        Start(FromClients);
        Start(Deliver);
    }

    /// <summary>The port clients send to instead of the server's.</summary>
    public int Port { get; }
    public long Passed => Interlocked.Read(ref passed);
    public long Dropped => Interlocked.Read(ref dropped);

    void Start(Action loop)
    {
        var t = new Thread(() =>
        {
            try { loop(); }
            catch (Exception e) when (stop.IsCancellationRequested && e is SocketException or ObjectDisposedException) { }
        }) { IsBackground = true, Name = "lossy relay" };
        lock (threads) threads.Add(t);
        t.Start();
    }

    /// <summary>Reads datagrams off a socket until the relay stops, handing on each with its sender.</summary>
    void Receive(Socket socket, Action<byte[], IPEndPoint> each)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { continue; }
            each(buffer.AsSpan(0, n).ToArray(), (IPEndPoint)from);
        }
    }

    void FromClients() => Receive(front, (data, client) =>
    {
        Socket? back;
        lock (backs)
        {
            if (!backs.TryGetValue(client, out back))
            {
                var socket = back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                backs[client] = socket;
                Start(() => Receive(socket, (answer, _) => Hold(front, answer, client)));
            }
        }
        Hold(back, data, server);
    });

    void Hold(Socket via, byte[] data, IPEndPoint to)
    {
        lock (due)
        {
            if (random.NextDouble() < drop) { dropped++; return; }
            double ms = delay.TotalMilliseconds + (random.NextDouble() * 2 - 1) * jitter.TotalMilliseconds;
            due.Enqueue((via, data, to), clock.ElapsedTicks + (long)(ms * Stopwatch.Frequency / 1000.0));
            Monitor.Pulse(due);
        }
    }

    void Deliver()
    {
        while (!stop.IsCancellationRequested)
        {
            (Socket via, byte[] data, IPEndPoint to) next;
            lock (due)
            {
                if (!due.TryPeek(out next, out long at)) { Monitor.Wait(due, 50); continue; }
                long wait = at - clock.ElapsedTicks;
                if (wait > 0) { Monitor.Wait(due, TimeSpan.FromTicks(Math.Max(1, wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency))); continue; }
                due.Dequeue();
                passed++;
            }
            try { next.via.SendTo(next.data, next.to); }
            catch (SocketException) { }   // the other end has gone: a lost datagram, as on a real line
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        lock (due) Monitor.PulseAll(due);
        front.Dispose();
        lock (backs) foreach (var b in backs.Values) b.Dispose();
        Thread[] all;
        lock (threads) all = threads.ToArray();
        foreach (var t in all) t.Join(1000);
    }
}
