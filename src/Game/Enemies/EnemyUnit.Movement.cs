/*
 * Moves an enemy in one of two ways, depending on who controls it. On the controlling peer the
 * physics step calls Move, which keeps or changes the target, turns the unit and steers the agent;
 * SerializeTransform then writes the result to the stream. On the others DeserializeTransform
 * stores the latest state in the network fields, and NetworkTransformSync eases the transform
 * towards it. A knockback dealt from this peer opens a one-second window in which the stream
 * corrects the position more gently.
 */
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Targeting and walking on the master, and the state stream that the other peers follow.</summary>
public partial class EnemyUnit
{
    protected double transformSyncNetworkTime;
    /// <summary>
    /// Network time of the last knockback from a source controlled here. Negative infinity stands
    /// for none, so the one-second window starts out closed.
    /// </summary>
    protected double knockbackLocalTime = double.NegativeInfinity;
    protected Vector3 networkKnockback;
    protected Vector3 networkVelocity;
    protected Vector3 networkPosition;
    protected Quaternion networkRotation = Quaternion.Identity;
    /// <summary>
    /// False until the first state arrives; without it a new copy would be pulled towards the zero
    /// position.
    /// </summary>
    bool streamed;

    public Vector3 NetworkPosition => networkPosition;

    public virtual void Move()
    {
        var players = Players();
        if (players.Length == 0 || isDead)
        {
            // A charge under way runs on even when the enemy is dead or no players are left.
            if (Charge > 0f) MoveTowardsTarget();
            return;
        }
        CheckSwitchingCloser(players);
        if (target == null) return;
        var to = VectorUtility.Flat(target.Transform.Position - Transform.Position);
        Look(to);
        MoveTowardsTarget();
    }

    public virtual void CheckSwitchingCloser(PlayerUnit[] players)
    {
        // A living target is kept until another player has been nearer without a break for the
        // threshold time. At 3 seconds, one step with nobody nearer sets the timer back to 3. A
        // dead or missing target skips the wait.
        if (target.Exists() && !target!.IsDead)
        {
            float d = Vector3.DistanceSquared(target.Transform.Position, Transform.Position);
            bool closer = false;
            foreach (var p in players)
                if (p.Exists() && !ReferenceEquals(p, target) && Vector3.DistanceSquared(p.Transform.Position, Transform.Position) < d) { closer = true; break; }
            if (closer) changeTargetTimer -= Time.DeltaTime;
            else changeTargetTimer = changeTargetThreshold;
            if (changeTargetTimer >= 0f) return;
        }
        TargetClosestPlayer(players);
    }

    public virtual void TargetClosestPlayer(PlayerUnit[] players)
    {
        // Compares squared distances, which order the same way without a square root. If no living
        // player is found, the old target stays.
        float best = float.PositiveInfinity;
        foreach (var p in players)
        {
            if (!p.Exists() || p.IsDead) continue;
            float d = Vector3.DistanceSquared(p.Transform.Position, Transform.Position);
            if (d < best) { best = d; target = p; }
        }
        if (target == null) return;
        // Half the sum of both sizes plus a constant: sizes 1 and 1.4 stop at 1.2 plus that
        // constant.
        minimumStoppingDistance = (target.ColliderSize() + ColliderSize()) * 0.5f + ConstantHolder.additionalNavMeshAgentStoppingDistance;
        if (navMeshAgent != null) navMeshAgent.StoppingDistance = minimumStoppingDistance;
    }

