using Delvers.Bots;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>
/// A headless game for end-to-end runs: boots the game's scenes with scripted input devices and a real UDP
/// client, plays a short script given by its arguments, and ends with one line of JSON on standard output
/// (its scene, room, slots and roster). The game's log goes to standard error.
/// Times are seconds after "MainMenu" first stands, written as 1.5 or 1.5s. With --report-when-players the
/// report is taken once the room has held that many members in "Dungeon" for --settle seconds, and printed
/// at the end, --linger seconds later (or at the frame limit).
/// </summary>
public static class Program
{
    const string Usage =
        "usage: GameProbe [--server HOST:PORT] [--name NICK] [--frames N] [--fast]\n" +
        "                 [--play-locally | --play-online] [--join-game-after T] [--pad-join-after T]\n" +
        "                 [--find-game] [--find-game-after T] [--leave-after T] [--quit-when-in-dungeon S]\n" +
        "                 [--report-when-players N [--settle S] [--linger S]]\n" +
        "                 [--down-own-after S] [--revive-downed]\n" +
        "                 [--open-doors N] [--walk-to-portal-after S]\n" +
        "                 [--play-unit] [--forge-activate-after T] [--fight] [--bots N [--until-floor F] [--idle-voter]]\n" +
        "                 [--find-game-when-file PATH] [--keep-searching] [--hold-bots-until-file PATH]\n" +
        "                 [--leave-during-fight S | --leave-during MOMENT S] [--vanish] [--take-over]\n" +
        "                 [--signal-when MOMENT PATH] [--stop-when-file PATH] [--until-credits S] [--never-votes]\n" +
        "                 (MOMENT: fight, vote, boss, portal, robot, final or credits)\n" +
        "                 [--game-over-with N] [--floor-seed S [--first-floor F [--bare-start]]] [--trace]\n" +
        "                 (a later first floor comes with the level, upgrades and weapons a run has there)\n" +
        "                 [--lan-host PORT | --lan-join PORT] (the local-network lobby, discovery on 127.0.0.1:PORT)\n" +
        "       GameProbe --bot-run SEED[,SEED...] [--bots N] [--until-floor F] [--frames N] [--floor-seed S [--previous-highest F]] [--fresh-profile] [--idle-voter] [--until-theme T] [--first-floor F [--bare-start]] [--until-end] [--trace]\n" +
        "                 (a local game of bots per seed, at once, until the party enters floor F (2 unless told);\n" +
        "                 with --floor-seed its first floor is floor 1 of seed S)";

    sealed class Options
    {
        public (string Host, int Port)? Server;
        public string Name = "probe";
        public int Frames = 60 * 30;
        public bool Fast;
        public bool PlayLocally, PlayOnline, FindGame;
        public float? JoinAfter, PadJoinAfter, FindAfter, LeaveAfter, QuitInDungeonAfter;
        public int ReportWhenPlayers;
        public float Settle = 3f, Linger = 3f;
        /// <summary>Seconds in "Dungeon" after which a test hit downs this device's unit; the report waits for its revival.</summary>
        public float? DownOwnAfter;
        /// <summary>This device's unit walks up to a downed unit's revive point and holds interact; the report waits for the revival.</summary>
        public bool ReviveDowned;
        public bool PlayUnit;
        public float? ForgeAfter;
        /// <summary>With --report-when-players: the first fighting room is opened; once the room has settled the master starts its fight, kills the enemies four seconds after they become active, and the report waits for the fight's end.</summary>
        public bool Fight;
        // floors: the master opens doors once its first floor stands; the walk starts this long after the report
        public int OpenDoors;
        public float? WalkAfter;
        // bots on pads of their own play the dungeon; the report comes once the party has entered floor UntilFloor
        public int Bots, UntilFloor;
        // the last of this peer's bots lets every other vote run out its timer
        public bool IdleVoter;
        // the room is looked for once this file exists: a test lets a peer in at a moment of its choosing
        public string? FindWhenFile;
        // the bots stand still on the floor until this file exists: a test starts the play when its other peer sets off
        public string? HoldBotsUntilFile;
        // a joiner: the search starts over before it would give up and make a room of its own
        public bool KeepSearching;
        // S seconds into the first fight with another peer's unit on the floor this peer reports, leaves the room service and stops
        public float? LeaveInFight;
        // what the moment is: "fight" (a fight with enemies standing), "vote" (the vote screen up), "boss" (the block
        // boss's fight), "portal" (one of this peer's units in the exit portal), "robot" (the refinery robot's fight),
        // "final" (the final boss's fight, a body awake) or "credits" (the won run's credits), each with another peer's
        // unit on the floor
        public string LeaveDuring = "fight";
        // with --floor-seed: the 0-based floor it builds (1: the block boss's floor, 3 the robot's, 5 the final boss's)
        public int FirstFloor;
        // with --first-floor: the party starts as it stood, level 1 with its first weapons, not as a run would arrive
        public bool BareStart;
        // this file is made once the moment of that name is first on here: a test lets another peer in then
        public string SignalWhen = "fight";
        public string? SignalFile;
        // and with this, stops without a word to the room service, as a machine that drops off the line
        public bool Vanish;
        // with --until-floor: the report also waits until this peer has taken over as master and entered a floor after that
        public bool TakeOver;
        // once N units stand on the first floor every peer downs its own: the party falls and starts again at floor 1
        public int GameOverWith;
        // master: the first floor (after the game over, with --game-over-with) is replaced by floor 1 of this seed
        public int? FloorSeed;
        // every ten seconds of play a line of the floor's state and the bots' doings on standard error
        public bool Trace;
        // the report comes this long after the won run's credits began here, in place of a later floor
        public float? UntilCredits;
        // the loop ends (with its report) once this file exists: a test stops a peer that has nothing to wait for
        public string? StopWhenFile;
        // the last of this peer's bots stands idle through every vote: each one runs out its timer
        public bool NeverVotes;
        // the local-network lobby: host a room answering on 127.0.0.1:LanPort, or join the first one found there
        public bool LanHost, LanJoin;
        public int LanPort;
    }

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bot-run") return BotRuns.Run(args);
        var o = Parse(args);
        var fight = new FightScript();
        if (o == null) { Console.Error.WriteLine(Usage); return 2; }

