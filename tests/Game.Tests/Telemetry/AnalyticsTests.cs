/*
 * Feeds AnalyticsManager the events of a run and checks what reaches the analytics file, the
 * preferences and the log. Analytics start turned off, so a test that expects lines in the file
 * first calls SetEnabled(true). A level is always started before it is cleared, and the clear is
 * what writes the event with its counts turned into bracket texts. Each test has its own data
 * directory, with Engine.Reset before and after it.
 */
using System.Text.Json;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>The run statistics' brackets and events, written to the local analytics file only when turned on.</summary>
public sealed class AnalyticsTests : IDisposable
{
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "delvers-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsTests()
    {
        Engine.Reset();
        UserData.UseDirectory(dataDirectory);
    }

    public void Dispose()
    {
        UserData.UseDirectory(null);
        Engine.Reset();
        try { Directory.Delete(dataDirectory, true); } catch (IOException) { }
    }

    /// <summary>
    /// A missing file counts as no events, which lets tests check that nothing was written;
    /// otherwise each line is one event as JSON.
    /// </summary>
    string[] Lines()
    {
        string path = Path.Combine(dataDirectory, Analytics.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    /// <summary>
    /// A bracket includes its lower bound: exactly 3 gives "3-6", and so does 185 seconds, about
    /// 3.08 minutes. Values below the first bound or above the last get "Under" or "Over".
    /// </summary>
    [Theory]
    [InlineData(7.5f, " min", "6-10 min")]
    [InlineData(90f, " min", "Over 90 min")]
    [InlineData(2f, " min", "Under 3 min")]
    [InlineData(185f / 60f, " min", "3-6 min")]
    [InlineData(3f, "", "3-6")]
    public void PlaytimeBrackets(float minutes, string suffix, string expected) =>
        Assert.Equal(expected, AnalyticsManager.GetRangeFromBrackets(AnalyticsManager.PLAYTIME_BRACKETS, minutes, suffix));

    [Theory]
    [InlineData(0f, "0-5 s")]
    [InlineData(-1f, "Under 0 s")]
    [InlineData(31f, "Over 30 s")]
    public void SegmentBracketsStartAtZero(float seconds, string expected) =>
        Assert.Equal(expected, AnalyticsManager.GetRangeFromBrackets(AnalyticsManager.SEGMENT_DURATION_BRACKETS, seconds, " s"));

    [Fact]
    public void AFloorClearIsWrittenOnlyWhileAnalyticsAreOnWithItsParametersInOrder()
    {
        var a = AnalyticsManager.Instance;
        Assert.False(Analytics.Enabled);
        a.LevelStarted(2);
        a.EnemyKilled();
        a.LevelCleared();
        Assert.Empty(Lines());

        Analytics.SetEnabled(true);
        a.LevelStarted(3);
        for (int i = 0; i < 7; i++) a.EnemyKilled();
        a.EncounterCleared();
        a.LevelCleared();
        var line = Assert.Single(Lines());
        var root = JsonDocument.Parse(line).RootElement;
        Assert.Equal("Level 3 cleared", root.GetProperty("event").GetString());
        // EnumerateObject yields the properties in the order they stand in the text, so this
        // comparison checks the written order as well as the names.
        var names = root.GetProperty("parameters").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "Cleartime", "Encounters cleared", "Enemies killed", "Player count", "Number of deaths", "Party Level",
            "Avg weapon power", "Connection", "Client GUID" }, names);
        var p = root.GetProperty("parameters");
        Assert.Equal("Under 3 min", p.GetProperty("Cleartime").GetString());
        // Seven kills fall into "5-10", and the single encounter below into "Under 2".
        Assert.Equal("5-10", p.GetProperty("Enemies killed").GetString());
        Assert.Equal("Under 2", p.GetProperty("Encounters cleared").GetString());
        Assert.Equal(Preferences.GetString(AnalyticsManager.ClientGuidKey), p.GetProperty("Client GUID").GetString());
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", p.GetProperty("Client GUID").GetString());
    }

    [Fact]
    public void ATutorialOfFourSegmentsSendsThreeDurationsAndItsFirstClearOnce()
    {
        Analytics.SetEnabled(true);
        var a = AnalyticsManager.Instance;
        a.TutorialStarted();
        // Level 0 is the tutorial here: clearing it reports "Tutorial cleared" and not a numbered
        // level.
        a.LevelStarted(0);
        for (int s = 0; s < 4; s++) a.TutorialSegmentCleared(s);
        Assert.Equal(3, a.tutorialSegmentDurations.Count);
        a.LevelCleared();
        var events = Lines().Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // The first-clear event is written before the general one, which is why the segments are
        // read from events[1].
        Assert.Equal(new[] { "First tutorial cleared", "Tutorial cleared" }, events.Select(e => e.GetProperty("event").GetString()));
        var segments = events[1].GetProperty("parameters").EnumerateObject().Select(p => p.Name).Where(n => n.StartsWith("Segment")).ToArray();
        Assert.Equal(new[] { "Segment 1 Duration", "Segment 2 Duration", "Segment 3 Duration" }, segments);
        // The default of 1 makes a missing key fail, so 0 proves that the flag was stored.
        Assert.Equal(0, Preferences.GetInt(AnalyticsManager.FirstTutorialClearedKey, 1));
        Assert.True(AchievementController.GetAchievements()[(int)Achievement.ACH_PASS_TUTORIAL].m_bAchieved);

        a.TutorialStarted();
        a.LevelStarted(0);
        a.LevelCleared();
        // The second run adds its own "Tutorial cleared" line, but the stored flag keeps the
        // first-clear event at one.
        Assert.Equal(1, Lines().Count(l => l.Contains("\"First tutorial cleared\"")));
    }

    [Fact]
    public void QuittingFromTheMenuWithoutSendingKeepsTheFirstExitFlagWhileQuittingInTheDungeonClearsIt()
    {
        var a = AnalyticsManager.Instance;
        a.ExitGame();
        // With a default of 1 this holds whether the key is missing or still 1. Only the exit in
        // the dungeon stores 0, and it does so although analytics are off and no line is written.
        Assert.Equal(1, Preferences.GetInt(AnalyticsManager.FirstExitGameKey, 1));
        a.ExitGameInDungeon();
        Assert.Equal(0, Preferences.GetInt(AnalyticsManager.FirstExitGameKey, 1));
        Assert.Empty(Lines());
    }

    [Fact]
    public void ReportsArePrintedOnlyWhenAsked()
    {
        var a = AnalyticsManager.Instance;
        var lines = new List<string>();
        Log.Line += (_, line) => lines.Add(line);
        a.LevelStarted(4);
        a.LevelCleared();
        Assert.DoesNotContain(lines, l => l.Contains("¤Level 4 cleared¤"));
        // The log report depends on this switch and not on Analytics, which stay off in this test.
        // Of the two clears only the second is printed, hence the single match below.
        a.printToDebugLog = true;
        a.LevelStarted(4);
        a.LevelCleared();
        var report = Assert.Single(lines, l => l.Contains("¤Level 4 cleared¤"));
        // The line breaks on both sides check that the parameter has a line to itself in the
        // report.
        Assert.Contains("\nCleartime:Under 3 min\n", report);
    }
}
