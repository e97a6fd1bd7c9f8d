/*
 * Covers what travels between peers: values and their exact types, events with receivers and
 * caching, role rules, streams, the incoming queue, network time and view ids. The first tests put
 * NetWriter and NetReader back to back without a server; the later ones send through a Rig, which
 * must be advanced before anything arrives. The list of sample values is shared, so a value added
 * there is checked both on the bare wire format and through the server. Other tests compare whole
 * ordered lists, so an extra, lost or reordered message fails them.
 */
using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>
/// The underlying types are not int, and the values use their ranges: 200 does not fit a signed
/// byte and long.MaxValue does not fit an int, so an enum narrowed on the way would come back
/// changed.
/// </summary>
public enum Kind : byte { None, Melee = 7, Ranged = 200 }
public enum Wide : long { Small = 1, Huge = long.MaxValue }

public class TrafficTests
{
    /// <summary>
    /// Chosen so that types can be mistaken for each other: 1.5f beside 1.5, an empty string beside
    /// null, arrays of each number type, and object arrays within object arrays. A value added here
    /// must be of a type NetWriter accepts, since it throws on others.
    /// </summary>
    internal static readonly object?[] all =
    {
        0, -2147483648, 2147483647, 1.5f, float.NaN, 1.5, 0.1, (byte)255, true, false, "", "héllo ✹", null,
        new Vector3(1, -2, 3.5f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), Kind.Melee, Kind.Ranged, Wide.Huge, (short)-5, 1L << 40,
        new[] { 1, 2, 3 }, new[] { 1f, 2f }, new[] { 1.0, 2.0 }, new byte[] { 1, 2 }, new[] { true, false }, new[] { "a", "b" },
        new[] { Vector3.One, Vector3.UnitZ }, new[] { Quaternion.Identity }, Array.Empty<int>(),
        new object?[] { 1, 1f, 1.0, (byte)1, "1", null, new object?[] { Kind.Melee, new[] { 2 }, new object?[] { Vector3.UnitY } } },
    };

