using System.Numerics;

namespace Delvers.Bots;

/// <summary>One gamepad a bot holds: its sticks and buttons, set by the brain each frame.</summary>
public sealed class BotPad
{
    internal readonly HashSet<PadButton> Buttons = new(), Pressed = new();
    internal readonly float[] Axes = new float[Enum.GetValues<PadAxis>().Length];

    public int Index { get; }
    public BotPad(int index) => Index = index;

    public void Hold(PadButton button, bool down)
    {
        if (!down) { Buttons.Remove(button); return; }
        if (Buttons.Add(button)) Pressed.Add(button);
    }

    public void Tap(PadButton button) { Pressed.Add(button); Buttons.Remove(button); }

    /// <summary>A stick as a vector, x right and y up, cut to length 1.</summary>
    public void Stick(bool left, Vector2 v)
    {
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Axes[(int)(left ? PadAxis.LeftX : PadAxis.RightX)] = v.X;
        Axes[(int)(left ? PadAxis.LeftY : PadAxis.RightY)] = v.Y;
    }

    public void ReleaseAll()
    {
        Buttons.Clear();
        Array.Clear(Axes);
    }
}

/// <summary>
/// The window's or a test's devices with bot-held gamepads beside them: a bot pad answers at its index as a
/// connected gamepad, every other query goes to the devices underneath.
/// </summary>
public sealed class BotDevices : IInputDevices
{
    public const string PadName = "Bot Pad";
    readonly IInputDevices inner;
    readonly Dictionary<int, BotPad> pads = new();

    public BotDevices(IInputDevices inner) => this.inner = inner;

    public IInputDevices Inner => inner;

    /// <summary>A bot pad at the first index free of real and bot pads.</summary>
    public BotPad AddPad()
    {
        int i = 0;
        while (pads.ContainsKey(i) || inner.IsGamepadConnected(i)) i++;
        var pad = new BotPad(i);
        pads[i] = pad;
        return pad;
    }

    public void RemovePad(BotPad pad) => pads.Remove(pad.Index);

    public bool IsKeyDown(Key key) => inner.IsKeyDown(key);
    public bool WasKeyPressed(Key key) => inner.WasKeyPressed(key);
    public string TakeTypedText() => inner.TakeTypedText();
    public bool MousePresent => inner.MousePresent;
    public Vector2 MousePosition => inner.MousePosition;
    public Vector2 MouseWheel => inner.MouseWheel;
    public bool IsMouseButtonDown(PointerButton button) => inner.IsMouseButtonDown(button);
    public bool WasMouseButtonPressed(PointerButton button) => inner.WasMouseButtonPressed(button);
    public int GamepadSlots => Math.Max(inner.GamepadSlots, pads.Count == 0 ? 0 : pads.Keys.Max() + 1);
    public bool IsGamepadConnected(int index) => pads.ContainsKey(index) || inner.IsGamepadConnected(index);
    public string GamepadName(int index) => pads.ContainsKey(index) ? PadName : inner.GamepadName(index);

    public bool IsGamepadButtonDown(int index, PadButton button) =>
        pads.TryGetValue(index, out var p) ? p.Buttons.Contains(button) : inner.IsGamepadButtonDown(index, button);

    public bool WasGamepadButtonPressed(int index, PadButton button) =>
        pads.TryGetValue(index, out var p) ? p.Pressed.Contains(button) : inner.WasGamepadButtonPressed(index, button);

    public float GamepadAxis(int index, PadAxis axis) =>
        pads.TryGetValue(index, out var p) ? p.Axes[(int)axis] : inner.GamepadAxis(index, axis);

    public bool SetVibration(int index, float left, float right) => !pads.ContainsKey(index) && inner.SetVibration(index, left, right);

    public void ForgetPresses()
    {
        foreach (var p in pads.Values) p.Pressed.Clear();
        inner.ForgetPresses();
    }
}
