using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>A streamed unit that carries its write time, so a reader in the same process measures delivery.</summary>
public sealed class LoadUnit : NetworkedBehaviour
{
    [ThreadStatic] internal static long[]? histogram;
    [ThreadStatic] internal static List<long>? samples;
    /// <summary>When the reader's link was drained before the current pass: a message read now reached its socket after that.</summary>
    [ThreadStatic] internal static long previousDrain;
    public Vector3 Spot = new(1, 2, 3);
    public Quaternion Turn = Quaternion.Identity;
    public int Hp = 100;

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting) { stream.Write(Stopwatch.GetTimestamp()); stream.Write(Hp); stream.Write(Spot); stream.Write(Turn); }
        else
        {
            long sent = stream.Read<long>();
            Hp = stream.Read<int>(); Spot = stream.Read<Vector3>(); Turn = stream.Read<Quaternion>();
            long now = Stopwatch.GetTimestamp();
            if (histogram != null) LoadClients.Count(histogram, now - sent);
            if (samples != null && LoadClients.Sampled(sent)) { samples.Add(sent); samples.Add(now); samples.Add(previousDrain); }
        }
    }
}

/// <summary>Many room clients of one process, driven by a few threads: each client's link has no threads of its own,
/// and each thread reads and writes the sockets of its share in one loop. Four peers a room, five streamed units each.</summary>
public static class LoadClients
{
    /// <summary>Delivery times are counted in buckets of this many microseconds; the last bucket holds everything slower.</summary>
    public const int BucketMicros = 50, Buckets = 4000;

    /// <summary>How many links a pass brings up to date for their timers, besides those it reads.</summary>
    const int TimerLinksPerPass = 8;

    /// <summary>How long the streaming loop runs before the counted seconds.</summary>
    const double WarmUpSeconds = 1.5;

    /// <summary>Whether a read is one of the few reported with its write time, which the benchmark's server also noted
    /// with the times the message reached it and left it: so every hop of those reads is known.</summary>
    public static bool Sampled(long writeTicks) => ((writeTicks >> 10) & 63) == 0;

    /// <summary>Nanoseconds the calling thread has spent runnable but waiting for a core (0 where the system does not say).</summary>
    public static long WaitedForCore()
    {
        try { return long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[1], CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return 0; }
    }

    internal static void Count(long[] histogram, long ticks)
    {
        long micros = ticks * 1_000_000 / Stopwatch.Frequency;
        histogram[Math.Clamp(micros / BucketMicros, 0, Buckets - 1)]++;
    }

    /// <summary>load PORT ROOMS PREFIX THREADS SECONDS: seats the rooms, streams a moment uncounted, prints "ready", waits
    /// for a line on the standard input, streams for the seconds and prints "result SEATED READS BUCKETS LONGEST-PASS-MS COLLECTIONS PAUSED-MS
    /// SEND-BUCKETS SAMPLES WAITED-MS": BUCKETS the delivery histogram (write to read, comma-separated counts),
    /// SEND-BUCKETS that of write to socket send, SAMPLES the sampled reads as comma-separated triples (write time, read
    /// time, when the reader's link was drained before), WAITED-MS the longest time a thread of this process spent
    /// runnable but off its core while streaming.</summary>
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int port = int.Parse(args[1], inv), rooms = int.Parse(args[2], inv);
        string prefix = args[3];
        int threads = int.Parse(args[4], inv);
        double seconds = double.Parse(args[5], inv);
        Log.ToConsole = false;
        // The load's own collections would be counted as delivery time: keep them short and rare (the bench also
        // gives these processes a large young generation).
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        Templates.Register("LoadUnit", g => { g.AddComponent<NetworkView>(); g.AddComponent<LoadUnit>(); });

        var clients = new List<RoomClient>();
        var links = new List<UdpClientTransport>();
        var clock = Stopwatch.StartNew();
        void PumpAll(List<RoomClient> some) { foreach (var c in some) { c.Dispatch(); c.FlushOutgoing(); } Thread.Sleep(1); }
        bool Until(Func<bool> done, double limit)
        {
            double end = clock.Elapsed.TotalSeconds + limit;
            while (!done()) { if (clock.Elapsed.TotalSeconds > end) return false; PumpAll(clients); } // all stay alive meanwhile
            return true;
        }
        for (int r = 0; r < rooms; r++)
        {
            var peers = new List<RoomClient>();
            for (int i = 0; i < 4; i++)
            {
                var link = new UdpClientTransport(driven: true);
                var c = new RoomClient(() => link) { NickName = $"{prefix}{r}p{i}" };
                c.Connect("load", "127.0.0.1", port);
                clients.Add(c);
                links.Add(link);
                peers.Add(c);
            }
            Until(() => peers.All(p => p.IsConnectedAndReady), 10);
            peers[0].CreateRoom($"{prefix}{r}", new RoomOptions { MaxPlayers = 4 });
            Until(() => peers[0].InRoom, 10);
            foreach (var p in peers.Skip(1)) p.JoinRoom($"{prefix}{r}");
            Until(() => peers.All(p => p.InRoom), 10);
            foreach (var p in peers) for (int k = 0; k < 5; k++) p.Instantiate("LoadUnit", new Vector3(k, 0, 0), Quaternion.Identity);
        }
        for (int i = 0; i < 50; i++) PumpAll(clients);
        int seated = clients.Count(c => c.InRoom && c.CurrentRoom!.PlayerCount == 4);
        foreach (var c in clients) c.WriteStreams(); // warms the per-type caches before threads share them

