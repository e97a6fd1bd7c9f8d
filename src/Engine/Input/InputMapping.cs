/*
 * Polls an IInputDevices backend once per input step and keeps a current and a previous snapshot,
 * from which the raw queries and every InputPlayer read. The nested engine module drives Sample,
 * which loads the configuration on first use, shifts the old snapshot back, reads keyboard, mouse
 * and pads in that order, and only then lets the players evaluate their bindings. Edge queries
 * compare the two snapshots, so their answers hold still until the next sample. All state is
 * static; Configure rebuilds the players but keeps known pads, while ResetState drops both and
 * makes the next use configure again.
 */
using System.Numerics;

namespace Delvers;

/// <summary>
/// The input-mapping layer: input players by id, their controllers and maps, raw device queries, the mouse,
/// "any key" and the last active controller. Sampled once a frame in the input stage.
/// </summary>
public static class InputMapping
{
    public const string ConfigName = "InputConfig";
    public const string KeyboardBindingsName = "KeyboardMouseBindings";
    public const string GamepadBindingsName = "GamepadBindings";

    static IInputDevices devices = new ScriptedDevices();
    static readonly List<InputPlayer> players = new();
    /// <summary>
    /// A pad stays listed after it disconnects, with Connected false, so the same Controller object
    /// is reused when its slot comes back.
    /// </summary>
    static readonly List<Controller> gamepads = new();
    static InputConfig? config;
    static bool configured;

    /// <summary>
    /// Key.None is left out so that it is never polled and cannot count as a held key. This field
    /// must stay above the key arrays, because static initialisers run in textual order and their
    /// size comes from it.
    /// </summary>
    static readonly Key[] allKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    static readonly PadButton[] allPadButtons = Enum.GetValues<PadButton>();
    static readonly PadAxis[] allPadAxes = Enum.GetValues<PadAxis>();
    /// <summary>
    /// Indexed by the numeric value of the key, hence the highest value plus one: a top value of
    /// 120 needs 121 slots. Gaps in the enum just stay false.
    /// </summary>
    static readonly bool[] keyDown = new bool[(int)allKeys.Max() + 1], keyWasDown = new bool[(int)allKeys.Max() + 1];
    static readonly bool[] mouseDown = new bool[3], mouseWasDown = new bool[3];
    static bool anyDown, anyWasDown;
    static readonly HashSet<(int pad, PadButton button)> padDown = new(), padWasDown = new();
    static Vector2 mousePosition, mouseWheel;
    /// <summary>
    /// mouseSeen latches once a mouse has been present; until then there is no earlier position to
    /// measure movement from.
    /// </summary>
    static bool mousePresent, mouseSeen;
    static float idleX, idleY;
    static bool vibrationWarned;
    static string typedText = "";

    public static Controller Keyboard { get; private set; } = new(ControllerKind.Keyboard, 0, "Keyboard");
    public static Controller Mouse { get; private set; } = new(ControllerKind.Mouse, 0, "Mouse");

    /// <summary>True once the configuration is loaded and the devices have been sampled.</summary>
    public static bool IsReady { get; private set; }

    public static IInputDevices Devices => devices;

    /// <summary>Replaces the device backend (Desktop at start, tests with scripted devices).</summary>
    public static void UseDevices(IInputDevices backend)
    {
        Install();
        devices = backend;
    }

    public static void Install() => GameLoop.AddModule(Module.Instance);

