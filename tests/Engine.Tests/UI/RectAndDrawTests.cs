/*
 * Checks where UI elements end up on screen and which draw commands they produce. The tests build
 * a small tree under the fixture's canvas, set anchors, groups, fills or layouts, and then read
 * ScreenRect or the list from UiSystem.BuildDrawList. Layout components need UiLayout.Rebuild
 * before their children's rects are read. Screen rects are in pixels with y running up from the
 * bottom, so the top edge is YMax. Expected numbers such as 540 or 590 rely on the fixture's
 * default window of 1280 x 800.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class RectAndDrawTests
{
    public static TheoryData<float, float> WindowSizes => new() { { 1280, 800 }, { 1920, 1080 }, { 800, 600 }, { 3840, 2160 } };

    /// <summary>
    /// Size is the anchor span times the window plus sizeDelta, and the pivot sits at its point
    /// within the anchors plus anchoredPosition. For the top right case at 1280 wide, the pivot is
    /// at 1280 - 5 = 1275, and a width of 40 puts the left edge at 1235, which is w - 45.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void AnchorsAndPivotsPlaceRectsForTheWindow(float w, float h)
    {
        var fx = new UiFixture(w, h);
        var root = fx.Canvas.Transform;
        // (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta) -> expected screen rect
        var cases = new (Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expect)[]
        {
            (new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new Rect(10, 20, 100, 50)),
            (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new Rect(w / 2 - 50, h / 2 - 25, 100, 50)),
            (new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(40, 30), new Rect(w - 45, h - 35, 40, 30)),
            (new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), new Rect(10, 10, w - 20, h - 20)),
            (new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 60), new Rect(0, h - 70, w, 60)),
            (new(0.342f, 0.5f), new(0.342f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(200, 100), new Rect(0.342f * w - 100, h / 2 - 50, 200, 100)),
            (new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(5, 5), new(0, 0), new Rect(0.25f * w + 5, 5, w / 2, h / 2)),
        };
        foreach (var c in cases)
        {
            var rt = Ui.Create("e", root);
            rt.AnchorMin = c.amin; rt.AnchorMax = c.amax; rt.Pivot = c.pivot; rt.AnchoredPosition = c.pos; rt.SizeDelta = c.size;
            AssertRect(c.expect, rt.ScreenRect);
            // The local rect is measured from the pivot, so the pivot itself is its origin. A 40 x
            // 30 element with pivot (1, 1) has a local rect starting at (-40, -30).
            Assert.Equal(new Rect(-c.pivot * c.expect.Size, c.expect.Size), rt.Rect);
        }

        // A child of a scaled, pivoted panel scales about the panel's pivot.
        var panel = Ui.Create("panel", root);
        // The panel keeps the anchors and pivot that Ui.Create gives it, which put it in the
        // middle of the window. At scale 2 it covers 400 x 200 pixels, so its lower left corner is
        // at (w / 2 - 200, h / 2 - 100), where the child sits with its 10 units drawn as 20.
        panel.SizeDelta = new Vector2(200, 100);
        panel.LocalScale = new Vector2(2, 2);
        var child = Ui.Create("child", panel);
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.Pivot = Vector2.Zero;
        child.SizeDelta = new Vector2(10, 10);
        AssertRect(new Rect(w / 2 - 200, h / 2 - 100, 20, 20), child.ScreenRect);
    }

    /// <summary>
    /// The three windows share the 1.6 aspect ratio of the reference, so width and height give the
    /// same scale.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1f)]
    [InlineData(2560, 1600, 2f)]
    [InlineData(640, 400, 0.5f)]
    public void AReferenceResolutionScalesTheCanvasToTheWindow(float w, float h, float scale)
    {
        var fx = new UiFixture(w, h);
        fx.Canvas.ReferenceResolution = new Vector2(1280, 800);
        var rt = Ui.Create("e", fx.Canvas.Transform);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
        rt.AnchoredPosition = new Vector2(-10, -10);
        rt.SizeDelta = new Vector2(100, 50);
        Assert.Equal(scale, fx.Canvas.ScaleFactor, 4);
        // Both the offset and the size are scaled: 10 + 100 = 110 units in from the right and 10 +
        // 50 = 60 down from the top. At scale 2 that is (2560 - 220, 1600 - 120) with a size of
        // 200 x 100.
        AssertRect(new Rect(w - 110 * scale, h - 60 * scale, 100 * scale, 50 * scale), rt.ScreenRect);
        // The canvas's own rect stays in reference units whatever the window size, so children can
        // be laid out without knowing the scale.
        Assert.Equal(new Vector2(1280, 800), fx.Canvas.Rect().Size);
    }

    [Fact]
    public void GroupAlphaMultipliesDownUnlessAGroupIgnoresItsParents()
    {
        var fx = new UiFixture();
        var outer = Ui.Create<UiGroup>("outer", fx.Canvas.Transform);
        var inner = Ui.Create<UiGroup>("inner", outer.Transform);
        var image = Ui.Create<UiImage>("img", inner.Transform);
        image.Color = Colour.Rgba(1, 1, 1, 0.8f);
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        // The groups multiply, 0.5 x 0.5 = 0.25, and the image's own alpha of 0.8 brings the drawn
        // colour to 0.2. EffectiveAlpha covers the groups alone.
        Assert.Equal(0.25f, UiGroup.EffectiveAlpha(image.GameObject), 5);
        Assert.Equal(0.2f, Draw(image).Color.W, 5);

        // The inner group now cuts off the outer one but still applies its own alpha: 0.5 for the
        // group and 0.5 x 0.8 = 0.4 drawn.
        inner.IgnoreParentGroups = true;
        Assert.Equal(0.5f, UiGroup.EffectiveAlpha(image.GameObject), 5);
        Assert.Equal(0.4f, Draw(image).Color.W, 5);

        // The flags follow the same rule.
        var button = fx.Button("b", inner.Transform, Vector2.Zero);
        outer.Interactable = false;
        Assert.True(button.IsInteractable());
        inner.IgnoreParentGroups = false;
        Assert.False(button.IsInteractable());
        Assert.Equal(UiSelectionState.Disabled, button.State);

        // Fully faded: nothing drawn.
        outer.Alpha = 0f;
        Assert.DoesNotContain(UiSystem.BuildDrawList().Commands, c => c.Source == image);
        outer.Alpha = 3f;
        Assert.Equal(1f, outer.Alpha);
    }

    [Fact]
    public void FilledImageClampsItsAmountAndDrawsThatPart()
    {
        var fx = new UiFixture();
        var image = Ui.Create<UiImage>("bar", fx.Canvas.Transform);
        UiFixture.Place(image.RectTransform, Vector2.Zero, new Vector2(200, 20));
        image.Type = ImageType.Filled;
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(200f, Draw(image).Rect.Width, 3);
        image.FillAmount = -0.5f;
        Assert.Equal(0f, image.FillAmount);
        // A fill of zero leaves out the command altogether instead of emitting one with no width.
        Assert.DoesNotContain(UiSystem.BuildDrawList().Commands, c => c.Source == image);
        // NaN needs its own check, because it fails both comparisons of an ordinary range clamp
        // and would pass through it.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);

        image.FillAmount = 0.25f;
        var r = Draw(image).Rect;
        // The image is 200 x 20 around the window's centre (640, 400), so it starts at (540, 390),
        // and a quarter of its width is 50. With origin 1 the same 50 pixels lie at the right end,
        // from 540 + 200 - 50 = 690.
        AssertRect(new Rect(540, 390, 50, 20), r);
        image.FillOrigin = 1;
        AssertRect(new Rect(690, 390, 50, 20), Draw(image).Rect);
        image.FillMethod = FillMethod.Vertical;
        // Back at origin 0, a vertical fill grows from the bottom edge: 0.25 x 20 = 5 pixels up
        // from y = 390.
        image.FillOrigin = 0;
        AssertRect(new Rect(540, 390, 200, 5), Draw(image).Rect);
        image.FillMethod = FillMethod.Radial;
        var radial = Draw(image);
        Assert.Equal(UiDrawKind.RadialImage, radial.Kind);
        Assert.Equal(0.25f, radial.Fill);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRect()
    {
        var fx = new UiFixture();
        UiSprites.Register("Icon", 64, 32);
        var image = Ui.Create<UiImage>("icon", fx.Canvas.Transform);
        UiFixture.Place(image.RectTransform, Vector2.Zero, new Vector2(100, 100));
        image.Sprite = "Icon";
        image.PreserveAspect = true;
        // The smaller of 100 / 64 and 100 / 32 decides the scale, 1.5625, which turns 64 x 32 into
        // 100 x 50. The spare height is split evenly, so y starts at 400 - 25 = 375.
        AssertRect(new Rect(590, 375, 100, 50), Draw(image).Rect);
    }

    [Fact]
    public void InactiveObjectsAndDisabledCanvasesAreNotDrawn()
    {
        var fx = new UiFixture();
        var menu = Ui.Create("menu", fx.Canvas.Transform);
        var a = Ui.Create<UiImage>("a", menu);
        var b = Ui.Create<UiImage>("b", menu);
        b.Enabled = false;
        var list = UiSystem.BuildDrawList();
        Assert.Contains(list.Commands, c => c.Source == a);
        Assert.DoesNotContain(list.Commands, c => c.Source == b);
        menu.GameObject.SetActive(false);
        Assert.DoesNotContain(UiSystem.BuildDrawList().Commands, c => c.Source == a);
        // The menu is switched on again first, so that an empty list can only come from the
        // disabled canvas.
        menu.GameObject.SetActive(true);
        fx.Canvas.Enabled = false;
        Assert.Equal(0, UiSystem.BuildDrawList().Count);
    }

    [Fact]
    public void DrawOrderFollowsSortOrderThenTheHierarchy()
    {
        var fx = new UiFixture();
        var back = Ui.Create<UiImage>("back", fx.Canvas.Transform);
        var front = Ui.Create<UiImage>("front", fx.Canvas.Transform);
        // This canvas is created before the one that must be drawn first, so creation order alone
        // would give the wrong result. Within one canvas, earlier siblings are drawn first and
        // later ones cover them.
        var top = new GameObject("Top").AddComponent<Canvas>();
        top.SortOrder = 5;
        var onTop = Ui.Create<UiImage>("onTop", top.Transform);
        var under = new GameObject("Under").AddComponent<Canvas>();
        under.SortOrder = -1;
        var below = Ui.Create<UiImage>("below", under.Transform);
        var order = UiSystem.BuildDrawList().Commands.Select(c => c.Source).ToList();
        Assert.Equal(new Component[] { below, back, front, onTop }, order);
    }

    [Fact]
    public void ScrollViewMapsNormalisedPositionToTheContentAndClips()
    {
        var fx = new UiFixture();
        var view = Ui.Create<UiScrollView>("scroll", fx.Canvas.Transform);
        UiFixture.Place(view.Rect(), Vector2.Zero, new Vector2(300, 200));
        var content = Ui.Create("content", view.Transform);
        // The content stretches across the view's width and hangs from its top edge. With the
        // pivot at the top, the height set by the size fitter grows downwards and the first row
        // stays in place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var layout = content.GameObject.AddComponent<UiVerticalLayout>();
        layout.Spacing = 10;
        content.GameObject.AddComponent<UiSizeFitter>();
        var rows = new List<UiImage>();
        for (int i = 0; i < 6; i++)
        {
            var row = Ui.Create<UiImage>("row" + i, content);
            row.RectTransform.SizeDelta = new Vector2(300, 90);
            rows.Add(row);
        }
        view.Content = content;
        var bar = Ui.Create<UiScrollbar>("bar", fx.Canvas.Transform);
        view.VerticalScrollbar = bar;
        // Rebuild runs after the rows, content and scrollbar are in place: the content's height
        // starts at zero, and the scroll range follows from it, 590 - 200 = 390 pixels.
        UiLayout.Rebuild(view.Rect());

        Assert.Equal(590f, content.Size.Y, 3);           // 6 x 90 + 5 x 10
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
        var viewRect = view.Rect().ScreenRect;
        Assert.Equal(viewRect.YMax, rows[0].RectTransform.ScreenRect.YMax, 3);
        Assert.Equal(100f, rows[1].RectTransform.ScreenRect.YMax - rows[2].RectTransform.ScreenRect.YMax, 3);

        // Position 1 shows the top of the content and 0 the bottom. View and scrollbar follow each
        // other: setting the view moves the bar, and setting the bar moves the view.
        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(viewRect.Y, rows[5].RectTransform.ScreenRect.Y, 3);
        Assert.Equal(0f, bar.Value, 4);
        bar.Value = 0.5f;
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 4);

        // At position 0.5 the content has scrolled up by 195 pixels, so row 0, which ends at 90,
        // is wholly outside the view. Its command is still in the list, and the clip rect is what
        // keeps it off the screen.
        var cmd = UiSystem.BuildDrawList().Commands.First(c => c.Source == rows[0]);
        Assert.Equal(viewRect, cmd.Clip);
    }

    [Fact]
    public void GridLayoutFillsRowsFromTheTopLeft()
    {
        var fx = new UiFixture();
        var grid = Ui.Create<UiGridLayout>("grid", fx.Canvas.Transform);
        // Three columns fit exactly: 340 less 10 of padding on each side is 320, which is 3 x 100
        // + 2 x 10.
        grid.Rect().SizeDelta = new Vector2(340, 400);
        grid.CellSize = new Vector2(100, 50);
        grid.CellSpacing = new Vector2(10, 5);
        grid.Padding = UiPadding.All(10);
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Create("c" + i, grid.Transform)).ToList();
        UiLayout.Rebuild(grid.Rect());
        var g = grid.Rect().ScreenRect;
        AssertRect(new Rect(g.X + 10, g.YMax - 60, 100, 50), cells[0].ScreenRect);
        AssertRect(new Rect(g.X + 230, g.YMax - 60, 100, 50), cells[2].ScreenRect);
        // Index 4 is the second row's second cell: x = 10 + 100 + 10 = 120, and its lower edge is
        // 10 + 50 + 5 + 50 = 115 below the grid's top.
        AssertRect(new Rect(g.X + 120, g.YMax - 115, 100, 50), cells[4].ScreenRect);
    }

    /// <summary>
    /// Builds a fresh list on each call, so it sees the latest property changes. Single throws
    /// unless the graphic has exactly one command, so a graphic that isn't drawn must be checked on
    /// the list instead.
    /// </summary>
    static UiDrawCommand Draw(UiGraphic g) => UiSystem.BuildDrawList().Commands.Single(c => c.Source == g);

    /// <summary>
    /// Allows 0.01 of a pixel on each number, since anchors such as 0.342 don't multiply out
    /// exactly in floats.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}

public class ScreenPlacementTests
{
    [Fact]
    public void ScreenPositionAndReparentingKeepThePlaceOnScreen()
    {
        var fx = new UiFixture();
        var panel = Ui.Create("panel", fx.Canvas.Transform);
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        panel.AnchoredPosition = new Vector2(100, 100);
        panel.SizeDelta = new Vector2(400, 300);
        panel.LocalScale = new Vector2(2, 2);
        var item = Ui.Create("item", panel);
        item.SizeDelta = new Vector2(20, 10);

        // ScreenPosition places the pivot, here the item's centre. The panel's centre is at (500,
        // 400), so the item lies 200 pixels, or 100 panel units, to the right. Its 20 x 10 size
        // doubles to 40 x 20 around (700, 400).
        item.ScreenPosition = new Vector2(700, 400);            // a crosshair placed in screen pixels
        Assert.Equal(new Vector2(700, 400), item.ScreenPosition);
        Assert.Equal(new Rect(680, 390, 40, 20), item.ScreenRect);

        var before = item.ScreenRect;
        var other = Ui.Create("other", fx.Canvas.Transform);
        other.AnchoredPosition = new Vector2(-300, 50);
        item.SetParent(other);
        Assert.Same(other.Transform, item.Transform.Parent);
        var after = item.ScreenRect;
        Assert.True(MathF.Abs(before.X - after.X) < 0.01f && MathF.Abs(before.Y - after.Y) < 0.01f
            && MathF.Abs(before.Width - after.Width) < 0.01f && MathF.Abs(before.Height - after.Height) < 0.01f, $"{before} -> {after}");
        // The new parent isn't scaled, so the factor of 2 that came from the panel has to move
        // into the item's own scale to keep its size on screen.
        Assert.Equal(new Vector2(2, 2), item.LocalScale);
    }
}
