using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>A bare peer's record of the volleys it was asked to fire.</summary>
public sealed class WeaponEcho : NetworkedBehaviour
{
    public readonly List<(Vector3 position, Vector3 direction)> Activations = new();
    [Rpc(From.Owner)] void CmdActivate(Vector3 position, Vector3 direction) => Activations.Add((position, direction));
}

/// <summary>A bare peer's record of a manager's state stream.</summary>
public sealed class StreamEcho : NetworkedBehaviour
{
    public readonly List<object?[]> Reads = new();

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsReading) { var v = new List<object?>(); while (stream.HasMore) v.Add(stream.ReadNext()); Reads.Add(v.ToArray()); }
    }
}

/// <summary>Weapons: the volley, its cooldown and refusals, the call every peer replays, and the starting weapons.</summary>
public class WeaponTests
{
    static ProjectileSettings Shot(int id) =>
        new() { name = "Shot" + id, id = id, projectilePrefab = Projectile.TemplateName, baseSpeed = 10f, hitDamage = 1f, duration = 3f };

    static ProjectileWeaponSettings Gun(int id, Action<ProjectileWeaponSettings>? f = null)
    {
        var w = new ProjectileWeaponSettings { weaponName = "Gun" + id, id = id, roundsPerMinute = 120f, maxAmmo = 1, projectileSettingArray = new[] { Shot(1) } };
        f?.Invoke(w);
        return w;
    }

    /// <summary>An offline dungeon whose weapon manager holds these weapons; their projectiles are listed too.</summary>
    static RoomRig World(params WeaponSettings[] weapons) => Offline(() =>
    {
        var shots = weapons.OfType<ProjectileWeaponSettings>().SelectMany(w => w.projectileSettingArray).DistinctBy(s => s.id).ToList();
        Resources.Register(ConstantHolder.projectileListName, new ProjectileListAsset
        {
            allProjectiles = shots.Select(s => new SettingsEntry<ProjectileSettings> { settings = s, id = s.id }).ToList(),
            highestUsedId = shots.Count == 0 ? 0 : shots.Max(s => s.id),
        });
        Resources.Register(ConstantHolder.weaponListName, new WeaponListAsset
        {
            allWeapons = weapons.Select(w => new SettingsEntry<WeaponSettings> { settings = w, id = w.id }).ToList(),
            highestUsedId = weapons.Length == 0 ? 0 : weapons.Max(w => w.id),
        });
    });

    static PlayerUnit Unit(Vector3 at = default)
    {
        var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, at, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        pu.Activate();
        return pu;
    }

    static List<Projectile> Flying() => GameObject.FindObjectsOfType<Projectile>().Where(p => p.AbleToHit).ToList();

    [Fact]
    public void AUseFiresUsesShotsUseGapApartAndCostsSixtyOverTheRateTimesItsMultiplier()
    {
        var rig = World(Gun(1, w => { w.uses = 3; w.useGap = 0.1f; }));
        var pu = Unit();
        rig.Frames(2);
        pu.ChangeWeapon(WeaponManager.GetManager()!.GetWeaponSettings(1)!);
        var weapon = Assert.IsType<ProjectileWeapon>(pu.currentWeapon);
        Assert.Equal(1, weapon.Ammo);
        Assert.Equal("Gun1", weapon.WeaponName);

        float t0 = Time.Now;
        Assert.Equal(0.5f, weapon.Use(), 4);
        var launched = new List<float> { Time.Now - t0 };     // the first shot in the same frame
        Assert.Single(Flying());
        for (int f = 0; f < 30 && launched.Count < 3; f++)
        {
            int before = Flying().Count;
            rig.Frames(1);
            if (Flying().Count > before) launched.Add(Time.Now - t0);
        }
        Assert.Equal(3, launched.Count);
        Assert.Equal(new[] { 0f, 0.1f, 0.2f }, launched.Select(t => MathF.Round(t * 60f) / 60f).Select(t => MathF.Round(t, 1)).ToArray());
        Assert.All(Flying(), p => Assert.Equal(ConstantHolder.projectileHeight, p.Transform.Position.Y, 3));
        Assert.Equal(0.5f, pu.LastWeaponAnimation, 4);         // the last shot hints the cooldown

        // a rate-of-fire upgrade on the players' set halves the cooldown
        UpgradeManager.globalPlayerUpgrades.ApplyUpgrade(new FloatUpgradeEffect { upgradeType = FloatUpgradeEffect.Type.RateOfFire, amount = 100f });
        Assert.Equal(0.25f, weapon.Use(), 4);
    }

