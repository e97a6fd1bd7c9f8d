using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bench;

/// <summary>A practice target for the fight benchmark: an enemy that never falls.</summary>
public sealed class BenchTarget : Unit
{
    public const string TemplateName = "Bench Target";
    public BenchTarget() { team = (int)Teams.Enemy; maxHitpoints = 1e9f; }
    protected override void OnCreate() { base.OnCreate(); team = (int)Teams.Enemy; Active = true; }

    /// <summary>Hits announced on this target, here or by another peer.</summary>
    public int HitsTaken { get; private set; }
    public override void DamageTaken() { base.DamageTaken(); HitsTaken++; }

    public static void RegisterTemplate() => Templates.Register(TemplateName, g =>
    {
        g.Layer = Layers.NameToLayer("Enemy");
        g.AddComponent<NetworkView>();
        var cap = g.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 2f;
        cap.Center = new Vector3(0f, 1f, 0f);
        var t = g.AddComponent<BenchTarget>();
        t.knockbackResistance = 0f;
    });
}

/// <summary>The bare device's copies: empty objects.</summary>
public sealed class BarePool : INetworkPool
{
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("bare " + templateName);
        GameObject.DontDestroyOnLoad(go);
        return go;
    }

    public void Destroy(GameObject gameObject) => GameObject.Destroy(gameObject);
}

/// <summary>
/// Counts what a client sends. Stream batches are split by view, so the player units' share can be told from
/// the master's streams of targets and managers; every other message here (volley calls, hit announcements) is
/// caused by the players.
/// </summary>
public sealed class CountingTransport : IClientTransport
{
    readonly IClientTransport inner;
    public long Total, PlayerStreams, OtherStreams, Calls, StreamBatches;
    public Func<int, bool> IsPlayerView = _ => false;
    /// <summary>Bytes and count of calls by their method's short id, and stream bytes by view; for the breakdown.</summary>
    public readonly Dictionary<ushort, (long bytes, long count)> CallsById = new();
    public readonly Dictionary<int, long> StreamByView = new();
    const byte StreamOp = 16, CallOp = 10;

    public CountingTransport(IClientTransport inner) => this.inner = inner;

    public void Send(byte[] message, bool reliable)
    {
        Total += message.Length;
        if (message.Length > 0 && message[0] == StreamOp)
        {
            var r = new NetReader(message);
            r.ReadByte();
            int n = r.ReadCount(4096);
            r.ReadByte();
            StreamBatches++;
            int header = r.Position;
            int last = 0;
            for (int i = 0; i < n; i++)
            {
                int start = r.Position;
                var (view, len) = StreamEntry.ReadHead(r, ref last);
                r.Skip(len);
                long entry = r.Position - start;
                StreamByView[view] = StreamByView.GetValueOrDefault(view) + entry;
                if (IsPlayerView(view)) PlayerStreams += entry + header / Math.Max(1, n);
                else OtherStreams += entry + header / Math.Max(1, n);
            }
        }
        else
        {
            Calls += message.Length;
            if (message.Length > 1 && message[0] == CallOp)
            {
                var r = new NetReader(message, 1, message.Length - 1);
                ushort id = CallHead.Read(r).methodId;
                var (b, c) = CallsById.GetValueOrDefault(id);
                CallsById[id] = (b + message.Length, c + 1);
            }
        }
        inner.Send(message, reliable);
    }

    public void Connect(string host, int port) => inner.Connect(host, port);
    public bool TryReceive(out TransportEvent e) => inner.TryReceive(out e);
    public void Poll() => inner.Poll();
    public void Flush() => inner.Flush();
    public void Disconnect() => inner.Disconnect();
    public int RoundTripMs => inner.RoundTripMs;
    public void Dispose() => inner.Dispose();
}

