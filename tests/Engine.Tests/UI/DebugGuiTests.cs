/*
 * Plays a scripted mouse and keyboard against an immediate-mode debug window and checks what its
 * controls report back. Toolbelt draws the window and keeps the results in its fields, while the
 * fixture supplies input and steps frames. Input set on the devices takes effect in a later Step,
 * so each press, move and release is followed by one.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class DebugGuiTests
{
    sealed class Toolbelt : Behaviour
    {
        public Rect WindowRect = new(20, 20, 120, 50);
        public int Clicks;
        public bool Flag;
        public string Field = "";
        protected override void OnDrawGui()
        {
            // Window, Toggle and TextField return the new state, so each result must be stored and
            // passed in again on the next draw, or a drag, toggle or typed letter would be lost.
            // Control rects are relative to the window's corner.
            WindowRect = DebugGui.Window(0, WindowRect, _ =>
            {
                if (DebugGui.Button(new Rect(3, 20, 114, 20), "Level up")) Clicks++;
                Flag = DebugGui.Toggle(new Rect(3, 40, 114, 20), Flag, "Moving aims");
                Field = DebugGui.TextField(new Rect(3, 60, 68, 20), Field, 3);
                DebugGui.Label(new Rect(3, 80, 114, 20), "Room");
            }, "Debug Tools");
        }
    }

    [Fact]
    public void ScriptedPointerClicksButtonsTogglesAndTypesIntoFields()
    {
        var fx = new UiFixture(1280, 800);
        var tb = new GameObject("Toolbelt").AddComponent<Toolbelt>();
        fx.Step();
        // GUI y runs down from the top; the mouse's runs up from the bottom.
        Vector2 Gui(float x, float y) => new(x, 800 - y);

        fx.Click(Gui(60, 50));                    // inside "Level up" (window 20,20 + row 3,20)
        Assert.Equal(1, tb.Clicks);
        fx.Click(Gui(60, 50));
        Assert.Equal(2, tb.Clicks);
        fx.Click(Gui(60, 70));
        Assert.True(tb.Flag);
        Assert.Equal(2, tb.Clicks);

        // Held down across frames: still one click.
        fx.Devices.MousePosition = Gui(60, 50);
        fx.Devices.Press(PointerButton.Left);
        fx.Step(10);
        fx.Devices.Release(PointerButton.Left);
        fx.Step(3);
        Assert.Equal(3, tb.Clicks);

        // The field's row covers y 80 to 100 on screen (20 + 60, 20 high), which is below the
        // window's initial bottom edge at 70, yet it must still take the click. Its limit of 3
        // cuts the typed text to "123".
        fx.Click(Gui(40, 90));
        fx.Devices.Type("12345");
        fx.Step();
        Assert.Equal("123", tb.Field);

        Assert.Contains(DebugGui.Commands.Commands, c => c.Text == "Debug Tools");
        Assert.Contains(DebugGui.Commands.Commands, c => c.Text == "Level up");

        // Dragging the title bar moves the window.
        fx.Devices.MousePosition = Gui(30, 25);
        fx.Devices.Press(PointerButton.Left);
        // This step lets the window see the press at the old position. The pointer then moves by
        // (100, 100), taking the corner from (20, 20) to (120, 120).
        fx.Step();
        fx.Devices.MousePosition = Gui(130, 125);
        fx.Step();
        fx.Devices.Release(PointerButton.Left);
        fx.Step();
        Assert.Equal(new Vector2(120, 120), tb.WindowRect.Position);
    }
}
