using System.Diagnostics;
using Delvers.Net;

namespace Delvers.RoomServer;

/// <summary>The room server on one thread: each pass reads the socket and handles what came, and sends what it queued.
/// A send goes out for the links given something (and, every few milliseconds, those with reliable traffic lately);
/// every 50 ms it walks every link (timers, pings, time-outs), which with two thousand links costs as much as handling
/// a few dozen messages. A quiet server waits on its socket, and sends at least every <see cref="QuietWait"/>.</summary>
public sealed class ServerLoop
{
    /// <summary>Longest a quiet server waits before a pass, for the links' timers and resends.</summary>
    public static readonly TimeSpan QuietWait = TimeSpan.FromMilliseconds(5);

    readonly RoomServerCore server;
    readonly IServerTransport transport;
    readonly Func<long> clock;
    readonly long quietWait;
    long sentAt;
    bool unsent;

    /// <param name="clock">Stopwatch ticks; the stopwatch unless a test steps it.</param>
    public ServerLoop(RoomServerCore server, Func<long>? clock = null)
    {
        this.server = server;
        transport = server.Transport;
        this.clock = clock ?? Stopwatch.GetTimestamp;
        quietWait = (long)(QuietWait.TotalSeconds * Stopwatch.Frequency);
        sentAt = this.clock();
    }

    /// <summary>One pass. <paramref name="seen"/> sees each event before the server handles it (the load benchmark
    /// notes what it carries). Returns the events handled and whether the pass sent.</summary>
    public (int handled, bool sent) Pass(Action<TransportEvent>? seen = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        transport.Poll();
        long t1 = Stopwatch.GetTimestamp();
        ReadTicks += t1 - t0;
        int n = 0;
        while (transport.TryReceive(out var e))
        {
            seen?.Invoke(e);
            server.Handle(e);
            n++;
        }
        if (n > 0) { unsent = true; HandleTicks += Stopwatch.GetTimestamp() - t1; }
        long now = clock(), age = now - sentAt;
        // A send costs only the links given something (each link's queued packets leave in one datagram): pacing the
        // sends would save nothing and make the loop spin on its socket between them. A pass that read a burst sends
        // it together.
        if (unsent || age >= quietWait)
        {
            SendStartedAt = now;
            long s0 = Stopwatch.GetTimestamp();
            server.Flush();
            SendTicks += Stopwatch.GetTimestamp() - s0;
            sentAt = now;
            unsent = false;
            return (n, true);
        }
        return (n, false);
    }

    /// <summary>Stopwatch ticks the passes spent reading the socket, handling what came, and sending: where a busy
    /// server's time goes (the load benchmark prints them).</summary>
    public long ReadTicks { get; private set; }
    public long HandleTicks { get; private set; }
    public long SendTicks { get; private set; }

    /// <summary>When the last pass that sent began its sends (stopwatch ticks): a relay leaves between this and the
    /// pass's end, by the order of its link among those sent for.</summary>
    public long SendStartedAt { get; private set; }

    /// <summary>Whether relays wait for the next send.</summary>
    public bool Unsent => unsent;

    /// <summary>Passes until <paramref name="stop"/> is set, waiting on the socket when a pass found nothing.</summary>
    public void Run(ManualResetEventSlim stop, Action<TimeSpan> wait)
    {
        while (!stop.IsSet)
        {
            int handled = 0;
            try { handled = Pass().handled; }
            catch (Exception e) { Log.Error($"Room server: {e}"); }
            // with relays waiting, the next pass comes at once: their send is due
            if (handled == 0 && !unsent) wait(QuietWait);
        }
    }
}
