using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The one persistent object that stands for the party's room on this device: the four lobby slots, the raised
/// room events, this device's local players and their slot requests.
/// </summary>
public sealed class RoomManager : NetworkedBehaviour
{
    static RoomManager? _lobby;

    public static RoomManager? Instance => _lobby.Exists() ? _lobby : null;

    protected override void OnCreate()
    {
        if (_lobby.Exists() && _lobby != this)
        {
            Destroy(GameObject);
            return;
        }
        _lobby = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>A request for one more local player (0: this device's "Join Game"; otherwise the requester's actor number).</summary>
    public static void TryAddPlayer(int senderId) { }

    public static int GetLocalPlayerCount() => 0;

    public static void ClearPlayers() { }

    public static void SetWaitingForPlayers(bool value, float delay) { }

    public static void SetAllowedLocalPlayerCount(int localPlayerCount) { }
}
