/*
 * Runs a ground area effect from creation to end on every peer. MakePositional sends the settings
 * id, source view, position and delay as creation data; OnNetworkInstantiate reads them, and
 * ApplyDelay plays the telegraph until Apply sets the applied flag and makes the first burst.
 * After that OnFrame drives ticks and duration, while the overlap callbacks deal with combatants
 * walking in. End acts on the master alone and sends RpcEndPositional, after which EndTasks undoes
 * statuses, subscriptions and particles. The flags started, applied and ended gate these steps, so
 * the order in which they are set matters.
 */
using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// A networked area effect on the ground: it telegraphs, bursts when it applies, may burst periodically and act on
/// combatants that walk in, and ends by the master's word. Every peer runs it on the same clock.
/// </summary>
public sealed class Positional : NetworkedBehaviour, IOverlapHandler
{
    /// <summary>The template used when an asset names none.</summary>
    public const string TemplateName = "Positional";
    /// <summary>
    /// Random points tried before the position is left unscattered.
    /// </summary>
    public static readonly int scatterTries = 10;

    public delegate void PositionalEndDelegate(Positional ended);
    /// <summary>
    /// Raised by EndTasks on the peer that runs it, while Ended still reads false; an area
    /// destroyed without passing through EndTasks does not raise it.
    /// </summary>
    public event PositionalEndDelegate? EndDelegate;

    PositionalSettings? settings;
    bool ended;
    /// <summary>
    /// Set once creation data, settings and source are resolved; until then OnDisabled has nothing
    /// to wind down.
    /// </summary>
    bool started;
    Unit? source;
    /// <summary>
    /// Copied from the source at creation; Affects judges sides by this copy, not by the source's
    /// current team.
    /// </summary>
    int team;
    /// <summary>
    /// Seconds left. Apply loads it from the settings, and OnFrame does not read it before then.
    /// </summary>
    float remainingDuration = -1f;
    float tickTimer;
    bool asChild;
    bool applied;
    /// <summary>
    /// Apply builds the tick and on-enter attacks and heals ahead, so later ticks and entries reuse
    /// them.
    /// </summary>
    Attack tickAttack;
    Heal tickHeal;
    Attack onEnterAttack;
    Heal onEnterHeal;
    CombatObject[] ignores = Array.Empty<CombatObject>();
    float radius;
    /// <summary>
    /// Stays null until a hit gives an infinite status; EndTasks or OnDestroyed walks it to take
    /// them off.
    /// </summary>
    List<StatusTargeted>? infiniteStatuses;
    ParticleHandler? constantParticleInstance;
    /// <summary>
    /// The Time.Now at which a combatant last left the trigger, for the re-entry test in
    /// OnOverlapBegin.
    /// </summary>
    Dictionary<CombatObject, float>? onEnterMercy;
    ParticleHandler? unlooping, looping;
    SphereCollider? trigger;
    EnemyUnit? murderRemover;

    public PositionalSettings? Settings => settings;
    public Unit? Source => source;
    public bool Applied => applied;
    public bool Ended => ended;
    public float Radius => radius;
    /// <summary>The guardian whose death ends this area effect, or none.</summary>
    public EnemyUnit? MurderRemover => murderRemover;

    /// <summary>
    /// Outside a room the local game counts as master, so an offline area can still end itself.
    /// </summary>
    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    public static void RegisterTemplate() => Templates.Register(TemplateName, g =>
    {
        g.AddComponent<NetworkView>();
        g.AddComponent<SphereCollider>().IsTrigger = true;
        g.AddComponent<Positional>();
        g.AddComponent<PositionalRemoverInteract>();
    });

    public static PositionalSettings? GetSettings(int id) => PositionalListAsset.Find(id);

