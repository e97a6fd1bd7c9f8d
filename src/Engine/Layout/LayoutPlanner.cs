/*
 * Turns a flow, a length range and a seed into a list of grid-placed tiles and the doorway links
 * between them, without building any object. ResolvedFlow.Resolve runs first, looking the tiles up
 * and checking them, and its result feeds LayoutPlanner.Plan, which repeats TryOnce until one
 * whole attempt succeeds. An attempt places a start tile, extends the main path room by room to
 * the goal, then grows branches from the rooms between. Extend picks a doorway and Attach finds a
 * tile for it, and both record into the plan and the occupied-cell map, which must stay in step.
 * The order and number of random draws decide the result, so adding, dropping or moving a draw
 * changes the floor a seed gives.
 */
namespace Delvers;

/// <summary>Where a node stands in the flow.</summary>
public enum NodeRole { Start, Path, Goal, Branch, BranchCap }

/// <summary>One tile placed on the grid: its footprint in world cells and its quarter turns.</summary>
internal sealed class PlannedTile
{
    public LayoutTile Asset = null!;
    public NodeRole Role;
    /// <summary>
    /// Zero-based branch number; stays -1 for tiles on the main path.
    /// </summary>
    public int Branch = -1;
    /// <summary>
    /// X0 and Z0 are the lowest world cell covered. W and D are the footprint after turning, so a 1
    /// x 3 tile with one turn has W = 3 and D = 1.
    /// </summary>
    public int X0, Z0, W, D, Turns;
    /// <summary>
    /// One flag per doorway of Asset, true once linked. Place allocates it, so flags may be set
    /// only after that call.
    /// </summary>
    public bool[] Used = Array.Empty<bool>();
}

/// <summary>
/// First is the tile already standing and Second the one attached to it, both as indexes into
/// Tiles; the sockets index each tile's Doorways.
/// </summary>
internal readonly record struct PlannedLink(int First, int FirstSocket, int Second, int SecondSocket);

internal sealed class LayoutPlan
{
    /// <summary>
    /// Main path rooms fill indexes 0 to PathLength - 1 and branch tiles follow. GrowBranch relies
    /// on this to find its anchors.
    /// </summary>
    public readonly List<PlannedTile> Tiles = new();
    public readonly List<PlannedLink> Links = new();
    public int PathLength;
    public int Attempts;
}

/// <summary>A flow with its tiles looked up, checked for what each place needs of them.</summary>
internal sealed class ResolvedFlow
{
    public LayoutFlow Flow = null!;
    public (LayoutTile tile, int weight)[] Start = [], Path = [], Goal = [], Branch = [], Cap = [];

    /// <summary>
    /// Stops at the first problem: once error is set, each later Take returns at once and leaves
    /// the message as it is.
    /// </summary>
    public static ResolvedFlow? Resolve(LayoutFlow flow, IntRange length, Func<string, LayoutTile?> lookup, out string? error)
    {
        error = flow.Validate(length);
        if (error != null) return null;
        var r = new ResolvedFlow { Flow = flow };
        // The number is the fewest doorways a tile may have: one where it only joins a single
        // neighbour, two where the chain must enter and leave.
        r.Start = Take(flow.StartTiles, "start", 1, lookup, ref error);
        r.Goal = Take(flow.GoalTiles, "goal", 1, lookup, ref error);
        r.Path = Take(flow.PathTiles, "path", 2, lookup, ref error);
        r.Branch = Take(flow.BranchTiles, "branch", 2, lookup, ref error);
        r.Cap = Take(flow.CapTiles, "branch cap", 1, lookup, ref error);
        return error == null ? r : null;
    }

    static (LayoutTile, int)[] Take(List<TileChoice>? list, string place, int doorways, Func<string, LayoutTile?> lookup, ref string? error)
    {
        // A missing list counts as no choices, not as an error.
        if (list == null || error != null) return [];
        var result = new (LayoutTile, int)[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var tile = lookup(list[i].Tile);
            if (tile == null) { error = $"{place} tile \"{list[i].Tile}\" was not found"; return []; }
            var bad = tile.Validate();
            if (bad != null) { error = $"{place} tile \"{list[i].Tile}\" is not valid: {bad}"; return []; }
            if (tile.Doorways.Count < doorways)
            {
                error = $"{place} tile \"{list[i].Tile}\" has {tile.Doorways.Count} doorway(s); a {place} tile needs {doorways}";
                return [];
            }
            result[i] = (tile, list[i].Weight);
        }
        return result;
    }
}

