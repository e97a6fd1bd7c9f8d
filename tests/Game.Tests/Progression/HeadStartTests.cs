using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>A run started on a later floor comes with what a party that played there holds.</summary>
public class HeadStartTests
{
    static UpgradeManager Um => UpgradeManager.GetManager()!;
    static LootManager Lm => LootManager.GetManager()!;

    /// <summary>Two players offline on their first floor; the master asks for the robot's floor with its head start.</summary>
    static (RoomRig rig, string given) StartOnTheRobotsFloor(int seed)
    {
        var rig = FloorRig.Offline(players: 2);
        FloorRig.Dm.GoToDungeon(seed, false, true, 3);
        HeadStart.Give(3, seed);
        FloorRig.WaitForFloor(rig, 2);
        rig.Frames(30);
        var units = PlayerManager.GetManager()!.GetPlayers().OrderBy(u => u.ViewId).ToList();
        string given = $"level {Lm.Level} upgrades {string.Join(",", Um.appliedUpgrades)} weapons {string.Join(",", units.Select(u => u.currentWeaponSettings?.weaponName))}";
        return (rig, given);
    }

    [Fact]
    public void ThePartyStandsAtTheFloorsLevelWithAnUpgradeForEachLevelAndAWeaponOfTheFloorBeforeAndOwesNoVote()
    {
        var (rig, given) = StartOnTheRobotsFloor(4401);
        int level = HeadStart.LevelOn(3);
        Assert.True(level > 1);
        Assert.Equal(level, Lm.Level);
        Assert.Equal(level - 1, Um.LevelUpgradesApplied);
        Assert.Equal(Um.LevelUpgradesApplied, Um.UpgradeCount);
        Assert.False(Um.IsChoosingUpgrade);
        // one lasting upgrade of each level's group, in level order
        Assert.Equal(Enumerable.Range(0, level - 1), Um.appliedUpgrades.Select(a => a.level));
        Assert.All(Um.appliedUpgrades, a => Assert.Equal(Upgrade.DurationType.None, Um.levelUpUpgrade.GetUpgrade(a.level + 1, a.upgrade)!.durationType));
        Assert.True(UpgradeManager.globalPlayerUpgrades.version > 0);
        // each unit holds its slot's weapon, drawn from the tables of the floor before (loot floor 3)
        var tables = Lm.floorLoots.First(f => f.floors.min <= 3 && 3 <= f.floors.max).weaponLootTables;
        var allowed = tables.SelectMany(t => ((WeaponLootTable)t.lootTable!).lootterinos.Select(p => p.First.weaponName)).ToHashSet();
        foreach (var u in PlayerManager.GetManager()!.GetPlayers())
        {
            Assert.Contains(u.currentWeaponSettings!.weaponName, allowed);
            Assert.Same(u.currentWeaponSettings, WeaponManager.GetManager()!.playerStartingWeapons[RoomManager.GetSlotOfPlayerUnit(u)]);
        }
        // the next level needs that level's bar and owes one vote, for the next level's group
        Assert.Equal(Lm.coinsToLevel * MathF.Pow(Lm.expReqMultiplier, level), Lm.CoinMax, 3);
        Lm.AddLevelUp();
        rig.Run(() => Um.RunningLevel >= 0);
        Assert.Equal(level + 1, Lm.Level);
        Assert.Equal(level - 1, Um.RunningLevel);

        // the same seed gives the same, in any process; another seed draws anew
        Assert.Equal(given, StartOnTheRobotsFloor(4401).given);
        var others = new[] { 1, 2, 3 }.Select(s => StartOnTheRobotsFloor(s).given).Append(given);
        Assert.True(others.Distinct().Count() > 1, string.Join("\n", others));
    }

    [Fact]
    public void TheFirstFloorHasNoHeadStart()
    {
        var rig = FloorRig.Offline(players: 1);
        var weapon = PlayerManager.GetManager()!.GetPlayers()[0].currentWeaponSettings;
        HeadStart.Give(0, 7);
        rig.Frames(10);
        Assert.Equal(1, Lm.Level);
        Assert.Empty(Um.appliedUpgrades);
        Assert.Same(weapon, PlayerManager.GetManager()!.GetPlayers()[0].currentWeaponSettings);
    }
}
