namespace Delvers.Game;

/// <summary>Whether a run starts on the tutorial floor, and the floors' own control tips.</summary>
public sealed partial class DungeonManager
{
    /// <summary>Stored preference: 1 (or absent) until this machine's players have cleared the tutorial once.</summary>
    public const string FirstTutorialKey = "FirstTutorialCleared";

    /// <summary>No tutorial has been cleared on this machine.</summary>
    public static bool TutorialNotCleared => Preferences.GetInt(FirstTutorialKey, 1) != 0;

    bool StartsWithTutorial()
    {
        var world = GameWorld.Current;
        bool start = doTutorial || world.TutorialRequested;
        world.TutorialRequested = false;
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
