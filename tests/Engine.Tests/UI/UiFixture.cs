/*
 * Builds a fresh headless engine for a UI test and feeds it scripted input. The constructor resets
 * global engine state, so a test creates its fixture before any object of its own. Changes made to
 * Devices take effect when Step runs frames, and Tap and Click wrap that change-then-step rhythm.
 */
using System.Numerics;

namespace Delvers.Tests;

/// <summary>A headless UI world: scripted devices, a window size, a canvas and an event system.</summary>
internal sealed class UiFixture
{
    public const float Dt = 1f / 60f;
    public readonly ScriptedDevices Devices = new();
    public readonly Canvas Canvas;
    public readonly UiEvents Events;

    public UiFixture(float width = 1280, float height = 800)
    {
        Engine.Reset();
        InputMapping.UseDevices(Devices);
        InputMapping.Configure();
        UiSystem.ScreenSize = new Vector2(width, height);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var es = new GameObject("Events");
        Events = es.AddComponent<UiEvents>();
        es.AddComponent<UiInputModule>();
        // With no mouse, keyboard tests run without a pointer hovering over the centre of the
        // canvas. Click turns it on and leaves it on.
        Devices.MousePresent = false;
    }

    public static UiTransform Place(UiTransform rt, Vector2 anchoredPosition, Vector2 size)
    {
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    public UiButton Button(string name, Transform parent, Vector2 pos, Vector2? size = null)
    {
        var b = Ui.Create<UiButton>(name, parent);
        b.GameObject.AddComponent<UiImage>();
        b.TargetGraphic = b.GetComponent<UiImage>();
        Place(b.RectTransform, pos, size ?? new Vector2(100, 40));
        return b;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(Dt);
    }

    /// <summary>Presses a key for one frame and lets it go.</summary>
    public void Tap(Key key)
    {
        // Press and release each get their own frame, so the game sees both edges.
        Devices.Press(key);
        Step();
        Devices.Release(key);
        Step();
    }

    public void Click(Vector2 screen)
    {
        Devices.MousePresent = true;
        Devices.MousePosition = screen;
        // A hover frame comes before the press, so pointer-enter is raised ahead of selection.
        Step();
        Devices.Press(PointerButton.Left);
        Step();
        Devices.Release(PointerButton.Left);
        Step();
    }
}
