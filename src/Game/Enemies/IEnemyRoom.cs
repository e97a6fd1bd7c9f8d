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

/// <summary>Finds the rooms of the current floor.</summary>
public static class EnemyRooms
{
    public static IEnemyRoom? Find(int roomId) => DungeonManager.GetManager()?.GetRoom(roomId);

    /// <summary>The dungeon manager's current room, or none.</summary>
    public static IEnemyRoom? Current() => DungeonManager.GetManager()?.GetCurrentRoom();

    /// <summary>The id a spawn without its own data gives: the current room's.</summary>
    public static int CurrentRoomId => DungeonManager.GetManager()?.currentRoomId ?? -1;
}
