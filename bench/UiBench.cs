/*
 * Measures one frame of an unchanging menu: a step of the game loop, then a rebuild of the draw
 * list. Setup builds the menu once under a canvas and runs the measured method itself as warm-up;
 * Frame then works on that same scene and one shared list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Delvers.Bench;

/// <summary>An idle menu: a panel, a title and eight buttons with labels, stepped and listed for drawing each frame.</summary>
[Config(typeof(AimConfig))]
public class UiBench
{
    readonly UiDrawList list = new();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        UiSystem.ScreenSize = new Vector2(1280, 800);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = Ui.Create<UiImage>("panel", canvas.Transform);
        panel.RectTransform.SizeDelta = new Vector2(500, 700);
        panel.Color = new Vector4(0.1f, 0.1f, 0.15f, 0.9f);
        var title = Ui.Create<UiText>("title", panel.Transform);
        title.RectTransform.AnchoredPosition = new Vector2(0, 300);
        title.RectTransform.SizeDelta = new Vector2(460, 60);
        title.FontSize = 40; title.Alignment = UiAlignment.MiddleCenter;
        title.Value = "Delvers <color=#FFD700FF>\u2739</color>";
        string[] labels = { "Continue", "New run", "Join a room", "Host a room", "Settings", "Controls", "Credits", "Quit to desktop" };
        for (int i = 0; i < labels.Length; i++)
        {
            var button = Ui.Create<UiImage>("button " + i, panel.Transform);
            // Rows step down by 64 from 200 to -248; with a height of 52 that leaves gaps of 12.
            button.RectTransform.AnchoredPosition = new Vector2(0, 200 - i * 64);
            button.RectTransform.SizeDelta = new Vector2(400, 52);
            button.GameObject.AddComponent<UiButton>().TargetGraphic = button;
            var label = Ui.Create<UiText>("label", button.Transform);
            label.RectTransform.SizeDelta = new Vector2(380, 48);
            label.Alignment = UiAlignment.MiddleCenter;
            label.Value = labels[i];
        }
        // These unmeasured frames keep first-time work from counting against the allocation aim.
        for (int i = 0; i < 3; i++) Frame();
    }

    [Benchmark]
    [Aim("allocates nothing")]
    public int Frame()
    {
        GameLoop.Step(1f / 60f);
        // Returning the count uses the result, so the build can't be optimised away.
        return UiSystem.BuildDrawList(list).Count;
    }
}
