using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// Draws the screen UI's draw list, the debug GUI and the software cursor over everything else. Engine rects
/// have the origin at the bottom left with y up; raylib's screen has it at the top left, so y is flipped here.
/// </summary>
public sealed class UiLayer : IDesktopLayer
{
    UiFont? font;
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    bool systemCursorHidden;
    readonly UiDrawList drawList = new();

    public int Order => 1000;
    public static UiFont? Font => DesktopLayers.Get<UiLayer>()?.font;

    public void Start()
    {
        UiSystem.Install();
        DebugGui.Install();
        font = new UiFont();
        UiSystem.TextMeasurer = font;
        UiSystem.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void BeforeFrame() => UiSystem.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Draw3D() { }

    public void Draw2D()
    {
        if (font == null) return;
        float h = Raylib.GetScreenHeight();
        DrawList(UiSystem.BuildDrawList(drawList), h);
        DrawList(DebugGui.Commands, h);
        DrawCursor(h);
    }

    public void Stop()
    {
        foreach (var t in textures.Values) if (t.HasValue) Raylib.UnloadTexture(t.Value);
        textures.Clear();
        font?.Unload();
        font = null;
    }

    static Raylib_cs.Color ToRay(Vector4 c)
    {
        var (r, g, b, a) = Colour.ToBytes(c);
        return new Raylib_cs.Color(r, g, b, a);
    }

    static Rectangle Flip(Rect r, float screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    void DrawList(UiDrawList list, float screenHeight)
    {
        Rect? scissor = null;
        foreach (var c in list.Commands)
        {
            if (c.Clip != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = c.Clip;
                if (scissor is { } s)
                {
                    var f = Flip(s, screenHeight);
                    Raylib.BeginScissorMode((int)MathF.Floor(f.X), (int)MathF.Floor(f.Y), (int)MathF.Ceiling(f.Width), (int)MathF.Ceiling(f.Height));
                }
            }
            Draw(c, screenHeight);
        }
        if (scissor != null) Raylib.EndScissorMode();
    }

    void Draw(UiDrawCommand c, float screenHeight)
    {
        var colour = ToRay(c.Color);
        var dest = Flip(c.Rect, screenHeight);
        switch (c.Kind)
        {
            case UiDrawKind.Text:
                if (string.IsNullOrEmpty(c.Text)) return;
                float lineHeight = c.Rect.Height;
                font!.Draw(c.Text, new Vector2(dest.X, dest.Y + (lineHeight - c.FontSize) * 0.5f), c.FontSize, colour);
                return;
            case UiDrawKind.RadialImage:
            {
                var centre = new Vector2(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f);
                float radius = MathF.Min(dest.Width, dest.Height) * 0.5f;
                // Raylib angles run clockwise on screen from +x; fill from the top, clockwise.
                Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * c.Fill, 48, colour);
                return;
            }
            default:
            {
                var name = c.Sprite;
                // A raw image may show a camera's render texture (the minimap) by its name.
                if (c.Kind == UiDrawKind.RawImage && name != null && RenderTexture.Find(name) is { } target)
                {
                    Textures.DrawTarget(target, dest, colour);
                    return;
                }
                var tex = name != null ? Texture(name) : null;
                if (tex is { } t)
                {
                    var uv = c.Uv;
                    var src = new Rectangle(uv.X * t.Width, (1 - uv.YMax) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
                    Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0f, colour);
                }
                else Raylib.DrawRectangleRec(dest, colour);
                return;
            }
        }
    }

    /// <summary>A texture from content/Textures by name, loaded once; none when there is no such file.</summary>
    Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var t)) return t;
        var path = Path.Combine(Resources.ContentDirectory, "Textures", name + ".png");
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var tex = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(tex)) loaded = tex;
            else Log.Warning($"UI texture \"{name}\" could not be loaded from {path}.");
        }
        textures[name] = loaded;
        return loaded;
    }

    void DrawCursor(float screenHeight)
    {
        var tex = CursorModel.Texture;
        bool wantSystem = CursorModel.Visible && tex == null;
        // Raylib has no texture cursors, so a textured cursor is always drawn by us over a hidden system one.
        if (wantSystem && systemCursorHidden) { Raylib.ShowCursor(); systemCursorHidden = false; }
        else if (!wantSystem && !systemCursorHidden) { Raylib.HideCursor(); systemCursorHidden = true; }
        if (!CursorModel.Visible || tex == null || !InputMapping.MousePresent) return;

        var topLeft = CursorModel.TextureTopLeft(InputMapping.MousePosition);
        var dest = new Rectangle(topLeft.X, screenHeight - topLeft.Y, tex.Width, tex.Height);
        if (Texture(tex.Name) is { } t) Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        else DrawCrosshair(dest);
    }

    /// <summary>The crosshair drawn in code when no texture file is shipped: a ring, four ticks and a dot.</summary>
    static void DrawCrosshair(Rectangle r)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float s = MathF.Min(r.Width, r.Height) * 0.5f;
        var shade = new Raylib_cs.Color(0, 0, 0, 160);
        var ink = new Raylib_cs.Color(255, 48, 96, 255);
        Raylib.DrawRing(c, s * 0.55f, s * 0.75f, 0, 360, 32, shade);
        Raylib.DrawRing(c, s * 0.6f, s * 0.7f, 0, 360, 32, ink);
        Raylib.DrawRectangleRec(new Rectangle(c.X - 1.5f, r.Y, 3, s * 0.45f), ink);
        Raylib.DrawRectangleRec(new Rectangle(c.X - 1.5f, r.Y + r.Height - s * 0.45f, 3, s * 0.45f), ink);
        Raylib.DrawRectangleRec(new Rectangle(r.X, c.Y - 1.5f, s * 0.45f, 3), ink);
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width - s * 0.45f, c.Y - 1.5f, s * 0.45f, 3), ink);
        Raylib.DrawCircleV(c, 2.5f, ink);
    }
}
