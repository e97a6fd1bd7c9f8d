/*
 * Gives the game its network entry point: a list of server regions, a static front over one
 * RoomClient, and the engine module that drives networking each frame. The region list is loaded
 * once, on first use, and then kept for the process. Calls on the static class go to a client that
 * is made on first access, or to one put in its place. In each frame the module pumps attached
 * servers and lets every client dispatch in the Network stage, then flushes the clients and pumps
 * the servers again in the Flush stage. A reset disposes clients and servers, then subscribes to
 * scene changes afresh.
 */
using System.Numerics;
using System.Text.Json;

namespace Delvers.Net;

/// <summary>A named server address.</summary>
public sealed record Region(string Code, string Name, string Host, int Port);

/// <summary>Regions are read from content/Regions.json; without it, one local region on 127.0.0.1.</summary>
public static class Regions
{
    public const int DefaultPort = 27350;
    static List<Region>? list;
    static string defaultCode = "local";

    /// <summary>
    /// This nested name hides System.IO.File inside the class, which is why Load spells out the
    /// full name for file access.
    /// </summary>
    sealed class File
    {
        public string? Default { get; set; }
        public List<Entry>? Regions { get; set; }
    }

    sealed class Entry
    {
        public string? Code { get; set; }
        public string? Name { get; set; }
        public string? Host { get; set; }
        /// <summary>
        /// Stays 0 when the JSON leaves it out, and Load then skips the entry; DefaultPort is not
        /// filled in for it.
        /// </summary>
        public int Port { get; set; }
    }

    /// <summary>
    /// Loaded on first read and cached, so later edits to the JSON have no effect until the process
    /// restarts. Load returns at least one region, so the list is never empty.
    /// </summary>
    public static IReadOnlyList<Region> All => list ??= Load();

    /// <summary>
    /// Reading All first matters: it runs Load, which may set defaultCode before the comparison
    /// uses it. A code that matches no region falls back to the first one.
    /// </summary>
    public static Region Default => All.FirstOrDefault(r => r.Code.Equals(defaultCode, StringComparison.OrdinalIgnoreCase)) ?? All[0];

    /// <summary>A region by code or name, regardless of case.</summary>
    public static Region? Find(string codeOrName) =>
        All.FirstOrDefault(r => r.Code.Equals(codeOrName, StringComparison.OrdinalIgnoreCase) || r.Name.Equals(codeOrName, StringComparison.OrdinalIgnoreCase));

    static List<Region> Load()
    {
        var fallback = new List<Region> { new("local", "Local", "127.0.0.1", DefaultPort) };
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Regions.json");
        if (!System.IO.File.Exists(path)) return fallback;
        try
        {
            var f = JsonSerializer.Deserialize<File>(System.IO.File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
            var r = new List<Region>();
            // A file holding only null, or one without a region list, counts as having no entries
            // and ends in the fallback.
            foreach (var e in f?.Regions ?? new List<Entry>())
            {
                // One bad entry costs only itself: with ports 27350 and 70000, the first is kept
                // and the second is logged and skipped.
                if (string.IsNullOrWhiteSpace(e.Code) || string.IsNullOrWhiteSpace(e.Host) || e.Port <= 0 || e.Port > 65535)
                {
                    Log.Error($"Regions: entry \"{e.Code}\" needs a code, a host and a port in 1..65535; skipped.");
                    continue;
                }
                r.Add(new Region(e.Code, e.Name ?? e.Code, e.Host, e.Port));
            }
            // Set after the loop, so a file that fails while being read leaves "local", the code
            // of the fallback region.
            if (!string.IsNullOrWhiteSpace(f?.Default)) defaultCode = f!.Default!;
            return r.Count > 0 ? r : fallback;
        }
        catch (Exception e)
        {
            // Malformed JSON, an unreadable file or a null entry lands here, and entries already
            // read are dropped with the rest.
            Log.Error($"Regions: content/Regions.json is broken ({e.Message}); using 127.0.0.1.");
            return fallback;
        }
    }
}

/// <summary>The game's one room client. Everything forwards to <see cref="Client"/>.</summary>
public static class Network
{
    static RoomClient? client;
    static readonly NetModule module = new();

    static Network()
    {
        GameLoop.AddModule(module);
        module.Hook();
    }

    /// <summary>Registers the network stages with the loop (also done on first use of <see cref="Network"/>).</summary>
    public static void Install() => GameLoop.AddModule(module);

    public static RoomClient Client
    {
        get
        {
            // Any forwarded member can be the one that creates the client, even a plain read such
            // as State. Hook does nothing if the scene subscription already stands.
            if (client == null) { client = new RoomClient(); module.Hook(); }
            return client;
        }
    }

