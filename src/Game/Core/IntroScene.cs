namespace Delvers.Game;

/// <summary>The intro video, with the main menu loading behind it.</summary>
public static class IntroScene
{
    public static void Build()
    {
    }
}
