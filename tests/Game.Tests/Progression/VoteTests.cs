using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using Range = Delvers.Game.Range;

namespace Delvers.Tests;

/// <summary>The level-up vote on one device: its result rules, its timer, what holds it back, and the screen.</summary>
public class VoteTests
{
    [Theory]
    [InlineData(new[] { -1, 4, 0, 0 }, new[] { 0, 1 }, 0, false, 3)]      // lean left and lock right: the lock weighs more
    [InlineData(new[] { -1, 1, 0, 0 }, new[] { 0, 1 }, 0, false, 1)]      // a draw goes to the tiebreaker's side
    [InlineData(new[] { 0, 0, 0, 0 }, new int[0], -1, false, 1)]          // nobody voted
    [InlineData(new[] { 1, 1, 1, 0 }, new[] { 0, 1, 2 }, 2, true, 1)]     // by weights, all alike
    [InlineData(new[] { -4, 1, 1, 0 }, new[] { 0, 1, 2 }, 0, true, -4)]   // by weights the decider's lock beats the others
    [InlineData(new[] { 0, -1, -1, 0 }, new[] { 0, 1, 2 }, 0, true, -2)]  // a decider who never chose leaves it to the sum
    [InlineData(new[] { 0, -1, -1, 0 }, new[] { 1, 2 }, 0, true, -2)]     // so does one who left the vote
    public void TheResultIsTheSumOrTheDecidersVoteAndADrawGoesToTheTiebreaker(int[] votes, int[] voters, int decider, bool weights, int result)
    {
        Assert.Equal(result, UpgradeManager.DecideResult(votes, voters, decider, weights, tiebreaker: 1));
    }

    static Upgrade Up(string name, FloatUpgradeEffect.Type type, string? icon = null) => new()
    {
        upgradeName = name, upgradeIcon = icon, descriptionFormat = name + " +{0}%", values = { 10f },
        upgradeEffects = { new FloatUpgradeEffect { upgradeType = type, amount = 10f, affectsPlayers = true } },
    };

