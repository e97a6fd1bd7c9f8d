using System.Net;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// Games on the local network. A host runs a room server inside its own process and, once its room stands, answers
/// discovery queries with the server's port and the room's name; a player looking for games sends queries to the
/// discovery address and joins a found room through the room server at the address the answer came from, never at
/// one written inside it. Nothing here runs until a player opens the local-network lobby: the object is made then,
/// and keeps across scene loads so the host goes on answering from the dungeon.
/// </summary>
public sealed class LanLobby : Behaviour
{
    public const int DefaultDiscoveryPort = 27351;

    static NetworkAddresses Addresses => GameWorld.Current.Addresses;

    static LanLobby? instance;
    LanSearcher? searcher;
    LanAnswerer? answerer;
    RoomServerCore? server;
    int serverPort;
    bool hosting;
    // the room server the menus used before this lobby pointed them at one of the local network's
    (string Host, int Port)? overrideBefore;
    bool overridden;

    public static LanLobby? GetManager() => instance.Exists() ? instance : null;

    /// <summary>The lobby, made on first use.</summary>
    public static LanLobby Get()
    {
        if (GetManager() is { } m) return m;
        var go = new GameObject("Local Network Lobby");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<LanLobby>();
    }

    public IReadOnlyList<LanGame> Games => searcher?.Games ?? (IReadOnlyList<LanGame>)Array.Empty<LanGame>();
    public bool Searching => searcher != null;
    public bool Hosting => hosting;
    /// <summary>The discovery port the host answers on, 0 when it does not answer.</summary>
    public int AnswerPort => answerer?.Port ?? 0;
    /// <summary>What the lobby is doing, for the screen.</summary>
    public string Status => hosting ? (answerer != null ? "HOSTING " + answerer.RoomName : "STARTING GAME...")
        : Joining ? "JOINING " + joiningName + "..."
        : searcher == null ? ""
        : searcher.Games.Count == 0 ? "LOOKING FOR GAMES ON THE LOCAL NETWORK..."
        : searcher.Games.Count == 1 ? "1 GAME FOUND" : $"{searcher.Games.Count} GAMES FOUND";
    /// <summary>What last went wrong, for the screen; empty when nothing did.</summary>
    public string Problem { get; private set; } = "";
    string joiningName = "";

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this) { Destroy(GameObject); return; }
        instance = this;
        Scenes.ActiveSceneChanged += OnSceneChanged;
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        instance = null;
        Scenes.ActiveSceneChanged -= OnSceneChanged;
        StopSearch();
        StopHosting();
    }

    // Play has begun: nobody looks for games from the dungeon. Back at the title, a host's room is over.
    void OnSceneChanged(Scene from, Scene to)
    {
        if (to.Name == GameScenes.Dungeon) StopSearch();
        if (to.Name != GameScenes.MainMenu) return;
        StopHosting();
        if (overridden) { Addresses.ServerOverride = overrideBefore; overridden = false; }
    }

    public void StartSearch()
    {
        if (searcher != null) return;
        try
        {
            searcher = new LanSearcher(Addresses.DiscoveryTarget, Addresses.SearchAddress);
            Log.Info($"Local network: looking for games at {Addresses.DiscoveryTarget}.");
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Problem = "THE LOCAL NETWORK CANNOT BE SEARCHED";
            Log.Warning($"Local network: no search ({e.Message}).");
        }
    }

    public void StopSearch()
    {
        searcher?.Dispose();
        searcher = null;
    }

    /// <summary>Hosts a room: a room server in this process, this device its first member and master, answering
    /// searches once the room stands. The players gathered so far come along, or the keyboard's when none.</summary>
    public bool Host()
    {
        if (hosting || Joining || MainMenuManager.GetManager() is { used: true }) return false;
        try
        {
            var transport = new UdpServerTransport(Addresses.HostAddress.ToString(), 0);
            server = new RoomServerCore(transport) { Info = line => Log.Info("Local room server: " + line) };
            serverPort = transport.Port;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException)
        {
            Problem = "A GAME CANNOT BE HOSTED HERE";
            Log.Warning($"Local network: no room server ({e.Message}).");
            return false;
        }
        hosting = true;
        Network.AttachServer(server);
        StopSearch();
        Log.Info($"Local network: hosting a room server on {Addresses.HostAddress}:{serverPort}.");
        Problem = "";
        UseServer(IPAddress.Loopback, serverPort);
        EnsureLocalPlayer();
        Matchmaker.CreateGame(false, Math.Max(1, RoomManager.GetLocalPlayerCount()), null);
        return true;
    }

    public const float ConnectSeconds = 10f;
    public const int JoinTries = 10;
    Routine? joining;
    public bool Joining => joining is { IsRunning: true };

    /// <summary>Joins a found room through the room server at the address its answer came from, with the players
    /// gathered so far or the keyboard's.</summary>
    public bool Join(LanGame game)
    {
        if (hosting || Joining || MainMenuManager.GetManager() is { used: true }) return false;
        joining = StartRoutine(JoinRoutine(game));
        return true;
    }

    System.Collections.IEnumerator JoinRoutine(LanGame game)
    {
        StopSearch();
        if (MainMenuManager.GetManager() is { } title) title.used = true;
        Log.Info($"Local network: joining \"{game.RoomName}\" at {game.From}:{game.Port}.");
        joiningName = game.RoomName;
        Problem = "";
        EnsureLocalPlayer();
        RoomManager.SetWaitingForPlayers(false, 0f);
        UseServer(game.From, game.Port);
        Network.Connect(Matchmaker.GAME_VERSION, game.From.ToString(), game.Port);
        float start = Time.UnscaledTime;
        while (!Network.IsConnectedAndReady && Time.UnscaledTime - start < ConnectSeconds) yield return null;
        if (!Network.IsConnectedAndReady) { JoinFailed($"THE GAME AT {game.From} DID NOT ANSWER"); yield break; }
        for (int i = 0; i < JoinTries && !Network.InRoom; i++)
        {
            if (Network.State != ClientState.Joining) Network.JoinRoom(game.RoomName);
            yield return Wait.Realtime(1f);
        }
        if (!Network.InRoom) JoinFailed("THAT GAME HAS ENDED");
    }

    void JoinFailed(string why)
    {
        Log.Warning("Local network: " + why.ToLowerInvariant() + ".");
        Network.Disconnect();
        if (MainMenuManager.GetManager() is { } title) title.used = false;
        if (LanLobbyMenu.GetManager() is { IsOpen: true }) StartSearch();
        Problem = why;
    }

    void UseServer(IPAddress address, int port)
    {
        if (!overridden) { overrideBefore = Addresses.ServerOverride; overridden = true; }
        if (Network.State != ClientState.Disconnected) Network.Disconnect();
        Network.OfflineMode = false;
        Addresses.ServerOverride = (address.ToString(), port);
    }

    static void EnsureLocalPlayer()
    {
        if (RoomManager.GetLocalPlayerCount() > 0) return;
        GlobalInputHandler.FillControllerQueue(new[] { 0 });
        RoomManager.SetAllowedLocalPlayerCount(1);
    }

    void StopHosting()
    {
        answerer?.Dispose();
        answerer = null;
        if (server == null) return;
        hosting = false;
        // the server is stepped with the loop until the world is reset; closing its socket ends its rooms
        server.Dispose();
        server = null;
    }

    protected override void OnFrame()
    {
        double now = Time.UnscaledTime;
        searcher?.Poll(now);
        // the room was never made (the title menu is usable again): the server goes, and hosting can be tried again
        if (hosting && answerer == null && !Network.InRoom && Scenes.ActiveScene.Name == GameScenes.MainMenu
            && MainMenuManager.GetManager() is { used: false } && Matchmaker.Instance is not { IsCreating: true })
        {
            StopHosting();
            Problem = "THE GAME COULD NOT BE STARTED";
            if (LanLobbyMenu.GetManager() is { IsOpen: true }) StartSearch();
        }
        if (hosting && answerer == null && Network.InRoom && Network.CurrentRoom is { } room)
        {
            try
            {
                answerer = new LanAnswerer(new IPEndPoint(Addresses.HostAddress, Addresses.DiscoveryPort), serverPort, room.Name);
                Log.Info($"Local network: answering for \"{room.Name}\" on port {answerer.Port}.");
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
            {
                Log.Warning($"Local network: the room cannot be found by others ({e.Message}).");
                Problem = "OTHERS CANNOT FIND THIS GAME";
                hosting = false;
            }
        }
        if (answerer != null)
        {
            // a room that takes nobody more is not offered
            answerer.Answering = Network.CurrentRoom is { IsOpen: true } r && (r.MaxPlayers == 0 || r.PlayerCount < r.MaxPlayers);
            answerer.Poll(now);
        }
    }
}
