namespace Delvers.Desktop;

/// <summary>A scene that --scene may start beside the game's own: its name, its build index and how it sets its world up.</summary>
public sealed record CheckScene(string Name, int BuildIndex, Action Build);

/// <summary>
/// The demo, bench and check scenes, one line each. The picture checks start them by name (scripts/pictures.txt),
/// so a name stays as it is once a check uses it.
/// </summary>
public static class CheckScenes
{
    public static readonly CheckScene[] All =
    {
        new(UiDemoScene.SceneName, 100, UiDemoScene.Build),
        new(DemoScene.Name, 900, DemoScene.Build),
        new(BenchScene.Name, 901, BenchScene.Build),
        new("AvDemo", 920, AvDemoScene.Build),
        new("Arena", 930, () => ArenaScene.Build(false)),
        new("Arena Volley", 931, () => ArenaScene.Build(true)),
        new("Revive", 940, ReviveScene.Build),
        new("Weapons", 950, WeaponsScene.Build),
        new("Floor Mines", 960, () => FloorScene.Build(1, 1101)),
        new("Floor Lab", 961, () => FloorScene.Build(3, 3303)),
        new("Floor Palace", 962, () => FloorScene.Build(5, 5505)),
        new("Branch Cap", 965, BranchCapScene.Build),
        new("Fight", 970, () => FightScene.Build(false)),
        // the benchmark's crowd drawn: four players, 40 enemies, 500 shots and 20 areas; prints its frame rate
        new("Fight Crowd", 971, () => FightScene.Build(true)),
        new("Fight Hud", 972, HudFightScene.Build),
        // the same crowd with the HUD switched off, to set its frame rate beside the crowd's with it
        new("Fight Crowd Without Hud", 973, HudFightScene.BuildBareCrowd),
        new("GameOver", 980, GameOverScene.Build),
        new("Vote", 985, VoteScene.Build),
        new("Mechanisms", 990, MechanismsScene.Build),
        new("Tutorial", 1000, TutorialScene.Build),
        new("Puzzle", 1010, PuzzleScene.Build),
        new("PlayerList", 1020, PlayerListScene.Build),
        new("Block Boss", 1090, BlockBossScene.Build),
        new("Refino Bot", 1100, RefinoBotScene.Build),
        new("Final Boss", 1110, () => FinalBossScene.Build(FinalBossScene.Moment.Seated)),
        new("Final Boss Standing", 1111, () => FinalBossScene.Build(FinalBossScene.Moment.Standing)),
        // the standing body caught mid-sweep, its reach ringed on the ground
        new("Final Boss Sweep", 1112, () => FinalBossScene.Build(FinalBossScene.Moment.Sweep)),
        // the standing body behind its shield, the spot summons that hold it on their spots
        new("Final Boss Shield", 1113, () => FinalBossScene.Build(FinalBossScene.Moment.Shield)),
        new("Attack Harness", 1120, AttackHarnessScene.Build),
        new(LanLobbyScene.SceneName, 1130, LanLobbyScene.Build),
        new("Loot", 1730, LootScene.Build),
    };

    public static void Register()
    {
        foreach (var s in All) Scenes.Register(s.Name, s.BuildIndex, s.Build);
    }

    /// <summary>Says which check scenes a later registration (the game's scenes) took the build index of.</summary>
    public static void ReportReplaced()
    {
        foreach (var s in All)
            if (!Scenes.IsRegistered(s.Name)) Log.Error($"Scene \"{s.Name}\" was replaced by another scene of the same build index.");
    }
}
