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

    // the run's floor events, counted here; sending them comes with analytics
    public int DungeonsStarted { get; private set; }
    public int LevelsStarted { get; private set; }
    public int LevelsCleared { get; private set; }
    public int EnemiesKilled { get; private set; }
    public int EncountersCleared { get; private set; }
    public int LastLevel { get; private set; }

    public void DungeonStarted() => DungeonsStarted++;
    public void LevelStarted(int level) { LevelsStarted++; LastLevel = level; }
    public void LevelCleared() => LevelsCleared++;
    public void EnemyKilled() => EnemiesKilled++;
    public void EncounterCleared() => EncountersCleared++;
}
