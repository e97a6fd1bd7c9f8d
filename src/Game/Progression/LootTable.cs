using System.Numerics;
using System.Text.Json.Serialization;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// What a pickup holds, as a weighted list; drawing from a table also makes the pickup that carries the value.
/// One table a file (content/Progression/Loot Tables), its kind written first:
/// <code>{ "kind": "weapon", "size": 2, "loots": ["Blaster", "Longshot"], "weights": [3, 1] }</code>
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(CrystalLootTable), "crystal")]
[JsonDerivedType(typeof(HealthLootTable), "health")]
[JsonDerivedType(typeof(WeaponLootTable), "weapon")]
public abstract class BaseLootTable : IDataAsset
{
    [JsonIgnore] public string name = "";

    /// <summary>The pickup for one drawn value, or none (another peer than the master, for network-made pickups).</summary>
    public abstract Droppable? GetRandomLoot(Vector3 position);

    public static BaseLootTable? Load(string name) => NamedAssets.Load<BaseLootTable>(name, static (t, n) => t.name = n);

    public override string ToString() => name;
}

/// <summary>A table of values of one type, stored as two parallel lists of <see cref="size"/> rows.</summary>
public abstract class LootTable<T> : BaseLootTable, IDataAsset
{
    public struct LootWrapper
    {
        public T loot;
        public float weight;
    }

    public int size;
    /// <summary>The stored values, read from and written to each kind's own "loots" list.</summary>
    [JsonIgnore] public List<T> loots = new();
    public List<float> weights = new();
    /// <summary>The rows draws use, rebuilt from the stored lists after loading.</summary>
    [JsonIgnore] public List<Pair<T, float>> lootterinos = new();

    /// <summary>One weighted value; the type's default when the table has no rows. Exactly one random draw.</summary>
    public T GetRandomContent()
    {
        float sum = 0f;
        foreach (var p in lootterinos) sum += p.Second;
        float v = Random.Value;
        float total = 0f;
        foreach (var p in lootterinos)
        {
            total += p.Second;
            if (sum * v <= total) return p.First;
        }
        return default!;
    }

    /// <summary>Makes the pickup for <typeparamref name="T"/> at the position: pooled without a network view, network-made by the master.</summary>
    public override Droppable? GetRandomLoot(Vector3 position)
    {
        var lm = LootManager.GetManager();
        string? template = lm?.GetDroppablePrefab<T>();
        if (template == null || Templates.Get(template) is not { } t) return null;
        if (t.Prototype.GetComponent<NetworkView>() == null)
            return MasterPooler.Instance.GetPooledObject(t)?.GetComponent<Droppable>();
        if (Network.InRoom && !Network.IsMasterClient) return null;
        return Network.InstantiateForRoom(template, position, Quaternion.Identity)?.GetComponent<Droppable>();
    }

    /// <summary>The kind's stored values as read.</summary>
    protected abstract List<T> ReadStored(LoadProblems problems);
    protected abstract void WriteStored(List<T> values);

    void IDataAsset.OnBeforeStore()
    {
        loots.Clear();
        weights.Clear();
        for (int i = 0; i < size; i++)
        {
            loots.Add(i < lootterinos.Count ? lootterinos[i].First : default!);
            weights.Add(i < lootterinos.Count ? lootterinos[i].Second : 0f);
        }
        WriteStored(loots);
    }

    void IDataAsset.OnAfterLoad()
    {
        lootterinos.Clear();
        weights ??= new();
        var problems = new LoadProblems();
        loots = ReadStored(problems);
        if (loots.Count != weights.Count)
            throw new InvalidDataException($"there are {loots.Count} keys and {weights.Count} values after deserialization. Make sure that both key and value types are serializable.");
        if (size < 0) problems.Add($"size {size} is below 0");
        if (size > loots.Count) problems.Add($"size {size} is more than the {loots.Count} rows");
        for (int i = 0; i < weights.Count; i++)
            if (!float.IsFinite(weights[i]) || weights[i] < 0f) problems.Add($"weights[{i}] {weights[i]} must be 0 or more");
        problems.ThrowIfAny();
        for (int i = 0; i < loots.Count && i < size; i++) lootterinos.Add(new Pair<T, float>(loots[i], weights[i]));
    }
}

/// <summary>Power amounts of crystal pickups.</summary>
public sealed class CrystalLootTable : LootTable<int>
{
    [JsonInclude, JsonPropertyName("loots")] public List<int> storedLoots = new();

    protected override List<int> ReadStored(LoadProblems problems) => new(storedLoots ?? new());
    protected override void WriteStored(List<int> values) => storedLoots = new(values);

    public override Droppable? GetRandomLoot(Vector3 position)
    {
        var d = base.GetRandomLoot(position);
        if (d != null && d.GetComponent<CrystalInteract>() is { } c) c.powerUp = GetRandomContent();
        return d;
    }
}

/// <summary>Heal amounts of health pickups.</summary>
public sealed class HealthLootTable : LootTable<float>
{
    [JsonInclude, JsonPropertyName("loots")] public List<float> storedLoots = new();

    protected override List<float> ReadStored(LoadProblems problems) => new(storedLoots ?? new());
    protected override void WriteStored(List<float> values) => storedLoots = new(values);

    public override Droppable? GetRandomLoot(Vector3 position)
    {
        var d = base.GetRandomLoot(position);
        if (d != null && d.GetComponent<HealthInteract>() is { } h) h.healingAmount = GetRandomContent();
        return d;
    }
}

/// <summary>Weapons of weapon pickups, named as in "WeaponList"; a weapon table has at least one row.</summary>
public sealed class WeaponLootTable : LootTable<WeaponSettings>
{
    [JsonInclude, JsonPropertyName("loots")] public List<string> weaponNames = new();

    protected override List<WeaponSettings> ReadStored(LoadProblems problems)
    {
        weaponNames ??= new();
        if (weaponNames.Count == 0) problems.Add("a weapon table needs at least one row");
        var list = CombatData.WeaponList;
        var r = new List<WeaponSettings>(weaponNames.Count);
        for (int i = 0; i < weaponNames.Count; i++)
        {
            var w = list?.GetSettings(weaponNames[i]);
            if (w == null) problems.Add($"loots[{i}] \"{weaponNames[i]}\" is not in WeaponList");
            r.Add(w!);
        }
        return r;
    }

    protected override void WriteStored(List<WeaponSettings> values) => weaponNames = values.Select(v => v?.weaponName ?? "").ToList();

    public override Droppable? GetRandomLoot(Vector3 position)
    {
        var d = base.GetRandomLoot(position);
        if (d == null || d.GetComponent<WeaponInteract>() is not { } w) return d;
        w.SetWeapon(GetRandomContent());
        d.SetTemporaryDropSound(w.legendaryDropSound);
        return d;
    }
}

/// <summary>One weighted table of a floor's table array, the table named by its resource.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public struct LootTableContainer
{
    [JsonPropertyName("table")] public string tableName;
    public float weight;
    [JsonIgnore] public BaseLootTable? lootTable;
}
