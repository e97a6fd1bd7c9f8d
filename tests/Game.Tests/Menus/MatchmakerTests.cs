using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

public class MatchmakerTests
{
    readonly MenuRig rig = new();

    Matchmaker Connected()
    {
        rig.BootToMainMenu();
        var mm = Matchmaker.Instance!;
        Matchmaker.ConnectToRoomService();
        rig.Run(() => Network.IsConnectedAndReady);
        return mm;
    }

    /// <summary>Steps until <paramref name="until"/>, noting each random join as (seconds since <paramref name="start"/>, wanted "c").</summary>
    List<(float t, int c)> Watch(Matchmaker mm, float start, Func<bool> until, int maxFrames = 900)
    {
        var asks = new List<(float, int)>();
        int seen = mm.RandomJoinsAsked;
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            rig.Host.Step();
            if (mm.RandomJoinsAsked != seen)
            {
                Assert.Equal(seen + 1, mm.RandomJoinsAsked);  // at most one request a frame
                seen = mm.RandomJoinsAsked;
                asks.Add((Time.Now - start, mm.WantedCount));
            }
        }
        Assert.True(until(), "condition not reached");
        return asks;
    }

    // A party of n wants 4 - n rooms' worth of taken slots, one fewer every 3 s, and makes its own public room
    // (holding its own size as "c") once nothing is left to want.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void WantedCountRelaxesEveryThreeSecondsUntilThePartyMakesItsOwnRoom(int party)
    {
        int searchesAs = party;
        var mm = Connected();
        float start = Time.Now;
        Matchmaker.JoinGame(party);
        var asks = Watch(mm, start, () => Scenes.ActiveScene.Name == GameScenes.Dungeon);

        foreach (var (t, c) in asks)
            Assert.Equal(4 - searchesAs - (int)MathF.Floor(t / 3f), c);
        var wanted = asks.Select(a => a.c).Distinct().ToArray();
        Assert.Equal(Enumerable.Range(1, 4 - searchesAs).Reverse().ToArray(), wanted);
        Assert.DoesNotContain(asks, a => a.c >= 4);

        // Own room: made after the last 3-second period ran out, one second after deciding to.
        Assert.True(Network.InRoom);
        Assert.True(Network.IsMasterClient);
        Assert.Equal(party, Network.CurrentRoom!.CustomProperties["c"]);
        Assert.Equal(4, Network.CurrentRoom.MaxPlayers);
        Assert.True(Time.Now - start >= 3f * (4 - searchesAs) + 1f);
        Assert.True(Time.Now - start < 3f * (4 - searchesAs) + 1f + 1.5f);
        Assert.True(rig.Logged("Creating Room"));
        // Each search step that finds nothing says so once, as news, not as a fault.
        Assert.Equal(mm.RandomJoinsAsked, rig.Logs.Count(l => l.Contains("Can't join random room!")));
        Assert.False(rig.Logged("Random failed"));
    }

    // The search shows how long it has been looking; a failure from before the service answered leaves the line
    // once connected.
    [Fact]
    public void TheSearchLineCountsItsSecondsAndAnOldFailureLeavesItOnceConnected()
    {
        rig.BootToMainMenu();
        MainMenuManager.ConnectionFailed("The room server at 127.0.0.1:27350 did not answer.\nCheck that it runs.");
        StupidConfirmationWindow.Cancel();
        rig.Host.Step();
        Assert.Contains("did not answer", MainMenuManager.GetManager()!.Status());
        Matchmaker.ConnectToRoomService();
        rig.Run(() => Network.IsConnectedAndReady);
        rig.Host.Step();
        Assert.DoesNotContain("did not answer", MainMenuManager.GetManager()!.Status());

        Matchmaker.JoinGame(1);
        rig.Host.RunSeconds(3.2f);
        Assert.Contains(MultiplayerMenuHandler.FindingGameText + " 3 s", MainMenuManager.GetManager()!.Status());
    }

    // A party of none would make a room with "c" = 0, which no search asks for: the lobby says to join first,
    // and the matchmaker starts no search for it.
    [Fact]
    public void FindGameWithoutALocalPlayerSaysToJoinFirstAndSearchesOnceOneJoined()
    {
        var mm = Connected();
        var lobby = MultiplayerMenuHandler.GetManager()!;
        lobby.FindGame();
        Assert.True(StupidConfirmationWindow.IsOpen);
        Assert.Equal(MultiplayerMenuHandler.FindGameNoPlayersText, StupidConfirmationWindow.Message);
        Assert.True(lobby.IsOpen);                 // the lobby opened, so "Join Game" gathers a player now
        Matchmaker.JoinGame(0);
        rig.Host.RunSeconds(13f);
        Assert.False(mm.IsSearching);
        Assert.Equal(0, mm.RandomJoinsAsked);
        Assert.Equal(0, rig.Server.RoomCount);

        StupidConfirmationWindow.Cancel();
        rig.Tap(Key.Enter);
        Assert.Equal(1, RoomManager.GetLocalPlayerCount());
        lobby.FindGame();
        Assert.True(mm.IsSearching);
        rig.Host.RunSeconds(1f);
        Assert.Equal(3, mm.WantedCount);
    }

    // A room whose master answers event 2: the device leaves it and the search goes on with the value due then.
    [Fact]
    public void ARefusedArrivalLeavesTheRoomAndTheSearchGoesOn()
    {
        var mm = Connected();
        var host = rig.PublicRoom("host", 3);
        string hostRoom = host.CurrentRoom!.Name;
        int arrivals = 0;
        host.PeerEntered += p => { arrivals++; host.RaiseEvent(2, null, new EventOptions { TargetActors = new[] { p.ActorNumber } }); };
        // What the room manager does with event 2.
        Network.EventReceived += (code, _, _) =>
        {
            if (code != 2) return;
            Network.LeaveRoom();
            Matchmaker.SetRoomSlotReserveSuccess(false);
        };

        float start = Time.Now;
        Matchmaker.JoinGame(1);
        var asks = Watch(mm, start, () => Scenes.ActiveScene.Name == GameScenes.Dungeon, 1200);

        Assert.True(arrivals >= 2, $"arrivals {arrivals}");        // refused, asked again for "c" = 3, refused again
        Assert.Contains(asks, a => a.c == 2);
        Assert.Contains(asks, a => a.c == 1);
        Assert.NotEqual(hostRoom, Network.CurrentRoom!.Name);
        Assert.Single(host.PlayerList);
    }

    [Fact]
    public void AnAcceptedArrivalEndsTheSearchInThatRoom()
    {
        var mm = Connected();
        var host = rig.PublicRoom("host", 2);
        host.PeerEntered += p => host.RaiseEvent(3, new byte[] { 2, 3 }, new EventOptions { TargetActors = new[] { p.ActorNumber } });
        Network.EventReceived += (code, _, _) => { if (code == 3) Matchmaker.SetRoomSlotReserveSuccess(true); };

        Matchmaker.JoinGame(2);
        Assert.True(mm.IsSearching);
        rig.Run(() => !mm.IsSearching);
        Assert.Equal(host.CurrentRoom!.Name, Network.CurrentRoom!.Name);
        Assert.True(Matchmaker.JoinSuccess);
        int asked = mm.RandomJoinsAsked;
        rig.Host.RunSeconds(4f);
        Assert.Equal(asked, mm.RandomJoinsAsked);
        Assert.True(Network.InRoom);
    }

    [Fact]
    public void ASecondJoinGameIsIgnoredAndCancelStopsTheSearch()
    {
        var mm = Connected();
        Matchmaker.JoinGame(1);
        rig.Host.Run(10);
        Matchmaker.JoinGame(3);                    // ignored: the running search keeps its party of 1
        rig.Host.RunSeconds(1f);
        Assert.Equal(3, mm.WantedCount);

        Matchmaker.CancelJoinGame();
        Assert.False(mm.IsSearching);
        int asked = mm.RandomJoinsAsked;
        rig.Host.RunSeconds(10f);
        Assert.Equal(asked, mm.RandomJoinsAsked);
        Assert.False(Network.InRoom);
        Matchmaker.CancelJoinGame();               // none running: only the flags
        Assert.False(mm.IsSearching);
    }

    [Fact]
    public void TheFindingGameSoundPlaysWhileSearchingAndFadesOnCancel()
    {
        var mm = Connected();
        Matchmaker.JoinGame(1);
        var sound = mm.FindingGameSound;
        Assert.NotNull(sound);
        Assert.Same(mm, sound!.Conductor);
        rig.Host.Run(5);
        Matchmaker.CancelJoinGame();
        Assert.Null(mm.FindingGameSound);
        rig.Host.RunSeconds(1f);
        Assert.False(sound.Exists() && sound.GameObject.ActiveInHierarchy && sound.GetComponent<SoundSource>()!.IsPlaying);
    }

    [Fact]
    public void RegionsAreFoundRegardlessOfCaseAndAnUnknownNameKeepsThePreviousOne()
    {
        rig.BootToMainMenu();
        var mm = Matchmaker.Instance!;
        Assert.Equal(Matchmaker.NoRegion, mm.desiredRegion);
        Matchmaker.SetCloudRegion("LOCAL");
        Assert.Equal("local", mm.desiredRegion);
        Matchmaker.SetCloudRegion("nowhere");
        Assert.Equal("local", mm.desiredRegion);
        Matchmaker.SetCloudRegion("");
        Assert.Equal("local", mm.desiredRegion);

        Matchmaker.ConnectToRoomService();
        rig.Run(() => Network.IsConnectedAndReady);
        Assert.Equal("local", Network.CurrentRegion);
    }

    // Playing locally: an offline room with "c" = 0, then "Dungeon"; the menu is used and its play actions are dead.
    [Fact]
    public void PlayingLocallyOpensAnOfflineRoomAndLoadsTheDungeon()
    {
        rig.BootToMainMenu();
        var menu = MainMenuManager.GetManager()!;
        menu.PlayLocally();
        Assert.True(menu.used);
        menu.PlayOnline();                         // used: nothing
        Assert.True(Network.OfflineMode);
        Assert.True(LoadingScreenManager.GetManager()!.Visible);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon, 120);
        Assert.True(Network.InRoom);
        Assert.True(Network.IsMasterClient);
        Assert.Equal(0, Network.CurrentRoom!.CustomProperties["c"]);
    }

    [Fact]
    public void CreateGameWhileCreatingDoesNothing()
    {
        var mm = Connected();
        Matchmaker.CreateGame(false, 2, new[] { "friend" });
        Assert.True(mm.IsCreating);
        Matchmaker.CreateGame(true, 3, null);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon, 120);
        Assert.Equal(2, Network.CurrentRoom!.CustomProperties["c"]);
        Assert.Equal(1, rig.Server.RoomCount);
        Assert.False(Network.CurrentRoom.IsVisible);
    }
}
