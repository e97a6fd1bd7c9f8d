/*
 * Turns run events into achievement unlocks, stores them and shows a notice. Reports come in two
 * ways: static methods that go through Instance, and loot and combat manager events that HookUp
 * subscribes to once the dungeon scene is active. An accepted report changes a counter or flag and
 * then, except for combat start and end, calls Evaluate, which tests the unmarked achievements
 * with RuleMet, saves what changed and shows the notice. OnCreate loads the stored marks and
 * counters before hooking anything, since a save writes the whole state. The level and the flags
 * live in memory only.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Delvers.Game;

/// <summary>
/// Each number is both the index of its entry in m_Achievements and the bit Save sets for it, so
/// the numbers must run from 0 without gaps and stay below 32. The file stores the member names, so
/// renaming one makes its stored mark unknown to Load.
/// </summary>
public enum Achievement
{
    ACH_BEAT_REFINOBOT = 0,
    ACH_BEAT_RUBIX = 1,
    ACH_BEAT_VARDOKEN = 2,
    ACH_DIE_OUT_OF_COMBAT = 3,
    ACH_GAME_OVER = 4,
    ACH_PASS_TUTORIAL = 5,
    ACH_LOOT_LEGENDARY = 6,
    ACH_MAX_POWER = 7,
    ACH_LEVEL_FIVE = 8,
    ACH_LEVEL_TEN = 9,
}

public sealed class Achievement_t
{
    public readonly Achievement m_eAchievementID;
    public readonly string m_strName;
    public readonly string m_strDescription;
    public bool m_bAchieved;

    public Achievement_t(Achievement id, string name, string description)
    {
        m_eAchievementID = id;
        m_strName = name;
        m_strDescription = description;
    }
}

/// <summary>
/// The ten achievements and the run events they follow: bosses beaten, a death after a fight, game over, the
/// tutorial passed, weapons looted by tier, maximum power and party levels. There is no platform backend here: an
/// achievement whose rule is met is marked in "achievements.json" in the per-user data directory, with the counters,
/// and a short notice shows on screen.
/// </summary>
public sealed class AchievementController : Behaviour
{
    public const string FileName = "achievements.json";
    const float NoticeSeconds = 4f;

    /// <summary>
    /// A value type, so assigning it takes a snapshot that later increments do not touch; Save
    /// relies on that for savedStats. A new counter must be added to both Load and Save, or it
    /// starts from 0 at each launch.
    /// </summary>
    public struct PersistentStats
    {
        public int m_nTotalLevelUps;
        public int m_nTotalRefinoBotKills;
        public int m_nTotalRubixKills;
        public int m_nTotalVardokenKills;
        public int m_nCommonWeaponsLooted;
        public int m_nUncommonWeaponsLooted;
        public int m_nRareWeaponsLooted;
        public int m_nEpicWeaponsLooted;
        public int m_nLegendaryWeaponsLooted;
    }

    /// <summary>The boss names as the boss rooms report them.</summary>
    public const string RefinoBotName = "Refino Bot", RubixName = "Vidir Ar-8", VardokenName = "Vardoken";

    static AchievementController? instance;

    /// <summary>
    /// The order matters: Load finds an entry by (int)id, so index 6 must hold ACH_LOOT_LEGENDARY.
    /// </summary>
    public readonly Achievement_t[] m_Achievements =
    {
        new(Achievement.ACH_BEAT_REFINOBOT, "Refinery Rampage", "Beat the Raruvu-Vaz!"),
        new(Achievement.ACH_BEAT_RUBIX, "Blocked!", "Beat the Rubix MKII"),
        new(Achievement.ACH_BEAT_VARDOKEN, "Troubleshooting", "Beat Vardoken!"),
        new(Achievement.ACH_DIE_OUT_OF_COMBAT, "How did that happen?", "Died after combat ended"),
        new(Achievement.ACH_GAME_OVER, "Retry!", ""),
        new(Achievement.ACH_PASS_TUTORIAL, "Ready for anything!", "Passed the tutorial!"),
        new(Achievement.ACH_LOOT_LEGENDARY, "Orange!", "You found a Legendary weapon!"),
        new(Achievement.ACH_MAX_POWER, "Max power reached!", "Hold 5 Damage crystals"),
        new(Achievement.ACH_LEVEL_FIVE, "Overpowered!", "Level 5 upgrade gained!"),
        new(Achievement.ACH_LEVEL_TEN, "Nerf this!", "Level 10 upgrade gained!"),
    };

    public int m_nLevel;
    /// <summary>
    /// Not stored: Evaluate turns a set flag into a stored mark right after the report that set it.
    /// </summary>
    public bool m_bMaxPowerReached, m_bTutorialPassed, m_bGameOverReached, m_bPlayerDiedOutOfCombat, m_bInCombat;
    public PersistentStats persistentStats;

    /// <summary>
    /// Kept so that Unhook takes the handlers off the very objects they were added to, and HookUp
    /// can tell a new manager from the one it already has.
    /// </summary>
    CombatManager? hookedCombat;
    LootManager? hookedLoot;
    bool loaded;
    UiText? notice;
    /// <summary>
    /// The unscaled time at which the notice goes away; negative when none is waiting to be hidden.
    /// </summary>
    float noticeUntil = -1f;

    public static AchievementController Instance
    {
        get
        {
            if (instance.Exists()) return instance!;
            var found = GameObject.FindObjectsOfType<AchievementController>(true);
            if (found.Count > 0) return instance = found[0];
            var go = new GameObject("(singleton) " + nameof(AchievementController));
            GameObject.DontDestroyOnLoad(go);
            return instance = go.AddComponent<AchievementController>();
        }
    }

    /// <summary>
    /// Hands out the live table, not a copy, so a caller sees later unlocks and should not write to
    /// it.
    /// </summary>
    public static Achievement_t[] GetAchievements() => Instance.m_Achievements;

    protected override void OnCreate()
    {
        // A second controller removes itself before it loads or subscribes. Its OnDestroyed then
        // changes nothing: removing a handler that was never added has no effect, and instance
        // still points to the first one.
        if (instance.Exists() && instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        // Must come before any hookup or report: a save after an event would otherwise replace the
        // stored counters with ones counted from zero.
        Load();
        Scenes.ActiveSceneChanged += ActiveSceneChanged;
        // a controller made inside the dungeon hooks up to the fight at once
        if (Scenes.ActiveScene.Name == GameScenes.Dungeon) HookUp();
    }

    protected override void OnDestroyed()
    {
        Scenes.ActiveSceneChanged -= ActiveSceneChanged;
        Unhook();
        if (instance == this) instance = null;
    }

    void ActiveSceneChanged(Scene previous, Scene next)
    {
        if (next.Name == GameScenes.Dungeon) HookUp();
    }

    void HookUp()
    {
        var lm = LootManager.GetManager();
        if (lm != null && lm != hookedLoot)
        {
            if (hookedLoot != null) hookedLoot.onLevelUp -= LevelUp;
            hookedLoot = lm;
            lm.onLevelUp += LevelUp;
        }
        var cm = CombatManager.GetManager();
        // Subscribing to the same live manager again would run each handler twice per event, so
        // only a new or replaced one goes on from here.
        if (cm == null || (cm == hookedCombat && hookedCombat.Exists())) return;
        // Unhook lets go of the loot manager too, even one hooked just above. hookedLoot is then
        // null, so OnFrame calls HookUp again; that pass adds LevelUp back and returns at the
        // check above.
        Unhook();
        hookedCombat = cm;
        cm.onCombatStart += CombatStarted;
        cm.onCombatEnd += CombatEnded;
        cm.OnGameOver += GameOver;
    }

    void Unhook()
    {
        if (hookedLoot != null) hookedLoot.onLevelUp -= LevelUp;
        hookedLoot = null;
        if (hookedCombat == null) return;
        hookedCombat.onCombatStart -= CombatStarted;
        hookedCombat.onCombatEnd -= CombatEnded;
        hookedCombat.OnGameOver -= GameOver;
        hookedCombat = null;
    }

    // ---- reports from the rest of the game

    public static void PlayerDied()
    {
        var a = Instance;
        // The flag stays set once a death falls outside a fight; a later death in combat does not
        // clear it. m_bInCombat comes from the hooked events, so CombatStarted must have run for a
        // death to count as one in a fight.
        if (!a.m_bInCombat) a.m_bPlayerDiedOutOfCombat = true;
        a.Evaluate();
    }

    /// <summary>A weapon taken by a player of this peer.</summary>
    public static void WeaponPickedUp(WeaponSettings? weaponToGive)
    {
        if (weaponToGive == null) return;
        var a = Instance;
        // Tiers 0 to 4 each have a counter; any other number returns without evaluating or saving.
        switch ((int)weaponToGive.tier)
        {
            case 0: a.persistentStats.m_nCommonWeaponsLooted++; break;
            case 1: a.persistentStats.m_nUncommonWeaponsLooted++; break;
            case 2: a.persistentStats.m_nRareWeaponsLooted++; break;
            case 3: a.persistentStats.m_nEpicWeaponsLooted++; break;
            case 4: a.persistentStats.m_nLegendaryWeaponsLooted++; break;
            default: return;
        }
        a.Evaluate();
    }

    /// <summary>A player of this peer holds this many power crystals now.</summary>
    public static void PlayerPowerUp(int currentPowerUp)
    {
        // 4 returns here and 5 goes on, which matches the five crystals in the achievement's
        // description.
        if (currentPowerUp <= 4) return;
        var a = Instance;
        a.m_bMaxPowerReached = true;
        a.Evaluate();
    }

    public static void KilledBoss(string? name)
    {
        var a = Instance;
        // The match is exact and case-sensitive. Null or any other name falls to default and
        // changes nothing.
        switch (name)
        {
            case RefinoBotName: a.persistentStats.m_nTotalRefinoBotKills++; break;
            case RubixName: a.persistentStats.m_nTotalRubixKills++; break;
            case VardokenName: a.persistentStats.m_nTotalVardokenKills++; break;
            default: return;
        }
        a.Evaluate();
    }

    public static void TutorialPassed()
    {
        var a = Instance;
        a.m_bTutorialPassed = true;
        a.Evaluate();
    }

    public void LevelUp(int level)
    {
        // The rules read the reported level, not the number of level-ups, so one report of level
        // 10 meets both level rules even if level 5 was never reported.
        m_nLevel = level;
        persistentStats.m_nTotalLevelUps++;
        Evaluate();
    }

    public void CombatStarted() => m_bInCombat = true;
    public void CombatEnded() => m_bInCombat = false;

    public void GameOver()
    {
        m_bGameOverReached = true;
        Evaluate();
    }

    /// <summary>
    /// Replaces all the counters at once. Lower numbers do not take an achievement back, because
    /// Evaluate skips those already marked.
    /// </summary>
    public void SetUpdatedStats(PersistentStats stats)
    {
        persistentStats = stats;
        Evaluate();
    }

    // ---- unlocking

    /// <summary>Whether an achievement's rule holds for the state now.</summary>
    public bool RuleMet(Achievement id) => id switch
    {
        Achievement.ACH_BEAT_REFINOBOT => persistentStats.m_nTotalRefinoBotKills > 0,
        Achievement.ACH_BEAT_RUBIX => persistentStats.m_nTotalRubixKills > 0,
        Achievement.ACH_BEAT_VARDOKEN => persistentStats.m_nTotalVardokenKills > 0,
        Achievement.ACH_DIE_OUT_OF_COMBAT => m_bPlayerDiedOutOfCombat,
        Achievement.ACH_GAME_OVER => m_bGameOverReached,
        Achievement.ACH_PASS_TUTORIAL => m_bTutorialPassed,
        Achievement.ACH_LOOT_LEGENDARY => persistentStats.m_nLegendaryWeaponsLooted > 0,
        Achievement.ACH_MAX_POWER => m_bMaxPowerReached,
        Achievement.ACH_LEVEL_FIVE => m_nLevel >= 5,
        Achievement.ACH_LEVEL_TEN => m_nLevel >= 10,
        _ => false,
    };

    /// <summary>Marks what is newly met, stores it with the counters and shows the newest one's notice.</summary>
    void Evaluate()
    {
        Achievement_t? newest = null;
        // The marks are set before Save so they land in the same write as the counters. When two
        // are met together, as in a jump from level 4 to 10, both are stored, but newest ends as
        // the later table entry and only its notice shows.
        foreach (var a in m_Achievements)
        {
            if (a.m_bAchieved || !RuleMet(a.m_eAchievementID)) continue;
            a.m_bAchieved = true;
            newest = a;
            Log.Info($"Achievement unlocked: {a.m_strName}");
        }
        Save();
        if (newest != null) ShowNotice(newest);
    }

    void ShowNotice(Achievement_t a)
    {
        // Built on first use, and again if the old one is gone. The canvas hangs under this
        // controller, which is kept across scene loads, so the notice is kept too.
        if (notice == null || !notice.Exists())
        {
            var canvas = new GameObject("Achievement Notice").AddComponent<Canvas>();
            canvas.Transform.SetParent(Transform, false);
            notice = MenuWidgets.Text(canvas.Rect(), "Notice", "", new Vector2(0, 300), new Vector2(900, 70), 30);
            notice.Color = Colour.Rgba(1f, 0.8f, 0.3f);
        }
        notice.Value = string.IsNullOrEmpty(a.m_strDescription) ? "ACHIEVEMENT: " + a.m_strName : $"ACHIEVEMENT: {a.m_strName} - {a.m_strDescription}";
        notice.GameObject.SetActive(true);
        // Unscaled time lets the notice run out while game time is slowed or stopped. Another
        // unlock within the four seconds starts them again.
        noticeUntil = Time.UnscaledTime + NoticeSeconds;
    }

    /// <summary>Whether an unlock notice is on screen.</summary>
    public bool NoticeShown => notice.Exists() && notice!.GameObject.ActiveInHierarchy;

    protected override void OnFrame()
    {
        // the dungeon's managers may start after the scene did (a joiner waits for the room's word)
        if ((!hookedCombat.Exists() || !hookedLoot.Exists()) && Scenes.ActiveScene.Name == GameScenes.Dungeon) HookUp();
        if (noticeUntil >= 0f && Time.UnscaledTime >= noticeUntil)
        {
            noticeUntil = -1f;
            if (notice.Exists()) notice!.GameObject.SetActive(false);
        }
    }

    // ---- the file

    void Load()
    {
        if (loaded) return;
        loaded = true;
        string path = UserData.PathOf(FileName);
        string? text = UserData.ReadAllText(path);
        if (text == null) return;
        try
        {
            var o = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            if (o["achieved"] is JsonArray achieved)
                foreach (var n in achieved)
                {
                    // A null entry gives a null name, which fails to parse and is only warned
                    // about. An entry that is not a string makes GetValue throw, and the whole
                    // file then counts as broken.
                    string? name = n?.GetValue<string>();
                    // TryParse also accepts numbers written as text, so "42" parses; IsDefined
                    // turns it away before it can index past the table.
                    if (Enum.TryParse<Achievement>(name, false, out var id) && Enum.IsDefined(id)) m_Achievements[(int)id].m_bAchieved = true;
                    else Log.Warning($"{path}: unknown achievement \"{name}\" ignored");
                }
            if (o["stats"] is JsonObject s)
            {
                // A missing, non-integer or negative counter reads as 0 by itself, without
                // spoiling the rest of the file.
                int Read(string key) => s[key] is JsonValue v && v.TryGetValue<int>(out int i) && i >= 0 ? i : 0;
                // The field names are the keys in the file, here and in Save, so renaming a field
                // makes its stored count read as 0.
                persistentStats = new PersistentStats
                {
                    m_nTotalLevelUps = Read(nameof(PersistentStats.m_nTotalLevelUps)),
                    m_nTotalRefinoBotKills = Read(nameof(PersistentStats.m_nTotalRefinoBotKills)),
                    m_nTotalRubixKills = Read(nameof(PersistentStats.m_nTotalRubixKills)),
                    m_nTotalVardokenKills = Read(nameof(PersistentStats.m_nTotalVardokenKills)),
                    m_nCommonWeaponsLooted = Read(nameof(PersistentStats.m_nCommonWeaponsLooted)),
                    m_nUncommonWeaponsLooted = Read(nameof(PersistentStats.m_nUncommonWeaponsLooted)),
                    m_nRareWeaponsLooted = Read(nameof(PersistentStats.m_nRareWeaponsLooted)),
                    m_nEpicWeaponsLooted = Read(nameof(PersistentStats.m_nEpicWeaponsLooted)),
                    m_nLegendaryWeaponsLooted = Read(nameof(PersistentStats.m_nLegendaryWeaponsLooted)),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Achievements file {path} is broken ({e.Message}); starting with none. It is left as it is until one is unlocked.");
            // The failure may come after some names were marked, so marks and counters go back to
            // none together instead of staying half loaded.
            foreach (var a in m_Achievements) a.m_bAchieved = false;
            persistentStats = default;
            brokenFile = true;
        }
    }

    bool brokenFile;
    PersistentStats savedStats;
    /// <summary>
    /// No mask of marks equals -1, so the first Save after a launch is not skipped as unchanged.
    /// </summary>
    int savedAchieved = -1;

    void Save()
    {
        int achieved = 0;
        // One bit per achievement makes the set a single number to compare: ids 0 and 6 give 1 +
        // 64 = 65.
        foreach (var a in m_Achievements) if (a.m_bAchieved) achieved |= 1 << (int)a.m_eAchievementID;
        if (achieved == savedAchieved && persistentStats.Equals(savedStats)) return;
        // a broken file is kept for a person to look at until there is something new to store
        if (brokenFile && achieved == 0) return;
        var list = new JsonArray();
        foreach (var a in m_Achievements) if (a.m_bAchieved) list.Add(a.m_eAchievementID.ToString());
        var s = persistentStats;
        var o = new JsonObject
        {
            ["achieved"] = list,
            ["stats"] = new JsonObject
            {
                [nameof(PersistentStats.m_nTotalLevelUps)] = s.m_nTotalLevelUps,
                [nameof(PersistentStats.m_nTotalRefinoBotKills)] = s.m_nTotalRefinoBotKills,
                [nameof(PersistentStats.m_nTotalRubixKills)] = s.m_nTotalRubixKills,
                [nameof(PersistentStats.m_nTotalVardokenKills)] = s.m_nTotalVardokenKills,
                [nameof(PersistentStats.m_nCommonWeaponsLooted)] = s.m_nCommonWeaponsLooted,
                [nameof(PersistentStats.m_nUncommonWeaponsLooted)] = s.m_nUncommonWeaponsLooted,
                [nameof(PersistentStats.m_nRareWeaponsLooted)] = s.m_nRareWeaponsLooted,
                [nameof(PersistentStats.m_nEpicWeaponsLooted)] = s.m_nEpicWeaponsLooted,
                [nameof(PersistentStats.m_nLegendaryWeaponsLooted)] = s.m_nLegendaryWeaponsLooted,
            },
        };
        // The saved state moves on only after a successful write. After a failed one the
        // comparison above still differs, so the next Evaluate tries again.
        if (UserData.WriteAllTextAtomic(UserData.PathOf(FileName), o.ToJsonString(new JsonSerializerOptions { WriteIndented = true })))
        {
            savedAchieved = achieved;
            savedStats = persistentStats;
            brokenFile = false;
        }
    }
}
