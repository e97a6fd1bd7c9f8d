/*
 * Turns two data assets into mechanism templates and room contents. MechanismSet and
 * RoomMechanisms hold the rows read from JSON, and each checks itself in OnAfterLoad, the second
 * against the names in the first. Register gives each switch, mechanism and part a builder under
 * its name, and that builder assembles the object from components and primitive shapes. DressRoom
 * builds no mechanism itself: it lays out groups, slots and marker transforms under a room and
 * writes template names onto spawners. Names are the link throughout, both between the assets and
 * from the built shapes to MechanismLook, which finds its moving and glowing pieces by object
 * name.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// Trap is the zero value, so a definition that leaves out its kind is a trap and fails the check
/// unless it also has an ability.
/// </summary>
public enum MechanismKind { Trap, Mover, Chest }
/// <summary>
/// Plate is the zero value and so the kind of a definition that names none.
/// </summary>
public enum SwitchKind { Plate, Interact }

/// <summary>
/// "Mechanisms": the switch, mechanism and moving-part templates. Every template is built from primitives in its
/// colours; a switch takes its id from the activator list.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class MechanismSet : IDataAsset
{
    public const string ResourceName = "Mechanisms";

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class SwitchDefinition
    {
        public string name { get; init; } = "";
        public SwitchKind kind { get; init; }
        public Rgba color { get; init; } = new(0.5f, 0.5f, 0.5f);
        /// <summary>Plate: the trigger's radius. Interact switch: the reach.</summary>
        public float radius { get; init; } = 0.8f;
        /// <summary>
        /// This flag and the three state colours below are read only when a plate is built; hold
        /// and text are read only for an interact switch.
        /// </summary>
        public bool leavingCountsAsUsing { get; init; }
        public Rgba standingColor { get; init; } = new(0.3f, 1f, 0.4f);
        public Rgba emptyColor { get; init; } = new(1f, 0.85f, 0.3f);
        public Rgba disabledColor { get; init; } = new(0.35f, 0.35f, 0.38f);
        public float hold { get; init; } = 0.4f;
        public string text { get; init; } = "Use";
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class MechanismDefinition
    {
        public string name { get; init; } = "";
        public MechanismKind kind { get; init; }
        public Rgba color { get; init; } = new(0.5f, 0.5f, 0.5f);
        /// <summary>
        /// Lights a trap's barrel and lane. It is passed to the look of the other kinds too, but
        /// the look uses it only where it finds a trap.
        /// </summary>
        public Rgba glowColor { get; init; } = new(1f, 0.3f, 0.1f);
        /// <summary>False: built by every peer on its own, without a network identity.</summary>
        public bool networked { get; init; } = true;
        public bool requireAll { get; init; }
        public bool hasOnOffState { get; init; }
        public bool infiniteActivations { get; init; }
        /// <summary>
        /// Must be 1 or more unless infiniteActivations is set, in which case the check lets any
        /// number through.
        /// </summary>
        public int maxActivations { get; init; } = 1;
        public float reactivationDelay { get; init; }
        public bool canUseInCombat { get; init; } = true;
        public bool requiresRoomDone { get; init; }
        public Sounds activationSound { get; init; } = Sounds.Null;
        /// <summary>Trap: the ability it fires ("kind": "Projectile" or "Area").</summary>
        public AbilitySettings? ability { get; init; }
        /// <summary>Mover: travel time.</summary>
        public float duration { get; init; } = 1f;
        /// <summary>Chest: chips and other items.</summary>
        public Range chipRange { get; init; } = new(3f, 6f);
        public Range lootRange { get; init; } = new(1f, 2f);
        public string? constantParticle { get; init; }
        public string? openParticle { get; init; }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class PartDefinition
    {
        public string name { get; init; } = "";
        /// <summary>
        /// Full extents in metres-like room units, each above 0; the same value sizes the visible
        /// box and, for a solid part, its collider.
        /// </summary>
        public Vector3 size { get; init; } = Vector3.One;
        public Rgba color { get; init; } = new(0.5f, 0.5f, 0.5f);
        /// <summary>Blocks units and shots like a wall.</summary>
        public bool solid { get; init; } = true;
    }

    /// <summary>
    /// Null when the JSON leaves the list out, gives null for it, or fails the check; the property
    /// then reads as empty, so callers need no null test. The setter copies into an array, so later
    /// changes to the list it was given do not show here. The two lists below work the same way.
    /// </summary>
    IReadOnlyList<SwitchDefinition>? switchesRead;
    public IReadOnlyList<SwitchDefinition> switches { get => switchesRead ?? Array.Empty<SwitchDefinition>(); init => switchesRead = value?.ToArray(); }
    IReadOnlyList<MechanismDefinition>? mechanismsRead;
    public IReadOnlyList<MechanismDefinition> mechanisms { get => mechanismsRead ?? Array.Empty<MechanismDefinition>(); init => mechanismsRead = value?.ToArray(); }
    IReadOnlyList<PartDefinition>? partsRead;
    public IReadOnlyList<PartDefinition> parts { get => partsRead ?? Array.Empty<PartDefinition>(); init => partsRead = value?.ToArray(); }

    /// <summary>
    /// Collects the problems of all three lists before throwing, so one load reports them together
    /// instead of stopping at the first.
    /// </summary>
    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        // One set serves switches, mechanisms and parts because Register puts them all into the
        // same template registry by name. Ordinal comparison makes "Door" and "door" two different
        // names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Callers pass null for a null row, which is therefore reported as having no name; the
        // checks that follow skip such a row.
        void Name(string? n, string where) { if (string.IsNullOrWhiteSpace(n)) problems.Add($"{where} has no name"); else if (!names.Add(n)) problems.Add($"{where} repeats the name \"{n}\""); }
        for (int i = 0; i < switches.Count; i++)
        {
            var s = switches[i];
            Name(s?.name, $"switches[{i}]");
            // Written as a negated comparison so that NaN is rejected along with zero and negative
            // values, since NaN > 0 is false.
            if (s != null && !(s.radius > 0f)) problems.Add($"switches[{i}] (\"{s.name}\") radius {s.radius} must be above 0");
        }
        for (int i = 0; i < mechanisms.Count; i++)
        {
            var m = mechanisms[i];
            Name(m?.name, $"mechanisms[{i}]");
            if (m == null) continue;
            string where = $"mechanisms[{i}] (\"{m.name}\")";
            if (m.maxActivations < 1 && !m.infiniteActivations) problems.Add($"{where} maxActivations {m.maxActivations} must be 1 or more");
            if (m.reactivationDelay < 0f) problems.Add($"{where} reactivationDelay {m.reactivationDelay} is negative");
            if (m.kind == MechanismKind.Trap)
            {
                // A null ability matches neither type and is reported here too, so the else branch
                // can call Check without a null test.
                if (m.ability is not (ProjectileAbilitySettings or PositionalAbilitySettings)) problems.Add($"{where} a trap needs a \"Projectile\" or \"Area\" ability");
                else
                {
                    // The ability writes into its own list first so that each of its messages can
                    // be prefixed with the row it belongs to.
                    var own = new LoadProblems();
                    m.ability.Check(own);
                    foreach (var p in own.All) problems.Add($"{where} {p}");
                }
            }
            // Zero passes on purpose of the mover, which treats a duration of 0 as a jump.
            if (m.kind == MechanismKind.Mover && m.duration < 0f) problems.Add($"{where} duration {m.duration} is negative");
            // Equal ends are allowed, giving a fixed amount. The test runs for every kind, so a
            // trap with a reversed range is reported as well.
            if (m.chipRange.max < m.chipRange.min || m.lootRange.max < m.lootRange.min) problems.Add($"{where} has a range whose max is below its min");
        }
        for (int i = 0; i < parts.Count; i++)
        {
            Name(parts[i]?.name, $"parts[{i}]");
            if (parts[i] is { } p && !(p.size.X > 0f && p.size.Y > 0f && p.size.Z > 0f)) problems.Add($"parts[{i}] (\"{p.name}\") size must be above 0");
        }
        if (problems.Any)
        {
            // The fields are cleared directly because the properties can only be set during
            // construction. Anyone still holding this object then sees three empty lists, not rows
            // that failed the check.
            switchesRead = null; mechanismsRead = null; partsRead = null;
            throw problems.Kept();
        }
    }
}

/// <summary>
/// "Room Mechanisms": the mechanism groups of each room template, each slot with its switches in the room's own
/// frame (metres from the room's centre, yaw in degrees).
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class RoomMechanisms : IDataAsset
{
    public const string ResourceName = "Room Mechanisms";

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Pose
    {
        public Vector3 position { get; init; }
        public float yaw { get; init; }
    }

    /// <summary>
    /// Position and yaw are in the room's frame, not the slot's: DressRoom hangs the marker from
    /// the group object.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class SwitchPlace
    {
        [JsonPropertyName("switch")] public string template = "";
        public Vector3 position { get; init; }
        public float yaw { get; init; }
    }

    /// <summary>
    /// Both poses are in the room's frame, so moving the slot does not move the part's travel.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class MoverPlace
    {
        public string part { get; init; } = "";
        public Pose start { get; init; } = new();
        public Pose end { get; init; } = new();
    }

    /// <summary>
    /// One candidate mechanism of a group. Its contents decide the spawner it gets: movers come
    /// first, then a source, and a slot with neither gets the plain spawner.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Slot
    {
        public string mechanism { get; init; } = "";
        /// <summary>
        /// Passed to the group's table beside the slot's spawner; must be 0 or more.
        /// </summary>
        public float weight { get; init; } = 1f;
        public Vector3 position { get; init; }
        public float yaw { get; init; }
        IReadOnlyList<SwitchPlace>? switchesRead;
        public IReadOnlyList<SwitchPlace> switches { get => switchesRead ?? Array.Empty<SwitchPlace>(); init => switchesRead = value?.ToArray(); }
        /// <summary>Trap: where its shots start, when not the trap itself.</summary>
        public Pose? source { get; init; }
        IReadOnlyList<MoverPlace>? moversRead;
        /// <summary>Mover: its moving parts.</summary>
        public IReadOnlyList<MoverPlace> movers { get => moversRead ?? Array.Empty<MoverPlace>(); init => moversRead = value?.ToArray(); }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Group
    {
        /// <summary>
        /// A percentage: the check accepts 0 to 100, both included.
        /// </summary>
        public float spawnNothingChance { get; init; }
        public int minSpawnCount { get; init; } = 1;
        public int maxSpawnCount { get; init; } = 1;
        IReadOnlyList<Slot>? slotsRead;
        public IReadOnlyList<Slot> slots { get => slotsRead ?? Array.Empty<Slot>(); init => slotsRead = value?.ToArray(); }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Room
    {
        public string room { get; init; } = "";
        IReadOnlyList<Group>? groupsRead;
        public IReadOnlyList<Group> groups { get => groupsRead ?? Array.Empty<Group>(); init => groupsRead = value?.ToArray(); }
    }

    IReadOnlyList<Room>? roomsRead;
    public IReadOnlyList<Room> rooms { get => roomsRead ?? Array.Empty<Room>(); init => roomsRead = value?.ToArray(); }

    /// <summary>
    /// The match is exact, including case. Rows that repeat a room are not merged: the first one is
    /// returned, and null when no row matches.
    /// </summary>
    public Room? For(string roomTemplate) => rooms.FirstOrDefault(r => r.room == roomTemplate);

    /// <summary>
    /// Checks each row's numbers and confirms that every mechanism, switch and part it names exists
    /// in the mechanism set, so a misspelt name shows up at load and not when a room is built.
    /// </summary>
    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        var set = Resources.Load<MechanismSet>(MechanismSet.ResourceName);
        // Comparing with true turns the null that a missing set gives into false. Without the set,
        // then, each name looked up by these three helpers is reported as unknown.
        bool Mechanism(string n) => set?.mechanisms.Any(m => m.name == n) == true;
        bool Switch(string n) => set?.switches.Any(s => s.name == n) == true;
        bool Part(string n) => set?.parts.Any(p => p.name == n) == true;
        for (int r = 0; r < rooms.Count; r++)
        {
            var room = rooms[r];
            // A row without a room name is reported once and its groups are skipped, as the
            // messages below need the name to say where they are.
            if (room == null || string.IsNullOrWhiteSpace(room.room)) { problems.Add($"rooms[{r}] names no room"); continue; }
            for (int g = 0; g < room.groups.Count; g++)
            {
                var group = room.groups[g];
                string where = $"rooms[{r}] (\"{room.room}\") groups[{g}]";
                if (group == null) { problems.Add($"{where} is empty"); continue; }
                if (group.maxSpawnCount < group.minSpawnCount) problems.Add($"{where} maxSpawnCount {group.maxSpawnCount} is below minSpawnCount {group.minSpawnCount}");
                // The negated range test also rejects NaN, which fails both comparisons.
                if (!(group.spawnNothingChance >= 0f && group.spawnNothingChance <= 100f)) problems.Add($"{where} spawnNothingChance {group.spawnNothingChance} is outside 0..100");
                for (int s = 0; s < group.slots.Count; s++)
                {
                    var slot = group.slots[s];
                    string at = $"{where} slots[{s}]";
                    if (slot == null) { problems.Add($"{at} is empty"); continue; }
                    if (!Mechanism(slot.mechanism)) problems.Add($"{at} mechanism \"{slot.mechanism}\" is not in \"{MechanismSet.ResourceName}\"");
                    if (!(slot.weight >= 0f)) problems.Add($"{at} weight {slot.weight} must be 0 or more");
                    foreach (var sw in slot.switches)
                        if (sw == null || !Switch(sw.template)) problems.Add($"{at} switch \"{sw?.template}\" is not in \"{MechanismSet.ResourceName}\"");
                    // The poses have default values, but an explicit null in the JSON replaces
                    // them, so they are tested before DressRoom reads their position and yaw.
                    foreach (var mv in slot.movers)
                        if (mv == null || !Part(mv.part) || mv.start == null || mv.end == null) problems.Add($"{at} mover part \"{mv?.part}\" is not in \"{MechanismSet.ResourceName}\" or lacks a pose");
                }
            }
        }
        if (problems.Any)
        {
            // Emptied before the throw, so that For finds nothing on this object and DressRoom
            // would leave the room bare.
            roomsRead = null;
            throw problems.Kept();
        }
    }
}

/// <summary>The mechanisms' templates and the rooms' mechanism groups, from "Mechanisms", "ActivatorList" and "Room Mechanisms".</summary>
public static class MechanismTemplates
{
    /// <summary>
    /// Registers a builder for each definition; the objects themselves are made when a builder is
    /// run on one. Without the mechanism set it does nothing, and it does not check the activator
    /// list either.
    /// </summary>
    public static void Register()
    {
        var set = Resources.Load<MechanismSet>(MechanismSet.ResourceName);
        if (set == null) return;
        var list = ActivatorListAsset.Load();
        foreach (var s in set.switches)
        {
            var def = s;
            // The id is looked up once, here, and captured by the builder, so every switch built
            // from this template carries the same one. A missing list or row gives 0, which is
            // logged, yet the switch is still registered and can be built by name.
            int id = list?.IdOf(def.name) ?? 0;
            if (id == 0) Log.Error($"{MechanismSet.ResourceName}.json: switch \"{def.name}\" has no row in \"{ConstantHolder.activatorListName}\"; mechanisms cannot name it.");
            Templates.Register(def.name, g => BuildSwitch(g, def, id));
        }
        foreach (var m in set.mechanisms)
        {
            var def = m;
            Templates.Register(def.name, g => BuildMechanism(g, def));
        }
        foreach (var p in set.parts)
        {
            var def = p;
            Templates.Register(def.name, g => BuildPart(g, def));
        }
        // The reverse check, from list row to template. It has to follow the loops above, because
        // before them the rows' names would not be registered yet.
        if (list != null)
            foreach (var row in list.allActivators)
                if (row.settings is { } t && !Templates.Contains(t.Name)) Log.Error($"{ConstantHolder.activatorListName}.json: id {row.id} names \"{t.Name}\", which is no switch template.");
    }

    static ShapeRenderer Shape(PrimitiveShape shape, Transform parent, Vector3 local, Vector3 scale, Rgba colour, string name) =>
        ShapeRenderer.CreateLocal(shape, parent, local, scale, colour, name);

    /// <summary>
    /// Builds one switch: the network view and Activator shared by both kinds, then the component
    /// that implements IActivator, a PressurePlate or an ActivatorInteract, with its shapes.
    /// </summary>
    static void BuildSwitch(GameObject g, MechanismSet.SwitchDefinition def, int id)
    {
        g.AddComponent<NetworkView>();
        var activator = g.AddComponent<Activator>();
        activator.id = id;
        if (def.kind == SwitchKind.Plate)
        {
            var trigger = g.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = def.radius;
            var plate = g.AddComponent<PressurePlate>();
            plate.leavingCountsAsUsing = def.leavingCountsAsUsing;
            plate.standingColor = def.standingColor;
            plate.emptyColor = def.emptyColor;
            plate.disabledColor = def.disabledColor;
            // The rim is wider than the top so that it stays visible around it: a radius of 0.8
            // gives scales of 1.84 and 1.44.
            Shape(PrimitiveShape.Cylinder, g.Transform, new Vector3(0f, 0.02f, 0f), new Vector3(def.radius * 2.3f, 0.02f, def.radius * 2.3f), def.color, "Plate Rim");
            // MechanismLook finds this shape by the name "Plate Top" and sets its height each
            // frame, 0.1 when free and 0.03 when stood on. The 0.1 here matches the free height,
            // so the plate does not jump on its first frame.
            Shape(PrimitiveShape.Cylinder, g.Transform, new Vector3(0f, 0.1f, 0f), new Vector3(def.radius * 1.8f, 0.05f, def.radius * 1.8f), def.emptyColor, "Plate Top");
        }
        else
        {
            var lever = g.AddComponent<ActivatorInteract>();
            lever.interactRange = def.radius;
            lever.holdAmount = def.hold;
            lever.tooltipText = def.text;
            var leverBase = Shape(PrimitiveShape.Box, g.Transform, new Vector3(0f, 0.3f, 0f), new Vector3(0.6f, 0.6f, 0.4f), def.color, "Lever Base");
            // a lever is pulled only while it is on screen
            lever.visibilityProxy = leverBase.GameObject.AddComponent<VisibilityProxy>();
            // An empty pivot at the top of the 0.6 high base. MechanismLook looks it up by name
            // and turns it, and the handle and knob swing along as its children.
            var handle = new GameObject("Lever Pivot", g.Transform);
            handle.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            // Centred at 0.4, half of its 0.8 length, so the lower end sits on the pivot and the
            // handle turns about its foot.
            Shape(PrimitiveShape.Box, handle.Transform, new Vector3(0f, 0.4f, 0f), new Vector3(0.12f, 0.8f, 0.12f), new Rgba(0.75f, 0.75f, 0.8f), "Lever Handle");
            Shape(PrimitiveShape.Sphere, handle.Transform, new Vector3(0f, 0.85f, 0f), new Vector3(0.25f, 0.25f, 0.25f), new Rgba(0.9f, 0.2f, 0.15f), "Lever Knob");
        }
        g.AddComponent<MechanismLook>();
    }

    /// <summary>
    /// Builds the component and shapes of the definition's kind, then copies the settings that all
    /// kinds share through the common Activateable reference.
    /// </summary>
    static void BuildMechanism(GameObject g, MechanismSet.MechanismDefinition def)
    {
        // An unnetworked mechanism gets no view, as each peer builds its own copy.
        if (def.networked) g.AddComponent<NetworkView>();
        Activateable a;
        switch (def.kind)
        {
            case MechanismKind.Trap:
                var unit = g.AddComponent<EnvironmentUnit>();
                unit.immobile = true;
                unit.knockbackResistance = 0f;
                unit.standsForProps = false;
                var trap = g.AddComponent<AbilityActivateable>();
                trap.abilitySettings = def.ability;
                a = trap;
                Shape(PrimitiveShape.Cylinder, g.Transform, new Vector3(0f, 0.35f, 0f), new Vector3(0.9f, 0.35f, 0.9f), def.color, "Trap Base");
                // Reaches from about -0.05 to 0.75 along the local Z axis, so a trap faces its
                // positive Z; the lane below runs on the same way from 0.6 to 3.2. Both names are
                // looked up by MechanismLook.
                var barrel = Shape(PrimitiveShape.Box, g.Transform, new Vector3(0f, 0.8f, 0.35f), new Vector3(0.35f, 0.35f, 0.8f), def.color * 0.7f, "Trap Barrel");
                // Only a starting glow: MechanismLook sets the emission of barrel and lane again
                // on each late frame from the trap's charge.
                barrel.Material.SetColor(Material.EmissionProperty, def.glowColor * 0.15f);
                // the line the shots take, lit as the trap charges
                var lane = Shape(PrimitiveShape.Box, g.Transform, new Vector3(0f, 0.03f, 1.9f), new Vector3(0.35f, 0.02f, 2.6f), def.glowColor * 0.6f, "Trap Lane");
                lane.Material.SetColor(Material.EmissionProperty, def.glowColor * 0.1f);
                break;
            case MechanismKind.Mover:
                var mover = g.AddComponent<MoverActivateable>();
                mover.duration = def.duration;
                a = mover;
                Shape(PrimitiveShape.Box, g.Transform, new Vector3(0f, 0.05f, 0f), new Vector3(0.6f, 0.1f, 0.6f), def.color, "Mover Socket");
                break;
            // Handles Chest as the default case, which also guarantees that a is assigned on every
            // path to the shared settings below.
            default:
                var chest = g.AddComponent<TreasureActivateable>();
                chest.chipRange = def.chipRange;
                chest.lootRange = def.lootRange;
                chest.constantParticle = def.constantParticle;
                chest.openParticle = def.openParticle;
                // The body, band and lid hang from this child and not from the mechanism, so the
                // chest component can handle the whole model through one transform.
                var model = new GameObject("Chest Model", g.Transform);
                chest.model = model.Transform;
                Shape(PrimitiveShape.Box, model.Transform, new Vector3(0f, 0.35f, 0f), new Vector3(1.2f, 0.7f, 0.8f), def.color, "Chest Body");
                Shape(PrimitiveShape.Box, model.Transform, new Vector3(0f, 0.45f, 0.41f), new Vector3(1.25f, 0.12f, 0.04f), new Rgba(0.95f, 0.78f, 0.2f), "Chest Band");
                var hinge = new GameObject("Lid Hinge", model.Transform);
                // The rear top edge of the body, which is 0.7 high and 0.8 deep. MechanismLook
                // rotates the hinge by name to open the lid.
                hinge.Transform.LocalPosition = new Vector3(0f, 0.7f, -0.4f);
                // The offset of 0.4 cancels the hinge's -0.4, which centres the closed lid over
                // the body. The lock is a child of the hinge too and rises with the lid.
                Shape(PrimitiveShape.Box, hinge.Transform, new Vector3(0f, 0.12f, 0.4f), new Vector3(1.24f, 0.24f, 0.84f), def.color * 1.15f, "Chest Lid");
                Shape(PrimitiveShape.Box, hinge.Transform, new Vector3(0f, 0.05f, 0.83f), new Vector3(0.2f, 0.2f, 0.06f), new Rgba(0.95f, 0.78f, 0.2f), "Chest Lock");
                g.AddComponent<LootDropper>();
                a = chest;
                break;
        }
        a.requireAll = def.requireAll;
        a.hasOnOffState = def.hasOnOffState;
        a.infiniteActivations = def.infiniteActivations;
        a.maxActivations = def.maxActivations;
        a.reactivationDelay = def.reactivationDelay;
        a.canUseInCombat = def.canUseInCombat;
        a.requiresRoomDone = def.requiresRoomDone;
        a.activationSound = def.activationSound;
        var look = g.AddComponent<MechanismLook>();
        look.glow = def.glowColor;
    }

    static void BuildPart(GameObject g, MechanismSet.PartDefinition def)
    {
        // Raised by half its height so that the part's origin is at its foot: a height of 2 is
        // centred at 1 and spans 0 to 2. Poses in the room data therefore give the point where the
        // part stands.
        Shape(PrimitiveShape.Box, g.Transform, new Vector3(0f, def.size.Y * 0.5f, 0f), def.size, def.color, "Part Look");
        // A part that is not solid ends here with its look alone: no wall layer, collider or body.
        if (!def.solid) return;
        g.Layer = Layers.Wall;
        var box = g.AddComponent<BoxCollider>();
        box.Size = def.size;
        // The same offset as the visible box, so what blocks matches what is seen.
        box.Center = new Vector3(0f, def.size.Y * 0.5f, 0f);
        // Kinematic, because MoverActivateable sets the part's pose directly and forces must not
        // push it.
        g.AddComponent<PhysicsBody>().IsKinematic = true;
    }

    /// <summary>Puts the room template's mechanism groups and slots into a room being built.</summary>
    public static void DressRoom(GameObject room, string roomTemplate)
    {
        // A room without an entry, or a missing asset, is left unchanged.
        if (Resources.Load<RoomMechanisms>(RoomMechanisms.ResourceName)?.For(roomTemplate) is not { } entry) return;
        for (int gi = 0; gi < entry.groups.Count; gi++)
        {
            var def = entry.groups[gi];
            // No pose is set, so the group keeps the room's frame, and markers placed under it can
            // use the room's coordinates as written.
            var groupObject = new GameObject("Mechanism Group " + gi, room.Transform);
            var group = groupObject.AddComponent<RandomActivateable>();
            group.spawnNothingChance = def.spawnNothingChance;
            group.minSpawnCount = def.minSpawnCount;
            group.maxSpawnCount = def.maxSpawnCount;
            var rows = new List<RandomActivateable.ActivateableWeight>();
            for (int si = 0; si < def.slots.Count; si++)
            {
                var slot = def.slots[si];
                var slotObject = new GameObject("Mechanism Slot " + si, groupObject.Transform);
                slotObject.Transform.LocalPosition = slot.position;
                slotObject.Transform.LocalRotation = Maths.Euler(0f, slot.yaw, 0f);
                ActivateableSpawner spawner;
                // Movers take precedence: in a slot that has both movers and a source, the source
                // is not read.
                if (slot.movers.Count > 0)
                {
                    var ms = slotObject.AddComponent<MoverActivateableSpawner>();
                    var data = new List<MoverActivateableSpawner.MoverData>();
                    foreach (var mv in slot.movers)
                        data.Add(new MoverActivateableSpawner.MoverData { moverPrefab = mv.part, startPos = Spot(groupObject, "Mover Start", mv.start.position, mv.start.yaw), endPos = Spot(groupObject, "Mover End", mv.end.position, mv.end.yaw) });
                    // The start and end markers were made under the group, so they ignore the
                    // slot's own position and yaw.
                    ms.prefabStartposEndpos = new MoverActivateableSpawner.PrefabStartposEndpos { data = data.ToArray() };
                    spawner = ms;
                }
                else if (slot.source != null)
                {
                    var ab = slotObject.AddComponent<AbilityActivateableSpawner>();
                    // Unlike the switch and mover markers, the source is placed relative to the
                    // slot. With the slot at (4, 0, 2) and yaw 0, a source at (0, 0, 1) lies at
                    // (4, 0, 3) in the room, whereas a switch at (0, 0, 1) stays at (0, 0, 1).
                    ab.abilitySource = Spot(slotObject, "Ability Source", slot.source.position, slot.source.yaw);
                    ab.sourceAsChild = true;
                    spawner = ab;
                }
                else spawner = slotObject.AddComponent<ActivateableSpawner>();
                // Only the template's name is stored, and the same goes for the switches and
                // moving parts; nothing is instantiated here.
                spawner.activateablePrefab = slot.mechanism;
                var places = new List<ActivateableSpawner.ActivatorPlace>();
                foreach (var sw in slot.switches)
                    places.Add(new ActivateableSpawner.ActivatorPlace { activator = sw.template, spot = Spot(groupObject, "Switch Spot", sw.position, sw.yaw) });
                spawner.activators = new ActivateableSpawner.ActivatorList { activatorPlaces = places.ToArray() };
                // Pairs the spawner with its weight, so the table keeps the slots' order from the
                // data.
                rows.Add(new RandomActivateable.ActivateableWeight { spawner = spawner, weight = slot.weight });
            }
            group.activateableTable = new RandomActivateable.ActivateableWeightList { activateableWeights = rows.ToArray() };
        }
    }

    /// <summary>A marker in its parent's frame: the group's is the room's own.</summary>
    static Transform Spot(GameObject parent, string name, Vector3 position, float yaw)
    {
        var spot = new GameObject(name, parent.Transform);
        spot.Transform.LocalPosition = position;
        spot.Transform.LocalRotation = Maths.Euler(0f, yaw, 0f);
        return spot.Transform;
    }
}
