using System.Numerics;

namespace Delvers;

/// <summary>Something a canvas draws. Raycast targets are what the pointer hovers and clicks.</summary>
public abstract class UiGraphic : Behaviour, IFadeable
{
    public Vector4 Color { get; set; } = Colour.White;

    /// <summary>The tint's alpha, so fades can drive a graphic.</summary>
    public float Alpha { get => Color.W; set => Color = Color with { W = Math.Clamp(value, 0f, 1f) }; }
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The tint of the selectable that uses this graphic as its target, for its state.</summary>
    internal Vector4 stateTint = Colour.White;

    public UiTransform RectTransform => GameObject.Rect();

    protected override void OnCreate()
    {
        UiSystem.Install();
        if (GameObject.GetComponent<UiTransform>() == null) GameObject.AddComponent<UiTransform>();
    }

    /// <summary>Adds this graphic's draw commands; <paramref name="tint"/> is the state tint with the groups' alpha.</summary>
    internal abstract void Emit(UiDrawList list, Rect screen, Vector4 tint, Rect? clip, float scale);

    UiDrawCommand? command;

    /// <summary>This graphic's one command, made once and refilled every frame, so drawing a still screen allocates nothing.</summary>
    internal UiDrawCommand Command(UiDrawKind kind)
    {
        var c = command ??= new UiDrawCommand();
        c.Kind = kind; c.Source = this;
        c.Sprite = c.Material = c.Text = null;
        c.FontSize = 0f; c.Uv = new Rect(0, 0, 1, 1); c.Fill = 1f; c.FillOrigin = 0;
        return c;
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>Known sprite sizes, so images can keep their aspect.</summary>
public static class UiSprites
{
    static readonly Dictionary<string, Vector2> sizes = new(StringComparer.Ordinal);
    public static void Register(string name, float width, float height) => sizes[name] = new Vector2(width, height);
    public static bool TryGetSize(string name, out Vector2 size) => sizes.TryGetValue(name, out size);
    internal static void Reset() => sizes.Clear();
}

/// <summary>A sprite (or a plain tinted rectangle when it has none), optionally filled part way.</summary>
public sealed class UiImage : UiGraphic
{
    float fillAmount = 1f;
    public string? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 from the top, clockwise.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Clamped to 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool PreserveAspect { get; set; }

    internal override void Emit(UiDrawList list, Rect r, Vector4 color, Rect? clip, float scale)
    {
        if (PreserveAspect && Sprite != null && UiSprites.TryGetSize(Sprite, out var s) && s.X > 0 && s.Y > 0 && r.Width > 0 && r.Height > 0)
        {
            float k = MathF.Min(r.Width / s.X, r.Height / s.Y);
            var size = s * k;
            r = new Rect(r.Center - size * 0.5f, size);
        }
        var kind = UiDrawKind.Image;
        float fill = 1f;
        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0f) return;
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                    float w = r.Width * fillAmount;
                    r = FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                    break;
                case FillMethod.Vertical:
                    float h = r.Height * fillAmount;
                    r = FillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                    break;
                default:
                    kind = UiDrawKind.RadialImage;
                    fill = fillAmount;
                    break;
            }
        }
        var c = Command(kind);
        c.Rect = r; c.Color = Color * color; c.Sprite = Sprite; c.Clip = clip; c.Fill = fill; c.FillOrigin = FillOrigin;
        list.Add(c);
    }
}

/// <summary>A texture or a material's output drawn over the rectangle.</summary>
public sealed class UiRawImage : UiGraphic
{
    public string? Texture { get; set; }
    public string? Material { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture units.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(UiDrawList list, Rect r, Vector4 color, Rect? clip, float scale)
    {
        var c = Command(UiDrawKind.RawImage);
        c.Rect = r; c.Color = Color * color; c.Sprite = Texture; c.Material = Material; c.Uv = UvRect; c.Clip = clip;
        list.Add(c);
    }
}

public enum UiAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text with colour tags (&lt;color=#RRGGBBAA&gt;…&lt;/color&gt;, or #RRGGBB), line breaks and word wrapping.
/// A tag that is not well formed is shown as it stands.
/// </summary>
public sealed class UiText : UiGraphic
{
    string value = "";
    List<TextRun>? runs;
    Vector4 runsColor;

    public UiText() => RaycastTarget = false;

    public string Value { get => value; set { this.value = value ?? ""; runs = null; } }
    public float FontSize { get; set; } = 24f;
    public UiAlignment Alignment { get; set; } = UiAlignment.UpperLeft;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text split into coloured runs (line breaks kept inside the runs).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs == null || runsColor != Color)
            {
                runs = RichText ? TextMarkup.Parse(value, Color) : new List<TextRun> { new(value, Color) };
                runsColor = Color;
            }
            return runs;
        }
    }

    /// <summary>The text without tags.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    // The last layout and the commands showing it: laid out again only when what it depends on changes.
    List<TextLine>? lines;
    IReadOnlyList<TextRun>? laidRuns;
    Rect laidRect;
    float laidSize, laidSpacing;
    UiAlignment laidAlignment;
    bool laidWrap;
    ITextMeasurer? laidMeasurer;
    readonly List<UiDrawCommand> lineCommands = new();

    internal override void Emit(UiDrawList list, Rect r, Vector4 color, Rect? clip, float scale)
    {
        // Tint and alpha from groups and states multiply each run's own colour.
        var tint = color;
        float size = FontSize * scale;
        var runsNow = Runs;
        var measurer = UiSystem.TextMeasurer;
        if (lines == null || !ReferenceEquals(runsNow, laidRuns) || r != laidRect || size != laidSize || Alignment != laidAlignment ||
            Wrap != laidWrap || LineSpacing != laidSpacing || !ReferenceEquals(measurer, laidMeasurer))
        {
            lines = TextLayout.Layout(runsNow, r, size, Alignment, Wrap, LineSpacing, measurer);
            laidRuns = runsNow; laidRect = r; laidSize = size; laidAlignment = Alignment; laidWrap = Wrap; laidSpacing = LineSpacing; laidMeasurer = measurer;
        }
        while (lineCommands.Count < lines.Count) lineCommands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Source = this });
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var c = lineCommands[i];
            c.Rect = line.Rect; c.Color = line.Color * tint; c.Text = line.Text; c.FontSize = size; c.Clip = clip;
            list.Add(c);
        }
    }
}

