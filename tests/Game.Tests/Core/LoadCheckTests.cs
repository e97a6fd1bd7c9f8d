/*
 * Feeds faulty JSON to Resources.FromJson and reads the log, to show that an asset's faults are
 * joined in one line, that bad player settings come back as null and that a bad theme is still
 * returned.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>Load checks report every fault of an asset in one line, once, and say whether the asset is kept.</summary>
public class LoadCheckTests
{
    static (T? asset, List<string> lines) Load<T>(string json, string name) where T : class
    {
        // The listener is in place before the JSON is parsed and takes lines of every level, so
        // Assert.Single also rules out stray messages.
        Engine.Reset();
        Log.ToConsole = false;
        var lines = new List<string>();
        Log.Line += (_, l) => lines.Add(l);
        return (Resources.FromJson<T>(json, name), lines);
    }

    [Fact]
    public void BadPlayerTunablesAreLeftUnsetWithEveryFaultInOneLine()
    {
        var (s, lines) = Load<PlayerUnitSettings>("""{ "baseSpeed": 0, "backWalkPercentage": 140, "dash": { "cooldown": -1 } }""", "Player Settings");
        Assert.Null(s);
        var line = Assert.Single(lines);
        foreach (var fault in new[] { "baseSpeed must be greater than 0", "backWalkPercentage must lie in [0, 100]", "dash.cooldown must be 0 or more", "left unset" })
            Assert.Contains(fault, line);
        // An empty object passes on its defaults, so the null above comes from the bad values.
        Assert.NotNull(Load<PlayerUnitSettings>("{}", "Player Settings").asset);
    }

    [Fact]
    public void AThemesFaultsAreGatheredAndTheThemeIsKept()
    {
        var (t, lines) = Load<ThemeSettings>("""{ "theme": 42, "fogSettings": { "fogDensity": -1, "fogStartDistance": 9, "fogEndDistance": 3 } }""", "Bad Theme");
        Assert.NotNull(t);
        var line = Assert.Single(lines);
        // The order of the faults is part of the check.
        Assert.Contains("theme: 42 is not a theme; fogDensity must be 0 or more; fogEndDistance is below fogStartDistance", line);
    }
}
