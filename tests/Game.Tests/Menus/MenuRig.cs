using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>
/// The world for the menu tests: scripted input devices, a room server in the process over the in-memory
/// transport, the game's client on it, and a main menu with its matchmaker. Stepped at 60 frames a second.
/// </summary>
public sealed class MenuRig
{
    public readonly HeadlessHost Host = new(1f / 60f);
    public readonly ScriptedDevices Devices = new();
    public readonly MemoryHub Hub = new();
    public readonly RoomServerCore Server;
    public readonly List<string> Logs = new();

    public MenuRig(bool gameScenes = false)
    {
        RoomRig.FreshWorld();
        // stored preferences of a fresh machine, never this one's: local play then starts on the tutorial
        UserData.UseDirectory(Path.Combine(Path.GetTempPath(), "delvers-menus-" + Guid.NewGuid().ToString("N")));
        Log.ToConsole = false;
        Log.Line += (level, line) => { lock (Logs) Logs.Add(line); };
        InputMapping.UseDevices(Devices);
        Network.Install();
        Server = new RoomServerCore(Hub.Server) { Info = _ => { } };
        Network.AttachServer(Server);
        Network.UseClient(new RoomClient(Hub.CreateClient()) { NickName = "me" });
        if (gameScenes) GameScenes.Register();
        else
        {
            // The menus without the dungeon: entering "Dungeon" is all these tests look for.
            Scenes.Register(GameScenes.Bootstrap, 0, BootstrapScene.Build);
            Scenes.Register(GameScenes.MainMenu, 2, MainMenuScene.Build);
            // It takes the title's tutorial request as the real dungeon start does, so none is left for a later test.
            Scenes.Register(GameScenes.Dungeon, 3, () =>
            {
                new GameObject("Dungeon Marker");
                GameWorld.Current.TutorialRequested = false;
            });
        }
    }

    /// <summary>The persistent services, then the main menu (the intro left out).</summary>
    public void BootToMainMenu()
    {
        Scenes.Load(GameScenes.Bootstrap);
        Host.Step();
        // The bootstrap's loader moves on to build index 1; go straight to the menu instead.
        Scenes.Load(GameScenes.MainMenu);
        Host.Run(2);
    }

    /// <summary>A player's road: the intro skipped, local play chosen in the title menu, the dungeon's first floor built.</summary>
    public void PlayLocallyFromTheTitle()
    {
        Scenes.Load(GameScenes.Bootstrap);
        Host.Step();
        Run(() => Scenes.ActiveScene.Name == GameScenes.Intro, 10);
        Run(() => GameObject.FindObjectOfType<IntroVideoManager>()?.PendingLoad != null, 10);
        Host.RunSeconds(0.5f);
        Tap(Key.F5);
        Run(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 90);
        Host.Step();
        MainMenuManager.GetManager()!.PlayLocally();
        Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && DungeonManager.GetManager() is { InitialDungeonGenerated: true }, 1200);
    }

    public RoomClient Other(string nick)
    {
        var c = new RoomClient(Hub.CreateClient()) { NickName = nick };
        c.Connect(Matchmaker.GAME_VERSION, "", 0);
        Run(() => c.IsConnectedAndReady);
        return c;
    }

    /// <summary>Another device's public room with "c" = <paramref name="taken"/>, as the matchmaker makes them.</summary>
    public RoomClient PublicRoom(string nick, int taken)
    {
        var c = Other(nick);
        c.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 4,
            PublishUserId = true,
            CustomRoomProperties = new Properties { ["c"] = taken },
            CustomRoomPropertiesForLobby = new[] { "c" },
        });
        Run(() => c.InRoom);
        return c;
    }

    public void Run(Func<bool> until, int maxFrames = 600) => Xunit.Assert.True(Host.RunUntil(until, maxFrames), "condition not reached");

    public void Tap(Key key)
    {
        Devices.Press(key);
        Host.Step();
        Devices.Release(key);
        Host.Step();
    }

    public bool Logged(string part) { lock (Logs) return Logs.Any(l => l.Contains(part)); }
}
