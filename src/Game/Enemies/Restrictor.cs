using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// Limits the targets each of an enemy's abilities may be used on. The enemy intersects each named ability's
/// candidates with what <see cref="Refresh"/> allows; abilities a restrictor does not name are not limited by it.
/// </summary>
public abstract class Restrictor : Behaviour
{
    protected readonly Dictionary<Ability, List<CombatObject>> validAbilityTargets = new();

    public abstract Dictionary<Ability, List<CombatObject>> Refresh(CombatObject[] targets);

    readonly Dictionary<Ability, List<CombatObject>> lists = new();

    /// <summary>The ability's own list, emptied: the lists are kept from refresh to refresh.</summary>
    protected List<CombatObject> Fresh(Ability a)
    {
        if (!lists.TryGetValue(a, out var l)) lists[a] = l = new List<CombatObject>();
        l.Clear();
        return l;
    }

    protected void MakeAbilityTargetValid(Ability ability, CombatObject target)
    {
        var list = validAbilityTargets[ability];
        if (!list.Contains(target)) list.Add(target);
    }

    /// <summary>The common shape: a list per named ability, holding each target that passes.</summary>
    protected Dictionary<Ability, List<CombatObject>> Build<T>(List<(Ability ability, T setting)> restrictions, CombatObject[] targets, Func<Ability, T, CombatObject, bool> valid)
    {
        validAbilityTargets.Clear();
        foreach (var (a, s) in restrictions)
        {
            if (!a.Exists()) continue;
            validAbilityTargets[a] = Fresh(a);
            foreach (var t in targets)
                if (t != null && valid(a, s, t)) MakeAbilityTargetValid(a, t);
        }
        return validAbilityTargets;
    }
}

/// <summary>Allows a target strictly between the ability's minimum and maximum distance.</summary>
public sealed class RangeRestrictor : Restrictor
{
    public readonly List<(Ability ability, Range range)> restrictions = new();
    // made once: a lambda reading the restrictor would be a new delegate at every choice
    readonly Func<Ability, Range, CombatObject, bool> inRange;

    public RangeRestrictor() => inRange = InRange;

    bool InRange(Ability _, Range r, CombatObject t)
    {
        float d = Vector3.Distance(Transform.Position, t.Transform.Position);
        return r.min < d && d < r.max;
    }

    public override Dictionary<Ability, List<CombatObject>> Refresh(CombatObject[] targets) => Build(restrictions, targets, inRange);
}

/// <summary>Allows an ability while the enemy's own health fraction lies within its range, both ends included.</summary>
public sealed class HealthRestrictor : Restrictor
{
    public readonly List<(Ability ability, Range range)> restrictions = new();

    readonly Func<Ability, Range, CombatObject, bool> inRange;
    float fraction;     // the enemy's health fraction during a refresh

    public HealthRestrictor() => inRange = (_, r, _) => r.min <= fraction && fraction <= r.max;

    public override Dictionary<Ability, List<CombatObject>> Refresh(CombatObject[] targets)
    {
        var me = GetComponent<CombatObject>();
        fraction = me != null && me.MaxHitpoints > 0f ? me.GetHitpoints() / me.MaxHitpoints : 0f;
        return Build(restrictions, targets, inRange);
    }
}

/// <summary>Holds each ability back for a drawn time after the enemy is enabled.</summary>
public sealed class InitialCdRestrictor : Restrictor
{
    public readonly List<(Ability ability, Range range)> restrictions = new();
    readonly Dictionary<Ability, float> actualRestrictions = new();

    protected override void OnEnabled() => ResetInitials();

    public void ResetInitials()
    {
        actualRestrictions.Clear();
        foreach (var (a, r) in restrictions) actualRestrictions[a] = Time.Now + r.GetRandomFloat();
    }

    public float ReleaseTime(Ability a) => actualRestrictions.TryGetValue(a, out float t) ? t : float.NegativeInfinity;

    public override Dictionary<Ability, List<CombatObject>> Refresh(CombatObject[] targets)
    {
        validAbilityTargets.Clear();
        foreach (var (a, release) in actualRestrictions)
        {
            var list = validAbilityTargets[a] = Fresh(a);
            if (Time.Now >= release)
                foreach (var t in targets)
                    if (t != null && !list.Contains(t)) list.Add(t);
        }
        return validAbilityTargets;
    }
}

/// <summary>
/// Allows a target when a box swept from its end back to the enemy meets no level geometry. Refreshed at most five
/// times a second of fixed time; in between the last answer stands.
/// </summary>
public sealed class LosRestrictor : Restrictor
{
    public struct LosParameters
    {
        public float width;
        public float maxRange;
    }

    public const float REFRESH_INTERVAL = 0.2f;
    public readonly List<(Ability ability, LosParameters los)> restrictions = new();
    public bool unitBarrierBlocks;
    float lastRefreshTime = float.NegativeInfinity;
    bool refreshed;
    readonly Func<Ability, LosParameters, CombatObject, bool> seen;
    Vector3 from;       // the enemy's position and the blocking layers during a refresh
    int blockMask;

    public LosRestrictor() => seen = (_, los, t) => Clear(from, t.Transform.Position, los, blockMask);

    protected override void OnFirstFrame() => lastRefreshTime = Time.FixedTime - REFRESH_INTERVAL - 1f;

    public override Dictionary<Ability, List<CombatObject>> Refresh(CombatObject[] targets)
    {
        if (refreshed && Time.FixedTime - lastRefreshTime < REFRESH_INTERVAL) return validAbilityTargets;
        lastRefreshTime = Time.FixedTime;
        refreshed = true;
        blockMask = Layers.Mask(unitBarrierBlocks ? LevelAndBarrier : LevelOnly);
        from = Transform.Position;
        return Build(restrictions, targets, seen);
    }

    static readonly string[] LevelOnly = { "Level" }, LevelAndBarrier = { "Level", "UnitBarrier" };
    static readonly List<Collider> overlapScratch = new();

    public static bool Clear(Vector3 p, Vector3 t, LosParameters los, int mask)
    {
        float d = MathF.Min(VectorUtility.Flat(t - p).Length(), los.maxRange);
        var start = VectorUtility.Flat(p) + Vector3.UnitY * ConstantHolder.projectileHeight;
        var flat = VectorUtility.Flat(t - p);
        var dir = flat.LengthSquared() > 0f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var half = new Vector3(los.width / 2f, 1.5f, 0.25f);
        var centre = start + dir * (d - 0.25f);
        var look = Maths.LookRotation(-dir);
        bool blocked = Physics.OverlapBox(centre, half, look, overlapScratch, mask) > 0;
        overlapScratch.Clear();
        if (blocked) return false;
        return !Physics.BoxCast(centre, half, -dir, out _, look, MathF.Max(0f, d - 0.5f), mask);
    }
}
