/*
 * Supplies the shared test bench: a Rig holds an in-memory hub, a room server and a stepped host,
 * and creates clients that talk to that server. Nothing moves until Run or Frames steps the host,
 * so a test acts, steps, then asserts. The templates a Rig registers carry Probe, and Twin also
 * Echo, which record what reaches them in public fields. Constructing a Rig resets the engine and
 * clears the static Probe.Journal, so a test should use one Rig at a time.
 */
using System.Numerics;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>A networked probe: records calls, streams, creation and callbacks.</summary>
public sealed class Probe : NetworkedBehaviour
{
    /// <summary>
    /// Shared by the probes of all clients in the process, so it shows the order of calls, streams
    /// and creations across peers; the nickname in front tells them apart.
    /// </summary>
    public static readonly List<string> Journal = new();

    public readonly List<string> Calls = new();
    public readonly List<object?> Taken = new();
    public readonly List<MessageInfo> Infos = new();
    public int Hp;
    public Vector3 Spot;
    public int StreamReads;
    public double LastStreamTime;
    /// <summary>
    /// Counts OnNetworkInstantiate callbacks, while Creates counts OnCreate; the two are kept apart
    /// so a test can check either.
    /// </summary>
    public int Instantiated;
    public MessageInfo? CreationInfo;
    public readonly List<int> MasterChanges = new();
    public readonly List<int> PeersLeft = new();
    public bool Destroyed;
    public int Creates;

    string Who => $"{NetClient.NickName}";

    protected override void OnCreate() => Creates++;
    protected override void OnDestroyed() => Destroyed = true;

    /// <summary>
    /// Callers pass only the text; the trailing MessageInfo is filled in on delivery.
    /// </summary>
    [Rpc(From.Any)]
    void Say(string text, MessageInfo info)
    {
        Calls.Add(text);
        Infos.Add(info);
        Journal.Add($"{Who}:call:{text}");
    }

    [Rpc(From.Master)]
    void MasterOnly(int x) => Calls.Add($"master:{x}");

    [Rpc(From.Owner)]
    void OwnerOnly(int x) => Calls.Add($"owner:{x}");

    [Rpc(From.Any)]
    void Take(object? value) => Taken.Add(value);

    [Rpc(From.Any)]
    void Typed(int x, float y) => Calls.Add($"typed:{x}:{y}");

    public float Sum;
    /// <summary>
    /// Kept free of strings and lists because OfflineTests measures that calling it allocates
    /// nothing.
    /// </summary>
    [Rpc(From.Any)]
    void Add(int x, float y, Vector3 v) => Sum += x + y + v.X;

    [Rpc(From.Any)]
    void Mixed(float f, bool b, Vector3 v, int[] ids, string s, CallTarget e, int? n, object? any, Quaternion q, MessageInfo info) =>
        Calls.Add(Echo.Format(f, b, v, ids, s, e, n, any, q, info));

    /// <summary>Ends the object: every peer records the call, and the owner then destroys it over the network.</summary>
    [Rpc(From.Owner)]
    void End()
    {
        Calls.Add("end");
        if (View.IsOwnedHere) NetClient.Destroy(GameObject);
    }

    /// <summary>
    /// Has no Rpc attribute, so a network call by this name must not reach it; "never" in Calls
    /// would show that one did.
    /// </summary>
    void NotAHandler() => Calls.Add("never");

    /// <summary>
    /// Reading must mirror writing in order and type: an int, then a Vector3. RawPeer.Entry writes
    /// the same layout by hand, so a change here must be made there too.
    /// </summary>
    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(Hp);
            stream.Write(Spot);
        }
        else
        {
            Hp = stream.Read<int>();
            Spot = stream.Read<Vector3>();
            StreamReads++;
            LastStreamTime = info.Timestamp;
            Journal.Add($"{Who}:stream:{Hp}");
        }
    }

    /// <summary>
    /// Runs on every peer that creates the object, so the master check keeps the answer to one Unit
    /// instead of one per peer, and the sender check stops the master answering its own Lobby. If B
    /// creates a Lobby while A is master, only A's copy responds, passing the Lobby's view id as
    /// creation data. The new object is a Unit, so the chain ends there.
    /// </summary>
    public override void OnNetworkInstantiate(MessageInfo info)
    {
        Instantiated++;
        CreationInfo = info;
        Journal.Add($"{Who}:create:{View.TemplateName}");
        // the master answers a lobby player with a unit for it
        if (View.TemplateName == "Lobby" && NetClient.IsMasterClient && info.SenderActor != NetClient.LocalActor)
            NetClient.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity, 0, new object?[] { ViewId });
    }

    public override void OnMasterChanged(NetPlayer newMaster) => MasterChanges.Add(newMaster.ActorNumber);
    public override void OnPeerDisconnected(NetPlayer player) => PeersLeft.Add(player.ActorNumber);
}

/// <summary>A second networked component on the same object, to see calls reach every declaring component.</summary>
public sealed class Echo : NetworkedBehaviour
{
    public readonly List<string> Calls = new();

