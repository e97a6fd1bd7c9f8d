namespace Delvers;

/// <summary>An integer range with both ends included.</summary>
public struct IntRange : IEquatable<IntRange>
{
    public int Min;
    public int Max;

    public IntRange(int min, int max) { Min = min; Max = max; }

    public readonly bool Contains(int v) => v >= Min && v <= Max;
    public readonly bool Equals(IntRange o) => Min == o.Min && Max == o.Max;
    public override readonly bool Equals(object? obj) => obj is IntRange o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(IntRange a, IntRange b) => a.Equals(b);
    public static bool operator !=(IntRange a, IntRange b) => !a.Equals(b);
    public override readonly string ToString() => $"[{Min}, {Max}]";
}

/// <summary>A tile allowed at some place of a flow, by resource name, with its weight among the others there.</summary>
public sealed class TileChoice
{
    public string Tile = "";
    public int Weight = 1;

    public TileChoice() { }
    public TileChoice(string tile, int weight = 1) { Tile = tile; Weight = weight; }
}

/// <summary>
/// How a floor is laid out, read from content/ by resource name: a main path from a start tile to a goal
/// tile whose length counts both, and side branches grown from the rooms between them, each ending in a cap.
/// </summary>
public sealed class LayoutFlow : IDataAsset
{
    public string Name = "";
    /// <summary>Rooms on the main path, start and goal included.</summary>
    public IntRange Length = new(4, 6);
    public List<TileChoice> StartTiles = new();
    public List<TileChoice> PathTiles = new();
    public List<TileChoice> GoalTiles = new();
    /// <summary>Tiles inside a branch, before its cap.</summary>
    public List<TileChoice> BranchTiles = new();
    /// <summary>The dead-end tiles that close every branch.</summary>
    public List<TileChoice> CapTiles = new();
    /// <summary>Branches on a floor. Branches grow from rooms strictly between start and goal, so a path of two rooms has none.</summary>
    public IntRange BranchCount = new(0, 0);
    /// <summary>Rooms in one branch, its cap included.</summary>
    public IntRange BranchDepth = new(1, 1);
    /// <summary>Template of the door object placed in each connection; a bare object when none.</summary>
    public string? DoorTemplate;
    /// <summary>Template that closes an unconnected doorway; a bare wall when none.</summary>
    public string? WallTemplate;
    /// <summary>Whole fresh tries before the flow is reported as impossible.</summary>
    public int MaxAttempts = 40;

    public static LayoutFlow? Load(string name)
    {
        var flow = Resources.Load<LayoutFlow>(name);
        if (flow != null && string.IsNullOrEmpty(flow.Name)) flow.Name = name;
        return flow;
    }

    /// <summary>What is wrong with the flow on its own (tiles are checked when it generates), or none.</summary>
    public string? Validate() => Validate(Length);

    /// <summary>As <see cref="Validate()"/>, for a floor laid out with <paramref name="length"/> in place of the flow's own.</summary>
    public string? Validate(IntRange length)
    {
        var e = ValidateLength(length);
        if (e != null) return "length " + e;
        if (BranchCount.Min < 0 || BranchCount.Max < BranchCount.Min) return $"branchCount {BranchCount} is not a range from 0 up";
        if (BranchDepth.Min < 1 || BranchDepth.Max < BranchDepth.Min) return $"branchDepth {BranchDepth} is not a range from 1 up";
        if (MaxAttempts < 1 || MaxAttempts > 1000) return $"maxAttempts {MaxAttempts} is outside 1..1000";
        return CheckList("startTiles", StartTiles, true)
            ?? CheckList("goalTiles", GoalTiles, true)
            ?? CheckList("pathTiles", PathTiles, length.Max > 2)
            ?? CheckList("capTiles", CapTiles, BranchCount.Max > 0)
            ?? CheckList("branchTiles", BranchTiles, BranchCount.Max > 0 && BranchDepth.Max > 1);
    }

    internal static string? ValidateLength(IntRange length) =>
        length.Min < 2 ? $"{length} must start at 2 or more (start and goal)"
        : length.Max < length.Min ? $"{length} ends below its start"
        : length.Max > 500 ? $"{length} is too long"
        : null;

    static string? CheckList(string field, List<TileChoice>? list, bool needed)
    {
        if (list == null || list.Count == 0) return needed ? field + " is empty" : null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == null || string.IsNullOrWhiteSpace(list[i].Tile)) return $"{field}[{i}] names no tile";
            if (list[i].Weight < 1) return $"{field}[{i}] (\"{list[i].Tile}\") has weight {list[i].Weight}; weights start at 1";
        }
        return null;
    }

    void IDataAsset.OnAfterLoad()
    {
        var error = Validate();
        if (error != null) throw new InvalidDataException("layout flow: " + error);
    }

    public override string ToString() => Name;
}
