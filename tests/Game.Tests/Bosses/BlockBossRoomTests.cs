using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using Phase = Delvers.Game.BlockBoss.BlockBossPhase;

namespace Delvers.Tests;

/// <summary>A bare peer's record of the block boss's phase calls.</summary>
public sealed class BossEcho : NetworkedBehaviour
{
    public readonly List<(int phase, int seed)> Switches = new(), Starts = new();
    [Rpc(From.Master)] void RpcSwitchPhase(int phase, int seed) => Switches.Add((phase, seed));
    [Rpc(From.Master)] void RpcStartPhase(int phase, int seed) => Starts.Add((phase, seed));
}

/// <summary>The block boss in an online room: a peer that joins mid-fight, a master who leaves, and who may send what.</summary>
public class BlockBossRoomTests
{
    static Vector3[] Relative(BlockBoss boss) => boss.blocks!.Select(b => b.Transform.Position - boss.Transform.Position).ToArray();

    sealed record MasterRun(int SwitchSeed, int StartSeed, Vector3[] Blocks, float MaxHp);

    /// <summary>The game as master on the boss floor with its unit, the fight started; a bare peer then joins mid-fight.</summary>
    static MasterRun MasterSide()
    {
        var rig = BossRig.OnlineMaster();
        var (e, boss) = BossRig.ToBossFloor(rig);
        BossRig.WalkIn(rig, e);
        rig.Run(() => boss.CurrentPhase == Phase.Shuffle, 900);

        var (late, log, pool) = rig.Peer("late");
        pool.Extras[BlockBoss.TemplateName] = go => go.AddComponent<BossEcho>();
        late.JoinRoom("r");
        rig.Run(() => late.InRoom && log.Codes.Contains(RoomManager.MsgType.BossHotJoin));
        var view = late.Views.Single(v => v.TemplateName == BlockBoss.TemplateName);
        Assert.Equal(boss.ViewId, view.ViewId);
        Assert.Equal(boss.blocks!.Select(b => b.ViewId), (int[])view.InstantiationData![1]!);
        Assert.Equal(BossRig.RoomOf(e).id, view.InstantiationData[0]);
        var echo = view.GetComponent<BossEcho>()!;

        boss.ChangePhase(Phase.UShape);
        rig.Run(() => boss.CurrentPhase == Phase.UShape);
        var blocks = Relative(boss);
        rig.Run(() => echo.Starts.Count > 0);
        Assert.Equal((int)Phase.UShape, echo.Switches[^1].phase);
        Assert.Equal((int)Phase.UShape, echo.Starts[^1].phase);

        // calls that only the master may send are dropped when another peer sends them
        view.Rpc("RpcSwitchPhase", CallTarget.Others, (int)Phase.BigBox, 5);
        view.Rpc("RpcStartPhase", CallTarget.Others, (int)Phase.Death, 5);
        view.Rpc("RpcBigBoxMotion", CallTarget.Others, Vector3.Zero, Quaternion.Identity, Vector3.UnitX, Quaternion.Identity);
        view.Rpc("RpcNonTurboProjectile", CallTarget.Others, Vector3.Zero, Vector3.UnitX, 0.5f);
        rig.Frames(20);
        Assert.Equal(Phase.UShape, boss.CurrentPhase);
        Assert.Empty(boss.BigBoxQueue);
        Assert.False(boss.IsDying);
        // a combat number is told by the shooter's peer alone
        var shooter = PlayerManager.GetManager()!.GetPlayers()[0];
        view.Rpc("RpcShowCombatText", CallTarget.Others, 50f, shooter.ViewId, boss.blocks![0].ViewId);
        rig.Frames(10);
        Assert.False(CombatTextManager.Instance.HoldingTexts.ContainsKey(boss.blocks[0]));
        return new MasterRun(echo.Switches[^1].seed, echo.Starts[^1].seed, blocks, boss.MaxHitpoints);
    }

    /// <summary>The boss floor the bare master runs, and the number of its boss room on it.</summary>
    const int FloorSeed = 77, BossRoomId = 8;

