using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// The bosses' templates: the block boss (an invisible controller whose places and layouts come from its content
/// record) and its block (a dark cube with a coloured band that tells its state, a white hit flash and a solid core
/// for bouncing off walls).
/// </summary>
public static class BossTemplates
{
    public const string BlockName = "BlockBoss Block";
    public const string AimLineName = "Aim Line";
    public const string SlamMarkerName = "Slam Marker";
    public const string TelegraphsName = "Telegraphs";

    public static void Register()
    {
        Templates.Register(BlockBoss.TemplateName, BuildBlockBoss);
        Templates.Register(BlockName, BuildBlock);
    }

    static BlockBossData Data => Resources.Load<BlockBossData>(BlockBossData.ResourceName) ?? new BlockBossData();

    static Rgba Html(string s) => Rgba.TryParseHtml(s, out var c) ? c : Rgba.Magenta;

    static void BuildBlockBoss(GameObject g)
    {
        var d = Data;
        g.AddComponent<Net.NetworkView>();
        var boss = g.AddComponent<BlockBoss>();
        g.AddComponent<LootDropper>();
        boss.bossName = d.bossName;
        boss.baseMaxHitpoints = d.maxHitpoints;
        boss.maxHitpoints = d.maxHitpoints;
        boss.transitionPrewait = d.transitionPrewait;
        boss.transitionDuration = d.transitionDuration;
        boss.transitionPostwait = d.transitionPostwait;
        // restrictions carry a run-time flag: each boss its own copies
        boss.restrictions = d.restrictions.Select(r => new BlockBoss.PhaseRestriction { phase = r.phase, hpPercentageToAdd = r.hpPercentageToAdd }).ToArray();
        boss.shuffleSettings = d.shuffleSettings;
        boss.uShapeSettings = d.uShapeSettings;
        boss.totemSettings = d.totemSettings;
        boss.bigBoxSettings = d.bigBoxSettings;
        boss.nonTurboProjectiles = Projectiles(d.uShapeSettings.nonTurboProjectiles);
        boss.turboProjectiles = Projectiles(d.uShapeSettings.turboProjectiles);
        boss.slamPositional = d.bigBoxSettings.slamPositional != 0 ? Positional.GetSettings(d.bigBoxSettings.slamPositional) : null;
        boss.boxHitPlayerSound = d.boxHitPlayerSound;
        boss.phaseSnap = d.phaseSnap;
        boss.chipRange = d.chipRange;
        boss.lootRange = d.lootRange;

        boss.startSpots = Places(g, "Start Spots", new BlockBossData.Layout { spots = d.startSpots });
        var pois = new GameObject("Poi Spots", g.Transform).Transform;
        foreach (var p in d.poiSpots) new GameObject("Poi", pois).Transform.LocalPosition = p;
        boss.poiSpots = pois;
        boss.shuffleSpots = Places(g, "Shuffle Spots", d.shuffleSpots);
        boss.uShapeSpots = Places(g, "UShape Spots", d.uShapeSpots);
        boss.totemSpots = Places(g, "Totem Spots", d.totemSpots);
        boss.bigBoxSpots = Places(g, "BigBox Spots", d.bigBoxSpots);
        boss.deathSpots = Places(g, "Death Spots", d.deathSpots);
        var tele = Html(d.look.telegraph);
        for (int i = 0; i < boss.totemSpots.ChildCount; i += 2)
        {
            var agent = boss.totemSpots.GetChild(i).GameObject.AddComponent<NavAgent>();
            agent.Radius = 1f;
            agent.BaseOffset = 1f;
            agent.Enabled = false;
        }
        // where the U shoots: a line out of each muzzle, lit while the U-shape runs
        foreach (int m in new[] { 5, 6 })
        {
            if (m >= boss.uShapeSpots.ChildCount) continue;
            var line = ShapeRenderer.CreateLocal(PrimitiveShape.Box, boss.uShapeSpots.GetChild(m), new Vector3(0f, -0.9f, 8f), new Vector3(0.5f, 0.05f, 14f), new Rgba(tele.R, tele.G, tele.B, 0.55f), AimLineName);
            line.Material.SetColor(Material.EmissionProperty, tele);
            line.GameObject.SetActive(false);
        }
        // where the cube lands next
        var holder = new GameObject(TelegraphsName, g.Transform);
        var marker = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, new Vector3(4f, 0.06f, 4f), new Rgba(tele.R, tele.G, tele.B, 0.5f), SlamMarkerName, holder.Transform);
        marker.Material.SetColor(Material.EmissionProperty, tele);
        marker.GameObject.SetActive(false);
        boss.slamMarker = marker.GameObject;
    }

    static ProjectileSettings[] Projectiles(int[] ids) =>
        ids.Select(ProjectileListAsset.Find).Where(p => p != null).Select(p => p!).ToArray();

    static Transform Places(GameObject g, string name, BlockBossData.Layout layout)
    {
        var parent = new GameObject(name, g.Transform).Transform;
        parent.LocalPosition = layout.position;
        parent.LocalRotation = Maths.AngleAxis(layout.yaw, Maths.Up);
        for (int i = 0; i < layout.spots.Count; i++)
        {
            var t = new GameObject($"{name} {i}", parent).Transform;
            t.LocalPosition = layout.spots[i].position;
            t.LocalRotation = Maths.AngleAxis(layout.spots[i].yaw, Maths.Up);
        }
        return parent;
    }

    static void BuildBlock(GameObject g)
    {
        var d = Data;
        var look = d.look;
        g.AddComponent<Net.NetworkView>();
        var body = g.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Restitution = 1f;
        body.Mass = 20f;
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        var block = g.AddComponent<BlockBossProxyUnit>();
        block.maxHitpoints = 100000f;
        block.destroySound = d.destroySound;
        block.collisionSound = d.collisionSound;
        block.aimAssistable = d.aimAssistable;
        block.destroyParticle = Templates.Contains("Explosion Particle") ? "Explosion Particle" : null;

        var model = new GameObject("Model", g.Transform).Transform;
        var flash = ShapeRenderer.CreateLocal(PrimitiveShape.Box, model, Vector3.Zero, new Vector3(2.08f, 2.08f, 2.08f), Html(look.flash), "Hit Flash");
        flash.Material.SetColor(Material.EmissionProperty, Html(look.flash));
        flash.GameObject.SetActive(false);
        ShapeRenderer.CreateLocal(PrimitiveShape.Box, model, Vector3.Zero, new Vector3(1.9f, 1.9f, 1.9f), Html(look.body), "Body");
        // the state shows on the block's crown, which the party camera looks down on, and down its upper sides
        var band = ShapeRenderer.CreateLocal(PrimitiveShape.Box, model, new Vector3(0f, 0.78f, 0f), new Vector3(2.02f, 0.5f, 2.02f), Html(look.neither), "Band");
        var front = ShapeRenderer.CreateLocal(PrimitiveShape.Box, model, new Vector3(0f, 0.05f, 0.96f), new Vector3(0.5f, 0.3f, 0.1f), Html(look.core), "Eye");
        front.Material.SetColor(Material.EmissionProperty, Html(look.core));
        block.band = band;
        block.materials = new[] { Glow(look.vulnerable, "Vulnerable"), Glow(look.shocking, "Shocking"), new Material(Html(look.neither), "Neither") };
        band.SharedMaterial = block.materials[2];
        block.Model = model;

        // the solid core bounces off the walls and the level; the players it leaves to the shock's push, which
        // keeps them out of the walls, where a shove from a flying box would not
        var solid = new GameObject("Physical", g.Transform) { Layer = Layers.Ragdoll };
        solid.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.9f, 1.9f);
        solid.SetActive(false);
        block.physicalCollider = solid;
    }

    static Material Glow(string color, string name)
    {
        var c = Html(color);
        var m = new Material(c, name);
        // a glow, not a white-out: the top faces are lit as well
        m.SetColor(Material.EmissionProperty, new Rgba(c.R * 0.35f, c.G * 0.35f, c.B * 0.35f));
        return m;
    }
}
