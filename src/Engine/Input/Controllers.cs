namespace Delvers;

/// <summary>What kind of device a controller is. Gamepads count as joysticks.</summary>
public enum ControllerKind { Keyboard, Mouse, Joystick }

/// <summary>Gamepad families, told apart by the name the backend reports.</summary>
public enum GamepadType { Unknown, Xbox, Playstation, Steam, Other }

/// <summary>One device an input player can own: the keyboard, the mouse, or a gamepad by index.</summary>
public sealed class Controller
{
    public ControllerKind Kind { get; }
    /// <summary>The gamepad index; 0 for the keyboard and the mouse.</summary>
    public int Index { get; }
    public string Name { get; internal set; }
    public GamepadType GamepadType => Kind == ControllerKind.Joystick ? Classify(Name) : GamepadType.Unknown;
    public bool Connected { get; internal set; } = true;
    /// <summary>The input player that owns it, or none.</summary>
    public InputPlayer? Owner { get; internal set; }

    internal Controller(ControllerKind kind, int index, string name)
    {
        Kind = kind;
        Index = index;
        Name = name;
    }

    public static GamepadType Classify(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return GamepadType.Unknown;
        string n = name.ToLowerInvariant();
        if (n.Contains("xbox") || n.Contains("x-box")) return GamepadType.Xbox;
        if (n.Contains("ps3") || n.Contains("ps4") || n.Contains("ps5") || n.Contains("dualshock") || n.Contains("dualsense")
            || n.Contains("wireless controller") || n.Contains("playstation")) return GamepadType.Playstation;
        if (n.Contains("steam")) return GamepadType.Steam;
        return GamepadType.Other;
    }

    public override string ToString() => Kind == ControllerKind.Joystick ? $"Joystick {Index} ({Name})" : Name;
}
