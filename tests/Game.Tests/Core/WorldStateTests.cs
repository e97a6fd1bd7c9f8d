using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class WorldStateTests
{
    [Fact]
    public void AWorldResetReturnsTheGamesWorldToItsFirstState()
    {
        Engine.Reset();
        GameScenes.Register();
        var world = GameWorld.Current;
        var settings = PlayerUnitSettings.Current;
        world.SliceBuildsByWallClock = false;
        world.TutorialRequested = true;
        world.ChipTaken();
        world.PickupTaken("health 5 by 1001");

        Engine.Reset();
        Assert.Same(world, GameWorld.Current);
        Assert.True(world.SliceBuildsByWallClock);
        Assert.False(world.TutorialRequested);
        Assert.Equal((0, 0), (world.ChipsCollected, world.PickupsTaken));
        Assert.Empty(world.RecentPickups);
        // the tunables are read again from the new world's content
        Assert.NotSame(settings, PlayerUnitSettings.Current);
    }
}