    /// <summary>Loads the configuration and bindings now (otherwise done on first use).</summary>
    public static void Configure(InputConfig? inputConfig = null, BindingSet? keyboard = null, BindingSet? gamepad = null)
    {
        Install();
        // An explicit argument wins, then the resource, then an empty configuration, so config is
        // non-null from here on and AddBindings can rely on it.
        config = inputConfig ?? Resources.Load<InputConfig>(ConfigName) ?? Fallback();
        keyboard ??= Resources.Load<BindingSet>(KeyboardBindingsName);
        gamepad ??= Resources.Load<BindingSet>(GamepadBindingsName);
        // Ownership must be released before the players are dropped: AutoAssign skips a pad that
        // has an owner, so one still tied to a discarded player would never reach a new one.
        foreach (var p in players) p.RemoveAllControllers();
        players.Clear();
        var actionNames = config.Actions.Select(a => a.Name).Distinct().ToArray();
        for (int i = 0; i < config.Players; i++)
        {
            // The id equals the position in the list, which GetPlayer depends on when it indexes
            // by id.
            var p = new InputPlayer(i, actionNames);
            foreach (var cat in config.Categories)
            {
                // Each player gets its own map objects, so switching a category for one player
                // leaves the others alone.
                var map = new InputMap(cat.Name, cat.Enabled);
                AddBindings(map, keyboard, false, KeyboardBindingsName);
                AddBindings(map, gamepad, true, GamepadBindingsName);
                p.AddMap(map);
            }
            players.Add(p);
        }
        // Runs before the pads are handed out, because AutoAssign looks for a player without
        // controllers. With two players and KeyboardPlayer 0, the first pad goes to player 1 and a
        // second pad stays unowned. An index outside the list, such as -1, leaves keyboard and
        // mouse without an owner.
        if (config.KeyboardPlayer >= 0 && config.KeyboardPlayer < players.Count) players[config.KeyboardPlayer].AddKeyboardAndMouse();
        foreach (var g in gamepads) if (g.Connected) AutoAssign(g);
        configured = true;
    }

    static void AddBindings(InputMap map, BindingSet? set, bool gamepad, string assetName)
    {
        if (set == null) return;
        foreach (var m in set.Maps)
        {
            if (m.Category != map.Category) continue;
            foreach (var bc in m.Bindings)
            {
                var b = Binding.From(bc, gamepad, assetName);
                if (b == null) continue;
                // Players hold state only for configured actions, so a binding to another name
                // could never be read. It is reported and dropped, once for each player being
                // built.
                if (config!.Actions.All(a => a.Name != b.Action)) { Log.Error($"{assetName}: unknown action \"{b.Action}\"."); continue; }
                map.bindings.Add(b);
            }
        }
    }

    static InputConfig Fallback()
    {
        Log.Error($"Input configuration \"{ConfigName}\" is missing; input players have no actions.");
        return new InputConfig();
    }

    static void EnsureConfigured()
    {
        if (!configured) Configure();
    }

    // ---- players ----

    public static IReadOnlyList<InputPlayer> Players { get { EnsureConfigured(); return players; } }
    /// <summary>
    /// Goes through Players, so asking for the count also triggers the first configuration.
    /// </summary>
    public static int PlayerCount => Players.Count;

    /// <summary>The input player with that id, or none.</summary>
    public static InputPlayer? GetPlayer(int id)
    {
        EnsureConfigured();
        return id >= 0 && id < players.Count ? players[id] : null;
    }

    /// <summary>Enables or disables a category for every input player.</summary>
    public static void SetCategoryEnabledForAll(string category, bool enabled)
    {
        foreach (var p in Players) p.SetCategoryEnabled(category, enabled);
    }

    public static void SetAllMapsEnabledForAll(bool enabled)
    {
        foreach (var p in Players) p.SetAllMapsEnabled(enabled);
    }

    // ---- controllers ----

    public static IReadOnlyList<Controller> Gamepads => gamepads;

    /// <summary>
    /// Matches the device slot, not the position in Gamepads, and passes over pads that are listed
    /// but disconnected.
    /// </summary>
    public static Controller? GetGamepad(int index) => gamepads.FirstOrDefault(g => g.Index == index && g.Connected);

    /// <summary>Takes a controller from whichever player owns it.</summary>
    public static void FreeController(Controller controller) => controller.Owner?.RemoveController(controller);

    /// <summary>
    /// With an unknown player id nothing happens and the controller keeps its present owner.
    /// </summary>
    public static void AssignController(int playerId, Controller controller) => GetPlayer(playerId)?.AddController(controller);

    /// <summary>
    /// Picks the lowest player id that has no controller at all. If everyone has one, the pad stays
    /// unowned until it is assigned by hand, reconnects or Configure runs again.
    /// </summary>
    static void AutoAssign(Controller pad)
    {
        if (config is not { AutoAssignGamepads: true } || pad.Owner != null) return;
        players.FirstOrDefault(p => p.Controllers.Count == 0)?.AddController(pad);
    }

    /// <summary>The controller that last gave input, or none yet.</summary>
    public static Controller? LastActiveController { get; private set; }
    public static ControllerKind LastActiveControllerKind => LastActiveController?.Kind ?? ControllerKind.Keyboard;

