/*
 * Tests the navigation mesh and the agents that walk on it. Room builds a floor with walls and
 * bakes its surface, Agent places a walker, and the tests then query NavMesh directly or step a
 * HeadlessHost and watch positions. Area and Covered measure a triangulation independently of the
 * code that made it. Several expected numbers rest on one rule: walls and obstacles are grown by
 * 0.5 on each side, so an agent's centre keeps that far away.
 */
using System.Numerics;
using Xunit;

namespace Delvers.Tests;

public class NavigationTests
{
    /// <summary>
    /// Only X and Z of min and max are used. The floor box is 1 high and centred at Y -0.5, so its
    /// top is at Y 0 whatever heights are passed. Each wall is given by its centre and full size.
    /// Build comes last, when the floor and walls are already children of the room.
    /// </summary>
    internal static GameObject Room(Vector3 min, Vector3 max, params (Vector3 centre, Vector3 size)[] walls)
    {
        var room = new GameObject("room");
        var floor = new GameObject("floor", room.Transform) { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3((min.X + max.X) / 2, -0.5f, (min.Z + max.Z) / 2);
        floor.AddComponent<BoxCollider>().Size = new Vector3(max.X - min.X, 1, max.Z - min.Z);
        foreach (var (c, s) in walls)
        {
            var w = new GameObject("wall", room.Transform) { Layer = Layers.Level };
            w.Transform.Position = c;
            w.AddComponent<BoxCollider>().Size = s;
        }
        room.AddComponent<NavSurface>().Build();
        return room;
    }

    /// <summary>
    /// The position is set before the component is added, so the agent starts out where it is meant
    /// to stand.
    /// </summary>
    static NavAgent Agent(Vector3 at, float stopping = 0f)
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavAgent>();
        a.StoppingDistance = stopping;
        return a;
    }

    /// <summary>
    /// Adds half the cross product of two edges for each triangle, seen from above; Abs makes the
    /// winding irrelevant. Overlapping triangles would be counted twice, so an exact total also
    /// shows that there are none when coverage is right.
    /// </summary>
    static float Area(NavTriangulation t)
    {
        float a = 0;
        for (int i = 0; i < t.Indices.Length; i += 3)
        {
            var p = t.Vertices[t.Indices[i]]; var q = t.Vertices[t.Indices[i + 1]]; var r = t.Vertices[t.Indices[i + 2]];
            a += MathF.Abs((q.X - p.X) * (r.Z - p.Z) - (r.X - p.X) * (q.Z - p.Z)) / 2;
        }
        return a;
    }

