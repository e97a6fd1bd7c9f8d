/*
 * Each frame, Draw2D picks one live video player and paints its current frame as a tinted
 * background plus shapes, in list order, so later shapes cover earlier ones. Nothing is kept
 * between frames.
 */
using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>Draws the picture of the playing video over the whole screen, faded by its camera alpha.</summary>
public sealed class VideoLayer : IDesktopLayer
{
    /// <summary>
    /// Lower than the 1000 of UiLayer, which is meant to cover everything else.
    /// </summary>
    public int Order => 900;

    public void Start() { }
    public void BeforeFrame() { }
    public void Draw3D() { }
    public void Stop() { }

    public void Draw2D()
    {
        // The loop has no break, so when several players qualify the last one in Live is shown.
        VideoPlayer? shown = null;
        foreach (var p in VideoPlayer.Live)
            if (p.Exists() && p.IsActiveAndEnabled && p.CameraAlpha > 0f && p.CurrentFrame != null) shown = p;
        if (shown?.CurrentFrame is not { } frame) return;
        Draw(frame, shown.CameraAlpha, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Shapes are in screen fractions with y up; raylib's screen has y down.</summary>
    internal static void Draw(VideoFrame frame, float alpha, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, ToColour(frame.Background, alpha));
        foreach (var s in frame.Shapes)
        {
            var c = ToColour(s.Colour, alpha);
            var centre = new Vector2(s.Center.X * width, (1f - s.Center.Y) * height);
            switch (s.Kind)
            {
                case VideoShapeKind.Rectangle:
                    var size = new Vector2(s.Size.X * width, s.Size.Y * height);
                    Raylib.DrawRectangleV(centre - size / 2f, size, c);
                    break;
                case VideoShapeKind.Circle:
                    // The radius scales with height alone, so the circle stays round at every
                    // aspect ratio.
                    Raylib.DrawCircleV(centre, s.Size.Y * height, c);
                    break;
                case VideoShapeKind.Text when !string.IsNullOrEmpty(s.Text):
                    // Text never goes below 8 pixels: a size of 0.01 on a 600-pixel-high screen
                    // gives 6, raised to 8.
                    int fontSize = Math.Max(8, (int)(s.Size.Y * height));
                    int w = Raylib.MeasureText(s.Text, fontSize);
                    Raylib.DrawText(s.Text, (int)(centre.X - w / 2f), (int)(centre.Y - fontSize / 2f), fontSize, c);
                    break;
            }
        }
    }

    /// <summary>
    /// Clamping keeps the byte casts in range and adding 0.5 rounds to nearest: 0.5 becomes 128.
    /// The fade scales only the alpha channel.
    /// </summary>
    static Color ToColour(Vector4 v, float alpha) => new(
        (byte)(Math.Clamp(v.X, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(v.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(v.Z, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(v.W * alpha, 0f, 1f) * 255f + 0.5f));
}