        Log.ToConsole = false;
        Log.Line += (level, line) => Console.Error.WriteLine(line);
        var devices = new ScriptedDevices();
        var withBots = new BotDevices(devices);
        InputMapping.UseDevices(withBots);
        Network.Install();
        Network.NickName = o.Name;
        GameWorld.Current.Addresses.ServerOverride = o.Server;
        // discovery stays on loopback in every run of the probe
        GameWorld.Current.Addresses.HostAddress = System.Net.IPAddress.Loopback;
        GameWorld.Current.Addresses.SearchAddress = System.Net.IPAddress.Loopback;
        GameWorld.Current.Addresses.DiscoveryPort = o.LanPort;
        GameWorld.Current.Addresses.DiscoveryTarget = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, o.LanPort);
        GameScenes.Register();
        if (o.PadJoinAfter != null) devices.ConnectGamepad(0);
        var bots = Enumerable.Range(0, o.Bots).Select(_ => new Bot(withBots.AddPad())).ToList();
        if (o.IdleVoter && bots.Count > 0) bots[^1].SkipsSomeVotes = true;
        var recorder = new RunRecorder();
        bool wasInFight = false, wasInRoom = false;
        int partyInFight = 0;
        float? fightAt = null;
        bool wasMaster = false, everOthers = false;
        var search = new RoomSearch();
        bool botsHeld = false;

        var host = new HeadlessHost(1f / 60f);
        var clock = Stopwatch.StartNew();
        Scenes.Load(GameScenes.Bootstrap);

        float? menuAt = null, dungeonAt = null, fullSince = null, reportedAt = null;
        string? report = null;
        Dictionary<string, object?>? floorBefore = null;
        bool doorsOpened = false;
        bool played = false, joined = false, padJoined = false, found = false, left = false;
        bool downed = false, revivedOwn = false, holding = false, revivedOther = false;
        PlayerUnit? downedOther = null;
        var release = new List<Action>();
        var play = new UnitPlay(devices);
        for (int frame = 0; frame < o.Frames; frame++)
        {
            foreach (var r in release) r();
            release.Clear();

            string scene = Scenes.ActiveScene.Name;
            float now = Time.UnscaledTime;
            // The intro: skip it with a key nobody binds.
            if (scene == GameScenes.Intro && GameObject.FindObjectOfType<IntroVideoManager>() is { PendingLoad: not null, Ended: false })
            {
                devices.Press(Key.F12);
                release.Add(() => devices.Release(Key.F12));
            }
            if (scene == GameScenes.MainMenu && menuAt == null) menuAt = now;
            if (scene == GameScenes.Dungeon && dungeonAt == null) dungeonAt = now;
            float t = menuAt is { } m ? now - m : -1f;

            if (menuAt != null && !played && t >= 0.2f && scene == GameScenes.MainMenu && MainMenuManager.GetManager().Exists())
            {
                played = true;
                if (o.PlayLocally) MainMenuManager.GetManager()!.PlayLocally();
                else if (o.PlayOnline || o.FindGame) MainMenuManager.GetManager()!.PlayOnline();
                else if (o.LanHost || o.LanJoin) MainMenuManager.GetManager()!.OpenLocalNetwork();
            }
            if (scene == GameScenes.MainMenu && played && LanLobbyMenu.GetManager() is { IsOpen: true } lan && LanLobby.GetManager() is { Hosting: false, Joining: false } lobby)
            {
                if (o.LanHost && t >= 0.5f)
                {
                    Log.Info("GameProbe: hosting on the local network");
                    lan.hostButton!.Press();
                }
                else if (o.LanJoin && lobby.Games.Count > 0 && lan.gameButtons[0].GameObject.ActiveSelf)
                {
                    Log.Info($"GameProbe: joining {lobby.Games[0].RoomName} found at {lobby.Games[0].From}");
                    lan.gameButtons[0].Press();
                }
            }
            if (o.JoinAfter is { } ja && !joined && menuAt != null && t >= ja)
            {
                joined = true;
                devices.Press(Key.Enter);
                release.Add(() => devices.Release(Key.Enter));
            }
            if (o.PadJoinAfter is { } pa && !padJoined && menuAt != null && t >= pa)
            {
                padJoined = true;
                devices.Press(0, PadButton.South);
                release.Add(() => devices.Release(0, PadButton.South));
            }
            if (o.FindGame && !found && played && scene == GameScenes.MainMenu && Network.IsConnectedAndReady
                && (o.FindAfter is not { } fa || t >= fa)
                && (o.JoinAfter is not { } j || (joined && t >= j + 0.5f))
                && (o.Bots == 0 || RoomManager.GetLocalPlayerCount() >= o.Bots)
                && (o.FindWhenFile == null || File.Exists(o.FindWhenFile))
                && MultiplayerMenuHandler.GetManager() is not null)
            {
                found = true;
                search.Start();
            }
            if (o.KeepSearching) search.Step();
            if (o.LeaveAfter is { } la && !left && menuAt != null && t >= la)
            {
                left = true;
                Log.Info("GameProbe: leaving the room service");
                Network.Disconnect();
            }
            if (o.QuitInDungeonAfter is { } q && dungeonAt is { } d && now - d >= q) break;
            if (o.DownOwnAfter is { } da && dungeonAt is { } d1 && now - d1 >= da && OwnUnit() is { } me)
            {
                if (!downed && me.Active && !me.IsDead)
                {
                    downed = true;
                    Log.Info("GameProbe: a test hit downs this device's unit");
                    me.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = me.MaxHitpoints * 2f }, true, Array.Empty<int>());
                }
                else if (downed && !revivedOwn && !me.IsDead)
                {
                    revivedOwn = true;
                    Log.Info($"GameProbe: this device's unit is back with {me.GetHitpoints()} hit points");
                }
            }
            if (o.ReviveDowned && !revivedOther && OwnUnit() is { } reviver)
            {
                downedOther ??= Units().FirstOrDefault(u => !u.View.IsMine && u.IsDead && u.Resser != null);
                if (downedOther != null && !downedOther.IsDead)
                {
                    revivedOther = true;
                    devices.Release(Key.E);
                    Log.Info($"GameProbe: the downed unit is back with {downedOther.GetHitpoints()} hit points");
                }
                else if (downedOther?.Resser is { } point && point.CanInteract())
                {
                    // stand next to the point and hold interact once it is the target
                    if (!holding) reviver.Transform.Position = point.Transform.Position + new System.Numerics.Vector3(1f, 0f, 0f);
                    if (!holding && reviver.Interactor?.Target == point)
                    {
                        holding = true;
                        Log.Info("GameProbe: holding interact on the revive point");
                        devices.Press(Key.E);
                    }
                }
            }
            bool scriptDone = (o.DownOwnAfter == null || revivedOwn) && (!o.ReviveDowned || revivedOther);
            // Report once the room has stood full for a while, then stay a little so the others can report too.
            if (o.ReportWhenPlayers > 0 && report == null)
            {
                bool full = scriptDone && scene == GameScenes.Dungeon && Network.InRoom && Network.PlayerList.Length >= o.ReportWhenPlayers;
                fullSince = full ? fullSince ?? now : null;
                if (o.Fight && full) fight.Step(fullSince is { } ff && now - ff >= o.Settle);
                if (fullSince is { } f && now - f >= o.Settle && (!o.Fight || fight.Done)) { report = Report(o.Name, play, o.Fight ? fight : null); reportedAt = now; }
            }
            if (o.OpenDoors > 0 && !doorsOpened && Network.IsMasterClient && DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false })
            {
                doorsOpened = true;
                FloorReport.OpenDoors(o.OpenDoors);
            }
            if (o.WalkAfter is { } wa && reportedAt is { } rt && now - rt >= wa)
            {
                floorBefore ??= FloorReport.Snapshot();
                FloorReport.WalkToPortal();
                // the report waits for the next floor
                if (DungeonManager.GetManager() is { GeneratingDungeon: false } dm2 && dm2.FloorsGenerated > (int)floorBefore["floors"]!)
                {
                    report = Report(o.Name, play, floorBefore: floorBefore);
                    o.WalkAfter = null;
                    reportedAt = now;
                }
                else if (now - rt > 60f) break;
            }
            else if (reportedAt is { } ra && now - ra >= o.Linger) break;

            bool floorStands = DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false };
            // the party stands complete: this peer's units are hit, again each second until the game over (a unit
            // that cannot be hit just then, or is revived, goes down at a later try) and its bots stand still meanwhile
            if (o.GameOverWith > 0 && !gameOverSeen && floorStands && (gameOverAsked || Units().Count() >= o.GameOverWith)
                && frame % 60 == 0)
            {
                if (!gameOverAsked) Log.Info("GameProbe: test hits down this device's units for a game over");
                gameOverAsked = true;
                foreach (var u in Units().Where(u => u.View.IsMine && u.Active && !u.IsDead))
                    u.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = u.MaxHitpoints * 2f }, true, Array.Empty<int>());
            }
            bool pastGameOver = o.GameOverWith == 0 || gameOverSeen && !CombatManager.GameOver;
            // a party that fell before another peer came starts again on the seeded floor: counted from the reloaded
            // scene's own floors, the report would come without the moment the seeded floor was asked for
            if (seededWith != null && o.FloorSeed == null && o.GameOverWith == 0 && report == null && !everOthers && CombatManager.GameOver)
            {
                o.FloorSeed = seededWith;
                Log.Info("GameProbe: the party fell before another peer came; the master asks for the seeded floor again");
            }
            if (o.FloorSeed is { } seed && pastGameOver && !CombatManager.GameOver && floorStands && Network.IsMasterClient
                && DungeonManager.GetManager() is { } dmf && dmf != floorAskedOf)
            {
                seededWith = seed;
                floorAskedOf = dmf;
                floorsBefore = dmf.FloorsGenerated;
                Log.Info($"GameProbe: the master asks for floor 1 of seed {seed}");
                // a later floor is built as after a run that got as far as the one before it
                if (o.FirstFloor > 0) RoomManager.SetHighestFloor(o.FirstFloor - 1);
                dmf.GoToDungeon(seed, false, true, o.FirstFloor);
                // the party a real run would bring there: its level, upgrades, weapons and a crystal
                if (!o.BareStart) HeadStart.Give(o.FirstFloor, seed);
                o.FloorSeed = null;
            }
            gameOverSeen |= CombatManager.GameOver;
            if (o.Trace && frame % 600 == 0 && scene == GameScenes.Dungeon) Log.Info("GameProbe trace: " + TraceLine(bots));
            if (o.HoldBotsUntilFile != null && floorStands && !File.Exists(o.HoldBotsUntilFile))
            {
                if (!botsHeld) Log.Info("GameProbe: the bots wait on the floor for " + o.HoldBotsUntilFile);
                botsHeld = true;
            }
            else
            {
                if (botsHeld) { botsHeld = false; o.HoldBotsUntilFile = null; }
                bool hold = gameOverAsked && !gameOverSeen;
                bool voting = UpgradeManager.GetManager() is { IsChoosingUpgrade: true, RunningLevel: >= 0 };
                foreach (var bot in bots)
                    if (hold || o.NeverVotes && voting && bot == bots[^1]) bot.Pad.ReleaseAll();
                    else bot.Think();
            }
            host.Step();
            recorder.Step();
            // each vote's length from its screen to its end, as this peer saw it
            if (UpgradeManager.GetManager() is { } umv)
            {
                bool running = umv.IsChoosingUpgrade && umv.RunningLevel >= 0 && !umv.IsVoteEnded;
                if (running && voteAt == null) voteAt = now;
                if (!running && voteAt is { } va)
                {
                    if (umv.IsVoteEnded || !umv.IsChoosingUpgrade) voteSeconds.Add(now - va);
                    if (o.NeverVotes) votesIdled++;
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"GameProbe: a vote ended after {now - va:0.0} s"));
                    voteAt = null;
                }
            }
            if (Credits()) creditsAt ??= now;
            // the bosses this peer saw fall, each once: a record leaves out a fight the party changed during
            if (GameObject.FindObjectsOfType<BlockBoss>().Any(b => b.EncounterStarted && b.IsDead) && bossesBeaten.Add("block boss")) Log.Info("GameProbe: the block boss fell");
            if (GameObject.FindObjectsOfType<RefinoUnit>().Any(r => r.RpcActivated && r.IsDead) && bossesBeaten.Add("robot")) Log.Info("GameProbe: the robot fell");
            if (GameObject.FindObjectOfType<VardokenEventHandler>() is { ended: true } && bossesBeaten.Add("final boss")) Log.Info("GameProbe: the final boss fell");
            bool inFight = CombatManager.GetManager()?.InCombat() ?? false;
            if (inFight && !wasInFight) Log.Info($"GameProbe: a fight started with {Network.PlayerList.Length} in the room at {DateTime.UtcNow:HH:mm:ss.fff}");
            if (!inFight && wasInFight) Log.Info($"GameProbe: a fight ended at {DateTime.UtcNow:HH:mm:ss.fff}");
            if (Network.InRoom && !wasInRoom) Log.Info($"GameProbe: in the room at {DateTime.UtcNow:HH:mm:ss.fff}{(search.Searches > 0 ? $" after {search.Searches} search(es)" : "")}");
            wasInRoom = Network.InRoom;
            if (inFight && Network.InRoom && Network.PlayerList.Length > partyInFight && wasInFight) Log.Info($"GameProbe: {Network.PlayerList.Length} in the room during a fight");
            partyInFight = inFight && Network.InRoom ? Network.PlayerList.Length : 0;
            wasInFight = inFight;
            // a fight as a player sees it: on, with another peer's unit in it and enemies standing; S seconds into one
            // the master goes (a fight that ends sooner starts the count again in the next)
            bool othersHere = Network.InRoom && Network.PlayerList.Length > 1 && Units().Any(u => !u.View.IsMine);
            bool moment = othersHere && Moment(o.LeaveDuring, inFight) && (o.LeaveDuring != "fight" || (PlayerManager.GetManager()?.GetPlayers().Length ?? 0) > 1);
            fightAt = moment ? fightAt ?? Time.UnscaledTime : null;
            if (o.SignalFile != null && !File.Exists(o.SignalFile) && Moment(o.SignalWhen, inFight))
            {
                Log.Info($"GameProbe: signalled at the {o.SignalWhen}");
                File.WriteAllText(o.SignalFile, "");
            }
            if (o.LeaveInFight is { } lf && fightAt is { } fa2 && Time.UnscaledTime - fa2 >= lf)
            {
                Log.Info($"GameProbe: {(o.Vanish ? "vanishing" : "leaving")} during the {o.LeaveDuring} as {(Network.IsMasterClient ? "master" : "a member")} on floor {DungeonManager.GetManager()?.FloorsGenerated}");
                report = Report(o.Name, play, recorder: recorder, bots: bots);
                if (o.Vanish)
                {
                    Console.Out.WriteLine(report);
                    Console.Out.Flush();
                    Console.Error.Flush();
                    Environment.Exit(0);
                }
                break;
            }
            if (Network.InRoom && Network.IsMasterClient && !wasMaster && DungeonManager.GetManager() is { } dmm && dmm.InitialDungeonGenerated && masterFromFloor == null && everOthers)
            {
                // counted over the whole run: a game over reloads the scene and its floor count starts again
                masterFromFloor = recorder.FloorsEntered;
                Log.Info($"GameProbe: master from floor {masterFromFloor} on");
            }
            wasMaster = Network.InRoom && Network.IsMasterClient;
            everOthers |= Network.InRoom && Network.PlayerList.Length > 1;
            // a new master reports once it has stood a while with no fight, no vote and the party ready: any vote it
            // still owed the party has been offered by then
            bool quiet = !inFight && RoomManager.EveryOneIsReady && !(UpgradeManager.GetManager()?.IsChoosingUpgrade ?? false) && floorStands;
            quietSince = quiet ? quietSince ?? Time.UnscaledTime : null;
            // the won run's credits, as long as asked, stand for a later floor: the final floor has none
            bool creditsDone = o.UntilCredits is { } uc && creditsAt is { } ca && now - ca >= uc;
            if (o.StopWhenFile != null && File.Exists(o.StopWhenFile))
            {
                Log.Info("GameProbe: stopped by " + o.StopWhenFile);
                break;
            }
            if (o.UntilFloor > 0 && report == null && DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } dmb
                && (dmb.FloorsGenerated - (dmb == floorAskedOf ? floorsBefore : 0) >= o.UntilFloor || creditsDone)
                && (o.GameOverWith == 0 || gameOverSeen && !CombatManager.GameOver) && (o.FloorSeed == null || !Network.IsMasterClient)
                // a peer that is to leave mid-fight plays on until it has; one that is to take over, until it has entered a
                // floor as master (or seen the credits as master: the final fight never ends the room's combat)
                && o.LeaveInFight == null && (!o.TakeOver || masterFromFloor != null
                    && (recorder.FloorsEntered > masterFromFloor && quietSince is { } qs && Time.UnscaledTime - qs >= 3f || creditsDone)))
            {
                report = Report(o.Name, play, recorder: recorder, bots: bots);
                reportedAt = Time.UnscaledTime;
            }
            // after the step, so each sample shows where this peer's frame left every unit
            if (o.PlayUnit && Scenes.ActiveScene.Name == GameScenes.Dungeon) play.Step(frame);
            else if (o.Bots > 0 && Scenes.ActiveScene.Name == GameScenes.Dungeon) play.Sample(frame);
            if (o.ForgeAfter is { } fg && Scenes.ActiveScene.Name == GameScenes.Dungeon && dungeonAt is { } inDungeon && Time.UnscaledTime - inDungeon >= fg) play.Forge();
            if (!o.Fast)
            {
                double ahead = (frame + 1) / 60.0 - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }

        Console.Out.WriteLine(report ?? Report(o.Name, play, recorder: recorder, bots: bots));
        Console.Out.Flush();
        Network.Disconnect();
        Console.Error.WriteLine($"GameProbe: discovery sockets opened {LanSockets.Opened}, datagrams beyond loopback {LanSockets.SentBeyondLoopback}");
        return LanSockets.SentBeyondLoopback > 0 ? 1 : 0;
    }

    static readonly string[] Moments = { "fight", "vote", "boss", "portal", "robot", "final", "credits" };

    /// <summary>Whether the moment of that name is on here: a fight with enemies standing, the vote screen, a boss's fight, one of this peer's units in the exit portal, or the credits.</summary>
    static bool Moment(string what, bool inFight) => what switch
    {
        "vote" => UpgradeManager.GetManager() is { IsChoosingUpgrade: true, IsVoteEnded: false, RunningLevel: >= 0 },
        "boss" => GameObject.FindObjectsOfType<BlockBoss>().Any(b => b.EncounterStarted && !b.IsDead),
        "portal" => GameObject.FindObjectOfType<Goal>() is { } exit && exit.playersInGoal.Any(u => u.Exists() && u.View.IsMine),
        "robot" => GameObject.FindObjectsOfType<RefinoUnit>().Any(r => r.RpcActivated && !r.IsDead),
        // the seated body awake, or the standing one after the hand-over, before the real death
        "final" => GameObject.FindObjectOfType<VardokenEventHandler>() is { active: true, ended: false } vk && (vk.bossInstanceSit is { Active: true } || vk.p3ed),
        "credits" => Credits(),
        _ => inFight && EnemiesStanding(),
    };

    static bool Credits() => GameObject.FindObjectOfType<VardokenEventHandler>() is { credits: true };

    static float? voteAt, creditsAt;
    static readonly List<float> voteSeconds = new();
    static readonly HashSet<string> bossesBeaten = new();
    static int votesIdled;

    // the floor count at which this peer became master of a room it had shared: a hand-over
    static int? masterFromFloor;
    static bool gameOverAsked, gameOverSeen;
    static float? quietSince;
    static DungeonManager? floorAskedOf;
    static int floorsBefore;
    static int? seededWith;

    /// <summary>The floor, its rooms and doors, the fight, the readiness and the bots, in one line.</summary>
    static string TraceLine(List<Bot> bots)
    {
        var ci = CultureInfo.InvariantCulture;
        var dm = DungeonManager.GetManager();
        var open = dm?.rooms.Values.Where(r => !r.isDone && !r.inFog).Select(r => string.Create(ci, $"r{r.id} in {r.insiders.Count} started {r.startedCombat}")) ?? Enumerable.Empty<string>();
        var units = Units().Select(u => string.Create(ci, $"{u.ViewId}{(u.View.IsMine ? "*" : "")}@({u.Transform.Position.X:0.0},{u.Transform.Position.Z:0.0}){(u.Active ? "" : " inactive")}{(u.IsDead ? " down" : "")}"));
        return string.Create(ci, $"seed {dm?.LastSeed} floors {dm?.FloorsGenerated} fight {CombatManager.GetManager()?.InCombat()} ready {RoomManager.EveryOneIsReady} lobby {RoomManager.GetLobbyPlayerCount(true)} master {Network.IsMasterClient} | {FloorReport.States()} | {string.Join(", ", open)} | units {string.Join(" ", units)} | bots {string.Join("; ", bots.Select(b => b.Doing))}");
    }

    static string Report(string name, UnitPlay? play = null, FightScript? fight = null, Dictionary<string, object?>? floorBefore = null, RunRecorder? recorder = null, List<Bot>? bots = null)
    {
        var room = Network.CurrentRoom;
        var report = new Dictionary<string, object?>
        {
            ["name"] = name,
            ["scene"] = Scenes.ActiveScene.Name,
            ["offline"] = Network.OfflineMode,
            ["inRoom"] = Network.InRoom,
            ["room"] = room?.Name,
            ["actor"] = Network.InRoom ? Network.LocalPlayer.ActorNumber : 0,
            ["master"] = Network.InRoom && Network.IsMasterClient,
            ["players"] = Network.InRoom ? Network.PlayerList.Length : 0,
            ["c"] = room != null && room.CustomProperties.TryGetValue(Matchmaker.SlotCountKey, out var c) ? c : null,
            ["localPlayers"] = RoomManager.GetLocalPlayerCount(),
            ["queue"] = GlobalInputHandler.GetQueuedControllers(),
            ["slots"] = Slots(),
            ["roster"] = Roster(),
            ["units"] = Units().Select(u => new Dictionary<string, object?>
            {
                ["viewId"] = u.ViewId, ["hp"] = u.GetHitpoints(), ["dead"] = u.IsDead, ["mine"] = u.View.IsMine,
            }).ToList(),
            ["dungeon"] = FloorReport.Snapshot(),
            ["dungeonBefore"] = floorBefore,
        };
        if (play != null) play.AddTo(report);
        if (fight != null)
        {
            report["fightRoom"] = fight.RoomId;
            report["enemies"] = fight.Snapshot;
            report["snapshotTime"] = fight.SnapshotTime;
            report["inCombat"] = CombatManager.GetManager()?.InCombat();
            report["roomEnemyCount"] = fight.Room?.enemyCount;
        }
        if (recorder != null)
        {
            report["floorHashes"] = recorder.Floors.Select(f => f.Hash).ToList();
            report["floorTexts"] = recorder.Floors.Select(f => f.Text).ToList();
            report["fightsWon"] = recorder.FightsWon;
            report["floorsEntered"] = recorder.FloorsEntered;
        }
        report["masterFrom"] = masterFromFloor;
        // the party's level and the level-up upgrades applied: a vote lost in a hand-over leaves one of them behind
        report["level"] = LootManager.GetManager()?.Level;
        report["levelUpgradesApplied"] = UpgradeManager.GetManager()?.LevelUpgradesApplied;
        report["everyOneReady"] = RoomManager.EveryOneIsReady;
        report["voteSeconds"] = voteSeconds.ToList();
        report["votesIdled"] = votesIdled;
        report["credits"] = creditsAt != null;
        report["bossesBeaten"] = bossesBeaten.Order(StringComparer.Ordinal).ToList();
        // a room the final fight closed stays shut to matchmaking until its floor is torn down
        report["roomOpen"] = room?.IsOpen;
        report["roomVisible"] = room?.IsVisible;
        if (DungeonManager.GetManager() is { } dmd)
            report["doors"] = string.Join(" ", dmd.doors.Values.Select(d => $"{d.id}:{(d.IsOpen ? "O" : "-")}:{(d.myDoorInteract.Exists() ? $"i{d.myDoorInteract!.myDoorId}/{(d.myDoorInteract.door == d ? "b" : "u")}/{(d.myDoorInteract.CanInteract() ? "c" : "n")}/{d.myDoorInteract.UserCount}/v{d.myDoorInteract.ViewId}/o{d.myDoorInteract.View.OwnerActor}/a{(d.myDoorInteract.GameObject.ActiveInHierarchy ? 1 : 0)}" : "x")}/near{d.NearCount}"))
                + " | targets " + string.Join(",", Units().Select(u => $"{u.ViewId}->{u.Interactor?.Target?.GetType().Name}{(u.Interactor?.Target is { } tt ? tt.ViewId : 0)} given {u.Interactor?.GivenTargets.Count}"));
        if (bots != null) report["bots"] = bots.Select(b => b.Doing + Bot.AtThePortal()).ToList();
        if (bots != null) report["votesSkipped"] = bots.Sum(b => b.VotesSkipped);
        return JsonSerializer.Serialize(report);
    }

    static List<object?> Slots()
    {
        var list = new List<object?>();
        var slots = RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>();
        for (int i = 0; i < slots.Length; i++)
        {
            var lp = slots[i];
            if (!lp.Exists()) { list.Add(null); continue; }
            var view = lp!.GetComponent<NetworkView>();
            list.Add(new Dictionary<string, object?>
            {
                ["slot"] = i,
                ["reserved"] = lp.GameObject.Name == RoomManager.ReservedSlotName,
                ["owner"] = view?.Owner?.ActorNumber ?? 0,
                ["viewId"] = view?.ViewId ?? 0,
                ["controller"] = lp.GetControllerId(),
                ["ready"] = lp.IsReady,
            });
        }
        return list;
    }

    static IReadOnlyList<int>? Roster() => PlayerManager.GetManager()?.PlayerViewIds;

    static bool EnemiesStanding()
    {
        foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
            if (!e.IsDead && e.GameObject.ActiveInHierarchy) return true;
        return false;
    }

    static IEnumerable<PlayerUnit> Units() =>
        (PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>()).Where(u => u.Exists()).OrderBy(u => u.ViewId);

    static PlayerUnit? OwnUnit() => Units().FirstOrDefault(u => u.View.IsMine && !u.Disconnected);

    static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--server":
                    var hp = Next()?.Split(':');
                    if (hp is not { Length: 2 } || !int.TryParse(hp[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    { Console.Error.WriteLine("--server needs HOST:PORT"); return null; }
                    o.Server = (hp[0], port);
                    break;
                case "--name": o.Name = Next() ?? o.Name; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                    { Console.Error.WriteLine("--frames needs a whole number above 0"); return null; }
                    break;
                case "--fast": o.Fast = true; break;
                case "--play-locally": o.PlayLocally = true; break;
                case "--fight": o.Fight = true; break;
                case "--play-online": o.PlayOnline = true; break;
                case "--find-game": o.FindGame = true; break;
                case "--join-game-after": if ((o.JoinAfter = Seconds(Next())) == null) return null; break;
                case "--pad-join-after": if ((o.PadJoinAfter = Seconds(Next())) == null) return null; break;
                case "--find-game-after": if ((o.FindAfter = Seconds(Next())) == null) return null; o.FindGame = true; break;
                case "--leave-after": if ((o.LeaveAfter = Seconds(Next())) == null) return null; break;
                case "--report-when-players":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.ReportWhenPlayers) || o.ReportWhenPlayers < 1)
                    { Console.Error.WriteLine("--report-when-players needs a whole number above 0"); return null; }
                    break;
                case "--settle": if (Seconds(Next()) is not { } st) return null; o.Settle = st; break;
                case "--linger": if (Seconds(Next()) is not { } lg) return null; o.Linger = lg; break;
                case "--down-own-after": if ((o.DownOwnAfter = Seconds(Next())) == null) return null; break;
                case "--revive-downed": o.ReviveDowned = true; break;
                case "--play-unit": o.PlayUnit = true; break;
                case "--forge-activate-after": if ((o.ForgeAfter = Seconds(Next())) == null) return null; break;
                case "--open-doors":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.OpenDoors) || o.OpenDoors < 0)
                    { Console.Error.WriteLine("--open-doors needs a whole number"); return null; }
                    break;
                case "--walk-to-portal-after": if ((o.WalkAfter = Seconds(Next())) == null) return null; break;
                case "--find-game-when-file": if ((o.FindWhenFile = Next()) == null) return null; break;
                case "--keep-searching": o.KeepSearching = true; break;
                case "--hold-bots-until-file": if ((o.HoldBotsUntilFile = Next()) == null) return null; break;
                case "--vanish": o.Vanish = true; break;
                case "--lan-host" or "--lan-join":
                    if (args[i] == "--lan-host") o.LanHost = true; else o.LanJoin = true;
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.LanPort) || o.LanPort is < 1 or > 65535)
                    { Console.Error.WriteLine("--lan-host and --lan-join need a port"); return null; }
                    break;
                case "--take-over": o.TakeOver = true; break;
                case "--leave-during-fight": if ((o.LeaveInFight = Seconds(Next())) == null) return null; break;
                case "--leave-during":
                    o.LeaveDuring = Next() ?? "";
                    if (!Moments.Contains(o.LeaveDuring)) { Console.Error.WriteLine("--leave-during needs a moment (" + string.Join(", ", Moments) + "), then seconds"); return null; }
                    if ((o.LeaveInFight = Seconds(Next())) == null) return null;
                    break;
                case "--signal-when":
                    o.SignalWhen = Next() ?? "";
                    o.SignalFile = Next();
                    if (!Moments.Contains(o.SignalWhen) || string.IsNullOrEmpty(o.SignalFile)) { Console.Error.WriteLine("--signal-when needs a moment (" + string.Join(", ", Moments) + "), then a file"); return null; }
                    break;
                case "--first-floor":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.FirstFloor) || o.FirstFloor < 0) { Console.Error.WriteLine("--first-floor needs a floor from 0"); return null; }
                    break;
                case "--bots":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Bots) || o.Bots is < 0 or > 4)
                    { Console.Error.WriteLine("--bots needs 0 to 4"); return null; }
                    break;
                case "--idle-voter": o.IdleVoter = true; break;
                case "--until-floor":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.UntilFloor) || o.UntilFloor < 1)
                    { Console.Error.WriteLine("--until-floor needs a floor from 1"); return null; }
                    break;
                case "--game-over-with":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.GameOverWith) || o.GameOverWith is < 1 or > 4)
                    { Console.Error.WriteLine("--game-over-with needs 1 to 4"); return null; }
                    break;
                case "--floor-seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int fs)) { Console.Error.WriteLine("--floor-seed needs a whole number"); return null; }
                    o.FloorSeed = fs;
                    break;
                case "--bare-start": o.BareStart = true; break;
                case "--trace": o.Trace = true; break;
                case "--until-credits": if ((o.UntilCredits = Seconds(Next())) == null) return null; break;
                case "--stop-when-file": if ((o.StopWhenFile = Next()) == null) return null; break;
                case "--never-votes": o.NeverVotes = true; break;
                case "--quit-when-in-dungeon": if ((o.QuitInDungeonAfter = Seconds(Next())) == null) return null; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return null;
            }
        }
        return o;
    }

    static float? Seconds(string? s)
    {
        if (s != null && s.EndsWith('s')) s = s[..^1];
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0 && float.IsFinite(v)) return v;
        Console.Error.WriteLine("a time needs seconds, as 1.5 or 1.5s");
        return null;
    }
}

