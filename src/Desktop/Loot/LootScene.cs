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
    /// <summary>A seed whose drop holds a crystal and two weapons besides the chips.</summary>
    const int LootSeed = 2;

    public static void Build()
    {
        var services = StandAloneFloor.LocalPlayServices("Loot Services");
        var guards = new List<EnemyUnit>();
        float at = 0f;
        // the camera looks down on the arena's middle, where the loot lands
        static void Look() => StandAloneFloor.LookFrom(FightScene.Centre + new Vector3(0f, 13f, -11f), FightScene.Centre + new Vector3(0f, 0f, 1f));
        services.AddComponent<StagedDirector>().Play(new Func<bool>[]
        {
            StandAloneFloor.StartLocalPlay,
            () =>
            {
                if (!StandAloneFloor.DungeonStands) return false;
                StandAloneFloor.HideFloor();
                FightScene.BuildArena(14f);
                StandAloneFloor.JoinLocalPlayers(2);
                Look();
                return true;
            },
            () =>
            {
                var players = PlayerManager.GetManager()?.GetPlayers();
                if (players == null || players.Length != 2) return false;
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
                return true;
            },
            () =>
            {
                if (Time.Now < at + 1.5f) return false;
                // the loot's seeds follow from here, whatever the frames before drew
                Random.InitState(LootSeed);
                foreach (var g in guards) if (g.Exists()) g.Die();
                CombatManager.GetManager()?.EndCombat();
                CheckClock.Restart();
                return true;
            },
        }, Look, holdFrom: 2);
        // --frames counts from the fight's end, whatever the floor's generation took
        CheckClock.Expect();
        // the same draws, and so the same picture, on every run
        Random.InitState(17);
    }
}
