/*
 * Exercises what a boss room does around its fight, whichever boss it holds: reporting the party
 * in the arena, setting up a late joiner, and announcing the fight to other peers. The tests watch
 * through NotingBossEvent, which counts calls and still runs the base behaviour, so state such as
 * active changes as it does in play. Two tests run offline; the online ones join further peers and
 * read the codes in their logs. Expected results are waited for with Run, while something that
 * must not happen gets a fixed number of frames before it is checked.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>A boss event that notes what the frame calls on it.</summary>
public sealed class NotingBossEvent : BossEventHandler
{
    public int Arena, HotJoins;
    public bool Ready = true;
    /// <summary>
    /// Replaces the base's own readiness test, so a test can hold a late joiner's set-up back and
    /// release it through Ready.
    /// </summary>
    public override bool ReadyForHotJoin => Ready;
    public override void PlayersInArena() { Arena++; base.PlayersInArena(); }
    public override void HotJoinSetup() { HotJoins++; base.HotJoinSetup(); }
}

/// <summary>The frame every boss room runs on: the arena check, the late joiner's set-up and event 11.</summary>
public class BossFrameTests
{
    static (NotingBossEvent handler, GameObject arena) Arena(Vector3 at)
    {
        var room = new GameObject("boss room");
        room.Transform.Position = at;
        var handler = room.AddComponent<NotingBossEvent>();
        var arena = new GameObject("arena", room.Transform);
        arena.Transform.LocalPosition = Vector3.Zero;
        var box = arena.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The centre sits at half the height, so the box stands on the room's y 0 and reaches 3 to
        // each side: a unit 1.5 off the centre is inside, one 30 off is outside.
        box.Size = new Vector3(6f, 3f, 6f);
        box.Center = new Vector3(0f, 1.5f, 0f);
        arena.AddComponent<BossArenaChecker>();
        return (handler, arena);
    }

    [Fact]
    public void TheArenaReportsOnceWhenEveryoneStandsInItAndAUnitGoneInsideNeitherStallsNorHurriesIt()
    {
        var rig = FloorRig.Offline(players: 3);
        CombatRig.PutFloorAway();
        var at = new Vector3(200f, 0f, 0f);
        var (handler, arena) = Arena(at);
        var units = PlayerManager.GetManager()!.GetPlayers();
        units[0].Transform.Position = at + new Vector3(-1.5f, 0f, 0f);
        units[1].Transform.Position = at + new Vector3(1.5f, 0f, 0f);
        units[2].Transform.Position = at + new Vector3(30f, 0f, 0f);
        rig.Frames(10);
        Assert.Equal(0, handler.Arena);

        // one counted unit goes with its player while inside: two of the two left must stand in it, not one
        GameObject.Destroy(units[0].GameObject);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 2);
        // Were the destroyed unit still counted, the arena would hold two for a party of two and
        // report here, though only units[1] stands in it.
        rig.Frames(10);
        Assert.Equal(0, handler.Arena);
        Assert.True(arena.Exists());

        units[2].Transform.Position = at;
        rig.Run(() => handler.Arena > 0);
        // Extra frames give a second report the chance to show before the count is checked.
        rig.Frames(10);
        Assert.Equal(1, handler.Arena);
        Assert.False(arena.Exists());
    }

    [Fact]
    public void ALateJoinersSetUpWaitsForTheRoomsBossAndRunsOnce()
    {
        var rig = FloorRig.Offline();
        var dm = FloorRig.Dm;
        var room = dm.rooms.Values.First();
        var handler = room.GameObject.AddComponent<NotingBossEvent>();
        // Must be set before the routine starts, or the set-up could run before the test sees it
        // wait.
        handler.Ready = false;
        dm.SetCurrentDungeonRoom(room.id);
        var cm = CombatManager.GetManager()!;
        cm.StartRoutine(cm.BossHotJoinDelay());
        rig.Frames(20);
        Assert.Equal(0, handler.HotJoins);
        Assert.False(handler.active);

        handler.Ready = true;
        rig.Run(() => cm.BossHotJoined);
        rig.Frames(5);
        Assert.Equal(1, handler.HotJoins);
        Assert.True(handler.active);
    }

    [Fact]
    public void TheMasterAnnouncesTheFightToTheOthersAndTakesTheAnnouncementBackWhenTheBossIsBeaten()
    {
        var (rig, peer, _) = CombatRig.Online();
        var log = new PeerLog(peer);
        var (handler, _) = Arena(new Vector3(200f, 0f, 0f));
        var cm = CombatManager.GetManager()!;
        cm.BeginFight(-1, 5, false);
        rig.Run(() => cm.InCombat());
        // Read before the win, since Complete moves the floor depth on by one.
        int depth = FloorRig.Dm.CurrentFloorDepth;

        handler.StartEvent();
        rig.Run(() => log.Codes.Contains(RoomManager.MsgType.BossHotJoin));
        Assert.Null(log.Events.First(e => e.code == RoomManager.MsgType.BossHotJoin).content);

        // a peer that joins while the fight runs is told of it; the master never hears its own
        var (early, earlyLog, _) = rig.Peer("early");
        early.JoinRoom("r");
        rig.Run(() => earlyLog.Codes.Contains(RoomManager.MsgType.BossHotJoin));
        rig.Frames(30);
        Assert.Equal(0, handler.HotJoins);

        handler.Complete();
        Assert.False(handler.active);
        Assert.Equal(depth + 1, FloorRig.Dm.CurrentFloorDepth);
        // The late peer joins only once combat has ended, so its log shows what a newcomer gets
        // after the win.
        rig.Run(() => !cm.InCombat());
        var (late, lateLog, _) = rig.Peer("late");
        late.JoinRoom("r");
        rig.Run(() => late.InRoom);
        rig.Frames(30);
        Assert.DoesNotContain(RoomManager.MsgType.BossHotJoin, lateLog.Codes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABossRoomTornDownWithItsFloorOrAGameOverTakesItsAnnouncementWithIt(bool gameOver)
    {
        var (rig, _, _) = CombatRig.Online();
        var (handler, _) = Arena(new Vector3(200f, 0f, 0f));
        // Moves the announcement from the start of the event to the arena report, so
        // PlayersInArena must be called for there to be one to take back.
        handler.raiseEventAtStartEvent = false;
        handler.raiseEventAtPlayersInArena = true;
        handler.StartEvent();
        handler.PlayersInArena();
        rig.Frames(5);
        if (gameOver)
        {
            // the whole party falls to the boss: the game over is raised on the master
            var cm = CombatManager.GetManager()!;
            // Math.Max gives at least one kill even at a count of 0, and the count is read again
            // on each pass.
            for (int i = 0; i < Math.Max(1, PlayerManager.GetManager()!.GetPlayerCount()); i++) cm.KillPlayer(false);
            rig.Frames(2);
            Assert.True(CombatManager.GameOver);
        }
        else GameObject.Destroy(handler.GameObject);
        rig.Frames(5);
        var (late, lateLog, _) = rig.Peer("late");
        late.JoinRoom("r");
        // Being in the room comes first; an empty log would prove nothing about a peer still
        // joining.
        rig.Run(() => late.InRoom);
        rig.Frames(30);
        Assert.DoesNotContain(RoomManager.MsgType.BossHotJoin, lateLog.Codes);
    }
}
