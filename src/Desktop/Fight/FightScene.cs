using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// A fight to look at: plays locally into the dungeon, puts the generated floor away, walls in an arena of its own
/// and brings in two players and enemies of two kinds that telegraph, swing, shoot and call down an area.
/// </summary>
public static class FightScene
{
    public static readonly Vector3 Centre = new(0f, 0f, 0f);

    public static void Build(bool crowd)
    {
        var services = StandAloneFloor.LocalPlayServices("Fight Services");
        AddFight(services, crowd);
        // the same draws, and so the same picture, on every run
        Random.InitState(11);
    }

    /// <summary>The fight's play on the services object; the crowd's keeps its shots flying and times its frames.</summary>
    public static void AddFight(GameObject services, bool crowd)
    {
        var fight = new FightStaging(crowd);
        services.AddComponent<StagedDirector>().Play(new Func<bool>[]
        {
            StandAloneFloor.StartLocalPlay,
            StandAloneFloor.JoinWhenStanding(crowd ? 4 : 2, () =>
            {
                StandAloneFloor.HideFloor();
                BuildArena(14f);
            }),
            fight.SetUp,
        }, fight.Hold);
    }

    /// <summary>A body that shots and swings hit, for a player unit that has none.</summary>
    public static void GiveBody(PlayerUnit p)
    {
        if (p.GetComponent<Collider>() != null) return;
        var col = p.AddComponent<CapsuleCollider>();
        col.Radius = 0.4f;
        col.Height = 2f;
        col.Center = Vector3.UnitY;
        p.GameObject.Layer = Layers.Player;
    }

    /// <summary>Walls on "Level" round a floor on "Floor", with the floor's walkable surface built over it.</summary>
    public static GameObject BuildArena(float half)
    {
        var root = new GameObject("Fight Arena");
        var wallColour = new Rgba(0.4f, 0.37f, 0.42f);
        void Wall(Vector3 at, Vector3 size)
        {
            var w = ShapeRenderer.Create(PrimitiveShape.Box, Centre + at, size, wallColour, "Arena Wall", root.Transform);
            w.GameObject.Layer = Layers.Level;
            w.GameObject.AddComponent<BoxCollider>();
        }
        Wall(new Vector3(0f, 1f, half), new Vector3(2 * half, 2f, 1f));
        Wall(new Vector3(0f, 1f, -half), new Vector3(2 * half, 2f, 1f));
        Wall(new Vector3(-half, 1f, 0f), new Vector3(1f, 2f, 2 * half));
        Wall(new Vector3(half, 1f, 0f), new Vector3(1f, 2f, 2 * half));
        var floor = ShapeRenderer.Create(PrimitiveShape.Box, Centre + new Vector3(0f, -0.1f, 0f), new Vector3(2 * half, 0.2f, 2 * half), new Rgba(0.27f, 0.28f, 0.3f), "Arena Floor", root.Transform);
        floor.GameObject.Layer = Layers.Floor;
        floor.GameObject.AddComponent<BoxCollider>();
        root.AddComponent<NavSurface>().Build();
        return root;
    }
}

/// <summary>Sets the fight up once the players stand, then frames it (and, for the crowd, measures it).</summary>
sealed class FightStaging
{
    readonly bool crowd;
    int crowdFrames;
    readonly System.Diagnostics.Stopwatch watch = new();

    public FightStaging(bool crowd) => this.crowd = crowd;

    public bool SetUp()
    {
        var players = PlayerManager.GetManager()?.GetPlayers();
        if (players == null || players.Length != (crowd ? 4 : 2)) return false;
        if (crowd) { Crowd(players); return true; }
        players[0].Transform.Position = FightScene.Centre + new Vector3(-2.5f, 0f, -6f);
        players[1].Transform.Position = FightScene.Centre + new Vector3(2.5f, 0f, -7f);
        foreach (var p in players) FightScene.GiveBody(p);
        CombatManager.GetManager()?.EventCombat(false);
        var data = new object?[] { -1, false, -1, 0f, SpawnType.Encounter };
        var face = Maths.LookRotation(-Vector3.UnitZ);
        Spawner.Spawn("Court Mage", FightScene.Centre + new Vector3(-4f, 0f, 6f), face, 0f, 0f, false, data);
        Spawner.Spawn("Court Mage", FightScene.Centre + new Vector3(4.5f, 0f, 5f), face, 0f, 0f, false, data);
        Spawner.Spawn("Palace Guard", FightScene.Centre + new Vector3(0f, 0f, 1f), face, 0f, 0f, false, data);
        Spawner.Spawn("Palace Guard", FightScene.Centre + new Vector3(-1.5f, 0f, 3.5f), face, 0f, 0f, false, data);
        return true;
    }

    public void Hold()
    {
        // the camera frames the arena from the players' side
        StandAloneFloor.LookFrom(FightScene.Centre + new Vector3(0f, 17f, -17f), FightScene.Centre);
        if (crowd) MeasureCrowd();
    }

    ProjectileSettings? shot;
    PlayerUnit[] crowdPlayers = Array.Empty<PlayerUnit>();

    void Crowd(PlayerUnit[] players)
    {
        crowdPlayers = players;
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            FightScene.GiveBody(p);
            p.Transform.Position = FightScene.Centre + new Vector3(-6f + 4f * i, 0f, -9f);
            p.maxHitpoints = 1e9f;
            p.SetHitpoints(1e9f);
        }
        CombatManager.GetManager()?.EventCombat(false);
        var kinds = EnemyTemplates.Definitions.Values.Where(d => !d.minion).Select(d => d.name).ToArray();
        var data = new object?[] { -1, false, -1, 0f, SpawnType.Encounter };
        for (int i = 0; i < 40; i++)
            Spawner.Spawn(kinds[i % kinds.Length], FightScene.Centre + new Vector3(-11f + 2.6f * (i % 9), 0f, 2f + 2.5f * (i / 9)), Maths.LookRotation(-Vector3.UnitZ), 0f, 0f, false, data);
        var sigil = Positional.GetSettings(202);
        var enemies = GameObject.FindObjectsOfType<EnemyUnit>();
        for (int i = 0; i < 20 && sigil != null; i++)
            Positional.MakePositional(sigil, enemies[i], FightScene.Centre + new Vector3(-11f + 1.15f * i, 0f, -3f), true, 1e6f);
        shot = ProjectileListAsset.Find(1);
    }

    /// <summary>Keeps 500 shots flying, then times 300 drawn frames and prints the rate.</summary>
    void MeasureCrowd()
    {
        if (shot != null)
        {
            int live = GameObject.FindObjectsOfType<Projectile>().Count;
            for (int i = live; i < 500; i++)
            {
                var p = crowdPlayers[i % crowdPlayers.Length];
                float a = i * 0.7f;
                Projectile.MakeProjectile(shot, p.Transform.Position + Vector3.UnitY, new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), p, false, 0, null);
            }
        }
        crowdFrames++;
        if (crowdFrames == 120) watch.Restart();
        if (crowdFrames == 420)
            Console.WriteLine($"fight-draw: 300 frames in {watch.Elapsed.TotalSeconds:0.00} s = {300 / watch.Elapsed.TotalSeconds:0.0} fps, " +
                              $"{GameObject.FindObjectsOfType<EnemyUnit>().Count} enemies, {GameObject.FindObjectsOfType<Projectile>().Count} projectiles, {GameObject.FindObjectsOfType<Positional>().Count} areas");
    }
}
