/*
 * Checks that MaintainWorldRotation holds a child's world rotation while its parent turns and
 * moves, and pins the shared numbers and list names in ConstantHolder, so changing one of them
 * means changing it here too.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class ConstantsTests
{
    sealed class Turner : Behaviour
    {
        protected override void OnFrame()
        {
            // Turning in every frame means the marker has to be set right again each time, not
            // just once at the start.
            Transform.Rotation = Maths.Euler(0, 90, 0) * Transform.Rotation;
            Transform.Position += new Vector3(1, 0, 0);
        }
    }

    [Fact]
    public void AMarkerKeepsItsWorldRotationUnderATurningUnitAndFollowsItsPosition()
    {
        Engine.Reset();
        var unit = new GameObject("Unit");
        unit.AddComponent<Turner>();
        var marker = new GameObject("Marker", unit.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 0, 2);
        var start = Maths.Euler(0, 30, 0);
        marker.Transform.Rotation = start;
        marker.AddComponent<MaintainWorldRotation>();

        // Three quarter turns make 270 degrees, which is 90 from the start the short way; a fourth
        // would bring the unit back and fail the angle check.
        new HeadlessHost().Run(3);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(start, marker.Transform.Rotation)) > 0.99999f);
        Assert.True(Maths.Angle(unit.Transform.Rotation, Quaternion.Identity) > 80f);
        Assert.True(Vector3.Distance(unit.Transform.Position, marker.Transform.Position) is > 1.999f and < 2.001f);
    }

    [Fact]
    public void SharedNumbersAndListNames()
    {
        Assert.Equal(4, ConstantHolder.maxPlayerCount);
        Assert.Equal(1f, ConstantHolder.projectileHeight);
        Assert.Equal(1.5f, ConstantHolder.unitCenterHeight);
        Assert.Equal(0.05f, ConstantHolder.positionalHeight);
        Assert.Equal(0.15f, ConstantHolder.additionalNavMeshAgentStoppingDistance);
        Assert.Equal(
            new[] { "ActivatorList", "ConditionList", "ProjectileList", "PositionalList", "WeaponList" },
            new[] { ConstantHolder.activatorListName, ConstantHolder.conditionListName, ConstantHolder.projectileListName, ConstantHolder.positionalListName, ConstantHolder.weaponListName });
    }
}
