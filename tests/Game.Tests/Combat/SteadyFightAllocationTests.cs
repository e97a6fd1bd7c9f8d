using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>
/// A steady fight, once warm, makes no garbage on the game thread: four players fire a held stream of shots at
/// enemies that chase them and cannot die, while area effects tick under them. Hits, knockback, sparks and sounds,
/// areas, the enemies' choices, walking agents and the network loop all run in every frame.
/// </summary>
public class SteadyFightAllocationTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void AWarmSteadyFightAllocatesNothingOnTheGameThread()
    {
        RoomRig.FreshWorld();
        Log.ToConsole = false;
        var logs = new List<string>();
        Log.Line += (level, line) => { if (level >= LogLevel.Warning) lock (logs) logs.Add(line); };
        Network.Install();
        GameScenes.Register();
        Scenes.Register(GameScenes.MainMenu, 2, () => { });
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        new GameObject("Input").AddComponent<GlobalInputHandler>();
        var mm = new GameObject("Matchmaker");
        mm.AddComponent<Matchmaker>();
        GameObject.DontDestroyOnLoad(mm);
        var host = new HeadlessHost(Frame);

        RoomManager.Ensure();
        Scenes.Load(GameScenes.MainMenu);
        host.Run(2);
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        Assert.True(host.RunUntil(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 600));
        var dm = DungeonManager.GetManager()!;
        dm.GetDungeonRoot()?.GameObject.SetActive(false);
        dm.currentRoomId = -1;
        for (int c = 0; c < 4; c++)
        {
            RoomRig.PressJoin(c);
            host.Run(5);
        }
        Assert.True(host.RunUntil(() => PlayerManager.GetManager()?.GetPlayerCount() == 4, 300));
        var players = PlayerManager.GetManager()!.GetPlayers();

        var room = new GameObject("Arena");
        var floor = new GameObject("Floor", room.Transform) { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        room.AddComponent<NavSurface>().Build();
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            var col = p.AddComponent<CapsuleCollider>();
            col.Radius = 0.4f; col.Height = 2f; col.Center = Vector3.UnitY;
            p.GameObject.Layer = Layers.Player;
            p.Transform.Position = new Vector3(-6f + 4f * i, 0f, -4f);
            p.maxHitpoints = 1e9f;
            p.SetHitpoints(1e9f);
        }
        CombatManager.GetManager()!.EventCombat(false);
        host.Run(2);

        var kinds = EnemyTemplates.Definitions.Values.Where(d => !d.minion).Select(d => d.name).ToArray();
        var data = new object?[] { -1, false, -1, 0f, SpawnType.Encounter };
        for (int i = 0; i < 12; i++)
            Spawner.Spawn(kinds[i % kinds.Length], new Vector3(-12f + 6f * (i % 5), 0f, 6f + 4f * (i / 5)), Quaternion.Identity, 0f, 0f, false, data);
        host.Run(2);
        var enemies = GameObject.FindObjectsOfType<EnemyUnit>();
        Assert.Equal(12, enemies.Count);
        foreach (var e in enemies)
        {
            // enough not to fall, little enough that a hit still shows in a float
            e.maxHitpoints = 1e6f;
            e.PlayerHealthScaling();
            // an ability's use runs routines made for that use: held off, the enemies chase and are hit
            foreach (var a in e.GetComponents<Ability>()) a.Enabled = false;
        }
        var sigil = Positional.GetSettings(202)!;
        for (int i = 0; i < 6; i++)
            Positional.MakePositional(sigil, enemies[i], new Vector3(-10f + 4f * i, 0f, 0f), true, 1e6f);

        // without the HUD, as the fight benchmark's plain frame: a held combat number sums under steady fire, and
        // each new sum is a new text
        if (UIManager.GetManager()?.hud is { } canvas) canvas.GameObject.SetActive(false);
        foreach (var f in GameObject.FindObjectsOfType<UnitFrame>()) GameObject.Destroy(f.GameObject);
        var shot = ProjectileListAsset.Find(1)!;
        void TopUp()
        {
            for (int i = GameObject.FindObjectsOfType<Projectile>().Count; i < 120; i++)
            {
                // each at an enemy: the enemies chase the players about the arena
                var p = players[i % players.Length];
                var to = VectorUtility.Flat(enemies[i % enemies.Count].Transform.Position - p.Transform.Position);
                var dir = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : Vector3.UnitZ;
                Projectile.MakeProjectile(shot, p.Transform.Position + Vector3.UnitY, dir, p, false, 0, null);
            }
        }

        // warm: the pools of shots, sparks and sounds fill over the fight's first seconds, and each enemy's lists grow to
        // what its choices need
        for (int i = 0; i < 1800; i++) { TopUp(); host.Step(); }
        var hpBefore = enemies.Select(e => e.GetHitpoints()).ToArray();
        long bytes = 0;
        for (int i = 0; i < 300; i++)
        {
            TopUp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(enemies.All(e => e.Exists() && !e.IsDead && e.GameObject.ActiveInHierarchy));
        // the measured frames were a fight: the shots hit
        Assert.True(enemies.Where((e, i) => e.GetHitpoints() < hpBefore[i]).Count() >= 6);
        Assert.Equal(0, bytes);
        lock (logs) Assert.Empty(logs);
    }
}
