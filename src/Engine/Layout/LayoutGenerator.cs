using System.Collections;
using System.Numerics;

namespace Delvers;

/// <summary>
/// Lays out a floor of tiles from a flow, a main-path length range and a seed, under a replaceable root.
/// The seed is its only randomness: it owns its generator and never draws from the global one, so the same
/// flow, length and seed give the same tiles, poses, orders and door objects on every peer.
/// </summary>
public sealed class LayoutGenerator : Behaviour
{
    LayoutFlow? flow;
    readonly HashSet<string> reportedTemplates = new(StringComparer.Ordinal);

    /// <summary>The flow to lay out. Setting it takes the flow's length range as <see cref="Length"/>.</summary>
    public LayoutFlow? Flow
    {
        get => flow;
        set { flow = value; if (value != null) Length = value.Length; }
    }

    /// <summary>Rooms on the main path, start and goal included; settable at run time (after <see cref="Flow"/>).</summary>
    public IntRange Length { get; set; } = new(4, 6);
    public int Seed { get; set; }
    /// <summary>Where tiles and doors are built. Replace it to keep an old floor apart; made on first use when none.</summary>
    public Transform? Root { get; set; }
    /// <summary>True while a floor is being made: inside <see cref="Generate"/>, or until <see cref="GenerateInSlices"/> has run to its end.</summary>
    public bool IsGenerating { get; private set; }
    /// <summary>The last generation's result (an empty graph with an error when it failed).</summary>
    public GeneratedLayout? CurrentLayout { get; private set; }
    public string? LastError => CurrentLayout?.Error;

    /// <summary>Looks tiles up by name; resources by default.</summary>
    public Func<string, LayoutTile?> TileLookup { get; set; } = DefaultLookup;

    static LayoutTile? DefaultLookup(string name)
    {
        var tile = Resources.Load<LayoutTile>(name);
        if (tile != null && string.IsNullOrEmpty(tile.Name)) tile.Name = name;
        return tile;
    }

    /// <summary>Loads a flow by resource name; none (logged) when there is no such flow.</summary>
    public void SetFlow(string resourceName) => Flow = LayoutFlow.Load(resourceName);

    /// <summary>Builds the floor for <see cref="Flow"/>, <see cref="Length"/> and <see cref="Seed"/>. False, with a logged error, when the flow cannot be laid out.</summary>
    public bool Generate()
    {
        var slices = GenerateInSlices(int.MaxValue);
        while (slices.MoveNext()) { }
        return CurrentLayout is { Error: null };
    }

    /// <summary>Objects (tiles, doors, closing walls) a slice of <see cref="GenerateInSlices"/> makes at most.</summary>
    public const int ObjectsPerSlice = 3;

    /// <summary>
    /// <see cref="Generate"/> a few objects at a time, for a routine to run a slice a frame: the plan is made whole in
    /// the first slice, so the floor is the same whatever the slicing; only when its objects appear differs.
    /// </summary>
    public IEnumerator GenerateInSlices(int objectsPerSlice = ObjectsPerSlice)
    {
        IsGenerating = true;
        try
        {
            RemovePrevious();
            var root = Root;
            if (!root.Exists())
            {
                root = new GameObject("Dungeon Root", Transform).Transform;
                Root = root;
            }
            var result = new GeneratedLayout { Flow = flow, Seed = Seed, Root = root };
            CurrentLayout = result;

            var plan = MakePlan(out string? error);
            if (plan == null)
            {
                result.Error = error;
                Log.Error($"Layout flow \"{flow?.Name ?? "(none)"}\" with length {Length} and seed {Seed} cannot be laid out: {error}");
                yield break;
            }
            result.MainPathLength = plan.PathLength;
            result.Attempts = plan.Attempts;
            int made = 0;
            foreach (var _ in Build(plan, result, root!))
            {
                if (++made < objectsPerSlice) continue;
                made = 0;
                yield return null;
            }
        }
        finally { IsGenerating = false; }
    }

    internal LayoutPlan? MakePlan(out string? error)
    {
        if (flow == null) { error = "no layout flow is set"; return null; }
        var resolved = ResolvedFlow.Resolve(flow, Length, TileLookup, out error);
        if (resolved == null) return null;
        return LayoutPlanner.Plan(resolved, Length, Seed, out error);
    }

    void RemovePrevious()
    {
        var previous = CurrentLayout;
        if (previous == null || !previous.Root.Exists() || previous.Root != Root) return;
        foreach (var go in previous.built)
            if (go.Exists() && go.Transform.Parent == previous.Root) GameObject.Destroy(go);
    }

