/*
 * Runs bots through LocalRun.Play with fixed seeds and judges what they did. The first class
 * compares floor hashes from runs here with those a second process reports for the same seeds. In
 * the second, each test sets up one situation inside the per-frame callback: it waits until the
 * floor stands, changes the game once, and keeps the object concerned in a captured variable,
 * whose null marks the waiting stage. Later frames note what the bots do, and returning true ends
 * the run. The assertions then read the captured values, set-up first.
 */
using System.Numerics;
using Delvers.Bots;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>Two bots on one machine play the first floor to its end, collecting its loot, and another process given the seeds plays the same run.</summary>
public class BotsLocalRunTests
{
    static readonly int[] Seeds = { 22, 33, 44 };
    // a floor takes the bots under 3000 frames (50 s of play) on every seed tried; this leaves room
    const int FrameLimit = 60 * 60 * 3;

    [Fact]
    public void TwoBotsClearTheFirstFloorAndEnterTheSecondAndAnotherProcessRecordsTheSameHashes()
    {
        // Created before the runs here so that both processes can work at once; its exit is waited
        // for only afterwards.
        using var probe = new Processes.Proc(Processes.Built("tests/GameProbe", "Delvers.GameProbe"), "--bot-run " + string.Join(",", Seeds));
        // ToList plays each run once, here; left lazy, every later pass over the results would
        // play them again.
        var here = Seeds.Select(seed => LocalRun.Play(seed, 2, 2, FrameLimit)).ToList();
        foreach (var r in here)
        {
            Assert.True(r.FloorsEntered >= 2, $"seed {r.Seed}: the bots did not reach floor 2 in {r.Frames} frames; last: {r.LastDoing}");
            Assert.True(r.FightsWon >= 1, $"seed {r.Seed}: no fight won");
            // Entering the second floor closes the record of the first, while the second's is
            // still open, so a run that stops there holds one record.
            Assert.Single(r.Floors);
            // the fights paid out: chips flew to the bots and the party levelled up
            Assert.True(r.ChipsCollected > 0 && r.Level >= 2, $"seed {r.Seed}: {r.ChipsCollected} chips, level {r.Level}");
            // The recorder joins levels with commas, so reaching 2 and then 3 gives "levels 2,3",
            // which still matches. Only levels seen with the same party size as at the floor's end
            // are listed.
            Assert.Contains("levels 2", r.Floors[0].Text);
        }
        Assert.Equal(Seeds.Length, here.Select(r => r.Floors[0].Hash).Distinct().Count());   // each seed its own floor
        // Summed over the seeds, so one run without a pickup does not fail the test.
        Assert.True(here.Sum(r => r.PickupsTaken) > 0, "the bots took no pickup in any run");

        Assert.True(probe.Process.WaitForExit(120_000), "the probe did not finish:\n" + probe.Output);
        var there = Processes.LastReport(probe).GetProperty("botRuns").EnumerateArray().ToList();
        Assert.Equal(Seeds.Length, there.Count);
        for (int i = 0; i < Seeds.Length; i++)
        {
            Assert.Equal(Seeds[i], there[i].GetProperty("seed").GetInt32());
            var hashes = there[i].GetProperty("hashes").EnumerateArray().Select(h => h.GetString()).ToList();
            // Compares count and order as well as values. A hash does not say where two runs part,
            // so the message carries this side's floor text.
            Assert.True(here[i].Floors.Select(f => f.Hash).SequenceEqual(hashes),
                $"seed {Seeds[i]}: here {string.Join(",", here[i].Floors.Select(f => f.Hash))} in {here[i].Frames} frames, there {string.Join(",", hashes)} in {there[i].GetProperty("frames")} frames\n{here[i].Floors[0].Text}");
        }
    }
}

