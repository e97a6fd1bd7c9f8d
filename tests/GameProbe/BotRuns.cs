using System.Globalization;
using System.Text.Json;
using Delvers.Bots;

namespace Delvers.Tests;

/// <summary>
/// The probe's bot mode: for each seed a whole local game played by bots at the fixed frame time, as fast as it
/// goes; prints one line of JSON with each run's frames, floors and per-floor hashes.
/// </summary>
public static class BotRuns
{
    public static int Run(string[] args)
    {
        int bots = 2, frames = 60 * 60 * 6, previousHighest = -1, untilFloor = 2;
        int? floorSeed = null;
        int firstFloor = 1;
        bool trace = false, fresh = false, idleVoter = false, untilEnd = false, bare = false;
        Delvers.Game.Theme? untilTheme = null;
        var seeds = new List<int>();
        for (int i = 1; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--bots" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out bots) && bots is >= 1 and <= 4: i++; break;
                case "--until-floor" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out untilFloor) && untilFloor >= 1: i++; break;
                case "--frames" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) && frames > 0: i++; break;
                case "--floor-seed" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int fs): floorSeed = fs; i++; break;
                case "--previous-highest" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out previousHighest): i++; break;
                case "--trace": trace = true; break;
                // a first start: the run begins on the tutorial floor
                case "--fresh-profile": fresh = true; break;
                case "--idle-voter": idleVoter = true; break;
                // a later first floor without the level, upgrades and weapons a run has there
                case "--bare-start": bare = true; break;
                // the floor --floor-seed builds (1 is the first; 6 the final boss's)
                case "--first-floor" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out firstFloor) && firstFloor >= 1: i++; break;
                // ends the run once the credits rolled and the bots left the game for the title
                case "--until-end": untilEnd = true; untilFloor = int.MaxValue; break;
                // ends the run once the whole party stands on a floor of that theme (Lab: past the first boss)
                case "--until-theme" when Enum.TryParse<Delvers.Game.Theme>(next, out var th) && th != Delvers.Game.Theme.None: untilTheme = th; untilFloor = int.MaxValue; i++; break;
                default:
                    if (i == 1 && args[i].Split(',').All(x => int.TryParse(x, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
                    {
                        seeds.AddRange(args[i].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)));
                        break;
                    }
                    Console.Error.WriteLine("GameProbe --bot-run: bad argument " + args[i]);
                    return 2;
            }
        }
        if (seeds.Count == 0) { Console.Error.WriteLine("GameProbe --bot-run needs seeds, as 11,22,33"); return 2; }
        Log.ToConsole = false;
        var runs = new List<object>();
        int current = 0;
        // where a party fell, and each bot's last hits as it went down, on standard error: what a balance pass looks at first
        Action<LogLevel, string> said = (_, line) => { if (line.StartsWith("Game over", StringComparison.Ordinal) || line.StartsWith("Bot ", StringComparison.Ordinal)) Console.Error.WriteLine($"seed {current}: {line}"); };
        foreach (int seed in seeds)
        {
            current = seed;
            // the run's start resets the engine, its log listeners with it: listened to again each frame
            Func<int, IReadOnlyList<Bot>, bool> each = (frame, party) =>
            {
                Log.Line -= said;
                Log.Line += said;
                return trace && Trace(frame, party);
            };
            if (untilTheme is { } theme)
            {
                var traced = each;
                each = (frame, party) => traced(frame, party) || LocalRun.PartyStandsIn(theme, party);
            }
            if (untilEnd)
            {
                var before = each;
                each = (frame, party) => before(frame, party) || LocalRun.RunIsOver(party);
            }
            var r = LocalRun.Play(seed, bots, untilFloor, frames, each, floorSeed is { } f ? (f, previousHighest) : null, firstFloor - 1, fresh, idleVoter, headStart: !bare);
            runs.Add(new Dictionary<string, object>
            {
                ["seed"] = r.Seed, ["frames"] = r.Frames, ["floors"] = r.FloorsEntered, ["fightsWon"] = r.FightsWon, ["gameOvers"] = r.GameOvers, ["last"] = r.LastDoing,
                ["hashes"] = r.Floors.Select(f => f.Hash).ToList(),
                ["floorTexts"] = r.Floors.Select(f => f.Text).ToList(),
                ["chips"] = r.ChipsCollected, ["pickups"] = r.PickupsTaken, ["level"] = r.Level, ["votesSkipped"] = r.VotesSkipped,
                ["creditsRolled"] = r.CreditsRolled, ["endedAtTitle"] = r.EndedAtTitle,
            });
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["botRuns"] = runs }));
        return 0;
    }

    /// <summary>Every ten seconds of play: the floor's room and door states and what each bot does, where.</summary>
    static bool Trace(int frame, IReadOnlyList<Bot> party)
    {
        if (frame % 600 != 0) return false;
        var ci = CultureInfo.InvariantCulture;
        var units = string.Join("; ", party.Select(b => b.Unit is { } u
            ? string.Create(ci, $"{b.Doing} @({u.Transform.Position.X:0.0},{u.Transform.Position.Z:0.0}) in r{b.RoomId}") : b.Doing));
        var dm = Delvers.Game.DungeonManager.GetManager();
        if (GameObject.FindObjectOfType<Delvers.Game.VardokenEventHandler>() is { } vk)
            units += string.Create(ci, $" | final: active {vk.active} p3 {vk.p3ed} credits {vk.credits} sit {vk.bossInstanceSit?.GetHitpoints():0} {(vk.bossInstanceSit?.shielded == true ? "shielded" : "")} stand {vk.bossInstanceStand?.GetHitpoints():0} {(vk.bossInstanceStand?.shielded == true ? "shielded" : "")} fake {vk.bossInstanceStand?.fakeOutted}")
                + " | " + string.Join(", ", GameObject.FindObjectsOfType<Delvers.Game.EnemyUnit>().Where(e => !e.IsDead && e.GameObject.ActiveInHierarchy && e is not Delvers.Game.VardokenUnit)
                    .GroupBy(e => e.GameObject.Name).Select(g => $"{g.Count()} {g.Key}"));
        if (GameObject.FindObjectOfType<Delvers.Game.RefinoUnit>() is { } ru)
            units += string.Create(ci, $" | robot {ru.GetHitpoints():0} set {ru.phaseIndex}:{ru.abilityIndex}");
        Console.Error.WriteLine(string.Create(ci, $"{frame / 60}s floor {dm?.CurrentFloor} {dm?.CurrentTheme} seed {dm?.LastSeed} {FloorReport.States()} | {units}"));
        return false;
    }
}
