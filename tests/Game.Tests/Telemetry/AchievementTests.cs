/*
 * Drives AchievementController with game events and reads back which achievements are unlocked.
 * Each test gets a data directory of its own, set after Engine.Reset, so nothing unlocked
 * elsewhere leaks in. Within a test, another Engine.Reset stands for a restart: the directory
 * stays, and the next access loads the state from the file again.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>The ten achievements' rules, their file and their notice.</summary>
public sealed class AchievementTests : IDisposable
{
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "delvers-achievements-" + Guid.NewGuid().ToString("N"));

    public AchievementTests()
    {
        Engine.Reset();
        UserData.UseDirectory(dataDirectory);
    }

    public void Dispose()
    {
        UserData.UseDirectory(null);
        Engine.Reset();
        // A test that wrote nothing may leave no directory; the exception for a missing one is an
        // IOException, so it is swallowed here.
        try { Directory.Delete(dataDirectory, true); } catch (IOException) { }
    }

    /// <summary>
    /// Indexes the list by the enum's number, so the list has to stay in enum order, starting at 0.
    /// </summary>
    static bool Got(Achievement a) => AchievementController.GetAchievements()[(int)a].m_bAchieved;

    public static TheoryData<string, Achievement> Rules() => new()
    {
        { "Refino Bot", Achievement.ACH_BEAT_REFINOBOT },
        { "Vidir Ar-8", Achievement.ACH_BEAT_RUBIX },
        { "Vardoken", Achievement.ACH_BEAT_VARDOKEN },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void ABossBeatenByItsExactNameUnlocksItsAchievement(string name, Achievement unlocked)
    {
        // Neither another casing nor null may unlock anything: the name has to match letter for
        // letter.
        AchievementController.KilledBoss(name.ToUpperInvariant());
        AchievementController.KilledBoss(null);
        Assert.DoesNotContain(AchievementController.GetAchievements(), a => a.m_bAchieved);
        AchievementController.KilledBoss(name);
        Assert.Equal(new[] { unlocked }, AchievementController.GetAchievements().Where(a => a.m_bAchieved).Select(a => a.m_eAchievementID));
        Assert.True(AchievementController.Instance.NoticeShown);
    }

    [Fact]
    public void TheRunsOtherRules()
    {
        var c = AchievementController.Instance;
        c.CombatStarted();
        AchievementController.PlayerDied();
        Assert.False(Got(Achievement.ACH_DIE_OUT_OF_COMBAT));
        c.CombatEnded();
        AchievementController.PlayerDied();
        Assert.True(Got(Achievement.ACH_DIE_OUT_OF_COMBAT));

        // power is clamped to 4 crystals by default, so this one needs a larger maximum
        AchievementController.PlayerPowerUp(4);
        Assert.False(Got(Achievement.ACH_MAX_POWER));
        AchievementController.PlayerPowerUp(5);
        Assert.True(Got(Achievement.ACH_MAX_POWER));

        c.LevelUp(4);
        Assert.False(Got(Achievement.ACH_LEVEL_FIVE));
        c.LevelUp(5);
        Assert.True(Got(Achievement.ACH_LEVEL_FIVE));
        Assert.False(Got(Achievement.ACH_LEVEL_TEN));
        c.LevelUp(10);
        Assert.True(Got(Achievement.ACH_LEVEL_TEN));
        // Counts the three calls, not the levels reached.
        Assert.Equal(3, c.persistentStats.m_nTotalLevelUps);

        Assert.False(Got(Achievement.ACH_GAME_OVER));
        c.GameOver();
        Assert.True(Got(Achievement.ACH_GAME_OVER));
    }

    [Fact]
    public void WhatIsUnlockedIsKeptInItsFileAndABrokenFileIsLeftUntilSomethingNew()
    {
        AchievementController.TutorialPassed();
        Engine.Reset();
        Assert.True(Got(Achievement.ACH_PASS_TUTORIAL));
        Assert.False(Got(Achievement.ACH_GAME_OVER));

        string path = Path.Combine(dataDirectory, AchievementController.FileName);
        File.WriteAllText(path, "{ not json");
        Engine.Reset();
        Assert.False(Got(Achievement.ACH_PASS_TUTORIAL));
        // A death out of combat would unlock an achievement and so write the file. In combat it
        // unlocks nothing, and the broken text has to survive until GameOver brings something new
        // to save.
        AchievementController.Instance.CombatStarted();
        AchievementController.PlayerDied();
        Assert.Equal("{ not json", File.ReadAllText(path));
        AchievementController.Instance.GameOver();
        Assert.Contains("ACH_GAME_OVER", File.ReadAllText(path));
    }
}
