using System.Diagnostics;
using Delvers.Net;
using Delvers.RoomServer;
using Xunit;

namespace Delvers.Tests;

/// <summary>When the server's one thread sends: sending walks every link, so it is paced, but a relay never waits long.</summary>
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
    // a message every pass, passes 0.1 ms apart: sent once every interval, never later
    [InlineData(0.1, 1)]
    // a message every third pass
    [InlineData(0.1, 3)]
    // passes slower than the interval: every message is sent in its own pass
    [InlineData(0.7, 1)]
    public void UnderSteadyTrafficARelayWaitsAtMostTheSendInterval(double passMs, int messageEvery)
    {
        var link = new CountingTransport();
        long now = 0;
        using var server = new RoomServerCore(link) { Info = _ => { } };
        var loop = new ServerLoop(server, () => now);
        double interval = ServerLoop.SendEvery.TotalMilliseconds;
        double? waitingSince = null;
        double longest = 0;
        for (int pass = 0; pass < 500; pass++)
        {
            now += Ticks(passMs);
            if (pass % messageEvery == 0) link.Queued.Enqueue(new TransportEvent(TransportEventKind.Connected, pass + 1, null));
            var (handled, sent) = loop.Pass();
            double at = now * 1000.0 / Stopwatch.Frequency;
            if (handled > 0) waitingSince ??= at;
            if (sent && waitingSince != null) { longest = Math.Max(longest, at - waitingSince.Value); waitingSince = null; }
        }
        Assert.True(longest <= Math.Max(interval, passMs) + 1e-6, $"a relay waited {longest:0.00} ms");
        // paced: far fewer sends than passes when passes are quicker than the interval
        if (passMs < interval) Assert.InRange(link.Flushes, 1, 500 * passMs / interval + 2);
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
        now += Ticks(ServerLoop.SendEvery.TotalMilliseconds * 2);
        link.Queued.Enqueue(new TransportEvent(TransportEventKind.Connected, 1, null));
        Assert.Equal((1, true), loop.Pass());
        Assert.False(loop.Unsent);
        now += Ticks(0.01);
        Assert.Equal((0, false), loop.Pass()); // nothing new, nothing due
    }
}