/// <summary>
/// The search that turns a flow, a length and a seed into tiles on a grid. It builds nothing, draws only from
/// its own generator, and gives up after the flow's number of whole attempts, so an impossible flow ends.
/// </summary>
internal sealed class LayoutPlanner
{
    readonly ResolvedFlow flow;
    readonly RandomGenerator rng;
    /// <summary>
    /// Occupied world cells by packed key. The fit tests ask only whether a key is present.
    /// </summary>
    readonly Dictionary<long, int> cells = new();
    LayoutPlan plan = new();
    readonly List<int> order = new();

    LayoutPlanner(ResolvedFlow flow, int seed)
    {
        this.flow = flow;
        rng = new RandomGenerator(seed);
    }

    public static LayoutPlan? Plan(ResolvedFlow flow, IntRange length, int seed, out string? error)
    {
        var p = new LayoutPlanner(flow, seed);
        // Drawn once, before the attempts, so a retry seeks the same number of rooms. The
        // generator is not reset between attempts, which is why a retry can turn out differently
        // yet still follow from the seed.
        int pathLength = p.rng.Range(length.Min, length.Max + 1);
        int attempts = flow.Flow.MaxAttempts;
        string reason = "";
        for (int a = 1; a <= attempts; a++)
        {
            p.plan = new LayoutPlan { PathLength = pathLength, Attempts = a };
            // Must be emptied along with the new plan, or cells of the failed attempt would block
            // this one.
            p.cells.Clear();
            if (p.TryOnce(pathLength, out reason)) { error = null; return p.plan; }
        }
        error = $"no layout found in {attempts} attempts (main path of {pathLength} rooms): {reason}";
        return null;
    }

    bool TryOnce(int pathLength, out string reason)
    {
        // Start: centred on the origin, turned at random.
        var start = PickWeighted(flow.Start);
        int turns = rng.Range(0, 4);
        var (w, d) = (turns & 1) == 0 ? (start.Width, start.Depth) : (start.Depth, start.Width);
        // Integer halving puts an even footprint one cell further to the negative side: width 3
        // covers x -1 to 1, width 4 covers -2 to 1.
        Place(new PlannedTile { Asset = start, Role = NodeRole.Start, X0 = -(w / 2), Z0 = -(d / 2), W = w, D = d, Turns = turns });

        for (int i = 1; i < pathLength; i++)
        {
            bool goal = i == pathLength - 1;
            // Earlier rooms are not revisited: if no doorway of the last room takes a tile, the
            // whole attempt fails. The goal needs no further exit, so it may end in a closed spot.
            if (!Extend(i - 1, goal ? flow.Goal : flow.Path, goal ? NodeRole.Goal : NodeRole.Path, -1, !goal))
            {
                reason = $"room {i + 1} of the main path did not fit";
                return false;
            }
        }

        int interiorCount = pathLength - 2;
        int branches = flow.Flow.BranchCount.Max > 0 ? rng.Range(flow.Flow.BranchCount.Min, flow.Flow.BranchCount.Max + 1) : 0;
        // A path of two rooms has nothing between start and goal to branch from, so it gets no
        // branches instead of failing.
        if (interiorCount <= 0) branches = 0;
        for (int b = 0; b < branches; b++)
        {
            int depth = rng.Range(flow.Flow.BranchDepth.Min, flow.Flow.BranchDepth.Max + 1);
            if (!GrowBranch(b, depth, pathLength))
            {
                reason = $"branch {b + 1} of {branches} ({depth} rooms) found no room";
                return false;
            }
        }
        reason = "";
        return true;
    }

