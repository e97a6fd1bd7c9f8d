/*
 * Puts a timed effect on one combatant on every peer and takes it off again. MakeCondition either
 * refreshes the live instance or creates a networked object, whose OnNetworkInstantiate finds
 * target and source by view id, registers with them and starts ApplyDelay. That routine ends in
 * Apply, which sets the applied flag; from then on OnFrame runs the tick and duration clocks. End,
 * effective on the master alone, sends RpcEndCondition, in which each peer undoes what it
 * registered and gave. OnDestroyed and OnReturnToPool drop the event hooks when the object goes
 * away by another path.
 */
using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// A networked, timed effect on one combatant. Every peer runs the same instance (telegraph, application, ticks,
/// end); hits pass the combatant's hit authority, statuses and heals are local, and the master decides the end.
/// </summary>
public sealed class Condition : NetworkedBehaviour, IPooledObject
{
    /// <summary>
    /// Set while the target holds the upgrade's effects from this peer. A peer whose condition
    /// ended during the delay gave nothing, so it must take nothing back.
    /// </summary>
    bool upgradeGiven;
    /// <summary>The template used when an asset names none.</summary>
    public const string TemplateName = "Condition";

    CombatObject? target;
    Unit? source;
    /// <summary>
    /// Counted down by OnFrame once applied; -1 until the first Apply fills it in.
    /// </summary>
    float remainingDuration = -1f;
    /// <summary>
    /// Created on first need. Infinite statuses have no timer, so the end message removes them from
    /// this list by name.
    /// </summary>
    List<StatusTargeted>? infiniteStatuses;
    ConditionSettings? settings;
    ParticleHandler? constantParticleInstance;
    Attack tickAttack;
    Heal tickHeal;
    float tickTimer;
    /// <summary>
    /// Gates OnFrame and End: false during the delay, true at the close of Apply, false again as
    /// soon as the end begins.
    /// </summary>
    bool applied;
    bool waitingForRefresh;
    // the end message is being sent from here: the handler runs first, and destroying the view inside it would drop the message to the others
    bool sendingEnd;
    /// <summary>
    /// Set by the end handler when it runs inside End's own send; End then destroys the object
    /// after the message is out.
    /// </summary>
    bool destroyAfterSend;
    EnemyUnit? murderRemover;

    public CombatObject? Target => target;
    public Unit? Source => source;
    public ConditionSettings? Settings => settings;
    public bool Applied => applied;
    public bool WaitingForRefresh => waitingForRefresh;
    public float RemainingDuration => remainingDuration;
    public float TickTimer => tickTimer;
    /// <summary>The guardian whose death ends this condition, or none.</summary>
    public EnemyUnit? MurderRemover => murderRemover;

    /// <summary>The guardian's own creation tells the condition about it on every peer.</summary>
    public void SetMurderRemover(EnemyUnit guardian) => murderRemover = guardian;

    /// <summary>
    /// Outside a room this peer counts as master, so conditions also end and guardians also spawn
    /// in offline play.
    /// </summary>
    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    public static void RegisterTemplate() => Templates.Register(TemplateName, g =>
    {
        g.AddComponent<NetworkView>();
        g.AddComponent<Condition>();
        g.AddComponent<ConditionRemoverInteract>();
    });

    public static ConditionSettings? GetSettings(int id) => ConditionListAsset.Find(id);

