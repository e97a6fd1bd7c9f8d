using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The refinery robot's fight to look at: plays locally into the dungeon, goes on to the second theme's last floor,
/// walks two players into the robot's room, where the room's own intro lowers and wakes it, and holds the fight still
/// while its left cannon charges and a ground zone waits under a player.
/// </summary>
public static class RefinoBotScene
{
    public const string SceneName = "Refino Bot";
    public const int BuildIndex = 1100;

    public static void Register() => Scenes.Register(SceneName, BuildIndex, Build);

    static void Build()
    {
        StandAloneFloor.LocalPlayServices("Refino Bot Services").AddComponent<RefinoBotDirector>();
        Random.InitState(37);
    }
}

/// <summary>Starts local play, goes to the robot's floor and sets the fight up.</summary>
public sealed class RefinoBotDirector : Behaviour
{
    int step, floors;
    RefinoBotBossEvent? room;
    float chargeSeen = -1f;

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
                DungeonManager.GetManager()!.SkipToFloor(4);
                step++;
                break;
            case 3:
                if (!StandAloneFloor.DungeonStands || DungeonManager.GetManager()!.FloorsGenerated == floors) return;
                room = DungeonManager.GetManager()!.GetDungeonRoot()?.GetComponentInChildren<RefinoBotBossEvent>(true);
                if (room == null) { Log.Error("Refino bot scene: the floor has no robot room"); step = 9; return; }
                if (room.bossInstance is not { Bound: true }) return;
                var players = PlayerManager.GetManager()!.GetPlayers();
                if (players.Length != 2 || !players.All(p => p.Active)) return;
                TipManager.GetManager()?.GameObject.SetActive(false);
                room.GetComponent<DungeonRoom>()!.SetFog(false);
                var at = room.Transform;
                players[0].Transform.Position = at.TransformPoint(new Vector3(-4f, 0f, -3f));
                players[1].Transform.Position = at.TransformPoint(new Vector3(4f, 0f, -4f));
                foreach (var p in players)
                {
                    p.maxHitpoints = 1e9f;
                    p.SetHitpoints(1e9f);
                }
                step++;
                break;
            case 4:
                if (room!.bossInstance is not { RpcActivated: true } boss) return;
                // the second phase's first set (both shoulder cannons), with a zone coming while the left one charges
                boss.phaseIndex = 1;
                boss.abilityIndex = 0;
                boss.useZone = true;
                boss.positionalCooldown = boss.abilityCooldown + 0.8f;
                step++;
                break;
            case 5:
                var b = room!.bossInstance!;
                if (b.Charging == 0 && chargeSeen < 0f) chargeSeen = Time.Now;
                if (chargeSeen >= 0f && Time.Now - chargeSeen > 1.2f && b.ZonesMade > 0)
                {
                    Time.TimeScale = 0f;
                    step++;
                }
                Look();
                break;
            case 6:
                Look();
                break;
        }
    }

    void Look()
    {
        var t = room!.Transform;
        StandAloneFloor.LookFrom(t.TransformPoint(new Vector3(0f, 16f, -16f)), t.TransformPoint(new Vector3(0f, 2f, 2f)));
    }
}
