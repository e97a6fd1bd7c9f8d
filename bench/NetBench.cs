using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Delvers.Net;

namespace Delvers.Bench;

/// <summary>A networked unit for the benchmarks: a call handler and a stream of an int, a position and a rotation.</summary>
public sealed class BenchUnit : NetworkedBehaviour
{
    public int Received;
    public int Hp;
    public Vector3 Spot = new(1, 2, 3);
    public Quaternion Turn = Quaternion.Identity;

    [Rpc(From.Any)]
    void Hit(int amount, float scale) => Received++;

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting) { stream.Write(Hp); stream.Write(Spot); stream.Write(Turn); }
        else { Hp = stream.Read<int>(); Spot = stream.Read<Vector3>(); Turn = stream.Read<Quaternion>(); }
    }
}

/// <summary>Room traffic through the room server core in 4-peer rooms, in process (no sockets).</summary>
/// <summary>Runs in process: the bench project's file name differs from its assembly name, which the default toolchain cannot follow.</summary>
public sealed class NetBenchConfig : ManualConfig
{
    public NetBenchConfig()
    {
        AddJob(Job.Default.WithWarmupCount(2).WithIterationCount(5).WithToolchain(InProcessEmitToolchain.Instance));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}

[Config(typeof(NetBenchConfig))]
public class NetBench
{
    const int Calls = 1000;
    const int ObjectsPerPeer = 5; // 4 peers x 5 = 20 streamed objects a room

    MemoryHub hub = null!;
    RoomServerCore server = null!;
    readonly List<RoomClient[]> rooms = new();
    readonly List<(int peer, byte[] message)> streamTick = new();
    BenchUnit sender = null!;
    readonly List<BenchUnit> receivers = new();

    [Params(1, 100, 400)]
    public int Rooms;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.ToConsole = false;
        Templates.Register("BenchUnit", g => { g.AddComponent<NetworkView>(); g.AddComponent<BenchUnit>(); });
        hub = new MemoryHub();
        server = new RoomServerCore(hub.Server, new ServerSettings { MaxMessagesPerSecond = int.MaxValue / 4 }) { Info = _ => { } };
        rooms.Clear();
        streamTick.Clear();
        receivers.Clear();
        for (int r = 0; r < Rooms; r++)
        {
            var peers = new RoomClient[4];
            for (int i = 0; i < 4; i++)
            {
                var link = hub.CreateClient();
                var c = new RoomClient(link) { NickName = $"p{i}" };
                c.Connect("bench", "", 0);
                Pump(c);
                if (i == 0) c.CreateRoom($"room{r}", new RoomOptions { MaxPlayers = 4 });
                else c.JoinRoom($"room{r}");
                Pump(c);
                peers[i] = c;
            }
            foreach (var c in peers) Pump(c);
            foreach (var c in peers)
                for (int k = 0; k < ObjectsPerPeer; k++) c.Instantiate("BenchUnit", new Vector3(k, 0, 0), Quaternion.Identity);
            for (int n = 0; n < 3; n++) foreach (var c in peers) Pump(c);
            rooms.Add(peers);
        }
        // one stream message of each peer of each room: the traffic of one 10 Hz tick
        var capture = new Capture(hub);
        foreach (var peers in rooms)
            foreach (var c in peers)
            {
                int peerId = PeerOf(c);
                capture.Begin();
                c.WriteStreams();
                foreach (var m in capture.Take()) streamTick.Add((peerId, m));
            }
        var first = rooms[0];
        sender = first[0].Views.Select(v => v.GetComponent<BenchUnit>()!).First(u => u.IsMine);
        foreach (var c in first.Skip(1)) receivers.Add(c.GetView(sender.ViewId)!.GetComponent<BenchUnit>()!);
        DrainAll();

        long bytes = streamTick.Sum(s => (long)s.message.Length) / (Rooms * 4);
        long relayed = bytes + 14;
        Console.WriteLine($"// stream message of one peer (5 objects): {bytes} bytes; relayed copy {relayed} bytes");
        Console.WriteLine($"// per peer at 10 Hz: sends {bytes * 10} B/s, receives {relayed * 3 * 10} B/s of streams (payload, before UDP/IP headers)");
    }

