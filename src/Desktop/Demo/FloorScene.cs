using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// "Floor Mines", "Floor Lab", "Floor Palace": the dungeon played locally, on a floor of that theme from a fixed seed,
/// with the goal room and the room before it opened and the camera looking at the exit portal and the door between
/// them, and the goal room's middle-sized prop broken. The other rooms stay in fog; the minimap shows the floor around the portal.
/// </summary>
public static class FloorScene
{
    public static void Build(int floor, int seed)
    {
        var shot = StandAloneFloor.OfflineRoomDirector<FloorShot>("Floor Shot");
        shot.floor = floor;
        shot.seed = seed;
    }
}

/// <summary>Asks for a floor from a seed once the first one stands, then stages the picture on it, once.</summary>
public abstract class SeededFloorShot : Behaviour
{
    /// <summary>The floor's number (1 the first) and its seed.</summary>
    public int floor = 1, seed;
    bool asked, staged;

    protected override void OnFrame()
    {
        if (staged || Scenes.ActiveScene.Name != GameScenes.Dungeon || DungeonManager.GetManager() is not { } dm) return;
        if (!asked)
        {
            if (dm.FloorsGenerated < 1 || dm.GeneratingDungeon) return;
            asked = true;
            dm.GoToDungeon(seed, false, true, floor - 1);
            return;
        }
        if (dm.FloorsGenerated < 2 || dm.GeneratingDungeon) return;
        staged = true;
        Stage(dm);
    }

    protected abstract void Stage(DungeonManager dm);
}

/// <summary>Asks for the floor once the first one stands, then opens the way to the portal and frames it.</summary>
public sealed class FloorShot : SeededFloorShot
{
    protected override void Stage(DungeonManager dm)
    {
        var goal = dm.rooms.Values.First(r => r.spawnGoal);
        var door = dm.doors.Values.First(d => d.myRooms.Contains(goal));
        var before = door.myRooms.First(r => r != goal);
        foreach (var room in new[] { goal, before })
        {
            room.MarkDone();
            room.SetFog(false);
        }
        // the control tips stay out of the picture
        TipManager.GetManager()?.GameObject.SetActive(false);
        // the goal room's middle-sized prop broken, beside the whole ones
        if (DestructiblePropManager.GetManager() is { } props
            && goal.GetComponentsInChildren<DestructibleProp>().FirstOrDefault(p => p.size == PropSize.Medium) is { } prop)
            props.DamageProp(prop.Id, prop.MaxHitpoints);
        var portal = goal.GetComponentInChildren<Goal>()!.Transform.Position;
        var middle = (portal + door.Transform.Position) * 0.5f;
        // a fixed view from high above the door's side, so the picture is the same every run
        if (CameraManager.GetManager() is { } rig) rig.Enabled = false;
        if (Camera.Main is { } main)
        {
            var away = VectorUtility.Flat(door.Transform.Position - portal);
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -Vector3.UnitZ;
            main.Transform.Position = middle + away * 9f + new Vector3(0f, 24f, 0f);
            main.Transform.Rotation = Maths.LookRotation(middle - main.Transform.Position, Vector3.UnitY);
        }
        if (GameObject.FindObjectOfType<MinimapManager>()?.mapCamera is { } map)
            map.Transform.Position = new Vector3(middle.X, map.Transform.Position.Y, middle.Z);
    }
}