    public static TheoryData<object?> Values
    {
        get { var d = new TheoryData<object?>(); foreach (var v in all) d.Add(v); return d; }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesKeepTheirExactTypesOnTheWire(object? value)
    {
        var w = new NetWriter();
        w.WriteValue(value);
        var back = new NetReader(w.ToArray()).ReadValue();
        AssertSame(value, back);
    }

    [Fact]
    public void TheTypedWriterWritesWhatTheBoxedOneDoesWithoutAllocating()
    {
        var boxed = new NetWriter();
        var typed = new NetWriter();
        // The cast to object picks the boxed overload and the plain call picks the typed one. Both
        // must give the same bytes, because the reader has no way to know which of the two wrote
        // them.
        void Same<T>(T v)
        {
            boxed.Clear(); boxed.WriteValue((object?)v);
            typed.Clear(); typed.WriteValue(v);
            Assert.True(boxed.Span.SequenceEqual(typed.Span), $"{typeof(T).Name} {v}");
        }
        Same(7); Same(-1.5f); Same(true); Same(false); Same((byte)200); Same((short)-3); Same(1L << 40); Same(2.25);
        Same(new Vector3(1, 2, 3)); Same(new Quaternion(1, 2, 3, 4)); Same("text"); Same<string?>(null); Same(new[] { 1, 2 }); Same(From.Owner);

        // Room is reserved up front and cleared on each pass, so the buffer has no need to grow
        // while the bytes are counted. The count is for this thread, which keeps other threads'
        // allocations out of it.
        var w = new NetWriter(4096);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { w.Clear(); w.BeginValues(3); w.WriteValue(i); w.WriteValue(0.5f); w.WriteValue(Vector3.One); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ValuesKeepTheirExactTypesThroughTheServer()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var go = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!;
        int id = go.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => b.GetView(id) != null);
        var values = all.ToList();
        foreach (var v in values) go.GetComponent<Probe>()!.Rpc("Take", CallTarget.Others, v);
        var copy = Rig.ProbeOf(b, id);
        rig.Run(() => copy.Taken.Count == values.Count);
        // Compared by position, so the calls must also have arrived in the order they were sent.
        for (int i = 0; i < values.Count; i++) AssertSame(values[i], copy.Taken[i]);
    }

    /// <summary>
    /// Checks the type before the value and goes down into object arrays, so that an int that came
    /// back as a long fails even deep inside. String arrays take the same path, since C# lets a
    /// string[] count as an object[].
    /// </summary>
    static void AssertSame(object? expected, object? actual)
    {
        if (expected == null) { Assert.Null(actual); return; }
        Assert.NotNull(actual);
        Assert.Equal(expected.GetType(), actual!.GetType());
        // NaN does not equal itself under ==, so it gets a check of its own.
        if (expected is float f && float.IsNaN(f)) { Assert.True(float.IsNaN((float)actual)); return; }
        if (expected is object?[] eo)
        {
            var ao = (object?[])actual;
            Assert.Equal(eo.Length, ao.Length);
            for (int i = 0; i < eo.Length; i++) AssertSame(eo[i], ao[i]);
            return;
        }
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void MalformedValuesAreRefused()
    {
        foreach (var bad in new[]
        {
            new byte[] { 99 },                         // unknown tag
            new byte[] { 4, 1, 2 },                    // short int
            new byte[] { 13, 0xff, 0xff, 0xff, 0x7f }, // huge array
            new byte[] { 7, 3, 0xff, 0xfe, 0xfd },     // bad text
            new byte[] { 10, 3, (byte)'X', (byte)'y', (byte)'z', 0, 0, 0, 0, 0, 0, 0, 0 }, // unknown enum type
        })
            Assert.Throws<MalformedMessageException>(() => new NetReader(bad).ReadValue());
        var deep = new List<byte>();
        // Twenty levels of nesting: the reader must give up with its own exception and not follow
        // nested input however deep it goes.
        for (int i = 0; i < 20; i++) { deep.Add(19); deep.Add(1); }
        deep.Add(0);
        Assert.Throws<MalformedMessageException>(() => new NetReader(deep.ToArray()).ReadValue());
        // On the writing side an unsupported type is the caller's mistake, hence ArgumentException
        // and not the exception used for bad input.
        Assert.Throws<ArgumentException>(() => new NetWriter().WriteValue(new List<int>()));
    }

    [Fact]
    public void EventsWithReceiversAndCaching_AJoinerGetsTheCacheInOrder_RemovalIsNeverDelivered()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var c = rig.Joiner("C");
        var got = new Dictionary<string, List<string>> { ["A"] = new(), ["B"] = new(), ["C"] = new(), ["D"] = new() };
        // Turns each event into code:sender:content, with an array shown by its length and null as
        // "none". The six-item array sent by actor 1 with code 7 thus reads "7:1:6".
        void Listen(RoomClient x) => x.EventReceived += (code, content, sender) => got[x.NickName].Add($"{code}:{sender}:{content switch { object?[] o => o.Length.ToString(), null => "none", _ => content.ToString() }}");
        Listen(a); Listen(b); Listen(c);

        // Just the master hears this one, and just actor 3 the next. Those that name no receivers
        // go to everyone but their sender, as the expected lists show.
        b.RaiseEvent(1, 10, new EventOptions { Receivers = EventReceivers.MasterClient });
        b.RaiseEvent(2, 20, new EventOptions { TargetActors = new[] { 3 } });
        a.RaiseEvent(9, null, new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCache });
        a.RaiseEvent(7, new object?[] { 1, 2, 3, 4, 5, 6.0 }, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        b.RaiseEvent(4, 40, new EventOptions { CachingOption = EventCache.AddToRoomCache });
        a.RaiseEvent(10, true, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        // Takes event 10 out of the cache. The removal itself reaches nobody, so B and C hold a
        // single entry for code 10 and D, joining later, has none.
        a.RaiseEvent(10, null, new EventOptions { CachingOption = EventCache.RemoveFromRoomCache });
        b.RaiseEvent(7, null, new EventOptions { CachingOption = EventCache.RemoveFromRoomCache }); // not the master: the global 7 stays
        rig.Frames(4);
        Assert.Equal(new[] { "1:2:10", "9:1:none", "4:2:40" }, got["A"]);
        Assert.Equal(new[] { "9:1:none", "7:1:6", "10:1:True" }, got["B"]);
        Assert.Equal(new[] { "2:2:20", "9:1:none", "7:1:6", "4:2:40", "10:1:True" }, got["C"]);

        // the joiner gets the cache, in order, before any live message sent after its join
        var d = rig.Client("D");
        Listen(d);
        d.JoinRoom("r");
        // Sent while D's join is still on its way. The wait below is for four entries: the three
        // cached ones, then this.
        a.RaiseEvent(5, "live", new EventOptions { Receivers = EventReceivers.Others });
        rig.Run(() => got["D"].Count >= 4);
        Assert.Equal(new[] { "9:1:none", "7:1:6", "4:2:40", "5:1:live" }, got["D"]);

        // sender-tied entries leave with their sender; room-global ones stay
        b.LeaveRoom();
        // A, C and D remain. Event 4 was tied to B and goes with it; event 9 is tied to A, which
        // is still here, and event 7 is global.
        rig.Run(() => a.PlayerList.Length == 3);
        var e = rig.Client("E");
        Listen(e);
        // The list must exist before E joins, because the handler looks it up by nickname when the
        // first cached event arrives.
        got["E"] = new();
        e.JoinRoom("r");
        rig.Run(() => e.InRoom);
        rig.Frames(2);
        Assert.Equal(new[] { "9:1:none", "7:1:6" }, got["E"]);
    }

    [Fact]
    public void MasterOnlyTrafficFromAnotherPeerIsDroppedAndLogged_AJoinerAfterHandOverTakesTheOldMastersCache()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var c = rig.Joiner("C");
        // Each client declares the rule for itself, and D does the same before it joins, so that
        // the cached event is judged under it too.
        foreach (var x in new[] { a, b, c }) x.DeclareEvent(7, From.Master);
        var go = a.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity)!;
        int id = go.GetComponent<NetworkView>()!.ViewId;
        var bu = b.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!;
        int bid = bu.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => c.GetView(id) != null && c.GetView(bid) != null);

