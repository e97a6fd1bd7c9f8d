namespace Delvers.Game;

/// <summary>On every condition: while its settings allow it, a teammate holding interact on it ends the condition.</summary>
public sealed class ConditionRemoverInteract : RangeInteractable
{
    Condition? conditionToRemove;

    public Condition? ConditionToRemove => conditionToRemove;

    public void GiveCondition(Condition condition) => RpcGiveCondition(condition.GameObject);

    /// <summary>A local call, not a network message.</summary>
    public void RpcGiveCondition(GameObject conditionObject) => conditionToRemove = conditionObject.GetComponent<Condition>();

    /// <summary>Switches the remover on for an applied condition whose settings allow it.</summary>
    public void SwitchOn(Condition condition, ConditionSettings settings)
    {
        var r = settings.interactRemovableSettings;
        SetUp(r.interactionRange, r.holdAmount, r.interactionText ?? "", r.indicatorHeight);
        // the carrier cannot free itself unless the settings say so
        if (!r.targetCanRemoveFromItself && condition.Target.Exists()) GiveExclude(condition.Target!.GetComponent<Interactor>());
        GiveCondition(condition);
        SetCanInteract(true);
    }

    public override void Activate(Interactor? interactor)
    {
        RpcRemoveCondition();
        base.Activate(interactor);
    }

    /// <summary>A local call: ends the condition (which acts on the master only).</summary>
    public void RpcRemoveCondition()
    {
        if (conditionToRemove.Exists()) conditionToRemove!.End();
    }

    public void CmdRemoveCondition() => RpcRemoveCondition();
}