    public virtual void MoveTowardsTarget()
    {
        var agent = navMeshAgent;
        bool targetAlive = target.Exists() && !target!.IsDead;
        if (Charge <= 0f)
        {
            if (targetAlive && agent != null && agent.IsOnNavMesh) agent.SetDestination(target!.Transform.Position + target.CenterTransformOffset());
        }
        else
        {
            // A charge ignores the target and aims one step straight ahead: a Charge of 10 over
            // 0.02 s is 0.2 units.
            agent?.SetDestination(VectorUtility.Flat(Transform.Position) + Transform.Forward * (Charge * Time.DeltaTime));
            minimumStoppingDistance = 0f;
        }
        if (agent == null) return;
        float distance = VectorUtility.Flat(agent.Destination - Transform.Position).Length();
        // The number grows with the distance left, for example 30 at 2 units. Taking at least the
        // stopping distance keeps it steady once the enemy has arrived.
        agent.AvoidancePriority = (int)Maths.Lerp(10f, 50f, MathF.Max(distance, agent.StoppingDistance) * 0.25f);
        // Within 30 degrees to either side, half of the 60 degree limit. Outside that an enemy
        // turns on the spot before it walks.
        bool facing = targetAlive && Maths.Angle(Transform.Forward, VectorUtility.Flat(target!.Transform.Position - Transform.Position)) < lookAngleMoveLimit * 0.5f;
        bool walk = (targetAlive || Charge > 0f) && (Charge > 0f || facing) && distance > agent.StoppingDistance;
        if (walk)
        {
            agent.IsStopped = false;
            agent.Speed = GetSpeed();
            agent.AngularSpeed = GetAngleSpeed();
            if (rigidbody != null) rigidbody.Velocity = agent.Velocity;
        }
        else
        {
            agent.Speed = 0f;
            agent.IsStopped = true;
            agent.Velocity = Vector3.Zero;
            if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
        }
        bool moving = agent.Velocity != Vector3.Zero;
        animator?.SetBool("Moving", moving);
        // The held entity marks a sound that is already playing, so it starts once per walk and
        // not at every step.
        if (moving && moveEntity == null && !isDead && moveSound != Sounds.Null)
            moveEntity = SoundManager.Play(this, moveSound, Transform.Position, Transform);
        else if (!moving && moveEntity != null) StopWalkSound();
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        if (stream.IsWriting)
        {
            SerializeTransform(stream, info);
            return;
        }
        transformSyncNetworkTime = info.Timestamp;
        DeserializeTransform(stream, info);
    }

    /// <summary>
    /// DeserializeTransform reads these four values in the same order, so change both together. A
    /// unit without an agent writes a zero velocity to keep the layout fixed.
    /// </summary>
    public virtual void SerializeTransform(StateStream stream, MessageInfo info)
    {
        stream.Write(knockbackVector);
        stream.Write(navMeshAgent != null ? navMeshAgent.Velocity : Vector3.Zero);
        stream.Write(Transform.LocalPosition);
        stream.Write(Transform.LocalRotation);
    }

    public virtual void DeserializeTransform(StateStream stream, MessageInfo info)
    {
        networkKnockback = stream.Read<Vector3>();
        networkVelocity = stream.Read<Vector3>();
        networkPosition = stream.Read<Vector3>();
        networkRotation = stream.Read<Quaternion>();
        streamed = true;
    }

    public virtual void NetworkTransformSync()
    {
        if (!streamed) return;
        float dt = Time.DeltaTime;
        var local = Transform.LocalPosition;
        // For a knockback at time 10, states stamped before 11 are followed only at the streamed
        // speed, so the push is not snapped back. After that a gap over 6 units (36 squared)
        // jumps. Smaller gaps close at the streamed speed, or at 3.5 or more when that is under
        // 0.05, so a standing enemy still reaches its place.
        if (transformSyncNetworkTime < knockbackLocalTime + 1.0)
            Transform.LocalPosition = Maths.MoveTowards(local, networkPosition, networkVelocity.Length() * dt);
        else if (Vector3.DistanceSquared(local, networkPosition) > 36f)
            Transform.LocalPosition = networkPosition;
        else
        {
            if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
            float speed = networkVelocity.LengthSquared() < 0.0025f ? MathF.Max(knockbackVector.Length(), 3.5f) : networkVelocity.Length();
            Transform.LocalPosition = Maths.MoveTowards(local, networkPosition, speed * dt);
        }
        // The weight is 0 until one second after the local knockback and 1 from two seconds on; a
        // state stamped 11.5 after a push at 10 gives 0.5.
        knockbackVector = Vector3.Lerp(knockbackVector, networkKnockback, Maths.Clamp01((float)(transformSyncNetworkTime - knockbackLocalTime - 1.0)));
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, networkRotation, Maths.Clamp01(dt * 10f));
    }

    public override void GiveKnockback(Vector3 knockback, float amount, Unit? source)
    {
        // A push from a networked unit is applied only on the peer that controls that unit. One
        // without a source, or whose source has no positive view id, passes.
        if (source.Exists() && source!.View.ViewId > 0 && !source.ControlledHere) return;
        base.GiveKnockback(knockback, amount, source);
        if (source.Exists() && source!.ControlledHere) knockbackLocalTime = Network.Time;
    }

    public override void HandleKnockback(PhysicsBody body)
    {
        base.HandleKnockback(body);
        // The agent of a dead enemy is switched off only once its last push has died down.
        if (knockbackVector == Vector3.Zero && navMeshAgent != null && isDead && navMeshAgent.Enabled) navMeshAgent.Enabled = false;
    }

    /// <summary>Enemies walk by their agent; the player's move call means nothing here.</summary>
    public override void Move(Vector3 direction) { }
}
