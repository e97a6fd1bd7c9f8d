namespace Delvers.Game;

/// <summary>On a renderer's object: tells its subscribers when the renderer comes into or leaves every camera's view.</summary>
public sealed class VisibilityProxy : Behaviour, IVisibilityHandler
{
    public delegate void VisibilityDelegate(bool visible);

    public event VisibilityDelegate? SwitchVisible;

    /// <summary>Whether its renderer is in some camera's view now: what a subscriber that comes late starts from.</summary>
    public bool IsVisible => GetComponent<Renderer>() is { } r && r.IsVisible;

    public void OnBecameVisible() => SwitchVisible?.Invoke(true);
    public void OnBecameInvisible() => SwitchVisible?.Invoke(false);
}