    /// <summary>Places and creates an area effect; one whose source is not a player unit must be made on the master.</summary>
    public static Positional? MakePositional(PositionalSettings? settings, Unit? source, Vector3 position, bool useCustomDelay, float customDelayAmount)
    {
        if (settings == null || !source.Exists()) return null;
        if (settings.scatterAmount != 0f)
        {
            // Takes the first random point that lies near enough to the navmesh. If all tries
            // miss, the requested position stays, and OnNetworkInstantiate flattens it to the same
            // height anyway.
            for (int i = 0; i < scatterTries; i++)
            {
                var disc = Random.InsideUnitCircle;
                var candidate = position + new Vector3(disc.X, 0f, disc.Y) * settings.scatterAmount;
                if (!NavMesh.SamplePosition(candidate, out var hit, ConstantHolder.navmeshQueryRange)) continue;
                position = Flat(hit.Position);
                break;
            }
        }
        // OnNetworkInstantiate reads these four by index and exact type (int, int, Vector3,
        // float); a change of order or type here must be made there too, or peers reject the area
        // as malformed.
        var data = new object?[] { settings.id, source!.ViewId, position, useCustomDelay ? customDelayAmount : settings.applyingDelay };
        var template = string.IsNullOrEmpty(settings.positionalPrefab) ? TemplateName : settings.positionalPrefab!;
        var go = source is PlayerUnit
            ? Network.Instantiate(template, Vector3.Zero, Quaternion.Identity, 0, data)
            : Network.InstantiateForRoom(template, Vector3.Zero, Quaternion.Identity, 0, data);
        var p = go?.GetComponent<Positional>();
        // The maker keeps the very settings object it was given, whereas OnNetworkInstantiate
        // looks one up by id.
        if (p != null) p.settings = settings;
        return p;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, ConstantHolder.positionalHeight, v.Z);

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        var data = InstantiationData;
        if (data == null || data.Length < 4) return;
        // Parks the object until joining is prepared, before anything is looked up: the source's
        // view may not be there yet.
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        if (data[0] is not int id || data[1] is not int sourceView || data[2] is not Vector3 position || data[3] is not float delay)
        {
            Log.Error($"{GameObject.Name}: area effect creation data is malformed");
            return;
        }
        // Must come before ApplyDelay is started below; this class starts its other routines only
        // on an active object too.
        GameObject.SetActive(true);
        settings = GetSettings(id);
        if (settings == null)
        {
            Log.Error("Could not find positional settings with id: " + id);
            return;
        }
        source = Network.GetView(sourceView)?.GetComponent<Unit>();
        if (!source.Exists())
        {
            // the source went away while this object was parked
            Log.Warning($"Area effect {id}: its source no longer exists");
            source = null;
            return;
        }
        // Set only after the early returns above, so an area that failed to resolve is not wound
        // down by OnDisabled.
        started = true;
        source!.OnDestruction += SourceDestroyed;
        Transform.Position = Flat(position);
        team = source.Team;
        GameObject.Name = settings.name;
        var up = source.UnitUpgrades;
        // Fixed here for the area's whole life and shared by trigger, bursts and particles. A
        // settings radius of 3 with multipliers 1.5, 1 and 1.2 gives 5.4, and particles of size
        // 10.8.
        radius = settings.radius * up.positionalSizeMultiplier * up.unitSizeMultiplier * source.GetEnrageSize();
        trigger ??= GetComponent<SphereCollider>();
        if (trigger != null) trigger.Radius = radius;
        // Bursts pass over the source unless the settings let the area hit it.
        ignores = settings.canHitItselfIfHitsTeam ? Array.Empty<CombatObject>() : new CombatObject[] { source };
        SpecialSetup(settings.specialSettings);
        ended = false;
        applied = false;
        asChild = settings.setAsChild;
        // Kept off during the delay; Apply switches it on if the settings allow removal by
        // interaction.
        GetComponent<PositionalRemoverInteract>()?.SetCanInteract(false);
        if (settings.channeled) source.OnDeath += DependantDied;
        if (settings.setAsChild) Transform.SetParent(source.GetActiveTransform(), true);
        // Subtracts the time since the creation message was stamped, so peers apply together: with
        // a delay of 1.5 s and a message 0.3 s old, 1.2 s remain. A late joiner gets zero or less
        // and applies at once.
        StartRoutine(ApplyDelay(delay - (float)(Network.Time - info.Timestamp)));
    }

    void SpecialSetup(SpecialSettings? special) { }

    /// <summary>
    /// Fits the telegraph into the delay so that the one-shot particle finishes as the area
    /// applies. It ends in Apply on either path, after ConstantFluff has started the lasting
    /// particle.
    /// </summary>
    IEnumerator ApplyDelay(float delay)
    {
        unlooping = null;
        looping = null;
        if (delay <= 0f)
        {
            ConstantFluff();
            Apply();
            yield break;
        }
        var s = settings!;
        unlooping = Make(s.unloopingDelayParticlePrefab, Transform);
        float unloopingDuration = unlooping?.LongestDuration() ?? 0f;
        // The loop fills the time the one-shot particle does not need: a 3 s delay with a 1 s
        // particle loops for 2 s, then plays it for 1 s. Without a one-shot particle its duration
        // counts as 0 and the loop takes the whole delay.
        if (unloopingDuration < delay)
        {
            looping = Make(s.loopingDelayParticlePrefab, Transform);
            looping?.Play();
            yield return Waiter.Wait(delay - unloopingDuration);
            looping?.Stop(false);
            looping = null;
            if (unlooping != null)
            {
                unlooping.Play();
                yield return Waiter.Wait(unloopingDuration);
                yield return null;
            }
        }
        else
        {
            // The particle is as long as the delay or longer, so it is squeezed: a 1 s particle
            // under a 0.5 s delay is scaled to 0.5 s.
            unlooping?.ScaleDuration(delay);
            unlooping?.Play();
            yield return Waiter.Wait(delay);
            yield return null;
        }
        unlooping?.Stop(false);
        unlooping = null;
        ConstantFluff();
        Apply();
    }

    /// <summary>
    /// Turns the telegraphed area live. The flag goes up first, which opens OnFrame, OnOverlapBegin
    /// and a waiting EndNetworkDelay; the burst comes last, when timers and prepared attacks are
    /// already set for whatever the hits set off.
    /// </summary>
    void Apply()
    {
        var s = settings!;
        applied = true;
        ApplyFluff();
        remainingDuration = s.duration;
        // Only the master spawns the guardian, or each peer would make one of its own.
        if (s.murderRemovable && IsMaster) murderRemover = EnemyUnit.SpawnGuardian(s.murderRemovablePrefab, Transform, ViewId, s.summonedAsChild);
        if (s.interactRemovable) GetComponent<PositionalRemoverInteract>()?.SwitchOn(this, s);
        if (s.ticks)
        {
            var ts = s.tickSettings;
            // Starts at a full gap, so the first tick comes one gap after the application burst,
            // not with it.
            tickTimer = ts.tickGap;
            tickAttack = new Attack { attackType = AttackType.AoE, damage = ts.damageOnTick, source = source, statuses = ts.statusesOnTick };
            tickHeal = new Heal { amount = ts.healOnTick, source = source };
        }
        if (s.doesOnEnter)
        {
            var es = s.onEnterSettings;
            onEnterAttack = new Attack { attackType = AttackType.AoE, damage = es.damageOnEnter, source = source, statuses = es.statusesOnEnter };
            onEnterHeal = new Heal { amount = es.healOnEnter, source = source };
        }
        Burst(new Attack { attackType = AttackType.AoE, damage = s.damageOnApply, source = source, statuses = s.statusesOnApply },
            new Heal { amount = s.healOnApply, source = source }, s.conditionsOnApply, s.knockbackOnApply, source!.Transform);
    }

    /// <summary>The sphere burst of this area, pushing away from the source at the application.</summary>
    void Burst(Attack attack, Heal heal, ConditionSettings[]? conditions, float knockback, Transform? knockbackAway = null)
    {
        var s = settings!;
        if (!source.Exists()) return;
        // the burst's statuses in a field for a delegate made once: a lambda over the attack would make its
        // closure at every tick; kept and put back, as a hit may set off another burst of this area
        var outer = burstStatuses;
        // The cached delegate reads this field when a target is hit, not when it was made, so one
        // delegate serves Apply and ticks with different statuses. The finally block restores the
        // outer value even if a hit throws.
        burstStatuses = attack.statuses;
        try
        {
            CombatUtilities.Explode(Transform.Position, radius, source!, attack, heal, conditions ?? Array.Empty<ConditionSettings>(), knockback,
                s.hitsTeam, s.hitsEnemies, s.knocbackHitsEveryone, knockbackAway, Vector3.Zero, s.positionalHitParticlePrefab, ignores,
                attack.statuses is { Length: > 0 } ? recordBurstStatuses ??= c => RecordInfinite(c, burstStatuses!) : null);
        }
        finally { burstStatuses = outer; }
    }

    Status[]? burstStatuses;
    Action<CombatObject>? recordBurstStatuses;

    // an infinite status a burst gives is taken off again when the area ends
    void RecordInfinite(CombatObject c, Status[] statuses)
    {
        foreach (var st in statuses)
            if (st.isInfinite) AddInfiniteStatus(c, st.name);
    }

    /// <summary>
    /// Both flags may be set. With hitsEnemies alone, a combatant of the area's own team gives same
    /// = true and is refused.
    /// </summary>
    bool Affects(CombatObject c)
    {
        var s = settings!;
        bool same = TeamRules.SameTeam(c.Team, team);
        return (!same && s.hitsEnemies) || (same && s.hitsTeam);
    }

    /// <summary>One hit of this area; conditions and the record of infinite statuses only where the hit is applied, so each is made once.</summary>
    void Hit(CombatObject c, Attack attack, Heal heal, ConditionSettings[]? conditions)
    {
        // Read before the attack and heal, so their outcome cannot change who records statuses and
        // makes conditions.
        bool here = c.HasHitAuthority(source);
        c.Inflict(attack, true, Array.Empty<int>());
        c.Heal(heal);
        if (!here) return;
        if (attack.statuses != null)
            foreach (var st in attack.statuses)
                if (st.isInfinite) AddInfiniteStatus(c, st.name);
        if (conditions != null)
            foreach (var cs in conditions) Condition.MakeCondition(cs, c, source, false, 0f);
    }

    // one record per target and name: every tick sets the status again, and it comes off once at the end
    void AddInfiniteStatus(CombatObject on, string name)
    {
        var record = new StatusTargeted(name, on);
        if (!(infiniteStatuses ??= new()).Contains(record)) infiniteStatuses.Add(record);
    }

    internal int InfiniteStatusRecords => infiniteStatuses?.Count ?? 0;

    /// <summary>
    /// Runs on every peer, so ticks are local and not sent; the End calls have effect on the master
    /// only.
    /// </summary>
    protected override void OnFrame()
    {
        if (!applied || ended || settings == null) return;
        if (settings.ticks)
        {
            tickTimer -= Time.DeltaTime;
            if (tickTimer <= 0f)
            {
                // Restarts at the full gap without carrying over the overshoot, so at most one
                // tick falls in a frame. With a gap of 0.5 s and frames of 0.2 s, ticks come every
                // 0.6 s.
                tickTimer = settings.tickSettings.tickGap;
                Tick();
            }
        }
        // Comes after the tick, so a tick due in the expiring frame still lands. Infinite and
        // channeled areas do not run out here; a channeled one ends with its source instead.
        if (!settings.isInfinite && !settings.channeled)
        {
            remainingDuration -= Time.DeltaTime;
            if (remainingDuration <= 0f) End();
        }
        if (settings.channeled && (!source.Exists() || source!.IsDead)) End();
    }

    void Tick()
    {
        var ts = settings!.tickSettings;
        TickFluff();
        Burst(tickAttack, tickHeal, ts.conditionsOnTick, ts.knockbackOnTick);
    }

    /// <summary>
    /// Hits and pushes a combatant entering a live area. One that entered during the delay is
    /// turned away here and gets no on-enter effect until it comes in again.
    /// </summary>
    public void OnOverlapBegin(Collider other)
    {
        if (!applied || ended || settings == null || !settings.doesOnEnter) return;
        var c = other.GameObject.GetComponent<CombatObject>();
        if (c == null || !source.Exists()) return;
        var es = settings.onEnterSettings;
        // A first entry has no leave time and passes. After leaving at 10 s with a mercy of 2 s,
        // coming back at 11.5 s or exactly 12 s is ignored, and at 12.1 s it counts.
        if (onEnterMercy != null && onEnterMercy.TryGetValue(c, out var left) && Time.Now <= left + es.reEnterMercyTime) return;
        onEnterMercy ??= new();
        bool affected = Affects(c);
        if (affected) Hit(c, onEnterAttack, onEnterHeal, es.conditionsOnEnter);
        // A combatant the area does not affect may still be pushed, when knockback is set to hit
        // everyone.
        if (!affected && !settings.knocbackHitsEveryone) return;
        var d = c.Transform.Position - Transform.Position;
        d.Y = 0f;
        // Pushes level and outward from the centre. A combatant right at the centre gets a zero
        // direction, since normalizing a zero vector gives NaN.
        c.GiveKnockback(d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero, es.knockbackOnEnter, source);
    }

    public void OnOverlapEnd(Collider other)
    {
        var c = other.GameObject.GetComponent<CombatObject>();
        if (c == null || onEnterMercy == null) return;
        onEnterMercy[c] = Time.Now;
    }

    /// <summary>Asks for the end; acts on the master only.</summary>
    public void End()
    {
        if (!IsMaster || ended) return;
        // Sends whether the master had applied, so that slower peers know if they must still apply
        // before ending. The ended flag stays false until EndTasks, so a repeated call can send
        // this again.
        Rpc(nameof(RpcEndPositional), CallTarget.All, applied);
    }

    public void DependantDied(CombatObject dead) => End();

    /// <summary>The guardian's own creation tells the area effect about it on every peer.</summary>
    public void SetMurderRemover(EnemyUnit guardian) => murderRemover = guardian;

    /// <summary>The guardian outlives the area effect: it no longer ends it and leaves its object.</summary>
    void ReleaseGuardian(bool ending)
    {
        var g = murderRemover;
        murderRemover = null;
        if (g == null) return;
        g.OnDeath -= DependantDied;
        if (ending && g.Exists()) g.DetachFromGuarded(Transform);
    }

    public void SourceDestroyed(CombatObject destroyed)
    {
        if (destroyed == source) End();
    }

    [Rpc(From.Master)]
    void RpcEndPositional(bool masterApplied)
    {
        if (ended) return;
        // An inactive object cannot run the waiting routine, so it is wound down at once.
        if (GameObject.ActiveInHierarchy) StartRoutine(EndNetworkDelay(masterApplied));
        else EndTasks();
    }

    /// <summary>
    /// Waits a frame, and longer if the master had applied and this peer has not, so its burst is
    /// not lost. If the master ended during the delay, the peer ends without applying.
    /// </summary>
    IEnumerator EndNetworkDelay(bool masterApplied)
    {
        yield return null;
        while (masterApplied && !applied) yield return null;
        EndTasks();
    }

    /// <summary>
    /// Winds the area down once on this peer; the ended test absorbs repeated end calls and
    /// overlapping waits. Subscriptions to the source must come off here, or it would keep calling
    /// an ended area.
    /// </summary>
    void EndTasks()
    {
        if (ended) return;
        if (settings != null && settings.interactRemovable) GetComponent<PositionalRemoverInteract>()?.SetCanInteract(false);
        ReleaseGuardian(true);
        unlooping?.Stop(false);
        looping?.Stop(false);
        unlooping = looping = null;
        if (source != null) source.OnDestruction -= SourceDestroyed;
        if (GameObject.ActiveInHierarchy) StopAllRoutines();
        // on every peer: each peer holds the infinite statuses its own hits gave
        if (infiniteStatuses != null)
        {
            foreach (var e in infiniteStatuses)
                if (e.target.Exists()) e.target!.RemoveStatus(e.statusName);
            infiniteStatuses.Clear();
        }
        constantParticleInstance?.Stop(false);
        constantParticleInstance = null;
        if (settings != null && settings.channeled && source != null) source.OnDeath -= DependantDied;
        EndDelegate?.Invoke(this);
        // Set before DestroyArea, because deactivating the object leads to OnDisabled, which must
        // then find nothing left to do.
        ended = true;
        if (GameObject.ActiveInHierarchy) DestroyArea();
    }

    /// <summary>
    /// The master destroys a networked area for everyone while the game runs; other peers, areas
    /// without a view id and areas at game over are only hidden.
    /// </summary>
    void DestroyArea()
    {
        if (View.ViewId != 0 && IsMaster && !CombatManager.GameOver) Network.Destroy(GameObject);
        else GameObject.SetActive(false);
    }

    /// <summary>
    /// Switched off before its end, for instance along with a parent. The master sends the regular
    /// end; another peer winds down by itself, first playing the application's particle and sound
    /// if it had not applied.
    /// </summary>
    protected override void OnDisabled()
    {
        if (ended || !started) return;
        if (IsMaster)
        {
            End();
            return;
        }
        if (!applied) ApplyFluff();
        EndTasks();
    }

    protected override void OnDestroyed()
    {
        // destroyed with a source it was attached to, or by the network: nothing may call into it any more,
        // and what it gave must not outlive it
        ReleaseGuardian(false);
        if (!ended && infiniteStatuses != null)
            foreach (var e in infiniteStatuses)
                if (e.target.Exists()) e.target!.RemoveStatus(e.statusName);
        ended = true;
        if (source == null) return;
        source.OnDestruction -= SourceDestroyed;
        source.OnDeath -= DependantDied;
    }

    [Rpc(From.Any)]
    void RpcRefresh(float delay) => Refresh(delay);

    /// <summary>Applies again after the delay; nothing sends it yet.</summary>
    public void Refresh(float delay)
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(RefreshDelay(delay));
    }

    IEnumerator RefreshDelay(float delay)
    {
        yield return Waiter.Wait(delay);
        Apply();
    }

    /// <summary>
    /// Gives null for an empty template, which is why callers use null-conditional calls. Size is
    /// the diameter, and the colour falls back to white once the source is gone.
    /// </summary>
    ParticleHandler? Make(string? template, Transform follow) =>
        string.IsNullOrEmpty(template) ? null
            : ParticleHandler.MakeParticle(template!, source.Exists() ? source!.Color : Rgba.White, 2f * radius, follow, Vector3.Zero, Transform.Forward);

    void ApplyFluff()
    {
        if (settings == null) return;
        Make(settings.applyParticlePrefab, Transform)?.PlayOneShot();
        PlaySound(settings.applySounds);
    }

    void TickFluff()
    {
        Make(settings!.tickSettings.tickParticlePrefab, Transform)?.PlayOneShot();
        PlaySound(settings.tickSettings.tickSounds);
    }

    /// <summary>
    /// Follows the source's active transform when the area is attached to it, otherwise the area
    /// itself; EndTasks stops the particle.
    /// </summary>
    void ConstantFluff()
    {
        var follow = asChild && source.Exists() ? source!.GetActiveTransform() : Transform;
        constantParticleInstance = Make(settings!.constantParticlePrefab, follow);
        constantParticleInstance?.Play();
    }

    // cosmetic: drawn from the global generator on this peer only
    void PlaySound(Sounds[]? sounds)
    {
        if (sounds == null || sounds.Length == 0) return;
        SoundManager.Play(this, sounds[Random.Range(0, sounds.Length)], Transform.Position);
    }
}
