/*
 * Follows a pickup from the finished hold through its flight to the player, the grant, and then
 * its removal or its return. Setup builds a player within reach of a pickup and runs enough frames
 * for the player to target it; each test then starts the hold and waits for Switching, which marks
 * the flight as under way. The flight in takes 30 frames, half a second, and the other frame
 * counts are measured against that. TestLoot records grants and endings, so the tests can tell a
 * missing call from a repeated one.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>A pickup flies into the player, is granted, and is consumed or flies back.</summary>
public class LootTests
{
    /// <summary>
    /// Keeps a list of grants and a count of endings instead of flags, because a second grant for
    /// the same pickup would not show in a flag.
    /// </summary>
    public sealed class TestLoot : LootInteractable
    {
        public const string TemplateName = "Test Loot";
        public readonly List<PlayerUnit> Granted = new();
        public int Ended;
        public override void PickedUp(PlayerUnit pu) => Granted.Add(pu);
        public override void PickUpRoutineEnded(PlayerUnit pu) => Ended++;

        public static void RegisterTemplate() => Templates.Register(TemplateName, g =>
        {
            g.AddComponent<NetworkView>();
            var l = g.AddComponent<TestLoot>();
            l.visual = ShapeRenderer.Create(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.4f), Rgba.White, "Visual", g.Transform).Transform;
            l.holdAmount = 0.2f;
        });
    }

    /// <summary>
    /// Consumption is set after the pickup is created but before any hold can start.
    /// </summary>
    static (PlayerRig rig, PlayerUnit pu, TestLoot loot) Setup(float distance, bool consumed)
    {
        var rig = new PlayerRig();
        TestLoot.RegisterTemplate();
        var pu = rig.Spawn(-1, new Vector3(distance, 0f, 0f));
        var loot = Network.InstantiateForRoom(TestLoot.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<TestLoot>()!;
        loot.consumedOnUse = consumed;
        rig.Frames(Interactor.framesPerCheck + 1);
        return (rig, pu, loot);
    }

    [Fact]
    public void AConsumedPickupReachesThePlayerInHalfASecondShrinkingOnlyInTheSecondHalfAndIsGone()
    {
        var (rig, pu, loot) = Setup(1.5f, consumed: true);
        Assert.True(pu.Interactor!.StartInteract());
        rig.Run(() => loot.Switching);
        var visual = loot.visual!;
        var size = loot.startScale;
        // 14 of the 30 flight frames lie just before the middle at 15; the 8 further ones below
        // reach 22, where shrinking has begun.
        rig.Frames(14);
        Assert.Equal(size, visual.LocalScale);                 // first half: full size
        Assert.Empty(loot.Granted);
        rig.Frames(8);
        Assert.True(visual.LocalScale.X < size.X);
        rig.Run(() => loot.Granted.Count == 1, 10);
        Assert.Same(pu, loot.Granted[0]);
        rig.Frames(3);
        // Either outcome counts as gone: destroyed, or only made inactive.
        Assert.False(loot.Exists() && loot.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0.5f)]               // 4 units a second with reach 2
    [InlineData(1.9f)]
    public void APickupThatIsNotConsumedFliesBackAtItsSpeedAndShowsItsTextAgain(float distance)
    {
        var (rig, pu, loot) = Setup(distance, consumed: false);
        // Turned off first, so that finding the text shown at the end proves that the return
        // turned it on.
        loot.SetTextShow(false);
        Assert.True(pu.Interactor!.StartInteract());
        rig.Run(() => loot.Granted.Count == 1);
        rig.Frames(31);                                          // the half second at the player
        int frames = 0;
        while (loot.Ended == 0 && frames < 60) { rig.Frames(1); frames++; }
        // the return starts one unit above the player
        float d = Vector3.Distance(pu.Transform.Position + Vector3.UnitY, Vector3.Zero);
        // From 0.5 away d is about 1.12, and at 4 units a second the return takes 0.28 s. From 1.9
        // away d is about 2.15, which would need 0.54 s and is cut to 0.5 s.
        Assert.InRange(frames / 60f, MathF.Min(0.5f, d / 4f) - 0.05f, MathF.Min(0.5f, d / 4f) + 0.05f);
        Assert.False(loot.Switching);
        Assert.True(loot.AlwaysShowText);
        Assert.True(loot.CanInteract());
        Assert.Equal(loot.localOffset, loot.visual!.LocalPosition);
    }

    [Fact]
    public void AnActivationWithoutAWinnerGrantsNothingAndTheItemStaysUsable()
    {
        var (rig, _, loot) = Setup(1f, consumed: true);
        loot.Activate(null);
        // One second is twice the flight in, so a grant that was merely late would have shown up.
        rig.Frames(60);
        Assert.Empty(loot.Granted);
        Assert.True(loot.CanInteract());
        loot.Destroy();                                           // ignored while the flag stays set
        Assert.True(loot.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// At 10 frames the item is still flying in. At 45 it has arrived at 30 and is halfway through
    /// its half second at the player.
    /// </summary>
    [Theory]
    [InlineData(10, true)]                   // put away in the flight in: granted at once
    [InlineData(45, false)]                  // put away while held at the player: granted already
    public void APickupPutAwayDuringItsFlightIsGrantedOnceAndItsFlightEnds(int frames, bool consumed)
    {
        var (rig, pu, loot) = Setup(1f, consumed);
        Assert.True(pu.Interactor!.StartInteract());
        rig.Run(() => loot.Switching);
        rig.Frames(frames);
        loot.GameObject.SetActive(false);                        // as the pool puts it away
        Assert.Single(loot.Granted);
        Assert.Equal(1, loot.Ended);
        Assert.False(loot.Switching);
        // Runs past the point where the flight would have finished, to catch a routine that went
        // on and granted or ended a second time.
        rig.Frames(60);
        Assert.Single(loot.Granted);
        Assert.Equal(1, loot.Ended);
    }

    [Fact]
    public void ATakerThatIsGoneBeforeTheItemReachesItLeavesTheItemUsable()
    {
        var (rig, pu, loot) = Setup(1f, consumed: true);
        Assert.True(pu.Interactor!.StartInteract());
        rig.Run(() => loot.Switching);
        rig.Frames(5);
        GameObject.Destroy(pu.GameObject);
        // The flight has about 25 frames to go, so 40 take it past the moment of arrival, where
        // the missing taker has to be noticed.
        rig.Frames(40);
        Assert.Empty(loot.Granted);
        Assert.False(loot.Switching);
        Assert.True(loot.CanInteract());
        Assert.Equal(loot.localOffset, loot.visual!.LocalPosition);
    }
}
