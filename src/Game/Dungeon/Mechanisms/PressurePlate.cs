using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// A switch that combatants step on: the first one onto a free plate uses it, and with <see cref="leavingCountsAsUsing"/>
/// the last one off uses it again. Each peer reacts to its own physics contacts. A step onto a disabled plate waits
/// and is served once the plate is enabled while still occupied.
/// </summary>
public sealed class PressurePlate : Behaviour, IActivator, IOverlapHandler
{
    public bool leavingCountsAsUsing;
    public string? plateParticle;
    public Rgba standingColor = new(0.3f, 1f, 0.4f);
    public Rgba emptyColor = new(1f, 0.85f, 0.3f);
    public Rgba disabledColor = new(0.35f, 0.35f, 0.38f);
    public bool waitingToActivate;
    public Activateable? myActivateable;
    public bool canActivate = true;
    public ParticleHandler? particleInstance;
    public readonly HashSet<CombatObject> insiders = new();

    /// <summary>The marker's colour now: occupied, free or disabled.</summary>
    public Rgba MarkerColor { get; private set; }
    public bool Occupied => insiders.Count > 0;

    protected override void OnCreate() => MarkerColor = emptyColor;

    protected override void OnFirstFrame()
    {
        var radius = GetComponent<SphereCollider>()?.Radius ?? 0.5f;
        if (!string.IsNullOrEmpty(plateParticle))
        {
            particleInstance = ParticleHandler.MakeParticle(plateParticle!, Rgba.White, radius * 2f, Transform, Vector3.Zero, Maths.Forward);
            particleInstance?.Play();
        }
        Colour(canActivate ? emptyColor : disabledColor);
    }

    void Colour(Rgba c)
    {
        MarkerColor = c;
        if (particleInstance.Exists()) particleInstance!.Colorize(c);
    }

    public void OnOverlapBegin(Collider other)
    {
        var co = other.GameObject.GetComponent<CombatObject>();
        if (co == null) return;
        if (insiders.Count == 0) waitingToActivate = true;
        insiders.Add(co);
    }

    protected override void OnFrame()
    {
        // a combatant destroyed or hidden on the plate never reports leaving
        if (insiders.RemoveWhere(c => !c.Exists() || !c.GameObject.ActiveInHierarchy) > 0 && insiders.Count == 0) Emptied();
        if (waitingToActivate && canActivate)
        {
            TryUse();
            Colour(standingColor);
            waitingToActivate = false;
        }
    }

    public void OnOverlapEnd(Collider other)
    {
        var co = other.GameObject.GetComponent<CombatObject>();
        if (co == null || !insiders.Remove(co) || insiders.Count > 0) return;
        Emptied();
    }

    void Emptied()
    {
        waitingToActivate = false;
        if (canActivate && leavingCountsAsUsing) TryUse();
        Colour(emptyColor);
    }

    protected override void OnDisabled()
    {
        // contacts are forgotten while hidden; they begin again when the plate is shown
        insiders.Clear();
        waitingToActivate = false;
    }

    public void GiveActivateable(Activateable a) => myActivateable = a;

    public void TryUse()
    {
        if (myActivateable.Exists() && GetComponent<Activator>() is { } me) myActivateable!.Use(me);
    }

    public void Disable()
    {
        canActivate = false;
        Colour(disabledColor);
    }

    public void Enable()
    {
        canActivate = true;
        Colour(insiders.Count > 0 ? standingColor : emptyColor);
    }
}
