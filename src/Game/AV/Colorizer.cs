namespace Delvers.Game;

/// <summary>
/// Recolours effects authored in red to a player's, unit's or zone's colour by turning only the hue, so shades,
/// white cores and transparency survive. Objects tagged "DontColor" stay as authored.
/// </summary>
public static class Colorizer
{
    public const string DontColorTag = "DontColor";

    /// <summary><paramref name="current"/> with its hue turned by hue(<paramref name="target"/>) - hue(<paramref name="reference"/>); saturation, value and alpha kept.</summary>
    public static Rgba Colorize(Rgba reference, Rgba target, Rgba current)
    {
        Rgba.RgbToHsv(reference, out float hr, out _, out _);
        Rgba.RgbToHsv(target, out float ht, out _, out _);
        Rgba.RgbToHsv(current, out float h, out float s, out float v);
        h = h + ht - hr;
        while (h < 0f || h > 1f) h -= MathF.Sign(h);
        var c = Rgba.HsvToRgb(h, s, v, hdr: true);
        c.A = current.A;
        return c;
    }

    /// <summary>Whether <see cref="Colorize"/> from one to the other turns no hue.</summary>
    public static bool SameHue(Rgba reference, Rgba target)
    {
        Rgba.RgbToHsv(reference, out float hr, out _, out _);
        Rgba.RgbToHsv(target, out float ht, out _, out _);
        return hr == ht;
    }

    static Gradient? Recolor(Rgba reference, Rgba target, Gradient? g)
    {
        if (g == null) return null;
        var keys = g.ColorKeys;
        for (int i = 0; i < keys.Length; i++) keys[i].Color = Colorize(reference, target, keys[i].Color);
        var copy = g.Copy();
        copy.SetKeys(keys, g.AlphaKeys);
        return copy;
    }

    public static void ShiftParticleColors(Rgba reference, Rgba target, IReadOnlyList<ParticleSystem>? pss)
    {
        if (pss == null) return;
        foreach (var ps in pss)
        {
            if (!ps.Exists() || ps.CompareTag(DontColorTag)) continue;

            var start = ps.StartColor;
            if (start.Kind == GradientKind.Color)
                ps.StartColor = new MinMaxGradient(Colorize(reference, target, start.Color));
            else if (start.Kind == GradientKind.Gradient && start.Gradient != null)
                ps.StartColor = new MinMaxGradient(Recolor(reference, target, start.Gradient)!);

            var col = ps.ColorOverLifetime;
            var max = col.Kind == GradientKind.TwoGradients ? col.GradientMax : col.Gradient ?? col.GradientMax;
            if (ps.ColorOverLifetimeEnabled && max != null)
            {
                var newMax = Recolor(reference, target, max)!;
                var min = col.Kind == GradientKind.TwoGradients ? col.GradientMin : null;
                ps.ColorOverLifetime = min != null
                    ? new MinMaxGradient(Recolor(reference, target, min)!, newMax)
                    : new MinMaxGradient(newMax);
            }

            var particles = ps.GetParticles();
            if (particles.Length > 0)
            {
                for (int i = 0; i < particles.Length; i++)
                    particles[i].StartColor = Colorize(reference, target, particles[i].StartColor);
                ps.SetParticles(particles, particles.Length);
            }
        }
    }

    public static void ShiftTrailColors(Rgba reference, Rgba target, IReadOnlyList<TrailRenderer>? trs)
    {
        if (trs == null) return;
        foreach (var tr in trs)
        {
            if (!tr.Exists() || tr.CompareTag(DontColorTag)) continue;
            tr.ColorGradient = Recolor(reference, target, tr.ColorGradient) ?? tr.ColorGradient;
        }
    }

    public static void ShiftLightColors(Rgba reference, Rgba target, IReadOnlyList<Light?>? lights)
    {
        if (lights == null) return;
        foreach (var l in lights)
        {
            if (!l.Exists() || l!.CompareTag(DontColorTag)) continue;
            l.Color = Colorize(reference, target, l.Color);
        }
    }
}