    // ---- raw devices ----

    public static bool GetKey(Key key) => keyDown[(int)key];
    /// <summary>
    /// A key tapped between two samples reads as down for one frame and as up in the next. A key
    /// released and pressed again between two samples was down in both, so it gives no new edge.
    /// </summary>
    public static bool GetKeyDown(Key key) => keyDown[(int)key] && !keyWasDown[(int)key];
    public static bool GetKeyUp(Key key) => !keyDown[(int)key] && keyWasDown[(int)key];
    public static bool GetMouseButton(PointerButton b) => mouseDown[(int)b];
    public static bool GetMouseButtonDown(PointerButton b) => mouseDown[(int)b] && !mouseWasDown[(int)b];
    public static bool GetMouseButtonUp(PointerButton b) => !mouseDown[(int)b] && mouseWasDown[(int)b];
    /// <summary>A gamepad button held (or tapped) this frame.</summary>
    public static bool GetPadButton(int pad, PadButton b) => padDown.Contains((pad, b));
    /// <summary>Any key, mouse button or gamepad button is held.</summary>
    public static bool AnyKey => anyDown;
    /// <summary>Some key, mouse button or gamepad button went down this frame.</summary>
    public static bool AnyKeyDown { get; private set; }
    public static string TypedText => typedText;

    public static bool MousePresent => mousePresent;
    /// <summary>Screen pixels, origin bottom left, y up.</summary>
    public static Vector2 MousePosition => mousePosition;
    public static Vector2 MouseWheel => mouseWheel;

    /// <summary>Unscaled seconds since the mouse last moved along axis 0 (x) or 1 (y).</summary>
    public static float GetMouseIdleTime(int axis) => axis == 0 ? idleX : axis == 1 ? idleY : 0f;

    /// <summary>
    /// InputPlayer calls this when a motor level changes and passes both levels, since the device
    /// call sets the two together.
    /// </summary>
    internal static void SendVibration(InputPlayer player, float left, float right)
    {
        foreach (var c in player.Controllers)
        {
            if (c.Kind != ControllerKind.Joystick || !c.Connected) continue;
            if (!devices.SetVibration(c.Index, left, right) && !vibrationWarned)
            {
                vibrationWarned = true;
                Log.Info("Gamepad vibration is not available on this backend; requests are ignored.");
            }
        }
    }

    // ---- the frame ----

