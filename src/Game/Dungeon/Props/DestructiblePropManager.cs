using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The dungeon scene's manager of breakable props. Every peer furnishes the rooms with the same seeded draws, so props
/// get the same ids everywhere; the hit points are kept here, one row per id, and change only through the master's
/// "RpcDamageProp", which every peer applies alike. The environment unit stands as the source of break area effects.
/// </summary>
public sealed class DestructiblePropManager : NetworkedBehaviour, IManager
{
    /// <summary>One prop's row: its hit points and whether it has broken on this peer.</summary>
    public sealed class DestructiblePropHolder
    {
        public DestructibleProp prop;
        public float propHitpoints;
        public bool broken;

        public DestructiblePropHolder(DestructibleProp prop, float hitpoints)
        {
            this.prop = prop;
            propHitpoints = hitpoints;
        }

        public float PropHitpoints { get => propHitpoints; set => propHitpoints = value; }
        public bool Broken { get => broken; set => broken = value; }
    }

    public const string minesProps = "Mines Destructible Props";
    public const string labProps = "Lab Destructible Props";
    public const string palaceProps = "Palace Destructible Props";
    /// <summary>Milliseconds a room's furnishing may take before it waits a frame.</summary>
    public const float FurnishingBudgetMs = 50f;

    static DestructiblePropManager? dpm;
    /// <summary>Rows by prop id; ids run from 0 in the order the floor's props were made.</summary>
    public readonly Dictionary<int, DestructiblePropHolder> destructibleProps = new();
    DestructiblePropSet? currentSet;
    int seed;
    bool spawnedEnviroUnit;
    EnvironmentUnit? eu;

    public static DestructiblePropManager? GetManager() => dpm.Exists() ? dpm : null;

    public EnvironmentUnit? EnviroUnit => eu;
    public EnvironmentUnit? GetEnviroUnit() => eu;
    public int Seed => seed;

    protected override void OnCreate() => dpm = this;

    protected override void OnDestroyed()
    {
        if (dpm == this) dpm = null;
    }

    public void Initialize() { }

    /// <summary>The last unit to register is the source of break area effects.</summary>
    public void SetEnviroUnit(EnvironmentUnit unit) => eu = unit;

    public static string SetNameOf(Theme theme) => theme switch
    {
        Theme.Palace => palaceProps,
        Theme.Lab => labProps,
        Theme.Mines => minesProps,
        _ => "",
    };

    /// <summary>
    /// Furnishes one room: every room of a floor starts again from the same seed, so rooms whose spawners ask alike get
    /// the same props. Without the theme's set the room keeps its spawners and gets no props.
    /// </summary>
    public IEnumerator SpawnDestructibleProps(Theme theme, int seed, IReadOnlyList<DestructiblePropSpawner> spawners, float stopWatchTime)
    {
        string name = SetNameOf(theme);
        this.seed = seed;
        currentSet = null;
        if (name.Length == 0) yield break;
        var load = Resources.LoadAsync<DestructiblePropSet>(name);
        while (!load.IsDone) yield return null;
        currentSet = load.Asset as DestructiblePropSet;
        if (currentSet == null) yield break;
        var watch = Stopwatch.StartNew();
        foreach (var spawner in spawners)
        {
            if (!spawner.Exists()) continue;
            spawner.Spawn();
            // a recorded run builds its floors without the wall-clock budget, so it repeats under any load
            if (GameWorld.Current.SliceBuildsByWallClock && watch.Elapsed.TotalMilliseconds > stopWatchTime)
            {
                watch.Restart();
                yield return null;
            }
        }
    }

