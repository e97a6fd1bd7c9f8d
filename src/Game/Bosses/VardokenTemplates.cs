using System.Numerics;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// The final boss's two bodies as content gives them (content/Bosses/Vardoken.json), checked when loaded, and their
/// templates: the seated body, a violet throne with a crowned figure floating over the arena, and the standing body,
/// a tall figure with horns and a red core.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class VardokenData : IDataAsset
{
    public const string ResourceName = "Vardoken";

    public float sitHitpoints = 3000f;
    public float standHitpoints = 3500f;
    public float phaseChangePercent = 50f;
    public float phaseChangeDuration = 8f;
    public float returnPercent = 40f;
    public float fakeOutDuration = 18f;
    public float tetherCooldown = 12f;
    public float tetherDuration = 6f;
    public float tetherRange = 5f;

    void IDataAsset.OnAfterLoad()
    {
        var p = Check();
        if (p.Count > 0) throw new InvalidDataException("Vardoken: " + string.Join("; ", p));
    }

    public List<string> Check()
    {
        var p = new List<string>();
        if (!(sitHitpoints > 0f)) p.Add("sitHitpoints must be above 0");
        if (!(standHitpoints > 0f)) p.Add("standHitpoints must be above 0");
        if (!(phaseChangePercent is > 0f and < 100f)) p.Add("phaseChangePercent must be between 0 and 100");
        if (!(returnPercent is > 0f and <= 100f)) p.Add("returnPercent must be above 0 and at most 100");
        if (!(phaseChangeDuration > 0f)) p.Add("phaseChangeDuration must be above 0");
        if (!(tetherCooldown > 0f)) p.Add("tetherCooldown must be above 0");
        if (!(tetherDuration > 0f)) p.Add("tetherDuration must be above 0");
        if (!(tetherRange > 0f)) p.Add("tetherRange must be above 0");
        if (!(fakeOutDuration >= 3f)) p.Add("fakeOutDuration must be 3 or more (the credits start 3 s in)");
        return p;
    }
}

public static class VardokenTemplates
{
    public static void Register()
    {
        Templates.Register(VardokenUnitSit.TemplateName, BuildSit);
        Templates.Register(VardokenUnitStand.TemplateName, BuildStand);
    }

    static VardokenData Data => Resources.Load<VardokenData>(VardokenData.ResourceName) ?? new VardokenData();

    static Rgba Html(string s) => Rgba.TryParseHtml(s, out var c) ? c : Rgba.Magenta;

    static void Body<T>(GameObject g, float hp, Vector3 size) where T : VardokenUnit, new()
    {
        g.Layer = Layers.Enemy;
        g.AddComponent<Net.NetworkView>();
        var body = g.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = g.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        var unit = g.AddComponent<T>();
        g.AddComponent<LootDropper>();
        unit.maxHitpoints = hp;
        unit.enemyName = VardokenEventHandler.BossName;
        unit.knockbackResistance = 1f;
    }

    static void Part(Transform parent, PrimitiveShape shape, Vector3 at, Vector3 size, string color, float glow = 0f)
    {
        var r = ShapeRenderer.CreateLocal(shape, parent, at, size, Html(color), "Part");
        var c = Html(color);
        r.Material.SetColor(Material.EmissionProperty, new Rgba(c.R * glow, c.G * glow, c.B * glow));
    }

    static void BuildSit(GameObject g)
    {
        var d = Data;
        Body<VardokenUnitSit>(g, d.sitHitpoints, new Vector3(4f, 5f, 3f));
        var unit = g.GetComponent<VardokenUnitSit>()!;
        unit.phaseChangePercent = d.phaseChangePercent;
        unit.phaseChangeDuration = d.phaseChangeDuration;
        var model = new GameObject("Model", g.Transform).Transform;
        Part(model, PrimitiveShape.Box, new Vector3(0f, 0.5f, 0f), new Vector3(4.2f, 1f, 3f), "#3a1f5c");
        Part(model, PrimitiveShape.Box, new Vector3(0f, 2.6f, -1.3f), new Vector3(4.2f, 4.2f, 0.5f), "#4b2a75");
        Part(model, PrimitiveShape.Box, new Vector3(0f, 2f, 0f), new Vector3(1.6f, 2f, 1.2f), "#2a2233");
        Part(model, PrimitiveShape.Sphere, new Vector3(0f, 3.5f, 0f), new Vector3(1.1f, 1.1f, 1.1f), "#d8c8ff", 0.2f);
        Part(model, PrimitiveShape.Box, new Vector3(0f, 4.2f, 0f), new Vector3(1.2f, 0.3f, 1.2f), "#ffcc33", 0.6f);
        Part(model, PrimitiveShape.Cylinder, new Vector3(0f, -0.2f, 0f), new Vector3(5f, 0.15f, 5f), "#b070ff", 0.8f);
        unit.Model = model;
        var poi = new GameObject("Poi", g.Transform).Transform;
        new GameObject("Poi 0", poi).Transform.LocalPosition = new Vector3(0f, 0f, 3f);
    }

    static void BuildStand(GameObject g)
    {
        var d = Data;
        Body<VardokenUnitStand>(g, d.standHitpoints, new Vector3(2.2f, 4f, 2.2f));
        var unit = g.GetComponent<VardokenUnitStand>()!;
        unit.returnPercent = d.returnPercent;
        unit.fakeOutDuration = d.fakeOutDuration;
        var model = new GameObject("Model", g.Transform).Transform;
        Part(model, PrimitiveShape.Box, new Vector3(0f, 1f, 0f), new Vector3(1.4f, 2f, 1f), "#2a2233");
        Part(model, PrimitiveShape.Box, new Vector3(0f, 2.8f, 0f), new Vector3(2.2f, 1.8f, 1.2f), "#4b2a75");
        Part(model, PrimitiveShape.Sphere, new Vector3(0f, 2.8f, 0.5f), new Vector3(0.7f, 0.7f, 0.4f), "#ff2a40", 0.9f);
        Part(model, PrimitiveShape.Sphere, new Vector3(0f, 4.1f, 0f), new Vector3(0.9f, 0.9f, 0.9f), "#d8c8ff", 0.2f);
        Part(model, PrimitiveShape.Box, new Vector3(-0.5f, 4.8f, 0f), new Vector3(0.2f, 0.9f, 0.2f), "#ffcc33", 0.6f);
        Part(model, PrimitiveShape.Box, new Vector3(0.5f, 4.8f, 0f), new Vector3(0.2f, 0.9f, 0.2f), "#ffcc33", 0.6f);
        unit.Model = model;
        var portal = ShapeRenderer.CreateLocal(PrimitiveShape.Cylinder, g.Transform, new Vector3(0f, 0.03f, 0f), new Vector3(5f, 0.06f, 5f), new Rgba(0.6f, 0.1f, 0.9f, 0.7f), "Melee Portal");
        portal.Material.SetColor(Material.EmissionProperty, new Rgba(0.45f, 0.05f, 0.7f));
        portal.GameObject.SetActive(false);
        unit.meleePortal = portal.GameObject;
        var tether = g.AddComponent<VardokenTetherAbility>();
        tether.SetSettings(new TetherAbilitySettings
        {
            abilityName = "Vardoken Tether",
            abilityCooldown = d.tetherCooldown,
            additionalGlobalCooldown = 1f,
            tetherDuration = d.tetherDuration,
            tetherRange = d.tetherRange,
            startupPhaseSettings = new PhaseSettings { duration = 0.8f },
            activePhaseSettings = new PhaseSettings { duration = 0.2f },
            recoveryPhaseSettings = new PhaseSettings { duration = 0.5f },
        });
    }
}
