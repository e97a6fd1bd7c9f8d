namespace Delvers.Game;

/// <summary>The base of a room's scripted event, on an event room: it starts with the room's fight and completes it.</summary>
public class EventHandler : Behaviour
{
    public string eventName = "";
    public bool active;

    public virtual void StartEvent() => active = true;

    public virtual void RoomOpened() { }

    /// <summary>The floor has numbered and prepared the room (every peer).</summary>
    public virtual void RoomInitialized() { }

    public virtual void Complete()
    {
        active = false;
        CombatManager.GetManager()?.EndCombat(true);
    }
}
