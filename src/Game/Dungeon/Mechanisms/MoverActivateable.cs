/*
 * Eases room parts between the pose they started in and a far pose. ReadKindData builds the parts
 * with a marker for each far pose, and SetUp pairs them. Activate and Deactivate only choose the
 * direction through moveToTarget; OnFrame does the moving, after recording the start poses.
 */
using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// Slides and turns parts of a room between their start pose and a far pose: an on/off mover travels out while on
/// and back when off, a pulse mover changes direction on every activation.
/// </summary>
public sealed class MoverActivateable : Activateable
{
    public struct MoverTarget
    {
        public Transform mover;
        public Transform target;
    }

    public MoverTarget[] moverTargets = Array.Empty<MoverTarget>();
    /// <summary>Travel time between the poses; 0 jumps.</summary>
    public float duration = 1f;
    public readonly Dictionary<Transform, Vector3> startPositions = new();
    public readonly Dictionary<Transform, Quaternion> startRotations = new();
    /// <summary>
    /// Linear progress from 0 (start) to 1 (far pose); the easing is applied to a copy in OnFrame.
    /// </summary>
    public float positionRatio;
    public bool moveToTarget;

    public void SetUp(Transform[] movers, Transform[] targets)
    {
        // Pairs by index up to the shorter array, leaving out any surplus.
        int n = Math.Min(movers.Length, targets.Length);
        moverTargets = new MoverTarget[n];
        for (int i = 0; i < n; i++) moverTargets[i] = new MoverTarget { mover = movers[i], target = targets[i] };
    }

    /// <summary>Moving parts from the creation data, built on every peer under the room: templates with their start and far poses.</summary>
    protected override void ReadKindData(object data)
    {
        if (data is not object?[] { Length: >= 5 } d || d[0] is not string[] prefabs || d[1] is not Vector3[] starts || d[2] is not Quaternion[] startRotationsData
            || d[3] is not Vector3[] ends || d[4] is not Quaternion[] endRotations)
        {
            Log.Warning($"{GameObject.Name}: the mover record must be {{string[], Vector3[], Quaternion[], Vector3[], Quaternion[]}}; no parts built.");
            return;
        }
        // The shortest array sets the count, so uneven data cannot index past an end.
        int n = new[] { prefabs.Length, starts.Length, startRotationsData.Length, ends.Length, endRotations.Length }.Min();
        var parent = myRoom.Exists() ? myRoom!.Transform : Transform;
        var movers = new List<Transform>();
        var targets = new List<Transform>();
        for (int i = 0; i < n; i++)
        {
            var part = Templates.Instantiate(prefabs[i], starts[i], startRotationsData[i], parent);
            // Skipped before its marker is made, which keeps movers and targets aligned.
            if (part == null) continue;
            var far = new GameObject(prefabs[i] + " Far Pose", parent);
            far.Transform.Position = ends[i];
            far.Transform.Rotation = endRotations[i];
            movers.Add(part.Transform);
            targets.Add(far.Transform);
        }
        SetUp(movers.ToArray(), targets.ToArray());
    }

    public override void Activate()
    {
        // An on/off mover is always sent out, so repeats change nothing; a pulse mover goes out,
        // back, out.
        moveToTarget = hasOnOffState || !moveToTarget;
        base.Activate();
    }

    public override void Deactivate()
    {
        if (hasOnOffState) moveToTarget = false;
        base.Deactivate();
    }

    public void AddStartPositions()
    {
        startPositions.Clear();
        startRotations.Clear();
        foreach (var m in moverTargets)
        {
            if (!m.mover.Exists()) continue;
            startPositions[m.mover] = m.mover.Position;
            startRotations[m.mover] = m.mover.Rotation;
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (moverTargets.Length == 0) return;
        // The counts differ on the first frame with targets, so the start poses are read before
        // any part moves.
        if (startPositions.Count != moverTargets.Length || startRotations.Count != moverTargets.Length) AddStartPositions();
        float goal = moveToTarget ? 1f : 0f;
        // A full trip takes duration seconds: at 2 seconds, a 0.1 second frame adds 0.05.
        // Reversing midway continues from the current ratio. The zero case also avoids the
        // division.
        positionRatio = duration <= 0f ? goal : Maths.MoveTowards(positionRatio, goal, Time.DeltaTime / duration);
        float p = positionRatio;
        // Smoothstep, slow at both ends: 0.25 becomes about 0.156, and 0.5 stays 0.5.
        float s = p <= 0f ? 0f : p >= 1f ? 1f : p * p * (3f - 2f * p);
        foreach (var m in moverTargets)
        {
            if (!m.mover.Exists() || !m.target.Exists() || !startPositions.TryGetValue(m.mover, out var from)) continue;
            m.mover.Position = Vector3.Lerp(from, m.target.Position, s);
            m.mover.Rotation = Quaternion.Normalize(Quaternion.Lerp(startRotations[m.mover], m.target.Rotation, s));
        }
    }
}
