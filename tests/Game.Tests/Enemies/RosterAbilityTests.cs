using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

/// <summary>The roster's casters of the removable, guarded, upgrading, bursting and entered effects, fighting a party in the arena.</summary>
public class RosterAbilityTests
{
    static RoomRig Against(string kind, int players, out EnemyUnit enemy, float distance = 6f)
    {
        var rig = Arena(players);
        AvTemplates.Register();
        EnemyTemplates.Register();
        // the party close together, so what bursts on one reaches the other
        for (int i = 0; i < Players.Length; i++) Players[i].Transform.Position = new Vector3(-0.6f + 1.2f * i, 0f, -4f);
        Fight(rig);
        enemy = Enemy(kind, new Vector3(0f, 0f, -4f + distance));
        return rig;
    }

    static Condition? Live(string name) =>
        GameObject.FindObjectsOfType<Condition>().FirstOrDefault(c => c.Applied && c.Settings?.name == name && c.GameObject.ActiveInHierarchy);

    // the foreman's snare holds a player until a teammate frees them
    [Fact]
    public void TheMineForemansSnareHoldsAPlayerUntilATeammateCutsIt()
    {
        var rig = Against("Mine Foreman", 2, out _);
        rig.Run(() => Live("Ensnared") != null, 60 * 25);
        var snare = Live("Ensnared")!;
        var held = (PlayerUnit)snare.Target!;
        Assert.True(held.Immobile());
        var remover = snare.GetComponent<ConditionRemoverInteract>()!;
        rig.Run(() => remover.CanInteract(), 120);
        var freer = Players.Single(p => p != held).GetComponent<Interactor>()!;
        // the teammate steps up to the held one, wherever the fight had pushed it
        freer.Transform.Position = held.Transform.Position + new Vector3(1f, 0f, 0f);
        rig.Run(() => freer.Target == remover, 60);
        Assert.True(freer.StartInteract());
        rig.Run(() => !snare.Applied, 300);
        rig.Run(() => !held.Immobile(), 10);
    }

    // the vat's spores burst round their carrier: the teammate at its side is hurt without being hit
    [Fact]
    public void TheAcidVatsSporesBurstOnTheTeammateBesideTheCarrier()
    {
        var rig = Against("Acid Vat", 2, out _, distance: 9f);
        rig.Run(() => Live("Volatile Spores") != null, 60 * 25);
        var spores = Live("Volatile Spores")!;
        var other = Players.Single(p => p != spores.Target);
        float before = other.GetHitpoints();
        float hurtAt = -1f;
        rig.Run(() => { if (other.GetHitpoints() < before && hurtAt < 0f) hurtAt = Time.Now; return hurtAt >= 0f || !spores.Applied; }, 60 * 5);
        Assert.True(hurtAt >= 0f, "the burst never reached the teammate");
    }

    // the mage's frost field chills whoever walks into it
    [Fact]
    public void TheCourtMagesFrostFieldChillsAPlayerWhoEntersIt()
    {
        var rig = Against("Court Mage", 1, out _, distance: 8f);
        Positional? field = null;
        rig.Run(() => (field = GameObject.FindObjectsOfType<Positional>().FirstOrDefault(p => p.Settings?.name == "Frost Field" && p.Applied)) != null, 60 * 25);
        var unit = Players[0];
        unit.Transform.Position = field!.Transform.Position + new Vector3(8f, 0f, 0f);
        rig.Frames(5);
        unit.Transform.Position = field.Transform.Position;
        rig.Run(() => unit.Statuses.ContainsKey("Frost Field"), 30);
        rig.Run(() => Live("Chilled") is { } c && c.Target == unit, 60);
    }

    // the priest's shackle is guarded by a ward that wears itself away; its hex leaves the target frailer for a while
    [Fact]
    public void TheHexPriestsShackleEndsWithItsWardAndItsHexLendsFrailty()
    {
        var rig = Against("Hex Priest", 2, out var priest, distance: 7f);
        rig.Run(() => Live("Shackled") != null, 60 * 30);
        var shackle = Live("Shackled")!;
        var held = (Unit)shackle.Target!;
        Assert.True(held.Immobile());
        var ward = shackle.MurderRemover!;
        Assert.Equal("Shackle Ward", ward.enemyName);
        Assert.NotNull(ward.GetComponent<UnitDecayer>());
        float wardHp = ward.GetHitpoints();
        rig.Frames(70);
        Assert.True(ward.GetHitpoints() < wardHp);                     // crumbling by itself
        ward.Inflict(new Attack { attackType = AttackType.SingleTarget, damage = 1000f, source = held }, false, Array.Empty<int>());
        rig.Run(() => !shackle.Applied, 60);
        rig.Run(() => !held.Immobile(), 10);

        rig.Run(() => Live("Hexed") != null, 60 * 30);
        var hexed = (Unit)Live("Hexed")!.Target!;
        Assert.Equal(1.3f, hexed.LocalUnitUpgrades.damageTakenMultiplier, 3);
        var hex = Live("Hexed")!;
        rig.Run(() => !hex.Applied, 60 * 5);
        Assert.Equal(1f, hexed.LocalUnitUpgrades.damageTakenMultiplier, 3);
        _ = priest;
    }
}
