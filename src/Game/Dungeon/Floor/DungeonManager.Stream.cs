using System.Collections;
using System.Text;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>The dungeon state stream, written by the master, and the one-time catch-up of a peer that joins a running floor.</summary>
public sealed partial class DungeonManager
{
    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(seed);
            stream.Write(openRooms.ToArray());
            stream.Write(doneRooms.ToArray());
            stream.Write(openDoors.ToArray());
            var current = new int[currentDoors.Count];
            int i = 0;
            foreach (var d in currentDoors) current[i++] = d.Exists() ? d.id : 0;
            stream.Write(current);
            stream.Write(DestructiblePropManager.GetManager()?.GetHitpoints() ?? Array.Empty<float>());
            stream.Write(currentRoomId);
            stream.Write(currentFloorDepth);
            // the entries taken from this floor's queue, the running fight's included: a joiner's catch-up takes as
            // many and the cached fight start it also receives takes none (a boss room raises the depth without one)
            stream.Write(generatingDungeon ? 0 : EncounterManager.GetManager()?.ConsumedCount ?? 0);
            return;
        }
        int streamedSeed = stream.Read<int>();
        var open = stream.Read<int[]>();
        var done = stream.Read<int[]>();
        var opened = stream.Read<int[]>();
        var entering = stream.Read<int[]>();
        var props = stream.Read<float[]>();
        int room = stream.Read<int>();
        int depth = stream.Read<int>();
        int taken = stream.Read<int>();
        seed = streamedSeed;
        openRooms = new List<int>(open);
        doneRooms = new List<int>(done);
        openDoors = new List<int>(opened);
        networkCurrentDoors.Clear();
        foreach (int id in entering)
            if (GetDoor(id) is { } door) networkCurrentDoors.Add(door);
        propHitpoints = new List<float>(props);
        // a state written before the master's fight start may come after it (the stream travels apart from the
        // calls): its room is the one before, and the fight's own opening and end would act on that room here
        if (info.Timestamp >= fightRoomSetAt) currentRoomId = room;
        currentFloorDepth = depth;
        networkTakenEncounters = taken;
        synced = true;
    }

    // when the master sent the start of the fight whose room this peer holds, on the room's clock
    double fightRoomSetAt = double.NegativeInfinity;

    /// <summary>The master's fight start names the fight's room; the master's states sent before it no longer move it.</summary>
    public void FightRoomFromMaster(int room, double sentAt)
    {
        currentRoomId = room;
        if (double.IsFinite(sentAt)) fightRoomSetAt = Math.Max(fightRoomSetAt, sentAt);
    }

    // doors the master opened whose interactors went before this peer could bind them; opened with the catch-up
    readonly List<int> doorsOpenedEarly = new();

    /// <summary>Opens a door the master opened for the party, now when this floor stands, else once it does.</summary>
    public void OpenDoorOnceBuilt(int id)
    {
        if (initialDungeonGenerated)
        {
            if (GetDoor(id) is { IsOpen: false } door) door.InteractOpen();
            return;
        }
        if (!doorsOpenedEarly.Contains(id)) doorsOpenedEarly.Add(id);
    }

    // after the catch-up: these openings came after the state it took was written
    void OpenEarlyDoors()
    {
        foreach (int id in doorsOpenedEarly)
            if (GetDoor(id) is { IsOpen: false } door) door.InteractOpen();
        doorsOpenedEarly.Clear();
    }

    /// <summary>The catch-up routine of a peer building its first floor in a running room.</summary>
    public IEnumerator SyncRoomStates()
    {
        while (!synced) yield return null;
        var line = new StringBuilder("Open doors: ");
        foreach (int id in openDoors) line.Append(id).Append(' ');
        Log.Info(line.ToString());
        currentDoors.Clear();
        currentDoors.UnionWith(networkCurrentDoors);
        foreach (int id in doneRooms)
            if (GetRoom(id) is { } done) done.MarkDone();
        foreach (var (id, room) in rooms.ToArray())
        {
            Log.Info(id + " is " + (room.inFog ? "" : "not ") + "in fog.");
            bool open = openRooms.Contains(id);
            room.SetFog(!open);
            if (open && !room.isDone) room.HandleDoor(true);
        }
        foreach (var (id, door) in doors.ToArray()) door.Open(openDoors.Contains(id));
        DestructiblePropManager.GetManager()?.SyncHitpoints(propHitpoints);
        var encounters = EncounterManager.GetManager();
        for (int i = 0; i < networkTakenEncounters; i++) encounters?.ConsumeEncounter();
        openDoors.Clear();
        openRooms.Clear();
        doneRooms.Clear();
        propHitpoints.Clear();
    }
}
