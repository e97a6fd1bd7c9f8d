/*
 * Draws a title line and the framed minimap over the demo scene, reading the picture that
 * DemoScene.Build leaves in DemoScene.Minimap and doing nothing while another scene is active.
 */
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>The demo scene's screen text and its minimap in the bottom-right corner.</summary>
public sealed class DemoOverlay : IDesktopLayer
{
    public const int MapSize = 256, MapMargin = 16;
    public int Order => 900;

    public void Start() { }
    public void BeforeFrame() { }
    public void Draw3D() { }
    public void Stop() { }

    public void Draw2D()
    {
        if (Scenes.ActiveScene.Name != DemoScene.Name) return;
        Fonts.Draw("Delvers \u2739 demo scene: lit primitives, fog, sparks, a trail and the minimap", 20, 16, 26, Rgba.White);
        var map = DemoScene.Minimap;
        if (map == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var dest = new Rectangle(w - MapSize - MapMargin, h - MapSize - MapMargin, MapSize, MapSize);
        // The frame is a filled square 3 pixels wider on each side; it has to be drawn first,
        // since the map then covers its middle.
        Raylib.DrawRectangle((int)dest.X - 3, (int)dest.Y - 3, MapSize + 6, MapSize + 6, new Raylib_cs.Color(230, 230, 230, 255));
        Textures.DrawTarget(map, dest, Raylib_cs.Color.White);
    }
}
