using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The room's fight opening: every peer builds the same enemy list and spawner choice from the fight's seed, points
/// its camera at the same spawners, and the master brings the enemies in one by one so that all of them become
/// active together after the spawn time.
/// </summary>
public sealed partial class DungeonRoom : IEnemyRoom
{
    /// <summary>How far around a room's spawn point an enemy may land, when the point does not say.</summary>
    public const float defaultSpawnWiggleRoom = 1f;

    int IEnemyRoom.RoomId => id;
    Transform IEnemyRoom.RoomTransform => Transform;
    bool IEnemyRoom.IsCurrent => ReferenceEquals(DungeonManager.GetManager()?.GetCurrentRoom(), this);
    bool IEnemyRoom.DontPoiCenter => dontPoiCenter;
    Transform? IEnemyRoom.GetSpawnerTransform(int index) => GetSpawner(index);
    void IEnemyRoom.AddEnemy(EnemyUnit enemy) => AddEnemy(enemy);

    /// <summary>How many enemies this room's last opening brought in (on every peer).</summary>
    public int SpawnedCount { get; private set; }

    /// <summary>While enemies are still coming in, a count of none left does not end the fight: the opening's own end decides.</summary>
    bool openingFight;
    /// <summary>Enemies that joined the fight since it began, and whether the fight was settled: a fight is won once.</summary>
    int arrivals;
    bool fightSettled;
    /// <summary>How long the opening's end waits for enemies already sent that have not arrived yet.</summary>
    public const float arrivalGrace = 2f;

    partial void SpawnRoutineFor(int fightSeed, ref IEnumerator? routine) => routine = SpawnRoutine(fightSeed);

    public IEnumerator SpawnRoutine(int seed)
    {
        if (chosenEncounter == null) yield break;
        openingFight = true;
        Random.InitState(seed);
        float duration = SPAWN_DURATION;
        var dm = DungeonManager.GetManager();
        var enemies = GenerateEnemies(chosenEncounter, (dm?.CurrentFloor ?? 0) + 1, (dm?.CurrentFloorDepth ?? 0) + 1, dm?.NormalizedFloorDepth ?? 0f);
        enemies.Shuffle();
        var chosen = ChooseSpawners(spawners, enemies.Count);
        var camera = CameraManager.GetManager();
        foreach (int i in chosen) camera?.AddPointOfInterest(spawners[i], 0.5f);
        var cm = CombatManager.GetManager();
        var soundAt = camera != null ? camera.Transform.Position : Transform.Position;
        if (cm != null && cm.combatSoundBeforeSpawns) SoundManager.Play(this, cm.combatStartSound, soundAt);
        yield return Wait.Seconds(preDuration);

        bool master = !Network.InRoom || Network.IsMasterClient;
        int n = chosen.Count;
        float a = 1f;
        int spawned = 0;
        SpawnedCount = 0;
        if (n > 0)
            while (a <= 1f)
            {
                a += Time.DeltaTime / duration * n;
                while (a >= 1f && spawned < n)
                {
                    if (master)
                    {
                        float delay = (n > 1 ? duration / n * (n - spawned - 1) : duration) + postDuration;
                        var at = spawners[chosen[spawned]];
                        float wiggle = at.GetComponent<Spawner>() is { } sp ? sp.wiggleRoom : defaultSpawnWiggleRoom;
                        Spawner.Spawn(enemies[spawned], at, wiggle, 0f, true, new object?[] { id, true, chosen[spawned], delay, SpawnType.Encounter });
                    }
                    spawned++;
                    SpawnedCount = spawned;
                    if (spawned < n) a -= 1f;
                }
                yield return null;
            }
        if (spawned < 2) yield return Wait.Seconds(duration);
        yield return Wait.Seconds(postDuration);
        if (cm != null && !cm.combatSoundBeforeSpawns) SoundManager.Play(this, cm.combatStartSound, soundAt);
        cm?.TellEncounter(chosenEncounter.name, spawned);
        // the last enemies sent may join a frame after the opening's end: a count of none before they do is no win
        float until = Time.Now + arrivalGrace;
        while (master && arrivals < spawned && Time.Now < until) yield return null;
        openingFight = false;
        if (enemyCount == 0) EnemiesKilled();
    }

    /// <summary>The fight's enemy template names: the base list, then the party-size, floor and depth additions; every draw from the global generator.</summary>
    public static List<string> GenerateEnemies(Encounter encounter, int floor, int depth, float normalizedDepth)
    {
        var list = new List<string>();
        void Append(IReadOnlyList<Encounter.EnemySetting>? entries, bool log)
        {
            if (entries == null) return;
            foreach (var e in entries)
            {
                int count = e.count.GetRandomInt(true);
                for (int i = 0; i < count; i++)
                {
                    list.Add(e.enemy);
                    if (log) Log.Info("Added " + (EnemyTemplates.Definitions.TryGetValue(e.enemy, out var d) ? d.name : e.enemy));
                }
            }
        }
        Append(encounter.enemySettings.enemies, false);
        var s = encounter.scaling;
        if (s.playerScaling.enabled)
        {
            int players = PlayerManager.GetManager()?.GetPlayerCount() ?? 0;
            var extra = players switch
            {
                2 => s.playerScaling.twoPlayers,
                3 => s.playerScaling.threePlayers,
                4 => s.playerScaling.fourPlayers,
                _ => null,
            };
            Append(extra?.enemies, true);
        }
        if (s.floorScaling.enabled)
            foreach (var row in s.floorScaling.settings)
                if (row.range.Surrounds(floor)) Append(row.enemies, false);
        if (s.floorDepthScaling.enabled)
        {
            float value = encounter.normalizedFloorDepth ? normalizedDepth : depth;
            foreach (var row in s.floorDepthScaling.settings)
                if (row.range.Surrounds(value)) Append(row.enemies, true);
        }
        return list;
    }

    /// <summary>
    /// Up to k spawner indices away from the players: a shuffled pick of those beyond the minimum distance, or, when
    /// too few are, the farthest beyond the hard limit. The farthest-first fallback stops at k, so the choice never
    /// names more spawners than there are enemies to bring in.
    /// </summary>
    public static List<int> ChooseSpawners(List<Transform> spawners, int k)
    {
        var players = PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();
        float Nearest(Transform t)
        {
            float best = float.PositiveInfinity;
            foreach (var p in players)
                if (p.Exists()) best = MathF.Min(best, Vector3.DistanceSquared(p.Transform.Position, t.Position));
            return best;
        }
        var chosen = new List<int>();
        if (k <= 0) return chosen;
        if (useRandomSpawners)
        {
            for (int i = 0; i < spawners.Count; i++)
                if (minimumPlayerDistance <= 0f || Nearest(spawners[i]) > minimumPlayerDistance * minimumPlayerDistance) chosen.Add(i);
            chosen.Shuffle();
            if (chosen.Count > k) chosen.RemoveRange(k, chosen.Count - k);
            if (chosen.Count >= k) return chosen;
        }
        float limit = MathF.Min(minimumPlayerDistance * minimumPlayerDistance, hardLimitDistance * hardLimitDistance);
        var far = new List<(float d, int i)>();
        for (int i = 0; i < spawners.Count; i++)
        {
            float d = Nearest(spawners[i]);
            if (d > limit) far.Add((d, i));
        }
        // a stable sort keeps equal distances in spawner order
        var ordered = far.OrderByDescending(f => f.d).ToList();
        foreach (var (_, i) in ordered)
        {
            if (chosen.Count >= k) break;
            if (!chosen.Contains(i)) chosen.Add(i);
        }
        return chosen;
    }
}