        // Each pair sends one call from the wrong role and one from the right role with different
        // numbers, so the surviving "master:2" and "owner:4" show which was let through.
        Rig.ProbeOf(b, id).Rpc("MasterOnly", CallTarget.Others, 1);    // from a non-master
        go.GetComponent<Probe>()!.Rpc("MasterOnly", CallTarget.Others, 2); // from the master
        Rig.ProbeOf(c, bid).Rpc("OwnerOnly", CallTarget.Others, 3);     // not the owner
        bu.GetComponent<Probe>()!.Rpc("OwnerOnly", CallTarget.Others, 4);  // the owner
        var cEvents = new List<int>();
        c.EventReceived += (code, _, sender) => cEvents.Add(sender);
        // Both peers ask for the event to be kept; c must hear just actor 1, the master at that
        // time.
        b.RaiseEvent(7, null, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        a.RaiseEvent(7, null, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        rig.Frames(4);
        Assert.Equal(new[] { "master:2" }, Rig.ProbeOf(c, id).Calls);
        Assert.Equal(new[] { "owner:4" }, Rig.ProbeOf(c, bid).Calls);
        Assert.Equal(new[] { 1 }, cEvents);
        Assert.True(rig.Logged("from actor 2 dropped: only Master may send it"));
        Assert.True(rig.Logged("from actor 3 dropped: only Owner may send it"));

        a.LeaveRoom();
        rig.Run(() => b.IsMasterClient);
        var d = rig.Client("D");
        d.DeclareEvent(7, From.Master);
        // B is master by the time D joins, yet its earlier event must not turn up, while the one
        // from A, who has left, must.
        var dEvents = new List<int>();
        d.EventReceived += (code, _, sender) => dEvents.Add(sender);
        d.JoinRoom("r");
        rig.Run(() => d.InRoom);
        rig.Frames(2);
        Assert.Equal(new[] { 1 }, dEvents);  // the old master's cached event, judged by its role when the server took it
    }

    [Fact]
    public void StreamsFlowFromOwnersAndAJoinerGetsOneFromEveryOwner()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        // One object is controlled by a and one by b, so that streams are seen to flow in both
        // directions and each writer's values can be told apart: 11 and 22.
        var room = a.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        var bs = b.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        room.Hp = 11; room.Spot = new Vector3(1, 2, 3);
        bs.Hp = 22;
        rig.Run(() => b.GetView(room.ViewId) != null && a.GetView(bs.ViewId) != null);
        rig.Run(() => Rig.ProbeOf(b, room.ViewId).StreamReads > 0 && Rig.ProbeOf(a, bs.ViewId).StreamReads > 0, 30);
        Assert.Equal(11, Rig.ProbeOf(b, room.ViewId).Hp);
        Assert.Equal(new Vector3(1, 2, 3), Rig.ProbeOf(b, room.ViewId).Spot);
        Assert.Equal(22, Rig.ProbeOf(a, bs.ViewId).Hp);
        Assert.Equal(0, room.StreamReads);                       // the writer reads nothing
        double t = Rig.ProbeOf(b, room.ViewId).LastStreamTime;
        Assert.InRange(t, 0.0, a.NetworkTime);

        // about 10 a second while it changes (60 frames of 1/60 s); unchanged, once a second, so a lost write or a
        // reader that missed one still converges; a change goes out at the next tick
        var copy = Rig.ProbeOf(b, room.ViewId);
        int before = copy.StreamReads;
        // Hp changes on every frame, so each tick has something to send: 60 frames make one
        // second, and ten sends give or take one are accepted.
        for (int f = 0; f < 60; f++) { room.Hp++; rig.Frames(1); }
        Assert.InRange(copy.StreamReads - before, 9, 11);
        // Lets the last changes drain before the new baseline is taken, or they would count as
        // sends of an unchanged object.
        rig.Frames(6);
        before = copy.StreamReads;
        // 120 frames are two seconds; at one send a second that makes two, with one either way
        // allowed for where the count starts.
        rig.Frames(120);
        Assert.InRange(copy.StreamReads - before, 1, 3);
        room.Hp = 5;
        // At ten sends a second a tick comes every 6 frames; the seventh gives the message time to
        // arrive.
        rig.Frames(7);
        Assert.Equal(5, copy.Hp);

        // inactive objects still stream
        room.GameObject.SetActive(false);
        room.Hp = 12;
        rig.Frames(8);
        Assert.Equal(12, Rig.ProbeOf(b, room.ViewId).Hp);

        var c = rig.Joiner("C");
        rig.Run(() => c.GetView(room.ViewId) != null && c.GetView(bs.ViewId) != null);
        // Nothing changes while C joins, so it depends on the streams being sent for unchanged
        // objects as well, from both owners.
        rig.Run(() => Rig.ProbeOf(c, room.ViewId).StreamReads > 0 && Rig.ProbeOf(c, bs.ViewId).StreamReads > 0, 10);
        Assert.Equal(12, Rig.ProbeOf(c, room.ViewId).Hp);
        Assert.Equal(22, Rig.ProbeOf(c, bs.ViewId).Hp);
    }

