using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// What an enemy, chest or boss leaves behind. An enemy's share is chosen at its death from a seed the master sends,
/// so every peer draws the same chips (the master alone makes the pickups); at the fight's end the master sends a
/// second seed and every peer lays its list out around the object.
/// </summary>
public sealed class LootDropper : NetworkedBehaviour
{
    public static float timePerLootMin = 0.005f;
    public static float timePerLootMax = 0.04f;
    /// <summary>More items than this in one drop are refused: no drop of the game comes near it.</summary>
    public const int MaxLootCount = 2000;

    public bool disabled;
    public int fastLootMaximum = 200;
    public bool chooseLootOnDeath = true;
    public float lootWeight = 1f;
    public float chipWeight = 1f;
    public readonly List<Droppable> chosenLoots = new();

    CombatObject? me;
    bool hookedDeath, hookedEnd;

    public bool Disabled => disabled;
    /// <summary>Drops this dropper has laid out on this peer.</summary>
    public int Releases { get; private set; }

    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    protected override void OnFirstFrame()
    {
        if (disabled) return;
        me = GetComponent<CombatObject>();
        if (me == null || !chooseLootOnDeath) return;
        me.OnDeath += ChooseRandomLoots;
        hookedDeath = true;
        if (CombatManager.GetManager() is { } cm)
        {
            cm.onCombatEnd += InstantiateChosenLoots;
            hookedEnd = true;
        }
        LootManager.GetManager()?.AddEnemyWeight(lootWeight, chipWeight);
    }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (!RoomManager.JoiningPreparationsReady()) RoomManager.StoreObject(GameObject, info);
    }

    /// <summary>The owner died: the master sends the seed its share is drawn with.</summary>
    public void ChooseRandomLoots(CombatObject dead)
    {
        if (!IsMaster) return;
        var view = dead.GetComponent<NetworkView>();
        if (view == null) return;
        int seed = Random.Range(int.MinValue, int.MaxValue);
        if (Network.InRoom && ViewId > 0) Rpc(nameof(RpcChooseRandomLoots), CallTarget.All, view.ViewId, seed);
        else RpcChooseRandomLoots(view.ViewId, seed);
    }

    /// <summary>Every peer draws the dead enemy's share with the master's seed. Only this dropper's own enemy is taken.</summary>
    [Rpc(From.Master)]
    public void RpcChooseRandomLoots(int unitViewId, int seed)
    {
        var view = Network.GetView(unitViewId);
        if (view == null || view.GameObject != GameObject || view.GetComponent<EnemyUnit>() == null) return;
        if (LootManager.GetManager() is not { } lm) return;
        Random.InitState(seed);
        SetLoot(lm.ChooseLoots(Transform.Position, lootWeight, chipWeight));
    }

    /// <summary>Replaces the chosen loot (chests, bosses); what was chosen before and never laid out is given back.</summary>
    public void SetLoot(List<Droppable> loots)
    {
        foreach (var d in chosenLoots)
            if (d.Exists() && !d.active && (loots == null || !loots.Contains(d))) Release(d);
        chosenLoots.Clear();
        if (loots != null) chosenLoots.AddRange(loots);
    }

    static void Release(Droppable d)
    {
        var view = d.GetComponent<NetworkView>();
        if (view == null || view.ViewId <= 0) MasterPooler.Instance.Destroy(d.GameObject);
        else if (IsMaster) Network.Destroy(d.GameObject);
    }

    /// <summary>Summons that drop nothing and bosses' bodies: no weight, no choice, no release.</summary>
    public void Disable()
    {
        if (GetComponent<CombatObject>() is { } co)
        {
            co.OnDeath -= ChooseRandomLoots;
            if (CombatManager.GetManager() is { } cm) cm.onCombatEnd -= InstantiateChosenLoots;
        }
        hookedDeath = hookedEnd = false;
        disabled = true;
    }

    /// <summary>The fight ended (or a chest opened): the master sends where and with which seed the list is laid out.</summary>
    public void InstantiateChosenLoots()
    {
        if (hookedEnd && CombatManager.GetManager() is { } cm)
        {
            cm.onCombatEnd -= InstantiateChosenLoots;
            hookedEnd = false;
        }
        if (chosenLoots.Count == 0 || !IsMaster) return;
        int players = PlayerManager.GetManager()?.GetPlayerCount() ?? 0;
        if ((CombatManager.GetManager()?.DeadPlayers() ?? 0) == players && players > 0) return;
        var p = Transform.Position;
        double s = Random.Value * 2147483648.0;
        int seed = s >= int.MaxValue ? int.MaxValue : (int)s;
        var at = new Vector3(p.X, 0f, p.Z);
        if (Network.InRoom && ViewId > 0) Rpc(nameof(RpcStartInstantiation), CallTarget.All, at, seed, chosenLoots.Count);
        else RpcStartInstantiation(at, seed, chosenLoots.Count);
    }

    /// <summary>Every peer lays its own list out with the master's seed.</summary>
    [Rpc(From.Master)]
    public void RpcStartInstantiation(Vector3 position, int seed, int lootCount)
    {
        if (lootCount < 0 || lootCount > MaxLootCount || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            Log.Warning($"{GameObject.Name}: a drop of {lootCount} items at {position} was refused.");
            return;
        }
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(InstantiateLoots(position, seed, lootCount));
    }

    /// <summary>
    /// The chips first, in the same order and with the same launches on every peer (every peer holds the same chips),
    /// then the master's pickups. A peer whose list is shorter than the master's count lays out what it has: the
    /// missing entries are the master's pickups, which the master launches everywhere.
    /// </summary>
    IEnumerator InstantiateLoots(Vector3 position, int seed, int lootCount)
    {
        Releases++;
        Random.InitState(seed);
        var local = new List<Droppable>();
        var networked = new List<Droppable>();
        foreach (var d in chosenLoots)
        {
            if (!d.Exists()) continue;
            var view = d.GetComponent<NetworkView>();
            (view == null || view.ViewId <= 0 ? local : networked).Add(d);
        }
        chosenLoots.Clear();
        local.Shuffle();
        var items = new List<Droppable>(local);
        items.AddRange(networked);
        var values = new Vector3[lootCount];
        for (int i = 0; i < lootCount; i++) values[i] = new Vector3(Random.Value, Random.Value, Random.Value);
        float gap = Maths.Lerp(timePerLootMax, timePerLootMin, Math.Clamp(lootCount / (float)Math.Max(1, fastLootMaximum), 0f, 1f));
        float acc = 0f;
        int next = 0;
        int count = lootCount;
        while (next < count)
        {
            acc += Time.DeltaTime;
            while (acc > gap && next < count)
            {
                LayOut(next < items.Count ? items[next] : null, position, values[next]);
                acc -= gap;
                next++;
            }
            if (next < count) yield return null;
        }
    }

    void LayOut(Droppable? item, Vector3 position, Vector3 v)
    {
        if (item == null || !item.Exists()) return;
        var at = position + Vector3.UnitY;
        item.Transform.Position = at;
        var view = item.GetComponent<NetworkView>();
        if (view != null && view.ViewId > 0)
        {
            if (IsMaster && item is InteractDrop drop) drop.MasterLaunch(at, v.X * 360f, v.Y, v.Z);
            return;
        }
        item.Launch(at, v.X * 360f, v.Y, v.Z);
    }

    protected override void OnDestroyed()
    {
        if (hookedEnd && CombatManager.GetManager() is { } cm) cm.onCombatEnd -= InstantiateChosenLoots;
        if (hookedDeath && me != null) me.OnDeath -= ChooseRandomLoots;
    }
}
