namespace Delvers.Game;

/// <summary>The one scene every floor is generated in, with its managers.</summary>
public static class DungeonScene
{
    public static void Build()
    {
    }
}
