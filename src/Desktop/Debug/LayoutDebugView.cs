/*
 * Draws the connection graph of the generated floor, as outlines on the ground in Draw3D and as a
 * map panel in Draw2D. Both start from CurrentGraph, which looks the layout up afresh, and draw
 * nothing while no succeeded layout is found. LayoutDebugLayer registers the view with DebugViews
 * at start; DebugViews then toggles it by key and calls its draw methods, so the layer's own draw
 * methods stay empty. World points go through RaySpace in 3D, whereas the map turns x and z into
 * pixels itself.
 */
using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>The generated floor seen from above: tiles by role, connections, doors and walled doorways, as a map in the corner and as outlines on the ground.</summary>
public sealed class LayoutDebugView : IDebugView
{
    public string Name => "Layout";
    public KeyboardKey Key => KeyboardKey.F6;

    static ConnectionGraph? CurrentGraph()
    {
        var generator = GameObject.FindObjectOfType<LayoutGenerator>(true);
        var layout = generator?.CurrentLayout;
        return layout is { Succeeded: true } ? layout.ConnectionGraph : null;
    }

    static Color RoleColour(NodeRole role, int alpha) => role switch
    {
        NodeRole.Start => new Color(80, 200, 120, alpha),
        NodeRole.Goal => new Color(230, 200, 60, alpha),
        NodeRole.Branch => new Color(120, 140, 230, alpha),
        NodeRole.BranchCap => new Color(200, 110, 230, alpha),
        _ => new Color(170, 170, 170, alpha),
    };

    public void Draw3D()
    {
        var graph = CurrentGraph();
        if (graph == null) return;
        foreach (var n in graph.Nodes)
        {
            // Bounds is a flat rectangle on the ground: its X is world x and its Y is world z.
            var (min, max) = n.Bounds;
            var centre = new Vector3((min.X + max.X) * 0.5f, 0.05f, (min.Y + max.Y) * 0.5f);
            Raylib.DrawCubeWires(RaySpace.Point(centre), max.X - min.X, 0.1f, max.Y - min.Y, RoleColour(n.Role, 255));
            foreach (var d in n.Doorways)
            {
                // The line is raised half a unit off the floor and runs 1.5 units along the
                // doorway's forward, white if connected and red if walled.
                var p = d.Position + new Vector3(0f, 0.5f, 0f);
                Raylib.DrawLine3D(RaySpace.Point(p), RaySpace.Point(p + d.Forward * 1.5f), d.IsConnected ? Color.White : Color.Red);
            }
        }
    }

    public void Draw2D()
    {
        var graph = CurrentGraph();
        if (graph == null || graph.Nodes.Count == 0) return;
        // The extremes start inverted so that the first tile replaces them all; this relies on the
        // empty graph having returned above.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var n in graph.Nodes)
        {
            var (lo, hi) = n.Bounds;
            minX = MathF.Min(minX, lo.X); minZ = MathF.Min(minZ, lo.Y);
            maxX = MathF.Max(maxX, hi.X); maxZ = MathF.Max(maxZ, hi.Y);
        }
        const int panel = 320, margin = 10;
        int left = Raylib.GetScreenWidth() - panel - margin, top = margin;
        // One scale serves both axes, so the floor keeps its proportions and its longer side fills
        // the panel inside the margins. A floor of 60 by 40 units gets 300 / 60 = 5 pixels a unit
        // and covers 300 by 200.
        float scale = (panel - 2 * margin) / MathF.Max(maxX - minX, maxZ - minZ);
        // +z is up on the map; screen y grows downwards.
        Vector2 Map(float x, float z) => new(left + margin + (x - minX) * scale, top + margin + (maxZ - z) * scale);

        Raylib.DrawRectangle(left, top, panel, panel, new Color(0, 0, 0, 170));
        foreach (var n in graph.Nodes)
        {
            var (lo, hi) = n.Bounds;
            // Raylib places a rectangle by its top left corner, which is low x with high z because
            // Map flips z.
            var a = Map(lo.X, hi.Y);
            var size = new Vector2((hi.X - lo.X) * scale, (hi.Y - lo.Y) * scale);
            Raylib.DrawRectangleV(a, size, RoleColour(n.Role, 150));
            Raylib.DrawRectangleLinesEx(new Rectangle(a, size), 1f, RoleColour(n.Role, 255));
            Raylib.DrawText(n.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), (int)(a.X + 3), (int)(a.Y + 3), 10, Color.White);
            foreach (var d in n.Doorways)
                if (!d.IsConnected)
                {
                    var p = Map(d.Position.X, d.Position.Z);
                    Raylib.DrawCircleV(p, 2f, Color.Red);
                }
        }
        foreach (var c in graph.Connections)
        {
            // The link is drawn in two legs, centre to door to centre, since a straight line
            // between two tile centres need not pass through their door.
            var (a0, a1) = c.FirstNode.Bounds;
            var (b0, b1) = c.SecondNode.Bounds;
            var door = c.FirstDoorway.Position;
            Raylib.DrawLineV(Map((a0.X + a1.X) * 0.5f, (a0.Y + a1.Y) * 0.5f), Map(door.X, door.Z), Color.White);
            Raylib.DrawLineV(Map(door.X, door.Z), Map((b0.X + b1.X) * 0.5f, (b0.Y + b1.Y) * 0.5f), Color.White);
            Raylib.DrawCircleV(Map(door.X, door.Z), 3f, Color.White);
        }
        Raylib.DrawText($"layout: {graph.Nodes.Count} tiles, {graph.Connections.Count} doors", left + margin, top + panel - 16, 10, Color.White);
    }
}

/// <summary>Registers the layout view with the debug views.</summary>
public sealed class LayoutDebugLayer : IDesktopLayer
{
    public int Order => 900;
    public void Start() => DebugViews.Register(new LayoutDebugView());
    public void BeforeFrame() { }
    public void Draw3D() { }
    public void Draw2D() { }
    public void Stop() { }
}
