/*
 * Prints one line per seed, in argument order, so two runs with the same arguments can be compared
 * line by line as text.
 */
namespace Delvers.Tests;

/// <summary>
/// Generates one layout and prints its graph hash, so a test can compare two processes.
/// Usage: Delvers.LayoutProbe "flow name" min max seed [seed...]
/// </summary>
public static class LayoutProbe
{
    public static int Main(string[] args)
    {
        if (args.Length < 4)
        {
            Console.Error.WriteLine("usage: Delvers.LayoutProbe \"flow name\" min max seed [seed...]");
            return 2;
        }
        // Log lines on the console would mix with the hashes that a caller compares.
        Log.ToConsole = false;
        int min = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        int max = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 3; i < args.Length; i++)
        {
            int seed = int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine(Hash(args[0], min, max, seed));
        }
        return 0;
    }

    public static string Hash(string flowName, int min, int max, int seed)
    {
        // Main may call this for several seeds in one process, so the engine is reset before each
        // layout.
        Engine.Reset();
        var generator = new GameObject("Layout").AddComponent<LayoutGenerator>();
        generator.SetFlow(flowName);
        generator.Length = new IntRange(min, max);
        generator.Seed = seed;
        bool ok = generator.Generate();
        // A failed generation gives an error line while Main still returns 0, so callers must read
        // the text.
        return ok ? generator.CurrentLayout!.ConnectionGraph.ComputeHash().ToString("x16") : "error: " + generator.LastError;
    }
}
