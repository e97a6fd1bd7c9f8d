namespace Delvers.Game;

/// <summary>
/// What a hit on a player unit shows: its model glows red for a moment on every peer, and the player it belongs to
/// gets a short camera shake as well, so a hit reads even in a crowd.
/// </summary>
public sealed class HurtFeedback : Behaviour
{
    public const float FlashSeconds = 0.2f;
    // a white-hot pink over the whole body: no part of the level or an enemy has it, so a hit stands out
    public static readonly Rgba FlashColour = new(1f, 0.55f, 0.55f);
    public static readonly Rgba FlashGlow = new(1f, 0.3f, 0.3f);
    public const float ShakeSeconds = 0.15f, ShakeStrength = 0.25f;

    /// <summary>The parts that glow; the model's renderers when left empty.</summary>
    public Renderer[] parts = Array.Empty<Renderer>();
    readonly List<(Material Material, Rgba Colour, Rgba Emission)> lit = new();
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
                lit.Add((m, m.Color, m.GetColor(Material.EmissionProperty)));
                m.Color = FlashColour.WithAlpha(m.Color.A);
                m.SetColor(Material.EmissionProperty, FlashGlow);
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
        foreach (var (m, c, e) in lit)
        {
            m.Color = c;
            m.SetColor(Material.EmissionProperty, e);
        }
        lit.Clear();
        until = -1f;
    }
}
