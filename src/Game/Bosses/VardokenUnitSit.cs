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

    /// <summary>The second phase's arc about the arena's centre: its distance, half its swing in degrees, and the
    /// seconds a radian of its clock takes.</summary>
    public float floatRadius = 5f, floatAngle = 30f, floatFullAngleDuration = 1.5f;
    /// <summary>Seconds the glide to the arc's middle takes; it ends with the change.</summary>
    public const float GlideDuration = 3f;
    /// <summary>The arc's straight ahead from the centre: the room's forward, where the body floats at first.</summary>
    Vector3 floatForward = Maths.Forward;
    float floatHeight, floatTimer;
    /// <summary>On the arc, swaying while no ability runs.</summary>
    public bool Floating { get; private set; }

    // once the change is due no new ability starts, so the change cannot be put off by one ability after another
    protected override bool UsesAbilities => Active && !isDead && !Changing && !ChangeDue;

    bool ChangeDue => !phaseChanged && MaxHitpoints > 0f && hitpoints / MaxHitpoints * 100f <= phaseChangePercent;

    protected override void Bind(VardokenEventHandler handler, MessageInfo info)
    {
        if (GetComponent<VardokenFireballLineAbility>() is { } line) line.RoomCenter = (handler.centerPosition ?? handler.Transform).Position;
        handler.SetUpVardokenSit(this, (float)Math.Max(0.0, Network.Time - info.Timestamp));
        ReachTheGround(handler.Transform.Position.Y);
        var ahead = VectorUtility.Flat(Transform.Position - CenterPosition);
        floatForward = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : VectorUtility.Flat(handler.Transform.Forward);
        // the body keeps the height it floats at over the arena's floor
        floatHeight = Transform.Position.Y - CenterPosition.Y;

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
        if (Floating && !isDead && currentAbility == null) Sway(Time.DeltaTime);
        if (!IsMasterHere || isDead || !Active || !ChangeDue) return;
        // a running ability plays out first: the change starts on the first frame without one
        if (currentAbility != null) return;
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
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(ChangeRoutine());
            StartRoutine(GlideRoutine());
        }
    }

    /// <summary>The arc's point at the sway clock <paramref name="clock"/>, facing the centre.</summary>
    public (Vector3 position, Quaternion rotation) ArcPoint(float clock)
    {
        var dir = Vector3.Transform(floatForward, Maths.AngleAxis(MathF.Sin(clock) * floatAngle, Maths.Up));
        var at = CenterPosition + dir * floatRadius + Maths.Up * floatHeight;
        return (at, Maths.LookRotation(-dir, Maths.Up));
    }

    void Sway(float dt)
    {
        if (floatFullAngleDuration > 0f) floatTimer += dt / floatFullAngleDuration;
        var (at, facing) = ArcPoint(floatTimer);
        Transform.Position = at;
        Transform.Rotation = facing;
    }

    /// <summary>Every peer glides the body to the arc's middle over the change's last seconds, then it sways there.</summary>
    IEnumerator GlideRoutine()
    {
        yield return Waiter.Wait(MathF.Max(0f, phaseChangeDuration - GlideDuration));
        if (isDead) yield break;
        var from = Transform.Position;
        var fromRotation = Transform.Rotation;
        var (to, facing) = ArcPoint(0f);
        for (float t = 0f; t < 1f && !isDead;)
        {
            t = MathF.Min(1f, t + Time.DeltaTime / GlideDuration);
            Transform.Position = Vector3.Lerp(from, to, t);
            Transform.Rotation = Quaternion.Slerp(fromRotation, facing, t);
            yield return null;
        }
        floatTimer = 0f;
        Floating = !isDead;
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
        Floating = false;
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
