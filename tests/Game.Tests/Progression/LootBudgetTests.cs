using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using Range = Delvers.Game.Range;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

/// <summary>The floor's budget shared among encounters and enemies, its carries, bonus loot, and the level curve.</summary>
public class LootBudgetTests
{
    /// <summary>A table that never yields (a pickup this peer cannot make).</summary>
    sealed class Nothing : BaseLootTable
    {
        public int Asked;
        public override Droppable? GetRandomLoot(Vector3 position) { Asked++; return null; }
    }

    /// <summary>A table whose pickup is a plain chip, so draws can be counted without network objects.</summary>
    sealed class ChipTable : BaseLootTable
    {
        public int Made;
        public override Droppable? GetRandomLoot(Vector3 position) { Made++; return LootManager.GetManager()!.MakeChip(); }
    }

    static LootManager.FloorLoot Budget(int chips, int weapons, int healths, int crystals, BaseLootTable? table = null)
    {
        var c = new[] { new LootTableContainer { tableName = "t", weight = 1f, lootTable = table ?? new ChipTable() } };
        return new LootManager.FloorLoot
        {
            floors = new Range(1, 1), chips = new Range(chips, chips), weapons = new Range(weapons, weapons),
            healths = new Range(healths, healths), crystals = new Range(crystals, crystals),
            weaponLootTables = c, healthLootTables = c, crystalLootTables = c,
        };
    }

    /// <summary>The arena's loot manager with one floor's budget rolled and the weights given.</summary>
    static LootManager Manager(LootManager.FloorLoot fl, float totalWeight, float encounterWeight, params float[] enemyWeights)
    {
        var lm = LootManager.GetManager()!;
        lm.floorLoots = new[] { fl };
        lm.ClearLoots();
        lm.AddTotalWeight(totalWeight, totalWeight);
        lm.SetFloorLootAmounts(5, 1);
        lm.SetEncounter(new Encounter { lootWeight = encounterWeight, chipWeight = encounterWeight });
        foreach (var w in enemyWeights) lm.AddEnemyWeight(w, w);
        return lm;
    }

    [Theory]
    // chips, total weight, encounter weight, enemy weights -> chip counts of the enemies in turn
    [InlineData(2, 1f, 1f, new[] { 1f, 1f, 1f, 1f, 1f }, new[] { 0, 0, 1, 0, 1 })]   // shares of 0.4: the carry reaches 1.2 on the third
    [InlineData(10, 1f, 1f, new[] { 1f, 3f }, new[] { 2, 8 })]                       // 2.5 and 7.5: the half is carried to the second
    [InlineData(9, 3f, 1f, new[] { 1f }, new[] { 3 })]                                // the encounter's third
    public void ChipSharesFollowTheWeightsAndCarryTheirFractions(int chips, float total, float encounter, float[] enemies, int[] expected)
    {
        Arena(4);
        var lm = Manager(Budget(chips, 0, 0, 0), total, encounter, enemies);
        var got = enemies.Select(w => lm.ShareFor(w, w).chips).ToArray();
        Assert.Equal(expected, got);
        Assert.InRange(lm.ChipCarry, 0f, 1f);
    }

    [Theory]
    // items 10, encounter 2 of 8, enemy 1 of 4, players: l = 0.625 for four players
    [InlineData(4, 1, -0.375f)]
    [InlineData(2, 0, 0.3125f)]      // half the party: 0.3125 rounds to 0 and is carried
    public void ItemSharesScaleWithThePartyAndRoundHalfToEven(int players, int items, float carry)
    {
        Arena(players);
        var lm = Manager(Budget(0, 10, 0, 0), 8f, 2f, 1f, 1f, 1f, 1f);
        var (_, loots) = lm.ShareFor(1f, 1f);
        Assert.Equal(items, loots);
        Assert.Equal(carry, lm.LootCarry, 4);
    }

    [Fact]
    public void TheCarriesLiveAcrossEncountersAndFloors()
    {
        Arena(4);
        var lm = Manager(Budget(1, 0, 0, 0), 2f, 1f, 1f);
        Assert.Equal(0, lm.ShareFor(1f, 1f).chips);                 // 0.5 carried
        Assert.Equal(0.5f, lm.ChipCarry);
        lm.ClearLoots();                                              // the next floor
        lm.AddTotalWeight(2f, 2f);
        lm.SetFloorLootAmounts(6, 1);
        lm.SetEncounter(new Encounter { lootWeight = 1f, chipWeight = 1f });
        lm.AddEnemyWeight(1f, 1f);
        Assert.Equal(1, lm.ShareFor(1f, 1f).chips);                 // 0.5 + 0.5
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]          // the encounter weighs nothing
    [InlineData(1f, 0f, 1f)]          // the floor's total was replaced by 0 (the first call added nothing): the encounter is the floor
    [InlineData(1f, 1f, 0f)]          // the dying enemy's dropper added nothing
    [InlineData(float.NaN, 1f, 1f)]
    public void ZeroOrMissingWeightsNeverPoisonTheCarries(float encounter, float total, float enemy)
    {
        Arena(4);
        var lm = Manager(Budget(10, 3, 0, 0), total, encounter);
        lm.AddEnemyWeight(enemy, enemy);
        var (chips, loots) = lm.ShareFor(enemy, enemy);
        Assert.True(float.IsFinite(lm.ChipCarry) && float.IsFinite(lm.LootCarry), $"{lm.ChipCarry} {lm.LootCarry}");
        Assert.InRange(chips, 0, 10);
        Assert.InRange(loots, 0, 3);
        // a later sound share still pays out
        lm.SetEncounter(new Encounter { lootWeight = 1f, chipWeight = 1f });
        lm.AddEnemyWeight(1f, 1f);
        Assert.True(lm.ShareFor(1f, 1f).chips > 0);
    }

