namespace Delvers.Net;

/// <summary>The first byte of every message.</summary>
internal enum Op : byte
{
    // client to server
    Hello = 1, CreateRoom = 2, JoinRoom = 3, JoinRandom = 4, LeaveRoom = 5, SetRoomProps = 6, SetPlayerProps = 7,
    SetRoomFlags = 8, FindFriends = 9, Rpc = 10, Event = 11, Instantiate = 12, Destroy = 13, DestroyPlayerObjects = 14,
    Transfer = 15, Stream = 16, Ping = 17, RequestViewIds = 18, SetGroups = 19, RemoveRpcs = 20, SetMaster = 21, Kick = 22, SceneViews = 23,

    // server to client
    Welcome = 101, Joined = 102, JoinFailed = 103, PeerEntered = 104, PeerLeft = 105, MasterChanged = 106,
    RoomProps = 107, PlayerProps = 108, RoomFlags = 109, FriendList = 110,
    RpcOut = 111, EventOut = 112, InstantiateOut = 113, DestroyOut = 114, TransferOut = 115, StreamOut = 116,
    Pong = 117, ViewIds = 118, Left = 119, Refused = 120,
}

internal enum JoinKind : byte { Create = 0, Join = 1, Random = 2 }

/// <summary>Flags stamped by the server on relayed room traffic.</summary>
[Flags]
internal enum RelayFlags : byte
{
    None = 0,
    /// <summary>The sender was the master when the server took the message (cached replays keep the old role).</summary>
    SenderWasMaster = 1,
    FromCache = 2,
    /// <summary>The sender controlled the call's view when the server took it (stamped on buffered calls, for their replays).</summary>
    SenderWasController = 4,
}

/// <summary>The head of a call, as the sender writes it and the server and the receivers read it: the view id as a
/// count, the method's short id (0: the name follows), the target, and the actor only for a call to one player.</summary>
internal static class CallHead
{
    public const byte ToPlayer = 3;

    public static void Write(NetWriter w, int viewId, ushort methodId, string method, byte target, int actor)
    {
        w.WriteCount(viewId);
        w.WriteShort((short)methodId);
        if (methodId == 0) w.WriteString(method);
        w.WriteByte(target);
        if (target == ToPlayer) w.WriteInt(actor);
    }

    public static (int viewId, ushort methodId, string? method, byte target, int actor) Read(NetReader r)
    {
        int viewId = r.ReadCount(int.MaxValue);
        ushort id = (ushort)r.ReadShort();
        string? method = id == 0 ? r.ReadString() : null;
        byte target = r.ReadByte();
        int actor = target == ToPlayer ? r.ReadInt() : 0;
        return (viewId, id, method, target, actor);
    }
}

/// <summary>The head of one view's entry in a stream message: its view id as the step from the entry before (entries go
/// in rising id order, so a step is mostly one byte), then the entry's length in bytes.</summary>
internal static class StreamEntry
{
    public static void WriteHead(NetWriter w, ref int lastViewId, int viewId, int length)
    {
        if (viewId <= lastViewId) throw new ArgumentException($"stream entries go in rising view id order ({viewId} after {lastViewId})");
        w.WriteCount(viewId - lastViewId);
        w.WriteCount(length);
        lastViewId = viewId;
    }

    public static (int viewId, int length) ReadHead(NetReader r, ref int lastViewId)
    {
        int step = r.ReadCount(int.MaxValue - lastViewId);
        if (step == 0) throw new MalformedMessageException("stream entries must go in rising view id order");
        lastViewId += step;
        int length = r.ReadCount(WireLimits.MaxMessageBytes);
        if (length > r.Remaining) throw new MalformedMessageException("stream entry longer than the message");
        return (lastViewId, length);
    }
}
