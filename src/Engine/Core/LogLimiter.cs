namespace Delvers;

/// <summary>
/// Log lines that another machine can cause at will (a malformed or refused message): each kind is written the first
/// few times in a window, then only counted, and the count goes out with the next line of that kind or at the next
/// <see cref="Flush"/> after the window. A peer sending bad traffic without end fills no log.
/// </summary>
public sealed class LogLimiter
{
    sealed class Kind
    {
        public double WindowStart = double.NegativeInfinity;
        public int Written;
        public long Unsaid;
        public LogLevel Level;
        public string Last = "";
    }

    /// <summary>How a line that only gives the count of those left out begins.</summary>
    public const string FlushPrefix = "Left out of the log: ";

    readonly Func<double> clock;
    readonly double window;
    readonly int perWindow;
    // keyed by a fixed name per call site, never by message text, so the set stays small
    readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    public LogLimiter(Func<double> clock, double windowSeconds = 1, int perWindow = 3)
    {
        this.clock = clock;
        window = windowSeconds;
        this.perWindow = Math.Max(1, perWindow);
    }

    public void Warning(string kind, string line) => Write(LogLevel.Warning, kind, line);
    public void Error(string kind, string line) => Write(LogLevel.Error, kind, line);

    public void Write(LogLevel level, string kind, string line)
    {
        double now = clock();
        if (!kinds.TryGetValue(kind, out var k)) kinds[kind] = k = new Kind();
        if (now - k.WindowStart >= window)
        {
            string more = Unsaid(k);
            k.WindowStart = now;
            k.Written = 1;
            Log.Write(level, line + more);
            return;
        }
        if (k.Written < perWindow)
        {
            k.Written++;
            Log.Write(level, line);
            return;
        }
        k.Unsaid++;
        k.Level = level;
        k.Last = line;
    }

    /// <summary>Writes the count of each kind whose window has passed with lines left out.</summary>
    public void Flush()
    {
        if (kinds.Count == 0) return;
        double now = clock();
        foreach (var k in kinds.Values)
        {
            if (k.Unsaid == 0 || now - k.WindowStart < window) continue;
            long n = k.Unsaid;
            k.Unsaid = 0;
            k.WindowStart = now;
            k.Written = 1;
            Log.Write(k.Level, $"{FlushPrefix}{n} more like this one: {k.Last}");
        }
    }

    static string Unsaid(Kind k)
    {
        if (k.Unsaid == 0) return "";
        long n = k.Unsaid;
        k.Unsaid = 0;
        return $" ({n} more like this left out of the log)";
    }
}
