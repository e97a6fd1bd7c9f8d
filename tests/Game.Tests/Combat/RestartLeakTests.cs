using System.Runtime.CompilerServices;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>What the old run leaves alive once a game over has reloaded the dungeon.</summary>
public class RestartLeakTests
{
    [Fact]
    public void AfterAGameOverTheOldFloorItsManagersAndThePartyCanBeCollected()
    {
        var rig = Offline();
        RoomRig.PressJoin(0);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        rig.Frames(30);
        var old = Probe();

        KillTheParty();
        rig.Run(() => CombatManager.GetManager() is { } n && !old.Any(w => w.Target == n), 2400);
        rig.Run(() => DungeonManager.GetManager() is { InitialDungeonGenerated: true, GeneratingDungeon: false }, 1200);
        rig.Run(() => PlayerManager.GetManager()!.GetPlayerCount() == 1);
        rig.Frames(5);

        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        var alive = old.Where(w => w.IsAlive)
            .Select(w => w.Target switch { Component c => $"{c.GetType().Name} on \"{c.GameObject.Name}\"", GameObject g => $"\"{g.Name}\"", var o => o!.GetType().Name })
            .Distinct().ToList();
        Assert.True(alive.Count == 0, $"{alive.Count} still alive: {string.Join(", ", alive.Take(20))}");
    }

    // out of the test's frame, which a debug build keeps alive to its end
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void KillTheParty() => CombatManager.GetManager()!.KillPlayer(true);

    // the managers, the party's units and every component under the floor's root, held only weakly
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> Probe()
    {
        var dm = DungeonManager.GetManager()!;
        var refs = new List<WeakReference> { new(dm), new(CombatManager.GetManager()!) };
        foreach (var u in PlayerManager.GetManager()!.GetPlayers()) refs.Add(new(u));
        var root = dm.GetDungeonRoot()!;
        refs.Add(new(root.GameObject));
        foreach (var c in root.GameObject.GetComponentsInChildren<Component>(true)) refs.Add(new(c));
        return refs;
    }
}
