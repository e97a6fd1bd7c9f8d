using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The range interactable of pickups: on activation the item flies into the winning player, the kind grants it,
/// and the item is either consumed or flies back to its place (the weapon pickup swaps weapons this way).
/// </summary>
public abstract class LootInteractable : RangeInteractable
{
    public Transform? visual;
    public string? particle;
    public Rgba particleColor = Rgba.White;
    public bool hideTextWhileNotInRange;
    public Vector3 startScale;
    public Vector3 localOffset;
    protected bool switching;
    public float switchDuration = 0.5f;
    public float switchHoldDuration = 0.5f;
    protected Transform? parent;
    bool poseRecorded;

    public bool Switching => switching;

    /// <summary>Grants the item to the unit; empty here.</summary>
    public virtual void PickedUp(PlayerUnit pu) { }
    public virtual void PickUpRoutineEnded(PlayerUnit pu) { }

    Transform Visual => visual.Exists() ? visual! : Transform;

    public override bool StartInteract(Interactor user, float extraTime)
    {
        var p = Transform.Parent;
        if (p != null)
        {
            parent = p;
            Transform.SetParent(p.Parent, true);
        }
        return base.StartInteract(user, extraTime);
    }

    public override void StopInteract(Interactor user)
    {
        base.StopInteract(user);
        if (users.Count == 0 && !switching && parent != null) PutBack();
    }

    void PutBack()
    {
        if (parent == null) return;
        if (parent.Exists()) Transform.SetParent(parent, true);
        parent = null;
    }

    public override void Activate(Interactor? interactor)
    {
        switching = true;
        base.Activate(interactor);
        used = false;
        var pu = interactor.Exists() ? interactor!.GetComponent<PlayerUnit>() : null;
        if (pu == null) return;
        flight++;
        flyingTo = pu;
        arrived = false;
        CoroutineManager.Start(PickUpRoutine(pu, flight));
    }

    // The flight runs on the persistent host and outlives the object's life: a peer's copy goes back to the pool when
    // the master's destroy comes, which may be before this peer's own flight arrives, and the pool may hand the
    // object to the next pickup while the old routine would still run. The life's flight number stops that routine.
    int flight;
    PlayerUnit? flyingTo;
    bool arrived;
    Rgba flightColour;

    IEnumerator PickUpRoutine(PlayerUnit pu, int mine)
    {
        float a = 0f;
        bool could = canInteract;
        SetTextShow(false);
        SetCanInteract(false);
        var v = Visual;
        startScale = v.LocalScale;
        localOffset = v.LocalPosition;
        poseRecorded = true;
        flightColour = particleColor;
        while (a < 1f)
        {
            if (flight != mine || !this.Exists()) yield break;
            if (!pu.Exists()) { Abandon(could); yield break; }
            a += Time.DeltaTime / MathF.Max(switchDuration, 1e-5f);
            var home = Transform.Position + localOffset;
            v.Position = Vector3.Lerp(home, pu.Transform.Position + Vector3.UnitY, MathF.Min(a, 1f));
            v.LocalScale = Vector3.Lerp(startScale, Vector3.Zero, Math.Clamp(2f * a - 1f, 0f, 1f));
            if (a < 1f) yield return null;
        }
        Arrive(pu);
        if (flight != mine) yield break;                  // the grant itself ended this life
        if (consumedOnUse)
        {
            switching = false;
            used = true;
            flyingTo = null;
            PutBack();
            Destroy();
        }
        else
        {
            yield return Waiter.Wait(switchHoldDuration);
            if (flight != mine || !this.Exists()) yield break;
            if (!pu.Exists()) { Abandon(could); yield break; }
            var s = pu.Transform.Position + Vector3.UnitY;
            var home0 = Transform.Position + localOffset;
            float speed = interactRange / MathF.Max(switchDuration, 1e-5f);
            float d = MathF.Min(switchDuration, speed > 0f ? (s - home0).Length() / speed : switchDuration);
            while (a > 0f)
            {
                if (flight != mine || !this.Exists()) yield break;
                a -= Time.DeltaTime / MathF.Max(d, 1e-5f);
                var home = Transform.Position + localOffset;
                v.Position = Vector3.Lerp(home, s, MathF.Max(a, 0f));
                v.LocalScale = Vector3.Lerp(startScale, Vector3.Zero, MathF.Max(a, 0f));
                if (a > 0f) yield return null;
            }
            flyingTo = null;
            SetCanInteract(could);
            SetTextShow(true);
            switching = false;
            PutBack();
        }
        if (v.Exists())
        {
            v.LocalScale = startScale;
            v.LocalPosition = localOffset;
        }
        PickUpRoutineEnded(pu);
    }

    void Arrive(PlayerUnit pu)
    {
        arrived = true;
        PickedUp(pu);
        if (!string.IsNullOrEmpty(particle))
            ParticleHandler.MakeParticle(particle!, flightColour, 1f, pu.Transform, Vector3.Zero, pu.Transform.Forward)?.PlayOneShot();
    }

    /// <summary>The taker is gone before the item reached it: the item is put back, usable as before.</summary>
    void Abandon(bool could)
    {
        flight++;
        flyingTo = null;
        switching = false;
        PutBack();
        if (poseRecorded && visual.Exists())
        {
            visual!.LocalScale = startScale;
            visual.LocalPosition = localOffset;
        }
        SetCanInteract(could);
        SetTextShow(true);
    }

    /// <summary>
    /// The object's life ends during a flight: the activation the master decided still grants the item, at once when
    /// it had not arrived yet (the master's flight did arrive, or it would not have destroyed it), and the routine of
    /// that life stops. An object that is itself being destroyed grants nothing.
    /// </summary>
    void EndFlight(bool grant)
    {
        if (flyingTo == null) return;
        var pu = flyingTo;
        flyingTo = null;
        flight++;
        switching = false;
        if (!pu.Exists()) return;
        if (grant && !arrived) Arrive(pu);
        PickUpRoutineEnded(pu);
    }

    public override void Destroy()
    {
        if (switching) return;
        SetCanInteract(false);
        var view = GetComponent<NetworkView>();
        if (view == null || view.ViewId <= 0) MasterPooler.Instance.Destroy(GameObject);
        else if (view.IsMine) Network.Destroy(GameObject);
        PutBack();
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.Clear();
        SwitchVisible(false);
        ResetValues();
    }

    public override void DisplayIndicator()
    {
        base.DisplayIndicator();
        if (hideTextWhileNotInRange && potentialUsers.Count == 0 && IndicatorText != null) IndicatorText.Enabled = false;
    }

    public override void AddAsTarget(Interactor target)
    {
        base.AddAsTarget(target);
        if (hideTextWhileNotInRange && IndicatorText != null) IndicatorText.Enabled = true;
    }

    public override void RemoveAsTarget(Interactor target)
    {
        base.RemoveAsTarget(target);
        if (hideTextWhileNotInRange && potentialUsers.Count == 0 && IndicatorText != null) IndicatorText.Enabled = false;
    }

    protected override void OnDisabled()
    {
        UnsubscribeProxy();
        // put away (back to the pool); an object being destroyed is still active in the hierarchy here
        if (!GameObject.ActiveInHierarchy) EndFlight(grant: true);
        // only a pose the flight recorded is restored: before any flight the visual was never moved
        if (GameObject.ActiveInHierarchy || !poseRecorded || !visual.Exists()) return;
        visual!.LocalScale = startScale;
        visual.LocalPosition = localOffset;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        EndFlight(grant: false);
    }
}
