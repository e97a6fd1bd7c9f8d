/*
 * Carries out a projectile's secondary effects: area explosions, splitting into child projectiles,
 * and homing missiles. Explode and Split do nothing without a live source, and each plays its
 * particles and sounds through an overridable fluff method before it acts. SplitChildren can also
 * be called without a projectile and lays out the fan of children. MakeMissiles picks the nearest
 * valid targets and starts MissileRoutine, which flies one missile per target over many frames and
 * passes arrivals to HandleHit. The counter lingeringMissiles goes up when such a routine starts
 * and down when its last missile is gone.
 */
using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>Explosions, splits and homing missiles of a projectile.</summary>
public partial class Projectile
{
    /// <summary>
    /// Shared by all projectiles to spare allocations, so the contents mean something only within
    /// one MakeMissiles call; what the routine needs later goes into a list of its own.
    /// </summary>
    static readonly List<Collider> missileScratch = new();
    static readonly List<(float distance, Collider collider)> missileOrder = new();

    /// <summary>
    /// Scales the explosion's radius, damage, heal and knockback by the projectile's age at this
    /// moment, then hands the burst to CombatUtilities.Explode. The radius also takes the source's
    /// upgrade multiplier: a scaled 2 times 1.5 gives 3.
    /// </summary>
    public virtual void Explode(ProjectileSettings.ExplosionSettings es, Vector3 explodePosition, Vector3 explosionDirection)
    {
        if (!source.Exists()) return;
        ExplosionFluff(es, explodePosition, explosionDirection);
        var sc = settings!.scalings;
        float age = Age;
        float radius = sc.explosionSizeScaling.GetScaledAmount(age, es.explosionRadius) * source!.UnitUpgrades.projectileExplosionSizeMultiplier;
        var attack = new Attack
        {
            attackType = AttackType.AoE,
            damage = sc.explosionDamageScaling.GetScaledAmount(age, es.explosionDamage),
            source = source,
            statuses = es.statusesOnExplosion,
            lifeSteal = 0f,
        };
        var heal = new Heal { amount = sc.explosionHealScaling.GetScaledAmount(age, es.explosionHeal), source = source };
        CombatUtilities.Explode(explodePosition, radius, source, attack, heal, es.conditionsOnExplosion ?? Array.Empty<ConditionSettings>(),
            sc.explosionKnockbackScaling.GetScaledAmount(age, es.explosionKnockbackAmount), settings.hitsTeam, settings.hitsEnemies,
            settings.knockbackHitsEveryone, null, explosionDirection, es.explosionHitParticlePrefab, Array.Empty<CombatObject>());
    }

    protected virtual void ExplosionFluff(ProjectileSettings.ExplosionSettings es, Vector3 explodePosition, Vector3 explosionDirection)
    {
        if (!string.IsNullOrEmpty(es.explosionParticlePrefab))
        {
            float mult = source!.UnitUpgrades.projectileExplosionSizeMultiplier;
            // Must follow the radius formula in Explode, or the blast seen would differ from the
            // area hit. Doubled because the size is a diameter: a radius of 3 shows as 6.
            float size = 2f * settings!.scalings.explosionSizeScaling.GetScaledAmount(Age, es.explosionRadius) * mult;
            ParticleHandler.MakeParticle(es.explosionParticlePrefab, source.Color, size, null, explodePosition, explosionDirection)?.PlayOneShot();
        }
        PlaySound(es.explosionSounds, explodePosition);
    }

    public virtual void Split(Vector3 splitPosition, Vector3 splitDirection, CombatObject? splitHit)
    {
        if (!source.Exists()) return;
        SplitFluff(splitPosition, splitDirection);
        SplitChildren(settings!.splitSettings, splitPosition, splitDirection, source!, splitHit, null);
    }

    protected virtual void SplitFluff(Vector3 splitPosition, Vector3 splitDirection)
    {
        var ss = settings!.splitSettings;
        if (!string.IsNullOrEmpty(ss.splitParticlePrefab))
            ParticleHandler.MakeParticle(ss.splitParticlePrefab, source!.Color, ss.splitParticleSize, null, splitPosition, splitDirection)?.PlayOneShot();
        PlaySound(ss.splitSounds, splitPosition);
    }

