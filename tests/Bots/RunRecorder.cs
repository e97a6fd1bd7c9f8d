using System.Globalization;
using System.Text;
using Delvers.Game;

namespace Delvers.Bots;

/// <summary>One finished floor: the text of what was seeded and fought on it, and its hash.</summary>
public sealed record FloorRecord(int Floor, string Hash, string Text);

/// <summary>
/// Watches a run on one peer and, at the end of each floor, writes a hash of everything seeded that the peers must
/// agree on (the layout, room and door ids and links, the encounter queue, the enemies of each fight with their
/// view ids, the music track) together with the fights' outcomes. Peers that played the same run write equal hashes.
/// </summary>
public sealed class RunRecorder
{
    readonly string? path;
    readonly List<FloorRecord> floors = new();
    readonly StringBuilder text = new();
    readonly SortedSet<(int view, string name)> fightEnemies = new();
    int floorsSeen = -1, fightRoom;
    bool recording, inFight;

    /// <param name="path">A file each finished floor's line is added to, or none.</param>
    public RunRecorder(string? path = null) => this.path = path;

    public IReadOnlyList<FloorRecord> Floors => floors;
    /// <summary>Fights won on this peer over the whole run.</summary>
    public int FightsWon { get; private set; }

    /// <summary>Call once a frame, after the frame ran.</summary>
    public void Step()
    {
        var dm = DungeonManager.GetManager();
        if (dm == null) { recording = false; floorsSeen = -1; return; }
        if (recording && dm.GeneratingDungeon) FinishFloor(dm);
        if (!recording && dm is { InitialDungeonGenerated: true, GeneratingDungeon: false } && dm.FloorsGenerated != floorsSeen)
            StartFloor(dm);
        if (!recording) return;

        bool fighting = CombatManager.GetManager()?.InCombat() ?? false;
        if (fighting && !inFight) { inFight = true; fightRoom = dm.currentRoomId; fightEnemies.Clear(); }
        if (inFight)
            foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
                if (e.GameObject.ActiveInHierarchy && e.View.ViewId != 0) fightEnemies.Add((e.View.ViewId, e.enemyName));
        if (!fighting && inFight)
        {
            inFight = false;
            bool won = dm.rooms.TryGetValue(fightRoom, out var r) && r.isDone;
            if (won) FightsWon++;
            text.Append("fight room ").Append(fightRoom).Append(won ? " won" : " lost").Append(" enemies");
            foreach (var (view, name) in fightEnemies) text.Append(' ').Append(name).Append('#').Append(view.ToString(CultureInfo.InvariantCulture));
            text.Append('\n');
        }
    }

    void StartFloor(DungeonManager dm)
    {
        recording = true;
        inFight = false;
        floorsSeen = dm.FloorsGenerated;
        text.Clear();
        text.Append("floor ").Append(dm.CurrentFloor).Append(" theme ").Append(dm.CurrentTheme)
            .Append(" layout ").Append(dm.currentDungeon?.ConnectionGraph.ComputeHash() ?? 0).Append('\n');
        foreach (var (id, r) in dm.rooms.OrderBy(p => p.Key))
            text.Append("room ").Append(id).Append(' ').Append(r.Name).Append(' ').Append(r.EncounterType)
                .Append(" adj ").Append(string.Join(",", r.adjacentRooms.Select(a => a.id)))
                .Append(" set ").Append(r.SetEncounters.Length > 0 ? r.chosenEncounter?.name ?? "-" : "-").Append('\n');
        foreach (var (id, d) in dm.doors.OrderBy(p => p.Key))
            text.Append("door ").Append(id).Append(" rooms ").Append(string.Join(",", d.myRooms.Select(r => r.id))).Append('\n');
        text.Append("queue ").Append(string.Join(",", EncounterManager.GetManager()?.ChosenEncounters.Select(e => e?.name ?? "-") ?? Array.Empty<string>())).Append('\n');
    }

    void FinishFloor(DungeonManager dm)
    {
        recording = false;
        text.Append("music ").Append(MusicManager.GetManager()?.Current?.Name ?? "-").Append('\n');
        var record = new FloorRecord(dm.CurrentFloor, Hash(text.ToString()), text.ToString());
        floors.Add(record);
        string line = $"floor {record.Floor} hash {record.Hash}";
        Log.Info("Run recorder: " + line);
        if (path != null) File.AppendAllText(path, line + "\n");
    }

    /// <summary>64-bit FNV-1a of the text, as 16 hex digits.</summary>
    public static string Hash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
