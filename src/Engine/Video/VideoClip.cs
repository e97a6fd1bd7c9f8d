using System.Numerics;

namespace Delvers;

public enum VideoShapeKind { Rectangle, Circle, Text }

/// <summary>
/// A shape of a video picture in screen fractions: (0, 0) is the bottom-left corner and (1, 1) the top-right.
/// Rectangles and circles are centred on <see cref="Center"/>; a circle's radius is <see cref="Size"/>.Y of the screen height.
/// Text is centred too, <see cref="Size"/>.Y tall.
/// </summary>
public readonly record struct VideoShape(VideoShapeKind Kind, Vector2 Center, Vector2 Size, Vector4 Colour, string? Text = null)
{
    public static VideoShape Rect(Vector2 center, Vector2 size, Vector4 colour) => new(VideoShapeKind.Rectangle, center, size, colour);
    public static VideoShape Circle(Vector2 center, float radius, Vector4 colour) => new(VideoShapeKind.Circle, center, new Vector2(radius), colour);
    public static VideoShape Label(string text, Vector2 center, float height, Vector4 colour) => new(VideoShapeKind.Text, center, new Vector2(0f, height), colour, text);
}

/// <summary>One picture of a video: a background colour (RGBA 0..1) and shapes drawn over it in order.</summary>
public sealed class VideoFrame
{
    public Vector4 Background { get; init; } = new(0f, 0f, 0f, 1f);
    public List<VideoShape> Shapes { get; } = new();

    public VideoFrame Add(VideoShape s) { Shapes.Add(s); return this; }
}

/// <summary>A video drawn in code: a length and a picture for every moment, with an optional sound track.</summary>
public sealed class VideoClip
{
    readonly Func<float, VideoFrame> picture;
    bool pictureFailed;

    public string Name { get; }
    public float Length { get; }
    public SoundClip? Sound { get; init; }

    public VideoClip(string name, float length, Func<float, VideoFrame> picture)
    {
        Name = name ?? "";
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        this.picture = picture ?? (_ => new VideoFrame());
    }

    /// <summary>The picture at <paramref name="seconds"/>, clamped into the clip. A failing picture is logged and shows black.</summary>
    public VideoFrame PictureAt(float seconds)
    {
        try { return picture(Math.Clamp(seconds, 0f, Length)); }
        catch (Exception e)
        {
            if (!pictureFailed) Log.Error($"Video \"{Name}\" picture failed at {seconds:0.###} s: {e.Message}");
            pictureFailed = true;   // once: the picture is asked for every frame
            return new VideoFrame();
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