    static int PeerOf(RoomClient c)
    {
        var t = (MemoryClientTransport)typeof(RoomClient).GetField("transport", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(c)!;
        return t.PeerId;
    }

    void Pump(RoomClient c)
    {
        server.Poll();
        c.Dispatch();
        server.Poll();
        foreach (var peers in rooms) foreach (var p in peers) p.Dispatch();
        c.Dispatch();
    }

    void DrainAll()
    {
        server.Poll();
        foreach (var peers in rooms) foreach (var p in peers) p.Dispatch();
    }

    /// <summary>Reads what a client sends to the server without the server seeing it.</summary>
    sealed class Capture
    {
        readonly MemoryServerTransport t;
        readonly List<byte[]> got = new();
        public Capture(MemoryHub hub) => t = (MemoryServerTransport)hub.Server;
        public void Begin() { got.Clear(); t.immediate = e => { if (e.Data != null) got.Add(e.Data); }; }
        public List<byte[]> Take() { t.immediate = null; return got.ToList(); }
    }

    /// <summary>A call to the others: encode, relay to 3 peers, decode and run the handler on each.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public int CallsThroughServer()
    {
        for (int i = 0; i < Calls; i++) sender.Rpc("Hit", CallTarget.Others, i, 0.5f);
        server.Poll();
        foreach (var c in rooms[0]) c.Dispatch();
        return receivers[0].Received;
    }

    /// <summary>One 10 Hz tick of every room: 4 stream messages (20 objects) a room, each relayed to the 3 others.</summary>
    [Benchmark]
    public int StreamTickAllRooms()
    {
        foreach (var (peer, m) in streamTick) hub.InjectToServer(peer, m);
        server.Poll();
        int n = 0;
        foreach (var peers in rooms) foreach (var c in peers) n += DrainRaw(c);
        return n;
    }

    static readonly System.Reflection.FieldInfo transportField = typeof(RoomClient).GetField("transport", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    static int DrainRaw(RoomClient c)
    {
        var t = (IClientTransport)transportField.GetValue(c)!;
        int n = 0;
        while (t.TryReceive(out _)) n++;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var peers in rooms) foreach (var c in peers) c.Dispose();
        Engine.Reset();
    }
}

/// <summary>A streamed unit that carries its write time on the process clock, so a reader measures delivery.</summary>
public sealed class LoadUnit : NetworkedBehaviour
{
    internal static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    [ThreadStatic] internal static List<double>? samples;
    public Vector3 Spot = new(1, 2, 3);
    public Quaternion Turn = Quaternion.Identity;
    public int Hp = 100;

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting) { stream.Write(Clock.Elapsed.TotalSeconds); stream.Write(Hp); stream.Write(Spot); stream.Write(Turn); }
        else
        {
            double sent = stream.Read<double>();
            Hp = stream.Read<int>(); Spot = stream.Read<Vector3>(); Turn = stream.Read<Quaternion>();
            (samples ??= new List<double>()).Add(Clock.Elapsed.TotalSeconds - sent);
        }
    }
}