    /// <summary>Replaces the game's client (tests: one over a <see cref="MemoryHub"/>).</summary>
    public static void UseClient(RoomClient c)
    {
        // The replaced client is disposed here, unless the same instance is passed again, which
        // must stay usable.
        if (client != null && client != c) client.Dispose();
        client = c;
        module.Hook();
    }

    internal static void ResetClient()
    {
        client?.Dispose();
        client = null;
    }

    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static ClientState State => Client.State;
    /// <summary>
    /// Offline mode counts as connected here, while IsConnectedAndReady passes on the client's own
    /// answer.
    /// </summary>
    public static bool IsConnected => Client.IsConnected || Client.OfflineMode;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static bool InRoom => Client.InRoom;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static NetPlayer? MasterClient => Client.MasterClient;
    public static NetPlayer LocalPlayer => Client.LocalPlayer;
    public static Room? CurrentRoom => Client.CurrentRoom;
    public static NetPlayer[] PlayerList => Client.PlayerList;
    public static NetPlayer[] OtherPlayers => Client.OtherPlayers;
    public static string NickName { get => Client.NickName; set => Client.NickName = value; }
    public static string? CurrentRegion => Client.CurrentRegion;
    public static double Time => Client.NetworkTime;
    public static int RoundTripTime => Client.RoundTripTime;
    public static bool IsIncomingQueueRunning { get => Client.IsIncomingQueueRunning; set => Client.IsIncomingQueueRunning = value; }
    public static INetworkPool? Pool { get => Client.Pool; set => Client.Pool = value; }
    public static bool CleanUpLeaversObjects { get => Client.CleanUpLeaversObjects; set => Client.CleanUpLeaversObjects = value; }
    public static int StreamRate { get => Client.StreamRate; set => Client.StreamRate = value; }
    public static MessageInfo? CurrentMessage => Client.CurrentMessage;
    public static List<FriendInfo> FriendList => Client.FriendList;

    public static bool ConnectWithSettings(string gameVersion) => Client.ConnectWithSettings(gameVersion);
    public static bool ConnectInRegion(string gameVersion, string region) => Client.ConnectInRegion(gameVersion, region);
    public static bool Connect(string gameVersion, string host, int port) => Client.Connect(gameVersion, host, port);
    public static void Disconnect() => Client.Disconnect();
    public static bool CreateRoom(string? name, RoomOptions? options = null, string lobby = "", string[]? expectedUsers = null) => Client.CreateRoom(name, options, lobby, expectedUsers);
    public static bool JoinRoom(string name) => Client.JoinRoom(name);
    public static bool JoinRandomRoom(Properties? expected = null, byte maxPlayers = 0) => Client.JoinRandomRoom(expected, maxPlayers);
    public static bool LeaveRoom() => Client.LeaveRoom();
    public static void FindFriends(string[] userIds) => Client.FindFriends(userIds);
    public static void SetMasterClient(NetPlayer p) => Client.SetMasterClient(p);
    public static void KickPlayer(NetPlayer p) => Client.KickPlayer(p);
    public static bool RaiseEvent(byte code, object? content, EventOptions? options = null, bool reliable = true) => Client.RaiseEvent(code, content, options, reliable);
    /// <summary>Declares who may send one of the game's event codes, for every client of the process.</summary>
    public static void DeclareEvent(byte code, From from) => RoomClient.DeclareEventForAll(code, from);
    public static void DeliverLocally(byte code, object? content, int sender = 0) => Client.DeliverLocally(code, content, sender);
    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) => Client.Instantiate(template, position, rotation, group, data);
    public static GameObject? InstantiateForRoom(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) => Client.InstantiateForRoom(template, position, rotation, group, data);
    public static void Destroy(GameObject? go) => Client.Destroy(go);
    public static void Destroy(NetworkView view) => Client.Destroy(view);
    public static void DestroyPlayerObjects(int actor) => Client.DestroyPlayerObjects(actor);
    public static NetworkView? GetView(int viewId) => Client.GetView(viewId);
    public static int AllocateViewId() => Client.AllocateViewId();
    public static void RemoveCachedCalls(NetPlayer p) => Client.RemoveCachedCalls(p.ActorNumber);
    public static void RemoveCachedCalls(byte group) => Client.RemoveCachedCallsOfGroup(group);
    public static void SetListenGroups(byte[]? disable, byte[]? enable) => Client.SetListenGroups(disable, enable);
    public static void FlushOutgoing() => Client.FlushOutgoing();

