using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>An arena of our own: an offline dungeon with players, a walkable floor, and enemy kinds made in code.</summary>
public static class EnemyRig
{
    public static RoomRig Arena(int players = 1, float half = 15f)
    {
        var rig = Offline();
        // the arena stands alone: the generated floor is put away
        var dm = DungeonManager.GetManager()!;
        dm.GetDungeonRoot()?.GameObject.SetActive(false);
        dm.currentRoomId = -1;
        for (int i = 0; i < players; i++) RoomRig.PressJoin(i);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == players);
        // the units teleport in and are briefly spared; the fights here start once they can be hit
        rig.Run(() => Players.All(p => p.Active && !p.IsUntargetable()));
        var room = new GameObject("Arena");
        var floor = new GameObject("Floor", room.Transform) { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2 * half, 1f, 2 * half);
        room.AddComponent<NavSurface>().Build();
        int k = 0;
        foreach (var p in Players)
        {
            if (p.GetComponent<Collider>() == null)
            {
                var c = p.AddComponent<CapsuleCollider>();
                c.Radius = 0.4f;
                c.Height = 2f;
                c.Center = Vector3.UnitY;
            }
            p.GameObject.Layer = Layers.Player;
            p.Transform.Position = new Vector3(-3f + 2f * k++, 0f, -8f);
        }
        return rig;
    }

    public static PlayerUnit[] Players => PlayerManager.GetManager()!.GetPlayers();

    public static void Fight(RoomRig rig)
    {
        CombatManager.GetManager()!.EventCombat(false);
        rig.Frames(2);
    }

    public static GameObject Wall(Vector3 at, Vector3 size)
    {
        var g = new GameObject("Wall") { Layer = Layers.Level };
        g.Transform.Position = at;
        g.AddComponent<BoxCollider>().Size = size;
        return g;
    }

    static int kinds;

    /// <summary>Registers an enemy kind under a fresh name and returns the name.</summary>
    public static string Kind(Func<EnemyDefinition, EnemyDefinition> f)
    {
        var def = f(new EnemyDefinition
        {
            name = "Test Enemy " + ++kinds,
            model = [new EnemyModelPart { shape = PrimitiveShape.Capsule, scale = new Vector3(1f, 1f, 1f) }],
            deathParticle = null,
        });
        Templates.Register(def.name, g => EnemyUnit.Build(g, def));
        return def.name;
    }

    public static PhaseSettings Phase(float d) => new() { duration = d };

    public static HitboxAbilitySettings Melee(string name, float startup = 0.2f, float active = 0.2f, float recovery = 0.2f, float damage = 10f) => new()
    {
        abilityName = name,
        damage = damage,
        startupPhaseSettings = Phase(startup),
        activePhaseSettings = Phase(active),
        recoveryPhaseSettings = Phase(recovery),
    };

    /// <summary>The enemy made as the room's fight would make it, live at once.</summary>
    public static EnemyUnit Enemy(string kind, Vector3 at, int room = -1) =>
        Spawner.Spawn(kind, at, Quaternion.Identity, 0f, 0f, false, new object?[] { room, false, -1, 0f, SpawnType.Encounter })!;
}
