/*
 * Runs loot drops frame by frame in an arena that each test sets up with Arena(1), except the
 * label test, which needs none. Chips are launched directly or handed to a LootDropper, while
 * pickups are instantiated for the room and sent off with MasterLaunch. Game time moves on through
 * rig.Frames and rig.Run, so a test launches, steps until the item has landed or gone, and then
 * checks. The grant tests share Pickup, which throws an item, and Take, which walks a player
 * through collecting it.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

/// <summary>Drops in an arena: launches and bounces, pickup spacing, chips flying to players, the dropper's pacing, and the pickups' grants.</summary>
public class LootDropTests
{
    /// <summary>
    /// Needs the arena's LootManager, so call it after Arena.
    /// </summary>
    static Chip NewChip() => LootManager.GetManager()!.MakeChip()!.GetComponent<Chip>()!;

    [Theory]
    // a throw of 4 units at speed 2 (2 s) keeps its 2 bounces; at speed 1 (4 s) the arcs would rise 2.18: still under 3
    [InlineData(0.5f, 2, 2f)]
    [InlineData(0f, 2, 4f)]
    // a throw of 5 units at speed 1: 2 bounces would rise 3.4, so a third is added
    [InlineData(0f, 3, 5f)]
    public void ALaunchAddsBouncesUntilItsArcsStayUnderTheHighestArc(float speed01, int bounces, float distance)
    {
        Arena(1);
        var chip = NewChip();
        // Launch takes the distance as a fraction of the chip's own range, so the wanted distance
        // is mapped back to 0..1 between minDistance and maxDistance.
        chip.Launch(new Vector3(0f, 1f, 0f), 0f, speed01, (distance - chip.minDistance) / (chip.maxDistance - chip.minDistance));
        Assert.Equal(bounces, chip.myBounces);
        // Speed runs from 1 at speed01 0 to 3 at speed01 1. The rows give 2 / 2 = 1 s, 4 / 1 = 4 s
        // and 5 / 1 = 5 s.
        Assert.Equal(distance / (1f + 2f * speed01), chip.travelTime, 3);
        Assert.Equal(new Vector3(0f, 0f, distance), chip.landingPosition, new Vec3Tolerance(0.01f));
    }

    [Fact]
    public void AThrowAtAWallLandsShortOfIt()
    {
        var rig = Arena(1);
        Wall(new Vector3(0f, 1f, 3f), new Vector3(6f, 2f, 0.5f));
        rig.Frames(2);
        var chip = NewChip();
        // A chip that flew to the player would leave its landing point and spoil the position
        // check at the end.
        chip.flyToPlayer = false;
        chip.Launch(new Vector3(0f, 1f, 0f), 0f, 1f, 1f);
        // Read as centre and size, the wall has its near face at z = 3 - 0.25 = 2.75; the landing
        // must be before it, but not far short.
        Assert.InRange(chip.landingPosition.Z, 2.4f, 2.76f);
        rig.Run(() => chip.Landed, 200);
        Assert.Equal(new Vector3(0f, 0f, chip.landingPosition.Z), chip.Transform.Position, new Vec3Tolerance(0.001f));
    }

    [Fact]
    public void ALandedChipFliesToAPlayerAndAddsACoin()
    {
        var rig = Arena(1);
        var lm = LootManager.GetManager()!;
        // A coin that fills the bar lowers Coins while LevelUps rises, so both go into one total
        // that changes in either case.
        float before = lm.Coins + lm.LevelUps * 1000f;
        var chip = NewChip();
        chip.Launch(new Vector3(0f, 1f, 0f), 90f, 1f, 0f);
        rig.Run(() => !chip.active, 600);
        Assert.NotEqual(before, lm.Coins + lm.LevelUps * 1000f);
        Assert.Null(chip.target);                                     // back in the pool, reset
    }

    [Fact]
    public void ASecondPickupLaunchedAtTheSameSpotIsTurnedAwayFromTheFirst()
    {
        var rig = Arena(1);
        var a = Network.InstantiateForRoom(LootTemplates.CrystalPickupName, Vector3.Zero, Quaternion.Identity)!.GetComponent<InteractDrop>()!;
        var b = Network.InstantiateForRoom(LootTemplates.CrystalPickupName, Vector3.Zero, Quaternion.Identity)!.GetComponent<InteractDrop>()!;
        a.MasterLaunch(new Vector3(0f, 1f, 0f), 0f, 0.5f, 0.5f);
        // Both launches have the same arguments, so only the spacing rule can part the landing
        // points. They must be at least sqrt(75), about 8.66, loot radii apart, less a little for
        // rounding.
        b.MasterLaunch(new Vector3(0f, 1f, 0f), 0f, 0.5f, 0.5f);
        Assert.True(Vector3.Distance(a.landingPosition, b.landingPosition) >= MathF.Sqrt(75f) * a.lootRadius - 0.001f);
        Assert.Equal(2, InteractDrop.OccupiedPositions.Count);
        rig.Run(() => a.Landed && b.Landed, 300);
        Assert.True(a.GetComponent<CrystalInteract>()!.CanInteract());
        // given back: its point is free again
        a.GetComponent<CrystalInteract>()!.Destroy();
        rig.Frames(2);
        Assert.Single(InteractDrop.OccupiedPositions);
    }

    [Theory]
    [InlineData(1, 0.04f)]
    [InlineData(100, 0.0225f)]
    [InlineData(400, 0.005f)]
    public void TheDropperLaysItemsOutOneAGapTheGapShrinkingForLargeDrops(int count, float gap)
    {
        var rig = Arena(1);
        var holder = new GameObject("Chest");
        var dropper = holder.AddComponent<LootDropper>();
        var list = Enumerable.Range(0, count).Select(_ => (Droppable)NewChip()).ToList();
        // A negative launchTime marks an item as not yet out; the loop below counts frames until
        // no item has it.
        foreach (var d in list) d.launchTime = -1f;
        dropper.SetLoot(list);
        int start = Time.FrameCount;
        dropper.InstantiateChosenLoots();
        int frames = 0;
        while (list.Any(d => d.launchTime < 0f) && frames < 400) { rig.Frames(1); frames++; }
        // every item out after count x gap seconds of frames, the call's own frame counting
        float expected = count * gap;
        // At 60 frames a second, one item takes 0.04 x 60 = 2.4 frames, so 2 to 5 are accepted.
        // For 400 items the gap of 0.005 s gives 2 s, about 120 frames, well under the loop's
        // limit of 400.
        Assert.InRange(frames + 1, (int)MathF.Floor(expected * 60f), (int)MathF.Ceiling(expected * 60f) + 2);
        if (count == 1) Assert.Equal(start + 2, Time.FrameCount);      // out in the third frame
    }

    [Fact]
    public void AFightEndedWithEveryPlayerDeadReleasesNothing()
    {
        var rig = Arena(1);
        var holder = new GameObject("Chest");
        var dropper = holder.AddComponent<LootDropper>();
        var chip = NewChip();
        dropper.SetLoot(new List<Droppable> { chip });
        // The arena holds one player, so this death leaves nobody alive when the release is asked
        // for.
        Players[0].Die();
        rig.Frames(2);
        dropper.InstantiateChosenLoots();
        rig.Frames(10);
        Assert.False(chip.active);
        Assert.Equal(0, dropper.Releases);
    }

    /// <summary>
    /// The item is thrown from one unit above the given point over the shortest distance, so it
    /// need not land on that point; read its Transform after landing. The template must carry both
    /// an InteractDrop and a T.
    /// </summary>
    static T Pickup<T>(string template, Vector3 at) where T : LootInteractable
    {
        var go = Network.InstantiateForRoom(template, Vector3.Zero, Quaternion.Identity)!;
        go.GetComponent<InteractDrop>()!.MasterLaunch(at + Vector3.UnitY, 0f, 1f, 0f);
        return go.GetComponent<T>()!;
    }

    static void Take(RoomRig rig, PlayerUnit pu, LootInteractable item)
    {
        rig.Run(() => item.GetComponent<InteractDrop>()!.Landed, 300);
        pu.Transform.Position = item.Transform.Position + new Vector3(0.5f, 0f, 0f);
        // The interactor looks for items at intervals of framesPerCheck frames, so one frame more
        // makes sure a look happens after the player was moved.
        rig.Frames(Interactor.framesPerCheck + 1);
        Assert.True(pu.Interactor!.StartInteract());
        // Switching is false before the take begins as well as after it ends, so its start is
        // awaited first; waiting for the end alone would return at once.
        rig.Run(() => item.Switching, 120);
        rig.Run(() => !item.Switching, 240);
    }

    [Fact]
    public void CrystalAndHealthPickupsGrantTheirValuesAndAreUsedUp()
    {
        var rig = Arena(1);
        var pu = Players[0];
        var crystal = Pickup<CrystalInteract>(LootTemplates.CrystalPickupName, new Vector3(3f, 0f, 0f));
        crystal.SetPower(2);
        Take(rig, pu, crystal);
        rig.Frames(5);
        Assert.Equal(2, pu.PowerUp);
        Assert.False(crystal.GameObject.ActiveInHierarchy);

        // Damage comes first to give the heal room to show; hp is read after the hit, and the
        // expected value is capped at MaxHitpoints.
        pu.Inflict(CombatRig.Hit(30f, null), false, Array.Empty<int>());
        rig.Frames(2);
        float hp = pu.GetHitpoints();
        var health = Pickup<HealthInteract>(LootTemplates.HealthPickupName, new Vector3(-3f, 0f, 0f));
        health.SetHeal(20f);
        Take(rig, pu, health);
        rig.Frames(5);
        Assert.Equal(MathF.Min(pu.MaxHitpoints, hp + 20f), pu.GetHitpoints(), 2);
    }

    [Fact]
    public void AFirstWeaponPickupIsUsedUpAndALaterOneLeavesTheOldWeaponBehind()
    {
        var rig = Arena(1);
        var pu = Players[0];
        var list = CombatData.WeaponList!;
        var first = Pickup<WeaponInteract>(LootTemplates.WeaponPickupName, new Vector3(3f, 0f, 0f));
        first.SetWeapon(list.GetSettings("Seeker"));
        Take(rig, pu, first);
        rig.Frames(5);
        Assert.Equal("Seeker", pu.currentWeaponSettings?.weaponName);
        Assert.False(first.GameObject.ActiveInHierarchy);            // the starting weapon is not left behind

        var second = Pickup<WeaponInteract>(LootTemplates.WeaponPickupName, new Vector3(-3f, 0f, 0f));
        second.SetWeapon(list.GetSettings("Sun Lance"));
        Take(rig, pu, second);
        // The pickup can be used again once the swap is over, now offering the weapon the player
        // gave up.
        rig.Run(() => second.CanInteract(), 120);
        Assert.Equal("Sun Lance", pu.currentWeaponSettings?.weaponName);
        Assert.Equal("Seeker", second.weaponToGive?.weaponName);    // the old weapon lies in its place
        // The children of tierHolder are indexed by WeaponTier, and the one shown must match the
        // weapon now lying there, not the one just taken.
        Assert.True(second.tierHolder!.GetChild((int)WeaponTier.Rare).GameObject.ActiveSelf);
    }

    [Fact]
    public void AWeaponLabelTintsItsSecondLineAlone()
    {
        var w = new ProjectileWeaponSettings { weaponName = "Seeker", tier = WeaponTier.Rare, powerLevel = 30 };
        // The channels become two hex digits each: 0.2 x 255 = 51 = 33, 0.5 x 255 = 127.5 rounds
        // up to 80, and 1 gives FF. The tag opens before the line break, so the name stays
        // untinted. The escape takes exactly four digits, 2739, and the 30 after it is the power
        // level.
        Assert.Equal("Seeker<color=#3380FFFF>\n\u273930</color>", WeaponInteract.Label(w, new Vector4(0.2f, 0.5f, 1f, 1f)));
    }

    sealed class Vec3Tolerance : IEqualityComparer<Vector3>
    {
        readonly float t;
        public Vec3Tolerance(float t) => this.t = t;
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= t;
        /// <summary>
        /// Vectors that compare equal must share a hash, and nearness within a tolerance offers no
        /// finer value that keeps this, so all get 0.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
