namespace Delvers.Desktop;

/// <summary>
/// A check scene that scripts its play can start the frame count of --frames again when that play begins: floor
/// generation yields on wall-clock time, so the frames before that moment differ between runs and machines.
/// </summary>
internal static class CheckClock
{
    static bool expected, restart;

    /// <summary>The scene will call <see cref="Restart"/>; until then no frame counts.</summary>
    public static void Expect() => expected = true;

    public static void Restart() { restart = true; expected = false; }

    /// <summary>Whether the count is held until the scene's play begins.</summary>
    public static bool Waiting => expected;

    public static bool TakeRestart()
    {
        if (!restart) return false;
        restart = false;
        return true;
    }
}
