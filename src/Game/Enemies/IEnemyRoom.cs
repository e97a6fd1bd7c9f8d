namespace Delvers.Game;

/// <summary>What an enemy needs of the room it belongs to: a parent, the camera's points, its count of enemies.</summary>
public interface IEnemyRoom
{
    int RoomId { get; }
    Transform RoomTransform { get; }
    bool IsCurrent { get; }
    bool DontPoiCenter { get; }
    /// <summary>The transform of the room's spawner with that index, or none.</summary>
    Transform? GetSpawnerTransform(int index);
    void AddEnemy(EnemyUnit enemy);
}

/// <summary>Finds the room of a floor by its id among the loaded rooms.</summary>
public static class EnemyRooms
{
    public static IEnemyRoom? Find(int roomId)
    {
        foreach (var r in GameObject.FindObjectsOfType<IEnemyRoom>(true))
            if (r.RoomId == roomId && r is Component c && c.Exists()) return r;
        return null;
    }

    /// <summary>The dungeon manager's current room, or none.</summary>
    public static IEnemyRoom? Current() => DungeonManager.GetManager() is { } dm ? Find(dm.currentRoomId) : null;

    /// <summary>The id a spawn without its own data gives: the current room's.</summary>
    public static int CurrentRoomId => DungeonManager.GetManager()?.currentRoomId ?? -1;
}
