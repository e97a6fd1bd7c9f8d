namespace Delvers;

/// <summary>The ears of the scene; spatial sources are attenuated and panned against the most recently enabled one.</summary>
public sealed class SoundListener : Behaviour
{
    static readonly List<SoundListener> enabled = new();

    public static SoundListener? Active => enabled.Count == 0 ? null : enabled[^1];

    protected override void OnEnabled() { enabled.Remove(this); enabled.Add(this); }
    protected override void OnDisabled() => enabled.Remove(this);
    protected override void OnDestroyed() => enabled.Remove(this);

    internal static void Reset() => enabled.Clear();
}
