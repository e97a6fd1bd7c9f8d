/*
 * Drives the fight controller through a simulated room and checks its state after exact numbers of
 * frames. Tests start a fight with BeginFight or EventCombat, end it with EndCombat or the
 * matching RPC, and count the start, end and game-over events. Deaths go through KillPlayer or
 * real hits, and game over is acted on in a later frame, so a revival in between can cancel it.
 * Stream data is fed in directly to test which of the local state and the master's state wins. A
 * restart loads a new manager, so a reference taken earlier then points to the old one.
 */
using System.Numerics;
using System.Reflection;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>The fight controller: start and end, the active set and damage table, dead players, game over and restart, the queries.</summary>
public class CombatManagerTests
{
    /// <summary>
    /// Writes "+name" and "-name" into a list shared by the three upgrades, so one joined string
    /// shows which of them ran, how often and in what order.
    /// </summary>
    sealed class Upgrade(string name, List<string> log) : CombatManager.IEnemyUpgrade
    {
        public void ApplyUpgrade() => log.Add("+" + name);
        public void RemoveUpgrade() => log.Add("-" + name);
    }

    /// <summary>
    /// Looks the manager up again at each use. Tests that must notice a replacement keep the old
    /// one in a local and compare.
    /// </summary>
    static CombatManager Manager => CombatManager.GetManager()!;

