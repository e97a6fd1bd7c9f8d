namespace Delvers.Game;

/// <summary>
/// The primitive body of an enemy: its parts keep their own material copies, so the telegraph glow of an attack's
/// startup and the dimming at death touch this enemy alone.
/// </summary>
public sealed class EnemyModel : Behaviour
{
    readonly List<(Material m, Rgba rest)> parts = new();
    int telegraphs;

    protected override void OnCreate()
    {
        foreach (var r in GetComponentsInChildren<ShapeRenderer>(true))
        {
            var m = r.Material;
            parts.Add((m, m.GetColor(Material.EmissionProperty)));
        }
    }

    public bool Glowing => telegraphs > 0;

    /// <summary>Lights the body in the attack's colour while a startup runs; several at once stack.</summary>
    public void Telegraph(Rgba color, bool on)
    {
        telegraphs = Math.Max(0, telegraphs + (on ? 1 : -1));
        if (!on && telegraphs > 0) return;
        foreach (var (m, rest) in parts) m.SetColor(Material.EmissionProperty, telegraphs > 0 ? color * 0.8f : rest);
    }
}
