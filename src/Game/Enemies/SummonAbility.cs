/*
 * Splits a randomly drawn set of minions into batches that arrive evenly over an ability's active
 * phase. BeginActive draws the queue and its pacing, then spawns the first batch; DoWhileActive
 * spawns another once the delay has passed, and BeginRecovery flushes the rest. Summon ignores the
 * unit that Spawner returns, so the tracked set grows through AddSummonedUnit instead. That set
 * counts towards the maximum and is emptied when the owner dies. SetSettings has to run first, as
 * the other steps read what it stores.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>Brings in minions through the spawn routine, spread over the active phase; what is left comes at recovery.</summary>
public class SummonAbility : Ability
{
    protected SummonAbilitySettings summonAbilitySettings = null!;
    protected float useTime;
    protected float summonRatio;
    protected float summonDelay;
    /// <summary>
    /// A running credit, not a fixed size: Summon adds summonRatio and takes off what it spawned,
    /// so it can drop below zero.
    /// </summary>
    protected float unitsPerBatch;
    protected readonly Queue<string> summonQueue = new();
    protected readonly HashSet<EnemyUnit> summonedUnits = new();
    public bool poiSummons = true;
    bool deathHooked;

    public IReadOnlyCollection<EnemyUnit> SummonedUnits => summonedUnits;
    public int QueueLength => summonQueue.Count;
    public float SummonRatio => summonRatio;
    public float SummonDelay => summonDelay;

    public override void SetSettings(AbilitySettings settings)
    {
        summonAbilitySettings = (SummonAbilitySettings)settings;
        UseSettings(settings);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (deathHooked) return;
        Owner.OnDeath += SummonerDied;
        deathHooked = true;
    }

    protected override void OnDestroyed()
    {
        if (deathHooked && Owner.Exists()) Owner.OnDeath -= SummonerDied;
        base.OnDestroyed();
    }

    public override bool TryUse(CombatObject? t) => (t != null || !summonAbilitySettings.summonsOnTarget) && base.TryUse(t);

    public override bool CanUse(CombatObject? t) =>
        base.CanUse(t) && (!summonAbilitySettings.hasMaximumSummons || summonedUnits.Count < SummonAbilitySettings.maximumSummons);

    public virtual Transform GetSummonTransform() => summonAbilitySettings.summonsOnTarget && target.Exists() ? target!.Transform : Transform;
    public virtual Vector3 GetSummonPosition() => GetSummonTransform().Position;
    public virtual Quaternion GetSummonRotation() => GetSummonTransform().Rotation;

    public virtual Quaternion TargetLookRotation(Vector3 position, Quaternion originalRotation)
    {
        if (!target.Exists()) return originalRotation;
        var to = VectorUtility.Flat(target!.Transform.Position - position);
        return to.LengthSquared() > 1e-8f ? Maths.LookRotation(to) : originalRotation;
    }

    public virtual void AddSummonedUnit(EnemyUnit eu)
    {
        summonedUnits.Add(eu);
        SummonFluff(eu.Transform.Position, eu.Transform.Forward);
    }

    public void SummonFluff(Vector3 position, Vector3 direction)
    {
        var st = summonAbilitySettings;
        if (!string.IsNullOrEmpty(st.summonParticle))
            ParticleHandler.MakeParticle(st.summonParticle, Rgba.Red, 1f, null, position, direction)?.PlayOneShot();
        if (st.summonSounds.Length > 0) SoundManager.Play(this, st.summonSounds[Random.Range(0, st.summonSounds.Length)], position);
    }

    public void SummonerDied(CombatObject summoner)
    {
        // Loops over a copy, because a death that changed summonedUnits would break the
        // enumeration.
        if (summonAbilitySettings.summonsDieOnOwnerDie)
            foreach (var u in summonedUnits.ToList())
                if (u.Exists() && !u.IsDead) u.Die();
        summonedUnits.Clear();
    }

    public override void BeginActive()
    {
        PrepareSummons();
        base.BeginActive();
        useTime = Time.Now;
        Summon();
        // Summon has moved useTime one delay ahead; resetting it makes the second batch due one
        // delay from now, not two.
        useTime = Time.Now;
    }

    public override void DoWhileActive()
    {
        if (Time.Now > useTime + summonDelay) Summon();
    }

    public override void BeginRecovery()
    {
        if (summonQueue.Count > 0)
        {
            // With nothing added, the credit equals the queue length, so one call empties the
            // queue.
            summonRatio = 0f;
            unitsPerBatch = summonQueue.Count;
            Summon();
        }
        base.BeginRecovery();
    }

    public virtual void PrepareSummons()
    {
        unitsPerBatch = 0f;
        summonedUnits.RemoveWhere(u => !u.Exists());
        var list = new List<string>();
        foreach (var e in summonAbilitySettings.enemiesToSummon)
        {
            int n = Random.Range((int)e.count.min, (int)e.count.max + 1);
            for (int i = 0; i < n; i++) list.Add(e.enemy);
        }
        list.Shuffle();
        int drop = 0;
        // The list is shuffled, so dropping from its front leaves out random minions: 5 drawn, 3
        // tracked and a maximum of 6 drop 2.
        if (summonAbilitySettings.hasMaximumSummons)
            drop = Math.Clamp(list.Count + summonedUnits.Count - SummonAbilitySettings.maximumSummons, 0, list.Count);
        summonQueue.Clear();
        for (int i = drop; i < list.Count; i++) summonQueue.Enqueue(list[i]);
        float d = baseAbilitySettings.activePhaseSettings.duration;
        int q = summonQueue.Count;
        summonDelay = q > 0 ? d / q : 0f;
        float gap = baseAbilitySettings.useGapWhileInActive;
        // Without an active phase the whole queue is one batch. Otherwise batches come no closer
        // than the gap: duration 2, 10 minions and gap 0.5 give a delay of 0.2, so the ratio
        // becomes 2.5 and the delay 0.5.
        if (d == 0f) summonRatio = q;
        else if (summonDelay > gap) summonRatio = 1f;
        else
        {
            summonRatio = gap / summonDelay;
            summonDelay = gap;
        }
    }

    public virtual void Summon()
    {
        // Advances by the planned delay rather than to the current time, so late frames do not
        // stretch the schedule.
        useTime += summonDelay;
        unitsPerBatch += summonRatio;
        var st = summonAbilitySettings;
        int spawned = 0;
        // Fractions round up and are owed back: at ratio 2.5 the batches are 3, 2, 3, 2, with the
        // credit going -0.5, 0, -0.5, 0.
        while (unitsPerBatch > spawned && summonQueue.Count > 0)
        {
            // SpawnData reads these items by index and exact type, so neither may change here
            // alone.
            var data = new object?[] { EnemyRooms.CurrentRoomId, poiSummons, -1, st.activationDelay, SpawnType.Summon, Owner.ViewId, Owner.GetAbilityOrder(this), st.summonsDropLoot };
            var position = GetSummonPosition();
            var rotation = TargetLookRotation(position, GetSummonRotation());
            Spawner.Spawn(summonQueue.Dequeue(), position, rotation, MathF.Max(0f, st.summonScatterRadius - st.minimumScatterAmount),
                Owner.ColliderSize() * 0.5f + 0.1f + st.minimumScatterAmount, false, data);
            spawned++;
        }
        unitsPerBatch -= spawned;
    }
}
