using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// A unit's side of interaction, on every peer. Every tenth frame it picks its best target among the interactables
/// handed to it and the usable range interactables within reach; the owner announces holding with
/// "RpcStartInteract" and releasing with "RpcStopInteract". While interacting the unit carries the status "interact".
/// </summary>
public sealed class Interactor : NetworkedBehaviour
{
    public const string InteractStatusName = "interact";

    public const int framesPerCheck = 10;

    bool isInteracting;
    Interactable? target;
    readonly List<GivenInteractable> givenTargets = new();
    bool canInteract = true;
    CombatObject? me;

    /// <summary>Roots the unit and forbids shooting and the skill for up to 4 s, until the interaction stops.</summary>
    public static Status InteractStatus => new()
    {
        name = InteractStatusName, isInfinite = false, duration = 4f, preventShoot = true, preventInteract = false,
        preventSkill = true, moveModifierAmount = -1f, angleModifierAmount = 0f, fadeSpeedChange = false,
        immobile = false, stackingMovementModifier = false, timeApplied = 0f,
    };

    public Interactable? Target => target;
    public CombatObject? Me => me ??= GetComponent<CombatObject>();
    public IReadOnlyList<GivenInteractable> GivenTargets => givenTargets;
    /// <summary>Switched off while the unit is dead.</summary>
    public bool InteractionAllowed => canInteract;

    protected override void OnCreate()
    {
        base.OnCreate();
        me = GetComponent<CombatObject>();
    }

    public bool IsInteracting() => isInteracting;

    public bool CanInteract()
    {
        if (isInteracting || !canInteract) return false;
        var co = Me;
        return co == null || co.CanInteract();
    }

    /// <summary>The owner's request to start holding its target.</summary>
    public bool StartInteract()
    {
        if (isInteracting || target == null || !target.Exists() || !IsMine) return false;
        if (target.GetComponent<NetworkView>() is { ViewId: > 0 } tv)
        {
            Rpc(nameof(RpcStartInteract), CallTarget.All, tv.ViewId);
            return true;
        }
        Log.Warning($"{target.GameObject.Name}: interactable lacks its network view component; the hold is handled here only.");
        if (Network.IsMasterClient || !Network.InRoom) Me?.SetStatus(new[] { InteractStatus });
        var first = target.GetComponent<Interactable>();
        if (first != null && first != target) SetTarget(first);
        target?.StartInteract(this, 0f);
        isInteracting = true;
        PlayStartSound();
        SetAnimation(true);
        return true;
    }

    /// <summary>The owner's request to stop holding.</summary>
    public bool StopInteract()
    {
        if (!isInteracting || !IsMine || target == null) return false;
        if (!target.Exists())
        {
            // the target went away under the hold: stop here, there is no one to tell
            RpcStopInteract(0);
            return true;
        }
        if (target.GetComponent<NetworkView>() is { ViewId: > 0 } tv)
        {
            Rpc(nameof(RpcStopInteract), CallTarget.All, tv.ViewId);
            return true;
        }
        Log.Warning($"{target.GameObject.Name}: interactable lacks its network view component; the hold is handled here only.");
        if (Network.IsMasterClient || !Network.InRoom) Me?.RemoveStatus(InteractStatusName);
        SetAnimation(false);
        if (target.GetComponent<Interactable>() == target) target.StopInteract(this);
        isInteracting = false;
        target = null;
        return true;
    }

    public void AddGivenTarget(GivenInteractable given)
    {
        if (!givenTargets.Contains(given)) givenTargets.Add(given);
    }

    public void RemoveGivenTarget(GivenInteractable given) => givenTargets.Remove(given);

    public void SetCanInteract(bool can)
    {
        if (!can)
        {
            canInteract = false;
            RemoveTarget();
        }
        else canInteract = true;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // a status that forbids interacting ends a running hold (the combatant's check stops it)
        if (isInteracting && IsMine) Me?.CanInteract();
        ChooseTarget();
    }

