/*
 * Keeps a snapshot of closed doors and, outside combat, redraws a pool of arrows for them each
 * frame. OnFrame hides the pool, rescans through GetDoors when a fight has just ended, then passes
 * the list to DisplayArrows, which takes its images from GetArrow. Hiding must come first, because
 * GetArrow treats an inactive image as free. ResetDoors empties the snapshot through the static
 * instance and does nothing while there is none.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>Between fights, arrows at the screen's edge towards the closed doors, found afresh after each fight.</summary>
public sealed class DoorPointer : Behaviour
{
    static DoorPointer? instance;
    public readonly List<UiImage> arrows = new();
    Canvas? canvas;
    public readonly List<Door> theDoors = new();
    public bool lastUpdateInCombat;
    /// <summary>Where this frame's arrows stand, in screen pixels.</summary>
    public readonly List<Vector2> arrowPositions = new();

    public static DoorPointer? Instance => instance.Exists() ? instance : null;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        // A newer pointer may have taken the static slot in OnCreate, so only the current holder
        // clears it.
        if (instance == this) instance = null;
    }

    public static void ResetDoors() => Instance?.theDoors.Clear();

    protected override void OnFrame()
    {
        arrowPositions.Clear();
        foreach (var a in arrows)
            if (a.Exists() && a.GameObject.ActiveSelf) a.GameObject.SetActive(false);
        bool fight = CombatManager.GetManager()?.InCombat() ?? false;
        // True only on the first frame after combat; the flag starts false, so no scan runs before
        // a fight has been seen.
        if (lastUpdateInCombat && !fight)
        {
            theDoors.Clear();
            theDoors.AddRange(GetDoors());
        }
        lastUpdateInCombat = fight;
        if (DungeonManager.GetManager() == null || fight) return;
        DisplayArrows(theDoors);
    }

    /// <summary>An arrow not shown this frame, or a new one.</summary>
    public UiImage GetArrow()
    {
        // Activating the image claims it, so the next call in this frame passes over it.
        foreach (var a in arrows)
            if (a.Exists() && !a.GameObject.ActiveSelf) { a.GameObject.SetActive(true); return a; }
        if (canvas == null)
        {
            canvas = new GameObject("Door Arrows", Transform).AddComponent<Canvas>();
            canvas.SortOrder = 5;
        }
        var arrow = Ui.Create<UiImage>("Arrow", canvas.Transform);
        arrow.Color = Colour.Rgba(0.2f, 0.9f, 0.3f);
        arrow.RaycastTarget = false;
        arrow.RectTransform.Anchor = Vector2.Zero;
        arrow.RectTransform.SizeDelta = new Vector2(18f, 18f);
        arrows.Add(arrow);
        return arrow;
    }

    public List<Door> GetDoors()
    {
        var list = new List<Door>();
        foreach (var root in Scenes.ActiveScene.RootObjects)
            if (root.Exists())
                foreach (var d in root.GetComponentsInChildren<Door>())
                    if (!d.IsOpen) list.Add(d);
        return list;
    }

    /// <summary>For each door, where the line from just before the camera to it leaves the view.</summary>
    public void DisplayArrows(List<Door> doors)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var planes = cam.FrustumPlanes();
        var origin = cam.Transform.Position + cam.Transform.Forward * 5f;
        foreach (var door in doors)
        {
            if (!door.Exists()) continue;
            var dir = door.Transform.Position - origin;
            // Normalizing a near-zero vector would give unusable components; the limit is squared,
            // so it means 0.001 units.
            if (dir.LengthSquared() < 1e-6f) continue;
            dir = Vector3.Normalize(dir);
            foreach (var plane in planes)
            {
                float denom = Vector3.Dot(plane.Normal, dir);
                if (MathF.Abs(denom) < 1e-6f) continue;
                // Solves Normal·(origin + dir·t) + D = 0: with Normal·origin = 0, D = 10 and denom
                // = -0.5, t is 20.
                float t = -(Vector3.Dot(plane.Normal, origin) + plane.D) / denom;
                // Drops crossings behind the origin or 100 units and further; each plane that
                // passes adds its own arrow, so one door can have several.
                if (t <= 0f || t >= 100f) continue;
                var p = cam.WorldToScreenPoint(origin + dir * t);
                var at = new Vector2(p.X, p.Y);
                arrowPositions.Add(at);
                GetArrow().RectTransform.ScreenPosition = at;
            }
        }
    }
}
