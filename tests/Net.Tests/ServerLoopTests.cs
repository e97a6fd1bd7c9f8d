using System.Diagnostics;
using Delvers.Net;
using Delvers.RoomServer;
using Xunit;

namespace Delvers.Tests;

/// <summary>When the server's one thread sends: a relay in the pass that read its message, and a quiet server for its links' timers.</summary>
public class ServerLoopTests
{
    /// <summary>A link that counts the server's sends and hands over what a test queues.</summary>
    sealed class CountingTransport : IServerTransport
    {
        public readonly Queue<TransportEvent> Queued = new();
        public int Flushes;
        public void Send(int peer, byte[] message, bool reliable) { }
        public bool TryReceive(out TransportEvent e) => Queued.TryDequeue(out e);
        public void Poll() { }
        public void Flush() => Flushes++;
        public void Disconnect(int peer) { }
        public string Describe(int peer) => $"link {peer}";
        public void Dispose() { }
    }

    static long Ticks(double ms) => (long)(ms / 1000 * Stopwatch.Frequency);

    [Theory]
    // a message every pass, passes 0.1 ms apart
    [InlineData(0.1, 1)]
    // a message every third pass
    [InlineData(0.1, 3)]
    // slow passes
    [InlineData(0.7, 1)]
    public void UnderSteadyTrafficARelayLeavesInThePassThatReadIt(double passMs, int messageEvery)
    {
        var link = new CountingTransport();
        long now = 0;
        using var server = new RoomServerCore(link) { Info = _ => { } };
        var loop = new ServerLoop(server, () => now);
        int withMessages = 0, quietSends = 0;
        for (int pass = 0; pass < 500; pass++)
        {
            now += Ticks(passMs);
            if (pass % messageEvery == 0) link.Queued.Enqueue(new TransportEvent(TransportEventKind.Connected, pass + 1, null));
            var (handled, sent) = loop.Pass();
            if (handled > 0) { withMessages++; Assert.True(sent, $"pass {pass} read a message and did not send"); }
            else if (sent) quietSends++;
            Assert.False(loop.Unsent);
        }
        // between messages a send comes only for the links' timers, at most once a quiet wait
        Assert.Equal(withMessages + quietSends, link.Flushes);
        Assert.True(quietSends <= 500 * passMs / ServerLoop.QuietWait.TotalMilliseconds + 1, $"{quietSends} sends without a message");
    }

    [Fact]
    public void TheFirstMessageAfterAQuietSpellGoesAtOnceAndAQuietServerStillSendsForItsTimers()
    {
        var link = new CountingTransport();
        long now = 0;
        using var server = new RoomServerCore(link) { Info = _ => { } };
        var loop = new ServerLoop(server, () => now);
        now += Ticks(ServerLoop.QuietWait.TotalMilliseconds * 4);
        Assert.True(loop.Pass().sent); // the links' timers, after a long wait
        now += Ticks(0.5);
        link.Queued.Enqueue(new TransportEvent(TransportEventKind.Connected, 1, null));
        Assert.Equal((1, true), loop.Pass());
        Assert.False(loop.Unsent);
        now += Ticks(0.01);
        Assert.Equal((0, false), loop.Pass()); // nothing new, nothing due
    }
}
