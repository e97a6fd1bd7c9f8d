using System.Reflection;

namespace Delvers.Desktop;

/// <summary>
/// A piece of the desktop program (drawing, sound out, device input, video...). The host finds every
/// implementation in this assembly, makes one of each with its parameterless constructor, and calls them in
/// <see cref="Order"/> around each frame: BeforeFrame before the world steps, Draw3D inside the 3D pass
/// (Raylib space), Draw2D after it (screen space, origin top-left as Raylib has it).
/// </summary>
public interface IDesktopLayer
{
    int Order { get; }
    /// <summary>After the window (and audio device) exist.</summary>
    void Start();
    void BeforeFrame();
    void Draw3D();
    void Draw2D();
    void Stop();
}

public static class DesktopLayers
{
    static IDesktopLayer[]? layers;

    public static IReadOnlyList<IDesktopLayer> All => layers ??= Discover();

    public static T? Get<T>() where T : class, IDesktopLayer => All.OfType<T>().FirstOrDefault();

    static IDesktopLayer[] Discover() =>
        typeof(DesktopLayers).Assembly.GetTypes()
            .Where(t => typeof(IDesktopLayer).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IDesktopLayer)Activator.CreateInstance(t)!)
            .OrderBy(l => l.Order)
            .ToArray();

    public static void Each(Action<IDesktopLayer> action)
    {
        foreach (var l in All)
        {
            try { action(l); }
            catch (Exception e) { Log.Error($"{l.GetType().Name}: {e}"); }
        }
    }
}