/// <summary>Server capacity over real UDP on 127.0.0.1: the room server core on one thread, 4-peer rooms each streaming
/// 20 objects at 10 Hz. The load generator multiplexes its clients on a few threads: each client's link is driven (no
/// threads of its own), and each thread reads and writes the sockets of its share in one loop. Prints delivery times
/// (write to read) against the aim, the server thread's busy share and bytes per peer.</summary>
[Config(typeof(NetLoadConfig))]
public class NetUdpLoad
{
    public sealed class NetLoadConfig : ManualConfig
    {
        public NetLoadConfig()
        {
            AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithIterationCount(1).WithWarmupCount(0).WithLaunchCount(1));
        }
    }

    /// <summary>The aim: this many rooms on one server core with delivery p99 under <see cref="AimP99Ms"/>.</summary>
    const int AimRooms = 500;
    const double AimP99Ms = 5;

    [Params(100, 250, 500)]
    public int Rooms;

    [Benchmark]
    public double StreamForThreeSeconds()
    {
        Engine.Reset();
        Log.ToConsole = false;
        Templates.Register("LoadUnit", g => { g.AddComponent<NetworkView>(); g.AddComponent<LoadUnit>(); });
        var transport = new UdpServerTransport("127.0.0.1", 0, 8192);
        var server = new RoomServerCore(transport, new ServerSettings { MaxMessagesPerSecond = 100_000 }) { Info = _ => { }, Warn = _ => { } };
        var stop = new ManualResetEventSlim();
        long busyTicks = 0;
        var serverWaits = new List<double>();
        bool measuring = false;
        var serverThread = new Thread(() =>
        {
            var handled = new List<long>();
            while (!stop.IsSet)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                handled.Clear();
                while (transport.TryReceive(out var e))
                {
                    server.Handle(e);
                    if (e.ArrivalTicks != 0) handled.Add(e.ArrivalTicks);
                }
                server.Flush();
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                if (handled.Count > 0)
                {
                    Interlocked.Add(ref busyTicks, t1 - t0);
                    if (Volatile.Read(ref measuring))
                        lock (serverWaits) foreach (var a in handled) serverWaits.Add((t1 - a) / (double)System.Diagnostics.Stopwatch.Frequency);
                }
                else Thread.SpinWait(20); // hold the core: one server core is what is measured
            }
        }) { IsBackground = true, Name = "room server" };
        serverThread.Start();

        // set up the rooms from this thread
        var clients = new List<RoomClient>();
        void PumpAll(int frames)
        {
            for (int f = 0; f < frames; f++) { foreach (var c in clients) { c.Dispatch(); c.FlushOutgoing(); } Thread.Sleep(2); }
        }
        for (int r = 0; r < Rooms; r++)
        {
            var peers = new List<RoomClient>();
            for (int i = 0; i < 4; i++)
            {
                var c = new RoomClient(() => new UdpClientTransport(driven: true)) { NickName = $"r{r}p{i}" };
                c.Connect("load", "127.0.0.1", transport.Port);
                clients.Add(c);
                peers.Add(c);
            }
            var deadline = LoadUnit.Clock.Elapsed.TotalSeconds + 10;
            while (!peers.All(p => p.IsConnectedAndReady) && LoadUnit.Clock.Elapsed.TotalSeconds < deadline) PumpAll(1);
            peers[0].CreateRoom($"room{r}", new RoomOptions { MaxPlayers = 4 });
            while (!peers[0].InRoom && LoadUnit.Clock.Elapsed.TotalSeconds < deadline) PumpAll(1);
            foreach (var p in peers.Skip(1)) p.JoinRoom($"room{r}");
            while (!peers.All(p => p.InRoom) && LoadUnit.Clock.Elapsed.TotalSeconds < deadline) PumpAll(1);
            foreach (var p in peers) for (int k = 0; k < 5; k++) p.Instantiate("LoadUnit", new Vector3(k, 0, 0), Quaternion.Identity);
        }
        PumpAll(50);
        int inRooms = clients.Count(c => c.InRoom && c.CurrentRoom!.PlayerCount == 4);
        foreach (var c in clients) c.WriteStreams(); // warms the per-type caches before threads share them

        // the load: a few threads each drive the sockets of a share of the clients in one loop
        int workers = Math.Min(6, Math.Max(1, Environment.ProcessorCount / 3));
        var all = new List<double>();
        var bytesBefore = clients.Sum(c => c.StreamBytesSent);
        busyTicks = 0;
        Volatile.Write(ref measuring, true);
        double start = LoadUnit.Clock.Elapsed.TotalSeconds, seconds = 3;
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            var mine = clients.Where((c, i) => i % workers == w).ToList();
            var next = new double[mine.Count];
            var rnd = new System.Random(w);
            for (int i = 0; i < next.Length; i++) next[i] = start + rnd.NextDouble() * 0.1; // rooms not in phase
            LoadUnit.samples = new List<double>();
            while (LoadUnit.Clock.Elapsed.TotalSeconds - start < seconds)
            {
                double now = LoadUnit.Clock.Elapsed.TotalSeconds;
                bool wrote = false;
                for (int i = 0; i < mine.Count; i++)
                {
                    var c = mine[i];
                    c.Dispatch();
                    if (now >= next[i]) { c.WriteStreams(); next[i] += 0.1; c.FlushOutgoing(); wrote = true; }
                }
                if (!wrote) Thread.Yield();
            }
            lock (all) all.AddRange(LoadUnit.samples);
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        double elapsed = LoadUnit.Clock.Elapsed.TotalSeconds - start;
        double busy = busyTicks / (double)System.Diagnostics.Stopwatch.Frequency / elapsed;
        long bytes = clients.Sum(c => c.StreamBytesSent) - bytesBefore;
        stop.Set();
        serverThread.Join();
        foreach (var c in clients) c.Dispose();
        server.Dispose();

        all.Sort();
        serverWaits.Sort();
        static double Q(List<double> l, double q) => l.Count == 0 ? double.NaN : l[Math.Min(l.Count - 1, (int)(q * l.Count))] * 1000;
        double P(double q) => Q(all, q);
        double expected = inRooms * 10 * elapsed * 15; // each peer reads 3 peers x 5 objects a tick
        Console.WriteLine($"// UDP load: {Rooms} rooms ({inRooms} peers seated), {workers} client threads, {elapsed:0.0} s");
        Console.WriteLine($"//   stream reads {all.Count} of about {expected:0}; delivery p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {P(1):0.00} ms");
        Console.WriteLine($"//   in the server (socket arrival to relay handed to the socket): p50 {Q(serverWaits, 0.5):0.000} ms, p99 {Q(serverWaits, 0.99):0.000} ms, max {Q(serverWaits, 1):0.000} ms over {serverWaits.Count} messages");
        Console.WriteLine($"//   server thread busy {busy * 100:0.0}% of one core; each peer sends {bytes / Math.Max(1, inRooms) / elapsed:0} B/s of stream payload");
        bool met = inRooms == Rooms * 4 && P(0.99) < AimP99Ms;
        Console.WriteLine($"//   aim: {AimRooms} rooms with delivery p99 under {AimP99Ms} ms on one server core; {Rooms} rooms: {(met ? "held" : "not held")}");
        return P(0.99);
    }
}
