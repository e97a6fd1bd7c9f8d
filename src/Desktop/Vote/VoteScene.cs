using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// A level-up vote to look at: plays locally into the dungeon with two players, and once the first floor stands the
/// party gains a level and the vote screen comes up over the floor. The first voter leans to the right card; the
/// second never touches the stick, so the vote stays open while its timer runs down.
/// </summary>
public static class VoteScene
{
    public const string SceneName = "Vote";
    public const int BuildIndex = 985;

    public static void Register() => Scenes.Register(SceneName, BuildIndex, Build);

    static void Build()
    {
        var services = StandAloneFloor.LocalPlayServices("Vote Services");
        services.AddComponent<VoteDirector>();
        // the same cards on every run
        Random.InitState(5);
    }
}

/// <summary>Starts local play, joins two players, gives the party a level and leans the first voter right.</summary>
public sealed class VoteDirector : Behaviour
{
    int step;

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
                if (PlayerManager.GetManager() is not { } pm || pm.GetPlayerCount() < 2 || !RoomManager.EveryOneIsReady) return;
                if (UpgradeManager.GetManager() is not { } um) return;
                Random.InitState(5);
                // the level the party's coin chips would have filled
                um.OnLevelUp(2);
                Log.Info($"Vote check: the vote starts at frame {Time.FrameCount}");
                step++;
                break;
            case 3:
                if (UpgradeManager.GetManager() is not { } m || m.Voters.Count(v => v.IsActive) < 2) return;
                m.Voters.First(v => v.IsActive).currentVote = 1;
                Log.Info($"Vote check: the first voter leans right at frame {Time.FrameCount}");
                step++;
                break;
        }
    }
}
