namespace Delvers.Game;

/// <summary>
/// An ordering that never reports equality, so a sorted list keeps several entries with equal keys.
/// Equal keys compare as the stored one being greater, so the newest of equal keys is walked first.
/// Such a list never finds a key: only add to it and walk it.
/// </summary>
public sealed class DuplicateKeyComparer<TKey> : IComparer<TKey> where TKey : IComparable<TKey>
{
    public int Compare(TKey? x, TKey? y)
    {
        int result = x is null ? (y is null ? 0 : -1) : x.CompareTo(y!);
        return result == 0 ? 1 : result;
    }
}
