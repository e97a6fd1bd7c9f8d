namespace Delvers.Game;

/// <summary>How an enemy came in: with a room's fight, summoned by another enemy, or guarding an effect.</summary>
public enum SpawnType
{
    Encounter = 0,
    Summon = 1,
    MurderRemovable = 2,
}

/// <summary>
/// Typed reads of an enemy's creation data. A missing item or an item of the wrong type is logged once, naming
/// the enemy and the item, and the read fails so the set-up stops there.
/// </summary>
public readonly struct SpawnData
{
    readonly object?[] data;
    readonly string who;

    public SpawnData(object?[] data, string who)
    {
        this.data = data;
        this.who = who;
    }

    bool Get<T>(int i, string type, out T value)
    {
        if (i < data.Length && data[i] is T v)
        {
            value = v;
            return true;
        }
        value = default!;
        Log.Error($"{who}: creation data item {i} must be {type}, got {(i < data.Length ? data[i]?.GetType().Name ?? "none" : "nothing")}; set-up stopped.");
        return false;
    }

    public bool Int(int i, out int value) => Get(i, "an int", out value);
    public bool Bool(int i, out bool value) => Get(i, "a bool", out value);
    public bool Float(int i, out float value) => Get(i, "a float", out value);
    public bool Kind(int i, out SpawnType value) => Get(i, "a spawn type", out value);
}
