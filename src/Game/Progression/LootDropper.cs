namespace Delvers.Game;

/// <summary>
/// What an enemy or chest drops when it dies. Here only what summons and chests need: a summon that drops no loot
/// switches its dropper off; a chest hands it its bonus loot and releases it at once.
/// </summary>
public sealed class LootDropper : Behaviour
{
    public readonly List<Droppable> chosenLoots = new();

    public bool Disabled { get; private set; }
    /// <summary>Times the chosen loot was released.</summary>
    public int Releases { get; private set; }

    /// <summary>Replaces the chosen loot (chests, bosses).</summary>
    public void SetLoot(List<Droppable> loots)
    {
        chosenLoots.Clear();
        if (loots != null) chosenLoots.AddRange(loots);
    }

    /// <summary>Releases the chosen loot once; laying it out on the ground comes with the droppables.</summary>
    public void InstantiateChosenLoots()
    {
        if (Disabled) return;
        Releases++;
        chosenLoots.Clear();
    }

    public void Disable()
    {
        Disabled = true;
        Enabled = false;
    }
}
