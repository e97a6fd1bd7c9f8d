namespace Delvers.Game;

/// <summary>A drop on the floor that flies to a player when picked up; pooled, and reset when given back.</summary>
public class Droppable : Behaviour, IPooledObject
{
    public bool active;
    public PlayerUnit? target;
    public float vSpeed = 1f;
    public int maxBounces = 2;
    public int myBounces = 2;

    public virtual void Deactivate() { }

    /// <summary>Given back to the pool: every routine stopped, deactivated, no pick-up target, bounces restored.</summary>
    public virtual void OnReturnToPool()
    {
        StopAllRoutines();
        Deactivate();
        active = false;
        target = null;
        vSpeed = 1f;
        myBounces = maxBounces;
    }
}