        var total = new long[Buckets];
        var sending = new long[Buckets];
        var samples = new List<long>();
        double longestLoop = 0;
        long longestWait = 0;
        // The streaming loop runs uncounted first: its code is compiled and recompiled while it runs, and the runtime
        // stops every thread of the process for that now and then, which would count as delivery time.
        Stream(WarmUpSeconds, counted: false);
        // and the counted seconds start from an empty young generation (the bench makes it large enough for them)
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Console.WriteLine($"ready {seated}");
        Console.Out.Flush();

        // keep the links alive until the go
        var go = new ManualResetEventSlim();
        new Thread(() => { Console.ReadLine(); go.Set(); }) { IsBackground = true }.Start();
        while (!go.IsSet) PumpAll(clients);

        int gcs = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        Stream(seconds, counted: true);

        void Stream(double forSeconds, bool counted)
        {
            double start = clock.Elapsed.TotalSeconds;
            var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
            {
                var mine = Enumerable.Range(0, clients.Count).Where(i => i % threads == w).ToList();
                var waiter = new DrivenLinks();
                for (int k = 0; k < mine.Count; k++) waiter.Add(links[mine[k]], k);
                var readable = new List<int>(mine.Count);
                var next = new double[mine.Count];
                var drained = new long[mine.Count];
                var rnd = new System.Random(w);
                for (int i = 0; i < next.Length; i++) next[i] = start + rnd.NextDouble() * 0.1; // rooms not in phase
                LoadUnit.histogram = counted ? new long[Buckets] : null;
                LoadUnit.samples = counted ? new List<long>(1 << 16) : null;
                var sent = new long[Buckets];
                double longest = 0;
                int cursor = 0;
                long timerTicks = Stopwatch.Frequency / 50;
                long waitedFrom = WaitedForCore();
                void Drain(int k)
                {
                    LoadUnit.previousDrain = drained[k];
                    drained[k] = Stopwatch.GetTimestamp();
                    clients[mine[k]].Dispatch();
                }
                while (clock.Elapsed.TotalSeconds - start < forSeconds)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    // the links with something to read
                    foreach (int k in readable) Drain(k);
                    // and, for their timers and answers, each link at least every 20 ms: a few a pass, as a pass over them
                    // all would hold up the reads of every link behind it (and be counted as their delivery time)
                    long stale = Stopwatch.GetTimestamp() - timerTicks;
                    for (int n = 0, seen = 0; n < TimerLinksPerPass && seen < mine.Count; seen++)
                    {
                        int k = cursor;
                        cursor = cursor + 1 == mine.Count ? 0 : cursor + 1;
                        if (drained[k] < stale) { Drain(k); n++; }
                    }
                    double due = double.MaxValue;
                    for (int k = 0; k < mine.Count; k++)
                    {
                        if (now >= next[k])
                        {
                            // write to socket: the streams are written, queued and sent inside this
                            var c = clients[mine[k]];
                            long written = Stopwatch.GetTimestamp();
                            c.WriteStreams();
                            c.FlushOutgoing();
                            Count(sent, Stopwatch.GetTimestamp() - written);
                            next[k] += 0.1;
                        }
                        due = Math.Min(due, next[k]);
                    }
                    double after = clock.Elapsed.TotalSeconds;
                    longest = Math.Max(longest, after - now);
                    // woken at least every millisecond for the timers' share
                    double wait = Math.Min(due - after, 0.001);
                    waiter.Wait(TimeSpan.FromSeconds(Math.Max(0, wait)), readable);
                }
                long waited = WaitedForCore() - waitedFrom;
                if (!counted) return;
                lock (total)
                {
                    longestWait = Math.Max(longestWait, waited);
                    for (int i = 0; i < Buckets; i++) { total[i] += LoadUnit.histogram![i]; sending[i] += sent[i]; }
                    samples.AddRange(LoadUnit.samples!);
                    longestLoop = Math.Max(longestLoop, longest);
                }
            }) { IsBackground = true }).ToList();
            foreach (var t in workers) t.Start();
            foreach (var t in workers) t.Join();
        }
        // what the load itself cost: its slowest pass (reads and writes, waits left out), and its collections
        var inv2 = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv2, $"result {seated} {total.Sum()} {string.Join(",", total)} {longestLoop * 1000:0.0} {GC.CollectionCount(0) - gcs} {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0.0} {string.Join(",", sending)} {(samples.Count == 0 ? "-" : string.Join(",", samples))} {longestWait / 1e6:0.0}"));
        Console.Out.Flush();
        foreach (var c in clients) c.Dispose();
        return 0;
    }
}
