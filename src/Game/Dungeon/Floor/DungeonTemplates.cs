using System.Numerics;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// The floors' templates: every room tile named in content/Dungeon/Room Tiles (its room flags, trigger box,
/// navigation surface and spawn points), the door, the exit portal, the start zone, the ceiling blocker and the
/// networked door interactor.
/// </summary>
public static class DungeonTemplates
{
    public const string RoomTilesResource = "Room Tiles";
    public const string DoorName = "Door";
    public const string GoalName = "Goal";
    public const string StartZoneName = "Start Zone";
    public const string CeilingBlockerName = "Ceiling Blocker";
    public const string DoorInteractName = "DoorInteract";
    public const string SpawnerName = "Spawner";

    /// <summary>One room tile's template: the tile it dresses and its room's flags.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class RoomTile
    {
        public string template = "";
        /// <summary>The layout tile whose footprint the room covers; the template's own name when not given.</summary>
        public string? tile;
        public EncounterType encounterType = EncounterType.Combat;
        public bool isDone;
        public bool spawnGoal;
        public bool branchCap;
        public bool dontPoiCenter;
        /// <summary>Encounters the room always draws from (by name) instead of the floor's queue.</summary>
        public List<string> setEncounters = new();
        /// <summary>Spawn points on the room's floor, in metres from its centre; the four corners when not given.</summary>
        public List<Vector2>? spawners;
        /// <summary>The prop spawner layout (from Prop Layouts) the room is furnished by; none for a bare room.</summary>
        public string? propLayout;
        /// <summary>The positional puzzle of an event room.</summary>
        public PositionalPuzzleHandler.Settings? puzzle;
        /// <summary>The block boss's arena of a boss room.</summary>
        public BlockBossEvent.Settings? blockBoss;
        /// <summary>The refinery robot's room.</summary>
        public RefinoBotBossEvent.Settings? refinoBot;
        /// <summary>The final boss's room.</summary>
        public VardokenEventHandler.Settings? vardoken;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class RoomTiles : IDataAsset
    {
        public List<RoomTile> rooms = new();

        void IDataAsset.OnAfterLoad()
        {
            rooms ??= new();
            var problems = new LoadProblems();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var layouts = Resources.Load<PropTemplates.PropLayouts>(PropTemplates.LayoutsResource);
            for (int i = 0; i < rooms.Count; i++)
            {
                var r = rooms[i];
                if (r == null || string.IsNullOrWhiteSpace(r.template)) { problems.Add($"rooms[{i}] names no template"); continue; }
                if (!seen.Add(r.template)) problems.Add($"rooms[{i}] repeats \"{r.template}\"");
                if (!Enum.IsDefined(r.encounterType)) problems.Add($"rooms[{i}] (\"{r.template}\") has an unknown encounterType");
                string tile = string.IsNullOrEmpty(r.tile) ? r.template : r.tile;
                if (Resources.Load<LayoutTile>(tile) == null) problems.Add($"rooms[{i}] (\"{r.template}\") tile \"{tile}\" is not a layout tile");
                // without a readable layouts file (its own load logs why) the rooms stand bare
                if (!string.IsNullOrEmpty(r.propLayout) && layouts != null && layouts.Find(r.propLayout!) == null)
                    problems.Add($"rooms[{i}] (\"{r.template}\") prop layout \"{r.propLayout}\" is not in {PropTemplates.LayoutsResource}");
                r.setEncounters ??= new();
                foreach (var e in r.setEncounters)
                    if (Encounter.Load(e) == null) problems.Add($"rooms[{i}] (\"{r.template}\") set encounter \"{e}\" is not an encounter");
                // an event room without its event would hold its fight for ever
                int events = (r.puzzle != null ? 1 : 0) + (r.blockBoss != null ? 1 : 0) + (r.refinoBot != null ? 1 : 0) + (r.vardoken != null ? 1 : 0);
                if ((r.encounterType == EncounterType.Event) != (events == 1) || events > 1) problems.Add($"rooms[{i}] (\"{r.template}\") needs a puzzle exactly when its encounterType is Event (or one boss in its place, never two events)");
                string where = $"rooms[{i}] (\"{r.template}\")";
                r.puzzle?.Check(where, problems);
                // the bosses' own checks write plain lines
                var eventFaults = new List<string>();
                r.blockBoss?.Check(where, eventFaults);
                r.refinoBot?.Check(where, eventFaults);
                r.vardoken?.Check(where, eventFaults);
                foreach (var f in eventFaults) problems.Add(f);
            }
            if (problems.Any)
            {
                rooms.Clear();
                throw problems.Kept("room tiles");
            }
        }
    }

    public static void Register()
    {
        if (Resources.Load<RoomTiles>(RoomTilesResource) is { } tiles)
            foreach (var room in tiles.rooms)
            {
                var entry = room;
                Templates.Register(entry.template, g => BuildRoom(g, entry));
            }
        Templates.Register(DoorName, BuildDoor);
        Templates.Register(GoalName, BuildGoal);
        Templates.Register(StartZoneName, BuildStartZone);
        TutorialTemplate.Register();
        Templates.Register(CeilingBlockerName, _ => { });
        Templates.Register(DoorInteractName, g =>
        {
            g.AddComponent<Net.NetworkView>();
            g.AddComponent<DoorInteract>();
        });
    }

    static void BuildRoom(GameObject g, RoomTile entry)
    {
        var tile = Resources.Load<LayoutTile>(string.IsNullOrEmpty(entry.tile) ? entry.template : entry.tile);
        var size = tile?.Size ?? new Vector3(LayoutTile.CellSize, 0f, LayoutTile.CellSize);
        float inset = (tile?.WallThickness ?? 0.5f) * 2f;
        var room = g.AddComponent<DungeonRoom>();
        room.encounterType = entry.encounterType;
        if (entry.isDone) room.MarkDone();
        room.spawnGoal = entry.spawnGoal;
        room.branchCap = entry.branchCap;
        room.dontPoiCenter = entry.dontPoiCenter;
        var set = new List<Encounter>();
        foreach (var name in entry.setEncounters)
            if (Encounter.Load(name) is { } e) set.Add(e);
        room.setEncounters = set.ToArray();
        // the trigger stops short of the walls, so a unit in a doorway is in neither room
        var box = g.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(MathF.Max(0.5f, size.X - inset), 3f, MathF.Max(0.5f, size.Z - inset));
        box.Center = new Vector3(0f, 1.5f, 0f);
        g.AddComponent<NavSurface>();
        AddPlayerCatcher(g, size);
        MechanismTemplates.DressRoom(g, entry.template);
        PropTemplates.AddSpawners(g, entry.propLayout);
        if (entry.puzzle != null) PositionalPuzzleHandler.AddTo(g, entry.puzzle);
        if (entry.blockBoss != null) BlockBossEvent.AddTo(g, entry.blockBoss);
        if (entry.refinoBot != null) RefinoBotBossEvent.AddTo(g, entry.refinoBot);
        if (entry.vardoken != null) VardokenEventHandler.AddTo(g, entry.vardoken);
        if (entry.encounterType != EncounterType.Combat) return;
        var points = entry.spawners;
        if (points == null)
        {
            float x = MathF.Max(0f, size.X * 0.5f - 2f), z = MathF.Max(0f, size.Z * 0.5f - 2f);
            points = new List<Vector2> { new(-x, z), new(x, z), new(-x, -z), new(x, -z) };
        }
        foreach (var p in points)
        {
            var s = new GameObject(SpawnerName, g.Transform);
            s.Transform.LocalPosition = new Vector3(p.X, 0f, p.Y);
        }
    }

    public const string PlayerCatcherName = "Player Catcher";
    public const string BranchCapMarkerName = "Branch Cap Marker";

    /// <summary>A volume under the room, a little wider than it: a unit that drops through the floor is put back on it.</summary>
    static void AddPlayerCatcher(GameObject room, Vector3 size)
    {
        var catcher = new GameObject(PlayerCatcherName, room.Transform);
        catcher.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
        var box = catcher.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size.X + 4f, 6f, size.Z + 4f);
        catcher.AddComponent<PlayerCatcher>();
    }