    /// <summary>Pauses the incoming queue and loads a scene; the game resumes the queue when it is ready.</summary>
    public static void LoadScene(string name)
    {
        // Paused before the load, so the queue is already stopped while Scenes.Load runs.
        Client.IsIncomingQueueRunning = false;
        Scenes.Load(name);
    }

    /// <summary>
    /// Handlers attach to the client current at that moment. After UseClient or a reset they must
    /// be added again, as nothing here carries them over.
    /// </summary>
    public static event Action<byte, object?, int>? EventReceived
    {
        add => Client.EventReceived += value;
        remove => Client.EventReceived -= value;
    }

    /// <summary>Room servers stepped with the loop (tests and offline tools run a server in the process).</summary>
    public static void AttachServer(RoomServerCore server) => module.servers.Add(server);
}

/// <summary>The network's place in the frame: dispatch in the Network stage; streams and sending in the Flush stage.</summary>
internal sealed class NetModule : EngineModule
{
    /// <summary>
    /// Filled by AttachServer and owned from then on: Reset disposes each server and empties the
    /// list.
    /// </summary>
    internal readonly List<RoomServerCore> servers = new();
    bool hooked;

    public override int Order => 0;

    /// <summary>
    /// The flag keeps this to one subscription however often it is called; a second would run
    /// OnSceneChanged twice per scene change.
    /// </summary>
    internal void Hook()
    {
        if (hooked) return;
        hooked = true;
        Scenes.ActiveSceneChanged += OnSceneChanged;
    }

    /// <summary>
    /// Numbers the views of the new scene that have no id yet: for build index 2 they get 2001,
    /// 2002 and so on.
    /// </summary>
    static void OnSceneChanged(Scene from, Scene to) => NetworkView.AssignSceneViewIds(to);

    protected override void Network()
    {
        // Servers go first, so what they send now can reach the clients' dispatch in the same
        // frame.
        PumpAll();
        var clients = Snapshot(RoomClient.All, out int n);
        // An exception from a client ends the loop, but the finally block still gives the array
        // back.
        try { for (int i = 0; i < n; i++) clients[i].Dispatch(); }
        finally { Release(clients, n); }
    }

    protected override void Flush()
    {
        double now = Delvers.Time.UnscaledTime;
        var clients = Snapshot(RoomClient.All, out int n);
        try { for (int i = 0; i < n; i++) clients[i].Flush(now); }
        finally { Release(clients, n); }
        // Pumped again after the clients have sent, so servers can take up that traffic without
        // waiting for the next frame.
        PumpAll();
    }

    void PumpAll()
    {
        if (servers.Count == 0) return;
        var copy = Snapshot(servers, out int n);
        try { for (int i = 0; i < n; i++) Pump(copy[i]); }
        finally { Release(copy, n); }
    }

    // copies from the shared pool: a dispatch may add or drop clients and servers, and a new array each frame is garbage
    static T[] Snapshot<T>(IReadOnlyList<T> list, out int n) where T : class
    {
        n = list.Count;
        // The rented array may be longer than asked for, so callers must stop at n. A client
        // removed during the loop is still visited; one added waits for the next snapshot.
        var a = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, n));
        for (int i = 0; i < n; i++) a[i] = list[i];
        return a;
    }

    static void Release<T>(T[] a, int n) where T : class
    {
        // Cleared before the return, because a pooled array would otherwise keep disposed clients
        // and servers reachable. Only the first n slots were written.
        Array.Clear(a, 0, n);
        System.Buffers.ArrayPool<T>.Shared.Return(a);
    }

    static void Pump(RoomServerCore s)
    {
        // Poll comes before Flush so that replies can leave in the same pass. The catch is per
        // server: one that throws is logged, and the others still run.
        try { s.Poll(); s.Flush(); }
        catch (Exception e) { Log.Error($"Room server: {e}"); }
    }

    protected override void Reset()
    {
        // Iterates over a copy, since disposing may change RoomClient.All and a list must not
        // change while it is enumerated.
        foreach (var c in RoomClient.All.ToArray()) c.Dispose();
        // The full name is needed because Network alone means this class's method. The game's
        // client may already have been disposed by the loop above, so its Dispose has to bear a
        // second call.
        Delvers.Net.Network.ResetClient();
        foreach (var s in servers) s.Dispose();
        servers.Clear();
        NetRegistry.Clear();
        // Must precede Hook, which would otherwise return at once and leave new scenes without
        // view ids.
        hooked = false; // the scene notification list was cleared by the reset
        Hook();
    }
}
