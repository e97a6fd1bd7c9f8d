using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>The boss floor under test: the game offline on the first theme's last floor, its block boss bound.</summary>
public static class BossRig
{
    public static (RoomRig rig, BlockBossEvent room, BlockBoss boss) BossFloor(int players = 1, int seed = 1)
    {
        var rig = FloorRig.Offline(players, seed);
        var (room, boss) = ToBossFloor(rig);
        return (rig, room, boss);
    }

    public static (BlockBossEvent room, BlockBoss boss) ToBossFloor(RoomRig rig)
    {
        var dm = FloorRig.Dm;
        int floors = dm.FloorsGenerated;
        dm.SkipToFloor(2);
        FloorRig.WaitForFloor(rig, floors + 1);
        var handler = dm.GetDungeonRoot()!.GetComponentInChildren<BlockBossEvent>(true)!;
        rig.Run(() => handler.bossInstance is { Bound: true });
        return (handler, handler.bossInstance!);
    }

    public static DungeonRoom RoomOf(BlockBossEvent e) => e.GetComponent<DungeonRoom>()!;

    /// <summary>Opens the boss room and walks the party into its arena; the room's fight and the arena's report follow.</summary>
    public static void WalkIn(RoomRig rig, BlockBossEvent e)
    {
        var room = RoomOf(e);
        room.SetFog(false);
        FloorRig.MoveParty(room.Transform.Position + new Vector3(0f, 0f, 4f), Vector3.UnitX);
    }
}
