using System.Diagnostics;
using System.Text;
using Xunit;

namespace Delvers.Tests;

/// <summary>The room server and two client processes over real UDP on 127.0.0.1.</summary>
public class NetEndToEndTests
{
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Delvers.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    static string Built(string project, string assembly)
    {
        // the same configuration as this test assembly (bin/<config>/net10.0)
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var path = Path.Combine(RepoRoot(), project, "bin", config, "net10.0", assembly + ".dll");
        Assert.True(File.Exists(path), $"{path} is not built");
        return path;
    }

    sealed class Proc : IDisposable
    {
        public readonly Process Process;
        readonly StringBuilder output = new();

        public Proc(string dll, string args)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Output { get { lock (output) return output.ToString(); } }

        public bool WaitFor(string text, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < limit)
            {
                if (Output.Contains(text)) return true;
                if (Process.HasExited) return Output.Contains(text);
                Thread.Sleep(20);
            }
            return false;
        }

        public void Dispose()
        {
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }

    [Fact]
    public void TwoClientProcessesMeetThroughTheRoomServerOverUdp()
    {
        var server = Built("src/RoomServer", "Delvers.RoomServer");
        var probe = Built("tests/NetProbe", "Delvers.NetProbe");
        using var srv = new Proc(server, "--bind 127.0.0.1 --port 0");
        Assert.True(srv.WaitFor("listening on 127.0.0.1:", TimeSpan.FromSeconds(20)), srv.Output);
        var line = srv.Output.Split('\n').First(l => l.Contains("listening on"));
        int port = int.Parse(line[(line.LastIndexOf(':') + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(port, 1, 65535);

        string room = "e2e-" + Guid.NewGuid().ToString("N")[..8];
        using var master = new Proc(probe, $"master {port} {room}");
        Assert.True(master.WaitFor("master in room", TimeSpan.FromSeconds(20)), master.Output);
        using var joiner = new Proc(probe, $"joiner {port} {room}");

        Assert.True(joiner.Process.WaitForExit(40_000), joiner.Output);
        Assert.True(master.Process.WaitForExit(20_000), master.Output);
        Assert.Equal(0, joiner.Process.ExitCode);
        Assert.Equal(0, master.Process.ExitCode);
        Assert.Contains("JOINER OK", joiner.Output);
        Assert.Contains("MASTER OK", master.Output);
        Assert.True(srv.WaitFor("closed", TimeSpan.FromSeconds(5)), srv.Output);
        Assert.Contains($"room \"{room}\" created", srv.Output);
        Assert.Contains("joined", srv.Output);
        Assert.Contains("left", srv.Output);
        Assert.False(srv.Process.HasExited);
    }
}
