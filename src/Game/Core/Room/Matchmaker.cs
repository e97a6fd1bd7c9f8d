using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// Brings this device into a room: connects, creates rooms and searches public rooms by how many slots they have
/// taken ("c"), first for a room the party would fill exactly, then every 3 s for one with a free slot more, and
/// creates its own public room when no wanted value is left. Lives in the main menu scene.
/// </summary>
public sealed class Matchmaker : NetworkedBehaviour
{
    public const string GAME_VERSION = "1.0";
    /// <summary>The region value that leaves the choice to the service's own settings.</summary>
    public const string NoRegion = "none";
    /// <summary>The lobby-visible room property: slots already taken.</summary>
    public const string SlotCountKey = "c";
    /// <summary>Seconds after which the wanted "c" relaxes by one.</summary>
    public const float RelaxSeconds = 3f;
    /// <summary>A join request that gets neither a room nor a failure within this is counted as failed.</summary>
    public const float JoinAnswerTimeout = 15f;
    /// <summary>Passes of the connection routine before it gives up, each about 3 s.</summary>
    public const int ConnectionAttempts = 10;


    static Matchmaker? instance;
    RoomOptions publicRoomOptions = new();
    RoomOptions privateRoomOptions = new();

    bool joinRandomFailed;
    bool joinRoutineRunning;
    bool waiting;
    Routine? joinRoutine;
    Routine? connectionRoutine;
    SoundEntity? findingGameSoundEntity;
    public Sounds gameStartSound = Sounds.GameStart;
    public Sounds findingGameSound = Sounds.FindGameUI;
    public string desiredRegion = NoRegion;
    bool? roomJoinSuccess;
    int wanted = -1;
    int randomJoinsAsked;
    bool askedToCreate;
    int connectionAttempt;

    public static Matchmaker? Instance => instance.Exists() ? instance : null;

    public bool IsSearching => joinRoutineRunning;
    /// <summary>Unscaled seconds since the search for a room began, for the menu's progress line.</summary>
    public float SearchSeconds => joinRoutineRunning ? Time.UnscaledTime - searchStartedAt : 0f;
    float searchStartedAt;
    public bool IsCreating => waiting;
    public bool IsConnecting => connectionRoutine is { IsRunning: true };
    /// <summary>The pass (1 to <see cref="ConnectionAttempts"/>) of the connection routine started by the menus, 0 when none runs.</summary>
    public int ConnectionAttempt => IsConnecting ? connectionAttempt : 0;
    /// <summary>The "c" of the last random join asked for; -1 before any.</summary>
    public int WantedCount => wanted;
    public bool? RoomJoinAnswer => roomJoinSuccess;
    public SoundEntity? FindingGameSound => findingGameSoundEntity.Exists() ? findingGameSoundEntity : null;
    /// <summary>Random joins asked for so far (each with <see cref="WantedCount"/>).</summary>
    public int RandomJoinsAsked => randomJoinsAsked;

