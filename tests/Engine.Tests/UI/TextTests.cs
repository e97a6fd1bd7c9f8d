/*
 * Checks text from markup to placed pieces: TextMarkup.Parse splits a string into coloured runs,
 * TextLayout.Layout places runs in a rect, and UiText puts the results into the draw list. Parsing
 * and single-word layout are tested directly, while wrapping, alignment and caching go through a
 * canvas and BuildDrawList. Widths come from a replaceable ITextMeasurer held in static state, so
 * a test that swaps it must put the old one back.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class TextTests
{
    static readonly Vector4 White = Colour.White;
    static Vector4 Hex(string s) { Colour.TryParseHex(s, out var c); return c; }

    /// <summary>
    /// Each row holds the input, the expected run texts and one colour for each run. A closing tag
    /// returns to the colour outside it, so z is green again after the nested blue y, and an
    /// unclosed tag lasts to the end of the string. A rejected opening tag opens nothing, so the
    /// closing tag after it stays as text too.
    /// </summary>
    public static TheoryData<string, string[], string[]> Markup => new()
    {
        { "plain", new[] { "plain" }, new[] { "#FFFFFFFF" } },
        { "a<color=#FF0000FF>b</color>c", new[] { "a", "b", "c" }, new[] { "#FFFFFFFF", "#FF0000FF", "#FFFFFFFF" } },
        { "<color=#00FF00>x<color=#0000FF80>y</color>z</color>", new[] { "x", "y", "z" }, new[] { "#00FF00FF", "#0000FF80", "#00FF00FF" } },
        { "<color=\"#FF000080\">q</color>", new[] { "q" }, new[] { "#FF000080" } },
        { "open <color=#FF0000FF>to the end", new[] { "open ", "to the end" }, new[] { "#FFFFFFFF", "#FF0000FF" } },
        // Malformed tags stay as text.
        { "<color=#12>x", new[] { "<color=#12>x" }, new[] { "#FFFFFFFF" } },
        { "<color=#GG0000FF>x</color>", new[] { "<color=#GG0000FF>x</color>" }, new[] { "#FFFFFFFF" } },
        { "a</color>b", new[] { "a</color>b" }, new[] { "#FFFFFFFF" } },
        { "<color=red>x", new[] { "<color=red>x" }, new[] { "#FFFFFFFF" } },
        { "<color=#FF0000FF", new[] { "<color=#FF0000FF" }, new[] { "#FFFFFFFF" } },
        { "1 < 2 > 0", new[] { "1 < 2 > 0" }, new[] { "#FFFFFFFF" } },
        { "\u2739 <color=#FFD700FF>\u2739</color>", new[] { "\u2739 ", "\u2739" }, new[] { "#FFFFFFFF", "#FFD700FF" } },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void ColourTagsParseToRuns(string text, string[] runs, string[] colours)
    {
        var parsed = TextMarkup.Parse(text, White);
        Assert.Equal(runs, parsed.Select(r => r.Text).ToArray());
        Assert.Equal(colours.Select(Hex).ToArray(), parsed.Select(r => r.Color).ToArray());
    }

    [Fact]
    public void MarkupNeverThrowsOnGarbage()
    {
        // A fixed seed makes a failing string come back on the next run. The type is written in
        // full because plain Random would bind to Delvers.Random in this namespace.
        var rng = new System.Random(7);
        // The alphabet is mostly characters of a colour tag, which makes near misses far likelier
        // than with random letters. Lengths run from 0 to 29, so the empty string can occur too.
        const string alphabet = "<>/=#colr0F\"' \n";
        for (int i = 0; i < 2000; i++)
        {
            var s = new string(Enumerable.Range(0, rng.Next(0, 30)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray());
            var runs = TextMarkup.Parse(s, White);
            // Parsing may only remove tags, so the joined runs can't be longer than the input.
            Assert.True(string.Concat(runs.Select(r => r.Text)).Length <= s.Length);
        }
    }

    [Fact]
    public void ASingleWordIsPlacedAsTheGeneralLayoutPlacesItInEveryAlignment()
    {
        var rect = new Rect(10f, 20f, 120f, 50f);
        var measure = new FixedAdvanceMeasurer();
        // Single also requires the split word to come back as one piece. Positions are compared to
        // three decimals, since widths added up in a different order can round differently.
        foreach (UiAlignment a in Enum.GetValues<UiAlignment>())
        {
            var one = TextLayout.Layout(new[] { new TextRun("-12345", White) }, rect, 20f, a, true, 1.1f, measure).Single();
            // two runs of one colour take the general path and join into the same piece
            var general = TextLayout.Layout(new[] { new TextRun("-123", White), new TextRun("45", White) }, rect, 20f, a, true, 1.1f, measure).Single();
            Assert.Equal(general.Text, one.Text);
            Assert.Equal(general.Color, one.Color);
            Assert.Equal(general.Rect.X, one.Rect.X, 3);
            Assert.Equal(general.Rect.Y, one.Rect.Y, 3);
            Assert.Equal(general.Rect.Width, one.Rect.Width, 3);
            Assert.Equal(general.Rect.Height, one.Rect.Height, 3);
        }
    }

    [Fact]
    public void TextLaysOutLineBreaksWrapAndAlignmentWithColouredPieces()
    {
        var fx = new UiFixture();
        var text = Ui.Create<UiText>("t", fx.Canvas.Transform);
        UiFixture.Place(text.RectTransform, Vector2.Zero, new Vector2(200, 200));
        text.FontSize = 20;
        text.Value = "Floor <color=#FF0000FF>3</color>\nnext";
        var lines = UiSystem.BuildDrawList().Texts.ToList();
        // A new piece starts at a colour change as well as at a line break. Pieces on one line
        // share Y and follow on from each other, and the next line has a smaller Y because y runs
        // up.
        Assert.Equal(new[] { "Floor ", "3", "next" }, lines.Select(l => l.Text).ToArray());
        Assert.Equal(Hex("#FF0000FF"), lines[1].Color);
        Assert.Equal(lines[0].Rect.Y, lines[1].Rect.Y);
        Assert.Equal(lines[0].Rect.XMax, lines[1].Rect.X, 3);
        Assert.True(lines[2].Rect.Y < lines[0].Rect.Y);
        Assert.Equal(text.RectTransform.ScreenRect.YMax, lines[0].Rect.YMax, 3);   // upper left
        Assert.Equal(text.RectTransform.ScreenRect.X, lines[0].Rect.X, 3);

        // Wrapping at the width (fixed advance: 11 px a letter, 6 a space at size 20).
        text.Value = "aaaa bbbb cccc";
        text.RectTransform.SizeDelta = new Vector2(110, 200);
        // Two words and the space between them take 44 + 6 + 44 = 94 pixels, and the second space
        // makes 100. Another 44 would pass 110, so the third word wraps, while that space stays at
        // the end of the first line.
        Assert.Equal(new[] { "aaaa bbbb ", "cccc" }, UiSystem.BuildDrawList().Texts.Select(l => l.Text).ToArray());
        text.Wrap = false;
        Assert.Single(UiSystem.BuildDrawList().Texts);

        // Centred both ways.
        text.Value = "ab";
        text.Alignment = UiAlignment.MiddleCenter;
        var c = UiSystem.BuildDrawList().Texts.Single();
        Assert.Equal(text.RectTransform.ScreenRect.Center.X, c.Rect.Center.X, 3);
        Assert.Equal(text.RectTransform.ScreenRect.Center.Y, c.Rect.Center.Y, 3);

        // Group alpha fades the runs.
        text.GameObject.AddComponent<UiGroup>().Alpha = 0.5f;
        Assert.Equal(0.5f, UiSystem.BuildDrawList().Texts.Single().Color.W, 4);
    }

    /// <summary>
    /// Counts width requests as a sign of layout work: text placed from a cached layout asks for
    /// none.
    /// </summary>
    sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        public float Width(string text, float fontSize) { Calls++; return text.Length * fontSize * 0.5f; }
    }

    [Fact]
    public void TextIsLaidOutAgainOnlyWhenItsStringSizeOrRectChanges()
    {
        var fx = new UiFixture();
        var measurer = new CountingMeasurer();
        var previous = UiSystem.TextMeasurer;
        UiSystem.TextMeasurer = measurer;
        // The measurer is shared static state, so it is restored even when an assertion throws;
        // otherwise later tests would measure with this one.
        try
        {
            var text = Ui.Create<UiText>("t", fx.Canvas.Transform);
            UiFixture.Place(text.RectTransform, Vector2.Zero, new Vector2(200, 100));
            text.Value = "one two";
            var list = new UiDrawList();
            // The first build brings the layout up to date, so measuring after it can only come
            // from the change. The result is a flag, not a count: however many widths are
            // requested, it returns 1.
            int Layouts(Action change)
            {
                UiSystem.BuildDrawList(list);
                int before = measurer.Calls;
                change();
                UiSystem.BuildDrawList(list);
                UiSystem.BuildDrawList(list);
                return measurer.Calls == before ? 0 : 1;
            }
            Assert.Equal(0, Layouts(() => { }));
            // Assigning the same colour must not cause a new layout.
            Assert.Equal(0, Layouts(() => text.Color = text.Color));
            Assert.Equal(1, Layouts(() => text.Value = "three"));
            Assert.Equal(1, Layouts(() => text.FontSize = 30));
            // A move that leaves the size alone still counts, as the rect has changed.
            Assert.Equal(1, Layouts(() => text.RectTransform.AnchoredPosition = new Vector2(5, 0)));
            Assert.Equal(1, Layouts(() => text.Alignment = UiAlignment.LowerRight));
            // The list is reused across builds and holds only the latest one, with a single piece:
            // "three" at size 30 is 5 x 30 x 0.5 = 75 wide and fits the 200 pixel rect.
            Assert.Equal("three", list.Texts.Single().Text);
            Assert.Equal(30f, list.Texts.Single().FontSize);
        }
        finally { UiSystem.TextMeasurer = previous; }
    }
}
