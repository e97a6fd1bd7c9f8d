using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Delvers.Bots;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bench;

/// <summary>
/// A long online run: a room server in this process and one game process per bot, each playing at the fixed frame
/// time as fast as online play still holds, floor after floor (a party that falls starts again at the first floor) until the time is
/// up. Each peer reports every floor it enters, two seconds after it stands: live objects and managed memory after a full
/// collection, and the bytes per second of play it sent and took since the floor before; at the end the exceptions it logged.
/// Runs are counted as they end: by a game over (the party starts again) or by the credits of a won run.
/// <c>dotnet run -c Release --project bench -- soak [--minutes M] [--bots N] [--speed X]</c> (60 minutes of play, 4 bots, 3x unless told;
/// at 3x the 60 minutes take 20 of the wall clock, as fast as it goes they are counted on the wall clock). Any
/// exception or logged error fails the soak.
/// </summary>
public static class BotSoak
{
    const float FrameSeconds = 1f / 60f;
    // a floor is measured this long after it stands: the old floor's destroys (the master's reach the others by the
    // network), the pools' returns and the sounds and effects still playing have settled by then
    const int SettleFrames = 120;
    // longer than any floor takes a party that plays on: the final floor with its credits takes about five minutes
    const double StallSeconds = 480;
    // the room's clock is the wall clock: well above this a peer's frames outrun what the others stream to it, and a
    // party no longer gets through its first floor (6x stalls there; 3x plays floor after floor)
    const double FastestPlayable = 3;
    const string Usage = "usage: soak [--minutes M (of play, above 0; 60)] [--bots 1-4 (4)] [--speed X (times real time, 3 unless told; 0 is as fast as it goes)]";

