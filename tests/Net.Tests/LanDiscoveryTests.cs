/*
 * Tests LAN discovery at two levels. Some tests build packets with LanPackets and check them
 * directly or hand them to LanSearcher.Take; the others let a LanSearcher and a LanAnswerer, or a
 * bare UDP socket, talk over loopback by polling in a loop. Time is an argument in seconds to Take
 * and Poll, so a test can age the list or hold a rate window still without waiting. An answer
 * counts only if it echoes the nonce of the searcher that receives it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Local-network discovery on loopback only: the answers it takes, the ones it drops, and where they point.</summary>
public class LanDiscoveryTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port; an answerer bound this way reports the real one in
    /// its Port.
    /// </summary>
    static readonly IPEndPoint Loopback = new(IPAddress.Loopback, 0);

    /// <summary>
    /// LanPackets.Answer returns null for a port or name it will not send, so the defaults here
    /// must stay valid.
    /// </summary>
    static byte[] Answer(uint nonce, int port = 4000, string name = "ROOM") => LanPackets.Answer(nonce, port, name)!;

    static byte[] With(byte[] b, Action<byte[]> change)
    {
        var c = (byte[])b.Clone();
        change(c);
        return c;
    }

    /// <summary>
    /// The edits show the layout: magic from byte 0, version at 4, port at 9 and 10, name length in
    /// characters at 11, then the name as two-byte little-endian units from 12. The case beyond the
    /// cap pads ROOM, 8 bytes, with 120 more to 128, exactly what 64 characters need, so the cap
    /// and not a length mismatch must refuse it. The surrogate cases hit the last and first
    /// characters, where no partner can follow or precede. Cases are functions because the nonce is
    /// known only once a searcher exists.
    /// </summary>
    public static TheoryData<string, Func<uint, byte[]>> BrokenAnswers => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "header cut short", n => Answer(n)[..11] },
        { "name cut short", n => Answer(n)[..^1] },
        { "a byte past the name", n => Answer(n).Append((byte)0).ToArray() },
        { "oversized", n => Answer(n).Concat(new byte[4000]).ToArray() },
        { "wrong magic", n => With(Answer(n), b => b[0] = (byte)'X') },
        { "wrong version", n => With(Answer(n), b => b[4] = 2) },
        { "another searcher's nonce", n => Answer(n + 1) },
        { "port 0", n => With(Answer(n), b => { b[9] = 0; b[10] = 0; }) },
        { "no name", n => With(Answer(n)[..12], b => b[11] = 0) },
        { "hostile length", n => With(Answer(n), b => b[11] = 255) },
        { "length beyond the cap", n => With(Answer(n).Concat(new byte[2 * 60]).ToArray(), b => b[11] = 64) },
        { "lone high surrogate", n => With(Answer(n), b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12 + 6), 0xD800)) },
        { "lone low surrogate", n => With(Answer(n), b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), 0xDC00)) },
        { "control character", n => With(Answer(n), b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12 + 2), 0x0A)) },
        { "a query", n => LanPackets.Query(n) },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void BrokenShortAndHostileAnswersAreDroppedAndListNothing(string what, Func<uint, byte[]> make)
    {
        using var s = new LanSearcher(new IPEndPoint(IPAddress.Loopback, 9), IPAddress.Loopback);
        Assert.False(s.Take(new IPEndPoint(IPAddress.Loopback, 5), make(s.Nonce), 0), what);
        Assert.Empty(s.Games);
        // A refusal must also be counted, once per packet, and not just return false.
        Assert.Equal(1, s.Dropped);
    }

    [Fact]
    public void ASoundAnswerIsListedUnderTheAddressItCameFromWithAPairedSurrogateName()
    {
        using var s = new LanSearcher(new IPEndPoint(IPAddress.Loopback, 9), IPAddress.Loopback);
        string name = "Cave \U0001F525 7";
        // The sender's port 1234 and the announced port 5555 differ on purpose: the listing must
        // take its address from the datagram's source and its port from the packet.
        Assert.True(s.Take(new IPEndPoint(IPAddress.Parse("127.0.0.5"), 1234), Answer(s.Nonce, 5555, name), 1));
        var g = Assert.Single(s.Games);
        Assert.Equal(IPAddress.Parse("127.0.0.5"), g.From);
        Assert.Equal((5555, name), (g.Port, g.RoomName));
        // heard again: one entry, fresher; then forgotten when silent
        Assert.True(s.Take(new IPEndPoint(IPAddress.Parse("127.0.0.5"), 1234), Answer(s.Nonce, 5555, name), 2));
        Assert.Equal(2, Assert.Single(s.Games).SeenAt);
        // Age runs from the last hearing at 2, not the first at 1, so the poll lies just past that
        // limit.
        s.Poll(2 + LanSearcher.ForgetAfter + 0.1);
        Assert.Empty(s.Games);
    }

    [Fact]
    public void TheListIsCappedWhateverFloodsIt()
    {
        using var s = new LanSearcher(new IPEndPoint(IPAddress.Loopback, 9), IPAddress.Loopback);
        // Fifty different ports make fifty different games from one address; the equality below
        // needs MaxGames to be no more than 50.
        for (int i = 0; i < 50; i++) s.Take(new IPEndPoint(IPAddress.Loopback, 1), Answer(s.Nonce, 1000 + i), 0);
        Assert.Equal(LanSearcher.MaxGames, s.Games.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a\nb")]
    [InlineData("lone surrogate")]
    public void AnAnswerIsNotMadeForANameThatCannotBeRead(string name)
    {
        // an attribute cannot hold a lone surrogate: it is made here
        if (name == "lone surrogate") name = new string(new[] { '\uD800', 'x' });
        // Only this assertion depends on the name; the two after it check a name one character too
        // long and port 0.
        Assert.Null(LanPackets.Answer(1, 4000, name));
        Assert.Null(LanPackets.Answer(1, 4000, new string('x', LanPackets.MaxNameChars + 1)));
        Assert.Null(LanPackets.Answer(1, 0, "ok"));
    }

    [Fact]
    public void ASearcherFindsAnAnswererOverLoopbackAndForgetsItOnceItStops()
    {
        // Open sockets are counted against this starting value, so the test sees just its own two:
        // both open gives +2, the answerer disposed gives +1.
        int before = LanSockets.Open;
        var answerer = new LanAnswerer(Loopback, 27999, "LAN ROOM");
        using var searcher = new LanSearcher(new IPEndPoint(IPAddress.Loopback, answerer.Port), IPAddress.Loopback);
        Assert.Equal(before + 2, LanSockets.Open);
        var sw = Stopwatch.StartNew();
        while (searcher.Games.Count == 0 && sw.Elapsed.TotalSeconds < 3)
        {
            // The searcher polls first so that its query is out before the answerer looks; the
            // reply is picked up on this or a later round.
            searcher.Poll(sw.Elapsed.TotalSeconds);
            answerer.Poll(sw.Elapsed.TotalSeconds);
            Thread.Sleep(5);
        }
        var g = Assert.Single(searcher.Games);
        Assert.Equal((IPAddress.Loopback, 27999, "LAN ROOM"), (g.From, g.Port, g.RoomName));
        answerer.Dispose();
        Assert.Equal(before + 1, LanSockets.Open);
        // Jumps the clock passed to Poll beyond the forget limit instead of sleeping through it.
        double t = sw.Elapsed.TotalSeconds + LanSearcher.ForgetAfter + 0.5;
        searcher.Poll(t);
        Assert.Empty(searcher.Games);
    }

    [Fact]
    public void TheAnswererIgnoresJunkAndCapsItsAnswers()
    {
        using var answerer = new LanAnswerer(Loopback, 27999, "R");
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        raw.Bind(Loopback);
        var to = new IPEndPoint(IPAddress.Loopback, answerer.Port);
        raw.SendTo(new byte[] { 1, 2, 3 }, to);
        raw.SendTo(new byte[5000], to);
        raw.SendTo(LanPackets.Query(7)[..^1], to);
        // Ten more queries than the cap are sent after three malformed datagrams; the totals
        // asserted below leave those ten in neither count.
        for (int i = 0; i < LanAnswerer.MaxAnswersPerSecond + 10; i++) raw.SendTo(LanPackets.Query((uint)i), to);
        var sw = Stopwatch.StartNew();
        while (answerer.Answered + answerer.Refused < LanAnswerer.MaxAnswersPerSecond + 3 && sw.Elapsed.TotalSeconds < 3)
        {
            // The time stays at 0.5, so the one-second window never moves on and the cap cannot
            // refill.
            answerer.Poll(0.5);
            Thread.Sleep(5);
        }
        Assert.Equal(3, answerer.Refused);
        Assert.Equal(LanAnswerer.MaxAnswersPerSecond, answerer.Answered);
        // the replies went to the sender, each echoing its query's nonce
        var buf = new byte[256];
        raw.ReceiveTimeout = 1000;
        int n = raw.Receive(buf);
        // The first query sent had i = 0, so the first reply waiting must carry nonce 0.
        Assert.True(LanPackets.TryReadAnswer(buf.AsSpan(0, n), 0, out int port, out string name));
        Assert.Equal((27999, "R"), (port, name));
    }

    [Fact]
    public void AnAnswererThatIsNotAnsweringIsNotFound()
    {
        using var answerer = new LanAnswerer(Loopback, 27999, "FULL") { Answering = false };
        using var searcher = new LanSearcher(new IPEndPoint(IPAddress.Loopback, answerer.Port), IPAddress.Loopback);
        var sw = Stopwatch.StartNew();
        // Absence can only be shown by waiting, so this loop runs its full half second.
        while (sw.Elapsed.TotalSeconds < 0.5)
        {
            searcher.Poll(sw.Elapsed.TotalSeconds);
            answerer.Poll(sw.Elapsed.TotalSeconds);
            Thread.Sleep(5);
        }
        Assert.Empty(searcher.Games);
        Assert.Equal(0, answerer.Answered);
        answerer.Answering = true;
        // The stopwatch is not restarted: about 2.5 of the 3 seconds remain for the answer to
        // arrive.
        while (searcher.Games.Count == 0 && sw.Elapsed.TotalSeconds < 3)
        {
            searcher.Poll(sw.Elapsed.TotalSeconds);
            answerer.Poll(sw.Elapsed.TotalSeconds);
            Thread.Sleep(5);
        }
        Assert.Equal("FULL", Assert.Single(searcher.Games).RoomName);
    }
}
