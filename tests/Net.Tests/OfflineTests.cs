/*
 * Drives the static Network facade in offline mode: the Offline helper builds a fresh Rig,
 * switches the mode on and hands back the facade's client. Room operations and calls aimed at the
 * local player finish inside the call, while raised events wait in a local queue for the next
 * frame, so tests assert at once for the former and after rig.Frames for the latter.
 * SceneViewTests uses the same mode to check how a scene load pauses that queue and numbers the
 * scene's views. The facade is shared by the whole process, so each test starts with a new Rig.
 */
using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Offline mode: a room inside the process with the local player as master, through the game's facade.</summary>
public class OfflineTests
{
    /// <summary>
    /// The Rig comes first because its constructor resets the engine and installs Network; the
    /// client is read after the mode is switched on, so the handlers tests attach sit on the client
    /// in use.
    /// </summary>
    static Rig Offline(out RoomClient c)
    {
        var rig = new Rig();
        Network.OfflineMode = true;
        c = Network.Client;
        Rig.DeclareTestEvents(c);
        return rig;
    }

    [Fact]
    public void ConnectAndCreateSucceedAtOnceWithTheLocalPlayerAsMaster()
    {
        var rig = Offline(out var c);
        Assert.True(Network.IsConnected);
        Assert.True(Network.IsConnectedAndReady);
        int created = 0, joined = 0;
        // Both handlers are attached before CreateRoom because the events fire inside that call;
        // no frame runs before the counts are checked.
        c.RoomCreated += () => created++;
        c.RoomJoined += () => joined++;
        // Set before there is a room, this property must still be on the player once inside it.
        Network.LocalPlayer.SetCustomProperties(new Properties { ["count"] = 2 });
        Network.CreateRoom(null);
        Assert.True(Network.InRoom);
        Assert.True(Network.IsMasterClient);
        Assert.Equal((1, 1), (created, joined));
        Assert.Equal(1, Network.LocalPlayer.ActorNumber);
        Assert.Equal(2, (int)Network.LocalPlayer.CustomProperties["count"]!);
        Assert.Single(Network.PlayerList);
        Network.LeaveRoom();
        Assert.False(Network.InRoom);
        // Leaving the room does not end the offline connection.
        Assert.True(Network.IsConnectedAndReady);
        _ = rig;
    }

    [Fact]
    public void ATypedCallThatRunsHereGivesItsHandlerTheArgumentsWithoutAllocating()
    {
        var rig = Offline(out _);
        Network.CreateRoom("solo");
        Network.Pool = new CountingPool();
        var p = Network.Instantiate("Unit", Vector3.One, Quaternion.Identity)!.GetComponent<Probe>()!;
        // Adds 2 + 0.5 + 1 = 3.5. This call also gets one-time set-up work done before allocations
        // are measured.
        p.Rpc("Add", CallTarget.All, 2, 0.5f, new Vector3(1f, 0f, 0f));
        Assert.Equal(3.5f, p.Sum);
        // a parameter of any type takes the value as it was sent
        p.Rpc("Take", CallTarget.All, 7);
        p.Rpc("Take", CallTarget.All, CallTarget.Others);
        Assert.Equal(new object?[] { 7, CallTarget.Others }, p.Taken);

        // The counter covers this thread alone, which suffices because the handler runs inside the
        // call. Add is used since it only sums numbers; a handler such as Say builds strings and
        // would allocate by itself.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) p.Rpc("Add", CallTarget.All, 1, 0.25f, Vector3.Zero);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3.5 from the first call plus 100 times 1.25 gives 128.5. These fractions are exact in
        // binary, so plain equality works.
        Assert.Equal(128.5f, p.Sum);
        _ = rig;
    }

