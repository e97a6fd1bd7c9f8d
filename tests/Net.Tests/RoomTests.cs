/*
 * Exercises a room's life as clients see it: making, joining and leaving rooms, properties, master
 * hand-over, remote calls, and creating, destroying and handing over networked objects. Each test
 * builds its own Rig, takes RoomClient instances from it, and moves the exchange along with
 * rig.Run, which waits on a condition, or rig.Frames, which takes a count. An assert right after a
 * send therefore checks the local effect, and one after Run or Frames checks what reached the
 * others. Actor numbers follow join order from 1, and expected senders, owners and masters rest on
 * that. Probe.Journal is static, so a test that reads it clears it beforehand.
 */
using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

public class RoomTests
{
    [Fact]
    public void CreateJoinAndJoinRandomOnLobbyProperties()
    {
        var rig = new Rig();
        var a = rig.Client("A");
        int created = 0, joinedA = 0;
        a.RoomCreated += () => created++;
        a.RoomJoined += () => joinedA++;
        // A null name leaves the room to be named for the caller, which is why the name is later
        // checked to be non-empty. Listing "c" for the lobby is what lets JoinRandomRoom match on
        // it further down.
        a.CreateRoom(null, new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new Properties { ["c"] = 1 }, CustomRoomPropertiesForLobby = new[] { "c" } });
        rig.Run(() => a.InRoom);
        // The creator gets both callbacks, each exactly once; counters rather than flags catch a
        // callback raised twice.
        Assert.Equal((1, 1), (created, joinedA));
        Assert.True(a.IsMasterClient);
        Assert.Equal(1, a.LocalActor);
        Assert.False(string.IsNullOrEmpty(a.CurrentRoom!.Name));

        var b = rig.Client("B");
        var fails = new List<short>();
        b.RandomJoinFailed += (code, _) => fails.Add(code);
        // The room carries c = 1, so asking for 3 finds nothing. The refusal arrives as a callback
        // with a code, and b stays outside and free to try again.
        b.JoinRandomRoom(new Properties { ["c"] = 3 });
        rig.Frames(5);
        Assert.Equal(new[] { JoinErrors.NoMatchingRoom }, fails);
        Assert.False(b.InRoom);

        int joinedB = 0;
        b.RoomJoined += () => joinedB++;
        b.JoinRandomRoom(new Properties { ["c"] = 1 });
        rig.Run(() => b.InRoom);
        Assert.Equal(1, joinedB);
        // The list still holds the one failure from the c = 3 attempt, so a single entry shows
        // that the successful join raised no failure of its own.
        Assert.Single(fails);
        Assert.Equal(a.CurrentRoom.Name, b.CurrentRoom!.Name);
        Assert.Equal(2, b.LocalActor);
        Assert.Equal(1, b.MasterActor);
        // b can be in the room before a has heard of it, so the player list on a is read only once
        // its own count has reached 2.
        rig.Run(() => a.CurrentRoom.PlayerCount == 2);
        Assert.Equal(new[] { "A", "B" }, a.PlayerList.Select(p => p.NickName));

        // a property that is not lobby-visible cannot be matched on
        var c = rig.Client("C");
        c.JoinRandomRoom(new Properties { ["hidden"] = 1 });
        rig.Frames(5);
        Assert.False(c.InRoom);

