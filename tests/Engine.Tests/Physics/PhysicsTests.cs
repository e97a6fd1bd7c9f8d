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
    /// <summary>
    /// Capsules swept at boxes of every turn, grazing, sliding along, leaving and driving in, against a march of the
    /// exact capsule along the move: a reported hit is where the capsule touches, and a miss never passes through the
    /// box deeper than the gaps between the spheres the sweep casts (a little over an eighth of the radius).
    /// </summary>
    [Fact]
    public void CapsuleSweepsAgainstBoxesAgreeWithAMarch()
    {
        var rng = new System.Random(11);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 Dir() => Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
        int hits = 0, misses = 0;
        for (int i = 0; i < 3000; i++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Dir(), R(0, MathF.PI));
            if (i % 3 == 0) rot = Quaternion.Identity;  // level geometry is mostly axis-aligned
            var box = WorldShape.Box(Vector3.Zero, new Vector3(R(0.1f, 1.5f), R(0.1f, 1.5f), R(0.1f, 1.5f)), rot);
            float r = R(0.1f, 0.6f);
            var axis = i % 2 == 0 ? Vector3.UnitY : Dir();
            var centre = Dir() * R(1.5f, 3f);
            var a = centre - axis * R(0f, 0.8f);
            var b = centre + axis * R(0f, 0.8f);
            var capsule = WorldShape.Capsule(a, b, r);
            float startSep = Geometry.Separation(capsule, box, out var startN, out _);
            if (startSep < 0.002f) continue;
            // Towards the box, across it, or along the face it is nearest.
            var dir = (i % 4) switch
            {
                0 => Vector3.Normalize(-centre + Dir() * R(0, 1.5f)),
                1 => Vector3.Normalize(Vector3.Cross(startN, Dir())),
                _ => Dir(),
            };
            float maxT = i % 5 == 0 ? R(0.01f, 0.2f) : R(0.5f, 4f);
            bool hit = Geometry.Sweep(capsule, dir, maxT, box, out float t, out var n, out _);
            float dip = 0.14f * r + 2e-3f;
            float SepAt(float at) => CapsuleBoxGap(a + dir * at, b + dir * at, r, box);
            if (hit)
            {
                hits++;
                Assert.InRange(t, 0f, maxT);
                Assert.True(SepAt(t) <= 2e-3f, $"case {i}: the capsule is clear of the box where the sweep stops it");
                for (int k = 0; k < 100; k++)
                    Assert.True(SepAt(t * k / 100f) > -dip, $"case {i}: the capsule passed into the box before the sweep stopped it");
                Assert.True(Vector3.Dot(n, dir) <= 1e-3f, $"case {i}: the normal does not face the move");
            }
            else
            {
                misses++;
                // The spheres it casts, a radius apart along the core, stay clear of the box all the way.
                int spheres = 1 + (int)MathF.Ceiling(Vector3.Distance(a, b) / r);
                for (int k = 0; k <= 200; k++)
                {
                    var step = dir * (maxT * k / 200f);
                    Assert.True(SepAt(maxT * k / 200f) > -dip, $"case {i}: the sweep missed a box the capsule passes through");
                    for (int j = 0; j < spheres; j++)
                    {
                        var c = Vector3.Lerp(a, b, spheres == 1 ? 0f : j / (spheres - 1f)) + step;
                        Assert.True(CapsuleBoxGap(c, c, r, box) > -2e-3f, $"case {i}: the sweep missed a box one of its spheres passes through");
                    }
                }
            }
        }
        Assert.True(hits > 300 && misses > 300, $"{hits} hits, {misses} misses");
    }

    // The gap between a capsule and a box by a search along the core (the distance to a convex shape is convex along a
    // line), -radius when the core enters the box.
    static float CapsuleBoxGap(Vector3 a, Vector3 b, float r, in WorldShape box)
    {
        var h = box.Half;
        var bx = box;
        float At(float u)
        {
            var l = bx.ToLocal(Vector3.Lerp(a, b, u));
            return (l - Vector3.Clamp(l, -h, h)).Length();
        }
        // a sphere: every point of the core is a, so the search would only come back to it
        if (a == b) return At(0f) - r;
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 60; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            float wasLo = lo, wasHi = hi;
            if (At(m1) <= At(m2)) hi = m2; else lo = m1;
            // once the floats stop narrowing, every further round repeats this one
            if (lo == wasLo && hi == wasHi) break;
        }
        return MathF.Min(At((lo + hi) / 2f), MathF.Min(At(0f), At(1f))) - r;
    }
}
