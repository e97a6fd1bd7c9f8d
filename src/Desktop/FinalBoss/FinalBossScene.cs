using System.Numerics;
using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// The final fight to look at: plays locally into the dungeon, goes on to the last floor and walks two players into
/// the final boss's arena, where the room's own intro wakes the seated body. The standing variant beats the seated
/// body and waits for the room's hand-over to drop the standing body, with its portal, into the arena.
/// </summary>
public static class FinalBossScene
{
    public static void Build(bool standing)
    {
        var director = StandAloneFloor.LocalPlayServices("Final Boss Services").AddComponent<StagedDirector>();
        var fight = new BossFloorStages<VardokenEventHandler>(director);
        director.Play(fight.Stages(6, "Final boss scene: the floor has no final boss room", r => r.ReadyForHotJoin,
                new Vector3(-4f, 0f, -3f), new Vector3(4f, 0f, -4f),
                () =>
                {
                    if (fight.Room!.bossInstanceSit is not { Active: true } sit) return false;
                    if (standing) sit.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = sit.MaxHitpoints * 2f }, false, Array.Empty<int>());
                    return true;
                },
                () => standing && fight.Room!.bossInstanceStand is { Active: true }),
            () =>
            {
                if (standing) fight.LookFrom(new Vector3(0f, 15f, -14f), new Vector3(0f, 1.5f, 3f));
                else fight.LookFrom(new Vector3(0f, 13f, -13f), new Vector3(0f, 3f, 6f));
            }, holdFrom: 5);
        Random.InitState(41);
    }
}
