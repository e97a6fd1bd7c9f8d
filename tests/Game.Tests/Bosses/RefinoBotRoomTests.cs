using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The refinery robot in an online room: a peer that joins mid-fight, who may send what, and a master who leaves.</summary>
public class RefinoBotRoomTests
{
    /// <summary>The robot's floor the bare master runs, and the number of its robot room on it.</summary>
    const int FloorSeed = 91, RobotRoomId = 7;

    /// <summary>A bare master running the robot's fight, awake and swaying, on the second theme's last floor; the game joins it.</summary>
    static (BossHotJoin<RefinoBotBossEvent> j, RefinoUnit boss) JoinerSide()
    {
        var j = new BossHotJoin<RefinoBotBossEvent>(3, FloorSeed, RobotRoomId, new[] { RefinoUnit.TemplateName },
            j => j.SpawnBoss(RefinoUnit.TemplateName, new Vector3(0f, 9f, 0f), null),
            floorBuilt: j =>
            {
                // the robot is awake: 1,500 of its points left, swaying about its centre in the room
                var centre = j.Event.Transform.Position + new Vector3(0f, 0f, 6f);
                j.BossStream.Values = new object?[] { 1500f, centre, 4f, true };
            });
        j.Rig.Run(() => j.Event.bossInstance is { Bound: true }, 900);
        return (j, j.Event.bossInstance!);
    }

    [Fact]
    public void APeerJoiningMidFightIsSetUpOnceTheRobotBindsTakesTheMastersSetsAndRefusesOtherPeersShotsAndAFreshMasterWinsOnce()
    {
        var (j, boss) = JoinerSide();
        var rig = j.Rig;
        // the set-up waited for the robot, which binds after this peer was ready
        rig.Run(() => j.Event.active, 600);
        Assert.True(boss.ModelShown);
        rig.Run(() => boss.GetHitpoints() == 1500f && boss.synced);
        Assert.True(Vector3.Distance(boss.startPosition, boss.Transform.Position) < 0.01f);
        Assert.False(boss.Active);

        // the first finished set reaches a peer that missed the waking: it takes the master's phase and set and wakes
        j.BossView.Rpc("RpcAbilitiesDone", CallTarget.Others, 1, 1);
        rig.Run(() => boss.Active, 120);
        Assert.Equal((1, 1), (boss.phaseIndex, boss.abilityIndex));
        Assert.True(boss.useZone);
        // out-of-range phases and sets are refused
        j.BossView.Rpc("RpcAbilitiesDone", CallTarget.Others, 9, 0);
        j.BossView.Rpc("RpcAbilitiesDone", CallTarget.Others, 0, 7);
        j.BossView.Rpc("RpcShoot", CallTarget.Others, Vector3.Zero, Vector3.UnitZ, 5, 0.5f);
        rig.Frames(20);
        Assert.Equal((1, 1), (boss.phaseIndex, boss.abilityIndex));
        Assert.DoesNotContain(boss.shots, s => s.cannon == 5);

        // a peer that is not the master may not shoot, end sets or wake the robot
        var (other, _, otherPool) = rig.Peer("x");
        otherPool.Extras[RefinoUnit.TemplateName] = go => go.AddComponent<FixedStream>();
        other.JoinRoom("r");
        rig.Run(() => other.InRoom && other.Views.Any(v => v.TemplateName == RefinoUnit.TemplateName));
        var otherView = other.Views.Single(v => v.TemplateName == RefinoUnit.TemplateName);
        int shotsBefore = boss.shots.Count;
        otherView.Rpc("RpcShoot", CallTarget.Others, boss.Transform.Position, Vector3.UnitZ, 2, 0.5f);
        otherView.Rpc("RpcAbilitiesDone", CallTarget.Others, 0, 2);
        otherView.Rpc("RpcActivation", CallTarget.Others);
        rig.Frames(20);
        Assert.Equal(shotsBefore, boss.shots.Count);
        Assert.Equal((1, 1), (boss.phaseIndex, boss.abilityIndex));
        other.LeaveRoom();

        // the master leaves: this peer fights on as master and ends the fight once
        int depth = DungeonManager.GetManager()!.CurrentFloorDepth;
        j.Master.LeaveRoom();
        rig.Run(() => rig.Game.IsMasterClient);
        foreach (var p in PlayerManager.GetManager()!.GetPlayers()) { p.maxHitpoints = 1e9f; p.SetHitpoints(1e9f); }
        int setsBefore = boss.triggers.Count(t => t.StartsWith("Fill_"));
        rig.Run(() => boss.triggers.Count(t => t.StartsWith("Fill_")) > setsBefore, 60 * 15);
        boss.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = boss.MaxHitpoints * 2f }, false, Array.Empty<int>());
        rig.Run(() => !j.Event.active, 60 * 10);
        rig.Frames(60);
        Assert.Equal(1, j.Event.Completions);
        Assert.Equal(depth + 1, DungeonManager.GetManager()!.CurrentFloorDepth);
        Assert.NotNull(boss.BonusLoot);
    }
}
