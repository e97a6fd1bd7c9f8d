/*
 * Checks how the list of switch templates resolves ids and names, and how it treats bad rows. One
 * test loads the shipped list and looks entries up in both directions; the other parses a two-row
 * list whose second row comes from the test data. Each test resets the engine first, so it loads
 * into a fresh world.
 */
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>The switch templates by id, on the shared settings list.</summary>
public class ActivatorListTests
{
    [Fact]
    public void TheShippedListNamesEverySwitchTemplateByItsId()
    {
        Engine.Reset();
        var list = ActivatorListAsset.Load();
        Assert.NotNull(list);
        Assert.Empty(list!.LoadFaults);
        Assert.Equal("Mines Pressure Plate", ActivatorListAsset.GetSettings(1));
        Assert.Equal(1, list.IdOf("Mines Pressure Plate"));
        Assert.Null(ActivatorListAsset.GetSettings(9999));
        Assert.Equal(-1, list.GetIndexOf("no such switch"));
        // written back in the designers' shape: the row names its template as a string
        Assert.Contains("\"settings\": \"Mines Pressure Plate\"", Resources.ToJson(list, ConstantHolder.activatorListName));
    }

    [Theory]
    [InlineData("""{ "settings": "", "exclude": false, "id": 2 }""", "names no switch template", false)]
    [InlineData("""{ "settings": null, "exclude": false, "id": 2 }""", "no settings", false)]
    [InlineData("""{ "settings": "Lever", "exclude": false, "id": 7 }""", "above the highest used id", true)]
    [InlineData("""{ "settings": "Other", "exclude": false, "id": 1 }""", "already used by entry 0", true)]
    public void AFaultyRowIsReportedAndOnlyARowFaultLeavesTheListUsable(string row, string fault, bool usable)
    {
        Engine.Reset();
        Log.ToConsole = false;
        // The injected row becomes entry 1 behind the Plate row, so a second id 1 collides with
        // entry 0, while id 7 exceeds the highestUsedId of 2.
        var list = Resources.FromJson<ActivatorListAsset>(
            $$"""{ "allActivators": [ { "settings": "Plate", "exclude": false, "id": 1 }, {{row}} ], "highestUsedId": 2 }""", ConstantHolder.activatorListName);
        Assert.NotNull(list);
        // Both lists are searched together, so the message may stand in either one.
        Assert.Contains(list!.LoadFaults.Concat(list.EntryNotes), f => f.Contains(fault));
        Assert.Equal(usable, list.Usable);
        if (usable) Assert.Equal("Plate", ((SettingsListAsset<SwitchTemplate>)list).GetSettings(1)!.Name);   // the first row of an id is the one found
    }
}