    /// <summary>The game alone offline with scripted devices and <paramref name="players"/> lobby players (keyboard, then pads).</summary>
    static (PlayerRig rig, UpgradeManager um) Party(int players, params Upgrade[] group)
    {
        var rig = new PlayerRig(pad: true);
        for (int i = 0; i < players; i++) RoomRig.PressJoin(i);
        rig.Room.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == players && RoomManager.EveryOneIsReady);
        var um = UpgradeManager.GetManager()!;
        um.levelUpUpgrade = group.Length > 0 ? UpgradeTests.Groups(group) : UpgradeTests.Groups(Up("Left", FloatUpgradeEffect.Type.Damage), Up("Right", FloatUpgradeEffect.Type.Spread));
        return (rig, um);
    }

    [Fact]
    public void AVoteWithAnIdleVoterEndsAtItsTimerAndTheDrawAppliesTheRightCard()
    {
        var (rig, um) = Party(1);
        um.OnLevelUp(2);
        Assert.True(um.IsChoosingUpgrade);
        var screen = um.currentUpgradeCanvas!;
        Assert.True(screen.IsShowing);
        rig.Room.Host.RunSeconds(2.1f);
        // both cards show, titles in capitals with the descriptions filled
        string left = screen.leftUpgradeContainer!.title!.Value, right = screen.rightUpgradeContainer!.title!.Value;
        Assert.Equal(new[] { "LEFT", "RIGHT" }, new[] { left, right }.OrderBy(t => t));
        Assert.EndsWith("+10%", screen.leftUpgradeContainer.description!.Value);

        rig.Room.Host.RunSeconds(4f + UpgradeManager.VoteSeconds - 1f);
        Assert.False(um.IsVoteEnded);
        rig.Room.Host.RunSeconds(1.5f);
        Assert.True(um.IsVoteEnded);
        rig.Room.Host.RunSeconds(3.5f);
        Assert.False(um.IsChoosingUpgrade);
        Assert.False(screen.IsShowing);
        Assert.Equal(1, um.LevelUpgradesApplied);
        var (level, result, index) = Assert.Single(um.voteResults);
        Assert.Equal((0, 1), (level, result));
        // the right card's upgrade, which the tie gives, is on
        var applied = um.levelUpUpgrade.GetUpgrade(1, index)!;
        Assert.Equal(right, applied.upgradeName.ToUpperInvariant());
        Assert.Equal(1.1f, applied.upgradeName == "Left" ? UpgradeManager.globalPlayerUpgrades.damageMultiplier : UpgradeManager.globalPlayerUpgrades.spreadMultiplier, 4);
    }

    [Fact]
    public void APadLeansAndLocksItsVoteAndTheVoteEndsSoonAfterEveryoneChose()
    {
        var (rig, um) = Party(2);
        um.OnLevelUp(2);
        rig.Room.Host.RunSeconds(6.2f);
        Assert.Equal(2, um.Voters.Count(v => v.IsActive));
        var pad = um.Voters.First(v => v.inputPlayer != null && !v.inputPlayer.HasMouse);
        int padSlot = um.Voters.ToList().IndexOf(pad);

        // past the dead zone it leans, the button locks and unlocks
        rig.Devices.SetAxis(0, PadAxis.LeftX, -0.5f);
        rig.Frames(2);
        Assert.Equal(0, um.votes[padSlot]);
        rig.Devices.SetAxis(0, PadAxis.LeftX, -0.9f);
        rig.Frames(2);
        Assert.Equal(-1, um.votes[padSlot]);
        rig.Devices.SetAxis(0, PadAxis.LeftX, 0f);
        foreach (int expected in new[] { -4, -1, -4 })
        {
            rig.Devices.Press(0, PadButton.South);
            rig.Frames(1);
            rig.Devices.Release(0, PadButton.South);
            rig.Frames(2);
            Assert.Equal(expected, um.votes[padSlot]);
        }
        Assert.False(um.IsVoteEnded);   // the keyboard player has not chosen

        rig.Devices.Press(Key.D);
        rig.Frames(3);
        rig.Devices.Release(Key.D);
        // every voter has a side: the rest of the time runs out within seconds
        rig.Room.Host.RunSeconds(2f);
        Assert.False(um.IsVoteEnded);
        rig.Room.Host.RunSeconds(1f);
        Assert.True(um.IsVoteEnded);
        var (_, result, _) = Assert.Single(um.voteResults);
        Assert.Equal(-1, result);   // -4 + 1
    }

    [Fact]
    public void AFightDuringTheDelayCallsTheVoteOffAndItIsOfferedAgainAfterTheFight()
    {
        var (rig, um) = Party(1);
        um.OnLevelUp(2);
        rig.Room.Host.RunSeconds(0.5f);
        var cm = CombatManager.GetManager()!;
        cm.BeginFight(3, 42, false);
        rig.Frames(3);
        Assert.False(um.IsChoosingUpgrade);
        Assert.Equal(0, um.LevelUpgradesApplied);
        rig.Room.Host.RunSeconds(1f);
        Assert.False(um.currentUpgradeCanvas!.IsShowing);

        // the vote owed is offered while nothing holds it back: at the fight's end
        cm.EndCombat(false);
        Assert.True(um.IsChoosingUpgrade);
        rig.Room.Host.RunSeconds(45f);
        Assert.Equal(1, um.LevelUpgradesApplied);
        Assert.False(um.IsChoosingUpgrade);
    }

    [Fact]
    public void ALevelWithoutAGroupIsLoggedAndCountedSoTheNextLevelIsOffered()
    {
        var (rig, um) = Party(1);
        um.levelUpUpgrade = new UpgradeManager.UpgradeTypeWrapper
        {
            upgradeGroups = { new UpgradeManager.UpgradeGroup { levelRange = new Range(2f, 9f), upgrades = { Up("A", FloatUpgradeEffect.Type.Damage), Up("B", FloatUpgradeEffect.Type.Spread) } } },
        };
        um.OnLevelUp(2);
        Assert.True(rig.Room.Logged("No suitable upgrade group found for level 1."));
        Assert.Equal(1, um.LevelUpgradesApplied);
        Assert.False(um.IsChoosingUpgrade);
        um.OnLevelUp(3);
        Assert.True(um.IsChoosingUpgrade);
        Assert.Equal(2, um.CurrentLevel);
    }

    [Fact]
    public void EachThemeHasItsOwnScreenAndTheFloorsUpgradeShowsOnItsOwnForAboutFiveSeconds()
    {
        var (rig, um) = Party(1);
        var mines = um.GetLevelUpCanvas();
        Assert.NotNull(mines);
        var floor = EncounterGroup.Load("Palace Group")!.Upgrade!;
        var routine = um.StartRoutine(um.DisplayFloorUpgrade(floor));
        rig.Room.Host.RunSeconds(1f);
        Assert.True(um.IsChoosingUpgrade);
        rig.Room.Host.RunSeconds(5f);
        Assert.False(um.IsChoosingUpgrade);
        _ = routine;
    }
}

