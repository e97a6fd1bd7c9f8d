namespace Delvers.Game;

/// <summary>A component of a pooled object; the pool calls it when it takes the object back, to reset its state.</summary>
public interface IPooledObject
{
    void OnReturnToPool();
}
