/*
 * Checks how statuses, knockback and turning change a combat unit, mostly by reading its factors
 * and vectors after a call. Statuses are kept under their names; a movement modifier of -0.5 means
 * half speed, and 0.5 means half as fast again. Timers, fading and turning advance as the rig
 * steps its frames, 60 to the second. The knockback tests call the unit directly instead, and each
 * HandleKnockback call stands for one frame.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>Timed statuses, their factors, and knockback.</summary>
public class StatusTests
{
    static Status S(string name, float move = 0f, float dur = 5f, bool stack = false, bool inf = false, float angle = 0f, bool fade = false) =>
        new() { name = name, moveModifierAmount = move, angleModifierAmount = angle, duration = dur, stackingMovementModifier = stack, isInfinite = inf, fadeSpeedChange = fade };

    [Fact]
    public void StatusesExpireByTheirTimersAndASettingAgainRestartsIt()
    {
        var rig = Offline();
        var u = Spawn();
        var designer = new[] { new Status { name = "mute", duration = 1f, preventShoot = true, preventSkill = true } };
        u.SetStatus(designer);
        Assert.Equal(0f, designer[0].timeApplied);       // the caller's record is left alone
        Assert.False(u.CanShoot());
        Assert.False(u.CanSkill());
        Assert.True(u.CanInteract());
        // The status lasts 60 frames. At the next check 90 have passed since the first call but
        // only 45 since the second, so a first timer left running would already have freed the
        // unit. Another 20 make 65, and the status is gone.
        rig.Frames(45);
        u.SetStatus(designer);                           // restarts the one timer of the name
        rig.Frames(45);
        Assert.False(u.CanShoot());
        rig.Frames(20);
        Assert.True(u.CanShoot());
        Assert.True(u.CanSkill());

        u.SetStatus(new[] { new Status { name = "hold", isInfinite = true, preventInteract = true } });
        rig.Frames(300);
        Assert.False(u.CanInteract());                   // no timer for an infinite status
        u.RemoveStatus("hold");
        Assert.True(u.CanInteract());
    }

    [Fact]
    public void ABadRecordEndsTheWholeCallUnstored()
    {
        var rig = Offline();
        var u = Spawn();
        // Only the third record is bad, yet the two good ones before it are not stored either.
        u.SetStatus(new[] { S("a", -0.5f), S("b", -0.2f), S("c", -0.1f, dur: 0f) });
        Assert.Empty(u.Statuses);
        // Has to come before the next call, which logs this very text.
        Assert.False(rig.Logged("Invalid multiplier"));   // duration 0 ends silently

        u.SetStatus(new[] { S("a", -0.5f), S("turn", angle: -1.5f) });
        Assert.Empty(u.Statuses);
        Assert.True(rig.Logged("Invalid multiplier -1.5"));

        u.SetStatus(new[] { S("turn", angle: -1f) });    // -1 is a full stop, and allowed
        Assert.Equal(0f, u.GetAngleSlow(), 5);
    }

    /// <summary>
    /// Plain statuses do not add up: 0.3 and 0.5 give 1.5, the strongest alone, while the same two
    /// stacking give 1.8. In the last row the single 0.6 beats the stacked 0.2 + 0.2 and gives 1.6.
    /// The three slows of the first row leave 0.05, not zero. A lone -2 is accepted and stops the
    /// unit at 0, unlike an angle modifier of -1.5, which is refused.
    /// </summary>
    public static TheoryData<Status[], float, float> Factors => new()
    {
        // statuses, movement slow factor, boost factor
        { new[] { S("a", -0.5f), S("b", -0.5f, stack: true), S("c", -0.6f, stack: true) }, 0.05f, 1f },
        { new[] { S("a", 0.3f), S("b", 0.5f) }, 1f, 1.5f },
        { new[] { S("a", 0.3f, stack: true), S("b", 0.5f, stack: true) }, 1f, 1.8f },
        { new[] { S("a", -0.3f), S("b", -0.7f) }, 0.3f, 1f },
        { new[] { S("a", -2f) }, 0f, 1f },
        { new[] { S("a", 0.6f), S("b", 0.2f, stack: true), S("c", 0.2f, stack: true) }, 1f, 1.6f },
    };

    [Theory, MemberData(nameof(Factors))]
    public void SlowAndBoostFactors(Status[] statuses, float slow, float boost)
    {
        Offline();
        var u = Spawn();
        u.baseSpeed = 10f;
        u.SetStatus(statuses);
        Assert.Equal(slow, u.GetSlow(), 4);
        Assert.Equal(boost, u.GetBoost(), 4);
        // Speed is the base times both factors, 15 for the second row. Turning has its own factor,
        // which movement statuses must leave at 1.
        Assert.Equal(10f * slow * boost, u.GetSpeed(), 3);
        Assert.Equal(1f, u.GetAngleBoost());
    }

    [Fact]
    public void FadingStatusesFadeOnlyWhenFinite()
    {
        var rig = Offline();
        var u = Spawn();
        u.SetStatus(new[] { S("f", -0.8f, dur: 2f, fade: true) });
        rig.Frames(60);
        // Half of the 2 seconds has gone, so half of the -0.8 is left: 1 - 0.4.
        Assert.Equal(0.6f, u.GetSlow(), 2);
        u.SetStatus(new[] { S("f", -0.8f, inf: true, fade: true) });
        rig.Frames(50);   // well inside the first status's 2 s, whose timer removes the name when it fires
        Assert.Equal(0.2f, u.GetSlow(), 4);
    }

    [Fact]
    public void ATimerRemovesWhateverHoldsItsNameWhenItFires()
    {
        var rig = Offline();
        var u = Spawn();
        u.SetStatus(new[] { S("x", -0.5f, dur: 0.5f) });
        u.SetStatus(new[] { S("x", -0.2f, inf: true) });  // replaces the record; the timer still runs
        Assert.Equal(0.8f, u.GetSlow(), 4);
        rig.Frames(40);
        Assert.Empty(u.Statuses);
    }

    /// <summary>
    /// The rows bracket a step: 49 passes unchanged, 50 already comes out as 80, and 120 and 150
    /// give the same 80 before the result reaches 95 at 200.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(49f, 49f)]
    [InlineData(50f, 80f)]
    [InlineData(120f, 80f)]
    [InlineData(150f, 80f)]
    [InlineData(200f, 95f)]
    public void KnockbackDiminishes(float amount, float result) => Assert.Equal(result, CombatObject.KnockbackDiminish(amount), 4);

    [Fact]
    public void PushesTurnTheCurrentPushAndRespectResistanceAndImmobility()
    {
        var rig = Offline();
        var u = Spawn();
        var src = Spawn(Teams.Player);
        src.LocalUnitUpgrades.knockbackMultiplier = 2f;
        u.GiveKnockback(new Vector3(1f, 5f, 0f), 10f, src);   // controlled here: 10 × 2, height dropped
        Assert.Equal(new Vector3(20f, 0f, 0f), u.KnockbackVector);
        u.GetKnockedBack(new Vector3(0f, 0f, 1f), 10f);        // turns toward the new push, keeps the larger strength
        Assert.Equal(20f, u.KnockbackVector.Length(), 3);
        Assert.True(u.KnockbackVector.X > 0f && u.KnockbackVector.Z > 0f);

        // Cleared by hand before the next case, because a new push blends with one still running.
        u.KnockbackVector = Vector3.Zero;
        // Resistance divides the push, 10 / 2 = 5, but in the next case a resistance of 0 lets
        // nothing through.
        u.knockbackResistance = 2f;
        u.GiveKnockback(Vector3.UnitX, 10f, null);             // no source: every peer applies it
        Assert.Equal(5f, u.KnockbackVector.X, 4);

        u.KnockbackVector = Vector3.Zero;
        u.knockbackResistance = 0f;
        u.GetKnockedBack(Vector3.UnitX, 10f);
        Assert.Equal(Vector3.Zero, u.KnockbackVector);
        // Back to 1, so that only the immobile flag, and after it the immobile status, can be what
        // blocks the push.
        u.knockbackResistance = 1f;
        u.immobile = true;
        u.GetKnockedBack(Vector3.UnitX, 10f);
        Assert.Equal(Vector3.Zero, u.KnockbackVector);
        u.immobile = false;
        u.SetStatus(new[] { new Status { name = "root", isInfinite = true, immobile = true } });
        u.GetKnockedBack(Vector3.UnitX, 10f);
        Assert.Equal(Vector3.Zero, u.KnockbackVector);
        _ = rig;
    }

    /// <summary>
    /// A kinematic body without gravity is not carried along by the physics, so a change of
    /// position comes from HandleKnockback.
    /// </summary>
    static PhysicsBody Body(Unit u)
    {
        var body = u.GameObject.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return body;
    }

    [Fact]
    public void HandleKnockbackMovesTheBodyAndFrictionWearsThePushDown()
    {
        var rig = Offline();
        var u = Spawn();
        var body = Body(u);
        u.KnockbackVector = new Vector3(10f, 0f, 0f);
        int steps = 0;
        while (u.KnockbackVector != Vector3.Zero && steps < 200)
        {
            u.HandleKnockback(body);
            steps++;
        }
        // 20 units per second per second off a push of 10: half a second of frames
        Assert.InRange(steps, 29, 31);
        // The push falls evenly from 10 to 0 over half a second, which makes about 2.5 units of
        // travel.
        Assert.True(u.Transform.Position.X > 2f);

        // an immobile unit keeps its push until it can move again
        u.KnockbackVector = new Vector3(5f, 0f, 0f);
        u.immobile = true;
        var at = u.Transform.Position;
        u.HandleKnockback(body);
        Assert.Equal(new Vector3(5f, 0f, 0f), u.KnockbackVector);
        Assert.Equal(at, u.Transform.Position);
        _ = rig;
    }

    [Fact]
    public void APushIntoAWallWithinReachIsReflectedAndDiminishedBeforeTheMove()
    {
        var rig = Offline();
        var wall = new GameObject("wall") { Layer = Layers.NameToLayer("Level") };
        wall.Transform.Position = new Vector3(1f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 4f, 4f);
        var far = new GameObject("far wall") { Layer = Layers.NameToLayer("Default") };
        far.Transform.Position = new Vector3(-1f, 0f, 0f);
        far.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 4f, 4f);
        rig.Frames(2);
        var u = Spawn();
        var body = Body(u);

        u.KnockbackVector = new Vector3(30f, 0f, 0f);    // reach 0.5 + 0.5: the wall at 0.9 is hit
        u.HandleKnockback(body);
        Assert.True(u.KnockbackVector.X < 0f);
        // Compared in whole units, since the same call can also take a frame of friction, 20 / 60
        // or about 0.33, off the push.
        Assert.Equal(30f * ConstantHolder.bounceDiminish, u.KnockbackVector.Length(), 0);
        // The unit began at 0, so a negative x shows that the push was turned before the move;
        // moving first would have carried it 0.5 forward.
        Assert.True(u.Transform.Position.X < 0f);

        // a wall on another layer is no wall
        u.Transform.Position = Vector3.Zero;
        u.KnockbackVector = new Vector3(-30f, 0f, 0f);
        u.HandleKnockback(body);
        Assert.True(u.KnockbackVector.X < 0f);
    }

    [Fact]
    public void TurningIsBoundedByTheTurnSpeedAndFlat()
    {
        var rig = Offline();
        var u = Spawn();
        u.baseAngleSpeed = 90f;
        u.Look(new Vector3(1f, 3f, 0f));
        rig.Frames(30);                                  // half a second at 90°/s: 45° of the 90
        var f = u.Transform.Forward;
        // Rounding can carry the dot product just past 1, where Acos returns NaN, hence the clamp.
        Assert.Equal(45f, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(f), Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI, 0);
        Assert.Equal(0f, f.Y, 4);
        u.Die();
        u.Look(-Vector3.UnitX);                          // the dead keep their look
        // TargetLook holds the vector as it was given, height included; only the turning itself is
        // flat.
        Assert.Equal(new Vector3(1f, 3f, 0f), u.TargetLook);
    }
}
