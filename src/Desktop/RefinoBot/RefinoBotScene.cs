using System.Numerics;
using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// The refinery robot's fight to look at: plays locally into the dungeon, goes on to the second theme's last floor,
/// walks two players into the robot's room, where the room's own intro lowers and wakes it, and holds the fight still
/// while its left cannon charges and a ground zone waits under a player.
/// </summary>
public static class RefinoBotScene
{
    public static void Build()
    {
        var director = StandAloneFloor.LocalPlayServices("Refino Bot Services").AddComponent<StagedDirector>();
        var fight = new BossFloorStages<RefinoBotBossEvent>(director);
        float chargeSeen = -1f;
        director.Play(fight.Stages(4, "Refino bot scene: the floor has no robot room", r => r.bossInstance is { Bound: true },
                new Vector3(-4f, 0f, -3f), new Vector3(4f, 0f, -4f),
                () =>
                {
                    if (fight.Room!.bossInstance is not { RpcActivated: true } boss) return false;
                    // the second phase's first set (both shoulder cannons), with a zone coming while the left one charges
                    boss.phaseIndex = 1;
                    boss.abilityIndex = 0;
                    boss.useZone = true;
                    boss.positionalCooldown = boss.abilityCooldown + 0.8f;
                    return true;
                },
                () =>
                {
                    var b = fight.Room!.bossInstance!;
                    if (b.Charging == 0 && chargeSeen < 0f) chargeSeen = Time.Now;
                    if (chargeSeen < 0f || Time.Now - chargeSeen <= 1.2f || b.ZonesMade <= 0) return false;
                    Time.TimeScale = 0f;
                    return true;
                }),
            () => fight.LookFrom(new Vector3(0f, 16f, -16f), new Vector3(0f, 2f, 2f)), holdFrom: 5);
        Random.InitState(37);
    }
}
