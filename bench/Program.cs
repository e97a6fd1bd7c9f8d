using BenchmarkDotNet.Running;

namespace Delvers.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Frame*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
