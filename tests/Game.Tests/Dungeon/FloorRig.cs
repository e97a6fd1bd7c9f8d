using System.Numerics;
using System.Text;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>The floors under test: the game in an offline room or as one peer of an online room, with party units that have bodies.</summary>
public static class FloorRig
{
    /// <summary>The game alone in an offline room, its first floor built.</summary>
    public static RoomRig Offline(int players = 0, int seed = 1, Action? beforeDungeon = null)
    {
        var rig = new RoomRig(online: false);
        Random.InitState(seed);                 // the first floor's seed is drawn from it
        beforeDungeon?.Invoke();
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        rig.Frames(3);
        WaitForFloor(rig);
        for (int i = 0; i < players; i++) RoomRig.PressJoin(i);
        // the party has teleported in
        if (players > 0) rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == players && RoomManager.EveryOneIsReady
            && PlayerManager.GetManager()!.GetPlayers().All(u => u.Active));
        return rig;
    }

    public static DungeonManager Dm => DungeonManager.GetManager()!;

    public static void WaitForFloor(RoomRig rig, int floors = 1) =>
        rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false } dm && dm.FloorsGenerated >= floors && RoomManager.EveryOneIsReady || RoomManager.GetLobbyPlayerCount(true) == 0 && DungeonManager.GetManager() is { GeneratingDungeon: false, InitialDungeonGenerated: true } d2 && d2.FloorsGenerated >= floors, 900);

    /// <summary>
    /// Network objects made before the first floor stands are parked, so tests that make them wait for it; then a few
    /// frames more, until frame count and physics steps stand as they did right after the scene loaded (30 frames are
    /// a whole number of physics steps and of the interactors' 10-frame checks).
    /// </summary>
    public static void WaitForFirstFloorInPhase(RoomRig rig)
    {
        int start = Time.FrameCount;
        rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false });
        while ((Time.FrameCount - start) % 30 != 0) rig.Frames(1);
    }

    /// <summary>Puts the party's units around a point, 1.6 m apart along a line, far enough apart that they do not push each other away.</summary>
    public static void MoveParty(Vector3 to, Vector3? along = null)
    {
        var units = PlayerManager.GetManager()!.GetPlayers();
        var step = (along ?? Vector3.UnitX) * 1.6f;
        for (int i = 0; i < units.Length; i++) units[i].Transform.Position = to + step * (i - (units.Length - 1) * 0.5f);
    }

    /// <summary>Everything about the floor that peers must agree on, as text: rooms, doors, links, the queue, the theme.</summary>
    public static string Describe(DungeonManager dm)
    {
        var sb = new StringBuilder();
        sb.Append("theme ").Append(dm.CurrentTheme).Append('\n');
        foreach (var (id, room) in dm.rooms.OrderBy(p => p.Key))
        {
            sb.Append("room ").Append(id).Append(' ').Append(room.Name).Append(' ').Append(room.EncounterType)
              .Append(" adj ").Append(string.Join(",", room.adjacentRooms.Select(a => a.id)))
              .Append(" set ").Append(room.chosenEncounter?.name ?? "-").Append('\n');
        }
        foreach (var (id, door) in dm.doors.OrderBy(p => p.Key))
            sb.Append("door ").Append(id).Append(" rooms ").Append(string.Join(",", door.myRooms.Select(r => r.id))).Append('\n');
        sb.Append("queue ").Append(string.Join(",", EncounterManager.GetManager()!.ChosenEncounters.Select(e => e?.name ?? "-")));
        return sb.ToString();
    }
}
