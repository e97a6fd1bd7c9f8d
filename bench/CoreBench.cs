using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Delvers.Bench;

/// <summary>One frame of the engine core: 5,000 objects with one OnFrame each and 1,000 running routines.</summary>
[Config(typeof(CoreBenchConfig))]
public class CoreBench
{
    // In process: the bench project's file name differs from its assembly name, which the out-of-process runner needs to match.
    sealed class CoreBenchConfig : ManualConfig
    {
        public CoreBenchConfig()
        {
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }

    sealed class Ticker : Behaviour
    {
        public int frames;
        protected override void OnFrame() => frames++;
    }

    sealed class RoutineHost : Behaviour
    {
        public int steps;
        static readonly WaitInstruction aWhile = Wait.Seconds(0.05f);

        public IEnumerator EveryFrame()
        {
            while (true) { steps++; yield return null; }
        }

        public IEnumerator EveryFewFrames()
        {
            while (true) { steps++; yield return aWhile; }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Engine.Reset();
        for (int i = 0; i < 5000; i++) new GameObject("ticker " + i).AddComponent<Ticker>();
        for (int i = 0; i < 1000; i++)
        {
            var host = new GameObject("routine " + i).AddComponent<RoutineHost>();
            host.StartRoutine(i % 2 == 0 ? host.EveryFrame() : host.EveryFewFrames());
        }
        // Past the first frames, so the steady state is measured.
        for (int i = 0; i < 10; i++) GameLoop.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => GameLoop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();
}
