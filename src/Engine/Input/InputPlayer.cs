using System.Numerics;

namespace Delvers;

/// <summary>A named group of bindings an input player reads while it is enabled.</summary>
public sealed class InputMap
{
    public string Category { get; }
    public bool Enabled { get; set; }
    internal readonly List<Binding> bindings = new();

    internal InputMap(string category, bool enabled)
    {
        Category = category;
        Enabled = enabled;
    }
}

/// <summary>
/// One local player of the input layer: its controllers, its maps (one per category) and the state of
/// every action, sampled once a frame in the input stage.
/// </summary>
public sealed class InputPlayer
{
    sealed class ActionState
    {
        public float Value, PreviousValue;
        public bool Down, PreviousDown;
        /// <summary>Held on the devices this frame and the last, whether or not a map of it is enabled.</summary>
        public bool Held, HeldBefore;
        public float DownSince;
    }

    readonly List<Controller> controllers = new();
    readonly List<InputMap> maps = new();
    readonly Dictionary<string, ActionState> actions = new(StringComparer.Ordinal);
    readonly float[] motors = new float[2];
    static readonly HashSet<string> warned = new();

    public int Id { get; }
    public string Name => "Player" + Id;
    /// <summary>Set by the game when the player takes a place in play.</summary>
    public bool IsPlaying { get; set; }
    public IReadOnlyList<Controller> Controllers => controllers;
    public IReadOnlyList<InputMap> Maps => maps;
    public bool HasMouse => controllers.Any(c => c.Kind == ControllerKind.Mouse);
    public bool HasKeyboard => controllers.Any(c => c.Kind == ControllerKind.Keyboard);
    /// <summary>This player's mouse position in screen pixels (bottom-left origin), or zero without a mouse.</summary>
    public Vector2 MousePosition => HasMouse ? InputMapping.MousePosition : Vector2.Zero;

    internal InputPlayer(int id, IEnumerable<string> actionNames)
    {
        Id = id;
        foreach (var a in actionNames) actions[a] = new ActionState();
    }

    internal void AddMap(InputMap map) => maps.Add(map);

    // ---- controllers ----

    /// <summary>Gives this player a controller, taking it from its previous owner.</summary>
    public void AddController(Controller controller)
    {
        if (controller.Owner == this) return;
        controller.Owner?.RemoveController(controller);
        controllers.Add(controller);
        controller.Owner = this;
    }

    public void RemoveController(Controller controller)
    {
        if (controllers.Remove(controller)) controller.Owner = null;
    }

    /// <summary>The keyboard and the mouse go together as one controller.</summary>
    public void AddKeyboardAndMouse()
    {
        AddController(InputMapping.Keyboard);
        AddController(InputMapping.Mouse);
    }

    public void RemoveAllControllers()
    {
        foreach (var c in controllers.ToArray()) RemoveController(c);
    }

    // ---- maps ----

    public List<InputMap> GetMaps(string category) => maps.Where(m => m.Category == category).ToList();
    public int MapCount(string category) => maps.Count(m => m.Category == category);
    public bool IsCategoryEnabled(string category)
    {
        // asked every frame: a loop, not a closure over the category
        foreach (var m in maps)
            if (m.Category == category && m.Enabled) return true;
        return false;
    }

    public void SetCategoryEnabled(string category, bool enabled)
    {
        foreach (var m in maps) if (m.Category == category) m.Enabled = enabled;
    }

    public void SetAllMapsEnabled(bool enabled)
    {
        foreach (var m in maps) m.Enabled = enabled;
    }

    // ---- actions ----

    ActionState? State(string action)
    {
        if (actions.TryGetValue(action, out var s)) return s;
        if (warned.Add(action)) Log.Warning($"Input action \"{action}\" does not exist.");
        return null;
    }

