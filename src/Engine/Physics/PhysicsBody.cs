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
    // What the physics step reads of the body each step, side by side in the object: spread over its fields it took
    // a cache line more of every moving body, every step.
    internal struct StepState
    {
        public Vector3 Velocity, AngularVelocity, Force;
        public float Mass, Restitution;
        public BodyConstraints Constraints;
        public BodyKind Kind;
        public bool UseGravity, HasMove, HasMoveRotation;
    }

    internal StepState state = new() { Kind = BodyKind.Dynamic, Mass = 1f, UseGravity = true };

    public BodyKind Kind
    {
        get => state.Kind;
        set { if (state.Kind == value) return; state.Kind = value; PhysicsWorld.OnBodyChanged(); }
    }

    public bool IsKinematic { get => state.Kind == BodyKind.Kinematic; set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic; }

    /// <summary>World velocity in units a second.</summary>
    public Vector3 Velocity { get => state.Velocity; set => state.Velocity = value; }
    /// <summary>World angular velocity in radians a second.</summary>
    public Vector3 AngularVelocity { get => state.AngularVelocity; set => state.AngularVelocity = value; }
    public bool UseGravity { get => state.UseGravity; set => state.UseGravity = value; }
    public float Mass { get => state.Mass; set => state.Mass = value; }
    /// <summary>0 stops and slides along what it meets, 1 bounces back at full speed.</summary>
    public float Restitution { get => state.Restitution; set => state.Restitution = value; }
    public BodyConstraints Constraints { get => state.Constraints; set => state.Constraints = value; }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    internal bool hasMove { get => state.HasMove; set => state.HasMove = value; }
    internal bool hasMoveRotation { get => state.HasMoveRotation; set => state.HasMoveRotation = value; }
    internal Vector3 force { get => state.Force; set => state.Force = value; }
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal readonly List<Collider> colliders = new();
    internal bool registered;
    internal int id;                // given at the first registration and kept, so grid entries name the body without holding it
    internal int stepIndex = -1;    // place in the step's arrays

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step; a dynamic body sweeps there and stops at what it meets.</summary>
    public void MovePosition(Vector3 position) { movePosition = position; hasMove = true; }
    public void MoveRotation(Quaternion rotation) { moveRotation = Quaternion.Normalize(rotation); hasMoveRotation = true; }

    /// <summary>Changes the velocity at once, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 change) { if (state.Kind == BodyKind.Dynamic) Velocity += change; }
    public void AddImpulse(Vector3 impulse) { if (state.Kind == BodyKind.Dynamic) Velocity += impulse / MathF.Max(Mass, 1e-4f); }
    /// <summary>A force for the next step.</summary>
    public void AddForce(Vector3 f) { if (state.Kind == BodyKind.Dynamic) force += f; }
    public void AddAngularVelocityChange(Vector3 change) { if (state.Kind == BodyKind.Dynamic) AngularVelocity += change; }

    protected override void OnEnabled() => PhysicsWorld.Register(this);
    protected override void OnDisabled() => PhysicsWorld.Unregister(this);
}
