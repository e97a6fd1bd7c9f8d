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

    static Gradient? Recolor(Rgba reference, Rgba target, Gradient? g, HashSet<Gradient>? owned)
    {
        if (g == null) return null;
        // a gradient may be shared with the template and its other copies: turn a copy of our own, once
        if (owned == null || !owned.Contains(g))
        {
            g = g.Copy();
            owned?.Add(g);
        }
        for (int i = 0; i < g.ColorKeyCount; i++) g.SetKeyColor(i, Colorize(reference, target, g.GetKeyColor(i)));
        return g;
    }

    static Particle[] particleScratch = new Particle[64];

    public static void ShiftParticleColors(Rgba reference, Rgba target, IReadOnlyList<ParticleSystem>? pss, HashSet<Gradient>? owned = null)
    {
        if (pss == null) return;
        // by index: an enumerator of the interface would be allocated at every effect made
        for (int i = 0; i < pss.Count; i++)
        {
            var ps = pss[i];
            if (!ps.Exists() || ps.CompareTag(DontColorTag)) continue;

            var start = ps.StartColor;
            if (start.Kind == GradientKind.Color)
                ps.StartColor = new MinMaxGradient(Colorize(reference, target, start.Color));
            else if (start.Kind == GradientKind.Gradient && start.Gradient != null)
                ps.StartColor = new MinMaxGradient(Recolor(reference, target, start.Gradient, owned)!);

            var col = ps.ColorOverLifetime;
            var max = col.Kind == GradientKind.TwoGradients ? col.GradientMax : col.Gradient ?? col.GradientMax;
            if (ps.ColorOverLifetimeEnabled && max != null)
            {
                var newMax = Recolor(reference, target, max, owned)!;
                var min = col.Kind == GradientKind.TwoGradients ? col.GradientMin : null;
                ps.ColorOverLifetime = min != null
                    ? new MinMaxGradient(Recolor(reference, target, min, owned)!, newMax)
                    : new MinMaxGradient(newMax);
            }

            if (ps.ParticleCount > 0)
            {
                if (particleScratch.Length < ps.ParticleCount) particleScratch = new Particle[ps.ParticleCount * 2];
                var particles = particleScratch;
                int n = ps.GetParticles(particles);
                for (int k = 0; k < n; k++)
                    particles[k].StartColor = Colorize(reference, target, particles[k].StartColor);
                ps.SetParticles(particles, n);
            }
        }
    }

    public static void ShiftTrailColors(Rgba reference, Rgba target, IReadOnlyList<TrailRenderer>? trs, HashSet<Gradient>? owned = null)
    {
        if (trs == null) return;
        // by index: an enumerator of the interface would be allocated at every effect made
        for (int i = 0; i < trs.Count; i++)
        {
            var tr = trs[i];
            if (!tr.Exists() || tr.CompareTag(DontColorTag)) continue;
            tr.ColorGradient = Recolor(reference, target, tr.ColorGradient, owned) ?? tr.ColorGradient;
        }
    }

    public static void ShiftLightColors(Rgba reference, Rgba target, IReadOnlyList<Light?>? lights)
    {
        if (lights == null) return;
        // by index: an enumerator of the interface would be allocated at every effect made
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Exists() || l!.CompareTag(DontColorTag)) continue;
            l.Color = Colorize(reference, target, l.Color);
        }
    }
}
