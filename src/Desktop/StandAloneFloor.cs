using System.Collections;
using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>The check scenes play in the dungeon scene on an open arena of their own: the generated floor is put away.</summary>
internal static class StandAloneFloor
{
    /// <summary>The services a check scene that plays locally needs, on an object of that name that outlives the scene loads.</summary>
    public static GameObject LocalPlayServices(string name)
    {
        Network.Install();
        InputMapping.Install();
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        RoomManager.Ensure();
        var services = new GameObject(name);
        GameObject.DontDestroyOnLoad(services);
        services.AddComponent<GlobalInputHandler>();
        services.AddComponent<Matchmaker>();
        return services;
    }

    /// <summary>A check scene's director, on an object of that name that outlives the scene loads, beside the room service.</summary>
    public static T OfflineDirector<T>(string name) where T : Behaviour, new()
    {
        Network.Install();
        RoomManager.Ensure();
        var go = new GameObject(name);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    /// <summary>Opens an offline room and enters the dungeon, until its first floor stands for players to join (and <paramref name="also"/> holds).</summary>
    public static IEnumerator EnterOfflineDungeon(Func<bool>? also = null)
    {
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        while (!Network.InRoom) yield return null;
        Scenes.Load(GameScenes.Dungeon);
        while (!RoomManager.JoiningPreparationsReady() || !Ready || (also != null && !also())) yield return null;
    }

    /// <summary>
    /// An offline room that enters the dungeon by its own scene load, with a director of that name that outlives the
    /// load and the managers the dungeon's sounds and effects need.
    /// </summary>
    public static T OfflineRoomDirector<T>(string name) where T : Behaviour, new()
    {
        Network.Install();
        InputMapping.Install();
        AvTemplates.Register();
        AvTemplates.EnsureManagers();
        RoomManager.Ensure();
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        var director = new GameObject(name).AddComponent<T>();
        GameObject.DontDestroyOnLoad(director.GameObject);
        Network.LoadScene(GameScenes.Dungeon);
        return director;
    }

    /// <summary>The dungeon's first floor has been generated.</summary>
    public static bool Ready => DungeonManager.GetManager() is { InitialDungeonGenerated: true };

    /// <summary>Local play has reached the dungeon, its managers stand and its first floor is built.</summary>
    public static bool DungeonStands =>
        Scenes.ActiveScene.Name == GameScenes.Dungeon && GrandManager.Instance.Initialized && Network.InRoom
        && DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false };

    /// <summary>A check scene's first stage: local play in an offline room, as the title menu's button starts it.</summary>
    public static bool StartLocalPlay()
    {
        Network.OfflineMode = true;
        Matchmaker.CreateGame(true, 0, null);
        return true;
    }

    /// <summary>A stage that waits for the dungeon to stand, sets the scene's ground up and joins the first controllers.</summary>
    public static Func<bool> JoinWhenStanding(int players, Action? first = null) => () =>
    {
        if (!DungeonStands) return false;
        first?.Invoke();
        JoinLocalPlayers(players);
        return true;
    };

    /// <summary>Asks for a place for each of the first controllers, as their "Join Game" presses would.</summary>
    public static void JoinLocalPlayers(int count)
    {
        for (int c = 0; c < count; c++)
        {
            GlobalInputHandler.FillControllerQueue(new[] { c });
            RoomManager.TryAddPlayer(0);
        }
    }

    /// <summary>Holds the main camera at a point looking at another, over the party camera's own framing.</summary>
    public static void LookFrom(Vector3 eye, Vector3 at)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        cam.Transform.Position = eye;
        cam.Transform.LookAt(at);
    }

    /// <summary>Hides the generated floor: no room is current.</summary>
    public static void HideFloor()
    {
        if (DungeonManager.GetManager() is not { } dm) return;
        dm.GetDungeonRoot()?.GameObject.SetActive(false);
        dm.currentRoomId = -1;
    }

    /// <summary>Hides the generated floor (no room is current) and its tips and, when asked, lays a plain walkable floor in its place.</summary>
    public static void PutAway(Vector3 centre = default, float size = 0f)
    {
        HideFloor();
        // the floor's control tips go with it
        TipManager.GetManager()?.GameObject.SetActive(false);
        if (size <= 0f) return;
        var floor = ShapeRenderer.Create(PrimitiveShape.Box, centre + new Vector3(0f, -0.1f, 0f), new Vector3(size, 0.2f, size), new Rgba(0.32f, 0.30f, 0.28f), "Open Floor");
        floor.GameObject.Layer = Layers.NameToLayer("Floor");
        floor.GameObject.AddComponent<BoxCollider>();
    }
}
