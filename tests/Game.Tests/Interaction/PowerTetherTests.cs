/*
 * Checks two effects that units carry, power crystals and tethers, together with the network calls
 * that change them. Crystals are gained and lost through PowerChange or lost to damage, and their
 * count drives the damage factor, the unit's size and the orbiting visuals. Tethers pull a unit
 * back when it strays too far from its partner and end by time or by removal. The crystal tests
 * and the pull test use a single peer, while the last two add a second one to cover units it owns
 * and calls it may not send.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Power crystals, tethers, and who may send their calls.</summary>
public class PowerTetherTests
{
    /// <summary>
    /// The factor is 1 + 0.05 x crystals x effectiveness, with at most four crystals counted. Two
    /// crystals at 1.5 give 1 + 0.05 x 3 = 1.15, and six at 1 count as four and give 1.2.
    /// </summary>
    [Theory]
    // crystals gained, crystal effectiveness, damage factor
    [InlineData(0, 1f, 1f)]
    [InlineData(1, 1f, 1.05f)]
    [InlineData(3, 1f, 1.15f)]
    [InlineData(4, 1f, 1.2f)]
    [InlineData(6, 1f, 1.2f)]          // clamped at four
    [InlineData(2, 1.5f, 1.15f)]
    [InlineData(4, 2f, 1.4f)]
    public void EachCrystalRaisesTheDamageFactor(int gained, float effectiveness, float factor)
    {
        var rig = new PlayerRig();
        var pu = rig.Spawn(-1, Vector3.Zero);
        pu.LocalUnitUpgrades.damageCrystalEffectivenessMultiplier = effectiveness;
        pu.LocalUnitUpgrades.version++;
        for (int i = 0; i < gained; i++) pu.PowerChange(1);
        Assert.Equal(Math.Min(gained, 4), pu.PowerUp);
        Assert.Equal(factor, pu.LocalUnitUpgrades.damageMultiplier, 4);
        Assert.Equal(factor, pu.UnitUpgrades.damageMultiplier, 4);
        // and every crystal lost takes its share back
        for (int i = 0; i < 4; i++) pu.PowerChange(-1);
        // Four losses are applied whatever was gained. After one gain three of them find no
        // crystal left, and the factor must stop at 1 instead of sinking below it.
        Assert.Equal(1f, pu.LocalUnitUpgrades.damageMultiplier, 4);
    }

    /// <summary>
    /// Each array is a flat list of pairs. In the second case 20 + 20 within one second reaches 40
    /// and costs one crystal; in the fifth the second hit comes after 2.5 s, past the cooldown, and
    /// costs another.
    /// </summary>
    [Theory]
    // hits as (second, damage); crystals lost (loss at 40 within 3 s, then 2 s of cooldown)
    [InlineData(new[] { 0f, 39f }, 0)]
    [InlineData(new[] { 0f, 20f, 1f, 20f }, 1)]
    [InlineData(new[] { 0f, 20f, 3.5f, 20f }, 0)]            // the first hit aged out of the window
    [InlineData(new[] { 0f, 40f, 1f, 40f }, 1)]              // the second falls in the cooldown
    [InlineData(new[] { 0f, 40f, 2.5f, 40f }, 2)]
    [InlineData(new[] { 0f, 0f, 0.5f, 0f }, 0)]              // hits of 0 do not count
    public void DamageInsideTheWindowCostsACrystal(float[] hits, int lost)
    {
        var rig = new PlayerRig();
        var pu = rig.Spawn(-1, Vector3.Zero);
        // Enough hitpoints that no listed series of hits kills the unit, which could change the
        // crystals for another reason.
        pu.maxHitpoints = 1000f;
        pu.SetHitpoints(1000f);
        pu.PowerChange(3);
        float start = Time.Now;
        // Frames run one at a time until a hit is due, so it lands in the first frame at or after
        // its second.
        for (int i = 0; i < hits.Length; i += 2)
        {
            while (Time.Now - start < hits[i]) rig.Frames(1);
            pu.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = hits[i + 1] }, false, Array.Empty<int>());
        }
        Assert.Equal(3 - lost, pu.PowerUp);
    }

    [Fact]
    public void FourCrystalsDoubleTheSizeOverAThirdOfASecondAndOrbitEvenly()
    {
        var rig = new PlayerRig();
        var pu = rig.Spawn(-1, Vector3.Zero);
        var start = pu.Transform.LocalScale;
        pu.PowerChange(3);
        rig.Frames(30);
        // Three crystals leave the size alone; growth belongs to the fourth.
        Assert.Equal(start, pu.Transform.LocalScale);
        Assert.Equal(3, pu.LiveCrystals);
        pu.PowerChange(1);
        rig.Frames(10);
        // Ten of about 20 frames put the size partway. The wide range rules out a jump to double
        // size without fixing the curve.
        Assert.InRange(pu.Transform.LocalScale.X, start.X * 1.2f, start.X * 1.95f);
        rig.Frames(15);
        Assert.Equal(start.X * 2f, pu.Transform.LocalScale.X, 3);
        // a fifth changes nothing
        pu.PowerChange(1);
        Assert.Equal(4, pu.PowerUp);
        Assert.Equal(4, pu.LiveCrystals);
        rig.Frames(2);
        var slots = pu.PowerInstanceRoot!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.LocalPosition).ToList();
        Assert.Equal(4, slots.Count);
        // The modulo closes the ring, comparing slot 3 with slot 0, so an uneven gap anywhere
        // fails. This relies on the children being in orbit order.
        for (int i = 0; i < 4; i++)
            Assert.Equal(Vector3.Distance(slots[0], slots[1]), Vector3.Distance(slots[i], slots[(i + 1) % 4]), 3);
        pu.PowerChange(-1);
        rig.Frames(25);
        Assert.Equal(start.X, pu.Transform.LocalScale.X, 3);
        Assert.Equal(3, pu.LiveCrystals);
    }

    [Fact]
    public void ATetheredUnitIsPulledBackToHalfAUnitInsideItsRange()
    {
        var rig = new PlayerRig();
        var a = rig.Spawn(-1, Vector3.Zero);
        var b = rig.Spawn(-1, new Vector3(6f, 0f, 0f));
        // Giving the same tether three times must leave one entry, not three pulls added together.
        for (int i = 0; i < 3; i++) a.GiveTether(b, 5f, float.PositiveInfinity);
        Assert.Single(a.Tethers);
        Assert.NotNull(a.Tethers.Values.Single().visual);
        // Waiting for the pull to begin is needed, because the amount may still be 0 before it
        // starts and the next wait would then pass at once.
        rig.Run(() => a.Tethers.Values.Single().amount > 0f);
        rig.Run(() => a.Tethers.Values.Single().amount == 0f);
        float d = Vector3.Distance(VectorUtility.Flat(a.Transform.Position), VectorUtility.Flat(b.Transform.Position));
        // Range 5 less half a unit is 4.5, give or take 0.05.
        Assert.InRange(d, 4.45f, 4.55f);
        rig.Frames(120);                                                  // slack: no pull, and infinite: no end
        Assert.Single(a.Tethers);
        a.RemoveTether(b);
        rig.Frames(3);
        Assert.Empty(a.Tethers);
    }

    [Fact]
    public void ATethersLineEndsAlsoOnAPeerThatDoesNotOwnTheUnit()
    {
        var (rig, peer, _) = CombatRig.Online();
        var mine = Network.Instantiate(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        int id = peer.Instantiate(PlayerUnit.TemplateName, new Vector3(2f, 0f, 0f), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<PlayerUnit>() != null);
        var theirs = Network.GetView(id)!.GetComponent<PlayerUnit>()!;
        theirs.GiveTether(mine, 5f, 0.5f);
        // The line is fetched now because the entry that leads to it disappears with the tether.
        var line = theirs.Tethers.Values.Single().visual!.transform.GameObject;
        // 45 frames are 0.75 s, past the 0.5 s the tether lasts.
        rig.Frames(45);
        Assert.Empty(theirs.Tethers);
        Assert.False(line.Exists());
    }

    /// <summary>
    /// The unit is first put into a state where each call would leave a visible trace: active,
    /// dead, without crystals and without tethers. All four are then checked in every case.
    /// </summary>
    [Theory]
    [InlineData("RpcPowerChange")]
    [InlineData("RpcSetNetworkActive")]
    [InlineData("RPCGiveTether")]
    [InlineData("RpcRessDelay")]
    public void CallsFromAPeerThatMayNotSendThemAreDropped(string call)
    {
        var (rig, peer, _) = CombatRig.Online();
        var mine = Network.Instantiate(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        var other = Network.Instantiate(PlayerUnit.TemplateName, new Vector3(9f, 0f, 0f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        rig.Frames(3);
        mine.Activate();
        mine.SetHitpoints(0f);
        mine.Die();
        rig.Frames(2);
        object?[] args = call switch
        {
            "RpcPowerChange" => new object?[] { 2 },
            "RpcSetNetworkActive" => new object?[] { false },
            "RPCGiveTether" => new object?[] { other.ViewId, 1f, 10f },
            _ => new object?[] { 0.1f },
        };
        peer.GetView(mine.ViewId)!.Rpc(call, CallTarget.Others, args);
        // Two seconds are far more than the 0.1 s delay sent with the revival call, so a delayed
        // effect would have happened by now.
        rig.Frames(120);
        Assert.Equal(0, mine.PowerUp);
        Assert.True(mine.OwnerActive);
        Assert.Empty(mine.Tethers);
        Assert.True(mine.IsDead);
        Assert.True(rig.Logged(call));
    }
}