/// <summary>A bot's answers to a downed teammate and to a telegraphed area, in a local run of two bots.</summary>
public class BotAnswerTests
{
    /// <summary>
    /// False while there is no manager or a floor is being built, so a callback can ask it on any
    /// frame.
    /// </summary>
    static bool FloorStands => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false };
    static bool InFight => CombatManager.GetManager()?.InCombat() ?? false;

    /// <summary>
    /// Distance on the ground plane, with height left out: (0, 5, 0) and (3, 0, 4) are 5 apart.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void ABotWalksToADownedTeammateAndHoldsInteractUntilItIsBack()
    {
        PlayerUnit? downed = null;
        int downedAt = 0;
        bool reviving = false, back = false;
        var run = LocalRun.Play(11, 2, 2, 60 * 60 * 2, (frame, party) =>
        {
            if (party[0].Unit is not { } reviver || party[1].Unit is not { } other || !FloorStands) return false;
            if (downed == null)
            {
                // a second on the floor, between fights: the second bot's unit is struck down
                if (frame < 120 || InFight) return false;
                downed = other;
                downedAt = frame;
                other.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = other.MaxHitpoints * 2f }, true, Array.Empty<int>());
                Assert.True(other.IsDead);
                return false;
            }
            // Latched, since the bot moves on once the unit is up. The label alone is not enough:
            // the reviver must also be within 1.5 of the revive point.
            reviving |= party[0].Doing == "reviving" && downed.Resser is { } point && Flat(reviver.Transform.Position, point.Transform.Position) < 1.5f;
            back = !downed.IsDead;
            // Ends the run when the unit is back, or once more than 1800 frames (30 seconds) have
            // passed since it fell.
            return back || frame - downedAt > 60 * 30;
        });
        Assert.NotNull(downed);
        Assert.True(reviving, $"the bot never revived at the point; last: {run.LastDoing}");
        Assert.True(back, $"the downed unit is not back after {run.Frames} frames; last: {run.LastDoing}");
    }

    [Fact]
    public void ThreeBotsCrowdingADownedTeammateStillBringItBack()
    {
        PlayerUnit? downed = null;
        int downedAt = 0;
        bool back = false;
        var run = LocalRun.Play(11, 4, 2, 60 * 60 * 2, (frame, party) =>
        {
            // Four bots play and the first is struck down, which leaves three to crowd it; nothing
            // is set up until each of them has a unit.
            if (party.Any(b => b.Unit == null) || !FloorStands) return false;
            if (downed == null)
            {
                if (frame < 120 || InFight) return false;
                downed = party[0].Unit!;
                downedAt = frame;
                downed.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = downed.MaxHitpoints * 2f }, true, Array.Empty<int>());
                return false;
            }
            back = !downed.IsDead;
            return back || frame - downedAt > 60 * 30;
        });
        Assert.NotNull(downed);
        Assert.True(back, $"the downed unit is not back after {run.Frames - downedAt} frames; last: {run.LastDoing}");
    }

    [Fact]
    public void ABotWhoseUnitSlippedOutOfTheFloorDisconnectsAndJoinsAgainBesideTheParty()
    {
        PlayerUnit? lost = null;
        bool leaving = false;
        PlayerUnit? back = null;
        Vector3 gap = default;
        var seen = new List<string>();
        var run = LocalRun.Play(11, 2, 2, 60 * 60 * 2, (frame, party) =>
        {
            if (lost == null)
            {
                if (frame < 120 || InFight || party[1].Unit is not { Active: true } other || !FloorStands) return false;
                // far off the floor, where no room is (as through a gap in the walls)
                var dm = DungeonManager.GetManager()!;
                // Measured from the greatest X of the room boxes, so the offset clears the floor
                // whatever layout the seed gave.
                float east = dm.rooms.Values.Where(r => r.Box != null).Max(r => r.Box!.Bounds.max.X);
                other.Transform.Position = new Vector3(east + 150f, other.Transform.Position.Y, other.Transform.Position.Z);
                gap = other.Transform.Position;
                lost = other;
                return false;
            }
            leaving |= party[1].Doing.StartsWith("lost", StringComparison.Ordinal);
            // One sample a second, for the failure message. The unit can be gone once its bot has
            // left, so Exists is asked before its transform is read.
            if (frame % 60 == 0 && lost.Exists()) seen.Add($"{lost.Transform.Position} {party[1].Doing} dead {lost.IsDead}");
            // The old unit may still be the bot's own for a while, so only a different, active one
            // counts as the return.
            if (party[1].Unit is { Active: true } u && u != lost) back = u;
            return back != null && party[0].Unit is { } first && Flat(back.Transform.Position, first.Transform.Position) < 4f;
        });
        Assert.NotNull(lost);
        Assert.True(leaving, $"the bot never saw itself lost; last: {run.LastDoing}; put at {gap}; then {string.Join(" | ", seen.Take(12))}");
        Assert.True(!lost!.Exists() || lost.IsDead, "the lost unit is still in the game");
        Assert.True(back != null, $"the bot did not join again in {run.Frames} frames; last: {run.LastDoing}");
    }

    [Fact]
    public void ALoneBotWhoseDoorALeverBesideItOutranksStepsUpToTheDoorAndOpensIt()
    {
        GameObject? lever = null;
        Door? door = null;
        bool steppedUp = false;
        var run = LocalRun.Play(11, 1, 2, 60 * 60 * 2, (frame, party) =>
        {
            var bot = party[0];
            if (bot.Unit is not { } me || !FloorStands) return false;
            if (lever == null)
            {
                const string walking = "to door ";
                if (!bot.Doing.StartsWith(walking, StringComparison.Ordinal)) return false;
                // The door's id is the first word after the prefix, so "to door 12" gives 12. This
                // leans on the wording of the bot's Doing text, as the " past " check below does.
                var d = DungeonManager.GetManager()!.doors[int.Parse(bot.Doing[walking.Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)];
                var from = me.Transform.Position - d.Transform.Position;
                if (d.IsOpen || Flat(me.Transform.Position, d.Transform.Position) > 4f) return false;
                // on the way in, a little short of where the bot stands to open the door: the lever is the nearer there
                var back = Vector3.Normalize(new Vector3(from.X, 0f, from.Z));
                // The direction is flattened and has length 1, so the lever stands 1.9 from the
                // door on the bot's side; with the bot 3 away on the ground plane, it is 1.1 from
                // the bot.
                lever = Delvers.Net.Network.InstantiateForRoom("Mines Lever", d.Transform.Position + back * 1.9f, Quaternion.Identity, 0, null);
                Assert.NotNull(lever);
                door = d;
                return false;
            }
            steppedUp |= bot.Doing.Contains(" past ", StringComparison.Ordinal);
            return door!.IsOpen;
        });
        Assert.NotNull(lever);
        Assert.True(door!.IsOpen, $"the door never opened in {run.Frames} frames; lever used {lever!.GetComponent<ActivatorInteract>()?.Uses} times; last: {run.LastDoing}");
        // The door could also open in a run where the lever never got in the way; the " past "
        // label shows that it did.
        Assert.True(steppedUp, "the lever never took the press: the case was not set up");
    }

    [Fact]
    public void ABotInATelegraphedAreaDashesOutBeforeItLands()
    {
        Positional? area = null;
        bool dashed = false, outside = false;
        var run = LocalRun.Play(33, 2, 2, 60 * 60 * 3, (frame, party) =>
        {
            if (party[0].Unit is not { } me || !FloorStands) return false;
            if (area == null)
            {
                // The area is made with an enemy passed in, so it has to wait for a fight with a
                // living one in it.
                if (!InFight) return false;
                var enemy = GameObject.FindObjectsOfType<EnemyUnit>().FirstOrDefault(e => !e.IsDead && e.GameObject.ActiveInHierarchy);
                if (enemy == null) return false;
                // the widest area the game has, centred on the bot's unit, landing in two seconds
                var kind = CombatData.PositionalList!.allPositionals.Select(e => e.settings!).Where(k => k.scatterAmount == 0f).MaxBy(k => k.radius)!;
                area = Positional.MakePositional(kind, enemy, me.Transform.Position, true, 2f);
                Assert.NotNull(area);
                return false;
            }
            dashed |= party[0].Doing == "dodging" && me.IsSkilling;
            // Set afresh each frame: stepping back in clears it, and so does the area landing.
            // With a radius of 5, standing at exactly 5 still counts as inside.
            outside = !area.Applied && Flat(me.Transform.Position, area.Transform.Position) > area.Radius;
            return (dashed && outside) || area.Applied || area.Ended;
        });
        Assert.NotNull(area);
        Assert.True(dashed, $"the bot did not dash in the area; last: {run.LastDoing}");
        Assert.True(outside, $"the bot stood in the area when it landed; last: {run.LastDoing}");
    }
}
