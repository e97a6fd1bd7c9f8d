using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>
/// A pickup taken online: every peer flies it into the taker, and the master's network destroy, sent when its own
/// flight ends, may reach this peer while this peer's flight still runs.
/// </summary>
public class PickupFlightNetTests
{
    static void SetHp(CombatObject unit, float hp) =>
        typeof(CombatObject).GetField("hitpoints", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(unit, hp);

    [Theory]
    [InlineData(true, 4)]            // the master's unit takes it; the destroy comes early in this peer's flight
    [InlineData(true, 26)]           // ... or in its last frames
    [InlineData(false, 12)]          // this peer's own unit: its own heal must not be lost
    public void ADestroyArrivingDuringTheFlightStillGivesThePickupOnceOnThisPeer(bool mastersUnit, int framesBeforeDestroy)
    {
        var (rig, b, pool) = CombatRig.Online();
        pool.Extras[LootTemplates.HealthPickupName] = go => go.AddComponent<FixedStream>();
        var mine = Network.Instantiate(PlayerUnit.TemplateName, new Vector3(1f, 0f, 0f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        var theirUnit = b.Instantiate(PlayerUnit.TemplateName, new Vector3(-1f, 0f, 0f), Quaternion.Identity)!;
        int theirId = theirUnit.GetComponent<NetworkView>()!.ViewId;
        Network.SetMasterClient(b.LocalPlayer);
        rig.Run(() => !Network.IsMasterClient && Network.GetView(theirId)?.GetComponent<PlayerUnit>() != null);
        var taker = mastersUnit ? Network.GetView(theirId)!.GetComponent<PlayerUnit>()! : mine;

        var theirs = b.InstantiateForRoom(LootTemplates.HealthPickupName, Vector3.Zero, Quaternion.Identity)!;
        theirs.GetComponent<FixedStream>()!.Values = new object?[] { true, Vector3.Zero, 25f };
        int id = theirs.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<HealthInteract>() is { healingAmount: 25f }, 120);
        var pickup = Network.GetView(id)!.GetComponent<HealthInteract>()!;
        rig.Frames(5);
        float hp = taker.MaxHitpoints - 40f;
        SetHp(taker, hp);
        int taken = GameWorld.Current.PickupsTaken;

        // the master decides the activation and, its own flight over, destroys the pickup for everybody
        b.GetView(id)!.Rpc(nameof(Interactable.RpcActivate), CallTarget.Others, taker.ViewId);
        rig.Run(() => pickup.Switching, 30);
        rig.Frames(framesBeforeDestroy);
        Assert.Equal(taken, GameWorld.Current.PickupsTaken);        // still in the air
        b.Destroy(theirs);
        rig.Run(() => Network.GetView(id) == null);
        rig.Frames(60);

        Assert.Equal(taken + 1, GameWorld.Current.PickupsTaken);
        Assert.Equal("health 25 by " + taker.ViewId, GameWorld.Current.RecentPickups.Last());
        Assert.Equal(hp + 25f, taker.GetHitpoints());
        Assert.False(pickup.Switching);
        Assert.False(pickup.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void APickupMadeAgainFromThePoolBeforeTheOldFlightWouldHaveEndedIsLeftAlone()
    {
        var (rig, b, pool) = CombatRig.Online();
        pool.Extras[LootTemplates.HealthPickupName] = go => go.AddComponent<FixedStream>();
        var mine = Network.Instantiate(PlayerUnit.TemplateName, new Vector3(1f, 0f, 0f), Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        Network.SetMasterClient(b.LocalPlayer);
        rig.Run(() => !Network.IsMasterClient);
        HealthInteract Made(float heal, out GameObject theirs)
        {
            theirs = b.InstantiateForRoom(LootTemplates.HealthPickupName, Vector3.Zero, Quaternion.Identity)!;
            theirs.GetComponent<FixedStream>()!.Values = new object?[] { true, Vector3.Zero, heal };
            int id = theirs.GetComponent<NetworkView>()!.ViewId;
            rig.Run(() => Network.GetView(id)?.GetComponent<HealthInteract>() is { } h && h.healingAmount == heal && h.CanInteract(), 120);
            return Network.GetView(id)!.GetComponent<HealthInteract>()!;
        }
        var first = Made(25f, out var firstTheirs);
        SetHp(mine, 10f);
        b.GetView(firstTheirs.GetComponent<NetworkView>()!.ViewId)!.Rpc(nameof(Interactable.RpcActivate), CallTarget.Others, mine.ViewId);
        rig.Run(() => first.Switching, 30);
        rig.Frames(3);
        b.Destroy(firstTheirs);
        // the pool hands the same object to the next pickup within what was left of the old flight
        rig.Run(() => !first.GameObject.ActiveSelf);
        rig.Frames(2);
        var second = Made(7f, out _);
        Assert.Same(first, second);
        rig.Frames(60);
        Assert.Equal(35f, mine.GetHitpoints());                     // the first heal once, the second not taken
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.True(second.CanInteract());
        Assert.Equal("health 25 by " + mine.ViewId, GameWorld.Current.RecentPickups.Last());
    }
}
