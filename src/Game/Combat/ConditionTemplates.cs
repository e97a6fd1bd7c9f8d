namespace Delvers.Game;

/// <summary>The network templates of conditions and area effects.</summary>
public static class ConditionTemplates
{
    public static void Register()
    {
        Condition.RegisterTemplate();
        Positional.RegisterTemplate();
    }
}
