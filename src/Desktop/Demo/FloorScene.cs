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
    public const string Prefix = "Floor ";
    public const int BuildIndex = 960;
    static readonly (string theme, int floor, int seed)[] shots = { ("Mines", 1, 1101), ("Lab", 3, 3303), ("Palace", 5, 5505) };

    public static void Register()
    {
        for (int i = 0; i < shots.Length; i++)
        {
            var shot = shots[i];
            Scenes.Register(Prefix + shot.theme, BuildIndex + i, () => Build(shot.floor, shot.seed));
        }
    }

    static void Build(int floor, int seed)
    {
        Network.Install();
        InputMapping.Install();
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        RoomManager.Ensure();
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        var director = new GameObject("Floor Shot").AddComponent<FloorShot>();
        director.floor = floor;
        director.seed = seed;
        GameObject.DontDestroyOnLoad(director.GameObject);
        Network.LoadScene(GameScenes.Dungeon);
    }
}

/// <summary>Asks for the floor once the first one stands, then opens the way to the portal and frames it.</summary>
public sealed class FloorShot : Behaviour
{
    public int floor, seed;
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
        var goal = dm.rooms.Values.First(r => r.spawnGoal);
        var door = dm.doors.Values.First(d => d.myRooms.Contains(goal));
        var before = door.myRooms.First(r => r != goal);
        foreach (var room in new[] { goal, before })
        {
            room.isDone = true;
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
