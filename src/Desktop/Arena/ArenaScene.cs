using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The test arena: plays locally into the dungeon without floors, walls it in and sets up a row of target dummies
/// that take hits and show them. "Join Game" (Enter, or a pad's South) brings players in as in the game. The
/// scripted variant drives one keyboard-and-mouse player and one pad player through a volley, for the picture check.
/// </summary>
public static class ArenaScene
{
    public static void Build(bool scripted)
    {
        var services = StandAloneFloor.LocalPlayServices("Arena Services");
        TargetDummy.RegisterTemplate();
        var director = services.AddComponent<ArenaDirector>();
        if (scripted)
        {
            // the same slots, and so the same colours and places, on every run
            Random.InitState(7);
            CheckClock.Expect();
            var devices = new ScriptedDevices();
            InputMapping.UseDevices(devices);
            devices.ConnectGamepad(0);
            InputMapping.Configure();
            director.script = services.AddComponent<ArenaScript>();
            director.script.devices = devices;
        }
    }

    public static readonly Vector3[] DummySpots =
    {
        new(-6f, 0f, 5f), new(-3f, 0f, 6f), new(0f, 0f, 6.5f), new(3f, 0f, 6f), new(6f, 0f, 5f),
        new(-4.5f, 0f, 10f), new(4.5f, 0f, 10f), new(0f, 0f, 12f),
    };

    /// <summary>Walls on "Level" round a floor, and a pillar to hide behind.</summary>
    public static void BuildWalls()
    {
        var wallColour = new Rgba(0.42f, 0.4f, 0.46f);
        void Wall(Vector3 at, Vector3 size)
        {
            var w = ShapeRenderer.Create(PrimitiveShape.Box, at, size, wallColour, "Arena Wall");
            w.GameObject.Layer = Layers.NameToLayer("Level");
            w.GameObject.AddComponent<BoxCollider>();
        }
        Wall(new Vector3(0f, 1f, 26f), new Vector3(36f, 2f, 1f));
        Wall(new Vector3(0f, 1f, -10f), new Vector3(36f, 2f, 1f));
        Wall(new Vector3(-18f, 1f, 8f), new Vector3(1f, 2f, 36f));
        Wall(new Vector3(18f, 1f, 8f), new Vector3(1f, 2f, 36f));
        Wall(new Vector3(-11f, 1.5f, 6f), new Vector3(2f, 3f, 2f));
        var floor = ShapeRenderer.Create(PrimitiveShape.Box, new Vector3(0f, -0.12f, 8f), new Vector3(36f, 0.2f, 36f), new Rgba(0.3f, 0.31f, 0.29f), "Arena Floor");
        floor.GameObject.Layer = Layers.NameToLayer("Floor");
        floor.GameObject.AddComponent<BoxCollider>();
    }
}

/// <summary>Plays locally into the dungeon and builds the arena in it once its managers stand.</summary>
public sealed class ArenaDirector : Behaviour
{
    public ArenaScript? script;
    bool started, built;

    protected override void OnFrame()
    {
        if (!started)
        {
            started = true;
            Network.OfflineMode = true;
            Matchmaker.CreateGame(true, 0, null);
            return;
        }
        if (built || Scenes.ActiveScene.Name != GameScenes.Dungeon || !GrandManager.Instance.Initialized || !Network.InRoom || !StandAloneFloor.Ready) return;
        built = true;
        StandAloneFloor.PutAway();
        ArenaScene.BuildWalls();
        foreach (var spot in ArenaScene.DummySpots)
            Network.InstantiateForRoom(TargetDummy.TemplateName, spot, Maths.Euler(0f, 180f, 0f));
        var rumble = new GameObject("Vibration Manager").AddComponent<VibrationManager>();
        rumble.disableVibrations = false;
        if (script != null) { script.arenaReady = true; CheckClock.Restart(); }
    }
}

/// <summary>
/// The scripted pair: the keyboard joins first (yellow), the pad second (blue); then the keyboard player walks and
/// fires at the dummy under the cursor while the pad player turns its right stick toward the others and fires.
/// </summary>
public sealed class ArenaScript : Behaviour
{
    public ScriptedDevices devices = null!;
    public bool arenaReady;
    float readyAt = -1f;
    int step;

    protected override void OnFrame()
    {
        if (!arenaReady) return;
        if (readyAt < 0f) readyAt = Time.Now;
        float t = Time.Now - readyAt;
        switch (step)
        {
            // each join shuffles the free slots on the global generator, which the floor and sounds draw from too:
            // seeding right before each press gives the keyboard the yellow slot and the pad the blue one every run
            case 0 when t > 0.2f: Random.InitState(3); devices.Press(Key.Enter); step++; break;
            case 1: devices.Release(Key.Enter); step++; break;
            case 2 when t > 0.5f: Random.InitState(6); devices.Press(0, PadButton.South); step++; break;
            case 3: devices.Release(0, PadButton.South); step++; break;
            case 4 when t > 0.8f: step++; break;
        }
        if (step < 5) return;
        var players = PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();
        var keyboardUnit = players.FirstOrDefault(p => p.GetComponent<CharacterInputHandler>()?.MouseLook == true);
        if (keyboardUnit != null && Camera.Main is { } cam)
        {
            // the cursor on the middle dummy at projectile height
            var s = cam.WorldToScreenPoint(ArenaScene.DummySpots[2] + Maths.Up * ConstantHolder.projectileHeight);
            devices.MousePosition = new Vector2(s.X, s.Y);
        }
        devices.Press(PointerButton.Left);
        // a short strafe each way, so both stay near their start
        bool left = t % 1.6f < 0.8f;
        if (left) { devices.Press(Key.A); devices.Release(Key.D); } else { devices.Press(Key.D); devices.Release(Key.A); }
        devices.SetAxis(0, PadAxis.RightX, 0.45f);
        devices.SetAxis(0, PadAxis.RightY, 0.85f);
        devices.SetAxis(0, PadAxis.RightTrigger, 1f);
        devices.SetAxis(0, PadAxis.LeftX, left ? 0.3f : -0.3f);
    }
}
