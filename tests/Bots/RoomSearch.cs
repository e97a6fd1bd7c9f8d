using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bots;

/// <summary>
/// A joiner's search for a room that is already there, through the lobby's find button: the game's search widens
/// every few seconds and, past its last wanted count, makes a room of its own; this starts it over instead, between
/// two of its requests, until the room is found. For runs whose peers must end in one room however slow the machine.
/// </summary>
public sealed class RoomSearch
{
    float? startedAt;

    /// <summary>Searches started so far.</summary>
    public int Searches { get; private set; }
    public bool Started => startedAt != null;

    /// <summary>Presses find in the title menu's lobby; false while there is no lobby.</summary>
    public bool Start()
    {
        if (MultiplayerMenuHandler.GetManager() is not { } lobby) return false;
        startedAt = Time.Now;
        Searches++;
        lobby.FindGame();
        return true;
    }

    /// <summary>Call once a frame after <see cref="Start"/>.</summary>
    public void Step()
    {
        if (startedAt is not { } at || Network.InRoom || Network.State == ClientState.Joining) return;
        // the answer to the last request was no, and the next would be the one that makes a room
        if (Matchmaker.Instance is not { IsSearching: true, RoomJoinAnswer: false } mm) return;
        int party = Math.Max(1, RoomManager.GetLocalPlayerCount());
        if (Time.Now - at < (ConstantHolder.maxPlayerCount - party) * Matchmaker.RelaxSeconds - 1f) return;
        Log.Info($"Room search: no room found after {mm.RandomJoinsAsked} requests; searching again");
        Matchmaker.CancelJoinGame();
        Start();
    }
}
