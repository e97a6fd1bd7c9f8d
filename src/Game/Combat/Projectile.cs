/*
 * Flies one pooled shot from launch to its return to the pool, and applies what it does to
 * combatants, walls and breakable props on the way. MakeProjectile takes an instance from the pool
 * and RpcSetProjectile prepares it; from then on OnPhysicsStep moves, scales and times it, while
 * overlap and contact callbacks lead to Hit, Bounce, Stick or End. The flag ableToHit carries the
 * life of the flight: set-up turns it on in ResetSettings, Destroy turns it off, and the next pass
 * of OnPhysicsStep that finds it off with no lingering missiles hands the object back. Source,
 * settings and position therefore stay readable between the end of a flight and that step, and the
 * hit effects rely on it.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>What a projectile asks of the splitter that keeps the shared hit rules of one split's children.</summary>
public interface IProjectileSplitter
{
    /// <summary>Whether this child may hit the combatant.</summary>
    bool CheckHit(CombatObject combatant);
    /// <summary>One child has ended.</summary>
    void AddDead();
    /// <summary>False once the splitter is gone; a gone splitter is skipped.</summary>
    bool Alive { get; }
}

/// <summary>
/// A pooled, never networked projectile. Every peer flies its own copy of a volley; what changes shared state
/// is filtered by the hit-authority rule of the combatants. The return to the pool resets nothing: every
/// per-flight field is set again when the projectile is set up.
/// </summary>
public partial class Projectile : Behaviour, IPooledObject, IOverlapHandler, IContactHandler
{
    public const string TemplateName = "Projectile";
    /// <summary>Layer of the solid sphere: it meets walls and floor only.</summary>
    public const int ProjectileLayer = 9;
    /// <summary>Layer of the trigger sphere: it meets combatants only.</summary>
    public const int ProjectileTriggerLayer = 10;

    public SphereCollider? collider;
    public SphereCollider? trigger;
    protected ProjectileSettings? settings;
    /// <summary>
    /// Null while the projectile lies in the pool. During a flight the unit can also be destroyed
    /// while this reference stays set, so code that may run late tests Exists() and not just null.
    /// </summary>
    protected Unit? source;
    /// <summary>
    /// Taken from the source once at set-up and compared with nullifiers; the combatant tests in
    /// OnCollision read the source's current team instead.
    /// </summary>
    protected int team;
    protected Vector3 direction;
    protected PhysicsBody? rigidbody;
    protected float startTime;
    /// <summary>
    /// The flight's own clock. It starts equal to startTime and advances by scaled step time, so
    /// Age is not the real time since launch.
    /// </summary>
    protected float compareTime;
    protected float speed;
    /// <summary>
    /// True from ResetSettings until Destroy. Every collision callback and each branch of the
    /// physics step checks it first, so an ended projectile does nothing while it waits for the
    /// pool.
    /// </summary>
    protected bool ableToHit;
    protected int bounceCount;
    protected int penetrationCount;
    protected ParticleHandler? colliderParticle;
    protected ParticleHandler? triggerParticle;
    /// <summary>
    /// Maps each combatant met in this flight to the time of its last recorded hit, which Hit uses
    /// to refuse or space out repeats.
    /// </summary>
    protected Dictionary<CombatObject, float>? hitObjects;
    protected IProjectileSplitter? splitter;
    protected int multiNumber;
    protected Transform? stick;
    /// <summary>
    /// Offset and direction are kept in the rotation frame of the object stuck to, so KeepSticking
    /// can turn them with it.
    /// </summary>
    protected Vector3 stickOffset;
    protected Vector3 stickDirection;
    protected float stickTime;
    /// <summary>
    /// While above zero it holds an ended projectile out of the pool.
    /// </summary>
    protected int lingeringMissiles;
    protected static ProjectileListAsset? pla;


    public ProjectileSettings? Settings => settings;

    // What a shot looks like says whose it is: the players' shots are slim bolts in cold light (or their kind's own
    // glow), the enemies' are fat red-orange orbs, so enemy fire reads as danger at a glance.
    public static readonly Rgba PlayerShotColour = new(0.35f, 0.9f, 1f);
    public static readonly Rgba EnemyShotColour = new(1f, 0.3f, 0.04f);
    const float EnemyGlow = 0.5f;
    public static readonly Vector3 PlayerShotScale = new(0.2f, 0.2f, 0.75f);
    public static readonly Vector3 EnemyShotScale = new(0.55f, 0.55f, 0.55f);
    public ShapeRenderer? look;
    /// <summary>
    /// Null when the template was built without a glow; ShowSide then falls back to
    /// PlayerShotColour. Enemy shots ignore it.
    /// </summary>
    Rgba? kindGlow;

    /// <summary>Colours and shapes the model for the side that fired it.</summary>
    public void ShowSide(bool playerSide)
    {
        if (look == null) return;
        var c = playerSide ? kindGlow ?? PlayerShotColour : EnemyShotColour;
        var m = look.Material;
        m.Color = c;
        // the enemies' glow is held back, so their orbs stay orange-red instead of burning out to yellow
        m.SetColor(Material.EmissionProperty, playerSide ? c : c * EnemyGlow);
        // This scales the model child, while SetSize scales the root, so the two multiply: a
        // player bolt 0.75 long on a root scaled to 2 is drawn 1.5 long.
        look.Transform.LocalScale = playerSide ? PlayerShotScale : EnemyShotScale;
    }
    public Unit? Source => source;
    public CombatObject? GetSource() => source;
    public int Team => team;
    public Vector3 Direction => direction;
    public float Speed => speed;
    public bool AbleToHit => ableToHit;
    public int BounceCount => bounceCount;
    public int PenetrationCount => penetrationCount;
    public int MultiNumber => multiNumber;
    public bool Stuck => stick != null;
    public int LingeringMissiles => lingeringMissiles;
    /// <summary>
    /// Input of all the scalings: speed, size, knockback, damage and healing are read at this age.
    /// It stands still while the projectile is stuck.
    /// </summary>
    public float Age => compareTime - startTime;
    /// <summary>
    /// Gives null for a splitter that is already gone, so callers need just one null test before
    /// CheckHit or AddDead.
    /// </summary>
    public IProjectileSplitter? Splitter => splitter != null && splitter.Alive ? splitter : null;

    /// <summary>The plain projectile template: a solid and a trigger sphere on a body without gravity, drawn as a small glowing sphere.</summary>
    public static void RegisterTemplate() => Templates.Register(TemplateName, BuildTemplate);

    /// <summary>Names the projectile layers and lets the solid sphere meet only walls and floor, the trigger only combatants.</summary>
    public static void SetUpLayers()
    {
        Layers.SetName(ProjectileLayer, "Projectile");
        Layers.SetName(ProjectileTriggerLayer, "Projectile Trigger");
        // Walks every layer and sets both rows outright, so layers outside the named pairs are
        // switched off, the projectile layers included. Repeating it for each template built gives
        // the same table.
        for (int i = 0; i < Layers.Count; i++)
        {
            Layers.SetCollision(ProjectileLayer, i, i is Layers.Level or Layers.Floor);
            Layers.SetCollision(ProjectileTriggerLayer, i, i is Layers.Enemy or Layers.Player);
        }
    }

    public static void BuildTemplate(GameObject root) => BuildTemplate<Projectile>(root);

    /// <summary>The projectile template with a model glowing in <paramref name="glow"/> (white when none), so kinds read apart in flight.</summary>
    public static T BuildTemplate<T>(GameObject root, Rgba? glow = null) where T : Projectile, new()
    {
        // Layers have to be set before shots fly, and each template build does it, so no separate
        // start-up call is needed.
        SetUpLayers();
        root.Layer = ProjectileLayer;
        var body = root.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Dynamic;
        body.UseGravity = false;
        var solid = root.AddComponent<SphereCollider>();
        // Both radii of 0.5 hold just until the first set-up, which replaces them with the
        // settings' radii times the source's size.
        solid.Radius = 0.5f;
        // The trigger sits on a child object because a layer belongs to an object, and the two
        // spheres need different ones.
        var t = new GameObject("Trigger", root.Transform) { Layer = ProjectileTriggerLayer };
        var trig = t.AddComponent<SphereCollider>();
        trig.IsTrigger = true;
        trig.Radius = 0.5f;
        var look = new GameObject("Model", root.Transform);
        look.Transform.LocalScale = new Vector3(0.3f);
        var r = look.AddComponent<ShapeRenderer>();
        r.Shape = PrimitiveShape.Sphere;
        var m = new Material(glow ?? Rgba.White, "Projectile material");
        m.SetColor(Material.EmissionProperty, glow ?? Rgba.White);
        r.SharedMaterial = m;
        var p = root.AddComponent<T>();
        p.look = r;
        p.kindGlow = glow;
        p.collider = solid;
        p.trigger = trig;
        return p;
    }

    // ---- making ----

    public static Projectile? MakeProjectile(ProjectileSettings settings, Vector3 startPos, Vector3 direction, Unit source,
        bool doApplying, int multiNumber, IProjectileSplitter? splitter) =>
        MakeProjectile(settings, startPos, direction, startPos, source, doApplying, multiNumber, splitter);

    public static Projectile? MakeProjectile(ProjectileSettings settings, Vector3 startPos, Vector3 direction, Vector3 fluffPosition,
        Unit source, bool doApplying, int multiNumber, IProjectileSplitter? splitter)
    {
        var p = GetProjectile(settings.projectilePrefab);
        if (p == null) return null;
        // The set-up finds the settings again by id, and if that or the source's unit is missing
        // it leaves ableToHit false. The instance is still returned in that case, so a non-null
        // result does not prove that a flight began.
        p.RpcSetProjectile(settings.id, startPos, direction, fluffPosition, source.GameObject, doApplying, multiNumber);
        // Assigned after the set-up, which does not touch the splitter. From here on the flight
        // reads the caller's settings object.
        p.splitter = splitter;
        p.settings = settings;
        return p;
    }

    /// <summary>An active instance of the template from the pool, or none (logged) when it has no projectile.</summary>
    public static Projectile? GetProjectile(string? templateName)
    {
        var t = Templates.Get(templateName ?? "");
        if (t == null)
        {
            Log.Error($"Could not find projectile template: \"{templateName}\"");
            return null;
        }
        var go = MasterPooler.Instance.GetPooledObject(t);
        var p = go?.GetComponent<Projectile>();
        if (p == null)
        {
            if (go != null)
            {
                Log.Error($"Template \"{templateName}\" has no projectile.");
                // The object was already taken from the pool, so it is given back before reporting
                // failure.
                MasterPooler.Instance.Destroy(go);
            }
            return null;
        }
        return p;
    }

    /// <summary>The set-up of one flight. A local call: projectiles never travel over the network.</summary>
    public void RpcSetProjectile(int settingId, Vector3 startPos, Vector3 direction, Vector3 fluffPos, GameObject sourceObject, bool doApplying, int multiNumber)
    {
        // an unset instance must not hit and goes back at its next physics step
        ableToHit = false;
        lingeringMissiles = 0;
        pla = CombatData.ProjectileList;
        settings = pla?.GetSettings(settingId);
        if (settings == null)
        {
            Log.Error("Could not find projectile settings with id: " + settingId);
            return;
        }
        this.multiNumber = multiNumber;
        // Runs before source, direction and the reset of the hit state are in place, so an
        // override can take in its special settings but must not count on those values.
        SpecialSetup(settings.specialSettings);

        GameObject.SetActive(true);
        source = sourceObject.GetComponent<Unit>();
        if (source == null)
        {
            Log.Error($"Projectile \"{settings.name}\" was given a source without a unit.");
            return;
        }
        team = source.Team;
        ShowSide(source is PlayerUnit);
        GameObject.Name = settings.ObjectName;

        this.direction = direction;
        // A starting value for anything that reads Speed before the first physics step; SetSpeed
        // then recomputes it on each moving step.
        speed = settings.baseSpeed * source.UnitUpgrades.projectileSpeedMultiplier;
        ResetSettings();
        // Must follow ResetSettings, which enables the solid sphere unconditionally. The other way
        // round, wall-piercing shots would stop at walls.
        if (collider != null) collider.Enabled = !settings.penetratesWalls;

        startTime = compareTime = Time.Now;
        // The height of the start point is dropped and replaced by one shared height. With gravity
        // off and bounces flattened, the flight keeps to that plane as long as its direction is
        // level.
        Transform.Position = VectorUtility.Flat(startPos) + Vector3.UnitY * ConstantHolder.projectileHeight;
        rigidbody = GetComponent<PhysicsBody>();
        if (direction.LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(direction);
        if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;

        // Set-up runs once per projectile, so a caller firing several can pass true for one of
        // them and have the source receive the status a single time.
        if (doApplying) source.SetStatus(settings.selfStatus);

        var up = source.UnitUpgrades;
        // The size has to be worked out before the travelling particles start, because
        // RestartTravelling reads the sphere radii.
        float size = up.projectileSizeMultiplier * up.unitSizeMultiplier * source.GetEnrageSize();
        if (collider != null) collider.Radius = settings.colliderRadius * size;
        if (trigger != null) trigger.Radius = settings.triggerRadius * size;

        colliderParticle = RestartTravelling(colliderParticle, settings.constantCollidableParticlePrefab, collider, fluffPos - startPos);
        triggerParticle = RestartTravelling(triggerParticle, settings.constantTriggerParticlePrefab, trigger, fluffPos - startPos);
    }

    /// <summary>
    /// Stops an effect still running from an earlier flight, then starts the new one at the
    /// sphere's diameter (1 when there is no sphere). It begins at the offset of the fluff position
    /// and slides to the projectile's centre, so the look can start elsewhere than the shot.
    /// Returns null when no template is named or none could be made.
    /// </summary>
    ParticleHandler? RestartTravelling(ParticleHandler? old, string? template, SphereCollider? sphere, Vector3 offset)
    {
        if (old.Exists() && old!.GameObject.ActiveInHierarchy) old.Stop(false);
        if (string.IsNullOrEmpty(template)) return null;
        var p = ParticleHandler.MakeParticle(template, source!.Color, 2f * (sphere?.Radius ?? 0.5f), Transform, offset, direction);
        if (p == null) return null;
        p.Play();
        p.LerpOffset(Vector3.Zero, 1f);
        return p;
    }

    /// <summary>
    /// The base type takes no special settings, so receiving some means the settings name the wrong
    /// template. It is logged and the flight goes on.
    /// </summary>
    protected virtual void SpecialSetup(SpecialSettings? special)
    {
        if (special != null)
            Log.Error("SpecialSettings assigned for " + settings!.name + " but has Base Projectile as projectile prefab!");
    }

    /// <summary>
    /// Clears what the last flight left and makes the projectile live. The hit table is emptied and
    /// kept rather than allocated again. ResetSpecialSettings comes last so that a derived type can
    /// override the values set here.
    /// </summary>
    protected virtual void ResetSettings()
    {
        if (hitObjects == null) hitObjects = new();
        else hitObjects.Clear();
        Transform.LocalScale = Vector3.One;
        ableToHit = true;
        bounceCount = 0;
        penetrationCount = 0;
        stick = null;
        if (collider != null) collider.Enabled = true;
        if (trigger != null) trigger.Enabled = true;
        ResetSpecialSettings();
    }

    protected virtual void ResetSpecialSettings() { }

    // ---- flight ----

    float SpeedMultiplier => source.Exists() ? source!.UnitUpgrades.projectileSpeedMultiplier : 1f;

    protected override void OnPhysicsStep()
    {
        // a source gone since the last step ends the flight; watched here rather than through the source's destruction
        // event, whose handler list every shot would copy
        if (ableToHit && source is not null && !source.Exists()) SourceDestroyed(source);
        if (ableToHit && settings != null && stick == null)
        {
            // The clock runs faster with the source's speed multiplier, which also raises the
            // speed, so range stays the same. With a duration of 3 and a multiplier of 2, the shot
            // lasts 1.5 seconds at twice the speed.
            compareTime += Time.DeltaTime * SpeedMultiplier;
            if (compareTime > startTime + settings.duration) OutOfTime();
            Move();
            SetSize();
        }
        else if (ableToHit && settings != null && stick != null)
        {
            // Sticking is timed in plain game time, unaffected by the speed multiplier. A target
            // that was switched off ends it early.
            if (Time.Now > stickTime + settings.stickDuration || !stick.GameObject.ActiveInHierarchy)
            {
                var stuckTo = stick;
                // On a combatant the on-hit effects already ran when it stuck, so End(true) leaves
                // those out. On a wall nothing has played yet, so the wall hit's effects come now.
                if (stuckTo.GetComponent<CombatObject>() != null) End(true);
                else BouncelessWallHit();
                stick = null;
            }
        }
        // A flight that ran out of time in this very step is handed back here at once; one ended
        // by a collision callback is handed back the next time this runs.
        if (!ableToHit && lingeringMissiles == 0) MasterPooler.Instance.Destroy(GameObject);
    }

    protected override void OnLateFrame()
    {
        if (ableToHit && stick != null) KeepSticking();
    }

    protected virtual void Move()
    {
        SetSpeed();
        if (rigidbody != null) rigidbody.Velocity = direction * speed;
    }

    /// <summary>
    /// Recomputed from the base speed each step, not from the previous speed, so the scaling never
    /// compounds. The multiplier falls to 1 once the source is gone.
    /// </summary>
    protected virtual void SetSpeed() =>
        speed = settings!.scalings.speedScaling.GetScaledAmount(Age, settings.baseSpeed) * SpeedMultiplier;

    protected virtual void SetSize() => Transform.LocalScale = new Vector3(settings!.scalings.sizeScaling.GetScaledAmount(Age, 1f));

    /// <summary>
    /// Reverses the transform made in Stick: the stored offset and direction are turned by the
    /// target's present rotation, so the shot follows it as it moves and turns.
    /// </summary>
    protected virtual void KeepSticking()
    {
        Transform.Position = stick!.Position + Vector3.Transform(stickOffset, stick.Rotation);
        direction = Vector3.Transform(stickDirection, stick.Rotation);
        if (direction.LengthSquared() > 0f) Transform.Rotation = Maths.LookRotation(direction);
    }

    protected virtual void OutOfTime() => End(false);

    // ---- combatants ----

    public virtual void OnOverlapBegin(Collider other) => OnCollision(other);
    /// <summary>
    /// Staying in contact is handled like a first touch. This lets repeat hits land after their
    /// interval, and lets a combatant already inside the trigger be hit once activeDelay has
    /// passed.
    /// </summary>
    public virtual void OnOverlapStay(Collider other) => OnCollision(other);

    protected virtual void OnCollision(Collider other)
    {
        if (!ableToHit || settings == null || !source.Exists()) return;
        if (ProjectileNullifier.TeamOf(other.GameObject) is int t && t != team)
        {
            Destroy();
            return;
        }
        var c = other.GetComponentInParent<CombatObject>();
        if (c == null || c.IsUntargetable() || c.IsDead) return;
        if (Time.Now < startTime + settings.activeDelay) return;
        // The source counts as a member of its own team, so a shot can hit its shooter only
        // through hitsTeam.
        if (c.GameObject != source!.GameObject && settings.hitsEnemies && c.Team != source.Team) Hit(c);
        else if (settings.hitsTeam && c.Team == source.Team) Hit(c);
    }

    /// <summary>
    /// Decides whether a touch counts, then spends a penetration, sticks or ends, and applies the
    /// effects. With one unit penetration and one bonus, the first two hits pass through and the
    /// third is final. Returns false when the touch is refused, in which case nothing is spent.
    /// </summary>
    public virtual bool Hit(CombatObject combatant)
    {
        var s = settings!;
        float now = Time.Now;
        if (hitObjects!.TryGetValue(combatant, out float last))
        {
            // The comparison is strict: after a hit at 1.0 with an interval of 0.5, a touch at 1.5
            // is refused and one at 1.6 counts.
            if (!s.canMultihitSame || !(now > last + s.multihitInterval)) return false;
        }
        // Recorded before the splitter is asked, so a refusal by the splitter also starts the
        // interval, or blocks the combatant for the rest of the flight when repeats are off.
        hitObjects[combatant] = now;
        if (Splitter is { } sp && !sp.CheckHit(combatant)) return false;
        if (penetrationCount < s.unitPenetrations + source!.UnitUpgrades.bonusPenetrations) penetrationCount++;
        else if (s.sticksOnFinalHit) Stick(combatant.Transform, true);
        else End(true);
        // Runs even after End(true), which leaves the on-hit effects to this call. Source and
        // settings are still there, since the return to the pool waits for a physics step.
        HandleHit(combatant, Transform.Position, direction, false);
        return true;
    }

    public virtual void HandleHit(CombatObject? combatant, Vector3 hitPosition, Vector3 hitDirection, bool amMissile)
    {
        var s = settings!;
        HitFluff(hitPosition, hitDirection);
        HitCombatObject(combatant);
        if (s.explodes && s.explosionSettings.explodesOnHit) Explode(s.explosionSettings, hitPosition, hitDirection);
        else if (UpgradeExplosion() is { explodesOnHit: true } ue) Explode(ue, hitPosition, hitDirection);
        // The combatant is checked again after the damage, and one that no longer exists is passed
        // on as null.
        if (s.splits && s.splitSettings.splitsOnHit) Split(hitPosition, hitDirection, combatant.Exists() ? combatant : null);
        // Hits reported with amMissile set make no further missiles, which keeps missiles from
        // breeding more of their kind.
        if (!amMissile && s.makesMissiles && s.missileSettings.missilesOnHit) MakeMissiles(combatant);
    }

    /// <summary>
    /// The explosion granted by the source's upgrades, or null. A negative id means none, and an id
    /// past the end of the list is logged and treated as none. Callers try it when the projectile's
    /// own explosion does not apply at that moment.
    /// </summary>
    protected ProjectileSettings.ExplosionSettings? UpgradeExplosion()
    {
        if (!source.Exists()) return null;
        int id = source!.UnitUpgrades.explosionSettingUpgradeId;
        if (id < 0 || UpgradeManager.GetManager() is not { } um) return null;
        if (id >= um.explosionSettingsUpgrades.Count)
        {
            Log.Warning($"Explosion upgrade {id} is not one of the {um.explosionSettingsUpgrades.Count} explosion upgrades.");
            return null;
        }
        return um.GetExplosionSettings(id);
    }

    /// <summary>Whether a hit pushes the combatant; a returning boomerang does not.</summary>
    protected virtual bool GivesKnockback => true;

    protected virtual void HitCombatObject(CombatObject? combatant)
    {
        if (!combatant.Exists() || !source.Exists()) return;
        var s = settings!;
        float age = Age;
        if (GivesKnockback) combatant!.GiveKnockback(direction, s.scalings.knockbackScaling.GetScaledAmount(age, s.knockbackAmount), source);
        var attack = new Attack
        {
            attackType = AttackType.SingleTarget,
            damage = s.scalings.damageScaling.GetScaledAmount(age, s.hitDamage),
            source = source,
            statuses = s.statusesOnHit,
            lifeSteal = 0f,
        };
        combatant!.Inflict(attack, true, s.ConditionIdsOnHit);
        combatant.Heal(new Heal { amount = s.scalings.healScaling.GetScaledAmount(age, s.hitHeal), source = source });
    }

    protected virtual void Stick(Transform stickTarget, bool combatObject)
    {
        stick = stickTarget;
        stickTime = Time.Now;
        if (collider != null) collider.Enabled = false;
        if (trigger != null) trigger.Enabled = false;
        // On a combatant the shot is set back by one physics step of travel, so it sits nearer the
        // surface than the point where the overlap was noticed. At speed 20 and a step of 0.02
        // that is 0.4 units.
        var back = combatObject ? direction * speed * Time.FixedDeltaTime : Vector3.Zero;
        var inv = Quaternion.Inverse(stickTarget.Rotation);
        stickOffset = Vector3.Transform(Transform.Position - stickTarget.Position - back, inv);
        stickDirection = Vector3.Transform(direction, inv);
        if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
    }

    // ---- walls and floor ----

    public virtual void OnContactBegin(Contact contact)
    {
        if (!ableToHit || settings == null) return;
        if (ProjectileNullifier.TeamOf(contact.GameObject) is int t && t != team)
        {
            Destroy();
            return;
        }
        int layer = contact.Collider.Layer;
        if (layer == Layers.NameToLayer("Floor")) OnFloorHit(contact);
        else if (layer == Layers.NameToLayer("Level")) OnWallHit(contact);
    }

    public virtual void OnContactStay(Contact contact) { }

    /// <summary>
    /// The base projectile ignores the floor and flies on; derived types can react here.
    /// </summary>
    protected virtual void OnFloorHit(Contact contact) { }

    protected virtual void OnWallHit(Contact contact)
    {
        if (contact.ContactCount > 1) Log.Info("multiple contacts!");
        HitDestructibleProp(contact);
        // A bounce is counted only when Bounce succeeds. If it declines, the shot neither sticks
        // nor ends and keeps its course. With no bounces allowed or left, the contact is final.
        if (bounceCount < settings!.maxBounceCount + (source.Exists() ? source!.UnitUpgrades.bonusBounces : 0))
        {
            if (Bounce(contact))
            {
                BounceFluff(Transform.Position, direction);
                bounceCount++;
            }
        }
        else if (settings.sticksOnFinalHit) Stick(contact.Collider.Transform, false);
        else BouncelessWallHit();
    }

    /// <summary>A breakable prop touched is damaged by the hit's damage, on the one peer the prop rule picks.</summary>
    protected void HitDestructibleProp(Contact contact)
    {
        if (contact.Collider.GetComponentInParent<DestructibleProp>() is not { } prop || !CombatUtilities.DamagesPropsHere(source)) return;
        DestructiblePropManager.GetManager()?.DamageProp(prop.Id, CombatUtilities.PropDamage(settings!.hitDamage, source));
    }

    protected virtual bool Bounce(Contact contact)
    {
        if (contact.ContactCount == 0) return false;
        var n = contact.GetContact(0).Normal;
        // The shot is already leaving this face, as after a bounce off it, and reflecting again
        // would send it back into the wall.
        if (Vector3.Dot(direction, n) > 0f) return false;
        // For direction (0.6, 0, 0.8) and normal (-1, 0, 0) the result is (-0.6, 0, 0.8). Height
        // is removed to stay in the flight plane, and a result with no length is refused below
        // because it cannot be normalised.
        var d = VectorUtility.Flat(Maths.Reflect(direction, n));
        if (d.LengthSquared() == 0f) return false;
        direction = Vector3.Normalize(d);
        Transform.Rotation = Maths.LookRotation(direction, Maths.Up);
        // a sphere resting on the face can read as inside the wall and be held there; step it clear
        Transform.Position += VectorUtility.Flat(n) * 0.02f;
        // Set at once, since waiting for the next Move would leave the body with its old velocity
        // until then.
        if (rigidbody != null) rigidbody.Velocity = direction * speed;
        return true;
    }

    protected virtual void BouncelessWallHit()
    {
        HitFluff(Transform.Position, direction);
        End(false);
    }

    // ---- ending ----

    public virtual void End(bool endOnHit)
    {
        var s = settings!;
        var pos = Transform.Position;
        if (s.explodes && s.explosionSettings.explodesOnDeath && (!endOnHit || !s.explosionSettings.explodesOnHit))
            Explode(s.explosionSettings, pos, direction);
        else if (UpgradeExplosion() is { explodesOnDeath: true } ue && (!endOnHit || !ue.explodesOnHit))
            Explode(ue, pos, direction);
        if (s.splits && s.splitSettings.splitsOnDeath && (!endOnHit || !s.splitSettings.splitsOnHit))
            Split(pos, direction, null);
        if (s.makesMissiles && s.missileSettings.missilesOnDeath && (!endOnHit || !s.missileSettings.missilesOnHit))
            MakeMissiles(null);
        Destroy();
    }

    protected virtual void SourceDestroyed(CombatObject destroyed)
    {
        if (destroyed == source) Destroy();
    }

    public void ForceDestroy() => Destroy();

    /// <summary>
    /// Ends the flight without explosions, splits or missiles, which is why nullifiers, negators
    /// and a lost source come here rather than to End. It tells the splitter that one child is
    /// done, but does not return the object to the pool; OnPhysicsStep does that.
    /// </summary>
    public virtual void Destroy()
    {
        ableToHit = false;
        Splitter?.AddDead();
        if (colliderParticle.Exists()) colliderParticle!.Stop(false);
        if (triggerParticle.Exists()) triggerParticle!.Stop(false);
        // Dropped so that the next set-up finds no old effect to stop.
        colliderParticle = null;
        triggerParticle = null;
        if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
    }

    /// <summary>Lets go of the flight's units and objects: the pool outlives floors, and an idle projectile holding its source or what it hit would keep their floor alive. The next set-up resets the rest.</summary>
    public virtual void OnReturnToPool()
    {
        source = null;
        hitObjects?.Clear();
        stick = null;
        splitter = null;
    }

    // ---- effects ----

    protected virtual void HitFluff(Vector3 hitPosition, Vector3 hitDirection)
    {
        var s = settings!;
        if (!string.IsNullOrEmpty(s.hitParticlePrefab) && source.Exists())
        {
            // The particle is sized to the sphere's current diameter: scale 1.5, radius 0.4 and
            // multiplier 1 give 1.2.
            float size = Transform.LocalScale.X * (collider?.Radius ?? 0.5f) * 2f * s.hitParticleMultiplier;
            ParticleHandler.MakeParticle(s.hitParticlePrefab, source!.Color, size, null, hitPosition, hitDirection)?.PlayOneShot();
        }
        PlaySound(s.hitSounds, hitPosition);
    }

    protected virtual void BounceFluff(Vector3 position, Vector3 direction)
    {
        if (settings!.bounceSounds is { Length: > 0 } b) PlaySound(b, position);
    }

    protected void PlaySound(Sounds[]? sounds, Vector3 at)
    {
        var id = ChooseSound(sounds);
        if ((int)id != -1) SoundManager.Play(this, id, at);
    }

    /// <summary>
    /// Picks one entry at random; -1 stands for no sound, and PlaySound stays silent on it.
    /// </summary>
    public static Sounds ChooseSound(Sounds[]? sounds) =>
        sounds == null || sounds.Length == 0 ? (Sounds)(-1) : sounds[Random.Range(0, sounds.Length)];
}
