using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// What the final boss's own summon kinds share: their placements come from queues filled at preparation, they pace
/// over 90 % of the active phase, and summons that have died leave the record, so the summon cap counts living ones.
/// </summary>
public abstract class VardokenSummonAbility : SummonAbility
{
    protected readonly Queue<Vector3> spotQueue = new();
    protected readonly Queue<Quaternion> rotQueue = new();

    public int SpotsQueued => spotQueue.Count;

    /// <summary>A use cut short leaves places behind; the next use starts from its own.</summary>
    protected void ClearPlaces()
    {
        spotQueue.Clear();
        rotQueue.Clear();
    }

    /// <summary>Drops summons that died or are gone.</summary>
    public void PruneSummons() => summonedUnits.RemoveWhere(u => !u.Exists() || u.IsDead);

    public override bool CanUse(CombatObject? t)
    {
        PruneSummons();
        return base.CanUse(t);
    }

    /// <summary>The settings' enemies, each a count drawn from its range, in order.</summary>
    protected List<string> SettingsEnemies()
    {
        var list = new List<string>();
        foreach (var e in summonAbilitySettings.enemiesToSummon)
        {
            int n = Random.Range((int)e.count.min, (int)e.count.max + 1);
            for (int i = 0; i < n; i++) list.Add(e.enemy);
        }
        return list;
    }

    protected void Pace()
    {
        float active = baseAbilitySettings.activePhaseSettings.duration;
        int q = summonQueue.Count;
        summonDelay = q > 0 ? active * 0.9f / q : 0f;
        float gap = baseAbilitySettings.useGapWhileInActive;
        if (active == 0f) summonRatio = q;
        else if (q == 0) summonRatio = 0f;
        else if (summonDelay > gap) summonRatio = 1f;
        else
        {
            summonRatio = gap / summonDelay;
            summonDelay = gap;
        }
    }

    /// <summary>The next queued place; a summon with no place left comes at <see cref="SpareSpot"/>.</summary>
    public override Vector3 GetSummonPosition() => spotQueue.Count > 0 ? spotQueue.Dequeue() : SpareSpot();
    public override Quaternion GetSummonRotation() => rotQueue.Count > 0 ? rotQueue.Dequeue() : Owner.Transform.Rotation;

    protected virtual Vector3 SpareSpot() => Owner.Transform.Position;

    /// <summary>A point on a circle about <paramref name="centre"/>, at a random angle.</summary>
    protected static Vector3 OnCircle(Vector3 centre, float radius, float degrees) =>
        centre + Vector3.Transform(Maths.Forward, Maths.AngleAxis(degrees, Maths.Up)) * radius;
}

/// <summary>
/// Places one summon on each spot of a designer pattern, the pattern drawn among those the caster's remaining hit
/// points unlock. Summons the settings add beyond the pattern's spots come on a ring about the centre.
/// </summary>
public sealed class VardokenPatternSummonAbility : VardokenSummonAbility
{
    public readonly struct PatternData
    {
        public readonly float hpBelow;
        public readonly string summoned;
        public readonly (Vector3 position, Quaternion rotation)[] spots;

        public PatternData(float hpBelow, string summoned, (Vector3, Quaternion)[] spots)
        {
            this.hpBelow = hpBelow;
            this.summoned = summoned;
            this.spots = spots;
        }
    }

    public static Vector3 RoomCenter { get; set; }
    public float roomRadius = 1f;
    public PatternData[] patterns = Array.Empty<PatternData>();
    public PatternData? chosenPattern;

    public override void PrepareSummons()
    {
        unitsPerBatch = 0f;
        PruneSummons();
        ClearPlaces();
        var list = SettingsEnemies();
        float percent = Owner.MaxHitpoints > 0f ? Owner.GetHitpoints() / Owner.MaxHitpoints * 100f : 0f;
        var open = patterns.Where(p => p.hpBelow > percent).ToList();
        open.Shuffle();
        chosenPattern = open.Count > 0 ? open[0] : null;
        if (chosenPattern is { } chosen)
            foreach (var (position, rotation) in chosen.spots)
            {
                list.Add(chosen.summoned);
                spotQueue.Enqueue(position * roomRadius + RoomCenter);
                rotQueue.Enqueue(rotation);
            }
        else Log.Warning($"{Owner.GameObject.Name}: \"{AbilityName}\" has no pattern below {percent:0}% hit points; only its own summons come.");
        summonQueue.Clear();
        foreach (var n in list) summonQueue.Enqueue(n);
        Pace();
    }

    protected override Vector3 SpareSpot() => OnCircle(RoomCenter, roomRadius * 0.5f, Random.Range(0f, 360f));
}

/// <summary>
/// Places summons on the arena's rim (at random angles, or alternately behind and in front of the centre as seen from
/// the caster's target) or about the caster, and sets every roller it brings on a random player.
/// </summary>
public sealed class VardokenRadiusSummonAbility : VardokenSummonAbility
{
    public readonly record struct AngleWrapper(float randomAngleMin, float randomAngleMax);

