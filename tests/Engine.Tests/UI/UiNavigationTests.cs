/*
 * Exercises UI selection, navigation and pointer handling from end to end: each test builds a
 * UiFixture, adds controls under its canvas, sends scripted input frame by frame and reads back
 * the selection, values and events. Positions are offsets from the canvas centre, which is screen
 * point (640, 400) in the 1280 by 800 window, with y growing upwards. Because the fixture resets
 * the engine, it has to be the first thing a test creates. The later classes cover mouse use of
 * dropdowns and sliders, world-space canvases, and overlays that block clicks.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class UiNavigationTests
{
    /// <summary>
    /// Logs UI callbacks in arrival order, so a test can compare whole sequences and not just
    /// counts. Submit also logs the player id, which shows whose input raised it.
    /// </summary>
    sealed class Recorder : Behaviour, IUiSelectHandler, IUiDeselectHandler, IUiSubmitHandler, IUiPointerEnterHandler, IUiPointerClickHandler, IUiCancelHandler
    {
        public readonly List<string> Calls = new();
        public void OnUiSelect(UiEventData d) => Calls.Add("select");
        public void OnUiDeselect(UiEventData d) => Calls.Add("deselect");
        public void OnUiSubmit(UiEventData d) => Calls.Add("submit " + d.PlayerId);
        public void OnUiPointerEnter(UiEventData d) => Calls.Add("enter");
        public void OnUiPointerClick(UiEventData d) => Calls.Add("click");
        public void OnUiCancel(UiEventData d) => Calls.Add("cancel");
    }

    /// <summary>
    /// Row 0 is the top row, because y falls as r grows: b00 sits at (-150, 60), b11 at the centre
    /// and b22 at (150, -60). A move to the right therefore raises c and a move down raises r.
    /// </summary>
    static UiButton[,] Grid(UiFixture fx, Transform parent)
    {
        var grid = new UiButton[3, 3];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                grid[r, c] = fx.Button($"b{r}{c}", parent, new Vector2((c - 1) * 150, (1 - r) * 60));
        return grid;
    }

    /// <summary>
    /// Follows one selection through the grid, into a dropdown's list and back out. Each part
    /// starts from where the previous one left the selection, so inserting or removing a tap shifts
    /// the later expectations.
    /// </summary>
    [Fact]
    public void KeysAndPadMoveTheSelectionAcrossAGridAndIntoAnOpenDropdown()
    {
        var fx = new UiFixture();
        var grid = Grid(fx, fx.Canvas.Transform);
        var dropdown = Ui.Create<UiDropdown>("dropdown", fx.Canvas.Transform);
        dropdown.GameObject.AddComponent<UiImage>();
        // At y -140 the box lies under the bottom row, which is at -60, so moving down from that
        // row reaches it.
        UiFixture.Place(dropdown.RectTransform, new Vector2(0, -140), new Vector2(200, 40));
        dropdown.AddOptions(new[] { "Low", "Medium", "High" });
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);

        fx.Events.Select(grid[1, 1].GameObject);
        fx.Tap(Key.Right);
        Assert.Same(grid[1, 2].GameObject, fx.Events.Selected);
        fx.Tap(Key.Right);                                   // the edge: stays
        Assert.Same(grid[1, 2].GameObject, fx.Events.Selected);
        fx.Tap(Key.Up);
        Assert.Same(grid[0, 2].GameObject, fx.Events.Selected);
        fx.Tap(Key.Left);
        fx.Tap(Key.Left);
        Assert.Same(grid[0, 0].GameObject, fx.Events.Selected);

        // A gamepad's stick (player 1) drives the same navigation.
        fx.Devices.ConnectGamepad(0);
        // The new pad gets a frame of its own before its stick moves.
        fx.Step();
        fx.Devices.SetAxis(0, PadAxis.LeftY, -1f);
        fx.Step();
        // Centring the stick ends the held direction, which would otherwise go on to repeat. The
        // one push moved the selection from row 0 to row 1, so a negative LeftY means down.
        fx.Devices.SetAxis(0, PadAxis.LeftY, 0f);
        fx.Step();
        Assert.Same(grid[1, 0].GameObject, fx.Events.Selected);

        // The first tap goes from row 1 to row 2, and the second leaves the grid for the dropdown.
        fx.Tap(Key.Down);
        fx.Tap(Key.Down);
        Assert.Same(dropdown.GameObject, fx.Events.Selected);

        // Opening the list moves the selection from the box to an item inside it; here that is
        // "Low", the item at the current value 0.
        fx.Tap(Key.Enter);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal("Low", ItemText(fx.Events.Selected));
        fx.Tap(Key.Down);
        Assert.Equal("Medium", ItemText(fx.Events.Selected));
        fx.Tap(Key.Up);
        fx.Tap(Key.Up);                                     // stays in the list, never back to the grid
        Assert.Equal("Low", ItemText(fx.Events.Selected));
        fx.Tap(Key.Down);
        fx.Tap(Key.Down);
        Assert.Equal("High", ItemText(fx.Events.Selected));
        // Choosing "High" sets the value to its index, 2, raises one change event, closes the list
        // and hands the selection back to the box, ready for the next Enter.
        fx.Tap(Key.Enter);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Same(dropdown.GameObject, fx.Events.Selected);

        // Cancel closes an open list at the end of the frame, leaving the value.
        fx.Tap(Key.Enter);
        Assert.True(dropdown.IsExpanded);
        fx.Devices.Press(Key.Escape);
        fx.Step();
        fx.Devices.Release(Key.Escape);
        fx.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
    }

    /// <summary>
    /// Gives null when nothing is selected or the object has no text below it, so a lost selection
    /// shows up as a failed comparison and not as an exception.
    /// </summary>
    static string? ItemText(GameObject? go) => go?.GetComponentInChildren<UiText>()?.Value;

    /// <summary>
    /// Looks inside the frame in which cancel is pressed: other behaviours must still find the list
    /// open then, although it is closed by the time the step returns. Code that reacts to the same
    /// cancel button can so tell that a list was using it.
    /// </summary>
    [Fact]
    public void CancelLeavesTheListOpenUntilTheFrameEnds()
    {
        var fx = new UiFixture();
        var dropdown = Ui.Create<UiDropdown>("dd", fx.Canvas.Transform);
        dropdown.AddOptions(new[] { "a", "b" });
        dropdown.Select();
        dropdown.Show();
        bool seenOpen = false;
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        // The result is recorded just in a frame where cancel went down. If the key never reached
        // the player, seenOpen would stay false and the test would fail.
        probe.Check = () => { if (InputMapping.GetPlayer(0)!.GetButtonDown("UICancel")) seenOpen = dropdown.IsExpanded; };
        fx.Devices.Press(Key.Escape);
        fx.Step();
        Assert.True(seenOpen);
        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// Runs a delegate from inside the frame, a moment the test body can't reach, since it regains
    /// control after the whole step has finished.
    /// </summary>
    sealed class FrameProbe : Behaviour
    {
        public Action? Check;
        protected override void OnFrame() => Check?.Invoke();
    }

    /// <summary>
    /// A key step is a tenth of the range for a continuous slider, so 50 becomes 60 on a 0 to 100
    /// scale, and one unit for the whole-number slider with range 0 to 3.
    /// </summary>
    [Fact]
    public void SlidersStepWithLeftAndRight()
    {
        var fx = new UiFixture();
        var slider = Ui.Create<UiSlider>("s", fx.Canvas.Transform);
        // A neighbour below gives the Down key somewhere to go at the end.
        var other = fx.Button("below", fx.Canvas.Transform, new Vector2(0, -100));
        slider.MaxValue = 100;
        slider.Value = 50;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        slider.Select();
        fx.Tap(Key.Right);
        Assert.Equal(60f, slider.Value, 4);
        fx.Tap(Key.Left);
        fx.Tap(Key.Left);
        Assert.Equal(40f, slider.Value, 4);

        slider.WholeNumbers = true;
        slider.MinValue = 0;
        // Lowering the maximum pulls the current 40 down to 3 and notifies listeners, which is
        // where the 3 in the expected list comes from.
        slider.MaxValue = 3;
        Assert.Equal(3f, slider.Value);
        fx.Tap(Key.Right);                                  // at the top already
        Assert.Equal(3f, slider.Value);
        fx.Tap(Key.Left);
        Assert.Equal(2f, slider.Value);
        // The Right tap at the maximum left the value at 3 and so added no entry. The list holds
        // one value for each real change: three key steps, the clamp, then the last step down.
        Assert.Equal(new[] { 60f, 50f, 40f, 3f, 2f }, heard);

        fx.Tap(Key.Down);                                   // across the slider: moves the selection
        Assert.Same(other.GameObject, fx.Events.Selected);
        Assert.Equal(2f, slider.Value);
    }

    /// <summary>
    /// Change events depend on the stored value after clamping, not on the assignment. Listeners
    /// can therefore write a value back without setting off an endless chain of events.
    /// </summary>
    [Fact]
    public void SettingTheSameValueTwiceFiresOnce()
    {
        var fx = new UiFixture();
        var slider = Ui.Create<UiSlider>("s", fx.Canvas.Transform);
        slider.MaxValue = 100;
        var dropdown = Ui.Create<UiDropdown>("d", fx.Canvas.Transform);
        dropdown.AddOptions(new[] { "a", "b", "c" });
        var toggle = Ui.Create<UiToggle>("t", fx.Canvas.Transform);
        int s = 0, d = 0, t = 0;
        slider.OnValueChanged.AddListener(_ => s++);
        dropdown.OnValueChanged.AddListener(_ => d++);
        toggle.OnValueChanged.AddListener(_ => t++);

        slider.Value = 42; slider.Value = 42;
        dropdown.Value = 1; dropdown.Value = 1;
        toggle.IsOn = true; toggle.IsOn = true;
        Assert.Equal((1, 1, 1), (s, d, t));

        // The slider stores 100 for 500, so assigning 100 next is no change. The dropdown has
        // three options, so 9 becomes the last index, 2, and the second assignment is silent as
        // well. Each counter rises by just one.
        slider.Value = 500; slider.Value = 100;             // clamped to the same value
        dropdown.Value = 9; dropdown.Value = 2;
        Assert.Equal((2, 2), (s, d));
        // The silent setters change the value but leave the counters alone; the slider's 10 is
        // checked below to show that the write did happen.
        slider.SetValueWithoutNotify(10);
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal((2, 2), (s, d));
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// Three buttons share one row at x -300, 0 and 300, with the middle one under a menu that is
    /// switched off and on. While it is off, neither keys nor mouse may find the button.
    /// </summary>
    [Fact]
    public void AnInactiveMenuIsSkippedByNavigationAndPointer()
    {
        var fx = new UiFixture();
        var left = Ui.Create("left menu", fx.Canvas.Transform);
        var right = Ui.Create("right menu", fx.Canvas.Transform);
        var a = fx.Button("a", left.Transform, new Vector2(-300, 0));
        var hidden = fx.Button("hidden", right.Transform, new Vector2(0, 0));
        var far = fx.Button("far", fx.Canvas.Transform, new Vector2(300, 0));
        right.GameObject.SetActive(false);

        fx.Events.Select(a.GameObject);
        // The nearest button to the right would be the hidden one, so landing on the far one shows
        // that it was passed over.
        fx.Tap(Key.Right);
        Assert.Same(far.GameObject, fx.Events.Selected);

        int clicks = 0;
        hidden.OnClick.AddListener(() => clicks++);
        // This is the canvas centre, exactly where the hidden button would be drawn.
        fx.Click(new Vector2(640, 400));
        Assert.Equal(0, clicks);

        right.GameObject.SetActive(true);
        // Starting again from the left button makes the same tap give the other result now that
        // the middle one is active.
        fx.Events.Select(a.GameObject);
        fx.Tap(Key.Right);
        Assert.Same(hidden.GameObject, fx.Events.Selected);

        // Deactivating the selected control's menu clears the selection.
        right.GameObject.SetActive(false);
        fx.Step();
        Assert.Null(fx.Events.Selected);
    }

    /// <summary>
    /// Covers the order of pointer events and the conditions under which a click counts. The two
    /// buttons are 200 apart, so their screen centres are x 540 and x 740.
    /// </summary>
    [Fact]
    public void PointerHoverClickAndSelectionNotifications()
    {
        var fx = new UiFixture();
        var a = fx.Button("a", fx.Canvas.Transform, new Vector2(-100, 0));
        var b = fx.Button("b", fx.Canvas.Transform, new Vector2(100, 0));
        var ra = a.GameObject.AddComponent<Recorder>();
        var rb = b.GameObject.AddComponent<Recorder>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        // Selecting the first button beforehand gives the click something to deselect.
        fx.Events.Select(a.GameObject);
        fx.Click(new Vector2(740, 400));
        Assert.Equal(1, clicks);
        Assert.Same(b.GameObject, fx.Events.Selected);
        Assert.Equal(new[] { "select", "deselect" }, ra.Calls);
        // The order follows the frames of Click: enter while hovering, select before the button is
        // released, click on the release.
        Assert.Equal(new[] { "enter", "select", "click" }, rb.Calls);
        Assert.Equal(UiSelectionState.Selected, b.State);

        // Press on one, release on another: no click.
        fx.Devices.Press(PointerButton.Left);
        fx.Step();
        // Moving to the other button and releasing fall in the same frame, so the release arrives
        // over a different control from the press.
        fx.Devices.MousePosition = new Vector2(540, 400);
        fx.Devices.Release(PointerButton.Left);
        fx.Step();
        Assert.Equal(1, clicks);

        fx.Events.Select(b.GameObject);
        // Submitting a button also raises OnClick, which brings the count to 2. The keyboard
        // belongs to player 0, hence the "submit 0" entry.
        fx.Tap(Key.Enter);
        Assert.Equal(2, clicks);
        Assert.Contains("submit 0", rb.Calls);
        fx.Tap(Key.Escape);
        Assert.Contains("cancel", rb.Calls);

        // Non-interactable controls ignore clicks and submit.
        b.Interactable = false;
        // Both routes to OnClick are tried on the disabled button, the mouse and then Enter, and
        // the count has to remain at 2.
        fx.Click(new Vector2(740, 400));
        fx.Events.Select(b.GameObject);
        fx.Tap(Key.Enter);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Filters navigation by player: the keyboard acts for player 0, and the first pad for player
    /// 1.
    /// </summary>
    [Fact]
    public void NavigationCanListenToPlayingPlayersOnly()
    {
        var fx = new UiFixture();
        var grid = Grid(fx, fx.Canvas.Transform);
        fx.Devices.ConnectGamepad(0);             // player 1
        fx.Step();
        // With the filter on, input from players whose IsPlaying is false is ignored by
        // navigation.
        fx.Events.InputModule!.OnlyPlayingPlayers = true;
        InputMapping.GetPlayer(1)!.IsPlaying = true;
        fx.Events.Select(grid[1, 1].GameObject);
        fx.Tap(Key.Right);                        // the keyboard's player 0 is not playing
        Assert.Same(grid[1, 1].GameObject, fx.Events.Selected);
        fx.Devices.Press(0, PadButton.DPadRight);
        fx.Step();
        fx.Devices.Release(0, PadButton.DPadRight);
        fx.Step();
        Assert.Same(grid[1, 2].GameObject, fx.Events.Selected);
        // Without the filter the keyboard works again, although player 0 is still not marked as
        // playing.
        fx.Events.InputModule.OnlyPlayingPlayers = false;
        fx.Tap(Key.Left);
        Assert.Same(grid[1, 1].GameObject, fx.Events.Selected);
    }

    /// <summary>
    /// Counts frames of 1/60 s. The press moves at once, the next move comes 30 frames later (0.5
    /// s), and further ones follow every 6 frames (0.1 s).
    /// </summary>
    [Fact]
    public void HeldDirectionRepeatsAfterADelay()
    {
        var fx = new UiFixture();
        // Rows run from y 300 down to -250. The test gets as far as row 3, so the end of the
        // column can't be what stops a repeat.
        var column = Enumerable.Range(0, 12).Select(i => fx.Button("r" + i, fx.Canvas.Transform, new Vector2(0, 300 - i * 50), new Vector2(100, 40))).ToList();
        fx.Events.Select(column[0].GameObject);
        fx.Devices.Press(Key.Down);
        fx.Step();                                // moves at once
        Assert.Same(column[1].GameObject, fx.Events.Selected);
        // 29 frames after the first move is about 0.483 s, one frame short of the delay.
        fx.Step(29);
        Assert.Same(column[1].GameObject, fx.Events.Selected);
        fx.Step();                                // 0.5 s in: first repeat
        Assert.Same(column[2].GameObject, fx.Events.Selected);
        fx.Step(6);                               // then every 0.1 s
        Assert.Same(column[3].GameObject, fx.Events.Selected);
    }
}

public class PointerDropdownTests
{
    /// <summary>
    /// The box is centred on screen point (640, 500), and the list opens downwards in rows of 40.
    /// </summary>
    [Fact]
    public void TheMouseOpensPicksAndClosesADropdown()
    {
        var fx = new UiFixture();
        var dropdown = Ui.Create<UiDropdown>("dd", fx.Canvas.Transform);
        dropdown.GameObject.AddComponent<UiImage>();
        UiFixture.Place(dropdown.RectTransform, new Vector2(0, 100), new Vector2(200, 40));   // 540..740 x 480..520
        dropdown.AddOptions(new[] { "a", "b", "c" });
        var heard = new List<int>();
        dropdown.OnValueChanged.AddListener(heard.Add);

        fx.Click(new Vector2(640, 500));
        Assert.True(dropdown.IsExpanded);
        // The open list is the dropdown's first child and has one child for each of the three
        // options.
        Assert.Equal(3, dropdown.Transform.GetChild(0).ChildCount);
        fx.Click(new Vector2(640, 500 - 40 * 3));          // the third item: three rows below the centre of the box
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, heard);

        fx.Click(new Vector2(640, 500));
        Assert.True(dropdown.IsExpanded);
        // This point is far from both box and list, so the click dismisses the list without
        // choosing anything.
        fx.Click(new Vector2(100, 100));                    // outside: closes, keeps the value
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
    }

    /// <summary>
    /// The value follows the pointer's place along the 200 pixel width: x 590 is 50 pixels from the
    /// left edge at 540, a quarter of the way, so 25 out of 100.
    /// </summary>
    [Fact]
    public void SlidersFollowAPointerDrag()
    {
        var fx = new UiFixture();
        var slider = Ui.Create<UiSlider>("s", fx.Canvas.Transform);
        slider.GameObject.AddComponent<UiImage>();
        UiFixture.Place(slider.RectTransform, Vector2.Zero, new Vector2(200, 20));        // 540..740
        slider.MaxValue = 100;
        fx.Devices.MousePresent = true;
        fx.Devices.MousePosition = new Vector2(590, 400);
        fx.Step();
        fx.Devices.Press(PointerButton.Left);
        fx.Step();
        Assert.Equal(25f, slider.Value, 3);
        // The pointer is now beyond the right edge at 740. The drag goes on while the button is
        // held, and the value stops at the maximum.
        fx.Devices.MousePosition = new Vector2(900, 400);
        fx.Step();
        Assert.Equal(100f, slider.Value, 3);
        fx.Devices.Release(PointerButton.Left);
        fx.Step();
        Assert.Same(slider.GameObject, fx.Events.Selected);
    }

    /// <summary>
    /// An orthographic size of 40 shows 80 world units over 800 pixels, 10 pixels a unit, and the
    /// camera's position puts world (0, 0) at the bottom-left of the screen.
    /// </summary>
    [Fact]
    public void AWorldSpaceCanvasIsPlacedByTheMainCamerasProjection()
    {
        var fx = new UiFixture();
        // looking along +z, 10 pixels a world unit, placed so that screen pixels are ten times world x and y
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 40f;
        cam.Transform.Position = new Vector3(64f, 40f, 0f);
        var world = new GameObject("Unit Frame").AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        world.Transform.Position = new Vector3(50, 20, 5);
        world.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);    // 0.1 world units a canvas unit: 1 pixel each here
        world.Rect().SizeDelta = new Vector2(100, 20);
        var bar = Ui.Create<UiImage>("bar", world.Transform);
        bar.RectTransform.Stretch();
        // The canvas centre (50, 20) lands on pixel (500, 200). Its 100 by 20 units come out as
        // 100 by 20 pixels, so the rectangle starts at (450, 190).
        var cmd = UiSystem.BuildDrawList().Commands.Single(c => c.Source == bar);
        Assert.Equal(new Rect(450, 190, 100, 20), cmd.Rect);
        world.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);    // larger in the world: larger on screen
        // Twice the scale doubles the size about the same centre: 200 by 40, starting at (400,
        // 180).
        Assert.Equal(new Rect(400, 180, 200, 40), UiSystem.BuildDrawList().Commands.Single(c => c.Source == bar).Rect);
        world.Transform.Position = new Vector3(50, 20, -5);                // behind the camera
        Assert.DoesNotContain(UiSystem.BuildDrawList().Commands, c => c.Source == bar);
    }
}

public class RaycastBlockingTests
{
    /// <summary>
    /// The overlay is added after the button under the same canvas, so it lies on top and receives
    /// the click even though it is half transparent.
    /// </summary>
    [Fact]
    public void AnOverlayTakesClicksUnlessItsGroupLetsThemThrough()
    {
        var fx = new UiFixture();
        var button = fx.Button("under", fx.Canvas.Transform, Vector2.Zero);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var overlay = Ui.Create<UiImage>("overlay", fx.Canvas.Transform);
        overlay.RectTransform.Stretch();
        overlay.Color = Colour.Black.WithAlpha(0.5f);

        fx.Click(new Vector2(640, 400));
        Assert.Equal(0, clicks);
        overlay.GameObject.AddComponent<UiGroup>().BlocksRaycasts = false;
        fx.Click(new Vector2(640, 400));
        Assert.Equal(1, clicks);
        // Blocking is switched back on in the group, so the next click can get through just
        // because the image itself is no longer a raycast target.
        overlay.GetComponent<UiGroup>()!.BlocksRaycasts = true;
        overlay.RaycastTarget = false;
        fx.Click(new Vector2(640, 400));
        Assert.Equal(2, clicks);
    }
}
