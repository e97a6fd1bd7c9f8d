namespace Delvers;

public enum AmbientMode { Trilight, Flat }
public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The scene-wide look: ambient light, fog and sky. Reset with the world.</summary>
public static class RenderSettings
{
    public static AmbientMode AmbientMode { get; set; }
    /// <summary>Trilight ambient: light from above, from the horizon and from below. Flat ambient uses the sky colour.</summary>
    public static Rgba AmbientSkyColor { get; set; }
    public static Rgba AmbientEquatorColor { get; set; }
    public static Rgba AmbientGroundColor { get; set; }
    public static float AmbientIntensity { get; set; }

    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; }
    public static Rgba FogColor { get; set; }
    /// <summary>For the exponential modes.</summary>
    public static float FogDensity { get; set; }
    /// <summary>For the linear mode: no fog before start, full fog at end (distances from the camera).</summary>
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }

    /// <summary>
    /// The sky drawn behind cameras that clear with the sky: "_SkyTint" (top), "_HorizonColor", "_GroundColor",
    /// "_Rotation" (degrees about up, turns the sun) and "_Exposure" (brightness).
    /// </summary>
    public static Material? Skybox { get; set; }

    /// <summary>A directional light used as the sun when the scene names one; otherwise the first directional light.</summary>
    public static Light? Sun { get; set; }

    static RenderSettings()
    {
        Reset();
        // So that the world's reset also resets these.
        RenderingModule.Ensure();
    }

    /// <summary>A sky material with its properties declared and at their defaults.</summary>
    public static Material CreateSkyMaterial(Rgba top, Rgba horizon, Rgba ground)
    {
        var m = new Material("Sky", "Sky");
        m.SetColor("_SkyTint", top);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_GroundColor", ground);
        m.SetFloat("_Rotation", 0f);
        m.SetFloat("_Exposure", 1f);
        return m;
    }

    /// <summary>Fog factor in [0, 1] (0 = clear, 1 = all fog) at a distance, as the shader computes it.</summary>
    public static float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        switch (FogMode)
        {
            case FogMode.Linear:
                float span = FogEndDistance - FogStartDistance;
                return span <= 0f ? (distance >= FogEndDistance ? 1f : 0f) : Maths.Clamp01((distance - FogStartDistance) / span);
            case FogMode.Exponential:
                return 1f - Maths.Clamp01(MathF.Exp(-FogDensity * distance));
            default:
                float d = FogDensity * distance;
                return 1f - Maths.Clamp01(MathF.Exp(-d * d));
        }
    }

    public static void Reset()
    {
        AmbientMode = AmbientMode.Trilight;
        AmbientSkyColor = new Rgba(0.55f, 0.6f, 0.7f);
        AmbientEquatorColor = new Rgba(0.35f, 0.35f, 0.38f);
        AmbientGroundColor = new Rgba(0.15f, 0.13f, 0.12f);
        AmbientIntensity = 1f;
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new Rgba(0.5f, 0.5f, 0.5f);
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        Skybox = CreateSkyMaterial(new Rgba(0.25f, 0.45f, 0.8f), new Rgba(0.7f, 0.78f, 0.85f), new Rgba(0.25f, 0.23f, 0.22f));
        Sun = null;
    }
}
