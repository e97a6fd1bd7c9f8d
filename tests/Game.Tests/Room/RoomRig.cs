using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>Gives a bare peer inert copies of what it creates or receives: the other peers have no game objects.</summary>
public sealed class InertPool : INetworkPool
{
    /// <summary>Templates whose copies on this peer write a fixed state stream.</summary>
    public readonly Dictionary<string, Action<GameObject>> Extras = new();

    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("inert " + templateName);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        if (Extras.TryGetValue(templateName, out var add)) add(go);
        GameObject.DontDestroyOnLoad(go);
        return go;
    }

    public void Destroy(GameObject gameObject) => GameObject.Destroy(gameObject);
}

/// <summary>A bare peer's stand-in for a networked manager: writes the values it is given as its state stream.</summary>
public sealed class FixedStream : NetworkedBehaviour
{
    public object?[] Values = Array.Empty<object?>();

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting) foreach (var v in Values) stream.Write(v);
    }
}

/// <summary>What a bare peer received, in order.</summary>
public sealed class PeerLog
{
    public readonly List<(byte code, object? content, int sender)> Events = new();
    public readonly List<string> Created = new();

    public PeerLog(RoomClient c) => c.EventReceived += (code, content, sender) => Events.Add((code, content, sender));

    public List<byte> Codes => Events.Select(e => e.code).ToList();
}

/// <summary>
/// The game on its own world and room client, with a room server in this process; the other peers are bare room
/// clients that the test plays.
/// </summary>
public sealed class RoomRig
{
    public readonly MemoryHub Hub = new();
    public readonly RoomServerCore Server;
    public readonly HeadlessHost Host = new(1f / 60f);
    public readonly List<string> Logs = new();
    public readonly RoomClient Game;

    /// <summary>
    /// A fresh world that is the same in every run, whatever ran before it in the process and however loaded the
    /// machine is.
    /// </summary>
    public static void FreshWorld()
    {
        Engine.Reset();
        // the reset seeds the shared generator from entropy, and the first floor's seed is drawn from it: without a
        // seed of its own every run would play on another floor, and a test would fail only on the rare floors that
        // put something in its way (a test that wants another floor seeds it itself)
        Random.InitState(1);
        // floors built frame by frame as the fixed step counts, not as the machine's load allows: a build sliced by the
        // wall clock lets other frames draw from the shared generator in between, and the floor differs run to run
        GameWorld.Current.SliceBuildsByWallClock = false;
    }

    public RoomRig(bool online = true, ServerSettings? settings = null)
    {
        FreshWorld();
        Log.ToConsole = false;
        Network.Install();
        Log.Line += (level, line) => { lock (Logs) Logs.Add(line); };
        GameScenes.Register();
        // the menus are not under test here: an empty main menu
        Scenes.Register(GameScenes.MainMenu, 2, () => { });
        Templates.Register("Inert", _ => { });
        Server = new RoomServerCore(Hub.Server, settings) { Info = _ => { } };
        Network.AttachServer(Server);
        if (online)
        {
            Game = new RoomClient(Hub.CreateClient()) { NickName = "game" };
            Network.UseClient(Game);
        }
        else Game = Network.Client;
        new GameObject("Input").AddComponent<GlobalInputHandler>();
        var matchmaker = new GameObject("Matchmaker");
        matchmaker.AddComponent<Matchmaker>();
        GameObject.DontDestroyOnLoad(matchmaker);
        RoomManager.Ensure();
        Scenes.Load(GameScenes.MainMenu);
        Frames(2);
    }

    public RoomManager Room => RoomManager.Instance ?? throw new InvalidOperationException("no room manager");

    public void ConnectGame()
    {
        Game.Connect("1.0", "", 0);
        Run(() => Game.IsConnectedAndReady);
    }

    /// <summary>The game creates a room and enters the dungeon as its master.</summary>
    public void GameCreatesRoomAndEntersDungeon(string room = "r")
    {
        ConnectGame();
        Game.CreateRoom(room, new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new Properties { ["c"] = 0 }, CustomRoomPropertiesForLobby = new[] { "c" } });
        Run(() => Game.InRoom);
        Network.LoadScene(GameScenes.Dungeon);
        Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && GrandManager.Instance.Initialized && DungeonManager.GetManager() is { InitialDungeonGenerated: true });
    }

    public (RoomClient client, PeerLog log, InertPool pool) Peer(string nick, int count = 0)
    {
        var pool = new InertPool();
        var c = new RoomClient(Hub.CreateClient()) { NickName = nick, Pool = pool };
        var log = new PeerLog(c);
        c.Connect("1.0", "", 0);
        Run(() => c.IsConnectedAndReady);
        if (count > 0) c.LocalPlayer.SetPlayerCount(count);
        return (c, log, pool);
    }

    /// <summary>A "Join Game" press of a controller: it is queued and asks for a place.</summary>
    public static void PressJoin(int controller)
    {
        if (GlobalInputHandler.GetQueuedControllers().Contains(controller)) return;
        GlobalInputHandler.FillControllerQueue(new[] { controller });
        RoomManager.TryAddPlayer(0);
    }

    public void Run(Func<bool> until, int maxFrames = 600)
    {
        if (Host.RunUntil(until, maxFrames)) return;
        string tail;
        lock (Logs) tail = string.Join("\n", Logs.TakeLast(15));
        Xunit.Assert.Fail("condition not reached; last log lines:\n" + tail);
    }
    public void Frames(int n = 3) => Host.Run(n);

    public bool Logged(string part) { lock (Logs) return Logs.Any(l => l.Contains(part)); }

    public static LobbyPlayer?[] Slots => RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>();

    public static List<LobbyPlayer> Occupied => Slots.Where(s => s != null && s.Slot != RoomManager.NoSlot).Select(s => s!).ToList();

    public int RoomC(RoomClient c) => c.CurrentRoom?.CustomProperties.TryGetValue("c", out var v) == true && v is int n ? n : -1;
}
