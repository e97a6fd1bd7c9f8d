/*
 * Checks that what the server stores for rooms, players and caches stays within its byte limits,
 * and that refused or malformed traffic leaves nothing behind. Ordinary clients go over a limit
 * through the public calls, while a RawPeer sends messages built by hand that a client would not
 * produce. After stepping the rig, the tests read the result from another peer's view, the
 * server's counters or the log. Server and clients share one process, so WireEnums.Known and the
 * heap cover both sides and are compared with a reading taken earlier in the same test.
 */
using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>What the server keeps is bounded in bytes; a sender over a limit is refused and the room goes on.</summary>
public class BoundsTests
{
    [Fact]
    public void RoomAndPlayerPropertiesAreBoundedInBytes_AtCreationJoinAndEachChange()
    {
        // The 1500 characters of big pass both limits; the 300 used further down pass the player
        // limit of 256 but fit in the room's 1024.
        var rig = new Rig(new ServerSettings { MaxRoomPropertyBytes = 1024, MaxPlayerPropertyBytes = 256 });
        var big = new string('x', 1500);

        var early = rig.Client("E");
        // Zero means no answer yet: rig.Run steps until the handler has stored a code.
        short createFailed = 0;
        early.RoomCreateFailed += (code, _) => createFailed = code;
        early.CreateRoom("huge", new RoomOptions { CustomRoomProperties = new Properties { ["k"] = big } });
        rig.Run(() => createFailed != 0);
        Assert.Equal(JoinErrors.NotAllowed, createFailed);

        var a = rig.Master();
        var b = rig.Joiner("B");
        var heavy = rig.Client("H");
        // Set before joining, so the table goes in with the join request and the join itself is
        // refused.
        heavy.LocalPlayer.SetCustomProperties(new Properties { ["k"] = new string('y', 300) });
        short joinFailed = 0;
        heavy.RoomJoinFailed += (code, _) => joinFailed = code;
        heavy.JoinRoom("r");
        rig.Run(() => joinFailed != 0);
        Assert.False(heavy.InRoom);

        // each change is judged with what the table holds already: small pieces cannot add up past the limit
        for (int i = 0; i < 4; i++) b.CurrentRoom!.SetCustomProperties(new Properties { [$"part{i}"] = new string('z', 300) });
        b.LocalPlayer.SetCustomProperties(new Properties { ["k"] = big });
        // A small change right after a refused one must still be taken: a refusal costs the player
        // that change, not the connection.
        b.LocalPlayer.SetCustomProperties(new Properties { ["colour"] = 2 });
        rig.Frames(3);
        // Three pieces take a little over 900 bytes with their keys; the fourth would bring the
        // table past 1200, so it alone is missing.
        Assert.Equal(new[] { "part0", "part1", "part2" }, a.CurrentRoom!.CustomProperties.Keys.Order());
        Assert.False(a.GetPlayer(b.LocalActor)!.CustomProperties.ContainsKey("k"));
        Assert.Equal(2, a.GetPlayer(b.LocalActor)!.CustomProperties["colour"]);

        // removing makes room again
        b.CurrentRoom!.SetCustomProperties(new Properties { ["part0"] = null });
        b.CurrentRoom!.SetCustomProperties(new Properties { ["part3"] = "small" });
        rig.Frames(3);
        Assert.Equal(new[] { "part1", "part2", "part3" }, a.CurrentRoom!.CustomProperties.Keys.Order());
        Assert.True(a.InRoom && b.InRoom);
    }

    [Fact]
    public void TheCacheIsBoundedInBytesAndWhatALeaverCachedIsGivenBack()
    {
        var rig = new Rig(new ServerSettings { MaxCacheBytes = 4096 });
        var a = rig.Master();
        var b = rig.Joiner("B");
        var payload = new byte[1000];
        var cached = new EventOptions { CachingOption = EventCache.AddToRoomCache };
        for (int i = 0; i < 6; i++) b.RaiseEvent(1, payload, cached);
        rig.Frames(3);
        // Six payloads would need over 6000 bytes. At least three must be kept, and the total may
        // not pass the limit.
        Assert.InRange(rig.Server.CacheBytes, 3000, 4096);
        Assert.True(rig.Logged("would pass 4096 bytes"));
        // An instantiation is cached too: 2000 bytes on top of the 3000 or more already held
        // cannot fit. The master still gets its own local object, so unit is not null here, but B
        // never sees it.
        var unit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity, 0, new object?[] { new byte[2000] });
        rig.Frames(3);
        Assert.Null(b.GetView(unit!.GetComponent<NetworkView>()!.ViewId));  // refused: it would not fit

