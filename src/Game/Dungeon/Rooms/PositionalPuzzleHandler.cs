using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// An event room whose fight is to survive area effects: a burst, then a steady stream, dropped on random points of the
/// room's walkable surface or on random living players, all made by an environment unit of its own. The fight is won
/// once the planned number has been placed and every one of them has ended. Only the master places and counts (the
/// effects reach the others as room objects); every peer frames the event's points of interest and lets them go when
/// the fight ends.
/// </summary>
public sealed class PositionalPuzzleHandler : EventHandler
{
    public const string UnitName = "Puzzle Unit";
    public const string PoiName = "Puzzle Poi";

    /// <summary>A room tile's puzzle, as content gives it.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Settings
    {
        /// <summary>The id of the area effect placed, in the positional list.</summary>
        public int positional;
        public int minPositionals = 6, maxPositionals = 10;
        public float perPlayerMultiplier = 1.25f;
        public float positionalGap = 1.2f;
        public int initialBurst = 3;
        public float burstGap = 0.3f;
        public bool targetsPlayers;
        public bool positionalsBecomePois;
        /// <summary>Camera points of interest for the event, in metres from the room's centre.</summary>
        public List<Vector2> pois = new();

        /// <summary>What is wrong with these numbers, each line naming the room.</summary>
        public void Check(string room, LoadProblems problems)
        {
            pois ??= new();
            if (Positional.GetSettings(positional) == null) problems.Add($"{room} puzzle positional {positional} is not in the positional list");
            if (minPositionals < 0 || maxPositionals < minPositionals) problems.Add($"{room} puzzle needs 0 <= minPositionals <= maxPositionals");
            if (initialBurst < 0) problems.Add($"{room} puzzle initialBurst is negative");
            if (!(perPlayerMultiplier > 0f)) problems.Add($"{room} puzzle perPlayerMultiplier must be above 0");
            if (!(positionalGap >= 0f) || !(burstGap >= 0f)) problems.Add($"{room} puzzle gaps must be 0 or more");
        }
    }

    public int minPositionals = 6, maxPositionals = 10;
    public float perPlayerMultiplier = 1.25f;
    public float positionalGap = 1.2f;
    public int initialBurst = 3;
    public float burstGap = 0.3f;
    public PositionalSettings? positional;
    public readonly List<Transform> pois = new();
    public bool targetsPlayers;
    public bool positionalsBecomePois;

    EnvironmentUnit? unit;
    float timer;
    int bombCount;
    int targetBombs;
    float totalMultiplier = 1f;
    int aliveCount;
    bool framing;
    bool placing;
    CombatManager? endsWith;
    readonly RandomNavMeshPoint points = new();
    readonly List<PlayerUnit> candidates = new();
    readonly List<Positional> live = new();

    public int BombCount => bombCount;
    public int TargetBombs => targetBombs;
    public int AliveCount => aliveCount;
    public float TotalMultiplier => totalMultiplier;
    public EnvironmentUnit? Unit => unit;

    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    /// <summary>Makes a room tile an event room with this puzzle; its points of interest become children of the room.</summary>
    public static PositionalPuzzleHandler AddTo(GameObject room, Settings s)
    {
        var h = room.AddComponent<PositionalPuzzleHandler>();
        h.eventName = "Positional Puzzle";
        h.minPositionals = s.minPositionals;
        h.maxPositionals = s.maxPositionals;
        h.perPlayerMultiplier = s.perPlayerMultiplier;
        h.positionalGap = s.positionalGap;
        h.initialBurst = s.initialBurst;
        h.burstGap = s.burstGap;
        h.targetsPlayers = s.targetsPlayers;
        h.positionalsBecomePois = s.positionalsBecomePois;
        h.positional = Positional.GetSettings(s.positional);
        foreach (var p in s.pois ?? new())
        {
            var poi = new GameObject(PoiName, room.Transform);
            poi.Transform.LocalPosition = new Vector3(p.X, 0f, p.Y);
            h.pois.Add(poi.Transform);
        }
        return h;
    }

    /// <summary>The room's fight has started (every peer).</summary>
    public override void StartEvent()
    {
        var camera = CameraManager.GetManager();
        foreach (var t in pois) camera?.AddPointOfInterest(t, 0f);
        framing = true;
        placing = false;
        if (endsWith == null && CombatManager.GetManager() is { } cm)
        {
            endsWith = cm;
            cm.onCombatEnd += FightEnded;
        }
        // only the master may make room objects, so the others place, count and complete nothing
        if (IsMaster) BeginPlacing();
    }

