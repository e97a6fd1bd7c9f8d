using System.Globalization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// A developer's window over any scene: hold P for a second to show or hide it. It gives every player a weapon by
/// id, a level, a power crystal, jumps to a floor, switches moving aims and shows the current room and the room's
/// state line. It exists only in a developer run (<see cref="DeveloperRun"/>), and what changes the run acts only on
/// the master, so a guest cannot change the party's game.
/// </summary>
public sealed class DebugToolbelt : Behaviour
{
    /// <summary>The environment variable that makes a run a developer's (the desktop program's --developer sets it).</summary>
    public const string DeveloperVariable = "DELVERS_DEVELOPER";
    public const float LineHeight = 20f;
    const float HoldSeconds = 1f;

    static DebugToolbelt? dbt;

    public bool displayWindow;
    public Rect windowRect = new(20f, 20f, 120f, 50f);
    public string weaponId = "";
    public string floorString = "";
    public float debugTime;

    public static bool DeveloperRun => Environment.GetEnvironmentVariable(DeveloperVariable) == "1";

    /// <summary>The kept toolbelt, placed once by the game's start-up in a developer run; none otherwise.</summary>
    public static DebugToolbelt? Place()
    {
        if (!DeveloperRun) return null;
        if (dbt.Exists()) return dbt;
        var go = new GameObject("Debug Toolbelt");
        return go.AddComponent<DebugToolbelt>();
    }

    public static DebugToolbelt? Current => dbt.Exists() ? dbt : null;

    protected override void OnCreate()
    {
        if (dbt.Exists() && dbt != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        dbt = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroyed()
    {
        if (dbt == this) dbt = null;
    }

    protected override void OnFrame() => Hold(InputMapping.GetKey(Key.P), Time.UnscaledDeltaTime);

    /// <summary>Holding P flips the window once a second; letting go starts the count again.</summary>
    public void Hold(bool held, float unscaledSeconds)
    {
        if (!held)
        {
            debugTime = 0f;
            return;
        }
        debugTime += unscaledSeconds;
        if (debugTime > HoldSeconds)
        {
            displayWindow = !displayWindow;
            debugTime = 0f;
        }
    }

    protected override void OnDrawGui()
    {
        if (!displayWindow) return;
        var moved = DebugGui.Window(0, windowRect, DrawWindow, "Debug Tools");
        windowRect = new Rect(moved.X, moved.Y, moved.Width, MathF.Max(moved.Height, contentHeight));
        // the room's state line, a developer's view of the room, below the window
        DebugGui.Label(new Rect(windowRect.X, windowRect.Y + windowRect.Height + 4f, 1240f, 22f), RoomManager.StatusText());
    }

    static bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    void DrawWindow(int id)
    {
        _ = id;
        float w = windowRect.Width - 6f;
        float y = 20f;
        Rect Left() => new(3f, y, w * 0.6f, LineHeight);
        Rect Right() => new(3f + w * 0.6f, y, w * 0.4f, LineHeight);
        Rect Row() => new(3f, y, w, LineHeight);

        weaponId = DebugGui.TextField(Left(), weaponId, 3);
        if (DebugGui.Button(Right(), "Give")) GiveWeapon(weaponId);
        y += LineHeight;
        if (DebugGui.Button(Row(), "Level up")) LevelUp();
        y += LineHeight;
        if (DebugGui.Button(Row(), "Give Power Up")) GivePowerUp();
        y += LineHeight;
        floorString = DebugGui.TextField(Left(), floorString, 3);
        if (DebugGui.Button(Right(), "Skip")) SkipToFloor(floorString);
        y += LineHeight;
        var pm = PlayerManager.GetManager();
        bool moving = DebugGui.Toggle(Row(), pm?.MoveAim ?? false, "Moving aims");
        if (pm != null) pm.MoveAim = moving;
        y += LineHeight;
        var room = DungeonManager.GetManager()?.GetCurrentRoom();
        if (room != null) DebugGui.Label(Row(), room.GameObject.Name);
        contentHeight = y + 40f;
    }

    float contentHeight;

    static int ParseOrZero(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>False, with a line in the log, on a peer that is not the master.</summary>
    static bool MasterOnly(string what)
    {
        if (IsMaster) return true;
        Log.Warning($"Debug tools: \"{what}\" changes the party's run and acts only on the master.");
        return false;
    }

    static PlayerUnit[] Roster() => PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();

    /// <summary>Gives every player the weapon of that id (a text that is not a number is 0).</summary>
    public static bool GiveWeapon(string idText)
    {
        if (!MasterOnly("Give")) return false;
        var list = SettingsListAsset<WeaponSettings>.LoadUsable<WeaponListAsset>(ConstantHolder.weaponListName);
        var ws = list?.GetSettings(ParseOrZero(idText));
        if (ws == null) return false;
        foreach (var pu in Roster())
            if (pu.Exists()) pu.ChangeWeapon(ws);
        return true;
    }

    public static bool LevelUp()
    {
        if (!MasterOnly("Level up")) return false;
        var lm = LootManager.GetManager();
        if (lm == null) return false;
        lm.AddLevelUp();
        return true;
    }

    /// <summary>A crystal for every player unit this peer owns.</summary>
    public static bool GivePowerUp()
    {
        if (!MasterOnly("Give Power Up")) return false;
        foreach (var pu in Roster())
            if (pu.Exists()) pu.PowerChange(1);
        return true;
    }

    /// <summary>Generates the floor shown as <paramref name="floorText"/>, without its upgrade card; 0 or less does nothing.</summary>
    public static bool SkipToFloor(string floorText)
    {
        if (!MasterOnly("Skip")) return false;
        int n = ParseOrZero(floorText);
        var dm = DungeonManager.GetManager();
        if (n <= 0 || dm == null) return false;
        dm.GoToDungeon(Random.Range(int.MinValue, int.MaxValue), true, true, n - 2);
        return true;
    }
}
