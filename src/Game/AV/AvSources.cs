namespace Delvers.Game;

/// <summary>The party's units in roster order (an entry may be none), as the roster manager holds them. The list may
/// be filled again at the next ask: a caller that keeps it copies it.</summary>
public interface IPartyRoster
{
    IReadOnlyList<Component?> PartyUnits { get; }
}

/// <summary>Whether a fight is running, as the fight manager knows it.</summary>
public interface IFightState
{
    bool InCombat();
}

/// <summary>The current floor, 0-based and -1 on the tutorial, as the floor manager knows it.</summary>
public interface IFloorState
{
    int CurrentFloor { get; }
}

/// <summary>A party unit that can be down or out of play while its object stays active.</summary>
public interface IPartyMember
{
    /// <summary>Alive and in play.</summary>
    bool TakesPart { get; }
}

/// <summary>
/// What the audio-visual services read from the subsystems built on top of them, found through the world: the
/// component that implements each answer. While there is none the services act as if that manager did not exist.
/// </summary>
public static class AvSources
{
    static readonly WorldLookup<IPartyRoster> roster = new();
    static readonly WorldLookup<IFightState> fight = new();
    static readonly WorldLookup<IFloorState> floor = new();

    /// <summary>The roster's player units; none while there is no roster manager.</summary>
    public static IReadOnlyList<Component?>? Roster => roster.Get()?.PartyUnits;

    /// <summary>Whether a fight is running; no fight while there is no fight manager.</summary>
    public static bool InCombat => fight.Get()?.InCombat() ?? false;

    /// <summary>The current floor; none while there is no floor manager.</summary>
    public static int? CurrentFloor => floor.Get()?.CurrentFloor;

    /// <summary>Whether a player unit takes part; a unit that says nothing of it takes part while its object is active.</summary>
    public static bool UnitActive(Component unit) =>
        unit is IPartyMember member ? unit.Exists() && member.TakesPart : unit.Exists() && unit.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The first live component of a kind, kept while it exists. A miss is looked for again at the next question,
    /// so a manager made a moment ago answers at once.
    /// </summary>
    sealed class WorldLookup<T> where T : class
    {
        T? found;

        public T? Get()
        {
            if (found is Component c && c.Exists()) return found;
            found = GameObject.FindObjectOfType<T>(includeInactive: true);
            return found;
        }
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
