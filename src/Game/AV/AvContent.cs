using System.Numerics;

namespace Delvers.Game;

/// <summary>The camera rig's tunables. Resource "CameraRig".</summary>
public sealed class CameraRigSettings : IDataAsset
{
    public const string ResourceName = "CameraRig";
    public const string TemplateName = "Camera Rig";

    public float lerpRatioPerFrame = 0.08f;
    public float maxSpeed = 25f;
    public float dollyStarter;
    public float minDollyIncrement = 0.5f;
    /// <summary>The starting dolly.</summary>
    public float dollyAmount;
    /// <summary>Largest dolly beyond the starting one.</summary>
    public float maxDolly = 30f;
    public float minCombatDolly = 4f;
    public float poiWeightingDuration = 1.5f;
    /// <summary>Degrees the rig looks down.</summary>
    public float pitch = 55f;
    /// <summary>Distance from the framed point along the view at dolly 0.</summary>
    public float distance = 16f;
    public float fieldOfView = 40f;
    public float nearClip = 0.5f;
    public float farClip = 250f;

    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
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
        root.Transform.Position = -fwd * distance - fwd * dollyAmount;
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
        m.maxDolly = maxDolly;
        m.minCombatDolly = minCombatDolly;
        m.poiWeightingDuration = poiWeightingDuration;
    }
}

/// <summary>One particle layer of an effect: a child object with a particle system.</summary>
public sealed class EffectLayerSettings
{
    public string name = "Particles";
    public float duration = 1f;
    public bool looping;
    public float[] lifetime = { 0.5f, 0.5f };
    public float[] speed = { 2f, 2f };
    public float[] size = { 0.2f, 0.2f };
    /// <summary>Particles at the start of each cycle.</summary>
    public int burst;
    /// <summary>Particles a second.</summary>
    public float rate;
    public ParticleShape shape = ParticleShape.Sphere;
    public float radius = 0.1f;
    public float coneAngle = 25f;
    public float gravity;
    public SimulationSpace space = SimulationSpace.World;
    public string startColor = "#FF2000";
    /// <summary>Colour over lifetime; none leaves it off.</summary>
    public List<ColorKeySettings>? colors;
    /// <summary>Alpha over lifetime; fully opaque when none.</summary>
    public List<AlphaKeySettings>? alphas;
    public bool dontColor;
    public bool alwaysClear;
    /// <summary>Local position of the layer.</summary>
    public Vector3 position;
}

public sealed class ColorKeySettings
{
    public string color = "#FF0000";
    public float time;
}

public sealed class AlphaKeySettings
{
    public float alpha = 1f;
    public float time;
}

public sealed class EffectTrailSettings
{
    public string name = "Trail";
    public float time = 0.3f;
    public float width = 0.15f;
    public string[] colors = { "#FF4000", "#FF0000" };
    public Vector3 position;
}

public sealed class EffectLightSettings
{
    public string name = "Light";
    public float range = 3f;
    public float intensity = 2f;
    public string color = "#FF3000";
    public Vector3 position;
}

public sealed class EffectSettings
{
    public string name = "";
    public List<EffectLayerSettings> layers = new();
    public List<EffectTrailSettings> trails = new();
    public List<EffectLightSettings> lights = new();
}

/// <summary>The first effect templates, authored in the red reference colour. Resource "EffectTemplates".</summary>
public sealed class EffectLibrary : IDataAsset
{
    public const string ResourceName = "EffectTemplates";
    public List<EffectSettings> effects = new();

    public void OnAfterLoad()
    {
        effects ??= new();
        var problems = new LoadProblems();
        foreach (var e in effects)
        {
            if (e == null || string.IsNullOrEmpty(e.name)) { problems.Add("an effect has no name."); continue; }
            foreach (var l in e.layers ?? new())
            {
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
            Templates.Register(s.name, root => Build(root, s));
        }
    }

    static Rgba Html(string text) => Rgba.TryParseHtml(text, out var c) ? c : Rgba.Red;

    public static void Build(GameObject root, EffectSettings s)
    {
        var handler = root.AddComponent<ParticleHandler>();
        var clear = new List<ParticleSystem>();
        foreach (var l in s.layers ?? new())
        {
            var go = new GameObject(l.name, root.Transform);
            go.Transform.LocalPosition = l.position;
            if (l.dontColor) go.Tag = Colorizer.DontColorTag;
            var ps = go.AddComponent<ParticleSystem>();
            go.AddComponent<ParticleRenderer>();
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
            if (l.burst > 0) ps.Bursts.Add(new Burst(0f, l.burst));
            ps.StartColor = Html(l.startColor);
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
        foreach (var t in s.trails ?? new())
        {
            var go = new GameObject(t.name, root.Transform);
            go.Transform.LocalPosition = t.position;
            var tr = go.AddComponent<TrailRenderer>();
            tr.Time = t.time;
            tr.WidthMultiplier = t.width;
            tr.StartWidth = 1f;
            tr.EndWidth = 0f;
            var keys = t.colors.Select((c, i) => new GradientColorKey(Html(c), t.colors.Length <= 1 ? 0f : (float)i / (t.colors.Length - 1))).ToArray();
            tr.ColorGradient = new Gradient(keys, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        }
        foreach (var l in s.lights ?? new())
        {
            var go = new GameObject(l.name, root.Transform);
            go.Transform.LocalPosition = l.position;
            var light = go.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Range = l.range;
            light.Intensity = l.intensity;
            light.Color = Html(l.color);
        }
        handler.alwaysClear = clear.ToArray();
    }
}
