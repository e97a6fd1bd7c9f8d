namespace Delvers.Game;

/// <summary>
/// A place for a prop in a room template: it asks for a size and, unless random, a break style and event. Spawners
/// under one parent repeat the prop the first of them got.
/// </summary>
public sealed class DestructiblePropSpawner : Behaviour
{
    public PropSize size;
    public bool randomBreakStyle = true;
    public PropBreakStyle breakStyle;
    public bool randomBreakEvent = true;
    public PropBreakEvent breakEvent;

    public void Spawn() =>
        DestructiblePropManager.GetManager()?.SpawnProp(size, breakStyle, breakEvent, randomBreakStyle, randomBreakEvent, Transform);
}
