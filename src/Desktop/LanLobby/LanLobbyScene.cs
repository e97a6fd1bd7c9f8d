using System.Net;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The "LanLobby" scene: the title menu with the local-network lobby opened, as its button would, while a
/// neighbour's game answers on loopback (in this process), so the list shows a found game. Discovery here never
/// leaves 127.0.0.1.
/// </summary>
public static class LanLobbyScene
{
    public const string SceneName = "LanLobby";
    public const string NeighbourRoom = "room-7-c0ffee";

    public static void Build()
    {
        GameWorld.Current.Addresses.HostAddress = IPAddress.Loopback;
        GameWorld.Current.Addresses.SearchAddress = IPAddress.Loopback;
        MainMenuScene.Build();
        new GameObject("Neighbour").AddComponent<LanNeighbour>();
        CheckClock.Expect();
    }
}

/// <summary>Answers on loopback as another device's hosted game would, then opens the lobby and waits for the find.</summary>
public sealed class LanNeighbour : Behaviour
{
    LanAnswerer? answerer;
    bool opened, found;

    protected override void OnFirstFrame()
    {
        answerer = new LanAnswerer(new IPEndPoint(IPAddress.Loopback, 0), Regions.DefaultPort, LanLobbyScene.NeighbourRoom);
        GameWorld.Current.Addresses.DiscoveryTarget = new IPEndPoint(IPAddress.Loopback, answerer.Port);
    }

    protected override void OnFrame()
    {
        answerer?.Poll(Time.UnscaledTime);
        if (!opened && MainMenuManager.GetManager().Exists())
        {
            opened = true;
            MainMenuManager.GetManager()!.OpenLocalNetwork();
        }
        if (!found && LanLobby.GetManager() is { Games.Count: > 0 })
        {
            found = true;
            CheckClock.Restart();
        }
    }

    protected override void OnDestroyed() => answerer?.Dispose();
}
