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

    public void SetShield(bool on)
    {
        if (IsMasterHere && Network.InRoom) Rpc(nameof(RpcSetShield), CallTarget.All, on);
        else RpcSetShield(on);
    }

    [Rpc(From.Master)]
    public void RpcSetShield(bool on) => shielded = on;

    public override void DamageTaken()
    {
        base.DamageTaken();
        if (MaxHitpoints > 0f) UIManager.GetManager()?.SetBossBarFill(hitpoints / MaxHitpoints);
    }

    public bool ModelShown => model != null && model.GameObject.ActiveSelf;
}
