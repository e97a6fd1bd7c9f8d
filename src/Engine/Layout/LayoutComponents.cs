using System.Numerics;

namespace Delvers;

/// <summary>A doorway of a placed tile: its pose (forward points out of the tile), the connection through it, its door object and the start zone the game keeps in it.</summary>
public sealed class Doorway : Component
{
    /// <summary>The tile object that owns the doorway.</summary>
    public GameObject Tile { get; internal set; } = null!;
    public GraphNode Node { get; internal set; } = null!;
    /// <summary>Index of the doorway among the tile's sockets.</summary>
    public int Socket { get; internal set; }
    public GraphConnection? Connection { get; internal set; }
    /// <summary>The door object shared with the doorway on the other side; none when unconnected.</summary>
    public GameObject? DoorObject { get; internal set; }
    /// <summary>The object that closes an unconnected doorway; none when connected.</summary>
    public GameObject? Wall { get; internal set; }
    /// <summary>Free for the game: the start zone placed in this doorway.</summary>
    public GameObject? StartZone { get; set; }

    public bool IsConnected => Connection != null;
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
    public Vector3 Forward => Transform.Forward;
}

/// <summary>Marks a tile object built by the layout, with its asset and node.</summary>
public sealed class PlacedTile : Component
{
    public LayoutTile Asset { get; internal set; } = null!;
    public GraphNode Node { get; internal set; } = null!;
}

public enum LayoutBoxKind { Floor, Wall }

/// <summary>
/// A solid box of a tile's floor or walls, in the object's local frame, and the physics layer it belongs on.
/// The physics layer reads it to make its colliders.
/// </summary>
public sealed class LayoutBox : Component
{
    public LayoutBoxKind Kind { get; internal set; }
    /// <summary>"Floor" or "Wall".</summary>
    public string LayerName { get; internal set; } = "";
    public Vector3 Size { get; internal set; }
    public Vector3 Center { get; internal set; }
}
