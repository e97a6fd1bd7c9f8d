/*
 * Walks the program's start, from Bootstrap through the intro to the main menu, and on into an
 * online or a local game. The tests begin with ToTheIntro, which returns once the intro holds a
 * pending load. One then waits out the clip, while the others skip it with a key. Progress is
 * followed through the active scene's name and the static managers, each wait having a limit so
 * that a stuck step fails the test.
 */
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

public class StartUpRoadTests
{
    readonly MenuRig rig = new(gameScenes: true);

    /// <summary>
    /// Checks that the lasting services exist one frame after Bootstrap loads, before the intro
    /// takes over. Waiting for PendingLoad matters to the callers: they read it or skip the intro
    /// straight away.
    /// </summary>
    IntroVideoManager ToTheIntro()
    {
        Scenes.Load(GameScenes.Bootstrap);
        rig.Host.Step();
        Assert.NotNull(RoomManager.Instance);
        Assert.NotNull(GlobalInputHandler.GetHandler());
        Assert.NotNull(LoadingScreenManager.GetManager());
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Intro, 10);
        var intro = GameObject.FindObjectOfType<IntroVideoManager>()!;
        rig.Run(() => intro.PendingLoad != null, 10);
        return intro;
    }

    [Fact]
    public void TheIntroPlaysItsClipWhileTheMenuWaitsThenHandsOverAfterTheFade()
    {
        var intro = ToTheIntro();
        float start = Time.Now;
        var video = intro.GetComponent<VideoPlayer>()!;
        Assert.True(video.IsPlaying);
        Assert.NotNull(video.CurrentFrame);
        // The next scene is loading but may not activate yet; otherwise it would cut the clip
        // short as soon as it was ready.
        Assert.False(intro.PendingLoad!.AllowActivation);

        rig.Host.RunSeconds(IntroScene.ClipLength - 0.5f);
        Assert.Equal(GameScenes.Intro, Scenes.ActiveScene.Name);
        // Half a second before the clip's end the picture is still at full strength, so the fade
        // has not begun.
        Assert.Equal(1f, video.CameraAlpha);

        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 200);
        // The fade adds a second after the clip. The 0.05 is slack, because start is read after
        // the frames that ToTheIntro runs once the intro is active.
        Assert.True(Time.Now - start >= IntroScene.ClipLength + 1f - 0.05f);

        // The services outlive the loads; the menu and its matchmaker stand.
        Assert.NotNull(RoomManager.Instance);
        Assert.NotNull(GlobalInputHandler.GetHandler());
        Assert.NotNull(LoadingScreenManager.GetManager());
        Assert.NotNull(Matchmaker.Instance);
        Assert.NotNull(MultiplayerMenuHandler.GetManager());
        rig.Host.Step();
        Assert.Contains("Network: not connected", MainMenuManager.GetManager()!.statusText!.Value);
        // The arrays are compared in order, so a button that is added, renamed or moved fails
        // here.
        Assert.Equal(MainMenuScene.ButtonNames, GameObject.FindObjectsOfType<UiButton>().Select(b => b.Name).ToArray());
    }

    [Fact]
    public void AKeySkipsTheIntro()
    {
        ToTheIntro();
        float start = Time.Now;
        rig.Host.RunSeconds(0.5f);
        rig.Tap(Key.F5);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 90);
        // Two seconds cover the half second waited, the key and the hand-over.
        Assert.True(Time.Now - start < 2f);
    }

    // Online play: connect, gather a local player in the lobby, find a game; with nobody else about, the
    // device ends as the master of its own public room in "Dungeon".
    [Fact]
    public void PlayingOnlineGathersLocalPlayersAndMatchmakesIntoARoom()
    {
        ToTheIntro();
        rig.Tap(Key.F5);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 90);
        rig.Host.Step();
        var menu = MainMenuManager.GetManager()!;
        menu.PlayOnline();
        rig.Run(() => Network.IsConnectedAndReady, 300);
        var lobby = MultiplayerMenuHandler.GetManager()!;
        Assert.True(lobby.IsOpen);
        Assert.True(lobby.GameObject.ActiveInHierarchy);
        rig.Host.Step();
        // With no local player the status asks for one to join. After the first join the hint to
        // find a game takes its place, and the two are not shown together.
        Assert.Contains(MultiplayerMenuHandler.JoinHintText, menu.statusText!.Value);
        rig.Tap(Key.Enter);
        rig.Host.Step();
        Assert.Contains("Local players: 1", menu.statusText!.Value);
        Assert.Contains(MultiplayerMenuHandler.FindHintText, menu.statusText!.Value);
        Assert.DoesNotContain(MultiplayerMenuHandler.JoinHintText, menu.statusText!.Value);

        MultiplayerMenuHandler.GetManager()!.FindGame();
        rig.Host.Step();
        Assert.Contains(MultiplayerMenuHandler.FindingGameText, menu.statusText!.Value);
        // Finding no other room and then making its own takes a while, hence the much longer
        // limit.
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon, 900);
        Assert.True(Network.InRoom);
        Assert.True(Network.IsMasterClient);
        Assert.Equal(1, Network.CurrentRoom!.CustomProperties["c"]);
        Assert.Equal(1, RoomManager.GetLocalPlayerCount());
    }

    // The whole local road: the menu's local play, an offline room, "Dungeon", and a controller that presses
    // "Join Game" there gets a slot, a lobby player and a place on the roster.
    [Fact]
    public void PlayingLocallyLeadsToTheDungeonWhereAJoiningControllerGetsASlot()
    {
        ToTheIntro();
        rig.Tap(Key.F5);
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 90);
        rig.Tap(Key.Enter);                        // in the title menu: dropped, and not left queued
        MainMenuManager.GetManager()!.PlayLocally();
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon, 180);
        // The scene's name changes before its managers are ready, so the join waits for
        // Initialized as well.
        rig.Run(() => GrandManager.Instance.Initialized, 120);

        rig.Tap(Key.Enter);
        rig.Run(() => PlayerManager.GetManager() is { } pm && pm.GetPlayerCount() == 1, 300);
        var slots = RoomManager.GetLobbySlots()!;
        var taken = slots.Where(s => s.Exists()).ToArray();
        Assert.Single(taken);
        // Controller 0 is the keyboard, whose Enter made the join.
        Assert.Equal(0, taken[0]!.GetControllerId());
        Assert.True(InputMapping.GetPlayer(0)!.IsPlaying);
        // An empty queue shows that the dungeon's join was fully handled and that the press in the
        // title menu left nothing behind.
        Assert.Empty(GlobalInputHandler.GetQueuedControllers());
    }
}
