/*
 * Carries the refinery robot's tuning from content to the template that builds it, and refuses
 * data the fight could not run on. The load hook and Check both go through Checked, which first
 * puts empty objects in place of null lists and looks, then gathers the faults it finds into one
 * report. The load hook throws on that report, while Check hands its lines back. Order carries
 * meaning here: phases run from high hit points to low, and a cannon's index decides which barrel
 * it fills.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// The refinery robot as content gives it (content/Bosses/RefinoBot.json): hit points, bonus loot, the phases by hit
/// points with their attack sets, the three cannons, the aiming and the ground zone, and its colours. Checked when
/// loaded: every gap that is counted down must be above 0 and the last phase must hold down to 0 %.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class RefinoBotData : IDataAsset
{
    public const string ResourceName = "RefinoBot";
    public const int CannonCount = 3;

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Cannon
    {
        /// <summary>Projectile ids of the volley.</summary>
        public int[] projectiles = Array.Empty<int>();
        public Sounds[] startupSoundsSlow = Array.Empty<Sounds>();
        public Sounds[] startupSoundsFast = Array.Empty<Sounds>();
        public string color = "#ff4030";
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Look
    {
        public string body = "#4a4f5c";
        public string trim = "#e0a030";
        public string eye = "#ff3030";
    }

    public float maxHitpoints = 2400f;
    public Range chipRange = new(10f, 14f);
    public Range lootRange = new(2f, 3f);
    public List<RefinoUnit.PhaseSettings> phases = new();
    public List<Cannon> cannons = new();
    public float shoulderRotationSpeed = 90f;
    /// <summary>The ground zone by positional id; 0 for none.</summary>
    public int zonePositional;
    public float zoneGlobalCooldownDelay = 1f;
    public Sounds eyeBounceSound = Sounds.Refino_Bot_Eye_Bounce_Sound;
    public Look look = new();

    void IDataAsset.OnAfterLoad()
    {
        Checked().ThrowIfAny("RefinoBot");
    }

    /// <summary>The data's faults, one line each.</summary>
    public IReadOnlyList<string> Check() => Checked().All;

    LoadProblems Checked()
    {
        var p = new LoadProblems();
        // Content may set these to null outright, so they are filled before the checks below and
        // the template read them.
        phases ??= new();
        cannons ??= new();
        look ??= new();
        // The comparisons are written negated so that NaN, which fails them, is reported as well.
        if (!(maxHitpoints > 0f)) p.Add("maxHitpoints must be above 0");
        if (phases.Count == 0) p.Add("phases needs at least one phase");
        for (int i = 0; i < phases.Count; i++)
        {
            var ph = phases[i];
            if (ph == null) { p.Add($"phases[{i}] is empty"); continue; }
            ph.abilities ??= new();
            if (ph.abilities.Count == 0 || ph.abilities.Any(a => a == null)) p.Add($"phases[{i}].abilities needs at least one set and no empty ones");
            // The two gaps add up to the wait between sets: 0 and 1.5 pass, 0 and 0 do not, since
            // the next set would then start with no pause.
            if (!(ph.abilityGap >= 0f) || !(ph.globalCooldown >= 0f) || !(ph.abilityGap + ph.globalCooldown > 0f))
                p.Add($"phases[{i}] needs abilityGap and globalCooldown of 0 or more, together above 0");
            if (ph.useZone && !(ph.zoneGap > 0f)) p.Add($"phases[{i}].zoneGap must be above 0 when it uses zones");
            if (!(ph.hpPercentageAbove is >= 0f and <= 100f)) p.Add($"phases[{i}].hpPercentageAbove must be 0 to 100");
            // NextSet takes the first phase whose threshold is at or below the hit points, so
            // thresholds must not rise: with 60, 30, 0 a robot at 45 % lands in the second.
            if (i > 0 && phases[i - 1] != null && ph.hpPercentageAbove > phases[i - 1].hpPercentageAbove) p.Add($"phases[{i}] must not hold above the phase before it");
        }
        // Without a 0 at the end, NextSet would find no phase for a nearly dead robot and keep
        // repeating the same set.
        if (phases.Count > 0 && phases[^1] is { } last && last.hpPercentageAbove != 0f) p.Add("the last phase must hold down to hpPercentageAbove 0");
        if (cannons.Count != CannonCount) p.Add($"cannons needs {CannonCount} (left, right, middle), has {cannons.Count}");
        foreach (var c in cannons)
        {
            if (c == null) { p.Add("cannons holds an empty cannon"); continue; }
            c.projectiles ??= Array.Empty<int>();
            c.startupSoundsSlow ??= Array.Empty<Sounds>();
            c.startupSoundsFast ??= Array.Empty<Sounds>();
            // Ids are looked up when the projectile list is loaded; otherwise they pass here, and
            // the template drops those it cannot find.
            foreach (var id in c.projectiles)
                if (CombatData.ProjectileList != null && ProjectileListAsset.Find(id) == null) p.Add($"cannon projectile {id} is not in the projectile list");
        }
        if (!(shoulderRotationSpeed > 0f)) p.Add("shoulderRotationSpeed must be above 0");
        if (!(zoneGlobalCooldownDelay >= 0f)) p.Add("zoneGlobalCooldownDelay must be 0 or more");
        if (zonePositional != 0 && CombatData.PositionalList != null && Positional.GetSettings(zonePositional) == null)
            p.Add($"zonePositional {zonePositional} is not in the positional list");
        if (chipRange.max < chipRange.min || chipRange.min < 0f) p.Add("chipRange must run from 0 up");
        if (lootRange.max < lootRange.min || lootRange.min < 0f) p.Add("lootRange must run from 0 up");
        return p;
    }
}
