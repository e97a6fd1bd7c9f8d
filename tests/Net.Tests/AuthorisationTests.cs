/*
 * Drives a room server with ordinary clients and with raw peers that send hand-built messages, and
 * checks which requests take effect. Hand builds the bytes, a raw peer sends them, and the rig is
 * stepped with Run or Frames before an assertion reads the result. Outcomes are read from the
 * server's refusal counters and from the state other clients hold. Where the question is what the
 * room has kept, such as buffered calls or ownership, a client that joins late is asked, because
 * it knows only what it receives on joining.
 */
using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Messages written by hand, as a hostile peer would.</summary>
internal static class Hand
{
    /// <summary>
    /// The operation byte comes first and the body follows in the order the callback writes it.
    /// Without a body the message is that single byte, as for LeaveRoom.
    /// </summary>
    public static byte[] M(Op op, Action<NetWriter>? body = null)
    {
        var w = new NetWriter();
        w.WriteByte((byte)op);
        body?.Invoke(w);
        return w.ToArray();
    }

    /// <summary>
    /// The default viewId owner is the sender: the message carries no creator, only the id, the
    /// room flag and the data.
    /// </summary>
    public static byte[] Create(int viewId, bool roomObject = false, object?[]? data = null) => M(Op.Instantiate, w =>
    {
        w.WriteInt(viewId); w.WriteString("Unit"); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0); w.WriteBool(roomObject); w.WriteValue(data);
    });

    public static byte[] Destroy(int viewId) => M(Op.Destroy, w => w.WriteInt(viewId));
    public static byte[] Transfer(int viewId, int owner) => M(Op.Transfer, w => { w.WriteInt(viewId); w.WriteInt(owner); });
    /// <summary>
    /// The tests pass kind 0 with an actor, 1 with a group and 2 with a view id, so the meaning of
    /// value depends on kind.
    /// </summary>
    public static byte[] RemoveCalls(byte kind, int value) => M(Op.RemoveRpcs, w => { w.WriteByte(kind); w.WriteInt(value); });

    /// <summary>
    /// The receivers byte is written as given, which lets a test send a value such as 9 that the
    /// server must refuse.
    /// </summary>
    public static byte[] Event(byte code, object? content, EventCache caching = EventCache.DoNotCache, byte receivers = 0) => M(Op.Event, w =>
    {
        w.WriteByte(code); w.WriteByte(receivers); w.WriteValue(null); w.WriteByte((byte)caching); w.WriteValue(content); w.WriteByte(0);
    });

    /// <summary>
    /// The actor counts when the target names a single player: the test for an absent actor passes
    /// target 3 with actor 77.
    /// </summary>
    public static byte[] Call(int viewId, string method, byte target, int actor, params object?[] args) => M(Op.Rpc, w =>
    {
        CallHead.Write(w, viewId, 0, method, target, actor); w.WriteValue(args); w.WriteByte(0);
    });

    public static byte[] RoomProps(Properties p) => M(Op.SetRoomProps, w => w.WriteValue(p));
    public static byte[] PlayerProps(int actor, Properties p) => M(Op.SetPlayerProps, w => { w.WriteInt(actor); w.WriteValue(p); });
}

public class AuthorisationTests
{
    /// <summary>This peer's copy of two scene objects, with the scene's fixed ids.</summary>
    static NetworkView SceneView(RoomClient c, int id)
    {
        // Makes one object per call. The first test calls it for a and for b with the same id, so
        // both hold their own copy of view 2001.
        var v = new GameObject("Scene " + id).AddComponent<NetworkView>();
        v.GameObject.AddComponent<Probe>();
        v.Bind(c);
        v.ViewId = id;
        return v;
    }

