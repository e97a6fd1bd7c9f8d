using Delvers.Net;

namespace Delvers.Game;

/// <summary>A breakable prop; projectiles and bursts find it on a touched collider or its parents by its id.</summary>
public sealed class DestructibleProp : Behaviour
{
    public int id;
    public float hitpoints = 10f;
    public bool broken;

    public int Id => id;

    protected override void OnFirstFrame() => DestructiblePropManager.GetManager()?.Register(this);

    public void TakeDamage(float damage)
    {
        if (broken) return;
        hitpoints -= damage;
        if (hitpoints <= 0f) broken = true;
    }
}

/// <summary>
/// The dungeon scene's manager of breakable props: damage by prop id reaches every peer, and the environment unit
/// stands as the source of the props' area effects.
/// </summary>
public sealed class DestructiblePropManager : NetworkedBehaviour, IManager
{
    static DestructiblePropManager? instance;
    readonly Dictionary<int, DestructibleProp> props = new();
    EnvironmentUnit? enviroUnit;

    public static DestructiblePropManager? GetManager() => instance.Exists() ? instance : null;

    public EnvironmentUnit? EnviroUnit => enviroUnit;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void Initialize() { }

    public void SetEnviroUnit(EnvironmentUnit eu) => enviroUnit = eu;

    public void Register(DestructibleProp prop) => props[prop.Id] = prop;

    /// <summary>Nothing for an unknown or broken prop; otherwise every peer applies the damage.</summary>
    public void DamageProp(int id, float damage)
    {
        if (!props.TryGetValue(id, out var p) || !p.Exists() || p.broken) return;
        Rpc(nameof(RpcDamageProp), CallTarget.All, id, damage);
    }

    [Rpc(From.Any)]
    void RpcDamageProp(int id, float damage)
    {
        if (props.TryGetValue(id, out var p) && p.Exists()) p.TakeDamage(damage);
    }
}
