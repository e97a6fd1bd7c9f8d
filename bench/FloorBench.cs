using System.Diagnostics;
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
}
