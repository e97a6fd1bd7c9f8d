/*
 * Turns input into walking velocity and a dash, and pushes overlapping units apart. Input enters
 * through the two-argument Move, which either walks through the one-argument Move or starts
 * SkillDelayRoutine. That routine waits while lastMove can still change, then runs SkillRoutine
 * locally and has the other peers run it by RPC. In the dash only the owner's copy sets the
 * velocity; the peers replay the look and the statuses. isSkilling ties the parts together: while
 * it is set, walking input and knockback are ignored, so nothing here overwrites the dash velocity
 * before landing.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Walking, the walk animation, pushing between overlapping units, and the dash with its landing statuses.</summary>
public sealed partial class PlayerUnit
{
    /// <summary>The dash's tunables.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class ProtoDashSettings
    {
        public float distance = 5f;
        public float travelTime = 0.15f;
        /// <summary>Seconds from the start of the dash routine to the launch.</summary>
        public float startDelay = 0.05f;
        /// <summary>Duration of "Dash Move" and "Dash Skill" after landing.</summary>
        public float endMovePreventionTime = 0.2f;
        /// <summary>
        /// Handed to the "Dash Move" status as its moveModifierAmount; the settings check rejects
        /// values below -1.
        /// </summary>
        public float endMoveModifier = -0.5f;
        public float endShootPreventionTime = 0.1f;
        public float endTurnPreventionTime = 0.1f;
        public float endInteractPreventionTime = 0.2f;
        /// <summary>Seconds added after a dash before the next one may start.</summary>
        public float cooldown = 0.4f;
        public string? launchParticle = "Hit Spark";
        public string? followParticle;
        public Sounds dashStartSound = Sounds.Dash;
        public Sounds dashEndSound = Sounds.Null;
    }

    int stayAmount;
    Vector3 totalPush;
    Vector3 lastMove;
    bool isSkilling;
    /// <summary>
    /// Minus infinity lets the first dash pass the cooldown test at any clock value.
    /// </summary>
    float skillTime = float.NegativeInfinity;
    /// <summary>
    /// Cleared when a dash starts and set again by a step with dash released, so holding the button
    /// gives one dash per press.
    /// </summary>
    bool canSkill = true;
    /// <summary>
    /// Shared by all player units and refilled by each query, so its contents are valid only within
    /// one HandleUnitOverlap call.
    /// </summary>
    static readonly List<Collider> overlapScratch = new();
    static int unitMask = -1;

    public bool IsSkilling => isSkilling;
    public Vector3 LastMove => lastMove;

    public override float GetSpeed()
    {
        float s = base.GetSpeed();
        if (CombatManager.GetManager() is { } cm && !cm.InCombat()) s *= offCombatSprintMultiplier;
        return s;
    }

    /// <summary>The input entry point, once a physics step: a camera-relative ground direction and whether dash is held.</summary>
    public void Move(Vector3 move, bool dash)
    {
        if (!Active) return;
        if (!dash) canSkill = true;
        if (isSkilling) return;
        var d = protoDashSettings;
        var direction = move;
        if (dash && canSkill && CanSkill() && Time.Now >= skillTime + d.cooldown)
        {
            if (isDead || !View.IsMine) return;
            canSkill = false;
            // The expected landing plus the move prevention, to which the check above adds the
            // cooldown. With the defaults a press at 10 s stores 10 + 0.05 + 0.2 + 0.15 = 10.4, so
            // the next dash can start from 10.8.
            skillTime = Time.Now + d.startDelay + d.endMovePreventionTime + d.travelTime;
            var flat = VectorUtility.Flat(move);
            direction = flat.LengthSquared() > 0f ? Vector3.Normalize(flat) : Transform.Forward;
            StartRoutine(SkillDelayRoutine());
        }
        else Move(move);
        // the dash goes along the last input given before the launch
        if (direction != Vector3.Zero) lastMove = direction;
    }

    public override void Move(Vector3 move)
    {
        if (!Active) return;
        var body = rigidbody;
        // Comes before the ownership check so that copies on other peers animate from their body's
        // velocity too.
        UpdateAnimator(body?.Velocity ?? Vector3.Zero);
        if (Network.InRoom && !View.IsMine) return;
        if (body == null) return;
        // the unit walks on the floor without gravity: an upward or downward share a contact gave the velocity
        // would otherwise be kept for ever and carry the unit off through the ceiling or the floor
        if (isDead)
        {
            body.Velocity = Vector3.Zero;
            return;
        }
        // Caps diagonal input at length 1 but keeps shorter input, so a half-tilted stick still
        // walks slowly.
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        var v = move * GetSpeed() * FriendHoming(move);
        if (Maths.Angle(Transform.Forward, v) > 90f) v *= backWalkPercentage / 100f;
        body.Velocity = v;
    }

    /// <summary>The walk blend: the velocity along the unit's right and forward, as a share of the base speed.</summary>
    public void UpdateAnimator(Vector3 velocity)
    {
        if (!Active || anim == null || model == null || !model.GameObject.ActiveInHierarchy) return;
        float dt = Time.DeltaTime;
        anim.SetFloat("Velocity X", Share(velocity, Transform.Right), 0.05f, dt);
        anim.SetFloat("Velocity Y", Share(velocity, Transform.Forward), 0.05f, dt);
    }

    /// <summary>
    /// Divides by baseSpeed, not GetSpeed(), so a sprint beyond the base speed clamps to 1. With a
    /// base of 7, moving at 3.5 along the axis gives 0.5; a base of 0 gives 0 instead of a division
    /// by zero.
    /// </summary>
    float Share(Vector3 velocity, Vector3 axis)
    {
        float along = Vector3.Dot(velocity, axis);
        return baseSpeed > 0f ? Maths.Clamp(along / baseSpeed, -1f, 1f) : 0f;
    }

    /// <summary>Enemies push the unit out of their footprint; two player units drift apart.</summary>
    public void HandleUnitOverlap()
    {
        if (Immobile() || GetComponent<Collider>() is not CapsuleCollider own) return;
        if (unitMask == -1) unitMask = Layers.Mask("Player", "Enemy");
        // Read once, so later offsets are measured from the starting position even after a player
        // unit in the loop has moved this one.
        var p = Transform.Position;
        float radius = own.Radius;
        float step = Time.FixedDeltaTime;
        overlapScratch.Clear();
        Physics.OverlapCapsule(p + Maths.Up * 0.5f, p + Maths.Up * 1.5f, radius, overlapScratch, unitMask);
        for (int i = 0; i < overlapScratch.Count; i++)
        {
            var col = overlapScratch[i];
            var other = col.GetComponentInParent<Unit>();
            if (other == null || other == this) continue;
            var offset = VectorUtility.Flat(p - col.Transform.Position);
            if (other is not PlayerUnit)
            {
                if (col is not CapsuleCollider cap) continue;
                // The depth of the overlap plus a 0.05 margin: two radii of 0.5 at a distance of
                // 0.8 give 0.25. Beyond the margin it is 0, so enemies never pull the unit in.
                float push = MathF.Max(0f, radius + cap.Radius + 0.05f - offset.Length());
                totalPush += offset.Normalized() * push * step * enemyPushAmountMultiplier;
                stayAmount++;
            }
            else
            {
                var dir = CombatUtilities.Yaw(offset, Random.Range(-1, 1)).Normalized();
                // Units on exactly the same spot have no direction between them, so a random
                // heading separates them.
                if (dir == Vector3.Zero) dir = CombatUtilities.Yaw(Maths.Forward, Random.Range(0f, 360f));
                Transform.Position += dir * pushAmount * step;
            }
        }
        // Enemy pushes are summed and applied together after the loop; the count only tells
        // whether there were any and does not average them.
        if (stayAmount > 0)
        {
            Transform.Position += totalPush;
            totalPush = Vector3.Zero;
            stayAmount = 0;
        }
    }

    protected override void OnPhysicsStep()
    {
        SizeTransition();
        if (!isSkilling && rigidbody != null) HandleKnockback(rigidbody);
        HandleTether();
    }

    public override void GetKnockedBack(Vector3 knockback, float amount)
    {
        if (isSkilling) return;
        base.GetKnockedBack(knockback, amount);
    }

    /// <summary>Shows or hides the model's first three children: body, head and gun.</summary>
    public void BlinkModelVisible(bool on)
    {
        if (model == null) return;
        for (int i = 0; i < 3 && i < model.ChildCount; i++) model.GetChild(i).GameObject.SetActive(on);
    }

    /// <summary>The owner's wait between the press and the launch, while the input may still steer the dash.</summary>
    IEnumerator SkillDelayRoutine()
    {
        float startDelay = protoDashSettings.startDelay;
        float a = 0f;
        while (a < 1f)
        {
            a += Time.DeltaTime / skillDelay;
            // a * skillDelay is the time waited so far in seconds, so the unit becomes
            // untargetable once more than startDelay has passed, before the launch.
            if (a * skillDelay > startDelay)
            {
                untargetable = true;
                if (Network.InRoom && ViewId > 0) Rpc(nameof(RpcSkillDelay), CallTarget.Others);
            }
            yield return null;
        }
        lastMove = lastMove.Normalized();
        var direction = lastMove;
        if (Network.InRoom && ViewId > 0) Rpc(nameof(RpcSkillRoutine), CallTarget.Others, direction);
        StartRoutine(SkillRoutine(direction));
        // The direction is already copied, and Move returns early during the dash, so LastMove
        // reads zero until input after landing.
        lastMove = Vector3.Zero;
    }

    [Rpc(From.Owner)]
    void RpcSkillDelay() => untargetable = true;

    /// <summary>
    /// Peers use the direction only to orient particles, since the velocity is set on the owner
    /// alone.
    /// </summary>
    [Rpc(From.Owner)]
    void RpcSkillRoutine(Vector3 direction)
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || !float.IsFinite(direction.Z))
        {
            Log.Warning($"{Name}: a dash with a direction that is not a number was ignored.");
            return;
        }
        StartRoutine(SkillRoutine(direction));
    }

    IEnumerator SkillRoutine(Vector3 direction)
    {
        var d = protoDashSettings;
        bool mine = View.IsMine;
        untargetable = false;
        isSkilling = true;
        if (anim != null)
        {
            anim.SetTrigger("Dash");
            anim.SetTrigger("ShootStop");
            anim.SetTrigger("StopInteract");
            anim.ResetTrigger("Shoot_Light");
            anim.ResetTrigger("Shoot_Medium");
            anim.ResetTrigger("Shoot_Heavy");
        }
        knockbackVector = Vector3.Zero;
        if (mine && rigidbody != null) rigidbody.Velocity = Vector3.Zero;

        // A start delay of 0 skips the loop, which would otherwise divide by it.
        float a = d.startDelay > 0f ? 0f : 1f;
        while (a < 1f)
        {
            a += Time.DeltaTime / d.startDelay;
            // True once the time left before the launch is shorter than skillDelay.
            if (!untargetable && d.startDelay < a * d.startDelay + skillDelay) untargetable = true;
            yield return null;
            yield return Wait.PhysicsStep;
        }

        untargetable = true;
        BlinkModelVisible(false);
        // Speed is distance over time: 5 units in 0.15 s is about 33.3 units a second. The
        // settings check keeps travelTime above 0.
        if (mine && rigidbody != null) rigidbody.Velocity = direction * d.distance / d.travelTime;
        ParticleHandler? follow = null;
        if (!string.IsNullOrEmpty(d.followParticle))
        {
            follow = ParticleHandler.MakeParticle(d.followParticle, color, ColliderSize(), Transform, Vector3.Zero, direction);
            follow?.Play();
        }
        if (!string.IsNullOrEmpty(d.launchParticle))
            ParticleHandler.MakeParticle(d.launchParticle, color, ColliderSize(), null, Transform.Position + CenterTransformOffset(), direction)?.PlayOneShot();
        SoundManager.Play(this, d.dashStartSound, Transform.Position, Transform);

        // Peers hold the dash longer by two round trips, converted from milliseconds: at 50 ms
        // they wait 0.1 s more than the owner.
        yield return Wait.Seconds(mine ? d.travelTime : d.travelTime + 2f * Network.RoundTripTime / 1000f);
        yield return Wait.PhysicsStep;

        if (!string.IsNullOrEmpty(d.launchParticle))
            ParticleHandler.MakeParticle(d.launchParticle, color, ColliderSize(), Transform, CenterTransformOffset(), direction)?.PlayOneShot();
        untargetable = false;
        BlinkModelVisible(true);
        follow?.Stop(false);
        isSkilling = false;
        if (mine && rigidbody != null) rigidbody.Velocity = Vector3.Zero;
        // Separate statuses let each restriction run out on its own; with the defaults turning and
        // shooting return after 0.1 s, the others after 0.2 s.
        SetStatus(new[] { new Status { name = "Dash Move", duration = d.endMovePreventionTime, moveModifierAmount = d.endMoveModifier } });
        SetStatus(new[] { new Status { name = "Dash Skill", duration = d.endMovePreventionTime, preventSkill = true } });
        SetStatus(new[] { new Status { name = "Dash Turn", duration = d.endTurnPreventionTime, angleModifierAmount = -1f } });
        SetStatus(new[] { new Status { name = "Dash Shoot", duration = d.endShootPreventionTime, preventShoot = true } });
        SetStatus(new[] { new Status { name = "Dash Interact", duration = d.endInteractPreventionTime, preventInteract = true } });
    }
}
