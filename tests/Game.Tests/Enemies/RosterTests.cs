/*
 * Guards the game's real enemy and encounter data, as opposed to kinds made in code. The first
 * test loads the rosters, checks that together they use the variety the game supports, and spawns
 * every definition into one fight. The second follows each encounter's enemy names back to the
 * loaded definitions. The last feeds in broken rosters and reads the log, which is where load
 * faults are reported.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

/// <summary>The shipped enemy files and encounters, and the load checks that name the file and the entry.</summary>
public class RosterTests
{
    /// <summary>
    /// The exact counts (five kinds of ability settings, three movers, three ability systems) are
    /// taken over all the rosters together. Removing the last enemy that uses one of them fails the
    /// test, and so does bringing in a further kind without raising the number.
    /// </summary>
    [Fact]
    public void TheShippedRostersLoadCleanlyCoverEveryKindAndEachEnemyComesIntoPlay()
    {
        var rig = Arena(2);
        AvTemplates.Register();
        // Clearing here keeps messages from the arena and the effect templates out of the final
        // log check, while anything logged from the enemy load onward still counts.
        rig.Logs.Clear();
        EnemyTemplates.Register();
        var defs = EnemyTemplates.Definitions.Values.ToList();
        foreach (var theme in new[] { "Mines", "Lab", "Palace" })
        {
            var mine = defs.Where(d => EnemyTemplates.ThemeOf(d.name) == theme).ToList();
            Assert.True(mine.Count(d => !d.minion) >= 4, theme);
            Assert.Contains(mine, d => d.minion);
        }
        var abilities = defs.SelectMany(d => d.abilities).ToList();
        Assert.Equal(5, abilities.Select(a => a.GetType()).Distinct().Count());
        Assert.Contains(abilities.OfType<HitboxAbilitySettings>(), h => h.charges);
        Assert.Contains(abilities, a => a.repeat);
        Assert.Contains(defs, d => d.rangeRestrictions.Count > 0);
        Assert.Contains(defs, d => d.healthRestrictions.Count > 0);
        Assert.Contains(defs, d => d.initialCooldowns.Count > 0);
        Assert.Contains(defs, d => d.lineOfSight.Count > 0);
        Assert.Equal(3, defs.Select(d => d.mover).Distinct().Count());
        Assert.Equal(3, defs.Select(d => d.abilitySystem).Distinct().Count());
        // every summon names a kind of some roster
        Assert.All(abilities.OfType<SummonAbilitySettings>().SelectMany(s => s.enemiesToSummon), s => Assert.True(EnemyTemplates.Definitions.ContainsKey(s.enemy), s.enemy));

        Fight(rig);
        // Enemies stand in rows of nine, 3 units apart: number 10 goes to x = -9, z = 9. The floor
        // ends at 15, so rows beyond the fourth (z = 15) would start off it.
        var made = defs.Select((d, i) => Enemy(d.name, new Vector3(-12f + 3f * (i % 9), 0f, 6f + 3f * (i / 9)))).ToList();
        rig.Frames(120);
        Assert.All(made, e => Assert.True(e.Active && e.Abilities.Count > 0, e.enemyName));
        Assert.DoesNotContain(rig.Logs, l => l.Contains("Enemies") || l.Contains("not listed") || l.Contains("Could not find") || l.Contains("no enemy template"));
    }

    /// <summary>
    /// An encounter may list enemies in its base settings, for two, three or four players, and by
    /// floor or floor depth. All of these lists are joined, so a bad name in a rarely used scaling
    /// is caught too. Minions are refused even though they are defined, since an encounter may not
    /// place them directly.
    /// </summary>
    [Fact]
    public void EveryShippedEncounterNamesShippedEnemiesOnly()
    {
        Arena(1);
        var dir = Path.Combine(Resources.ContentDirectory, "Dungeon", "Encounters");
        var names = Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        // With no files found the loop would check nothing and the test would pass.
        Assert.NotEmpty(names);
        foreach (var n in names)
        {
            var e = Encounter.Load(n!);
            Assert.NotNull(e);
            var s = e!.scaling;
            var all = e.enemySettings.enemies
                .Concat(s.playerScaling.twoPlayers.enemies).Concat(s.playerScaling.threePlayers.enemies).Concat(s.playerScaling.fourPlayers.enemies)
                .Concat(s.floorScaling.settings.SelectMany(r => r.enemies)).Concat(s.floorDepthScaling.settings.SelectMany(r => r.enemies));
            Assert.All(all, x => Assert.True(EnemyTemplates.Definitions.TryGetValue(x.enemy, out var d) && !d.minion, $"{n}: {x.enemy}"));
        }
    }

    /// <summary>
    /// The cases are an unknown field, a range restriction for an ability the enemy does not have,
    /// an unknown ability kind, and a phase of negative length. The fault text is only a part of
    /// the expected message, and the same log line must also hold the file's name. Enemies are
    /// numbered from zero, so the only entry is "enemy 0".
    /// </summary>
    [Theory]
    [InlineData("""{ "theme": "X", "enemies": [ { "name": "Blob", "wings": 2 } ] }""", "wings")]
    [InlineData("""{ "theme": "X", "enemies": [ { "name": "Blob", "model": [ { "shape": "Sphere" } ], "abilities": [ { "kind": "Hitbox", "abilityName": "Bite" } ], "rangeRestrictions": { "Claw": { "min": 0, "max": 2 } } } ] }""", "enemy 0 (\"Blob\"): the range restriction names no ability \"Claw\"")]
    [InlineData("""{ "theme": "X", "enemies": [ { "name": "Blob", "model": [ { "shape": "Sphere" } ], "abilities": [ { "kind": "Laser", "abilityName": "Zap" } ] } ] }""", "Laser")]
    [InlineData("""{ "theme": "X", "enemies": [ { "name": "Blob", "hitpoints": 0, "model": [ { "shape": "Sphere" } ], "abilities": [ { "kind": "Hitbox", "abilityName": "Bite", "startupPhaseSettings": { "duration": -1 } } ] } ] }""", "Bite: the startup phase lasts -1")]
    public void ABrokenEnemyFileIsReportedWithItsNameAndTheEntry(string json, string fault)
    {
        var rig = Arena(1);
        Resources.FromJson<EnemyRoster>(json, "Broken Enemies");
        Assert.Contains(rig.Logs, l => l.Contains("\"Broken Enemies\"") && l.Contains(fault));
    }
}
