using System.Numerics;

namespace Delvers;

/// <summary>
/// Trigger overlaps, told to components on a trigger collider's object and on its body's object.
/// Begin in the step an overlap starts, Stay in every later step it lasts, End in the step it stops.
/// A collider disabled or destroyed while overlapping gives no End.
/// </summary>
public interface IOverlapHandler
{
    void OnOverlapBegin(Collider other) { }
    void OnOverlapStay(Collider other) { }
    void OnOverlapEnd(Collider other) { }
}

/// <summary>Contacts between solid colliders (one of them on a dynamic body), told to both sides.</summary>
public interface IContactHandler
{
    void OnContactBegin(Contact contact) { }
    void OnContactStay(Contact contact) { }
    void OnContactEnd(Contact contact) { }
}

public readonly struct ContactPoint
{
    public Vector3 Point { get; init; }
    /// <summary>Points away from the other collider, towards this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation { get; init; }
}

/// <summary>A contact as one side sees it. The same object is reused for a pair from step to step; copy what must be kept.</summary>
public sealed class Contact
{
    readonly ContactPoint[] points = new ContactPoint[1];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Collider ThisCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public PhysicsBody? Body => Collider.body;
    /// <summary>Velocity of this side relative to the other.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public int ContactCount { get; internal set; }
    public ContactPoint GetContact(int index) => points[index];
    public ReadOnlySpan<ContactPoint> Points => points.AsSpan(0, ContactCount);

    internal void Set(Collider self, Collider other, Vector3 point, Vector3 normal, float separation, Vector3 relativeVelocity)
    {
        ThisCollider = self; Collider = other; RelativeVelocity = relativeVelocity;
        points[0] = new ContactPoint { Point = point, Normal = normal, Separation = separation };
        ContactCount = 1;
    }

    internal void Clear()
    {
        ThisCollider = Collider = null!;
        ContactCount = 0;
    }
}

public struct RayHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>The surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;
    public float Distance;
    public readonly PhysicsBody? Body => Collider?.body;
    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Transform Transform => Collider.Transform;
}
