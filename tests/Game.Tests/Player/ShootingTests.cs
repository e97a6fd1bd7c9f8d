using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>Firing from the input: one call per use at the weapon's cooldown; weapon ids; the shoot animation bands.</summary>
public class ShootingTests
{
    [Fact]
    public void HoldingFireSendsOneActivationPerCooldownAndStatusesOrADashHoldItBack()
    {
        var (rig, b, pool) = CombatRig.Online();
        pool.Extras[PlayerUnit.TemplateName] = go => go.AddComponent<WeaponEcho>();
        var devices = new ScriptedDevices();
        InputMapping.UseDevices(devices);
        devices.ConnectGamepad(0);
        InputMapping.Configure();
        var pu = Network.InstantiateForRoom(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        pu.GetComponent<CharacterInputHandler>()!.SetControllerId(1);
        rig.Frames(2);
        pu.Activate();
        var blaster = WeaponManager.GetManager()!.GetWeaponSettings(1)!;
        Assert.Equal(240f, blaster.roundsPerMinute);
        pu.ChangeWeapon(blaster);
        rig.Run(() => b.GetView(pu.ViewId) != null, 30);
        var echo = b.GetView(pu.ViewId)!.GameObject.GetComponent<WeaponEcho>()!;

        // 60 / 240 = 0.25 s: over 1.2 s of holding, the first use at once and then one every quarter second
        devices.SetAxis(0, PadAxis.RightTrigger, 1f);
        rig.Frames(72);
        devices.SetAxis(0, PadAxis.RightTrigger, 0f);
        rig.Frames(10);
        Assert.InRange(echo.Activations.Count, 5, 6);
        Assert.All(echo.Activations, a => Assert.True(Vector3.Distance(pu.Transform.Forward, a.direction) < 1e-3f));

        // a status that forbids shooting: nothing goes out
        int sent = echo.Activations.Count;
        pu.SetStatus(new[] { new Status { name = "Jammed", duration = 1f, preventShoot = true } });
        devices.SetAxis(0, PadAxis.RightTrigger, 1f);
        rig.Frames(30);
        Assert.Equal(sent, echo.Activations.Count);
        Assert.True(pu.Cooldown <= 0f);
    }

    [Fact]
    public void WeaponIdsOfZeroOrBelowAndUnknownIdsAreNotAppliedAndSayWhy()
    {
        var rig = new PlayerRig();
        var pu = rig.Spawn(-1, Vector3.Zero);
        var wm = WeaponManager.GetManager()!;
        pu.ChangeWeapon(wm.GetWeaponSettings(1)!);
        var gun = pu.currentWeapon;
        Assert.IsType<ProjectileWeapon>(gun);

        pu.OnWeaponChange(0);
        Assert.Equal(0, pu.weaponSettingsId);
        Assert.Same(wm.GetWeaponSettings(1), pu.currentWeaponSettings);
        Assert.True(rig.Logged("weapon id 0 names no weapon"));

        pu.OnWeaponChange(9999);
        Assert.Null(pu.currentWeaponSettings);
        Assert.Same(gun, pu.currentWeapon);
        Assert.True(rig.Logged("weapon id 9999 is not in the weapon list"));
        // the weapon component keeps its settings and fires an empty volley; nothing breaks
        pu.UseWeapon();
        rig.Frames(2);
        Assert.InRange(pu.Cooldown, 0.15f, 0.25f);
    }

    [Theory]
    [InlineData(1f, "Shoot_Heavy", 0.6f)]
    [InlineData(0.9f, "Shoot_Heavy", 0.6f / 0.9f)]
    [InlineData(0.6f, "Shoot_Medium", 0.66f / 0.6f)]
    [InlineData(0.48f, "Shoot_Medium", 0.66f / 0.48f)]
    [InlineData(0.2f, "Shoot_Light", 0.33f / 0.2f)]
    [InlineData(0.05f, "Shoot_Light", 0.33f / 0.1f)]
    public void TheTimeToTheNextShotPicksTheShootAnimation(float t, string trigger, float speed)
    {
        var rig = new PlayerRig();
        var pu = rig.Spawn(-1, Vector3.Zero);
        var anim = pu.GetAnimator()!;
        pu.WeaponAnimation(t);
        Assert.True(anim.GetBool(trigger));
        Assert.Equal(speed, anim.GetFloat("ShootSpeed"), 3);
        foreach (var other in new[] { "Shoot_Heavy", "Shoot_Medium", "Shoot_Light" })
            if (other != trigger) Assert.False(anim.GetBool(other));

        // no gap, or one within the running cooldown: ignored
        anim.ResetTrigger(trigger);
        pu.WeaponAnimation(0f);
        pu.Cooldown = 2f;
        pu.WeaponAnimation(1f);
        Assert.False(anim.GetBool(trigger));
    }
}

/// <summary>The interact input: one start per press, and the unit's own retry while the button stays held.</summary>
public class InteractRequestTests
{
    [Fact]
    public void AHeldInteractStartsOnceATargetComesInReachAndTheReleaseStopsIt()
    {
        var rig = new PlayerRig(pad: true);
        InteractionRig.RegisterTemplates();
        var pu = rig.Spawn(1, Vector3.Zero);
        var sw = InteractionRig.Switch(new Vector3(0f, 0f, 8f), hold: 5f);
        var interactor = pu.GetComponent<Interactor>()!;
        rig.Frames(12);

        // nothing in reach: the press starts nothing and the unit keeps trying
        rig.Devices.Press(0, PadButton.West);
        rig.Frames(3);
        Assert.True(pu.TryingToInteract);
        Assert.False(interactor.IsInteracting());

        // the switch comes within reach while the button is still held: no new press is needed
        pu.Transform.Position = new Vector3(0f, 0f, 6.5f);
        rig.Run(() => interactor.IsInteracting(), 30);
        Assert.False(pu.TryingToInteract);
        Assert.Same(sw, interactor.Target);

        rig.Devices.Release(0, PadButton.West);
        rig.Frames(2);
        Assert.False(interactor.IsInteracting());
        Assert.False(pu.TryingToInteract);
    }
}

/// <summary>The unit's shots rumble its own controller, and only while the scene's rumble is on.</summary>
public class ShotRumbleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AShotRumblesTheShootersPadOnlyWhenRumbleIsOn(bool on)
    {
        var rig = new PlayerRig(pad: true);
        var rumble = new GameObject("Vibration Manager").AddComponent<VibrationManager>();
        rumble.disableVibrations = !on;
        var shooter = rig.Spawn(1, Vector3.Zero);
        rig.Spawn(0, new Vector3(4f, 0f, 0f));
        shooter.ChangeWeapon(WeaponManager.GetManager()!.GetWeaponSettings(1)!);
        rig.Devices.SetAxis(0, PadAxis.RightTrigger, 1f);
        rig.Frames(4);
        var pad = InputMapping.GetPlayer(1)!;
        Assert.Equal(on ? Weapon.VibrationStrength : 0f, pad.GetVibration(0), 3);
        Assert.Equal(on ? Weapon.VibrationStrength : 0f, pad.GetVibration(1), 3);
        Assert.Equal(0f, InputMapping.GetPlayer(0)!.GetVibration(0));
    }
}
