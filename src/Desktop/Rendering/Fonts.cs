using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// The fonts Desktop draws text with. The default is DejaVu Sans when the system has it (with ASCII, Latin-1 and
/// the glyph U+2739 loaded), else raylib's built-in font. Load only after the window exists.
/// </summary>
public static class Fonts
{
    const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>Size the glyphs are rasterised at; drawing at other sizes scales them.</summary>
    public const int BaseSize = 32;

    static Font? defaultFont;
    static bool ownsDefault;
    static readonly Dictionary<int, Font> sized = new();

    /// <summary>Codepoints loaded beyond ASCII: Latin-1, a few symbols the game prints, and U+2739.</summary>
    static readonly int[] Extra = { 0x2739, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2013, 0x2014, 0x2605, 0x2764 };

    public static Font Default => defaultFont ??= Load(BaseSize);

    /// <summary>The default face rasterised at <paramref name="pixelSize"/> (for large text that should stay sharp); cached.</summary>
    public static Font Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 8, 256);
        _ = Default;
        if (pixelSize == BaseSize || !IsTrueType) return Default;
        if (sized.TryGetValue(pixelSize, out var f)) return f;
        f = Load(pixelSize);
        sized[pixelSize] = f;
        return f;
    }

    public static bool IsTrueType { get; private set; }

    /// <summary>Whether the default font has a glyph of its own for the codepoint (raylib draws '?' otherwise).</summary>
    public static unsafe bool HasGlyph(int codepoint)
    {
        var f = Default;
        for (int i = 0; i < f.GlyphCount; i++)
            if (f.Glyphs[i].Value == codepoint) return true;
        return false;
    }

    static Font Load(int size)
    {
        if (File.Exists(DejaVuPath))
        {
            var cps = new List<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            for (int c = 0xA0; c <= 0xFF; c++) cps.Add(c);
            cps.AddRange(Extra);
            var arr = cps.ToArray();
            var f = Raylib.LoadFontEx(DejaVuPath, size, arr, arr.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                ownsDefault = true;
                IsTrueType = true;
                return f;
            }
            Log.Warning($"Font {DejaVuPath} did not load; using the built-in font.");
        }
        else Log.Info("DejaVu Sans not found; using the built-in font.");
        return Raylib.GetFontDefault();
    }

    /// <summary>Draws text with its top-left corner at (x, y) in Raylib screen pixels (y down).</summary>
    public static void Draw(string text, float x, float y, float size, Rgba color) =>
        Raylib.DrawTextEx(Default, text, new System.Numerics.Vector2(x, y), size, size / 16f, color.ToRay());

    public static System.Numerics.Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Default, text, size, size / 16f);

    internal static void Unload()
    {
        if (defaultFont is { } f && ownsDefault) Raylib.UnloadFont(f);
        foreach (var s in sized.Values)
            if (s.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(s);
        sized.Clear();
        defaultFont = null;
        ownsDefault = false;
    }
}