    [Fact]
    public void APausedQueueHoldsEverythingInOrder()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var unit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        rig.Run(() => b.GetView(unit.ViewId) != null);
        // Lets the object's first streams pass before the pause, so that the next change of Hp
        // gives the stream under test.
        rig.Frames(10);
        b.IsIncomingQueueRunning = false;
        Probe.Journal.Clear();
        var order = Probe.Journal;
        b.EventReceived += (code, _, _) => order.Add($"B:event:{code}");
        unit.Hp = 1;
        unit.Rpc("Say", CallTarget.Others, "one");
        rig.Frames(7); // a stream goes out meanwhile
        a.RaiseEvent(3, null);
        var second = a.Instantiate("Lobby", Vector3.Zero, Quaternion.Identity)!;
        unit.Rpc("Say", CallTarget.Others, "two");
        a.Destroy(second);
        rig.Frames(10);
        Assert.DoesNotContain(order, x => x.StartsWith("B:"));
        // Six messages at least are held: the call "one", a stream, event 3, the creation of
        // Lobby, the call "two" and the destroy.
        Assert.True(b.IncomingQueueLength >= 6);
        b.IsIncomingQueueRunning = true;
        rig.Frames(1);
        var mine = order.Where(x => x.StartsWith("B:")).ToList();
        // How many streams pile up depends on timing, so all but the first are left out before the
        // order is compared.
        int firstStream = mine.FindIndex(x => x.Contains("stream"));
        var seen = mine.Where((x, i) => !x.Contains("stream") || i == firstStream).ToList();
        Assert.Equal(new[] { "B:call:one", "B:stream:1", "B:event:3", "B:create:Lobby", "B:call:two" }, seen.Take(5));
        Assert.Null(b.GetView(second.GetComponent<NetworkView>()?.ViewId ?? 0));
    }

    [Fact]
    public void AHandlerThatPausesTheQueueHoldsTheRestOfTheBatch()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var seen = new List<byte>();
        // The pause is set from inside the handler, while the second event may already be waiting
        // in the same batch. It must be held, not delivered and not lost.
        b.EventReceived += (code, _, _) => { seen.Add(code); if (code == 1) b.IsIncomingQueueRunning = false; };
        a.RaiseEvent(1, null); a.RaiseEvent(2, null);
        rig.Frames(3);
        Assert.Equal(new byte[] { 1 }, seen);
        b.IsIncomingQueueRunning = true;
        rig.Frames(1);
        Assert.Equal(new byte[] { 1, 2 }, seen);
    }

    [Fact]
    public void NetworkTimeAgreesOnTwoClientsAndMessagesCarryTheirSendTime()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        // The short sleeps let real time pass between frames, so the clients' clocks have more
        // than simulated frames to settle on.
        for (int i = 0; i < 130; i++) { rig.Frames(1); Thread.Sleep(1); }
        double ta = a.NetworkTime, tb = b.NetworkTime;
        Assert.InRange(Math.Abs(ta - tb), 0, 0.005);
        Assert.True(a.NetworkTime >= ta);
        var unit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        double sent = a.NetworkTime;
        rig.Run(() => b.GetView(unit.ViewId) != null);
        // The time seen on b must fall between the moment of sending and b's own present, with the
        // same 5 ms allowed for the two clocks as above.
        Assert.InRange(Rig.ProbeOf(b, unit.ViewId).CreationInfo!.Value.Timestamp, sent - 0.005, b.NetworkTime);
        Assert.True(a.RoundTripTime >= 0);
    }

    [Fact]
    public void SceneViewsGetTheSameFixedIdsOnEveryPeerAndFurtherIdsComeThroughTheServer()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        // Builds the same two objects in the same order for each client. The first gets no
        // NetworkView by hand, yet one is read from it below: adding the Probe brings it along.
        int[] Build(RoomClient client)
        {
            var scene = Scenes.ActiveScene;
            var g1 = new GameObject("Manager"); g1.AddComponent<Probe>();
            var g2 = new GameObject("Roster"); g2.AddComponent<NetworkView>();
            NetworkView.AssignSceneViewIds(scene, client);
            return new[] { g1.GetComponent<NetworkView>()!.ViewId, g2.GetComponent<NetworkView>()!.ViewId };
        }
        var idsA = Build(a);
        var idsB = Build(b);
        Assert.Equal(idsA, idsB);
        Assert.All(idsA, id => Assert.True(id > 0));
        // Scene views belong to the master, so the same id is controlled on a and not on b.
        Assert.True(a.GetView(idsA[0])!.IsMine);
        Assert.False(b.GetView(idsA[0])!.IsMine);

        // a room view allocated on the master and assigned on every peer
        int fresh = a.AllocateViewId();
        Assert.True(fresh >= 100_000);
        // Two peers allocating on their own must not be given the same id.
        Assert.NotEqual(fresh, b.AllocateViewId());
        foreach (var x in new[] { a, b })
        {
            var g = new GameObject("Block");
            var v = g.AddComponent<NetworkView>();
            // The id starts at 0 and is set last, after binding and after the Probe is added. From
            // then on the client finds the view by it, and a call from a reaches the object that b
            // built itself.
            v.ViewId = 0;
            v.Bind(x);
            g.AddComponent<Probe>();
            v.ViewId = fresh;
        }
        a.GetView(fresh)!.GetComponent<Probe>()!.Rpc("Say", CallTarget.Others, "block");
        rig.Run(() => b.GetView(fresh)!.GetComponent<Probe>()!.Calls.Count == 1);
    }
}
