using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// One mechanism slot of a room tile: the mechanism template and where its switches stand. The master creates a
/// networked mechanism as a room object; a template without a network view is built locally by every peer, since
/// every peer chooses the same slots.
/// </summary>
public class ActivateableSpawner : Behaviour
{
    public struct ActivatorPlace
    {
        /// <summary>The switch template.</summary>
        public string activator;
        /// <summary>The switch's world position and rotation.</summary>
        public Transform spot;
    }

    public struct ActivatorList
    {
        public ActivatorPlace[] activatorPlaces;
    }

    /// <summary>The mechanism template; none leaves the slot empty.</summary>
    public string? activateablePrefab;
    public ActivatorList activators = new() { activatorPlaces = Array.Empty<ActivatorPlace>() };

    static bool IsMaster => Network.IsMasterClient || !Network.InRoom;

    /// <summary>A slot made in code under <paramref name="parent"/> (a room): the mechanism's pose and its switches' places, in world space.</summary>
    public static T Create<T>(Transform parent, string mechanism, Vector3 position, Quaternion rotation, params (string template, Vector3 position)[] switches)
        where T : ActivateableSpawner, new()
    {
        var slot = new GameObject("Mechanism Slot", parent).AddComponent<T>();
        slot.Transform.Position = position;
        slot.Transform.Rotation = rotation;
        slot.activateablePrefab = mechanism;
        var places = new ActivatorPlace[switches.Length];
        for (int i = 0; i < switches.Length; i++)
        {
            var spot = new GameObject("Switch Spot", slot.Transform);
            spot.Transform.Position = switches[i].position;
            places[i] = new ActivatorPlace { activator = switches[i].template, spot = spot.Transform };
        }
        slot.activators = new ActivatorList { activatorPlaces = places };
        return slot;
    }

    /// <summary>Where the mechanism is created.</summary>
    protected virtual (Vector3 position, Quaternion rotation) CreationPose() => (Transform.Position, Transform.Rotation);

    /// <summary>The kind's own record carried with the creation (its parts' poses); none for a plain slot.</summary>
    protected virtual object? KindData() => null;

    /// <summary>Creates the slot's mechanism: networked ones on the master only (none elsewhere), local ones on every peer.</summary>
    public virtual Activateable? Spawn(DungeonRoom? myRoom)
    {
        if (string.IsNullOrEmpty(activateablePrefab)) return null;
        var template = Templates.Get(activateablePrefab!);
        if (template == null)
        {
            Log.Error($"{GameObject.Name}: mechanism template \"{activateablePrefab}\" is not registered.");
            return null;
        }
        var (position, rotation) = CreationPose();
        var places = activators.activatorPlaces ?? Array.Empty<ActivatorPlace>();
        if (template.Prototype.GetComponent<NetworkView>() == null) return SpawnLocal(position, rotation, places, myRoom);
        if (!IsMaster) return null;

        int n = places.Length;
        var ids = new int[2 * n];
        var positions = new Vector3[n];
        var rotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            ids[i] = Templates.Get(places[i].activator ?? "")?.Prototype.GetComponent<Activator>()?.Id ?? 0;
            positions[i] = places[i].spot.Exists() ? places[i].spot.Position : Transform.Position;
            rotations[i] = places[i].spot.Exists() ? places[i].spot.Rotation : Transform.Rotation;
        }
        for (int i = 0; i < n; i++) ids[n + i] = Network.AllocateViewId();
        var data = new object?[] { myRoom.Exists() ? myRoom!.id : 0, ids, positions, rotations, KindData() };
        var go = Network.InstantiateForRoom(activateablePrefab!, position, rotation, 0, data);
        return go?.GetComponent<Activateable>();
    }

    Activateable? SpawnLocal(Vector3 position, Quaternion rotation, ActivatorPlace[] places, DungeonRoom? myRoom)
    {
        var go = Templates.Instantiate(activateablePrefab!, position, rotation, null);
        var mechanism = go?.GetComponent<Activateable>();
        if (mechanism == null)
        {
            Log.Error($"{GameObject.Name}: template \"{activateablePrefab}\" has no mechanism.");
            if (go != null) Destroy(go);
            return null;
        }
        mechanism.SetRoom(myRoom);
        mechanism.ApplyKindData(KindData());
        var parent = myRoom.Exists() ? myRoom!.Transform : mechanism.Transform.Parent;
        var built = new List<Activator>();
        foreach (var place in places)
        {
            var spot = place.spot.Exists() ? place.spot : Transform;
            var s = string.IsNullOrEmpty(place.activator) ? null : Templates.Instantiate(place.activator, spot.Position, spot.Rotation, parent);
            if (s?.GetComponent<Activator>() is { } a) built.Add(a);
            else Log.Error($"{GameObject.Name}: switch template \"{place.activator}\" has no switch; skipped.");
        }
        mechanism.SetActivators(built.ToArray());
        return mechanism;
    }
}
