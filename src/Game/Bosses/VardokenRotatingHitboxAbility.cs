using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// A sweep that spins its owner about its up axis, one way or the other at random, while the hitbox is live. The
/// bodies stream no place, so the master tells every peer the way and each peer turns the body through the active
/// phase. A ring on the ground shows the sweep's reach from the startup on.
/// </summary>
public sealed class VardokenRotatingHitboxAbility : HitboxAbility
{
    public float rotatingSpeed = 180f;
    public int dir = 1;
    /// <summary>The ground ring of the sweep's reach, shown on every peer from the startup to the recovery.</summary>
    public GameObject? warning;
    float spinLeft;

    static bool IsMasterHere => !Network.InRoom || Network.IsMasterClient;

    public override void BeginActive()
    {
        base.BeginActive();
        dir = Random.Value < 0.5f ? -1 : 1;
        if (Network.InRoom && Owner is VardokenUnit vu) vu.Rpc(nameof(VardokenUnit.RpcSpinDirection), CallTarget.Others, Owner.GetAbilityOrder(this), dir);
    }

    public override void DoWhileActive()
    {
        base.DoWhileActive();
        Turn(Time.DeltaTime);
    }

    /// <summary>Another peer: the master's way for this use; the turn runs for the active phase.</summary>
    public void SpinFrom(int way)
    {
        dir = way < 0 ? -1 : 1;
        spinLeft = baseAbilitySettings.activePhaseSettings.duration;
    }

    void Turn(float dt) => Owner.Transform.Rotate(Maths.Up, rotatingSpeed * dt * dir, Space.Self);

    protected override void OnFrame()
    {
        base.OnFrame();
        if (spinLeft <= 0f || IsMasterHere) return;
        float dt = MathF.Min(spinLeft, Time.DeltaTime);
        spinLeft -= dt;
        Turn(dt);
    }

    public override void PlayPhaseFluff(PhaseSettings ps, int phase)
    {
        base.PlayPhaseFluff(ps, phase);
        warning?.SetActive(phase < 2);
    }

    public override void StopAllFluff()
    {
        base.StopAllFluff();
        warning?.SetActive(false);
        spinLeft = 0f;
    }
}

/// <summary>Which of the final boss's abilities a body may use in the phase it is in; none while a phase changes.</summary>
public sealed class VardokenPhaseRestrictor : Restrictor
{
    public enum Phase { None = 0, PhaseOne = 1, PhaseTwo = 2 }

    public Phase currentPhase = Phase.PhaseOne;
    public readonly List<(Ability ability, Phase[] phases)> restrictions = new();
    readonly Func<Ability, Phase[], CombatObject, bool> allowed;

    public VardokenPhaseRestrictor() => allowed = (_, phases, _) => Array.IndexOf(phases, currentPhase) >= 0;

    public void SwitchPhase(Phase p) => currentPhase = p;

    public override Dictionary<Ability, List<CombatObject>> Refresh(CombatObject[] targets) => Build(restrictions, targets, allowed);
}
