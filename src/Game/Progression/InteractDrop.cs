using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The droppable of a pickup, on one network object with its interactable. The master launches it on every peer
/// and sends the landing point it found, so the pickup lies on the same spot everywhere; pickups keep their
/// distance from each other on the floor.
/// </summary>
public sealed class InteractDrop : Droppable
{
    static readonly HashSet<Vector3> occupiedPosition = new();
    public const int MaxTries = 500;

    public Vector3 myPosition;
    bool holdsPosition;

    public static IReadOnlyCollection<Vector3> OccupiedPositions => occupiedPosition;

    public static void ClearOccupiedPositions() => occupiedPosition.Clear();

    LootInteractable? Interactable => GetComponent<LootInteractable>();

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (!RoomManager.JoiningPreparationsReady()) RoomManager.StoreObject(GameObject, info);
    }

    public override void Activate()
    {
        Interactable?.SetTextShow(true);
        base.Activate();
    }

    /// <summary>
    /// The master's launch on every peer, with the landing point it worked out. Only the master sends it, and a point
    /// that is no number is refused.
    /// </summary>
    [Rpc(From.Master)]
    public void RpcLaunch(Vector3 origin, float angle, float speed01, float distance01, Vector3 landing)
    {
        if (!Finite(origin) || !Finite(landing) || !float.IsFinite(angle) || !float.IsFinite(speed01) || !float.IsFinite(distance01))
        {
            Log.Warning($"{GameObject.Name}: a launch with values that are not numbers was ignored.");
            return;
        }
        bool master = !Network.InRoom || Network.IsMasterClient;
        if (!master) Take(landing);
        Launch(origin, angle, speed01, distance01, landing);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>On the master: the landing point, then the launch of every peer.</summary>
    public void MasterLaunch(Vector3 origin, float angle, float speed01, float distance01)
    {
        float distance = minDistance + (maxDistance - minDistance) * Math.Clamp(distance01, 0f, 1f);
        var direction = Vector3.Transform(Vector3.UnitZ, Maths.AngleAxis(angle, Vector3.UnitY));
        var landing = CalculateLandingPosition(origin, direction, distance);
        if (Network.InRoom && ViewId > 0) Rpc(nameof(RpcLaunch), CallTarget.All, origin, angle, speed01, distance01, landing);
        else RpcLaunch(origin, angle, speed01, distance01, landing);
    }

    /// <summary>Up to <see cref="MaxTries"/> directions, each turned further, until the point keeps its distance from the other pickups.</summary>
    public override Vector3 CalculateLandingPosition(Vector3 origin, Vector3 direction, float distance)
    {
        Vector3 point = origin;
        for (int tries = 0; ; tries++)
        {
            if (tries > 0) direction = Vector3.Transform(direction, Maths.AngleAxis(10f + Random.Range(0f, 340f), Vector3.UnitY));
            float reach = Physics.SphereCast(origin, lootRadius, direction, out var hit, distance, LandingMask) ? hit.Distance : distance;
            point = DropOntoFloor(origin + direction * reach);
            if (tries + 1 >= MaxTries) break;
            distance += 0.1f;
            if (EverythingIsCool(point, lootRadius)) break;
        }
        Take(point);
        return point;
    }

    void Take(Vector3 point)
    {
        if (holdsPosition) occupiedPosition.Remove(myPosition);
        occupiedPosition.Add(point);
        myPosition = point;
        holdsPosition = true;
    }

    public static bool EverythingIsCool(Vector3 position, float lootRadius)
    {
        float min = 75f * lootRadius * lootRadius;
        foreach (var p in occupiedPosition)
            if (Vector3.DistanceSquared(p, position) < min) return false;
        return true;
    }

    /// <summary>Landed: the pickup can be used.</summary>
    public override void FinishBouncing() => Interactable?.SetCanInteract(true);

    /// <summary>
    /// Whether it lies on the ground, and where: a peer that joined after the launch puts the pickup there, since
    /// the launch itself is not replayed to it.
    /// </summary>
    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(active && Landed);
            stream.Write(myPosition);
            return;
        }
        bool landed = stream.Read<bool>();
        var at = stream.Read<Vector3>();
        if (!landed || active || !Finite(at)) return;
        Take(at);
        Activate();
        if (DungeonManager.GetManager()?.GetCurrentRoom() is { } room && room.Exists()) Transform.SetParent(room.Transform, true);
        landingPosition = at;
        Transform.Position = new Vector3(at.X, 0f, at.Z);
        myBounces = -1;
        FinishBouncing();
    }

    public override void OnReturnToPool()
    {
        if (holdsPosition) occupiedPosition.Remove(myPosition);
        holdsPosition = false;
        base.OnReturnToPool();
    }
}
