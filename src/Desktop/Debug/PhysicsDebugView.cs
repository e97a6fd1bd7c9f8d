/*
 * Draws the outlines of the physics colliders and the triangles of the navigation mesh over the 3D
 * scene, with a line of counts on the screen. Colliders are read live in each Draw3D, while the
 * triangulation is kept in a cache that Draw3D refreshes and Draw2D only reads. PhysicsDebugLayer
 * registers the view with DebugViews at start, which then handles its key and drawing.
 */
using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>Wireframes of every enabled collider (triggers in yellow) and the present navigation surfaces, on F3.</summary>
public sealed class PhysicsDebugView : IDebugView
{
    public string Name => "Physics and navigation";
    public KeyboardKey Key => KeyboardKey.F3;

    static readonly Color solid = new(80, 220, 120, 255), trigger = new(240, 220, 60, 255), nav = new(60, 140, 255, 90), navEdge = new(60, 140, 255, 200);
    NavTriangulation? cached;
    /// <summary>
    /// Counted in frames and not in seconds: a copy is replaced once it is more than 30 frames old,
    /// so a change in the mesh can show that much later.
    /// </summary>
    int cachedFrame = -1;

    public void Draw3D()
    {
        foreach (var c in Physics.Colliders)
        {
            if (!c.Exists()) continue;
            var s = c.Outline;
            var col = c.IsTrigger ? trigger : solid;
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                    Raylib.DrawSphereWires(RaySpace.Point(s.A), s.Radius, 6, 8, col);
                    break;
                case ShapeKind.Capsule:
                    Raylib.DrawCapsuleWires(RaySpace.Point(s.A), RaySpace.Point(s.B), s.Radius, 6, 4, col);
                    break;
                default:
                    DrawBox(s, col);
                    break;
            }
        }
        // The triangulation changes rarely; rebuild the copy twice a second.
        if (cached == null || Time.FrameCount - cachedFrame > 30)
        {
            cached = NavMesh.CalculateTriangulation();
            cachedFrame = Time.FrameCount;
        }
        var v = cached.Vertices; var ix = cached.Indices;
        // Lifts the triangles slightly so that they don't flicker against a floor at the same
        // height.
        var lift = new Vector3(0, 0.02f, 0);
        // Three indices make one triangle; the bound leaves out an incomplete group at the end.
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            var a = RaySpace.Point(v[ix[i]] + lift); var b = RaySpace.Point(v[ix[i + 1]] + lift); var c = RaySpace.Point(v[ix[i + 2]] + lift);
            // Mirroring z flips the winding, so the clockwise-from-above triangles come out counter-clockwise for Raylib.
            Raylib.DrawTriangle3D(a, b, c, nav);
            Raylib.DrawLine3D(a, b, navEdge); Raylib.DrawLine3D(b, c, navEdge); Raylib.DrawLine3D(c, a, navEdge);
        }
    }

    static void DrawBox(in ColliderOutline s, Color col)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = RaySpace.Point(s.Corner(i));
        // Corners whose numbers differ in one bit share an edge, which relies on Corner giving
        // each bit to one axis of the box. Drawing only from the end where the bit is clear gives
        // each edge once: corner 0 goes to 1, 2 and 4, and 8 * 3 / 2 makes 12 edges.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Raylib.DrawLine3D(p[i], p[i | bit], col);
    }

    public void Draw2D()
    {
        Raylib.DrawText($"colliders {Physics.Colliders.Count}  nav triangles {(cached?.Indices.Length ?? 0) / 3}", 10, 10, 16, Color.RayWhite);
    }
}

/// <summary>Registers the physics debug view once the window exists.</summary>
public sealed class PhysicsDebugLayer : IDesktopLayer
{
    public int Order => 900;
    public void Start() => DebugViews.Register(new PhysicsDebugView());
    public void BeforeFrame() { }
    public void Draw3D() { }
    public void Draw2D() { }
    public void Stop() { }
}
