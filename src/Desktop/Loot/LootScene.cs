using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// A fight's pay-out to look at: plays locally into the dungeon, walls in an arena, brings in two players and three
/// palace guards as the encounter of a palace floor, and fells the guards; at the fight's end their loot (coin chips
/// and the pickups of the floor's budget) is thrown out over the floor by the game's own droppers.
/// </summary>
public static class LootScene
{
    public const string SceneName = "Loot";
    public const int BuildIndex = 1730;

    public static void Register() => Scenes.Register(SceneName, BuildIndex, Build);

    static void Build()
    {
        var services = StandAloneFloor.LocalPlayServices("Loot Services");
        services.AddComponent<LootDirector>();
        // --frames counts from the fight's end, whatever the floor's generation took
        CheckClock.Expect();
        // the same draws, and so the same picture, on every run
        Random.InitState(17);
    }
}

public sealed class LootDirector : Behaviour
{
    /// <summary>A seed whose drop holds a crystal and two weapons besides the chips.</summary>
    const int LootSeed = 2;
    int step;
    float at;
    readonly List<EnemyUnit> guards = new();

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
                StandAloneFloor.JoinLocalPlayers(2);
                step++;
                break;
            case 2:
                var players = PlayerManager.GetManager()?.GetPlayers();
                if (players == null || players.Length != 2) return;
                players[0].Transform.Position = FightScene.Centre + new Vector3(-9f, 0f, -9f);
                players[1].Transform.Position = FightScene.Centre + new Vector3(9f, 0f, -9f);
                // a palace floor's budget, the whole of it this one encounter's
                if (LootManager.GetManager() is { } lm)
                {
                    lm.ClearLoots();
                    lm.AddTotalWeight(1f, 1f);
                    lm.SetFloorLootAmounts(23, 5);
                    lm.SetEncounter(new Encounter { chipWeight = 1f, lootWeight = 1f });
                }
                CombatManager.GetManager()?.EventCombat(false);
                var data = new object?[] { -1, false, -1, 0f, SpawnType.Encounter };
                var face = Maths.LookRotation(-Vector3.UnitZ);
                foreach (var x in new[] { -3f, 0f, 3f })
                    if (Spawner.Spawn("Palace Guard", FightScene.Centre + new Vector3(x, 0f, 2f), face, 0f, 0f, false, data) is { } e) guards.Add(e);
                at = Time.Now;
                step++;
                break;
            case 3:
                if (Time.Now < at + 1.5f) return;
                // the loot's seeds follow from here, whatever the frames before drew
                Random.InitState(LootSeed);
                foreach (var g in guards) if (g.Exists()) g.Die();
                CombatManager.GetManager()?.EndCombat();
                CheckClock.Restart();
                step++;
                break;
        }
        // the camera looks down on the arena's middle, where the loot lands
        if (step >= 2) StandAloneFloor.LookFrom(FightScene.Centre + new Vector3(0f, 13f, -11f), FightScene.Centre + new Vector3(0f, 0f, 1f));
    }
}
