/*
 * Runs a melee strike through the phases of an ability and swaps the enemy's movement values for
 * the length of a charge. BeginActive starts a routine that asks the Owner to switch the volume
 * on; ToggleHitbox then does the local switching and restarts the clearing clocks that
 * DoWhileActive reads. While on, the HitboxCollider calls back into Hit for combatants and
 * ChargeCollision for walls. BeginRecovery and Stop both end the charge, which puts back the agent
 * values saved at its start.
 */
using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// Melee: during the active phase a trigger volume hits each combatant once per clearing. A charging hitbox runs the
/// enemy straight ahead until the phase ends, it touches a wall, or (optionally) it hits someone. The master switches
/// the volume and stops charges by relay, so the volume is live on every peer and each peer's hits go through the
/// hit-authority rule.
/// </summary>
public class HitboxAbility : Ability
{
    public HitboxCollider? hitboxCollider;
    protected HitboxAbilitySettings hitboxAbilitySettings = null!;
    protected float useTime;
    /// <summary>
    /// Indexes into hitboxClearTimes that have already fired since the volume last came on.
    /// </summary>
    protected readonly HashSet<int> clears = new();
    protected PhysicsBody? rigidbody;
    bool breakingHolder;
    float accelerationHolder;
    /// <summary>
    /// Moment the next repeating clearing is due; read only while constantClearRate is above zero.
    /// </summary>
    float constantClearTime;
    /// <summary>
    /// True from the start of a charge until EndCharge, and so marks when the two saved agent
    /// values are valid.
    /// </summary>
    bool charging;

    public HitboxAbilitySettings GetHitboxAbilitySettings() => hitboxAbilitySettings;
    public void SkipToRecovery() => skipToRecovery = true;