        // another game version never meets these rooms
        var old = rig.Client("Old", "0.9");
        int oldFails = 0;
        old.RoomJoinFailed += (_, _) => oldFails++;
        // The exact name of an open room with free places is used, which leaves the game version
        // "0.9" as the reason for the failure.
        old.JoinRoom(a.CurrentRoom.Name);
        rig.Frames(5);
        Assert.Equal(1, oldFails);
    }

    [Fact]
    public void MaximumPlayersClosedAndInvisibleRooms()
    {
        var rig = new Rig();
        // Two places, taken by the creator A and the joiner B, so that C is the third and meets
        // RoomFull.
        var a = rig.Master("A", "small", new RoomOptions { MaxPlayers = 2 });
        rig.Joiner("B", "small");
        var c = rig.Client("C");
        var fails = new List<short>();
        c.RoomJoinFailed += (code, _) => fails.Add(code);
        c.JoinRoom("small");
        rig.Frames(5);
        Assert.Equal(new[] { JoinErrors.RoomFull }, fails);

        c.JoinRoom("nowhere");
        rig.Frames(5);
        // The list already holds RoomFull from the first attempt, so the newest entry is read with
        // ^1.
        Assert.Equal(JoinErrors.RoomNotFound, fails[^1]);

        // For the random join below to fail, no room may be open to it: "small" is full and this
        // one is invisible. Raising the limit of "small" would give D a match and break the test.
        var hidden = rig.Master("H", "hidden", new RoomOptions { MaxPlayers = 4, IsVisible = false });
        var d = rig.Client("D");
        int randomFails = 0;
        d.RandomJoinFailed += (_, _) => randomFails++;
        d.JoinRandomRoom();
        rig.Frames(5);
        Assert.Equal(1, randomFails);
        d.JoinRoom("hidden"); // by name it can still be joined
        rig.Run(() => d.InRoom);

        hidden.CurrentRoom!.IsOpen = false;
        // The change is made on the client H, so it needs frames to reach the server before E asks
        // to join, and to reach D, whose copy of IsOpen is checked too.
        rig.Frames(3);
        var e = rig.Client("E");
        e.JoinRoom("hidden");
        rig.Frames(5);
        Assert.False(e.InRoom);
        Assert.False(hidden.CurrentRoom.IsOpen);
        Assert.False(d.CurrentRoom!.IsOpen);

        // a name already taken fails the create with its own callback
        int createFails = 0;
        // E was refused above and is in no room, so it may try to create one. The name it picks
        // belongs to the room H made.
        e.RoomCreateFailed += (_, _) => createFails++;
        e.CreateRoom("hidden");
        rig.Frames(5);
        Assert.Equal(1, createFails);
        _ = a;
    }

    [Fact]
    public void PropertiesTravelAndPlayerPropertiesArriveWithTheJoin()
    {
        var rig = new Rig();
        var a = rig.Master();
        // -1 stands for "not seen". The handler reads the property at the moment the peer enters,
        // so a join that brought its properties later would leave -1 here and the wait for a value
        // of 0 or more would not be met.
        int countAtEntered = -1;
        a.PeerEntered += p => countAtEntered = p.CustomProperties.TryGetValue("count", out var v) ? (int)v! : -1;
        var b = rig.Client("B");
        // Set before the join, while b is in no room, so the value has to be kept locally and go
        // along with the join.
        b.LocalPlayer.SetCustomProperties(new Properties { ["count"] = 2 });
        b.JoinRoom("r");
        rig.Run(() => b.InRoom && countAtEntered >= 0);
        Assert.Equal(2, countAtEntered);
        Assert.Equal(2, (int)b.LocalPlayer.CustomProperties["count"]!);

        b.CurrentRoom!.SetCustomProperties(new Properties { ["c"] = 3 });
        // Subscribing after b's set still catches the update, because no frame has run in between.
        // The single entry then shows that one set raises one change on a.
        var updates = new List<Properties>();
        a.RoomPropertiesChanged += p => updates.Add(p);
        rig.Run(() => a.CurrentRoom!.CustomProperties.ContainsKey("c"));
        Assert.Equal(3, (int)a.CurrentRoom!.CustomProperties["c"]!);
        Assert.Single(updates);

        a.LocalPlayer.SetCustomProperties(new Properties { ["count"] = 1 });
        // Actor 1 is a, so this looks at b's copy of that player, not at the object a changed
        // itself.
        rig.Run(() => b.GetPlayer(1)!.CustomProperties.ContainsKey("count"));
        Assert.Equal(1, (int)b.GetPlayer(1)!.CustomProperties["count"]!);
    }

    [Fact]
    public void MasterHandOverPassesRoomObjectsAndDestroysTheLeaversOwn()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var c = rig.Joiner("C");
        // Two objects made by the same peer, one for the room and one of its own: when a leaves,
        // the first must survive under the new master and the second must go.
        var roomObj = a.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity)!;
        var own = a.Instantiate("Unit", Vector3.One, Quaternion.Identity)!;
        // The ids are noted now because a's objects are gone after it leaves, and the other peers
        // are then asked by id.
        int roomId = roomObj.GetComponent<NetworkView>()!.ViewId, ownId = own.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => b.GetView(roomId) != null && c.GetView(ownId) != null);
        // The probe is fetched before the hand-over so that the same instance records the change.
        // A new copy made by the hand-over would leave this one's lists empty and fail the checks
        // below.
        var bCopy = Rig.ProbeOf(b, roomId);
        Assert.False(bCopy.IsMine);
        Assert.True(bCopy.IsRoomObject);
        Assert.True(roomObj.GetComponent<NetworkView>()!.IsMine);
        var masters = new List<int>();
        c.MasterChanged += p => masters.Add(p.ActorNumber);

        a.LeaveRoom();
        rig.Run(() => b.IsMasterClient);
        // The wait ends when b knows it is master; two more frames let c learn of it and let the
        // removals take place on both peers.
        rig.Frames(2);
        Assert.True(bCopy.IsMine);           // room objects pass to the new master
        Assert.False(Rig.ProbeOf(c, roomId).IsMine);
        // B joined second and so is actor 2, the new master; actor 1 in the checks below is the
        // leaver A.
        Assert.Equal(new[] { 2 }, bCopy.MasterChanges);
        Assert.Equal(new[] { 2 }, masters);
        Assert.Equal(new[] { 1 }, bCopy.PeersLeft);
        Assert.Null(b.GetView(ownId));       // the leaver's own objects go
        Assert.Null(c.GetView(ownId));
        Assert.NotNull(c.GetView(roomId));
        Assert.False(a.InRoom);
        Assert.Null(a.GetView(roomId));      // leaving takes the room's objects with it
    }

    [Fact]
    public void ACallWhoseHandlerDestroysItsOwnObjectStillReachesTheOthersBeforeTheDestroy()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var go = a.Instantiate("Twin", Vector3.Zero, Quaternion.Identity)!;
        int id = go.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => b.GetView(id) != null);
        // Taken while the copy exists, since b can't find it by id once the destroy has arrived.
        var theirs = Rig.ProbeOf(b, id);

        // The sender runs the handler inside this send, and the handler destroys the object there
        // and then. The call must still go out ahead of that destroy.
        go.GetComponent<Probe>()!.Rpc("End", CallTarget.All);
        Assert.Equal(new[] { "end" }, go.GetComponent<Probe>()!.Calls);
        rig.Run(() => b.GetView(id) == null);
        // Had the destroy arrived first, b's copy would have gone without running the handler and
        // its Calls would be empty.
        Assert.Equal(new[] { "end" }, theirs.Calls);
        Assert.True(theirs.Destroyed);
    }

    /// <summary>A master and one joiner, and the master's object of two declaring components, seen by both.</summary>
    static (Rig rig, RoomClient a, RoomClient b, GameObject go, int id) TwinOfTwo()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var go = a.Instantiate("Twin", Vector3.Zero, Quaternion.Identity)!;
        int id = go.GetComponent<NetworkView>()!.ViewId;
        // Callers use b's copy straight away, so the object must have arrived there before this
        // returns.
        rig.Run(() => b.GetView(id) != null);
        return (rig, a, b, go, id);
    }

    [Fact]
    public void CallToAllRunsOnTheSenderInsideTheSendAndEventsComeBackThroughTheServer()
    {
        var (rig, a, b, go, id) = TwinOfTwo();
        var mine = go.GetComponent<Probe>()!;

        mine.Rpc("Say", CallTarget.All, "hello");
        Assert.Equal(new[] { "hello" }, mine.Calls);                   // inside the send
        Assert.Equal(new[] { "hello" }, go.GetComponent<Echo>()!.Calls); // every declaring component
        Assert.Equal(1, mine.Infos[0].SenderActor);
        // No frame has run since the send, so b can't have heard yet. The same check after the
        // wait shows the call came through the exchange.
        Assert.Empty(Rig.ProbeOf(b, id).Calls);
        rig.Run(() => Rig.ProbeOf(b, id).Calls.Count == 1);
        Assert.Equal(1, Rig.ProbeOf(b, id).Infos[0].SenderActor);
        Assert.Single(mine.Calls);                                     // not a second time through the server

        mine.Rpc("Say", CallTarget.Others, "others");
        Assert.Single(mine.Calls);
        rig.Run(() => Rig.ProbeOf(b, id).Calls.Count == 2);

        var got = new List<(byte, int)>();
        a.EventReceived += (code, content, sender) => got.Add((code, sender));
        // Unlike a call to All, an event to All does not run on the sender during the send: the
        // list is empty right after it and gets its entry once frames have run.
        a.RaiseEvent(7, new object?[] { 1, 2.5 }, new EventOptions { Receivers = EventReceivers.All });
        Assert.Empty(got);
        rig.Run(() => got.Count == 1);
        Assert.Equal((7, 1), got[0]);

        // wrong argument types, unknown handlers and undeclared methods are ignored with a log line
        var bCopy = Rig.ProbeOf(b, id);
        // 2.0 is a Double where the handler takes a Single, so this call is ignored, not
        // converted. The next one passes 2f and is the one that leaves "typed:1:2"; counting the
        // entries that start with "typed" proves the first left none.
        mine.Rpc("Typed", CallTarget.Others, 1, 2.0);
        mine.Rpc("Typed", CallTarget.Others, 1, 2f);
        mine.Rpc("NotAHandler", CallTarget.Others);
        rig.Run(() => bCopy.Calls.Contains("typed:1:2"));
        Assert.Equal(1, bCopy.Calls.Count(x => x.StartsWith("typed")));
        Assert.DoesNotContain("never", bCopy.Calls);
        Assert.True(rig.Logged("the handler takes a Single"));
        Assert.True(rig.Logged("no remote call handler \"NotAHandler\""));
    }

    [Fact]
    public void ReceivedCallsReadEveryArgumentTypedForEachDeclaringComponent()
    {
        var (rig, _, b, go, id) = TwinOfTwo();
        var view = go.GetComponent<NetworkView>()!;
        var probe = Rig.ProbeOf(b, id);
        var echo = b.GetView(id)!.GameObject.GetComponent<Echo>()!;

        var q = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
        view.Rpc("Mixed", CallTarget.Others, 1.5f, true, new Vector3(1, 2, 3), new[] { 4, 5 }, "text", CallTarget.MasterClient, (object?)7, 2.5, q);
        // Edge values for the same nine parameters: negative zero, an empty array, an empty
        // string, and null for both nullable parameters.
        view.Rpc("Mixed", CallTarget.Others, -0f, false, Vector3.Zero, Array.Empty<int>(), "", CallTarget.All, null, null, q);
        // a call the handlers cannot take changes nothing, and the next one still arrives whole
        view.Rpc("Mixed", CallTarget.Others, 1.5f, true, Vector3.Zero);
        // Arguments are counted from 0 in the log: here index 1 is an Int32 in place of a Boolean,
        // and in the next call index 6 is a Single in place of a nullable. The call before this
        // one stops at 3 arguments of 9.
        view.Rpc("Mixed", CallTarget.Others, 1.5f, 1, Vector3.Zero, Array.Empty<int>(), "", CallTarget.All, null, null, q);
        view.Rpc("Mixed", CallTarget.Others, 1.5f, true, Vector3.Zero, Array.Empty<int>(), "", CallTarget.All, 2.5f, null, q);
        // Sent last as a marker: calls arrive in order, so once it shows up, the two good and
        // three bad calls before it have been dealt with and the lists can be compared.
        view.Rpc("Typed", CallTarget.Others, 3, 4f);
        rig.Run(() => probe.Calls.Contains("typed:3:4"));

        // Building these with Echo.Format keeps the text format in one place. Both components must
        // hold exactly these two entries, so a refused call that ran halfway, or a read for one
        // component that upset the other, would show.
        var expected = new[]
        {
            Echo.Format(1.5f, true, new Vector3(1, 2, 3), new[] { 4, 5 }, "text", CallTarget.MasterClient, 7, 2.5, q, new MessageInfo(null, 1, 0, null)),
            Echo.Format(-0f, false, Vector3.Zero, Array.Empty<int>(), "", CallTarget.All, null, null, q, new MessageInfo(null, 1, 0, null)),
        };
        Assert.Equal(expected, probe.Calls.Where(c => c.StartsWith("mixed")));
        Assert.Equal(expected, echo.Calls);
        Assert.True(rig.Logged("3 arguments for 9 parameters"));
        Assert.True(rig.Logged("argument 1 is a Int32, the handler takes a Boolean"));
        Assert.True(rig.Logged("argument 6 is a Single, the handler takes a Nullable`1"));
    }

    [Fact]
    public void CallsToMasterAndOnePlayer()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var c = rig.Joiner("C");
        var go = b.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!;
        int id = go.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => a.GetView(id) != null && c.GetView(id) != null);
        var bp = go.GetComponent<Probe>()!;
        bp.Rpc("Say", CallTarget.MasterClient, "to master");
        // The throw guards the setup: if C were not actor 3, the test would stop here and not
        // report a call gone to the wrong peer. The player object comes from c's client, while the
        // call is sent by b.
        bp.Rpc("Say", c.LocalPlayer.ActorNumber == 3 ? c.GetPlayer(3)! : throw new Exception(), "to c");
        rig.Frames(4);
        Assert.Equal(new[] { "to master" }, Rig.ProbeOf(a, id).Calls);
        Assert.Equal(new[] { "to c" }, Rig.ProbeOf(c, id).Calls);
        // b is neither the master nor the named player, so its own copy must stay silent although
        // it sent both calls.
        Assert.Empty(bp.Calls);
        // the master calling the master runs at once
        var ap = Rig.ProbeOf(a, id);
        // No frame runs between this call and its check, so the entry can have come only from
        // inside the send.
        ap.Rpc("Say", CallTarget.MasterClient, "self");
        Assert.Equal("self", ap.Calls[^1]);
    }

    [Fact]
    public void OneRoomWideOrder_ALobbyPlayerReachesEveryoneBeforeTheUnitTheMasterMakesForIt()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var c = rig.Joiner("C");
        // Lets the joins settle before the journal is cleared, so that late entries from them
        // don't mix with the ones under test.
        rig.Frames(2);
        Probe.Journal.Clear();
        var lobby = b.Instantiate("Lobby", Vector3.Zero, Quaternion.Identity)!;
        int lobbyId = lobby.GetComponent<NetworkView>()!.ViewId;
        // B makes a Lobby, the master A answers it with a Unit, and C must see them in that order
        // although they come from two different peers. Waiting for the Unit on both b and c means
        // the whole chain has run.
        rig.Run(() => c.Views.Any(v => v.TemplateName == "Unit") && b.Views.Any(v => v.TemplateName == "Unit"));
        var cLog = Probe.Journal.Where(x => x.StartsWith("C:create")).ToList();
        Assert.Equal(new[] { "C:create:Lobby", "C:create:Unit" }, cLog);
        var unit = c.Views.First(v => v.TemplateName == "Unit");
        // The Unit carries the Lobby's view id as its first data item, which ties it to this
        // Lobby; a receiver can look that id up only if the Lobby arrived first.
        Assert.Equal(lobbyId, (int)unit.InstantiationData![0]!);
        Assert.True(unit.IsRoomObject);
        Assert.Equal(1, unit.CreatorActor);

        // a late joiner gets the same order from the cache
        Probe.Journal.Clear();
        var d = rig.Joiner("D");
        rig.Run(() => d.Views.Any(v => v.TemplateName == "Unit"));
        Assert.Equal(new[] { "D:create:Lobby", "D:create:Unit" }, Probe.Journal.Where(x => x.StartsWith("D:create")));
    }

    [Fact]
    public void CreationCarriesDataAndInfoAndThePoolCanBeSwitchedOffForOneCall()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var poolA = new CountingPool();
        var poolB = new CountingPool();
        a.Pool = poolA;
        b.Pool = poolB;
        // 2.5f and 2.5 stand side by side on purpose: they are equal as numbers, so just their
        // types show whether the data kept its exact form on the way.
        var data = new object?[] { 5, 2.5f, 2.5, true, (byte)3, new[] { 1, 2 }, new[] { Vector3.UnitX }, new[] { Quaternion.Identity }, new float[] { 0.5f } };
        var go = a.Instantiate("Unit", new Vector3(1, 2, 3), Quaternion.Identity, 0, data)!;
        var mine = go.GetComponent<Probe>()!;
        Assert.Equal(1, mine.Instantiated);                // inside the create call
        Assert.Equal(1, mine.CreationInfo!.Value.SenderActor);
        Assert.True(mine.InstantiationId > 0);
        // The id of the creation is the same as the view id for this object, both on its maker and
        // for finding the copy on b.
        Assert.Equal(mine.ViewId, mine.InstantiationId);
        Assert.Equal(1, poolA.Made);
        rig.Run(() => b.GetView(mine.ViewId) != null);
        var copy = Rig.ProbeOf(b, mine.ViewId);
        Assert.Equal(1, copy.Instantiated);
        Assert.Equal(1, copy.Creates);
        Assert.Equal(1, poolB.Made);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // Types are compared item by item first, then two values are spot-checked; a Single
        // widened to a Double would pass a loose value check but fail here.
        Assert.Equal(data.Select(x => x!.GetType()), copy.InstantiationData!.Select(x => x!.GetType()));
        Assert.Equal(2.5f, copy.InstantiationData![1]);
        Assert.Equal(2.5, copy.InstantiationData![2]);
        Assert.Same(copy.View, copy.CreationInfo!.Value.View);
        Assert.Equal(1, copy.CreationInfo.Value.SenderActor);
        Assert.True(copy.CreationInfo.Value.Timestamp > 0);
        Assert.False(copy.IsMine);
        Assert.Equal(1, copy.View.OwnerActor);

        // With no pool set the object is made without one, so poolA.Made stays at 1 after a second
        // Instantiate.
        a.Pool = null;                                     // off for one call
        var plain = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!;
        a.Pool = poolA;
        Assert.Equal(1, poolA.Made);
        Assert.NotNull(plain.GetComponent<Probe>());

        // Refusals come back as null, not as an exception: once for a peer that is not the master,
        // once for a template name that is not known.
        Assert.Null(b.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity)); // master only
        Assert.Null(a.Instantiate("Nope", Vector3.Zero, Quaternion.Identity));
        Assert.True(rig.Logged("only the master creates room objects"));
    }

    [Fact]
    public void DestroyByOwnerAndByMasterAndARefusedDestroy()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var c = rig.Joiner("C");
        var pool = new CountingPool();
        c.Pool = pool;
        var b1 = b.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!;
        var b2 = b.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!;
        int id1 = b1.GetComponent<NetworkView>()!.ViewId, id2 = b2.GetComponent<NetworkView>()!.ViewId;
        // b2 was made after b1, so a peer that has id2 has id1 as well and both can be used from
        // here on.
        rig.Run(() => c.GetView(id2) != null && a.GetView(id2) != null);

        b.Destroy(b1);                                   // by its owner
        Assert.Null(b.GetView(id1));
        rig.Run(() => a.GetView(id1) == null && c.GetView(id1) == null);
        Assert.Equal(1, pool.Returned);                  // through the pool

        c.Destroy(c.GetView(id2)!.GameObject);           // neither owner nor master: refused
        // Gives a destroy that was wrongly passed on the time to take effect before the object is
        // checked on c, which asked, and on a.
        rig.Frames(4);
        Assert.NotNull(c.GetView(id2));
        Assert.NotNull(a.GetView(id2));
        Assert.True(rig.Logged("refused"));

        a.Destroy(a.GetView(id2)!);                      // by the master
        rig.Run(() => b.GetView(id2) == null && c.GetView(id2) == null);
        rig.Frames(1);
        Assert.False(b2.Exists());

        // a late joiner never sees destroyed objects
        var d = rig.Joiner("D");
        rig.Frames(3);
        Assert.DoesNotContain(d.Views, v => v.InstantiationId > 0);

        // a view that never got an id goes on this peer alone: the room hears nothing it would refuse
        var local = new GameObject("local").AddComponent<NetworkView>();
        // Bound to a client but given no id, so its ViewId is 0. Destroying it must not send
        // anything, or the log would mention view 0.
        local.Bind(a);
        a.Destroy(local);
        rig.Frames(3);
        Assert.False(local.GameObject.Exists());
        Assert.False(rig.Logged("no view 0"));
    }

    [Fact]
    public void OwnershipTransferReachesJoinersThroughTheCache()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var unit = a.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity)!;
        var view = unit.GetComponent<NetworkView>()!;
        // Gives 2 when B has the expected actor number, and otherwise 0, which would make the wait
        // for b's ownership fail.
        view.TransferOwnership(b.LocalPlayer.ActorNumber == 2 ? 2 : 0);
        // The change applies on the caller at once, before any frame has carried it to the others.
        Assert.False(view.IsMine);
        rig.Run(() => b.GetView(view.ViewId)?.IsMine == true);
        // C joins after the transfer, so it can know of the new owner only from what the room
        // keeps for joiners.
        var c = rig.Joiner("C");
        rig.Run(() => c.GetView(view.ViewId) != null);
        Assert.Equal(2, c.GetView(view.ViewId)!.OwnerActor);
        Assert.True(c.GetView(view.ViewId)!.IsRoomObject);
        // when the owner leaves, the room object is not destroyed and the master controls it again
        b.LeaveRoom();
        rig.Run(() => c.PlayerList.Length == 2);
        Assert.NotNull(c.GetView(view.ViewId));
        // Nobody transferred the view back: with owner 2 gone, control of a room object falls to
        // the master, which is still A.
        Assert.True(view.IsMine);
    }
}
