namespace Delvers.Game;

/// <summary>
/// The primitive body of an enemy: its parts keep their own material copies, so the telegraph glow of an attack's
/// startup and the dimming at death touch this enemy alone. The body also glows while its controller plays a
/// startup state, so a wind-up reads as one even where no ability runs it.
/// </summary>
public sealed class EnemyModel : Behaviour
{
    public static readonly Rgba WindUpColor = new(1f, 0.25f, 0.1f);

    readonly List<(Material m, Rgba rest)> parts = new();
    int telegraphs;
    Rgba color = WindUpColor;
    bool windingUp, lit;
    AnimationController? animator;

    protected override void OnCreate()
    {
        foreach (var r in GetComponentsInChildren<ShapeRenderer>(true))
        {
            var m = r.Material;
            parts.Add((m, m.GetColor(Material.EmissionProperty)));
        }
        animator = GetComponent<AnimationController>();
    }

    public bool Glowing => lit;

    /// <summary>Lights the body in the attack's colour while a startup runs; several at once stack.</summary>
    public void Telegraph(Rgba color, bool on)
    {
        telegraphs = Math.Max(0, telegraphs + (on ? 1 : -1));
        if (on) this.color = color;
        Apply();
    }

    protected override void OnLateFrame()
    {
        bool w = EnemyAnimation.InStartup(animator);
        if (w == windingUp) return;
        windingUp = w;
        Apply();
    }

    void Apply()
    {
        bool on = telegraphs > 0 || windingUp;
        if (on == lit && !on) return;
        lit = on;
        foreach (var (m, rest) in parts) m.SetColor(Material.EmissionProperty, on ? color * 0.8f : rest);
    }
}
