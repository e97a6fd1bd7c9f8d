/*
 * Checks how calls and events get from sender to handler: when queued ones are dispatched, what a
 * handler may do to its own object, which event codes pass, and how a call names its method. Tests
 * with a template register it first, instantiate it on the master and wait until B has the view,
 * because a call needs the object on both sides. After the sends the rig is stepped, and the Calls
 * lists or received codes are compared. A RawPeer joins where the bytes or the reliability of a
 * message matter, and not what a handler makes of it.
 */
using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>A handler that changes its object's components while a call is being dispatched.</summary>
public sealed class Reshaper : NetworkedBehaviour
{
    public int Heard;

    [Rpc(From.Any)]
    void Say(string text, MessageInfo info)
    {
        Heard++;
        GameObject.AddComponent<Echo>();                              // added during the call: not part of it
        // An Echo placed before this component has already recorded the call, so it is destroyed;
        // the one added a line above has recorded nothing and stays.
        foreach (var e in GameObject.GetComponents<Echo>()) if (e.Calls.Count > 0) Destroy(e);
    }
}

public class DispatchTests
{
    [Fact]
    public void OfflineAWaitForViewIdsTakesOnlyTheReply_TheRestWaitsForTheDispatchStep()
    {
        var rig = new Rig();
        Network.OfflineMode = true;
        var c = Network.Client;
        // Without a declaration the client would drop these event codes, and got would stay empty
        // for the wrong reason.
        Rig.DeclareTestEvents(c);
        Network.CreateRoom("solo");
        var got = new List<int>();
        c.EventReceived += (code, content, _) => got.Add((int)content!);
        Network.RaiseEvent(1, 1, new EventOptions { Receivers = EventReceivers.All });
        var ids = new HashSet<int>();
        for (int i = 0; i < 250; i++) ids.Add(Network.AllocateViewId());   // past the first block: the server is asked inside this loop
        Network.RaiseEvent(1, 2, new EventOptions { Receivers = EventReceivers.All });
        Assert.Equal(250, ids.Count);
        Assert.DoesNotContain(0, ids);
        // The first event was already waiting when the loop asked the server for more ids. Taking
        // the reply must leave it queued, so the handler does not run inside AllocateViewId.
        Assert.Empty(got);
        rig.Frames(1);
        Assert.Equal(new[] { 1, 2 }, got);
    }

    [Fact]
    public void AHandlerThatAddsOrRemovesComponentsBreaksNeitherTheCallerNorTheHandlersAfterIt()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        // The order matters: Echo hears the call before Reshaper and is then destroyed by it,
        // while Probe comes after and shows that dispatch went on.
        Templates.Register("Reshaping", g => { g.AddComponent<NetworkView>(); g.AddComponent<Echo>(); g.AddComponent<Reshaper>(); g.AddComponent<Probe>(); });
        var go = a.Instantiate("Reshaping", Vector3.Zero, Quaternion.Identity)!;
        rig.Run(() => b.GetView(go.GetComponent<NetworkView>()!.ViewId) != null);
        var remote = b.GetView(go.GetComponent<NetworkView>()!.ViewId)!.GameObject;

        go.GetComponent<Probe>()!.Rpc("Say", CallTarget.All, "one");   // runs here inside the send, and on B from the queue
        rig.Frames(3);
        // Both copies are checked because the call is dispatched inside the send on one and from
        // the queue on the other.
        foreach (var g in new[] { go, remote })
        {
            Assert.Equal(1, g.GetComponent<Reshaper>()!.Heard);
            Assert.Equal(new[] { "one" }, g.GetComponent<Probe>()!.Calls);     // the handler after the reshaper ran
            Assert.All(g.GetComponents<Echo>(), e => Assert.Empty(e.Calls));   // the first echo went, the added one heard nothing
        }
        Assert.False(rig.Logged("handling a message failed"));
    }

    [Fact]
    public void AnEventCodeNobodyDeclaredIsDropped_ADeclaredOnePasses()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var got = new List<byte>();
        b.EventReceived += (code, _, _) => got.Add(code);
        for (int i = 0; i < 3; i++) a.RaiseEvent(42, i);
        a.RaiseEvent(1, 0);
        rig.Frames(3);
        Assert.Equal(new byte[] { 1 }, got);
        Assert.Equal(1, rig.Logs.Count(l => l.Contains("event 42") && l.Contains("no handler declared")));
        // Declared on the receiver alone; the sender needs no declaration. From.Master fits
        // because the event comes from the master. The three dropped events are not delivered
        // afterwards, so 42 appears once below.
        b.DeclareEvent(42, From.Master);
        a.RaiseEvent(42, 9);
        rig.Frames(3);
        Assert.Equal(new byte[] { 1, 42 }, got);
    }

    [Fact]
    public void AnEventRaisedUnreliablyTravelsUnreliably_CacheOperationsAlwaysReliably()
    {
        var rig = new Rig();
        var a = rig.Master();
        var x = new RawPeer(rig, "X");
        x.Read();
        // Skips what X received while joining.
        int from = x.Received.Count;
        a.RaiseEvent(1, 1, reliable: false);
        a.RaiseEvent(1, 2);
        a.RaiseEvent(1, 3, new EventOptions { CachingOption = EventCache.AddToRoomCache }, reliable: false);
        rig.Frames(3);
        x.Read();
        // Received and ReceivedReliably run in parallel, so an index found in one gives the
        // delivery mode in the other. The third event asked for unreliable but is cached, hence
        // true.
        var events = Enumerable.Range(from, x.Received.Count - from).Where(i => x.Received[i][0] == (byte)Op.EventOut).Select(i => x.ReceivedReliably[i]);
        Assert.Equal(new[] { false, true, true }, events);
    }
}

