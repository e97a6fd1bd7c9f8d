using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>A peer that speaks the wire protocol by hand: sends what a test writes and keeps what the server sends it.</summary>
public sealed class RawPeer
{
    readonly Rig rig;
    readonly MemoryClientTransport link;
    public readonly List<byte[]> Received = new();
    /// <summary>For each of <see cref="Received"/>, whether it came reliably.</summary>
    public readonly List<bool> ReceivedReliably = new();
    public int Actor;
    /// <summary>The first of the view ids the server handed to this peer.</summary>
    public int FirstViewId;

    public RawPeer(Rig rig, string nick, string room = "r", bool create = false)
    {
        this.rig = rig;
        link = rig.Hub.CreateClient();
        link.Connect("", 0);
        var w = new NetWriter();
        w.WriteByte((byte)Op.Hello); w.WriteString("1.0"); w.WriteString(nick); w.WriteString("");
        Send(w.ToArray());
        if (create) Send(Hand.M(Op.CreateRoom, m =>
        {
            m.WriteString(nick); m.WriteValue(new Properties()); m.WriteString(room); m.WriteString("");
            m.WriteByte(4); m.WriteBool(true); m.WriteBool(true); m.WriteBool(false); m.WriteValue(new Properties()); m.WriteCount(0); m.WriteCount(0);
        }));
        else Send(Hand.M(Op.JoinRoom, m => { m.WriteString(nick); m.WriteValue(new Properties()); m.WriteString(room); }));
        rig.Run(() => { Read(); return Actor != 0; });
    }

    public void Send(byte[] m, bool reliable = true) => link.Send(m, reliable);

    public void Read()
    {
        while (link.TryReceive(out var e))
        {
            if (e.Data is not { Length: > 0 } d) continue;
            Received.Add(d);
            ReceivedReliably.Add(e.Reliable);
            if (d[0] == (byte)Op.Joined)
            {
                var r = new NetReader(d, 1, d.Length - 1);
                r.ReadBool(); r.ReadString();
                Actor = r.ReadInt();
            }
            else if (d[0] == (byte)Op.ViewIds && FirstViewId == 0) FirstViewId = new NetReader(d, 1, 4).ReadInt();
        }
    }

    /// <summary>The view ids and entry bytes of each state stream relayed to this peer from <paramref name="sender"/>.</summary>
    public List<List<(int viewId, byte[] bytes)>> StreamsFrom(int sender)
    {
        Read();
        var all = new List<List<(int, byte[])>>();
        foreach (var d in Received)
        {
            if (d[0] != (byte)Op.StreamOut) continue;
            var r = new NetReader(d, 1, d.Length - 1);
            if (r.ReadInt() != sender) continue;
            r.ReadByte(); r.ReadDouble();
            int n = r.ReadCount(1024);
            r.ReadByte();
            var entries = new List<(int, byte[])>();
            int last = 0;
            for (int i = 0; i < n; i++) { var (id, len) = StreamEntry.ReadHead(r, ref last); entries.Add((id, r.ReadBytes(len))); }
            Assert.True(r.AtEnd);
            all.Add(entries);
        }
        return all;
    }

    /// <summary>A stream entry a probe reads as its view id for hit points.</summary>
    public static byte[] Entry(int viewId)
    {
        var entry = new NetWriter();
        entry.WriteValue(viewId); entry.WriteValue(Vector3.One);
        return entry.ToArray();
    }

    /// <summary>A stream message of one entry for each view, in rising id order as writers send them.</summary>
    public static byte[] Stream(params int[] viewIds)
    {
        var w = new NetWriter();
        w.WriteByte((byte)Op.Stream); w.WriteCount(viewIds.Length); w.WriteByte(0);
        int last = 0;
        foreach (var id in viewIds.Order()) { var e = Entry(id); StreamEntry.WriteHead(w, ref last, id, e.Length); w.WriteBytes(e); }
        return w.ToArray();
    }
}

public class StreamWriterTests
{
    [Fact]
    public void TheServerRelaysOnlyTheStreamEntriesOfViewsTheWriterControls()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var room = a.InstantiateForRoom("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        var bUnit = b.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        var f = new RawPeer(rig, "F");
        var watcher = new RawPeer(rig, "W");
        int own = f.FirstViewId;

        // the forger's own creation, a scene view the master gave it and one it was not given
        var w = new NetWriter();
        w.WriteByte((byte)Op.Instantiate); w.WriteInt(own); w.WriteString("Unit"); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0); w.WriteBool(false); w.WriteValue(null);
        f.Send(w.ToArray());
        NetworkView SceneView(int id)
        {
            var v = new GameObject("Scene " + id).AddComponent<NetworkView>();
            v.Bind(a);
            v.ViewId = id;
            return v;
        }
        SceneView(2001).TransferOwnership(f.Actor);
        SceneView(2002);
        rig.Run(() => b.GetView(own) != null && a.GetView(own) != null);
        rig.Frames(2);

        (string what, int[] sent, int[] relayed)[] cases =
        {
            ("mixed: forged entries are cut out", new[] { room.ViewId, own, bUnit.ViewId, 2001, 2002 }, new[] { own, 2001 }),
            ("all its own: relayed whole", new[] { own, 2001 }, new[] { own, 2001 }),
            ("all forged: nothing relayed", new[] { room.ViewId, bUnit.ViewId, 2002, 777_777 }, Array.Empty<int>()),
        };
        long forged0 = rig.Server.ForgedStreamEntryCount;
        int expectForged = 0;
        foreach (var (what, sent, relayed) in cases)
        {
            watcher.StreamsFrom(f.Actor);
            watcher.Received.Clear();
            f.Send(RawPeer.Stream(sent), reliable: false);
            rig.Frames(2);
            var got = watcher.StreamsFrom(f.Actor);
            expectForged += sent.Length - relayed.Length;
            if (relayed.Length == 0) { Assert.True(got.Count == 0, what); continue; }
            Assert.True(got.Count == 1, what);
            Assert.True(relayed.Order().SequenceEqual(got[0].Select(e => e.viewId)), what);
            Assert.All(got[0], e => Assert.Equal(RawPeer.Entry(e.viewId), e.bytes)); // each entry's bytes as written
        }
        Assert.Equal(forged0 + expectForged, rig.Server.ForgedStreamEntryCount);

