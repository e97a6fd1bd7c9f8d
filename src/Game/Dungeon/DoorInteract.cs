using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The networked hold-to-use object of a door, created by the master as a room object with the door's id as its
/// creation data and bound to the numbered door of that id on every peer. Until the hold-to-use framework is here a
/// plain rule stands in: while it is usable and a player stands at the door, the master opens it after the hold time.
/// </summary>
public sealed class DoorInteract : NetworkedBehaviour
{
    public int myDoorId;
    public Door? door;
    public int networkDoorId;
    public bool canInteract;
    /// <summary>Seconds a player stands at a usable door before the master opens it.</summary>
    public float holdDuration = 1f;
    float heldFor;

    public bool CanInteract() => canInteract && GameObject.ActiveInHierarchy;

    public void SetCanInteract(bool value)
    {
        canInteract = value;
        if (!value) heldFor = 0f;
    }

    public void GiveToInteractor(PlayerUnit unit) => _ = unit;
    public void RemoveFromInteractor(PlayerUnit unit) => _ = unit;

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        var data = View.InstantiationData;
        if (data is not { Length: > 0 }) return;
        if (data[0] is not int doorId)
        {
            Log.Warning($"DoorInteract: creation data item 0 must be the door id, got {data[0]?.GetType().Name ?? "none"}.");
            return;
        }
        myDoorId = doorId;
        IdChange(myDoorId);
        Enabled = true;
    }

    public void SetId(int id)
    {
        myDoorId = id;
        IdChange(id);
    }

    /// <summary>Binds to the numbered door of that id, when there is one.</summary>
    public void IdChange(int id)
    {
        if (DungeonManager.GetManager()?.GetDoor(id) is not { } d) return;
        myDoorId = id;
        door = d;
        d.myDoorInteract = this;
        Transform.SetParent(d.Transform, false);
        Transform.Position = d.Transform.Position;
        d.CheckIfAll();
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting) { stream.Write(myDoorId); return; }
        networkDoorId = stream.Read<int>();
    }

    protected override void OnFrame()
    {
        if (myDoorId != networkDoorId && networkDoorId != 0 && !View.IsMine) IdChange(networkDoorId);
        if (!View.IsMine || !CanInteract() || door == null || door.NearCount == 0) { heldFor = 0f; return; }
        heldFor += Time.DeltaTime;
        if (heldFor < holdDuration) return;
        heldFor = 0f;
        Rpc(nameof(RpcActivate), CallTarget.All);
    }

    /// <summary>The master decided that the party opened the door: it opens on every peer.</summary>
    [Rpc(From.Master)]
    public void RpcActivate()
    {
        SetCanInteract(false);
        RpcOpenDoor();
    }

    public void RpcOpenDoor()
    {
        if (door.Exists()) door!.InteractOpen();
    }

    public void Destroy()
    {
        SetCanInteract(false);
        myDoorId = 0;
    }
}
