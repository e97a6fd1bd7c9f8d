using System.Globalization;

namespace Delvers;

public enum LogLevel { Info, Warning, Error }

/// <summary>Plain log lines to the console and, once opened, to a file in the per-user data directory.</summary>
public static class Log
{
    static readonly object fileLock = new();
    static StreamWriter? file;

    /// <summary>Every line, for tests and on-screen consoles. Cleared by Engine.Reset.</summary>
    public static event Action<LogLevel, string>? Line;

    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    [ThreadStatic] static LogLimiter? limiter;
    [ThreadStatic] static string? limitedKind;

    /// <summary>
    /// Until the scope ends, warnings and errors written on this thread go through <paramref name="to"/> as one kind:
    /// the handling of another machine's message opens one, so no handler's line can be repeated into a flood.
    /// </summary>
    public static LimitScope Limited(LogLimiter to, string kind)
    {
        var scope = new LimitScope(limiter, limitedKind, true);
        limiter = to;
        limitedKind = kind;
        return scope;
    }

    public readonly struct LimitScope : IDisposable
    {
        readonly LogLimiter? previous;
        readonly string? previousKind;
        // the default scope limits nothing and restores nothing
        readonly bool opened;

        internal LimitScope(LogLimiter? previous, string? previousKind, bool opened)
        {
            this.previous = previous;
            this.previousKind = previousKind;
            this.opened = opened;
        }

        public void Dispose()
        {
            if (!opened) return;
            limiter = previous;
            limitedKind = previousKind;
        }
    }

    public static void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info && limiter is { } to)
        {
            // the limiter writes what it lets through with this same call, outside the scope
            limiter = null;
            try { to.Write(level, limitedKind ?? "", message); }
            finally { limiter = to; }
            return;
        }
        string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
        if (ToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(prefix + message);
            else Console.WriteLine(prefix + message);
        }
        lock (fileLock)
        {
            if (file != null)
            {
                file.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + prefix + message);
                file.Flush();
            }
        }
        Line?.Invoke(level, message);
    }

    /// <summary>Starts writing lines to <paramref name="fileName"/> in the per-user data directory.</summary>
    public static void OpenFile(string fileName = "Delvers.log")
    {
        try
        {
            string path = Path.Combine(UserData.Directory, fileName);
            Directory.CreateDirectory(UserData.Directory);
            lock (fileLock)
            {
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning("Could not open the log file: " + e.Message);
        }
    }

    public static void CloseFile()
    {
        lock (fileLock) { file?.Dispose(); file = null; }
    }

    internal static void ResetListeners() => Line = null;
}
