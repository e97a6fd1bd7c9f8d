using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The networked base of everything that can be hurt: hit points, the one rule of hit authority, death, heals,
/// regeneration, the hit-point stream and the small condition registries. Statuses and knockback are in the other half.
/// </summary>
public abstract partial class CombatObject : NetworkedBehaviour
{
    public delegate void OnDeathDelegate(CombatObject me);

    /// <summary>Editor-set regeneration of a combatant, or of the regeneration upgrade.</summary>
    public struct RegenerationSettings
    {
        public float amountPerTick;
        public float tickInterval;
        public float damageDelay;
        public float targetHealthPercent;
    }

    protected float hitpoints;
    public float maxHitpoints;
    protected bool isDead;
    protected int team;
    protected Transform? model;
    Dictionary<ConditionSettings, object>? refreshableConditions;
    bool hasRemovableCondition;
    public event OnDeathDelegate? OnDeath;
    public bool regenerates;
    public RegenerationSettings regenerationSettings;
    public float maxSlowStackPercent = 95f;
    public float maxSlowPercentage = 100f;
    public bool untargetable;
    protected bool firstSyncDone;
    public Sounds[] deathSounds = Array.Empty<Sounds>();
    object? interactableCondition;
    protected float regenerationTime;
    protected float damagedTime;
    protected double damagedNetworkTime;
    protected float? networkedHitpoints;
    protected double networkedHitpointsTimestamp;
    protected bool combatantAdded;
    protected Transform? activeTransform;
    protected float startHeight;
    Collider? myCollider;
    bool applyingHit;
    /// <summary>The health frame that shows this combatant, set by the frame's anchor.</summary>
    public UnitFrame? myUnitFrame;

    public int Team { get => team; set => team = value; }
    public bool IsDead => isDead;
    public Transform? Model { get => model; set => model = value; }
    public float GetHitpoints() => hitpoints;
    public virtual float MaxHitpoints => maxHitpoints;
    public virtual bool IsUntargetable() => untargetable;
    public Transform GetActiveTransform() => activeTransform ?? Transform;
    public void SetActiveTransform(Transform t) => activeTransform = t;

    /// <summary>Controlled here: owned by this peer, or without an active owner and this peer is the master.</summary>
    public bool ControlledHere => this.Exists() && View.IsMine;

    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    protected override void OnCreate()
    {
        hitpoints = MaxHitpoints;
        activeTransform = Transform;
    }

    protected override void OnFirstFrame()
    {
        TryRegister();
        OnStartLocalPlayer();
        OnStartServer();
    }

    public virtual void OnStartLocalPlayer() { }
    public virtual void OnStartServer() { }

    void TryRegister()
    {
        if (combatantAdded || CombatManager.GetManager() == null) return;
        CombatManager.GetManager()?.AddCombatant(this);
        combatantAdded = true;
    }

