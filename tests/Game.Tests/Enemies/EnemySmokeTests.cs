/*
 * Runs one enemy through a whole fight with nothing scripted: it spawns about 12 units from the
 * player, must close in until its 2.5-unit bite range allows an attack, and must cost the player
 * hit points within 400 frames.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.EnemyRig;

namespace Delvers.Tests;

public class EnemySmokeTests
{
    [Fact]
    public void AMeleeEnemyWalksToThePlayerAndHitsIt()
    {
        var rig = Arena(1);
        var kind = Kind(d => { d.abilities.Add(Melee("Bite")); d.rangeRestrictions["Bite"] = new Game.Range(0f, 2.5f); });
        Fight(rig);
        var e = Enemy(kind, new Vector3(0f, 0f, 4f));
        var p = Players[0];
        float hp = p.GetHitpoints();
        rig.Frames(400);
        Assert.True(e.Active);
        Assert.True(Vector3.Distance(e.Transform.Position, p.Transform.Position) < 3f, $"enemy at {e.Transform.Position}, player at {p.Transform.Position}");
        Assert.True(p.GetHitpoints() < hp);
    }
}