    /// <summary>
    /// Joins players on inputs 0 to players - 1, then runs frames until the player manager counts
    /// them all. Tests can therefore index GetPlayers up to that number straight away.
    /// </summary>
    static RoomRig OfflineWithPlayers(int players)
    {
        var rig = Offline();
        for (int i = 0; i < players; i++) RoomRig.PressJoin(i);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == players);
        return rig;
    }

    /// <summary>
    /// Plays the receiving side of the manager's stream without a network. The values must stand in
    /// the order in which the manager reads them: the combat flag, then the number of dead players.
    /// </summary>
    static void Feed(CombatManager m, bool inCombat, int dead)
    {
        var s = new StateStream();
        // BeginRead is not public, hence the reflection. The outer array is the argument list and
        // the inner one is its single argument; without the nesting the two values would be taken
        // as two arguments.
        typeof(StateStream).GetMethod("BeginRead", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(s, new object[] { new object?[] { inCombat, dead } });
        m.OnSerializeState(s, new MessageInfo(null, 0, 0.0, null));
    }

    /// <summary>A bare peer's handle on one of the game's scene views.</summary>
    internal static NetworkView BareView(RoomClient c, int viewId)
    {
        var v = new GameObject("bare view").AddComponent<NetworkView>();
        typeof(NetworkView).GetMethod("Bind", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(v, new object[] { c });
        v.ViewId = viewId;
        return v;
    }

    [Fact]
    public void CombatantsJoinTheActiveSetOnceAndLeaveItByDeathOrTeardown()
    {
        var rig = Offline();
        var a = Spawn();
        var b = Spawn();
        // Joining the set is checked only after these frames, which give the new units time to
        // register.
        rig.Frames(2);
        Assert.Contains(a, Manager.GetCombatants());
        Assert.Contains(b, Manager.GetCombatants());
        int count = Manager.GetCombatants().Count;
        // Adding a member again must leave the count alone, otherwise one removal would leave a
        // second entry behind.
        Manager.AddCombatant(a);
        Assert.Equal(count, Manager.GetCombatants().Count);

        // Death takes the unit out at once, with no frame run in between. The destroyed unit below
        // is given two frames before it is checked.
        a.Die();
        Assert.DoesNotContain(a, Manager.GetCombatants());
        Manager.RemoveCombatant(a);   // removing an absent member changes nothing
        Assert.Equal(count - 1, Manager.GetCombatants().Count);
        GameObject.Destroy(b.GameObject);
        rig.Frames(2);
        Assert.DoesNotContain(b, Manager.GetCombatants());
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "+two")]
    [InlineData(3, "+three")]
    [InlineData(4, "+four")]
    public void AFightAppliesOnlyTheEnemyUpgradeOfThePartySizeAndRemovesItAtTheEnd(int players, string applied)
    {
        var rig = OfflineWithPlayers(players);
        var log = new List<string>();
        var m = Manager;
        m.enemyUpgradeForTwoPlayers = new Upgrade("two", log);
        m.enemyUpgradeForThreePlayers = new Upgrade("three", log);
        m.enemyUpgradeForFourPlayers = new Upgrade("four", log);
        int starts = 0, ends = 0;
        m.onCombatStart += () => starts++;
        m.onCombatEnd += () => ends++;

        // The flag and the room id are checked in the same frame as this call; the start event,
        // the upgrade and the damage table are checked two frames later.
        m.BeginFight(3, 42, false);
        Assert.True(m.InCombat());
        Assert.Equal(3, DungeonManager.GetManager()!.currentRoomId);
        rig.Frames(2);
        Assert.Equal(1, starts);
        Assert.Equal(applied, string.Join(",", log));
        // The table holds one entry per player from the start, each at 0, so a player who deals no
        // damage is still listed.
        Assert.Equal(players, m.DamageTable.Count);
        Assert.All(m.DamageTable.Values, v => Assert.Equal(0f, v));

        m.EndCombat(false);
        Assert.False(m.InCombat());   // the same frame
        Assert.Equal(1, ends);
        // Builds the expected log from the start entry: "+two" becomes "+two,-two", where
        // applied[1..] drops the plus sign. With one player there is no upgrade, and the log stays
        // empty.
        Assert.Equal(applied.Length == 0 ? "" : applied + ",-" + applied[1..], string.Join(",", log));
    }

    [Fact]
    public void EndingWithDelayKeepsTheFightForASecondAndEndingOutsideAFightDoesNothing()
    {
        var rig = OfflineWithPlayers(1);
        var m = Manager;
        int ends = 0;
        m.onCombatEnd += () => ends++;
        // No fight is running. The 90 frames outlast the delay tested below, so a wrongly
        // scheduled end would show up as an event.
        m.EndCombat(true);
        rig.Frames(90);
        Assert.Equal(0, ends);

        m.EventCombat(false);
        rig.Frames(2);
        m.EndCombat(true);
        // After 54 frames the fight must still run and after 64 it must be over, which brackets
        // the delay. A change to the delay or to the rig's frame time can break either bound.
        rig.Frames(54);
        Assert.True(m.InCombat());
        rig.Frames(10);
        Assert.False(m.InCombat());
        Assert.Equal(1, ends);
    }

    [Fact]
    public void APlayersHitsAreCreditedToItsEntryAndOthersAreNot()
    {
        var rig = OfflineWithPlayers(2);
        var m = Manager;
        var enemy = Spawn();
        var other = Spawn(Teams.Enemy);
        rig.Frames(2);
        var units = PlayerManager.GetManager()!.GetPlayers();
        m.RegisterDamage(5f, units[0], null);   // outside a fight the table is empty
        Assert.Empty(m.DamageTable);
        m.EventCombat(false);
        rig.Frames(2);

        // 12 and 3 from the first player add up to 15. The 7 dealt to the second player by a unit
        // that is no player is credited to nobody, so that player's entry stays at 0.
        enemy.Inflict(Hit(12f, units[0]), false, Array.Empty<int>());
        enemy.Inflict(Hit(3f, units[0]), false, Array.Empty<int>());
        units[1].Inflict(Hit(7f, other), false, Array.Empty<int>());
        Assert.Equal(15f, m.DamageTable[units[0]]);
        Assert.Equal(0f, m.DamageTable[units[1]]);
        // Damage without an attacker is ignored, so the sum over the table is still 15.
        m.RegisterDamage(4f, null, enemy);
        Assert.Equal(15f, m.DamageTable.Values.Sum());
    }

    [Fact]
    public void AStaleStreamDoesNotEndAFightAClientStartedLocally()
    {
        Offline();
        var m = Manager;
        // Marks a fight started here ahead of the master. While that mark stands, a stream saying
        // "no fight" must not end it, but the dead count in the same stream is still taken over.
        m.SetClientCombat();
        Feed(m, false, 1);
        Assert.True(m.InCombat());
        Assert.Equal(1, m.DeadPlayers());

        // A new room brings a new manager, so m is fetched again. Without a local start the stream
        // decides both ways.
        var fresh = Offline();
        m = Manager;
        Feed(m, true, 0);
        Assert.True(m.InCombat());
        Feed(m, false, 0);
        Assert.False(m.InCombat());
        m.SetClientCombat();
        Feed(m, false, 0);
        Assert.True(m.InCombat());
        m.EventCombat(false);   // the fight's own start clears the early flag
        Feed(m, false, 0);
        Assert.False(m.InCombat());
        _ = fresh;
    }

    [Fact]
    public void TheMastersDelayedEndHeardHereIsNotCutShortByAStreamThatSaysTheFightIsOver()
    {
        var rig = OfflineWithPlayers(1);
        var m = Manager;
        int ends = 0;
        m.onCombatEnd += () => ends++;
        m.EventCombat(false);
        rig.Frames(2);
        // the master's end with its second, then its stream, written once that second ran out there, comes first
        m.RpcEndCombat(true);
        // Partway through the delay, the stream's "no fight" must neither end the fight nor raise
        // the event early. The 40 frames that follow carry it past the delay, and the end comes
        // exactly once.
        rig.Frames(30);
        Feed(m, false, 0);
        Assert.True(m.InCombat());
        Assert.Equal(0, ends);
        rig.Frames(40);
        Assert.False(m.InCombat());
        Assert.Equal(1, ends);
        // past the end the stream counts again
        Feed(m, true, 0);
        Assert.True(m.InCombat());
    }

    [Fact]
    public void AFightWhoseEndComesWhileThisPeerStillBuildsItsFloorIsNotStartedAfterIt()
    {
        // Sets up the room by hand instead of using Offline, because the test needs the moment
        // when the dungeon scene is loaded but its floor is not yet built. The assertion on
        // InitialDungeonGenerated confirms that moment.
        var rig = new RoomRig(online: false);
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        rig.Frames(3);
        var m = Manager;
        Assert.False(DungeonManager.GetManager()!.InitialDungeonGenerated);
        int starts = 0, ends = 0;
        m.onCombatStart += () => starts++;
        m.onCombatEnd += () => ends++;
        // a joiner takes a running fight's start from the room's cache, and its end, before its floor stands
        m.EventCombat(false);
        m.RpcEndCombat(false);
        rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false });
        // Extra frames after the floor stands, so that a start held back until then would have
        // time to fire and be counted.
        rig.Frames(10);
        Assert.False(m.InCombat());
        Assert.Equal(1, ends);
        Assert.Equal(0, starts);   // started now, the floor would shut around a fight that is over
    }

    [Fact]
    public void ARevivalBeforeTheMastersNextFrameDisarmsGameOver()
    {
        var rig = OfflineWithPlayers(2);
        var m = Manager;
        int overs = 0;
        m.OnGameOver += () => overs++;
        m.KillPlayer(true);
        Assert.False(m.TryGameover);
        Assert.True(m.CanCondition() == false);   // one living player left: no condition may hold it
        // Two of two players are now dead, which arms game over; after the first death it was not
        // armed.
        m.KillPlayer(false);
        Assert.True(m.TryGameover);
        // Brings the count back to 1 before a frame has run. Game over is acted on in a frame, so
        // it must look at the count again and not trust that it was armed.
        m.ReduceDeadPlayerCount();
        rig.Frames(5);
        Assert.Equal(0, overs);
        Assert.False(CombatManager.GameOver);
        Assert.Equal(1, m.DeadPlayers());
    }

    [Theory]
    [InlineData(2, 1, false, true)]    // the living player goes: only the downed one stays
    [InlineData(2, 0, false, false)]   // the downed player goes: the living one plays on
    [InlineData(3, 1, true, false)]    // in a fight the leaver counts as dead for a while: one living player stays
    [InlineData(3, 1, false, false)]
    public void APlayersLeavingEndsTheRunOnlyWhenNoLivingPlayerStays(int players, int leaving, bool fight, bool over)
    {
        var rig = OfflineWithPlayers(players);
        var m = Manager;
        int overs = 0;
        m.OnGameOver += () => overs++;
        if (fight) m.EventCombat(false);
        var units = PlayerManager.GetManager()!.GetPlayers();
        // Twice the maximum hitpoints, so the hit surely kills. Unit 0 is thus the downed player
        // in each row, and the leaving index says whether that one or a living one goes.
        units[0].Inflict(new Attack { attackType = AttackType.SingleTarget, damage = units[0].MaxHitpoints * 2f }, true, Array.Empty<int>());
        Assert.True(units[0].IsDead);
        rig.Frames(5);
        Assert.Equal(0, overs);
        units[leaving].Disconnect();
        // Long enough for the effects of leaving to play out, including the time in which a leaver
        // counts as dead during a fight.
        rig.Frames(60);
        Assert.Equal(over ? 1 : 0, overs);
    }

    [Fact]
    public void ADeathCountedDuringTheGameOverScreenStartsNoSecondRestart()
    {
        var rig = OfflineWithPlayers(1);
        var m = Manager;
        int overs = 0;
        m.OnGameOver += () => overs++;
        m.KillPlayer(true);
        rig.Frames(1);
        Assert.Equal(1, overs);
        // a unit that goes down again while the screen runs (a boss's hit on the fallen) counts once more
        m.KillPlayer(false);
        rig.Frames(5);
        Assert.Equal(1, overs);
        Assert.False(m.TryGameover);
        // one reload, one fresh manager
        rig.Run(() => CombatManager.GetManager() is { } n && n != m, 1400);
        // Runs on after the new manager appears, so that a second restart or event would still be
        // caught.
        rig.Frames(120);
        Assert.Equal(1, overs);
        Assert.False(CombatManager.GameOver);
    }

    [Fact]
    public void GameOverWaitsWhileSwitchedOffThenRestartsTheDungeonWithAFreshManager()
    {
        var rig = OfflineWithPlayers(1);
        var m = Manager;
        int overs = 0;
        m.OnGameOver += () => overs++;
        // Holds game over back without losing it. The death is counted meanwhile, and one frame
        // after the switch is turned on the event fires.
        m.CanGameover = false;
        m.KillPlayer(true);
        rig.Frames(10);
        Assert.Equal(0, overs);
        Assert.False(CombatManager.GameOver);

        m.CanGameover = true;
        rig.Frames(1);
        Assert.Equal(1, overs);
        Assert.True(CombatManager.GameOver);
        Assert.False(m.TryGameover);
        Assert.True(rig.Logged("Game over on floor 1 @00:00:"));
        rig.Frames(5);
        Assert.Equal(1, overs);   // acted on once

        // the game-over screen comes up after the delay, names the floor and fades in over about a second
        rig.Run(() => m.GameOverScreen != null, 600);   // the death slows time down first
        var screen = m.GameOverScreen!;
        Assert.InRange(screen.Alpha, 0f, 0.1f);
        Assert.Equal(GameOverCanvas.FloorText + "1!", screen.FloorLabel);
        rig.Run(() => screen.Alpha >= 1f, 200);
        Assert.False(LoadingScreenManager.GetManager()?.Visible ?? false);   // the screen stays up a while before the reload

        rig.Run(() => CombatManager.GetManager() is { } n && n != m, 1200);
        Assert.False(screen.Exists());   // gone with the old scene
        Assert.False(CombatManager.GameOver);
        Assert.Equal(GameScenes.Dungeon, Scenes.ActiveScene.Name);
        // Waits until the reloaded dungeon is built and incoming messages run again, so the test
        // does not end in the middle of a scene change.
        rig.Run(() => Network.IsIncomingQueueRunning && DungeonManager.GetManager() is { InitialDungeonGenerated: true });
    }

    [Fact]
    public void TheAimAssistQueryKeepsCandidatesStrictlyInsideTheAngleNearestFirst()
    {
        var rig = Offline();
        var ahead = Spawn(Teams.Enemy);
        ahead.Transform.Position = new Vector3(0f, 0f, 10f);
        var side = Spawn(Teams.Enemy);
        side.Transform.Position = new Vector3(10f, 0f, 0f);   // square to forward
        var ally = Spawn(Teams.Player);
        ally.Transform.Position = new Vector3(1f, 0f, 10f);
        var behind = Spawn(Teams.Enemy);
        behind.Transform.Position = new Vector3(0f, 0f, -10f);
        rig.Frames(2);
        var m = Manager;

        // The last argument names the team whose own units are left out, and -1 leaves out none.
        // Order goes by angle, not distance: the ally at about 6 degrees comes before the side
        // unit at 90 although it is slightly farther away. The unit behind, at 180, is outside
        // 120.
        var forPlayers = m.CombatantsWithinAngle(120f, Vector3.Zero, Vector3.UnitZ, (int)Teams.Player);
        Assert.Equal(new[] { ahead.Transform, side.Transform }, forPlayers);
        var anyone = m.CombatantsWithinAngle(120f, Vector3.Zero, Vector3.UnitZ, -1);
        Assert.Equal(new[] { ahead.Transform, ally.Transform, side.Transform }, anyone);
        // The side unit stands at exactly 90 degrees. It is out at a limit of 90 and in at 90.01,
        // so the bound is strict and is measured from the forward direction, not as the full width
        // of a cone.
        const float limit = 90f;
        Assert.DoesNotContain(side.Transform, m.CombatantsWithinAngle(limit, Vector3.Zero, Vector3.UnitZ, -1));
        Assert.Contains(side.Transform, m.CombatantsWithinAngle(limit + 0.01f, Vector3.Zero, Vector3.UnitZ, -1));
        GameObject.Destroy(ahead.GameObject);
        rig.Frames(1);
        Assert.DoesNotContain(ahead.Transform, m.CombatantsWithinAngle(60f, Vector3.Zero, Vector3.UnitZ, -1));
    }

    [Fact]
    public void TheAimAssistQueryLeavesOutEnemiesThatOptOut()
    {
        var rig = EnemyRig.Arena();
        var plain = EnemyRig.Enemy(EnemyRig.Kind(d => d), new Vector3(0f, 0f, 10f));
        var shy = EnemyRig.Enemy(EnemyRig.Kind(d => d with { aimAssistable = false }), new Vector3(1f, 0f, 10f));
        rig.Frames(2);
        Assert.True(plain.aimAssistable);
        Assert.False(shy.aimAssistable);
        // The unit that opts out is still an active combatant. Only the aim query skips it, so
        // removing it from the set would be the wrong way to get this result.
        Assert.Contains(shy, Manager.GetCombatants());

        var found = Manager.CombatantsWithinAngle(60f, Vector3.Zero, Vector3.UnitZ, -1);
        Assert.Contains(plain.Transform, found);
        Assert.DoesNotContain(shy.Transform, found);
    }

    [Fact]
    public void BolsterStrengthensOnlyTheLivingUnitsOfTheTeam()
    {
        var rig = Offline();
        var a = Spawn(Teams.Enemy);
        var dead = Spawn(Teams.Enemy);
        var ally = Spawn(Teams.Player);
        rig.Frames(2);
        dead.Die();
        Manager.AddCombatant(dead);   // a dead member still in the set is skipped
        // Two calls multiply instead of replacing each other: damage 1.5 * 2 = 3 and size 2 * 2 =
        // 4. The dead enemy and the player's ally keep a multiplier of 1.
        Manager.BolsterCombatants(1.5f, 2f, (int)Teams.Enemy);
        Manager.BolsterCombatants(2f, 2f, (int)Teams.Enemy);
        Assert.Equal(3f, a.LocalUnitUpgrades.damageMultiplier, 4);
        Assert.Equal(4f, a.LocalUnitUpgrades.unitSizeMultiplier, 4);
        Assert.Equal(1f, dead.LocalUnitUpgrades.damageMultiplier);
        Assert.Equal(1f, ally.LocalUnitUpgrades.damageMultiplier);
    }

    [Fact]
    public void TheStartEventIsCachedForLateJoinersUntilTheFightEnds()
    {
        var (rig, b, _) = Online();
        var m = Manager;
        var (c, cLog, _) = rig.Peer("c");
        m.BeginFight(1, 9, true);
        rig.Frames(5);
        // This peer joins after the fight has begun, so it can only know of the start from the
        // room's cache.
        c.JoinRoom("r");
        rig.Run(() => c.InRoom);
        rig.Frames(5);
        Assert.Contains(cLog.Events, e => e.code == RoomManager.MsgType.StartCombat && e.content is object?[] { Length: 1 } d && d[0] is true);

        // a peer that is not the master cannot end or restart the fight
        var bv = BareView(b, m.ViewId);
        // Sent from a peer that is not the master and aimed at all, so the calls do reach the
        // manager, which has to refuse them by their sender.
        bv.Rpc("RpcEndCombat", CallTarget.All, false);
        bv.Rpc("RpcRestart", CallTarget.All);
        rig.Frames(5);
        Assert.True(m.InCombat());
        Assert.False(CombatManager.GameOver);

        m.EndCombat(false);
        Assert.False(m.InCombat());
        rig.Frames(5);
        // Joins after the end. Finding no start event shows that ending the fight also cleared it
        // from the cache; otherwise a late joiner would start a fight that is over.
        var (d2, dLog, _) = rig.Peer("d");
        d2.JoinRoom("r");
        rig.Run(() => d2.InRoom);
        rig.Frames(5);
        Assert.DoesNotContain(dLog.Events, e => e.code == RoomManager.MsgType.StartCombat);
    }
}
