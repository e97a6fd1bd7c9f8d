using Delvers.Game;

namespace Delvers.Tests;

/// <summary>Plays the managers that the audio-visual services read, through the interfaces those managers implement.</summary>
static class AvStandIns
{
    public sealed class Party : Behaviour, IPartyRoster
    {
        public List<Component?> units = new();
        public IReadOnlyList<Component?> PartyUnits => units;
    }

    public sealed class Fight : Behaviour, IFightState
    {
        public bool on;
        public bool InCombat() => on;
    }

    public sealed class Floor : Behaviour, IFloorState
    {
        public int floor;
        public int CurrentFloor => floor;
    }

    /// <summary>A unit whose object stays active while it is down.</summary>
    public sealed class Member : Behaviour, IPartyMember
    {
        public bool takesPart = true;
        public bool TakesPart => takesPart;
    }

    public static void Roster(List<Component?> units) => new GameObject("Roster").AddComponent<Party>().units = units;

    public static void InFight(bool on) =>
        (GameObject.FindObjectOfType<Fight>(true) ?? new GameObject("Fights").AddComponent<Fight>()).on = on;

    public static void OnFloor(int floor) =>
        (GameObject.FindObjectOfType<Floor>(true) ?? new GameObject("Floors").AddComponent<Floor>()).floor = floor;
}
