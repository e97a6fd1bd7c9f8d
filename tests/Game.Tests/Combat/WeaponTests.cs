/*
 * Tests weapons with made-up lists, with the shipped data and over the network. WeaponTests
 * registers small lists through World, makes a player with Unit, gives it a weapon and counts
 * shots with Flying while it steps frames. Its online case adds WeaponEcho to the bare peer's
 * player template to record the calls that arrive. WeaponDataAndStartUpTests checks the shipped
 * weapons, runs the real start-up, and tests how starting weapons are shared out and streamed.
 * Lists, templates and managers are global engine state, so a world has to be set up before any
 * unit or manager is used.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>A bare peer's record of the volleys it was asked to fire.</summary>
public sealed class WeaponEcho : NetworkedBehaviour
{
    /// <summary>
    /// One entry for each call received, in order of arrival.
    /// </summary>
    public readonly List<(Vector3 position, Vector3 direction)> Activations = new();
    /// <summary>
    /// Has the name and parameters of the call a weapon sends, so the peer's copy of the unit can
    /// receive it. From.Owner limits it to calls from the owner of the view.
    /// </summary>
    [Rpc(From.Owner)] void CmdActivate(Vector3 position, Vector3 direction) => Activations.Add((position, direction));
}

/// <summary>Weapons: the volley, its cooldown and refusals, the call every peer replays, and the starting weapons.</summary>
public class WeaponTests
{
    /// <summary>
    /// The three-second life outlasts the 30-frame wait in the volley test, so early shots are
    /// still counted when the last one leaves.
    /// </summary>
    static ProjectileSettings Shot(int id) =>
        new() { name = "Shot" + id, id = id, projectilePrefab = Projectile.TemplateName, baseSpeed = 10f, hitDamage = 1f, duration = 3f };

    /// <summary>
    /// 120 rounds a minute gives a cooldown of 60 / 120 = 0.5 s, the number the tests below expect.
    /// Each gun carries its own copy of shot 1.
    /// </summary>
    static ProjectileWeaponSettings Gun(int id, int maxAmmo = 1, int uses = 1, float useGap = 0f) =>
        new() { weaponName = "Gun" + id, id = id, roundsPerMinute = 120f, maxAmmo = maxAmmo, uses = uses, useGap = useGap, projectileSettingArray = new[] { Shot(1) } };

    /// <summary>An offline dungeon whose weapon manager holds these weapons; their projectiles are listed too.</summary>
    static RoomRig World(params WeaponSettings[] weapons) => Offline(() =>
    {
        // Weapons of other kinds have no shots and are passed over. Guns built by Gun all bring a
        // shot with id 1, so DistinctBy keeps one entry for each id.
        var shots = weapons.OfType<ProjectileWeaponSettings>().SelectMany(w => w.projectileSettingArray).DistinctBy(s => s.id).ToList();
        // Max throws on an empty sequence, so a world without shots or without weapons gets 0 as
        // its highest id.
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

    /// <summary>
    /// Creates the unit through the room, which gives it a view that peers can address, so World or
    /// Online has to run first.
    /// </summary>
    static PlayerUnit Unit(Vector3 at = default)
    {
        var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, at, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        pu.Activate();
        return pu;
    }

    /// <summary>
    /// Leaves out projectiles that still exist but can no longer hit, so the counts below are of
    /// live shots.
    /// </summary>
    static List<Projectile> Flying() => GameObject.FindObjectsOfType<Projectile>().Where(p => p.AbleToHit).ToList();

    [Fact]
    public void AUseFiresUsesShotsUseGapApartAndCostsSixtyOverTheRateTimesItsMultiplier()
    {
        var rig = World(Gun(1, uses: 3, useGap: 0.1f));
        var pu = Unit();
        rig.Frames(2);
        pu.ChangeWeapon(WeaponManager.GetManager()!.GetWeaponSettings(1)!);
        var weapon = Assert.IsType<ProjectileWeapon>(pu.currentWeapon);
        Assert.Equal(1, weapon.Ammo);
        Assert.Equal("Gun1", weapon.WeaponName);

        float t0 = Time.Now;
        // The cooldown is 60 / 120 = 0.5 s for the whole volley; its three uses do not add to it.
        Assert.Equal(0.5f, weapon.Use(), 4);
        var launched = new List<float> { Time.Now - t0 };     // the first shot in the same frame
        Assert.Single(Flying());
        // A launch is noticed as a rise in the count after one frame. The limit of 30 frames lets
        // a missing shot fail the count below and not hang the test.
        for (int f = 0; f < 30 && launched.Count < 3; f++)
        {
            int before = Flying().Count;
            rig.Frames(1);
            if (Flying().Count > before) launched.Add(Time.Now - t0);
        }
        Assert.Equal(3, launched.Count);
        // Times are snapped to whole frames and then to tenths, so a shot one frame late still
        // matches: 7 / 60 = 0.1167 rounds to 0.1.
        Assert.Equal(new[] { 0f, 0.1f, 0.2f }, launched.Select(t => MathF.Round(t * 60f) / 60f).Select(t => MathF.Round(t, 1)).ToArray());
        Assert.All(Flying(), p => Assert.Equal(ConstantHolder.projectileHeight, p.Transform.Position.Y, 3));
        Assert.Equal(0.5f, pu.LastWeaponAnimation, 4);         // the last shot hints the cooldown

        // a rate-of-fire upgrade on the players' set halves the cooldown
        UpgradeManager.globalPlayerUpgrades.ApplyUpgrade(new FloatUpgradeEffect { upgradeType = FloatUpgradeEffect.Type.RateOfFire, amount = 100f });
        // The multiplier is now 2, so 60 / (120 × 2) = 0.25.
        Assert.Equal(0.25f, weapon.Use(), 4);
    }

    [Fact]
    public void NoAmmunitionTheWrongKindOrNoSettingsFireNothingAndAZeroUseVolleyStillCosts()
    {
        // Weapon 1 has no rounds, weapon 2 has a round but no uses, and weapon 3 is of a kind that
        // a ProjectileWeapon cannot take. Use answers 0 when it refuses, and otherwise the
        // cooldown.
        var rig = World(Gun(1, maxAmmo: 0), Gun(2, uses: 0),
            new PositionalWeaponSettings { weaponName = "Field", id = 3, roundsPerMinute = 60f, maxAmmo = 1 });
        var pu = Unit();
        rig.Frames(2);
        var wm = WeaponManager.GetManager()!;
        var weapon = pu.GetComponent<ProjectileWeapon>()!;
        Assert.Equal(0f, weapon.Use());                        // no settings yet

        pu.ChangeWeapon(wm.GetWeaponSettings(1)!);
        // With no ammunition the use is refused outright, so no cooldown is charged either.
        Assert.Equal(0f, weapon.Use());
        rig.Frames(3);
        Assert.Empty(Flying());

        pu.ChangeWeapon(wm.GetWeaponSettings(2)!);
        // Zero uses is not a refusal: the cost still comes from the rate, 60 / 120 = 0.5, though
        // no shot leaves.
        Assert.Equal(0.5f, weapon.Use(), 4);
        rig.Frames(3);
        Assert.Empty(Flying());

        // Called on the weapon itself and not through the unit, so the ProjectileWeapon is the one
        // handed settings it cannot use.
        weapon.ChangeWeapon(wm.GetWeaponSettings(3));           // settings of the other kind leave the weapon without any
        Assert.Null(weapon.BaseSettings);
        Assert.Equal(0f, weapon.Use());
        // An unknown id gives null and does not throw.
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
        // With nothing in the way the cast leaves the start at the gun tip; this is the baseline
        // for the wall.
        Assert.Equal(pu.ShootPosition(), weapon.CastedShootPosition());
        var wall = new GameObject("Wall") { Layer = Layers.Level };
        // With the unit at the origin the wall fills z 0.4 to 0.6 and y 0 to 2, across the line
        // from the chest at height 1 to the gun tip. The start then falls back to the chest, so
        // the shot leaves on the unit's side of the wall.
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
        // Wraps the set-up already registered and runs it first, since replacing it would lose
        // what the fixture adds. It has to be in place before the unit is made, because the peer
        // builds its copy from it.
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
        // The view is looked up afresh on each check, as the peer's copy may not exist yet when
        // the waiting starts.
        rig.Run(() => b.GetView(mine.ViewId)?.GetComponent<WeaponEcho>() is { Activations.Count: 1 });
        var (pos, dir) = b.GetView(mine.ViewId)!.GetComponent<WeaponEcho>()!.Activations[0];
        Assert.Equal(mine.Transform.Forward, dir);
        Assert.Equal(mine.ShootPosition(), pos);

        // the peer's unit: its call makes this peer fly the volley with the weapon it knows for that unit
        var theirs = b.Instantiate(PlayerUnit.TemplateName, new Vector3(10f, 0f, 0f), Quaternion.Identity)!;
        int id = theirs.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<PlayerUnit>() != null);
        var copy = Network.GetView(id)!.GetComponent<PlayerUnit>()!;
        // The call carries only a start point and a direction, not a weapon, so this side's copy
        // must already hold one to fly the volley.
        copy.ChangeWeapon(blaster);
        rig.Frames(60);
        int before = Flying().Count;
        b.GetView(id)!.Rpc("CmdActivate", CallTarget.Others, new Vector3(10f, 0f, 0f), Vector3.UnitX);
        rig.Run(() => Flying().Count > before);
        // The source ties the shot to the peer's unit and not to the volley fired earlier; the 0.9
        // leaves room for a small spread.
        Assert.Contains(Flying(), p => p.Source == copy && p.Direction.X > 0.9f);

        // a call from anyone but the unit's owner is dropped
        before = Flying().Count;
        // The peer calls on a view that this side owns. The count was taken again just above
        // because the accepted volley had raised it.
        b.GetView(mine.ViewId)!.Rpc("CmdActivate", CallTarget.Others, Vector3.Zero, Vector3.UnitX);
        rig.Frames(5);
        Assert.Equal(before, Flying().Count);
    }
}

/// <summary>The shipped weapons, the starting-weapon stream, and the game's own start-up wiring.</summary>
public class WeaponDataAndStartUpTests
{
    [Fact]
    public void TheShippedWeaponsLoadCleanCoverEveryTierAndUseEverySpecialKind()
    {
        Engine.Reset();
        var errors = new List<string>();
        // Listening starts before the list is first read, so warnings and errors logged while it
        // loads are caught; info lines are let through.
        Log.Line += (level, line) => { if (level != LogLevel.Info) errors.Add(line); };
        var list = CombatData.WeaponList;
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var weapons = list!.allWeapons.Select(e => Assert.IsType<ProjectileWeaponSettings>(e.settings)).ToList();
        // The message names the tier that falls short of three weapons.
        foreach (var tier in Enum.GetValues<WeaponTier>()) Assert.True(weapons.Count(w => w.tier == tier) >= 3, tier.ToString());
        Assert.All(weapons, w => Assert.InRange(w.id, 1, 199));
        var shots = weapons.SelectMany(w => w.projectileSettingArray).ToList();
        // Compares exact types, so a subclass does not count for its parent kind.
        foreach (var kind in new[] { typeof(HomerSettings), typeof(ChakramSettings), typeof(TurnerSettings), typeof(TwinBladeSettings), typeof(JumperSettings) })
            Assert.Contains(shots, s => s.specialSettings?.GetType() == kind);
        Assert.Contains(shots, s => s.splits);
        Assert.Contains(shots, s => s.explodes);
        Assert.Contains(shots, s => s.makesMissiles);
        Assert.Contains(shots, s => s.maxBounceCount > 0);
        Assert.Contains(shots, s => s.unitPenetrations > 0);
        Assert.Contains(shots, s => s.conditionsOnHit is { Length: > 0 } || s.statusesOnHit is { Length: > 0 });
        // each kind's template carries the projectile that flies it
        Engine.Reset();
        GameScenes.Register();
        // The shots gathered above are held by this test, so they can still be checked after the
        // reset; what is looked up anew is the template each one names.
        foreach (var s in shots) Assert.NotNull(Resources.Load<Projectile>(s.projectilePrefab!));
        Assert.IsType<HomerProjectile>(Resources.Load<Projectile>(nameof(HomerProjectile)));
    }

    [Fact]
    public void TheGamesOwnStartUpMakesABurstsConditionAndTheLoadingScreenStopTheMusic()
    {
        // the game's own start-up, scenes, templates and shipped lists: no fixture wiring
        Engine.Reset();
        Log.ToConsole = false;
        var host = new HeadlessHost(1f / 60f);
        GameScenes.Register();
        Scenes.Load(GameScenes.Bootstrap);
        Assert.True(host.RunUntil(() => Scenes.ActiveScene.Name == GameScenes.MainMenu, 3000));
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        // The active scene alone is not enough: the managers must be initialized and the room
        // ready for joining before units are made by hand.
        Assert.True(host.RunUntil(() => Scenes.ActiveScene.Name == GameScenes.Dungeon && GrandManager.Instance.Initialized && RoomManager.JoiningPreparationsReady(), 1200));
        var source = Network.InstantiateForRoom(PlayerUnit.TemplateName, new Vector3(0f, 0f, -3f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        // The target is a second player unit moved to the other side: team, layer and collider are
        // set here so that the blast can find it and treat it as a foe.
        var foe = Network.InstantiateForRoom(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        foe.SetTeam(Teams.Enemy);
        foe.GameObject.Layer = Layers.Enemy;
        foe.AddComponent<SphereCollider>().Radius = 0.5f;
        host.Run(2);
        var chilled = CombatData.ConditionList!.GetSettings("Chilled")!;
        CombatUtilities.Explode(Vector3.Zero, 2f, source, Hit(5f, source, AttackType.AoE), default, new[] { chilled }, 0f,
            false, true, false, null, Vector3.Zero, null, Array.Empty<CombatObject>());
        host.Run(2);
        Assert.Contains(GameObject.FindObjectsOfType<Condition>(), c => c.Settings == chilled && c.Target == foe);

        // the loading screen the start-up made stops the music that plays
        var music = MusicManager.GetManager()!;
        music.Play(MusicManager.MusicPlayList.Menu);
        var track = music.Current!;
        // Shows that the track did play, without which the last check would pass for music that
        // had not started.
        Assert.True(track.IsPlaying);
        var loading = LoadingScreenManager.GetManager()!;
        loading.Fade(true, 0.5f, 0f);
        // Waits out the music's own fade, plus 0.2 s to let the stop take effect.
        host.RunSeconds(music.fadeDuration + 0.2f);
        Assert.False(track.IsPlaying);
    }

    [Fact]
    public void TheMastersStartingWeaponsReachThePeersByStreamAndAPastSlotIsIgnoredAndLogged()
    {
        var (rig, b, pool) = Online();
        var wm = WeaponManager.GetManager()!;
        Assert.All(wm.playerStartingWeapons, w => Assert.NotNull(w));   // chosen on the master when the managers started
        // the peer becomes the master and streams: an incomplete list waits, a slot past the lobby is ignored
        Network.SetMasterClient(Network.OtherPlayers.Single());
        rig.Run(() => b.IsMasterClient);
        pool.Extras["Inert"] = go => go.AddComponent<FixedStream>();
        var writer = b.Instantiate("Inert", Vector3.Zero, Quaternion.Identity)!.GetComponent<FixedStream>()!;
        // Taking the manager's view id makes the peer's stream arrive at this side's
        // WeaponManager.
        writer.View.ViewId = wm.ViewId;
        // The first value is the number of slots, five, and then comes one weapon id for each: 5,
        // -1, 6, 6, 7. Slot 0 is taken at once, but the -1 leaves slot 1 without a weapon, so the
        // list does not count as synced.
        writer.Values = new object?[] { 5, 5, -1, 6, 6, 7 };
        rig.Run(() => wm.playerStartingWeapons[0]?.id == 5);
        Assert.False(wm.Synced);
        // Slot 1 is now filled. The four lobby slots take 5, 6, 6, 6, and the 7 for slot 4 is
        // ignored with a log line.
        writer.Values = new object?[] { 5, 5, 6, 6, 6, 7 };
        rig.Run(() => wm.Synced);
        Assert.Equal(new[] { 5, 6, 6, 6 }, wm.playerStartingWeapons.Select(w => w!.id));
        Assert.True(rig.Logged("[WeaponManager] starting weapon for slot 4 is past the 4 lobby slots; ignored."));
    }

    // four slots share out the candidates: evenly, none is given more often than its fair share; otherwise any may be
    [Theory]
    [InlineData(new[] { "Blaster", "Scattergun" }, true)]
    [InlineData(new[] { "Blaster", "Scattergun", "Hopper" }, true)]
    [InlineData(new[] { "Blaster", "Scattergun", "Hopper" }, false)]
    public void TheStartingWeaponsAreSplitEvenlyWhenAskedAndFreelyOtherwise(string[] candidates, bool evenly)
    {
        Offline();
        var wm = WeaponManager.GetManager()!;
        if (candidates.Length == 2)
        {
            // the shipped choice: two candidates, shared evenly
            Assert.Equal(candidates, wm.startingWeapons.Select(w => w.weaponName));
            Assert.True(wm.weaponSplitEvenly);
            Assert.False(wm.playersStartWithSameWeapon);
        }
        else wm.SetStartingCandidates(candidates);
        wm.weaponSplitEvenly = evenly;
        // The fair share is slots over candidates, rounded up: with four slots, (4 + 2 - 1) / 2 =
        // 2 and (4 + 3 - 1) / 3 = 2 in whole numbers.
        int slots = wm.playerStartingWeapons.Count, fair = (slots + candidates.Length - 1) / candidates.Length;
        int most = 0;
        // Fixed seeds make the draws repeatable, so a failure can be traced to the seed named in
        // its message.
        for (int seed = 0; seed < 200; seed++)
        {
            Random.InitState(seed);
            wm.InitialSetup();
            Assert.All(wm.playerStartingWeapons, w => Assert.Contains(w!.weaponName, candidates));
            var counts = wm.playerStartingWeapons.GroupBy(w => w!.id).Select(g => g.Count()).ToList();
            // Keeps the highest number of times one weapon was given in any single draw.
            most = Math.Max(most, counts.Max());
            if (evenly) Assert.True(counts.Max() <= fair, $"seed {seed}: {string.Join(",", wm.playerStartingWeapons.Select(w => w!.weaponName))}");
        }
        // An even split must reach its share and not pass it. A free one must go over it for at
        // least one seed, which with four slots means the same weapon three times or more.
        if (evenly) Assert.Equal(fair, most);
        else Assert.True(most > fair);
    }
}
