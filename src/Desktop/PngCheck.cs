/*
 * Loads one picture into memory and turns it into an exit code: 0 when each check passed, 1
 * otherwise. Run first counts distinct colours on a coarse grid, then takes the expectations in
 * order, testing single pixels itself and handing rectangles to Any. Any only reports and returns
 * a verdict; Run keeps the count of failures. A failed check does not end the run, so one pass
 * prints a line for all of them.
 */
using System.Globalization;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// Checks a screenshot without a window (CPU-side image calls only): that it is not of one colour, and that
/// given pixels (x, y from the top left) are within a tolerance of given colours.
/// </summary>
internal static class PngCheck
{
    /// <summary>Each expectation is "x,y,r,g,b,tolerance[,label]" for one pixel, or "x0,y0,x1,y1,r,g,b,tolerance,label" with <c>any:</c> in front for any pixel of a rectangle, or several of those rectangle checks joined by "|" with <c>oneof:</c> in front.</summary>
    public static int Run(string path, IReadOnlyList<string> expectations)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine("FAIL: no picture at " + path); return 1; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        // An image raylib could not decode comes back with no size. Returning here also keeps the
        // sampling loops and the clamps in Any away from an empty picture.
        if (img.Width == 0 || img.Height == 0) { Console.Error.WriteLine("FAIL: could not read " + path); return 1; }
        int fails = 0;
        try
        {
            // Stepping by 4 both ways reads one pixel in 16, so a 1280x800 picture costs 64,000
            // reads. Detail that falls between the grid points is not counted.
            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Red, green and blue go into 24 bits of one int, so equal colours collide in
                    // the set. Alpha is left out, and pixels differing only in opacity count as
                    // one colour.
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Console.WriteLine($"{path}: {img.Width}x{img.Height}, {colours.Count} distinct colours in a 1-in-16 sample");
            if (colours.Count < 16) { Console.Error.WriteLine("FAIL: the picture is (nearly) of one colour"); fails++; }
            foreach (var e0 in expectations)
            {
                if (e0.StartsWith("any:", StringComparison.Ordinal)) { if (!Any(img, e0[4..])) fails++; continue; }
                // "oneof:A|B": passes when one of the rectangle checks A, B ... passes (a thing drawn in either of its looks)
                if (e0.StartsWith("oneof:", StringComparison.Ordinal))
                {
                    bool anyOk = false;
                    // The |= does not short-circuit, so each alternative is tested and prints its
                    // own line. A FAIL line from one of them therefore does not fail the run if
                    // another passes.
                    foreach (var alt in e0[6..].Split('|')) anyOk |= Any(img, alt);
                    if (!anyOk) { Console.Error.WriteLine($"FAIL: none of \"{e0[6..]}\""); fails++; }
                    continue;
                }
                var e = e0;
                var parts = e.Split(',');
                // The length test is needed because Take(6) on a shorter array yields fewer parts,
                // and All would accept them. Parts after the sixth are not parsed, since they are
                // the label.
                if (parts.Length < 6 || !parts.Take(6).All(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
                {
                    Console.Error.WriteLine($"FAIL: bad expectation \"{e}\" (want x,y,r,g,b,tolerance[,label])");
                    fails++;
                    continue;
                }
                int[] v = parts.Take(6).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                // A label may itself contain commas: the split pieces are joined again with them.
                string label = parts.Length > 6 ? string.Join(",", parts.Skip(6)) : "";
                if (v[0] < 0 || v[1] < 0 || v[0] >= img.Width || v[1] >= img.Height) { Console.Error.WriteLine($"FAIL: ({v[0]}, {v[1]}) is outside the picture"); fails++; continue; }
                var c = Raylib.GetImageColor(img, v[0], v[1]);
                // The distance is the largest difference in one channel, not a sum. Got (250, 10,
                // 0) against wanted (255, 0, 0) gives differences 5, 10 and 0, so d is 10 and a
                // tolerance of 10 still passes.
                int d = Math.Max(Math.Abs(c.R - v[2]), Math.Max(Math.Abs(c.G - v[3]), Math.Abs(c.B - v[4])));
                bool ok = d <= v[5];
                Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {label,-22} at ({v[0]}, {v[1]}): got ({c.R}, {c.G}, {c.B}), want ({v[2]}, {v[3]}, {v[4]}) +-{v[5]}");
                if (!ok) fails++;
            }
        }
        finally { Raylib.UnloadImage(img); }
        Console.WriteLine(fails == 0 ? "screenshot check passed" : $"screenshot check: {fails} failure(s)");
        return fails == 0 ? 0 : 1;
    }

    static bool Any(Image img, string expectation)
    {
        var parts = expectation.Split(',');
        if (parts.Length < 8 || !parts.Take(8).All(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
        {
            Console.Error.WriteLine($"FAIL: bad expectation \"any:{expectation}\" (want x0,y0,x1,y1,r,g,b,tolerance[,label])");
            return false;
        }
        int[] v = parts.Take(8).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        string label = parts.Length > 8 ? string.Join(",", parts.Skip(8)) : "";
        // Corners are pulled inside the picture, where the single-pixel check fails on a place
        // outside. In a picture 1280 wide, x from 1200 to 1400 is searched from 1200 to 1279.
        int x0 = Math.Clamp(v[0], 0, img.Width - 1), y0 = Math.Clamp(v[1], 0, img.Height - 1);
        int x1 = Math.Clamp(v[2], 0, img.Width - 1), y1 = Math.Clamp(v[3], 0, img.Height - 1);
        // The closest distance is kept even when nothing hits, so a failure shows how far off the
        // tolerance was. It stays at int.MaxValue if the corners are given in reverse, as the
        // loops then read no pixel and the check fails.
        int hits = 0, best = int.MaxValue;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                int d = Math.Max(Math.Abs(c.R - v[4]), Math.Max(Math.Abs(c.G - v[5]), Math.Abs(c.B - v[6])));
                best = Math.Min(best, d);
                if (d <= v[7]) hits++;
            }
        bool ok = hits > 0;
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {label,-22} in ({x0}, {y0})-({x1}, {y1}): {hits} pixel(s) near ({v[4]}, {v[5]}, {v[6]}) +-{v[7]} (closest off by {best})");
        return ok;
    }
}
