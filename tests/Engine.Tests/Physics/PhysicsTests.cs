using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class PhysicsQueryTests
{
    static GameObject Box(Vector3 pos, Vector3 size, int layer = Layers.Default, bool trigger = false, Quaternion? rot = null)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = pos;
        if (rot != null) go.Transform.Rotation = rot.Value;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size; c.IsTrigger = trigger;
        return go;
    }

    static GameObject Sphere(Vector3 pos, float r, int layer = Layers.Default, bool trigger = false)
    {
        var go = new GameObject("sphere") { Layer = layer };
        go.Transform.Position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = r; c.IsTrigger = trigger;
        return go;
    }

    static GameObject Capsule(Vector3 pos, float r, float h)
    {
        var go = new GameObject("capsule");
        go.Transform.Position = pos;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = r; c.Height = h;
        return go;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> Casts => new()
    {
        // kind, origin, direction, expected point, expected normal, expected distance
        { "ray-box", new(0, 0.5f, -10), Vector3.UnitZ, new(0, 0.5f, -1), -Vector3.UnitZ, 9f },
        { "ray-sphere", new(10, 0, 10), -Vector3.UnitX, new(6, 0, 10), Vector3.UnitX, 4f },
        { "ray-capsule-side", new(-5, 1, 10), Vector3.UnitX, new(-0.5f, 1, 10), -Vector3.UnitX, 4.5f },
        { "ray-capsule-cap", new(0, 10, 10), -Vector3.UnitY, new(0, 2, 10), Vector3.UnitY, 8f },
        { "sphere-box-face", new(0, 0.5f, -10), Vector3.UnitZ, new(0, 0.5f, -1), -Vector3.UnitZ, 8.5f },
        { "sphere-box-edge", new(-1.5f, 0.5f, -10), Vector3.UnitZ, new(-1, 0.5f, -1), Vector3.Normalize(new(-1, 0, -0.0f)), 0f },
        // passes 0.4 from the vertical edge at x = z = -1, from some way off
        { "sphere-box-corner", new(-1.4f, 0.5f, -20), Vector3.UnitZ, new(-1, 0.5f, -1), new(-0.8f, 0, -0.6f), 18.7f },
        { "sphere-sphere", new(10, 0, 10), -Vector3.UnitX, new(6, 0, 10), Vector3.UnitX, 3.5f },
        { "box-box", new(0, 0.5f, -10), Vector3.UnitZ, new(0, 0.5f, -1), -Vector3.UnitZ, 8.75f },
    };

    void World()
    {
        Engine.Reset();
        Box(Vector3.Zero, new Vector3(2, 2, 2));            // faces at +-1
        Sphere(new Vector3(5, 0, 10), 1f);                  // surface at x = 6 from +x
        Capsule(new Vector3(0, 1, 10), 0.5f, 2f);           // y 0..2, radius 0.5
    }

    [Theory]
    [MemberData(nameof(Casts))]
    public void CastsHitKnownShapesExactly(string kind, Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal, float distance)
    {
        World();
        RayHit hit;
        bool ok = kind switch
        {
            var k when k.StartsWith("ray") => Physics.Raycast(origin, dir, out hit, 100f),
            var k when k.StartsWith("sphere") => Physics.SphereCast(origin, 0.5f, dir, out hit, 100f),
            _ => Physics.BoxCast(origin, new Vector3(0.25f), dir, out hit, Quaternion.Identity, 100f),
        };
        Assert.True(ok, kind);
        if (kind == "sphere-box-edge")
        {
            // Grazing the box's vertical edge at x = -1: the sphere centre comes to within 0.5 of the edge line.
            Assert.Equal(-1f, hit.Point.X, 3);
            Assert.Equal(-1f, hit.Point.Z, 3);
            float d = hit.Distance;
            Near(new Vector3(-1.5f, 0.5f, -1f), origin + dir * d + new Vector3(0, 0, 0), 1e-3f);
            Assert.Equal(-1f, hit.Normal.X, 3);
            return;
        }
        Near(point, hit.Point);
        Near(normal, hit.Normal);
        Assert.Equal(distance, hit.Distance, 4);
    }

    [Fact]
    public void CastsSkipWhatTheyStartInsideAndHonourMasksAndTriggers()
    {
        Engine.Reset();
        Box(Vector3.Zero, new Vector3(2, 2, 2), Layers.Level);
        Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2), Layers.Enemy);
        Box(new Vector3(0, 0, 2.5f), new Vector3(2, 2, 0.2f), Layers.Level, trigger: true);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(Layers.Enemy, hit.Collider.Layer);         // started inside the first box; trigger left out
        Assert.Equal(4f, hit.Distance, 4);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, Layers.Everything, includeTriggers: true));
        Assert.True(hit.Collider.IsTrigger);
        Assert.Equal(2.4f, hit.Distance, 4);

        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 100, Layers.Mask("Player")));
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 3.9f));

        var all = Physics.RaycastAll(new Vector3(0, 0, -5), Vector3.UnitZ, 100, Layers.Everything, true);
        Assert.Equal(new[] { 4f, 7.4f, 9f }, all.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void OverlapsFindShapesInCreationOrder()
    {
        Engine.Reset();
        var far = Sphere(new Vector3(3, 0, 0), 1f);
        var box = Box(Vector3.Zero, new Vector3(1, 1, 1), Layers.Level, rot: Maths.Euler(0, 45, 0));
        var cap = Capsule(new Vector3(-2, 0, 0), 0.5f, 3f);
        var trig = Sphere(new Vector3(0, 2, 0), 0.5f, Layers.Enemy, trigger: true);

        Collider[] Names(Collider[] a) => a;
        Assert.Equal(new[] { far, box, cap }, Names(Physics.OverlapSphere(Vector3.Zero, 2.1f)).Select(c => c.GameObject));
        Assert.Equal(new[] { far, box, cap, trig }, Physics.OverlapSphere(Vector3.Zero, 2.1f, Layers.Everything, true).Select(c => c.GameObject));
        // A rotated box reaches sqrt(0.5) along x: a sphere at 1.2 with radius 0.5 misses it, one with 0.6 touches.
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.2f, 0, 0), 0.45f, Layers.Mask("Level")));
        Assert.Single(Physics.OverlapSphere(new Vector3(1.2f, 0, 0), 0.55f, Layers.Mask("Level")));
        Assert.Equal(new[] { cap }, Physics.OverlapCapsule(new Vector3(-2.6f, -5, 0), new Vector3(-2.6f, 5, 0), 0.15f).Select(c => c.GameObject));
        Assert.Equal(new[] { box, trig }, Physics.OverlapBox(new Vector3(0, 1, 0), new Vector3(0.3f, 1.2f, 0.3f), Quaternion.Identity, Layers.Everything, true).Select(c => c.GameObject));
        Assert.Empty(Physics.OverlapBox(new Vector3(0, 1, 0), new Vector3(0.3f, 1.2f, 0.3f), Quaternion.Identity, Layers.Mask("Enemy")));
    }

    [Fact]
    public void LayerMatrixAndMasks()
    {
        Engine.Reset();
        string[] names = { "Default", "Level", "Floor", "UnitBarrier", "Unit Barrier", "Enemy", "Player", "Wall", "Ragdoll" };
        var idx = names.Select(Layers.NameToLayer).ToArray();
        Assert.Equal(names.Length, idx.Distinct().Count());
        Assert.DoesNotContain(-1, idx);
        Assert.NotEqual(Layers.NameToLayer("UnitBarrier"), Layers.NameToLayer("Unit Barrier"));
        Assert.Equal((1 << Layers.Enemy) | (1 << Layers.Level), Layers.Mask("Enemy", "Level"));
        Assert.Equal(1 << Layers.Player, Layers.Mask("Player", "No Such Layer"));
        for (int a = 0; a < names.Length; a++)
            for (int b = 0; b < names.Length; b++)
                Assert.Equal(Layers.Collide(a, b), Layers.Collide(b, a));
        Assert.True(Layers.Collide(Layers.Player, Layers.Enemy));
        Assert.True(Layers.Collide(Layers.Ragdoll, Layers.Floor));
        Assert.False(Layers.Collide(Layers.Ragdoll, Layers.Player));
        Assert.False(Layers.Collide(Layers.Ragdoll, Layers.Ragdoll));
        Layers.SetCollision(Layers.Enemy, Layers.Floor, false);
        Assert.False(Layers.Collide(Layers.Floor, Layers.Enemy));
        Engine.Reset();
        Assert.True(Layers.Collide(Layers.Floor, Layers.Enemy));
    }
}
