using System.Globalization;
using System.Text;
using Delvers.Game;

namespace Delvers.Bots;

/// <summary>One finished floor: the text of what was seeded and fought on it, and its hash.</summary>
public sealed record FloorRecord(int Floor, string Hash, string Text);

/// <summary>
/// Watches a run on one peer and, at the end of each floor, writes a hash of everything seeded that the peers must
/// agree on (the layout, room and door ids and links, the encounter queue, the enemies of each fight with their
/// view ids, the music track) together with the fights' outcomes and the rooms done. A fight counts when the whole
/// party at the floor's end played it from its start, so a peer that joined late agrees with those who were there.
/// </summary>
public sealed class RunRecorder
{
    readonly string? path;
    readonly List<FloorRecord> floors = new();
    readonly StringBuilder text = new();
    readonly SortedSet<(int view, string name)> fightEnemies = new();
    readonly List<(int party, int room, string enemies)> fights = new();
    int floorsSeen = -1, fightRoom, fightParty;
    BlockBoss? fightBoss;
    bool recording, inFight, fightSeenFromStart;

    /// <param name="path">A file each finished floor's line is added to, or none.</param>
    public RunRecorder(string? path = null) => this.path = path;

    public IReadOnlyList<FloorRecord> Floors => floors;
    /// <summary>Fights won on this peer over the whole run.</summary>
    public int FightsWon { get; private set; }

    /// <summary>Floors this peer has entered over the whole run, game overs and their reloaded scenes included.</summary>
    public int FloorsEntered { get; private set; }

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
        if (fighting && !inFight)
        {
            inFight = true;
            fightRoom = dm.currentRoomId;
            fightParty = Party();
            fightEnemies.Clear();
            fightBoss = null;
        }
        // a boss fight's phases come from the master's seeded choice: every peer plays the same order
        if (inFight && fightBoss == null) fightBoss = GameObject.FindObjectsOfType<BlockBoss>().FirstOrDefault(b => b.EncounterStarted);
        if (inFight)
            foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
                // alive: the fallen of the fight before may still lie about on one peer when the next starts
                if (!e.IsDead && e.GameObject.ActiveInHierarchy && e.View.ViewId != 0) fightEnemies.Add((e.View.ViewId, e.enemyName));
        if (!fighting && inFight)
        {
            inFight = false;
            if (dm.rooms.TryGetValue(fightRoom, out var r) && r.isDone) FightsWon++;
            var line = new StringBuilder().Append(" enemies");
            foreach (var (view, name) in fightEnemies) line.Append(' ').Append(name).Append('#').Append(view.ToString(CultureInfo.InvariantCulture));
            if (fightBoss != null) line.Append(" boss ").Append(fightBoss.IsDead ? "beaten" : "standing").Append(" phases ").Append(string.Join(",", fightBoss.phaseHistory));
            // a peer that started a fight ahead of the master and called it off saw no enemy: that was no fight
            if (fightSeenFromStart && (fightEnemies.Count > 0 || fightBoss != null)) fights.Add((fightParty, fightRoom, line.ToString()));
            fightSeenFromStart = true;
        }
    }

    void StartFloor(DungeonManager dm)
    {
        recording = true;
        FloorsEntered++;
        inFight = false;
        fights.Clear();
        // a peer that arrives during a fight saw only its end
        fightSeenFromStart = !(CombatManager.GetManager()?.InCombat() ?? false);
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
        // which slot of each mechanism group got a mechanism: drawn alike on every peer from the floor seed
        foreach (var slots in dm.mechanismSlots) text.Append("mechanisms ").Append(slots).Append('\n');
        // the props every peer drew from the floor's seed, by id
        if (DestructiblePropManager.GetManager() is { } props)
            text.Append("props ").Append(string.Join(",", props.destructibleProps.OrderBy(p => p.Key).Select(p => p.Value.prop.Exists() ? p.Value.prop.Prefab : "-"))).Append('\n');
    }

    void FinishFloor(DungeonManager dm)
    {
        recording = false;
        // the fights the whole party played from their start: what every peer of the party saw alike
        int party = Party();
        foreach (var (size, room, enemies) in fights)
            if (size == party)
                text.Append("fight room ").Append(room).Append(dm.rooms.TryGetValue(room, out var r) && r.isDone ? " won" : " lost").Append(enemies).Append('\n');
        // the queue as the floor leaves it: a peer that joined late caught up on the entries taken before
        text.Append("queue left ").Append(string.Join(",", EncounterManager.GetManager()?.ChosenEncounters.Select(e => e?.name ?? "-") ?? Array.Empty<string>())).Append('\n');
        text.Append("done rooms ").Append(string.Join(",", dm.rooms.Values.Where(r => r.isDone).Select(r => r.id).OrderBy(i => i))).Append('\n');
        text.Append("music ").Append(MusicManager.GetManager()?.Current?.Name ?? "-").Append('\n');
        var record = new FloorRecord(dm.CurrentFloor, Hash(text.ToString()), text.ToString());
        floors.Add(record);
        string line = $"floor {record.Floor} hash {record.Hash}";
        Log.Info("Run recorder: " + line);
        if (path != null) File.AppendAllText(path, line + "\n");
    }

    /// <summary>The party's units on this peer: a peer's unit counts once it stands in the floor.</summary>
    static int Party() => PlayerManager.GetManager()?.GetPlayers().Length ?? 0;

    /// <summary>64-bit FNV-1a of the text, as 16 hex digits.</summary>
    public static string Hash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
