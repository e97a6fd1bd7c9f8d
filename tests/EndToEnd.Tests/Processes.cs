using System.Diagnostics;
using System.Text;
using Xunit;

namespace Delvers.Tests;

/// <summary>Starting the built programs of this repository as child processes, and reading what they print.</summary>
public static class Processes
{
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Delvers.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public static string Built(string project, string assembly)
    {
        // the same configuration as this test assembly (bin/<config>/net10.0)
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var path = Path.Combine(RepoRoot(), project, "bin", config, "net10.0", assembly + ".dll");
        Assert.True(File.Exists(path), $"{path} is not built");
        return path;
    }

    /// <summary>
    /// A child process with a per-user data directory of its own ($XDG_DATA_HOME, removed when it is disposed): what
    /// one writes there (preferences, achievements, its log) neither reaches another test's processes nor the user's.
    /// </summary>
    public sealed class Proc : IDisposable
    {
        public readonly Process Process;
        readonly StringBuilder output = new();
        readonly StringBuilder standardOutput = new();
        readonly string dataHome;

        public Proc(string dll, string args)
        {
            dataHome = Directory.CreateTempSubdirectory("delvers-data-").FullName;
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["XDG_DATA_HOME"] = dataHome;
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) { output.AppendLine(e.Data); standardOutput.AppendLine(e.Data); } };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        /// <summary>Standard output and error together, in arrival order.</summary>
        public string Output { get { lock (output) return output.ToString(); } }
        public string StandardOutput { get { lock (output) return standardOutput.ToString(); } }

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
            try
            {
                if (!Process.HasExited) Process.Kill(entireProcessTree: true);
                Process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            Process.Dispose();
            try { Directory.Delete(dataHome, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The last line of JSON a game process printed: its closing report.</summary>
    public static System.Text.Json.JsonElement LastReport(Proc p)
    {
        var line = p.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.TrimStart().StartsWith('{'));
        Assert.True(line != null, "no report from the game:\n" + p.Output);
        return System.Text.Json.JsonDocument.Parse(line!).RootElement;
    }

    /// <summary>Starts the room server on a free port of 127.0.0.1 and returns it with its port.</summary>
    public static (Proc server, int port) StartRoomServer(string args = "")
    {
        var srv = new Proc(Built("src/RoomServer", "Delvers.RoomServer"), "--bind 127.0.0.1 --port 0 " + args);
        Assert.True(srv.WaitFor("listening on 127.0.0.1:", TimeSpan.FromSeconds(20)), srv.Output);
        var line = srv.Output.Split('\n').First(l => l.Contains("listening on"));
        int port = int.Parse(line[(line.LastIndexOf(':') + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(port, 1, 65535);
        return (srv, port);
    }
}
