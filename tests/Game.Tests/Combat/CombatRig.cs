/*
 * Supplies the combat tests with a unit to hit, a recorder for the network calls a second peer
 * receives, and the rooms to use them in. Offline gives a game alone in the dungeon; Online gives
 * the game as master with one bare peer. Both register the dummy's template first, since Spawn
 * instantiates by that name. On the bare peer the pool adds a CombatEcho to dummies and players,
 * which Echo then fetches by view id.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>A plain combatant for the combat tests.</summary>
public sealed class Dummy : Unit
{
    public const string TemplateName = "Dummy";
    public int Deaths;
    public int Damaged;
    public Dummy() => maxHitpoints = 100f;
    /// <summary>
    /// Counts and then passes on, so the unit's normal reaction still runs.
    /// </summary>
    public override void DamageTaken() { Damaged++; base.DamageTaken(); }
    /// <summary>
    /// The check comes before the base call, which is what marks the unit dead; counting afterwards
    /// would miss the first death.
    /// </summary>
    public override void Die() { if (!IsDead) Deaths++; base.Die(); }
    /// <summary>
    /// Writes the value directly, without clamping, counting a hit or triggering death, so a test
    /// can start from a chosen level.
    /// </summary>
    public void SetHp(float hp) => hitpoints = hp;

    public static void RegisterTemplate() => Templates.Register(TemplateName, g =>
    {
        g.AddComponent<NetworkView>();
        g.AddComponent<Dummy>();
    });
}

/// <summary>A bare peer's record of the combat calls it received.</summary>
public sealed class CombatEcho : NetworkedBehaviour
{
    /// <summary>
    /// One entry per call in order of arrival, holding the arguments exactly as received.
    /// </summary>
    public readonly List<(float amount, float newHp, bool text, int source, int[] ids)> Hits = new();
    public readonly List<bool> Deaths = new();
    public readonly List<(Vector3 dir, float amount)> Pushes = new();

    /// <summary>
    /// The name and parameters have to match the call the game sends, because calls are delivered
    /// to the method by name.
    /// </summary>
    [Rpc(From.Any)] void RpcTakeDamage(float amount, float newHitpoints, bool showText, int sourceViewID, int[] conditionSettings) =>
        Hits.Add((amount, newHitpoints, showText, sourceViewID, conditionSettings));
    [Rpc(From.Any)] void RpcDie(bool playDeathSound) => Deaths.Add(playDeathSound);
    [Rpc(From.Any)] void RpcKnockback(Vector3 knockback, float amount) => Pushes.Add((knockback, amount));
}

public static class CombatRig
{
    /// <summary>The game alone in an offline room, in the dungeon.</summary>
    public static RoomRig Offline(Action? beforeDungeon = null)
    {
        var rig = new RoomRig(online: false);
        Dummy.RegisterTemplate();
        // Runs once the rig exists and before the dungeon loads, so a test can change what the
        // dungeon will find on entry.
        beforeDungeon?.Invoke();
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        rig.Frames(3);
        // Returning earlier would let tests start while the first floor is still being set up.
        FloorRig.WaitForFirstFloorInPhase(rig);
        return rig;
    }

    public static Dummy Spawn(Teams team = Teams.Enemy, float maxHp = 100f)
    {
        var d = Network.InstantiateForRoom(Dummy.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<Dummy>()!;
        d.SetTeam(team);
        // The constructor has set a maximum of 100, so the maximum is replaced first and the unit
        // then filled to it.
        d.maxHitpoints = maxHp;
        d.SetHp(maxHp);
        return d;
    }

    /// <summary>
    /// With no statuses given, params passes an empty array rather than null. Lifesteal is 0, so a
    /// source is healed only in tests that set it.
    /// </summary>
    public static Attack Hit(float damage, Unit? source, AttackType type = AttackType.SingleTarget, params Status[] statuses) =>
        new() { attackType = type, damage = damage, source = source, statuses = statuses, lifeSteal = 0f };

    /// <summary>The game is the master of an online room in the dungeon; one bare peer has joined it.</summary>
    public static (RoomRig rig, RoomClient peer, InertPool pool) Online()
    {
        var rig = new RoomRig();
        Dummy.RegisterTemplate();
        rig.GameCreatesRoomAndEntersDungeon();
        var (b, _, pool) = rig.Peer("b");
        // Has to be in place before the peer joins, since the objects it receives on joining are
        // built with these extras.
        foreach (var t in new[] { Dummy.TemplateName, PlayerUnit.TemplateName })
            pool.Extras[t] = go => go.AddComponent<CombatEcho>();
        b.JoinRoom("r");
        // Waits for both sides, the peer being in the room and the game listing two players, as
        // they learn of it at different times.
        rig.Run(() => b.InRoom && rig.Game.PlayerList.Length == 2);
        rig.Frames(5);
        return (rig, b, pool);
    }

    /// <summary>
    /// Fails with a null reference if the peer has not received the view yet, so let frames pass
    /// after spawning before calling it.
    /// </summary>
    public static CombatEcho Echo(RoomClient c, int viewId) => c.GetView(viewId)!.GetComponent<CombatEcho>()!;
}
