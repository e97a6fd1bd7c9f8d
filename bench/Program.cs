using BenchmarkDotNet.Running;

namespace Delvers.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Frame*'
    // dotnet run -c Release --project bench -- player-fight   (one plain timed run of the fight, both figures)
    public static void Main(string[] args)
    {
        if (args is ["player-fight"]) { PlayerFightBench.RunOnce(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
