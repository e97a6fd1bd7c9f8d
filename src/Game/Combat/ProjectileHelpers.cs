using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The hit rules the children of one split share: not hitting the parent's target again, and, when asked, each
/// combatant hit by one child only. Gone once as many children as directions have ended.
/// </summary>
public sealed class ProjectileSplitter : Behaviour, IProjectileSplitter
{
    public const string ObjectName = "Projectile Splitter";
    int maxCount;
    int deadProjectiles;
    bool sameRestriction;
    readonly HashSet<CombatObject> inflicted = new();

    public bool Alive => this.Exists();
    public int DeadProjectiles => deadProjectiles;

    /// <summary>The splitter of a split, made before its children.</summary>
    public static ProjectileSplitter Make(ProjectileSettings.SplitSettings ss, CombatObject? parentHit)
    {
        var s = new GameObject(ObjectName).AddComponent<ProjectileSplitter>();
        s.maxCount = ss.splitAmount;
        s.sameRestriction = ss.splitsHitSameTargetOnce;
        if (ss.splitsMissParentsHit && parentHit != null) s.inflicted.Add(parentHit);
        return s;
    }

    public bool CheckHit(CombatObject co)
    {
        if (inflicted.Contains(co)) return false;
        if (sameRestriction) inflicted.Add(co);
        return true;
    }

    public void AddDead()
    {
        deadProjectiles++;
        if (deadProjectiles == maxCount) GameObject.Destroy(GameObject);
    }
}

/// <summary>A collider that cancels every projectile of another team that touches it.</summary>
public sealed class ProjectileNullifier : Behaviour
{
    int team = (int)Teams.Environment;
    bool teamTaken;

    public int Team { get => team; set { team = value; teamTaken = true; } }

    protected override void OnFirstFrame()
    {
        if (teamTaken) return;
        team = GetComponentInParent<CombatObject>() is { } c ? c.Team : (int)Teams.Environment;
    }

    /// <summary>The team of the nullifier on the object, or none.</summary>
    public static int? TeamOf(GameObject go) => go.GetComponent<ProjectileNullifier>() is { } n ? n.Team : null;
}

/// <summary>
/// Sits on a projectile template: when a projectile of one type meets one of the other, both are cancelled; the
/// type-A side shows and sounds it.
/// </summary>
public sealed class ProjectileNegator : Behaviour, IOverlapHandler
{
    public float graceTimer;
    public Sounds negationSound = (Sounds)(-1);
    public string? negationParticle;
    public bool typeA;
    bool used;
    SphereCollider? coll;
    float startTime;
    Projectile? proj;

    public bool Used { get => used; set => used = value; }
    public bool CanHit() => startTime + graceTimer < Time.Now;

    protected override void OnEnabled()
    {
        used = false;
        startTime = Time.Now;
        coll ??= GetComponent<SphereCollider>();
        proj ??= GetComponentInParent<Projectile>();
    }

    public void OnOverlapBegin(Collider other) { }
    public void OnOverlapEnd(Collider other) { }

    public void OnOverlapStay(Collider other)
    {
        if (!CanHit()) return;
        var n = other.GameObject.GetComponent<ProjectileNegator>();
        if (n == null || !n.CanHit() || n.typeA == typeA || n.used || proj == null) return;
        proj.ForceDestroy();
        n.used = true;
        if (!typeA) return;
        var mid = (Transform.Position + n.Transform.Position) / 2f;
        if (!string.IsNullOrEmpty(negationParticle))
            ParticleHandler.MakeParticle(negationParticle, new Rgba(1f, 0f, 0f, 1f), proj.Transform.LocalScale.Z, null, mid, Transform.Forward)?.PlayOneShot();
        if (CameraManager.GetManager()?.TargetInView(Transform) == true) SoundManager.Play(this, negationSound, Transform.Position);
    }
}
