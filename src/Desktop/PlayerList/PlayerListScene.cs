using System.Collections;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The "PlayerList" scene: an online room on a room server inside the process (over memory, no sockets). This
/// device is its master with one player in the dungeon, a friend's device has joined, and the player opens the
/// pause menu and its player list, as the pause key and the PLAYERS entry would.
/// </summary>
public static class PlayerListScene
{
    public static void Build()
    {
        var services = StandAloneFloor.LocalPlayServices("Player List Services");
        var hub = new MemoryHub();
        Network.AttachServer(new RoomServerCore(hub.Server) { Info = _ => { } });
        Network.UseClient(new RoomClient(hub.CreateClient()) { NickName = "You" });
        var director = services.AddComponent<PlayerListDirector>();
        director.hub = hub;
        CheckClock.Expect();
    }
}

/// <summary>Makes the room, enters the dungeon, lets the friend in, and opens the menus.</summary>
public sealed class PlayerListDirector : Behaviour
{
    public MemoryHub? hub;
    RoomClient? friend;

    protected override void OnFirstFrame() => StartRoutine(Play());

    IEnumerator Play()
    {
        Network.OfflineMode = false;
        Network.Connect(Matchmaker.GAME_VERSION, "", 0);
        while (!Network.IsConnectedAndReady) yield return null;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4, PublishUserId = true });
        while (!Network.InRoom) yield return null;
        Network.LoadScene(GameScenes.Dungeon);
        while (!StandAloneFloor.DungeonStands) yield return null;
        StandAloneFloor.JoinLocalPlayers(1);
        while (PlayerManager.GetManager() is not { } pm || pm.GetPlayerCount() < 1) yield return null;

        friend = new RoomClient(hub!.CreateClient()) { NickName = "Friend" };
        friend.Connect(Matchmaker.GAME_VERSION, "", 0);
        while (!friend.IsConnectedAndReady) yield return null;
        friend.JoinRoom(Network.CurrentRoom!.Name);
        while (Network.PlayerList.Length < 2) yield return null;
        yield return Wait.Seconds(0.5f);

        // the pause key of the first player, then PLAYERS
        InputMapping.GetPlayer(0)?.SetCategoryEnabled(GlobalInputHandler.UiCategory, true);
        var pause = (PauseMenuHandler?)DynamicMenuManager.Instance.ShowMenu(PauseMenuHandler.TemplateName);
        yield return Wait.Seconds(0.3f);
        pause?.removePlayerButton?.Press();
        yield return Wait.Seconds(0.3f);
        CheckClock.Restart();
    }
}
