using System.Collections;
using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The "Mechanisms" scene: the Mines start room of an offline floor, furnished with a closed chest and an opened one,
/// a dart trap firing down its lit lane, a pressure plate, a lever and its pillar, and breakable props, seen from a fixed camera.
/// </summary>
public static class MechanismsScene
{
    public static void Build() => StandAloneFloor.LocalPlayServices("Mechanisms Director").AddComponent<MechanismsDirector>();
}

/// <summary>Enters the dungeon offline and places the mechanisms in the start room through their slots, as a floor does.</summary>
public sealed class MechanismsDirector : Behaviour
{
    protected override void OnFirstFrame() => StartRoutine(Play());

    static Activateable? Make(DungeonRoom room, string mechanism, Vector3 at, float yaw, params (string template, Vector3 at)[] switches) =>
        ActivateableSpawner.Create<ActivateableSpawner>(room.Transform, mechanism, at, Maths.Euler(0f, yaw, 0f), switches).Spawn(room);

    IEnumerator Play()
    {
        yield return StandAloneFloor.EnterOfflineDungeon(() => !DungeonManager.GetManager()!.GeneratingDungeon);
        var dm = DungeonManager.GetManager()!;
        var room = dm.rooms[1];
        // the floor's own mechanisms stay out of the picture
        foreach (var a in dm.GetDungeonRoot()!.GetComponentsInChildren<Activateable>(true))
            if (a.myRoom != room) a.GameObject.SetActive(false);
        var c = room.Transform.Position;
        // the control tips stay out of the picture
        TipManager.GetManager()?.GameObject.SetActive(false);
        Make(room, "Mines Chest", c + new Vector3(2.8f, 0f, 2.2f), 180f, ("Mines Chest Latch", c + new Vector3(2.8f, 0f, 0.9f)));
        var opened = Make(room, "Mines Chest", c + new Vector3(-2.8f, 0f, 2.6f), 180f, ("Mines Chest Latch", c + new Vector3(-2.8f, 0f, 1.3f)));
        var trap = Make(room, "Mines Dart Trap", c + new Vector3(-4.6f, 0f, -2f), 90f, ("Mines Pressure Plate", c + new Vector3(-0.5f, 0f, -2.6f))) as AbilityActivateable;
        var pillars = ActivateableSpawner.Create<MoverActivateableSpawner>(room.Transform, "Mines Shifting Pillars", c + new Vector3(3.2f, 0f, -1.2f), Quaternion.Identity,
            ("Mines Lever", c + new Vector3(2.6f, 0f, -1.6f)));
        var from = new GameObject("From", pillars.Transform).Transform;
        from.Position = c + new Vector3(4.4f, 0f, -0.6f);
        var to = new GameObject("To", pillars.Transform).Transform;
        to.Position = c + new Vector3(4.4f, 0f, -3.6f);
        pillars.prefabStartposEndpos = new MoverActivateableSpawner.PrefabStartposEndpos { data = new[] { new MoverActivateableSpawner.MoverData { moverPrefab = "Mines Pillar", startPos = from, endPos = to } } };
        var mover = pillars.Spawn(room);
        // breakable props around the chests, as a furnished room has them
        if (DestructiblePropManager.GetManager() is { } props)
            foreach (var (template, at) in new[] { ("Mines Crate", new Vector3(0.6f, 0f, 3.6f)), ("Mines Barrel", new Vector3(-0.8f, 0f, 3.8f)), ("Powder Keg", new Vector3(4.6f, 0f, 3.6f)) })
                if (Templates.Instantiate(template, c + at, Quaternion.Identity, room.Transform)?.GetComponent<DestructibleProp>() is { } prop)
                {
                    prop.myPrefab = template;
                    props.AddProp(prop);
                }
        if (CameraManager.GetManager() is { } rig) rig.Enabled = false;
        if (Camera.Main is { } main)
        {
            main.Transform.Position = c + new Vector3(0f, 13f, -8.5f);
            main.Transform.Rotation = Maths.LookRotation(c + new Vector3(0f, 0f, -0.5f) - main.Transform.Position, Vector3.UnitY);
        }
        yield return null;
        yield return null;
        opened?.Activate();
        // the pillar is on its way to the far pose
        mover?.Activate();
        if (trap != null)
        {
            // held on, so the lane stays lit and the darts keep coming for the picture
            trap.hasOnOffState = true;
            trap.Activate();
        }
    }
}
