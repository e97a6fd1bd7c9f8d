/*
 * Every late frame a block takes its pose from one of two sources: a syncing peer that is not the
 * master plays back the streamed positions, while the master, or a peer with syncing off, copies
 * the target. With no target on that second path, nothing here writes the pose and the physics
 * body set going by Launch moves the block. OnSerializeState fills the position queue and
 * FollowStream drains it. The boss must be set first, since without it the block neither follows,
 * shocks nor takes hits. The boss also supplies the sync speeds, shock damage and knockback.
 */
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// One of the block boss's eight blocks: it follows its place in the phase's layout or moves by physics, shocks the
/// players it touches while shocking, passes the hits it takes to the boss while vulnerable, flashes when hit and
/// shows its state by the colour of its band. The master writes its stream; the others follow it.
/// </summary>
public sealed class BlockBossProxyUnit : Unit, IOverlapHandler, IContactHandler
{
    public bool vulnerable;
    public bool shocking;
    /// <summary>The band's colours: [0] vulnerable, [1] shocking, [2] neither.</summary>
    public Material[] materials = Array.Empty<Material>();
    public GameObject? physicalCollider;
    public string? hitParticle;
    public string? destroyParticle;
    public Sounds destroySound, collisionSound;
    public bool aimAssistable = true;
    public BlockBoss? boss;
    public Transform? target;
    public bool turns = true;
    public float nonTurnRotateSpeed = 180f;
    /// <summary>Players shocked in the last half second, shared by every block.</summary>
    static readonly Dictionary<PlayerUnit, float> stayers = new();
    /// <summary>The model's renderer whose colour tells the block's state.</summary>
    public ShapeRenderer? band;
    Material? startMat;
    float flash;
    Vector3 networkPosition;
    Quaternion networkRotation = Quaternion.Identity;
    /// <summary>
    /// Turns true at the first accepted pose and stays so; until then the network pose holds only
    /// defaults and must not be applied.
    /// </summary>
    bool streamed;
    bool syncing = true;
    readonly Queue<Vector3> positionQueue = new();
    float currentSize = 1f;
    /// <summary>
    /// Distance playback could not spend because the queue ran dry; later frames that have
    /// waypoints use it up, so a late packet does not leave the block lagging.
    /// </summary>
    float catchupMotion;
    public float maxCatchupSeconds = 0.2f;
    /// <summary>
    /// The last two waypoints reached, newest first; their difference gives the heading while the
    /// queue is empty.
    /// </summary>
    Vector3 prevPos, prevPrevPos;
    public int blockIndex;
    PhysicsBody? body;

    /// <summary>
    /// Looked up on first use, so the physics methods also work before the first frame has run.
    /// </summary>
    public PhysicsBody? Rigidbody => body ??= GetComponent<PhysicsBody>();
    public GameObject? PhysicalCollider => physicalCollider;
    public BoxCollider? MainCollider => GetComponent<BoxCollider>();
    public bool Syncing => syncing;
    public int QueuedPositions => positionQueue.Count;
    public static int StayerCount => stayers.Count;

