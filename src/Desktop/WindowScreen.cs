using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// The window as the engine's screen: its size and mode on the monitor it stands on, vertical sync and the frame
/// cap. A windowed size never exceeds the monitor, so no part of the picture is cut off by the screen's edge.
/// </summary>
internal sealed class WindowScreen : IScreenBackend
{
    List<ScreenMode>? modes;
    ScreenMode? monitorSeen;

    public ScreenMode Monitor
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m), hz = Raylib.GetMonitorRefreshRate(m);
            if (w <= 0 || h <= 0) { w = Raylib.GetScreenWidth(); h = Raylib.GetScreenHeight(); }
            return new ScreenMode(w, h, hz > 0 ? hz : 60);
        }
    }

    public IReadOnlyList<ScreenMode> Modes
    {
        get
        {
            var mon = Monitor;
            if (modes == null || monitorSeen != mon) { modes = Screen.ModesUpTo(mon); monitorSeen = mon; }
            return modes;
        }
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool FullScreen => Raylib.IsWindowFullscreen();

    public void SetResolution(int width, int height, bool fullScreen)
    {
        var mon = Monitor;
        if (fullScreen)
        {
            if (!Raylib.IsWindowFullscreen())
            {
                Raylib.SetWindowSize(width, height);
                Raylib.ToggleFullscreen();
            }
            else Raylib.SetWindowSize(width, height);
        }
        else
        {
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(Math.Min(width, mon.Width), Math.Min(height, mon.Height));
        }
        Log.Info($"Screen: {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} {(Raylib.IsWindowFullscreen() ? "full screen" : "windowed")}");
    }

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));

    /// <summary>The window's first size: the usual 1280 x 800 where the monitor holds it, else that shape cut to fit
    /// with room left for the desktop's bars.</summary>
    public static (int w, int h) FirstSize(int monitorWidth, int monitorHeight)
    {
        const int w = 1280, h = 800;
        if (monitorWidth <= 0 || monitorHeight <= 0 || (w <= monitorWidth && h <= monitorHeight)) return (w, h);
        float k = MathF.Min(monitorWidth * 0.95f / w, monitorHeight * 0.9f / h);
        return ((int)(w * k), (int)(h * k));
    }
}
