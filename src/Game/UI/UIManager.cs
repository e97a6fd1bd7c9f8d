namespace Delvers.Game;

/// <summary>The HUD. Here: the fades of its experience and floor displays, which the floors ask for.</summary>
public sealed class UIManager : Behaviour
{
    static UIManager? instance;

    public static UIManager? GetManager() => instance.Exists() ? instance : null;

    /// <summary>The alpha each display fades to, and over how long.</summary>
    public (float alpha, float duration) ExpFade { get; private set; } = (1f, 0f);
    public (float alpha, float duration) FloorFade { get; private set; } = (1f, 0f);

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void FadeExpUI(float duration, float alpha) => ExpFade = (alpha, duration);

    public void FadeFloorUI(float duration, float alpha) => FloorFade = (alpha, duration);
}
