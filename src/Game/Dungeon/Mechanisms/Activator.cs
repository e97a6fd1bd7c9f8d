using System.Collections;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>What a switch does: the pressure plate and the interact switch beside an <see cref="Activator"/>.</summary>
public interface IActivator
{
    void GiveActivateable(Activateable a);
    void TryUse();
    void Disable();
    void Enable();
}

/// <summary>
/// One switch of a mechanism. Its network view also carries the companion interact switch's calls and stream; its
/// behaviour comes from the <see cref="IActivator"/> on the same object.
/// </summary>
public sealed class Activator : NetworkedBehaviour
{
    /// <summary>The id of this switch template in the activator list.</summary>
    public int id;
    public IActivator? myActivator;
    Routine? delayRoutine;

    public int Id => id;
    public Activateable? Mechanism { get; private set; }

    protected override void OnCreate() => myActivator = GetComponent<IActivator>();

    public void GiveActivateable(Activateable a)
    {
        Mechanism = a;
        myActivator?.GiveActivateable(a);
    }

    public void Enable() => myActivator?.Enable();

    public void Disable()
    {
        if (delayRoutine is { IsRunning: true }) StopRoutine(delayRoutine);
        delayRoutine = null;
        myActivator?.Disable();
    }

    /// <summary>Disabled for a while, then enabled again (for templates and animations).</summary>
    public void Hiatus(float duration)
    {
        Disable();
        if (GameObject.ActiveInHierarchy) delayRoutine = StartRoutine(EnableDelay(duration));
        else Enable();
    }

    IEnumerator EnableDelay(float duration)
    {
        yield return Wait.Seconds(duration);
        delayRoutine = null;
        Enable();
    }
}
