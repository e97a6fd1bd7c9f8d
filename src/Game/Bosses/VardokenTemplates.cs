/*
 * Holds the tuning data of a two-bodied boss, refuses faulty data when it loads, and builds the
 * boss's game objects from it. After loading, OnAfterLoad runs Checked, which gathers the faults
 * in one pass and throws if there are some. Register then ties template names to builders: one for
 * each body and one for each minion in the data. BuildSit and BuildStand read the data again when
 * they run, make the unit through Body, add its looks and shield, and finish with AddAbilities.
 * That last step gives a body the abilities whose use lists name it and records their phases in
 * the restrictors on the same object, so unit and abilities share one GameObject.
 */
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

    /// <summary>
    /// The values set on these fields stand when the data leaves their key out. A misspelt key is
    /// refused by the attribute on the type, so it cannot quietly leave a default in force.
    /// </summary>
    public float sitHitpoints = 3000f;
    public float standHitpoints = 3500f;
    public float phaseChangePercent = 50f;
    public float phaseChangeDuration = 8f;
    /// <summary>The seated body's second phase: the arc it sways on about the arena's centre.</summary>
    public FloatData floating = new();
    public float returnPercent = 40f;
    public float fakeOutDuration = 18f;
    public float tetherCooldown = 12f;
    public float tetherDuration = 6f;
    public float tetherRange = 5f;
    /// <summary>
    /// The nullable blocks are optional: null skips the block's checks and AddAbilities adds no
    /// such ability to either body. The fireball block beside them has defaults, because Register
    /// compares minion names with its template.
    /// </summary>
    public FireballLineData? fireballLine;
    public FireballData fireball = new();
    public PatternSummonData? patternSummon;
    public RadiusSummonData? radiusSummon;
    public SpotSummonData? spotSummon;
    public SpinData? spin;
    /// <summary>The template the rolling summons are built as.</summary>
    public string rollerTemplate = "Vardoken Roller";
    /// <summary>The enemies the bodies bring in: the fireballs, the rollers, and the pattern and spot minions.</summary>
    public List<EnemyDefinition> minions = new();

    /// <summary>Which body carries an ability and in which of its phases (1, 2), and its first cooldown in each.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class BodyUse
    {
        /// <summary>
        /// An empty list means this body does not carry the ability. With sit = [1, 2] and stand =
        /// [], the seated body gets it in both phases and the standing body has no such component.
        /// </summary>
        public int[] sit = Array.Empty<int>();
        public int[] stand = Array.Empty<int>();
        /// <summary>
        /// One range serves both bodies. A max of 0 makes no entry in the InitialCdRestrictor.
        /// </summary>
        public Range initialCooldown;
    }

    /// <summary>
    /// The attribute counts only for the type it stands on, so the nested data types repeat it.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class FireballLineData
    {
        public SummonAbilitySettings settings = new();
        public BodyUse use = new();
        public int fireballsPerLine = 5;
        public float gapBetweenSides = 3f;
        public float gapBetweenBalls = 2f;
        public float gapBetweenLines = 3f;
        public bool zigzagLines = true;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class FireballData
    {
        public string template = "Vardoken Fireball";
        /// <summary>
        /// Also the least radius of the trigger sphere BuildFireball puts round the fireball, so
        /// raising it widens the search as well.
        /// </summary>
        public float collisionMaximumDistance = 1.2f;
        /// <summary>Id in the area-effect list left where two fireballs meet, or none.</summary>
        public int? collisionPositional;
        public float flightTime = 4f;
        public float laneLength = 3f;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Spot
    {
        /// <summary>
        /// In a pattern this is multiplied by roomRadius and then moved by RoomCenter: (0, 0, 2)
        /// with a roomRadius of 3 lands 6 units from the centre.
        /// </summary>
        public Vector3 position;
        /// <summary>
        /// Degrees about the up axis; AddAbilities turns it into a quaternion for patterns.
        /// </summary>
        public float yaw;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Pattern
    {
        /// <summary>The pattern may be drawn while the caster's hit points are below this share, in percent.</summary>
        public float hpBelow = 101f;
        public string summoned = "";
        public List<Spot> spots = new();
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class PatternSummonData
    {
        public SummonAbilitySettings settings = new();
        public BodyUse use = new();
        public float roomRadius = 1f;
        public List<Pattern> patterns = new();
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class RadiusSummonData
    {
        public SummonAbilitySettings settings = new();
        public BodyUse use = new();
        public float roomRadius = 8f;
        public float selfRadius = 3f;
        public bool castRoomRadius = true;
        public bool castRandomSpot;
        public List<Range> angles = new();
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class SpotSummonData
    {
        public SummonAbilitySettings settings = new();
        public BodyUse use = new();
        /// <summary>The arena's spots, from its centre.</summary>
        public List<Spot> spots = new();
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class FloatData
    {
        /// <summary>Distance from the arena's centre.</summary>
        public float radius = 5f;
        /// <summary>Half the swing, in degrees.</summary>
        public float angle = 30f;
        /// <summary>Seconds a radian of the sway's clock takes: a whole swing takes 2 pi times this.</summary>
        public float fullAngleDuration = 1.5f;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class SpinData
    {
        public HitboxAbilitySettings settings = new();
        public BodyUse use = new();
        public float rotatingSpeed = 180f;
    }

    /// <summary>
    /// Checked runs to its end before anything is thrown, so one failed load can report all the
    /// faults it found.
    /// </summary>
    void IDataAsset.OnAfterLoad()
    {
        Checked().ThrowIfAny("Vardoken");
    }

    /// <summary>An ability's settings and uses: its phases must take time to read, its cooldown must let it rest.</summary>
    static void CheckAbility(string entry, AbilitySettings? s, BodyUse? use, LoadProblems p, bool ownSummons = true)
    {
        // Without settings or use the tests below would have nothing to read, so this one fault
        // stands for the entry.
        if (s == null || use == null) { p.Add($"{entry} needs its settings and use"); return; }
        // The settings' own faults go to a separate list first, so each can be filtered and given
        // the entry's name. The filter goes by the end of the message, so the wording of that
        // fault and the text compared here must change together.
        var own = new LoadProblems();
        s.Check(own);
        // a pattern brings its own summons; its settings may add none
        foreach (var x in own.All)
            if (ownSummons || !x.EndsWith(": summons nothing")) p.Add($"{entry}: {x}");
        if (!(s.abilityCooldown > 0f)) p.Add($"{entry}: abilityCooldown must be above 0");
        // A missing phase block gives null here, and null compared with 0 is false, so it is
        // reported just like a duration of 0.
        if (!(s.startupPhaseSettings?.duration > 0f)) p.Add($"{entry}: the startup phase must last above 0 (it is the telegraph)");
        if (!(s.activePhaseSettings?.duration > 0f)) p.Add($"{entry}: the active phase must last above 0");
        // AddAbilities casts these numbers straight to VardokenPhaseRestrictor.Phase, where 1 and
        // 2 are the two phases and 0 is None, the value that stands for no phase.
        if (use.sit.Concat(use.stand).Any(ph => ph is not (1 or 2))) p.Add($"{entry}: use phases are 1 or 2");
        if (use.initialCooldown.max < use.initialCooldown.min || use.initialCooldown.min < 0f) p.Add($"{entry}: initialCooldown runs from {use.initialCooldown.min} to {use.initialCooldown.max}");
    }

    /// <summary>The data's faults, one line each.</summary>
    public IReadOnlyList<string> Check() => Checked().All;

    /// <summary>
    /// Gathers faults without throwing, for both OnAfterLoad and Check. It also replaces a null
    /// minion or pattern list with an empty one, so it can change the data it reads.
    /// </summary>
    LoadProblems Checked()
    {
        var p = new LoadProblems();
        // The limits are written as a negated test, here and below, because NaN fails every
        // comparison: !(x > 0) reports NaN, while x <= 0 would let it through.
        if (!(sitHitpoints > 0f)) p.Add("sitHitpoints must be above 0");
        if (!(standHitpoints > 0f)) p.Add("standHitpoints must be above 0");
        // Both ends are shut out: 0 and 100 are themselves faults, unlike returnPercent below,
        // which may be 100.
        if (!(phaseChangePercent is > 0f and < 100f)) p.Add("phaseChangePercent must be between 0 and 100");
        if (!(returnPercent is > 0f and <= 100f)) p.Add("returnPercent must be above 0 and at most 100");
        if (!(phaseChangeDuration > 0f)) p.Add("phaseChangeDuration must be above 0");
        if (floating == null) p.Add("floating needs its radius, angle and fullAngleDuration");
        else
        {
            if (!(floating.radius > 0f)) p.Add("floating.radius must be above 0");
            if (!(floating.angle is >= 0f and < 180f)) p.Add("floating.angle must be from 0 up to 180");
            if (!(floating.fullAngleDuration > 0f)) p.Add("floating.fullAngleDuration must be above 0");
        }
        if (!(tetherCooldown > 0f)) p.Add("tetherCooldown must be above 0");
        if (!(tetherDuration > 0f)) p.Add("tetherDuration must be above 0");
        if (!(tetherRange > 0f)) p.Add("tetherRange must be above 0");
        if (!(fakeOutDuration >= 3f)) p.Add("fakeOutDuration must be 3 or more (the credits start 3 s in)");
        minions ??= new();
        // Filled by the loop below and read by Known, so every Known call has to come after that
        // loop.
        var names = new HashSet<string>();
        for (int i = 0; i < minions.Count; i++)
        {
            var m = minions[i];
            if (m == null) { p.Add($"minions[{i}]: empty"); continue; }
            var own = new LoadProblems();
            m.Check(own);
            // Add returns false for a name already in the set. Names must differ because Register
            // uses each one as a template name. A minion with other faults still enters the set,
            // so references to it are not reported as unknown on top.
            if (!names.Add(m.name)) own.Add("the name is used twice");
            foreach (var x in own.All) p.Add($"minions[{i}] (\"{m.name}\"): {x}");
        }
        void Known(string entry, string? n)
        {
            if (string.IsNullOrEmpty(n) || !names.Contains(n)) p.Add($"{entry}: \"{n}\" is no minion of this file");
        }
        void Summons(string entry, SummonAbilitySettings? s)
        {
            // Missing settings count as an empty list here, since CheckAbility already reports
            // them.
            foreach (var e in s?.enemiesToSummon ?? Array.Empty<SummonAbilitySettings.EnemySetting>()) Known(entry, e.enemy);
        }
        // The template name needs a matching minion only when the line ability is present; the
        // roller's name below depends on radiusSummon in the same way.
        if (fireballLine != null) Known("fireball.template", fireball?.template);
        if (radiusSummon != null) Known("rollerTemplate", rollerTemplate);
        if (fireball is { } fb)
        {
            if (!(fb.collisionMaximumDistance > 0f)) p.Add("fireball.collisionMaximumDistance must be above 0");
            if (!(fb.flightTime > 0f)) p.Add("fireball.flightTime must be above 0");
            if (fb.laneLength < 0f) p.Add("fireball.laneLength must be 0 or more");
            // Looks up the minion the fireballs are built from and tests its speed. When no minion
            // has that name this test is passed over, and Known above reports the missing name if
            // the line ability is in use.
            if (minions.FirstOrDefault(m => m?.name == fb.template) is { } fm && !(fm.speed > 0f)) p.Add($"minion \"{fb.template}\": a fireball must fly (speed above 0)");
        }
        if (fireballLine is { } fl)
        {
            CheckAbility("fireballLine", fl.settings, fl.use, p);
            Summons("fireballLine", fl.settings);
            if (fl.fireballsPerLine < 1) p.Add("fireballLine.fireballsPerLine must be 1 or more");
            if (!(fl.gapBetweenSides > 0f && fl.gapBetweenBalls > 0f && fl.gapBetweenLines > 0f)) p.Add("fireballLine: the gaps must be above 0");
        }
        if (patternSummon is { } ps)
        {
            // The false lets the settings list no enemies, because PrepareSummons adds one summon
            // for each spot of the chosen pattern.
            CheckAbility("patternSummon", ps.settings, ps.use, p, false);
            Summons("patternSummon", ps.settings);
            if (!(ps.roomRadius > 0f)) p.Add("patternSummon.roomRadius must be above 0");
            ps.patterns ??= new();
            for (int i = 0; i < ps.patterns.Count; i++)
            {
                var pt = ps.patterns[i];
                // The summoned name is looked up only once the pattern has spots, so a pattern
                // with both faults shows the second after the first is mended.
                if (pt == null || pt.spots == null || pt.spots.Count == 0) { p.Add($"patternSummon.patterns[{i}] has no spots"); continue; }
                Known($"patternSummon.patterns[{i}]", pt.summoned);
            }
            // every hit-point band has a pattern, the full bar included
            if (!ps.patterns.Any(pt => pt?.hpBelow > 100f)) p.Add("patternSummon: no pattern is allowed at full hit points (hpBelow above 100)");
        }
        if (radiusSummon is { } rs)
        {
            CheckAbility("radiusSummon", rs.settings, rs.use, p);
            Summons("radiusSummon", rs.settings);
            if (!(rs.roomRadius > 0f) || rs.selfRadius < 0f) p.Add("radiusSummon: roomRadius must be above 0 and selfRadius 0 or more");
            if ((rs.angles ?? new()).Any(a => a.max < a.min)) p.Add("radiusSummon: an angle range runs downwards");
        }
        if (spotSummon is { } ss)
        {
            CheckAbility("spotSummon", ss.settings, ss.use, p);
            Summons("spotSummon", ss.settings);
            if (ss.spots == null || ss.spots.Count == 0) p.Add("spotSummon has no spots");
        }
        if (spin is { } sp)
        {
            CheckAbility("spin", sp.settings, sp.use, p);
            if (!(sp.rotatingSpeed > 0f)) p.Add("spin.rotatingSpeed must be above 0");
        }
        return p;
    }
}

public static class VardokenTemplates
{
    /// <summary>
    /// The two bodies are registered whatever the data holds. The minions come from the data as it
    /// is at this call, so it must be loadable by then; with the fallback data the list is empty
    /// and only the bodies are registered.
    /// </summary>
    public static void Register()
    {
        Templates.Register(VardokenUnitSit.TemplateName, BuildSit);
        Templates.Register(VardokenUnitStand.TemplateName, BuildStand);
        var d = Data;
        foreach (var m in d.minions)
        {
            if (m == null) continue;
            var def = m;
            def.Source = $"Resource \"{VardokenData.ResourceName}\": minion \"{m.name}\"";
            // The name decides the unit type: the fireball template first, then the roller, and
            // any other minion is built as a plain EnemyUnit. A name that matched both would
            // become a fireball.
            if (def.name == d.fireball.template) Templates.Register(def.name, g => BuildFireball(g, def, d.fireball));
            else if (def.name == d.rollerTemplate) Templates.Register(def.name, g => EnemyUnit.Build(g, def, x => x.AddComponent<RollerUnit>(), true));
            else Templates.Register(def.name, g => EnemyUnit.Build(g, def));
        }
    }

    static void BuildFireball(GameObject g, EnemyDefinition def, VardokenData.FireballData fd)
    {
        // Build has to run first, as its callback adds the VardokenFireballUnit that the next line
        // fetches.
        EnemyUnit.Build(g, def, x => x.AddComponent<VardokenFireballUnit>(), false);
        var unit = g.GetComponent<VardokenFireballUnit>()!;
        unit.collisionMaximumDistance = fd.collisionMaximumDistance;
        unit.collisionPositional = fd.collisionPositional;
        unit.flightTime = fd.flightTime;
        // the meeting search looks this far round the fireball
        var probe = new GameObject("Meeting Sphere", g.Transform) { Layer = Layers.Enemy };
        var sphere = probe.AddComponent<SphereCollider>();
        // The larger of the two distances wins: a body radius of 0.5 with a collision distance of
        // 1.2 gives a sphere of 1.2.
        sphere.Radius = MathF.Max(def.radius, fd.collisionMaximumDistance);
        sphere.IsTrigger = true;
        // A length of 0 leaves the fireball without a lane. Otherwise the box is centred half its
        // length ahead, so a length of 3 runs from 0 to 3 in front of the fireball, and its height
        // takes off Spawner.spawnHeight to bring it down to the ground.
        if (fd.laneLength > 0f)
        {
            // the lane it will fly, glowing on the ground until it starts
            var lane = ShapeRenderer.CreateLocal(PrimitiveShape.Box, g.Transform, new Vector3(0f, 0.03f - Spawner.spawnHeight, fd.laneLength * 0.5f),
                new Vector3(def.radius * 1.6f, 0.04f, fd.laneLength), new Rgba(1f, 0.45f, 0.1f, 0.55f), "Lane");
            lane.Material.SetColor(Material.EmissionProperty, new Rgba(0.9f, 0.3f, 0.05f));
            unit.lane = lane.GameObject;
        }
    }

    /// <summary>The bodies' summon, sweep and line abilities by their uses, with the restrictors that keep each to its phases.</summary>
    static void AddAbilities(GameObject g, VardokenData d, bool sit)
    {
        // Both restrictors exist before any ability, because Use writes an entry into them for
        // each ability added below.
        var phases = g.AddComponent<VardokenPhaseRestrictor>();
        var initials = g.AddComponent<InitialCdRestrictor>();
        void Use(Ability a, VardokenData.BodyUse use)
        {
            // Takes the phase list of the body being built. The restrictor allows the ability
            // while its currentPhase is in this array, so [2] keeps it shut through phase one.
            var ps = (sit ? use.sit : use.stand).Select(x => (VardokenPhaseRestrictor.Phase)x).ToArray();
            phases.restrictions.Add((a, ps));
            if (use.initialCooldown.max > 0f) initials.restrictions.Add((a, use.initialCooldown));
        }
        // An ability is added only if this body has at least one phase for it; an ability without
        // phases would sit on the body and never be allowed.
        bool Carries(VardokenData.BodyUse? use) => use != null && (sit ? use.sit : use.stand).Length > 0;
        if (d.fireballLine is { } fl && Carries(fl.use))
        {
            var a = g.AddComponent<VardokenFireballLineAbility>();
            a.SetSettings(fl.settings);
            a.fireballsPerLine = fl.fireballsPerLine;
            a.gapBetweenSides = fl.gapBetweenSides;
            a.gapBetweenBalls = fl.gapBetweenBalls;
            a.gapBetweenLines = fl.gapBetweenLines;
            a.zigzagLines = fl.zigzagLines;
            a.telegraphColor = new Rgba(1f, 0.5f, 0.1f);
            Use(a, fl.use);
        }
        if (d.patternSummon is { } ps && Carries(ps.use))
        {
            var a = g.AddComponent<VardokenPatternSummonAbility>();
            a.SetSettings(ps.settings);
            a.roomRadius = ps.roomRadius;
            // Copies the data into the ability's own form with yaw as a rotation. Positions stay
            // unscaled here; PrepareSummons applies roomRadius and RoomCenter at each use.
            a.patterns = ps.patterns.Select(pt => new VardokenPatternSummonAbility.PatternData(pt.hpBelow, pt.summoned,
                pt.spots.Select(sp => (sp.position, Maths.AngleAxis(sp.yaw, Maths.Up))).ToArray())).ToArray();
            Use(a, ps.use);
        }
        if (d.radiusSummon is { } rs && Carries(rs.use))
        {
            var a = g.AddComponent<VardokenRadiusSummonAbility>();
            a.SetSettings(rs.settings);
            a.roomRadius = rs.roomRadius;
            a.selfRadius = rs.selfRadius;
            a.castRoomRadius = rs.castRoomRadius;
            a.castRandomSpot = rs.castRandomSpot;
            a.angles = rs.angles.Select(r => new VardokenRadiusSummonAbility.AngleWrapper(r.min, r.max)).ToArray();
            Use(a, rs.use);
        }
        if (d.spotSummon is { } ss && Carries(ss.use))
        {
            // The data's spots are not handed over here. The ability reads the static summonSpots,
            // set through GiveSpots, at each preparation; while that is empty, the whole summon
            // list is cut to nothing.
            var a = g.AddComponent<VardokenSpotSummonAbility>();
            a.SetSettings(ss.settings);
            a.telegraphColor = new Rgba(0.3f, 0.8f, 1f);
            Use(a, ss.use);
        }
        if (d.spin is { } sp && Carries(sp.use))
        {
            // BeginActive tells other peers which ability spins by its ability order, so the peers
            // must build this body with the same abilities.
            var a = g.AddComponent<VardokenRotatingHitboxAbility>();
            a.SetSettings(sp.settings);
            a.rotatingSpeed = sp.rotatingSpeed;
            a.hitboxCollider = SpinHitbox(g, sp.settings, out var warning);
            a.warning = warning;
            Use(a, sp.use);
        }
    }

    /// <summary>The sweep's volume with its glowing blade, and the ring on the ground that shows how far it reaches.</summary>
    static HitboxCollider SpinHitbox(GameObject g, HitboxAbilitySettings hs, out GameObject warning)
    {
        var hb = new GameObject("Hitbox " + hs.abilityName, g.Transform) { Layer = Layers.Default };
        hb.Transform.LocalPosition = hs.hitboxCenter;
        var box = hb.AddComponent<BoxCollider>();
        box.Size = hs.hitboxSize;
        box.IsTrigger = true;
        var hc = hb.AddComponent<HitboxCollider>();
        // The parent already sits at hitboxCenter, so its height is taken off again: with a centre
        // height of 1 the local height is -0.9, which puts the blade 0.1 above the body's origin.
        var blade = ShapeRenderer.CreateLocal(PrimitiveShape.Box, hb.Transform, new Vector3(0f, 0.1f - hs.hitboxCenter.Y, 0f),
            new Vector3(hs.hitboxSize.X, 0.2f, hs.hitboxSize.Z), new Rgba(1f, 0.2f, 0.25f, 0.85f), "Sweep Blade");
        blade.Material.SetColor(Material.EmissionProperty, new Rgba(1f, 0.15f, 0.2f));
        blade.GameObject.SetActive(false);
        hc.placeHolderModel = blade.GameObject;
        // A full width, not a radius: twice the distance from the body's axis to the box's far
        // edge. A centre 3 ahead and a depth of 4 give an edge at 5 and a ring 10 wide.
        float reach = (MathF.Abs(hs.hitboxCenter.Z) + hs.hitboxSize.Z * 0.5f) * 2f;
        // The ring hangs on the body itself, apart from the hitbox, so it stays centred on the
        // axis the sweep turns about. It starts hidden; PlayPhaseFluff shows it while the phase
        // index is below 2.
        var ring = ShapeRenderer.CreateLocal(PrimitiveShape.Cylinder, g.Transform, new Vector3(0f, 0.05f, 0f), new Vector3(reach, 0.03f, reach),
            new Rgba(1f, 0.2f, 0.2f, 0.35f), "Sweep Warning");
        ring.Material.SetColor(Material.EmissionProperty, new Rgba(0.8f, 0.1f, 0.1f));
        ring.GameObject.SetActive(false);
        warning = ring.GameObject;
        return hc;
    }

    static void Shield(GameObject g, VardokenUnit unit, Vector3 at, float size)
    {
        var dome = ShapeRenderer.CreateLocal(PrimitiveShape.Sphere, g.Transform, at, new Vector3(size, size, size), new Rgba(0.35f, 0.85f, 1f, 0.3f), "Shield");
        dome.Material.SetColor(Material.EmissionProperty, new Rgba(0.2f, 0.6f, 0.9f));
        // Hidden from the start; the unit keeps the reference through shieldModel.
        dome.GameObject.SetActive(false);
        unit.shieldModel = dome.GameObject;
    }

    /// <summary>
    /// When nothing loads, the defaults stand in: no minions and no optional abilities, so the
    /// seated body has none from AddAbilities and the standing body keeps only its tether.
    /// </summary>
    static VardokenData Data => Resources.Load<VardokenData>(VardokenData.ResourceName) ?? new VardokenData();

    /// <summary>
    /// Colour text that does not parse shows up as magenta on the model instead of stopping the
    /// build.
    /// </summary>
    static Rgba Html(string s) => Rgba.TryParseHtml(s, out var c) ? c : Rgba.Magenta;

    static void Body<T>(GameObject g, float hp, Vector3 size) where T : VardokenUnit, new()
    {
        g.Layer = Layers.Enemy;
        g.AddComponent<Net.NetworkView>();
        var body = g.AddComponent<PhysicsBody>();
        // Kinematic and without gravity, so forces do not move the body; its place is set by code.
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = g.AddComponent<BoxCollider>();
        box.Size = size;
        // Raised by half the height so the box stands on the object's origin: a height of 5 spans
        // 0 to 5.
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
        // The glow scales the part's own colour: #ffcc33 at 0.6 gives about (0.6, 0.48, 0.12), and
        // the default 0 gives black, so the part does not glow.
        r.Material.SetColor(Material.EmissionProperty, new Rgba(c.R * glow, c.G * glow, c.B * glow));
    }

    static void BuildSit(GameObject g)
    {
        var d = Data;
        // Body adds the unit component, so it must come before the lookup below.
        Body<VardokenUnitSit>(g, d.sitHitpoints, new Vector3(4f, 5f, 3f));
        var unit = g.GetComponent<VardokenUnitSit>()!;
        unit.phaseChangePercent = d.phaseChangePercent;
        unit.phaseChangeDuration = d.phaseChangeDuration;
        unit.floatRadius = d.floating.radius;
        unit.floatAngle = d.floating.angle;
        unit.floatFullAngleDuration = d.floating.fullAngleDuration;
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
        Shield(g, unit, new Vector3(0f, 2.5f, 0f), 6.5f);
        AddAbilities(g, d, true);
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
        // Built hidden and handed to the unit, which holds it as meleePortal.
        portal.GameObject.SetActive(false);
        unit.meleePortal = portal.GameObject;
        // The tether is added here and not through AddAbilities, so it belongs to the standing
        // body alone and gets no entry in either restrictor. Its three phases are fixed in code
        // and last 0.8 + 0.2 + 0.5 = 1.5 seconds; only its cooldown, duration and range come from
        // the data.
        var tether = g.AddComponent<VardokenTetherAbility>();
        tether.SetSettings(new TetherAbilitySettings
        {
            abilityName = "Vardoken Tether",
            // chosen first whenever it is ready
            fitness = 10,
            abilityCooldown = d.tetherCooldown,
            additionalGlobalCooldown = 1f,
            tetherDuration = d.tetherDuration,
            tetherRange = d.tetherRange,
            startupPhaseSettings = new PhaseSettings { duration = 0.8f },
            activePhaseSettings = new PhaseSettings { duration = 0.2f },
            recoveryPhaseSettings = new PhaseSettings { duration = 0.5f },
        });
        Shield(g, unit, new Vector3(0f, 2.2f, 0f), 5.5f);
        AddAbilities(g, d, false);
    }
}