    /// <summary>
    /// Works out on which side of each edge the point lies. It is inside a triangle unless the
    /// signs are mixed, which works for either winding, and a zero, meaning on an edge, counts as
    /// covered.
    /// </summary>
    static bool Covered(NavTriangulation t, float x, float z)
    {
        for (int i = 0; i < t.Indices.Length; i += 3)
        {
            var p = t.Vertices[t.Indices[i]]; var q = t.Vertices[t.Indices[i + 1]]; var r = t.Vertices[t.Indices[i + 2]];
            float d1 = (x - q.X) * (p.Z - q.Z) - (p.X - q.X) * (z - q.Z);
            float d2 = (x - r.X) * (q.Z - r.Z) - (q.X - r.X) * (z - r.Z);
            float d3 = (x - p.X) * (r.Z - p.Z) - (r.X - p.X) * (z - p.Z);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    [Fact]
    public void TriangulationCoversTheWalkableAreaAndNothingElse()
    {
        Engine.Reset();
        var room = Room(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), (new Vector3(0, 1, 0), new Vector3(2, 2, 2)));
        var obstacle = new GameObject("crate");
        obstacle.Transform.Position = new Vector3(3, 0.5f, 3);
        obstacle.AddComponent<NavObstacle>().Size = new Vector3(1, 1, 1);

        var t = NavMesh.CalculateTriangulation();
        // 10 x 10 less the wall grown by 0.5 (3 x 3) less the crate grown by 0.5 (2 x 2).
        Assert.Equal(100f - 9f - 4f, Area(t), 3);
        Assert.All(t.Vertices, v => Assert.Equal(0f, v.Y));
        for (float x = -4.9f; x < 5f; x += 0.2f)
            for (float z = -4.9f; z < 5f; z += 0.2f)
            {
                // The wall reaches 1 from its centre and the crate 0.5, so once grown by 0.5 they
                // block 1.5 around the origin and 1 around (3, 3).
                bool walkable = !(MathF.Abs(x) < 1.5f && MathF.Abs(z) < 1.5f) && !(MathF.Abs(x - 3) < 1f && MathF.Abs(z - 3) < 1f);
                // Samples step through odd tenths and so land on 1.5, the wall's grown edge, where
                // rounding could decide either way; those are skipped. The crate's edges at 2 and
                // 4 fall between samples.
                bool nearEdge = MathF.Abs(MathF.Abs(x) - 1.5f) < 0.02f || MathF.Abs(MathF.Abs(z) - 1.5f) < 0.02f;
                if (!nearEdge) Assert.True(walkable == Covered(t, x, z), $"({x}, {z})");
            }

        // The obstacle switched off gives its area back; the surface goes with its object's activity and for good on destroy.
        obstacle.GetComponent<NavObstacle>()!.Enabled = false;
        // With the crate off only the wall is missing: 100 - 9 = 91.
        Assert.Equal(91f, Area(NavMesh.CalculateTriangulation()), 3);
        room.SetActive(false);
        Assert.Empty(NavMesh.CalculateTriangulation().Indices);
        Assert.False(NavMesh.SamplePosition(new Vector3(-4, 0.5f, -4), out _, 1f));
        room.SetActive(true);
        // The search distance counts height as well: 0.75 above the floor is within 1 and snaps
        // straight down to Y 0, while 1.5 above it finds nothing.
        Assert.True(NavMesh.SamplePosition(new Vector3(-4, 0.75f, -4), out var hit, 1f));
        Assert.Equal(new Vector3(-4, 0, -4), hit.Position);
        Assert.False(NavMesh.SamplePosition(new Vector3(-4, 1.5f, -4), out _, 1f));
        GameObject.Destroy(room);
        // Destroy takes effect when a frame is run, so the surface is checked after this step.
        new HeadlessHost().Step();
        Assert.Empty(NavMesh.CalculateTriangulation().Indices);
    }

    [Fact]
    public void AnObstacleRebuildsOnlyTheSurfacesItCoversNowOrCoveredBefore()
    {
        Engine.Reset();
        // The rooms lie 10 apart on X, so an obstacle in one cannot touch the other.
        var west = Room(new Vector3(-15, 0, -5), new Vector3(-5, 0, 5)).GetComponent<NavSurface>()!;
        var east = Room(new Vector3(5, 0, -5), new Vector3(15, 0, 5)).GetComponent<NavSurface>()!;
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(10, 0.5f, 0);
        var obstacle = crate.AddComponent<NavObstacle>();
        Assert.True(east.dirty);
        Assert.False(west.dirty);
        // Asking about the surface also brings a dirty one up to date, which is why east is clean
        // again further down once it has been queried.
        Assert.False(NavMesh.IsOnSurface(new Vector3(10, 0, 0)));

        // Moved into the other room: the old room gets its floor back, the new one loses it.
        obstacle.Center = new Vector3(-20, 0, 0);
        // The crate stays at X 10 and its centre offset of -20 puts the obstacle at X -10. East is
        // dirty because it was covered before, west because it is covered now.
        Assert.True(east.dirty && west.dirty);
        Assert.True(NavMesh.IsOnSurface(new Vector3(10, 0, 0)));
        Assert.False(NavMesh.IsOnSurface(new Vector3(-10, 0, 0)));
        obstacle.Enabled = false;
        // Switching off touches only the room the obstacle was in last.
        Assert.True(west.dirty);
        Assert.False(east.dirty);
        Assert.True(NavMesh.IsOnSurface(new Vector3(-10, 0, 0)));
    }

    [Fact]
    public void NearestPolygonMatchesALookAtEveryPolygon()
    {
        Engine.Reset();
        // Walls leave holes wider than the cell search reaches, so both the quick and the full paths answer.
        Room(new Vector3(-10, 0, -10), new Vector3(10, 0, 10),
            (new Vector3(0, 1, 0), new Vector3(8, 2, 8)), (new Vector3(6, 1, -6), new Vector3(1, 2, 3)));
        Room(new Vector3(12, 1, -3), new Vector3(16, 1, 3));
        // A fixed seed gives the same 400 points on every run, so a failure can be repeated.
        var rng = new System.Random(5);
        for (int n = 0; n < 400; n++)
        {
            // Spans X from -14 to 20 and Z from -14 to 14, so points fall inside both rooms, in
            // the wall holes, between the rooms and beyond them.
            var p = new Vector3((float)rng.NextDouble() * 34 - 14, (float)rng.NextDouble() * 2 - 0.5f, (float)rng.NextDouble() * 28 - 14);
            Assert.True(NavMesh.Nearest(p, out var surface, out int poly, out var point));
            float best = float.MaxValue;
            foreach (var s in NavMesh.surfaces)
                foreach (var q in s.polys)
                    best = MathF.Min(best, Vector3.DistanceSquared(q.Closest(p), p));
            // Compares distances and not polygon numbers, since a point on a shared edge is
            // equally near to two polygons. The next check ties the returned polygon to the
            // returned point.
            Assert.Equal(best, Vector3.DistanceSquared(point, p));
            Assert.Equal(point, surface.polys[poly].Closest(p));
        }
    }

    [Fact]
    public void PathStatuses()
    {
        Engine.Reset();
        // A closed box of walls in the corner makes an unreachable pocket.
        Room(new Vector3(-10, 0, -10), new Vector3(10, 0, 10),
            (new Vector3(5, 1, 2), new Vector3(10, 2, 0.5f)),
            (new Vector3(2, 1, 6), new Vector3(0.5f, 2, 8)));
        // One path object serves all three queries, so each must overwrite the status left by the
        // one before.
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, -8), new Vector3(8, 0, -8), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Nothing stands between the two points, so the corners are just the start and the end.
        Assert.Equal(2, path.Corners.Count);
        // The goal is walled off, at X above 2.25 and Z above 2.25. The call still returns true,
        // because a path part of the way was found; only the status tells it from a complete one.
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, -8), new Vector3(8, 0, 8), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // A start far off the surface gives no path at all, so here the result is false.
        Assert.False(NavMesh.CalculatePath(new Vector3(50, 0, 50), new Vector3(8, 0, -8), path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
    }

    [Fact]
    public void AgentGoesRoundLShapedWallAndStopsAtStoppingDistance()
    {
        Engine.Reset();
        Room(new Vector3(-10, 0, -10), new Vector3(10, 0, 10),
            (new Vector3(0, 1, -3), new Vector3(0.5f, 2, 14)),     // x = 0, z from -10 to 4
            (new Vector3(-3, 1, 4), new Vector3(6.5f, 2, 0.5f)));  // z = 4, x from -6.25 to 0.25
        // The agent starts in the angle of the L with the goal behind the long wall. It has to go
        // west past X -6.25, over the top of the short wall, and down the other side.
        var agent = Agent(new Vector3(-3, 0, 0), stopping: 1f);
        Assert.True(agent.IsOnNavMesh);
        var goal = new Vector3(5, 0, 0);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        var host = new HeadlessHost(1f / 60f);
        // Twenty seconds at 60 steps a second, enough to arrive and come to rest, with the
        // position checked after every step.
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step();
            var p = agent.Transform.Position;
            // The centre should stay 0.5 from a wall; 0.45 allows a little cutting at corners.
            Assert.False(MathF.Abs(p.X) < 0.25f + 0.45f && p.Z < 4.25f + 0.45f, $"in the wall at {p}");
            Assert.False(p.X > -6.25f - 0.45f && p.X < 0.25f + 0.45f && MathF.Abs(p.Z - 4) < 0.25f + 0.45f, $"in the wall at {p}");
        }
        float d = Vector3.Distance(agent.Transform.Position, goal);
        // Stops about 1 short of the goal, as the stopping distance asks, and not on it.
        Assert.InRange(d, 0.95f, 1.05f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.InRange(agent.RemainingDistance, 0.95f, 1.05f);
    }

    [Fact]
    public void TwoAgentsPassInACorridorWithoutOverlapping()
    {
        Engine.Reset();
        // The walls' inner faces are at Z 1.5 and -1.5. Grown by 0.5 they leave the centres a
        // strip from -1 to 1, which is the range checked in the loop.
        Room(new Vector3(-10, 0, -1.5f), new Vector3(10, 0, 1.5f),
            (new Vector3(0, 1, 1.75f), new Vector3(20, 2, 0.5f)),
            (new Vector3(0, 1, -1.75f), new Vector3(20, 2, 0.5f)));
        var a = Agent(new Vector3(-8, 0, 0));
        var b = Agent(new Vector3(8, 0, 0));
        b.AvoidancePriority = 40;
        a.SetDestination(new Vector3(8, 0, 0));
        b.SetDestination(new Vector3(-8, 0, 0));
        var host = new HeadlessHost(1f / 60f);
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 10; i++)
        {
            host.Step();
            var d = a.Transform.Position - b.Transform.Position;
            // Measured flat, so a difference in height cannot pass for distance between the two.
            float flat = new Vector2(d.X, d.Z).Length();
            closest = MathF.Min(closest, flat);
            // Agents of radius 0.5 touch when their centres are 1 apart; 0.01 is allowed for
            // rounding.
            Assert.True(flat >= 1f - 0.01f, $"frame {i}: {flat}");
            Assert.InRange(a.Transform.Position.Z, -1.01f, 1.01f);
        }
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(8, 0, 0)) < 0.1f, $"a at {a.Transform.Position}");
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(-8, 0, 0)) < 0.1f, $"b at {b.Transform.Position}");
    }

    [Fact]
    public void AgentsOffTheSurfaceAndOnOtherPeers()
    {
        Engine.Reset();
        Room(new Vector3(-5, 0, -5), new Vector3(5, 0, 5));
        var off = Agent(new Vector3(20, 0, 20));
        Assert.False(off.IsOnNavMesh);
        // An agent off the surface refuses a destination, even one that is on it.
        Assert.False(off.SetDestination(Vector3.Zero));

        var remote = Agent(new Vector3(0, 0, 0));
        // DrivesBody is changed while the component is off, so the agent is enabled with it
        // already false.
        remote.Enabled = false;
        remote.DrivesBody = false;
        remote.Enabled = true;
        remote.SetDestination(new Vector3(4, 0, 4));
        var host = new HeadlessHost(0.1f);
        // Stands in for a position received from elsewhere: the body is moved by hand, and the
        // agent must leave it there although it has a destination.
        remote.Transform.Position = new Vector3(1, 0, 0);
        host.Step();
        Assert.Equal(new Vector3(1, 0, 0), remote.Transform.Position);
        // Velocity is taken from the body's own movement: 1 unit in a step of 0.1 seconds is 10
        // units a second.
        Assert.Equal(10f, remote.Velocity.X, 3);
        host.Run(5);
        Assert.Equal(new Vector3(1, 0, 0), remote.Transform.Position);
    }
}
