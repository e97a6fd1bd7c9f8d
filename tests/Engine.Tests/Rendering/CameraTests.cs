/*
 * Checks how a camera maps points between world, viewport and screen space, which planes bound its
 * view, and which camera counts as the main one. MakeCamera clears the engine's shared state and
 * builds a camera with known settings; the tests then place points by viewport position and
 * compare them with the planes, the screen position or a ray. Viewport x and y run from 0 to 1
 * from the bottom left, and the third part is depth in world units. The pixel figures rest on a
 * screen of 1280 by 800.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class CameraTests
{
    /// <summary>
    /// Resets the engine before it builds, so a test must call this ahead of anything else it
    /// creates. The depths in the tests are chosen around the near plane at 0.5 and the far plane
    /// at 100; the size of 5 is there for the orthographic pose.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        Engine.Reset();
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100f;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        return cam;
    }

    /// <summary>
    /// Rows hold position, pitch, yaw and orthographic, matched by place to the parameters of the
    /// theories that name this method.
    /// </summary>
    public static IEnumerable<object[]> Poses()
    {
        yield return new object[] { Vector3.Zero, 0f, 0f, false };
        yield return new object[] { new Vector3(3f, 4f, -5f), 30f, 45f, false };
        yield return new object[] { new Vector3(-2f, 10f, 1f), 80f, -120f, false };
        // Here forward is vertical and the side planes are parallel instead of meeting at the
        // camera.
        yield return new object[] { new Vector3(1f, 20f, 2f), 90f, 0f, true };
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void FrustumPlanesPointInwardsInTheirOrder(Vector3 position, float pitch, float yaw, bool ortho)
    {
        var cam = MakeCamera(position, Maths.Euler(pitch, yaw, 0f), ortho);
        // The index of a plane carries meaning: left, right, bottom, top, near, far, the same
        // order as the points below.
        var planes = cam.FrustumPlanes();
        Assert.Equal(6, planes.Length);
        // A point in the middle of the view is inside all six.
        var centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 50f));
        // A positive signed distance means inside. Depth 50 lies well between the near and far
        // planes.
        foreach (var p in planes) Assert.True(Vector3.Dot(p.Normal, centre) + p.D > 0f);
        // Just beyond each side of the view, only that side's plane says outside.
        var outside = new[]
        {
            cam.ViewportToWorldPoint(new Vector3(-0.05f, 0.5f, 10f)),  // left
            cam.ViewportToWorldPoint(new Vector3(1.05f, 0.5f, 10f)),   // right
            cam.ViewportToWorldPoint(new Vector3(0.5f, -0.05f, 10f)),  // bottom
            cam.ViewportToWorldPoint(new Vector3(0.5f, 1.05f, 10f)),   // top
            cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0.2f)),   // near
            cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 120f)),   // far
        };
        // Point i may fail plane i alone. The four side points sit at depth 10, clear of near and
        // far, and the last two sit on the view axis at 0.2 and 120, clear of the sides.
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                float d = Vector3.Dot(planes[j].Normal, outside[i]) + planes[j].D;
                if (i == j) Assert.True(d < 0f, $"point {i} should be outside plane {j}, distance {d}");
                else Assert.True(d > 0f, $"point {i} should be inside plane {j}, distance {d}");
            }
        // Unit normals make the dot product plus D a distance in world units, not just a sign.
        foreach (var p in planes) Assert.Equal(1f, p.Normal.Length(), 4);
    }

    [Theory]
    // centre, size, seen
    [InlineData(0f, 0f, 10f, 1f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]   // behind
    [InlineData(0f, 0f, 0.2f, 0.2f, false)] // before the near plane
    [InlineData(0f, 0f, 0.2f, 1f, true)]    // crossing the near plane
    [InlineData(0f, 0f, 150f, 1f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 99.8f, 1f, true)]   // crossing the far plane
    [InlineData(20f, 0f, 10f, 1f, false)]   // far to the right
    [InlineData(-20f, 0f, 10f, 1f, false)]  // far to the left
    [InlineData(0f, 12f, 10f, 1f, false)]   // above
    [InlineData(0f, -12f, 10f, 1f, false)]  // below
    [InlineData(9.2f, 0f, 10f, 1f, true)]   // straddling the right edge (half-width at depth 10 is about 9.24)
    [InlineData(0f, 0f, 10f, 500f, true)]   // around the whole view
    public void BoxTestAgreesWithTable(float x, float y, float z, float size, bool seen)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The table's side rows need this aspect: half the height at depth 10 is 10 * tan(30°) =
        // 5.77, times 1.6 gives 9.24.
        cam.Aspect = 1.6f;
        var box = new AxisBox(new Vector3(x, y, z), Vector3.One * size);
        // The row of size 500 has no box corner inside the view, so a test of corners alone would
        // wrongly drop it.
        Assert.Equal(seen, Frustum.TestPlanesBox(cam.FrustumPlanes(), box));
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldToScreenAndBack(Vector3 position, float pitch, float yaw, bool ortho)
    {
        var cam = MakeCamera(position, Maths.Euler(pitch, yaw, 0f), ortho);
        var world = cam.ViewportToWorldPoint(new Vector3(0.3f, 0.8f, 12f));
        var screen = cam.WorldToScreenPoint(world);
        // The viewport fractions scale straight to pixels, 384 and 640 here, while depth passes
        // through unchanged.
        Assert.Equal(0.3f * 1280f, screen.X, 2);
        Assert.Equal(0.8f * 800f, screen.Y, 2);
        Assert.Equal(12f, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f);
    }

    [Fact]
    public void ScreenOriginIsBottomLeftAndDepthRunsAlongForward()
    {
        var cam = MakeCamera(new Vector3(0f, 0f, -10f), Quaternion.Identity);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The camera stands 10 behind the world origin, which therefore lands mid-screen at depth
        // 10.
        Assert.Equal(new Vector3(640f, 400f, 10f), centre);
        var upRight = cam.WorldToScreenPoint(new Vector3(1f, 1f, 0f));
        Assert.True(upRight.X > 640f && upRight.Y > 400f);
        // The depth is measured along forward, not as a straight distance.
        Assert.Equal(10f, cam.WorldToScreenPoint(new Vector3(3f, 0f, 0f)).Z, 4);
        // A point behind the camera is told by its negative depth, so callers must check Z before
        // they use X and Y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -20f)).Z < 0f);
        // A yaw of 90 degrees looks along +x.
        cam.Transform.Rotation = Maths.Euler(0f, 90f, 0f);
        Assert.Equal(10f, cam.WorldToScreenPoint(cam.Transform.Position + new Vector3(10f, 0f, 0f)).Z, 4);
    }

    [Fact]
    public void ViewportRaysStartAtTheNearPlaneFromTheBottomLeft()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var centre = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        Assert.True(Vector3.Distance(centre.Origin, new Vector3(0f, 0f, 0.5f)) < 1e-5f);
        Assert.True(Vector3.Distance(centre.Direction, Vector3.UnitZ) < 1e-5f);
        var corner = cam.ViewportPointToRay(Vector3.Zero);
        Assert.True(corner.Direction.X < 0 && corner.Direction.Y < 0 && corner.Direction.Z > 0);
        // The ray passes through the world point at that viewport place.
        var p = cam.ViewportToWorldPoint(new Vector3(0f, 0f, 30f));
        // The ray starts on the near plane, so the distance is taken from its origin and not from
        // the camera; GetPoint lands on p only if the direction has unit length.
        var along = corner.GetPoint(Vector3.Distance(corner.Origin, p));
        Assert.True(Vector3.Distance(along, p) < 1e-3f);
        Assert.True(Vector3.Distance(cam.ScreenPointToRay(new Vector3(640f, 400f, 0f)).Direction, Vector3.UnitZ) < 1e-5f);
    }

    [Fact]
    public void MainCameraIsTheEnabledOneTaggedMain()
    {
        Engine.Reset();
        Assert.Null(Camera.Main);
        // The untagged camera comes first, so a lookup that took the first camera would fail here.
        var other = new GameObject("Other").AddComponent<Camera>();
        var main = new GameObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        // The component is still enabled at this point; an inactive object is enough to rule it
        // out.
        main.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        // This overload asks that the collection hold the given camera exactly once.
        Assert.Single(Camera.AllCameras, other);
    }
}