public readonly record struct TextRun(string Text, Vector4 Color);

public static class TextMarkup
{
    /// <summary>Splits text at colour tags. Malformed or unmatched tags stay in the text as written; never throws.</summary>
    public static List<TextRun> Parse(string text, Vector4 baseColor)
    {
        // no tag: the text is one run as it stands (a number that changes every hit is laid out anew each time)
        if (!text.Contains('<')) return text.Length == 0 ? new List<TextRun>() : new List<TextRun>(1) { new(text, baseColor) };
        var result = new List<TextRun>();
        var stack = new Stack<Vector4>();
        var current = baseColor;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            if (result.Count > 0 && result[^1].Color == current) result[^1] = new TextRun(result[^1].Text + sb, current);
            else result.Add(new TextRun(sb.ToString(), current));
            sb.Clear();
        }
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var v = tag[6..].Trim();
                        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
                        if (v.Length > 0 && v[0] == '#' && Colour.TryParseHex(v, out var c))
                        {
                            Flush();
                            stack.Push(current);
                            current = c;
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        current = stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return result;
    }
}

/// <summary>Measures text for layout. Desktop sets the real font's measure; headless uses a fixed advance.</summary>
public interface ITextMeasurer
{
    float Width(string text, float fontSize);
}

public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public float Width(string text, float fontSize)
    {
        float w = 0;
        foreach (char c in text) w += c == ' ' ? 0.3f : 0.55f;
        return w * fontSize;
    }
}

public readonly record struct TextLine(string Text, Vector4 Color, Rect Rect);

public static class TextLayout
{
    public const float LineHeightFactor = 1.2f;

    /// <summary>Places runs in a rectangle: hard breaks, then word wrap at the width, then alignment. One entry per same-coloured piece of a line.</summary>
    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, Rect rect, float size, UiAlignment alignment, bool wrap, float lineSpacing, ITextMeasurer measure)
    {
        float lh = size * LineHeightFactor * lineSpacing;
        int v = (int)alignment / 3, h = (int)alignment % 3;
        // one word on one line, as a combat number is: the general path below lays it out the same, with far more garbage
        if (runs.Count == 1 && runs[0].Text is { Length: > 0 } one && one.AsSpan().IndexOfAny(' ', '\n', '\r') < 0)
        {
            float ow = measure.Width(one, size);
            float otop = v switch { 0 => rect.YMax, 1 => rect.Center.Y + lh * 0.5f, _ => rect.Y + lh };
            float ox = h switch { 0 => rect.X, 1 => rect.Center.X - ow * 0.5f, _ => rect.XMax - ow };
            return new List<TextLine>(1) { new TextLine(one, runs[0].Color, new Rect(ox, otop - lh, ow, lh)) };
        }
        var lines = new List<List<(string text, Vector4 color, float width)>> { new() };
        float lineWidth = 0;
        foreach (var run in runs)
        {
            var parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) { lines.Add(new()); lineWidth = 0; }
                foreach (var word in Words(parts[p]))
                {
                    float w = measure.Width(word, size);
                    var line = lines[^1];
                    if (wrap && line.Count > 0 && lineWidth + w > rect.Width + 0.01f && word.Trim().Length > 0)
                    {
                        TrimEnd(line);
                        lines.Add(line = new());
                        lineWidth = 0;
                    }
                    line.Add((word, run.Color, w));
                    lineWidth += w;
                }
            }
        }

        float total = lines.Count * lh;
        float top = v switch { 0 => rect.YMax, 1 => rect.Center.Y + total * 0.5f, _ => rect.Y + total };
        var result = new List<TextLine>();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float width = line.Sum(x => x.width);
            float x = h switch { 0 => rect.X, 1 => rect.Center.X - width * 0.5f, _ => rect.XMax - width };
            float y = top - (i + 1) * lh;
            int k = 0;
            while (k < line.Count)
            {
                var color = line[k].color;
                var sb = new System.Text.StringBuilder();
                float w = 0;
                while (k < line.Count && line[k].color == color) { sb.Append(line[k].text); w += line[k].width; k++; }
                if (sb.Length > 0) result.Add(new TextLine(sb.ToString(), color, new Rect(x, y, w, lh)));
                x += w;
            }
        }
        return result;
    }

    static void TrimEnd(List<(string text, Vector4 color, float width)> line)
    {
        while (line.Count > 0 && line[^1].text.Trim().Length == 0) line.RemoveAt(line.Count - 1);
    }

    /// <summary>Words with their trailing spaces.</summary>
    static IEnumerable<string> Words(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int j = i;
            while (j < s.Length && s[j] != ' ') j++;
            while (j < s.Length && s[j] == ' ') j++;
            yield return s[i..j];
            i = j;
        }
    }
}
