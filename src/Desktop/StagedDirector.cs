namespace Delvers.Desktop;

/// <summary>
/// Plays a check scene's set-up as stages, one a frame: a stage returns false while it has to wait and runs again
/// the next frame. From a given stage on, the hold (the scene's camera, mostly) runs every frame after the stage.
/// </summary>
public sealed class StagedDirector : Behaviour
{
    Func<bool>[] stages = Array.Empty<Func<bool>>();
    Action? hold;
    int holdFrom = int.MaxValue, step;
    bool stopped;

    /// <summary>The stages; the hold from stage <paramref name="holdFrom"/> on, after the last by default.</summary>
    public StagedDirector Play(Func<bool>[] stages, Action? hold = null, int? holdFrom = null)
    {
        this.stages = stages;
        this.hold = hold;
        this.holdFrom = holdFrom ?? stages.Length;
        return this;
    }

    /// <summary>Ends the play where it is, the hold too: for a stage that found nothing to set up (it says why).</summary>
    public void Stop() => stopped = true;

    protected override void OnFrame()
    {
        if (stopped) return;
        int at = step;
        if (step < stages.Length && stages[step]()) step++;
        if (!stopped && at >= holdFrom) hold?.Invoke();
    }
}
