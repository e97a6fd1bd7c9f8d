/*
 * Checks colour conversion between RGB and HSV, and the loading of colours and gradients from
 * JSON. The HSV tests feed the computed hue, saturation and value back in, so both directions must
 * agree. The loading test reads one palette that writes its colours in three notations.
 */
using System.Text.Json;
using Xunit;

namespace Delvers.Tests;

public class ColourTests
{
    [Theory]
    // r, g, b, hue, saturation, value
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]   // a grey has hue 0
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 0.5f, 0f, 1f / 12f, 1f, 1f)]
    public void HsvConversionRoundTrips(float r, float g, float b, float h, float s, float v)
    {
        // Hue is a fraction of a full turn. Magenta has red as its maximum and (g - b) / 6 = -1/6,
        // which wraps to 5/6.
        Rgba.RgbToHsv(new Rgba(r, g, b), out var hh, out var ss, out var vv);
        Assert.Equal(h, hh, 4);
        Assert.Equal(s, ss, 4);
        Assert.Equal(v, vv, 4);
        var back = Rgba.HsvToRgb(hh, ss, vv);
        Assert.Equal(r, back.R, 4);
        Assert.Equal(g, back.G, 4);
        Assert.Equal(b, back.B, 4);
    }

    [Fact]
    public void HsvKeepsValuesAboveOneUnlessAskedNotTo()
    {
        Rgba.RgbToHsv(new Rgba(2f, 0f, 0f), out var h, out var s, out var v);
        // Value is the largest channel and is not capped, so bright colours survive the trip
        // unless hdr is false.
        Assert.Equal(2f, v);
        Assert.Equal(2f, Rgba.HsvToRgb(h, s, v).R);
        Assert.Equal(1f, Rgba.HsvToRgb(h, s, v, hdr: false).R);
    }

    sealed class Palette
    {
        public Rgba Hex { get; set; }
        public Rgba Array { get; set; }
        public Rgba Object { get; set; }
        public Gradient? Fade { get; set; }
    }

    [Fact]
    public void ColoursAndGradientsLoadFromDesignerData()
    {
        Engine.Reset();
        var p = Resources.FromJson<Palette>("""
            { "Hex": "#FF800040", "Array": [0.1, 0.2, 0.3], "Object": { "r": 1, "g": 0.5, "b": 0.25, "a": 0.5 },
              "Fade": { "ColorKeys": [ { "Color": "#FF0000", "Time": 0 }, { "Color": "#0000FF", "Time": 1 } ],
                        "AlphaKeys": [ { "Alpha": 1, "Time": 0 }, { "Alpha": 0, "Time": 1 } ] } }
            """, "palette")!;
        // The hex digits read as red, green, blue, alpha: 80 is 128 and 40 is 64, each over 255.
        Assert.Equal(new Rgba(1f, 128f / 255f, 0f, 64f / 255f), p.Hex);
        // Three numbers give no alpha, which then becomes 1.
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f, 1f), p.Array);
        Assert.Equal(new Rgba(1f, 0.5f, 0.25f, 0.5f), p.Object);
        Assert.Equal(new Rgba(0.5f, 0f, 0.5f, 0.5f), p.Fade!.Evaluate(0.5f));
        // Plain serializer options are used here, so the colour type must round-trip without the
        // resource loader's help.
        var round = JsonSerializer.Deserialize<Rgba>(JsonSerializer.Serialize(p.Object));
        Assert.Equal(p.Object, round);
    }
}