    static void BuildDoor(GameObject g)
    {
        var door = g.AddComponent<Door>();
        // shown on the near side of a door into a side branch's unfinished end
        door.branchCapParticlePrefab = BranchCapMarkerName;
        var near = g.AddComponent<BoxCollider>();
        near.IsTrigger = true;
        near.Size = new Vector3(3f, 3f, 4f);
        near.Center = new Vector3(0f, 1.5f, 0f);
        var blocker = new GameObject("Blocker", g.Transform);
        blocker.Layer = Layers.Wall;
        var solid = blocker.AddComponent<BoxCollider>();
        solid.Size = new Vector3(2.5f, 3f, 0.3f);
        solid.Center = new Vector3(0f, 1.5f, 0f);
        door.myCollider = solid;
    }

    static void BuildGoal(GameObject g)
    {
        g.AddComponent<Goal>();
        var trigger = g.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(3f, 3f, 3f);
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        var ring = ShapeRenderer.Create(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(3f, 0.1f, 3f), new Rgba(0.55f, 0.2f, 0.95f), "Portal Ring", g.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        ring.Material.SetColor(Material.EmissionProperty, new Rgba(0.5f, 0.15f, 0.9f));
        var glow = ShapeRenderer.Create(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), new Rgba(0.85f, 0.7f, 1f), "Portal Glow", g.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        glow.Material.SetColor(Material.EmissionProperty, new Rgba(0.8f, 0.6f, 1f));
    }

    static void BuildStartZone(GameObject g)
    {
        var zone = g.AddComponent<StartZone>();
        var plate = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, new Vector3(2.5f, 0.05f, 0.6f), zone.onColor, "Zone Plate", g.Transform);
        plate.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        var trigger = g.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.5f, 2f, 0.6f);
        trigger.Center = new Vector3(0f, 1f, 0f);
    }
}
