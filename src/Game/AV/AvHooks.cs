namespace Delvers.Game;

/// <summary>
/// What the audio-visual services read from the subsystems built on top of them. Each is set by the subsystem
/// that owns the answer; while one is unset the services act as if that manager did not exist.
/// </summary>
public static class AvHooks
{
    /// <summary>
    /// The roster's player units in roster order (an entry may be none); unset while there is no roster manager. The
    /// list may be filled again at the next ask: a caller that keeps it copies it.
    /// </summary>
    public static Func<IReadOnlyList<Component?>>? Roster { get; set; }

    /// <summary>Whether a player unit takes part (alive and in play); by default, whether its object is active.</summary>
    public static Func<Component, bool> UnitActive { get; set; } = DefaultUnitActive;

    /// <summary>Whether a fight is running; unset while there is no fight manager (counted as no fight).</summary>
    public static Func<bool>? InCombat { get; set; }

    /// <summary>The current floor, 0-based and -1 on the tutorial; unset while there is no floor manager.</summary>
    public static Func<int>? CurrentFloor { get; set; }

    public static bool IsInCombat => InCombat?.Invoke() ?? false;

    static bool DefaultUnitActive(Component unit) => unit.Exists() && unit.GameObject.ActiveInHierarchy;

    /// <summary>Forgets every hook (tests, and a host that tears the game down).</summary>
    public static void Clear()
    {
        Roster = null;
        UnitActive = DefaultUnitActive;
        InCombat = null;
        CurrentFloor = null;
    }
}

/// <summary>
/// A controller's two motors, as the player's input handler drives them (motor 0 left, motor 1 right, 0..1).
/// A handler without an input player rumbles nothing.
/// </summary>
public interface IVibrationTarget
{
    void SetVibration(float left, float right);
}
