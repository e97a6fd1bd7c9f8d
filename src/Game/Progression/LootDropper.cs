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
    public const float timePerLootMin = 0.005f;
    public const float timePerLootMax = 0.04f;
    /// <summary>More items than this in one drop are refused: no drop of the game comes near it.</summary>
    public const int MaxLootCount = 2000;

    public bool disabled;
    public int fastLootMaximum = 200;
    public bool chooseLootOnDeath = true;
    public float lootWeight = 1f;
    public float chipWeight = 1f;
    public readonly List<Droppable> chosenLoots = new();

    CombatObject? me;
    bool hookedUp, hookedDeath, hookedEnd;

    public bool Disabled => disabled;
    /// <summary>Drops this dropper has laid out on this peer.</summary>
    public int Releases { get; private set; }

    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    protected override void OnFirstFrame() => HookUp();

    /// <summary>
    /// Hooks the dropper to its owner's death and the fight's end and adds its weights, once. A network-made owner
    /// does it on arrival, in the order of the room's traffic, so every peer's enemy sums hold the same droppers
    /// when a death's seed comes in.
    /// </summary>
    void HookUp()
    {
        if (disabled || hookedUp) return;
        hookedUp = true;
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
        if (!RoomManager.JoiningPreparationsReady()) { RoomManager.StoreObject(GameObject, info); return; }
        HookUp();
    }

    /// <summary>
    /// The owner died: the master works its share of the budget out and sends it with the seed it is drawn with.
    /// The counts travel too: a peer that joined late holds other carries, and would draw other chips.
    /// </summary>
    public void ChooseRandomLoots(CombatObject dead)
    {
        if (!IsMaster) return;
        var view = dead.GetComponent<NetworkView>();
        if (view == null || view.GameObject != GameObject || dead is not EnemyUnit || LootManager.GetManager() is not { } lm) return;
        int seed = Random.Range(int.MinValue, int.MaxValue);
        var (chips, loots) = lm.ShareFor(lootWeight, chipWeight);
        if (Network.InRoom && ViewId > 0) Rpc(nameof(RpcChooseRandomLoots), CallTarget.All, view.ViewId, seed, chips, loots);
        else RpcChooseRandomLoots(view.ViewId, seed, chips, loots);
    }

    /// <summary>Every peer draws the dead enemy's share with the master's seed. Only this dropper's own enemy is taken.</summary>
    [Rpc(From.Master)]
    public void RpcChooseRandomLoots(int unitViewId, int seed, int chips, int loots)
    {
        if (chips < 0 || loots < 0 || chips + loots > MaxLootCount) { Log.Warning($"{GameObject.Name}: a share of {chips} chips and {loots} items was refused."); return; }
        var view = Network.GetView(unitViewId);
        if (view == null || view.GameObject != GameObject || view.GetComponent<EnemyUnit>() == null) return;
        if (LootManager.GetManager() is not { } lm) return;
        Random.InitState(seed);
        SetLoot(lm.DrawShare(Transform.Position, chips, loots, unitViewId));
    }

    /// <summary>
    /// Replaces the chosen loot (chests, bosses); what was chosen before and never laid out is given back. On the
    /// master each pickup of the list is told to the other peers, so that their lists hold it too and a new master
    /// can still lay it out.
    /// </summary>
    public void SetLoot(List<Droppable> loots)
    {
        foreach (var d in chosenLoots)
            if (d.Exists() && !d.active && (loots == null || !loots.Contains(d))) Release(d);
        chosenLoots.Clear();
        if (loots == null) return;
        chosenLoots.AddRange(loots);
        if (!IsMaster || !Network.InRoom || ViewId <= 0) return;
        foreach (var d in loots)
            if (d is InteractDrop drop && drop.Exists() && drop.ViewId > 0) drop.Rpc(nameof(InteractDrop.RpcJoinDrop), CallTarget.Others, ViewId);
    }

    /// <summary>A pickup the master chose for this dropper joins this peer's list.</summary>
    public void Join(Droppable d)
    {
        if (!chosenLoots.Contains(d)) chosenLoots.Add(d);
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