    static void Sample()
    {
        EnsureConfigured();
        var d = devices;
        float dt = Time.UnscaledDeltaTime;
        bool any = false;
        Controller? active = null;

        // Must come before the loop, which overwrites keyDown in place; copied later, both arrays
        // would match and no edge would show.
        Array.Copy(keyDown, keyWasDown, keyDown.Length);
        foreach (var k in allKeys)
        {
            // A tap that began and ended since the last frame counts as held for this one.
            bool down = d.IsKeyDown(k) || d.WasKeyPressed(k);
            keyDown[(int)k] = down;
            // Only a fresh press claims the active controller, so a key held down does not keep
            // taking it. Later sources overwrite earlier ones: a key and a pad button pressed in
            // the same frame leave the pad active.
            if (down) { any = true; if (!keyWasDown[(int)k]) active = Keyboard; }
        }
        typedText = d.TakeTypedText();

        Array.Copy(mouseDown, mouseWasDown, mouseDown.Length);
        mousePresent = d.MousePresent;
        // Without a mouse the last position is kept, so its absence is not mistaken for movement
        // and the idle times keep growing.
        var mp = mousePresent ? d.MousePosition : mousePosition;
        // Each axis is timed separately: a move from (100, 50) to (100, 60) zeroes idleY while
        // idleX grows by dt.
        idleX = mouseSeen && mp.X != mousePosition.X ? 0f : idleX + dt;
        idleY = mouseSeen && mp.Y != mousePosition.Y ? 0f : idleY + dt;
        if (mouseSeen && mp != mousePosition) active = Mouse;
        // Set after the comparisons above, so the jump from the initial zero to the first real
        // position does not count as movement.
        mouseSeen |= mousePresent;
        mousePosition = mp;
        mouseWheel = mousePresent ? d.MouseWheel : Vector2.Zero;
        for (int i = 0; i < 3; i++)
        {
            // A mouse that goes away counts as released, so a held button gives its up edge on
            // that frame.
            bool down = mousePresent && (d.IsMouseButtonDown((PointerButton)i) || d.WasMouseButtonPressed((PointerButton)i));
            mouseDown[i] = down;
            if (down) { any = true; if (!mouseWasDown[i]) active = Mouse; }
        }
        if (mouseWheel != Vector2.Zero) active = Mouse;

        padWasDown.Clear();
        padWasDown.UnionWith(padDown);
        padDown.Clear();
        for (int i = 0; i < d.GamepadSlots; i++)
        {
            // by a loop: a lambda over the slot would be a new closure for every slot every frame
            Controller? pad = null;
            foreach (var g in gamepads)
                if (g.Index == i) { pad = g; break; }
            bool connected = d.IsGamepadConnected(i);
            if (connected && (pad == null || !pad.Connected))
            {
                if (pad == null) { pad = new Controller(ControllerKind.Joystick, i, d.GamepadName(i)); gamepads.Add(pad); }
                pad.Name = d.GamepadName(i);
                pad.Connected = true;
                Log.Info($"Gamepad {i} connected: \"{pad.Name}\" ({pad.GamepadType}).");
                AutoAssign(pad);
            }
            else if (!connected && pad is { Connected: true })
            {
                pad.Connected = false;
                // Freed so that AutoAssign can place the pad when it returns, possibly with a
                // different player than before.
                FreeController(pad);
                Log.Info($"Gamepad {i} disconnected.");
            }
            if (!connected || pad == null) continue;
            foreach (var b in allPadButtons)
                if (d.IsGamepadButtonDown(i, b) || d.WasGamepadButtonPressed(i, b)) { any = true; active = pad; padDown.Add((i, b)); }
            // Sticks and triggers can make the pad active, but they leave the any flag alone, so
            // AnyKey ignores them.
            foreach (var a in allPadAxes)
                if (MathF.Abs(d.GamepadAxis(i, a)) > 0.5f) active = pad;
        }

        anyWasDown = anyDown;
        anyDown = any;
        // Went down: a source that was up is now down. A new source while another is held counts too.
        AnyKeyDown = any && (!anyWasDown || NewlyDown());
        if (active != null) LastActiveController = active;

        // Players read keys and buttons through this class's snapshots, so all of them must be
        // complete by now; pad axes they read straight from the backend.
        foreach (var p in players) p.Sample();
        // Comes after every WasPressed query above, so each tap is already in the snapshot when
        // the backend forgets it.
        d.ForgetPresses();
        IsReady = true;
    }

    /// <summary>
    /// Needed when something was already held: with a key down and a pad button then pressed, the
    /// overall flag was true in both frames, and only a comparison source by source finds the new
    /// press.
    /// </summary>
    static bool NewlyDown()
    {
        foreach (var k in allKeys) if (keyDown[(int)k] && !keyWasDown[(int)k]) return true;
        for (int i = 0; i < 3; i++) if (mouseDown[i] && !mouseWasDown[i]) return true;
        foreach (var p in padDown) if (!padWasDown.Contains(p)) return true;
        return false;
    }

    static void ResetState()
    {
        // devices a caller installed keep their held keys and connected pads: the first state has none
        devices = new ScriptedDevices();
        players.Clear();
        gamepads.Clear();
        config = null;
        configured = false;
        IsReady = false;
        // Replaced rather than reused, so ownership by discarded players goes with the old
        // objects. A reference kept from before a reset no longer matches Keyboard or Mouse.
        Keyboard = new Controller(ControllerKind.Keyboard, 0, "Keyboard");
        Mouse = new Controller(ControllerKind.Mouse, 0, "Mouse");
        Array.Clear(keyDown); Array.Clear(keyWasDown); Array.Clear(mouseDown); Array.Clear(mouseWasDown);
        anyDown = anyWasDown = false;
        padDown.Clear();
        padWasDown.Clear();
        AnyKeyDown = false;
        mousePosition = mouseWheel = Vector2.Zero;
        mousePresent = mouseSeen = false;
        idleX = idleY = 0;
        LastActiveController = null;
        typedText = "";
        CursorModel.Reset();
    }

    sealed class Module : EngineModule
    {
        public static readonly Module Instance = new();
        public override int Order => -1000;
        protected internal override void Input() => Sample();
        protected internal override void Reset() => ResetState();
    }
}
