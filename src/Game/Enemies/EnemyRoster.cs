/*
 * Defines the enemy kinds, checks them at load and turns each into a network template. OnAfterLoad
 * runs Check on every kind of a roster and raises all the faults together. Register then loads the
 * rosters by name, fills the shared name and theme tables, and gives Templates a callback that
 * holds the kind's definition. That callback reaches EnemyUnit.Build, which adds the components in
 * order: body, unit, model, abilities, then the restrictors that look abilities up by name. All
 * units of a kind share one definition object, so values that change per unit are copied onto the
 * unit.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>One primitive of an enemy's body, in the enemy's frame.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class EnemyModelPart
{
    /// <summary>
    /// Check rejects Mesh here, so a part has to be one of the other shapes.
    /// </summary>
    public PrimitiveShape shape { get; init; } = PrimitiveShape.Box;
    public Vector3 position { get; init; }
    public Vector3 scale { get; init; } = Vector3.One;
    public Vector3 rotation { get; init; }
    public string color { get; init; } = "#FFFFFF";
    /// <summary>
    /// Null means no glow; BuildBody then writes black as the emission colour.
    /// </summary>
    public string? emission { get; init; }
}

/// <summary>How an enemy kind moves: walks into reach, holds off at its abilities' range, or stands in a portal.</summary>
public enum EnemyMover
{
    /// <summary>
    /// Build picks the unit component from this value: RangeMover gives TargetRangeMover, Portal
    /// gives PortalUnit, and any other value falls through to plain EnemyUnit.
    /// </summary>
    Walker = 0,
    RangeMover = 1,
    Portal = 2,
}

/// <summary>One enemy kind: its unit values, body, abilities and the restrictors on them (keyed by ability name).</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record EnemyDefinition
{
    // one kind is one kind, whatever its values; a copy made with `with` is a new kind
    public bool Equals(EnemyDefinition? other) => ReferenceEquals(this, other);
    /// <summary>
    /// Has to agree with the reference equality above: the hash comes from the object's identity,
    /// so two kinds with equal values remain separate keys.
    /// </summary>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    /// <summary>
    /// Replaces the text a record generates, which would list the public properties, with the bare
    /// type name.
    /// </summary>
    public override string ToString() => GetType().ToString();

    /// <summary>
    /// Serves as template name and as key in EnemyTemplates, so it must not be blank and must be
    /// unique across the rosters.
    /// </summary>
    public string name { get; init; } = "";
    public EnemyMover mover { get; init; } = EnemyMover.Walker;
    /// <summary>Only summoned by other enemies; no encounter lists it on its own.</summary>
    public bool minion { get; init; }
    /// <summary>
    /// The value before party scaling. PlayerHealthScaling multiplies the unit's copy, so 50
    /// becomes 20 for one player, 35 for two and 65 for four.
    /// </summary>
    public float hitpoints { get; init; } = 50f;
    /// <summary>
    /// Copied to the unit's baseSpeed, which OnCreate doubles: 2 here is 4 there.
    /// </summary>
    public float speed { get; init; } = 2f;
    public float angleSpeed { get; init; } = 360f;
    public float knockbackResistance { get; init; } = 1f;
    public float radius { get; init; } = 0.5f;
    public float height { get; init; } = 2f;
    public string color { get; init; } = "#FF0000";
    public AbilitySystem abilitySystem { get; init; } = AbilitySystem.Priority;
    /// <summary>
    /// Seconds between the end of one ability and the next choice; FinishUsing adds the ability's
    /// own extra to it.
    /// </summary>
    public float abilityGlobalCooldown { get; init; } = 0.5f;
    /// <summary>
    /// Seconds that some other player must stay nearer than the current target before the enemy
    /// retargets; the count restarts when nobody is nearer.
    /// </summary>
    public float changeTargetThreshold { get; init; } = 3f;
    public Sounds moveSound { get; init; } = Sounds.Null;
    public Sounds[] deathSounds { get; init; } = Array.Empty<Sounds>();
    public string? deathParticle { get; init; } = "Death Burst";
    /// <summary>
    /// Takes precedence over shrinkOnDeath when both are set: the model vanishes and the clean-up
    /// skips the shrinking. With either flag the dead body is removed, with neither it stays.
    /// </summary>
    public bool hideModelOnDeath { get; init; }
    public bool shrinkOnDeath { get; init; }
    /// <summary>
    /// Makes CanShoot true whatever the unit's statuses say, and keeps SendStatus from stopping a
    /// running ability.
    /// </summary>
    public bool abilitiesAreUninterruptible { get; init; }
    public bool aimAssistable { get; init; } = true;
    public float targetRangePenetration { get; init; } = 3f;
    /// <summary>
    /// An array of the kind's own, made at init, so adding to or removing from the source list
    /// later does not reach the kind. A null in the data stays null here and reads as an empty
    /// list, which Check then reports as "no model".
    /// </summary>
    EnemyModelPart[]? modelRead;
    public IReadOnlyList<EnemyModelPart> model { get => modelRead ?? Array.Empty<EnemyModelPart>(); init => modelRead = value?.ToArray(); }
    AbilitySettings[]? abilitiesRead;
    public IReadOnlyList<AbilitySettings> abilities { get => abilitiesRead ?? Array.Empty<AbilitySettings>(); init => abilitiesRead = value?.ToArray(); }
    /// <summary>
    /// Keys are ability names. Check reports a key that matches no ability, and Build skips it.
    /// </summary>
    public IReadOnlyDictionary<string, Range> rangeRestrictions { get; init; } = new Dictionary<string, Range>();
    public IReadOnlyDictionary<string, Range> healthRestrictions { get; init; } = new Dictionary<string, Range>();
    public IReadOnlyDictionary<string, Range> initialCooldowns { get; init; } = new Dictionary<string, Range>();
    public IReadOnlyDictionary<string, LosRestrictor.LosParameters> lineOfSight { get; init; } = new Dictionary<string, LosRestrictor.LosParameters>();
    public bool unitBarrierBlocks { get; init; }
    /// <summary>A kind that wears away by itself: it hurts itself this much every tickGap seconds while active.</summary>
    public DecaySettings? decay { get; init; }

    public struct DecaySettings
    {
        /// <summary>
        /// A gap of 0 passes Check; a negative one does not.
        /// </summary>
        public float tickGap;
        public float damage;
    }

    /// <summary>
    /// Adds every fault to the list instead of stopping at the first, so one load shows them all.
    /// Ability names are gathered before the restriction keys are compared with them, and that
    /// order must stay. Ids that point into the combat lists are left to CheckReferencesOnce.
    /// </summary>
    public void Check(LoadProblems problems)
    {
        if (string.IsNullOrWhiteSpace(name)) problems.Add("no name");
        // Written as "not above zero" so that NaN, which fails every comparison, is reported as
        // well.
        if (!(hitpoints > 0f)) problems.Add($"hitpoints {hitpoints}");
        // A speed or turn speed of 0 passes, which allows a kind that stands still; radius and
        // height have to be above 0.
        if (speed < 0f || angleSpeed < 0f || !(radius > 0f) || !(height > 0f)) problems.Add("speed, turn speed, radius and height must be positive");
        if (!Rgba.TryParseHtml(color, out _)) problems.Add($"\"{color}\" is not a colour");
        foreach (var p in model)
        {
            if (!Rgba.TryParseHtml(p.color, out _)) problems.Add($"model part colour \"{p.color}\" is not a colour");
            if (p.emission != null && !Rgba.TryParseHtml(p.emission, out _)) problems.Add($"model part emission \"{p.emission}\" is not a colour");
            if (p.shape == PrimitiveShape.Mesh) problems.Add("model parts are primitives, not meshes");
        }
        if (model.Count == 0) problems.Add("no model");
        if (abilities.Count == 0) problems.Add("no ability");
        var names = new HashSet<string>();
        foreach (var a in abilities)
        {
            if (a == null) { problems.Add("an empty ability"); continue; }
            a.Check(problems);
            // Add returns false for a name already present. Names must be unique because Build
            // maps them to components, and a second ability of the same name would take the first
            // one's entry and its restrictions.
            if (!names.Add(a.abilityName)) problems.Add($"two abilities are named \"{a.abilityName}\"");
        }
        // Pairs each dictionary's keys with a label so that one loop covers all four. Build passes
        // over an unmatched key without a word, so this is where a misspelt ability name comes to
        // light.
        foreach (var (kind, keys) in new (string, IEnumerable<string>)[] { ("range", rangeRestrictions.Keys), ("health", healthRestrictions.Keys), ("initial cooldown", initialCooldowns.Keys), ("line of sight", lineOfSight.Keys) })
            foreach (var k in keys)
                if (!names.Contains(k)) problems.Add($"the {kind} restriction names no ability \"{k}\"");
        // Equal ends pass; a minimum of 5 with a maximum of 3 is reported. Line of sight is absent
        // because its values are not ranges.
        foreach (var (k, r) in rangeRestrictions.Concat(healthRestrictions).Concat(initialCooldowns))
            if (r.max < r.min) problems.Add($"restriction of \"{k}\" runs from {r.min} down to {r.max}");
        if (mover == EnemyMover.RangeMover && rangeRestrictions.Count == 0) problems.Add("a range mover needs a range restriction");
        if (decay is { } d && !(d.tickGap >= 0f && d.damage > 0f)) problems.Add($"decay of {d.damage} every {d.tickGap} s: the damage must be above 0 and the gap 0 or more");
    }

    public string TemplateName => name;

    /// <summary>Where the kind was read, for the lines that report its faults.</summary>
    [JsonIgnore] public string Source { get; set; } = "";
    /// <summary>
    /// Lives on the shared kind, not on the unit, so the reference check runs once however many
    /// units are built.
    /// </summary>
    [JsonIgnore] bool referencesChecked;

    /// <summary>Once, at the kind's first build: every id it names in the combat lists is reported when no list holds it.</summary>
    public void CheckReferencesOnce()
    {
        if (referencesChecked) return;
        referencesChecked = true;
        // Faults found here are logged, not thrown, so the unit is still built with whatever ids
        // are missing.
        var problems = new LoadProblems();
        foreach (var a in abilities) a?.CheckReferences(problems);
        foreach (var p in problems.All) Log.Error($"{Source}: {p}");
    }
}

/// <summary>
/// The enemy kinds of one dungeon theme, loaded by name from content/Enemies; each kind becomes a network
/// template of the same name.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class EnemyRoster : IDataAsset
{
    public string theme { get; init; } = "";
    EnemyDefinition[]? enemiesRead;
    public IReadOnlyList<EnemyDefinition> enemies { get => enemiesRead ?? Array.Empty<EnemyDefinition>(); init => enemiesRead = value?.ToArray(); }

    /// <summary>
    /// Checks the whole roster before raising anything: one bad kind fails the roster, but the
    /// message covers the faults of all its kinds. Names are compared within this roster only;
    /// Register handles clashes between rosters.
    /// </summary>
    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        var seen = new HashSet<string>();
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null) { problems.Add($"enemy {i}: empty"); continue; }
            // Register later puts the resource in front, giving for example: Resource "Lab
            // Enemies": enemy 2 ("name").
            e.Source = $"enemy {i} (\"{e.name}\")";
            // A list per kind, so that each fault can be prefixed with the kind's index and name
            // when it joins the roster's list.
            var own = new LoadProblems();
            e.Check(own);
            if (!seen.Add(e.name)) own.Add("the name is used twice");
            foreach (var p in own.All) problems.Add($"enemy {i} (\"{e.name}\"): {p}");
        }
        problems.ThrowIfAny();
    }
}

/// <summary>The enemy templates, built from the three themes' rosters at start-up.</summary>
public static class EnemyTemplates
{
    /// <summary>
    /// Order matters: when two rosters define the same name, the one listed earlier keeps it.
    /// </summary>
    public static readonly string[] RosterNames = { "Mines Enemies", "Lab Enemies", "Palace Enemies" };
    static readonly Dictionary<string, EnemyDefinition> byName = new();
    static readonly Dictionary<string, string> themeOf = new();

    /// <summary>
    /// Hands out the live table, so a reader that keeps it sees it emptied and refilled when
    /// Register runs again.
    /// </summary>
    public static IReadOnlyDictionary<string, EnemyDefinition> Definitions => byName;
    public static string? ThemeOf(string enemy) => themeOf.GetValueOrDefault(enemy);

    /// <summary>
    /// Both tables are cleared first; otherwise a second call would find every name taken and keep
    /// the old definitions.
    /// </summary>
    public static void Register()
    {
        byName.Clear();
        themeOf.Clear();
        foreach (var rn in RosterNames)
        {
            var roster = Resources.Load<EnemyRoster>(rn);
            // A roster that could not be loaded is passed over and the others still register.
            if (roster == null) continue;
            foreach (var e in roster.enemies)
                if (e != null) e.Source = $"Resource \"{rn}\": {e.Source}";
            foreach (var e in roster.enemies)
            {
                // The skip comes before the theme and template lines, so the name table, the theme
                // table and the template all describe the same kind.
                if (e == null || !byName.TryAdd(e.name, e))
                {
                    Log.Error($"{rn}: enemy \"{e?.name}\" is defined in another roster too; the first is kept.");
                    continue;
                }
                themeOf[e.name] = roster.theme;
                // The callback captures this object, so everything built under the name shares it.
                var def = e;
                Templates.Register(e.name, g => EnemyUnit.Build(g, def));
            }
        }
        // summons name other kinds, which may live in another roster
        foreach (var e in byName.Values)
            foreach (var a in e.abilities.OfType<SummonAbilitySettings>())
                foreach (var s in a.enemiesToSummon)
                    if (!byName.ContainsKey(s.enemy)) Log.Error($"Enemy \"{e.name}\", ability \"{a.abilityName}\": summons unknown enemy \"{s.enemy}\".");
    }
}

public partial class EnemyUnit
{
    /// <summary>
    /// Falls back to red on text that does not parse, so building goes on; Check reports such
    /// colours at load.
    /// </summary>
    static Rgba Html(string s) => Rgba.TryParseHtml(s, out var c) ? c : Rgba.Red;

    /// <summary>Builds an enemy of the kind: body, model, agent, abilities with their hitboxes, and restrictors.</summary>
    public static void Build(GameObject g, EnemyDefinition def) => Build(g, def, null, true);

    /// <summary>
    /// As <see cref="Build(GameObject, EnemyDefinition)"/>, with the unit made by <paramref name="makeUnit"/> for kinds
    /// that have a unit class of their own, and without the navigation agent for kinds that move by their own rule.
    /// </summary>
    public static void Build(GameObject g, EnemyDefinition def, Func<GameObject, EnemyUnit>? makeUnit, bool withAgent)
    {
        def.CheckReferencesOnce();
        g.Layer = Layers.Enemy;
        g.AddComponent<NetworkView>();
        var body = g.AddComponent<PhysicsBody>();
        // Kinematic and without gravity: the agent and the unit's own movement code place the
        // body, not physical forces.
        body.IsKinematic = true;
        body.UseGravity = false;
        var cap = g.AddComponent<CapsuleCollider>();
        cap.Radius = def.radius;
        cap.Height = def.height;
        // The object's origin floats spawnHeight above the floor, so local heights are lowered by
        // that much throughout this method. With a height of 2 the centre is 1 above the floor and
        // the capsule's foot touches it.
        cap.Center = new Vector3(0f, def.height * 0.5f - Spawner.spawnHeight, 0f);
        if (withAgent)
        {
            // Without an agent the unit's navMeshAgent stays null, which the movement code tests
            // for before steering.
            var agent = g.AddComponent<NavAgent>();
            agent.Radius = def.radius;
            agent.BaseOffset = Spawner.spawnHeight;
            agent.Avoidance = AvoidanceKind.High;
            agent.Acceleration = 20f;
        }
        // A given makeUnit overrides the kind's mover, so just one unit component is added either
        // way.
        EnemyUnit unit = makeUnit != null ? makeUnit(g) : def.mover switch
        {
            EnemyMover.RangeMover => g.AddComponent<TargetRangeMover>(),
            EnemyMover.Portal => g.AddComponent<PortalUnit>(),
            _ => g.AddComponent<EnemyUnit>(),
        };
        unit.Kind = def;
        unit.enemyName = def.name;
        unit.unitName = def.name;
        unit.color = Html(def.color);
        // Copies, because the unit changes them: PlayerHealthScaling multiplies maxHitpoints and
        // OnCreate doubles baseSpeed, and neither may touch the shared kind.
        unit.maxHitpoints = def.hitpoints;
        unit.baseSpeed = def.speed;
        unit.baseAngleSpeed = def.angleSpeed;
        unit.knockbackResistance = def.knockbackResistance;
        unit.deathSounds = def.deathSounds;
        unit.deathParticle = def.deathParticle;
        unit.shrinkOnDeath = def.shrinkOnDeath;
        unit.aimAssistable = def.aimAssistable;
        if (def.decay is { } decay)
        {
            var decayer = g.AddComponent<UnitDecayer>();
            decayer.tickGap = decay.tickGap;
            decayer.damage = decay.damage;
        }

        var modelGo = new GameObject("Model");
        modelGo.Transform.SetParent(g.Transform, false);
        // Puts the model's origin on the floor, so a part at height 1 in the data is 1 above the
        // ground.
        modelGo.Transform.LocalPosition = new Vector3(0f, -Spawner.spawnHeight, 0f);
        BuildBody(modelGo, def);
        unit.model = modelGo.Transform;
        // Both tests are needed, since makeUnit may supply a class that is not a PortalUnit.
        if (def.mover == EnemyMover.Portal && unit is PortalUnit portal)
        {
            var ring = ShapeRenderer.CreateLocal(PrimitiveShape.Cylinder, modelGo.Transform, new Vector3(0f, 0.02f, 0f), new Vector3(def.radius * 3f, 0.04f, def.radius * 3f), new Rgba(0.55f, 0.1f, 0.8f), "Portal");
            ring.Material.SetColor(Material.EmissionProperty, new Rgba(0.4f, 0.05f, 0.6f));
            portal.portalVisual = modelGo.Transform;
        }
        var frameAnchor = new GameObject("Unit Frame Anchor", g.Transform);
        frameAnchor.Transform.LocalPosition = new Vector3(0f, def.height * 0.5f - Spawner.spawnHeight, 0f);
        var anchor = frameAnchor.AddComponent<UnitFrameAnchor>();
        anchor.unitFramePrefab = HudTemplates.EnemyFrame;
        // The anchor sits at half height, so a height of 2 gives an arm of 1.5 that ends 0.5 above
        // the head.
        anchor.unitFramePivotLength = def.height * 0.5f + 0.5f;
        anchor.combatObject = unit;
        // Hangs on the unit and not on the model, so hiding the model does not hide it; Die
        // switches it off through enemyRing. For a radius of 0.5 its width scale is 1.2.
        var groundRing = ShapeRenderer.CreateLocal(PrimitiveShape.Cylinder, g.Transform, new Vector3(0f, 0.01f - Spawner.spawnHeight, 0f), new Vector3(def.radius * 2.4f, 0.01f, def.radius * 2.4f), new Rgba(0.8f, 0.1f, 0.05f, 0.6f), "Ground Ring");
        unit.enemyRing = groundRing.GameObject;

        // Lets the restrictors below find the component for an ability name. OnCreate numbers the
        // ability components and the relays send those numbers, so every peer has to build the
        // same list.
        var byAbility = new Dictionary<string, Ability>();
        var clips = AttackClipLibrary.Current;
        foreach (var s in def.abilities)
        {
            // The first matching arm wins, so a settings type derived from a listed one needs its
            // arm above that one. Types without an arm become a HitboxAbility.
            Ability a = s switch
            {
                SummonAbilitySettings => g.AddComponent<SummonAbility>(),
                ProjectileAbilitySettings => g.AddComponent<ProjectileAbility>(),
                PositionalAbilitySettings => g.AddComponent<PositionalAbility>(),
                ConditionAbilitySettings => g.AddComponent<ConditionAbility>(),
                _ => g.AddComponent<HitboxAbility>(),
            };
            a.SetSettings(s);
            a.attackClips = clips?.For(s.abilityName);
            byAbility[s.abilityName] = a;
            if (a is HitboxAbility ha && s is HitboxAbilitySettings hs) ha.hitboxCollider = MakeHitbox(g, hs, a.telegraphColor);
            if (a is ProjectileAbility)
            {
                var muzzle = new GameObject("Muzzle " + s.abilityName);
                muzzle.Transform.SetParent(g.Transform, false);
                // At projectile height over the floor and 0.2 beyond the body: a radius of 0.5
                // puts it at 0.7 along local Z.
                muzzle.Transform.LocalPosition = new Vector3(0f, ConstantHolder.projectileHeight - Spawner.spawnHeight, def.radius + 0.2f);
                a.activeFluffHolder = muzzle.Transform;
            }
        }
        // A restrictor is added only when the kind has entries for it, as UseAbilities refreshes
        // each one at every choice.
        if (def.rangeRestrictions.Count > 0)
        {
            var rr = g.AddComponent<RangeRestrictor>();
            foreach (var (k, v) in def.rangeRestrictions) if (byAbility.TryGetValue(k, out var a)) rr.restrictions.Add((a, v));
        }
        if (def.healthRestrictions.Count > 0)
        {
            var hr = g.AddComponent<HealthRestrictor>();
            foreach (var (k, v) in def.healthRestrictions) if (byAbility.TryGetValue(k, out var a)) hr.restrictions.Add((a, v));
        }
        if (def.initialCooldowns.Count > 0)
        {
            var ir = g.AddComponent<InitialCdRestrictor>();
            foreach (var (k, v) in def.initialCooldowns) if (byAbility.TryGetValue(k, out var a)) ir.restrictions.Add((a, v));
        }
        if (def.lineOfSight.Count > 0)
        {
            var lr = g.AddComponent<LosRestrictor>();
            // Only takes effect for kinds with line of sight entries, since the restrictor does
            // not exist otherwise.
            lr.unitBarrierBlocks = def.unitBarrierBlocks;
            foreach (var (k, v) in def.lineOfSight) if (byAbility.TryGetValue(k, out var a)) lr.restrictions.Add((a, v));
        }
        // Added for every kind; LinkSummoner disables it on summons that drop no loot.
        g.AddComponent<LootDropper>();
    }

    /// <summary>The kind's primitives under the pose child that its animation controller moves, and the model's glow.</summary>
    public static void BuildBody(GameObject modelGo, EnemyDefinition def)
    {
        var pose = EnemyAnimation.AddTo(modelGo);
        foreach (var p in def.model)
        {
            // placed in the body's own space, wherever the body is built
            var r = ShapeRenderer.CreateLocal(p.shape, pose, p.position, p.scale, Html(p.color));
            // The data gives the rotation as three Euler angles, applied after the part has been
            // placed and scaled.
            r.Transform.LocalRotation = Maths.Euler(p.rotation.X, p.rotation.Y, p.rotation.Z);
            if (p.emission != null) r.Material.SetColor(Material.EmissionProperty, Html(p.emission));
            else r.Material.SetColor(Material.EmissionProperty, Rgba.Black);
        }
        modelGo.AddComponent<EnemyModel>();
    }

    /// <summary>
    /// Makes the child object that carries an ability's trigger volume and its visible slab. The
    /// data measures hitboxCenter from the floor, hence the spawnHeight taken off below.
    /// </summary>
    static HitboxCollider MakeHitbox(GameObject g, HitboxAbilitySettings hs, Rgba tint)
    {
        var hb = new GameObject("Hitbox " + hs.abilityName) { Layer = Layers.Default };
        hb.Transform.SetParent(g.Transform, false);
        hb.Transform.LocalPosition = hs.hitboxCenter - new Vector3(0f, Spawner.spawnHeight, 0f);
        var box = hb.AddComponent<BoxCollider>();
        box.Size = hs.hitboxSize;
        // A trigger reports overlaps without pushing anything, and Die disables trigger colliders,
        // so the hitbox goes dead with its owner.
        box.IsTrigger = true;
        var hc = hb.AddComponent<HitboxCollider>();
        // the swipe shows as a flat glowing slab on the ground while the volume is live
        var slab = ShapeRenderer.CreateLocal(PrimitiveShape.Box, hb.Transform, new Vector3(0f, 0.05f - hs.hitboxCenter.Y, 0f), new Vector3(hs.hitboxSize.X, 0.1f, hs.hitboxSize.Z), new Rgba(tint.R, tint.G, tint.B, 0.7f), "Swipe");
        // The slab is 0.1 thick and its centre is 0.05 above the floor, so it rests on the ground:
        // a hitbox centre at height 1 gives a local offset of -0.95.
        slab.Material.SetColor(Material.EmissionProperty, tint);
        slab.GameObject.SetActive(false);
        hc.placeHolderModel = slab.GameObject;
        return hc;
    }
}