    /// <summary>Refreshes the live instance of a non-stacking kind on the target, or creates a new one; none when not cast.</summary>
    public static Condition? MakeCondition(ConditionSettings? settings, CombatObject? target, Unit? source, bool useCustomDelay, float customDelay)
    {
        if (settings == null || !target.Exists() || !source.Exists()) return null;
        var existing = target!.CheckRefreshableCondition(settings) as Condition;
        // An instance whose object is gone counts as none, so a new one is created instead of a
        // refresh being sent through it.
        if (!existing.Exists()) existing = null;
        // Tested before the refresh below, so a target already marked as holding a removable
        // condition turns down a second one and a refresh alike.
        if (settings.interactRemovable && target.GetRemovableConditionState()) return null;
        if (target.IsUntargetable()) return null;
        if (existing == null || settings.stacks)
        {
            var template = string.IsNullOrEmpty(settings.conditionPrefab) ? TemplateName : settings.conditionPrefab!;
            // Settings, target and source travel as ids in this order, which OnNetworkInstantiate
            // reads back by index. The origin serves as position because ApplyDelay attaches the
            // object to the target.
            var go = Network.Instantiate(template, Vector3.Zero, Quaternion.Identity, 0,
                new object?[] { settings.id, target.ViewId, source!.ViewId });
            return go?.GetComponent<Condition>();
        }
        // The custom delay counts for a refresh; a newly created condition waits for the
        // applyingDelay of its settings.
        existing.Rpc(nameof(RpcRefresh), CallTarget.All, useCustomDelay ? customDelay : settings.applyingDelay);
        return existing;
    }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        // While this peer is still preparing to join, the object is handed over with its message
        // info and nothing is registered yet.
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        var data = InstantiationData;
        // The length is tested before the elements, so short data is logged instead of throwing.
        if (data == null || data.Length < 3 || data[0] is not int id || data[1] is not int targetView || data[2] is not int sourceView)
        {
            Log.Error($"{GameObject.Name}: condition creation data is malformed");
            return;
        }
        var t = Network.GetView(targetView)?.GetComponent<CombatObject>();
        var s = Network.GetView(sourceView)?.GetComponent<Unit>();
        var found = GetSettings(id);
        if (found == null || !t.Exists() || !s.Exists())
        {
            // an unknown id, or a target or source gone while this object was parked: the condition never starts
            if (found == null) Log.Error("Could not find condition settings with id: " + id);
            else Log.Warning($"Condition {id}: its target or source no longer exists");
            GameObject.SetActive(false);
            return;
        }
        target = t;
        source = s;
        settings = found;
        // The source is watched for its destruction, whereas the target is watched for its death,
        // in RpcSetCondition. Both hooks must come off on every way out, or a reused instance
        // would hear of units from its earlier use.
        source!.OnDestruction += SourceDestroyed;
        // Makes this instance the one MakeCondition finds for a refresh. Stacking kinds stay
        // unregistered, so each cast creates another instance.
        if (!found.stacks) target!.GiveRefreshableCondition(found, this);
        if (found.interactRemovable) target!.SetRemovableConditionState(true);
        RpcSetCondition(id, target!.GameObject, source.GameObject, found.applyingDelay);
    }

    /// <summary>The local set-up; despite its name it is no network message.</summary>
    public void RpcSetCondition(int settingId, GameObject targetObject, GameObject sourceObject, float delay)
    {
        settings = GetSettings(settingId);
        GameObject.SetActive(true);
        source = sourceObject.GetComponent<Unit>();
        target = targetObject.GetComponent<CombatObject>();
        if (settings == null || target == null || source == null) return;
        target.OnDeath += DependantDied;
        GameObject.Name = settings.name;
        // The target cannot be freed by interaction during the delay; Apply switches the remover
        // on.
        GetComponent<ConditionRemoverInteract>()?.SetCanInteract(false);
        applied = false;
        SpecialSetup(settings.specialSettings);
        StartRoutine(ApplyDelay(delay));
    }

    void SpecialSetup(SpecialSettings? special) { }

    /// <summary>
    /// Fills the delay with effects, then applies. With a delay of 3 s and a non-looping effect of
    /// 1 s, the looping effect plays for 2 s and the other for the last 1 s. Without a non-looping
    /// effect its length counts as 0 and the loop fills the whole delay. A delay of 0 skips both.
    /// </summary>
    IEnumerator ApplyDelay(float delay)
    {
        var t = target!;
        Transform.SetParent(t.Transform, true);
        Transform.LocalPosition = t.CenterTransformOffset();
        Transform.LocalRotation = Quaternion.Identity;
        var ws = t.Transform.LossyScale;
        // Cancels the target's scale: under a target scaled by 2 the local scale is 0.5, giving a
        // world scale of 1. The effects are already sized by ColliderSize and would otherwise be
        // enlarged twice. No axis of the target's scale may be 0.
        Transform.LocalScale = new Vector3(1f / ws.X, 1f / ws.Y, 1f / ws.Z);
        var s = settings!;
        if (delay > 0f)
        {
            var unlooping = Make(s.unloopingDelayParticlePrefab, t.ColliderSize(), Transform, t.CenterTransformOffset(), false);
            float unloopingDuration = unlooping?.LongestDuration() ?? 0f;
            if (unloopingDuration < delay)
            {
                var looping = Make(s.loopingDelayParticlePrefab, t.ColliderSize(), Transform, t.CenterTransformOffset(), false);
                looping?.Play();
                yield return Waiter.Wait(delay - unloopingDuration);
                looping?.Stop(true);
                if (unlooping != null)
                {
                    unlooping.Play();
                    yield return Waiter.Wait(unloopingDuration);
                    // One more frame passes before the stop, so Apply runs slightly later than the
                    // delay itself.
                    yield return null;
                    unlooping.Stop(true);
                }
            }
            else
            {
                // Reached when the effect is at least as long as the delay; it is fitted to the
                // delay and no looping effect is made.
                unlooping?.ScaleDuration(delay);
                unlooping?.Play();
                yield return Waiter.Wait(delay);
                yield return null;
                unlooping?.Stop(false);
            }
        }
        if (!string.IsNullOrEmpty(s.constantParticlePrefab))
        {
            // For a collider size of 2 and a Y offset of 0.5, the effect sits 1.5 above this
            // object on the unit-top setting and 0.5 above it otherwise.
            var offset = (s.constantParticleOnUnitTop ? Vector3.UnitY * t.ColliderSize() / 2f : Vector3.Zero) + Vector3.UnitY * s.constantParticleYOffset;
            constantParticleInstance = Make(s.constantParticlePrefab, t.ColliderSize(), Transform, offset, true);
            constantParticleInstance?.Play();
        }
        Apply();
    }

    /// <summary>
    /// Gives none for an unnamed template, hence the null-conditional calls at the callers. The
    /// colour falls back to white once the source is gone.
    /// </summary>
    ParticleHandler? Make(string? template, float size, Transform follow, Vector3 offset, bool forceWorldUp) =>
        string.IsNullOrEmpty(template) ? null
            : ParticleHandler.MakeParticle(template!, source.Exists() ? source!.Color : Rgba.White, size, follow, offset, target!.Transform.Forward, forceWorldUp);

    /// <summary>
    /// Runs on each peer at the end of its own delay. Hits go through Inflict, while the guardian
    /// is left to the master, since one networked spawn serves all peers.
    /// </summary>
    void Apply()
    {
        var s = settings!;
        var t = target!;
        remainingDuration = s.conditionDuration;
        ApplyFluff();
        TemporaryUpgrade(t, true);
        if (s.murderRemovable && IsMaster) murderRemover = EnemyUnit.SpawnGuardian(s.murderRemovablePrefab, Transform, ViewId, s.summonedAsChild);
        if (s.interactRemovable) GetComponent<ConditionRemoverInteract>()?.SwitchOn(this, s);
        if (s.ticks)
        {
            // The first tick comes one full gap after application, not together with it.
            tickTimer = s.tickSettings.tickGap;
            // filled on every peer: the burst's authority rule picks the peer that applies each hit
            tickAttack = new Attack { attackType = AttackType.AoE | AttackType.DoT, damage = s.tickSettings.damageOnTick, source = source, statuses = s.tickSettings.statusesOnTick, lifeSteal = 0f };
            tickHeal = new Heal { amount = s.tickSettings.healOnTick, source = source };
        }
        if (s.statusesOnApply != null)
        {
            t.SetStatus(s.statusesOnApply);
            // Finite statuses run out by their own timer and need no record.
            foreach (var st in s.statusesOnApply)
                if (st.isInfinite) AddInfiniteStatus(t, st.name);
        }
        // Marked DoT so that the hit does not take along the source's on-inflict conditions.
        t.Inflict(new Attack { attackType = AttackType.DoT, damage = s.damageOnApply, source = source, lifeSteal = 0f }, true, Array.Empty<int>());
        t.Heal(new Heal { amount = s.healOnApply, source = source });
        // Set last: if the hit above kills the target, the death event reaches End while this is
        // still false and is ignored. OnFrame's death test then ends the condition.
        applied = true;
    }

    /// <summary>The float effects of the temporary upgrade on the target's own set, given or taken back.</summary>
    void TemporaryUpgrade(CombatObject on, bool give)
    {
        // Cleared first, so it stays false when there is no upgrade or the target is no Unit.
        // Giving and taking back walk the same effects and skip those that are not floats, which
        // keeps the two symmetrical.
        upgradeGiven = false;
        if (settings?.temporaryUpgrade is not { } upgrade || on is not Unit u) return;
        upgradeGiven = give;
        foreach (var e in upgrade.GetUpgradeEffects())
        {
            if (e is not FloatUpgradeEffect f) continue;
            if (give) u.LocalUnitUpgrades.ApplyUpgrade(f);
            else u.LocalUnitUpgrades.RemoveUpgrade(f);
        }
    }

    // one record per target and name: every tick sets the status again, and it comes off once at the end
    void AddInfiniteStatus(CombatObject on, string name)
    {
        var record = new StatusTargeted(name, on);
        if (!(infiniteStatuses ??= new()).Contains(record)) infiniteStatuses.Add(record);
    }

    internal int InfiniteStatusRecords => infiniteStatuses?.Count ?? 0;

    protected override void OnFrame()
    {
        // The clocks run on every peer, but End returns at once on those that are not master, so
        // their remaining time may fall below 0 until the end message arrives.
        if (!applied || settings == null || target == null) return;
        if (settings.ticks)
        {
            tickTimer -= Time.DeltaTime;
            if (tickTimer <= 0f)
            {
                // Restarts from the full gap, dropping any overshoot, so a frame holds at most one
                // tick. With a gap of 0.5 s and frames of 0.2 s, the ticks come every 0.6 s.
                tickTimer = settings.tickSettings.tickGap;
                Tick();
            }
        }
        // A pending refresh halts the duration clock but not the ticks.
        if (!settings.isInfinite && !waitingForRefresh)
        {
            remainingDuration -= Time.DeltaTime;
            if (remainingDuration <= 0f) End();
        }
        // A tick or the call above may already have ended the condition in this frame and cleared
        // the target. Exists accepts that null, and End does nothing once applied is false.
        if (!target.Exists() || target.IsDead) End();
    }

    void Tick()
    {
        var s = settings!;
        var t = target!;
        var ts = s.tickSettings;
        TickFluff();
        if (ts.ticksAsExplosion)
        {
            // the burst is the whole tick; it needs a source to hit for
            if (!source.Exists()) return;
            var es = ts.tickExplosionSettings;
            // Centred on this object, which is attached to the target. Combatants less than 1 unit
            // from the centre are pushed away from the target, others away from the centre; the
            // target itself gets a zero direction.
            CombatUtilities.Explode(Transform.Position, es.explosionRadius, source!,
                new Attack { attackType = AttackType.DoT, damage = ts.damageOnTick, source = source, statuses = ts.statusesOnTick, lifeSteal = 0f },
                new Heal { amount = ts.healOnTick, source = source }, ts.conditionsOnTick ?? Array.Empty<ConditionSettings>(), es.explosionKnockback,
                es.explosionHitsTeam, es.explosionHitsEnemies, es.explosionKnockbacksEveryone, t.Transform, Vector3.Zero, es.explosionHitParticlePrefab,
                es.explosionExcludesTarget ? new CombatObject[] { t } : Array.Empty<CombatObject>());
            return;
        }
        t.Inflict(new Attack { attackType = AttackType.DoT, damage = ts.damageOnTick, source = source, statuses = ts.statusesOnTick, lifeSteal = 0f }, true, Array.Empty<int>());
        if (ts.statusesOnTick != null)
            foreach (var st in ts.statusesOnTick)
                if (st.isInfinite) AddInfiniteStatus(t, st.name);
        t.Heal(new Heal { amount = ts.healOnTick, source = source });
        // MakeCondition creates a networked object, so one peer must call it; otherwise each peer
        // would add its own copy.
        if (IsMaster && ts.conditionsOnTick != null)
            foreach (var c in ts.conditionsOnTick) MakeCondition(c, t, source, false, 0f);
    }

    /// <summary>
    /// Open to any sender because MakeCondition runs on whichever peer has the hit's authority,
    /// which need not be the master.
    /// </summary>
    [Rpc(From.Any)]
    void RpcRefresh(float delay) => Refresh(delay);

    void Refresh(float delay)
    {
        if (!GameObject.ActiveInHierarchy) return;
        waitingForRefresh = true;
        StartRoutine(RefreshDelay(delay));
    }

    /// <summary>
    /// Holds the clock for the delay, then restores the full duration. With 2 s left of 5 and a
    /// delay of 1 s, the condition ends 6 s after the refresh. The hit, heal, statuses and upgrade
    /// of Apply are not given again.
    /// </summary>
    IEnumerator RefreshDelay(float delay)
    {
        yield return Waiter.Wait(delay);
        waitingForRefresh = false;
        remainingDuration = settings?.conditionDuration ?? 0f;
    }

    /// <summary>Asks for the end; acts on the master only, once it has applied there.</summary>
    public void End()
    {
        if (!IsMaster || !applied) return;
        // Cleared before the send, because the handler runs inside it and any death it sets off
        // may call End again; the second call then sends nothing.
        applied = false;
        sendingEnd = true;
        try { Rpc(nameof(RpcEndCondition), CallTarget.All); }
        finally { sendingEnd = false; }
        // Stays false when the handler merely deactivated the object or when another peer owns it;
        // that owner destroys it on receiving the message.
        if (!destroyAfterSend) return;
        destroyAfterSend = false;
        Network.Destroy(GameObject);
    }

    public void DependantDied(CombatObject dead) => End();

    public void SourceDestroyed(CombatObject destroyed)
    {
        if (destroyed == source) End();
    }

    [Rpc(From.Master)]
    void RpcEndCondition()
    {
        applied = false;
        var s = settings;
        if (target != null) target.OnDeath -= DependantDied;
        if (source != null) source.OnDestruction -= SourceDestroyed;
        // Lets go of the guardian before the rest is undone; its hook comes off before it dies, so
        // its death does not ask for another end.
        ReleaseGuardian(true);
        // A peer still in its delay would otherwise apply the condition after it had ended.
        if (GameObject.ActiveInHierarchy) StopAllRoutines();
        waitingForRefresh = false;
        if (s != null && s.interactRemovable && target.Exists()) target!.SetRemovableConditionState(false);
        if (GetComponent<ConditionRemoverInteract>() is { } remover)
        {
            if (s != null && s.interactRemovable) remover.SetCanInteract(false);
            remover.SetTextShow(false);
        }
        if (infiniteStatuses != null)
        {
            foreach (var e in infiniteStatuses)
                if (e.target.Exists()) e.target!.RemoveStatus(e.statusName);
            infiniteStatuses.Clear();
        }
        // Frees the slot, so the next cast creates a new instance instead of refreshing this one.
        if (s != null && !s.stacks && target.Exists()) target!.RemoveRefreshableCondition(s);
        // only a peer that applied it gave the target the upgrade's effects
        if (upgradeGiven && target.Exists()) TemporaryUpgrade(target!, false);
        EndFluff();
        // The object is hidden where this peer does not own it or the game is over. An owner
        // destroys it, at once when the message came from elsewhere, or after the send when End is
        // still sending.
        if (!IsMine || CombatManager.GameOver) GameObject.SetActive(false);
        else if (sendingEnd) destroyAfterSend = true;
        else Network.Destroy(GameObject);
    }

    /// <summary>The guardian no longer ends this condition; at the end a living one dies with it.</summary>
    void ReleaseGuardian(bool ending)
    {
        var g = murderRemover;
        // Cleared before the calls below, so a nested call finds no guardian and returns.
        murderRemover = null;
        if (g == null) return;
        g.OnDeath -= DependantDied;
        if (!ending || !g.Exists()) return;
        // an attached body must not go back to the pool with this object
        g.DetachFromGuarded(Transform);
        if (!g.IsDead) g.Die();
    }

    protected override void OnDestroyed()
    {
        // destroyed with its target or by the network: nothing may call into it any more
        applied = false;
        // Unhooks the guardian but leaves it alive, unlike the regular end.
        ReleaseGuardian(false);
        if (target != null) target.OnDeath -= DependantDied;
        if (source != null) source.OnDestruction -= SourceDestroyed;
    }

    public void OnReturnToPool()
    {
        // Comes before the target is cleared, since the end effects are placed on it.
        EndFluff();
        applied = false;
        // the pool outlives floors: an idle condition must neither hold its target and source (and so their floor)
        // nor still hear of their deaths once it is given out again
        ReleaseGuardian(false);
        if (target != null) target.OnDeath -= DependantDied;
        if (source != null) source.OnDestruction -= SourceDestroyed;
        target = null;
        source = null;
        // The stored hit and heal also refer to the source, so they must be cleared along with the
        // field.
        tickAttack = default;
        tickHeal = default;
        infiniteStatuses?.Clear();
    }

    void ApplyFluff()
    {
        var s = settings!;
        PlayOnce(s.applyParticlePrefab, target!.ColliderSize());
        PlaySound(s.applySounds);
    }

    void TickFluff()
    {
        var s = settings!;
        var ts = s.tickSettings;
        // A burst's effect is sized by its diameter: a radius of 3 gives 6. Otherwise the source's
        // collider size is used, or 1 once the source is gone.
        float size = ts.ticksAsExplosion ? 2f * ts.tickExplosionSettings.explosionRadius : source.Exists() ? source!.ColliderSize() : 1f;
        PlayOnce(ts.tickParticlePrefab, size);
        PlaySound(ts.tickSounds);
    }

    void EndFluff()
    {
        // Stopped ahead of the target test, so the lasting effect ends even when the target no
        // longer exists.
        constantParticleInstance?.Stop(true);
        constantParticleInstance = null;
        if (settings == null || !target.Exists()) return;
        PlayOnce(settings.endParticlePrefab, target!.ColliderSize());
        PlaySound(settings.endSounds);
    }

    void PlayOnce(string? template, float size)
    {
        if (string.IsNullOrEmpty(template) || !target.Exists()) return;
        ParticleHandler.MakeParticle(template!, source.Exists() ? source!.Color : Rgba.White, size, target!.Transform,
            target.CenterTransformOffset(), target.Transform.Forward)?.PlayOneShot();
    }

    // cosmetic: drawn from the global generator on this peer only
    void PlaySound(Sounds[]? sounds)
    {
        if (sounds == null || sounds.Length == 0 || !target.Exists()) return;
        SoundManager.Play(this, sounds[Random.Range(0, sounds.Length)], target!.Transform.Position);
    }
}
