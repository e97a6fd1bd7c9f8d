using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

/// <summary>Walking camera-relative with back-walk and the sprint, and the dash from the press to its landing statuses.</summary>
public class MovementTests
{
    // out of a fight the walk is 1.5 x; a unit on the roster walks with the 1.2 friend homing
    const float Walk = 7f * 1.5f * 1.2f;

    static (PlayerRig rig, PlayerUnit pu) Pad(float yaw = 0f)
    {
        var rig = new PlayerRig(pad: true);
        var pu = rig.Spawn(1, Vector3.Zero, yaw);
        return (rig, pu);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void TheStickWalksAlongTheCamerasGroundAxes(float cameraYaw)
    {
        var (rig, pu) = Pad(cameraYaw);
        PlayerRig.MainCamera.Transform.Rotation = Maths.Euler(50f, cameraYaw, 0f);
        var forward = Flat(PlayerRig.MainCamera.Transform.Forward).Normalized();
        var right = Flat(PlayerRig.MainCamera.Transform.Right).Normalized();

        rig.Devices.SetAxis(0, PadAxis.LeftY, 1f);
        rig.Frames(3);
        Assert.True(Vector3.Distance(forward * Walk, Flat(pu.Body!.Velocity)) < 0.01f, $"forward: {pu.Body.Velocity}");

        // sideways, exactly 90 degrees from the facing: no back-walk
        rig.Devices.SetAxis(0, PadAxis.LeftY, 0f);
        rig.Devices.SetAxis(0, PadAxis.LeftX, -1f);
        rig.Frames(3);
        Assert.True(Vector3.Distance(-right * Walk, Flat(pu.Body.Velocity)) < 0.01f, $"left: {pu.Body.Velocity}");
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]        // ahead
    [InlineData(1f, 0f, 1f)]        // sideways
    [InlineData(0f, -1f, 0.7f)]     // straight back
    [InlineData(-0.6f, -0.8f, 0.7f)] // back and to the side
    [InlineData(0.6f, 0.8f, 1f)]
    public void WalkingAwayFromTheFacingIsSlowedByTheBackWalkShare(float x, float y, float share)
    {
        var (rig, pu) = Pad();
        Assert.Equal(70f, pu.backWalkPercentage);
        rig.Devices.SetAxis(0, PadAxis.LeftX, x);
        rig.Devices.SetAxis(0, PadAxis.LeftY, y);
        rig.Frames(3);
        Assert.Equal(Walk * share, Flat(pu.Body!.Velocity).Length(), 2);
        Assert.True(Vector3.Dot(pu.Transform.Forward, Maths.Forward) > 0.999f, "the walk does not turn the unit");
    }

    [Fact]
    public void InAFightTheSprintStopsAndAPartialStickWalksSlower()
    {
        var (rig, pu) = Pad();
        CombatManager.GetManager()!.SetClientCombat();
        rig.Devices.SetAxis(0, PadAxis.LeftY, 0.5f);
        rig.Frames(3);
        Assert.Equal(7f * 1.2f * 0.5f, pu.Body!.Velocity.Length(), 2);
    }

    static PlayerUnit.ProtoDashSettings Dash => new()
    {
        distance = 5f, travelTime = 0.15f, startDelay = 0.05f, cooldown = 0.4f,
        endMovePreventionTime = 0.2f, endMoveModifier = -0.5f, endShootPreventionTime = 0.1f, endTurnPreventionTime = 0.3f, endInteractPreventionTime = 0.25f,
        launchParticle = null, followParticle = null, dashStartSound = Sounds.Null,
    };

    [Fact]
    public void ADashWaitsThePreLaunchDelayTakesTheLastInputFliesAndLandsWithItsStatuses()
    {
        var (rig, pu) = Pad();
        pu.protoDashSettings = Dash;
        rig.Devices.SetAxis(0, PadAxis.LeftX, 1f);
        rig.Devices.Press(0, PadButton.South);
        rig.Frames(2);
        // pressed: not yet untargetable (0.05 s of the 0.0825 s wait have not passed), not flying
        Assert.False(pu.untargetable);
        Assert.False(pu.IsSkilling);
        // the input changes during the wait: the dash goes along the last one
        rig.Devices.SetAxis(0, PadAxis.LeftX, 0f);
        rig.Devices.SetAxis(0, PadAxis.LeftY, 1f);
        rig.Frames(2);
        Assert.True(pu.untargetable);
        Assert.False(pu.IsSkilling);
        var before = pu.Transform.Position;
        rig.Run(() => pu.IsSkilling, 10);
        rig.Run(() => !pu.IsSkilling, 60);
        var moved = Flat(pu.Transform.Position - before);
        Assert.True(moved.Z > 4.5f && MathF.Abs(moved.X) < 0.2f, $"dash along +z, moved {moved}");
        Assert.False(pu.untargetable);

        var s = pu.Statuses;
        Assert.Equal((0.2f, -0.5f), (s["Dash Move"].duration, s["Dash Move"].moveModifierAmount));
        Assert.True(s["Dash Skill"].preventSkill);
        Assert.Equal((0.3f, -1f), (s["Dash Turn"].duration, s["Dash Turn"].angleModifierAmount));
        Assert.True(s["Dash Shoot"].preventShoot);
        Assert.Equal(0.25f, s["Dash Interact"].duration);
        Assert.True(s["Dash Interact"].preventInteract);
        rig.Frames(24);
        Assert.Empty(pu.Statuses);
    }

    [Fact]
    public void HoldingDashDashesOnceAndTheNextPressWaitsForTheCooldown()
    {
        var (rig, pu) = Pad();
        pu.protoDashSettings = Dash;
        int dashes = 0;
        bool was = false;
        void Count(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rig.Frames(1);
                if (pu.IsSkilling && !was) dashes++;
                was = pu.IsSkilling;
            }
        }
        rig.Devices.Press(0, PadButton.South);
        Count(30);
        Assert.Equal(1, dashes);

        // released and pressed again inside press time + 0.05 + 0.2 + 0.15 + the 0.4 cooldown: nothing
        rig.Devices.Release(0, PadButton.South);
        Count(2);
        rig.Devices.Press(0, PadButton.South);
        Count(3);
        rig.Devices.Release(0, PadButton.South);
        Count(20);
        Assert.Equal(1, dashes);

        // no input: along the facing
        var before = pu.Transform.Position;
        rig.Devices.Press(0, PadButton.South);
        Count(40);
        Assert.Equal(2, dashes);
        Assert.True(pu.Transform.Position.Z - before.Z > 4.5f);
    }