    /// <summary>Whether the settings make two blades per direction: exactly the twin-blade kind, not one derived from it.</summary>
    public static bool IsTwinBlade(ProjectileSettings? s) => s?.specialSettings?.GetType() == typeof(TwinBladeSettings);

    /// <summary>
    /// Lays out the children of one split, and returns them. Yaws in degrees about the vertical, positive
    /// clockwise seen from above.
    /// </summary>
    public static List<Projectile> SplitChildren(ProjectileSettings.SplitSettings ss, Vector3 position, Vector3 direction, Unit source, CombatObject? parentHit)
    {
        var made = new List<Projectile>();
        SplitChildren(ss, position, direction, source, parentHit, made);
        return made;
    }

    /// <summary>As above, adding the children to <paramref name="made"/> when given: a hit's own split keeps no list.</summary>
    static void SplitChildren(ProjectileSettings.SplitSettings ss, Vector3 position, Vector3 direction, Unit source, CombatObject? parentHit, List<Projectile>? made)
    {
        if (ss.splitAmount <= 0) return;
        if (ss.splitPrefab == null)
        {
            Log.Error("A split without splitSettings.splitPrefab makes nothing.");
            return;
        }
        // One splitter is made per split and handed to all its children, since both rules concern
        // the split as a whole; without either rule there is none.
        var splitter = ss.splitsHitSameTargetOnce || ss.splitsMissParentsHit ? ProjectileSplitter.Make(ss, parentHit) : null;
        int blades = IsTwinBlade(ss.splitPrefab) ? 2 : 1;
        // Dividing by one less than the amount puts children on both edges of the fan: 3 children
        // over 60 degrees are 30 apart, at -30, 0 and 30. A full circle divides by the amount
        // itself, 4 children being 90 apart, because the last would otherwise fall on the first. A
        // single child takes step 0, which avoids dividing by zero.
        float step = ss.even360Spread ? 360f / ss.splitAmount : ss.splitAmount == 1 ? 0f : ss.splitAngle / (ss.splitAmount - 1);
        for (int i = 0; i < ss.splitAmount; i++)
        {
            // A positive offset turns the whole fan counter-clockwise: with an offset of 10, the
            // yaws -30, 0 and 30 become -40, -10 and 20.
            float yaw = -ss.splitAngle / 2f - ss.splitAngleOffsetFromDirection + step * i;
            var d = CombatUtilities.Yaw(direction, yaw);
            // Both blades of a twin share direction and position and differ only in the index
            // passed on, so 3 directions make 6 projectiles.
            for (int m = 0; m < blades; m++)
            {
                var p = MakeProjectile(ss.splitPrefab, position, d, position, source, false, m, splitter);
                if (p != null) made?.Add(p);
            }
        }
    }

    /// <summary>
    /// Chooses up to missileAmount targets around the projectile, leaving out the given combatant
    /// and the source. Without any target no routine starts and the counter stays as it was.
    /// </summary>
    public virtual void MakeMissiles(CombatObject? exclude)
    {
        if (!source.Exists()) return;
        var ms = settings!.missileSettings;
        var here = Transform.Position;
        missileScratch.Clear();
        Physics.OverlapSphere(VectorUtility.Flat(here), ms.missileTargetRadius, missileScratch, Layers.Mask("Enemy", "Player"));
        // nearest first; an insertion sort is stable, so equal distances keep the order found
        missileOrder.Clear();
        foreach (var c in missileScratch)
        {
            // Squared distance is enough for ordering and saves the root.
            float d = VectorUtility.Flat(c.Transform.Position - here).LengthSquared();
            int at = missileOrder.Count;
            while (at > 0 && missileOrder[at - 1].distance > d) at--;
            // With 4 and 9 already listed, a new 4 steps back past the 9, stops at the equal 4 and
            // goes in between.
            missileOrder.Insert(at, (d, c));
        }
        var targets = new List<CombatObject>();
        foreach (var (_, col) in missileOrder)
        {
            if (targets.Count >= ms.missileAmount) break;
            var c = col.GetComponentInParent<CombatObject>();
            // A combatant with several colliders turns up more than once in the query; the
            // Contains test gives it a single missile.
            if (c == null || c == exclude || c == source || targets.Contains(c)) continue;
            if ((settings.hitsTeam && c.Team == source!.Team) || (settings.hitsEnemies && c.Team != source!.Team)) targets.Add(c);
        }
        missileOrder.Clear();
        if (targets.Count == 0) return;
        // Paired with the decrement at the end of MissileRoutine; an override of that routine has
        // to keep the pair balanced.
        lingeringMissiles++;
        StartRoutine(MissileRoutine(targets));
    }

