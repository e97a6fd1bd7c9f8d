using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The final boss's seated body: it floats over the arena and fights first. Once its hit points fall to its phase
/// change share the master announces the change, which every peer plays once; at its death it falls out of the arena.
/// </summary>
public sealed class VardokenUnitSit : VardokenUnit
{
    public const string TemplateName = "Vardoken P1 P2";

    /// <summary>The share of its hit points, in percent, at which it changes to its second phase.</summary>
    public float phaseChangePercent = 50f;
    public float phaseChangeDuration = 8f;
    public bool phaseChanged;
    public int PhaseChanges { get; private set; }
    public bool Fallen { get; private set; }

    /// <summary>While the change plays no ability is chosen.</summary>
    public bool Changing { get; private set; }

    protected override bool UsesAbilities => Active && !isDead && !Changing;

    protected override void Bind(VardokenEventHandler handler, MessageInfo info)
    {
        if (GetComponent<VardokenFireballLineAbility>() is { } line) line.RoomCenter = (handler.centerPosition ?? handler.Transform).Position;
        handler.SetUpVardokenSit(this, (float)Math.Max(0.0, Network.Time - info.Timestamp));
        ReachTheGround(handler.Transform.Position.Y);
    }

    /// <summary>
    /// The body floats over the arena, above the height players' shots fly at: its hitbox reaches down to the
    /// arena's floor, or no shot would ever hit it.
    /// </summary>
    public void ReachTheGround(float groundY)
    {
        if (GetComponent<BoxCollider>() is not { } box) return;
        float bottom = groundY - Transform.Position.Y;
        float top = box.Center.Y + box.Size.Y * 0.5f;
        if (bottom >= box.Center.Y - box.Size.Y * 0.5f || bottom >= top) return;
        box.Size = new Vector3(box.Size.X, top - bottom, box.Size.Z);
        box.Center = new Vector3(box.Center.X, (top + bottom) * 0.5f, box.Center.Z);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!IsMasterHere || phaseChanged || isDead || !Active || MaxHitpoints <= 0f) return;
        if (hitpoints / MaxHitpoints * 100f > phaseChangePercent) return;
        phaseChanged = true;
        if (Network.InRoom) Rpc(nameof(RpcPhaseOneToTwo), CallTarget.All);
        else RpcPhaseOneToTwo();
    }

    [Rpc(From.Master)]
    public void RpcPhaseOneToTwo()
    {
        // the master sets its flag before sending; each peer plays the change once
        if (PhaseChanges > 0) return;
        phaseChanged = true;
        PhaseChanges++;
        CameraManager.ShakeCamera(phaseChangeDuration, 1f, 10, 90f, false);
        Handler?.LowerPlatform(6f);
        if (GameObject.ActiveInHierarchy) StartRoutine(ChangeRoutine());
    }

    IEnumerator ChangeRoutine()
    {
        // shielded while it changes: the change cannot be skipped by burst damage
        shielded = true;
        Changing = true;
        var phases = GetComponent<VardokenPhaseRestrictor>();
        phases?.SwitchPhase(VardokenPhaseRestrictor.Phase.None);
        yield return Waiter.Wait(phaseChangeDuration);
        shielded = false;
        Changing = false;
        phases?.SwitchPhase(VardokenPhaseRestrictor.Phase.PhaseTwo);
        // the second phase's abilities start from their own first cooldowns
        GetComponent<InitialCdRestrictor>()?.ResetInitials();
    }

    public override void Die()
    {
        if (isDead) return;
        shielded = false;
        base.Die();
    }

    /// <summary>The hand-over: the dead body sinks out of the arena.</summary>
    public void Fall()
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(FallRoutine());
        else Fallen = true;
    }

    IEnumerator FallRoutine()
    {
        var from = Transform.Position;
        for (float t = 0f; t < 1f; t += Time.DeltaTime / 2f)
        {
            Transform.Position = Vector3.Lerp(from, from - Maths.Up * 30f, t * t);
            yield return null;
        }
        model?.GameObject.SetActive(false);
        Fallen = true;
    }
}
