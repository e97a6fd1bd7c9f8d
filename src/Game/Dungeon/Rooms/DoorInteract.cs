using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The hold-to-use object of a door: created by the master as a room object with the door's id as its creation data,
/// bound on every peer to the numbered door of that id, handed to the players at the door, and opening it on every
/// peer once the master has decided that a holder completed the hold.
/// </summary>
public sealed class DoorInteract : GivenInteractable
{
    public const string NotEnoughText = "Need more players";

    public int myDoorId;
    public Door? door;
    public int networkDoorId;
    public string? notEnoughPrefab;
    public GameObject? notEnoughInstance;
    // the master's activation came before this peer had the door to bind to (a joiner still building its floor)
    bool openWhenBound;

    public DoorInteract()
    {
        tooltipText = "Open";
        // usable only while a player stands at it next to a done room
        canInteract = false;
    }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (ParkIfEarly(GameObject, info)) return;
        base.OnNetworkInstantiate(info);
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

    /// <summary>Binds to the numbered door of that id; an id not numbered here changes nothing.</summary>
    public void IdChange(int id)
    {
        if (DungeonManager.GetManager()?.GetDoor(id) is not { } d) return;
        myDoorId = id;
        door = d;
        d.myDoorInteract = this;
        visibilityProxy = d.GetComponentInChildren<VisibilityProxy>(true);
        Transform.Position = d.Transform.Position;
        Transform.SetParent(d.Transform, true);
        OnEnabled();
        if (visibilityProxy.Exists()) SwitchVisible(visibilityProxy!.IsVisible);
        d.CheckIfAll();
        if (!openWhenBound) return;
        openWhenBound = false;
        d.InteractOpen();
    }

    /// <summary>Follows the visibility of the door's current model, starting from whether it is on screen now.</summary>
    public void BindVisibility(VisibilityProxy? proxy)
    {
        visibilityProxy = proxy;
        if (!IsActiveAndEnabled) return;
        OnEnabled();
        if (proxy.Exists()) SwitchVisible(proxy!.IsVisible);
    }

    /// <summary>
    /// Usable again (back in view, or the fight over): handed again to the units still in the doorway, who never left
    /// it and so were not handed it by their entering.
    /// </summary>
    public override void CanInteractChanged()
    {
        base.CanInteractChanged();
        if (!CanInteract() || !door.Exists()) return;
        foreach (var unit in door!.Near)
            if (unit.Exists()) GiveToInteractor(unit.GetComponent<Interactor>());
    }

    public override void OnSerializeState(StateStream stream, MessageInfo info)
    {
        base.OnSerializeState(stream, info);
        if (stream.IsWriting) { stream.Write(myDoorId); return; }
        networkDoorId = stream.Read<int>();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (myDoorId != networkDoorId && networkDoorId != 0) IdChange(networkDoorId);
    }

    public override void Activate(Interactor? interactor)
    {
        HideIndicator();
        SetCanInteract(false);
        base.Activate(interactor);
        RpcOpenDoor();
        HideIndicator();
    }

    /// <summary>A local call: the bound door opens for the party, or does once this peer binds it.</summary>
    public void RpcOpenDoor()
    {
        if (door.Exists()) door!.InteractOpen();
        else openWhenBound = true;
    }

    /// <summary>
    /// The master retires a door's interactor once the door stands open between done rooms: one that goes while still
    /// parked here (this peer joining) was never bound, and the opening it carried is handed to the floor.
    /// </summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!openWhenBound) return;
        openWhenBound = false;
        int id = myDoorId != 0 ? myDoorId : View.InstantiationData is { Length: > 0 } data && data[0] is int d ? d : 0;
        if (id != 0) DungeonManager.GetManager()?.OpenDoorOnceBuilt(id);
    }

    public override void Destroy()
    {
        base.Destroy();
        myDoorId = 0;
        openWhenBound = false;
    }

    public void DisplayNotEnough()
    {
        if (string.IsNullOrEmpty(notEnoughPrefab) || interacting) return;
        if (!notEnoughInstance.Exists())
        {
            notEnoughInstance = Templates.Instantiate(notEnoughPrefab!, Transform.Position, Transform.Rotation, Transform);
            if (notEnoughInstance?.GetComponentInChildren<UiText>(true) is { } text) text.Value = NotEnoughText;
        }
        notEnoughInstance?.SetActive(true);
    }

    public void HideNotEnough()
    {
        if (!string.IsNullOrEmpty(notEnoughPrefab) && notEnoughInstance.Exists()) notEnoughInstance!.SetActive(false);
    }
}
