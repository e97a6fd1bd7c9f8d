namespace Delvers.Game;

/// <summary>The game's scenes by name and build index, registered once at start-up.</summary>
public static class GameScenes
{
    public const string Bootstrap = "Bootstrap";
    public const string Intro = "Intro";
    public const string MainMenu = "MainMenu";
    public const string Dungeon = "Dungeon";

    public static void Register()
    {
        // a world reset then also returns the game's own state to its first one
        GameWorld.Install();
        Scenes.Register(Bootstrap, 0, BootstrapScene.Build);
        Scenes.Register(Intro, 1, IntroScene.Build);
        Scenes.Register(MainMenu, 2, MainMenuScene.Build);
        Scenes.Register(Dungeon, 3, DungeonScene.Build);
        RoomTemplates.Register();
        PauseMenuHandler.RegisterTemplate();
        CombatTemplates.Register();
        DungeonTemplates.Register();
        MechanismTemplates.Register();
        PropTemplates.Register();
        EnemyTemplates.Register();
        InteractionTemplates.Register();
        BossTemplates.Register();
        HudTemplates.Register();
        LootTemplates.Register();
        UpgradeCanvas.RegisterTemplates();
        RefinoBotTemplates.Register();
        VardokenTemplates.Register();
    }
}