    /// <summary>
    /// Runs a table of forbidden requests from x against one shared room. The rows run in order on
    /// the same state, so a request that wrongly took effect could also disturb later rows.
    /// </summary>
    [Fact]
    public void APeerThatIsNotTheMasterIsRefusedEveryRowItMustNotPassWhileTwoGoodPeersKeepTalking()
    {
        // The budget row asks for 100 ids three times against this cap of 300, and expects x to
        // have received exactly three ViewIds replies since it connected, with at least one
        // request refused.
        var rig = new Rig(new ServerSettings { MaxViewIdsPerPeer = 300 });
        var a = rig.Master();
        var b = rig.Joiner("B");
        var x = new RawPeer(rig, "X");
        int own = x.FirstViewId;
        var aUnit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        var roomUnit = a.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        var bUnit = b.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        SceneView(a, 2001); SceneView(b, 2001);
        // This buffered call and the cached event below are put in place before the forbidden
        // requests, so that the joiner at the end can show whether they survived.
        aUnit.Rpc("Say", CallTarget.OthersBuffered, "kept");
        a.RaiseEvent(2, "global", new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        x.Send(Hand.Create(own));          // its own creation, from its own block: allowed
        // The rows use these objects as targets, so they must have reached the other peers first;
        // otherwise a missing view could pass for a refused request.
        rig.Run(() => a.GetView(own) != null && b.GetView(bUnit.ViewId) != null && a.GetView(bUnit.ViewId) != null);
        b.SetPlayerProperties(b.LocalPlayer, new Properties { ["colour"] = 3 });
        rig.Frames(2);

        // Reads what is waiting before counting, as replies not yet read would be missed. The
        // first byte of a message is its operation.
        int ViewIdsReceived() { x.Read(); return x.Received.Count(m => m[0] == (byte)Op.ViewIds); }
        bool BOwns(int id) => a.GetView(id)?.OwnerActor == b.LocalActor;

        (string row, Action attempt, Func<bool> unchanged)[] cases =
        {
            ("create: an id handed to another peer", () => x.Send(Hand.Create(bUnit.ViewId + 1)), () => a.GetView(bUnit.ViewId + 1) == null),
            ("create: an id never handed out", () => x.Send(Hand.Create(5_000_000)), () => a.GetView(5_000_000) == null),
            ("create: a scene id", () => x.Send(Hand.Create(3001)), () => a.GetView(3001) == null),
            ("create: a room object", () => x.Send(Hand.Create(own + 1, roomObject: true)), () => a.GetView(own + 1) == null),
            ("create: an id in use", () => x.Send(Hand.Create(aUnit.ViewId)), () => Rig.ProbeOf(b, aUnit.ViewId).Instantiated == 1),
            ("destroy: another peer's object", () => x.Send(Hand.Destroy(aUnit.ViewId)), () => b.GetView(aUnit.ViewId) != null),
            ("destroy: a room object", () => x.Send(Hand.Destroy(roomUnit.ViewId)), () => b.GetView(roomUnit.ViewId) != null),
            ("destroy: a scene view it does not own", () => x.Send(Hand.Destroy(2001)), () => b.GetView(2001) != null),
            ("destroy: trailing bytes after the id", () => x.Send(Hand.M(Op.Destroy, w => { w.WriteInt(own); w.WriteByte(0); })), () => a.GetView(own) != null),
            ("destroy: every object of a player", () => x.Send(Hand.M(Op.DestroyPlayerObjects, w => w.WriteInt(a.LocalActor))), () => b.GetView(aUnit.ViewId) != null),
            ("transfer: a view it does not control", () => x.Send(Hand.Transfer(bUnit.ViewId, x.Actor)), () => BOwns(bUnit.ViewId)),
            ("transfer: a scene view it does not control", () => x.Send(Hand.Transfer(2001, x.Actor)), () => b.GetView(2001)!.OwnerActor == 0),
            ("transfer: to an actor not in the room", () => x.Send(Hand.Transfer(own, 99)), () => a.GetView(own)!.OwnerActor == x.Actor),
            ("transfer: a player's object to nobody", () => x.Send(Hand.Transfer(own, 0)), () => a.GetView(own)!.OwnerActor == x.Actor),
            ("buffered calls: another player's", () => x.Send(Hand.RemoveCalls(0, a.LocalActor)), () => true),
            ("buffered calls: a group's", () => x.Send(Hand.RemoveCalls(1, 0)), () => true),
            ("buffered calls: a view it does not control", () => x.Send(Hand.RemoveCalls(2, aUnit.ViewId)), () => true),
            ("properties: another player's", () => x.Send(Hand.PlayerProps(b.LocalActor, new Properties { ["colour"] = 9 })), () => (int)a.GetPlayer(b.LocalActor)!.CustomProperties["colour"]! == 3),
            ("properties: a player not in the room", () => x.Send(Hand.PlayerProps(77, new Properties { ["colour"] = 9 })), () => a.GetPlayer(77) == null),
            ("view ids: past its budget of unused ids", () => { for (int i = 0; i < 3; i++) x.Send(Hand.M(Op.RequestViewIds, w => w.WriteInt(100))); }, () => ViewIdsReceived() == 3),
            ("call: to an actor not in the room", () => x.Send(Hand.Call(own, "Say", 3, 77, "to nobody")), () => true),
            ("master: hand over the master role", () => x.Send(Hand.M(Op.SetMaster, w => w.WriteInt(x.Actor))), () => a.IsMasterClient && !b.IsMasterClient),
            ("master: close another's connection", () => x.Send(Hand.M(Op.Kick, w => w.WriteInt(b.LocalActor))), () => b.InRoom),
            ("master: say the scene's ids were handed out", () => x.Send(Hand.M(Op.SceneViews, w => { w.WriteInt(2001); w.WriteInt(10); })), () => true),
            ("event: bad receivers", () => x.Send(Hand.Event(1, "bad", receivers: 9)), () => true),
            ("hello: a second one", () => x.Send(Hand.M(Op.Hello, w => { w.WriteString("1.0"); w.WriteString("again"); w.WriteString(""); })), () => true),
            ("create room: while in one", () => x.Send(Hand.M(Op.CreateRoom, w => { w.WriteString("X"); w.WriteValue(new Properties()); w.WriteString("other"); w.WriteString(""); w.WriteByte(0); w.WriteBool(true); w.WriteBool(true); w.WriteBool(false); w.WriteValue(new Properties()); w.WriteCount(0); w.WriteCount(0); })), () => rig.Server.RoomCount == 1),
            ("an operation without a row", () => x.Send(new byte[] { 99, 1, 2, 3 }), () => rig.Server.UnlistedCount == 1),
        };

        // A row whose check is just true has no state to look at here. It rests on the refusal
        // counter, and the buffered-call rows also on what the late joiner receives below.
        var heardByA = new List<int>();
        var heardByB = new List<int>();
        // The bad-receivers row also uses code 1, but with a string. If that event were delivered,
        // this cast to int would throw.
        a.EventReceived += (code, content, _) => { if (code == 1) heardByA.Add((int)content!); };
        b.EventReceived += (code, content, _) => { if (code == 1) heardByB.Add((int)content!); };
        int sent = 0;
        foreach (var (row, attempt, unchanged) in cases)
        {
            // Adds both counters, since a row passes whether the server counts the message as
            // refused or as malformed.
            long refused = rig.Server.RefusedCount + rig.Server.MalformedCount;
            attempt();
            // Both peers send the same number, and each hears only the other's. After the third
            // row, for example, both lists should be 0, 1, 2.
            a.RaiseEvent(1, sent);
            b.RaiseEvent(1, sent);
            sent++;
            rig.Frames(3);
            // Greater than, not plus one, because an attempt may send several messages, as the
            // budget row does.
            Assert.True(rig.Server.RefusedCount + rig.Server.MalformedCount > refused, $"{row}: not refused");
            Assert.True(unchanged(), $"{row}: it took effect");
            Assert.True(heardByA.Count == sent && heardByB.Count == sent, $"{row}: the good peers stopped hearing each other");
        }
        // The loop compared only counts; this also proves the order and that no number was lost or
        // doubled.
        Assert.Equal(Enumerable.Range(0, sent), heardByA);
        Assert.Equal(Enumerable.Range(0, sent), heardByB);

        // what the master cached is all there for a joiner: the buffered call, the room-global event, the objects
        x.Send(Hand.Event(2, null, EventCache.RemoveFromRoomCache));   // removes only its own: there are none
        rig.Frames(2);
        var c = rig.Client("C");
        var cEvents = new List<object?>();
        // The handler is attached before JoinRoom, because cached events arrive with the join and
        // would be missed by a later subscription.
        c.EventReceived += (code, content, _) => { if (code == 2) cEvents.Add(content); };
        c.JoinRoom("r");
        rig.Run(() => c.InRoom && c.GetView(aUnit.ViewId) != null);
        rig.Frames(2);
        // Exactly one call, so none of x's requests to remove buffered calls touched it.
        Assert.Equal(new[] { "kept" }, Rig.ProbeOf(c, aUnit.ViewId).Calls);
        // The event x tried to remove has the same code, 2, but a different sender, so it must
        // still be here.
        Assert.Equal(new object?[] { "global" }, cEvents);
        Assert.All(new[] { aUnit.ViewId, roomUnit.ViewId, bUnit.ViewId, own }, id => Assert.NotNull(c.GetView(id)));
        Assert.Equal(b.LocalActor, c.GetView(bUnit.ViewId)!.OwnerActor);
    }

    /// <summary>
    /// Guards against adding an operation without deciding who may send it. Operation numbers below
    /// 100 are taken as those a peer sends, so a new one must keep to that range to be covered.
    /// </summary>
    [Fact]
    public void TheTableHasARowForEveryOperationAPeerSends()
    {
        var rig = new Rig();
        var listed = rig.Server.Rules.Select(r => r.Operation).ToHashSet();
        var toServer = Enum.GetValues<Op>().Where(op => (byte)op < 100).Select(op => op.ToString());
        Assert.Empty(toServer.Except(listed));
        // A row must also say what it guards against; blank text fails and the message names the
        // operation.
        Assert.All(rig.Server.Rules, r => Assert.False(string.IsNullOrWhiteSpace(r.Against), r.Operation));
    }

    /// <summary>
    /// Covers two rules on ids: one from a peer's own block works for a single creation, and a
    /// master may also use an id from outside its blocks.
    /// </summary>
    [Fact]
    public void ViewIdsComeFromTheSendersBlocksAndAreSpentOnce()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var x = new RawPeer(rig, "X");
        int own = x.FirstViewId;
        x.Send(Hand.Create(own));
        // Waits until b has seen the object come, and below go, so the second creation is refused
        // for the spent id and not because the object still exists.
        rig.Run(() => b.GetView(own) != null);
        x.Send(Hand.Destroy(own));
        rig.Run(() => b.GetView(own) == null);
        // Taken after the allowed create and destroy, so the check below can demand exactly one
        // more refusal.
        long refused = rig.Server.RefusedCount;
        x.Send(Hand.Create(own));                       // spent: not again, though the object is gone
        rig.Frames(3);
        Assert.Null(b.GetView(own));
        Assert.Equal(refused + 1, rig.Server.RefusedCount);

        // the master may create with a scene id; the room is then its creator, so it stays when the master leaves
        var master = new RawPeer(rig, "M", room: "s", create: true);
        // The first test has a similar id, 3001, refused for a peer that is not the master; here
        // the sender created the room and so is its master.
        master.Send(Hand.Create(4001));
        var c = rig.Client("C");
        c.JoinRoom("s");
        rig.Run(() => c.InRoom);
        rig.Run(() => c.GetView(4001) != null);
        // Creator 0 stands for the room, though a player sent the message. That is what keeps the
        // object when this player leaves.
        Assert.Equal(0, c.GetView(4001)!.CreatorActor);
        master.Send(Hand.M(Op.LeaveRoom));
        // Becoming master shows that c has learned of the departure; the extra frames then give a
        // wrongful destroy time to arrive.
        rig.Run(() => c.IsMasterClient);
        rig.Frames(2);
        Assert.NotNull(c.GetView(4001));
    }