/// <summary>Two handlers whose names share a short id: on this object each must travel by name.</summary>
public sealed class Twins : NetworkedBehaviour
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The clash depends on the exact spelling of both names: renaming one handler would normally
    /// give it an id of its own, and the last assertion in CallIdTests would fail.
    /// </summary>
    [Rpc(From.Any)]
    void Aaes(int x) => Calls.Add($"Aaes:{x}");

    [Rpc(From.Any)]
    void Aaol(int x) => Calls.Add($"Aaol:{x}");
}

public class CallIdTests
{
    /// <summary>The method field of each call relayed to the raw peer: its short id, and the name when one follows.</summary>
    static List<(ushort id, string? name)> Methods(RawPeer x)
    {
        x.Read();
        var list = new List<(ushort, string?)>();
        foreach (var d in x.Received.Where(d => d[0] == (byte)Op.RpcOut))
        {
            // Starts after the operation byte. The int, byte and double skipped next stand ahead
            // of the call head in a relayed call.
            var r = new NetReader(d, 1, d.Length - 1);
            r.ReadInt(); r.ReadByte(); r.ReadDouble();
            var head = CallHead.Read(r);
            list.Add((head.methodId, head.method));
        }
        return list;
    }

    /// <summary>
    /// The view id takes 7 bits a byte, the method id 2 bytes and the target 1. So 127 gives 1+2+1
    /// = 4, 128 gives 5 and int.MaxValue 5+2+1 = 8. An actor adds 4 bytes; the name "Hit" adds its
    /// length and 3 letters.
    /// </summary>
    [Theory]
    [InlineData(1, 0x1234, CallTarget.Others, 0, 4)]
    [InlineData(127, 0x1234, CallTarget.All, 0, 4)]
    [InlineData(128, 0x1234, CallTarget.All, 0, 5)]            // past one byte of view id
    [InlineData(1001, 0x1234, CallTarget.MasterClient, 0, 5)]
    [InlineData(int.MaxValue, 0x1234, CallTarget.All, 0, 8)]
    [InlineData(1001, 0x1234, (CallTarget)3, 7, 9)]           // to one player: the actor follows
    [InlineData(1001, 0, CallTarget.Others, 0, 9)]            // by name: "Hit" follows the 0
    public void ACallsHeadRoundTripsAndCarriesTheActorOnlyForACallToOnePlayer(int viewId, int methodId, CallTarget target, int actor, int bytes)
    {
        var w = new NetWriter();
        CallHead.Write(w, viewId, (ushort)methodId, "Hit", (byte)target, actor);
        Assert.Equal(bytes, w.Length);
        var r = new NetReader(w.ToArray());
        // The name given to Write is sent only when the id is 0, so with any other id it reads
        // back as null.
        Assert.Equal((viewId, (ushort)methodId, methodId == 0 ? "Hit" : null, (byte)target, actor), CallHead.Read(r));
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void ACallsHeadWithAViewIdPastTheIntsIsMalformed()
    {
        var w = new NetWriter();
        // A negative count is written as a number beyond int.MaxValue. The fields after it are
        // well formed, leaving the view id as the reason for the throw.
        w.WriteCount(-5);
        w.WriteShort(9); w.WriteByte(0);
        Assert.Throws<MalformedMessageException>(() => CallHead.Read(new NetReader(w.ToArray())));
    }

    [Fact]
    public void ACallsMethodTravelsAsItsShortId_ByNameWhereTheIdWouldBeAmbiguousOrUnknown()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var x = new RawPeer(rig, "X");
        Templates.Register("Twins", g => { g.AddComponent<NetworkView>(); g.AddComponent<Probe>(); g.AddComponent<Twins>(); });
        var go = a.Instantiate("Twins", Vector3.Zero, Quaternion.Identity)!;
        rig.Run(() => b.GetView(go.GetComponent<NetworkView>()!.ViewId) != null);
        x.Received.Clear();
        var probe = go.GetComponent<Probe>()!;
        probe.Rpc("Say", CallTarget.Others, "short");
        // Called through the Probe although Twins has the handler: the method is looked up on the
        // whole object, not on the calling component.
        probe.Rpc("Aaes", CallTarget.Others, 1);
        probe.Rpc("Aaol", CallTarget.Others, 2);
        // No component handles this name, so there is no known id to send; travelling by name lets
        // the receiver log what was asked for.
        probe.Rpc("Nothing", CallTarget.Others, 3);
        rig.Frames(3);

        Assert.Equal(new (ushort, string?)[] { (RpcHandlers.IdOf("Say"), null), (0, "Aaes"), (0, "Aaol"), (0, "Nothing") }, Methods(x));
        var copy = b.GetView(go.GetComponent<NetworkView>()!.ViewId)!.GameObject;
        Assert.Equal(new[] { "short" }, copy.GetComponent<Probe>()!.Calls);
        Assert.Equal(new[] { "Aaes:1", "Aaol:2" }, copy.GetComponent<Twins>()!.Calls);
        Assert.True(rig.Logged("has no remote call handler \"Nothing\""));
        // Guards the premise: if the two ids ever differed, the by-name checks above would no
        // longer be testing a clash.
        Assert.Equal(RpcHandlers.IdOf("Aaes"), RpcHandlers.IdOf("Aaol"));
    }
}
