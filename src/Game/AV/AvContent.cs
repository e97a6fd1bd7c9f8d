/*
 * Turns two designer data assets into object builders: one lays out the camera rig, the other
 * makes one template per visual effect. OnAfterLoad gathers the problems it finds in an asset and
 * throws them together. AvTemplates.Register loads both assets and hands their builders to
 * Templates by name, which has to happen before a scene asks for those names. The builders copy
 * settings onto new objects and components; framing the players afterwards is CameraManager's
 * work.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>The camera rig's tunables. Resource "CameraRig".</summary>
public sealed class CameraRigSettings : IDataAsset
{
    public const string ResourceName = "CameraRig";
    public const string TemplateName = "Camera Rig";

    /// <summary>
    /// Share of the remaining way covered each frame, not each second; maxSpeed then caps the step.
    /// From 10 units away 0.08 asks for 0.8 units, but at 60 frames a second a maxSpeed of 25
    /// allows about 0.42.
    /// </summary>
    public float lerpRatioPerFrame { get; init; } = 0.08f;
    public float maxSpeed { get; init; } = 25f;
    /// <summary>
    /// Subtracted from the dolly when CameraManager tests whether everything fits, so a positive
    /// value leaves spare room: with 2, a dolly of 10 is accepted only if the view already fits at
    /// 8.
    /// </summary>
    public float dollyStarter { get; init; }
    /// <summary>
    /// Step of the search in CameraManager.GetDollyFit. At 0 its loops would never move the dolly
    /// and could not end, hence the check on load.
    /// </summary>
    public float minDollyIncrement { get; init; } = 0.5f;
    /// <summary>The starting dolly.</summary>
    public float dollyAmount { get; init; }
    /// <summary>Largest dolly beyond the starting one.</summary>
    public float maxDolly { get; init; } = 30f;
    /// <summary>
    /// Lower limit of the dolly while a fight runs, so the rig doesn't close right in; outside
    /// combat the limit is 0.
    /// </summary>
    public float minCombatDolly { get; init; } = 4f;
    /// <summary>
    /// Seconds a point of interest takes to go from weight 0 to 1, or back. At 0 or less the weight
    /// switches at once.
    /// </summary>
    public float poiWeightingDuration { get; init; } = 1.5f;
    /// <summary>Degrees the rig looks down.</summary>
    public float pitch { get; init; } = 55f;
    /// <summary>Distance from the framed point along the view at dolly 0.</summary>
    public float distance { get; init; } = 16f;
    public float fieldOfView { get; init; } = 40f;
    public float nearClip { get; init; } = 0.5f;
    public float farClip { get; init; } = 250f;

    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        // Written as a negated comparison so that NaN, which fails every comparison, is reported
        // too.
        if (!(minDollyIncrement > 0f)) problems.Add($"minDollyIncrement must be greater than 0, was {minDollyIncrement}.");
        if (!(maxDolly >= 0f)) problems.Add($"maxDolly must be 0 or more, was {maxDolly}.");
        if (!(fieldOfView > 1f && fieldOfView < 179f)) problems.Add($"fieldOfView {fieldOfView} is out of range.");
        problems.ThrowIfAny();
    }

    /// <summary>The rig as if it framed the world origin at its starting dolly; the camera on its first child.</summary>
    public void Build(GameObject root)
    {
        var rot = Maths.Euler(pitch, 0f, 0f);
        Vector3 fwd = Vector3.Transform(Maths.Forward, rot);
        root.Transform.Rotation = rot;
        // Backs away from the origin against the view direction, so the origin stays centred. With
        // pitch 55, distance 16 and dolly 0 the rig stands about 13.1 up and 9.2 back.
        root.Transform.Position = -fwd * distance - fwd * dollyAmount;
        // CameraManager looks for the camera on the rig's child 0, so this must stay the first
        // child. Shakes move this child and leave the rig's own position alone.
        var shaker = new GameObject("Camera", root.Transform) { Tag = "MainCamera" };
        var cam = shaker.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.NearClipPlane = nearClip;
        cam.FarClipPlane = farClip;
        shaker.AddComponent<SoundListener>();
        var m = root.AddComponent<CameraManager>();
        m.lerpRatioPerFrame = lerpRatioPerFrame;
        m.maxSpeed = maxSpeed;
        m.dollyStarter = dollyStarter;
        m.minDollyIncrement = minDollyIncrement;
        m.dollyAmount = dollyAmount;
        // Still relative to the starting dolly here; CameraManager.OnCreate adds dollyAmount to
        // it, so 30 with a starting dolly of 5 gives a limit of 35.
        m.maxDolly = maxDolly;
        m.minCombatDolly = minCombatDolly;
        m.poiWeightingDuration = poiWeightingDuration;
    }
}

/// <summary>One particle layer of an effect: a child object with a particle system.</summary>
public sealed class EffectLayerSettings
{
    public string name { get; init; } = "Particles";
    public float duration { get; init; } = 1f;
    public bool looping { get; init; }
    /// <summary>
    /// A [min, max] pair, like speed and size; equal values give no spread.
    /// </summary>
    public float[] lifetime { get; init; } = { 0.5f, 0.5f };
    public float[] speed { get; init; } = { 2f, 2f };
    public float[] size { get; init; } = { 0.2f, 0.2f };
    /// <summary>Particles at the start of each cycle.</summary>
    public int burst { get; init; }
    /// <summary>Particles a second.</summary>
    public float rate { get; init; }
    public ParticleShape shape { get; init; } = ParticleShape.Sphere;
    public float radius { get; init; } = 0.1f;
    public float coneAngle { get; init; } = 25f;
    public float gravity { get; init; }
    public SimulationSpace space { get; init; } = SimulationSpace.World;
    public string startColor { get; init; } = "#FF2000";
    /// <summary>Colour over lifetime; none leaves it off.</summary>
    public IReadOnlyList<ColorKeySettings>? colors { get; init; }
    /// <summary>Alpha over lifetime; fully opaque when none.</summary>
    public IReadOnlyList<AlphaKeySettings>? alphas { get; init; }
    public bool dontColor { get; init; }
    public bool alwaysClear { get; init; }
    /// <summary>Local position of the layer.</summary>
    public Vector3 position { get; init; }
}

public sealed class ColorKeySettings
{
    public string color { get; init; } = "#FF0000";
    public float time { get; init; }
}

public sealed class AlphaKeySettings
{
    public float alpha { get; init; } = 1f;
    public float time { get; init; }
}

/// <summary>
/// A trail tapers from full width to nothing and fades from opaque to clear; only its colours,
/// width and time are set here.
/// </summary>
public sealed class EffectTrailSettings
{
    public string name { get; init; } = "Trail";
    public float time { get; init; } = 0.3f;
    public float width { get; init; } = 0.15f;
    public string[] colors { get; init; } = { "#FF4000", "#FF0000" };
    public Vector3 position { get; init; }
}

public sealed class EffectLightSettings
{
    public string name { get; init; } = "Light";
    public float range { get; init; } = 3f;
    public float intensity { get; init; } = 2f;
    public string color { get; init; } = "#FF3000";
    public Vector3 position { get; init; }
}

public sealed class EffectSettings
{
    public string name { get; init; } = "";
    readonly IReadOnlyList<EffectLayerSettings>? layersRead;
    /// <summary>
    /// A missing or null list reads as empty, so loops need no null check. The setter copies, so
    /// later changes to the list passed in don't reach the settings.
    /// </summary>
    public IReadOnlyList<EffectLayerSettings> layers { get => layersRead ?? Array.Empty<EffectLayerSettings>(); init => layersRead = value?.ToArray(); }
    readonly IReadOnlyList<EffectTrailSettings>? trailsRead;
    public IReadOnlyList<EffectTrailSettings> trails { get => trailsRead ?? Array.Empty<EffectTrailSettings>(); init => trailsRead = value?.ToArray(); }
    readonly IReadOnlyList<EffectLightSettings>? lightsRead;
    public IReadOnlyList<EffectLightSettings> lights { get => lightsRead ?? Array.Empty<EffectLightSettings>(); init => lightsRead = value?.ToArray(); }
}

/// <summary>The first effect templates, authored in the red reference colour. Resource "EffectTemplates".</summary>
public sealed class EffectLibrary : IDataAsset
{
    public const string ResourceName = "EffectTemplates";
    readonly IReadOnlyList<EffectSettings>? effectsRead;
    public IReadOnlyList<EffectSettings> effects { get => effectsRead ?? Array.Empty<EffectSettings>(); init => effectsRead = value?.ToArray(); }

    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        foreach (var e in effects)
        {
            // The name is the template's key and identifies the effect in the messages below, so a
            // nameless entry is reported and skipped.
            if (e == null || string.IsNullOrEmpty(e.name)) { problems.Add("an effect has no name."); continue; }
            foreach (var l in e.layers)
            {
                // Build reads indexes 0 and 1 of each pair; this pattern rejects null as well as
                // any other length.
                if (l.lifetime is not { Length: 2 } || l.speed is not { Length: 2 } || l.size is not { Length: 2 })
                    problems.Add($"effect \"{e.name}\", layer \"{l.name}\": lifetime, speed and size are [min, max].");
                if (!Rgba.TryParseHtml(l.startColor, out _)) problems.Add($"effect \"{e.name}\": \"{l.startColor}\" is not a colour.");
            }
        }
        problems.ThrowIfAny();
    }

    public void RegisterTemplates()
    {
        foreach (var e in effects)
        {
            var s = e;
            // The builder keeps the settings object and reads it whenever the template is built,
            // not now.
            Templates.Register(s.name, root => Build(root, s));
        }
    }

    /// <summary>
    /// Unreadable text becomes red, the reference colour effects are authored in, rather than
    /// stopping the build.
    /// </summary>
    static Rgba Html(string text) => Rgba.TryParseHtml(text, out var c) ? c : Rgba.Red;

    public static void Build(GameObject root, EffectSettings s)
    {
        var handler = root.AddComponent<ParticleHandler>();
        var clear = new List<ParticleSystem>();
        foreach (var l in s.layers)
        {
            var go = new GameObject(l.name, root.Transform);
            go.Transform.LocalPosition = l.position;
            if (l.dontColor) go.Tag = Colorizer.DontColorTag;
            var ps = go.AddComponent<ParticleSystem>();
            go.AddComponent<ParticleRenderer>();
            // Keeps the layer from starting by itself when its object is made.
            ps.PlayOnAwake = false;
            ps.Duration = l.duration;
            ps.Looping = l.looping;
            ps.StartLifetime = new MinMaxCurve(l.lifetime[0], l.lifetime[1]);
            ps.StartSpeed = new MinMaxCurve(l.speed[0], l.speed[1]);
            ps.StartSize = new MinMaxCurve(l.size[0], l.size[1]);
            ps.Shape = l.shape;
            ps.ShapeRadius = l.radius;
            ps.ConeAngle = l.coneAngle;
            ps.GravityModifier = l.gravity;
            ps.SimulationSpace = l.space;
            ps.RateOverTime = l.rate;
            // One burst at time 0 of the cycle; a layer with no burst relies on its rate alone.
            if (l.burst > 0) ps.Bursts.Add(new Burst(0f, l.burst));
            ps.StartColor = Html(l.startColor);
            // Alpha keys are read only inside this branch, so a layer that lists alphas but no
            // colours gets no fade.
            if (l.colors is { Count: > 0 })
            {
                var keys = l.colors.Select(k => new GradientColorKey(Html(k.color), k.time)).ToArray();
                var alphas = l.alphas is { Count: > 0 }
                    ? l.alphas.Select(a => new GradientAlphaKey(a.alpha, a.time)).ToArray()
                    : new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) };
                ps.ColorOverLifetimeEnabled = true;
                ps.ColorOverLifetime = new Gradient(keys, alphas);
            }
            if (l.alwaysClear) clear.Add(ps);
        }
        foreach (var t in s.trails)
        {
            var go = new GameObject(t.name, root.Transform);
            go.Transform.LocalPosition = t.position;
            var tr = go.AddComponent<TrailRenderer>();
            tr.Time = t.time;
            tr.WidthMultiplier = t.width;
            tr.StartWidth = 1f;
            tr.EndWidth = 0f;
            // Spreads the colours evenly: three land at 0, 0.5 and 1. The cast avoids integer
            // division, which would put the middle one at 0, and a single colour goes to 0 because
            // 0 / 0 would give NaN.
            var keys = t.colors.Select((c, i) => new GradientColorKey(Html(c), t.colors.Length <= 1 ? 0f : (float)i / (t.colors.Length - 1))).ToArray();
            tr.ColorGradient = new Gradient(keys, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        }
        foreach (var l in s.lights)
        {
            var go = new GameObject(l.name, root.Transform);
            go.Transform.LocalPosition = l.position;
            var light = go.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Range = l.range;
            light.Intensity = l.intensity;
            light.Color = Html(l.color);
        }
        // Assigned last, once the layer loop has collected the systems marked alwaysClear; with
        // none marked the handler gets an empty array.
        handler.alwaysClear = clear.ToArray();
    }
}