    [Rpc(From.Any)]
    void Say(string text, MessageInfo info) => Calls.Add(text);

    [Rpc(From.Any)]
    void Mixed(float f, bool b, Vector3 v, int[] ids, string s, CallTarget e, int? n, object? any, Quaternion q, MessageInfo info) =>
        Calls.Add(Format(f, b, v, ids, s, e, n, any, q, info));

    /// <summary>
    /// Probe.Mixed uses this as well, so both components record identical text for the same call.
    /// Invariant formatting keeps decimals independent of the machine's culture, and null shows as
    /// "none".
    /// </summary>
    public static string Format(float f, bool b, Vector3 v, int[] ids, string s, CallTarget e, int? n, object? any, Quaternion q, MessageInfo info) =>
        FormattableString.Invariant($"mixed:{f}:{b}:{v}:{string.Join(",", ids)}:{s}:{e}:{n?.ToString() ?? "none"}:{any ?? "none"}:{q}:from {info.SenderActor}");
}

/// <summary>
/// Counts what passes through and leaves the work to Templates and GameObject; it reuses no
/// objects.
/// </summary>
public sealed class CountingPool : INetworkPool
{
    public int Made, Returned;
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        Made++;
        return Templates.Instantiate(templateName, position, rotation);
    }
    public void Destroy(GameObject gameObject) { Returned++; GameObject.Destroy(gameObject); }
}

/// <summary>A room server and clients in this process over the in-memory transport, stepped by the engine's loop.</summary>
public sealed class Rig
{
    public readonly MemoryHub Hub = new();
    public readonly RoomServerCore Server;
    /// <summary>
    /// One step is a sixtieth of a second of game time, however long it really takes.
    /// </summary>
    public readonly HeadlessHost Host = new(1f / 60f);
    public readonly List<string> Logs = new();

    /// <summary>
    /// Hub and Host come from field initialisers, so they already exist when the engine is reset
    /// here. Network must be installed before the server is attached to it at the end.
    /// </summary>
    public Rig(ServerSettings? settings = null)
    {
        Engine.Reset();
        Log.ToConsole = false;
        Network.Install();
        // Adds under a lock on the list because lines can come from other threads; Logged takes
        // the same lock, since enumerating a list while it grows throws.
        Log.Line += (level, line) => { lock (Logs) Logs.Add(line); };
        Probe.Journal.Clear();
        Templates.Register("Unit", g => { g.AddComponent<NetworkView>(); g.AddComponent<Probe>(); });
        Templates.Register("Lobby", g => { g.AddComponent<NetworkView>(); g.AddComponent<Probe>(); });
        Templates.Register("Twin", g => { g.AddComponent<NetworkView>(); g.AddComponent<Probe>(); g.AddComponent<Echo>(); });
        Server = new RoomServerCore(Hub.Server, settings) { Info = _ => { } };
        Network.AttachServer(Server);
    }

    /// <summary>The event codes the tests raise, open to anyone (a test that checks a sender declares its own).</summary>
    public static void DeclareTestEvents(RoomClient c)
    {
        // Codes above 10 stay undeclared, which PeerLogTests relies on for its events 20 and 55.
        for (byte code = 1; code <= 10; code++) c.DeclareEvent(code, From.Any);
    }

    public RoomClient Client(string nick, string version = "1.0")
    {
        var c = new RoomClient(Hub.CreateClient()) { NickName = nick };
        // Declared before connecting, so no event can arrive ahead of its declaration.
        DeclareTestEvents(c);
        c.Connect(version, "", 0);
        Run(() => c.IsConnectedAndReady);
        return c;
    }

    /// <summary>A client that created room <paramref name="room"/> and is its master.</summary>
    public RoomClient Master(string nick = "A", string room = "r", RoomOptions? options = null)
    {
        var c = Client(nick);
        // The default of 4 places is just enough for the stream writer test, which puts A, B and
        // two raw peers in one room.
        c.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 4 });
        Run(() => c.InRoom);
        return c;
    }

    /// <summary>
    /// The room must already exist, usually through Master; otherwise InRoom never turns true and
    /// Run fails the test.
    /// </summary>
    public RoomClient Joiner(string nick, string room = "r")
    {
        var c = Client(nick);
        c.JoinRoom(room);
        Run(() => c.InRoom);
        return c;
    }

    /// <summary>
    /// Steps frames until the condition holds and fails the test if it does not. The default of 120
    /// frames is 2 seconds of game time.
    /// </summary>
    public void Run(Func<bool> until, int maxFrames = 120) => Xunit.Assert.True(Host.RunUntil(until, maxFrames), "condition not reached");
    public void Frames(int n = 3) => Host.Run(n);

    /// <summary>
    /// A missing view and a view without a Probe end in the same exception, which names the client.
    /// </summary>
    public static Probe ProbeOf(RoomClient c, int viewId) =>
        c.GetView(viewId)?.GetComponent<Probe>() ?? throw new Xunit.Sdk.XunitException($"{c.NickName} has no view {viewId}");

    public bool Logged(string part) { lock (Logs) return Logs.Any(l => l.Contains(part)); }
}
