/*
 * Registers four scenes that share one director and differ only in the moment they ask for.
 * Loading one builds the local-play services object, puts the director on it and seeds the random
 * draws. From then on the director moves through numbered steps, at most one a frame, each waiting
 * for the game to reach a state before it acts. The room found on the boss floor is kept and used
 * by the later steps, for the bodies as well as the camera.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The final fight to look at: plays locally into the dungeon, goes on to the last floor and walks two players into
/// the final boss's arena, where the room's own intro wakes the seated body. The standing variant beats the seated
/// body and waits for the room's hand-over to drop the standing body, with its portal, into the arena.
/// </summary>
public static class FinalBossScene
{
    public const string SceneName = "Final Boss";
    public const string StandingName = "Final Boss Standing";
    /// <summary>The standing body caught mid-sweep, its reach ringed on the ground.</summary>
    public const string SweepName = "Final Boss Sweep";
    /// <summary>The standing body behind its shield, the spot summons that hold it on their spots.</summary>
    public const string ShieldName = "Final Boss Shield";
    public const int BuildIndex = 1110;

    /// <summary>
    /// The four scenes take the indices 1110 to 1113. Registering only hands over the build
    /// actions; each scene's moment is fixed in its own lambda.
    /// </summary>
    public static void Register()
    {
        Scenes.Register(SceneName, BuildIndex, () => Build(FinalBossDirector.Moment.Seated));
        Scenes.Register(StandingName, BuildIndex + 1, () => Build(FinalBossDirector.Moment.Standing));
        Scenes.Register(SweepName, BuildIndex + 2, () => Build(FinalBossDirector.Moment.Sweep));
        Scenes.Register(ShieldName, BuildIndex + 3, () => Build(FinalBossDirector.Moment.Shield));
    }

    static void Build(FinalBossDirector.Moment moment)
    {
        var d = StandAloneFloor.LocalPlayServices("Final Boss Services").AddComponent<FinalBossDirector>();
        d.moment = moment;
        // Sweep and Shield count as standing too, since both need the seated body beaten first.
        d.standing = moment != FinalBossDirector.Moment.Seated;
        Random.InitState(41);
    }
}

public sealed class FinalBossDirector : Behaviour
{
    public enum Moment { Seated, Standing, Sweep, Shield }

    public Moment moment;
    public bool standing;
    /// <summary>
    /// Time at which the sweep was first noticed; negative means not yet.
    /// </summary>
    float sweepSeen = -1f;
    int step, floors;
    VardokenEventHandler? room;

    protected override void OnFrame()
    {
        switch (step)
        {
            case 0:
                Network.OfflineMode = true;
                Matchmaker.CreateGame(true, 0, null);
                step++;
                break;
            case 1:
                if (!StandAloneFloor.DungeonStands) return;
                StandAloneFloor.JoinLocalPlayers(2);
                step++;
                break;
            case 2:
                if (PlayerManager.GetManager()?.GetPlayerCount() != 2 || !RoomManager.EveryOneIsReady) return;
                // Read before the skip, because the old floor may still stand on the next frame.
                // If the count is 1 here, step 3 waits for as long as it is still 1.
                floors = DungeonManager.GetManager()!.FloorsGenerated;
                DungeonManager.GetManager()!.SkipToFloor(6);
                step++;
                break;
            case 3:
                if (!StandAloneFloor.DungeonStands || DungeonManager.GetManager()!.FloorsGenerated == floors) return;
                room = DungeonManager.GetManager()!.GetDungeonRoot()?.GetComponentInChildren<VardokenEventHandler>(true);
                // No case handles step 9, so after this error the director does nothing more.
                if (room == null) { Log.Error("Final boss scene: the floor has no final boss room"); step = 9; return; }
                if (!room.ReadyForHotJoin) return;
                var players = PlayerManager.GetManager()!.GetPlayers();
                if (players.Length != 2 || !players.All(p => p.Active)) return;
                TipManager.GetManager()?.GameObject.SetActive(false);
                room.GetComponent<DungeonRoom>()!.SetFog(false);
                var at = room.Transform;
                // Given in the room's own space, so the players land in the same spots of the
                // arena wherever the room lies on the floor.
                players[0].Transform.Position = at.TransformPoint(new Vector3(-4f, 0f, -3f));
                players[1].Transform.Position = at.TransformPoint(new Vector3(4f, 0f, -4f));
                foreach (var p in players)
                {
                    p.maxHitpoints = 1e9f;
                    p.SetHitpoints(1e9f);
                }
                step++;
                break;
            case 4:
                if (room!.bossInstanceSit is not { Active: true } sit) return;
                // Twice the full hitpoints in one blow, so that the room's hand-over can follow.
                if (standing) sit.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = sit.MaxHitpoints * 2f }, false, Array.Empty<int>());
                step++;
                break;
            case 5:
                Look();
                // The seated scene stays in this step, only holding the camera; the others go on
                // once the standing body is active.
                if (!standing || room!.bossInstanceStand is not { Active: true }) return;
                step++;
                break;
            case 6:
                Look();
                // Stopping time holds the pose, and step 7 then only keeps the view. The plain
                // standing scene never gets there, as its moment is never caught, so its fight
                // runs on.
                if (Caught()) { Time.TimeScale = 0f; step++; }
                break;
            case 7:
                Look();
                break;
        }
    }

    /// <summary>The moment to hold still for the picture has come.</summary>
    bool Caught()
    {
        var stand = room!.bossInstanceStand!;
        switch (moment)
        {
            case Moment.Sweep:
                if (stand.GetComponent<VardokenRotatingHitboxAbility>() is not { LogicPhase: 1 }) return false;
                if (sweepSeen < 0f) sweepSeen = Time.Now;
                // With the sweep first seen at 10.0 s, the picture is held once the clock passes
                // 10.4 s, provided the ability is still in phase 1.
                return Time.Now - sweepSeen > 0.4f;
            case Moment.Shield:
                return stand.shielded && stand.LivingSpotSummons >= 3 && stand.GetComponent<VardokenSpotSummonAbility>() is { LogicPhase: 2 };
            default:
                return false;
        }
    }

    void Look()
    {
        var t = room!.Transform;
        // Shield is tested first because standing is true for it as well, and would otherwise pick
        // the lower, closer view.
        if (moment == Moment.Shield) StandAloneFloor.LookFrom(t.TransformPoint(new Vector3(0f, 21f, -17f)), t.TransformPoint(new Vector3(0f, 0f, 2f)));
        else if (standing) StandAloneFloor.LookFrom(t.TransformPoint(new Vector3(0f, 15f, -14f)), t.TransformPoint(new Vector3(0f, 1.5f, 3f)));
        else StandAloneFloor.LookFrom(t.TransformPoint(new Vector3(0f, 13f, -13f)), t.TransformPoint(new Vector3(0f, 3f, 6f)));
    }
}
