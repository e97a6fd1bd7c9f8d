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
        for (int i = 0; i < Calls; i++) sender.Rpc("Hit", RpcTarget.Others, i, 0.5f);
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