    /// <summary>Plans and starts the effects (master); a peer that becomes master mid-event starts its own plan.</summary>
    void BeginPlacing()
    {
        placing = true;
        var surface = GetComponent<DungeonRoom>()?.mySurface;
        if (surface.Exists()) points.CalculateTriangulation(surface!);
        else points.CalculateTriangulation();
        var go = Network.InstantiateForRoom(EnvironmentUnit.TemplateName, Transform.Position, Quaternion.Identity, 0, new object?[] { EnvironmentUnit.EventMark });
        if (go != null)
        {
            go.Name = UnitName;
            unit = go.GetComponent<EnvironmentUnit>();
        }
        int players = Math.Max(1, PlayerManager.GetManager()?.GetPlayerCount() ?? 1);
        totalMultiplier = MathF.Pow(perPlayerMultiplier, players - 1);
        targetBombs = Math.Max(initialBurst, (int)(Random.Range(minPositionals, maxPositionals) * totalMultiplier));
        bombCount = 0;
        aliveCount = 0;
        timer = 0f;
        StartRoutine(BurstRoutine());
    }

    IEnumerator BurstRoutine()
    {
        for (int i = 0; i < initialBurst; i++)
        {
            MakePositional();
            yield return Waiter.Wait(burstGap);
        }
        base.StartEvent();
    }

    protected override void OnFrame()
    {
        // the master left while the event ran: without a new plan nothing would ever end the fight
        if (framing && !placing && IsMaster) BeginPlacing();
        if (!active) return;
        float gap = positionalGap / totalMultiplier;
        timer += Time.DeltaTime;
        if (timer > gap)
        {
            MakePositional();
            timer -= gap;
        }
        if (bombCount >= targetBombs && aliveCount == 0) Complete();
    }

    /// <summary>Places the next area effect (master).</summary>
    public void MakePositional()
    {
        if (bombCount >= targetBombs) return;
        Vector3 place;
        if (targetsPlayers)
        {
            candidates.Clear();
            // only those standing in the room: one outside (a late joiner, say) is no part of its task
            var room = GetComponent<DungeonRoom>();
            if (PlayerManager.GetManager() is { } pm)
                foreach (var pu in pm.GetPlayers())
                    if (room == null || room.insiders.Contains(pu)) candidates.Add(pu);
            PlayerUnit? pick = null;
            while (candidates.Count > 0)
            {
                var c = candidates.GetRandom();
                if (c.Exists() && !c.IsDead) { pick = c; break; }
                candidates.Remove(c);
            }
            if (pick == null)
            {
                // nobody left to aim at: the event stops placing and ends with the effects still live
                bombCount = targetBombs;
                return;
            }
            place = pick.Transform.Position;
        }
        else if (!points.TryGetRandomPoint(Random.Value, Random.Value, Random.Value, out place)) place = Transform.Position;

        var p = Positional.MakePositional(positional, unit, place, false, 0f);
        bombCount++;
        // an effect that could not be made still counts as placed, so the event cannot wait for it for ever
        if (p == null)
        {
            Log.Warning($"{Name}: the puzzle's area effect could not be made");
            return;
        }
        aliveCount++;
        live.Add(p);
        p.EndDelegate += CountDown;
        if (positionalsBecomePois) CameraManager.GetManager()?.AddPointOfInterest(p.Transform, 0f);
    }

    void CountDown(Positional p)
    {
        p.EndDelegate -= CountDown;
        if (!live.Remove(p)) return;
        aliveCount--;
        if (positionalsBecomePois) CameraManager.GetManager()?.RemovePointOfInterest(p.Transform);
    }

    /// <summary>Ends the event and the fight (master).</summary>
    public override void Complete()
    {
        ClearPois();
        if (unit.Exists()) Network.Destroy(unit!.GameObject);
        unit = null;
        base.Complete();
    }

    void FightEnded()
    {
        active = false;
        placing = false;
        ClearPois();
    }

    void ClearPois()
    {
        if (endsWith != null)
        {
            endsWith.onCombatEnd -= FightEnded;
            endsWith = null;
        }
        if (!framing) return;
        framing = false;
        var camera = CameraManager.GetManager();
        foreach (var t in pois) camera?.RemovePointOfInterest(t);
        if (positionalsBecomePois)
            foreach (var p in live)
                if (p.Exists()) camera?.RemovePointOfInterest(p.Transform);
    }

    protected override void OnDestroyed()
    {
        if (endsWith != null) endsWith.onCombatEnd -= FightEnded;
        endsWith = null;
    }
}
