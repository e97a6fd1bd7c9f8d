using System.Globalization;
using System.Text;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bots;

/// <summary>One finished floor: the text of what was seeded and fought on it, and its hash.</summary>
public sealed record FloorRecord(int Floor, string Hash, string Text);

/// <summary>
/// Watches a run on one peer and, at the end of each floor, writes a hash of everything seeded that the peers must
/// agree on (the layout, room and door ids and links, the encounter queue, the enemies of each fight with their
/// view ids and the chips their deaths drew, the floor's loot budget and props, the pickups taken, the votes and
/// upgrades, the party's level, the music track) together with the fights' outcomes and the rooms done. A fight counts when the whole
/// party at the floor's end played it from its start, so a peer that joined late agrees with those who were there.
/// </summary>
public sealed class RunRecorder
{
    readonly string? path;
    readonly List<FloorRecord> floors = new();
    readonly StringBuilder text = new();
    readonly SortedSet<(int view, string name)> fightEnemies = new();
    readonly List<(int party, int room, bool won, string enemies, int[] views)> fights = new();
    int recordingFloor;
    readonly List<(int party, string vote)> votes = new();
    readonly List<(int party, string what)> pickups = new();
    readonly List<(int party, int level)> levels = new();
    int votesSeen, pickupsSeen, levelsSeen;
    // the vote whose start this peer saw last, and the party then
    int voteStarted = -1, voteStartParty;
    LootManager? levelsOf;
    UpgradeManager? votesOf;
    DungeonManager? floorsOf;
    // the floor's end as this peer saw it (the party in the exit portal, a game over): its state is taken then, and
    // what the master sent before its next floor still counts, up to that floor's start
    bool closing;
    int closingParty, startSeed;
    readonly StringBuilder closingState = new();
    string closingDropped = "";
    int floorsSeen = -1, fightRoom, fightParty;
    BlockBoss? fightBoss;
    RefinoUnit? fightRobot;
    VardokenEventHandler? fightFinal;
    readonly List<(int phase, int set)> robotSets = new();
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
        if (dm == null) { if (closing) FinishFloor(); recording = false; floorsSeen = -1; return; }
        // a reloaded scene (after a game over) counts its floors anew
        if (dm != floorsOf) { if (closing) FinishFloor(); floorsOf = dm; if (!recording) floorsSeen = -1; }
        // what came in this frame happened before the floor's end that this frame may bring: the master sent it first
        if (recording) TakeNews();
        // each peer sees the party step into its own copy of the exit portal, a moment apart: the floor's state is
        // taken then, and what the master sent before the next floor (a level from the last chips) still counts;
        // a game over ends the floor at once, as it stands, before the scene and its managers go
        if (recording && !closing && (dm.GeneratingDungeon || CombatManager.GameOver)) BeginClosing(dm);
        if (closing && (CombatManager.GameOver || !dm.GeneratingDungeon || dm.CurrentFloor != recordingFloor || dm.LastSeed != startSeed)) FinishFloor();
        if (closing) return;
        if (!recording && !CombatManager.GameOver && dm is { InitialDungeonGenerated: true, GeneratingDungeon: false } && dm.FloorsGenerated != floorsSeen)
            StartFloor(dm);
        if (!recording) return;
        TakeFights(dm);
    }

    /// <summary>The votes ended, levels reached and pickups taken since the last frame.</summary>
    void TakeNews()
    {
        // each vote's outcome as it ends here, with the party that saw it
        if (UpgradeManager.GetManager() is { } um)
        {
            if (um != votesOf) { votesOf = um; votesSeen = um.voteResults.Count; voteStarted = -1; }
            // a vote counts with the party that saw it start: a peer that joined during it saw none of it
            if (um.RunningLevel >= 0 && um.RunningLevel != voteStarted) { voteStarted = um.RunningLevel; voteStartParty = Party(); }
            for (; votesSeen < um.voteResults.Count; votesSeen++)
            {
                var (level, result, upgrade) = um.voteResults[votesSeen];
                votes.Add((level == voteStarted ? voteStartParty : Party(), string.Create(CultureInfo.InvariantCulture, $"vote level {level} side {result} upgrade {upgrade}")));
            }
            if (um.RunningLevel < 0) voteStarted = -1;
        }

        // each level as the party reaches it here, with the party that saw it
        if (LootManager.GetManager() is { } loot)
        {
            // each level names the floor it came on here: those of this floor count even when they came in the frame
            // the floor stood, with the traffic its build held back
            if (loot != levelsOf) { levelsOf = loot; levelsSeen = 0; }
            for (; levelsSeen < loot.LevelsReached.Count; levelsSeen++)
                if (loot.LevelsReached[levelsSeen].floor == recordingFloor) levels.Add((Party(), loot.LevelsReached[levelsSeen].level));
        }

        // each pickup as it is taken here, with the party that saw it
        int taken = GameWorld.Current.PickupsTaken - pickupsSeen;
        pickupsSeen = GameWorld.Current.PickupsTaken;
        if (taken > 0)
            foreach (var what in GameWorld.Current.RecentPickups.Skip(Math.Max(0, GameWorld.Current.RecentPickups.Count - taken)))
                pickups.Add((Party(), what));
    }

    void TakeFights(DungeonManager dm)
    {
        bool fighting = CombatManager.GetManager()?.InCombat() ?? false;
        if (fighting && !inFight)
        {
            inFight = true;
            fightRoom = dm.currentRoomId;
            fightParty = Party();
            fightEnemies.Clear();
            fightBoss = null;
            fightRobot = null;
            fightFinal = null;
            robotSets.Clear();
        }
        if (inFight) SampleFight();
        // the won run's end: the final floor is over once the credits roll, whether or not its fight has ended here
        bool credits = GameObject.FindObjectOfType<VardokenEventHandler>() is { credits: true };
        if ((!fighting || credits) && inFight) CloseFight(dm);
        if (credits)
        {
            var teams = (PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>()).Select(u => u.Team.ToString(CultureInfo.InvariantCulture));
            creditsLine = "credits free-for-all teams " + string.Join(",", teams) + "\n";
            BeginClosing(dm);
            FinishFloor();
        }
    }

    /// <summary>The running fight's bosses, the robot's attack sets and the enemies standing, as this frame left them.</summary>
    void SampleFight()
    {
        // a boss fight's phases come from the master's seeded choice: every peer plays the same order
        if (fightBoss == null) fightBoss = GameObject.FindObjectsOfType<BlockBoss>().FirstOrDefault(b => b.EncounterStarted);
        if (fightRobot == null) fightRobot = GameObject.FindObjectsOfType<RefinoUnit>().FirstOrDefault(b => b.RpcActivated);
        if (fightFinal == null) fightFinal = GameObject.FindObjectsOfType<VardokenEventHandler>().FirstOrDefault(h => h.active);
        // the robot's attack sets as the master's calls set them, each change once
        if (fightRobot != null && !fightRobot.IsDead && (robotSets.Count == 0 || robotSets[^1] != (fightRobot.phaseIndex, fightRobot.abilityIndex)))
            robotSets.Add((fightRobot.phaseIndex, fightRobot.abilityIndex));
        foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
            // alive: the fallen of the fight before may still lie about on one peer when the next starts
            if (!e.IsDead && e.GameObject.ActiveInHierarchy && e.View.ViewId != 0) fightEnemies.Add((e.View.ViewId, e.enemyName));
    }

    // the won run's last line, taken as the credits roll
    string creditsLine = "";

    void CloseFight(DungeonManager dm)
    {
        inFight = false;
        // the final boss's room stays as it is after the real death: the won run ends in it
        bool won = (dm.rooms.TryGetValue(fightRoom, out var r) && r.isDone) || fightFinal is { ended: true };
        if (won) FightsWon++;
        // a fight lost to the game over may end while the master's enemies are still coming in: which had come by
        // then differs from peer to peer by the line's delay. Those that fell before the party did, each with the
        // share its death drew, came before the game over on every peer
        var shares = LootManager.GetManager()?.SharesByView;
        var enemies = !won && CombatManager.GameOver
            ? fightEnemies.Where(e => shares != null && shares.ContainsKey(e.view)).ToList()
            : fightEnemies.ToList();
        var line = new StringBuilder().Append(" enemies");
        foreach (var (view, name) in enemies) line.Append(' ').Append(name).Append('#').Append(view.ToString(CultureInfo.InvariantCulture));
        // the master's death phase beats the boss: a peer plays the death out on its own frames, and one that runs
        // behind may hear the fight's end before its own copy falls
        if (fightBoss != null) line.Append(" boss ").Append(fightBoss.IsDead || fightBoss.CurrentPhase == BlockBoss.BlockBossPhase.Death ? "beaten" : "standing").Append(" phases ").Append(string.Join(",", fightBoss.phaseHistory));
        if (fightRobot != null)
            line.Append(" robot ").Append(fightRobot.IsDead ? "beaten" : "standing").Append(" sets ").Append(string.Join(",", robotSets.Select(p => p.phase + ":" + p.set)));
        if (fightFinal != null)
        {
            var sit = fightFinal.bossInstanceSit;
            var stand = fightFinal.bossInstanceStand;
            line.Append(" final boss phase changes ").Append(sit?.PhaseChanges ?? 0).Append(" seated ").Append(sit is { IsDead: true } ? "beaten" : "standing")
                .Append(" fake death ").Append(stand is { fakeOutted: true } ? "yes" : "no").Append(" standing ").Append(stand is { IsDead: true } ? "beaten" : "standing");
        }
        // a peer that started a fight ahead of the master and called it off saw no enemy: that was no fight
        bool boss = fightBoss != null || fightRobot != null || fightFinal != null;
        bool kept = fightSeenFromStart && (fightEnemies.Count > 0 || boss);
        if (kept) fights.Add((fightParty, fightRoom, won, line.ToString(), enemies.Select(e => e.view).ToArray()));
        // said, so that two peers' records that part on a fight can be read against each other
        Log.Info($"Run recorder: fight in room {fightRoom} {(won ? "won" : "lost")} with a party of {fightParty}, {fightEnemies.Count} enemies{(kept ? "" : fightSeenFromStart ? "; no fight" : "; not seen from its start")}");
        fightSeenFromStart = true;
    }

    void StartFloor(DungeonManager dm)
    {
        recording = true;
        FloorsEntered++;
        inFight = false;
        fights.Clear();
        votes.Clear();
        pickups.Clear();
        pickupsSeen = GameWorld.Current.PickupsTaken;
        levels.Clear();
        // a peer that arrives during a fight saw only its end
        fightSeenFromStart = !(CombatManager.GetManager()?.InCombat() ?? false);
        floorsSeen = dm.FloorsGenerated;
        recordingFloor = dm.CurrentFloor;
        Log.Info($"Run recorder: floor {dm.CurrentFloor} starts here with a party of {Party()}{(fightSeenFromStart ? "" : " in a fight")}");
        startSeed = dm.LastSeed;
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
        // the floor's loot budget, rolled from the floor's seed on every peer
        if (LootManager.GetManager() is { } lm)
            text.Append("budget chips ").Append(lm.TotalChips).Append(" items ")
                .Append(string.Join(",", Enumerable.Range(0, LootManager.KindCount).Select(k => lm.GetLootStats(k).totalLoot))).Append('\n');
        // the props every peer drew from the floor's seed, by id
        if (DestructiblePropManager.GetManager() is { } props)
            text.Append("props ").Append(string.Join(",", props.destructibleProps.OrderBy(p => p.Key).Select(p => p.Value.prop.Exists() ? p.Value.prop.Prefab : "-"))).Append('\n');
    }

    void BeginClosing(DungeonManager dm)
    {
        closing = true;
        // the fight the party lost to the game over, with what this frame brought
        if (inFight)
        {
            SampleFight();
            CloseFight(dm);
        }
        closingParty = Party();
        // a joiner whose units never stood in the floor did not play it; a party still waiting for a peer's units
        // (the floor ended as they came) is no party both could have seen whole: it counts none of the floor's events
        var units = PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();
        closingOwnUnits = !Network.InRoom || units.Any(u => u.Exists() && u.View.IsMine);
        if (Network.InRoom && !Network.PlayerList.All(p => units.Any(u => u.Exists() && u.View.Owner?.ActorNumber == p.ActorNumber)))
            closingParty = -1;
        Log.Info($"Run recorder: floor {recordingFloor} ends here with a party of {closingParty}");
        var state = closingState.Clear();
        // the queue as the floor leaves it: a peer that joined late caught up on the entries taken before
        state.Append("queue left ").Append(string.Join(",", EncounterManager.GetManager()?.ChosenEncounters.Select(e => e?.name ?? "-") ?? Array.Empty<string>())).Append('\n');
        state.Append("done rooms ").Append(string.Join(",", dm.rooms.Values.Where(r => r.isDone).Select(r => r.id).OrderBy(i => i))).Append('\n');
        closingDropped = LootManager.GetManager() is { } lm ? string.Join(",", Enumerable.Range(0, LootManager.KindCount).Select(k => lm.GetLootStats(k).droppedLoot)) : "";
        closingMusic = MusicManager.GetManager()?.Current?.Name ?? "-";
        // the fights the whole party played from their start: what every peer of the party saw alike
        fightLines.Clear();
        foreach (var (size, room, won, enemies, views) in fights)
            if (size == closingParty)
            {
                fightLines.Append("fight room ").Append(room).Append(won || (dm.rooms.TryGetValue(room, out var r) && r.isDone) ? " won" : " lost").Append(enemies);
                // the chips each enemy's death drew from the floor's budget: every death's seed came before the floor's end
                if (LootManager.GetManager() is { } loot)
                    fightLines.Append(" chips ").Append(string.Join(",", views.Select(v => loot.SharesByView.TryGetValue(v, out int c) ? c.ToString(CultureInfo.InvariantCulture) : "-")));
                fightLines.Append('\n');
            }
    }

    readonly StringBuilder fightLines = new();
    string closingMusic = "-";
    bool closingOwnUnits;

    void FinishFloor()
    {
        recording = false;
        closing = false;
        if (!closingOwnUnits)
        {
            Log.Info($"Run recorder: floor {recordingFloor} left out: none of this peer's units stood in it");
            return;
        }
        int party = closingParty;
        text.Append(creditsLine);
        creditsLine = "";
        text.Append(fightLines);
        // the votes the whole party saw, and every level-up upgrade applied so far, which late joiners learn too
        foreach (var (size, vote) in votes)
            if (size == party) text.Append(vote).Append('\n');
        // the pickups the whole party saw taken, in the order taken: what, and by whose unit
        foreach (var (size, what) in pickups)
            if (size == party) text.Append("pickup ").Append(what).Append('\n');
            else Log.Info($"Run recorder: pickup {what} left out: seen with a party of {size}");
        foreach (var (size, vote) in votes)
            if (size != party) Log.Info($"Run recorder: {vote} left out: seen with a party of {size}");
        // the upgrades as the floor goes: a peer's portal can send its party off while the master still holds a
        // vote, whose upgrade comes before the next floor
        if (UpgradeManager.GetManager() is { } upgrades)
            text.Append("upgrades level ").Append(upgrades.LevelUpgradesApplied).Append(' ')
                .Append(string.Join(",", upgrades.chosenListIndices.Zip(upgrades.chosenUpgradeIndices, (l, u) => l + ":" + u))).Append('\n');
        text.Append(closingState);
        // the levels the whole party saw reached on the floor and what of the budget the master's pickups used up
        if (closingDropped.Length > 0)
            text.Append("levels ").Append(string.Join(",", levels.Where(l => l.party == party).Select(l => l.level))).Append(" dropped ").Append(closingDropped).Append('\n');
        text.Append("music ").Append(closingMusic).Append('\n');
        var record = new FloorRecord(recordingFloor, Hash(text.ToString()), text.ToString());
        floors.Add(record);
        string line = $"floor {record.Floor} hash {record.Hash}";
        Log.Info("Run recorder: " + line);
        if (path != null) File.AppendAllText(path, line + "\n");
    }

    /// <summary>The party's units on this peer: a peer's unit counts once it stands in the floor.</summary>
    static int Party() => PlayerManager.GetManager()?.GetPlayers().Length ?? 0;

    /// <summary>
    /// Where two runs' records first part, for a desync's message: the first floor whose hash differs and the first
    /// line of its text that does (or that one run has more floors); none when they agree.
    /// </summary>
    public static string? FirstDifference(IReadOnlyList<FloorRecord> a, IReadOnlyList<FloorRecord> b, string nameA = "A", string nameB = "B")
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i].Hash == b[i].Hash) continue;
            var la = a[i].Text.Split('\n');
            var lb = b[i].Text.Split('\n');
            int n = 0;
            while (n < la.Length && n < lb.Length && la[n] == lb[n]) n++;
            string Line(string[] l) => n < l.Length ? l[n] : "(no more lines)";
            return $"floor record {i + 1} (floor {a[i].Floor}) differs at line {n + 1}:\n  {nameA}: {Line(la)}\n  {nameB}: {Line(lb)}";
        }
        if (a.Count != b.Count) return $"{nameA} recorded {a.Count} floors, {nameB} {b.Count}: the first {Math.Min(a.Count, b.Count)} agree";
        return null;
    }

    /// <summary>A floor's record as another process reported it: its text, whose first line names the floor.</summary>
    public static FloorRecord FromText(string text)
    {
        var first = text.Split('\n')[0].Split(' ');
        int floor = first.Length > 1 && int.TryParse(first[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) ? f : -1;
        return new FloorRecord(floor, Hash(text), text);
    }

    /// <summary>64-bit FNV-1a of the text, as 16 hex digits.</summary>
    public static string Hash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
