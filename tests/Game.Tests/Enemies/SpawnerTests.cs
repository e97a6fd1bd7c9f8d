/*
 * Covers where spawned enemies end up and how a summoning ability releases its minions. Spawner is
 * used in three ways: Spawn called directly, a Spawner component placed as a point, and the search
 * for a free spot by itself. The summon test needs a running fight, because the boss has to choose
 * and cast the ability on its own.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

/// <summary>The spawn routine's placement, and summons spread over their active phase.</summary>
public class SpawnerTests
{
    /// <summary>
    /// The height asked for is not kept: y = 3 becomes 0.75, measured from the floor, whose top is
    /// at 0. An unknown name yields null and a log entry, not an exception.
    /// </summary>
    [Fact]
    public void WithoutWiggleRoomTheEnemyStandsAtThePlaceRaisedAboveTheGround()
    {
        var rig = Arena(1);
        var kind = Kind(d => d with { abilities = [Melee("A")] });
        var e = Spawner.Spawn(kind, new Vector3(2f, 3f, 4f), Quaternion.Identity, 0f, 0f, false, null)!;
        Assert.Equal(new Vector3(2f, 0.75f, 4f), e.Transform.Position);
        Assert.Null(Spawner.Spawn("No Such Enemy", Vector3.Zero, Quaternion.Identity, 0f, 0f, false, null));
        Assert.True(rig.Logged("no enemy template \"No Such Enemy\""));
        var point = new GameObject("Spawn Point").AddComponent<Spawner>();
        point.combatObject = kind;
        point.Transform.Position = new Vector3(-2f, 0f, 1f);
        Assert.Equal(kind, point.Spawn(null, false, null)!.GameObject.Name);
    }

    /// <summary>
    /// The spread is 1 unit, so tries around x = 16.9 reach down to 15.9 at best and all miss the
    /// mesh. The result must still be on it, whatever the seed draws.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ASpawnSearchThatFindsNoMeshAmongItsTriesStillEndsOnTheMeshNearby(int seed)
    {
        Arena(1);                                    // the floor's mesh ends at x = 15
        Random.InitState(seed);
        var p = Spawner.FindSpawnPoint(new Vector3(16.9f, 0f, 0f), 1f, 0f);
        Assert.True(NavMesh.IsOnSurface(p), $"spawned off the mesh at {p}");
        var far = Spawner.FindSpawnPoint(new Vector3(40f, 0f, 0f), 1f, 0f);
        Assert.InRange(far.X, 39f, 41f);             // no mesh anywhere near: the last candidate
    }

    [Fact]
    public void ASummonSpreadsItsQueueOverTheActivePhaseAndItsMinionsDieWithIt()
    {
        var rig = Arena(1);
        // The minion kind is registered first, as the summoning ability refers to it by name.
        var minion = Kind(d => d with { abilities = [Melee("Nip")], minion = true });
        var call = new SummonAbilitySettings
        {
            abilityName = "Call",
            enemiesToSummon = [new SummonAbilitySettings.EnemySetting { enemy = minion, count = new Game.Range(4f, 4f) }],
            summonScatterRadius = 2f,
            summonsDieOnOwnerDie = true,
            useGapWhileInActive = 1f,
            startupPhaseSettings = Phase(0.1f),
            activePhaseSettings = Phase(2f),
            recoveryPhaseSettings = Phase(0.5f),
            abilityCooldown = 100f,
        };
        var kind = Kind(d => d with { abilities = [call], speed = 0f });
        Fight(rig);
        var boss = Enemy(kind, Vector3.Zero);
        var a = (SummonAbility)boss.Abilities[0];
        int Minions() => GameObject.FindObjectsOfType<EnemyUnit>().Count(u => u.enemyName == minion);
        rig.Run(() => a.LogicPhase == 1);
        float start = Time.Now;
        Assert.Equal(2, Minions());                  // a queue of 4 over 2 s with a 1 s gap: two now, two a second later
        Assert.Equal(2f, a.SummonRatio);
        rig.Run(() => Minions() == 4);
        Assert.InRange(Time.Now - start, 0.98f, 1.05f);
        rig.Frames(2);
        Assert.Equal(4, a.SummonedUnits.Count);      // each summon told its summoner through the creation data
        // The list is copied before the boss dies, so the checks hold the same four units whatever
        // its death does to SummonedUnits.
        var minions = a.SummonedUnits.ToList();
        Assert.All(minions, m => Assert.True(m.shrinkOnDeath));
        boss.Die();
        // No frame runs after the boss dies, so its minions must die within the same call.
        Assert.All(minions, m => Assert.True(m.IsDead));
    }
}