    /// <summary>A bare master running the block boss's fight on the boss floor; the game joins it.</summary>
    static (BossHotJoin<BlockBossEvent> j, BlockBoss boss) JoinerSide()
    {
        var j = new BossHotJoin<BlockBossEvent>(1, FloorSeed, BossRoomId, new[] { BlockBoss.TemplateName }, j =>
        {
            var ids = new int[8];
            for (int i = 0; i < 8; i++)
            {
                j.Rig.Run(() => (ids[i] = j.Master.AllocateViewId()) != 0 || true);
                Assert.NotEqual(0, ids[i]);
            }
            // the master's party was four when it scaled the boss
            j.SpawnBoss(BlockBoss.TemplateName, Vector3.Zero, new object?[] { 0, ids }, 1000f, 1.3f);
        });
        j.Rig.Run(() => j.Event.bossInstance is { Bound: true }, 900);
        return (j, j.Event.bossInstance!);
    }

    [Fact]
    public void APeerJoiningMidFightIsSetUpOnceItsBossBindsPlaysTheMastersPhaseWithItsBlocksWhereTheMastersAreAndShowsTheMastersHitPoints()
    {
        var run = MasterSide();

        var (j, boss) = JoinerSide();
        var rig = j.Rig;
        // the set-up waited for the boss, which binds after this peer was ready
        rig.Run(() => j.Event.active && boss.EncounterStarted, 900);
        Assert.Equal(Phase.None, boss.CurrentPhase);
        Assert.False(boss.RoutineRunning);
        // the master's bar, not this peer's count of the party
        rig.Run(() => boss.GetHitpoints() == 1000f);
        Assert.Equal(1.3f, boss.HitpointScale);
        Assert.Equal(1200f * 1.3f, boss.MaxHitpoints, 3);
        Assert.NotEqual(BlockBoss.ScaleFor(PlayerManager.GetManager()!.GetPlayerCount()), boss.HitpointScale);

        j.BossView.Rpc("RpcSwitchPhase", CallTarget.Others, (int)Phase.UShape, run.SwitchSeed);
        rig.Run(() => boss.CurrentPhase == Phase.Transition);
        rig.Frames(60 * 3);
        j.BossView.Rpc("RpcStartPhase", CallTarget.Others, (int)Phase.UShape, run.StartSeed);
        rig.Run(() => boss.CurrentPhase == Phase.UShape);
        var here = Relative(boss);
        for (int i = 0; i < 8; i++)
            Assert.True(Vector3.Distance(run.Blocks[i], here[i]) < 0.3f, $"block {i}: master {run.Blocks[i]}, here {here[i]}");

        // the master leaves mid-phase: this peer finishes the phase, chooses the next and ends the fight
        int depth = DungeonManager.GetManager()!.CurrentFloorDepth;
        j.Master.LeaveRoom();
        rig.Run(() => rig.Game.IsMasterClient);
        rig.Run(() => boss.CurrentPhase is not Phase.UShape and not Phase.None, 60 * 30);
        KillAndFinish(rig, j, boss, depth);
    }

    [Fact]
    public void AnIdleLateJoinerWhoBecomesMasterChoosesThePhasesAndEndsTheFight()
    {
        var (j, boss) = JoinerSide();
        var rig = j.Rig;
        rig.Run(() => j.Event.active && boss.EncounterStarted, 900);
        Assert.False(boss.RoutineRunning);
        int depth = DungeonManager.GetManager()!.CurrentFloorDepth;
        j.Master.LeaveRoom();
        rig.Run(() => rig.Game.IsMasterClient);
        rig.Run(() => boss.RoutineRunning && boss.CurrentPhase != Phase.None, 120);
        KillAndFinish(rig, j, boss, depth);
    }

    static void KillAndFinish(RoomRig rig, BossHotJoin<BlockBossEvent> j, BlockBoss boss, int depth)
    {
        boss.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = boss.MaxHitpoints * 2f }, false, Array.Empty<int>());
        Assert.True(boss.IsDying);
        rig.Run(() => boss.CurrentPhase == Phase.Death, 300);
        rig.Run(() => boss.IsDead, 60 * 10);
        rig.Run(() => !j.Event.active);
        rig.Frames(60);
        Assert.Equal(depth + 1, DungeonManager.GetManager()!.CurrentFloorDepth);
    }
}
