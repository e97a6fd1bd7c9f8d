using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Delvers.Bench;

/// <summary>A floor's generation: a 12-room main path with branches, planned and built, then the old floor torn down.</summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
public class LayoutBench
{
    // In process: the default toolchain looks for a project file named after the assembly (Delvers.Bench), which bench/ does not have.
    sealed class ShortInProcess : ManualConfig
    {
        public ShortInProcess() => AddJob(Job.Default.WithWarmupCount(2).WithIterationCount(5).WithToolchain(InProcessEmitToolchain.Instance));
    }

    LayoutGenerator generator = null!;
    int seed;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.ToConsole = false;
        generator = new GameObject("Layout").AddComponent<LayoutGenerator>();
        generator.SetFlow("Palace Flow");
        generator.Length = new IntRange(12, 12);
        if (!generator.Generate()) throw new InvalidOperationException(generator.LastError);
    }

    /// <summary>Plans and builds a fresh floor; the frame step destroys the previous one, as a floor change would.</summary>
    [Benchmark]
    public int GenerateFloor()
    {
        generator.Seed = ++seed;
        generator.Generate();
        GameLoop.Step(1f / 60f);
        return generator.CurrentLayout!.ConnectionGraph.Nodes.Count;
    }

    /// <summary>The search alone, building nothing.</summary>
    [Benchmark]
    public int PlanOnly()
    {
        generator.Seed = ++seed;
        return generator.MakePlan(out _)!.Tiles.Count;
    }
}
