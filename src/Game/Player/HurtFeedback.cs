namespace Delvers.Game;

/// <summary>
/// What a hit on a player unit shows: its model glows red for a moment on every peer, and the player it belongs to
/// gets a short camera shake as well, so a hit reads even in a crowd.
/// </summary>
public sealed class HurtFeedback : Behaviour
{
    public const float FlashSeconds = 0.2f;
    public static readonly Rgba FlashColour = new(1f, 0.12f, 0.08f);
    public const float ShakeSeconds = 0.15f, ShakeStrength = 0.25f;

    /// <summary>The parts that glow; the model's renderers when left empty.</summary>
    public Renderer[] parts = Array.Empty<Renderer>();
    readonly List<(Material Material, Rgba Emission)> lit = new();
    float until = -1f;

    public bool Flashing => until >= 0f;
    public int Hits { get; private set; }

    public void Hurt(bool ownUnit)
    {
        Hits++;
        if (until < 0f)
        {
            lit.Clear();
            foreach (var r in parts)
            {
                if (!r.Exists()) continue;
                var m = r.Material;
                lit.Add((m, m.GetColor(Material.EmissionProperty)));
                m.SetColor(Material.EmissionProperty, FlashColour);
            }
        }
        until = Time.Now + FlashSeconds;
        if (ownUnit) CameraManager.ShakeCamera(ShakeSeconds, ShakeStrength, 12, 90f, true);
    }

    protected override void OnFrame()
    {
        if (until >= 0f && Time.Now >= until) Restore();
    }

    protected override void OnDisabled() => Restore();

    void Restore()
    {
        foreach (var (m, e) in lit) m.SetColor(Material.EmissionProperty, e);
        lit.Clear();
        until = -1f;
    }
}
