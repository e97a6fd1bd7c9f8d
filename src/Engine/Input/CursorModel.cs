using System.Numerics;

namespace Delvers;

/// <summary>An image a cursor can show, by name, with its size in pixels (so code can place the hot spot).</summary>
public sealed class CursorTexture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    public CursorTexture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>The aiming crosshair, drawn by Desktop from content/Textures/Crosshair.png or in code when that is missing.</summary>
    public static CursorTexture Crosshair { get; } = new("Crosshair", 32, 32);
}

/// <summary>Hardware leaves the cursor to the system where it can; software has us draw it.</summary>
public enum CursorMode { Hardware, Software }

/// <summary>The cursor model: the system cursor or a texture with a hot spot, the mode, and whether it shows.</summary>
public static class CursorModel
{
    /// <summary>None for the system cursor.</summary>
    public static CursorTexture? Texture { get; private set; }
    public static Vector2 HotSpot { get; private set; }
    public static CursorMode Mode { get; private set; } = CursorMode.Hardware;
    public static bool Visible { get; set; } = true;

    public static void SetCursor(CursorTexture? texture, Vector2 hotSpot, CursorMode mode)
    {
        Texture = texture;
        HotSpot = texture == null ? Vector2.Zero : hotSpot;
        Mode = mode;
    }

    /// <summary>
    /// Where the texture's top-left corner goes, in screen pixels (bottom-left origin): the mouse less the hot spot,
    /// with the hot spot measured from the texture's top-left corner downwards.
    /// </summary>
    public static Vector2 TextureTopLeft(Vector2 mouse) => new(mouse.X - HotSpot.X, mouse.Y + HotSpot.Y);

    internal static void Reset()
    {
        Texture = null;
        HotSpot = Vector2.Zero;
        Mode = CursorMode.Hardware;
        Visible = true;
    }
}
