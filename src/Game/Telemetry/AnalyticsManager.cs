namespace Delvers.Game;

/// <summary>The persistent run statistics service.</summary>
public sealed class AnalyticsManager
{
    static AnalyticsManager? instance;
    public static AnalyticsManager Instance => instance ??= new AnalyticsManager();

    int playerDeaths;
    public float CombatStartTime { get; private set; }
    public int DeathsAtCombatStart { get; private set; }

    public void CombatStarted()
    {
        CombatStartTime = Time.Now;
        DeathsAtCombatStart = playerDeaths;
    }

    public void PlayerKilled() => playerDeaths++;

    /// <summary>The bosses beaten and lost to this run, by name; reporting them comes with analytics.</summary>
    public List<string> BossesKilled { get; } = new();
    public List<string> BossDeaths { get; } = new();
    public void KilledBoss(string name) => BossesKilled.Add(name);
    public void DiedToBoss(string name) => BossDeaths.Add(name);

    // the run's floor events, counted here; sending them comes with analytics
    public int DungeonsStarted { get; private set; }
    public int LevelsStarted { get; private set; }
    public int LevelsCleared { get; private set; }
    public int EnemiesKilled { get; private set; }
    public int EncountersCleared { get; private set; }
    public int LastLevel { get; private set; }

    public void DungeonStarted() => DungeonsStarted++;
    public void LevelStarted(int level) { LevelsStarted++; LastLevel = level; inTutorial = false; }

    /// <summary>A floor is left through its exit; leaving the tutorial's marks this machine's players as past it.</summary>
    public void LevelCleared()
    {
        LevelsCleared++;
        if (!inTutorial) return;
        inTutorial = false;
        TutorialsCleared++;
        if (Preferences.GetInt(DungeonManager.FirstTutorialKey, 1) != 0) Preferences.SetInt(DungeonManager.FirstTutorialKey, 0);
    }

    bool inTutorial;
    float tutorialSegmentStartTime;
    public int TutorialsCleared { get; private set; }
    /// <summary>Seconds each tutorial segment after the first took.</summary>
    public List<float> TutorialSegmentDurations { get; } = new();

    public void TutorialStarted()
    {
        inTutorial = true;
        LastLevel = 0;
        tutorialSegmentStartTime = Time.Now;
        TutorialSegmentDurations.Clear();
    }

    public void TutorialSegmentCleared(int segment)
    {
        if (segment > 0) TutorialSegmentDurations.Add(Time.Now - tutorialSegmentStartTime);
        tutorialSegmentStartTime = Time.Now;
    }
    public void EnemyKilled() => EnemiesKilled++;
    public void EncounterCleared() => EncountersCleared++;
}