/// <summary>The vote screen's rows, cards and winner's blink.</summary>
public class VoteScreenTests
{
    [Fact]
    public void RowsShowLeanLockAndNothingCardsHideAMissingIconAndTheWinnerBlinksSixTimes()
    {
        var rig = CombatRig.Offline();
        var screen = Templates.Instantiate(UpgradeCanvas.LabTemplate)!.GetComponent<UpgradeCanvas>()!;
        Assert.False(screen.IsShowing);
        var panel = screen.votingPanel!;
        Assert.Null(panel.GetVoteElements(-1));
        Assert.Null(panel.GetVoteElements(panel.Count));
        var row = panel.GetVoteElements(1)!;

        screen.DisplayVoter(1, true, 2);
        Assert.True(row.root!.GameObject.ActiveSelf);
        Assert.Equal(screen.centerTypes[2], row.center!.Color);
        var white = Colour.White;
        var grey = screen.unchosenOne;
        // leaning left: the left head white, the right grey, the centre shown
        screen.SetVote(1, true, false, false);
        Assert.Equal((white, grey, 1f), (row.leftHeadImage!.Color, row.rightHeadImage!.Color, row.center.Alpha));
        // locked right: only the right head, white
        screen.SetVote(1, false, true, true);
        Assert.Equal((0f, white, 0f), (row.leftHeadImage.Alpha, row.rightHeadImage.Color, row.center.Alpha));
        // no vote: both grey, the centre shown
        screen.SetVote(1, false, false, false);
        Assert.Equal((grey, grey, 1f), (row.leftHeadImage.Color, row.rightHeadImage.Color, row.center.Alpha));
        screen.DisplayVoter(2, false, 0);
        Assert.False(panel.GetVoteElements(2)!.root!.GameObject.ActiveSelf);

        var bare = new Upgrade { upgradeName = "Plain", descriptionFormat = "Nothing more" };
        var iconed = new Upgrade { upgradeName = "Shiny", descriptionFormat = "+{0}", values = { 5f }, upgradeIcon = "star" };
        screen.DisplayUpgrades(bare, iconed);
        Assert.False(screen.leftUpgradeContainer!.Image!.GameObject.ActiveSelf);
        Assert.True(screen.rightUpgradeContainer!.Image!.GameObject.ActiveSelf);
        Assert.Equal(("PLAIN", "+5"), (screen.leftUpgradeContainer.title!.Value, screen.rightUpgradeContainer.description!.Value));

        Assert.Equal(6, screen.IndicateWinner(1, 1.5f)!.Loops);
        _ = rig;
    }
}