    public override void SetSettings(AbilitySettings settings)
    {
        hitboxAbilitySettings = (HitboxAbilitySettings)settings;
        UseSettings(settings);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Owner.Exists()) rigidbody ??= Owner.Body;
    }

    public virtual void ActivateHitbox() => Owner.ToggleHitbox(this, true);
    public virtual void DeactivateHitbox() => Owner.ToggleHitbox(this, false);

    public void ToggleHitbox(bool on)
    {
        if (hitboxCollider == null) return;
        if (on)
        {
            // Drops a skip requested before the volume came on, such as one left by an earlier
            // charge.
            skipToRecovery = false;
            useTime = Time.Now;
            constantClearTime = Time.Now + hitboxAbilitySettings.constantClearRate;
            UseFluff();
            clears.Clear();
            hitboxCollider.TurnOn(this);
        }
        else hitboxCollider.TurnOff();
    }

    /// <summary>
    /// Reached from the collider on touching a wall and from Hit on touching a combatant; only the
    /// peer that controls the owner passes the stop on.
    /// </summary>
    public void ChargeCollision()
    {
        if (Owner.ControlledHere) Owner.StopCharge(this);
    }

    public void StopCharging()
    {
        // Body and agent are both zeroed, since either may carry the enemy's speed.
        if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
        if (Owner.NavMeshAgent is { } agent) agent.Velocity = Vector3.Zero;
        skipToRecovery = true;
    }

    public virtual void UseFluff()
    {
        var st = hitboxAbilitySettings;
        var at = hitboxCollider != null ? hitboxCollider.Transform.Position : Transform.Position;
        if (!string.IsNullOrEmpty(st.useParticlePrefab))
            ParticleHandler.MakeParticle(st.useParticlePrefab, Owner.Color, st.useParticleSize, null, at, Owner.Transform.Forward)?.PlayOneShot();
        if (st.useSounds.Length > 0) SoundManager.Play(this, st.useSounds[Random.Range(0, st.useSounds.Length)], at);
    }

    public override void BeginActive()
    {
        base.BeginActive();
        StartRoutine(DelayedActivation(hitboxAbilitySettings.hitboxActivationDelay));
        if (!hitboxAbilitySettings.charges) return;
        // Set only for charging abilities, so EndCharge never writes back agent values that were
        // not saved.
        charging = true;
        // With a base speed of 4 and a multiplier of 3 the charge runs at 12.
        Owner.Charge = Owner.GetBaseSpeed() * baseAbilitySettings.activePhaseSettings.moveSpeedMultiplier;
        if (Owner.NavMeshAgent is { } agent)
        {
            // Both values must be read before the lines below overwrite them, or the enemy would
            // keep its charge handling afterwards.
            accelerationHolder = agent.Acceleration;
            breakingHolder = agent.AutoBraking;
            agent.Acceleration = hitboxAbilitySettings.chargeSettings.chargeAcceleration;
            agent.AutoBraking = false;
        }
    }

    IEnumerator DelayedActivation(float delay)
    {
        // A delay of zero or less skips the wait, so the routine reaches ActivateHitbox in its
        // first step.
        if (delay > 0f) yield return Wait.Seconds(delay);
        ActivateHitbox();
    }

    public override void DoWhileActive()
    {
        var times = hitboxAbilitySettings.hitboxClearTimes;
        for (int i = 0; i < times.Length; i++)
        {
            // Times count from the moment the volume came on: with 0.3 and 0.6 and a start at
            // 10.0, the hits are cleared on the first ticks after 10.3 and 10.6. Each index is
            // tested by itself, so the array needs no order and several may fire in one tick.
            if (clears.Contains(i) || !(Time.Now > useTime + times[i])) continue;
            clears.Add(i);
            UseFluff();
            hitboxCollider?.ClearHits();
        }
        if (hitboxAbilitySettings.constantClearRate > 0f && Time.Now > constantClearTime)
        {
            // Counted from now and not from the missed due time, so a long frame gives one
            // clearing and not a burst: at a rate of 0.5, a tick at 10.52 sets the next for 11.02.
            constantClearTime = Time.Now + hitboxAbilitySettings.constantClearRate;
            UseFluff();
            hitboxCollider?.ClearHits();
        }
    }

    public override void BeginRecovery()
    {
        base.BeginRecovery();
        DeactivateHitbox();
        EndCharge();
    }

    void EndCharge()
    {
        // Recovery and Stop may both come here for one charge; the flag makes the second call do
        // nothing.
        if (!charging) return;
        charging = false;
        Owner.Charge = 0f;
        if (Owner.NavMeshAgent is { } agent)
        {
            agent.Acceleration = accelerationHolder;
            agent.AutoBraking = breakingHolder;
        }
    }

    /// <summary>A stop cuts the active phase short: the volume goes off everywhere and the run ends.</summary>
    public override void Stop(CombatObject me)
    {
        if (Owner.ControlledHere && hitboxCollider != null && hitboxCollider.On) DeactivateHitbox();
        EndCharge();
        base.Stop(me);
    }

    /// <summary>
    /// Does no filtering of its own: HitboxCollider.Touch has already ruled out the owner, dead or
    /// untargetable combatants, unwanted teams and repeats.
    /// </summary>
    public void Hit(CombatObject co)
    {
        var st = hitboxAbilitySettings;
        var box = hitboxCollider != null ? hitboxCollider.Transform.Position : Transform.Position;
        co.Inflict(new Attack { attackType = AttackType.Hitbox, damage = st.damage, source = Owner, statuses = st.statusesOnHit }, true, Array.Empty<int>());
        var away = VectorUtility.Flat(co.Transform.Position) - VectorUtility.Flat(box);
        // A target exactly on the volume's centre gives a zero vector, which cannot be normalized,
        // so the owner's forward is used.
        co.GiveKnockback(away.LengthSquared() > 0f ? Vector3.Normalize(away) : Owner.Transform.Forward, st.knockbackAmount, Owner);
        // every peer's volume touches; the master alone makes the conditions
        if (!Delvers.Net.Network.InRoom || Delvers.Net.Network.IsMasterClient)
            foreach (int id in st.conditionsOnHit) Condition.MakeCondition(Condition.GetSettings(id), co, Owner, false, 0f);
        if (st.charges && st.chargeSettings.chargeEndsOnPlayerHit) ChargeCollision();
        if (!string.IsNullOrEmpty(st.hitParticlePrefab))
        {
            // A ratio of 0 puts the particle at the volume, 1 at the target's centre and 0.5
            // halfway between.
            var at = box + (VectorUtility.Flat(co.Transform.Position) + co.CenterTransformOffset() - box) * st.hitParticleTargetToBoxRatio;
            ParticleHandler.MakeParticle(st.hitParticlePrefab, Owner.Color, st.hitParticleSize, null, at, away.LengthSquared() > 0f ? Vector3.Normalize(away) : Vector3.UnitZ)?.PlayOneShot();
        }
        if (st.hitSounds.Length > 0) SoundManager.Play(this, st.hitSounds[Random.Range(0, st.hitSounds.Length)], box);
    }

    public override void StopPhaseFluff(PhaseSettings ps)
    {
        if (phaseParticleDictionary.TryGetValue(ps, out var p) && p != null) p.StopFollow();
        base.StopPhaseFluff(ps);
    }
}
