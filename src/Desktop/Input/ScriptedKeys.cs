using System.Globalization;
using System.Numerics;

namespace Delvers.Desktop;

/// <summary>
/// Keys a check presses in the window as a player would, on a schedule: "FRAME:KEY" counts frames from the start,
/// "SCENE@FRAME:KEY" from when that scene last became active (so loading times do not shift the presses). The key
/// name SHOT takes the screenshot then and ends the run. Every other query goes to the window's devices.
/// </summary>
internal sealed class ScriptedKeys : IInputDevices
{
    readonly IInputDevices inner;
    readonly List<(string? scene, int frame, Key? key)> schedule;
    readonly HashSet<Key> now = new();
    int frame;
    string scene = "";
    int sceneStart;

    public bool ShotDue { get; private set; }
    public int Pending => schedule.Count;
    /// <summary>Whether the schedule takes a screenshot.</summary>
    public bool ExpectsShot { get; private set; }

    ScriptedKeys(IInputDevices inner, List<(string?, int, Key?)> schedule)
    {
        this.inner = inner;
        this.schedule = schedule;
    }

    /// <summary>The schedule from its text, or an error message.</summary>
    public static (ScriptedKeys? keys, string? error) Parse(IInputDevices inner, string text)
    {
        var list = new List<(string?, int, Key?)>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.LastIndexOf(':');
            if (colon <= 0) return (null, $"--keys entry \"{raw}\" is not [SCENE@]FRAME:KEY");
            string when = raw[..colon], name = raw[(colon + 1)..];
            string? sc = null;
            int at = when.IndexOf('@');
            if (at >= 0) { sc = when[..at]; when = when[(at + 1)..]; }
            if (!int.TryParse(when, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f < 0)
                return (null, $"--keys entry \"{raw}\": \"{when}\" is no frame number");
            Key? key = null;
            if (name != "SHOT")
            {
                if (!Enum.TryParse<Key>(name, true, out var k)) return (null, $"--keys entry \"{raw}\": no key named \"{name}\"");
                key = k;
            }
            list.Add((sc, f, key));
        }
        return (new ScriptedKeys(inner, list) { ExpectsShot = list.Any(e => e.Item3 == null) }, null);
    }

    /// <summary>Before each frame: the keys due now go down for this frame.</summary>
    public void Advance()
    {
        now.Clear();
        string active = Scenes.ActiveScene.Name;
        if (active != scene) { scene = active; sceneStart = frame; }
        for (int i = schedule.Count - 1; i >= 0; i--)
        {
            var (sc, f, key) = schedule[i];
            bool due = sc == null ? frame >= f : sc == scene && frame - sceneStart >= f;
            if (!due) continue;
            if (key is { } k) now.Add(k);
            else ShotDue = true;
            schedule.RemoveAt(i);
        }
        frame++;
    }

    public bool IsKeyDown(Key key) => now.Contains(key) || inner.IsKeyDown(key);
    public bool WasKeyPressed(Key key) => now.Contains(key) || inner.WasKeyPressed(key);
    public string TakeTypedText() => inner.TakeTypedText();
    public bool MousePresent => inner.MousePresent;
    public Vector2 MousePosition => inner.MousePosition;
    public Vector2 MouseWheel => inner.MouseWheel;
    public bool IsMouseButtonDown(PointerButton button) => inner.IsMouseButtonDown(button);
    public bool WasMouseButtonPressed(PointerButton button) => inner.WasMouseButtonPressed(button);
    public int GamepadSlots => inner.GamepadSlots;
    public bool IsGamepadConnected(int index) => inner.IsGamepadConnected(index);
    public string GamepadName(int index) => inner.GamepadName(index);
    public bool IsGamepadButtonDown(int index, PadButton button) => inner.IsGamepadButtonDown(index, button);
    public bool WasGamepadButtonPressed(int index, PadButton button) => inner.WasGamepadButtonPressed(index, button);
    public float GamepadAxis(int index, PadAxis axis) => inner.GamepadAxis(index, axis);
    public bool SetVibration(int index, float left, float right) => inner.SetVibration(index, left, right);
    public void ForgetPresses() => inner.ForgetPresses();
}
