using System.Numerics;

namespace Delvers;

/// <summary>An edge of a tile's footprint, clockwise from +z when seen from above.</summary>
public enum TileSide { North, East, South, West }

public enum TileKind { Room, Corridor }

/// <summary>A doorway on a tile's edge: the side and the cell along that edge (x for north and south, z for east and west, counted from 0).</summary>
public sealed class DoorwaySocket
{
    public TileSide Side;
    public int Offset;

    public DoorwaySocket() { }
    public DoorwaySocket(TileSide side, int offset) { Side = side; Offset = offset; }
}

/// <summary>
/// A tile of the layout, read from content/: a rectangle of whole cells, flat at height 0, centred on its
/// origin, with doorways on its edges. The layout builds its floor and walls; <see cref="Template"/>, when
/// set, builds what stands in it (the tile object is that template's instance).
/// </summary>
public sealed class LayoutTile : IDataAsset
{
    /// <summary>The side of one grid cell in world units. Every tile shares it, so tiles fit edge to edge.</summary>
    public const float CellSize = 4f;
    const int MaxCells = 32;

    public string Name = "";
    public TileKind Kind = TileKind.Room;
    /// <summary>Cells along local x.</summary>
    public int Width = 1;
    /// <summary>Cells along local z.</summary>
    public int Depth = 1;
    public List<DoorwaySocket> Doorways = new();
    /// <summary>The template that builds the tile's contents, or none for a bare tile.</summary>
    public string? Template;
    public float WallHeight = 4f;
    public float WallThickness = 0.5f;
    public float DoorWidth = 2.5f;

    public Vector3 Size => new(Width * CellSize, 0f, Depth * CellSize);

    /// <summary>What is wrong with the tile, or none.</summary>
    public string? Validate()
    {
        if (Width < 1 || Width > MaxCells || Depth < 1 || Depth > MaxCells)
            return $"size {Width} x {Depth} cells is outside 1..{MaxCells}";
        if (!(WallHeight > 0f)) return "wallHeight must be above 0";
        if (!(WallThickness > 0f) || WallThickness >= CellSize / 2f) return $"wallThickness must be in (0, {CellSize / 2f})";
        if (!(DoorWidth > 0f) || DoorWidth > CellSize) return $"doorWidth must be in (0, {CellSize}]";
        if (Doorways.Count == 0) return "it has no doorways";
        for (int i = 0; i < Doorways.Count; i++)
        {
            var d = Doorways[i];
            if (d == null) return $"doorway {i} is empty";
            if (!Enum.IsDefined(d.Side)) return $"doorway {i} has an unknown side";
            int along = d.Side is TileSide.North or TileSide.South ? Width : Depth;
            if (d.Offset < 0 || d.Offset >= along) return $"doorway {i} ({d.Side} {d.Offset}) is off the edge of {along} cells";
            for (int j = 0; j < i; j++)
                if (Doorways[j] != null && Doorways[j].Side == d.Side && Doorways[j].Offset == d.Offset)
                    return $"doorways {j} and {i} share {d.Side} {d.Offset}";
        }
        return null;
    }

    void IDataAsset.OnAfterLoad()
    {
        var error = Validate();
        if (error != null) throw new InvalidDataException("layout tile: " + error);
    }

    /// <summary>The footprint cell a doorway sits on, in local cells (x across, z along depth).</summary>
    public (int x, int z) SocketCell(int socket)
    {
        var d = Doorways[socket];
        return d.Side switch
        {
            TileSide.North => (d.Offset, Depth - 1),
            TileSide.South => (d.Offset, 0),
            TileSide.East => (Width - 1, d.Offset),
            _ => (0, d.Offset),
        };
    }

    /// <summary>The centre of a local cell, relative to the tile's origin.</summary>
    public Vector3 CellCentre(int x, int z) =>
        new((x - (Width - 1) * 0.5f) * CellSize, 0f, (z - (Depth - 1) * 0.5f) * CellSize);

    /// <summary>The doorway's position in the tile: the middle of its cell's outer edge, on the floor.</summary>
    public Vector3 SocketLocalPosition(int socket)
    {
        var (x, z) = SocketCell(socket);
        return CellCentre(x, z) + LayoutGrid.Direction(Doorways[socket].Side) * (CellSize * 0.5f);
    }

    /// <summary>The doorway's rotation in the tile: forward points out of the tile.</summary>
    public Quaternion SocketLocalRotation(int socket) => LayoutGrid.Yaw((int)Doorways[socket].Side);

    public override string ToString() => Name;
}

/// <summary>Exact grid helpers: quarter turns and the four edge directions.</summary>
public static class LayoutGrid
{
    static readonly float half = MathF.Sqrt(0.5f);

    /// <summary>A rotation of <paramref name="quarterTurns"/> x 90 degrees about up, exact (forward turns towards +x).</summary>
    public static Quaternion Yaw(int quarterTurns) => (quarterTurns & 3) switch
    {
        0 => Quaternion.Identity,
        1 => new Quaternion(0f, half, 0f, half),
        2 => new Quaternion(0f, 1f, 0f, 0f),
        _ => new Quaternion(0f, half, 0f, -half),
    };

    public static Vector3 Direction(TileSide side) => side switch
    {
        TileSide.North => Vector3.UnitZ,
        TileSide.East => Vector3.UnitX,
        TileSide.South => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    public static (int dx, int dz) Step(int side) => (side & 3) switch
    {
        0 => (0, 1),
        1 => (1, 0),
        2 => (0, -1),
        _ => (-1, 0),
    };
}
