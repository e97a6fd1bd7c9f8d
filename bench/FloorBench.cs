using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Bench;

/// <summary>
/// A floor change of each flow in the offline room: the floor event, teardown of the old floor, layout, numbering and
/// assembly, frame by frame as the game runs it. The time is the work of all its frames (the floor's deliberate waits
/// cost only idle frames); the longest single frame is printed after each run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
public class FloorBench
{
    sealed class ShortInProcess : ManualConfig
    {
        public ShortInProcess() => AddJob(Job.Default.WithWarmupCount(2).WithIterationCount(6).WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
    }

    /// <summary>The 1-based floor: 1 the Mines, 3 the Lab, 5 the Palace.</summary>
    [Params(1, 3, 5)]
    public int Floor;

    readonly HeadlessHost host = new(1f / 60f);
    int seed = 1000;
    double longestMs, workMs;
    int runs;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.ToConsole = false;
        Network.Install();
        GameScenes.Register();
        Scenes.Register(GameScenes.MainMenu, 2, () => { });
        RoomManager.Ensure();
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        if (!host.RunUntil(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 2000))
            throw new InvalidOperationException("the first floor was not built");
    }

    [Benchmark]
    public int ChangeFloor()
    {
        var dm = DungeonManager.GetManager()!;
        int before = dm.FloorsGenerated;
        dm.GoToDungeon(++seed, false, true, Floor - 1);
        double longest = 0, total = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < 2000 && (dm.FloorsGenerated == before || dm.GeneratingDungeon); i++)
        {
            sw.Restart();
            host.Step();
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            if (ms > longest) longest = ms;
        }
        longestMs = Math.Max(longestMs, longest);
        workMs += total;
        runs++;
        return dm.rooms.Count;
    }

    [GlobalCleanup]
    public void Report() =>
        Console.WriteLine($"// floor {Floor}: {runs} floor changes, mean work {workMs / Math.Max(1, runs):F1} ms, longest frame {longestMs:F1} ms");

    /// <summary>No single frame of a floor change may take longer.</summary>
    public const double AimMs = 50.0;
    static readonly int[] Themes = { 1, 3, 5 };

    /// <summary>
    /// `-- floor-changes [CHANGES] [FLOOR]`: with a floor, CHANGES floor changes to it in this process, the longest
    /// frame of each timed; without, each theme's floor in a fresh process of its own, so that none carries another's
    /// warm-up. Prints the distribution of the longest frames; 1 when a frame ran over the aim.
    /// </summary>
    public static int RunChanges(string[] args)
    {
        int changes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        if (args.Length > 2) return RunChangesHere(changes, int.Parse(args[2], CultureInfo.InvariantCulture));
        int worst = 0;
        foreach (int floor in Themes)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // run as `dotnet Delvers.Bench.dll` or as the app host itself
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(FloorBench).Assembly.Location);
            foreach (var a in new[] { "floor-changes", changes.ToString(CultureInfo.InvariantCulture), floor.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            Console.Write(child.StandardOutput.ReadToEnd());
            child.WaitForExit();
            worst = Math.Max(worst, child.ExitCode);
        }
        return worst;
    }

    static int RunChangesHere(int changes, int floor)
    {
        var b = new FloorBench { Floor = floor };
        b.Setup();
        var longest = new double[changes];
        var longestCpu = new double[changes];
        var frames = new int[changes];
        var sw = new Stopwatch();
        var dm = DungeonManager.GetManager()!;
        for (int c = 0; c < changes; c++)
        {
            int before = dm.FloorsGenerated;
            dm.GoToDungeon(++b.seed, false, true, floor - 1);
            for (int i = 0; i < 2000 && (dm.FloorsGenerated == before || dm.GeneratingDungeon); i++)
            {
                double cpuBefore = ThreadClock.Ms();
                sw.Restart();
                b.host.Step();
                double ms = sw.Elapsed.TotalMilliseconds;
                if (ms > longest[c]) longest[c] = ms;
                longestCpu[c] = Math.Max(longestCpu[c], ThreadClock.Ms() - cpuBefore);
                frames[c]++;
            }
        }
        int over = longest.Count(ms => ms > AimMs);
        var sorted = longest.OrderBy(x => x).ToArray();
        double Pct(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1)))];
        var cpuSorted = longestCpu.OrderBy(x => x).ToArray();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "floor-changes floor {0} ({1}): {2} changes, longest frame per change: min {3:0.0} median {4:0.0} p90 {5:0.0} p99 {6:0.0} max {7:0.0} ms; {8} over the {9:0} ms aim; {10:0} frames a change; load {11}",
            floor, dm.CurrentTheme, changes, sorted[0], Pct(0.5), Pct(0.9), Pct(0.99), sorted[^1], over, AimMs, frames.Average(), LoadAverage()));
        // the same frames by the game thread's processor time, which a busy machine's waits do not lengthen
        if (ThreadClock.Available)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "floor-changes floor {0}: most processor time in one frame per change: median {1:0.0} p90 {2:0.0} max {3:0.0} ms; {4} over {5:0} ms",
                floor, cpuSorted[cpuSorted.Length / 2], cpuSorted[Math.Min(cpuSorted.Length - 1, (int)(0.9 * (cpuSorted.Length - 1)))], cpuSorted[^1],
                longestCpu.Count(ms => ms > AimMs), AimMs));
        return over > 0 ? 1 : 0;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); } catch (IOException) { return "?"; }
    }
}
