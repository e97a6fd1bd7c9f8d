namespace Delvers.Game;

/// <summary>Shuffle and pick on the global generator. Peers that seed alike must draw alike, so the draw counts here are fixed.</summary>
public static class ListExtensions
{
    /// <summary>Fisher-Yates in place: a list of c &gt;= 2 items takes exactly c - 1 draws (upper bounds c down to 2); shorter lists take none.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>A uniformly chosen item: one draw. The list must not be empty.</summary>
    public static T GetRandom<T>(this IList<T> list) => list[Random.Range(0, list.Count)];
}
