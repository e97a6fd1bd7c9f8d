/*
 * Tests what the party camera shows: how far it pulls back to frame the players, points of
 * interest, shakes, angle changes, billboards, walls that fade in front of a player, and the sky
 * around a floor. The camera tests boot the rig from its registered template, give it a party
 * through AvStandIns and let a HeadlessHost run frames until the rig has settled. Frame counts are
 * tied to the host's step length, so the two have to change together. Each test boots its own
 * engine, since the reset clears what an earlier one set up.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class CameraTests
{
    /// <summary>
    /// Gives a player object a component to put in the roster, which holds components and not game
    /// objects.
    /// </summary>
    sealed class StandIn : Behaviour { }

    /// <summary>
    /// Resets the engine, registers the templates and only then creates the rig from one of them.
    /// No frame has run when it returns. The roster keeps this same list, so units a test adds
    /// later join the party. Without positions the party is empty.
    /// </summary>
    static (CameraManager, List<Component?>) Boot(params Vector3[] at)
    {
        Engine.Reset();
        AvTemplates.Register();
        var rig = Templates.Instantiate(CameraRigSettings.TemplateName)!.GetComponent<CameraManager>()!;
        var units = new List<Component?>();
        foreach (var p in at)
        {
            var go = new GameObject("Player");
            go.Transform.Position = p;
            units.Add(go.AddComponent<StandIn>());
        }
        AvStandIns.Roster(units);
        return (rig, units);
    }

    /// <summary>
    /// Replaces the height with that of a unit's middle, so the tests check the body and not the
    /// feet at ground level.
    /// </summary>
    static Vector3 Centre(Vector3 p) => new(p.X, ConstantHolder.unitCenterHeight, p.Z);

    /// <summary>
    /// Screen y grows upwards, so the bottom-right corner means a large x and a small y. On a view
    /// of 1280 by 800 pixels it would begin at about x 1013 and reach up to about y 167.
    /// </summary>
    static bool InCorner(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return s.X >= cam.PixelWidth * (1f - 0.2083333f) && s.Y <= cam.PixelHeight * 0.2083333f;
    }

    /// <summary>
    /// Each row holds ground positions as "x,z" pairs split by spaces, then whether a fight is on,
    /// then whether the party can fit in view. "-3,0 3,0" places two players at (-3, 0, 0) and (3,
    /// 0, 0).
    /// </summary>
    public static TheoryData<string, bool, bool> Spreads => new()
    {
        { "0,0", false, true },
        { "0,0", true, true },
        { "-3,0 3,0", false, true },
        { "-8,4 8,-4 0,10", false, true },
        { "-8,4 8,-4 0,10", true, true },
        { "14,12 -14,-9 16,-12 -15,10", false, true },
        { "9,-7 12,-9", false, true },
        { "40,40 -40,-40", false, false },       // wider than the largest dolly shows
    };

    /// <summary>
    /// Checks both sides of the framing: the camera is far enough back to show everyone, and no
    /// further back than it has to be.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spreads))]
    public void TheCameraKeepsEveryActivePlayerInViewAndNoCloserThanItsFloor(string spread, bool fight, bool fits)
    {
        var at = spread.Split(' ').Select(p => p.Split(',')).Select(p => new Vector3(float.Parse(p[0]), 0, float.Parse(p[1]))).ToArray();
        var (rig, units) = Boot(at);
        AvStandIns.InFight(fight);
        // A dead player (a unit out of play) is not framed: put it far away.
        var dead = new GameObject("Dead");
        // Were this unit framed, it would drag the camera far off the living players and the
        // checks below would fail.
        dead.Transform.Position = new Vector3(200, 0, 200);
        var down = dead.AddComponent<AvStandIns.Member>();
        down.takesPart = false;
        units.Add(down);

        var host = new HeadlessHost(1f / 60f);
        // 900 frames are 15 s, time for the dolly to stop moving before anything is measured.
        host.Run(900);
        var cam = rig.GetCamera()!;
        var planes = cam.FrustumPlanes();
        if (!fits)
        {
            // A party that can't fit leaves the dolly exactly at its limit. The view checks would
            // be meaningless here, so the case ends.
            Assert.Equal(rig.maxDolly, rig.dollyAmount);
            return;
        }
        foreach (var p in at)
        {
            Assert.True(Frustum.TestPlanesPoint(planes, Centre(p)), $"{p} out of view at dolly {rig.dollyAmount}");
            // The corner has to be clear outside a fight, and just while the dolly has room left
            // to pull back.
            if (!fight && rig.dollyAmount < rig.maxDolly) Assert.False(InCorner(cam, Centre(p)), $"{p} under the minimap");
        }
        Assert.InRange(rig.dollyAmount, fight ? rig.minCombatDolly : 0f, rig.maxDolly);
        // One player is in view from any distance, so the dolly rests on its lower bound:
        // minCombatDolly in a fight and 0 otherwise.
        if (at.Length == 1) Assert.Equal(fight ? rig.minCombatDolly : 0f, rig.dollyAmount);
        // One step closer would lose someone (or cross the floor).
        float floor = fight ? rig.minCombatDolly : 0f;
        var target = rig.GetTarget();
        // Rebuilds the camera position one increment nearer along the view direction and expects
        // someone to be lost from it. At the floor or the maximum the dolly is held by a limit and
        // not by the view, so the check is skipped.
        if (rig.dollyAmount > floor && rig.dollyAmount < rig.maxDolly)
            Assert.False(rig.EverythingInView(target - rig.Transform.Forward * (rig.dollyAmount - rig.minDollyIncrement), cam.FieldOfView));
    }

    /// <summary>
    /// Frames one party twice, in and out of a fight, and compares the dolly. The player at (8, 0,
    /// -4) is the one that ends up in the bottom-right of the screen.
    /// </summary>
    [Fact]
    public void OutOfCombatThePartyIsKeptOutOfTheMinimapCorner()
    {
        var at = new[] { new Vector3(-8, 0, 4), new Vector3(8, 0, -4), new Vector3(0, 0, 10) };
        float Settle(bool fight)
        {
            // Boot resets the engine, so the second measurement starts without the first one's rig
            // or fight state.
            var (rig, _) = Boot(at);
            AvStandIns.InFight(fight);
            new HeadlessHost(1f / 60f).Run(900);
            return rig.dollyAmount;
        }
        float inFight = Settle(true);
        float outside = Settle(false);
        Assert.True(outside > inFight + 1f, $"{outside} vs {inFight}");

        // At the fight's dolly, the bottom-right player sits under the minimap.
        var (rig, _) = Boot(at);
        AvStandIns.InFight(true);
        // The scene is built once more, because Settle returns a distance and the corner test
        // needs the live camera.
        new HeadlessHost(1f / 60f).Run(900);
        Assert.True(InCorner(rig.GetCamera()!, Centre(at[1])));
    }

    /// <summary>
    /// Weights move by frame time divided by poiWeightingDuration: 0.05 s out of 2 s is 0.025 a
    /// frame, so 20 frames reach about 0.5 and 41 frames reach the end.
    /// </summary>
    [Fact]
    public void WeightedPointsAreFramedAndFadeOnGameTime()
    {
        var (rig, _) = Boot(Vector3.Zero);
        var host = new HeadlessHost(0.05f);
        var boss = new GameObject("Boss").Transform;
        boss.Position = new Vector3(0, 0, 18);
        rig.poiWeightingDuration = 2f;
        rig.AddPointOfInterest(boss, 0f);
        host.Run(20);
        // The range allows for two frames either way, so it doesn't depend on whether the first
        // frame already counts.
        Assert.InRange(rig.poiWeights[boss], 0.45f, 0.55f);
        host.Run(21);
        // The weight stops at exactly 1 although 41 frames would add up to 1.025.
        Assert.Equal(1f, rig.poiWeights[boss]);
        host.Run(600);
        Assert.True(Frustum.TestPlanesPoint(rig.GetCamera()!.FrustumPlanes(), Centre(boss.Position)));
        Assert.True(rig.TargetInView(boss));
        // A null target counts as being in view.
        Assert.True(rig.TargetInView((Transform?)null));

        rig.RemovePointOfInterest(boss);
        // Removing a point starts a fade at the same rate; its entry stays in poiWeights until the
        // weight has run out.
        host.Run(20);
        Assert.InRange(rig.poiWeights[boss], 0.45f, 0.55f);
        host.Run(21);
        Assert.False(rig.poiWeights.ContainsKey(boss));

        // With a duration of zero, both the rise and the removal finish within a single frame.
        rig.poiWeightingDuration = 0f;
        rig.AddPointOfInterest(boss, 0f);
        host.Step();
        Assert.Equal(1f, rig.poiWeights[boss]);
        rig.RemovePointOfInterest(boss);
        host.Step();
        Assert.False(rig.poiWeights.ContainsKey(boss));

        // Handing over: the new point takes the old one's weight and the old one is gone.
        rig.poiWeightingDuration = 2f;
        var spawn = new GameObject("Spawn").Transform;
        var enemy = new GameObject("Enemy").Transform;
        rig.AddPointOfInterest(spawn, 0.4f);
        // No frame runs between adding and switching, so the 0.4 is handed over unchanged.
        Assert.True(rig.SwitchPoi(spawn, enemy));
        Assert.Equal(0.4f, rig.poiWeights[enemy]);
        Assert.False(rig.ContainsPoi(spawn));
        Assert.False(rig.poiWeights.ContainsKey(spawn));
        // The old point has gone, so a second switch finds nothing to replace and reports false.
        Assert.False(rig.SwitchPoi(spawn, enemy));

        // A deactivated point leaves the active set and fades; a destroyed one drops out.
        enemy.GameObject.SetActive(false);
        host.Step();
        Assert.False(rig.ContainsPoi(enemy));
        GameObject.Destroy(enemy.GameObject);
        // Fading alone would need 16 frames to use up 0.4 at 0.025 a frame. At most three have
        // run, so it is the destruction that removes the entry.
        host.Run(2);
        Assert.False(rig.poiWeights.ContainsKey(enemy));
    }

    /// <summary>
    /// LookAt takes effect without a frame: the rig stands at the point plus startPos, with the
    /// dolly at 0.
    /// </summary>
    [Fact]
    public void LookAtJumpsTheRigAndExponentialFogFollowsTheDolly()
    {
        var (rig, _) = Boot(new Vector3(40, 0, 40));
        rig.LookAt(new Vector3(40, 0, 40));
        Assert.Equal(new Vector3(40, 0, 40) + rig.startPos, rig.Transform.Position);
        Assert.Equal(0f, rig.dollyAmount);
        new HeadlessHost().Run(6);
        // The one player stands at that very point, so following has no reason to pull back.
        Assert.Equal(0f, rig.dollyAmount);

        rig.dollyAmount = rig.startDolly;
        rig.SetExponentialFog(0.05f);
        // Following is turned off so that the dolly values set by hand here are not moved by the
        // framing.
        rig.SetFollowPlayers(false);
        new HeadlessHost().Step();
        Assert.Equal(0.05f, RenderSettings.FogDensity, 5);
        rig.dollyAmount = rig.maxDolly;
        new HeadlessHost().Step();
        // The density is the full 0.05 at startDolly and falls to zero at maxDolly, so pulling
        // back doesn't bury the party in fog.
        Assert.Equal(0f, RenderSettings.FogDensity, 6);
    }

    /// <summary>
    /// The last argument of CalculateFrustrums is the share of the view to cover: 1 gives the whole
    /// screen, a smaller share a box in the bottom-right corner.
    /// </summary>
    [Fact]
    public void TheViewPlanesPointInwardsAndTheCornerIsTheBottomRight()
    {
        var (rig, _) = Boot();
        var cam = rig.GetCamera()!;
        var pos = rig.Transform.Position;
        var fwd = rig.Transform.Forward;
        var full = rig.CalculateFrustrums(pos, cam.FieldOfView, 1f);
        Assert.True(Frustum.TestPlanesPoint(full, pos + fwd * 20f));
        Assert.False(Frustum.TestPlanesPoint(full, pos - fwd * 1f));
        var corner = rig.CalculateFrustrums(pos, cam.FieldOfView, 0.2083333f);
        // The test points are taken from screen positions at depth 20, so they hold whatever the
        // rig's angle is.
        var bottomRight = cam.ScreenToWorldPoint(new Vector3(cam.PixelWidth * 0.95f, cam.PixelHeight * 0.05f, 20f));
        var topLeft = cam.ScreenToWorldPoint(new Vector3(cam.PixelWidth * 0.05f, cam.PixelHeight * 0.95f, 20f));
        var middle = cam.ScreenToWorldPoint(new Vector3(cam.PixelWidth * 0.5f, cam.PixelHeight * 0.5f, 20f));
        Assert.True(Frustum.TestPlanesPoint(corner, bottomRight));
        Assert.False(Frustum.TestPlanesPoint(corner, topLeft));
        Assert.False(Frustum.TestPlanesPoint(corner, middle));
        // The top-left point is inside the full view, so the corner planes rejected it for lying
        // outside the corner and not for being off screen.
        Assert.True(Frustum.TestPlanesPoint(full, topLeft));
    }

    /// <summary>
    /// The offset is applied to the shaker's local position, so the rig can go on framing the party
    /// while the picture shakes.
    /// </summary>
    [Fact]
    public void AShakeMovesOnlyTheCameraAndEndsAtRest()
    {
        var (rig, _) = Boot();
        var host = new HeadlessHost(0.02f);
        var rigAt = rig.Transform.Position;
        var shaker = rig.shaker!;
        CameraManager.ShakeCamera(0.5f, 1f, 10, 90f, true);
        host.Run(5);
        // The second shake starts 0.1 s after the first, so the return to rest is tested after two
        // calls and not just one.
        CameraManager.ShakeCamera(0.3f, 0.5f, 20, 90f, false);
        float most = 0f;
        for (int i = 0; i < 15; i++)
        {
            host.Step();
            // A single frame may fall near the middle of a swing, so the largest offset over 15
            // frames is kept.
            most = MathF.Max(most, shaker.LocalPosition.Length());
        }
        Assert.True(most > 0.1f);
        Assert.Equal(rigAt, rig.Transform.Position);
        host.Run(30);
        // Rest means exactly zero; a small leftover would shift the view for good and could add up
        // over many shakes.
        Assert.Equal(Vector3.Zero, shaker.LocalPosition);
        Assert.Equal(rigAt, shaker.Position);
    }

    /// <summary>
    /// Changing the pitch has to move startPos as well: going forward from it by its own length
    /// must still arrive at the origin, or the party would slide out of the picture.
    /// </summary>
    [Fact]
    public void AngleChangesKeepTheFramedPointAndTheNewestWins()
    {
        var (rig, _) = Boot();
        var host = new HeadlessHost(0.05f);
        // The rig frames the origin: at dolly 0 it stands at startPos, looking at the origin from there.
        Assert.True(Vector3.Distance(Vector3.Zero, rig.startPos + rig.Transform.Forward * rig.startPos.Length()) < 1e-3f);
        rig.ChangeAngle(70f, 1f);
        // 25 frames of 0.05 s are 1.25 s, a little longer than the one-second change.
        host.Run(25);
        Assert.Equal(70f, rig.Transform.EulerAngles.X, 2);
        Assert.True(Vector3.Distance(Vector3.Zero, rig.startPos + rig.Transform.Forward * rig.startPos.Length()) < 0.05f);

        rig.ChangeAngle(30f, 2f);
        host.Run(5);
        // This arrives 0.25 s into the two-second change. The 60 frames that follow last 3 s,
        // longer than either, so an older change still at work would have pulled the angle to 30.
        rig.ChangeAngle(60f, 0.5f);
        host.Run(60);
        Assert.Equal(60f, rig.Transform.EulerAngles.X, 2);

        rig.ChangeAngle(0f, 0f);                       // level: no division by a zero height
        host.Step();
        rig.ChangeAngle(45f, 0f);
        host.Step();
        // An infinite or undefined startPos would carry over into the next change, so it is
        // checked after the angle has left zero.
        Assert.True(float.IsFinite(rig.startPos.X) && float.IsFinite(rig.startPos.Y) && float.IsFinite(rig.startPos.Z));
        Assert.Equal(45f, rig.Transform.EulerAngles.X, 2);
    }

    /// <summary>
    /// Compares directions within a small distance, because rotations bring rounding errors.
    /// </summary>
    [Fact]
    public void ABillboardFacesTheCameraOnTheChosenAxis()
    {
        var (rig, _) = Boot();
        var cam = rig.GetCamera()!;
        var sign = new GameObject("Sign");
        sign.Transform.Position = new Vector3(3, 1, 2);
        var face = sign.AddComponent<FaceCamera>();
        // The camera is found when the component is added, before any frame runs.
        Assert.Same(cam, face.referenceCamera);
        var host = new HeadlessHost();
        host.Step();
        Assert.True(Vector3.Distance(-cam.Transform.Forward, sign.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Up, sign.Transform.Up) < 1e-4f);
        face.reverseFace = true;
        // Reversed, the sign looks the same way as the camera and not back at it, and the chosen
        // axis turns its up direction to the camera's right.
        face.axis = FaceCamera.Axis.right;
        host.Step();
        Assert.True(Vector3.Distance(cam.Transform.Forward, sign.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Right, sign.Transform.Up) < 1e-4f);
        // A value outside the enum falls back to up.
        Assert.Equal(Maths.Up, FaceCamera.GetAxis((FaceCamera.Axis)9));
    }
}

/// <summary>Walls between the party camera and a player fade while the player stands behind them.</summary>
public class WallFadeTests
{
    sealed class StandIn : Behaviour { }

    /// <summary>
    /// The caller picks the name: the tests use WallFader.WallName for boxes that should fade and
    /// another name for floor boxes.
    /// </summary>
    static ShapeRenderer Wall(string name, Vector3 at, Vector3 size)
    {
        var r = ShapeRenderer.Create(PrimitiveShape.Box, at, size, new Rgba(0.4f, 0.4f, 0.4f), name);
        return r;
    }

    /// <summary>
    /// Sets three boxes in the scene, of which just the one across the line of sight may fade, then
    /// clears the line and expects full opacity again.
    /// </summary>
    [Fact]
    public void AWallInFrontOfThePlayerFadesAndComesBackWhenThePlayerStepsAway()
    {
        Engine.Reset();
        AvTemplates.Register();
        var rig = Templates.Instantiate(CameraRigSettings.TemplateName)!.GetComponent<CameraManager>()!;
        var player = new GameObject("Player");
        var units = new List<Component?> { player.AddComponent<StandIn>() };
        AvStandIns.Roster(units);
        var host = new HeadlessHost();
        // The camera has to settle first, because the wall is placed relative to where it ends up.
        host.Run(30);
        var cam = rig.GetCamera()!.Transform.Position;
        // a wall half way between the camera and the player, one beside the line, and a floor box under the player
        var between = Vector3.Lerp(cam, new Vector3(0f, 1.8f, 0f), 0.9f);
        // The centre lies nine tenths of the way from the camera to a point 1.8 above the player's
        // feet, so the wall stands close to the player.
        var inTheWay = Wall(WallFader.WallName, between, new Vector3(12f, 3f, 0.5f));
        var aside = Wall(WallFader.WallName, between + new Vector3(30f, 0f, 0f), new Vector3(4f, 3f, 0.5f));
        var floor = Wall("Floor Look", new Vector3(0f, -0.1f, 0f), new Vector3(20f, 0.2f, 20f));
        host.Run(30);
        Assert.Equal(WallFader.FadedOpacity, inTheWay.Material.Color.A, 3);
        Assert.True(inTheWay.Material.IsTransparent);
        Assert.Equal(1f, aside.Material.Color.A);
        Assert.Equal(1f, floor.Material.Color.A);

        player.Transform.Position = new Vector3(0f, 0f, 60f);   // far beyond: the camera follows and the wall is behind it
        // The wall is moved as well, so the line of sight is clear wherever the camera goes.
        inTheWay.Transform.Position = new Vector3(-80f, 1f, -80f);
        host.Run(60);
        Assert.Equal(1f, inTheWay.Material.Color.A);
        // The material also has to leave transparent mode, and not just return to full alpha.
        Assert.False(inTheWay.Material.IsTransparent);
    }

    /// <summary>
    /// Guards the upkeep of the set of walls: a wall has to be noticed even if the renderer count
    /// doesn't change, and must not be entered twice after being switched off and on.
    /// </summary>
    [Fact]
    public void AWallEnabledAsAnotherRendererGoesFadesAndOneEnabledAgainFadesAtTheUsualSpeed()
    {
        Engine.Reset();
        AvTemplates.Register();
        var rig = Templates.Instantiate(CameraRigSettings.TemplateName)!.GetComponent<CameraManager>()!;
        var player = new GameObject("Player");
        AvStandIns.Roster(new List<Component?> { player.AddComponent<StandIn>() });
        var host = new HeadlessHost();
        var spare = Wall("Floor Look", new Vector3(50f, -0.1f, 50f), new Vector3(2f, 0.2f, 2f));
        // These frames let the fader see the spare box before the swap.
        host.Run(30);
        var cam = rig.GetCamera()!.Transform.Position;
        var between = Vector3.Lerp(cam, new Vector3(0f, 1.8f, 0f), 0.9f);

        // one renderer comes as another goes in the same frame: the number of renderers stays the same
        var wall = Wall(WallFader.WallName, between, new Vector3(12f, 3f, 0.5f));
        spare.Enabled = false;
        host.Run(30);
        Assert.Equal(WallFader.FadedOpacity, wall.Material.Color.A, 3);

        // out of the way it comes back; switched off and on again it is still one wall, fading at one speed
        wall.Transform.Position = new Vector3(-80f, 1f, -80f);
        host.Run(30);
        Assert.Equal(1f, wall.Material.Color.A);
        wall.Enabled = false;
        // Two frames pass while the wall is off, so its absence can be noticed before it returns.
        host.Run(2);
        wall.Enabled = true;
        wall.Transform.Position = between;
        host.Run(1);
        float a = wall.Material.Color.A;
        host.Run(1);
        // The drop over one frame has to equal a single step of FadeSpeed times the frame time. A
        // wall handled twice would lose double that.
        Assert.Equal(WallFader.FadeSpeed * Time.DeltaTime, a - wall.Material.Color.A, 3);
    }
}

/// <summary>What the party camera shows beyond the rooms of a floor without fog.</summary>
public class ThemeSkyTests
{
    /// <summary>
    /// Loads a floor, captures the main camera's draw list and compares its sky and background with
    /// the theme's own colours.
    /// </summary>
    [Fact]
    public void APalaceFloorIsRingedByItsOwnDuskNotAVoid()
    {
        // the dungeon scene with its party camera, as the game's start-up registers it
        var rig = FloorRig.Offline(beforeDungeon: AvTemplates.Register);
        FloorRig.Dm.GoToDungeon(42, false, true, 4);
        FloorRig.WaitForFloor(rig, 2);
        var ts = FloorRig.Dm.CurrentThemeSettings!;
        // Theme and fog are checked first, so a change in what these floor arguments produce shows
        // up here and not as a puzzling colour mismatch.
        Assert.Equal(Theme.Palace, ts.theme);
        Assert.False(ts.fog);
        rig.Frames(2);
        var list = new DrawList();
        list.Capture(Camera.Main!);
        Assert.False(list.Fog);
        // beyond the rooms the sky and the cleared background carry the theme's light, none of it black
        Assert.Equal(ts.skyColor.WithAlpha(1f), list.SkyTop);
        // Alpha is set to 1 on the expected side, so the theme colours' own alpha plays no part.
        Assert.Equal(ts.equatorColor.WithAlpha(1f), list.SkyHorizon);
        Assert.Equal(ts.groundColor.WithAlpha(1f), list.SkyGround);
        Assert.Equal(ts.groundColor.WithAlpha(1f), list.Background);
        // The comparisons above would also pass for a black theme, so the ground colour must have
        // some brightness.
        Assert.True(list.SkyGround.R + list.SkyGround.G + list.SkyGround.B > 0.1f);
    }
}
