using System.Text.Json;
using Delvers.Net;

namespace Delvers.RoomServer;

/// <summary>Settings of the room server: from roomserver.json beside the program, then the command line.</summary>
public sealed class ServerOptions
{
    public string Bind { get; set; } = "127.0.0.1";
    public int Port { get; set; } = Regions.DefaultPort;
    public int MaxMessagesPerSecond { get; set; } = new ServerSettings().MaxMessagesPerSecond;
    public int MaxPeers { get; set; } = 4096;
}

public static class Program
{
    const string Usage = "usage: Delvers.RoomServer [--bind ADDRESS] [--port PORT (0 picks a free one)] [--settings FILE] [--max-rate N]";

    public static int Main(string[] args)
    {
        var o = new ServerOptions();
        string? settingsFile = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--settings" && i + 1 < args.Length) settingsFile = args[i + 1];
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, "roomserver.json");
        if (File.Exists(settingsFile))
        {
            try { o = JsonSerializer.Deserialize<ServerOptions>(File.ReadAllText(settingsFile), new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? o; }
            catch (Exception e) { Console.Error.WriteLine($"{settingsFile}: {e.Message}; using the defaults."); }
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--bind" when next != null: o.Bind = next; i++; break;
                case "--port" when next != null && int.TryParse(next, out var p) && p is >= 0 and <= 65535: o.Port = p; i++; break;
                case "--max-rate" when next != null && int.TryParse(next, out var r) && r > 0: o.MaxMessagesPerSecond = r; i++; break;
                case "--settings" when next != null: i++; break;
                case "--help": case "-h": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine($"unknown argument \"{a}\"\n{Usage}"); return 2;
            }
        }

        UdpServerTransport transport;
        try { transport = new UdpServerTransport(o.Bind, o.Port, o.MaxPeers); }
        catch (Exception e) { Console.Error.WriteLine($"Delvers room server: {e.Message}"); return 1; }
        var server = new RoomServerCore(transport, new ServerSettings { MaxMessagesPerSecond = o.MaxMessagesPerSecond });
        Log.Info($"Delvers room server listening on {o.Bind}:{transport.Port}");
        Console.Out.Flush();

        var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        while (!stop.IsSet)
        {
            try { server.Poll(); server.Flush(); }
            catch (Exception e) { Log.Error($"Room server: {e}"); }
            stop.Wait(1);
        }
        server.Dispose();
        Log.Info("Delvers room server stopped");
        return 0;
    }
}