    [Fact]
    public void NoAmmunitionTheWrongKindOrNoSettingsFireNothingAndAZeroUseVolleyStillCosts()
    {
        var rig = World(Gun(1, w => w.maxAmmo = 0), Gun(2, w => w.uses = 0),
            new PositionalWeaponSettings { weaponName = "Field", id = 3, roundsPerMinute = 60f, maxAmmo = 1 });
        var pu = Unit();
        rig.Frames(2);
        var wm = WeaponManager.GetManager()!;
        var weapon = pu.GetComponent<ProjectileWeapon>()!;
        Assert.Equal(0f, weapon.Use());                        // no settings yet

        pu.ChangeWeapon(wm.GetWeaponSettings(1)!);
        Assert.Equal(0f, weapon.Use());
        rig.Frames(3);
        Assert.Empty(Flying());

        pu.ChangeWeapon(wm.GetWeaponSettings(2)!);
        Assert.Equal(0.5f, weapon.Use(), 4);
        rig.Frames(3);
        Assert.Empty(Flying());

        weapon.ChangeWeapon(wm.GetWeaponSettings(3));           // settings of the other kind leave the weapon without any
        Assert.Null(weapon.BaseSettings);
        Assert.Equal(0f, weapon.Use());
        Assert.Null(wm.GetWeaponSettings(99));
    }

    [Fact]
    public void AVolleyStartsAtTheChestWhenAWallStandsBeforeTheGunTip()
    {
        var rig = World(Gun(1));
        var pu = Unit();
        rig.Frames(2);
        pu.ChangeWeapon(WeaponManager.GetManager()!.GetWeaponSettings(1)!);
        var weapon = pu.currentWeapon!;
        Assert.Equal(pu.ShootPosition(), weapon.CastedShootPosition());
        var wall = new GameObject("Wall") { Layer = Layers.Level };
        wall.Transform.Position = new Vector3(0f, 1f, 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.2f);
        rig.Frames(1);
        Assert.Equal(pu.Transform.Position + Vector3.UnitY, weapon.CastedShootPosition());
    }

    [Fact]
    public void EveryPeerReplaysTheCallAndFliesItsOwnCopies()
    {
        var (rig, b, pool) = Online();
        var echo = pool.Extras[PlayerUnit.TemplateName];
        pool.Extras[PlayerUnit.TemplateName] = go => { echo(go); go.AddComponent<WeaponEcho>(); };
        var wm = WeaponManager.GetManager()!;
        var blaster = wm.WeaponList.GetSettings("Blaster")!;

        // the game's own unit: one call, which the peer receives with the start point and direction
        var mine = Unit();
        rig.Frames(2);
        mine.ChangeWeapon(blaster);
        float cooldown = mine.currentWeapon!.Use();
        Assert.Equal(60f / blaster.roundsPerMinute, cooldown, 4);
        Assert.Single(Flying());
        rig.Run(() => b.GetView(mine.ViewId)?.GetComponent<WeaponEcho>() is { Activations.Count: 1 });
        var (pos, dir) = b.GetView(mine.ViewId)!.GetComponent<WeaponEcho>()!.Activations[0];
        Assert.Equal(mine.Transform.Forward, dir);
        Assert.Equal(mine.ShootPosition(), pos);

        // the peer's unit: its call makes this peer fly the volley with the weapon it knows for that unit
        var theirs = b.Instantiate(PlayerUnit.TemplateName, new Vector3(10f, 0f, 0f), Quaternion.Identity)!;
        int id = theirs.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<PlayerUnit>() != null);
        var copy = Network.GetView(id)!.GetComponent<PlayerUnit>()!;
        copy.ChangeWeapon(blaster);
        rig.Frames(60);
        int before = Flying().Count;
        b.GetView(id)!.Rpc("CmdActivate", CallTarget.Others, new Vector3(10f, 0f, 0f), Vector3.UnitX);
        rig.Run(() => Flying().Count > before);
        Assert.Contains(Flying(), p => p.Source == copy && p.Direction.X > 0.9f);

        // a call from anyone but the unit's owner is dropped
        before = Flying().Count;
        b.GetView(mine.ViewId)!.Rpc("CmdActivate", CallTarget.Others, Vector3.Zero, Vector3.UnitX);
        rig.Frames(5);
        Assert.Equal(before, Flying().Count);
    }
}