    /// <summary>
    /// Fills one spawner: its parent's first prop gives the template, otherwise a seeded draw from the current set
    /// (only a draw advances the seed). The spawner goes either way.
    /// </summary>
    public void SpawnProp(PropSize size, PropBreakStyle breakStyle, PropBreakEvent breakEvent, bool randomBreakStyle, bool randomBreakEvent, Transform spawner)
    {
        if (currentSet == null) return;
        var parent = spawner.Parent;
        string? template = null;
        if (parent != null)
            foreach (var p in parent.GetComponentsInChildren<DestructibleProp>())
                if (!string.IsNullOrEmpty(p.myPrefab)) { template = p.myPrefab; break; }
        if (template == null)
        {
            template = currentSet.GetRandomContent(seed, size, breakStyle, breakEvent, randomBreakStyle, randomBreakEvent);
            seed++;
        }
        if (template != null)
        {
            var at = spawner.Position;
            at.Y = 0f;
            var made = Templates.Instantiate(template, at, spawner.Rotation, parent);
            if (made?.GetComponent<DestructibleProp>() is { } prop)
            {
                prop.myPrefab = template;
                if (prop.breakEvent == PropBreakEvent.Positional && !spawnedEnviroUnit && Network.IsMasterClient)
                {
                    spawnedEnviroUnit = true;
                    // a room object, so the unit outlives the master that made it
                    Network.InstantiateForRoom(EnvironmentUnit.TemplateName, Vector3.Zero, Quaternion.Identity);
                }
                AddProp(prop);
            }
            else if (made != null)
            {
                Log.Error($"Prop template \"{template}\" has no breakable prop; it is left out.");
                Destroy(made);
            }
        }
        Destroy(spawner.GameObject);
    }

    /// <summary>Gives the prop the next id and a row at its full hit points; one made without hit points is broken at once.</summary>
    public int AddProp(DestructibleProp prop)
    {
        int id = destructibleProps.Count;
        prop.id = id;
        var row = new DestructiblePropHolder(prop, prop.maxHitpoints);
        destructibleProps[id] = row;
        if (row.propHitpoints <= 0f)
        {
            row.broken = true;
            row.propHitpoints = 0f;
            prop.HandleBrake(true);
        }
        return id;
    }

    /// <summary>
    /// A hit this peer decided on: nothing for an unknown or broken prop, otherwise the master sends the damage to every
    /// peer; another peer reports it to the master, who sends it on.
    /// </summary>
    public void DamageProp(int id, float damage)
    {
        if (!destructibleProps.TryGetValue(id, out var row) || row.broken) return;
        if (!Network.InRoom) RpcDamageProp(id, damage);
        else if (Network.IsMasterClient) Rpc(nameof(RpcDamageProp), CallTarget.All, id, damage);
        else Rpc(nameof(RpcReportPropDamage), CallTarget.MasterClient, id, damage);
    }

    [Rpc(From.Any)]
    void RpcReportPropDamage(int id, float damage)
    {
        if (!Network.IsMasterClient) return;
        if (!float.IsFinite(damage))
        {
            Log.Warning($"DestructiblePropManager: a reported hit on prop {id} has no finite damage; ignored.");
            return;
        }
        DamageProp(id, damage);
    }

    [Rpc(From.Master)]
    void RpcDamageProp(int id, float damage)
    {
        if (!destructibleProps.TryGetValue(id, out var row) || row.broken) return;
        if (!float.IsFinite(damage))
        {
            Log.Warning($"DestructiblePropManager: a hit on prop {id} has no finite damage; ignored.");
            return;
        }
        row.propHitpoints -= damage;
        bool alive = row.prop.Exists();
        if (alive) row.prop.Hitpoints = row.propHitpoints;
        if (row.propHitpoints <= 0f || alive && row.prop.diesInOneHit)
        {
            row.propHitpoints = 0f;
            row.broken = true;
            if (alive) row.prop.Break(false);
        }
    }

    /// <summary>The rows' hit points in id order, for the dungeon state stream.</summary>
    public float[] GetHitpoints()
    {
        var hp = new float[destructibleProps.Count];
        for (int i = 0; i < hp.Length; i++) hp[i] = destructibleProps.TryGetValue(i, out var row) ? row.propHitpoints : 0f;
        return hp;
    }

    /// <summary>A late joiner takes the master's hit points; props already broken there break here without effects.</summary>
    public void SyncHitpoints(List<float> hitPoints)
    {
        for (int i = 0; i < destructibleProps.Count && i < hitPoints.Count; i++)
        {
            if (!destructibleProps.TryGetValue(i, out var row)) continue;
            row.propHitpoints = hitPoints[i];
            if (row.propHitpoints > 0f) continue;
            row.broken = true;
            row.propHitpoints = 0f;
            if (row.prop.Exists()) row.prop.HandleBrake(true);
        }
    }

    /// <summary>The old floor's props are gone; the next floor's ids start again at 0.</summary>
    public void ClearOldProps() => destructibleProps.Clear();
}
