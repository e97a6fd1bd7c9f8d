/*
 * Shared behaviour of combatants, driven by frame, late-frame and damage callbacks. Each frame the
 * controlling side turns the unit and may start regeneration, while the master, or a game outside
 * a room, makes the area effects its upgrades grant. Rules read multipliers and effect ids from
 * UnitUpgrades, but the effect timers live on localUnitUpgrades, because a combined set is
 * replaced on rebuild. Knockback has two halves: GetKnockedBack builds the push vector and
 * HandleKnockback spends it. Activate must run before the effects start, as it also resets the
 * travel measurement.
 */
using Delvers.Net;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The combatant that moves and turns: base speeds under the status factors and upgrade multipliers, the look it
/// turns toward, the knockback its physics step carries out, an active flag, a colour and name, its own upgrade set,
/// the enrage factors and the lifesteal particle.
/// </summary>
public abstract class Unit : CombatObject
{
    public const float knockBackFriction = 20f;
    public const float knockbackIntensity = 1f;
    public const float lifestealParticleGap = 0.1f;

    public float baseSpeed;
    public float baseAngleSpeed;
    /// <summary>
    /// Divides incoming pushes: 2 halves them, and 0 is a special case meaning no push at all.
    /// </summary>
    public float knockbackResistance = 1f;
    public Sounds wallBounceSound;
    public bool immobile;
    protected Rgba color = Rgba.White;
    protected string unitName = "";
    protected Vector3 targetLook;
    protected Vector3 knockbackVector;
    protected UpgradeManager.UnitUpgrades localUnitUpgrades = new();
    /// <summary>The last combination of the unit's own set with its side's, for players and enemies.</summary>
    protected UpgradeManager.UnitUpgrades cleanUnitUpgrades = new();
    /// <summary>
    /// Together with cleanGlobal, the stamp of what cleanUnitUpgrades was built from. Whoever
    /// changes a set must raise its version, or the old combination stays in use.
    /// </summary>
    int cleanLocalVersion, cleanGlobalVersion;
    UpgradeManager.UnitUpgrades? cleanGlobal;
    /// <summary>
    /// Raised from OnDestroyed, not from Die, despite the delegate's name.
    /// </summary>
    public event OnDeathDelegate? OnDestruction;
    bool active;
    float lifestealParticleTime;

    public Rgba Color => color;
    public string UnitName => unitName;
    public virtual bool Active { get => active; set => active = value; }
    /// <summary>The set the combat rules read: the unit's own set, or for a side's units its combination with the side's set.</summary>
    public virtual UpgradeManager.UnitUpgrades UnitUpgrades => localUnitUpgrades;
    public UpgradeManager.UnitUpgrades LocalUnitUpgrades => localUnitUpgrades;

    /// <summary>The unit's own set combined with its side's, rebuilt only when either has changed since the last time.</summary>
    protected UpgradeManager.UnitUpgrades CombinedWith(UpgradeManager.UnitUpgrades global)
    {
        // The reference is compared too, because a different side's set may carry the same version
        // number.
        if (cleanLocalVersion != localUnitUpgrades.version || cleanGlobalVersion != global.version || !ReferenceEquals(cleanGlobal, global))
        {
            // a fresh unit and fresh sets are all at version 0: the neutral combination stands until one changes
            if (cleanGlobal != null || localUnitUpgrades.version != 0 || global.version != 0) cleanUnitUpgrades = localUnitUpgrades + global;
            cleanLocalVersion = localUnitUpgrades.version;
            cleanGlobalVersion = global.version;
            cleanGlobal = global;
        }
        return cleanUnitUpgrades;
    }
    public override float MaxHitpoints => maxHitpoints * UnitUpgrades.hitpointMultiplier;
    public Vector3 KnockbackVector { get => knockbackVector; set => knockbackVector = value; }
    public Vector3 TargetLook => targetLook;

    public void SetTeam(Teams t) => team = (int)t;

    public override bool Inflict(Attack attack, bool showText, int[] conditionSettingIds)
    {
        // Applied before the base method sees the hit: a multiplier of 0.8 turns 10 damage into 8.
        attack.damage *= UnitUpgrades.damageTakenMultiplier;
        return base.Inflict(attack, showText, conditionSettingIds);
    }

