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

/// <summary>Server capacity over real UDP on 127.0.0.1: the room server core alone on one thread of this process, 4-peer
/// rooms each streaming 20 objects at 10 Hz, the clients in a few load processes (tests/NetProbe "load"), each driving
/// its clients' links from a few threads. The server runs the room server program's own loop. Prints delivery times
/// (write to read) against the aim, each hop of a delivery apart (from sampled reads joined by their write time with the
/// server's notes), the server thread's busy share, what the server relayed, the collections of the server's process
/// and of the load processes, how long the threads were runnable without a core and the host's steal, and the
/// machine's load average.</summary>
[Config(typeof(NetLoadConfig))]
public class NetUdpLoad
{
    public sealed class NetLoadConfig : ManualConfig
    {
        public NetLoadConfig()
        {
            AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithIterationCount(1).WithWarmupCount(0).WithLaunchCount(1));
            // a run's time is the load's seconds and its setting up: what it measures is in these columns instead
            HideColumns("Mean", "Error", "StdDev");
            AddColumn(new Figure("p99 ms", "delivery p99, write to read", r => double.IsPositiveInfinity(r.P99) ? "over 200" : r.P99.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)),
                new Figure("Busy", "the server thread's busy share of one core", r => (r.Busy * 100).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%"),
                new Figure("Sends p99 ms", "time a pass's sends take, p99", r => r.SendP99.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)),
                new Figure("Load", "the machine's load average (1, 5, 15 minutes) while measured", r => r.Load));
        }
    }

    /// <summary>What one case measured, for the summary's columns.</summary>
    public sealed record Measured(double P99, double Busy, double SendP99, string Load);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Measured> measured = new();

    sealed class Figure(string name, string legend, Func<Measured, string> value) : BenchmarkDotNet.Columns.IColumn
    {
        public string Id => "NetUdpLoad." + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public BenchmarkDotNet.Columns.ColumnCategory Category => BenchmarkDotNet.Columns.ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public BenchmarkDotNet.Columns.UnitType UnitType => BenchmarkDotNet.Columns.UnitType.Dimensionless;
        public string Legend => legend;
        public bool IsDefault(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase c) => false;
        public bool IsAvailable(BenchmarkDotNet.Reports.Summary summary) => true;
        public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase c) =>
            c.Parameters["Rooms"] is int rooms && measured.TryGetValue(rooms, out var r) ? value(r) : "";
        public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase c, BenchmarkDotNet.Reports.SummaryStyle style) => GetValue(summary, c);
    }

    /// <summary>The aim: this many rooms on one server core with delivery p99 under <see cref="AimP99Ms"/>.</summary>
    const int AimRooms = 500;
    const double AimP99Ms = 5;
    const int RoomsPerProcess = 125, ThreadsPerProcess = 2;
    const double Seconds = 3;
    const int BucketMicros = 50; // as the load processes count

    [Params(100, 250, 500, 1000)]
    public int Rooms;

    /// <summary>Nanoseconds the calling thread has spent runnable but waiting for a core (0 where the system does not say).</summary>
    static long WaitedForCore() => SchedStat(1);

    /// <summary>Nanoseconds the calling thread has spent on a core (0 where the system does not say).</summary>
    static long OnCore() => SchedStat(0);

    static long SchedStat(int field)
    {
        try { return long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[field], System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return 0; }
    }

    /// <summary>Milliseconds the host held this machine's processors from it (steal, summed over them), or -1.</summary>
    static double Steal()
    {
        try
        {
            var cpu = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return long.Parse(cpu[8], System.Globalization.CultureInfo.InvariantCulture) * 10.0; // in hundredths of a second
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or InvalidOperationException) { return -1; }
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Delvers.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root is not above the benchmark");
    }

    static string LoadProbe()
    {
        string root = Root();
        var build = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet", "build tests/NetProbe -c Release -v q --nologo")
        { WorkingDirectory = root, RedirectStandardOutput = true, UseShellExecute = false })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        string dll = Path.Combine(root, "tests", "NetProbe", "bin", "Release", "net10.0", "Delvers.NetProbe.dll");
        if (build.ExitCode != 0 || !File.Exists(dll)) throw new InvalidOperationException("the load probe did not build");
        return dll;
    }

    [Benchmark]
    public double StreamForThreeSeconds()
    {
        string probe = LoadProbe();
        var transport = new UdpServerTransport("127.0.0.1", 0, 8192);
        var server = new RoomServerCore(transport, new ServerSettings { MaxMessagesPerSecond = 100_000 }) { Info = _ => { }, Warn = _ => { } };
        var stop = new ManualResetEventSlim();
        long busyTicks = 0, handledCount = 0, allocatedFrom = -1, allocatedTo = 0, lastArrival = 0, longestArrivalGap = 0, sends = 0, serverWaited = 0, longestSendingPass = 0, longestReadingPass = 0;
        bool measuring = false;
        long serverOnCore = 0, readTicks = 0, handleTicks = 0, sendTicks = 0;
        var serverWaits = new List<double>(1 << 20); // room for every message measured: no growing while measured
        var stamps = new Stamps(1 << 21);
        var sendTimes = new List<double>(1 << 18);
        var loop = new Delvers.RoomServer.ServerLoop(server);
        var serverThread = new Thread(() =>
        {
            // what waits for the next send: arrival times, and the notes taken since the last send
            var unsentArrivals = new List<long>(1 << 16);
            int unsentStamps = 0;
            long noting = 0;
            Action<TransportEvent> seen = e =>
            {
                if (e.Kind != TransportEventKind.Data || e.Data == null || e.ArrivalTicks == 0) return;
                long n0 = System.Diagnostics.Stopwatch.GetTimestamp();
                stamps.Note(e.Data, e.ArrivalTicks);
                if (lastArrival != 0) longestArrivalGap = Math.Max(longestArrivalGap, e.ArrivalTicks - lastArrival);
                lastArrival = e.ArrivalTicks;
                unsentArrivals.Add(e.ArrivalTicks);
                noting += System.Diagnostics.Stopwatch.GetTimestamp() - n0;
            };
            bool wasMeasured = false;
            while (!stop.IsSet)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                bool measured = Volatile.Read(ref measuring);
                if (measured != wasMeasured)
                {
                    // read outside the measured passes: reading the file makes garbage
                    serverWaited = WaitedForCore() - serverWaited;
                    serverOnCore = OnCore() - serverOnCore;
                    (readTicks, handleTicks, sendTicks) = (loop.ReadTicks - readTicks, loop.HandleTicks - handleTicks, loop.SendTicks - sendTicks);
                    wasMeasured = measured;
                }
                noting = 0;
                var (handled, sent) = loop.Pass(measured ? seen : null);
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                if (measured && (handled > 0 || sent))
                {
                    if (allocatedFrom < 0) allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
                    allocatedTo = GC.GetAllocatedBytesForCurrentThread();
                    busyTicks += t1 - t0 - noting; // the benchmark's own notes are not the server's work
                    if (sent) longestSendingPass = Math.Max(longestSendingPass, t1 - t0);
                    else longestReadingPass = Math.Max(longestReadingPass, t1 - t0);
                    handledCount += handled;
                    if (sent)
                    {
                        sends++;
                        // a relay leaves between the start of the pass's sends and its end: the start is what the
                        // relays waited in the server for; how long the sends take is counted apart
                        long sendAt = loop.SendStartedAt;
                        sendTimes.Add((t1 - sendAt) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
                        foreach (var a in unsentArrivals) serverWaits.Add((sendAt - a) / (double)System.Diagnostics.Stopwatch.Frequency);
                        unsentArrivals.Clear();
                        stamps.Relayed(unsentStamps, sendAt);
                        unsentStamps = stamps.Count;
                    }
                }
                // as the room server program does: a pass that found nothing waits on the socket
                if (handled == 0 && !loop.Unsent) transport.Wait(Delvers.RoomServer.ServerLoop.QuietWait);
            }
        }) { IsBackground = true, Name = "room server" };
        serverThread.Start();

        int processes = (Rooms + RoomsPerProcess - 1) / RoomsPerProcess;
        var procs = new List<System.Diagnostics.Process>();
        for (int k = 0; k < processes; k++)
        {
            int rooms = Math.Min(RoomsPerProcess, Rooms - k * RoomsPerProcess);
            var info = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{probe}\" load {transport.Port} {rooms} g{k}r {ThreadsPerProcess} {Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}")
            { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The load's collections count as delivery time: two collector threads shorten each pause.
            info.Environment["DOTNET_gcServer"] = "1";
            info.Environment["DOTNET_GCHeapCount"] = "2";
            // and a young generation that holds what the counted seconds allocate (256 MB), so none falls inside them
            info.Environment["DOTNET_GCgen0size"] = "0x10000000";
            procs.Add(System.Diagnostics.Process.Start(info)!);
        }
        int seated = 0;
        foreach (var p in procs)
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("ready ", StringComparison.Ordinal)) { }
            if (line != null) seated += int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
        }
        long relayedBefore = server.RelayedCount;
        var latencyBefore = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        int serverGcs = GC.CollectionCount(0);
        long processAllocated = GC.GetTotalAllocatedBytes(true);
        var serverPaused = GC.GetTotalPauseDuration();
        double stealFrom = Steal();
        Volatile.Write(ref measuring, true);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        foreach (var p in procs) { p.StandardInput.WriteLine("go"); p.StandardInput.Flush(); }
        var histogram = new long[4000];
        var sendHistogram = new long[4000];
        var samples = new List<long>();
        long reads = 0;
        double longestPass = 0, paused = 0, loadWaited = 0;
        int collections = 0;
        var results = new List<string>();
        // The server is measured while the load streams, and stopped before the results are read and taken apart:
        // those make garbage of their own, which is not the server's.
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        Volatile.Write(ref measuring, false);
        serverGcs = GC.CollectionCount(0) - serverGcs;
        processAllocated = GC.GetTotalAllocatedBytes(true) - processAllocated;
        double serverPausedMs = (GC.GetTotalPauseDuration() - serverPaused).TotalMilliseconds;
        double measuredSeconds = watch.Elapsed.TotalSeconds;
        double steal = stealFrom < 0 ? -1 : Steal() - stealFrom;
        long relayed = server.RelayedCount - relayedBefore;
        System.Runtime.GCSettings.LatencyMode = latencyBefore;
        foreach (var p in procs)
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("result ", StringComparison.Ordinal)) { }
            if (line != null) results.Add(line);
        }
        foreach (var line in results)
        {
            var parts = line.Split(' ');
            reads += long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            var counts = parts[3].Split(',');
            for (int i = 0; i < counts.Length && i < histogram.Length; i++) histogram[i] += long.Parse(counts[i], System.Globalization.CultureInfo.InvariantCulture);
            longestPass = Math.Max(longestPass, double.Parse(parts[4], System.Globalization.CultureInfo.InvariantCulture));
            collections += int.Parse(parts[5], System.Globalization.CultureInfo.InvariantCulture);
            paused += double.Parse(parts[6], System.Globalization.CultureInfo.InvariantCulture);
            var sending = parts[7].Split(',');
            for (int i = 0; i < sending.Length && i < sendHistogram.Length; i++) sendHistogram[i] += long.Parse(sending[i], System.Globalization.CultureInfo.InvariantCulture);
            loadWaited = Math.Max(loadWaited, double.Parse(parts[9], System.Globalization.CultureInfo.InvariantCulture));
            if (parts[8] != "-") foreach (var v in parts[8].Split(',')) samples.Add(long.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var p in procs) { p.WaitForExit(10_000); p.Dispose(); }
        stop.Set();
        serverThread.Join();
        server.Dispose();

        double Quantile(double q) => HistogramQuantile(histogram, q);
        double HistogramQuantile(long[] histogram, double q)
        {
            long total = histogram.Sum(), want = (long)Math.Ceiling(q * total), seen = 0;
            // the last bucket holds everything slower: past the scale
            for (int i = 0; i < histogram.Length; i++) { seen += histogram[i]; if (seen >= want && total > 0) return i == histogram.Length - 1 ? double.PositiveInfinity : (i + 1) * BucketMicros / 1000.0; }
            return double.NaN;
        }
        serverWaits.Sort();
        double Q(double q) => serverWaits.Count == 0 ? double.NaN : serverWaits[Math.Min(serverWaits.Count - 1, (int)(q * serverWaits.Count))] * 1000;
        double busy = busyTicks / (double)System.Diagnostics.Stopwatch.Frequency / measuredSeconds;
        double expected = seated * 10 * Seconds * 15; // each peer reads 3 peers x 5 objects a tick
        double p99 = Quantile(0.99);
        Console.WriteLine($"// UDP load: {Rooms} rooms (aim {AimRooms}; {seated} peers seated) in {processes} load processes of {ThreadsPerProcess} threads, {Seconds:0.0} s");
        static string Ms(double v) => double.IsPositiveInfinity(v) ? "over 200" : v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"//   stream reads {reads} of about {expected:0}; delivery p50 {Ms(Quantile(0.5))} ms, p99 {Ms(p99)} ms (aim under {AimP99Ms} ms), p99.9 {Ms(Quantile(0.999))} ms (buckets of {BucketMicros} us)");
        sendTimes.Sort();
        double SendQ(double q) => sendTimes.Count == 0 ? double.NaN : sendTimes[Math.Min(sendTimes.Count - 1, (int)(q * sendTimes.Count))];
        Console.WriteLine($"//   in the server (read from its socket to the start of the sends that carry its relays): p50 {Q(0.5):0.000} ms, p99 {Q(0.99):0.000} ms over {handledCount} messages; {relayed} relays in {sends} sends; longest gap between reads of the socket {longestArrivalGap * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.0} ms; longest pass that read only {longestReadingPass * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.00} ms, that sent {longestSendingPass * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.00} ms");
        Console.WriteLine($"//   a pass's sends took p50 {SendQ(0.5):0.000} ms, p99 {SendQ(0.99):0.000} ms, longest {SendQ(1):0.000} ms");
        Console.WriteLine($"//   hops: write to socket send (sender) p50 {Ms(HistogramQuantile(sendHistogram, 0.5))} ms, p99 {Ms(HistogramQuantile(sendHistogram, 0.99))} ms, p99.9 {Ms(HistogramQuantile(sendHistogram, 0.999))} ms");
        foreach (var line in stamps.Hops(samples)) Console.WriteLine($"//   hops: {line}");
        Console.WriteLine($"//   server thread busy {busy * 100:0.0}% of one core (aim: within the one core, reading and sending included); its process: {serverGcs} collections pausing {serverPausedMs:0.0} ms; the load processes: slowest pass over their clients {longestPass:0.0} ms, {collections} collections pausing {paused:0.0} ms in all");
        double perMessage = handledCount == 0 ? 0 : 1.0 / handledCount;
        Console.WriteLine($"//   allocated while measured: the server thread {Math.Max(0, allocatedTo - allocatedFrom) * perMessage:0.0} B a message, its whole process {processAllocated * perMessage:0.0} B a message (this benchmark's own included)");
        double Share(long ticks) => ticks / (double)System.Diagnostics.Stopwatch.Frequency / measuredSeconds * 100;
        Console.WriteLine($"//   the server thread on a core {serverOnCore / 1e9 / measuredSeconds * 100:0.0}% of the time (its waits on the socket not counted); its passes read the socket {Share(readTicks):0.0}%, handled {Share(handleTicks):0.0}%, sent {Share(sendTicks):0.0}% of the time");
        Console.WriteLine($"//   off a core while runnable (time waiting for one): the server thread {serverWaited / 1e6:0.0} ms of {measuredSeconds * 1000:0} ms; the busiest load thread {loadWaited:0.0} ms; the host held the machine's processors {(steal < 0 ? "(unknown)" : $"{steal:0} ms")} in all");
        Console.WriteLine($"//   machine load average while measured: {LoadAverage()}");
        NetUdpLoad.measured[Rooms] = new Measured(p99, busy, SendQ(0.99), LoadAverage());
        bool met = seated == Rooms * 4 && p99 < AimP99Ms;
        Console.WriteLine($"//   aim: {AimRooms} rooms with delivery p99 under {AimP99Ms} ms on one server core; {Rooms} rooms: {(met ? "held" : "not held")}");
        return p99;
    }
}

