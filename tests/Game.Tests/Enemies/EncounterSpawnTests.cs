/*
 * Follows a room's fight from the choice of its enemies to the point where it counts as won. The
 * first tests call the room's list generation and spawner choice directly, with a small sample
 * encounter and points at known distances. The others build a generated floor through Floor, which
 * moves the players away and swaps in an encounter, then start the fight with BeginFight and step
 * frames while the room spawns, activates and loses its enemies. Winning is read from two places:
 * the combat manager leaving combat and the floor depth rising by exactly one.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.EnemyRig;
using GRange = Delvers.Game.Range;

namespace Delvers.Tests;

/// <summary>A room's fight opening: the enemy list, the spawner choice, the paced spawns and the fight's end.</summary>
public class EncounterSpawnTests
{
    /// <summary>
    /// Equal min and max fix the count, which makes the generated list predictable; only the seeded
    /// test uses a real range.
    /// </summary>
    static Encounter.EnemySetting E(string enemy, float min, float max) => new() { enemy = enemy, count = new GRange(min, max) };

    static Encounter.EnemySettings Enemies(params Encounter.EnemySetting[] enemies) => new() { enemies = enemies };

    /// <summary>
    /// The base list is two A. Of the party rows only the one for the exact player count is added,
    /// not the smaller ones as well: four players get B B C, not the B of two players on top.
    /// Floors 3 to 5 add F, and the depth row adds D.
    /// </summary>
    static Encounter Sample(bool normalizedDepth = false, GRange? depthRows = null) => new()
    {
        name = "Sample",
        normalizedFloorDepth = normalizedDepth,
        enemySettings = Enemies(E("A", 2, 2)),
        scaling = new Encounter.ScalingSettings
        {
            playerScaling = new Encounter.PlayerScalingSettings
            {
                enabled = true,
                twoPlayers = Enemies(E("B", 1, 1)),
                threePlayers = Enemies(E("B", 2, 2)),
                fourPlayers = Enemies(E("B", 2, 2), E("C", 1, 1)),
            },
            floorScaling = new Encounter.ProgressScalingSettings
            {
                enabled = true,
                settings = new[] { new Encounter.ProgressScalingSetting { range = new GRange(3, 5), enemies = new[] { E("F", 1, 1) } } },
            },
            floorDepthScaling = new Encounter.ProgressScalingSettings
            {
                enabled = true,
                settings = new[] { new Encounter.ProgressScalingSetting { range = depthRows ?? new GRange(4, 99), enemies = new[] { E("D", 1, 1) } } },
            },
        },
    };

    [Theory]
    [InlineData(1, 1, 2, "A A")]
    [InlineData(2, 1, 2, "A A B")]
    [InlineData(3, 1, 2, "A A B B")]
    [InlineData(4, 1, 2, "A A B B C")]
    [InlineData(1, 1, 4, "A A D")]          // deep enough for the depth row (both ends included)
    [InlineData(4, 3, 6, "A A B B C F D")]  // floor 3 adds its row, depth 6 its own
    public void TheEnemyListGrowsWithThePartyTheFloorAndTheDepth(int players, int floor, int depth, string expected)
    {
        var rig = Arena(players);
        var list = DungeonRoom.GenerateEnemies(Sample(), floor, depth, 0f);
        // The joined text checks the order too: base, party, floor, then depth.
        Assert.Equal(expected, string.Join(" ", list));
        // The log must tell of additions just when a scaling row applied. In these cases a single
        // player gets one only from the depth row, from depth 4 on.
        Assert.Equal(players >= 2 ? true : depth >= 4, rig.Logged("Added "));
    }

    [Fact]
    public void ANormalisedDepthEncounterReadsItsRowsByTheFloorsFraction()
    {
        Arena(1);
        var e = Sample(normalizedDepth: true, depthRows: new GRange(0.5f, 1f));
        // The last argument is the fraction compared with the row: 0.5 is its lower end and counts
        // as inside, while 0.4 below falls short and adds nothing.
        Assert.Equal("A A D", string.Join(" ", DungeonRoom.GenerateEnemies(e, 1, 1, 0.5f)));
        Assert.Equal("A A", string.Join(" ", DungeonRoom.GenerateEnemies(e, 1, 9, 0.4f)));
    }

    /// <summary>
    /// Sets each point at the given distance along X from the first player, so a player must exist
    /// before the call. The order is kept, so an index returned by ChooseSpawners is also an index
    /// into the distances.
    /// </summary>
    static List<Transform> Points(params float[] distances) =>
        distances.Select(d =>
        {
            var g = new GameObject("Point");
            g.Transform.Position = Players[0].Transform.Position + new Vector3(d, 0f, 0f);
            return g.Transform;
        }).ToList();

    [Fact]
    public void SpawnersAreChosenAwayFromThePlayers()
    {
        // With a single player, the distance given to Points is the only one that matters.
        Arena(1);
        // three beyond 15 m: only those, shuffled, however many enemies there are
        var points = Points(20f, 3f, 30f, 16f, 4f);
        var chosen = DungeonRoom.ChooseSpawners(points, 5);
        // The choice comes back shuffled, so it is sorted before comparing: indexes 0, 2 and 3 are
        // the points at 20, 30 and 16 m.
        Assert.Equal(new[] { 0, 2, 3 }, chosen.OrderBy(i => i).ToArray());
        Assert.Equal(2, DungeonRoom.ChooseSpawners(points, 2).Count);

        // one beyond 15 m and three between 5 and 15: the four farthest, never the one within 5 m
        var near = Points(20f, 6f, 3f, 12f, 9f);
        var fallback = DungeonRoom.ChooseSpawners(near, 5);
        // Five enemies were asked for, but only four points lie outside 5 m; index 2, at 3 m,
        // stays out even though that leaves fewer spawners than enemies.
        Assert.Equal(new[] { 0, 1, 3, 4 }, fallback.OrderBy(i => i).ToArray());

        // the fallback never names more spawners than there are enemies
        var many = Points(20f, 25f, 6f, 7f, 8f, 9f);
        Assert.Equal(3, DungeonRoom.ChooseSpawners(many, 3).Count);
        var four = DungeonRoom.ChooseSpawners(many, 4);
        Assert.Equal(4, four.Count);
        // A spawner may be chosen once only, also when far points and nearer ones are combined.
        Assert.Equal(4, four.Distinct().Count());
    }

    /// <summary>The floor as generated, with the players far from the first fighting room and that room's encounter set.</summary>
    static (RoomRig rig, DungeonRoom room) Floor(int players, Func<Encounter> encounter, int spawnerCount)
    {
        var rig = CombatRig.Offline();
        for (int i = 0; i < players; i++) RoomRig.PressJoin(i);
        // Joining takes effect as frames pass, so the floor is not touched until every player has
        // been counted.
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == players);
        var rooms = GameObject.FindObjectsOfType<DungeonRoom>(true);
        var room = rooms.First(r => r.encounterType == EncounterType.Combat && r.spawners.Count > 0);
        room.SetFog(false);                          // the party has opened its door
        // The encounter comes from a callback, so an enemy kind it creates is made after the rig
        // has been set up, not before.
        room.chosenEncounter = encounter();
        // Keeps the first spawnerCount spawners. The room must have at least that many, since a
        // negative count makes RemoveRange throw.
        room.spawners.RemoveRange(spawnerCount, room.spawners.Count - spawnerCount);
        // About 85 m from the room's origin, so that the players' distance doesn't rule its
        // spawners out.
        foreach (var p in Players) p.Transform.Position = room.Transform.Position + new Vector3(60f, 0f, 60f);
        return (rig, room);
    }

    /// <summary>
    /// Each delay is the wait an enemy is given at its spawn. With four spawners each later arrival
    /// waits 0.25 s less than the one before, which makes up for arriving later and lets all start
    /// together.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1.25f, 1.0f, 0.75f, 0.5f })]
    [InlineData(1, new[] { 1.5f })]
    public void TheMasterSpawnsOnePerSpawnerOverTheSpawnTimeAndAllBecomeActiveTogether(int spawners, float[] delays)
    {
        string kind = "";
        var (rig, room) = Floor(1, () =>
        {
            kind = Kind(d => d with { abilities = [Melee("A")], speed = 0f });
            // Five enemies against four spawners or one: the number of spawners, not the length of
            // the list, limits how many arrive.
            var enc = new Encounter { name = "Paced", enemySettings = Enemies(E(kind, 5, 5)) };
            return enc;
        }, spawners);
        CombatManager.GetManager()!.BeginFight(room.id, 1234, false);
        rig.Run(() => room.SpawnedCount == spawners);
        rig.Frames(1);
        var enemies = GameObject.FindObjectsOfType<EnemyUnit>().Where(e => e.enemyName == kind).ToList();
        Assert.Equal(spawners, enemies.Count);
        // Compared in sequence, so the enemies must be found in the order they were spawned.
        Assert.Equal(delays, enemies.Select(e => (float)e.View.InstantiationData![3]!).ToArray());
        Assert.All(enemies, e => Assert.Same(room.Transform, e.Transform.Parent));
        Assert.Equal(spawners, room.enemyCount);
        Assert.All(enemies, e => Assert.False(e.Active));
        rig.Run(() => enemies.Any(e => e.Active));
        // Two frames of grace after the first becomes active; a larger spread would mean the
        // delays don't cancel out the pacing.
        rig.Frames(2);
        Assert.All(enemies, e => Assert.True(e.Active));
        Assert.True(CombatManager.GetManager()!.InCombat());

        foreach (var e in enemies) e.Die();
        rig.Frames(90);
        Assert.False(CombatManager.GetManager()!.InCombat());
    }

    [Fact]
    public void KillingTheFirstArrivalsWhileOthersAreComingDoesNotEndTheFight()
    {
        string kind = "";
        var (rig, room) = Floor(1, () =>
        {
            kind = Kind(d => d with { abilities = [Melee("A")], speed = 0f });
            var enc = new Encounter { name = "Paced", enemySettings = Enemies(E(kind, 4, 4)) };
            return enc;
        }, 4);
        var dm = DungeonManager.GetManager()!;
        // The depth before the fight is the baseline; a win raises it by one, so an early or
        // repeated win shows up here.
        int depth = dm.CurrentFloorDepth;
        CombatManager.GetManager()!.BeginFight(room.id, 99, false);
        // Stopping at the first arrival and killing it brings the living enemies to zero with
        // three still to come, the moment at which a plain count of the living would end the
        // fight.
        rig.Run(() => room.SpawnedCount == 1);
        rig.Frames(1);
        foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>().Where(e => e.enemyName == kind).ToList()) e.Die();
        rig.Run(() => room.SpawnedCount == 4);
        rig.Frames(1);
        Assert.True(CombatManager.GetManager()!.InCombat());
        Assert.Equal(depth, dm.CurrentFloorDepth);

        // Four arrived and one is dead, so three must be alive before the rest are killed.
        rig.Run(() => GameObject.FindObjectsOfType<EnemyUnit>().Count(e => e.enemyName == kind && !e.IsDead) == 3);
        foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>().Where(e => e.enemyName == kind && !e.IsDead).ToList()) e.Die();
        rig.Frames(250);
        // Both counts go into one string so that a failure shows them together: the room's own
        // tally and the enemies actually found alive.
        Assert.Equal("0 0", $"{room.enemyCount} {GameObject.FindObjectsOfType<EnemyUnit>().Count(e => e.enemyName == kind && !e.IsDead)}");
        Assert.False(CombatManager.GetManager()!.InCombat());
        Assert.Equal(depth + 1, dm.CurrentFloorDepth);     // one room cleared, raised once
    }

    [Fact]
    public void AFightIsWonOnceThoughDeathsGoOnBeingToldAfterItsEnd()
    {
        string kind = "";
        var (rig, room) = Floor(1, () =>
        {
            kind = Kind(d => d with { abilities = [Melee("A")], speed = 0f });
            var enc = new Encounter { name = "Pair", enemySettings = Enemies(E(kind, 2, 2)) };
            return enc;
        }, 2);
        var dm = DungeonManager.GetManager()!;
        int depth = dm.CurrentFloorDepth;
        CombatManager.GetManager()!.BeginFight(room.id, 5, false);
        rig.Run(() => room.SpawnedCount == 2);
        // Waits until both are active, so the deaths come after the whole spawn phase and nothing
        // else is on its way.
        rig.Run(() => GameObject.FindObjectsOfType<EnemyUnit>().Count(e => e.enemyName == kind && e.Active) == 2, 300);
        foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>().Where(e => e.enemyName == kind).ToList()) e.Die();
        rig.Frames(3);
        // The win is counted within three frames of the last death, before the late enemy is
        // brought in.
        Assert.Equal(depth + 1, dm.CurrentFloorDepth);
        // a straggler of the same fight joins and falls, and the last death is told again: neither raises the depth
        var late = Enemy(kind, room.Transform.Position);
        rig.Frames(3);
        room.AddEnemy(late);
        late.Die();
        // Called by hand to repeat the report of the last death. Were the win not remembered, this
        // call or the late death would raise the depth a second time.
        room.EnemiesKilled();
        rig.Frames(90);
        Assert.Equal(depth + 1, dm.CurrentFloorDepth);
        Assert.False(CombatManager.GetManager()!.InCombat());
    }

    [Fact]
    public void TheSameSeedGivesTheSameFightAndARoomWhereNobodyArrivesIsDoneAtOnce()
    {
        Encounter Seeded()
        {
            // The range of 1 to 6 leaves the count to chance, so the seed has something to decide.
            var enc = new Encounter { name = "Seeded", enemySettings = Enemies(E(Kind(d => d with { abilities = [Melee("A")] }), 1, 6)) };
            return enc;
        }
        string Run(int seed)
        {
            // Each run builds a new floor, so two equal results can't come from state shared
            // within one room.
            var (rig, room) = Floor(2, Seeded, 4);
            CombatManager.GetManager()!.BeginFight(room.id, seed, false);
            rig.Run(() => room.SpawnedCount > 0);
            // Lets the remaining enemies arrive after the first, so the whole fight is compared
            // and not just its opening.
            rig.Frames(120);
            var made = GameObject.FindObjectsOfType<EnemyUnit>().Select(e => $"{e.View.InstantiationData![2]}").ToList();
            // Two runs without enemies would give equal empty strings and pass the comparison for
            // nothing.
            Assert.NotEmpty(made);
            return string.Join(";", made);
        }
        Assert.Equal(Run(77), Run(77));

        var (rig2, room2) = Floor(1, Seeded, 4);
        // Floor has moved the players far off, so they are brought back here. The spawners then go
        // about 1.4 m from them, inside the 5 m that even the fallback refuses, which leaves none
        // to choose.
        foreach (var p in Players) p.Transform.Position = room2.Transform.Position;   // every spawner within 5 m of a player
        foreach (var s in room2.spawners) s.Position = room2.Transform.Position + new Vector3(1f, 0f, 1f);
        CombatManager.GetManager()!.BeginFight(room2.id, 5, false);
        rig2.Frames(240);
        Assert.Equal(0, room2.SpawnedCount);
        // No enemy ever dies here, so the end of the fight can't depend on a death being reported.
        Assert.False(CombatManager.GetManager()!.InCombat());
    }
}
