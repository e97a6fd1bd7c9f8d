using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// A mover's slot: moving parts made from templates, each with its start and far pose. The parts travel with the
/// creation, so every peer builds and moves them, not the master alone.
/// </summary>
public sealed class MoverActivateableSpawner : ActivateableSpawner
{
    public struct MoverData
    {
        public string? moverPrefab;
        public Transform? startPos;
        public Transform? endPos;
    }

    public struct PrefabStartposEndpos
    {
        public MoverData[] data;
    }

    public PrefabStartposEndpos prefabStartposEndpos = new() { data = Array.Empty<MoverData>() };

    protected override object? KindData()
    {
        var prefabs = new List<string>();
        var starts = new List<Vector3>();
        var startRotations = new List<Quaternion>();
        var ends = new List<Vector3>();
        var endRotations = new List<Quaternion>();
        foreach (var d in prefabStartposEndpos.data ?? Array.Empty<MoverData>())
        {
            if (string.IsNullOrEmpty(d.moverPrefab) || !d.startPos.Exists() || !d.endPos.Exists()) continue;
            prefabs.Add(d.moverPrefab!);
            starts.Add(d.startPos!.Position);
            startRotations.Add(d.startPos.Rotation);
            ends.Add(d.endPos!.Position);
            endRotations.Add(d.endPos.Rotation);
        }
        return prefabs.Count == 0 ? null : new object?[] { prefabs.ToArray(), starts.ToArray(), startRotations.ToArray(), ends.ToArray(), endRotations.ToArray() };
    }
}
