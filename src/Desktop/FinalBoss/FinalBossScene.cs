using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The final fight to look at: plays locally into the dungeon, goes on to the last floor and walks two players into
/// the final boss's arena, where the room's own intro wakes the seated body. The standing variant beats the seated
/// body and waits for the room's hand-over to drop the standing body, with its portal, into the arena.
/// </summary>
public static class FinalBossScene
{
    public const string SceneName = "Final Boss";
    public const string StandingName = "Final Boss Standing";
    public const int BuildIndex = 1110;

    public static void Register()
    {
        Scenes.Register(SceneName, BuildIndex, () => Build(false));
        Scenes.Register(StandingName, BuildIndex + 1, () => Build(true));
    }

    static void Build(bool standing)
    {
        StandAloneFloor.LocalPlayServices("Final Boss Services").AddComponent<FinalBossDirector>().standing = standing;
        Random.InitState(41);
    }
}

public sealed class FinalBossDirector : Behaviour
{
    public bool standing;
    int step, floors;
    VardokenEventHandler? room;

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
                DungeonManager.GetManager()!.SkipToFloor(6);
                step++;
                break;
            case 3:
                if (!StandAloneFloor.DungeonStands || DungeonManager.GetManager()!.FloorsGenerated == floors) return;
                room = DungeonManager.GetManager()!.GetDungeonRoot()?.GetComponentInChildren<VardokenEventHandler>(true);
                if (room == null) { Log.Error("Final boss scene: the floor has no final boss room"); step = 9; return; }
                if (!room.ReadyForHotJoin) return;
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
                if (room!.bossInstanceSit is not { Active: true } sit) return;
                if (standing) sit.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = sit.MaxHitpoints * 2f }, false, Array.Empty<int>());
                step++;
                break;
            case 5:
                Look();
                if (!standing || room!.bossInstanceStand is not { Active: true }) return;
                step++;
                break;
            case 6:
                Look();
                break;
        }
    }

    void Look()
    {
        var t = room!.Transform;
        if (standing) StandAloneFloor.LookFrom(t.TransformPoint(new Vector3(0f, 15f, -14f)), t.TransformPoint(new Vector3(0f, 1.5f, 3f)));
        else StandAloneFloor.LookFrom(t.TransformPoint(new Vector3(0f, 13f, -13f)), t.TransformPoint(new Vector3(0f, 3f, 6f)));
    }
}
