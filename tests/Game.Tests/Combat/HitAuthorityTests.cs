using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>Who applies a hit and who hears of it: the game is the master, the other peer a bare client.</summary>
public class HitAuthorityTests
{
    static Dummy Enemy(RoomRig rig)
    {
        var d = Spawn();
        rig.Frames(3);
        return d;
    }

    [Fact]
    public void TheMasterAppliesAnEnemyHitAnnouncesItAndDecidesTheDeathOnce()
    {
        var (rig, b, _) = Online();
        var src = Enemy(rig);
        var t = Enemy(rig);
        t.LocalUnitUpgrades.damageTakenMultiplier = 1f;
        src.LocalUnitUpgrades.onInflictConditions = new() { 907, 903 };   // ids no list holds: no conditions join the hits counted here

        Assert.False(t.Inflict(Hit(30f, src), true, new[] { 903, 905 }));
        Assert.Equal(70f, t.GetHitpoints());
        rig.Run(() => Echo(b, t.ViewId).Hits.Count == 1);
        var hit = Echo(b, t.ViewId).Hits[0];
        Assert.Equal((30f, 70f, true, src.ViewId), (hit.amount, hit.newHp, hit.text, hit.source));
        Assert.Equal(new[] { 903, 905, 907 }, hit.ids);        // given ids first, then the source's new ones

        // over time: no on-inflict conditions
        t.Inflict(Hit(10f, src, AttackType.DoT), false, Array.Empty<int>());
        rig.Run(() => Echo(b, t.ViewId).Hits.Count == 2);
        Assert.Empty(Echo(b, t.ViewId).Hits[1].ids);

        Assert.True(t.Inflict(Hit(100f, src), true, Array.Empty<int>()));
        Assert.True(t.IsDead);
        t.Inflict(Hit(5f, src), true, Array.Empty<int>());
        rig.Run(() => Echo(b, t.ViewId).Hits.Count == 4);
        rig.Frames(5);
        Assert.Equal(new[] { true }, Echo(b, t.ViewId).Deaths);
        Assert.Equal(1, t.Deaths);
    }

    [Fact]
    public void HitsOnARemotePlayerUnitAreLeftToItsOwner()
    {
        var (rig, b, _) = Online();
        var enemy = Enemy(rig);
        var bUnit = b.Instantiate(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!;
        int id = bUnit.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<PlayerUnit>() != null);
        var pu = Network.GetView(id)!.GetComponent<PlayerUnit>()!;
        rig.Frames(3);
        Assert.False(pu.ControlledHere);

        // rule 3: an enemy's hit on a player unit controlled elsewhere is refused here
        Assert.False(pu.Inflict(Hit(30f, enemy), true, Array.Empty<int>()));
        Assert.Equal(100f, pu.GetHitpoints());

        // the owner's announcement of a hit by one of the master's units: left to the owner's stream
        b.GetView(id)!.Rpc("RpcTakeDamage", CallTarget.Others, 30f, 70f, true, enemy.ViewId, Array.Empty<int>());
        rig.Frames(5);
        Assert.Equal(100f, pu.GetHitpoints());
        Assert.False(pu.IsDead);

        // a hit from no unit this peer controls is subtracted; the owner's 0 kills it
        b.GetView(id)!.Rpc("RpcTakeDamage", CallTarget.Others, 40f, 60f, true, 0, Array.Empty<int>());
        rig.Frames(5);
        Assert.Equal(60f, pu.GetHitpoints());
        b.GetView(id)!.Rpc("RpcTakeDamage", CallTarget.Others, 60f, 0f, true, enemy.ViewId, Array.Empty<int>());
        rig.Run(() => pu.IsDead);

        // an enemy is never hit by a player unit controlled elsewhere (rule 2)
        Assert.False(enemy.Inflict(Hit(10f, pu), true, Array.Empty<int>()));
        Assert.Equal(100f, enemy.GetHitpoints());
    }

    [Fact]
    public void AnEnemyDeathIsTheMastersEvenWhenAnotherPeerSaysZero()
    {
        var (rig, b, _) = Online();
        var t = Enemy(rig);
        // a bare peer that controls neither side announces a hit: the master subtracts it
        b.GetView(t.ViewId)!.Rpc("RpcTakeDamage", CallTarget.Others, 40f, 0f, false, 0, Array.Empty<int>());
        rig.Frames(5);
        Assert.Equal(60f, t.GetHitpoints());
        Assert.False(t.IsDead);                           // the sender is no owner: the master's 60 stands
        b.GetView(t.ViewId)!.Rpc("RpcTakeDamage", CallTarget.Others, 70f, -1f, false, 0, Array.Empty<int>());
        rig.Run(() => t.IsDead);
        rig.Run(() => Echo(b, t.ViewId).Deaths.Count == 1);
    }

