/*
 * Collects run statistics from notification calls and turns them into named events. The start
 * calls (DungeonStarted, LevelStarted, CombatStarted and the tutorial ones) store Time.Now, and
 * the end calls subtract those stamps, so a start has to come before its end. An event is built as
 * an ordered parameter list, printed if asked and passed to Send, which drops it unless
 * DoSendAnalytics holds. Flags in Preferences guard the extra first-time events. Beaten bosses and
 * a passed tutorial are also passed on to AchievementController, whether or not analytics is on.
 */
using System.Globalization;
using System.Text;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The run's statistics, kept for the whole program: floors, fights, kills, deaths, bosses and game overs. At a few
/// moments it builds a named event of ordered parameters, most of them as brackets ("6-10 min") rather than raw
/// numbers, prints it as a report when asked to and, on the master with analytics turned on, hands it to the local
/// analytics file. Every peer keeps its own statistics.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    /// <summary>
    /// The numbers index the counts array in GetMostUsedController, so a new kind needs a longer
    /// array there. Their order also settles ties, and the names go into events as text.
    /// </summary>
    public enum ControllerType { Unknown = 0, Keyboard = 1, Xbox = 2, Playstation = 3, Steam = 4, Other = 5 }
    public enum ConnectionType { Local = 0, Online = 1, Mixed = 2 }

    public const string ClientGuidKey = "ClientGuid";
    /// <summary>
    /// This flag and the two below read as 1 when the key is missing, which means the first time is
    /// still to come; 0 means it has passed.
    /// </summary>
    public const string FirstTutorialClearedKey = "FirstTutorialCleared";
    public const string FirstGameOverKey = "FirstGameOver";
    public const string FirstExitGameKey = "FirstExitGame";

    /// <summary>
    /// Bounds in each list must ascend, because GetRangeFromBrackets stops at the first one above
    /// the value. Nine bounds give ten possible texts, counting "Under" and "Over".
    /// </summary>
    public static readonly IReadOnlyList<int> DEATH_BRACKETS = new[] { 5, 10, 15, 20, 30, 40, 50, 65, 80 };
    public static readonly IReadOnlyList<int> ENCOUNTER_BRACKETS = new[] { 2, 4, 6, 8, 10, 12, 15, 18, 21 };
    public static readonly IReadOnlyList<int> ENEMIES_KILLED_BRACKETS = new[] { 5, 10, 15, 20, 25, 35, 45, 55, 65 };
    public static readonly IReadOnlyList<int> LEVELS_CLEARED_BRACKETS = new[] { 5, 10, 15, 20, 25, 35, 45, 55, 65 };
    public static readonly IReadOnlyList<int> WEAPON_BRACKETS = new[] { 50, 80, 110, 140, 170, 210, 240, 300, 410 };
    /// <summary>
    /// In minutes; Minutes divides its seconds by 60 before looking here.
    /// </summary>
    public static readonly IReadOnlyList<int> PLAYTIME_BRACKETS = new[] { 3, 6, 10, 15, 20, 30, 45, 60, 90 };
    /// <summary>
    /// In seconds, unlike the playtime bounds. With 0 as the first bound, a segment of 3 seconds
    /// reads "0-5 s" instead of "Under 5 s".
    /// </summary>
    public static readonly IReadOnlyList<int> SEGMENT_DURATION_BRACKETS = new[] { 0, 5, 10, 15, 20, 25, 30 };

    static AnalyticsManager? instance;

    /// <summary>Prints each event's report to the log (a developer's switch).</summary>
    public bool printToDebugLog;

    // run statistics, in game seconds
    public int playthroughs;
    public float totalPlaytime;
    public int highestFloor;
    public int bossKills;
    public int levelsCleared;
    /// <summary>
    /// This and the start times below are moments on the Time.Now clock, not durations; a duration
    /// is always the current time minus one of them.
    /// </summary>
    public float gameLaunchTime;
    public float dungeonStartTime;
    public float levelStartTime;
    public float tutorialStartTime;
    public float tutorialSegmentStartTime;
    public readonly List<float> tutorialSegmentDurations = new();
    /// <summary>
    /// 0 stands for the tutorial and numbered floors start at 1. LevelCleared and ExitGameInDungeon
    /// choose what to report by this value.
    /// </summary>
    public int currentFloor;
    public int encountersCleared;
    public int enemiesKilled;
    public int playerDeaths;
    public float combatStartTime;
    /// <summary>
    /// The value of playerDeaths when the fight began. With 3 deaths before it and 5 now, the fight
    /// cost 2, which reports as "Under 5".
    /// </summary>
    public int combatStartDeathCount;
    public int gamesStarted;

    // the last game over
    public int gameOverFloor;
    /// <summary>
    /// GameOver fills this group, and ExitGameInDungeon reads it when no numbered floor is current.
    /// </summary>
    public float gameOverFloorTime;
    public float gameOverTotalTime;
    public int gameOverPlayerCount;
    public int gameOverFloorDepth;
    /// <summary>
    /// Counted from the start of the last fight, as GameOver subtracts combatStartDeathCount.
    /// </summary>
    public int gameOverFloorDeaths;
    public int gameOverLevel;
    public string gameOverAvgWeaponPower = "";

    /// <summary>The program's service, found or made (a made one is kept across scene loads).</summary>
    public static AnalyticsManager Instance
    {
        get
        {
            // Looks first at the cached service, then for one that already exists, and makes a new
            // object only when both fail, so the first notification can be the call that creates
            // it.
            if (instance.Exists()) return instance!;
            var found = GameObject.FindObjectsOfType<AnalyticsManager>(true);
            if (found.Count > 0) return instance = found[0];
            var go = new GameObject("(singleton) " + nameof(AnalyticsManager));
            GameObject.DontDestroyOnLoad(go);
            return instance = go.AddComponent<AnalyticsManager>();
        }
    }

    /// <summary>Events are written on the master only, and only while the player has analytics turned on.</summary>
    public static bool UseAnalytics => Analytics.Enabled;
    /// <summary>
    /// Outside a room the player counts as the master. In a room of four only the master's events
    /// are written, so a shared run is not recorded four times.
    /// </summary>
    public bool DoSendAnalytics => UseAnalytics && (!Network.InRoom || Network.IsMasterClient);

    protected override void OnCreate()
    {
        // A second service removes itself before it touches any state, so the first one keeps its
        // statistics and its launch time.
        if (instance.Exists() && instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        gameLaunchTime = Time.Now;
        // Made only when none is stored, so the same id marks this player's events across
        // launches.
        if (string.IsNullOrEmpty(Preferences.GetString(ClientGuidKey, ""))) Preferences.SetString(ClientGuidKey, Guid.NewGuid().ToString("D"));
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    static string ClientGuid => Preferences.GetString(ClientGuidKey, "");

    // ---- notifications

    public void DungeonStarted()
    {
        dungeonStartTime = Time.Now;
        gamesStarted++;
    }

    public void TutorialStarted()
    {
        // The first segment starts with the tutorial itself, so both stamps are equal. Clearing
        // the list keeps an earlier attempt's segments out of this one's event.
        tutorialStartTime = tutorialSegmentStartTime = Time.Now;
        tutorialSegmentDurations.Clear();
        currentFloor = 0;
    }

    public void TutorialSegmentCleared(int segment)
    {
        // Segment 0 only restarts the clock. A call with 0 at 10 s and one with 1 at 18 s store a
        // single duration of 8 s, later sent as "Segment 1 Duration" with "5-10 s".
        if (segment > 0) tutorialSegmentDurations.Add(Time.Now - tutorialSegmentStartTime);
        tutorialSegmentStartTime = Time.Now;
    }

    /// <summary>A floor starts: its number counted from 1, 0 for the tutorial.</summary>
    public void LevelStarted(int floor)
    {
        highestFloor = Math.Max(highestFloor, floor);
        currentFloor = floor;
        // These three count per floor and start over here, while highestFloor, levelsCleared and
        // totalPlaytime run on for the whole program.
        encountersCleared = enemiesKilled = playerDeaths = 0;
        levelStartTime = Time.Now;
    }

    public void CombatStarted()
    {
        combatStartTime = Time.Now;
        combatStartDeathCount = playerDeaths;
    }

    public void EnemyKilled() => enemiesKilled++;
    public void EncounterCleared() => encountersCleared++;
    public void PlayerKilled() => playerDeaths++;

    /// <summary>A floor left through its exit (or the run's end).</summary>
    public void LevelCleared()
    {
        // Counted before the floor is looked at, so the tutorial adds to levelsCleared and
        // totalPlaytime as well.
        levelsCleared++;
        totalPlaytime += Time.Now - levelStartTime;
        if (currentFloor < 0) return;
        // The tutorial has its own event in place of "Level 0 cleared", and its achievement is
        // reported here.
        if (currentFloor == 0)
        {
            TutorialCleared();
            AchievementController.TutorialPassed();
            return;
        }
        var p = new List<KeyValuePair<string, object?>>
        {
            new("Cleartime", Minutes(Time.Now - levelStartTime)),
            new("Encounters cleared", GetRangeFromBrackets(ENCOUNTER_BRACKETS, encountersCleared, "")),
            new("Enemies killed", GetRangeFromBrackets(ENEMIES_KILLED_BRACKETS, enemiesKilled, "")),
            new("Player count", PlayerCount()),
            new("Number of deaths", GetRangeFromBrackets(DEATH_BRACKETS, playerDeaths, "")),
            new("Party Level", PartyLevel()),
            new("Avg weapon power", GetAverageWeaponPower(PlayerCount())),
            new("Connection", GetConnectionType().ToString()),
            new("Client GUID", ClientGuid),
        };
        // Report pairs labels with values by position, so adding or moving a parameter in p means
        // doing the same with its label.
        Report("Level " + currentFloor + " cleared", p, "Cleartime:", "Encounters Cleared:", "Enemies Killed:", "Player Count:",
            "Number of Deaths:", "Party Level:", "Avg Weapon Power:", "Connection:", "Client GUID:");
        Send("Level " + currentFloor + " cleared", p);
    }

    public void TutorialCleared()
    {
        playthroughs++;
        var p = new List<KeyValuePair<string, object?>>
        {
            new("Time Spent in Tutorial", Minutes(Time.Now - tutorialStartTime)),
            new("Player Count", PlayerCount()),
            new("Controller Type", GetMostUsedController().ToString()),
        };
        // The number of segments varies, so they are added in a loop, with names that count from
        // 1: index 0 becomes "Segment 1 Duration".
        for (int k = 0; k < tutorialSegmentDurations.Count; k++)
            p.Add(new(string.Format(CultureInfo.InvariantCulture, "Segment {0} Duration", k + 1),
                GetRangeFromBrackets(SEGMENT_DURATION_BRACKETS, tutorialSegmentDurations[k], " s")));
        p.Add(new("Connection", GetConnectionType().ToString()));
        p.Add(new("Client GUID", ClientGuid));
        // The first clear sends the same parameters under a second name, in addition to the usual
        // event below. Setting the flag to 0 keeps that to one time.
        if (Preferences.GetInt(FirstTutorialClearedKey, 1) != 0)
        {
            Send("First tutorial cleared", p);
            Preferences.SetInt(FirstTutorialClearedKey, 0);
        }
        // Printed from the parameter names rather than through Report, whose fixed labels could
        // not follow a varying number of segments.
        if (printToDebugLog)
        {
            var sb = new StringBuilder("¤Tutorial cleared¤\n");
            foreach (var (name, value) in p) sb.Append(string.Format(CultureInfo.InvariantCulture, "{0}: {1}\n", name, value));
            Print(sb.ToString());
        }
        Send("Tutorial cleared", p);
    }

    /// <summary>The bosses beaten and lost to, by name, in the order it happened.</summary>
    public List<string> BossesKilled { get; } = new();
    public List<string> BossDeaths { get; } = new();

    public void KilledBoss(string name)
    {
        bossKills++;
        BossesKilled.Add(name);
        // The name must equal one of AchievementController's boss constants to count there; any
        // other is ignored by it but still listed and sent here.
        AchievementController.KilledBoss(name);
        BossOver(name, true);
    }

    public void DiedToBoss(string name)
    {
        BossDeaths.Add(name);
        BossOver(name, false);
    }

    /// <summary>
    /// Shared by wins and losses; the title alone tells them apart, as in "Boss Vardoken won". Time
    /// and deaths are measured from the last CombatStarted, so that must have run for this fight.
    /// </summary>
    void BossOver(string name, bool won)
    {
        string title = "Boss " + name + " " + (won ? "won" : "lost");
        var p = new List<KeyValuePair<string, object?>>
        {
            new("Player count", PlayerCount()),
            new("Time spent in combat", Minutes(Time.Now - combatStartTime)),
            new("Party level", PartyLevel()),
            new("Avg weapon power", GetAverageWeaponPower(PlayerCount())),
            new("Number of deaths", GetRangeFromBrackets(DEATH_BRACKETS, playerDeaths - combatStartDeathCount, "")),
            new("Client GUID", ClientGuid),
        };
        Report(title, p, "Player count:", "Time spent in combat:", "Party Level:", "Avg Weapon Power:", "Number of deaths:", "Client GUID:");
        Send(title, p);
    }

    /// <summary>Game over on this peer, with the fight's encounter name.</summary>
    public void GameOver(TimeSpan t, string encounterName)
    {
        // The passed time is not used; the durations below come from the service's own start
        // stamps.
        _ = t;
        float now = Time.Now;
        totalPlaytime += now - levelStartTime;
        var dm = DungeonManager.GetManager();
        int players = PlayerCount();
        // From here the state is copied into the gameOver fields, so that a later quit can still
        // describe this run after the live counters have been reset.
        gameOverFloor = currentFloor;
        gameOverFloorTime = now - levelStartTime;
        gameOverPlayerCount = players;
        gameOverTotalTime = now - dungeonStartTime;
        gameOverFloorDepth = dm?.CurrentFloorDepth ?? 0;
        gameOverFloorDeaths = playerDeaths - combatStartDeathCount;
        gameOverLevel = PartyLevel();
        gameOverAvgWeaponPower = GetAverageWeaponPower(players);
        // Taken from the dungeon manager plus one, not from currentFloor; without a manager it is
        // 1.
        int floor = (dm?.CurrentFloor ?? 0) + 1;
        // The first game over sends a shorter event of its own, without encounter, level,
        // controller or weapon power, and the usual one follows either way.
        if (Preferences.GetInt(FirstGameOverKey, 1) != 0)
        {
            var first = new List<KeyValuePair<string, object?>>
            {
                new("Playtime", Minutes(gameOverTotalTime)),
                new("Floor", floor),
                new("Depth", gameOverFloorDepth),
                new("Player Count", players),
                new("Number of deaths", GetRangeFromBrackets(DEATH_BRACKETS, gameOverFloorDeaths, "")),
                new("Connection", GetConnectionType().ToString()),
                new("Client GUID", ClientGuid),
            };
            Report("First game over", first, "Playtime:", "Floor:", "Depth:", "Player Count:", "Number of deaths:", "Connection:", "Client GUID:");
            Send("First game over", first);
            Preferences.SetInt(FirstGameOverKey, 0);
        }
        var p = new List<KeyValuePair<string, object?>>
        {
            new("Playtime", Minutes(gameOverTotalTime)),
            new("Floor", floor),
            new("Depth", gameOverFloorDepth),
            new("Encounter name", encounterName),
            new("Party level", gameOverLevel),
            new("Player count", players),
            new("Controller type", GetMostUsedController().ToString()),
            new("Avg weapon power", gameOverAvgWeaponPower),
            new("Connection", GetConnectionType().ToString()),
            new("Client GUID", ClientGuid),
        };
        Report("Game over", p, "Playtime:", "Floor:", "Depth:", "Encounter Name:", "Party Level:", "Player Count:",
            "Controller Type:", "Avg Weapon Power:", "Connection:", "Client GUID:");
        Send("Game over", p);
    }

    /// <summary>Quitting from the title menu.</summary>
    public void ExitGame()
    {
        var p = new List<KeyValuePair<string, object?>>
        {
            new("Number of playthroughs", playthroughs),
            new("Total playtime", Minutes(totalPlaytime)),
            new("Highest floor reached", highestFloor),
            new("Bosses killed", bossKills),
            new("Session ID", ClientGuid),
        };
        // The report comes before the check below, so it prints even on a peer that sends nothing.
        // Its last label differs from the parameter's name, which is possible because labels are
        // matched by position only.
        Report("Exit game from menu", p, "Number of playthroughs:", "Total playtime:", "Highest floor reached:", "Bosses killed:", "Client GUID:");
        // Returning here leaves the first-exit flag alone, so it is not used up by an exit whose
        // event would not be sent.
        if (!DoSendAnalytics) return;
        if (Preferences.GetInt(FirstExitGameKey, 1) != 0)
        {
            FirstExitGame();
            Preferences.SetInt(FirstExitGameKey, 0);
        }
        Send("Exit game from menu", p);
    }

    protected override void OnApplicationQuit()
    {
        // Quitting from another scene reports nothing here; the title menu's exit goes through
        // ExitGame.
        if (Scenes.ActiveScene.Name == GameScenes.Dungeon) ExitGameInDungeon();
    }

    public void ExitGameInDungeon()
    {
        if (Preferences.GetInt(FirstExitGameKey, 1) != 0)
        {
            FirstExitGame();
            Preferences.SetInt(FirstExitGameKey, 0);
        }
        float now = Time.Now;
        // With no numbered floor current, the live values no longer describe the run, so the last
        // game over is reported. After a game over on floor 7 and a return to floor 0, the event
        // still says 7.
        bool snapshot = currentFloor <= 0;
        int players = snapshot ? gameOverPlayerCount : PlayerCount();
        var p = new List<KeyValuePair<string, object?>>
        {
            new("Floor", snapshot ? gameOverFloor : currentFloor),
            new("Time spent on floor", Minutes(snapshot ? gameOverFloorTime : now - levelStartTime)),
            new("Time spent on run", Minutes(snapshot ? gameOverTotalTime : now - dungeonStartTime)),
            new("Player count", players),
            new("Floor depth", snapshot ? gameOverFloorDepth : DungeonManager.GetManager()?.CurrentFloorDepth ?? 0),
            new("Number of deaths on level", GetRangeFromBrackets(DEATH_BRACKETS, snapshot ? gameOverFloorDeaths : playerDeaths, "")),
            new("Party level", snapshot ? gameOverLevel : PartyLevel()),
            new("Avg Weapon Power", snapshot ? gameOverAvgWeaponPower : GetAverageWeaponPower(players)),
            new("Client GUID", ClientGuid),
        };
        Report("Exit game in dungeon", p, "Floor:", "Time spent on floor:", "Time spent on run:", "Player count:", "Floor depth:",
            "Number of deaths on level:", "Party level:", "Avg Weapon Power:", "Client GUID:");
        Send("Exit game in dungeon", p);
    }

    /// <summary>
    /// Leaves the flag to its two callers. They share FirstExitGameKey, so whichever kind of exit
    /// comes first uses it up.
    /// </summary>
    void FirstExitGame()
    {
        var p = new List<KeyValuePair<string, object?>>
        {
            new("Time since game launch", Minutes(Time.Now - gameLaunchTime)),
            new("Highest floor reached", highestFloor),
            new("Total playtime", Minutes(totalPlaytime)),
            new("Levels cleared", GetRangeFromBrackets(LEVELS_CLEARED_BRACKETS, levelsCleared, "")),
            new("Games started", gamesStarted),
            new("Client GUID", ClientGuid),
        };
        Report("First exit game", p, "Time since game launch:", "Highest floor reached:", "Total playtime:", "Levels cleared:", "Games started:", "Client GUID:");
        Send("firstExitGame", p);
    }

    /// <summary>Puts the three first-time flags back and forgets the client id.</summary>
    public static void ResetPlayerPrefs()
    {
        Preferences.SetInt(FirstTutorialClearedKey, 1);
        Preferences.SetInt(FirstGameOverKey, 1);
        Preferences.SetInt(FirstExitGameKey, 1);
        // A new id is made by the next OnCreate that finds none; until then ClientGuid gives an
        // empty text.
        Preferences.DeleteKey(ClientGuidKey);
    }

    // ---- values

    /// <summary>"Under b0", "b(i-1)-b(i)" for the first bound the value is under, or "Over bLast"; then the suffix.</summary>
    public static string GetRangeFromBrackets(IReadOnlyList<int> brackets, float value, string suffix)
    {
        // Without bounds there is no range to name, and the last line's brackets[^1] would throw.
        if (brackets.Count == 0) return suffix;
        for (int i = 0; i < brackets.Count; i++)
        {
            // The comparison is strict, so a value on a bound belongs to the range above it: with
            // 5, 10, 15 a value of 10 gives "10-15", and 15 gives "Over 15".
            if (value < brackets[i])
                return (i == 0
                    ? "Under " + brackets[0].ToString(CultureInfo.InvariantCulture)
                    : brackets[i - 1].ToString(CultureInfo.InvariantCulture) + "-" + brackets[i].ToString(CultureInfo.InvariantCulture)) + suffix;
        }
        return "Over " + brackets[^1].ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>
    /// For example, 400 seconds are 6.67 minutes and give "6-10 min".
    /// </summary>
    static string Minutes(float seconds) => GetRangeFromBrackets(PLAYTIME_BRACKETS, seconds / 60f, " min");

    /// <summary>
    /// Without a player manager the roster is empty, so the loops over it simply find nobody.
    /// </summary>
    static PlayerUnit[] Roster() => PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();

    static int PlayerCount() => PlayerManager.GetManager()?.GetPlayerCount() ?? 0;

    /// <summary>The party's level as the upgrades count it.</summary>
    static int PartyLevel() => 0;

    /// <summary>The held weapons' power summed over the roster, divided by the player count, as a bracket.</summary>
    public static string GetAverageWeaponPower(int playerCount)
    {
        int sum = 0;
        foreach (var pu in Roster())
            if (pu.Exists() && pu.currentWeaponSettings != null) sum += pu.currentWeaponSettings.powerLevel;
        // Integer division drops the fraction: powers summing to 250 over 3 players give 83, so
        // "80-110". A player without a weapon adds nothing but still counts in the divisor. Zero
        // players give 0 instead of a division error.
        int average = playerCount == 0 ? 0 : sum / playerCount;
        return GetRangeFromBrackets(WEAPON_BRACKETS, average, "");
    }

    /// <summary>The controller kind most of the roster's local players use; on equal counts the later kind wins.</summary>
    public static ControllerType GetMostUsedController()
    {
        var counts = new int[6];
        foreach (var pu in Roster())
        {
            if (!pu.Exists()) continue;
            var input = pu.GetComponent<CharacterInputHandler>()?.InputPlayer;
            // Units without an input player are left out, so they do not raise the Unknown count.
            if (input == null) continue;
            counts[(int)Classify(input)]++;
        }
        // The >= lets a later kind take a tie: two Keyboard and two Xbox give Xbox. With nobody
        // counted all six tie at 0, and the result is Other.
        int best = 0;
        for (int k = 1; k < counts.Length; k++)
            if (counts[k] >= counts[best]) best = k;
        return (ControllerType)best;
    }

    /// <summary>Keyboard when it has the keyboard or mouse, else unknown; each gamepad then decides, the last one winning.</summary>
    public static ControllerType Classify(InputPlayer input)
    {
        var kind = input.HasKeyboard || input.HasMouse ? ControllerType.Keyboard : ControllerType.Unknown;
        foreach (var c in input.Controllers)
        {
            if (c.Kind != ControllerKind.Joystick) continue;
            // The result replaces the keyboard guess in every case, so a joystick of unknown type
            // turns a keyboard user into Unknown.
            kind = c.GamepadType switch
            {
                GamepadType.Xbox => ControllerType.Xbox,
                GamepadType.Playstation => ControllerType.Playstation,
                GamepadType.Steam => ControllerType.Steam,
                GamepadType.Unknown => ControllerType.Unknown,
                _ => ControllerType.Other,
            };
        }
        return kind;
    }

    /// <summary>Online when a player unit of the roster belongs to another peer.</summary>
    public static ConnectionType GetConnectionType()
    {
        // One remote unit is enough to decide; an empty roster gives Local.
        foreach (var pu in Roster())
            if (pu.Exists() && !pu.View.IsMine) return ConnectionType.Online;
        return ConnectionType.Local;
    }

    void Report(string title, List<KeyValuePair<string, object?>> values, params string[] labels)
    {
        if (!printToDebugLog) return;
        var sb = new StringBuilder("¤").Append(title).Append("¤\n");
        // Stops at the shorter of the two lists, so a missing label drops its value from the
        // report without an error. Values follow their labels without a space, as in "Floor:3".
        for (int i = 0; i < labels.Length && i < values.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(labels[i]).Append(Convert.ToString(values[i].Value, CultureInfo.InvariantCulture));
        }
        Print(sb.ToString());
    }

    void Print(string s)
    {
        if (printToDebugLog) Log.Info(s);
    }

    /// <summary>
    /// The one gate to the analytics file for all events, so callers need not check first.
    /// </summary>
    void Send(string eventName, List<KeyValuePair<string, object?>> parameters)
    {
        if (DoSendAnalytics) Analytics.Send(eventName, parameters);
    }
}
