using System.Numerics;

namespace Delvers.Game;

/// <summary>A stationary enemy that grows out of a portal, turns toward its target and shrinks away when it dies.</summary>
public class PortalUnit : EnemyUnit
{
    public Transform? portalVisual;
    Vector3 targetScale = Vector3.One;
    float lerp;

    public float Growth => lerp;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (portalVisual == null) return;
        targetScale = portalVisual.LocalScale;
        portalVisual.LocalScale = new Vector3(0.001f);
    }

    /// <summary>Bosses' portals are not strengthened by the enemy side's upgrades.</summary>
    public override UpgradeManager.UnitUpgrades UnitUpgrades => localUnitUpgrades;

    public override void Move()
    {
        if (target == null) return;
        Look(VectorUtility.Flat(target.Transform.Position - Transform.Position));
    }

    public void GiveTarget(CombatObject t) => target = t;

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (!isDead) lerp = MathF.Min(1f, lerp + 2f * Time.DeltaTime);
        else if (lerp > 0f) lerp -= 2f * Time.DeltaTime;
        else
        {
            GameObject.SetActive(false);
            return;
        }
        if (portalVisual != null) portalVisual.LocalScale = Maths.Lerp(new Vector3(0.001f), targetScale, lerp);
    }
}
