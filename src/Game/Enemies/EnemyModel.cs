namespace Delvers.Game;

/// <summary>
/// The primitive body of an enemy: its parts keep their own material copies, so the telegraph glow of an attack's
/// startup and the dimming at death touch this enemy alone. Where no ability runs the body (the attack tester), it
/// can glow while its controller plays a startup state instead.
/// </summary>
public sealed class EnemyModel : Behaviour
{
    public static readonly Rgba WindUpColor = new(1f, 0.25f, 0.1f);
    /// <summary>Glow while the controller plays a startup state; in play the abilities light the body themselves.</summary>
    public bool glowOnWindUp;

    readonly List<(Material m, Rgba rest)> parts = new();
    int telegraphs;
    Rgba color = WindUpColor;
    bool windingUp, lit;
    string lastState = "";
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
        // the ability's end of the startup ends the glow, whatever state the controller shows until its next step
        else windingUp = false;
        Apply();
    }

    protected override void OnLateFrame()
    {
        if (!glowOnWindUp) return;
        // a corpse keeps the colours its death gave it
        if (animator != null && animator.HasParameter("Dead") && animator.GetBool("Dead")) return;
        // only a change of state turns the wind-up glow on or off, so the ability's own end of it holds
        string state = animator?.GetCurrentState().Name ?? "";
        if (state == lastState) return;
        lastState = state;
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