    /// <summary>
    /// Outside a room the local peer counts as master, so blocks follow their targets offline.
    /// </summary>
    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    public static void ClearStayers() => stayers.Clear();

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        SetTeam(Teams.Enemy);
        body = GetComponent<PhysicsBody>();
        if (band != null) startMat = band.SharedMaterial;
        Activate();
    }

    public void SetUp(BlockBoss b) => boss = b;

    public void SetVulnerable(bool on)
    {
        vulnerable = on;
        UpdateMaterial();
    }

    public void SetShocking(bool on)
    {
        shocking = on;
        UpdateMaterial();
    }

    public void SetTarget(Transform? t) => target = t;
    public void SetTurning(bool on) => turns = on;
    public void SetColliding(bool on) => physicalCollider?.SetActive(on);

    /// <summary>
    /// Turning syncing on snaps a following peer to the latest streamed pose and drops the
    /// waypoints queued meanwhile, which would otherwise be replayed from the past. Turning it off
    /// changes only the flag, and the block then follows its target locally.
    /// </summary>
    public void SetSyncing(bool sync)
    {
        syncing = sync;
        // nothing streamed yet (the master's first write is on its way): there is no pose to snap to
        if (!sync || IsMaster || !streamed) return;
        Transform.Position = networkPosition;
        Transform.Rotation = networkRotation;
        catchupMotion = 0f;
        positionQueue.Clear();
    }

    /// <summary>Stops following the stream, the flag alone (no snap).</summary>
    public void StopFollowingStream() => syncing = false;

    public void SetSize(float size)
    {
        // Scales by the ratio to the last size, which keeps the model's own proportions: going
        // from 1 to 2 multiplies by 2, and back to 1 by 0.5. Only the model is scaled, not the
        // colliders on the block itself. The zero check avoids a division by zero.
        if (model != null && currentSize != 0f) model.LocalScale *= size / currentSize;
        currentSize = size;
    }

    public bool IsVulnerable() => vulnerable;

    public void UpdateMaterial()
    {
        if (band == null || materials.Length < 3) return;
        // Vulnerable wins when both flags are set, so a block that can be hit shows that colour
        // even while it shocks.
        band.SharedMaterial = vulnerable ? materials[0] : shocking ? materials[1] : materials[2];
    }

    public void ShutDown()
    {
        // Puts back the material the band had on the first frame. The shocking flag is cleared
        // directly, because SetShocking would recolour the band.
        if (band != null && startMat != null) band.SharedMaterial = startMat;
        shocking = false;
    }

    // ---- physics of the Shuffle (master)

    public void StopMoving()
    {
        if (Rigidbody is not { } rb) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Zero speed and kinematic again, as a block at rest in a layout.</summary>
    public void Freeze()
    {
        StopMoving();
        if (Rigidbody is { } rb) rb.IsKinematic = true;
    }

    /// <summary>Back to kinematic with no constraints, after the Shuffle or at the boss's death.</summary>
    public void Land()
    {
        if (Rigidbody is not { } rb) return;
        StopMoving();
        rb.IsKinematic = true;
        rb.Constraints = BodyConstraints.None;
    }

    public void Launch(Vector3 velocityChange)
    {
        if (Rigidbody is not { } rb) return;
        rb.IsKinematic = false;
        rb.UseGravity = false;
        rb.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        // Old speed is cleared so that the velocity change alone sets the launch speed, whatever
        // the block was doing before.
        rb.Velocity = Vector3.Zero;
        rb.AddVelocityChange(velocityChange);
    }

    public void KeepGroundSpeed(float speed)
    {
        if (Rigidbody is not { IsKinematic: false } rb) return;
        var v = rb.Velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        // Drops vertical speed and rescales the rest: velocity (3, 2, 4) at speed 10 becomes (6,
        // 0, 8). A nearly still block is set to zero, as it has no direction to normalize.
        rb.Velocity = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) * speed : Vector3.Zero;
    }

    // ---- hits

    public override bool Inflict(Attack attack, bool showText, int[] conditionSettingIds)
    {
        var source = attack.source.Exists() ? attack.source : null;
        // a block is a room view: a player's hit counts on the shooter's peer only, a room-owned source's on every peer
        bool sourceHere = source != null && source.View.IsMine;
        bool sourceRoom = source != null && (source.View.IsRoomObject || source is BlockBoss);
        if (!sourceHere && !sourceRoom) return false;
        if (boss == null || !boss.Exists() || !boss.Active || !vulnerable) return false;
        // Child 0 of the model must be the hit flash, which BuildBlock ensures by creating it
        // first. The exact comparison with 0 works because the countdown resets flash to exactly
        // 0; a hit during a flash only restarts the time.
        if (flash == 0f && model != null && model.ChildCount > 0) model.GetChild(0).GameObject.SetActive(true);
        flash = 0.2f;
        var copy = attack;
        copy.statuses = null;
        // The boss takes the damage, without statuses, and learns from ViewId which block was hit.
        // The base handling then runs with zero damage and no text, so the hit is not counted
        // twice, and the boss's answer is the one returned.
        bool result = boss.BlockInflict(copy, showText, ViewId);
        var zero = attack;
        zero.damage = 0f;
        base.Inflict(zero, false, conditionSettingIds);
        return result;
    }

    public override void SetStatus(Status[] statuses) { }
    public override void TurnToTarget(float angleSpeed) { }

    // ---- every frame

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        float dt = Time.DeltaTime;
        if (boss.Exists())
        {
            if (!IsMaster && syncing) FollowStream(dt);
            else if (target != null && target.Exists())
            {
                Transform.Position = target.Position;
                if (turns) Transform.Rotation = target.Rotation;
                else Spin(dt);
            }
        }
        if (flash > 0f && model != null)
        {
            // The shake scale is 1.5 times the time left, so it starts just under 0.3 and fades
            // out. At the end the model must return to zero, or it would keep its last random
            // offset.
            flash -= dt;
            if (flash <= 0f)
            {
                flash = 0f;
                model.LocalPosition = Vector3.Zero;
                if (model.ChildCount > 0) model.GetChild(0).GameObject.SetActive(false);
            }
            else model.LocalPosition = new Vector3(Random.Range(-1, 1), Random.Range(-1, 1), Random.Range(-1, 1)) * (flash * 1.5f);
        }
        if (stayers.Count > 0)
        {
            float now = Time.Now;
            // Expired players are gathered first so the table is not changed while it is being
            // enumerated. A player shocked at 10.0 can be shocked again once a frame later than
            // 10.5 has removed the entry.
            List<PlayerUnit>? gone = null;
            foreach (var (p, t) in stayers)
                if (t + 0.5f < now || !p.Exists()) (gone ??= new()).Add(p);
            if (gone != null) foreach (var p in gone) stayers.Remove(p);
        }
    }

    void Spin(float dt) => Transform.Rotation = Maths.AngleAxis(nonTurnRotateSpeed * dt, Transform.Up) * Transform.Rotation;

    void FollowStream(float dt)
    {
        var b = boss!;
        float speed = b.GetSyncMoveSpeed();
        if (!streamed) return;
        // Closes a share of the gap each frame: speed 10 at 0.02 s covers 20% of it. The clamp
        // stops a long frame from overshooting.
        if (b.GetSyncLerp()) Transform.Position = Vector3.Lerp(Transform.Position, networkPosition, Math.Clamp(speed * dt, 0f, 1f));
        else if (positionQueue.Count > 0)
        {
            // Playback speeds up with the backlog: one queued position gives normal speed, four
            // give 1.99 times.
            float budget = speed * dt * ((positionQueue.Count - 1) * 0.33f + 1f);
            if (catchupMotion > 0f)
            {
                // Limits the extra distance spent in one frame: speed 10 with 0.2 s allows at most
                // 2 units.
                float more = MathF.Min(speed * maxCatchupSeconds, catchupMotion);
                catchupMotion -= more;
                budget += more;
            }
            while (budget > 0f)
            {
                if (positionQueue.Count == 0)
                {
                    catchupMotion += budget;
                    break;
                }
                var head = positionQueue.Peek();
                var before = Transform.Position;
                Transform.Position = Maths.MoveTowards(before, head, budget);
                budget -= Vector3.Distance(before, head);
                // A budget of zero or more means the waypoint was reached, so it is dequeued and
                // any remainder goes towards the next. A negative budget ends the loop partway
                // there.
                if (budget >= 0f)
                {
                    prevPrevPos = prevPos;
                    prevPos = positionQueue.Dequeue();
                }
            }
        }
        else if (prevPos != prevPrevPos)
        {
            var dir = prevPos - prevPrevPos;
            dir.Y = 0f;
            if (dir.LengthSquared() > 1e-8f) Transform.Position += Vector3.Normalize(dir) * speed * dt;
        }
        if (turns) Transform.Rotation = Quaternion.Slerp(Transform.Rotation, networkRotation, Math.Clamp(b.GetSyncRotateSpeed() * dt, 0f, 1f));
        else Spin(dt);
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
            return;
        }
        var pos = stream.Read<Vector3>();
        var rot = stream.Read<Quaternion>();
        // Both values are read before this check, so rejecting a bad position still leaves the
        // stream at the right place for later reads.
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return;
        networkPosition = pos;
        networkRotation = Quaternion.Normalize(rot);
        streamed = true;
        // Caps the backlog at 32 by dropping the oldest position, as the queue is not drained
        // while syncing is off or lerping is on.
        if (positionQueue.Count >= 32) positionQueue.Dequeue();
        positionQueue.Enqueue(pos);
    }

    // ---- touches

    public void OnOverlapStay(Collider other)
    {
        if (!shocking || !boss.Exists()) return;
        var player = other.GetComponentInParent<PlayerUnit>();
        // The table is shared, so a player touching two blocks is shocked by only one of them
        // until the entry expires.
        if (player == null || stayers.ContainsKey(player) || player.IsDead || player.IsUntargetable()) return;
        player.Inflict(new Attack { attackType = AttackType.Hitbox, damage = boss!.GetBlockDamage(), source = this, lifeSteal = 0f }, true, Array.Empty<int>());
        var push = other.Transform.Position - Transform.Position;
        // The push is kept level, so a height difference between block and player does not tilt
        // it.
        push.Y = 0f;
        player.GiveKnockback(push, boss.GetBlockKnockback(), this);
        stayers[player] = Time.Now;
        if (!string.IsNullOrEmpty(hitParticle))
            ParticleHandler.MakeParticle(hitParticle!, color, player.ColliderSize(), player.Transform, player.CenterTransformOffset(), player.Transform.Forward)?.PlayOneShot();
        SoundManager.Play(this, boss.GetBlockHitSound(), Transform.Position);
    }

    public void OnContactBegin(Contact contact)
    {
        if (contact.Collider != null && contact.GameObject.Layer == Layers.Wall) SoundManager.Play(this, collisionSound, Transform.Position);
    }

    /// <summary>
    /// A null or empty particle name, which BuildBlock leaves when no explosion template is
    /// registered, skips only the particle; the sound, removal and camera shake still happen.
    /// </summary>
    public void Explode()
    {
        if (!string.IsNullOrEmpty(destroyParticle))
            ParticleHandler.MakeParticle(destroyParticle!, color, 1f, null, Transform.Position, Maths.Forward)?.PlayOneShot();
        SoundManager.Play(this, destroySound, Transform.Position);
        Destroy(GameObject);
        CameraManager.ShakeCamera(0.4f, 3f, 10, 90f, true);
    }
}
