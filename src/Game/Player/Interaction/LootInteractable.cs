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
        if (pu != null) CoroutineManager.Start(PickUpRoutine(pu));
    }

    IEnumerator PickUpRoutine(PlayerUnit pu)
    {
        float a = 0f;
        bool could = canInteract;
        SetTextShow(false);
        SetCanInteract(false);
        var v = Visual;
        startScale = v.LocalScale;
        localOffset = v.LocalPosition;
        poseRecorded = true;
        var c = particleColor;
        while (a < 1f)
        {
            if (!this.Exists() || !pu.Exists()) yield break;
            a += Time.DeltaTime / MathF.Max(switchDuration, 1e-5f);
            var home = Transform.Position + localOffset;
            v.Position = Vector3.Lerp(home, pu.Transform.Position + Vector3.UnitY, MathF.Min(a, 1f));
            v.LocalScale = Vector3.Lerp(startScale, Vector3.Zero, Math.Clamp(2f * a - 1f, 0f, 1f));
            if (a < 1f) yield return null;
        }
        PickedUp(pu);
        if (!string.IsNullOrEmpty(particle))
            ParticleHandler.MakeParticle(particle!, c, 1f, pu.Transform, Vector3.Zero, pu.Transform.Forward)?.PlayOneShot();
        if (consumedOnUse)
        {
            switching = false;
            used = true;
            PutBack();
            Destroy();
        }
        else
        {
            yield return Waiter.Wait(switchHoldDuration);
            if (!this.Exists() || !pu.Exists()) yield break;
            var s = pu.Transform.Position + Vector3.UnitY;
            var home0 = Transform.Position + localOffset;
            float speed = interactRange / MathF.Max(switchDuration, 1e-5f);
            float d = MathF.Min(switchDuration, speed > 0f ? (s - home0).Length() / speed : switchDuration);
            while (a > 0f)
            {
                if (!this.Exists()) yield break;
                a -= Time.DeltaTime / MathF.Max(d, 1e-5f);
                var home = Transform.Position + localOffset;
                v.Position = Vector3.Lerp(home, s, MathF.Max(a, 0f));
                v.LocalScale = Vector3.Lerp(startScale, Vector3.Zero, MathF.Max(a, 0f));
                if (a > 0f) yield return null;
            }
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
        // only a pose the flight recorded is restored: before any flight the visual was never moved
        if (GameObject.ActiveInHierarchy || !poseRecorded || !visual.Exists()) return;
        visual!.LocalScale = startScale;
        visual.LocalPosition = localOffset;
    }
}
