/*
 * Builds the robot from primitive shapes and fills its RefinoUnit from the loaded data. Register
 * ties Build to the template name that the boss room later instantiates. Build first sets up the
 * physics and the unit's values, then the model, then the three cannons, whose muzzles, glows and
 * volleys share one index: 0 left, 1 right, 2 belly. The attack code relies on that index to match
 * a shot with its barrel, so the arrays must stay in step.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The refinery robot's template: a hanging machine of boxes with a shoulder cannon each side (red left, blue right), a
/// yellow cannon in its belly, a red eye, a glow at each muzzle while it charges, and the eye that falls at its death.
/// </summary>
public static class RefinoBotTemplates
{
    public const string EyeName = "Loot Eye";

    public static void Register() => Templates.Register(RefinoUnit.TemplateName, Build);

    /// <summary>
    /// If the asset does not load, the defaults stand in: no phases and no cannons, which Build
    /// bridges with white barrels and empty volleys.
    /// </summary>
    static RefinoBotData Data => Resources.Load<RefinoBotData>(RefinoBotData.ResourceName) ?? new RefinoBotData();

    /// <summary>
    /// A colour that cannot be parsed turns magenta, so a typing error in content shows on the
    /// model instead of stopping the build.
    /// </summary>
    static Rgba Html(string s) => Rgba.TryParseHtml(s, out var c) ? c : Rgba.Magenta;

    static Sounds[] Or(Sounds[] s) => s ?? Array.Empty<Sounds>();

    static void Build(GameObject g)
    {
        var d = Data;
        g.Layer = Layers.Enemy;
        g.AddComponent<Net.NetworkView>();
        var body = g.AddComponent<PhysicsBody>();
        // Kinematic and without gravity, because the intro lowers the robot by writing its
        // position and it must hang still until then.
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = g.AddComponent<BoxCollider>();
        // With its centre at 2.5 the 5 high box spans 0 to 5 above the root, so a root at height 0
        // puts the collider's base on the ground.
        box.Size = new Vector3(6f, 5f, 3f);
        box.Center = new Vector3(0f, 2.5f, 0f);
        var unit = g.AddComponent<RefinoUnit>();
        g.AddComponent<LootDropper>();
        unit.enemyName = RefinoBotBossEvent.BossName;
        unit.maxHitpoints = d.maxHitpoints;
        unit.chipRange = d.chipRange;
        unit.lootRange = d.lootRange;
        unit.eyeBounceSound = d.eyeBounceSound;
        unit.knockbackResistance = 1f;
        unit.aimAssistable = true;
        unit.phases = d.phases.ToArray();
        unit.shoulderRotationSpeed = d.shoulderRotationSpeed;
        unit.zoneSettings = d.zonePositional != 0 ? Positional.GetSettings(d.zonePositional) : null;
        unit.zoneGlobalCooldownDelay = d.zoneGlobalCooldownDelay;
        var look = d.look;
        unit.SetColor(Html(look.trim));

        var model = new GameObject("Model", g.Transform).Transform;
        Part(model, PrimitiveShape.Box, new Vector3(0f, 3.4f, 0f), new Vector3(4.4f, 2.8f, 2.6f), look.body, null);
        Part(model, PrimitiveShape.Box, new Vector3(0f, 1.7f, 0.2f), new Vector3(2.6f, 1.2f, 2.2f), look.body, null);
        Part(model, PrimitiveShape.Box, new Vector3(0f, 4.95f, 0f), new Vector3(4.6f, 0.3f, 2.8f), look.trim, look.trim, 0.3f);
        Part(model, PrimitiveShape.Cylinder, new Vector3(0f, 7f, 0f), new Vector3(0.3f, 4f, 0.3f), look.body, null);
        Part(model, PrimitiveShape.Sphere, new Vector3(0f, 3.9f, 1.3f), new Vector3(0.9f, 0.9f, 0.5f), look.eye, look.eye, 0.8f);

        var muzzles = new Transform[RefinoBotData.CannonCount];
        var glows = new Renderer?[RefinoBotData.CannonCount];
        // the shoulders turn: their cannons are their children
        var grape = Shoulder(model, "Grape Shoulder", new Vector3(-2.9f, 3.6f, 0f));
        var seeker = Shoulder(model, "Seeker Shoulder", new Vector3(2.9f, 3.6f, 0f));
        // The belly cannon hangs on the model itself and does not turn with a shoulder; its offset
        // is therefore measured from the model, the other two from their shoulder joints.
        Transform[] holders = { grape, seeker, model };
        Vector3[] at = { new(0f, 0f, 1.1f), new(0f, 0f, 1.1f), new(0f, 1.5f, 1.3f) };
        for (int i = 0; i < RefinoBotData.CannonCount; i++)
        {
            string color = i < d.cannons.Count ? d.cannons[i].color : "#ffffff";
            // For a shoulder cannon the barrel is centred at 0.6 and 1.8 long, so it ends at 1.5;
            // the coloured ring sits around 1.55 and the muzzle at 1.7, so shots start clear of
            // both.
            var barrel = Part(holders[i], PrimitiveShape.Box, at[i] - new Vector3(0f, 0f, 0.5f), i == 2 ? new Vector3(1.4f, 0.7f, 1.2f) : new Vector3(0.8f, 0.8f, 1.8f), look.body, null);
            Part(holders[i], PrimitiveShape.Box, at[i] + new Vector3(0f, 0f, 0.45f), i == 2 ? new Vector3(1.5f, 0.3f, 0.2f) : new Vector3(0.9f, 0.9f, 0.2f), color, color, 0.5f);
            var muzzle = new GameObject("Muzzle " + i, holders[i]).Transform;
            muzzle.LocalPosition = at[i] + new Vector3(0f, 0f, 0.6f);
            muzzles[i] = muzzle;
            var glow = Part(holders[i], PrimitiveShape.Sphere, at[i] + new Vector3(0f, 0f, 0.7f), new Vector3(1.1f, 1.1f, 1.1f), color, color, 1f, "Charge Glow " + i);
            // Starts dark; the unit's late frame switches the whole object on while this cannon
            // charges.
            glow.GameObject.SetActive(false);
            glows[i] = glow;
            _ = barrel;
        }
        unit.grapeShoulder = grape;
        unit.seekerShoulder = seeker;
        unit.cannonGlows = glows;
        // Built for the full cannon count even when the data has fewer, so an index valid for
        // muzzles and glows is valid here too. Unknown projectile ids are left out, which can make
        // a volley shorter than its list.
        unit.refinoAbilities = Enumerable.Range(0, RefinoBotData.CannonCount).Select(i =>
        {
            var c = i < d.cannons.Count ? d.cannons[i] : new RefinoBotData.Cannon();
            return new RefinoUnit.RefinoAbility
            {
                abilityOrigin = muzzles[i],
                startupSoundsSlow = Or(c.startupSoundsSlow),
                startupSoundsFast = Or(c.startupSoundsFast),
                projectileSettings = c.projectiles.Select(ProjectileListAsset.Find).Where(p => p != null).Select(p => p!).ToArray(),
            };
        }).ToArray();
        unit.Model = model;

        // the eye that drops: outside the model, which the death hides
        var eye = ShapeRenderer.CreateLocal(PrimitiveShape.Sphere, g.Transform, new Vector3(0f, 3.9f, 1.3f), new Vector3(0.9f, 0.9f, 0.9f), Html(look.eye), EyeName);
        eye.Material.SetColor(Material.EmissionProperty, Html(look.eye));
        unit.lootEye = eye.Transform;
    }

    /// <summary>
    /// Returns the empty joint and not the visible box, so that whatever is hung on it turns about
    /// the joint.
    /// </summary>
    static Transform Shoulder(Transform model, string name, Vector3 at)
    {
        var t = new GameObject(name, model).Transform;
        t.LocalPosition = at;
        Part(t, PrimitiveShape.Box, Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), "#3a3e48", null);
        return t;
    }

    static ShapeRenderer Part(Transform parent, PrimitiveShape shape, Vector3 at, Vector3 size, string color, string? emission, float glow = 1f, string? name = null)
    {
        var r = ShapeRenderer.CreateLocal(shape, parent, at, size, Html(color), name ?? "Part");
        var e = emission != null ? Html(emission) : Rgba.Black;
        // Glow scales the emission colour: a red of 0.8 at glow 0.5 emits 0.4. Without an emission
        // colour the part emits black, that is, nothing.
        r.Material.SetColor(Material.EmissionProperty, new Rgba(e.R * glow, e.G * glow, e.B * glow));
        return r;
    }
}