    protected override void OnCreate()
    {
        BuildRoomOptions();
        if (instance.Exists() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    void BuildRoomOptions()
    {
        publicRoomOptions = new RoomOptions { MaxPlayers = (byte)ConstantHolder.maxPlayerCount, IsVisible = true, PublishUserId = true };
        privateRoomOptions = new RoomOptions { MaxPlayers = (byte)ConstantHolder.maxPlayerCount, IsVisible = false, PublishUserId = true };
    }

    // ---- the interface the menus use ----

    public static void ConnectToRoomService()
    {
        var m = Instance;
        if (m == null) return;
        // One connection routine at a time: two would disconnect each other's attempts.
        if (m.IsConnecting) return;
        m.connectionRoutine = m.StartRoutine(m.ConnectionRoutine(reportFailure: true));
    }

    public static void SetCloudRegion(string? s)
    {
        var m = Instance;
        if (m == null || string.IsNullOrEmpty(s)) return;
        var r = Regions.Find(s);
        if (r != null) m.desiredRegion = r.Code;
    }

    public static void CreateGame(bool publicRoom, int currentyPartySize, string[]? expectedUsers)
    {
        var m = Instance;
        if (m == null || m.waiting) return;
        if (MainMenuManager.GetManager().Exists()) MainMenuManager.GetManager()!.used = true;
        m.StartRoutine(m.CreateDelay(publicRoom, currentyPartySize, expectedUsers));
    }

    /// <summary>Starts the search for a party of <paramref name="playerCount"/>; a party of none is not searched for
    /// (its room would publish "c" = 0, a count no search asks for).</summary>
    public static void JoinGame(int playerCount)
    {
        var m = Instance;
        if (m == null || m.joinRoutine is { IsRunning: true }) return;
        if (playerCount <= 0)
        {
            Log.Warning("Matchmaker: a search needs at least one local player; none was started.");
            return;
        }
        m.joinRoutine = m.StartRoutine(m.JoinRoutine(playerCount));
    }

    public static void CancelJoinGame()
    {
        var m = Instance;
        if (m == null) return;
        if (m.joinRoutine is { IsRunning: true }) m.joinRoutine.Stop();
        m.joinRoutine = null;
        m.StopFindingSound(0.5f);
        m.joinRoutineRunning = false;
    }

    /// <summary>The master's answer to this device's arrival: true for a reservation, false for a refusal.</summary>
    public static void SetRoomSlotReserveSuccess(bool value)
    {
        if (Instance != null) Instance.roomJoinSuccess = value;
    }

    public static bool JoinSuccess => Instance?.roomJoinSuccess ?? false;

    // ---- service callbacks ----

    public override void OnConnected() => MultiplayerMenuHandler.GetManager()?.SetRegion(Network.CurrentRegion);

    // Only the game's own creations lead on: every room this device makes is asked for here.
    public override void OnRoomCreated()
    {
        if (!askedToCreate) return;
        askedToCreate = false;
        Network.LoadScene(GameScenes.Dungeon);
    }

    public override void OnRoomCreateFailed(short code, string message) => askedToCreate = false;

    public override void OnRandomJoinFailed(short code, string message)
    {
        joinRandomFailed = true;
        roomJoinSuccess = false;
        Log.Info("Can't join random room!");
    }

    public override void OnPeerLimitReached() => Log.Error("Max CCU Reached!");

    // ---- routines ----

    bool InPlace => Network.IsConnectedAndReady && (desiredRegion == NoRegion || Network.CurrentRegion == desiredRegion);

    void Connect()
    {
        if (GameWorld.Current.Addresses.ServerOverride is { } server) Network.Connect(GAME_VERSION, server.Host, server.Port);
        else if (desiredRegion == NoRegion) Network.ConnectWithSettings(GAME_VERSION);
        else Network.ConnectInRegion(GAME_VERSION, desiredRegion);
    }

    IEnumerator ReconnectRoutine()
    {
        Network.Disconnect();
        yield return Wait.Until(() => Network.State == ClientState.Disconnected);
        Connect();
    }

    /// <summary>Up to ten passes about 3 s apart; a routine the menus started says so when it gives up.</summary>
    IEnumerator ConnectionRoutine(bool reportFailure = false)
    {
        for (int attempts = 0; attempts < ConnectionAttempts; attempts++)
        {
            connectionAttempt = attempts + 1;
            if (InPlace) yield break;
            if (Network.State == ClientState.Connecting)
            {
                yield return Waiter.Wait(3f);
                if (!InPlace) yield return ReconnectRoutine();
            }
            else if (Network.IsConnectedAndReady)
                yield return ReconnectRoutine();   // connected, but in another region
            else
                Connect();
        }
        if (reportFailure && !InPlace) Failed(Unreachable());
    }

    string Unreachable()
    {
        var (host, port) = GameWorld.Current.Addresses.ServerOverride ?? (Regions.Find(desiredRegion == NoRegion ? Regions.Default.Code : desiredRegion) is { } r ? (r.Host, r.Port) : ("?", 0));
        return $"The room server at {host}:{port} did not answer.\nCheck that it runs, then choose Play online again.";
    }

    IEnumerator CreateDelay(bool publicRoom, int currentyPartySize, string[]? expectedUsers)
    {
        waiting = true;
        SoundManager.Play(this, gameStartSound, Camera.Main.Exists() ? Camera.Main!.Transform.Position : Vector3.Zero);
        LoadingScreenManager.GetManager()?.Fade(true, 0.5f, 0f);
        if (!Network.IsConnectedAndReady) ConnectToRoomService();
        yield return Waiter.Wait(1f);

        // The connection may never come: once the connection routine has given up, say so and free the menu,
        // rather than waiting behind the loading screen for good.
        while (!Network.IsConnected)
        {
            if (!IsConnecting)
            {
                waiting = false;
                Failed(Unreachable());
                yield break;
            }
            yield return null;
        }

        var options = publicRoom ? publicRoomOptions : privateRoomOptions;
        options.CustomRoomPropertiesForLobby = new[] { SlotCountKey };
        options.CustomRoomProperties = new Properties { [SlotCountKey] = currentyPartySize };
        askedToCreate = true;
        if (!Network.CreateRoom(null, options, "", expectedUsers))
        {
            askedToCreate = false;
            Log.Error("Matchmaker: the room creation did not get queued.");
        }
        waiting = false;
    }

    IEnumerator JoinRoutine(int playerCount)
    {
        joinRoutineRunning = true;
        searchStartedAt = Time.UnscaledTime;
        findingGameSoundEntity = SoundManager.Play(this, findingGameSound, Vector3.Zero);
        // Whether the connection routine has run since the device was last seen connected.
        bool connectionTried = false;
        if (!InPlace && !Network.InRoom)
        {
            connectionTried = true;
            yield return ConnectionRoutine();
        }

        float start = Time.Now;
        while (true)
        {
            // In a room whose master has accepted us (or not answered yet): the room manager goes on from here.
            if (Network.InRoom && roomJoinSuccess != false)
            {
                StopFindingSound(0.5f);
                joinRoutineRunning = false;
                yield break;
            }

            // A leave or join still under way settles first (the service answers both).
            if (Network.State is ClientState.Leaving or ClientState.Joining)
            {
                yield return Wait.While(() => Network.State is ClientState.Leaving or ClientState.Joining);
                continue;
            }
            // The service cannot take a request while not connected; after the connection routine has given up, stop.
            if (Network.IsConnectedAndReady) connectionTried = false;
            else
            {
                if (!connectionTried)
                {
                    connectionTried = true;
                    yield return ConnectionRoutine();
                }
                if (!Network.IsConnectedAndReady)
                {
                    StopFindingSound(0.5f);
                    joinRoutineRunning = false;
                    joinRoutine = null;
                    Failed(Unreachable());
                    yield break;
                }
            }

            int offset = (int)MathF.Ceiling((Time.Now - start) / -RelaxSeconds);
            int target = ConstantHolder.maxPlayerCount - playerCount + offset;
            if (target >= 1)
            {
                wanted = target;
                randomJoinsAsked++;
                roomJoinSuccess = null;
                joinRandomFailed = false;
                if (!Network.JoinRandomRoom(new Properties { [SlotCountKey] = target }, 0))
                {
                    joinRandomFailed = true;
                    roomJoinSuccess = false;
                }
            }
            else
            {
                Log.Info("Creating Room");
                LoadingScreenManager.GetManager()?.Fade(true, 0.5f, 0f);
                StopFindingSound(0.75f);
                yield return Waiter.Wait(1f);
                publicRoomOptions.CustomRoomPropertiesForLobby = new[] { SlotCountKey };
                publicRoomOptions.CustomRoomProperties = new Properties { [SlotCountKey] = playerCount };
                roomJoinSuccess = null;
                askedToCreate = true;
                if (!Network.CreateRoom(null, publicRoomOptions, ""))
                {
                    askedToCreate = false;
                    Log.Error("Matchmaker: the room creation did not get queued.");
                    roomJoinSuccess = false;
                    joinRandomFailed = true;
                }
            }

            // Then a room, or a failure. A request the service drops without either (the link went down, or no
            // answer at all) counts as a failure, so the search goes on instead of hanging.
            float asked = Time.UnscaledTime;
            while (true)
            {
                bool failed = joinRandomFailed;
                joinRandomFailed = false;
                if (Network.InRoom || failed) break;
                if (!Network.IsConnected || Time.UnscaledTime - asked > JoinAnswerTimeout)
                {
                    roomJoinSuccess = false;
                    break;
                }
                yield return null;
            }
            while (!roomJoinSuccess.HasValue)
            {
                // In a room awaiting the master's answer; losing the room or the link ends the wait.
                if (!Network.InRoom) { roomJoinSuccess = false; break; }
                yield return null;
            }
            yield return Waiter.Wait(0.8f);
        }
    }

    void StopFindingSound(float fade)
    {
        SoundManager.Stop(this, findingGameSoundEntity, fade);
        findingGameSoundEntity = null;
    }

    void Failed(string message)
    {
        // A creation waiting on the menus' own connection routine sees the same failure: say it once.
        if (StupidConfirmationWindow.IsOpen && StupidConfirmationWindow.Message.EndsWith(message, StringComparison.Ordinal)) return;
        Log.Warning("Matchmaker: " + message.Replace('\n', ' '));
        if (Network.State == ClientState.Connecting) Network.Disconnect();   // stop knocking once the routine gave up
        LoadingScreenManager.GetManager()?.Fade(false, 0.5f, 0f);
        MainMenuManager.ConnectionFailed(message);
    }
}
