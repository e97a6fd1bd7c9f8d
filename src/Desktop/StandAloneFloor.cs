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

    /// <summary>The dungeon's first floor has been generated.</summary>
    public static bool Ready => DungeonManager.GetManager() is { InitialDungeonGenerated: true };

    /// <summary>Hides the generated floor (no room is current) and its tips and, when asked, lays a plain walkable floor in its place.</summary>
    public static void PutAway(Vector3 centre = default, float size = 0f)
    {
        if (DungeonManager.GetManager() is { } dm)
        {
            dm.GetDungeonRoot()?.GameObject.SetActive(false);
            dm.currentRoomId = -1;
        }
        // the floor's control tips go with it
        TipManager.GetManager()?.GameObject.SetActive(false);
        if (size <= 0f) return;
        var floor = ShapeRenderer.Create(PrimitiveShape.Box, centre + new Vector3(0f, -0.1f, 0f), new Vector3(size, 0.2f, size), new Rgba(0.32f, 0.30f, 0.28f), "Open Floor");
        floor.GameObject.Layer = Layers.NameToLayer("Floor");
        floor.GameObject.AddComponent<BoxCollider>();
    }
}
