using Delvers.Net;

namespace Delvers.Game;

/// <summary>Brings this device into a room: connects, creates rooms and searches public rooms by how many slots they have taken.</summary>
public sealed class Matchmaker : NetworkedBehaviour
{
    static Matchmaker? instance;
    public const string GAME_VERSION = "1.0";

    bool? roomJoinSuccess;

    public static Matchmaker? Instance => instance.Exists() ? instance : null;

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    /// <summary>The master's answer to this device's arrival: true for a reservation, false for a refusal.</summary>
    public static void SetRoomSlotReserveSuccess(bool value)
    {
        if (Instance != null) Instance.roomJoinSuccess = value;
    }

    public static bool JoinSuccess => Instance?.roomJoinSuccess ?? false;
}
