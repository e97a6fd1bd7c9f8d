/*
 * Loads one font when constructed, with a fixed set of characters, and then measures and draws all
 * text with it. Raylib's window has to be open first, because loading a font creates a texture.
 * IsTrueType records whether the font was loaded here or borrowed from raylib, which decides what
 * Unload may free.
 */
using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// The UI's TrueType font (DejaVu Sans, shipped in content/Fonts or installed), loaded once with the glyphs the
/// game shows, U+2739 among them; also the text measurer the UI layout uses. Falls back to raylib's own font.
/// </summary>
public sealed class UiFont : ITextMeasurer
{
    const int BaseSize = 48;
    public Font Font { get; }
    public bool IsTrueType { get; }

    static readonly string[] Candidates =
    {
        Path.Combine(Resources.ContentDirectory, "Fonts", "DejaVuSans.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    public UiFont()
    {
        var codepoints = new List<int>();
        // The upper bounds are exclusive: 32 to 126 is printable ASCII, 160 to 255 the upper part
        // of Latin-1.
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2739, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x00D7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path != null)
        {
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints.ToArray(), codepoints.Count);
            IsTrueType = Raylib.IsFontValid(Font);
        }
        if (!IsTrueType)
        {
            Log.Warning("UI font: DejaVuSans.ttf not found; using raylib's default font (no U+2739).");
            Font = Raylib.GetFontDefault();
            return;
        }
        // Glyphs are rasterised once at BaseSize and scaled for other sizes, such as 24 or 56;
        // bilinear filtering smooths that scaling.
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        if (!HasGlyph(0x2739)) Log.Warning("UI font: U+2739 missing from " + path);
    }

    /// <summary>
    /// Raylib answers with the index of '?' for a missing codepoint, so a match with that index
    /// means absent, except for '?' itself.
    /// </summary>
    public bool HasGlyph(int codepoint) => Raylib.GetGlyphIndex(Font, codepoint) != Raylib.GetGlyphIndex(Font, '?') || codepoint == '?';

    /// <summary>
    /// Uses the same zero spacing as Draw, so measured and drawn widths agree.
    /// </summary>
    public float Width(string text, float fontSize) =>
        string.IsNullOrEmpty(text) ? 0f : Raylib.MeasureTextEx(Font, text, fontSize, 0f).X;

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color colour) =>
        Raylib.DrawTextEx(Font, text, topLeft, size, 0f, colour);

    public void Unload()
    {
        // The default font belongs to raylib, so only a font loaded here is released.
        if (IsTrueType) Raylib.UnloadFont(Font);
    }
}