    bool GrowBranch(int branch, int depth, int pathLength)
    {
        // Every free doorway of the rooms between start and goal, in a seeded order.
        var anchors = new List<(int tile, int socket)>();
        // Tile indexes equal path positions here, so this range skips the start at 0 and the goal
        // at pathLength - 1.
        for (int t = 1; t < pathLength - 1; t++)
        {
            var pt = plan.Tiles[t];
            for (int s = 0; s < pt.Used.Length; s++)
                if (!pt.Used[s]) anchors.Add((t, s));
        }
        Shuffle(anchors);
        foreach (var (tile, socket) in anchors)
        {
            // Counts taken before the branch starts, so a branch that gets stuck halfway can be
            // undone exactly.
            int tilesBefore = plan.Tiles.Count, linksBefore = plan.Links.Count;
            int parent = tile, parentSocket = socket;
            bool ok = true;
            for (int k = 0; k < depth; k++)
            {
                bool cap = k == depth - 1;
                // The first room must use the chosen anchor doorway; later rooms may leave their
                // parent by any free one. At depth 1 the first room is already the cap.
                bool placed = k == 0
                    ? Attach(parent, parentSocket, cap ? flow.Cap : flow.Branch, cap ? NodeRole.BranchCap : NodeRole.Branch, branch, !cap)
                    : Extend(parent, cap ? flow.Cap : flow.Branch, cap ? NodeRole.BranchCap : NodeRole.Branch, branch, !cap);
                if (!placed) { ok = false; break; }
                // Attach appends the tile it places, so the newest tile is the next parent.
                parent = plan.Tiles.Count - 1;
            }
            if (ok) return true;
            Rollback(tilesBefore, linksBefore);
        }
        return false;
    }

    /// <summary>Adds a tile on any free doorway of <paramref name="parent"/>.</summary>
    bool Extend(int parent, (LayoutTile, int)[] choices, NodeRole role, int branch, bool needsExit)
    {
        var pt = plan.Tiles[parent];
        order.Clear();
        for (int s = 0; s < pt.Used.Length; s++) if (!pt.Used[s]) order.Add(s);
        Shuffle(order);
        var sockets = order.ToArray();
        foreach (int s in sockets)
            if (Attach(parent, s, choices, role, branch, needsExit)) return true;
        return false;
    }

