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
    // What the physics step reads and writes of the body each step, together.
    internal struct StepState
    {
        public Vector3 Velocity, AngularVelocity, Force;
        public float Mass, Restitution;
        public BodyConstraints Constraints;
        public BodyKind Kind;
        public bool UseGravity, HasMove, HasMoveRotation;
    }

    // Its state while out of the physics world; while in it the world holds it (see PhysicsWorld.StateOf), so the step
    // reads and writes no body's object: reaching each moving body's object took a cache line or two a body, every step.
    internal StepState state = new() { Kind = BodyKind.Dynamic, Mass = 1f, UseGravity = true };

    ref StepState S => ref PhysicsWorld.Current.StateOf(this);

    public BodyKind Kind
    {
        get => S.Kind;
        set { if (S.Kind == value) return; S.Kind = value; PhysicsWorld.Current.KindChanged(this); }
    }

    public bool IsKinematic { get => S.Kind == BodyKind.Kinematic; set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic; }

    /// <summary>World velocity in units a second.</summary>
    public Vector3 Velocity { get => S.Velocity; set => S.Velocity = value; }
    /// <summary>World angular velocity in radians a second.</summary>
    public Vector3 AngularVelocity { get => S.AngularVelocity; set => S.AngularVelocity = value; }
    public bool UseGravity { get => S.UseGravity; set => S.UseGravity = value; }
    public float Mass { get => S.Mass; set => S.Mass = value; }
    /// <summary>0 stops and slides along what it meets, 1 bounces back at full speed.</summary>
    public float Restitution { get => S.Restitution; set => S.Restitution = value; }
    public BodyConstraints Constraints { get => S.Constraints; set => S.Constraints = value; }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    internal bool hasMove { get => S.HasMove; set => S.HasMove = value; }
    internal bool hasMoveRotation { get => S.HasMoveRotation; set => S.HasMoveRotation = value; }
    internal Vector3 force { get => S.Force; set => S.Force = value; }
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal readonly List<Collider> colliders = new();   // the registered colliders physics moves with it
    internal PhysicsWorld.PhysicsId id;   // its registration in the physics world; none while out of it

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step; a dynamic body sweeps there and stops at what it meets.</summary>
    public void MovePosition(Vector3 position) { movePosition = position; hasMove = true; }
    public void MoveRotation(Quaternion rotation) { moveRotation = Quaternion.Normalize(rotation); hasMoveRotation = true; }

    /// <summary>Changes the velocity at once, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 change) { if (S.Kind == BodyKind.Dynamic) Velocity += change; }
    public void AddImpulse(Vector3 impulse) { if (S.Kind == BodyKind.Dynamic) Velocity += impulse / MathF.Max(Mass, 1e-4f); }
    /// <summary>A force for the next step.</summary>
    public void AddForce(Vector3 f) { if (S.Kind == BodyKind.Dynamic) force += f; }
    public void AddAngularVelocityChange(Vector3 change) { if (S.Kind == BodyKind.Dynamic) AngularVelocity += change; }

    protected override void OnEnabled() => PhysicsWorld.Current.Register(this);
    protected override void OnDisabled() => PhysicsWorld.Current.Unregister(this);
}
