namespace Delvers.Game;

/// <summary>An enemy that keeps to the range of its abilities instead of walking into melee.</summary>
public class TargetRangeMover : EnemyUnit
{
    public float targetRangePenetration => Kind.targetRangePenetration;
    RangeRestrictor? rangeRestrictor;
    bool lookedUp;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (navMeshAgent != null) navMeshAgent.StoppingDistance = GetTargetRange();
    }

    public override void Move()
    {
        float stop = restrictedAbilities.Count >= abilities.Count ? minimumStoppingDistance : GetTargetRange();
        if (navMeshAgent != null) navMeshAgent.StoppingDistance = stop;
        base.Move();
    }

    /// <summary>The stopping distance for the current target, as the agent would be given it; the collision distance overrides the agent after a retarget.</summary>
    public float GetTargetRange()
    {
        if (Charge > 0f) return 0f;
        if (!lookedUp) { rangeRestrictor = GetComponent<RangeRestrictor>(); lookedUp = true; }
        if (rangeRestrictor == null) return minimumStoppingDistance;
        float r = minimumStoppingDistance;
        foreach (var (a, range) in rangeRestrictor.restrictions)
            if (a.Exists() && a.Fitness != 0) r = MathF.Max(r, range.max);
        return MathF.Max(minimumStoppingDistance, r - targetRangePenetration);
    }

    public override void TargetClosestPlayer(PlayerUnit[] players)
    {
        base.TargetClosestPlayer(players);
        // the retarget wrote the collision distance; a range mover holds back to its range instead
        if (navMeshAgent != null && restrictedAbilities.Count < abilities.Count) navMeshAgent.StoppingDistance = GetTargetRange();
    }
}
