namespace Delvers;

/// <summary>One mode of the monitor: a size in pixels and a refresh rate in Hz.</summary>
public readonly record struct ScreenMode(int Width, int Height, int RefreshRate);

/// <summary>What the window and the monitor can do; Desktop implements it over its window, tests use the headless one.</summary>
public interface IScreenBackend
{
    /// <summary>The monitor's own current mode (the size a full-screen window takes).</summary>
    ScreenMode Monitor { get; }
    /// <summary>The sizes offered to the player, smallest first, none larger than the monitor.</summary>
    IReadOnlyList<ScreenMode> Modes { get; }
    int Width { get; }
    int Height { get; }
    bool FullScreen { get; }
    /// <summary>Sets the window's size and mode; a windowed size is cut to the monitor.</summary>
    void SetResolution(int width, int height, bool fullScreen);
    void SetVSync(bool on);
    /// <summary>Frames a second at most; 0 or less for no cap.</summary>
    void SetTargetFrameRate(int framesPerSecond);
}

/// <summary>
/// The screen the game runs on, through its backend, and the game's quality level. The state it was last set to
/// is kept here so code and tests can read it back.
/// </summary>
public static class Screen
{
    static IScreenBackend backend = new HeadlessScreen();

    public static IScreenBackend Backend => backend;
    public static void UseBackend(IScreenBackend b) => backend = b;

    public static ScreenMode CurrentResolution => new(backend.Width, backend.Height, backend.Monitor.RefreshRate);
    public static IReadOnlyList<ScreenMode> Resolutions => backend.Modes;
    public static ScreenMode Monitor => backend.Monitor;
    public static int Width => backend.Width;
    public static int Height => backend.Height;
    public static bool FullScreen => backend.FullScreen;
    /// <summary>1 with vertical sync, 0 without.</summary>
    public static int VSyncCount { get; private set; }
    /// <summary>-1 for no cap.</summary>
    public static int TargetFrameRate { get; private set; } = 60;

    public static void SetResolution(int width, int height, bool fullScreen) =>
        backend.SetResolution(Math.Max(1, width), Math.Max(1, height), fullScreen);

    public static void SetVSyncCount(int count)
    {
        VSyncCount = count > 0 ? 1 : 0;
        backend.SetVSync(VSyncCount == 1);
    }

    public static void SetTargetFrameRate(int fps)
    {
        TargetFrameRate = fps > 0 ? fps : -1;
        backend.SetTargetFrameRate(fps > 0 ? fps : 0);
    }

    /// <summary>Sizes commonly offered, kept where they fit the monitor; the monitor's own size is always among them.</summary>
    public static List<ScreenMode> ModesUpTo(ScreenMode monitor)
    {
        (int w, int h)[] common =
        {
            (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900),
            (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1440), (2560, 1600), (3840, 2160),
        };
        var modes = new List<ScreenMode>();
        foreach (var (w, h) in common)
            if (w <= monitor.Width && h <= monitor.Height) modes.Add(new ScreenMode(w, h, monitor.RefreshRate));
        if (!modes.Any(m => m.Width == monitor.Width && m.Height == monitor.Height)) modes.Add(monitor);
        modes.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        return modes;
    }

    internal static void Reset()
    {
        backend = new HeadlessScreen();
        VSyncCount = 0;
        TargetFrameRate = 60;
    }
}

/// <summary>No window: a monitor of a set size, and the state it is told to take.</summary>
public sealed class HeadlessScreen : IScreenBackend
{
    readonly List<ScreenMode> modes;

    public HeadlessScreen(int monitorWidth = 1920, int monitorHeight = 1080, int refreshRate = 60)
    {
        Monitor = new ScreenMode(monitorWidth, monitorHeight, refreshRate);
        modes = Screen.ModesUpTo(Monitor);
        Width = Math.Min(1280, monitorWidth);
        Height = Math.Min(800, monitorHeight);
    }

    public ScreenMode Monitor { get; }
    public IReadOnlyList<ScreenMode> Modes => modes;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool FullScreen { get; private set; }
    public bool VSync { get; private set; }
    public int FrameCap { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        FullScreen = fullScreen;
        Width = fullScreen ? width : Math.Min(width, Monitor.Width);
        Height = fullScreen ? height : Math.Min(height, Monitor.Height);
    }

    public void SetVSync(bool on) => VSync = on;
    public void SetTargetFrameRate(int framesPerSecond) => FrameCap = framesPerSecond;
}

/// <summary>The game's named quality levels, best first; what each changes is the renderer's to read.</summary>
public static class QualitySettings
{
    public static readonly string[] Names = { "High", "Medium", "Low" };
    // The share of their particles effects emit on each level: the lower levels spare a slow machine's frames.
    static readonly float[] particleDensity = { 1f, 0.6f, 0.3f };
    static int level;

    public static int Level => level;

    /// <summary>What share of their particles effects emit on the current level (1 on the highest).</summary>
    public static float ParticleDensity => particleDensity[level];

    public static void SetQualityLevel(int index) => level = Math.Clamp(index, 0, Names.Length - 1);

    internal static void Reset() => level = 0;
}
