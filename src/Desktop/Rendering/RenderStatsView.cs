using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>F4: what the main camera drew last frame (shapes, particles, ribbons, lights, draw calls) and the frame rate.</summary>
public sealed class RenderStatsView : IDebugView
{
    public string Name => "Render stats";
    public KeyboardKey Key => KeyboardKey.F4;

    public void Draw3D() { }

    public void Draw2D()
    {
        var l = WorldRenderer.MainList;
        string text = $"{Raylib.GetFPS()} fps   shapes {l.Items.Count}   particles {l.Particles.Count}   ribbons {l.StripCount}   " +
                      $"lights {l.Lights.Count}   draw calls {WorldRenderer.LastDrawCalls}   fog {(l.Fog ? l.FogMode.ToString() : "off")}";
        var size = Fonts.Measure(text, 18);
        int y = Raylib.GetScreenHeight() - 30;
        Raylib.DrawRectangle(8, y - 4, (int)size.X + 16, 28, new Raylib_cs.Color(0, 0, 0, 160));
        Fonts.Draw(text, 16, y, 18, Rgba.White);
    }
}