/// <summary>
/// The scripted fight of --fight. Every peer opens the same room of the shared floor; the master starts its fight.
/// Three seconds of network time after the enemies became active (the same instant on every peer, from the
/// creation's send time and delay) each peer notes every enemy's view id, kind and position; at four the master
/// kills them all, and the script is done once the fight has ended here.
/// </summary>
public sealed class FightScript
{
    public DungeonRoom? Room;
    public int RoomId = -1;
    public List<Dictionary<string, object?>>? Snapshot;
    public double SnapshotTime;
    bool started, killed;
    double? killedAt;

    public bool Done => killedAt is { } k && Network.Time - k > 3.0 && CombatManager.GetManager() is { } cm && !cm.InCombat();

    static bool IsMaster => Network.IsMasterClient || !Network.InRoom;

    public void Step(bool settled)
    {
        var dm = DungeonManager.GetManager();
        if (dm == null || !dm.InitialDungeonGenerated || dm.GeneratingDungeon) return;
        if (Room == null)
        {
            Room = GameObject.FindObjectsOfType<DungeonRoom>(true).Where(r => r.encounterType == EncounterType.Combat && r.spawners.Count > 0).OrderBy(r => r.id).FirstOrDefault();
            if (Room == null) return;
            RoomId = Room.id;
            // as the party opening its door would: out of the fog, with the queue's next encounter
            Room.SetFog(false);
            Room.chosenEncounter ??= EncounterManager.GetManager()?.GetEncounter();
        }
        if (IsMaster && settled && !started && Room.chosenEncounter != null)
        {
            started = true;
            CombatManager.GetManager()?.BeginFight(Room.id, 4242, false);
        }
        var enemies = GameObject.FindObjectsOfType<EnemyUnit>(true).OrderBy(e => e.ViewId).ToList();
        if (enemies.Count == 0 || enemies[0].View.InstantiationInfo is not { } info || enemies[0].View.InstantiationData is not { Length: > 3 } d || d[3] is not float delay) return;
        double active = info.Timestamp + delay;
        if (Snapshot == null && Network.Time >= active + 3.0)
        {
            SnapshotTime = Network.Time;
            Snapshot = enemies.Select(e => new Dictionary<string, object?>
            {
                ["viewId"] = e.ViewId,
                ["kind"] = e.enemyName,
                ["x"] = e.Transform.Position.X,
                ["z"] = e.Transform.Position.Z,
                ["dead"] = e.IsDead,
            }).ToList();
        }
        if (Snapshot != null && !killed && Network.Time >= active + 4.0 && IsMaster)
        {
            killed = true;
            foreach (var e in enemies)
                if (e.Exists() && !e.IsDead) e.Rpc(nameof(CombatObject.RpcDie), CallTarget.All, true);
        }
        if (killedAt == null && Snapshot != null && Network.Time >= active + 4.0 && enemies.All(e => e.IsDead)) killedAt = Network.Time;
    }
}