    // only the master decides a death other than a player's own: another peer's word is dropped
    [Fact]
    public void ADeathCallFromAPeerThatIsNotTheMasterIsDropped()
    {
        var (rig, b, _) = Online();
        var t = Enemy(rig);
        b.GetView(t.ViewId)!.Rpc("RpcDie", CallTarget.Others, true);
        rig.Frames(5);
        Assert.False(t.IsDead);
        Assert.Equal(0, t.Deaths);
        Assert.Equal(100f, t.GetHitpoints());
    }

    [Fact]
    public void PushesAreDecidedByTheSourcesControllerAndSentToTheOthers()
    {
        var (rig, b, _) = Online();
        var src = Enemy(rig);
        var t = Enemy(rig);
        src.LocalUnitUpgrades.knockbackMultiplier = 1.5f;
        t.GiveKnockback(Vector3.UnitZ, 10f, src);
        Assert.Equal(15f, t.KnockbackVector.Z, 4);
        rig.Run(() => Echo(b, t.ViewId).Pushes.Count == 1);
        Assert.Equal((Vector3.UnitZ, 15f), Echo(b, t.ViewId).Pushes[0]);

        // a source controlled elsewhere: nothing happens here
        var bUnit = b.Instantiate(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!;
        int id = bUnit.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<PlayerUnit>() != null);
        t.KnockbackVector = Vector3.Zero;
        t.GiveKnockback(Vector3.UnitZ, 10f, Network.GetView(id)!.GetComponent<PlayerUnit>());
        Assert.Equal(Vector3.Zero, t.KnockbackVector);
        b.GetView(t.ViewId)!.Rpc("RpcKnockback", CallTarget.Others, Vector3.UnitX, 12f);
        rig.Run(() => t.KnockbackVector.X > 11f);
    }

    [Fact]
    public void TheHitPointStreamIsAdoptedUnlessALaterHitWasAppliedHere()
    {
        var (rig, b, pool) = Online();
        pool.Extras["DummyOwned"] = go => go.AddComponent<FixedStream>();
        Templates.Register("DummyOwned", g => { g.AddComponent<NetworkView>(); g.AddComponent<Dummy>(); });
        var go = b.Instantiate("DummyOwned", Vector3.Zero, Quaternion.Identity)!;
        int id = go.GetComponent<NetworkView>()!.ViewId;
        go.GetComponent<FixedStream>()!.Values = new object?[] { 42f };
        rig.Run(() => Network.GetView(id)?.GetComponent<Dummy>() is { } d && d.GetHitpoints() == 42f);
        var mirror = Network.GetView(id)!.GetComponent<Dummy>()!;
        Assert.False(mirror.IsDead);
        go.GetComponent<FixedStream>()!.Values = new object?[] { 0f };
        rig.Run(() => mirror.GetHitpoints() == 0f);
        Assert.False(mirror.IsDead);                      // only the first streamed value kills silently

        // a combatant already dead when this peer first hears of it dies silently
        var dead = b.Instantiate("DummyOwned", Vector3.Zero, Quaternion.Identity)!;
        dead.GetComponent<FixedStream>()!.Values = new object?[] { -1f };
        int deadId = dead.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(deadId)?.GetComponent<Dummy>() is { IsDead: true });
        Assert.Empty(Network.GetView(deadId)!.GetComponent<Dummy>()!.deathSounds);
    }

    [Fact]
    public void AHitBetweenNonPlayersIsAppliedOnTheMasterOnly()
    {
        var (rig, b, _) = Online();
        var src = Enemy(rig);
        var t = Enemy(rig);
        Network.SetMasterClient(Network.OtherPlayers.Single());
        rig.Run(() => !Network.IsMasterClient && b.IsMasterClient);
        Assert.False(t.Inflict(Hit(30f, src), true, Array.Empty<int>()));
        rig.Frames(5);
        Assert.Equal(100f, t.GetHitpoints());
        Assert.Empty(Echo(b, t.ViewId).Hits);

        // the master's announcement is taken off here once
        b.GetView(t.ViewId)!.Rpc("RpcTakeDamage", CallTarget.Others, 30f, 70f, true, src.ViewId, Array.Empty<int>());
        rig.Frames(5);
        Assert.Equal(70f, t.GetHitpoints());
        // and its "RpcDie" kills here
        b.GetView(t.ViewId)!.Rpc("RpcDie", CallTarget.Others, true);
        rig.Run(() => t.IsDead);
    }
}
