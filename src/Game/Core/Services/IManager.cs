namespace Delvers.Game;

/// <summary>A manager of the dungeon scene that sets itself up only when the room says the dungeon starts.</summary>
public interface IManager
{
    void Initialize();
}
