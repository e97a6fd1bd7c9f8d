/*
 * Drives hold-to-interact objects frame by frame in a simulated game and checks who may hold, who
 * wins and which prompt shows. Online tests pair this peer, which acts as master, with a second
 * peer b whose calls arrive over the network; offline tests run alone. A test places objects and
 * holders, lets Choose settle each holder's target, starts a hold and then runs frames until the
 * outcome can be read. Choose has to come before StartInteract, because a holder acts on the
 * target it already has. The frame counts assume 60 frames a second, so 48 frames stand for 0.8 s.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.InteractionRig;

namespace Delvers.Tests;

/// <summary>Holding, the master's choice of the winner, target choice and the indicator.</summary>
public class InteractionTests
{
    /// <summary>
    /// The winner must follow from the start times and not from the order of arrival. The two
    /// starts are therefore made to arrive in the reverse of the order in which they were made, and
    /// the result is read both on the master and on the peer.
    /// </summary>
    [Fact]
    public void TheEarliestHolderByTheServersClockWinsOnEveryPeerEvenWhenItsStartArrivesLast()
    {
        var (rig, b, _) = Online();
        var sw = Switch(Vector3.Zero, hold: 1f);
        var mine = Holder(new Vector3(0.5f, 0f, 0f));
        var theirs = RemoteHolder(rig, b, new Vector3(-0.5f, 0f, 0f));
        Choose(rig);
        Assert.Same(sw, mine.Target);

        // the peer starts first; its start waits in this peer's queue while the master's own player starts 0.25 s
        // later (the network clock is real time, so real time must pass)
        Network.IsIncomingQueueRunning = false;
        // This has to be sent while the queue is paused and before the sleep, so that it carries
        // the earlier time but is handled after the local start.
        Send(b, theirs, "RpcStartInteract", sw.ViewId);
        rig.Frames(2);
        Thread.Sleep(250);
        Assert.True(mine.StartInteract());
        Network.IsIncomingQueueRunning = true;
        rig.Run(() => sw.HasUser(theirs));
        // The starts lie about 0.25 s apart. Asking for 0.15 s leaves room for timing noise, yet
        // still fails if the time of arrival were recorded, since that would put the remote start
        // after the local one.
        Assert.True(sw.StartTimeOf(theirs) < sw.StartTimeOf(mine) - 0.15f);

        rig.Run(() => sw.Activations.Count == 1);
        Assert.Same(theirs, sw.Activations[0]);
        // The echo sits on b's own copy of the switch, so it shows which winner the other peer was
        // told, by view id.
        var echo = b.GetView(sw.ViewId)!.GetComponent<ActivateEcho>()!;
        rig.Run(() => echo.Winners.Count == 1);
        Assert.Equal(theirs.ViewId, echo.Winners[0]);
        // everybody is let go: no holder, no target, the unit free again
        Assert.Equal(0, sw.UserCount);
        Assert.False(mine.IsInteracting());
        Assert.Null(mine.Target);
        Assert.False(mine.Me!.Statuses.ContainsKey(Interactor.InteractStatusName));
    }

    /// <summary>
    /// Each case breaks one condition for holding while the rest stay met, so the refusal can only
    /// come from that condition. The start is sent straight to the master, which has to judge it
    /// from its own copy of the remote holder.
    /// </summary>
    [Theory]
    [InlineData("out of reach")]
    [InlineData("no-interact status")]
    [InlineData("switched off")]
    [InlineData("excluded")]
    [InlineData("not handed the given one")]
    public void TheMasterRefusesARemoteHolderItWouldNotLetInteract(string why)
    {
        var (rig, b, _) = Online();
        Interactable sw = Switch(Vector3.Zero, hold: 0.5f);
        var theirs = RemoteHolder(rig, b, new Vector3(1f, 0f, 0f));
        rig.Frames(3);
        if (why == "not handed the given one")
        {
            // The door is never given to the holder, which is the broken condition here. The
            // switch is turned off and sw is pointed at the door, so that the shared steps below
            // act on the door.
            var door = Network.InstantiateForRoom(TestGiven.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<TestGiven>()!;
            door.holdAmount = 0.5f;
            sw.SetCanInteract(false);
            sw = door;
            rig.Frames(2);
        }
        // Only the switch records its activations. For the door this is a plain empty list, and
        // that case is decided by HasUser and the log.
        var activations = sw is TestSwitch ts ? ts.Activations : new List<Interactor?>();
        switch (why)
        {
            case "out of reach": theirs.Transform.Position = new Vector3(3.5f, 0f, 0f); break;   // range 2, lag slack 1
            case "no-interact status": theirs.Me!.SetStatus(new[] { new Status { name = "stunned", isInfinite = true, preventInteract = true } }); break;
            case "switched off": theirs.SetCanInteract(false); break;
            case "excluded": ((TestSwitch)sw).GiveExclude(theirs); break;
        }
        Send(b, theirs, "RpcStartInteract", sw.ViewId);
        // One second is twice the 0.5 s hold, so a start that had been accepted would have
        // activated by now.
        rig.Frames(60);
        Assert.False(sw.HasUser(theirs));
        Assert.Empty(activations);
        Assert.True(rig.Logged("was refused"));

        // within reach and allowed, the same call is taken
        if (why != "out of reach") return;
        // 2.9 lies beyond the plain range of 2 but inside 2 + 1 = 3, so being accepted here shows
        // that the slack is really applied. The refused 3.5 lies outside both.
        theirs.Transform.Position = new Vector3(2.9f, 0f, 0f);
        Send(b, theirs, "RpcStopInteract", sw.ViewId);
        Send(b, theirs, "RpcStartInteract", sw.ViewId);
        rig.Run(() => activations.Count == 1);
        Assert.Same(theirs, activations[0]);
    }

    /// <summary>
    /// Visibility differs from peer to peer, so the master may not use its own view to refuse a
    /// remote holder. What counts is that the holder is among the door's receivers.
    /// </summary>
    [Fact]
    public void TheMasterTakesTheHoldOfARemoteReceiverOnAGivenOneItsOwnCameraDoesNotSee()
    {
        var (rig, b, _) = Online();
        var theirs = RemoteHolder(rig, b, new Vector3(1f, 0f, 0f));
        var door = Network.InstantiateForRoom(TestGiven.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<TestGiven>()!;
        door.holdAmount = 0.5f;
        rig.Frames(2);
        door.GiveToInteractor(theirs);
        // the master's camera looks elsewhere: the peer whose player stands at it sees it
        door.SwitchVisible(false);
        rig.Frames(2);
        // Hiding the door must not have removed the receiver. This is checked before the start is
        // sent, so that a failure points to the right step.
        Assert.Contains(theirs, door.Receivers);
        Send(b, theirs, "RpcStartInteract", door.ViewId);
        rig.Run(() => door.HasUser(theirs));
        Assert.False(rig.Logged("was refused"));
    }

    /// <summary>
    /// Both calls come from b and run on this peer, and each fails on who sent it: b does not own
    /// the unit that would start, and b is not the master that may announce an activation.
    /// </summary>
    [Fact]
    public void AStartForAnotherPeersUnitIsDropped()
    {
        var (rig, b, _) = Online();
        var sw = Switch(Vector3.Zero);
        var mine = Holder(new Vector3(0.5f, 0f, 0f));
        rig.Frames(3);
        // b tries to start on the game's own unit
        b.GetView(mine.ViewId)!.Rpc("RpcStartInteract", CallTarget.Others, sw.ViewId);
        rig.Frames(10);
        Assert.False(sw.HasUser(mine));
        Assert.False(mine.IsInteracting());
        // and an activation from a peer that is not the master changes nothing
        b.GetView(sw.ViewId)!.Rpc("RpcActivate", CallTarget.Others, mine.ViewId);
        rig.Frames(10);
        Assert.Empty(sw.Activations);
    }

    /// <summary>
    /// Follows one hold through growth, release, decay and a second start. The second start must
    /// need only the time that is still missing, not the full second.
    /// </summary>
    [Fact]
    public void HoldGrowsWhileHeldFallsBackAtTheSameRateAndContinuesFromWhatIsLeft()
    {
        var rig = Offline();
        var sw = Switch(Vector3.Zero, hold: 1f);
        var h = Holder(new Vector3(1f, 0f, 0f));
        Choose(rig);
        Assert.True(h.StartInteract());
        Assert.True(h.Me!.Statuses.ContainsKey(Interactor.InteractStatusName));
        Assert.False(h.Me.CanShoot());
        rig.Frames(48);                         // 0.8 s
        // 48 frames at 60 a second give 0.8 s of a 1 s hold; the margin of 0.02 is a little over
        // one frame each way.
        Assert.InRange(sw.Hold, 0.78f, 0.82f);
        Assert.True(h.StopInteract());
        rig.Frames(1);
        Assert.False(h.Me.Statuses.ContainsKey(Interactor.InteractStatusName));
        // Together with the frame above this makes 30 frames, or 0.5 s, so 0.8 falls to about 0.3.
        rig.Frames(29);                         // falls back 0.5 s
        Assert.InRange(sw.Hold, 0.28f, 0.34f);
        Choose(rig);
        // Read after Choose and directly before the start, so that no frame can lower the hold
        // between the reading and the start.
        float left = sw.Hold;
        Assert.True(h.StartInteract());
        int frames = 0;
        // The limit of 120 frames, two full holds, keeps a hold that never completes from looping
        // forever.
        while (sw.Activations.Count == 0 && frames < 120) { rig.Frames(1); frames++; }
        Assert.Single(sw.Activations);
        // With 0.3 left, 0.7 s is missing, which is 42 frames, and 40 to 44 are accepted. Starting
        // again from zero would take about 60 and fail.
        Assert.InRange(frames, (1f - left) * 60f - 2f, (1f - left) * 60f + 2f);
        Assert.Equal(0f, sw.Hold);
    }

    /// <summary>
    /// The first half calls the switch directly, past the holder's own checks, to show that the
    /// switch itself turns away someone who is not near it. The second half takes the normal way
    /// through the holder.
    /// </summary>
    [Fact]
    public void HoldTimeZeroActivatesInTheFirstFrameAndALocalStartNeedsThePotentialUser()
    {
        var rig = Offline();
        var sw = Switch(Vector3.Zero, hold: 0f);
        var far = Holder(new Vector3(5f, 0f, 0f));
        Choose(rig);
        // not a potential user: refused, nothing recorded
        Assert.False(sw.StartInteract(far, 0f));
        Assert.Equal(0, sw.UserCount);
        Assert.False(sw.Interacting);

        var near = Holder(new Vector3(1f, 0f, 0f));
        Choose(rig);
        Assert.True(near.StartInteract());
        rig.Frames(1);
        Assert.Single(sw.Activations);
    }

    /// <summary>
    /// Objects are added, excluded, switched off and moved one at a time, and the target is read
    /// after each change, so every assertion depends on the ones before it.
    /// </summary>
    [Fact]
    public void TargetChoicePriorityFirstThenGroundDistanceAtTheTenthFrame()
    {
        var rig = Offline();
        var h = Holder(Vector3.Zero);
        var given = Network.InstantiateForRoom(TestGiven.TemplateName, new Vector3(0.2f, 0f, 0f), Quaternion.Identity)!.GetComponent<TestGiven>()!;
        // Over the ground this switch is 1 away and the other 1.5. Measured with height it would
        // be about 5.1 away and lose, so its win shows that height is ignored.
        var nearHigh = Switch(new Vector3(1.0f, 5f, 0f), priority: 50);          // height does not count
        var fartherHigh = Switch(new Vector3(0f, 0f, 1.5f), priority: 50);
        Choose(rig);
        // The given object at 0.2 is nearer than both, but it was not handed to this holder yet
        // and so is no candidate.
        Assert.Same(nearHigh, h.Target);

        given.GiveToInteractor(h);
        Choose(rig);
        Assert.Same(given, h.Target);                                          // nearest of equal priority
        var pickup = Switch(new Vector3(2f, 0f, 0f), priority: 40);            // exactly at its reach
        Choose(rig);
        Assert.Same(pickup, h.Target);                                         // a lower value wins whatever the distance
        pickup.GiveExclude(h);
        Choose(rig);
        Assert.Same(given, h.Target);

        // unusable: the given one leaves its receivers and does not come back by itself
        given.SetCanInteract(false);
        Assert.Empty(h.GivenTargets);
        given.SetCanInteract(true);
        Choose(rig);
        Assert.Same(nearHigh, h.Target);
        _ = fartherHigh;

        // the choice waits for a multiple of ten frames
        nearHigh.Transform.Position = new Vector3(9f, 0f, 0f);
        while (Time.FrameCount % Interactor.framesPerCheck != 1) rig.Frames(1);
        // The loop above stops at a remainder of 1, eight frames bring it to 9, and the next one
        // reaches the multiple of ten where the target changes. Choose must leave the count at a
        // remainder of 0 or 1, or the loop would pass a check after the move and the old target
        // would already be gone.
        rig.Frames(8);
        Assert.Same(nearHigh, h.Target);
        rig.Frames(1);
        Assert.Same(fartherHigh, h.Target);
    }

    /// <summary>
    /// The hold is set to 5 s so that it cannot complete within these few frames; only the status
    /// can have ended it. The holder's own interact status must go as well.
    /// </summary>
    [Fact]
    public void AStatusThatForbidsInteractingEndsARunningHold()
    {
        var rig = Offline();
        var sw = Switch(Vector3.Zero, hold: 5f);
        var h = Holder(new Vector3(1f, 0f, 0f));
        Choose(rig);
        Assert.True(h.StartInteract());
        rig.Frames(5);
        h.Me!.SetStatus(new[] { new Status { name = "stunned", duration = 1f, preventInteract = true } });
        rig.Frames(2);
        Assert.False(h.IsInteracting());
        Assert.False(sw.HasUser(h));
        Assert.False(h.Me.Statuses.ContainsKey(Interactor.InteractStatusName));
    }

    /// <summary>
    /// Reach matters for choosing a target, not for keeping one that is being held. At 8 the holder
    /// is far outside, and Choose still gives it the chance to switch.
    /// </summary>
    [Fact]
    public void WhileHoldingTheTargetStaysEvenOutOfReach()
    {
        var rig = Offline();
        var sw = Switch(Vector3.Zero, hold: 5f);
        var h = Holder(new Vector3(1f, 0f, 0f));
        Choose(rig);
        h.StartInteract();
        h.Transform.Position = new Vector3(8f, 0f, 0f);
        Choose(rig);
        Assert.Same(sw, h.Target);
        Assert.True(sw.HasUser(h));
    }

    [Fact]
    public void TheIndicatorShowsTheFillTheTextAndTheSlotMarkers()
    {
        var rig = Offline();
        var sw = Switch(Vector3.Zero, hold: 1f);
        sw.tooltipText = "Pull";
        var h = Holder(new Vector3(1f, 0f, 0f));
        Choose(rig);
        Assert.NotNull(sw.indicatorInstance);
        Assert.True(sw.indicatorInstance!.ActiveSelf);
        Assert.Equal("Pull", sw.IndicatorText!.Value);
        var ring = sw.IndicatorImages.Single(i => i.Type == ImageType.Filled);
        h.StartInteract();
        rig.Frames(15);
        // After 15 frames the hold is at 0.25 s of 1 s, so the ring shows 1 - 0.25 = 0.75.
        Assert.InRange(ring.FillAmount, 0.7f, 0.8f);                          // empties as the hold grows

        // unusable: hidden, unless the text is kept shown, and then its images are off
        h.StopInteract();
        sw.SetCanInteract(false);
        rig.Frames(1);
        Assert.False(sw.indicatorInstance.ActiveSelf);
        sw.SetTextShow(true);
        rig.Frames(1);
        Assert.True(sw.indicatorInstance.ActiveSelf);
        Assert.All(sw.IndicatorImages, i => Assert.False(i.Enabled));
    }

    /// <summary>
    /// The delay of 1 s is 60 frames at normal speed: at 55 the switch is still off, at 63 it is
    /// on. The manager's list of active objects must agree with the switch in both halves.
    /// </summary>
    [Fact]
    public void DelayedUsabilityCountsScaledGameTime()
    {
        var rig = Offline();
        var sw = Switch(Vector3.Zero);
        rig.Frames(2);
        sw.SetCanInteract(false);
        sw.SetCanInteract(true, 1f);
        rig.Frames(55);
        Assert.False(sw.CanInteract());
        rig.Frames(8);
        Assert.True(sw.CanInteract());
        Assert.Contains(sw, InteractionManager.Instance!.GetActiveInteractables());

        TimeManager.Instance.ChangeTime(0.1f, 100f, 1f);
        sw.SetCanInteract(false);
        sw.SetCanInteract(true, 1f);
        rig.Frames(300);                                                      // 5 s of real time, 0.5 s of game time
        Assert.False(sw.CanInteract());
        Assert.DoesNotContain(sw, InteractionManager.Instance!.GetActiveInteractables());
    }
}

/// <summary>The indicator's per-slot markers follow which lobby slots' units target the object.</summary>
public class InteractionMarkerTests
{
    /// <summary>
    /// Two players join a room for four, so two slots stay empty and their markers must stay hidden
    /// too.
    /// </summary>
    [Fact]
    public void EachTargetingSlotShowsItsMarkerAndLosesItWhenItLooksAway()
    {
        var rig = new RoomRig(online: false);
        InteractionRig.RegisterTemplates();
        Network.OfflineMode = true;
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Scenes.Load(GameScenes.Dungeon);
        rig.Frames(3);
        RoomRig.PressJoin(0);
        RoomRig.PressJoin(1);
        rig.Run(() => RoomRig.Occupied.Count == 2 && RoomRig.Occupied.All(lp => lp.MyUnit != null));
        var units = RoomRig.Occupied.OrderBy(lp => lp.Slot).Select(lp => lp.MyUnit!).ToList();
        var sw = InteractionRig.Switch(units[1].Transform.Position + new Vector3(0.8f, 0f, 0f));
        // Eleven frames are sure to contain a multiple of ten, so each unit has chosen a target at
        // least once since the switch appeared.
        rig.Frames(Interactor.framesPerCheck + 1);
        var markers = sw.indicatorInstance!.Transform.Find(Interactable.PotentialUsersName)!;
        bool Shown(int i) => markers.GetChild(i).GameObject.ActiveSelf;
        int slot = RoomManager.GetSlotOfPlayerUnit(units[1]);
        // This is a precondition: had the other unit spawned within reach as well, its marker
        // would rightly show and the comparison below would fail for the wrong reason.
        Assert.True(Vector3.Distance(units[0].Transform.Position, sw.Transform.Position) > 2f);
        // Compares all four markers at once. For slot 1 the expected row is false, true, false,
        // false.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == slot).ToArray(), Enumerable.Range(0, 4).Select(Shown).ToArray());

        units[1].Transform.Position += new Vector3(-20f, 0f, 0f);
        rig.Frames(Interactor.framesPerCheck + 1);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(Shown(i)));
    }
}

/// <summary>Which prompts show, with whose button, and where when two would cover each other.</summary>
public class PromptTests
{
    /// <summary>
    /// Single throws unless the prompt holds exactly one text of that name, so a doubled or missing
    /// key label fails the test too.
    /// </summary>
    static UiText Key(Interactable i) => i.indicatorInstance!.GetComponentsInChildren<UiText>(true).Single(t => t.GameObject.Name == InteractionTemplates.KeyName);

    /// <summary>
    /// The chest and the revive stand equally far from the holder, 0.6 to either side, so priority
    /// alone decides between them.
    /// </summary>
    [Fact]
    public void OnlyThePromptThatWouldFireShowsAnUrgentOneShowsToAllAndTwoSideBySideStackApart()
    {
        var rig = InteractionRig.Offline();
        var chest = InteractionRig.Switch(new Vector3(0.6f, 0f, 0f));
        var revive = InteractionRig.Switch(new Vector3(-0.6f, 0f, 0f), priority: 40);
        var far = InteractionRig.Switch(new Vector3(30f, 0f, 0f), priority: 40);
        var h = InteractionRig.Holder(Vector3.Zero);
        InteractionRig.Choose(rig);
        Assert.Same(revive, h.Target);
        Assert.True(revive.indicatorInstance!.ActiveSelf);
        Assert.False(chest.indicatorInstance is { ActiveSelf: true });        // in reach, but not what the button would use
        Assert.True(far.indicatorInstance!.ActiveSelf);                      // a revive shows to players not yet at it
        Assert.Equal(Interactable.KeyInteractGlyph, Key(revive).Value);      // the keyboard player's key
        // the prompt floats above the thing at a player's head height, not over the player at it
        Assert.True(chest.Urgent == false && revive.indicatorInstance.Transform.Position.Y >= Interactable.DefaultIndicatorHeight - 0.01f);

        // the chest's prompt kept shown beside the revive's: one of the two is lifted clear of the other
        chest.SetTextShow(true);
        rig.Frames(2);
        Assert.True(chest.indicatorInstance!.ActiveSelf);
        // Just one of the two prompts may move. The target's prompt stays where it was and the
        // other is raised by at least one lift step.
        Assert.Equal(0f, revive.indicatorInstance.Transform.LocalPosition.Y);
        Assert.True(chest.indicatorInstance.Transform.LocalPosition.Y >= Interactable.PromptLiftStep, chest.indicatorInstance.Transform.LocalPosition.ToString());
    }
}
