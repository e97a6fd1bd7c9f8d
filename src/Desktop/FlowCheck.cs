using System.Globalization;
using System.Numerics;
using Delvers.Bots;
using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// Drives the game's own flow for a picture check: the intro is skipped, "play locally" is chosen in the title
/// menu, the bots play, and the screenshot is taken at the first frame that shows what the check is about, judged
/// from what the renderer drew that frame. Says what it saw, and fails when the moment never came.
/// </summary>
internal sealed class FlowCheck
{
    public const string FirstFight = "first-fight", SouthWall = "south-wall";
    public static readonly string[] Moments = { FirstFight, SouthWall };

    readonly string moment;
    readonly IReadOnlyList<Bot> bots;
    int menuFrames, placedAt = -1, frame;
    bool chosen;
    readonly Plane[] planes = new Plane[6];

    public FlowCheck(string moment, IReadOnlyList<Bot> bots)
    {
        this.moment = moment;
        this.bots = bots;
    }

    /// <summary>What the last frame showed, for the log.</summary>
    public string Seen { get; private set; } = "nothing yet";

    /// <summary>Whether the bots are held still (the south-wall check places its player and leaves it there).</summary>
    public bool BotsHeld => placedAt >= 0;

    /// <summary>Before the frame steps, after the bots have set their pads.</summary>
    public void BeforeFrame()
    {
        frame++;
        string scene = Scenes.ActiveScene.Name;
        if (scene == GameScenes.Intro && bots.Count > 0 && frame % 10 == 0) bots[0].Pad.Tap(PadButton.North);
        if (scene == GameScenes.MainMenu && !chosen && ++menuFrames > 12 && MainMenuManager.GetManager().Exists())
        {
            chosen = true;
            MainMenuManager.GetManager()!.PlayLocally();
        }
        if (moment == SouthWall && placedAt < 0) PlaceAtSouthWall();
    }

    /// <summary>After the frame is drawn: whether this frame shows the moment.</summary>
    public bool Shows(DrawList drawn) => moment == FirstFight ? ShowsFirstFight(drawn) : ShowsSouthWall(drawn);

    bool ShowsFirstFight(DrawList drawn)
    {
        if (!(CombatManager.GetManager()?.InCombat() ?? false) || drawn.Camera is not { } cam) return false;
        cam.FrustumPlanes(planes);
        int alive = 0, shown = 0, playerShots = 0, enemyShots = 0;
        var where = new List<string>();
        foreach (var e in GameObject.FindObjectsOfType<EnemyUnit>())
        {
            if (e.IsDead || !e.Active || !e.GameObject.ActiveInHierarchy) continue;
            var p = e.Transform.Position;
            if (!Frustum.TestPlanesBox(planes, new AxisBox(p, Vector3.One))) continue;
            alive++;
            if (DrawnAt(drawn, e.Transform, p, 3f)) shown++;
        }
        foreach (var shot in GameObject.FindObjectsOfType<Projectile>())
        {
            if (!shot.GameObject.ActiveInHierarchy || shot.look == null || !shot.Source.Exists()) continue;
            if (!DrawnAt(drawn, shot.look.Transform, shot.look.Transform.Position, 1f)) continue;
            if (shot.Source is PlayerUnit) playerShots++; else enemyShots++;
            where.Add((shot.Source is PlayerUnit ? "bolt" : "orb") + OnScreen(cam, shot.look.Transform.Position));
        }
        bool flash = false;
        foreach (var b in bots)
            if (b.Unit is { } u && u.GetComponent<HurtFeedback>() is { Flashing: true })
            {
                flash = true;
                where.Add("flash" + OnScreen(cam, u.Transform.Position + Maths.Up));
            }
        Seen = string.Create(CultureInfo.InvariantCulture,
            $"enemies in view {alive}, drawn {shown}; shots drawn: the player's {playerShots}, enemies' {enemyShots}; hurt flash {(flash ? "on" : "off")}; at {string.Join(" ", where)}");
        return alive >= 1 && shown == alive && playerShots > 0 && enemyShots > 0 && flash;
    }

    /// <summary>A world point in screen pixels from the top left, as the picture checks count them.</summary>
    static string OnScreen(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        return string.Create(CultureInfo.InvariantCulture, $"({s.X:0},{ScreenSize.Height - s.Y:0})");
    }

    static bool DrawnAt(DrawList drawn, Transform under, Vector3 at, float reach)
    {
        foreach (var it in drawn.Items)
            if (it.Source != null && it.Source.Transform.IsChildOf(under)
                && Vector3.Distance(new Vector3(it.World.M41, it.World.M42, it.World.M43), at) < reach) return true;
        return false;
    }

    /// <summary>Once the first floor stands, the lone bot's unit is put against the south wall of the room it is in, facing the camera.</summary>
    void PlaceAtSouthWall()
    {
        if (DungeonManager.GetManager() is not { InitialDungeonGenerated: true, GeneratingDungeon: false } dm) return;
        if (bots.Count == 0 || bots[0].Unit is not { Active: true } unit) return;
        var pos = unit.Transform.Position;
        foreach (var room in dm.rooms.Values)
        {
            if (room.Box is not { } box) continue;
            var (min, max) = box.Bounds;
            if (pos.X < min.X || pos.X > max.X || pos.Z < min.Z || pos.Z > max.Z) continue;
            // the south wall's inner face, looking from the room's middle towards the camera's side
            var from = new Vector3(room.Transform.Position.X + 2f, 1f, room.Transform.Position.Z);
            float z = min.Z;
            if (Physics.Raycast(from, -Vector3.UnitZ, out var hit, 60f, 1 << Layers.Level)) z = hit.Point.Z;
            unit.Transform.Position = new Vector3(from.X, pos.Y, z + 0.8f);
            placedAt = frame;
            return;
        }
    }

    bool ShowsSouthWall(DrawList drawn)
    {
        if (placedAt < 0 || frame < placedAt + 120 || bots[0].Unit is not { } unit) return false;
        var fader = CameraManager.GetManager()?.walls;
        int faded = fader?.Faded.Count ?? 0;
        bool drawnUnit = DrawnAt(drawn, unit.Transform, unit.Transform.Position + Maths.Up, 2f);
        Seen = string.Create(CultureInfo.InvariantCulture, $"player drawn {(drawnUnit ? "yes" : "no")} at {unit.Transform.Position:0.0}; walls faded in front of it {faded}");
        return drawnUnit && faded > 0;
    }
}
