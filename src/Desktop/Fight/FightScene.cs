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
    public static readonly Vector3 Centre = new(0f, 0f, 0f);

    public static void Register() => Scenes.Register(SceneName, BuildIndex, Build);

    static void Build()
    {
        Network.Install();
        InputMapping.Install();
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        RoomManager.Ensure();
        var services = new GameObject("Fight Services");
        GameObject.DontDestroyOnLoad(services);
        services.AddComponent<GlobalInputHandler>();
        services.AddComponent<Matchmaker>();
        services.AddComponent<FightDirector>();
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
    int step;
    float readyAt;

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
                for (int c = 0; c < 2; c++)
                {
                    GlobalInputHandler.FillControllerQueue(new[] { c });
                    RoomManager.TryAddPlayer(0);
                }
                step++;
                break;
            case 2:
                var players = PlayerManager.GetManager()?.GetPlayers();
                if (players is not { Length: 2 }) return;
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
                var cam = Camera.Main;
                if (cam != null)
                {
                    cam.Transform.Position = FightScene.Centre + new Vector3(0f, 17f, -17f);
                    cam.Transform.LookAt(FightScene.Centre + new Vector3(0f, 0f, 0f));
                }
                _ = readyAt;
                break;
        }
    }
}
