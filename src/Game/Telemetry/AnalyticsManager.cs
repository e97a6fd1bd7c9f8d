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
}
