using System.Numerics;

namespace Delvers;

/// <summary>Where a collider's entries sit in a collision grid, and the cells they cover.</summary>
internal struct GridSlot
{
    public int Start, Count;   // Count 0: not in the grid; Start -1: on the grid's oversize list
    public int X0, X1, Z0, Z1;
    public int Shape;          // a packed grid's index of the shape, -1 until packed
}

/// <summary>
/// A shape on an object that physics sees. Without a <see cref="PhysicsBody"/> on the object or a parent it is static.
/// Disabling it (or its object) makes physics forget its pairs without end callbacks; enabling it again starts afresh.
/// </summary>
public abstract class Collider : Behaviour
{
    static long sequenceCounter;

    Vector3 center;
    bool isTrigger;

    internal PhysicsWorld.PhysicsId id;    // its registration in the physics world, which holds its shape; none while out of it
    internal long sequence;         // creation order, for stable query results
    internal int queryStamp;
    internal GridSlot staticSlot;   // where the static grid filed it
    internal GridSlot looseSlot;    // where the grid of static triggers without a body filed it
    internal int movingSlot = -1;   // its slot's number in the moving grid while filed there

    internal bool registered => PhysicsWorld.Current.IsRegistered(this);
    /// <summary>The body physics moves it with, or none.</summary>
    internal PhysicsBody? body => PhysicsWorld.Current.BodyOf(this);

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }

    /// <summary>A trigger reports overlaps and never blocks.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; PhysicsWorld.Current.TriggerChanged(this); } }

    /// <summary>The body this collider moves with (on this object or a parent), or none.</summary>
    public PhysicsBody? Body => GetComponentInParent<PhysicsBody>(true);

    public int Layer => GameObject.Layer;

    /// <summary>The world-space bounds of the shape as physics last saw it.</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var s = ComputeShape();
            return (s.Min, s.Max);
        }
    }

    /// <summary>The shape in world space as physics computes it now, for tools that draw it.</summary>
    public ColliderOutline Outline => new(ComputeShape());

    // A change of size or centre alone: the shape is worked out anew, nothing else about the collider changes.
    internal void MarkShapeDirty() => PhysicsWorld.Current.ShapeEdited(this);

    internal abstract WorldShape ComputeShape();

    /// <summary>The point on (or in) the shape nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var s = ComputeShape();
        if (s.Kind == ShapeKind.Box) return Geometry.ClosestOnBox(s, point);
        var c = Geometry.ClosestOnSegment(s.A, s.B, point);
        var d = point - c;
        float l = d.Length();
        return l <= s.Radius ? point : c + d / l * s.Radius;
    }

    protected override void OnCreate() => sequence = ++sequenceCounter;
    protected override void OnEnabled() => PhysicsWorld.Current.Register(this);
    protected override void OnDisabled() => PhysicsWorld.Current.Unregister(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>
/// A collider's world-space shape, read-only. A sphere or capsule is the segment <see cref="A"/>..<see cref="B"/>
/// grown by <see cref="Radius"/> (a sphere's ends are one point); a box is centred on <see cref="A"/>.
/// </summary>
public readonly struct ColliderOutline
{
    readonly WorldShape s;
    internal ColliderOutline(in WorldShape s) => this.s = s;

    public ShapeKind Kind => s.Kind;
    public Vector3 A => s.A;
    public Vector3 B => s.B;
    public float Radius => s.Radius;

    /// <summary>A box's corner: bits 0, 1 and 2 of <paramref name="i"/> pick the far side along its own x, y and z.</summary>
    public Vector3 Corner(int i) => s.ToWorld(new Vector3((i & 1) != 0 ? s.Half.X : -s.Half.X, (i & 2) != 0 ? s.Half.Y : -s.Half.Y, (i & 4) != 0 ? s.Half.Z : -s.Half.Z));
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; MarkShapeDirty(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        return WorldShape.Sphere(t.TransformPoint(Center), radius * MaxAbs(t.LossyScale));
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; MarkShapeDirty(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        return WorldShape.Box(t.TransformPoint(Center), Vector3.Abs(size * t.LossyScale) * 0.5f, t.Rotation);
    }
}

public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule along one local axis; Height is end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    CapsuleAxis direction = CapsuleAxis.Y;

    public float Radius { get => radius; set { radius = value; MarkShapeDirty(); } }
    public float Height { get => height; set { height = value; MarkShapeDirty(); } }
    public CapsuleAxis Direction { get => direction; set { direction = value; MarkShapeDirty(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        Vector3 axis; float axisScale, radScale;
        switch (direction)
        {
            case CapsuleAxis.X: axis = Vector3.UnitX; axisScale = s.X; radScale = MathF.Max(s.Y, s.Z); break;
            case CapsuleAxis.Z: axis = Vector3.UnitZ; axisScale = s.Z; radScale = MathF.Max(s.X, s.Y); break;
            default: axis = Vector3.UnitY; axisScale = s.Y; radScale = MathF.Max(s.X, s.Z); break;
        }
        float r = radius * radScale;
        float half = MathF.Max(0f, height * axisScale * 0.5f - r);
        var c = t.TransformPoint(Center);
        var wa = Vector3.Transform(axis, t.Rotation) * half;
        return WorldShape.Capsule(c - wa, c + wa, r);
    }
}
