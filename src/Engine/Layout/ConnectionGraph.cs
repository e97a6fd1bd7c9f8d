using System.Numerics;

namespace Delvers;

/// <summary>A placed tile of a generated layout, with its connections in a fixed order.</summary>
public sealed class GraphNode
{
    internal readonly List<GraphConnection> connections = new();

    /// <summary>Position in <see cref="ConnectionGraph.Nodes"/>.</summary>
    public int Index { get; internal set; }
    /// <summary>The tile object, or none for a node without one.</summary>
    public GameObject? Tile { get; internal set; }
    public LayoutTile? Asset { get; internal set; }
    public NodeRole Role { get; internal set; }
    /// <summary>The branch the node belongs to (from 0), or -1 on the main path.</summary>
    public int Branch { get; internal set; } = -1;
    /// <summary>The footprint's first world cell and its size in cells after turning.</summary>
    public int CellX { get; internal set; }
    public int CellZ { get; internal set; }
    public int CellsWide { get; internal set; }
    public int CellsDeep { get; internal set; }
    /// <summary>Quarter turns about up (forward towards +x).</summary>
    public int Turns { get; internal set; }
    /// <summary>The tile's doorways, in the tile's socket order.</summary>
    public IReadOnlyList<Doorway> Doorways { get; internal set; } = Array.Empty<Doorway>();
    /// <summary>The connections that touch this node: the one towards the start first, then the others in the order they were made.</summary>
    public IReadOnlyList<GraphConnection> Connections => connections;

    public bool IsOnMainPath => Role is NodeRole.Start or NodeRole.Path or NodeRole.Goal;

    /// <summary>True when world cell (x, z) is inside the footprint.</summary>
    public bool CoversCell(int x, int z) => x >= CellX && x < CellX + CellsWide && z >= CellZ && z < CellZ + CellsDeep;

    /// <summary>The footprint's world bounds on the ground plane: min (x, z) and max (x, z).</summary>
    public (Vector2 min, Vector2 max) Bounds =>
        (new Vector2(CellX, CellZ) * LayoutTile.CellSize, new Vector2(CellX + CellsWide, CellZ + CellsDeep) * LayoutTile.CellSize);

    public override string ToString() => $"{Index}: {Asset?.Name} ({Role})";
}

/// <summary>Two doorways joined, one on each node, sharing one door object.</summary>
public sealed class GraphConnection
{
    public int Index { get; internal set; }
    /// <summary>The node nearer the start (the one the second grew from).</summary>
    public GraphNode FirstNode { get; internal set; } = null!;
    public GraphNode SecondNode { get; internal set; } = null!;
    public Doorway FirstDoorway { get; internal set; } = null!;
    public Doorway SecondDoorway { get; internal set; } = null!;
    /// <summary>The door object both doorways share.</summary>
    public GameObject? DoorObject { get; internal set; }

    public GraphNode Other(GraphNode node) => node == FirstNode ? SecondNode : FirstNode;
    public Doorway DoorwayOf(GraphNode node) => node == FirstNode ? FirstDoorway : SecondDoorway;

    public override string ToString() => $"{FirstNode.Index}-{SecondNode.Index}";
}

/// <summary>The nodes and connections of a generated layout, both in a fixed order: the main path from start to goal, then each branch from its root outwards.</summary>
public sealed class ConnectionGraph
{
    internal readonly List<GraphNode> nodes = new();
    internal readonly List<GraphConnection> connections = new();

    public IReadOnlyList<GraphNode> Nodes => nodes;
    public IReadOnlyList<GraphConnection> Connections => connections;

    /// <summary>
    /// A hash of everything peers must agree on: node order, tiles, placements, doorway poses, connection order
    /// and door objects. Equal on two peers means the same graph.
    /// </summary>
    public ulong ComputeHash()
    {
        var h = new StableHash();
        h.Add(nodes.Count);
        foreach (var n in nodes)
        {
            h.Add(n.Index); h.Add(n.Asset?.Name ?? ""); h.Add((int)n.Role); h.Add(n.Branch);
            h.Add(n.CellX); h.Add(n.CellZ); h.Add(n.CellsWide); h.Add(n.CellsDeep); h.Add(n.Turns);
            h.Add(n.Tile?.Name ?? "");
            if (n.Tile != null) { h.Add(n.Tile.Transform.Position); h.Add(n.Tile.Transform.Rotation); }
            h.Add(n.Doorways.Count);
            foreach (var d in n.Doorways)
            {
                h.Add(d.Socket); h.Add(d.IsConnected);
                h.Add(d.Transform.LocalPosition); h.Add(d.Transform.LocalRotation);
            }
            h.Add(n.connections.Count);
            foreach (var c in n.connections) h.Add(c.Index);
        }
        h.Add(connections.Count);
        foreach (var c in connections)
        {
            h.Add(c.FirstNode.Index); h.Add(c.SecondNode.Index);
            h.Add(c.FirstDoorway.Socket); h.Add(c.SecondDoorway.Socket);
            h.Add(c.DoorObject?.Name ?? "");
            if (c.DoorObject != null) { h.Add(c.DoorObject.Transform.Position); h.Add(c.DoorObject.Transform.Rotation); }
        }
        return h.Value;
    }

    struct StableHash
    {
        ulong v;
        public StableHash() => v = 14695981039346656037UL;
        public readonly ulong Value => v;

        public void Add(uint x)
        {
            for (int i = 0; i < 4; i++) { v ^= (byte)(x >> (8 * i)); v *= 1099511628211UL; }
        }
        public void Add(int x) => Add(unchecked((uint)x));
        public void Add(bool b) => Add(b ? 1 : 0);
        public void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f == 0f ? 0f : f));
        public void Add(Vector3 p) { Add(p.X); Add(p.Y); Add(p.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
        public void Add(string s) { Add(s.Length); foreach (char c in s) Add((int)c); }
    }
}

/// <summary>What one generation produced: the graph, or an error saying why there is none.</summary>
public sealed class GeneratedLayout
{
    public ConnectionGraph ConnectionGraph { get; } = new();
    public LayoutFlow? Flow { get; internal set; }
    public int Seed { get; internal set; }
    /// <summary>Rooms on the main path, start and goal included.</summary>
    public int MainPathLength { get; internal set; }
    public int Attempts { get; internal set; }
    /// <summary>Why generation failed, or none.</summary>
    public string? Error { get; internal set; }
    public bool Succeeded => Error == null;
    /// <summary>The root the tiles were built under.</summary>
    public Transform? Root { get; internal set; }
    internal readonly List<GameObject> built = new();
}
