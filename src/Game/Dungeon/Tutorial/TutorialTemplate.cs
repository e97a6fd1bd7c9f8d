/*
 * Turns the tutorial layout data into a playable corridor. Register loads the layout and registers
 * a builder that holds on to that one object, and Build reads from it without changing it. In
 * between, the layout's own check resolves the theme and throws if it has found any problem. Build
 * lays floor and walls first, then the segments under one body with a TutorialHandler, which runs
 * them from then on. The fire comes next and the pushbackers after it, as some of them hang on the
 * fire.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// The "Tutorial" floor's template, laid out from content/Dungeon/Tutorial Layout: a corridor along +z from the
/// party's start, its segments in order (walk-in triggers, fences to shoot), the fire obstacle with its pushbacker
/// that only a dash gets through, and the exit portal at the end.
/// </summary>
public static class TutorialTemplate
{
    public const string LayoutResource = "Tutorial Layout";

    /// <summary>
    /// Disallow makes the JSON reader throw on a key with no matching property, so a misspelt key
    /// is an error and not a silent default. Renaming a property therefore breaks layout data that
    /// uses the old key.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Segment
    {
        public TipManager.Tip tip { get; init; } = TipManager.Tip.None;
        /// <summary>
        /// With None, the default, the segment gets a tip but no collider. The handler has no way
        /// to clear such a segment itself, so those behind it wait until something else raises the
        /// floor depth.
        /// </summary>
        public TutorialHandler.TriggerType triggerType { get; init; }
        /// <summary>Distance along the corridor of the segment's trigger or fence.</summary>
        public float at { get; init; }
        /// <summary>Depth of an Enter segment's trigger along the corridor.</summary>
        public float depth { get; init; } = 2f;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Pushbacker
    {
        public float at { get; init; }
        public float depth { get; init; } = 1.5f;
        /// <summary>
        /// Build copies this over the component's own value, so this default is the one that counts
        /// for a layout that leaves it out.
        /// </summary>
        public float knockbackAmount { get; init; } = 14f;
        /// <summary>Part of the fire obstacle: away with it until a fence is passed.</summary>
        public bool onFire { get; init; }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Layout : IDataAsset
    {
        /// <summary>The theme whose floor and wall colours the corridor takes.</summary>
        public string theme { get; init; } = "";
        public float width { get; init; } = 10f;
        public float start { get; init; } = -6f;
        public float end { get; init; } = 32f;
        public float fadeDuration { get; init; } = 0.4f;
        public float textGap { get; init; } = 0.3f;
        public float fenceHeight { get; init; } = 2.5f;
        IReadOnlyList<Segment>? segmentsRead;
        /// <summary>
        /// Copies what is read into an array, so later changes to the source list don't reach the
        /// layout. A null in the data reads back as an empty list, so callers can loop without a
        /// null check.
        /// </summary>
        public IReadOnlyList<Segment> segments { get => segmentsRead ?? Array.Empty<Segment>(); init => segmentsRead = value?.ToArray(); }
        /// <summary>Distance along the corridor of the fire obstacle; none without one.</summary>
        public float? fireAt { get; init; }
        public float fireDepth { get; init; } = 1.5f;
        IReadOnlyList<Pushbacker>? pushbackersRead;
        public IReadOnlyList<Pushbacker> pushbackers { get => pushbackersRead ?? Array.Empty<Pushbacker>(); init => pushbackersRead = value?.ToArray(); }
        public float goalAt { get; init; } = 28f;
        /// <summary>
        /// Filled by the check after loading, not from the data. Stays null when no theme is named,
        /// and Build then uses its own brown tones.
        /// </summary>
        [JsonIgnore] public ThemeSettings? themeSettings;

        /// <summary>
        /// Gathers the problems in one pass and throws once at the end, so a single load reports
        /// them together.
        /// </summary>
        void IDataAsset.OnAfterLoad()
        {
            var problems = new LoadProblems();
            // Written as a negated comparison so that NaN, which fails every comparison, is
            // reported too.
            if (!(width > 1f)) problems.Add("width must be above 1");
            if (!(end > start)) problems.Add("end must lie beyond start");
            // The handler divides the frame time by this when it fades, so zero would break the
            // fade.
            if (!(fadeDuration > 0f)) problems.Add("fadeDuration must be above 0");
            if (textGap < 0f) problems.Add("textGap must be 0 or more");
            if (segments.Count == 0) problems.Add("segments is empty");
            for (int i = 0; i < segments.Count; i++)
            {
                var s = segments[i];
                // The entry is skipped once reported, because the checks below would fail on null.
                if (s == null) { problems.Add($"segments[{i}] is empty"); continue; }
                if (!Enum.IsDefined(s.tip)) problems.Add($"segments[{i}] has an unknown tip");
                if (!Enum.IsDefined(s.triggerType)) problems.Add($"segments[{i}] has an unknown triggerType");
                // A None segment builds nothing, so its position doesn't matter. The ends
                // themselves are refused: with a corridor from -6 to 32, both -6 and 32 are
                // outside.
                if (s.triggerType != TutorialHandler.TriggerType.None && (s.at <= start || s.at >= end)) problems.Add($"segments[{i}].at {s.at} is outside the corridor");
                if (!(s.depth > 0f)) problems.Add($"segments[{i}].depth must be above 0");
            }
            for (int i = 0; i < pushbackers.Count; i++)
            {
                var p = pushbackers[i];
                if (p == null) { problems.Add($"pushbackers[{i}] is empty"); continue; }
                // Without a fire, Build would hang this pushbacker on the root, where it would
                // stand in the corridor from the start.
                if (p.onFire && fireAt == null) problems.Add($"pushbackers[{i}] is on a fire obstacle the layout lacks");
                if (!(p.depth > 0f)) problems.Add($"pushbackers[{i}].depth must be above 0");
            }
            if (goalAt <= start || goalAt >= end) problems.Add($"goalAt {goalAt} is outside the corridor");
            if (!string.IsNullOrEmpty(theme))
            {
                themeSettings = ThemeSettings.Load(theme);
                if (themeSettings == null) problems.Add($"theme \"{theme}\" is not a theme");
            }
            if (problems.Any)
            {
                // Emptied before the throw, so whoever still holds this layout sees no segments
                // and builds none.
                segmentsRead = null;
                throw problems.Kept("tutorial layout");
            }
        }
    }

    public static readonly Rgba FenceColour = new(0.62f, 0.42f, 0.22f);
    public static readonly Rgba PostColour = new(0.5f, 0.33f, 0.17f);
    public static readonly Rgba FireColour = new(1f, 0.42f, 0.08f);
    public static readonly Rgba MarkerColour = new(0.95f, 0.75f, 0.3f);

    public static void Register()
    {
        // Without a layout nothing is registered here under the tutorial's name.
        if (Resources.Load<Layout>(LayoutResource) is not { } layout) return;
        Templates.Register(DungeonManager.TutorialName, g => Build(g, layout));
    }

    public static void Build(GameObject root, Layout layout)
    {
        var floorColour = layout.themeSettings?.palette.floor ?? new Rgba(0.45f, 0.36f, 0.28f);
        var wallColour = layout.themeSettings?.palette.wall ?? new Rgba(0.28f, 0.22f, 0.17f);
        // With the defaults, start -6 and end 32, the length is 38 and the middle lies at z 13.
        float w = layout.width, length = layout.end - layout.start, mid = (layout.start + layout.end) * 0.5f;

        // static geometry: no body above it
        var level = new GameObject("Level", root.Transform);
        // Centred 0.1 below zero and 0.2 thick, so the walking surface is at y 0, the height from
        // which the rest is measured.
        var floor = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, -0.1f, mid), new Vector3(w, 0.2f, length), floorColour, "Floor", level.Transform);
        floor.GameObject.Layer = Layers.Floor;
        floor.GameObject.AddComponent<BoxCollider>();
        // Walls are 0.5 thick and shifted out by half of that, so their inner faces lie on the
        // corridor's edge: for width 10, at x -5 and 5. The extra 1 in length closes the corners
        // with the end walls.
        Wall(level, new Vector3(-w * 0.5f - 0.25f, 1.5f, mid), new Vector3(0.5f, 3f, length + 1f), wallColour);
        Wall(level, new Vector3(w * 0.5f + 0.25f, 1.5f, mid), new Vector3(0.5f, 3f, length + 1f), wallColour);
        Wall(level, new Vector3(0f, 1.5f, layout.start - 0.25f), new Vector3(w + 1f, 3f, 0.5f), wallColour);
        Wall(level, new Vector3(0f, 1.5f, layout.end + 0.25f), new Vector3(w + 1f, 3f, 0.5f), wallColour);

        // the segments' colliders all belong to the handler's body, so their touches and contacts reach it
        var segmentsObject = new GameObject("Segments", root.Transform);
        var body = segmentsObject.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Kinematic;
        body.UseGravity = false;
        var handler = segmentsObject.AddComponent<TutorialHandler>();
        handler.fadeDuration = layout.fadeDuration;
        handler.textGap = layout.textGap;
        // The order is the order of play: the handler uses the floor depth as an index, so depth 0
        // makes segment 0 the target.
        var segments = new TutorialHandler.TutorialSegment[layout.segments.Count];
        for (int i = 0; i < segments.Length; i++)
        {
            var s = layout.segments[i];
            segments[i] = new TutorialHandler.TutorialSegment { tip = s.tip, triggerType = s.triggerType };
            if (s.triggerType == TutorialHandler.TriggerType.Enter) segments[i].collider = EnterZone(segmentsObject, i, s, w);
            else if (s.triggerType == TutorialHandler.TriggerType.Shoot) segments[i].collider = Fence(segmentsObject, i, s, w, layout.fenceHeight);
        }
        handler.tutorialSegments = segments;

        GameObject? fire = null;
        if (layout.fireAt is float fireAt)
        {
            fire = new GameObject("Fire Obstacle", root.Transform);
            fire.Transform.Position = new Vector3(0f, 0f, fireAt);
            // About one flame per 1.2 of width, at least two. Width 10 gives 8 flames, 1.25 apart,
            // from x -4.375 to 4.375.
            int flames = Math.Max(2, (int)(w / 1.2f));
            for (int f = 0; f < flames; f++)
            {
                float x = -w * 0.5f + (f + 0.5f) * w / flames;
                float h = f % 2 == 0 ? 1.6f : 1.1f;
                // The z is fireAt itself, not an offset from the parent, which already stands
                // there.
                var flame = ShapeRenderer.Create(PrimitiveShape.Capsule, new Vector3(x, h * 0.5f, fireAt), new Vector3(0.7f, h, layout.fireDepth * 0.6f), FireColour, "Flame", fire.Transform);
                flame.Material.SetColor(Material.EmissionProperty, FireColour);
            }
            var embers = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, 0.03f, fireAt), new Vector3(w, 0.05f, layout.fireDepth), new Rgba(0.9f, 0.2f, 0.05f), "Embers", fire.Transform);
            embers.Material.SetColor(Material.EmissionProperty, new Rgba(0.7f, 0.15f, 0.02f));
            // On its first frame the handler notes this object's height and lifts it out of the
            // way, then restores that height once a fence is passed. It must stand at its final
            // height by then, and whatever belongs to the fire must be its child to move with it.
            handler.fireObstacle = fire;
        }

        foreach (var p in layout.pushbackers)
        {
            // Keep these out from under the segments' body: the handler doesn't check which
            // trigger was touched, so standing in one could count as reaching the target zone.
            var parent = p.onFire && fire != null ? fire.Transform : root.Transform;
            var go = new GameObject("Pushbacker", parent);
            go.Transform.Position = new Vector3(0f, 0f, p.at);
            // pushes back towards the start
            go.Transform.Rotation = Maths.Euler(0f, 180f, 0f);
            var trigger = go.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(w, 3f, p.depth);
            trigger.Center = new Vector3(0f, 1.5f, 0f);
            go.AddComponent<TutorialPushbacker>().knockbackAmount = p.knockbackAmount;
        }

        Templates.Instantiate(DungeonTemplates.GoalName, new Vector3(0f, 0f, layout.goalAt), Quaternion.Identity, root.Transform);
    }

    static void Wall(GameObject level, Vector3 at, Vector3 size, Rgba colour)
    {
        var wall = ShapeRenderer.Create(PrimitiveShape.Box, at, size, colour, "Wall", level.Transform);
        wall.GameObject.Layer = Layers.Level;
        wall.GameObject.AddComponent<BoxCollider>();
    }

    static GameObject EnterZone(GameObject segments, int index, Segment s, float w)
    {
        var zone = new GameObject($"Segment {index} Zone", segments.Transform);
        zone.Transform.Position = new Vector3(0f, 0f, s.at);
        var trigger = zone.AddComponent<BoxCollider>();
        // The handler enables triggers for the target segment alone, which is how it knows that an
        // overlap belongs to the target. A solid collider here would stay enabled and block the
        // way.
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(w, 3f, s.depth);
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        // the line to walk to, drawn on the floor
        var line = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, 0.02f, s.at), new Vector3(w - 0.4f, 0.02f, 0.25f), MarkerColour, "Marker", zone.Transform);
        line.Material.SetColor(Material.EmissionProperty, new Rgba(0.57f, 0.45f, 0.18f));
        return zone;
    }

    /// <summary>
    /// Builds a fence whose parts all hang on one object, because the handler hides that whole
    /// object when it breaks and accepts only shots at colliders within it.
    /// </summary>
    static GameObject Fence(GameObject segments, int index, Segment s, float w, float height)
    {
        var fence = new GameObject($"Segment {index} Fence", segments.Transform) { Layer = Layers.Level };
        fence.Transform.Position = new Vector3(0f, 0f, s.at);
        var solid = fence.AddComponent<BoxCollider>();
        solid.Size = new Vector3(w, height, 0.5f);
        solid.Center = new Vector3(0f, height * 0.5f, 0f);
        // At least two, as the spacing below divides by posts - 1. Width 10 gives 6 posts, 1.94
        // apart from x -4.85 to 4.85, so the outer ones end flush with the corridor's edge.
        int posts = Math.Max(2, (int)(w / 2f) + 1);
        for (int p = 0; p < posts; p++)
        {
            float x = -w * 0.5f + 0.15f + p * (w - 0.3f) / (posts - 1);
            ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(x, height * 0.5f, s.at), new Vector3(0.3f, height, 0.4f), PostColour, "Post", fence.Transform);
        }
        // Planks sit at 0.25, 0.55 and 0.85 of the height: 0.625, 1.375 and 2.125 for a fence of
        // 2.5.
        for (int b = 0; b < 3; b++)
            ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, height * (0.25f + b * 0.3f), s.at), new Vector3(w, 0.35f, 0.3f), FenceColour, "Plank", fence.Transform);
        // Slightly larger than the fence, so it covers posts and planks while lit. The handler
        // looks it up by this name under the fence.
        var flash = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, height * 0.5f, s.at), new Vector3(w + 0.1f, height + 0.1f, 0.55f), Rgba.White, TutorialHandler.FlashName, fence.Transform);
        flash.Material.SetColor(Material.EmissionProperty, Rgba.White);
        // Starts hidden; the handler shows it for 0.05 seconds when a player's shot counts but
        // others still have to hit the fence.
        flash.GameObject.SetActive(false);
        return fence;
    }
}