    [Fact]
    public void TheBudgetIsHandedOutOnceAndALaterDrawFindsItEmpty()
    {
        Arena(4);
        var table = new ChipTable();
        var lm = Manager(Budget(0, 2, 0, 0, table), 1f, 1f, 1f);
        var first = lm.ChooseBonusLoot(Vector3.Zero, 0, 0);
        Assert.Empty(first);
        // three shares of three items each from a budget of two
        var lists = Enumerable.Range(0, 3).Select(_ => lm.ChooseLoots(Vector3.Zero, 1f, 1f)).ToList();
        Assert.Equal(2, lists.Sum(l => l.Count));
        Assert.Equal(2, lm.GetLootStats(0).droppedLoot);
    }

    [Fact]
    public void BonusLootScalesItsItemsToThePartyAndLeavesTheBudgetAlone()
    {
        Arena(2);
        var table = new ChipTable();
        var lm = Manager(Budget(0, 4, 0, 0, table), 1f, 1f, 1f);
        var list = lm.ChooseBonusLoot(Vector3.Zero, 5, 3);
        Assert.Equal(5 + 2, list.Count);                             // 6 / 4 rounded up
        Assert.Equal(2, table.Made);
        Assert.Equal(0, lm.GetLootStats(0).droppedLoot);
    }

    [Fact]
    public void ExtraDrawsOfTheLootCountUpgradeComeFirstAndDoNotCount()
    {
        Arena(4);
        var table = new ChipTable();
        var lm = Manager(Budget(0, 8, 0, 0, table), 1f, 1f, 4f);
        UpgradeManager.globalManagerUpgrades.lootCountMultiplier = 1.5f;
        var list = lm.ChooseLoots(Vector3.Zero, 1f, 1f);            // a share of 2
        Assert.Equal(3, list.Count);
        Assert.Equal(2, lm.GetLootStats(0).droppedLoot);
    }

    [Fact]
    public void ATableThatYieldsNothingPassesTheDrawOnToTheTablesAfterIt()
    {
        Arena(4);
        var nothing = new Nothing();
        var chips = new ChipTable();
        var fl = Budget(0, 3, 0, 0);
        // the chip table weighs nothing: only a draw passed on from the first reaches it
        fl.weaponLootTables = new[]
        {
            new LootTableContainer { tableName = "n", weight = 1f, lootTable = nothing },
            new LootTableContainer { tableName = "c", weight = 0f, lootTable = chips },
        };
        var lm = Manager(fl, 1f, 1f, 1f);
        Assert.Equal(4, lm.ChooseBonusLoot(Vector3.Zero, 0, 4).Count);
        Assert.Equal(4, chips.Made);
        // the other way round a draw never goes back to a table before the one chosen
        fl.weaponLootTables = new[] { fl.weaponLootTables[1], fl.weaponLootTables[0] };
        lm = Manager(fl, 1f, 1f, 1f);
        Assert.Empty(lm.ChooseBonusLoot(Vector3.Zero, 0, 4));
        Assert.Equal(4, chips.Made);
    }

    [Theory]
    [InlineData(10, 2f, 1f, 1, 10f, 1f)]       // level 1 ends at 10
    [InlineData(10, 2f, 10f, 2, 40f, 0f)]      // level 2 at coinsToLevel x 2^2
    [InlineData(10, 2f, 50f, 3, 80f, 0f)]      // one coin worth 50 crosses two bars, 10 + 40, none left
    [InlineData(12, 1.2f, 20f, 2, 17.28f, 8f)]
    public void TheLevelCurveAndACollectionThatCrossesSeveralLevels(int toLevel, float mult, float exp, int level, float nextBar, float left)
    {
        Arena(1);
        var lm = LootManager.GetManager()!;
        lm.SetLevelCurve(toLevel, mult);
        int owed = UpgradeManager.GetManager()!.UpgradeCount;
        int heard = 0;
        lm.onLevelUp += _ => heard++;
        UpgradeManager.globalManagerUpgrades.experienceMultiplier = exp;
        lm.AddCoin();
        Assert.Equal(level, lm.Level);
        Assert.Equal(level - 1, heard);
        Assert.Equal(level - 1, lm.LevelUps);
        Assert.Equal(nextBar, lm.CoinMax, 3);
        Assert.Equal(left, lm.Coins, 3);
        Assert.Equal(owed + level - 1, UpgradeManager.GetManager()!.UpgradeCount);   // each level is owed its vote
    }
}

public sealed class LevelAnnouncementTests
{
    [Fact]
    public void ALevelAnnouncedTwiceOrAfterTheStreamBroughtItCountsOnceAndAnOldOneNothing()
    {
        EnemyRig.Arena(1);
        var lm = LootManager.GetManager()!;
        int heard = 0;
        lm.onLevelUp += _ => heard++;
        lm.RpcLevelUp(2);
        lm.RpcLevelUp(2);
        lm.RpcLevelUp(1);
        lm.RpcLevelUp(LootManager.MaxLevel + 1);
        Assert.Equal(2, lm.Level);
        Assert.Equal(1, lm.LevelUps);
        Assert.Equal(1, heard);
        Assert.Equal(new[] { 2 }, lm.LevelsReached.Select(l => l.level));
    }
}