    /// <summary>
    /// Checks removal by asking later joiners, since peers already in the room have run the calls
    /// and would show them either way.
    /// </summary>
    [Fact]
    public void BufferedCallsOfAViewAreRemovedByItsControllerOrTheMaster_OfAGroupByTheMasterOnly()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var bUnit = b.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        var aUnit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        rig.Run(() => a.GetView(bUnit.ViewId) != null && b.GetView(aUnit.ViewId) != null);
        // The call is sent by a on b's view, so its sender and the view's controller are different
        // peers. Removal by b then shows that control of the view is enough.
        Rig.ProbeOf(a, bUnit.ViewId).Rpc("Say", CallTarget.OthersBuffered, "on b's, by a");
        aUnit.Rpc("Say", CallTarget.OthersBuffered, "on a's, by a");
        // The calls must be buffered on the server before the removals are sent, or there would be
        // nothing to remove.
        rig.Frames(2);
        b.RemoveBufferedRpcsOfView(bUnit.ViewId);       // its controller: allowed, whoever sent them
        b.RemoveBufferedRpcsOfView(aUnit.ViewId);       // not its controller: refused
        b.RemoveCachedCallsOfGroup(0);                  // not the master: refused
        rig.Frames(2);
        var c = rig.Joiner("C");
        rig.Run(() => c.GetView(aUnit.ViewId) != null && c.GetView(bUnit.ViewId) != null);
        rig.Frames(2);
        Assert.Empty(Rig.ProbeOf(c, bUnit.ViewId).Calls);
        // This one result covers both refusals: either of b's last two requests, if obeyed, would
        // have taken this call away.
        Assert.Equal(new[] { "on a's, by a" }, Rig.ProbeOf(c, aUnit.ViewId).Calls);