    public static int Run(string[] args)
    {
        double minutes = 60, speed = FastestPlayable;
        int bots = 4;
        for (int i = 1; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--minutes" && double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0) i++;
            else if (args[i] == "--bots" && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out bots) && bots is >= 1 and <= 4) i++;
            else if (args[i] == "--speed" && double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out speed) && speed >= 0) i++;
            else { Console.Error.WriteLine(Usage); return 64; }
        }

        // a peer at the fastest step sends many times a real-time peer's messages a second: the server's rate limit is lifted
        var transport = new UdpServerTransport("127.0.0.1", 0);
        var server = new RoomServerCore(transport, new ServerSettings { MaxMessagesPerSecond = 1_000_000 }) { Info = _ => { } };
        int port = transport.Port;
        using var stop = new CancellationTokenSource();
        var pump = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try { server.Poll(); server.Flush(); }
                catch (Exception e) { Console.Error.WriteLine($"room server: {e}"); }
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        pump.Start();
        // minutes of play: the peers step at the given times real time (unbound, they are taken as wall minutes)
        double wallMinutes = speed > 0 ? minutes / speed : minutes;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: {0} bots over the room server on 127.0.0.1:{1} for {2} min of play at {3}, {4:0.#} min of the wall clock; load {5}",
            bots, port, minutes, speed > 0 ? $"{speed}x" : "full speed", wallMinutes, File.ReadAllText("/proc/loadavg").Trim()));

        // under the dotnet host the peer is the same assembly run by it; from the app's own launcher (dotnet run) the
        // launcher alone, which would take the assembly's path for the benchmark's name
        bool hosted = Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "dotnet") == "dotnet";
        var self = hosted ? $"\"{typeof(BotSoak).Assembly.Location}\" " : "";
        var peers = new List<Peer>();
        var deadline = DateTime.UtcNow.AddMinutes(wallMinutes);
        for (int i = 0; i < bots; i++)
        {
            // the first makes the room; each other looks for it once the one before is in
            var peer = new Peer($"P{i + 1}", string.Create(CultureInfo.InvariantCulture, $"{self}soak-peer --port {port} --name P{i + 1} --until {deadline.Ticks} --speed {speed} {(i == 0 ? "" : "--join")}"));
            peers.Add(peer);
            if (!peer.WaitFor("in the room", TimeSpan.FromMinutes(3))) { Console.Error.WriteLine($"P{i + 1} did not get into the room"); break; }
        }
        foreach (var p in peers) p.Process.WaitForExit((int)Math.Max(60_000, (deadline - DateTime.UtcNow).TotalMilliseconds + 120_000));
        stop.Cancel();
        pump.Join();
        server.Dispose();

        bool ok = true;
        foreach (var p in peers)
        {
            if (!p.Process.HasExited) { p.Process.Kill(true); Console.WriteLine($"{p.Name}: did not finish"); ok = false; continue; }
            var floors = p.Lines.Where(l => l.TryGetProperty("floor", out _)).ToList();
            var end = p.Lines.LastOrDefault(l => l.TryGetProperty("exceptions", out _));
            Console.WriteLine($"{p.Name}: log in {p.LogPath}");
            Console.WriteLine($"{p.Name}: floor  frames   objects  of the floor  memory MB  sent B/s  taken B/s (of play)");
            foreach (var f in floors)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1,5}  {2,7}  {3,7}  {7,12}  {4,9:0.0}  {5,8:0}  {6,9:0}", p.Name,
                    f.GetProperty("floor").GetInt32(), f.GetProperty("frames").GetInt32(), f.GetProperty("objects").GetInt32(),
                    f.GetProperty("memoryMb").GetDouble(), f.GetProperty("sentPerSecond").GetDouble(), f.GetProperty("takenPerSecond").GetDouble(), f.GetProperty("floorObjects").GetInt32()));
            if (end.ValueKind != JsonValueKind.Object) { Console.WriteLine($"{p.Name}: no closing line (exit code {p.Process.ExitCode})"); ok = false; continue; }
            int exceptions = end.GetProperty("exceptions").GetInt32(), errors = end.GetProperty("errors").GetInt32();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} floors entered, {2} frames in {3:0} s ({4:0.0}x real time), {5} exceptions, {6} errors logged, {7:0} B/s sent and {8:0} B/s taken per second of play over the run",
                p.Name, floors.Count, end.GetProperty("frames").GetInt32(), end.GetProperty("seconds").GetDouble(), end.GetProperty("frames").GetInt32() * FrameSeconds / end.GetProperty("seconds").GetDouble(),
                exceptions, end.GetProperty("errors").GetInt32(), end.GetProperty("sentPerSecond").GetDouble(), end.GetProperty("takenPerSecond").GetDouble()));
            foreach (var line in end.GetProperty("firstErrors").EnumerateArray()) Console.WriteLine($"{p.Name}:   {line.GetString()}");
            Console.WriteLine($"{p.Name}: runs ended: {end.GetProperty("gameOvers").GetInt32()} by a game over, {end.GetProperty("won").GetInt32()} won (the credits); highest floor {end.GetProperty("highestFloor").GetInt32()}");
            if (exceptions > 0 || errors > 0) ok = false;
            if (floors.Count < 2) { Console.WriteLine($"{p.Name}: the party did not get past its first floor (the bot: {end.GetProperty("bot").GetString()})"); ok = false; }
            // growth: the floors after the first (the warm-up) are split in halves, and the later half must stay where the
            // earlier one was. Objects outside the floor are told apart from the floor's own, as a later floor has more
            // rooms. Memory fills while caches and pools grow to the largest floor met, so the later half's median is held
            // against the earlier half's highest: a leak keeps climbing past it, a bound levels off below it.
            // a party stuck on one floor plays on without a fault: the longest stretch without a new floor tells it
            var entries = floors.Select(f => f.GetProperty("frames").GetInt32()).Append(end.GetProperty("frames").GetInt32()).ToList();
            int longest = 0, from = 0;
            for (int i = 1; i < entries.Count; i++)
                if (entries[i] - entries[i - 1] > longest) { longest = entries[i] - entries[i - 1]; from = entries[i - 1]; }
            bool stalled = longest * FrameSeconds > StallSeconds;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: longest stretch without a new floor: {1:0.0} min of play from frame {2}{3}",
                p.Name, longest * FrameSeconds / 60, from, stalled ? $"  STALLED (the bot: {end.GetProperty("bot").GetString()})" : ""));
            if (stalled) ok = false;
            // caches and pools reach the largest floor over the first ten or so: fewer floors show only that warm-up
            if (floors.Count >= 20)
            {
                var rest = floors.Skip(1).Select(f => (double)(f.GetProperty("objects").GetInt32() - f.GetProperty("floorObjects").GetInt32())).ToList();
                var memory = floors.Skip(1).Select(f => f.GetProperty("memoryMb").GetDouble()).ToList();
                int half = rest.Count / 2;
                double objectsBefore = Median(rest.Take(half)), objectsAfter = Median(rest.Skip(half));
                bool more = objectsAfter > objectsBefore * 1.1 + 30;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: objects outside the floor: median {1:0} over floors 2-{2} entered, {3:0} over the rest{4}",
                    p.Name, objectsBefore, half + 1, objectsAfter, more ? "  GROWTH" : ""));
                double memoryBefore = memory.Take(half).Max(), memoryAfter = Median(memory.Skip(half));
                bool grew = memoryAfter > memoryBefore * 1.05;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: memory: highest {1:0.0} MB over floors 2-{2} entered, median {3:0.0} MB (highest {4:0.0}) over the rest{5}",
                    p.Name, memoryBefore, half + 1, memoryAfter, memory.Skip(half).Max(), grew ? "  GROWTH" : ""));
                if (more || grew) ok = false;
            }
            else Console.WriteLine($"{p.Name}: too few floors ({floors.Count}) to tell growth from the warm-up");
        }
        Console.WriteLine($"soak: {(ok ? "ok" : "FAILED")}; load {File.ReadAllText("/proc/loadavg").Trim()}");
        return ok ? 0 : 1;
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    // a party waiting on a revive that never completes: what this peer holds of each downed unit's point and of
    // each holder, and the time scale that the point's hold runs on
    static string Downed()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var u in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (!u.Exists() || !u.IsDead) continue;
            var p = u.Resser;
            sb.Append(CultureInfo.InvariantCulture, $"; {u.GameObject.Name} down, scale {Time.TimeScale:0.00}, point ");
            if (p == null) { sb.Append("none"); continue; }
            sb.Append(CultureInfo.InvariantCulture, $"{p.ViewId} active {p.GameObject.ActiveInHierarchy} can {p.CanInteract()} visible {p.Visible} hold {p.Hold:0.00} users {p.Users.Count()}");
        }
        foreach (var u in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
            if (u.Exists() && !u.IsDead && u.Interactor is { } i && i.View.IsMine)
                sb.Append(CultureInfo.InvariantCulture, $"; {u.GameObject.Name} targets {(i.Target.Exists() ? i.Target!.GameObject.Name + " " + i.Target.ViewId : "nothing")}, holding {i.IsInteracting()}, allowed {i.InteractionAllowed}, given {i.GivenTargets.Count}");
        return sb.ToString();
    }

    static int Descendants(Transform? t)
    {
        if (t == null) return 0;
        int n = 1;
        foreach (var c in t.Children) n += Descendants(c);
        return n;
    }

    sealed class Peer
    {
        public readonly string Name;
        public readonly Process Process;
        readonly List<JsonElement> lines = new();
        readonly List<string> log = new();
        readonly StreamWriter file;

        public Peer(string name, string args)
        {
            Name = name;
            LogPath = Path.Combine(Path.GetTempPath(), $"delvers-soak-{name}.log");
            file = new StreamWriter(LogPath) { AutoFlush = true };
            var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet", args)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // a data folder of its own: the peers would otherwise write the same achievements and preferences files
            // at once (and into the user's own)
            psi.Environment["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory($"delvers-soak-{name}-").FullName;
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } l || !l.StartsWith('{')) return;
                lock (lines) lines.Add(JsonDocument.Parse(l).RootElement.Clone());
            };
            Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (log) { log.Add(e.Data); file.WriteLine(e.Data); }
            };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        /// <summary>The peer's game log.</summary>
        public string LogPath { get; }

        public List<JsonElement> Lines { get { lock (lines) return lines.ToList(); } }

        public bool WaitFor(string text, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < limit && !Process.HasExited)
            {
                lock (log) if (log.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
                Thread.Sleep(50);
            }
            return false;
        }
    }

    /// <summary>One peer of the soak: a game with one bot, online, stepped as fast as it goes until the given time.</summary>
    public static int PlayPeer(string[] args)
    {
        int port = 0;
        string name = "peer";
        long until = 0;
        double speed = 0;
        bool join = false;
        for (int i = 1; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(next, CultureInfo.InvariantCulture, out port): i++; break;
                case "--name" when next != null: name = next; i++; break;
                case "--until" when long.TryParse(next, CultureInfo.InvariantCulture, out until): i++; break;
                case "--speed" when double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out speed): i++; break;
                case "--join": join = true; break;
                default: Console.Error.WriteLine("soak-peer: unknown argument " + args[i]); return 64;
            }
        }

        int exceptions = 0, errors = 0;
        var firstErrors = new List<string>();
        Log.ToConsole = false;
        Log.Line += (level, line) =>
        {
            Console.Error.WriteLine(line);
            bool exception = line.Contains("Exception", StringComparison.Ordinal);
            if (exception) exceptions++;
            if (level == LogLevel.Error) errors++;
            if ((exception || level == LogLevel.Error) && firstErrors.Count < 5) firstErrors.Add(line.Split('\n')[0]);
        };
        var keys = new ScriptedDevices();
        var devices = new BotDevices(keys);
        InputMapping.UseDevices(devices);
        Network.Install();
        Network.NickName = name;
        GameWorld.Current.Addresses.ServerOverride = ("127.0.0.1", port);
        GameScenes.Register();
        var bot = new Bot(devices.AddPad());
        var search = new RoomSearch();
        var host = new HeadlessHost(FrameSeconds);
        Scenes.Load(GameScenes.Bootstrap);

        var clock = Stopwatch.StartNew();
        var title = new TitleMenu(keys, menu => menu.PlayOnline());
        bool searched = false, wasInRoom = false, floorStanding = false, wasOver = false, wasCrediting = false;
        int frame = 0, floorsEntered = 0, measureAt = -1, gameOvers = 0, won = 0, highestFloor = 0, atTitle = 0;
        // after a won run every peer is back at the title: the room's maker searches again first, once the old room has
        // emptied, and the others after it, so that they find its new room rather than the old one
        int againAfter = join ? 60 * 20 : 60 * 8;
        long sentAt = 0, takenAt = 0;
        int floorAt = 0;
        try
        {
            for (; DateTime.UtcNow.Ticks < until; frame++)
            {
                // a won run ends at the title: the party starts another through the menus, as after a game over
                atTitle = bot.LeftAfterTheCredits && !Network.InRoom && Scenes.ActiveScene.Name == GameScenes.MainMenu ? atTitle + 1 : 0;
                if (atTitle > againAfter)
                {
                    Log.Info($"Soak: {name} starts another run from the title");
                    title = new TitleMenu(keys, menu => menu.PlayOnline());
                    search = new RoomSearch();
                    searched = false;
                    bot.PlayAgain();
                    atTitle = 0;
                }
                title.Step();
                // the bot joins the lobby first; then the first peer's search makes the room, the others' find it
                if (title.Chosen && !searched && Scenes.ActiveScene.Name == GameScenes.MainMenu && Network.IsConnectedAndReady && RoomManager.GetLocalPlayerCount() >= 1)
                    searched = search.Start();
                if (join) search.Step();
                bot.Think();
                host.Step();
                if (Network.InRoom && !wasInRoom) Log.Info($"Soak: {name} in the room");
                wasInRoom = Network.InRoom;

                bool standing = DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false };
                if (standing && !floorStanding)
                {
                    floorsEntered++;
                    measureAt = frame + SettleFrames;
                }
                if (!standing) measureAt = -1;
                if (frame == measureAt)
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    // per second of play, whatever the speed: at 3x a wall second carries three seconds of traffic
                    double span = Math.Max(FrameSeconds, (frame - floorAt) * FrameSeconds);
                    var c = Network.Client;
                    Console.Out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
                    {
                        ["floor"] = DungeonManager.GetManager()!.CurrentFloor + 1,
                        ["entered"] = floorsEntered,
                        ["frames"] = frame,
                        ["objects"] = Engine.ObjectCount,
                        ["floorObjects"] = Descendants(DungeonManager.GetManager()!.GetDungeonRoot()),
                        ["routines"] = Engine.RoutineCount,
                        ["memoryMb"] = GC.GetTotalMemory(false) / (1024.0 * 1024.0),
                        ["sentPerSecond"] = (c.BytesSent - sentAt) / span,
                        ["takenPerSecond"] = (c.BytesReceived - takenAt) / span,
                        ["players"] = Network.InRoom ? Network.PlayerList.Length : 0,
                    }));
                    sentAt = c.BytesSent;
                    takenAt = c.BytesReceived;
                    floorAt = frame;
                }
                floorStanding = standing;
                // a run ends by a game over or by the credits of the final boss's fall
                if (CombatManager.GameOver && !wasOver) gameOvers++;
                wasOver = CombatManager.GameOver;
                bool crediting = CreditsManager.GetManager() is { crediting: true };
                if (crediting && !wasCrediting) won++;
                wasCrediting = crediting;
                if (DungeonManager.GetManager() is { } dmf) highestFloor = Math.Max(highestFloor, dmf.CurrentFloor + 1);
                if (frame % 3600 == 0) Log.Info($"Soak: frame {frame}, floor {DungeonManager.GetManager()?.CurrentFloor}, {(Network.InRoom ? Network.PlayerList.Length : 0)} in the room, in a fight {CombatManager.GetManager()?.InCombat()}, the bot {bot.Doing}{bot.Where()}{Bot.AtThePortal()}{Downed()}");
                if (speed > 0)
                {
                    double ahead = (frame + 1) * FrameSeconds / speed - clock.Elapsed.TotalSeconds;
                    if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
        catch (Exception e)
        {
            exceptions++;
            firstErrors.Add(e.ToString().Split('\n')[0]);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        Console.Out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["exceptions"] = exceptions,
            ["errors"] = errors,
            ["firstErrors"] = firstErrors,
            ["frames"] = frame,
            ["seconds"] = seconds,
            ["bot"] = bot.Doing,
            ["gameOvers"] = gameOvers,
            ["won"] = won,
            ["highestFloor"] = highestFloor,
            ["sentPerSecond"] = Network.Client.BytesSent / Math.Max(FrameSeconds, frame * FrameSeconds),
            ["takenPerSecond"] = Network.Client.BytesReceived / Math.Max(FrameSeconds, frame * FrameSeconds),
        }));
        Console.Out.Flush();
        Network.Disconnect();
        return 0;
    }
}
