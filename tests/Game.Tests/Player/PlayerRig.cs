using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>
/// The game alone in an offline room in the dungeon, with scripted input devices: input player 0 holds the keyboard
/// and mouse, a connected pad 0 goes to input player 1. Units are made from the "Player" template and put in play
/// without the lobby's teleport-in.
/// </summary>
public sealed class PlayerRig
{
    public readonly RoomRig Room;
    public readonly ScriptedDevices Devices = new();
    public const float Frame = 1f / 60f;

    public PlayerRig(bool pad = false, bool partyCamera = false)
    {
        Room = new RoomRig(online: false);
        // with the audio-visual templates the dungeon builds the party camera's rig instead of a plain camera
        if (partyCamera) AvTemplates.Register();
        InputMapping.UseDevices(Devices);
        if (pad) Devices.ConnectGamepad(0);
        InputMapping.Configure();
        Dummy.RegisterTemplate();
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        Frames(3);
        FloorRig.WaitForFirstFloorInPhase(Room);
        // walking and dashing are measured on open ground: the first floor's walls go
        if (DungeonManager.GetManager()!.GetDungeonRoot() is { } floor) GameObject.Destroy(floor.GameObject);
    }

    public static Camera MainCamera => Camera.Main!;

    public PlayerUnit Spawn(int controller, Vector3 at, float yaw = 0f, Rgba? color = null)
    {
        var go = Network.InstantiateForRoom(PlayerUnit.TemplateName, at, Maths.Euler(0f, yaw, 0f))!;
        var pu = go.GetComponent<PlayerUnit>()!;
        pu.Init("P" + controller, color ?? new Rgba(0.2f, 0.45f, 0.95f), null, null, at, Array.Empty<Sounds>());
        var handler = go.GetComponent<CharacterInputHandler>()!;
        if (controller >= 0)
        {
            handler.SetControllerId(controller);
            InputMapping.GetPlayer(controller)!.SetCategoryEnabled("Default", true);
        }
        Frames(1);
        pu.Activate();
        return pu;
    }

    public Dummy Enemy(Vector3 at)
    {
        var d = CombatRig.Spawn();
        d.Transform.Position = at;
        var cap = d.GameObject.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 2f;
        cap.Center = new Vector3(0f, 1f, 0f);
        d.GameObject.Layer = Layers.NameToLayer("Enemy");
        return d;
    }

    public void Frames(int n = 1) => Room.Frames(n);
    public void Run(Func<bool> until, int maxFrames = 600) => Room.Run(until, maxFrames);
    public bool Logged(string part) => Room.Logged(part);

    /// <summary>The mouse on the screen point of a world point.</summary>
    public void MouseAt(Vector3 world)
    {
        var s = MainCamera.WorldToScreenPoint(world);
        Devices.MousePosition = new Vector2(s.X, s.Y);
    }
}
