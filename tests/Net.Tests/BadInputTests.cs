/*
 * Runs a room server and its clients over in-memory links and checks that broken, excessive or
 * oversized input is dropped while the room goes on. Limits come from the ServerSettings handed to
 * the Rig: low where a test means to reach one, a million where the rate limit must stay out of
 * the way. Messages are sent first, then the rig is stepped through some frames, and after that
 * the test compares what the receiving client heard, the server's counters and the log.
 */
using System.Diagnostics;
using System.Numerics;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

public class BadInputTests
{
    [Fact]
    public void RandomAndTruncatedPacketsCrashNothingWhileTwoGoodPeersKeepTalking()
    {
        // A rate limit of a million a second lets the junk through to the message parsing instead
        // of being cut for its speed.
        var rig = new Rig(new ServerSettings { MaxMessagesPerSecond = 1_000_000 });
        var a = rig.Master();
        var b = rig.Joiner("B");
        var unit = a.Instantiate("Unit", Vector3.Zero, Quaternion.Identity)!.GetComponent<Probe>()!;
        rig.Run(() => b.GetView(unit.ViewId) != null);
        var copy = Rig.ProbeOf(b, unit.ViewId);

        // an attacker connected to the server, and packets forged for the victim client
        var bad = rig.Hub.CreateClient();
        bad.Connect("", 0);
        // Reads a private field by its name, so renaming it breaks this test at run time and not
        // at compile time. Inject on this link hands packets to B without passing the server.
        var victimLink = (MemoryClientTransport)typeof(RoomClient).GetField("transport", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(b)!;

        // good traffic captured to truncate and mutate
        var w = new NetWriter();
        w.WriteByte(10); w.WriteInt(unit.ViewId); w.WriteShort(0); w.WriteString("Say"); w.WriteByte(1); w.WriteInt(0); w.WriteValue(new object?[] { "x" }); w.WriteByte(0);
        var goodRpc = w.ToArray();
        var samples = new List<byte[]> { goodRpc };
        w.Clear(); w.WriteByte(111); w.WriteInt(1); w.WriteByte(0); w.WriteDouble(1); w.WriteBytes(goodRpc.AsSpan(1));
        samples.Add(w.ToArray());
        w.Clear(); w.WriteByte(116); w.WriteInt(1); w.WriteByte(0); w.WriteDouble(1); w.WriteCount(1); w.WriteByte(0); w.WriteInt(unit.ViewId); w.WriteCount(5); w.WriteByte(4); w.WriteInt(7);
        samples.Add(w.ToArray());

        // The seed fixes the sequence of packets, but the loop below ends by the clock, so how far
        // into it a run gets depends on the machine.
        var rnd = new System.Random(1234);
        byte[] control = { 101, 102, 103, 104, 105, 106, 118, 119 };
        byte[] relayed = { 107, 108, 109, 110, 111, 112, 113, 114, 115, 116, 117, 120, 0, 99, 255 };
        var sw = Stopwatch.StartNew();
        int sent = 0, frames = 0, hp = 0;
        long serverMalformed0 = rig.Server.MalformedCount;
        // the bad peer says hello first so it reaches past the greeting check
        var hello = new NetWriter(); hello.WriteByte(1); hello.WriteString("1.0"); hello.WriteString("bad"); hello.WriteString("");
        bad.Send(hello.ToArray(), true);
        var join = new NetWriter(); join.WriteByte(3); join.WriteString("bad"); join.WriteValue(new Properties()); join.WriteString("r");
        bad.Send(join.ToArray(), true);
        while (sw.Elapsed < TimeSpan.FromSeconds(2))
        {
            for (int i = 0; i < 40; i++)
            {
                byte[] p;
                // Four kinds: 0 to 63 random bytes, a sample cut short (the upper bound is
                // exclusive, so at least one byte is lost), a sample with one byte overwritten,
                // and 1 to 15 random bytes starting with 1 to 22.
                int kind = rnd.Next(4);
                if (kind == 0) { p = new byte[rnd.Next(0, 64)]; rnd.NextBytes(p); }
                else if (kind == 1) { var s = samples[rnd.Next(samples.Count)]; p = s[..rnd.Next(0, s.Length)]; }
                else if (kind == 2) { var s = samples[rnd.Next(samples.Count)]; p = (byte[])s.Clone(); p[rnd.Next(p.Length)] = (byte)rnd.Next(256); }
                else { p = new byte[rnd.Next(1, 16)]; rnd.NextBytes(p); p[0] = (byte)rnd.Next(1, 23); }
                if (rnd.Next(2) == 0) bad.Send(p, true);
                else
                {
                    // the server is trusted for room state (joins, leaves, the master); what a client must
                    // survive is broken room traffic and junk
                    var q = (byte[])p.Clone();
                    // A first byte found in control is replaced every time, any other one half the
                    // time. The two lists share no value, so B gets no packet starting with a
                    // control code, while unlisted junk still gets through.
                    if (q.Length > 0 && (rnd.Next(2) == 0 || Array.IndexOf(control, q[0]) >= 0)) q[0] = relayed[rnd.Next(relayed.Length)];
                    victimLink.Inject(q);
                }
                sent++;
            }
            unit.Hp = ++hp;
            unit.Rpc("Say", CallTarget.Others, $"m{hp}");
            rig.Frames(1);
            frames++;
        }
        // Lets the last call and the last Hp arrive before they are compared.
        rig.Frames(10);
        // At 40 packets a frame this takes at least 26 frames (1040 packets) in the two seconds.
        Assert.True(sent > 1000);
        Assert.True(rig.Server.MalformedCount > serverMalformed0);
        Assert.Contains($"m{hp}", copy.Calls);
        // Integer division: with hp at 105 the floor is 94 calls.
        Assert.True(copy.Calls.Count >= hp * 9 / 10, $"{copy.Calls.Count} of {hp} calls");
        Assert.True(copy.StreamReads > frames / 10, $"{copy.StreamReads} stream reads in {frames} frames");
        Assert.Equal(hp, copy.Hp);
        Assert.True(a.InRoom && b.InRoom);
    }

    [Fact]
    public void AFloodIsCutAtTheRateLimitWithOneLogLineASecond()
    {
        var rig = new Rig(new ServerSettings { MaxMessagesPerSecond = 50 });
        var a = rig.Master();
        var b = rig.Joiner("B");
        int got = 0;
        b.EventReceived += (_, _, _) => got++;
        for (int i = 0; i < 1000; i++) a.RaiseEvent(1, i);
        rig.Frames(3);
        // From one to three times the limit may pass, so at least 850 of the 1000 events must have
        // been cut.
        Assert.InRange(got, 50, 150);
        Assert.Equal(1, rig.Logs.Count(l => l.Contains("sends faster than")));
    }

    [Fact]
    public void OversizedMessagesAreDropped()
    {
        var rig = new Rig();
        var a = rig.Master();
        var b = rig.Joiner("B");
        int got = 0;
        b.EventReceived += (_, _, _) => got++;
        // The payload alone fills the limit, so the fields around it push the message over. The
        // small event after it shows that the sender is still served.
        a.RaiseEvent(1, new byte[WireLimits.MaxMessageBytes]);
        a.RaiseEvent(2, new byte[16]);
        rig.Frames(3);
        Assert.Equal(1, got);
        Assert.True(rig.Logged("size"));
    }
}

public class CacheLimitTests
{
    [Fact]
    public void ARoomsCacheIsBounded()
    {
        var rig = new Rig(new ServerSettings { MaxCacheEntries = 3 });
        var a = rig.Master();
        for (int i = 0; i < 5; i++) a.RaiseEvent(1, i, new EventOptions { CachingOption = EventCache.AddToRoomCache });
        rig.Frames(3);
        var b = rig.Client("B");
        var got = new List<int>();
        // Subscribed before JoinRoom, since the cached events come with the join and a later
        // handler could miss them.
        b.EventReceived += (_, content, _) => got.Add((int)content!);
        b.JoinRoom("r");
        rig.Run(() => b.InRoom);
        rig.Frames(2);
        // The first three entries stay and later ones are refused; the cache does not drop old
        // entries for new ones.
        Assert.Equal(new[] { 0, 1, 2 }, got);
        Assert.True(rig.Logged("cache holds 3 entries"));
    }
}
