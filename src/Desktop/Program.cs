/*
 * Turns the command line into an Options object and picks one way to run from it. Parse returns
 * null once it has printed what was wrong, and Main answers that with exit code 64. Main then
 * tries the modes in a fixed order: help, the picture check, the socket audit, and last the game
 * through Host.Run. The first three come before the test for a display, so they also work where
 * there is none, while the game ends with code 2 there.
 */
using System.Globalization;

namespace Delvers.Desktop;

/// <summary>Options of the desktop program only (checks and benchmarks); the game itself takes none.</summary>
internal sealed class Options
{
    /// <summary>
    /// Below zero means not given. Parse accepts only 1 or more from the user, so the sign is
    /// enough to tell whether the screenshot default may be filled in.
    /// </summary>
    public int Frames = -1;
    public string? Screenshot;
    public string? Scene;
    public bool FixedStep;
    public bool Help;
    public bool BenchDraw;
    public string? CheckPng;
    /// <summary>
    /// Collects a value from each --expect in the order given; Main passes the list on only
    /// together with CheckPng.
    /// </summary>
    public readonly List<string> Expect = new();
    /// <summary>Bots on pads of their own that take the free player places.</summary>
    public int Bots;
    /// <summary>Keys pressed on a schedule, as a check's player would.</summary>
    public string? Keys;
    /// <summary>The title menu's local play is chosen for the player (the intro skipped on the way).</summary>
    public bool PlayLocally;
    /// <summary>
    /// Nullable because every int is a valid seed, 0 included, so no number is left to mean "not
    /// given".
    /// </summary>
    public int? Seed;
    public string? UserData;
    public bool PastTutorial;
    /// <summary>The screenshot is taken at the first frame that shows this moment of play (a check fails without it).</summary>
    public string? ScreenshotWhen;
    /// <summary>A developer's run: the debug tools are there (hold P); --debug-window also shows them at once.</summary>
    public bool Developer;
    public bool DebugWindow;
    /// <summary>Frames each scene runs, without a window, in the audit of discovery sockets.</summary>
    public int DiscoveryAudit;

