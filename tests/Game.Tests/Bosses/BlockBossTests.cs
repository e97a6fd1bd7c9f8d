using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using Phase = Delvers.Game.BlockBoss.BlockBossPhase;

namespace Delvers.Tests;

/// <summary>The block boss's fight on the first theme's last floor, offline.</summary>
public class BlockBossTests
{
    [Fact]
    public void TheBossFloorEndsInTheBossRoomAndTheFightStartsWithShuffle()
    {
        var (rig, e, boss) = BossRig.BossFloor(players: 1);
        Assert.Equal(8, boss.blocks!.Length);
        Assert.All(boss.blocks, b => Assert.True(b.Exists()));
        Assert.Equal(8, boss.blocks.Select(b => b.ViewId).Distinct().Count());
        Assert.False(e.GetComponentInChildren<Goal>(true)!.GameObject.ActiveSelf);
        BossRig.WalkIn(rig, e);
        rig.Run(() => e.active && e.IntroStarted, 900);
        rig.Run(() => boss.CurrentPhase == Phase.Shuffle, 900);
        Assert.Equal(1200f * 0.4f, boss.MaxHitpoints, 3);
    }
}
