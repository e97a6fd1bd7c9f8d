using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Delvers.Bench;

public static class Program
{
    /// <summary>
    /// dotnet run -c Release --project bench -- all | NAME... | --list | player-fight | fight-frame [FRAMES] [WARM] [--hud] | floor-changes [CHANGES] [FLOOR] | physics-growth [ROUNDS] | physics-steps SCALE STEPS | soak [--minutes M] | (BenchmarkDotNet options, e.g. --filter '*Frame*').
    /// A name picks the benchmark class of that name, or else the classes whose name contains it (case ignored);
    /// nothing waits for a choice on the terminal.
    /// </summary>
    public static int Main(string[] args)
    {
        // one plain timed run of the player fight, printing both of its figures
        if (args is ["player-fight"]) { PlayerFightBench.RunOnce(); return 0; }
        // the steady fight frame by frame: median, p95 and the game thread's bytes
        if (args is ["fight-frame", ..])
        {
            // --hud: with the HUD's panels and every unit's health frame, as the window plays it
            var nums = args.Skip(1).Where(a => a != "--hud").ToArray();
            return FightBench.RunFrames(nums.Length > 0 ? int.Parse(nums[0]) : 1800, nums.Length > 1 ? int.Parse(nums[1]) : FightBench.DefaultWarmFrames, args.Contains("--hud"));
        }
        // floor changes, each theme in a fresh process: the longest frame of each change against the 50 ms aim
        if (args is ["floor-changes", ..]) return FloorBench.RunChanges(args);
        // the physics step at each scale in turn, round after round, with the growth worked out within each round
        if (args is ["physics-growth", ..]) return PhysicsBench.RunGrowth(args.Length > 1 ? int.Parse(args[1]) : 5);
        // a set number of steps at one scale and a checksum of where the bodies end (scripts/physics-cache.sh)
        if (args is ["physics-steps", var scale, var steps]) return PhysicsBench.RunSteps(int.Parse(scale), int.Parse(steps));
        // bots online for a long while, one process each (not a timed benchmark)
        if (args is ["soak", ..]) return BotSoak.Run(args);
        if (args is ["soak-peer", ..]) return BotSoak.PlayPeer(args);
        var classes = typeof(Program).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() != null))
            .OrderBy(t => t.Name, StringComparer.Ordinal).ToArray();
        if (args.Length == 0 || args[0] is "--help" or "-h" || args[0] == "--list")
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench -- all | NAME... | --filter PATTERN [BenchmarkDotNet options]");
            Console.WriteLine("Benchmarks: " + string.Join(", ", classes.Select(c => c.Name)));
            return args.Length == 0 ? 64 : 0;
        }
        if (args[0].StartsWith('-')) return Run(BenchmarkSwitcher.FromTypes(classes), args);

        var names = args.TakeWhile(a => !a.StartsWith('-')).ToArray();
        var rest = args.Skip(names.Length).ToArray();
        var picked = names.Any(n => n.Equals("all", StringComparison.OrdinalIgnoreCase))
            ? classes
            : classes.Where(c => names.Any(n => Picks(n, c))).ToArray();
        if (picked.Length == 0)
        {
            Console.Error.WriteLine($"No benchmark matches {string.Join(" ", names)}. Benchmarks: {string.Join(", ", classes.Select(c => c.Name))}");
            return 64;
        }
        return Run(BenchmarkSwitcher.FromTypes(picked), rest.Concat(new[] { "--filter", "*" }).ToArray());
    }

    /// <summary>A name that is a class's own picks that class alone ("FightBench" is not "PlayerFightBench").</summary>
    static bool Picks(string name, Type c) =>
        AllClasses().Any(t => t.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
            ? c.Name.Equals(name, StringComparison.OrdinalIgnoreCase)
            : c.Name.Contains(name, StringComparison.OrdinalIgnoreCase);

    static Type[] AllClasses() => typeof(Program).Assembly.GetTypes()
        .Where(t => t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() != null)).ToArray();

    static int Run(BenchmarkSwitcher switcher, string[] args)
    {
        var summaries = switcher.Run(args).ToList();
        return summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }
}