/// <summary>
/// Four player units, one on the keyboard and mouse and three on pads, hold fire with the fastest weapon of the
/// list at 40 targets for 600 frames (10 s at 60 frames a second), headless, in an online room of the in-process
/// room server; the pad players strafe while they shoot. The party holds a rate-of-fire upgrade sized in the setup so
/// that the four land 164 hits a second, the rate of a busy online fight. Reports the time per frame, the hits a second and the bytes each peer sends.
/// </summary>
[Config(typeof(NetBenchConfig))]
public class PlayerFightBench
{
    const int Frames = 600;
    /// <summary>Upstream of each peer, the busiest being the master, in bytes a second.</summary>
    const int AimUpstream = 8 * 1024;
    /// <summary>Hits a second the four players land, all told.</summary>
    const double HitRate = 164;
    readonly List<BenchTarget> targets = new();
    HeadlessHost host = null!;
    CountingTransport counter = null!;
    ScriptedDevices devices = null!;
    readonly List<PlayerUnit> units = new();
    double simulated;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.ToConsole = false;
        devices = new ScriptedDevices();
        InputMapping.UseDevices(devices);
        for (int i = 0; i < 3; i++) devices.ConnectGamepad(i);
        InputMapping.Configure();
        Network.Install();
        GameScenes.Register();
        Scenes.Register(GameScenes.MainMenu, 2, () => { });
        BenchTarget.RegisterTemplate();
        var hub = new MemoryHub();
        var server = new RoomServerCore(hub.Server, new ServerSettings { MaxMessagesPerSecond = int.MaxValue / 4 }) { Info = _ => { } };
        Network.AttachServer(server);
        counter = new CountingTransport(hub.CreateClient());
        var client = new RoomClient(counter) { NickName = "bench" };
        Network.UseClient(client);
        RoomManager.Ensure();
        host = new HeadlessHost(1f / 60f);
        Scenes.Load(GameScenes.MainMenu);
        host.Run(2);
        client.Connect("1.0", "", 0);
        host.RunUntil(() => client.IsConnectedAndReady, 600);
        client.CreateRoom("bench", new RoomOptions { MaxPlayers = 4 });
        host.RunUntil(() => client.InRoom, 600);
        // a second device in the room, bare: it receives what this one sends
        var other = new RoomClient(hub.CreateClient()) { NickName = "other", Pool = new BarePool() };
        other.Connect("1.0", "", 0);
        host.RunUntil(() => other.IsConnectedAndReady, 600);
        other.JoinRoom("bench");
        host.RunUntil(() => other.InRoom && client.PlayerList.Length == 2, 600);
        Network.LoadScene(GameScenes.Dungeon);
        host.RunUntil(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && GrandManager.Instance.Initialized, 600);

