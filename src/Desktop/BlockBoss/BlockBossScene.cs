using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The block boss's fight to look at: plays locally into the dungeon, goes on to the first theme's last floor, walks
/// two players into the boss room's arena, where the room's own flow wakes the boss, and holds it in its U-shape
/// with the muzzles' aim lines lit.
/// </summary>
public static class BlockBossScene
{
    public const string SceneName = "Block Boss";
    public const int BuildIndex = 1090;

    public static void Register() => Scenes.Register(SceneName, BuildIndex, Build);

    static void Build()
    {
        StandAloneFloor.LocalPlayServices("Block Boss Services").AddComponent<BlockBossDirector>();
        Random.InitState(31);
    }
}

/// <summary>Starts local play, goes to the boss floor and sets the fight up.</summary>
public sealed class BlockBossDirector : Behaviour
{
    int step, floors;
    BlockBossEvent? room;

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
                if (!StandAloneFloor.DungeonStands) return;
                StandAloneFloor.JoinLocalPlayers(2);
                step++;
                break;
            case 2:
                if (PlayerManager.GetManager()?.GetPlayerCount() != 2 || !RoomManager.EveryOneIsReady) return;
                floors = DungeonManager.GetManager()!.FloorsGenerated;
                DungeonManager.GetManager()!.SkipToFloor(2);
                step++;
                break;
            case 3:
                if (!StandAloneFloor.DungeonStands || DungeonManager.GetManager()!.FloorsGenerated == floors) return;
                room = DungeonManager.GetManager()!.GetDungeonRoot()?.GetComponentInChildren<BlockBossEvent>(true);
                if (room == null) { Log.Error("Block boss scene: the floor has no boss room"); step = 9; return; }
                if (room.bossInstance is not { Bound: true }) return;
                var players = PlayerManager.GetManager()!.GetPlayers();
                if (players.Length != 2 || !players.All(p => p.Active)) return;
                TipManager.GetManager()?.GameObject.SetActive(false);
                room.GetComponent<DungeonRoom>()!.SetFog(false);
                var at = room.Transform;
                players[0].Transform.Position = at.TransformPoint(new Vector3(-4f, 0f, -4f));
                players[1].Transform.Position = at.TransformPoint(new Vector3(4f, 0f, -5f));
                foreach (var p in players)
                {
                    p.maxHitpoints = 1e9f;
                    p.SetHitpoints(1e9f);
                }
                step++;
                break;
            case 4:
                if (room!.bossInstance is not { EncounterStarted: true } boss) return;
                boss.ChangePhase(BlockBoss.BlockBossPhase.UShape);
                step++;
                break;
            case 5:
                var t = room!.Transform;
                StandAloneFloor.LookFrom(t.TransformPoint(new Vector3(0f, 22f, -12f)), t.TransformPoint(new Vector3(0f, 0f, 3f)));
                break;
        }
    }
}
