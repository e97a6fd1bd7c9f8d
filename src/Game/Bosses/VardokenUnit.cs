using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// What the final boss's two bodies share: their own modifier set, no streamed place (they hold still or are placed
/// by the room's scripting), the boss bar, the binding to the room's handler once the floor stands, and the shield that
/// the master raises and lowers.
/// </summary>
public abstract class VardokenUnit : EnemyUnit
{
    public bool shielded;
    public Vector3 CenterPosition { get; set; }
    public VardokenEventHandler? Handler { get; private set; }
    public bool Bound { get; private set; }

    protected static bool IsMasterHere => !Network.InRoom || Network.IsMasterClient;

    public override UpgradeManager.UnitUpgrades UnitUpgrades => localUnitUpgrades;
    public override void SetStatus(Status[] statuses) { }
    public override void Move() { }
    public override void SerializeTransform(StateStream stream, MessageInfo info) { }
    public override void DeserializeTransform(StateStream stream, MessageInfo info) { }
    public override void NetworkTransformSync() { }

    // the master scaled the bodies for its party when it built the floor: a peer that came later counts another
    // party, and the bar and the seated body's change read the maximum, so the master's travels with the stream
    bool mastersMaximum;

    public override void PlayerHealthScaling()
    {
        if (mastersMaximum) return;
        base.PlayerHealthScaling();
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        if (stream.IsWriting)
        {
            stream.Write(maxHitpoints);
            return;
        }
        float max = stream.Read<float>();
        if (IsMasterHere || !(max > 0f) || !float.IsFinite(max) || (mastersMaximum && max == maxHitpoints)) return;
        mastersMaximum = true;
        maxHitpoints = max;
        hitpoints = MathF.Min(hitpoints, MaxHitpoints);
    }
    /// <summary>Whether the ability framework picks this body's abilities now.</summary>
    protected virtual bool UsesAbilities => false;
    public override void UseAbilities()
    {
        if (UsesAbilities) base.UseAbilities();
    }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        base.OnNetworkInstantiate(info);
        StartRoutine(Binding(info));
    }

    IEnumerator Binding(MessageInfo info)
    {
        while (DungeonManager.GetManager()?.GetDungeonRoot() == null) yield return null;
        VardokenEventHandler? handler = null;
        while (handler == null)
        {
            handler = DungeonManager.GetManager()?.GetDungeonRoot()?.GetComponentInChildren<VardokenEventHandler>(true);
            if (handler == null) yield return null;
        }
        if (!handler.Exists()) yield break;
        Handler = handler;
        Bind(handler, info);
        Bound = true;
    }

    protected abstract void Bind(VardokenEventHandler handler, MessageInfo info);

    public override bool Inflict(Attack attack, bool showText, int[] conditionSettingIds)
    {
        // a shielded body takes no hits
        if (shielded) return false;
        return base.Inflict(attack, showText, conditionSettingIds);
    }

    public override void Activate()
    {
        base.Activate();
        // the bodies wait parked from the floor's building: their abilities' first cooldowns run from their waking
        GetComponent<InitialCdRestrictor>()?.ResetInitials();
    }

    public void SetShield(bool on)
    {
        if (IsMasterHere && Network.InRoom) Rpc(nameof(RpcSetShield), CallTarget.All, on);
        else RpcSetShield(on);
    }

    [Rpc(From.Master)]
    public void RpcSetShield(bool on) => shielded = on;

    // ---- the spot summons' shield: every peer links each spot summon as it arrives, so a later master still knows them

    readonly HashSet<EnemyUnit> spotSummoned = new();
    bool spotShield;
    /// <summary>The dome drawn round the body while it is shielded.</summary>
    public GameObject? shieldModel;

    public int LivingSpotSummons => spotSummoned.Count(u => u.Exists() && !u.IsDead);

    /// <summary>Every peer, as a spot summon registers: the first one raises the shield on the master.</summary>
    public void GiveSpotSummoned(EnemyUnit eu)
    {
        if (!spotSummoned.Add(eu)) return;
        eu.OnDeath += SpotSummonDeath;
        spotShield = true;
        if (IsMasterHere && !shielded) SetShield(true);
    }

    void SpotSummonDeath(CombatObject co)
    {
        co.OnDeath -= SpotSummonDeath;
        LowerSpotShieldWhenClear();
    }

    /// <summary>Master: once no spot summon lives, the shield they hold goes down.</summary>
    void LowerSpotShieldWhenClear()
    {
        if (!spotShield || LivingSpotSummons > 0) return;
        spotSummoned.Clear();
        spotShield = false;
        if (IsMasterHere && shielded) SetShield(false);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // a summon that went without dying, or a master that took over after the last death, still lowers it; a master
        // that joined after the shield went up raises it for the spot summons it found
        if (spotShield && IsMasterHere)
        {
            if (LivingSpotSummons > 0 && !shielded) SetShield(true);
            else LowerSpotShieldWhenClear();
        }
        if (shieldModel != null && shieldModel.ActiveSelf != (shielded && !isDead)) shieldModel.SetActive(shielded && !isDead);
    }

    // ---- the fireball line's calls reach its ability through the body

    [Rpc(From.Master)]
    public void RpcPrepareSummons(Vector3 pos)
    {
        if (GetComponent<VardokenFireballLineAbility>() is { } line) line.PrepareLines(pos);
        else Log.Warning($"{GameObject.Name}: a fireball line call reached a body without one.");
    }

    [Rpc(From.Master)]
    public void RpcHandleFireballPositions(int viewId)
    {
        if (GetComponent<VardokenFireballLineAbility>() is not { } line)
        {
            Log.Warning($"{GameObject.Name}: a fireball line call reached a body without one.");
            return;
        }
        var fireball = viewId > 0 ? Network.GetView(viewId)?.GetComponent<VardokenFireballUnit>() : null;
        if (fireball == null) Log.Warning($"{GameObject.Name}: no fireball with view {viewId}; its line's places advance without it.");
        line.HandleFireballPosition(fireball);
    }

    [Rpc(From.Master)]
    public void RpcSpinDirection(int order, int dir)
    {
        if (GetOrderAbility(order) is VardokenRotatingHitboxAbility spin) spin.SpinFrom(dir);
        else Log.Warning($"{GameObject.Name}: no spinning ability at {order}.");
    }

    public override void DamageTaken()
    {
        base.DamageTaken();
        if (MaxHitpoints > 0f) UIManager.GetManager()?.SetBossBarFill(hitpoints / MaxHitpoints);
    }

    public bool ModelShown => model != null && model.GameObject.ActiveSelf;
}
