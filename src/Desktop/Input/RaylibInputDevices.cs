/*
 * Feeds the input layer from raylib. Start installs the instance as the current device source;
 * BeforeFrame, which the host loop runs ahead of the world step, drains raylib's key and character
 * queues into buffers held here. Key presses and typed text stay in those buffers until
 * ForgetPresses or TakeTypedText empties them, while held keys, mouse buttons, pointer position
 * and gamepads are asked of raylib at the moment of the query. Two static tables and a few
 * switches translate between the engine's enums and raylib's.
 */
using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// The window's keyboard, mouse and gamepads for the input layer. The mouse is flipped to the bottom-left
/// origin the engine uses. Rumble is not driven: the GLFW backend has none, so requests report "unsupported"
/// (the input layer logs that once) instead of making raylib warn every frame.
/// Key presses come from raylib's queue of key events, so a tap shorter than a frame still counts. Mouse and
/// gamepad buttons are only kept as state by this backend (no event queue), so for them a press is the
/// up-to-down change between two frames.
/// </summary>
public sealed class RaylibInputDevices : IInputDevices, IDesktopLayer
{
    const int Slots = 4;
    static readonly Dictionary<Key, KeyboardKey> keys = BuildKeys();
    /// <summary>
    /// Must stay below keys, since static initializers run in textual order. ToDictionary throws on
    /// a repeated key, so two engine keys mapped to one raylib key would make the type fail to
    /// initialize.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> byRaylibKey = keys.ToDictionary(kv => kv.Value, kv => kv.Key);
    /// <summary>
    /// Indexed by the numeric value of Key, so each value has to be below the number of enum
    /// members.
    /// </summary>
    readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];
    readonly System.Text.StringBuilder typed = new();
    Vector2 wheel;

    public int Order => -100;

    /// <summary>
    /// The host wraps the current devices for bots and scripted keys after the layers have started;
    /// running this later would put the bare window devices back in place of those wrappers.
    /// </summary>
    public void Start() => InputMapping.UseDevices(this);

    public void BeforeFrame()
    {
        // Overwritten on each call, unlike the presses and the text, which add up until they are
        // taken.
        wheel = Raylib.GetMouseWheelMoveV();
        // The queue holds every key that went down during the last event poll, released since or not.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (byRaylibKey.TryGetValue((KeyboardKey)k, out var key)) pressed[(int)key] = true;
        // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, hence the range
        // test. A code point above 0xFFFF is appended as two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
    }

    public void Draw3D() { }
    public void Draw2D() { }
    public void Stop() { }

    /// <summary>
    /// A key missing from the table reads as up.
    /// </summary>
    public bool IsKeyDown(Key key) => keys.TryGetValue(key, out var k) && Raylib.IsKeyDown(k);
    /// <summary>
    /// Reading does not consume the press: it answers true until ForgetPresses clears the array.
    /// </summary>
    public bool WasKeyPressed(Key key) => pressed[(int)key];
    public void ForgetPresses() => Array.Clear(pressed);

    /// <summary>
    /// Hands the text over once; a second call before the next BeforeFrame returns an empty string.
    /// </summary>
    public string TakeTypedText()
    {
        var s = typed.ToString();
        typed.Clear();
        return s;
    }

    public bool MousePresent => true;

    public Vector2 MousePosition
    {
        get
        {
            // Raylib measures y down from the top: in a window 800 high, its y of 200 becomes 600.
            // The height is read on each query, so a resized window stays correct.
            var p = Raylib.GetMousePosition();
            return new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        }
    }

    public Vector2 MouseWheel => wheel;

    public bool IsMouseButtonDown(PointerButton button) => Raylib.IsMouseButtonDown(ToRaylib(button));
    public bool WasMouseButtonPressed(PointerButton button) => Raylib.IsMouseButtonPressed(ToRaylib(button));

    /// <summary>
    /// Anything but right and middle counts as the left button.
    /// </summary>
    static MouseButton ToRaylib(PointerButton button) => button switch
    {
        PointerButton.Right => MouseButton.Right,
        PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    };

    public int GamepadSlots => Slots;
    public bool IsGamepadConnected(int index) => Raylib.IsGamepadAvailable(index);
    public string GamepadName(int index) => Raylib.GetGamepadName_(index) ?? "";

    public bool IsGamepadButtonDown(int index, PadButton button) => Raylib.IsGamepadButtonDown(index, ToRaylib(button));
    public bool WasGamepadButtonPressed(int index, PadButton button) => Raylib.IsGamepadButtonPressed(index, ToRaylib(button));

    /// <summary>
    /// Raylib names pad buttons by position: RightFace is the action cluster, LeftFace the d-pad,
    /// Trigger1 a shoulder and Trigger2 the trigger below it. A value without its own arm is read
    /// as d-pad right, so a new PadButton needs one.
    /// </summary>
    static GamepadButton ToRaylib(PadButton button) => button switch
    {
        PadButton.South => GamepadButton.RightFaceDown,
        PadButton.East => GamepadButton.RightFaceRight,
        PadButton.West => GamepadButton.RightFaceLeft,
        PadButton.North => GamepadButton.RightFaceUp,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.LeftTriggerButton => GamepadButton.LeftTrigger2,
        PadButton.RightTriggerButton => GamepadButton.RightTrigger2,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Guide => GamepadButton.Middle,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        _ => GamepadButton.LeftFaceRight,
    };

    /// <summary>
    /// Raylib's stick y grows downward, so it is negated to make up positive. Triggers are rescaled
    /// from -1..1 to 0..1: halfway, raw 0, gives 0.5.
    /// </summary>
    public float GamepadAxis(int index, PadAxis axis) => axis switch
    {
        PadAxis.LeftX => Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.LeftX),
        PadAxis.LeftY => -Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.LeftY),
        PadAxis.RightX => Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.RightX),
        PadAxis.RightY => -Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.RightY),
        // Triggers rest at -1 in raylib.
        PadAxis.LeftTrigger => (Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f,
        _ => (Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f,
    };

    public bool SetVibration(int index, float left, float right) => false;

    static Dictionary<Key, KeyboardKey> BuildKeys()
    {
        var d = new Dictionary<Key, KeyboardKey>();
        // The three loops map by offset, so each range must be contiguous and in the same order in
        // both enums: Key.C is A + 2 and lands on KeyboardKey.A + 2.
        for (var k = Key.A; k <= Key.Z; k++) d[k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Digit0; k <= Key.Digit9; k++) d[k] = KeyboardKey.Zero + (k - Key.Digit0);
        for (var k = Key.F1; k <= Key.F12; k++) d[k] = KeyboardKey.F1 + (k - Key.F1);
        d[Key.Space] = KeyboardKey.Space; d[Key.Enter] = KeyboardKey.Enter; d[Key.Escape] = KeyboardKey.Escape;
        d[Key.Backspace] = KeyboardKey.Backspace; d[Key.Tab] = KeyboardKey.Tab; d[Key.Delete] = KeyboardKey.Delete;
        d[Key.Insert] = KeyboardKey.Insert; d[Key.Home] = KeyboardKey.Home; d[Key.End] = KeyboardKey.End;
        d[Key.PageUp] = KeyboardKey.PageUp; d[Key.PageDown] = KeyboardKey.PageDown;
        d[Key.Left] = KeyboardKey.Left; d[Key.Right] = KeyboardKey.Right; d[Key.Up] = KeyboardKey.Up; d[Key.Down] = KeyboardKey.Down;
        d[Key.LeftShift] = KeyboardKey.LeftShift; d[Key.RightShift] = KeyboardKey.RightShift;
        d[Key.LeftControl] = KeyboardKey.LeftControl; d[Key.RightControl] = KeyboardKey.RightControl;
        d[Key.LeftAlt] = KeyboardKey.LeftAlt; d[Key.RightAlt] = KeyboardKey.RightAlt;
        // These codes stand for positions on a US layout, not for the character another layout
        // prints there; typed characters come through the text queue instead.
        d[Key.Minus] = KeyboardKey.Minus; d[Key.Equal] = KeyboardKey.Equal; d[Key.Comma] = KeyboardKey.Comma;
        d[Key.Period] = KeyboardKey.Period; d[Key.Slash] = KeyboardKey.Slash; d[Key.Backslash] = KeyboardKey.Backslash;
        d[Key.Semicolon] = KeyboardKey.Semicolon; d[Key.Apostrophe] = KeyboardKey.Apostrophe;
        d[Key.LeftBracket] = KeyboardKey.LeftBracket; d[Key.RightBracket] = KeyboardKey.RightBracket; d[Key.Grave] = KeyboardKey.Grave;
        return d;
    }
}
