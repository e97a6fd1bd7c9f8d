using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>Timed statuses and knockback. Statuses are local: each peer sets them where its own code runs.</summary>
public abstract partial class CombatObject
{
    public const float knockbackDiminishStart = 50f;
    public const float knockbackMaximum = 80f;
    public const float diminishRatio = 0.3f;

    readonly Dictionary<string, Status> _statuses = new();
    readonly Dictionary<string, Task?> _statusTasks = new();

    public IReadOnlyDictionary<string, Status> Statuses => _statuses;

    Status[]? spareStatus;
    Status[]? singleInFlight;

    /// <summary>Sets the statuses in order; a finite status of duration 0 or a bad turn modifier ends the whole call unstored.</summary>
    public virtual void SetStatus(Status[] statuses)
    {
        if (ReferenceEquals(statuses, singleInFlight))
        {
            // our own one-entry array from the single-status call: stamped in place, no copy
            singleInFlight = null;
            Stamp(statuses);
            return;
        }
        // a caller's one-entry array goes the single way, with no copy of its own
        if (statuses.Length == 1) { SetStatus(in statuses[0]); return; }
        var stamped = new Status[statuses.Length];
        Array.Copy(statuses, stamped, statuses.Length);
        Stamp(stamped);
    }

    /// <summary>One status, as <see cref="SetStatus(Status[])"/> with one entry, without an array of its own.</summary>
    public void SetStatus(in Status status)
    {
        // a status set from inside another's handlers takes a fresh array
        var one = spareStatus ?? new Status[1];
        spareStatus = null;
        one[0] = status;
        singleInFlight = one;
        // through the virtual call, so a combatant that takes no statuses refuses this one too
        try { SetStatus(one); }
        finally
        {
            singleInFlight = null;
            one[0] = default;
            spareStatus = one;
        }
    }

    /// <summary>Stamps the caller's own copies in place, starts their timers and stores them.</summary>
    void Stamp(Status[] stamped)
    {
        for (int i = 0; i < stamped.Length; i++)
        {
            var s = stamped[i];
            if (!s.isInfinite && s.duration == 0f) return;
            if (s.angleModifierAmount < -1f)
            {
                Log.Error($"{GameObject.Name}: Invalid multiplier {s.angleModifierAmount}");
                return;
            }
            s.timeApplied = Time.Now;
            stamped[i] = s;
            if (s.isInfinite) continue;
            _statusTasks.TryGetValue(s.name, out var task);
            Task.Start(ref task, RemoveStatusAfterDelay(s.name, s.duration));
            _statusTasks[s.name] = task;
        }
        SendStatus(stamped);
    }

    public virtual void SendStatus(Status[] statuses) => RpcReceiveStatus(statuses);

    /// <summary>A plain local call, never a network message.</summary>
    public void RpcReceiveStatus(Status[] statuses)
    {
        foreach (var s in statuses) _statuses[s.name] = s;
    }

    public virtual void RemoveStatus(string name) => RpcRemoveStatus(name);

    /// <summary>A plain local call, never a network message.</summary>
    public void RpcRemoveStatus(string name) => _statuses.Remove(name);

    public IEnumerator RemoveStatusAfterDelay(string name, float delay)
    {
        yield return Wait.Seconds(delay);
        RemoveStatus(name);
    }

    public virtual bool CanShoot()
    {
        // by the value collection's own enumerator: through an interface it would be a new object at every ask
        foreach (var s in _statuses.Values)
            if (s.preventShoot) return false;
        return true;
    }

    public bool CanInteract()
    {
        foreach (var s in _statuses.Values)
        {
            if (!s.preventInteract) continue;
            // a refusal also stops this combatant's running interaction
            GetComponent<Interactor>()?.StopInteract();
            return false;
        }
        return true;
    }

    public bool CanSkill()
    {
        foreach (var s in _statuses.Values)
            if (s.preventSkill) return false;
        return true;
    }

    public virtual bool Immobile()
    {
        foreach (var s in _statuses.Values)
            if (s.immobile) return true;
        return false;
    }

    float Effective(in Status s, float modifier)
    {
        if (s.fadeSpeedChange && !s.isInfinite && s.duration != 0f)
            modifier *= 1f - (Time.Now - s.timeApplied) / s.duration;
        return modifier;
    }

    float SlowOf(bool angle)
    {
        float lowest = 0f, sum = 0f;
        foreach (var s in _statuses.Values)
        {
            float m = Effective(s, angle ? s.angleModifierAmount : s.moveModifierAmount);
            if (s.stackingMovementModifier) sum += m;
            else lowest = MathF.Min(lowest, m);
        }
        float slow = MathF.Min(lowest, MathF.Max(-maxSlowStackPercent / 100f, sum));
        return MathF.Max(MathF.Max(-1f, -maxSlowPercentage / 100f), slow) + 1f;
    }

    public float GetSlow() => SlowOf(false);
    public float GetAngleSlow() => SlowOf(true);

    public float GetBoost()
    {
        float highest = 0f, sum = 0f;
        foreach (var s in _statuses.Values)
        {
            float m = Effective(s, s.moveModifierAmount);
            if (s.stackingMovementModifier) sum += m;
            else highest = MathF.Max(highest, m);
        }
        return MathF.Max(0f, MathF.Max(highest, sum)) + 1f;
    }

    /// <summary>Turn boosts never speed turning up.</summary>
    public float GetAngleBoost() => 1f;

    /// <summary>A push: decided by the peer that controls the source, or by every peer that computes a push without one.</summary>
    public virtual void GiveKnockback(Vector3 knockback, float amount, Unit? source)
    {
        if (!source.Exists())
        {
            GetKnockedBack(knockback, amount);
            return;
        }
        float scaled = amount * source!.UnitUpgrades.knockbackMultiplier;
        if (!source.ControlledHere) return;
        if (Network.InRoom) Rpc(nameof(RpcKnockback), CallTarget.Others, knockback, scaled);
        GetKnockedBack(knockback, scaled);
    }

    [Rpc(From.Any)]
    void RpcKnockback(Vector3 knockback, float amount) => GetKnockedBack(knockback, amount);

    public virtual void GetKnockedBack(Vector3 knockback, float amount) { }

    /// <summary>Unchanged below 50; from 50 up at least 80, growing by 0.3 per unit past 150.</summary>
    public static float KnockbackDiminish(float amount) =>
        amount < knockbackDiminishStart ? amount : MathF.Max(knockbackMaximum, knockbackDiminishStart + (amount - knockbackDiminishStart) * diminishRatio);
}
