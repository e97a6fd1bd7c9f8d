namespace Delvers.Game;

/// <summary>A lever or button that a player holds to use; the master decides the use and every peer's copy reports it to its mechanism.</summary>
public sealed class ActivatorInteract : RangeInteractable, IActivator
{
    public Activateable? myActivateable;

    /// <summary>Uses so far on this peer (the look flips the lever on each).</summary>
    public int Uses { get; private set; }

    public ActivatorInteract()
    {
        tooltipText = "Use";
        holdAmount = 0.4f;
    }

    public override void Activate(Interactor? interactor)
    {
        base.Activate(interactor);
        Uses++;
        TryUse();
    }

    public void GiveActivateable(Activateable a) => myActivateable = a;

    public void TryUse()
    {
        if (myActivateable.Exists() && GetComponent<Activator>() is { } me) myActivateable!.Use(me);
    }

    public void Disable() => SetCanInteract(false);
    public void Enable() => SetCanInteract(true);
}
