namespace Delvers.Game;

/// <summary>The first scene: the persistent services, then on to the intro.</summary>
public static class BootstrapScene
{
    public static void Build()
    {
    }
}
