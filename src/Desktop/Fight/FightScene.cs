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
    public const string SceneName = "Fight";
    public const int BuildIndex = 970;
    /// <summary>The benchmark's crowd drawn: four players, 40 enemies, 500 shots and 20 areas; prints its frame rate.</summary>
    public const string CrowdName = "Fight Crowd";
    public const int CrowdBuildIndex = 971;
    public static readonly Vector3 Centre = new(0f, 0f, 0f);

    public static void Register()
    {
        Scenes.Register(SceneName, BuildIndex, () => Build(false));
        Scenes.Register(CrowdName, CrowdBuildIndex, () => Build(true));
    }

    static void Build(bool crowd)
    {
        var services = StandAloneFloor.LocalPlayServices("Fight Services");
        services.AddComponent<FightDirector>().crowd = crowd;
        // the same draws, and so the same picture, on every run
        Random.InitState(11);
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

/// <summary>Starts local play, then sets the fight up once the dungeon's managers stand.</summary>
public sealed class FightDirector : Behaviour
{
    public bool crowd;
    int step;
    float readyAt;
    int crowdFrames;
    readonly System.Diagnostics.Stopwatch watch = new();

    protected override void OnFrame()
    {
        switch (step)
        {
            case 0:
                Network.OfflineMode = true;
                Matchmaker.CreateGame(true, 0, null);
                step++;
                break;
            case 1:
                if (Scenes.ActiveScene.Name != GameScenes.Dungeon || !GrandManager.Instance.Initialized || !Network.InRoom) return;
                if (DungeonManager.GetManager() is not { InitialDungeonGenerated: true, GeneratingDungeon: false } dm) return;
                dm.GetDungeonRoot()?.GameObject.SetActive(false);
                dm.currentRoomId = -1;
                FightScene.BuildArena(14f);
                StandAloneFloor.JoinLocalPlayers(crowd ? 4 : 2);
                step++;
                break;
            case 2:
                var players = PlayerManager.GetManager()?.GetPlayers();
                if (players == null || players.Length != (crowd ? 4 : 2)) return;
                if (crowd) { Crowd(players); step++; break; }
                players[0].Transform.Position = FightScene.Centre + new Vector3(-2.5f, 0f, -6f);
                players[1].Transform.Position = FightScene.Centre + new Vector3(2.5f, 0f, -7f);
                foreach (var p in players)
                    if (p.GetComponent<Collider>() == null)
                    {
                        var col = p.AddComponent<CapsuleCollider>();
                        col.Radius = 0.4f;
                        col.Height = 2f;
                        col.Center = Vector3.UnitY;
                        p.GameObject.Layer = Layers.Player;
                    }
                CombatManager.GetManager()?.EventCombat(false);
                var data = new object?[] { -1, false, -1, 0f, SpawnType.Encounter };
                var face = Maths.LookRotation(-Vector3.UnitZ);
                Spawner.Spawn("Court Mage", FightScene.Centre + new Vector3(-4f, 0f, 6f), face, 0f, 0f, false, data);
                Spawner.Spawn("Court Mage", FightScene.Centre + new Vector3(4.5f, 0f, 5f), face, 0f, 0f, false, data);
                Spawner.Spawn("Palace Guard", FightScene.Centre + new Vector3(0f, 0f, 1f), face, 0f, 0f, false, data);
                Spawner.Spawn("Palace Guard", FightScene.Centre + new Vector3(-1.5f, 0f, 3.5f), face, 0f, 0f, false, data);
                readyAt = Time.Now;
                step++;
                break;
            case 3:
                // the camera frames the arena from the players' side
                StandAloneFloor.LookFrom(FightScene.Centre + new Vector3(0f, 17f, -17f), FightScene.Centre);
                _ = readyAt;
                if (crowd) MeasureCrowd();
                break;
        }
    }

    ProjectileSettings? shot;
    PlayerUnit[] crowdPlayers = Array.Empty<PlayerUnit>();

    void Crowd(PlayerUnit[] players)
    {
        crowdPlayers = players;
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            if (p.GetComponent<Collider>() == null)
            {
                var col = p.AddComponent<CapsuleCollider>();
                col.Radius = 0.4f; col.Height = 2f; col.Center = Vector3.UnitY;
                p.GameObject.Layer = Layers.Player;
            }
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
