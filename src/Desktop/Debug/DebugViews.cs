using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>A debug overlay switched on and off by a key. Draw3D runs inside the 3D pass (Raylib space, z already mirrored by <see cref="RaySpace"/>), Draw2D after it.</summary>
public interface IDebugView
{
    string Name { get; }
    KeyboardKey Key { get; }
    void Draw3D();
    void Draw2D();
}

public static class DebugViews
{
    static readonly List<(IDebugView view, bool on)> views = new();

    public static void Register(IDebugView view)
    {
        if (views.Any(v => v.view.GetType() == view.GetType())) return;
        views.Add((view, false));
    }

    public static IEnumerable<IDebugView> Active => views.Where(v => v.on).Select(v => v.view);

    internal static void HandleKeys()
    {
        for (int i = 0; i < views.Count; i++)
            if (Raylib.IsKeyPressed(views[i].view.Key)) views[i] = (views[i].view, !views[i].on);
    }

    internal static void Draw3D() { foreach (var v in Active) v.Draw3D(); }
    internal static void Draw2D() { foreach (var v in Active) v.Draw2D(); }
}

/// <summary>The hand-over to Raylib, which is right-handed: z is mirrored for positions and rotations.</summary>
public static class RaySpace
{
    public static System.Numerics.Vector3 Point(System.Numerics.Vector3 p) => new(p.X, p.Y, -p.Z);
    public static System.Numerics.Quaternion Rotation(System.Numerics.Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
}