    public static Vector3 RoomCenter { get; set; }
    public float roomRadius = 8f;
    public float selfRadius = 3f;
    public bool castRoomRadius = true;
    public bool castRandomSpot;
    public AngleWrapper[] angles = Array.Empty<AngleWrapper>();
    public Vector3 summonSpot;
    public int far = 1;

    protected override void OnCreate()
    {
        base.OnCreate();
        poiSummons = false;
    }

    public override void PrepareSummons()
    {
        PruneSummons();
        base.PrepareSummons();
        ClearPlaces();
    }

    public override Vector3 GetSummonPosition()
    {
        if (castRoomRadius && castRandomSpot)
            return summonSpot = OnCircle(RoomCenter, roomRadius, RandomAngle());
        var aim = target.Exists() ? (castRoomRadius ? target!.Transform.Position - RoomCenter : target!.Transform.Position - Owner.Transform.Position) : Vector3.Zero;
        aim = VectorUtility.Flat(aim);
        if (castRoomRadius)
        {
            far = -far;
            // with no target (or one standing on the centre) the rim spot is drawn at random
            if (aim.LengthSquared() < 1e-6f) return OnCircle(RoomCenter, roomRadius, Random.Range(0f, 360f));
            return RoomCenter + Vector3.Normalize(aim) * far * roomRadius;
        }
        if (aim.LengthSquared() < 1e-6f) return OnCircle(Owner.Transform.Position, selfRadius, Random.Range(0f, 360f));
        return Owner.Transform.Position + Vector3.Normalize(aim) * selfRadius;
    }

    float RandomAngle()
    {
        if (angles.Length == 0) return Random.Range(0f, 360f);
        var a = angles[Random.Range(0, angles.Length)];
        return Random.Range(a.randomAngleMin, a.randomAngleMax);
    }

    public override Quaternion TargetLookRotation(Vector3 position, Quaternion originalRotation)
    {
        if (!castRandomSpot) return base.TargetLookRotation(position, originalRotation);
        var to = VectorUtility.Flat(RoomCenter - position);
        return to.LengthSquared() > 1e-8f ? Maths.LookRotation(to) : originalRotation;
    }

    public override void Summon()
    {
        var before = summonedUnits.ToHashSet();
        base.Summon();
        foreach (var u in summonedUnits)
        {
            if (before.Contains(u) || u is not RollerUnit roller) continue;
            var players = (PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>()).ToList();
            players.Shuffle();
            if (players.Count > 0) roller.GiveTarget(players[0]);
        }
    }
}

/// <summary>
/// Places summons on the arena's shuffled spots and links them to the caster's shield: while any of them lives the
/// body takes no hits. The link is made on every peer as each summon arrives, so whichever peer is master when the
/// last one dies lowers the shield.
/// </summary>
public sealed class VardokenSpotSummonAbility : VardokenSummonAbility
{
    public static Transform[] summonSpots = Array.Empty<Transform>();

    public static void GiveSpots(Transform[] spots) => summonSpots = spots ?? Array.Empty<Transform>();

    protected override void OnCreate()
    {
        base.OnCreate();
        poiSummons = false;
    }

    public override void PrepareSummons()
    {
        unitsPerBatch = 0f;
        PruneSummons();
        ClearPlaces();
        var list = SettingsEnemies();
        var spots = summonSpots.Where(s => s.Exists()).ToList();
        list.Shuffle();
        spots.Shuffle();
        // as many summons as spots: extra summons are dropped from the head, extra spots from the end
        if (spots.Count < list.Count) list.RemoveRange(0, list.Count - spots.Count);
        if (list.Count < spots.Count) spots.RemoveRange(list.Count, spots.Count - list.Count);
        summonQueue.Clear();
        foreach (var n in list) summonQueue.Enqueue(n);
        Pace();
        foreach (var s in spots)
        {
            spotQueue.Enqueue(s.Position);
            rotQueue.Enqueue(s.Rotation);
        }
    }

    public override void AddSummonedUnit(EnemyUnit eu)
    {
        base.AddSummonedUnit(eu);
        if (Owner is VardokenUnit body) body.GiveSpotSummoned(eu);
    }
}

/// <summary>The rolling minion: of the environment's side, takes no hits, and chases one player until that one falls.</summary>
public sealed class RollerUnit : EnemyUnit
{
    public override UpgradeManager.UnitUpgrades UnitUpgrades => localUnitUpgrades;
    public override void SetStatus(Status[] statuses) { }
    public override bool Inflict(Attack attack, bool showText, int[] conditionSettingIds) => false;
    public override void CheckSwitchingCloser(PlayerUnit[] players) { }

    public void GiveTarget(CombatObject? co) => target = co;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        team = (int)Teams.Environment;
        minimumStoppingDistance = ConstantHolder.additionalNavMeshAgentStoppingDistance + 1f;
        if (navMeshAgent != null) navMeshAgent.StoppingDistance = minimumStoppingDistance;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!ControlledHere || isDead || (target.Exists() && !target!.IsDead)) return;
        var players = (PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>()).ToList();
        players.Shuffle();
        target = players.FirstOrDefault(p => p.Exists() && !p.IsDead);
    }
}
