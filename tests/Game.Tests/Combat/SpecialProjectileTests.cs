/*
 * Flies projectiles through an offline room and checks how they turn, whom they hit and what ends
 * them. A test first calls World, which starts the rig and registers the settings, then places
 * targets with Body and launches with Fire or the combat launcher. Nothing moves until the rig is
 * stepped, so the asserts read direction, position, hitpoints and AbleToHit between or after
 * frames. There are 60 frames to the second, and at the base speed of 10 a shot covers about 10
 * units in that time.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>The special kinds' flights, the split's shared hit rules, nullifiers and negators.</summary>
public class SpecialProjectileTests
{
    /// <summary>
    /// The fixed numbers carry the expected results below: 10 damage against a body's 100 hitpoints
    /// leaves 90, and 5 seconds outlast the short flights. The name comes from the id, so id 1 is
    /// logged as Shot1.
    /// </summary>
    static ProjectileSettings P(int id, string template = Projectile.TemplateName, SpecialSettings? special = null) =>
        new() { name = "Shot" + id, id = id, projectilePrefab = template, baseSpeed = 10f, hitDamage = 10f, duration = 5f, specialSettings = special };

    /// <summary>
    /// Needs at least one settings record, because Max throws on an empty list.
    /// </summary>
    static RoomRig World(params ProjectileSettings[] list)
    {
        var rig = Offline();
        Resources.Register(ConstantHolder.projectileListName, new ProjectileListAsset
        {
            allProjectiles = list.Select(s => new SettingsEntry<ProjectileSettings> { settings = s, id = s.id }).ToList(),
            highestUsedId = list.Max(s => s.id),
        });
        return rig;
    }

    static Dummy Body(Teams team, Vector3 at, float radius = 0.5f, float hp = 100f)
    {
        var d = Spawn(team, hp);
        d.GameObject.Layer = team == Teams.Player ? Layers.Player : Layers.Enemy;
        d.Transform.Position = at + Vector3.UnitY;       // level with the projectiles
        d.AddComponent<SphereCollider>().Radius = radius;
        return d;
    }

    static Projectile Fire(ProjectileSettings s, Unit source, Vector3 from, Vector3 dir, int multi = 0) =>
        Projectile.MakeProjectile(s, from, dir, source, false, multi, null)!;

    /// <summary>
    /// Degrees from +Z towards +X: (1, 0, 1) gives 45 and (-1, 0, 0) gives -90. The result jumps at
    /// 180, so the turns compared here have to stay short of that.
    /// </summary>
    static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    /// <summary>How each kind turns over a second of flight with nothing to hit.</summary>
    [Theory]
    [InlineData("turner")]
    [InlineData("jumper")]
    [InlineData("homerNoTarget")]
    public void EachKindFliesByItsOwnRule(string kind)
    {
        var special = kind switch
        {
            "turner" => (SpecialSettings)new TurnerSettings { baseAngleSpeed = 90f, angleAcceleration = 0f },
            "jumper" => new JumperSettings(),
            _ => new HomerSettings { baseAngleSpeed = 90f, targetAcquiringRange = 10f, targetAcquiringAngleCheck = 90f },
        };
        string template = kind switch { "turner" => nameof(TurnerProjectile), "jumper" => nameof(JumperProjectile), _ => nameof(HomerProjectile) };
        var s = P(1, template, special);
        var rig = World(s);
        // The shooter is the only body and stands 20 behind the shot, so the homer has no one to
        // aim at.
        var me = Body(Teams.Player, new Vector3(0f, 0f, -20f));
        var p = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        // The turn is measured against the fixed time that really passed, not an assumed second.
        // For 1.0 passed, the turner must lie between 87 and 93 degrees.
        float t0 = Time.FixedTime;
        rig.Frames(60);
        float flown = Time.FixedTime - t0;
        float yaw = YawOf(p.Direction);
        if (kind == "turner") Assert.InRange(yaw, 90f * flown - 3f, 90f * flown + 3f);   // clockwise at its turn rate
        else Assert.Equal(0f, yaw, 2);                                                   // straight
        if (kind == "jumper") Assert.True(rig.Logged("SpecialSettings assigned for Shot1 but has Base Projectile as projectile prefab!"));
    }

    [Fact]
    public void AHomerTurnsTowardsItsTargetWithinItsTurnRateAndHitsIt()
    {
        var s = P(1, nameof(HomerProjectile), new HomerSettings { baseAngleSpeed = 120f, targetAcquiringRange = 15f, targetAcquiringAngleCheck = 120f });
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -20f));
        var mate = Body(Teams.Player, new Vector3(-3f, 0f, 3f));      // its own team is no target
        // The foe lies about 27 degrees to the right and 9 away, the mate 45 degrees to the left
        // and only 4.2 away. A homer that took the nearest body of either team would turn left and
        // fail the yaw check in the loop.
        var foe = Body(Teams.Enemy, new Vector3(4f, 0f, 8f));
        var p = (HomerProjectile)Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        float lastYaw = 0f;
        float lastTime = Time.FixedTime;
        for (int i = 0; i < 90 && p.AbleToHit; i++)
        {
            rig.Frames(1);
            float yaw = YawOf(p.Direction), now = Time.FixedTime;
            // The allowance follows fixed time: 0.02 seconds permit 2.4 degrees, and a frame in
            // which fixed time stands still permits only the 0.01 for rounding.
            Assert.True(yaw - lastYaw <= 120f * (now - lastTime) + 0.01f, $"turned {yaw - lastYaw} in {now - lastTime}");
            Assert.True(yaw >= lastYaw - 0.01f);                  // towards the foe, on its right
            lastYaw = yaw; lastTime = now;
        }
        Assert.Same(foe, p.Target);
        Assert.Equal(90f, foe.GetHitpoints());
        Assert.Equal(100f, mate.GetHitpoints());
    }

    [Fact]
    public void AChakramStopsAfterItsDistanceComesBackAndEndsInItsShooter()
    {
        var s = P(1, nameof(ChakramProjectile), new ChakramSettings { targetDistance = 5f, targetReturnSpeed = 12f, returningTurnAnglePerSecond = 90f, targetAngleSpeed = 180f }) with { unitPenetrations = 10 };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, 0f));
        var p = (ChakramProjectile)Fire(s, me, new Vector3(0f, 0f, 1f), Vector3.UnitZ);
        float farthest = 0f, fastestBack = 0f;
        for (int i = 0; i < 400 && p.AbleToHit; i++)
        {
            rig.Frames(1);
            farthest = MathF.Max(farthest, p.Transform.Position.Z);
            if (p.Returning) fastestBack = MathF.Max(fastestBack, p.Speed);
        }
        Assert.InRange(farthest, 5.5f, 6.5f);                   // 5 from its start at z 1
        Assert.True(p.Returning);
        // The lower bound fails if no return was seen, since fastestBack would still be 0; the
        // upper one is targetReturnSpeed plus rounding.
        Assert.InRange(fastestBack, 1f, 12.001f);
        Assert.False(p.AbleToHit);                              // caught
        // A shot that ends elsewhere is also unable to hit, so the place is checked too: within
        // 1.2 of the shooter at the origin.
        Assert.True(Vector3.Distance(VectorUtility.Flat(p.Transform.Position), Vector3.Zero) < 1.2f);
    }

    [Fact]
    public void TwinBladesPartToEitherSideCrossOnTheAimAndEndAtTheirLastCrossing()
    {
        var s = P(1, nameof(TwinBladeProjectile), new TwinBladeSettings { angleAtPoints = 30f, crossAmounts = 2f, useCrossDistance = true, crossDistance = 4f, endsAtFinalCross = true });
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -20f));
        CombatUtilities.LaunchProjectile(me, new[] { s }, Vector3.Zero, Vector3.UnitZ, 0.5f);
        // The launcher makes both blades from the one settings record, so they are picked up from
        // the scene. Sorting by MultiNumber puts the one at -30 degrees first.
        var blades = GameObject.FindObjectsOfType<TwinBladeProjectile>().Where(b => b.AbleToHit).OrderBy(b => b.MultiNumber).ToList();
        Assert.Equal(new[] { 0, 1 }, blades.Select(b => b.MultiNumber));
        Assert.Equal(-30f, YawOf(blades[0].Direction), 1);
        Assert.Equal(30f, YawOf(blades[1].Direction), 1);
        var ends = new Vector3[2];
        for (int i = 0; i < 200 && blades.Any(b => b.AbleToHit); i++)
        {
            rig.Frames(1);
            for (int k = 0; k < 2; k++) if (blades[k].AbleToHit) ends[k] = blades[k].Transform.Position;
        }
        Assert.All(blades, b => Assert.Equal(2, b.Crosses));
        Assert.All(ends, e => Assert.InRange(e.X, -0.5f, 0.5f));   // on the aim line
        Assert.All(ends, e => Assert.InRange(e.Z, 7f, 9f));        // after two crossings, 4 apart
    }

    [Fact]
    public void SplitChildrenPassTheParentsTargetAndHitAnyOtherCombatantOnce()
    {
        // With 5 damage for a child and 10 for the parent, the hitpoints tell who hit: 90 is the
        // parent alone, 95 a single child, and 85 would be all three children.
        var child = P(2) with { hitDamage = 5f, duration = 1f };
        var parent = P(1) with
        {
            splits = true,
            splitSettings = new ProjectileSettings.SplitSettings { splitsOnHit = true, splitsMissParentsHit = true, splitsHitSameTargetOnce = true, splitAmount = 3, splitAngle = 20f, splitPrefab = child },
        };
        var rig = World(parent, child);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var first = Body(Teams.Enemy, new Vector3(0f, 0f, 2f));
        var behind = Body(Teams.Enemy, new Vector3(0f, 0f, 5f), radius: 1.5f);
        Fire(parent, me, Vector3.Zero, Vector3.UnitZ);
        // The parent hits after about 0.15 seconds and its children last 1 second at most, so 90
        // frames, or 1.5 seconds, also cover the end of the splitter.
        rig.Frames(90);
        Assert.Equal(90f, first.GetHitpoints());                 // the parent only
        Assert.Equal(95f, behind.GetHitpoints());                // three children touched it; one hit
        Assert.Empty(GameObject.FindObjectsOfType<ProjectileSplitter>());   // gone once its children ended
    }

    [Fact]
    public void ANullifierCancelsOtherTeamsProjectilesOnly()
    {
        // Lets the shield's own side damage it, so a shot that gets past the nullifier leaves a
        // mark.
        var s = P(1) with { hitsTeam = true };
        var rig = World(s);
        var me = Body(Teams.Player, new Vector3(0f, 0f, -5f));
        var ally = Body(Teams.Enemy, new Vector3(5f, 0f, -5f));
        var shield = Body(Teams.Enemy, new Vector3(0f, 0f, 3f));
        shield.AddComponent<ProjectileNullifier>();
        rig.Frames(1);
        var theirs = Fire(s, me, Vector3.Zero, Vector3.UnitZ);
        var ours = Fire(s, ally, new Vector3(0f, 0f, 0.5f), Vector3.UnitZ);
        rig.Frames(30);
        Assert.False(theirs.AbleToHit);                          // cancelled, no hit
        Assert.Equal((int)Teams.Enemy, shield.GetComponent<ProjectileNullifier>()!.Team);
        // Both shots are spent by now, so only the hitpoints tell them apart: 100 would mean that
        // neither landed, 80 that both did.
        Assert.Equal(90f, shield.GetHitpoints());                // the same team's projectile hit its own (hitsTeam), uncancelled
        Assert.False(ours.AbleToHit);
    }

    [Fact]
    public void NegatorsOfOpposingTypesCancelInPairsAndAlikeOnesPass()
    {
        const int negatorLayer = 11;
        var a = P(1, "NegA");
        var b = P(2, "NegB");
        var rig = World(a, b);
        Layers.SetCollision(negatorLayer, negatorLayer, true);
        // The settings name these templates as their prefab, so both are registered before the
        // first shot. Each is the ordinary projectile plus a trigger sphere on a child object, and
        // only typeA differs.
        static void Template(string name, bool typeA) => Templates.Register(name, g =>
        {
            Projectile.BuildTemplate(g);
            var n = new GameObject("Negator", g.Transform) { Layer = negatorLayer };
            var c = n.AddComponent<SphereCollider>();
            c.IsTrigger = true;
            c.Radius = 0.4f;
            n.AddComponent<ProjectileNegator>().typeA = typeA;
        });
        Template("NegA", true);
        Template("NegB", false);
        var me = Body(Teams.Player, new Vector3(20f, 0f, 0f));
        var foe = Body(Teams.Enemy, new Vector3(-20f, 0f, 0f));
        // Head-on in one lane, 6 apart and closing at 20 per second, the two meet after 0.3
        // seconds, 18 frames in. Both shooters stand far to the side, so nothing but the other
        // shot is in the way.
        var shotA = Fire(a, me, new Vector3(0f, 0f, -3f), Vector3.UnitZ);
        var shotB = Fire(b, foe, new Vector3(0f, 0f, 3f), -Vector3.UnitZ);
        rig.Frames(30);
        Assert.False(shotA.AbleToHit);
        Assert.False(shotB.AbleToHit);

        // The same meeting in a lane 5 to the side, again between opposing teams, so the type is
        // what changes the outcome. After 0.5 of their 5 seconds, shots that pass each other can
        // still hit.
        var a1 = Fire(a, me, new Vector3(5f, 0f, -3f), Vector3.UnitZ);
        var a2 = Fire(a, foe, new Vector3(5f, 0f, 3f), -Vector3.UnitZ);
        rig.Frames(30);
        Assert.True(a1.AbleToHit);
        Assert.True(a2.AbleToHit);
    }
}
