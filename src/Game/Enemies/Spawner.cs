using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// A spawn point in a room, and the one routine by which every enemy enters the game: a free navigation point
/// near the requested place, then a room-owned network creation by template name with the enemy's creation data.
/// </summary>
public sealed class Spawner : Behaviour
{
    public const int wiggleTries = 10;
    public const float spawnHeight = 0.75f;

    /// <summary>Template name of what this point spawns when the caller gives nothing.</summary>
    public string? combatObject;
    public float wiggleRoom;

    public EnemyUnit? Spawn(string? co, bool lookAtPlayer, object?[]? instantiationData) =>
        Spawn(string.IsNullOrEmpty(co) ? combatObject : co, Transform.Position, Transform.Rotation, wiggleRoom, 0f, lookAtPlayer, instantiationData);

    public static EnemyUnit? Spawn(string? co, Transform spawner, float wiggleRoom, float minimumRange, bool lookAtPlayer, object?[]? instantiationData) =>
        Spawn(co, spawner.Position, spawner.Rotation, wiggleRoom, minimumRange, lookAtPlayer, instantiationData);

    /// <summary>Master only. Candidates that find no navigation point are skipped; with none found the place itself is used.</summary>
    public static EnemyUnit? Spawn(string? co, Vector3 position, Quaternion rotation, float wiggleRoom, float minimumRange, bool lookAtPlayer, object?[]? instantiationData)
    {
        if (string.IsNullOrEmpty(co) || !Templates.Contains(co))
        {
            if (!string.IsNullOrEmpty(co)) Log.Error($"Spawner: no enemy template \"{co}\"");
            return null;
        }
        var result = FindSpawnPoint(position, wiggleRoom, minimumRange);
        if (instantiationData is not { Length: > 0 })
            instantiationData = new object?[] { EnemyRooms.CurrentRoomId, false, -1, 0f, SpawnType.Encounter };
        var at = new Vector3(result.X, spawnHeight, result.Z);
        if (lookAtPlayer && PlayerManager.GetManager()?.GetPlayers() is { Length: > 0 } players)
        {
            var p = players[Random.Range(0, players.Length)];
            var to = VectorUtility.Flat(p.Transform.Position - at);
            if (to.LengthSquared() > 1e-8f) rotation = Maths.LookRotation(to);
        }
        var go = Network.InstantiateForRoom(co, at, rotation, 0, instantiationData);
        if (go == null) return null;
        foreach (var t in go.GetComponentsInChildren<Transform>(true))
            if (t.GameObject.Name == "EnemyRing") t.GameObject.SetActive(false);
        return go.GetComponent<EnemyUnit>();
    }

    /// <summary>
    /// A point on the navigation mesh near the place. An off-mesh candidate would leave the enemy stuck (its agent only
    /// walks on the mesh) and could hold the fight open, so after the tries run out the nearest mesh point to the place
    /// is taken, and only with no mesh near at all the last candidate.
    /// </summary>
    public static Vector3 FindSpawnPoint(Vector3 position, float wiggleRoom, float minimumRange)
    {
        if (wiggleRoom <= 0f) return position;
        var last = position;
        for (int i = 0; i < wiggleTries; i++)
        {
            var u2 = Random.InsideUnitCircle;
            var u = new Vector3(u2.X, 0f, u2.Y);
            var candidate = position + u * wiggleRoom + (u.LengthSquared() > 0f ? Vector3.Normalize(u) : Vector3.Zero) * minimumRange;
            if (NavMesh.SamplePosition(candidate, out var hit, ConstantHolder.navmeshQueryRange)) return hit.Position;
            last = candidate;
        }
        if (NavMesh.SamplePosition(position, out var near, wiggleRoom + minimumRange + ConstantHolder.navmeshQueryRange)) return near.Position;
        return last;
    }
}