    /// <summary>The action's value this frame: -1..1 for axes, 0 or 1 for buttons.</summary>
    public float GetAxis(string action) => State(action)?.Value ?? 0f;
    public float GetAxisPrevious(string action) => State(action)?.PreviousValue ?? 0f;
    /// <summary>Held this frame.</summary>
    public bool GetButton(string action) => State(action)?.Down ?? false;
    /// <summary>Went down this frame.</summary>
    /// <summary>Went down this frame. A control already held when its map was switched on has not gone down: a
    /// key that opens a menu must not also count as pressed in the menu's map.</summary>
    public bool GetButtonDown(string action) => State(action) is { Down: true, PreviousDown: false, HeldBefore: false };
    /// <summary>Went up this frame.</summary>
    public bool GetButtonUp(string action) => State(action) is { Down: false, PreviousDown: true };
    /// <summary>Seconds (unscaled) the action has been held; 0 on the frame it goes down and while it is up.</summary>
    public float GetButtonTimeHeld(string action) => State(action) is { Down: true } s ? Time.UnscaledTime - s.DownSince : 0f;
    /// <summary>Held for at least <paramref name="seconds"/> (0: held now).</summary>
    public bool GetButtonTimedPress(string action, float seconds) => GetButton(action) && GetButtonTimeHeld(action) >= seconds - 1e-5f;

    /// <summary>Reads the frame's device state the input layer sampled just before, taps included.</summary>
    internal void Sample()
    {
        foreach (var (name, s) in actions)
        {
            s.PreviousValue = s.Value;
            s.HeldBefore = s.Held;
            s.PreviousDown = s.Down;
            float v = 0f, any = 0f;
            foreach (var m in maps)
            {
                foreach (var b in m.bindings)
                {
                    if (b.Action != name) continue;
                    float x = Read(b, InputMapping.Devices);
                    if (MathF.Abs(x) > MathF.Abs(any)) any = x;
                    if (m.Enabled && MathF.Abs(x) > MathF.Abs(v)) v = x;
                }
            }
            s.Held = MathF.Abs(any) >= 0.5f;
            s.Value = v;
            s.Down = MathF.Abs(v) >= 0.5f;
            if (s.Down && !s.PreviousDown) s.DownSince = Time.UnscaledTime;
        }
    }

    internal void ClearActions()
    {
        foreach (var s in actions.Values) { s.Value = s.PreviousValue = 0; s.Down = s.PreviousDown = s.Held = s.HeldBefore = false; }
    }

    float Read(Binding b, IInputDevices devices)
    {
        float best = 0f;
        foreach (var c in controllers)
        {
            if (!c.Connected) continue;
            bool family = b.Family == ControllerKind.Joystick ? c.Kind == ControllerKind.Joystick : c.Kind != ControllerKind.Joystick;
            if (!family) continue;
            foreach (var src in b.Sources)
            {
                float x = src.Kind switch
                {
                    SourceKind.Key when c.Kind == ControllerKind.Keyboard => InputMapping.GetKey((Key)src.Code) ? 1f : 0f,
                    SourceKind.Mouse when c.Kind == ControllerKind.Mouse => InputMapping.GetMouseButton((PointerButton)src.Code) ? 1f : 0f,
                    SourceKind.PadButton when c.Kind == ControllerKind.Joystick => InputMapping.GetPadButton(c.Index, (PadButton)src.Code) ? 1f : 0f,
                    SourceKind.PadAxis when c.Kind == ControllerKind.Joystick => devices.GamepadAxis(c.Index, (PadAxis)src.Code),
                    _ => 0f,
                } * src.Sign;
                if (MathF.Abs(x) > MathF.Abs(best)) best = x;
            }
        }
        return Math.Clamp(best, -1f, 1f);
    }

    // ---- vibration ----

    /// <summary>Sets a motor (0 left, 1 right) to a level 0..1 on every gamepad of this player.</summary>
    public void SetVibration(int motor, float level)
    {
        if (motor is < 0 or > 1) return;
        level = Math.Clamp(float.IsNaN(level) ? 0f : level, 0f, 1f);
        if (motors[motor] == level) return;
        motors[motor] = level;
        InputMapping.SendVibration(this, motors[0], motors[1]);
    }

    public float GetVibration(int motor) => motor is 0 or 1 ? motors[motor] : 0f;

    public void StopVibration()
    {
        SetVibration(0, 0f);
        SetVibration(1, 0f);
    }

    public override string ToString() => Name;
}