    /// <summary>The missiles in flight, for tests and the HUD; position of each with its target.</summary>
    public IReadOnlyList<(Vector3 position, CombatObject target)> Missiles => missiles;
    /// <summary>
    /// Rebuilt by MissileRoutine every frame from its own list, so readers get positions as of the
    /// last step.
    /// </summary>
    readonly List<(Vector3 position, CombatObject target)> missiles = new();

    protected virtual IEnumerator MissileRoutine(List<CombatObject> targets)
    {
        var ms = settings!.missileSettings;
        var flying = new List<(ParticleHandler? fx, Vector3 pos, Vector3 fwd, CombatObject target)>();
        var fwd0 = Transform.Forward;
        foreach (var t in targets)
        {
            var fx = string.IsNullOrEmpty(ms.missileParticle) || !source.Exists() ? null
                : ParticleHandler.MakeParticle(ms.missileParticle, source!.Color, ms.missileSize, null, Transform.Position, fwd0);
            fx?.Play();
            flying.Add((fx, Transform.Position, fwd0, t));
        }
        var arrived = new List<int>();
        while (flying.Count > 0)
        {
            arrived.Clear();
            for (int i = 0; i < flying.Count; i++)
            {
                var (fx, pos, fwd, target) = flying[i];
                bool done;
                if (target.Exists())
                {
                    // Worked out anew each frame, which makes the missile home; its height is
                    // fixed, whatever the target's own height.
                    var goal = VectorUtility.Flat(target.Transform.Position) + Vector3.UnitY * ConstantHolder.projectileHeight;
                    // MoveTowards stops at the goal instead of passing it, so the exact comparison
                    // below is a sound arrival test: at speed 20 and a 0.05 s frame the step is 1,
                    // and a missile 0.4 away lands on the goal.
                    var next = Maths.MoveTowards(pos, goal, ms.missileSpeed * Time.DeltaTime);
                    // Keeps the old heading when nothing moved, as normalizing a zero vector gives
                    // NaN.
                    if (next != pos) fwd = Vector3.Normalize(next - pos);
                    pos = next;
                    if (fx.Exists())
                    {
                        fx!.Transform.Position = pos;
                        fx.Transform.Rotation = Maths.LookRotation(fwd);
                    }
                    done = pos == goal;
                }
                else done = true;
                // The tuple was copied out of the list, so the new position and heading must be
                // written back.
                flying[i] = (fx, pos, fwd, target);
                if (!done) continue;
                arrived.Add(i);
                // applied on every peer: the target's hit-authority rule picks the one that counts
                if (settings != null) HandleHit(target.Exists() ? target : null, pos, fwd, true);
            }
            // Removes from the highest index down, so the remaining indices stay valid: with 0 and
            // 2 arrived, taking out 0 first would shift 2 to 1.
            for (int k = arrived.Count - 1; k >= 0; k--)
            {
                var fx = flying[arrived[k]].fx;
                if (fx.Exists()) fx!.Stop(false);
                flying.RemoveAt(arrived[k]);
            }
            missiles.Clear();
            foreach (var f in flying) missiles.Add((f.pos, f.target));
            // Leaves in the frame of the last arrival, after the public list has been emptied, so
            // the counter drops without waiting another frame.
            if (flying.Count == 0) break;
            yield return null;
        }
        lingeringMissiles--;
    }
}
