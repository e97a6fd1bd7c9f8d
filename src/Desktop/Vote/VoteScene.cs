using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// A level-up vote to look at: plays locally into the dungeon with two players, and once the first floor stands the
/// party gains a level and the vote screen comes up over the floor. The first voter leans to the right card; the
/// second never touches the stick, so the vote stays open while its timer runs down.
/// </summary>
public static class VoteScene
{
    public static void Build()
    {
        var services = StandAloneFloor.LocalPlayServices("Vote Services");
        services.AddComponent<StagedDirector>().Play(new Func<bool>[]
        {
            StandAloneFloor.StartLocalPlay,
            StandAloneFloor.JoinWhenStanding(2),
            () =>
            {
                if (PlayerManager.GetManager() is not { } pm || pm.GetPlayerCount() < 2 || !RoomManager.EveryOneIsReady) return false;
                if (UpgradeManager.GetManager() is not { } um) return false;
                Random.InitState(5);
                // the level the party's coin chips would have filled
                um.OnLevelUp(2);
                Log.Info($"Vote check: the vote starts at frame {Time.FrameCount}");
                return true;
            },
            () =>
            {
                if (UpgradeManager.GetManager() is not { } m || m.Voters.Count(v => v.IsActive) < 2) return false;
                m.Voters.First(v => v.IsActive).currentVote = 1;
                Log.Info($"Vote check: the first voter leans right at frame {Time.FrameCount}");
                return true;
            },
        });
        // the same cards on every run
        Random.InitState(5);
    }
}
