using System.Numerics;

namespace Delvers.Net;

/// <summary>Who may send a remote call or an event code; the dispatcher drops and logs anything else.</summary>
public enum From : byte
{
    /// <summary>Only the master client.</summary>
    Master,
    /// <summary>Only the peer controlling the object (its owner, or the master for an object without an active owner).</summary>
    Owner,
    /// <summary>Any member of the room.</summary>
    Any,
}

/// <summary>Marks a method as a remote call handler and says who may call it; there is no default, so each handler states it.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RpcAttribute : Attribute
{
    public From From { get; }
    public RpcAttribute(From from) => From = from;
}

/// <summary>Receivers of a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every peer; the sender's own handler runs at once, inside the send.</summary>
    All = 0,
    Others = 1,
    MasterClient = 2,
    /// <summary>As <see cref="All"/>, and kept for peers that join later until removed.</summary>
    AllBuffered = 4,
    OthersBuffered = 5,
}

public enum EventReceivers : byte
{
    Others = 0,
    /// <summary>Everyone, the sender included; the sender's copy comes back through the server in room order.</summary>
    All = 1,
    MasterClient = 2,
}

public enum EventCache : byte
{
    DoNotCache = 0,
    /// <summary>Cached for later joiners while the sender stays in the room.</summary>
    AddToRoomCache = 1,
    /// <summary>Cached for later joiners until the master removes it.</summary>
    AddToRoomCacheGlobal = 2,
    /// <summary>Removes cached events of the code (the sender's own; the master also removes room-global ones). Never delivered.</summary>
    RemoveFromRoomCache = 3,
}

public sealed class EventOptions
{
    public EventReceivers Receivers { get; set; } = EventReceivers.Others;
    /// <summary>When set, only these actors receive the event (the receiver group is then ignored).</summary>
    public int[]? TargetActors { get; set; }
    public EventCache CachingOption { get; set; } = EventCache.DoNotCache;
    public byte InterestGroup { get; set; }

    public static readonly EventOptions Default = new();
}

public sealed class RoomOptions
{
    /// <summary>0 means no limit.</summary>
    public byte MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public bool PublishUserId { get; set; }
    public Properties CustomRoomProperties { get; set; } = new();
    /// <summary>Keys of <see cref="CustomRoomProperties"/> that matchmaking can filter on.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = Array.Empty<string>();
}

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and ready for room operations.</summary>
    ConnectedToServer,
    Joining,
    InRoom,
    Leaving,
}

public enum DisconnectCause
{
    None,
    ClientRequest,
    ServerUnreachable,
    Timeout,
    Kicked,
    VersionRejected,
    Exception,
}

public static class JoinErrors
{
    public const short RoomFull = 1;
    public const short RoomClosed = 2;
    public const short RoomNotFound = 3;
    public const short NoMatchingRoom = 4;
    public const short RoomNameTaken = 5;
    public const short NotAllowed = 6;
}

/// <summary>A member of the current room.</summary>
public sealed class NetPlayer
{
    readonly RoomClient client;

    public int ActorNumber { get; }
    public string NickName { get; internal set; } = "";
    public string UserId { get; internal set; } = "";
    public Properties CustomProperties { get; } = new();
    /// <summary>False once the player has left the room.</summary>
    public bool IsInRoom { get; internal set; } = true;

    internal NetPlayer(RoomClient client, int actor)
    {
        this.client = client;
        ActorNumber = actor;
    }

    public bool IsLocal => client.LocalActor == ActorNumber || (ActorNumber == 0 && client.LocalActor == 0 && this == client.LocalPlayer);
    public bool IsMasterClient => client.MasterActor == ActorNumber && ActorNumber != 0;

    /// <summary>Sets properties; for the local player before joining they travel with the join.</summary>
    public void SetCustomProperties(Properties changes) => client.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The sender and send time of a delivered message, and the view it was for. A value, so a delivery makes no garbage.</summary>
public readonly struct MessageInfo
{
    /// <summary>The sender's actor number; 0 for the game's local hand-offs.</summary>
    public int SenderActor { get; }
    public NetPlayer? Sender { get; }
    /// <summary>The send time on the room's network clock, in seconds.</summary>
    public double Timestamp { get; }
    public NetworkView? View { get; }

    public MessageInfo(NetPlayer? sender, int senderActor, double timestamp, NetworkView? view)
    {
        Sender = sender;
        SenderActor = senderActor;
        Timestamp = timestamp;
        View = view;
    }

    public MessageInfo WithView(NetworkView? view) => new(Sender, SenderActor, Timestamp, view);

    public override string ToString() => $"from #{SenderActor} at {Timestamp:0.000}";
}

public sealed class FriendInfo
{
    public string UserId { get; init; } = "";
    public bool IsOnline { get; init; }
    public bool IsInRoom { get; init; }
    public string Room { get; init; } = "";
}

/// <summary>The replaceable object source of network creation and destruction.</summary>
public interface INetworkPool
{
    GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation);
    void Destroy(GameObject gameObject);
}

/// <summary>Builds fresh objects from templates and destroys them.</summary>
public sealed class TemplatePool : INetworkPool
{
    public static readonly TemplatePool Instance = new();
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) => Templates.Instantiate(templateName, position, rotation);
    public void Destroy(GameObject gameObject) => GameObject.Destroy(gameObject);
}
