using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The revive point of a downed player unit: a room object carrying the unit's view id. It rides on the unit,
/// becomes usable a second after it is made, and when the master decides a hold is complete every peer revives
/// the unit with the highest hit points among the holders (or a fixed share of its maximum).
/// </summary>
public sealed class RessInteract : RangeInteractable
{
    public PlayerUnit? target;
    public bool usePercentage;
    public float hpPercent = 50f;

    public PlayerUnit? Target => target;

    public RessInteract()
    {
        holdAmount = 2f;
        priority = 40;
        tooltipText = "Revive";
    }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (ParkIfEarly(GameObject, info)) return;
        base.OnNetworkInstantiate(info);
        ResetValues();
        var data = InstantiationData;
        if (data is not { Length: > 0 } || data[0] is not int viewId)
        {
            Log.Warning($"{GameObject.Name}: revive point creation data must hold the downed unit's view id.");
            return;
        }
        RpcGiveTarget(viewId);
    }

    /// <summary>Binds the point to the unit of that view id; a local operation.</summary>
    public void RpcGiveTarget(int viewID)
    {
        var pu = Network.GetView(viewID)?.GetComponent<PlayerUnit>();
        if (!pu.Exists()) return;
        target = pu;
        Transform.SetParent(pu!.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        // active first: the delayed usability runs as a routine on this object
        GameObject.SetActive(true);
        SetCanInteract(false);
        SetCanInteract(true, 1f);
        pu.SetResser(this);
    }

    public override void Destroy()
    {
        SetCanInteract(false);
        base.Destroy();
    }

    public override void Activate(Interactor? interactor)
    {
        float hp = 0f;
        foreach (var u in users)
            if (u.Key.Exists() && u.Key.Me is { } co) hp = MathF.Max(hp, co.GetHitpoints());
        // A holder's stop can reach this peer before the master's activation: the winner still counts.
        if (interactor.Exists() && interactor!.Me is { } w) hp = MathF.Max(hp, w.GetHitpoints());
        base.Activate(interactor);
        if (usePercentage && target.Exists()) hp = target!.MaxHitpoints * hpPercent / 100f;
        // never back on its feet with no hit points (the winner left and no holder is known here)
        hp = MathF.Max(hp, 1f);
        if (target.Exists()) target!.Resurrect(hp);
    }
}
