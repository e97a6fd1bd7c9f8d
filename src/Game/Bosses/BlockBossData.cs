/*
 * Holds the block boss's tunable values and validates them in one pass. Loading enters through
 * OnAfterLoad, which hands the problems found by Checked to ThrowIfAny, while Check returns the
 * same findings as a list for a caller to read. Checked gathers problems instead of stopping at
 * the first, and along the way it replaces some null lists and objects in the instance itself, so
 * even Check can change the data. Values absent from the JSON keep the initializers given here.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// The block boss as content gives it (content/Bosses/BlockBoss.json): its hit points, its blocks' start places and
/// the five layouts (eight places each, in block order, in metres from the boss and degrees of turn), the transition
/// times, the phases held back by hit points, the four phase records, its sounds and its bonus loot. Checked when
/// loaded: every time that is divided by must be above 0.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BlockBossData : IDataAsset
{
    public const string ResourceName = "BlockBoss";
    /// <summary>
    /// Start places and every layout are checked against this count, and BlockBossEvent allocates
    /// one network view id per block from it, so changing it means changing the content's lists
    /// too.
    /// </summary>
    public const int BlockCount = 8;

    /// <summary>A place of a layout, from the layout's centre.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Spot
    {
        public Vector3 position;
        public float yaw;
    }

    /// <summary>
    /// The attribute covers only the type it sits on, so each nested type carries its own; a
    /// misspelt field name in the JSON then fails the load instead of leaving a default in place.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Layout
    {
        /// <summary>The layout's centre from the boss.</summary>
        public Vector3 position;
        public float yaw;
        public List<Spot> spots = new();
    }

    /// <summary>The blocks' colours: body, then the state band when vulnerable, shocking or neither, and the hit flash.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class BlockLook
    {
        public string body = "#2b2f3a";
        public string vulnerable = "#5cff7a";
        public string shocking = "#ff3b2f";
        public string neither = "#6a7080";
        public string flash = "#ffffff";
        public string core = "#ffd23c";
        public string telegraph = "#ff5a1e";
    }

    public string bossName = "VIDIR AR-8";
    public float maxHitpoints = 1500f;
    public List<Spot> startSpots = new();
    public List<Vector3> poiSpots = new();
    /// <summary>
    /// Each layout starts with an empty spots list, so one left out of the content is reported as
    /// having 0 of its 8 places.
    /// </summary>
    public Layout shuffleSpots = new(), uShapeSpots = new(), totemSpots = new(), bigBoxSpots = new(), deathSpots = new();
    /// <summary>
    /// Both waits may be 0, but the duration between them may not.
    /// </summary>
    public float transitionPrewait = 1f;
    public float transitionDuration = 1f;
    public float transitionPostwait = 0.5f;
    public List<BlockBoss.PhaseRestriction> restrictions = new();
    public BlockBoss.ShuffleSettings shuffleSettings = new();
    public BlockBoss.UShapeSettings uShapeSettings = new();
    public BlockBoss.TotemSettings totemSettings = new();
    public BlockBoss.BigBoxSettings bigBoxSettings = new();
    public Sounds boxHitPlayerSound = Sounds.Block_Boss_Cube_Hit_Sound;
    public Sounds phaseSnap = Sounds.Block_Boss_Slam_Phase_Change;
    public Sounds awakenSound = Sounds.Block_Boss_Awaken_Sound;
    public Sounds destroySound = Sounds.Block_Boss_Death_Sound;
    public Sounds collisionSound = Sounds.Block_Boss_Cube_Hit_Sound;
    /// <summary>
    /// Both ranges must start at 0 or above and not run backwards; equal ends pass, so 5 to 5 is
    /// accepted and 12 to 8 is reported.
    /// </summary>
    public Range chipRange = new(8f, 12f);
    public Range lootRange = new(2f, 3f);
    public BlockLook look = new();
    /// <summary>Whether the aim assist may pick a block.</summary>
    public bool aimAssistable = true;

    void IDataAsset.OnAfterLoad()
    {
        Checked().ThrowIfAny("BlockBoss");
    }

    /// <summary>What is wrong with these numbers, each naming its field.</summary>
    public IReadOnlyList<string> Check() => Checked().All;

    /// <summary>
    /// Every call builds a fresh problem list, and repeating it is harmless because the null
    /// replacements only act once.
    /// </summary>
    LoadProblems Checked()
    {
        var p = new LoadProblems();
        // An explicit null in the JSON overrides the initializer, so it is replaced before use. A
        // null startSpots becomes an empty list and is then reported as having 0 places.
        startSpots ??= new();
        poiSpots ??= new();
        restrictions ??= new();
        look ??= new();
        // Written as a negated comparison so that NaN, which fails every comparison, is reported
        // as well.
        if (!(maxHitpoints > 0f)) p.Add("maxHitpoints must be above 0");
        if (startSpots.Count != BlockCount) p.Add($"startSpots needs {BlockCount} places, has {startSpots.Count}");
        foreach (var (name, layout) in Layouts())
        {
            // A null layout is reported, not replaced; continue keeps the lines below from
            // dereferencing it.
            if (layout == null) { p.Add(name + " is missing"); continue; }
            layout.spots ??= new();
            if (layout.spots.Count != BlockCount) p.Add($"{name} needs {BlockCount} places, has {layout.spots.Count}");
        }
        Positive(p, "transitionDuration", transitionDuration);
        NotNegative(p, "transitionPrewait", transitionPrewait);
        NotNegative(p, "transitionPostwait", transitionPostwait);
        for (int i = 0; i < restrictions.Count; i++)
        {
            var r = restrictions[i];
            if (r == null) { p.Add($"restrictions[{i}] is empty"); continue; }
            // The range test relies on the enum's order: the fighting phases must stay contiguous
            // from Shuffle to BigBox. Two entries for the same phase are not reported.
            if (r.phase is < BlockBoss.BlockBossPhase.Shuffle or > BlockBoss.BlockBossPhase.BigBox) p.Add($"restrictions[{i}] names {r.phase}, not a fighting phase");
            if (!(r.hpPercentageToAdd is >= 0f and <= 100f)) p.Add($"restrictions[{i}].hpPercentageToAdd must be 0 to 100");
        }
        if (shuffleSettings == null || uShapeSettings == null || totemSettings == null || bigBoxSettings == null)
        {
            p.Add("every phase needs its settings");
            // Returns early because the checks below dereference all four records. The problems
            // found so far are kept, but the later ones, chipRange and lootRange included, show up
            // only once the records are present.
            return p;
        }
        var s = shuffleSettings;
        Positive(p, "shuffleSettings.phaseTotalDuration", s.phaseTotalDuration);
        Positive(p, "shuffleSettings.rotationAccelerationDuration", s.rotationAccelerationDuration);
        // Equal gaps pass, 0 and 0 included; 0.5 with 0.2 gives one problem.
        if (!(s.blockLaunchGapMin >= 0f) || !(s.blockLaunchGapMax >= s.blockLaunchGapMin)) p.Add("shuffleSettings needs 0 <= blockLaunchGapMin <= blockLaunchGapMax");
        NotNegative(p, "shuffleSettings.launchSpeed", s.launchSpeed);
        NotNegative(p, "shuffleSettings.edgeSpeed", s.edgeSpeed);
        var u = uShapeSettings;
        Positive(p, "uShapeSettings.phaseTotalDuration", u.phaseTotalDuration);
        Positive(p, "uShapeSettings.switchDuration", u.switchDuration);
        Positive(p, "uShapeSettings.nonTurboDuration", u.nonTurboDuration);
        Positive(p, "uShapeSettings.turboDuration", u.turboDuration);
        NotNegative(p, "uShapeSettings.playerShotCooldown", u.playerShotCooldown);
        // Null becomes an empty array so that Concat can run; empty arrays pass.
        u.nonTurboProjectiles ??= Array.Empty<int>();
        u.turboProjectiles ??= Array.Empty<int>();
        // Ids are looked up only when the projectile list is there. An unknown id is reported once
        // per occurrence, so twice if both arrays hold it.
        foreach (var id in u.nonTurboProjectiles.Concat(u.turboProjectiles))
            if (CombatData.ProjectileList != null && ProjectileListAsset.Find(id) == null) p.Add($"uShapeSettings projectile {id} is not in the projectile list");
        var t = totemSettings;
        Positive(p, "totemSettings.phaseTotalDuration", t.phaseTotalDuration);
        Positive(p, "totemSettings.vulnerableSwitchTime", t.vulnerableSwitchTime);
        NotNegative(p, "totemSettings.blinkDuration", t.blinkDuration);
        if (t.blinkAmount < 0) p.Add("totemSettings.blinkAmount must be 0 or more");
        var b = bigBoxSettings;
        Positive(p, "bigBoxSettings.phaseTotalDuration", b.phaseTotalDuration);
        Positive(p, "bigBoxSettings.turnDuration", b.turnDuration);
        NotNegative(p, "bigBoxSettings.turnGap", b.turnGap);
        if (b.turnsToSwitch < 0) p.Add("bigBoxSettings.turnsToSwitch must be 0 or more");
        // A slamPositional of 0 skips the lookup, as does an absent positional list.
        if (b.slamPositional != 0 && CombatData.PositionalList != null && Positional.GetSettings(b.slamPositional) == null)
            p.Add($"bigBoxSettings.slamPositional {b.slamPositional} is not in the positional list");
        if (chipRange.max < chipRange.min || chipRange.min < 0f) p.Add("chipRange must run from 0 up");
        if (lootRange.max < lootRange.min || lootRange.min < 0f) p.Add("lootRange must run from 0 up");
        return p;
    }

    /// <summary>
    /// Pairs each layout with its field name so problem messages can say which one is wrong; the
    /// layout may be null here, so callers must test it.
    /// </summary>
    public IEnumerable<(string name, Layout layout)> Layouts()
    {
        yield return ("shuffleSpots", shuffleSpots);
        yield return ("uShapeSpots", uShapeSpots);
        yield return ("totemSpots", totemSpots);
        yield return ("bigBoxSpots", bigBoxSpots);
        yield return ("deathSpots", deathSpots);
    }

    static void Positive(LoadProblems p, string name, float v)
    {
        if (!(v > 0f)) p.Add(name + " must be above 0");
    }

    /// <summary>
    /// Differs from Positive only in letting 0 through; NaN is reported by both.
    /// </summary>
    static void NotNegative(LoadProblems p, string name, float v)
    {
        if (!(v >= 0f)) p.Add(name + " must be 0 or more");
    }
}
