/*
 * Plays the tutorial corridor in an offline room, frame by frame, and checks that the floor depth,
 * the handler's target segment, the fence, the fire and the tips move on together. Most tests
 * build a rig, put units in place by writing their positions, and step frames until a condition
 * holds within a frame budget. The managers are reached through static accessors, so helpers look
 * them up again on each use. Preferences live in a directory of their own per test instance,
 * chosen in the constructor and deleted in Dispose. The last two theories build no floor: one
 * parses broken layouts, the other drives input devices through a bare host.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;

namespace Delvers.Tests;

/// <summary>The tutorial floor in an offline room: its segments, fences, fire and pushbackers, and the preference that chooses it.</summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case an empty
    /// preference store.
    /// </summary>
    readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "delvers-tutorial-" + Guid.NewGuid().ToString("N"));

    // the preferences of these runs are their own, never the machine's
    public TutorialTests() => UserData.UseDirectory(dataDirectory);

    public void Dispose()
    {
        // The directory is let go before it is deleted.
        UserData.UseDirectory(null);
        // A directory that was never created throws DirectoryNotFoundException, which is an
        // IOException, so a test that stored nothing still ends cleanly.
        try { Directory.Delete(dataDirectory, true); } catch (IOException) { }
    }

    /// <summary>
    /// The request has to be set in the callback, before the dungeon starts, because that is when
    /// the first floor is chosen. The check for floor -1, the tutorial's number, makes a missed
    /// request fail here and not later in a test.
    /// </summary>
    static RoomRig Tutorial(int players)
    {
        // the title menu's request, in the fresh world the dungeon starts in
        var rig = FloorRig.Offline(players, beforeDungeon: () => GameWorld.Current.TutorialRequested = true);
        Assert.Equal(-1, FloorRig.Dm.CurrentFloor);
        return rig;
    }

    /// <summary>
    /// Works only while the tutorial floor stands, since dm.tutorial is null after the portal.
    /// Tests that outlive the floor keep the handler in a local.
    /// </summary>
    static TutorialHandler Handler => FloorRig.Dm.tutorial!.GetComponentInChildren<TutorialHandler>()!;
    static PlayerUnit[] Players => PlayerManager.GetManager()!.GetPlayers();

    /// <summary>
    /// Places the unit directly, without walking: z runs along the corridor and x across it. The
    /// identity rotation faces +Z, towards the fence and the portal.
    /// </summary>
    static void Stand(PlayerUnit unit, float z, float x = 0f)
    {
        unit.Transform.Position = new Vector3(x, 0f, z);
        unit.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>The player faces the fence from 3 m and fires until <paramref name="until"/> or the frames run out.</summary>
    static void ShootFence(RoomRig rig, PlayerUnit unit, Func<bool> until, int frames = 240)
    {
        // The condition is tested before each shot, so nothing is fired once it holds. Running out
        // of frames ends the loop silently, so callers must assert the outcome themselves.
        for (int i = 0; i < frames && !until(); i++)
        {
            // Put back every frame so the distance and aim stay fixed; the unit's own x is kept,
            // which lets two players shoot side by side.
            Stand(unit, 9f, unit.Transform.Position.X);
            unit.UseWeapon();
            rig.Frames(1);
        }
    }

    [Fact]
    public void OnePlayerWalksShootsAndDashesThroughTheSegmentsToThePortalAndIsPastTheTutorialAfter()
    {
        var rig = Tutorial(1);
        var dm = FloorRig.Dm;
        var tm = TipManager.GetManager()!;
        Assert.NotNull(dm.tutorial);
        Assert.Empty(dm.rooms);
        var h = Handler;
        var fire = h.fireObstacle!;
        var unit = Players[0];

        // A timer of 1 means the tip panel is fully down; waiting for it as well as the tip proves
        // the tip was really shown.
        rig.Run(() => tm.CurrentTip == TipManager.Tip.MoveWith && tm.PositionTimer >= 1f);
        Assert.Equal(0, h.TargetSegment);
        // The fire stays parked at this height until its segment becomes the target, then comes
        // down to 0.
        Assert.Equal(TutorialHandler.ObstacleParkHeight, fire.Transform.Position.Y);

        Stand(unit, 7f);
        rig.Run(() => dm.CurrentFloorDepth == 1, 30);
        rig.Run(() => tm.CurrentTip == TipManager.Tip.ShootWith && tm.PositionTimer >= 1f);
        Assert.Equal(1, h.TargetSegment);

        var fence = h.tutorialSegments[1].collider!;
        ShootFence(rig, unit, () => dm.CurrentFloorDepth == 2);
        Assert.Equal(2, dm.CurrentFloorDepth);
        Assert.False(fence.ActiveSelf);
        // The handler needs a frame to see the new depth before the fire is in place.
        rig.Frames(1);
        Assert.Equal(0f, fire.Transform.Position.Y);

        // the fire's pushbacker sends a walker back; a dash (untargetable) goes through
        Stand(unit, 17.5f);
        rig.Frames(20);
        Assert.True(unit.Transform.Position.Z < 16.5f, $"pushed back to {unit.Transform.Position.Z}");
        // z 23 is beyond the pushbacker and inside the last segment's trigger, so the depth goes
        // from 2 to 3.
        Stand(unit, 23f);
        rig.Run(() => dm.CurrentFloorDepth == 3, 30);
        rig.Run(() => tm.CurrentTip == TipManager.Tip.Goal && tm.PositionTimer >= 1f);

        // past the last segment nothing counts any more
        Stand(unit, 7f);
        // Both walk-in triggers are visited again; a depth of 4 would mean a passed segment still
        // counted.
        rig.Frames(10);
        Stand(unit, 23f);
        rig.Frames(10);
        Assert.Equal(3, dm.CurrentFloorDepth);

        // Finishing the segments is not enough: the flag drops only once the portal has been
        // taken.
        Assert.True(DungeonManager.TutorialNotCleared);
        Stand(unit, 29f);
        // The 2 is not the floor's index: the floor that follows -1 is 0.
        FloorRig.WaitForFloor(rig, 2);
        Assert.Equal(0, dm.CurrentFloor);
        Assert.Null(dm.tutorial);
        Assert.NotEmpty(dm.rooms);
        Assert.False(DungeonManager.TutorialNotCleared);
        rig.Frames(2);
        Assert.Null(GameObject.FindObjectOfType<TutorialHandler>(includeInactive: true));   // the corridor went with its floor
        // The new floor may have a portal of its own, so a Goal is allowed as long as it does not
        // hang under a tutorial handler.
        Assert.Null(GameObject.FindObjectOfType<Goal>(includeInactive: true)?.GetComponentInParent<TutorialHandler>());
    }

    [Fact]
    public void WithTwoPlayersEachMustWalkInAndEachMustHitTheFenceCountedOncePerPlayer()
    {
        var rig = Tutorial(2);
        var dm = FloorRig.Dm;
        var h = Handler;
        var (a, b) = (Players[0], Players[1]);
        // The players stand 3 m either side of the middle, so they neither overlap nor share a
        // line of fire.
        Stand(a, 0f, -3f);
        Stand(b, 0f, 3f);
        rig.Run(() => h.TargetSegment == 0, 10);

        Stand(a, 7f, -3f);
        rig.Frames(10);
        Stand(a, 0f, -3f);                       // leaves and comes back: still one of two
        rig.Frames(5);
        Stand(a, 7f, -3f);
        rig.Frames(10);
        // Player a has entered twice, yet PlayersDone is 1 of 2 and the depth has not moved.
        Assert.Equal(0, dm.CurrentFloorDepth);
        Assert.Equal(1, h.PlayersDone);
        Stand(b, 7f, 3f);
        rig.Run(() => dm.CurrentFloorDepth == 1, 30);
        Stand(a, 0f, -3f);
        Stand(b, 0f, 3f);
        rig.Frames(2);

        var fence = h.tutorialSegments[1].collider!;
        var flash = fence.Transform.Find(TutorialHandler.FlashName)!.GameObject;
        bool flashed = false;
        Stand(a, 9f, -3f);
        // Returning false keeps a firing for all 120 frames, so many hits must still count as one
        // player. The flash is sampled every frame because it may be off again by the end.
        ShootFence(rig, a, () => { flashed |= flash.ActiveSelf; return false; }, 120);
        Assert.True(flashed, "the fence never flashed under the hits");
        Assert.Equal(1, dm.CurrentFloorDepth);
        Assert.True(fence.ActiveSelf);
        Assert.Equal(1, h.PlayersDone);
        Stand(a, 0f, -3f);
        Stand(b, 9f, 3f);
        ShootFence(rig, b, () => dm.CurrentFloorDepth == 2);
        Assert.False(fence.ActiveSelf);
    }

    [Fact]
    public void AJoinersSegmentsFollowTheDepthTheMasterStreams()
    {
        // Slot 7 carries the depth. The array stays in a local because writing to it later changes
        // what the joiner receives.
        var stream = new object?[] { 0, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<float>(), 1, 0, 0 };
        var j = CatchUpTests.JoinRoomOf(5, stream, floor: -1);
        j.Rig.Run(() => FloorRig.Dm is { InitialDungeonGenerated: true, GeneratingDungeon: false, tutorial: not null }, 900);
        var h = Handler;
        j.Rig.Run(() => h.TargetSegment == 0, 30);
        var fence = h.tutorialSegments[1].collider!;
        Assert.True(fence.ActiveSelf);

        // The depth jumps from 0 to 2 at once, so the joiner must also clear segment 1, which it
        // never saw as the target.
        stream[7] = 2;
        j.Rig.Run(() => h.TargetSegment == 2, 60);
        Assert.False(fence.ActiveSelf);                                // passed: the fence is gone here too
        Assert.Equal(0f, h.fireObstacle!.Transform.Position.Y);
        var zone = h.tutorialSegments[2].collider!.GetComponent<BoxCollider>()!;
        Assert.True(zone.Enabled);
        Assert.False(h.tutorialSegments[0].collider!.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void APushbackerPushesAStandingPlayerAgainAfterItsGapButNotAnUntargetableOne()
    {
        var rig = FloorRig.Offline(1);
        var unit = Players[0];
        var at = unit.Transform.Position;
        var go = new GameObject("Pushbacker");
        go.Transform.Position = at;
        // The trigger reaches 20 m to each side of the unit, so a push of this size leaves it
        // inside and able to be pushed again.
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(40f, 3f, 40f);
        var pusher = go.AddComponent<TutorialPushbacker>();
        pusher.knockbackAmount = 4f;

        unit.untargetable = true;
        rig.Frames(20);
        Assert.True(Vector3.Distance(at, unit.Transform.Position) < 0.05f);

        unit.untargetable = false;
        var pushes = new List<float>();
        var last = unit.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(1);
            var now = unit.Transform.Position;
            // A push is logged when the unit moved over 1 mm in a frame and the last entry is more
            // than 0.05 s old, so movement in neighbouring frames is not logged twice.
            if (Vector3.Distance(now, last) > 1e-3f && (pushes.Count == 0 || Time.Now - pushes[^1] > 0.05f)) pushes.Add(Time.Now);
            last = now;
        }
        Assert.True(unit.Transform.Position.Z > at.Z + 0.5f, "pushed along the pushbacker's forward");
        Assert.True(pushes.Count >= 2, "pushed once only");
    }

    [Fact]
    public void TipsKeepOneShotsWaitForTheLiftAndLeaveAtAFightStart()
    {
        var rig = FloorRig.Offline(1);
        var tm = TipManager.GetManager()!;
        // the first floor's interact tip runs out by itself
        rig.Run(() => tm.CurrentTip == TipManager.Tip.InteractWith, 300);
        // The panel must be empty and fully lifted first, or the next tip would wait for the lift
        // instead of appearing at once.
        rig.Run(() => tm.CurrentTip == TipManager.Tip.None && tm.PositionTimer <= 0f, 900);

        tm.ShowTip(TipManager.Tip.DamageCrystal, 4f);
        Assert.Equal(TipManager.Tip.DamageCrystal, tm.CurrentTip);   // lifted: swapped at once
        rig.Run(() => tm.PositionTimer >= 1f, 90);
        rig.Frames(30);
        // Thirty frames are about half a second, so some 3.5 s of the 4 remain; the lower bound
        // leaves room for time spent coming down.
        float left = tm.TipDuration;
        Assert.InRange(left, 3f, 3.6f);
        tm.ShowTip(TipManager.Tip.DamageCrystal, 4f);                 // spent: nothing at all changes
        Assert.Equal(left, tm.TipDuration);

        // A negative duration means no time limit, which the 600 frames below confirm.
        tm.ShowTip(TipManager.Tip.MoveWith, -1f);
        Assert.Equal(TipManager.Tip.DamageCrystal, tm.CurrentTip);   // down: the picture waits for the lift
        rig.Run(() => tm.PositionTimer <= 0f, 90);
        Assert.Equal(TipManager.Tip.MoveWith, tm.CurrentTip);
        rig.Run(() => tm.PositionTimer >= 1f, 90);
        rig.Frames(600);
        Assert.Equal(TipManager.Tip.MoveWith, tm.TargetTip);           // until replaced

        CombatManager.GetManager()!.EventCombat(false);
        rig.Run(() => tm.TargetTip == TipManager.Tip.None, 10);
    }

    [Fact]
    public void TheJoinPromptHoldsTheTipsBackUntilAPlayerJoinsAndNeverReturns()
    {
        var rig = FloorRig.Offline(0);
        var tm = TipManager.GetManager()!;
        // The tip is requested while nobody plays, so it is held: the timer stays at 0 until the
        // join below.
        tm.ShowTip(TipManager.Tip.MoveWith, -1f);
        rig.Frames(120);
        Assert.True(tm.JoinPromptVisible);
        Assert.Equal(0f, tm.PositionTimer);

        RoomRig.PressJoin(0);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1, 300);
        rig.Run(() => !tm.JoinPromptVisible && tm.PositionTimer >= 1f, 150);
        var leaving = RoomRig.Occupied[0];
        RoomManager.RemoveLobbyPlayer(leaving);
        rig.Run(() => RoomRig.Occupied.Count == 0, 300);
        rig.Frames(60);
        Assert.False(tm.JoinPromptVisible);
    }

    /// <summary>
    /// The stored value reads as "tutorial still to play": unset and 1 both start on floor -1, and
    /// only 0 starts on floor 0.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData(1, -1)]
    [InlineData(0, 0)]
    public void PlayingLocallyStartsOnTheTutorialUntilTheStoredPreferenceSaysItWasCleared(int? stored, int firstFloor)
    {
        var rig = new MenuRig(gameScenes: true);
        // Null fails the pattern, so the key stays unset and the default is what gets tested.
        if (stored is int v) Preferences.SetInt(DungeonManager.FirstTutorialKey, v);
        rig.PlayLocallyFromTheTitle();
        var dm = DungeonManager.GetManager()!;
        Assert.Equal(firstFloor, dm.CurrentFloor);
        Assert.Equal(firstFloor < 0, dm.tutorial != null);
        Assert.False(GameWorld.Current.TutorialRequested);     // taken: a run after a game over starts on floor 1
    }

    [Theory]
    [InlineData("""{ "segments": [{ "tip": "MoveWith", "triggerType": "Enter", "at": 99 }] }""", "segments[0].at 99 is outside the corridor")]
    [InlineData("""{ "segments": [{ "tip": "Goal" }], "pushbackers": [{ "at": 5, "onFire": true }] }""", "pushbackers[0] is on a fire obstacle the layout lacks")]
    [InlineData("""{ "segments": [] }""", "segments is empty")]
    [InlineData("""{ "segments": [{ "tip": "Goal" }], "fence": 1 }""", "fence")]
    public void ABrokenTutorialLayoutIsLoggedWithTheEntryAtFault(string json, string problem)
    {
        Engine.Reset();
        var lines = new List<string>();
        Log.ToConsole = false;
        Log.Line += (_, line) => lines.Add(line);
        var layout = Resources.FromJson<TutorialTemplate.Layout>(json, TutorialTemplate.LayoutResource);
        // One single line must name both the resource and the faulty entry, so that a reader of
        // the log can find the mistake.
        Assert.Contains(lines, l => l.Contains(TutorialTemplate.LayoutResource) && l.Contains(problem));
        // Either result is accepted, no layout or one without segments; a half-read corridor is
        // not.
        Assert.True(layout == null || layout.segments.Count == 0);
    }

    public static TheoryData<string, TipManager.ControlDevice> Devices => new()
    {
        { "pad", TipManager.ControlDevice.Pad },
        { "keyboard", TipManager.ControlDevice.KeyboardMouse },
        { "keyboard first, pad second", TipManager.ControlDevice.Both },
        { "nobody playing, pad connected", TipManager.ControlDevice.KeyboardMouse },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheTipPicturesShowTheControlsOfThePlayingPlayersDevice(string setUp, TipManager.ControlDevice expected)
    {
        Engine.Reset();
        var devices = new ScriptedDevices();
        InputMapping.UseDevices(devices);
        // The pad is connected in every case, so a connected pad alone must not decide the
        // pictures.
        devices.ConnectGamepad(0);
        InputMapping.Configure();
        var host = new HeadlessHost(1f / 60f);
        host.Step();
        // Takes away whatever controllers the set-up handed out, so each case starts from players
        // holding nothing.
        foreach (var p in InputMapping.Players) p.RemoveAllControllers();
        var first = InputMapping.GetPlayer(0)!;
        var second = InputMapping.GetPlayer(1)!;
        // "nobody playing, pad connected" matches no case on purpose: no player is marked as
        // playing, and the keyboard pictures are expected.
        switch (setUp)
        {
            case "pad": first.AddController(InputMapping.Gamepads[0]); first.IsPlaying = true; break;
            case "keyboard": first.AddKeyboardAndMouse(); first.IsPlaying = true; break;
            case "keyboard first, pad second":
                first.AddKeyboardAndMouse(); first.IsPlaying = true;
                second.AddController(InputMapping.Gamepads[0]); second.IsPlaying = true;
                break;
        }
        var tm = new GameObject("Tips").AddComponent<TipManager>();
        host.Step();
        Assert.Equal(expected, TipManager.LocalDevice());
        Assert.Equal(expected, tm.ShownDevice);
        // The panel's children are found by the enum's value, so their order must match
        // TipManager.Tip.
        var move = tm.tipVisual!.Transform.GetChild((int)TipManager.Tip.MoveWith);
        // Both variants are checked by exclusion: keys show unless the device is Pad, pad buttons
        // unless it is KeyboardMouse, so Both shows the two together.
        Assert.Equal(expected != TipManager.ControlDevice.Pad, move.Find(TipPanel.KeysVariant)!.GameObject.ActiveSelf);
        Assert.Equal(expected != TipManager.ControlDevice.KeyboardMouse, move.Find(TipPanel.PadVariant)!.GameObject.ActiveSelf);

        // a pad (or a bot's) giving input does not take the keyboard player's pictures away
        if (setUp == "keyboard first, pad second")
        {
            // With both variants visible, the keys move left of the centre to make room.
            Assert.True(move.Find(TipPanel.KeysVariant)!.GameObject.Rect().AnchoredPosition.X < 0f);
            devices.Press(0, PadButton.South);
            host.Step();
            host.Step();
            Assert.Equal(TipManager.ControlDevice.Both, tm.ShownDevice);
        }
    }
}