/// <summary>The write times of the load's units found in the messages the benchmark's server took in, each with when its
/// message was read from the server's socket and when its relays were sent. Joined by write time with the
/// readers' samples, they split a delivery into its hops.</summary>
sealed class Stamps
{
    readonly long[] write, arrival, relay;
    public int Count;

    public Stamps(int capacity)
    {
        write = new long[capacity];
        arrival = new long[capacity];
        relay = new long[capacity];
    }

    /// <summary>A unit writes its time as 8 little-endian bytes: any such value of the last two seconds is one.</summary>
    public void Note(byte[] data, long arrivalTicks)
    {
        long low = arrivalTicks - 2 * System.Diagnostics.Stopwatch.Frequency;
        for (int i = 0; i + 8 <= data.Length && Count < write.Length; i++)
        {
            long v = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(i, 8));
            if (v <= low || v > arrivalTicks) continue;
            write[Count] = v;
            arrival[Count] = arrivalTicks;
            Count++;
            i += 7;
        }
    }

    /// <summary>The relays of everything noted since <paramref name="from"/> were handed to the socket at <paramref name="at"/>.</summary>
    public void Relayed(int from, long at)
    {
        for (int i = from; i < Count; i++) relay[i] = at;
    }

    /// <summary>Percentiles of each hop over the samples (triples of write time, read time, the reader's previous drain).</summary>
    public IEnumerable<string> Hops(List<long> samples)
    {
        var index = new Dictionary<long, int>(Count);
        for (int i = 0; i < Count; i++) index.TryAdd(write[i], i);
        var toServer = new List<double>();
        var inServer = new List<double>();
        var toReader = new List<double>();
        var total = new List<double>();
        var missed = new List<double>();
        int taken = samples.Count / 3;
        static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        for (int k = 0; k + 2 < samples.Count; k += 3)
        {
            long w = samples[k], r = samples[k + 1], drained = samples[k + 2];
            if (!index.TryGetValue(w, out int j) || relay[j] == 0) continue;
            toServer.Add(Ms(arrival[j] - w));
            inServer.Add(Ms(relay[j] - arrival[j]));
            toReader.Add(Ms(r - relay[j]));
            total.Add(Ms(r - w));
            // the reader drained its link after the server began the relay's sends, yet the message was not there yet
            if (drained > relay[j]) missed.Add(Ms(drained - relay[j]));
        }
        static string Of(List<double> v)
        {
            if (v.Count == 0) return "none";
            v.Sort();
            double Q(double q) => v[Math.Min(v.Count - 1, (int)(q * v.Count))];
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"p50 {Q(0.5):0.00} ms, p99 {Q(0.99):0.00} ms, p99.9 {Q(0.999):0.00} ms");
        }
        yield return $"{total.Count} of {taken} sampled reads joined to the server's notes";
        yield return $"sender's write to the server's read of its socket: {Of(toServer)}";
        yield return $"server's read to the start of the sends carrying its relays: {Of(inServer)}";
        yield return $"server's send to the reader's read: {Of(toReader)}";
        yield return $"write to read (the joined samples): {Of(total)}";
        double share = total.Count == 0 ? 0 : missed.Count * 100.0 / total.Count;
        yield return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"not yet at the reader when it drained after the server's send: {share:0.0}% of reads, late by {Of(missed)}");
    }
}
