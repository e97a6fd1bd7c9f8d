using System.Numerics;
using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// A boss fight to look at: local play into the dungeon with two players, on to the boss's floor and, once its room
/// is ready, the two put in the room beyond harm, its fog lifted and the control tips away.
/// </summary>
public sealed class BossFloorStages<TRoom> where TRoom : Component
{
    readonly StagedDirector director;
    int floors;

    /// <summary>The boss's room, once the floor that holds it stands.</summary>
    public TRoom? Room { get; private set; }

    public BossFloorStages(StagedDirector director) => this.director = director;

    /// <summary>The opening stages, then <paramref name="then"/>; players stand at points in the room's frame.</summary>
    public Func<bool>[] Stages(int floor, string missing, Func<TRoom, bool> ready, Vector3 first, Vector3 second, params Func<bool>[] then)
    {
        var opening = new Func<bool>[]
        {
            StandAloneFloor.StartLocalPlay,
            StandAloneFloor.JoinWhenStanding(2),
            () =>
            {
                if (PlayerManager.GetManager()?.GetPlayerCount() != 2 || !RoomManager.EveryOneIsReady) return false;
                floors = DungeonManager.GetManager()!.FloorsGenerated;
                DungeonManager.GetManager()!.SkipToFloor(floor);
                return true;
            },
            () => EnterRoom(missing, ready, first, second),
        };
        return opening.Concat(then).ToArray();
    }

    bool EnterRoom(string missing, Func<TRoom, bool> ready, Vector3 first, Vector3 second)
    {
        if (!StandAloneFloor.DungeonStands || DungeonManager.GetManager()!.FloorsGenerated == floors) return false;
        Room = DungeonManager.GetManager()!.GetDungeonRoot()?.GetComponentInChildren<TRoom>(true);
        if (Room == null) { Log.Error(missing); director.Stop(); return false; }
        if (!ready(Room)) return false;
        var players = PlayerManager.GetManager()!.GetPlayers();
        if (players.Length != 2 || !players.All(p => p.Active)) return false;
        TipManager.GetManager()?.GameObject.SetActive(false);
        Room.GetComponent<DungeonRoom>()!.SetFog(false);
        var at = Room.Transform;
        players[0].Transform.Position = at.TransformPoint(first);
        players[1].Transform.Position = at.TransformPoint(second);
        foreach (var p in players)
        {
            p.maxHitpoints = 1e9f;
            p.SetHitpoints(1e9f);
        }
        return true;
    }

    /// <summary>Holds the camera at a point of the room's frame looking at another.</summary>
    public void LookFrom(Vector3 eye, Vector3 at)
    {
        var t = Room!.Transform;
        StandAloneFloor.LookFrom(t.TransformPoint(eye), t.TransformPoint(at));
    }
}
