/*
 * Checks that harmful conditions and area effects can be ended by holding interact on the remover
 * attached to them. The settings hold the remover's range, hold time and text; making the effect
 * brings the remover with it, and from then on it is targeted and held like any other
 * interactable. When the hold completes, the effect ends and the holders are let go. The settings
 * are registered before an effect is made from them.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.InteractionRig;

namespace Delvers.Tests;

/// <summary>Conditions and area effects that players end by holding interact on them.</summary>
public class RemoverTests
{
    /// <summary>
    /// The parameter decides whether the carrier may free itself. The long duration of 30 s keeps
    /// the condition from running out during a test, so its end comes from the hold.
    /// </summary>
    static ConditionSettings Snare(bool selfRemovable) => new()
    {
        name = "Snare", id = 31, conditionDuration = 30f, applyingDelay = 0f, interactRemovable = true,
        interactRemovableSettings = new ConditionSettings.InteractRemovableSettings
        {
            holdAmount = 0.5f, interactionRange = 2f, interactionText = "Free", targetCanRemoveFromItself = selfRemovable, indicatorHeight = 1f,
        },
    };

    static Dummy Carrier(Vector3 at) => Holder(at).GetComponent<Dummy>()!;

    /// <summary>
    /// The same condition is tried with and without the right to free oneself, and the hold is done
    /// by the carrier in one case and by the teammate in the other.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATeammateInReachEndsARemovableConditionTheCarrierOnlyWhenAllowed(bool selfRemovable)
    {
        var rig = Offline();
        var snare = Snare(selfRemovable);
        ConditionTests.UseConditions(snare);
        var source = CombatRig.Spawn(Teams.Enemy);
        var carrier = Carrier(Vector3.Zero);
        var c = Condition.MakeCondition(snare, carrier, source, false, 0f)!;
        rig.Frames(3);
        var remover = c.GetComponent<ConditionRemoverInteract>()!;
        Assert.True(remover.CanInteract());
        Assert.Equal("Free", remover.tooltipText);
        Assert.True(carrier.GetRemovableConditionState());
        // a second removable condition is not cast while one is carried
        var other = Snare(selfRemovable) with { id = 32, name = "Net" };
        Assert.Null(Condition.MakeCondition(other, carrier, source, false, 0f));

        var self = carrier.GetComponent<Interactor>()!;
        Choose(rig);
        // The carrier stands at its own condition, so distance never stands in the way and the
        // setting alone decides whether it becomes the target.
        Assert.Equal(selfRemovable, self.Target == remover);

        var mate = Holder(new Vector3(1.5f, 0f, 0f));
        Choose(rig);
        if (selfRemovable) Assert.True(self.StartInteract());
        else
        {
            Assert.Same(remover, mate.Target);
            Assert.True(mate.StartInteract());
        }
        // A condition that has ended may be destroyed or merely no longer applied, so either is
        // accepted.
        rig.Run(() => !c.Exists() || !c.Applied);
        Assert.False(carrier.GetRemovableConditionState());
        Assert.False(remover.CanInteract());
    }

    /// <summary>
    /// The holder here is the source of the effect, standing 1 from its centre and so inside the
    /// interaction range of 3. It must not be shut out for having made it.
    /// </summary>
    [Fact]
    public void AnyPlayerTheSourceIncludedEndsARemovableAreaEffect()
    {
        var rig = Offline();
        var kind = new PositionalSettings
        {
            name = "Web", id = 44, radius = 2f, duration = 30f, applyingDelay = 0f, interactRemovable = true,
            interactRemovableSettings = new PositionalSettings.InteractRemovableSettings { holdAmount = 0.5f, interactionRange = 3f, interactionText = "Tear" },
        };
        var list = new PositionalListAsset { allPositionals = new[] { new SettingsEntry<PositionalSettings> { settings = kind, id = kind.id } } };
        Resources.Register(ConstantHolder.positionalListName, list);
        var source = Carrier(new Vector3(1f, 0f, 0f));
        int ends = 0;
        var p = Positional.MakePositional(kind, source, Vector3.Zero, false, 0f)!;
        p.EndDelegate += _ => ends++;
        rig.Frames(3);
        var remover = p.GetComponent<PositionalRemoverInteract>()!;
        Assert.Same(p, remover.PositionalToRemove);
        var h = source.GetComponent<Interactor>()!;
        Choose(rig);
        Assert.Same(remover, h.Target);
        Assert.True(h.StartInteract());
        // Waits for the end callback, since the 0.5 s hold is far shorter than the 30 s the effect
        // would last by itself.
        rig.Run(() => ends == 1);
        Assert.False(h.IsInteracting());
    }

    /// <summary>
    /// The remover is put on a bare object, so it has no area effect to end. Activating it must
    /// still release the holder, who would otherwise stay bound to it.
    /// </summary>
    [Fact]
    public void OnAPeerThatDoesNotKnowTheAreaEffectTheRemoverStillLetsItsHoldersGo()
    {
        var rig = Offline();
        var go = new GameObject("remover");
        var remover = go.AddComponent<PositionalRemoverInteract>();
        var h = Holder(new Vector3(0.5f, 0f, 0f));
        rig.Frames(1);
        Choose(rig);
        Assert.Same(remover, h.Target);
        Assert.True(h.StartInteract());
        Assert.Null(remover.PositionalToRemove);
        remover.Activate(h);
        Assert.Equal(0, remover.UserCount);
        Assert.False(h.IsInteracting());
        Assert.Null(h.Target);
    }
}