        var fastest = WeaponManager.GetManager()!.WeaponList.entries
            .Where(e => !e.exclude).Select(e => e.settings)
            .Where(w => w is ProjectileWeaponSettings { projectileSettingArray.Length: > 0 })
            .Select(w => w!)
            .OrderByDescending(w => w.roundsPerMinute * Math.Max(1, w.uses))
            .First();
        Console.WriteLine($"// fastest weapon: {fastest.weaponName} ({fastest.roundsPerMinute} rounds a minute, {fastest.uses} a use)");
        units.Clear();
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(i * 2.5f - 3.75f, 0f, 0f);
            var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, at, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
            pu.Init("P" + i, Rgba.White, null, null, at, Array.Empty<Sounds>());
            pu.GetComponent<CharacterInputHandler>()!.SetControllerId(i);
            InputMapping.GetPlayer(i)!.SetCategoryEnabled("Default", true);
            units.Add(pu);
        }
        targets.Clear();
        for (int k = 0; k < 40; k++)
            targets.Add(Network.InstantiateForRoom(BenchTarget.TemplateName, new Vector3((k % 10) * 2f - 9f, 0f, 8f + (k / 10) * 2.5f), Quaternion.Identity)!.GetComponent<BenchTarget>()!);
        host.Run(2);
        foreach (var pu in units) { pu.Activate(); pu.ChangeWeapon(fastest); }
        var ids = units.Select(u => u.ViewId).ToHashSet();
        counter.IsPlayerView = ids.Contains;

        // the mouse player aims ahead over the targets, the pads aim forward; everyone holds fire
        devices.MousePosition = new Vector2(640f, 560f);
        devices.Press(PointerButton.Left);
        for (int p = 0; p < 3; p++)
        {
            devices.SetAxis(p, PadAxis.RightY, 1f);
            devices.SetAxis(p, PadAxis.RightTrigger, 1f);
        }
        host.Run(60);
        // the weapon's own rate, then the party's rate-of-fire upgrade that brings it to the fight's; shots take a while
        // to land, so the rate is measured again after each change. Shots leave on frames, so the rate moves in steps:
        // the first step at or above the aim is kept.
        var party = UpgradeManager.globalPlayerUpgrades;
        double own = 0;
        for (int round = 0; round < 6; round++)
        {
            int before = HitsTaken;
            Play(600);
            double rate = (HitsTaken - before) / 10.0;
            if (round == 0) own = rate;
            else if (rate >= HitRate && rate < HitRate * 1.25) break;
            party.rateOfFireMultiplier *= rate < HitRate ? Math.Max(1.05f, (float)(HitRate / Math.Max(1, rate))) : (float)(HitRate / rate);
            party.version++;
            Play(60);
        }
        Console.WriteLine($"// the weapon alone lands {own:0} hits a second; a rate-of-fire upgrade of x{party.rateOfFireMultiplier:0.00} for the party");
    }

    int HitsTaken => targets.Sum(t => t.HitsTaken);

    [IterationSetup]
    public void Mark()
    {
        mark = (counter.Total, counter.PlayerStreams, counter.OtherStreams, counter.Calls, Network.Client.StreamTicks);
        hitsMark = HitsTaken;
        counter.CallsById.Clear();
        counter.StreamByView.Clear();
        simulated = 0;
    }

    (long total, long player, long other, long calls, long ticks) mark;
    int hitsMark;

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FightFrame()
    {
        Play(Frames);
        simulated += Frames / 60.0;
    }

    int frame;

    /// <summary>Steps the fight; the pad players strafe side to side, a second each way, as players do while they shoot.</summary>
    void Play(int n)
    {
        for (int f = 0; f < n; f++, frame++)
        {
            if (frame % 60 == 0)
                for (int p = 0; p < 3; p++) devices.SetAxis(p, PadAxis.LeftX, (frame / 60 + p) % 2 == 0 ? 0.6f : -0.6f);
            host.Step();
        }
    }

    /// <summary>
    /// Calls are counted per second of game time; streams are written ten times a second of real time, which a headless
    /// run outpaces, so their bytes are taken per stream write (whether it sent anything or left every view out) and
    /// counted at that rate.
    /// </summary>
    [IterationCleanup]
    public void Report()
    {
        double seconds = Math.Max(simulated, 1e-9);
        long ticks = Math.Max(1, Network.Client.StreamTicks - mark.ticks);
        double rate = Network.Client.StreamRate;
        double calls = (counter.Calls - mark.calls) / seconds;
        double playerStreams = (counter.PlayerStreams - mark.player) / (double)ticks * rate;
        double otherStreams = (counter.OtherStreams - mark.other) / (double)ticks * rate;
        int flying = GameObject.FindObjectsOfType<Projectile>().Count(p => p.AbleToHit);
        Console.WriteLine($"// {(HitsTaken - hitsMark) / seconds:0} hits a second (aimed at {HitRate:0})");
        Console.WriteLine($"// upstream: calls {calls:0} B/s, player unit streams {playerStreams:0} B/s, targets' and managers' streams {otherStreams:0} B/s (master only); " +
                          $"a peer of one unit sends {(calls + playerStreams) / 4:0} B/s; {flying} projectiles in flight");
        // In a room of four devices of one unit each, every device sends its unit's share and the master the room's
        // streams besides; this one device playing all four sends the whole.
        double unitShare = (calls + playerStreams) / 4, master = unitShare + otherStreams, device = calls + playerStreams + otherStreams;
        Console.WriteLine($"// upstream per peer of a four-peer room: the master {master:0} B/s, another peer {unitShare:0} B/s; aim under {AimUpstream} B/s: " +
                          $"{(master < AimUpstream ? "held" : "not held")} (this one device of four units sends {device:0} B/s)");
    }

    /// <summary>One plain run: setup, a warm-up, then 600 timed frames.</summary>
    public static void RunOnce()
    {
        var b = new PlayerFightBench();
        b.Setup();
        b.Mark();
        b.FightFrame();
        b.Mark();
        var sw = Stopwatch.StartNew();
        b.FightFrame();
        sw.Stop();
        Console.WriteLine($"// {Frames} frames: {sw.Elapsed.TotalMilliseconds / Frames:0.000} ms a frame");
        b.Report();
        b.Breakdown();
    }

    /// <summary>What the calls and streams of the timed run were made of, largest first.</summary>
    void Breakdown()
    {
        double seconds = Math.Max(simulated, 1e-9);
        var names = new Dictionary<ushort, string>();
        foreach (var t in typeof(PlayerUnit).Assembly.GetTypes())
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.GetCustomAttributes(typeof(RpcAttribute), true).Length > 0) names.TryAdd(RpcHandlers.IdOf(m.Name), m.Name);
        foreach (var (id, (bytes, count)) in counter.CallsById.OrderByDescending(kv => kv.Value.bytes))
            Console.WriteLine($"//   call {(id == 0 ? "(by name)" : names.GetValueOrDefault(id, "#" + id))}: {count / seconds:0.0} a second, {bytes / (double)Math.Max(1, count):0.0} bytes each, {bytes / seconds:0} B/s");
        var byKind = new Dictionary<string, (long bytes, int views)>();
        foreach (var (view, bytes) in counter.StreamByView)
        {
            var v = Network.GetView(view);
            string kind = v == null ? "(gone)" : v.GameObject.Components.OfType<NetworkedBehaviour>().FirstOrDefault()?.GetType().Name ?? v.Name;
            var (b, n) = byKind.GetValueOrDefault(kind);
            byKind[kind] = (b + bytes, n + 1);
        }
        long allTicks = Math.Max(1, Network.Client.StreamTicks - mark.ticks);
        foreach (var (kind, (bytes, n)) in byKind.OrderByDescending(kv => kv.Value.bytes))
            Console.WriteLine($"//   streams of {n} {kind}: {bytes / (double)allTicks * Network.Client.StreamRate:0} B/s");
    }
}
