/*
 * Drives the input mapping with scripted devices and checks what players read from their actions.
 * Setup installs the devices and loads the shipped configuration; a test then presses keys or
 * moves sticks and calls GameLoop.Step, which is when device state is sampled and pads are
 * connected or dropped. Values must therefore be read after a step, and "down" and "up" results
 * hold for one frame. Player 0 starts with keyboard and mouse, and gamepads go to the players
 * after it. Other tests cover ownership, vibration, the cursor and faulty binding files.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class InputMappingTests
{
    /// <summary>
    /// Held and idle times below are sums of this step, for example 30 frames for 0.5 s.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// The order matters: a reset discards installed devices, so they must be installed after it.
    /// Configure without arguments loads the shipped configuration.
    /// </summary>
    static ScriptedDevices Setup()
    {
        Engine.Reset();
        var dev = new ScriptedDevices();
        InputMapping.UseDevices(dev);
        InputMapping.Configure();
        return dev;
    }

    [Fact]
    public void ShippedConfigurationHasEveryActionAndOneMapPerCategory()
    {
        Setup();
        Assert.Equal(4, InputMapping.PlayerCount);
        foreach (var cat in new[] { "Default", "UI", "Assignment", "Voting" })
            Assert.All(InputMapping.Players, p => Assert.Equal(1, p.MapCount(cat)));
        // Listens only from here on, so lines logged during setup don't count.
        var logged = new List<string>();
        Log.Line += (_, m) => logged.Add(m);
        var p0 = InputMapping.GetPlayer(0)!;
        // An unknown action is reported by a log line and not by an exception, so the test reads
        // each name once and then looks for that message. GetAxis serves for button actions too,
        // as only the name lookup matters here.
        foreach (var a in new[] { "Move Horizontal", "Move Vertical", "Look Horizontal", "Look Vertical", "Fire", "Interact", "Dash", "Pause", "Join Game", "UICancel", "Vote", "Lock Vote", "UIHorizontal", "UIVertical", "UISubmit" })
            p0.GetAxis(a);
        Assert.DoesNotContain(logged, m => m.Contains("does not exist"));
        // Valid ids run from 0 to 3; one past either end gives null.
        Assert.Null(InputMapping.GetPlayer(4));
        Assert.Null(InputMapping.GetPlayer(-1));
    }

    [Fact]
    public void ActionsComeFromEachPlayersOwnControllersAndEnabledCategories()
    {
        var dev = Setup();
        var p0 = InputMapping.GetPlayer(0)!;
        var p1 = InputMapping.GetPlayer(1)!;
        Assert.True(p0.HasMouse && p0.HasKeyboard);

        dev.ConnectGamepad(0, "Xbox 360 Controller");
        dev.Press(Key.D);
        dev.SetAxis(0, PadAxis.LeftX, -0.7f);
        dev.Press(0, PadButton.South);
        GameLoop.Step(Dt);

        // Player 0 already holds keyboard and mouse, so the first pad goes to player 1. That makes
        // the two players' readings independent: D gives player 0 a full 1, the stick gives player
        // 1 its -0.7.
        Assert.Same(p1, InputMapping.GetGamepad(0)!.Owner);
        Assert.Equal(1f, p0.GetAxis("Move Horizontal"));
        Assert.Equal(-0.7f, p1.GetAxis("Move Horizontal"), 4);
        Assert.True(p1.GetButton("Dash"));
        Assert.False(p0.GetButton("Dash"));
        Assert.Equal(0f, InputMapping.GetPlayer(2)!.GetAxis("Move Horizontal"));

        // Categories switched off stop their actions; others keep going.
        p0.SetCategoryEnabled("Default", false);
        p1.SetCategoryEnabled("Default", false);
        // The key and the button stay held throughout, so the zeros that follow come from the
        // disabled category and not from a release.
        GameLoop.Step(Dt);
        Assert.Equal(0f, p0.GetAxis("Move Horizontal"));
        Assert.Equal(0f, p1.GetAxis("Move Horizontal"));
        Assert.False(p1.GetButton("Dash"));
        Assert.False(p0.IsCategoryEnabled("Default"));
        Assert.Equal(1f, p0.GetAxis("Vote"));          // "Voting" holds D too
        Assert.True(p1.GetButton("Lock Vote"));        // pad South in "Voting"

        InputMapping.SetCategoryEnabledForAll("Default", true);
        GameLoop.Step(Dt);
        // D was never released, so the axis returns without a new press.
        Assert.Equal(1f, p0.GetAxis("Move Horizontal"));
        Assert.True(p1.IsCategoryEnabled("Default"));
    }

    [Fact]
    public void PressedHeldAndReleasedOverSteppedFrames()
    {
        var dev = Setup();
        var p0 = InputMapping.GetPlayer(0)!;
        var downs = new List<int>();
        dev.Press(Key.Space);
        // The frame of the press counts as zero held time, so 31 frames give 30 / 60 = 0.5 s.
        // Collecting the frames that report "down" shows that only the first one does.
        for (int f = 0; f < 31; f++)
        {
            GameLoop.Step(Dt);
            if (p0.GetButtonDown("Dash")) downs.Add(f);
        }
        Assert.Equal(new[] { 0 }, downs);
        Assert.Equal(0.5f, p0.GetButtonTimeHeld("Dash"), 3);
        Assert.True(p0.GetButtonTimedPress("Dash", 0.5f));
        Assert.False(p0.GetButtonTimedPress("Dash", 0.6f));
        Assert.True(p0.GetButtonTimedPress("Dash", 0f));

        dev.Release(Key.Space);
        GameLoop.Step(Dt);
        Assert.True(p0.GetButtonUp("Dash"));
        Assert.False(p0.GetButton("Dash"));
        // Held time is already zero in the frame that reports the release, so code reacting to
        // "up" can't read the length of the press from it.
        Assert.Equal(0f, p0.GetButtonTimeHeld("Dash"));
        GameLoop.Step(Dt);
        Assert.False(p0.GetButtonUp("Dash"));

        // Held time is unscaled: a paused game still counts it.
        Time.TimeScale = 0f;
        dev.Press(Key.Escape);
        // Twelve frames after the pressing one: 12 / 60 = 0.2 s, although game time stands still.
        for (int f = 0; f < 13; f++) GameLoop.Step(Dt);
        Assert.Equal(0.2f, p0.GetButtonTimeHeld("Pause"), 3);
    }


    // A press and release that both fall between two frames: the frame after counts it as one press, down for
    // exactly that frame and up on the next, for keys, mouse buttons and pad buttons alike.
    [Fact]
    public void ATapInsideOneFrameIsPressedForThatFrameAndReleasedOnTheNext()
    {
        var dev = Setup();
        var p0 = InputMapping.GetPlayer(0)!;
        dev.ConnectGamepad(0);
        // The pad gets its owner during a step, so one must run before the owner is looked up.
        GameLoop.Step(Dt);
        var p1 = InputMapping.GetGamepad(0)!.Owner!;
        // Pairs a tap with the checks for the two frames after it. The checks are delegates
        // because they have to be evaluated after each step and not while the table is built.
        var taps = new (Action tap, Func<bool> down, Func<bool> up)[]
        {
            (() => dev.Tap(Key.Space), () => p0.GetButtonDown("Dash") && InputMapping.GetKeyDown(Key.Space), () => p0.GetButtonUp("Dash") && InputMapping.GetKeyUp(Key.Space)),
            (() => dev.Tap(PointerButton.Left), () => p0.GetButtonDown("Fire") && InputMapping.GetMouseButtonDown(PointerButton.Left), () => p0.GetButtonUp("Fire")),
            (() => dev.Tap(0, PadButton.South), () => p1.GetButtonDown("Dash") && InputMapping.AnyKeyDown, () => p1.GetButtonUp("Dash")),
        };
        foreach (var (tap, down, up) in taps)
        {
            tap();
            GameLoop.Step(Dt);
            Assert.True(down());
            GameLoop.Step(Dt);
            Assert.True(up());
            GameLoop.Step(Dt);
            // By the third frame both edges must be gone, which also leaves a clean state for the
            // next entry.
            Assert.False(down() || up());
        }

        // A key held through the frame and tapped again meanwhile stays one press.
        dev.Press(Key.E);
        GameLoop.Step(Dt);
        // The key goes up and down again between two samples. It was held at the last frame and is
        // held at the next, so there is no new "down" edge.
        dev.Tap(Key.E);
        dev.Press(Key.E);
        GameLoop.Step(Dt);
        Assert.True(p0.GetButton("Interact"));
        Assert.False(p0.GetButtonDown("Interact"));
    }
    [Fact]
    public void AnyKeyCountsMouseAndGamepadButtonsAndTracksLastController()
    {
        var dev = Setup();
        dev.ConnectGamepad(0, "Wireless Controller");
        GameLoop.Step(Dt);
        // Merely connecting a pad doesn't count as input.
        Assert.False(InputMapping.AnyKey);

        dev.Press(PointerButton.Right);
        GameLoop.Step(Dt);
        Assert.True(InputMapping.AnyKeyDown);
        Assert.Equal(ControllerKind.Mouse, InputMapping.LastActiveControllerKind);
        GameLoop.Step(Dt);
        Assert.False(InputMapping.AnyKeyDown);
        Assert.True(InputMapping.AnyKey);
        // Released without a step in between, so the next frame sees the mouse button go up and
        // the pad button go down together; AnyKeyDown must still report the new press.
        dev.Release(PointerButton.Right);

        dev.Press(0, PadButton.North);
        GameLoop.Step(Dt);
        Assert.True(InputMapping.AnyKeyDown);
        Assert.Equal(ControllerKind.Joystick, InputMapping.LastActiveControllerKind);
        // The type follows from the name given at connection: "Wireless Controller" is classified
        // as Playstation.
        Assert.Equal(GamepadType.Playstation, InputMapping.LastActiveController!.GamepadType);
        dev.Release(0, PadButton.North);

        dev.Press(Key.M);
        GameLoop.Step(Dt);
        Assert.True(InputMapping.AnyKeyDown);
        Assert.True(InputMapping.GetKeyDown(Key.M));
        Assert.Equal(ControllerKind.Keyboard, InputMapping.LastActiveControllerKind);
    }

    /// <summary>
    /// An empty name and an unrecognised one are kept apart: the first gives Unknown, the second
    /// Other. "Wireless Controller" mentions no brand and still has to map to Playstation.
    /// </summary>
    [Theory]
    [InlineData("Xbox 360 Controller", GamepadType.Xbox)]
    [InlineData("Sony PLAYSTATION(R)3 Controller", GamepadType.Playstation)]
    [InlineData("PS4 Controller", GamepadType.Playstation)]
    [InlineData("Wireless Controller", GamepadType.Playstation)]
    [InlineData("Steam Controller", GamepadType.Steam)]
    [InlineData("", GamepadType.Unknown)]
    [InlineData("Logitech Dual Action", GamepadType.Other)]
    public void GamepadsAreClassifiedByName(string name, GamepadType type) => Assert.Equal(type, Controller.Classify(name));

    [Fact]
    public void ControllersAreAssignedFreedAndFollowConnection()
    {
        var dev = Setup();
        var p2 = InputMapping.GetPlayer(2)!;
        dev.ConnectGamepad(0);
        dev.ConnectGamepad(1);
        GameLoop.Step(Dt);
        var pad0 = InputMapping.GetGamepad(0)!;
        var pad1 = InputMapping.GetGamepad(1)!;
        // Pads are handed out in order, one to a player, starting after the keyboard player.
        Assert.Equal(1, pad0.Owner!.Id);
        Assert.Equal(2, pad1.Owner!.Id);

        InputMapping.FreeController(pad1);
        Assert.Null(pad1.Owner);
        // Ownership is recorded on both sides, so freeing a pad must clear its owner and also
        // remove it from the player's list.
        Assert.Empty(p2.Controllers);
        InputMapping.AssignController(3, pad1);
        Assert.Equal(3, pad1.Owner!.Id);

        // Taking the keyboard and mouse moves them as a pair.
        p2.AddKeyboardAndMouse();
        Assert.True(p2.HasMouse);
        Assert.False(InputMapping.GetPlayer(0)!.HasMouse);

        dev.DisconnectGamepad(0);
        GameLoop.Step(Dt);
        // The slot becomes empty, and the controller object a caller may still hold loses its
        // owner as well.
        Assert.Null(InputMapping.GetGamepad(0));
        Assert.Null(pad0.Owner);
    }

    [Fact]
    public void MouseIdleTimeIsPerAxisAndThePlayerSeesItsMouse()
    {
        var dev = Setup();
        dev.MousePosition = new Vector2(100, 100);
        GameLoop.Step(Dt);
        for (int i = 0; i < 30; i++) GameLoop.Step(Dt);
        // The step that first sees the pointer position counts as idle too and not as a movement,
        // which gives 1 + 30 = 31 frames.
        Assert.Equal(31 * Dt, InputMapping.GetMouseIdleTime(0), 4);
        // Only y changes, so the idle time of axis 0 runs on to 32 frames while that of axis 1
        // drops to zero.
        dev.MousePosition = new Vector2(100, 140);
        GameLoop.Step(Dt);
        Assert.Equal(32 * Dt, InputMapping.GetMouseIdleTime(0), 4);
        Assert.Equal(0f, InputMapping.GetMouseIdleTime(1));
        Assert.Equal(new Vector2(100, 140), InputMapping.GetPlayer(0)!.MousePosition);
        // A player without the mouse reads zero and not the shared pointer position.
        Assert.Equal(Vector2.Zero, InputMapping.GetPlayer(1)!.MousePosition);
        Assert.False(InputMapping.GetPlayer(1)!.HasMouse);
    }

    [Fact]
    public void VibrationReachesThePlayersPadsAndIsALoggedNoOpWithoutRumble()
    {
        var dev = Setup();
        dev.ConnectGamepad(0);
        GameLoop.Step(Dt);
        var p1 = InputMapping.GetPlayer(1)!;
        p1.SetVibration(0, 0.5f);
        p1.SetVibration(1, 2f);
        // A strength above 1 is clamped: 2 arrives as 1. Setting one motor leaves the other at its
        // value.
        Assert.Equal((0.5f, 1f), dev.Motors(0));
        Assert.Equal(1f, p1.GetVibration(1));
        p1.SetVibration(1, 1f);        // unchanged: no new request
        Assert.Equal(2, dev.VibrationLog.Count);

        var logged = new List<string>();
        Log.Line += (_, m) => logged.Add(m);
        dev.SupportsVibration = false;
        p1.SetVibration(0, 0.2f);
        p1.SetVibration(0, 0.3f);
        // Two changes are requested but only one line is logged, so a game that sets vibration
        // often doesn't flood the log.
        Assert.Single(logged, m => m.Contains("vibration", StringComparison.OrdinalIgnoreCase));
        // The keyboard player has no pad: nothing is sent.
        InputMapping.GetPlayer(0)!.SetVibration(0, 1f);
        // Two requests from before and two made without rumble support, which still reach the
        // devices; player 0 adds none.
        Assert.Equal(4, dev.VibrationLog.Count);
    }

    [Fact]
    public void AResetDropsTheDevicesACallerInstalledWithTheirHeldKeysAndPads()
    {
        var dev = Setup();
        dev.ConnectGamepad(0);
        dev.Press(Key.D);
        dev.Press(0, PadButton.South);
        // The step matters: the reset has to clear state the mapping has already sampled, not just
        // presses still waiting in the devices.
        GameLoop.Step(Dt);
        Assert.Equal(1f, InputMapping.GetPlayer(0)!.GetAxis("Move Horizontal"));

        // the next user of the world, who installs no devices of its own, finds nothing held and no pad
        Engine.Reset();
        Assert.NotSame(dev, InputMapping.Devices);
        // Configured again after the reset but without UseDevices, so the readings below come from
        // whatever devices the reset left in place.
        InputMapping.Configure();
        GameLoop.Step(Dt);
        Assert.Equal(0f, InputMapping.GetPlayer(0)!.GetAxis("Move Horizontal"));
        Assert.Null(InputMapping.GetGamepad(0));
        Assert.All(InputMapping.Players, p => Assert.False(p.GetButton("Dash")));
    }

    [Fact]
    public void BadBindingsAreLoggedAndTheRestStillWork()
    {
        Engine.Reset();
        var dev = new ScriptedDevices();
        InputMapping.UseDevices(dev);
        var logged = new List<string>();
        Log.Line += (_, m) => logged.Add(m);
        var config = new InputConfig { Players = 1, Categories = { new CategoryConfig { Name = "Default" } }, Actions = { new ActionConfig { Name = "Fire" } } };
        // Holds two separate faults: a key name that doesn't exist beside a valid one, and a
        // binding for an action the configuration lacks. Each is logged and skipped on its own, so
        // F still triggers Fire.
        var keys = new BindingSet
        {
            Maps = { new BindingMapConfig { Category = "Default", Bindings = {
                new BindingConfig { Action = "Fire", Positive = { "NoSuchKey", "F" } },
                new BindingConfig { Action = "Fly", Positive = { "G" } },
            } } },
        };
        InputMapping.Configure(config, keys, new BindingSet());
        Assert.Contains(logged, m => m.Contains("NoSuchKey"));
        Assert.Contains(logged, m => m.Contains("Fly"));
        dev.Press(Key.F);
        GameLoop.Step(Dt);
        Assert.True(InputMapping.GetPlayer(0)!.GetButtonDown("Fire"));
        Assert.True(InputMapping.IsReady);
    }

    [Fact]
    public void CursorModelKeepsTextureHotSpotAndMode()
    {
        Setup();
        var tex = CursorTexture.Crosshair;
        CursorModel.SetCursor(tex, new Vector2(tex.Width * 0.5f, tex.Height * 0.5f), CursorMode.Software);
        Assert.Equal(new Vector2(16, 16), CursorModel.HotSpot);
        // The hot spot is the middle of a 32 by 32 texture, so the corner lies 16 to the left and
        // 16 up: 100 - 16 = 84 and 100 + 16 = 116. Screen y grows upwards here, hence the plus.
        Assert.Equal(new Vector2(84, 116), CursorModel.TextureTopLeft(new Vector2(100, 100)));
        CursorModel.SetCursor(null, new Vector2(5, 5), CursorMode.Hardware);
        // Without a texture the hot spot passed in is ignored and reads zero.
        Assert.Equal(Vector2.Zero, CursorModel.HotSpot);
        Engine.Reset();
        Assert.Null(CursorModel.Texture);
        Assert.True(CursorModel.Visible);
    }
}

public class InputContentTests
{
    [Fact]
    public void NullsInBindingFilesAreDroppedWithTheRestKept()
    {
        Engine.Reset();
        var dev = new ScriptedDevices();
        InputMapping.UseDevices(dev);
        // Puts a null at four depths: a map, a binding, a whole key list and a single key. What
        // remains is F as the negative key of Fire, so pressing it must give -1.
        var set = Resources.FromJson<BindingSet>("""{ "maps": [ null, { "category": "Default", "bindings": [ null, { "action": "Fire", "positive": null, "negative": ["F", null] } ] } ] }""", "test bindings")!;
        var config = new InputConfig { Players = 1, Categories = { new CategoryConfig { Name = "Default" } }, Actions = { new ActionConfig { Name = "Fire", Axis = true } } };
        // The last binding set may be null, which leaves the keyboard bindings working alone.
        InputMapping.Configure(config, set, null);
        dev.Press(Key.F);
        GameLoop.Step(1f / 60f);
        Assert.Equal(-1f, InputMapping.GetPlayer(0)!.GetAxis("Fire"));
        // Malformed JSON gives null and not an exception, so callers have to check the result.
        Assert.Null(Resources.FromJson<InputConfig>("{ not json", "broken"));
    }
}
