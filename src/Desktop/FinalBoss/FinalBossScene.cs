using System.Numerics;
using Delvers.Game;

namespace Delvers.Desktop;

/// <summary>
/// The final fight to look at: plays locally into the dungeon, goes on to the last floor and walks two players into
/// the final boss's arena, where the room's own intro wakes the seated body. The standing moments beat the seated
/// body and wait for the room's hand-over to drop the standing body, with its portal, into the arena; the sweep and
/// shield moments then hold still when the standing body is mid-sweep or behind its spot summons' shield.
/// </summary>
public static class FinalBossScene
{
    public enum Moment { Seated, Standing, Sweep, Shield }

    public static void Build(Moment moment)
    {
        bool standing = moment != Moment.Seated;
        float sweepSeen = -1f;
        var director = StandAloneFloor.LocalPlayServices("Final Boss Services").AddComponent<StagedDirector>();
        var fight = new BossFloorStages<VardokenEventHandler>(director);

        // the moment to hold still for the picture has come
        bool Caught()
        {
            var stand = fight.Room!.bossInstanceStand!;
            switch (moment)
            {
                case Moment.Sweep:
                    if (stand.GetComponent<VardokenRotatingHitboxAbility>() is not { LogicPhase: 1 }) return false;
                    if (sweepSeen < 0f) sweepSeen = Time.Now;
                    return Time.Now - sweepSeen > 0.4f;
                case Moment.Shield:
                    return stand.shielded && stand.LivingSpotSummons >= 3 && stand.GetComponent<VardokenSpotSummonAbility>() is { LogicPhase: 2 };
                default:
                    return false;
            }
        }

        director.Play(fight.Stages(6, "Final boss scene: the floor has no final boss room", r => r.ReadyForHotJoin,
                new Vector3(-4f, 0f, -3f), new Vector3(4f, 0f, -4f),
                () =>
                {
                    if (fight.Room!.bossInstanceSit is not { Active: true } sit) return false;
                    if (standing) sit.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = sit.MaxHitpoints * 2f }, false, Array.Empty<int>());
                    return true;
                },
                () => standing && fight.Room!.bossInstanceStand is { Active: true },
                () =>
                {
                    if (!Caught()) return false;
                    Time.TimeScale = 0f;
                    return true;
                }),
            () =>
            {
                if (moment == Moment.Shield) fight.LookFrom(new Vector3(0f, 21f, -17f), new Vector3(0f, 0f, 2f));
                else if (standing) fight.LookFrom(new Vector3(0f, 15f, -14f), new Vector3(0f, 1.5f, 3f));
                else fight.LookFrom(new Vector3(0f, 13f, -13f), new Vector3(0f, 3f, 6f));
            }, holdFrom: 5);
        Random.InitState(41);
    }
}