    /// <summary>
    /// Reads the arguments from left to right and stops at the first error, so a result that is not
    /// null has passed all the checks here. When an option is repeated the last value wins, except
    /// for --expect, which adds up.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument and moves i past it, so the loop does not read a value
            // as an option. At the end of the array it gives null, which each caller rejects. The
            // value is not inspected: "--scene --help" asks for a scene named "--help".
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--frames":
                    // TryParse returns false for null, so a missing value and a malformed one end
                    // in the same message. It writes straight into the field, which is harmless on
                    // failure because the half-filled object is dropped.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1) return Fail("--frames needs a whole number above 0");
                    break;
                case "--screenshot": o.Screenshot = Next() ?? ""; if (o.Screenshot == "") return Fail("--screenshot needs a file"); break;
                case "--scene": o.Scene = Next(); if (string.IsNullOrEmpty(o.Scene)) return Fail("--scene needs a name"); break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--bots":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Bots) || o.Bots is < 1 or > 4) return Fail("--bots needs 1 to 4");
                    break;
                case "--keys": o.Keys = Next(); if (string.IsNullOrEmpty(o.Keys)) return Fail("--keys needs [SCENE@]FRAME:KEY,..."); break;
                case "--play-locally": o.PlayLocally = true; break;
                case "--seed":
                    // Parsed into a local first, since an out argument of type int cannot write to
                    // the nullable field. Negative seeds are accepted.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return Fail("--seed needs a whole number");
                    o.Seed = seed;
                    break;
                case "--user-data": o.UserData = Next(); if (string.IsNullOrEmpty(o.UserData)) return Fail("--user-data needs a folder"); break;
                case "--past-tutorial": o.PastTutorial = true; break;
                case "--screenshot-when":
                    o.ScreenshotWhen = Next();
                    if (!FlowCheck.Moments.Contains(o.ScreenshotWhen)) return Fail("--screenshot-when takes " + string.Join(" or ", FlowCheck.Moments));
                    break;
                case "--developer": o.Developer = true; break;
                // Sets both flags, so the debug window implies a developer's run, whether or not
                // --developer is given too.
                case "--debug-window": o.Developer = o.DebugWindow = true; break;
                case "--discovery-audit":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.DiscoveryAudit) || o.DiscoveryAudit < 1) return Fail("--discovery-audit needs a whole number of frames above 0");
                    break;
                case "--help" or "-h": o.Help = true; break;
                case "--bench-draw": o.BenchDraw = true; break;
                case "--check-png": o.CheckPng = Next(); if (string.IsNullOrEmpty(o.CheckPng)) return Fail("--check-png needs a file"); break;
                // Only a missing value is caught here. The form of the expectation is checked by
                // PngCheck, where a bad one counts as a failed check with exit code 1 instead of
                // 64.
                case "--expect": var e = Next(); if (e == null) return Fail("--expect needs x,y,r,g,b,tolerance"); o.Expect.Add(e); break;
                default: return Fail("unknown option " + a);
            }
        }
        // Rules that involve two options wait until the loop is over, so the order on the command
        // line does not matter.
        if (o.ScreenshotWhen != null && o.Screenshot == null) return Fail("--screenshot-when needs --screenshot");
        // A screenshot needs an end to the run. Without --frames it is 30 frames, or, when waiting
        // for a moment, 60 * 60 * 3 = 10800, which is three minutes at 60 frames a second. A count
        // given by the user is kept.
        if (o.Screenshot != null && o.Frames < 0) o.Frames = o.ScreenshotWhen != null ? 60 * 60 * 3 : 30;
        return o;
    }

    /// <summary>
    /// Written by hand beside the switch in Parse, so an option added, renamed or given another
    /// default there has to be changed here as well. The scene names are not in it; Main prints
    /// them after it.
    /// </summary>
    public const string Usage =
        "Usage: Delvers.Desktop [options]\n" +
        "Runs the game in a window. Without options it starts at the game's first scene.\n" +
        "  --scene NAME          start in that scene (see the list below)\n" +
        "  --frames N            stop after N frames\n" +
        "  --screenshot FILE     with --frames, save the last frame as a PNG (30 frames unless told)\n" +
        "  --fixed-step          step the world 1/60 s a frame, whatever the real frame time\n" +
        "  --bots N              N bots on pads of their own join and play (a check: they take free places)\n" +
        "  --keys LIST           press keys on a schedule: [SCENE@]FRAME:KEY,... (frames from the start, or\n" +
        "                        from when SCENE became active); the key SHOT takes the screenshot and stops\n" +
        "  --play-locally        skip the intro and choose \"play locally\" in the title menu\n" +
        "  --seed N              seed the game's random state (floors built without the wall-clock budget)\n" +
        "  --user-data DIR       keep preferences in DIR (a fresh profile when it is empty)\n" +
        "  --past-tutorial       the profile has cleared the tutorial\n" +
        "  --screenshot-when M   with --screenshot, take it at the first frame showing M (first-fight:\n" +
        "                        enemies drawn, a hurt flash, both sides' shots; south-wall: the player\n" +
        "                        at a room's south wall, seen); fails if it never comes within --frames\n" +
        "  --developer           a developer's run: hold P for a second for the debug tools\n" +
        "  --debug-window        a developer's run with the debug tools shown from the start\n" +
        "  --bench-draw          draw the benchmark scene and print frame times\n" +
        "  --discovery-audit N   run every scene N frames without a window and fail if one other than the\n" +
        "                        local-network lobby's opens a discovery socket, or any sends beyond loopback\n" +
        "  --check-png FILE --expect x,y,r,g,b,tol ...\n" +
        "                        check a screenshot's colours at places, no window\n" +
        "  --help                print this";

    /// <summary>
    /// Has Parse's return type although it only returns null, so that a case can report and leave
    /// in one statement. It writes to standard error, which keeps standard output for results.
    /// </summary>
    static Options? Fail(string message)
    {
        Console.Error.WriteLine("Delvers.Desktop: " + message);
        Console.Error.WriteLine("Try --help for the options and the scenes.");
        return null;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options == null) return 64;
        // Help wins over the other modes, but not over a parse error: an unknown option next to
        // --help still ends with 64.
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            Console.WriteLine("Scenes: " + string.Join(", ", Host.SceneNames()));
            return 0;
        }
        if (options.CheckPng != null) return PngCheck.Run(options.CheckPng, options.Expect);
        // Zero is the field's default and Parse refuses anything below 1, so a positive count
        // means the audit was asked for.
        if (options.DiscoveryAudit > 0) return DiscoveryAudit.Run(options.DiscoveryAudit);
        // A misspelt scene is refused before the display is looked at, so it gives 64 even on a
        // machine without one. With no --scene the check is skipped.
        if (options.Scene != null && !Host.SceneNames().Contains(options.Scene))
        {
            Console.Error.WriteLine(Host.NoSuchScene(options.Scene));
            return 64;
        }
        if (!Display.Available(out var reason))
        {
            Console.Error.WriteLine($"Delvers needs a graphical display and found none: {reason}.");
            Console.Error.WriteLine("Run it on a desktop session, or headless under: xvfb-run -a -s \"-screen 0 1280x800x24\" ...");
            return 2;
        }
        return Host.Run(options);
    }
}
