/*
 * Flight rules for special projectile kinds built on Projectile: seeking, out-and-back, curving,
 * weaving, and one that adds nothing. SpecialSetup casts the settings to the kind's own type and
 * ResetSpecialSettings derives the starting values from them, so setup has to come first. In
 * flight the kinds steer by rewriting direction and turning the transform to match, from Move or
 * OnPhysicsStep, while SetSpeed overrides change speeds and turning rates over time. Settings of
 * another type leave a projectile flying without its special turning.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>Turning helpers of the special kinds (yaws about the vertical, degrees) and the colours they glow in.</summary>
public static class Steering
{
    // each kind glows in its own colour
    public static readonly Rgba HomerGlow = new(1f, 0.55f, 0.1f);
    public static readonly Rgba ChakramGlow = new(0.1f, 0.9f, 1f);
    public static readonly Rgba TurnerGlow = new(0.3f, 1f, 0.3f);
    public static readonly Rgba TwinBladeGlow = new(1f, 0.2f, 0.9f);
    public static readonly Rgba JumperGlow = new(1f, 0.95f, 0.2f);

    /// <summary>The direction turned towards the ground-plane vector by at most <paramref name="degrees"/>, its length kept.</summary>
    public static Vector3 TurnTowards(Vector3 direction, Vector3 towards, float degrees)
    {
        var flat = VectorUtility.Flat(towards);
        // A zero vector has no heading and normalising it would give NaN, so a missing target, or
        // one straight above, leaves the direction alone.
        if (flat.LengthSquared() == 0f) return direction;
        // The goal is scaled to the length of direction and no length change is allowed, so
        // turning cannot alter the vector's size. Asked for 3 degrees with a goal 10 degrees off,
        // it turns 3; with a goal 2 degrees off, it stops at 2. A negative angle counts as 0.
        return Maths.RotateTowards(direction, Vector3.Normalize(flat) * direction.Length(), MathF.Max(0f, degrees) * Maths.Deg2Rad, 0f);
    }
}

/// <summary>Seeks a target in a cone ahead in every sixth frame and turns towards it, ever faster.</summary>
public class HomerProjectile : Projectile
{
    public const int framesPerCheck = 6;
    CombatObject? target;
    /// <summary>
    /// Degrees per second; raised in SetSpeed and spent in Move.
    /// </summary>
    float angleSpeed;
    HomerSettings? homerSettings;
    /// <summary>
    /// Scratch list shared by all homers; CheckTarget clears it before each query, so hits found
    /// for another homer cannot leak in.
    /// </summary>
    static readonly List<Collider> found = new();
    static int unitMask = -1;

    public CombatObject? Target => target;

    /// <summary>
    /// Static methods are hidden, not overridden, so each kind has to be registered through its own
    /// class.
    /// </summary>
    public static new void RegisterTemplate() => Templates.Register(nameof(HomerProjectile), g => BuildTemplate<HomerProjectile>(g, Steering.HomerGlow));

    protected override void SpecialSetup(SpecialSettings? special)
    {
        // The cast gives null for absent settings or those of another kind; the homer then neither
        // searches nor turns.
        homerSettings = special as HomerSettings;
        if (homerSettings == null) Log.Info("No HomerSettings for " + settings!.name);
    }

    /// <summary>
    /// Once the shooter is gone its upgrade no longer counts and the factor is 1.
    /// </summary>
    float Multiplier => source.Exists() ? source!.UnitUpgrades.projectileSpeedMultiplier : 1f;

    /// <summary>
    /// A pooled projectile flies again and again, so the target and the grown turning rate of the
    /// last flight must be cleared.
    /// </summary>
    protected override void ResetSpecialSettings()
    {
        target = null;
        angleSpeed = (homerSettings?.baseAngleSpeed ?? 0f) * Multiplier;
    }

    public override void OnReturnToPool()
    {
        base.OnReturnToPool();
        target = null;
    }

    protected override void OnPhysicsStep()
    {
        // A destroyed target can still be a non-null reference, hence the Exists test. Dropping it
        // first lets the search below pick another in the same step.
        if (target != null && (!target.Exists() || target.IsDead)) target = null;
        if (target == null && ableToHit) CheckTarget();
        base.OnPhysicsStep();
    }

    void CheckTarget()
    {
        // The frame number is tested inside a physics step, so a search runs in steps that fall in
        // frames 0, 6, 12 and so on.
        if (homerSettings == null || settings == null || Time.FrameCount % framesPerCheck != 0) return;
        if (unitMask == -1) unitMask = Layers.Mask("Enemy", "Player");
        found.Clear();
        Physics.OverlapSphere(Transform.Position, homerSettings.targetAcquiringRange, found, unitMask, includeTriggers: true);
        float best = float.MaxValue;
        CombatObject? chosen = null;
        var ahead = VectorUtility.Flat(direction);
        foreach (var col in found)
        {
            var c = col.GetComponentInParent<CombatObject>();
            if (c == null || c.IsUntargetable() || c.IsDead) continue;
            // The second half keeps a projectile that hits its own team from seeking its shooter.
            bool candidate = (settings.hitsEnemies && c.Team != team) || (settings.hitsTeam && c != source);
            if (!candidate) continue;
            float angle = Maths.Angle(ahead, VectorUtility.Flat(c.Transform.Position - Transform.Position));
            // The setting is the full width of the cone: 60 accepts targets up to 30 degrees to
            // either side. Heights are flattened out of both vectors first.
            if (angle > homerSettings.targetAcquiringAngleCheck / 2f) continue;
            if (angle <= best) { best = angle; chosen = c; }   // equal angles: the later one
        }
        if (chosen != null) target = chosen;
    }

    protected override void Move()
    {
        if (target != null)
        {
            // Turned before base.Move, so the step already flies along the new heading.
            direction = Steering.TurnTowards(direction, target.Transform.Position - Transform.Position, angleSpeed * Time.DeltaTime);
            if (direction.LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(direction);
        }
        base.Move();
    }

    protected override void SetSpeed()
    {
        base.SetSpeed();
        // With a base of 90, an acceleration of 60 and a multiplier of 1, half a second brings 120
        // degrees per second. The floor of 0 makes a negative acceleration end the turning instead
        // of reversing it.
        angleSpeed = MathF.Max(0f, angleSpeed + (homerSettings?.angleAcceleration ?? 0f) * Time.DeltaTime * Multiplier);
    }
}

/// <summary>Flies out, slows to a stop after its distance, then comes back faster and ends in its shooter.</summary>
public class ChakramProjectile : Projectile
{
    public float angleToReturnToPlayer = 25f;
    bool returning;
    /// <summary>
    /// Set on touching the shooter during the return; from then on Move places the projectile by
    /// hand.
    /// </summary>
    bool hugSource;
    float startSpeed;
    ChakramSettings? chakramSettings;
    float acceleration;
    float angleSpeed;

    public bool Returning => returning;

    public static new void RegisterTemplate() => Templates.Register(nameof(ChakramProjectile), g => BuildTemplate<ChakramProjectile>(g, Steering.ChakramGlow));

    protected override void SpecialSetup(SpecialSettings? special)
    {
        chakramSettings = special as ChakramSettings;
        if (chakramSettings == null) Log.Info("No ChakramSettings for " + settings!.name);
    }

    float Multiplier => source.Exists() ? source!.UnitUpgrades.projectileSpeedMultiplier : 1f;
    Vector3 ToSource => source.Exists() ? VectorUtility.Flat(source!.Transform.Position - Transform.Position) : Vector3.Zero;

    protected override void ResetSpecialSettings()
    {
        startSpeed = settings!.baseSpeed * Multiplier;
        if (direction.LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(direction);
        returning = false;
        hugSource = false;
        angleSpeed = 0f;
        float distance = chakramSettings?.targetDistance ?? 0f;
        // From v² = 2ad: a speed of 20 and a distance of 10 give 400 / 20 = 20, which stops the
        // flight after one second and 10 units. A distance of 0 would divide by zero, so it means
        // no braking.
        acceleration = distance > 0f ? startSpeed * startSpeed / (2f * distance) : 0f;
    }

    protected override void SetSpeed()
    {
        float dt = Time.DeltaTime;
        if (!returning) speed = MathF.Max(0f, speed - acceleration * dt);
        else
        {
            var cs = chakramSettings!;
            // The braking rate now speeds it up again, to the return speed at most, while the
            // turning rate climbs from 0 to its own cap.
            speed = MathF.Min(speed + acceleration * dt, cs.targetReturnSpeed * Multiplier);
            angleSpeed = MathF.Min(cs.targetAngleSpeed * Multiplier, angleSpeed + cs.returningTurnAnglePerSecond * dt * Multiplier);
        }
    }

    protected override void Move()
    {
        if (chakramSettings == null) { base.Move(); return; }
        if (hugSource)
        {
            // This branch skips base.Move, so it has to update the speed itself.
            SetSpeed();
            // If the shooter is gone, the aim is the projectile's own spot at flying height, so it
            // still reaches an end.
            var aim = VectorUtility.Flat(source.Exists() ? source!.Transform.Position : Transform.Position) + Maths.Up * ConstantHolder.projectileHeight;
            var from = Transform.Position;
            var to = aim - from;
            if (VectorUtility.Flat(to).LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(VectorUtility.Flat(to));
            if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
            // MoveTowards stops on the aim instead of overshooting, which is why the exact
            // comparison below can succeed.
            Transform.Position = Maths.MoveTowards(from, aim, speed * Time.DeltaTime);
            if (Transform.Position == aim) End(false);
            return;
        }
        base.Move();
        // The turning point is found by comparing speed with exactly 0, which works because
        // SetSpeed clamps it there.
        if (returning)
        {
            direction = Steering.TurnTowards(direction, ToSource, angleSpeed * Time.DeltaTime);
            if (direction.LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(direction);
        }
        else if (speed == 0f) StartReturning();
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (!returning || !ableToHit || chakramSettings == null) return;
        // Adds a turn at a fixed rate to the one Move makes at its growing rate. With the shooter
        // gone ToSource is zero and the heading stays.
        direction = Steering.TurnTowards(direction, ToSource, chakramSettings.returningTurnAnglePerSecond * Time.DeltaTime);
        if (direction.LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(direction, Maths.Up);
    }

    public virtual void StartReturning()
    {
        if (returning) return;
        returning = true;
        var back = ToSource;
        // With no shooter to aim at, or one directly above or below, it turns straight round.
        direction = back.LengthSquared() > 0f ? Vector3.Normalize(back) : -direction;
        if (chakramSettings!.refreshTargetsOnTargetDistance) hitObjects?.Clear();
    }

    protected override void OnCollision(Collider other)
    {
        base.OnCollision(other);
        // The returning test matters because the projectile may touch its shooter on the way out,
        // which must not end the flight.
        if (returning && source.Exists() && other.GetComponentInParent<Unit>() == source)
        {
            hugSource = true;
            if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Pushes targets on the way out but not on the way back.
    /// </summary>
    protected override bool GivesKnockback => !returning;

    protected override void OnWallHit(Contact contact)
    {
        if (chakramSettings == null) { base.OnWallHit(contact); return; }
        HitDestructibleProp(contact);
        if (Bounce(contact))
        {
            // Measured after Bounce, between the heading and the line to the shooter; 0 means
            // flying straight at the shooter.
            float angle = Maths.Angle(ToSource, VectorUtility.Flat(direction));
            if (returning)
            {
                // With maxBounceCount 2, a returning chakram at count 2 survives a bounce if it
                // heads within bounceDestroyAngle of the shooter, and is finished otherwise.
                // Bounces on the way out raise the same count but are not limited here.
                if (bounceCount >= settings!.maxBounceCount && angle > chakramSettings.bounceDestroyAngle)
                {
                    bounceCount++;
                    BouncelessWallHit();
                    return;
                }
            }
            else if (angle < angleToReturnToPlayer) StartReturning();
            bounceCount++;
            if (chakramSettings.refreshTargetsOnWallHit) hitObjects?.Clear();
        }
        BounceFluff(Transform.Position, direction);
    }
}

/// <summary>Curves steadily, ever faster.</summary>
public class TurnerProjectile : Projectile
{
    float angleSpeed;
    TurnerSettings? turnerSettings;

    public static new void RegisterTemplate() => Templates.Register(nameof(TurnerProjectile), g => BuildTemplate<TurnerProjectile>(g, Steering.TurnerGlow));

    protected override void SpecialSetup(SpecialSettings? special)
    {
        turnerSettings = special as TurnerSettings;
        if (turnerSettings == null) Log.Info("No Turner for " + settings!.name);
    }

    /// <summary>
    /// Unlike the homer, the starting rate takes no speed upgrade into account.
    /// </summary>
    protected override void ResetSpecialSettings() => angleSpeed = turnerSettings?.baseAngleSpeed ?? 0f;

    protected override void SetSpeed()
    {
        base.SetSpeed();
        // There is no floor at 0: a negative rate curves the other way, and the rate may pass
        // through zero.
        angleSpeed += (turnerSettings?.angleAcceleration ?? 0f) * Time.DeltaTime;
    }

    protected override void Move()
    {
        direction = CombatUtilities.Yaw(direction, angleSpeed * Time.DeltaTime);
        if (direction.LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(direction);
        base.Move();
    }
}

/// <summary>One of two blades that part to either side of the aim and cross it again and again, then fly straight.</summary>
public class TwinBladeProjectile : Projectile
{
    TwinBladeSettings? twinbladeSettings;
    float angleSpeed;
    float crossDuration;
    bool turning;
    float centralAngle;
    int crosses;
    float radius;
    int directionMultiplier;
    bool second;
    float angleAggregate;
    float startAngle;

    public int Crosses => crosses;
    public bool Turning => turning;

    public static new void RegisterTemplate() => Templates.Register(nameof(TwinBladeProjectile), g => BuildTemplate<TwinBladeProjectile>(g, Steering.TwinBladeGlow));

    protected override void SpecialSetup(SpecialSettings? special)
    {
        twinbladeSettings = special as TwinBladeSettings;
        if (twinbladeSettings == null) Log.Info("No TwinBladeSettings for " + settings!.name);
        // The blades mirror each other: number 0 starts on the negative side and turns positively,
        // any other number does the opposite.
        directionMultiplier = multiNumber == 0 ? 1 : -1;
        second = multiNumber == 0;
    }

    float Multiplier => source.Exists() ? source!.UnitUpgrades.projectileSpeedMultiplier : 1f;

    protected override void ResetSpecialSettings()
    {
        turning = false;
        var tb = twinbladeSettings;
        if (tb == null) return;
        // Works out to twice angleAtPoints: 30 gives -120 + 180 = 60, the heading change over one
        // arc.
        centralAngle = (90f - tb.angleAtPoints) * -2f + 180f;
        startAngle = tb.angleAtPoints;
        // Starting one angle off the aim and turning by twice that angle ends equally far off on
        // the other side, so the arc's chord lies along the aim.
        direction = CombatUtilities.Yaw(direction, -directionMultiplier * tb.angleAtPoints);
        if (direction.LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(direction);
        // Radius of the arc whose chord is crossDistance: an angle of 30 and a distance of 6 give
        // a radius of 6 and an arc of about 6.28. The angle must lie strictly between 0 and 90, as
        // the sine of the central angle is a divisor.
        radius = tb.crossDistance / MathF.Sin(centralAngle * Maths.Deg2Rad) * MathF.Sin((90f - startAngle) * Maths.Deg2Rad);
        float arc = radius * centralAngle * Maths.Deg2Rad;
        // Either the base speed is given and the duration follows from the arc, or the duration is
        // given and the speed follows.
        crossDuration = tb.useCrossDistance ? arc / (settings!.baseSpeed * Multiplier) : tb.crossDuration;
        speed = tb.useCrossDistance ? settings!.baseSpeed * Multiplier : arc / crossDuration;
        turning = true;
        crosses = 0;
        angleAggregate = 0f;
        angleSpeed = 2f * tb.angleAtPoints / crossDuration * directionMultiplier;
    }

    protected override void OnPhysicsStep()
    {
        // The arc pauses while the blade is stuck or unable to hit, so no turning is used up
        // without flight.
        if (turning && ableToHit && stick == null)
        {
            AngleMove();
            if (angleAggregate >= 2f * startAngle) SwitchDirection();
        }
        base.OnPhysicsStep();
    }

    void AngleMove()
    {
        // Cut to what is left of the arc: with 58 of 60 degrees turned, a step of 2.4 becomes 2,
        // so errors do not build up over the crossings.
        float size = MathF.Min(2f * startAngle - angleAggregate, MathF.Abs(angleSpeed * Time.DeltaTime * Multiplier));
        float turn = angleSpeed < 0f ? -size : size;
        direction = CombatUtilities.Yaw(direction, turn);
        if (direction.LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(direction);
        angleAggregate += size;
    }

    void SwitchDirection()
    {
        // The next arc bends the opposite way and brings the blade back across its partner's path.
        angleSpeed = -angleSpeed;
        angleAggregate -= 2f * startAngle;
        crosses++;
        if (crosses >= twinbladeSettings!.crossAmounts)
        {
            // Without an end here the blade keeps its last heading, angleAtPoints off the aim.
            turning = false;
            if (twinbladeSettings.endsAtFinalCross) End(second);
        }
    }

    protected override bool Bounce(Contact contact)
    {
        if (!base.Bounce(contact)) return false;
        // A reflection mirrors the path, so the bend must flip as well; the degrees already turned
        // still count towards the current arc.
        angleSpeed = -angleSpeed;
        return true;
    }
}

/// <summary>A kind with no behaviour of its own: it flies as a plain projectile.</summary>
public class JumperProjectile : Projectile
{
    public static new void RegisterTemplate() => Templates.Register(nameof(JumperProjectile), g => BuildTemplate<JumperProjectile>(g, Steering.JumperGlow));
}
