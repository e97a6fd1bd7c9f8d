using System.Text.Json;

namespace Delvers.Tests;

/// <summary>Where each unit stood on a peer against the room's clock, as a game probe reports it, and how far a copy was from its owner's own track.</summary>
public static class UnitTracks
{
    public sealed record Sample(double T, int View, bool Mine, bool Active, float X, float Z);

    public static List<Sample> Samples(JsonElement r) => r.GetProperty("samples").EnumerateArray()
        .Select(s => new Sample(s.GetProperty("t").GetDouble(), s.GetProperty("view").GetInt32(), s.GetProperty("mine").GetBoolean(), s.GetProperty("active").GetBoolean(),
            s.GetProperty("x").GetSingle(), s.GetProperty("z").GetSingle())).ToList();

    /// <summary>
    /// The least distance from a point to the owner's own track over the window before t: a copy follows the
    /// owner's stream, which is up to one message (0.1 s) plus its transit old.
    /// </summary>
    public static float? DistanceToOwner(List<Sample> own, double t, float x, float z, double window = 0.25)
    {
        float? best = null;
        for (int i = 1; i < own.Count; i++)
        {
            var a = own[i - 1];
            var b = own[i];
            if (b.T < t - window || a.T > t) continue;
            // the track between two samples, each end clipped to the window
            for (int k = 0; k <= 4; k++)
            {
                double tt = a.T + (b.T - a.T) * k / 4.0;
                if (tt < t - window || tt > t) continue;
                float f = b.T > a.T ? (float)((tt - a.T) / (b.T - a.T)) : 0f;
                float ox = a.X + (b.X - a.X) * f, oz = a.Z + (b.Z - a.Z) * f;
                float d = MathF.Sqrt((ox - x) * (ox - x) + (oz - z) * (oz - z));
                if (best == null || d < best) best = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Of the samples of other peers' units in play on <paramref name="here"/>, from each copy's first stream on,
    /// those within <paramref name="limit"/> of their owner's recent track on <paramref name="there"/>, and all compared.
    /// </summary>
    public static (int within, int compared) CopiesNearOwners(JsonElement here, JsonElement there, float limit, double window)
    {
        var mine = Samples(here);
        var theirs = Samples(there);
        int within = 0, compared = 0;
        foreach (var view in mine.Where(s => !s.Mine).Select(s => s.View).Distinct())
        {
            var own = theirs.Where(s => s.View == view && s.Mine).ToList();
            var copy = mine.Where(s => s.View == view && s.Active).ToList();
            if (own.Count == 0 || copy.Count == 0) continue;
            // until its first stream arrives a copy stands where it was made, however far its owner has walked
            int firstStream = copy.FindIndex(s => s.X != copy[0].X || s.Z != copy[0].Z);
            foreach (var s in copy.Skip(Math.Max(0, firstStream)))
            {
                if (DistanceToOwner(own, s.T, s.X, s.Z, window) is not { } d) continue;
                compared++;
                if (d <= limit) within++;
            }
        }
        return (within, compared);
    }
}