    /// <summary>Makes the plan's objects in order, yielding after each tile, door and closing wall.</summary>
    IEnumerable<GameObject> Build(LayoutPlan plan, GeneratedLayout result, Transform root)
    {
        var graph = result.ConnectionGraph;
        const float c = LayoutTile.CellSize;
        for (int i = 0; i < plan.Tiles.Count; i++)
        {
            var p = plan.Tiles[i];
            var position = new Vector3((p.X0 + p.W * 0.5f) * c, 0f, (p.Z0 + p.D * 0.5f) * c);
            var tile = MakeObject(p.Asset.Template, p.Asset.Name, position, LayoutGrid.Yaw(p.Turns), root);
            result.built.Add(tile);
            var node = new GraphNode
            {
                Index = i, Tile = tile, Asset = p.Asset, Role = p.Role, Branch = p.Branch,
                CellX = p.X0, CellZ = p.Z0, CellsWide = p.W, CellsDeep = p.D, Turns = p.Turns,
            };
            var placed = tile.AddComponent<PlacedTile>();
            placed.Asset = p.Asset;
            placed.Node = node;
            BuildFloorAndWalls(tile.Transform, p.Asset);
            var doorways = new Doorway[p.Asset.Doorways.Count];
            for (int s = 0; s < doorways.Length; s++)
            {
                var go = new GameObject("Doorway " + s, tile.Transform);
                go.Transform.LocalPosition = p.Asset.SocketLocalPosition(s);
                go.Transform.LocalRotation = p.Asset.SocketLocalRotation(s);
                var d = go.AddComponent<Doorway>();
                d.Tile = tile; d.Node = node; d.Socket = s;
                doorways[s] = d;
            }
            node.Doorways = doorways;
            graph.nodes.Add(node);
            yield return tile;
        }

        for (int i = 0; i < plan.Links.Count; i++)
        {
            var l = plan.Links[i];
            var a = graph.nodes[l.First];
            var b = graph.nodes[l.Second];
            var da = a.Doorways[l.FirstSocket];
            var db = b.Doorways[l.SecondSocket];
            var door = MakeObject(flow!.DoorTemplate, "Door", da.Transform.Position, da.Transform.Rotation, root);
            result.built.Add(door);
            var conn = new GraphConnection { Index = i, FirstNode = a, SecondNode = b, FirstDoorway = da, SecondDoorway = db, DoorObject = door };
            da.Connection = conn; da.DoorObject = door;
            db.Connection = conn; db.DoorObject = door;
            a.connections.Add(conn);
            b.connections.Add(conn);
            graph.connections.Add(conn);
            yield return door;
        }

        foreach (var node in graph.nodes)
            foreach (var d in node.Doorways)
                if (!d.IsConnected)
                {
                    d.Wall = MakeDoorwayWall(d, node.Asset!);
                    yield return d.Wall;
                }
    }

    GameObject MakeObject(string? template, string fallbackName, Vector3 position, Quaternion rotation, Transform parent)
    {
        if (!string.IsNullOrEmpty(template))
        {
            if (Templates.Contains(template))
            {
                var built = Templates.Instantiate(template, position, rotation, parent);
                if (built != null) return built;
            }
            else if (reportedTemplates.Add(template))
                Log.Warning($"Layout: no template named \"{template}\"; building a bare \"{fallbackName}\" in its place.");
        }
        var go = new GameObject(fallbackName, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    GameObject MakeDoorwayWall(Doorway d, LayoutTile asset)
    {
        var template = flow!.WallTemplate;
        if (!string.IsNullOrEmpty(template) && Templates.Contains(template))
        {
            var built = Templates.Instantiate(template, d.Transform.Position, d.Transform.Rotation, d.Transform);
            if (built != null) return built;
        }
        else if (!string.IsNullOrEmpty(template) && reportedTemplates.Add(template))
            Log.Warning($"Layout: no template named \"{template}\"; closing doorways with bare walls.");
        float t = asset.WallThickness;
        // Just inside the tile, filling the door gap.
        return MakeBox(d.Transform, "Wall", LayoutBoxKind.Wall, new Vector3(0f, 0f, -t * 0.5f), new Vector3(asset.DoorWidth, asset.WallHeight, t));
    }

    static void BuildFloorAndWalls(Transform tile, LayoutTile asset)
    {
        const float c = LayoutTile.CellSize;
        float w = asset.Width * c, d = asset.Depth * c, t = asset.WallThickness, h = asset.WallHeight;
        MakeBox(tile, "Floor", LayoutBoxKind.Floor, new Vector3(0f, -0.1f, 0f), new Vector3(w, 0.2f, d), true);
        var gaps = new List<(float from, float to)>();
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side is 0 or 2;
            int cellsAlong = alongX ? asset.Width : asset.Depth;
            float length = cellsAlong * c;
            gaps.Clear();
            foreach (var s in asset.Doorways)
                if ((int)s.Side == side)
                {
                    float mid = (s.Offset + 0.5f) * c;
                    gaps.Add((mid - asset.DoorWidth * 0.5f, mid + asset.DoorWidth * 0.5f));
                }
            gaps.Sort((x, y) => x.from.CompareTo(y.from));
            float at = 0f;
            foreach (var g in gaps)
            {
                AddWall(tile, side, at, g.from, w, d, t, h);
                at = g.to;
            }
            AddWall(tile, side, at, length, w, d, t, h);
        }
    }

    static void AddWall(Transform tile, int side, float from, float to, float w, float d, float t, float h)
    {
        float len = to - from;
        if (len <= 1e-4f) return;
        float mid = (from + to) * 0.5f;
        Vector3 pos, size;
        switch (side)
        {
            case 0: pos = new(mid - w * 0.5f, 0f, d * 0.5f - t * 0.5f); size = new(len, h, t); break;
            case 2: pos = new(mid - w * 0.5f, 0f, -d * 0.5f + t * 0.5f); size = new(len, h, t); break;
            case 1: pos = new(w * 0.5f - t * 0.5f, 0f, mid - d * 0.5f); size = new(t, h, len); break;
            default: pos = new(-w * 0.5f + t * 0.5f, 0f, mid - d * 0.5f); size = new(t, h, len); break;
        }
        MakeBox(tile, "Wall", LayoutBoxKind.Wall, pos, size);
    }

    static GameObject MakeBox(Transform parent, string name, LayoutBoxKind kind, Vector3 localPosition, Vector3 size, bool centred = false)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var box = go.AddComponent<LayoutBox>();
        box.Kind = kind;
        box.LayerName = kind == LayoutBoxKind.Floor ? "Floor" : "Wall";
        box.Size = size;
        box.Center = centred ? Vector3.Zero : new Vector3(0f, size.Y * 0.5f, 0f);
        go.Layer = Layers.NameToLayer(box.LayerName);
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = box.Center;
        return go;
    }
}
