using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class RandomNavMeshPointTests
{
    static Vector3 V(float x, float z, float y = 0f) => new(x, y, z);

    static bool InsideFlat(Vector3 p, Vector3 a, Vector3 b, Vector3 c, float eps = 1e-4f)
    {
        float Cross(Vector3 o, Vector3 q, Vector3 r) => (q.X - o.X) * (r.Z - o.Z) - (r.X - o.X) * (q.Z - o.Z);
        float area = Cross(a, b, c);
        if (MathF.Abs(area) < 1e-9f) return false;
        float s = Cross(p, b, c) / area, t = Cross(a, p, c) / area, u = Cross(a, b, p) / area;
        return s >= -eps && t >= -eps && u >= -eps;
    }

    /// <summary>Triangulations and the share of draws each triangle must take.</summary>
    public static IEnumerable<object[]> Surfaces()
    {
        // one skewed triangle, wound either way
        yield return new object[] { "skewed", new[] { V(0, 0), V(7, 1), V(2, 5) }, new[] { 0, 1, 2 }, new[] { 1f } };
        yield return new object[] { "wound back", new[] { V(0, 0), V(7, 1), V(2, 5) }, new[] { 0, 2, 1 }, new[] { 1f } };
        // areas 2 and 6, apart
        yield return new object[] { "one to three", new[] { V(0, 0), V(2, 0), V(0, 2), V(10, 0), V(16, 0), V(10, 2) },
            new[] { 0, 1, 2, 3, 4, 5 }, new[] { 0.25f, 0.75f } };
        // a flat sliver and a triangle naming a missing vertex take nothing
        yield return new object[] { "degenerate", new[] { V(0, 0), V(4, 0), V(0, 4), V(8, 0) },
            new[] { 0, 1, 3, 0, 1, 2, 0, 9, 2 }, new[] { 0f, 1f, 0f } };
        // a sloped triangle weighs by its true area, not its footprint
        yield return new object[] { "slope", new[] { V(0, 0), V(3, 0), V(0, 3), V(10, 0), V(13, 0, 3), V(10, 3) },
            new[] { 0, 1, 2, 3, 4, 5 }, new[] { 1f / (1f + MathF.Sqrt(2f)), MathF.Sqrt(2f) / (1f + MathF.Sqrt(2f)) } };
    }

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void PointsLieInsideTheirTriangleAndTrianglesAreDrawnByArea(string name, Vector3[] vertices, int[] indices, float[] shares)
    {
        var points = new RandomNavMeshPoint();
        points.Use(new NavTriangulation { Vertices = vertices, Indices = indices });
        var random = new RandomGenerator(17);
        const int draws = 20000;
        var counts = new int[shares.Length];
        var sum = Vector3.Zero;
        for (int i = 0; i < draws; i++)
        {
            int t = points.GetRandomTriangle(random.Value);
            counts[t]++;
            var p = points.GetRandomPointOnTriangle(t, random.Value, random.Value);
            var (a, b, c) = (vertices[indices[3 * t]], vertices[indices[3 * t + 1]], vertices[indices[3 * t + 2]]);
            Assert.True(InsideFlat(p, a, b, c), $"{name}: {p} outside triangle {t}");
            if (shares.Length == 1) sum += p;
        }
        for (int t = 0; t < shares.Length; t++)
            Assert.True(MathF.Abs(counts[t] / (float)draws - shares[t]) < 0.015f, $"{name}: triangle {t} took {counts[t]} of {draws}");
        // even inside a triangle: the mean is its centroid
        if (shares.Length == 1)
            Assert.True(Vector3.Distance(sum / draws, (vertices[0] + vertices[1] + vertices[2]) / 3f) < 0.05f, $"{name}: mean {sum / draws}");
    }

    [Fact]
    public void TheDrawsEndsAndAnEmptyMeshAreSafe()
    {
        var points = new RandomNavMeshPoint();
        Assert.Equal(0, points.GetRandomTriangle(0.5f));
        Assert.False(points.TryGetRandomPoint(0.5f, 0.5f, 0.5f, out _));
        // two indices are no triangle
        points.Use(new NavTriangulation { Vertices = new[] { V(0, 0), V(1, 0) }, Indices = new[] { 0, 1 } });
        Assert.Equal(0, points.TriangleCount);
        Assert.False(points.TryGetRandomPoint(new RandomGenerator(1), out _));

        // a zero-area first triangle is never the answer, even for a draw of 0; a draw of 1 takes the last
        points.Use(new NavTriangulation { Vertices = new[] { V(0, 0), V(1, 0), V(2, 0), V(0, 1) }, Indices = new[] { 0, 1, 2, 0, 1, 3, 0, 2, 3 } });
        Assert.Equal(1, points.GetRandomTriangle(0f));
        Assert.Equal(2, points.GetRandomTriangle(1f));
        Assert.Equal(1.5f, points.TotalArea, 4);
        // the corners of the draw square map onto the triangle's corners
        Assert.Equal(V(0, 0), points.GetRandomPointOnTriangle(1, 0f, 0f));
        Assert.Equal(V(1, 0), points.GetRandomPointOnTriangle(1, 1f, 0f));
        Assert.Equal(V(0, 1), points.GetRandomPointOnTriangle(1, 1f, 1f));
        Assert.Equal(V(1, 0), points.GetRandomPointOnTriangle(1, 0f, 1f));   // the folded corner
    }

    [Fact]
    public void PointsOnBuiltSurfacesKeepOffWallsAndSplitByArea()
    {
        Engine.Reset();
        // west 10 x 10 with a pillar (grown to 3 x 3: 91 walkable), east 10 x 20 (200)
        var west = NavigationTests.Room(V(-15, -5), V(-5, 5), (V(-10, 0, 1), new Vector3(2, 2, 2)));
        var east = NavigationTests.Room(V(5, -10), V(15, 10));
        var points = new RandomNavMeshPoint();
        points.CalculateTriangulation();
        Assert.Equal(291f, points.TotalArea, 2);
        var random = new RandomGenerator(5);
        int inWest = 0;
        const int draws = 10000;
        for (int i = 0; i < draws; i++)
        {
            Assert.True(points.TryGetRandomPoint(random, out var p));
            Assert.True(NavMesh.IsOnSurface(p), $"{p} off the surfaces");
            Assert.False(MathF.Abs(p.X + 10f) < 1.49f && MathF.Abs(p.Z) < 1.49f, $"{p} inside the pillar");
            if (p.X < 0f) inWest++;
        }
        Assert.True(MathF.Abs(inWest / (float)draws - 91f / 291f) < 0.015f, $"west took {inWest}");

        // one surface alone, and the draws allocate nothing once it is taken
        points.CalculateTriangulation(east.GetComponent<NavSurface>()!);
        Assert.Equal(200f, points.TotalArea, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            points.TryGetRandomPoint(random, out var p);
            if (p.X < 5f) Assert.Fail($"{p} outside the east room");
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        _ = west;
    }

    [Fact]
    public void ConnectedPointsStayOnThePartAPathReaches()
    {
        Engine.Reset();
        // a wall across the whole room splits it into a north and a south half
        NavigationTests.Room(V(-5, -5), V(5, 5), (V(0, 1, 0), new Vector3(12, 2, 1)));
        var points = new RandomNavMeshPoint();
        points.CalculateTriangulation();
        var random = new RandomGenerator(3);
        for (int i = 0; i < 200; i++)
        {
            Assert.True(points.TryGetConnectedPoint(V(0, 3), random.Value, random.Value, random.Value, out var p));
            Assert.True(p.Z > 0.9f, $"{p} beyond the wall");
        }
        Assert.False(points.TryGetConnectedPoint(V(40, 40), 0.5f, 0.5f, 0.5f, out _));
    }
}
