using System.Numerics;
using System.Reflection;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The level-up vote in a room: the game as the master with a bare peer voting, and as a late joiner whose master leaves.</summary>
public class VoteRoomTests
{
    static UpgradeManager Um => UpgradeManager.GetManager()!;

    /// <summary>The game is master with its own player; a bare peer holds one slot with a unit and is ready.</summary>
    static (RoomRig rig, RoomClient b, byte bSlot, byte ownSlot) MasterAndVoter()
    {
        var rig = new RoomRig();
        rig.GameCreatesRoomAndEntersDungeon();
        RoomRig.PressJoin(0);
        rig.Run(() => RoomRig.Occupied.Count == 1 && PlayerManager.GetManager()!.GetPlayerCount() == 1);
        byte own = RoomRig.Occupied[0].Slot;
        var (b, log, _) = rig.Peer("b", 1);
        b.JoinRoom("r");
        rig.Run(() => b.InRoom && log.Codes.Contains(RoomManager.MsgType.RoomSlotReserveSuccess));
        byte slot = ((byte[])log.Events.First(e => e.code == RoomManager.MsgType.RoomSlotReserveSuccess).content!)[0];
        var lobby = b.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { slot })!;
        int id = lobby.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => RoomRig.Slots[slot]?.MyUnit != null && PlayerManager.GetManager()!.GetPlayerCount() == 2);
        b.GetView(id)!.Rpc("RpcSetReadiness", CallTarget.Others, true);
        rig.Run(() => RoomManager.EveryOneIsReady);
        return (rig, b, slot, own);
    }

    static void Vote(RoomClient peer, int slot, int vote) =>
        peer.RaiseEvent(RoomManager.MsgType.VoteUpgrade, new[] { slot, vote }, new EventOptions { Receivers = EventReceivers.Others });

    [Fact]
    public void APeerVotesOnlyForItsOwnSlotCannotEndOrApplyAndTheVoteEndsAtItsTimerWithTheMastersVoterIdle()
    {
        var (rig, b, bSlot, own) = MasterAndVoter();
        Um.OnLevelUp(2);
        rig.Host.RunSeconds(6.5f);
        Assert.Equal(2, Um.Voters.Count(v => v.IsActive));

        Vote(b, own, 4);           // not its slot
        Vote(b, bSlot, 7);         // not a vote
        Vote(b, 9, 4);             // not a slot
        Vote(b, bSlot, -4);
        var view = CombatManagerTests.BareView(b, Um.ViewId);
        view.Rpc("VoteEnded", CallTarget.Others, new[] { -4, -4, -4, -4 }, -4, -1, 0);
        view.Rpc("RpcApplyUpgrade", CallTarget.Others, 0, 0);
        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 0, 1, new[] { 0 }, 0, 7);
        rig.Run(() => Um.votes[bSlot] == -4);
        rig.Frames(5);
        Assert.True(rig.Logged("which it does not hold"));
        Assert.True(rig.Logged("out of range"));
        Assert.Equal(0, Um.votes[own]);
        Assert.False(Um.IsVoteEnded);
        Assert.Empty(Um.appliedUpgrades);
        Assert.Equal(0, Um.RunningLevel);

        // the game's own voter never moves: the timer ends the vote all the same
        rig.Host.RunSeconds(UpgradeManager.VoteSeconds - 2f);
        Assert.False(Um.IsVoteEnded);
        rig.Host.RunSeconds(3f);
        Assert.True(Um.IsVoteEnded);
        var (level, result, upgrade) = Assert.Single(Um.voteResults);
        Assert.Equal((0, -1), (level, result));   // the peer's lock outweighs the idle voter's nothing
        Assert.Equal((0, upgrade), Assert.Single(Um.appliedUpgrades));
        rig.Host.RunSeconds(5f);
        Assert.False(Um.IsChoosingUpgrade);
        Assert.Equal(1, Um.LevelUpgradesApplied);
    }

    [Fact]
    public void AVoterWhoLeavesIsDroppedFromTheVote()
    {
        var (rig, b, bSlot, _) = MasterAndVoter();
        Um.OnLevelUp(2);
        rig.Host.RunSeconds(6.5f);
        Vote(b, bSlot, -1);
        rig.Run(() => Um.votes[bSlot] == -1);
        b.LeaveRoom();
        rig.Run(() => !Um.Voters[bSlot].IsActive);
        Assert.Equal(0, Um.votes[bSlot]);
        rig.Host.RunSeconds(UpgradeManager.VoteSeconds);
        // a leaning vote locked in would have chosen the left card; dropped, the draw goes right
        var (_, result, _) = Assert.Single(Um.voteResults);
        Assert.Equal(1, result);
    }

    /// <summary>A bare peer's record of the master's tells to the upgrade manager.</summary>
    public sealed class TellEcho : NetworkedBehaviour
    {
        public readonly List<(int upgrade, int applied)> Tells = new();
        [Rpc(From.Master)] void RpcHotJoinUpgradeTell(int upgradeIndex, int appliedUpgrades) => Tells.Add((upgradeIndex, appliedUpgrades));
    }

    [Fact]
    public void APlayerWhoJoinsDuringTheVoteHasNoVoteAndItsDeviceIsToldTheOutcomeOnce()
    {
        var (rig, b, bSlot, _) = MasterAndVoter();
        Um.OnLevelUp(2);
        // past the delay, in which a player not yet ready would call the vote off
        rig.Host.RunSeconds(2.5f);
        var (c, log, _) = rig.Peer("c", 2);
        c.JoinRoom("r");
        rig.Run(() => c.InRoom && log.Codes.Contains(RoomManager.MsgType.RoomSlotReserveSuccess));
        var cSlots = (byte[])log.Events.First(e => e.code == RoomManager.MsgType.RoomSlotReserveSuccess).content!;
        foreach (var slot in cSlots) c.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { slot });
        rig.Run(() => cSlots.All(sl => RoomRig.Slots[sl]?.MyUnit != null));
        var echo = CombatManagerTests.BareView(c, Um.ViewId).GameObject.AddComponent<TellEcho>();
        rig.Host.RunSeconds(6f);
        Assert.All(cSlots, sl => Assert.False(Um.Voters[sl].IsActive));
        Vote(b, bSlot, 1);
        rig.Host.RunSeconds(UpgradeManager.VoteSeconds);
        Assert.True(Um.IsVoteEnded);
        var (_, _, chosen) = Assert.Single(Um.voteResults);
        rig.Run(() => echo.Tells.Count > 0);
        rig.Frames(10);
        Assert.Equal((chosen, 0), Assert.Single(echo.Tells));
    }

    // ---- the game joins a room whose bare master has applied two upgrades

    const byte MasterSlot = 1;

    static object?[] Values(Action<StateStream> write)
    {
        var w = new StateStream();
        write(w);
        return ((IReadOnlyList<object?>)typeof(StateStream).GetProperty("Values", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(w)!).ToArray();
    }

    sealed record Joined(RoomRig Rig, RoomClient Master, NetworkView View, int LobbyId, UpgradeManager.UpgradeTypeWrapper Groups, float Hitpoints);

    /// <summary>
    /// A bare master whose first two votes chose the first card of level 1's group and the second of level 2's; the
    /// game joins, its player cached its set before anything came, and it takes the master's stream and icons.
    /// </summary>
    static Joined JoinAfterTwoUpgrades()
    {
        var rig = new RoomRig();
        var (m, mLog, pool) = rig.Peer("m", count: 1);
        pool.Extras["Inert"] = go => go.AddComponent<FixedStream>();
        m.CreateRoom("r", new RoomOptions { MaxPlayers = 4, CustomRoomPropertiesForLobby = new[] { "c" } });
        rig.Run(() => m.InRoom);
        m.RaiseEvent(RoomManager.MsgType.InitializeDungeon, null, new EventOptions { Receivers = EventReceivers.All, CachingOption = EventCache.AddToRoomCacheGlobal });
        m.RaiseEvent(RoomManager.MsgType.GenerateDungeon, new object?[] { 77, false, -1, 0, true, m.NetworkTime }, new EventOptions { CachingOption = EventCache.AddToRoomCacheGlobal });
        var lobby = m.Instantiate(LobbyPlayer.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { MasterSlot })!;
        int lobbyId = lobby.GetComponent<NetworkView>()!.ViewId;
        var unit = m.InstantiateForRoom(PlayerUnit.TemplateName, new Vector3(4f, 0f, 7f), Quaternion.Identity, 0, new object?[] { lobbyId })!;
        int unitId = unit.GetComponent<NetworkView>()!.ViewId;
        FixedStream Stream(params object?[] values)
        {
            var s = m.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
            s.Values = values;
            return s;
        }
        var combat = Stream(false, 0);
        var roster = Stream(new object?[] { new[] { unitId } });
        var floors = Stream(0, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<float>(), 1, 0, 0);

        // the master's sets after its first two votes: the first card of level 1's group, the second of level 2's
        var groups = new UpgradeManager.UpgradeTypeWrapper { upgradeGroups = Resources.Load<UpgradeManagerSettings>(UpgradeManager.SettingsResource)!.upgradeGroups };
        var players = new UpgradeManager.UnitUpgrades();
        foreach (var (level, index) in new[] { (1, 0), (2, 1) })
            foreach (var e in groups.GetUpgrade(level, index)!.GetUpgradeEffects().OfType<FloatUpgradeEffect>()) players.ApplyUpgrade(e);
        float damage = players.damageMultiplier, hitpoints = players.hitpointMultiplier;
        Assert.True(damage > 1f && hitpoints > 1f);
        var upgrades = Stream(Values(w =>
        {
            UpgradeManager.SerializeUnitUpgrades(w, players);
            UpgradeManager.SerializeUnitUpgrades(w, new UpgradeManager.UnitUpgrades());
            UpgradeManager.SerializeManagerUpgrades(w, new UpgradeManager.ManagerUpgrades());
            // five levels gained, two voted on; the second vote's upgrade runs out 20 s after the master's clock goes on
            w.Write(5); w.Write(2);
            w.Write(Array.Empty<int>()); w.Write(Array.Empty<float>());
            w.Write(new[] { 1, 1 }); w.Write(new[] { 20f });
        }));

        RoomManager.SetWaitingForPlayers(true, 0);
        RoomRig.PressJoin(3);
        rig.ConnectGame();
        rig.Game.JoinRoom("r");
        rig.Run(() => rig.Game.InRoom && m.PlayerList.Length == 2);
        var joiner = m.OtherPlayers.Single();
        m.RaiseEvent(RoomManager.MsgType.RoomSlotReserveSuccess, new byte[] { 2 }, new EventOptions { TargetActors = new[] { joiner.ActorNumber } });
        rig.Run(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && DungeonManager.GetManager() != null && UpgradeManager.GetManager() != null);
        floors.View.ViewId = DungeonManager.GetManager()!.ViewId;
        rig.Run(() => GrandManager.Instance.Initialized && DungeonManager.GetManager()!.InitialDungeonGenerated, 60 * 20);
        combat.View.ViewId = CombatManager.GetManager()!.ViewId;
        roster.View.ViewId = PlayerManager.GetManager()!.ViewId;
        rig.Run(() => RoomManager.ParkedCount == 0 && RoomRig.Slots[MasterSlot]?.MyUnit != null);
        var mastersUnit = RoomRig.Slots[MasterSlot]!.MyUnit!;
        Assert.Equal(1f, mastersUnit.UnitUpgrades.damageMultiplier);    // cached before anything came

        // the master's stream and its answer to the icon request
        upgrades.View.ViewId = Um.ViewId;
        // the stream's own view carries the master's calls to the upgrade manager
        var view = upgrades.View;
        view.Rpc("RpcReceiveIcons", joiner, new[] { 0, 1 }, new[] { 0, 1 }, 2);
        rig.Frames(60);
        Assert.True(Um.ReceivedIcons, "icons");
        Assert.Equal(damage, UpgradeManager.globalPlayerUpgrades.damageMultiplier, 4);
        Assert.Equal(damage, mastersUnit.UnitUpgrades.damageMultiplier, 4);
        Assert.Equal(hitpoints, mastersUnit.UnitUpgrades.hitpointMultiplier, 4);
        Assert.Equal(2, Um.LevelUpgradesApplied);
        Assert.Equal(new[] { 0, 1 }, Um.chosenListIndices);
        m.GetView(lobbyId)!.Rpc("RpcSetReadiness", CallTarget.Others, true);
        rig.Run(() => RoomManager.EveryOneIsReady);
        return new Joined(rig, m, view, lobbyId, groups, hitpoints);
    }


    [Fact]
    public void AJoinerSeesTheUpgradesAppliedBeforeItCameAndWhenTheMasterLeavesFinishesItsVoteOwesItsVotesAndRunsItsExpiries()
    {
        var (rig, m, view, _, groups, hitpoints) = JoinAfterTwoUpgrades();
        // the third vote: its level is the master's count, and what this peer shows is what the master decided
        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 0, 1, new[] { (int)MasterSlot }, (int)MasterSlot, 2);
        rig.Run(() => Um.RunningLevel == 2);
        Assert.Same(groups.GetUpgrades(3)![0], Um.currentUpgradeList![0]);
        rig.Host.RunSeconds(7f);
        var votes = new int[4];
        votes[MasterSlot] = -4;
        view.Rpc("VoteEnded", CallTarget.Others, votes, -4, -1, 2);
        view.Rpc("RpcApplyUpgrade", CallTarget.Others, 0, 2);
        rig.Run(() => Um.voteResults.Count == 1);
        Assert.Equal((2, -1, 0), Um.voteResults[0]);
        Assert.Equal(-4, Um.votes[MasterSlot]);
        Assert.Equal((2, 0), Um.appliedUpgrades.Single());
        rig.Run(() => !Um.IsChoosingUpgrade);
        Assert.Equal(3, Um.LevelUpgradesApplied);

        // the fourth: the master leaves before it is decided, and this peer, master now, decides it at its timer
        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 0, 1, new[] { (int)MasterSlot }, (int)MasterSlot, 3);
        rig.Run(() => Um.RunningLevel == 3);
        rig.Host.RunSeconds(8f);
        m.LeaveRoom();
        rig.Run(() => rig.Game.IsMasterClient);
        rig.Run(() => Um.IsVoteEnded, 60 * 40);
        Assert.Equal((3, 1, 1), Um.voteResults[1]);
        Assert.Contains((3, 1), Um.appliedUpgrades);
        // the new master owes the fifth vote and offers it; the timed upgrade it took over runs out on its clock
        rig.Run(() => Um.RunningLevel == 4, 60 * 10);
        Assert.Equal(5, Um.UpgradeCount);
        Assert.Equal(4, Um.LevelUpgradesApplied);
        // a tell about the vote this device is running itself counts nothing twice
        Um.RpcHotJoinUpgradeTell(1, 4);
        Assert.Equal(4, Um.LevelUpgradesApplied);
        Assert.DoesNotContain(Um.appliedUpgrades, a => a.level == 4);
        float toughness = groups.GetUpgrade(2, 1)!.GetUpgradeEffects().OfType<FloatUpgradeEffect>()
            .Where(e => e.upgradeType == FloatUpgradeEffect.Type.Hitpoints).Aggregate(1f, (f, e) => f * (1f + e.amount / 100f));
        float before = 0f;
        for (int frame = 0; frame < 60 * 25 && Um.upgradesWithTimedDuration.Count > 0; frame++)
        {
            before = UpgradeManager.globalPlayerUpgrades.hitpointMultiplier;
            rig.Frames(1);
        }
        Assert.Empty(Um.upgradesWithTimedDuration);
        Assert.Equal(before / toughness, UpgradeManager.globalPlayerUpgrades.hitpointMultiplier, 4);
    }

    [Fact]
    public void ADeviceThatJoinedDuringAVoteTakesItsUpgradeOnceFromTheApplyAndTheTellBoth()
    {
        var (rig, _, view, _, groups, _) = JoinAfterTwoUpgrades();
        float before = UpgradeManager.globalPlayerUpgrades.hitpointMultiplier;
        // this device saw no vote start; the master's apply to all and its tell to late joiners both come
        view.Rpc("RpcApplyUpgrade", CallTarget.Others, 0, 2);
        view.Rpc("RpcHotJoinUpgradeTell", CallTarget.Others, 0, 2);
        rig.Run(() => Um.LevelUpgradesApplied == 3);
        rig.Frames(30);
        Assert.Equal((2, 0), Um.appliedUpgrades.Single());
        float once = groups.GetUpgrade(3, 0)!.GetUpgradeEffects().OfType<FloatUpgradeEffect>()
            .Where(e => e.upgradeType == FloatUpgradeEffect.Type.Hitpoints).Aggregate(1f, (f, e) => f * (1f + e.amount / 100f));
        Assert.Equal(before * once, UpgradeManager.globalPlayerUpgrades.hitpointMultiplier, 4);
        // a second apply of that level is refused as well
        view.Rpc("RpcApplyUpgrade", CallTarget.Others, 0, 2);
        rig.Frames(30);
        Assert.Single(Um.appliedUpgrades);
    }

    // a device let in while the master's vote ran hears of its upgrade three ways: the apply to all, the tell to late
    // joiners and the icon list it asked for as it came, which may already hold that level
    [Theory]
    [InlineData("apply,tell,icons")]
    [InlineData("icons,apply,tell")]
    [InlineData("tell,icons,apply")]
    [InlineData("apply,icons,apply")]
    public void ADeviceLetInDuringAVoteHoldsThatLevelsUpgradeOnceWhicheverOfTheMastersCallsComesFirst(string order)
    {
        var (rig, m, view, _, groups, _) = JoinAfterTwoUpgrades();
        int chosen = Enumerable.Range(0, groups.GetUpgrades(3)!.Count).First(i => groups.GetUpgrade(3, i)!.HasIcon);
        // the master's vote for level 3 ran as this device came: it never saw that vote start
        var joiner = m.OtherPlayers.Single();
        foreach (var call in order.Split(','))
        {
            if (call == "apply") view.Rpc("RpcApplyUpgrade", CallTarget.Others, chosen, 2);
            else if (call == "tell") view.Rpc("RpcHotJoinUpgradeTell", joiner, chosen, 2);
            else view.Rpc("RpcReceiveIcons", joiner, new[] { 0, 1, 2 }, new[] { 0, 1, chosen }, 3);
            rig.Frames(5);
        }
        rig.Run(() => Um.LevelUpgradesApplied == 3);
        rig.Frames(30);
        Assert.Equal(new[] { 0, 1, 2 }, Um.chosenListIndices);
        Assert.Equal(new[] { 0, 1, chosen }, Um.chosenUpgradeIndices);
        Assert.True(Um.appliedUpgrades.Count(a => a.level == 2) <= 1);
        Assert.Equal(3, Um.LevelUpgradesApplied);
    }

    [Fact]
    public void AVoteStaysOpenHereLongPastItsOwnTimerUntilTheMastersEndWhichItRecordsAndTheMastersNextVoteReplacesAnOpenOne()
    {
        var (rig, m, view, _, _, _) = JoinAfterTwoUpgrades();
        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 0, 1, new[] { (int)MasterSlot }, (int)MasterSlot, 2);
        rig.Run(() => Um.RunningLevel == 2);
        // a master whose clock runs slow under load: its end comes a minute after this peer's timer ran out
        rig.Host.RunSeconds(6f + UpgradeManager.VoteSeconds + 60f);
        Assert.True(Um.IsChoosingUpgrade);
        Assert.Equal(2, Um.RunningLevel);
        Assert.False(Um.IsVoteEnded);
        Assert.Empty(Um.voteResults);
        var votes = new int[4];
        votes[MasterSlot] = 4;
        view.Rpc("VoteEnded", CallTarget.Others, votes, 4, -1, 2);
        view.Rpc("RpcApplyUpgrade", CallTarget.Others, 1, 2);
        rig.Run(() => Um.voteResults.Count == 1);
        Assert.Equal((2, 1, 1), Um.voteResults[0]);
        Assert.Equal((2, 1), Assert.Single(Um.appliedUpgrades));
        rig.Run(() => !Um.IsChoosingUpgrade, 60 * 15);
        Assert.Equal(3, Um.LevelUpgradesApplied);

        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 0, 1, new[] { (int)MasterSlot }, (int)MasterSlot, 3);
        rig.Run(() => Um.RunningLevel == 3);
        rig.Host.RunSeconds(3f);
        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 1, 0, new[] { (int)MasterSlot }, (int)MasterSlot, 4);
        rig.Run(() => Um.RunningLevel == 4);
        Assert.True(Um.IsChoosingUpgrade);
        Assert.Equal(4, Um.LevelUpgradesApplied);
        _ = m;
    }

    // ---- the game as a peer follows the master's vote whatever its own view of the moment

    [Theory]
    [InlineData("a fight started here ahead of the master")]
    [InlineData("the floor's card still up here")]
    public void AVoteTheMasterStartsIsShownHereThroughThisPeersOwnHoldAndItsResultCounts(string moment)
    {
        var (rig, m, view, _, groups, _) = JoinAfterTwoUpgrades();
        if (moment.StartsWith("a fight")) CombatManager.GetManager()!.SetClientCombat();
        else Um.StartRoutine(Um.DisplayFloorUpgrade(groups.GetUpgrade(1, 0)!));
        rig.Host.RunSeconds(1f);
        Assert.True(Um.IsChoosingUpgrade || CombatManager.GetManager()!.InCombat());
        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 0, 1, new[] { (int)MasterSlot }, (int)MasterSlot, 2);
        rig.Run(() => Um.RunningLevel == 2);
        rig.Host.RunSeconds(7f);
        Assert.Equal(2, Um.RunningLevel);
        Assert.True(Um.Voters[MasterSlot].IsActive);
        Vote(m, MasterSlot, 4);
        rig.Run(() => Um.votes[MasterSlot] == 4);
        var votes = new int[4];
        votes[MasterSlot] = 4;
        view.Rpc("VoteEnded", CallTarget.Others, votes, 4, -1, 2);
        view.Rpc("RpcApplyUpgrade", CallTarget.Others, 1, 2);
        rig.Run(() => Um.voteResults.Count == 1);
        Assert.Equal((2, 1, 1), Um.voteResults[0]);
        rig.Run(() => !Um.IsChoosingUpgrade, 60 * 15);
        Assert.Equal(3, Um.LevelUpgradesApplied);
    }

    [Fact]
    public void TheMastersCallOffClosesTheVoteHereAndItsNextOfferForThatLevelIsTheOneShown()
    {
        var (rig, m, view, _, _, _) = JoinAfterTwoUpgrades();
        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 0, 1, new[] { (int)MasterSlot }, (int)MasterSlot, 2);
        rig.Run(() => Um.RunningLevel == 2);
        view.Rpc("RpcCallOffVote", CallTarget.Others, 1);     // not the vote running here
        rig.Frames(10);
        Assert.Equal(2, Um.RunningLevel);
        view.Rpc("RpcCallOffVote", CallTarget.Others, 2);
        rig.Run(() => !Um.IsChoosingUpgrade);
        Assert.Equal(-1, Um.RunningLevel);

        // offered again with other cards: those are the ones the result names
        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 2, 3, new[] { (int)MasterSlot }, (int)MasterSlot, 2);
        rig.Run(() => Um.RunningLevel == 2);
        rig.Host.RunSeconds(7f);
        var votes = new int[4];
        votes[MasterSlot] = -1;
        view.Rpc("VoteEnded", CallTarget.Others, votes, -1, -1, 2);
        rig.Run(() => Um.voteResults.Count == 1);
        Assert.Equal((2, -1, 2), Um.voteResults[0]);
        _ = m;
    }

    [Fact]
    public void OnceEveryoneVotedTheMastersResultStillCountsSecondsAfterThisPeersFastTimerRanOut()
    {
        var (rig, m, view, _, _, _) = JoinAfterTwoUpgrades();
        view.Rpc("RpcStartLevelUpUpgrade", CallTarget.Others, 0, 1, new[] { (int)MasterSlot }, (int)MasterSlot, 2);
        rig.Run(() => Um.RunningLevel == 2);
        rig.Host.RunSeconds(6.5f);
        Vote(m, MasterSlot, 1);
        rig.Run(() => Um.votes[MasterSlot] == 1);
        // everyone has voted: the timer here runs out within three seconds; the master's result is late by some more
        rig.Host.RunSeconds(8f);
        Assert.Equal(2, Um.RunningLevel);
        var votes = new int[4];
        votes[MasterSlot] = 1;
        view.Rpc("VoteEnded", CallTarget.Others, votes, 1, -1, 2);
        rig.Run(() => Um.voteResults.Count == 1);
        Assert.Equal((2, 1, 1), Um.voteResults[0]);
    }

    [Fact]
    public void ALevelHeardBeforeTheMastersStreamSaidItIsOwedItsVoteByThePeerThatTakesTheMasterOver()
    {
        var (rig, m, _, _, _, _) = JoinAfterTwoUpgrades();
        // the master's stream says five levels gained; the call for the seventh level comes, and the master goes
        CombatManagerTests.BareView(m, LootManager.GetManager()!.ViewId).Rpc("RpcLevelUp", CallTarget.Others, 7);
        rig.Run(() => LootManager.GetManager()!.Level == 7);
        Assert.Equal(6, Um.UpgradeCount);
        m.LeaveRoom();
        rig.Run(() => rig.Game.IsMasterClient);
        rig.Run(() => Um.RunningLevel == 2, 60 * 10);
        Assert.Equal(6, Um.UpgradeCount);
    }
}
