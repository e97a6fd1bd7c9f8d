using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The room server program binds what it is told and nothing else, as the system sees its sockets.</summary>
public class BindTests
{
    /// <summary>A port free on both loopbacks at the moment of asking.</summary>
    static int FreePort()
    {
        for (int tries = 0; ; tries++)
        {
            using var four = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            four.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            int port = ((IPEndPoint)four.LocalEndPoint!).Port;
            using var six = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);
            try { six.Bind(new IPEndPoint(IPAddress.IPv6Loopback, port)); return port; }
            catch (SocketException) when (tries < 20) { }
        }
    }

    static bool Free(IPAddress address, int port)
    {
        using var s = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try { s.Bind(new IPEndPoint(address, port)); return true; }
        catch (SocketException) { return false; }
    }

    /// <summary>The UDP end points the process holds open: its socket descriptors found in the system's tables.</summary>
    static SortedSet<string> UdpSocketsOf(int pid)
    {
        var inodes = new HashSet<string>();
        foreach (var fd in Directory.GetFiles($"/proc/{pid}/fd"))
        {
            string? target;
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; }
            if (target != null && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
        }
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var table in new[] { "udp", "udp6" })
        {
            string path = $"/proc/{pid}/net/{table}";
            if (!File.Exists(path)) continue;
            foreach (var line in File.ReadLines(path).Skip(1))
            {
                var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (cols.Length < 10 || !inodes.Contains(cols[9])) continue;
                var local = cols[1].Split(':');
                found.Add($"{table} {Address(local[0])}:{int.Parse(local[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture)}");
            }
        }
        return found;
    }

    /// <summary>An address as the kernel's tables print it: words of four bytes, each in the machine's order.</summary>
    static IPAddress Address(string hex)
    {
        var bytes = Convert.FromHexString(hex);
        for (int i = 0; i < bytes.Length; i += 4) Array.Reverse(bytes, i, 4);
        return new IPAddress(bytes);
    }

    /// <summary>Starts the server program with the arguments, waits for it to say where it listens, and gives the UDP
    /// sockets it holds then; null when it exits first (its exit code in <paramref name="exit"/>).</summary>
    static SortedSet<string>? Run(string args, out int exit)
    {
        string dll = typeof(Delvers.RoomServer.ServerLoop).Assembly.Location;
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        using var p = Process.Start(info)!;
        try
        {
            var listening = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null) if (line.Contains("listening on")) return true;
                return false;
            });
            if (!listening.Wait(TimeSpan.FromSeconds(30)) || !listening.Result)
            {
                p.WaitForExit(10_000);
                exit = p.HasExited ? p.ExitCode : -1;
                return null;
            }
            exit = 0;
            return UdpSocketsOf(p.Id);
        }
        finally
        {
            if (!p.HasExited) { p.Kill(); p.WaitForExit(10_000); }
        }
    }

    [Fact]
    public void TheServerProgramOpensExactlyTheSocketsItIsToldTo()
    {
        if (!OperatingSystem.IsLinux()) return; // the sockets are read from /proc
        int port = FreePort();
        var table = new (string args, string[] sockets)[]
        {
            ($"--port {port}", new[] { $"udp 127.0.0.1:{port}" }),
            ($"--bind ::1 --port {port}", new[] { $"udp6 ::1:{port}" }),
            ($"--bind 127.0.0.1,::1 --port {port}", new[] { $"udp 127.0.0.1:{port}", $"udp6 ::1:{port}" }),
            ($"--bind ::1 --port 0", new[] { "udp6 ::1:*" }),
        };
        foreach (var (args, expected) in table)
        {
            var open = Run(args, out int exit);
            Assert.True(open != null, $"{args}: the server exited with {exit} before listening");
            var shown = open!.Select(s => expected.Any(e => e.EndsWith(":*", StringComparison.Ordinal)) ? s[..(s.LastIndexOf(':') + 1)] + "*" : s);
            Assert.Equal(expected.Order(StringComparer.Ordinal), shown.Order(StringComparer.Ordinal));
        }
        // no options: the local region's port on IPv4 loopback alone (when another program holds it, the server says so and stops)
        bool free = Free(IPAddress.Loopback, Regions.DefaultPort);
        var plain = Run("", out int plainExit);
        if (free) Assert.Equal(new[] { $"udp 127.0.0.1:{Regions.DefaultPort}" }, plain!.ToArray());
        else { Assert.Null(plain); Assert.Equal(1, plainExit); }
    }
}
