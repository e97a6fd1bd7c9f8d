using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// A four-player fight to look at the HUD in: the players stand and fire their weapons at palace guards and court
/// mages; one holds a weapon of a high tier and crystals. After a few seconds the master ends the fight while the
/// enemies still stand, so the experience bar comes back and the damage shares show.
/// </summary>
public static class HudFightScene
{
    /// <summary>Seconds of fight before the master ends it.</summary>
    public const float FightSeconds = 5f;

    public static void Build()
    {
        var services = StandAloneFloor.LocalPlayServices("Hud Fight Services");
        var fight = new HudFight();
        services.AddComponent<StagedDirector>().Play(new Func<bool>[]
        {
            StandAloneFloor.StartLocalPlay,
            StandAloneFloor.JoinWhenStanding(4, () =>
            {
                StandAloneFloor.PutAway();
                var arena = FightScene.BuildArena(14f);
                // the map draws the arena's floor as it draws a floor's rooms
                foreach (var r in arena.GetComponentsInChildren<ShapeRenderer>())
                    if (r.GameObject.Name == "Arena Floor") r.Material.SetTag("RenderType", FloorLook.FloorRenderType);
            }),
            fight.SetUp,
        }, fight.Hold);
        Random.InitState(23);
    }

    public static void BuildBareCrowd()
    {
        var services = StandAloneFloor.LocalPlayServices("Fight Services");
        FightScene.AddFight(services, crowd: true);
        services.AddComponent<HudOff>();
        Random.InitState(11);
    }
}

/// <summary>Keeps the HUD's canvas off and takes away every health frame as it comes.</summary>
public sealed class HudOff : Behaviour
{
    protected override void OnLateFrame()
    {
        if (UIManager.GetManager()?.hud is { } canvas && canvas.GameObject.ActiveSelf) canvas.GameObject.SetActive(false);
        foreach (var f in GameObject.FindObjectsOfType<UnitFrame>()) GameObject.Destroy(f.GameObject);
    }
}

/// <summary>Four players firing at enemies that stand the whole look, until the master ends the fight.</summary>
sealed class HudFight
{
    float fightSince;
    bool ended;
    PlayerUnit[] players = Array.Empty<PlayerUnit>();
    readonly float[] cooldown = new float[4];

    public bool SetUp()
    {
        players = PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();
        if (players.Length != 4 || players.Any(p => p.currentWeapon == null)) return false;
        Arm();
        return true;
    }

    public void Hold()
    {
        StandAloneFloor.LookFrom(FightScene.Centre + new Vector3(0f, 17f, -17f), FightScene.Centre);
        Fire();
        if (!ended && Time.Now - fightSince >= HudFightScene.FightSeconds)
        {
            ended = true;
            CombatManager.GetManager()?.EndCombat();
        }
    }

    void Arm()
    {
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            FightScene.GiveBody(p);
            p.Transform.Position = FightScene.Centre + new Vector3(-7.5f + 5f * i, 0f, -8f);
            p.maxHitpoints = 1500f;
            p.SetHitpoints(1500f);
        }
        // the first player holds the strongest weapon of the list and three crystals, the second one crystal
        var wm = WeaponManager.GetManager();
        var best = wm?.WeaponList.entries.Select(e => e.settings).Where(s => s != null).OrderByDescending(s => s!.powerLevel).FirstOrDefault();
        if (best != null) players[0].ChangeWeapon(best);
        players[0].PowerChange(3);
        players[1].PowerChange(1);
        var hud = UIManager.GetManager();
        hud?.UpdateExp(0.45f);
        hud?.SetPlayerLevel("3");
        hud?.SyncIconApplication("Bolster");
        hud?.SyncIconApplication("Bolster");
        hud?.SyncIconApplication("Quickstep");
        CombatManager.GetManager()?.EventCombat(false);
        var data = new object?[] { -1, false, -1, 0f, SpawnType.Encounter };
        var face = Maths.LookRotation(-Vector3.UnitZ);
        var spots = new[] { new Vector3(-6f, 0f, 3f), new Vector3(-2f, 0f, 5f), new Vector3(2f, 0f, 5f), new Vector3(6f, 0f, 3f), new Vector3(-4f, 0f, 8f), new Vector3(4f, 0f, 8f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var e = Spawner.Spawn(i < 4 ? "Palace Guard" : "Court Mage", FightScene.Centre + spots[i], face, 0f, 0f, false, data);
            if (e != null)
            {
                // they stand the whole look
                e.maxHitpoints = 20000f;
                e.Heal(new Heal { amount = 20000f });
            }
        }
        fightSince = Time.Now;
    }

    /// <summary>Each player turns to the nearest enemy and fires whenever its weapon is ready.</summary>
    void Fire()
    {
        var enemies = GameObject.FindObjectsOfType<EnemyUnit>();
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            if (!p.Exists() || p.IsDead || p.currentWeapon == null) continue;
            EnemyUnit? near = null;
            float best = float.MaxValue;
            foreach (var e in enemies)
            {
                if (!e.Exists() || e.IsDead) continue;
                float d = Vector3.DistanceSquared(e.Transform.Position, p.Transform.Position);
                if (d < best) { best = d; near = e; }
            }
            if (near == null) continue;
            var dir = VectorUtility.Flat(near.Transform.Position - p.Transform.Position);
            if (dir.LengthSquared() > 1e-4f) p.Transform.Rotation = Maths.LookRotation(Vector3.Normalize(dir));
            cooldown[i] -= Time.DeltaTime;
            if (cooldown[i] <= 0f) cooldown[i] = MathF.Max(0.2f, p.currentWeapon.Use());
        }
    }
}
