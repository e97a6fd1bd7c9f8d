/*
 * Turns two data lists into breakable props and into the spawners that ask for them. Each list
 * checks itself in OnAfterLoad, and a single bad entry rejects the whole list. Register gives
 * Templates one builder per prop, and Build makes the object with its collider, nav obstacle,
 * whole model and hidden rubble variants. AddSpawners places a room's named layout as spawner
 * objects, which request a prop only when their Spawn is called. A layout never names a prop: it
 * gives a size and perhaps a break style and event.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>The shape a prop is drawn in.</summary>
public enum PropLook { Crate, Barrel, Pillar, Urn, Canister, Rack }

/// <summary>
/// The breakable props' templates, read from content/Dungeon/Props/Prop Templates, and the prop spawner layouts room
/// tiles name, from Prop Layouts. Props are drawn from primitives: the whole model in the prop's colour, broken
/// variants as low rubble in a darker one.
/// </summary>
public static class PropTemplates
{
    public const string TemplatesResource = "Prop Templates";
    public const string LayoutsResource = "Prop Layouts";
    public const string WholeName = "Whole";
    public const string BrokenName = "Broken";
    public const string GroupName = "Prop Group";
    public const string ScorchDecal = "Scorch Decal";
    public const string DebrisDecal = "Debris Decal";
    /// <summary>Props' render type: the minimap draws rooms and doors, not what stands in them.</summary>
    public const string PropRenderType = "Prop";

    /// <summary>One prop template.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class PropSettings
    {
        /// <summary>
        /// Key under which Register stores the prop's builder, so the list check demands that it is
        /// not blank and not repeated.
        /// </summary>
        public string name { get; init; } = "";
        public PropLook look { get; init; }
        /// <summary>Width, height and depth in metres.</summary>
        public Vector3 dimensions { get; init; } = Vector3.One;
        public Rgba color { get; init; } = new(0.5f, 0.35f, 0.2f);
        /// <summary>Emission of the whole model; a delayed break makes it flare.</summary>
        public Rgba? glow { get; init; }
        public PropSize size { get; init; }
        public PropBreakStyle breakStyle { get; init; }
        public PropBreakEvent breakEvent { get; init; }
        public float maxHitpoints { get; init; } = 10f;
        public bool diesInOneHit { get; init; }
        public float breakDelay { get; init; }
        public string? breakParticle { get; init; }
        public Sounds breakSound { get; init; } = Sounds.Null;
        public Sounds delaySound { get; init; } = Sounds.Null;
        /// <summary>
        /// Kept outside the init-only property because the list check must overwrite the value
        /// after the object has been built, which an init accessor does not allow.
        /// </summary>
        internal PositionalSettings? breakPositionalRead;
        /// <summary>Read as a name; the check puts the listed settings in its place.</summary>
        [JsonConverter(typeof(SettingsReferenceConverter<PositionalSettings>))]
        public PositionalSettings? breakPositional { get => breakPositionalRead; init => breakPositionalRead = value; }
        /// <summary>
        /// Zero is allowed: Build then makes no rubble and the prop's brokenModels gets no entries.
        /// </summary>
        public int brokenVariants { get; init; } = 2;
        public bool randomWholeRotation { get; init; }
        public bool randomBrokenRotation { get; init; } = true;
        /// <summary>
        /// Empty for no mark, otherwise exactly ScorchDecal or DebrisDecal, the two marks Register
        /// provides.
        /// </summary>
        public string? decal { get; init; }
    }

    /// <summary>
    /// Disallowing unmapped members makes a misspelt key fail the load instead of leaving its
    /// default in place unnoticed.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class PropTemplateList : IDataAsset
    {
        /// <summary>
        /// Null until read, and again after a failed check; the getter shows null as an empty list,
        /// so loops over props need no null test. The init accessor stores an array copy.
        /// </summary>
        IReadOnlyList<PropSettings>? propsRead;
        public IReadOnlyList<PropSettings> props { get => propsRead ?? Array.Empty<PropSettings>(); init => propsRead = value?.ToArray(); }

        void IDataAsset.OnAfterLoad()
        {
            // Problems are collected rather than thrown one by one, so one load reports every bad
            // entry.
            var problems = new LoadProblems();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // effect templates are registered later at start-up, so names are checked against their list
            var effects = Resources.Load<EffectLibrary>(EffectLibrary.ResourceName);
            for (int i = 0; i < props.Count; i++)
            {
                var p = props[i];
                // Prefix for the problems of this entry: the third entry, named "Urn", gives
                // props[2] ("Urn"), and one without a name gives just props[2].
                problems.Where = p == null || string.IsNullOrWhiteSpace(p.name) ? $"props[{i}]" : $"props[{i}] (\"{p.name}\")";
                // The later checks read members of p and report by name, so an empty or nameless
                // entry must stop here.
                if (p == null || string.IsNullOrWhiteSpace(p.name)) { problems.Add("has no name"); continue; }
                if (!seen.Add(p.name)) problems.Add("repeats an earlier name");
                // An enum can hold a number that has no member, such as 6 for PropLook, whose
                // members run from 0 to 5; DrawWhole would draw nothing for it.
                if (!Enum.IsDefined(p.look) || !Enum.IsDefined(p.size) || !Enum.IsDefined(p.breakStyle) || !Enum.IsDefined(p.breakEvent))
                    problems.Add("has an unknown look, size, break style or break event");
                if (p.dimensions.X <= 0f || p.dimensions.Y <= 0f || p.dimensions.Z <= 0f) problems.Add("dimensions must be above 0");
                if (p.breakDelay < 0f) problems.Add("breakDelay must be 0 or more");
                if (p.brokenVariants < 0) problems.Add("brokenVariants must be 0 or more");
                // Comparing with true also covers a missing effect library: the null result is not
                // true, so a named particle is then reported.
                if (!string.IsNullOrEmpty(p.breakParticle) && effects?.effects.Any(e => e.name == p.breakParticle) != true)
                    problems.Add($"breakParticle \"{p.breakParticle}\" is not in {EffectLibrary.ResourceName}");
                if (!string.IsNullOrEmpty(p.decal) && p.decal != ScorchDecal && p.decal != DebrisDecal) problems.Add($"decal \"{p.decal}\" is not \"{ScorchDecal}\" or \"{DebrisDecal}\"");
                // Swaps the reference read by name for the listed settings, through the backing
                // field. The next check reads the property and so sees the resolved value; keep
                // this order.
                p.breakPositionalRead = SettingsLists.Resolve(p.breakPositional, n => CombatData.PositionalList?.GetSettings(n), nameof(p.breakPositional), problems);
                if (p.breakEvent == PropBreakEvent.Positional && p.breakPositional == null) problems.Add("breaks with an area effect but names no breakPositional");
            }
            if (problems.All.Count > 0)
            {
                // Emptied before the throw, so anything still holding this object sees no props
                // rather than unchecked ones.
                propsRead = null;
                throw problems.Unset();
            }
        }
    }

    /// <summary>One prop spawner, in metres from its group; a style or event left out is any.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class SpawnerSettings
    {
        /// <summary>
        /// A floor position: X is sideways and Y becomes the spawner's local Z.
        /// </summary>
        public Vector2 at { get; init; }
        public PropSize size { get; init; }
        public PropBreakStyle? breakStyle { get; init; }
        public PropBreakEvent? breakEvent { get; init; }
    }

    /// <summary>Spawners that repeat one prop, in metres from the room's centre, turned about the vertical by degrees.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class GroupSettings
    {
        public Vector2 at { get; init; }
        public float turn { get; init; }
        /// <summary>
        /// Null reads as an empty list, which the layout check then rejects, since a group needs at
        /// least one spawner.
        /// </summary>
        IReadOnlyList<SpawnerSettings>? spawnersRead;
        public IReadOnlyList<SpawnerSettings> spawners { get => spawnersRead ?? Array.Empty<SpawnerSettings>(); init => spawnersRead = value?.ToArray(); }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class LayoutSettings
    {
        public string name { get; init; } = "";
        IReadOnlyList<GroupSettings>? groupsRead;
        public IReadOnlyList<GroupSettings> groups { get => groupsRead ?? Array.Empty<GroupSettings>(); init => groupsRead = value?.ToArray(); }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class PropLayouts : IDataAsset
    {
        IReadOnlyList<LayoutSettings>? layoutsRead;
        public IReadOnlyList<LayoutSettings> layouts { get => layoutsRead ?? Array.Empty<LayoutSettings>(); init => layoutsRead = value?.ToArray(); }

        /// <summary>
        /// Exact, case-sensitive match, or null when there is none. The check has ruled out null
        /// entries and repeated names, so the first match is the only one.
        /// </summary>
        public LayoutSettings? Find(string name) => layouts.FirstOrDefault(l => l.name == name);

        void IDataAsset.OnAfterLoad()
        {
            var problems = new LoadProblems();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < layouts.Count; i++)
            {
                var l = layouts[i];
                if (l == null || string.IsNullOrWhiteSpace(l.name)) { problems.Add($"layouts[{i}] has no name"); continue; }
                if (!seen.Add(l.name)) problems.Add($"layouts[{i}] repeats \"{l.name}\"");
                for (int g = 0; g < l.groups.Count; g++)
                {
                    var group = l.groups[g];
                    // Null entries must be ruled out here first, because the size test in the next
                    // branch reads s.size without a null check.
                    if (group == null || group.spawners == null || group.spawners.Count == 0 || group.spawners.Any(s => s == null))
                        problems.Add($"layouts[{i}] (\"{l.name}\") groups[{g}] has no spawners or an empty one");
                    else if (group.spawners.Any(s => !Enum.IsDefined(s.size)))
                        problems.Add($"layouts[{i}] (\"{l.name}\") groups[{g}] has an unknown size");
                }
            }
            if (problems.Any)
            {
                layoutsRead = null;
                throw problems.Unset();
            }
        }
    }

    /// <summary>Registers every prop template and the two decals.</summary>
    public static void Register()
    {
        // Registered before the list is loaded, so both marks exist even when there is no template
        // list.
        Templates.Register(ScorchDecal, g => Decal(g, new Rgba(0.05f, 0.04f, 0.03f), 2.2f));
        Templates.Register(DebrisDecal, g => Decal(g, new Rgba(0.18f, 0.15f, 0.12f), 1.3f));
        if (Resources.Load<PropTemplateList>(TemplatesResource) is not { } list) return;
        foreach (var p in list.props)
        {
            var settings = p;
            Templates.Register(settings.name, g => Build(g, settings));
        }
    }

    /// <summary>The spawners of a room tile's named layout, each group under an object of its own.</summary>
    public static void AddSpawners(GameObject room, string? layoutName)
    {
        // No layout name means a room meant to have no props and passes silently; a name that
        // cannot be found is logged below.
        if (string.IsNullOrEmpty(layoutName)) return;
        if (Resources.Load<PropLayouts>(LayoutsResource)?.Find(layoutName!) is not { } layout)
        {
            Log.Error($"Room \"{room.Name}\": prop layout \"{layoutName}\" is not in {LayoutsResource}; the room has no props.");
            return;
        }
        foreach (var g in layout.groups)
        {
            // Every group needs a parent of its own, since spawners under one parent repeat the
            // same prop; sharing the room as parent would make all groups alike.
            var group = new GameObject(GroupName, room.Transform);
            group.Transform.LocalPosition = new Vector3(g.at.X, 0f, g.at.Y);
            // The turn is on the group, so it swings the spawners' offsets round the group's
            // centre as well as turning the props' places.
            group.Transform.LocalRotation = Maths.Euler(0f, g.turn, 0f);
            foreach (var s in g.spawners)
            {
                var spawner = new GameObject("Prop Spawner", group.Transform).AddComponent<DestructiblePropSpawner>();
                spawner.Transform.LocalPosition = new Vector3(s.at.X, 0f, s.at.Y);
                spawner.size = s.size;
                // An omitted style sets the random flag, and the default stored beside it is only
                // a filler; the event works the same way.
                spawner.randomBreakStyle = s.breakStyle == null;
                spawner.breakStyle = s.breakStyle ?? default;
                spawner.randomBreakEvent = s.breakEvent == null;
                spawner.breakEvent = s.breakEvent ?? default;
            }
        }
    }

    /// <summary>
    /// A thin disc just above the floor. A cylinder's height scale counts half its height, so 0.01
    /// gives 0.02 m, and with its centre at 0.02 it spans 0.01 to 0.03 m and does not share a plane
    /// with the floor.
    /// </summary>
    static void Decal(GameObject g, Rgba colour, float diameter)
    {
        var mark = ShapeRenderer.Create(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(diameter, 0.01f, diameter), colour, "Mark", g.Transform);
        mark.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        mark.Material.SetTag("RenderType", PropRenderType);
    }

    /// <summary>
    /// Copies the settings onto the DestructibleProp, then adds the physical shape and all models
    /// at once, so breaking can switch between models that already exist.
    /// </summary>
    static void Build(GameObject g, PropSettings s)
    {
        g.Layer = Layers.Level;
        var d = s.dimensions;
        var prop = g.AddComponent<DestructibleProp>();
        prop.diesInOneHit = s.diesInOneHit;
        prop.maxHitpoints = s.maxHitpoints;
        prop.hitpoints = s.maxHitpoints;
        prop.breakParticle = s.breakParticle;
        prop.breakSound = s.breakSound;
        prop.size = s.size;
        prop.breakStyle = s.breakStyle;
        prop.breakEvent = s.breakEvent;
        prop.delaySound = s.delaySound;
        prop.breakDelay = s.breakDelay;
        prop.breakPositional = s.breakPositional;
        prop.randomWholeRotation = s.randomWholeRotation;
        prop.randomBrokenRotation = s.randomBrokenRotation;
        prop.decalPrefab = s.decal;

        var box = g.AddComponent<BoxCollider>();
        box.Size = d;
        // The prop's origin is on the floor at its middle, so the box is raised by half its
        // height: a prop 1.2 m tall has its centre at 0.6 and spans 0 to 1.2.
        box.Center = new Vector3(0f, d.Y * 0.5f, 0f);
        // agents walk round props; walkable remains stop carving when the prop breaks
        var obstacle = g.AddComponent<NavObstacle>();
        obstacle.Size = d;
        obstacle.Center = box.Center;

        var whole = new GameObject(WholeName, g.Transform);
        prop.wholeModel = whole;
        DrawWhole(whole.Transform, s);
        for (int v = 0; v < s.brokenVariants; v++)
        {
            var broken = new GameObject(BrokenName + " " + v, g.Transform);
            DrawRubble(broken.Transform, s, v);
            // Rubble starts hidden beside the whole model; only one state should show at a time.
            broken.SetActive(false);
            prop.brokenModels.Add(broken);
        }
    }

    /// <summary>
    /// Places one primitive relative to its parent. A null glow leaves the material's emission
    /// untouched, which is how trim parts stay unlit.
    /// </summary>
    static ShapeRenderer Part(Transform parent, PrimitiveShape shape, Vector3 at, Vector3 scale, Rgba colour, Rgba? glow, string name)
    {
        var r = ShapeRenderer.CreateLocal(shape, parent, at, scale, colour, name);
        r.Material.SetTag("RenderType", PropRenderType);
        if (glow is { } e) r.Material.SetColor(Material.EmissionProperty, e);
        return r;
    }

    /// <summary>The intact prop; its first part carries the glow a delayed break flares.</summary>
    static void DrawWhole(Transform t, PropSettings s)
    {
        var d = s.dimensions;
        var c = s.color;
        // The default colour (0.5, 0.35, 0.2) becomes about (0.275, 0.19, 0.11). Alpha is set back
        // to 1 so the darker parts stay opaque.
        var dark = c * 0.55f;
        dark.A = 1f;
        var light = Rgba.Lerp(c, Rgba.White, 0.35f);
        float w = d.X, h = d.Y, z = d.Z;
        // There is no default case: a new PropLook passes the load check but draws nothing until
        // it gets a case here.
        switch (s.look)
        {
            case PropLook.Crate:
                Part(t, PrimitiveShape.Box, new(0f, h * 0.5f, 0f), d, c, s.glow, "Body");
                // slats round the top and bottom edges read as a wooden box
                foreach (float y in new[] { 0.12f, 0.88f })
                    Part(t, PrimitiveShape.Box, new(0f, h * y, 0f), new(w * 1.04f, h * 0.1f, z * 1.04f), dark, null, "Slat");
                // Slightly wider than the body but only a fifth of its depth, so it shows as a
                // short bar on the two X sides.
                Part(t, PrimitiveShape.Box, new(0f, h * 0.5f, 0f), new(w * 1.03f, h * 0.1f, z * 0.2f), dark, null, "Brace");
                break;
            case PropLook.Barrel:
                // Cylinders and capsules are two units tall at scale 1, unlike boxes, hence the
                // halved height: for h = 1.2, scale 0.6 centred at 0.6 fills 0 to 1.2.
                Part(t, PrimitiveShape.Cylinder, new(0f, h * 0.5f, 0f), new(w, h * 0.5f, z), c, s.glow, "Body");
                foreach (float y in new[] { 0.18f, 0.82f })
                    Part(t, PrimitiveShape.Cylinder, new(0f, h * y, 0f), new(w * 1.06f, h * 0.04f, z * 1.06f), dark, null, "Hoop");
                // A barrel with a glow gets a light lid that glows too, so two of its parts carry
                // emission; without a glow the lid is dark.
                Part(t, PrimitiveShape.Cylinder, new(0f, h, 0f), new(w * 0.9f, 0.02f, z * 0.9f), s.glow is null ? dark : light, s.glow, "Lid");
                break;
            case PropLook.Pillar:
                // The shaft is three quarters of the full width, so the base (0 to 0.12 of the
                // height) and the capital (0.88 to 1) stand out round it.
                Part(t, PrimitiveShape.Cylinder, new(0f, h * 0.5f, 0f), new(w * 0.75f, h * 0.5f, z * 0.75f), c, s.glow, "Shaft");
                Part(t, PrimitiveShape.Box, new(0f, h * 0.06f, 0f), new(w, h * 0.12f, z), dark, null, "Base");
                Part(t, PrimitiveShape.Box, new(0f, h * 0.94f, 0f), new(w, h * 0.12f, z), dark, null, "Capital");
                break;
            case PropLook.Urn:
                // The parts overlap so that no gap shows: belly 0.02 to 0.74 of the height, neck
                // 0.72 to 0.92, rim 0.91 to 0.99.
                Part(t, PrimitiveShape.Sphere, new(0f, h * 0.38f, 0f), new(w, h * 0.72f, z), c, s.glow, "Belly");
                Part(t, PrimitiveShape.Cylinder, new(0f, h * 0.82f, 0f), new(w * 0.45f, h * 0.1f, z * 0.45f), c, null, "Neck");
                Part(t, PrimitiveShape.Cylinder, new(0f, h * 0.95f, 0f), new(w * 0.65f, h * 0.04f, z * 0.65f), light, null, "Rim");
                break;
            case PropLook.Canister:
                Part(t, PrimitiveShape.Capsule, new(0f, h * 0.5f, 0f), new(w * 0.9f, h * 0.5f, z * 0.9f), c, s.glow, "Tank");
                Part(t, PrimitiveShape.Cylinder, new(0f, h * 0.06f, 0f), new(w, h * 0.06f, z), dark, null, "Foot");
                Part(t, PrimitiveShape.Cylinder, new(0f, h * 0.94f, 0f), new(w * 0.7f, h * 0.06f, z * 0.7f), dark, null, "Valve");
                break;
            case PropLook.Rack:
                Part(t, PrimitiveShape.Box, new(0f, h * 0.5f, 0f), d, c, s.glow, "Cabinet");
                // Panels sit at 0.2, 0.4, 0.6 and 0.8 of the height on the +Z face only, half sunk
                // and sticking out 0.02 m, so a rack has a front.
                for (int i = 0; i < 4; i++)
                    Part(t, PrimitiveShape.Box, new(0f, h * (0.2f + 0.2f * i), z * 0.5f), new(w * 0.8f, h * 0.05f, 0.04f), light, null, "Panel");
                break;
        }
    }

    /// <summary>Low pieces in the darker colour, laid out differently for each variant; a barrier keeps a stump.</summary>
    static void DrawRubble(Transform t, PropSettings s, int variant)
    {
        var d = s.dimensions;
        var dark = s.color * 0.5f;
        dark.A = 1f;
        // pale splinters beside dark ones read as broken on a floor of the prop's own colour
        var pale = Rgba.Lerp(s.color, Rgba.White, 0.4f);
        // The stump stands on the floor and reaches 0.24 of the prop's height; the loose pieces
        // are added round it as well.
        if (s.breakStyle == PropBreakStyle.ToUnitBarrier)
            Part(t, PrimitiveShape.Box, new(0f, d.Y * 0.12f, 0f), new(d.X * 0.9f, d.Y * 0.24f, d.Z * 0.9f), dark, s.glow, "Stump");
        // Variant 0 has four pieces, variant 1 five, and so on.
        int pieces = 4 + variant;
        // A fifth of the prop's height, capped at 0.18 m: a 0.5 m prop gives 0.1, and from 0.9 m
        // upwards the cap applies.
        float pieceHeight = MathF.Min(0.18f, d.Y * 0.2f);
        for (int i = 0; i < pieces; i++)
        {
            // Steps of 137.5 degrees spread any number of pieces without lining them up, and 41
            // degrees per variant shifts the pattern. Variant 1 starts 41, 178.5, 316. Nothing is
            // random, so a variant looks the same each time.
            float angle = (i * 137.5f + variant * 41f) * MathF.PI / 180f;
            // The distance cycles through 0.3, 0.45 and 0.6 of the larger side. At 0.6 a piece's
            // centre lies beyond the half-width, so rubble spills outside the old outline.
            float r = (0.3f + 0.15f * ((i + variant) % 3)) * MathF.Max(d.X, d.Z);
            var piece = Part(t, PrimitiveShape.Box, new(MathF.Cos(angle) * r, pieceHeight * 0.5f, MathF.Sin(angle) * r),
                new(d.X * 0.4f, pieceHeight, d.Z * 0.28f), i % 2 == 0 ? dark : pale, s.glow, "Piece");
            // Turns each piece by its own angle so that they do not look stacked in parallel:
            // piece 2 of variant 1 gets 2 * 53 + 17 = 123 degrees.
            piece.Transform.LocalRotation = Maths.Euler(0f, i * 53f + variant * 17f, 0f);
        }
    }
}
