namespace Delvers.Game;

/// <summary>The templates of the combat model: projectiles, conditions, area effects and the environment unit.</summary>
public static class CombatTemplates
{
    public static void Register()
    {
        Projectile.RegisterTemplate();
        HomerProjectile.RegisterTemplate();
        ChakramProjectile.RegisterTemplate();
        TurnerProjectile.RegisterTemplate();
        TwinBladeProjectile.RegisterTemplate();
        JumperProjectile.RegisterTemplate();
        Condition.RegisterTemplate();
        Positional.RegisterTemplate();
        EnvironmentUnit.RegisterTemplate();
        // the screen the fight manager shows at game over
        GameOverCanvas.RegisterTemplate();
    }
}
