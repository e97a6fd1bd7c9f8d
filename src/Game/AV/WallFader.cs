using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// Walls (and door leaves) that stand between the camera and a framed player fade to a glass-like see-through, and
/// come back once nobody stands behind them: at a room's south wall or in a doorway the player stays in sight.
/// </summary>
public sealed class WallFader
{
    public const string WallName = nameof(LayoutBoxKind.Wall) + " Look";
    public static readonly string[] DoorLeafNames = { "Left Leaf", "Right Leaf" };
    /// <summary>The opacity of a wall in the way, and how fast (opacity a second) walls fade and come back.</summary>
    public const float FadedOpacity = 0.22f, FadeSpeed = 5f;
    // heights on a unit's body that must be seen: the feet and the head
    static readonly float[] sightHeights = { 0.4f, 1.8f };

    readonly List<ShapeRenderer> walls = new();
    readonly Dictionary<ShapeRenderer, float> faded = new();
    readonly List<ShapeRenderer> scratch = new();
    readonly List<Vector3> targets = new();

    void AddSightLines(Vector3 foot)
    {
        foreach (float h in sightHeights) targets.Add(foot + Maths.Up * h);
    }
    readonly HashSet<ShapeRenderer> known = new();
    long seenUpTo;

    /// <summary>The walls now fading out or faded (for checks).</summary>
    public IReadOnlyCollection<ShapeRenderer> Faded => faded.Keys;

    public static bool IsWall(Renderer r) =>
        r is ShapeRenderer { Shape: PrimitiveShape.Box } && (r.GameObject.Name == WallName || Array.IndexOf(DoorLeafNames, r.GameObject.Name) >= 0);

    public void Step(Vector3 cameraPosition, IEnumerable<Vector3> playerFeet, float dt)
    {
        TakeNewWalls();
        // a list kept between frames; the feet by index when they come as a list, as the camera's do
        var targets = this.targets;
        targets.Clear();
        if (playerFeet is List<Vector3> feet)
            for (int i = 0; i < feet.Count; i++) AddSightLines(feet[i]);
        else
            foreach (var p in playerFeet) AddSightLines(p);

        for (int i = walls.Count - 1; i >= 0; i--)
        {
            var w = walls[i];
            if (!w.Exists())
            {
                walls.RemoveAt(i);
                known.Remove(w);
                continue;
            }
            if (!w.IsActiveAndEnabled) continue;
            var b = w.Bounds;
            bool inTheWay = false;
            foreach (var t in targets)
                if (SegmentHitsBox(cameraPosition, t, b)) { inTheWay = true; break; }
            if (inTheWay && !faded.ContainsKey(w)) faded[w] = 1f;
            if (faded.ContainsKey(w)) faded[w] = Maths.MoveTowards(faded[w], inTheWay ? FadedOpacity : 1f, FadeSpeed * dt);
        }
        scratch.Clear();
        foreach (var (w, a) in faded)
        {
            if (!w.Exists()) { scratch.Add(w); continue; }
            SetOpacity(w, a);
            if (a >= 1f) scratch.Add(w);
        }
        foreach (var w in scratch) faded.Remove(w);
    }

    /// <summary>
    /// Takes in the walls among the renderers enabled since the last look: a fight enables and disables renderers
    /// nearly every frame, and a pass over them all each time costs more than the fading itself.
    /// </summary>
    void TakeNewWalls()
    {
        var all = RenderingModule.Renderers;
        // enabled ones join the list's end and leaving ones keep the others' order, so the new ones are its tail
        int start = all.Count;
        while (start > 0 && all[start - 1].EnableOrder > seenUpTo) start--;
        // by index: the list comes as an interface, whose enumerator would be a new object
        for (int i = start; i < all.Count; i++)
        {
            var r = all[i];
            if (r.EnableOrder > seenUpTo) seenUpTo = r.EnableOrder;
            // a wall enabled again is still on the list
            if (IsWall(r) && known.Add((ShapeRenderer)r)) walls.Add((ShapeRenderer)r);
        }
    }

    static void SetOpacity(ShapeRenderer w, float a)
    {
        var m = w.Material;
        var c = m.Color;
        c.A = a;
        m.Color = c;
    }

    /// <summary>Whether the segment from a to b passes through the box (slab test).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, AxisBox box)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? a.X : i == 1 ? a.Y : a.Z;
            float v = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float min = i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z;
            float max = i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float u0 = (min - o) / v, u1 = (max - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