    /// <summary>Picks the best candidate on every tenth frame: the lowest priority value, then the nearest on the ground plane.</summary>
    public void ChooseTarget()
    {
        if (!CanInteract()) return;
        if (Time.FrameCount % framesPerCheck != 0) return;
        var here = VectorUtility.Flat(Transform.Position);
        Interactable? best = null;
        float bestDist = 0f;
        for (int i = 0; i < givenTargets.Count; i++)
            Consider(givenTargets[i], here, ref best, ref bestDist);
        var manager = InteractionManager.Instance;
        if (manager != null)
        {
            var list = manager.GetActiveInteractables();
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.Exists() || !r.GameObject.ActiveInHierarchy || !r.CanInteract() || r.IsExcluded(this)) continue;
                float d = (VectorUtility.Flat(r.Transform.Position) - here).LengthSquared();
                if (d > r.InteractionSquareRange()) continue;
                Consider(r, here, ref best, ref bestDist);
            }
        }
        SetTarget(best);
    }

    static void Consider(Interactable c, System.Numerics.Vector3 here, ref Interactable? best, ref float bestDist)
    {
        if (!c.Exists()) return;
        float d = (VectorUtility.Flat(c.Transform.Position) - here).LengthSquared();
        if (best == null || c.GetPriority() < best.GetPriority() || (c.GetPriority() == best.GetPriority() && d < bestDist))
        {
            best = c;
            bestDist = d;
        }
    }

    public void SetTarget(Interactable? newTarget)
    {
        if (newTarget == target) return;
        if (target != null) RemoveTarget();
        target = newTarget;
        if (target.Exists() && ((target!.GameObject.ActiveInHierarchy && target.CanInteract()) || !IsMine))
            target.AddAsTarget(this);
        else target = null;
    }

    void RemoveTarget()
    {
        if (isInteracting) StopInteract();
        if (target.Exists()) target!.RemoveAsTarget(this);
    }

    /// <summary>An activation let this interactor go: no longer holding, no target.</summary>
    internal void ReleaseFrom(Interactable it)
    {
        isInteracting = false;
        if (target == it) target = null;
    }

    [Rpc(From.Owner)]
    public void RpcStartInteract(int viewID, MessageInfo info)
    {
        var it = Network.GetView(viewID)?.GetComponent<Interactable>();
        if (!it.Exists()) return;
        Me?.SetStatus(new[] { InteractStatus });
        if (it != target) SetTarget(it);
        // back-dated by the transit time from the server's stamp, so the earliest holder is the same on every peer
        double extra = Network.InRoom ? Network.Time - info.Timestamp : 0.0;
        target?.StartInteract(this, (float)Math.Max(0.0, extra));
        isInteracting = true;
        SetAnimation(true);
        var body = GetComponent<PhysicsBody>();
        if (body != null) body.Velocity = System.Numerics.Vector3.Zero;
        PlayStartSound();
    }

    [Rpc(From.Owner)]
    public void RpcStopInteract(int viewID)
    {
        SetAnimation(false);
        Me?.RemoveStatus(InteractStatusName);
        isInteracting = false;
        if (target.Exists()) target!.StopInteract(this);
        target = null;
    }

    void SetAnimation(bool on)
    {
        if (Me is not PlayerUnit) return;
        var anim = GetComponentInChildren<AnimationController>(true);
        if (anim == null) return;
        if (on)
        {
            anim.SetBool(target is RessInteract ? "Resurrection" : "Interact", true);
            return;
        }
        anim.SetTrigger("StopInteract");
        anim.SetBool("Resurrection", false);
        anim.SetBool("Interact", false);
    }

    void PlayStartSound()
    {
        var cm = CombatManager.GetManager();
        if (cm != null) SoundManager.Play(this, cm.startInteractSound, Transform.Position);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!target.Exists()) return;
        target!.StopInteract(this);
        target.RemoveAsTarget(this);
    }
}
