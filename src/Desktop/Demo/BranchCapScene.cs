using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// "Branch Cap": the dungeon played locally on a Mines floor from a fixed seed, the room before a side branch's
/// unfinished end opened, and the camera looking down at the door between them, where the branch-cap marker stands.
/// </summary>
public static class BranchCapScene
{
    public static void Build() => StandAloneFloor.OfflineRoomDirector<BranchCapShot>("Branch Cap Shot").seed = 1101;
}

/// <summary>Asks for the floor once the first one stands, then opens the room before a branch-cap door and frames the door.</summary>
public sealed class BranchCapShot : SeededFloorShot
{
    protected override void Stage(DungeonManager dm)
    {
        var door = dm.doors.Values.First(d => d.branch);
        var near = door.myRooms.First(r => !r.branchCap);
        near.MarkDone();
        near.SetFog(false);
        TipManager.GetManager()?.GameObject.SetActive(false);
        // a fixed view from above the near room, looking at the door
        if (CameraManager.GetManager() is { } rig) rig.Enabled = false;
        if (Camera.Main is { } main)
        {
            var back = VectorUtility.Flat(near.Transform.Position - door.Transform.Position);
            back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : -Vector3.UnitZ;
            var at = door.Transform.Position + back * 2f;
            main.Transform.Position = at + back * 7f + new Vector3(0f, 12f, 0f);
            main.Transform.Rotation = Maths.LookRotation(at + Vector3.UnitY - main.Transform.Position, Vector3.UnitY);
        }
    }
}