    [Fact]
    public void WithNoStartDelayTheUnitIsUntargetableAtOnceAndKnockbackIsIgnoredInFlight()
    {
        var (rig, pu) = Pad();
        var d = Dash;
        d.startDelay = 0f;
        pu.protoDashSettings = d;
        pu.KnockbackVector = new Vector3(3f, 0f, 0f);
        rig.Devices.Press(0, PadButton.South);
        rig.Frames(1);                  // sampled in this frame's input pass, applied in the next physics step
        Assert.False(pu.untargetable);
        rig.Frames(1);
        Assert.True(pu.untargetable);
        rig.Run(() => pu.IsSkilling, 10);
        Assert.Equal(Vector3.Zero, pu.KnockbackVector);    // cleared at the start
        pu.GetKnockedBack(Maths.Right, 20f);
        Assert.Equal(Vector3.Zero, pu.KnockbackVector);
        Assert.True(pu.untargetable);
    }

    [Fact]
    public void TwoPlayerUnitsOnOneSpotDriftApart()
    {
        var rig = new PlayerRig();
        var a = rig.Spawn(-1, Vector3.Zero);
        var b = rig.Spawn(-1, Vector3.Zero);
        rig.Frames(30);
        Assert.True(Flat(a.Transform.Position - b.Transform.Position).Length() > 0.2f);
    }
}

/// <summary>The party camera frames the units in play.</summary>
public class PartyCameraTests
{
    [Fact]
    public void TheCameraFramesUnitsInPlayAndLetsAnInactiveOneGo()
    {
        var rig = new PlayerRig(pad: true, partyCamera: true);
        var cm = CameraManager.GetManager()!;
        var a = rig.Spawn(1, new Vector3(-5f, 0f, 2f));
        var b = rig.Spawn(0, new Vector3(7f, 0f, 2f));
        rig.Frames(180);
        Assert.True(cm.TargetInView(a.Transform) && cm.TargetInView(b.Transform));
        float middle = cm.GetTarget().X;
        Assert.InRange(middle, 0.5f, 1.5f);

        // one unit out of play: the camera centres on the other
        b.Deactivate();
        rig.Frames(2);
        Assert.InRange(cm.GetTarget().X, -5.5f, -4.5f);
    }
}

/// <summary>A unit walking into a solid slides or stops on the floor: a contact never lifts it or sinks it for good.</summary>
public class GroundTests
{
    // short enemies (a mite, a crawler, a charger) met head-on and off-centre, and a tall pillar the unit starts half inside
    [Theory]
    [InlineData(0.35f, 0.8f, 2f, 0f)]
    [InlineData(0.6f, 1.2f, 2f, 0f)]
    [InlineData(0.6f, 1.2f, 2f, 0.3f)]
    [InlineData(0.7f, 1.6f, 2f, 0.3f)]
    [InlineData(0f, 0f, 0.6f, 0f)]
    public void AContactPushesTheUnitAsideAndKeepsItOnTheFloor(float radius, float height, float ahead, float aside)
    {
        var rig = new PlayerRig(pad: true);
        var at = new Vector3(50f, 0f, 50f) + new Vector3(ahead, 0f, aside);
        if (radius > 0f)
        {
            var e = rig.Enemy(at);
            var cap = e.GetComponent<CapsuleCollider>()!;
            cap.Radius = radius;
            cap.Height = height;
            cap.Center = new Vector3(0f, height / 2f, 0f);
            e.GameObject.AddComponent<PhysicsBody>().IsKinematic = true;
        }
        else
        {
            var pillar = new GameObject("Pillar") { Layer = Layers.Level };
            pillar.Transform.Position = at;
            var box = pillar.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 3.2f, 1f);
            box.Center = new Vector3(0f, 1.6f, 0f);
        }
        var pu = rig.Spawn(1, new Vector3(50f, 0f, 50f));
        rig.Devices.SetAxis(0, PadAxis.LeftX, 1f);
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(1);
            Assert.True(MathF.Abs(pu.Transform.Position.Y) < 0.01f, $"frame {i}: at {pu.Transform.Position}, moving {pu.Body!.Velocity}");
            Assert.Equal(0f, pu.Body!.Velocity.Y);
        }
    }
}
