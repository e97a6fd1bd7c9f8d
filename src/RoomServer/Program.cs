/*
 * Runs the room server as a console program: it settles the options, opens the transport, builds
 * the server core on it and hands that to a loop with a stop signal. Loading a settings file gives
 * either values that passed the range check or the defaults, and the command line then overrides
 * single values. The core is disposed only after the loop returns. The exit code is 0 after a
 * normal stop or a help request, 1 when the transport cannot be opened and 2 for a bad argument.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.RoomServer;

/// <summary>Settings of the room server: from roomserver.json beside the program, then the command line.</summary>
public sealed class ServerOptions
{
    /// <summary>One IPv4 or one IPv6 address, or "IPv4,IPv6" to listen on both.</summary>
    public string Bind { get; set; } = "127.0.0.1";
    public int Port { get; set; } = Regions.DefaultPort;
    /// <summary>
    /// Main copies this into Limits once the arguments are read, so it wins over a rate given under
    /// "limits" in the file.
    /// </summary>
    public int MaxMessagesPerSecond { get; set; } = new ServerSettings().MaxMessagesPerSecond;
    public int MaxPeers { get; set; } = 4096;
    /// <summary>How long a peer's link may be silent before the peer counts as gone, as when it vanished without a word.</summary>
    public int LinkTimeoutMs { get; set; } = (int)Udp.DefaultLinkTimeout.TotalMilliseconds;
    /// <summary>The rest of the server's limits; those not given keep their defaults.</summary>
    public ServerSettings Limits { get; set; } = new();

    /// <summary>
    /// An unknown name throws JsonException, so Load reports a misspelt setting and does not skip
    /// it. Letter case is ignored: "maxPeers" sets MaxPeers.
    /// </summary>
    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a settings file; a broken one is an error naming the file, and the defaults are used.</summary>
    public static ServerOptions Load(string file, Action<string> error)
    {
        try
        {
            // A file holding only the JSON word null deserializes to null and is treated like one
            // with no settings.
            var o = JsonSerializer.Deserialize<ServerOptions>(File.ReadAllText(file), Json) ?? new ServerOptions();
            var bad = o.Check();
            // All or nothing: one value out of range drops the whole file, so settings are never a
            // mix of checked and rejected values.
            if (bad == null) return o;
            error($"{file}: {bad}; using the defaults.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error($"{file}: {e.Message}; using the defaults.");
        }
        return new ServerOptions();
    }

    /// <summary>What is out of range, or null.</summary>
    public string? Check()
    {
        // Stops at the first problem found. Port 0 is valid and lets a free port be picked.
        if (Port is < 0 or > 65535) return $"port {Port} is not in 0..65535";
        if (MaxMessagesPerSecond <= 0) return "maxMessagesPerSecond must be above 0";
        if (MaxPeers <= 0) return "maxPeers must be above 0";
        if (LinkTimeoutMs < Udp.ShortestLinkTimeout.TotalMilliseconds) return $"linkTimeoutMs must be at least {Udp.ShortestLinkTimeout.TotalMilliseconds}";
        var l = Limits;
        // The names are spelt as in the settings file, so the message points at the entry to
        // change.
        foreach (var (name, value) in new (string, int)[]
        {
            ("maxMessageBytes", l.MaxMessageBytes), ("viewIdBlock", l.ViewIdBlock), ("maxViewIdsPerPeer", l.MaxViewIdsPerPeer),
            ("maxRoomsPerLobby", l.MaxRoomsPerLobby), ("maxCacheEntries", l.MaxCacheEntries), ("maxCacheBytes", l.MaxCacheBytes),
            ("maxRoomPropertyBytes", l.MaxRoomPropertyBytes), ("maxPlayerPropertyBytes", l.MaxPlayerPropertyBytes), ("maxSceneOwners", l.MaxSceneOwners),
        })
            if (value <= 0) return $"limits.{name} must be above 0";
        // With a block of 1000 and a limit of 500 ids, a peer could not hold even one block.
        if (l.MaxViewIdsPerPeer < l.ViewIdBlock) return "limits.maxViewIdsPerPeer must hold at least one view id block";
        if (l.ViewIdBlock > 100_000) return "limits.viewIdBlock must be at most 100000";
        return null;
    }
}

public static class Program
{
    const string Usage = "usage: Delvers.RoomServer [--bind ADDRESS[,ADDRESS]] [--port PORT (0 picks a free one)] [--settings FILE] [--max-rate N] [--link-timeout MS]";

    public static int Main(string[] args)
    {
        var o = new ServerOptions();
        string? settingsFile = null;
        // A first pass looks only for the settings file, because it must be loaded before other
        // arguments are applied. That way they override it wherever they stand on the line.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--settings" && i + 1 < args.Length) settingsFile = args[i + 1];
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, "roomserver.json");
        if (File.Exists(settingsFile)) o = ServerOptions.Load(settingsFile, Console.Error.WriteLine);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--bind" when next != null: o.Bind = next; i++; break;
                // When the value is missing or out of range the guard fails and the argument falls
                // to the default case: "--port 70000" prints the usage and returns 2. The extra
                // i++ steps over the value.
                case "--port" when next != null && int.TryParse(next, out var p) && p is >= 0 and <= 65535: o.Port = p; i++; break;
                case "--max-rate" when next != null && int.TryParse(next, out var r) && r > 0: o.MaxMessagesPerSecond = r; i++; break;
                case "--link-timeout" when next != null && int.TryParse(next, out var t) && t >= Udp.ShortestLinkTimeout.TotalMilliseconds: o.LinkTimeoutMs = t; i++; break;
                // Handled in the first pass; here it is only stepped over.
                case "--settings" when next != null: i++; break;
                case "--help": case "-h": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine($"unknown argument \"{a}\"\n{Usage}"); return 2;
            }
        }

        UdpServerTransport transport;
        try { transport = new UdpServerTransport(o.Bind, o.Port, o.MaxPeers, TimeSpan.FromMilliseconds(o.LinkTimeoutMs)); }
        catch (Exception e) { Console.Error.WriteLine($"Delvers room server: {e.Message}"); return 1; }
        o.Limits.MaxMessagesPerSecond = o.MaxMessagesPerSecond;
        var server = new RoomServerCore(transport, o.Limits);
        string where = string.Join(" and ", o.Bind.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(b => b.Contains(':') ? $"[{b.Trim('[', ']')}]:{transport.Port}" : $"{b}:{transport.Port}"));
        Log.Info($"Delvers room server listening on {where}");
        Console.Out.Flush();

        var stop = new ManualResetEventSlim();
        // Cancel keeps the runtime from ending the process on Ctrl+C, so Main can still get to
        // Dispose.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        new ServerLoop(server).Run(stop, transport.Wait);
        server.Dispose();
        Log.Info("Delvers room server stopped");
        return 0;
    }
}
