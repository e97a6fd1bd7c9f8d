using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// What a party that played its way to a floor holds there, given to one that starts on it (a developer's or a test's
/// start on a later floor, never a player's run): the level, an upgrade for each level past the first and a weapon of
/// the floor before's loot for each slot. Crystals are not given: hurts take them, and a party seldom holds one as it
/// enters a floor. The master gives it as it asks for the floor; every choice follows from the floor's seed, so two
/// processes that start the same floor give the same, and the other peers take it from the master's calls and
/// streams (a joiner from the streams and its catch-up).
/// </summary>
public static class HeadStart
{
    // the party's level as it enters each floor (0-based: 0 the first Mines floor, 5 the final boss's): what four
    // bots' whole runs reach there, the later floors at the upper end with the tutorial's chips of a first run
    static readonly int[] Levels = { 1, 2, 3, 4, 5, 6 };

    /// <summary>The level a party entering that floor has; 1 on the first floor.</summary>
    public static int LevelOn(int floor) => Levels[Math.Clamp(floor, 0, Levels.Length - 1)];

    /// <summary>Master: the head start of that floor, drawn from its seed. Nothing on the first floor.</summary>
    public static void Give(int floor, int seed)
    {
        if (floor <= 0 || (Network.InRoom && !Network.IsMasterClient)) return;
        var rng = new RandomGenerator(unchecked(seed * 31 + floor));
        int level = LevelOn(floor);
        LootManager.GetManager()?.StartAtLevel(level);
        UpgradeManager.GetManager()?.TakeHeadStart(level, rng);
        if (WeaponManager.GetManager() is { } wm)
        {
            var weapons = Enumerable.Range(0, wm.playerStartingWeapons.Count).Select(_ => Weapon(floor, rng)).ToList();
            wm.GiveHeadStart(weapons);
        }
        Log.Info($"Head start for floor {floor}: level {level}, upgrades {UpgradeManager.GetManager()?.LevelUpgradesApplied}, weapons {string.Join(",", WeaponManager.GetManager()?.playerStartingWeapons.Select(w => w?.weaponName ?? "-") ?? Array.Empty<string>())}");
    }

    /// <summary>A weapon from the loot tables of the floor before, by their weights; none when that floor has none.</summary>
    static WeaponSettings? Weapon(int floor, RandomGenerator rng)
    {
        // the loot's floors count from 1, so the floor before this 0-based one is loot floor `floor`
        if (LootManager.GetManager() is not { } lm || lm.floorLoots.FirstOrDefault(f => f.floors.min <= floor && floor <= f.floors.max) is not { weaponLootTables: { } tables })
            return null;
        var rows = new List<(WeaponSettings weapon, float weight)>();
        foreach (var c in tables)
            if (c.lootTable is WeaponLootTable t && c.weight > 0f)
            {
                float sum = t.lootterinos.Sum(p => p.Second);
                if (sum > 0f)
                    foreach (var p in t.lootterinos)
                        if (p.First != null && p.Second > 0f) rows.Add((p.First, c.weight * p.Second / sum));
            }
        float total = rows.Sum(r => r.weight), at = rng.Range(0f, total);
        foreach (var (weapon, weight) in rows)
        {
            if (at < weight) return weapon;
            at -= weight;
        }
        return rows.Count > 0 ? rows[^1].weapon : null;
    }
}