    protected override void OnFrame()
    {
        TryRegister();
        if (!isDead && regenerates && ControlledHere) TryRegenerate(regenerationSettings);
        if (networkedHitpoints is not { } streamed) return;
        if (!ControlledHere && CombatManager.GetManager() != null && !firstSyncDone)
        {
            // a late joiner sees the already dead die silently
            if (streamed <= 0f)
            {
                deathSounds = Array.Empty<Sounds>();
                Die();
            }
            firstSyncDone = true;
        }
        if (damagedNetworkTime < networkedHitpointsTimestamp) hitpoints = streamed;
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(hitpoints);
            return;
        }
        networkedHitpoints = stream.Read<float>();
        networkedHitpointsTimestamp = info.Timestamp;
    }

    protected void TryRegenerate(RegenerationSettings rs)
    {
        float target = rs.targetHealthPercent / 100f;
        float now = Time.Now;
        if (!(hitpoints / MaxHitpoints < target && now > regenerationTime + rs.tickInterval && now > damagedTime + rs.damageDelay)) return;
        Heal(new Heal { amount = MathF.Min(rs.amountPerTick, target * MaxHitpoints - hitpoints), source = this as Unit });
        regenerationTime = now;
    }

    /// <summary>Whether this peer applies a hit of <paramref name="source"/> on this combatant.</summary>
    public bool HasHitAuthority(Unit? source)
    {
        bool sourcePlayer = source is PlayerUnit && source.Exists();
        bool targetPlayer = this is PlayerUnit;
        bool sourceHere = source.Exists() && source!.ControlledHere;
        bool targetHere = ControlledHere;
        if (!sourceHere && !targetHere && targetPlayer) return false;
        if (sourcePlayer && !sourceHere && !targetPlayer) return false;
        if (!sourcePlayer && targetPlayer && !targetHere) return false;
        // Neither side a player unit: only the master applies it, so the hit is counted, announced and given its
        // conditions once, instead of once per peer that computes it.
        if (!sourcePlayer && !targetPlayer && !IsMaster) return false;
        return true;
    }

    /// <summary>Applies a hit when this peer has the authority for it; whether the hit points are now at or below 0.</summary>
    public virtual bool Inflict(Attack attack, bool showText, int[] conditionSettingIds)
    {
        var s = attack.source.Exists() ? attack.source : null;
        if (!HasHitAuthority(s)) return false;
        float damage = attack.damage;
        if (s != null)
        {
            damage *= s.UnitUpgrades.damageMultiplier * s.GetEnrageDamage();
            if (s != this)
            {
                float steal = damage * (attack.lifeSteal + s.UnitUpgrades.lifestealMultiplier - 1f);
                if (steal > 0f)
                {
                    s.Heal(new Heal { amount = steal, source = s });
                    s.PlayLifeStealParticle();
                }
            }
        }
        damagedTime = Time.Now;
        damagedNetworkTime = Network.Time;
        hitpoints = Math.Clamp(hitpoints - damage, -1f, MaxHitpoints);
        var ids = conditionSettingIds ?? Array.Empty<int>();
        if (attack.attackType.CarriesOnInflictConditions() && s != null)
            ids = WithOnInflictConditions(ids, s.UnitUpgrades.onInflictConditions);
        int sourceViewId = s != null ? s.ViewId : 0;
        applyingHit = true;
        try
        {
            // the others first, then here at once: what the handler sends in turn reaches them after the hit
            Rpc(nameof(RpcTakeDamage), CallTarget.Others, damage, hitpoints, showText, sourceViewId, ids);
            try { TakeDamage(damage, hitpoints, showText, sourceViewId, ids, NetClient.LocalActor); }
            catch (Exception e) { Log.Error($"{this}: {nameof(RpcTakeDamage)}: {e}"); }
        }
        finally { applyingHit = false; }
        if (attack.statuses != null)
            foreach (var st in attack.statuses) SetStatus(st);
        return hitpoints <= 0f;
    }

    /// <summary>The hit's condition ids and the source's on-inflict ones, each once, in that order; the hit's own
    /// array when that adds nothing.</summary>
    static int[] WithOnInflictConditions(int[] ids, HashSet<int> onInflict)
    {
        bool repeats = false;
        for (int i = 1; i < ids.Length && !repeats; i++)
            repeats = Array.IndexOf(ids, ids[i], 0, i) >= 0;
        if (!repeats && onInflict.Count == 0) return ids;
        return ids.Concat(onInflict).Distinct().ToArray();
    }

    [Rpc(From.Any)]
    void RpcTakeDamage(float amount, float newHitpoints, bool showText, int sourceViewID, int[] conditionSettings, MessageInfo info) =>
        TakeDamage(amount, newHitpoints, showText, sourceViewID, conditionSettings, info.SenderActor);

    void TakeDamage(float amount, float newHitpoints, bool showText, int sourceViewID, int[] conditionSettings, int senderActor)
    {
        // a source gone before the message arrived counts as no source
        var s = sourceViewID != 0 ? Network.GetView(sourceViewID)?.GetComponent<Unit>() : null;
        bool targetPlayer = this is PlayerUnit;
        bool sourceHere = s.Exists() && s!.ControlledHere;
        bool targetHere = ControlledHere;
        // the applying peer took the hit off in Inflict already
        if (!applyingHit && ((Network.IsMasterClient && !targetPlayer && !sourceHere) || (!targetHere && !sourceHere)))
            hitpoints = Math.Clamp(hitpoints - amount, -1f, MaxHitpoints);
        DamageTaken();
        if (isDead) return;
        if (amount > 0f)
        {
            if (showText) CombatTextManager.Instance.ShowCombatText(amount, s, this);
            CombatManager.GetManager()?.RegisterDamage(amount, s as PlayerUnit, null);
        }
        var owner = View.OwnerActor;
        bool fromOwner = owner != 0 && senderActor == owner || owner == 0 && !Network.InRoom;
        if (newHitpoints <= 0f && fromOwner) Die();
        else if ((!targetPlayer || !View.IsOwnerActive) && IsMaster && hitpoints <= 0f)
        {
            Die();
            if (Network.InRoom) Rpc(nameof(RpcDie), CallTarget.Others, true);
        }
        // on the master: each condition id becomes a condition on this combatant
        if (IsMaster && s.Exists())
            foreach (int id in conditionSettings) Condition.MakeCondition(Condition.GetSettings(id), this, s, false, 0f);
    }

    /// <summary>Run on every peer whenever a hit on this combatant is announced.</summary>
    public virtual void DamageTaken() { }

    public virtual void Die()
    {
        if (isDead) return;
        isDead = true;
        hitpoints = 0f;
        if (deathSounds.Length > 0)
            SoundManager.Play(this, deathSounds[Random.Range(0, deathSounds.Length)], Transform.Position);
        CombatManager.GetManager()?.RemoveCombatant(this);
        OnDeath?.Invoke(this);
    }

    /// <summary>For kinds that replace the death: tells the listeners.</summary>
    protected void RaiseOnDeath() => OnDeath?.Invoke(this);

    // sent by the master alone: its own death decision, or an ability it runs that ends its unit
    [Rpc(From.Master)]
    public void RpcDie(bool playDeathSound)
    {
        if (!playDeathSound) deathSounds = Array.Empty<Sounds>();
        Die();
    }

    /// <summary>A local heal; the controlling peer's stream carries the result to the others.</summary>
    public void Heal(Heal heal)
    {
        if (isDead) return;
        hitpoints = MathF.Min(MaxHitpoints, hitpoints + heal.amount);
    }

    protected override void OnDestroyed()
    {
        CombatManager.GetManager()?.RemoveCombatant(this);
    }

    /// <summary>The footprint diameter on the ground plane.</summary>
    public float ColliderSize()
    {
        myCollider ??= GetComponent<Collider>();
        var s = Transform.LossyScale;
        float side = MathF.Max(s.X, s.Z);
        return myCollider switch
        {
            CapsuleCollider c => 2f * c.Radius * side,
            SphereCollider c => 2f * c.Radius * side,
            BoxCollider c => MathF.Max(c.Size.X * s.X, c.Size.Z * s.Z) * 1.4142135f,
            _ => side,
        };
    }

    public Vector3 CenterTransformOffset()
    {
        myCollider ??= GetComponent<Collider>();
        return myCollider is CapsuleCollider or SphereCollider or BoxCollider ? myCollider.Center : Vector3.Zero;
    }

    // Condition registries. The condition types come with the conditions; they are held as plain objects here.
    public void SetCondition(object? interactable)
    {
        // the combat manager's count of held players goes up or down here
        interactableCondition = interactable;
    }

    public void GiveRefreshableCondition(ConditionSettings settings, object? condition)
    {
        if (condition == null) return;
        refreshableConditions ??= new Dictionary<ConditionSettings, object>();
        refreshableConditions.TryAdd(settings, condition);
    }

    public object? CheckRefreshableCondition(ConditionSettings settings) =>
        refreshableConditions != null && refreshableConditions.TryGetValue(settings, out var c) ? c : null;

    public void RemoveRefreshableCondition(ConditionSettings? settings)
    {
        if (settings != null) refreshableConditions?.Remove(settings);
    }

    public void SetRemovableConditionState(bool hasRemovable) => hasRemovableCondition = hasRemovable;
    public bool GetRemovableConditionState() => hasRemovableCondition;
}
