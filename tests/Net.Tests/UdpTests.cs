/*
 * Drives the room server and its UDP transport through real loopback sockets, from binding and
 * connecting to relaying, fuzzing and link timeouts. Nothing moves unless both ends are pumped: a
 * server turn is Poll then Flush, run inline or on a background thread, while the test thread
 * pumps the clients inside waiting helpers that give up after a time limit. Well-behaved peers are
 * RoomClient objects; the others write raw messages straight to a transport, which lets them send
 * bytes no proper client would. Tests with a serving thread stop and join it before the core is
 * disposed or polled by hand.
 */
using System.Diagnostics;
using Delvers.Net;
using Xunit;
using Xunit.Abstractions;

namespace Delvers.Tests;

/// <summary>The room server over real UDP sockets on this machine.</summary>
public class UdpTests
{
    readonly ITestOutputHelper output;
    public UdpTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Whether a client reaches a connection to the host within the time.</summary>
    static bool Connects(string host, int port, RoomServerCore core, double seconds = 1.5)
    {
        // Both ends run on the calling thread, so callers start no serving thread for this core. A
        // refused address costs the whole wait, since only the lack of a Connected event tells it
        // apart.
        using var c = new UdpClientTransport();
        c.Connect(host, port);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            c.Poll();
            // The handshake needs turns from both ends, so the server is polled in the same loop;
            // without this even a listening address would time out.
            core.Poll();
            while (c.TryReceive(out var e)) if (e.Kind == TransportEventKind.Connected) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Theory]
    [InlineData("127.0.0.1", true, false)]
    [InlineData("::1", false, true)]
    [InlineData("127.0.0.1,::1", true, true)]
    public void TheServerAnswersOnlyWhereItWasToldToListen(string bind, bool onIPv4, bool onIPv6)
    {
        // Port 0 lets the system choose a free port, so runs do not collide; the number chosen is
        // read back from transport.Port.
        var transport = new UdpServerTransport(bind, 0);
        using var core = new RoomServerCore(transport) { Info = _ => { } };
        Assert.Equal(onIPv4, Connects("127.0.0.1", transport.Port, core));
        // The same port is tried on both families, so a false here means that family has no
        // listener, not that the port differs.
        Assert.Equal(onIPv6, Connects("::1", transport.Port, core));
    }

    /// <summary>
    /// The rows cover two IPv4 addresses, two IPv6 addresses and a host name in place of a numeric
    /// address. One address of each family together is legal, as the listening test shows.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1,10.0.0.2")]
    [InlineData("::1,::2")]
    [InlineData("localhost")]
    [InlineData("")]
    public void ABindOfMoreThanOneAddressOfAFamilyOrNoAddressIsAnError(string bind) =>
        Assert.Throws<ArgumentException>(() => UdpServerTransport.ParseBind(bind));

