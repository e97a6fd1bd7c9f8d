namespace Delvers;

/// <summary>
/// Pair slots by their pair's key, in one array probed in line: a touching pair is looked up every step, and a lookup
/// reads one spot of it where a dictionary reads a bucket and then an entry elsewhere. Keys are never 0 (a pair's
/// lower uid is at least 1, in the high half), so 0 marks a free spot.
/// </summary>
internal sealed class PairTable
{
    struct Spot
    {
        public long Key;
        public int Value;
    }

    Spot[] spots = new Spot[1024];
    int count;

    public int Count => count;

    static int Home(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;

    public bool TryGetValue(long key, out int value)
    {
        var s = spots;
        int mask = s.Length - 1;
        for (int i = Home(key, mask); ; i = (i + 1) & mask)
        {
            long k = s[i].Key;
            if (k == key) { value = s[i].Value; return true; }
            if (k == 0) { value = 0; return false; }
        }
    }

    /// <summary>Adds a key not in the table yet.</summary>
    public void Add(long key, int value)
    {
        if (key == 0) throw new ArgumentOutOfRangeException(nameof(key), "a pair key is never 0");
        if ((count + 1) * 2 > spots.Length) Grow();
        Place(spots, key, value);
        count++;
    }

    static void Place(Spot[] s, long key, int value)
    {
        int mask = s.Length - 1;
        int i = Home(key, mask);
        while (s[i].Key != 0) i = (i + 1) & mask;
        s[i] = new Spot { Key = key, Value = value };
    }

    void Grow()
    {
        var old = spots;
        spots = new Spot[old.Length * 2];
        foreach (var o in old) if (o.Key != 0) Place(spots, o.Key, o.Value);
    }

    public void Remove(long key)
    {
        var s = spots;
        int mask = s.Length - 1;
        int i = Home(key, mask);
        while (s[i].Key != key) { if (s[i].Key == 0) return; i = (i + 1) & mask; }
        // Later keys of the same run move back into the gap, so a lookup's probe never stops short of its key.
        for (int j = (i + 1) & mask; s[j].Key != 0; j = (j + 1) & mask)
        {
            int home = Home(s[j].Key, mask);
            // the key at j stays when its home lies cyclically in (i, j]
            bool stays = i <= j ? home > i && home <= j : home > i || home <= j;
            if (stays) continue;
            s[i] = s[j];
            i = j;
        }
        s[i] = default;
        count--;
    }
}
