/*
 * Fires projectiles at combatants and walls and checks their flight, hits, ends and return to the
 * pool, then calls the split, volley and burst code directly. World prepares an offline dungeon
 * with a settings list; Body and Wall put colliders in it; Fire launches a shot; the rig steps
 * frames, and the tests read hit points and projectile flags. The list must be registered before a
 * shot is fired, because a projectile finds its settings by id. Two tests run with a second peer
 * and check which peer may change hit points. Times are counted at 60 frames a second, so a shot
 * at speed 10 covers about 1 unit in 6 frames.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>Projectiles in flight, their hits, walls, ends, explosions, splits and missiles, and the volley launch.</summary>
public class ProjectileTests
{
    /// <summary>
    /// With a duration of 5 seconds these shots outlast the short runs of most tests, so an early
    /// end there comes from a contact and not from age.
    /// </summary>
    static ProjectileSettings P(int id) =>
        new() { name = "Shot" + id, id = id, projectilePrefab = Projectile.TemplateName, baseSpeed = 10f, hitDamage = 10f, duration = 5f };

    /// <summary>An offline dungeon with the given projectile list and the plain projectile template.</summary>
    static RoomRig World(params ProjectileSettings[] list)
    {
        var rig = Offline();
        UseList(list);
        return rig;
    }

    /// <summary>
    /// The online tests call this directly, as they bring their own rig in place of World's.
    /// </summary>
    static void UseList(params ProjectileSettings[] list)
    {
        // Max throws on an empty sequence, so an empty list, as World() without arguments gives,
        // takes 0 as its highest id.
        Resources.Register(ConstantHolder.projectileListName, new ProjectileListAsset
        {
            allProjectiles = list.Select(s => new SettingsEntry<ProjectileSettings> { settings = s, id = s.id }).ToList(),
            highestUsedId = list.Length == 0 ? 0 : list.Max(s => s.id),
        });
        Projectile.RegisterTemplate();
        Projectile.SetUpLayers();
    }

    /// <summary>A combatant with a solid sphere on its team's layer.</summary>
    static Dummy Body(Teams team, Vector3 at, float radius = 0.5f, float hp = 100f)
    {
        // Combatants meant to be struck in straight flight are placed at y = 1, the projectile
        // height. Those for bursts can stay at y = 0, because an explosion measures its radius
        // flat.
        var d = Spawn(team, hp);
        d.GameObject.Layer = team == Teams.Player ? Layers.Player : Layers.Enemy;
        d.Transform.Position = at;
        d.AddComponent<SphereCollider>().Radius = radius;
        return d;
    }

    static void Wall(Vector3 at, Vector3 size)
    {
        // The Level layer is what makes the box a wall to projectiles: they bounce off it or end
        // at it unless they penetrate walls.
        var g = new GameObject("Wall") { Layer = Layers.Level };
        g.Transform.Position = at;
        g.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// The settings passed in must also be in the registered list. With an id that is not there the
    /// call still returns a projectile, but one that cannot hit.
    /// </summary>
    static Projectile Fire(ProjectileSettings s, Unit source, Vector3 from, Vector3 dir) =>
        Projectile.MakeProjectile(s, from, dir, source, false, 0, null)!;

    /// <summary>
    /// Filtering on AbleToHit leaves out shots that have ended, such as the parent of a split. The
    /// result is a copied list, so callers can destroy the shots while looping over it.
    /// </summary>
    static List<Projectile> Flying() => GameObject.FindObjectsOfType<Projectile>().Where(p => p.AbleToHit).ToList();

    /// <summary>
    /// Yaw in degrees from +Z: 0 along +Z, 90 along +X and -90 along -X.
    /// </summary>
    static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void FliesAtItsSpeedAtProjectileHeightAndLivesItsDurationOnItsOwnClock(float speedMultiplier)
    {
        var s = P(1) with { duration = 1f };
        var rig = World(s);
        // The shooter stands far behind the starting point, out of the way of the flight.
        var me = Body(Teams.Player, new Vector3(0f, 0f, -50f));
        me.LocalUnitUpgrades.projectileSpeedMultiplier = speedMultiplier;
        var p = Fire(s, me, new Vector3(0f, 3f, 0f), Vector3.UnitZ);
        Assert.Equal(1f, p.Transform.Position.Y);          // height is always the projectile height
        Assert.Equal("Shot1 projectile", p.GameObject.Name);
        float t0 = Time.FixedTime;
        rig.Frames(24);
        // The distance is checked against the elapsed fixed time and not against the frame count,
        // as the two need not agree exactly over 24 frames.
        float flown = Time.FixedTime - t0;
        Assert.InRange(p.Transform.Position.Z, 10f * speedMultiplier * flown - 0.3f, 10f * speedMultiplier * flown + 0.3f);
        Assert.Equal(1f, p.Transform.Position.Y, 3);
        Assert.True(p.AbleToHit);

        // At multiplier 2 this adds 34 frames to the 24 before, 58 in all and less than a second
        // of game time. The end can then come only from the projectile ageing twice as fast. At
        // multiplier 1 the total is 88 frames.
        rig.Frames((int)(60f / speedMultiplier) + 4);      // a faster source's projectile lives shorter in game time
        Assert.False(p.AbleToHit);
        Assert.False(p.GameObject.ActiveSelf);             // back in the pool

        var again = Fire(s, me, Vector3.Zero, Vector3.UnitX);
        Assert.Same(p, again);                             // reused, and set up afresh
        Assert.True(again.AbleToHit);
        Assert.Equal(0f, again.Age);
        Assert.Equal(Vector3.UnitX, again.Direction);
    }

    /// <summary>
    /// A kind of special settings that the plain projectile has no use for; it exists to provoke
    /// the log line.
    /// </summary>
    sealed class OddKind : SpecialSettings { }

    [Fact]
    public void AnUnknownIdIsLoggedAndGoesBackUnsetAndSpecialSettingsOnAPlainProjectileFlyAsPlain()
    {
        var odd = P(2) with { specialSettings = new OddKind() };
        var rig = World(odd);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        // Id 99 is not in the list, which holds just the odd kind. The shot is logged, stays
        // unable to hit and is switched off within the next three frames.
        var lost = Fire(P(99), me, Vector3.Zero, Vector3.UnitZ);
        Assert.True(rig.Logged("Could not find projectile settings with id: 99"));
        Assert.False(lost.AbleToHit);
        rig.Frames(3);
        Assert.False(lost.GameObject.ActiveSelf);

        var p = Fire(odd, me, Vector3.Zero, Vector3.UnitZ);
        Assert.True(rig.Logged("SpecialSettings assigned for Shot2 but has Base Projectile as projectile prefab!"));
        // Ten frames at speed 10 are about 1.7 units, enough to show past z = 1 that the shot
        // flies in spite of the message.
        rig.Frames(10);
        Assert.True(p.AbleToHit);
        Assert.True(p.Transform.Position.Z > 1f);
    }

    [Fact]
    public void HitsAnEnemyPassesFriendsAndEndsAtTheFinalHit()
    {
        var s = P(1);
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var friend = Body(Teams.Player, new Vector3(0f, 1f, 2f));
        var foe = Body(Teams.Enemy, new Vector3(0f, 1f, 4f));
        var behind = Body(Teams.Enemy, new Vector3(0f, 1f, 6f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        // In 60 frames the shot could travel 10 units, past the body at z = 6. That one is spared
        // because the shot ended at z = 4, not because time ran out.
        rig.Frames(60);
        Assert.Equal(100f, friend.GetHitpoints());
        Assert.Equal(90f, foe.GetHitpoints());
        Assert.Equal(100f, behind.GetHitpoints());         // no penetrations: the first enemy was the final hit
        Assert.False(p.AbleToHit);
    }

    [Fact]
    public void EveryPeerFliesItsCopyButOnlyTheAuthorisedPeerChangesHitPoints()
    {
        var (rig, b, _) = Online();
        var s = P(1);
        UseList(s);
        var enemy = Body(Teams.Enemy, new Vector3(0f, 1f, -5f));
        // Created by the second peer, so that peer controls the unit and the master holds a copy,
        // which is waited for below.
        var bUnit = b.Instantiate(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!;
        int id = bUnit.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<PlayerUnit>() != null);
        var pu = Network.GetView(id)!.GetComponent<PlayerUnit>()!;
        rig.Frames(3);
        // The layer and the sphere are put on this peer's copy by hand, so that shots flown here
        // have something to hit.
        pu.GameObject.Layer = Layers.Player;
        var sphere = pu.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.Center = Vector3.UnitY;                     // at projectile height
        float before = pu.GetHitpoints();

        // the enemy's shot at a player unit controlled elsewhere: the copy here ends at the hit, the owner applies it
        var shot = Fire(s, enemy, new Vector3(0f, 0f, -3f), Vector3.UnitZ);
        // 30 frames are about 5 units and the player is 3 away. The shot lives for 5 seconds, so
        // its being spent by now means it met the player, while the unchanged hit points show that
        // the damage was not applied here.
        rig.Frames(30);
        Assert.False(shot.AbleToHit);
        Assert.Equal(before, pu.GetHitpoints());

        // the remote player's shot at the master's enemy: applied on the shooter's peer, not here
        var back = Fire(s, pu, new Vector3(0f, 0f, -1.5f), -Vector3.UnitZ);
        rig.Frames(60);
        Assert.False(back.AbleToHit);
        Assert.Equal(100f, enemy.GetHitpoints());
    }

    [Fact]
    public void PenetratesItsCountAndHitsEachCombatantOnce()
    {
        var s = P(1) with { unitPenetrations = 1 };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        me.LocalUnitUpgrades.bonusPenetrations = 1;        // three combatants in all
        var foes = new[] { 2f, 4f, 6f, 8f }.Select(z => Body(Teams.Enemy, new Vector3(0f, 1f, z))).ToArray();
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        // 80 frames would carry the shot about 13 units, beyond the last foe at z = 8, so that one
        // is untouched because the shot had already ended.
        rig.Frames(80);
        Assert.Equal(new[] { 90f, 90f, 90f, 100f }, foes.Select(f => f.GetHitpoints()));
        // One penetration from the settings and one from the upgrade. The third foe is the final
        // hit: it takes damage but does not add to the count.
        Assert.Equal(2, p.PenetrationCount);
        Assert.False(p.AbleToHit);
    }

    [Fact]
    public void MultihitsACombatantThatStaysInsideAtItsInterval()
    {
        // At speed 0 the shot stays inside the foe. The 100 penetrations keep five hits from using
        // it up, so the duration of 1.1 seconds is what ends it, before a sixth hit would fall due
        // at about 1.3.
        var s = P(1) with { canMultihitSame = true, multihitInterval = 0.25f, unitPenetrations = 100, baseSpeed = 0f, duration = 1.1f };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var foe = Body(Teams.Enemy, new Vector3(0f, 1f, 0f), hp: 1000f);
        Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        rig.Frames(72);
        Assert.Equal(1000f - 10f * 5, foe.GetHitpoints()); // at 0 and the first step past each 0.25 after: 0.26, 0.52, 0.78, 1.04
    }

    [Fact]
    public void ActiveDelayLetsTheFirstContactPassAndHitsWhenTheTriggerStillOverlaps()
    {
        // The shot does not move and overlaps the foe from the beginning, so no new contact occurs
        // after the delay. The hit has to come from the overlap that is still there.
        var s = P(1) with { activeDelay = 0.5f, baseSpeed = 0f };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var foe = Body(Teams.Enemy, new Vector3(0f, 1f, 0f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        // 24 frames are 0.4 seconds, inside the delay of 0.5. The next 12 bring it to 0.6, and the
        // hit has landed.
        rig.Frames(24);
        Assert.Equal(100f, foe.GetHitpoints());
        rig.Frames(12);
        Assert.Equal(90f, foe.GetHitpoints());
        Assert.False(p.AbleToHit);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void BouncesOffWallsItsCountAndEndsAtTheNextContact(int maxBounces, int expectedBounces)
    {
        var s = P(1) with { maxBounceCount = maxBounces, duration = 10f };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -50f));
        // The two walls face each other across the starting point, so a shot mirrored off the
        // first flies straight at the second.
        Wall(new Vector3(0f, 1f, 3f), new Vector3(20f, 4f, 1f));
        Wall(new Vector3(0f, 1f, -3f), new Vector3(20f, 4f, 1f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        rig.Frames(30);
        Assert.Equal(expectedBounces, p.BounceCount);
        if (maxBounces == 0) Assert.False(p.AbleToHit);
        else
        {
            Assert.True(p.AbleToHit);
            Assert.True(p.Direction.Z < -0.99f);           // mirrored off the wall, flat
            Assert.Equal(0f, p.Direction.Y, 4);
            // After 70 frames the shot could have covered more than 11 units. Going out to the
            // wall near z = 3 and back to the one near z = -3 takes less than 9, so the second
            // contact has happened and, with the one bounce used, ends it.
            rig.Frames(40);
            Assert.False(p.AbleToHit);
            Assert.Equal(1, p.BounceCount);
        }
    }

    [Fact]
    public void APenetratingProjectileHasNoSolidSphereAndFliesThroughWalls()
    {
        var s = P(1) with { penetratesWalls = true };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -50f));
        Wall(new Vector3(0f, 1f, 3f), new Vector3(20f, 4f, 1f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        // 40 frames are about 6.7 units, so a shot that the wall at z = 3 did not stop is well
        // past z = 5.
        rig.Frames(40);
        Assert.True(p.AbleToHit);
        Assert.True(p.Transform.Position.Z > 5f);
    }

    [Fact]
    public void StuckInACombatantItFollowsItAndEndsAfterTheStickDuration()
    {
        var s = P(1) with { sticksOnFinalHit = true, stickDuration = 0.5f };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var foe = Body(Teams.Enemy, new Vector3(0f, 1f, 3f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        // The shot needs at most 3 units, or 18 frames, to reach the foe, and sticking lasts 30
        // frames. At frame 25 it is therefore stuck and not yet ended.
        rig.Frames(25);
        Assert.True(p.Stuck);
        Assert.Equal(90f, foe.GetHitpoints());
        // The offset is taken before the foe is moved, then compared one frame later. If the shot
        // stayed behind, x would differ by 5.
        var rel = p.Transform.Position - foe.Transform.Position;
        foe.Transform.Position += new Vector3(5f, 0f, 0f);
        rig.Frames(1);
        Assert.Equal(rel.X, (p.Transform.Position - foe.Transform.Position).X, 3);
        rig.Frames(40);
        Assert.False(p.AbleToHit);
    }

    [Fact]
    public void AProjectileWhoseSourceIsDestroyedVanishesWithoutItsEndEffects()
    {
        // The radius of 50 takes in the foe 20 units to the side, so an explosion on this death
        // would show in its hit points.
        var s = P(1) with { explodes = true, explosionSettings = new() { explodesOnDeath = true, explosionRadius = 50f, explosionDamage = 5f } };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var foe = Body(Teams.Enemy, new Vector3(20f, 1f, 0f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        rig.Frames(2);
        GameObject.Destroy(me.GameObject);
        rig.Frames(3);
        Assert.False(p.AbleToHit);
        Assert.Equal(100f, foe.GetHitpoints());
    }

    // the pool outlives floors: an idle projectile holding the unit that fired it or what it hit would keep their floor alive
    [Fact]
    public void AProjectileBackInThePoolLetsGoOfItsSourceAndWhatItHit()
    {
        var s = P(1);
        var rig = World(s);
        // The shot, the source and the target are created in a separate method so that no local
        // here keeps the combatants alive. The projectile itself is still held, so a reference
        // left inside it would show.
        var (p, gone) = HitAndLetThemGo(rig, s);
        Assert.False(p.GameObject.ActiveSelf);
        // Collecting repeatedly lets objects that are freed only after a finalizer has run go in a
        // later round.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        // Index 0 is the source and index 1 the target, the order in which HitAndLetThemGo fills
        // the array.
        Assert.All(gone.Select((w, i) => (w, i)), x => Assert.False(x.w.IsAlive, $"{(x.i == 0 ? "the source" : "the target")} is still held"));
    }

    // out of the test's frame, which a debug build keeps alive to its end
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (Projectile, WeakReference[]) HitAndLetThemGo(RoomRig rig, ProjectileSettings s)
    {
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var foe = Body(Teams.Enemy, new Vector3(0f, 1f, 4f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        rig.Frames(60);
        Assert.Equal(90f, foe.GetHitpoints());
        GameObject.Destroy(me.GameObject);
        GameObject.Destroy(foe.GameObject);
        // Gives the destruction of both objects time to go through before the references are
        // judged.
        rig.Frames(2);
        // The projectile is returned strongly and the combatants weakly, so the caller can tell
        // whether the pooled projectile is what holds them.
        return (p, new[] { new WeakReference(me), new WeakReference(foe) });
    }

    [Fact]
    public void AnExplosionHitsEveryEnemyWithinItsFlatRadiusAtFullDamage()
    {
        var ex = new ProjectileSettings.ExplosionSettings { explodesOnDeath = true, explosionRadius = 3f, explosionDamage = 20f };
        // At speed 0 and with a life of 0.2 seconds, the shot times out where it was fired, and
        // that death sets off the explosion at z = 10.
        var s = P(1) with { explodes = true, explosionSettings = ex, duration = 0.2f, baseSpeed = 0f };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, 0f));
        me.LocalUnitUpgrades.projectileExplosionSizeMultiplier = 2f;   // radius 6
        // 5.2 from the centre: outside the plain radius of 3 and inside the doubled 6, so it is
        // hit only if the source's multiplier counts. The far one is 7 away, and its sphere begins
        // at 6.5.
        var edge = Body(Teams.Enemy, new Vector3(5.2f, 0f, 10f), radius: 0.5f);
        var near = Body(Teams.Enemy, new Vector3(0f, 0f, 11f));
        var far = Body(Teams.Enemy, new Vector3(0f, 0f, 17f));
        var friend = Body(Teams.Player, new Vector3(-2f, 0f, 10f));
        Fire(s, me, new Vector3(0f, 0f, 10f), Vector3.UnitZ);
        rig.Frames(20);
        // 80 is the explosion's 20 alone; a direct hit as well would have left 70.
        Assert.Equal(80f, near.GetHitpoints());
        Assert.Equal(80f, edge.GetHitpoints());            // no falloff: the whole amount anywhere inside
        Assert.Equal(100f, far.GetHitpoints());
        Assert.Equal(100f, friend.GetHitpoints());
    }

    [Fact]
    public void AFinalHitExplodesOnceAndAnUpgradeMakesAPlainProjectileExplode()
    {
        // Both triggers are set and a final hit is also the projectile's death, so two explosions
        // would be possible. The total of 10 + 20 shows that one took place.
        var ex = new ProjectileSettings.ExplosionSettings { explodesOnHit = true, explodesOnDeath = true, explosionRadius = 3f, explosionDamage = 20f };
        var s = P(1) with { explodes = true, explosionSettings = ex };
        var plain = P(2);
        var rig = World(s, plain);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var foe = Body(Teams.Enemy, new Vector3(0f, 1f, 3f), hp: 1000f);
        Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        rig.Frames(30);
        Assert.Equal(1000f - 10f - 20f, foe.GetHitpoints());

        var upgrades = UpgradeManager.GetManager()!.explosionSettingsUpgrades;
        upgrades.Clear();   // the designer's explosion upgrades make way for the test's
        upgrades.Add(new ProjectileSettings.ExplosionSettings { explodesOnHit = true, explosionRadius = 3f, explosionDamage = 50f });
        upgrades.Add(new ProjectileSettings.ExplosionSettings { explodesOnDeath = true, explosionRadius = 3f, explosionDamage = 5f });
        // Ids count from 0 in this list, so 1 picks the second upgrade, the one with 5 damage.
        // Picking the first would cost the foe 50.
        me.LocalUnitUpgrades.explosionSettingUpgradeId = 1;
        Fire(plain, me, Vector3.Zero, Vector3.UnitZ);
        rig.Frames(30);
        Assert.Equal(1000f - 30f - 10f - 5f, foe.GetHitpoints());   // the upgrade explodes on death, also at a final hit

        me.LocalUnitUpgrades.explosionSettingUpgradeId = 9;          // no such upgrade: a plain hit, logged
        Fire(plain, me, Vector3.Zero, Vector3.UnitZ);
        rig.Frames(30);
        Assert.Equal(1000f - 45f - 10f, foe.GetHitpoints());
        Assert.True(rig.Logged("Explosion upgrade 9 is not one of the 2 explosion upgrades."));
    }

    /// <summary>
    /// Without even spread the children start at half the angle to the left and step by the angle
    /// over one less than the amount: for 3 and 90 that is -45, then 45 more each time. A single
    /// child gets the first yaw, -45. The offset is subtracted: 2 children over 60 would be at -30
    /// and 30, and an offset of 30 makes them -60 and 0. Even spread starts at 0 and steps by 360
    /// over the amount, 90 for 4.
    /// </summary>
    [Theory]
    [InlineData(3, 90f, 0f, false, new[] { -45f, 0f, 45f })]
    [InlineData(1, 90f, 0f, false, new[] { -45f })]
    [InlineData(4, 0f, 0f, true, new[] { 0f, 90f, 180f, -90f })]
    [InlineData(2, 60f, 30f, false, new[] { -60f, 0f })]
    public void ASplitLaysItsChildrenOutByYaw(int amount, float angle, float offset, bool even, float[] yaws)
    {
        // Speed 0 keeps the children where they were made, so their positions can be compared
        // exactly.
        var child = P(2) with { baseSpeed = 0f };
        var rig = World(child);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var ss = new ProjectileSettings.SplitSettings { splitAmount = amount, splitAngle = angle, splitAngleOffsetFromDirection = offset, even360Spread = even, splitPrefab = child };
        var kids = Projectile.SplitChildren(ss, new Vector3(1f, 4f, 2f), Vector3.UnitZ, me, null);
        Assert.Equal(yaws.Length, kids.Count);
        for (int i = 0; i < yaws.Length; i++)
        {
            // The difference is taken as an angle, so 180 and -180 count as the same direction.
            Assert.Equal(0f, Maths.DeltaAngle(yaws[i], YawOf(kids[i].Direction)), 2);
            Assert.Equal(new Vector3(1f, 1f, 2f), kids[i].Transform.Position);
        }
        // An amount of zero gives an empty list, not null or an exception.
        Assert.Empty(Projectile.SplitChildren(ss with { splitAmount = 0 }, Vector3.Zero, Vector3.UnitZ, me, null));
        _ = rig;
    }

    [Fact]
    public void ATimedOutProjectileSplitsOnDeath()
    {
        var child = P(2) with { duration = 5f };
        var s = P(1) with { duration = 0.2f, splits = true, splitSettings = new() { splitsOnDeath = true, splitAmount = 3, splitAngle = 90f, splitPrefab = child } };
        var rig = World(s, child);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        // 20 frames are about 0.33 seconds, past the parent's 0.2 and far within the children's 5,
        // so what is still flying is the children.
        rig.Frames(20);
        Assert.False(p.AbleToHit);
        var kids = Flying();
        Assert.Equal(3, kids.Count);
        Assert.All(kids, k => Assert.Same(child, k.Settings));
    }

    [Fact]
    public void MissilesGoToTheNearestTargetsAndHitThemOnArrival()
    {
        var s = P(1) with
        {
            baseSpeed = 0f,
            duration = 0.1f,
            makesMissiles = true,
            missileSettings = new() { missilesOnDeath = true, missileAmount = 2, missileSpeed = 20f, missileTargetRadius = 10f },
        };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -1f));
        var a = Body(Teams.Enemy, new Vector3(3f, 0f, 0f));
        var b = Body(Teams.Enemy, new Vector3(-4f, 0f, 0f));
        // The three foes are 3, 4 and 6 from the shot, all inside the target radius of 10. With
        // two missiles, the third nearest must be left alone.
        var c = Body(Teams.Enemy, new Vector3(0f, 0f, 6f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        rig.Frames(10);
        Assert.False(p.AbleToHit);
        // Two missiles were launched at about 0.1 seconds and neither has arrived yet, but the
        // value is 1: it does not count them singly.
        Assert.Equal(1, p.LingeringMissiles);
        Assert.True(p.GameObject.ActiveSelf);               // kept out of the pool while missiles fly
        rig.Frames(30);
        // A missile deals the shot's ordinary hit damage of 10. It strikes targets standing at y =
        // 0 too.
        Assert.Equal(new[] { 90f, 90f, 100f }, new[] { a, b, c }.Select(d => d.GetHitpoints()));
        Assert.Equal(0, p.LingeringMissiles);
        Assert.False(p.GameObject.ActiveSelf);
    }

    // every peer flies its own copy of a shot: the missile of a player on a peer that is not the master hits the
    // master's enemy on the shooter's peer, which announces the hit to the master
    [Fact]
    public void AMissileOfAShooterThatIsNotTheMasterHitsTheMastersEnemyFromTheShootersPeer()
    {
        var (rig, b, _) = Online();
        var s = P(1) with
        {
            baseSpeed = 0f,
            duration = 0.1f,
            makesMissiles = true,
            missileSettings = new() { missilesOnDeath = true, missileAmount = 1, missileSpeed = 20f, missileTargetRadius = 10f },
        };
        UseList(s);
        // Made while this peer is still the master. The handover below takes control of it away
        // from here, while the shooter stays this peer's own unit.
        var enemy = Body(Teams.Enemy, new Vector3(3f, 0f, 0f));
        var shooter = Network.Instantiate(PlayerUnit.TemplateName, new Vector3(0f, 0f, -6f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        rig.Frames(5);
        Network.SetMasterClient(Network.OtherPlayers.Single());
        // Both sides must agree on the new master before the shot, otherwise the enemy could still
        // be controlled here.
        rig.Run(() => !Network.IsMasterClient && b.IsMasterClient);
        Assert.False(enemy.ControlledHere);

        Fire(s, shooter, Vector3.Zero, Vector3.UnitZ);
        // The missile starts at 0.1 seconds and needs about 0.15 more for 3 units at speed 20, so
        // 40 frames are ample.
        rig.Frames(40);
        float dealt = 100f - enemy.GetHitpoints();
        Assert.True(dealt > 0f, "the missile did nothing on the shooter's peer");
        // The second peer must receive a hit with this shooter as its source and exactly the
        // amount taken off here, so the two peers agree on the damage.
        rig.Run(() => Echo(b, enemy.ViewId).Hits.Any(h => h.source == shooter.ViewId && h.amount == dealt));
    }

    [Fact]
    public void AVolleyFansItsShotsAboutOneSpreadYaw()
    {
        var s = P(1) with { shots = 3, shotgunFanAngle = 30f, spreadAngle = 7f, baseSpeed = 0f };
        var single = P(2) with { shotgunFanAngle = 30f, baseSpeed = 0f };
        var rig = World(s, single);
        var me = Body(Teams.Player, new Vector3(0f, 0f, 0f));

        // The last argument is the place within the random spread, from 0 to 1. At 0.5 the spread
        // turns the volley by nothing, and the yaws are those of the fan: 30 degrees over two
        // gaps, 15 apart.
        CombatUtilities.LaunchProjectile(me, new[] { s }, Vector3.Zero, Vector3.UnitZ, 0.5f);
        Assert.Equal(new[] { -15f, 0f, 15f }, Flying().Select(p => MathF.Round(YawOf(p.Direction), 2)).OrderBy(y => y));
        Assert.All(Flying(), p => Assert.Equal(1f, p.Transform.Position.Y));
        // Clears the field, as the next check looks at whatever is flying.
        foreach (var p in Flying()) p.ForceDestroy();

        // the edges of the spread: (7 + 3) / 2 = 5 degrees either side
        CombatUtilities.LaunchProjectile(me, new[] { single }, Vector3.Zero, Vector3.UnitZ, 0f);
        // "single" sets no spread angle, so the 3 alone counts: 3 / 2 = 1.5 degrees at either
        // edge. Its fan angle of 30 does not turn it, since one shot flies along the middle.
        CombatUtilities.LaunchProjectile(me, new[] { single }, Vector3.Zero, Vector3.UnitZ, 1f);
        Assert.Equal(new[] { -1.5f, 1.5f }, Flying().Select(p => MathF.Round(YawOf(p.Direction), 2)).OrderBy(y => y));
        foreach (var p in Flying()) p.ForceDestroy();

        // The bonus goes to both kinds in the volley: 3 + 2 = 5 shots and 1 + 2 = 3. Five shots
        // share the same 30 degrees, so the gap shrinks to 30 / 4 = 7.5.
        me.LocalUnitUpgrades.bonusShotgunShots = 2;
        CombatUtilities.LaunchProjectile(me, new[] { s, single }, Vector3.Zero, Vector3.UnitZ, 0.5f);
        Assert.Equal(5, Flying().Count(p => p.Settings == s));
        Assert.Equal(3, Flying().Count(p => p.Settings == single));
        Assert.Equal(new[] { -15f, -7.5f, 0f, 7.5f, 15f }, Flying().Where(p => p.Settings == s).Select(p => MathF.Round(YawOf(p.Direction), 2)).OrderBy(y => y));
        _ = rig;
    }

    [Fact]
    public void AVolleyStartsEachShotOnItsOwnLineLevelWithTheMuzzleAndAppliesSelfStatusOnce()
    {
        var s = P(1) with { shots = 2, shotgunFanAngle = 90f, baseSpeed = 0f, selfStatus = new Status { name = "kick", duration = 5f, preventShoot = true }, recoilSnareDuration = 1f };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, 0f));
        // This overload also takes the muzzle, here 2 units ahead of the shooter. The two shots
        // leave at -45 and 45 degrees.
        CombatUtilities.LaunchProjectile(me, new[] { s }, Vector3.Zero, Vector3.UnitZ, new Vector3(0f, 1f, 2f), 0.5f);
        var shots = Flying();
        Assert.Equal(2, shots.Count);
        // Measured along its own direction, a shot must be as far out as the muzzle is: 2 * cos
        // 45, about 1.41. Start points may differ sideways, but neither shot begins ahead of or
        // behind the muzzle.
        foreach (var p in shots)
            Assert.Equal(Vector3.Dot(new Vector3(0f, 0f, 2f), p.Direction), Vector3.Dot(p.Transform.Position - Vector3.UnitY, p.Direction), 3);
        Assert.True(me.Statuses.ContainsKey("kick"));
        // The recoil snare is a second status besides "kick", and its key is made from the
        // settings' name and " Snare".
        Assert.True(me.Statuses.ContainsKey("Shot1 Snare"));
        Assert.False(me.CanSkill());
        _ = rig;
    }

    [Fact]
    public void ABurstPushesByTheDefaultRuleNearItsCentreAndEveryoneWhenAsked()
    {
        // No projectile settings are needed, since the burst is called directly.
        var rig = World();
        var me = Body(Teams.Player, new Vector3(0f, 0f, 0.5f));
        var mate = Body(Teams.Player, new Vector3(2f, 0f, 0f));
        var foe = Body(Teams.Enemy, new Vector3(-2f, 0f, 0f));
        // Unlike the bursts in the tests below, this one passes a push of 1 and sets the third
        // flag, which extends the push to combatants it does not damage.
        CombatUtilities.Explode(Vector3.Zero, 5f, me, Hit(10f, me, AttackType.AoE), default, Array.Empty<ConditionSettings>(), 1f,
            false, true, true, null, Vector3.UnitX, null, Array.Empty<CombatObject>());
        Assert.Equal(90f, foe.GetHitpoints());
        Assert.Equal(100f, mate.GetHitpoints());           // not hit, only pushed
        // The mate at x = 2 and the foe at x = -2 are pushed in opposite directions, each away
        // from the centre.
        Assert.True(mate.KnockbackVector.X > 0f);
        Assert.True(foe.KnockbackVector.X < 0f);
        Assert.True(me.KnockbackVector.X > 0f);            // within 1 of the centre: the default direction
        // Pushed away from the centre, the source at z = 0.5 would move along z. Having no z part
        // shows that the default direction, +X, was used instead.
        Assert.True(MathF.Abs(me.KnockbackVector.Z) < 1e-4f);
        _ = rig;
    }

    [Fact]
    public void ABurstSetOffInsideABurstLeavesTheOuterOneHandlingEachCombatantOnce()
    {
        var rig = World();
        var me = Body(Teams.Player, new Vector3(0f, 0f, 30f));
        // With 10 hit points the outer burst's 10 damage kills it, which is what starts the inner
        // burst in the middle of the outer one.
        var foe = Body(Teams.Enemy, new Vector3(0f, 0f, 0f), hp: 10f);
        foe.AddComponent<SphereCollider>().Radius = 0.4f;    // a second collider of the same combatant
        int inner = 0;
        // its death, inside the outer burst, sets off a burst of its own
        foe.OnDeath += _ =>
        {
            inner++;
            // The inner burst is 50 units away with a radius of 1 and reaches nobody. What matters
            // is that it runs before the outer one has finished and must not disturb its record of
            // who has been handled.
            CombatUtilities.Explode(new Vector3(50f, 0f, 0f), 1f, me, Hit(1f, me), default, Array.Empty<ConditionSettings>(), 0f,
                false, true, false, null, Vector3.Zero, null, Array.Empty<CombatObject>());
        };
        CombatUtilities.Explode(Vector3.Zero, 3f, me, Hit(10f, me, AttackType.AoE), default, Array.Empty<ConditionSettings>(), 0f,
            false, true, false, null, Vector3.Zero, null, Array.Empty<CombatObject>());
        // The foe has two colliders inside the outer burst, so a record lost to the inner burst
        // would show up as a second hit.
        Assert.Equal(1, foe.Damaged);
        Assert.Equal(1, inner);
        _ = rig;
    }

    [Fact]
    public void AWallHitAndABurstDamageABreakablePropOnce()
    {
        var s = P(1) with { hitDamage = 4f };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        me.LocalUnitUpgrades.damageMultiplier = 2f;
        // On the Level layer the crate is a wall to the projectile, and the prop added to the same
        // object is what takes the damage.
        var wall = new GameObject("Crate") { Layer = Layers.Level };
        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f);
        var prop = wall.AddComponent<DestructibleProp>();
        prop.maxHitpoints = prop.hitpoints = 100f;
        var props = DestructiblePropManager.GetManager()!;
        // The returned id is the key under which the manager's list holds this prop, used below to
        // mark it broken.
        int id = props.AddProp(prop);
        rig.Frames(2);
        Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        rig.Frames(30);
        Assert.Equal(100f - 8f, prop.hitpoints);          // the plain hit damage times the source's multiplier
        // The multiplier applies to bursts as well: 5 * 2 = 10, which takes the prop from 92 to
        // 82.
        CombatUtilities.Explode(new Vector3(0f, 0f, 2.5f), 2f, me, Hit(5f, me, AttackType.AoE), default, Array.Empty<ConditionSettings>(), 0f,
            false, true, false, null, Vector3.Zero, null, Array.Empty<CombatObject>());
        Assert.Equal(100f - 8f - 10f, prop.hitpoints);
        // The prop is marked broken in the manager's entry with its hit points left at 82, so the
        // unchanged value after the next burst comes from the mark and not from having nothing
        // left to lose.
        props.destructibleProps[id].broken = true;
        CombatUtilities.Explode(new Vector3(0f, 0f, 2.5f), 2f, me, Hit(5f, me, AttackType.AoE), default, Array.Empty<ConditionSettings>(), 0f,
            false, true, false, null, Vector3.Zero, null, Array.Empty<CombatObject>());
        Assert.Equal(100f - 8f - 10f, prop.hitpoints);    // a broken prop takes nothing more
    }
}