    // Closing the link right after the leave could overtake it: the room then saw a drop, not a leave.
    [Fact]
    public void DisconnectingFromARoomIsHeardAsALeaveNotADrop()
    {
        var transport = new UdpServerTransport("127.0.0.1", 0);
        // The serving thread adds log lines while the test thread searches them, so the collection
        // must allow both at once; enumerating a plain List during an Add could throw.
        var heard = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var core = new RoomServerCore(transport) { Info = heard.Enqueue };
        using var stop = new CancellationTokenSource();
        var serving = new Thread(() =>
        {
            // Flush follows Poll so that answers to what was just read leave in the same turn.
            while (!stop.IsCancellationRequested) { core.Poll(); core.Flush(); Thread.Sleep(1); }
        }) { IsBackground = true, Name = "room server" };
        serving.Start();
        // The finally joins the thread before the using declarations dispose the token source and
        // then the core, so the loop cannot touch either after disposal.
        try
        {
            // An ordering race need not show on the first try, so four clients in turn each make,
            // leave and close a room of their own.
            for (int i = 0; i < 4; i++)
            {
                var c = new RoomClient(new UdpClientTransport()) { NickName = $"P{i}" };
                var sw = Stopwatch.StartNew();
                // The stopwatch is shared by both waits of a round, so connecting and creating the
                // room have 10 seconds together. The client is pumped only here, which matters for
                // the close below.
                bool Until(Func<bool> done)
                {
                    while (!done()) { if (sw.Elapsed.TotalSeconds > 10) return false; c.Dispatch(); c.Flush(sw.Elapsed.TotalSeconds); Thread.Sleep(2); }
                    return true;
                }
                c.Connect("1.0", "127.0.0.1", transport.Port);
                Assert.True(Until(() => c.IsConnectedAndReady));
                c.CreateRoom($"r{i}", new RoomOptions { MaxPlayers = 4 });
                Assert.True(Until(() => c.InRoom));
                // as the game does on quit: the leave, then at once the close
                c.LeaveRoom();
                // No Dispatch or Flush by the test comes between the two calls, so the leave has
                // to get out as part of disconnecting.
                c.Disconnect();
                // The wait accepts a line about this room with any reason in the brackets, and the
                // assertion then demands "left". A drop thus fails at once with the lines heard,
                // instead of using up the 5 seconds.
                var wait = Stopwatch.StartNew();
                while (!heard.Any(l => l.Contains($"\"r{i}\" (")) && wait.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
                Assert.Contains(heard, l => l.Contains($"\"r{i}\" (left)"));
            }
        }
        finally { stop.Cancel(); serving.Join(); }
    }

    /// <summary>A hostile peer on its own socket: joins the room, then sends what the fuzz writes.</summary>
    sealed class Hostile : IDisposable
    {
        public readonly UdpClientTransport Link = new();
        /// <summary>
        /// Set by the first Connected event and not cleared again, so it tells that the link came
        /// up once, not that it is still up.
        /// </summary>
        public bool Connected;
        public int Received;
        /// <summary>When set, what arrives is kept here too.</summary>
        public List<byte[]>? Kept;

        /// <summary>
        /// Empties the queue on each call. With Kept null the data is let go, which keeps a long
        /// fuzz from piling up received bytes in the test's own heap.
        /// </summary>
        public void Pump()
        {
            Link.Poll();
            while (Link.TryReceive(out var e))
            {
                if (e.Kind == TransportEventKind.Connected) Connected = true;
                else { Received++; if (e.Data != null) Kept?.Add(e.Data); }
            }
        }

        public void Dispose() => Link.Dispose();
    }

    /// <summary>The writer makes the room and the reader joins it; <paramref name="until"/> pumps everything until a
    /// condition holds (false when it never did).</summary>
    static void SeatWriterAndReader(Hostile writer, Hostile reader, int port, string room, Func<bool> roomMade, Func<Func<bool>, bool> until)
    {
        // Needs reader.Kept to be set, because the join is confirmed by finding a Joined message
        // there. The until passed in must pump both peers and see that the server is served.
        writer.Link.Connect("127.0.0.1", port);
        reader.Link.Connect("127.0.0.1", port);
        Assert.True(until(() => writer.Connected && reader.Connected));
        writer.Link.Send(Hand.M(Op.Hello, w => { w.WriteString("1.0"); w.WriteString("W"); w.WriteString(""); }), true);
        writer.Link.Send(Hand.M(Op.CreateRoom, m =>
        {
            // The fields carry no names, so the order and types of these writes are the format;
            // moving one shifts the meaning of all that follow.
            m.WriteString("W"); m.WriteValue(new Properties()); m.WriteString(room); m.WriteString("");
            m.WriteByte(4); m.WriteBool(true); m.WriteBool(true); m.WriteBool(false); m.WriteValue(new Properties()); m.WriteCount(0); m.WriteCount(0);
        }), true);
        writer.Link.Flush();
        // The two peers use separate links, with no order between them, so the join is sent only
        // once the room exists.
        Assert.True(until(roomMade));
        reader.Link.Send(Hand.M(Op.Hello, w => { w.WriteString("1.0"); w.WriteString("R"); w.WriteString(""); }), true);
        reader.Link.Send(Hand.M(Op.JoinRoom, m => { m.WriteString("R"); m.WriteValue(new Properties()); m.WriteString(room); }), true);
        reader.Link.Flush();
        Assert.True(until(() => reader.Kept!.Any(d => d[0] == (byte)Op.Joined)));
    }

    // With thousands of links a flush sends for the links given something, and walks them all only now and then.
    [Fact]
    public void BetweenWalksAFlushStillSendsRelaysAndAnswers()
    {
        Assert.True(UdpServerTransport.SendsPerLink, "this build of the socket library lets a flush send for one link");
        var transport = new UdpServerTransport("127.0.0.1", 0);
        using var core = new RoomServerCore(transport) { Info = _ => { } };
        using var writer = new Hostile();
        using var reader = new Hostile { Kept = new List<byte[]>() };
        var sw = Stopwatch.StartNew();
        // With serve false only the peers are pumped, so the server sends nothing beyond what the
        // test flushes itself. All waits share one 10 second limit counted from the start of the
        // test.
        bool Until(Func<bool> done, bool serve = true)
        {
            while (!done())
            {
                if (sw.Elapsed.TotalSeconds > 10) return false;
                if (serve) { core.Poll(); core.Flush(); }
                writer.Pump(); reader.Pump(); Thread.Sleep(1);
            }
            return true;
        }
        // The lambda is needed because Until has an optional parameter and so does not convert
        // directly to the delegate type.
        SeatWriterAndReader(writer, reader, transport.Port, "walks", () => core.RoomCount == 1, d => Until(d));

        // From here on no flush walks: what reaches the peers went out for their own links alone.
        transport.WalkEvery = TimeSpan.FromHours(1);
        core.Flush();
        // Streams already received are counted first, so that an earlier one cannot satisfy the
        // check after the loop.
        int streamsBefore = reader.Kept!.Count(d => d[0] == (byte)Op.StreamOut);
        // Streams are unreliable, so twenty are sent and a single relayed one is enough. The
        // server's turn comes right after each send, while no walk is due.
        for (int n = 0; n < 20; n++)
        {
            // The head names view 7 and a length of 4, matching the four bytes written after it.
            // The running value last starts at 0 for each message, on reading as on writing.
            writer.Link.Send(Hand.M(Op.Stream, w => { w.WriteCount(1); w.WriteByte(0); int last = 0; StreamEntry.WriteHead(w, ref last, 7, 4); w.WriteBytes(new byte[] { 1, 2, 3, (byte)n }); }), false);
            writer.Link.Flush();
            Thread.Sleep(1);
            core.Poll(); core.Flush();
        }
        // The server is not served during this wait, so a stream that arrives must have left in
        // one of the loop's own flushes.
        Assert.True(Until(() => reader.Kept.Count(d => d[0] == (byte)Op.StreamOut) > streamsBefore, serve: false), "no stream was relayed between walks");
        // a reliable request is answered (and acknowledged) in the flush of the pass that read it
        reader.Link.Send(Hand.M(Op.Ping, w => w.WriteDouble(1.5)), true);
        reader.Link.Flush();
        // Here the condition itself gives the server one Poll and one Flush per pass; serve stays
        // false so that no second turn is added.
        Assert.True(Until(() => { core.Poll(); core.Flush(); return reader.Kept.Any(d => d[0] == (byte)Op.Pong); }, serve: false), "the ping was not answered between walks");
    }

    // The server hands each message's bytes back to its link once handled, for a later message of the same length.
    [Fact]
    public void StreamsOfOneLengthInARowAreEachRelayedWithTheirOwnBytes()
    {
        var transport = new UdpServerTransport("127.0.0.1", 0);
        using var core = new RoomServerCore(transport) { Info = _ => { } };
        using var stop = new CancellationTokenSource();
        var serving = new Thread(() =>
        {
            while (!stop.IsCancellationRequested) { core.Poll(); core.Flush(); Thread.Sleep(1); }
        }) { IsBackground = true, Name = "room server" };
        serving.Start();
        using var writer = new Hostile();
        using var reader = new Hostile { Kept = new List<byte[]>() };
        var sw = Stopwatch.StartNew();
        bool Until(Func<bool> done)
        {
            while (!done()) { if (sw.Elapsed.TotalSeconds > 10) return false; writer.Pump(); reader.Pump(); Thread.Sleep(1); }
            return true;
        }
        try
        {
            SeatWriterAndReader(writer, reader, transport.Port, "same", () => core.RoomCount == 1, Until);

            // The master streams a scene view: every message has the same length, each its own bytes.
            static byte[] Entry(int n) => Enumerable.Range(0, 24).Select(i => (byte)(n * 7 + i)).ToArray();
            // Must not exceed 256 for the entries to stay distinct. An entry's first byte is n * 7
            // modulo 256, which first repeats at n = 256: Entry(0) starts with 0, Entry(36) with
            // 252 and Entry(37) with 3. A relayed payload therefore names exactly one message.
            const int Messages = 200;
            for (int n = 0; n < Messages; n++)
            {
                var e = Entry(n);
                writer.Link.Send(Hand.M(Op.Stream, w => { w.WriteCount(1); w.WriteByte(0); int last = 0; StreamEntry.WriteHead(w, ref last, 7, e.Length); w.WriteBytes(e); }), false);
                writer.Link.Flush();
                // A short pause after every tenth message gives the serving thread time to read
                // and empties the peers' queues during the burst.
                if (n % 10 == 0) { writer.Pump(); reader.Pump(); Thread.Sleep(1); }
            }
            int Relayed() => reader.Kept.Count(d => d[0] == (byte)Op.StreamOut);
            // The result is ignored on purpose: if any stream is lost the count never reaches 200,
            // the wait ends at the time limit, and the checks below judge what did arrive.
            Until(() => Relayed() >= Messages);

            var seen = new HashSet<int>();
            foreach (var d in reader.Kept.Where(d => d[0] == (byte)Op.StreamOut))
            {
                // Reading starts at index 1, past the op byte, so the length is one less. The
                // header fields must be read in order to reach the entry, though their values are
                // not checked.
                var r = new NetReader(d, 1, d.Length - 1);
                r.ReadInt(); r.ReadByte(); r.ReadDouble();
                Assert.Equal(1, r.ReadCount(16));
                r.ReadByte();
                int last = 0;
                var (view, len) = StreamEntry.ReadHead(r, ref last);
                Assert.Equal(7, view);
                var got = r.ReadBytes(len);
                // The fallback is -1 because 0 is a valid message number.
                int match = Enumerable.Range(0, Messages).FirstOrDefault(k => Entry(k).AsSpan().SequenceEqual(got), -1);
                Assert.True(match >= 0, $"a relayed stream carries bytes no message had: {Convert.ToHexString(got)}");
                // Bytes reused too early could also turn one message into a copy of another, which
                // would match a real entry; the set catches that case.
                Assert.True(seen.Add(match), $"message {match} was relayed twice");
            }
            // unreliable, but on this machine's loopback nearly all arrive
            Assert.True(seen.Count > Messages / 2, $"only {seen.Count} of {Messages} streams arrived");
        }
        finally { stop.Cancel(); serving.Join(); }
    }

    [Fact]
    public void HandedBackArraysAreReusedOnlyAtTheirOwnLengthAndOnlyAFewOfEach()
    {
        var pool = new ExactLengthPool();
        var a = pool.Rent(100);
        Assert.Equal(100, a.Length);
        pool.Return(a);
        Assert.NotSame(a, pool.Rent(101));
        Assert.Same(a, pool.Rent(100));
        Assert.NotSame(a, pool.Rent(100)); // handed out once only

        // Past the bytes it keeps, and beyond the longest pooled, arrays are left to the collector.
        const int Length = 2048, Fit = ExactLengthPool.Budget / Length;
        // The pool is empty here, since the array returned above was rented out again. Five arrays
        // more than the budget holds are returned, so exactly Fit should be kept.
        var many = Enumerable.Range(0, Fit + 5).Select(_ => new byte[Length]).ToArray();
        foreach (var m in many) pool.Return(m);
        // Arrays are told apart by reference, as their contents are all the same zero bytes.
        var mine = new HashSet<byte[]>(many, ReferenceEqualityComparer.Instance);
        var back = Enumerable.Range(0, Fit + 5).Select(_ => pool.Rent(Length)).ToArray();
        Assert.Equal(Fit, back.Count(mine.Contains));
        var big = new byte[ExactLengthPool.MaxLength + 1];
        pool.Return(big);
        Assert.NotSame(big, pool.Rent(big.Length));
        Assert.Empty(pool.Rent(0));
    }

    [Fact]
    public void ABoundedFuzzFromSeveralPeersKeepsTheServersMemoryBoundedAndGoodPeersTalkingInOrder()
    {
        Log.ToConsole = false;
        // The whole fuzz is 3000 rounds of 4 peers, 12,000 packets, so even within one second it
        // stays far below this limit and the packets reach the message handling.
        var settings = new ServerSettings { MaxMessagesPerSecond = 200_000 };
        var transport = new UdpServerTransport("127.0.0.1", 0);
        int port = transport.Port;
        var core = new RoomServerCore(transport, settings) { Info = _ => { }, Warn = _ => { } };
        using var stop = new CancellationTokenSource();
        var serving = new Thread(() =>
        {
            while (!stop.IsCancellationRequested) { core.Poll(); core.Flush(); Thread.Sleep(1); }
        }) { IsBackground = true, Name = "room server" };
        serving.Start();

        var good = new[] { new RoomClient(new UdpClientTransport()) { NickName = "A" }, new RoomClient(new UdpClientTransport()) { NickName = "B" } };
        var heard = new[] { new List<int>(), new List<int>() };
        var clock = Stopwatch.StartNew();
        void PumpGood()
        {
            foreach (var c in good) { c.Dispatch(); c.Flush(clock.Elapsed.TotalSeconds); }
        }
        bool Until(Func<bool> done, double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.Elapsed.TotalSeconds > seconds) return false;
                PumpGood();
                Thread.Sleep(2);
            }
            return true;
        }
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one variable i shared by all its lambdas, and it is 2 by the time
            // events arrive, which would index past the end of heard. The copy k keeps each
            // client's own index.
            int k = i;
            good[i].DeclareEvent(1, From.Any);
            good[i].EventReceived += (code, content, _) => { if (code == 1) heard[k].Add((int)content!); };
            good[i].Connect("1.0", "127.0.0.1", port);
        }
        Assert.True(Until(() => good.All(c => c.IsConnectedAndReady), 10), "the good peers did not connect");
        // Seven peers join this room in the end, two good, four hostile and one latecomer, so
        // MaxPlayers must not shut any of them out.
        good[0].CreateRoom("fuzz", new RoomOptions { MaxPlayers = 0 });
        Assert.True(Until(() => good[0].InRoom, 10));
        good[1].JoinRoom("fuzz");
        Assert.True(Until(() => good[1].InRoom && good[0].PlayerList.Length == 2, 10));

        var hostiles = Enumerable.Range(0, 4).Select(_ => new Hostile()).ToArray();
        foreach (var h in hostiles) h.Link.Connect("127.0.0.1", port);
        Assert.True(Until(() => { foreach (var h in hostiles) h.Pump(); return hostiles.All(h => h.Connected); }, 10), "the hostile peers did not connect");
        for (int i = 0; i < hostiles.Length; i++)
        {
            hostiles[i].Link.Send(Hand.M(Op.Hello, w => { w.WriteString("1.0"); w.WriteString($"H{i}"); w.WriteString(""); }), true);
            hostiles[i].Link.Send(Hand.M(Op.JoinRoom, w => { w.WriteString($"H{i}"); w.WriteValue(new Properties()); w.WriteString("fuzz"); }), true);
        }
        // The hostile peers do not interpret what they receive, so their joining is judged by the
        // player list of a good peer.
        Assert.True(Until(() => good[0].PlayerList.Length == 2 + hostiles.Length, 10), "the hostile peers did not join");

        // The baseline is taken with everyone seated, so links and players do not count as growth.
        // The second collection frees what the finalizers released.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long heapBefore = GC.GetTotalMemory(true);

        // well-formed samples to truncate and mutate
        var samples = new[]
        {
            Hand.Call(100_001, "Say", 1, 0, "x"),
            Hand.Event(1, new object?[] { 1, 2.5, "three" }),
            Hand.Create(100_050),
            Hand.Transfer(100_001, 2),
            RawPeer.Stream(100_001, 100_002),
        };
        // The fixed seed repeats the same choices and bytes on each run; only the timing between
        // threads differs.
        var rnd = new System.Random(4321);
        string huge = new string('h', 7000);
        const int PacketsPerPeer = 3000;
        int sent = 0, spoken = 0;
        for (int n = 0; n < PacketsPerPeer; n++)
        {
            foreach (var h in hostiles)
            {
                byte[] p;
                bool reliable = false;
                switch (rnd.Next(10))
                {
                    case 0: p = new byte[rnd.Next(0, 200)]; rnd.NextBytes(p); break;
                    // The upper end of Next is exclusive, so a cut keeps at least the first byte
                    // and drops at least the last.
                    case 1: { var s = samples[rnd.Next(samples.Length)]; p = s[..rnd.Next(1, s.Length)]; break; }
                    // The samples are shared by all rounds, so a clone is changed. The index
                    // starts at 1, which keeps the op byte and sends the damage into the body of a
                    // known message.
                    case 2: { var s = samples[rnd.Next(samples.Length)]; p = (byte[])s.Clone(); p[rnd.Next(1, p.Length)] = (byte)rnd.Next(256); break; }
                    // Passes only in every fortieth round; a 3 drawn in round 41, for example,
                    // falls to the default branch instead.
                    case 3 when n % 40 == 0: p = Hand.RoomProps(new Properties { [$"a{n}"] = huge, [$"b{n}"] = huge, [$"c{n}"] = huge }); reliable = true; break;
                    case 4:
                        // a table of enum values whose type names resolve to nothing
                        p = Hand.M(Op.SetRoomProps, w =>
                        {
                            // The type names contain the round number, so new ones keep coming,
                            // and anything the server kept per unknown name would add to the
                            // measured heap.
                            w.WriteByte(20); w.WriteCount(40);
                            for (int i = 0; i < 40; i++) { w.WriteString($"e{i}"); w.WriteByte(10); w.WriteString($"Nowhere.E{n}x{i}"); w.WriteLong(i); }
                        });
                        break;
                    case 5: p = Hand.M(Op.RequestViewIds, w => w.WriteInt(1000)); break;
                    // About one packet in ten comes here, some 1,200 of 900 bytes or roughly 1 MB,
                    // aimed at the room's event cache, whose size is checked at the end.
                    case 6: p = Hand.Event(9, new byte[900], EventCache.AddToRoomCacheGlobal); reliable = true; break;
                    case 7: p = Hand.Create(rnd.Next()); break;
                    case 8: p = Hand.PlayerProps(rnd.Next(1, 8), new Properties { ["p"] = new string('p', 1000) }); break;
                    default: p = new byte[] { (byte)rnd.Next(24, 256), 1, 2, 3 }; break;
                }
                // The random branch can draw a length of 0, so an empty packet becomes a single
                // zero byte.
                if (p.Length == 0) p = new byte[] { 0 };
                h.Link.Send(p, reliable);
                h.Link.Flush();
                h.Pump();
                sent++;
            }
            // True for n = 0, 20, up to 2980, so each good peer raises 150 events numbered 0 to
            // 149 in the midst of the flood.
            if (n % 20 == 0)
            {
                good[0].RaiseEvent(1, spoken);
                good[1].RaiseEvent(1, spoken);
                spoken++;
                PumpGood();
                Thread.Sleep(1);
            }
        }
        // The outcome is kept rather than asserted here, so that the measurements are printed even
        // when events are missing.
        bool allHeard = Until(() => { foreach (var h in hostiles) h.Pump(); return heard.All(l => l.Count >= spoken); }, 30);

        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long heapAfter = GC.GetTotalMemory(true);
        // The shift by 20 multiplies by 1,048,576, giving 48 MB. The figure covers the whole
        // process, clients included, not the server alone.
        const long Bound = 48L << 20;
        long growth = heapAfter - heapBefore;
        // Once the thread is joined the counters stand still for the report, and the test thread
        // may poll the core itself further down.
        stop.Cancel();
        serving.Join();
        output.WriteLine($"fuzz: {sent} packets from {hostiles.Length} peers; refused {core.RefusedCount} (no row {core.UnlistedCount}), malformed {core.MalformedCount}");
        output.WriteLine($"heap growth over the fuzz: {growth / 1024.0 / 1024.0:0.0} MB (bound {Bound >> 20} MB); the room's cache {core.CacheBytes} bytes (limit {settings.MaxCacheBytes})");
        output.WriteLine($"good peers heard {heard[0].Count} and {heard[1].Count} of {spoken} events");

        Assert.True(allHeard, $"the good peers heard {heard[0].Count} and {heard[1].Count} of {spoken}");
        // Exact equality checks loss, order and repeats together. Each peer hears the numbers
        // once, from the other peer; an echo of its own events would double them.
        Assert.Equal(Enumerable.Range(0, spoken), heard[0]);
        Assert.Equal(Enumerable.Range(0, spoken), heard[1]);
        Assert.True(growth < Bound, $"the heap grew by {growth} bytes");
        Assert.InRange(core.CacheBytes, 0, settings.MaxCacheBytes);
        // Both counters must have moved, or the fuzz did not reach the checks it is meant to
        // exercise.
        Assert.True(core.MalformedCount > 0 && core.RefusedCount > 0);

        // still serving: a newcomer joins the room
        var late = new RoomClient(new UdpClientTransport()) { NickName = "L" };
        late.Connect("1.0", "127.0.0.1", port);
        var sw = Stopwatch.StartNew();
        while (!late.InRoom && sw.Elapsed.TotalSeconds < 10)
        {
            // The serving thread is gone, so the server takes its turns here, between those of the
            // newcomer.
            core.Poll(); core.Flush();
            late.Dispatch(); late.Flush(clock.Elapsed.TotalSeconds);
            // A join can only be asked for once the link is up, so the state is looked at on every
            // pass.
            if (late.State == ClientState.ConnectedToServer) late.JoinRoom("fuzz");
            foreach (var h in hostiles) h.Pump();
            Thread.Sleep(2);
        }
        Assert.True(late.InRoom, "the server stopped serving");
        foreach (var h in hostiles) h.Dispose();
        foreach (var c in good.Append(late)) c.Dispose();
        core.Dispose();
    }

    /// <summary>A link given a short timeout holds while both ends answer, and drops a silent other end in about that time, on either side.</summary>
    [Theory]
    [InlineData(true)]    // a peer that stops answering is gone from the server
    [InlineData(false)]   // a server that stops answering is gone from its client
    public void AShortLinkTimeoutDropsASilentOtherEndInAboutItsTime(bool clientGoesSilent)
    {
        var timeout = TimeSpan.FromSeconds(2);
        // One second is below the range the constructor accepts, so it throws instead of adjusting
        // the value.
        Assert.Throws<ArgumentOutOfRangeException>(() => new UdpClientTransport(linkTimeout: TimeSpan.FromSeconds(1)));
        using var server = new UdpServerTransport("127.0.0.1", 0, linkTimeout: timeout);
        // Silence is produced by not pumping one side, so the client is created as driven and
        // leaves its turns to Run.
        using var client = new UdpClientTransport(driven: true, linkTimeout: timeout);
        var heard = new List<string>();
        // runs the sides given until an event whose line holds the text, or the limit: how long it took, or null
        TimeSpan? Run(bool serverRuns, bool clientRuns, string wanted, double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (serverRuns) { server.Poll(); server.Flush(); }
                if (clientRuns) { client.Poll(); client.Flush(); }
                while (server.TryReceive(out var e)) heard.Add($"server {e.Kind}");
                while (client.TryReceive(out var e)) heard.Add($"client {e.Kind}" + (e.Kind == TransportEventKind.Disconnected ? $" {(DisconnectCause)e.Data![0]}" : ""));
                // The search covers everything heard since the test began, not only this run, so a
                // text already in the list matches at once. Case matters: "client Connected" is
                // not found in "client Disconnected".
                if (heard.Any(h => h.Contains(wanted))) return sw.Elapsed;
                Thread.Sleep(5);
            }
            return null;
        }

        client.Connect("127.0.0.1", server.Port);
        Assert.NotNull(Run(true, true, "client Connected", 5));
        // quiet but living past the timeout: the keep-alive pings hold the link
        Assert.Null(Run(true, true, "Disconnected", 2.5));
        // Run starts its own stopwatch, so the time is counted from the start of the silence. Only
        // client lines carry a cause, so only that side can also be checked for Timeout.
        var dropped = clientGoesSilent ? Run(true, false, "server Disconnected", 8) : Run(false, true, "client Disconnected Timeout", 8);
        Assert.True(dropped != null, "not dropped within 8 s: " + string.Join(", ", heard));
        // the last word before the silence may be up to a ping (a second) old; the default timeout would take 9 s at least
        Assert.InRange(dropped!.Value.TotalSeconds, timeout.TotalSeconds - 1, 8);
        output.WriteLine($"dropped after {dropped.Value.TotalSeconds:0.00} s");
    }
}
