using System.Numerics;

namespace Delvers;

// The broad phase as the queries and the step ask it: the level's static grid, the loose statics', then the moving one.
internal sealed partial class PhysicsWorld
{
    /// <summary>The bounds of every collider, worked out again on demand after shapes moved.</summary>
    internal (Vector3 min, Vector3 max) WorldBounds
    {
        get
        {
            if (boundsStale)
            {
                boundsStale = false;
                worldMin = new Vector3(float.PositiveInfinity);
                worldMax = new Vector3(float.NegativeInfinity);
                for (int i = 0; i < staticCount; i++) Include(statics[i].Shape);
                for (int i = 0; i < movingCount; i++) Include(moving[i].Shape);
            }
            return (worldMin, worldMax);
        }
    }

    void Include(in WorldShape s)
    {
        worldMin = Vector3.Min(worldMin, s.Min);
        worldMax = Vector3.Max(worldMax, s.Max);
    }

    Vector3 worldMin, worldMax;
    // Shapes moved or came and went since the bounds were last worked out: the next cast works them out again.
    bool boundsStale = true;

    internal int NextStamp() => ++stamp;

    /// <summary>Adds every collider whose bounds meet the box, once.</summary>
    internal void Gather(Vector3 min, Vector3 max, List<Collider> results) => Gather(min, max, results, default);

    void Gather(Vector3 min, Vector3 max, List<Collider> results, in CollisionGrid.Filter filter)
    {
        staticGrid.Query(min, max, results, filter);
        if (looseGrid.LiveCount > 0) looseGrid.Query(min, max, results, filter);
        movingGrid.Query(min, max, results, filter);
    }

    /// <summary>The step's gather: candidates with their entries' uid and flags, in the same order as above.</summary>
    Span<CollisionGrid.Candidate> GatherStep(Vector3 min, Vector3 max, in CollisionGrid.Filter filter)
    {
        stepCandidates.Clear();
        GatherStep(min, max, stepCandidates, filter);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(stepCandidates);
    }

    void GatherStep(Vector3 min, Vector3 max, List<CollisionGrid.Candidate> results, in CollisionGrid.Filter filter, bool withMoving = true)
    {
        staticGrid.Query(min, max, results, filter);
        if (looseGrid.LiveCount > 0) looseGrid.Query(min, max, results, filter);
        if (withMoving) movingGrid.Query(min, max, results, filter);
    }

    /// <summary>As <see cref="Gather(Vector3, Vector3, List{Collider})"/>, leaving out colliders already gathered under the same stamp.</summary>
    internal void Gather(Vector3 min, Vector3 max, int s, List<Collider> results)
    {
        int from = results.Count;
        Gather(min, max, results);
        int w = from;
        for (int i = from; i < results.Count; i++)
        {
            var c = results[i];
            if (c.queryStamp == s) continue;
            c.queryStamp = s;
            results[w++] = c;
        }
        results.RemoveRange(w, results.Count - w);
    }
}