        b.LeaveRoom();
        rig.Run(() => a.PlayerList.Length == 1);
        // Zero also shows that the refused unit was not counted.
        Assert.Equal(0, rig.Server.CacheBytes);
        // The same 2000 bytes fit now that B's events are gone. C joins after the unit was made,
        // so it learns of it from the cache.
        var next = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity, 0, new object?[] { new byte[2000] })!;
        var c = rig.Joiner("C");
        rig.Run(() => c.GetView(next.GetComponent<NetworkView>()!.ViewId) != null);
    }

    [Fact]
    public void EnumNamesThatResolveToNothingAreNotKept()
    {
        var rig = new Rig(new ServerSettings { MaxMessagesPerSecond = 1_000_000 });
        var a = rig.Master();
        var x = new RawPeer(rig, "X");
        a.CurrentRoom!.SetCustomProperties(new Properties { ["who"] = From.Owner });   // a real enum: kept
        rig.Frames(2);
        // Read after the real enum has gone through, so that From is already counted and a later
        // rise can come from the bad names alone.
        int known = WireEnums.Known;
        // Forms a general type lookup would try to parse (assembly names, generics, arrays,
        // pointers), and a real type that is no enum.
        string[] odd = { "", "X, Missing.Assembly", "A[B]", "A[[System.Int32]]", "System.Int32", "Delvers.Net.From, Nowhere", "a`1", "&*", "System.String[]" };
        var names = Enumerable.Range(0, 2000).Select(i => $"Nowhere.Enum{i}").Concat(odd).ToList();
        foreach (var name in names)
        {
            x.Send(Hand.M(Op.SetRoomProps, w =>
            {
                // A property table by hand: 20, the number of entries, then key and value. The
                // enum value is 10, its type name and its number as a long.
                w.WriteByte(20); w.WriteCount(1); w.WriteString("k");
                w.WriteByte(10); w.WriteString(name); w.WriteLong(1);
            }));
        }
        rig.Frames(3);
        Assert.Equal(known, WireEnums.Known);
        Assert.Equal(From.Owner, a.CurrentRoom.CustomProperties["who"]);
        // One count per message: 2000 made-up names and the 9 odd ones give 2009.
        Assert.Equal(names.Count, rig.Server.MalformedCount);
        Assert.True(a.InRoom);
    }

    /// <summary>
    /// The bytes ReadValue expects for an enum value. The number is fixed at 1, so the exact name
    /// must read back as (From)1.
    /// </summary>
    static byte[] EnumValue(string typeName)
    {
        var w = new NetWriter();
        w.WriteByte(10); w.WriteString(typeName); w.WriteLong(1);
        return w.ToArray();
    }

    [Fact]
    public void AnEnumTypeResolvesByItsExactFullNameAlone()
    {
        string exact = typeof(From).FullName!;
        string nested = typeof(Nested.Kind).FullName!;
        // Near misses of a listed name: blanks or a NUL added, other case, parts left out,
        // assembly or type suffixes, and '.' for the nested '+'. DayOfWeek is a real enum, but not
        // a listed one.
        string[] spellings =
        {
            " " + exact, "\t" + exact, exact + " ", exact + "\0", exact + "\0tail", exact + "\0" + new string('x', 4000),
            exact.ToLowerInvariant(), exact.ToUpperInvariant(), "From", "Net.From", "Delvers..Net.From", exact + "\u200b",
            exact + ", Delvers.Net", typeof(From).AssemblyQualifiedName!, exact + "[]", exact + "&", exact + "*", "[" + exact + "]",
            nested.Replace('+', '.'), nested + "\0",
            "System.DayOfWeek", "System.DayOfWeek\0" + exact, "",
        };
        int known = WireEnums.Known;
        foreach (var name in spellings)
        {
            // The lookup answers null for an unknown name; the reader turns that into a malformed
            // message.
            Assert.Null(WireEnums.Resolve(name));
            Assert.Throws<MalformedMessageException>(() => new NetReader(EnumValue(name)).ReadValue());
        }
        Assert.Equal(known, WireEnums.Known);
        Assert.Equal((From)1, new NetReader(EnumValue(exact)).ReadValue());
        // an enum this process sends is listed by sending it; its nested name keeps the '+'
        var w = new NetWriter();
        // Must come after the check of Known above, because writing a new enum type can add it to
        // the list.
        w.WriteValue(Nested.Kind.B);
        Assert.Equal(Nested.Kind.B, new NetReader(w.ToArray()).ReadValue());
        Assert.Equal(typeof(Nested.Kind), WireEnums.Resolve(nested));
    }

    /// <summary>
    /// Its full name is Delvers.Tests.BoundsTests+Nested+Kind, which gives the test above a name
    /// with '+' in it.
    /// </summary>
    static class Nested { public enum Kind { A, B } }

    [Fact]
    public void RefusedTrafficWithNewValuesLeavesTheServerAndClientHeapsFlat()
    {
        var rig = new Rig(new ServerSettings { MaxMessagesPerSecond = 1_000_000 });
        var a = rig.Master();
        var x = new RawPeer(rig, "X");
        rig.Frames(2);
        string day = typeof(DayOfWeek).FullName!;
        // With pad the table gets a second entry of that many bytes: 9000 takes it over the room's
        // property limit, whatever the enum name is.
        byte[] Props(string key, string enumName, int pad = 0) => Hand.M(Op.SetRoomProps, w =>
        {
            w.WriteByte(20); w.WriteCount(pad > 0 ? 2 : 1);
            w.WriteString(key); w.WriteByte(10); w.WriteString(enumName); w.WriteLong(1);
            if (pad > 0) { w.WriteString("pad"); w.WriteValue(new byte[pad]); }
        });
        // A string as targets becomes a list holding one enum of that type name, which a normal
        // client would not send; anything else is written as an ordinary value. The content is an
        // enum of the given name.
        byte[] Event(byte code, object? targets, string enumName) => Hand.M(Op.Event, w =>
        {
            w.WriteByte(code); w.WriteByte(0);
            if (targets is string t) { w.WriteByte(19); w.WriteCount(1); w.WriteByte(10); w.WriteString(t); w.WriteLong(2); }
            else w.WriteValue(targets);
            w.WriteByte(0); w.WriteByte(10); w.WriteString(enumName); w.WriteLong(3); w.WriteByte(0);
        });
        // each message new: refused or malformed at the server (properties, over the limit or not; target lists), or
        // relayed and dropped by the client (an undeclared code, a declared one with an enum of no listed type)
        byte[] Message(int i) => (i % 6) switch
        {
            0 => Props("k", $"{day}\0{i}"),
            1 => Props($"k{i}", $"{day}\0{i}{new string('n', 3000)}"),
            2 => Props($"k{i}", $"{day}\0{i}", pad: 9000),
            3 => Event(1, $"{day}\0{i}", day),
            4 => Event(200, null, $"{day}\0{i}"),
            _ => Event(1, new[] { a.LocalActor }, $"{day}\0{i}{new string('m', 200)}"),
        };
        // The second collection takes what the finalizers released after the first, so the reading
        // holds live objects and little else.
        long Heap()
        {
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            return GC.GetTotalMemory(true);
        }
        // Steps a frame and empties the raw peer's lists every 100 messages; otherwise the test's
        // own records would count as heap growth. The range excludes its end, so no two windows
        // repeat a message.
        void Send(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                x.Send(Message(i));
                if (i % 100 == 99) { rig.Frames(1); x.Read(); x.Received.Clear(); x.ReceivedReliably.Clear(); }
            }
            rig.Frames(3);
            x.Read(); x.Received.Clear(); x.ReceivedReliably.Clear();
        }
        long malformed = rig.Server.MalformedCount, refused = rig.Server.RefusedCount;
        // Warm-up: buffers and tables reach their working size before the first reading.
        Send(0, 20_000);
        // a kept message grows the heap in every window; other threads of the test process (timers, sockets closing)
        // can allocate in any one of them, so the least growth of three windows is the measure
        long grown = long.MaxValue, before = Heap();
        for (int window = 1; window <= 3; window++)
        {
            Send(window * 20_000, (window + 1) * 20_000);
            long after = Heap();
            grown = Math.Min(grown, after - before);
            before = after;
        }
        // 256 KB over 20,000 messages is about 13 bytes each, less than keeping one short string
        // per message would take.
        Assert.True(grown < 256 * 1024, $"the heap grew at least {grown} bytes over each later 20,000 messages");
        // the server kept none of them: a sixth refused for size, half malformed; the rest reached the client and went no further
        Assert.Equal(Enumerable.Range(0, 80_000).Count(i => i % 6 is 0 or 1 or 3), rig.Server.MalformedCount - malformed);
        // 13,333 messages. They carry an unlisted enum name as well, yet count as refused and not
        // as malformed, so size is judged before the names.
        Assert.Equal(Enumerable.Range(0, 80_000).Count(i => i % 6 == 2), rig.Server.RefusedCount - refused);
        Assert.False(a.CurrentRoom!.CustomProperties.ContainsKey("k"));
        Assert.True(a.InRoom);
        Assert.True(rig.Logged("is not one this game sends"));
        // the client looked at the undeclared code before the content it carried
        Assert.True(rig.Logged("event 200 from actor"));
    }

    [Fact]
    public void RefusalsAreCountedEachButLoggedAtMostOnceASecondPerPeer()
    {
        var rig = new Rig(new ServerSettings { MaxMessagesPerSecond = 1_000_000 });
        var a = rig.Master();
        var unit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!;
        var x = new RawPeer(rig, "X");
        rig.Frames(2);
        long refused = rig.Server.RefusedCount;
        int lines = rig.Logs.Count(l => l.Contains("refused peer"));
        // The unit belongs to the master, so X may not destroy it and each of the 500 requests is
        // refused.
        for (int i = 0; i < 500; i++) x.Send(Hand.Destroy(unit.GetComponent<NetworkView>()!.ViewId));
        rig.Frames(2);
        Assert.Equal(refused + 500, rig.Server.RefusedCount);
        // Two lines are allowed because the 500 messages may fall on both sides of a second's end.
        Assert.InRange(rig.Logs.Count(l => l.Contains("refused peer")) - lines, 1, 2);
        Assert.True(unit.Exists());
    }
}
