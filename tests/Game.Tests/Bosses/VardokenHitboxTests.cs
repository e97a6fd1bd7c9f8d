using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>The seated body floats over the arena, yet the players' shots, flying a metre over the floor, hit it.</summary>
public class VardokenHitboxTests
{
    [Fact]
    public void AShotAtAPlayersHeightUnderTheFloatingSeatedBodyTouchesItsHitbox()
    {
        var rig = FloorRig.Offline(1);
        var (room, sit, _) = VardokenTests.ToFinalFloor(rig);
        // the party in the arena: the room is out of its fog and the intro wakes the body
        VardokenTests.WalkIn(room);
        rig.Run(() => sit.Active, 60 * 10);
        float shotHeight = room.Transform.Position.Y + 1f;
        Assert.True(sit.Transform.Position.Y > shotHeight + 2f, "the seated body should float above the shots");
        var under = new Vector3(sit.Transform.Position.X, shotHeight, sit.Transform.Position.Z);
        var touched = new List<Collider>();
        Physics.OverlapSphere(under, 0.2f, touched, 1 << Layers.Enemy);
        Assert.Contains(touched, c => c.GetComponentInParent<CombatObject>() == sit);
    }
}