        // a transfer makes the new owner the writer; the client still reads the real owner's stream
        bUnit.TransferOwnership(f.Actor);
        rig.Frames(3);
        watcher.Received.Clear();
        f.Send(RawPeer.Stream(bUnit.ViewId), reliable: false);
        rig.Frames(2);
        Assert.Equal(bUnit.ViewId, Assert.Single(Assert.Single(watcher.StreamsFrom(f.Actor))).viewId);
        rig.Run(() => Rig.ProbeOf(a, bUnit.ViewId).Hp == bUnit.ViewId);  // and A's client read it

        // a flood of forged streams: no log line per message
        watcher.Received.Clear();
        int lines0 = rig.Logs.Count(l => l.Contains("state stream entries"));
        for (int i = 0; i < 200; i++) f.Send(RawPeer.Stream(room.ViewId, 2002), reliable: false);
        rig.Frames(3);
        Assert.InRange(rig.Logs.Count(l => l.Contains("state stream entries")) - lines0, 0, 1);
        Assert.Empty(watcher.StreamsFrom(f.Actor));
    }
}

public class SceneDestroyCacheTests
{
    /// <summary>This peer's copy of the scene: two networked objects given the scene's fixed ids.</summary>
    internal static int[] BuildScene(RoomClient client)
    {
        var g1 = new GameObject("Crate"); g1.AddComponent<Probe>();
        var g2 = new GameObject("Barrel"); g2.AddComponent<Probe>();
        NetworkView.AssignSceneViewIds(Scenes.ActiveScene, client);
        return new[] { g1.GetComponent<NetworkView>()!.ViewId, g2.GetComponent<NetworkView>()!.ViewId };
    }

    /// <summary>A joiner that loads its scene at cached event 5, as the game does on its level-load message, and notes what follows.</summary>
    internal static (RoomClient client, List<string> seen) Join(Rig rig, string nick, int[] ids)
    {
        var c = rig.Client(nick);
        var seen = new List<string>();
        c.EventReceived += (code, _, _) =>
        {
            seen.Add($"event:{code}:" + string.Join(",", ids.Where(id => c.GetView(id) != null)));
            if (code != 5) return;
            c.IsIncomingQueueRunning = false;
            BuildScene(c);
            c.IsIncomingQueueRunning = true;
        };
        c.JoinRoom("r");
        rig.Run(() => c.InRoom);
        rig.Frames(3);
        return (c, seen);
    }

    [Fact]
    public void AJoinerGetsSceneDestroysInRoomOrderUntilTheIdsAreHandedOutAgain()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var ids = BuildScene(a);
        Assert.Equal(ids, BuildScene(b));
        var cached = new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal };
        a.RaiseEvent(5, null, cached);
        a.GetView(ids[1])!.TransferOwnership(b.LocalActor);
        rig.Run(() => b.GetView(ids[1])!.IsMine);
        a.Destroy(a.GetView(ids[0])!);          // by the master
        b.Destroy(b.GetView(ids[1])!);          // by the owner it was given to
        a.RaiseEvent(6, null, cached);
        rig.Run(() => a.GetView(ids[1]) == null && b.GetView(ids[0]) == null);
        Assert.False(rig.Logged("refused"));

        // the joiner's scene objects exist from event 5 on and are gone by event 6
        var (c, seen) = Join(rig, "C", ids);
        Assert.Equal(new[] { "event:5:", "event:6:" }, seen);
        Assert.All(ids, id => Assert.Null(c.GetView(id)));

        // the master's next scene hands the same ids to fresh objects: their former destroys no longer reach joiners
        Assert.Equal(ids, BuildScene(a));
        rig.Frames(2);
        var (d, seenD) = Join(rig, "D", ids);
        Assert.Equal(new[] { "event:5:", $"event:6:{ids[0]},{ids[1]}" }, seenD);
        Assert.All(ids, id => Assert.NotNull(d.GetView(id)));
    }
}

public class CachedRoleTests
{
    [Fact]
    public void ABufferedOwnerCallIsJudgedByWhoControlledTheViewWhenTheServerTookIt()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        var c = rig.Joiner("C");
        var unit = b.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        rig.Run(() => c.GetView(unit.ViewId) != null);
        unit.Rpc("OwnerOnly", CallTarget.OthersBuffered, 1);                      // its owner then
        Rig.ProbeOf(c, unit.ViewId).Rpc("OwnerOnly", CallTarget.OthersBuffered, 2); // not yet its owner
        rig.Frames(2);
        Assert.Equal(new[] { "owner:1" }, Rig.ProbeOf(a, unit.ViewId).Calls);
        unit.View.TransferOwnership(c.LocalActor);
        rig.Run(() => c.GetView(unit.ViewId)!.IsMine);

        var d = rig.Joiner("D");
        rig.Run(() => d.GetView(unit.ViewId) != null);
        rig.Frames(2);
        Assert.Equal(c.LocalActor, d.GetView(unit.ViewId)!.OwnerActor);
        Assert.Equal(new[] { "owner:1" }, Rig.ProbeOf(d, unit.ViewId).Calls);
    }
}
