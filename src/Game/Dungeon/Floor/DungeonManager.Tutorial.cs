namespace Delvers.Game;

/// <summary>Whether a run starts on the tutorial floor, and the floors' own control tips.</summary>
public sealed partial class DungeonManager
{
    /// <summary>Stored preference: 1 (or absent) until this machine's players have cleared the tutorial once.</summary>
    public const string FirstTutorialKey = "FirstTutorialCleared";

    /// <summary>
    /// Set by the title menu's local play for players who have not cleared the tutorial yet; the next dungeon start
    /// takes it, so a run after a game over starts on floor 1.
    /// </summary>
    public static bool TutorialRequested { get; set; }

    /// <summary>No tutorial has been cleared on this machine.</summary>
    public static bool TutorialNotCleared => Preferences.GetInt(FirstTutorialKey, 1) != 0;

    bool StartsWithTutorial()
    {
        bool start = doTutorial || TutorialRequested;
        TutorialRequested = false;
        return start;
    }

    /// <summary>The interact tip once, on the first room of a floor outside a fight; otherwise it is spent unseen.</summary>
    void ShowInteractTip()
    {
        if (TipManager.GetManager() is not { } tm) return;
        if (CurrentFloorDepth != 0 || (CombatManager.GetManager()?.InCombat() ?? false)) tm.MarkOneShot(TipManager.Tip.InteractWith);
        else tm.ShowTip(TipManager.Tip.InteractWith, TipManager.temporaryTipDuration);
    }
}
