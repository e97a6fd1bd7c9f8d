using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The floor's loot budget. Here: what the floors tell it (the floor's encounter weights, the encounter being fought,
/// the floor and seed its amounts are rolled from); rolling and paying out come with loot.
/// </summary>
public sealed class LootManager : Behaviour
{
    static LootManager? instance;

    public static LootManager? GetManager() => instance.Exists() ? instance : null;

    public float TotalChipWeight { get; private set; }
    public float TotalLootWeight { get; private set; }
    /// <summary>The encounter whose share of the budget the next fight pays out.</summary>
    public Encounter? CurrentEncounter { get; private set; }
    public int FloorSeed { get; private set; }
    public int Floor { get; private set; }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A new floor: its weights start again.</summary>
    public void ClearLoots()
    {
        TotalChipWeight = 0f;
        TotalLootWeight = 0f;
        CurrentEncounter = null;
    }

    public void AddTotalWeight(float chipWeight, float lootWeight)
    {
        TotalChipWeight += chipWeight;
        TotalLootWeight += lootWeight;
    }

    public void SetEncounter(Encounter? encounter) => CurrentEncounter = encounter;

    /// <summary>
    /// Loot outside the floor's budget, for chests and bosses: the chip count and the item count scaled to the party.
    /// The droppables themselves (coin chips, pickups) come with loot; until then the list is empty.
    /// </summary>
    public List<Droppable> ChooseBonusLoot(Vector3 position, int chips, int nonChipLoots)
    {
        _ = position; _ = chips; _ = nonChipLoots;
        return new List<Droppable>();
    }

    /// <summary>The floor's amounts are rolled from its seed and 1-based number.</summary>
    public void SetFloorLootAmounts(int seed, int floor)
    {
        FloorSeed = seed;
        Floor = floor;
    }
}
