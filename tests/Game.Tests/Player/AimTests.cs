/*
 * Checks where a unit aims and shoots by placing the mouse, the stick or an enemy and stepping
 * frames. The first tests follow the input through CharacterInputHandler to LookComponents and the
 * unit's facing. The later ones switch that handler off, so the facing is fixed, and look at
 * AutoAimTarget, AimAssisting and CastedShootDirection. PlayerRig.Spawn(0) gives a mouse player
 * and Spawn(1) a pad player.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>Aiming with the mouse onto the plane at projectile height and with the stick past its dead zone; aim assist and auto-aim.</summary>
public class AimTests
{
    /// <summary>
    /// Drops the height, so that angles and distances compare headings on the ground only.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void TheMouseAimsAtThePointUnderTheCursorAtProjectileHeight()
    {
        var rig = new PlayerRig();
        var pu = rig.Spawn(0, new Vector3(1f, 0f, -2f));
        var handler = pu.GetComponent<CharacterInputHandler>()!;
        Assert.True(handler.MouseLook);
        Assert.True(pu.HasMouse);

        var target = new Vector3(5f, 1f, 1f);
        rig.MouseAt(target);
        rig.Frames(20);
        // The look is the flat offset from the unit to the target: (5 - 1, 1 - -2) = (4, 3). It is
        // not normalised.
        Assert.True(Vector2.Distance(new Vector2(4f, 3f), handler.LookComponents) < 0.01f, $"look {handler.LookComponents}");
        Assert.True(Maths.Angle(pu.Transform.Forward, Flat(target - pu.Transform.Position)) < 0.5f);

        // the floor point under the same cursor lies elsewhere: the aim is not at it
        var ray = PlayerRig.MainCamera.ScreenPointToRay(new Vector3(rig.Devices.MousePosition, 0f));
        // Follows the ray down to y = 0. From a height of 10 with a direction Y of -0.5, the
        // factor is -10 / -0.5 = 20.
        var floor = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        Assert.True(Vector3.Distance(Flat(floor), Flat(target)) > 0.5f);

        // a cursor above the horizon meets the plane behind the camera: the aim holds
        rig.Devices.MousePosition = new Vector2(640f, 799f);
        // Tilting the camera up makes the ray through this cursor rise, so it does not meet the
        // plane ahead, and the look must stay at (4, 3).
        PlayerRig.MainCamera.Transform.Rotation = Maths.Euler(-10f, 0f, 0f);
        rig.Frames(2);
        Assert.True(Vector2.Distance(new Vector2(4f, 3f), handler.LookComponents) < 0.01f);
    }

    /// <summary>
    /// The dead zone is measured on the stick's length, not per axis, and 0.3 itself is still
    /// inside. So (0.2, 0.2), about 0.283 long, does not aim, while (0.22, 0.22), about 0.311,
    /// does.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, false)]
    [InlineData(0.31f, 0f, true)]
    [InlineData(0f, -0.31f, true)]
    [InlineData(0.2f, 0.2f, false)]
    [InlineData(0.22f, 0.22f, true)]
    public void TheLookStickAimsOnlyPastTheDeadZoneWithItsRawValues(float x, float y, bool aims)
    {
        var rig = new PlayerRig(pad: true);
        var pu = rig.Spawn(1, Vector3.Zero);
        var handler = pu.GetComponent<CharacterInputHandler>()!;
        Assert.False(handler.MouseLook);
        rig.Devices.SetAxis(0, PadAxis.RightX, x);
        rig.Devices.SetAxis(0, PadAxis.RightY, y);
        rig.Frames(30);
        Assert.Equal(aims, handler.Aiming);
        // The values come through as they are: 0.31 stays 0.31 and is not rescaled from the edge
        // of the dead zone.
        Assert.Equal(aims ? new Vector2(x, y) : Vector2.Zero, handler.LookComponents);
        float yaw = Maths.Angle(Maths.Forward, pu.Transform.Forward);
        if (aims) Assert.True(Maths.Angle(pu.Transform.Forward, handler.TotalLook) < 1f);
        else Assert.Equal(0f, yaw, 1);

        // released: the last aim is kept
        rig.Devices.SetAxis(0, PadAxis.RightX, 0f);
        rig.Devices.SetAxis(0, PadAxis.RightY, 0f);
        rig.Frames(2);
        Assert.False(handler.Aiming);
        Assert.Equal(aims ? new Vector2(x, y) : Vector2.Zero, handler.LookComponents);
    }

    /// <summary>
    /// A point on the ground at this angle from forward, as seen from the origin, where the units
    /// of these tests stand.
    /// </summary>
    static Vector3 At(float yawDegrees, float distance) => CombatUtilities.Yaw(Maths.Forward, yawDegrees) * distance;

    /// <summary>
    /// The cone's half-angle is 20 degrees with the edge left out: 19.9 is taken and 20 is not.
    /// Angles to the left are negative, so -35 tests the other side.
    /// </summary>
    [Theory]
    [InlineData(false, 10f, true, true)]
    [InlineData(false, 19.9f, true, true)]
    [InlineData(false, 20f, false, false)]
    [InlineData(false, -35f, false, false)]
    [InlineData(true, 10f, true, false)]     // a mouse player gets auto-aim but no turn slow-down
    public void AnEnemyInsideTheConeIsAutoAimedAndSlowsAPadPlayersTurn(bool mouse, float yaw, bool autoAimed, bool assisted)
    {
        var rig = new PlayerRig(pad: true);
        var pu = rig.Spawn(mouse ? 0 : 1, Vector3.Zero);
        pu.GetComponent<CharacterInputHandler>()!.Enabled = false;   // the facing stays put
        var enemy = rig.Enemy(At(yaw, 8f));
        rig.Frames(2);
        Assert.Equal(autoAimed ? enemy : null, pu.AutoAimTarget);
        Assert.Equal(assisted, pu.AimAssisting);
        var shot = pu.CastedShootDirection();
        if (autoAimed)
        {
            // The shot turns the whole way to the enemy, not part of it, to within a rounded tenth
            // of a degree.
            Assert.Equal(yaw, Maths.SignedAngle(Maths.Forward, shot, Maths.Up), 1);
            if (assisted) Assert.True(pu.GetAngleSpeed() < pu.baseAngleSpeed);
        }
        else Assert.Equal(Maths.Forward, shot);
    }

    [Fact]
    public void AutoAimBendsTheShotAtMostTwentyDegreesAndNeverThroughAWall()
    {
        var rig = new PlayerRig(pad: true);
        var pu = rig.Spawn(1, Vector3.Zero);
        pu.GetComponent<CharacterInputHandler>()!.Enabled = false;
        var enemy = rig.Enemy(At(15f, 8f));
        rig.Frames(2);
        Assert.Equal(enemy, pu.AutoAimTarget);
        Assert.Equal(15f, Maths.SignedAngle(Maths.Forward, pu.CastedShootDirection(), Maths.Up), 1);

        var wall = new GameObject("Wall") { Layer = Layers.NameToLayer("Level") };
        // The wall stands halfway to the enemy, 4 of 8 units out. With its centre raised to 1 and
        // a height of 3 it reaches from -0.5 to 2.5, across the line of the shot.
        wall.Transform.Position = At(15f, 4f) + Maths.Up;
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.5f);
        rig.Frames(1);
        // With the line blocked the shot goes back to the unit's own facing.
        Assert.Equal(Maths.Forward, pu.CastedShootDirection());

        // a dead target is no target
        GameObject.Destroy(wall);
        enemy.Die();
        rig.Frames(1);
        Assert.Equal(Maths.Forward, pu.CastedShootDirection());
    }
}
