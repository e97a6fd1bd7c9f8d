using System.Numerics;

namespace Delvers;

public enum BodyKind
{
    /// <summary>Never moves by physics.</summary>
    Static,
    /// <summary>Moved only by code (transform or <see cref="PhysicsBody.MovePosition"/>); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Moved by its velocity, gravity and contacts.</summary>
    Dynamic,
}

[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = 7, FreezeRotation = 56, FreezeAll = 63,
}

/// <summary>Makes an object and the colliders under it move under physics.</summary>
public sealed class PhysicsBody : Component
{
    BodyKind kind = BodyKind.Dynamic;

    public BodyKind Kind
    {
        get => kind;
        set { if (kind == value) return; kind = value; PhysicsWorld.OnBodyChanged(); }
    }

    public bool IsKinematic { get => kind == BodyKind.Kinematic; set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic; }

    /// <summary>World velocity in units a second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>World angular velocity in radians a second.</summary>
    public Vector3 AngularVelocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;
    /// <summary>0 stops and slides along what it meets, 1 bounces back at full speed.</summary>
    public float Restitution { get; set; }
    public BodyConstraints Constraints { get; set; }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    internal bool hasMove, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal Vector3 force;
    internal readonly List<Collider> colliders = new();
    internal bool registered;
    internal int id;                // given at the first registration and kept, so grid entries name the body without holding it
    internal int stepIndex = -1;    // place in the step's arrays

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step; a dynamic body sweeps there and stops at what it meets.</summary>
    public void MovePosition(Vector3 position) { movePosition = position; hasMove = true; }
    public void MoveRotation(Quaternion rotation) { moveRotation = Quaternion.Normalize(rotation); hasMoveRotation = true; }

    /// <summary>Changes the velocity at once, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 change) { if (kind == BodyKind.Dynamic) Velocity += change; }
    public void AddImpulse(Vector3 impulse) { if (kind == BodyKind.Dynamic) Velocity += impulse / MathF.Max(Mass, 1e-4f); }
    /// <summary>A force for the next step.</summary>
    public void AddForce(Vector3 f) { if (kind == BodyKind.Dynamic) force += f; }
    public void AddAngularVelocityChange(Vector3 change) { if (kind == BodyKind.Dynamic) AngularVelocity += change; }

    protected override void OnEnabled() => PhysicsWorld.Register(this);
    protected override void OnDisabled() => PhysicsWorld.Unregister(this);
}
