using System.Numerics;
namespace Delvers;

public enum UiDrawKind { Rect, Image, RadialImage, RawImage, Text }

/// <summary>One thing to draw, in screen pixels (origin bottom left, y up), already tinted and faded.</summary>
public sealed class UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Vector4 Color;
    /// <summary>Sprite name for images, texture name for raw images.</summary>
    public string? Sprite;
    public string? Material;
    public string? Text;
    public float FontSize;
    /// <summary>Drawing is cut to this screen rectangle (scroll viewports).</summary>
    public Rect? Clip;
    public Rect Uv = new(0, 0, 1, 1);
    /// <summary>Radial fill amount; 1 for everything else.</summary>
    public float Fill = 1f;
    public int FillOrigin;
    public Component? Source;

    public override string ToString() => Kind == UiDrawKind.Text ? $"Text \"{Text}\" {Rect} {Color}" : $"{Kind} {Sprite} {Rect} {Color}";
}

/// <summary>A flat list of draw commands in draw order.</summary>
public sealed class UiDrawList
{
    readonly List<UiDrawCommand> commands = new();
    public IReadOnlyList<UiDrawCommand> Commands => commands;
    public int Count => commands.Count;
    public UiDrawCommand this[int i] => commands[i];
    public void Add(UiDrawCommand c) => commands.Add(c);
    public void Clear() => commands.Clear();
    public IEnumerable<UiDrawCommand> Texts => commands.Where(c => c.Kind == UiDrawKind.Text);
}
