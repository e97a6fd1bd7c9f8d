namespace Delvers.Game;

/// <summary>
/// The game's share of the world: what a run keeps across its scenes (the options a host sets, counters since the
/// world began) and the one reset that returns the game's state to its first one together with the engine's.
/// Registered by the game's start-up; a world reset restores every default here and forgets what the game's classes
/// keep beside their managers, so a second run in a process starts as the first did.
/// </summary>
public sealed class GameWorld : EngineModule
{
    static GameWorld? installed;

    /// <summary>The game's world state, registered with the loop on first use.</summary>
    public static GameWorld Current => installed ?? Install();

    /// <summary>Registers the reset with the loop; the game's start-up calls it.</summary>
    public static GameWorld Install()
    {
        installed ??= new GameWorld();
        GameLoop.AddModule(installed);
        return installed;
    }

    GameWorld() { }

    /// <summary>The host's choice of addresses; kept across world resets.</summary>
    public NetworkAddresses Addresses { get; } = new();

    const int KeptPickups = 64;
    readonly Queue<string> recentPickups = new();

    /// <summary>
    /// Off for a run that must repeat frame for frame (a recorded headless run): its floors are then built without
    /// yielding to the wall-clock budget, whose frame count depends on how busy the machine is.
    /// </summary>
    public bool SliceBuildsByWallClock { get; set; } = true;

    /// <summary>
    /// Set by the title menu's local play for players who have not cleared the tutorial yet; the next dungeon start
    /// takes it, so a run after a game over starts on floor 1.
    /// </summary>
    public bool TutorialRequested { get; set; }

    /// <summary>Chips taken by this peer's units since the world began.</summary>
    public int ChipsCollected { get; private set; }

    /// <summary>Pickups taken on this peer since the world began.</summary>
    public int PickupsTaken { get; private set; }

    /// <summary>The latest pickups taken, oldest first, each as its kind, what it gave and the taker's view id.</summary>
    public IReadOnlyCollection<string> RecentPickups => recentPickups;

    internal void ChipTaken() => ChipsCollected++;

    internal void PickupTaken(string what)
    {
        PickupsTaken++;
        recentPickups.Enqueue(what);
        if (recentPickups.Count > KeptPickups) recentPickups.Dequeue();
    }

    protected override void Reset()
    {
        SliceBuildsByWallClock = true;
        TutorialRequested = false;
        ChipsCollected = PickupsTaken = 0;
        recentPickups.Clear();
        // what classes keep beside their managers, for objects or settings of the world that is gone
        PlayerUnitSettings.Forget();
        UpgradeManager.NewGlobalSets();
        PlayerManager.ResetPending();
        CombatManager.ForgetGameOver();
        InteractDrop.ClearOccupiedPositions();
        BlockBossProxyUnit.ClearStayers();
        VardokenTetherAbility.ForgetTethers();
        Interactable.ForgetPrompts();
        InteractionManager.ForgetIds();
        OptionsMenuHandler.ForgetSettings();
    }
}