        a.RemoveCachedCallsOfGroup(0);                  // the master: allowed
        rig.Frames(2);
        // A fresh joiner is needed, because C already received the call and removing it from the
        // buffer does not undo that.
        var d = rig.Joiner("D");
        rig.Run(() => d.GetView(aUnit.ViewId) != null);
        // The extra frames give a call that was wrongly kept time to arrive; an immediate check
        // for emptiness could pass too early.
        rig.Frames(2);
        Assert.Empty(Rig.ProbeOf(d, aUnit.ViewId).Calls);
    }

    /// <summary>
    /// A scene object's owner can change before someone joins. The joiner must be told, or it would
    /// take the owner's calls and stream for a stranger's.
    /// </summary>
    [Fact]
    public void AJoinerLearnsEveryScenesViewsOwnerSoTheOwnersCallsAndStreamsAreTaken()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        // Both peers build the scene locally, so the ids returned for a are used to find the same
        // views on b.
        var ids = SceneDestroyCacheTests.BuildScene(a);
        SceneDestroyCacheTests.BuildScene(b);
        a.RaiseEvent(5, null, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        a.GetView(ids[0])!.TransferOwnership(b.LocalActor);
        // Waiting for b to own the view makes sure the transfer is done before C joins, so C can
        // only learn of it from the join.
        rig.Run(() => b.GetView(ids[0])!.IsMine);

        var (c, _) = SceneDestroyCacheTests.Join(rig, "C", ids);
        Assert.Equal(b.LocalActor, c.GetView(ids[0])!.OwnerActor);
        // The second view was not transferred, so it must still show owner 0, the room.
        Assert.Equal(0, c.GetView(ids[1])!.OwnerActor);
        var mine = b.GetView(ids[0])!.GetComponent<Probe>()!;
        mine.Rpc("OwnerOnly", CallTarget.Others, 1);
        // The call and the streamed value travel by separate ways, and C must accept both from b
        // as the owner.
        mine.Hp = 42;
        rig.Run(() => Rig.ProbeOf(c, ids[0]).Hp == 42);
        Assert.Equal(new[] { "owner:1" }, Rig.ProbeOf(c, ids[0]).Calls);
    }
}
