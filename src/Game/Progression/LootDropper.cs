namespace Delvers.Game;

/// <summary>
/// What an enemy or chest drops when it dies. Here only what summons need: a summon that drops no loot switches
/// its dropper off.
/// </summary>
public sealed class LootDropper : Behaviour
{
    public bool Disabled { get; private set; }

    public void Disable()
    {
        Disabled = true;
        Enabled = false;
    }
}
