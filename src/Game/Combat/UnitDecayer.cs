namespace Delvers.Game;

/// <summary>Put next to a unit, makes it lose hit points at a steady pace while it is active: a hit by the unit on itself.</summary>
public sealed class UnitDecayer : Behaviour
{
    public float damage;
    public float tickGap;
    Unit? me;
    float tickTime;

    protected override void OnFirstFrame() => me = GetComponent<Unit>();

    protected override void OnFrame()
    {
        if (me == null || !me.GetActiveState() || !(tickTime < Time.Now)) return;
        tickTime = Time.Now + tickGap;
        me.Inflict(new Attack { attackType = AttackType.DoT, damage = damage, source = me, lifeSteal = 0f }, false, Array.Empty<int>());
    }
}
