namespace Delvers.Game;

/// <summary>On every area effect: while its settings allow it, any player holding interact at its centre ends it.</summary>
public sealed class PositionalRemoverInteract : RangeInteractable
{
    Positional? positionalToRemove;

    public Positional? PositionalToRemove => positionalToRemove;

    /// <summary>On the master only: the area effect to end.</summary>
    public void GivePositional(Positional positional)
    {
        if (!IsMaster) return;
        RpcGivePositional(positional.GameObject);
    }

    /// <summary>A local call, not a network message.</summary>
    public void RpcGivePositional(GameObject positionalObject) => positionalToRemove = positionalObject.GetComponent<Positional>();

    public void SwitchOn(Positional positional, PositionalSettings settings)
    {
        var r = settings.interactRemovableSettings;
        interactRange = r.interactionRange;
        base.SetUp(r.holdAmount, r.interactionText ?? "", r.indicatorHeight);
        GivePositional(positional);
        SetCanInteract(true);
    }

    public override void Activate(Interactor? interactor)
    {
        RpcRemovePositional();
        base.Activate(interactor);
    }

    /// <summary>A local call: ends the area effect. Only the master knows it; elsewhere there is nothing to end.</summary>
    public void RpcRemovePositional()
    {
        if (positionalToRemove.Exists()) positionalToRemove!.End();
    }

    public void CmdRemovePositional() => RpcRemovePositional();
}
