/*
 * Checks the floor table once its values are read and turns each row's theme name into the loaded
 * theme, kept on the row. The load hook first fills in missing parts, then walks the rows and
 * gathers faults instead of stopping at the first, so one failed load reports them together. Any
 * fault rejects the whole table, good rows included.
 */
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// The floor table and its catch-up shortening, read from content/Dungeon: which layout flow, theme and main-path
/// length each range of (1-based) floors gets.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class DungeonFloorTable : IDataAsset
{
    public const string ResourceName = "Floor Table";

    public bool useCatchup;
    public int catchUpMinimumEncounters = 2;
    /// <summary>Read at (floor + 1) / (previous run's highest floor + 1): the share of the row's length kept.</summary>
    public Curve catchupCurve = Curve.Linear(0f, 1f, 1f, 1f);
    public bool doTutorial;
    public List<DungeonManager.DungeonFlowSettings> dungeonFlowSettings = new();

    void IDataAsset.OnAfterLoad()
    {
        // A null in the JSON replaces the field initialisers, so the defaults are put back before
        // anything reads them.
        dungeonFlowSettings ??= new();
        catchupCurve ??= Curve.Linear(0f, 1f, 1f, 1f);
        catchupCurve.OnAfterLoad();
        var problems = new LoadProblems();
        if (catchUpMinimumEncounters < 0) problems.Add("catchUpMinimumEncounters must be 0 or more");
        for (int i = 0; i < dungeonFlowSettings.Count; i++)
        {
            var row = dungeonFlowSettings[i];
            if (row == null) { problems.Add($"dungeonFlowSettings[{i}] is empty"); continue; }
            if (row.floor.max < row.floor.min) problems.Add($"dungeonFlowSettings[{i}].floor {row.floor} ends below its start");
            if (string.IsNullOrWhiteSpace(row.dungeonFlowName)) problems.Add($"dungeonFlowSettings[{i}] names no layout flow");
            else if (LayoutFlow.Load(row.dungeonFlowName) == null) problems.Add($"dungeonFlowSettings[{i}] flow \"{row.dungeonFlowName}\" is not a layout flow");
            // Both ends count: 2 to 2 passes, 1 to 4 and 5 to 3 fail.
            if (row.length.Min < 2 || row.length.Max < row.length.Min) problems.Add($"dungeonFlowSettings[{i}].length {row.length} must start at 2 or more and not end below its start");
            // A theme is optional: without a name, the row's themeSettings is left as it was.
            if (!string.IsNullOrEmpty(row.themeSettingsName))
            {
                row.themeSettings = ThemeSettings.Load(row.themeSettingsName);
                if (row.themeSettings == null) problems.Add($"dungeonFlowSettings[{i}] theme \"{row.themeSettingsName}\" is not a theme");
            }
        }
        if (problems.Any)
        {
            // Emptied before the throw, so whoever still holds this table finds no rejected rows.
            dungeonFlowSettings.Clear();
            throw problems.Kept("floor table");
        }
    }
}
