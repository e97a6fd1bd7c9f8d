namespace Delvers.Game;

/// <summary>The title and multiplayer menus.</summary>
public static class MainMenuScene
{
    public static void Build()
    {
    }
}
