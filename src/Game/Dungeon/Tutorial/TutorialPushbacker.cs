namespace Delvers.Game;

/// <summary>
/// A trigger of the tutorial that shoves players back along its forward direction, about every
/// <see cref="hitGap"/> seconds while they stand in it; a player who cannot be targeted (dashing) passes.
/// </summary>
public sealed class TutorialPushbacker : Behaviour, IOverlapHandler
{
    public float knockbackAmount = 14f;
    public float hitGap = 0.1f;
    readonly Dictionary<PlayerUnit, float> hitTimes = new();
    readonly List<PlayerUnit> toClear = new();

    public void OnOverlapStay(Collider other)
    {
        var p = other.GameObject.GetComponent<PlayerUnit>();
        if (p == null || p.IsUntargetable() || hitTimes.ContainsKey(p)) return;
        hitTimes[p] = Time.Now;
        // without a source every peer pushes its own copy
        p.GiveKnockback(Transform.Forward, knockbackAmount, null);
    }

    protected override void OnFrame()
    {
        float now = Time.Now;
        foreach (var (unit, at) in hitTimes)
            if (now - at > hitGap) toClear.Add(unit);
        foreach (var unit in toClear) hitTimes.Remove(unit);
        toClear.Clear();
    }
}
