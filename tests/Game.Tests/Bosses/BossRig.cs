using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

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

    /// <summary>The game as an online room's master in the dungeon, its one player in and active.</summary>
    public static RoomRig OnlineMaster()
    {
        var rig = new RoomRig();
        rig.GameCreatesRoomAndEntersDungeon();
        RoomRig.PressJoin(0);
        rig.Run(() => PlayerManager.GetManager()?.GetPlayerCount() == 1 && RoomManager.EveryOneIsReady && PlayerManager.GetManager()!.GetPlayers().All(u => u.Active), 900);
        return rig;
    }

    public static (BlockBossEvent room, BlockBoss boss) ToBossFloor(RoomRig rig)
    {
        var handler = ToBossRoom<BlockBossEvent>(rig, 2);
        return (handler, handler.bossInstance!);
    }

    /// <summary>Skips to a boss's floor and waits for its room's boss to be set up; the room's handler.</summary>
    public static T ToBossRoom<T>(RoomRig rig, int floor) where T : BossEventHandler
    {
        var dm = FloorRig.Dm;
        int floors = dm.FloorsGenerated;
        dm.SkipToFloor(floor);
        FloorRig.WaitForFloor(rig, floors + 1);
        var handler = dm.GetDungeonRoot()!.GetComponentInChildren<T>(true)!;
        Assert.NotNull(handler);
        rig.Run(() => handler.ReadyForHotJoin);
        return handler;
    }

    public static DungeonRoom RoomOf(Component e) => e.GetComponent<DungeonRoom>()!;

    /// <summary>Opens the boss room and walks the party into its arena; the room's fight and the arena's report follow.</summary>
    public static void WalkIn(RoomRig rig, BlockBossEvent e) => WalkIn(e, 4f);

    /// <summary>Opens a boss's room and walks the party to a point on its middle line, metres ahead of its centre.</summary>
    public static void WalkIn(Component e, float ahead)
    {
        var room = RoomOf(e);
        room.SetFog(false);
        FloorRig.MoveParty(room.Transform.Position + new Vector3(0f, 0f, ahead), Vector3.UnitX);
    }
}
