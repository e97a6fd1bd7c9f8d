using System.Reflection;
using System.Runtime.CompilerServices;
using Delvers.Game;
using Xunit;

namespace Delvers.Tests;

public class WorldStateTests
{
    /// <summary>
    /// Game state lives in the managers and the game's world, which end with the world; a public static that anyone
    /// may write outlives every reset and lets any class change another's state.
    /// </summary>
    [Fact]
    public void TheGameHasNoPublicStaticThatCanBeWritten()
    {
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var writable = new List<string>();
        foreach (var type in typeof(GameWorld).Assembly.GetTypes())
        {
            if (!IsVisible(type) || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in type.GetFields(statics))
                if (!f.IsLiteral && !f.IsInitOnly) writable.Add($"{type.FullName}.{f.Name} (field)");
            foreach (var p in type.GetProperties(statics))
                if (p.SetMethod is { IsPublic: true }) writable.Add($"{type.FullName}.{p.Name} (property)");
        }
        Assert.True(writable.Count == 0, "public statics that can be written:\n" + string.Join("\n", writable.OrderBy(s => s, StringComparer.Ordinal)));
    }

    static bool IsVisible(Type t) => t.IsPublic || (t.IsNestedPublic && IsVisible(t.DeclaringType!));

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
