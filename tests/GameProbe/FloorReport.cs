using System.Numerics;
using System.Text;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>The probe's view of the floors: a hash of what peers must agree on, the room states, and the scripted walk.</summary>
public static class FloorReport
{
    /// <summary>Layout, room and door ids and links, set encounters and the theme, hashed (the queue is reported beside it).</summary>
    public static string Hash()
    {
        if (DungeonManager.GetManager() is not { } dm) return "";
        var sb = new StringBuilder();
        sb.Append(dm.currentDungeon?.ConnectionGraph.ComputeHash() ?? 0).Append('|').Append(dm.CurrentTheme).Append('|').Append(dm.CurrentFloor);
        foreach (var (id, r) in dm.rooms.OrderBy(p => p.Key))
            sb.Append("|r").Append(id).Append(r.Name).Append(string.Join(",", r.adjacentRooms.Select(a => a.id))).Append(r.SetEncounters.Length > 0 ? r.chosenEncounter?.name : "");
        foreach (var (id, d) in dm.doors.OrderBy(p => p.Key)) sb.Append("|d").Append(id).Append(string.Join(",", d.myRooms.Select(r => r.id)));
        ulong h = 14695981039346656037UL;
        foreach (char c in sb.ToString()) { h ^= c; h *= 1099511628211UL; }
        return h.ToString("x16");
    }

    /// <summary>Which rooms are done or in fog and which doors are open.</summary>
    public static string States()
    {
        if (DungeonManager.GetManager() is not { } dm) return "";
        var sb = new StringBuilder();
        foreach (var (id, r) in dm.rooms.OrderBy(p => p.Key)) sb.Append('r').Append(id).Append(r.isDone ? "D" : "").Append(r.inFog ? "F" : "").Append(' ');
        foreach (var (id, d) in dm.doors.OrderBy(p => p.Key)) sb.Append('d').Append(id).Append(d.IsOpen ? "O" : "").Append(' ');
        return sb.ToString().TrimEnd();
    }

    public static Dictionary<string, object?> Snapshot()
    {
        var dm = DungeonManager.GetManager();
        return new Dictionary<string, object?>
        {
            ["floor"] = dm?.CurrentFloor ?? 0,
            ["floors"] = dm?.FloorsGenerated ?? 0,
            ["hash"] = Hash(),
            ["states"] = States(),
            ["queue"] = EncounterManager.GetManager()?.ChosenEncounters.Count ?? 0,
        };
    }

    /// <summary>Master: the party opens the first doors out of done rooms, as many as asked.</summary>
    public static void OpenDoors(int count)
    {
        if (DungeonManager.GetManager() is not { } dm) return;
        for (int i = 0; i < count; i++)
        {
            var door = dm.doors.Values.FirstOrDefault(d => !d.IsOpen && d.myRooms.Any(r => r.isDone) && d.myRooms.Any(r => !r.isDone));
            door?.InteractOpen();
        }
    }

    /// <summary>
    /// The scripted walk to the exit portal: the way there stands open (the goal room done, as once the party has
    /// opened it) and this device's units stand in the portal.
    /// </summary>
    public static void WalkToPortal()
    {
        if (DungeonManager.GetManager() is not { } dm || dm.GeneratingDungeon) return;
        var goal = dm.rooms.Values.FirstOrDefault(r => r.spawnGoal);
        if (goal == null) return;
        if (!goal.isDone) { goal.MarkDone(); goal.SetFog(false); }
        var portal = goal.GetComponentInChildren<Goal>();
        if (portal == null) return;
        int i = 0;
        foreach (var unit in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
            if (unit.View.IsMine) unit.Transform.Position = portal.Transform.Position + new Vector3(0.6f * i++, 0f, 0f);
    }
}