    [Fact]
    public void CallsEventsCreationDestroyAndTimeKeepTheirSemantics()
    {
        var rig = Offline(out var c);
        Network.CreateRoom("solo");
        var pool = new CountingPool();
        Network.Pool = pool;
        var go = Network.Instantiate("Unit", Vector3.One, Quaternion.Identity, 0, new object?[] { (byte)2, 1.5f })!;
        var p = go.GetComponent<Probe>()!;
        Assert.Equal(1, p.Instantiated);
        Assert.True(p.IsMine);
        Assert.Equal((byte)2, p.InstantiationData![0]);
        Assert.Same(p.View, Network.GetView(p.ViewId));
        var room = Network.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(room.GetComponent<NetworkView>()!.IsMine);

        p.Rpc("Say", CallTarget.All, "now");
        Assert.Equal(new[] { "now" }, p.Calls);
        // The local player is alone, so a call to the others reaches nobody, even after frames
        // have run.
        p.Rpc("Say", CallTarget.Others, "nobody");
        rig.Frames(2);
        Assert.Single(p.Calls);

        var got = new List<byte>();
        Network.EventReceived += (code, _, _) => got.Add(code);
        Network.RaiseEvent(1, null, new EventOptions { Receivers = EventReceivers.All });
        Network.RaiseEvent(2, null, new EventOptions { Receivers = EventReceivers.Others });
        // The local actor is number 1, so an event aimed at actor 0 has no receiver, and neither
        // has event 2. Only event 1 should arrive.
        Network.RaiseEvent(5, null, new EventOptions { TargetActors = new[] { 0 } });
        Assert.Empty(got);                 // through the local queue, in the next dispatch
        rig.Frames(1);
        Assert.Equal(new byte[] { 1 }, got);

        var senders = new List<int>();
        Network.EventReceived += (_, _, sender) => senders.Add(sender);
        Network.DeliverLocally(9, null);     // a local hand-off: inside the call, sender 0
        Assert.Equal(new byte[] { 1, 9 }, got);
        Assert.Equal(0, senders[^1]);
        // Takes the local hand-off out again so the comparisons below list only events that came
        // through the queue.
        got.Remove(9);

        // A stopped queue holds events rather than dropping them: event 3 stays out for two frames
        // and arrives in the first frame after the restart.
        Network.IsIncomingQueueRunning = false;
        Network.RaiseEvent(3, null, new EventOptions { Receivers = EventReceivers.All });
        rig.Frames(2);
        Assert.Equal(new byte[] { 1 }, got);
        Network.IsIncomingQueueRunning = true;
        rig.Frames(1);
        Assert.Equal(new byte[] { 1, 3 }, got);

        // The view id is released and the pool called at once, but the object is checked for being
        // gone only after the next frame.
        Network.Destroy(go);
        Assert.Null(Network.GetView(p.ViewId));
        Assert.Equal(1, pool.Returned);
        rig.Frames(1);
        Assert.False(go.Exists());

        // the offline room keeps the game's clock: time moves with the frames, not with the wall clock
        double t0 = Network.Time;
        Thread.Sleep(5);
        Assert.Equal(t0, Network.Time);
        rig.Frames(1);
        Assert.True(Network.Time > t0);
    }

    [Fact]
    public void ValuesKeepTheirTypesThroughTheOfflineRoomAndThePoolCanBeSwitchedOff()
    {
        var rig = Offline(out var c);
        Network.CreateRoom(null);
        object? back = null;
        Network.EventReceived += (_, content, _) => back = content;
        // Types are compared position by position, with null matching null; the values themselves
        // are not compared.
        var values = TrafficTests.all;
        Network.RaiseEvent(1, values, new EventOptions { Receivers = EventReceivers.All });
        rig.Frames(1);
        var got = Assert.IsType<object?[]>(back);
        Assert.Equal(values.Select(v => v?.GetType()), got.Select(v => v?.GetType()));

        var pool = new CountingPool();
        Network.Pool = pool;
        // With no pool set, creation must still work and still run the instantiate callback once.
        // Made ends at 1 because only the second unit goes through the pool.
        Network.Pool = null;
        var plain = Network.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!;
        Network.Pool = pool;
        Network.Instantiate("Unit", Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, pool.Made);
        Assert.Equal(1, plain.GetComponent<Probe>()!.Instantiated);
        _ = c;
    }

    [Fact]
    public void SwitchingOfflineOffDisconnects()
    {
        var rig = Offline(out var c);
        Network.CreateRoom(null);
        int disconnected = 0;
        c.Disconnected += _ => disconnected++;
        // Takes effect inside the setter: the room is gone and Disconnected has fired exactly once
        // with no frame run.
        Network.OfflineMode = false;
        Assert.False(Network.InRoom);
        Assert.Equal(ClientState.Disconnected, Network.State);
        Assert.Equal(1, disconnected);
        _ = rig;
    }
}

public class SceneViewTests
{
    [Fact]
    public void ASceneLoadThroughTheServicePausesTheQueueAndGivesSceneViewsFixedIds()
    {
        var rig = new Rig();
        Scenes.Register("Menu", 0, () => { });
        Scenes.Register("Dungeon", 2, () =>
        {
            new GameObject("Grand").AddComponent<Probe>();
            var parked = new GameObject("Combat");
            // Made inactive before its Probe is added, to check that objects that are not active
            // get a scene id too, here 2002.
            parked.SetActive(false);
            parked.AddComponent<Probe>();
        });
        Network.OfflineMode = true;
        Network.CreateRoom(null);
        Network.LoadScene("Dungeon");
        // The load pauses the queue at once, but the scene is built in the next frame. Nothing
        // here restarts the queue by itself; the test does so below.
        Assert.False(Network.IsIncomingQueueRunning);
        rig.Frames(1);
        var grand = GameObject.Find("Grand")!.GetComponent<Probe>()!;
        Assert.Equal(2001, grand.ViewId);
        Assert.Same(grand.View, Network.GetView(2001));
        Assert.Equal(2002, Network.GetView(2002)!.GetComponent<Probe>()!.ViewId);
        Assert.True(grand.IsMine);
        Network.IsIncomingQueueRunning = true;
        grand.Rpc("Say", CallTarget.All, "here");
        Assert.Equal(new[] { "here" }, grand.Calls);
        // a reload gives the same ids again; the old views gave theirs up
        var old = grand.View;
        // Loads through Scenes and not Network, so the ids must come from the scene load itself.
        // Id 2001 has to end up on a new view, not the old one.
        Scenes.Load("Dungeon");
        rig.Frames(1);
        Assert.False(old.Exists());
        Assert.NotSame(old, Network.GetView(2001));
        Assert.Equal(2001, GameObject.Find("Grand")!.GetComponent<Probe>()!.ViewId);
    }
}
