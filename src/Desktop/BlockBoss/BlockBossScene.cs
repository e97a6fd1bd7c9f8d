using System.Numerics;
using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// The block boss's fight to look at: plays locally into the dungeon, goes on to the first theme's last floor, walks
/// two players into the boss room's arena, where the room's own flow wakes the boss, and holds it in its U-shape
/// with the muzzles' aim lines lit.
/// </summary>
public static class BlockBossScene
{
    public static void Build()
    {
        var director = StandAloneFloor.LocalPlayServices("Block Boss Services").AddComponent<StagedDirector>();
        var fight = new BossFloorStages<BlockBossEvent>(director);
        director.Play(fight.Stages(2, "Block boss scene: the floor has no boss room", r => r.bossInstance is { Bound: true },
                new Vector3(-4f, 0f, -4f), new Vector3(4f, 0f, -5f),
                () =>
                {
                    if (fight.Room!.bossInstance is not { EncounterStarted: true } boss) return false;
                    boss.ChangePhase(BlockBoss.BlockBossPhase.UShape);
                    return true;
                }),
            () => fight.LookFrom(new Vector3(0f, 22f, -12f), new Vector3(0f, 0f, 3f)));
        Random.InitState(31);
    }
}