    /// <summary>
    /// Outside a room there is no master client, so the local game takes that role.
    /// </summary>
    static bool IsMaster => Network.IsMasterClient || !Network.InRoom;
    static int touchMask = -1;
    static readonly List<Collider> touchScratch = new();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (ControlledHere) TurnToTarget(GetAngleSpeed());
        if (Active && !isDead && IsMaster) UpgradeEffects();
        // The regenerates test keeps a running regeneration from being started again each frame.
        if (!isDead && Active && !regenerates && ControlledHere && UnitUpgrades.regenerationUpgraded)
            TryRegenerate(UnitUpgrades.regenerationSettings);
    }

    /// <summary>The timed and on-touch area effects of the unit's upgrades, made on the master.</summary>
    void UpgradeEffects()
    {
        var up = UnitUpgrades;
        var um = UpgradeManager.GetManager();
        float now = Time.Now;
        // The ids come from the combined set but the time from the unit's own. With a gap of 5 and
        // a last effect at 12, the next comes after 17; without a manager the gap is 0.
        if (up.timedPositionals.Count > 0 && now > localUnitUpgrades.timedTime + (um?.positionalTimeGap ?? 0f))
        {
            localUnitUpgrades.timedTime = now;
            MakePositionals(up.timedPositionals, Transform.Position);
        }
        if (up.onTouchPositionals.Count > 0 && now > localUnitUpgrades.touchTime + (um?.positionalTouchCooldown ?? 0f))
        {
            if (touchMask == -1) touchMask = Layers.Mask("Enemy", "Player");
            touchScratch.Clear();
            // ColliderSize is a full width, so half of it is the radius.
            Physics.OverlapSphere(Transform.Position, ColliderSize() * 0.5f, touchScratch, touchMask);
            foreach (var col in touchScratch)
            {
                var c = col.GetComponentInParent<CombatObject>();
                if (c == null || c.Team == team) continue;
                // The cooldown starts on a real touch, not on each check, so the first contact
                // after a quiet spell acts at once.
                localUnitUpgrades.touchTime = now;
                MakePositionals(up.onTouchPositionals, Transform.Position);
                // One effect set per cooldown, however many opponents are touching.
                break;
            }
        }
    }

    void MakePositionals(HashSet<int> ids, Vector3 at)
    {
        foreach (int id in ids) Positional.MakePositional(Positional.GetSettings(id), this, at, false, 0f);
    }

    protected override void OnLateFrame()
    {
        if (!Active || isDead || !IsMaster) return;
        var up = UnitUpgrades;
        if (up.onMovePositionals.Count > 0)
        {
            localUnitUpgrades.travelAmount += Vector3.Distance(localUnitUpgrades.lastPos, Transform.Position);
            // Travel beyond the threshold is dropped, not carried over: with a threshold of 4,
            // reaching 4.3 starts again from 0.
            if (localUnitUpgrades.travelAmount > (UpgradeManager.GetManager()?.positionalTravelAmount ?? 0f))
            {
                localUnitUpgrades.travelAmount = 0f;
                MakePositionals(up.onMovePositionals, Transform.Position);
            }
        }
        // Updated even without on-move effects, so gaining one later does not count the distance
        // covered before.
        localUnitUpgrades.lastPos = Transform.Position;
    }

    public void Activate(float delay) => Invoke(Activate, delay);

    public virtual void Activate()
    {
        Active = true;
        // The position is not followed while inactive; without this the move made meanwhile would
        // count as travel.
        localUnitUpgrades.lastPos = Transform.Position;
        // the first on-move effect comes after 0.1 units of travel
        localUnitUpgrades.travelAmount = (UpgradeManager.GetManager()?.positionalTravelAmount ?? 0f) - 0.1f;
    }

    public virtual void Deactivate() => Active = false;
    public bool GetActiveState() => Active;

    public override void DamageTaken()
    {
        var up = UnitUpgrades;
        if (IsMaster && up.onDamagedPositionals.Count > 0
            && Time.Now > localUnitUpgrades.hitTime + (UpgradeManager.GetManager()?.positionalHitCooldown ?? 0f))
        {
            localUnitUpgrades.hitTime = Time.Now;
            MakePositionals(up.onDamagedPositionals, Transform.Position);
        }
        base.DamageTaken();
    }

    public override void Die()
    {
        // A second call stops here, so the on-death effects are not made again.
        if (isDead) return;
        // Turns the body to face where the push came from. Normalising a zero push would give NaN,
        // hence the test.
        if (knockbackVector != Vector3.Zero)
            Transform.Rotation = Maths.LookRotation(-Vector3.Normalize(knockbackVector), Transform.Up);
        base.Die();
        if (IsMaster && UnitUpgrades.onDeathPositionals.Count > 0)
            MakePositionals(UnitUpgrades.onDeathPositionals, VectorUtility.Flat(Transform.Position) + Maths.Up * ConstantHolder.positionalHeight);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnDestruction?.Invoke(this);
    }

    /// <summary>
    /// Does nothing here; a unit that walks has to override it.
    /// </summary>
    public virtual void Move(Vector3 direction) { }

    public virtual void Look(Vector3 direction)
    {
        // Stores the wish only; OnFrame does the turning. A dead unit keeps its last look.
        if (!isDead) targetLook = direction;
    }

    public virtual void TurnToTarget(float angleSpeed)
    {
        var flat = new Vector3(targetLook.X, 0f, targetLook.Z);
        // The constant is pi / 180: a speed of 180 degrees per second over a step of 0.02 turns at
        // most 3.6 degrees.
        var f = Maths.RotateTowards(Transform.Forward, flat, angleSpeed * 0.017453292f * Time.DeltaTime, 0f);
        if (f.LengthSquared() > 1e-12f) Transform.Rotation = Maths.LookRotation(f);
    }

    public void SnapToTarget()
    {
        // Turns the whole way at once, whatever the angle speed; a look too short to give a
        // heading is ignored.
        if (targetLook.LengthSquared() > 1e-12f) Transform.Rotation = Maths.LookRotation(targetLook);
    }

    /// <summary>
    /// All factors multiply: base 5, slow 0.5, boost 1.2 and upgrade 1.1 give 3.3.
    /// </summary>
    public virtual float GetSpeed() => baseSpeed * GetSlow() * GetBoost() * UnitUpgrades.movementSpeedMultiplier;
    public virtual float GetAngleSpeed() => baseAngleSpeed * GetAngleSlow() * GetAngleBoost() * UnitUpgrades.angleSpeedMultiplier;

    public override bool Immobile() => base.Immobile() || immobile;

    static int? wallMask;

    /// <summary>Carries the push out for one fixed step: bounces off walls, moves the body, and lets friction wear the push down.</summary>
    public virtual void HandleKnockback(PhysicsBody body)
    {
        // An immobile unit keeps its push unspent; it carries on once the unit can move.
        if (knockbackVector == Vector3.Zero || Immobile()) return;
        float dt = Time.DeltaTime;
        var p = Transform.Position;
        var ground = new Vector3(p.X, 0f, p.Z);
        // Half the body plus this step's travel: size 1, a push of 10 and a step of 0.02 give 0.5
        // + 0.2 = 0.7, so a wall is noticed before the body enters it.
        float reach = ColliderSize() * 0.5f + knockbackVector.Length() * dt;
        wallMask ??= Layers.Mask("Level", "Unit Barrier");
        if (Physics.Raycast(ground, Vector3.Normalize(knockbackVector), out var hit, reach, wallMask.Value))
        {
            knockbackVector = Vector3.Reflect(knockbackVector, hit.Normal) * ConstantHolder.bounceDiminish;
            SoundManager.Play(this, wallBounceSound, p);
        }
        // Uses the reflected push if a wall was hit, so the body leaves the wall in the same step.
        body.Position = p + knockbackVector * dt;
        // Friction takes 20 units per second off the push each second: a push of 10 lasts half a
        // second and carries the unit about 2.5 units.
        knockbackVector = Maths.MoveTowards(knockbackVector, Vector3.Zero, knockbackIntensity * knockBackFriction * dt * knockbackIntensity);
    }

    public override void GetKnockedBack(Vector3 knockback, float amount)
    {
        if (knockbackResistance == 0f || Immobile()) return;
        // Pushes do not add up in strength; the larger of the old and new one counts, before
        // KnockbackDiminish. An old push of 6 and a new one of 4 give 6.
        float strength = KnockbackDiminish(MathF.Max(knockbackVector.Length(), amount / knockbackResistance * knockbackIntensity));
        var flat = new Vector3(knockback.X, 0f, knockback.Z);
        // The sum decides the direction alone, as the next step rescales it to strength. The
        // length of the knockback argument does not matter, and its height is ignored.
        if (flat.LengthSquared() > 0f) knockbackVector += Vector3.Normalize(flat) * amount / knockbackResistance;
        if (knockbackVector.LengthSquared() > 0f) knockbackVector = Vector3.Normalize(knockbackVector) * strength;
    }

    public virtual void PlayLifeStealParticle()
    {
        // Many hits in quick succession show at most one particle per gap.
        if (!(Time.Now > lifestealParticleTime + lifestealParticleGap)) return;
        lifestealParticleTime = Time.Now;
        if (CombatManager.GetManager()?.lifestealParticle is { Length: > 0 } particle)
            ParticleHandler.MakeParticle(particle, new Rgba(1f, 0f, 0f, 1f), ColliderSize(), Transform, Vector3.Zero, Maths.Forward)?.PlayOneShot();
    }

    /// <summary>
    /// With limits 0.2 and 0.6, a ratio of 0.4 gives 0.5. maxHp must be above minHp, since their
    /// difference is the divisor.
    /// </summary>
    public static float GetEnrageRatio(float ratio, float minHp, float maxHp) => Math.Clamp((ratio - minHp) / (maxHp - minHp), 0f, 1f);

    public float GetEnrageAmount(float modifier)
    {
        var u = UnitUpgrades;
        if (!u.enrageUpgraded) return 1f;
        // Blends from the modifier at minHp or below to 1 at maxHp or above: a modifier of 1.5 at
        // half way gives 1.5 - 0.5 * 0.5 = 1.25.
        float value = modifier + (1f - modifier) * GetEnrageRatio(hitpoints / MaxHitpoints, u.enrageSettings.minHp, u.enrageSettings.maxHp);
        // Death takes away any increase, while a factor below 1 stays.
        return isDead ? MathF.Min(1f, value) : value;
    }

    public float GetEnrageDamage() => GetEnrageAmount(UnitUpgrades.enrageSettings.minDamageModifier);
    public float GetEnrageSize() => GetEnrageAmount(UnitUpgrades.enrageSettings.minSizeModifier);
}
