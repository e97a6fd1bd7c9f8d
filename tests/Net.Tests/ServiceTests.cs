/*
 * Covers the services around a room: friend lookup, kicking, handing over the master role, calls
 * kept for joiners, interest groups, and the callbacks that networked behaviours receive. Tests
 * act through RoomClient, then advance the shared Rig so that the server's answer can arrive.
 * Where something must not arrive, extra frames run before the check.
 */
using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

public class ServiceTests
{
    [Fact]
    public void FriendLookupKickAndMasterHandOverOnRequest()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Client("B");
        b.JoinRoom("r");
        rig.Run(() => b.InRoom);
        var lonely = rig.Client("L");
        List<FriendInfo>? list = null;
        a.FriendsUpdated += l => list = l;
        // One id for each case: in a room, online but in no room, and unknown. The answers are
        // compared in the order asked.
        a.FindFriends(new[] { b.UserId, lonely.UserId, "nobody" });
        rig.Run(() => list != null);
        Assert.Equal(new[] { (true, true, "r"), (true, false, ""), (false, false, "") }, list!.Select(f => (f.IsOnline, f.IsInRoom, f.Room)));

        // This request comes before the hand-over and must do nothing; the same kind of request
        // from b works once b is master.
        b.KickPlayer(a.LocalPlayer);        // not the master: refused
        rig.Frames(3);
        Assert.True(a.InRoom);

        a.SetMasterClient(a.GetPlayer(2)!);
        rig.Run(() => b.IsMasterClient && !a.IsMasterClient);

        int left = 0;
        a.RoomLeft += () => left++;
        b.KickPlayer(b.GetPlayer(1)!);
        rig.Run(() => !a.InRoom);
        Assert.Equal(1, left);
        rig.Run(() => b.PlayerList.Length == 1);
        Assert.True(rig.Logged("closed this connection"));
    }

    [Fact]
    public void BufferedCallsReachJoinersUntilRemoved()
    {
        var rig = new Rig();
        var a = rig.Master();
        // The object and the call are kept for joiners separately: B gets both, while C, after the
        // removal, still gets the object but not the call.
        var unit = a.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        unit.Rpc("Say", CallTarget.AllBuffered, "kept");
        Assert.Equal(new[] { "kept" }, unit.Calls);
        var b = rig.Joiner("B");
        rig.Run(() => b.GetView(unit.ViewId)?.GetComponent<Probe>()!.Calls.Count == 1);
        a.RemoveCachedCalls(1);
        rig.Frames(2);
        var c = rig.Joiner("C");
        rig.Run(() => c.GetView(unit.ViewId) != null);
        rig.Frames(2);
        Assert.Empty(Rig.ProbeOf(c, unit.ViewId).Calls);
    }

    [Fact]
    public void InterestGroupsLimitWhoHearsAGroupsTraffic()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var c = rig.Joiner("C");
        b.SetListenGroups(null, new byte[] { 3 });
        rig.Frames(2);
        // The object belongs to group 3, so its creation and its calls reach b, which listens to
        // that group, and c never gets the view. Event 2 has no group and reaches both.
        var unit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity, group: 3)!.GetComponent<Probe>()!;
        unit.Rpc("Say", CallTarget.Others, "grouped");
        var bGot = new List<byte>(); var cGot = new List<byte>();
        b.EventReceived += (code, _, _) => bGot.Add(code);
        c.EventReceived += (code, _, _) => cGot.Add(code);
        a.RaiseEvent(1, null, new EventOptions { InterestGroup = 3 });
        a.RaiseEvent(2, null);
        rig.Frames(4);
        Assert.Equal(new[] { "grouped" }, Rig.ProbeOf(b, unit.ViewId).Calls);
        Assert.Null(c.GetView(unit.ViewId));
        Assert.Equal(new byte[] { 1, 2 }, bGot);
        Assert.Equal(new byte[] { 2 }, cGot);
    }

    [Fact]
    public void NetworkedBehavioursGetTheServiceCallbacks()
    {
        var rig = new Rig();
        var a = rig.Client("A");
        var holder = new GameObject("Matchmaker");
        var view = holder.AddComponent<NetworkView>();
        view.Bind(a);
        var cb = holder.AddComponent<Callbacks>();
        a.CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
        rig.Run(() => a.InRoom);
        var b = rig.Joiner("B");
        b.LeaveRoom();
        rig.Run(() => a.PlayerList.Length == 1);
        // a is still in its room here, so the request must not raise OnRandomJoinFailed; the
        // Callbacks class would record it as "random failed" and the expected list has no such
        // entry.
        a.JoinRandomRoom(new Properties { ["x"] = 1 });
        rig.Frames(3);
        Assert.Equal(new[] { "created", "joined", "entered:2", "left:2" }, cb.Seen);
    }

    sealed class Callbacks : NetworkedBehaviour
    {
        public readonly List<string> Seen = new();
        public override void OnRoomCreated() => Seen.Add("created");
        public override void OnRoomJoined() => Seen.Add("joined");
        public override void OnPeerConnected(NetPlayer player) => Seen.Add($"entered:{player.ActorNumber}");
        public override void OnPeerDisconnected(NetPlayer player) => Seen.Add($"left:{player.ActorNumber}");
        public override void OnRandomJoinFailed(short code, string message) => Seen.Add("random failed");
    }
}