    /// <summary>Adds a tile joined to doorway <paramref name="socket"/> of <paramref name="parent"/>; every allowed tile and doorway is tried.</summary>
    bool Attach(int parent, int socket, (LayoutTile, int)[] choices, NodeRole role, int branch, bool needsExit)
    {
        var pt = plan.Tiles[parent];
        var (cx, cz, side) = WorldSocket(pt, socket);
        var (dx, dz) = LayoutGrid.Step(side);
        int tx = cx + dx, tz = cz + dz;
        // Whatever tile is joined here has to cover this cell, so if it is taken no choice can
        // fit.
        if (cells.ContainsKey(Key(tx, tz))) return false;
        // The new tile's doorway must look back at the parent: a parent doorway facing east (1)
        // needs one facing west (3).
        int facing = (side + 2) & 3;

        foreach (var tile in WeightedOrder(choices))
        {
            int n = tile.Doorways.Count;
            int first = rng.Range(0, n);
            for (int k = 0; k < n; k++)
            {
                int own = (first + k) % n;
                // Turns that bring this doorway to the needed side. Facing 0 with a doorway on
                // side 3 gives -3, which the mask makes 1, and 3 + 1 wraps to 0.
                int turns = (facing - (int)tile.Doorways[own].Side) & 3;
                var (lx, lz) = tile.SocketCell(own);
                var (rx, rz, w, d) = Rotate(lx, lz, tile.Width, tile.Depth, turns);
                // Subtracting the turned doorway cell shifts the footprint so that this cell lands
                // on the target cell.
                var candidate = new PlannedTile { Asset = tile, Role = role, Branch = branch, X0 = tx - rx, Z0 = tz - rz, W = w, D = d, Turns = turns };
                if (!Fits(candidate)) continue;
                if (needsExit && !HasOpenExit(candidate, own)) continue;
                // Has to come before the flags below, since it replaces the candidate's Used
                // array.
                Place(candidate);
                int index = plan.Tiles.Count - 1;
                pt.Used[socket] = true;
                candidate.Used[own] = true;
                plan.Links.Add(new PlannedLink(parent, socket, index, own));
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Looks for a doorway, other than the one just joined, with an empty cell in front. This rules
    /// out immediate dead ends but does not promise that a next tile will fit.
    /// </summary>
    bool HasOpenExit(PlannedTile t, int except)
    {
        for (int s = 0; s < t.Asset.Doorways.Count; s++)
        {
            if (s == except) continue;
            var (cx, cz, side) = WorldSocket(t, s);
            var (dx, dz) = LayoutGrid.Step(side);
            if (!cells.ContainsKey(Key(cx + dx, cz + dz))) return true;
        }
        return false;
    }

    bool Fits(PlannedTile t)
    {
        for (int x = 0; x < t.W; x++)
            for (int z = 0; z < t.D; z++)
                if (cells.ContainsKey(Key(t.X0 + x, t.Z0 + z))) return false;
        return true;
    }

    void Place(PlannedTile t)
    {
        t.Used = new bool[t.Asset.Doorways.Count];
        int index = plan.Tiles.Count;
        plan.Tiles.Add(t);
        for (int x = 0; x < t.W; x++)
            for (int z = 0; z < t.D; z++)
                cells[Key(t.X0 + x, t.Z0 + z)] = index;
    }

    void Rollback(int tiles, int links)
    {
        // Links go before tiles, because freeing a parent's doorway needs its tile still in the
        // list. The parent may be a main path room that stays; the second tile's flags vanish with
        // it.
        for (int i = plan.Links.Count - 1; i >= links; i--)
        {
            var l = plan.Links[i];
            plan.Tiles[l.First].Used[l.FirstSocket] = false;
        }
        plan.Links.RemoveRange(links, plan.Links.Count - links);
        for (int i = plan.Tiles.Count - 1; i >= tiles; i--)
        {
            var t = plan.Tiles[i];
            // Fits kept footprints from overlapping, so this frees no cell of a remaining tile.
            for (int x = 0; x < t.W; x++)
                for (int z = 0; z < t.D; z++)
                    cells.Remove(Key(t.X0 + x, t.Z0 + z));
        }
        plan.Tiles.RemoveRange(tiles, plan.Tiles.Count - tiles);
    }

    /// <summary>A doorway's cell in world cells and its outward side after the tile's turns.</summary>
    internal static (int x, int z, int side) WorldSocket(PlannedTile t, int socket)
    {
        var (lx, lz) = t.Asset.SocketCell(socket);
        var (rx, rz, _, _) = Rotate(lx, lz, t.Asset.Width, t.Asset.Depth, t.Turns);
        return (t.X0 + rx, t.Z0 + rz, ((int)t.Asset.Doorways[socket].Side + t.Turns) & 3);
    }

    /// <summary>A local cell after quarter turns (forward towards +x), with the turned footprint's size.</summary>
    internal static (int x, int z, int w, int d) Rotate(int x, int z, int w, int d, int turns)
    {
        // Each pass reads the old values together. In a 2 x 3 tile the north cell (0, 2) becomes
        // (2, 1) in a 3 x 2 footprint, now on the east edge.
        for (int i = 0; i < (turns & 3); i++) (x, z, w, d) = (z, w - 1 - x, d, w);
        return (x, z, w, d);
    }

    /// <summary>
    /// The cast to uint keeps a negative z in the low half. Sign-extended, z = -1 would set the
    /// upper bits too and give the same key for every x.
    /// </summary>
    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    LayoutTile PickWeighted((LayoutTile tile, int weight)[] choices)
    {
        int total = 0;
        foreach (var c in choices) total += c.weight;
        // With weights 1 and 3 the draw is 0 to 3: 0 takes the first choice, and 1 to 3, less 1,
        // fall under the second's weight.
        int r = rng.Range(0, total);
        foreach (var c in choices)
        {
            if (r < c.weight) return c.tile;
            r -= c.weight;
        }
        return choices[^1].tile;
    }

    /// <summary>All choices, drawn one by one by weight without putting back.</summary>
    IEnumerable<LayoutTile> WeightedOrder((LayoutTile tile, int weight)[] choices)
    {
        // A single choice costs no draw. Otherwise draws happen only as the caller asks for the
        // next tile, so they interleave with Attach's own.
        if (choices.Length == 1) { yield return choices[0].tile; yield break; }
        var left = new List<(LayoutTile tile, int weight)>(choices);
        while (left.Count > 0)
        {
            int total = 0;
            foreach (var c in left) total += c.weight;
            int r = rng.Range(0, total), pick = left.Count - 1;
            for (int i = 0; i < left.Count; i++)
            {
                if (r < left[i].weight) { pick = i; break; }
                r -= left[i].weight;
            }
            var chosen = left[pick].tile;
            left.RemoveAt(pick);
            yield return chosen;
        }
    }

    void Shuffle<T>(List<T> list)
    {
        // Swaps each place from the end with one at or before it; a list of one or none uses no
        // draw.
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
