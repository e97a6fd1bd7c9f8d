namespace Delvers.Game;

/// <summary>An interactable handed to chosen interactors by other code (a door to the players in its doorway).</summary>
public abstract class GivenInteractable : Interactable
{
    protected readonly List<Interactor> receivers = new();

    public IReadOnlyList<Interactor> Receivers => receivers;

    public void GiveToInteractor(Interactor? interactor)
    {
        if (interactor == null) return;
        interactor.AddGivenTarget(this);
        if (!receivers.Contains(interactor)) receivers.Add(interactor);
    }

    public void RemoveFromInteractor(Interactor? interactor)
    {
        if (interactor == null) return;
        interactor.RemoveGivenTarget(this);
        receivers.Remove(interactor);
    }

    /// <summary>
    /// Switched off: it leaves every receiver; switching on again does not hand it back. Leaving this peer's view
    /// keeps them: the master still takes the hold of a receiver on another peer, which sees the object.
    /// </summary>
    public override void CanInteractChanged()
    {
        if (!canInteract) DropReceivers();
        base.CanInteractChanged();
    }

    /// <summary>On the master a remote holder must be one this object was handed to.</summary>
    protected override bool AllowsRemoteHolder(Interactor user) => base.AllowsRemoteHolder(user) && receivers.Contains(user);

    void DropReceivers()
    {
        foreach (var r in receivers)
            if (r.Exists()) r.RemoveGivenTarget(this);
        receivers.Clear();
    }

    protected override void OnDestroyed() => DropReceivers();
}
