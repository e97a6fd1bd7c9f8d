using System.Numerics;

namespace Delvers;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Backslash, Semicolon, Apostrophe, LeftBracket, RightBracket, Grave,
}

public enum PointerButton { Left, Right, Middle }

public enum PadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTriggerButton, RightTriggerButton,
    Back, Start, Guide, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Gamepad axes; sticks are -1..1 with up positive, triggers 0..1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// The devices the input layer reads each frame. Desktop implements it over the window's devices; tests
/// script it. Mouse positions are screen pixels with the origin at the bottom left, y up.
/// Held state is read once a frame, so a tap that goes down and up between two frames is only seen through the
/// "was pressed" queries, which report every press since <see cref="ForgetPresses"/>.
/// </summary>
public interface IInputDevices
{
    bool IsKeyDown(Key key);
    /// <summary>Went down since the last <see cref="ForgetPresses"/>, whether or not it is still held.</summary>
    bool WasKeyPressed(Key key);
    /// <summary>Characters typed since the last call.</summary>
    string TakeTypedText();
    bool MousePresent { get; }
    Vector2 MousePosition { get; }
    /// <summary>Wheel movement since the last frame (y up).</summary>
    Vector2 MouseWheel { get; }
    bool IsMouseButtonDown(PointerButton button);
    bool WasMouseButtonPressed(PointerButton button);
    /// <summary>How many gamepad indices are polled.</summary>
    int GamepadSlots { get; }
    bool IsGamepadConnected(int index);
    string GamepadName(int index);
    bool IsGamepadButtonDown(int index, PadButton button);
    bool WasGamepadButtonPressed(int index, PadButton button);
    float GamepadAxis(int index, PadAxis axis);
    /// <summary>Drives the two motors (0..1); false where the backend has no rumble.</summary>
    bool SetVibration(int index, float left, float right);
    /// <summary>Called by the input layer after each frame's sample: the presses reported so far are done with.</summary>
    void ForgetPresses();
}

/// <summary>Devices driven by code: the headless default and what tests script.</summary>
public sealed class ScriptedDevices : IInputDevices
{
    readonly HashSet<Key> keys = new(), pressedKeys = new();
    readonly HashSet<PointerButton> mouseButtons = new(), pressedMouseButtons = new();
    readonly Dictionary<int, Pad> pads = new();
    string typed = "";

    sealed class Pad
    {
        public string Name = "";
        public readonly HashSet<PadButton> Buttons = new(), Pressed = new();
        public readonly float[] Axes = new float[Enum.GetValues<PadAxis>().Length];
        public float Left, Right;
    }

    public bool MousePresent { get; set; } = true;
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseWheel { get; set; }
    public int GamepadSlots { get; set; } = 4;
    public bool SupportsVibration { get; set; } = true;
    /// <summary>Every vibration request: (pad index, left, right).</summary>
    public List<(int index, float left, float right)> VibrationLog { get; } = new();

    public void Press(Key key) { keys.Add(key); pressedKeys.Add(key); }
    public void Release(Key key) => keys.Remove(key);
    /// <summary>Goes down and up again before the next frame.</summary>
    public void Tap(Key key) { Press(key); Release(key); }
    public void Press(PointerButton button) { mouseButtons.Add(button); pressedMouseButtons.Add(button); }
    public void Release(PointerButton button) => mouseButtons.Remove(button);
    public void Tap(PointerButton button) { Press(button); Release(button); }
    public void Type(string text) => typed += text;

    public void ConnectGamepad(int index, string name = "Xbox Controller") => pads[index] = new Pad { Name = name };
    public void DisconnectGamepad(int index) => pads.Remove(index);
    public void Press(int pad, PadButton button) { if (pads.TryGetValue(pad, out var p)) { p.Buttons.Add(button); p.Pressed.Add(button); } }
    public void Release(int pad, PadButton button) { if (pads.TryGetValue(pad, out var p)) p.Buttons.Remove(button); }
    public void Tap(int pad, PadButton button) { Press(pad, button); Release(pad, button); }
    public void SetAxis(int pad, PadAxis axis, float value) { if (pads.TryGetValue(pad, out var p)) p.Axes[(int)axis] = value; }
    public (float left, float right) Motors(int pad) => pads.TryGetValue(pad, out var p) ? (p.Left, p.Right) : (0, 0);

    /// <summary>Releases every key and button and centres every axis.</summary>
    public void ReleaseAll()
    {
        keys.Clear();
        mouseButtons.Clear();
        foreach (var p in pads.Values) { p.Buttons.Clear(); Array.Clear(p.Axes); }
        ForgetPresses();
    }

    public bool IsKeyDown(Key key) => keys.Contains(key);
    public bool WasKeyPressed(Key key) => pressedKeys.Contains(key);
    public string TakeTypedText() { var t = typed; typed = ""; return t; }
    public bool IsMouseButtonDown(PointerButton button) => MousePresent && mouseButtons.Contains(button);
    public bool WasMouseButtonPressed(PointerButton button) => MousePresent && pressedMouseButtons.Contains(button);
    public bool IsGamepadConnected(int index) => pads.ContainsKey(index);
    public string GamepadName(int index) => pads.TryGetValue(index, out var p) ? p.Name : "";
    public bool IsGamepadButtonDown(int index, PadButton button) => pads.TryGetValue(index, out var p) && p.Buttons.Contains(button);
    public bool WasGamepadButtonPressed(int index, PadButton button) => pads.TryGetValue(index, out var p) && p.Pressed.Contains(button);

    public void ForgetPresses()
    {
        pressedKeys.Clear();
        pressedMouseButtons.Clear();
        foreach (var p in pads.Values) p.Pressed.Clear();
    }
    public float GamepadAxis(int index, PadAxis axis) => pads.TryGetValue(index, out var p) ? p.Axes[(int)axis] : 0f;

    public bool SetVibration(int index, float left, float right)
    {
        VibrationLog.Add((index, left, right));
        if (pads.TryGetValue(index, out var p)) { p.Left = left; p.Right = right; }
        return SupportsVibration;
    }
}
