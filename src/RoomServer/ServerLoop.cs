using System.Diagnostics;
using Delvers.Net;

namespace Delvers.RoomServer;

/// <summary>The room server on one thread: each pass reads the socket and handles what came, and sends what the passes
/// queued. A send goes out for the links given something; every few milliseconds it walks every link (timers,
/// acknowledgements, resends), which with two thousand links costs as much as handling a few dozen messages. Each send
/// costs a little of its own, so a relay waits at most <see cref="SendEvery"/> for the next, and the first message
/// after a quiet spell goes at once. A quiet server waits on its socket.</summary>
public sealed class ServerLoop
{
    /// <summary>Longest a relay waits for its send while messages keep arriving.</summary>
    public static readonly TimeSpan SendEvery = TimeSpan.FromMilliseconds(0.5);
    /// <summary>Longest a quiet server waits before a pass, for the links' timers and resends.</summary>
    public static readonly TimeSpan QuietWait = TimeSpan.FromMilliseconds(5);

    readonly RoomServerCore server;
    readonly IServerTransport transport;
    readonly Func<long> clock;
    readonly long sendEvery, quietWait;
    long sentAt;
    bool unsent;

    /// <param name="clock">Stopwatch ticks; the stopwatch unless a test steps it.</param>
    public ServerLoop(RoomServerCore server, Func<long>? clock = null)
    {
        this.server = server;
        transport = server.Transport;
        this.clock = clock ?? Stopwatch.GetTimestamp;
        sendEvery = (long)(SendEvery.TotalSeconds * Stopwatch.Frequency);
        quietWait = (long)(QuietWait.TotalSeconds * Stopwatch.Frequency);
        sentAt = this.clock();
    }

    /// <summary>One pass. <paramref name="seen"/> sees each event before the server handles it (the load benchmark
    /// notes what it carries). Returns the events handled and whether the pass sent.</summary>
    public (int handled, bool sent) Pass(Action<TransportEvent>? seen = null)
    {
        transport.Poll();
        int n = 0;
        while (transport.TryReceive(out var e))
        {
            seen?.Invoke(e);
            server.Handle(e);
            n++;
        }
        if (n > 0) unsent = true;
        long now = clock(), age = now - sentAt;
        if ((unsent && age >= sendEvery) || age >= quietWait)
        {
            server.Flush();
            sentAt = now;
            unsent = false;
            return (n, true);
        }
        return (n, false);
    }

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
            // with relays waiting, the next pass comes at once: their send is due within the interval
            if (handled == 0 && !unsent) wait(QuietWait);
        }
    }
}
