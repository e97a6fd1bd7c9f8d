namespace Delvers;

/// <summary>The input configuration: how many input players, which map categories exist and whether each starts enabled.</summary>
public sealed class InputConfig : IDataAsset
{
    public int Players = 4;
    /// <summary>The input player that owns the keyboard and mouse at start, or -1.</summary>
    public int KeyboardPlayer = 0;
    /// <summary>Connected gamepads go to the first input player without any controller.</summary>
    public bool AutoAssignGamepads = true;
    public List<CategoryConfig> Categories = new();
    /// <summary>Every action by name and whether it reads as an axis or a button.</summary>
    public List<ActionConfig> Actions = new();

    public void OnAfterLoad()
    {
        if (Players < 1) { Log.Error($"InputConfig: players {Players} is below 1; using 1."); Players = 1; }
        Categories ??= new();
        Actions ??= new();
        Categories.RemoveAll(c => c == null || string.IsNullOrWhiteSpace(c.Name));
        Actions.RemoveAll(a => a == null || string.IsNullOrWhiteSpace(a.Name));
    }
}

public sealed class CategoryConfig
{
    public string Name = "";
    public bool Enabled = true;
}

public sealed class ActionConfig
{
    public string Name = "";
    public bool Axis;
}

/// <summary>The bindings of one controller family (keyboard and mouse, or gamepads), grouped by map category.</summary>
public sealed class BindingSet : IDataAsset
{
    public void OnAfterLoad()
    {
        Maps ??= new();
        Maps.RemoveAll(m => m == null);
        foreach (var m in Maps)
        {
            m.Category ??= "";
            m.Bindings ??= new();
            m.Bindings.RemoveAll(b => b == null);
            foreach (var b in m.Bindings)
            {
                b.Action ??= "";
                b.Positive ??= new();
                b.Negative ??= new();
                b.Positive.RemoveAll(x => x == null);
                b.Negative.RemoveAll(x => x == null);
            }
        }
    }

    /// <summary>"KeyboardMouse" or "Gamepad".</summary>
    public string Controller = "";
    public List<BindingMapConfig> Maps = new();
}

public sealed class BindingMapConfig
{
    public string Category = "";
    public List<BindingConfig> Bindings = new();
}

/// <summary>
/// One action fed by sources. Sources are key names ("A", "Space", "Left"), mouse buttons ("MouseLeft",
/// "MouseRight", "MouseMiddle"), gamepad buttons ("South", "Start", "DPadUp") and gamepad axes ("LeftX", "RightTrigger").
/// Positive sources push the value to +1, negative ones to -1; an axis source gives its value (times -1 when inverted).
/// </summary>
public sealed class BindingConfig
{
    public string Action = "";
    public List<string> Positive = new();
    public List<string> Negative = new();
    public bool Invert;
}

internal enum SourceKind { Key, Mouse, PadButton, PadAxis }

internal readonly record struct InputSource(SourceKind Kind, int Code, float Sign);

internal sealed class Binding
{
    public string Action = "";
    public ControllerKind Family;   // Keyboard stands for keyboard and mouse
    public InputSource[] Sources = Array.Empty<InputSource>();

    public static Binding? From(BindingConfig config, bool gamepad, string assetName)
    {
        if (string.IsNullOrWhiteSpace(config.Action)) { Log.Error($"{assetName}: a binding has no action."); return null; }
        var list = new List<InputSource>();
        void Add(string name, float sign)
        {
            var s = Parse(name, gamepad, config.Invert ? -sign : sign);
            if (s == null) Log.Error($"{assetName}: \"{config.Action}\" names an unknown source \"{name}\".");
            else list.Add(s.Value);
        }
        foreach (var p in config.Positive) Add(p, 1f);
        foreach (var n in config.Negative) Add(n, -1f);
        return new Binding { Action = config.Action, Family = gamepad ? ControllerKind.Joystick : ControllerKind.Keyboard, Sources = list.ToArray() };
    }

    static InputSource? Parse(string name, bool gamepad, float sign)
    {
        if (gamepad)
        {
            if (Enum.TryParse<PadButton>(name, true, out var b)) return new InputSource(SourceKind.PadButton, (int)b, sign);
            if (Enum.TryParse<PadAxis>(name, true, out var a)) return new InputSource(SourceKind.PadAxis, (int)a, sign);
            return null;
        }
        if (name.StartsWith("Mouse", StringComparison.OrdinalIgnoreCase) && Enum.TryParse<PointerButton>(name.AsSpan(5), true, out var m))
            return new InputSource(SourceKind.Mouse, (int)m, sign);
        if (Enum.TryParse<Key>(name, true, out var k) && k != Key.None) return new InputSource(SourceKind.Key, (int)k, sign);
        return null;
    }
}
