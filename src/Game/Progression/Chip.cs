using System.Collections;
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// A coin chip: a local pooled droppable on every peer. Once launched its trigger grows until a player's unit comes
/// within it; the chip then homes on that player, speeding up, and adds experience when it arrives.
/// </summary>
public sealed class Chip : Droppable
{
    public const float followIncrease = 7f;
    public const float MaxTriggerRadius = 15f;

    public bool flyToPlayer;
    public SphereCollider? trigger;
    public float waitTime = 0.25f;
    public float triggerRadius;
    public float followSpeed = 8f;
    float startFollowSpeed;

    protected override void OnCreate()
    {
        trigger = GetComponent<SphereCollider>();
        triggerRadius = trigger?.Radius ?? 0.5f;
        startFollowSpeed = followSpeed;
        base.OnCreate();
    }

    protected override void OnEnabled()
    {
        followSpeed = startFollowSpeed;
        if (trigger != null) trigger.Radius = triggerRadius;
        Deactivate();
    }

    protected override void OnDisabled()
    {
        if (trigger != null) trigger.Enabled = false;
    }

    public override void Activate()
    {
        base.Activate();
        if (trigger == null) return;
        trigger.Radius = triggerRadius;
        trigger.Enabled = true;
        StartRoutine(GrowTrigger());
    }

    IEnumerator GrowTrigger()
    {
        yield return Waiter.Wait(waitTime);
        if (trigger == null) yield break;
        // on again: a unit already inside is met anew
        trigger.Enabled = false;
        trigger.Enabled = true;
        while (trigger.Radius < MaxTriggerRadius)
        {
            yield return Waiter.Wait(0.5f);
            trigger.Radius += 1.5f;
        }
    }

    protected override void OnFrame()
    {
        if (target != null && target.Exists() && myBounces < minBounces && active) MoveTowardsTarget();
        else base.OnFrame();
    }

    public override void DropSound()
    {
        if (Random.Range(0, 3) == 2) base.DropSound();
    }

    public override void AcquireTarget(Transform t)
    {
        base.AcquireTarget(t);
        // it leaves its room so that the room's teardown does not take a chip on its way
        if (Transform.Parent != null) Transform.SetParent(null, true);
    }

    void MoveTowardsTarget()
    {
        float dt = Time.DeltaTime;
        followSpeed += followIncrease * dt;
        var goal = target!.Position + Vector3.UnitY;
        Transform.Position = Maths.MoveTowards(Transform.Position, goal, followSpeed * dt);
        if (Vector3.Distance(Transform.Position, goal) < 0.2f && target.GetComponent<PlayerUnit>() is { } pu) PickUp(pu);
    }

    /// <summary>With <see cref="flyToPlayer"/> the chip claims a living player by itself.</summary>
    public override void FinishBouncing()
    {
        if (!flyToPlayer) return;
        PlayerUnit? far = null;
        float best = -1f;
        foreach (var pu in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (!pu.Exists()) continue;
            float d = Vector3.DistanceSquared(pu.Transform.Position, Transform.Position);
            if (d >= best) { best = d; far = pu; }
        }
        if (far != null && !far.IsDead) AcquireTarget(far.Transform);
    }

    public override void PickUp(PlayerUnit pu)
    {
        LootManager.GetManager()?.AddCoin();
        GameWorld.Current.ChipTaken();
        base.PickUp(pu);
        VibrationManager.Vibrate(pu, 0.2f, 0.2f, 0.05f);
    }

    public override void OnReturnToPool()
    {
        if (trigger != null)
        {
            trigger.Radius = 0f;
            trigger.Enabled = false;
        }
        base.OnReturnToPool();
    }
}
